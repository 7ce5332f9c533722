using System.Diagnostics;
using System.Data.Common;
using Microsoft.Extensions.Options;
using Volleo.Server.Storage;

namespace Volleo.Server.Metrics;

/// <summary>The figures of the operator console's dashboard, over all servers sharing the database.</summary>
/// <param name="From">Start of the window (exclusive): the calls and samples are those taken after it.</param>
/// <param name="To">The time the figures were read.</param>
/// <param name="Calls">Per client operation and per server function, busiest first.</param>
/// <param name="Servers">Every server that wrote a sample in the window.</param>
/// <param name="LoginsPerHour">Logins per UTC hour (oldest first, hours without any included).</param>
/// <param name="NewAccountsPerHour">Accounts created per UTC hour (oldest first).</param>
public sealed record DashboardSnapshot(
    DateTimeOffset From,
    DateTimeOffset To,
    IReadOnlyList<CallFigures> Calls,
    IReadOnlyList<ServerFigures> Servers,
    long RateLimited,
    IReadOnlyList<HourCount> LoginsPerHour,
    IReadOnlyList<HourCount> NewAccountsPerHour,
    DatabaseHealth Database);

/// <summary>One operation (<see cref="CallKinds.Operation"/>) or function (<see cref="CallKinds.Function"/>) over the
/// window: calls, refusals (answers 4xx), failures (answers 5xx, functions that failed), calls per second and the
/// latency percentiles over every server's calls (at most a quarter above the true value).</summary>
public sealed record CallFigures(string Kind, string Name, long Count, long Refused, long Failed, double PerSecond,
    double P50Ms, double P99Ms);

/// <summary>One server over the window. <paramref name="Reporting"/> is false when its last sample is older than
/// three sample intervals (it stopped or cannot reach the database).</summary>
public sealed record ServerFigures(string ServerId, DateTimeOffset LastSample, bool Reporting, long Requests,
    int WriteQueueDepth, int LargestWriteGroup, int ReplayWorkers, int ReplayBusy, int ReplayWaiting, long RateLimited);

public sealed record HourCount(DateTimeOffset Hour, long Count);

/// <summary>The shared database as this server sees it: whether it answers, how long a trivial query took, its
/// provider, its size and (PostgreSQL) its open connections. Null figures could not be read.</summary>
public sealed record DatabaseHealth(bool Reachable, double QueryMs, string Provider, long? SizeBytes, long? Connections);

/// <summary>
/// The dashboard's figures, read from the shared database only (every server's samples, accounts, sessions), so any
/// server answers the same figures for all of them. For the operator console.
/// </summary>
public sealed class DashboardFigures(MetricSampleStore samples, ISqlStorage storage, IOptions<MetricsOptions> metrics,
    IOptions<BackendOptions> backend, TimeProvider time)
{
    private const long HourMs = 3_600_000;

    public const int MaxMinutes = 7 * 24 * 60;
    public const int MaxHours = 7 * 24;

    /// <summary>
    /// The figures of the last <paramref name="minutes"/> minutes (calls, servers, rate limits) and the logins and new
    /// accounts of the last <paramref name="hours"/> hours (the hour running now included). Logins are counted from
    /// the live sessions (a session's start is its expiry less <c>Backend:TicketLifetime</c>), so they reach back at
    /// most one ticket lifetime.
    /// </summary>
    public async Task<DashboardSnapshot> GetAsync(int minutes = 15, int hours = 24, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(minutes, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minutes, MaxMinutes);
        ArgumentOutOfRangeException.ThrowIfLessThan(hours, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(hours, MaxHours);
        var now = time.GetUtcNow();
        var from = now - TimeSpan.FromMinutes(minutes);
        var database = await HealthAsync(ct);
        if (!database.Reachable)
            return new DashboardSnapshot(from, now, [], [], 0, [], [], database);

        var (stored, calls) = await samples.ReadSinceAsync(from);
        var seconds = (now - from).TotalSeconds;
        var callFigures = calls
            .GroupBy(c => (c.Kind, c.Name))
            .Select(g =>
            {
                var latency = new LatencyHistogram();
                foreach (var c in g)
                    latency.Add(c.Latency);
                var count = g.Sum(c => c.Count);
                return new CallFigures(g.Key.Kind, g.Key.Name, count, g.Sum(c => c.Refused), g.Sum(c => c.Failed),
                    count / seconds, latency.QuantileMs(0.5), latency.QuantileMs(0.99));
            })
            .OrderByDescending(c => c.Count).ThenBy(c => c.Kind, StringComparer.Ordinal).ThenBy(c => c.Name, StringComparer.Ordinal)
            .ToList();

        var every = metrics.Value.SampleInterval > TimeSpan.Zero ? metrics.Value.SampleInterval : TimeSpan.FromSeconds(10);
        var stale = now - 3 * every;
        var requests = calls.Where(c => c.Kind == CallKinds.Operation)
            .GroupBy(c => c.ServerId).ToDictionary(g => g.Key, g => g.Sum(c => c.Count), StringComparer.Ordinal);
        var servers = stored
            .GroupBy(s => s.ServerId)
            .Select(g =>
            {
                var last = g.MaxBy(s => s.At)!;
                return new ServerFigures(g.Key, last.At, last.At >= stale, requests.GetValueOrDefault(g.Key),
                    last.WriteQueueDepth, g.Max(s => s.LargestWriteGroup), last.ReplayWorkers, last.ReplayBusy,
                    last.ReplayWaiting, g.Sum(s => s.RateLimited));
            })
            .OrderBy(s => s.ServerId, StringComparer.Ordinal)
            .ToList();

        var firstHour = (now.ToUnixTimeMilliseconds() / HourMs - (hours - 1)) * HourMs;
        var lifetime = (long)backend.Value.TicketLifetime.TotalMilliseconds;
        var (logins, accounts) = await storage.ReadAsync(c => (
            PerHour(c, "SELECT (expires_at - @life) / 3600000, COUNT(*) FROM sessions WHERE expires_at >= @from + @life GROUP BY 1",
                firstHour, hours, ("@life", lifetime)),
            PerHour(c, "SELECT created_at / 3600000, COUNT(*) FROM players WHERE created_at >= @from GROUP BY 1",
                firstHour, hours)));
        return new DashboardSnapshot(from, now, callFigures, servers, stored.Sum(s => s.RateLimited), logins, accounts, database);
    }

    private static IReadOnlyList<HourCount> PerHour(DbConnection c, string sql, long firstHourMs, int hours,
        params (string, object?)[] args)
    {
        var counts = new long[hours];
        using var cmd = Sql.Command(c, null, sql, [("@from", firstHourMs), .. args]);
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var i = Convert.ToInt64(r.GetValue(0)) - firstHourMs / HourMs;
            if (i >= 0 && i < hours)
                counts[i] += Convert.ToInt64(r.GetValue(1));
        }
        return counts.Select((n, i) => new HourCount(DateTimeOffset.FromUnixTimeMilliseconds(firstHourMs + i * HourMs), n)).ToArray();
    }

    private async Task<DatabaseHealth> HealthAsync(CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            return await storage.ReadAsync(c =>
            {
                Sql.Scalar(c, null, "SELECT 1");
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (c.GetType().Name.StartsWith("Npgsql", StringComparison.Ordinal))
                    return new DatabaseHealth(true, ms, "PostgreSQL",
                        Number(c, "SELECT pg_database_size(current_database())"),
                        Number(c, "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database()"));
                var pages = Number(c, "PRAGMA page_count");
                var size = Number(c, "PRAGMA page_size");
                return new DatabaseHealth(true, ms, "SQLite", pages * size, null);
            });
        }
        catch (Exception ex) when (StorageFaults.IsUnavailable(ex) && !ct.IsCancellationRequested)
        {
            return new DatabaseHealth(false, Stopwatch.GetElapsedTime(started).TotalMilliseconds, "", null, null);
        }
    }

    private static long? Number(DbConnection c, string sql)
    {
        try
        {
            return Sql.Scalar(c, null, sql) is { } v ? Convert.ToInt64(v) : null;
        }
        catch (DbException)
        {
            return null; // no right to read it
        }
    }
}
