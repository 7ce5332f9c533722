using System.Globalization;
using System.Reflection;
using System.Text.Json;

// The argument and reply records of the server functions are shared with the server (Volleo.Contracts). Argument
// records go out through CloudScript.Arguments; a reply record is read from a function's result by ReplyRecord.

/// <summary>
/// Reads a server function's reply into a record of public fields. Keys are matched exactly (letter case included);
/// a key the record lacks is ignored and a field the reply lacks keeps its empty value. A value of another JSON kind
/// than its field is read where the meaning is plain (a number in text form for a number field, any scalar for a
/// text field) and otherwise left empty. Nested records are read the same way.
/// </summary>
public static class ReplyRecord
{
    /// <summary>Reads <paramref name="json"/>; false (and an empty record) when it is absent or not a JSON object.</summary>
    public static bool TryRead<T>(string? json, out T record)
        where T : class, new()
    {
        record = new T();
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            Fill(record, doc.RootElement);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Reads the function result of <paramref name="result"/> (see <see cref="TryRead{T}(string?, out T)"/>).</summary>
    public static bool TryRead<T>(ExecuteCloudScriptResult result, out T record)
        where T : class, new() =>
        TryRead(result.FunctionResultJson, out record);

    private static void Fill(object record, JsonElement obj)
    {
        var fields = record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public);
        foreach (var property in obj.EnumerateObject())
        {
            foreach (var f in fields)
            {
                if (!string.Equals(f.Name, property.Name, StringComparison.Ordinal)) continue;
                if (TryConvert(property.Value, f.FieldType, out var value)) f.SetValue(record, value);
                break;
            }
        }
    }

    private static bool TryConvert(JsonElement v, Type type, out object? value)
    {
        value = null;
        var kind = v.ValueKind;
        if (type == typeof(string))
        {
            value = kind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
                _ => null,
            };
            return value is not null;
        }
        if (type == typeof(bool))
        {
            if (kind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            value = kind == JsonValueKind.True;
            return true;
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double))
        {
            double d;
            if (kind == JsonValueKind.Number) d = v.GetDouble();
            else if (kind == JsonValueKind.String
                     && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)) d = parsed;
            else return false;
            if (type == typeof(float)) value = (float)d;
            else if (type == typeof(double)) value = d;
            else if (type == typeof(int)) { if (d < int.MinValue || d > int.MaxValue) return false; value = (int)d; }
            else { if (d < long.MinValue || d > long.MaxValue) return false; value = (long)d; }
            return true;
        }
        if (kind == JsonValueKind.Object && type.IsClass && type.GetConstructor(Type.EmptyTypes) is { } ctor)
        {
            var nested = ctor.Invoke(null);
            Fill(nested, v);
            value = nested;
            return true;
        }
        return false;
    }
}
