/*
 * Checks that a tournament row's recorded run can be watched, using scripted backend answers.
 * OpenPage builds a rig that hands out one bot record and a short leaderboard, then opens the
 * page; the test clicks a row's watch button, runs a frame and reads the request from the list it
 * passed in. The first test follows the guest runtime to the end of the run and compares the
 * player's settings, rows and backend calls with values taken before the click. The others cover
 * the request of the player's own row and a refused watch.
 */
using System.Text.Json;
using Corvane.Volleo;
using Volleo.Contracts;
using Volleo.Game.Sim;
using Volleo.Game.Tournament;

namespace Volleo.Game.Tests.Tournament;

/// <summary>
/// Watch on a tournament row: the row's run is fetched with "watchRun" and played on a board of its own runtime to
/// the row's score, with pause and speed; close returns to the page, and nothing of the player's game changes.
/// </summary>
public sealed class RunWatchTests
{
    /// <summary>
    /// Simulated on first use and then shared, so tests must only read it. Expected scores come
    /// from the record itself, not from a fixed number.
    /// </summary>
    private static readonly Lazy<RunRecord> Bot = new(() => HeadlessRun.Play(4242, "aim").Record);

    /// <summary>
    /// Read with -1 as the default, so a key that was absent before and gets written during the
    /// watch also shows as a difference.
    /// </summary>
    private static readonly string[] IntKeys = ["IsInTournament", "IAmPlayingTournamentLevels", "TournamentScore", "Tutorial"];

    /// <summary>
    /// The caller keeps the list: the closure below adds to it later, when a watch button is
    /// clicked.
    /// </summary>
    private static TournamentRig OpenPage(RunRecord record, List<string> asked)
    {
        var rig = new TournamentRig();
        rig.Balances["DVL"] = 12f;
        rig.Answers = c =>
        {
            if (c.Function == "watchRun") { asked.Add(c.Parameter!); return FakeBackend.Script(JsonSerializer.Serialize(new { type = "watchRun", success = true, data = record.ToJson(withSeed: true) })); }
            // Positions count from zero, so the player's 12 is shown as rank 13. It lies outside
            // the two listed rows, which gives the page its third row.
            return c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true)
                : c.Operation == "GetLeaderboardAroundPlayer" ? TournamentRig.Board(null, (12, "Brick", 3))
                : c.Operation == "GetLeaderboard" ? TournamentRig.Board(null, (0, "Ann", record.Score), (1, "Bo", 2))
                : null;
        };
        rig.Click("DailyTournament");
        rig.Frame();
        return rig;
    }

    [Fact]
    public void Watch_plays_the_rows_run_to_its_score_and_close_returns_to_the_page_with_the_players_state_untouched()
    {
        var bot = Bot.Value;
        var asked = new List<string>();
        var rig = OpenPage(bot, asked);
        var main = GameManager.Instance;
        // Read inside the rig's runtime, as is the check after the run, so both reads concern the
        // same runtime's manager.
        using (rig.Rt.Enter()) main = GameManager.Instance;
        var before = IntKeys.Select(k => rig.Settings.GetInt(k, -1)).ToList();
        var dvl = rig.Settings.GetFloat("DVL", -1);
        // Marks where the page's own calls end; only calls after this point are judged below.
        var calls = rig.Fake.Calls.Count;
        var rows = rig.RowViews.Select(r => (r.rank, r.userName, r.score)).ToList();
        Assert.Equal(3, rows.Count); // two of the list and the player's own below it

        var first = rig.RowViews[0];
        Assert.Equal(bot.Score.ToString(), first.score);
        first.watchButton!.Click();
        rig.Frame();
        Assert.Single(asked);
        using (var args = JsonDocument.Parse(asked[0]))
        {
            Assert.Equal("PlayerScore", args.RootElement.GetProperty("board").GetString());
            Assert.Equal(0, args.RootElement.GetProperty("position").GetInt32());
        }
        var watch = RunWatchService.Of(rig.Rt).Current!;
        Assert.NotNull(watch);
        Assert.Same(watch.Guest, rig.Rt.ShownInstead);

        // Pause holds the watched board still; x4 plays it on.
        rig.Frame(30);
        watch.TogglePause();
        var driver = watch.Driver!;
        var shots = driver.Shots.Count;
        // Taken after the pause: the 120 host frames that follow must add no fixed step to the
        // guest.
        var step = watch.Guest.Time.FixedStepCount;
        rig.Frame(120);
        Assert.Equal(step, watch.Guest.Time.FixedStepCount);
        watch.TogglePause();
        watch.SetSpeed(4);
        // Bounds the loop at 12,000 frames, so a run that never ends fails at the HasEnded check
        // and does not hang.
        var guard = 0;
        var pointer = watch.Guest.Pointer;
        while (!driver.HasEnded && guard++ < 60 * 200)
        {
            // A viewer dragging across the watched board fires nothing: the record alone plays its shots.
            switch (guard % 40)
            {
                // The guard is already incremented here, so the drag goes down at 1, moves at 3,
                // lifts at 5, and repeats from 41.
                case 1: pointer.OnDown(new System.Numerics.Vector2(270, 600)); break;
                case 3: pointer.OnMove(new System.Numerics.Vector2(200, 800)); break;
                case 5: pointer.OnUp(new System.Numerics.Vector2(200, 800)); break;
            }
            rig.Frame();
            // The record plays its recalls: the watched board's band never offers one to the viewer.
            Assert.False(watch.Guest.Scene.Find("RecallButton")!.ActiveSelf);
        }
        Assert.True(driver.HasEnded);
        Assert.Null(driver.Refusal);
        Assert.Equal(bot.Score, driver.Score);
        // More shots than at the pause shows that the record went on playing after it was resumed.
        Assert.True(driver.Shots.Count > shots);

        // The player's own game saw none of it.
        using (rig.Rt.Enter()) Assert.Same(main, GameManager.Instance);
        Assert.Equal(before, IntKeys.Select(k => rig.Settings.GetInt(k, -1)).ToList());
        Assert.Equal(dvl, rig.Settings.GetFloat("DVL", -1));
        // Skips the calls made before the click; a score posting or balance request caused by the
        // watched run would fail here.
        Assert.DoesNotContain(rig.Fake.Calls.Skip(calls), c => c.Function != "watchRun");

        // Close (on the watched board's own bar) returns to the page as it was.
        using (watch.Guest.Enter()) watch.Guest.Scene.Find("WatchClose")!.GetComponent<Volleo.Engine.Ui.UiButton>()!.Click();
        rig.Frame(2);
        Assert.Null(RunWatchService.Of(rig.Rt).Current);
        Assert.Null(rig.Rt.ShownInstead);
        Assert.True(watch.GameObject.IsDestroyed);
        Assert.True(rig.Shown("TournamentPage"));
        Assert.Equal(rows, rig.RowViews.Select(r => (r.rank, r.userName, r.score)).ToList());
        Assert.Equal(before, IntKeys.Select(k => rig.Settings.GetInt(k, -1)).ToList());
    }

    [Fact]
    public void The_players_own_row_below_the_list_asks_for_its_own_board_and_position()
    {
        var asked = new List<string>();
        var rig = OpenPage(Bot.Value, asked);
        var own = rig.RowViews[^1];
        Assert.Equal("13", own.rank);
        own.watchButton!.Click();
        rig.Frame();
        using var args = JsonDocument.Parse(Assert.Single(asked));
        // The list's first row asks for PlayerScore, but this row names PlayerScoreDaily, with the
        // zero-based position behind its rank of 13.
        Assert.Equal("PlayerScoreDaily", args.RootElement.GetProperty("board").GetString());
        Assert.Equal(12, args.RootElement.GetProperty("position").GetInt32());
    }

    [Fact]
    public void A_refused_watch_opens_nothing_and_says_so()
    {
        var rig = new TournamentRig();
        // Only watchRun fails; the page itself must still fill, or there would be no row to click.
        // The empty answer around the player leaves Ann's row at index 0.
        rig.Answers = c => c.Function == "watchRun" ? FakeBackend.Error("No verified run stands at position 0", 404, "RunNotWatchable", 2230)
            : c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true)
            : c.Operation == "GetLeaderboardAroundPlayer" ? TournamentRig.Board(null)
            : c.Operation == "GetLeaderboard" ? TournamentRig.Board(null, (0, "Ann", 9))
            : null;
        rig.Click("DailyTournament");
        rig.Frame();
        rig.RowViews[0].watchButton!.Click();
        rig.Frame();
        Assert.Null(RunWatchService.Of(rig.Rt).Current);
        Assert.Null(rig.Rt.ShownInstead);
        Assert.Contains("cannot be watched", rig.Text("Message"));
    }
}
