/*
 * Tests that repeated log causes are condensed into a first line and periodic counts. The first
 * test drives LogThrottle directly with a fake clock and checks the exact lines. The second takes
 * the storage away from a running server and checks that the warnings account for every refused
 * request.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Volleo.Server.Hosting;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

public sealed class LogThrottleTests
{
    [Fact]
    public void A_repeated_cause_is_one_line_then_one_count_per_interval_and_starts_again_after_a_quiet_interval()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var lines = new LogCapture();
        using var throttle = new LogThrottle(lines.CreateLogger("test"), TimeSpan.FromSeconds(5), time);
        // The first callback writes the line for a new cause; the second writes the count of
        // repeats together with the time they cover.
        void Occur(string cause) => throttle.Log(cause,
            l => l.LogWarning("{Cause} happened", cause),
            (l, n, span) => l.LogWarning("{Cause} happened {Count} more times in {Seconds} s", cause, n, span.TotalSeconds));

        for (var i = 0; i < 1000; i++)
            Occur("outage");
        Occur("other");
        Assert.Equal(["outage happened", "other happened"], Texts(lines));

        // Advancing the fake clock is enough to bring out the count, with no further occurrence.
        // "other" happened once and has no repeats, so it gets no count line.
        time.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(["outage happened", "other happened", "outage happened 999 more times in 5 s"], Texts(lines));
        for (var i = 0; i < 10; i++)
        {
            time.Advance(TimeSpan.FromSeconds(1));
            Occur("outage");
        }
        // Counts at 10 s (4) and 15 s (5); the occurrence at 15 s waits for the next one.
        Assert.Equal(3, lines.Lines.Count(l => l.Contains("more times")));
        Assert.Contains("outage happened 5 more times in 5 s", Texts(lines)[^1]);

        // Quiet for more than an interval: the next occurrence is a line of its own again.
        time.Advance(TimeSpan.FromSeconds(5));
        // The occurrence left over from 15 s is counted in the first of these two intervals, and
        // the second passes with nothing to report. That empty interval is what makes the cause
        // new again.
        time.Advance(TimeSpan.FromSeconds(5));
        var before = lines.Lines.Count;
        Occur("outage");
        Assert.Equal("outage happened", Texts(lines)[before]);
    }

    [Fact]
    public async Task Requests_refused_while_the_storage_is_down_log_one_warning_and_then_their_count()
    {
        // The wrapped store reads this variable through a closure, so setting it later cuts off
        // the storage of a server that is already running.
        var down = false;
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:PlayerRequestsPerSecond"] = "0",
            ["Backend:RepeatedLogInterval"] = "00:00:01",
        }, services: services =>
        {
            // Takes the existing registration, which must be the single one and made with a
            // factory, and wraps what that factory creates.
            var inner = services.Single(d => d.ServiceType == typeof(ISqlStorage));
            services.Replace(ServiceDescriptor.Singleton<ISqlStorage>(sp =>
                WriteQueueTests.UnavailableStore.Wrap((ISqlStorage)inner.ImplementationFactory!(sp), () => down)));
        });
        // The login comes before the outage, so the requests below carry a ticket obtained while
        // the storage still worked.
        var (ticket, _) = await s.LoginAsync("outage-log");
        down = true;
        // Ten batches of 20 make 200 refusals: one is the first warning, and the other 199 must
        // appear in counts.
        for (var batch = 0; batch < 10; batch++)
        {
            var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
                s.ExecuteAsync(ticket, "GetBalance", new { symbol = "BTC" })));
            Assert.All(replies, r => Assert.Equal(HttpStatusCode.ServiceUnavailable, r.Status));
        }

        // The counts are written at the throttle's interval; one may be split over two intervals, so wait (bounded)
        // until the lines account for every refusal rather than for the first count line.
        List<string> Warnings() => s.Logs.Lines.Where(l => l.Contains("storage unavailable")).ToList();
        // Takes the last word before " more client operations" as the number, so "57 more client
        // operations refused" adds 57. Changing the wording of that message breaks this parsing.
        long Counted(List<string> lines) => lines.Where(l => l.Contains("more client operations refused"))
            .Sum(l => long.Parse(l.Split(" more client operations")[0].Split(' ')[^1]));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Counted(Warnings()) < 199 && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        // One snapshot serves all the checks below, so they judge the same lines.
        var warnings = Warnings();
        Assert.Single(warnings, l => l.Contains("refused: storage unavailable"));
        // Every refusal is in a line or a count.
        var counted = Counted(warnings);
        Assert.Equal(199, counted);
        // One first warning and at most three count lines may stand for the 200 refusals; the
        // lines are shown if there are more.
        Assert.True(warnings.Count <= 4, string.Join("\n", warnings));
    }

    /// <summary>
    /// Cuts each captured line after its first ": " and trims the end, which leaves the message
    /// text for exact comparison.
    /// </summary>
    private static List<string> Texts(LogCapture lines) =>
        lines.Lines.Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..].TrimEnd()).ToList();
}
