using System.Data.Common;
using Npgsql;

namespace Volleo.Server.Storage;

/// <summary>
/// PostgreSQL for one or many servers on the same database. Reads come from a pool whose size is a setting; the writer
/// has a connection of its own (outside the pool, so a busy pool never holds it up) and sends the one-statement forms
/// of a group's items (the balances' credits and debits) as one batch of prepared statements. Row locks are taken in
/// player order within a group and a group that still loses a deadlock is run again, so servers writing the same
/// players do not fail each other's calls.
/// </summary>
internal sealed class PostgresStorage : SqlStorage
{
    private static readonly IReadOnlyList<string> Steps =
        Schema.For("BIGINT", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "TEXT COLLATE \"C\"");

    private readonly NpgsqlDataSource _readers;
    private readonly NpgsqlDataSource _writer;
    private readonly int _poolSize;

    public PostgresStorage(string connectionString, ILogger logger, StorageOptions? options = null)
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
        // The server's reads are short: PostgreSQL's JIT compiles a plan whose estimate is high (an operator page over
        // a large ledger) for longer than the query runs. A connection string that sets its own options keeps them.
        if (string.IsNullOrEmpty(read.Options))
            read.Options = "-c jit=off";
        AutoPrepare(read);
        _poolSize = read.MaxPoolSize;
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

    /// <summary>The read pool and the writer together must fit in the connections the database lets this role open:
    /// max_connections less those kept for superusers.</summary>
    public override async Task CheckSettingsAsync(CancellationToken ct = default)
    {
        int max, reserved;
        try
        {
            // On the writer's own connection: a connection opened and closed only for this would hold its slot a
            // moment longer than it seems (the database's backend ends after the client has gone).
            (max, reserved) = await Writer.EnqueueAsync((c, tx) =>
            {
                using var cmd = Sql.Command(c, tx,
                    "SELECT current_setting('max_connections')::int, current_setting('superuser_reserved_connections')::int");
                using var reader = cmd.ExecuteReader();
                reader.Read();
                return (reader.GetInt32(0), reader.GetInt32(1));
            });
        }
        catch (Exception ex) when (StorageFaults.IsUnavailable(ex) || ex is NpgsqlException or TimeoutException)
        {
            return;
        }
        var allowed = max - reserved;
        if (_poolSize + 1 > allowed)
            throw new Microsoft.Extensions.Options.OptionsValidationException(StorageOptions.Section, typeof(StorageOptions),
            [
                $"Storage:MaxPoolSize {_poolSize} is larger than the database allows (max_connections {max}, {reserved} of them kept for superusers, and one more for this server's writer: at most {allowed - 1})",
            ]);
    }

    protected override (string BigInt, string Id, string TextC) ColumnTypes => ("BIGINT", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "TEXT COLLATE \"C\"");

    // The idle read connections most likely went with the writer's: open new ones rather than fail a read on each.
    protected override void OnWriterConnectionLost() => _readers.Clear();

    protected override void OnReadConnectionLost() => _readers.Clear();

    protected override DbConnection OpenWriter() => _writer.OpenConnection();

    protected override async ValueTask<DbConnection> OpenReadAsync() => await _readers.OpenConnectionAsync();

    protected override DbTransaction BeginReadSnapshot(DbConnection connection) =>
        connection.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);

    // The lock is per schema, so stores in different schemas of one database do not wait for each other.
    protected override void LockSchema(DbConnection c, DbTransaction tx) =>
        Sql.Exec(c, tx, "SELECT pg_advisory_xact_lock(hashtext('volleo schema ' || COALESCE(current_schema(), '')))");

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await _readers.DisposeAsync();
        await _writer.DisposeAsync();
    }
}
