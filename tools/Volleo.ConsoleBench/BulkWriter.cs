/*
 * Loads generated rows into existing SQLite or PostgreSQL tables. A caller gets a writer from
 * Open, asks Table for each table, pushes values through BulkTable.Row, and ends with Complete,
 * which finishes the tables, rebuilds their indexes, commits and runs the provider's last step.
 * The base class keeps the shared bookkeeping and decides which columns are written; the two
 * subclasses read the catalog and move the rows. SQLite uses a prepared INSERT per table inside
 * one transaction, PostgreSQL a binary COPY per table on a connection of its own.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Volleo.ConsoleBench;

/// <summary>
/// Fast loading into tables the server's schema steps made. A table is opened with the columns the generator fills;
/// columns the table does not have are left out (with a note), and a column the table requires that the generator does
/// not know stops the load with its name, so a schema step added later cannot be filled wrongly without notice.
/// Secondary indexes of the loaded tables are dropped for the load and made again from their own definitions after it.
/// </summary>
public abstract class BulkWriter : IDisposable
{
    /// <summary>
    /// Keyed by exact name. A second Table call for an open name returns the same object and
    /// ignores its column list, so value order is fixed by the first call.
    /// </summary>
    private readonly Dictionary<string, BulkTable> _tables = new(StringComparer.Ordinal);
    /// <summary>
    /// The only record of the dropped definitions while the load runs. They return only when
    /// Complete replays them, in the order they were dropped.
    /// </summary>
    private readonly List<(string Name, string Sql)> _droppedIndexes = [];

    public List<string> Notes { get; } = [];

    public static BulkWriter Open(string provider, string connection) =>
        provider == "sqlite" ? new SqliteBulk(connection) : new PostgresBulk(connection);

    /// <summary>The table, or null when the schema has no such table (a feature that is not there).</summary>
    public BulkTable? Table(string name, params string[] columns)
    {
        if (_tables.TryGetValue(name, out var open))
            return open;
        var actual = Columns(name);
        // Both catalog queries return no rows for an unknown name, so an empty dictionary means
        // there is no such table. Callers take the null and skip their rows with ?.
        if (actual.Count == 0)
        {
            Notes.Add($"table {name} does not exist: not filled");
            return null;
        }
        foreach (var c in columns.Where(c => !actual.ContainsKey(c)))
            Notes.Add($"{name}.{c} does not exist: left out");
        // Checked before any index is dropped, so a refused table keeps its indexes.
        var missing = actual.Where(a => a.Value.Required && !columns.Contains(a.Key)).Select(a => a.Key).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException(
                $"Table {name} requires column(s) {string.Join(", ", missing)} that the generator does not fill; teach it");
        // Each kept name carries its index in the caller's list. With columns a, b, c and b
        // absent, the names are a, c and the positions 0, 2; callers still pass three values and
        // Row picks values 0 and 2.
        var kept = columns.Select((c, i) => (c, i)).Where(x => actual.ContainsKey(x.c)).ToArray();
        // Indexes go before Create: on PostgreSQL, Create starts a COPY that locks the table on
        // another connection, and a DROP INDEX sent afterwards would wait for it.
        foreach (var (indexName, sql) in SecondaryIndexes(name))
        {
            Execute($"DROP INDEX {indexName}");
            _droppedIndexes.Add((indexName, sql));
        }
        var table = Create(name, kept.Select(k => k.c).ToArray(), kept.Select(k => k.i).ToArray(),
            kept.Select(k => actual[k.c].Type).ToArray());
        _tables[name] = table;
        return table;
    }

    /// <summary>Finishes every table, then makes the dropped indexes again.</summary>
    public void Complete(Action<string>? progress = null)
    {
        // Open copies must end first, because CREATE INDEX on PostgreSQL waits for their table
        // locks and has to cover their rows. Call Complete once: neither collection is cleared, so
        // a second call would try to finish and create everything again.
        foreach (var t in _tables.Values)
            t.Complete();
        foreach (var (name, sql) in _droppedIndexes)
        {
            progress?.Invoke($"index {name}");
            Execute(sql);
        }
        // The commit precedes AfterLoad because SQLite cannot change its journal mode inside a
        // transaction. On PostgreSQL this does nothing, as each copy was already committed on its
        // own.
        CommitLoad();
        AfterLoad();
    }

    /// <summary>Removes what the server wrote into a table when it started on the empty database (the payout
    /// check's rows for periods that had no players then, for example).</summary>
    public void Clear(string table)
    {
        // A missing table is passed over. Clear a table before filling it: on SQLite both happen
        // in the same transaction, so rows already loaded would be deleted too.
        if (Columns(table).Count > 0)
            Execute($"DELETE FROM {table}");
    }

    /// <summary>
    /// Counts rows handed over in this load, not rows that were there before; a table that was not
    /// opened gives 0. The generator reads it during the load to steer towards its target.
    /// </summary>
    public long Rows(string table) => _tables.TryGetValue(table, out var t) ? t.Count : 0;

    /// <summary>
    /// Must be empty for a missing table. Required means NOT NULL, without a default, and not
    /// numbered by the database.
    /// </summary>
    protected abstract Dictionary<string, (bool Required, string Type)> Columns(string table);
    /// <summary>
    /// Must leave out indexes that back a primary key or unique constraint, since DROP INDEX
    /// refuses those.
    /// </summary>
    protected abstract IEnumerable<(string Name, string Sql)> SecondaryIndexes(string table);
    /// <summary>
    /// The arrays run in parallel: positions[i] and types[i] belong to columns[i].
    /// </summary>
    protected abstract BulkTable Create(string table, string[] columns, int[] positions, string[] types);
    protected abstract void Execute(string sql);
    protected virtual void CommitLoad() { }
    protected virtual void AfterLoad() { }
    public abstract void Dispose();
}

public abstract class BulkTable
{
    public long Count { get; protected set; }

    /// <summary>One row, values in the order the table was opened with (long, int, double, string or null).</summary>
    public abstract void Row(params object?[] values);

    public abstract void Complete();
}

internal sealed class SqliteBulk : BulkWriter
{
    private readonly SqliteConnection _c;
    private readonly SqliteTransaction _tx;

    public SqliteBulk(string connection)
    {
        _c = new SqliteConnection(new SqliteConnectionStringBuilder(connection) { Pooling = false }.ConnectionString);
        _c.Open();
        // Nothing of the load needs to survive a crash: a failed load is thrown away.
        foreach (var pragma in new[] { "journal_mode=OFF", "synchronous=OFF", "cache_size=-1000000", "temp_store=MEMORY", "locking_mode=EXCLUSIVE" })
            Execute("PRAGMA " + pragma);
        _tx = _c.BeginTransaction();
    }

    protected override Dictionary<string, (bool, string)> Columns(string table)
    {
        var result = new Dictionary<string, (bool, string)>(StringComparer.Ordinal);
        using var cmd = _c.CreateCommand();
        cmd.Transaction = _tx;
        cmd.CommandText = "SELECT name, type, \"notnull\", dflt_value, pk FROM pragma_table_info($t)";
        cmd.Parameters.AddWithValue("$t", table);
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var type = r.GetString(1);
            // An INTEGER PRIMARY KEY is the row id: the database numbers it.
            var rowId = r.GetInt64(4) == 1 && type.Equals("INTEGER", StringComparison.OrdinalIgnoreCase);
            // A TEXT NOT NULL column without a default is required; the same column with DEFAULT
            // '' is not, and neither is an id INTEGER PRIMARY KEY.
            result[r.GetString(0)] = (r.GetInt64(2) == 1 && r.IsDBNull(3) && !rowId, type);
        }
        return result;
    }

    protected override IEnumerable<(string, string)> SecondaryIndexes(string table)
    {
        var list = new List<(string, string)>();
        using var cmd = _c.CreateCommand();
        cmd.Transaction = _tx;
        // Indexes SQLite makes itself for PRIMARY KEY and UNIQUE have no SQL text, so the last
        // condition leaves them in place.
        cmd.CommandText = "SELECT name, sql FROM sqlite_master WHERE type = 'index' AND tbl_name = $t AND sql IS NOT NULL";
        cmd.Parameters.AddWithValue("$t", table);
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add((r.GetString(0), r.GetString(1)));
        return list;
    }

    protected override BulkTable Create(string table, string[] columns, int[] positions, string[] types)
    {
        var cmd = _c.CreateCommand();
        cmd.Transaction = _tx;
        // Parameters are named by position: columns id, name give VALUES ($0, $1). The command is
        // prepared once and handed to SqliteTable, which disposes it in Complete.
        cmd.CommandText = $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES ({string.Join(", ", columns.Select((_, i) => "$" + i))})";
        var parameters = columns.Select((_, i) => cmd.Parameters.Add("$" + i, SqliteType.Text)).ToArray();
        cmd.Prepare();
        return new SqliteTable(cmd, parameters, positions);
    }

    protected override void Execute(string sql)
    {
        using var cmd = _c.CreateCommand();
        cmd.Transaction = _tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    protected override void CommitLoad() => _tx.Commit();

    protected override void AfterLoad()
    {
        // Normal locking comes first, since a database that enters WAL under exclusive locking
        // cannot leave that locking mode while in WAL. Execute is not used here because it would
        // attach the finished transaction.
        foreach (var pragma in new[] { "locking_mode=NORMAL", "journal_mode=WAL" })
        {
            using var cmd = _c.CreateCommand();
            cmd.CommandText = "PRAGMA " + pragma;
            cmd.ExecuteNonQuery();
        }
    }

    public override void Dispose() => _c.Dispose();

    private sealed class SqliteTable(SqliteCommand cmd, SqliteParameter[] parameters, int[] positions) : BulkTable
    {
        public override void Row(params object?[] values)
        {
            for (var i = 0; i < positions.Length; i++)
            {
                var v = values[positions[i]];
                var p = parameters[i];
                // The type follows the value, not the column, and is set again for each row
                // because the same parameter may hold null in one row and a number in the next.
                switch (v)
                {
                    case null: p.SqliteType = SqliteType.Text; p.Value = DBNull.Value; break;
                    case string s: p.SqliteType = SqliteType.Text; p.Value = s; break;
                    case double d: p.SqliteType = SqliteType.Real; p.Value = d; break;
                    case bool b: p.SqliteType = SqliteType.Integer; p.Value = b ? 1L : 0L; break;
                    default: p.SqliteType = SqliteType.Integer; p.Value = Convert.ToInt64(v); break;
                }
            }
            cmd.ExecuteNonQuery();
            Count++;
        }

        public override void Complete() => cmd.Dispose();
    }
}

/// <summary>
/// Catalog queries and schema changes run on _admin and take effect at once; there is no
/// transaction around the whole load. A connection busy with a COPY can run nothing else, hence the
/// separate loaders.
/// </summary>
internal sealed class PostgresBulk(string connection) : BulkWriter
{
    private readonly NpgsqlConnection _admin = Opened(connection);
    private readonly List<NpgsqlConnection> _loaders = [];

    private static NpgsqlConnection Opened(string connection)
    {
        var c = new NpgsqlConnection(connection);
        c.Open();
        return c;
    }

    protected override Dictionary<string, (bool, string)> Columns(string table)
    {
        var result = new Dictionary<string, (bool, string)>(StringComparer.Ordinal);
        using var cmd = new NpgsqlCommand(
            "SELECT column_name, data_type, is_nullable, column_default, is_identity FROM information_schema.columns " +
            "WHERE table_schema = current_schema() AND table_name = @t", _admin);
        cmd.Parameters.AddWithValue("t", table);
        using var r = cmd.ExecuteReader();
        // Serial columns have a nextval default and identity columns say YES, so neither counts as
        // required.
        while (r.Read())
            result[r.GetString(0)] = (r.GetString(2) == "NO" && r.IsDBNull(3) && r.GetString(4) != "YES", r.GetString(1));
        return result;
    }

    protected override IEnumerable<(string, string)> SecondaryIndexes(string table)
    {
        var list = new List<(string, string)>();
        // An index behind a constraint has the constraint's name, which is how the subquery
        // filters it out.
        using var cmd = new NpgsqlCommand(
            "SELECT indexname, indexdef FROM pg_indexes WHERE schemaname = current_schema() AND tablename = @t " +
            "AND indexname NOT IN (SELECT conname FROM pg_constraint)", _admin);
        cmd.Parameters.AddWithValue("t", table);
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add((r.GetString(0), r.GetString(1)));
        return list;
    }

    protected override BulkTable Create(string table, string[] columns, int[] positions, string[] types)
    {
        // One connection per table: the copies of all tables stream side by side.
        var c = Opened(connection);
        // Registered before the COPY starts, so Dispose closes the connection even if the start
        // fails.
        _loaders.Add(c);
        var import = c.BeginBinaryImport($"COPY {table} ({string.Join(", ", columns)}) FROM STDIN (FORMAT BINARY)");
        return new PgTable(import, positions, types.Select(TypeOf).ToArray());
    }

    /// <summary>
    /// Binary COPY does no conversion on the server, so the written type must match the column's.
    /// An unlisted type stops the load when the table is opened, not at some later row.
    /// </summary>
    private static NpgsqlDbType TypeOf(string dataType) => dataType switch
    {
        "bigint" => NpgsqlDbType.Bigint,
        "integer" => NpgsqlDbType.Integer,
        "smallint" => NpgsqlDbType.Smallint,
        "double precision" => NpgsqlDbType.Double,
        "real" => NpgsqlDbType.Real,
        "boolean" => NpgsqlDbType.Boolean,
        "text" or "character varying" => NpgsqlDbType.Text,
        _ => throw new InvalidOperationException($"The generator cannot write a column of type {dataType}"),
    };

    protected override void Execute(string sql)
    {
        // Zero turns the time limit off; rebuilding an index on a large table can outlast the
        // default.
        using var cmd = new NpgsqlCommand(sql, _admin) { CommandTimeout = 0 };
        cmd.ExecuteNonQuery();
    }

    protected override void AfterLoad() => Execute("ANALYZE");

    public override void Dispose()
    {
        foreach (var c in _loaders)
            c.Dispose();
        _admin.Dispose();
    }

    private sealed class PgTable(NpgsqlBinaryImporter import, int[] positions, NpgsqlDbType[] types) : BulkTable
    {
        public override void Row(params object?[] values)
        {
            import.StartRow();
            for (var i = 0; i < positions.Length; i++)
            {
                var v = values[positions[i]];
                // Tested before the conversions, because Convert.ToInt64(null) gives 0 and would
                // turn a missing value into a number.
                if (v is null)
                {
                    import.WriteNull();
                    continue;
                }
                // Converts to the column's type: a long 5 for an integer column becomes an int 5,
                // a value outside the range throws, and 1L for a boolean column becomes true.
                switch (types[i])
                {
                    case NpgsqlDbType.Bigint: import.Write(Convert.ToInt64(v), NpgsqlDbType.Bigint); break;
                    case NpgsqlDbType.Integer: import.Write(v is bool b ? (b ? 1 : 0) : Convert.ToInt32(v), NpgsqlDbType.Integer); break;
                    case NpgsqlDbType.Smallint: import.Write(Convert.ToInt16(v), NpgsqlDbType.Smallint); break;
                    case NpgsqlDbType.Double: import.Write(Convert.ToDouble(v), NpgsqlDbType.Double); break;
                    case NpgsqlDbType.Real: import.Write(Convert.ToSingle(v), NpgsqlDbType.Real); break;
                    case NpgsqlDbType.Boolean: import.Write(v is bool bb ? bb : Convert.ToInt64(v) != 0, NpgsqlDbType.Boolean); break;
                    default: import.Write(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!, NpgsqlDbType.Text); break;
                }
            }
            Count++;
        }

        /// <summary>
        /// Without the importer's Complete, disposing it cancels the COPY and the table gets none
        /// of its rows.
        /// </summary>
        public override void Complete()
        {
            import.Complete();
            import.Dispose();
        }
    }
}
