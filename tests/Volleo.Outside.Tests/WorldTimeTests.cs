/*
 * Checks the time service's answers over HTTP: its fields for several zones, its settings, and the
 * shift that moves its clock. Each HTTP test starts its own TestOutside, whose clock is fake and
 * stands still, so expected values can be exact to the second. Settings come either from a
 * dictionary given at start or, where they must change while the host runs, from a file passed
 * with --settings. After rewriting that file a test polls until the answer changes or ten real
 * seconds have passed. The last two tests call ClockShiftText without a host.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Volleo.Outside.WorldTime;

namespace Volleo.Outside.Tests;

public class WorldTimeTests
{
    /// <summary>
    /// Names looked for in every answer before any value is compared, so a missing one fails with
    /// its name and not with an exception from GetProperty.
    /// </summary>
    private static readonly string[] Fields =
    [
        "datetime", "utc_datetime", "unixtime", "timezone", "utc_offset", "day_of_week", "day_of_year", "week_number",
        "abbreviation", "dst", "raw_offset", "dst_offset", "client_ip",
    ];

    /// <summary>
    /// In each row utc_offset is raw_offset plus dst_offset: Santiago has -14400 + 3600 = -10800
    /// seconds, which is -03:00, and Lord Howe 37800 + 1800 = 39600, which is +11:00. Outside
    /// daylight time dst_offset is 0 even in a zone that has it in summer. Weekdays and day numbers
    /// follow the local date, so Kolkata's row is Friday, day 1, while UTC is still on 31 December.
    /// </summary>
    public static IEnumerable<object[]> Zones => new object[][]
    {
        // zone, instant (UTC), local datetime, utc_offset, abbreviation, dst, dst_offset, raw_offset, day_of_week, day_of_year, week_number
        ["UTC", "2026-12-24T10:30:15Z", "2026-12-24T10:30:15", "+00:00", "UTC", false, 0, 0, 4, 358, 52],
        ["Europe/Berlin", "2026-12-24T10:30:15Z", "2026-12-24T11:30:15", "+01:00", "CET", false, 0, 3600, 4, 358, 52],
        ["Europe/Berlin", "2026-07-01T12:00:00Z", "2026-07-01T14:00:00", "+02:00", "CEST", true, 3600, 3600, 3, 182, 27],
        // Past midnight into a new year that still belongs to the old year's ISO week 53.
        ["Asia/Kolkata", "2026-12-31T20:00:00Z", "2027-01-01T01:30:00", "+05:30", "IST", false, 0, 19800, 5, 1, 53],
        ["America/St_Johns", "2026-12-24T10:30:15Z", "2026-12-24T07:00:15", "-03:30", "NST", false, 0, -12600, 4, 358, 52],
        // Southern summer: daylight time in December; the zone's abbreviation is numeric.
        ["America/Santiago", "2026-12-24T10:30:15Z", "2026-12-24T07:30:15", "-03:00", "-03", true, 3600, -14400, 4, 358, 52],
        // Half an hour of daylight time.
        ["Australia/Lord_Howe", "2026-12-24T10:30:15Z", "2026-12-24T21:30:15", "+11:00", "+11", true, 1800, 37800, 4, 358, 52],
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public async Task Answers_every_field_for_the_configured_zone(string zone, string instant, string local, string offset,
        string abbreviation, bool dst, int dstOffset, int rawOffset, int dayOfWeek, int dayOfYear, int week)
    {
        var now = DateTimeOffset.Parse(instant, CultureInfo.InvariantCulture);
        await using var host = await TestOutside.StartAsync(new Dictionary<string, string?> { ["WorldTime:TimeZone"] = zone }, now);

        using var doc = JsonDocument.Parse(await host.Http.GetStringAsync("api/ip"));
        var r = doc.RootElement;
        foreach (var f in Fields) Assert.True(r.TryGetProperty(f, out _), $"missing field {f}");

        Assert.Equal(zone, r.GetProperty("timezone").GetString());
        // The start and the end are compared separately, which leaves room for a fraction of a
        // second between them. The end must be a numeric offset in UTC too: "+00:00", not "Z".
        Assert.StartsWith(local, r.GetProperty("datetime").GetString());
        Assert.EndsWith(offset, r.GetProperty("datetime").GetString());
        Assert.Equal(offset, r.GetProperty("utc_offset").GetString());
        Assert.Equal(abbreviation, r.GetProperty("abbreviation").GetString());
        Assert.Equal(dst, r.GetProperty("dst").GetBoolean());
        Assert.Equal(dstOffset, r.GetProperty("dst_offset").GetInt32());
        Assert.Equal(rawOffset, r.GetProperty("raw_offset").GetInt32());
        Assert.Equal(dayOfWeek, r.GetProperty("day_of_week").GetInt32());
        Assert.Equal(dayOfYear, r.GetProperty("day_of_year").GetInt32());
        Assert.Equal(week, r.GetProperty("week_number").GetInt32());
        Assert.Equal("127.0.0.1", r.GetProperty("client_ip").GetString());

        // datetime and utc_datetime read by a standard ISO 8601 parser name the instant of unixtime.
        var unix = r.GetProperty("unixtime").GetInt64();
        Assert.Equal(now.ToUnixTimeSeconds(), unix);
        foreach (var f in new[] { "datetime", "utc_datetime" })
        {
            var parsed = DateTimeOffset.Parse(r.GetProperty(f).GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            // DateTimeOffset equality compares instants and ignores the offset, so the local text
            // and the UTC text must both match the same value.
            Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(unix), parsed);
        }
    }

    [Fact]
    public async Task Datetime_is_the_instant_of_unixtime_while_the_clock_runs_between_seconds()
    {
        // 999 milliseconds and 9999 ticks is the last tick before second 16, as a millisecond has
        // 10000 ticks. Since unixtime holds whole seconds, a datetime that kept the fraction, or
        // rounded where unixtime cuts, would name another instant.
        await using var host = await TestOutside.StartAsync(new Dictionary<string, string?> { ["WorldTime:TimeZone"] = "Europe/Berlin" },
            new DateTimeOffset(2026, 12, 24, 10, 30, 15, 999, TimeSpan.Zero).AddTicks(9999));
        var r = await host.Http.GetFromJsonAsync<JsonElement>("api/ip");
        var parsed = DateTimeOffset.Parse(r.GetProperty("datetime").GetString()!, CultureInfo.InvariantCulture);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(r.GetProperty("unixtime").GetInt64()), parsed);
    }

    [Fact]
    public async Task Without_a_zone_setting_answers_in_this_machines_zone()
    {
        await using var host = await TestOutside.StartAsync();
        var r = await host.Http.GetFromJsonAsync<JsonElement>("api/ip");
        // The expected zone is read from the machine that runs the test, so the result does not
        // depend on where that is.
        Assert.Equal(TimeZoneInfo.Local.Id, r.GetProperty("timezone").GetString());
    }

    [Fact]
    public async Task An_unknown_zone_stops_the_start_with_the_reason()
    {
        // The failure comes out of StartAsync itself, so there is no host to dispose, and a wrong
        // zone is noticed before the first request.
        var e = await Assert.ThrowsAsync<Microsoft.Extensions.Options.OptionsValidationException>(() =>
            TestOutside.StartAsync(new Dictionary<string, string?> { ["WorldTime:TimeZone"] = "Mars/Olympus" }));
        Assert.Contains("WorldTime:TimeZone", e.Message);
    }

    [Fact]
    public async Task A_zone_changed_to_an_unknown_one_while_running_is_answered_with_an_error_that_names_it()
    {
        var folder = Directory.CreateTempSubdirectory("volleo-outside-");
        try
        {
            var file = Path.Combine(folder.FullName, "outside.json");
            await File.WriteAllTextAsync(file, """{"WorldTime": {"TimeZone": "UTC"}}""");
            // The zone comes from a file because the dictionary passed to StartAsync offers no way
            // to change it later. It has to be valid at this point, or the start would fail as in
            // the test above.
            await using var host = await TestOutside.StartAsync(args: ["--settings", file]);
            await File.WriteAllTextAsync(file, """{"WorldTime": {"TimeZone": "Mars/Olympus"}}""");
            // Uses the real clock, because the host's fake one does not move by itself and the
            // loop would never time out. The loop ends at the first failed answer; if none comes
            // in ten seconds, the assert after it fails on the last good one.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            HttpResponseMessage response;
            while ((response = await host.Http.GetAsync("api/ip")).IsSuccessStatusCode && DateTime.UtcNow < deadline) await Task.Delay(50);
            Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
            Assert.Contains("Mars/Olympus", await response.Content.ReadAsStringAsync());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task The_configured_shift_moves_every_answer()
    {
        // Half an hour before midnight, so an hour's shift also turns the date: day 358 becomes
        // 359. A shift applied to unixtime alone would show in the other fields.
        var now = new DateTimeOffset(2026, 12, 24, 23, 30, 0, TimeSpan.Zero);
        await using var host = await TestOutside.StartAsync(new Dictionary<string, string?>
        {
            ["WorldTime:TimeZone"] = "UTC",
            ["WorldTime:ClockShift"] = "01:00:00",
        }, now);
        var r = await host.Http.GetFromJsonAsync<JsonElement>("api/ip");
        Assert.Equal(now.AddHours(1).ToUnixTimeSeconds(), r.GetProperty("unixtime").GetInt64());
        Assert.Equal(359, r.GetProperty("day_of_year").GetInt32());
        Assert.StartsWith("2026-12-25T00:30:00", r.GetProperty("datetime").GetString());
    }

    [Fact]
    public async Task The_shift_changes_while_the_host_runs_and_bad_shifts_are_refused()
    {
        var now = new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
        await using var host = await TestOutside.StartAsync(new Dictionary<string, string?> { ["WorldTime:TimeZone"] = "UTC" }, now);

        var set = await host.Http.PostAsJsonAsync("api/clock", new { shift = "+2d" });
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        var r = await host.Http.GetFromJsonAsync<JsonElement>("api/ip");
        Assert.Equal(now.AddDays(2).ToUnixTimeSeconds(), r.GetProperty("unixtime").GetInt64());

        var bad = await host.Http.PostAsJsonAsync("api/clock", new { shift = "tomorrow" });
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Contains("tomorrow", await bad.Content.ReadAsStringAsync());
        var state = await host.Http.GetFromJsonAsync<JsonElement>("api/clock");
        // The refused text must leave the earlier shift in place, and two days read back in the
        // full form with a sign.
        Assert.Equal("+2.00:00:00", state.GetProperty("shift").GetString());
    }

    [Fact]
    public async Task A_changed_settings_file_takes_over_from_a_shift_set_while_running()
    {
        var folder = Directory.CreateTempSubdirectory("volleo-outside-");
        try
        {
            var file = Path.Combine(folder.FullName, "outside.json");
            await File.WriteAllTextAsync(file, """{"WorldTime": {"TimeZone": "UTC", "ClockShift": "00:00:00"}}""");
            var now = new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
            await using var host = await TestOutside.StartAsync(now: now, args: ["--settings", file]);
            await host.Http.PostAsJsonAsync("api/clock", new { shift = "+1h" });
            // Makes sure the shift set by request is in force first; otherwise the file's later
            // win would prove nothing.
            Assert.Equal(now.AddHours(1).ToUnixTimeSeconds(), await UnixTime(host));

            // The file's own shift changes from zero to three days. The result must be exactly
            // three days, not three days and an hour: the new value replaces the one set by
            // request and is not added to it.
            await File.WriteAllTextAsync(file, """{"WorldTime": {"TimeZone": "UTC", "ClockShift": "3.00:00:00"}}""");
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (await UnixTime(host) != now.AddDays(3).ToUnixTimeSeconds() && DateTime.UtcNow < deadline) await Task.Delay(50);
            // Asks once more after the loop, so running out of time shows up as a wrong value
            // here.
            Assert.Equal(now.AddDays(3).ToUnixTimeSeconds(), await UnixTime(host));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static async Task<long> UnixTime(TestOutside host) =>
        (await host.Http.GetFromJsonAsync<JsonElement>("api/ip")).GetProperty("unixtime").GetInt64();

    /// <summary>
    /// Two forms are read: a TimeSpan text with an optional sign, and a whole number with a unit.
    /// For example, 90m is 90 * 60 = 5400 seconds, and -02:30:00 is -(7200 + 1800) = -9000, the
    /// sign covering the minutes as well as the hours.
    /// </summary>
    [Theory]
    [InlineData("1.00:00:00", 86400)]
    [InlineData("+1d", 86400)]
    [InlineData("-3h", -10800)]
    [InlineData("90m", 5400)]
    [InlineData("30s", 30)]
    [InlineData("-02:30:00", -9000)]
    [InlineData("+00:00:05", 5)]
    public void Shift_texts_are_read(string text, int seconds)
    {
        Assert.True(ClockShiftText.TryParse(text, out var shift));
        Assert.Equal(TimeSpan.FromSeconds(seconds), shift);
        // Format may write another text than the one read, so the round trip compares the shifts
        // and not the texts.
        Assert.True(ClockShiftText.TryParse(ClockShiftText.Format(shift), out var again));
        Assert.Equal(shift, again);
    }

    /// <summary>
    /// The last text has a valid form but is too large: a TimeSpan holds a little over 10.6 million
    /// days. It must give false like the others, not an overflow exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("tomorrow")]
    [InlineData("1w")]
    [InlineData("99999999d")]
    public void Shift_texts_that_are_not_shifts_are_refused(string text) => Assert.False(ClockShiftText.TryParse(text, out _));
}
