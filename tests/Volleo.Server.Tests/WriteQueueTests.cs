/*
 * Exercises WriteQueue, which runs queued writes in groups on one connection, against a temporary
 * SQLite file. Conflicts and outages are simulated by throwing PostgreSQL exceptions from the work
 * or the connection opener, so no PostgreSQL server is needed. Block holds the writer inside a
 * first item while a test queues more, and releasing it lets those run as one group; the table's
 * rows then show what was committed and in which order. The later tests check how outages are
 * classified and reported by a whole server, with UnavailableStore acting as the lost database.
 */
using System.Data.Common;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>The single writer over a SQLite file: conflicts run again, lost connections are opened again, order.</summary>
public sealed class WriteQueueTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Counts connections opened through CountedOpen only; the test's own reads and setup call Open
    /// directly and do not disturb it.
    /// </summary>
    private int _opens;

    /// <summary>
    /// The table must exist before a queue runs its first insert. Its autoincrementing seq records
    /// the order of the inserts, which the ordering tests read back.
    /// </summary>
    public WriteQueueTests()
    {
        Directory.CreateDirectory(_folder);
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "CREATE TABLE rows (key TEXT NOT NULL, seq INTEGER PRIMARY KEY AUTOINCREMENT)";
        cmd.ExecuteNonQuery();
    }

    private SqliteConnection Open()
    {
        // Without pooling, disposing a connection really closes it, so a reopened one is new and
        // the file is not kept open when the folder is deleted.
        var c = new SqliteConnection($"Data Source={Path.Combine(_folder, "q.db")};Pooling=False");
        c.Open();
        return c;
    }

    private DbConnection CountedOpen()
    {
        // Interlocked because the queue may open its connection on another thread than the test's.
        Interlocked.Increment(ref _opens);
        return Open();
    }

    private static int Insert(DbConnection c, DbTransaction tx, string key)
    {
        using var cmd = c.CreateCommand();
        // Ties the insert to the group's transaction, so that it disappears when the group or the
        // item is rolled back.
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO rows (key) VALUES ($k)";
        cmd.Parameters.Add(new SqliteParameter("$k", key));
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads over a connection of its own, so it sees committed rows only, in insertion order.
    /// </summary>
    private List<string> Rows()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key FROM rows ORDER BY seq";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read())
            rows.Add(r.GetString(0));
        return rows;
    }

    /// <summary>Holds the writer inside a first item until released, so the next items queue up as one group.</summary>
    private static (Task First, TaskCompletionSource Release) Block(WriteQueue queue)
    {
        var release = new TaskCompletionSource();
        var started = new ManualResetEventSlim();
        var first = queue.EnqueueAsync((c, tx) =>
        {
            started.Set();
            // Blocks the writer on purpose with a synchronous wait; as long as this item has not
            // returned, later items can only queue up.
            release.Task.Wait();
            return 0;
        });
        // Returning before the writer is inside the item could let the next item join the same
        // group as the blocker.
        started.Wait(TimeSpan.FromSeconds(10));
        return (first, release);
    }

    [Fact]
    public async Task A_group_runs_its_items_in_lock_key_order_keeping_each_keys_arrival_order()
    {
        await using var queue = new WriteQueue(CountedOpen, NullLogger.Instance);
        var (first, release) = Block(queue);
        // Keys are sorted within the group and the item without a key goes last. The two p1 items
        // keep their arrival order, #1 before #4, so the five end up as p1, p1, p2, p3, none.
        var keys = new[] { "p3", "p1", null, "p2", "p1" };
        var names = new[] { "p3#0", "p1#1", "none#2", "p2#3", "p1#4" };
        var calls = keys.Select((k, i) => queue.EnqueueAsync(new WriteWork<int>((c, tx) => Insert(c, tx, names[i]), k))).ToList();
        // Released only after all five are queued; an earlier release could split them over
        // several groups and change the order.
        release.SetResult();
        await first;
        await Task.WhenAll(calls);
        Assert.Equal(["p1#1", "p1#4", "p2#3", "p3#0", "none#2"], Rows());
    }

    [Fact]
    public async Task A_group_that_lost_a_deadlock_runs_again_whole_and_every_caller_succeeds_once()
    {
        await using var queue = new WriteQueue(CountedOpen, NullLogger.Instance);
        var (first, release) = Block(queue);
        var attempts = 0;
        var steady = queue.EnqueueAsync(new WriteWork<int>((c, tx) => Insert(c, tx, "steady"), "a"));
        var loser = queue.EnqueueAsync(new WriteWork<int>((c, tx) =>
        {
            // The insert comes before the throw, so a retry without a rollback would leave extra
            // "loser" rows.
            Insert(c, tx, "loser");
            // Throws on attempts 1 and 2 and succeeds on the third, hence the count of 3 below.
            // 40P01 is PostgreSQL's code for a detected deadlock.
            if (Interlocked.Increment(ref attempts) <= 2)
                throw new PostgresException("deadlock detected", "ERROR", "ERROR", "40P01");
            return 1;
        }, "b"));
        release.SetResult();
        await first;
        Assert.Equal(1, await steady);
        Assert.Equal(1, await loser);
        Assert.Equal(3, attempts);
        // The rolled-back attempts left nothing behind: each item's row is there once.
        Assert.Equal(["steady", "loser"], Rows());
    }

    [Fact]
    public async Task A_conflict_that_never_ends_fails_its_group_after_the_retries()
    {
        // MaxRetries counts the repeats after the first run, so 3 gives 4 attempts in all.
        await using var queue = new WriteQueue(CountedOpen, NullLogger.Instance, new WriterSettings { MaxRetries = 3 });
        var attempts = 0;
        var ex = await Assert.ThrowsAsync<PostgresException>(() => queue.EnqueueAsync<int>((c, tx) =>
        {
            attempts++;
            // 40001 is PostgreSQL's serialization failure. Like a deadlock it is worth another
            // try, and when the tries run out the caller gets this same exception.
            throw new PostgresException("could not serialize access", "ERROR", "ERROR", "40001");
        }));
        Assert.Equal("40001", ex.SqlState);
        Assert.Equal(4, attempts);
    }

    [Fact]
    public async Task A_connection_lost_before_the_commit_is_opened_again_and_the_group_runs_on_it()
    {
        await using var queue = new WriteQueue(CountedOpen, NullLogger.Instance);
        // Makes the queue open its first connection and commit on it, so the loss below hits a
        // connection that was working.
        Assert.Equal(1, await queue.EnqueueAsync((c, tx) => Insert(c, tx, "before")));
        var broke = false;
        var result = await queue.EnqueueAsync((c, tx) =>
        {
            // Only the first run breaks the connection; the repeat on the new one goes on to the
            // insert.
            if (!broke)
            {
                broke = true;
                c.Close(); // what a terminated backend leaves behind: a connection that is not open
                throw new InvalidOperationException("Connection is not open");
            }
            return Insert(c, tx, "after");
        });
        Assert.Equal(1, result);
        // One opening for the first write and one after the loss. The caller saw no error in
        // between.
        Assert.Equal(2, _opens);
        Assert.Equal(["before", "after"], Rows());
    }

    [Fact]
    public async Task While_the_database_cannot_be_opened_writes_fail_as_unavailable_and_succeed_once_it_can()
    {
        var down = true;
        // The opener itself fails while down is true. The cap of 100 milliseconds on the reconnect
        // delay keeps the recovery loop below short.
        await using var queue = new WriteQueue(() => down ? throw new NpgsqlException("Failed to connect", new SocketException()) : Open(),
            NullLogger.Instance, new WriterSettings { MaxReconnectDelay = TimeSpan.FromMilliseconds(100) });
        // The caller is told at once instead of waiting for the database, and the "lost" write is
        // dropped: it is missing from the rows at the end.
        var refused = await Assert.ThrowsAsync<StorageUnavailableException>(() => queue.EnqueueAsync((c, tx) => Insert(c, tx, "lost")));
        Assert.True(StorageFaults.IsUnavailable(refused));
        Assert.False(queue.Connected);

        down = false;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                // A write may still be refused for a moment after the database is back, until the
                // reconnect delay has run out. Such refusals are retried; past the deadline the
                // filter no longer matches and the exception fails the test.
                Assert.Equal(1, await queue.EnqueueAsync((c, tx) => Insert(c, tx, "back")));
                break;
            }
            catch (StorageUnavailableException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(20); // within the reconnect delay
            }
        }
        Assert.True(queue.Connected);
        Assert.Equal(["back"], Rows());
    }

    [Fact]
    public async Task An_item_that_throws_fails_alone_and_an_expected_error_gives_its_answer()
    {
        await using var queue = new WriteQueue(CountedOpen, NullLogger.Instance);
        var (first, release) = Block(queue);
        var good = queue.EnqueueAsync(new WriteWork<int>((c, tx) => Insert(c, tx, "good"), "a"));
        var bad = queue.EnqueueAsync(new WriteWork<int>((c, tx) =>
        {
            // Inserted before the throw, so the test shows that this item's row is undone while
            // the "good" row of the same group is kept.
            Insert(c, tx, "bad");
            throw new InvalidOperationException("broken item");
        }, "b"));
        // Recover names an error the caller expects and the answer to give for it: a
        // TimeoutException becomes false instead of an exception. The "raced" row is rolled back
        // all the same.
        var expected = queue.EnqueueAsync(new WriteWork<bool>((c, tx) =>
        {
            Insert(c, tx, "raced");
            throw new TimeoutException("lost the race");
        }, "c", Recover: new Recovery<bool>(ex => ex is TimeoutException, false)));
        release.SetResult();
        await first;
        Assert.Equal(1, await good);
        await Assert.ThrowsAsync<InvalidOperationException>(() => bad);
        Assert.False(await expected);
        Assert.Equal(["good"], Rows());
    }

    /// <summary>
    /// The boolean says whether the fault counts as an outage. Refused or ended connections, a
    /// server starting up and an exhausted pool do; a duplicate key, a deadlock and a program error
    /// do not, since there the database was reachable or not involved.
    /// </summary>
    public static TheoryData<string, Exception, bool> Faults => new()
    {
        { "too many connections", new PostgresException("sorry, too many clients already", "FATAL", "FATAL", "53300"), true },
        { "administrator shutdown", new PostgresException("terminating connection due to administrator command", "FATAL", "FATAL", "57P01"), true },
        { "starting up", new PostgresException("the database system is starting up", "FATAL", "FATAL", "57P03"), true },
        { "connection failure", new PostgresException("connection failure", "FATAL", "FATAL", "08006"), true },
        { "pool exhausted", new NpgsqlException("The connection pool has been exhausted", new TimeoutException()), true },
        { "refused", new NpgsqlException("Failed to connect", new SocketException((int)SocketError.ConnectionRefused)), true },
        { "unique key", new PostgresException("duplicate key value", "ERROR", "ERROR", "23505"), false },
        { "deadlock", new PostgresException("deadlock detected", "ERROR", "ERROR", "40P01"), false },
        { "a bug", new InvalidOperationException("Sequence contains no elements"), false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Outages_are_told_apart_from_faults_of_the_call(string name, Exception fault, bool unavailable)
    {
        // The case's name serves as the failure message, because a bare true or false would not
        // tell which fault was misjudged.
        Assert.True(unavailable == StorageFaults.IsUnavailable(fault), name);
    }

    [Theory]
    [InlineData("LoginWithCustomID")]
    [InlineData("ExecuteCloudScript")]
    public async Task Calls_while_the_storage_is_unavailable_answer_the_service_unavailable_envelope(string operation)
    {
        string? ticket = null;
        // The proxy reads this flag on each call through the closure, so the outage begins and
        // ends without restarting the server.
        var down = false;
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["RewardPolicy:Reasons:Test Credit:Symbol"] = "BTC",
            ["RewardPolicy:Reasons:Test Credit:MaxAmount"] = "100",
        }, services: services =>
        {
            // Fetched before the replacement so that the real store can still be built inside the
            // proxy. It relies on exactly one ISqlStorage registration, made with a factory;
            // another kind would leave ImplementationFactory null.
            var inner = services.Single(d => d.ServiceType == typeof(ISqlStorage));
            services.Replace(ServiceDescriptor.Singleton<ISqlStorage>(sp =>
                UnavailableStore.Wrap((ISqlStorage)inner.ImplementationFactory!(sp), () => down)));
        });
        (ticket, _) = await s.LoginAsync("outage");
        // The login above needs a working store, so the outage starts only after the ticket has
        // been issued.
        down = true;
        var reply = operation == "LoginWithCustomID"
            ? await s.PostAsync(operation, new { TitleId = "VOLLEO", CustomId = "outage-2", CreateAccount = true })
            : await s.ExecuteAsync(ticket, "UpdateBalance", new { amount = 3, type = "Test Credit", symbol = "BTC" });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.Status);
        Assert.Equal("ServiceUnavailable", reply.Error);
        Assert.Equal(503, reply.Root.GetProperty("code").GetInt32());
        // The health check has to report the outage too, and recover by itself once the flag is
        // cleared.
        var health = await s.Http.GetAsync("healthz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("unavailable", await health.Content.ReadAsStringAsync());

        down = false;
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("healthz")).StatusCode);
        var credit = await s.ExecuteAsync(ticket, "UpdateBalance", new { amount = 3, type = "Test Credit", symbol = "BTC" });
        Assert.Equal(HttpStatusCode.OK, credit.Status);
        // 3 and not 6: the credit refused during the outage was not applied later.
        Assert.Equal(3, await s.BalanceAsync(ticket, "BTC"));
    }

    /// <summary>
    /// SQLite reports NORMAL as 1 and FULL as 2. The null row leaves the setting out and expects 2,
    /// which pins the default.
    /// </summary>
    [Theory]
    [InlineData(null, 2L)]
    [InlineData("Normal", 1L)]
    [InlineData("Full", 2L)]
    public async Task Sqlite_commits_with_the_configured_sync_level_full_by_default(string? setting, long expected)
    {
        var settings = setting is null ? null : new Dictionary<string, string?> { ["Storage:SqliteSynchronous"] = setting };
        await using var s = await TestServer.StartAsync(settings);
        // The sync level belongs to a connection, not to the file, so it is read on the writer's
        // own connection; a new one would show its own default.
        var level = await s.Server.Services.GetRequiredService<SqlStorage>().Writer.EnqueueAsync((c, tx) =>
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "PRAGMA synchronous";
            return Convert.ToInt64(cmd.ExecuteScalar());
        });
        Assert.Equal(expected, level);
    }

    public void Dispose()
    {
        // Releases any pooled connections that still hold files open before the folder is deleted.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Forwards to a real store, or throws what a storage outage throws while <c>down()</c> holds.</summary>
    public class UnavailableStore : System.Reflection.DispatchProxy
    {
        /// <summary>
        /// Create builds the proxy through a parameterless constructor, so both fields are filled
        /// in by Wrap before the proxy is handed out.
        /// </summary>
        private ISqlStorage _inner = null!;
        private Func<bool> _down = null!;

        public static ISqlStorage Wrap(ISqlStorage inner, Func<bool> down)
        {
            var proxy = Create<ISqlStorage, UnavailableStore>();
            // The proxy is a generated subclass of UnavailableStore that also implements
            // ISqlStorage, so the cast reaches its private fields.
            var self = (UnavailableStore)(object)proxy;
            self._inner = inner;
            self._down = down;
            return proxy;
        }

        /// <summary>
        /// Every ISqlStorage call lands here. While the store is down a call is answered or refused
        /// without reaching the real store, apart from migrations; otherwise it is forwarded by
        /// reflection.
        /// </summary>
        protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args)
        {
            // The reachability probe reports an outage by answering false, so it must be handled
            // before the general throw.
            if (_down() && targetMethod!.Name == nameof(ISqlStorage.IsReachableAsync))
                return Task.FromResult(false);
            // Thrown straight from the call, before a task exists. Migrations are let through even
            // while down.
            if (_down() && targetMethod!.Name != nameof(ISqlStorage.MigrateFeatureAsync))
                throw new StorageUnavailableException("The database is not reachable",
                    new NpgsqlException("Failed to connect", new SocketException((int)SocketError.ConnectionRefused)));
            try
            {
                return targetMethod!.Invoke(_inner, args);
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Reflection wraps what the target throws directly; unwrapping it lets callers
                // catch the real type. Failures inside a returned task do not pass through here.
                throw ex.InnerException;
            }
        }
    }
}
