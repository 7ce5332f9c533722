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
}
