/*
 * Covers what a player who cannot pay the entry fee sees and can do, and which texts follow from
 * the entry check's reply: its fee, the reward for a finished game and the prizes. The DVL balance
 * is set both in the backend and in the stored settings before the click, because the page chooses
 * its panel from the stored value and also requests the current one. Tests that need particular
 * reply fields write the JSON themselves.
 */
using Corvane.Volleo;

namespace Volleo.Game.Tests.Tournament;

/// <summary>
/// The missing-balance panel is no dead end: it shows the balance against the fee, says how tokens are earned and
/// offers PLAY, which starts a normal game; and every view of a tournament page shows the page's prize, as the
/// tutorial promises.
/// </summary>
public sealed class MissingBalanceTests
{
    /// <summary>
    /// Opens the weekly page with too little DVL. The assert at the end makes a balance that covers
    /// the fee fail here, before a test goes on with the wrong panel.
    /// </summary>
    private static TournamentRig Short(float dvl)
    {
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(false) : null;
        // The same figure on both sides keeps the later balance answer from changing the line
        // under test.
        rig.Balances["DVL"] = dvl;
        rig.Settings.SetFloat("DVL", dvl);
        rig.Click("WeeklyTournament");
        rig.Frame();
        Assert.True(rig.Shown("MissingBalancePanel"));
        return rig;
    }

    /// <summary>
    /// A fraction is kept as it is, and whole balances are written without decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, "You have 0 DVL \u2014 entry is 10 DVL")]
    [InlineData(3f, "You have 3 DVL \u2014 entry is 10 DVL")]
    [InlineData(9.5f, "You have 9.5 DVL \u2014 entry is 10 DVL")]
    public void The_panel_shows_the_balance_against_the_fee_and_how_tokens_are_earned(float dvl, string line)
    {
        var rig = Short(dvl);

        Assert.Equal(line, rig.Text("MissingBalanceLine"));
        Assert.Equal("Each finished game earns 1 DVL. Play to earn the entry.", rig.Text("MissingBalanceEarn"));
        Assert.True(rig.Shown("MissingBalancePlay"));
        Assert.True(rig.Shown("GetWallet"));
    }

    /// <summary>
    /// With a reported fee of 4, a balance of 3 is too little and 5 is enough. Against a fee of 10
    /// both would be short, so the second row fails if the reply's fee is ignored.
    /// </summary>
    [Theory]
    [InlineData(3f, "MissingBalancePanel")]
    [InlineData(5f, "EntryPanel")]
    public void The_panels_show_the_fee_the_server_reports(float dvl, string panel)
    {
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament"
            ? FakeBackend.Script("""{"type":"isEnrolledInTournament","success":false,"data":"","prizes":{},"runsLeft":0,"entryFee":4}""")
            : null;
        rig.Balances["DVL"] = dvl;
        rig.Settings.SetFloat("DVL", dvl);
        rig.Click("WeeklyTournament");
        rig.Frame(2);

        Assert.True(rig.Shown(panel));
        if (panel == "EntryPanel")
            Assert.Equal("ENTER FOR 4 DVL", rig.Obj("EnterTournament").GetComponent<Volleo.Engine.Ui.UiButton>()!.Label);
        else
        {
            Assert.Equal("You have 3 DVL \u2014 entry is 4 DVL", rig.Text("MissingBalanceLine"));
            Assert.Contains("You Need 4 DOVRELS", rig.Text("DovrelRequiredText"));
        }
    }

    /// <summary>
    /// A reward of 0 gets a sentence of its own that points to the wallet, since playing would not
    /// bring the player closer to the entry.
    /// </summary>
    [Theory]
    [InlineData(3, "Each finished game earns 3 DVL. Play to earn the entry.")]
    [InlineData(0, "Finished games earn no DVL on this server: get the Dovrel wallet to add some.")]
    public void The_panel_says_what_a_finished_game_earns_as_the_server_reports_it(int reward, string line)
    {
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament"
            ? FakeBackend.Script("{\"type\":\"isEnrolledInTournament\",\"success\":false,\"data\":\"\",\"prizes\":{},\"runsLeft\":0,\"entryFee\":10,\"gameReward\":" + reward + "}")
            : null;
        // 2 DVL stays below the fee of 10 in both cases, so the panel is open whatever the reward.
        rig.Balances["DVL"] = 2f;
        rig.Settings.SetFloat("DVL", 2f);
        rig.Click("WeeklyTournament");
        rig.Frame(2);

        Assert.True(rig.Shown("MissingBalancePanel"));
        Assert.Equal(line, rig.Text("MissingBalanceEarn"));
    }

    [Fact]
    public void A_balance_read_while_the_panel_is_open_updates_its_line()
    {
        var rig = Short(3f);
        // 4 is still below the fee, so the same panel stays open. The stored setting is left alone
        // here: the new figure has to come in through GetBalance.
        rig.Balances["DVL"] = 4f;
        WalletWithdraw.Instance!.GetBalance("DVL");
        rig.Frame(2);

        Assert.Equal("You have 4 DVL \u2014 entry is 10 DVL", rig.Text("MissingBalanceLine"));
    }

    [Fact]
    public void Play_on_the_panel_leaves_the_page_and_starts_a_normal_game_on_the_servers_seed()
    {
        var rig = Short(3f);
        // Counted before the click, so that the check below proves exactly one new startGame.
        var starts = rig.Fake.Calls.Count(c => c.Function == "startGame");

        rig.Click("MissingBalancePlay");
        rig.Frame(3);

        Assert.False(rig.Shown("TournamentPage"));
        Assert.False(rig.Shown("TitleCard"));
        Assert.Equal(starts + 1, rig.Fake.Calls.Count(c => c.Function == "startGame"));
        Assert.True(GameManager.Instance!.IsPlaying);
        // The game must not be marked as a tournament run, although it was started from a
        // tournament page.
        Assert.Equal(0, rig.Settings.GetInt(GameManager.TournamentLevelsKey));
        Assert.NotNull(Volleo.Game.Games.NormalGameService.Of(rig.Rt).Current);
    }

    /// <summary>
    /// Keys are statistic names: the weekly page uses PlayerScore, without a suffix. It is inserted
    /// into the reply as a JSON object, not as a quoted string.
    /// </summary>
    private const string Prizes = """{"PlayerScore":17000,"PlayerScoreDaily":250,"PlayerScoreMonthly":0}""";

    /// <summary>
    /// A prize of 0 is worded as no prize. The enrolled rows have a balance of 0, which shows that
    /// the fee no longer matters once a player is in.
    /// </summary>
    public static TheoryData<string, bool, float, string, string> Views => new()
    {
        // page, enrolled, balance, the view shown, the prize line
        { "DailyTournament", true, 0f, "LeaderboardView", "Top player wins 250 SATS" },
        { "WeeklyTournament", false, 3f, "MissingBalancePanel", "Top player wins 17,000 SATS" },
        { "WeeklyTournament", false, 50f, "EntryPanel", "Top player wins 17,000 SATS" },
        { "MonthlyTournament", true, 0f, "LeaderboardView", "No prize: played for the ranking" },
        { "MonthlyTournament", false, 3f, "MissingBalancePanel", "No prize: played for the ranking" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_view_of_a_page_shows_its_boards_prize(string page, bool enrolled, float dvl, string view, string prize)
    {
        var rig = new TournamentRig();
        // With two dollar signs, single braces are plain JSON and double braces insert values. The
        // bool is spelled out because C# would write it as True, which is not valid JSON.
        rig.Answers = c => c.Function == "isEnrolledInTournament"
            ? FakeBackend.Script($$"""{"type":"isEnrolledInTournament","success":{{(enrolled ? "true" : "false")}},"data":"","prizes":{{Prizes}},"runsLeft":{{(enrolled ? 1 : 0)}}}""")
            : null;
        rig.Balances["DVL"] = dvl;
        rig.Settings.SetFloat("DVL", dvl);
        rig.Click(page);
        rig.Frame(2);

        Assert.True(rig.Shown(view));
        Assert.True(rig.Shown("PagePrize"));
        Assert.Equal(prize, rig.Text("PagePrize"));
    }
}
