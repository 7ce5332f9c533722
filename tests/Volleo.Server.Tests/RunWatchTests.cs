using Corvane.Volleo;
using System.Net;
using System.Text.Json;
using Volleo.Board.Runs;
using Volleo.Contracts;

namespace Volleo.Server.Tests;

/// <summary>
/// "watchRun": the record behind a leaderboard row, for any signed-in player to watch. The record replayed with the
/// game's code ends on the row's score; only the run behind a row is answered, never a player's other runs.
/// </summary>
public sealed class RunWatchTests : IAsyncLifetime
{
    private TestServer _s = null!;

    public async Task InitializeAsync() => _s = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _s.DisposeAsync();

    private async Task<string> EnrolledAsync(string name)
    {
        var (t, id) = await _s.LoginAsync("device-" + name);
        await _s.Store.CreditAsync(id, "DVL", 20, "seed", _s.Time.GetUtcNow());
        return t;
    }

    /// <summary>Plays one run: the bot's whole record on the server's seed, or only its first shots; a build that
    /// names no layout is given (and plays) the first.</summary>
    private async Task<(long RunId, int Score)> PlayAsync(string ticket, int? shots = null, bool namesLayout = true)
    {
        Assert.Equal(HttpStatusCode.OK, (await _s.ExecuteAsync(ticket, "enrollTournament")).Status);
        var start = await _s.ExecuteAsync(ticket, "startTournamentRun", namesLayout ? new { layout = BoardLayout.Current } : null);
        using var ticketData = JsonDocument.Parse(start.Result.GetProperty("data").GetString()!);
        var runId = ticketData.RootElement.GetProperty("runId").GetInt64();
        var seed = ticketData.RootElement.GetProperty("seed").GetInt32();
        var layout = ticketData.RootElement.GetProperty("layout").GetInt32();
        Assert.Equal(namesLayout ? BoardLayout.Current : BoardLayout.Shifted, layout);
        var record = RunTests.BotRecord(seed, runId, layout);
        if (shots is { } n)
        {
            record.Shots = record.Shots.Take(n).ToList();
            record.Score = RunReplay.Replay(seed, record.Shots, layout: layout).Score;
        }
        _s.Time.Advance(TimeSpan.FromSeconds(121));
        var reply = await _s.ExecuteAsync(ticket, "submitTournamentRun", JsonDocument.Parse(record.ToJson(withSeed: false)).RootElement.Clone());
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
        return (runId, record.Score);
    }

    private Task<WireReply> WatchAsync(string ticket, string board, int position, string? period = null) =>
        _s.ExecuteAsync(ticket, ServerFunctionNames.WatchRun, period is null ? new { board, position } : new { board, position, period });

    private async Task<List<(string Id, int Value)>> RowsAsync(string ticket, string board)
    {
        var reply = await _s.PostAsync("GetLeaderboard", new { StatisticName = board, StartPosition = 0, MaxResultsCount = 50 }, ticket);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Data.GetProperty("Leaderboard").EnumerateArray()
            .Select(e => (e.GetProperty("PlayFabId").GetString()!, e.GetProperty("StatValue").GetInt32())).ToList();
    }

    [Fact]
    public async Task Each_row_answers_its_players_best_run_which_replays_to_the_rows_score_and_no_other_run_is_reachable()
    {
        var alice = await EnrolledAsync("alice");
        var bob = await EnrolledAsync("bob");
        var (aliceRun, aliceScore) = await PlayAsync(alice, namesLayout: false); // an older build: the first layout
        var (bobLow, bobLowScore) = await PlayAsync(bob, shots: 2);
        var (bobBest, bobScore) = await PlayAsync(bob);
        Assert.True(bobLowScore < bobScore, $"{bobLowScore} / {bobScore}");
        var (watcher, _) = await _s.LoginAsync("device-watcher");
        var ids = new Dictionary<long, int> { [aliceRun] = aliceScore, [bobBest] = bobScore };

        foreach (var board in new[] { "PlayerScore", "PlayerScoreDaily", "PlayerScoreMonthly" })
        {
            var rows = await RowsAsync(watcher, board);
            Assert.Equal(2, rows.Count);
            var seen = new List<long>();
            for (var position = 0; position < rows.Count; position++)
            {
                var reply = await WatchAsync(watcher, board, position);
                Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
                Assert.Equal("watchRun", reply.Result.GetProperty("type").GetString());
                var record = RunRecord.Parse(reply.Result.GetProperty("data").GetString()!);
                Assert.Equal(rows[position].Value, record.Score);
                Assert.True(ids.TryGetValue(record.RunId, out var verified), $"run {record.RunId} is behind no row");
                Assert.Equal(verified, record.Score);
                // The record is the whole run on its own board: the game's own replay of it ends on the row's score.
                Assert.Equal(record.RunId == aliceRun ? BoardLayout.Shifted : BoardLayout.Current, BoardLayout.Of(record));
                Assert.Equal(rows[position].Value,
                    RunReplay.Replay(record.Seed!.Value, record.Shots, recalls: record.Recalls, layout: BoardLayout.Of(record)).Score);
                seen.Add(record.RunId);
            }
            Assert.DoesNotContain(bobLow, seen);
            // Below the last row there is nothing to watch, and the refusal says nothing of anyone.
            var past = await WatchAsync(watcher, board, rows.Count);
            Assert.Equal(HttpStatusCode.NotFound, past.Status);
            Assert.Equal("RunNotWatchable", past.Error);
            Assert.DoesNotContain("shots", past.Text);
        }
    }

    [Fact]
    public async Task A_row_without_a_kept_run_and_the_rows_of_another_period_are_refused_and_the_last_period_still_answers()
    {
        var alice = await EnrolledAsync("alice");
        var (aliceRun, aliceScore) = await PlayAsync(alice, namesLayout: false); // an older build: the first layout
        // Carol's row is backed by a verified score, but no record of hers is kept: nothing of hers is answered.
        var (carol, carolId) = await _s.LoginAsync("device-carol");
        await _s.GrantVerifiedRunAsync(carolId, aliceScore + 50);
        var post = await _s.PostAsync("UpdatePlayerStatistics",
            new { Statistics = new[] { new { StatisticName = "PlayerScore", Value = aliceScore + 50 } } }, carol);
        Assert.True(post.Status == HttpStatusCode.OK, post.Text);
        var (watcher, _) = await _s.LoginAsync("device-watcher");
        var first = await WatchAsync(watcher, "PlayerScore", 0);
        Assert.Equal(HttpStatusCode.NotFound, first.Status);
        Assert.Equal("RunNotWatchable", first.Error);
        Assert.Equal(aliceRun, RunRecord.Parse((await WatchAsync(watcher, "PlayerScore", 1)).Result.GetProperty("data").GetString()!).RunId);

        // The last period is empty; after the weekly reset Alice's run is the last period's and no longer the current's.
        Assert.Equal(HttpStatusCode.NotFound, (await WatchAsync(watcher, "PlayerScore", 1, WatchPeriods.Last)).Status);
        _s.Time.Advance(TimeSpan.FromDays(7));
        (watcher, _) = await _s.LoginAsync("device-watcher");
        Assert.Equal(HttpStatusCode.NotFound, (await WatchAsync(watcher, "PlayerScore", 0)).Status);
        var last = await WatchAsync(watcher, "PlayerScore", 1, WatchPeriods.Last);
        Assert.True(last.Status == HttpStatusCode.OK, last.Text);
        Assert.Equal(aliceRun, RunRecord.Parse(last.Result.GetProperty("data").GetString()!).RunId);
    }

    private Task<WireReply> WatchSharedAsync(string ticket, long runId) =>
        _s.ExecuteAsync(ticket, ServerFunctionNames.WatchSharedRun, new { runId });

    private static void AssertRefused(WireReply reply)
    {
        Assert.Equal(HttpStatusCode.NotFound, reply.Status);
        Assert.Equal("RunNotWatchable", reply.Error);
        Assert.DoesNotContain("shots", reply.Text);
        Assert.DoesNotContain("seed", reply.Text);
    }

    [Fact]
    public async Task A_shared_run_id_answers_the_record_only_while_the_run_stands_behind_a_row()
    {
        var alice = await EnrolledAsync("alice");
        var bob = await EnrolledAsync("bob");
        var (aliceRun, aliceScore) = await PlayAsync(alice, namesLayout: false); // an older build: the first layout
        var (bobLow, bobLowScore) = await PlayAsync(bob, shots: 2);
        var (bobBest, bobScore) = await PlayAsync(bob);
        Assert.True(bobLowScore < bobScore, $"{bobLowScore} / {bobScore}");
        var (watcher, _) = await _s.LoginAsync("device-watcher");

        foreach (var (runId, score) in new[] { (aliceRun, aliceScore), (bobBest, bobScore) })
        {
            var reply = await WatchSharedAsync(watcher, runId);
            Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
            Assert.Equal(ServerFunctionNames.WatchSharedRun, reply.Result.GetProperty("type").GetString());
            var record = RunRecord.Parse(reply.Result.GetProperty("data").GetString()!);
            Assert.Equal(runId, record.RunId);
            Assert.Equal(score, record.Score);
            Assert.Equal(runId == aliceRun ? BoardLayout.Shifted : BoardLayout.Current, BoardLayout.Of(record));
            Assert.Equal(score, RunReplay.Replay(record.Seed!.Value, record.Shots, recalls: record.Recalls, layout: BoardLayout.Of(record)).Score);
        }

        // Bob's lower run is verified and kept, but no row stands on it; unknown and impossible ids are refused alike.
        var unknown = Math.Max(aliceRun, bobBest) + 1000;
        foreach (var refused in new[] { bobLow, unknown, 0, -1 })
            AssertRefused(await WatchSharedAsync(watcher, refused));

        // After the weekly reset the run stands behind a row of the last period (and of the month's) and still answers;
        // once every board's last period has passed it no longer does.
        _s.Time.Advance(TimeSpan.FromDays(7));
        (watcher, _) = await _s.LoginAsync("device-watcher");
        Assert.Equal(aliceRun, RunRecord.Parse((await WatchSharedAsync(watcher, aliceRun)).Result.GetProperty("data").GetString()!).RunId);
        _s.Time.Advance(TimeSpan.FromDays(62));
        (watcher, _) = await _s.LoginAsync("device-watcher");
        AssertRefused(await WatchSharedAsync(watcher, aliceRun));
    }

    [Theory]
    [InlineData("PlayerLevel", 0, null, "is not a tournament board")]
    [InlineData("NoSuchBoard", 0, null, "is not a tournament board")]
    [InlineData("PlayerScore", -1, null, "position")]
    [InlineData("PlayerScore", 0, "next", "period")]
    public async Task Bad_arguments_are_refused_as_invalid(string board, int position, string? period, string message)
    {
        var alice = await EnrolledAsync("alice");
        await PlayAsync(alice);
        var reply = await WatchAsync(alice, board, position, period);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal("InvalidParams", reply.Error);
        Assert.Contains(message, reply.Text);
    }
}
