using System.Data.Common;
using Volleo.Server.Storage;

namespace Volleo.Server.Referrals;

public enum RedeemStatus { Granted, UnknownCode, OwnCode, AlreadyReferred, ReferrerYounger }

/// <summary>What a redemption did: the items granted (empty when refused) and the credits paid with them.</summary>
public sealed record RedeemOutcome(RedeemStatus Status, IReadOnlyList<InventoryRecord> Granted, string ReferrerName,
    long InviteeCredit, long ReferrerCredit, CreditStatus? ReferrerRefusal = null)
{
    public static RedeemOutcome Refused(RedeemStatus status) => new(status, [], "", 0, 0);
}

/// <summary>The credit rules a redemption pays by (see the reward policy).</summary>
public sealed record RedeemCredits(string Symbol, long InviteeBonus, ClaimLimit? InviteeLimit, long ReferrerReward,
    ClaimLimit? ReferrerLimit);

/// <summary>
/// Referral redemptions over the shared storage. A redemption is one writer item of the redeeming player: the checks,
/// the badge, the referral row and both credits (through <see cref="BalanceBook"/>, by the reward rules' limits) commit
/// together or not at all. The referral row's key (the redeeming player) lets a player be referred once, across
/// servers too.
/// </summary>
public sealed class ReferralStore(ISqlStorage storage)
{
    public static IReadOnlyList<string> SchemaSteps =>
    [
        """
        CREATE TABLE referrals (
            player_id TEXT PRIMARY KEY,
            referrer_id TEXT NOT NULL,
            badge_instance_id TEXT NOT NULL,
            redeemed_at {BIGINT} NOT NULL
        );
        CREATE INDEX referrals_referrer ON referrals (referrer_id);
        """,
    ];

    public Task<RedeemOutcome> RedeemAsync(string playerId, string code, ReferralOptions options, RedeemCredits credits,
        DateTimeOffset now) => storage.WriteAsync(playerId, (c, tx) =>
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var referrer = ReadPlayer(c, tx, code);
        if (referrer is null) return RedeemOutcome.Refused(RedeemStatus.UnknownCode);
        if (string.Equals(referrer.Value.Id, playerId, StringComparison.Ordinal)) return RedeemOutcome.Refused(RedeemStatus.OwnCode);
        var player = ReadPlayer(c, tx, playerId)!.Value;
        if (HasBadge(c, tx, playerId)) return RedeemOutcome.Refused(RedeemStatus.AlreadyReferred);
        if (options.RequireReferrerOlder && referrer.Value.CreatedAt > player.CreatedAt)
            return RedeemOutcome.Refused(RedeemStatus.ReferrerYounger);

        var referrerName = string.IsNullOrEmpty(referrer.Value.DisplayName) ? referrer.Value.Id : referrer.Value.DisplayName!;
        var instance = Guid.NewGuid().ToString("N")[..16].ToUpperInvariant();
        if (Sql.Exec(c, tx,
                "INSERT INTO referrals (player_id, referrer_id, badge_instance_id, redeemed_at) VALUES (@p, @r, @i, @now) " +
                "ON CONFLICT (player_id) DO NOTHING",
                ("@p", playerId), ("@r", referrer.Value.Id), ("@i", instance), ("@now", nowMs)) == 0)
            return RedeemOutcome.Refused(RedeemStatus.AlreadyReferred);
        Sql.Exec(c, tx,
            "INSERT INTO inventory_items (instance_id, player_id, item_id, item_class, display_name, annotation, purchased_at) " +
            "VALUES (@i, @p, @item, @class, @name, @note, @now)",
            ("@i", instance), ("@p", playerId), ("@item", ReferralItems.Badge), ("@class", options.BadgeClass),
            ("@name", options.BadgeDisplayName), ("@note", referrerName), ("@now", nowMs));

        long invitee = 0, paidReferrer = 0;
        CreditStatus? referrerRefusal = null;
        if (credits.InviteeBonus > 0)
        {
            var o = BalanceBook.Credit(c, tx, playerId, credits.Symbol, credits.InviteeBonus, RewardReasons.ReferralBonus,
                now, credits.InviteeLimit);
            // The bonus is paid once per player; a player without a badge who was paid it already gets the badge alone.
            if (o.Status == CreditStatus.Credited) invitee = credits.InviteeBonus;
        }
        if (credits.ReferrerReward > 0)
        {
            var o = BalanceBook.Credit(c, tx, referrer.Value.Id, credits.Symbol, credits.ReferrerReward,
                RewardReasons.ReferralReward, now, credits.ReferrerLimit);
            if (o.Status == CreditStatus.Credited) paidReferrer = credits.ReferrerReward;
            else referrerRefusal = o.Status;
        }
        var badge = new InventoryRecord(instance, ReferralItems.Badge, options.BadgeClass, options.BadgeDisplayName,
            referrerName, DateTimeOffset.FromUnixTimeMilliseconds(nowMs));
        return new RedeemOutcome(RedeemStatus.Granted, [badge], referrerName, invitee, paidReferrer, referrerRefusal);
    });

    private static bool HasBadge(DbConnection c, DbTransaction tx, string playerId) =>
        Sql.Scalar(c, tx, "SELECT 1 FROM inventory_items WHERE player_id = @p AND item_id = @item",
            ("@p", playerId), ("@item", ReferralItems.Badge)) is not null;

    private static (string Id, string? DisplayName, long CreatedAt)? ReadPlayer(DbConnection c, DbTransaction tx, string id)
    {
        using var cmd = Sql.Command(c, tx, "SELECT id, display_name, created_at FROM players WHERE id = @id", ("@id", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return (r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), Convert.ToInt64(r.GetValue(2)));
    }
}
