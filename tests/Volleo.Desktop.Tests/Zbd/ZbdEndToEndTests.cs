using System.Diagnostics;
using Microsoft.Playwright;
using Volleo.Desktop.Platform;
using Volleo.Desktop.Tests.Platform;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Platform;
using Volleo.Game.Scene;
using Volleo.TestSupport;

namespace Volleo.Desktop.Tests.Zbd;

/// <summary>
/// Linking a ZBD account end to end, the way the desktop runs it: the outside services' stand-ins and the game server
/// started in-process for a profile, the game's scene, the sign-in page in chromium, and the redirect to the game's
/// link handed to a second Volleo process, which passes it over the profile's socket to the running game.
/// </summary>
public sealed class ZbdEndToEndTests
{
    private static void RunUntil(EngineRuntime rt, Func<bool> done, string what) => FreshProfileLinksTests.RunUntil(rt, done, what);

    private static string Text(EngineRuntime rt, string name) => rt.Scene.Find(name)!.GetComponent<UiText>()!.Text;

    [Fact]
    public async Task Allow_on_the_ZBD_page_shows_the_gamertag_and_email_in_the_running_game_and_Deny_changes_nothing()
    {
        using var dir = new TempFolder();
        var data = dir.Sub("data");
        const string profileName = "zbd";
        var profile = Path.Combine(data, "Volleo", profileName);
        Directory.CreateDirectory(profile);

        var debug = new DebugLog();
        var log = new LogRecorder(debug);
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 5, Log = debug, Settings = new MemorySettingsStore() });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;

        // The game's links: the running game listens on its profile's socket.
        var hub = new DeepLinkHub(rt, "volleo");
        rt.AddService<IDeepLinks>(hub);
        using var listener = DeepLinkListener.Start(DeepLinkChannel.SocketPath(profile), l => { hub.Deliver(l); return true; }, debug)!;

        // The outside services and the game server, as the desktop starts them for this profile.
        await using var outside = OutsideStartup.Begin([], profile, debug);
        outside.Install(rt);
        var zbd = ZbdStartup.Load(profile, _ => null, new PlatformSettings());
        rt.AddService(zbd);
        await using var backend = BackendStartup.Begin([], profile, debug, moreSettings: () => ZbdStartup.ServerSettingsAsync(outside, zbd, debug));
        await backend.Connection;
        backend.Install(rt);

        // The system browser: a redirect to volleo:// starts the game executable with the link, as the desktop would.
        var launches = new List<int>();
        void StartGameWithLink(string link)
        {
            var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Volleo")) { UseShellExecute = false, RedirectStandardOutput = true };
            psi.ArgumentList.Add("--profile");
            psi.ArgumentList.Add(profileName);
            psi.ArgumentList.Add(link);
            psi.Environment["XDG_DATA_HOME"] = data;
            using var p = Process.Start(psi)!;
            p.WaitForExit(30_000);
            lock (launches) launches.Add(p.ExitCode);
        }
        await using var browser = await SystemBrowser.LaunchAsync(["volleo"], StartGameWithLink);
        rt.Urls = browser;
        rt.LoadScene(VolleoScene.Builder());
        RunUntil(rt, () => PlayfabGameController.isDisable && outside.Services.KnownAddressOf(OutsideServices.Zbd) != null, "the start-up login");

        browser.Person = async page =>
        {
            await page.GetByLabel("E-mail").FillAsync("grace@example.test");
            await page.GetByLabel("Gamertag").FillAsync("grace");
            await page.GetByRole(AriaRole.Button, new() { Name = "Allow" }).ClickAsync();
            await page.Locator("#back-to-game").WaitForAsync();
        };
        rt.Scene.Find("LinkZbd")!.GetComponent<UiButton>()!.Click();
        await browser.WhenIdleAsync(TimeSpan.FromSeconds(60));
        RunUntil(rt, () => ZBDLoginController.instance is { LoggedIn: true }, "the linked account");

        Assert.Equal(("grace", "grace@example.test"), (Text(rt, "GamerTagText"), Text(rt, "emailText")));
        Assert.True(rt.Scene.Find("ZbdLinked")!.ActiveSelf);
        Assert.Equal([0], launches);
        var opened = Assert.Single(browser.Opened);
        Assert.StartsWith(outside.Services.KnownAddressOf(OutsideServices.Zbd)!.AbsoluteUri + "v0/oauth2/authorize?redirect_uri=volleo%3A%2F%2Fzbd%2Fcallback&", opened);
        var code = ZBDLoginController.getParam(browser.HandedBack.Single(), "code")!;
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(code, StringComparison.Ordinal));

        // Linking again and denying on the page leaves the linked account as it is.
        browser.Person = async page =>
        {
            await page.GetByRole(AriaRole.Button, new() { Name = "Deny" }).ClickAsync();
            await page.Locator("#back-to-game").WaitForAsync();
        };
        rt.Scene.Find("LinkZbd")!.GetComponent<UiButton>()!.Click();
        await browser.WhenIdleAsync(TimeSpan.FromSeconds(60));
        RunUntil(rt, () => hub.Delivered == 2 && ZBDLoginController.instance!.Pending == 0, "the denied redirect");
        Assert.StartsWith("volleo://zbd/callback?error=access_denied&state=", browser.HandedBack[1]);
        Assert.True(ZBDLoginController.instance!.LoggedIn);
        Assert.Equal(("grace", "grace@example.test"), (Text(rt, "GamerTagText"), Text(rt, "emailText")));
        Assert.Equal([0, 0], launches);
    }
}
