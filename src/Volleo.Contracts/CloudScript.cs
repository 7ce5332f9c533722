using System.Text.Json;

namespace Volleo.Contracts
{
    /// <summary>
    /// The client operations, each reached as POST /Client/&lt;name&gt;. Each feature declares its own in its file.
    /// </summary>
    public static partial class ClientOperationNames
    {
        public const string ExecuteCloudScript = "ExecuteCloudScript";
    }

    /// <summary>
    /// The server functions run through ExecuteCloudScript (names are case-sensitive). Each feature declares its own
    /// in its file.
    /// </summary>
    public static partial class ServerFunctionNames
    {
    }

    public sealed class LogStatement
    {
        public string? Level { get; set; }
        public string? Message { get; set; }
    }

    /// <summary>The script error that replaces FunctionResult when a server function failed on the backend.</summary>
    public sealed class ScriptExecutionError
    {
        public string? Error { get; set; }
        public string? Message { get; set; }
        public string? StackTrace { get; set; }
    }

    /// <summary>The reply of ExecuteCloudScript.</summary>
    public sealed class ExecuteCloudScriptResult
    {
        public string? FunctionName { get; set; }
        public int Revision { get; set; }

        /// <summary>The function's return value; absent when the function failed (see <see cref="Error"/>).</summary>
        public JsonElement? FunctionResult { get; set; }

        public List<LogStatement> Logs { get; set; } = [];
        public double ExecutionTimeSeconds { get; set; }
        public ScriptExecutionError? Error { get; set; }

        /// <summary>The function result as compact JSON text, the form reply records are read from; null when absent.</summary>
        public string? FunctionResultJson =>
            FunctionResult is { ValueKind: not JsonValueKind.Undefined } value ? value.GetRawText() : null;
    }
}

namespace Volleo.Contracts.Requests
{
    public sealed class ExecuteCloudScriptRequest
    {
        public string? FunctionName { get; set; }
        public JsonElement? FunctionParameter { get; set; }
        public bool? GeneratePlayStreamEvent { get; set; }
    }
}

// The records of the server functions' arguments and replies keep the names the game has always used for them, in
// the global namespace. Argument records are written with their keys exactly as named and in the order declared.

/// <summary>The common reply envelope: the kind of reply, whether it worked, and a message or a value as text.</summary>
public sealed class ResponseData
{
    public string type = "";
    public bool success;
    public string data = "";
}
