namespace Volleo.Server;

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

    /// <summary>The problems of these rules, checked at start.</summary>
    internal static void Check(StatisticsOptions o, SettingRules r)
    {
        foreach (var (name, rule) in o.Rules)
        {
            r.When(!Enum.IsDefined(rule.ResetPeriod), $"{name}:{nameof(StatisticRule.ResetPeriod)}", "must be Never, Daily, Weekly or Monthly")
                .InRange($"{name}:{nameof(StatisticRule.ResetHour)}", rule.ResetHour, 0, 23)
                .When(!Enum.IsDefined(rule.WeekStart), $"{name}:{nameof(StatisticRule.WeekStart)}", "must be a day of the week")
                .When(!Enum.IsDefined(rule.Aggregation), $"{name}:{nameof(StatisticRule.Aggregation)}", "must be Last or Max")
                .When(rule.MinValue > rule.MaxValue, $"{name}:{nameof(StatisticRule.MinValue)}",
                    $"must not be above {name}:{nameof(StatisticRule.MaxValue)} ({rule.MinValue} > {rule.MaxValue})");
            foreach (var other in rule.AlsoUpdates)
                r.When(other == name, $"{name}:{nameof(StatisticRule.AlsoUpdates)}", "must not name the statistic itself");
        }
    }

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
