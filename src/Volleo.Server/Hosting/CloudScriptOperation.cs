/*
 * Maps a POST endpoint that runs a registered server function by name for an authenticated player.
 * ClientCall.RunAsync checks the ticket, reads the body and then invokes the handler, which
 * validates the request, runs the function and records its outcome and duration. Refusals and
 * storage trouble propagate to RunAsync, which answers them with an error envelope; other
 * exceptions from the function become an Error object inside a successful reply. WriteExecution
 * builds that reply, including the logs gathered in the FunctionCall.
 */
using System.Diagnostics;
using System.Text.Json;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Hosting;

/// <summary>ExecuteCloudScript: runs a server function of the <see cref="FunctionRegistry"/> for the calling player.</summary>
internal static class CloudScriptOperation
{
    public static void Map(IEndpointRouteBuilder client) =>
        client.MapPost(ClientOperationNames.ExecuteCloudScript, ExecuteCloudScript);

    private static Task ExecuteCloudScript(HttpContext ctx, ClientCall call, FunctionRegistry functions,
        TimeProvider time, RequestStats stats, ILogger<FunctionRegistry> logger) =>
        call.RunAsync(ctx, WireJson.Default.ExecuteCloudScriptRequest, authenticated: true, async (c, req, playerId) =>
        {
            if (string.IsNullOrEmpty(req.FunctionName))
                throw ApiErrors.InvalidParams("Invalid input parameters", "FunctionName", "is required");
            // Thrown before the try below, so an unregistered name never reaches the per-function
            // statistics.
            if (!functions.TryGet(req.FunctionName, out var function))
                throw ApiErrors.UnknownFunction(req.FunctionName);
            // An absent parameter or a JSON null passes and counts as no arguments; an array,
            // string, number or flag is refused.
            if (req.FunctionParameter is { ValueKind: not (JsonValueKind.Object or JsonValueKind.Null) })
                throw ApiErrors.InvalidParams("Invalid input parameters", "FunctionParameter", "must be a JSON object");

            var started = time.GetTimestamp();
            // The statistics use this Stopwatch reading, while the reply's execution time comes
            // from the injected TimeProvider.
            var measured = Stopwatch.GetTimestamp();
            // Starts as Failed so that an exit which sets nothing, such as a storage exception, is
            // still counted as a failure.
            var outcome = CallOutcome.Failed;
            var fc = new FunctionCall(playerId!, time.GetUtcNow());
            Action<Utf8JsonWriter>? reply = null;
            string? failure = null;
            try
            {
                // The ledger rows this call makes name it.
                using var label = CallLabel.Enter(req.FunctionName);
                // Yields a delegate that writes the reply later, so nothing has been sent yet if
                // the function throws.
                reply = await function(req.FunctionParameter, fc);
                outcome = CallOutcome.Ok;
            }
            catch (ApiException refusal)
            {
                if (refusal.HttpStatus < 500)
                    outcome = CallOutcome.Refused;
                throw;
            }
            catch (StorageBusyException)
            {
                // Rethrown ahead of the general catch so that RunAsync can answer ServerBusy
                // instead of an Error inside a successful reply.
                throw;
            }
            catch (Exception ex) when (!StorageFaults.IsUnavailable(ex))
            {
                logger.LogError(ex, "Server function {Function} failed", req.FunctionName);
                failure = "The server function failed";
            }
            finally
            {
                var elapsed = Stopwatch.GetElapsedTime(measured);
                stats.Function(req.FunctionName, outcome, elapsed.Ticks);
                ServerMeters.Function(req.FunctionName, Outcomes.Text(outcome), elapsed.TotalSeconds);
            }
            var seconds = time.GetElapsedTime(started).TotalSeconds;
            await Envelope.WriteOkAsync(c, w => WriteExecution(w, req.FunctionName, reply, failure, fc.Logs, seconds));
        });

    private static void WriteExecution(Utf8JsonWriter w, string name, Action<Utf8JsonWriter>? reply, string? failure,
        List<FunctionLog> logs, double seconds)
    {
        w.WriteStartObject();
        w.WriteString(nameof(ExecuteCloudScriptResult.FunctionName), name);
        w.WriteNumber(nameof(ExecuteCloudScriptResult.Revision), FunctionRegistry.Revision);
        // Null exactly when the function failed; FunctionResult is then left out and Error is
        // written below.
        if (reply is not null)
        {
            // The function's reply record, written by its own serializer.
            w.WritePropertyName(nameof(ExecuteCloudScriptResult.FunctionResult));
            reply(w);
        }
        w.WriteStartArray(nameof(ExecuteCloudScriptResult.Logs));
        foreach (var log in logs)
        {
            w.WriteStartObject();
            w.WriteString(nameof(LogStatement.Level), log.Level);
            w.WriteString(nameof(LogStatement.Message), log.Message);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // Rounded to microseconds: 0.01234567 is written as 0.012346.
        w.WriteNumber(nameof(ExecuteCloudScriptResult.ExecutionTimeSeconds), Math.Round(seconds, 6));
        if (failure is not null)
        {
            w.WriteStartObject(nameof(ExecuteCloudScriptResult.Error));
            w.WriteString(nameof(ScriptExecutionError.Error), "FunctionExecutionError");
            w.WriteString(nameof(ScriptExecutionError.Message), failure);
            w.WriteString(nameof(ScriptExecutionError.StackTrace), $"at {name}");
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }
}
