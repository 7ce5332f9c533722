using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Pipelines;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;
using Volleo.Server.Accounts;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Hosting;

/// <summary>
/// What every client operation shares: the ticket check, a bound on the calling player's requests in progress, the
/// content type and size limit of the body, reading it to its end (or giving it up cleanly) before anything is
/// answered, parsing it into the operation's request record, and turning refusals into the error envelope.
/// </summary>
internal sealed class ClientCall(SessionService sessions, IOptions<BackendOptions> options, RefusalPacer pacer,
    RequestStats stats, ILogger<ClientCall> logger) : IDisposable
{
    public const string TicketHeader = "X-Authorization";

    /// <summary>How deep a request body's JSON may nest.</summary>
    public const int MaxJsonDepth = 32;

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxJsonDepth };

    private readonly PlayerGates _gates = new();

    /// <summary>The operation name of each endpoint (a bounded set: the mapped operations).</summary>
    private readonly ConcurrentDictionary<Endpoint, string> _operationNames = new();

    private readonly PartitionedRateLimiter<string> _rates = PartitionedRateLimiter.Create<string, string>(player =>
    {
        var o = options.Value;
        return o.PlayerRequestsPerSecond <= 0
            ? RateLimitPartition.GetNoLimiter(player)
            : RateLimitPartition.GetTokenBucketLimiter(player, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, o.PlayerRequestBurst),
                TokensPerPeriod = o.PlayerRequestsPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
    });

    /// <summary>Refusals of one cause (the storage unavailable) are logged once, then as a count per interval.</summary>
    private readonly LogThrottle _refusalLog = new(logger, options.Value.RepeatedLogInterval);

    public void Dispose()
    {
        _rates.Dispose();
        _refusalLog.Dispose();
    }

    public async Task RunAsync<TRequest>(HttpContext ctx, JsonTypeInfo<TRequest> requestType, bool authenticated,
        Func<HttpContext, TRequest, string?, Task> handle)
        where TRequest : class, new()
    {
        PlayerGates.Pass? gate = null;
        IDisposable? playerScope = null;
        var started = Stopwatch.GetTimestamp();
        var outcome = CallOutcome.Ok;
        try
        {
            string? playerId = null;
            if (authenticated)
            {
                playerId = await sessions.AuthenticateAsync(ctx.Request.Headers[TicketHeader].ToString());
                // Everything logged for the rest of the request names its player (never the ticket).
                playerScope = logger.BeginScope(new PlayerLogScope(playerId));
                var o = options.Value;
                using (var lease = _rates.AttemptAcquire(playerId))
                {
                    if (!lease.IsAcquired)
                        throw RateLimited(ServerMeters.Limits.PlayerRate, "Too many requests of this player; try again in a moment",
                            lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1));
                }
                if (o.MaxRequestsInFlightPerPlayer > 0)
                {
                    gate = _gates.TryJoin(playerId, o.MaxRequestsInFlightPerPlayer,
                               o.MaxRequestsInFlightPerPlayer + Math.Max(0, o.MaxRequestsWaitingPerPlayer))
                           ?? throw RateLimited(ServerMeters.Limits.PlayerInFlight,
                               "Too many requests of this player are in progress at once", TimeSpan.FromSeconds(1));
                    await gate.EnterAsync(ctx.RequestAborted);
                }
            }
            var request = await ReadAsync(ctx, requestType);
            await handle(ctx, request, playerId);
        }
        catch (ApiException refusal)
        {
            outcome = refusal.HttpStatus >= 500 ? CallOutcome.Failed : CallOutcome.Refused;
            await AnswerAsync(ctx, refusal);
        }
        catch (StorageBusyException)
        {
            outcome = CallOutcome.Failed;
            await AnswerAsync(ctx, ApiErrors.ServerBusy());
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
            outcome = CallOutcome.Aborted;
        }
        catch (Exception ex) when (StorageFaults.IsUnavailable(ex))
        {
            outcome = CallOutcome.Failed;
            var path = ctx.Request.Path.Value;
            var reason = ex.InnerException?.Message ?? ex.Message;
            _refusalLog.Log("storage unavailable",
                l => l.LogWarning("Client operation {Path} refused: storage unavailable ({Reason})", path, reason),
                (l, count, span) => l.LogWarning("{Count} more client operations refused in the last {Seconds:0} s: storage unavailable ({Reason})",
                    count, span.TotalSeconds, reason));
            await AnswerAsync(ctx, ApiErrors.ServiceUnavailable());
        }
        catch (Exception ex)
        {
            outcome = CallOutcome.Failed;
            logger.LogError(ex, "Client operation {Path} failed", ctx.Request.Path.Value);
            if (!ctx.Response.HasStarted)
                await Envelope.WriteErrorAsync(ctx, ApiErrors.Internal());
        }
        finally
        {
            if (gate is not null)
                _gates.Leave(gate);
            Count(ctx, outcome, Stopwatch.GetElapsedTime(started));
            playerScope?.Dispose();
        }
    }

    /// <summary>The logging scope of an authenticated call: a "PlayerId" field in structured logs.</summary>
    private sealed class PlayerLogScope(string playerId) : IReadOnlyList<KeyValuePair<string, object?>>
    {
        public int Count => 1;

        public KeyValuePair<string, object?> this[int index] =>
            index == 0 ? new("PlayerId", playerId) : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
        {
            yield return this[0];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public override string ToString() => "PlayerId:" + playerId;
    }

    private ApiException RateLimited(string limit, string message, TimeSpan retryAfter)
    {
        ServerMeters.RateLimitRefusal(limit);
        stats.RateLimited();
        return ApiErrors.RateLimited(message, retryAfter);
    }

    private void Count(HttpContext ctx, CallOutcome outcome, TimeSpan elapsed)
    {
        if (ctx.GetEndpoint() is not { } endpoint)
            return;
        if (!_operationNames.TryGetValue(endpoint, out var name))
            name = _operationNames.GetOrAdd(endpoint, OperationName);
        stats.Operation(name, outcome, elapsed.Ticks);
        ServerMeters.Request(name, Outcomes.Text(outcome));
    }

    private static string OperationName(Endpoint endpoint)
    {
        var route = (endpoint as RouteEndpoint)?.RoutePattern.RawText ?? endpoint.DisplayName ?? "unknown";
        return route[(route.LastIndexOf('/') + 1)..];
    }

    private async Task AnswerAsync(HttpContext ctx, ApiException refusal)
    {
        if (ctx.Response.HasStarted)
            return;
        try
        {
            if (refusal.ErrorCode is ApiErrors.RateLimitCode or ApiErrors.ServerBusyCode)
                await pacer.HoldAsync(ctx.RequestAborted);
            await Envelope.WriteErrorAsync(ctx, refusal);
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ConnectionResetException)
        {
            // The connection is gone.
        }
    }

    private async Task<TRequest> ReadAsync<TRequest>(HttpContext ctx, JsonTypeInfo<TRequest> requestType)
        where TRequest : class, new()
    {
        var limit = options.Value.MaxRequestBodyBytes;
        var jsonType = IsJson(ctx.Request.ContentType);
        if (jsonType == false)
            throw Refuse(ctx, ApiErrors.UnsupportedMediaType());
        if (ctx.Request.ContentLength > limit)
            throw Refuse(ctx, ApiErrors.RequestTooLarge(limit));

        var reader = ctx.Request.BodyReader;
        ReadResult result;
        try
        {
            while (true)
            {
                result = await reader.ReadAsync(ctx.RequestAborted);
                if (result.Buffer.Length > limit)
                {
                    // Given up midway: the reader is left consistent and the rest is not drained.
                    reader.AdvanceTo(result.Buffer.End);
                    await reader.CompleteAsync();
                    throw Refuse(ctx, ApiErrors.RequestTooLarge(limit));
                }
                if (result.IsCompleted)
                    break;
                reader.AdvanceTo(result.Buffer.Start, result.Buffer.End);
            }
        }
        catch (BadHttpRequestException bad)
        {
            // Kestrel gave up on the body: too slow, malformed chunks, too large. Only the answer is ours.
            logger.LogDebug("Request body of {Path} refused by the server: {Reason}", ctx.Request.Path.Value, bad.Message);
            throw Refuse(ctx, bad.StatusCode switch
            {
                StatusCodes.Status408RequestTimeout => ApiErrors.RequestTimeout(),
                StatusCodes.Status413PayloadTooLarge => ApiErrors.RequestTooLarge(limit),
                _ => ApiErrors.MalformedRequest("The request body could not be read: " + bad.Message),
            });
        }

        try
        {
            if (IsBlank(result.Buffer))
                return new TRequest();
            if (jsonType is null)
                throw ApiErrors.UnsupportedMediaType();
            return Parse(result.Buffer, requestType);
        }
        finally
        {
            reader.AdvanceTo(result.Buffer.End);
        }
    }

    /// <summary>A refusal that ends the exchange: the connection is closed after the answer, so what is left of the
    /// body is never waited for.</summary>
    private static ApiException Refuse(HttpContext ctx, ApiException refusal)
    {
        ctx.Response.Headers.Connection = "close";
        return refusal;
    }

    /// <summary>true for JSON in UTF-8, false for anything else, null when no content type was sent.</summary>
    private static bool? IsJson(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType))
            return null;
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type))
            return false;
        if (!type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
            return false;
        return !type.Charset.HasValue || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }

    private static TRequest Parse<TRequest>(ReadOnlySequence<byte> body, JsonTypeInfo<TRequest> requestType)
        where TRequest : class, new()
    {
        var bytes = body.IsSingleSegment ? body.FirstSpan : body.ToArray();
        if (TextRules.HasLoneSurrogateEscape(bytes))
            throw ApiErrors.InvalidParams("Invalid input parameters", "Body", "holds text that is not valid Unicode");
        JsonDocument document;
        try
        {
            // One JSON value and nothing after it (whitespace aside), nested at most MaxJsonDepth deep.
            document = JsonDocument.Parse(body, DocumentOptions);
        }
        catch (JsonException)
        {
            throw ApiErrors.InvalidParams("Invalid input parameters", "Body", "is not valid JSON");
        }
        using (document)
        {
            RequireText(document.RootElement, "Body");
            try
            {
                return document.RootElement.Deserialize(requestType)
                    ?? throw ApiErrors.InvalidParams("The request body must be a JSON object");
            }
            catch (JsonException ex)
            {
                var field = string.IsNullOrEmpty(ex.Path) || ex.Path == "$" ? "Body" : ex.Path.TrimStart('$', '.');
                var detail = ex.Path is null or "$" ? "is not valid JSON" : "has the wrong type or is not valid JSON";
                throw ApiErrors.InvalidParams("Invalid input parameters", field, detail);
            }
        }
    }

    /// <summary>Refuses a body with a string or key that is not valid Unicode (invalid UTF-8, a lone surrogate).</summary>
    internal static void RequireText(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    var name = WellFormed(() => property.Name, path);
                    RequireText(property.Value, path == "Body" ? name : path + "." + name);
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                    RequireText(item, $"{path}[{i++}]");
                break;
            case JsonValueKind.String:
                WellFormed(element.GetString, path);
                break;
        }
    }

    private static string WellFormed(Func<string?> read, string path)
    {
        string? text;
        try
        {
            text = read();
        }
        catch (InvalidOperationException)
        {
            throw ApiErrors.InvalidParams("Invalid input parameters", path, "is not valid Unicode text");
        }
        if (text is null || !TextRules.IsWellFormedUtf16(text))
            throw ApiErrors.InvalidParams("Invalid input parameters", path, "is not valid Unicode text");
        return text;
    }

    private static bool IsBlank(ReadOnlySequence<byte> body)
    {
        foreach (var segment in body)
        {
            foreach (var b in segment.Span)
            {
                if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
                    return false;
            }
        }
        return true;
    }
}

/// <summary>
/// Per player: at most a given number of requests run at once, a bounded number more wait their turn, and any beyond
/// are refused, so one client's flood holds a bounded share of the writer and of the server's memory.
/// </summary>
internal sealed class PlayerGates
{
    private const int Shards = 64;

    private readonly Dictionary<string, Gate>[] _shards =
        Enumerable.Range(0, Shards).Select(_ => new Dictionary<string, Gate>(StringComparer.Ordinal)).ToArray();

    internal sealed class Gate(int running)
    {
        public SemaphoreSlim Running { get; } = new(Math.Max(1, running));

        /// <summary>Requests running or waiting; changed under the shard's lock.</summary>
        public int Members { get; set; }
    }

    /// <summary>One request's place at its player's gate.</summary>
    public sealed class Pass
    {
        internal Pass(string playerId, Dictionary<string, Gate> shard, Gate gate)
        {
            PlayerId = playerId;
            Shard = shard;
            Gate = gate;
        }

        internal string PlayerId { get; }
        internal Dictionary<string, Gate> Shard { get; }
        internal Gate Gate { get; }
        internal bool Entered { get; private set; }

        /// <summary>Waits until fewer than the running limit of the player's requests run.</summary>
        public async Task EnterAsync(CancellationToken ct)
        {
            await Gate.Running.WaitAsync(ct);
            Entered = true;
        }
    }

    /// <summary>A place for one request of the player, or null when <paramref name="maxMembers"/> of its requests are
    /// running or waiting already.</summary>
    public Pass? TryJoin(string playerId, int running, int maxMembers)
    {
        var shard = _shards[(int)((uint)StringComparer.Ordinal.GetHashCode(playerId) % Shards)];
        lock (shard)
        {
            if (!shard.TryGetValue(playerId, out var gate))
                shard[playerId] = gate = new Gate(running);
            if (gate.Members >= maxMembers)
                return null;
            gate.Members++;
            return new Pass(playerId, shard, gate);
        }
    }

    public void Leave(Pass pass)
    {
        if (pass.Entered)
            pass.Gate.Running.Release();
        lock (pass.Shard)
        {
            if (--pass.Gate.Members == 0)
            {
                pass.Shard.Remove(pass.PlayerId);
                pass.Gate.Running.Dispose();
            }
        }
    }
}
