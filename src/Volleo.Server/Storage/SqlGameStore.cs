using System.Data.Common;
using System.Security.Cryptography;

namespace Volleo.Server.Storage;

/// <summary>
/// The store over plain ADO.NET. The statements are written in the SQL that SQLite and PostgreSQL share (upserts with
/// ON CONFLICT, RETURNING), so both providers run the same statements; only the schema and the connections differ.
/// Times are stored as Unix milliseconds. All values go in as parameters.
/// </summary>
internal abstract partial class SqlGameStore : IGameStore, ISqlStorage
{
    private readonly Lazy<WriteQueue> _writerQueue;

    protected SqlGameStore(ILogger logger, WriterSettings? writer = null)
    {
        // Started on first use: the provider's connection settings are only ready after its constructor has run.
        _writerQueue = new Lazy<WriteQueue>(() => new WriteQueue(OpenWriter, logger,
            (writer ?? new WriterSettings()) with { ConnectionLost = OnWriterConnectionLost, Capacity = WriteQueueCapacity }));
    }

    /// <summary>Writes that may wait for the writer (zero: no bound); set before the store is first used.</summary>
    public int WriteQueueCapacity { get; set; }

    internal WriteQueue Writer => _writerQueue.Value;

    /// <summary>
    /// The lock key of work on one balance: the player's other work (keyed by the player id alone) sorts before it,
    /// and the player's balances sort by symbol, so every server locks one player's rows in the same order too.
    /// </summary>
    protected static string BalanceLockKey(string playerId, string symbol) => playerId + "/" + symbol;

    /// <summary>The writer found its connection lost or could not open one.</summary>
    protected virtual void OnWriterConnectionLost()
    {
    }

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

    /// <summary>The provider's type of a 64-bit integer column and of a generated key, for feature schema steps.</summary>
    protected abstract (string BigInt, string Id) ColumnTypes { get; }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => Writer.EnqueueAsync(work);

    public Task<T> WriteAsync<T>(string playerId, Func<DbConnection, DbTransaction, T> work) =>
        Writer.EnqueueAsync(new WriteWork<T>(work, playerId));

    public async Task<T> ReadAsync<T>(Func<DbConnection, T> read)
    {
        await using var c = await OpenReadAsync();
        return read(c);
    }

    public Task MigrateFeatureAsync(string feature, IReadOnlyList<string> steps, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(feature);
        if (steps.Count == 0)
            return Task.CompletedTask;
        var (bigint, id) = ColumnTypes;
        return Writer.EnqueueAsync((c, tx) =>
        {
            LockSchema(c, tx);
            Exec(c, tx, "CREATE TABLE IF NOT EXISTS feature_schema (feature TEXT PRIMARY KEY, version INTEGER NOT NULL)");
            var current = Convert.ToInt32(Scalar(c, tx, "SELECT version FROM feature_schema WHERE feature = @f",
                ("@f", feature)) ?? 0);
            for (var v = current; v < steps.Count; v++)
                Exec(c, tx, steps[v].Replace("{BIGINT}", bigint).Replace("{ID}", id));
            if (steps.Count > current)
                Exec(c, tx,
                    "INSERT INTO feature_schema (feature, version) VALUES (@f, @v) " +
                    "ON CONFLICT (feature) DO UPDATE SET version = excluded.version",
                    ("@f", feature), ("@v", steps.Count));
            return current;
        });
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
        Sql.AppendLedger(c, tx, playerId, symbol, delta, balanceAfter, reason, nowMs);

    protected static long ReadBalance(DbConnection c, DbTransaction tx, string playerId, string symbol) =>
        Convert.ToInt64(Scalar(c, tx, "SELECT amount FROM balances WHERE player_id = @p AND symbol = @s",
            ("@p", playerId), ("@s", symbol)) ?? 0L);

    protected static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args) =>
        Sql.Command(c, tx, sql, args);

    protected static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args) =>
        Sql.Exec(c, tx, sql, args);

    protected static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args) =>
        Sql.Scalar(c, tx, sql, args);
}
