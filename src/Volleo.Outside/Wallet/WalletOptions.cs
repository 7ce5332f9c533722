namespace Volleo.Outside.Wallet;

/// <summary>One game registered at the wallet: its API key and the addresses its login may return to.</summary>
public sealed class WalletClient
{
    public string ApiKey { get; set; } = "";
    public List<string> RedirectUrls { get; set; } = [];
}

/// <summary>Settings of the wallet stand-in (section "Wallet").</summary>
public sealed class WalletOptions
{
    public const string Section = "Wallet";

    /// <summary>Folder of wallet.db; empty: the host's data folder ($XDG_DATA_HOME/Volleo/outside).</summary>
    public string? DataFolder { get; set; }

    /// <summary>The games whose logins the wallet takes. Unset: the game "yck" returning to app://Volleo/connect.</summary>
    public List<WalletClient>? Clients { get; set; }

    /// <summary>Keys that may ask for deposits (the game servers').</summary>
    public List<string>? ServiceKeys { get; set; }

    /// <summary>How long a token from the login stays valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(12);

    public IReadOnlyList<WalletClient> RegisteredClients =>
        Clients is { Count: > 0 } c ? c : [new WalletClient { ApiKey = "yck", RedirectUrls = ["app://Volleo/connect"] }];

    public IReadOnlyList<string> RegisteredServiceKeys => ServiceKeys is { Count: > 0 } k ? k : [Volleo.Contracts.Wallet.WalletApi.DefaultServiceKey];

    public string ResolveDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder)) return DataFolder;
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "Volleo", "outside");
    }
}
