using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Volleo.Server.Accounts;
using Volleo.Server.Storage;
using static Volleo.Server.Storage.Sql;

namespace Volleo.Server.Players;

/// <summary>The keys a player is searched by.</summary>
public enum PlayerKey { Id, Name, NameContains, CustomId, Wallet, Gamertag, ZkAddress }

/// <summary>One player of a search's results.</summary>
public sealed record PlayerSummary(string Id, string? CustomId, string? DisplayName, long CreatedAt, long? LastLoginAt);

/// <summary>A page of results and whether another follows.</summary>
public sealed record PlayerPage<T>(IReadOnlyList<T> Rows, bool More);

/// <summary>One ledger row as the console shows it.</summary>
public sealed record LedgerRow(long Id, string Symbol, long Delta, long BalanceAfter, string Reason, long CreatedAt,
    string? Call, bool Reversed);

/// <summary>Rows of a table of the player's (the generic sections: play, withdrawals, ...), column names first.</summary>
public sealed record TableRows(string Table, IReadOnlyList<string> Columns, IReadOnlyList<object?[]> Rows);

/// <summary>What deleting an account did.</summary>
public sealed record DeletionReport(string Tombstone, IReadOnlyDictionary<string, long> Zeroed, int LedgerRows,
    IReadOnlyList<string> ClearedTables);

/// <summary>
/// The players feature's store: the console's searches and a player's rows, read over the shared storage with
/// indexed lookups only on the search paths (the contains search is the one scan, and says so), and the account's
/// export and deletion, which find the player's rows in every table with a <c>player_id</c> column (so tables that
/// other features add later are exported and deleted too).
/// </summary>
public sealed partial class PlayerDirectory(ISqlStorage storage)
{
    private const string PlayerColumns = "id, custom_id, display_name, created_at, last_login_at";

    /// <summary>Tables whose rows of a deleted account are kept under its tombstone id (the money's trail).</summary>
    private static readonly HashSet<string> KeptUnderTombstone = new(StringComparer.Ordinal)
    {
        "ledger", "balances", "withdrawals", "tournament_payouts", "tournament_entries", "ledger_reversals",
    };

    /// <summary>Tables the deletion handles itself.</summary>
    private static readonly HashSet<string> HandledApart = new(StringComparer.Ordinal) { "statistics", "player_moderation" };

    public Task<PlayerPage<PlayerSummary>> SearchAsync(PlayerKey key, string text, int page, int size) => storage.ReadAsync(c =>
    {
        var (sql, all) = SearchStatement(key, text, page, size);
        using var cmd = Command(c, null, sql, all);
        using var r = cmd.ExecuteReader();
        var rows = new List<PlayerSummary>();
        while (r.Read())
            rows.Add(ReadSummary(r));
        var more = rows.Count > size;
        return new PlayerPage<PlayerSummary>(more ? rows[..size] : rows, more);
    });

    /// <summary>The statement of a search page and its arguments.</summary>
    internal static (string Sql, (string, object?)[] Args) SearchStatement(PlayerKey key, string text, int page, int size)
    {
        var (where, args) = Filter(key, text);
        var all = args.Append(("@limit", (object?)(long)(size + 1))).Append(("@offset", (long)page * size)).ToArray();
        // The contains search reads every name whatever the plan: its matches are found first and then sorted, so the
        // plan cannot become a walk of the whole name index in order that filters as it goes (what PostgreSQL's generic
        // plan of the prepared statement chose at a million players: 450 ms instead of 60).
        if (key is PlayerKey.NameContains)
            return ($"WITH found AS MATERIALIZED (SELECT {PlayerColumns}, name_search FROM players WHERE {where}) " +
                    $"SELECT {PlayerColumns} FROM found ORDER BY name_search, id LIMIT @limit OFFSET @offset", all);
        var order = key is PlayerKey.Name ? "name_search, id" : "id";
        return ($"SELECT {PlayerColumns} FROM players WHERE {where} ORDER BY {order} LIMIT @limit OFFSET @offset", all);
    }

    /// <summary>The condition of a search: each key is one index lookup (a range walk for a name prefix).</summary>
    private static (string Where, (string, object?)[] Args) Filter(PlayerKey key, string text)
    {
        switch (key)
        {
            case PlayerKey.Id:
                return ("id = @v", [("@v", text.ToUpperInvariant())]);
            case PlayerKey.CustomId:
                return ("custom_id = @v", [("@v", text)]);
            case PlayerKey.Name:
                var lo = AccountStore.SearchKey(DisplayNames.Normalize(text));
                return NextPrefix(lo) is { } hi
                    ? ("name_search >= @lo AND name_search < @hi", [("@lo", lo), ("@hi", hi)])
                    : ("name_search >= @lo", [("@lo", lo)]);
            case PlayerKey.NameContains:
                var escaped = AccountStore.SearchKey(DisplayNames.Normalize(text)).Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");
                return ("name_search LIKE @v ESCAPE '\\'", [("@v", "%" + escaped + "%")]);
            case PlayerKey.Wallet:
                return ("id IN (SELECT player_id FROM withdrawals WHERE account_id = @v)", [("@v", text)]);
            case PlayerKey.Gamertag:
                return ("id IN (SELECT player_id FROM zbd_links WHERE lower(gamertag) = lower(@v))", [("@v", text)]);
            case PlayerKey.ZkAddress:
                return ("id IN (SELECT player_id FROM zk_links WHERE address = @v)", [("@v", text.ToLowerInvariant())]);
            default:
                throw new ArgumentOutOfRangeException(nameof(key));
        }
    }

    /// <summary>The least text above every text that starts with <paramref name="prefix"/> in code point order (which
    /// is byte order of UTF-8, the order of the search column on both providers); null when there is none.</summary>
    internal static string? NextPrefix(string prefix)
    {
        var runes = prefix.EnumerateRunes().ToList();
        while (runes.Count > 0)
        {
            var last = runes[^1].Value;
            runes.RemoveAt(runes.Count - 1);
            var next = last + 1;
            if (next is >= 0xD800 and <= 0xDFFF)
                next = 0xE000;
            if (next <= 0x10FFFF)
            {
                var sb = new StringBuilder();
                foreach (var rune in runes)
                    sb.Append(rune.ToString());
                sb.Append(new Rune(next).ToString());
                return sb.ToString();
            }
        }
        return null;
    }

    public Task<PlayerSummary?> GetAsync(string playerId) => storage.ReadAsync(c =>
    {
        using var cmd = Command(c, null, $"SELECT {PlayerColumns} FROM players WHERE id = @p", ("@p", playerId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadSummary(r) : null;
    });

    public Task<ModerationRecord?> ModerationAsync(string playerId) =>
        storage.ReadAsync(c => PlayerModeration.Read(c, null, playerId));

    /// <summary>A page of the player's ledger, newest first, before the row <paramref name="beforeId"/> (0: the newest).</summary>
    public Task<PlayerPage<LedgerRow>> LedgerAsync(string playerId, long beforeId, int size) => storage.ReadAsync(c =>
    {
        using var cmd = Command(c, null,
            "SELECT l.id, l.symbol, l.delta, l.balance_after, l.reason, l.created_at, l.call_name, " +
            "(SELECT 1 FROM ledger_reversals v WHERE v.ledger_id = l.id) FROM ledger l " +
            "WHERE l.player_id = @p AND l.id < @before ORDER BY l.id DESC LIMIT @n",
            ("@p", playerId), ("@before", beforeId <= 0 ? long.MaxValue : beforeId), ("@n", (long)size + 1));
        using var r = cmd.ExecuteReader();
        var rows = new List<LedgerRow>();
        while (r.Read())
            rows.Add(new LedgerRow(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5),
                r.IsDBNull(6) ? null : r.GetString(6), !r.IsDBNull(7)));
        var more = rows.Count > size;
        return new PlayerPage<LedgerRow>(more ? rows[..size] : rows, more);
    });

    /// <summary>The player's session rows (their expiry only; the ticket hashes stay in the database).</summary>
    public Task<IReadOnlyList<long>> SessionsAsync(string playerId) => storage.ReadAsync<IReadOnlyList<long>>(c =>
    {
        using var cmd = Command(c, null, "SELECT expires_at FROM sessions WHERE player_id = @p ORDER BY expires_at DESC LIMIT 100",
            ("@p", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<long>();
        while (r.Read())
            list.Add(r.GetInt64(0));
        return list;
    });

    /// <summary>Referrals both ways: who referred the player, and (newest first, at most 100) whom the player referred.</summary>
    public Task<(string? ReferredBy, long? At, IReadOnlyList<(string Player, long At)> Referred)> ReferralsAsync(string playerId) =>
        storage.ReadAsync(c =>
        {
            string? by = null;
            long? at = null;
            using (var cmd = Command(c, null, "SELECT referrer_id, redeemed_at FROM referrals WHERE player_id = @p", ("@p", playerId)))
            using (var r = cmd.ExecuteReader())
            {
                if (r.Read())
                    (by, at) = (r.GetString(0), r.GetInt64(1));
            }
            var referred = new List<(string, long)>();
            using (var cmd = Command(c, null,
                "SELECT player_id, redeemed_at FROM referrals WHERE referrer_id = @p ORDER BY redeemed_at DESC LIMIT 100", ("@p", playerId)))
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                    referred.Add((r.GetString(0), r.GetInt64(1)));
            }
            return (by, at, (IReadOnlyList<(string, long)>)referred);
        });

    /// <summary>
    /// The player's rows of the tables named, as they are (columns that hold hashes or secrets left out), newest first
    /// where the table has an id, at most <paramref name="limit"/> each; a table that does not exist is left out.
    /// </summary>
    public Task<IReadOnlyList<TableRows>> RowsAsync(string playerId, IReadOnlyList<string> tables, int limit) =>
        storage.ReadAsync<IReadOnlyList<TableRows>>(c =>
        {
            var present = TablesWithColumn(c, null, "player_id").ToHashSet(StringComparer.Ordinal);
            return tables.Where(present.Contains).Select(t => ReadRows(c, null, t, "player_id", playerId, limit)).ToList();
        });

    /// <summary>The tables with a player's play in them: every table with player_id and score columns (tournament
    /// runs, verified games, whatever another feature adds).</summary>
    public Task<IReadOnlyList<TableRows>> PlayAsync(string playerId, int limit) => storage.ReadAsync<IReadOnlyList<TableRows>>(c =>
    {
        var scored = TablesWithColumn(c, null, "score").ToHashSet(StringComparer.Ordinal);
        return TablesWithColumn(c, null, "player_id").Where(scored.Contains).Order(StringComparer.Ordinal)
            .Where(t => t is not "tournament_payouts")
            .Select(t => ReadRows(c, null, t, "player_id", playerId, limit)).ToList();
    });

    /// <summary>Everything the server holds of the player, as one JSON document (a privacy request's export).</summary>
    public Task<byte[]> ExportAsync(string playerId, DateTimeOffset now) => storage.ReadSnapshotAsync((c, tx) =>
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("playerId", playerId);
            w.WriteString("exportedAt", now.UtcDateTime);
            w.WriteStartObject("tables");
            WriteTable(w, ReadRows(c, tx, "players", "id", playerId, int.MaxValue));
            foreach (var table in TablesWithColumn(c, tx, "player_id").Order(StringComparer.Ordinal))
                WriteTable(w, ReadRows(c, tx, table, "player_id", playerId, int.MaxValue));
            w.WriteEndObject();
            w.WritePropertyName("referredPlayers");
            WriteTable(w, ReadRows(c, tx, "referrals", "referrer_id", playerId, int.MaxValue), named: false);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    });

    private static void WriteTable(Utf8JsonWriter w, TableRows rows, bool named = true)
    {
        if (named)
            w.WritePropertyName(rows.Table);
        w.WriteStartArray();
        foreach (var row in rows.Rows)
        {
            w.WriteStartObject();
            for (var i = 0; i < rows.Columns.Count; i++)
            {
                switch (row[i])
                {
                    case null: w.WriteNull(rows.Columns[i]); break;
                    case long l: w.WriteNumber(rows.Columns[i], l); break;
                    case int n: w.WriteNumber(rows.Columns[i], n); break;
                    case double d: w.WriteNumber(rows.Columns[i], d); break;
                    case bool b: w.WriteBoolean(rows.Columns[i], b); break;
                    case byte[] bytes: w.WriteBase64String(rows.Columns[i], bytes); break;
                    default: w.WriteString(rows.Columns[i], Convert.ToString(row[i], CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Deletes the account inside the caller's writer work: every balance is debited to zero through the ledger
    /// ("Account deleted"), the ledger, balances and the other rows of the money's trail move to a tombstone id, the
    /// statistics leave the leaderboards, the rows of every other table with a player_id column are deleted, the
    /// player's referral rows as referrer move to the tombstone, the tickets are revoked on every server, and the
    /// players row goes. Null when the player has a withdrawal that is not settled (it would need the wallet account).
    /// </summary>
    public static DeletionReport? Delete(DbConnection c, DbTransaction tx, string playerId, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var tables = TablesWithColumn(c, tx, "player_id");
        if (tables.Contains("withdrawals") && Scalar(c, tx,
                "SELECT 1 FROM withdrawals WHERE player_id = @p AND state NOT IN ('paid', 'failed')", ("@p", playerId)) is not null)
            return null;
        var tombstone = "DELETED-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

        var zeroed = new Dictionary<string, long>(StringComparer.Ordinal);
        var balances = new List<(string Symbol, long Amount)>();
        using (var cmd = Command(c, tx, "SELECT symbol, amount FROM balances WHERE player_id = @p AND amount > 0 ORDER BY symbol",
                   ("@p", playerId)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
                balances.Add((r.GetString(0), r.GetInt64(1)));
        }
        foreach (var (symbol, amount) in balances)
        {
            if (BalanceBook.Debit(c, tx, playerId, symbol, amount, "Account deleted", now).Status != DebitStatus.Debited)
                throw new InvalidOperationException("A balance changed under the account's deletion");
            zeroed[symbol] = amount;
        }

        var ledgerRows = Convert.ToInt32(Scalar(c, tx, "SELECT COUNT(*) FROM ledger WHERE player_id = @p", ("@p", playerId)));
        var cleared = new List<string>();
        foreach (var table in tables)
        {
            if (HandledApart.Contains(table))
                continue;
            if (KeptUnderTombstone.Contains(table))
            {
                var extra = table == "withdrawals" ? ", account_id = @t" : "";
                Exec(c, tx, $"UPDATE {Quote(table)} SET player_id = @t{extra} WHERE player_id = @p", ("@t", tombstone), ("@p", playerId));
            }
            else if (Exec(c, tx, $"DELETE FROM {Quote(table)} WHERE player_id = @p", ("@p", playerId)) > 0)
            {
                cleared.Add(table);
            }
        }
        if (Leaderboards.StatisticsRemoved(c, tx, playerId) > 0)
            cleared.Add("statistics");
        if (tables.Contains("referrals"))
            Exec(c, tx, "UPDATE referrals SET referrer_id = @t WHERE referrer_id = @p", ("@t", tombstone), ("@p", playerId));
        PlayerModeration.RevokeTickets(c, tx, playerId, nowMs);
        Exec(c, tx, "DELETE FROM players WHERE id = @p", ("@p", playerId));
        cleared.Add("players");
        cleared.Sort(StringComparer.Ordinal);
        return new DeletionReport(tombstone, zeroed, ledgerRows, cleared);
    }

    /// <summary>The statistics' own removal (keeps the leaderboards' counts right).</summary>
    private static class Leaderboards
    {
        public static int StatisticsRemoved(DbConnection c, DbTransaction tx, string playerId) =>
            LeaderboardStore.RemovePlayer(c, tx, playerId);
    }

    private static PlayerSummary ReadSummary(DbDataReader r) =>
        new(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3),
            r.IsDBNull(4) ? null : r.GetInt64(4));

    /// <summary>The player's rows of one table; <paramref name="table"/> and <paramref name="column"/> are names from
    /// the database's own catalog or constants, checked to be plain identifiers before they go into the statement.</summary>
    private static TableRows ReadRows(DbConnection c, DbTransaction? tx, string table, string column, string playerId, int limit)
    {
        var columns = ColumnsOf(c, tx, table);
        var shown = columns.Where(col => !IsSecret(col)).ToList();
        var order = columns.Contains("id") ? " ORDER BY id DESC" : "";
        var sql = $"SELECT {string.Join(", ", shown.Select(Quote))} FROM {Quote(table)} WHERE {Quote(column)} = @p{order}" +
                  (limit < int.MaxValue ? " LIMIT @n" : "");
        using var cmd = Command(c, tx, sql, ("@p", playerId), ("@n", (long)limit));
        using var r = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[shown.Count];
            for (var i = 0; i < shown.Count; i++)
                row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return new TableRows(table, shown, rows);
    }

    /// <summary>Columns that hold a credential's hash or a secret are never shown or exported.</summary>
    private static bool IsSecret(string column) =>
        column.Contains("hash", StringComparison.Ordinal) || column.Contains("secret", StringComparison.Ordinal)
        || column.Contains("private", StringComparison.Ordinal) || column.Contains("token", StringComparison.Ordinal);

    internal static IReadOnlyList<string> TablesWithColumn(DbConnection c, DbTransaction? tx, string column)
    {
        var sql = c is SqliteConnection
            ? "SELECT m.name FROM sqlite_master m, pragma_table_info(m.name) p WHERE m.type = 'table' AND p.name = @c ORDER BY m.name"
            : "SELECT table_name FROM information_schema.columns WHERE table_schema = current_schema() AND column_name = @c ORDER BY table_name";
        using var cmd = Command(c, tx, sql, ("@c", column));
        return PlainNames(cmd);
    }

    private static IReadOnlyList<string> ColumnsOf(DbConnection c, DbTransaction? tx, string table)
    {
        var sql = c is SqliteConnection
            ? "SELECT name FROM pragma_table_info(@t) ORDER BY cid"
            : "SELECT column_name FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @t ORDER BY ordinal_position";
        using var cmd = Command(c, tx, sql, ("@t", table));
        return PlainNames(cmd);
    }

    /// <summary>The names a catalogue query answers that are plain identifiers (safe to put into a statement).</summary>
    private static List<string> PlainNames(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read())
        {
            var name = r.GetString(0);
            if (Identifier().IsMatch(name))
                list.Add(name);
        }
        return list;
    }

    private static string Quote(string identifier) =>
        Identifier().IsMatch(identifier) ? "\"" + identifier + "\"" : throw new ArgumentException("Not a plain identifier", nameof(identifier));

    [GeneratedRegex("^[a-z_][a-z0-9_]{0,62}$")]
    private static partial Regex Identifier();
}
