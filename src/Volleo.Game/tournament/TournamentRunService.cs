using System.Globalization;
using System.Text.Json;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Backend;
using Volleo.Contracts;
using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Tournament;

/// <summary>A run the server issued: its id, the seed of its board and its length in seconds.</summary>
public sealed record RunTicket(long RunId, int Seed, float Duration);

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

    private enum Submission { None, Pending, Accepted, Refused }

    private Submission _submission;
    private string _refusal = "";
    private int _verifiedScore;
    private int? _postWaiting;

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
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = StartFunction }, result =>
        {
            Starting = false;
            if (CloudScript.FailureOf(result) is { } failure) { onFailed(failure); return; }
            if (!ReplyRecord.TryRead<ResponseData>(result, out var reply) || !reply.success)
            {
                onFailed(string.IsNullOrEmpty(reply.data) ? "the server did not start a run" : reply.data);
                return;
            }
            if (!ReplyRecord.TryRead<RunTicketData>(reply.data, out var data) || data.runId <= 0 || data.duration <= 0)
            {
                onFailed("the server's answer is not a run");
                return;
            }
            Ticket = new RunTicket(data.runId, data.seed, data.duration);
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
        var driver = TournamentRunDriver.Begin(game, ticket.Seed, ticket.Duration);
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
        var args = JsonSerializer.SerializeToElement(new RunRecord
        {
            RunId = record.RunId, Score = record.Score, Shots = record.Shots, Recalls = record.Recalls,
        }, FunctionJson.Default.RunRecord);
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = SubmitFunction, FunctionParameter = args }, result =>
        {
            if (CloudScript.FailureOf(result) is { } failure) { Refused(failure); return; }
            if (!ReplyRecord.TryRead<ResponseData>(result, out var reply) || !reply.success)
            {
                Refused(string.IsNullOrEmpty(reply.data) ? "the run was not verified" : reply.data);
                return;
            }
            _verifiedScore = ReplyRecord.TryRead<VerifiedRunData>(reply.data, out var v) ? v.score : record.Score;
            _submission = Submission.Accepted;
            rt.Log.Log("Tournament run verified: " + _verifiedScore.ToString(CultureInfo.InvariantCulture));
            if (_postWaiting is { } score) { _postWaiting = null; PostScore(score); }
        }, error => Refused(error.ErrorMessage));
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
