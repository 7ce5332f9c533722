/*
 * Keeps one-time zk materials, the identity links they are spent on and a single master seed row
 * in three SQL tables. A material is saved for a player first; ConsumeAndLinkAsync later marks it
 * used and writes or looks up the link in the same write callback. Each write callback hands its
 * connection and transaction on to the SQL it runs, so its checks and changes act on the same
 * transaction, while plain reads pass no transaction. Times are stored as Unix milliseconds and
 * turned back into DateTimeOffset on reading.
 */
using System.Data.Common;
using Volleo.Server.Storage;

namespace Volleo.Server.SuiLink;

/// <summary>Issued key material and identity links in the feature's own tables, written on the shared writer.</summary>
internal sealed class ZkLoginStorage(ISqlStorage storage) : IZkLoginStore
{
    /// <summary>
    /// These strings are not interpolated, so {BIGINT} and {ID} stay in the text as written and
    /// this class does not replace them. The column order of the tables is not relied on below,
    /// since each statement names its columns.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE zk_materials (
            public_key TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            private_key_hash TEXT NOT NULL,
            nonce TEXT NOT NULL,
            randomness TEXT NOT NULL,
            max_epoch {BIGINT} NOT NULL,
            created_at {BIGINT} NOT NULL,
            expires_at {BIGINT} NOT NULL,
            used_at {BIGINT}
        );
        CREATE INDEX zk_materials_player ON zk_materials (player_id, expires_at);
        CREATE TABLE zk_links (
            id {ID},
            player_id TEXT NOT NULL,
            issuer TEXT NOT NULL,
            subject TEXT NOT NULL,
            audience TEXT NOT NULL,
            address TEXT NOT NULL,
            email TEXT NOT NULL,
            email_verified INTEGER NOT NULL,
            given_name TEXT NOT NULL,
            family_name TEXT NOT NULL,
            created_at {BIGINT} NOT NULL,
            updated_at {BIGINT} NOT NULL,
            UNIQUE (player_id, issuer, subject)
        );
        CREATE TABLE zk_master_seed (
            id INTEGER PRIMARY KEY,
            seed TEXT NOT NULL
        );
        """,
        // The console finds players by their zkLogin address.
        "CREATE INDEX zk_links_address ON zk_links (address)",
    ];

    /// <summary>
    /// This order is a contract: the INSERT lists its values in it and ReadMaterial reads by
    /// position, so a column added or moved here must be changed in both.
    /// </summary>
    private const string MaterialColumns =
        "player_id, public_key, private_key_hash, nonce, randomness, max_epoch, created_at, expires_at, used_at";

    /// <summary>Stores the material after dropping the player's expired or used ones; false when the player already
    /// holds <paramref name="maxOpen"/> unused, unexpired ones.</summary>
    public Task<bool> TrySaveMaterialAsync(ZkMaterial m, int maxOpen) => storage.WriteAsync(m.PlayerId, (c, tx) =>
    {
        var now = m.CreatedAt.ToUnixTimeMilliseconds();
        // Must run before the count, which has no filter of its own and relies on only open rows
        // being left. A row whose expires_at equals now counts as expired.
        Sql.Exec(c, tx, "DELETE FROM zk_materials WHERE player_id = @p AND (expires_at <= @now OR used_at IS NOT NULL)",
            ("@p", m.PlayerId), ("@now", now));
        var open = Convert.ToInt64(Sql.Scalar(c, tx, "SELECT COUNT(*) FROM zk_materials WHERE player_id = @p", ("@p", m.PlayerId)));
        // With maxOpen 3, two remaining rows allow the insert and three refuse it.
        if (open >= maxOpen)
            return false;
        Sql.Exec(c, tx,
            $"INSERT INTO zk_materials ({MaterialColumns}) VALUES (@p, @k, @h, @n, @r, @e, @c, @x, NULL)",
            ("@p", m.PlayerId), ("@k", m.PublicKey), ("@h", m.PrivateKeyHash), ("@n", m.Nonce), ("@r", m.Randomness),
            ("@e", m.MaxEpoch), ("@c", now), ("@x", m.ExpiresAt.ToUnixTimeMilliseconds()));
        return true;
    });

    public Task<ZkMaterial?> FindMaterialAsync(string publicKey) =>
        storage.ReadAsync(c => ReadMaterial(c, null, publicKey));

    /// <summary>
    /// Spends the material and returns the link. The check callback runs inside the write, on the
    /// row as read there, and any status from it other than Linked ends the call before anything is
    /// changed. With existingOnly no link is created or updated; one must already exist.
    /// </summary>
    public Task<(ZkLinkStatus Status, ZkLink? Link)> ConsumeAndLinkAsync(string playerId, string publicKey,
        Func<ZkMaterial, ZkLinkStatus> check, ZkLink link, DateTimeOffset now, bool existingOnly = false) =>
        storage.WriteAsync<(ZkLinkStatus, ZkLink?)>(playerId, (c, tx) =>
    {
        var material = ReadMaterial(c, tx, publicKey);
        var status = material is null ? ZkLinkStatus.UnknownMaterial : check(material);
        if (status != ZkLinkStatus.Linked)
            return (status, null);
        ZkLink? existing = null;
        if (existingOnly)
        {
            // The audience is part of this lookup although the table's unique key leaves it out,
            // so a link stored under another audience answers NotLinked. Looking before the UPDATE
            // leaves the material unused in that case.
            existing = ReadLinks(c, tx, "player_id = @p AND issuer = @i AND subject = @s AND audience = @a",
                ("@p", playerId), ("@i", link.Issuer), ("@s", link.Subject), ("@a", link.Audience)).FirstOrDefault();
            if (existing is null)
                return (ZkLinkStatus.NotLinked, null);
        }
        var nowMs = now.ToUnixTimeMilliseconds();
        // The used_at IS NULL condition makes the material single-use: the first call changes one
        // row, a later one changes none and gets AlreadyUsed.
        if (Sql.Exec(c, tx, "UPDATE zk_materials SET used_at = @now WHERE public_key = @k AND used_at IS NULL",
                ("@now", nowMs), ("@k", publicKey)) != 1)
            return (ZkLinkStatus.AlreadyUsed, null);
        // The stored link is returned as it was read, so its email, names and updated_at are not
        // refreshed.
        if (existing is not null)
            return (ZkLinkStatus.Linked, existing);

        // In the SET list zk_links means the row before the update, so the CASE compares the old
        // audience even though audience is also being set. Stored audience A with address X keeps
        // X when A arrives with Y, and takes Y when B arrives. created_at is not in the list and
        // so keeps its first value.
        using var cmd = Sql.Command(c, tx,
            "INSERT INTO zk_links (player_id, issuer, subject, audience, address, email, email_verified, given_name, " +
            "family_name, created_at, updated_at) VALUES (@p, @i, @s, @a, @addr, @e, @v, @g, @f, @now, @now) " +
            // A stored link keeps its address while its audience stays: the address of one identity under one
            // client never changes once answered.
            "ON CONFLICT (player_id, issuer, subject) DO UPDATE SET " +
            "address = CASE WHEN zk_links.audience = excluded.audience THEN zk_links.address ELSE excluded.address END, " +
            "audience = excluded.audience, email = excluded.email, email_verified = excluded.email_verified, " +
            "given_name = excluded.given_name, family_name = excluded.family_name, updated_at = excluded.updated_at " +
            "RETURNING id, created_at, address",
            ("@p", playerId), ("@i", link.Issuer), ("@s", link.Subject), ("@a", link.Audience), ("@addr", link.Address),
            ("@e", link.Email), ("@v", link.EmailVerified ? 1 : 0), ("@g", link.GivenName), ("@f", link.FamilyName),
            ("@now", nowMs));
        using var r = cmd.ExecuteReader();
        // Insert and update both return a row, so the result needs no test.
        r.Read();
        // Id, creation time and address come from the row because on a conflict they can differ
        // from what the caller passed.
        return (ZkLinkStatus.Linked, link with
        {
            Id = r.GetInt64(0),
            CreatedAt = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)),
            Address = r.GetString(2),
            UpdatedAt = now,
        });
    });

    public Task<IReadOnlyList<ZkLink>> GetLinksAsync(string playerId) =>
        storage.ReadAsync<IReadOnlyList<ZkLink>>(c => ReadLinks(c, null, "player_id = @p", ("@p", playerId)));

    /// <summary>
    /// The where text goes into the SQL as it stands, so it must be fixed text from this class,
    /// with values passed through args.
    /// </summary>
    private static List<ZkLink> ReadLinks(DbConnection c, DbTransaction? tx, string where, params (string Name, object? Value)[] args)
    {
        using var cmd = Sql.Command(c, tx,
            "SELECT id, player_id, issuer, subject, audience, address, email, email_verified, given_name, family_name, " +
            $"created_at, updated_at FROM zk_links WHERE {where} ORDER BY id", args);
        using var r = cmd.ExecuteReader();
        var links = new List<ZkLink>();
        while (r.Read())
            links.Add(new ZkLink(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetString(5), r.GetString(6), Convert.ToInt64(r.GetValue(7)) != 0, r.GetString(8), r.GetString(9),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(10)), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(11))));
        return links;
    }

    /// <summary>The seed kept in the database (servers sharing one database share it); made by the first caller.</summary>
    public Task<string> GetOrCreateSeedAsync(string fresh) => storage.WriteAsync((c, tx) =>
    {
        // A second caller's insert does nothing, so the SELECT returns the first seed, which may
        // not be the fresh one passed in.
        Sql.Exec(c, tx, "INSERT INTO zk_master_seed (id, seed) VALUES (1, @s) ON CONFLICT (id) DO NOTHING", ("@s", fresh));
        return (string)Sql.Scalar(c, tx, "SELECT seed FROM zk_master_seed WHERE id = 1")!;
    });

    /// <summary>
    /// Returns used and expired materials too; judging them is left to the caller. Null means the
    /// key is not stored.
    /// </summary>
    private static ZkMaterial? ReadMaterial(DbConnection c, DbTransaction? tx, string publicKey)
    {
        using var cmd = Sql.Command(c, tx, $"SELECT {MaterialColumns} FROM zk_materials WHERE public_key = @k", ("@k", publicKey));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
            return null;
        return new ZkMaterial(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5),
            DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(6)), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(7)),
            r.IsDBNull(8) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(8)));
    }
}
