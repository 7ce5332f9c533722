using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Volleo.Contracts;
using Volleo.Contracts.Requests;

// Load generator for the Volleo server: logs P players in, then runs L request loops (one per player by default) for
// S seconds and prints one JSON line with throughput, latency percentiles, errors, whether every player's BTC balance
// equals the credits acknowledged to it, and the result of the server's ledger audit.
//
//   --urls A,B,... : several servers on one database. Players log in on the servers in turn; a player's loops go to
//                    every server in turn (with --loops above --players), so its session is used on each of them.
//   --loops L      : more loops than players make hot players, written by several loops (and servers) at once.
//
//   --mix balance : "GetBalance" calls only (reads).
//   --mix credit  : "UpdateBalance" credits of 1 to 5 BTC for the reason --reason (default "Load Credit"), which the
//                   server must be given for the run (every reason of the game has daily limits):
//                   --RewardPolicy:Reasons:Load Credit:Symbol=BTC --RewardPolicy:Reasons:Load Credit:MaxAmount=100
//   --mix mixed   : 70 % GetBalance, 20 % such credits, 5 % addPoint, 5 % subtractPoint (only when the
//                   player's own points cover it, so refusals are not counted as errors).
//
// --rate R paces each loop to R calls per second (default: as fast as answers come).
// --flood N adds a hostile client beside the players: N request loops from another local address (--flood-address,
// default 127.0.0.2) over --flood-accounts accounts (default 4) that flood new-account logins, points writes and
// leaderboard pages far from the top, as fast as answers come (against the first of the servers). The players'
// figures are reported as usual, the flood's under "flood" (answered, refused with 429/503, other failures). The
// server's per-address and per-player bounds are what keep the players served.
//
// The audit needs the server's admin key: --admin-key KEY or the VOLLEO_ADMIN_KEY environment variable.
//
// Requests are the records the game and the server share (Volleo.Contracts), written by System.Text.Json (LoadJson).

if (args is ["farm", ..])
    return await Volleo.Load.Farm.FarmMode.MainAsync(args[1..]);

var options = LoadOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("usage: Volleo.Load --url URL | --urls URL,URL... [--players 64] [--loops PLAYERS] [--seconds 10] [--mix balance|credit|mixed] [--reason NAME] [--admin-key KEY] [--title VOLLEO] [--rate R] [--flood N] [--flood-address 127.0.0.2] [--flood-accounts 4]");
    return 2;
}

var clients = options.Urls.Select(url => new HttpClient(new SocketsHttpHandler
{
    MaxConnectionsPerServer = options.Loops + 8,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    UseProxy = false,
}) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) }).ToArray();
var http = clients[0];
var runId = Guid.NewGuid().ToString("N")[..8];
var credited = new long[options.Players];
var errorKinds = new System.Collections.Concurrent.ConcurrentDictionary<string, long>(StringComparer.Ordinal);

var tickets = await Task.WhenAll(Enumerable.Range(0, options.Players).Select(async i =>
{
    using var reply = await Wire.PostAsync(clients[i % clients.Length], ClientOperationNames.LoginWithCustomID,
        Wire.Login(options.Title, $"load-{runId}-{i}"), null);
    if (reply.StatusCode != HttpStatusCode.OK)
        throw new InvalidOperationException($"login failed: HTTP {(int)reply.StatusCode}");
    return Wire.Data(await reply.Content.ReadAsByteArrayAsync(), LoadJson.Default.LoginResult).SessionTicket;
}));

// A short warm-up so JIT and connection set-up are not measured.
await RunAsync(TimeSpan.FromSeconds(Math.Min(2, options.Seconds / 5.0)), record: false);
using var floodStop = new CancellationTokenSource();
var flood = options.Flood > 0 ? await Flood.StartAsync(options, runId, floodStop.Token) : null;
var (latencies, errors, elapsed) = await RunAsync(TimeSpan.FromSeconds(options.Seconds), record: true);
await floodStop.CancelAsync();
var floodReport = flood is null ? null : await flood.StopAsync();

var all = latencies.SelectMany(l => l).ToArray();
Array.Sort(all);
var ledgerConsistent = await AuditAsync();
var (balancesMatch, creditMismatches) = await CheckBalancesAsync();
var line = new
{
    servers = clients.Length,
    players = options.Players,
    loops = options.Loops,
    requests = all.Length,
    perSecond = Math.Round(all.Length / elapsed.TotalSeconds, 1),
    p50ms = Percentile(all, 0.50),
    p99ms = Percentile(all, 0.99),
    errors,
    errorKinds,
    balancesMatch,
    creditMismatches,
    ledgerConsistent,
    flood = floodReport,
};
Console.WriteLine(JsonSerializer.Serialize(line));
return 0;

async Task<(List<double>[] Latencies, long Errors, TimeSpan Elapsed)> RunAsync(TimeSpan duration, bool record)
{
    long errorCount = 0;
    var perLoop = new List<double>[options.Loops];
    var watch = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, options.Loops).Select(i => Task.Run(async () =>
    {
        var list = perLoop[i] = new List<double>(1 << 16);
        var random = new Random(i * 7919 + (record ? 1 : 0));
        var player = i % options.Players;
        // Loops beyond the first round of players move one server on, so a hot player is written through each server.
        var client = clients[(i + i / options.Players) % clients.Length];
        long points = 0;
        var sent = 0L;
        var start = watch.Elapsed;
        while (watch.Elapsed < duration)
        {
            if (options.Rate > 0)
            {
                // Paced: call k goes out at k / rate seconds (a player of a real game, not a closed loop).
                var due = start + TimeSpan.FromSeconds(sent++ / options.Rate);
                var wait = due - watch.Elapsed;
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait);
            }
            var (body, kind, amount) = NextCall(options.Mix, options.Reason, random, ref points);
            var started = Stopwatch.GetTimestamp();
            var ok = false;
            string? failure = null;
            try
            {
                using var reply = await Wire.PostAsync(client, ClientOperationNames.ExecuteCloudScript, body, tickets[player]);
                var bytes = await reply.Content.ReadAsByteArrayAsync();
                ok = reply.StatusCode == HttpStatusCode.OK && !HasScriptError(bytes);
                if (!ok)
                    failure = reply.StatusCode == HttpStatusCode.OK ? "FunctionExecutionError" : ErrorName(reply.StatusCode, bytes);
                if (ok && kind == "credit")
                    Interlocked.Add(ref credited[player], amount);
                if (ok && kind is "add" or "sub")
                    points = long.Parse(Wire.FunctionReply(bytes).data, CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
            {
                failure = ex.GetType().Name;
            }
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (record)
            {
                list.Add(ms);
                if (!ok)
                {
                    Interlocked.Increment(ref errorCount);
                    errorKinds.AddOrUpdate(failure ?? "unknown", 1, (_, n) => n + 1);
                }
            }
        }
    })));
    return (perLoop, errorCount, watch.Elapsed);
}

static string ErrorName(HttpStatusCode status, byte[] body)
{
    try
    {
        using var doc = JsonDocument.Parse(body);
        if (doc.RootElement.TryGetProperty("error", out var e) && e.GetString() is { } name)
            return $"{(int)status} {name}";
    }
    catch (JsonException)
    {
    }
    return $"HTTP {(int)status}";
}

// Every acknowledged credit (warm-up included) must be in the player's balance exactly once. BTC is credited only by
// this tool's credits, and the accounts are new.
async Task<(bool Match, int Mismatches)> CheckBalancesAsync()
{
    if (options.Mix == "balance")
        return (true, 0);
    var mismatches = 0;
    for (var p = 0; p < options.Players; p++)
    {
        using var reply = await Wire.PostAsync(clients[p % clients.Length], ClientOperationNames.ExecuteCloudScript,
            Wire.Balance(CurrencySymbols.Satoshi), tickets[p]);
        var result = Wire.Data(await reply.Content.ReadAsByteArrayAsync(), LoadJson.Default.ExecuteCloudScriptResult);
        // The balance is read as a whole number: the game's record of this reply (ResponseGetDovrel) holds a float.
        var balance = result.FunctionResult!.Value.GetProperty("data").GetInt64();
        if (balance != Interlocked.Read(ref credited[p]))
        {
            mismatches++;
            Console.Error.WriteLine($"player {p}: balance {balance}, acknowledged credits {credited[p]}");
        }
    }
    return (mismatches == 0, mismatches);
}

static (byte[] Body, string Kind, long Amount) NextCall(string mix, string reason, Random random, ref long points)
{
    var roll = mix switch { "balance" => 0, "credit" => 99, _ => random.Next(100) };
    if (roll < 70)
        return (Wire.Balance(random.Next(2) == 0 ? CurrencySymbols.Satoshi : CurrencySymbols.Dovrel), "balance", 0);
    if (roll < 90 || mix == "credit")
    {
        var amount = random.Next(1, 6);
        return (Wire.Function(ServerFunctionNames.UpdateBalance,
            Wire.Arguments(new UpdateBalanceArgs(amount, reason, CurrencySymbols.Satoshi), LoadJson.Default.UpdateBalanceArgs)),
            "credit", amount);
    }
    if (roll < 95 || points < 1)
        return (Wire.Function(ServerFunctionNames.AddPoint,
            Wire.Arguments(new AmountArgs(random.Next(1, 10)), LoadJson.Default.AmountArgs)), "add", 0);
    return (Wire.Function(ServerFunctionNames.SubtractPoint,
        Wire.Arguments(new AmountArgs(random.Next(1, (int)Math.Min(points, 10) + 1)), LoadJson.Default.AmountArgs)), "sub", 0);
}

static bool HasScriptError(byte[] body) => body.AsSpan().IndexOf("\"Error\":{"u8) >= 0;

static double Percentile(double[] sorted, double p) =>
    sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)], 2);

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

internal sealed record LoadOptions(Uri[] Urls, int Players, int Loops, int Seconds, string Mix, string? AdminKey, string Title,
    string Reason, int Flood = 0, string FloodAddress = "127.0.0.2", int FloodAccounts = 4, double Rate = 0)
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
        var list = map.GetValueOrDefault("urls") ?? map.GetValueOrDefault("url");
        if (list is null)
            return null;
        var urls = new List<Uri>();
        foreach (var url in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url.EndsWith('/') ? url : url + "/", UriKind.Absolute, out var uri))
                return null;
            urls.Add(uri);
        }
        var mix = map.GetValueOrDefault("mix", "balance");
        if (urls.Count == 0 || mix is not ("balance" or "credit" or "mixed"))
            return null;
        var players = int.Parse(map.GetValueOrDefault("players", "64"), CultureInfo.InvariantCulture);
        var loops = int.Parse(map.GetValueOrDefault("loops", players.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        if (players < 1 || loops < 1)
            return null;
        return new LoadOptions([.. urls], players, loops,
            int.Parse(map.GetValueOrDefault("seconds", "10"), CultureInfo.InvariantCulture),
            mix,
            map.GetValueOrDefault("admin-key") ?? Environment.GetEnvironmentVariable("VOLLEO_ADMIN_KEY"),
            map.GetValueOrDefault("title", "VOLLEO"),
            map.GetValueOrDefault("reason", "Load Credit"),
            int.Parse(map.GetValueOrDefault("flood", "0"), CultureInfo.InvariantCulture),
            map.GetValueOrDefault("flood-address", "127.0.0.2"),
            int.Parse(map.GetValueOrDefault("flood-accounts", "4"), CultureInfo.InvariantCulture),
            double.Parse(map.GetValueOrDefault("rate", "0"), CultureInfo.InvariantCulture));
    }
}

/// <summary>The hostile client of --flood: its own connections from its own local address.</summary>
internal sealed class Flood
{
    private readonly HttpClient _http;
    private readonly Task[] _loops;
    private long _answered, _refused, _failed;

    private Flood(HttpClient http, Func<Flood, Task>[] loops)
    {
        _http = http;
        _loops = loops.Select(l => Task.Run(() => l(this))).ToArray();
    }

    public static async Task<Flood> StartAsync(LoadOptions options, string runId, CancellationToken stop)
    {
        var local = IPAddress.Parse(options.FloodAddress);
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = options.Flood + 8,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseProxy = false,
            ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var http = new HttpClient(handler) { BaseAddress = options.Urls[0], Timeout = TimeSpan.FromSeconds(30) };
        var tickets = new List<string>();
        for (var i = 0; i < Math.Max(1, options.FloodAccounts); i++)
        {
            using var reply = await Wire.PostAsync(http, ClientOperationNames.LoginWithCustomID,
                Wire.Login(options.Title, $"flood-{runId}-{i}"), null);
            var bytes = await reply.Content.ReadAsByteArrayAsync();
            if (reply.StatusCode == HttpStatusCode.OK)
                tickets.Add(Wire.Data(bytes, LoadJson.Default.LoginResult).SessionTicket);
        }
        if (tickets.Count == 0)
            throw new InvalidOperationException("the flood could not log in any account");
        var loops = Enumerable.Range(0, options.Flood).Select(n => (Func<Flood, Task>)(async f =>
        {
            var random = new Random(n);
            var ticket = tickets[n % tickets.Count];
            var count = 0;
            while (!stop.IsCancellationRequested)
            {
                var (operation, body, auth) = (count++ % 3) switch
                {
                    0 => (ClientOperationNames.LoginWithCustomID, Wire.Login(options.Title, $"flood-{runId}-{n}-{count}"), (string?)null),
                    1 => (ClientOperationNames.ExecuteCloudScript, Wire.Function(ServerFunctionNames.AddPoint,
                        Wire.Arguments(new AmountArgs(1), LoadJson.Default.AmountArgs)), ticket),
                    _ => (ClientOperationNames.GetLeaderboard, JsonSerializer.SerializeToUtf8Bytes(new GetLeaderboardRequest
                    {
                        StatisticName = StatisticNames.PlayerScore,
                        StartPosition = random.Next(0, 10_001),
                        MaxResultsCount = 100,
                    }, LoadJson.Default.GetLeaderboardRequest), ticket),
                };
                try
                {
                    using var reply = await Wire.PostAsync(f._http, operation, body, auth);
                    await reply.Content.ReadAsByteArrayAsync(stop);
                    if (reply.StatusCode == HttpStatusCode.OK)
                        Interlocked.Increment(ref f._answered);
                    else if (reply.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable)
                        Interlocked.Increment(ref f._refused);
                    else
                        Interlocked.Increment(ref f._failed);
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException)
                {
                    if (!stop.IsCancellationRequested)
                        Interlocked.Increment(ref f._failed);
                }
            }
        })).ToArray();
        return new Flood(http, loops);
    }

    public async Task<object> StopAsync()
    {
        await Task.WhenAll(_loops);
        _http.Dispose();
        return new { answered = _answered, refused = _refused, failed = _failed };
    }
}

/// <summary>The client operations' bodies and replies, as the shared records.</summary>
internal static class Wire
{
    private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };
    private static readonly byte[] SatoshiBalance = Function(ServerFunctionNames.GetBalance,
        Arguments(new GetBalanceArgs(CurrencySymbols.Satoshi), LoadJson.Default.GetBalanceArgs));
    private static readonly byte[] DovrelBalance = Function(ServerFunctionNames.GetBalance,
        Arguments(new GetBalanceArgs(CurrencySymbols.Dovrel), LoadJson.Default.GetBalanceArgs));

    public static byte[] Login(string titleId, string customId) =>
        JsonSerializer.SerializeToUtf8Bytes(new LoginWithCustomIdRequest
        {
            TitleId = titleId,
            CustomId = customId,
            CreateAccount = true,
        }, LoadJson.Default.LoginWithCustomIdRequest);

    public static JsonElement Arguments<T>(T record, JsonTypeInfo<T> type) =>
        JsonSerializer.SerializeToElement(record, type);

    public static byte[] Function(string name, JsonElement? arguments) =>
        JsonSerializer.SerializeToUtf8Bytes(new ExecuteCloudScriptRequest
        {
            FunctionName = name,
            FunctionParameter = arguments,
        }, LoadJson.Default.ExecuteCloudScriptRequest);

    /// <summary>A "GetBalance" call (the same bytes every time, made once).</summary>
    public static byte[] Balance(string symbol) => symbol == CurrencySymbols.Satoshi ? SatoshiBalance
        : symbol == CurrencySymbols.Dovrel ? DovrelBalance
        : Function(ServerFunctionNames.GetBalance, Arguments(new GetBalanceArgs(symbol), LoadJson.Default.GetBalanceArgs));

    /// <summary>The <c>data</c> of a success envelope.</summary>
    public static T Data<T>(byte[] reply, JsonTypeInfo<T> type)
    {
        using var doc = JsonDocument.Parse(reply);
        return doc.RootElement.GetProperty("data").Deserialize(type)
               ?? throw new InvalidOperationException("the reply carries no data");
    }

    /// <summary>The common reply record of a server function (its <c>data</c> as text).</summary>
    public static ResponseData FunctionReply(byte[] reply) =>
        Data(reply, LoadJson.Default.ExecuteCloudScriptResult).FunctionResult?.Deserialize(LoadJson.Default.ResponseData)
        ?? throw new InvalidOperationException("the function answered no result");

    public static Task<HttpResponseMessage> PostAsync(HttpClient http, string operation, byte[] body, string? ticket)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "Client/" + operation)
        {
            Content = new ByteArrayContent(body) { Headers = { ContentType = JsonType } },
        };
        if (ticket is not null)
            request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        return http.SendAsync(request);
    }
}

/// <summary>The shared records as the wire has them: keys as declared, in declaration order, unset fields left out.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, IncludeFields = true)]
[JsonSerializable(typeof(LoginWithCustomIdRequest))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(ExecuteCloudScriptRequest))]
[JsonSerializable(typeof(ExecuteCloudScriptResult))]
[JsonSerializable(typeof(GetLeaderboardRequest))]
[JsonSerializable(typeof(AmountArgs))]
[JsonSerializable(typeof(GetBalanceArgs))]
[JsonSerializable(typeof(UpdateBalanceArgs))]
[JsonSerializable(typeof(ResponseData))]
internal sealed partial class LoadJson : JsonSerializerContext
{
}
