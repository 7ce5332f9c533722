/*
 * Lists prizes held for review and carries out the operator's decision on one of them, through
 * TournamentService. DecideAsync reads a size-limited JSON body, validates it, asks the service to
 * approve or refuse, and answers with the resulting record. Invalid input is thrown as an
 * ApiErrors exception rather than written here, so these handlers must run inside a wrapper that
 * turns it into an envelope, as the guard in AdminFeature does.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Volleo.Server.Leaderboards;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Admin;

/// <summary>A prize held for review, as the operator sees it.</summary>
public sealed class HeldPrizeView
{
    public required string Board { get; init; }
    public required int Version { get; init; }
    public string? PlayFabId { get; init; }
    public required long Amount { get; init; }
    public int? Score { get; init; }
    public required string State { get; init; }
    public string? Reason { get; init; }
}

public sealed class HeldPrizesResult
{
    public required List<HeldPrizeView> Prizes { get; init; }
}

/// <summary>The operator's decision on one held prize: which board and period; a refusal gives its reason.</summary>
public sealed class HeldPrizeDecision
{
    public string? Board { get; init; }
    public int? Version { get; init; }
    public string? Reason { get; init; }
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(HeldPrizesResult))]
[JsonSerializable(typeof(HeldPrizeDecision))]
[JsonSerializable(typeof(HeldPrizeView))]
internal sealed partial class AdminJson : JsonSerializerContext
{
}

/// <summary>
/// The held prizes under /Admin (the operator's key guards them, see <see cref="AdminFeature"/>):
/// <c>POST /Admin/HeldPrizes</c> lists them, <c>POST /Admin/HeldPrizes/Approve</c> <c>{Board, Version}</c> pays one
/// through the balances (once), <c>POST /Admin/HeldPrizes/Refuse</c> <c>{Board, Version, Reason}</c> closes one unpaid.
/// </summary>
internal static class HeldPrizeEndpoints
{
    private const int MaxBodyBytes = 4096;
    private const int MaxReasonLength = 200;

    /// <summary>
    /// State goes out as the enum member's name in lower case, so renaming a member changes the
    /// response. Null PlayFabId, Score and Reason are left out of the JSON by AdminJson's ignore
    /// condition.
    /// </summary>
    public static HeldPrizeView View(PrizeRecord r) => new()
    {
        Board = r.Tournament, Version = r.Version, PlayFabId = r.PlayerId, Amount = r.Amount, Score = r.Score,
        State = r.State.ToString().ToLowerInvariant(), Reason = r.HoldReason,
    };

    public static async Task ListAsync(HttpContext ctx, TournamentService tournaments)
    {
        var held = await tournaments.HeldPrizesAsync();
        await Envelope.WriteOkAsync(ctx, new HeldPrizesResult { Prizes = held.Select(View).ToList() }, AdminJson.Default.HeldPrizesResult);
    }

    public static async Task DecideAsync(HttpContext ctx, TournamentService tournaments, bool approve)
    {
        var decision = await ReadAsync(ctx);
        // One pattern covers a null decision, a missing Version and a Board that is missing, empty
        // or over 50 characters. Version 0 passes, since only null is refused.
        if (decision is not { Board: { Length: > 0 and <= 50 } board, Version: { } version })
            throw ApiErrors.InvalidParams("Invalid input parameters", "Board", "Board (a statistic) and Version are required");
        PrizeRecord? record;
        if (approve)
        {
            record = await tournaments.ApproveHeldPrizeAsync(board, version);
        }
        else
        {
            // Trimmed before it is measured, so outer spaces do not count: 200 characters with a
            // space at each end pass, and spaces alone are refused as empty.
            var why = decision.Reason?.Trim();
            if (string.IsNullOrEmpty(why) || why.Length > MaxReasonLength || why.Any(char.IsControl) || !TextRules.IsWellFormedUtf16(why))
                throw ApiErrors.InvalidParams("Invalid input parameters", "Reason",
                    $"a refusal needs a reason of 1 to {MaxReasonLength} plain characters");
            record = await tournaments.RefuseHeldPrizeAsync(board, version, why);
        }
        if (record is null)
            throw ApiErrors.InvalidParams($"No prize of '{ApiErrors.Clip(board)}' period {version} is recorded", "Version", "names no prize");
        await Envelope.WriteOkAsync(ctx, View(record), AdminJson.Default.HeldPrizeView);
    }

    private static async Task<HeldPrizeDecision?> ReadAsync(HttpContext ctx)
    {
        // A missing Content-Length compares as false and passes here, which is why the loop below
        // counts the bytes as well.
        if (ctx.Request.ContentLength is > MaxBodyBytes)
            throw ApiErrors.InvalidParams("The request body is too large", "body", $"at most {MaxBodyBytes} bytes");
        using var buffer = new MemoryStream();
        var chunk = new byte[1024];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk)) > 0)
        {
            // Tested before the write, so the buffer never exceeds the limit: with 4000 bytes
            // held, a chunk of 96 is accepted and one of 97 refused.
            if (buffer.Length + n > MaxBodyBytes)
                throw ApiErrors.InvalidParams("The request body is too large", "body", $"at most {MaxBodyBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        try
        {
            // An empty body raises JsonException, while the JSON literal null returns null, which
            // DecideAsync refuses. Property names match by case: "board" would leave Board null.
            return JsonSerializer.Deserialize(buffer.ToArray(), AdminJson.Default.HeldPrizeDecision);
        }
        catch (JsonException)
        {
            throw ApiErrors.InvalidParams("The request body is not a decision", "body", "must be {Board, Version, Reason}");
        }
    }
}
