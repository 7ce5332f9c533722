namespace Volleo.Server.Accounts;

/// <summary>What a player's tickets are worth now.</summary>
public enum PlayerAdmission { Admitted, Banned, Revoked }

/// <summary>
/// The seam through which a feature that bans players or revokes their tickets (the console's players feature) reaches
/// the session check and the login. <see cref="Check"/> runs on every authenticated request and answers from memory;
/// <see cref="ReadAtLoginAsync"/> runs once per login and reads the database.
/// </summary>
public interface IPlayerAccess
{
    /// <summary>
    /// Whether a ticket of the player that was checked when the player's revocations stood at
    /// <paramref name="generation"/> still admits its holder.
    /// </summary>
    PlayerAdmission Check(string playerId, long generation);

    /// <summary>
    /// What this server knows of the players' revocations now (as the database held them at the last poll). A ticket
    /// read from the database keeps the count of a view taken before the read: a ban committed after that view either
    /// deleted the row before the read, or raises the count past the kept one.
    /// </summary>
    IPlayerAccessView View { get; }

    /// <summary>The player's ban and revocation count as the database holds them, read at login.</summary>
    Task<(bool Banned, long Generation)> ReadAtLoginAsync(string playerId);
}

/// <summary>The players' revocation counts at one moment.</summary>
public interface IPlayerAccessView
{
    long Generation(string playerId);
}

/// <summary>The access of a server without bans: every player is admitted.</summary>
internal sealed class OpenPlayerAccess : IPlayerAccess, IPlayerAccessView
{
    public PlayerAdmission Check(string playerId, long generation) => PlayerAdmission.Admitted;

    public IPlayerAccessView View => this;

    public long Generation(string playerId) => 0;

    public Task<(bool Banned, long Generation)> ReadAtLoginAsync(string playerId) => Task.FromResult((false, 0L));
}
