using System.Globalization;
using System.Text.Json;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Backend;
using Volleo.Contracts;
using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Tournament;

/// <summary>A run the server issued: its id, the seed of its board and its length in seconds.</summary>
/// <summary>A tournament run the server issued: its id, the seed and layout of its board and its length in seconds.</summary>
public sealed record RunTicket(long RunId, int Seed, float Duration, int Layout = BoardLayout.Shifted);

/// <summary>
/// The life of a tournament run, from the game's side: it asks the server for a run ("startTournamentRun": its id
/// and the seed of its board), plays it on the scene's game through <see cref="TournamentRunDriver"/>, sends the
/// record when the time is up ("submitTournamentRun", the server replays it and keeps the score it verified), and
/// posts the score ("UpdateHighScore", then the "PlayerScore" statistic) once the server has verified the run.
/// It lives on the runtime, so the answers that arrive after the scene reloads still find it.
/// </summary>
public sealed class TournamentRunService(EngineRuntime rt)
{
    public const string StartFunction = ServerFunctionNames.StartTournamentRun;
    public const string SubmitFunction = ServerFunctionNames.SubmitTournamentRun;

    /// <summary>The settings key that keeps a submission without its answer, so a restart sends it again.</summary>
    public const string PendingKey = "PendingTournamentRun";
    /// <summary>The settings key of when that submission was first sent (Unix seconds).</summary>
    public const string PendingSinceKey = "PendingTournamentRunSince";

    /// <summary>The first wait before a submission is sent again; each later wait doubles, up to <see cref="MaxRetrySeconds"/>.</summary>
    public double FirstRetrySeconds { get; set; } = 1;
    public double MaxRetrySeconds { get; set; } = 30;
    /// <summary>A kept submission older than this is given up (the server takes a run only shortly after its end).</summary>
    public TimeSpan KeepPendingFor { get; set; } = TimeSpan.FromHours(1);

    private enum Submission { None, Pending, Accepted, Refused }

    private Submission _submission;
    private string _refusal = "";
    private int _verifiedScore;
    private bool _verifiedCurrent = true;
    private int? _postWaiting;
    private RunRecord? _pending;
    private DateTimeOffset _pendingSince;
    private bool _inFlight;
    private double _nextSendAt;
    private readonly Random _jitter = new();

    /// <summary>Times the submission waiting for its answer has been sent.</summary>
    public int Attempts { get; private set; }

    /// <summary>Whether a submission is kept until the server answers it.</summary>
    public bool HasPendingSubmission => _pending is not null;

    /// <summary>The service of <paramref name="runtime"/>, made on first use.</summary>
    public static TournamentRunService Of(EngineRuntime runtime)
    {
        var s = runtime.GetService<TournamentRunService>();
        if (s is null) runtime.AddService(s = new TournamentRunService(runtime));
        return s;
    }

    /// <summary>The run being played (or just ended) in this scene.</summary>
    public TournamentRunDriver? Current { get; private set; }
    public RunTicket? Ticket { get; private set; }
    /// <summary>Whether a start request is on its way.</summary>
    public bool Starting { get; private set; }
    /// <summary>The score the server verified for the last submitted run.</summary>
    public int? VerifiedScore => _submission == Submission.Accepted ? _verifiedScore : null;

    private GameBackend Client => GameBackend.Of(rt);

    /// <summary>Raised when a posting has ended, taken or refused (after the scene's reload, as a rule).</summary>
    public event Action? PostingEnded;

    /// <summary>Asks the server for a run. Exactly one of the handlers runs, on the game thread.</summary>
    public void RequestRun(Action<RunTicket> onStarted, Action<string> onFailed)
    {
        if (Starting) return;
        Starting = true;
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = StartFunction,
            FunctionParameter = CloudScript.Arguments(new StartPlayArgs(BoardLayout.Current)),
        }, result =>
        {
            Starting = false;
            if (CloudScript.FailureOf(result) is { } failure) { onFailed(failure); return; }
            if (!ReplyRecord.TryRead<ResponseData>(result, out var reply) || !reply.success)
            {
                onFailed(string.IsNullOrEmpty(reply.data) ? "the server did not start a run" : reply.data);
                return;
            }
            if (!ReplyRecord.TryRead<RunTicketData>(reply.data, out var data) || data.runId <= 0 || data.duration <= 0
                || !BoardLayout.IsKnown(data.layout))
            {
                onFailed("the server's answer is not a run");
                return;
            }
            Ticket = new RunTicket(data.runId, data.seed, data.duration, data.layout);
            onStarted(Ticket);
        }, error =>
        {
            Starting = false;
            onFailed(error.ErrorMessage);
        });
    }

    /// <summary>Plays <paramref name="ticket"/> on <paramref name="game"/>: the game starts at the next fixed step on the
    /// run's board; when the time is up the record goes to the server.</summary>
    public TournamentRunDriver Begin(GameManager game, RunTicket ticket)
    {
        Ticket = ticket;
        _submission = Submission.None;
        _postWaiting = null;
        var driver = TournamentRunDriver.Begin(game, ticket.Seed, ticket.Duration, layout: ticket.Layout);
        driver.Ended += d => Submit(d, ticket);
        Current = driver;
        return driver;
    }

    /// <summary>Leaves the run being played without sending it (the player opened the tournament page during it): the
    /// game goes on as a normal game, and the server's open run is simply never submitted.</summary>
    public void Abandon()
    {
        if (Current is { IsDestroyed: false, HasEnded: false } run)
        {
            rt.Log.Log("The tournament run was left before its time was up; it is not submitted.");
            rt.Scene.Destroy(run.GameObject);
        }
        Current = null;
    }

    private void Submit(TournamentRunDriver driver, RunTicket ticket)
    {
        var record = driver.ToRecord(ticket.RunId);
        _submission = Submission.Pending;
        // The record goes as its own serializer writes it (the server draws the board from its own seed).
        _pending = new RunRecord { RunId = record.RunId, Score = record.Score, Shots = record.Shots, Recalls = record.Recalls };
        Attempts = 0;
        _pendingSince = Clock.GetUtcNow();
        // Kept until the server answers, so that a restart of the game sends it again.
        rt.Settings.SetString(PendingKey, _pending.ToJson(withSeed: false));
        rt.Settings.SetString(PendingSinceKey, Clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        rt.Settings.Save();
        Send();
    }

    private TimeProvider Clock => rt.GetService<TimeProvider>() ?? TimeProvider.System;

    /// <summary>Sends again a submission kept from before the game was closed (called when the scene is built).</summary>
    public void ResumePending()
    {
        if (_pending is not null || !rt.Settings.HasKey(PendingKey)) return;
        var since = long.TryParse(rt.Settings.GetString(PendingSinceKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
            ? DateTimeOffset.FromUnixTimeSeconds(s) : DateTimeOffset.MinValue;
        RunRecord record;
        try
        {
            record = RunRecord.Parse(rt.Settings.GetString(PendingKey));
        }
        catch (RunRecordException)
        {
            ForgetPending();
            return;
        }
        if (Clock.GetUtcNow() - since > KeepPendingFor)
        {
            rt.Log.LogWarning("A tournament run kept from before was too old to be sent again.");
            ForgetPending();
            return;
        }
        _pending = record;
        _pendingSince = since;
        _submission = Submission.Pending;
        Attempts = 0;
        rt.Log.Log("Sending again the tournament run kept from before.");
        // After the start-up login, which this frame's calls may still be waiting for.
        _nextSendAt = rt.Time.RealtimeSinceStartup + FirstRetrySeconds;
        Resender();
    }

    /// <summary>Sends the kept submission again when its wait is over (the resend ticker calls it every frame).</summary>
    internal void Tick()
    {
        if (_pending is not null && !_inFlight && rt.Time.RealtimeSinceStartup >= _nextSendAt) Send();
    }

    private void Send()
    {
        if (_pending is not { } record) return;
        _inFlight = true;
        Attempts++;
        var args = JsonSerializer.SerializeToElement(record, FunctionJson.Default.RunRecord);
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = SubmitFunction, FunctionParameter = args }, result =>
        {
            _inFlight = false;
            if (CloudScript.FailureOf(result) is { } failure) { Decided(); Refused(failure); return; }
            if (!ReplyRecord.TryRead<ResponseData>(result, out var reply) || !reply.success)
            {
                Decided();
                Refused(string.IsNullOrEmpty(reply.data) ? "the run was not verified" : reply.data);
                return;
            }
            var known = ReplyRecord.TryRead<VerifiedRunData>(reply.data, out var v);
            Accepted(known ? v.score : record.Score, !known || v.current);
        }, error =>
        {
            _inFlight = false;
            OnSubmitError(error, record);
        });
    }

    private void OnSubmitError(BackendError error, RunRecord record)
    {
        if (error.Error == "RunAlreadySubmitted" && error.ErrorDetails.TryGetValue("outcome", out var outcome))
        {
            // An earlier sending got through and only its answer was lost: the server tells how it decided.
            if (outcome is ["verified"] && error.ErrorDetails.TryGetValue("score", out var score)
                && int.TryParse(score.FirstOrDefault(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var verified))
            {
                Accepted(verified, current: true);
                return;
            }
            Decided();
            Refused(error.ErrorMessage);
            return;
        }
        if (IsWorthResending(error) && Clock.GetUtcNow() - _pendingSince <= KeepPendingFor)
        {
            var wait = Math.Min(MaxRetrySeconds, FirstRetrySeconds * Math.Pow(2, Math.Min(Attempts - 1, 16)));
            wait *= 0.75 + 0.5 * _jitter.NextDouble();
            _nextSendAt = rt.Time.RealtimeSinceStartup + wait;
            Resender();
            rt.Log.LogWarning($"The tournament run was not answered yet ({error.Error}); it is sent again in {wait:0.#} s.");
            return;
        }
        Decided();
        Refused(error.ErrorMessage);
    }

    /// <summary>No answer yet: the network, the server busy or unavailable, the replay queue full, or the run being
    /// verified by an earlier sending.</summary>
    private static bool IsWorthResending(BackendError error) =>
        error.Error is BackendError.ConnectionError or BackendError.InvalidResponse or "RunVerifierBusy"
            or "APIClientRequestRateLimitExceeded" or "ServerBusy" or "ServiceUnavailable" or "RunAlreadySubmitted"
            or "NotAuthenticated" or "InvalidSessionTicket"
        || error.HttpCode >= 500 || error.HttpCode == 429;

    private void Accepted(int score, bool current)
    {
        Decided();
        _verifiedScore = score;
        _verifiedCurrent = current;
        _submission = Submission.Accepted;
        rt.Log.Log("Tournament run verified: " + _verifiedScore.ToString(CultureInfo.InvariantCulture));
        if (_postWaiting is { } waiting) { _postWaiting = null; PostScore(waiting); }
    }

    /// <summary>The server answered: the kept submission is done with.</summary>
    private void Decided()
    {
        _pending = null;
        ForgetPending();
    }

    private void ForgetPending()
    {
        rt.Settings.DeleteKey(PendingKey);
        rt.Settings.DeleteKey(PendingSinceKey);
        rt.Settings.Save();
    }

    /// <summary>The object whose frames send a kept submission again; it outlives scene reloads.</summary>
    private void Resender()
    {
        if (rt.Scene.Find(TournamentRunResend.ObjectName) is { IsDestroyed: false }) return;
        var go = rt.Scene.CreateObject(TournamentRunResend.ObjectName);
        rt.KeepOnReload(go);
        go.AddComponent<TournamentRunResend>();
    }

    private void Refused(string message)
    {
        _submission = Submission.Refused;
        _refusal = message;
        rt.Log.LogWarning("The tournament run was not verified: " + message);
        if (_postWaiting is not null)
        {
            _postWaiting = null;
            Toast.Report("Your tournament run could not be verified: " + message);
            PostingEnded?.Invoke();
        }
    }

    /// <summary>
    /// Posts a run's score: "UpdateHighScore", then the "PlayerScore" statistic. The server takes a score only up to
    /// the run it verified, so the posting waits for the verification of the run just played.
    /// </summary>
    public void PostScore(int score)
    {
        switch (_submission)
        {
            case Submission.Pending:
                _postWaiting = score;
                return;
            case Submission.Refused:
                Toast.Report("Your tournament run could not be verified: " + _refusal);
                PostingEnded?.Invoke();
                return;
            case Submission.Accepted when !_verifiedCurrent:
                // Started before the reset: the server counted it for the period it was started in.
                Toast.Report("Your run counted for the tournament it was started in, which has ended since.");
                PostingEnded?.Invoke();
                return;
        }
        rt.Log.Log(" Player Tournament Score " + score.ToString(CultureInfo.InvariantCulture));
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.UpdateHighScore,
            FunctionParameter = CloudScript.Arguments(new AmountArgs(score)),
        }, result =>
        {
            if (CloudScript.FailureOf(result) is not null)
            {
                Toast.Report("Your tournament score could not be saved.");
                PostingEnded?.Invoke();
                return;
            }
            rt.Log.Log("Updated score " + score.ToString(CultureInfo.InvariantCulture));
            PostStatistic(score);
        }, error =>
        {
            Toast.Report("Your tournament score could not be saved: " + error.ErrorMessage);
            PostingEnded?.Invoke();
        });
    }

    /// <summary>Posts <paramref name="score"/> to the "PlayerScore" statistic.</summary>
    public void PostStatistic(int score)
    {
        Client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate(LeaderboardManager.ScoreStatistic, score)],
        }, _ =>
        {
            rt.Log.Log("Score posted to leaderboard: " + LeaderboardManager.ScoreStatistic);
            PostingEnded?.Invoke();
        }, error =>
        {
            rt.Log.LogError("Failed to post score to leaderboard: " + error.ErrorReport);
            Toast.Report("Your tournament score could not be posted to the leaderboard.");
            PostingEnded?.Invoke();
        });
    }
}

/// <summary>Sends a kept tournament submission again when its wait is over (one per runtime, kept across reloads).</summary>
public sealed class TournamentRunResend : Component
{
    public const string ObjectName = "TournamentRunResend";

    protected override void Update() => TournamentRunService.Of(Engine).Tick();
}
