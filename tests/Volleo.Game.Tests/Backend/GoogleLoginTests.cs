using Microsoft.Extensions.Logging;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Scene;

namespace Volleo.Game.Tests;

/// <summary>The sign-in with the identity provider and the zkLogin step, in the game's scene with a fake backend.</summary>
public sealed class GoogleLoginTests
{
    private const string Jwt = "eyJhbGciOiJSUzI1NiJ9.identity-token-not-for-logs.sig";
    private const string PrivateKey = "private-key-not-for-logs";
    private const string Address = "0xfe717596bfd617a5454548649f746759db963433f310dcedbfb5bd2269384bf8";

    private static readonly object Prepared = FakeBackend.Script(
        $$$"""{"type":"PrepareZkLogin","success":true,"data":{"nonce":"the-nonce","privateKey":"{{{PrivateKey}}}","publicKey":"the-public-key","randomness":"12345"}}""");

    private static readonly object Linked = FakeBackend.Script(
        $$$"""{"type":"ZKLogin","success":true,"data":{"user":{"id":1,"email":"ada@example.test"},"token":"","suiAddress":"{{{Address}}}"}}""");

    private sealed record Game(BackendTestGame G, RecordingGoogleSignIn SignIn)
    {
        public EngineRuntime Rt => G.Runtime;
        public bool Shown(string name) => Rt.Scene.Find(name)!.ActiveSelf;
        public void Click(string name) => Rt.Scene.Find(name)!.GetComponent<UiButton>()!.Click();
        public GoogleLoginManager Manager => GoogleLoginManager.Inst!;
    }

    /// <summary>The whole scene; <paramref name="answer"/> may answer a call before the healthy defaults do.</summary>
    private static Game Start(Func<FakeBackend.Call, object?>? answer = null, bool startupLoginFails = false)
    {
        var logins = 0;
        var g = new BackendTestGame(call =>
        {
            // The controller's login (the one with the info request), not the device login of PlayfabManager.
            if (call.Request is LoginWithCustomIdRequest { InfoRequestParameters: not null } && logins++ == 0 && startupLoginFails)
                return FakeBackend.Error("Could not reach the backend", 0, "ConnectionError", 2);
            return answer?.Invoke(call) ?? call.Function switch
            {
                "PrepareZkLogin" => Prepared,
                "ZKLogin" => Linked,
                _ => FakeBackend.Healthy()(call),
            };
        });
        var signIn = new RecordingGoogleSignIn();
        g.Runtime.AddService<IGoogleSignIn>(signIn);
        g.Runtime.LoadScene(VolleoScene.Builder());
        g.Frame(3);
        return new Game(g, signIn);
    }

    private static GoogleSignInOutcome User(string? picture = "https://pictures.example.test/ada.png") =>
        new GoogleSignInOutcome.Succeeded(new GoogleSignInUserResult("", "ada@example.test", Jwt, "Ada Lovelace", "Ada",
            "Lovelace", picture is null ? null : new Uri(picture), "110169484474386276334"));

    private static void SignIn(Game game, GoogleSignInOutcome outcome)
    {
        game.SignIn.Queue(outcome);
        game.Click("LinkAccount");
        game.Click("zkLogin");
        game.G.Frame(6);
    }

    [Fact]
    public void A_sign_in_runs_the_login_both_server_steps_and_hides_the_panels()
    {
        var game = Start(startupLoginFails: true);
        game.SignIn.Queue(User());
        game.Click("LinkAccount");
        var before = game.G.Fake.Calls.Count;

        game.Click("zkLogin");
        Assert.True(game.Shown("LoadingPanel"));
        game.G.Frame(6);

        Assert.Equal(["SignIn games=False idToken=True email=True"], game.SignIn.Calls);
        Assert.Equal(["Calling SignIn", "Welcome: Ada Lovelace!"], game.Manager.messages);
        var after = game.G.Fake.Calls.Skip(before).Select(c => c.ToString()).ToList();
        // The key material comes first, and the sign-in asks for a token carrying its nonce; then the login, with
        // "createUser" and "ZKLogin" (the token with that same material, in the wire order) going out together.
        Assert.Equal(["PrepareZkLogin", "LoginWithCustomID"], after.Take(2));
        Assert.Equal("the-nonce", game.SignIn.Configuration.Nonce);
        Assert.Equal(
            ["createUser", $$"""ZKLogin {"jwt":"{{Jwt}}","randomness":"12345","nonce":"the-nonce","publicKey":"the-public-key","privateKey":"{{PrivateKey}}","platform":"android"}"""],
            after.Skip(2).Take(2).Order());
        Assert.Single(after, c => c == "PrepareZkLogin");
        Assert.Contains("Sui Address" + Address, game.G.Lines);
        Assert.False(game.Shown("SigninPanel"));
        Assert.False(game.Shown("LoadingPanel"));
        Assert.True(game.Shown("WelcomePanel"));
        Assert.True(PlayfabGameController.isDisable);
        Assert.True(game.Manager.signInGoogle);
        Assert.Equal(0, game.G.Settings.GetInt("ZKLogin"));
        Assert.Equal(("110169484474386276334", "Ada Lovelace", "ada@example.test", "https://pictures.example.test/ada.png"),
            (game.G.Settings.GetString("google_id"), game.G.Settings.GetString("google_un"),
             game.G.Settings.GetString("google_email"), game.G.Settings.GetString("google_pp")));
        Assert.DoesNotContain(game.G.Lines, l => l.Contains("identity-token", StringComparison.Ordinal)
            || l.Contains(PrivateKey, StringComparison.Ordinal));
    }

    [Fact]
    public void A_user_without_a_picture_writes_an_empty_picture_and_goes_on_to_the_login()
    {
        var game = Start();
        game.G.Settings.SetString("google_pp", "https://old.example.test/picture.png");

        SignIn(game, User(picture: null));

        Assert.Equal("", game.G.Settings.GetString("google_pp"));
        Assert.True(game.G.Settings.HasKey("google_pp"));
        Assert.Contains("Sui Address" + Address, game.G.Lines);
    }

    [Fact]
    public void The_welcome_panel_shows_on_the_first_sign_in_of_the_device_only_even_after_sign_out()
    {
        var game = Start();
        SignIn(game, User());
        Assert.True(game.Shown("WelcomePanel"));
        game.Click("WelcomeOk");

        game.Manager.OnSignOut();
        Assert.Equal("SignOut", game.SignIn.Calls[^1]);
        SignIn(game, User());

        Assert.False(game.Shown("WelcomePanel"));
        Assert.Equal(1, game.G.Settings.GetInt("welcomeee"));
        Assert.Equal(2, game.G.Lines.Count(l => l == "Sui Address" + Address));
    }

    [Fact]
    public void Sign_out_before_any_sign_in_does_nothing_while_disconnect_always_runs()
    {
        var game = Start();
        var lines = game.G.Lines.Count;

        game.Manager.OnSignOut();

        Assert.Empty(game.SignIn.Calls);
        Assert.Empty(game.Manager.messages);
        Assert.Equal(lines, game.G.Lines.Count);

        game.Manager.OnDisconnect();
        Assert.Equal(["Disconnect"], game.SignIn.Calls);
        Assert.Equal(["Calling Disconnect"], game.Manager.messages);
    }

    /// <summary>After a reload (the first game's end, a posted run) Sign in is offered whenever no identity is linked:
    /// an account that is merely ready (the device login) is not linked, and a panel without Sign in could not link it.</summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void After_a_reload_sign_in_is_offered_unless_an_identity_is_linked(bool accountReady, bool linked, bool buttonShown)
    {
        var game = Start(startupLoginFails: !accountReady);
        if (linked) SignIn(game, User());
        Assert.Equal(accountReady, PlayfabGameController.isDisable);

        game.Rt.ReloadScene();
        game.G.Frame(2);
        game.Click("LinkAccount");

        Assert.NotNull(GoogleLoginManager.Inst);
        Assert.Equal(buttonShown, game.Manager.zkLogin!.ActiveInHierarchy);
        Assert.Equal(buttonShown ? GoogleLoginManager.NotLinkedNote : GoogleLoginManager.LinkedNote,
            game.Rt.Scene.Find("SigninPanel")!.FindChild("Card")!.FindChild("Note")!.GetComponent<UiText>()!.Text);
    }

    [Theory]
    [InlineData("SignOut")]
    [InlineData("Disconnect")]
    public void Sign_out_or_disconnect_of_a_linked_identity_offers_sign_in_again_even_after_a_reload(string control)
    {
        var game = Start();
        SignIn(game, User());
        game.Rt.ReloadScene();
        game.G.Frame(2);
        game.Click("LinkAccount");
        Assert.False(game.Manager.zkLogin!.ActiveInHierarchy);

        game.Click(control);
        game.G.Frame(2);

        Assert.True(game.Manager.zkLogin!.ActiveInHierarchy);
        Assert.Contains(control, game.SignIn.Calls);
    }

    /// <summary>A sign-in whose zkLogin step does not answer an address has linked nothing: Sign in stays.</summary>
    [Fact]
    public void A_sign_in_whose_link_step_fails_leaves_sign_in_offered()
    {
        var game = Start(call => call.Function == "ZKLogin" ? FakeBackend.Error("The identity could not be linked", 400, "ZkLoginFailed", 1) : null);
        SignIn(game, User());
        game.Rt.ReloadScene();
        game.G.Frame(2);
        game.Click("LinkAccount");

        Assert.True(game.Manager.zkLogin!.ActiveInHierarchy);
        Assert.False(GoogleLoginManager.IsLinked(game.G.Settings));
    }

    [Fact]
    public void A_sixth_status_line_pushes_out_the_first()
    {
        var game = Start();
        for (var i = 1; i <= 6; i++) game.Manager.AddStatusText("line " + i);

        Assert.Equal(["line 2", "line 3", "line 4", "line 5", "line 6"], game.Manager.messages);
        Assert.Equal("\nline 2\nline 3\nline 4\nline 5\nline 6", game.G.Lines[^1]);
    }

    public static TheoryData<string, GoogleSignInOutcome, string> SignInFailures => new()
    {
        { "error", new GoogleSignInOutcome.Failed([new(GoogleSignInStatusCode.NetworkError, "offline")], "offline"), "Got Error: NetworkError offline" },
        { "no error", new GoogleSignInOutcome.Failed([], " stopped"), "Got Unexpected Exception?!? stopped" },
        { "cancel", new GoogleSignInOutcome.Cancelled(), "Canceled" },
    };

    [Theory]
    [MemberData(nameof(SignInFailures))]
    public void A_failed_or_cancelled_sign_in_leaves_a_status_line_only(string why, GoogleSignInOutcome outcome, string status)
    {
        var game = Start();
        SignIn(game, User());
        var calls = game.G.Fake.Calls.Count;

        SignIn(game, outcome);

        Assert.True(game.Manager.messages[^1] == status, why);
        Assert.Null(game.Manager.user);
        // Only the key material made before the sign-in; no login and no link.
        Assert.Equal(["PrepareZkLogin"], game.G.Fake.Calls.Skip(calls).Select(c => c.ToString()));
        Assert.False(game.Shown("LoadingPanel"));
        Assert.True(game.Shown("SigninPanel"));
    }

    public enum StepFailure { PrepareRefused, PrepareWithoutData, LinkRefused, LinkFailedOnServer }

    [Theory]
    [InlineData(StepFailure.PrepareRefused, "Cloud Script error: No material today", false, true)]
    [InlineData(StepFailure.PrepareWithoutData, null, false, true)]
    [InlineData(StepFailure.LinkRefused, "Error calling cloud script: The identity token has expired", true, true)]
    [InlineData(StepFailure.LinkFailedOnServer, "hererer" + "storage failure", true, false)]
    public void Server_step_failures_follow_the_table(StepFailure failure, string? error, bool linkSent, bool panelStays)
    {
        var game = Start(call => (failure, call.Function) switch
        {
            (StepFailure.PrepareRefused, "PrepareZkLogin") => FakeBackend.Error("No material today"),
            (StepFailure.PrepareWithoutData, "PrepareZkLogin") => FakeBackend.Script("""{"type":"PrepareZkLogin","success":false}"""),
            (StepFailure.LinkRefused, "ZKLogin") => FakeBackend.Error("The identity token has expired", name: "ZkLoginRefused", code: 2150),
            (StepFailure.LinkFailedOnServer, "ZKLogin") => FakeBackend.ScriptError("storage failure"),
            _ => null,
        }, startupLoginFails: true);

        SignIn(game, User());

        Assert.Equal(linkSent, game.G.Fake.Functions.Any(f => f.StartsWith("ZKLogin", StringComparison.Ordinal)));
        // Without material the sign-in does not start: its token could link nothing.
        Assert.Equal(linkSent, game.SignIn.Calls.Count > 0);
        if (error is not null) Assert.Contains(game.G.Log.Lines, l => l is { Level: LogLevel.Error } && l.Message == error);
        Assert.Equal(panelStays, game.Shown("SigninPanel"));
        Assert.Equal(!panelStays, PlayfabGameController.isDisable);
        Assert.False(game.Shown("LoadingPanel"));
        Assert.DoesNotContain(game.G.Lines, l => l.StartsWith("Sui Address", StringComparison.Ordinal));
    }

    [Fact]
    public void Games_sign_in_installs_its_own_flags_and_silent_sign_in_its_own()
    {
        var game = Start();
        game.SignIn.Queue(new GoogleSignInOutcome.Cancelled());
        game.Manager.OnGamesSignIn();
        game.Manager.OnSignInSilently();
        game.G.Frame(3);

        Assert.Equal(["SignIn games=True idToken=False email=True", "SignInSilently games=False idToken=True email=True"],
            game.SignIn.Calls);
        Assert.Equal(SignInParts.DefaultClientId, game.SignIn.Configuration.WebClientId);
        Assert.Equal(["Calling Games SignIn", "Calling SignIn Silently", "Canceled", "Got Error: SignInRequired No earlier sign-in"],
            game.Manager.messages);
    }

    [Fact]
    public void A_resumable_earlier_sign_in_is_resumed_silently_when_the_game_starts()
    {
        var g = new BackendTestGame(call => call.Function switch
        {
            "PrepareZkLogin" => Prepared,
            "ZKLogin" => Linked,
            _ => FakeBackend.Healthy()(call),
        });
        var signIn = new RecordingGoogleSignIn { CanResume = true };
        signIn.Queue(User());
        g.Runtime.AddService<IGoogleSignIn>(signIn);
        g.Runtime.LoadScene(VolleoScene.Builder());
        g.Frame(8);

        Assert.StartsWith("SignInSilently", Assert.Single(signIn.Calls));
        Assert.Contains("Sui Address" + Address, g.Lines);
        // A refreshed token cannot carry a fresh nonce: none is asked for, and the material is made after the login.
        Assert.Equal("", signIn.Configuration.Nonce);
        var calls = g.Fake.Calls.Select(c => c.ToString()).ToList();
        Assert.True(calls.LastIndexOf("LoginWithCustomID") < calls.IndexOf("PrepareZkLogin"));
    }

    [Fact]
    public void Cancel_on_the_loading_panel_gives_up_a_sign_in_waiting_in_the_browser()
    {
        var game = Start();
        game.Click("LinkAccount");
        game.Click("zkLogin");
        game.G.Frame(2);
        Assert.True(game.Shown("LoadingPanel"));

        game.Click("CancelSignIn");
        game.G.Frame(2);

        Assert.Equal("Canceled", game.Manager.messages[^1]);
        Assert.False(game.Shown("LoadingPanel"));
        Assert.True(game.Shown("SigninPanel"));
        Assert.Null(game.Manager.user);
    }
}
