// Leaderboard benchmark: fills the current period of "PlayerScore" with N entries, then measures GetLeaderboardAroundPlayer
// (random players, MaxResultsCount 1 and 10) and GetLeaderboard (top 50) over HTTP against a server started in this
// process on loopback, one request at a time. Prints one JSON line.
//
//   dotnet run -c Release --project tools/Volleo.LeaderboardBench -- --entries 1000000 --provider sqlite|postgres
//       [--pg "<connection string>"] [--max-value 1000] [--samples 2000] [--players 200]
//
// PostgreSQL runs in a schema of its own (dropped at the end); its connection string comes from --pg or VOLLEO_TEST_PG.

using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using Volleo.Server;
using Volleo.Server.Leaderboards;
using Volleo.Server.Storage;

var options = ParseArgs(args);
var entries = int.Parse(options.GetValueOrDefault("entries", "1000000"));
var provider = options.GetValueOrDefault("provider", "sqlite").ToLowerInvariant();
var maxValue = int.Parse(options.GetValueOrDefault("max-value", "1000"));
var samples = int.Parse(options.GetValueOrDefault("samples", "2000"));
var playerCount = int.Parse(options.GetValueOrDefault("players", "200"));
// Both fill methods write this name as a literal in their own SQL, so a change here has to be made
// there too.
const string Statistic = "PlayerScore";

string connection;
Func<Task> cleanup;
if (provider == "sqlite")
{
    var folder = Path.Combine(Path.GetTempPath(), "volleo-bench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(folder);
    connection = $"Data Source={Path.Combine(folder, "bench.db")}";
    // The pools are emptied first because an idle pooled connection still holds the file open. The
    // folder was made for this run alone, so it can go as a whole.
    cleanup = () => { SqliteConnection.ClearAllPools(); Directory.Delete(folder, true); return Task.CompletedTask; };
}
else if (provider is "postgres" or "postgresql")
{
    var admin = options.GetValueOrDefault("pg") ?? Environment.GetEnvironmentVariable("VOLLEO_TEST_PG")
        ?? throw new InvalidOperationException("Give --pg or set VOLLEO_TEST_PG");
    var schema = "bench_" + Guid.NewGuid().ToString("N");
    // Has to exist before the server starts: SearchPath only names the schema, and unqualified
    // table names resolve to it.
    await ExecPg(admin, $"CREATE SCHEMA {schema}");
    connection = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 50 }.ConnectionString;
    // CASCADE takes the tables inside along with the schema.
    cleanup = () => ExecPg(admin, $"DROP SCHEMA {schema} CASCADE");
    // Folds postgresql into the one name used from here on, in the server's settings and in the
    // result.
    provider = "postgres";
}
else
{
    throw new ArgumentException("--provider must be sqlite or postgres");
}

var app = await ServerApp.BuildAsync([], b =>
{
    b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Storage:Provider"] = provider,
        ["Storage:ConnectionString"] = connection,
        ["Logging:LogLevel:Default"] = "Warning",
        // The bench may post wider values than a real run's score cap.
        ["Statistics:PlayerScore:MaxValue"] = int.MaxValue.ToString(),
        ["Statistics:PlayerScoreDaily:MaxValue"] = int.MaxValue.ToString(),
        ["Statistics:PlayerScoreMonthly:MaxValue"] = int.MaxValue.ToString(),
    });
    b.WebHost.UseUrls("http://127.0.0.1:0");
    b.Logging.SetMinimumLevel(LogLevel.Warning);
});
// The start comes before the fill, which inserts into the statistics table without creating it.
await app.StartAsync();
try
{
    var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
    var store = app.Services.GetRequiredService<ILeaderboardStore>();
    // Read once for the bulk rows, while posted scores go to whatever period the server finds
    // current. The run relies on no reset falling in between.
    var version = app.Services.GetRequiredService<StatisticCatalog>().PeriodAt(Statistic, DateTimeOffset.UtcNow).Version;
    // The fixed seed repeats the same draws on each run with the same options, so the scores stay
    // comparable.
    var random = new Random(12345);

    // Bulk fill straight into the entry table in big transactions, then build the rank counts in one pass.
    var fill = Stopwatch.StartNew();
    var weekStartMs = DateTimeOffset.UtcNow.AddDays(-6).ToUnixTimeMilliseconds();
    // A lazy sequence, to be enumerated once: a second pass would draw other numbers. Next
    // excludes its upper bound, hence the + 1, so 1000 gives scores from 0 to 1000. Entry 42
    // becomes bulk00000042, with a time somewhere in the last six days.
    var rows = Enumerable.Range(0, entries).Select(i =>
        ($"bulk{i:D8}", random.Next(0, maxValue + 1), weekStartMs + random.NextInt64(0, 6L * 24 * 3600 * 1000)));
    if (provider == "sqlite")
        FillSqlite(connection, version, rows);
    else
        await FillPostgres(connection, version, rows);
    // Taken before the counts are built, on a clock that keeps running: 20 s of inserts and 5 s of
    // counting show as insertSeconds 20 and fillSeconds 25.
    var insertSeconds = fill.Elapsed.TotalSeconds;
    // The rows went in behind the server's back, so the counts are built from them before real
    // posts start updating them.
    await store.RebuildLeaderboardCountsAsync(Statistic, version);
    var fillSeconds = fill.Elapsed.TotalSeconds;

    // Real players on top of the bulk entries, posted through the wire (this also runs the count upkeep on writes).
    var tickets = new List<string>(playerCount);
    // Covers the whole loop below, logins included.
    var post = Stopwatch.StartNew();
    for (var i = 0; i < playerCount; i++)
    {
        var login = await Call(http, null, "LoginWithCustomID", new { TitleId = "VOLLEO", CustomId = $"bench-{i}", CreateAccount = true });
        var ticket = login.GetProperty("SessionTicket").GetString()!;
        tickets.Add(ticket);
        await Call(http, ticket, "UpdatePlayerStatistics",
            new { Statistics = new[] { new { StatisticName = Statistic, Value = random.Next(0, maxValue + 1) } } });
    }
    // Average per player for the login and the score post together: 200 players in 4,000 ms give
    // 20 ms.
    var postMs = post.Elapsed.TotalMilliseconds / playerCount;

    // Runs up to 200 unmeasured calls first, then the measured ones: 2,000 samples make 2,200
    // calls, 50 samples make 100. Returns the times sorted, as Summary needs them.
    async Task<double[]> Measure(Func<Task> call)
    {
        for (var i = 0; i < Math.Min(200, samples); i++)
            await call();
        var times = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            // The clock covers all of Call: building the JSON, the round trip and parsing the
            // answer.
            var t = Stopwatch.GetTimestamp();
            await call();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    // The lambda draws a ticket anew on each call, so the requests spread over the players; at
    // least one player is needed.
    var around1 = await Measure(() => Call(http, tickets[random.Next(tickets.Count)], "GetLeaderboardAroundPlayer",
        new { StatisticName = Statistic, MaxResultsCount = 1 }));
    var around10 = await Measure(() => Call(http, tickets[random.Next(tickets.Count)], "GetLeaderboardAroundPlayer",
        new { StatisticName = Statistic, MaxResultsCount = 10 }));
    var top50 = await Measure(() => Call(http, tickets[random.Next(tickets.Count)], "GetLeaderboard",
        new { StatisticName = Statistic, StartPosition = 0, MaxResultsCount = 50, ProfileConstraints = new { ShowDisplayName = true } }));

    var result = new
    {
        provider,
        entries = entries + playerCount,
        maxValue,
        measuredOver = "HTTP loopback, one request at a time",
        insertSeconds = Math.Round(insertSeconds, 2),
        fillSeconds = Math.Round(fillSeconds, 2),
        postStatisticMs = Math.Round(postMs, 3),
        aroundPlayer1 = Summary(around1),
        aroundPlayer10 = Summary(around10),
        top50 = Summary(top50),
    };
    Console.WriteLine(JsonSerializer.Serialize(result));
}
finally
{
    await app.StopAsync();
    await app.DisposeAsync();
    await cleanup();
}

// Picks by index from ascending times, so the array must be sorted and not empty. For 2,000
// samples p50 is index 1000 and p99 is index 1980.
static object Summary(double[] sorted) => new
{
    samples = sorted.Length,
    p50Ms = Math.Round(sorted[sorted.Length / 2], 3),
    p99Ms = Math.Round(sorted[(int)(sorted.Length * 0.99)], 3),
};

// Posts one client operation and returns the data part of the answer. The ticket is null only for
// the login, which is where tickets come from.
static async Task<JsonElement> Call(HttpClient http, string? ticket, string operation, object body)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, "Client/" + operation) 
    {
        Content = new StringContent(JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json"),
    };
    if (ticket is not null)
        request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
    using var response = await http.SendAsync(request);
    var text = await response.Content.ReadAsStringAsync();
    // One failed request ends the benchmark, so errors can't slip into the timings as quick
    // answers.
    if (!response.IsSuccessStatusCode)
        throw new InvalidOperationException($"{operation} failed: {text}");
    // Clone gives an element that no longer depends on the parsed document.
    return JsonDocument.Parse(text).RootElement.GetProperty("data").Clone();
}

// Inserts through one command whose three changing parameters get new values for each row, so the
// SQL text stays the same throughout.
static void FillSqlite(string connection, int version, IEnumerable<(string Id, int Value, long ReachedAt)> rows)
{
    using var c = new SqliteConnection(connection);
    c.Open();
    using (var pragma = c.CreateCommand())
    {
        // The running server has the same file open and may hold the write lock; this waits up to
        // 30 seconds for it instead of failing at once.
        pragma.CommandText = "PRAGMA busy_timeout=30000";
        pragma.ExecuteNonQuery();
    }
    var tx = c.BeginTransaction();
    var cmd = c.CreateCommand();
    cmd.Transaction = tx;
    // $r is used twice, so the update time and the reached time of a bulk row are equal.
    cmd.CommandText = "INSERT INTO statistics (player_id, name, version, value, updated_at, reached_at) VALUES ($p, 'PlayerScore', $ver, $v, $r, $r)";
    var p = cmd.Parameters.Add("$p", SqliteType.Text);
    cmd.Parameters.AddWithValue("$ver", (long)version);
    var v = cmd.Parameters.Add("$v", SqliteType.Integer);
    var r = cmd.Parameters.Add("$r", SqliteType.Integer);
    var n = 0;
    foreach (var row in rows)
    {
        p.Value = row.Id;
        v.Value = (long)row.Value;
        r.Value = row.ReachedAt;
        cmd.ExecuteNonQuery();
        // Commits every 200,000 rows, so a transaction's size stays bounded while the cost of a
        // commit is spread over many rows.
        if (++n % 200_000 == 0)
        {
            tx.Commit();
            tx.Dispose();
            tx = c.BeginTransaction();
            // The command must be moved to the new transaction, as it can't run under one that has
            // been committed.
            cmd.Transaction = tx;
        }
    }
    // Stores the rows since the last full batch. With 1,000,000 entries the loop has committed
    // five times and this one is empty.
    tx.Commit();
    tx.Dispose();
    cmd.Dispose();
}

static async Task FillPostgres(string connection, int version, IEnumerable<(string Id, int Value, long ReachedAt)> rows)
{
    await using var c = new NpgsqlConnection(connection);
    await c.OpenAsync();
    // The values below have to follow this column order, and binary COPY converts nothing, so each
    // is written with the column's own type.
    await using (var import = await c.BeginBinaryImportAsync(
        "COPY statistics (player_id, name, version, value, updated_at, reached_at) FROM STDIN (FORMAT BINARY)"))
    {
        foreach (var row in rows)
        {
            await import.StartRowAsync();
            await import.WriteAsync(row.Id, NpgsqlTypes.NpgsqlDbType.Text);
            await import.WriteAsync("PlayerScore", NpgsqlTypes.NpgsqlDbType.Text);
            await import.WriteAsync((long)version, NpgsqlTypes.NpgsqlDbType.Bigint);
            await import.WriteAsync((long)row.Value, NpgsqlTypes.NpgsqlDbType.Bigint);
            await import.WriteAsync(row.ReachedAt, NpgsqlTypes.NpgsqlDbType.Bigint);
            await import.WriteAsync(row.ReachedAt, NpgsqlTypes.NpgsqlDbType.Bigint);
        }
        // Without this call, disposing the importer cancels the COPY and none of the rows are
        // stored.
        await import.CompleteAsync();
    }
    // Sits after the import's block because the connection can't run another command while a COPY
    // is open. It refreshes the planner's statistics, which a bulk load leaves behind.
    await using var analyze = new NpgsqlCommand("ANALYZE statistics; ANALYZE leaderboard_counts", c);
    await analyze.ExecuteNonQueryAsync();
}

static async Task ExecPg(string connection, string sql)
{
    await using var c = new NpgsqlConnection(connection);
    await c.OpenAsync();
    await using var cmd = new NpgsqlCommand(sql, c);
    await cmd.ExecuteNonQueryAsync();
}

// Reads names and values strictly in pairs, so options here always take a value: --entries 5000
// --samples 100 gives two entries. A name without its dashes throws, and a repeated one keeps the
// last value.
static Dictionary<string, string> ParseArgs(string[] args)
{
    var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    for (var i = 0; i + 1 < args.Length; i += 2)
    {
        if (!args[i].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"Unexpected argument '{args[i]}'");
        result[args[i][2..]] = args[i + 1];
    }
    return result;
}
