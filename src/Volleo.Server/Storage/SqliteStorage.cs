using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Volleo.Server.Storage;

/// <summary>
/// SQLite in WAL mode. The writer runs with synchronous=FULL by default: a committed transaction survives a killed
/// process and a power cut (NORMAL, a setting, survives only the first). The grouped commits share one sync among all
/// the calls of a group. Readers come from Microsoft.Data.Sqlite's connection pool and never block the writer.
/// Checkpoints (copying the write-ahead log into the database file, with its own sync) run on a connection of their
/// own in the background, so the writer does not stop for them. Under a steady stream of writes a checkpoint that
/// never waits never sees the whole log copied, so the log would only grow; once it holds more than
/// <see cref="RestartPages"/> pages the background connection restarts it (a short wait of the writer, most of the log
/// being copied already), and the log is written from its start again. The writer checkpoints itself only when the
/// log has grown far (the background one stalled).
/// </summary>
internal sealed class SqliteStorage : SqlStorage
{
    private static readonly IReadOnlyList<string> Steps =
        Schema.For("INTEGER", "INTEGER PRIMARY KEY AUTOINCREMENT", "TEXT");

    /// <summary>Log pages after which the writer checkpoints itself (about 64 MB).</summary>
    private const int WriterCheckpointPages = 16_384;

    /// <summary>Log pages (about 8 MB) above which the background checkpoint restarts the log.</summary>
    private const int RestartPages = 2_048;

    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(250);

    private readonly string _connectionString;
    private readonly string _synchronous;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stop = new();
    private Task? _checkpointer;
    private readonly DatabaseLock? _lock;

    public SqliteStorage(string connectionString, ILogger logger, SqliteSynchronous synchronous = SqliteSynchronous.Full)
        : base(logger)
    {
        _logger = logger;
        // The pragma's value comes from this fixed set, never from free text.
        _synchronous = synchronous switch
        {
            SqliteSynchronous.Off => "OFF",
            SqliteSynchronous.Normal => "NORMAL",
            SqliteSynchronous.Full => "FULL",
            SqliteSynchronous.Extra => "EXTRA",
            _ => throw new ArgumentOutOfRangeException(nameof(synchronous)),
        };
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            Pooling = true,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 30,
        };
        _connectionString = builder.ConnectionString;
        var folder = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // The shared lock says "a server uses this file" to a restore, for as long as this storage is open.
        if (DatabaseFile(builder) is { } file)
            _lock = DatabaseLock.TryShared(file) ?? throw new InvalidOperationException(
                $"The database {file} is being restored or moved (its lock file {DatabaseLock.PathFor(file)} is held); start the server when that is done");
    }

    /// <summary>The database's file, or null for an in-memory database.</summary>
    internal static string? DatabaseFile(SqliteConnectionStringBuilder builder) =>
        builder.Mode == SqliteOpenMode.Memory || string.IsNullOrEmpty(builder.DataSource) || builder.DataSource == ":memory:"
            || builder.DataSource.StartsWith("file:", StringComparison.OrdinalIgnoreCase)
            ? null
            : Path.GetFullPath(builder.DataSource);

    protected override IReadOnlyList<string> Migrations => Steps;

    protected override (string BigInt, string Id, string TextC) ColumnTypes => ("INTEGER", "INTEGER PRIMARY KEY AUTOINCREMENT", "TEXT");

    protected override DbConnection OpenWriter()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Sql.Exec(c, null, "PRAGMA journal_mode=WAL");
        Sql.Exec(c, null, "PRAGMA synchronous=" + _synchronous);
        Sql.Exec(c, null, "PRAGMA busy_timeout=30000");
        Sql.Exec(c, null, $"PRAGMA wal_autocheckpoint={WriterCheckpointPages}");
        // A log that grew in a burst is cut back to this size when it restarts.
        Sql.Exec(c, null, $"PRAGMA journal_size_limit={WriterCheckpointPages * 4096L}");
        _checkpointer ??= Task.Run(CheckpointLoopAsync);
        return c;
    }

    private async Task CheckpointLoopAsync()
    {
        using var timer = new PeriodicTimer(CheckpointInterval);
        SqliteConnection? c = null;
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    if (c is null)
                    {
                        c = new SqliteConnection(_connectionString);
                        c.Open();
                        Sql.Exec(c, null, "PRAGMA synchronous=" + _synchronous);
                        // A restart that would wait long for readers gives up and is tried at the next tick.
                        Sql.Exec(c, null, "PRAGMA busy_timeout=200");
                    }
                    // PASSIVE copies what it can without waiting for the writer or readers.
                    if (CheckpointPages(c, "PASSIVE") > RestartPages)
                        CheckpointPages(c, "RESTART");
                }
                catch (SqliteException ex)
                {
                    _logger.LogWarning(ex, "A background checkpoint failed");
                    c?.Dispose();
                    c = null;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            c?.Dispose();
        }
    }

    /// <summary>Runs a checkpoint of the given mode (one of two fixed words) and answers the pages in the log.</summary>
    private static long CheckpointPages(SqliteConnection c, string mode)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = mode == "RESTART" ? "PRAGMA wal_checkpoint(RESTART)" : "PRAGMA wal_checkpoint(PASSIVE)";
        using var r = cmd.ExecuteReader();
        return r.Read() ? r.GetInt64(1) : 0; // busy, log pages, pages copied
    }

    protected override ValueTask<DbConnection> OpenReadAsync()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return ValueTask.FromResult<DbConnection>(c);
    }

    // Deferred: a read transaction must not take the write lock; its snapshot starts with its first read.
    protected override DbTransaction BeginReadSnapshot(DbConnection connection) =>
        ((SqliteConnection)connection).BeginTransaction(deferred: true);

    public override async ValueTask DisposeAsync()
    {
        // The one store is registered under several service types; the container disposes it once for each.
        if (_stop.IsCancellationRequested)
            return;
        await base.DisposeAsync();
        await _stop.CancelAsync();
        if (_checkpointer is not null)
            await _checkpointer;
        // Pooled connections keep the file open; release this database's, so the file can be moved or deleted. Only
        // this database's pool: clearing every pool would close idle connections other stores in the process are
        // about to take from theirs (a read then fails with ObjectDisposedException).
        using var pooled = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pooled);
        _lock?.Dispose();
    }
}
