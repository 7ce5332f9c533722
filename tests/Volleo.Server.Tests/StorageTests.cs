/*
 * Opens a throwaway SQLite or PostgreSQL store for a test and checks that the same storage rules
 * hold on whichever providers are configured. A test asks for a store by provider name, gets one
 * already migrated unless it opts out, works through its `Store`, and on disposal the store is
 * closed before its folder or schema is removed. One environment variable decides whether
 * PostgreSQL takes part: it adds a row to the theories and lifts the skip on PostgreSQL-only
 * facts. Times are passed in as arguments, so intervals and day limits are tested without waiting.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>A fresh, empty store of one provider; disposing it removes its data.</summary>
public sealed class StoreUnderTest : IAsyncDisposable
{
    public const string PostgresVariable = "VOLLEO_TEST_PG";

    private readonly Func<Task> _cleanup;
    /// <summary>
    /// Null for SQLite, which makes `OpenSecondStoreAsync` throw instead of opening anything.
    /// </summary>
    private readonly Func<Task<StoreSet>>? _second;

    private StoreUnderTest(StoreSet store, Func<Task> cleanup, Func<Task<StoreSet>>? second = null)
    {
        Store = store;
        _cleanup = cleanup;
        _second = second;
    }

    /// <summary>Another store over the same data, as a second server would have (PostgreSQL only).</summary>
    public Task<StoreSet> OpenSecondStoreAsync() =>
        _second?.Invoke() ?? throw new InvalidOperationException("Only the PostgreSQL store can be opened twice here");

    public StoreSet Store { get; }

    /// <summary>
    /// An empty variable counts as unset, so callers need only test for null.
    /// </summary>
    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    /// <param name="migrate">false: the schema is left to the caller (to build an older one first).</param>
    public static async Task<StoreUnderTest> CreateAsync(string provider, bool migrate = true)
    {
        if (provider == "sqlite")
        {
            // The path is only composed here, not created; the random name keeps tests that run in
            // parallel out of each other's database.
            var folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
            var sqlite = StoreSet.Over(new SqliteStorage($"Data Source={Path.Combine(folder, "store.db")}", NullLogger.Instance));
            if (migrate)
                await sqlite.MigrateAsync();
            return new StoreUnderTest(sqlite, () =>
            {
                Directory.Delete(folder, recursive: true);
                return Task.CompletedTask;
            });
        }

        // Each store gets a schema of its own, so tests can run side by side in one database.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        // Any provider name other than "sqlite" ends up here. This connection string keeps its own
        // search path and serves only to create and drop the schema.
        var admin = PostgresConnection ?? throw new InvalidOperationException($"{PostgresVariable} is not set");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            // A schema name cannot be sent as a parameter, so it is put into the text. The "t_"
            // prefix keeps it a valid unquoted identifier even when the hex digits begin with a
            // number.
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // With the search path set, unqualified table names resolve to this test's schema, so the
        // storage code needs no knowledge of it.
        var connection = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString;
        var pg = StoreSet.Over(new PostgresStorage(connection, NullLogger.Instance));
        if (migrate)
            await pg.MigrateAsync();
        return new StoreUnderTest(pg, async () =>
        {
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            // CASCADE is needed because the schema still holds the migrated tables; PostgreSQL
            // refuses to drop a non-empty schema without it.
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }, async () =>
        {
            // Uses the same connection string and therefore the same schema. It migrates even when
            // the first store was created with `migrate: false`, and the caller must dispose it,
            // since `DisposeAsync` here closes only the first store.
            var second = StoreSet.Over(new PostgresStorage(connection, NullLogger.Instance));
            await second.MigrateAsync();
            return second;
        });
    }

    public async ValueTask DisposeAsync()
    {
        // The store goes first so that it has let go of its database before the folder is deleted
        // or the schema dropped.
        await Store.DisposeAsync();
        await _cleanup();
    }
}

/// <summary>Skipped, with the reason, when no PostgreSQL test database is configured.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // Setting `Skip` in the constructor makes xUnit report the test as skipped with this text,
        // where a plain early return would count as a pass.
        if (StoreUnderTest.PostgresConnection is null)
            Skip = $"{StoreUnderTest.PostgresVariable} is not set: the storage tests ran against SQLite only (run .ci/postgres.sh to add PostgreSQL)";
    }
}

/// <summary>The same storage behaviour checked against every configured provider.</summary>
public sealed class StorageTests
{
    /// <summary>
    /// The fixed clock of the tests: every expected time is this value plus an offset, so exact
    /// equality can be asserted.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public static TheoryData<string> Providers()
    {
        var data = new TheoryData<string> { "sqlite" };
        if (StoreUnderTest.PostgresConnection is not null)
            data.Add("postgres");
        return data;
    }

    [PostgresFact]
    public async Task Postgres_is_reachable_when_configured()
    {
        await using var s = await StoreUnderTest.CreateAsync("postgres");
        Assert.NotNull(await s.Store.LoginAsync("probe", create: true, T0));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Migration_runs_once_and_keeps_data(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var login = await s.Store.LoginAsync("m", create: true, T0);
        // `CreateAsync` has already migrated, so this is the second run over a schema with data.
        // The login after it passes `create: false` and would find no account if the player had
        // been lost.
        await s.Store.MigrateAsync();
        Assert.Equal(login!.Player.Id, (await s.Store.LoginAsync("m", create: false, T0))!.Player.Id);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Login_finds_or_creates_the_account(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        // The refused lookup must leave nothing behind: the next login still reports the account
        // as newly created.
        Assert.Null(await s.Store.LoginAsync("dev", create: false, T0));
        var first = await s.Store.LoginAsync("dev", create: true, T0);
        Assert.True(first!.NewlyCreated);
        Assert.Matches("^[0-9A-F]{16}$", first.Player.Id);
        var second = await s.Store.LoginAsync("dev", create: true, T0.AddMinutes(1));
        Assert.False(second!.NewlyCreated);
        Assert.Equal(first.Player.Id, second.Player.Id);
        // The time of the login before this one, T0, not the current T0 plus one minute.
        Assert.Equal(T0, second.PreviousLoginAt);
        Assert.True(await s.Store.RegisterUserAsync(first.Player.Id, T0));
        Assert.False(await s.Store.RegisterUserAsync(first.Player.Id, T0));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Credits_and_debits_write_the_ledger_and_never_go_below_zero(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var id = (await s.Store.LoginAsync("money", true, T0))!.Player.Id;
        Assert.Equal(new CreditOutcome(CreditStatus.Credited, 30), await s.Store.CreditAsync(id, "BTC", 30, "Spin Wheel", T0));
        Assert.Equal(new DebitOutcome(DebitStatus.Debited, 5), await s.Store.DebitAsync(id, "BTC", 25, "Withdrawal", T0));
        // 30 - 25 leaves 5, so a debit of 6 is refused whole and reports the untouched balance. A
        // currency the player never held behaves as a balance of 0.
        Assert.Equal(new DebitOutcome(DebitStatus.Insufficient, 5), await s.Store.DebitAsync(id, "BTC", 6, "Withdrawal", T0));
        Assert.Equal(new DebitOutcome(DebitStatus.Insufficient, 0), await s.Store.DebitAsync(id, "DVL", 1, "Fee", T0));
        Assert.Equal(5, await s.Store.GetBalanceAsync(id, "BTC"));
        // The total is positive and leaves out the refused debit of 6.
        Assert.Equal(25, await s.Store.GetDebitedTotalAsync(id, "BTC"));
        var ledger = await s.Store.GetLedgerAsync(id, "BTC");
        Assert.Equal([(30L, 30L, "Spin Wheel"), (-25L, 5L, "Withdrawal")], ledger.Select(e => (e.Delta, e.BalanceAfter, e.Reason)));
        var audit = await s.Store.AuditLedgerAsync();
        Assert.True(audit.Consistent);
        Assert.Equal(2, audit.LedgerRows);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Claim_limits_refuse_early_and_exhausted_claims_without_a_change(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var id = (await s.Store.LoginAsync("claims", true, T0))!.Player.Id;
        // A count of 0 means no cap on the number of claims; only the five seconds between them
        // apply.
        var interval = new ClaimLimit(TimeSpan.FromSeconds(5), 0);
        Assert.Equal(CreditStatus.Credited, (await s.Store.CreditAsync(id, "DVL", 1, "Level Reward", T0, interval)).Status);
        Assert.Equal(new CreditOutcome(CreditStatus.TooSoon, 1),
            await s.Store.CreditAsync(id, "DVL", 1, "Level Reward", T0.AddSeconds(4), interval));
        // Exactly five seconds is enough, and the refused try at four seconds did not restart the
        // wait.
        Assert.Equal(CreditStatus.Credited, (await s.Store.CreditAsync(id, "DVL", 1, "Level Reward", T0.AddSeconds(5), interval)).Status);

        var once = new ClaimLimit(TimeSpan.Zero, 1);
        Assert.Equal(CreditStatus.Credited, (await s.Store.CreditAsync(id, "BTC", 10, "Share Reward", T0, once)).Status);
        Assert.Equal(new CreditOutcome(CreditStatus.ClaimsExhausted, 10),
            await s.Store.CreditAsync(id, "BTC", 10, "Share Reward", T0.AddDays(1), once));
        // Two DVL credits and one BTC credit; the two refusals wrote no row.
        Assert.Equal(3, (await s.Store.AuditLedgerAsync()).LedgerRows);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Concurrent_credits_and_debits_are_neither_lost_nor_doubled(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var ids = new List<string>();
        for (var p = 0; p < 4; p++)
            ids.Add((await s.Store.LoginAsync($"c{p}", true, T0))!.Player.Id);

        // `ToList` starts all 600 calls before any is awaited, so they overlap. Call 9, for
        // example, is a debit of 3 for player 1. A refused debit counts as 0, while a credit
        // counts in full whatever its outcome, so a lost one shows up as a difference below.
        var ops = Enumerable.Range(0, 600).Select(i =>
        {
            var id = ids[i % ids.Count];
            var amount = 1 + i % 7;
            return i % 3 == 0
                ? s.Store.DebitAsync(id, "PT", amount, "spend", T0).ContinueWith(t => (id, t.Result.Status == DebitStatus.Debited ? -amount : 0))
                : s.Store.CreditAsync(id, "PT", amount, "earn", T0).ContinueWith(t => (id, amount));
        }).ToList();
        var applied = await Task.WhenAll(ops);

        foreach (var id in ids)
        {
            var expected = applied.Where(a => a.id == id).Sum(a => (long)a.Item2);
            Assert.Equal(expected, await s.Store.GetBalanceAsync(id, "PT"));
            var ledger = await s.Store.GetLedgerAsync(id, "PT");
            // Each applied change has exactly one ledger row, and a refused debit has none.
            Assert.Equal(applied.Count(a => a.id == id && a.Item2 != 0), ledger.Count);
            Assert.All(ledger, e => Assert.True(e.BalanceAfter >= 0));
        }
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Display_names_are_unique_in_any_case(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var a = (await s.Store.LoginAsync("a", true, T0))!.Player.Id;
        var b = (await s.Store.LoginAsync("b", true, T0))!.Player.Id;
        Assert.True(await s.Store.TrySetDisplayNameAsync(a, "Volley"));
        Assert.False(await s.Store.TrySetDisplayNameAsync(b, "VOLLEY"));
        // A player may change the case of their own name; the uniqueness check must not collide
        // with itself. Renaming to "Spiker" then frees "Volley" for the other player.
        Assert.True(await s.Store.TrySetDisplayNameAsync(a, "volley"));
        Assert.True(await s.Store.TrySetDisplayNameAsync(a, "Spiker"));
        Assert.True(await s.Store.TrySetDisplayNameAsync(b, "Volley"));
        Assert.Equal("Volley", (await s.Store.GetPlayerAsync(b))!.DisplayName);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Sessions_scores_days_and_statistics_are_kept(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var id = (await s.Store.LoginAsync("misc", true, T0))!.Player.Id;

        await s.Store.SaveSessionAsync("HASH1", id, T0.AddHours(24));
        Assert.Equal(new SessionRecord(id, T0.AddHours(24)), await s.Store.FindSessionAsync("HASH1"));
        Assert.Null(await s.Store.FindSessionAsync("HASH2"));

        // The answer is the best score so far, so a 3 after a 10 still returns 10.
        Assert.Equal(10, await s.Store.RecordHighScoreAsync(id, 10, T0));
        Assert.Equal(10, await s.Store.RecordHighScoreAsync(id, 3, T0));
        Assert.Equal(12, await s.Store.RecordHighScoreAsync(id, 12, T0));

        var day = TimeSpan.FromHours(24);
        // The day runs from the login at T0, not from this first check: one hour in, the answer is
        // no, with T0 plus 24 hours as the next time. Reaching that moment exactly passes and
        // starts a new day, so asking again at the same instant is refused until T0 plus 48 hours.
        Assert.Equal(new DayCheckOutcome(false, T0 + day), await s.Store.CheckDayAsync(id, T0.AddHours(1), day));
        Assert.True((await s.Store.CheckDayAsync(id, T0 + day, day)).Passed);
        Assert.Equal(new DayCheckOutcome(false, T0 + day + day), await s.Store.CheckDayAsync(id, T0 + day, day));

        await s.Store.UpdateStatisticsAsync(id, [new("Kills", 0, 5, KeepBest: false), new("PlayerScore", 7, 9, KeepBest: true)], T0);
        // Without `KeepBest` the later value replaces the earlier (5 becomes 2); with it the
        // higher one stays (9 against 4).
        await s.Store.UpdateStatisticsAsync(id, [new("Kills", 0, 2, KeepBest: false), new("PlayerScore", 7, 4, KeepBest: true)], T0);
        Assert.Equal([new("Kills", 0, 2), new("PlayerScore", 7, 9)], await s.Store.GetStatisticsAsync(id));
        Assert.Empty(await s.Store.GetInventoryAsync(id));
    }
}
