using Microsoft.Extensions.Options;
using Volleo.Server.Balances;
using Volleo.Server.Storage;

namespace Volleo.Server.Referrals;

/// <summary>
/// Pays pending referrals once the new player has played: told after every verified game (as a play observer), and
/// by a periodic sweep that records expired referrals and pays qualified ones whose notice was missed. Each payout is
/// one writer transaction of the new player (see <see cref="ReferralStore.SettleAsync"/>), so it happens at most once.
/// </summary>
public sealed class ReferralPayouts(ReferralStore store, IPlayHistory history, RewardPolicy policy,
    IOptions<ReferralOptions> options, TimeProvider time, ILogger<ReferralPayouts> logger) : IPlayObserver
{
    public async Task GameVerifiedAsync(string playerId, int verifiedGames, DateTimeOffset now)
    {
        var o = options.Value;
        // Most players have no pending referral: one read, no write.
        if (await store.GetAsync(playerId) is not { State: ReferralState.Pending } pending) return;
        if (pending.DueAt is { } due && due <= now || verifiedGames >= o.RequiredGames)
            await SettleAsync(playerId, now);
    }

    /// <summary>Settles the player's pending referral now (expires it when due, pays it otherwise).</summary>
    public async Task<PayoutOutcome> SettleAsync(string playerId, DateTimeOffset now)
    {
        var outcome = await store.SettleAsync(playerId, Credits(options.Value, policy, now), now);
        switch (outcome.Status)
        {
            case PayoutStatus.Paid:
                logger.LogInformation("Referral of {Player} paid: {Invitee} to the player, {Referrer} to {Friend}",
                    playerId, outcome.InviteeCredit, outcome.ReferrerCredit, outcome.ReferrerId);
                break;
            case PayoutStatus.Expired:
                logger.LogInformation("Referral of {Player} expired unpaid", playerId);
                break;
            case PayoutStatus.BudgetPaused:
                policy.NoteBudgetExhausted(outcome.PausedReason!);
                break;
        }
        return outcome;
    }

    /// <summary>
    /// One sweep: every overdue pending referral is marked expired, then up to <see cref="ReferralOptions.SweepBatch"/>
    /// pending ones are checked against the play history and paid when they qualify. Answers (expired, paid).
    /// </summary>
    public async Task<(int Expired, int Paid)> SweepAsync(CancellationToken ct = default)
    {
        var o = options.Value;
        var now = time.GetUtcNow();
        var expired = await store.ExpireDueAsync(now);
        var paid = 0;
        foreach (var player in await store.PendingAsync(now, o.SweepBatch))
        {
            if (ct.IsCancellationRequested) break;
            if (await history.VerifiedGamesAsync(player) < o.RequiredGames) continue;
            if ((await SettleAsync(player, time.GetUtcNow())).Status == PayoutStatus.Paid) paid++;
        }
        return (expired, paid);
    }

    /// <summary>The credits of a referral by the reward rules at <paramref name="now"/> (the friend's daily limit is
    /// the day of the payout).</summary>
    internal static RedeemCredits Credits(ReferralOptions o, RewardPolicy policy, DateTimeOffset now) => new(
        CurrencySymbols.Satoshi,
        o.InviteeBonus,
        o.InviteeBonus > 0 ? Check(policy, RewardReasons.ReferralBonus, o.InviteeBonus, now) : null,
        o.ReferrerReward,
        o.ReferrerReward > 0 ? Check(policy, RewardReasons.ReferralReward, o.ReferrerReward, now) : null);

    private static ClaimLimit? Check(RewardPolicy policy, string reason, long amount, DateTimeOffset now) =>
        policy.Check(reason, CurrencySymbols.Satoshi, amount, now, ServerFunctionNames.RedeemReferral);
}

/// <summary>Runs <see cref="ReferralPayouts.SweepAsync"/> at start-up and then every <see cref="ReferralOptions.SweepInterval"/>.</summary>
internal sealed class ReferralSweeper(ReferralPayouts payouts, IOptions<ReferralOptions> options, TimeProvider time,
    ILogger<ReferralSweeper> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var (expired, paid) = await payouts.SweepAsync(stoppingToken);
                if (expired + paid > 0)
                    logger.LogInformation("Referral sweep: {Expired} expired, {Paid} paid", expired, paid);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The storage may be down for a moment; the next sweep tries again.
                logger.LogWarning("The referral sweep failed: {Reason}", e.Message);
            }
            var every = options.Value.SweepInterval;
            if (every <= TimeSpan.Zero) return;
            try { await Task.Delay(every, time, stoppingToken); }
            catch (OperationCanceledException) { return; }
        }
    }
}
