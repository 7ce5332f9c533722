/*
 * Plays fresh accounts against a test server with a clock the tests move by hand, and checks what
 * reward claims, posted statistics and tournament prizes pay or refuse. Each test case gets its
 * own instance, and so its own server, through InitializeAsync; two tests start a further server
 * with other settings. ClaimAsync and PlayAsync hold the shared steps. Results are read back
 * through balances, ledger rows and the ledger audit, so a refusal is checked by its effect as
 * well as by its error.
 */
using System.Text.Json;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Volleo.Server.Leaderboards;

namespace Volleo.Server.Tests;

/// <summary>
/// What a fresh account that never played can get out of the server: rewards within their daily limits, only the
/// game's own statistics, and prizes only for boards that pay them (clock: Saturday 2025-03-01 12:00 UTC).
/// </summary>
public sealed class MoneyLimitTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    private TestServer _s = null!;

    /// <summary>
    /// Tickets last 60 days because the board test keeps using one from 1 March to 1 April, 31 days
    /// later. That test also calls the payout itself and counts on finding the ended periods still
    /// unpaid.
    /// </summary>
    public async Task InitializeAsync() => _s = await TestServer.StartAsync(new Dictionary<string, string?>
    {
        ["Backend:TicketLifetime"] = "60.00:00:00",
        ["Tournament:PayoutCheckInterval"] = "00:00:00",
        // addDovrel pays only a reason the operator configures; this one is configured as the old built-in rule.
        ["RewardPolicy:Reasons:Dovrel Reward:Symbol"] = "DVL",
        ["RewardPolicy:Reasons:Dovrel Reward:MinAmount"] = "1",
        ["RewardPolicy:Reasons:Dovrel Reward:MaxAmount"] = "10",
        ["RewardPolicy:Reasons:Dovrel Reward:MinInterval"] = "00:01:00",
        ["RewardPolicy:Reasons:Dovrel Reward:MaxAmountPerDay"] = "50",
        ["RewardPolicy:Reasons:Dovrel Reward:Function"] = "addDovrel",
    });

    public async Task DisposeAsync() => await _s.DisposeAsync();

    /// <summary>
    /// Must agree with the reason configured in InitializeAsync: the spacing equals its
    /// MinInterval, and 5 claims of 10 reach its MaxAmountPerDay of 50 exactly.
    /// </summary>
    public static TheoryData<string, string, string, int, TimeSpan, int, long> DailyLimits => new()
    {
        // reason, function, symbol, amount per claim, time between claims, claims paid in a day, total paid
        { "Dovrel Reward", "addDovrel", "DVL", 10, TimeSpan.FromMinutes(1), 5, 50 },
    };

    /// <summary>
    /// The two functions take different bodies: addDovrel gets the amount as score and no symbol,
    /// the other gets amount and symbol. The timestamp is the starting time, 2025-03-01 12:00 UTC,
    /// in Unix seconds; it stays fixed while the server's clock moves on.
    /// </summary>
    private Task<WireReply> ClaimAsync(string ticket, string function, string reason, string symbol, int amount) =>
        function == "addDovrel"
            ? _s.ExecuteAsync(ticket, function, new { score = amount, type = reason, timestamp = 1740830400L, isTournamentFee = false })
            : _s.ExecuteAsync(ticket, function, new { amount, type = reason, symbol });

    [Theory]
    [MemberData(nameof(DailyLimits))]
    public async Task A_reason_pays_at_most_its_daily_limit_and_a_refusal_changes_nothing(string reason, string function,
        string symbol, int amount, TimeSpan spacing, int claims, long total)
    {
        var (t, id) = await _s.LoginAsync("claimer-" + reason);
        for (var i = 0; i < claims; i++)
        {
            var paid = await ClaimAsync(t, function, reason, symbol, amount);
            Assert.True(paid.Status == HttpStatusCode.OK, paid.Text);
            // Advances after the last claim too, so the next one at 12:05 respects the interval
            // and can only fail on the daily amount: 50 paid plus 10 is over 50.
            _s.Time.Advance(spacing);
        }
        Assert.Equal(total, await _s.BalanceAsync(t, symbol));

        var refused = await ClaimAsync(t, function, reason, symbol, amount);
        Assert.Equal((HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001), (refused.Status, refused.Error, refused.ErrorCode));
        // The wording is checked because the error name and code alone do not say which limit
        // refused the claim.
        Assert.Contains("a day", refused.Root.GetProperty("errorMessage").GetString());
        Assert.Equal(total, await _s.BalanceAsync(t, symbol));
        // One ledger row per paid claim, so the refused one left no row.
        Assert.Equal(claims, (await _s.Store.GetLedgerAsync(id, symbol)).Count);

        // The server's next UTC day pays again.
        _s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 2, 0, 0, 1, TimeSpan.Zero));
        // It is one second past midnight, only about twelve hours after the first claims, so the
        // limit follows the calendar day in UTC and not the last 24 hours.
        Assert.Equal(HttpStatusCode.OK, (await ClaimAsync(t, function, reason, symbol, amount)).Status);
        Assert.Equal(total + amount, await _s.BalanceAsync(t, symbol));
        Assert.True((await _s.Store.AuditLedgerAsync()).Consistent);
    }

    [Fact]
    public async Task The_wheel_pays_a_fresh_account_nothing_before_it_has_played()
    {
        var (t, id) = await _s.LoginAsync("claimer-wheel");
        // Asking for the wheel's prize without a spin pays nothing, whatever the amount.
        foreach (var amount in new[] { 50, 25, 5 })
            Assert.Equal("RewardPolicyRefused", (await ClaimAsync(t, "UpdateBalance", "Spin Wheel", "BTC", amount)).Error);
        // And an account that never played draws no spin to claim.
        for (var i = 0; i < 4; i++)
            Assert.Equal("PlayFirst", (await _s.ExecuteAsync(t, "SpinWheel")).Error);
        // Balance and ledger are both read: a credit followed by an equal debit would leave the
        // balance at zero but not the ledger empty.
        Assert.Equal(0, await _s.BalanceAsync(t, "BTC"));
        Assert.Empty(await _s.Store.GetLedgerAsync(id, "BTC"));
    }

    /// <summary>
    /// Traces the daily sum up to its limit of 150. A claim of 151 is refused although a single
    /// claim may reach 200; 100 and 40 make 140; 11 more would make 151 and is refused; 10 makes
    /// exactly 150 and is paid. The refused claims do not count towards the sum.
    /// </summary>
    [Fact]
    public async Task A_configured_reason_keeps_to_its_daily_amount_and_a_single_claim_above_it_is_refused()
    {
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["RewardPolicy:Reasons:Quest Reward:Symbol"] = "BTC",
            ["RewardPolicy:Reasons:Quest Reward:MaxAmount"] = "200",
            ["RewardPolicy:Reasons:Quest Reward:MaxAmountPerDay"] = "150",
        });
        var (t, _) = await s.LoginAsync("configured");
        Task<WireReply> Quest(int amount) => s.ExecuteAsync(t, "UpdateBalance", new { amount, type = "Quest Reward", symbol = "BTC" });
        Assert.Equal("RewardPolicyRefused", (await Quest(151)).Error);
        foreach (var amount in new[] { 100, 40 })
            Assert.Equal(HttpStatusCode.OK, (await Quest(amount)).Status);
        Assert.Equal("RewardPolicyRefused", (await Quest(11)).Error);
        Assert.Equal(HttpStatusCode.OK, (await Quest(10)).Status);
        Assert.Equal(150, await s.BalanceAsync(t, "BTC"));
    }

    /// <summary>
    /// Covers a name the game does not have, the two boards that are filled from PlayerScore and
    /// cannot be posted to, and a PlayerScore value that is out of range.
    /// </summary>
    public static TheoryData<string, int, HttpStatusCode, string> RefusedStatistics => new()
    {
        { "Coins", 5, HttpStatusCode.BadRequest, "InvalidParams" },
        { "PlayerScoreDaily", 500, HttpStatusCode.Forbidden, "NotAllowed" },
        { "PlayerScoreMonthly", 500, HttpStatusCode.Forbidden, "NotAllowed" },
        { "PlayerScore", 1001, HttpStatusCode.BadRequest, "InvalidParams" },
    };

    [Theory]
    [MemberData(nameof(RefusedStatistics))]
    public async Task Only_the_games_own_source_statistics_take_posted_values(string name, int value, HttpStatusCode status,
        string error)
    {
        var (t, id) = await _s.LoginAsync("stats-" + name + value);
        // The valid update stands first in the list, so a server that stored updates one by one
        // would already have written it when it reached the bad one.
        var reply = await _s.PostAsync("UpdatePlayerStatistics",
            new { Statistics = new object[] { new { StatisticName = "PlayerScore", Value = 3 }, new { StatisticName = name, Value = value } } }, t);
        Assert.Equal((status, error), (reply.Status, reply.Error));
        // The whole call is refused: not even the valid update went in.
        Assert.Empty(await _s.Store.GetStatisticsAsync(id));

        // The same account now posts a score backed by a verified run and succeeds. That one
        // PlayerScore post fills the daily and monthly statistics too.
        await _s.GrantVerifiedRunAsync(t, 7);
        Assert.Equal(HttpStatusCode.OK, (await _s.PostAsync("UpdatePlayerStatistics",
            new { Statistics = new[] { new { StatisticName = "PlayerScore", Value = 7 } } }, t)).Status);
        Assert.Equal(["PlayerScore", "PlayerScoreDaily", "PlayerScoreMonthly"],
            (await _s.Store.GetStatisticsAsync(id)).Select(r => r.Name).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Logs a player in, enrols it if asked and posts a score backed by a verified run of the same
    /// value. Enrolment follows the DVL credit and comes before the score. Returns the ticket for
    /// later balance checks.
    /// </summary>
    private async Task<string> PlayAsync(string name, int score, bool enrol)
    {
        var (t, id) = await _s.LoginAsync("period-" + name);
        if (enrol)
        {
            await _s.Store.CreditAsync(id, "DVL", 10, "seed", _s.Time.GetUtcNow());
            Assert.Equal(HttpStatusCode.OK, (await _s.ExecuteAsync(t, "enrollTournament")).Status);
        }
        await _s.GrantVerifiedRunAsync(t, score);
        Assert.Equal(HttpStatusCode.OK, (await _s.PostAsync("UpdatePlayerStatistics",
            new { Statistics = new[] { new { StatisticName = "PlayerScore", Value = score } } }, t)).Status);
        return t;
    }

    [Fact]
    public async Task The_daily_and_monthly_boards_pay_their_best_enrolled_player_once()
    {
        var best = await PlayAsync("best", 60, enrol: true);
        // Scores higher than the enrolled player, 90 against 60, so a payout that went by score
        // alone would pick the wrong account.
        var unpaid = await PlayAsync("unpaid", 90, enrol: false);
        var tournaments = _s.Server.Services.GetRequiredService<TournamentService>();

        // Sunday: Saturday's board is settled; the week and the month are still running.
        _s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 2, 0, 5, 0, TimeSpan.Zero));
        var day = Assert.Single(await tournaments.PayEndedPeriodsAsync());
        Assert.Equal(("PlayerScoreDaily", 17000L, 60), (day.Tournament, day.Amount, day.Score));
        Assert.Equal(17000, await _s.BalanceAsync(best, "BTC"));
        // A second run at the same moment finds nothing left to settle, so repeating the payout
        // does not pay twice.
        Assert.Empty(await tournaments.PayEndedPeriodsAsync());

        // Monday: the week is settled (the weekly prize); later, in April, March.
        _s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 3, 0, 5, 0, TimeSpan.Zero));
        // Entries without a player are filtered out, since only real payments matter here. Sunday
        // has ended by now as well, but nobody played on it.
        Assert.Equal(["PlayerScore"], (await tournaments.PayEndedPeriodsAsync()).Where(p => p.PlayerId is not null).Select(p => p.Tournament));
        _s.Time.SetUtcNow(new DateTimeOffset(2025, 4, 1, 0, 5, 0, TimeSpan.Zero));
        Assert.Equal(["PlayerScoreMonthly"], (await tournaments.PayEndedPeriodsAsync()).Where(p => p.PlayerId is not null).Select(p => p.Tournament));
        // One prize each for the daily, weekly and monthly board makes 51000.
        Assert.Equal(3 * 17000, await _s.BalanceAsync(best, "BTC"));
        Assert.Equal(0, await _s.BalanceAsync(unpaid, "BTC"));
        Assert.DoesNotContain(await tournaments.PayEndedPeriodsAsync(), p => p.PlayerId is not null);
        Assert.True((await _s.Store.AuditLedgerAsync()).Consistent);
    }

    /// <summary>
    /// PlayerScore has no setting here and reports 17000, the default, while a prize set to 0 is
    /// still listed as 0. The account has not enrolled, so the prizes are reported without
    /// enrolment.
    /// </summary>
    [Fact]
    public async Task The_enrolment_check_reports_every_boards_prize_as_configured()
    {
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Tournament:BoardPrizes:PlayerScoreDaily"] = "0",
            ["Tournament:BoardPrizes:PlayerScoreMonthly"] = "50000",
        });
        var (t, _) = await s.LoginAsync("prizes");
        var prizes = (await s.ExecuteAsync(t, "isEnrolledInTournament")).Result.GetProperty("prizes");
        Assert.Equal((17000L, 0L, 50000L), (prizes.GetProperty("PlayerScore").GetInt64(),
            prizes.GetProperty("PlayerScoreDaily").GetInt64(), prizes.GetProperty("PlayerScoreMonthly").GetInt64()));
    }
}
