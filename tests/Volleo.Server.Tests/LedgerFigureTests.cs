/*
 * Tests the roll-up that sums ledger rows into daily figures and weekly earners. Each test writes
 * credits and debits with chosen timestamps through the store, runs CatchUpAsync on
 * LedgerFigureStore, and compares its return value, the number of rows summed, and the stored
 * figures with totals worked out separately. The fake clock decides which rows are old enough to
 * be summed.
 */
using Microsoft.Extensions.DependencyInjection;
using Volleo.Server.Balances;

namespace Volleo.Server.Tests;

/// <summary>
/// The ledger's daily figures: summed per UTC day, symbol and reason, and per player and week, from the ledger in
/// batches; two servers on one database rolling up at the same time sum every row once; rows younger than the settle
/// time wait.
/// </summary>
public sealed class LedgerFigureTests
{
    public static TheoryData<bool> Storages => new() { false, true };

    /// <summary>
    /// A batch of 100 is smaller than the 396 rows of the first test, so catching up there takes
    /// several batches. The default settle time of zero leaves no waiting period.
    /// </summary>
    private static Dictionary<string, string?> Settings(string settle = "00:00:00") => new()
    {
        ["LedgerFigures:SettleTime"] = settle,
        ["LedgerFigures:RollupInterval"] = "00:00:00",
        ["LedgerFigures:BatchRows"] = "100",
    };

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Two_servers_rolling_up_at_once_sum_every_ledger_row_once_per_day_reason_and_week(bool postgres)
    {
        if (postgres && StoreUnderTest.PostgresConnection is null) return; // needs VOLLEO_TEST_PG
        await using var db = postgres ? await PostgresDatabase.CreateAsync() : null;
        await using var a = await TestServer.StartAsync(Settings(), postgres: db?.ConnectionString);
        var t0 = a.Time.GetUtcNow(); // 2025-03-01 12:00 UTC, a Saturday
        var expected = new Dictionary<(long Day, string Reason), (long Credited, long Debited)>();
        var earned = new Dictionary<string, long>();
        for (var i = 0; i < 330; i++)
        {
            var player = "p" + (i % 7);
            // The offsets are 0, 19 and 38 hours, giving Saturday 12:00, Sunday 07:00 and Monday
            // 02:00, so the rows cross two day boundaries and one week boundary.
            var at = t0 + TimeSpan.FromHours(i % 3 * 19); // Saturday, Sunday and the next week's Monday
            var day = (long)Math.Floor(at.ToUnixTimeMilliseconds() / 86_400_000.0);
            var reason = i % 2 == 0 ? "Quest" : "Bonus";
            var amount = 1 + i % 11;
            await a.Store.CreditAsync(player, "BTC", amount, reason, at);
            var e = expected.GetValueOrDefault((day, reason));
            expected[(day, reason)] = (e.Credited + amount, e.Debited);
            // Earnings count credits of the first week alone: Monday's rows are left out, and the
            // debits below do not reduce them.
            if (LedgerFigureStore.WeekOf(day) == LedgerFigureStore.WeekOf(LedgerFigureStore.DayOf(t0)))
                earned[player] = earned.GetValueOrDefault(player) + amount;
            if (i % 5 == 0)
            {
                await a.Store.DebitAsync(player, "BTC", 1, "Shop", at);
                var d = expected.GetValueOrDefault((day, "Shop"));
                expected[(day, "Shop")] = (d.Credited, d.Debited + 1);
            }
        }
        // Moves the clock to Tuesday noon, past the latest row, so that no row lies in the future
        // when the roll-up runs.
        a.Time.Advance(TimeSpan.FromDays(3));
        await using var b = await TestServer.StartAsync(Settings(), sharedFolder: postgres ? null : a.Folder, time: a.Time,
            postgres: db?.ConnectionString);
        var fa = a.Server.Services.GetRequiredService<LedgerFigureStore>();
        var fb = b.Server.Services.GetRequiredService<LedgerFigureStore>();

        // Six calls run at once, three per server on the same data. Every fifth of the 330 credits
        // has a debit beside it, which makes 66 more rows, and a row summed twice or missed would
        // change the total of 396.
        var sums = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => (i % 2 == 0 ? fa : fb).CatchUpAsync()));
        Assert.Equal(330 + 66, sums.Sum());
        Assert.Equal(0, await fa.CatchUpAsync());

        var day0 = LedgerFigureStore.DayOf(t0);
        var rows = await fb.DaysAsync(day0, day0 + 5);
        // Both sides are sorted by day and then reason, so the order in which the store returns
        // its rows does not matter here.
        Assert.Equal(expected.OrderBy(x => x.Key.Day).ThenBy(x => x.Key.Reason, StringComparer.Ordinal)
                .Select(x => (x.Key.Day, x.Key.Reason, x.Value.Credited, x.Value.Debited)),
            rows.OrderBy(x => x.Day).ThenBy(x => x.Reason, StringComparer.Ordinal).Select(x => (x.Day, x.Reason, x.Credited, x.Debited)));
        var top = await fa.TopEarnersAsync(LedgerFigureStore.WeekOf(day0), "BTC", 3);
        Assert.Equal(earned.OrderByDescending(x => x.Value).ThenBy(x => x.Key, StringComparer.Ordinal).Take(3).Select(x => (x.Key, x.Value)),
            top.Select(x => (x.PlayerId, x.Earned)));
    }

    [Fact]
    public async Task Rows_younger_than_the_settle_time_wait_for_the_next_roll_up()
    {
        await using var s = await TestServer.StartAsync(Settings("00:01:00"));
        var figures = s.Server.Services.GetRequiredService<LedgerFigureStore>();
        var now = s.Time.GetUtcNow();
        // The rows are written out of time order: two minutes old, brand new, then five minutes
        // old.
        await s.Store.CreditAsync("old", "BTC", 5, "Quest", now - TimeSpan.FromMinutes(2));
        await s.Store.CreditAsync("new", "BTC", 7, "Quest", now);
        await s.Store.CreditAsync("older-id-later", "BTC", 9, "Quest", now - TimeSpan.FromMinutes(5));
        // The second row is not settled: the roll-up stops before it, even though a later row is.
        Assert.Equal(1, await figures.CatchUpAsync());
        Assert.Equal(5, Assert.Single(await figures.DaysAsync(0, 100_000)).Credited);
        // The second row is now exactly one minute old, which counts as settled. It and the row
        // behind it are summed, and 5 + 7 + 9 gives 21 in the same day's figure.
        s.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(2, await figures.CatchUpAsync());
        Assert.Equal(21, Assert.Single(await figures.DaysAsync(0, 100_000)).Credited);
    }
}
