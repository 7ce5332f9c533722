/*
 * Tests the server's measurements at three levels: the arithmetic of the latency buckets, the
 * counters and stored samples over a single store, and the dashboard figures of two running
 * servers on one database. MeterCapture records what the server's meter emits in this process, and
 * the counter test sums it by reason. The histogram tests lend their helpers to the sample tests,
 * which build call samples with Of and take expected percentiles from NearestRank. The storage and
 * server tests run once per database provider, on fixed or fake times, so that windows and hour
 * borders fall where the test puts them.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Volleo.Server.Hosting;
using Volleo.Server.Metrics;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>Records the measurements of the server's own meter whose tag <c>reason</c> (or any tag) has one value.</summary>
internal sealed class MeterCapture : IDisposable
{
    private readonly MeterListener _listener = new();
    /// <summary>
    /// Callbacks run on whichever thread records a measurement, so the collection has to accept
    /// concurrent writers.
    /// </summary>
    private readonly ConcurrentQueue<(string Instrument, double Value, Dictionary<string, object?> Tags)> _seen = new();

    public MeterCapture()
    {
        // Set before Start, which also reports the instruments that already exist. Only
        // instruments enabled here deliver measurements, so other meters in the process stay out.
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Name == ServerMeters.MeterName)
                listener.EnableMeasurementEvents(instrument);
        };
        // A listener needs a callback for each numeric type, and measurements of a type without
        // one are not delivered. All three widen to double and end in Add.
        _listener.SetMeasurementEventCallback<long>((i, v, tags, _) => Add(i, v, tags));
        _listener.SetMeasurementEventCallback<int>((i, v, tags, _) => Add(i, v, tags));
        _listener.SetMeasurementEventCallback<double>((i, v, tags, _) => Add(i, v, tags));
        _listener.Start();
    }

    /// <summary>
    /// The tag span is valid only during the callback, so the tags are copied before the
    /// measurement is queued.
    /// </summary>
    private void Add(Instrument i, double v, ReadOnlySpan<KeyValuePair<string, object?>> tags)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var t in tags)
            d[t.Key] = t.Value;
        _seen.Enqueue((i.Name, v, d));
    }

    /// <summary>The sum of an instrument's measurements tagged <paramref name="tag"/> = <paramref name="value"/>.</summary>
    public double Sum(string instrument, string tag, string value) => _seen
        .Where(m => m.Instrument == instrument && m.Tags.TryGetValue(tag, out var v) && Equals(v, value))
        .Sum(m => m.Value);

    public void Dispose() => _listener.Dispose();
}

public sealed class LatencyHistogramTests
{
    // Bucket upper bounds are 2^k * (1 + q/4): a duration lands in the first bucket whose bound is at least it.
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(1.0, 1.0)]
    [InlineData(2.0, 2.0)]
    [InlineData(3.0, 3.0)]
    [InlineData(4.5, 5.0)]
    [InlineData(7.0, 7.0)]
    [InlineData(1000.0, 1024.0)]
    [InlineData(1024.0, 1024.0)]
    [InlineData(1025.0, 1280.0)]
    [InlineData(40_000.0, 40_960.0)]
    [InlineData(2_000_000.0, 2_097_152.0)]
    public void A_duration_lands_in_the_first_bucket_whose_upper_bound_holds_it(double microseconds, double upper)
    {
        // Buckets are looked up by ticks of 100 ns, ten to a microsecond: 4.5 µs becomes 45 ticks
        // and lands under the bound 4 × 1.25 = 5.
        var bucket = LatencyBuckets.Of((long)(microseconds * 10));
        Assert.Equal(upper, LatencyBuckets.UpperMicroseconds(bucket));
        // Being the first fitting bucket means that the one below is too small: 1025 µs lands
        // under 1280, and the bound below is 1024. The lowest bucket has no neighbour to check.
        if (bucket > 0)
            Assert.True(LatencyBuckets.UpperMicroseconds(bucket - 1) < Math.Max(1, microseconds));
    }

    /// <summary>The nearest-rank quantile of a sample (the reference the histogram approximates).</summary>
    internal static double NearestRank(IEnumerable<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        // The rank counts from one, hence the minus one: the median of 1000 values is the 500th,
        // at index 499. The maximum keeps a quantile of 0 at the first value. The sample must not
        // be empty.
        return sorted[(int)Math.Max(0, Math.Ceiling(q * sorted.Length) - 1)];
    }

    /// <summary>
    /// Converts each duration to ticks and counts it in its bucket, so only the bucket survives,
    /// not the value: 500 ms is 500,000 µs and is counted under the bound 524,288.
    /// </summary>
    internal static LatencyHistogram Of(IEnumerable<double> milliseconds)
    {
        var counts = new long[LatencyBuckets.Count];
        foreach (var ms in milliseconds)
            counts[LatencyBuckets.Of(TimeSpan.FromMilliseconds(ms).Ticks)]++;
        return new LatencyHistogram(counts);
    }

    [Fact]
    public void Percentiles_of_merged_histograms_are_those_of_all_values_to_within_a_quarter()
    {
        // The fixed seed gives the same values on each run, so a failure can be repeated.
        var random = new Random(7);
        // The fast values lie between 0.2 and 2.2 ms and the slow ones between 20 and 220 ms. Of
        // the 1000 together, the 900th is still fast and the 990th is slow, so the quantiles test
        // both sides of the gap.
        var fast = Enumerable.Range(0, 900).Select(_ => 0.2 + random.NextDouble() * 2).ToArray();
        var slow = Enumerable.Range(0, 100).Select(_ => 20 + random.NextDouble() * 200).ToArray();
        var merged = Of(fast);
        // The slow half goes through its text form first, so a count lost in writing or parsing
        // would shift the total or the upper quantiles.
        merged.Add(LatencyHistogram.Parse(Of(slow).ToText()));
        Assert.Equal(1000, merged.Total);
        foreach (var q in new[] { 0.5, 0.9, 0.99, 1.0 })
        {
            var truth = NearestRank(fast.Concat(slow), q);
            var read = merged.QuantileMs(q);
            // A bound is at most 1.25 times the one below it, as with 1024 and 1280, so a quantile
            // read as its bucket's upper bound is never under the true value and at most a quarter
            // over it.
            Assert.InRange(read, truth, truth * 1.25);
        }
        // An empty histogram must answer 0, not fail for want of a rank.
        Assert.Equal(0, new LatencyHistogram().QuantileMs(0.5));
    }
}

public sealed class MetricsStorageTests
{
    private static readonly DateTimeOffset T0 = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public static TheoryData<string> Providers() => StorageTests.Providers();

    /// <summary>Holds the writer inside a first item until released, so the next items queue up as one group.</summary>
    private static (Task First, TaskCompletionSource Release) Block(ISqlStorage storage)
    {
        var release = new TaskCompletionSource();
        // Signals that the item is already running. Without waiting for it, the calls made next
        // could end up in the same group as the blocking item.
        var started = new ManualResetEventSlim();
        var first = storage.WriteAsync((c, tx) =>
        {
            started.Set();
            // This wait has no limit, so the caller must complete Release or the writer stays
            // blocked.
            release.Task.Wait();
            return 0;
        });
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        return (first, release);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Credits_and_debits_are_counted_once_when_their_group_commits_and_never_when_their_item_fails(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var store = s.Store;
        // The meter is shared by the whole process, so a reason of its own keeps this test's sums
        // apart from what other tests record.
        var reason = "Counted " + Guid.NewGuid().ToString("N")[..8];
        using var capture = new MeterCapture();
        // Gives p0 the funds for the debit below. It uses another reason and so stays out of the
        // sums.
        await store.CreditAsync("p0", "BTC", 50, "seed", T0);

        var (first, release) = Block(store);
        // Batched on PostgreSQL, run as work on SQLite; the failing item makes the group run again item by item.
        var credit = store.CreditAsync("p1", "BTC", 7, reason, T0);
        var debit = store.DebitAsync("p0", "BTC", 5, reason, T0);
        // The credit of 1000 is made before the throw. If amounts were counted when booked rather
        // than when committed, it would appear in the sum checked below.
        var failing = store.WriteAsync<int>("p2", (c, tx) =>
        {
            BalanceBook.Credit(c, tx, "p2", "BTC", 1000, reason, T0);
            throw new InvalidOperationException("the feature's own rows failed");
        });
        var credit2 = store.WriteAsync("p3", (c, tx) => BalanceBook.Credit(c, tx, "p3", "BTC", 11, reason, T0));
        release.SetResult();
        await first;
        // The three good items must succeed although one in their midst failed; its exception
        // reaches only its own caller.
        await Task.WhenAll(credit, debit, credit2);
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);

        Assert.Equal(0, await store.GetBalanceAsync("p2", "BTC"));
        // Counted are the credits of 7 and 11, which make 18, and the debit of 5. An item counted
        // again when its group is repeated would raise these numbers.
        Assert.Equal(2, capture.Sum("volleo.credits", "reason", reason));
        Assert.Equal(18, capture.Sum("volleo.credit.amount", "reason", reason));
        Assert.Equal(1, capture.Sum("volleo.debits", "reason", reason));
        Assert.Equal(5, capture.Sum("volleo.debit.amount", "reason", reason));

        // A refused debit and a credit its limit refuses count nothing.
        Assert.Equal(DebitStatus.Insufficient, (await store.DebitAsync("p1", "BTC", 1000, reason, T0)).Status);
        // No waiting time but a single claim, so the second credit is refused for the number of
        // claims and not for coming too soon.
        var once = new ClaimLimit(TimeSpan.Zero, MaxClaims: 1);
        Assert.Equal(CreditStatus.Credited, (await store.CreditAsync("p4", "BTC", 3, reason, T0, once)).Status);
        Assert.Equal(CreditStatus.ClaimsExhausted, (await store.CreditAsync("p4", "BTC", 3, reason, T0, once)).Status);
        // Only the first credit to p4 was added: 2 + 1 = 3 credits, and 18 + 3 = 21 in amount.
        Assert.Equal(3, capture.Sum("volleo.credits", "reason", reason));
        Assert.Equal(21, capture.Sum("volleo.credit.amount", "reason", reason));
        Assert.Equal(1, capture.Sum("volleo.debits", "reason", reason));
    }

    /// <summary>
    /// Creates the metric tables first, since no server runs here to do it, and hands back both
    /// sides: the store that writes samples and the figures that read them.
    /// </summary>
    private static async Task<(DashboardFigures Figures, MetricSampleStore Samples)> FiguresOver(StoreSet store, TimeProvider time)
    {
        await store.MigrateFeatureAsync("metrics", MetricSampleStore.SchemaSteps);
        var samples = new MetricSampleStore(store);
        return (new DashboardFigures(samples, store, Options.Create(new MetricsOptions()), Options.Create(new BackendOptions()), time),
            samples);
    }

    /// <summary>
    /// The count is the number of durations, so refused and failed calls are part of it and not
    /// added to it: 300 durations with 5 refused are 300 calls.
    /// </summary>
    private static CallSnapshot Calls(string kind, string name, long refused, long failed, params double[] ms) =>
        new(kind, name, ms.Length, refused, failed, LatencyHistogramTests.Of(ms));

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Samples_of_several_servers_add_up_per_call_and_old_ones_are_removed(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var time = new FakeTimeProvider(T0);
        var (figures, samples) = await FiguresOver(s.Store, time);
        var random = new Random(3);
        // Three latency ranges, 1 to 5, 30 to 60 and 2 to 10 ms. The 50 slow values are a tenth of
        // the 500, so the 99th percentile falls among them and is right only if the samples are
        // merged.
        var a1 = Enumerable.Range(0, 300).Select(_ => 1 + random.NextDouble() * 4).ToArray();
        var a2 = Enumerable.Range(0, 50).Select(_ => 30 + random.NextDouble() * 30).ToArray();
        var b1 = Enumerable.Range(0, 150).Select(_ => 2 + random.NextDouble() * 8).ToArray();

        var old = T0 - TimeSpan.FromHours(3);
        // After the interval come queue depth, largest write group, replay workers, busy, waiting
        // and rate-limited calls. The last argument of the write is the border before which
        // samples are removed; it lies before this sample's time in all four writes here, so the
        // sample stays until the later cleanup.
        await samples.WriteAsync(new ServerSample("alpha", old, TimeSpan.FromSeconds(10), 9, 9, 4, 4, 9, 99,
            [Calls(CallKinds.Operation, "ExecuteCloudScript", 0, 0, 500)]), old - TimeSpan.FromDays(1));
        // The same durations are stored as an operation and as a function, so a sum over both
        // kinds would count these requests twice.
        await samples.WriteAsync(new ServerSample("alpha", T0 - TimeSpan.FromMinutes(2), TimeSpan.FromSeconds(10), 3, 40, 4, 1, 0, 2,
            [Calls(CallKinds.Operation, "ExecuteCloudScript", 5, 1, a1), Calls(CallKinds.Function, "GetBalance", 2, 0, a1)]),
            T0 - TimeSpan.FromHours(4));
        await samples.WriteAsync(new ServerSample("alpha", T0 - TimeSpan.FromMinutes(1), TimeSpan.FromSeconds(60), 1, 12, 4, 0, 0, 3,
            [Calls(CallKinds.Operation, "ExecuteCloudScript", 0, 0, a2)]), T0 - TimeSpan.FromHours(4));
        await samples.WriteAsync(new ServerSample("beta", T0 - TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10), 7, 20, 2, 2, 5, 10,
            [Calls(CallKinds.Operation, "ExecuteCloudScript", 1, 0, b1), Calls(CallKinds.Operation, "LoginWithCustomID", 0, 2, 3, 4)]),
            T0 - TimeSpan.FromHours(4));

        var f = await figures.GetAsync(minutes: 15);
        var execute = Assert.Single(f.Calls, c => c.Name == "ExecuteCloudScript");
        Assert.Equal((CallKinds.Operation, 500L, 6L, 1L), (execute.Kind, execute.Count, execute.Refused, execute.Failed));
        // 300 + 50 + 150 calls, divided by the 900 seconds of the window and not by the time the
        // samples cover.
        Assert.Equal(500 / 900.0, execute.PerSecond, 6);
        var all = a1.Concat(a2).Concat(b1).ToArray();
        Assert.InRange(execute.P50Ms, LatencyHistogramTests.NearestRank(all, 0.5), LatencyHistogramTests.NearestRank(all, 0.5) * 1.25);
        Assert.InRange(execute.P99Ms, LatencyHistogramTests.NearestRank(all, 0.99), LatencyHistogramTests.NearestRank(all, 0.99) * 1.25);
        var balance = Assert.Single(f.Calls, c => c.Name == "GetBalance");
        Assert.Equal((CallKinds.Function, 300L, 2L), (balance.Kind, balance.Count, balance.Refused));
        Assert.Equal(["ExecuteCloudScript", "GetBalance", "LoginWithCustomID"], f.Calls.Select(c => c.Name));

        Assert.Equal(["alpha", "beta"], f.Servers.Select(x => x.ServerId));
        var alpha = f.Servers[0];
        // The latest sample's queues, the window's largest group, its refusals and requests (operations only).
        Assert.Equal((1, 40, 4, 0, 0, 5L, 350L), (alpha.WriteQueueDepth, alpha.LargestWriteGroup, alpha.ReplayWorkers,
            alpha.ReplayBusy, alpha.ReplayWaiting, alpha.RateLimited, alpha.Requests));
        Assert.False(alpha.Reporting); // last sample a minute old, more than three intervals of 10 s
        var beta = f.Servers[1];
        // Beta's 152 requests are its 150 script calls and two logins.
        Assert.Equal((7, 2, 5, 10L, 152L, true), (beta.WriteQueueDepth, beta.ReplayBusy, beta.ReplayWaiting, beta.RateLimited,
            beta.Requests, beta.Reporting));
        Assert.Equal(15, f.RateLimited);

        // The sample of three hours ago lies outside the 15 minutes but is kept (the writes kept four hours and more).
        var wide = await figures.GetAsync(minutes: DashboardFigures.MaxMinutes);
        // The widest window reaches back to the old sample and adds its single call to the 500.
        Assert.Equal(501, wide.Calls.Single(c => c.Name == "ExecuteCloudScript").Count);
        // The clock now stands at 14:00 and the next write removes what is older than 13:00, which
        // takes in all the samples so far.
        time.Advance(TimeSpan.FromHours(2));
        await samples.WriteAsync(new ServerSample("gamma", time.GetUtcNow(), TimeSpan.FromSeconds(10), 0, 0, 0, 0, 0, 0, []),
            time.GetUtcNow() - TimeSpan.FromHours(1));
        var after = await figures.GetAsync(minutes: DashboardFigures.MaxMinutes);
        Assert.Equal(["gamma"], after.Servers.Select(x => x.ServerId));
        Assert.Empty(after.Calls);
        // Counted in the table itself, because empty figures alone would not tell removed rows
        // from rows that are merely not shown.
        Assert.Equal(0, await s.Store.ReadAsync(c => Convert.ToInt64(Sql.Scalar(c, null, "SELECT COUNT(*) FROM metric_call_samples"))));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Logins_and_new_accounts_are_counted_per_hour_and_the_database_reports_healthy(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var now = new DateTimeOffset(2025, 3, 1, 12, 30, 0, TimeSpan.Zero);
        var time = new FakeTimeProvider(now);
        var (figures, _) = await FiguresOver(s.Store, time);
        var life = new BackendOptions().TicketLifetime;
        // Accounts made at 09:10, 11:59 and twice at 12:05; logins (sessions) at 09:10, 11:59, 12:05, 12:05 and 12:20.
        var made = new[] { now.AddMinutes(-200), now.AddMinutes(-31), now.AddMinutes(-25), now.AddMinutes(-25) };
        for (var i = 0; i < made.Length; i++)
        {
            var login = await s.Store.LoginAsync("device-" + i, create: true, made[i]);
            // A session is saved with its expiry and not its start, so the login's hour has to be
            // worked back from the ticket lifetime. The lifetime here must equal the one
            // FiguresOver gives the figures.
            await s.Store.SaveSessionAsync("hash-" + i, login!.Player.Id, made[i] + life);
        }
        // The account exists already, so this adds a login at 12:20 but no new account, and the
        // two series differ in the last hour.
        var again = await s.Store.LoginAsync("device-0", create: true, now.AddMinutes(-10));
        await s.Store.SaveSessionAsync("hash-again", again!.Player.Id, now.AddMinutes(-10) + life);
        // An account of four days ago lies outside the 24 hours asked for.
        await s.Store.LoginAsync("device-old", create: true, now.AddDays(-4));

        // Four hours at 12:30 means the current hour and the three before it, so the series starts
        // at 09:00.
        var f = await figures.GetAsync(minutes: 15, hours: 4);
        var hours = new[] { 9, 10, 11, 12 }.Select(h => new DateTimeOffset(2025, 3, 1, h, 0, 0, TimeSpan.Zero)).ToArray();
        // An hour without accounts is listed with 0, not left out. 11:59 counts for 11 and 12:05
        // for 12.
        Assert.Equal(hours.Zip(new long[] { 1, 0, 1, 2 }, (h, n) => new HourCount(h, n)), f.NewAccountsPerHour);
        Assert.Equal(hours.Zip(new long[] { 1, 0, 1, 3 }, (h, n) => new HourCount(h, n)), f.LoginsPerHour);
        Assert.True(f.Database.Reachable);
        Assert.Equal(provider == "postgres" ? "PostgreSQL" : "SQLite", f.Database.Provider);
        Assert.True(f.Database.SizeBytes > 0);
        if (provider == "postgres")
            Assert.True(f.Database.Connections >= 1);
    }
}

/// <summary>Two real servers on one database: each writes its own sample, and either reads the figures of both.</summary>
public sealed class DashboardServerTests
{
    public static TheoryData<string> Providers() => StorageTests.Providers();

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Each_server_samples_its_own_calls_and_the_figures_cover_both(string provider)
    {
        // Null on SQLite, which await using accepts by disposing nothing.
        await using var pg = provider == "postgres" ? await PostgresDatabase.CreateAsync() : null;
        var time = new FakeTimeProvider(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));
        // With the sample interval at zero, sampling is left to the test's own WriteSampleAsync
        // calls; a sample in between would split the counts. Only beta gets a request limit.
        Dictionary<string, string?> Settings(string id, bool limited) => new()
        {
            ["Metrics:SampleInterval"] = "00:00:00",
            ["Metrics:ServerId"] = id,
            ["Backend:PlayerRequestsPerSecond"] = limited ? "1" : "0",
            ["Backend:PlayerRequestBurst"] = "3",
        };
        await using var alpha = await TestServer.StartAsync(Settings("alpha", false), time: time, postgres: pg?.ConnectionString);
        // Without PostgreSQL the servers share a database through alpha's folder, so alpha has to
        // be started first.
        await using var beta = await TestServer.StartAsync(Settings("beta", true), time: time, postgres: pg?.ConnectionString,
            sharedFolder: pg is null ? alpha.Folder : null);

        var (t1, _) = await alpha.LoginAsync("device-a1");
        var (t2, _) = await alpha.LoginAsync("device-a2");
        for (var i = 0; i < 3; i++)
        {
            await alpha.BalanceAsync(t1, "BTC");
            await alpha.BalanceAsync(t2, "BTC");
        }
        // Both refused calls count as script calls, but only the second reaches a known function:
        // the unknown name must not appear in the figures, while the wrong parameter is a refusal
        // of GetBalance.
        Assert.Equal("UnknownFunction", (await alpha.ExecuteAsync(t1, "noSuchFunction")).Error);
        Assert.Equal("InvalidParams", (await alpha.ExecuteAsync(t1, "GetBalance", new { symbol = 5 })).Error);

        var (t3, _) = await beta.LoginAsync("device-b1");
        // How the 20 calls divide is not fixed in the test, so both outcomes are counted and the
        // expected figures are built from them.
        var answered = 0;
        var limited = 0;
        for (var i = 0; i < 20; i++)
        {
            var reply = await beta.ExecuteAsync(t3, "GetBalance", new { symbol = "BTC" });
            if (reply.Status == HttpStatusCode.OK) answered++;
            else if (reply.Status == HttpStatusCode.TooManyRequests) limited++;
        }
        Assert.Equal(20, answered + limited);
        Assert.True(limited > 0, "a burst of 3 and one request a second refuse some of 20 quick requests");

        var a = await alpha.Server.Services.GetRequiredService<MetricSampleWriter>().WriteSampleAsync();
        var b = await beta.Server.Services.GetRequiredService<MetricSampleWriter>().WriteSampleAsync();
        Assert.Equal(("alpha", "beta"), (a.ServerId, b.ServerId));

        // Read through beta: the figures come from the database, not from the reading server.
        var f = await beta.Server.Services.GetRequiredService<DashboardFigures>().GetAsync(minutes: 5);
        CallFigures Call(string kind, string name) => Assert.Single(f.Calls, c => c.Kind == kind && c.Name == name);
        Assert.Equal((3L, 0L, 0L), Counts(Call(CallKinds.Operation, "LoginWithCustomID")));
        // Six balance reads, two refused calls and beta's 20 make 28. The refusals are the two on
        // alpha and the rate-limited ones.
        Assert.Equal((6L + 2 + 20, 2L + limited, 0L), Counts(Call(CallKinds.Operation, "ExecuteCloudScript")));
        // A rate-limited call never gets as far as the function, so only beta's answered calls are
        // added to alpha's six reads and the one with the bad symbol.
        Assert.Equal((6L + 1 + answered, 1L, 0L), Counts(Call(CallKinds.Function, "GetBalance")));
        Assert.DoesNotContain(f.Calls, c => c.Name == "noSuchFunction");
        var e = Call(CallKinds.Operation, "ExecuteCloudScript");
        Assert.True(e.P50Ms > 0 && e.P50Ms <= e.P99Ms, $"p50 {e.P50Ms} p99 {e.P99Ms}");

        Assert.Equal(["alpha", "beta"], f.Servers.Select(x => x.ServerId));
        // Alpha's 10 requests are 2 logins, 6 balance reads and 2 refused calls; beta's 21 are 1
        // login and 20 reads, the limited ones included.
        Assert.Equal((10L, 0L), (f.Servers[0].Requests, f.Servers[0].RateLimited));
        Assert.Equal((21L, (long)limited), (f.Servers[1].Requests, f.Servers[1].RateLimited));
        Assert.All(f.Servers, x => Assert.True(x.Reporting && x.ReplayWorkers > 0));
        Assert.Equal(limited, f.RateLimited);
        Assert.Equal(3, f.NewAccountsPerHour.Sum(h => h.Count));
        Assert.Equal(3, f.LoginsPerHour.Sum(h => h.Count));
        Assert.True(f.Database.Reachable);

        // The next sample of a server holds only what came after the last one.
        var next = await alpha.Server.Services.GetRequiredService<MetricSampleWriter>().WriteSampleAsync();
        Assert.Empty(next.Calls);
        // The test does not move the fake clock between the two samples, yet the second must carry
        // a later time.
        Assert.True(next.At > a.At);
    }

    private static (long, long, long) Counts(CallFigures c) => (c.Count, c.Refused, c.Failed);
}
