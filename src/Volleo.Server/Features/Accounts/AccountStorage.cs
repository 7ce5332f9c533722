using System.Data.Common;
using System.Security.Cryptography;
using Volleo.Server.Accounts;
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

    /// <summary>Sets the display name (in NFC) unless another player holds one that looks the same
    /// (<see cref="DisplayNames.Skeleton"/>, or any letter case).</summary>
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
public sealed class AccountStore(ISqlStorage storage, Microsoft.Extensions.Options.IOptions<BackendOptions>? options = null,
    TimeProvider? time = null) : IAccountStore
{
    /// <summary>The live sessions a player may hold (0: no cap; a store without settings has none).</summary>
    private readonly int _maxSessions = Math.Max(0, options?.Value.MaxSessionsPerPlayer ?? 0);

    private readonly TimeProvider _time = time ?? TimeProvider.System;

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
    /// Sets the display name (in NFC) inside the caller's writer work unless another player holds a name that looks
    /// the same (the same <see cref="DisplayNames.Skeleton"/>, or the same name in any letter case); the name's search
    /// key (upper case, byte order) and skeleton go with it. Pass <see cref="DisplayNameHints"/> to the write: the
    /// unique skeleton refuses a name another server gave away between the check and the update.
    /// </summary>
    public static bool TrySetDisplayName(DbConnection c, DbTransaction tx, string playerId, string displayName)
    {
        displayName = DisplayNames.Normalize(displayName);
        var key = SearchKey(displayName);
        var skeleton = DisplayNames.Skeleton(displayName);
        var (shared, sharedEnd) = SharedSkeletonRange(skeleton);
        // A name kept from before skeletons were compared may share its skeleton with another (stored as
        // "<skeleton>#<player id>"): it still holds that skeleton against new names.
        using (var cmd = Command(c, tx,
                   "SELECT id FROM players WHERE display_name_key = @k OR name_skeleton = @s " +
                   "OR (name_skeleton >= @lo AND name_skeleton < @hi)",
                   ("@k", key), ("@s", skeleton), ("@lo", shared), ("@hi", sharedEnd)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                if (r.GetString(0) != playerId)
                    return false;
            }
        }
        Exec(c, tx,
            "UPDATE players SET display_name = @n, display_name_key = @k, name_search = @k, name_skeleton = @sk WHERE id = @id",
            ("@n", displayName), ("@k", key), ("@sk", skeleton), ("@id", playerId));
        return true;
    }

    /// <summary>The range of stored skeletons "<paramref name="skeleton"/>#..." of names kept from before skeletons
    /// were compared ('#' is no character of a skeleton; '$' follows it).</summary>
    internal static (string From, string To) SharedSkeletonRange(string skeleton) => (skeleton + "#", skeleton + "$");

    /// <summary>
    /// Fills the skeleton of every existing name (a schema step): the oldest holder of a skeleton gets it; a later
    /// name with the same skeleton keeps its name, stored as "<skeleton>#<player id>", and new names that look like
    /// either are refused.
    /// </summary>
    internal static void FillSkeletons(DbConnection c, DbTransaction tx)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        long lastCreated = long.MinValue;
        var lastId = "";
        const int Page = 5_000;
        while (true)
        {
            var page = new List<(string Id, string Name, long Created)>(Page);
            using (var cmd = Command(c, tx,
                       "SELECT id, display_name, created_at FROM players WHERE display_name IS NOT NULL " +
                       "AND (created_at > @c OR (created_at = @c AND id > @id)) ORDER BY created_at, id LIMIT @n",
                       ("@c", lastCreated), ("@id", lastId), ("@n", (long)Page)))
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                    page.Add((r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2))));
            }
            foreach (var (id, name, _) in page)
            {
                var skeleton = DisplayNames.Skeleton(name);
                var stored = taken.Add(skeleton) ? skeleton : SharedSkeletonRange(skeleton).From + id;
                Exec(c, tx, "UPDATE players SET name_skeleton = @s WHERE id = @id", ("@s", stored), ("@id", id));
            }
            if (page.Count < Page)
                return;
            (lastId, _, lastCreated) = page[^1];
        }
    }

    /// <summary>A display name's key: unique among players, and what a name search compares (upper case).</summary>
    public static string SearchKey(string displayName) => displayName.ToUpperInvariant();

    /// <summary>Deletes every session row of the player inside the caller's writer work; answers how many went.</summary>
    public static int DeleteSessions(DbConnection c, DbTransaction tx, string playerId) =>
        Exec(c, tx, "DELETE FROM sessions WHERE player_id = @p", ("@p", playerId));

    public Task SaveSessionAsync(string ticketHash, string playerId, DateTimeOffset expiresAt)
    {
        var expiresMs = expiresAt.ToUnixTimeMilliseconds();
        var max = _maxSessions;
        var nowMs = _time.GetUtcNow().ToUnixTimeMilliseconds();
        return storage.WriteAsync(playerId, (c, tx) =>
        {
            // Expired sessions of the same player are dropped on the way.
            Exec(c, tx, "DELETE FROM sessions WHERE player_id = @p AND expires_at < @e",
                ("@p", playerId), ("@e", expiresMs - (long)TimeSpan.FromDays(30).TotalMilliseconds));
            var saved = Exec(c, tx, "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES (@h, @p, @e)",
                ("@h", ticketHash), ("@p", playerId), ("@e", expiresMs));
            if (max > 0)
                KeepNewestSessions(c, tx, playerId, max, nowMs);
            return saved;
        });
    }

    /// <summary>
    /// Revokes the player's sessions older than the <paramref name="keep"/> newest (by expiry, so by login): their
    /// rows go, and the cut-off (tickets expiring before it are revoked) is recorded in <c>session_cutoffs</c>, which
    /// every server reads with the bans, so copies other servers hold in memory stop working too.
    /// </summary>
    internal static void KeepNewestSessions(DbConnection c, DbTransaction tx, string playerId, int keep, long nowMs)
    {
        var oldestKept = Scalar(c, tx,
            "SELECT expires_at FROM sessions WHERE player_id = @p ORDER BY expires_at DESC LIMIT 1 OFFSET @k",
            ("@p", playerId), ("@k", (long)(keep - 1)));
        if (oldestKept is null)
            return;
        var cutoff = Convert.ToInt64(oldestKept);
        if (Exec(c, tx, "DELETE FROM sessions WHERE player_id = @p AND expires_at < @c", ("@p", playerId), ("@c", cutoff)) == 0)
            return;
        Exec(c, tx,
            "INSERT INTO session_cutoffs (player_id, expires_before, changed_at) VALUES (@p, @c, @now) " +
            "ON CONFLICT (player_id) DO UPDATE SET changed_at = excluded.changed_at, expires_before = CASE " +
            "WHEN excluded.expires_before > session_cutoffs.expires_before THEN excluded.expires_before " +
            "ELSE session_cutoffs.expires_before END",
            ("@p", playerId), ("@c", cutoff), ("@now", nowMs));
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
