/*
 * Checks the per-player session cap at two levels that share one fixed start time and a fake clock
 * moved by hand. The first test drives the account store directly and reads back which tickets
 * survive and what cutoff is recorded. The second runs two servers over the same storage and
 * watches, through real calls, a ticket revoked by a login on one server stop working on the
 * other. Clock steps between logins matter, because they decide which session counts as oldest.
 */
using System.Net;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Time.Testing;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>A player holds at most <c>Backend:MaxSessionsPerPlayer</c> live sessions; a login beyond revokes the oldest.</summary>
public sealed class SessionCapTests
{
    private static readonly DateTimeOffset T0 = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Feeds the postgres argument of the two-server test. Without a configured connection only the
    /// false case is listed, so the suite still runs on a machine that has no database.
    /// </summary>
    public static TheoryData<bool> Providers => StoreUnderTest.PostgresConnection is null ? new() { false } : new() { false, true };

    [Theory]
    [MemberData(nameof(StorageTests.Providers), MemberType = typeof(StorageTests))]
    public async Task The_store_keeps_the_newest_sessions_and_records_the_cutoff(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var time = new FakeTimeProvider(T0);
        // The cap is 3 and six tickets follow, so exactly three saves go beyond it.
        var store = new AccountStore(s.Store, Options.Create(new BackendOptions { MaxSessionsPerPlayer = 3 }), time);
        var player = (await store.LoginAsync("capped", true, T0))!.Player.Id;
        var other = (await store.LoginAsync("bystander", true, T0))!.Player.Id;
        await store.SaveSessionAsync("OTHER", other, T0.AddDays(1));
        for (var i = 0; i < 6; i++)
        {
            // Each ticket needs its own expiry, or "oldest" would be ambiguous: T0 is saved at one
            // second past the start and T5 at six.
            time.Advance(TimeSpan.FromSeconds(1));
            await store.SaveSessionAsync($"T{i}", player, time.GetUtcNow().AddDays(1));
        }

        // Six saved less three kept leaves T0 to T2 revoked and T3 to T5 live.
        for (var i = 0; i < 6; i++)
            Assert.Equal(i >= 3, await store.FindSessionAsync($"T{i}") is not null);
        Assert.NotNull(await store.FindSessionAsync("OTHER"));
        var cutoff = await s.Store.ReadAsync(c => Convert.ToInt64(Sql.Scalar(c, null,
            "SELECT expires_before FROM session_cutoffs WHERE player_id = @p", ("@p", player))));
        // Tickets expiring before the oldest kept one (T3, saved at T0 + 4 s) are revoked.
        Assert.Equal(T0.AddSeconds(4).AddDays(1).ToUnixTimeMilliseconds(), cutoff);
        // SELECT 1 gives a value as soon as a row exists, so null shows that the other player got
        // no cutoff at all.
        Assert.Null(await s.Store.ReadAsync(c => Sql.Scalar(c, null,
            "SELECT 1 FROM session_cutoffs WHERE player_id = @p", ("@p", other))));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Logins_beyond_the_cap_revoke_the_oldest_tickets_on_every_server_and_the_table_stays_small(bool postgres)
    {
        await using var db = postgres ? await PostgresDatabase.CreateAsync() : null;
        // Both servers get this one folder, and the random name keeps parallel or repeated runs
        // apart.
        var folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
        var time = new FakeTimeProvider(T0);
        var settings = new Dictionary<string, string?> { ["Backend:MaxSessionsPerPlayer"] = "2" };
        await using var a = await TestServer.StartAsync(settings, sharedFolder: folder, time: time, postgres: db?.ConnectionString);
        await using var b = await TestServer.StartAsync(settings, sharedFolder: folder, time: time, postgres: db?.ConnectionString);

        var (oldest, id) = await b.LoginAsync("device-cap");
        // B holds the ticket in its memory now.
        Assert.Equal(HttpStatusCode.OK, (await Balance(b, oldest)).Status);
        time.Advance(TimeSpan.FromSeconds(1));
        var (second, _) = await a.LoginAsync("device-cap");
        time.Advance(TimeSpan.FromSeconds(1));
        var (third, _) = await a.LoginAsync("device-cap");

        // A never held the oldest ticket: its row is gone. B held it: refused within its poll interval.
        Assert.Equal(1100, (await Balance(a, oldest)).ErrorCode);
        // Polls because B learns of the revocation only after a delay; asserting at once would
        // race with it.
        var reply = await UntilAsync(() => Balance(b, oldest), r => r.Status != HttpStatusCode.OK);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.Equal(1100, reply.ErrorCode);
        foreach (var server in new[] { a, b })
        foreach (var ticket in new[] { second, third })
            Assert.Equal(HttpStatusCode.OK, (await Balance(server, ticket)).Status);

        // Logins in a loop, on both servers, leave the player two session rows.
        for (var i = 0; i < 20; i++)
        {
            // Twenty steps of 50 ms add up to one second, far short of the one-day expiry used
            // above, so it is the cap that removes rows here.
            time.Advance(TimeSpan.FromMilliseconds(50));
            await (i % 2 == 0 ? a : b).LoginAsync("device-cap");
        }
        Assert.Equal(2L, await a.Store.ReadAsync(c => Convert.ToInt64(Sql.Scalar(c, null,
            "SELECT COUNT(*) FROM sessions WHERE player_id = @p", ("@p", id)))));
        // A issued this ticket itself, so the refusal may also take a moment to show.
        Assert.Equal(HttpStatusCode.Unauthorized, (await UntilAsync(() => Balance(a, third), r => r.Status != HttpStatusCode.OK)).Status);
        if (!postgres)
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static Task<WireReply> Balance(TestServer s, string ticket) => s.ExecuteAsync(ticket, "GetBalance", new { symbol = "BTC" });

    /// <summary>Calls until <paramref name="done"/> holds or ten seconds have passed; answers the last reply.</summary>
    private static async Task<WireReply> UntilAsync(Func<Task<WireReply>> call, Func<WireReply, bool> done)
    {
        // The deadline uses the real clock, since the fake one stands still while this loop waits.
        // On timeout the last reply is returned unchanged, and the caller's assertion then fails
        // on it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            var reply = await call();
            if (done(reply) || DateTime.UtcNow > deadline)
                return reply;
            await Task.Delay(100);
        }
    }
}
