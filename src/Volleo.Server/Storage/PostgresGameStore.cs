using System.Data.Common;
using Npgsql;

namespace Volleo.Server.Storage;

/// <summary>
/// PostgreSQL for one or many servers on the same database. Reads come from a pool whose size is a setting; the writer
/// has a connection of its own (outside the pool, so a busy pool never holds it up) and sends each group's credits and
/// debits as one batch of prepared statements. Row locks are taken in player order within a group and a group that
/// still loses a deadlock is run again, so servers writing the same players do not fail each other's calls.
/// </summary>
internal sealed class PostgresGameStore : SqlGameStore
{
    private static readonly IReadOnlyList<string> Steps =
        Schema.For("BIGINT", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY");

    // One statement per credit: the balance upsert and its ledger row, returning the new balance.
    private const string CreditSql =
        "WITH b AS (INSERT INTO balances (player_id, symbol, amount) VALUES ($1, $2, $3) " +
        "ON CONFLICT (player_id, symbol) DO UPDATE SET amount = balances.amount + excluded.amount RETURNING amount), " +
        "l AS (INSERT INTO ledger (player_id, symbol, delta, balance_after, reason, created_at) " +
        "SELECT $1, $2, $3, amount, $4, $5 FROM b) " +
        "SELECT amount FROM b";

    // One statement per debit: the guarded update and its ledger row; the balance as it stands when it is too low.
    private const string DebitSql =
        "WITH u AS (UPDATE balances SET amount = amount - $3 WHERE player_id = $1 AND symbol = $2 AND amount >= $3 " +
        "RETURNING amount), " +
        "l AS (INSERT INTO ledger (player_id, symbol, delta, balance_after, reason, created_at) " +
        "SELECT $1, $2, -$3, amount, $4, $5 FROM u) " +
        "SELECT amount, TRUE FROM u UNION ALL " +
        "SELECT amount, FALSE FROM balances WHERE player_id = $1 AND symbol = $2 AND NOT EXISTS (SELECT 1 FROM u)";

    private readonly NpgsqlDataSource _readers;
    private readonly NpgsqlDataSource _writer;

    public PostgresGameStore(string connectionString, ILogger logger, StorageOptions? options = null)
        : base(logger, new WriterSettings
        {
            UseBatches = true,
            MaxRetries = (options ?? new StorageOptions()).WriteRetries,
        })
    {
        options ??= new StorageOptions();
        var read = new NpgsqlConnectionStringBuilder(connectionString)
        {
            MaxPoolSize = Math.Max(1, options.MaxPoolSize),
            Timeout = Math.Max(1, options.ConnectTimeoutSeconds),
        };
        if (read.MinPoolSize > read.MaxPoolSize)
            read.MinPoolSize = read.MaxPoolSize;
        AutoPrepare(read);
        _readers = NpgsqlDataSource.Create(read.ConnectionString);

        var write = new NpgsqlConnectionStringBuilder(read.ConnectionString) { Pooling = false, MinPoolSize = 0 };
        AutoPrepare(write);
        _writer = NpgsqlDataSource.Create(write.ConnectionString);
    }

    /// <summary>Statements the server runs again and again are prepared on their connection after two uses.</summary>
    private static void AutoPrepare(NpgsqlConnectionStringBuilder builder)
    {
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
        }
    }

    protected override IReadOnlyList<string> Migrations => Steps;

    protected override (string BigInt, string Id) ColumnTypes => ("BIGINT", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY");

    // The idle read connections most likely went with the writer's: open new ones rather than fail a read on each.
    protected override void OnWriterConnectionLost() => _readers.Clear();

    protected override DbConnection OpenWriter() => _writer.OpenConnection();

    protected override async ValueTask<DbConnection> OpenReadAsync() => await _readers.OpenConnectionAsync();

    protected override DbTransaction BeginReadSnapshot(DbConnection connection) =>
        connection.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);

    // The lock is per schema, so stores in different schemas of one database do not wait for each other.
    protected override void LockSchema(DbConnection c, DbTransaction tx) =>
        Exec(c, tx, "SELECT pg_advisory_xact_lock(hashtext('volleo schema ' || COALESCE(current_schema(), '')))");

    protected override BatchedStatement<CreditOutcome> CreditStatement(string playerId, string symbol, long amount,
        string reason, long nowMs) =>
        new(CreditSql, [playerId, symbol, amount, reason, nowMs], r =>
        {
            if (!r.Read())
                throw new InvalidOperationException("A credit returned no balance");
            return new CreditOutcome(CreditStatus.Credited, r.GetInt64(0));
        });

    protected override BatchedStatement<DebitOutcome> DebitStatement(string playerId, string symbol, long amount,
        string reason, long nowMs) =>
        new(DebitSql, [playerId, symbol, amount, reason, nowMs], r =>
        {
            if (!r.Read())
                return new DebitOutcome(DebitStatus.Insufficient, 0);
            var balance = r.GetInt64(0);
            return new DebitOutcome(r.GetBoolean(1) ? DebitStatus.Debited : DebitStatus.Insufficient, balance);
        });

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await _readers.DisposeAsync();
        await _writer.DisposeAsync();
    }
}
