using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

// Load generator for the Volleo server: logs P players in, then runs one request loop per player for S seconds and
// prints one JSON line with throughput, latency percentiles, errors and the result of the server's ledger audit.
//
//   --mix balance : "GetBalance" calls only (reads).
//   --mix credit  : "UpdateBalance" credits of 1 to 5 BTC for "Spin Wheel" (the reason without a rate limit; the
//                   default policy allows 1 to 100 per credit).
//   --mix mixed   : 70 % GetBalance, 20 % Spin Wheel credits, 5 % addPoint, 5 % subtractPoint (only when the
//                   player's own points cover it, so refusals are not counted as errors).
//
// The audit needs the server's admin key: --admin-key KEY or the VOLLEO_ADMIN_KEY environment variable.

var options = LoadOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("usage: Volleo.Load --url URL [--players 64] [--seconds 10] [--mix balance|credit|mixed] [--admin-key KEY] [--title VOLLEO]");
    return 2;
}

var handler = new SocketsHttpHandler
{
    MaxConnectionsPerServer = options.Players + 8,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    UseProxy = false,
};
using var http = new HttpClient(handler) { BaseAddress = options.Url, Timeout = TimeSpan.FromSeconds(30) };
var runId = Guid.NewGuid().ToString("N")[..8];

var tickets = await Task.WhenAll(Enumerable.Range(0, options.Players).Select(async i =>
{
    var body = JsonSerializer.Serialize(new { TitleId = options.Title, CustomId = $"load-{runId}-{i}", CreateAccount = true });
    using var reply = await PostAsync(http, "Client/LoginWithCustomID", body, null);
    if (reply.StatusCode != HttpStatusCode.OK)
        throw new InvalidOperationException($"login failed: HTTP {(int)reply.StatusCode}");
    using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
    return doc.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
}));

// A short warm-up so JIT and connection set-up are not measured.
await RunAsync(TimeSpan.FromSeconds(Math.Min(2, options.Seconds / 5.0)), record: false);
var (latencies, errors, elapsed) = await RunAsync(TimeSpan.FromSeconds(options.Seconds), record: true);

var all = latencies.SelectMany(l => l).ToArray();
Array.Sort(all);
var ledgerConsistent = await AuditAsync();
var line = new
{
    requests = all.Length,
    perSecond = Math.Round(all.Length / elapsed.TotalSeconds, 1),
    p50ms = Percentile(all, 0.50),
    p99ms = Percentile(all, 0.99),
    errors,
    ledgerConsistent,
};
Console.WriteLine(JsonSerializer.Serialize(line));
return 0;

async Task<(List<double>[] Latencies, long Errors, TimeSpan Elapsed)> RunAsync(TimeSpan duration, bool record)
{
    long errorCount = 0;
    var perPlayer = new List<double>[options.Players];
    var watch = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, options.Players).Select(i => Task.Run(async () =>
    {
        var list = perPlayer[i] = new List<double>(1 << 16);
        var random = new Random(i * 7919 + (record ? 1 : 0));
        long points = 0;
        while (watch.Elapsed < duration)
        {
            var (body, kind) = NextCall(options.Mix, random, ref points);
            var started = Stopwatch.GetTimestamp();
            var ok = false;
            try
            {
                using var reply = await PostAsync(http, "Client/ExecuteCloudScript", body, tickets[i]);
                var bytes = await reply.Content.ReadAsByteArrayAsync();
                ok = reply.StatusCode == HttpStatusCode.OK && !HasScriptError(bytes);
                if (ok && kind is "add" or "sub")
                {
                    using var doc = JsonDocument.Parse(bytes);
                    points = long.Parse(doc.RootElement.GetProperty("data").GetProperty("FunctionResult").GetProperty("data").GetString()!, CultureInfo.InvariantCulture);
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
            {
            }
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (record)
            {
                list.Add(ms);
                if (!ok)
                    Interlocked.Increment(ref errorCount);
            }
        }
    })));
    return (perPlayer, errorCount, watch.Elapsed);
}

static (string Body, string Kind) NextCall(string mix, Random random, ref long points)
{
    var roll = mix switch { "balance" => 0, "credit" => 99, _ => random.Next(100) };
    if (roll < 70)
        return (random.Next(2) == 0 ? Balance("BTC") : Balance("DVL"), "balance");
    if (roll < 90 || mix == "credit")
        return ("{\"FunctionName\":\"UpdateBalance\",\"FunctionParameter\":{\"amount\":" + random.Next(1, 6) + ",\"type\":\"Spin Wheel\",\"symbol\":\"BTC\"}}", "credit");
    if (roll < 95 || points < 1)
        return ("{\"FunctionName\":\"addPoint\",\"FunctionParameter\":{\"amount\":" + random.Next(1, 10) + "}}", "add");
    return ("{\"FunctionName\":\"subtractPoint\",\"FunctionParameter\":{\"amount\":" + random.Next(1, (int)Math.Min(points, 10) + 1) + "}}", "sub");

    static string Balance(string symbol) => "{\"FunctionName\":\"GetBalance\",\"FunctionParameter\":{\"symbol\":\"" + symbol + "\"}}";
}

static bool HasScriptError(byte[] body) => body.AsSpan().IndexOf("\"Error\":{"u8) >= 0;

static double Percentile(double[] sorted, double p) =>
    sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)], 2);

static Task<HttpResponseMessage> PostAsync(HttpClient http, string path, string body, string? ticket)
{
    var request = new HttpRequestMessage(HttpMethod.Post, path)
    {
        Content = new StringContent(body, Encoding.UTF8, "application/json"),
    };
    if (ticket is not null)
        request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
    return http.SendAsync(request);
}

async Task<bool> AuditAsync()
{
    if (string.IsNullOrEmpty(options.AdminKey))
    {
        Console.Error.WriteLine("no admin key given (--admin-key or VOLLEO_ADMIN_KEY): the ledger cannot be audited");
        return false;
    }
    using var request = new HttpRequestMessage(HttpMethod.Post, "Admin/AuditLedger");
    request.Headers.Add("X-Admin-Key", options.AdminKey);
    using var reply = await http.SendAsync(request);
    if (reply.StatusCode != HttpStatusCode.OK)
    {
        Console.Error.WriteLine($"ledger audit failed: HTTP {(int)reply.StatusCode}");
        return false;
    }
    using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
    return doc.RootElement.GetProperty("data").GetProperty("Consistent").GetBoolean();
}

internal sealed record LoadOptions(Uri Url, int Players, int Seconds, string Mix, string? AdminKey, string Title)
{
    public static LoadOptions? Parse(string[] args)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
                return null;
            map[args[i][2..]] = args[i + 1];
        }
        if (!map.TryGetValue("url", out var url) || !Uri.TryCreate(url.EndsWith('/') ? url : url + "/", UriKind.Absolute, out var uri))
            return null;
        var mix = map.GetValueOrDefault("mix", "balance");
        if (mix is not ("balance" or "credit" or "mixed"))
            return null;
        return new LoadOptions(uri,
            int.Parse(map.GetValueOrDefault("players", "64"), CultureInfo.InvariantCulture),
            int.Parse(map.GetValueOrDefault("seconds", "10"), CultureInfo.InvariantCulture),
            mix,
            map.GetValueOrDefault("admin-key") ?? Environment.GetEnvironmentVariable("VOLLEO_ADMIN_KEY"),
            map.GetValueOrDefault("title", "VOLLEO"));
    }
}
