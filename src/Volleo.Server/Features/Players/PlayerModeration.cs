using System.Collections.Frozen;
using System.Data.Common;
using Microsoft.Extensions.Options;
using Volleo.Server.Accounts;
using Volleo.Server.Storage;
using static Volleo.Server.Storage.Sql;

namespace Volleo.Server.Players;

/// <summary>A player's moderation row: banned since, withdrawals frozen since, how often the tickets were revoked.</summary>
public sealed record ModerationRecord(string PlayerId, long? BannedAt, string? BanNote, long? FrozenAt, string? FreezeNote,
    long Revocations);

/// <summary>
/// Bans, frozen withdrawals and ticket revocations (table <c>player_moderation</c>). Changes run inside the console's
/// writer work with their audit row; the withdrawal path reads the freeze in its own transaction
/// (<see cref="WithdrawalsFrozen"/>).
/// </summary>
public static class PlayerModeration
{
    public static readonly IReadOnlyList<string> SchemaSteps =
    [
        """
        CREATE TABLE player_moderation (
            player_id TEXT PRIMARY KEY,
            banned_at {BIGINT},
            ban_note TEXT,
            withdrawals_frozen_at {BIGINT},
            freeze_note TEXT,
            revocations {BIGINT} NOT NULL DEFAULT 0,
            revoked_at {BIGINT},
            updated_at {BIGINT} NOT NULL
        );
        CREATE TABLE ledger_reversals (
            ledger_id {BIGINT} PRIMARY KEY,
            player_id TEXT NOT NULL,
            reversed_at {BIGINT} NOT NULL,
            actor TEXT NOT NULL
        );
        CREATE INDEX ledger_player_order ON ledger (player_id, id);
        """,
    ];

    /// <summary>True when the player's withdrawals are frozen, as the transaction sees it.</summary>
    public static bool WithdrawalsFrozen(DbConnection c, DbTransaction? tx, string playerId) =>
        Scalar(c, tx, "SELECT withdrawals_frozen_at FROM player_moderation WHERE player_id = @p", ("@p", playerId)) is not null;

    public static ModerationRecord? Read(DbConnection c, DbTransaction? tx, string playerId)
    {
        using var cmd = Command(c, tx,
            "SELECT banned_at, ban_note, withdrawals_frozen_at, freeze_note, revocations FROM player_moderation WHERE player_id = @p",
            ("@p", playerId));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
            return null;
        return new ModerationRecord(playerId, Long(r, 0), r.IsDBNull(1) ? null : r.GetString(1), Long(r, 2),
            r.IsDBNull(3) ? null : r.GetString(3), Convert.ToInt64(r.GetValue(4)));
    }

    /// <summary>Bans the player and revokes every ticket (the rows go now; cached copies on every server at the next
    /// poll, as the revocation count rises). False when already banned.</summary>
    public static bool Ban(DbConnection c, DbTransaction tx, string playerId, string? note, long nowMs)
    {
        if (Read(c, tx, playerId) is { BannedAt: not null })
            return false;
        Exec(c, tx,
            "INSERT INTO player_moderation (player_id, banned_at, ban_note, revocations, revoked_at, updated_at) " +
            "VALUES (@p, @now, @n, 1, @now, @now) ON CONFLICT (player_id) DO UPDATE SET banned_at = excluded.banned_at, " +
            "ban_note = excluded.ban_note, revocations = player_moderation.revocations + 1, revoked_at = excluded.revoked_at, " +
            "updated_at = excluded.updated_at",
            ("@p", playerId), ("@now", nowMs), ("@n", note));
        AccountStore.DeleteSessions(c, tx, playerId);
        return true;
    }

    public static bool Unban(DbConnection c, DbTransaction tx, string playerId, long nowMs) =>
        Exec(c, tx, "UPDATE player_moderation SET banned_at = NULL, ban_note = NULL, updated_at = @now " +
                    "WHERE player_id = @p AND banned_at IS NOT NULL", ("@p", playerId), ("@now", nowMs)) == 1;

    /// <summary>Revokes every ticket of the player without a ban (an account's deletion).</summary>
    public static void RevokeTickets(DbConnection c, DbTransaction tx, string playerId, long nowMs)
    {
        Exec(c, tx,
            "INSERT INTO player_moderation (player_id, revocations, revoked_at, updated_at) VALUES (@p, 1, @now, @now) " +
            "ON CONFLICT (player_id) DO UPDATE SET revocations = player_moderation.revocations + 1, " +
            "revoked_at = excluded.revoked_at, banned_at = NULL, ban_note = NULL, withdrawals_frozen_at = NULL, " +
            "freeze_note = NULL, updated_at = excluded.updated_at",
            ("@p", playerId), ("@now", nowMs));
        AccountStore.DeleteSessions(c, tx, playerId);
    }

    public static bool Freeze(DbConnection c, DbTransaction tx, string playerId, string? note, long nowMs)
    {
        if (Read(c, tx, playerId) is { FrozenAt: not null })
            return false;
        Exec(c, tx,
            "INSERT INTO player_moderation (player_id, withdrawals_frozen_at, freeze_note, updated_at) VALUES (@p, @now, @n, @now) " +
            "ON CONFLICT (player_id) DO UPDATE SET withdrawals_frozen_at = excluded.withdrawals_frozen_at, " +
            "freeze_note = excluded.freeze_note, updated_at = excluded.updated_at",
            ("@p", playerId), ("@now", nowMs), ("@n", note));
        return true;
    }

    public static bool Unfreeze(DbConnection c, DbTransaction tx, string playerId, long nowMs) =>
        Exec(c, tx, "UPDATE player_moderation SET withdrawals_frozen_at = NULL, freeze_note = NULL, updated_at = @now " +
                    "WHERE player_id = @p AND withdrawals_frozen_at IS NOT NULL", ("@p", playerId), ("@now", nowMs)) == 1;

    private static long? Long(DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i));
}

/// <summary>
/// The bans and revocations as this server knows them: read from the database every
/// <see cref="PlayersOptions.AccessPollInterval"/> (and at once after a ban made here), answered from memory on every
/// request. The rows read are those of banned players and of tickets revoked within a ticket's lifetime, so the set
/// stays as small as the bans.
/// </summary>
internal sealed class PlayerAccessMonitor(ISqlStorage storage, TimeProvider time, IOptions<PlayersOptions> options,
    IOptions<BackendOptions> backend, ILogger<PlayerAccessMonitor> logger) : BackgroundService, IPlayerAccess
{
    private volatile AccessView _view = AccessView.Empty;
    private bool _failing;

    public IPlayerAccessView View => _view;

    public PlayerAdmission Check(string playerId, long generation)
    {
        var view = _view;
        if (view.Count == 0 || !view.TryGet(playerId, out var state))
            return PlayerAdmission.Admitted;
        if (state.Banned)
            return PlayerAdmission.Banned;
        return state.Generation > generation ? PlayerAdmission.Revoked : PlayerAdmission.Admitted;
    }

    public Task<(bool Banned, long Generation)> ReadAtLoginAsync(string playerId) => storage.ReadAsync(c =>
    {
        var row = PlayerModeration.Read(c, null, playerId);
        return (row?.BannedAt is not null, row?.Revocations ?? 0L);
    });

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await RefreshAsync();
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The poll keeps real time (not the game clock a test may hold still).
        using var timer = new PeriodicTimer(options.Value.AccessPollInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                await RefreshAsync();
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Reads the bans and recent revocations now.</summary>
    public async Task RefreshAsync()
    {
        var since = (time.GetUtcNow() - backend.Value.TicketLifetime - TimeSpan.FromHours(1)).ToUnixTimeMilliseconds();
        try
        {
            var rows = await storage.ReadAsync(c =>
            {
                using var cmd = Command(c, null,
                    "SELECT player_id, banned_at, revocations FROM player_moderation " +
                    "WHERE banned_at IS NOT NULL OR revoked_at >= @since", ("@since", since));
                using var r = cmd.ExecuteReader();
                var list = new Dictionary<string, (bool, long)>(StringComparer.Ordinal);
                while (r.Read())
                    list[r.GetString(0)] = (!r.IsDBNull(1), Convert.ToInt64(r.GetValue(2)));
                return list;
            });
            _view = new AccessView(rows.ToFrozenDictionary(StringComparer.Ordinal));
            if (_failing)
                logger.LogInformation("Reading the player bans works again");
            _failing = false;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Logged once per outage; the last view stays in force.
            if (!_failing)
                logger.LogWarning("Reading the player bans failed; the last known bans stay in force ({Reason})", ex.Message);
            _failing = true;
        }
    }

    internal sealed class AccessView(FrozenDictionary<string, (bool Banned, long Generation)> players) : IPlayerAccessView
    {
        public static readonly AccessView Empty = new(FrozenDictionary<string, (bool, long)>.Empty);

        public int Count => players.Count;

        public bool TryGet(string playerId, out (bool Banned, long Generation) state) => players.TryGetValue(playerId, out state);

        public long Generation(string playerId) => players.TryGetValue(playerId, out var s) ? s.Generation : 0;
    }
}
