/*
 * Drives a tournament run from the click on PlayTournament through the server's answer, the
 * countdown and the time-up panel to the posted score and the return to the page after a scene
 * reload. The tests read the outcome from the shown views, the recorded backend calls and the
 * settings IsInTournament, IAmPlayingTournamentLevels and TournamentScore. Order matters
 * throughout: frames are run after a click or an answer before its effect is checked. Where the
 * moment of an answer counts, the call is named in rig.Held first and answered by hand later.
 */
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Tests.Tournament;

public sealed class RunTests
{
    /// <summary>
    /// Brings the rig to a run in progress on the weekly page. Only the enrolment is scripted here;
    /// null leaves the other calls, the start of the run among them, to the rig's own answers.
    /// </summary>
    private static TournamentRig Running()
    {
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true) : null;
        rig.Click("WeeklyTournament");
        rig.Frame();
        rig.Click("PlayTournament");
        rig.Frame(); // the server's answer issues the run
        return rig;
    }

    private static UiText Label(TournamentRig rig) => rig.Obj("TimerLabel").GetComponent<UiText>()!;

    [Fact]
    public void The_run_countdown_starts_at_01_59_turns_red_at_ten_seconds_and_ends_the_run_the_frame_after_zero()
    {
        var rig = Running();
        // The normal colour is taken from the label before the countdown gets low, so the test
        // does not depend on the scene's exact shade.
        var white = Label(rig).Color;
        rig.Frame(1, dt: 0.25);
        Assert.Equal("Timer: 01:59", Label(rig).Text);

        // The countdown is the run's game time; red from ten seconds left, white above.
        var frames = 1;
        // Quarter-second frames keep the loop short, and the colour is checked on every frame, so
        // the switch at exactly ten seconds is covered from both sides.
        while (rig.Lm.timer!.timeRemaining > 0f)
        {
            rig.Frame(1, dt: 0.25);
            frames++;
            var left = rig.Lm.timer.timeRemaining;
            Assert.Equal(left <= 10f ? Color.Red : white, Label(rig).Color);
        }
        // 120 s of fixed steps from the step after the answer: the frame that covers the last of them.
        Assert.InRange(frames * 0.25, 120.0, 120.3);
        Assert.Equal("Timer: 00:00", Label(rig).Text);
        // Reaching zero and ending the run are two separate frames: here the label reads 00:00
        // while the panel is still hidden and the playing flag is still 1.
        Assert.False(rig.Shown("TimeUpPanel"));
        Assert.Equal(1, rig.Settings.GetInt("IAmPlayingTournamentLevels"));

        rig.Frame(1, dt: 0.25);
        Assert.True(rig.Shown("TimeUpPanel"));
        Assert.Equal(0, rig.Settings.GetInt("IAmPlayingTournamentLevels"));
        // Only the playing flag is cleared at time up. IsInTournament stays 1 until the score is
        // posted.
        Assert.Equal(1, rig.Settings.GetInt("IsInTournament"));
        Assert.Equal(rig.Settings.GetInt("TournamentScore").ToString(), rig.Text("PlayerscoreText"));
        Assert.True(rig.Game.Log.Contains(Timer.TimeUpText));
        // The board stands still under the panel, and the panel takes the pointer.
        Assert.True(GameManager.Instance!.Halted);
        // A time scale of zero stops game time, so frames can go on running for the panel while
        // the board does not move.
        Assert.Equal(0f, rig.Rt.Time.TimeScale);
        Assert.True(rig.Rt.Ui.ModalActive);
    }

    [Fact]
    public void A_frame_longer_than_the_time_left_shows_zero_and_the_next_frame_ends_the_run()
    {
        var rig = Running();
        while (rig.Lm.timer!.timeRemaining > 0.2f) rig.Frame(1, dt: 0.25);
        // At most 0.2 s is left after the loop, so a frame of 0.3 s overshoots the end. The label
        // must stop at 00:00 and not go negative.
        rig.Frame(1, dt: 0.3);
        Assert.Equal("Timer: 00:00", Label(rig).Text);
        Assert.False(rig.Shown("TimeUpPanel"));
        rig.Frame(1, dt: 0.3);
        Assert.True(rig.Shown("TimeUpPanel"));
    }

    [Fact]
    public void Without_a_run_in_progress_zero_only_logs_once()
    {
        var rig = Running();
        // Clearing this flag by hand leaves the countdown running without a run for it to end.
        rig.Settings.SetInt("IsInTournament", 0);
        while (rig.Lm.timer!.timeRemaining > 0f) rig.Frame(1, dt: 0.25);
        // The timer stays at zero for 300 more frames, which would repeat the log line if it were
        // written on each of them.
        rig.Frame(300);
        Assert.Equal(1, rig.Game.Log.Lines.Count(l => l.Message == Timer.TimeUpText));
        Assert.False(rig.Shown("TimeUpPanel"));
        // The playing flag keeps its 1 because the steps that end a run were not taken.
        Assert.Equal(1, rig.Settings.GetInt("IAmPlayingTournamentLevels"));
    }

    /// <summary>
    /// The rows cover a refusal by the server, no connection, an error inside the function, and an
    /// answer marked as a success whose data is not a run. The answers differ in type, hence
    /// object.
    /// </summary>
    public static TheoryData<string, object> StartFailures => new()
    {
        { "not enrolled", FakeBackend.Error("The player is not enrolled in the running tournament", 403, "NotEnrolledInTournament", 2100) },
        { "server down", new BackendError(BackendError.ConnectionError, 2, "connection refused", 0) },
        { "function failed", FakeBackend.ScriptError("the run store is down") },
        { "not a run", FakeBackend.Script("""{"type":"startTournamentRun","success":true,"data":"soon"}""") },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void A_run_starts_only_with_the_servers_answer_and_a_refusal_starts_nothing(string why, object answer)
    {
        // The label only names the case in the test results; the discard marks it as used.
        _ = why;
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true) : null;
        rig.Click("WeeklyTournament");
        rig.Frame();
        // The call must be held before the click, or it would be answered before the waiting state
        // could be looked at.
        rig.Held.Add("startTournamentRun");
        rig.Click("PlayTournament");
        rig.Frame(3);
        // Waiting for the answer: the page says it is busy and nothing of the run has begun.
        Assert.True(rig.Shown("TournamentLoading"));
        Assert.True(rig.Shown("TournamentPage"));
        Assert.False(rig.Shown("TournamentTimer"));
        Assert.Equal(0, rig.Settings.GetInt("IAmPlayingTournamentLevels"));

        rig.Fake.Pending("startTournamentRun").Answer(answer);
        rig.Frame(3);
        Assert.False(rig.Shown("TournamentLoading"));
        Assert.True(rig.Shown("ToastStrip"));
        // Only the start of the message is compared, because the same prefix has to fit all the
        // failures in the table.
        Assert.StartsWith("Could not start the tournament run", rig.Text("Message"));
        Assert.False(rig.Shown("TournamentTimer"));
        Assert.False(GameManager.Instance!.IsPlaying);
        Assert.Equal((0, 0), (rig.Settings.GetInt("IsInTournament"), rig.Settings.GetInt("IAmPlayingTournamentLevels")));
    }

    [Fact]
    public void With_the_servers_answer_the_run_starts_on_its_seed_and_its_record_goes_to_the_server_at_time_up()
    {
        var rig = Running();
        rig.Frame(2);
        Assert.False(rig.Shown("TournamentPage"));
        Assert.True(rig.Shown("TournamentTimer"));
        // The seed 7 comes from the ticket the rig's answer issued, not from the game.
        Assert.Equal(7, Volleo.Game.Tournament.TournamentRunService.Of(rig.Rt).Ticket!.Seed);
        // Remembering the count lets the later checks skip the calls made before play began.
        var before = rig.Fake.Calls.Count;
        var bot = Volleo.Board.Bots.Bot.Create("aim", 3);
        // The cap of 20,000 frames at 0.05 s is 1000 s, far beyond the 120 s run, so it only stops
        // a run that never ends.
        for (var i = 0; i < 20_000 && !rig.Shown("TimeUpPanel"); i++)
        {
            // The bot acts before the frame, so that the frame can take up its input.
            bot.BeforeFrame(rig.Rt);
            rig.Frame(1, dt: 0.05);
        }
        var shown = rig.Text("PlayerscoreText");
        Assert.NotEqual("0", shown);
        // Single also fails when the record is sent twice. The score in it is then compared with
        // both the setting and the text on the panel.
        var submit = rig.Fake.Calls.Skip(before).Single(c => c.Function == "submitTournamentRun");
        using var record = System.Text.Json.JsonDocument.Parse(submit.Parameter!);
        Assert.Equal(1, record.RootElement.GetProperty("runId").GetInt64());
        Assert.Equal(rig.Settings.GetInt("TournamentScore"), record.RootElement.GetProperty("score").GetInt32());
        Assert.Equal(shown, record.RootElement.GetProperty("score").GetInt32().ToString());
        // Posting waits for the verification and then sends the verified score.
        rig.Click("PostScore");
        rig.Frame(2);
        Assert.Contains("UpdateHighScore {\"amount\":" + shown + "}", rig.CallsSince(before));
    }

    [Fact]
    public void Opening_the_page_during_a_run_leaves_it_unsent_and_the_game_goes_on()
    {
        var rig = Running();
        rig.Frame(2);
        var before = rig.Fake.Calls.Count;
        rig.Menu.Open("weekly");
        Assert.True(rig.Shown("TournamentPage"));
        // 600 frames of 0.25 s make 150 s, more than the 120 s of a run, so a countdown that was
        // still alive would have ended and sent its record by now.
        for (var i = 0; i < 600; i++) rig.Frame(1, dt: 0.25);
        Assert.DoesNotContain(rig.Fake.Calls.Skip(before), c => c.Function == "submitTournamentRun");
        Assert.False(rig.Shown("TimeUpPanel"));
        Assert.False(GameManager.Instance!.Halted);
        // No current run remains: opening the page gave it up, which is why nothing is submitted.
        Assert.Null(Volleo.Game.Tournament.TournamentRunService.Of(rig.Rt).Current);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_game_shows_the_run_countdown_only_in_tournament_play(int flag, bool shown)
    {
        var rig = new TournamentRig();
        // The page has been visited once in this scene, as before any run.
        rig.Lm.GameObject.SetActive(true);
        // Switching the page on and off again lets it go through its activation once before the
        // game starts.
        rig.Lm.GameObject.SetActive(false);
        rig.Settings.SetInt("TournamentScore", 14);
        rig.Settings.SetInt("IAmPlayingTournamentLevels", flag);
        GameManager.Instance!.StartGame();
        Assert.Equal(shown, rig.Shown("TournamentTimer"));
        // Tournament play takes up its turn count from the stored score, 14 here; a normal game
        // ignores that score and starts at 1.
        Assert.Equal(flag == 1 ? 14 : 1, GameManager.Instance.nTurn);
    }

    [Fact]
    public void A_tournament_game_starts_without_a_tournament_page_in_the_scene()
    {
        // This fixture is used instead of the tournament rig to get a game without the page.
        // Starting must cope with that and still take the turn from the stored score.
        var game = new Volleo.Game.Tests.Game.GameFixture();
        game.Rt.Settings.SetInt("IAmPlayingTournamentLevels", 1);
        game.Rt.Settings.SetInt("TournamentScore", 5);
        game.Gm.StartGame();
        Assert.Equal(5, game.Gm.nTurn);
    }

    [Fact]
    public void Posting_shows_an_advertisement_posts_the_count_in_order_resets_the_run_and_returns_to_the_page()
    {
        var rig = Running();
        // The answers below capture this variable, so raising it later changes what the
        // leaderboards return without scripting them again.
        var posted = 0;
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true)
            : c.Operation == "GetLeaderboardAroundPlayer" ? TournamentRig.Board(null, (1, "Me", posted))
            : c.Operation == "GetLeaderboard" ? TournamentRig.Board(null, (0, "Ace", 40), (1, "Me", posted), (2, "Cy", 3))
            : null;
        rig.AdClock.Advance(0);
        rig.AdClock.Advance(1); // the rewarded advertisement has loaded
        rig.Frame();
        rig.PlayToTimeUp();
        // The played score is replaced by 23, so the amount can be recognised in each later call
        // and log line.
        rig.Settings.SetInt("TournamentScore", 23);
        // Holding the answer keeps the posting open across the scene reload, which is the state
        // the checks below look at.
        rig.Held.Add("UpdateHighScore");
        var before = rig.Fake.Calls.Count;
        var loads = rig.Rt.SceneLoads;
        rig.Click("PostScore");
        rig.Frame();

        Assert.Equal(loads + 1, rig.Rt.SceneLoads);
        Assert.Equal(1f, rig.Rt.Time.TimeScale);
        // All three settings are reset while the answer is still outstanding, so the posting has
        // to carry the 23 itself and cannot read it back from the settings.
        Assert.Equal((0, 0, 0), (rig.Settings.GetInt("IsInTournament"), rig.Settings.GetInt("IAmPlayingTournamentLevels"), rig.Settings.GetInt("TournamentScore")));
        Assert.Contains(rig.Rt.Scene.FindAll<Volleo.Game.Ads.AdOverlay>(), o => o.IsRewarded && o.GameObject.ActiveInHierarchy);
        Assert.True(rig.Game.Log.Contains(" Player Tournament Score 23"));
        Assert.False(rig.Shown("TournamentTimer"));
        Assert.False(rig.Shown("TimeUpPanel"));

        // The reloaded scene is back on the weekly page, busy until the score has been taken.
        rig.Frame(3);
        Assert.True(rig.Shown("TournamentPage"));
        Assert.True(rig.Shown("TournamentLoading"));
        // The statistic is not updated yet: that call waits for the answer to UpdateHighScore.
        Assert.Equal(["UpdateHighScore {\"amount\":23}"], rig.CallsSince(before));

        // The answers arrive after the reload; then the page loads and shows the new score on the player's row.
        posted = 23;
        rig.Fake.Pending("UpdateHighScore").Answer(FakeBackend.Script("""{"type":"UpdateHighScore","success":true,"data":"23"}"""));
        rig.Frame(2);
        // The exact list fixes the order: score, then statistic, and only then the page's own
        // loading. Were the page to load earlier, it could show the old score.
        Assert.Equal([
            "UpdateHighScore {\"amount\":23}",
            "UpdatePlayerStatistics PlayerScore=23",
            "isEnrolledInTournament",
            "GetBalance {\"symbol\":\"DVL\"}",
            "GetLeaderboardAroundPlayer PlayerScore 1",
            "GetBalance {\"symbol\":\"DVL\"}",
            "GetLeaderboard PlayerScore 0 50 True",
        ], rig.CallsSince(before));
        Assert.True(rig.Game.Log.Contains("Updated score 23"));
        Assert.True(rig.Game.Log.Contains("Score posted to leaderboard: PlayerScore"));
        Assert.True(rig.Shown("LeaderboardView"));
        Assert.False(rig.Shown("TournamentLoading"));
        Assert.Equal("weekly", rig.Menu.SelectedTab);
        var mine = Assert.Single(rig.RowViews, r => r.selectedState.ActiveSelf);
        // The player is at position 1 counted from zero, hence rank 2, and the score is the new
        // value of the captured variable.
        Assert.Equal(("2", "Me", "23"), (mine.rank, mine.userName, mine.score));

        // Only that once: the next reload (a normal game's menu) stays on the title card.
        rig.Rt.ReloadScene();
        rig.Frame(2);
        Assert.False(rig.Shown("TournamentPage"));
    }

    [Fact]
    public void A_page_the_player_picks_while_the_posting_is_on_its_way_stays()
    {
        var rig = Running();
        rig.PlayToTimeUp();
        rig.Settings.SetInt("TournamentScore", 9);
        rig.Held.Add("UpdateHighScore");
        rig.Click("PostScore");
        rig.Frame(3);
        Assert.True(rig.Shown("TournamentLoading"));

        // The player leaves the weekly page while the answer is still held. When it arrives, the
        // page must stay on the monthly tab and not be pulled back.
        rig.Click("MonthlyTab");
        rig.Frame();
        rig.Fake.Pending("UpdateHighScore").Answer(FakeBackend.Script("""{"type":"UpdateHighScore","success":true,"data":"9"}"""));
        rig.Frame(3);
        Assert.Equal("monthly", rig.Menu.SelectedTab);
        Assert.Equal("MONTHLY TOURNAMENT", rig.Text("PageTitle"));
    }

    /// <summary>
    /// Each row names the call that fails, its answer and the update calls expected. A failing
    /// UpdateHighScore stops the chain after one call; a failing statistic comes second, so both
    /// calls appear.
    /// </summary>
    public static TheoryData<string, object, string[]> PostFailures => new()
    {
        { "UpdateHighScore", FakeBackend.Error("session expired", 401, "InvalidSessionTicket", 1100), ["UpdateHighScore {\"amount\":8}"] },
        { "UpdateHighScore", FakeBackend.ScriptError("score store is down"), ["UpdateHighScore {\"amount\":8}"] },
        { "UpdatePlayerStatistics", FakeBackend.Error("statistics are read-only", 403, "NotAllowed", 2006), ["UpdateHighScore {\"amount\":8}", "UpdatePlayerStatistics PlayerScore=8"] },
    };

    [Theory]
    [MemberData(nameof(PostFailures))]
    public void A_failed_posting_is_reported_without_an_advertisement_ready(string failing, object failure, string[] calls)
    {
        var rig = Running();
        rig.PlayToTimeUp();
        rig.Settings.SetInt("TournamentScore", 8);
        rig.Held.Add(failing);
        var before = rig.Fake.Calls.Count;
        rig.Click("PostScore");
        rig.Frame(2);
        // The failure arrives after the reload, as it does over the network.
        rig.Fake.Calls.Single(c => (c.Function ?? c.Operation) == failing && !c.Answered).Answer(failure);
        rig.Frame(2);

        // The page loads again after the failure, so its calls are filtered out by the "Update"
        // prefix before comparing.
        Assert.Equal(calls, rig.CallsSince(before).Where(c => c.StartsWith("Update", StringComparison.Ordinal)));
        // The advertisement clock is not advanced in this test, so none has loaded, and the
        // posting goes ahead without one.
        Assert.DoesNotContain(rig.Rt.Scene.FindAll<Volleo.Game.Ads.AdOverlay>(), o => o.GameObject.ActiveInHierarchy);
        // A refused score still brings the player back to the page (showing what the server holds).
        Assert.True(rig.Shown("LeaderboardView"));
        Assert.Contains("isEnrolledInTournament", rig.CallsSince(before));
        Assert.True(rig.Shown("ToastStrip"));
        Assert.StartsWith("Your tournament score could not be", rig.Text("Message"));
        // This log line belongs to the statistic step alone, so it must be absent when
        // UpdateHighScore already failed.
        Assert.Equal(failing == "UpdatePlayerStatistics", rig.Game.Log.Contains("Failed to post score to leaderboard: statistics are read-only"));
    }
}
