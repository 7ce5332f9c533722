using Volleo.Engine;

namespace Volleo.Game.Platform;

/// <summary>
/// Where the services outside the game are reached: the world-time service, and the sign-in and wallet services as
/// they come. Each is either configured (a shared or public service) or a stand-in that the game started on this
/// machine; its address becomes known once that start has finished. Installed on the runtime as a service.
/// </summary>
public sealed class OutsideServices
{
    /// <summary>The world-time service; its time answer is at "api/ip" below the address.</summary>
    public const string WorldTime = "WorldTime";

    /// <summary>The ZBD service; its OAuth endpoints are at "v0/oauth2/..." below the address.</summary>
    public const string Zbd = "Zbd";

    /// <summary>The Dovrel wallet: its web login at "login" and its API at "api/..." below the address.</summary>
    public const string Wallet = "Wallet";

    private readonly Task<IReadOnlyDictionary<string, Uri>> _addresses;

    public OutsideServices(Task<IReadOnlyDictionary<string, Uri>> addresses) => _addresses = addresses;

    /// <summary>Services at known addresses (tests, and runs with every address configured).</summary>
    public static OutsideServices At(IReadOnlyDictionary<string, Uri> addresses) => new(Task.FromResult(addresses));

    /// <summary>The base address (ending in "/") of <paramref name="service"/>; faults with the reason when the
    /// service cannot be had (its stand-in did not start, or it is not known).</summary>
    public async Task<Uri> AddressOf(string service)
    {
        var all = await _addresses.ConfigureAwait(false);
        return all.TryGetValue(service, out var uri)
            ? uri
            : throw new InvalidOperationException($"No address for the outside service '{service}'.");
    }

    /// <summary>The address of <paramref name="service"/> when it is already known, otherwise null.</summary>
    public Uri? KnownAddressOf(string service) =>
        _addresses.IsCompletedSuccessfully && _addresses.Result.TryGetValue(service, out var uri) ? uri : null;

    /// <summary>The world-time request's address: "api/ip" below the world-time service.</summary>
    public async Task<Uri> WorldTimeEndpoint() => new(await AddressOf(WorldTime).ConfigureAwait(false), "api/ip");

    /// <summary>The services installed on <paramref name="rt"/>, or null.</summary>
    public static OutsideServices? Of(EngineRuntime rt) => rt.GetService<OutsideServices>();
}
