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
}
