using Microsoft.Extensions.DependencyInjection.Extensions;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Corvane.Volleo;
using Volleo.Board.Runs;
using Volleo.Server.Balances;
using Volleo.Server.Runs;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Games;

/// <summary>
/// Normal games that the server verifies before it pays for them: "startGame" issues a game (its id and the seed and
/// layout of its board), "finishGame" takes the game's record, replays it with the game's own code on the shared replay pool,
/// and only when the replay ends in the same loss at the same turn pays the level reward and counts the game. The
/// count is the play history that gates on money ask (<see cref="IPlayHistory"/>); the verified game is told to every
/// <see cref="IPlayObserver"/>.
/// </summary>
internal sealed class GamesFeature : IServerFeature
{
    /// <summary>The settings section of the ranges of human play that flag a game.</summary>
    public const string HumanPlaySection = "HumanPlay";

    public string Name => "games";

    public IReadOnlyList<string> SchemaSteps => GameStorage.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<GameOptions>().Bind(configuration.GetSection(GameOptions.Section))
            .CheckedAtStart(GameOptions.Section, (o, r) => r.Add(o.Problem()));
        services.AddOptions<HumanPlayRanges>().Bind(configuration.GetSection(HumanPlaySection))
            .CheckedAtStart(HumanPlaySection, Runs.RunsFeature.CheckHumanPlay);
        services.TryAddSingleton<RunSeeds>();
        services.AddSingleton<GameStorage>();
        services.AddSingleton<GameService>();
        services.AddSingleton<IPlayHistory>(sp => sp.GetRequiredService<GameService>());
        // A verified game pays the level reward; the client can no longer ask for it.
        services.AddOptions<RewardPolicyOptions>().PostConfigure(policy =>
        {
            if (policy.Reasons.TryGetValue(GameService.RewardReason, out var rule))
                rule.Function = ServerFunctionNames.FinishGame;
        });
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var games = services.GetRequiredService<GameService>();
        functions.Add<StartPlayArgs, ResponseData>(ServerFunctionNames.StartGame, games.StartAsync);
        functions.Add<GameSubmission, ResponseData>(ServerFunctionNames.FinishGame, games.ReadSubmission, games.FinishAsync);
    }
}

/// <summary>A submission of "finishGame": the game it names (when it names one) and its record, or why the record
/// was refused.</summary>
internal sealed record GameSubmission(long? GameId, RunRecord? Record, ApiException? Fault);

/// <summary>The normal games' functions and the play history they keep.</summary>
internal sealed class GameService(GameStorage store, RunVerifier verifier, RewardPolicy policy, IOptions<GameOptions> options,
    IOptionsMonitor<HumanPlayRanges> ranges, IServiceProvider services, ILogger<GameService> logger, RunSeeds seeds) : IPlayHistory
{
    public const string RewardReason = "Level Reward";

    private GameOptions O => options.Value;

    public Task<int> VerifiedGamesAsync(string playerId) => store.VerifiedGamesAsync(playerId);

    public async Task<ResponseData> StartAsync(StartPlayArgs args, FunctionCall call)
    {
        var seed = seeds.Next();
        var layout = BoardLayout.Issue(args.layout);
        var id = await store.StartAsync(call.PlayerId, seed, layout, call.Now);
        var ticket = new GameTicketData { gameId = id, seed = seed, layout = layout, maxDuration = O.MaxDurationSeconds };
        return Ok(ServerFunctionNames.StartGame, JsonSerializer.Serialize(ticket, FunctionJson.Default.GameTicketData));
    }

    /// <summary>
    /// Reads a submission: the game's id first (a record that names no game is refused at once and changes nothing),
    /// then the record strictly, with the games' own limits; a faulty record is kept as its refusal, so that it still
    /// uses up the game's one submission.
    /// </summary>
    public GameSubmission ReadSubmission(JsonElement? parameter)
    {
        if (parameter is not { ValueKind: JsonValueKind.Object } record)
            throw GameErrors.Record(RunRefusal.InvalidRecord, "The game record is missing");
        if (!record.TryGetProperty("runId", out var idValue) || idValue.ValueKind != JsonValueKind.Number
            || !idValue.TryGetInt64(out var id))
            throw GameErrors.Record(RunRefusal.InvalidRecord, "\"runId\" must name the game (a whole number)");
        var o = O;
        try
        {
            return new GameSubmission(id, RunRecord.Read(record, new RunRecordLimits(o.MaxShots, o.MaxRecordBytes)), null);
        }
        catch (RunRecordException e)
        {
            return new GameSubmission(id, null, GameErrors.Record(e.Code, e.Message));
        }
    }

    public async Task<ResponseData> FinishAsync(GameSubmission submission, FunctionCall call)
    {
        var o = O;
        var id = submission.GameId!.Value;
        var game = await store.GetAsync(id) ?? throw GameErrors.UnknownGame(id);
        if (!string.Equals(game.PlayerId, call.PlayerId, StringComparison.Ordinal))
            throw GameErrors.NotYourGame(id);
        switch (game.Status)
        {
            case GameStatus.Abandoned: throw GameErrors.NotOpen(id);
            case not GameStatus.Open: throw GameErrors.AlreadySubmitted(id);
        }
        var elapsed = (call.Now - game.StartedAt).TotalSeconds;
        if (call.Now - game.StartedAt > o.SubmitWithin)
            throw GameErrors.Expired(id);
        // The reward's rule is checked before anything is used up (a server without it pays nothing and says why).
        var limit = policy.Check(RewardReason, CurrencySymbols.Dovrel, o.Reward, call.Now, ServerFunctionNames.FinishGame);
        if (!await store.TakeSubmissionAsync(id, call.PlayerId, call.Now))
        {
            var now = await store.GetAsync(id);
            throw now?.Status == GameStatus.Abandoned ? GameErrors.NotOpen(id) : GameErrors.AlreadySubmitted(id);
        }

        // From here on the game has had its submission: every refusal is recorded with it.
        ReplayResult result;
        try
        {
            var record = submission.Record ?? throw submission.Fault!;
            CheckCheapRules(record, elapsed, o);
            var replay = verifier.TryRun(() => RunReplay.ReplayGame(game.Seed, record.Shots, record.Recalls, o.MaxDurationSeconds, game.Layout));
            if (replay is null)
            {
                await store.ReleaseSubmissionAsync(id, call.PlayerId);
                throw GameErrors.Busy();
            }
            result = await replay;
            if (result.RefusalCode is { } code)
                throw GameErrors.Record(code, result.RefusalMessage ?? "The game's replay stopped");
            if (result.Score != record.Score)
                throw GameErrors.Record(RunRefusal.ScoreMismatch,
                    $"The replay of game {id} is lost in turn {result.Score}, not in the claimed {record.Score}");
            var least = result.MinimumRealSeconds(o.MaxSpeedUp) - o.MinDurationTolerance.TotalSeconds;
            if (elapsed < least)
                throw GameErrors.TooFast(elapsed, least);
        }
        catch (ApiException e) when (e.ErrorCode != GameErrors.VerifierBusyCode)
        {
            await store.RefuseAsync(id, call.PlayerId, e.Error);
            logger.LogInformation("Game {Game} of {Player} refused: {Refusal}", id, call.PlayerId, e.Error);
            throw;
        }
        catch (Exception e) when (e is not ApiException)
        {
            await store.RefuseAsync(id, call.PlayerId, "ReplayFailed");
            throw;
        }

        var figures = result.Figures;
        var flag = ranges.CurrentValue.Flag(figures);
        var verified = new VerifiedGame(result.Score, result.ShotsTaken, figures, flag, result.DurationSeconds, result.CpuMilliseconds);
        var reward = o.Reward;
        var done = await store.CompleteAsync(id, call.PlayerId, verified, call.Now, (c, tx) =>
        {
            var credit = BalanceBook.Credit(c, tx, call.PlayerId, CurrencySymbols.Dovrel, reward, RewardReason, call.Now, limit);
            return credit.Status == CreditStatus.Credited ? (reward, credit.Balance) : (0, credit.Balance);
        });
        if (!done.Stored)
            throw GameErrors.AlreadySubmitted(id);
        if (flag is null)
            logger.LogInformation("Game {Game} of {Player} verified at turn {Score}, paid {Reward} ({Cpu:0.0} ms of replay)",
                id, call.PlayerId, result.Score, done.Reward, result.CpuMilliseconds);
        else
            logger.LogWarning("Game {Game} of {Player} verified at turn {Score}, paid {Reward}, flagged: {Flag} ({Figures})",
                id, call.PlayerId, result.Score, done.Reward, flag, figures);
        await TellObserversAsync(call.PlayerId, done.VerifiedGames, call.Now);
        var reply = new VerifiedGameData { gameId = id, score = result.Score, reward = done.Reward, best = done.Best };
        return Ok(ServerFunctionNames.FinishGame, JsonSerializer.Serialize(reply, FunctionJson.Default.VerifiedGameData));
    }

    /// <summary>The rules that need no replay: times inside the game's longest length, and a wall clock since the start
    /// that could hold the game's last shot at the game's highest speed.</summary>
    private static void CheckCheapRules(RunRecord record, double elapsed, GameOptions o)
    {
        foreach (var t in record.Shots.Select(s => s.T).Concat(record.Recalls))
            if (t < 0 || t >= o.MaxDurationSeconds)
                throw GameErrors.Record(t < 0 ? RunRefusal.ShotOutsideRun : GameRefusal.TooLong,
                    $"A shot or recall at {t.ToString(CultureInfo.InvariantCulture)} s lies outside the game's {o.MaxDurationSeconds} s");
        var last = Math.Max(record.Shots.Count > 0 ? record.Shots[^1].T : 0, record.Recalls.Count > 0 ? record.Recalls[^1] : 0);
        var least = last / o.MaxSpeedUp - o.MinDurationTolerance.TotalSeconds;
        if (elapsed < least)
            throw GameErrors.TooFast(elapsed, least);
    }

    /// <summary>Tells every registered observer (after the game's work committed); one that fails does not stop the others.</summary>
    private async Task TellObserversAsync(string playerId, int verifiedGames, DateTimeOffset now)
    {
        foreach (var observer in services.GetServices<IPlayObserver>())
        {
            try
            {
                await observer.GameVerifiedAsync(playerId, verifiedGames, now);
            }
            catch (Exception e)
            {
                logger.LogError(e, "A play observer ({Observer}) failed for a verified game", observer.GetType().Name);
            }
        }
    }

    private static ResponseData Ok(string function, string data) => new() { type = function, success = true, data = data };
}
