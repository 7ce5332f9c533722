namespace Volleo.Server.Referrals;

/// <summary>Settings of referral codes and rewarded links (section "Referrals").</summary>
public sealed class ReferralOptions
{
    public const string Section = "Referrals";
    /// <summary>The news page this server serves (<see cref="Volleo.Server.Pages.PublicPages.NewsPath"/>): a path is a
    /// page of the game server the game plays on, which the game opens at that server's address.</summary>
    public const string DefaultRewardedLink = Volleo.Server.Pages.PublicPages.NewsPath;

    /// <summary>Satoshis credited to a player who redeems a friend's code (the invitation promises 50).</summary>
    public long InviteeBonus { get; set; } = 50;

    /// <summary>Satoshis credited to the friend whose code was redeemed; zero pays the friend nothing.</summary>
    public long ReferrerReward { get; set; } = 50;

    /// <summary>How many redemptions of one player's code pay that player in a UTC day; zero for no limit.</summary>
    public int ReferrerRewardsPerDay { get; set; } = 10;

    /// <summary>Refuse a code whose owner's account is younger than the redeeming player's (a player who joined
    /// later cannot have brought them in).</summary>
    public bool RequireReferrerOlder { get; set; } = true;

    /// <summary>Verified normal games the new player must finish before the bonus and the friend's reward are paid;
    /// zero pays both when the code is redeemed.</summary>
    public int RequiredGames { get; set; } = 3;

    /// <summary>How long after redeeming the new player has for <see cref="RequiredGames"/>; later, nothing is paid.</summary>
    public TimeSpan QualifyWithin { get; set; } = TimeSpan.FromDays(7);

    /// <summary>How often pending referrals are checked (expired ones recorded, qualified ones paid); zero: only at start.</summary>
    public TimeSpan SweepInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>The most pending referrals one sweep asks the play history about.</summary>
    public int SweepBatch { get; set; } = 500;

    /// <summary>The item class and display name of the badge.</summary>
    public string BadgeClass { get; set; } = "badge";
    public string BadgeDisplayName { get; set; } = "Referral Badge";

    /// <summary>The links whose visit pays the share reward, each once per player: absolute http(s) addresses, or paths
    /// ("/news") of pages of this server. Unset: <see cref="DefaultRewardedLink"/>.</summary>
    public string[]? RewardedLinks { get; set; }

    /// <summary>Why these settings cannot be used, or null.</summary>
    public string? Problem() =>
        InviteeBonus < 0 || ReferrerReward < 0 ? "Referrals:InviteeBonus and ReferrerReward must not be negative"
        : RequiredGames < 0 ? "Referrals:RequiredGames must not be negative"
        : RequiredGames > 0 && QualifyWithin <= TimeSpan.Zero ? "Referrals:QualifyWithin must be positive"
        : SweepInterval < TimeSpan.Zero ? "Referrals:SweepInterval must not be negative"
        : SweepBatch <= 0 ? "Referrals:SweepBatch must be positive"
        : null;

    /// <summary>The problems of these settings, checked at start.</summary>
    internal static void Check(ReferralOptions o, SettingRules r)
    {
        r.NotNegative(nameof(InviteeBonus), o.InviteeBonus)
            .NotNegative(nameof(ReferrerReward), o.ReferrerReward)
            .NotNegative(nameof(ReferrerRewardsPerDay), o.ReferrerRewardsPerDay)
            .NotNegative(nameof(RequiredGames), o.RequiredGames)
            .When(o.RequiredGames > 0 && o.QualifyWithin <= TimeSpan.Zero, nameof(QualifyWithin),
                $"must be positive while RequiredGames is set (is {SettingRules.Show(o.QualifyWithin)})")
            .NotNegative(nameof(SweepInterval), o.SweepInterval)
            .Positive(nameof(SweepBatch), o.SweepBatch)
            .NotEmpty(nameof(BadgeClass), o.BadgeClass);
        foreach (var (link, i) in (o.RewardedLinks ?? []).Select((l, i) => (l, i)))
            r.When(!IsLink(link), $"{nameof(RewardedLinks)}:{i}",
                $"is neither an absolute http or https address nor a path of this server such as /news ('{link}')");
    }

    /// <summary>An absolute http(s) address, or a path of this server ("/news"; not "//host/...", which names another host).</summary>
    public static bool IsLink(string? link) =>
        !string.IsNullOrWhiteSpace(link) && (SettingRules.IsHttpUrl(link)
            || (link.StartsWith('/') && !link.StartsWith("//", StringComparison.Ordinal) && !link.Contains('\\')
                && link.All(c => c > ' ' && c < 0x7F) && Uri.TryCreate(link, UriKind.Relative, out _)));

    public string[] Links => RewardedLinks is { Length: > 0 } l ? l : [DefaultRewardedLink];
}
