/*
 * Walks a player through entering a tournament: the tutorial on a first visit, the entry check,
 * then the missing-balance panel, the entry panel or the leaderboard, and from the entry panel a
 * paid run. A test sets the rig's answers, settings and held calls first, then clicks and runs a
 * frame, because the click is what sends the requests. It then reads which panels are shown, the
 * stored settings and the backend calls. Taking Calls.Count beforehand limits the comparison to
 * calls made after that point.
 */
using Corvane.Volleo;
using Microsoft.Extensions.Logging;
using Volleo.Engine;
using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Tests.Tournament;

public sealed class EnrolmentTests
{
    [Fact]
    public void The_first_visit_shows_the_tutorial_and_sends_nothing_and_the_next_visit_checks_the_entry()
    {
        var rig = new TournamentRig(tutorialSeen: false);
        var before = rig.Fake.Calls.Count;
        rig.Click("WeeklyTournament");
        rig.Frame();

        Assert.True(rig.Shown("TournamentTutorial"));
        // Children 1 to 3 are compared and child 0 is left out; on opening, only the first of the
        // three may be active.
        Assert.Equal([true, false, false], new[] { 1, 2, 3 }.Select(i => rig.Lm.tutorial!.Children[i].ActiveSelf));
        // The flag is already stored while the first step is showing, not only after the last one
        // has been clicked.
        Assert.Equal(1, rig.Settings.GetInt("Tutorial"));
        Assert.Empty(rig.Fake.Calls.Skip(before));

        // The last step of the tutorial goes on with the page: now the entry is checked.
        rig.Click("TutorialNext1");
        rig.Click("TutorialNext2");
        Assert.True(rig.Shown("TutorialStep3"));
        rig.Click("TutorialNext3");
        rig.Frame();
        Assert.False(rig.Shown("TournamentTutorial"));
        // The skip still starts before the first click, so Single proves both that the tutorial
        // sent no check and that its last button sent exactly one.
        var check = Assert.Single(rig.Fake.Calls.Skip(before), c => c.Function == "isEnrolledInTournament");
        Assert.True(check.PlayStreamEvent);
        Assert.Null(check.Parameter);
    }

    /// <summary>
    /// 9.99 and 10 lie on either side of the fee, which shows that a balance equal to the fee is
    /// enough.
    /// </summary>
    public static TheoryData<float, bool, bool> Balances => new()
    {
        // stored DVL, missing-balance panel shown, entry panel shown
        { 0f, true, false },
        { 9.99f, true, false },
        { 10f, false, true },
        { 250f, false, true },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void A_player_who_is_not_enrolled_sees_the_entry_offer_only_with_the_fee_in_hand(float dvl, bool missing, bool entry)
    {
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(false) : null;
        // The balance compared is the stored one: the backend already holds a different figure.
        rig.Balances["DVL"] = 1000f;
        // A held call stays unanswered until the test answers it. The 1000 therefore cannot arrive
        // in time to influence which panel is chosen.
        rig.Held.Add("GetBalance");
        rig.Settings.SetFloat("DVL", dvl);
        var before = rig.Fake.Calls.Count;
        rig.Click("DailyTournament");
        rig.Frame();

        Assert.Equal(missing, rig.Shown("MissingBalancePanel"));
        Assert.Equal(entry, rig.Shown("EntryPanel"));
        Assert.False(rig.Shown("LeaderboardView"));
        Assert.False(rig.Shown("TournamentLoading"));
        Assert.Equal(dvl, rig.Lm.dovrelValue);
        // The text of the panel that was not chosen must stay empty, so filling both texts and
        // hiding one panel would fail here.
        Assert.Equal(missing ? "You Need 10 DOVRELS to Participate in Tournament" : "", rig.Text("DovrelRequiredText"));
        Assert.Equal(entry ? " The Top Player will get 17,000 SATS at the end of tournament" : "", rig.Text("RewardInfoText"));
        Assert.True(rig.Game.Log.Contains("RespData False"));
        // The balance is requested after the entry check has been answered, even though the panel
        // was picked from the stored figure.
        Assert.Equal(["isEnrolledInTournament", "GetBalance {\"symbol\":\"DVL\"}"], rig.CallsSince(before));
    }

    [Fact]
    public void An_enrolled_player_gets_the_page_and_its_leaderboard_requests()
    {
        var rig = new TournamentRig();
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(true) : null;
        // Holding the own entry freezes the page halfway: the view is open, the loading sign is
        // still on and no list has been requested.
        rig.Held.Add("GetLeaderboardAroundPlayer");
        var before = rig.Fake.Calls.Count;
        rig.Click("MonthlyTournament");
        rig.Frame();

        Assert.True(rig.Shown("LeaderboardView"));
        Assert.True(rig.Shown("TournamentLoading"));
        Assert.Equal("MONTHLY TOURNAMENT", rig.Text("PageTitle"));
        Assert.True(rig.Game.Log.Contains("RespData True"));
        Assert.True(rig.Game.Log.Contains("MONTHLY LeaderBoard"));
        // The comparison covers order as well as content: one balance request goes out before the
        // own-entry request and another after it. No GetLeaderboard follows, because that waits
        // for the held answer.
        Assert.Equal([
            "isEnrolledInTournament",
            "GetBalance {\"symbol\":\"DVL\"}",
            "GetLeaderboardAroundPlayer PlayerScoreMonthly 1",
            "GetBalance {\"symbol\":\"DVL\"}",
        ], rig.CallsSince(before));
    }

    public static TheoryData<object> CheckFailures => new()
    {
        FakeBackend.Error("The game server is not available", 0, "ConnectionError", 2),
        FakeBackend.ScriptError("enrolment store is down"),
    };

    [Theory]
    [MemberData(nameof(CheckFailures))]
    public void A_failed_entry_check_is_reported_and_offers_nothing(object failure)
    {
        var rig = new TournamentRig();
        // 50 DVL covers the fee, so taking a failed check for "not enrolled" would open the entry
        // panel and fail the test.
        rig.Settings.SetFloat("DVL", 50f);
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? failure : null;
        var before = rig.Fake.Calls.Count;
        rig.Click("WeeklyTournament");
        rig.Frame();

        Assert.False(rig.Shown("EntryPanel"));
        Assert.False(rig.Shown("MissingBalancePanel"));
        Assert.False(rig.Shown("TournamentLoading"));
        Assert.True(rig.Shown("ToastStrip"));
        Assert.StartsWith("Could not check your tournament entry", rig.Text("Message"));
        // An answered check is followed by a balance request; a failed one must stop here.
        Assert.Equal(["isEnrolledInTournament"], rig.CallsSince(before));
    }

    [Fact]
    public void Entering_pays_once_refreshes_the_balance_and_starts_a_run_that_counts_from_zero()
    {
        var rig = new TournamentRig();
        // Exactly the fee, the lowest balance that still opens the entry panel.
        rig.Settings.SetFloat("DVL", 10f);
        rig.Answers = c => c.Function == "isEnrolledInTournament" ? TournamentRig.Enrolled(false) : null;
        // A normal game left its count behind.
        rig.Settings.SetInt("TournamentScore", 37);
        rig.Click("WeeklyTournament");
        rig.Frame();
        // Held before the first tap, so that the second tap falls while the payment is unanswered.
        rig.Held.Add("enrollTournament");
        var before = rig.Fake.Calls.Count;
        rig.Click("EnterTournament");
        rig.Frame();
        rig.Click("EnterTournament"); // a second tap while the first is on its way
        Assert.False(rig.Obj("EnterTournament").GetComponent<Volleo.Engine.Ui.UiButton>()!.Interactable);
        rig.Fake.Pending("enrollTournament").Answer(FakeBackend.Script("""{"type":"enrollTournament","success":true,"data":"ok"}"""));
        rig.Frame();

        // The run is issued by the server before anything of it starts.
        Assert.Equal(["enrollTournament", "GetBalance {\"symbol\":\"DVL\"}", "startTournamentRun {\"layout\":1}"], rig.CallsSince(before));
        rig.Frame();
        Assert.Contains(rig.Game.Log.Lines, l => l.Level == LogLevel.Debug && l.Message == "cloudError");
        Assert.False(rig.Shown("TournamentPage"));
        Assert.False(rig.Shown("TitleCard"));
        Assert.True(rig.Shown("TournamentTimer"));
        Assert.True(GameManager.Instance!.IsPlaying);
        Assert.Equal(0, GameManager.Instance.nTurn);
        // The 37 left by the normal game must be back at 0, with both tournament flags at 1.
        Assert.Equal((1, 1, 0), (rig.Settings.GetInt("IsInTournament"), rig.Settings.GetInt("IAmPlayingTournamentLevels"), rig.Settings.GetInt("TournamentScore")));
        // The last argument is a number of decimal places, not a tolerance in seconds.
        Assert.Equal(120f, rig.Lm.timer!.timeRemaining, 1);
        Assert.True(rig.Game.Log.Contains("StartTournament"));
    }

    public static TheoryData<object> EntryFailures => new()
    {
        FakeBackend.Error("Not enough DVL", 400, "InsufficientFunds", 2002),
        FakeBackend.ScriptError("ledger unavailable"),
    };

    [Theory]
    [MemberData(nameof(EntryFailures))]
    public void A_refused_entry_is_reported_and_neither_refreshes_nor_starts_a_run(object failure)
    {
        var rig = new TournamentRig();
        rig.Settings.SetFloat("DVL", 10f);
        rig.Answers = c => c.Function switch
        {
            "isEnrolledInTournament" => TournamentRig.Enrolled(false),
            "enrollTournament" => failure,
            _ => null,
        };
        rig.Click("WeeklyTournament");
        rig.Frame();
        // Counted once the entry panel is open, so the entry check and its balance request are not
        // in the comparison below.
        var before = rig.Fake.Calls.Count;
        rig.Click("EnterTournament");
        rig.Frame();

        Assert.Equal(["enrollTournament"], rig.CallsSince(before));
        Assert.True(rig.Shown("EntryPanel"));
        // The button is disabled while the payment is pending, so a refusal has to enable it again
        // or the player could not retry.
        Assert.True(rig.Obj("EnterTournament").GetComponent<Volleo.Engine.Ui.UiButton>()!.Interactable);
        Assert.StartsWith("Could not enter the tournament", rig.Text("Message"));
        Assert.False(GameManager.Instance!.IsPlaying);
        Assert.Equal(0, rig.Settings.GetInt("IsInTournament"));
    }

    [Fact]
    public void Page_values_other_than_the_three_are_refused_and_opening_the_page_ends_a_run()
    {
        var rig = new TournamentRig();
        rig.Lm.GameObject.SetActive(true);
        // Set by hand to a known value, so that a refused call which still changed the type would
        // be noticed.
        rig.Lm.tournamentType = LeaderboardManager.TournamentType.MONTHLY;
        var before = rig.Fake.Calls.Count;
        // The capital in "Daily" is not forgiven, and the empty string throws as well instead of
        // falling back to some page.
        foreach (var bad in new[] { "Daily", "yearly", "" })
            Assert.Throws<ArgumentException>(() => rig.Lm.ShowTournament(bad));
        Assert.Equal(LeaderboardManager.TournamentType.MONTHLY, rig.Lm.tournamentType);
        Assert.Empty(rig.Fake.Calls.Skip(before));

        // The flags are written while the page is inactive, because it is the activation that has
        // to clear them.
        rig.Lm.GameObject.SetActive(false);
        rig.Settings.SetInt("IsInTournament", 1);
        rig.Settings.SetInt("IAmPlayingTournamentLevels", 1);
        rig.Lm.GameObject.SetActive(true);
        Assert.Equal((0, 0), (rig.Settings.GetInt("IsInTournament"), rig.Settings.GetInt("IAmPlayingTournamentLevels")));
        Assert.True(rig.Lm.isTimerActive);
        Assert.Same(rig.Lm, LeaderboardManager.instance);
    }
}
