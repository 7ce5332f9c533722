/*
 * Registers the settings, their validator and one shared WorldTimeClock, then maps the JSON and
 * HTML endpoints onto them. Reads take the shifted time from the clock and pass it with the
 * resolved zone to WorldTimeReply. Both ways of changing the shift follow the same order: check
 * the caller, parse the text with ClockShiftText, then call SetShift. Since the clock is a
 * singleton, a shift set through one endpoint shows in the answers of the others.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Options;

namespace Volleo.Outside.WorldTime;

/// <summary>
/// The world-time stand-in: <c>GET /api/ip</c> answers the time of the configured zone with the fields of a public
/// world-time service; <c>/worldtime</c> shows it to a person and lets them shift the clock (from this machine
/// only); <c>GET /api/clock</c> and <c>POST /api/clock</c> {"shift": "+1d"} do the same for scripts.
/// </summary>
public sealed class WorldTimeService : IOutsideService
{
    public const string ServiceName = "WorldTime";

    public string Name => ServiceName;
    public string Title => "World time";
    public string HomePath => "worldtime";

    public void AddServices(WebApplicationBuilder builder)
    {
        // ValidateOnStart runs the validator while the host starts, so a bad zone or shift stops
        // the start instead of surfacing at the first request.
        builder.Services.AddOptions<WorldTimeOptions>()
            .Bind(builder.Configuration.GetSection(WorldTimeOptions.Section))
            .ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<WorldTimeOptions>, WorldTimeOptionsValidator>();
        // Must be a singleton: the shift set at run time lives in this object's memory, and an
        // instance per request would forget it.
        builder.Services.AddSingleton<WorldTimeClock>();
    }

    public void Map(WebApplication app)
    {
        // SettingsError is tested first because with unusable settings ZoneSetting reads as empty,
        // which ResolveZone takes for this machine's zone; the request would then get a plausible
        // answer in the wrong zone instead of a 500.
        app.MapGet("/api/ip", (HttpContext ctx, WorldTimeClock clock) =>
            clock.SettingsError is null && ResolveZone(clock.ZoneSetting) is { } zone
                ? Results.Json(WorldTimeReply.At(clock.UtcNow, zone, ClientIp(ctx)))
                : Results.Json(new { error = clock.SettingsError ?? $"unknown time zone '{clock.ZoneSetting}'" }, statusCode: StatusCodes.Status500InternalServerError));

        app.MapGet("/api/clock", (WorldTimeClock clock) => Results.Json(new ClockState(ClockShiftText.Format(clock.Shift), clock.UtcNow)));
        // Scripts post JSON and hold no form token, hence DisableAntiforgery below. The answer is
        // read back from the clock after the change, so it reports the shift in force.
        app.MapPost("/api/clock", (HttpContext ctx, [FromBody] ClockChange change, WorldTimeClock clock) =>
        {
            if (!Html.FromThisMachine(ctx)) return Results.Json(new { error = "the clock is changed from this machine only" }, statusCode: StatusCodes.Status403Forbidden);
            if (!ClockShiftText.TryParse(change.Shift, out var shift))
                return Results.Json(new { error = $"'{change.Shift}' is not a shift: give a time span such as \"1.00:00:00\" or \"+1d\", \"-3h\", \"90m\"" }, statusCode: StatusCodes.Status400BadRequest);
            clock.SetShift(shift);
            return Results.Json(new ClockState(ClockShiftText.Format(clock.Shift), clock.UtcNow));
        }).DisableAntiforgery();

        app.MapGet("/worldtime", (HttpContext ctx, WorldTimeClock clock) => Page(ctx, clock, null));
        app.MapPost("/worldtime/shift", (HttpContext ctx, [FromForm] string? shift, [FromForm] string? add, WorldTimeClock clock) =>
        {
            if (!Html.FromThisMachine(ctx))
                return Html.Page("World time", "<p class=\"error\">The clock can be shifted from this machine only.</p>", StatusCodes.Status403Forbidden);
            // The quick buttons send "add", the text box and the reset button send "shift"; a
            // non-blank "add" wins if both arrive.
            var text = string.IsNullOrWhiteSpace(add) ? shift : add;
            if (!ClockShiftText.TryParse(text, out var value))
                return Page(ctx, clock, $"'{text}' is not a shift. Give a time span such as 1.00:00:00 or a number with a unit: +1d, -3h, 90m, 30s.", StatusCodes.Status400BadRequest);
            // "add" is relative and "shift" absolute: with +1 day in force, add "+1h" gives
            // +1.01:00:00, while shift "+1h" gives +01:00:00.
            clock.SetShift(string.IsNullOrWhiteSpace(add) ? value : clock.Shift + value);
            // Answers 302, so the browser fetches the page with GET and reloading it does not post
            // the shift a second time.
            return Results.Redirect("/worldtime", permanent: false, preserveMethod: false);
        });
    }

    /// <summary>
    /// Shift is nullable so that a body without it reaches TryParse, which refuses null, and gets
    /// the 400 with its explanation.
    /// </summary>
    public sealed record ClockChange(string? Shift);

    /// <summary>Checks the settings at start and on every reload; the message names the bad value.</summary>
    private sealed class WorldTimeOptionsValidator : IValidateOptions<WorldTimeOptions>
    {
        /// <summary>
        /// A failure here makes reading the options throw OptionsValidationException, which
        /// WorldTimeClock catches and hands out as SettingsError. The shift limit is the one
        /// SetShift applies.
        /// </summary>
        public ValidateOptionsResult Validate(string? name, WorldTimeOptions o)
        {
            if (ResolveZone(o.TimeZone) is null)
                return ValidateOptionsResult.Fail($"WorldTime:TimeZone '{o.TimeZone}' names no time zone known to this machine (use an IANA name such as Europe/Berlin).");
            if (o.ClockShift.Duration() > ClockShiftText.Limit)
                return ValidateOptionsResult.Fail($"WorldTime:ClockShift {o.ClockShift} is out of range.");
            return ValidateOptionsResult.Success;
        }
    }

    public sealed record ClockState(string Shift, DateTimeOffset UtcNow);

    /// <summary>The zone named by the setting; empty names this machine's zone. Null when the name is unknown.</summary>
    public static TimeZoneInfo? ResolveZone(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return TimeZoneInfo.Local;
        return TimeZoneInfo.TryFindSystemTimeZoneById(setting.Trim(), out var zone) ? zone : null;
    }

    private static string ClientIp(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        if (ip is null) return "";
        // An IPv4 caller on a dual-stack socket arrives as an IPv4-mapped IPv6 address; it is
        // turned back so that client_ip shows the plain IPv4 form.
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }

    private static IResult Page(HttpContext ctx, WorldTimeClock clock, string? error, int status = StatusCodes.Status200OK)
    {
        // A null zone, from bad settings or an unknown name, replaces only the table with a
        // message; the forms below still appear.
        var zone = clock.SettingsError is null ? ResolveZone(clock.ZoneSetting) : null;
        var body = new System.Text.StringBuilder();
        if (error != null) body.Append("<p class=\"error\">").Append(Html.Encode(error)).Append("</p>");
        if (zone is null)
        {
            body.Append("<p class=\"error\">").Append(Html.Encode(clock.SettingsError ?? $"The time zone '{clock.ZoneSetting}' is unknown.")).Append("</p>");
        }
        else
        {
            var r = WorldTimeReply.At(clock.UtcNow, zone, ClientIp(ctx));
            body.Append("<table>")
                .Append(Row("Time", r.Datetime, "time"))
                .Append(Row("Zone", $"{r.Timezone} ({r.Abbreviation}, UTC{r.UtcOffset})", "zone"))
                .Append(Row("Clock shift", ClockShiftText.Format(clock.Shift), "shift"))
                .Append("</table>");
        }
        var token = Html.AntiforgeryField(ctx);
        // The box is filled with Format's output, which TryParse reads back, so sending it
        // unchanged keeps the same shift.
        body.Append("<h2>Shift the clock</h2>")
            .Append("<form method=\"post\" action=\"/worldtime/shift\">").Append(token)
            .Append("<label>Shift <input name=\"shift\" value=\"").Append(Html.Encode(ClockShiftText.Format(clock.Shift)))
            .Append("\"></label> <button type=\"submit\">Set</button></form>");
        foreach (var (label, add) in new[] { ("+1 hour", "+1h"), ("+1 day", "+1d"), ("-1 day", "-1d") })
            body.Append("<form method=\"post\" action=\"/worldtime/shift\">").Append(token)
                .Append("<input type=\"hidden\" name=\"add\" value=\"").Append(add).Append("\">")
                .Append("<button type=\"submit\">").Append(Html.Encode(label)).Append("</button></form>");
        // "0s" goes through the absolute field and sets an override of zero, so it also hides a
        // ClockShift from the settings until those change.
        body.Append("<form method=\"post\" action=\"/worldtime/shift\">").Append(token)
            .Append("<input type=\"hidden\" name=\"shift\" value=\"0s\"><button type=\"submit\">Back to the real time</button></form>")
            .Append("<p class=\"note\">The game reads this clock at <code>/api/ip</code>. Changes are taken from this machine only.</p>");
        return Html.Page("World time", body.ToString(), status);
    }

    /// <summary>
    /// Label and value are encoded here, so callers pass plain text; the id is written as it is and
    /// must be a fixed literal.
    /// </summary>
    private static string Row(string label, string value, string id) =>
        $"<tr><th>{Html.Encode(label)}</th><td id=\"{id}\">{Html.Encode(value)}</td></tr>";
}
