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
public sealed class TournamentRunDriver : PlayDriver
{
    /// <summary>Game seconds of a tournament run.</summary>
    public const float RunSeconds = 120f;

    /// <summary>Raised once, at the step the run ends (its time is up, or a replayed shot was refused).</summary>
    public event Action<TournamentRunDriver>? Ended;

    /// <summary>
    /// Starts a run on <paramref name="game"/>: the game's tournament keys are set now (count from zero), and the
    /// game starts at the next fixed step with the board of <paramref name="seed"/> on <paramref name="layout"/>. With <paramref name="replay"/>
    /// the driver plays those shots; without, it records the player's.
    /// </summary>
    public static TournamentRunDriver Begin(GameManager game, int seed, float durationSeconds, IReadOnlyList<RunShot>? replay = null,
        IReadOnlyList<double>? replayRecalls = null,
        int layout = BoardLayout.Current)
    {
        var rt = game.Engine;
        rt.Settings.SetInt(GameManager.TournamentLevelsKey, 1);
        rt.Settings.SetInt(GameManager.TournamentScoreKey, 0);
        var driver = rt.Scene.CreateObject("TournamentRun").AddComponent<TournamentRunDriver>();
        driver.Setup(game, seed, layout, durationSeconds, replay, replayRecalls);
        return driver;
    }

    private protected override void TimeIsUp() => End(Engine.Settings.GetInt(GameManager.TournamentScoreKey), halt: true);

    private protected override void RaiseEnded() => Ended?.Invoke(this);
}
