using Microsoft.Extensions.Options;
using Volleo.Server.Balances;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Referrals;

/// <summary>
/// Referral codes and rewarded links. A player's code is the player id; "RedeemReferral" grants the badge item
/// (annotated with the friend's name) and pays the new player and the friend, by reward reasons of their own; the
/// share reward of "UpdateBalance" is paid once per configured link.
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
        services.Configure<ReferralOptions>(configuration.GetSection(ReferralOptions.Section));
        services.AddSingleton<ReferralStore>();
        services.AddOptions<RewardPolicyOptions>().PostConfigure<IOptions<ReferralOptions>>((policy, referral) =>
        {
            var o = referral.Value;
            if (policy.Reasons.TryGetValue(RewardReasons.ShareReward, out var share))
                share.Links = o.Links;
            Rule(policy, RewardReasons.ReferralBonus, o.InviteeBonus, r => r.MaxClaimsPerPlayer = 1);
            Rule(policy, RewardReasons.ReferralReward, o.ReferrerReward, r => r.MaxClaimsPerDay = Math.Max(0, o.ReferrerRewardsPerDay));
        });
    }

    /// <summary>A reason only this feature pays: exactly <paramref name="amount"/> satoshis through "RedeemReferral".</summary>
    private static void Rule(RewardPolicyOptions policy, string reason, long amount, Action<RewardRule> limit)
    {
        if (!policy.Reasons.TryGetValue(reason, out var rule))
            policy.Reasons[reason] = rule = new RewardRule();
        rule.Symbol = CurrencySymbols.Satoshi;
        rule.MinAmount = rule.MaxAmount = Math.Max(1, amount);
        rule.Function = ServerFunctionNames.RedeemReferral;
        limit(rule);
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var options = services.GetRequiredService<IOptions<ReferralOptions>>();
        var policy = services.GetRequiredService<RewardPolicy>();
        var store = services.GetRequiredService<ReferralStore>();
        functions.Add<RedeemReferralArgs, RedeemReferralReply>(ServerFunctionNames.RedeemReferral,
            (args, call) => RedeemAsync(args, call, options.Value, policy, store));
    }

    private static async Task<RedeemReferralReply> RedeemAsync(RedeemReferralArgs args, FunctionCall call, ReferralOptions o,
        RewardPolicy policy, ReferralStore store)
    {
        // The code as typed, without surrounding spaces.
        var code = args.referralCode.Trim();
        if (code.Length == 0) return Refusal(EmptyCodeText);
        if (code.Length > CodeMaxLength || !TextRules.IsPlainIdentifier(code)) return Refusal(UnknownCodeText);

        var credits = new RedeemCredits(CurrencySymbols.Satoshi,
            o.InviteeBonus,
            o.InviteeBonus > 0 ? Check(policy, RewardReasons.ReferralBonus, o.InviteeBonus, call.Now) : null,
            o.ReferrerReward,
            o.ReferrerReward > 0 ? Check(policy, RewardReasons.ReferralReward, o.ReferrerReward, call.Now) : null);
        var outcome = await store.RedeemAsync(call.PlayerId, code, o, credits, call.Now);
        switch (outcome.Status)
        {
            case RedeemStatus.UnknownCode: return Refusal(UnknownCodeText);
            case RedeemStatus.OwnCode: return Refusal(OwnCodeText);
            case RedeemStatus.AlreadyReferred: return Refusal(AlreadyReferredText);
            case RedeemStatus.ReferrerYounger: return Refusal(ReferrerYoungerText);
        }

        call.Logs.Add(new FunctionLog("Info", CreditLine(outcome, credits.Symbol)));
        return RedeemReferralReply.Accepted(outcome.Granted.Select(i => i.ToWire()).ToList());
    }

    /// <summary>The line of the function's log saying what the redemption credited.</summary>
    internal static string CreditLine(RedeemOutcome o, string symbol)
    {
        var you = o.InviteeCredit > 0 ? $"Credited {o.InviteeCredit} {symbol} to you" : "Nothing credited to you";
        var friend = o.ReferrerCredit > 0
            ? $"{o.ReferrerCredit} {symbol} to {o.ReferrerName}"
            : o.ReferrerRefusal is null ? $"nothing to {o.ReferrerName}" : $"nothing to {o.ReferrerName} today (daily limit reached)";
        return $"{you} and {friend} for the referral.";
    }

    private static ClaimLimit? Check(RewardPolicy policy, string reason, long amount, DateTimeOffset now) =>
        policy.Check(reason, CurrencySymbols.Satoshi, amount, now, ServerFunctionNames.RedeemReferral);

    private static RedeemReferralReply Refusal(string why) => RedeemReferralReply.Refused(why);
}
