namespace Corvane.Volleo;

/// <summary>
/// What the game around the board does when the board reaches certain moments. The game registers one with its
/// runtime (<c>rt.AddService&lt;IBoardHost&gt;(...)</c>); a board built alone (a replay) has none and goes on without.
/// At the end of a normal game the board calls <see cref="ShowInterstitial"/>, then <see cref="GameFinished"/>.
/// </summary>
public interface IBoardHost
{
    /// <summary>A tournament run's game has started (again, after a loss): its countdown shows.</summary>
    void TournamentGameStarted();

    /// <summary>The advertisement between games.</summary>
    void ShowInterstitial();

    /// <summary>A normal game has ended (its reward).</summary>
    void GameFinished();

    /// <summary>
    /// Play (or Replay) asks for a normal game. A host that starts it itself (on a seed it gets, at once or in a
    /// moment, through <c>NormalGameDriver.Begin</c>) answers true; false lets the board start it at once.
    /// </summary>
    bool StartNormalGame(GameManager game) => false;

    /// <summary>
    /// The player left the game being played from the pause menu (Restart or Main menu), before it ended: a normal
    /// game is given up without its record (it earns nothing), a tournament run is left without being submitted.
    /// The board reloads its scene after this.
    /// </summary>
    void GameLeft(GameManager game) { }

    /// <summary>After "Restart" of a tournament run (and the reload): starts another run. False when there is no run to
    /// start; the title card then stays.</summary>
    bool RestartRun() => false;
}
