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

    /// <summary>When not empty, the only amounts this reason pays (a prize table); otherwise any amount in range.</summary>
    public long[] AllowedAmounts { get; set; } = [];

    /// <summary>
    /// When not empty, each credit of this reason names one of these links (the "link" argument of "UpdateBalance"),
    /// its claims are counted per link, and its ledger reason is "reason: link"; a credit naming no link or another
    /// link is refused.
    /// </summary>
    public string[] Links { get; set; } = [];

    /// <summary>The server function that pays this reason: "UpdateBalance" or "addDovrel".</summary>
    public string Function { get; set; } = "UpdateBalance";
}

/// <summary>
/// Credit rules keyed by the reason text sent as "type" to "UpdateBalance" (section "RewardPolicy:Reasons").
/// Configuration can change a built-in reason's fields or add reasons; a reason not listed is refused.
/// </summary>
public sealed class RewardPolicyOptions
{
    public const string Section = "RewardPolicy:Reasons";

    public Dictionary<string, RewardRule> Reasons { get; } = new(StringComparer.Ordinal)
    {
        ["Level Reward"] = new RewardRule
        {
            Symbol = "DVL", MinAmount = 1, MaxAmount = 1, MinInterval = TimeSpan.FromSeconds(5), MaxClaimsPerDay = 100,
            MaxAmountPerDay = 100,
        },
        ["Spin Wheel"] = new RewardRule { Symbol = "BTC", MinAmount = 1, MaxAmount = 100, MaxClaimsPerDay = 3 },
        ["Share Reward"] = new RewardRule { Symbol = "BTC", MinAmount = 10, MaxAmount = 10, MaxClaimsPerPlayer = 1 },
        // "addDovrel" has no built-in reason: tokens come from play, and nothing in the game calls it. An operator who
        // wants it to pay adds a reason with Function = "addDovrel" (and its limits) to the configuration.
    };
}
