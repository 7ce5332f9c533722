/*
 * Turns one instant and one zone into the JSON body of the world-time answer. At converts the
 * instant to local time once and derives the calendar fields, the offsets and both date texts from
 * that one pair, so that they agree with each other. It keeps no state: the caller passes in the
 * clock reading, and ZoneAbbreviations supplies the short zone name.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace Volleo.Outside.WorldTime;

/// <summary>The answer of <c>GET /api/ip</c>, in the field names public world-time services use.</summary>
public sealed record WorldTimeReply(
    [property: JsonPropertyName("abbreviation")] string Abbreviation,
    [property: JsonPropertyName("client_ip")] string ClientIp,
    [property: JsonPropertyName("datetime")] string Datetime,
    [property: JsonPropertyName("day_of_week")] int DayOfWeek,
    [property: JsonPropertyName("day_of_year")] int DayOfYear,
    [property: JsonPropertyName("dst")] bool Dst,
    [property: JsonPropertyName("dst_offset")] int DstOffset,
    [property: JsonPropertyName("raw_offset")] int RawOffset,
    [property: JsonPropertyName("timezone")] string Timezone,
    [property: JsonPropertyName("unixtime")] long Unixtime,
    [property: JsonPropertyName("utc_datetime")] string UtcDatetime,
    [property: JsonPropertyName("utc_offset")] string UtcOffset,
    [property: JsonPropertyName("week_number")] int WeekNumber)
{
    /// <summary>The answer for the instant <paramref name="utcNow"/> in <paramref name="zone"/>. Day of the week counts
    /// from Sunday = 0; the week number is the ISO 8601 week.</summary>
    public static WorldTimeReply At(DateTimeOffset utcNow, TimeZoneInfo zone, string clientIp)
    {
        utcNow = utcNow.ToUniversalTime();
        var local = TimeZoneInfo.ConvertTime(utcNow, zone);
        var offset = local.Offset;
        var dst = zone.IsDaylightSavingTime(utcNow);
        // The rule covering the local date may move the standard offset away from BaseUtcOffset;
        // without such a rule the delta counts as zero.
        var rule = zone.GetAdjustmentRules().FirstOrDefault(r => r.DateStart <= local.Date && local.Date <= r.DateEnd);
        var standard = zone.BaseUtcOffset + (rule?.BaseUtcOffsetDelta ?? TimeSpan.Zero);
        // Berlin in summer: offset 2 h less standard 1 h gives a dst_offset of 3600, and
        // raw_offset below becomes 7200 - 3600 = 3600. Outside daylight time raw_offset is the
        // whole offset.
        var dstOffset = dst ? offset - standard : TimeSpan.Zero;
        return new WorldTimeReply(
            Abbreviation: ZoneAbbreviations.For(zone, utcNow),
            ClientIp: clientIp,
            Datetime: local.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss.ffffffzzz", CultureInfo.InvariantCulture),
            DayOfWeek: (int)local.DayOfWeek,
            DayOfYear: local.DayOfYear,
            Dst: dst,
            DstOffset: (int)dstOffset.TotalSeconds,
            RawOffset: (int)(offset - dstOffset).TotalSeconds,
            Timezone: zone.Id,
            Unixtime: utcNow.ToUnixTimeSeconds(),
            UtcDatetime: utcNow.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss.ffffff'+00:00'", CultureInfo.InvariantCulture),
            UtcOffset: FormatOffset(offset),
            WeekNumber: ISOWeek.GetWeekOfYear(local.DateTime));
    }

    /// <summary>
    /// Custom TimeSpan formats print no sign, so it is put before the absolute value: minus three
    /// and a half hours gives "-03:30", zero gives "+00:00".
    /// </summary>
    public static string FormatOffset(TimeSpan offset) =>
        (offset < TimeSpan.Zero ? "-" : "+") + offset.Duration().ToString("hh':'mm", CultureInfo.InvariantCulture);
}
