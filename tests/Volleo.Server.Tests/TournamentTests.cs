/*
 * Exercises the weekly tournament from entry fee to prize, through calls to a running server and
 * through its store. Each test gets its own server in _s, logs players in with PlayerAsync, enrols
 * them and records scores with ScoreAsync. It then moves the server's clock past WeekEnd and
 * either calls PayEndedPeriodsAsync itself or restarts the server, whose start-up check pays. A
 * restart returns a new server that must be stored back in _s, because later calls and the final
 * disposal go through that field. Results are checked in the replies and also in the balances,
 * ledger and prize record.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Volleo.Server.Leaderboards;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>The weekly tournament's functions and prize through a real server (clock: Saturday 2025-03-01 12:00 UTC;
/// the week ends Monday 2025-03-03 00:00).</summary>
public sealed class TournamentTests : IAsyncLifetime
{
    /// <summary>
    /// The instant itself already belongs to the new week: with the clock set exactly here a player
    /// is no longer enrolled, while one minute earlier still resolves to the week that ended.
    /// </summary>
    private static readonly DateTimeOffset WeekEnd = new(2025, 3, 3, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test body. Tests that
    /// restart the server assign the new one here.
    /// </summary>
    private TestServer _s = null!;

    // Tickets outlive the months the clock moves through here.
    private static readonly Dictionary<string, string?> LongTickets = new() { ["Backend:TicketLifetime"] = "90.00:00:00" };

    // Without the periodic check, so a test decides when checks run (the check at start-up still runs).
    // The daily and monthly boards' prizes are off here: this class is about the weekly one (PeriodPrizeTests has them).
    private static readonly Dictionary<string, string?> ChecksByHand = new(LongTickets)
    {
        ["Tournament:PayoutCheckInterval"] = "00:00:00",
        ["Tournament:BoardPrizes:PlayerScoreDaily"] = "0",
        ["Tournament:BoardPrizes:PlayerScoreMonthly"] = "0",
        // addDovrel pays only a reason the operator configures; these tests configure one.
        ["RewardPolicy:Reasons:Dovrel Reward:Symbol"] = "DVL",
        ["RewardPolicy:Reasons:Dovrel Reward:MinAmount"] = "1",
        ["RewardPolicy:Reasons:Dovrel Reward:MaxAmount"] = "10",
        ["RewardPolicy:Reasons:Dovrel Reward:MinInterval"] = "00:01:00",
        ["RewardPolicy:Reasons:Dovrel Reward:MaxAmountPerDay"] = "50",
        ["RewardPolicy:Reasons:Dovrel Reward:Function"] = "addDovrel",
    };

    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so balances and
    /// clock changes made by one test do not reach the next.
    /// </summary>
    public async Task InitializeAsync() => _s = await TestServer.StartAsync(ChecksByHand);

    /// <summary>
    /// Closes whichever server the field holds at the end, which after a restart is the new one.
    /// </summary>
    public async Task DisposeAsync() => await _s.DisposeAsync();

    /// <summary>
    /// The opening balance is credited directly in the store, so the reward policy's limits play no
    /// part in it. It still goes through the ledger, which lets the later audits add up. With 0
    /// nothing is credited.
    /// </summary>
    private async Task<(string Ticket, string Id)> PlayerAsync(string name, long dovrels)
    {
        var (t, id) = await _s.LoginAsync("device-" + name);
        if (dovrels > 0)
            await _s.Store.CreditAsync(id, "DVL", dovrels, "seed", _s.Time.GetUtcNow());
        return (t, id);
    }

    /// <summary>
    /// The answer travels in "success", so false means "not enrolled" and not "the call failed".
    /// Asserting the status first keeps a refused call from being read as a plain no.
    /// </summary>
    private async Task<bool> EnrolledAsync(string ticket)
    {
        var reply = await _s.ExecuteAsync(ticket, "isEnrolledInTournament");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("isEnrolledInTournament", reply.Result.GetProperty("type").GetString());
        return reply.Result.GetProperty("success").GetBoolean();
    }

    /// <summary>
    /// Gives the player a score in three steps. The verified run has to come first, since a high
    /// score is accepted for a run that reached it; the statistic sent last, PlayerScore, is the
    /// one the prize record names.
    /// </summary>
    private async Task ScoreAsync(string ticket, int score)
    {
        await _s.GrantVerifiedRunAsync(ticket, score);
        Assert.Equal(HttpStatusCode.OK, (await _s.ExecuteAsync(ticket, "UpdateHighScore", new { amount = score })).Status);
        Assert.Equal(HttpStatusCode.OK, (await _s.PostAsync("UpdatePlayerStatistics",
            new { Statistics = new[] { new { StatisticName = "PlayerScore", Value = score } } }, ticket)).Status);
    }

    /// <summary>The enrolment check tells the page what entering costs and what a finished game pays, from the
    /// server's own settings.</summary>
    [Fact]
    public async Task The_enrolment_check_reports_the_fee_and_a_games_reward_as_configured()
    {
        // Settings are given at start, so this test needs a server of its own. The fee of 7
        // differs from the 10 charged in the other tests, so a fixed figure in the reply would not
        // pass. Copying ChecksByHand leaves the shared dictionary unchanged.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>(ChecksByHand)
        {
            ["Tournament:EntryFee"] = "7",
            ["Games:Reward"] = "3",
        });
        var (t, _) = await s.LoginAsync("device-reader");
        var reply = await s.ExecuteAsync(t, "isEnrolledInTournament");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal((7, 3), (reply.Result.GetProperty("entryFee").GetInt32(), reply.Result.GetProperty("gameReward").GetInt32()));
    }

    [Fact]
    public async Task The_fee_is_charged_once_per_week_and_refused_when_short_or_already_enrolled()
    {
        // With a fee of 10, a balance of 25 covers two weeks and leaves 5, while 9 is one short.
        var (rich, richId) = await PlayerAsync("rich", 25);
        var (poor, poorId) = await PlayerAsync("poor", 9);
        Assert.False(await EnrolledAsync(rich));

        var enrol = await _s.ExecuteAsync(rich, "enrollTournament");
        // The reply's data is the balance after the fee, as text: 25 - 10 = 15.
        Assert.Equal(("enrollTournament", true, "15"),
            (enrol.Result.GetProperty("type").GetString(), enrol.Result.GetProperty("success").GetBoolean(), enrol.Result.GetProperty("data").GetString()));
        Assert.True(await EnrolledAsync(rich));

        // The remaining 15 would cover another fee, so this refusal can only come from the
        // existing enrolment.
        var again = await _s.ExecuteAsync(rich, "enrollTournament");
        Assert.Equal((HttpStatusCode.BadRequest, "AlreadyEnrolled", 2007), (again.Status, again.Error, again.ErrorCode));
        var shortOf = await _s.ExecuteAsync(poor, "enrollTournament");
        Assert.Equal((HttpStatusCode.BadRequest, "InsufficientFunds", 2002), (shortOf.Status, shortOf.Error, shortOf.ErrorCode));
        Assert.Contains("10 DVL", shortOf.Root.GetProperty("errorMessage").GetString());
        Assert.False(await EnrolledAsync(poor));
        Assert.Equal((15L, 9L), (await _s.BalanceAsync(rich, "DVL"), await _s.BalanceAsync(poor, "DVL")));
        // One fee entry after two calls shows that the refused repeat wrote nothing to the ledger.
        Assert.Equal([-10L], (await _s.Store.GetLedgerAsync(richId, "DVL")).Where(e => e.Reason == TournamentService.FeeReason).Select(e => e.Delta));
        Assert.DoesNotContain(await _s.Store.GetLedgerAsync(poorId, "DVL"), e => e.Delta < 0);

        // The next week is a new tournament: not enrolled, and the fee is due again.
        _s.Time.SetUtcNow(WeekEnd);
        Assert.False(await EnrolledAsync(rich));
        // The balance carries over into the new week: 15 - 10 = 5.
        Assert.Equal("5", (await _s.ExecuteAsync(rich, "enrollTournament")).Result.GetProperty("data").GetString());
        Assert.True((await _s.Store.AuditLedgerAsync()).Consistent);
    }

    [Fact]
    public async Task The_top_enrolled_player_is_paid_once_after_the_week_ends_even_across_a_restart_and_a_second_server()
    {
        // Alpha and beta hold exactly one fee. Gamma has nothing and is never enrolled, so its
        // score must not win.
        var (a, aId) = await PlayerAsync("alpha", 10);
        var (b, bId) = await PlayerAsync("beta", 10);
        var (c, cId) = await PlayerAsync("gamma", 0);
        await _s.ExecuteAsync(a, "enrollTournament");
        await _s.ExecuteAsync(b, "enrollTournament");
        await ScoreAsync(a, 40);
        // Puts a clear order between the two scores of 40; the prize goes to the player who
        // reached the score first.
        _s.Time.Advance(TimeSpan.FromSeconds(5));
        await ScoreAsync(b, 40);       // ties alpha, later
        await ScoreAsync(c, 90);       // best score, but never paid the fee

        var tournaments = _s.Server.Services.GetRequiredService<TournamentService>();
        _s.Time.SetUtcNow(WeekEnd.AddSeconds(30)); // ended, but inside the settling delay
        Assert.Empty(await tournaments.PayEndedPeriodsAsync());
        Assert.Equal(0, await _s.BalanceAsync(a, "BTC"));

        // Starts at the same moment as the first server's clock, still inside the settling delay,
        // so the second server's own start-up check finds nothing to pay.
        var secondClock = new FakeTimeProvider(_s.Time.GetUtcNow());
        await using (var second = await TestServer.StartAsync(ChecksByHand, sharedFolder: _s.Folder, time: secondClock))
        {
            // Each server judges the end of the week by its own clock, so both have to move.
            // Nothing was due at 30 seconds and the prize is due at two minutes.
            _s.Time.SetUtcNow(WeekEnd.AddMinutes(2));
            secondClock.SetUtcNow(WeekEnd.AddMinutes(2));
            var others = second.Server.Services.GetRequiredService<TournamentService>();
            // Six checks run at once, three on each server, over the same folder. Their results
            // are joined, and exactly one payment may appear among all of them.
            var runs = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => (i % 2 == 0 ? tournaments : others).PayEndedPeriodsAsync()));
            Assert.Single(runs.SelectMany(r => r));
        }

        // A restart of the first server checks again at start and pays nothing more.
        _s = await _s.RestartAsync(ChecksByHand, new FakeTimeProvider(WeekEnd.AddHours(1)));
        // Alpha wins the tie, beta gets nothing for the later 40, and gamma's 90 does not count
        // without enrolment.
        Assert.Equal((17000L, 0L, 0L), (await _s.BalanceAsync(a, "BTC"), await _s.BalanceAsync(b, "BTC"), await _s.BalanceAsync(c, "BTC")));
        Assert.Single(await _s.Store.GetLedgerAsync(aId, "BTC"), e => e.Reason == TournamentService.PrizeReason && e.Delta == 17000);
        Assert.Empty(await _s.Store.GetLedgerAsync(bId, "BTC"));
        Assert.Empty(await _s.Store.GetLedgerAsync(cId, "BTC"));
        // The period is looked up one minute before the end, because WeekEnd itself would give the
        // following week's version.
        var version = _s.Server.Services.GetRequiredService<TournamentService>().CurrentPeriod(WeekEnd.AddMinutes(-1)).Version;
        Assert.Equal(new PrizeRecord("PlayerScore", version, aId, 17000, 40, false), await _s.Store.GetPrizeAsync("PlayerScore", version));
    }

    [Fact]
    public async Task A_server_started_after_the_week_ended_pays_the_prize_before_it_answers()
    {
        var (a, _) = await PlayerAsync("starter", 10);
        await _s.ExecuteAsync(a, "enrollTournament");
        await ScoreAsync(a, 12);
        // The periodic check is off and the test never calls PayEndedPeriodsAsync, so only the
        // check at start-up can have paid by the time the balance is read.
        _s = await _s.RestartAsync(ChecksByHand, new FakeTimeProvider(WeekEnd.AddDays(3)));
        Assert.Equal(17000, await _s.BalanceAsync(a, "BTC"));
    }

    /// <summary>
    /// Each row holds a label, the function, its arguments and the expected refusal. The values sit
    /// just past a limit where there is one: 1001 against a run cap of 1000, 11 against a MaxAmount
    /// of 10. Missing or wrongly typed arguments give InvalidParams, while well-formed ones that
    /// break a reward rule give RewardPolicyRefused.
    /// </summary>
    public static TheoryData<string, string, object, HttpStatusCode, string, int> RefusedCalls => new()
    {
        { "score over the run cap", "UpdateHighScore", new { amount = 1001 }, HttpStatusCode.BadRequest, "ScoreTooHigh", 2008 },
        { "fee marked as credit", "addDovrel", new { score = 5, type = "Dovrel Reward", timestamp = 1740830400L, isTournamentFee = true }, HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001 },
        { "reason of another function", "addDovrel", new { score = 1, type = "Level Reward", timestamp = 1740830400L, isTournamentFee = false }, HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001 },
        { "unknown reason", "addDovrel", new { score = 1, type = "Free Tokens", timestamp = 1740830400L, isTournamentFee = false }, HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001 },
        { "amount over the rule", "addDovrel", new { score = 11, type = "Dovrel Reward", timestamp = 1740830400L, isTournamentFee = false }, HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001 },
        { "no timestamp", "addDovrel", new { score = 1, type = "Dovrel Reward", isTournamentFee = false }, HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "flag as text", "addDovrel", new { score = 1, type = "Dovrel Reward", timestamp = 1L, isTournamentFee = "no" }, HttpStatusCode.BadRequest, "InvalidParams", 1000 },
        { "addDovrel reason through UpdateBalance", "UpdateBalance", new { amount = 1, type = "Dovrel Reward", symbol = "DVL" }, HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001 },
    };

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public async Task Refused_calls_change_nothing(string _, string function, object args, HttpStatusCode status, string error, int code)
    {
        // Starting from zero makes any payment visible as a balance other than 0. The empty
        // statistics below do the same for the refused score.
        var (t, id) = await PlayerAsync("refused", 0);
        var reply = await _s.ExecuteAsync(t, function, args);
        Assert.Equal((status, error, code), (reply.Status, reply.Error, reply.ErrorCode));
        Assert.Equal(0, await _s.BalanceAsync(t, "DVL"));
        Assert.Empty(await _s.Store.GetStatisticsAsync(id));
    }

    [Fact]
    public async Task AddDovrel_pays_its_reason_through_the_policy_with_the_rate_limit()
    {
        var (t, _) = await PlayerAsync("earner", 0);
        object Args(int score) => new { score, type = "Dovrel Reward", timestamp = 1740830400L, isTournamentFee = false };
        Assert.Equal("7", (await _s.ExecuteAsync(t, "addDovrel", Args(7))).Result.GetProperty("data").GetString());
        // The clock has not moved since the first payment, so the one-minute MinInterval refuses
        // this call.
        var soon = await _s.ExecuteAsync(t, "addDovrel", Args(1));
        Assert.Equal((HttpStatusCode.TooManyRequests, 1199), (soon.Status, soon.ErrorCode));
        _s.Time.Advance(TimeSpan.FromMinutes(1));
        // Exactly one minute is enough. The total is 7 + 1 = 8, so the refused call added nothing.
        Assert.Equal("8", (await _s.ExecuteAsync(t, "addDovrel", Args(1))).Result.GetProperty("data").GetString());

        // The run cap itself is a score that is accepted (for a run that reached it).
        await _s.GrantVerifiedRunAsync(t, 1000);
        // Together with the refused 1001 in RefusedCalls this pins the cap from both sides.
        Assert.Equal("1000", (await _s.ExecuteAsync(t, "UpdateHighScore", new { amount = 1000 })).Result.GetProperty("data").GetString());
    }
}
