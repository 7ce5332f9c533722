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

    /// <summary>The problems of these settings, checked at start.</summary>
    public static IEnumerable<string> Problems(IdentityOptions o)
    {
        if (o.ClientIds.Count == 0 || o.ClientIds.Any(string.IsNullOrWhiteSpace))
            yield return "Identity:ClientIds must list the game's client ids, none empty";
        if (!string.IsNullOrWhiteSpace(o.Issuer) && !SettingsCheck.IsHttpUrl(o.Issuer))
            yield return $"Identity:Issuer is not an absolute http or https address ('{o.Issuer}')";
        foreach (var (key, value) in new[]
                 {
                     (nameof(IdentityTokenLifetime), o.IdentityTokenLifetime), (nameof(AccessTokenLifetime), o.AccessTokenLifetime),
                     (nameof(RefreshTokenLifetime), o.RefreshTokenLifetime), (nameof(AuthorizationCodeLifetime), o.AuthorizationCodeLifetime),
                 })
            if (value <= TimeSpan.Zero)
                yield return $"Identity:{key} must be a positive duration (is {SettingsCheck.Show(value)})";
        if (o.MaxAccounts < 0)
            yield return $"Identity:MaxAccounts must not be negative (is {o.MaxAccounts})";
    }
}
