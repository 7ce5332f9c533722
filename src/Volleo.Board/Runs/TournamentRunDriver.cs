using Volleo.Contracts;
using System.Collections;
using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;

namespace Volleo.Board.Runs;

/// <summary>The board after one turn of a run: the figures a replay must give again.</summary>
public readonly record struct TurnFigure(int Turn, long Step, int Balls, int BricksDestroyed, float LauncherX)
{
    public override string ToString() =>
        $"{{\"turn\":{Turn},\"step\":{Step},\"balls\":{Balls},\"bricks\":{BricksDestroyed},\"x\":{RunRecord.Float(LauncherX)}}}";
}

/// <summary>
/// One tournament run on the board game, on the fixed-step timeline: the game starts at a fixed step with the board
/// of the run's seed, every shot is recorded at the step its first ball leaves, and the run ends, with the game
/// halted where it stands, at the step that completes its duration. Given a list of shots it plays them instead of
/// the player, each at its step, and stops at the first one the game cannot take. The window, the headless modes
/// and the server's verification all run a run through this component, so they all see the same game.
/// </summary>
public sealed class TournamentRunDriver : Component
{
    /// <summary>Game seconds of a tournament run.</summary>
    public const float RunSeconds = 120f;

    private GameManager _game = null!;
    private int _seed;
    private int _durationSteps;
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
    /// <summary>The count reached when the run ended.</summary>
    public int Score { get; private set; }
    /// <summary>Set when a replayed shot could not be taken: the refusal code and why.</summary>
    public (string Code, string Message)? Refusal { get; private set; }
    public float DurationSeconds { get; private set; }
    /// <summary>Fixed steps of game time during which a volley was in flight.</summary>
    public long VolleySteps => _volleySteps + (_volleyFrom >= 0 ? Elapsed - _volleyFrom : 0);
    public long Elapsed => Started ? Engine.Time.FixedStepCount - _startStep : 0;
    public int DurationSteps => _durationSteps;

    /// <summary>Game time left in the run (the whole duration until it starts).</summary>
    public float RemainingSeconds => HasEnded ? 0f : Math.Max(0, _durationSteps - Elapsed) * Time.FixedDeltaTime;

    /// <summary>Raised once, at the step the run ends (its time is up, or a replayed shot was refused).</summary>
    public event Action<TournamentRunDriver>? Ended;

    /// <summary>
    /// Starts a run on <paramref name="game"/>: the game's tournament keys are set now (count from zero), and the
    /// game starts at the next fixed step with the board of <paramref name="seed"/>. With <paramref name="replay"/>
    /// the driver plays those shots; without, it records the player's.
    /// </summary>
    public static TournamentRunDriver Begin(GameManager game, int seed, float durationSeconds, IReadOnlyList<RunShot>? replay = null,
        IReadOnlyList<double>? replayRecalls = null)
    {
        var rt = game.Engine;
        rt.Settings.SetInt(GameManager.TournamentLevelsKey, 1);
        rt.Settings.SetInt(GameManager.TournamentScoreKey, 0);
        var driver = rt.Scene.CreateObject("TournamentRun").AddComponent<TournamentRunDriver>();
        driver._game = game;
        driver._seed = seed;
        driver.DurationSeconds = durationSeconds;
        driver._durationSteps = (int)Math.Round(durationSeconds / (double)rt.Time.FixedDeltaTime);
        driver._replay = replay;
        if (replay != null)
        {
            driver._replaySteps = new long[replay.Count];
            for (var i = 0; i < replay.Count; i++) driver._replaySteps[i] = StepOf(replay[i].T, rt.Time.FixedDeltaTime);
            driver._recallSteps = (replayRecalls ?? []).Select(t => StepOf(t, rt.Time.FixedDeltaTime)).ToArray();
        }
        driver.StartRoutine(driver.Run());
        return driver;
    }

    /// <summary>The fixed step (counted from the run's start) of a time on the run's timeline.</summary>
    public static long StepOf(double t, float fixedDeltaTime) => (long)Math.Round(t / fixedDeltaTime);

    private IEnumerator Run()
    {
        yield return WaitForFixedStep.Instance;
        var player = _game.player;
        _game.BoardRandom = new GameRandom(_seed);
        _startStep = Time.FixedStepCount;
        player.VolleyReleased += OnVolleyReleased;
        player.TurnEnded += OnTurnEnded;
        player.Recalled += OnRecalled;
        _game.StartGame();
        while (true)
        {
            yield return WaitForFixedStep.Instance;
            var elapsed = Elapsed;
            if (elapsed >= _durationSteps)
            {
                End();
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
        }
    }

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

    private void End()
    {
        if (_volleyFrom >= 0) { _volleySteps += Elapsed - _volleyFrom; _volleyFrom = -1; }
        _game.Halt();
        Score = Engine.Settings.GetInt(GameManager.TournamentScoreKey);
        HasEnded = true;
        Detach();
        Ended?.Invoke(this);
    }

    private void Refuse(string code, string message)
    {
        Refusal = (code, message);
        End();
    }

    /// <summary>The record of this run so far.</summary>
    public RunRecord ToRecord(long runId) => new() { RunId = runId, Seed = _seed, Score = Score, Shots = [.. Shots], Recalls = [.. Recalls] };

    private void Detach()
    {
        if (_game is null || _game.IsDestroyed) return;
        _game.player.VolleyReleased -= OnVolleyReleased;
        _game.player.TurnEnded -= OnTurnEnded;
        _game.player.Recalled -= OnRecalled;
    }

    protected override void OnDestroy() => Detach();
}
