namespace Volleo.Server.Hosting;

/// <summary>
/// A limit on the scores a player may post: asked before a statistic value or a high score is stored, it refuses
/// (with an <see cref="Wire.ApiException"/>) a value the player has not earned. Features register theirs as
/// <see cref="IScoreLimit"/> services; every registered limit is asked.
/// </summary>
public interface IScoreLimit
{
    /// <summary>Refuses <paramref name="value"/> for <paramref name="statistic"/> when it is above what the player earned.</summary>
    Task CheckAsync(string playerId, string statistic, long value, DateTimeOffset now);
}
