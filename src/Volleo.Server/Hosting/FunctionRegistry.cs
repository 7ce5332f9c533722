using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Volleo.Server.Wire;

namespace Volleo.Server.Hosting;

public sealed record FunctionLog(string Level, string Message);

/// <summary>What a server function knows of its call besides its arguments: the calling player, the server's time of
/// the call, and the log statements answered with the result.</summary>
public sealed class FunctionCall(string playerId, DateTimeOffset now)
{
    public string PlayerId { get; } = playerId;
    public DateTimeOffset Now { get; } = now;
    public List<FunctionLog> Logs { get; } = [];
}

/// <summary>A server function: its typed arguments in, its reply record out; refusals throw an
/// <see cref="ApiException"/>.</summary>
public delegate Task<TReply> ServerFunction<in TArgs, TReply>(TArgs args, FunctionCall call);

/// <summary>
/// The server functions reached through ExecuteCloudScript, added by the features. Each function names its argument
/// record and its reply record; both are read and written by their source-generated serializers (those of
/// <see cref="FunctionJson"/> unless given). The arguments are checked before the function runs (see
/// <see cref="FunctionArgs"/>). A refusal (bad argument, policy, funds) throws an <see cref="ApiException"/> and is
/// answered with the error envelope; any other exception is a failure of the function and is answered inside a
/// successful ExecuteCloudScript reply as its Error.
/// </summary>
public sealed class FunctionRegistry
{
    /// <summary>Revision of this set of functions, reported with every execution.</summary>
    public const int Revision = 1;

    private readonly Dictionary<string, Registered> _functions = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _functions.Keys;

    /// <summary>
    /// Adds a function whose records are in <see cref="FunctionJson"/>; a name can be taken once.
    /// <paramref name="whenRefused"/>, when given, may answer a refused argument with a reply of the function's own
    /// (return null to refuse it with InvalidParams as usual).
    /// </summary>
    public FunctionRegistry Add<TArgs, TReply>(string name, ServerFunction<TArgs, TReply> function,
        Func<ArgumentFault, TReply?>? whenRefused = null)
        where TReply : class =>
        Add(name, TypeInfo<TArgs>(), TypeInfo<TReply>(), function, whenRefused);

    /// <summary>Adds a function with the serializers of its records given (records of a feature from elsewhere).</summary>
    public FunctionRegistry Add<TArgs, TReply>(string name, JsonTypeInfo<TArgs> args, JsonTypeInfo<TReply> reply,
        ServerFunction<TArgs, TReply> function, Func<ArgumentFault, TReply?>? whenRefused = null)
        where TReply : class
    {
        var reader = FunctionArgs.For(args);
        return Add(name, reply, function, parameter =>
        {
            try
            {
                return (reader.Read(parameter), null);
            }
            catch (ArgumentFaultException e)
            {
                if (whenRefused?.Invoke(e.Fault) is { } answer)
                    return (default, answer);
                throw e.Fault.ToRefusal();
            }
        });
    }

    /// <summary>
    /// Adds a function that reads its argument record itself with <paramref name="readArgs"/> (a record with refusals
    /// of its own, such as the run record): it gets the function's parameter as sent, an object or null.
    /// </summary>
    public FunctionRegistry Add<TArgs, TReply>(string name, Func<JsonElement?, TArgs> readArgs,
        ServerFunction<TArgs, TReply> function)
        where TReply : class
    {
        ArgumentNullException.ThrowIfNull(readArgs);
        return Add(name, TypeInfo<TReply>(), function, parameter => (readArgs(parameter), null));
    }

    private FunctionRegistry Add<TArgs, TReply>(string name, JsonTypeInfo<TReply> reply, ServerFunction<TArgs, TReply> function,
        Func<JsonElement?, (TArgs? Args, TReply? Answer)> read)
        where TReply : class
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(function);
        ArgumentNullException.ThrowIfNull(reply);
        Registered run = async (parameter, call) =>
        {
            var (args, answer) = read(parameter);
            var result = answer ?? await function(args!, call);
            return w => JsonSerializer.Serialize(w, result, reply);
        };
        if (!_functions.TryAdd(name, run))
            throw new InvalidOperationException($"Two server functions are named '{name}'");
        return this;
    }

    internal bool TryGet(string name, out Registered function) => _functions.TryGetValue(name, out function!);

    /// <summary>Runs a function: reads its arguments from the parameter, calls it, and hands back the writer of its
    /// reply.</summary>
    internal delegate Task<Action<Utf8JsonWriter>> Registered(JsonElement? parameter, FunctionCall call);

    private static JsonTypeInfo<T> TypeInfo<T>() =>
        FunctionJson.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new InvalidOperationException(
            $"The record {typeof(T).Name} is not in FunctionJson; add it there or pass its JsonTypeInfo");
}
