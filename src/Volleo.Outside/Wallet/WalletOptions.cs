using Microsoft.Extensions.Options;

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

    /// <summary>Keys that may ask for deposits (the game servers'). Unset: the key in <see cref="ServiceKeyFile"/>.</summary>
    public List<string>? ServiceKeys { get; set; }

    /// <summary>The file of this install's service key (made at first start, readable by the owner only, shared
    /// with the game server). Empty: <see cref="DefaultServiceKeyFileName"/> in the data folder.</summary>
    public string? ServiceKeyFile { get; set; }

    public const string DefaultServiceKeyFileName = "service-key";

    /// <summary>How long a token from the login stays valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>The problems of these settings, checked at start (keys are never written).</summary>
    public static IEnumerable<string> Problems(WalletOptions o)
    {
        for (var c = 0; c < (o.Clients?.Count ?? 0); c++)
        {
            var client = o.Clients![c];
            if (string.IsNullOrWhiteSpace(client.ApiKey))
                yield return $"Wallet:Clients:{c}:ApiKey must not be empty";
            for (var i = 0; i < client.RedirectUrls.Count; i++)
                if (!Uri.TryCreate(client.RedirectUrls[i], UriKind.Absolute, out _))
                    yield return $"Wallet:Clients:{c}:RedirectUrls:{i} is not an absolute address ('{client.RedirectUrls[i]}')";
        }
        if (o.TokenLifetime <= TimeSpan.Zero)
            yield return $"Wallet:TokenLifetime must be a positive duration (is {SettingsCheck.Show(o.TokenLifetime)})";
    }

    public IReadOnlyList<WalletClient> RegisteredClients =>
        Clients is { Count: > 0 } c ? c : [new WalletClient { ApiKey = "yck", RedirectUrls = ["app://Volleo/connect"] }];

    public string ResolveServiceKeyFile() =>
        string.IsNullOrWhiteSpace(ServiceKeyFile) ? Path.Combine(ResolveDataFolder(), DefaultServiceKeyFileName) : ServiceKeyFile;

    public string ResolveDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder)) return DataFolder;
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "Volleo", "outside");
    }
}

/// <summary>
/// The keys that may ask the wallet for deposits: the configured ones, or this install's own key, made at first start
/// in its file (256 random bits, readable by the owner only). There is no built-in key.
/// </summary>
public sealed class WalletServiceKeys
{
    private readonly IOptionsMonitor<WalletOptions> _options;
    private readonly Lock _lock = new();
    private (string File, string Key)? _fromFile;

    public WalletServiceKeys(IOptionsMonitor<WalletOptions> options)
    {
        _options = options;
        _ = Keys; // the install's key exists from the start, for the game server to read
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            var o = _options.CurrentValue;
            if (o.ServiceKeys?.Where(k => !string.IsNullOrWhiteSpace(k)).ToArray() is { Length: > 0 } configured) return configured;
            var file = Path.GetFullPath(o.ResolveServiceKeyFile());
            lock (_lock)
            {
                if (_fromFile is not { } known || known.File != file) _fromFile = known = (file, LoadOrCreate(file));
                return [known.Key];
            }
        }
    }

    /// <summary>The calling service a key names, for scoping its idempotency keys (a hash: the key itself is not kept).</summary>
    public static string ServiceOf(string key) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)))[..32];

    /// <summary>Reads the key in <paramref name="file"/> (its first line), or makes one there, readable by the owner only.</summary>
    public static string LoadOrCreate(string file)
    {
        if (File.Exists(file) && File.ReadLines(file).FirstOrDefault()?.Trim() is { Length: > 0 } existing) return existing;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.WriteLine(key);
        try
        {
            // Two starts at once: the first key written stays, the other start reads it.
            File.Move(temp, file, overwrite: false);
            return key;
        }
        catch (IOException) when (File.Exists(file))
        {
            File.Delete(temp);
            return File.ReadLines(file).First().Trim();
        }
    }
}
