/*
 * Runs the shared server inside the test process and lets several profiles use it through their
 * real client calls. InProcess stands in for the background starter: it counts the start, keeps
 * the host in _hosts and disposes it once it has stopped. GameAsync builds on that to give a
 * logged-in player. Two fake clocks keep time apart: _time drives the host's idle delay and
 * _serverTime the game server's rules, and both move only when a test advances them.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Volleo.Desktop.Tests.Platform;
using Volleo.Engine;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Tests.SharedServer;

/// <summary>
/// The machine's shared game server with the games of two profiles, the server hosted in this process (as its
/// background process would host it) on an injected clock.
/// </summary>
public sealed class SharedServerTests : IAsyncDisposable
{
    /// <summary>
    /// This limit runs on real time, unlike the two fake clocks, so a wait that hangs still fails
    /// the test.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(60);
    private readonly TempFolder _root = new();
    private readonly FakeTimeProvider _time = new();
    /// <summary>The game server's own clock (runs must take their time).</summary>
    private readonly FakeTimeProvider _serverTime = new(DateTimeOffset.UtcNow);
    private readonly ConcurrentBag<SharedServerHost> _hosts = [];
    private readonly List<IAsyncDisposable> _owned = [];
    private readonly DebugLog _log = new();
    private int _starts;

    private SharedServerFolder Folder => SharedServerFolder.Of(_root.Path);

    private static readonly SharedServerOptions Options = new() { IdleShutdown = TimeSpan.FromSeconds(30) };

    /// <summary>Starts a server the way the background process does, counting the starts.</summary>
    private Task InProcess(SharedServerFolder folder, string profile)
    {
        // Games may start in parallel tasks, so the count is raised atomically.
        Interlocked.Increment(ref _starts);
        // The returned task lasts as long as the server does: it ends after the host has stopped
        // and been disposed, or fails if no host could be started.
        return Task.Run(async () =>
        {
            var host = await SharedServerHost.StartAsync(folder, Options, _log, _time, profile, serverTime: _serverTime) ?? throw new InvalidOperationException("not started");
            _hosts.Add(host);
            await host.Stopped;
            await host.DisposeAsync();
        });
    }

    private async Task<(BackendConnection Connection, ClientOperationsHttp Calls)> GameAsync(string profile)
    {
        var paths = new ProfilePaths(_root.Path, profile).EnsureCreated();
        // The empty arguments and the lookup that answers null leave the start without any setting
        // from the command line or the environment.
        var started = SharedServerStartup.Begin([], paths, _log, InProcess, _ => null) ?? throw new InvalidOperationException("no shared server");
        _owned.Add(started.Backend);
        var connection = await started.Backend.Connection.WaitAsync(HangGuard);
        var http = new HttpClient();
        var calls = new ClientOperationsHttp(http, connection.BaseAddress, BackendStartup.DefaultTitleId);
        var login = await calls.LoginWithCustomIdAsync(connection.DeviceId);
        Assert.True(login.IsSuccess, login.Error?.ErrorMessage);
        // The next profile's player joins a minute later (a code is redeemable only from someone who joined earlier).
        _serverTime.Advance(TimeSpan.FromMinutes(1));
        return (connection, calls);
    }

    public async ValueTask DisposeAsync()
    {
        // Games let go of the server before the hosts are disposed, and the pooled database
        // connections are closed before the folder is deleted. A host that stopped by itself was
        // already disposed in InProcess, so disposing it has to bear being repeated.
        foreach (var o in _owned) await o.DisposeAsync();
        foreach (var h in _hosts) await h.DisposeAsync();
        SqliteConnection.ClearAllPools();
        _root.Dispose();
    }

    private static string? FunctionText(BackendResult<Volleo.Contracts.ExecuteCloudScriptResult> reply) =>
        reply.Data?.FunctionResult?.GetRawText();

    [Fact]
    public async Task Two_profiles_meet_on_one_server_codes_names_and_the_leaderboard_are_shared()
    {
        var (alice, aliceCalls) = await GameAsync("alice");
        var (bob, bobCalls) = await GameAsync("bob");

        Assert.Equal(1, _starts);
        Assert.Equal(alice.BaseAddress, bob.BaseAddress);
        Assert.NotEqual(alice.DeviceId, bob.DeviceId); // each profile is its own player

        // The name one profile took is taken for the other.
        Assert.True((await aliceCalls.UpdateUserTitleDisplayNameAsync("Marta")).IsSuccess);
        var taken = await bobCalls.UpdateUserTitleDisplayNameAsync("Marta");
        Assert.False(taken.IsSuccess);

        // A code from the other profile is known; a made-up one is not.
        var aliceId = (await aliceCalls.GetAccountInfoAsync()).Data!.AccountInfo!.PlayFabId!;
        var unknown = await bobCalls.ExecuteCloudScriptAsync("RedeemReferral", new RedeemReferralArgs("ZZZZZZZZZZZZZZZZ"));
        Assert.Contains("There is no player with this referral code.", FunctionText(unknown));
        var redeemed = await bobCalls.ExecuteCloudScriptAsync("RedeemReferral", new RedeemReferralArgs(aliceId));
        // The reply is a JSON array that must hold exactly one item, the badge, annotated with the
        // display name of the player whose code was redeemed.
        var badge = Assert.Single(redeemed.Data!.FunctionResult!.Value.EnumerateArray());
        Assert.Equal("referralBadge", badge.GetProperty("ItemId").GetString());
        Assert.Equal("Marta", badge.GetProperty("Annotation").GetString());

        // Both players' verified tournament runs on one leaderboard, seen from either profile.
        var aliceScore = await PlayVerifiedRunAsync(aliceCalls, aliceId);
        var bobId = (await bobCalls.GetAccountInfoAsync()).Data!.AccountInfo!.PlayFabId!;
        var bobScore = await PlayVerifiedRunAsync(bobCalls, bobId);
        foreach (var calls in new[] { aliceCalls, bobCalls })
        {
            var board = await calls.GetLeaderboardAsync("PlayerScore", 0, 10);
            Assert.True(board.IsSuccess, board.Error?.ErrorMessage);
            var rows = board.Data!.Leaderboard;
            // Both sides are sorted by player id, because the order on the board depends on the
            // scores of the runs. Bob's name is null: his only attempt to take one was refused
            // above.
            Assert.Equal(new[] { (aliceId, "Marta", aliceScore), (bobId, (string?)null, bobScore) }.OrderBy(e => e.Item1),
                rows.Select(e => (e.PlayFabId, e.DisplayName, e.StatValue)).OrderBy(e => e.PlayFabId));
            // The sort above hides the board's own order, so it is checked here: the higher score
            // comes first.
            Assert.True(rows[0].StatValue >= rows[1].StatValue);
        }
    }

    /// <summary>Enrols (the entry fee credited on the server), plays the server's seed with the bot, submits the run
    /// and posts its score; answers the score.</summary>
    private async Task<int> PlayVerifiedRunAsync(ClientOperationsHttp calls, string playerId)
    {
        // The host runs in this process, so the entry fee can be credited straight in its balance
        // store. This needs exactly one host to have been started in the test.
        var server = Assert.Single(_hosts).Server!;
        await server.Services.GetRequiredService<Volleo.Server.Storage.IBalanceStore>()
            .CreditAsync(playerId, "DVL", 10, "test entry fee", _serverTime.GetUtcNow());
        var enrolled = await calls.ExecuteCloudScriptAsync("enrollTournament");
        Assert.True(enrolled.IsSuccess, enrolled.Error?.ErrorMessage + FunctionText(enrolled));
        var start = await calls.ExecuteCloudScriptAsync("startTournamentRun", new StartPlayArgs(Corvane.Volleo.BoardLayout.Current));
        // The function result carries its data as a string that is itself JSON, so it is parsed a
        // second time to reach the run id and the seed.
        using var data = JsonDocument.Parse(start.Data!.FunctionResult!.Value.GetProperty("data").GetString()!);
        var runId = data.RootElement.GetProperty("runId").GetInt64();
        var seed = data.RootElement.GetProperty("seed").GetInt32();
        var record = Volleo.Board.Bots.HeadlessRun.Play(seed, "aim", runId).Record;
        // Playing the bot takes no time on the server's clock. Without this step the run would be
        // submitted at the very moment it was started.
        _serverTime.Advance(TimeSpan.FromMinutes(2));
        var submitted = await calls.ExecuteCloudScriptAsync(new Volleo.Contracts.Requests.ExecuteCloudScriptRequest
        {
            FunctionName = "submitTournamentRun",
            FunctionParameter = JsonDocument.Parse(record.ToJson(withSeed: false)).RootElement.Clone(),
        });
        // The call can succeed while the function it ran reports an error, so both are checked.
        Assert.True(submitted.IsSuccess && submitted.Data!.Error is null, submitted.Error?.ErrorMessage + FunctionText(submitted) + JsonSerializer.Serialize(submitted.Data?.Error));
        var posted = await calls.UpdatePlayerStatisticsAsync([new Volleo.Contracts.Requests.StatisticUpdate("PlayerScore", record.Score)]);
        Assert.True(posted.IsSuccess, posted.Error?.ErrorMessage);
        return record.Score;
    }

    [Fact]
    public async Task Games_starting_at_the_same_moment_start_one_server()
    {
        var games = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(() => GameAsync("p" + i))));
        Assert.Equal(1, _starts);
        Assert.Single(games.Select(g => g.Connection.BaseAddress).Distinct());
        // One lease for each of the six games shows that they all hold the same host, not merely
        // that they were told the same address.
        Assert.Equal(6, Assert.Single(_hosts).Leases);
    }

    [Fact]
    public async Task A_stale_address_file_of_a_crashed_server_is_replaced_by_a_new_server()
    {
        Directory.CreateDirectory(Folder.Folder);
        // A server that ended without cleaning up: its address file names a port nobody serves, its lock is free.
        using (var gone = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            // Port 0 lets the system pick a free port. It has to be read while the listener is
            // open; the end of the using block closes it, so the address file then names a lease
            // port without a listener.
            gone.Start();
            Folder.WriteInfo(new SharedServerInfo
            {
                Pid = 1, Instance = "gone", Server = new Uri("http://127.0.0.1:9/"),
                LeasePort = ((System.Net.IPEndPoint)gone.LocalEndpoint).Port,
            });
        }
        var (game, calls) = await GameAsync("alice");
        Assert.Equal(1, _starts);
        var info = Folder.ReadInfo()!;
        Assert.NotEqual("gone", info.Instance);
        Assert.Equal(info.Server, game.BaseAddress);
        Assert.True((await calls.GetAccountInfoAsync()).IsSuccess);
    }

    [Fact]
    public async Task The_server_stops_once_the_idle_delay_has_passed_after_the_last_game_let_go()
    {
        var first = SharedServerSession.Begin(Folder, "alice", InProcess, _log);
        var second = SharedServerSession.Begin(Folder, "bob", InProcess, _log);
        await Task.WhenAll(first.Ready, second.Ready).WaitAsync(HangGuard);
        var host = Assert.Single(_hosts);
        // A lease is counted on the server's side, possibly a little after the session is ready,
        // hence the wait.
        await WaitFor(() => host.Leases == 2);

        await first.DisposeAsync();
        await WaitFor(() => host.Leases == 1);
        // This moves the clock by 60 seconds, twice the idle delay, and the server must stay up
        // because Bob's lease remains.
        _time.Advance(Options.IdleShutdown * 2);
        Assert.False(host.Stopped.IsCompleted, "stopped while a game still held it");

        await second.DisposeAsync();
        // The release must have reached the host before the clock moves, since time advanced
        // earlier would not count towards the idle delay.
        await WaitFor(() => host.Leases == 0);
        // The delay of 30 seconds is tested at its edge: after 29 seconds the server still runs,
        // and the one second more completes it.
        _time.Advance(Options.IdleShutdown - TimeSpan.FromSeconds(1));
        Assert.False(host.Stopped.IsCompleted, "stopped before the idle delay");
        _time.Advance(TimeSpan.FromSeconds(1));
        await host.Stopped.WaitAsync(HangGuard);
        Assert.Null(Folder.ReadInfo());

        // The next game finds no server and starts one.
        var third = SharedServerSession.Begin(Folder, "carol", InProcess, _log);
        _owned.Add(third);
        await third.Ready.WaitAsync(HangGuard);
        Assert.Equal(2, _starts);
    }

    [Fact]
    public async Task The_default_profiles_old_database_becomes_the_shared_one_and_other_profiles_keep_theirs()
    {
        // Makes a database with a single marker row that names its owner, so that the test can
        // tell later whose file was taken over.
        static void OldDatabase(string file, string who)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var c = new SqliteConnection($"Data Source={file}");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"PRAGMA journal_mode=WAL; CREATE TABLE old_marker (who TEXT); INSERT INTO old_marker VALUES ('{who}');";
            cmd.ExecuteNonQuery();
        }
        var defaultProfile = new ProfilePaths(_root.Path, ProfilePaths.DefaultProfile);
        var other = new ProfilePaths(_root.Path, "bob");
        OldDatabase(defaultProfile.EmbeddedDatabaseFile, "default");
        OldDatabase(other.EmbeddedDatabaseFile, "bob");
        // Disposed connections stay open in the pool. Clearing it closes the files before they are
        // moved.
        SqliteConnection.ClearAllPools();

        // The call is made for Bob's profile, yet the default profile's database is the one that
        // must be adopted.
        SharedServerData.AdoptOldData(Folder, "bob", _log);

        using (var c = new SqliteConnection($"Data Source={Folder.DatabaseFile}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT who FROM old_marker";
            Assert.Equal("default", cmd.ExecuteScalar());
        }
        SqliteConnection.ClearAllPools();
        Assert.False(File.Exists(defaultProfile.EmbeddedDatabaseFile));
        // The old file is kept, not deleted: it now lies in a folder named "server" plus the
        // adopted suffix.
        Assert.True(File.Exists(Path.Combine(defaultProfile.DataFolder, "server" + SharedServerData.AdoptedSuffix, "volleo.db")));
        Assert.Null(SharedServerData.UnusedOldDatabase(defaultProfile));
        Assert.Equal(other.EmbeddedDatabaseFile, SharedServerData.UnusedOldDatabase(other));

        // Once there is a shared database nothing else is taken over.
        SharedServerData.AdoptOldData(Folder, "bob", _log);
        Assert.True(File.Exists(other.EmbeddedDatabaseFile));
    }

    [Fact]
    public void The_shared_servers_folder_is_no_profile_name()
    {
        Assert.Throws<ArgumentException>(() => new ProfilePaths(_root.Path, "server"));
        // The reserved name is refused in either case, but only as a whole name: "servers" is
        // accepted below.
        Assert.Throws<ArgumentException>(() => new ProfilePaths(_root.Path, "Server"));
        Assert.Equal("servers", new ProfilePaths(_root.Path, "servers").Profile);
    }

    /// <summary>
    /// Pairs a setting's text with the delay it must give; a null delay means that loading must
    /// throw. A missing setting gives the default and zero is allowed, while a negative or
    /// unreadable time is refused.
    /// </summary>
    public static TheoryData<string?, TimeSpan?> IdleSettings => new()
    {
        { null, SharedServerOptions.DefaultIdleShutdown },
        { "00:00:02", TimeSpan.FromSeconds(2) },
        { "0:0:0", TimeSpan.Zero },
        { "-00:00:01", null },
        { "soon", null },
    };

    [Theory]
    [MemberData(nameof(IdleSettings))]
    public void The_idle_delay_is_a_setting(string? text, TimeSpan? expected)
    {
        string? Env(string key) => key == "SharedServer__IdleShutdown" ? text : null;
        if (expected is { } idle) Assert.Equal(idle, SharedServerOptions.Load(Folder, Env).IdleShutdown);
        else Assert.Throws<ArgumentException>(() => SharedServerOptions.Load(Folder, Env));
    }

    /// <summary>
    /// Polls every 10 milliseconds of real time, because the awaited state changes on other
    /// threads, and fails the test once HangGuard has passed.
    /// </summary>
    private static async Task WaitFor(Func<bool> done)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(guard.Elapsed < HangGuard, "the condition was never reached");
            await Task.Delay(10);
        }
    }
}
