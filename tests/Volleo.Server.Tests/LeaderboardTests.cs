/*
 * Checks statistics and leaderboards at three levels: through the server's HTTP operations, in the
 * bare period arithmetic, and directly on each storage provider. In the HTTP tests a player logs
 * in, takes a display name and posts scores, and the board is then read back and flattened into
 * tuples for comparison. Those tests depend on the fake clock, because the order of posts and
 * clock moves decides both ties and the period a score lands in. The storage tests pass their own
 * timestamps and period numbers instead, and compare the results with a ranking computed in memory
 * or with balances worked out by hand.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Volleo.Server.Leaderboards;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>Statistics, leaderboards and reset periods through the wire, with the test server's fake clock
/// (it starts on Saturday 2025-03-01 12:00 UTC).</summary>
public sealed class LeaderboardTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and awaits InitializeAsync
    /// before the test body, so the field is set by then and no test sees another's players or
    /// clock.
    /// </summary>
    private TestServer _s = null!;

    // Tickets outlive the months the clock moves through here.
    private static readonly Dictionary<string, string?> LongTickets = new() { ["Backend:TicketLifetime"] = "90.00:00:00" };

    public async Task InitializeAsync() => _s = await TestServer.StartAsync(LongTickets);

    public async Task DisposeAsync() => await _s.DisposeAsync();

    /// <summary>
    /// Logs in under a device id made from the name and then sets that name for display, so two
    /// calls with one name in the same test would mean the same device. Without a score no
    /// statistic is posted, which is how tests get a player who is missing from the boards.
    /// </summary>
    private async Task<(string Ticket, string Id)> PlayerAsync(string name, int? score = null)
    {
        var (t, id) = await _s.LoginAsync("device-" + name);
        Assert.Equal(HttpStatusCode.OK, (await _s.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = name }, t)).Status);
        // The pattern matches any non-null score, so an explicit 0 would be posted too.
        if (score is { } v)
            await PostScoreAsync(t, v);
        return (t, id);
    }

    /// <summary>
    /// Grants a verified run of the same value before posting it, and asserts the 200 here so that
    /// a refused post fails at its cause and not later as a missing row.
    /// </summary>
    private async Task PostScoreAsync(string ticket, int value, string statistic = "PlayerScore")
    {
        await _s.GrantVerifiedRunAsync(ticket, value);
        var reply = await _s.PostAsync("UpdatePlayerStatistics",
            new { Statistics = new[] { new { StatisticName = statistic, Value = value } } }, ticket);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
    }

    /// <summary>
    /// Asks for display names explicitly, since the board leaves them out otherwise. The default
    /// count of 50 is more than any test here has players.
    /// </summary>
    private async Task<JsonElement> TopAsync(string ticket, string statistic = "PlayerScore", int start = 0, int count = 50)
    {
        var reply = await _s.PostAsync("GetLeaderboard", new
        {
            StatisticName = statistic, StartPosition = start, MaxResultsCount = count,
            ProfileConstraints = new { ShowDisplayName = true },
        }, ticket);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Data;
    }

    /// <summary>
    /// Sends no ProfileConstraints, unlike TopAsync, and the tests still expect display names in
    /// the rows. The default count of 1 asks for the caller's own entry alone.
    /// </summary>
    private async Task<JsonElement> AroundAsync(string ticket, string statistic, int count = 1)
    {
        var reply = await _s.PostAsync("GetLeaderboardAroundPlayer", new { StatisticName = statistic, MaxResultsCount = count }, ticket);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Data;
    }

    /// <summary>
    /// Turns a reply into tuples that compare by value. An absent DisplayName becomes null, while a
    /// missing Position or StatValue throws and fails the test.
    /// </summary>
    private static List<(int Position, string? Name, int Value)> Rows(JsonElement data) =>
        data.GetProperty("Leaderboard").EnumerateArray().Select(e => (
            e.GetProperty("Position").GetInt32(),
            e.TryGetProperty("DisplayName", out var n) ? n.GetString() : null,
            e.GetProperty("StatValue").GetInt32())).ToList();

    [Fact]
    public async Task The_board_ranks_by_best_value_and_breaks_ties_by_who_reached_it_first()
    {
        var (amy, _) = await PlayerAsync("Amy", 40);
        // The clock moves between posts so that each value has its own time of arrival. Amy
        // reaches 40 at 0 s and Cat at 3 s, which puts Amy ahead; with equal times the tie would
        // not test who came first.
        _s.Time.Advance(TimeSpan.FromSeconds(1));
        var (bob, _) = await PlayerAsync("Bob", 55);
        _s.Time.Advance(TimeSpan.FromSeconds(1));
        var (cat, _) = await PlayerAsync("Cat", 10);
        _s.Time.Advance(TimeSpan.FromSeconds(1));
        await PostScoreAsync(cat, 40);             // ties Amy, later: ranks after her
        await PostScoreAsync(bob, 20);             // lower than Bob's best: ignored
        _s.Time.Advance(TimeSpan.FromSeconds(1));
        await PlayerAsync("Dan", 99);
        await PlayerAsync("Eve");                  // no score: not on the board

        // Four of the five players have an entry, at positions 0 to 3. Start 2 with count 5
        // therefore gives the two rows that are left, and start 4, just past the end, gives an
        // empty list and not an error.
        var top = await TopAsync(amy);
        Assert.Equal([(0, "Dan", 99), (1, "Bob", 55), (2, "Amy", 40), (3, "Cat", 40)], Rows(top));
        Assert.Equal([(2, "Amy", 40), (3, "Cat", 40)], Rows(await TopAsync(amy, start: 2, count: 5)));
        Assert.Empty(Rows(await TopAsync(amy, start: 4)));

        // Around the player: the caller's own entry alone for 1; centred for larger windows, shifted at the ends.
        Assert.Equal([(3, "Cat", 40)], Rows(await AroundAsync(cat, "PlayerScore")));
        // Amy is at position 2, so a window of 3 covers 1 to 3 with her in the middle. Cat is at
        // 3, where a centred window would be 2 to 4; it moves up to 1 to 3 and keeps its size. A
        // window of 100 is larger than the board and returns all of it.
        Assert.Equal([(1, "Bob", 55), (2, "Amy", 40), (3, "Cat", 40)], Rows(await AroundAsync(amy, "PlayerScore", 3)));
        Assert.Equal([(1, "Bob", 55), (2, "Amy", 40), (3, "Cat", 40)], Rows(await AroundAsync(cat, "PlayerScore", 3)));
        Assert.Equal([(0, "Dan", 99), (1, "Bob", 55), (2, "Amy", 40), (3, "Cat", 40)],
            Rows(await AroundAsync(bob, "PlayerScore", 100)));

        // A value posted to "PlayerScore" also feeds the daily and monthly boards.
        Assert.Equal([(0, "Dan", 99), (1, "Bob", 55), (2, "Amy", 40), (3, "Cat", 40)], Rows(await TopAsync(amy, "PlayerScoreDaily")));
        Assert.Equal([(0, "Dan", 99), (1, "Bob", 55), (2, "Amy", 40), (3, "Cat", 40)], Rows(await TopAsync(amy, "PlayerScoreMonthly")));

        // Display names only when asked for.
        var hidden = await _s.PostAsync("GetLeaderboard",
            new { StatisticName = "PlayerScore", MaxResultsCount = 1, ProfileConstraints = new { ShowDisplayName = false } }, amy);
        Assert.Equal([(0, null, 99)], Rows(hidden.Data));
    }

    /// <summary>
    /// The resets that follow the server's start on Saturday noon: the daily board at the coming
    /// midnight, the weekly one on Monday and the monthly one on the first of April.
    /// </summary>
    public static TheoryData<string, DateTime> NextResets => new()
    {
        { "PlayerScoreDaily", new DateTime(2025, 3, 2, 0, 0, 0, DateTimeKind.Utc) },
        { "PlayerScore", new DateTime(2025, 3, 3, 0, 0, 0, DateTimeKind.Utc) },        // next Monday
        { "PlayerScoreMonthly", new DateTime(2025, 4, 1, 0, 0, 0, DateTimeKind.Utc) },
    };

    [Theory]
    [MemberData(nameof(NextResets))]
    public async Task Each_board_reports_its_next_reset_and_a_player_without_an_entry_gets_an_empty_list(
        string statistic, DateTime nextReset)
    {
        // No score yet, so the reply must carry the reset time even when it has no rows to show.
        var (t, _) = await PlayerAsync("Solo");
        var empty = await AroundAsync(t, statistic);
        Assert.Empty(Rows(empty));
        Assert.Equal(nextReset, empty.GetProperty("NextReset").GetDateTime().ToUniversalTime());

        // The score goes to "PlayerScore" in each case, so the daily and monthly cases pass
        // because that post feeds their boards as well.
        await PostScoreAsync(t, 12);
        var own = await AroundAsync(t, statistic);
        Assert.Equal([(0, "Solo", 12)], Rows(own));
        Assert.Equal(nextReset, own.GetProperty("NextReset").GetDateTime().ToUniversalTime());
        // Both read operations must name the same period, or a client could not tell that two
        // replies belong together.
        Assert.Equal(own.GetProperty("Version").GetInt32(), (await TopAsync(t, statistic)).GetProperty("Version").GetInt32());
    }

    [Fact]
    public async Task A_new_period_starts_empty_and_the_old_one_no_longer_counts()
    {
        var (a, _) = await PlayerAsync("Ann", 70);
        var (b, _) = await PlayerAsync("Ben", 30);
        // The version is kept as a baseline and compared relatively, so the test does not depend
        // on how the periods are numbered, just on the next week being one higher.
        var weekVersion = (await TopAsync(a)).GetProperty("Version").GetInt32();

        // Sunday: a new day, the same week and month.
        _s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 2, 0, 0, 0, TimeSpan.Zero));
        Assert.Empty(Rows(await TopAsync(a, "PlayerScoreDaily")));
        Assert.Empty(Rows(await AroundAsync(a, "PlayerScoreDaily")));
        Assert.Equal([(0, "Ann", 70), (1, "Ben", 30)], Rows(await TopAsync(a)));
        // On the new day Ben's 5 is his first daily value and stands, while in the running week it
        // is below his 30 and changes nothing. The two assertions below show both outcomes of the
        // same post.
        await PostScoreAsync(b, 5);
        Assert.Equal([(0, "Ben", 5)], Rows(await TopAsync(a, "PlayerScoreDaily")));
        Assert.Equal([(1, "Ben", 30)], Rows(await AroundAsync(b, "PlayerScore"))); // the week keeps Ben's best

        // One millisecond before Monday still belongs to the old week; Monday 00:00 starts the next one.
        _s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 2, 23, 59, 59, 999, TimeSpan.Zero));
        Assert.Equal(weekVersion, (await TopAsync(a)).GetProperty("Version").GetInt32());
        // The fake clock refuses to go backwards, so the instants in this test must stay in
        // ascending order.
        _s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 3, 0, 0, 0, TimeSpan.Zero));
        var newWeek = await TopAsync(a);
        Assert.Equal(weekVersion + 1, newWeek.GetProperty("Version").GetInt32());
        Assert.Empty(Rows(newWeek));
        Assert.Equal(new DateTime(2025, 3, 10, 0, 0, 0, DateTimeKind.Utc), newWeek.GetProperty("NextReset").GetDateTime().ToUniversalTime());

        // Ben's 8 opens the new week although it is below his old 30, because a best value counts
        // within its own period. March is still running, so the monthly board keeps 70 and 30.
        await PostScoreAsync(b, 8);
        Assert.Equal([(0, "Ben", 8)], Rows(await TopAsync(a)));
        Assert.Equal([(0, "Ann", 70), (1, "Ben", 30)], // the month still holds both bests
            Rows(await TopAsync(a, "PlayerScoreMonthly")));

        _s.Time.SetUtcNow(new DateTimeOffset(2025, 4, 1, 0, 0, 0, TimeSpan.Zero));
        Assert.Empty(Rows(await TopAsync(a, "PlayerScoreMonthly")));
    }

    /// <summary>
    /// Each row holds a label, the operation, its body and the field the error must name. The
    /// refused values sit just outside the limits: a name of 51 characters, counts of 0 and 101, a
    /// start of -1, scores of 1001 and -1. The last two rows are writes, and their field path
    /// includes the index into the Statistics array.
    /// </summary>
    public static TheoryData<string, string, object, string> RefusedReads => new()
    {
        { "no name", "GetLeaderboard", new { MaxResultsCount = 10 }, "StatisticName" },
        { "long name", "GetLeaderboard", new { StatisticName = new string('x', 51), MaxResultsCount = 10 }, "StatisticName" },
        { "no count", "GetLeaderboard", new { StatisticName = "PlayerScore" }, "MaxResultsCount" },
        { "count 0", "GetLeaderboardAroundPlayer", new { StatisticName = "PlayerScore", MaxResultsCount = 0 }, "MaxResultsCount" },
        { "count 101", "GetLeaderboard", new { StatisticName = "PlayerScore", MaxResultsCount = 101 }, "MaxResultsCount" },
        { "negative start", "GetLeaderboard", new { StatisticName = "PlayerScore", StartPosition = -1, MaxResultsCount = 5 }, "StartPosition" },
        { "count as text", "GetLeaderboardAroundPlayer", new { StatisticName = "PlayerScore", MaxResultsCount = "5" }, "MaxResultsCount" },
        { "score over the cap", "UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "PlayerScore", Value = 1001 } } }, "Statistics[0].Value" },
        { "negative score", "UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "PlayerScoreDaily", Value = -1 } } }, "Statistics[0].Value" },
    };

    [Theory]
    [MemberData(nameof(RefusedReads))]
    public async Task Bad_arguments_are_refused_with_InvalidParams(string _, string operation, object body, string field)
    {
        // The player gets no score here, so the empty store checked at the end shows that the
        // refused call wrote nothing.
        var (t, id) = await PlayerAsync("Val");
        var reply = await _s.PostAsync(operation, body, t);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(("InvalidParams", 1000), (reply.Error, reply.ErrorCode));
        // The var is needed: a parameter is already named _, so a plain out _ would refer to that
        // string and not compile. The reply text is passed as the failure message.
        Assert.True(reply.Root.GetProperty("errorDetails").TryGetProperty(field, out var _), reply.Text);
        Assert.Empty(await _s.Store.GetStatisticsAsync(id));
    }

    [Fact]
    public async Task The_wire_client_reads_pages_and_its_own_entry()
    {
        // Amy comes in through the test helper and the second player through the game's own
        // client. That one never sets a display name, so the page must give null for it at
        // position 1, behind Amy's 40.
        var (amy, _) = await PlayerAsync("Amy", 40);
        using var http = new HttpClient();
        var client = new Volleo.Game.Backend.Wire.ClientOperationsHttp(http, _s.Server.BaseAddress, "VOLLEO");
        Assert.True((await client.LoginWithCustomIdAsync("device-wire", createAccount: true)).IsSuccess);
        await _s.GrantVerifiedRunAsync(client.PlayFabId!, 25);
        Assert.True((await client.UpdatePlayerStatisticsAsync([new Volleo.Contracts.Requests.StatisticUpdate("PlayerScore", 25)])).IsSuccess);

        var page = (await client.GetLeaderboardAsync("PlayerScore", 0, 50)).Data!;
        Assert.Equal([("Amy", 40, 0), (null, 25, 1)], page.Leaderboard.Select(e => (e.DisplayName, e.StatValue, e.Position)));
        // The 25 was posted to "PlayerScore" and is read from the monthly board here, so this also
        // covers the feed between the boards as the client sees it.
        var own = (await client.GetLeaderboardAroundPlayerAsync("PlayerScoreMonthly", 1)).Data!;
        Assert.Equal((client.PlayFabId, 25, 1), (own.Leaderboard.Single().PlayFabId, own.Leaderboard.Single().StatValue, own.Leaderboard.Single().Position));
        Assert.Equal(new DateTime(2025, 4, 1, 0, 0, 0, DateTimeKind.Utc), own.NextReset?.ToUniversalTime());
    }
}

/// <summary>Period arithmetic of the statistic rules.</summary>
public sealed class StatisticPeriodTests
{
    /// <summary>
    /// Builds UTC instants; the hour and minute default to midnight.
    /// </summary>
    private static DateTimeOffset At(int y, int mo, int d, int h = 0, int mi = 0) => new(y, mo, d, h, mi, 0, TimeSpan.Zero);

    /// <summary>
    /// Each row gives a label, the rule, the instant, and the expected start and next reset. With a
    /// reset hour of 6, 05:59 on 2 March still belongs to the period that began on 1 March at
    /// 06:00. In the leap February row, 11:00 on 1 March comes before the reset at 12:00, so the
    /// February period is still running.
    /// </summary>
    public static TheoryData<string, StatisticRule, DateTimeOffset, DateTimeOffset, DateTimeOffset> Periods => new()
    {
        { "daily, at the reset", new() { ResetPeriod = ResetPeriod.Daily }, At(2025, 3, 2), At(2025, 3, 2), At(2025, 3, 3) },
        { "daily, before 06:00", new() { ResetPeriod = ResetPeriod.Daily, ResetHour = 6 }, At(2025, 3, 2, 5, 59), At(2025, 3, 1, 6), At(2025, 3, 2, 6) },
        { "weekly, Sunday night", new() { ResetPeriod = ResetPeriod.Weekly }, At(2025, 3, 9, 23, 59), At(2025, 3, 3), At(2025, 3, 10) },
        { "weekly, Monday 00:00", new() { ResetPeriod = ResetPeriod.Weekly }, At(2025, 3, 10), At(2025, 3, 10), At(2025, 3, 17) },
        { "weekly from Sunday", new() { ResetPeriod = ResetPeriod.Weekly, WeekStart = DayOfWeek.Sunday }, At(2025, 3, 9, 1), At(2025, 3, 9), At(2025, 3, 16) },
        { "monthly, December", new() { ResetPeriod = ResetPeriod.Monthly }, At(2024, 12, 31, 23, 59), At(2024, 12, 1), At(2025, 1, 1) },
        { "monthly, leap February", new() { ResetPeriod = ResetPeriod.Monthly, ResetHour = 12 }, At(2024, 3, 1, 11), At(2024, 2, 1, 12), At(2024, 3, 1, 12) },
    };

    [Theory]
    [MemberData(nameof(Periods))]
    public void A_period_holds_the_instant_and_ends_at_the_next_reset(string _, StatisticRule rule, DateTimeOffset now,
        DateTimeOffset start, DateTimeOffset next)
    {
        // A period includes its start and excludes its next reset. Asking again at exactly that
        // reset must give the following period, with a version one higher and no gap.
        var period = StatisticCatalog.PeriodAt(rule, now);
        Assert.Equal((start, next), (period.Start, period.NextReset));
        var following = StatisticCatalog.PeriodAt(rule, next);
        Assert.Equal(period.Version + 1, following.Version);
    }

    [Fact]
    public void A_statistic_that_never_resets_stays_at_version_0()
    {
        // A default rule has no reset period, so any instant gives version 0 and null for the
        // other two values.
        Assert.Equal(new StatisticPeriod(0, null, null), StatisticCatalog.PeriodAt(new StatisticRule(), At(2031, 7, 4)));
    }
}

/// <summary>The rank counts against a brute-force ranking, on every provider.</summary>
public sealed class LeaderboardStorageTests
{
    private static readonly DateTimeOffset T0 = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    [Theory]
    [MemberData(nameof(StorageTests.Providers), MemberType = typeof(StorageTests))]
    public async Task Positions_match_a_full_sort_after_values_move_up_and_down_across_count_blocks(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        // The fixed seed repeats the same sequence of writes, so a failing position can be
        // reproduced.
        var random = new Random(7);
        // Values spread over all three count levels (ties, the same 1,024-block, other 1,048,576-blocks, negatives).
        int[] pool = [0, 1, 5, 5, 1023, 1024, 2047, 70_000, 1 << 20, (1 << 20) + 1, 5 << 20, int.MaxValue, -1, -2000, int.MinValue];
        var held = new Dictionary<string, (int Value, long ReachedAt)>();
        for (var step = 0; step < 400; step++)
        {
            // 400 writes over at most 60 players make most of them change value several times. The
            // padding to three digits makes ordinal order the same as numeric order.
            var player = $"P{random.Next(60):D3}";
            // About a third of the values are random between -5000 and 4999; the rest come from
            // the pool, whose few values make ties frequent.
            var value = random.Next(3) == 0 ? random.Next(-5000, 5000) : pool[random.Next(pool.Length)];
            var now = T0.AddMilliseconds(step / 3); // several writes share a millisecond: the player id decides
            // With KeepBest off the latest value replaces the old one even when it is lower, which
            // is what moves players down as well as up.
            await s.Store.UpdateStatisticsAsync(player, [new StatisticWrite("Last", 3, value, KeepBest: false)], now);
            // The model's rule for ties: writing the value a player already holds keeps the
            // earlier time, and a different value takes the new time.
            if (!held.TryGetValue(player, out var old) || old.Value != value)
                held[player] = (value, now.ToUnixTimeMilliseconds());
        }

        // The reference order is value descending, then time reached, then player id by ordinal
        // comparison. The index after sorting is the expected position.
        var expected = held.OrderByDescending(p => p.Value.Value).ThenBy(p => p.Value.ReachedAt)
            .ThenBy(p => p.Key, StringComparer.Ordinal).Select((p, i) => new LeaderboardRow(i, p.Key, null, p.Value.Value)).ToList();
        Assert.Equal(expected, await s.Store.GetLeaderboardAsync("Last", 3, 0, 100));
        // A window of 1 makes the store work out each player's position by itself, so every rank
        // is checked and not just the order of a page.
        foreach (var row in expected)
            Assert.Equal([row], await s.Store.GetLeaderboardAroundPlayerAsync("Last", 3, row.PlayerId, 1));
        // The last player cannot be centred in a window of 5, so the window shifts and gives the
        // final five rows.
        Assert.Equal(expected.Skip(expected.Count - 5), await s.Store.GetLeaderboardAroundPlayerAsync("Last", 3, expected[^1].PlayerId, 5));

        // Rebuilding the counts from the entries gives the same positions.
        await s.Store.RebuildLeaderboardCountsAsync("Last", 3);
        Assert.Equal([expected[^1]], await s.Store.GetLeaderboardAroundPlayerAsync("Last", 3, expected[^1].PlayerId, 1));
        // The same player has no entry in period 4, so a neighbouring period must not leak into
        // the result.
        Assert.Empty(await s.Store.GetLeaderboardAroundPlayerAsync("Last", 4, expected[0].PlayerId, 1));
    }

    [Theory]
    [MemberData(nameof(StorageTests.Providers), MemberType = typeof(StorageTests))]
    public async Task Enrolment_charges_once_and_the_prize_is_recorded_once_per_period_across_stores(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider);
        // With a fee of 10, A's 15 is enough for one enrolment and leaves 5, while B's 9 falls
        // short and stays at 9. The second call for A returns the same 5, which shows that it was
        // not charged again, and that 5 cannot pay for period 8.
        await s.Store.CreditAsync("A", "DVL", 15, "seed", T0);
        await s.Store.CreditAsync("B", "DVL", 9, "seed", T0);

        Assert.Equal(new EnrollOutcome(EnrollStatus.Enrolled, 5), await s.Store.EnrollAsync("PlayerScore", 7, "A", "DVL", 10, "Tournament Fee", T0));
        Assert.Equal(new EnrollOutcome(EnrollStatus.AlreadyEnrolled, 5), await s.Store.EnrollAsync("PlayerScore", 7, "A", "DVL", 10, "Tournament Fee", T0));
        Assert.Equal(new EnrollOutcome(EnrollStatus.Insufficient, 9), await s.Store.EnrollAsync("PlayerScore", 7, "B", "DVL", 10, "Tournament Fee", T0));
        Assert.Equal((true, false), (await s.Store.IsEnrolledAsync("PlayerScore", 7, "A"), await s.Store.IsEnrolledAsync("PlayerScore", 7, "B")));
        Assert.Equal(new EnrollOutcome(EnrollStatus.Insufficient, 5), await s.Store.EnrollAsync("PlayerScore", 8, "A", "DVL", 10, "Tournament Fee", T0));

        // The prize is decided by the verified runs; a posted value alone decides nothing.
        var sql = (ISqlStorage)s.Store;
        // The run tables belong to a feature with its own schema steps, which must be applied
        // before RunStorage is used on this store.
        await sql.MigrateFeatureAsync("runs", Volleo.Server.Runs.RunStorage.SchemaSteps);
        var runs = new Volleo.Server.Runs.RunStorage(sql);
        // Runs with shots: a run without any backs no prize.
        async Task Verified(string player, int score) =>
            Assert.True(await runs.CompleteAsync(await runs.StartAsync(player, "PlayerScore", 7, 1, T0), player, score, score, T0));
        // C holds exactly the fee, which is enough to enrol.
        await s.Store.CreditAsync("C", "DVL", 10, "seed", T0);
        Assert.Equal(EnrollStatus.Enrolled, (await s.Store.EnrollAsync("PlayerScore", 7, "C", "DVL", 10, "Tournament Fee", T0)).Status);
        await Verified("A", 30);
        await Verified("B", 90); // not enrolled
        await Verified("C", 20);
        // By posted values C leads with 95, then B with 90 and A with 30. B is not enrolled and
        // C's verified run is worth 20, so A wins with 30. A payout that trusted the board or
        // ignored enrolment would pick someone else.
        await s.Store.UpdateStatisticsAsync("A", [new StatisticWrite("PlayerScore", 7, 30, true)], T0);
        await s.Store.UpdateStatisticsAsync("B", [new StatisticWrite("PlayerScore", 7, 90, true)], T0);
        await s.Store.UpdateStatisticsAsync("C", [new StatisticWrite("PlayerScore", 7, 95, true)], T0); // no run backs it

        // Many concurrent attempts, half of them through a second store on the same data for PostgreSQL.
        await using var other = provider == "postgres" ? await s.OpenSecondStoreAsync() : null;
        // Even attempts use the first store and odd ones the second when there is one; otherwise
        // all eight run against the same store.
        var attempts = Enumerable.Range(0, 8).Select(i => (i % 2 == 0 || other is null ? s.Store : other)
            .PayTournamentPrizeAsync("PlayerScore", 7, "BTC", 17000, "Tournament Prize", enrolledOnly: true, T0)).ToList();
        var records = await Task.WhenAll(attempts);
        // One attempt pays, and the others must return the same record without paying, so callers
        // that lose the race still learn the winner. The balances below confirm a single credit of
        // 17000.
        Assert.Single(records, r => r.PaidNow);
        Assert.All(records, r => Assert.Equal(("A", 17000L, (int?)30), (r.PlayerId, r.Amount, r.Score)));
        Assert.Equal(17000, await s.Store.GetBalanceAsync("A", "BTC"));
        Assert.Equal(0, await s.Store.GetBalanceAsync("B", "BTC"));
        Assert.Equal(0, await s.Store.GetBalanceAsync("C", "BTC"));
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }
}
