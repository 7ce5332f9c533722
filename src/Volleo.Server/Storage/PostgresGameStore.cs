using System.Data.Common;
using Npgsql;

namespace Volleo.Server.Storage;

/// <summary>PostgreSQL through one Npgsql data source (which pools the read connections).</summary>
internal sealed class PostgresGameStore : SqlGameStore
{
    private static readonly IReadOnlyList<string> Steps =
        Schema.For("BIGINT", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY");

    private readonly NpgsqlDataSource _dataSource;

    public PostgresGameStore(string connectionString, ILogger logger) : base(logger)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    protected override IReadOnlyList<string> Migrations => Steps;

    protected override (string BigInt, string Id) ColumnTypes => ("BIGINT", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY");

    protected override DbConnection OpenWriter() => _dataSource.OpenConnection();

    protected override async ValueTask<DbConnection> OpenReadAsync() => await _dataSource.OpenConnectionAsync();

    protected override DbTransaction BeginReadSnapshot(DbConnection connection) =>
        connection.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
