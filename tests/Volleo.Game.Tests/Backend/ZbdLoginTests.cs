/*
 * Runs the ZBD login in the full game scene with a fake backend, a recording URL opener and a deep
 * link hub that tests feed by hand. Rig wires these up before loading the scene. The usual path is
 * StartLogin, which clicks the button and returns the stored state, then Deliver with a redirect
 * carrying that state, then Answer for the "getUserData" call the controller has sent. State and
 * verifier live in the stores between these steps, so the order matters. Smaller tests call the
 * controller's PKCE and link parsing helpers directly.
 */
using System.Text.Json;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Platform;
using Volleo.Game.Scene;

namespace Volleo.Game.Tests;

/// <summary>The ZBD login in the game's scene: the authorize address, the redirect, "getUserData" and its reply.</summary>
public sealed class ZbdLoginTests
{
    private const string Base = "http://zbd.test/";
    /// <summary>
    /// Must equal the redirect address the controller puts in its requests, as the tests compare it
    /// with the authorize address and the "getUserData" argument.
    /// </summary>
    private const string Redirect = "volleo://zbd/callback";

    /// <summary>
    /// Holds one running game for a test and the steps of a login. Its properties look things up
    /// anew at each use, so they stay valid after a scene reload.
    /// </summary>
    private sealed class Rig
    {
        /// <summary>
        /// launchUrl is the link the game was started with, if there is one. The before hook runs
        /// when the services are registered but the scene is not yet loaded, which is the place for
        /// stored values and services that controllers look for as they start.
        /// </summary>
        public Rig(string? launchUrl = null, Action<EngineRuntime>? before = null)
        {
            // "getUserData" is left unanswered, so a test can check the waiting state and choose
            // the reply itself.
            Game = new BackendTestGame(call => call.Function == "getUserData" ? null : FakeBackend.Healthy()(call));
            Links = new DeepLinkHub(Game.Runtime, "volleo", launchUrl);
            Game.Runtime.AddService<IDeepLinks>(Links);
            Game.Runtime.AddService(new ZbdSettings(BaseUrl: Base, ClientId: "volleo-client"));
            before?.Invoke(Game.Runtime);
            Game.Runtime.LoadScene(VolleoScene.Builder());
            Game.Frame(3);
        }

        public BackendTestGame Game { get; }
        public DeepLinkHub Links { get; }
        public EngineRuntime Rt => Game.Runtime;
        public ZBDLoginController Zbd => ZBDLoginController.instance!;
        public IProtectedStore Protected => PlatformServices.ProtectedStore(Rt);
        public IReadOnlyList<string> Opened => ((RecordingUrlOpener)Rt.Urls).Opened;
        /// <summary>
        /// Builds a new list at each call, so a list taken earlier does not show later calls.
        /// </summary>
        public List<FakeBackend.Call> UserDataCalls => Game.Fake.Calls.Where(c => c.Function == "getUserData").ToList();

        /// <summary>Clicks "Link ZBD" and answers the stored state.</summary>
        public string StartLogin()
        {
            Rt.Scene.Find("LinkZbd")!.GetComponent<UiButton>()!.Click();
            Game.Frame();
            // The state is made anew by the controller at each login, so tests have to read it
            // back to build a matching redirect.
            return Rt.Settings.GetString(ZBDLoginController.StateKey);
        }

        public void Deliver(string link)
        {
            Links.Deliver(link);
            Game.Frame(2);
        }

        /// <summary>
        /// Answers the one call still waiting; Single throws if there is none or more than one.
        /// </summary>
        public void Answer(string json)
        {
            UserDataCalls.Single(c => !c.Answered).Answer(FakeBackend.Script(json));
            Game.Frame(2);
        }

        /// <summary>
        /// Reads a label's text without checking that it is visible; tests check that through
        /// ActiveSelf.
        /// </summary>
        public string Shown(string name) => Rt.Scene.Find(name)!.GetComponent<UiText>()!.Text;
    }

    /// <summary>
    /// On success "data" is an object with the account's fields, while the refusal further down
    /// carries plain text there.
    /// </summary>
    private const string Linked = """{"type":"getUserData","success":true,"data":{"email":"ada@example.com","gamertag":"ada"}}""";

    [Fact]
    public void A_verifier_and_its_challenge_are_43_base64url_characters()
    {
        var c = new GameObjectFree();
        // A single value may happen to contain none of the characters that base64url replaces, so
        // many are generated.
        for (var i = 0; i < 200; i++)
        {
            var (verifier, challenge) = c.Controller.GeneratePKCE();
            foreach (var text in new[] { verifier, challenge })
            {
                // A SHA-256 digest is 32 bytes, which is 44 base64 characters with one "=" at the
                // end, and so 43 without it.
                Assert.Equal(43, text.Length);
                Assert.DoesNotContain(text, ch => ch is '+' or '/' or '=');
                Assert.All(text, ch => Assert.True(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'));
            }
            Assert.Equal(ZBDLoginController.ChallengeOf(verifier), challenge);
        }
    }

    /// <summary>
    /// The loop above compares the controller with itself; this fixed pair ties the hash and its
    /// encoding to the standard.
    /// </summary>
    [Fact]
    public void The_challenge_of_the_RFC_7636_appendix_B_verifier_is_its_published_value() =>
        Assert.Equal("E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM", ZBDLoginController.ChallengeOf("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk"));

    /// <summary>
    /// The input is text that is already base64: "+" becomes "-", "/" becomes "_" and the trailing
    /// "=" are dropped. Other characters pass through, so this is not percent-encoding.
    /// </summary>
    [Theory]
    [InlineData("a+b/c==", "a-b_c")]
    [InlineData("++//", "--__")]
    [InlineData("abc=", "abc")]
    [InlineData("plain", "plain")]
    public void URLEncode_turns_base64_into_base64url_without_fill(string base64, string expected) =>
        Assert.Equal(expected, ZBDLoginController.URLEncode(base64));

    [Fact]
    public void Sha256_is_the_digest_of_the_UTF8_bytes() =>
        Assert.Equal("2cf24dba5fb0a30e26e83b2ac5b9e29e1b161e5c1fa7425e73043362938b9824", Convert.ToHexStringLower(ZBDLoginController.Sha256("hello")));

    /// <summary>
    /// Names match without regard to case, and the value is returned as it stands in the link, so
    /// "%2F" is not decoded. A parameter that is present but empty gives "", a missing one gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("volleo://zbd/callback?code=abc&state=s1", "code", "abc")]
    [InlineData("volleo://zbd/callback?state=s1&Code=abc", "code", "abc")]
    [InlineData("volleo://zbd/callback?STATE=s1&code=abc", "state", "s1")]
    [InlineData("volleo://zbd/callback?code=a%2Fb%3D&state=s1", "code", "a%2Fb%3D")]
    [InlineData("volleo://zbd/callback?code=&state=s1", "code", "")]
    [InlineData("volleo://zbd/callback?state=s1", "code", null)]
    // A longer name ending in the one asked for is another parameter.
    [InlineData("volleo://zbd/callback?xcode=evil&state=s1", "code", null)]
    [InlineData("volleo://zbd/callback?xcode=evil&code=good", "code", "good")]
    [InlineData("volleo://zbd/callback?error=access_denied&state=s1", "code", null)]
    public void getParam_reads_a_parameter_by_name_at_its_start(string url, string name, string? expected) =>
        Assert.Equal(expected, ZBDLoginController.getParam(url, name));

    [Fact]
    public void Link_ZBD_opens_the_authorize_address_in_order_with_the_verifier_kept_protected()
    {
        var rig = new Rig();
        var state = rig.StartLogin();

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", state);
        var verifier = rig.Protected.GetString(ZBDLoginController.VerifierKey);
        Assert.Equal(43, verifier.Length);
        // The verifier may be in the protected store only; the plain settings must not have it.
        Assert.False(rig.Rt.Settings.HasKey(ZBDLoginController.VerifierKey));
        // The parameters are compared in order. The redirect is percent-encoded, and the address
        // carries the challenge derived from the verifier, not the verifier itself.
        var expected = Base + "v0/oauth2/authorize?redirect_uri=volleo%3A%2F%2Fzbd%2Fcallback&scope=user&client_id=volleo-client"
            + "&response_type=code&code_challenge=" + ZBDLoginController.ChallengeOf(verifier) + "&code_challenge_method=S256&state=" + state;
        Assert.Equal([expected], rig.Opened);
        Assert.Contains("zbdOauthUrl:" + expected, rig.Game.Lines);
        // The address is logged in full, which is acceptable to this check because the verifier is
        // not part of it.
        Assert.DoesNotContain(rig.Game.Lines, l => l.Contains(verifier, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("code")]
    [InlineData("Code")]
    public void A_redirect_with_a_code_and_the_stored_state_sends_that_code_unchanged(string name)
    {
        var rig = new Rig();
        var state = rig.StartLogin();
        var verifier = rig.Protected.GetString(ZBDLoginController.VerifierKey);
        // The code is written percent-encoded. Decoding it would give "ab/c==", but the server
        // must get the text exactly as the link had it.
        rig.Deliver($"{Redirect}?{name}=ab%2Fc%3D%3D&state={state}");

        var call = Assert.Single(rig.UserDataCalls);
        Assert.True(call.PlayStreamEvent);
        Assert.Equal($$"""{"client_id":"volleo-client","code_verifier":"{{verifier}}","grant_type":"authorization_code","redirect_uri":"{{Redirect}}","code":"ab%2Fc%3D%3D"}""",
            call.Parameter);
        // Neither the code nor the verifier may show up inside a logged line.
        Assert.DoesNotContain(rig.Game.Lines, l => l.Contains("ab%2Fc", StringComparison.Ordinal) || l.Contains(verifier, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("xdg-mime is not installed (it comes with xdg-utils)")]
    public void Without_a_handler_of_the_games_links_the_login_is_not_opened_and_the_player_is_told_why(string? problem)
    {
        var rig = new Rig(before: rt =>
        {
            // LinkReturn carries the result of registering the game's link handler: null means no
            // problem, a text says what went wrong.
            var state = new LinkReturn();
            state.Report(problem);
            rt.AddService(state);
        });
        rig.StartLogin();
        if (problem is null)
        {
            // With no problem reported the login opens as usual, which shows that the service's
            // mere presence does not block it.
            Assert.Single(rig.Opened);
            return;
        }
        Assert.Empty(rig.Opened);
        // The reason is shown in the toast strip, so the player sees it without reading the log.
        var toast = rig.Rt.Scene.Find("ToastStrip")!.FindChild("Message")!.GetComponent<UiText>()!.Text;
        Assert.Equal(LinkReturn.Explain(problem), toast);
        Assert.Contains("xdg-utils", toast);
    }

    /// <summary>
    /// The cases are another address, a wrong state, no state, and a state under a longer name. The
    /// real state is known only once the login has started, so "{state}" is replaced inside the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("volleo://wallet/connected?code=abc&state={state}")]
    [InlineData("volleo://zbd/callback?code=abc&state=not-the-state")]
    [InlineData("volleo://zbd/callback?code=abc")]
    [InlineData("volleo://zbd/callback?code=abc&xstate={state}")]
    public void Other_addresses_and_wrong_states_are_ignored_silently(string link)
    {
        var rig = new Rig();
        var state = rig.StartLogin();
        var before = rig.Game.Log.Lines.Count;
        rig.Deliver(link.Replace("{state}", state, StringComparison.Ordinal));
        Assert.Empty(rig.UserDataCalls);
        // The stored state is kept, so an unrelated or forged link does not end the login that is
        // under way.
        Assert.Equal(state, rig.Rt.Settings.GetString(ZBDLoginController.StateKey));
        // The controller says nothing; a link of another address is left to the hub, which notes that nothing took it.
        var warnings = rig.Game.Log.Lines.Skip(before).Where(l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning).Select(l => l.Message);
        // A link with the right address but a bad state produces no warning at all. For the other
        // address the hub's warning leaves out the query, so code and state are not logged.
        Assert.Equal(link.StartsWith(Redirect, StringComparison.Ordinal) ? [] : ["A link arrived that nothing handles: volleo://wallet/connected"], warnings);
    }

    [Fact]
    public void A_redirect_without_a_code_still_asks_the_server_with_no_code()
    {
        var rig = new Rig();
        var state = rig.StartLogin();
        rig.Deliver($"{Redirect}?state={state}");
        // GetProperty throws if the key is absent, so this also shows that the recorded argument
        // has a "code" key whose value is null.
        Assert.Null(JsonDocument.Parse(Assert.Single(rig.UserDataCalls).Parameter!).RootElement.GetProperty("code").GetString());
    }

    [Fact]
    public void A_linked_account_shows_on_the_title_card_and_an_old_link_replayed_does_nothing()
    {
        var rig = new Rig();
        var state = rig.StartLogin();
        var link = $"{Redirect}?code=c1&state={state}";
        rig.Deliver(link);
        // The line appears as soon as the redirect is accepted and shows the linking text until
        // the reply comes.
        Assert.True(rig.Rt.Scene.Find("ZbdLinked")!.ActiveSelf);
        Assert.Equal(ZbdParts.LinkingText, rig.Shown("ZbdStatus"));

        rig.Answer(Linked);
        Assert.True(rig.Zbd.LoggedIn);
        Assert.Equal(("ada", "ada@example.com"), (rig.Zbd.zbdTag, rig.Zbd.zbdEmail));
        Assert.Equal(("ada", "ada@example.com"), (rig.Shown("GamerTagText"), rig.Shown("emailText")));
        Assert.False(rig.Rt.Scene.Find("ZbdStatus")!.ActiveSelf);
        Assert.Contains("Successfully executed cloud script.", rig.Game.Lines);
        Assert.Contains("Received message: " + Linked, rig.Game.Lines);
        Assert.Contains("ada@example.com ada", rig.Game.Lines);
        // The login is over: its verifier and state are gone, and the same link again sends nothing.
        Assert.False(rig.Rt.Settings.HasKey(ZBDLoginController.StateKey));
        Assert.False(rig.Protected.HasKey(ZBDLoginController.VerifierKey));
        rig.Deliver(link);
        Assert.Single(rig.UserDataCalls);
    }

    [Fact]
    public void The_linked_line_sits_below_the_last_row_of_entries_and_above_the_buttons_under_them()
    {
        var rig = new Rig();
        // StartLogin runs while the link's text is being built, so the login has begun before the
        // link is delivered.
        rig.Deliver($"{Redirect}?code=c1&state={rig.StartLogin()}");
        rig.Answer(Linked);
        var line = rig.Rt.Scene.Find("ZbdLinked")!.GetComponent<UiPanel>()!.CanvasRect;
        // Children without a button yield null here, and OfType drops those.
        var entries = rig.Rt.Scene.Find("Entries")!.Children.Select(c => c.GetComponent<UiButton>()).OfType<UiButton>().ToList();
        // Assert.All passes on an empty list, so this makes sure that the row of buttons was
        // really found.
        Assert.Contains(entries, e => e.GameObject.Name == "LinkZbd");
        // Y grows downwards: an entry's lower edge, Y plus Height, may touch the line's top but
        // not pass it.
        Assert.All(entries, e => Assert.True(e.CanvasRect.Y + e.CanvasRect.Height <= line.Y, e.GameObject.Name + " overlaps the line"));
        var more = rig.Rt.Scene.Find("Privacy")!.GetComponent<UiButton>()!.CanvasRect; // the foot of the title card
        Assert.True(line.Y + line.Height <= more.Y);
    }

    /// <summary>
    /// A refusal by the script carries its own text, which the player gets to read. A script error
    /// or a failed call gives the general message, and the technical text is not shown.
    /// </summary>
    public static TheoryData<string, object, string> Failures => new()
    {
        { "refused by the server", FakeBackend.Script("""{"type":"getUserData","success":false,"data":"This ZBD account is linked to another player."}"""),
            "This ZBD account is linked to another player." },
        { "failed on the server", FakeBackend.ScriptError("storage failure"), "Your ZBD account could not be linked. Please try again." },
        { "call failed", FakeBackend.Error("Could not reach the backend", 0, "ConnectionError", 2), "Your ZBD account could not be linked. Please try again." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_link_leaves_the_labels_and_LoggedIn_and_tells_the_player(string why, object reply, string told)
    {
        var rig = new Rig();
        rig.Deliver($"{Redirect}?code=c1&state={rig.StartLogin()}");
        // The reply is given directly because Rig.Answer wraps JSON as a script result and could
        // not express a failed call.
        rig.UserDataCalls.Single().Answer(reply);
        rig.Game.Frame(2);
        Assert.False(rig.Zbd.LoggedIn, why);
        Assert.Equal(("", ""), (rig.Shown("GamerTagText"), rig.Shown("emailText")));
        Assert.False(rig.Rt.Scene.Find("ZbdLinked")!.ActiveSelf, why);
        // The message is searched for among the scene's texts, so the test does not depend on
        // which label shows it, only that it is visible.
        Assert.Contains(rig.Rt.Scene.FindAll<UiText>(), t => t.Text == told && t.IsActiveAndEnabled);
        // The state is removed after a failure too, so the same redirect cannot be used again and
        // the player has to start a new login.
        Assert.False(rig.Rt.Settings.HasKey(ZBDLoginController.StateKey), why);
    }

    [Fact]
    public void A_launch_from_the_redirect_link_is_handled_once_even_after_reloads()
    {
        // The login was started in an earlier run; this run is started by its redirect.
        var state = Guid.NewGuid().ToString("D");
        var verifier = new string('v', 43);
        var rig = new Rig($"{Redirect}?code=c9&state={state}", rt =>
        {
            // State and verifier must be stored before the scene loads, because the launch link is
            // handled as soon as the controller starts.
            rt.Settings.SetString(ZBDLoginController.StateKey, state);
            PlatformServices.ProtectedStore(rt).SetString(ZBDLoginController.VerifierKey, verifier);
        });
        Assert.Contains(verifier, Assert.Single(rig.UserDataCalls).Parameter, StringComparison.Ordinal);
        var kept = rig.Zbd;
        // Reloading while the call is still waiting shows that the controller survives and does
        // not handle the launch link a second time.
        for (var i = 0; i < 2; i++)
        {
            rig.Rt.ReloadScene();
            rig.Game.Frame(3);
        }
        Assert.Same(kept, ZBDLoginController.instance);
        Assert.Single(rig.UserDataCalls);
        // The launch link was not left for anything else to handle.
        Assert.Equal(0, rig.Links.Delivered);
        // The reply arrives after the reloads and must still reach the controller that sent the
        // call.
        rig.Answer(Linked);
        // A later scene shows the linked account in its own labels.
        rig.Rt.ReloadScene();
        rig.Game.Frame(3);
        Assert.Equal(("ada", "ada@example.com"), (rig.Shown("GamerTagText"), rig.Shown("emailText")));
        Assert.Single(rig.Rt.Scene.FindAll<ZBDLoginController>());
    }

    /// <summary>
    /// Puts a controller on a bare runtime without the game's scene or backend, because
    /// GeneratePKCE is an instance method but needs neither.
    /// </summary>
    private sealed class GameObjectFree
    {
        public ZBDLoginController Controller { get; } = new EngineRuntime().Scene.CreateObject("Zbd").AddComponent<ZBDLoginController>();
    }
}
