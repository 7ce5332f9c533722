using Volleo.Server.Storage;

namespace Volleo.Server.ZbdLink;

/// <summary>A player's linked ZBD account.</summary>
public sealed record ZbdLinkRecord(string PlayerId, string ZbdUserId, string Email, string Gamertag, DateTimeOffset LinkedAt);

public enum ZbdLinkOutcome { Linked, TakenByAnotherPlayer }

/// <summary>The links between players and ZBD users: one ZBD account per player and one player per ZBD account.</summary>
public sealed class ZbdLinkStore(ISqlStorage storage)
{
    public static readonly IReadOnlyList<string> SchemaSteps =
    [
        "CREATE TABLE zbd_links (player_id TEXT PRIMARY KEY, zbd_user_id TEXT NOT NULL UNIQUE, email TEXT NOT NULL, " +
        "gamertag TEXT NOT NULL, linked_at {BIGINT} NOT NULL)",
        // The console finds players by their gamertag in any letter case.
        "CREATE INDEX zbd_links_gamertag ON zbd_links (lower(gamertag))",
    ];

    /// <summary>Links (or re-links) the player; refused when the ZBD account is linked to another player.</summary>
    public Task<ZbdLinkOutcome> LinkAsync(string playerId, string zbdUserId, string email, string gamertag, DateTimeOffset now) =>
        storage.WriteAsync(playerId, (c, tx) =>
        {
            var holder = Sql.Scalar(c, tx, "SELECT player_id FROM zbd_links WHERE zbd_user_id = @z", ("@z", zbdUserId)) as string;
            if (holder != null && holder != playerId) return ZbdLinkOutcome.TakenByAnotherPlayer;
            Sql.Exec(c, tx,
                "INSERT INTO zbd_links (player_id, zbd_user_id, email, gamertag, linked_at) VALUES (@p, @z, @e, @g, @t) " +
                "ON CONFLICT (player_id) DO UPDATE SET zbd_user_id = excluded.zbd_user_id, email = excluded.email, " +
                "gamertag = excluded.gamertag, linked_at = excluded.linked_at",
                ("@p", playerId), ("@z", zbdUserId), ("@e", email), ("@g", gamertag), ("@t", now.ToUnixTimeMilliseconds()));
            return ZbdLinkOutcome.Linked;
        });

    public Task<ZbdLinkRecord?> GetAsync(string playerId) => storage.ReadAsync(c =>
    {
        using var cmd = Sql.Command(c, null,
            "SELECT zbd_user_id, email, gamertag, linked_at FROM zbd_links WHERE player_id = @p", ("@p", playerId));
        using var r = cmd.ExecuteReader();
        return r.Read()
            ? new ZbdLinkRecord(playerId, r.GetString(0), r.GetString(1), r.GetString(2),
                DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(3))))
            : null;
    });
}
