namespace Volleo.Server.SuiLink;

/// <summary>One identity provider whose identity tokens the zkLogin link accepts.</summary>
public sealed class ZkLoginIssuer
{
    /// <summary>The provider's issuer exactly as its tokens carry it in "iss".</summary>
    public string Issuer { get; set; } = "";

    /// <summary>The client ids ("aud") of the game registered with this provider.</summary>
    public List<string> ClientIds { get; set; } = [];

    /// <summary>Where the discovery document is; empty means the issuer's /.well-known/openid-configuration.</summary>
    public string? DiscoveryAddress { get; set; }
}

/// <summary>Settings of the zkLogin link (section "ZkLogin").</summary>
public sealed class ZkLoginOptions
{
    public const string Section = "ZkLogin";

    /// <summary>
    /// Base64 key of the user salts (at least 32 bytes). When unset, one is made at first start and kept in the
    /// server's data folder; it must never change afterwards, as every linked address depends on it.
    /// </summary>
    public string? MasterSeed { get; set; }

    /// <summary>The last Sui epoch in which an ephemeral key made by "PrepareZkLogin" is valid.</summary>
    public long MaxEpoch { get; set; } = 10;

    /// <summary>How long key material from "PrepareZkLogin" can be used by "ZKLogin".</summary>
    public TimeSpan MaterialLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>The most unused, unexpired key materials one player may hold.</summary>
    public int MaxOpenMaterials { get; set; } = 10;

    /// <summary>Tolerated difference between the provider's clock and the server's for "exp" and "iat".</summary>
    public TimeSpan ClockSkew { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Identity tokens older than this (by "iat") are refused.</summary>
    public TimeSpan MaxTokenAge { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How long a provider's discovery document and keys are kept before they are fetched again.</summary>
    public TimeSpan KeyRefreshInterval { get; set; } = TimeSpan.FromHours(6);

    /// <summary>The accepted providers. Empty: "ZKLogin" refuses every token.</summary>
    public List<ZkLoginIssuer> Issuers { get; set; } = [];

    /// <summary>The problems of these settings, checked at start (the seed's value is never written).</summary>
    internal static void Check(ZkLoginOptions o, SettingRules r)
    {
        if (!string.IsNullOrEmpty(o.MasterSeed))
        {
            var bytes = new byte[o.MasterSeed.Length];
            r.When(!Convert.TryFromBase64String(o.MasterSeed, bytes, out var length) || length < 32, nameof(MasterSeed),
                "must be base64 of at least 32 bytes");
        }
        r.NotNegative(nameof(MaxEpoch), o.MaxEpoch)
            .Positive(nameof(MaterialLifetime), o.MaterialLifetime)
            .Positive(nameof(MaxOpenMaterials), o.MaxOpenMaterials)
            .NotNegative(nameof(ClockSkew), o.ClockSkew)
            .Positive(nameof(MaxTokenAge), o.MaxTokenAge)
            .Positive(nameof(KeyRefreshInterval), o.KeyRefreshInterval);
        for (var i = 0; i < o.Issuers.Count; i++)
        {
            var issuer = o.Issuers[i];
            var key = $"{nameof(Issuers)}:{i}";
            // An issuer may be a bare host name ("accounts.google.com"); its discovery document is then found only at
            // a configured address.
            r.NotEmpty($"{key}:{nameof(ZkLoginIssuer.Issuer)}", issuer.Issuer)
                .When(!string.IsNullOrWhiteSpace(issuer.Issuer) && string.IsNullOrWhiteSpace(issuer.DiscoveryAddress)
                      && !SettingRules.IsHttpUrl(issuer.Issuer), $"{key}:{nameof(ZkLoginIssuer.DiscoveryAddress)}",
                    $"must be set: the issuer '{issuer.Issuer}' is no https address to find the discovery document under")
                .When(issuer.ClientIds.Count == 0 || issuer.ClientIds.Any(string.IsNullOrWhiteSpace), $"{key}:{nameof(ZkLoginIssuer.ClientIds)}",
                    "must list the game's client ids, none empty")
                .HttpUrl($"{key}:{nameof(ZkLoginIssuer.DiscoveryAddress)}", issuer.DiscoveryAddress);
        }
    }
}
