using System.Data.Common;

namespace Volleo.Server.Storage;

/// <summary>
/// The storage over plain ADO.NET that every feature's store is built on (<see cref="ISqlStorage"/>): the single
/// writer, the read pool, the first schema and the feature schema steps. The statements are written in the SQL that
/// SQLite and PostgreSQL share (upserts with ON CONFLICT, RETURNING), so both providers run the same statements; only
/// the schema's column types and the connections differ. Times are stored as Unix milliseconds. This class knows no
/// feature.
/// </summary>
internal abstract class SqlStorage : ISqlStorage, IAsyncDisposable
{
    private readonly Lazy<WriteQueue> _writerQueue;

    protected SqlStorage(ILogger logger, WriterSettings? writer = null)
    {
        // Started on first use: the provider's connection settings are only ready after its constructor has run.
        _writerQueue = new Lazy<WriteQueue>(() => new WriteQueue(OpenWriter, logger,
            (writer ?? new WriterSettings()) with { ConnectionLost = OnWriterConnectionLost, Capacity = WriteQueueCapacity }));
    }

    /// <summary>Writes that may wait for the writer (zero: no bound); set before the store is first used.</summary>
    public int WriteQueueCapacity { get; set; }

    internal WriteQueue Writer => _writerQueue.Value;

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

    /// <summary>The provider's type of a 64-bit integer column, of a generated key and of a text column in byte order,
    /// for feature schema steps ({BIGINT}, {ID}, {TEXT_C}).</summary>
    protected abstract (string BigInt, string Id, string TextC) ColumnTypes { get; }

    /// <summary>
    /// Makes the schema step transaction the only one of its kind on the database until it ends, so servers started
    /// at the same time on a fresh database create the schema once, one after the other. SQLite has a single writer
    /// per file already.
    /// </summary>
    protected virtual void LockSchema(DbConnection c, DbTransaction tx)
    {
    }

    public async Task<bool> IsReachableAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await OpenReadAsync();
            using var cmd = Sql.Command(c, null, "SELECT 1");
            cmd.CommandTimeout = 5;
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct)) == 1;
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            return false;
        }
    }

    /// <summary>Checks the settings that depend on the database itself (a pool larger than it allows); throws
    /// <see cref="Microsoft.Extensions.Options.OptionsValidationException"/>. A database that cannot be reached is left
    /// to the first real use to report.</summary>
    public virtual Task CheckSettingsAsync(CancellationToken ct = default) => Task.CompletedTask;

    /// <summary>Creates or upgrades the first schema (table schema_version); the features' steps follow.</summary>
    public Task MigrateAsync(CancellationToken ct = default) => Writer.EnqueueAsync((c, tx) =>
    {
        LockSchema(c, tx);
        Sql.Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var current = Convert.ToInt32(Sql.Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0);
        for (var v = current; v < Migrations.Count; v++)
        {
            Sql.Exec(c, tx, Migrations[v]);
            Sql.Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", v + 1));
        }
        return current;
    });

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => Writer.EnqueueAsync(work);

    public Task<T> WriteAsync<T>(string playerId, Func<DbConnection, DbTransaction, T> work)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        return Writer.EnqueueAsync(new WriteWork<T>(work, playerId));
    }

    public Task<T> WriteAsync<T>(string playerId, Func<DbConnection, DbTransaction, T> work, WriteHints<T> hints)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        // The player's other work (keyed by the player id alone) sorts before work on a named row group, and row
        // groups sort by their text, so every server locks one player's rows in the same order.
        var key = hints.Rows is null ? playerId : playerId + "/" + hints.Rows;
        return Writer.EnqueueAsync(new WriteWork<T>(work, key, hints.Statement, hints.Recover));
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, T> read)
    {
        try
        {
            await using var c = await OpenReadAsync();
            return read(c);
        }
        catch (Exception e) when (StorageFaults.IsUnavailable(e))
        {
            OnReadConnectionLost();
            throw;
        }
    }

    public async Task<T> ReadSnapshotAsync<T>(Func<DbConnection, DbTransaction, T> read)
    {
        try
        {
            await using var c = await OpenReadAsync();
            await using var tx = BeginReadSnapshot(c);
            return read(c, tx);
        }
        catch (Exception e) when (StorageFaults.IsUnavailable(e))
        {
            OnReadConnectionLost();
            throw;
        }
    }

    /// <summary>A read found the database gone (a pooled connection cut, the server restarted): the pool's other idle
    /// connections are most likely cut too, so they are let go rather than handed to the next reads.</summary>
    protected virtual void OnReadConnectionLost()
    {
    }

    public Task MigrateFeatureAsync(string feature, IReadOnlyList<string> steps, CancellationToken ct = default) =>
        MigrateFeatureAsync(feature, steps, null, ct);

    public Task MigrateFeatureAsync(string feature, IReadOnlyList<string> steps, Action<int, DbConnection, DbTransaction>? afterStep,
        CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(feature);
        if (steps.Count == 0)
            return Task.CompletedTask;
        var (bigint, id, textC) = ColumnTypes;
        return Writer.EnqueueAsync((c, tx) =>
        {
            LockSchema(c, tx);
            Sql.Exec(c, tx, "CREATE TABLE IF NOT EXISTS feature_schema (feature TEXT PRIMARY KEY, version INTEGER NOT NULL)");
            var current = Convert.ToInt32(Sql.Scalar(c, tx, "SELECT version FROM feature_schema WHERE feature = @f",
                ("@f", feature)) ?? 0);
            for (var v = current; v < steps.Count; v++)
            {
                Sql.Exec(c, tx, steps[v].Replace("{BIGINT}", bigint).Replace("{ID}", id).Replace("{TEXT_C}", textC));
                afterStep?.Invoke(v, c, tx);
            }
            if (steps.Count > current)
                Sql.Exec(c, tx,
                    "INSERT INTO feature_schema (feature, version) VALUES (@f, @v) " +
                    "ON CONFLICT (feature) DO UPDATE SET version = excluded.version",
                    ("@f", feature), ("@v", steps.Count));
            return current;
        });
    }

    public virtual async ValueTask DisposeAsync()
    {
        if (_writerQueue.IsValueCreated)
            await _writerQueue.Value.DisposeAsync();
    }
}
