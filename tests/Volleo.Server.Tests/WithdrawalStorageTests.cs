/*
 * Drives WithdrawalStore directly, without a server or a wallet, to check its bookkeeping under
 * concurrent calls. Withdrawals are opened against a balance and a daily limit, then marked paid,
 * refunded or taken for another attempt, and the balance and ledger audit are compared after the
 * moves. Time and day number are arguments, so leases and days are moved by passing other values
 * instead of waiting. The Withdrawals helper must run its migrations before the store is used.
 */
using Volleo.Server.Storage;
using Volleo.Server.Withdrawals;

namespace Volleo.Server.Tests;

/// <summary>The withdrawals' storage on every configured provider, and two servers' stores over one PostgreSQL database.</summary>
public sealed class WithdrawalStorageTests
{
    private static readonly DateTimeOffset T0 = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public static TheoryData<string> Providers() => StorageTests.Providers();

    private static async Task<WithdrawalStore> Withdrawals(StoreSet store)
    {
        var sql = (ISqlStorage)store;
        await sql.MigrateFeatureAsync("withdrawals", WithdrawalStore.SchemaSteps);
        // The withdrawal path reads the freeze of the players feature in its own transaction.
        await sql.MigrateFeatureAsync("players", Volleo.Server.Players.PlayerModeration.SchemaSteps);
        return new WithdrawalStore(sql);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Open_pay_refund_and_settle_keep_every_balance_equal_to_its_ledger(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var w = await Withdrawals(s.Store);
        var player = (await s.Store.LoginAsync("w", create: true, T0))!.Player.Id;
        await s.Store.CreditAsync(player, "BTC", 300, "Test Credit", T0);
        // The day is a plain number given to OpenAsync; a different number starts with an unused
        // limit.
        var day = 20000;

        // Twelve openings of 40 race against a balance of 300 and a limit of 200. Five fit (5 × 40
        // = 200), and the 100 left over would cover two more, so the limit is what refuses the
        // rest.
        var opened = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => w.OpenAsync(player, "acc", "BTC", 40, day, 200, T0, T0.AddMinutes(1))));
        Assert.Equal(5, opened.Count(o => o.Status == OpenStatus.Opened));
        Assert.All(opened.Where(o => o.Status != OpenStatus.Opened), o => Assert.Equal(OpenStatus.OverDailyLimit, o.Status));
        Assert.Equal(100, await s.Store.GetBalanceAsync(player, "BTC"));
        // Uses the next day so that the limit has room: 101 is under 200 but over the balance of
        // 100, leaving the balance as the reason.
        Assert.Equal(OpenStatus.Insufficient, (await w.OpenAsync(player, "acc", "BTC", 101, day + 1, 200, T0, T0)).Status);

        var ids = opened.Where(o => o.Withdrawal is not null).Select(o => o.Withdrawal!.Id).ToList();
        Assert.True(await w.MarkPaidAsync(ids[0], "dep-0", T0));
        Assert.False(await w.RefundAsync(ids[0], "late refusal", T0)); // paid stays paid
        Assert.True(await w.RefundAsync(ids[1], "refused", T0));
        Assert.False(await w.MarkPaidAsync(ids[1], "dep-1", T0)); // refunded stays refunded
        // 100 was left after the five debits, and the one refund of 40 brings it to 140; the
        // rejected second refund adds nothing.
        Assert.Equal(140, await s.Store.GetBalanceAsync(player, "BTC"));
        Assert.Equal(40, await w.PaidTotalAsync(player, "BTC"));
        // The refund gave the day 40 back: exactly one more fits.
        var last = await w.OpenAsync(player, "acc", "BTC", 40, day, 200, T0, T0.AddMinutes(1));
        Assert.Equal(OpenStatus.Opened, last.Status);
        ids.Add(last.Withdrawal!.Id);
        // The day now holds 40 paid, three pending of 40 and the new 40, which is 200, so even 1
        // more is refused.
        Assert.Equal(OpenStatus.OverDailyLimit, (await w.OpenAsync(player, "acc", "BTC", 1, day, 200, T0, T0.AddMinutes(1))).Status);

        // Pending ones (every one but the paid and the refunded) are taken once their lease ran out, one at a time.
        Assert.Null(await w.TakePendingAsync(T0, T0.AddMinutes(1)));
        // The leases ended at T0 plus one minute, so at plus two the four pending ones are due and
        // any of them may be returned.
        var taken = await w.TakePendingAsync(T0.AddMinutes(2), T0.AddMinutes(3));
        Assert.NotNull(taken);
        Assert.Contains(taken.Id, ids.Skip(2));
        // Taking a withdrawal renews its lease but leaves it pending, so the count is still four:
        // three from the race and the one opened later.
        Assert.Equal(4, (await w.ListAsync(player)).Count(r => r.State == WithdrawalState.Pending));
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    [PostgresFact]
    public async Task Two_servers_over_one_database_never_pass_the_daily_limit_together()
    {
        await using var s = await StoreUnderTest.CreateAsync("postgres");
        await using var other = await s.OpenSecondStoreAsync();
        var a = await Withdrawals(s.Store);
        // Runs the same migrations again on the database the first store has already migrated.
        var b = await Withdrawals(other);
        var player = (await s.Store.LoginAsync("two", create: true, T0))!.Player.Id;
        await s.Store.CreditAsync(player, "BTC", 1000, "Test Credit", T0);
        // Even and odd calls go to different stores, so a lock held inside one process could not
        // keep the limit. Six openings of 30 make 180 and a seventh would make 210, leaving 1000 -
        // 180 = 820.
        var results = await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            (i % 2 == 0 ? a : b).OpenAsync(player, "acc", "BTC", 30, 20001, 200, T0, T0)));
        Assert.Equal(6, results.Count(r => r.Status == OpenStatus.Opened));
        Assert.Equal(820, await s.Store.GetBalanceAsync(player, "BTC"));
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }
}
