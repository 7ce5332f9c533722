namespace Volleo.Server;

/// <summary>Settings of the client-facing backend (section "Backend").</summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";

    /// <summary>The title id clients must send with their login.</summary>
    public string TitleId { get; set; } = "VOLLEO";

    /// <summary>How long a session ticket stays valid after its login.</summary>
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Requests with a larger body are refused with 413.</summary>
    public int MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Length of the wait behind the "hasDayPassed" function.</summary>
    public TimeSpan DayLength { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Largest number of points a single "addPoint" call may add.</summary>
    public int MaxPointsPerCall { get; set; } = 1000;

    /// <summary>
    /// Key of the operator endpoints under /Admin. There is no default: when unset the endpoints are not mapped at all.
    /// </summary>
    public string? AdminKey { get; set; }
}

/// <summary>Storage settings (section "Storage").</summary>
public sealed class StorageOptions
{
    public const string Section = "Storage";

    /// <summary>"Sqlite" (default) or "Postgres".</summary>
    public string Provider { get; set; } = "Sqlite";

    /// <summary>
    /// Provider connection string. For SQLite, empty means "volleo.db" in <see cref="DataFolder"/>.
    /// </summary>
    public string? ConnectionString { get; set; }

    /// <summary>Folder for the default SQLite file; empty means "data" under the server's content root.</summary>
    public string? DataFolder { get; set; }

    /// <summary>
    /// SQLite's sync level for commits. Full (default): a credit answered with success survives a power cut. Normal:
    /// it survives a killed process only.
    /// </summary>
    public SqliteSynchronous SqliteSynchronous { get; set; } = SqliteSynchronous.Full;

    /// <summary>PostgreSQL: the most read connections one server keeps open (the writer has one more of its own).
    /// Size it so every server on the database together stays below the database's max_connections.</summary>
    public int MaxPoolSize { get; set; } = 20;

    /// <summary>PostgreSQL: how long opening a connection, or waiting for a free one in the pool, may take.</summary>
    public int ConnectTimeoutSeconds { get; set; } = 5;

    /// <summary>PostgreSQL: how often a write group that lost a deadlock or serialization conflict is run again.</summary>
    public int WriteRetries { get; set; } = 10;
}

/// <summary>SQLite's synchronous levels.</summary>
public enum SqliteSynchronous { Off, Normal, Full, Extra }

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
        ["Level Reward"] = new RewardRule { Symbol = "DVL", MinAmount = 1, MaxAmount = 1, MinInterval = TimeSpan.FromSeconds(5) },
        ["Spin Wheel"] = new RewardRule { Symbol = "BTC", MinAmount = 1, MaxAmount = 100 },
        ["Share Reward"] = new RewardRule { Symbol = "BTC", MinAmount = 10, MaxAmount = 10, MaxClaimsPerPlayer = 1 },
        // "addDovrel" credits tokens for a reason text of its own; no client screen sends one yet, so the built-in
        // reason is deliberately small and rate limited.
        ["Dovrel Reward"] = new RewardRule
        {
            Symbol = "DVL", MinAmount = 1, MaxAmount = 10, MinInterval = TimeSpan.FromMinutes(1), Function = "addDovrel",
        },
    };
}

public enum ResetPeriod { Never, Daily, Weekly, Monthly }

/// <summary>How a posted value combines with the value already held for the current period.</summary>
public enum StatisticAggregation
{
    /// <summary>The posted value replaces the held one.</summary>
    Last,

    /// <summary>The higher of the two is kept (a player's best of the period).</summary>
    Max,
}

/// <summary>Reset period and value rules of one statistic.</summary>
public sealed class StatisticRule
{
    public ResetPeriod ResetPeriod { get; set; } = ResetPeriod.Never;

    /// <summary>Hour of the day (UTC, 0 to 23) at which a period starts.</summary>
    public int ResetHour { get; set; }

    /// <summary>First day of a weekly period.</summary>
    public DayOfWeek WeekStart { get; set; } = DayOfWeek.Monday;

    public StatisticAggregation Aggregation { get; set; } = StatisticAggregation.Last;

    /// <summary>Values below this are refused.</summary>
    public int MinValue { get; set; } = int.MinValue;

    /// <summary>Values above this are refused.</summary>
    public int MaxValue { get; set; } = int.MaxValue;

    /// <summary>Further statistics that a value posted to this one is also posted to (each by its own rule).</summary>
    public List<string> AlsoUpdates { get; set; } = [];
}

/// <summary>
/// Statistic rules keyed by statistic name (section "Statistics"). A statistic without a rule never resets and keeps
/// the last value posted.
/// </summary>
public sealed class StatisticsOptions
{
    public const string Section = "Statistics";

    /// <summary>The default cap of a tournament score: what a 120-second run can plausibly reach.</summary>
    public const int DefaultMaxRunScore = 1000;

    public Dictionary<string, StatisticRule> Rules { get; } = new(StringComparer.Ordinal)
    {
        ["PlayerScore"] = new StatisticRule
        {
            ResetPeriod = ResetPeriod.Weekly, Aggregation = StatisticAggregation.Max, MinValue = 0,
            MaxValue = DefaultMaxRunScore, AlsoUpdates = ["PlayerScoreDaily", "PlayerScoreMonthly"],
        },
        ["PlayerScoreDaily"] = new StatisticRule
        {
            ResetPeriod = ResetPeriod.Daily, Aggregation = StatisticAggregation.Max, MinValue = 0,
            MaxValue = DefaultMaxRunScore,
        },
        ["PlayerScoreMonthly"] = new StatisticRule
        {
            ResetPeriod = ResetPeriod.Monthly, Aggregation = StatisticAggregation.Max, MinValue = 0,
            MaxValue = DefaultMaxRunScore,
        },
    };
}

/// <summary>The weekly paid-entry tournament (section "Tournament").</summary>
public sealed class TournamentOptions
{
    public const string Section = "Tournament";

    /// <summary>The statistic that ranks the tournament; its reset period is the tournament's period.</summary>
    public string Statistic { get; set; } = "PlayerScore";

    public string FeeSymbol { get; set; } = "DVL";

    public long EntryFee { get; set; } = 10;

    public string PrizeSymbol { get; set; } = "BTC";

    /// <summary>Paid to the top player of each ended period; zero turns the payout off.</summary>
    public long AmountOfRewardAtTournamentEnd { get; set; } = 17000;

    /// <summary>When set, the prize goes to the best player who paid the entry fee of that period.</summary>
    public bool PrizeRequiresEnrollment { get; set; } = true;

    /// <summary>How often the payout service looks for ended periods.</summary>
    public TimeSpan PayoutCheckInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>How long after a period's end its prize is settled.</summary>
    public TimeSpan PayoutDelay { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>How many ended periods back the payout service looks (covers a server that was down).</summary>
    public int PayoutLookbackPeriods { get; set; } = 4;

    /// <summary>The highest score "UpdateHighScore" accepts: what a 120-second run can plausibly reach.</summary>
    public int MaxRunScore { get; set; } = StatisticsOptions.DefaultMaxRunScore;
}
