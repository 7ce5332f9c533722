using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Volleo.Contracts;
using Volleo.Contracts.Requests;

namespace Volleo.Load.Farm;

/// <summary>A function's answer as the client sees it: the HTTP status, the error's name when refused, and the
/// function's result record.</summary>
public readonly record struct Reply(int Status, string? Error, int ErrorCode, JsonElement? Result, string? ScriptError)
{
    /// <summary>Answered 200 with a result and no script error.</summary>
    public bool Ok => Status == 200 && Result is not null && ScriptError is null;

    /// <summary>The <c>success</c> of the result (false when there is none).</summary>
    public bool Success => Ok && Result!.Value.ValueKind == JsonValueKind.Object
                              && Result.Value.TryGetProperty("success", out var s) && s.ValueKind == JsonValueKind.True;

    /// <summary>The <c>data</c> of the result as text (a number's digits for GetBalance).</summary>
    public string Data => Ok && Result!.Value.ValueKind == JsonValueKind.Object && Result.Value.TryGetProperty("data", out var d)
        ? d.ValueKind == JsonValueKind.String ? d.GetString() ?? "" : d.GetRawText()
        : "";

    /// <summary>How the call ended, as counted in the report: "ok", "ok:false", "&lt;status&gt; &lt;error&gt;".</summary>
    public string Outcome => Ok ? (Success || Result!.Value.ValueKind != JsonValueKind.Object || !Result.Value.TryGetProperty("success", out _)
            ? "ok" : "ok:false")
        : ScriptError is not null ? "script:" + ScriptError
        : $"{Status} {Error ?? "?"}";
}

/// <summary>
/// The farmer's connections from one loopback address: every socket of its HTTP client is bound to that address
/// (<see cref="SocketsHttpHandler.ConnectCallback"/>), so the server sees each of the farm's addresses as its own
/// client.
/// </summary>
public sealed class FarmClient : IDisposable
{
    private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };
    private readonly HttpClient _http;

    public FarmClient(Uri server, IPAddress? local)
    {
        Address = local?.ToString() ?? "127.0.0.1";
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 64,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseProxy = false,
        };
        if (local is not null)
        {
            handler.ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }
        _http = new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(60) };
    }

    public string Address { get; }

    /// <summary>Every answer by operation or function and outcome.</summary>
    public ConcurrentDictionary<string, long> Outcomes { get; } = new(StringComparer.Ordinal);

    public async Task<(int Status, byte[] Body, TimeSpan? RetryAfter)> PostAsync(string operation, byte[] body, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "Client/" + operation)
        {
            Content = new ByteArrayContent(body) { Headers = { ContentType = JsonType } },
        };
        if (ticket is not null)
            request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var reply = await _http.SendAsync(request);
        var bytes = await reply.Content.ReadAsByteArrayAsync();
        return ((int)reply.StatusCode, bytes, reply.Headers.RetryAfter?.Delta);
    }

    /// <summary>Logs in (creating the account) by custom id; a refusal of the address's allowance (1199) is waited out
    /// for as long as the server's Retry-After says (that allowance is counted in real time), at most
    /// <paramref name="tries"/> times.</summary>
    public async Task<(LoginResult? Login, int Refusals)> LoginAsync(string title, string customId, int tries = 30)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new LoginWithCustomIdRequest
        {
            TitleId = title,
            CustomId = customId,
            CreateAccount = true,
        }, FarmJson.Default.LoginWithCustomIdRequest);
        var refusals = 0;
        for (var i = 0; i < tries; i++)
        {
            var (status, bytes, retry) = await PostAsync(ClientOperationNames.LoginWithCustomID, body, null);
            if (status == 200)
            {
                Count(ClientOperationNames.LoginWithCustomID, "ok");
                using var doc = JsonDocument.Parse(bytes);
                return (doc.RootElement.GetProperty("data").Deserialize(FarmJson.Default.LoginResult), refusals);
            }
            Count(ClientOperationNames.LoginWithCustomID, $"{status} {ErrorOf(bytes).Name}");
            if (status != 429) return (null, refusals);
            refusals++;
            await Task.Delay(retry ?? TimeSpan.FromSeconds(1));
        }
        return (null, refusals);
    }

    /// <summary>Calls a server function with arguments (null: none).</summary>
    public async Task<Reply> CallAsync(string function, JsonElement? arguments, string ticket)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new ExecuteCloudScriptRequest
        {
            FunctionName = function,
            FunctionParameter = arguments,
        }, FarmJson.Default.ExecuteCloudScriptRequest);
        var reply = await SendAsync(ClientOperationNames.ExecuteCloudScript, body, ticket);
        Count(function, reply.Outcome);
        return reply;
    }

    public Task<Reply> CallAsync<T>(string function, T arguments, JsonTypeInfo<T> type, string ticket) =>
        CallAsync(function, JsonSerializer.SerializeToElement(arguments, type), ticket);

    /// <summary>A client operation other than a function call.</summary>
    public async Task<Reply> OperationAsync<T>(string operation, T request, JsonTypeInfo<T> type, string ticket)
    {
        var reply = await SendAsync(operation, JsonSerializer.SerializeToUtf8Bytes(request, type), ticket);
        Count(operation, reply.Outcome);
        return reply;
    }

    /// <summary>Requests refused for the player's request rate (429, counted in real time by the server), each
    /// waited out for its Retry-After and sent again.</summary>
    public long RateLimited => Interlocked.Read(ref _rateLimited);

    private long _rateLimited;

    private async Task<Reply> SendAsync(string operation, byte[] body, string ticket)
    {
        var (status, bytes, retry) = await PostAsync(operation, body, ticket);
        for (var i = 0; i < 20 && status == 429 && ErrorOf(bytes).Code == 1199 && retry is { } wait && !IsRewardInterval(bytes); i++)
        {
            Interlocked.Increment(ref _rateLimited);
            await Task.Delay(wait);
            (status, bytes, retry) = await PostAsync(operation, body, ticket);
        }
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (status != 200)
        {
            var (name, code) = ErrorOf(bytes);
            return new Reply(status, name, code, null, null);
        }
        var data = root.GetProperty("data");
        if (operation != ClientOperationNames.ExecuteCloudScript)
            return new Reply(status, null, 0, data.Clone(), null);
        string? scriptError = data.TryGetProperty("Error", out var e) && e.ValueKind == JsonValueKind.Object
            ? e.TryGetProperty("Error", out var n) ? n.GetString() ?? "error" : "error"
            : null;
        JsonElement? result = data.TryGetProperty("FunctionResult", out var r) && r.ValueKind != JsonValueKind.Null
            ? r.Clone() : null;
        return new Reply(status, null, 0, result, scriptError);
    }

    /// <summary>A reward's own least interval (paid again too soon) also answers 1199; it is an answer, not a
    /// request-rate refusal, and is not sent again.</summary>
    private static bool IsRewardInterval(byte[] body) =>
        body.AsSpan().IndexOf("is paid at most once every"u8) >= 0;

    private static (string Name, int Code) ErrorOf(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            return (root.TryGetProperty("error", out var e) ? e.GetString() ?? "?" : "?",
                root.TryGetProperty("errorCode", out var c) && c.TryGetInt32(out var code) ? code : 0);
        }
        catch (JsonException)
        {
            return ("?", 0);
        }
    }

    private void Count(string what, string outcome) => Outcomes.AddOrUpdate(what + " → " + outcome, 1, (_, n) => n + 1);

    public void Dispose() => _http.Dispose();
}

/// <summary>The shared records as the wire has them (keys as declared, unset fields left out), for the farm mode.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, IncludeFields = true)]
[JsonSerializable(typeof(LoginWithCustomIdRequest))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(ExecuteCloudScriptRequest))]
[JsonSerializable(typeof(UpdatePlayerStatisticsRequest))]
[JsonSerializable(typeof(AmountArgs))]
[JsonSerializable(typeof(GetBalanceArgs))]
[JsonSerializable(typeof(UpdateBalanceArgs))]
[JsonSerializable(typeof(AddDovrelArgs))]
[JsonSerializable(typeof(ClaimWheelSpinArgs))]
[JsonSerializable(typeof(RedeemReferralArgs))]
[JsonSerializable(typeof(UserWithdrawArgs))]
[JsonSerializable(typeof(GameTicketData))]
[JsonSerializable(typeof(VerifiedGameData))]
[JsonSerializable(typeof(RunTicketData))]
[JsonSerializable(typeof(VerifiedRunData))]
[JsonSerializable(typeof(WheelSpinData))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class FarmJson : JsonSerializerContext
{
}
