/*
 * Finds the abbreviation a zone uses at an instant. For locates the zone's file, and Read walks
 * its binary layout: it skips to the 64-bit block where there is one, searches the transitions
 * and, past the last of them, takes a name from the footer through FooterNames and Name. When
 * there is no file, it cannot be read or it yields no name, OffsetName builds a numeric name
 * instead.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Volleo.Outside.WorldTime;

/// <summary>
/// The short name of a zone's local time ("CET", "CEST", "GMT"), read from the system's zone files (TZif, RFC 8536):
/// the type of the last transition before the instant, or for instants past the table the zone's rule in the file's
/// footer. Without a zone file the offset stands in ("+01").
/// </summary>
public static class ZoneAbbreviations
{
    public static string For(TimeZoneInfo zone, DateTimeOffset instant)
    {
        var dst = zone.IsDaylightSavingTime(instant);
        try
        {
            var path = ZoneFile(zone.Id);
            // Damaged counts can point outside the array, and the resulting range exceptions are
            // among those caught below. An empty name is passed over too.
            if (path != null && Read(File.ReadAllBytes(path), instant.ToUnixTimeSeconds(), dst) is { Length: > 0 } name) return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            // An unreadable zone file: the offset stands in.
        }
        return OffsetName(zone.GetUtcOffset(instant));
    }

    private static string? ZoneFile(string id)
    {
        // The id becomes part of a path: ".." could climb out of the folder, and Path.Combine
        // drops the folder altogether when the id is rooted.
        if (id.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(id)) return null;
        var dir = Environment.GetEnvironmentVariable("TZDIR") is { Length: > 0 } d ? d : "/usr/share/zoneinfo";
        var path = Path.Combine(dir, id);
        return File.Exists(path) ? path : null;
    }

    private static string OffsetName(TimeSpan offset)
    {
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        var a = offset.Duration();
        // Minutes appear only when there are any, and without a colon: +1 h gives "+01", -3 h 30
        // min gives "-0330".
        return a.Minutes == 0
            ? sign + a.Hours.ToString("00", CultureInfo.InvariantCulture)
            : sign + a.Hours.ToString("00", CultureInfo.InvariantCulture) + a.Minutes.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The abbreviation for <paramref name="unixSeconds"/> in a TZif file's bytes, or null.</summary>
    internal static string? Read(byte[] data, long unixSeconds, bool dst)
    {
        if (data.Length < 44 || data[0] != 'T' || data[1] != 'Z' || data[2] != 'i' || data[3] != 'f') return null;
        var version = data[4];
        var (size, _) = BlockSize(data, 0, 4);
        var offset = 0;
        var timeSize = 4;
        // From version 2 on, a second header and block with 64-bit times follow the first block,
        // so the 32-bit one is skipped by its computed size.
        if (version >= '2')
        {
            offset = 44 + size;
            timeSize = 8;
            if (data.Length < offset + 44) return null;
        }
        int Count(int i) => BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(offset + 20 + i * 4));
        int isut = Count(0), isstd = Count(1), leap = Count(2), timecnt = Count(3), typecnt = Count(4), charcnt = Count(5);
        var p = offset + 44;
        var times = p;
        var indices = times + timecnt * timeSize;
        var types = indices + timecnt;
        var chars = types + typecnt * 6;
        // Leap-second records and the two indicator arrays are not read but must be counted,
        // because the footer starts exactly at end.
        var end = chars + charcnt + leap * (timeSize + 4) + isstd + isut;
        if (typecnt == 0 || end > data.Length) return null;

        string Abbrev(int type)
        {
            // A type record has six bytes: four of offset, the daylight flag at 4 and at 5 the
            // start of its zero-terminated name within the characters.
            var idx = data[types + type * 6 + 5];
            var start = chars + idx;
            var stop = start;
            while (stop < chars + charcnt && data[stop] != 0) stop++;
            return System.Text.Encoding.ASCII.GetString(data, start, stop - start);
        }

        long Time(int i) => timeSize == 8
            ? BinaryPrimitives.ReadInt64BigEndian(data.AsSpan(times + i * 8))
            : BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(times + i * 4));

        var last = -1;
        // Times ascend, so the scan stops at the first later one. With times 100, 200, 300 and
        // instant 250, last is 1 and the table answers; at 300 last is 2, the final entry, and the
        // footer is asked first.
        for (var i = 0; i < timecnt && Time(i) <= unixSeconds; i++) last = i;
        if (last >= 0 && last < timecnt - 1) return Abbrev(data[indices + last]);
        // The footer's dates are not evaluated: dst, worked out by TimeZoneInfo in For, picks
        // between the two names. A rule without a daylight name gives the standard one.
        if (version >= '2' && FooterNames(data, end) is { } footer) return dst && footer.Dst != null ? footer.Dst : footer.Std;
        if (last >= 0) return Abbrev(data[indices + last]);
        // Before the first transition (or no transitions at all): the first type that is not daylight time.
        for (var t = 0; t < typecnt; t++)
            if (data[types + t * 6 + 4] == 0) return Abbrev(t);
        return Abbrev(0);
    }

    private static (int Size, int TimeCount) BlockSize(byte[] data, int header, int timeSize)
    {
        int Count(int i) => BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(header + 20 + i * 4));
        int isut = Count(0), isstd = Count(1), leap = Count(2), timecnt = Count(3), typecnt = Count(4), charcnt = Count(5);
        // Must match the layout Read walks. Two 32-bit times, two types and eight characters make
        // 8 + 2 + 12 + 8 = 30 bytes, header not included.
        return (timecnt * timeSize + timecnt + typecnt * 6 + charcnt + leap * (timeSize + 4) + isstd + isut, timecnt);
    }

    /// <summary>The standard and daylight names of the POSIX rule in the footer ("\nCET-1CEST,M3.5.0,M10.5.0/3\n").</summary>
    private static (string Std, string? Dst)? FooterNames(byte[] data, int start)
    {
        if (start >= data.Length || data[start] != '\n') return null;
        var stop = Array.IndexOf(data, (byte)'\n', start + 1);
        if (stop < 0) return null;
        var rule = System.Text.Encoding.ASCII.GetString(data, start + 1, stop - start - 1);
        var i = 0;
        var std = Name(rule, ref i);
        if (std == null) return null;
        while (i < rule.Length && (char.IsAsciiDigit(rule[i]) || rule[i] is '+' or '-' or ':')) i++;
        // In "CET-1CEST,M3.5.0" the loop above skips "-1" and CEST is read here; "UTC0" ends after
        // its offset, so there is no daylight name.
        var dst = i < rule.Length && rule[i] != ',' ? Name(rule, ref i) : null;
        return (std, dst);
    }

    private static string? Name(string rule, ref int i)
    {
        if (i >= rule.Length) return null;
        // Names holding digits or signs stand in angle brackets, as in "<-03>3"; the brackets are
        // dropped and i moves past the closing one, to the offset.
        if (rule[i] == '<')
        {
            var close = rule.IndexOf('>', i);
            if (close < 0) return null;
            var quoted = rule[(i + 1)..close];
            i = close + 1;
            return quoted;
        }
        var s = i;
        while (i < rule.Length && char.IsAsciiLetter(rule[i])) i++;
        return i > s ? rule[s..i] : null;
    }
}
