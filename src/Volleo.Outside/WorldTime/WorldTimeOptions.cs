using System.Globalization;
using System.Text.RegularExpressions;

namespace Volleo.Outside.WorldTime;

/// <summary>Settings of the world-time stand-in (section "WorldTime").</summary>
public sealed class WorldTimeOptions
{
    public const string Section = "WorldTime";

    /// <summary>IANA name of the zone the answers are given in (for example "Europe/Berlin"); empty: this machine's zone.</summary>
    public string TimeZone { get; set; } = "";

    /// <summary>Added to the real clock in every answer (for trying day changes without waiting); may be negative.</summary>
    public TimeSpan ClockShift { get; set; }
}

/// <summary>Reads a clock shift: a time span ("1.00:00:00", "-02:30:00") or a number with a unit ("+1d", "-3h", "90m", "30s").</summary>
public static partial class ClockShiftText
{
    [GeneratedRegex(@"^\s*([+-]?\d{1,7})\s*([dhms])\s*$", RegexOptions.IgnoreCase)]
    private static partial Regex WithUnit();

    /// <summary>The largest shift taken: about a hundred years either way.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromDays(36_500);

    public static bool TryParse(string? text, out TimeSpan shift)
    {
        shift = TimeSpan.Zero;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var m = WithUnit().Match(text);
        if (m.Success)
        {
            var n = long.Parse(m.Groups[1].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            shift = char.ToLowerInvariant(m.Groups[2].Value[0]) switch
            {
                'd' => TimeSpan.FromDays(n),
                'h' => TimeSpan.FromHours(n),
                'm' => TimeSpan.FromMinutes(n),
                _ => TimeSpan.FromSeconds(n),
            };
        }
        else
        {
            var t = text.Trim();
            if (!TimeSpan.TryParse(t.TrimStart('+'), CultureInfo.InvariantCulture, out shift)) return false;
        }
        return shift.Duration() <= Limit;
    }

    /// <summary>The shift in the form <see cref="TryParse"/> reads, with a sign ("+1.02:00:00").</summary>
    public static string Format(TimeSpan shift) =>
        (shift < TimeSpan.Zero ? "-" : "+") + shift.Duration().ToString("c", CultureInfo.InvariantCulture);
}
