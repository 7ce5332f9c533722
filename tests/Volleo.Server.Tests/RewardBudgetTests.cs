using System.Net;
using Volleo.Server.Balances;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>The game's daily budget of a reward reason for all players together.</summary>
public sealed class RewardBudgetTests
{
    private const string Reason = "Budget Credit";

    /// <summary>A reason of 7 satoshis a credit, once per player and day, with a budget of 100 a day for everyone.</summary>
    private static Dictionary<string, string?> Budget(params (string Key, string Value)[] more)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Backend:PlayerRequestsPerSecond"] = "0",
            ["Backend:TicketLifetime"] = PendingReferralTests.LongTickets,
            [$"RewardPolicy:Reasons:{Reason}:Symbol"] = "BTC",
            [$"RewardPolicy:Reasons:{Reason}:MinAmount"] = "7",
            [$"RewardPolicy:Reasons:{Reason}:MaxAmount"] = "7",
            [$"RewardPolicy:Reasons:{Reason}:MaxClaimsPerDay"] = "1",
            [$"RewardPolicy:Reasons:{Reason}:MaxAmountPerDayAllPlayers"] = "100",
        };
        foreach (var (k, v) in more) settings[k] = v;
        return settings;
    }

    private static readonly object Credit = new { amount = 7, type = Reason, symbol = "BTC" };

    private static Task<long> UsedAsync(ISqlStorage storage, DateTimeOffset now) =>
        storage.ReadAsync(c => BalanceBook.BudgetUsed(c, null, Reason, RewardPolicy.DayOf(now)));

    [Fact]
    public async Task Past_its_budget_a_reward_pauses_for_everyone_counts_exactly_under_concurrent_credits_and_warns_once()
    {
        await using var s = await TestServer.StartAsync(Budget());
        var players = new List<(string Ticket, string Id)>();
        for (var i = 0; i < 30; i++) players.Add(await s.LoginAsync("budget" + i));

        var replies = await Task.WhenAll(players.Select(p => s.ExecuteAsync(p.Ticket, "UpdateBalance", Credit)));

        // 100 / 7: fourteen credits fit, the fifteenth would pass the budget.
        Assert.Equal(14, replies.Count(r => r.Status == HttpStatusCode.OK));
        var refused = replies.Where(r => r.Status != HttpStatusCode.OK).ToList();
        Assert.Equal(16, refused.Count);
        Assert.All(refused, r =>
        {
            WireTests.AssertError(r, HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001);
            Assert.Equal("This reward is paused for today; try again tomorrow", r.Root.GetProperty("errorMessage").GetString());
        });
        var balances = await Task.WhenAll(players.Select(p => s.Store.GetBalanceAsync(p.Id, "BTC")));
        Assert.Equal(98, balances.Sum());
        Assert.Equal(98, await UsedAsync(s.Store, s.Time.GetUtcNow()));
        // A refused credit counted nothing: no claim of the day, no ledger row.
        var paused = players.Where((_, i) => balances[i] == 0).ToList();
        foreach (var p in paused)
        {
            Assert.Empty(await s.Store.GetLedgerAsync(p.Id, "BTC"));
            Assert.Equal(0, await s.Store.GetDailyClaimsAsync(p.Id, Reason, RewardPolicy.DayOf(s.Time.GetUtcNow())));
        }
        // One more refusal, and still one warning for the reason and the day.
        WireTests.AssertError(await s.ExecuteAsync(paused[0].Ticket, "UpdateBalance", Credit), HttpStatusCode.BadRequest,
            "RewardPolicyRefused", 2001);
        Assert.Single(s.Logs.Lines, l => l.Contains("Warning") && l.Contains("daily budget") && l.Contains(Reason));

        // The next UTC day the reward is paid again (and warned about again once it runs out).
        s.Time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.OK, (await s.ExecuteAsync(paused[0].Ticket, "UpdateBalance", Credit)).Status);
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    [Fact]
    public async Task A_credit_its_other_limits_refuse_gives_its_budget_back()
    {
        await using var s = await TestServer.StartAsync(Budget(
            ($"RewardPolicy:Reasons:{Reason}:MaxClaimsPerDay", "0"),
            ($"RewardPolicy:Reasons:{Reason}:MaxClaimsPerPlayer", "1")));
        var (ticket, _) = await s.LoginAsync("once");
        Assert.Equal(HttpStatusCode.OK, (await s.ExecuteAsync(ticket, "UpdateBalance", Credit)).Status);
        WireTests.AssertError(await s.ExecuteAsync(ticket, "UpdateBalance", Credit), HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001);
        Assert.Equal(7, await UsedAsync(s.Store, s.Time.GetUtcNow()));
    }

    [Fact]
    public async Task Every_built_in_reason_has_a_budget_and_configuration_can_lift_it()
    {
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["RewardPolicy:Reasons:Spin Wheel:MaxAmountPerDayAllPlayers"] = "0",
            // Not built in (tokens come from play); an operator who configures it gets its default budget.
            ["RewardPolicy:Reasons:Dovrel Reward:Symbol"] = "DVL",
            ["RewardPolicy:Reasons:Dovrel Reward:MaxAmount"] = "10",
            ["RewardPolicy:Reasons:Dovrel Reward:Function"] = "addDovrel",
        });
        var policy = (RewardPolicy)s.Server.Services.GetService(typeof(RewardPolicy))!;
        foreach (var reason in new[] { "Level Reward", "Share Reward", "Referral Bonus", "Referral Reward", "Dovrel Reward" })
            Assert.True(policy.Rule(reason).MaxAmountPerDayAllPlayers > 0, reason);
        Assert.Equal(0, policy.Rule("Spin Wheel").MaxAmountPerDayAllPlayers);
    }

    [PostgresFact]
    public async Task Two_servers_crediting_at_once_count_the_budget_exactly()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        var settings = Budget(($"RewardPolicy:Reasons:{Reason}:MaxAmountPerDayAllPlayers", "350"));
        await using var a = await TestServer.StartAsync(settings, postgres: db.Via(5432));
        await using var b = await TestServer.StartAsync(settings, time: a.Time, postgres: db.Via(5432));
        var players = new List<(string Ticket, string Id)>();
        for (var i = 0; i < 80; i++) players.Add(await (i % 2 == 0 ? a : b).LoginAsync("pg-budget" + i));

        var replies = await Task.WhenAll(players.Select((p, i) => (i % 2 == 0 ? b : a).ExecuteAsync(p.Ticket, "UpdateBalance", Credit)));

        Assert.Equal(50, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(2001, r.ErrorCode));
        Assert.Equal(350, (await Task.WhenAll(players.Select(p => a.Store.GetBalanceAsync(p.Id, "BTC")))).Sum());
        Assert.Equal(350, await UsedAsync(a.Store, a.Time.GetUtcNow()));
        Assert.True((await a.Store.AuditLedgerAsync()).Consistent);
    }
}
