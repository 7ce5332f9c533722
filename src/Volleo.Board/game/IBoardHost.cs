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
}
