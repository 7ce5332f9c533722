namespace Volleo.Server.Referrals;

/// <summary>Settings of referral codes and rewarded links (section "Referrals").</summary>
public sealed class ReferralOptions
{
    public const string Section = "Referrals";
    public const string DefaultRewardedLink = "https://volleo.example/news";

    /// <summary>Satoshis credited to a player who redeems a friend's code (the invitation promises 50).</summary>
    public long InviteeBonus { get; set; } = 50;

    /// <summary>Satoshis credited to the friend whose code was redeemed; zero pays the friend nothing.</summary>
    public long ReferrerReward { get; set; } = 50;

    /// <summary>How many redemptions of one player's code pay that player in a UTC day; zero for no limit.</summary>
    public int ReferrerRewardsPerDay { get; set; } = 10;

    /// <summary>Refuse a code whose owner's account is younger than the redeeming player's (a player who joined
    /// later cannot have brought them in).</summary>
    public bool RequireReferrerOlder { get; set; } = true;

    /// <summary>The item class and display name of the badge.</summary>
    public string BadgeClass { get; set; } = "badge";
    public string BadgeDisplayName { get; set; } = "Referral Badge";

    /// <summary>The links whose visit pays the share reward, each once per player. Unset: <see cref="DefaultRewardedLink"/>.</summary>
    public string[]? RewardedLinks { get; set; }

    public string[] Links => RewardedLinks is { Length: > 0 } l ? l : [DefaultRewardedLink];
}
