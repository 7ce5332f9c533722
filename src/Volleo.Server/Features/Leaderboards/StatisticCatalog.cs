using Microsoft.Extensions.Options;

namespace Volleo.Server.Leaderboards;

/// <summary>One period of a statistic: its version number and when it starts and ends.</summary>
public readonly record struct StatisticPeriod(int Version, DateTimeOffset? Start, DateTimeOffset? NextReset);

/// <summary>
/// The statistics' rules and periods. A statistic's version is the number of whole periods between a fixed origin
/// (the first period boundary after 1970-01-01 UTC) and the period that holds the given instant, so every server
/// instance works out the same version from the clock alone, with nothing to coordinate. A statistic that never
/// resets stays at version 0. Changing a statistic's period or reset hour renumbers its versions.
/// </summary>
public sealed class StatisticCatalog(IOptions<StatisticsOptions> options)
{
    private static readonly StatisticRule Unlisted = new();
    private static readonly DateTimeOffset Epoch = DateTimeOffset.UnixEpoch;

    public StatisticRule Rule(string name) =>
        options.Value.Rules.TryGetValue(name, out var rule) ? rule : Unlisted;

    /// <summary>True for a statistic with a rule of its own (only those take posted values).</summary>
    public bool IsConfigured(string name) => options.Value.Rules.ContainsKey(name);

    /// <summary>The statistic a derived one is fed from (it lists the name in its AlsoUpdates), or null.</summary>
    public string? SourceOf(string name)
    {
        foreach (var (source, rule) in options.Value.Rules)
        {
            if (!string.Equals(source, name, StringComparison.Ordinal) && rule.AlsoUpdates.Contains(name, StringComparer.Ordinal))
                return source;
        }
        return null;
    }

    public StatisticPeriod PeriodAt(string name, DateTimeOffset now) => PeriodAt(Rule(name), now);

    /// <summary>The period with the given version (which may be past or future).</summary>
    public StatisticPeriod PeriodOf(string name, int version)
    {
        var rule = Rule(name);
        if (rule.ResetPeriod == ResetPeriod.Never)
            return new StatisticPeriod(0, null, null);
        return new StatisticPeriod(version, StartOf(rule, version), StartOf(rule, version + 1));
    }

    public static StatisticPeriod PeriodAt(StatisticRule rule, DateTimeOffset now)
    {
        if (rule.ResetPeriod == ResetPeriod.Never)
            return new StatisticPeriod(0, null, null);
        var version = VersionAt(rule, now.ToUniversalTime());
        return new StatisticPeriod(version, StartOf(rule, version), StartOf(rule, version + 1));
    }

    private static TimeSpan HourOffset(StatisticRule rule) => TimeSpan.FromHours(Math.Clamp(rule.ResetHour, 0, 23));

    private static int VersionAt(StatisticRule rule, DateTimeOffset now)
    {
        switch (rule.ResetPeriod)
        {
            case ResetPeriod.Daily:
                return (int)Math.Floor((now - Epoch - HourOffset(rule)).TotalDays);
            case ResetPeriod.Weekly:
                return (int)Math.Floor((now - WeeklyOrigin(rule)).TotalDays / 7);
            case ResetPeriod.Monthly:
                var shifted = now - HourOffset(rule);
                return (shifted.Year - 1970) * 12 + shifted.Month - 1;
            default:
                return 0;
        }
    }

    private static DateTimeOffset StartOf(StatisticRule rule, int version) => rule.ResetPeriod switch
    {
        ResetPeriod.Daily => Epoch + TimeSpan.FromDays(version) + HourOffset(rule),
        ResetPeriod.Weekly => WeeklyOrigin(rule) + TimeSpan.FromDays(7L * version),
        ResetPeriod.Monthly => Epoch.AddMonths(version) + HourOffset(rule),
        _ => throw new InvalidOperationException("A statistic that never resets has no period start"),
    };

    /// <summary>The first start of a weekly period after the epoch (1970-01-01 was a Thursday).</summary>
    private static DateTimeOffset WeeklyOrigin(StatisticRule rule)
    {
        var days = ((int)rule.WeekStart - (int)DayOfWeek.Thursday + 7) % 7;
        return Epoch + TimeSpan.FromDays(days) + HourOffset(rule);
    }
}
