/*
 * Puts a prizes object into the entry check's reply and reads the reward text on the entry panel.
 * The page looks up its prize by statistic name: PlayerScoreDaily for the daily page, PlayerScore
 * for the weekly and PlayerScoreMonthly for the monthly one.
 */
namespace Volleo.Game.Tests.Tournament;

/// <summary>The entry panel promises the prize the server reports for the page's board, and nothing it does not.</summary>
public sealed class PrizeTextTests
{
    private const string Prizes = """{"PlayerScore":17000,"PlayerScoreDaily":250,"PlayerScoreMonthly":0}""";

    public static TheoryData<string, string> Pages => new()
    {
        { "DailyTournament", " The Top Player will get 250 SATS at the end of tournament" },
        { "WeeklyTournament", " The Top Player will get 17,000 SATS at the end of tournament" },
        { "MonthlyTournament", " This tournament pays no prize; it is played for the ranking" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_entry_panel_shows_the_prize_the_server_reports_for_the_page(string page, string text)
    {
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament"
            ? FakeBackend.Script($$"""{"type":"isEnrolledInTournament","success":false,"data":"Not enrolled","prizes":{{Prizes}}}""")
            : null;
        // 50 DVL covers the fee; with too little the missing-balance panel would open and the
        // reward text would stay empty.
        rig.Settings.SetFloat("DVL", 50f);
        rig.Click(page);
        rig.Frame();

        Assert.True(rig.Shown("EntryPanel"));
        Assert.Equal(text, rig.Text("RewardInfoText"));
    }

    [Fact]
    public void A_board_missing_from_the_reported_prizes_is_shown_as_paying_none()
    {
        var rig = new TournamentRig();
        // Only the weekly prize is reported, so the daily page must treat the absent key like a 0
        // and not show the 17,000.
        rig.Answers = c => c.Function == "isEnrolledInTournament"
            ? FakeBackend.Script("""{"type":"isEnrolledInTournament","success":false,"data":"Not enrolled","prizes":{"PlayerScore":17000}}""")
            : null;
        rig.Settings.SetFloat("DVL", 50f);
        rig.Click("DailyTournament");
        rig.Frame();

        Assert.Equal(" This tournament pays no prize; it is played for the ranking", rig.Text("RewardInfoText"));
    }
}
