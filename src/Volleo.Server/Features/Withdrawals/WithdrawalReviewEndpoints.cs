/*
 * Lets an operator list the withdrawals held for review and approve, refuse or flag them over
 * HTTP. Map registers four POST routes at start, each run through the admin key guard. The three
 * decisions share Decide, which reads and checks the body, runs the route's own call to
 * WithdrawalService and writes the outcome. Request and response types are serialized through the
 * generated WithdrawalAdminJson context, so a new body type must be registered there too.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Withdrawals;

/// <summary>A withdrawal held for review, as the operator's endpoints list it.</summary>
public sealed class HeldWithdrawalRow
{
    public required string Id { get; init; }
    /// <summary>
    /// Filled from the record's PlayerId. The property names are the JSON names, so renaming one
    /// changes what clients receive.
    /// </summary>
    public required string PlayFabId { get; init; }
    public required string AccountId { get; init; }
    public required string Symbol { get; init; }
    public required long Amount { get; init; }
    public required DateTime RequestedAt { get; init; }
    /// <summary>
    /// Null, and then left out of the JSON, when the withdrawal is flagged or has no automatic
    /// release time.
    /// </summary>
    public DateTime? ReleaseAt { get; init; }
    public required bool Flagged { get; init; }
    public string? Note { get; init; }
}

public sealed class HeldWithdrawalsResult
{
    public required List<HeldWithdrawalRow> Withdrawals { get; init; }
}

/// <summary>The body of the operator's decisions: which withdrawal, and an optional note.</summary>
public sealed class ReviewRequest
{
    public string? Id { get; set; }
    public string? Note { get; set; }
}

public sealed class ReviewResult
{
    public required string Id { get; init; }
    /// <summary>"Paid", "Refunded", "LeftPending", "Flagged" or "NotHeld".</summary>
    public required string Outcome { get; init; }
    public required string Message { get; init; }
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(HeldWithdrawalsResult))]
[JsonSerializable(typeof(ReviewRequest))]
[JsonSerializable(typeof(ReviewResult))]
internal sealed partial class WithdrawalAdminJson : JsonSerializerContext
{
}

/// <summary>
/// The operator's endpoints of the withdrawals held for review, under /Admin and guarded like every /Admin endpoint
/// by Backend:AdminKey in the X-Admin-Key header (mapped only when a key is configured):
/// <c>POST /Admin/Withdrawals/Held</c> lists them; <c>Approve</c>, <c>Refuse</c> and <c>Flag</c> take
/// <c>{"Id": "...", "Note": "..."}</c>. They call <see cref="WithdrawalService"/>, which an operator console in the
/// same process may call directly.
/// </summary>
internal static class WithdrawalReviewEndpoints
{
    /// <summary>
    /// Counted in UTF-16 units, as string.Length does: a note of 500 passes and one of 501 is
    /// refused.
    /// </summary>
    private const int MaxNote = 500;

    public static void Map(IEndpointRouteBuilder app, IServiceProvider services)
    {
        if (AdminKeyGuard.For(services) is not { } expected)
            return;
        // Resolved once while mapping and captured by the handlers, so concurrent requests share
        // this instance.
        var service = services.GetRequiredService<WithdrawalService>();

        app.MapPost("/Admin/Withdrawals/Held", (HttpContext ctx) => expected.Guarded(ctx, async () =>
        {
            // Called without a maximum, this returns at most 200 rows, the oldest first; in a
            // longer queue the newer ones appear only as older ones are decided.
            var held = await service.HeldAsync();
            await Envelope.WriteOkAsync(ctx, new HeldWithdrawalsResult
            {
                Withdrawals = held.Select(w => new HeldWithdrawalRow
                {
                    Id = w.Id, PlayFabId = w.PlayerId, AccountId = w.AccountId, Symbol = w.Symbol, Amount = w.Amount,
                    RequestedAt = w.CreatedAt.UtcDateTime, ReleaseAt = w.Flagged ? null : w.ReviewUntil?.UtcDateTime,
                    Flagged = w.Flagged, Note = w.Note,
                }).ToList(),
            }, WithdrawalAdminJson.Default.HeldWithdrawalsResult);
        }));
        app.MapPost("/Admin/Withdrawals/Approve", (HttpContext ctx) => Decide(ctx, expected, async r =>
        {
            // The withdrawal leaves review before the wallet is asked. If the operator's
            // connection drops during the deposit, the call is cancelled and the withdrawal stays
            // pending until SettleDueAsync takes it after its lease runs out.
            var o = await service.ApproveAsync(r.Id!, r.Note, ctx.RequestAborted);
            return (o.Status.ToString(), o.Message);
        }));
        app.MapPost("/Admin/Withdrawals/Refuse", (HttpContext ctx) => Decide(ctx, expected, async r =>
        {
            // No cancellation token is passed, so a dropped connection does not interrupt the
            // refund through it.
            var o = await service.RefuseAsync(r.Id!, r.Note);
            return (o.Status.ToString(), o.Message);
        }));
        // FlagAsync answers only true or false and ReviewStatus has no flagged value, so the
        // outcome names are chosen here.
        app.MapPost("/Admin/Withdrawals/Flag", (HttpContext ctx) => Decide(ctx, expected, async r =>
            await service.FlagAsync(r.Id!, r.Note)
                ? ("Flagged", "Flagged: it waits for a decision.")
                : (nameof(ReviewStatus.NotHeld), "This withdrawal is not held for review.")));
    }

    /// <summary>
    /// Reads the body only inside the guarded callback and calls decide only after Id and Note have
    /// passed, which is why the routes may use r.Id without a null check.
    /// </summary>
    private static Task Decide(HttpContext ctx, AdminKeyGuard expected, Func<ReviewRequest, Task<(string Outcome, string Message)>> decide) =>
        expected.Guarded(ctx, async () =>
        {
            ReviewRequest? request;
            try
            {
                // Property names match by exact case: a body with "id" instead of "Id" leaves Id
                // null and is answered as a missing id.
                request = await JsonSerializer.DeserializeAsync(ctx.Request.Body, WithdrawalAdminJson.Default.ReviewRequest,
                    ctx.RequestAborted);
            }
            catch (JsonException)
            {
                // Malformed JSON is treated like a missing body, so both end in the error about
                // 'Id' below.
                request = null;
            }
            // The pattern also covers a null request or Id; an empty id or one of 65 characters
            // fails before the identifier check runs.
            if (request?.Id is not { Length: > 0 and <= 64 } id || !TextRules.IsPlainIdentifier(id))
            {
                await Envelope.WriteErrorAsync(ctx, ApiErrors.InvalidParams("Name the withdrawal in 'Id'", "Id"));
                return;
            }
            // A missing note is fine. Control characters include tabs and line breaks, so a note
            // has to be a single line.
            if (request.Note is { } note && (note.Length > MaxNote || note.Any(char.IsControl)))
            {
                await Envelope.WriteErrorAsync(ctx, ApiErrors.InvalidParams($"'Note' must be plain text of at most {MaxNote} characters", "Note"));
                return;
            }
            var (outcome, message) = await decide(request);
            // NotHeld is also written as a successful reply, so a client must read Outcome to
            // learn whether the decision took effect.
            await Envelope.WriteOkAsync(ctx, new ReviewResult { Id = id, Outcome = outcome, Message = message },
                WithdrawalAdminJson.Default.ReviewResult);
        });

}
