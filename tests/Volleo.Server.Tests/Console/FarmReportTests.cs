using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Volleo.Server.MoneyConsole;

namespace Volleo.Server.Tests.Console;

/// <summary>The kept farm report: shared by the servers of one database, newest search wins, refreshed in the background.</summary>
public sealed class FarmReportTests
{
    private static readonly Dictionary<string, string?> Settings = new()
    {
        ["Referrals:RequireReferrerOlder"] = "false",
        ["Referrals:RequiredGames"] = "0",
        ["MoneyConsole:FarmReportInterval"] = "00:01:00",
    };

    private static async Task RingAsync(TestServer server, string prefix)
    {
        var a = await server.LoginAsync(prefix + "-a");
        var b = await server.LoginAsync(prefix + "-b");
        Assert.Equal(HttpStatusCode.OK, (await server.ExecuteAsync(a.Ticket, "RedeemReferral", new { referralCode = b.PlayFabId })).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.ExecuteAsync(b.Ticket, "RedeemReferral", new { referralCode = a.PlayFabId })).Status);
    }

    [Fact]
    public async Task A_report_made_on_one_server_is_read_on_another_and_a_later_search_is_never_replaced_by_an_earlier_one()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero));
        await using var one = await TestServer.StartAsync(new Dictionary<string, string?>(Settings) { ["MoneyConsole:FarmReportInterval"] = "0" }, time: time);
        await using var two = await TestServer.StartAsync(new Dictionary<string, string?>(Settings) { ["MoneyConsole:FarmReportInterval"] = "0" },
            sharedFolder: one.Folder, time: time);
        var storeOne = one.Server.Services.GetRequiredService<FarmReportStore>();
        var storeTwo = two.Server.Services.GetRequiredService<FarmReportStore>();
        Assert.Null(await storeTwo.LatestAsync());

        // A search starts before the ring is made and saves after a search that started later: the later one stays.
        var (early, earlyReport) = await storeOne.FindAsync();
        await RingAsync(one, "ring");
        var (late, lateReport) = await storeTwo.FindAsync();
        Assert.True(late > early);
        Assert.Empty(earlyReport.Rings);
        Assert.Single(lateReport.Rings);
        await storeTwo.SaveAsync(late, lateReport);
        await storeOne.SaveAsync(early, earlyReport);

        var kept = await storeOne.LatestAsync();
        Assert.NotNull(kept);
        Assert.Single(kept.Rings);
        Assert.Equal(lateReport.Rings[0].Players, kept.Rings[0].Players);
    }

    [Fact]
    public async Task The_refresher_makes_a_report_at_each_interval_and_only_one_server_takes_each_turn()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero));
        await using var one = await TestServer.StartAsync(Settings, time: time);
        await using var two = await TestServer.StartAsync(Settings, sharedFolder: one.Folder, time: time);
        var store = one.Server.Services.GetRequiredService<FarmReportStore>();

        // Right after the start the first report is due; one of the servers makes it.
        var first = await WaitForReportAsync(store, r => r is not null, time);
        Assert.Empty(first.Rings);
        await RingAsync(one, "later");
        // Within the interval the kept report stays as it was.
        time.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(first.FoundAt, (await store.LatestAsync())!.FoundAt);
        // Once the interval is over, the next look finds the ring.
        time.Advance(TimeSpan.FromSeconds(36));
        var next = await WaitForReportAsync(store, r => r is { Rings.Count: 1 }, time);
        Assert.True(next.FoundAt > first.FoundAt);

        // A turn is taken once: a second ask within the interval is refused on either server.
        var storeTwo = two.Server.Services.GetRequiredService<FarmReportStore>();
        Assert.False(await store.TakeTurnAsync(TimeSpan.FromMinutes(1)));
        Assert.False(await storeTwo.TakeTurnAsync(TimeSpan.FromMinutes(1)));
    }

    private static async Task<FarmReport> WaitForReportAsync(FarmReportStore store, Func<FarmReport?, bool> done, FakeTimeProvider time)
    {
        // The refresher wakes on the fake clock; nudge it by a second at a time (well within the interval).
        for (var i = 0; i < 400; i++)
        {
            if (await store.LatestAsync() is { } r && done(r)) return r;
            if (i % 20 == 19) time.Advance(TimeSpan.FromSeconds(1));
            await Task.Delay(25);
        }
        throw new TimeoutException("No farm report as expected was made");
    }
}
