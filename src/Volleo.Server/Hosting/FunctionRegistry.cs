using System.Text.Json;
using Volleo.Server.Wire;

namespace Volleo.Server.Hosting;

/// <summary>
/// A function's reply record: type, success and data. <see cref="Number"/> set means data is a JSON number (the
/// balance record), <see cref="WriteData"/> set means data is the JSON value it writes (a nested record), otherwise
/// data is the text <see cref="Text"/>. <see cref="Extra"/> may write further keys of the record after data (clients
/// ignore keys they do not know). <see cref="Json"/> set replaces the record: the function's result is that JSON
/// value as it stands (a list or an object of the function's own shape).
/// </summary>
public readonly record struct FunctionReply(string Type, bool Success, string? Text, long? Number = null,
    Action<Utf8JsonWriter>? Extra = null, JsonElement? Json = null)
{
    public static FunctionReply Ok(string type, string text) => new(type, true, text);

    /// <summary>A result that is <paramref name="value"/> itself rather than the type/success/data record.</summary>
    public static FunctionReply Raw(string type, JsonElement value) => new(type, true, null, null, null, value);

    /// <summary>A successful reply whose data is the record written by <paramref name="writeData"/>.</summary>
    public static FunctionReply OkRecord(string type, Action<Utf8JsonWriter> writeData) =>
        new(type, true, null) { WriteData = writeData };

    public Action<Utf8JsonWriter>? WriteData { get; init; }
}

public sealed record FunctionLog(string Level, string Message);

public sealed class FunctionCall(string playerId, JsonElement? parameter, DateTimeOffset now)
{
    public string PlayerId { get; } = playerId;
    public DateTimeOffset Now { get; } = now;
    public FunctionArgs Args { get; } = new(parameter);
    /// <summary>The argument record as sent, for functions that read it their own way.</summary>
    public JsonElement? Parameter { get; } = parameter;
    public List<FunctionLog> Logs { get; } = [];
}

/// <summary>A server function: refusals throw an <see cref="ApiException"/>.</summary>
public delegate Task<FunctionReply> ServerFunction(FunctionCall call);

/// <summary>
/// The server functions reached through ExecuteCloudScript, added by the features. A refusal (bad argument, policy,
/// funds) throws an <see cref="ApiException"/> and is answered with the error envelope; any other exception is a
/// failure of the function and is answered inside a successful ExecuteCloudScript reply as its Error.
/// </summary>
public sealed class FunctionRegistry
{
    /// <summary>Revision of this set of functions, reported with every execution.</summary>
    public const int Revision = 1;

    private readonly Dictionary<string, ServerFunction> _functions = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _functions.Keys;

    /// <summary>Adds a function; a name can be taken once.</summary>
    public FunctionRegistry Add(string name, ServerFunction function)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(function);
        if (!_functions.TryAdd(name, function))
            throw new InvalidOperationException($"Two server functions are named '{name}'");
        return this;
    }

    public bool TryGet(string name, out ServerFunction function) => _functions.TryGetValue(name, out function!);
}
