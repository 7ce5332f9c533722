using Volleo.Contracts;
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Corvane.Volleo;
using Volleo.Board.Bots;
using Volleo.Board.Runs;
using Volleo.Server.Games;
using Volleo.Server.Hosting;
using Volleo.Server.Runs;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>
/// Normal games verified by the server before it pays for them: a game is issued with a seed, its record (made here by
/// the game's own bot without a window) is replayed with the game's code, and only a game that the replay loses in the
/// same turn pays the level reward, once, and counts in the player's play history.
/// </summary>
public sealed class GameTests : IAsyncLifetime
{
    /// <summary>Boards of short bot games: the server issues them in this order.</summary>
    private static readonly int[] Seeds = [2, 3, 4, 2, 3, 4, 2, 3, 4, 2, 3, 4];

    private sealed class SeedSequence(IEnumerable<int> seeds) : RunSeeds
    {
        private readonly ConcurrentQueue<int> _seeds = new(seeds);
        public override int Next() => _seeds.TryDequeue(out var s) ? s : 2;
    }

    /// <summary>Counts what it is told.</summary>
    private sealed class CountingObserver : IPlayObserver
    {
        public ConcurrentQueue<(string Player, int Games)> Told { get; } = new();

        public Task GameVerifiedAsync(string playerId, int verifiedGames, DateTimeOffset now)
        {
            Told.Enqueue((playerId, verifiedGames));
            return Task.CompletedTask;
        }
    }

    private sealed class FailingObserver : IPlayObserver
    {
        public int Calls;

        public Task GameVerifiedAsync(string playerId, int verifiedGames, DateTimeOffset now)
        {
            Interlocked.Increment(ref Calls);
            throw new InvalidOperationException("this observer always fails");
        }
    }

    private TestServer _s = null!;
    private readonly CountingObserver _observer = new();
    private readonly FailingObserver _failing = new();

    public async Task InitializeAsync() => _s = await StartAsync();

    /// <summary>The bots aim faster than people, so every game of theirs would be flagged: these tests judge no game's
    /// pace unless they say so (the flagged case below turns the ranges back on).</summary>
    private static Dictionary<string, string?> Judging(IDictionary<string, string?>? settings, bool judgePace)
    {
        var all = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>());
        if (!judgePace) all.TryAdd("HumanPlay:MinShotsToJudge", "1000000");
        return all;
    }

    private Task<TestServer> StartAsync(IDictionary<string, string?>? settings = null, bool judgePace = false) =>
        TestServer.StartAsync(Judging(settings, judgePace), services =>
        {
            services.AddSingleton<RunSeeds>(new SeedSequence(Seeds));
            // The failing one first: it must not keep the other from being told.
            services.AddSingleton<IPlayObserver>(_failing);
            services.AddSingleton<IPlayObserver>(_observer);
        });

    public async Task DisposeAsync() => await _s.DisposeAsync();

    private static readonly ConcurrentDictionary<int, HeadlessGame.Outcome> Recorded = new();

    /// <summary>The bot's game on a seed (the same seed always gives the same game).</summary>
    private static HeadlessGame.Outcome BotGame(int seed) => Recorded.GetOrAdd(seed, s => HeadlessGame.Play(s, "aim"));

    private static RunRecord Record(int seed, long gameId)
    {
        var r = BotGame(seed).Record;
        return new RunRecord { RunId = gameId, Score = r.Score, Shots = [.. r.Shots], Recalls = [.. r.Recalls] };
    }

    private static async Task<(long GameId, int Seed, float MaxDuration)> StartGameAsync(TestServer s, string ticket)
    {
        var reply = await s.ExecuteAsync(ticket, "startGame", new { layout = Corvane.Volleo.BoardLayout.Current });
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
        Assert.Equal("startGame", reply.Result.GetProperty("type").GetString());
        using var data = JsonDocument.Parse(reply.Result.GetProperty("data").GetString()!);
        var d = data.RootElement;
        return (d.GetProperty("gameId").GetInt64(), d.GetProperty("seed").GetInt32(), d.GetProperty("maxDuration").GetSingle());
    }

    private static Task<WireReply> FinishAsync(TestServer s, string ticket, string json) =>
        s.ExecuteAsync(ticket, "finishGame", JsonDocument.Parse(json).RootElement.Clone());

    private static Task<WireReply> FinishAsync(TestServer s, string ticket, RunRecord record) =>
        FinishAsync(s, ticket, record.ToJson(withSeed: false));

    private static JsonElement Verified(WireReply reply)
    {
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
        Assert.True(reply.Result.GetProperty("success").GetBoolean());
        using var data = JsonDocument.Parse(reply.Result.GetProperty("data").GetString()!);
        return data.RootElement.Clone();
    }

    /// <summary>Lets as much time pass on the server's clock as the game took at normal speed.</summary>
    private static void PlayTime(TestServer s, int seed) => s.Time.Advance(TimeSpan.FromSeconds(BotGame(seed).PlayedSeconds + 1));

    private GameStorage Games(TestServer? s = null) => (s ?? _s).Server.Services.GetRequiredService<GameStorage>();
    private IPlayHistory History(TestServer? s = null) => (s ?? _s).Server.Services.GetRequiredService<IPlayHistory>();

    private async Task<int> LevelRewardRowsAsync(string playerId) =>
        (await _s.Store.GetLedgerAsync(playerId, "DVL")).Count(e => e.Reason == "Level Reward");

    [Fact]
    public async Task A_bot_game_with_the_servers_seed_is_verified_and_pays_exactly_one_token_once()
    {
        var (t, id) = await _s.LoginAsync("device-bot");
        var (gameId, seed, max) = await StartGameAsync(_s, t);
        Assert.Equal((2, 3600f), (seed, max));
        var record = Record(seed, gameId);
        Assert.True(record.Score > 1 && record.Shots.Count > 0);
        PlayTime(_s, seed);

        var reply = Verified(await FinishAsync(_s, t, record));
        Assert.Equal((gameId, record.Score, 1, record.Score),
            (reply.GetProperty("gameId").GetInt64(), reply.GetProperty("score").GetInt32(), reply.GetProperty("reward").GetInt32(),
                reply.GetProperty("best").GetInt32()));
        Assert.Equal(1, await _s.BalanceAsync(t, "DVL"));
        Assert.Equal([(1L, 1L)], (await _s.Store.GetLedgerAsync(id, "DVL")).Select(e => (e.Delta, e.BalanceAfter)));
        Assert.Equal(1, await LevelRewardRowsAsync(id));

        // The game's row keeps the verified score and the figures (this class judges no pace: see the flagged case).
        var row = (await Games().GetAsync(gameId))!;
        Assert.Equal((GameStatus.Verified, record.Score, 1), (row.Status, row.Score, row.Reward));
        Assert.Equal(record.Score, await Games().BestAsync(id));
        Assert.Equal(1, await History().VerifiedGamesAsync(id));
        Assert.Equal([(id, 1)], _observer.Told);
        Assert.Equal(1, _failing.Calls);

        // The same record again earns nothing more and tells nobody.
        _s.Time.Advance(TimeSpan.FromMinutes(1));
        var again = await FinishAsync(_s, t, record);
        Assert.Equal((HttpStatusCode.BadRequest, "GameAlreadySubmitted", GameErrors.GameAlreadySubmittedCode), (again.Status, again.Error, again.ErrorCode));
        Assert.Equal(1, await _s.BalanceAsync(t, "DVL"));
        Assert.Equal(1, await History().VerifiedGamesAsync(id));
        Assert.Single(_observer.Told);
    }

    /// <summary>
    /// A game is verified on the board layout it was issued on, whatever its record says: a build that names no layout
    /// (one from before layouts were named) is issued the first and paid for a game played on it; asking for a layout
    /// beyond the newest is issued the newest, and a record played on another layout than the issued one earns
    /// nothing.
    /// </summary>
    [Fact]
    public async Task Each_game_is_verified_on_the_board_layout_it_was_issued_on()
    {
        async Task<(string Ticket, string Id, GameTicketData Data)> StartAsync(string device, object? args)
        {
            var (t, id) = await _s.LoginAsync(device);
            var reply = await _s.ExecuteAsync(t, "startGame", args);
            Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
            var data = JsonSerializer.Deserialize(reply.Result.GetProperty("data").GetString()!, FunctionJson.Default.GameTicketData)!;
            return (t, id, data);
        }
        RunRecord Submitted(HeadlessGame.Outcome played, GameTicketData ticket, int claimedLayout) => new()
        {
            RunId = ticket.gameId, Seed = ticket.seed, Layout = claimedLayout, Score = played.Record.Score,
            Shots = [.. played.Record.Shots], Recalls = [.. played.Record.Recalls],
        };

        var old = await StartAsync("device-old-build", null);
        Assert.Equal(BoardLayout.Shifted, old.Data.layout);
        var onFirst = HeadlessGame.Play(old.Data.seed, "aim", layout: BoardLayout.Shifted);
        // The bot's game differs between the layouts: the record of one is not a game of the other.
        var elsewhere = RunReplay.ReplayGame(old.Data.seed, onFirst.Record.Shots, onFirst.Record.Recalls, old.Data.maxDuration,
            BoardLayout.Centred);
        Assert.True(elsewhere.Refused || elsewhere.Score != onFirst.Record.Score);
        _s.Time.Advance(TimeSpan.FromSeconds(onFirst.PlayedSeconds + 1));
        var paid = Verified(await FinishAsync(_s, old.Ticket, Submitted(onFirst, old.Data, claimedLayout: BoardLayout.Centred).ToJson()));
        Assert.Equal((onFirst.Record.Score, 1), (paid.GetProperty("score").GetInt32(), paid.GetProperty("reward").GetInt32()));
        Assert.Equal(BoardLayout.Shifted, (await Games().GetAsync(old.Data.gameId))!.Layout);

        var ahead = await StartAsync("device-from-the-future", new { layout = 99 });
        Assert.Equal(BoardLayout.Current, ahead.Data.layout);
        Assert.Equal(BoardLayout.Current, (await Games().GetAsync(ahead.Data.gameId))!.Layout);
        var wrongBoard = HeadlessGame.Play(ahead.Data.seed, "aim", layout: BoardLayout.Shifted);
        var replayed = RunReplay.ReplayGame(ahead.Data.seed, wrongBoard.Record.Shots, wrongBoard.Record.Recalls, ahead.Data.maxDuration,
            BoardLayout.Current);
        Assert.True(replayed.Refused || replayed.Score != wrongBoard.Record.Score);
        _s.Time.Advance(TimeSpan.FromSeconds(wrongBoard.PlayedSeconds + 1));
        var refused = await FinishAsync(_s, ahead.Ticket, Submitted(wrongBoard, ahead.Data, claimedLayout: BoardLayout.Shifted).ToJson());
        Assert.NotEqual(HttpStatusCode.OK, refused.Status);
        Assert.Equal(0, await _s.BalanceAsync(ahead.Ticket, "DVL"));
        Assert.Equal(GameStatus.Refused, (await Games().GetAsync(ahead.Data.gameId))!.Status);
    }

    /// <summary>How a bad submission is made (for the caller's open game on seed 2), and the error it gets.</summary>
    public static TheoryData<string, string, int> BadSubmissions => new()
    {
        { "forged direction", "ShotAimRefused", GameErrors.ShotAimRefusedCode },
        { "forged time", "ShotNotExpected", GameErrors.ShotNotExpectedCode },
        { "a shot after the loss", "ShotNotExpected", GameErrors.ShotNotExpectedCode },
        { "record of another seed", "", 0 },
        { "raised score", "ScoreNotReached", GameErrors.ScoreNotReachedCode },
        { "lowered score", "ScoreNotReached", GameErrors.ScoreNotReachedCode },
        { "shots cut short", "ScoreNotReached", GameErrors.ScoreNotReachedCode },
        { "no shots", "ScoreNotReached", GameErrors.ScoreNotReachedCode },
        { "too soon after the start", "GameTooFast", GameErrors.GameTooFastCode },
        { "times out of order", "ShotTimesOutOfOrder", GameErrors.ShotTimesOutOfOrderCode },
        { "NaN direction", "NonFiniteNumber", GameErrors.NonFiniteNumberCode },
        { "a shot past the longest game", "GameTooLong", GameErrors.GameTooLongCode },
        { "a negative time", "ShotOutsideGame", GameErrors.ShotOutsideGameCode },
        { "too many shots", "TooManyShots", GameErrors.TooManyShotsCode },
    };

    [Theory]
    [MemberData(nameof(BadSubmissions))]
    public async Task A_bad_submission_earns_nothing_and_uses_up_the_game(string how, string error, int code)
    {
        var (t, id) = await _s.LoginAsync("device-" + how.Replace(' ', '-'));
        var (gameId, seed, _) = await StartGameAsync(_s, t);
        var good = Record(seed, gameId);
        var bad = Record(seed, gameId);
        var json = (string?)null;
        switch (how)
        {
            case "forged direction": bad.Shots[1] = bad.Shots[1] with { X = 0.9999f, Y = 0.0141f }; break;
            // While the first volley is still in flight.
            case "forged time": bad.Shots[1] = bad.Shots[1] with { T = bad.Shots[0].T + 0.04 }; break;
            case "a shot after the loss": bad.Shots.Add(bad.Shots[^1] with { T = BotGame(seed).PlayedSeconds + 5 }); break;
            case "record of another seed":
                var other = Record(3, gameId);
                Assert.NotEqual(other.ToJson(false), good.ToJson(false));
                bad = other;
                break;
            case "raised score": bad.Score++; break;
            case "lowered score": bad.Score--; break;
            case "shots cut short": bad.Shots.RemoveAt(bad.Shots.Count - 1); break;
            case "no shots": bad.Shots.Clear(); break;
            case "times out of order": (bad.Shots[1], bad.Shots[2]) = (bad.Shots[2], bad.Shots[1]); break;
            case "NaN direction":
                json = good.ToJson(false).Replace("\"x\":" + RunRecord.Float(good.Shots[0].X), "\"x\":\"NaN\"", StringComparison.Ordinal);
                break;
            case "a shot past the longest game": bad.Shots.Add(bad.Shots[^1] with { T = 3600.5 }); break;
            case "a negative time": bad.Shots.Insert(0, bad.Shots[0] with { T = -1 }); break;
            case "too many shots":
                bad.Shots = [.. Enumerable.Range(0, 1201).Select(i => new RunShot(i + 1, 0f, 1f))];
                break;
        }
        if (how != "too soon after the start") PlayTime(_s, seed);

        var reply = await FinishAsync(_s, t, json ?? bad.ToJson(false));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        if (code != 0) Assert.Equal((error, code), (reply.Error, reply.ErrorCode));
        Assert.Equal(0, await _s.BalanceAsync(t, "DVL"));
        Assert.Equal(0, await LevelRewardRowsAsync(id));
        Assert.Equal(0, await History().VerifiedGamesAsync(id));
        Assert.Null(await Games().BestAsync(id));
        Assert.Empty(_observer.Told);
        Assert.Equal(GameStatus.Refused, (await Games().GetAsync(gameId))!.Status);

        // The game had its one submission: the honest record of it is not taken after a bad one.
        PlayTime(_s, seed);
        var honest = await FinishAsync(_s, t, good);
        Assert.Equal(("GameAlreadySubmitted", GameErrors.GameAlreadySubmittedCode), (honest.Error, honest.ErrorCode));
        Assert.Equal(0, await _s.BalanceAsync(t, "DVL"));
    }

    [Fact]
    public async Task Another_players_game_an_unknown_game_and_a_game_left_for_a_newer_one_earn_nothing_and_change_nothing()
    {
        var (owner, ownerId) = await _s.LoginAsync("device-owner");
        var (thief, thiefId) = await _s.LoginAsync("device-thief");
        var (gameId, seed, _) = await StartGameAsync(_s, owner);
        PlayTime(_s, seed);

        var stolen = await FinishAsync(_s, thief, Record(seed, gameId));
        Assert.Equal((HttpStatusCode.Forbidden, "NotYourGame", GameErrors.NotYourGameCode), (stolen.Status, stolen.Error, stolen.ErrorCode));
        var unknown = await FinishAsync(_s, thief, Record(seed, gameId + 1000));
        Assert.Equal(("UnknownGame", GameErrors.UnknownGameCode), (unknown.Error, unknown.ErrorCode));
        var nameless = await FinishAsync(_s, thief, """{"score":3,"shots":[]}""");
        Assert.Equal(("InvalidGameRecord", GameErrors.InvalidGameRecordCode), (nameless.Error, nameless.ErrorCode));
        Assert.Equal(0, await _s.BalanceAsync(thief, "DVL"));
        Assert.Equal(0, await History().VerifiedGamesAsync(thiefId));
        // The owner's game is untouched by the attempts and still pays its owner.
        Assert.Equal(GameStatus.Open, (await Games().GetAsync(gameId))!.Status);
        Verified(await FinishAsync(_s, owner, Record(seed, gameId)));
        Assert.Equal(1, await _s.BalanceAsync(owner, "DVL"));

        // A new start leaves the open game: its record is refused as no longer open.
        var (first, firstSeed, _) = await StartGameAsync(_s, owner);
        var (second, _, _) = await StartGameAsync(_s, owner);
        Assert.True(second > first);
        PlayTime(_s, firstSeed);
        var left = await FinishAsync(_s, owner, Record(firstSeed, first));
        Assert.Equal(("GameNotOpen", GameErrors.GameNotOpenCode), (left.Error, left.ErrorCode));
        Assert.Equal(1, await _s.BalanceAsync(owner, "DVL"));
        Assert.Equal(1, await History().VerifiedGamesAsync(ownerId));
        Assert.Equal([(ownerId, 1)], _observer.Told);
    }

    [Fact]
    public async Task A_game_longer_than_the_longest_verified_game_earns_nothing()
    {
        // A longest game of 8 game seconds: the bot's game on seed 2 lasts longer.
        await using var s = await StartAsync(new Dictionary<string, string?> { ["Games:MaxDurationSeconds"] = "8" });
        var (t, id) = await s.LoginAsync("device-long");
        var (gameId, seed, max) = await StartGameAsync(s, t);
        Assert.Equal(8f, max);
        Assert.True(BotGame(seed).PlayedSeconds > 8);
        PlayTime(s, seed);
        var whole = await FinishAsync(s, t, Record(seed, gameId));
        Assert.Equal(("GameTooLong", GameErrors.GameTooLongCode), (whole.Error, whole.ErrorCode));

        // Only the shots inside the longest length, with the score claimed: the replay reaches the end of the longest
        // game without a loss.
        var (next, nextSeed, _) = await StartGameAsync(s, t);
        var cut = Record(nextSeed, next);
        cut.Shots = [.. cut.Shots.Where(x => x.T < 8)];
        PlayTime(s, nextSeed);
        var truncated = await FinishAsync(s, t, cut);
        Assert.Equal(("GameTooLong", GameErrors.GameTooLongCode), (truncated.Error, truncated.ErrorCode));
        Assert.Equal(0, await s.BalanceAsync(t, "DVL"));
        Assert.Equal(0, await History(s).VerifiedGamesAsync(id));
    }

    [Fact]
    public async Task The_client_can_no_longer_pay_itself_the_level_reward()
    {
        var (t, id) = await _s.LoginAsync("device-client-paid");
        var reply = await _s.ExecuteAsync(t, "UpdateBalance", new { amount = 1, type = "Level Reward", symbol = "DVL" });
        Assert.Equal((HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001), (reply.Status, reply.Error, reply.ErrorCode));
        Assert.Contains("'Level Reward' is not paid through UpdateBalance", reply.Text, StringComparison.Ordinal);
        Assert.Equal(0, await _s.BalanceAsync(t, "DVL"));
        Assert.Empty(await _s.Store.GetLedgerAsync(id, "DVL"));
    }

    [Fact]
    public void The_level_reward_is_paid_by_finishGame_at_most_once_per_five_seconds_and_100_times_a_day()
    {
        var rule = _s.Server.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<RewardPolicyOptions>>().Value.Reasons["Level Reward"];
        Assert.Equal(("finishGame", "DVL", 1L, 1L, TimeSpan.FromSeconds(5), 100, 100L),
            (rule.Function, rule.Symbol, rule.MinAmount, rule.MaxAmount, rule.MinInterval, rule.MaxClaimsPerDay, rule.MaxAmountPerDay));
    }

    [Fact]
    public async Task The_daily_cap_of_the_level_reward_holds_verified_games_count_all_the_same()
    {
        await using var s = await StartAsync(new Dictionary<string, string?> { ["RewardPolicy:Reasons:Level Reward:MaxClaimsPerDay"] = "2" });
        var (t, id) = await s.LoginAsync("device-daily");
        async Task<int> PlayOne()
        {
            var (gameId, seed, _) = await StartGameAsync(s, t);
            PlayTime(s, seed);
            return Verified(await FinishAsync(s, t, Record(seed, gameId))).GetProperty("reward").GetInt32();
        }
        var rewards = new List<int> { await PlayOne(), await PlayOne(), await PlayOne() };
        Assert.Equal([1, 1, 0], rewards);
        Assert.Equal(2, await s.BalanceAsync(t, "DVL"));
        Assert.Equal(3, await History(s).VerifiedGamesAsync(id));
        Assert.Equal([1, 2, 3], _observer.Told.Select(x => x.Games));

        // The next UTC day pays again.
        s.Time.Advance(TimeSpan.FromDays(1));
        (t, _) = await s.LoginAsync("device-daily");
        Assert.Equal(1, await PlayOne());
        Assert.Equal(3, await s.BalanceAsync(t, "DVL"));
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    [Fact]
    public async Task The_play_history_counts_each_players_verified_games()
    {
        Assert.IsType<GameService>(History());
        var (a, aId) = await _s.LoginAsync("device-history-a");
        var (_, bId) = await _s.LoginAsync("device-history-b");
        for (var i = 0; i < 2; i++)
        {
            var (gameId, seed, _) = await StartGameAsync(_s, a);
            PlayTime(_s, seed);
            Verified(await FinishAsync(_s, a, Record(seed, gameId)));
        }
        // A started game that is never finished does not count.
        await StartGameAsync(_s, a);
        Assert.Equal((2, 0), (await History().VerifiedGamesAsync(aId), await History().VerifiedGamesAsync(bId)));
        Assert.Equal(Math.Max(BotGame(2).Record.Score, BotGame(3).Record.Score), await Games().BestAsync(aId));
        Assert.Equal([(aId, 1), (aId, 2)], _observer.Told);
    }

    [Fact]
    public async Task A_flagged_game_is_paid_its_token_but_opens_no_gate()
    {
        await using var s = await StartAsync(judgePace: true);
        var history = s.Server.Services.GetRequiredService<IPlayHistory>();
        var (t, id) = await s.LoginAsync("device-flagged");
        var (gameId, seed, _) = await StartGameAsync(s, t);
        PlayTime(s, seed);

        Verified(await FinishAsync(s, t, Record(seed, gameId)));

        // The bot aims faster than people do: its game is flagged, paid all the same, and counted for no gate.
        Assert.NotNull((await s.Server.Services.GetRequiredService<GameStorage>().GetAsync(gameId))!.Flag);
        Assert.Equal(1, await s.BalanceAsync(t, "DVL"));
        Assert.Equal(0, await history.VerifiedGamesAsync(id));
    }
}
