/*
 * Runs money movements inside a feature's own write work and then checks that the balances,
 * ledger, claim counters and the feature's table tell the same story. A test creates a store for
 * one provider, has OpenAsync add the tables, and passes WriteAsync a delegate whose SQL and
 * BalanceBook calls share one connection and transaction. The counting helpers read rows back
 * after the work has ended. Times derive from a fixed T0, not from a clock, so waits and day
 * limits come out the same on each run.
 */
using Microsoft.Extensions.Options;
using Volleo.Server.Balances;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>
/// Credits and debits another feature makes inside its own writer work (<see cref="BalanceBook"/>), on every configured
/// provider: they commit and roll back with that work, and the reward rules hold on that path as on the balances' own.
/// </summary>
public sealed class BalanceBookTests
{
    /// <summary>
    /// Noon UTC, so steps of a few seconds stay on one day and 86,400 seconds lead to the next.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>A feature's own table, written in the same work as the money.</summary>
    private static readonly IReadOnlyList<string> ProbeSteps =
        ["CREATE TABLE probe_orders (id TEXT PRIMARY KEY, player_id TEXT NOT NULL, amount {BIGINT} NOT NULL)"];

    /// <summary>
    /// Must run before the first write, as it creates the ledger and claim tables as well as the
    /// probe table. The returned store belongs to the StoreUnderTest, which the caller disposes.
    /// </summary>
    private static async Task<StoreSet> OpenAsync(StoreUnderTest s)
    {
        await s.Store.MigrateFeatureAsync("balances", new BalancesFeature().SchemaSteps);
        await s.Store.MigrateFeatureAsync("probe", ProbeSteps);
        return s.Store;
    }

    private static Task<long> CountAsync(ISqlStorage storage, string sql, string playerId) =>
        storage.ReadAsync(c => Convert.ToInt64(Sql.Scalar(c, null, sql, ("@p", playerId))));

    private static Task<long> LedgerRowsAsync(ISqlStorage storage, string playerId) =>
        CountAsync(storage, "SELECT COUNT(*) FROM ledger WHERE player_id = @p", playerId);

    /// <summary>
    /// Adds the rows of both claim tables; as counts can't be negative, a sum of 0 proves that both
    /// are empty.
    /// </summary>
    private static Task<long> ClaimRowsAsync(ISqlStorage storage, string playerId) =>
        CountAsync(storage, "SELECT (SELECT COUNT(*) FROM reward_claims WHERE player_id = @p) + " +
                            "(SELECT COUNT(*) FROM reward_days WHERE player_id = @p)", playerId);

    private static Task<long> OrdersAsync(ISqlStorage storage, string playerId) =>
        CountAsync(storage, "SELECT COUNT(*) FROM probe_orders WHERE player_id = @p", playerId);

    /// <summary>The limits of a built-in reason, as the function that pays it asks for them.</summary>
    private static ClaimLimit Limit(string reason, string symbol, long amount, DateTimeOffset now)
    {
        // Default options carry the built-in rules. The function name is read from the reason's
        // own entry, so the policy is asked as the function entitled to pay it, and the reason
        // must be one of the built-in ones.
        var options = new RewardPolicyOptions();
        return new RewardPolicy(Options.Create(options)).Check(reason, symbol, amount, now, options.Reasons[reason].Function)!;
    }

    [Theory]
    [MemberData(nameof(StorageTests.Providers), MemberType = typeof(StorageTests))]
    public async Task A_credit_and_a_debit_inside_a_feature_work_commit_with_its_rows(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var store = await OpenAsync(s);
        // Seeds 20 DVL in a separate work, so that the debit of 7 below has funds and leaves 13.
        await store.CreditAsync("p", "DVL", 20, "seed", T0);

        // Three writes in one transaction: the feature's row, a limited credit and a debit. The
        // outcomes are returned from the work and judged only after it has committed.
        var (credit, debit) = await store.WriteAsync("p", (c, tx) =>
        {
            Sql.Exec(c, tx, "INSERT INTO probe_orders (id, player_id, amount) VALUES ('o1', 'p', 7)");
            var credited = BalanceBook.Credit(c, tx, "p", "BTC", 10, "Spin Wheel", T0, Limit("Spin Wheel", "BTC", 10, T0));
            var debited = BalanceBook.Debit(c, tx, "p", "DVL", 7, "Probe Order", T0);
            return (credited, debited);
        });

        Assert.Equal(new CreditOutcome(CreditStatus.Credited, 10), credit);
        Assert.Equal(new DebitOutcome(DebitStatus.Debited, 13), debit);
        Assert.Equal(1, await OrdersAsync(store, "p"));
        Assert.Equal(10, await store.GetBalanceAsync("p", "BTC"));
        Assert.Equal(13, await store.GetBalanceAsync("p", "DVL"));
        Assert.Equal([10L], (await store.GetLedgerAsync("p", "BTC")).Select(e => e.Delta));
        Assert.Equal(["seed", "Probe Order"], (await store.GetLedgerAsync("p", "DVL")).Select(e => e.Reason));
        // The limited credit must also have counted as one claim for that day, or the daily limit
        // would not see payments made on this path.
        Assert.Equal(1, await store.GetDailyClaimsAsync("p", "Spin Wheel", RewardPolicy.DayOf(T0)));
        Assert.True((await store.AuditLedgerAsync()).Consistent);
    }

    [Theory]
    [MemberData(nameof(StorageTests.Providers), MemberType = typeof(StorageTests))]
    public async Task A_feature_work_that_fails_after_paying_leaves_no_balance_ledger_row_or_claim(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var store = await OpenAsync(s);
        await store.CreditAsync("rich", "DVL", 50, "seed", T0);

        // Two failing works in one writer group with a good one: each failure rolls back its own money only.
        var release = new TaskCompletionSource();
        // Keeps the writer busy so that the next three works queue up behind it and can be taken
        // as one group. The 10-second cap stops a failed test from blocking the writer for good.
        var held = s.Store.Owned!.Writer.EnqueueAsync((c, tx) => release.Task.Wait(TimeSpan.FromSeconds(10)));
        var paysThenFails = store.WriteAsync("p", (c, tx) =>
        {
            Sql.Exec(c, tx, "INSERT INTO probe_orders (id, player_id, amount) VALUES ('o1', 'p', 9)");
            BalanceBook.Credit(c, tx, "p", "BTC", 10, "Spin Wheel", T0, Limit("Spin Wheel", "BTC", 10, T0));
            BalanceBook.Credit(c, tx, "p", "DVL", 3, "Probe Prize", T0);
            return Fail();
        });
        var chargesThenFails = store.WriteAsync("rich", (c, tx) =>
        {
            // Proves that the money did move before the failure. Should this assertion fail, its
            // exception is not an InvalidOperationException, so the ThrowsAsync below would report
            // it.
            Assert.Equal(DebitStatus.Debited, BalanceBook.Debit(c, tx, "rich", "DVL", 30, "Probe Order", T0).Status);
            return Fail();
        });
        var good = store.WriteAsync("q", (c, tx) => BalanceBook.Credit(c, tx, "q", "BTC", 4, "Probe Prize", T0));
        // Released only after all three works are queued; doing it earlier could let the writer
        // take them one by one.
        release.SetResult();
        await held;

        await Assert.ThrowsAsync<InvalidOperationException>(() => paysThenFails);
        await Assert.ThrowsAsync<InvalidOperationException>(() => chargesThenFails);
        Assert.Equal(CreditStatus.Credited, (await good).Status);
        Assert.Equal(4, await store.GetBalanceAsync("q", "BTC"));

        // Empty rather than zero: the rollback must remove the balance rows themselves, both the
        // limited BTC credit and the unlimited DVL one.
        Assert.Empty(await store.GetBalancesAsync("p"));
        Assert.Equal(0, await LedgerRowsAsync(store, "p"));
        Assert.Equal(0, await ClaimRowsAsync(store, "p"));
        Assert.Equal(0, await OrdersAsync(store, "p"));
        // Back at 50, not 20, with the seed as the only ledger row: the debit of 30 has gone from
        // the balance and the ledger alike.
        Assert.Equal(50, await store.GetBalanceAsync("rich", "DVL"));
        Assert.Equal(1, await LedgerRowsAsync(store, "rich"));
        Assert.True((await store.AuditLedgerAsync()).Consistent);

        // Declared as int so that the lambdas have a result type for WriteAsync, although it never
        // returns.
        static int Fail() => throw new InvalidOperationException("the feature's own check failed after the money moved");
    }

    /// <summary>
    /// Reward reasons paid inside a feature's work, by the built-in rules: Level Reward at most once per 5 s and 100 a
    /// day; Spin Wheel 3 claims a day; Share Reward once per player. Each step is seconds after T0 and the status the
    /// credit must get.
    /// </summary>
    private static readonly (string Reason, string Symbol, long Amount, (int At, CreditStatus Status)[] Steps)[] Rules =
    [
        ("Level Reward", "DVL", 1, [(0, CreditStatus.Credited), (1, CreditStatus.TooSoon), (4, CreditStatus.TooSoon), (5, CreditStatus.Credited)]),
        ("Spin Wheel", "BTC", 10, [(0, CreditStatus.Credited), (1, CreditStatus.Credited), (2, CreditStatus.Credited),
            (3, CreditStatus.DailyClaimsExhausted), (86_400, CreditStatus.Credited)]),
        ("Share Reward", "BTC", 10, [(0, CreditStatus.Credited), (86_400 * 3, CreditStatus.ClaimsExhausted)]),
    ];

    /// <summary>
    /// Passes an index into Rules instead of the rule itself, which keeps the theory data to a
    /// plain string and number. Each provider gets one case per rule.
    /// </summary>
    public static TheoryData<string, int> RulesOnEveryProvider()
    {
        var data = new TheoryData<string, int>();
        foreach (var provider in StorageTests.Providers())
            for (var i = 0; i < Rules.Length; i++)
                data.Add(provider, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(RulesOnEveryProvider))]
    public async Task The_reward_rules_hold_for_a_credit_inside_a_feature_work(string provider, int rule)
    {
        var (reason, symbol, amount, steps) = Rules[rule];
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var store = await OpenAsync(s);
        // The balance expected after each step. A refused credit must leave it alone and still
        // report it: Spin Wheel gives 10, 20, 30, then 30 on refusal, and 40 the next day.
        var paid = 0L;
        for (var i = 0; i < steps.Length; i++)
        {
            var now = T0.AddSeconds(steps[i].At);
            // Asked anew for each step because the limit depends on the time. For Level Reward the
            // wait counts from the last paid credit: the step at 5 s is paid although one at 4 s
            // was refused.
            var limit = Limit(reason, symbol, amount, now);
            var order = "o" + i;
            // One work per step, so each credit is judged against claims that earlier steps have
            // already committed.
            var outcome = await store.WriteAsync("p", (c, tx) =>
            {
                var o = BalanceBook.Credit(c, tx, "p", symbol, amount, reason, now, limit);
                // The feature keeps its own row only for a credit that went through.
                if (o.Status == CreditStatus.Credited)
                    Sql.Exec(c, tx, "INSERT INTO probe_orders (id, player_id, amount) VALUES (@o, 'p', @a)", ("@o", order), ("@a", amount));
                return o;
            });
            if (outcome.Status == CreditStatus.Credited)
                paid += amount;
            Assert.Equal((steps[i].Status, paid), (outcome.Status, outcome.Balance));
        }
        // Refusals must leave neither a ledger row nor an order, so both counts equal the paid
        // steps: 2 for Level Reward, 4 for Spin Wheel and 1 for Share Reward.
        var credited = steps.Count(x => x.Status == CreditStatus.Credited);
        Assert.Equal(credited, (await store.GetLedgerAsync("p", symbol)).Count);
        Assert.Equal(credited, await OrdersAsync(store, "p"));
        Assert.True((await store.AuditLedgerAsync()).Consistent);
    }
}
