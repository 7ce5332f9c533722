using Microsoft.Extensions.Configuration;
using Volleo.Engine;
using Volleo.Game.Platform;
using Volleo.Outside;
using Volleo.Outside.Wallet;

namespace Volleo.Desktop;

/// <summary>
/// The withdrawals' settings of a running game, from <c>Wallet:...</c> in wallet.json in the profile's folder or the
/// environment (<c>Wallet__ClientId</c>, ...): the wallet login's address (empty: the outside services' Wallet entry),
/// the game's key and app name there, the wallet app's store listing and the daily limit the button states.
/// </summary>
public static class WalletStartup
{
    public const string SettingsFileName = "wallet.json";

    /// <summary>The file in the profile's folder with this install's key at the local wallet stand-in: made at the
    /// first start (readable by the owner only), given to the stand-in and to the embedded game server, nowhere else.</summary>
    public const string ServiceKeyFileName = "wallet-service-key";

    public static string ServiceKeyFile(string profileDataFolder) => Path.Combine(profileDataFolder, ServiceKeyFileName);

    /// <summary>
    /// The embedded server's wallet settings for this run: when the wallet is the stand-in this process started, the
    /// profile's key file (made here when missing); a wallet configured elsewhere needs the server's own
    /// <c>Withdrawals__ServiceKey</c> or <c>Withdrawals__ServiceKeyFile</c>.
    /// </summary>
    public static async Task<Dictionary<string, string?>> ServerSettingsAsync(OutsideSession? outside, string profileDataFolder, DebugLog log)
    {
        var settings = new Dictionary<string, string?>();
        if (outside is null) return settings;
        RunningOutside? host;
        Uri address;
        try
        {
            address = await outside.Services.AddressOf(OutsideServices.Wallet).ConfigureAwait(false);
            host = await outside.EmbeddedHost.ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException)
        {
            log.LogWarning("Withdrawals cannot reach the wallet in this run: " + e.Message);
            return settings;
        }
        if (host is null || host.BaseAddress != address) return settings;
        var file = ServiceKeyFile(profileDataFolder);
        WalletServiceKeys.LoadOrCreate(file);
        settings["Withdrawals:ServiceKey"] = "";
        settings["Withdrawals:ServiceKeyFile"] = file;
        return settings;
    }

    /// <exception cref="ArgumentException">A setting is not usable.</exception>
    public static WithdrawSettings Load(string profileDataFolder, Func<string, string?> environment)
    {
        var file = Path.Combine(profileDataFolder, SettingsFileName);
        var builder = new ConfigurationBuilder();
        if (File.Exists(file)) builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        IConfigurationRoot config;
        // A hand-edited file that is not JSON stops the start with one line, like a bad value.
        try { config = builder.Build(); }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            throw new ArgumentException($"The settings file '{file}' is not valid JSON: {e.GetBaseException().Message}");
        }
        string? Read(string key) => environment("Wallet__" + key) is { Length: > 0 } env ? env : config["Wallet:" + key] ?? config[key];

        var defaults = new WithdrawSettings();
        var clientId = Read("ClientId") ?? defaults.ClientId;
        var appName = Read("AppName") ?? defaults.AppName;
        if (clientId.Length == 0 || !clientId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            throw new ArgumentException($"The wallet client id '{clientId}' may hold letters, digits, '-', '_' and '.' only.");
        if (appName.Length == 0 || !appName.All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException($"The wallet app name '{appName}' may hold letters and digits only.");
        var limitText = Read("DailyLimit");
        long limit = defaults.DailyLimit;
        if (limitText is not null && (!long.TryParse(limitText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out limit) || limit <= 0))
            throw new ArgumentException($"The wallet's daily limit '{limitText}' is not a positive whole number of satoshis.");
        // Addresses are checked here, not when the player first opens the withdrawal.
        foreach (var key in new[] { "DovrelUrl", "StoreUrl" })
            if (Read(key) is { Length: > 0 } address && !(Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
                throw new ArgumentException($"Wallet:{key} '{address}' is not an absolute http or https address.");
        return new WithdrawSettings
        {
            DovrelUrl = Read("DovrelUrl") ?? defaults.DovrelUrl,
            ClientId = clientId,
            AppName = appName,
            StoreUrl = Read("StoreUrl") ?? defaults.StoreUrl,
            DailyLimit = limit,
        };
    }
}
