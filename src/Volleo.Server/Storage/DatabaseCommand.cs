/*
 * Runs three database verbs, each in its own process: RunAsync splits the arguments into the
 * command's own options and server settings, then calls one method per verb. Backup and restore
 * build their result in a side file and rename it into place; migrate writes its rows to
 * PostgreSQL in one transaction and commits last. All three pass their source through Check, which
 * refuses foreign, damaged or newer databases and returns an audit that the caller judges. A
 * CommandRefusal thrown at any depth ends as one message and exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Volleo.Server.Hosting;
using Volleo.Server.SuiLink;

namespace Volleo.Server.Storage;

/// <summary>
/// <c>Volleo.Server backup|restore|migrate ...</c>: the database's copies, from another process than the server.
/// A backup of the SQLite database is taken while the server runs (SQLite's online backup in one read transaction:
/// one consistent point); a restore runs only while no server uses the file (its lock file, see
/// <see cref="DatabaseLock"/>); a move copies a SQLite database into an empty PostgreSQL database in one transaction.
/// Other arguments are the server's settings, as for the server itself.
/// </summary>
public static class DatabaseCommand
{
    /// <summary>
    /// Goes to the error writer whenever the arguments cannot be run, together with exit code 2.
    /// The options named here have to match the list that RunAsync takes for itself, since an
    /// option missing from that list is passed on as a server setting.
    /// </summary>
    public const string Usage = """
        Usage: Volleo.Server backup --to FILE [settings]          copy the SQLite database while the server runs
               Volleo.Server restore --from FILE [settings]       put a backup in place of the database (no server may run on it)
               Volleo.Server migrate --from-sqlite FILE --to "CONNECTION STRING" [--seed-file FILE]
                                                                  copy a SQLite database into an empty PostgreSQL database
        Settings are the server's, e.g. --Storage:DataFolder=/var/lib/volleo (or the environment). A PostgreSQL password
        goes in PGPASSWORD or ~/.pgpass rather than on the command line.
        """;

    /// <summary>The verbs this command answers.</summary>
    public static bool Handles(string verb) => verb is "backup" or "restore" or "migrate";

    /// <summary>Tables every Volleo database has; a file without them is not one.</summary>
    private static readonly string[] CoreTables = ["schema_version", "feature_schema", "players", "balances", "ledger"];

    /// <summary>The tables that record the schema itself: made by the target's own migration, compared, not copied.</summary>
    private static readonly HashSet<string> SchemaTables = new(StringComparer.Ordinal) { "schema_version", "feature_schema" };

    /// <summary>Tables whose rows a server makes by itself when it starts on an empty database (the console's key ring,
    /// the ledger figures' cursor, the farm report's row): they do not make a target "not empty", and the move
    /// replaces their rows with the source's (its keys still open what the source's servers protected).</summary>
    private static readonly HashSet<string> StartTables = new(StringComparer.Ordinal) { "console_keys", "ledger_rollup", "farm_reports" };

    /// <summary>Runs a command; answers the exit code (0 done, 1 refused or failed, 2 usage).</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
    {
        // Program.cs asks Handles before it calls, so this guard serves other callers and an empty
        // argument list. It also makes args[0] valid below.
        if (args.Length == 0 || !Handles(args[0]))
        {
            await error.WriteLineAsync(Usage);
            return 2;
        }
        var verb = args[0];
        var named = new Dictionary<string, string>(StringComparer.Ordinal);
        var settings = new List<string>();
        // These options belong to the command. Any other argument starting with two dashes is
        // collected for the server's configuration, and a bare word is refused as unexpected.
        string[] own = ["--to", "--from", "--from-sqlite", "--seed-file"];
        for (var i = 1; i < args.Length; i++)
        {
            var a = args[i];
            var eq = a.IndexOf('=');
            // Only the first equals sign separates key and value, so a connection string may hold
            // more of them: --to=Host=db;Database=v has eq = 4, which gives the key --to and the
            // value Host=db;Database=v. Without an equals sign eq is -1 and the whole argument is
            // the key.
            var key = eq > 0 ? a[..eq] : a;
            if (own.Contains(key))
            {
                // With the separate form the next argument is taken as the value whatever it looks
                // like, and i moves past it. An option given twice keeps its last value.
                if (eq > 0)
                    named[key] = a[(eq + 1)..];
                else if (i + 1 < args.Length)
                    named[key] = args[++i];
                else
                {
                    await error.WriteLineAsync($"{key} needs a value.\n{Usage}");
                    return 2;
                }
            }
            else if (a.StartsWith("--", StringComparison.Ordinal))
            {
                // The setting is kept as it was typed. When it has no equals sign its value is the
                // next argument, which has to travel along so that the configuration's
                // command-line reader sees the same pair, as in --Storage:DataFolder followed by a
                // path.
                settings.Add(a);
                if (eq < 0 && i + 1 < args.Length)
                    settings.Add(args[++i]);
            }
            else
            {
                await error.WriteLineAsync($"Unexpected argument '{a}'.\n{Usage}");
                return 2;
            }
        }

        try
        {
            // Each case matches only when its required options were given, so a known verb with a
            // missing option falls through to the usage text and exit code 2.
            switch (verb)
            {
                case "backup" when named.TryGetValue("--to", out var to):
                    return await BackupAsync(Storage(settings), to, output, error);
                case "restore" when named.TryGetValue("--from", out var from):
                    return await RestoreAsync(Storage(settings), from, output, error);
                case "migrate" when named.TryGetValue("--from-sqlite", out var source) && named.TryGetValue("--to", out var target):
                    return await MigrateAsync(source, target, named.GetValueOrDefault("--seed-file"), output, error, ct);
                default:
                    await error.WriteLineAsync(Usage);
                    return 2;
            }
        }
        catch (CommandRefusal refusal)
        {
            await error.WriteLineAsync(refusal.Message);
            return 1;
        }
    }

    /// <summary>
    /// Marks a failure whose message is meant for the operator as it stands. RunAsync catches this
    /// type alone; other exceptions pass through to its caller.
    /// </summary>
    private sealed class CommandRefusal(string message) : Exception(message);

    /// <summary>
    /// Reads the storage settings from the same sources as the server (appsettings, environment,
    /// command line) by creating a builder that is never built, so no service starts and the start
    /// checks of ServerApp do not run. The content root is the same base directory ServerApp uses,
    /// which makes a default data folder resolve to the server's own.
    /// </summary>
    private static (StorageOptions Options, string ContentRoot) Storage(List<string> settings)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [.. settings],
            ContentRootPath = AppContext.BaseDirectory,
        });
        var options = builder.Configuration.GetSection(StorageOptions.Section).Get<StorageOptions>() ?? new StorageOptions();
        return (options, builder.Environment.ContentRootPath);
    }

    // ---- backup ----

    private static async Task<int> BackupAsync((StorageOptions Options, string ContentRoot) storage, string to,
        TextWriter output, TextWriter error)
    {
        if (!StorageLocation.IsSqlite(storage.Options))
            throw new CommandRefusal("A PostgreSQL database is backed up with pg_dump (see the server's README: Backups).");
        var source = StorageLocation.SqliteFile(storage.Options, storage.ContentRoot);
        var target = Path.GetFullPath(to);
        if (!File.Exists(source))
            throw new CommandRefusal($"There is no database at {source}.");
        // An existing file is never overwritten: each backup needs a new name, and the move at the
        // end, which has no overwrite flag, holds to the same rule if the name is taken in the
        // meantime.
        if (File.Exists(target))
            throw new CommandRefusal($"{target} exists already; give the backup a new name.");
        if (string.Equals(source, target, StringComparison.Ordinal))
            throw new CommandRefusal("The backup cannot be the database itself.");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The copy grows under a side name in the target's own folder, so the final name appears
        // only after the checks and the last step is a rename within one folder. A leftover of an
        // interrupted run is deleted first; deleting a missing file does nothing.
        var partial = target + ".partial";
        File.Delete(partial);

        var clock = Stopwatch.StartNew();
        try
        {
            using (var from = OpenFile(source))
            using (var into = OpenFile(partial))
            {
                // One step copies every page inside one read transaction of the source: the copy is the database as
                // one commit left it, while the server's writer goes on (WAL readers never block it).
                from.BackupDatabase(into);
            }
            // Splits the two times in the report: everything up to here is copying, and the rest
            // (check, seed, sync and rename) counts as checking.
            var copied = clock.Elapsed;
            CheckedCopy check;
            using (var c = OpenFile(partial))
            {
                // A backup is one self-contained file (no write-ahead log beside it).
                Sql.Exec(c, null, "PRAGMA journal_mode=DELETE");
                // The check runs on the copy, so it proves the file that will be kept and puts no
                // load on the live database. An inconsistent ledger does not throw here; it is
                // reported after the file is in place.
                check = Check(c, "The copy");
                // Writes to the copy only, the live database is not changed. It has to happen
                // before the connection closes and the file is synced, or the seed would miss the
                // finished backup.
                var seedNote = KeepSeedIn(c, StorageLocation.DataFolder(storage.Options, storage.ContentRoot));
                await output.WriteLineAsync(seedNote);
            }
            // The content must reach the disk before the rename: otherwise a power cut could leave
            // the final name on a file whose pages were never written.
            SyncFile(partial);
            File.Move(partial, target);
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"Backed up {source} to {target}: {new FileInfo(target).Length:N0} bytes, schema {check.Version}, " +
                $"{check.Players:N0} players, {check.Audit.LedgerRows:N0} ledger rows, {check.Audit.Balances:N0} balances, " +
                $"ledger {(check.Audit.Consistent ? "consistent" : "NOT consistent")}; copied in {copied.TotalSeconds:0.000} s, " +
                $"checked in {(clock.Elapsed - copied).TotalSeconds:0.000} s."));
            // The copy matches its source, so the mismatch is the source's own. The file stays
            // under its final name, and exit code 1 lets a script notice.
            if (!check.Audit.Consistent)
            {
                await error.WriteLineAsync($"The ledger of the copy disagrees with {check.Audit.Mismatches.Count} balances: " +
                    "the database itself is not consistent (the copy is kept for inspection).");
                return 1;
            }
            return 0;
        }
        finally
        {
            // After a successful move nothing is left under this name and the call does nothing;
            // after a refusal or an exception it removes the unfinished copy.
            File.Delete(partial);
        }
    }

    /// <summary>A SQLite server keeps its zkLogin master seed in a file of its data folder; the backup carries it in
    /// the seed's table (which the SQLite server does not read), so a restore or a move elsewhere keeps every
    /// linked address.</summary>
    private static string KeepSeedIn(SqliteConnection c, string dataFolder)
    {
        // The file and the table row give four cases. Neither, or only the row: nothing is written
        // and the note says which. Only the file: its trimmed text is inserted as row 1. Both:
        // they must be equal, else the backup is refused, because nothing here can tell which of
        // the two the linked addresses depend on.
        var file = Path.Combine(dataFolder, MasterSeed.FileName);
        var stored = Sql.Scalar(c, null, "SELECT seed FROM zk_master_seed WHERE id = 1") as string;
        if (!File.Exists(file))
            return stored is null
                ? $"No zkLogin master seed file ({file}): when ZkLogin:MasterSeed is set, keep that setting with the backup."
                : "The zkLogin master seed kept in the database is in the backup.";
        var text = File.ReadAllText(file).Trim();
        // The parsed value is dropped; the call stands before the insert so that a text it rejects
        // with an exception is never stored.
        MasterSeed.FromText(text, file);
        if (stored is not null && stored != text)
            throw new CommandRefusal($"The database holds another zkLogin master seed than {file}; resolve that before a backup.");
        if (stored is null)
            Sql.Exec(c, null, "INSERT INTO zk_master_seed (id, seed) VALUES (1, @s)", ("@s", text));
        return $"The zkLogin master seed of {file} is in the backup.";
    }

    // ---- restore ----

    private static async Task<int> RestoreAsync((StorageOptions Options, string ContentRoot) storage, string from,
        TextWriter output, TextWriter error)
    {
        if (!StorageLocation.IsSqlite(storage.Options))
            throw new CommandRefusal("A PostgreSQL database is restored with pg_restore (see the server's README: Backups).");
        var backup = Path.GetFullPath(from);
        var target = StorageLocation.SqliteFile(storage.Options, storage.ContentRoot);
        if (!File.Exists(backup))
            throw new CommandRefusal($"There is no file at {backup}.");
        if (string.Equals(backup, target, StringComparison.Ordinal))
            throw new CommandRefusal("The backup is the database itself.");
        // A log with content means commits that are not yet in the main file, and only the main
        // file is copied below, so they would be lost. A missing or empty log passes.
        if (new FileInfo(backup + "-wal") is { Exists: true, Length: > 0 })
            throw new CommandRefusal($"{backup} has a write-ahead log beside it: it is a database in use, not a backup (take one with backup --to).");

        // Held until the method returns, so it covers the check, both renames and the seed file. A
        // null answer means that the lock could not be had, and nothing has been touched at that
        // point.
        using var held = DatabaseLock.TryExclusive(target)
            ?? throw new CommandRefusal($"A server is using {target} (it holds {DatabaseLock.PathFor(target)}): stop every server on it first.");

        // All work is done on a copy beside the target: the backup itself is not opened by SQLite
        // or changed, and the final step is a rename within one folder.
        var incoming = target + ".restoring";
        File.Delete(incoming);
        try
        {
            File.Copy(backup, incoming);
            CheckedCopy check;
            string? seed;
            using (var c = OpenFile(incoming, create: false))
            {
                // Checking the copy instead of the backup means that the bytes checked are the
                // ones put in place, so a copy damaged on the way is found too.
                check = Check(c, backup);
                // Stricter than the backup command, which keeps an inconsistent copy for
                // inspection: here the file would replace a working database, so it is refused
                // before the target is touched.
                if (!check.Audit.Consistent)
                    throw new CommandRefusal($"{backup}: its ledger disagrees with {check.Audit.Mismatches.Count} balances; it is not restored.");
                // Read while the copy is open, but written to the data folder only after the
                // database has been swapped. Null means that the backup carries no seed, and the
                // seed file already in the folder is then left alone.
                seed = Sql.Scalar(c, null, "SELECT seed FROM zk_master_seed WHERE id = 1") as string;
            }
            SyncFile(incoming);

            string? kept = null;
            if (File.Exists(target))
            {
                // Whatever the last server left in its log goes into the file first, so the kept copy is whole.
                using (var old = OpenFile(target, create: false))
                    Sql.Exec(old, null, "PRAGMA wal_checkpoint(TRUNCATE)");
                // The old database is renamed, not deleted, so the operator can go back to it.
                // FreeName keeps an earlier restore's kept file from being overwritten.
                kept = FreeName(target + ".before-restore");
                File.Move(target, kept);
            }
            // SQLite finds these files by the database's name. Left in place, the old database's
            // log or journal would be taken for the restored file's own and could damage it, so
            // they go before the new file gets the name.
            foreach (var side in new[] { "-wal", "-shm", "-journal" })
                File.Delete(target + side);
            File.Move(incoming, target);

            var seedNote = seed is null ? "" : RestoreSeed(seed, StorageLocation.DataFolder(storage.Options, storage.ContentRoot));
            var keptNote = kept is null ? "" : $" The database before is kept as {kept}.";
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"Restored {backup} to {target}: schema {check.Version}, {check.Players:N0} players, " +
                $"{check.Audit.LedgerRows:N0} ledger rows, ledger consistent.{keptNote}{seedNote}"));
            return 0;
        }
        finally
        {
            File.Delete(incoming);
        }
    }

    /// <summary>
    /// Puts the seed into the server's file and returns a sentence for the report, or an empty
    /// string when the file already holds the same text. A different seed is moved aside under a
    /// free name first, since addresses linked before the restore may depend on it.
    /// </summary>
    private static string RestoreSeed(string seed, string dataFolder)
    {
        MasterSeed.FromText(seed, "the backup");
        var file = Path.Combine(dataFolder, MasterSeed.FileName);
        if (File.Exists(file) && File.ReadAllText(file).Trim() == seed)
            return "";
        string? kept = null;
        if (File.Exists(file))
        {
            kept = FreeName(file + ".before-restore");
            File.Move(file, kept);
        }
        Directory.CreateDirectory(dataFolder);
        // CreateNew fails if the file exists, so a seed that appears after the rename above is not
        // overwritten. The owner-only mode is given at creation, which leaves no moment when other
        // users can read the file; Windows does not support that property, hence the test.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(file, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(seed);
        return $" The backup's zkLogin master seed is in {file}" + (kept is null ? "." : $" (the one before is kept as {kept}).");
    }

    /// <summary>
    /// Returns the path itself when it is free, else the path with a UTC stamp, then the stamp with
    /// -1, -2 and so on. The name is only looked up, not reserved; the callers' File.Move fails
    /// rather than overwrite if it is taken in between.
    /// </summary>
    private static string FreeName(string path)
    {
        if (!File.Exists(path))
            return path;
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (var n = 0; ; n++)
        {
            var candidate = n == 0 ? $"{path}-{stamp}" : $"{path}-{stamp}-{n}";
            if (!File.Exists(candidate))
                return candidate;
        }
    }

    // ---- checks shared by the commands ----

    private sealed record CheckedCopy(int Version, IReadOnlyDictionary<string, int> Features, long Players, LedgerAudit Audit);

    /// <summary>The core schema's steps and each built-in feature's, as this server has them.</summary>
    private static (int Core, IReadOnlyDictionary<string, int> Features) KnownSchema() =>
        (Schema.For("INTEGER", "INTEGER", "TEXT").Count,
            ServerFeatureSet.BuiltIn().Where(f => f.SchemaSteps.Count > 0).ToDictionary(f => f.Name, f => f.SchemaSteps.Count, StringComparer.Ordinal));

    /// <summary>Checks that <paramref name="c"/> is a whole Volleo database of a schema this server knows (not a newer
    /// one) and audits its ledger.</summary>
    private static CheckedCopy Check(SqliteConnection c, string what, SqliteTransaction? tx = null)
    {
        string integrity;
        try
        {
            // Runs before the other queries because they mean little on a damaged file. SQLite
            // opens a file without reading it, so one that is no database may fail only at this
            // first read, which is why the exception is caught here. A sound file answers with the
            // single word ok.
            integrity = Convert.ToString(Sql.Scalar(c, tx, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
        }
        catch (SqliteException e)
        {
            throw new CommandRefusal($"{what} is not a SQLite database ({e.Message}).");
        }
        if (integrity != "ok")
            throw new CommandRefusal($"{what} is damaged (SQLite's check: {integrity}).");
        var tables = Tables(c, tx);
        var missing = CoreTables.Where(t => !tables.Contains(t)).ToList();
        if (missing.Count > 0)
            throw new CommandRefusal($"{what} is not a Volleo database (no table {string.Join(", ", missing)}).");
        // COALESCE turns an empty schema_version table into 0, which the next test refuses. An
        // older version than this server's passes, because the server upgrades the schema when it
        // starts; MigrateAsync asks for an exact match on top.
        var version = Convert.ToInt32(Sql.Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version"), CultureInfo.InvariantCulture);
        var (core, known) = KnownSchema();
        if (version < 1)
            throw new CommandRefusal($"{what} is not a Volleo database (no schema version).");
        if (version > core)
            throw new CommandRefusal($"{what} has a newer schema (version {version}; this server knows {core}): use the server that made it.");
        var features = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var cmd = Sql.Command(c, tx, "SELECT feature, version FROM feature_schema"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
                features[r.GetString(0)] = r.GetInt32(1);
        }
        // A recorded feature must be a built-in one with schema steps, at no higher version than
        // this server has: with 3 known steps, version 2 passes and version 4 is refused. A known
        // feature missing from the file is no error here, as its tables are made at the next
        // server start.
        foreach (var (feature, v) in features)
        {
            if (!known.TryGetValue(feature, out var steps))
                throw new CommandRefusal($"{what} has tables of a feature this server does not have ('{feature}'): use the server that made it.");
            if (v > steps)
                throw new CommandRefusal($"{what} has a newer schema of '{feature}' (version {v}; this server knows {steps}): use the server that made it.");
        }
        var players = Convert.ToInt64(Sql.Scalar(c, tx, "SELECT COUNT(*) FROM players"), CultureInfo.InvariantCulture);
        // The audit reads through the same transaction as the queries above when one is given, so
        // its counts belong to the same state. Its verdict is only passed on: backup reports a
        // mismatch, while restore and migrate refuse.
        return new CheckedCopy(version, features, players, LedgerAuditor.Run(c, tx));
    }

    /// <summary>
    /// Lists the user tables. The underscore is escaped because LIKE reads a bare one as any
    /// character: only names that start with sqlite_ (SQLite's own tables, such as sqlite_sequence)
    /// are left out.
    /// </summary>
    private static HashSet<string> Tables(SqliteConnection c, SqliteTransaction? tx)
    {
        var tables = new HashSet<string>(StringComparer.Ordinal);
        using var cmd = Sql.Command(c, tx, "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\'");
        using var r = cmd.ExecuteReader();
        while (r.Read())
            tables.Add(r.GetString(0));
        return tables;
    }

    private static SqliteConnection OpenFile(string path, bool create = true)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = create ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 30,
        }.ConnectionString);
        c.Open();
        Sql.Exec(c, null, "PRAGMA busy_timeout=30000");
        return c;
    }

    /// <summary>
    /// Opens the file again just to flush it, after SQLite has closed it. The flag asks the system
    /// to write its own buffers to the device, which a plain Flush does not do.
    /// </summary>
    private static void SyncFile(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        f.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Table and column names cannot be sent as parameters, so they are quoted for both databases,
    /// with inner quotes doubled: a"b becomes "a""b".
    /// </summary>
    private static string Quote(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    // ---- migrate ----

    private sealed record TargetColumn(string Name, string Type, bool HasSequence);

    /// <summary>
    /// The order matters: lock and check the source, see that the target is empty, create the
    /// schema, then copy, count and audit in one transaction. A refusal after that transaction
    /// begins rolls the rows back but leaves the schema; the emptiness test ignores the schema's
    /// record and the start tables, so the command can simply be run again.
    /// </summary>
    private static async Task<int> MigrateAsync(string from, string to, string? seedFile, TextWriter output, TextWriter error,
        CancellationToken ct)
    {
        var sourceFile = Path.GetFullPath(from);
        if (!File.Exists(sourceFile))
            throw new CommandRefusal($"There is no database at {sourceFile}.");
        NpgsqlConnectionStringBuilder target;
        try
        {
            target = new NpgsqlConnectionStringBuilder(to) { Pooling = false };
        }
        catch (ArgumentException e)
        {
            throw new CommandRefusal($"The connection string is not valid: {e.Message}");
        }
        // No server may write the source while it is copied: what it wrote after the copy would be lost.
        using var held = DatabaseLock.TryExclusive(sourceFile)
            ?? throw new CommandRefusal($"A server is using {sourceFile} (it holds {DatabaseLock.PathFor(sourceFile)}): stop every server on it first.");
        var clock = Stopwatch.StartNew();

        using var src = OpenFile(sourceFile, create: false);
        // One read transaction spans the check, the copy and the final counts, so all of them see
        // the same state of the source. Nothing is written through it, and it ends by being
        // disposed.
        using var srcTx = src.BeginTransaction(deferred: true);
        var check = Check(src, sourceFile, srcTx);
        var (core, known) = KnownSchema();
        // A feature absent from the source counts as version 0 and so differs from its step count,
        // which is at least 1 for every entry in known. Only an exact match is accepted, because
        // the target gets this server's newest schema and the columns are compared one for one.
        if (check.Version != core || known.Any(k => check.Features.GetValueOrDefault(k.Key) != k.Value))
            throw new CommandRefusal($"{sourceFile} has an older schema than this server's: start this server on it once (it upgrades the schema), stop it, then move it.");
        if (!check.Audit.Consistent)
            throw new CommandRefusal($"{sourceFile}: its ledger disagrees with {check.Audit.Mismatches.Count} balances; it is not moved.");
        var sourceTables = Tables(src, srcTx);

        // Looked at before the schema is created, so that a connection string naming a database
        // already in use is refused before any table is added to it.
        await using (var pg = new NpgsqlConnection(target.ConnectionString))
        {
            await pg.OpenAsync(ct);
            var filled = await FilledTablesAsync(pg, ct);
            if (filled.Count > 0)
                throw new CommandRefusal($"The target database is not empty (rows in {string.Join(", ", filled)}): move into an empty database.");
        }

        // The target's schema is this server's own, made as a server starting on it makes it (some steps differ
        // between the providers, and a feature reads the provider from the settings).
        await using (await ServerApp.BuildAsync([], b =>
        {
            // Added after the usual sources, these values win over appsettings and the
            // environment, so the build migrates exactly this target. BuildAsync creates the
            // schema before it returns; the app is then disposed without being run, so it never
            // listens for requests.
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Storage:Provider"] = "Postgres",
                ["Storage:ConnectionString"] = target.ConnectionString,
            });
            b.Logging.ClearProviders();
        }, ct))
        {
        }

        await using var db = new NpgsqlConnection(target.ConnectionString);
        await db.OpenAsync(ct);
        var columns = await TargetColumnsAsync(db, ct);
        // A source table without a counterpart would otherwise be left behind unnoticed. It also
        // guarantees that the lookup by table name in the copy loop finds an entry.
        var unmapped = sourceTables.Where(t => !SchemaTables.Contains(t) && !columns.ContainsKey(t)).Order(StringComparer.Ordinal).ToList();
        if (unmapped.Count > 0)
            throw new CommandRefusal($"No table on PostgreSQL for {string.Join(", ", unmapped)}: this server cannot move them.");

        await using var tx = await db.BeginTransactionAsync(ct);
        // Asked again because time has passed and a server has been built on the target since the
        // first look. The commands carry no transaction object, but Npgsql runs them in the one
        // open on their connection.
        var filledNow = await FilledTablesAsync(db, ct);
        if (filledNow.Count > 0)
            throw new CommandRefusal($"The target database is not empty (rows in {string.Join(", ", filledNow)}).");
        // Cleared so that the copied rows do not meet rows with the same keys. The deletes belong
        // to the transaction, so a later refusal brings the old rows back.
        foreach (var table in StartTables.Where(columns.ContainsKey))
        {
            await using var clear = new NpgsqlCommand($"DELETE FROM {Quote(table)}", db, tx);
            await clear.ExecuteNonQueryAsync(ct);
        }
        var moved = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var table in sourceTables.Where(t => !SchemaTables.Contains(t)).Order(StringComparer.Ordinal))
        {
            var targetColumns = columns[table];
            var sourceColumns = SourceColumns(src, srcTx, table);
            // The two sides must have the same set of column names, but not the same order, since
            // the copy names its columns. A column on one side only is refused: its data would be
            // lost, or it would be filled with something the source never held.
            var onlySource = sourceColumns.Except(targetColumns.Select(c => c.Name)).ToList();
            var onlyTarget = targetColumns.Select(c => c.Name).Except(sourceColumns).ToList();
            if (onlySource.Count > 0 || onlyTarget.Count > 0)
                throw new CommandRefusal($"Table {table} differs: columns only in SQLite {string.Join(", ", onlySource)}; only on PostgreSQL {string.Join(", ", onlyTarget)}.");
            moved[table] = await CopyTableAsync(src, srcTx, db, table, targetColumns, ct);
        }

        // Generated keys go on after the largest copied one.
        foreach (var (table, cols) in columns)
            foreach (var col in cols.Where(c => c.HasSequence))
            {
                // COPY with given key values does not advance a sequence, so the next insert would
                // collide. With 41 as the largest key, setval(41, true) makes 42 the next value;
                // on an empty table setval(1, false) makes it 1.
                await using var cmd = new NpgsqlCommand(
                    $"SELECT setval(pg_get_serial_sequence(@t, @c), COALESCE(MAX({Quote(col.Name)}), 1), MAX({Quote(col.Name)}) IS NOT NULL) FROM {Quote(table)}", db, tx);
                // pg_get_serial_sequence parses its first argument as an identifier, which
                // therefore needs quotes, but takes the second literally, so the column name goes
                // in unquoted.
                cmd.Parameters.AddWithValue("t", Quote(table));
                cmd.Parameters.AddWithValue("c", col.Name);
                await cmd.ExecuteScalarAsync(ct);
            }

        // Both sides are counted and audited before the commit; any difference leaves the target as it was.
        foreach (var table in moved.Keys)
        {
            var there = Convert.ToInt64(Sql.Scalar(src, srcTx, $"SELECT COUNT(*) FROM {Quote(table)}"), CultureInfo.InvariantCulture);
            var here = Convert.ToInt64(Sql.Scalar(db, tx, $"SELECT COUNT(*) FROM {Quote(table)}"), CultureInfo.InvariantCulture);
            // Three numbers have to agree: the rows in the source, the rows sent and the rows now
            // in the target. This also catches a row that something other than the copy added to
            // the table.
            if (there != here || here != moved[table])
                throw new CommandRefusal($"Table {table}: {there} rows in SQLite, {moved[table]} copied, {here} on PostgreSQL; nothing is moved.");
        }
        // Runs after the tables are copied because it looks for the seed among the copied rows.
        // The number of links decides whether a missing seed is an error.
        var seedNote = await MoveSeedAsync(db, tx, sourceFile, seedFile, Convert.ToInt64(Sql.Scalar(src, srcTx, "SELECT COUNT(*) FROM zk_links"), CultureInfo.InvariantCulture), ct);
        var audit = LedgerAuditor.Run(db, tx);
        // Consistency alone is not enough, as a ledger that lost rows together with their balances
        // could still agree with itself; the counts are therefore compared with the source's audit
        // too.
        if (!audit.Consistent || audit.LedgerRows != check.Audit.LedgerRows || audit.Balances != check.Audit.Balances)
            throw new CommandRefusal($"The ledger audit on PostgreSQL disagrees ({audit.Mismatches.Count} mismatches, {audit.LedgerRows} ledger rows against {check.Audit.LedgerRows}); nothing is moved.");
        // Up to here every exception disposes the transaction and so undoes the copied rows. After
        // it only the report is left, which names host and database and not the connection string,
        // as that may hold a password.
        await tx.CommitAsync(ct);

        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
            $"Moved {sourceFile} ({new FileInfo(sourceFile).Length:N0} bytes) to PostgreSQL database {target.Database} on {target.Host}: " +
            $"{moved.Values.Sum():N0} rows in {moved.Count} tables, ledger consistent on both sides ({audit.LedgerRows:N0} rows, {audit.Balances:N0} balances), " +
            $"in {clock.Elapsed.TotalSeconds:0.000} s."));
        foreach (var (table, rows) in moved)
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"  {table}\t{rows}"));
        if (seedNote.Length > 0)
            await output.WriteLineAsync(seedNote);
        return 0;
    }

    /// <summary>Our tables on the target (those of the connection's schema) that hold a row, the schema's own record aside.</summary>
    private static async Task<List<string>> FilledTablesAsync(NpgsqlConnection db, CancellationToken ct)
    {
        // The names are collected first because a connection can serve only one open reader at a
        // time, and the loop below needs it for its own queries. A database without tables gives
        // an empty list, which counts as empty.
        var tables = new List<string>();
        await using (var cmd = new NpgsqlCommand(
            "SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema() AND table_type = 'BASE TABLE' ORDER BY table_name", db))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
                tables.Add(r.GetString(0));
        }
        var filled = new List<string>();
        foreach (var t in tables.Where(t => !SchemaTables.Contains(t) && !StartTables.Contains(t)))
        {
            // EXISTS stops at the first row, so a large table costs no full count.
            await using var cmd = new NpgsqlCommand($"SELECT EXISTS (SELECT 1 FROM {Quote(t)})", db);
            if (await cmd.ExecuteScalarAsync(ct) is true)
                filled.Add(t);
        }
        return filled;
    }

    /// <summary>
    /// Maps each base table of the current schema to its columns in table order; the join leaves
    /// views out. HasSequence is true for serial and identity columns, the ones whose sequence has
    /// to be moved on after the copy.
    /// </summary>
    private static async Task<Dictionary<string, List<TargetColumn>>> TargetColumnsAsync(NpgsqlConnection db, CancellationToken ct)
    {
        var columns = new Dictionary<string, List<TargetColumn>>(StringComparer.Ordinal);
        await using var cmd = new NpgsqlCommand(
            "SELECT c.table_name, c.column_name, c.data_type, " +
            "pg_get_serial_sequence(quote_ident(c.table_name), c.column_name) IS NOT NULL " +
            "FROM information_schema.columns c JOIN information_schema.tables t " +
            "ON t.table_schema = c.table_schema AND t.table_name = c.table_name AND t.table_type = 'BASE TABLE' " +
            "WHERE c.table_schema = current_schema() ORDER BY c.table_name, c.ordinal_position", db);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var table = r.GetString(0);
            if (!columns.TryGetValue(table, out var list))
                columns[table] = list = [];
            list.Add(new TargetColumn(r.GetString(1), r.GetString(2), r.GetBoolean(3)));
        }
        return columns;
    }

    private static List<string> SourceColumns(SqliteConnection c, SqliteTransaction tx, string table)
    {
        var names = new List<string>();
        using var cmd = Sql.Command(c, tx, $"SELECT name FROM pragma_table_info(@t) ORDER BY cid", ("@t", table));
        using var r = cmd.ExecuteReader();
        while (r.Read())
            names.Add(r.GetString(0));
        return names;
    }

    /// <summary>Copies one table's rows with PostgreSQL's binary COPY, each value as the target column's type.</summary>
    private static async Task<long> CopyTableAsync(SqliteConnection src, SqliteTransaction srcTx, NpgsqlConnection db,
        string table, List<TargetColumn> columns, CancellationToken ct)
    {
        // The same list is used in the COPY and in the SELECT, so position i means the same column
        // on both sides, whatever the order in the SQLite table. The types are worked out before
        // the COPY starts, so an unmapped one is refused before any row is sent.
        var list = string.Join(", ", columns.Select(c => Quote(c.Name)));
        var types = columns.Select(c => ColumnType(table, c)).ToArray();
        long rows = 0;
        // COPY writes the given values into generated key columns too (identity columns included).
        await using var import = await db.BeginBinaryImportAsync($"COPY {Quote(table)} ({list}) FROM STDIN (FORMAT BINARY)", ct);
        using (var cmd = Sql.Command(src, srcTx, $"SELECT {list} FROM {Quote(table)}"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                await import.StartRowAsync(ct);
                for (var i = 0; i < columns.Count; i++)
                {
                    if (r.IsDBNull(i))
                    {
                        await import.WriteNullAsync(ct);
                        continue;
                    }
                    // SQLite types each value and not the column, so this may be a long, double,
                    // string or byte array regardless of the declared type. The conversion
                    // therefore goes by the target's type, and a value that cannot be converted
                    // ends the move with its table and column named.
                    var value = r.GetValue(i);
                    try
                    {
                        await WriteValueAsync(import, types[i], value, ct);
                    }
                    catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
                    {
                        throw new CommandRefusal($"Table {table}, column {columns[i].Name}: the value '{value}' does not fit {columns[i].Type}.");
                    }
                }
                rows++;
            }
        }
        // Without this call, disposing the importer cancels the COPY and its rows are dropped. It
        // is reached only when every row was written.
        await import.CompleteAsync(ct);
        return rows;
    }

    /// <summary>
    /// Matches the type names as information_schema reports them. An unlisted type is refused
    /// rather than guessed, so a schema step that brings a new column type needs an entry here and,
    /// unless it is numeric, an arm in WriteValueAsync.
    /// </summary>
    private static NpgsqlDbType ColumnType(string table, TargetColumn c) => c.Type switch
    {
        "bigint" => NpgsqlDbType.Bigint,
        "integer" => NpgsqlDbType.Integer,
        "smallint" => NpgsqlDbType.Smallint,
        "boolean" => NpgsqlDbType.Boolean,
        "text" or "character varying" => NpgsqlDbType.Text,
        "bytea" => NpgsqlDbType.Bytea,
        "double precision" => NpgsqlDbType.Double,
        "real" => NpgsqlDbType.Real,
        "numeric" => NpgsqlDbType.Numeric,
        _ => throw new CommandRefusal($"Table {table}, column {c.Name}: no mapping from SQLite for the PostgreSQL type {c.Type}."),
    };

    /// <summary>
    /// Converts with the invariant culture, so the result does not depend on the machine's locale.
    /// A number out of range throws, as 3000000000 does for an integer column. Booleans come from
    /// SQLite as numbers: 0 is false, anything else true. A byte array is refused for text, since
    /// Convert would store its type name, and bytea accepts nothing else. The last arm serves
    /// numeric, the only type left from ColumnType.
    /// </summary>
    private static Task WriteValueAsync(NpgsqlBinaryImporter import, NpgsqlDbType type, object value, CancellationToken ct)
    {
        var inv = CultureInfo.InvariantCulture;
        return type switch
        {
            NpgsqlDbType.Bigint => import.WriteAsync(Convert.ToInt64(value, inv), type, ct),
            NpgsqlDbType.Integer => import.WriteAsync(Convert.ToInt32(value, inv), type, ct),
            NpgsqlDbType.Smallint => import.WriteAsync(Convert.ToInt16(value, inv), type, ct),
            NpgsqlDbType.Boolean => import.WriteAsync(Convert.ToInt64(value, inv) != 0, type, ct),
            NpgsqlDbType.Text => import.WriteAsync(value is byte[] ? throw new InvalidCastException() : Convert.ToString(value, inv)!, type, ct),
            NpgsqlDbType.Bytea => import.WriteAsync(value as byte[] ?? throw new InvalidCastException(), type, ct),
            NpgsqlDbType.Double => import.WriteAsync(Convert.ToDouble(value, inv), type, ct),
            NpgsqlDbType.Real => import.WriteAsync(Convert.ToSingle(value, inv), type, ct),
            _ => import.WriteAsync(Convert.ToDecimal(value, inv), type, ct),
        };
    }

    /// <summary>PostgreSQL servers keep the zkLogin master seed in the database: the source's table row (a backup's),
    /// else its data folder's file (or the one named), goes there, so every linked address stays.</summary>
    private static async Task<string> MoveSeedAsync(NpgsqlConnection db, NpgsqlTransaction tx, string sourceFile, string? seedFile,
        long links, CancellationToken ct)
    {
        var copied = Sql.Scalar(db, tx, "SELECT seed FROM zk_master_seed WHERE id = 1") as string;
        // Without --seed-file the seed is looked for beside the source database, and its absence
        // is no error yet. A file the operator named must exist.
        var file = seedFile is not null ? Path.GetFullPath(seedFile) : Path.Combine(Path.GetDirectoryName(sourceFile)!, MasterSeed.FileName);
        var fromFile = File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        if (seedFile is not null && fromFile is null)
            throw new CommandRefusal($"There is no seed file at {file}.");
        if (fromFile is not null)
            MasterSeed.FromText(fromFile, file);
        // The row came over with the table copy, so nothing is left to write. A seed file that
        // says something else stops the move, since only one of the two can belong to the linked
        // addresses.
        if (copied is not null)
        {
            if (fromFile is not null && fromFile != copied)
                throw new CommandRefusal($"The database holds another zkLogin master seed than {file}; nothing is moved.");
            return "The zkLogin master seed moved with the database.";
        }
        if (fromFile is null)
        {
            // Without links no address depends on a seed, so going on without one loses nothing.
            // With even one link the move is refused, because a newly made seed would not lead to
            // the same address.
            if (links > 0)
                throw new CommandRefusal($"The database has {links} zkLogin links but no master seed was found ({file}): give it with --seed-file " +
                    "(or, when the servers had ZkLogin:MasterSeed set, keep that setting and pass the same text in a file).");
            return "No zkLogin master seed was found and no address is linked: the PostgreSQL servers make one.";
        }
        // Written in the move's transaction, so the seed arrives with the rows or not at all.
        await using var cmd = new NpgsqlCommand("INSERT INTO zk_master_seed (id, seed) VALUES (1, @s)", db, tx);
        cmd.Parameters.AddWithValue("s", fromFile);
        await cmd.ExecuteNonQueryAsync(ct);
        return $"The zkLogin master seed of {file} is in the PostgreSQL database (the servers read it there; keep the file safe).";
    }
}
