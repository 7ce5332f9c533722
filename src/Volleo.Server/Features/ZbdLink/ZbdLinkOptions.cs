namespace Volleo.Server.ZbdLink;

/// <summary>Settings of the ZBD account link (section "Zbd"). The client secret stays on the server.</summary>
public sealed class ZbdLinkOptions
{
    public const string Section = "Zbd";

    /// <summary>The ZBD API's base address, ending in "/" (the token and user endpoints are below it). Empty: linking
    /// is not set up and "getUserData" answers so.</summary>
    public string BaseUrl { get; set; } = "";

    /// <summary>The game's OAuth client id at ZBD; "getUserData" for another client is refused.</summary>
    public string ClientId { get; set; } = "volleo";

    /// <summary>The game's OAuth client secret at ZBD. Never sent to the game, never logged.</summary>
    public string ClientSecret { get; set; } = "";

    /// <summary>A file whose first line is the client secret (used when <see cref="ClientSecret"/> is unset), so the
    /// secret need not be on the command line or in the environment.</summary>
    public string? ClientSecretFile { get; set; }

    /// <summary>The secret from <see cref="ClientSecret"/> or, when that is unset, from the first line of
    /// <see cref="ClientSecretFile"/> (read each time, so a replaced file takes effect); "" when neither holds one.</summary>
    public string ResolveClientSecret()
    {
        if (!string.IsNullOrEmpty(ClientSecret))
            return ClientSecret;
        if (string.IsNullOrWhiteSpace(ClientSecretFile))
            return "";
        return File.ReadLines(ClientSecretFile).FirstOrDefault()?.Trim() ?? "";
    }

    /// <summary>The redirect addresses the game may name; others are refused before ZBD is asked.</summary>
    public List<string> RedirectUris { get; set; } = [];

    /// <summary>The redirect address taken when <see cref="RedirectUris"/> is empty.</summary>
    public const string DefaultRedirectUri = "volleo://zbd/callback";

    /// <summary>How long one request to ZBD may take.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The problems of these settings, checked at start.</summary>
    internal static void Check(ZbdLinkOptions o, SettingRules r)
    {
        r.HttpUrl(nameof(BaseUrl), o.BaseUrl)
            .NotEmpty(nameof(ClientId), o.ClientId)
            .ExistingFile(nameof(ClientSecretFile), string.IsNullOrEmpty(o.ClientSecret) ? o.ClientSecretFile : null)
            .Positive(nameof(Timeout), o.Timeout);
        foreach (var (uri, i) in o.RedirectUris.Select((u, i) => (u, i)))
            r.When(!Uri.TryCreate(uri, UriKind.Absolute, out _), $"{nameof(RedirectUris)}:{i}", $"is not an absolute address ('{uri}')");
    }

    public IReadOnlyList<string> AllowedRedirects => RedirectUris.Count > 0 ? RedirectUris : [DefaultRedirectUri];
}
