using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Volleo.Board.Runs;
using Volleo.Contracts;
using Volleo.Server.Hosting;
using Volleo.Server.Leaderboards;
using Volleo.Server.Runs;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>
/// What one entry buys, where a run counts, what a prize needs and when it waits for the operator, and how little a
/// bad submission costs (clock: Saturday 2025-03-01 12:00 UTC unless a test moves it).
/// </summary>
public sealed class RunRulesTests
{
    private static Dictionary<string, string?> Settings(params (string Key, string Value)[] more)
    {
        var all = new Dictionary<string, string?>
        {
            ["Tournament:PayoutCheckInterval"] = "00:00:00",
            ["Backend:TicketLifetime"] = "60.00:00:00",
        };
        foreach (var (k, v) in more) all[k] = v;
        return all;
    }

    private static async Task<(string Ticket, string Id)> EnrolledAsync(TestServer s, string name)
    {
        var (t, id) = await s.LoginAsync("device-" + name);
        await s.Store.CreditAsync(id, "DVL", 10, "seed", s.Time.GetUtcNow());
        var reply = await s.ExecuteAsync(t, "enrollTournament");
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
        return (t, id);
    }

    private static async Task<(long RunId, int Seed)> StartAsync(TestServer s, string ticket)
    {
        var reply = await s.ExecuteAsync(ticket, "startTournamentRun", new { layout = Corvane.Volleo.BoardLayout.Current });
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
        using var d = JsonDocument.Parse(reply.Result.GetProperty("data").GetString()!);
        return (d.RootElement.GetProperty("runId").GetInt64(), d.RootElement.GetProperty("seed").GetInt32());
    }

    private static Task<WireReply> SubmitAsync(TestServer s, string ticket, string json) =>
        s.ExecuteAsync(ticket, "submitTournamentRun", JsonDocument.Parse(json).RootElement.Clone());

    private static Task<WireReply> SubmitAsync(TestServer s, string ticket, RunRecord record) =>
        SubmitAsync(s, ticket, record.ToJson(withSeed: false));

    private static async Task<(bool Enrolled, int RunsLeft)> EntryAsync(TestServer s, string ticket)
    {
        var r = (await s.ExecuteAsync(ticket, "isEnrolledInTournament")).Result;
        return (r.GetProperty("success").GetBoolean(), r.GetProperty("runsLeft").GetInt32());
    }

    private static Task<WireReply> PostScoreAsync(TestServer s, string ticket, int value) =>
        s.PostAsync("UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "PlayerScore", Value = value } } }, ticket);

    private static RunVerifier Verifier(TestServer s) => s.Server.Services.GetRequiredService<RunVerifier>();
    private static RunStorage Runs(TestServer s) => s.Server.Services.GetRequiredService<RunStorage>();
    private static TournamentService Tournaments(TestServer s) => s.Server.Services.GetRequiredService<TournamentService>();
    private static StatisticCatalog Catalog(TestServer s) => s.Server.Services.GetRequiredService<StatisticCatalog>();

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task An_entry_buys_its_runs_and_a_start_beyond_them_is_refused_until_the_entry_is_paid_again(int runsPerEntry)
    {
        await using var s = await TestServer.StartAsync(Settings(("Tournament:RunsPerEntry", runsPerEntry.ToString())));
        var (t, id) = await EnrolledAsync(s, "buyer");
        for (var i = 0; i < runsPerEntry; i++)
        {
            Assert.Equal((true, runsPerEntry - i), await EntryAsync(s, t));
            if (i > 0)
                Assert.Equal("AlreadyEnrolled", (await s.ExecuteAsync(t, "enrollTournament")).Error);
            await StartAsync(s, t);
        }
        Assert.Equal((false, 0), await EntryAsync(s, t));
        var runsBefore = await Runs(s).CountAsync(RunStatus.Open) + await Runs(s).CountAsync(RunStatus.Abandoned);
        var refused = await s.ExecuteAsync(t, "startTournamentRun");
        Assert.Equal((HttpStatusCode.Forbidden, "NotEnrolledInTournament", RunErrors.NotEnrolledCode), (refused.Status, refused.Error, refused.ErrorCode));
        Assert.Equal(runsBefore, await Runs(s).CountAsync(RunStatus.Open) + await Runs(s).CountAsync(RunStatus.Abandoned));

        // The entry is offered again and paid again: the same runs once more.
        Assert.Equal("InsufficientFunds", (await s.ExecuteAsync(t, "enrollTournament")).Error);
        await s.Store.CreditAsync(id, "DVL", 10, "seed", s.Time.GetUtcNow());
        Assert.Equal(HttpStatusCode.OK, (await s.ExecuteAsync(t, "enrollTournament")).Status);
        Assert.Equal((true, runsPerEntry), await EntryAsync(s, t));
        await StartAsync(s, t);
        Assert.Equal([-10L, -10L], (await s.Store.GetLedgerAsync(id, "DVL")).Where(e => e.Reason == TournamentService.FeeReason).Select(e => e.Delta));
        Assert.Equal(0, await s.BalanceAsync(t, "DVL"));
    }

    [Fact]
    public async Task The_runs_per_entry_setting_is_validated()
    {
        var e = await Assert.ThrowsAnyAsync<Exception>(() => TestServer.StartAsync(Settings(("Tournament:RunsPerEntry", "0"))));
        Assert.Contains("RunsPerEntry", e.ToString());
    }

    /// <summary>Runs started two minutes before a reset and submitted after it; the boards whose period ends then.</summary>
    public static TheoryData<string, DateTimeOffset, string[]> Resets => new()
    {
        { "day", new DateTimeOffset(2025, 3, 1, 23, 58, 30, TimeSpan.Zero), ["PlayerScoreDaily"] },
        { "week", new DateTimeOffset(2025, 3, 2, 23, 58, 30, TimeSpan.Zero), ["PlayerScoreDaily", "PlayerScore"] },
        { "month", new DateTimeOffset(2025, 3, 31, 23, 58, 30, TimeSpan.Zero), ["PlayerScoreDaily", "PlayerScoreMonthly"] },
    };

    [Theory]
    [MemberData(nameof(Resets))]
    public async Task A_run_across_a_reset_counts_for_the_periods_it_was_started_in_and_backs_nothing_after(string _,
        DateTimeOffset start, string[] ended)
    {
        await using var s = await TestServer.StartAsync(Settings());
        s.Time.SetUtcNow(start);
        var (t, id) = await EnrolledAsync(s, "late");
        var (runId, seed) = await StartAsync(s, t);
        var record = RunTests.BotRecord(seed, runId);
        s.Time.Advance(TimeSpan.FromSeconds(121));
        var now = s.Time.GetUtcNow();

        var reply = await SubmitAsync(s, t, record);
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
        using var data = JsonDocument.Parse(reply.Result.GetProperty("data").GetString()!);
        var weekly = Catalog(s).PeriodAt("PlayerScore", start).Version;
        Assert.Equal((record.Score, weekly, !ended.Contains("PlayerScore")),
            (data.RootElement.GetProperty("score").GetInt32(), data.RootElement.GetProperty("period").GetInt32(),
                data.RootElement.GetProperty("current").GetBoolean()));

        // On every board the score is in the period of the run's start, and in no later one.
        var stats = await s.Store.GetStatisticsAsync(id);
        foreach (var board in new[] { "PlayerScore", "PlayerScoreDaily", "PlayerScoreMonthly" })
        {
            Assert.Contains(new StatisticRecord(board, Catalog(s).PeriodAt(board, start).Version, record.Score), stats);
            if (ended.Contains(board))
                Assert.DoesNotContain(stats, r => r.Name == board && r.Version == Catalog(s).PeriodAt(board, now).Version);
        }
        // The run backs no score of the periods that started after it.
        var posted = await PostScoreAsync(s, t, record.Score);
        Assert.Equal(("ScoreNotVerified", RunErrors.ScoreNotVerifiedCode), (posted.Error, posted.ErrorCode));

        // The ended day is settled for this run (held: the bot's aiming is not a person's), not left unpaid.
        s.Time.Advance(TimeSpan.FromMinutes(20));
        await Tournaments(s).PayEndedPeriodsAsync();
        var day = await s.Store.GetPrizeAsync("PlayerScoreDaily", Catalog(s).PeriodAt("PlayerScoreDaily", start).Version);
        Assert.Equal((id, record.Score), (day!.PlayerId, day.Score));
    }

    [Fact]
    public async Task A_day_waits_for_a_run_started_in_it_that_may_still_be_submitted()
    {
        await using var s = await TestServer.StartAsync(Settings());
        s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 1, 23, 59, 0, TimeSpan.Zero));
        var (t, id) = await EnrolledAsync(s, "slow");
        var (runId, seed) = await StartAsync(s, t);
        var record = RunTests.BotRecord(seed, runId);
        // Past the day's settling delay, but the run may still come within its grace: the day is not settled yet.
        s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 2, 0, 5, 0, TimeSpan.Zero));
        await Tournaments(s).PayEndedPeriodsAsync();
        var version = Catalog(s).PeriodAt("PlayerScoreDaily", new DateTimeOffset(2025, 3, 1, 23, 59, 0, TimeSpan.Zero)).Version;
        Assert.Null(await s.Store.GetPrizeAsync("PlayerScoreDaily", version));
        Assert.Equal(HttpStatusCode.OK, (await SubmitAsync(s, t, record)).Status);
        await Tournaments(s).PayEndedPeriodsAsync();
        Assert.Equal(id, (await s.Store.GetPrizeAsync("PlayerScoreDaily", version))!.PlayerId);
    }

    [Fact]
    public async Task A_run_verified_on_Monday_backs_no_score_on_Wednesday_and_wins_only_Mondays_prize()
    {
        await using var s = await TestServer.StartAsync(Settings());
        var monday = new DateTimeOffset(2025, 3, 3, 10, 0, 0, TimeSpan.Zero);
        s.Time.SetUtcNow(monday);
        var (t, id) = await EnrolledAsync(s, "monday");
        await s.GrantVerifiedRunAsync(t, 30);
        Assert.Equal(HttpStatusCode.OK, (await PostScoreAsync(s, t, 30)).Status);

        s.Time.SetUtcNow(monday.AddDays(2));
        var wednesday = await PostScoreAsync(s, t, 30);
        Assert.Equal(("ScoreNotVerified", RunErrors.ScoreNotVerifiedCode), (wednesday.Error, wednesday.ErrorCode));

        s.Time.SetUtcNow(monday.AddDays(3).Date.AddMinutes(30));
        var settled = await Tournaments(s).PayEndedPeriodsAsync();
        var days = settled.Where(p => p.Tournament == "PlayerScoreDaily").ToDictionary(p => p.Version);
        var daily = Catalog(s).PeriodAt("PlayerScoreDaily", monday).Version;
        Assert.Equal((id, 17000L), (days[daily].PlayerId, days[daily].Amount));
        Assert.Equal((null, 0L), (days[daily + 1].PlayerId, days[daily + 1].Amount));
        Assert.Equal((null, 0L), (days[daily + 2].PlayerId, days[daily + 2].Amount));
        Assert.Equal(17000, await s.BalanceAsync(t, "BTC"));
    }

    [Fact]
    public async Task A_scoreless_run_and_a_run_without_shots_win_no_prize_of_an_uncontested_day()
    {
        await using var s = await TestServer.StartAsync(Settings());
        var (empty, emptyId) = await EnrolledAsync(s, "empty");
        var (runId, _) = await StartAsync(s, empty);
        s.Time.Advance(TimeSpan.FromSeconds(118));
        var reply = await SubmitAsync(s, empty, $$"""{"runId":{{runId}},"score":0,"shots":[]}""");
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
        Assert.Equal(HttpStatusCode.OK, (await PostScoreAsync(s, empty, 0)).Status);

        // A verified score without a single shot (only storage could make one) backs no prize either.
        var (noShots, noShotsId) = await EnrolledAsync(s, "no-shots");
        var now = s.Time.GetUtcNow();
        var run = await Runs(s).StartAsync(noShotsId, "PlayerScore", Tournaments(s).CurrentPeriod(now).Version, 1, now);
        Assert.True(await Runs(s).CompleteAsync(run, noShotsId, 5, 0, now));
        Assert.Equal(HttpStatusCode.OK, (await PostScoreAsync(s, noShots, 5)).Status);

        s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 2, 0, 30, 0, TimeSpan.Zero));
        var day = Assert.Single(await Tournaments(s).PayEndedPeriodsAsync(), p => p.Tournament == "PlayerScoreDaily");
        Assert.Equal((null, 0L), (day.PlayerId, day.Amount));
        Assert.Equal((0L, 0L), (await s.BalanceAsync(empty, "BTC"), await s.BalanceAsync(noShots, "BTC")));
    }

    /// <summary>Records refused by their cheap rules, before any replay.</summary>
    public static TheoryData<string, string> CheapFaults => new()
    {
        { "sent five seconds after the start", "RunTooFast" },
        { "a score beyond its shots", "ScoreNotReached" },
        { "a direction that is no number", "NonFiniteNumber" },
        { "a shot after the end", "ShotOutsideRun" },
        { "shots out of order", "ShotTimesOutOfOrder" },
    };

    [Theory]
    [MemberData(nameof(CheapFaults))]
    public async Task A_record_refused_by_its_cheap_rules_is_never_replayed_and_closes_its_run(string fault, string error)
    {
        await using var s = await TestServer.StartAsync(Settings());
        var (t, _) = await EnrolledAsync(s, "cheap");
        var (runId, seed) = await StartAsync(s, t);
        var good = RunTests.BotRecord(seed, runId);
        var node = System.Text.Json.Nodes.JsonNode.Parse(good.ToJson(withSeed: false))!.AsObject();
        var shots = node["shots"]!.AsArray();
        s.Time.Advance(TimeSpan.FromSeconds(fault.StartsWith("sent", StringComparison.Ordinal) ? 5 : 121));
        switch (fault)
        {
            case "a score beyond its shots": node["score"] = good.Shots.Count + 1; break;
            case "a direction that is no number": shots[2]!["x"] = "NaN"; break;
            case "a shot after the end": shots.Add(new System.Text.Json.Nodes.JsonObject { ["t"] = 500, ["x"] = 0, ["y"] = 1 }); break;
            case "shots out of order": shots[1]!["t"] = 0.001; break;
        }
        var replays = Verifier(s).Replays;

        var reply = await SubmitAsync(s, t, node.ToJsonString());

        Assert.Equal(error, reply.Error);
        Assert.Equal(replays, Verifier(s).Replays);
        var run = await Runs(s).GetAsync(runId);
        Assert.Equal((RunStatus.Refused, error), (run!.Status, run.Refusal));
        // The good record of the closed run is not taken either, and costs no replay.
        var again = await SubmitAsync(s, t, good);
        Assert.Equal(("RunAlreadySubmitted", "refused"),
            (again.Error, again.Root.GetProperty("errorDetails").GetProperty("outcome")[0].GetString()));
        Assert.Equal(replays, Verifier(s).Replays);
    }

    [Fact]
    public async Task A_record_one_point_over_is_replayed_once_and_its_run_is_closed_for_good()
    {
        await using var s = await TestServer.StartAsync(Settings(("Tournament:RunsPerEntry", "20")));
        var (t, _) = await EnrolledAsync(s, "over");
        // A board on which the run ends with a volley still out (more shots than points), so one point more is
        // within the shots and only the replay can refuse it.
        RunRecord record;
        do
        {
            var (runId, seed) = await StartAsync(s, t);
            record = RunTests.BotRecord(seed, runId);
        } while (record.Shots.Count <= record.Score);
        s.Time.Advance(TimeSpan.FromSeconds(121));
        var replays = Verifier(s).Replays;
        var over = new RunRecord { RunId = record.RunId, Score = record.Score + 1, Shots = record.Shots };

        Assert.Equal("ScoreNotReached", (await SubmitAsync(s, t, over)).Error);
        Assert.Equal(replays + 1, Verifier(s).Replays);
        Assert.Equal(RunStatus.Refused, (await Runs(s).GetAsync(record.RunId))!.Status);
        for (var i = 0; i < 5; i++)
            Assert.Equal("RunAlreadySubmitted", (await SubmitAsync(s, t, i % 2 == 0 ? over : record)).Error);
        Assert.Equal(replays + 1, Verifier(s).Replays);
    }

    [Fact]
    public async Task A_player_has_one_replay_waiting_at_most_and_others_still_queue()
    {
        await using var s = await TestServer.StartAsync(Settings(("TournamentRuns:Workers", "1"), ("TournamentRuns:QueueLength", "8"),
            ("Tournament:RunsPerEntry", "2")));
        var (p, _) = await EnrolledAsync(s, "one");
        var (q, _) = await EnrolledAsync(s, "other");
        var (runA, seedA) = await StartAsync(s, p);
        var (runQ, seedQ) = await StartAsync(s, q);
        var recordA = RunTests.BotRecord(seedA, runA);
        var recordQ = RunTests.BotRecord(seedQ, runQ);
        s.Time.Advance(TimeSpan.FromSeconds(121));

        // The only worker is held, so what is submitted waits in the queue.
        using var gate = new ManualResetEventSlim();
        var held = Verifier(s).TryRun(() => { gate.Wait(); return RunReplay.Replay(1, [], 1f); });
        Assert.NotNull(held);
        var a = SubmitAsync(s, p, recordA);
        await WaitForAsync(() => Verifier(s).Waiting == 1);

        var (runB, seedB) = await StartAsync(s, p); // leaves run A for a new one
        var recordB = RunTests.BotRecord(seedB, runB);
        s.Time.Advance(TimeSpan.FromSeconds(121));
        var busy = await SubmitAsync(s, p, recordB);
        Assert.Equal((HttpStatusCode.TooManyRequests, "RunVerifierBusy"), (busy.Status, busy.Error));
        Assert.Equal(1, Verifier(s).Waiting);
        var other = SubmitAsync(s, q, recordQ);
        await WaitForAsync(() => Verifier(s).Waiting == 2);

        gate.Set();
        Assert.Equal("RunNotOpen", (await a).Error);
        Assert.Equal(HttpStatusCode.OK, (await other).Status);
        // The busy run was left open: sent again, it is verified.
        Assert.Equal(HttpStatusCode.OK, (await SubmitAsync(s, p, recordB)).Status);
    }

    private static async Task WaitForAsync(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++)
            await Task.Delay(10);
        Assert.True(condition());
    }

    [Fact]
    public async Task A_verified_run_keeps_its_figures_and_a_bots_run_is_flagged_and_its_prize_held_until_approved_once()
    {
        await using var s = await TestServer.StartAsync(Settings());
        var (bot, botId) = await EnrolledAsync(s, "bot");
        var (runId, seed) = await StartAsync(s, bot);
        var record = RunTests.BotRecord(seed, runId);
        s.Time.Advance(TimeSpan.FromSeconds(121));
        Assert.Equal(HttpStatusCode.OK, (await SubmitAsync(s, bot, record)).Status);
        var run = await Runs(s).GetAsync(runId);
        var expected = RunReplay.Replay(seed, record.Shots).Figures;
        Assert.Equal(expected, run!.Figures);
        Assert.Equal(new HumanPlayRanges().Flag(expected), run.Flag);
        Assert.NotNull(run.Flag);

        // A person's smaller run the same day, not flagged: the bot still wins the day, and is held.
        var (person, _) = await EnrolledAsync(s, "person");
        await s.GrantVerifiedRunAsync(person, 1);
        Assert.Equal(HttpStatusCode.OK, (await PostScoreAsync(s, person, 1)).Status);
        s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 2, 0, 30, 0, TimeSpan.Zero));
        await Tournaments(s).PayEndedPeriodsAsync();
        var held = Assert.Single(await Tournaments(s).HeldPrizesAsync());
        Assert.Equal(("PlayerScoreDaily", botId, PrizeState.Held), (held.Tournament, held.PlayerId, held.State));
        Assert.Contains("outside human play", held.HoldReason);
        Assert.Equal(0, await s.BalanceAsync(bot, "BTC"));

        var approvals = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Tournaments(s).ApproveHeldPrizeAsync(held.Tournament, held.Version)));
        Assert.Single(approvals, a => a!.PaidNow);
        Assert.Equal(17000, await s.BalanceAsync(bot, "BTC"));
        Assert.Empty(await Tournaments(s).HeldPrizesAsync());
        Assert.Equal(PrizeState.Paid, (await s.Store.GetPrizeAsync(held.Tournament, held.Version))!.State);
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    /// <summary>Holds by account age and verified games: settings, the games the history reports, the hold's words.</summary>
    public static TheoryData<string, int, int, string?> AgeAndGames => new()
    {
        { "7.00:00:00", 0, 0, "hours old" },
        { "00:00:00", 3, 2, "2 verified games" },
        { "00:00:00", 3, 3, null },
        { "01:00:00", 0, 0, null },
    };

    private sealed class FixedPlayHistory(int games) : IPlayHistory
    {
        public Task<int> VerifiedGamesAsync(string playerId) => Task.FromResult(games);
    }

    [Theory]
    [MemberData(nameof(AgeAndGames))]
    public async Task A_winner_too_young_or_with_too_few_verified_games_is_held(string age, int minGames, int games, string? hold)
    {
        await using var s = await TestServer.StartAsync(
            Settings(("Tournament:HoldAccountsYoungerThan", age), ("Tournament:HoldBelowVerifiedGames", minGames.ToString())),
            services => services.AddSingleton<IPlayHistory>(new FixedPlayHistory(games)));
        var (t, id) = await EnrolledAsync(s, "winner");
        await s.GrantVerifiedRunAsync(t, 12);
        Assert.Equal(HttpStatusCode.OK, (await PostScoreAsync(s, t, 12)).Status);
        s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 2, 0, 30, 0, TimeSpan.Zero));
        await Tournaments(s).PayEndedPeriodsAsync();
        var day = await s.Store.GetPrizeAsync("PlayerScoreDaily", Catalog(s).PeriodAt("PlayerScoreDaily", new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero)).Version);
        Assert.Equal(id, day!.PlayerId);
        if (hold is null)
        {
            Assert.Equal((PrizeState.Paid, 17000L), (day.State, await s.BalanceAsync(t, "BTC")));
            return;
        }
        Assert.Equal((PrizeState.Held, 0L), (day.State, await s.BalanceAsync(t, "BTC")));
        Assert.Contains(hold, day.HoldReason);
        // Refused by the operator: closed with the reason, never paid, not approvable afterwards.
        var refused = await Tournaments(s).RefuseHeldPrizeAsync(day.Tournament, day.Version, "same device as another winner");
        Assert.Equal((PrizeState.Refused, "same device as another winner"), (refused!.State, refused.HoldReason));
        Assert.False((await Tournaments(s).ApproveHeldPrizeAsync(day.Tournament, day.Version))!.PaidNow);
        Assert.Equal(0, await s.BalanceAsync(t, "BTC"));
    }

    [Fact]
    public async Task The_admin_call_lists_approves_once_and_refuses_held_prizes_under_the_admin_key()
    {
        await using var s = await TestServer.StartAsync(Settings(("Tournament:HoldAccountsYoungerThan", "30.00:00:00")));
        var (a, aId) = await EnrolledAsync(s, "young-a");
        await s.GrantVerifiedRunAsync(a, 9);
        Assert.Equal(HttpStatusCode.OK, (await PostScoreAsync(s, a, 9)).Status);
        s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 2, 0, 30, 0, TimeSpan.Zero));
        var (b, bId) = await EnrolledAsync(s, "young-b");
        await s.GrantVerifiedRunAsync(b, 4);
        Assert.Equal(HttpStatusCode.OK, (await PostScoreAsync(s, b, 4)).Status);
        s.Time.SetUtcNow(new DateTimeOffset(2025, 3, 3, 0, 30, 0, TimeSpan.Zero));
        await Tournaments(s).PayEndedPeriodsAsync();

        async Task<(HttpStatusCode Status, JsonElement Body)> AdminAsync(string path, object? body, string key = TestServer.AdminKey)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = new StringContent(body is null ? "{}" : JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Admin-Key", key);
            using var response = await s.Http.SendAsync(request);
            return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
        }

        Assert.Equal(HttpStatusCode.Forbidden, (await AdminAsync("/Admin/HeldPrizes", null, "wrong-key")).Status);
        var list = await AdminAsync("/Admin/HeldPrizes", null);
        Assert.Equal(HttpStatusCode.OK, list.Status);
        var prizes = list.Body.GetProperty("data").GetProperty("Prizes").EnumerateArray().ToList();
        // Saturday's and Sunday's days and the week, each held for its young winner.
        Assert.Equal(new[] { ("PlayerScore", aId), ("PlayerScoreDaily", aId), ("PlayerScoreDaily", bId) }.Order(),
            prizes.Select(p => (p.GetProperty("Board").GetString()!, p.GetProperty("PlayFabId").GetString()!)).Order());
        Assert.All(prizes, p => Assert.Equal("held", p.GetProperty("State").GetString()));
        var saturday = prizes.Single(p => p.GetProperty("Board").GetString() == "PlayerScoreDaily" && p.GetProperty("PlayFabId").GetString() == aId);
        var sunday = prizes.Single(p => p.GetProperty("Board").GetString() == "PlayerScoreDaily" && p.GetProperty("PlayFabId").GetString() == bId);

        var decide = new { Board = "PlayerScoreDaily", Version = saturday.GetProperty("Version").GetInt32() };
        var approved = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => AdminAsync("/Admin/HeldPrizes/Approve", decide)));
        Assert.All(approved, r => Assert.Equal("paid", r.Body.GetProperty("data").GetProperty("State").GetString()));
        Assert.Equal(17000, await s.BalanceAsync(a, "BTC"));

        var noReason = await AdminAsync("/Admin/HeldPrizes/Refuse", new { Board = "PlayerScoreDaily", Version = sunday.GetProperty("Version").GetInt32() });
        Assert.Equal(HttpStatusCode.BadRequest, noReason.Status);
        var refused = await AdminAsync("/Admin/HeldPrizes/Refuse",
            new { Board = "PlayerScoreDaily", Version = sunday.GetProperty("Version").GetInt32(), Reason = "shared device" });
        Assert.Equal(("refused", "shared device"), (refused.Body.GetProperty("data").GetProperty("State").GetString(),
            refused.Body.GetProperty("data").GetProperty("Reason").GetString()));
        Assert.Equal(0, await s.BalanceAsync(b, "BTC"));
        Assert.Equal(HttpStatusCode.BadRequest, (await AdminAsync("/Admin/HeldPrizes/Approve", new { Board = "PlayerScoreDaily", Version = 1 })).Status);
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    [PostgresFact]
    public async Task Two_servers_on_one_database_approve_a_held_prize_once()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        var settings = Settings(("Tournament:HoldAccountsYoungerThan", "30.00:00:00"), ("Tournament:BoardPrizes:PlayerScoreMonthly", "0"),
            ("Tournament:BoardPrizes:PlayerScoreDaily", "0"));
        var a = await TestServer.StartAsync(settings, postgres: db.Via(5432));
        await using var serverA = a;
        await using var serverB = await TestServer.StartAsync(settings, postgres: db.Via(5432));
        var (t, id) = await EnrolledAsync(a, "young");
        await a.GrantVerifiedRunAsync(t, 21);
        Assert.Equal(HttpStatusCode.OK, (await PostScoreAsync(a, t, 21)).Status);
        var settled = new DateTimeOffset(2025, 3, 3, 0, 30, 0, TimeSpan.Zero);
        a.Time.SetUtcNow(settled);
        serverB.Time.SetUtcNow(settled);
        await Task.WhenAll(Tournaments(a).PayEndedPeriodsAsync(), Tournaments(serverB).PayEndedPeriodsAsync());
        var held = Assert.Single(await Tournaments(serverB).HeldPrizesAsync());
        Assert.Equal(id, held.PlayerId);

        var services = new[] { Tournaments(a), Tournaments(serverB) };
        var approvals = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => services[i % 2].ApproveHeldPrizeAsync(held.Tournament, held.Version)));
        Assert.Single(approvals, r => r!.PaidNow);
        Assert.Equal(17000, await serverB.BalanceAsync(t, "BTC"));
        Assert.Single(await a.Store.GetLedgerAsync(id, "BTC"), e => e.Reason == TournamentService.PrizeReason);
        Assert.True((await serverB.Store.AuditLedgerAsync()).Consistent);
    }

    [Fact]
    public async Task AddDovrel_pays_nothing_without_a_configured_reason_and_says_so()
    {
        await using var s = await TestServer.StartAsync(Settings());
        var (t, id) = await s.LoginAsync("device-dovrel");
        foreach (var type in new[] { "Dovrel Reward", "daily", "Level Reward" })
        {
            var reply = await s.ExecuteAsync(t, "addDovrel", new { score = 5, type, timestamp = 1740830400L, isTournamentFee = false });
            Assert.Equal((HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001), (reply.Status, reply.Error, reply.ErrorCode));
            Assert.Contains("addDovrel pays nothing", reply.Root.GetProperty("errorMessage").GetString());
        }
        Assert.Equal(0, await s.BalanceAsync(t, "DVL"));
        Assert.Empty(await s.Store.GetLedgerAsync(id, "DVL"));
    }
}
