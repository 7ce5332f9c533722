using System.Data.Common;
using Volleo.Server.Storage;

namespace Volleo.Server.Referrals;

public enum RedeemStatus { Granted, UnknownCode, OwnCode, AlreadyReferred, ReferrerYounger }

/// <summary>What a redemption did: the items granted (empty when refused) and the credits paid with them.</summary>
public sealed record RedeemOutcome(RedeemStatus Status, IReadOnlyList<InventoryRecord> Granted, string ReferrerName,
    long InviteeCredit, long ReferrerCredit, CreditStatus? ReferrerRefusal = null, bool Pending = false)
{
    public static RedeemOutcome Refused(RedeemStatus status) => new(status, [], "", 0, 0);
}

/// <summary>The credit rules a redemption pays by (see the reward policy).</summary>
public sealed record RedeemCredits(string Symbol, long InviteeBonus, ClaimLimit? InviteeLimit, long ReferrerReward,
    ClaimLimit? ReferrerLimit);

public enum ReferralState { None, Pending, Paid, Expired }

/// <summary>A player's redemption as stored: whose code, its state, until when it may qualify, what it paid.</summary>
public sealed record ReferralRecord(string PlayerId, string ReferrerId, ReferralState State, DateTimeOffset RedeemedAt,
    DateTimeOffset? DueAt, long InviteePaid, long ReferrerPaid);

public enum PayoutStatus { NotPending, Paid, Expired, BudgetPaused }

/// <summary>What settling a pending referral did.</summary>
public sealed record PayoutOutcome(PayoutStatus Status, string ReferrerId = "", long InviteeCredit = 0, long ReferrerCredit = 0,
    CreditStatus? ReferrerRefusal = null, string? PausedReason = null);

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
        // A redemption pays once the new player has played: pending until then (due_at: the last moment it may
        // qualify), paid or expired after. Rows from before were paid when redeemed.
        """
        ALTER TABLE referrals ADD COLUMN state TEXT NOT NULL DEFAULT 'paid';
        ALTER TABLE referrals ADD COLUMN due_at {BIGINT};
        ALTER TABLE referrals ADD COLUMN settled_at {BIGINT};
        ALTER TABLE referrals ADD COLUMN invitee_paid {BIGINT} NOT NULL DEFAULT 0;
        ALTER TABLE referrals ADD COLUMN referrer_paid {BIGINT} NOT NULL DEFAULT 0;
        CREATE INDEX referrals_pending ON referrals (state, due_at);
        """,
        // The operator's look at recent redemptions (rings and bursts of invitees).
        "CREATE INDEX referrals_redeemed ON referrals (redeemed_at)",
    ];

    /// <summary>
    /// Redeems <paramref name="code"/> for <paramref name="playerId"/>: the badge at once; both credits too when
    /// <paramref name="payNow"/>, otherwise the referral stays pending until <paramref name="dueAt"/> and is paid by
    /// <see cref="SettleAsync"/>.
    /// </summary>
    /// A reward paused for the day (its budget used up) leaves a redemption paid at once pending instead, until
    /// <paramref name="dueAt"/> (or <see cref="ReferralOptions.QualifyWithin"/> from now).
    public async Task<RedeemOutcome> RedeemAsync(string playerId, string code, ReferralOptions options, RedeemCredits credits,
        DateTimeOffset now, bool payNow = true, DateTimeOffset? dueAt = null)
    {
        dueAt ??= now + options.QualifyWithin;
        if (!payNow) return await RedeemOnceAsync(playerId, code, options, credits, now, false, dueAt.Value);
        try
        {
            return await RedeemOnceAsync(playerId, code, options, credits, now, true, dueAt.Value);
        }
        catch (Paused)
        {
            return await RedeemOnceAsync(playerId, code, options, credits, now, false, dueAt.Value);
        }
    }

    private Task<RedeemOutcome> RedeemOnceAsync(string playerId, string code, ReferralOptions options, RedeemCredits credits,
        DateTimeOffset now, bool payNow, DateTimeOffset dueAt) => storage.WriteAsync(playerId, (c, tx) =>
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var referrer = ReadPlayer(c, tx, code);
        if (referrer is null) return RedeemOutcome.Refused(RedeemStatus.UnknownCode);
        if (string.Equals(referrer.Value.Id, playerId, StringComparison.Ordinal)) return RedeemOutcome.Refused(RedeemStatus.OwnCode);
        var player = ReadPlayer(c, tx, playerId)!.Value;
        if (HasBadge(c, tx, playerId)) return RedeemOutcome.Refused(RedeemStatus.AlreadyReferred);
        if (options.RequireReferrerOlder && referrer.Value.CreatedAt >= player.CreatedAt)
            return RedeemOutcome.Refused(RedeemStatus.ReferrerYounger);

        var referrerName = string.IsNullOrEmpty(referrer.Value.DisplayName) ? referrer.Value.Id : referrer.Value.DisplayName!;
        var instance = Guid.NewGuid().ToString("N")[..16].ToUpperInvariant();
        if (Sql.Exec(c, tx,
                "INSERT INTO referrals (player_id, referrer_id, badge_instance_id, redeemed_at, state, due_at) " +
                "VALUES (@p, @r, @i, @now, @state, @due) ON CONFLICT (player_id) DO NOTHING",
                ("@p", playerId), ("@r", referrer.Value.Id), ("@i", instance), ("@now", nowMs),
                ("@state", payNow ? "paid" : "pending"), ("@due", dueAt.ToUnixTimeMilliseconds())) == 0)
            return RedeemOutcome.Refused(RedeemStatus.AlreadyReferred);
        Sql.Exec(c, tx,
            "INSERT INTO inventory_items (instance_id, player_id, item_id, item_class, display_name, annotation, purchased_at) " +
            "VALUES (@i, @p, @item, @class, @name, @note, @now)",
            ("@i", instance), ("@p", playerId), ("@item", ReferralItems.Badge), ("@class", options.BadgeClass),
            ("@name", options.BadgeDisplayName), ("@note", referrerName), ("@now", nowMs));

        var badge = new InventoryRecord(instance, ReferralItems.Badge, options.BadgeClass, options.BadgeDisplayName,
            referrerName, DateTimeOffset.FromUnixTimeMilliseconds(nowMs));
        if (!payNow)
            return new RedeemOutcome(RedeemStatus.Granted, [badge], referrerName, 0, 0, Pending: true);
        var paid = Pay(c, tx, playerId, referrer.Value.Id, credits, now);
        if (paid.PausedReason is { } paused) throw new Paused(paused);
        return new RedeemOutcome(RedeemStatus.Granted, [badge], referrerName, paid.InviteeCredit, paid.ReferrerCredit,
            paid.ReferrerRefusal);
    });

    /// <summary>Both credits of a referral, through the reward rules' limits, inside the caller's transaction.</summary>
    private static PayoutOutcome Pay(DbConnection c, DbTransaction tx, string playerId, string referrerId, RedeemCredits credits,
        DateTimeOffset now)
    {
        long invitee = 0, paidReferrer = 0;
        CreditStatus? referrerRefusal = null;
        string? paused = null;
        if (credits.InviteeBonus > 0)
        {
            var o = BalanceBook.Credit(c, tx, playerId, credits.Symbol, credits.InviteeBonus, RewardReasons.ReferralBonus,
                now, credits.InviteeLimit);
            // The bonus is paid once per player; a player without a badge who was paid it already gets the badge alone.
            if (o.Status == CreditStatus.Credited) invitee = credits.InviteeBonus;
            else if (o.Status == CreditStatus.BudgetExhausted) paused = RewardReasons.ReferralBonus;
        }
        if (credits.ReferrerReward > 0)
        {
            var o = BalanceBook.Credit(c, tx, referrerId, credits.Symbol, credits.ReferrerReward,
                RewardReasons.ReferralReward, now, credits.ReferrerLimit);
            if (o.Status == CreditStatus.Credited) paidReferrer = credits.ReferrerReward;
            else
            {
                referrerRefusal = o.Status;
                if (o.Status == CreditStatus.BudgetExhausted) paused ??= RewardReasons.ReferralReward;
            }
        }
        Sql.Exec(c, tx, "UPDATE referrals SET invitee_paid = @i, referrer_paid = @r WHERE player_id = @p",
            ("@p", playerId), ("@i", invitee), ("@r", paidReferrer));
        return new PayoutOutcome(PayoutStatus.Paid, referrerId, invitee, paidReferrer, referrerRefusal, paused);
    }

    /// <summary>Thrown inside a payout to roll it back whole when a reward is paused for the day.</summary>
    private sealed class Paused(string reason) : Exception("reward paused")
    {
        public string Reason { get; } = reason;
    }

    /// <summary>
    /// Settles the player's pending referral, in one writer transaction of that player: past its due time it is marked
    /// expired (never paid); otherwise it is marked paid and both credits are made (the friend's by its daily limit at
    /// this moment). The state changes only from pending, so it is paid at most once however many callers and servers
    /// race. When a reward is paused for the day (its budget used up) nothing changes and the referral stays pending.
    /// </summary>
    public async Task<PayoutOutcome> SettleAsync(string playerId, RedeemCredits credits, DateTimeOffset now)
    {
        try
        {
            return await storage.WriteAsync(playerId, (c, tx) =>
            {
                var nowMs = now.ToUnixTimeMilliseconds();
                string referrerId;
                long due;
                using (var cmd = Sql.Command(c, tx,
                           "SELECT referrer_id, due_at FROM referrals WHERE player_id = @p AND state = 'pending'", ("@p", playerId)))
                using (var r = cmd.ExecuteReader())
                {
                    if (!r.Read()) return new PayoutOutcome(PayoutStatus.NotPending);
                    referrerId = r.GetString(0);
                    due = r.IsDBNull(1) ? long.MaxValue : Convert.ToInt64(r.GetValue(1));
                }
                if (due <= nowMs)
                {
                    return Sql.Exec(c, tx,
                        "UPDATE referrals SET state = 'expired', settled_at = @now WHERE player_id = @p AND state = 'pending'",
                        ("@p", playerId), ("@now", nowMs)) == 1
                        ? new PayoutOutcome(PayoutStatus.Expired, referrerId)
                        : new PayoutOutcome(PayoutStatus.NotPending);
                }
                if (Sql.Exec(c, tx,
                        "UPDATE referrals SET state = 'paid', settled_at = @now WHERE player_id = @p AND state = 'pending'",
                        ("@p", playerId), ("@now", nowMs)) == 0)
                    return new PayoutOutcome(PayoutStatus.NotPending);
                var paid = Pay(c, tx, playerId, referrerId, credits, now);
                if (paid.PausedReason is { } reason) throw new Paused(reason);
                return paid;
            });
        }
        catch (Paused p)
        {
            return new PayoutOutcome(PayoutStatus.BudgetPaused, PausedReason: p.Reason);
        }
    }

    /// <summary>Marks every pending referral past its due time expired (one statement: any number of servers may run
    /// it); answers how many.</summary>
    public Task<int> ExpireDueAsync(DateTimeOffset now) => storage.WriteAsync((c, tx) =>
        Sql.Exec(c, tx, "UPDATE referrals SET state = 'expired', settled_at = @now WHERE state = 'pending' AND due_at <= @now",
            ("@now", now.ToUnixTimeMilliseconds())));

    /// <summary>Players whose referral is pending and not yet due, the soonest due first.</summary>
    public Task<IReadOnlyList<string>> PendingAsync(DateTimeOffset now, int max) => storage.ReadAsync<IReadOnlyList<string>>(c =>
    {
        using var cmd = Sql.Command(c, null,
            "SELECT player_id FROM referrals WHERE state = 'pending' AND due_at > @now ORDER BY due_at, player_id LIMIT @max",
            ("@now", now.ToUnixTimeMilliseconds()), ("@max", (long)max));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    });

    /// <summary>The player's redemption, or null when the player redeemed no code.</summary>
    public Task<ReferralRecord?> GetAsync(string playerId) => storage.ReadAsync(c =>
    {
        using var cmd = Sql.Command(c, null,
            "SELECT referrer_id, state, redeemed_at, due_at, invitee_paid, referrer_paid FROM referrals WHERE player_id = @p",
            ("@p", playerId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return (ReferralRecord?)null;
        return new ReferralRecord(playerId, r.GetString(0), Enum.Parse<ReferralState>(r.GetString(1), ignoreCase: true),
            DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(2))),
            r.IsDBNull(3) ? null : DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(3))),
            Convert.ToInt64(r.GetValue(4)), Convert.ToInt64(r.GetValue(5)));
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
