using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Volleo.Server.Storage;

/// <summary>
/// The store over plain ADO.NET. The statements are written in the SQL that SQLite and PostgreSQL share (upserts with
/// ON CONFLICT, RETURNING), so both providers run the same statements; only the schema and the connections differ.
/// Times are stored as Unix milliseconds. All values go in as parameters.
/// </summary>
internal abstract partial class SqlGameStore : IGameStore
{
    private readonly Lazy<WriteQueue> _writerQueue;

    protected SqlGameStore(ILogger logger, WriterSettings? writer = null)
    {
        // Started on first use: the provider's connection settings are only ready after its constructor has run.
        _writerQueue = new Lazy<WriteQueue>(() => new WriteQueue(OpenWriter, logger,
            (writer ?? new WriterSettings()) with { ConnectionLost = OnWriterConnectionLost }));
    }

    /// <summary>The writer found its connection lost or could not open one.</summary>
    protected virtual void OnWriterConnectionLost()
    {
    }

    internal WriteQueue Writer => _writerQueue.Value;

    /// <summary>The writer's own connection, opened once.</summary>
    protected abstract DbConnection OpenWriter();

    /// <summary>An open connection from the provider's read pool.</summary>
    protected abstract ValueTask<DbConnection> OpenReadAsync();

    /// <summary>A read-only transaction on a read connection in which every statement sees the same snapshot.</summary>
    protected abstract DbTransaction BeginReadSnapshot(DbConnection connection);

    /// <summary>The schema steps; step i brings the schema to version i + 1.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>
    /// Makes the schema step transaction the only one of its kind on the database until it ends, so servers started
    /// at the same time on a fresh database create the schema once, one after the other. SQLite has a single writer
    /// per file already.
    /// </summary>
    protected virtual void LockSchema(DbConnection c, DbTransaction tx)
    {
    }

    /// <summary>The one-statement form of a credit without claim limit, where the provider batches statements.</summary>
    protected virtual BatchedStatement<CreditOutcome>? CreditStatement(string playerId, string symbol, long amount,
        string reason, long nowMs) => null;

    /// <summary>The one-statement form of a debit, where the provider batches statements.</summary>
    protected virtual BatchedStatement<DebitOutcome>? DebitStatement(string playerId, string symbol, long amount,
        string reason, long nowMs) => null;

    public async Task<bool> IsReachableAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await OpenReadAsync();
            using var cmd = Command(c, null, "SELECT 1");
            cmd.CommandTimeout = 5;
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct)) == 1;
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            return false;
        }
    }

    public Task MigrateAsync(CancellationToken ct = default) => Writer.EnqueueAsync((c, tx) =>
    {
        LockSchema(c, tx);
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var current = Convert.ToInt32(Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0);
        for (var v = current; v < Migrations.Count; v++)
        {
            Exec(c, tx, Migrations[v]);
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", v + 1));
        }
        return current;
    });

    public async Task<LoginRecord?> LoginAsync(string customId, bool create, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        return await Writer.EnqueueAsync<LoginRecord?>((c, tx) =>
        {
            var existing = ReadPlayer(c, tx, "custom_id", customId);
            if (existing is null)
            {
                if (!create)
                    return null;
                var id = NewPlayerId();
                // Another server may create the same account at the same moment: the one whose row lands first made
                // it, the other waits for that row and then logs into it like any later login.
                var created = Exec(c, tx,
                    "INSERT INTO players (id, custom_id, created_at, last_login_at, day_anchor_at) " +
                    "VALUES (@id, @cid, @now, @now, @now) ON CONFLICT (custom_id) DO NOTHING",
                    ("@id", id), ("@cid", customId), ("@now", nowMs));
                if (created == 1)
                    return new LoginRecord(new PlayerRecord(id, customId, null, now, now), true, null);
                existing = ReadPlayer(c, tx, "custom_id", customId)
                    ?? throw new InvalidOperationException("An account that another writer created could not be read");
            }
            Exec(c, tx, "UPDATE players SET last_login_at = @now WHERE id = @id", ("@now", nowMs), ("@id", existing.Id));
            return new LoginRecord(existing with { LastLoginAt = now }, false, existing.LastLoginAt);
        });
    }

    public async Task<PlayerRecord?> GetPlayerAsync(string playerId)
    {
        await using var c = await OpenReadAsync();
        return ReadPlayer(c, null, "id", playerId);
    }

    public Task<bool> RegisterUserAsync(string playerId, DateTimeOffset now) => Writer.EnqueueAsync(new WriteWork<bool>((c, tx) =>
        Exec(c, tx, "UPDATE players SET registered_at = @now WHERE id = @id AND registered_at IS NULL",
            ("@now", now.ToUnixTimeMilliseconds()), ("@id", playerId)) == 1, playerId));

    public Task<bool> TrySetDisplayNameAsync(string playerId, string displayName)
    {
        var key = displayName.ToUpperInvariant();
        return Writer.EnqueueAsync(new WriteWork<bool>((c, tx) =>
        {
            var holder = Scalar(c, tx, "SELECT id FROM players WHERE display_name_key = @k", ("@k", key)) as string;
            if (holder is not null && holder != playerId)
                return false;
            Exec(c, tx, "UPDATE players SET display_name = @n, display_name_key = @k WHERE id = @id",
                ("@n", displayName), ("@k", key), ("@id", playerId));
            return true;
        }, playerId,
            // Another server gave the name to another player between the check and the update.
            Recover: new Recovery<bool>(StorageFaults.IsUniqueViolation, false)));
    }

    public Task SaveSessionAsync(string ticketHash, string playerId, DateTimeOffset expiresAt)
    {
        var expiresMs = expiresAt.ToUnixTimeMilliseconds();
        return Writer.EnqueueAsync(new WriteWork<int>((c, tx) =>
        {
            // Expired sessions of the same player are dropped on the way.
            Exec(c, tx, "DELETE FROM sessions WHERE player_id = @p AND expires_at < @e",
                ("@p", playerId), ("@e", expiresMs - (long)TimeSpan.FromDays(30).TotalMilliseconds));
            return Exec(c, tx, "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES (@h, @p, @e)",
                ("@h", ticketHash), ("@p", playerId), ("@e", expiresMs));
        }, playerId));
    }

    public async Task<SessionRecord?> FindSessionAsync(string ticketHash)
    {
        await using var c = await OpenReadAsync();
        using var cmd = Command(c, null, "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = @h", ("@h", ticketHash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SessionRecord(r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))) : null;
    }

    public async Task<long> GetBalanceAsync(string playerId, string symbol)
    {
        await using var c = await OpenReadAsync();
        var value = Scalar(c, null, "SELECT amount FROM balances WHERE player_id = @p AND symbol = @s",
            ("@p", playerId), ("@s", symbol));
        return value is null ? 0 : Convert.ToInt64(value);
    }

    public async Task<IReadOnlyDictionary<string, long>> GetBalancesAsync(string playerId)
    {
        await using var c = await OpenReadAsync();
        using var cmd = Command(c, null, "SELECT symbol, amount FROM balances WHERE player_id = @p", ("@p", playerId));
        using var r = cmd.ExecuteReader();
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        while (r.Read())
            result[r.GetString(0)] = r.GetInt64(1);
        return result;
    }

    public Task<CreditOutcome> CreditAsync(string playerId, string symbol, long amount, string reason,
        DateTimeOffset now, ClaimLimit? limit = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var nowMs = now.ToUnixTimeMilliseconds();
        return Writer.EnqueueAsync(new WriteWork<CreditOutcome>((c, tx) =>
        {
            if (limit is not null)
            {
                var claims = Scalar(c, tx,
                    "INSERT INTO reward_claims (player_id, reason, claims, last_at) VALUES (@p, @r, 1, @now) " +
                    "ON CONFLICT (player_id, reason) DO UPDATE SET claims = reward_claims.claims + 1, last_at = excluded.last_at " +
                    "WHERE (@max = 0 OR reward_claims.claims < @max) AND reward_claims.last_at <= @latest " +
                    "RETURNING claims",
                    ("@p", playerId), ("@r", reason), ("@now", nowMs), ("@max", (long)limit.MaxClaims),
                    ("@latest", nowMs - (long)limit.MinInterval.TotalMilliseconds));
                if (claims is null)
                {
                    var used = Convert.ToInt64(Scalar(c, tx,
                        "SELECT claims FROM reward_claims WHERE player_id = @p AND reason = @r",
                        ("@p", playerId), ("@r", reason)) ?? 0L);
                    var status = limit.MaxClaims > 0 && used >= limit.MaxClaims
                        ? CreditStatus.ClaimsExhausted
                        : CreditStatus.TooSoon;
                    return new CreditOutcome(status, ReadBalance(c, tx, playerId, symbol));
                }
            }
            var balance = Convert.ToInt64(Scalar(c, tx,
                "INSERT INTO balances (player_id, symbol, amount) VALUES (@p, @s, @d) " +
                "ON CONFLICT (player_id, symbol) DO UPDATE SET amount = balances.amount + excluded.amount " +
                "RETURNING amount",
                ("@p", playerId), ("@s", symbol), ("@d", amount)));
            AppendLedger(c, tx, playerId, symbol, amount, balance, reason, nowMs);
            return new CreditOutcome(CreditStatus.Credited, balance);
        }, playerId, limit is null ? CreditStatement(playerId, symbol, amount, reason, nowMs) : null));
    }

    public Task<DebitOutcome> DebitAsync(string playerId, string symbol, long amount, string reason, DateTimeOffset now)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var nowMs = now.ToUnixTimeMilliseconds();
        return Writer.EnqueueAsync(new WriteWork<DebitOutcome>((c, tx) =>
        {
            var after = Scalar(c, tx,
                "UPDATE balances SET amount = amount - @d WHERE player_id = @p AND symbol = @s AND amount >= @d " +
                "RETURNING amount",
                ("@p", playerId), ("@s", symbol), ("@d", amount));
            if (after is null)
                return new DebitOutcome(DebitStatus.Insufficient, ReadBalance(c, tx, playerId, symbol));
            var balance = Convert.ToInt64(after);
            AppendLedger(c, tx, playerId, symbol, -amount, balance, reason, nowMs);
            return new DebitOutcome(DebitStatus.Debited, balance);
        }, playerId, DebitStatement(playerId, symbol, amount, reason, nowMs)));
    }

    public async Task<long> GetDebitedTotalAsync(string playerId, string symbol)
    {
        await using var c = await OpenReadAsync();
        var value = Scalar(c, null,
            "SELECT CAST(COALESCE(SUM(-delta), 0) AS BIGINT) FROM ledger WHERE player_id = @p AND symbol = @s AND delta < 0",
            ("@p", playerId), ("@s", symbol));
        return Convert.ToInt64(value ?? 0L);
    }

    public async Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string playerId, string symbol)
    {
        await using var c = await OpenReadAsync();
        using var cmd = Command(c, null,
            "SELECT symbol, delta, balance_after, reason, created_at FROM ledger WHERE player_id = @p AND symbol = @s ORDER BY id",
            ("@p", playerId), ("@s", symbol));
        using var r = cmd.ExecuteReader();
        var result = new List<LedgerEntry>();
        while (r.Read())
            result.Add(new LedgerEntry(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))));
        return result;
    }

    public Task<DayCheckOutcome> CheckDayAsync(string playerId, DateTimeOffset now, TimeSpan dayLength)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var dayMs = (long)dayLength.TotalMilliseconds;
        return Writer.EnqueueAsync(new WriteWork<DayCheckOutcome>((c, tx) =>
        {
            var passed = Exec(c, tx,
                "UPDATE players SET day_anchor_at = @now WHERE id = @id AND day_anchor_at <= @latest",
                ("@now", nowMs), ("@id", playerId), ("@latest", nowMs - dayMs)) == 1;
            if (passed)
                return new DayCheckOutcome(true, now + dayLength);
            var anchor = Convert.ToInt64(Scalar(c, tx, "SELECT day_anchor_at FROM players WHERE id = @id", ("@id", playerId)));
            return new DayCheckOutcome(false, DateTimeOffset.FromUnixTimeMilliseconds(anchor + dayMs));
        }, playerId));
    }

    public Task<int> RecordHighScoreAsync(string playerId, int score, DateTimeOffset now) => Writer.EnqueueAsync(new WriteWork<int>((c, tx) =>
        Convert.ToInt32(Scalar(c, tx,
            "INSERT INTO high_scores (player_id, best, last, updated_at) VALUES (@p, @v, @v, @now) " +
            "ON CONFLICT (player_id) DO UPDATE SET best = CASE WHEN excluded.best > high_scores.best " +
            "THEN excluded.best ELSE high_scores.best END, last = excluded.last, updated_at = excluded.updated_at " +
            "RETURNING best",
            ("@p", playerId), ("@v", (long)score), ("@now", now.ToUnixTimeMilliseconds()))), playerId));

    public async Task<IReadOnlyList<StatisticRecord>> GetStatisticsAsync(string playerId)
    {
        await using var c = await OpenReadAsync();
        using var cmd = Command(c, null,
            "SELECT name, version, value FROM statistics WHERE player_id = @p ORDER BY name, version", ("@p", playerId));
        using var r = cmd.ExecuteReader();
        var result = new List<StatisticRecord>();
        while (r.Read())
            result.Add(new StatisticRecord(r.GetString(0), Convert.ToInt32(r.GetValue(1)), Convert.ToInt32(r.GetValue(2))));
        return result;
    }

    public async Task<IReadOnlyList<InventoryRecord>> GetInventoryAsync(string playerId)
    {
        await using var c = await OpenReadAsync();
        using var cmd = Command(c, null,
            "SELECT instance_id, item_id, item_class, display_name, annotation, purchased_at FROM inventory_items " +
            "WHERE player_id = @p ORDER BY purchased_at, instance_id", ("@p", playerId));
        using var r = cmd.ExecuteReader();
        var result = new List<InventoryRecord>();
        while (r.Read())
        {
            result.Add(new InventoryRecord(r.GetString(0), r.GetString(1), NullableString(r, 2), NullableString(r, 3),
                NullableString(r, 4), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5))));
        }
        return result;
    }

    public async Task<LedgerAudit> AuditLedgerAsync()
    {
        await using var c = await OpenReadAsync();
        DbTransaction? tx = null;
        var balances = Convert.ToInt64(Scalar(c, tx, "SELECT COUNT(*) FROM balances"));
        var rows = Convert.ToInt64(Scalar(c, tx, "SELECT COUNT(*) FROM ledger"));
        var mismatches = new List<BalanceMismatch>();
        // The comparison is one statement, so it sees balances and ledger at the same instant.
        const string sums = "SELECT player_id, symbol, CAST(SUM(delta) AS BIGINT) AS total FROM ledger GROUP BY player_id, symbol";
        using (var cmd = Command(c, tx,
            "SELECT b.player_id, b.symbol, b.amount, COALESCE(l.total, 0) FROM balances b " +
            $"LEFT JOIN ({sums}) l ON l.player_id = b.player_id AND l.symbol = b.symbol " +
            "WHERE b.amount < 0 OR b.amount <> COALESCE(l.total, 0) " +
            "UNION ALL " +
            "SELECT l.player_id, l.symbol, 0, l.total " +
            $"FROM ({sums}) l LEFT JOIN balances b ON l.player_id = b.player_id AND l.symbol = b.symbol " +
            "WHERE b.player_id IS NULL"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
                mismatches.Add(new BalanceMismatch(r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2)), Convert.ToInt64(r.GetValue(3))));
        }
        return new LedgerAudit(balances, rows, mismatches);
    }

    public virtual async ValueTask DisposeAsync()
    {
        if (_writerQueue.IsValueCreated)
            await _writerQueue.Value.DisposeAsync();
    }

    protected static void AppendLedger(DbConnection c, DbTransaction tx, string playerId, string symbol, long delta,
        long balanceAfter, string reason, long nowMs) =>
        Exec(c, tx,
            "INSERT INTO ledger (player_id, symbol, delta, balance_after, reason, created_at) " +
            "VALUES (@p, @s, @d, @b, @r, @now)",
            ("@p", playerId), ("@s", symbol), ("@d", delta), ("@b", balanceAfter), ("@r", reason), ("@now", nowMs));

    protected static long ReadBalance(DbConnection c, DbTransaction tx, string playerId, string symbol) =>
        Convert.ToInt64(Scalar(c, tx, "SELECT amount FROM balances WHERE player_id = @p AND symbol = @s",
            ("@p", playerId), ("@s", symbol)) ?? 0L);

    private static PlayerRecord? ReadPlayer(DbConnection c, DbTransaction? tx, string column, string value)
    {
        // column is one of two fixed names chosen by this class, never caller input.
        var sql = column switch
        {
            "id" => "SELECT id, custom_id, display_name, created_at, last_login_at FROM players WHERE id = @v",
            "custom_id" => "SELECT id, custom_id, display_name, created_at, last_login_at FROM players WHERE custom_id = @v",
            _ => throw new ArgumentOutOfRangeException(nameof(column)),
        };
        using var cmd = Command(c, tx, sql, ("@v", value));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
            return null;
        return new PlayerRecord(r.GetString(0), r.GetString(1), NullableString(r, 2),
            DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)),
            r.IsDBNull(4) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4)));
    }

    protected static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    private static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args) =>
        Kept(c, tx, sql, args).ExecuteNonQuery();

    protected static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var value = Kept(c, tx, sql, args).ExecuteScalar();
        return value is DBNull ? null : value;
    }

    private const int KeptCommandsPerConnection = 256;

    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> KeptCommands = new();

    /// <summary>
    /// The connection's command for this text, made (and prepared by the provider) on first use and kept with the
    /// connection, so a statement run again is not parsed again. A connection is used by one caller at a time, so its
    /// commands are too; they go with the connection.
    /// </summary>
    private static DbCommand Kept(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var kept = KeptCommands.GetValue(c, _ => new Dictionary<string, DbCommand>(StringComparer.Ordinal));
        if (!kept.TryGetValue(sql, out var cmd) || cmd.Parameters.Count != args.Length)
        {
            cmd = Command(c, tx, sql, args);
            if (kept.Count < KeptCommandsPerConnection)
                kept[sql] = cmd;
            return cmd;
        }
        cmd.Transaction = tx;
        for (var i = 0; i < args.Length; i++)
        {
            var p = cmd.Parameters[i];
            if (!string.Equals(p.ParameterName, args[i].Name, StringComparison.Ordinal))
                return Command(c, tx, sql, args);
            p.Value = args[i].Value ?? DBNull.Value;
        }
        return cmd;
    }
}
