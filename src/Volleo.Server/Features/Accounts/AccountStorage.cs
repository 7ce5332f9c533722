using System.Data.Common;
using Volleo.Server.Accounts;
using System.Security.Cryptography;
using static Volleo.Server.Storage.Sql;

namespace Volleo.Server.Storage;

public sealed record PlayerRecord(
    string Id,
    string CustomId,
    string? DisplayName,
    DateTimeOffset CreatedAt,
    DateTimeOffset? LastLoginAt);

/// <summary>A login: the player, whether the account was made by it, and the login before this one.</summary>
public sealed record LoginRecord(PlayerRecord Player, bool NewlyCreated, DateTimeOffset? PreviousLoginAt);

public sealed record SessionRecord(string PlayerId, DateTimeOffset ExpiresAt);

public sealed record DayCheckOutcome(bool Passed, DateTimeOffset NextAt);

/// <summary>The accounts' slice of storage: players, display names, sessions and the daily check.</summary>
public interface IAccountStore
{
    /// <summary>Finds the account of a custom id, creating it when <paramref name="create"/> is set.</summary>
    /// <returns>null when there is no account and none may be created.</returns>
    Task<LoginRecord?> LoginAsync(string customId, bool create, DateTimeOffset now);

    /// <summary>Like <see cref="LoginAsync(string, bool, DateTimeOffset)"/>; an account it creates keeps the client
    /// address it was created from (<see cref="AccountOriginStore"/>).</summary>
    Task<LoginRecord?> LoginAsync(string customId, bool create, DateTimeOffset now, string? address) =>
        LoginAsync(customId, create, now);

    Task<PlayerRecord?> GetPlayerAsync(string playerId);

    /// <summary>Registers the player with the game; true the first time, false when already registered.</summary>
    Task<bool> RegisterUserAsync(string playerId, DateTimeOffset now);

    /// <summary>Sets the display name unless another player holds it in any letter case.</summary>
    Task<bool> TrySetDisplayNameAsync(string playerId, string displayName);

    Task SaveSessionAsync(string ticketHash, string playerId, DateTimeOffset expiresAt);

    Task<SessionRecord?> FindSessionAsync(string ticketHash);

    /// <summary>Deletes up to <paramref name="batch"/> sessions expired before <paramref name="now"/>; returns how many.</summary>
    Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, int batch);

    /// <summary>True when an account holds the custom id.</summary>
    Task<bool> CustomIdExistsAsync(string customId);

    /// <summary>True when the day length has passed since the last passing check (or since the account was made).</summary>
    Task<DayCheckOutcome> CheckDayAsync(string playerId, DateTimeOffset now, TimeSpan dayLength);
}

/// <summary>The accounts' store over the shared storage.</summary>
public sealed class AccountStore(ISqlStorage storage) : IAccountStore
{
    public Task<LoginRecord?> LoginAsync(string customId, bool create, DateTimeOffset now) => LoginAsync(customId, create, now, null);

    public async Task<LoginRecord?> LoginAsync(string customId, bool create, DateTimeOffset now, string? address)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        // By custom id: the player is known only inside, so this work is not keyed by player.
        return await storage.WriteAsync<LoginRecord?>((c, tx) =>
        {
            var existing = ReadPlayer(c, tx, "custom_id", customId);
            if (existing is null)
            {
                if (!create)
                    return null;
                var id = NewPlayerId();
                // Another server may create the same account at the same moment: the one whose row lands first made
                // it, the other waits for that row and then logs into it like any later login.
                var created = Exec(c, tx,
                    "INSERT INTO players (id, custom_id, created_at, last_login_at, day_anchor_at) " +
                    "VALUES (@id, @cid, @now, @now, @now) ON CONFLICT (custom_id) DO NOTHING",
                    ("@id", id), ("@cid", customId), ("@now", nowMs));
                if (created == 1)
                {
                    if (address is not null)
                        AccountOriginStore.Record(c, tx, id, address, nowMs);
                    return new LoginRecord(new PlayerRecord(id, customId, null, now, now), true, null);
                }
                existing = ReadPlayer(c, tx, "custom_id", customId)
                    ?? throw new InvalidOperationException("An account that another writer created could not be read");
            }
            Exec(c, tx, "UPDATE players SET last_login_at = @now WHERE id = @id", ("@now", nowMs), ("@id", existing.Id));
            return new LoginRecord(existing with { LastLoginAt = now }, false, existing.LastLoginAt);
        });
    }

    public Task<PlayerRecord?> GetPlayerAsync(string playerId) =>
        storage.ReadAsync(c => ReadPlayer(c, null, "id", playerId));

    public Task<bool> RegisterUserAsync(string playerId, DateTimeOffset now) => storage.WriteAsync(playerId, (c, tx) =>
        Exec(c, tx, "UPDATE players SET registered_at = @now WHERE id = @id AND registered_at IS NULL",
            ("@now", now.ToUnixTimeMilliseconds()), ("@id", playerId)) == 1);

    public Task<bool> TrySetDisplayNameAsync(string playerId, string displayName) =>
        storage.WriteAsync(playerId, (c, tx) => TrySetDisplayName(c, tx, playerId, displayName), DisplayNameHints);

    /// <summary>The writer hints of work that sets a display name: another server may give the name to another player
    /// between the check and the update (a unique violation, answered false).</summary>
    public static readonly WriteHints<bool> DisplayNameHints =
        new(Recover: new Recovery<bool>(StorageFaults.IsUniqueViolation, false));

    /// <summary>
    /// Sets the display name inside the caller's writer work unless another player holds it in any letter case; the
    /// name's search key (upper case, byte order) goes with it. Pass <see cref="DisplayNameHints"/> to the write.
    /// </summary>
    public static bool TrySetDisplayName(DbConnection c, DbTransaction tx, string playerId, string displayName)
    {
        var key = SearchKey(displayName);
        var holder = Scalar(c, tx, "SELECT id FROM players WHERE display_name_key = @k", ("@k", key)) as string;
        if (holder is not null && holder != playerId)
            return false;
        Exec(c, tx, "UPDATE players SET display_name = @n, display_name_key = @k, name_search = @k WHERE id = @id",
            ("@n", displayName), ("@k", key), ("@id", playerId));
        return true;
    }

    /// <summary>A display name's key: unique among players, and what a name search compares (upper case).</summary>
    public static string SearchKey(string displayName) => displayName.ToUpperInvariant();

    /// <summary>Deletes every session row of the player inside the caller's writer work; answers how many went.</summary>
    public static int DeleteSessions(DbConnection c, DbTransaction tx, string playerId) =>
        Exec(c, tx, "DELETE FROM sessions WHERE player_id = @p", ("@p", playerId));

    public Task SaveSessionAsync(string ticketHash, string playerId, DateTimeOffset expiresAt)
    {
        var expiresMs = expiresAt.ToUnixTimeMilliseconds();
        return storage.WriteAsync(playerId, (c, tx) =>
        {
            // Expired sessions of the same player are dropped on the way.
            Exec(c, tx, "DELETE FROM sessions WHERE player_id = @p AND expires_at < @e",
                ("@p", playerId), ("@e", expiresMs - (long)TimeSpan.FromDays(30).TotalMilliseconds));
            return Exec(c, tx, "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES (@h, @p, @e)",
                ("@h", ticketHash), ("@p", playerId), ("@e", expiresMs));
        });
    }

    public Task<SessionRecord?> FindSessionAsync(string ticketHash) => storage.ReadAsync(c =>
    {
        using var cmd = Command(c, null, "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = @h", ("@h", ticketHash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SessionRecord(r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))) : null;
    });

    public Task<DayCheckOutcome> CheckDayAsync(string playerId, DateTimeOffset now, TimeSpan dayLength)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var dayMs = (long)dayLength.TotalMilliseconds;
        return storage.WriteAsync(playerId, (c, tx) =>
        {
            var passed = Exec(c, tx,
                "UPDATE players SET day_anchor_at = @now WHERE id = @id AND day_anchor_at <= @latest",
                ("@now", nowMs), ("@id", playerId), ("@latest", nowMs - dayMs)) == 1;
            if (passed)
                return new DayCheckOutcome(true, now + dayLength);
            var anchor = Convert.ToInt64(Scalar(c, tx, "SELECT day_anchor_at FROM players WHERE id = @id", ("@id", playerId)));
            return new DayCheckOutcome(false, DateTimeOffset.FromUnixTimeMilliseconds(anchor + dayMs));
        });
    }

    private static PlayerRecord? ReadPlayer(DbConnection c, DbTransaction? tx, string column, string value)
    {
        // column is one of two fixed names chosen by this class, never caller input.
        var sql = column switch
        {
            "id" => "SELECT id, custom_id, display_name, created_at, last_login_at FROM players WHERE id = @v",
            "custom_id" => "SELECT id, custom_id, display_name, created_at, last_login_at FROM players WHERE custom_id = @v",
            _ => throw new ArgumentOutOfRangeException(nameof(column)),
        };
        using var cmd = Command(c, tx, sql, ("@v", value));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
            return null;
        return new PlayerRecord(r.GetString(0), r.GetString(1), NullableString(r, 2),
            DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)),
            r.IsDBNull(4) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4)));
    }

    private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    private static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    // Many players' rows: not keyed by player.
    public Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, int batch) => storage.WriteAsync((c, tx) =>
        Exec(c, tx,
            "DELETE FROM sessions WHERE ticket_hash IN " +
            "(SELECT ticket_hash FROM sessions WHERE expires_at <= @now LIMIT @n)",
            ("@now", now.ToUnixTimeMilliseconds()), ("@n", (long)batch)));

    public Task<bool> CustomIdExistsAsync(string customId) => storage.ReadAsync(c =>
        Scalar(c, null, "SELECT 1 FROM players WHERE custom_id = @v", ("@v", customId)) is not null);
}
