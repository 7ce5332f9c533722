using System.Text.Json;

namespace Volleo.Game.Backend;

/// <summary>Helpers for server-function calls and their replies.</summary>
public static class CloudScript
{
    /// <summary>
    /// An argument record as the FunctionParameter of an <see cref="ExecuteCloudScriptRequest"/>: a JSON object with
    /// the record's keys exactly as declared, in declaration order; null gives none. Null fields stay in the object
    /// (a test's fake backend sees the whole record) and are left out when the request is sent.
    /// </summary>
    public static JsonElement? Arguments(object? record) =>
        record is null ? null : JsonSerializer.SerializeToElement(record, record.GetType(), JsonSerializerOptions.Default);

    /// <summary>
    /// The message of a function that failed on the server (its reply carries a script error and no result), or null
    /// when the function ran. Handlers that would otherwise report success use it to report the failure instead.
    /// </summary>
    public static string? FailureOf(ExecuteCloudScriptResult result)
    {
        if (result.Error is null) return null;
        var message = result.Error.Message;
        return string.IsNullOrEmpty(message) ? result.Error.Error ?? "the server function failed" : message;
    }
}
