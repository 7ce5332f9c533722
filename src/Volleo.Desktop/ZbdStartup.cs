using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Volleo.Engine;
using Volleo.Game.Backend;
using Volleo.Game.Platform;
using Volleo.Outside;
using Volleo.Outside.Zbd;

namespace Volleo.Desktop;

/// <summary>
/// The ZBD settings of a running game. The game's client id and redirect address come from <c>Zbd:ClientId</c> and
/// <c>Zbd:RedirectUrl</c> (environment <c>Zbd__ClientId</c>, or zbd.json in the profile's folder); the ZBD address is
/// the outside services' <c>Zbd</c> entry. The embedded game server is told the same address, client and redirect,
/// and, when ZBD is the local stand-in, the client secret the stand-in holds in this process; a shared ZBD's secret
/// is the server's own setting (<c>Zbd__ClientSecret</c>). The secret never reaches the game.
/// </summary>
public static class ZbdStartup
{
    public const string SettingsFileName = "zbd.json";

    /// <exception cref="ArgumentException">A setting is not usable.</exception>
    public static ZbdSettings Load(string profileDataFolder, Func<string, string?> environment, PlatformSettings platform)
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
        string? Read(string key) => environment("Zbd__" + key) is { Length: > 0 } env ? env : config["Zbd:" + key] ?? config[key];

        var clientId = Read("ClientId") ?? ZbdSettings.DefaultClientId;
        var redirect = Read("RedirectUrl") ?? ZbdSettings.DefaultRedirectUrl;
        if (clientId.Length == 0 || !clientId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            throw new ArgumentException($"The ZBD client id '{clientId}' may hold letters, digits, '-', '_' and '.' only.");
        if (!Uri.TryCreate(redirect, UriKind.Absolute, out var uri) || !string.Equals(uri.Scheme, platform.Scheme, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"The ZBD redirect address '{redirect}' must be a link of the game ({platform.Scheme}://...).");
        return new ZbdSettings(ClientId: clientId, RedirectUrl: redirect);
    }

    /// <summary>The embedded server's ZBD settings for this run (empty when ZBD cannot be had).</summary>
    public static async Task<Dictionary<string, string?>> ServerSettingsAsync(OutsideSession? outside, ZbdSettings game, DebugLog log)
    {
        var settings = new Dictionary<string, string?>();
        if (outside is null) return settings;
        Uri address;
        try { address = await outside.Services.AddressOf(OutsideServices.Zbd).ConfigureAwait(false); }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException)
        {
            log.LogWarning("ZBD accounts cannot be linked in this run: " + e.Message);
            return settings;
        }
        settings["Zbd:BaseUrl"] = address.AbsoluteUri;
        settings["Zbd:ClientId"] = game.ClientId;
        settings["Zbd:RedirectUris:0"] = game.RedirectUrl;
        RunningOutside? host = null;
        try { host = await outside.EmbeddedHost.ConfigureAwait(false); }
        catch (Exception e) when (e is InvalidOperationException) { }
        if (host != null && host.BaseAddress == address
            && host.Services.GetRequiredService<ZbdClients>().Find(game.ClientId) is { } client)
            settings["Zbd:ClientSecret"] = client.ClientSecret;
        return settings;
    }
}
