/*
 * Builds each reply as JSON directly in the response's pipe, without an intermediate string or
 * object. Both paths set the status and headers first, write the envelope with a Utf8JsonWriter,
 * dispose that writer and only then flush the pipe. Success wraps the caller's data under "data";
 * an ApiException becomes the error fields. Neither method can follow a response that has already
 * started, because its status and headers are then fixed.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Volleo.Server.Wire;

/// <summary>Writes the two reply shapes of the client wire straight to the response body.</summary>
internal static class Envelope
{
    /// <summary>
    /// With validation skipped, the writer doesn't object to misplaced or missing tokens, so
    /// unbalanced calls would go out as broken JSON.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        SkipValidation = true,
        // Replies are JSON for programs, never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static Task WriteOkAsync<T>(HttpContext ctx, T data, JsonTypeInfo<T> typeInfo) =>
        WriteOkAsync(ctx, writer => JsonSerializer.Serialize(writer, data, typeInfo));

    /// <summary>Same as <see cref="WriteOkAsync{T}"/> but lets the caller write the data object itself.</summary>
    public static async Task WriteOkAsync(HttpContext ctx, Action<Utf8JsonWriter> writeData)
    {
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // Disposing the writer hands its last bytes to BodyWriter, so the block must end before
        // the flush below.
        using (var writer = new Utf8JsonWriter(ctx.Response.BodyWriter, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("code", 200);
            writer.WriteString("status", "OK");
            writer.WritePropertyName("data");
            // The callback must write exactly one complete JSON value, since the property name is
            // already out and nothing checks the structure.
            writeData(writer);
            writer.WriteEndObject();
        }
        await ctx.Response.BodyWriter.FlushAsync(ctx.RequestAborted);
    }

    public static async Task WriteErrorAsync(HttpContext ctx, ApiException error)
    {
        ctx.Response.StatusCode = error.HttpStatus;
        // Rounds up so that clients don't return early: 1.2 seconds gives 2, while zero or a
        // negative wait gives 1.
        if (error.RetryAfter is { } wait)
            ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        using (var writer = new Utf8JsonWriter(ctx.Response.BodyWriter, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("code", error.HttpStatus);
            writer.WriteString("status", StatusText(error.HttpStatus));
            writer.WriteString("error", error.Error);
            writer.WriteNumber("errorCode", error.ErrorCode);
            writer.WriteString("errorMessage", error.Message);
            // Written even without details, so clients always find an object here, if only {}.
            writer.WriteStartObject("errorDetails");
            if (error.Details is not null)
            {
                foreach (var (key, values) in error.Details)
                {
                    writer.WriteStartArray(key);
                    foreach (var value in values)
                        writer.WriteStringValue(value);
                    writer.WriteEndArray();
                }
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        await ctx.Response.BodyWriter.FlushAsync(ctx.RequestAborted);
    }

    /// <summary>
    /// Covers each status the ApiErrors factories use; a factory with a new status needs an arm
    /// here, or its reply says "Error". 200 is absent because WriteOkAsync writes "OK" itself.
    /// </summary>
    private static string StatusText(int status) => status switch
    {
        400 => "BadRequest",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "NotFound",
        405 => "MethodNotAllowed",
        408 => "RequestTimeout",
        413 => "PayloadTooLarge",
        414 => "URITooLong",
        415 => "UnsupportedMediaType",
        429 => "TooManyRequests",
        431 => "RequestHeaderFieldsTooLarge",
        500 => "InternalServerError",
        503 => "ServiceUnavailable",
        _ => "Error",
    };
}
