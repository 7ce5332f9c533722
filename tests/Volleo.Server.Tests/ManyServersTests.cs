/*
 * Runs one or two test servers, or the storage classes alone, against a PostgreSQL database that
 * each test creates for itself, and checks what callers and the ledger see under races, lost
 * connections and exhausted connection slots. The credit load tests tally acknowledged credits
 * while the calls run, then compare the tally with the balances and the ledger audit. CreditLoad
 * supplies the settings that let fast repeated credits through, and TwoServersAsync starts a pair
 * on one database. Databases are declared before the servers on them, because await using disposes
 * in reverse order.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Volleo.Server.Leaderboards;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>Several servers on one PostgreSQL database, and that database failing under them.</summary>
public sealed class ManyServersTests
{
    /// <summary>
    /// The type must match the reason that CreditLoad configures, and the tests add the literal 3
    /// to their tallies for an acknowledged call, so amount cannot change alone.
    /// </summary>
    private static readonly object Credit = new { amount = 3, type = "Test Credit", symbol = "BTC" };

    /// <summary>These tests credit many times per player, faster than a player plays: a reason of their own, without
    /// limits, and no per-player request rate.</summary>
    private static Dictionary<string, string?> CreditLoad(params (string Key, string Value)[] more)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Backend:PlayerRequestsPerSecond"] = "0",
            ["RewardPolicy:Reasons:Test Credit:Symbol"] = "BTC",
            ["RewardPolicy:Reasons:Test Credit:MaxAmount"] = "100",
        };
        // The indexer overwrites, so a caller can replace one of the settings above as well as add
        // new ones.
        foreach (var (key, value) in more)
            settings[key] = value;
        return settings;
    }

    private static async Task<(TestServer A, TestServer B)> TwoServersAsync(string connection,
        IDictionary<string, string?>? settings = null)
    {
        // Both starts begin before either is awaited, so the two servers can start up at the same
        // time on the same database.
        var a = TestServer.StartAsync(settings, postgres: connection);
        var b = TestServer.StartAsync(settings, postgres: connection);
        return (await a, await b);
    }

    [PostgresFact]
    public async Task Servers_started_at_once_on_a_fresh_database_create_the_schema_once()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        var connection = new NpgsqlConnectionStringBuilder(db.ConnectionString) { Pooling = true }.ConnectionString;
        // Each round uses a schema of its own, so the race for an empty database is run five times
        // without creating five databases.
        for (var round = 0; round < 5; round++)
        {
            var schema = $"fresh_{round}";
            // CREATE SCHEMA returns no row; the trailing SELECT 1 gives the scalar call one to
            // read.
            await db.ScalarAsync($"CREATE SCHEMA {schema}; SELECT 1");
            // The search path makes unqualified table names resolve to this round's schema, which
            // is what makes the database look fresh to the stores.
            var inSchema = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ConnectionString;
            // ToList matters: the query is lazy, and enumerating it again in the finally block
            // would build three new stores and dispose those instead of the migrated ones.
            var stores = Enumerable.Range(0, 3).Select(_ => new PostgresStorage(inSchema, NullLogger.Instance)).ToList();
            try
            {
                // Within a store the base schema comes before the feature's; between the three
                // stores nothing is ordered, so they compete at both steps.
                await Task.WhenAll(stores.Select(async s =>
                {
                    await s.MigrateAsync();
                    await s.MigrateFeatureAsync("probe", ["CREATE TABLE probe_rows (id {ID}, n {BIGINT} NOT NULL)"]);
                }));
            }
            finally
            {
                foreach (var s in stores)
                    await s.DisposeAsync();
            }
            // One row per step of the first schema (three steps), written once however many servers start.
            Assert.Equal(3, await db.ScalarAsync($"SELECT COUNT(*) FROM {schema}.schema_version"));
            // The probe feature was given a single step, so its recorded version is 1 even though
            // three stores asked for it.
            Assert.Equal(1, await db.ScalarAsync($"SELECT version FROM {schema}.feature_schema WHERE feature = 'probe'"));
            // The count also proves that the table exists in this schema, since the query would
            // raise an error without it.
            Assert.Equal(0, await db.ScalarAsync($"SELECT COUNT(*) FROM {schema}.probe_rows"));
        }
    }

    [PostgresFact]
    public async Task Shared_hot_players_credited_through_two_servers_never_fail_and_balances_equal_their_ledgers()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        var (a, b) = await TwoServersAsync(db.Via(5432), CreditLoad());
        // A deconstructed tuple cannot itself be declared with await using, so the servers are
        // bound again here to be disposed at the end of the test.
        await using var serverA = a;
        await using var serverB = b;
        // Eight players log in on one server and are credited through both: their sessions hold on either.
        var players = new List<(string Ticket, string Id)>();
        // Even players log in on a and odd ones on b, while the loops below use either server for
        // any player, so a ticket must be accepted by the server that did not issue it.
        for (var p = 0; p < 8; p++)
            players.Add(await (p % 2 == 0 ? a : b).LoginAsync($"hot-{p}"));

        // One running total per player, in BTC. Several loops credit the same player at once,
        // hence the interlocked adds.
        var acknowledged = new long[players.Count];
        var failures = new ConcurrentQueue<string>();
        await Task.WhenAll(Enumerable.Range(0, 48).Select(loop => Task.Run(async () =>
        {
            var server = loop % 2 == 0 ? a : b;
            for (var i = 0; i < 40; i++)
            {
                // A loop starts at its own number and moves on by one: loop 5 credits players 5,
                // 6, 7, 0 and so on. Forty calls visit the eight players five times each, and
                // loops on both servers keep meeting on the same balance.
                var p = (loop + i) % players.Count;
                var reply = await server.ExecuteAsync(players[p].Ticket, "UpdateBalance", Credit);
                // An OK status is not enough: a function's failure can arrive as an Error property
                // inside a successful reply.
                if (reply.Status == HttpStatusCode.OK && !reply.Data.TryGetProperty("Error", out _))
                    Interlocked.Add(ref acknowledged[p], 3);
                else
                    failures.Enqueue(reply.Text);
            }
        })));

        Assert.Empty(failures);
        for (var p = 0; p < players.Count; p++)
        {
            // Both servers are asked, so a balance that one of them remembered from before the
            // other's credits would show up here.
            Assert.Equal(acknowledged[p], await a.BalanceAsync(players[p].Ticket, "BTC"));
            Assert.Equal(acknowledged[p], await b.BalanceAsync(players[p].Ticket, "BTC"));
        }
        // With no failures all the calls were acknowledged: 48 loops × 40 calls × 3 = 5760.
        Assert.Equal(48 * 40 * 3, acknowledged.Sum());
        var audit = await a.Store.AuditLedgerAsync();
        Assert.True(audit.Consistent);
        // One ledger row per credit makes 1920. The logins must add none, or this count would be
        // off.
        Assert.Equal(48 * 40, audit.LedgerRows);
    }

    [PostgresFact]
    public async Task Two_servers_settling_the_same_ended_week_pay_its_prize_once()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        // The daily and monthly prizes are set to zero so that the weekly prize is the only
        // payment the assertions can find.
        var settings = new Dictionary<string, string?>
        {
            // Checks run when the test calls them; tickets outlive the days the clocks move on.
            ["Tournament:PayoutCheckInterval"] = "00:00:00",
            ["Backend:TicketLifetime"] = "30.00:00:00",
            ["Tournament:BoardPrizes:PlayerScoreDaily"] = "0",
            ["Tournament:BoardPrizes:PlayerScoreMonthly"] = "0",
        };
        var (a, b) = await TwoServersAsync(db.Via(5432), settings);
        await using var serverA = a;
        await using var serverB = b;
        var (winner, winnerId) = await a.LoginAsync("winner");
        var (runnerUp, runnerUpId) = await b.LoginAsync("runner-up");
        // Each player goes through the whole sequence on the server they logged in to, so the week
        // to be settled holds a score of 70 written through a and one of 50 written through b.
        foreach (var (server, ticket, id, score) in new[] { (a, winner, winnerId, 70), (b, runnerUp, runnerUpId, 50) })
        {
            await server.Store.CreditAsync(id, "DVL", 10, "seed", server.Time.GetUtcNow());
            var enrol = await server.ExecuteAsync(ticket, "enrollTournament");
            Assert.True(enrol.Status == HttpStatusCode.OK, enrol.Text);
            await server.GrantVerifiedRunAsync(id, score);
            var posted = await server.PostAsync("UpdatePlayerStatistics",
                new { Statistics = new[] { new { StatisticName = "PlayerScore", Value = score } } }, ticket);
            Assert.True(posted.Status == HttpStatusCode.OK, posted.Text);
        }

        // Both clocks past the end of the week (Monday 00:00) and its settling delay.
        var settled = new DateTimeOffset(2025, 3, 3, 0, 2, 0, TimeSpan.Zero);
        // The servers have separate clocks. If only one were moved, the other would still see the
        // week as running and would not compete for the payout.
        a.Time.SetUtcNow(settled);
        b.Time.SetUtcNow(settled);
        var services = new[] { a, b }.Select(s => s.Server.Services.GetRequiredService<TournamentService>()).ToArray();
        // Eight calls overlap, four on each service, so the payout is contested inside a server as
        // well as between the two.
        var runs = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => services[i % 2].PayEndedPeriodsAsync()));

        // Each call returns the payments it made itself. Flattened, the eight results must hold
        // one entry: the call that paid reports it and the other seven return nothing.
        Assert.Single(runs.SelectMany(r => r));
        // Each balance is read on the server where that player did not log in, so the payout has
        // to be visible from both sides.
        Assert.Equal(17000, await b.BalanceAsync(winner, "BTC"));
        Assert.Equal(0, await a.BalanceAsync(runnerUp, "BTC"));
        Assert.Single(await a.Store.GetLedgerAsync(winnerId, "BTC"), e => e.Reason == TournamentService.PrizeReason);
        Assert.True((await b.Store.AuditLedgerAsync()).Consistent);
    }

    [PostgresFact]
    public async Task First_logins_with_one_new_custom_id_and_claims_of_one_name_on_two_servers_get_the_normal_answers()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        var (a, b) = await TwoServersAsync(db.Via(5432));
        await using var serverA = a;
        await using var serverB = b;
        // Whether two requests really collide depends on timing, so the race is repeated with new
        // ids and names in each round.
        for (var round = 0; round < 25; round++)
        {
            var customId = $"twin-{round}";
            var body = new { TitleId = "VOLLEO", CustomId = customId, CreateAccount = true };
            var logins = await Task.WhenAll(a.PostAsync("LoginWithCustomID", body), b.PostAsync("LoginWithCustomID", body));
            Assert.All(logins, l => Assert.True(l.Status == HttpStatusCode.OK, l.Text));
            // The login that loses the race must return the winner's account, and only one of the
            // two replies may claim to have created it.
            Assert.Equal(logins[0].Data.GetProperty("PlayFabId").GetString(), logins[1].Data.GetProperty("PlayFabId").GetString());
            Assert.Single(logins, l => l.Data.GetProperty("NewlyCreated").GetBoolean());

            var first = await a.LoginAsync($"claimer-a-{round}");
            var second = await b.LoginAsync($"claimer-b-{round}");
            var name = $"Name{round}";
            // The two names differ only in case, such as Name7 and name7, so the claims collide
            // only if uniqueness ignores case.
            var claims = await Task.WhenAll(
                a.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = name }, first.Ticket),
                b.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = name.ToLowerInvariant() }, second.Ticket));
            // Which claim wins is left open; what counts is that one succeeds and the other gets
            // the ordinary name error rather than a database failure.
            Assert.Single(claims, c => c.Status == HttpStatusCode.OK);
            var loser = Assert.Single(claims, c => c.Status != HttpStatusCode.OK);
            Assert.Equal("NameNotAvailable", loser.Error);
        }
        // Fifty logins must leave 25 rows. The pattern leaves out the claimer accounts.
        Assert.Equal(25, await db.ScalarAsync("SELECT COUNT(*) FROM players WHERE custom_id LIKE 'twin-%'"));
    }

    [PostgresFact]
    public async Task After_its_database_sessions_are_terminated_the_server_writes_again_without_a_restart()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        await using var s = await TestServer.StartAsync(CreditLoad(), postgres: db.Via(5432));
        var (ticket, _) = await s.LoginAsync("terminated");
        // This credit makes the server use its writer connection before the sessions are ended,
        // and it is the 3 that the tally below starts from.
        Assert.Equal(HttpStatusCode.OK, (await s.ExecuteAsync(ticket, "UpdateBalance", Credit)).Status);

        await db.TerminateSessionsAsync();

        var acknowledged = 3L;
        // At most one of these calls may be refused: 3 + 4 × 3 = 15 is the lowest total accepted,
        // and 18 means that none was.
        for (var i = 0; i < 5; i++)
        {
            var reply = await s.ExecuteAsync(ticket, "UpdateBalance", Credit);
            Assert.True(reply.Status is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, reply.Text);
            Assert.False(reply.Status == HttpStatusCode.OK && reply.Data.TryGetProperty("Error", out _), reply.Text);
            if (reply.Status == HttpStatusCode.OK)
                acknowledged += 3;
        }
        // The writer opened a new connection by itself: the writes after the first one all went through.
        Assert.True(acknowledged >= 3 + 4 * 3, $"only {acknowledged} acknowledged");
        var login = await s.PostAsync("LoginWithCustomID", new { TitleId = "VOLLEO", CustomId = "after-terminate", CreateAccount = true });
        Assert.Equal(HttpStatusCode.OK, login.Status);
        // This is an equality, not a range: a credit that was answered with ServiceUnavailable
        // must not have been stored.
        Assert.Equal(acknowledged, await s.BalanceAsync(ticket, "BTC"));
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    [PostgresFact]
    public async Task After_its_database_sessions_are_terminated_reads_fail_at_most_once_before_the_pool_is_renewed()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        await using var s = await TestServer.StartAsync(postgres: db.Via(5432));
        var (ticket, _) = await s.LoginAsync("reader");
        // Several idle read connections in the pool.
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() =>
            s.PostAsync("GetLeaderboard", new { StatisticName = "PlayerScore", MaxResultsCount = 100 }, ticket))));

        await db.TerminateSessionsAsync();

        // The calls go one after another. If each dead pooled connection were found by a call of
        // its own, several would fail; at most one failure means that the first one cleared out
        // the rest.
        var replies = new List<WireReply>();
        for (var i = 0; i < 12; i++)
            replies.Add(await s.PostAsync("GetLeaderboard", new { StatisticName = "PlayerScore", MaxResultsCount = 100 }, ticket));
        Assert.All(replies, r => Assert.True(r.Status is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, r.Text));
        Assert.True(replies.Count(r => r.Status != HttpStatusCode.OK) <= 1,
            string.Join(",", replies.Select(r => (int)r.Status)));
    }

    [PostgresFact]
    public async Task While_the_database_is_cut_off_under_load_calls_get_envelopes_and_writes_recover_without_a_restart()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        // The server reaches the database only through this proxy, so its connections can be cut
        // while the database itself keeps running.
        await using var proxy = new CuttableProxy(new NpgsqlConnectionStringBuilder(db.ConnectionString).Port);
        await using var s = await TestServer.StartAsync(CreditLoad(("Storage:ConnectTimeoutSeconds", "2")),
            postgres: db.Via(proxy.Port));
        var players = new List<string>();
        for (var p = 0; p < 6; p++)
            players.Add((await s.LoginAsync($"cut-{p}")).Ticket);

        var acknowledged = new long[players.Count];
        // Credits whose outcome the caller cannot know. They widen the accepted balance upwards:
        // with 120 acknowledged and 6 not, anything from 120 to 126 passes.
        var unacknowledged = new long[players.Count];
        var wrong = new ConcurrentQueue<string>();
        var unavailable = 0;
        using var stop = new CancellationTokenSource();
        // ToList starts the loops now; a lazy query would start them only at WhenAll, after the
        // stop. Twelve loops share six players, so loops 0 and 6 both credit player 0.
        var load = Enumerable.Range(0, 12).Select(loop => Task.Run(async () =>
        {
            var p = loop % players.Count;
            // The token is looked at only between calls, so a call under way is finished and
            // tallied before its loop ends. The final comparison depends on that.
            while (!stop.IsCancellationRequested)
            {
                var reply = await s.ExecuteAsync(players[p], "UpdateBalance", Credit);
                if (reply.Status == HttpStatusCode.OK && !reply.Data.TryGetProperty("Error", out _))
                {
                    Interlocked.Add(ref acknowledged[p], 3);
                    continue;
                }
                Interlocked.Add(ref unacknowledged[p], 3);
                if (reply.Status == HttpStatusCode.ServiceUnavailable && reply.Error == "ServiceUnavailable")
                    Interlocked.Increment(ref unavailable);
                else
                    wrong.Enqueue(reply.Text);
                await Task.Delay(5);
            }
        })).ToList();

        await Task.Delay(300);
        proxy.Cut();
        await Task.Delay(1500);
        // Asked while the proxy is cut, but asserted only after the load has stopped.
        var healthDown = await s.Http.GetAsync("healthz");
        // Taken before the proxy joins again, so growth beyond this sum shows that writes work
        // once more. The 300 waited for below stands for 100 credits of 3.
        var before = acknowledged.Sum();
        proxy.Join();

        // Back without a restart: credits go through again within a few reconnect delays.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (acknowledged.Sum() < before + 300 && DateTime.UtcNow < deadline)
            await Task.Delay(50);
        await stop.CancelAsync();
        await Task.WhenAll(load);

        Assert.Empty(wrong);
        Assert.True(unavailable > 0, "no call noticed the cut");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, healthDown.StatusCode);
        // The wait above also ends at its deadline, and this check tells recovery from running out
        // of time.
        Assert.True(acknowledged.Sum() >= before + 300, "the writes did not recover");
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("healthz")).StatusCode);
        for (var p = 0; p < players.Count; p++)
        {
            // Every acknowledged credit is there; a credit whose commit was cut may be there or not, never twice.
            var balance = await s.BalanceAsync(players[p], "BTC");
            Assert.InRange(balance, acknowledged[p], acknowledged[p] + unacknowledged[p]);
        }
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    [PostgresFact]
    public async Task A_credit_that_fails_inside_a_batched_group_fails_alone_and_the_others_of_its_group_are_stored()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        await using var store = StoreSet.Over(new PostgresStorage(db.Via(5432), NullLogger.Instance));
        await store.MigrateAsync();
        var now = DateTimeOffset.UtcNow;
        // Leaves room for 5 more, so the credit of 10 below overflows the column.
        await store.CreditAsync("big", "BTC", long.MaxValue - 5, "seed", now);

        // Hold the writer so the next calls queue up and run as one group (one batch).
        var release = new TaskCompletionSource();
        // The wait has a limit, so the writer is let go after ten seconds even if the test never
        // reaches the release.
        var held = store.Owned!.Writer.EnqueueAsync((c, tx) => release.Task.Wait(TimeSpan.FromSeconds(10)));
        // The four calls are started without awaiting, since the held writer could not answer them
        // yet. Their order counts: the two credits to small give 4 and then 4 + 6 = 10, on either
        // side of the failing one.
        var before = store.CreditAsync("small", "BTC", 4, "spin", now);
        var overflow = store.CreditAsync("big", "BTC", 10, "spin", now);
        var after = store.DebitAsync("small-2", "BTC", 1, "spend", now);
        var last = store.CreditAsync("small", "BTC", 6, "spin", now);
        release.SetResult();
        await held;

        Assert.Equal(4, (await before).Balance);
        await Assert.ThrowsAsync<PostgresException>(() => overflow); // bigint out of range
        // A debit without funds is an ordinary result, not an exception, so it must come back as
        // such even next to a failing item.
        Assert.Equal(DebitStatus.Insufficient, (await after).Status);
        Assert.Equal(10, (await last).Balance);
        Assert.Equal(long.MaxValue - 5, await store.GetBalanceAsync("big", "BTC"));
        var audit = await store.AuditLedgerAsync();
        Assert.True(audit.Consistent);
        // The seed and the two credits to small. Neither the overflow nor the refused debit may
        // leave a row.
        Assert.Equal(3, audit.LedgerRows);
    }

    [PostgresFact]
    public async Task The_servers_reads_run_without_the_planners_jit()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        await using var s = await TestServer.StartAsync(postgres: db.Via(5432));
        // The setting belongs to a session, so it is read through the server's own storage;
        // another connection could show a different value.
        var jit = await s.Server.Services.GetRequiredService<ISqlStorage>().ReadAsync(c => Sql.Scalar(c, null, "SHOW jit"));
        Assert.Equal("off", jit);
    }

    [PostgresFact]
    public async Task A_server_opens_no_more_read_connections_than_its_pool_setting_and_waits_for_a_free_one()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["Storage:MaxPoolSize"] = "2" },
            postgres: db.Via(5432));
        var (ticket, _) = await s.LoginAsync("pooled");
        var replies = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(() =>
            s.PostAsync("GetLeaderboard", new { StatisticName = "PlayerScore", MaxResultsCount = 100 }, ticket))));
        Assert.All(replies, r => Assert.True(r.Status == HttpStatusCode.OK, r.Text));
        // The pool keeps what it opened: at most two readers and the writer.
        // Client backends only: an autovacuum worker of the database shows in pg_stat_activity too.
        var open = await db.ScalarAsync(
            $"SELECT COUNT(*) FROM pg_stat_activity WHERE datname = '{db.Name}' AND pid <> pg_backend_pid() AND backend_type = 'client backend'");
        Assert.InRange(open, 1, 3);
    }

    [PostgresFact]
    public async Task Running_out_of_database_connection_slots_answers_an_envelope_never_an_internal_error()
    {
        // Three slots: the server's writer takes one and the test fills the others, so every read connection the
        // server opens (unpooled here, so none is kept idle) is refused with "too many connections" (53300).
        await using var db = await PostgresDatabase.CreateAsync(connectionLimit: 3);
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Storage:MaxPoolSize"] = "4",
            ["MoneyConsole:FarmReportInterval"] = "0",
        }, postgres: db.Via(5432, pooling: false));
        // The login comes before the slots are filled, because it needs the database itself.
        var (ticket, _) = await s.LoginAsync("crowded");
        var holders = new List<NpgsqlConnection>();
        // Takes every free slot; a slot the server's own background work held for a moment is taken when it is freed.
        async Task FillAsync()
        {
            // Stops at three holders, the connection limit, or at the first refusal. Holders stay
            // in the shared list, so a second call only tops them up.
            while (holders.Count < 3)
            {
                var holder = new NpgsqlConnection(db.ConnectionString);
                // Only the refusal for lack of slots ends the filling quietly; another error still
                // fails the test.
                try { await holder.OpenAsync(); }
                catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.TooManyConnections)
                {
                    await holder.DisposeAsync();
                    return;
                }
                holders.Add(holder);
            }
        }
        await FillAsync();
        Assert.NotEmpty(holders);

        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            s.ExecuteAsync(ticket, "GetBalance", new { symbol = "BTC" })));
        // A slot freed by the server's own background work may let a call through; none fails any other way.
        Assert.All(replies, r => Assert.True(
            (r.Status == HttpStatusCode.ServiceUnavailable && r.Error == "ServiceUnavailable")
            || (r.Status == HttpStatusCode.OK && !r.Data.TryGetProperty("Error", out _)), r.Text));
        // At least four of the eight must be refused, or the slots were not really exhausted and
        // the check above would prove little.
        Assert.True(replies.Count(r => r.Status == HttpStatusCode.ServiceUnavailable) >= replies.Length / 2);
        // A slot may have come free during the calls, and the health check could then succeed, so
        // the slots are filled again first.
        await FillAsync();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.Http.GetAsync("healthz")).StatusCode);

        // The holders must go before the balance is read, since that call needs a slot. Its
        // success shows that the server recovers without a restart.
        foreach (var holder in holders)
            await holder.DisposeAsync();
        Assert.Equal(0, await s.BalanceAsync(ticket, "BTC"));
    }
}
