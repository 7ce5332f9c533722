using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Options;
using Volleo.Server.Accounts;
using Volleo.Server.Balances;
using Volleo.Server.Referrals;
using Volleo.Server.Storage;
using Volleo.Server.Withdrawals;
using static Volleo.Server.Storage.Sql;

namespace Volleo.Server.MoneyConsole;

/// <summary>An address cluster with the newest of its accounts, as the farms page lists it.</summary>
public sealed record AddressClusterRow(string Address, long Accounts, DateOnly LastDay, IReadOnlyList<string> Newest);

/// <summary>
/// What the farms page shows: the clusters found over the window ending at <see cref="FoundAt"/> with the settings of
/// that time.
/// </summary>
public sealed record FarmReport(DateTimeOffset FoundAt, double Seconds, IReadOnlyList<AddressClusterRow> Addresses,
    IReadOnlyList<WalletCluster> Wallets, IReadOnlyList<ReferralRing> Rings, IReadOnlyList<ReferralBurst> Bursts);

[JsonSerializable(typeof(FarmReport))]
internal sealed partial class FarmReportJson : JsonSerializerContext;

/// <summary>
/// Finds the farm clusters and keeps the latest report in the shared database, so every server's page shows it
/// without searching: looking for clusters reads the window's account origins, withdrawal feeders and referral
/// chains, which on a large database takes a good part of a second. <see cref="FarmReportRefresher"/> looks again
/// at every interval (one server of those sharing the database does, by taking the report's turn); the page can ask
/// for a new report at once.
/// </summary>
public sealed class FarmReportStore(ISqlStorage storage, AccountOriginStore origins, WithdrawalService withdrawals,
    ReferralClusterStore referrals, IOptions<MoneyConsoleOptions> options, TimeProvider time)
{
    public static readonly IReadOnlyList<string> SchemaSteps =
    [
        """
        CREATE TABLE farm_reports (
            id {BIGINT} PRIMARY KEY,
            found_at {BIGINT} NOT NULL,
            turn_taken_at {BIGINT},
            search {BIGINT} NOT NULL,
            next_search {BIGINT} NOT NULL,
            body TEXT NOT NULL
        );
        INSERT INTO farm_reports (id, found_at, search, next_search, body) VALUES (1, 0, 0, 0, '');
        """,
    ];

    /// <summary>A turn not given back within this time (its server stopped) may be taken by another server.</summary>
    public static readonly TimeSpan TurnLease = TimeSpan.FromMinutes(5);

    /// <summary>Looks for the clusters now; the search's number orders it against searches of other servers.</summary>
    public async Task<(long Search, FarmReport Report)> FindAsync()
    {
        var search = await storage.WriteAsync((c, tx) =>
        {
            using (var next = Command(c, tx, "UPDATE farm_reports SET next_search = next_search + 1 WHERE id = 1"))
                next.ExecuteNonQuery();
            return Convert.ToInt64(Scalar(c, tx, "SELECT next_search FROM farm_reports WHERE id = 1"));
        });
        var o = options.Value;
        var started = time.GetTimestamp();
        var now = time.GetUtcNow();
        var since = now - o.FarmWindow;
        var addresses = new List<AddressClusterRow>();
        foreach (var a in await origins.ClustersAsync(LedgerFigureStore.DayOf(since), o.MinAccountsPerAddress, 50))
        {
            var accounts = await origins.AccountsOfAsync(a.Address, 10);
            addresses.Add(new AddressClusterRow(a.Address, a.Accounts, a.LastDay, accounts.Select(x => x.PlayerId).ToList()));
        }
        var wallets = await withdrawals.WalletClustersAsync(o.MinPlayersPerWallet);
        var (rings, bursts) = await referrals.FindAsync(since, o.MinReferralBurst, o.ReferralBurstWithin);
        return (search, new FarmReport(now, time.GetElapsedTime(started).TotalSeconds, addresses, wallets, rings, bursts));
    }

    /// <summary>The latest report kept, or null when none was made yet.</summary>
    public Task<FarmReport?> LatestAsync() => storage.ReadAsync(c =>
        Scalar(c, null, "SELECT body FROM farm_reports WHERE id = 1") is string { Length: > 0 } body
            ? JsonSerializer.Deserialize(body, FarmReportJson.Default.FarmReport)
            : null);

    /// <summary>Keeps <paramref name="report"/> unless the report of a search started later is kept already (a
    /// search started after a change sees it; one started before may not).</summary>
    public Task SaveAsync(long search, FarmReport report)
    {
        var body = JsonSerializer.Serialize(report, FarmReportJson.Default.FarmReport);
        var at = report.FoundAt.ToUnixTimeMilliseconds();
        return storage.WriteAsync((c, tx) =>
        {
            using var update = Command(c, tx, "UPDATE farm_reports SET found_at = @at, search = @s, body = @b, turn_taken_at = NULL WHERE id = 1 AND search < @s",
                ("@at", at), ("@s", search), ("@b", body));
            update.ExecuteNonQuery();
            return 0;
        });
    }

    /// <summary>Finds the clusters now and keeps the report.</summary>
    public async Task<FarmReport> RefreshAsync()
    {
        var (search, report) = await FindAsync();
        await SaveAsync(search, report);
        return report;
    }

    /// <summary>
    /// Takes the turn to make the next report when the kept one is older than <paramref name="interval"/> and no other
    /// server holds the turn (or its lease ran out). True when this server should look now.
    /// </summary>
    public async Task<bool> TakeTurnAsync(TimeSpan interval)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var due = now - (long)interval.TotalMilliseconds;
        var leaseOver = now - (long)TurnLease.TotalMilliseconds;
        // A read first: most looks find the report fresh, and need no write at all.
        var fresh = await storage.ReadAsync(c =>
        {
            using var cmd = Command(c, null, "SELECT found_at, turn_taken_at FROM farm_reports WHERE id = 1");
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return true;
            var foundAt = Convert.ToInt64(r.GetValue(0));
            var taken = r.IsDBNull(1) ? (long?)null : Convert.ToInt64(r.GetValue(1));
            return foundAt > due || (taken is { } t && t > leaseOver);
        });
        if (fresh) return false;
        return await storage.WriteAsync((c, tx) =>
        {
            using var take = Command(c, tx,
                "UPDATE farm_reports SET turn_taken_at = @now WHERE id = 1 AND found_at <= @due AND (turn_taken_at IS NULL OR turn_taken_at <= @lease)",
                ("@now", now), ("@due", due), ("@lease", leaseOver));
            return take.ExecuteNonQuery() == 1;
        });
    }
}

/// <summary>Makes a new farm report at every <see cref="MoneyConsoleOptions.FarmReportInterval"/> (0: only when asked).</summary>
internal sealed class FarmReportRefresher(FarmReportStore store, IOptions<MoneyConsoleOptions> options, TimeProvider time,
    ILogger<FarmReportRefresher> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var interval = options.Value.FarmReportInterval;
        if (interval <= TimeSpan.Zero) return;
        var failing = false;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                if (await store.TakeTurnAsync(interval))
                {
                    var report = await store.RefreshAsync();
                    logger.LogDebug("Farm report made in {Seconds:0.000} s", report.Seconds);
                }
                failing = false;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Logged once per failing spell, not at every interval.
                if (!failing) logger.LogError(e, "Looking for farm clusters failed; it is tried again at every interval");
                failing = true;
            }
            // Looks at a tenth of the interval whether the report is due, so a server that stopped holding the
            // turn is followed soon by another.
            try { await Task.Delay(TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerSecond, interval.Ticks / 10)), time, stoppingToken); }
            catch (OperationCanceledException) { return; }
        }
    }
}
