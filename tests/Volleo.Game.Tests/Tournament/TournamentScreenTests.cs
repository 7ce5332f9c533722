/*
 * Checks the tournament screens for a player who has no entry, and that panels are opaque. The
 * fake backend answers that the player is not enrolled, and the DVL balance then decides between
 * the entry panel and the missing-balance panel. From there the tests close back to the title card
 * or go through the standings and return, checking that no enrolment was sent.
 */
using Volleo.Engine.Ui;

namespace Volleo.Game.Tests.Tournament;

public sealed class TournamentScreenTests
{
    [Theory]
    [InlineData(0f, "MissingBalancePanel", "CloseMissingBalance")]
    [InlineData(25f, "EntryPanel", "CloseEntry")]
    public void The_missing_balance_and_entry_panels_close_back_to_the_title_card(float dvl, string panel, string close)
    {
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(false) : null;
        // Held only now, after the start-up reads have settled. A later balance read gets no
        // answer, so the DVL written to the settings below stays in force: 0 leads to the
        // missing-balance panel, 25 to the entry panel.
        rig.Held.Add("GetBalance");
        rig.Settings.SetFloat("DVL", dvl);
        rig.Click("WeeklyTournament");
        rig.Frame();
        Assert.True(rig.Shown(panel));

        rig.Click(close);
        rig.Frame();
        Assert.False(rig.Shown("TournamentPage"));
        Assert.False(rig.Shown(panel));
        Assert.True(rig.Shown("TitleCard"));
        // Nothing was paid on the way out.
        Assert.DoesNotContain(rig.Fake.Calls, c => c.Function == "enrollTournament");
    }

    [Theory]
    [InlineData(25f, "EntryPanel", "EntryStandings")]
    [InlineData(3f, "MissingBalancePanel", "MissingStandings")]
    public void A_player_without_an_entry_sees_the_standings_with_their_runs_and_ENTER_leads_back_to_the_entry(float dvl, string panel, string standings)
    {
        var rig = new TournamentRig();
        // The two boards are answered separately: the top holds positions 0 and 1, the player's
        // own surroundings hold position 12. The rows must join them in that order, giving Ann,
        // Bo, Me.
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(false)
            : c.Operation == "GetLeaderboardAroundPlayer" ? TournamentRig.Board(null, (12, "Me", 9))
            : c.Operation == "GetLeaderboard" ? TournamentRig.Board(null, (0, "Ann", 40), (1, "Bo", 12))
            : null;
        rig.Balances["DVL"] = dvl;
        // Balance reads are answered in this test, so the backend and the stored setting are given
        // the same amount; otherwise an answer could change which panel is due.
        rig.Settings.SetFloat("DVL", dvl);
        rig.Click("DailyTournament");
        rig.Frame();
        Assert.True(rig.Shown(panel));

        rig.Click(standings);
        rig.Frame(3);
        Assert.False(rig.Shown(panel));
        Assert.True(rig.Shown("LeaderboardRows"));
        Assert.Equal(["Ann", "Bo", "Me"], rig.RowViews.Select(r => r.userName));
        Assert.All(rig.RowViews.Take(2), r => Assert.True(r.watchButton!.Visible));
        var play = rig.Obj("PlayTournament").GetComponent<UiButton>()!;
        Assert.Equal("ENTER", play.Label);

        // ENTER checks the entry again and offers it; nothing was charged and no run was asked for.
        rig.Click("PlayTournament");
        rig.Frame(3);
        Assert.False(rig.Shown("LeaderboardRows"));
        Assert.True(rig.Shown(panel));
        Assert.Equal("PLAY", play.Label);
        Assert.DoesNotContain(rig.Fake.Calls, c => c.Function is "enrollTournament" or "startTournamentRun");
    }

    [Theory]
    [InlineData("TournamentPage")]
    [InlineData("MissingBalancePanel")]
    [InlineData("EntryPanel")]
    [InlineData("TutorialStep1")]
    [InlineData("TitleCard")]
    public void Pages_and_panels_hide_what_lies_below_them(string name)
    {
        // The panels are looked up by name whether shown or not. An alpha of 1 is what keeps the
        // screen below from showing through.
        var rig = new TournamentRig();
        var panel = rig.Obj(name).GetComponent<UiPanel>()!;
        Assert.Equal(1f, panel.Background.A);
    }

    [Fact]
    public void The_name_panel_card_hides_the_title_card()
    {
        var rig = new TournamentRig();
        // Here the opaque part is the card inside the panel, so the child is measured and not the
        // panel itself.
        var card = rig.Obj("UserNamePanel").FindChild("Card")!.GetComponent<UiPanel>()!;
        Assert.Equal(1f, card.Background.A);
    }
}
