using System.Globalization;

namespace Volleo.Board.Runs;

/// <summary>
/// How a run or a game was played, as a reviewer reads it: the shots, the seconds from the launcher being ready to
/// each release (the player's aiming time), their median and spread, and the recalls. A replay computes them from the
/// record alone, so a client cannot report other figures than the ones its shots give.
/// </summary>
public sealed record PlayFigures(int Shots, double MedianAimSeconds, double AimSpreadSeconds, double QuickAimShare, int Recalls)
{
    /// <summary>An aim released sooner than this after the launcher was ready counts as quick.</summary>
    public const double QuickAimSeconds = 0.15;

    public static PlayFigures Of(IReadOnlyList<double> aimSeconds, int recalls)
    {
        if (aimSeconds.Count == 0) return new PlayFigures(0, 0, 0, 0, recalls);
        var sorted = aimSeconds.Order().ToArray();
        var n = sorted.Length;
        var median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        var mean = sorted.Average();
        var spread = Math.Sqrt(sorted.Sum(a => (a - mean) * (a - mean)) / n);
        var quick = sorted.Count(a => a < QuickAimSeconds) / (double)n;
        return new PlayFigures(n, Math.Round(median, 4), Math.Round(spread, 4), Math.Round(quick, 4), recalls);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Shots} shots, median aim {MedianAimSeconds:0.###} s, spread {AimSpreadSeconds:0.###} s, {QuickAimShare:P0} quick, {Recalls} recalls");
}

/// <summary>The ranges of human play: figures outside them flag a run for review.</summary>
public sealed class HumanPlayRanges
{
    /// <summary>Fewer shots than this are too few to judge: never flagged for their timing.</summary>
    public int MinShotsToJudge { get; set; } = 5;

    /// <summary>A median aiming time below this is faster than people aim.</summary>
    public double MinMedianAimSeconds { get; set; } = 0.35;

    /// <summary>Aiming times that vary less than this (standard deviation) are machine-regular.</summary>
    public double MinAimSpreadSeconds { get; set; } = 0.08;

    /// <summary>A larger share of quick aims (see <see cref="PlayFigures.QuickAimSeconds"/>) than this is not human.</summary>
    public double MaxQuickAimShare { get; set; } = 0.25;

    /// <summary>Why <paramref name="figures"/> lie outside these ranges, or null when they look human.</summary>
    public string? Flag(PlayFigures figures)
    {
        if (figures.Shots < MinShotsToJudge) return null;
        var reasons = new List<string>();
        if (figures.MedianAimSeconds < MinMedianAimSeconds)
            reasons.Add(string.Create(CultureInfo.InvariantCulture, $"median aim {figures.MedianAimSeconds:0.###} s below {MinMedianAimSeconds:0.###} s"));
        if (figures.AimSpreadSeconds < MinAimSpreadSeconds)
            reasons.Add(string.Create(CultureInfo.InvariantCulture, $"aim spread {figures.AimSpreadSeconds:0.###} s below {MinAimSpreadSeconds:0.###} s"));
        if (figures.QuickAimShare > MaxQuickAimShare)
            reasons.Add(string.Create(CultureInfo.InvariantCulture, $"{figures.QuickAimShare:P0} of aims quicker than {PlayFigures.QuickAimSeconds} s"));
        return reasons.Count == 0 ? null : string.Join("; ", reasons);
    }
}
