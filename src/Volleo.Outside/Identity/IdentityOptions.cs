namespace Volleo.Outside.Identity;

/// <summary>Settings of the identity-provider stand-in (section "Identity").</summary>
public sealed class IdentityOptions
{
    public const string Section = "Identity";

    /// <summary>The client ids of the game; only they may sign in here.</summary>
    public List<string> ClientIds { get; set; } = ["volleo-game"];

    /// <summary>
    /// Where the signing keys, test accounts and revoked grants are kept. Empty: the "DataFolder" setting of the host
    /// with "identity" below it, or "data/identity" under the host's folder.
    /// </summary>
    public string? DataFolder { get; set; }

    /// <summary>The issuer written into tokens; empty: the address the host is reached at.</summary>
    public string? Issuer { get; set; }

    public TimeSpan IdentityTokenLifetime { get; set; } = TimeSpan.FromMinutes(30);

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromMinutes(30);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    public TimeSpan AuthorizationCodeLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>The most test accounts kept; creating one more is refused.</summary>
    public int MaxAccounts { get; set; } = 200;
}
