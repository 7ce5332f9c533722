/*
 * Drives SystemBrowser against a local ConsentSite, once with the site's link scheme registered
 * and once with another. Each test sets Person before it calls Open, then awaits WhenIdleAsync
 * before looking at the results, because Open itself returns nothing to wait for.
 */
using Microsoft.Playwright;
using Volleo.TestSupport;

namespace Volleo.Outside.Tests;

/// <summary>The test browser that plays the system browser: follows pages, lets a person click, hands the game's
/// links back.</summary>
public class SystemBrowserTests
{
    [Fact]
    public async Task Follows_redirects_lets_the_person_click_and_hands_the_games_link_back()
    {
        await using var site = await ConsentSite.StartAsync("volleo://oauth/done");
        var received = new List<string>();
        // The callback locks the list because a link may arrive on another thread; the asserts
        // read it without the lock only because WhenIdleAsync has finished by then.
        await using var browser = await SystemBrowser.LaunchAsync(["volleo"], link => { lock (received) received.Add(link); });
        IPage? seen = null;
        browser.Person = async page =>
        {
            seen = page;
            await page.GetByRole(AriaRole.Button, new() { Name = "Allow" }).ClickAsync();
            await page.GetByText(SystemBrowser.BackToGameText).WaitForAsync();
        };
        browser.Open(site.StartAddress("s1"));
        await browser.WhenIdleAsync();

        Assert.Equal(["volleo://oauth/done?code=c0de&state=s1"], received);
        Assert.Equal(received, browser.HandedBack);
        Assert.Equal([site.StartAddress("s1")], browser.Opened);
        Assert.NotNull(seen);
    }

    [Fact]
    public async Task Redirects_to_other_schemes_are_not_handed_back()
    {
        await using var site = await ConsentSite.StartAsync("volleo://oauth/done");
        var received = new List<string>();
        // Registers only "other", so the site's volleo redirect matches nothing and the list stays
        // empty.
        await using var browser = await SystemBrowser.LaunchAsync(["other"], link => received.Add(link));
        browser.Person = page => page.GetByRole(AriaRole.Button, new() { Name = "Allow" }).ClickAsync();
        browser.Open(site.StartAddress("s1"));
        await browser.WhenIdleAsync();
        Assert.Empty(received);
    }
}
