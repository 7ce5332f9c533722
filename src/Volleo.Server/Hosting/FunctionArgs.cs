using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Volleo.Server.Wire;

namespace Volleo.Server.Hosting;

/// <summary>A refused argument: the key, the message of the refusal and its detail for the key.</summary>
public sealed record ArgumentFault(string Field, string Message, string Detail)
{
    public ApiException ToRefusal() => ApiErrors.InvalidParams(Message, Field, Detail);
}

internal sealed class ArgumentFaultException(ArgumentFault fault) : Exception(fault.Message)
{
    public ArgumentFault Fault { get; } = fault;
}

/// <summary>
/// Reads a server function's flat argument record through its source-generated serializer, after checking each of
/// its keys in the order the record declares them: a required key (a constructor parameter without a default) must be
/// there; a 32- or 64-bit integer must be a JSON number in range, a flag true or false, a text a JSON string of valid
/// Unicode (null only where a required text is nullable; an optional key is left out to mean none); a text marked <see cref="PlainTextAttribute"/> must have 1
/// to its length of characters, none a control or format character. The first fault is refused as InvalidParams
/// naming its key. Keys the record does not have are ignored.
/// </summary>
internal sealed class FunctionArgs
{
    private enum Kind { Int32, Int64, Bool, Text }

    private sealed record Key(string Name, Kind Kind, bool Required, bool Nullable, int? MaxLength);

    private readonly IReadOnlyList<Key> _keys;
    private readonly Func<JsonElement, object?> _deserialize;

    private FunctionArgs(IReadOnlyList<Key> keys, Func<JsonElement, object?> deserialize)
    {
        _keys = keys;
        _deserialize = deserialize;
    }

    /// <summary>The reader of <typeparamref name="T"/>; a record with a key of another type, or a text without its
    /// rule (<see cref="PlainTextAttribute"/> or <see cref="AnyTextAttribute"/>), is refused when it is registered.</summary>
    public static Reader<T> For<T>(JsonTypeInfo<T> type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.Kind != JsonTypeInfoKind.Object)
            throw new InvalidOperationException($"The argument record {typeof(T).Name} is not a JSON object");
        var keys = new List<Key>();
        // The generated metadata lists a record's keys in declaration order: the order they are checked in.
        foreach (var p in type.Properties.OrderBy(p => p.Order))
        {
            var kind = p.PropertyType == typeof(int) ? Kind.Int32
                : p.PropertyType == typeof(long) ? Kind.Int64
                : p.PropertyType == typeof(bool) ? Kind.Bool
                : p.PropertyType == typeof(string) ? Kind.Text
                : throw new InvalidOperationException(
                    $"The argument '{p.Name}' of {typeof(T).Name} is a {p.PropertyType.Name}; arguments are integers, flags or texts");
            int? max = null;
            if (kind == Kind.Text)
            {
                var plain = p.AttributeProvider?.GetCustomAttributes(typeof(PlainTextAttribute), true).OfType<PlainTextAttribute>().FirstOrDefault();
                var any = p.AttributeProvider?.IsDefined(typeof(AnyTextAttribute), true) == true;
                if (plain is null && !any)
                    throw new InvalidOperationException(
                        $"The text argument '{p.Name}' of {typeof(T).Name} needs [PlainText(maxLength)] or [AnyText]");
                max = plain?.MaxLength;
            }
            var required = p.IsRequired || p.AssociatedParameter is { HasDefaultValue: false };
            var nullable = p.AssociatedParameter?.IsNullable ?? p.IsSetNullable;
            // An optional key (one with a default) is left out to mean none; sent, it holds a value of its type.
            keys.Add(new Key(p.Name, kind, required, kind == Kind.Text && nullable && required, max));
        }
        return new Reader<T>(new FunctionArgs(keys, e => e.Deserialize(type)));
    }

    public sealed class Reader<T>(FunctionArgs args)
    {
        /// <summary>The record of <paramref name="parameter"/> (an object, or null for none); a fault throws an
        /// <see cref="ArgumentFaultException"/>.</summary>
        public T Read(JsonElement? parameter)
        {
            var obj = parameter is { ValueKind: JsonValueKind.Object } o ? o : (JsonElement?)null;
            foreach (var key in args._keys)
                args.Check(obj, key);
            try
            {
                return (T)args._deserialize(obj ?? EmptyObject)!;
            }
            catch (JsonException e)
            {
                var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "FunctionParameter" : e.Path.TrimStart('$', '.');
                throw new ArgumentFaultException(new ArgumentFault(field, "Invalid input parameters", "has the wrong type"));
            }
        }
    }

    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    private void Check(JsonElement? obj, Key key)
    {
        var name = key.Name;
        if (obj is not { } o || !o.TryGetProperty(name, out var value))
        {
            if (key.Required)
                throw Fault(name, $"The argument '{name}' is missing", "is required");
            return;
        }
        switch (key.Kind)
        {
            case Kind.Int32:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out _))
                    throw Fault(name, $"The argument '{name}' must be a 32-bit integer", "must be a 32-bit integer");
                break;
            case Kind.Int64:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out _))
                    throw Fault(name, $"The argument '{name}' must be a 64-bit integer", "must be a 64-bit integer");
                break;
            case Kind.Bool:
                if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw Fault(name, $"The argument '{name}' must be true or false", "must be true or false");
                break;
            case Kind.Text:
                if (value.ValueKind == JsonValueKind.Null && key.Nullable)
                    break;
                if (value.ValueKind != JsonValueKind.String)
                    throw Fault(name, $"The argument '{name}' must be a string", "must be a string");
                string text;
                try
                {
                    text = value.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    throw Fault(name, $"The argument '{name}' is not valid Unicode text", "is not valid Unicode text");
                }
                if (key.MaxLength is not { } max)
                {
                    if (!TextRules.IsWellFormedUtf16(text))
                        throw Fault(name, $"The argument '{name}' is not valid Unicode text", "is not valid Unicode text");
                    break;
                }
                if (!TextRules.IsPlainIdentifier(text))
                    throw Fault(name, $"The argument '{name}' holds control or format characters",
                        "must not hold control or format characters");
                if (text.Length == 0 || text.Length > max)
                    throw Fault(name, $"The argument '{name}' must have 1 to {max} characters", $"must have 1 to {max} characters");
                break;
        }
    }

    private static ArgumentFaultException Fault(string field, string message, string detail) =>
        new(new ArgumentFault(field, message, detail));
}
