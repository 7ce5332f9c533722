namespace Volleo.Outside.Zbd;

/// <summary>An OAuth client of the ZBD stand-in: its secret and the redirect addresses registered for it.</summary>
public sealed class ZbdClientOptions
{
    /// <summary>The client's secret; empty: a random one is made when the host starts (read it from
    /// <see cref="ZbdClients"/> in the same process).</summary>
    public string ClientSecret { get; set; } = "";

    /// <summary>The redirect addresses a code may be sent to, compared exactly.</summary>
    public List<string> RedirectUris { get; set; } = [];
}

/// <summary>Settings of the ZBD stand-in (section "Zbd").</summary>
public sealed class ZbdOptions
{
    public const string Section = "Zbd";

    /// <summary>The client registered when none is configured: the game's, with its own deep link.</summary>
    public const string DefaultClientId = "volleo";
    public const string DefaultRedirectUri = "volleo://zbd/callback";

    /// <summary>The registered clients by client id. None configured: <see cref="DefaultClientId"/> with
    /// <see cref="DefaultRedirectUri"/> and a secret made at start.</summary>
    public Dictionary<string, ZbdClientOptions> Clients { get; set; } = new(StringComparer.Ordinal);

    /// <summary>How long an authorization code may be exchanged.</summary>
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>How long an access token is good for.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>The problems of these settings, checked at start (a client's secret is never written).</summary>
    public static IEnumerable<string> Problems(ZbdOptions o)
    {
        foreach (var (id, client) in o.Clients)
        {
            if (string.IsNullOrWhiteSpace(id))
                yield return "Zbd:Clients holds a client without an id";
            for (var i = 0; i < client.RedirectUris.Count; i++)
                if (!Uri.TryCreate(client.RedirectUris[i], UriKind.Absolute, out _))
                    yield return $"Zbd:Clients:{id}:RedirectUris:{i} is not an absolute address ('{client.RedirectUris[i]}')";
        }
        if (o.CodeLifetime <= TimeSpan.Zero)
            yield return $"Zbd:CodeLifetime must be a positive duration (is {SettingsCheck.Show(o.CodeLifetime)})";
        if (o.TokenLifetime <= TimeSpan.Zero)
            yield return $"Zbd:TokenLifetime must be a positive duration (is {SettingsCheck.Show(o.TokenLifetime)})";
    }
}
