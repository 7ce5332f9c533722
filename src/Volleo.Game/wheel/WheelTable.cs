using System.Text.Json;
using Volleo.Engine;
using Volleo.Game.Backend;

namespace Volleo.Game.Wheel;

/// <summary>What the server pays on the wheel today: the satoshi amounts of its money pieces, in piece order, and
/// how many paid spins the player has left.</summary>
public sealed record WheelTableReply(int[] Money, int SpinsPerDay, int SpinsLeft);

/// <summary>
/// Reads the wheel's table from the server ("GetWheelTable"). The server keeps the table, so the amounts drawn on
/// the wheel are always the ones it accepts.
/// </summary>
public sealed class WheelTable
{
    public const string FunctionName = Volleo.Contracts.ServerFunctionNames.GetWheelTable;
    public const string NoSpinsLeft = "No spins left today";

    /// <summary>The last table read, or null before the first answer.</summary>
    public WheelTableReply? Last { get; private set; }

    public void Refresh(EngineRuntime rt, Action<WheelTableReply> onLoaded, Action<string> onFailed)
    {
        GameBackend.Of(rt).ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = FunctionName }, result =>
        {
            if (CloudScript.FailureOf(result) is { } failure) { onFailed(failure); return; }
            if (!ReplyRecord.TryRead<ResponseData>(result, out var reply) || !reply.success || Parse(reply.data) is not { } table)
            {
                onFailed("The wheel is not available right now");
                return;
            }
            Last = table;
            onLoaded(table);
        }, error => onFailed(error.ErrorMessage));
    }

    /// <summary>Reads the table's JSON text; null when it is not a table.</summary>
    public static WheelTableReply? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("money", out var money) || money.ValueKind != JsonValueKind.Array)
                return null;
            var amounts = new List<int>();
            foreach (var a in money.EnumerateArray())
            {
                if (!a.TryGetInt32(out var v) || v < 0) return null;
                amounts.Add(v);
            }
            var perDay = root.TryGetProperty("spinsPerDay", out var p) && p.TryGetInt32(out var pv) ? pv : 0;
            var left = root.TryGetProperty("spinsLeft", out var l) && l.TryGetInt32(out var lv) ? lv : 0;
            return new WheelTableReply(amounts.ToArray(), perDay, left);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The text told to the player when a spin's credit was not paid.</summary>
    public static string RefusalText(string? serverMessage) =>
        string.IsNullOrWhiteSpace(serverMessage) ? "The spin could not be paid" : serverMessage;
}
