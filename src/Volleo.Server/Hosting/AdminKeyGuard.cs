using Microsoft.Extensions.Options;
using System.Security.Cryptography;
using System.Text;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Hosting;

/// <summary>
/// The operator key of the endpoints under /Admin (Backend:AdminKey or its file), sent in the X-Admin-Key header and
/// compared in constant time. <see cref="For"/> answers null when no key is configured: those endpoints are then not
/// mapped at all.
/// </summary>
public sealed class AdminKeyGuard
{
    public const string KeyHeader = "X-Admin-Key";

    private readonly byte[] _expected;

    private AdminKeyGuard(string key) => _expected = SHA256.HashData(Encoding.UTF8.GetBytes(key));

    public static AdminKeyGuard? For(IServiceProvider services)
    {
        var key = services.GetRequiredService<IOptions<BackendOptions>>().Value.ResolveAdminKey();
        return string.IsNullOrEmpty(key) ? null : new AdminKeyGuard(key);
    }

    public bool Allowed(HttpContext ctx) => CryptographicOperations.FixedTimeEquals(
        SHA256.HashData(Encoding.UTF8.GetBytes(ctx.Request.Headers[KeyHeader].ToString())), _expected);

    /// <summary>Runs <paramref name="work"/> for a caller holding the key; a refusal or an unreachable storage answers
    /// the error envelope.</summary>
    public async Task Guarded(HttpContext ctx, Func<Task> work)
    {
        if (!Allowed(ctx))
        {
            await Envelope.WriteErrorAsync(ctx, ApiErrors.NotAllowed("A valid admin key is required"));
            return;
        }
        try
        {
            await work();
        }
        catch (ApiException e)
        {
            await Envelope.WriteErrorAsync(ctx, e);
        }
        catch (Exception ex) when (StorageFaults.IsUnavailable(ex))
        {
            await Envelope.WriteErrorAsync(ctx, ApiErrors.ServiceUnavailable());
        }
    }
}
