using System.Data.Common;
using System.Runtime.CompilerServices;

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

    /// <summary>True when the database answers a trivial query now.</summary>
    Task<bool> IsReachableAsync(CancellationToken ct = default);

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

    /// <summary>
    /// Like <see cref="WriteAsync{T}(Func{DbConnection, DbTransaction, T})"/> for work that changes one player's rows:
    /// the writer runs such work in player order, so servers sharing a database lock those rows in one order.
    /// </summary>
    Task<T> WriteAsync<T>(string playerId, Func<DbConnection, DbTransaction, T> work);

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
        if (Kept(c, tx, sql, args) is { } kept)
            return kept.ExecuteNonQuery();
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
        object? value;
        if (Kept(c, tx, sql, args) is { } kept)
        {
            value = kept.ExecuteScalar();
        }
        else
        {
            using var cmd = Command(c, tx, sql, args);
            value = cmd.ExecuteScalar();
        }
        return value is DBNull ? null : value;
    }

    private const int KeptCommandsPerConnection = 256;

    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> KeptCommands = new();

    /// <summary>
    /// From now on <see cref="Exec"/> and <see cref="Scalar"/> keep a command per statement text for this long-lived
    /// connection (the writer's), made and prepared on first use, so a statement run again is not parsed again. The
    /// connection is used by one caller at a time, so its commands are too; they go with the connection.
    /// </summary>
    internal static void KeepCommands(DbConnection c) =>
        KeptCommands.AddOrUpdate(c, new Dictionary<string, DbCommand>(StringComparer.Ordinal));

    /// <summary>The kept command for this text with the arguments bound, or null when the connection keeps none.</summary>
    private static DbCommand? Kept(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        if (!KeptCommands.TryGetValue(c, out var kept))
            return null;
        if (!kept.TryGetValue(sql, out var cmd))
        {
            if (kept.Count >= KeptCommandsPerConnection)
                return null;
            cmd = Command(c, tx, sql, args);
            kept[sql] = cmd;
            return cmd;
        }
        if (cmd.Parameters.Count != args.Length)
            return null;
        cmd.Transaction = tx;
        for (var i = 0; i < args.Length; i++)
        {
            var p = cmd.Parameters[i];
            if (!string.Equals(p.ParameterName, args[i].Name, StringComparison.Ordinal))
                return null;
            p.Value = args[i].Value ?? DBNull.Value;
        }
        return cmd;
    }
}
