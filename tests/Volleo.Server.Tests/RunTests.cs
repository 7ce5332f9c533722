using Volleo.Contracts;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Volleo.Game.Sim;
using Volleo.Game.Tournament;
using Volleo.Server.Runs;

namespace Volleo.Server.Tests;

/// <summary>
/// Tournament runs verified by the server: a run is issued to an enrolled player with a seed, its record (made here by
/// the game's own bot without a window) is replayed with the game's code, and only a verified score reaches the
/// tournament's scores and its prize.
/// </summary>
public sealed class RunTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private TestServer _s = null!;

    public async Task InitializeAsync() => _s = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _s.DisposeAsync();

    /// <summary>Records the bot makes for a seed (the same seed always gives the same record).</summary>
    private static readonly ConcurrentDictionary<(int, int), RunRecord> Recorded = new();

    internal static RunRecord BotRecord(int seed, long runId, int layout = Corvane.Volleo.BoardLayout.Current)
    {
        var r = Recorded.GetOrAdd((seed, layout), k => HeadlessRun.Play(k.Item1, "aim", layout: k.Item2).Record);
        return new RunRecord { RunId = runId, Seed = r.Seed, Score = r.Score, Shots = [.. r.Shots] };
    }

    private async Task<(string Ticket, string Id)> EnrolledAsync(string name, TestServer? server = null)
    {
        var s = server ?? _s;
        var (t, id) = await s.LoginAsync("device-" + name);
        await s.Store.CreditAsync(id, "DVL", 10, "seed", s.Time.GetUtcNow());
        Assert.Equal(HttpStatusCode.OK, (await s.ExecuteAsync(t, "enrollTournament")).Status);
        return (t, id);
    }

    private static async Task<(long RunId, int Seed, float Duration)> StartAsync(TestServer s, string ticket)
    {
        var reply = await s.ExecuteAsync(ticket, "startTournamentRun", new { layout = Corvane.Volleo.BoardLayout.Current });
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("startTournamentRun", reply.Result.GetProperty("type").GetString());
        Assert.True(reply.Result.GetProperty("success").GetBoolean());
        using var data = JsonDocument.Parse(reply.Result.GetProperty("data").GetString()!);
        var d = data.RootElement;
        return (d.GetProperty("runId").GetInt64(), d.GetProperty("seed").GetInt32(), d.GetProperty("duration").GetSingle());
    }

    private static Task<WireReply> SubmitAsync(TestServer s, string ticket, string recordJson) =>
        s.ExecuteAsync(ticket, "submitTournamentRun", JsonDocument.Parse(recordJson).RootElement.Clone());

    private static Task<WireReply> SubmitAsync(TestServer s, string ticket, RunRecord record) =>
        SubmitAsync(s, ticket, record.ToJson(withSeed: false));

    private static int VerifiedScore(WireReply reply)
    {
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
        using var data = JsonDocument.Parse(reply.Result.GetProperty("data").GetString()!);
        return data.RootElement.GetProperty("score").GetInt32();
    }

    private Task<WireReply> PostStatisticAsync(string ticket, int value) =>
        _s.PostAsync("UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "PlayerScore", Value = value } } }, ticket);

    private RunStorage Runs => _s.Server.Services.GetRequiredService<RunStorage>();

    [Fact]
    public async Task A_bot_record_with_the_servers_seed_is_accepted_with_the_bots_score_and_backs_exactly_that_score()
    {
        var (t, id) = await EnrolledAsync("bot");
        var (runId, seed, duration) = await StartAsync(_s, t);
        Assert.Equal(120f, duration);
        var record = BotRecord(seed, runId);
        Assert.True(record.Score > 0);
        _s.Time.Advance(TimeSpan.FromSeconds(121));

        Assert.Equal(record.Score, VerifiedScore(await SubmitAsync(_s, t, record)));

        // The verified score may be posted, a higher one may not.
        var higher = await _s.ExecuteAsync(t, "UpdateHighScore", new { amount = record.Score + 1 });
        Assert.Equal(("ScoreNotVerified", RunErrors.ScoreNotVerifiedCode), (higher.Error, higher.ErrorCode));
        var higherStat = await PostStatisticAsync(t, record.Score + 1);
        Assert.Equal(("ScoreNotVerified", RunErrors.ScoreNotVerifiedCode), (higherStat.Error, higherStat.ErrorCode));
        Assert.Equal(HttpStatusCode.OK, (await _s.ExecuteAsync(t, "UpdateHighScore", new { amount = record.Score })).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostStatisticAsync(t, record.Score)).Status);
        Assert.Equal([("PlayerScore", record.Score)],
            (await _s.Store.GetStatisticsAsync(id)).Where(r => r.Name == "PlayerScore").Select(r => (r.Name, r.Value)));
    }

    [Fact]
    public async Task A_script_that_posts_without_a_run_is_refused_and_wins_no_prize()
    {
        var (cheat, cheatId) = await EnrolledAsync("script");
        var high = await _s.ExecuteAsync(cheat, "UpdateHighScore", new { amount = 1000 });
        Assert.Equal((HttpStatusCode.BadRequest, "ScoreNotVerified"), (high.Status, high.Error));
        var stat = await PostStatisticAsync(cheat, 1000);
        Assert.Equal((HttpStatusCode.BadRequest, "ScoreNotVerified"), (stat.Status, stat.Error));
        var daily = await _s.PostAsync("UpdatePlayerStatistics",
            new { Statistics = new[] { new { StatisticName = "PlayerScoreDaily", Value = 5 } } }, cheat);
        Assert.Contains(daily.Error, new[] { "ScoreNotVerified", "NotAllowed" });
        Assert.Empty(await _s.Store.GetStatisticsAsync(cheatId));

        // An honest player with a small verified run; the week ends and the prize is paid.
        var (honest, honestId) = await EnrolledAsync("honest");
        var (runId, seed, _) = await StartAsync(_s, honest);
        _s.Time.Advance(TimeSpan.FromSeconds(125));
        var score = VerifiedScore(await SubmitAsync(_s, honest, BotRecord(seed, runId)));
        Assert.Equal(HttpStatusCode.OK, (await PostStatisticAsync(honest, score)).Status);
        // The script's run started but never verified backs nothing either.
        await StartAsync(_s, cheat);
        Assert.Equal("ScoreNotVerified", (await PostStatisticAsync(cheat, 1)).Error);

        _s.Time.Advance(TimeSpan.FromDays(8));
        var tournaments = _s.Server.Services.GetRequiredService<Volleo.Server.Leaderboards.TournamentService>();
        await tournaments.PayEndedPeriodsAsync();
        Assert.Equal(0, await _s.Store.GetBalanceAsync(cheatId, "BTC"));
        // The honest run was played by the game's bot, whose aiming is outside human play: its prize waits for the
        // operator, who pays it.
        var held = Assert.Single(await tournaments.HeldPrizesAsync());
        Assert.Equal((honestId, 17000L), (held.PlayerId, held.Amount));
        Assert.Equal(0, await _s.Store.GetBalanceAsync(honestId, "BTC"));
        await tournaments.ApproveHeldPrizeAsync(held.Tournament, held.Version);
        Assert.Equal(17000, await _s.Store.GetBalanceAsync(honestId, "BTC"));
    }

    [Fact]
    public async Task A_player_who_is_not_enrolled_gets_no_run()
    {
        var (t, _) = await _s.LoginAsync("device-outsider");
        var reply = await _s.ExecuteAsync(t, "startTournamentRun");
        Assert.Equal((HttpStatusCode.Forbidden, "NotEnrolledInTournament", RunErrors.NotEnrolledCode), (reply.Status, reply.Error, reply.ErrorCode));
        Assert.Equal(0, await Runs.CountAsync(RunStatus.Open));
    }

    /// <summary>How a bad record is made from a good one (of the caller's open run), and the code it is refused with.</summary>
    public static TheoryData<string, string, int> BadRecords => new()
    {
        { "unknown run", "UnknownRun", RunErrors.UnknownRunCode },
        { "another player's run", "NotYourRun", RunErrors.NotYourRunCode },
        { "NaN direction", "NonFiniteNumber", RunErrors.NonFiniteNumberCode },
        { "infinite direction", "NonFiniteNumber", RunErrors.NonFiniteNumberCode },
        { "infinite time", "NonFiniteNumber", RunErrors.NonFiniteNumberCode },
        { "times go backwards", "ShotTimesOutOfOrder", RunErrors.ShotTimesOutOfOrderCode },
        { "more shots than a run holds", "TooManyShots", RunErrors.TooManyShotsCode },
        { "over the size limit", "RunRecordTooLarge", RunErrors.RunRecordTooLargeCode },
        { "score the replay does not reach", "ScoreNotReached", RunErrors.ScoreNotReachedCode },
        { "score below the replay's", "ScoreNotReached", RunErrors.ScoreNotReachedCode },
        { "shot while a volley is in flight", "ShotNotExpected", RunErrors.ShotNotExpectedCode },
        { "flat aim", "ShotAimRefused", RunErrors.ShotAimRefusedCode },
        { "aim longer than a unit", "ShotAimRefused", RunErrors.ShotAimRefusedCode },
        { "shot after the end", "ShotOutsideRun", RunErrors.ShotOutsideRunCode },
        { "submitted faster than it can be played", "RunTooFast", RunErrors.RunTooFastCode },
        { "submitted long after its end", "RunExpired", RunErrors.RunExpiredCode },
        { "left for a newer run", "RunNotOpen", RunErrors.RunNotOpenCode },
        { "second submission", "RunAlreadySubmitted", RunErrors.RunAlreadySubmittedCode },
        { "recall with no volley out", "RecallNotExpected", RunErrors.RecallNotExpectedCode },
        { "recalls go backwards", "ShotTimesOutOfOrder", RunErrors.ShotTimesOutOfOrderCode },
        { "NaN recall", "NonFiniteNumber", RunErrors.NonFiniteNumberCode },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task A_bad_record_is_refused_with_its_own_code_and_changes_nothing(string fault, string error, int code)
    {
        var (t, id) = await EnrolledAsync("player");
        var (runId, seed, _) = await StartAsync(_s, t);
        var good = BotRecord(seed, runId);
        var node = JsonNode.Parse(good.ToJson(withSeed: false))!.AsObject();
        var shots = node["shots"]!.AsArray();
        var advance = TimeSpan.FromSeconds(121);
        var expectVerified = (int?)null;
        switch (fault)
        {
            case "unknown run": node["runId"] = runId + 1000; break;
            case "another player's run":
                var (other, _) = await EnrolledAsync("other");
                var (otherRun, _, _) = await StartAsync(_s, other);
                node["runId"] = otherRun;
                break;
            case "NaN direction": shots[1]!["x"] = "NaN"; break;
            case "infinite direction": shots[1]!["y"] = JsonNode.Parse("1e39"); break;
            case "infinite time": shots[1]!["t"] = JsonNode.Parse("1e999"); break;
            case "times go backwards": (shots[1]!["t"], shots[2]!["t"]) = (shots[2]!["t"]!.DeepClone(), shots[1]!["t"]!.DeepClone()); break;
            case "more shots than a run holds":
                shots.Clear();
                for (var i = 0; i < 401; i++) shots.Add(new JsonObject { ["t"] = 0.6 + i * 0.25, ["x"] = 0, ["y"] = 1 });
                break;
            case "over the size limit": node["note"] = new string('x', 40_000); break;
            case "score the replay does not reach": node["score"] = good.Score + 1; break;
            case "score below the replay's": node["score"] = good.Score - 1; break;
            case "shot while a volley is in flight": shots[1]!["t"] = good.Shots[0].T + 0.02; break;
            case "flat aim": shots[0]!["x"] = 1; shots[0]!["y"] = 0; break;
            case "aim longer than a unit": shots[0]!["x"] = 0; shots[0]!["y"] = 2; break;
            case "shot after the end": shots.Add(new JsonObject { ["t"] = 130, ["x"] = 0, ["y"] = 1 }); break;
            case "submitted faster than it can be played": advance = TimeSpan.FromSeconds(5); break;
            case "submitted long after its end": advance = TimeSpan.FromHours(1); break;
            case "left for a newer run":
                await EnrolAgainAsync(_s, t, id);
                await StartAsync(_s, t);
                break;
            case "recall with no volley out": node["recalls"] = new JsonArray(0.1); break;
            case "recalls go backwards": node["recalls"] = new JsonArray(50.0, 40.0); break;
            case "NaN recall": node["recalls"] = new JsonArray("NaN"); break;
            case "second submission":
                _s.Time.Advance(advance);
                expectVerified = VerifiedScore(await SubmitAsync(_s, t, good));
                advance = TimeSpan.Zero;
                break;
        }
        _s.Time.Advance(advance);
        var openBefore = await Runs.CountAsync(RunStatus.Open);
        var verifiedBefore = await Runs.CountAsync(RunStatus.Verified);
        var refusedBefore = await Runs.CountAsync(RunStatus.Refused);

        var reply = await SubmitAsync(_s, t, node.ToJsonString());

        Assert.True(reply.Status is HttpStatusCode.BadRequest or HttpStatusCode.Forbidden, reply.Text);
        Assert.Equal((error, code), (reply.Error, reply.ErrorCode));
        // A record of the caller's open run takes its one submission: refused, the run is closed with the refusal's
        // code. A record that names no open run of the caller's (or comes too late) changes nothing.
        var closes = fault is not ("unknown run" or "another player's run" or "submitted long after its end"
            or "left for a newer run" or "second submission");
        Assert.Equal(openBefore - (closes ? 1 : 0), await Runs.CountAsync(RunStatus.Open));
        Assert.Equal(refusedBefore + (closes ? 1 : 0), await Runs.CountAsync(RunStatus.Refused));
        if (closes)
            Assert.Equal((RunStatus.Refused, error), ((await Runs.GetAsync(runId))!.Status, (await Runs.GetAsync(runId))!.Refusal));
        Assert.Equal(verifiedBefore, await Runs.CountAsync(RunStatus.Verified));
        var version = _s.Server.Services.GetRequiredService<Volleo.Server.Leaderboards.TournamentService>().CurrentPeriod(_s.Time.GetUtcNow()).Version;
        Assert.Equal(expectVerified, await Runs.BestVerifiedAsync(id, "PlayerScore", version) is { } b ? (int)b : null);
        // No score beyond the verified run's: the server put that one on the boards of its period, nothing else.
        Assert.Equal(expectVerified is { } v ? [("PlayerScore", v), ("PlayerScoreDaily", v), ("PlayerScoreMonthly", v)] : [],
            (await _s.Store.GetStatisticsAsync(id)).Select(r => (r.Name, r.Value)).OrderBy(r => r.Name, StringComparer.Ordinal));
    }

    /// <summary>Buys another entry for a player whose entry's runs are used up.</summary>
    internal static async Task EnrolAgainAsync(TestServer s, string ticket, string id)
    {
        await s.Store.CreditAsync(id, "DVL", 10, "seed", s.Time.GetUtcNow());
        var reply = await s.ExecuteAsync(ticket, "enrollTournament");
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
    }

    [Fact]
    public async Task A_run_with_recalls_is_verified_with_them()
    {
        var (t, id) = await EnrolledAsync("recaller");
        // The server draws the board's seed; on some boards no volley lasts long enough to be recalled, so start
        // again (a new entry, whose start abandons the old run) until one has recalls.
        var (runId, seed, _) = await StartAsync(_s, t);
        var live = HeadlessRun.Play(seed, "aim", runId, recallEvery: 2);
        for (var attempt = 0; attempt < 20 && live.Record.Recalls.Count == 0; attempt++)
        {
            await EnrolAgainAsync(_s, t, id);
            (runId, seed, _) = await StartAsync(_s, t);
            live = HeadlessRun.Play(seed, "aim", runId, recallEvery: 2);
        }
        Assert.NotEmpty(live.Record.Recalls);
        _s.Time.Advance(TimeSpan.FromSeconds(121));
        Assert.Equal(live.Record.Score, VerifiedScore(await SubmitAsync(_s, t, live.Record)));
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(3, -2f)]
    [InlineData(10, 0.5f)]
    public async Task A_record_with_one_shot_turned_is_taken_only_at_the_score_its_replay_reaches(int shot, float degrees)
    {
        var (t, _) = await EnrolledAsync("turner");
        var (runId, seed, _) = await StartAsync(_s, t);
        var record = BotRecord(seed, runId);
        var s = record.Shots[shot];
        var r = degrees * MathF.PI / 180f;
        record.Shots[shot] = s with { X = s.X * MathF.Cos(r) - s.Y * MathF.Sin(r), Y = s.X * MathF.Sin(r) + s.Y * MathF.Cos(r) };
        var replay = RunReplay.Replay(seed, record.Shots);
        _s.Time.Advance(TimeSpan.FromSeconds(121));

        var reply = await SubmitAsync(_s, t, record);

        if (replay.Refused || replay.Score != record.Score)
            Assert.Contains(reply.Error, new[] { "ShotNotExpected", "ShotAimRefused", "ScoreNotReached" });
        else
            Assert.Equal(record.Score, VerifiedScore(reply));
    }

    [Fact]
    public async Task Many_submissions_of_one_run_at_once_are_verified_once()
    {
        var (t, id) = await EnrolledAsync("eager");
        var (runId, seed, _) = await StartAsync(_s, t);
        var record = BotRecord(seed, runId);
        _s.Time.Advance(TimeSpan.FromSeconds(121));
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => SubmitAsync(_s, t, record)));
        Assert.Single(replies, r => r.Status == HttpStatusCode.OK);
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal("RunAlreadySubmitted", r.Error));
        Assert.Equal(1, await Runs.CountAsync(RunStatus.Verified));
    }

    [Fact]
    public async Task Fifty_submissions_at_once_are_all_verified()
    {
        var players = new List<(string Ticket, RunRecord Record)>();
        for (var i = 0; i < 50; i++)
        {
            var (t, _) = await EnrolledAsync("many" + i.ToString(CultureInfo.InvariantCulture));
            var (runId, seed, _) = await StartAsync(_s, t);
            players.Add((t, new RunRecord { RunId = runId, Seed = seed }));
        }
        // The records are made side by side, as fifty players would play.
        var records = players.AsParallel().Select(p => (p.Ticket, Record: BotRecord(p.Record.Seed!.Value, p.Record.RunId))).ToList();
        _s.Time.Advance(TimeSpan.FromSeconds(121));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var replies = await Task.WhenAll(records.Select(p => SubmitAsync(_s, p.Ticket, p.Record)));
        // A figure for the notes, not a limit: the answers' time for the whole burst.
        output.WriteLine($"50 submissions verified in {clock.Elapsed.TotalMilliseconds:0} ms on {_s.Server.Services.GetRequiredService<RunVerifier>().Workers} replay workers");

        Assert.All(replies.Zip(records), x => Assert.Equal(x.Second.Record.Score, VerifiedScore(x.First)));
        Assert.Equal(50, await Runs.CountAsync(RunStatus.Verified));
    }

    [Fact]
    public async Task A_flood_beyond_the_queue_is_refused_as_busy_and_other_requests_are_still_answered()
    {
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["TournamentRuns:Workers"] = "1",
            ["TournamentRuns:QueueLength"] = "2",
        });
        var players = new List<(string Ticket, RunRecord Record)>();
        for (var i = 0; i < 12; i++)
        {
            var (t, _) = await EnrolledAsync("flood" + i.ToString(CultureInfo.InvariantCulture), s);
            var (runId, seed, _) = await StartAsync(s, t);
            players.Add((t, BotRecord(seed, runId)));
        }
        s.Time.Advance(TimeSpan.FromSeconds(121));

        var flood = players.Select(p => SubmitAsync(s, p.Ticket, p.Record)).ToArray();
        var balance = await s.BalanceAsync(players[0].Ticket, "DVL");
        var replies = await Task.WhenAll(flood);

        Assert.Equal(0, balance);
        var busy = replies.Where(r => r.Error == "RunVerifierBusy").ToList();
        Assert.NotEmpty(busy);
        Assert.All(busy, r => Assert.Equal((HttpStatusCode.TooManyRequests, RunErrors.VerifierBusyCode), (r.Status, r.ErrorCode)));
        Assert.All(replies.Where(r => r.Error is null), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // A refused submission stored nothing: its run is still open and can be submitted again.
        var verified = await s.Server.Services.GetRequiredService<RunStorage>().CountAsync(RunStatus.Verified);
        Assert.Equal(replies.Count(r => r.Error is null), verified);
        var retry = players[Array.FindIndex(replies, r => r.Error == "RunVerifierBusy")];
        Assert.Equal(retry.Record.Score, VerifiedScore(await SubmitAsync(s, retry.Ticket, retry.Record)));
    }
}
