namespace Volleo.Server.Hosting;

/// <summary>
/// What the server has seen a player play: the normal games it seeded and verified by replaying them, counting only
/// those whose play looked human (a game its replay flagged is paid its token but opens no gate). Gates on money
/// (referral rewards, withdrawals, prize holds) ask it; the feature that verifies games registers the real one.
/// </summary>
public interface IPlayHistory
{
    /// <summary>Normal games of <paramref name="playerId"/> the server verified and did not flag.</summary>
    Task<int> VerifiedGamesAsync(string playerId);
}

/// <summary>
/// Told after the server verified a normal game of a player (after its transaction committed), with the player's
/// count of verified games as <see cref="IPlayHistory"/> counts them (this one included unless it was flagged). Features register theirs as <see cref="IPlayObserver"/> services;
/// every registered observer is told, and one that fails does not stop the others.
/// </summary>
public interface IPlayObserver
{
    Task GameVerifiedAsync(string playerId, int verifiedGames, DateTimeOffset now);
}

/// <summary>The history of a server that verifies no games: nobody has played.</summary>
internal sealed class NoPlayHistory : IPlayHistory
{
    public Task<int> VerifiedGamesAsync(string playerId) => Task.FromResult(0);
}
