using Volleo.Desktop.Tests.Platform;
using Volleo.Game.Backend;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Tests.Zbd;

/// <summary>The game's ZBD settings: defaults, the profile's zbd.json, the environment over it, and refusals.</summary>
public sealed class ZbdStartupTests
{
    [Theory]
    [InlineData(null, null, "volleo", "volleo://zbd/callback")]
    [InlineData("""{"ClientId":"from-file","RedirectUrl":"volleo://zbd/file"}""", null, "from-file", "volleo://zbd/file")]
    [InlineData("""{"Zbd":{"ClientId":"from-file"}}""", "from-env", "from-env", "volleo://zbd/callback")]
    public void The_client_and_redirect_come_from_the_environment_or_the_profile_or_the_defaults(string? file, string? envClient,
        string clientId, string redirect)
    {
        using var dir = new TempFolder();
        if (file != null) File.WriteAllText(Path.Combine(dir.Path, ZbdStartup.SettingsFileName), file);
        var s = ZbdStartup.Load(dir.Path, k => k == "Zbd__ClientId" ? envClient : null, new PlatformSettings());
        Assert.Equal(new ZbdSettings(ClientId: clientId, RedirectUrl: redirect), s);
    }

    [Theory]
    [InlineData("Zbd__RedirectUrl", "https://example.com/cb", "must be a link of the game")]
    [InlineData("Zbd__RedirectUrl", "not a link", "must be a link of the game")]
    [InlineData("Zbd__ClientId", "a&b=c", "letters, digits")]
    public void A_redirect_outside_the_games_scheme_or_a_client_id_that_breaks_the_address_is_refused(string key, string value, string why)
    {
        using var dir = new TempFolder();
        var e = Assert.Throws<ArgumentException>(() => ZbdStartup.Load(dir.Path, k => k == key ? value : null, new PlatformSettings()));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }
}
