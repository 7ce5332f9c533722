using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Playwright;
using Volleo.TestSupport;

namespace Volleo.Outside.Tests;

/// <summary>The test browser that plays the system browser: follows pages, lets a person click, hands the game's
/// links back.</summary>
public class SystemBrowserTests
{
    /// <summary>A sign-in-like site: /start redirects to /consent, whose button posts to /allow, which redirects into
    /// the game's scheme.</summary>
    private static async Task<(WebApplication App, Uri Base)> StartSiteAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/start", () => Results.Redirect("/consent?state=s1"));
        app.MapGet("/consent", (string state) => Results.Content(
            $"<html><body><form method=\"post\" action=\"/allow?state={state}\"><button>Allow</button></form></body></html>", "text/html"));
        app.MapPost("/allow", (string state) => Results.Redirect($"volleo://oauth/done?code=c0de&state={state}"));
        await app.StartAsync();
        return (app, new Uri(app.Urls.First() + "/"));
    }

    [Fact]
    public async Task Follows_redirects_lets_the_person_click_and_hands_the_games_link_back()
    {
        var (site, baseAddress) = await StartSiteAsync();
        var received = new List<string>();
        await using var browser = await SystemBrowser.LaunchAsync(["volleo"], link => { lock (received) received.Add(link); });
        try
        {
            IPage? seen = null;
            browser.Person = async page =>
            {
                seen = page;
                await page.GetByRole(AriaRole.Button, new() { Name = "Allow" }).ClickAsync();
                await page.GetByText(SystemBrowser.BackToGameText).WaitForAsync();
            };
            browser.Open(new Uri(baseAddress, "start").ToString());
            await browser.WhenIdleAsync();

            Assert.Equal(["volleo://oauth/done?code=c0de&state=s1"], received);
            Assert.Equal(received, browser.HandedBack);
            Assert.Equal([new Uri(baseAddress, "start").ToString()], browser.Opened);
            Assert.NotNull(seen);
        }
        finally
        {
            await site.DisposeAsync();
        }
    }

    [Fact]
    public async Task Redirects_to_other_schemes_are_not_handed_back()
    {
        var (site, baseAddress) = await StartSiteAsync();
        var received = new List<string>();
        await using var browser = await SystemBrowser.LaunchAsync(["other"], link => received.Add(link));
        try
        {
            browser.Person = page => page.GetByRole(AriaRole.Button, new() { Name = "Allow" }).ClickAsync();
            browser.Open(new Uri(baseAddress, "start").ToString());
            await browser.WhenIdleAsync();
            Assert.Empty(received);
        }
        finally
        {
            await site.DisposeAsync();
        }
    }
}
