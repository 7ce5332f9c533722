using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Backend;

/// <summary>Helpers for server-function replies.</summary>
public static class CloudScript
{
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
