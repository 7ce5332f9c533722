using Corvane.Volleo;
using Microsoft.Extensions.DependencyInjection.Extensions;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Volleo.Board.Runs;
using Volleo.Server.Leaderboards;
using Volleo.Server.Storage;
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

    /// <summary>The settings section of the ranges of human play.</summary>
    public const string HumanPlaySection = "HumanPlay";

    /// <summary>The problems of the ranges of human play, checked at start.</summary>
    internal static void CheckHumanPlay(HumanPlayRanges o, SettingRules r) => r
        .NotNegative(nameof(o.MinShotsToJudge), o.MinShotsToJudge)
        .NotNegative(nameof(o.MinMedianAimSeconds), o.MinMedianAimSeconds)
        .NotNegative(nameof(o.MinAimSpreadSeconds), o.MinAimSpreadSeconds)
        .When(o.MaxQuickAimShare is not (>= 0 and <= 1), nameof(o.MaxQuickAimShare), $"must be a share from 0 to 1 (is {SettingRules.Show(o.MaxQuickAimShare)})");

    public IReadOnlyList<string> SchemaSteps => RunStorage.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<RunOptions>()
            .Bind(configuration.GetSection(RunOptions.Section))
            .CheckedAtStart(RunOptions.Section, (o, r) => r
                .When(!(o.DurationSeconds > 0) || !float.IsFinite(o.DurationSeconds), nameof(o.DurationSeconds),
                    $"must be positive (is {SettingRules.Show(o.DurationSeconds)})")
                .When(!(o.MaxSpeedUp >= 1) || !double.IsFinite(o.MaxSpeedUp), nameof(o.MaxSpeedUp), $"must be at least 1 (is {SettingRules.Show(o.MaxSpeedUp)})")
                .NotNegative(nameof(o.MinDurationTolerance), o.MinDurationTolerance)
                .NotNegative(nameof(o.GracePeriod), o.GracePeriod)
                .Positive(nameof(o.MaxRecordBytes), o.MaxRecordBytes)
                .Positive(nameof(o.MaxShots), o.MaxShots)
                .When(o.TurnMoveSeconds is not (>= 0 and <= 0.5), nameof(o.TurnMoveSeconds),
                    $"must be 0 to 0.5, the board's move (is {SettingRules.Show(o.TurnMoveSeconds)})")
                .When(o.QueueLength < 1, nameof(o.QueueLength), $"must be at least 1 (is {o.QueueLength})")
                .NotNegative(nameof(o.Workers), o.Workers));
        // The ranges of human play (another feature binds the same section for normal games: binding twice is fine).
        services.AddOptions<HumanPlayRanges>().Bind(configuration.GetSection(HumanPlaySection))
            .CheckedAtStart(HumanPlaySection, CheckHumanPlay);
        services.TryAddSingleton<RunSeeds>();
        services.AddSingleton<RunStorage>();
        services.AddSingleton<RunVerifier>();
        services.AddSingleton<RunService>();
        services.AddSingleton<IScoreLimit>(sp => sp.GetRequiredService<RunService>());
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var runs = services.GetRequiredService<RunService>();
        functions.Add<StartPlayArgs, ResponseData>(ServerFunctionNames.StartTournamentRun, runs.StartAsync);
        functions.Add<RunSubmission, ResponseData>(ServerFunctionNames.SubmitTournamentRun, runs.ReadRecord, runs.SubmitAsync);
    }
}

/// <summary>Where the boards of new runs come from: unpredictable seeds, so that no player can prepare a run. Tests put
/// a fixed sequence in its place.</summary>
public class RunSeeds
{
    public virtual int Next() => RandomNumberGenerator.GetInt32(int.MaxValue);
}

/// <summary>A submission as read: the record, or the fault that refused it with the run it names (when it names one),
/// so that a faulty record still closes its run.</summary>
internal sealed record RunSubmission(RunRecord? Record, long? RunId, ApiException? Fault);

/// <summary>The runs' functions and the score limit they set on the tournament's statistics.</summary>
internal sealed class RunService(RunStorage store, RunVerifier verifier, TournamentService tournaments, StatisticCatalog catalog,
    IOptions<RunOptions> options, IOptions<HumanPlayRanges> humanPlay, ILogger<RunService> logger, RunSeeds seeds,
    IEnumerable<IVerifiedRunSink> sinks) : IScoreLimit
{
    private RunOptions O => options.Value;

    /// <summary>The replay each player has waiting or running: a player has at most one at a time, so one account's
    /// submissions take one place in the queue, never more.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _verifying = new(StringComparer.Ordinal);

    public async Task<ResponseData> StartAsync(StartPlayArgs args, FunctionCall call)
    {
        var tournament = tournaments.Options.Statistic;
        var version = tournaments.CurrentPeriod(call.Now).Version;
        var seed = seeds.Next();
        var layout = BoardLayout.Issue(args.layout);
        // The run is one of the entry's: taken with the run's row, so an entry never gives more runs than it bought.
        var id = await store.StartForEntryAsync(call.PlayerId, tournament, version, seed, layout, call.Now)
                 ?? throw RunErrors.NotEnrolled();
        var ticket = new RunTicketData { runId = id, seed = seed, layout = layout, duration = O.DurationSeconds };
        return Ok(ServerFunctionNames.StartTournamentRun, JsonSerializer.Serialize(ticket, FunctionJson.Default.RunTicketData));
    }

    /// <summary>The run record of a submission, read strictly; a faulty record is kept with its fault (and the run it
    /// names, if it names one) for the submission to refuse.</summary>
    public RunSubmission ReadRecord(JsonElement? parameter)
    {
        var o = O;
        if (parameter is not { ValueKind: JsonValueKind.Object } record)
            throw RunErrors.Record(RunRefusal.InvalidRecord, "The run record is missing");
        try
        {
            return new RunSubmission(RunRecord.Read(record, new RunRecordLimits(o.MaxShots, o.MaxRecordBytes)), null, null);
        }
        catch (RunRecordException e)
        {
            long? runId = record.TryGetProperty("runId", out var id) && id.ValueKind == JsonValueKind.Number
                          && id.TryGetInt64(out var n) ? n : null;
            return new RunSubmission(null, runId, RunErrors.Record(e.Code, e.Message));
        }
    }

    /// <summary>
    /// The least real seconds a record can have taken, from its own shots, before any replay: until the first shot
    /// the game only waits (normal speed); between shots the board moves for at least <see cref="RunOptions.TurnMoveSeconds"/>
    /// at normal speed; everything else may have been a volley at the highest speed-up. Never more than the replay's
    /// own bound, so an honest run always passes it.
    /// </summary>
    internal static double CheapLeastSeconds(RunRecord record, RunOptions o)
    {
        var speed = Math.Max(1.0, o.MaxSpeedUp);
        double duration = o.DurationSeconds;
        if (record.Shots.Count == 0)
            return duration;
        var normal = Math.Min(record.Shots[0].T, duration);
        for (var i = 1; i < record.Shots.Count; i++)
            normal += Math.Min(Math.Max(0, record.Shots[i].T - record.Shots[i - 1].T), Math.Max(0, o.TurnMoveSeconds));
        normal = Math.Min(normal, duration);
        return normal + (duration - normal) / speed;
    }

    public async Task<ResponseData> SubmitAsync(RunSubmission submission, FunctionCall call)
    {
        var o = O;
        var runId = submission.Record?.RunId ?? submission.RunId ?? throw submission.Fault!;
        // The run first: a submission that names no open run of the caller's changes nothing.
        var run = await store.GetAsync(runId);
        if (run is null || !string.Equals(run.PlayerId, call.PlayerId, StringComparison.Ordinal) || run.Status != RunStatus.Open)
        {
            if (submission.Fault is not null)
                throw submission.Fault;
            if (run is null) throw RunErrors.UnknownRun(runId);
            if (!string.Equals(run.PlayerId, call.PlayerId, StringComparison.Ordinal)) throw RunErrors.NotYourRun(run.Id);
            throw run.Status == RunStatus.Abandoned ? RunErrors.NotOpen(run.Id) : RunErrors.AlreadyDecided(run);
        }
        var elapsed = (call.Now - run.StartedAt).TotalSeconds;
        if (elapsed > o.DurationSeconds + o.GracePeriod.TotalSeconds)
            throw RunErrors.Expired(run.Id);

        // The cheap rules, before any replay; each refusal closes the run (one submission per run).
        if (submission.Fault is not null)
            throw await ClosedAsync(run, call, submission.Fault);
        var record = submission.Record!;
        foreach (var shot in record.Shots)
            if (shot.T < 0 || shot.T >= o.DurationSeconds)
                throw await ClosedAsync(run, call, RunErrors.Record(RunRefusal.ShotOutsideRun,
                    $"A shot at {shot.T.ToString(CultureInfo.InvariantCulture)} s lies outside the run's {o.DurationSeconds} s"));
        foreach (var t in record.Recalls)
            if (t < 0 || t >= o.DurationSeconds)
                throw await ClosedAsync(run, call, RunErrors.Record(RunRefusal.ShotOutsideRun,
                    $"A recall at {t.ToString(CultureInfo.InvariantCulture)} s lies outside the run's {o.DurationSeconds} s"));
        // Every point of a run is a turn, and every turn takes a shot.
        if (record.Score > record.Shots.Count)
            throw await ClosedAsync(run, call, RunErrors.Record(RunRefusal.ScoreMismatch,
                $"The record claims {record.Score} but holds {record.Shots.Count} shots; every point takes a shot"));
        var cheapLeast = CheapLeastSeconds(record, o) - o.MinDurationTolerance.TotalSeconds;
        if (elapsed < cheapLeast)
            throw await ClosedAsync(run, call, RunErrors.TooFast(elapsed, cheapLeast));

        // One replay per player at a time: another run's replay of the same player makes this one wait (busy, the
        // run stays open and may be sent again); the same run again is already being verified.
        if (!_verifying.TryAdd(call.PlayerId, run.Id))
        {
            if (_verifying.TryGetValue(call.PlayerId, out var other) && other == run.Id)
                throw RunErrors.AlreadySubmitted(run.Id);
            throw RunErrors.Busy();
        }
        ReplayResult result;
        try
        {
            var replay = verifier.TryReplay(run.Seed, run.Layout, record.Shots, record.Recalls, o.DurationSeconds) ?? throw RunErrors.Busy();
            result = await replay;
        }
        finally
        {
            _verifying.TryRemove(new KeyValuePair<string, long>(call.PlayerId, run.Id));
        }
        if (result.RefusalCode is { } code)
            throw await ClosedAsync(run, call, RunErrors.Record(code, result.RefusalMessage ?? "The run's replay stopped"));
        if (result.Score != record.Score)
            throw await ClosedAsync(run, call, RunErrors.Record(RunRefusal.ScoreMismatch,
                $"The replay of run {run.Id} reaches {result.Score}, not the claimed {record.Score}"));
        var least = result.MinimumRealSeconds(o.MaxSpeedUp) - o.MinDurationTolerance.TotalSeconds;
        if (elapsed < least)
            throw await ClosedAsync(run, call, RunErrors.TooFast(elapsed, least));

        var figures = result.Figures;
        var verdict = new RunVerdict(result.Score, figures, humanPlay.Value.Flag(figures));
        if (!await store.CompleteAsync(run.Id, call.PlayerId, verdict, BoardsOf(run, result.Score), call.Now))
        {
            var now = await store.GetAsync(run.Id);
            throw now?.Status == RunStatus.Abandoned ? RunErrors.NotOpen(run.Id) : RunErrors.AlreadySubmitted(run.Id);
        }
        logger.LogInformation("Run {Run} of {Player} verified at {Score} ({Cpu:0.0} ms of replay; {Figures}{Flag})", run.Id,
            call.PlayerId, result.Score, result.CpuMilliseconds, figures, verdict.Flag is null ? "" : "; flagged: " + verdict.Flag);
        await VerifiedRunSinks.TellAsync(sinks, run, record, result.Score, call.Now, logger);
        var current = tournaments.CurrentPeriod(call.Now).Version;
        var verified = new VerifiedRunData { runId = run.Id, score = result.Score, period = run.Version, current = run.Version == current };
        return Ok(ServerFunctionNames.SubmitTournamentRun, JsonSerializer.Serialize(verified, FunctionJson.Default.VerifiedRunData));
    }

    /// <summary>Closes the run as refused with the refusal's code, and gives the refusal back to be thrown.</summary>
    private async Task<ApiException> ClosedAsync(RunRow run, FunctionCall call, ApiException refusal)
    {
        await store.RefuseAsync(run.Id, call.PlayerId, refusal.Error, call.Now);
        return refusal;
    }

    /// <summary>The boards a verified score goes to: the tournament's statistic and the statistics it feeds, each in
    /// its period of the run's start (a run counts where it was played, also when it ends after a reset).</summary>
    private List<StatisticWrite> BoardsOf(RunRow run, int score)
    {
        var tournament = tournaments.Options.Statistic;
        var writes = new List<StatisticWrite>();
        foreach (var name in ((IEnumerable<string>)[tournament, .. catalog.Rule(tournament).AlsoUpdates]).Distinct(StringComparer.Ordinal))
        {
            var rule = catalog.Rule(name);
            if (score < rule.MinValue || score > rule.MaxValue)
                continue;
            writes.Add(new StatisticWrite(name, StatisticCatalog.PeriodAt(rule, run.StartedAt).Version, score,
                rule.Aggregation == StatisticAggregation.Max));
        }
        return writes;
    }

    /// <summary>A successful reply whose data is a record as JSON text.</summary>
    private static ResponseData Ok(string function, string data) => new() { type = function, success = true, data = data };

    /// <summary>The tournament's statistic and the statistics it feeds take no value above the player's best verified
    /// run started in that statistic's running period: a run counts only for the periods it was started in.</summary>
    public async Task CheckAsync(string playerId, string statistic, long value, DateTimeOffset now)
    {
        var tournament = tournaments.Options.Statistic;
        if (!string.Equals(statistic, tournament, StringComparison.Ordinal)
            && !catalog.Rule(tournament).AlsoUpdates.Contains(statistic, StringComparer.Ordinal))
            return;
        var period = catalog.PeriodAt(statistic, now);
        var best = await store.BestVerifiedStartedAsync(playerId, period.Start ?? DateTimeOffset.UnixEpoch,
            period.NextReset ?? DateTimeOffset.MaxValue);
        if (best is null || value > best)
            throw RunErrors.ScoreNotVerified(value, best);
    }
}
