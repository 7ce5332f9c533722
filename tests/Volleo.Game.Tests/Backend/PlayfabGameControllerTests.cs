/*
 * Drives PlayfabGameController through a small scene whose backend is a fake. A test builds a
 * BackendTestGame from a function that maps a call to its reply, loads the scene, calls the
 * controller through its static Instance, and then steps frames so that replies can arrive. What
 * happened is read back from the fake's recorded calls, the logged lines and the settings. The
 * scene has to be loaded before Instance is used, and a callback given to LoadTinyScene can wire
 * extra objects to the controller first.
 */
using Microsoft.Extensions.Logging;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Tests;

public sealed class PlayfabGameControllerTests
{
    [Fact]
    public void A_login_registers_the_player_before_reading_DVL_then_BTC()
    {
        // A null reply leaves "createUser" unanswered, so the test can look at what was sent
        // between the login and the answer. The other calls go to the healthy backend, which holds
        // 4 DVL and 250 BTC.
        var g = new BackendTestGame(call => call.Function is "createUser" ? null : FakeBackend.Healthy(
            new() { ["DVL"] = 4, ["BTC"] = 250 })(call)).LoadTinyScene();

        PlayfabGameController.Instance!.Initialize();
        g.Frame(3);
        Assert.Equal("LoginWithCustomID", g.Fake.Calls[0].Operation);
        var login = (LoginWithCustomIdRequest)g.Fake.Calls[0].Request;
        Assert.Equal("device-1", login.CustomId);
        Assert.True(login.CreateAccount);
        // No balance is read before "createUser" has answered.
        Assert.Equal(["createUser"], g.Fake.Functions);

        // Answering the waiting call by hand lets the rest of the start-up run in the next frames.
        g.Fake.Pending("createUser").Answer(FakeBackend.Script("""{"type":"createUser","success":true,"data":"User created"}"""));
        g.Frame(3);
        // The whole list is compared, so an extra, missing or reordered read fails. An entry is
        // the function's name, followed by its argument as JSON if it has one.
        Assert.Equal(["createUser", """GetBalance {"symbol":"DVL"}""", """GetBalance {"symbol":"BTC"}"""], g.Fake.Functions);
        // Balances end up in the settings as floats, each under its currency symbol.
        Assert.Equal(4f, g.Settings.GetFloat("DVL"));
        Assert.Equal(250f, g.Settings.GetFloat("BTC"));
        Assert.Contains("loginLumoraServer", g.Lines);
        Assert.True(PlayfabGameController.isDisable);
        Assert.Contains("Player display name: Brick", g.Lines);
        // The text is searched for inside each line, so a ticket printed as part of a longer
        // message is caught too.
        Assert.DoesNotContain(g.Lines, l => l.Contains("ticket-not-for-logs", StringComparison.Ordinal));
    }

    /// <summary>
    /// The reply column is typed object because the cases fail at different levels: two are failed
    /// calls, the third is a script that ran and reported an error.
    /// </summary>
    public static TheoryData<string, object> CreateUserFailures => new()
    {
        { "refused", FakeBackend.Error("No such function") },
        { "unreachable", FakeBackend.Error("Could not reach the backend", 0, BackendError.ConnectionError, 2) },
        { "failed on the server", FakeBackend.ScriptError("storage failure") },
    };

    [Theory]
    [MemberData(nameof(CreateUserFailures))]
    public void A_failed_createUser_reads_no_balance(string why, object reply)
    {
        var g = new BackendTestGame(call => call.Function == "createUser" ? reply : FakeBackend.Healthy()(call)).LoadTinyScene();
        PlayfabGameController.Instance!.Initialize();
        g.Frame(4);
        // The case's label is passed as the assertion's message, so a failure names the reply that
        // caused it.
        Assert.True(g.Lines.Contains("quenby: Error"), why);
        Assert.DoesNotContain("loginLumoraServer", g.Lines);
        // One entry after four frames also shows that a failed "createUser" is not sent again in
        // that time.
        Assert.Equal(["createUser"], g.Fake.Functions);
        Assert.False(g.Settings.HasKey("DVL"));
    }

    [Fact]
    public void A_failed_login_logs_a_warning_and_sends_nothing_else()
    {
        // The same error answers whatever is sent, so the single recorded call below can only be
        // the login.
        var g = new BackendTestGame(call => FakeBackend.Error("Invalid title", name: "InvalidTitleId", code: 1004)).LoadTinyScene();
        PlayfabGameController.Instance!.Initialize();
        g.Frame(3);
        Assert.Single(g.Fake.Calls);
        // Log.Lines is used here because its entries carry the level as well as the text.
        Assert.Contains(g.Log.Lines, l => l is { Level: LogLevel.Warning, Message: "Failed to log in to PlayFab. Error: Invalid title" });
    }

    [Fact]
    public void A_pending_Google_step_skips_the_profile_and_clears_the_flag()
    {
        var g = new BackendTestGame(FakeBackend.Healthy()).LoadTinyScene();
        // The flag must be set before Initialize, since the start-up sequence it begins decides
        // between this step and the profile.
        g.Settings.SetInt(PlayfabGameController.ZkLoginKey, 1);
        PlayfabGameController.Instance!.Initialize();
        g.Frame(4);
        Assert.Single(g.Fake.Functions, f => f == "PrepareZkLogin");
        // The stored flag returns to 0, so the step does not run again at the next start.
        Assert.Equal(0, g.Settings.GetInt(PlayfabGameController.ZkLoginKey));
        Assert.Contains("createUser", g.Fake.Functions);
        Assert.DoesNotContain(g.Fake.Calls, c => c.Operation == "GetAccountInfo");
        // In the login test above, where the profile is read, isDisable ends up true; with the
        // profile skipped it stays false.
        Assert.False(PlayfabGameController.isDisable);
    }

    [Fact]
    public void Initialize_applies_the_title_id_only_when_the_client_has_none()
    {
        var g = new BackendTestGame(FakeBackend.Healthy()).LoadTinyScene();
        g.Fake.TitleId = "";
        // The controller's own titleId is a fallback: it is copied to the client when the client's
        // is empty.
        PlayfabGameController.Instance!.titleId = "OWN";
        PlayfabGameController.Instance.Initialize();
        Assert.Equal("OWN", g.Fake.TitleId);
        // The controller still holds "OWN" here, so the second Initialize shows that a title
        // already on the client wins over it.
        g.Fake.TitleId = "CONFIGURED";
        PlayfabGameController.Instance.Initialize();
        Assert.Equal("CONFIGURED", g.Fake.TitleId);
    }

    [Fact]
    public void A_second_controller_destroys_its_whole_object_and_the_first_survives_the_reload()
    {
        var g = new BackendTestGame(FakeBackend.Healthy()).LoadTinyScene();
        var first = PlayfabGameController.Instance!;
        g.Runtime.ReloadScene();
        // Frames pass before counting, so the duplicate's removal need not be immediate.
        g.Frame(2);
        var controllers = g.Runtime.Scene.FindAll<PlayfabGameController>();
        Assert.Same(first, Assert.Single(controllers));
        Assert.Same(first, PlayfabGameController.Instance);
        Assert.False(first.GameObject.IsDestroyed);
        // Counting the root objects, not just the components, shows that the duplicate's object
        // went with it and left no empty "Controller" behind.
        Assert.Single(g.Runtime.Scene.Roots, r => r.Name == "Controller");
        // The wallet does not survive reloads; the new scene's wallet is the one in use.
        Assert.Single(g.Runtime.Scene.FindAll<WalletWithdraw>());
        Assert.False(WalletWithdraw.Instance!.IsDestroyed);
    }

    /// <summary>
    /// The cases cover how the notice is composed. NameNotAvailable has a fixed text. A DisplayName
    /// detail is put after "*The name ". A detail about another field follows the general message,
    /// as in "*Invalid input parameters: is required.". With no details, the message stands alone
    /// between "*" and a full stop.
    /// </summary>
    public static TheoryData<BackendError, string> NameRefusals => new()
    {
        // refusal, text on the panel
        { FakeBackend.Error("Name not available", name: "NameNotAvailable", code: 1058), "*Name is already exist." },
        {
            new BackendError("InvalidParams", 1000, "Invalid input parameters", 400, new Dictionary<string, string[]>
            {
                ["DisplayName"] = ["must have 3 to 25 characters, without leading or trailing spaces"],
            }),
            "*The name must have 3 to 25 characters, without leading or trailing spaces."
        },
        { FakeBackend.Error("Could not reach the backend", 0, BackendError.ConnectionError, 2), "*Could not reach the backend." },
        {
            new BackendError("InvalidParams", 1000, "Invalid input parameters", 400, new Dictionary<string, string[]>
            {
                ["TitleId"] = ["is required"],
            }),
            "*Invalid input parameters: is required."
        },
    };

    [Theory]
    [MemberData(nameof(NameRefusals))]
    public void A_refused_name_says_why_and_keeps_the_panel_open(BackendError refusal, string shown)
    {
        // Only the name update is refused; other operations would get healthy replies.
        var g = new BackendTestGame(call => call.Operation == "UpdateUserTitleDisplayName" ? refusal : FakeBackend.Healthy()(call));
        UiText notice = null!;
        GameObject panel = null!;
        // The callback fills both variables and the controller's fields while the scene loads, so
        // they are set before SetName runs.
        g.LoadTinyScene(rt => (panel, notice) = NamePanel(rt));
        PlayfabGameController.Instance!.UserNameField!.Text = "Taken";
        // An empty argument makes SetName take the name from the input field.
        PlayfabGameController.Instance.SetName("");
        g.Frame(2);
        Assert.Equal(shown, notice.Text);
        Assert.True(panel.ActiveSelf);
        Assert.Contains(g.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "Failed to set display name: " + refusal.ErrorReport);
    }

    /// <summary>
    /// The first case falls back to the field and trims it, so "  Typed  " is sent as "Typed". In
    /// the second, a given argument wins over what was typed.
    /// </summary>
    [Theory]
    [InlineData("  Typed  ", "", "Typed")]
    [InlineData("Typed", "Given", "Given")]
    public void An_accepted_name_closes_the_panel(string typed, string argument, string sent)
    {
        var g = new BackendTestGame(FakeBackend.Healthy());
        UiText notice = null!;
        GameObject panel = null!;
        g.LoadTinyScene(rt => (panel, notice) = NamePanel(rt));
        // An old refusal is put on the panel first, so the empty notice at the end proves that
        // success clears it.
        notice.Text = "*Name is already exist.";
        PlayfabGameController.Instance!.UserNameField!.Text = typed;
        PlayfabGameController.Instance.SetName(argument);
        g.Frame(2);
        // Initialize is not called here, so the name update is the one call that may be recorded.
        var request = (UpdateUserTitleDisplayNameRequest)Assert.Single(g.Fake.Calls).Request;
        Assert.Equal(sent, request.DisplayName);
        Assert.Contains("Display name updated successfully", g.Lines);
        Assert.False(panel.ActiveSelf);
        Assert.Equal("", notice.Text);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("Brick", false)]
    public void A_player_without_a_name_is_asked_for_one_on_the_title_screen(string displayName, bool asked)
    {
        var g = new BackendTestGame(FakeBackend.Healthy(displayName: displayName));
        GameObject panel = null!;
        g.LoadTinyScene(rt =>
        {
            (panel, _) = NamePanel(rt);
            // The panel starts hidden, so if it is active at the end the controller has opened it.
            panel.SetActive(false);
            rt.Scene.Roots.Single(r => r.Name == "Controller").GetComponent<PlayfabGameController>()!.nameRequestScreen =
                rt.Scene.CreateObject("TitleScreen");
        });
        PlayfabGameController.Instance!.Initialize();
        g.Frame(4);
        // The line is logged for an empty name too, and then ends right after the colon and space.
        Assert.Contains("Player display name: " + displayName, g.Lines);
        Assert.Equal(asked, panel.ActiveSelf);
        // Asking for a name sends nothing by itself; no name is submitted on the player's behalf.
        Assert.DoesNotContain(g.Fake.Calls, c => c.Operation == "UpdateUserTitleDisplayName");
    }

    /// <summary>
    /// Gives the controller a name panel holding an input field and a notice. It has to run when
    /// exactly one root is called "Controller", because Single throws otherwise.
    /// </summary>
    private static (GameObject Panel, UiText Notice) NamePanel(EngineRuntime rt)
    {
        var controller = rt.Scene.Roots.Single(r => r.Name == "Controller").GetComponent<PlayfabGameController>()!;
        var panel = rt.Scene.CreateObject("UserNamePanel");
        controller.UserNamePanel = panel;
        controller.UserNameField = rt.Scene.CreateObject("UserNameField", panel).AddComponent<UiInputField>();
        controller.UserNoticeText = rt.Scene.CreateObject("UserNoticeText", panel).AddComponent<UiText>();
        return (panel, controller.UserNoticeText);
    }

    /// <summary>
    /// Expected lines for each reply. Unknown keys such as "Extra" are ignored, and a missing
    /// "data" is printed as empty text, which leaves the trailing space. The day check compares the
    /// type by exact case: "hasDayPassed" logs one of two lines, while "HasDayPassed" logs nothing
    /// even though success is true.
    /// </summary>
    public static TheoryData<string, object, string[]> PointReplies => new()
    {
        { "GetPoint", FakeBackend.Script("""{"type":"getPoints","success":true,"data":"12","Extra":1}"""),
            ["Successfully executed cloud script.", "type getPoints Success: True Data: 12"] },
        { "GetsatRedeemed", FakeBackend.Script("""{"type":"getsatRedeemed","success":false}"""),
            ["Successfully executed cloud script.", "type getsatRedeemed Success: False Data: "] },
        { "GetPoint", FakeBackend.Error("expired", 401, "InvalidSessionTicket", 1100),
            ["Failed to execute cloud script. Error: expired"] },
        { "CheckHasDayPassed", FakeBackend.Script("""{"type":"hasDayPassed","success":true,"data":"x"}"""), ["A day has passed!"] },
        { "CheckHasDayPassed", FakeBackend.Script("""{"type":"hasDayPassed","success":false}"""), ["A day has not passed yet. "] },
        { "CheckHasDayPassed", FakeBackend.Script("""{"type":"HasDayPassed","success":true}"""), [] },
        { "CheckHasDayPassed", FakeBackend.Error("down", 500, "InternalError", 2099), ["Cloud Script execution failed: down"] },
    };

    [Theory]
    [MemberData(nameof(PointReplies))]
    public void Points_satoshi_and_day_replies_are_logged(string operation, object reply, string[] lines)
    {
        var g = new BackendTestGame(_ => reply).LoadTinyScene();
        var controller = PlayfabGameController.Instance!;
        // Lines logged while the scene loaded are counted first and skipped in the comparison.
        var before = g.Lines.Count;
        switch (operation)
        {
            case "GetPoint": controller.GetPoint(); break;
            case "GetsatRedeemed": controller.GetsatRedeemed(); break;
            default: controller.CheckHasDayPassed(); break;
        }
        g.Frame(2);
        Assert.Equal(lines, g.Lines.Skip(before).ToArray());
        var call = Assert.Single(g.Fake.Calls);
        // The two point functions ask for a play stream event; the day check leaves the option
        // unset, which is null and not false.
        Assert.Equal(operation == "CheckHasDayPassed" ? null : true, call.PlayStreamEvent);
    }

    [Fact]
    public void Adding_and_subtracting_points_sends_the_amount_unchanged_then_reads_the_points()
    {
        var g = new BackendTestGame(FakeBackend.Healthy()).LoadTinyScene();
        // Both calls are made before a frame runs, so both are sent before either reply is
        // handled.
        PlayfabGameController.Instance!.AddPoint(0);
        PlayfabGameController.Instance.SubtractPoint(-5);
        g.Frame(3);
        // Zero and negative amounts are neither dropped nor clamped. Each of the two replies
        // triggers its own "getPoints", which is why it appears twice at the end.
        Assert.Equal(["addPoint {\"amount\":0}", "subtractPoint {\"amount\":-5}", "getPoints", "getPoints"], g.Fake.Functions);
        Assert.Equal(["ADD", "SUBTRACT", "work"], g.Lines.Take(3).ToArray());
        Assert.Equal(2, g.Lines.Count(l => l == "work"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_high_score_reaches_the_leaderboard_only_after_the_server_took_it(bool accepted)
    {
        // Only the score function is refused, so a missing leaderboard update cannot come from a
        // failure of the update itself.
        var g = new BackendTestGame(call => call.Function == "UpdateHighScore" && !accepted
            ? FakeBackend.Error("refused") : FakeBackend.Healthy()(call)).LoadTinyScene();
        PlayfabGameController.Instance!.CheckHighScore(42);
        g.Frame(3);
        Assert.Equal(["UpdateHighScore {\"amount\":42}"], g.Fake.Functions);
        // The leaderboard update is its own operation and not a cloud function, so it is looked up
        // in Calls and not in Functions.
        var stats = g.Fake.Calls.Where(c => c.Operation == "UpdatePlayerStatistics").ToList();
        if (accepted)
        {
            var update = ((UpdatePlayerStatisticsRequest)Assert.Single(stats).Request).Statistics!.Single();
            Assert.Equal(("PlayerScore", 42), (update.StatisticName, update.Value));
            Assert.Equal(["Updated", "Score posted to leaderboard: PlayerScore"], g.Lines);
        }
        else
        {
            Assert.Empty(stats);
            Assert.Empty(g.Lines);
        }
    }
}
