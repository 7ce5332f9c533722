using System.Diagnostics;
using Microsoft.Playwright;
using Volleo.Desktop.Platform;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Platform;
using Volleo.Game.Scene;
using Volleo.TestSupport;

namespace Volleo.Desktop.Tests.Platform;

/// <summary>
/// A player who never ran --install: the game's first start registered it with the desktop, and the links of the ZBD
/// login and of the wallet's web login come back through the desktop's own path (xdg-open, the registered desktop
/// entry, a second Volleo process handing the link to the running game over the profile's socket).
/// </summary>
public sealed class FreshProfileLinksTests
{
    /// <summary>Frames the runtime until <paramref name="done"/>, for at most 40 s.</summary>
    internal static void RunUntil(EngineRuntime rt, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), "Timed out waiting for " + what);
            rt.Frame(0.02);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task Linking_ZBD_and_connecting_the_wallet_come_back_into_the_game_without_install()
    {
        using var dir = new TempFolder();
        var data = dir.Sub("data");
        var config = dir.Sub("config");
        const string profileName = "fresh";
        var profile = Path.Combine(data, "Volleo", profileName);
        var game = Path.Combine(AppContext.BaseDirectory, "Volleo");

        Dictionary<string, string?> Desktop() => new()
        {
            ["XDG_DATA_HOME"] = data,
            ["XDG_CONFIG_HOME"] = config,
            ["ALSOFT_DRIVERS"] = "null",
            // xdg-open's generic mode: it only asks whether a display is named before it runs a scheme's handler.
            ["DISPLAY"] = ":99",
            ["XDG_CURRENT_DESKTOP"] = null, ["DESKTOP_SESSION"] = null, ["KDE_FULL_SESSION"] = null,
            ["GNOME_DESKTOP_SESSION_ID"] = null, ["BROWSER"] = null,
        };
        (int Code, string Output) Run(string program, params string[] args)
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var (k, v) in Desktop())
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
            psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), program + " did not end");
            return (p.ExitCode, stdout.Result + stderr.Result);
        }

        // The first start of the game on this desktop: a few frames, no --install.
        var first = Run(game, "--profile", profileName, "--frames", "5");
        Assert.True(first.Code == 0, first.Output);

        // The running game of the profile, with the desktop's platform pieces that take its links.
        var debug = new DebugLog();
        var log = new LogRecorder(debug);
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 7, Log = debug, Settings = new MemorySettingsStore() });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        var settings = new PlatformSettings();
        var hub = new DeepLinkHub(rt, settings.Scheme, null, settings.AlsoSchemes);
        rt.AddService<IDeepLinks>(hub);
        using var listener = DeepLinkListener.Start(DeepLinkChannel.SocketPath(profile), l => { hub.Deliver(l); return true; }, debug)!;
        await using var outside = OutsideStartup.Begin([], profile, debug);
        outside.Install(rt);
        var zbd = ZbdStartup.Load(profile, _ => null, settings);
        rt.AddService(zbd);
        rt.AddService(WalletStartup.Load(profile, _ => null));
        await using var backend = BackendStartup.Begin([], profile, debug, moreSettings: async () =>
        {
            var more = await ZbdStartup.ServerSettingsAsync(outside, zbd, debug);
            foreach (var (k, v) in await WalletStartup.ServerSettingsAsync(outside, profile, debug)) more[k] = v;
            return more;
        });
        await backend.Connection;
        backend.Install(rt);
        using var worldTime = WorldTimeStartup.Install(rt, outside.Services, debug);

        // The system browser hands every link of the game's schemes to the desktop, as a browser does.
        var opened = new List<(int Code, string Output)>();
        await using var browser = await SystemBrowser.LaunchAsync(settings.AllSchemes, link =>
        {
            var r = Run("xdg-open", link);
            lock (opened) opened.Add(r);
        });
        rt.Urls = browser;
        rt.LoadScene(VolleoScene.Builder());
        RunUntil(rt, () => PlayfabGameController.isDisable && outside.Services.KnownAddressOf(OutsideServices.Zbd) != null, "the start-up login");
        T C<T>(string name) where T : class => rt.Scene.Find(name)!.GetComponent<T>()!;
        if (rt.Scene.Find("UserNamePanel") is { ActiveInHierarchy: true }) C<UiButton>("CloseName").Click();

        browser.Person = async page =>
        {
            await page.GetByLabel("E-mail").FillAsync("fresh@example.test");
            await page.GetByLabel("Gamertag").FillAsync("fresh");
            await page.GetByRole(AriaRole.Button, new() { Name = "Allow" }).ClickAsync();
            await page.Locator("#back-to-game").WaitForAsync();
        };
        C<UiButton>("LinkZbd").Click();
        await browser.WhenIdleAsync(TimeSpan.FromSeconds(60));
        RunUntil(rt, () => ZBDLoginController.instance is { LoggedIn: true }, "the linked ZBD account");
        Assert.StartsWith("volleo://zbd/callback?", Assert.Single(browser.HandedBack));

        browser.Person = async page =>
        {
            await page.GetByLabel("E-mail").FillAsync("fresh@example.test");
            await page.GetByLabel("Password").FillAsync("fresh-password");
            await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        };
        C<UiButton>("WalletButton").Click();
        rt.Frame(0.02);
        C<UiButton>("OpenWithdraw").Click();
        RunUntil(rt, () => WithdrawPanelProperties.instance!.dovrelUrl.Length > 0, "the wallet's address");
        C<UiButton>("ConnectWallet").Click();
        await browser.WhenIdleAsync(TimeSpan.FromSeconds(60));
        RunUntil(rt, () => rt.Scene.Find("AccountWithdrawPanel")!.ActiveInHierarchy, "the connected wallet");
        Assert.Equal("fresh@example.test", C<UiText>("Email_Text").Text);
        Assert.StartsWith("app://Volleo/connect?", browser.HandedBack[1]);

        // Both came the desktop's way, and both were taken.
        Assert.Equal([0, 0], opened.Select(o => o.Code));
        Assert.Equal(2, hub.Delivered);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("nothing handles", StringComparison.Ordinal));
    }
}
