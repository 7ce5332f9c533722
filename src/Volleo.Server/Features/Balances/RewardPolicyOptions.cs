namespace Volleo.Server;

/// <summary>What one credit reason may pay.</summary>
public sealed class RewardRule
{
    /// <summary>The only currency symbol this reason pays in.</summary>
    public string Symbol { get; set; } = "";

    public long MinAmount { get; set; } = 1;

    public long MaxAmount { get; set; } = 1;

    /// <summary>Shortest time between two credits of this reason for one player; zero for no limit.</summary>
    public TimeSpan MinInterval { get; set; } = TimeSpan.Zero;

    /// <summary>How often one player may be paid this reason in total; zero for no limit.</summary>
    public int MaxClaimsPerPlayer { get; set; }

    /// <summary>How often one player may be paid this reason in one day (UTC, by the server's clock); zero for no limit.</summary>
    public int MaxClaimsPerDay { get; set; }

    /// <summary>The most one player may be paid for this reason in one day (UTC, by the server's clock); zero for no
    /// limit.</summary>
    public long MaxAmountPerDay { get; set; }

    /// <summary>The most this reason may pay all players together in one day (UTC, by the server's clock): the game's
    /// budget for it; past it the reason pauses for everyone until the next day. Zero for no limit.</summary>
    public long MaxAmountPerDayAllPlayers { get; set; }

    /// <summary>When not empty, the only amounts this reason pays (a prize table); otherwise any amount in range.</summary>
    public long[] AllowedAmounts { get; set; } = [];

    /// <summary>
    /// When not empty, each credit of this reason names one of these links (the "link" argument of "UpdateBalance"),
    /// its claims are counted per link, and its ledger reason is "reason: link"; a credit naming no link or another
    /// link is refused.
    /// </summary>
    public string[] Links { get; set; } = [];

    /// <summary>The server function that pays this reason: "UpdateBalance", "addDovrel", or the feature's own function
    /// that pays it ("finishGame" for the level reward, "RedeemReferral" for the referral rewards).</summary>
    public string Function { get; set; } = "UpdateBalance";
}

/// <summary>
/// Credit rules keyed by the reason text sent as "type" to "UpdateBalance" (section "RewardPolicy:Reasons").
/// Configuration can change a built-in reason's fields or add reasons; a reason not listed is refused.
/// </summary>
public sealed class RewardPolicyOptions
{
    public const string Section = "RewardPolicy:Reasons";

    /// <summary>
    /// The daily budget (all players together) of each built-in reason, also for the reasons other features add
    /// (referrals); a reason configured without a budget of its own starts from this one, a reason not listed has none.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, long> DefaultBudgets = new Dictionary<string, long>(StringComparer.Ordinal)
    {
        ["Level Reward"] = 1_000_000,
        ["Spin Wheel"] = 100_000,
        ["Share Reward"] = 20_000,
        ["Referral Bonus"] = 25_000,
        ["Referral Reward"] = 25_000,
        ["Dovrel Reward"] = 500_000,
    };

    /// <summary>A new rule for <paramref name="reason"/> with the reason's default budget (none for an unknown reason).</summary>
    public static RewardRule NewRule(string reason) =>
        new() { MaxAmountPerDayAllPlayers = DefaultBudgets.TryGetValue(reason, out var b) ? b : 0 };

    /// <summary>The problems of the reasons, checked at start: each reason pays one known currency, within a range
    /// that can be paid, by limits that are not negative.</summary>
    internal static void Check(RewardPolicyOptions o, SettingRules r)
    {
        string[] symbols = [CurrencySymbols.Satoshi, CurrencySymbols.Dovrel, CurrencySymbols.Points];
        foreach (var (reason, rule) in o.Reasons)
        {
            if (string.IsNullOrWhiteSpace(rule.Symbol))
                r.Fail($"{reason}:{nameof(RewardRule.Symbol)}", $"must name the currency the reason pays ({string.Join(", ", symbols)})");
            else
                r.When(!symbols.Contains(rule.Symbol, StringComparer.Ordinal), $"{reason}:{nameof(RewardRule.Symbol)}",
                    $"names no currency of the game ('{rule.Symbol}'; use {string.Join(", ", symbols)})");
            r.Positive($"{reason}:{nameof(RewardRule.MinAmount)}", rule.MinAmount)
                .When(rule.MaxAmount < rule.MinAmount, $"{reason}:{nameof(RewardRule.MaxAmount)}",
                    $"must not be below {reason}:{nameof(RewardRule.MinAmount)} ({rule.MaxAmount} < {rule.MinAmount})")
                .NotNegative($"{reason}:{nameof(RewardRule.MinInterval)}", rule.MinInterval)
                .NotNegative($"{reason}:{nameof(RewardRule.MaxClaimsPerPlayer)}", rule.MaxClaimsPerPlayer)
                .NotNegative($"{reason}:{nameof(RewardRule.MaxClaimsPerDay)}", rule.MaxClaimsPerDay)
                .NotNegative($"{reason}:{nameof(RewardRule.MaxAmountPerDay)}", rule.MaxAmountPerDay)
                .NotNegative($"{reason}:{nameof(RewardRule.MaxAmountPerDayAllPlayers)}", rule.MaxAmountPerDayAllPlayers)
                .NotEmpty($"{reason}:{nameof(RewardRule.Function)}", rule.Function);
            foreach (var amount in rule.AllowedAmounts)
                r.When(amount < rule.MinAmount || amount > rule.MaxAmount, $"{reason}:{nameof(RewardRule.AllowedAmounts)}",
                    $"holds {amount}, outside {rule.MinAmount} to {rule.MaxAmount}");
        }
    }

    public Dictionary<string, RewardRule> Reasons { get; } = new(StringComparer.Ordinal)
    {
        // Paid by "finishGame" for a normal game the server verified by replaying it; never on a client's word.
        ["Level Reward"] = new RewardRule
        {
            Symbol = "DVL", MinAmount = 1, MaxAmount = 1, MinInterval = TimeSpan.FromSeconds(5), MaxClaimsPerDay = 100,
            MaxAmountPerDay = 100, Function = "finishGame", MaxAmountPerDayAllPlayers = DefaultBudgets["Level Reward"],
        },
        ["Spin Wheel"] = new RewardRule { Symbol = "BTC", MinAmount = 1, MaxAmount = 100, MaxClaimsPerDay = 3,
            MaxAmountPerDayAllPlayers = DefaultBudgets["Spin Wheel"] },
        ["Share Reward"] = new RewardRule { Symbol = "BTC", MinAmount = 10, MaxAmount = 10, MaxClaimsPerPlayer = 1,
            MaxAmountPerDayAllPlayers = DefaultBudgets["Share Reward"] },
        // "addDovrel" has no built-in reason: tokens come from play, and nothing in the game calls it. An operator who
        // wants it to pay adds a reason with Function = "addDovrel" (and its limits) to the configuration.
    };
}
