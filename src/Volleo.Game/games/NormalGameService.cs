using System.Globalization;
using System.Text.Json;
using Corvane.Volleo;
using Volleo.Board.Runs;
using Volleo.Contracts;
using Volleo.Engine;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Games;

/// <summary>A normal game the server issued: its id, the seed and layout of its board and its longest length in game
/// seconds.</summary>
public sealed record GameTicket(long GameId, int Seed, float MaxDuration, int Layout = BoardLayout.Shifted);

/// <summary>
/// The life of a normal game, from the game's side: at Play it asks the server for a game ("startGame": its id and
/// the seed of its board) and starts the board on that seed through <see cref="NormalGameDriver"/>, which records the
/// shots and recalls; when the game is lost the record goes to the server ("finishGame"), which replays it and pays
/// the level reward of a verified game, and the balances are fetched again. When the server does not answer in a
/// moment, or cannot be reached, the game starts on a local seed at once and earns nothing. A submission that got no
/// answer, or found the server busy, is sent again after a growing delay; it is kept in the settings store until it
/// is answered, so that a game closed in between still sends it at the next start. It lives on the runtime, so
/// answers that arrive after a scene reload still find it.
/// </summary>
public sealed class NormalGameService
{
    public const string StartFunction = ServerFunctionNames.StartGame;
    public const string FinishFunction = ServerFunctionNames.FinishGame;
    /// <summary>The settings key of a record waiting to be answered by the server.</summary>
    public const string PendingKey = "PendingGameRecord";
    public const string StartingText = "Starting…";
    public const string OfflineText = "Offline: this game earns no reward";
    public const string VerifiedLine = "Dovrel Added";

    private readonly EngineRuntime _rt;
    private GameManager? _waitingGame;
    private double _startAsked;
    private int _startRequest;
    private RunRecord? _pending;
    private bool _sending;
    private int _attempt;
    private double _sendAt = double.NaN;

    private NormalGameService(EngineRuntime rt)
    {
        _rt = rt;
        _pending = ReadKept(rt.Settings);
        // A record kept from an earlier session goes out as soon as the player's account is ready.
        if (_pending != null) _sendAt = 0;
    }

    /// <summary>The service of <paramref name="runtime"/>, made on first use.</summary>
    public static NormalGameService Of(EngineRuntime runtime)
    {
        var s = runtime.GetService<NormalGameService>();
        if (s is null) runtime.AddService(s = new NormalGameService(runtime));
        return s;
    }

    /// <summary>Seconds (device clock) the game waits for the server's game before it starts on a local seed.</summary>
    public double StartTimeoutSeconds { get; set; } = 1.5;

    /// <summary>Seconds (device clock) before each new attempt of a submission that got no answer or found the server busy.</summary>
    public double[] RetryDelays { get; set; } = [2, 5, 15, 45, 120];

    /// <summary>Whether the game is waiting for the server's game (the short "Starting…" state).</summary>
    public bool Starting => _waitingGame != null;

    /// <summary>The game being played (or just ended) with a ticket, if any.</summary>
    public NormalGameDriver? Current { get; private set; }
    public GameTicket? Ticket { get; private set; }
    /// <summary>The record waiting for the server's answer, if any.</summary>
    public RunRecord? Pending => _pending;
    /// <summary>What the server said about the last submitted game.</summary>
    public VerifiedGameData? LastVerified { get; private set; }
    public string? LastRefusal { get; private set; }

    private GameBackend Client => GameBackend.Of(_rt);

    /// <summary>Seconds on the device's clock (the runtime's <see cref="TimeProvider"/>, or the system's): the waits are
    /// the player's own seconds, however fast frames come.</summary>
    private double Now() => (_rt.GetService<TimeProvider>() ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>
    /// Play or Replay in normal play: asks the server for a game and starts <paramref name="game"/> on its seed, or at
    /// once on a local seed when there is no server to ask. Always starts the game (answers true).
    /// </summary>
    public bool Start(GameManager game)
    {
        Abandon();
        var client = Client;
        if (!client.IsConfigured)
        {
            StartLocal(game, null);
            return true;
        }
        if (client.Offline || !PlayfabGameController.isDisable)
        {
            StartLocal(game, OfflineText);
            return true;
        }
        _waitingGame = game;
        _startAsked = Now();
        var request = ++_startRequest;
        // A kept record goes first, so that the new game does not leave it behind on the server.
        if (_pending != null && !_sending) Send(() => AskForGame(request));
        else AskForGame(request);
        return true;
    }

    private void AskForGame(int request)
    {
        if (request != _startRequest || _waitingGame is null) return;
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = StartFunction,
            FunctionParameter = CloudScript.Arguments(new StartPlayArgs(BoardLayout.Current)),
        }, result =>
        {
            if (CloudScript.FailureOf(result) is { } failure) { StartFailed(request, failure); return; }
            if (!ReplyRecord.TryRead<ResponseData>(result, out var reply) || !reply.success
                || !ReplyRecord.TryRead<GameTicketData>(reply.data, out var data) || data.gameId <= 0 || !(data.maxDuration > 0)
                || !BoardLayout.IsKnown(data.layout))
            {
                StartFailed(request, "the server's answer is not a game");
                return;
            }
            if (request != _startRequest || _waitingGame is not { } game) return; // too late: the game started locally
            _waitingGame = null;
            Ticket = new GameTicket(data.gameId, data.seed, data.maxDuration, data.layout);
            Current = NormalGameDriver.Begin(game, data.seed, data.maxDuration, layout: data.layout);
        }, error => StartFailed(request, error.ErrorMessage));
    }

    private void StartFailed(int request, string why)
    {
        if (request != _startRequest || _waitingGame is not { } game) return;
        _rt.Log.LogWarning("The server did not start a game (" + why + "); this one is played offline.");
        StartLocal(game, OfflineText);
    }

    private void StartLocal(GameManager game, string? notice)
    {
        _waitingGame = null;
        _startRequest++;
        Ticket = null;
        Current = null;
        game.BoardRandom = _rt.Random;
        game.Layout = BoardLayout.Current;
        if (notice != null) Toast.Report(notice);
        game.StartGame();
    }

    /// <summary>Leaves a recorded game that has not ended (a new game starts, or a tournament run takes the board).</summary>
    public void Abandon()
    {
        if (Current is { IsDestroyed: false, HasEnded: false } driver) _rt.Scene.Destroy(driver.GameObject);
        Current = null;
        Ticket = null;
    }

    /// <summary>The reward path of a normal game that has ended: its record goes to the server, if it has one.</summary>
    public void GameFinished()
    {
        if (Current is not { HasEnded: true } driver || Ticket is not { } ticket)
        {
            _rt.Log.Log("This game was played offline; it earns no reward.");
            return;
        }
        Current = null;
        Ticket = null;
        if (driver.Refusal is { } refusal)
        {
            _rt.Log.LogWarning("This game cannot be verified (" + refusal.Message + "); it earns no reward.");
            return;
        }
        var record = driver.ToRecord(ticket.GameId);
        _pending = new RunRecord { RunId = record.RunId, Score = record.Score, Shots = record.Shots, Recalls = record.Recalls };
        Keep(_pending);
        _attempt = 0;
        Send(null);
    }

    /// <summary>Runs once a frame: the start's timeout and the submission's next attempt.</summary>
    public void Tick()
    {
        var now = Now();
        if (_waitingGame is { } game && now - _startAsked >= StartTimeoutSeconds)
        {
            _rt.Log.LogWarning("The server did not answer in time; this game is played offline.");
            StartLocal(game, OfflineText);
        }
        if (_pending != null && !_sending && !double.IsNaN(_sendAt) && now >= _sendAt && PlayfabGameController.isDisable)
            Send(null);
    }

    private void Send(Action? then)
    {
        if (_pending is not { } record) { then?.Invoke(); return; }
        _sending = true;
        _sendAt = double.NaN;
        var args = JsonSerializer.SerializeToElement(record, FunctionJson.Default.RunRecord);
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = FinishFunction, FunctionParameter = args }, result =>
        {
            _sending = false;
            if (CloudScript.FailureOf(result) is { } failure) Refused(record, failure, refresh: false);
            else if (!ReplyRecord.TryRead<ResponseData>(result, out var reply) || !reply.success
                     || !ReplyRecord.TryRead<VerifiedGameData>(reply.data, out var verified))
                Refused(record, "the server's answer is not a verified game", refresh: false);
            else Verified(record, verified);
            then?.Invoke();
        }, error =>
        {
            _sending = false;
            if (Retryable(error)) Retry(record, error.ErrorMessage);
            // A game the server already had: an earlier attempt may have been paid without its answer arriving.
            else Refused(record, error.ErrorMessage, refresh: error.Error == "GameAlreadySubmitted");
            then?.Invoke();
        });
    }

    /// <summary>No answer, or the server busy for the moment: the submission is worth sending again.</summary>
    private static bool Retryable(BackendError e) =>
        e.HttpCode is 0 or 429 or 502 or 503 or 504 || e.HttpCode == 401 && e.Error is "NotAuthenticated";

    private void Retry(RunRecord record, string why)
    {
        if (!ReferenceEquals(record, _pending)) return;
        if (_attempt < RetryDelays.Length)
        {
            var delay = RetryDelays[_attempt++];
            _sendAt = Now() + delay;
            _rt.Log.LogWarning("The game's record was not answered (" + why + "); it is sent again in " +
                delay.ToString(CultureInfo.InvariantCulture) + " s.");
        }
        else
        {
            _rt.Log.LogWarning("The game's record was not answered (" + why + "); it is kept and sent at the next start.");
        }
    }

    private void Verified(RunRecord record, VerifiedGameData verified)
    {
        if (ReferenceEquals(record, _pending)) { _pending = null; Forget(); }
        LastVerified = verified;
        LastRefusal = null;
        _rt.Log.Log(VerifiedLine);
        _rt.Log.Log("Game verified: turn " + verified.score.ToString(CultureInfo.InvariantCulture) + ", reward " +
                    verified.reward.ToString(CultureInfo.InvariantCulture) + " DVL");
        RefreshBalances();
    }

    private void Refused(RunRecord record, string why, bool refresh)
    {
        if (ReferenceEquals(record, _pending)) { _pending = null; Forget(); }
        LastRefusal = why;
        _rt.Log.LogWarning("The game was not verified: " + why + "; it earns no reward.");
        if (refresh) RefreshBalances();
    }

    /// <summary>As after a credit: "BTC", then "DVL".</summary>
    private static void RefreshBalances()
    {
        if (WalletWithdraw.Instance is not { } wallet) return;
        wallet.GetBalance("BTC");
        wallet.GetBalance("DVL");
    }

    private void Keep(RunRecord record)
    {
        _rt.Settings.SetString(PendingKey, record.ToJson(withSeed: false));
        _rt.Settings.Save();
    }

    private void Forget()
    {
        _rt.Settings.DeleteKey(PendingKey);
        _rt.Settings.Save();
    }

    private static RunRecord? ReadKept(ISettingsStore settings)
    {
        var text = settings.GetString(PendingKey);
        if (string.IsNullOrEmpty(text)) return null;
        try { return RunRecord.Parse(text); }
        catch (RunRecordException) { return null; }
    }
}
