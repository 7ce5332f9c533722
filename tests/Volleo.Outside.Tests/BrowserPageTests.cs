using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Playwright;
using Volleo.TestSupport;

namespace Volleo.Outside.Tests;

/// <summary>The stand-ins' pages in a real browser (headless chromium), clicked as a person would.</summary>
public class BrowserPageTests
{
    [Fact]
    public async Task A_person_shifts_the_world_clock_from_its_page_without_scripts()
    {
        // Noon UTC is 13:00 in Berlin in winter, which is the hour the page must show.
        var now = new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
        await using var host = await TestOutside.StartAsync(new Dictionary<string, string?> { ["WorldTime:TimeZone"] = "Europe/Berlin" }, now);
        var (playwright, browser) = await Chromium.LaunchAsync();
        try
        {
            // Scripts off: the pages must work as plain HTML.
            await using var context = await browser.NewContextAsync(new BrowserNewContextOptions { JavaScriptEnabled = false });
            var page = await context.NewPageAsync();
            await page.GotoAsync(host.BaseAddress.ToString());
            await page.GetByRole(AriaRole.Link, new() { Name = "World time" }).ClickAsync();
            Assert.Equal("World time", await page.TitleAsync());
            Assert.StartsWith("2026-12-24T13:00:00", await page.Locator("#time").InnerTextAsync());

            await page.GetByRole(AriaRole.Button, new() { Name = "+1 day" }).ClickAsync();
            Assert.Equal("+1.00:00:00", await page.Locator("#shift").InnerTextAsync());
            Assert.StartsWith("2026-12-25T13:00:00", await page.Locator("#time").InnerTextAsync());
            // The API reports the same shifted clock as the page, here exactly one day after the
            // start.
            var r = await host.Http.GetFromJsonAsync<JsonElement>("api/ip");
            Assert.Equal(now.AddDays(1).ToUnixTimeSeconds(), r.GetProperty("unixtime").GetInt64());

            // A typed shift that is not one: an error on the page, the clock unchanged.
            await page.GetByLabel("Shift").FillAsync("next week");
            await page.GetByRole(AriaRole.Button, new() { Name = "Set" }).ClickAsync();
            Assert.Contains("is not a shift", await page.Locator(".error").InnerTextAsync());
            Assert.Equal("+1.00:00:00", await page.Locator("#shift").InnerTextAsync());

            await page.GetByRole(AriaRole.Button, new() { Name = "Back to the real time" }).ClickAsync();
            Assert.Equal("+00:00:00", await page.Locator("#shift").InnerTextAsync());
        }
        finally
        {
            // The browser goes before the driver that runs it. The context has already been
            // disposed when the try block was left.
            await browser.DisposeAsync();
            playwright.Dispose();
        }
    }

    [Fact]
    public async Task A_form_post_without_its_token_changes_nothing()
    {
        await using var host = await TestOutside.StartAsync();
        // Posted without loading the page first, so the request carries no form token. The shift
        // itself is well formed, which leaves the token as the reason for the refusal.
        var response = await host.Http.PostAsync("worldtime/shift", new FormUrlEncodedContent([new("shift", "+5d")]));
        Assert.False(response.IsSuccessStatusCode);
        var state = await host.Http.GetFromJsonAsync<JsonElement>("api/clock");
        Assert.Equal("+00:00:00", state.GetProperty("shift").GetString());
    }
}
