using Microsoft.Extensions.DependencyInjection.Extensions;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Volleo.Board.Runs;
using Volleo.Server.Leaderboards;
using Volleo.Server.Wire;

namespace Volleo.Server.Runs;

/// <summary>
/// Tournament runs that the server verifies: "startTournamentRun" issues a run (its id and the seed of its board) to
/// an enrolled player, "submitTournamentRun" replays the run's record with the game's own code and keeps the score
/// the replay reaches, and the tournament's scores are held to the player's verified runs.
/// </summary>
internal sealed class RunsFeature : IServerFeature
{
    public string Name => "runs";

    public IReadOnlyList<string> SchemaSteps => RunStorage.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<RunOptions>(configuration.GetSection(RunOptions.Section));
        services.TryAddSingleton<RunSeeds>();
        services.AddSingleton<RunStorage>();
        services.AddSingleton<RunVerifier>();
        services.AddSingleton<RunService>();
        services.AddSingleton<IScoreLimit>(sp => sp.GetRequiredService<RunService>());
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var runs = services.GetRequiredService<RunService>();
        functions.Add<NoArgs, ResponseData>(ServerFunctionNames.StartTournamentRun, runs.StartAsync);
        functions.Add<RunRecord, ResponseData>(ServerFunctionNames.SubmitTournamentRun, runs.ReadRecord, runs.SubmitAsync);
    }
}

/// <summary>Where the boards of new runs come from: unpredictable seeds, so that no player can prepare a run. Tests put
/// a fixed sequence in its place.</summary>
public class RunSeeds
{
    public virtual int Next() => RandomNumberGenerator.GetInt32(int.MaxValue);
}

/// <summary>The runs' functions and the score limit they set on the tournament's statistics.</summary>
internal sealed class RunService(RunStorage store, RunVerifier verifier, TournamentService tournaments, StatisticCatalog catalog,
    IOptions<RunOptions> options, ILogger<RunService> logger, RunSeeds seeds) : IScoreLimit
{
    private RunOptions O => options.Value;

    /// <summary>Runs being replayed now: a run is replayed once at a time, so one player's flood of submissions of
    /// their open run takes one place in the queue, not all of them.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, byte> _verifying = new();

    public async Task<ResponseData> StartAsync(NoArgs _, FunctionCall call)
    {
        if (!await tournaments.IsEnrolledAsync(call.PlayerId, call.Now))
            throw RunErrors.NotEnrolled();
        var tournament = tournaments.Options.Statistic;
        var version = tournaments.CurrentPeriod(call.Now).Version;
        var seed = seeds.Next();
        var id = await store.StartAsync(call.PlayerId, tournament, version, seed, call.Now);
        var ticket = new RunTicketData { runId = id, seed = seed, duration = O.DurationSeconds };
        return Ok(ServerFunctionNames.StartTournamentRun, JsonSerializer.Serialize(ticket, FunctionJson.Default.RunTicketData));
    }

    /// <summary>The run record of a submission, read strictly; its faults are refused with the records' own codes.</summary>
    public RunRecord ReadRecord(JsonElement? parameter)
    {
        var o = O;
        if (parameter is not { ValueKind: JsonValueKind.Object } record)
            throw RunErrors.Record(RunRefusal.InvalidRecord, "The run record is missing");
        try
        {
            return RunRecord.Read(record, new RunRecordLimits(o.MaxShots, o.MaxRecordBytes));
        }
        catch (RunRecordException e)
        {
            throw RunErrors.Record(e.Code, e.Message);
        }
    }

    public async Task<ResponseData> SubmitAsync(RunRecord record, FunctionCall call)
    {
        var o = O;
        foreach (var shot in record.Shots)
            if (shot.T < 0 || shot.T >= o.DurationSeconds)
                throw RunErrors.Record(RunRefusal.ShotOutsideRun,
                    $"A shot at {shot.T.ToString(CultureInfo.InvariantCulture)} s lies outside the run's {o.DurationSeconds} s");

        foreach (var t in record.Recalls)
            if (t < 0 || t >= o.DurationSeconds)
                throw RunErrors.Record(RunRefusal.ShotOutsideRun,
                    $"A recall at {t.ToString(CultureInfo.InvariantCulture)} s lies outside the run's {o.DurationSeconds} s");

        var run = await store.GetAsync(record.RunId) ?? throw RunErrors.UnknownRun(record.RunId);
        if (!string.Equals(run.PlayerId, call.PlayerId, StringComparison.Ordinal))
            throw RunErrors.NotYourRun(run.Id);
        if (run.Status == RunStatus.Verified)
            throw RunErrors.AlreadySubmitted(run.Id);
        if (run.Status == RunStatus.Abandoned)
            throw RunErrors.NotOpen(run.Id);
        var elapsed = (call.Now - run.StartedAt).TotalSeconds;
        if (elapsed > o.DurationSeconds + o.GracePeriod.TotalSeconds)
            throw RunErrors.Expired(run.Id);

        if (!_verifying.TryAdd(run.Id, 0))
            throw RunErrors.AlreadySubmitted(run.Id);
        ReplayResult result;
        try
        {
            var replay = verifier.TryReplay(run.Seed, record.Shots, record.Recalls, o.DurationSeconds) ?? throw RunErrors.Busy();
            result = await replay;
        }
        finally
        {
            _verifying.TryRemove(run.Id, out _);
        }
        if (result.RefusalCode is { } code)
            throw RunErrors.Record(code, result.RefusalMessage ?? "The run's replay stopped");
        if (result.Score != record.Score)
            throw RunErrors.Record(RunRefusal.ScoreMismatch,
                $"The replay of run {run.Id} reaches {result.Score}, not the claimed {record.Score}");
        var least = result.MinimumRealSeconds(o.MaxSpeedUp) - o.MinDurationTolerance.TotalSeconds;
        if (elapsed < least)
            throw RunErrors.TooFast(elapsed, least);
        if (!await store.CompleteAsync(run.Id, call.PlayerId, result.Score, record.Shots.Count, call.Now))
        {
            var now = await store.GetAsync(run.Id);
            throw now?.Status == RunStatus.Abandoned ? RunErrors.NotOpen(run.Id) : RunErrors.AlreadySubmitted(run.Id);
        }
        logger.LogInformation("Run {Run} of {Player} verified at {Score} ({Cpu:0.0} ms of replay)", run.Id, call.PlayerId,
            result.Score, result.CpuMilliseconds);
        var verified = new VerifiedRunData { runId = run.Id, score = result.Score };
        return Ok(ServerFunctionNames.SubmitTournamentRun, JsonSerializer.Serialize(verified, FunctionJson.Default.VerifiedRunData));
    }

    /// <summary>A successful reply whose data is a record as JSON text.</summary>
    private static ResponseData Ok(string function, string data) => new() { type = function, success = true, data = data };

    /// <summary>The tournament's statistic and the statistics it feeds take no value above the player's best verified
    /// run of the running period.</summary>
    public async Task CheckAsync(string playerId, string statistic, long value, DateTimeOffset now)
    {
        var tournament = tournaments.Options.Statistic;
        if (!string.Equals(statistic, tournament, StringComparison.Ordinal)
            && !catalog.Rule(tournament).AlsoUpdates.Contains(statistic, StringComparer.Ordinal))
            return;
        var best = await store.BestVerifiedAsync(playerId, tournament, tournaments.CurrentPeriod(now).Version);
        if (best is null || value > best)
            throw RunErrors.ScoreNotVerified(value, best);
    }
}
