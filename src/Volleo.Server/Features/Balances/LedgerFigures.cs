using System.ComponentModel.DataAnnotations;
using System.Data.Common;
using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using static Volleo.Server.Storage.Sql;

namespace Volleo.Server.Balances;

/// <summary>The ledger summed per UTC day, symbol and reason: credits and debits with their counts.</summary>
public sealed record LedgerDay(long Day, string Symbol, string Reason, long Credited, long Credits, long Debited, long Debits)
{
    public DateOnly Date => DateOnly.FromDayNumber((int)(Day + DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber));
}

/// <summary>What one player was credited in a UTC week (Monday to Sunday), refunds of withdrawals left out.</summary>
public sealed record LedgerEarner(string PlayerId, string Symbol, long Earned);

/// <summary>How far the daily figures reach: the last ledger row summed and when the figures were last brought on.</summary>
public sealed record LedgerRollupState(long LastId, DateTimeOffset? RolledAt);

/// <summary>Settings of the ledger's daily figures (section <c>LedgerFigures</c>).</summary>
public sealed class LedgerFigureOptions
{
    public const string Section = "LedgerFigures";

    /// <summary>How often new ledger rows are summed into the daily figures (0: only when a page asks).</summary>
    public TimeSpan RollupInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>How old a ledger row must be before it is summed: rows of transactions that began earlier but commit
    /// later (another server's) are still summed in order.</summary>
    public TimeSpan SettleTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Ledger rows summed per writer item (other writes run between two items).</summary>
    [Range(100, 1_000_000)]
    public int BatchRows { get; set; } = 5000;
}

/// <summary>
/// The ledger's figures for the operator: credits and debits per UTC day, symbol and reason, and each player's credits
/// per UTC week, kept in tables of their own (<c>ledger_days</c>, <c>ledger_earner_weeks</c>) that a roll-up brings on
/// from the ledger in id order. The ledger itself gains no index and no write: a page reads only the figures' tables
/// (a few rows per day), however large the ledger is. The roll-up's cursor (<c>ledger_rollup</c>) moves by a
/// conditional update, so servers sharing a database sum every row once.
/// </summary>
public sealed class LedgerFigureStore(ISqlStorage storage, IOptions<LedgerFigureOptions> options, TimeProvider time)
{
    public const long DayMs = 86_400_000;

    public static readonly IReadOnlyList<string> SchemaSteps =
    [
        """
        CREATE TABLE ledger_days (
            day {BIGINT} NOT NULL,
            symbol TEXT NOT NULL,
            reason TEXT NOT NULL,
            credited {BIGINT} NOT NULL,
            credits {BIGINT} NOT NULL,
            debited {BIGINT} NOT NULL,
            debits {BIGINT} NOT NULL,
            PRIMARY KEY (day, symbol, reason)
        );
        CREATE TABLE ledger_earner_weeks (
            week {BIGINT} NOT NULL,
            symbol TEXT NOT NULL,
            player_id TEXT NOT NULL,
            earned {BIGINT} NOT NULL,
            PRIMARY KEY (week, symbol, player_id)
        );
        CREATE INDEX ledger_earner_weeks_top ON ledger_earner_weeks (week, symbol, earned);
        CREATE TABLE ledger_rollup (
            id INTEGER PRIMARY KEY,
            last_id {BIGINT} NOT NULL,
            rolled_at {BIGINT} NOT NULL
        );
        INSERT INTO ledger_rollup (id, last_id, rolled_at) VALUES (1, 0, 0);
        """,
    ];

    /// <summary>The UTC week number of a UTC day number (weeks start on Monday; 1970-01-01 was a Thursday).</summary>
    public static long WeekOf(long day) => (long)Math.Floor((day + 3) / 7.0);

    public static long DayOf(DateTimeOffset t) => (long)Math.Floor(t.ToUnixTimeMilliseconds() / (double)DayMs);

    /// <summary>
    /// Sums the next rows of the ledger (at most <see cref="LedgerFigureOptions.BatchRows"/>, none younger than the
    /// settle time) into the figures; answers how many rows it summed (0: caught up, or another server moved the cursor
    /// first).
    /// </summary>
    public Task<int> RollUpOnceAsync()
    {
        var o = options.Value;
        var now = time.GetUtcNow();
        var settled = (now - o.SettleTime).ToUnixTimeMilliseconds();
        var batch = o.BatchRows;
        return storage.WriteAsync((c, tx) =>
        {
            var from = Convert.ToInt64(Scalar(c, tx, "SELECT last_id FROM ledger_rollup WHERE id = 1") ?? 0L);
            // The range ends before the first row that is not settled yet (ids in order along the primary key).
            long to = from;
            var rows = 0;
            using (var cmd = Command(c, tx, "SELECT id, created_at FROM ledger WHERE id > @from ORDER BY id LIMIT @n",
                       ("@from", from), ("@n", (long)batch)))
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                {
                    if (Convert.ToInt64(r.GetValue(1)) > settled) break;
                    to = Convert.ToInt64(r.GetValue(0));
                    rows++;
                }
            }
            if (rows == 0) return 0;
            if (Exec(c, tx, "UPDATE ledger_rollup SET last_id = @to, rolled_at = @now WHERE id = 1 AND last_id = @from",
                    ("@to", to), ("@now", now.ToUnixTimeMilliseconds()), ("@from", from)) != 1)
                return 0; // another server summed this range

            var days = new List<(long Day, string Symbol, string Reason, long Cr, long Crn, long De, long Den)>();
            using (var cmd = Command(c, tx,
                       "SELECT created_at / @dayMs, symbol, reason, " +
                       "SUM(CASE WHEN delta > 0 THEN delta ELSE 0 END), SUM(CASE WHEN delta > 0 THEN 1 ELSE 0 END), " +
                       "SUM(CASE WHEN delta < 0 THEN -delta ELSE 0 END), SUM(CASE WHEN delta < 0 THEN 1 ELSE 0 END) " +
                       "FROM ledger WHERE id > @from AND id <= @to GROUP BY created_at / @dayMs, symbol, reason",
                       ("@dayMs", DayMs), ("@from", from), ("@to", to)))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    days.Add((Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3)),
                        Convert.ToInt64(r.GetValue(4)), Convert.ToInt64(r.GetValue(5)), Convert.ToInt64(r.GetValue(6))));
            foreach (var d in days)
                Exec(c, tx,
                    "INSERT INTO ledger_days (day, symbol, reason, credited, credits, debited, debits) VALUES (@d, @s, @r, @cr, @crn, @de, @den) " +
                    "ON CONFLICT (day, symbol, reason) DO UPDATE SET credited = ledger_days.credited + excluded.credited, " +
                    "credits = ledger_days.credits + excluded.credits, debited = ledger_days.debited + excluded.debited, " +
                    "debits = ledger_days.debits + excluded.debits",
                    ("@d", d.Day), ("@s", d.Symbol), ("@r", d.Reason), ("@cr", d.Cr), ("@crn", d.Crn), ("@de", d.De), ("@den", d.Den));

            var earners = new List<(long Week, string Symbol, string Player, long Earned)>();
            using (var cmd = Command(c, tx,
                       "SELECT (created_at / @dayMs + 3) / 7, symbol, player_id, SUM(delta) FROM ledger " +
                       "WHERE id > @from AND id <= @to AND delta > 0 AND reason <> @refund " +
                       "GROUP BY (created_at / @dayMs + 3) / 7, symbol, player_id",
                       ("@dayMs", DayMs), ("@from", from), ("@to", to), ("@refund", WithdrawalReasons.Refund)))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    earners.Add((Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3))));
            foreach (var e in earners)
                Exec(c, tx,
                    "INSERT INTO ledger_earner_weeks (week, symbol, player_id, earned) VALUES (@w, @s, @p, @e) " +
                    "ON CONFLICT (week, symbol, player_id) DO UPDATE SET earned = ledger_earner_weeks.earned + excluded.earned",
                    ("@w", e.Week), ("@s", e.Symbol), ("@p", e.Player), ("@e", e.Earned));
            return rows;
        });
    }

    /// <summary>Rolls up until the figures have caught up with every settled row (or <paramref name="maxBatches"/>
    /// items ran); answers the rows summed.</summary>
    public async Task<long> CatchUpAsync(int maxBatches = int.MaxValue, CancellationToken ct = default)
    {
        long total = 0;
        for (var i = 0; i < maxBatches && !ct.IsCancellationRequested; i++)
        {
            var n = await RollUpOnceAsync();
            total += n;
            if (n < options.Value.BatchRows) break;
        }
        return total;
    }

    /// <summary>The daily figures of the UTC days <paramref name="fromDay"/> to <paramref name="toDay"/> (inclusive),
    /// the newest day first, optionally of one symbol.</summary>
    public Task<IReadOnlyList<LedgerDay>> DaysAsync(long fromDay, long toDay, string? symbol = null) =>
        storage.ReadAsync<IReadOnlyList<LedgerDay>>(c =>
        {
            using var cmd = Command(c, null,
                "SELECT day, symbol, reason, credited, credits, debited, debits FROM ledger_days WHERE day >= @from AND day <= @to" +
                (symbol is null ? "" : " AND symbol = @s") + " ORDER BY day DESC, symbol, reason",
                ("@from", fromDay), ("@to", toDay), ("@s", symbol ?? ""));
            using var r = cmd.ExecuteReader();
            var list = new List<LedgerDay>();
            while (r.Read())
                list.Add(new LedgerDay(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3)),
                    Convert.ToInt64(r.GetValue(4)), Convert.ToInt64(r.GetValue(5)), Convert.ToInt64(r.GetValue(6))));
            return list;
        });

    /// <summary>The players credited most of <paramref name="symbol"/> in the UTC week <paramref name="week"/> (read
    /// off the index of the week's figures from its top).</summary>
    public Task<IReadOnlyList<LedgerEarner>> TopEarnersAsync(long week, string symbol, int max) =>
        storage.ReadAsync<IReadOnlyList<LedgerEarner>>(c =>
        {
            using var cmd = Command(c, null,
                "SELECT player_id, earned FROM ledger_earner_weeks WHERE week = @w AND symbol = @s ORDER BY earned DESC, player_id LIMIT @n",
                ("@w", week), ("@s", symbol), ("@n", (long)max));
            using var r = cmd.ExecuteReader();
            var list = new List<LedgerEarner>();
            while (r.Read()) list.Add(new LedgerEarner(r.GetString(0), symbol, Convert.ToInt64(r.GetValue(1))));
            return list;
        });

    /// <summary>The symbols the figures know.</summary>
    public Task<IReadOnlyList<string>> SymbolsAsync(long fromDay) => storage.ReadAsync<IReadOnlyList<string>>(c =>
    {
        using var cmd = Command(c, null, "SELECT DISTINCT symbol FROM ledger_days WHERE day >= @d ORDER BY symbol", ("@d", fromDay));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    });

    public Task<LedgerRollupState> StateAsync() => storage.ReadAsync(c =>
    {
        using var cmd = Command(c, null, "SELECT last_id, rolled_at FROM ledger_rollup WHERE id = 1");
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return new LedgerRollupState(0, null);
        var at = Convert.ToInt64(r.GetValue(1));
        return new LedgerRollupState(Convert.ToInt64(r.GetValue(0)), at == 0 ? null : DateTimeOffset.FromUnixTimeMilliseconds(at));
    });
}

/// <summary>Brings the ledger's figures on at start-up and then every <see cref="LedgerFigureOptions.RollupInterval"/>.</summary>
internal sealed class LedgerRollupService(LedgerFigureStore store, IOptions<LedgerFigureOptions> options, TimeProvider time,
    ILogger<LedgerRollupService> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // 0: the figures are brought on only when the figures page asks.
        if (options.Value.RollupInterval <= TimeSpan.Zero) return;
        var failing = false;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var n = await store.CatchUpAsync(ct: stoppingToken);
                if (n > 0) logger.LogDebug("Summed {Rows} ledger row(s) into the daily figures", n);
                failing = false;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Logged once per failing spell, not at every interval.
                if (!failing) logger.LogError(e, "Summing the ledger into the daily figures failed; it is tried again at every interval");
                failing = true;
            }
            try { await Task.Delay(options.Value.RollupInterval, time, stoppingToken); }
            catch (OperationCanceledException) { return; }
        }
    }
}

/// <summary>The ledger's daily figures as a feature of their own (their tables, settings and roll-up).</summary>
internal sealed class LedgerFiguresFeature : IServerFeature
{
    public string Name => "ledger-figures";

    public IReadOnlyList<string> SchemaSteps => LedgerFigureStore.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<LedgerFigureOptions>().Bind(configuration.GetSection(LedgerFigureOptions.Section))
            .CheckedAtStart(LedgerFigureOptions.Section, (o, r) => r
                .NotNegative(nameof(o.RollupInterval), o.RollupInterval)
                .NotNegative(nameof(o.SettleTime), o.SettleTime));
        services.AddSingleton<LedgerFigureStore>();
        services.AddHostedService<LedgerRollupService>();
    }
}
