// Operator console benchmark: fills a database made by the server's own schema steps with a game's history
// (players, balances, ledger, games, tournaments, withdrawals, referrals, links), starts the server on it in this
// process, signs a console user in and times every console page over loopback. Prints a table and one JSON line.
// See README.md beside this file.

using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using Volleo.ConsoleBench;
using Volleo.Server;
using Volleo.Server.Balances;
using Volleo.Server.Leaderboards;
using Volleo.Server.OperatorConsole;
using Volleo.Server.Storage;

var options = ParseArgs(args);
// Brings the accepted spellings down to two names, because the value is compared below and also
// passed to the server and the bulk writer.
var provider = options.GetValueOrDefault("provider", "sqlite").ToLowerInvariant() switch
{
    "sqlite" => "sqlite",
    "postgres" or "postgresql" => "postgres",
    _ => throw new ArgumentException("--provider must be sqlite or postgres"),
};
// The players, ledger and days options shape a newly generated database only. On reuse the counts
// come from the saved data file, so --players 5000 changes nothing there.
var players = int.Parse(options.GetValueOrDefault("players", "1000000"), CultureInfo.InvariantCulture);
var ledgerRows = long.Parse(options.GetValueOrDefault("ledger", "10000000"), CultureInfo.InvariantCulture);
var days = int.Parse(options.GetValueOrDefault("days", "60"), CultureInfo.InvariantCulture);
var samples = int.Parse(options.GetValueOrDefault("samples", "20"), CultureInfo.InvariantCulture);
var keep = options.ContainsKey("keep");

// Where the database lives: a SQLite file (kept with --db, reused when it was generated before) or a PostgreSQL
// database of its own (--pg-db names one to keep and reuse; otherwise a fresh one, dropped at the end).
string connection;
// JSON copy of the GeneratedData. It carries the sample ids and row counts the page list needs,
// and its presence marks a finished load.
string dataFile;
bool reuse;
// Set by the provider branch and run at the very end, unless keep is on.
Func<Task> cleanup;
Func<Task<long>> sizeOf;
if (provider == "sqlite")
{
    var given = options.GetValueOrDefault("db");
    // Without --db the file gets a new folder of its own, which lets cleanup delete the whole
    // folder.
    var path = given ?? Path.Combine(Path.GetTempPath(), "volleo-console-bench-" + Guid.NewGuid().ToString("N"), "bench.db");
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    connection = $"Data Source={path}";
    dataFile = path + ".bench.json";
    // Both files must be there. The data file is written after the load, so a database whose first
    // load broke off isn't taken for a complete one.
    reuse = File.Exists(path) && File.Exists(dataFile);
    // A path given by the user turns keep on, so cleanup doesn't delete the folder it lies in.
    keep |= given is not null;
    cleanup = () =>
    {
        // Pooled connections keep the file open, which can make the delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(Path.GetDirectoryName(Path.GetFullPath(path))!, true);
        return Task.CompletedTask;
    };
    // Recent writes may still sit in the write-ahead log, so its size is added when it exists.
    sizeOf = () => Task.FromResult(new FileInfo(path).Length + (File.Exists(path + "-wal") ? new FileInfo(path + "-wal").Length : 0));
}
else
{
    var admin = options.GetValueOrDefault("pg") ?? Environment.GetEnvironmentVariable("VOLLEO_TEST_PG")
        ?? throw new InvalidOperationException("Give --pg or set VOLLEO_TEST_PG");
    var given = options.GetValueOrDefault("pg-db");
    var name = given ?? "volleo_console_bench_" + Guid.NewGuid().ToString("N")[..12];
    // A database name can't be sent as a parameter and is spliced into the SQL, so its form is
    // checked first. One character plus up to 62 more stays within PostgreSQL's 63, and lower case
    // survives the folding of unquoted names.
    if (!System.Text.RegularExpressions.Regex.IsMatch(name, "^[a-z_][a-z0-9_]{0,62}$"))
        throw new ArgumentException("--pg-db: lower-case letters, digits and _ only");
    connection = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 50 }.ConnectionString;
    dataFile = Path.Combine(Path.GetTempPath(), name + ".bench.json");
    // No matching row gives null, which means the database has yet to be created.
    var exists = await PgScalar(admin, "SELECT 1 FROM pg_database WHERE datname = @n", name) is not null;
    reuse = exists && File.Exists(dataFile);
    if (!exists)
        await PgExec(admin, $"CREATE DATABASE {name}");
    keep |= given is not null;
    cleanup = async () =>
    {
        NpgsqlConnection.ClearAllPools();
        // Goes through the admin connection, as a database can't be dropped from a session inside
        // it; FORCE ends sessions still open on it.
        await PgExec(admin, $"DROP DATABASE {name} WITH (FORCE)");
    };
    sizeOf = async () => Convert.ToInt64(await PgScalar(connection, "SELECT pg_database_size(current_database())", null));
}

// Filled step by step and printed as one JSON line at the end. A step that didn't run leaves its
// key out: generateSeconds is missing on reuse.
var figures = new Dictionary<string, object?> { ["provider"] = provider };
try
{
    GeneratedData data;
    if (reuse)
    {
        data = JsonSerializer.Deserialize<GeneratedData>(await File.ReadAllTextAsync(dataFile))!;
        Console.WriteLine($"Reusing the generated database ({data.Rows["players"]:N0} players, {data.Rows["ledger"]:N0} ledger rows)");
    }
    else
    {
        // The schema is the server's: one start makes it, then the load goes straight into its tables.
        var now = DateTimeOffset.UtcNow;
        var schemaServer = await StartServer(provider, connection);
        // Taken while the server's services still exist; the WeeklyPeriod callback goes on using
        // the object after the server is disposed.
        var catalog = schemaServer.Services.GetRequiredService<StatisticCatalog>();
        await schemaServer.StopAsync();
        await schemaServer.DisposeAsync();
        // Closes idle connections left by the schema server before the bulk writer opens the same
        // database.
        SqliteConnection.ClearAllPools();
        NpgsqlConnection.ClearAllPools();

        var started = Stopwatch.StartNew();
        var settings = new GeneratorSettings(players, ledgerRows, days, now)
        {
            WeeklyPeriod = t =>
            {
                // PlayerScore must have a next reset, or .Value throws.
                var p = catalog.PeriodAt("PlayerScore", t);
                return (p.Version, p.NextReset!.Value);
            },
        };
        using (var db = BulkWriter.Open(provider, connection))
        {
            data = new DataGenerator(settings, db, m => Console.WriteLine($"  {started.Elapsed.TotalSeconds,7:F1} s  {m}")).Run();
            db.Complete(m => Console.WriteLine($"  {started.Elapsed.TotalSeconds,7:F1} s  {m}"));
            foreach (var note in db.Notes)
                Console.WriteLine("  note: " + note);
        }
        figures["generateSeconds"] = Math.Round(started.Elapsed.TotalSeconds, 1);
        // Written last on purpose: a later run takes this file as proof that the load finished.
        await File.WriteAllTextAsync(dataFile, JsonSerializer.Serialize(data));
    }
    figures["rows"] = data.Rows;
    figures["databaseBytes"] = await sizeOf();

    var startClock = Stopwatch.StartNew();
    var app = await StartServer(provider, connection);
    figures["serverStartSeconds"] = Math.Round(startClock.Elapsed.TotalSeconds, 1); // schema steps added since run here
    try
    {
        var leaderboards = app.Services.GetRequiredService<ILeaderboardStore>();
        // The load wrote straight into the tables, so the rank counts are built here for each
        // tournament period, on a reused database too.
        foreach (var version in data.TournamentVersions)
            await leaderboards.RebuildLeaderboardCountsAsync("PlayerScore", version);

        // The ledger's daily figures are brought on from the ledger by a roll-up (at start and then every minute);
        // a database that grew with the game had them all along, so the timing starts once they have caught up.
        var rollupClock = Stopwatch.StartNew();
        var ledgerFigures = app.Services.GetRequiredService<LedgerFigureStore>();
        // Counts the rows summed by this loop alone. The server's own roll-up takes a share, so
        // the total can be below the ledger's row count, or 0 when everything was already in.
        long rolled = 0;
        // The server's own roll-up runs beside this one (each batch is summed once); wait until the last row is in.
        while ((await ledgerFigures.StateAsync()).LastId < data.Rows["ledger"])
        {
            var n = await ledgerFigures.CatchUpAsync();
            rolled += n;
            // Nothing was left for this loop to take, so it waits a little before looking at
            // LastId again instead of spinning.
            if (n == 0)
                await Task.Delay(200);
        }
        figures["ledgerRollup"] = new { rows = rolled, seconds = Math.Round(rollupClock.Elapsed.TotalSeconds, 1) };
        Console.WriteLine($"Ledger figures caught up: {rolled:N0} rows in {rollupClock.Elapsed.TotalSeconds:F1} s");

        var auditClock = Stopwatch.StartNew();
        // With --no-audit an empty result stands in, so zero balances and rows mean that nothing
        // was checked.
        var audit = options.ContainsKey("no-audit") ? new LedgerAudit(0, 0, [])
            : await app.Services.GetRequiredService<IBalanceStore>().AuditLedgerAsync();
        figures["ledgerAudit"] = new
        {
            consistent = audit.Consistent,
            balances = audit.Balances,
            ledgerRows = audit.LedgerRows,
            mismatches = audit.Mismatches.Count,
            seconds = Math.Round(auditClock.Elapsed.TotalSeconds, 1),
        };
        Console.WriteLine($"Ledger audit: {(audit.Consistent ? "consistent" : $"{audit.Mismatches.Count} mismatches")} " +
            $"({audit.Balances:N0} balances, {audit.LedgerRows:N0} rows, {auditClock.Elapsed.TotalSeconds:F1} s)");

        // The server binds to port 0, so the real port is known only from Urls after the start.
        var timer = await PageTimer.SignInAsync(app, new Uri(app.Urls.First()));
        var results = new List<PageTiming>();
        // Part of a label, in any case: --only heavy keeps the two heavy player pages. It has to
        // match at least one page, as PrintTable needs a result.
        var only = options.GetValueOrDefault("only");
        foreach (var (label, path) in ConsolePages.For(data).Where(p => only is null || p.Label.Contains(only, StringComparison.OrdinalIgnoreCase)))
            results.Add(await timer.TimeAsync(label, path, samples));
        PageTimer.PrintTable(results);
        // This query runs only when the figures are serialized, after the server has stopped; that
        // works because it reads nothing but the results list.
        figures["pages"] = results.Select(r => new { page = r.Label, path = r.Path, status = r.Status, bytes = r.Bytes, p50Ms = r.P50, p95Ms = r.P95, maxMs = r.Max });
        // DefaultIfEmpty makes this 0 when no page answered 200, where Max alone would throw.
        figures["slowestP95Ms"] = results.Where(r => r.Status == 200).Select(r => r.P95).DefaultIfEmpty().Max();
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
    Console.WriteLine(JsonSerializer.Serialize(figures));
}
finally
{
    // Reached after a failure as well, and after the inner finally has stopped the server, so the
    // database is no longer in use by it when it is removed.
    if (!keep)
        await cleanup();
}

// Builds and starts a server on the given database. The caller owns it and must stop and dispose
// it.
static async Task<WebApplication> StartServer(string provider, string connection)
{
    var app = await ServerApp.BuildAsync([], b =>
    {
        b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Storage:Provider"] = provider,
            ["Storage:ConnectionString"] = connection,
            ["Logging:LogLevel:Default"] = "Warning",
        });
        // Port 0 lets the system pick a free port, so runs don't collide.
        b.WebHost.UseUrls("http://127.0.0.1:0");
        b.Logging.SetMinimumLevel(LogLevel.Warning);
    });
    await app.StartAsync();
    return app;
}

static async Task PgExec(string connection, string sql)
{
    await using var c = new NpgsqlConnection(connection);
    await c.OpenAsync();
    await using var cmd = new NpgsqlCommand(sql, c);
    await cmd.ExecuteNonQueryAsync();
}

static async Task<object?> PgScalar(string connection, string sql, string? name)
{
    await using var c = new NpgsqlConnection(connection);
    await c.OpenAsync();
    await using var cmd = new NpgsqlCommand(sql, c);
    if (name is not null)
        cmd.Parameters.AddWithValue("n", name);
    return await cmd.ExecuteScalarAsync();
}

// Keys are stored without the dashes and matched in any case; a repeated option keeps its last
// value.
static Dictionary<string, string> ParseArgs(string[] args)
{
    var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    for (var i = 0; i < args.Length; i++)
    {
        if (!args[i].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"Unexpected argument '{args[i]}'");
        var flag = args[i] is "--keep" or "--no-audit";
        // The key is evaluated before ++i moves on, so the value lands under its own option. For
        // --keep --players 5000 this stores keep=true and players=5000, and the loop then carries
        // on after the 5000.
        result[args[i][2..]] = flag ? "true" : (i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value"));
    }
    return result;
}
