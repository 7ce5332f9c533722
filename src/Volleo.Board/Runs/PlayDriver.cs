using Volleo.Contracts;
using System.Collections;
using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;

namespace Volleo.Board.Runs;

/// <summary>
/// Play on the board game on the fixed-step timeline, recorded or replayed: the game starts at a fixed step with the
/// board of a seed, every shot is recorded at the step its first ball leaves (with the player's aiming time) and every
/// recall at its step, and given a list of shots and recalls the driver plays them instead of the player, each at its
/// step, and stops at the first one the game cannot take. When play ends is the kind's own: a tournament run at the
/// step that completes its duration (<see cref="TournamentRunDriver"/>), a normal game at its loss
/// (<see cref="NormalGameDriver"/>).
/// </summary>
public abstract class PlayDriver : Component
{
    private protected GameManager _game = null!;
    private int _seed;
    private int _layout;
    private protected int _durationSteps;
    private IReadOnlyList<RunShot>? _replay;
    private long[] _replaySteps = [];
    private int _next;
    private long[] _recallSteps = [];
    private int _nextRecall;
    private long _startStep = -1;
    private long _volleyFrom = -1;
    private long _volleySteps;
    private long _readyFrom = -1;

    /// <summary>Shots taken so far (recorded, or replayed).</summary>
    public List<RunShot> Shots { get; } = [];
    /// <summary>Times of the recalls so far.</summary>
    public List<double> Recalls { get; } = [];
    /// <summary>For each shot, the game seconds from the launcher being ready to aim to the shot's release (aiming runs
    /// at normal speed, so these are the player's own seconds). A replay finds them again from the shots alone.</summary>
    public List<double> AimSeconds { get; } = [];
    public List<TurnFigure> Turns { get; } = [];
    public bool Started => _startStep >= 0;
    public bool HasEnded { get; private set; }
    /// <summary>The count reached when play ended.</summary>
    public int Score { get; private protected set; }
    /// <summary>Set when a replayed shot could not be taken (or play could not end as it should): the refusal code and
    /// why.</summary>
    public (string Code, string Message)? Refusal { get; private set; }
    /// <summary>Game seconds of the timeline: a run's duration, a normal game's longest length.</summary>
    public float DurationSeconds { get; private protected set; }
    /// <summary>Fixed steps of game time during which a volley was in flight.</summary>
    public long VolleySteps => _volleySteps + (_volleyFrom >= 0 ? Elapsed - _volleyFrom : 0);
    public long Elapsed => Started ? Engine.Time.FixedStepCount - _startStep : 0;
    public int DurationSteps => _durationSteps;
    /// <summary>Whether the driver plays a list of shots rather than recording the player's.</summary>
    public bool IsReplay => _replay != null;
    private protected int NextShot => _next;
    private protected int NextRecall => _nextRecall;
    private protected int ReplayRecallCount => _recallSteps.Length;
    private protected int ReplayShotCount => _replay?.Count ?? 0;

    /// <summary>Game time left on the timeline (the whole of it until play starts).</summary>
    public float RemainingSeconds => HasEnded ? 0f : Math.Max(0, _durationSteps - Elapsed) * Time.FixedDeltaTime;

    /// <summary>The fixed step (counted from the start) of a time on the timeline.</summary>
    public static long StepOf(double t, float fixedDeltaTime) => (long)Math.Round(t / fixedDeltaTime);

    /// <summary>Sets the driver up on <paramref name="game"/> and starts it: play begins at the next fixed step.</summary>
    private protected void Setup(GameManager game, int seed, int layout, float durationSeconds, IReadOnlyList<RunShot>? replay,
        IReadOnlyList<double>? replayRecalls)
    {
        if (!BoardLayout.IsKnown(layout))
            throw new ArgumentOutOfRangeException(nameof(layout), layout, "Not a board layout this build knows");
        var rt = game.Engine;
        _game = game;
        _seed = seed;
        _layout = layout;
        DurationSeconds = durationSeconds;
        _durationSteps = (int)Math.Round(durationSeconds / (double)rt.Time.FixedDeltaTime);
        _replay = replay;
        if (replay != null)
        {
            _replaySteps = new long[replay.Count];
            for (var i = 0; i < replay.Count; i++) _replaySteps[i] = StepOf(replay[i].T, rt.Time.FixedDeltaTime);
            _recallSteps = (replayRecalls ?? []).Select(t => StepOf(t, rt.Time.FixedDeltaTime)).ToArray();
        }
        StartRoutine(Run());
    }

    /// <summary>The timeline is used up: the kind decides what that means.</summary>
    private protected abstract void TimeIsUp();

    /// <summary>Listens for the kind's own end (called once, just before the game starts).</summary>
    private protected virtual void Attach() { }

    /// <summary>Stops listening for the kind's own end.</summary>
    private protected virtual void DetachOwn() { }

    /// <summary>Tells the kind's listeners that play has ended.</summary>
    private protected abstract void RaiseEnded();

    private IEnumerator Run()
    {
        yield return WaitForFixedStep.Instance;
        var player = _game.player;
        _game.BoardRandom = new GameRandom(_seed);
        _game.Layout = _layout;
        _startStep = Time.FixedStepCount;
        player.VolleyReleased += OnVolleyReleased;
        player.TurnEnded += OnTurnEnded;
        player.Recalled += OnRecalled;
        Attach();
        _game.StartGame();
        while (!HasEnded)
        {
            yield return WaitForFixedStep.Instance;
            if (HasEnded) yield break;
            var elapsed = Elapsed;
            if (elapsed >= _durationSteps)
            {
                TimeIsUp();
                yield break;
            }
            if (player.IsWaitingForShot && _readyFrom < 0) _readyFrom = elapsed;
            while (_replay != null && _nextRecall < _recallSteps.Length && _recallSteps[_nextRecall] <= elapsed)
            {
                if (_recallSteps[_nextRecall] < elapsed || !player.Recall(atNextStep: false))
                {
                    Refuse(RunRefusal.RecallNotExpected, $"Recall {_nextRecall} comes when no volley can be called back");
                    yield break;
                }
                _nextRecall++;
            }
            while (_replay != null && _next < _replay.Count && _replaySteps[_next] <= elapsed)
            {
                var shot = _replay[_next];
                if (_replaySteps[_next] < elapsed || !player.IsWaitingForShot)
                {
                    Refuse(RunRefusal.ShotNotExpected, $"Shot {_next} at {RunRecord.Time(shot.T)} s comes while the game is not waiting for a shot");
                    yield break;
                }
                if (!player.AcceptsAim(new Vector2(shot.X, shot.Y)))
                {
                    Refuse(RunRefusal.AimRefused, $"Shot {_next} at {RunRecord.Time(shot.T)} s aims where the launcher does not shoot");
                    yield break;
                }
                player.Shoot(new Vector2(shot.X, shot.Y), atNextStep: false);
                _next++;
            }
            if (_replay != null && _next >= _replay.Count && player.IsWaitingForShot && ReplayRanOut())
                yield break;
        }
    }

    /// <summary>A replay has played all its shots and the game waits for another: true when play ends there.</summary>
    private protected virtual bool ReplayRanOut() => false;

    private void OnVolleyReleased(Vector2 direction)
    {
        var elapsed = Elapsed;
        if (HasEnded || elapsed >= _durationSteps) return;
        // Times are kept to the microsecond: the step they name reads back exactly (see StepOf).
        Shots.Add(new RunShot(Math.Round(elapsed * (double)Time.FixedDeltaTime, 6), direction.X, direction.Y));
        AimSeconds.Add(Math.Round(Math.Max(0, elapsed - (_readyFrom >= 0 ? _readyFrom : elapsed)) * (double)Time.FixedDeltaTime, 6));
        _readyFrom = -1;
        _volleyFrom = elapsed;
    }

    private void OnRecalled()
    {
        var elapsed = Elapsed;
        if (HasEnded || elapsed >= _durationSteps) return;
        Recalls.Add(Math.Round(elapsed * (double)Time.FixedDeltaTime, 6));
    }

    private void OnTurnEnded()
    {
        if (HasEnded) return;
        if (_volleyFrom >= 0) { _volleySteps += Elapsed - _volleyFrom; _volleyFrom = -1; }
        Turns.Add(new TurnFigure(_game.nTurn, Elapsed, _game.player.balls.Count, _game.BricksDestroyed, _game.player.Position.X));
    }

    /// <summary>Ends play with <paramref name="score"/>; with <paramref name="halt"/> the game stops where it stands.</summary>
    private protected void End(int score, bool halt)
    {
        if (HasEnded) return;
        if (_volleyFrom >= 0) { _volleySteps += Elapsed - _volleyFrom; _volleyFrom = -1; }
        if (halt) _game.Halt();
        Score = score;
        HasEnded = true;
        Detach();
        RaiseEnded();
    }

    private protected void SetRefusal(string code, string message) => Refusal ??= (code, message);

    private protected virtual void Refuse(string code, string message)
    {
        SetRefusal(code, message);
        End(Engine.Settings.GetInt(GameManager.TournamentScoreKey), halt: true);
    }

    /// <summary>The record of this play so far.</summary>
    public RunRecord ToRecord(long runId) =>
        new() { RunId = runId, Seed = _seed, Layout = _layout, Score = Score, Shots = [.. Shots], Recalls = [.. Recalls] };

    /// <summary>The board layout played on.</summary>
    public int Layout => _layout;

    private void Detach()
    {
        if (_game is null || _game.IsDestroyed) return;
        _game.player.VolleyReleased -= OnVolleyReleased;
        _game.player.TurnEnded -= OnTurnEnded;
        _game.player.Recalled -= OnRecalled;
        DetachOwn();
    }

    protected override void OnDestroy() => Detach();
}
