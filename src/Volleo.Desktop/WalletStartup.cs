using Microsoft.Extensions.Configuration;

namespace Volleo.Desktop;

/// <summary>
/// The withdrawals' settings of a running game, from <c>Wallet:...</c> in wallet.json in the profile's folder or the
/// environment (<c>Wallet__ClientId</c>, ...): the wallet login's address (empty: the outside services' Wallet entry),
/// the game's key and app name there, the wallet app's store listing and the daily limit the button states.
/// </summary>
public static class WalletStartup
{
    public const string SettingsFileName = "wallet.json";

    /// <exception cref="ArgumentException">A setting is not usable.</exception>
    public static WithdrawSettings Load(string profileDataFolder, Func<string, string?> environment)
    {
        var file = Path.Combine(profileDataFolder, SettingsFileName);
        var builder = new ConfigurationBuilder();
        if (File.Exists(file)) builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        var config = builder.Build();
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
