/*
 * Stores per-server metric samples in two tables and reads them back for the whole group of
 * servers sharing the database. A write turns one ServerSample into one row of server-wide figures
 * plus one row per call, then prunes old rows of both tables through the same transaction. A read
 * runs one query per table and returns two separate lists, which the caller pairs by server id and
 * time. Both tables carry the same millisecond time as part of their key, so that value must be
 * identical in both.
 */
using System.Data.Common;
using Volleo.Server.Storage;

namespace Volleo.Server.Metrics;

/// <summary>One server's sample: what it did in the interval that ends at <paramref name="At"/>, and its queues then.</summary>
public sealed record ServerSample(string ServerId, DateTimeOffset At, TimeSpan Interval, int WriteQueueDepth,
    int LargestWriteGroup, int ReplayWorkers, int ReplayBusy, int ReplayWaiting, long RateLimited,
    IReadOnlyList<CallSnapshot> Calls);

/// <summary>A stored sample's server-wide figures (the calls are read apart).</summary>
public sealed record StoredSample(string ServerId, DateTimeOffset At, TimeSpan Interval, int WriteQueueDepth,
    int LargestWriteGroup, int ReplayWorkers, int ReplayBusy, int ReplayWaiting, long RateLimited);

/// <summary>A stored sample's figures of one operation or function.</summary>
public sealed record StoredCalls(string ServerId, DateTimeOffset At, string Kind, string Name, long Count, long Refused,
    long Failed, double P50Ms, double P99Ms, LatencyHistogram Latency);

/// <summary>
/// The samples every server writes into the shared database (tables metric_samples and metric_call_samples), and the
/// reads behind the dashboard's figures. Times are Unix milliseconds, as everywhere in storage.
/// </summary>
public sealed class MetricSampleStore(ISqlStorage storage)
{
    /// <summary>
    /// The string is not interpolated, so {BIGINT} stays in the text as a placeholder for the code
    /// that runs the steps. Both primary keys begin with server_id and cannot serve a search by
    /// time alone, hence the separate indexes on at, which the pruning and the reads filter by. No
    /// foreign key ties the tables together; WriteAsync keeps them in step.
    /// </summary>
    public static readonly IReadOnlyList<string> SchemaSteps =
    [
        """
        CREATE TABLE metric_samples (
            server_id TEXT NOT NULL,
            at {BIGINT} NOT NULL,
            interval_ms {BIGINT} NOT NULL,
            write_queue_depth INTEGER NOT NULL,
            write_group_max INTEGER NOT NULL,
            replay_workers INTEGER NOT NULL,
            replay_busy INTEGER NOT NULL,
            replay_waiting INTEGER NOT NULL,
            rate_limited {BIGINT} NOT NULL,
            PRIMARY KEY (server_id, at)
        );
        CREATE INDEX metric_samples_at ON metric_samples (at);
        CREATE TABLE metric_call_samples (
            server_id TEXT NOT NULL,
            at {BIGINT} NOT NULL,
            kind TEXT NOT NULL,
            name TEXT NOT NULL,
            calls {BIGINT} NOT NULL,
            refused {BIGINT} NOT NULL,
            failed {BIGINT} NOT NULL,
            p50_ms DOUBLE PRECISION NOT NULL,
            p99_ms DOUBLE PRECISION NOT NULL,
            latency TEXT NOT NULL,
            PRIMARY KEY (server_id, at, kind, name)
        );
        CREATE INDEX metric_call_samples_at ON metric_call_samples (at);
        """,
    ];

    /// <summary>Stores a sample and removes every server's samples from before <paramref name="keepFrom"/>, in one
    /// transaction.</summary>
    public Task WriteAsync(ServerSample sample, DateTimeOffset keepFrom) => storage.WriteAsync((c, tx) =>
    {
        // Computed once for both tables, so call rows match their sample. A second sample of the
        // same server in the same millisecond breaks the primary key and the insert fails.
        var at = sample.At.ToUnixTimeMilliseconds();
        Sql.Exec(c, tx,
            "INSERT INTO metric_samples (server_id, at, interval_ms, write_queue_depth, write_group_max, replay_workers, " +
            "replay_busy, replay_waiting, rate_limited) VALUES (@s, @at, @i, @q, @g, @w, @b, @r, @l)",
            ("@s", sample.ServerId), ("@at", at), ("@i", (long)sample.Interval.TotalMilliseconds),
            ("@q", sample.WriteQueueDepth), ("@g", sample.LargestWriteGroup), ("@w", sample.ReplayWorkers),
            ("@b", sample.ReplayBusy), ("@r", sample.ReplayWaiting), ("@l", sample.RateLimited));
        // A sample without calls leaves just its metric_samples row. Two calls with the same kind
        // and name in one sample would break the key.
        foreach (var call in sample.Calls)
        {
            // The quantiles are worked out at write time, while the histogram is stored as text
            // too, because percentiles of separate samples cannot be combined afterwards.
            Sql.Exec(c, tx,
                "INSERT INTO metric_call_samples (server_id, at, kind, name, calls, refused, failed, p50_ms, p99_ms, latency) " +
                "VALUES (@s, @at, @k, @n, @c, @r, @f, @p50, @p99, @h)",
                ("@s", sample.ServerId), ("@at", at), ("@k", call.Kind), ("@n", call.Name), ("@c", call.Count),
                ("@r", call.Refused), ("@f", call.Failed), ("@p50", call.Latency.QuantileMs(0.5)),
                ("@p99", call.Latency.QuantileMs(0.99)), ("@h", call.Latency.ToText()));
        }
        // The cut itself is kept: with a cut of 5000, a row at 5000 stays and one at 4999 goes.
        var cut = keepFrom.ToUnixTimeMilliseconds();
        // No filter on server_id, so rows of a server that has stopped are removed by those still
        // writing.
        Sql.Exec(c, tx, "DELETE FROM metric_call_samples WHERE at < @cut", ("@cut", cut));
        Sql.Exec(c, tx, "DELETE FROM metric_samples WHERE at < @cut", ("@cut", cut));
        return 0;
    });

    /// <summary>Every server's samples taken after <paramref name="from"/>, oldest first.</summary>
    public Task<(IReadOnlyList<StoredSample> Samples, IReadOnlyList<StoredCalls> Calls)> ReadSinceAsync(DateTimeOffset from) =>
        storage.ReadSnapshotAsync<(IReadOnlyList<StoredSample>, IReadOnlyList<StoredCalls>)>((c, tx) =>
        {
            // The bound is exclusive, so passing the time of a row already read does not return
            // that row again.
            var since = from.ToUnixTimeMilliseconds();
            var samples = new List<StoredSample>();
            using (var cmd = Sql.Command(c, tx,
                "SELECT server_id, at, interval_ms, write_queue_depth, write_group_max, replay_workers, replay_busy, " +
                "replay_waiting, rate_limited FROM metric_samples WHERE at > @from ORDER BY at, server_id", ("@from", since)))
            using (var r = cmd.ExecuteReader())
            {
                // Columns are read by position, so a change to the SELECT list must be repeated
                // here.
                while (r.Read())
                    samples.Add(new StoredSample(r.GetString(0), Time(r, 1), TimeSpan.FromMilliseconds(Long(r, 2)),
                        (int)Long(r, 3), (int)Long(r, 4), (int)Long(r, 5), (int)Long(r, 6), (int)Long(r, 7), Long(r, 8)));
            }
            var calls = new List<StoredCalls>();
            using (var cmd = Sql.Command(c, tx,
                "SELECT server_id, at, kind, name, calls, refused, failed, p50_ms, p99_ms, latency FROM metric_call_samples " +
                "WHERE at > @from ORDER BY at, server_id, kind, name", ("@from", since)))
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                    calls.Add(new StoredCalls(r.GetString(0), Time(r, 1), r.GetString(2), r.GetString(3), Long(r, 4),
                        Long(r, 5), Long(r, 6), r.GetDouble(7), r.GetDouble(8), LatencyHistogram.Parse(r.GetString(9))));
            }
            return (samples, calls);
        });

    /// <summary>
    /// Converts whatever integer type the provider hands back, since INTEGER and BIGINT columns may
    /// arrive as int or long.
    /// </summary>
    private static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));

    /// <summary>
    /// Times come back with offset zero and whole milliseconds, whatever offset the sample was
    /// written with.
    /// </summary>
    private static DateTimeOffset Time(DbDataReader r, int i) => DateTimeOffset.FromUnixTimeMilliseconds(Long(r, i));
}
