/*
 * Parses a cloud script result's JSON into a typed reply: the typed overloads supply the
 * serializer metadata, the generic one reports failure as false.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Volleo.Contracts;

namespace Volleo.Game.History;

/// <summary>Reads the history's replies, whose lists of records <see cref="ReplyRecord"/> does not read, with the
/// contracts' own serializers.</summary>
internal static class HistoryJson
{
    public static bool TryRead<T>(ExecuteCloudScriptResult result, JsonTypeInfo<T> type, out T record) where T : class, new()
    {
        // Set before any exit, so a false return still leaves a default record, not null.
        record = new T();
        if (string.IsNullOrEmpty(result.FunctionResultJson)) return false;
        try
        {
            // The JSON text "null" parses to null without throwing, so it counts as failure here.
            if (JsonSerializer.Deserialize(result.FunctionResultJson, type) is not { } read) return false;
            record = read;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public static bool TryRead(ExecuteCloudScriptResult result, out HistoryReply reply) =>
        TryRead(result, FunctionJson.Default.HistoryReply, out reply);

    /// <summary>
    /// Callers select this overload by declaring the out variable as AwayReply.
    /// </summary>
    public static bool TryRead(ExecuteCloudScriptResult result, out AwayReply reply) =>
        TryRead(result, FunctionJson.Default.AwayReply, out reply);
}
