using System.Text.Json;
using Volleo.Server.Wire;

namespace Volleo.Server.Hosting;

/// <summary>Reads a server function's flat argument record; a missing or mistyped key is refused as InvalidParams.</summary>
public readonly struct FunctionArgs(JsonElement? parameter)
{
    /// <summary>The whole argument record, for functions that read a structured one themselves.</summary>
    public JsonElement? Parameter => parameter;

    public int RequireInt32(string key)
    {
        var value = Require(key);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var result))
            throw ApiErrors.InvalidParams($"The argument '{key}' must be a 32-bit integer", key, "must be a 32-bit integer");
        return result;
    }

    public long RequireInt64(string key)
    {
        var value = Require(key);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var result))
            throw ApiErrors.InvalidParams($"The argument '{key}' must be a 64-bit integer", key, "must be a 64-bit integer");
        return result;
    }

    public bool RequireBool(string key)
    {
        var value = Require(key);
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw ApiErrors.InvalidParams($"The argument '{key}' must be true or false", key, "must be true or false");
        return value.GetBoolean();
    }

    public string RequireString(string key, int maxLength)
    {
        var value = Require(key);
        if (value.ValueKind != JsonValueKind.String)
            throw ApiErrors.InvalidParams($"The argument '{key}' must be a string", key, "must be a string");
        string text;
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw ApiErrors.InvalidParams($"The argument '{key}' is not valid Unicode text", key, "is not valid Unicode text");
        }
        if (!TextRules.IsPlainIdentifier(text))
            throw ApiErrors.InvalidParams($"The argument '{key}' holds control or format characters", key,
                "must not hold control or format characters");
        if (text.Length == 0 || text.Length > maxLength)
            throw ApiErrors.InvalidParams($"The argument '{key}' must have 1 to {maxLength} characters", key,
                $"must have 1 to {maxLength} characters");
        return text;
    }

    /// <summary>The text under <paramref name="key"/> (checked as <see cref="RequireString"/>), or null when the key is
    /// absent.</summary>
    public string? OptionalString(string key, int maxLength) =>
        parameter is { ValueKind: JsonValueKind.Object } obj && obj.TryGetProperty(key, out _) ? RequireString(key, maxLength) : null;

    private JsonElement Require(string key)
    {
        if (parameter is not { ValueKind: JsonValueKind.Object } obj || !obj.TryGetProperty(key, out var value))
            throw ApiErrors.InvalidParams($"The argument '{key}' is missing", key, "is required");
        return value;
    }
}
