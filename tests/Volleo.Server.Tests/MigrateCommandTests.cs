/*
 * Runs the backup and migrate commands end to end and checks what reaches PostgreSQL. The first
 * test plays a farm on a SQLite server, records balances and leaderboards, backs the database up,
 * migrates the backup and compares what two servers on the one PostgreSQL database answer. The
 * second drives the refusals and a failure midway, and counts rows to show that nothing was
 * copied. Player wraps the HTTP calls and LookAsync builds the Seen snapshot, so the state before
 * and after the move is read the same way. RunAsync, NewFolder and CreditLoad come in through the
 * static using.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Volleo.Load.Farm;
using Volleo.Server.Storage;
using Volleo.Server.Tests.SuiLink;
using Xunit.Abstractions;
using static Volleo.Server.Tests.DatabaseCommandTests;

namespace Volleo.Server.Tests;

/// <summary>A SQLite database moved into PostgreSQL by the migrate command, then served by two servers.</summary>
public sealed class MigrateCommandTests(ITestOutputHelper output)
{
    private const string Issuer = "https://accounts.example.test";
    private const string AudienceA = "volleo-game.apps.example.test";
    /// <summary>
    /// A second client of the same issuer: the same subject linked under it gets a different Sui
    /// address, which the first test relies on.
    /// </summary>
    private const string AudienceB = "volleo-desktop.apps.example.test";

    /// <summary>
    /// Shared by the farm server and both PostgreSQL servers, so that a token accepted before the
    /// move is judged by the same issuer and client ids after it. The issuer must already be
    /// running, since its discovery address is read here.
    /// </summary>
    private static Dictionary<string, string?> Settings(TestIssuer issuer) => new()
    {
        ["Backend:PlayerRequestsPerSecond"] = "0",
        ["ZkLogin:Issuers:0:Issuer"] = Issuer,
        ["ZkLogin:Issuers:0:ClientIds:0"] = AudienceA,
        ["ZkLogin:Issuers:0:ClientIds:1"] = AudienceB,
        ["ZkLogin:Issuers:0:DiscoveryAddress"] = issuer.Discovery,
    };

    /// <summary>The client calls of the game over HTTP, against any server.</summary>
    private sealed class Player(HttpClient http, string ticket)
    {
        /// <summary>
        /// Logs in with CreateAccount false, so the call asks for an existing player only. A player
        /// lost in the move is then not quietly replaced by a new, empty account.
        /// </summary>
        public static async Task<Player> LoginAsync(Uri server, string customId)
        {
            var http = new HttpClient { BaseAddress = server };
            var reply = await PostAsync(http, null, "LoginWithCustomID", new { TitleId = "VOLLEO", CustomId = customId, CreateAccount = false });
            return new Player(http, reply.GetProperty("data").GetProperty("SessionTicket").GetString()!);
        }

        /// <summary>
        /// The one place where requests are sent. It asserts status 200 and puts the operation and
        /// the reply text in the failure message, so callers read the JSON without checking the
        /// status again.
        /// </summary>
        private static async Task<JsonElement> PostAsync(HttpClient http, string? ticket, string operation, object body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "Client/" + operation)
            {
                Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
            };
            // The login has no ticket yet and goes out without the header. Adding it without
            // validation sends the ticket as it stands, whatever characters it holds.
            if (ticket is not null)
                request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{operation}: {text}");
            // Clone copies the element out of its JsonDocument, so the result does not depend on
            // that document's lifetime.
            return JsonDocument.Parse(text).RootElement.Clone();
        }

        public Task<JsonElement> PostAsync(string operation, object body) => PostAsync(http, ticket, operation, body);

        /// <summary>
        /// With no arguments FunctionParameter is left out of the body instead of being sent as
        /// null. The two anonymous types differ, and the conditional compiles because its target is
        /// the object parameter. Only the HTTP status has been checked here; a function's own
        /// success flag is left to the caller.
        /// </summary>
        public async Task<JsonElement> CallAsync(string function, object? args = null) =>
            (await PostAsync("ExecuteCloudScript", args is null ? new { FunctionName = function } : new { FunctionName = function, FunctionParameter = args }))
            .GetProperty("data").GetProperty("FunctionResult");

        public async Task<long> BalanceAsync(string symbol) => (await CallAsync("GetBalance", new { symbol })).GetProperty("data").GetInt64();

        /// <summary>
        /// Returns the raw JSON text, so a comparison covers the order of the rows, their names and
        /// their values at once, and even the formatting.
        /// </summary>
        public async Task<string> BoardAsync(string statistic) =>
            (await PostAsync("GetLeaderboard", new { StatisticName = statistic, StartPosition = 0, MaxResultsCount = 100,
                ProfileConstraints = new { ShowDisplayName = true } })).GetProperty("data").GetProperty("Leaderboard").GetRawText();

        /// <summary>Links the identity through fresh material; with <paramref name="withNonce"/> false the token is a
        /// silent sign-in's (it can only answer a link already held). Answers the Sui address.</summary>
        public async Task<string> LinkAsync(TestIssuer issuer, DateTimeOffset now, string subject, string audience, bool withNonce = true)
        {
            // Each call prepares new material. Its nonce goes into the token when withNonce is
            // true, and back to the server with the keys in either case, so only the token differs
            // between the two modes.
            var m = (await CallAsync("PrepareZkLogin")).GetProperty("data");
            var jwt = issuer.Token(now, subject: subject, audience: audience, nonce: withNonce ? m.GetProperty("nonce").GetString() : null);
            var reply = await CallAsync("ZKLogin", new
            {
                jwt,
                randomness = m.GetProperty("randomness").GetString(),
                nonce = m.GetProperty("nonce").GetString(),
                publicKey = m.GetProperty("publicKey").GetString(),
                privateKey = m.GetProperty("privateKey").GetString(),
                platform = "android",
            });
            // A refused link can still arrive with status 200, so the function's own flag is
            // checked before the address is read.
            Assert.True(reply.GetProperty("success").GetBoolean(), reply.GetRawText());
            return reply.GetProperty("data").GetProperty("suiAddress").GetString()!;
        }
    }

    /// <summary>
    /// Balances are keyed by custom id, boards by name and reader, such as "PlayerScore via 1".
    /// Compare the two dictionaries themselves: the record's own equality would only compare their
    /// references.
    /// </summary>
    private sealed record Seen(Dictionary<string, (long Btc, long Dvl, long Points)> Balances, Dictionary<string, string> Boards);

    private static readonly string[] Boards = ["PlayerScore", "PlayerScoreDaily", "PlayerScoreMonthly"];

    /// <summary>
    /// Logs each player in and reads the three balances. The server function maps a player's index
    /// to the server that answers, which lets one routine read a single server or spread the
    /// players over two.
    /// </summary>
    private static async Task<Seen> LookAsync(IReadOnlyList<string> customIds, Func<int, Uri> server)
    {
        var balances = new Dictionary<string, (long, long, long)>();
        var boards = new Dictionary<string, string>();
        for (var i = 0; i < customIds.Count; i++)
        {
            var p = await Player.LoginAsync(server(i), customIds[i]);
            balances[customIds[i]] = (await p.BalanceAsync("BTC"), await p.BalanceAsync("DVL"), await p.BalanceAsync("PT"));
            // Two readers are enough for the boards: with servers picked by index modulo 2,
            // players 0 and 1 land on different servers. Three boards and two readers give six
            // entries.
            if (i < 2)
                foreach (var b in Boards)
                    boards[$"{b} via {i}"] = await p.BoardAsync(b);
        }
        return new Seen(balances, boards);
    }

    [PostgresFact]
    public async Task A_database_made_by_a_farm_run_moved_to_postgres_serves_the_same_players_on_two_servers()
    {
        await using var issuer = await TestIssuer.StartAsync(Issuer);
        var settings = Settings(issuer);
        var backup = Path.Combine(NewFolder(), "farm.db");
        // Declared outside the farm's block because they carry its results past the point where
        // the rig is disposed.
        List<string> customIds;
        Seen before;
        string addressA, addressOfSecondUnderA;
        DateTimeOffset now;
        // The farm's bot aims faster than people: the play gates of the wheel and of withdrawals are opened, so the
        // database holds spins and withdrawals too.
        var farmSettings = new Dictionary<string, string?>(settings)
        {
            ["Wheel:MinVerifiedGames"] = "0",
            ["Withdrawals:MinVerifiedGames"] = "0",
        };
        await using (var rig = await FarmRig.StartAsync(farmSettings))
        {
            var report = await FarmRunner.RunAsync(rig, new FarmOptions
            {
                Accounts = 8, Addresses = 2, Wallets = 8, GamesPerAccount = 12, RunsPerAccount = 1, HonestGames = 3,
            }, _ => { });
            Assert.True(report.LedgerConsistent);
            // Sorted by custom_id, as is the query for ids further down, so index i means the same
            // player in both lists.
            customIds = await rig.Server.Services.GetRequiredService<ISqlStorage>().ReadAsync(c =>
            {
                var ids = new List<string>();
                using var cmd = Sql.Command(c, null, "SELECT custom_id FROM players ORDER BY custom_id");
                using var r = cmd.ExecuteReader();
                while (r.Read())
                    ids.Add(r.GetString(0));
                return ids;
            });
            // The farm's clock is read once and reused for the credits, the tokens and the start
            // of both later servers. Daily and monthly boards therefore refer to the same periods
            // before and after the move.
            now = rig.Time.GetUtcNow();
            // The farm withdrew what it could: what is left is made distinct per player.
            var books = rig.Server.Services.GetRequiredService<IBalanceStore>();
            var ids = await rig.Server.Services.GetRequiredService<ISqlStorage>().ReadAsync(c =>
            {
                var list = new List<string>();
                using var cmd = Sql.Command(c, null, "SELECT id FROM players ORDER BY custom_id");
                using var r = cmd.ExecuteReader();
                while (r.Read())
                    list.Add(r.GetString(0));
                return list;
            });
            // Index 0 gets 7, index 1 gets 14 and so on, so balances that landed on the wrong
            // player would show up in the comparison.
            for (var i = 0; i < ids.Count; i++)
                Assert.Equal(CreditStatus.Credited, (await books.CreditAsync(ids[i], "BTC", 7 * (i + 1), "Left over", now)).Status);
            // Linked identities: the first player under one client; the second under one client and then another,
            // so its stored address is the second one's and the first is known to come from the seed alone.
            var first = await Player.LoginAsync(rig.BaseAddress, customIds[0]);
            addressA = await first.LinkAsync(issuer, now, "subject-one", AudienceA);
            var second = await Player.LoginAsync(rig.BaseAddress, customIds[1]);
            addressOfSecondUnderA = await second.LinkAsync(issuer, now, "subject-two", AudienceA);
            // The two addresses must differ, or the last check on this player could pass by
            // returning the stored address instead of computing the one under the first client.
            Assert.NotEqual(addressOfSecondUnderA, await second.LinkAsync(issuer, now, "subject-two", AudienceB));
            // Taken after the credits and links and just before the backup, so the snapshot
            // describes the state that is copied. Here one server answers for all indexes.
            before = await LookAsync(customIds, _ => rig.BaseAddress);

            // The backup of the running farm server is what moves.
            var taken = await RunAsync("backup", "--to", backup, $"--Storage:ConnectionString=Data Source={rig.DatabasePath}");
            Assert.True(taken.Code == 0, taken.Out + taken.Err);
            output.WriteLine(taken.Out);
        }
        // Guards the comparison below: if all balances were zero, equal snapshots would prove
        // little.
        Assert.Contains(before.Balances.Values, b => b.Btc > 0);
        Assert.Contains(before.Balances.Values, b => b.Dvl > 0);

        // Declared before the two servers and so disposed after them, because await using releases
        // in reverse order.
        await using var db = await PostgresDatabase.CreateAsync();
        var moved = await RunAsync("migrate", "--from-sqlite", backup, "--to", db.ConnectionString);
        output.WriteLine(moved.Out + moved.Err);
        Assert.True(moved.Code == 0, moved.Out + moved.Err);
        // What the farm made is there, row for row (the command compared every table; these are the ones it played).
        foreach (var table in new[] { "withdrawals", "referrals", "tournament_entries", "tournament_runs", "normal_games", "wheel_spins", "zk_links", "sessions", "statistics", "ledger" })
            Assert.True(await db.ScalarAsync($"SELECT COUNT(*) FROM {table}") > 0, table);
        // Counted before any server has started on this database, so the row cannot have been
        // written by a server's start.
        Assert.Equal(1, await db.ScalarAsync("SELECT COUNT(*) FROM zk_master_seed"));

        // Turns pooling on whatever the test database's own string says. Both servers get this
        // same string and so share one database.
        var pooled = new NpgsqlConnectionStringBuilder(db.ConnectionString) { Pooling = true }.ConnectionString;
        await using var a = await TestServer.StartAsync(settings, postgres: pooled, time: new FakeTimeProvider(now));
        await using var b = await TestServer.StartAsync(settings, postgres: pooled, time: new FakeTimeProvider(now));
        var servers = new[] { a.Server.BaseAddress, b.Server.BaseAddress };
        // The first round sends player 0 to a and player 1 to b, the second swaps them. Over both
        // rounds each player is read through both servers, and so is each board.
        foreach (var (through, pick) in new (string, Func<int, Uri>)[] { ("alternating", i => servers[i % 2]), ("b first", i => servers[(i + 1) % 2]) })
        {
            var after = await LookAsync(customIds, pick);
            Assert.Equal(before.Balances, after.Balances);
            foreach (var (board, rows) in before.Boards)
                Assert.True(rows == after.Boards[board], $"{through}: {board}\n{rows}\n{after.Boards[board]}");
        }
        Assert.True((await a.Store.AuditLedgerAsync()).Consistent);

        // The first link answers its stored address on either server; the second player's address under the first
        // client is computed again from the seed that moved, and is the one the SQLite server gave.
        Assert.Equal(addressA, await (await Player.LoginAsync(servers[1], customIds[0])).LinkAsync(issuer, now, "subject-one", AudienceA, withNonce: false));
        // This token does carry a nonce: the link stored for this player belongs to the second
        // client, so a silent sign-in under the first would find no link to answer from.
        Assert.Equal(addressOfSecondUnderA, await (await Player.LoginAsync(servers[0], customIds[1])).LinkAsync(issuer, now, "subject-two", AudienceA));
        // New ledger rows take keys after the moved ones.
        var movedMax = await db.ScalarAsync("SELECT MAX(id) FROM ledger");
        var newcomer = (await a.PostAsync("LoginWithCustomID", new { TitleId = "VOLLEO", CustomId = "after-move", CreateAccount = true }))
            .Data.GetProperty("PlayFabId").GetString()!;
        // Written through a and read back through b, which also shows that the two servers work on
        // the same ledger.
        Assert.Equal(CreditStatus.Credited, (await a.Store.CreditAsync(newcomer, "BTC", 5, "moved", a.Time.GetUtcNow())).Status);
        Assert.True(Assert.Single(await b.Store.GetLedgerAsync(newcomer, "BTC")).Id > movedMax);
        Assert.True((await b.Store.AuditLedgerAsync()).Consistent);
    }

    /// <summary>
    /// Takes one SQLite file through several states, so the order of the cases matters. The empty
    /// target serves three attempts in a row, which works only because each one leaves it without
    /// rows.
    /// </summary>
    [PostgresFact]
    public async Task Migrate_refuses_a_target_with_rows_and_a_source_table_it_cannot_map_and_leaves_the_target_empty()
    {
        var folder = NewFolder();
        await using (var s = await TestServer.StartAsync(CreditLoad(), sharedFolder: folder))
        {
            var (ticket, _) = await s.LoginAsync("mover");
            // Puts a credit into the source, so that a ledger count of zero in a target means the
            // row was not copied, not that there was none.
            Assert.Equal(HttpStatusCode.OK, (await s.ExecuteAsync(ticket, "UpdateBalance", new { amount = 3, type = "Test Credit", symbol = "BTC" })).Status);
        }
        // The server above created this file in the shared folder and is disposed by now, so the
        // first attempt is refused for the target's row and not for a server in use.
        var source = Path.Combine(folder, "volleo.db");

        // A target with a row of ours: refused, the row alone stays.
        await using (var filled = await PostgresDatabase.CreateAsync())
        {
            await using (var s = await TestServer.StartAsync(postgres: filled.ConnectionString))
                await s.LoginAsync("already-here");
            var refused = await RunAsync("migrate", "--from-sqlite", source, "--to", filled.ConnectionString);
            Assert.Equal(1, refused.Code);
            Assert.Contains("not empty", refused.Err);
            Assert.Equal(1, await filled.ScalarAsync("SELECT COUNT(*) FROM players"));
            Assert.Equal(0, await filled.ScalarAsync("SELECT COUNT(*) FROM ledger"));
        }

        await using var empty = await PostgresDatabase.CreateAsync();
        // A server holding the source: refused.
        await using (await TestServer.StartAsync(sharedFolder: folder))
        {
            var busy = await RunAsync("migrate", "--from-sqlite", source, "--to", empty.ConnectionString);
            Assert.Equal(1, busy.Code);
            Assert.Contains("A server is using", busy.Err);
        }

        // A source with a table this server has no PostgreSQL table for: refused before anything is copied.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={source};Pooling=False"))
        {
            // Pooling is off in the connection string, so disposing the connection really closes
            // the file before migrate opens it.
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE gadgets (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO gadgets (name) VALUES ('x')";
            cmd.ExecuteNonQuery();
        }
        var unmapped = await RunAsync("migrate", "--from-sqlite", source, "--to", empty.ConnectionString);
        Assert.Equal(1, unmapped.Code);
        Assert.Contains("gadgets", unmapped.Err);
        // These queries name the tables, so what is checked is the absence of rows, not of the
        // schema.
        Assert.Equal(0, await empty.ScalarAsync("SELECT COUNT(*) FROM players"));
        Assert.Equal(0, await empty.ScalarAsync("SELECT COUNT(*) FROM ledger"));

        // A value that does not fit its column fails the move midway: the one transaction leaves no row behind.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={source};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The extra table has to go first, or the previous refusal would come up again. SQLite
            // keeps text in a numeric column when it cannot convert it, so the bad value is
            // stored. The UPDATE changes nothing if statistics is empty; the INSERT makes sure one
            // bad row exists anyway.
            cmd.CommandText = "DROP TABLE gadgets; UPDATE statistics SET value = 'not a number' WHERE rowid IN (SELECT rowid FROM statistics LIMIT 1); " +
                "INSERT INTO statistics (player_id, name, version, value, updated_at, reached_at) VALUES ('p', 'odd', 0, 'not a number', 0, 0)";
            cmd.ExecuteNonQuery();
        }
        var failed = await RunAsync("migrate", "--from-sqlite", source, "--to", empty.ConnectionString);
        Assert.Equal(1, failed.Code);
        // The message tells this failure from the earlier refusals, which also end with code 1.
        Assert.Contains("does not fit", failed.Err);
        foreach (var table in new[] { "players", "ledger", "balances", "sessions", "statistics" })
            Assert.Equal(0, await empty.ScalarAsync($"SELECT COUNT(*) FROM {table}"));

    }
}
