using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Volleo.Server.Storage;

/// <summary>
/// SQLite in WAL mode. The writer runs with synchronous=NORMAL: a committed transaction survives a killed process
/// (not a power cut). Readers come from Microsoft.Data.Sqlite's connection pool and never block the writer.
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private static readonly IReadOnlyList<string> Steps =
        Schema.For("INTEGER", "INTEGER PRIMARY KEY AUTOINCREMENT");

    private readonly string _connectionString;

    public SqliteGameStore(string connectionString, ILogger logger) : base(logger)
    {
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
    }

    protected override IReadOnlyList<string> Migrations => Steps;

    protected override (string BigInt, string Id) ColumnTypes => ("INTEGER", "INTEGER PRIMARY KEY AUTOINCREMENT");

    protected override DbConnection OpenWriter()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, null, "PRAGMA journal_mode=WAL");
        Exec(c, null, "PRAGMA synchronous=NORMAL");
        Exec(c, null, "PRAGMA busy_timeout=30000");
        return c;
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
        await base.DisposeAsync();
        // Pooled connections keep the file open; release them so the file can be moved or deleted.
        SqliteConnection.ClearAllPools();
    }
}
