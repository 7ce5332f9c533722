using System.Text.Json;
using Volleo.Engine;
using Volleo.Game.Backend;

namespace Volleo.Game.Wheel;

/// <summary>What the server pays on the wheel today: the satoshi amounts of its money pieces, in piece order, and
/// how many spins the player has left.</summary>
public sealed record WheelTableReply(int[] Money, int SpinsPerDay, int SpinsLeft, int GamesToPlay = 0);

/// <summary>A spin the server drew: the piece the wheel stops on, the satoshis its claim pays (0: none) and the
/// spins left today.</summary>
public sealed record WheelSpinReply(long SpinId, int Piece, int Amount, int SpinsLeft);

/// <summary>
/// The wheel's server calls: its table ("GetWheelTable"), the draw of a spin ("SpinWheel") and the claim of a drawn
/// spin's prize ("ClaimWheelSpin"). The server keeps the table and draws every spin, so the wheel shows what it pays
/// and stops where it drew.
/// </summary>
public sealed class WheelTable
{
    public const string FunctionName = Volleo.Contracts.ServerFunctionNames.GetWheelTable;
    public const string SpinFunction = Volleo.Contracts.ServerFunctionNames.SpinWheel;
    public const string ClaimFunction = Volleo.Contracts.ServerFunctionNames.ClaimWheelSpin;
    public const string NoSpinsLeft = "No spins left today";
    /// <summary>The server's name for a spin refused because the day's spins are used.</summary>
    public const string NoSpinsLeftError = "NoSpinsLeft";
    /// <summary>The server's name for a spin refused because the player has not finished the games it asks for.</summary>
    public const string PlayFirstError = "PlayFirst";
    /// <summary>The closed spin button's text while games are still to be finished.</summary>
    public const string PlayFirstLabel = "Play first";

    /// <summary>Raised when a spin was refused because games are still to be finished, with the server's text.</summary>
    public event Action<string>? PlayFirstRefused;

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

    /// <summary>
    /// Asks the server to draw a spin. <paramref name="onFailed"/> gets the text to tell the player and whether the
    /// refusal says the day's spins are used.
    /// </summary>
    public void Spin(EngineRuntime rt, Action<WheelSpinReply> onDrawn, Action<string, bool> onFailed)
    {
        GameBackend.Of(rt).ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = SpinFunction }, result =>
        {
            if (CloudScript.FailureOf(result) is { } failure) { onFailed(failure, false); return; }
            if (!ReplyRecord.TryRead<ResponseData>(result, out var reply) || !reply.success || ParseSpin(reply.data) is not { } spin)
            {
                onFailed("The wheel is not available right now", false);
                return;
            }
            onDrawn(spin);
        }, error =>
        {
            // The table read before may be out of date: a refusal for games still to play closes the button too.
            if (error.Error == PlayFirstError && Last is { } last)
                Last = last with { GamesToPlay = Math.Max(1, last.GamesToPlay) };
            onFailed(error.Error == NoSpinsLeftError ? NoSpinsLeft : RefusalText(error.ErrorMessage), error.Error == NoSpinsLeftError);
            if (error.Error == PlayFirstError) PlayFirstRefused?.Invoke(RefusalText(error.ErrorMessage));
        });
    }

    /// <summary>Claims the prize of a drawn spin, for the amount the server drew; <paramref name="onPaid"/> once the
    /// server paid it, <paramref name="onRefused"/> with its reason (or the network failure) otherwise.</summary>
    public void Claim(EngineRuntime rt, long spinId, int amount, Action onPaid, Action<string> onRefused)
    {
        GameBackend.Of(rt).ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ClaimFunction,
            FunctionParameter = CloudScript.Arguments(new ClaimWheelSpinArgs(spinId, amount)),
        }, result =>
        {
            if (CloudScript.FailureOf(result) is { } failure) { onRefused(failure); return; }
            onPaid();
        }, error => onRefused(error.ErrorMessage));
    }

    /// <summary>Reads a drawn spin's JSON text; null when it is not one (or names no piece of the wheel).</summary>
    public static WheelSpinReply? ParseSpin(string json)
    {
        try
        {
            var spin = JsonSerializer.Deserialize(json, Volleo.Contracts.FunctionJson.Default.WheelSpinData);
            if (spin is null || spin.piece is < 0 or > 7 || spin.amount is < 0 or > int.MaxValue || spin.spinsLeft < 0)
                return null;
            return new WheelSpinReply(spin.spinId, spin.piece, (int)spin.amount, spin.spinsLeft);
        }
        catch (JsonException)
        {
            return null;
        }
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
            var toPlay = root.TryGetProperty("gamesToPlay", out var g) && g.TryGetInt32(out var gv) ? Math.Max(0, gv) : 0;
            return new WheelTableReply(amounts.ToArray(), perDay, left, toPlay);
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
