using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.HttpOverrides;

namespace Volleo.Server.Hosting;

/// <summary>
/// Settings of the forwarded headers (section "ForwardedHeaders"): behind reverse proxies or load balancers, the
/// client's address and scheme come from X-Forwarded-For and X-Forwarded-Proto, but only on connections from the
/// proxies listed here. Off by default: then every address is the connection's own.
/// </summary>
public sealed class ForwardedHeadersSettings
{
    public const string Section = "ForwardedHeaders";

    public bool Enabled { get; set; }

    /// <summary>Addresses of the proxies whose forwarded headers are believed ("10.0.0.5", "fd00::5").</summary>
    public List<string> KnownProxies { get; set; } = [];

    /// <summary>Networks of such proxies ("10.0.0.0/8", "fd00::/64").</summary>
    public List<string> KnownNetworks { get; set; } = [];

    /// <summary>How many proxies in a row are stepped back through X-Forwarded-For (each must be known).</summary>
    public int ForwardLimit { get; set; } = 1;

    /// <summary>The problems of these settings, checked at start (only while they are enabled).</summary>
    internal static void Check(ForwardedHeadersSettings o, SettingRules r)
    {
        if (!o.Enabled)
            return;
        try { _ = ClientAddresses.ToOptions(o); }
        catch (InvalidOperationException e) { r.Add(e.Message); }
    }
}

/// <summary>The client's address as the server sees it, and the key its per-address limits count under.</summary>
public static class ClientAddresses
{
    /// <summary>
    /// Adds the forwarded-headers middleware when <c>ForwardedHeaders:Enabled</c> is set (the proxies it trusts are only
    /// those configured: the built-in loopback defaults are cleared). Call before anything reads the address.
    /// </summary>
    public static void UseConfiguredForwardedHeaders(this WebApplication app)
    {
        var settings = app.Configuration.GetSection(ForwardedHeadersSettings.Section).Get<ForwardedHeadersSettings>()
                       ?? new ForwardedHeadersSettings();
        if (!settings.Enabled)
            return;
        app.UseForwardedHeaders(ToOptions(settings));
    }

    /// <summary>The middleware's options from the settings; a malformed address or network stops the start.</summary>
    public static ForwardedHeadersOptions ToOptions(ForwardedHeadersSettings settings)
    {
        if (settings.ForwardLimit < 1)
            throw new InvalidOperationException("ForwardedHeaders:ForwardLimit must be at least 1");
        if (settings.KnownProxies.Count == 0 && settings.KnownNetworks.Count == 0)
            throw new InvalidOperationException(
                "ForwardedHeaders:Enabled needs ForwardedHeaders:KnownProxies or KnownNetworks (the proxies whose headers are believed)");
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = settings.ForwardLimit,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in settings.KnownProxies)
            options.KnownProxies.Add(IPAddress.TryParse(proxy.Trim(), out var address)
                ? address
                : throw new InvalidOperationException($"ForwardedHeaders:KnownProxies holds '{proxy}', which is no address"));
        foreach (var network in settings.KnownNetworks)
            options.KnownIPNetworks.Add(System.Net.IPNetwork.TryParse(network.Trim(), out var parsed)
                ? parsed
                : throw new InvalidOperationException($"ForwardedHeaders:KnownNetworks holds '{network}', which is no network"));
        return options;
    }

    /// <summary>
    /// The key of a client's per-address limits: an IPv4 address as it is (an IPv4-mapped IPv6 address as its IPv4
    /// address); an IPv6 address by its /64, the least a single subscriber is given, so a client cannot step past its
    /// limits by changing the low bits of its address.
    /// </summary>
    public static string LimitKey(IPAddress? address)
    {
        if (address is null)
            return IPAddress.None.ToString();
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4().ToString();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
