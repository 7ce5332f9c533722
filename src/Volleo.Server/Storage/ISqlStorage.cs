using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Volleo.Server.Storage;

/// <summary>
/// The storage every feature builds its own store on: work on the single writer (grouped with other writes into one
/// transaction, each item in its own savepoint when a group has to run again, answered after the commit) and reads on
/// pooled connections. Use <see cref="Sql"/> for statements; every value goes in as a parameter. Money moves only
/// through the balances feature (<c>BalanceBook</c>), inside the caller's own writer work.
/// </summary>
public interface ISqlStorage
{
    /// <summary>
    /// Runs <paramref name="work"/> on the writer; it must not block on anything but its statements. For work whose
    /// player is known only inside it (a login by custom id, a prize's winner) or that spans many players.
    /// </summary>
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work);

    /// <summary>
    /// Like <see cref="WriteAsync{T}(Func{DbConnection, DbTransaction, T})"/> for work that changes one player's rows:
    /// the writer runs such work in player order, so servers sharing a database lock those rows in one order.
    /// </summary>
    Task<T> WriteAsync<T>(string playerId, Func<DbConnection, DbTransaction, T> work);

    /// <summary>
    /// Work on one player's rows with what the writer may do beyond running it (see <see cref="WriteHints{T}"/>).
    /// </summary>
    Task<T> WriteAsync<T>(string playerId, Func<DbConnection, DbTransaction, T> work, WriteHints<T> hints);

    /// <summary>Runs <paramref name="read"/> on a pooled read connection.</summary>
    Task<T> ReadAsync<T>(Func<DbConnection, T> read);

    /// <summary>Runs <paramref name="read"/> on a pooled read connection in a read-only transaction in which every
    /// statement sees the same snapshot.</summary>
    Task<T> ReadSnapshotAsync<T>(Func<DbConnection, DbTransaction, T> read);

    /// <summary>True when the database answers a trivial query now.</summary>
    Task<bool> IsReachableAsync(CancellationToken ct = default);

    /// <summary>Brings a feature's own tables to the last of its steps (see <c>IServerFeature.SchemaSteps</c>).</summary>
    Task MigrateFeatureAsync(string feature, IReadOnlyList<string> steps, CancellationToken ct = default);

    /// <summary>
    /// As <see cref="MigrateFeatureAsync(string, IReadOnlyList{string}, CancellationToken)"/>, and after each step it
    /// applies, <paramref name="afterStep"/> (the step's index) runs in the same transaction: data a SQL statement
    /// cannot compute (a column filled from the rows by the feature's code).
    /// </summary>
    Task MigrateFeatureAsync(string feature, IReadOnlyList<string> steps, Action<int, DbConnection, DbTransaction>? afterStep,
        CancellationToken ct = default) =>
        afterStep is null
            ? MigrateFeatureAsync(feature, steps, ct)
            : throw new NotSupportedException($"{GetType().Name} cannot run code inside schema steps");
}

/// <summary>What the writer may do with a player's work beyond running it.</summary>
/// <param name="Rows">Which of the player's rows the work locks first (a balance's symbol): the player's other work
/// sorts before it, and such work sorts by this text, so every server locks one player's rows in the same order.</param>
/// <param name="Statement">The same work as one PostgreSQL statement (positional parameters), which the writer sends
/// with the rest of a group in one batch where the provider batches (PostgreSQL); elsewhere the work runs.</param>
/// <param name="Recover">An error the work expects (a lost race on a unique key) and the answer to give for it.</param>
public sealed record WriteHints<T>(string? Rows = null, BatchedStatement<T>? Statement = null, Recovery<T>? Recover = null);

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
