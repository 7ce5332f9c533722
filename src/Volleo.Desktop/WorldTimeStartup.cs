using Volleo.Engine;
using Volleo.Game.Platform;
using Volleo.Game.Timers;

namespace Volleo.Desktop;

/// <summary>
/// Gives the daily timers their world-time service: the address of the outside services' world-time entry (a
/// configured service or the local stand-in). Plain http is taken only for this machine, since a clock answer that
/// anyone on the way can rewrite would unlock the cash-out timer; such an address makes every request fail.
/// </summary>
public static class WorldTimeStartup
{
    /// <summary>Installs the service on the runtime; call before <c>LoadScene</c>. The returned client is the caller's to dispose.</summary>
    public static HttpClient Install(EngineRuntime rt, OutsideServices outside, DebugLog log)
    {
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        rt.AddService(new WorldTimeService(http, Checked(outside.AddressOf(OutsideServices.WorldTime), log)));
        return http;
    }

    private static async Task<Uri> Checked(Task<Uri> address, DebugLog log)
    {
        var uri = await address.ConfigureAwait(false);
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            var reason = $"The world-time service at {uri} is plain http to another machine; give an https address.";
            log.LogError(reason);
            throw new InvalidOperationException(reason);
        }
        return uri;
    }
}
