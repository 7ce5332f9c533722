using System.Data.Common;
using Volleo.Server.Storage;

namespace Volleo.Server.OperatorConsole;

/// <summary>Who acts, and when: the signed-in user of a console request, or the command line.</summary>
/// <param name="Name">The user's name (or "command line").</param>
/// <param name="At">The server's clock when the action happens.</param>
/// <param name="Address">The client address of the request, when there is one.</param>
public sealed record ConsoleActor(string Name, DateTimeOffset At, string? Address = null);

/// <summary>One row of the audit log.</summary>
public sealed record AuditEntry(long Id, long At, string Actor, string Action, string Target, string? Before, string? After, string? Address);

/// <summary>Which audit rows to show; every filter is optional.</summary>
public sealed record AuditFilter(string? Actor = null, string? ActionPrefix = null, string? TargetContains = null,
    DateTimeOffset? From = null, DateTimeOffset? To = null, long? BeforeId = null);

/// <summary>
/// The console's audit log (table <c>console_audit</c>): rows are only ever added. There is no statement that
/// changes or removes one, and the database refuses UPDATE and DELETE on the table (a trigger on SQLite and on
/// PostgreSQL, where TRUNCATE is refused too).
/// </summary>
public static class ConsoleAudit
{
    public const int MaxTextLength = 4000;

    /// <summary>
    /// Adds one row inside the caller's writer work, so the action and its row commit together or not at all:
    /// <code>
    /// storage.WriteAsync((c, tx) =>
    /// {
    ///     var debit = BalanceBook.Debit(c, tx, playerId, "BTC", amount, "Console correction", actor.At);
    ///     ConsoleAudit.Write(c, tx, actor, "money.debit", playerId, before.ToString(), after.ToString());
    ///     return debit;
    /// });
    /// </code>
    /// Never put a password, key or token in <paramref name="before"/> or <paramref name="after"/>.
    /// </summary>
    public static void Write(DbConnection c, DbTransaction tx, ConsoleActor actor, string action, string target,
        string? before = null, string? after = null)
    {
        ArgumentNullException.ThrowIfNull(actor);
        ArgumentException.ThrowIfNullOrWhiteSpace(action);
        Sql.Exec(c, tx,
            "INSERT INTO console_audit (at, actor, action, target, before_value, after_value, address) " +
            "VALUES (@at, @actor, @action, @target, @before, @after, @address)",
            ("@at", actor.At.ToUnixTimeMilliseconds()), ("@actor", Cut(actor.Name)), ("@action", Cut(action)),
            ("@target", Cut(target ?? "")), ("@before", before is null ? null : Cut(before)),
            ("@after", after is null ? null : Cut(after)), ("@address", actor.Address is null ? null : Cut(actor.Address)));
    }

    /// <summary>
    /// Adds one row in a writer work of its own (for actions that change nothing else, like a sign-in).
    /// </summary>
    public static Task WriteAsync(ISqlStorage storage, ConsoleActor actor, string action, string target,
        string? before = null, string? after = null) =>
        storage.WriteAsync((c, tx) =>
        {
            Write(c, tx, actor, action, target, before, after);
            return true;
        });

    /// <summary>Rows matching the filter, newest first, at most <paramref name="limit"/>.</summary>
    public static Task<IReadOnlyList<AuditEntry>> ReadAsync(ISqlStorage storage, AuditFilter filter, int limit) =>
        storage.ReadAsync<IReadOnlyList<AuditEntry>>(c =>
        {
            var where = new List<string>();
            var args = new List<(string, object?)>();
            if (!string.IsNullOrWhiteSpace(filter.Actor))
            {
                where.Add("actor = @actor");
                args.Add(("@actor", filter.Actor.Trim()));
            }
            if (!string.IsNullOrWhiteSpace(filter.ActionPrefix))
            {
                where.Add("action LIKE @action ESCAPE '\\'");
                args.Add(("@action", EscapeLike(filter.ActionPrefix.Trim()) + "%"));
            }
            if (!string.IsNullOrWhiteSpace(filter.TargetContains))
            {
                where.Add("target LIKE @target ESCAPE '\\'");
                args.Add(("@target", "%" + EscapeLike(filter.TargetContains.Trim()) + "%"));
            }
            if (filter.From is { } from)
            {
                where.Add("at >= @from");
                args.Add(("@from", from.ToUnixTimeMilliseconds()));
            }
            if (filter.To is { } to)
            {
                where.Add("at < @to");
                args.Add(("@to", to.ToUnixTimeMilliseconds()));
            }
            if (filter.BeforeId is { } beforeId)
            {
                where.Add("id < @before");
                args.Add(("@before", beforeId));
            }
            args.Add(("@limit", (long)limit));
            var sql = "SELECT id, at, actor, action, target, before_value, after_value, address FROM console_audit" +
                      (where.Count > 0 ? " WHERE " + string.Join(" AND ", where) : "") + " ORDER BY id DESC LIMIT @limit";
            using var cmd = Sql.Command(c, null, sql, [.. args]);
            using var r = cmd.ExecuteReader();
            var list = new List<AuditEntry>();
            while (r.Read())
            {
                list.Add(new AuditEntry(Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), r.GetString(2),
                    r.GetString(3), r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6),
                    r.IsDBNull(7) ? null : r.GetString(7)));
            }
            return list;
        });

    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal)
            .Replace("_", "\\_", StringComparison.Ordinal);

    private static string Cut(string text) => text.Length <= MaxTextLength ? text : text[..MaxTextLength];
}
