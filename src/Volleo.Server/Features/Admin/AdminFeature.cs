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
    public const string KeyHeader = "X-Admin-Key";

    public string Name => "admin";

    public void MapEndpoints(IEndpointRouteBuilder app, IServiceProvider services)
    {
        var adminKey = services.GetRequiredService<IOptions<BackendOptions>>().Value.ResolveAdminKey();
        if (string.IsNullOrEmpty(adminKey))
            return;
        var expected = SHA256.HashData(Encoding.UTF8.GetBytes(adminKey));

        app.MapPost("/Admin/AuditLedger", async (HttpContext ctx, IBalanceStore store) =>
        {
            var given = SHA256.HashData(Encoding.UTF8.GetBytes(ctx.Request.Headers[KeyHeader].ToString()));
            if (!CryptographicOperations.FixedTimeEquals(given, expected))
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
                await Envelope.WriteErrorAsync(ctx, ApiErrors.ServiceUnavailable());
                return;
            }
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
