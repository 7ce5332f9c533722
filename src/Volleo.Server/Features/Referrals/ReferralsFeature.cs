/*
 * Connects referral codes to the rest of the server: registers the settings, store, payouts and
 * sweeper, fits the reward policy to the referral amounts, and answers two game functions. A
 * redemption is screened here, then ReferralStore commits the badge and referral row in one
 * transaction, with both credits if the player has already played enough. Otherwise the row stays
 * pending, and ReferralPayouts settles it later, prompted by a verified game or by
 * ReferralSweeper. The status function only reads the row and the play history and changes
 * nothing.
 */
using Microsoft.Extensions.Options;
using Volleo.Server.Balances;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Referrals;

/// <summary>
/// Referral codes and rewarded links. A player's code is the player id; "RedeemReferral" grants the badge item
/// (annotated with the friend's name) at once, and the new player's bonus and the friend's reward, by reward reasons of
/// their own, once the new player has finished <see cref="ReferralOptions.RequiredGames"/> verified games within
/// <see cref="ReferralOptions.QualifyWithin"/> (see <see cref="ReferralPayouts"/>); "getReferralStatus" tells the game
/// where the bonus stands. The share reward of "UpdateBalance" is paid once per configured link.
/// </summary>
internal sealed class ReferralsFeature : IServerFeature
{
    /// <summary>The longest code looked up; longer texts are no player id.</summary>
    private const int CodeMaxLength = 64;

    public const string EmptyCodeText = "Type a friend's referral code.";
    public const string UnknownCodeText = "There is no player with this referral code.";
    public const string OwnCodeText = "This is your own referral code; ask a friend for theirs.";
    public const string AlreadyReferredText = "You have already redeemed a referral code.";
    public const string ReferrerYoungerText = "This code belongs to a player who joined after you.";

    public string Name => "referrals";

    public IReadOnlyList<string> SchemaSteps => ReferralStore.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<ReferralOptions>().Bind(configuration.GetSection(ReferralOptions.Section))
            .CheckedAtStart(ReferralOptions.Section, ReferralOptions.Check);
        services.AddSingleton<ReferralStore>();
        services.AddSingleton<ReferralClusterStore>();
        services.AddSingleton<ReferralPayouts>();
        // Resolves the singleton registered above, so the play observer and the sweeper share one
        // ReferralPayouts. Naming the class here instead would build a second instance.
        services.AddSingleton<IPlayObserver>(sp => sp.GetRequiredService<ReferralPayouts>());
        services.AddHostedService<ReferralSweeper>();
        // PostConfigure runs after the ordinary configuration of the policy, so the referral
        // amounts and limits set here win over values bound from settings.
        services.AddOptions<RewardPolicyOptions>().PostConfigure<IOptions<ReferralOptions>>((policy, referral) =>
        {
            var o = referral.Value;
            // The links are attached only if the policy already has a share reward; unlike the two
            // referral reasons, it is not created here.
            if (policy.Reasons.TryGetValue(RewardReasons.ShareReward, out var share))
                share.Links = o.Links;
            // With one claim per player, a repeated bonus is refused by the credit itself;
            // ReferralStore then records 0 for the player and can still pay the friend.
            Rule(policy, RewardReasons.ReferralBonus, o.InviteeBonus, r => r.MaxClaimsPerPlayer = 1);
            Rule(policy, RewardReasons.ReferralReward, o.ReferrerReward, r => r.MaxClaimsPerDay = Math.Max(0, o.ReferrerRewardsPerDay));
        });
    }

    /// <summary>A reason only this feature pays: exactly <paramref name="amount"/> satoshis through "RedeemReferral".</summary>
    private static void Rule(RewardPolicyOptions policy, string reason, long amount, Action<RewardRule> limit)
    {
        // An existing rule is kept and only the fields below are overwritten, so its other
        // configured limits still apply.
        if (!policy.Reasons.TryGetValue(reason, out var rule))
            policy.Reasons[reason] = rule = RewardPolicyOptions.NewRule(reason);
        rule.Symbol = CurrencySymbols.Satoshi;
        // Equal bounds let through one amount only: a bonus of 50 gives 50 to 50. An amount of 0
        // gives 1 to 1, but nothing is paid by it, because the credit is skipped when the amount
        // is zero.
        rule.MinAmount = rule.MaxAmount = Math.Max(1, amount);
        rule.Function = ServerFunctionNames.RedeemReferral;
        limit(rule);
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var options = services.GetRequiredService<IOptions<ReferralOptions>>();
        var policy = services.GetRequiredService<RewardPolicy>();
        var store = services.GetRequiredService<ReferralStore>();
        var history = services.GetRequiredService<IPlayHistory>();
        functions
            .Add<RedeemReferralArgs, RedeemReferralReply>(ServerFunctionNames.RedeemReferral,
                (args, call) => RedeemAsync(args, call, options.Value, policy, store, history))
            .Add<NoArgs, ReferralStatusReply>(ServerFunctionNames.GetReferralStatus,
                (_, call) => StatusAsync(call, options.Value, store, history));
    }

    private static async Task<RedeemReferralReply> RedeemAsync(RedeemReferralArgs args, FunctionCall call, ReferralOptions o,
        RewardPolicy policy, ReferralStore store, IPlayHistory history)
    {
        // The code as typed, without surrounding spaces.
        var code = args.referralCode.Trim();
        if (code.Length == 0) return Refusal(EmptyCodeText);
        // Malformed or overlong codes get the same answer as an unknown one, without a query to
        // storage.
        if (code.Length > CodeMaxLength || !TextRules.IsPlainIdentifier(code)) return Refusal(UnknownCodeText);

        // These credits count only if the redemption is paid now. A pending one gets fresh credits
        // at settlement, so the friend's daily limit is that of the payout day.
        var credits = ReferralPayouts.Credits(o, policy, call.Now);
        // Paid at once only for play the server has already seen.
        var played = o.RequiredGames > 0 ? await history.VerifiedGamesAsync(call.PlayerId) : 0;
        // With 3 games required, 5 played pays now and 2 played leaves the referral pending. With
        // 0 required the history is not asked, and 0 >= 0 pays now. If a reward's budget is used
        // up, the store rolls the paid attempt back and redeems again as pending.
        var outcome = await store.RedeemAsync(call.PlayerId, code, o, credits, call.Now,
            payNow: played >= o.RequiredGames, dueAt: call.Now + o.QualifyWithin);
        // Each refusal returns here with nothing stored; only a granted redemption goes on to the
        // log line and the reply.
        switch (outcome.Status)
        {
            case RedeemStatus.UnknownCode: return Refusal(UnknownCodeText);
            case RedeemStatus.OwnCode: return Refusal(OwnCodeText);
            case RedeemStatus.AlreadyReferred: return Refusal(AlreadyReferredText);
            case RedeemStatus.ReferrerYounger: return Refusal(ReferrerYoungerText);
        }

        call.Logs.Add(new FunctionLog("Info", outcome.Pending
            ? PendingLine(o, played, outcome.ReferrerName, credits.Symbol)
            : CreditLine(outcome, credits.Symbol)));
        return RedeemReferralReply.Accepted(outcome.Granted.Select(i => i.ToWire()).ToList());
    }

    /// <summary>The line of the function's log of a redemption whose rewards wait for the player's games.</summary>
    internal static string PendingLine(ReferralOptions o, int played, string referrerName, string symbol)
    {
        var friend = o.ReferrerReward > 0 ? $"; {referrerName} then receives {o.ReferrerReward} {symbol} too" : "";
        // A redemption with enough games is pending only when the store found a reward paused, so
        // the text speaks of the pause and not of games to play.
        if (played >= o.RequiredGames)
            return $"Referral rewards are paused for today: {o.InviteeBonus} {symbol} are paid to you when they resume{friend}.";
        // With 3 games required, 1 played and 7 days allowed, this begins "Bonus pending: play 2
        // more games within 7 days".
        return $"{PendingText(Math.Max(0, o.RequiredGames - played), played > 0)} within {Days(o.QualifyWithin)} to receive " +
               $"{o.InviteeBonus} {symbol}{friend}.";
    }

    /// <summary>"Bonus pending: play 3 games" (or "2 more games" once some are played).</summary>
    internal static string PendingText(int left, bool some) =>
        $"Bonus pending: play {left}{(some ? " more" : "")} game{(left == 1 ? "" : "s")}";

    /// <summary>
    /// Rounds up so that the time left is not understated: 6 days and 1 hour reads "7 days", 90
    /// minutes "2 hours", and anything below an hour "1 hour".
    /// </summary>
    private static string Days(TimeSpan t)
    {
        if (t >= TimeSpan.FromDays(1))
        {
            var d = (int)Math.Ceiling(t.TotalDays);
            return d == 1 ? "1 day" : $"{d} days";
        }
        var h = Math.Max(1, (int)Math.Ceiling(t.TotalHours));
        return h == 1 ? "1 hour" : $"{h} hours";
    }

    private static async Task<ReferralStatusReply> StatusAsync(FunctionCall call, ReferralOptions o, ReferralStore store,
        IPlayHistory history)
    {
        var record = await store.GetAsync(call.PlayerId);
        var reply = new ReferralStatusReply
        {
            type = ServerFunctionNames.GetReferralStatus,
            success = true,
            gamesRequired = o.RequiredGames,
            bonus = o.InviteeBonus,
        };
        switch (record?.State)
        {
            case null or ReferralState.None:
                reply.state = ReferralStates.None;
                reply.data = "No referral code redeemed yet.";
                break;
            // Must come before the plain pending case, which counts on time being left when it
            // words the remaining days. The due moment itself is already too late, as in
            // SettleAsync.
            case ReferralState.Pending when record.DueAt is { } due && due <= call.Now:
                // Past its time: the sweep records it expired; the player reads so already.
                reply.state = ReferralStates.Expired;
                reply.data = ExpiredText(o);
                break;
            case ReferralState.Pending:
                var played = Math.Max(0, await history.VerifiedGamesAsync(call.PlayerId));
                reply.state = ReferralStates.Pending;
                // Capped so that extra games do not show as 5 of 3 while the payout is
                // outstanding.
                reply.gamesPlayed = Math.Min(played, o.RequiredGames);
                reply.expiresAt = record.DueAt?.UtcDateTime;
                // Enough games but still pending means that settlement has not happened yet or a
                // reward is paused. The due time is present because the store writes it together
                // with the pending state.
                reply.data = played >= o.RequiredGames
                    ? "Bonus on its way: your games are counted."
                    : $"{PendingText(o.RequiredGames - played, played > 0)} within {Days(record.DueAt!.Value - call.Now)}";
                break;
            case ReferralState.Paid:
                reply.state = ReferralStates.Paid;
                reply.gamesPlayed = o.RequiredGames;
                // Replaces the configured bonus with the amount recorded at payout, which may
                // differ from today's setting or be 0; for 0 the text names no amount.
                reply.bonus = record.InviteePaid;
                reply.data = record.InviteePaid > 0 ? $"Bonus paid: {record.InviteePaid} satoshis" : "Bonus paid";
                break;
            default:
                reply.state = ReferralStates.Expired;
                reply.data = ExpiredText(o);
                break;
        }
        return reply;
    }

    private static string ExpiredText(ReferralOptions o) =>
        $"The bonus expired: {o.RequiredGames} games were not played within {Days(o.QualifyWithin)}.";

    /// <summary>The line of the function's log saying what the redemption credited.</summary>
    internal static string CreditLine(RedeemOutcome o, string symbol)
    {
        // ReferralStore records a refusal whenever the friend's credit is tried and fails, so no
        // credit and no refusal means the friend's reward is set to zero.
        var you = o.InviteeCredit > 0 ? $"Credited {o.InviteeCredit} {symbol} to you" : "Nothing credited to you";
        var friend = o.ReferrerCredit > 0
            ? $"{o.ReferrerCredit} {symbol} to {o.ReferrerName}"
            : o.ReferrerRefusal is null ? $"nothing to {o.ReferrerName}" : $"nothing to {o.ReferrerName} today (daily limit reached)";
        return $"{you} and {friend} for the referral.";
    }

    private static RedeemReferralReply Refusal(string why) => RedeemReferralReply.Refused(why);
}
