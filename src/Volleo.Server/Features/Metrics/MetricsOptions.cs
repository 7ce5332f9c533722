using System.Net;
using Volleo.Server.Wire;

namespace Volleo.Server.Metrics;

/// <summary>Settings of the metrics (section "Metrics").</summary>
public sealed class MetricsOptions
{
    public const string Section = "Metrics";

    /// <summary>Whether the instruments are collected and the scraping endpoint is mapped.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Where the Prometheus scraping endpoint answers.</summary>
    public string Path { get; set; } = "/metrics";

    /// <summary>
    /// Client addresses or networks ("10.1.2.3", "10.1.0.0/16", "fd00::/8") that may read the scraping endpoint
    /// besides the loopback addresses, which always may. Everyone else gets 404, as for a path that does not exist.
    /// </summary>
    public string[] AllowedAddresses { get; set; } = [];

    /// <summary>How often this server writes its sample to the shared database (for the operator console); zero
    /// turns the samples off.</summary>
    public TimeSpan SampleInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long samples are kept; older ones are removed as new ones are written.</summary>
    public TimeSpan SampleRetention { get; set; } = TimeSpan.FromDays(2);

    /// <summary>The name this server's samples carry; unset: the machine's name, the process id and a random suffix.</summary>
    public string? ServerId { get; set; }

    public const int MaxServerIdLength = 64;

    /// <summary>The allowed networks, parsed; throws when one is not an address or network.</summary>
    public IReadOnlyList<IPNetwork> AllowedNetworks() => AllowedAddresses.Select(ParseNetwork).ToArray();

    private static IPNetwork ParseNetwork(string text)
    {
        var t = text.Trim();
        if (IPNetwork.TryParse(t, out var network))
            return network;
        if (IPAddress.TryParse(t, out var address))
            return new IPNetwork(address, address.GetAddressBytes().Length * 8);
        throw new FormatException($"Metrics:AllowedAddresses holds '{text}', which is neither an address nor a network");
    }

    /// <summary>What is wrong with these settings, or null.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(Path) || !Path.StartsWith('/') || Path.Length > 200 || Path.Any(char.IsWhiteSpace)
            || Path.Contains('?') || Path.Contains('#'))
            return "Metrics:Path must be a path such as /metrics";
        var top = Path.TrimEnd('/');
        if (top.Length == 0 || top.StartsWith("/Client", StringComparison.OrdinalIgnoreCase)
            || top.StartsWith("/Admin", StringComparison.OrdinalIgnoreCase)
            || top.Equals(HealthEndpoint.Path, StringComparison.OrdinalIgnoreCase))
            return "Metrics:Path must not lie under /Client or /Admin, be the root or the health check";
        if (SampleInterval < TimeSpan.Zero || (SampleInterval > TimeSpan.Zero && SampleInterval < TimeSpan.FromSeconds(1)))
            return "Metrics:SampleInterval must be zero (off) or at least one second";
        if (SampleInterval > TimeSpan.Zero && SampleRetention < SampleInterval)
            return "Metrics:SampleRetention must be at least Metrics:SampleInterval";
        if (ServerId is { } id && (id.Length is 0 or > MaxServerIdLength || !TextRules.IsPlainIdentifier(id)))
            return $"Metrics:ServerId must be 1 to {MaxServerIdLength} characters without control characters";
        try
        {
            AllowedNetworks();
        }
        catch (FormatException ex)
        {
            return ex.Message;
        }
        return null;
    }
}
