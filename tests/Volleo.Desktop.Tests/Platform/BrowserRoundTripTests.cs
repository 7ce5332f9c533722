/*
 * Runs a consent page's redirect through a real second process of the game. The test opens the
 * site's start address, a scripted person clicks Allow, and the redirect to the volleo scheme
 * makes the browser call StartGameWithLink. That process passes the link over the profile's socket
 * to the listener here, which gives it to the hub, and the next frame raises Activated.
 */
using Microsoft.Playwright;
using Volleo.Desktop.Platform;
using Volleo.Engine;
using Volleo.Game.Platform;
using Volleo.TestSupport;

namespace Volleo.Desktop.Tests.Platform;

/// <summary>The game opens a page in "the system browser"; the page's redirect into the game's scheme comes back the
/// way the desktop brings it: the game executable is started with the link and hands it to the running game.</summary>
public class BrowserRoundTripTests
{
    [Fact]
    public async Task ARedirectToTheGamesSchemeComesBackThroughASecondLaunch()
    {
        using var dir = new TempFolder();
        var data = dir.Sub("data");
        // The started process works out its profile folder from XDG_DATA_HOME and --profile, so
        // this path must match both; otherwise it looks for another socket and the link never
        // arrives here.
        var profile = Path.Combine(data, "Volleo", "browser");
        Directory.CreateDirectory(profile);

        var rt = new EngineRuntime();
        var hub = new DeepLinkHub(rt, "volleo");
        var got = new List<string>();
        hub.Activated += got.Add;
        using var listener = DeepLinkListener.Start(DeepLinkChannel.SocketPath(profile), l => { hub.Deliver(l); return true; }, rt.Log)!;

        var launches = new List<int>();
        void StartGameWithLink(string link)
        {
            var psi = new System.Diagnostics.ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Volleo")) { UseShellExecute = false, RedirectStandardOutput = true };
            psi.ArgumentList.Add("--profile");
            psi.ArgumentList.Add("browser");
            psi.ArgumentList.Add(link);
            psi.Environment["XDG_DATA_HOME"] = data;
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit(30_000);
            lock (launches) launches.Add(p.ExitCode);
        }

        await using var site = await ConsentSite.StartAsync("volleo://oauth/done");
        await using var browser = await SystemBrowser.LaunchAsync(["volleo"], StartGameWithLink);
        browser.Person = page => page.GetByRole(AriaRole.Button, new() { Name = "Allow" }).ClickAsync();
        rt.Urls = browser;

        rt.Urls.Open(site.StartAddress("st-42"));
        await browser.WhenIdleAsync();
        // Delivered links wait in the hub until a frame runs, so an idle browser alone does not
        // fill the list.
        DeepLinkTests.FramesUntil(rt, () => got.Count > 0);

        Assert.Equal(["volleo://oauth/done?code=c0de&state=st-42"], got);
        Assert.Equal([0], launches);
    }
}
