using System.Globalization;
using System.Text.Json;

namespace Volleo.Game.Timers;

/// <summary>The outcome of one world-time request: the reply body when the service answered with success.</summary>
public readonly record struct WorldTimeReply(bool Success, string Body, string? Failure)
{
    public static WorldTimeReply Ok(string body) => new(true, body, null);
    public static WorldTimeReply Failed(string reason) => new(false, "", reason);
}

/// <summary>
/// The world-time service the daily timers ask for the current time: GET scheme://host/api/ip, answering a JSON object
/// whose <c>datetime</c> is an ISO 8601 date-time with offset. Scheme and host are a setting; the address may become
/// known only after the game started (a stand-in started beside the game), so requests made before wait for it.
/// Requests never throw; they may overlap, and the service keeps no per-request state.
/// </summary>
public sealed class WorldTimeService
{
    public const string RequestPath = "/api/ip";

    private readonly HttpClient _http;
    private readonly Task<Uri> _root;

    public WorldTimeService(HttpClient http, Uri root) : this(http, Task.FromResult(root)) { }

    /// <param name="http">Shared HTTP client (its timeout bounds every request).</param>
    /// <param name="root">The service's scheme and host; a faulted task makes every request fail with its reason.</param>
    public WorldTimeService(HttpClient http, Task<Uri> root)
    {
        _http = http ?? throw new ArgumentNullException(nameof(http));
        _root = root ?? throw new ArgumentNullException(nameof(root));
    }

    /// <summary>The request address for a service root: its scheme and host with the fixed path.</summary>
    public static string EndpointOf(Uri root) => new Uri(root, RequestPath).AbsoluteUri;

    /// <summary>The request address, once the root is known.</summary>
    public string? Endpoint => _root.IsCompletedSuccessfully ? EndpointOf(_root.Result) : null;

    /// <summary>Sends one request to <paramref name="endpoint"/>, or to this service's own address when it is null or empty.</summary>
    public async Task<WorldTimeReply> GetAsync(string? endpoint = null, CancellationToken ct = default)
    {
        Uri address;
        try
        {
            address = string.IsNullOrEmpty(endpoint) ? new Uri(EndpointOf(await _root.ConfigureAwait(false))) : new Uri(endpoint);
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            return WorldTimeReply.Failed("no world-time service: " + e.Message);
        }
        try
        {
            using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? WorldTimeReply.Ok(body)
                : WorldTimeReply.Failed($"HTTP {(int)response.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException
                                       or IOException or InvalidOperationException)
        {
            return WorldTimeReply.Failed(e.Message);
        }
    }
}

/// <summary>Reading the world-time reply and writing the game's date and time texts.</summary>
public static class WorldTimeFormat
{
    /// <summary>The date text: month/day/year, year with four digits.</summary>
    public const string DatePattern = "MM/dd/yyyy";
    /// <summary>The time text: hours:minutes:seconds on a 24-hour clock.</summary>
    public const string TimePattern = "HH:mm:ss";

    /// <summary>Reads <c>datetime</c> out of a reply body; false for anything that is not a JSON object with a readable
    /// ISO 8601 date-time carrying an offset.</summary>
    public static bool TryReadInstant(string body, out DateTimeOffset instant)
    {
        instant = default;
        WorldTimeApiResponse? reply;
        try
        {
            reply = JsonSerializer.Deserialize<WorldTimeApiResponse>(body);
        }
        catch (JsonException)
        {
            return false;
        }
        var text = reply?.datetime;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // An offset (or Z) must be present: a bare local time from somewhere else says nothing about the instant.
        var t = text.Trim();
        var tail = t.Length > 10 ? t[10..] : "";
        if (!(t.EndsWith('Z') || t.EndsWith('z') || tail.Contains('+') || tail.LastIndexOf('-') > 0)) return false;
        return DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.None, out instant);
    }

    /// <summary>The instant as a date-time of the device's time zone.</summary>
    public static DateTime ToDeviceLocal(DateTimeOffset instant, TimeZoneInfo zone) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTime(instant, zone).DateTime, DateTimeKind.Unspecified);

    public static string DateText(DateTime t) => t.ToString(DatePattern, CultureInfo.InvariantCulture);
    public static string TimeText(DateTime t) => t.ToString(TimePattern, CultureInfo.InvariantCulture);

    /// <summary>year × 10000 + month × 100 + day of a date text; 0 when the text is not one.</summary>
    public static int DateNumber(string dateText) =>
        DateTime.TryParseExact(dateText, DatePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.Year * 10000 + d.Month * 100 + d.Day
            : 0;

    /// <summary>Reads an hours:minutes:seconds text.</summary>
    public static bool TryReadClock(string text, out TimeSpan value) =>
        TimeSpan.TryParseExact(text, @"h\:m\:s", CultureInfo.InvariantCulture, out value);
}

/// <summary>
/// One world-time request of a component: sent through the runtime's <see cref="WorldTimeService"/> and handed to the
/// game thread (<see cref="Volleo.Engine.EngineRuntime.Post"/>) as soon as it arrives, so that overlapping replies are
/// handled in the order they came. A routine waits for <see cref="Done"/>.
/// </summary>
public sealed class WorldTimeRequest
{
    private volatile bool _done;

    private WorldTimeRequest() { }

    /// <summary>Whether the reply has been handled on the game thread.</summary>
    public bool Done => _done;

    /// <param name="handle">Called on the game thread with the reply and the device's local time when it arrived.</param>
    public static WorldTimeRequest Send(Volleo.Engine.EngineRuntime rt, string endpoint, Action<WorldTimeReply, DateTime> handle)
    {
        var pending = new WorldTimeRequest();
        var clock = rt.GetService<TimeProvider>() ?? TimeProvider.System;
        var request = rt.GetService<WorldTimeService>()?.GetAsync(endpoint)
                      ?? Task.FromResult(WorldTimeReply.Failed("no world-time service is configured"));
        request.ContinueWith(t =>
        {
            var reply = t.IsCompletedSuccessfully ? t.Result : WorldTimeReply.Failed("the request failed");
            var arrived = DateTime.SpecifyKind(clock.GetLocalNow().DateTime, DateTimeKind.Unspecified);
            rt.Post(() =>
            {
                try { handle(reply, arrived); }
                finally { pending._done = true; }
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return pending;
    }
}
