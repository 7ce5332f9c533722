using System.Data.Common;

namespace Volleo.Server.Storage;

public sealed record BalanceMismatch(string PlayerId, string Symbol, long Balance, long LedgerSum);

public sealed record LedgerAudit(long Balances, long LedgerRows, IReadOnlyList<BalanceMismatch> Mismatches)
{
    public bool Consistent => Mismatches.Count == 0;
}

/// <summary>
/// Everything the server keeps: the slices of the features that came with the first schema (each declared in its
/// feature's folder), the schema and the ledger audit. Writes are serialised through one writer, reads run on pooled
/// connections. Features added later keep their own store over <see cref="ISqlStorage"/> instead of growing this one.
/// </summary>
public interface IGameStore : IAccountStore, IBalanceStore, ILeaderboardStore, ITournamentStore, IAsyncDisposable
{
    /// <summary>Creates or upgrades the schema.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    /// <summary>Compares every balance with the sum of its ledger rows.</summary>
    Task<LedgerAudit> AuditLedgerAsync();
}

/// <summary>
/// The shared storage a feature builds its own store on: work on the single writer (grouped with other writes into one
/// transaction, each item in its own savepoint, answered after the commit) and reads on pooled connections. Use
/// <see cref="Sql"/> for statements; every value goes in as a parameter.
/// </summary>
public interface ISqlStorage
{
    /// <summary>Runs <paramref name="work"/> on the writer; it must not block on anything but its statements.</summary>
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work);

    /// <summary>Runs <paramref name="read"/> on a pooled read connection.</summary>
    Task<T> ReadAsync<T>(Func<DbConnection, T> read);

    /// <summary>Brings a feature's own tables to the last of its steps (see <c>IServerFeature.SchemaSteps</c>).</summary>
    Task MigrateFeatureAsync(string feature, IReadOnlyList<string> steps, CancellationToken ct = default);
}

/// <summary>Statement helpers over plain ADO.NET.</summary>
public static class Sql
{
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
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

    public static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>The ledger row of one balance change (written in the change's own transaction).</summary>
    public static void AppendLedger(DbConnection c, DbTransaction tx, string playerId, string symbol, long delta,
        long balanceAfter, string reason, long nowMs) =>
        Exec(c, tx,
            "INSERT INTO ledger (player_id, symbol, delta, balance_after, reason, created_at) " +
            "VALUES (@p, @s, @d, @b, @r, @now)",
            ("@p", playerId), ("@s", symbol), ("@d", delta), ("@b", balanceAfter), ("@r", reason), ("@now", nowMs));

    /// <summary>The first column of the first row; null for no row or a NULL value.</summary>
    public static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }
}
