/*
 * Maps the operator's HTTP routes, provided AdminKeyGuard yields a guard for the configured
 * services; without one the method returns early and none of the routes exist. The held-prize
 * routes pass their work to the guard as a delegate, and HeldPrizeEndpoints does the rest. The
 * ledger audit instead checks the key in its own handler, calls the balance store and writes its
 * error envelopes itself.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Admin;

/// <summary>
/// Operator endpoints under /Admin, mapped only when Backend:AdminKey is configured, and guarded by that key in the
/// X-Admin-Key header. Players' session tickets give no access here.
/// </summary>
internal sealed class AdminFeature : IServerFeature
{
    public const string KeyHeader = AdminKeyGuard.KeyHeader;

    public string Name => "admin";

    public void MapEndpoints(IEndpointRouteBuilder app, IServiceProvider services)
    {
        if (AdminKeyGuard.For(services) is not { } guard)
            return;
        bool Allowed(HttpContext ctx) => guard.Allowed(ctx);
        // The held prizes: the key first, then the call; a refusal or an unreachable storage answers the envelope.
        Task Guarded(HttpContext ctx, Func<Task> work) => guard.Guarded(ctx, work);
        app.MapPost("/Admin/HeldPrizes", (HttpContext ctx, Leaderboards.TournamentService t) =>
            Guarded(ctx, () => HeldPrizeEndpoints.ListAsync(ctx, t)));
        // Approve and Refuse share one handler; the flag picks the tournament call and whether a
        // Reason is required.
        app.MapPost("/Admin/HeldPrizes/Approve", (HttpContext ctx, Leaderboards.TournamentService t) =>
            Guarded(ctx, () => HeldPrizeEndpoints.DecideAsync(ctx, t, approve: true)));
        app.MapPost("/Admin/HeldPrizes/Refuse", (HttpContext ctx, Leaderboards.TournamentService t) =>
            Guarded(ctx, () => HeldPrizeEndpoints.DecideAsync(ctx, t, approve: false)));

        app.MapPost("/Admin/AuditLedger", async (HttpContext ctx, IBalanceStore store) =>
        {
            // The key is checked before the store is touched, so a refused request never starts an
            // audit.
            if (!Allowed(ctx))
            {
                await Envelope.WriteErrorAsync(ctx, ApiErrors.NotAllowed("A valid admin key is required"));
                return;
            }
            LedgerAudit audit;
            try
            {
                audit = await store.AuditLedgerAsync();
            }
            catch (Exception ex) when (StorageFaults.IsUnavailable(ex))
            {
                // Only exceptions that StorageFaults classes as unavailability become this
                // envelope; others leave the handler.
                await Envelope.WriteErrorAsync(ctx, ApiErrors.ServiceUnavailable());
                return;
            }
            // An audit that finds mismatches is still answered as OK, so the caller has to read
            // Consistent and Mismatches.
            await Envelope.WriteOkAsync(ctx, new LedgerAuditResult
            {
                Consistent = audit.Consistent,
                Balances = audit.Balances,
                LedgerRows = audit.LedgerRows,
                Mismatches = audit.Mismatches.Select(m => new LedgerMismatch
                {
                    PlayFabId = m.PlayerId, Symbol = m.Symbol, Balance = m.Balance, LedgerSum = m.LedgerSum,
                }).ToList(),
            }, WireJson.Default.LedgerAuditResult);
        });
    }
}
