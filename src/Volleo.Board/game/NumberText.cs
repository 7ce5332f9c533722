using System.Globalization;

namespace Corvane.Volleo;

/// <summary>How counts read on screen: whole numbers with thousands separators ("17,000").</summary>
public static class NumberText
{
    public static string Whole(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);
}
