using System.Buffers;
using System.IO.Pipelines;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Extensions.Options;
using Volleo.Server.Accounts;
using Volleo.Server.Wire;

namespace Volleo.Server.Hosting;

/// <summary>
/// What every client operation shares: the size limit on the body, parsing it into the operation's request record,
/// the ticket check, and turning refusals into the error envelope.
/// </summary>
internal sealed class ClientCall(SessionService sessions, IOptions<BackendOptions> options, ILogger<ClientCall> logger)
{
    public const string TicketHeader = "X-Authorization";

    public async Task RunAsync<TRequest>(HttpContext ctx, JsonTypeInfo<TRequest> requestType, bool authenticated,
        Func<HttpContext, TRequest, string?, Task> handle)
        where TRequest : class, new()
    {
        try
        {
            string? playerId = null;
            if (authenticated)
                playerId = await sessions.AuthenticateAsync(ctx.Request.Headers[TicketHeader].ToString());
            var request = await ReadAsync(ctx, requestType);
            await handle(ctx, request, playerId);
        }
        catch (ApiException refusal)
        {
            await Envelope.WriteErrorAsync(ctx, refusal);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "Client operation {Path} failed", ctx.Request.Path.Value);
            if (!ctx.Response.HasStarted)
                await Envelope.WriteErrorAsync(ctx, ApiErrors.Internal());
        }
    }

    private async Task<TRequest> ReadAsync<TRequest>(HttpContext ctx, JsonTypeInfo<TRequest> requestType)
        where TRequest : class, new()
    {
        var limit = options.Value.MaxRequestBodyBytes;
        if (ctx.Request.ContentLength > limit)
            throw ApiErrors.RequestTooLarge(limit);

        var reader = ctx.Request.BodyReader;
        ReadResult result;
        try
        {
            while (true)
            {
                result = await reader.ReadAsync(ctx.RequestAborted);
                if (result.Buffer.Length > limit)
                    throw ApiErrors.RequestTooLarge(limit);
                if (result.IsCompleted)
                    break;
                reader.AdvanceTo(result.Buffer.Start, result.Buffer.End);
            }
        }
        catch (BadHttpRequestException bad) when (bad.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw ApiErrors.RequestTooLarge(limit);
        }

        try
        {
            return Parse(result.Buffer, requestType);
        }
        finally
        {
            reader.AdvanceTo(result.Buffer.End);
        }
    }

    private static TRequest Parse<TRequest>(ReadOnlySequence<byte> body, JsonTypeInfo<TRequest> requestType)
        where TRequest : class, new()
    {
        if (IsBlank(body))
            return new TRequest();
        try
        {
            var json = new Utf8JsonReader(body);
            return JsonSerializer.Deserialize(ref json, requestType)
                ?? throw ApiErrors.InvalidParams("The request body must be a JSON object");
        }
        catch (JsonException ex)
        {
            var field = string.IsNullOrEmpty(ex.Path) || ex.Path == "$" ? "Body" : ex.Path.TrimStart('$', '.');
            var detail = ex.Path is null or "$" ? "is not valid JSON" : "has the wrong type or is not valid JSON";
            throw ApiErrors.InvalidParams("Invalid input parameters", field, detail);
        }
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
