/*
 * Checks the leaderboard page against the two answers it is built from. The player's own entry is
 * requested first and brings the reset time for the countdown; the list is requested only after
 * that entry has arrived. Together they decide the rows, the highlight and the extra own row below
 * the list. Tests set the answers before clicking a page or tab, and those about the countdown
 * move the rig's clock and the frame time together. Held calls are used to let answers arrive late
 * or in another order.
 */
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Tests.Tournament;

public sealed class LeaderboardPageTests
{
    /// <summary>
    /// Opens a page as an enrolled player with both boards ready to be answered. Returning null
    /// leaves other calls, such as the balance request, to the rig.
    /// </summary>
    private static TournamentRig Open(string page, GetLeaderboardResult own, GetLeaderboardResult top)
    {
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true)
            : c.Operation == "GetLeaderboardAroundPlayer" ? own
            : c.Operation == "GetLeaderboard" ? top
            : null;
        rig.Click(page);
        rig.Frame();
        return rig;
    }

    /// <summary>
    /// Positions start at 0 and scores fall by one: Top(3) gives (0, Player0, 1000), (1, Player1,
    /// 999) and (2, Player2, 998).
    /// </summary>
    private static (int, string?, int)[] Top(int n) =>
        Enumerable.Range(0, n).Select(i => (i, (string?)("Player" + i), 1000 - i)).ToArray();

    /// <summary>
    /// Positions are zero-based, so 9 is rank 10 and needs no extra rows. Position 10 is rank 11:
    /// it is highlighted in the list and also repeated below it. Position 30 lies outside a list of
    /// 12, so only the added row shows it. With an empty list, position 12 still gets the separator
    /// and own row.
    /// </summary>
    public static TheoryData<int?, int, int?, int> Cases => new()
    {
        // own position (null: no entry), top-list length, highlighted list index (null: none), rows after the list
        { 0, 12, 0, 0 },
        { 9, 12, 9, 0 },
        { 10, 12, 10, 2 },
        { 30, 12, null, 2 },
        { null, 12, null, 0 },
        { 12, 0, null, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rows_mark_the_player_and_add_the_separator_and_own_row_below_rank_ten(int? own, int listed, int? highlighted, int extra)
    {
        // The pattern matches only a non-null position, so null produces a board without entries
        // and not one with the player at 0.
        var ownBoard = own is { } p
            ? TournamentRig.Board(DateTime.UtcNow.AddDays(1), (p, "Me", 77))
            : TournamentRig.Board(null);
        var rig = Open("WeeklyTournament", ownBoard, TournamentRig.Board(null, Top(listed)));

        // Destroyed objects are left out, so that the count covers only the live rows plus the
        // separator and own row.
        var children = rig.Rows.Children.Where(c => !c.IsDestroyed).ToList();
        Assert.Equal(listed + extra, children.Count);
        var rows = children.Take(listed).Select(c => c.GetComponent<LeaderboardUI>()!).ToList();
        for (var i = 0; i < listed; i++)
        {
            Assert.Equal((i + 1).ToString(), rows[i].rank);
            // Names exactly as stored.
            Assert.Equal("Player" + i, rows[i].userName);
            Assert.Equal("Player" + i, rows[i].GameObject.Name);
            // The invariant culture fixes the comma as separator on any machine: the first row
            // reads 1,000 and the second 999.
            Assert.Equal((1000 - i).ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), rows[i].score);
            Assert.Equal(i == highlighted, rows[i].selectedState.ActiveSelf);
            // The highlighted list row is enlarged to 1.05, while the own row added below the list
            // is marked as selected but stays at 1.
            Assert.Equal(i == highlighted ? 1.05f : 1f, rows[i].GameObject.Children[0].LocalScale.X, 3);
            Assert.Equal(i == 0 ? "coin" : "ring", rows[i].badgeImage!.Sprite);
        }
        if (extra > 0)
        {
            // The first extra child is the separator, recognised by having no LeaderboardUI; the
            // own row comes right after it.
            Assert.Null(children[listed].GetComponent<LeaderboardUI>());
            var mine = children[listed + 1].GetComponent<LeaderboardUI>()!;
            // The cases with extra rows have an own position, so the fallback to 0 is not reached.
            // Position 30 gives rank 31.
            Assert.Equal(((own ?? 0) + 1).ToString(), mine.rank);
            Assert.Equal("Me", mine.userName);
            Assert.Equal("77", mine.score);
            Assert.True(mine.selectedState.ActiveSelf);
            Assert.Equal(1f, mine.GameObject.Children[0].LocalScale.X);
        }
        Assert.False(rig.Shown("TournamentLoading"));
        // The log keeps the zero-based position while the row shows the rank: own position 9 is
        // logged as 9 and drawn as 10.
        Assert.True(rig.Game.Log.Contains(own is null ? "Player data not found in the leaderboard" : "<color=green>Position: " + own + ", Name: Me, Score: 77</color>"));
        Assert.True(rig.Game.Log.Contains("End"));
    }

    [Theory]
    [InlineData("DailyTournament", "PlayerScoreDaily")]
    [InlineData("WeeklyTournament", "PlayerScore")]
    [InlineData("MonthlyTournament", "PlayerScoreMonthly")]
    public void Each_page_takes_the_own_entry_from_its_statistic_and_the_list_from_the_run_statistic(string page, string statistic)
    {
        var rig = Open(page, TournamentRig.Board(null, (3, "Me", 5)), TournamentRig.Board(null, Top(5)));
        // The prefix matches both operations, so the comparison below also checks that the own
        // entry is requested before the list.
        var requests = rig.Fake.Calls.Where(c => c.Operation.StartsWith("GetLeaderboard")).Select(TournamentRig.Describe).ToList();
        // Only the own-entry request changes with the page; the list request is the same on all
        // three.
        Assert.Equal(["GetLeaderboardAroundPlayer " + statistic + " 1", "GetLeaderboard PlayerScore 0 50 True"], requests);
        Assert.True(rig.RowViews[3].selectedState.ActiveSelf);
    }

    [Fact]
    public void Reloading_the_page_replaces_the_rows_and_a_failed_list_keeps_them()
    {
        var rig = Open("WeeklyTournament", TournamentRig.Board(null), TournamentRig.Board(null, Top(3)));
        Assert.Equal(3, rig.RowViews.Count);
        rig.Click("DailyTab");
        rig.Frame();
        // Still three and not six: the rows of the previous page are replaced, not added to.
        Assert.Equal(3, rig.RowViews.Count);

        // The own entry still succeeds here, because otherwise the list would not be requested and
        // its failure could not be tested.
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true)
            : c.Operation == "GetLeaderboardAroundPlayer" ? TournamentRig.Board(null)
            : c.Operation == "GetLeaderboard" ? FakeBackend.Error("statistics store is busy", 500, "InternalError", 2099)
            : null;
        rig.Click("MonthlyTab");
        rig.Frame();
        Assert.Equal(3, rig.RowViews.Count);
        Assert.True(rig.Game.Log.Contains("Failed to retrieve leaderboard: statistics store is busy"));
        Assert.False(rig.Shown("TournamentLoading"));
        Assert.Equal("Could not load the leaderboard: statistics store is busy", rig.Text("Message"));
    }

    [Fact]
    public void A_failed_own_entry_asks_for_no_list_and_says_so()
    {
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true)
            : c.Operation == "GetLeaderboardAroundPlayer" ? FakeBackend.Error("no such statistic", 400, "StatisticNotFound", 1063)
            : null;
        rig.Click("DailyTournament");
        rig.Frame();
        // The operation name is compared in full, so the own-entry request that did go out does
        // not count.
        Assert.DoesNotContain(rig.Fake.Calls, c => c.Operation == "GetLeaderboard");
        Assert.True(rig.Game.Log.Contains("Failed to retrieve player leaderboard data: no such statistic"));
        Assert.False(rig.Shown("TournamentLoading"));
        Assert.True(rig.Shown("ToastStrip"));
    }

    /// <summary>
    /// One second has passed when the labels are read. 1 day 2:03:05 becomes 1 day 2:03:04; 123
    /// days and 61 seconds becomes 123 days and one minute, with days running past two digits. A
    /// reset 4 seconds ago becomes -5, and the sign shows in the seconds.
    /// </summary>
    public static TheoryData<double, string[]> Countdowns => new()
    {
        // seconds from now to the reset, labels (days, hours, minutes, seconds) one second after the page load
        { 1 * 86400 + 2 * 3600 + 3 * 60 + 5, ["01 :", "02 :", "03 :", "04"] },
        { 123 * 86400 + 61, ["123 :", "00 :", "01 :", "00"] },
        { -4, ["00 :", "00 :", "00 :", "-05"] },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_period_countdown_counts_to_the_next_reset_once_a_second(double seconds, string[] labels)
    {
        var rig = new TournamentRig();
        // Derived from the rig's clock and not the system's, so the remaining time is exact on
        // every run.
        var reset = rig.Clock.Now.UtcDateTime.AddSeconds(seconds);
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true)
            : c.Operation == "GetLeaderboardAroundPlayer" ? TournamentRig.Board(reset, (2, "Me", 9))
            : null;
        rig.Click("WeeklyTournament");
        rig.Frame();
        string[] Shown() => [rig.Text("Days"), rig.Text("Hours"), rig.Text("Minutes"), rig.Text("Seconds")];
        // Nothing is written before the first second: the labels still show the scene's dashes.
        Assert.Equal(["-- :", "-- :", "-- :", "--"], Shown());
        // The clock gives the time left and the frame's dt lets a second pass for the countdown;
        // moving just one would not reproduce a real second.
        rig.Clock.Now = rig.Clock.Now.AddSeconds(1);
        rig.Frame(1, dt: 1.0);
        Assert.Equal(labels, Shown());

        // Closing the page stops it: the labels keep their last figures.
        rig.Click("CloseTournament");
        // Half a minute and three one-second frames would visibly change the labels if the
        // countdown were still running.
        rig.Clock.Now = rig.Clock.Now.AddSeconds(30);
        rig.Frame(3, dt: 1.0);
        Assert.Equal(labels, Shown());
    }

    [Fact]
    public void A_period_without_scores_says_so_and_still_counts_down_to_its_end()
    {
        var rig = new TournamentRig();
        var reset = rig.Clock.Now.UtcDateTime.AddHours(3).AddMinutes(4).AddSeconds(6);
        // The own board has a reset time but no entries, so the countdown must not depend on the
        // player having a score.
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true)
            : c.Operation == "GetLeaderboardAroundPlayer" ? TournamentRig.Board(reset)
            : c.Operation == "GetLeaderboard" ? TournamentRig.Board(null)
            : null;
        rig.Click("WeeklyTournament");
        rig.Frame();
        Assert.Empty(rig.RowViews);
        Assert.True(rig.Shown("NoStandings"));
        rig.Clock.Now = rig.Clock.Now.AddSeconds(1);
        rig.Frame(1, dt: 1.0);
        Assert.Equal(["00 :", "03 :", "04 :", "05"], new[] { rig.Text("Days"), rig.Text("Hours"), rig.Text("Minutes"), rig.Text("Seconds") });
    }

    [Fact]
    public void Switching_tabs_leaves_one_countdown_for_the_page_on_screen()
    {
        var rig = new TournamentRig();
        var now = rig.Clock.Now.UtcDateTime;
        // The resets are far enough apart for the days label alone to tell the pages apart: after
        // one second they read 00, 07 and 19.
        var resets = new Dictionary<string, DateTime>
        {
            ["PlayerScoreDaily"] = now.AddHours(5),
            ["PlayerScore"] = now.AddDays(8),
            ["PlayerScoreMonthly"] = now.AddDays(20),
        };
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true)
            : c.Request is GetLeaderboardAroundPlayerRequest a ? TournamentRig.Board(resets[a.StatisticName!], (2, "Me", 9))
            : null;
        string Days() => rig.Text("Days");
        void Second()
        {
            // One simulated second, with the clock moved before the frame so that the frame
            // already sees the new time.
            rig.Clock.Now = rig.Clock.Now.AddSeconds(1);
            rig.Frame(1, dt: 1.0);
        }
        rig.Click("WeeklyTournament");
        rig.Frame();
        Second();
        Assert.Equal("07 :", Days());

        // The next page's own entry is on its way: the weekly countdown no longer writes the labels.
        rig.Held.Add("GetLeaderboardAroundPlayer");
        rig.Click("DailyTab");
        rig.Frame();
        // The call is kept so that it can be answered after the monthly page has been opened, out
        // of order.
        var daily = rig.Fake.Calls.Single(c => c.Request is GetLeaderboardAroundPlayerRequest { StatisticName: "PlayerScoreDaily" });
        rig.Click("MonthlyTab");
        rig.Frame();
        var monthly = rig.Fake.Calls.Single(c => c.Request is GetLeaderboardAroundPlayerRequest { StatisticName: "PlayerScoreMonthly" });
        for (var i = 0; i < 3; i++)
        {
            Second();
            // Changing the page puts the dashes back, and they must stay for three seconds while
            // no reset time is known for the new page.
            Assert.Equal(["-- :", "-- :", "-- :", "--"], new[] { Days(), rig.Text("Hours"), rig.Text("Minutes"), rig.Text("Seconds") });
        }
        // The daily answer comes late, for a page no longer on screen: it starts nothing and builds nothing.
        var rowsBefore = rig.RowViews.Count;
        // If this answer were accepted, the days label would turn to 00, since the daily reset is
        // five hours away.
        daily.Answer(TournamentRig.Board(resets["PlayerScoreDaily"], (0, "Me", 9)));
        Second();
        Assert.Equal("-- :", Days());
        Assert.Equal(rowsBefore, rig.RowViews.Count);

        monthly.Answer(TournamentRig.Board(resets["PlayerScoreMonthly"], (2, "Me", 9)));
        rig.Frame();
        for (var i = 0; i < 4; i++)
        {
            // Repeated for four seconds because a leftover countdown might overwrite the label
            // only on a later tick, with 00 or 07.
            Second();
            Assert.Equal("19 :", Days());
            Assert.Equal("monthly", rig.Menu.SelectedTab);
        }
    }

    [Fact]
    public void The_selected_tab_is_drawn_as_selected()
    {
        var rig = Open("DailyTournament", TournamentRig.Board(null), TournamentRig.Board(null, Top(2)));
        Volleo.Engine.Ui.UiButton Tab(string name) => rig.Obj(name).GetComponent<Volleo.Engine.Ui.UiButton>()!;
        Assert.Equal(rig.Menu.selectedTabColor, Tab("DailyTab").Background);
        Assert.Equal(rig.Menu.tabColor, Tab("WeeklyTab").Background);
        rig.Click("WeeklyTab");
        rig.Frame();
        Assert.Equal(rig.Menu.tabColor, Tab("DailyTab").Background);
        Assert.Equal(rig.Menu.selectedTabColor, Tab("WeeklyTab").Background);
        Assert.Equal(rig.Menu.selectedTabTextColor, Tab("WeeklyTab").TextColor);
        // If both colours were equal, the background checks above would pass without proving
        // anything.
        Assert.NotEqual(rig.Menu.tabColor, rig.Menu.selectedTabColor);
    }

    [Fact]
    public void A_player_far_down_the_list_finds_the_own_row_in_view()
    {
        // Position 40 lies inside the list of 50, so the player has a list row as well as the
        // added row at the end.
        var rig = Open("WeeklyTournament", TournamentRig.Board(null, (40, "Player40", 960)), TournamentRig.Board(null, Top(50)));
        var layout = rig.Rows.GetComponent<LeaderboardListLayout>()!;
        rig.Frame();
        // First picks the highlighted row within the list; the added own row is selected too but
        // comes later.
        var mine = rig.RowViews.First(r => r.selectedState.ActiveSelf);
        Assert.True(mine.GameObject.ActiveSelf);
        Assert.False(rig.RowViews[0].GameObject.ActiveSelf);
        // The layout shows RowsShown rows starting at first, so the last visible index is one less
        // than their sum.
        Assert.InRange(40, layout.first, layout.first + layout.RowsShown - 1);
    }

    /// <summary>
    /// Spaces and non-Latin letters are kept untouched; only an empty or null name is replaced by
    /// the placeholder.
    /// </summary>
    [Theory]
    [InlineData("PlayTester", "PlayTester")]
    [InlineData("  Two  Spaces ", "  Two  Spaces ")]
    [InlineData("Ünïcødé 名前", "Ünïcødé 名前")]
    [InlineData("", "(no name)")]
    [InlineData(null, "(no name)")]
    public void A_row_shows_the_name_as_stored(string? stored, string shown)
    {
        var rig = Open("WeeklyTournament", TournamentRig.Board(null), TournamentRig.Board(null, (0, stored, 12)));
        var row = Assert.Single(rig.RowViews);
        Assert.Equal(shown, row.userName);
        Assert.Equal(shown, row.GameObject.Name);
    }
}
