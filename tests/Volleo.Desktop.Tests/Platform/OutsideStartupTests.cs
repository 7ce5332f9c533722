/*
 * Checks how the desktop game is connected to what lies outside it: the addresses of outside
 * services, the opening of links, the platform settings file and the services put on the runtime.
 * OutsideStartup.Configured only works out addresses, while Begin also starts an embedded host on
 * the loopback address when a service has none. The settings tests write small JSON files and load
 * them, expecting either values or an exception that gives the reason. The last test installs all
 * of it through DesktopPlatform and checks that disposing it removes the link socket.
 */
using System.Globalization;
using System.Text.Json;
using Volleo.Engine;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Tests.Platform;

public class OutsideStartupTests
{
    /// <summary>
    /// A service's own address wins over a general one, even over the flag, and the environment
    /// wins over the file. A missing final slash is added, so "/base" becomes "/base/" and relative
    /// paths are resolved below it.
    /// </summary>
    [Theory]
    // flag, Outside__Url, Outside__WorldTime__Url, file, expected world-time address (null: the stand-in)
    [InlineData(null, null, null, null, null)]
    [InlineData("http://127.0.0.1:5000", null, null, null, "http://127.0.0.1:5000/")]
    [InlineData(null, "https://stand-ins.example.com/base", null, null, "https://stand-ins.example.com/base/")]
    [InlineData(null, "https://all.example.com/", "https://time.example.com/", null, "https://time.example.com/")]
    [InlineData("https://flag.example.com/", null, "https://time.example.com/", null, "https://time.example.com/")]
    [InlineData(null, null, null, """{"Outside": {"WorldTime": {"Url": "https://file.example.com/"}}}""", "https://file.example.com/")]
    [InlineData(null, "https://env.example.com/", null, """{"Outside": {"Url": "https://file.example.com/"}}""", "https://env.example.com/")]
    public void TheWorldTimeAddressComesFromTheFirstPlaceThatNamesIt(string? flag, string? all, string? one, string? file, string? expected)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "outside.json");
        if (file != null) File.WriteAllText(path, file);
        // The double underscore separates sections, so Outside__WorldTime__Url names the same
        // setting as the nested Outside, WorldTime and Url in the file.
        var env = new Dictionary<string, string?> { ["Outside__Url"] = all, ["Outside__WorldTime__Url"] = one };
        string[] args = flag != null ? [OutsideStartup.Flag, flag] : [];
        // Variables are looked up through a function, so the test leaves the environment of its
        // own process alone.
        var configured = OutsideStartup.Configured(args, k => env.GetValueOrDefault(k), path);
        Assert.Equal(expected, configured[OutsideServices.WorldTime]?.AbsoluteUri);
    }

    /// <summary>
    /// Refused are a scheme other than http or https, text that is no address, and an address with
    /// a user name and password in it.
    /// </summary>
    [Theory]
    [InlineData("ftp://time.example.com/")]
    [InlineData("not an address")]
    [InlineData("https://user:pw@time.example.com/")]
    public void AnUnusableAddressIsRefusedWithItsService(string url)
    {
        // Only this one variable has a value and the file does not exist, so the error can only
        // come from the address under test.
        var e = Assert.Throws<ArgumentException>(() =>
            OutsideStartup.Configured([], k => k == "Outside__WorldTime__Url" ? url : null, "/nonexistent/outside.json"));
        Assert.Contains("WorldTime", e.Message);
    }

    [Fact]
    public async Task WithoutAnAddressTheGameStartsTheStandInsAndItsProfileFileSetsThemWhileTheyRun()
    {
        using var dir = new TempFolder();
        var profile = dir.Sub("profile");
        var file = ProfilePaths.OfFolder(profile).OutsideSettingsFile;
        // ClockShift is a TimeSpan with the days before the dot: "2.00:00:00" is two days, or
        // 172800 seconds. The file is written before Begin, so the first answer already has the
        // shift.
        File.WriteAllText(file, """{"WorldTime": {"TimeZone": "UTC", "ClockShift": "2.00:00:00"}}""");
        var rt = new EngineRuntime();
        await using var session = OutsideStartup.Begin([], profile, rt.Log);
        session.Install(rt);
        var endpoint = await OutsideServices.Of(rt)!.WorldTimeEndpoint();
        Assert.True(endpoint.IsLoopback);
        Assert.Equal("/api/ip", endpoint.AbsolutePath);
        Assert.NotNull(await session.EmbeddedHost);

        using var http = new HttpClient();
        // Seconds by which the service's clock is ahead of this machine's; negative when it is
        // behind.
        async Task<long> Shift()
        {
            var r = JsonDocument.Parse(await http.GetStringAsync(endpoint)).RootElement;
            return r.GetProperty("unixtime").GetInt64() - DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        }
        // The five seconds on either side allow for the request and for rounding to whole seconds.
        Assert.InRange(await Shift(), 2 * 86400 - 5, 2 * 86400 + 5);

        File.WriteAllText(file, """{"WorldTime": {"TimeZone": "UTC", "ClockShift": "-1.00:00:00"}}""");
        // The running host needs a moment to notice the changed file, so the test asks every 50 ms
        // for up to 10 s until the shift is no longer positive. If that does not happen, the range
        // check fails.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (await Shift() > 0 && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.InRange(await Shift(), -86400 - 5, -86400 + 5);
    }

    /// <summary>
    /// The one address given by the flag covers the world-time service, so no host is embedded, and
    /// the endpoint is the address with /api/ip added.
    /// </summary>
    [Fact]
    public async Task WithEveryAddressConfiguredNothingIsStarted()
    {
        using var dir = new TempFolder();
        var rt = new EngineRuntime();
        await using var session = OutsideStartup.Begin([OutsideStartup.Flag, "https://time.example.com"], dir.Path, rt.Log);
        Assert.Equal(new Uri("https://time.example.com/api/ip"), await session.Services.WorldTimeEndpoint());
        Assert.Null(await session.EmbeddedHost);
    }
}

public class UrlOpenerTests
{
    /// <summary>
    /// The third constructor argument adds schemes to the web ones. Without it mailto and volleo
    /// links would be refused as file and javascript are.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/x", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("mailto:?body=hello", true)]
    [InlineData("volleo://oauth/done?code=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void OnlyWebAddressesAndTheSchemesTheGameNamesAreOpened(string url, bool opened) =>
        Assert.Equal(opened, new SystemUrlOpener(new DebugLog(), null, ["mailto", "volleo"]).Allows(url));

    [Fact]
    public void ARefusedAddressIsToldToThePlayerAndLoggedWithoutItsQuery()
    {
        var log = new DebugLog();
        var lines = new LogRecorder(log);
        string? told = null;
        // No extra schemes are given, so the address is refused. The player gets a general
        // sentence, while the log names the address up to its query.
        new SystemUrlOpener(log, m => told = m).Open("file:///x?token=SECRETCODE");
        Assert.Equal("This link cannot be opened.", told);
        Assert.True(lines.ContainsPart("file:///x"));
        Assert.False(lines.ContainsPart("SECRETCODE"));
    }
}

public class PlatformSettingsTests
{
    [Fact]
    public void AMissingFileGivesTheDefaults()
    {
        var s = PlatformSettings.Load("/nonexistent/platform.json");
        Assert.Equal(("volleo", "com.corvane.volleo"), (s.Scheme, s.PackageId));
        // The order is compared too, not only the names.
        Assert.Equal(["Copy to clipboard", "E-mail", "WhatsApp", "Telegram", "X"], s.ShareTargets.Select(t => t.Name));
    }

    [Fact]
    public void TheFileSetsSchemeAndTargets()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "platform.json");
        File.WriteAllText(path, """{"scheme": "VolleoDev", "shareTargets": [{"name": "Mastodon", "url": "https://mastodon.social/share?text={text}"}]}""");
        var s = PlatformSettings.Load(path);
        // The scheme is put into lower case, since URI schemes do not distinguish case.
        Assert.Equal("volleodev", s.Scheme);
        // Targets in the file replace the default list; they are not added to it.
        Assert.Equal("Mastodon", Assert.Single(s.ShareTargets).Name);
    }

    /// <summary>
    /// Each file breaks one rule: a reserved scheme, a scheme that starts with a digit, a package
    /// id without a dot, a share address with no place for the text, an unknown kind, and JSON that
    /// is cut off.
    /// </summary>
    [Theory]
    [InlineData("""{"scheme": "https"}""", "Scheme")]
    [InlineData("""{"scheme": "9lives"}""", "Scheme")]
    [InlineData("""{"packageId": "volleo"}""", "PackageId")]
    [InlineData("""{"shareTargets": [{"name": "Web", "url": "https://example.com/"}]}""", "{text}")]
    [InlineData("""{"shareTargets": [{"name": "Fax", "kind": "fax"}]}""", "unknown kind")]
    [InlineData("""{"scheme": """, "not valid JSON")]
    public void AnUnusableFileIsRefusedWithTheReason(string json, string reason)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "platform.json");
        File.WriteAllText(path, json);
        Assert.Contains(reason, Assert.Throws<ArgumentException>(() => PlatformSettings.Load(path)).Message);
    }
}

public class DesktopPlatformTests
{
    /// <summary>
    /// Installs the platform as a start with a link would, and looks up each service on the
    /// runtime. The checks run inside the block because leaving it disposes the platform.
    /// </summary>
    [Fact]
    public async Task TheDesktopsServicesAreInstalledOnTheRuntime()
    {
        using var dir = new TempFolder();
        var paths = ProfilePaths.OfFolder(dir.Sub("profile"));
        var rt = new EngineRuntime();
        var cl = CommandLine.Parse(["volleo://start/here?x=1"]);
        // Registering the links would write the desktop of the user running the tests: off here (see LinkRegistrationTests).
        await using (var platform = Volleo.Desktop.Platform.DesktopPlatform.Install(rt, cl, [], paths, new PlatformSettings { RegisterLinksAtStart = false }, rt.Log))
        {
            // Null because registering was turned off in the settings; LinkReturn is installed all
            // the same.
            Assert.Null(platform.Registration);
            Assert.NotNull(rt.GetService<LinkReturn>());
            Assert.Same(platform.Links, rt.GetService<IDeepLinks>());
            Assert.Equal("volleo://start/here?x=1", platform.Links.LaunchUrl);
            Assert.True(platform.ListensForLinks);
            Assert.IsType<Volleo.Desktop.Platform.TextCopyClipboard>(rt.GetService<IClipboard>());
            Assert.IsType<Volleo.Desktop.Platform.ProtectedFileStore>(rt.GetService<IProtectedStore>());
            Assert.IsType<Volleo.Desktop.Platform.DesktopApps>(rt.GetService<IAppLauncher>());
            Assert.IsType<InGameShareSheet>(rt.GetService<IShareSheet>());
            Assert.NotNull(rt.GetService<ApplicationFocus>());
            var opener = Assert.IsType<SystemUrlOpener>(rt.Urls);
            Assert.True(opener.Allows("mailto:?body=x") && opener.Allows("volleo://x"));
            // No address is configured, so the world-time service is the embedded one on this
            // machine.
            Assert.True((await OutsideServices.Of(rt)!.WorldTimeEndpoint()).IsLoopback);
            Assert.True(File.Exists(Volleo.Desktop.Platform.DeepLinkChannel.SocketPath(paths.DataFolder)));
        }
        // The socket file has to go with the platform, since later launches look for it to find a
        // running game.
        Assert.False(File.Exists(Volleo.Desktop.Platform.DeepLinkChannel.SocketPath(paths.DataFolder)));
    }
}
