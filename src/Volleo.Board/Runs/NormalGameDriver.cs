using Volleo.Contracts;
using Corvane.Volleo;

namespace Volleo.Board.Runs;

/// <summary>
/// One normal game on the board game, on the fixed-step timeline: it starts at a fixed step with the board of the
/// game's seed, records every shot and recall as a tournament run does, and ends at the game's loss, whose turn is
/// the score (as the game-over panel shows it). Given a list of shots it plays them instead of the player and stops
/// at the first one the game cannot take; a shot or recall left over when the game is lost is refused too, and so is
/// a record whose shots run out while the game waits for another (it cannot be lost any more). A game
/// has a longest length: a replay that reaches it without a loss is refused (<see cref="GameRefusal.TooLong"/>); a
/// recording that reaches it stops recording and is marked so, while the player's game goes on.
/// </summary>
public sealed class NormalGameDriver : PlayDriver
{
    /// <summary>Raised once, when the game is lost (or a replayed shot was refused, or the game grew too long).</summary>
    public event Action<NormalGameDriver>? Ended;

    /// <summary>Game seconds from the start to the end of play (the loss, a refused shot or the longest length).</summary>
    public double PlayedSeconds { get; private set; }

    /// <summary>
    /// Starts a normal game on <paramref name="game"/> at the next fixed step with the board of <paramref name="seed"/> on <paramref name="layout"/>,
    /// for at most <paramref name="maxSeconds"/> game seconds. With <paramref name="replay"/> the driver plays those
    /// shots and recalls; without, it records the player's.
    /// </summary>
    public static NormalGameDriver Begin(GameManager game, int seed, float maxSeconds, IReadOnlyList<RunShot>? replay = null,
        IReadOnlyList<double>? replayRecalls = null,
        int layout = BoardLayout.Current)
    {
        var rt = game.Engine;
        if (rt.Settings.GetInt(GameManager.TournamentLevelsKey) == 1)
            throw new InvalidOperationException("A normal game cannot start while a tournament run is being played");
        var driver = rt.Scene.CreateObject("NormalGame").AddComponent<NormalGameDriver>();
        driver.Setup(game, seed, layout, maxSeconds, replay, replayRecalls);
        return driver;
    }

    private protected override void Attach() => _game.Lost += OnLost;

    private protected override void DetachOwn() => _game.Lost -= OnLost;

    private void OnLost(int turn)
    {
        if (HasEnded) return;
        if (IsReplay && NextShot < ReplayShotCount)
            SetRefusal(RunRefusal.ShotNotExpected, $"Shot {NextShot} comes after the game was lost in turn {turn}");
        else if (IsReplay && NextRecall < ReplayRecallCount)
            SetRefusal(RunRefusal.RecallNotExpected, $"Recall {NextRecall} comes after the game was lost in turn {turn}");
        Finish(turn, halt: false);
    }

    /// <summary>Without another shot the game can never be lost: the record ends before its claimed loss.</summary>
    private protected override bool ReplayRanOut()
    {
        Refuse(RunRefusal.ScoreMismatch, $"The record's shots end in turn {_game.nTurn}, while the game is waiting for a shot");
        return true;
    }

    private protected override void TimeIsUp()
    {
        SetRefusal(GameRefusal.TooLong, $"The game was not lost within its longest length of {DurationSeconds:0.#} s");
        // A replay stops there; the player's own game goes on, no longer recorded.
        Finish(_game.nTurn, halt: IsReplay);
    }

    private protected override void Refuse(string code, string message)
    {
        SetRefusal(code, message);
        Finish(_game.nTurn, halt: true);
    }

    private void Finish(int score, bool halt)
    {
        PlayedSeconds = Elapsed * (double)Time.FixedDeltaTime;
        End(score, halt);
    }

    private protected override void RaiseEnded() => Ended?.Invoke(this);
}
