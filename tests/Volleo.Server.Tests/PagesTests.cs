/*
 * Checks the server's /privacy and /news pages in two ways: as plain HTTP answers, whose headers
 * and raw HTML are read, and as chromium lays them out in a window 360 pixels wide, where titles,
 * visible text and widths are read. A test that needs a server starts its own TestServer and
 * disposes it, while the browser comes from the class fixture and is shared, so a browser test
 * opens a context for itself. The expected privacy headings sit in static fields that both ways
 * use. Two further checks belong to the same pages: which contact texts become links, and that the
 * news link earns its reward once.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Volleo.Server.Pages;
using Volleo.Server.Tests.Console;

namespace Volleo.Server.Tests;

/// <summary>The server's public pages, /privacy and /news: over HTTP, and as chromium renders them.</summary>
public sealed partial class PagesTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    private const string PrivacyH1 = "Privacy notice";
    /// <summary>
    /// Kept in page order, because the HTTP test and the chromium test both compare the whole
    /// sequence: a heading added, removed or moved fails both.
    /// </summary>
    private static readonly string[] PrivacyH2 =
        ["Who keeps your data", "On your computer", "On the game server", "How long", "Getting your data, or having it deleted", "Contact"];
    // What the game and its server store, each of which the notice must name.
    private static readonly string[] PrivacyNames =
        ["device id", "display name", "ledger", "wallet account", "ZBD", "zkLogin", "tournament runs", "referral code",
         "logs/volleo.log", "audit log", "network address", "delete"];

    /// <summary>
    /// One row per page: path, h1, then the h2 texts in page order, written as decoded text and not
    /// as HTML entities. The news row is repeated as literals in the chromium news test, so a new
    /// version heading has to be changed in both places.
    /// </summary>
    public static TheoryData<string, string, string[]> Pages => new()
    {
        { "/privacy", PrivacyH1, PrivacyH2 },
        { "/news", "Volleo news", ["What is new in version 0.9", "Your data"] },
    };

    /// <summary>
    /// Matches h1 and h2 in lower case and skips deeper levels. The lazy text group stops at the
    /// first closing tag, and Singleline lets a heading run over several lines. An h2 with an id
    /// and the text "How long" gives level "2" and text "How long"; markup inside a heading would
    /// stay in the text.
    /// </summary>
    [GeneratedRegex("<h(?<level>[12])[^>]*>(?<text>.*?)</h[12]>", RegexOptions.Singleline)]
    private static partial Regex Heading();

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task A_page_answers_html_with_its_headings(string path, string h1, string[] h2)
    {
        await using var s = await TestServer.StartAsync();
        using var response = await s.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
        // GetValues throws when the header is absent and Single fails when it is sent twice, so
        // this demands exactly one value.
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        var html = await response.Content.ReadAsStringAsync();
        var headings = Heading().Matches(html).Select(m => (m.Groups["level"].Value, WebUtility.HtmlDecode(m.Groups["text"].Value))).ToList();
        // Compares level and text together in document order. For /news the expected list is ("1",
        // "Volleo news"), ("2", "What is new in version 0.9"), ("2", "Your data"), so an h2 placed
        // before the h1 fails too.
        Assert.Equal([("1", h1), .. h2.Select(h => ("2", h))], headings);
        // Nothing is loaded from elsewhere: no scripts, no outside style sheets or pictures.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        // Catches http, https and scheme-less double-slash addresses, in links as well as in
        // sources. A path on this server starts with one slash and passes.
        Assert.DoesNotMatch("(src|href)=\"(https?:)?//", html);
        // Even a style sheet served by this server is refused here, so the pages have to carry
        // their styles inline.
        Assert.DoesNotMatch("<link[^>]+rel=\"stylesheet\"", html);
    }

    [Fact]
    public async Task The_privacy_notice_is_the_file_the_game_ships_and_names_the_configured_contact()
    {
        // Read from the checkout and not from the build output, so the test has to run somewhere
        // below the repository's root.
        var shipped = File.ReadAllText(Path.Combine(RepoRoot(), "src", "Volleo.Server", "Features", "Pages", "privacy.html"));
        // With no contact configured the page equals the file character for character, markers
        // included. The braceless using ends this server before the configured one starts.
        await using (var plain = await TestServer.StartAsync())
            Assert.Equal(shipped, await plain.Http.GetStringAsync("/privacy"));

        await using var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["Pages:PrivacyContact"] = "privacy@corvane.example" });
        var html = await s.Http.GetStringAsync("/privacy");
        Assert.Contains("<p>Write to <a href=\"mailto:privacy@corvane.example\">privacy@corvane.example</a>.</p>", html);
        Assert.DoesNotContain("<!--contact-->", html);
        // Everything but the contact is the shipped text.
        var cut = shipped.IndexOf("<!--contact-->", StringComparison.Ordinal);
        // If the opening marker were missing from the file, IndexOf would give -1 and this slice
        // would throw, so the markers are part of what the file must keep.
        Assert.Equal(shipped[..cut], html[..cut]);
        // Adding the marker's length starts the tail just after the closing marker. This and the
        // line above together cover all the text outside the two markers.
        Assert.EndsWith(shipped[(shipped.IndexOf("<!--/contact-->", StringComparison.Ordinal) + "<!--/contact-->".Length)..], html);
    }

    /// <summary>
    /// Null means the text gets no link. The second row shows that surrounding spaces are trimmed.
    /// The refused rows include one with no at sign, one with no dot after it, one with nothing
    /// before it, one with two of them and one with a quote; the last two have a scheme that is not
    /// accepted.
    /// </summary>
    public static TheoryData<string, string?> Contacts => new()
    {
        { "privacy@corvane.example", "mailto:privacy@corvane.example" },
        { " help@volleo.example ", "mailto:help@volleo.example" },
        { "https://corvane.example/privacy-request", "https://corvane.example/privacy-request" },
        { "privacy", null },
        { "a@b", null },
        { "@corvane.example", null },
        { "a@@corvane.example", null },
        { "a\"onmouseover=x@corvane.example", null },
        { "javascript:alert(1)@x.example", null },
        { "ftp://corvane.example/", null },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_contact_is_an_email_or_web_address(string contact, string? link) =>
        Assert.Equal(link, PublicPages.ContactLink(contact));

    [Fact]
    public async Task Chromium_renders_the_privacy_notice_on_a_phone_sized_window_with_nothing_broken()
    {
        await using var s = await TestServer.StartAsync();
        // A fresh context keeps cookies and cache apart from other tests on the shared browser.
        // IsMobile makes chromium honour the page's viewport meta tag, so the width check below
        // depends on that tag as well.
        await using var context = await chromium.Browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 360, Height = 740 },
            IsMobile = true,
        });
        var page = await context.NewPageAsync();
        // Problems are gathered and asserted at the end, because an exception thrown in an event
        // handler would not reliably fail the test. The handlers go on before GotoAsync, or the
        // page's own response would be missed. RequestFailed covers requests that got no answer; a
        // 404 does get one and arrives through Response.
        var failed = new List<string>();
        page.RequestFailed += (_, r) => failed.Add("failed " + r.Url);
        page.Response += (_, r) => { if (r.Status >= 400) failed.Add($"{r.Status} {r.Url}"); };
        page.Console += (_, m) => { if (m.Type == "error") failed.Add("console " + m.Text); };
        var response = await page.GotoAsync(new Uri(s.Server.BaseAddress, "privacy").AbsoluteUri,
            new PageGotoOptions { WaitUntil = WaitUntilState.Load, Timeout = 60_000 });
        Assert.Equal(200, response!.Status);
        Assert.Equal("Volleo – Privacy notice", await page.TitleAsync());
        Assert.Equal([PrivacyH1], await page.Locator("h1").AllInnerTextsAsync());
        Assert.Equal(PrivacyH2, await page.Locator("h2").AllInnerTextsAsync());
        // InnerText returns rendered text, so a name that is hidden, or that stands outside the
        // main element, does not count.
        var text = await page.Locator("main").InnerTextAsync();
        foreach (var name in PrivacyNames)
            Assert.Contains(name, text, StringComparison.OrdinalIgnoreCase);
        // Readable on a phone: the page's own style applies (not the browser's serif default) and nothing is wider
        // than the window.
        Assert.DoesNotContain("serif", (await page.EvaluateAsync<string>("getComputedStyle(document.body).fontFamily")).Replace("sans-serif", ""));
        Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), "the page is wider than the window");
        // The computed size comes as text such as "16px"; parseFloat drops the unit and leaves 16.
        Assert.True(await page.EvaluateAsync<double>("parseFloat(getComputedStyle(document.body).fontSize)") >= 16);
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }

    [Fact]
    public async Task Chromium_renders_the_news_page_and_its_link_opens_the_privacy_notice()
    {
        await using var s = await TestServer.StartAsync();
        await using var context = await chromium.Browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 360, Height = 740 },
            IsMobile = true,
        });
        var page = await context.NewPageAsync();
        // These handlers stay attached through the click below, so problems while the privacy
        // notice loads count as well.
        var failed = new List<string>();
        page.RequestFailed += (_, r) => failed.Add("failed " + r.Url);
        page.Response += (_, r) => { if (r.Status >= 400) failed.Add($"{r.Status} {r.Url}"); };
        page.Console += (_, m) => { if (m.Type == "error") failed.Add("console " + m.Text); };
        var response = await page.GotoAsync(new Uri(s.Server.BaseAddress, "news").AbsoluteUri,
            new PageGotoOptions { WaitUntil = WaitUntilState.Load, Timeout = 60_000 });
        Assert.Equal(200, response!.Status);
        Assert.Equal("Volleo – News", await page.TitleAsync());
        Assert.Equal(["Volleo news"], await page.Locator("h1").AllInnerTextsAsync());
        Assert.Equal(["What is new in version 0.9", "Your data"], await page.Locator("h2").AllInnerTextsAsync());
        Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), "the page is wider than the window");

        // As a reader would: the link in the text goes to this server's privacy notice.
        await page.GetByRole(AriaRole.Link, new PageGetByRoleOptions { Name = "privacy notice" }).ClickAsync();
        // The click only starts the navigation. Without this wait the h1 read next could still be
        // the one of the news page.
        await page.WaitForURLAsync(new Uri(s.Server.BaseAddress, "privacy").AbsoluteUri, new PageWaitForURLOptions { Timeout = 60_000 });
        Assert.Equal([PrivacyH1], await page.Locator("h1").AllInnerTextsAsync());
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }

    [Fact]
    public async Task The_default_rewarded_link_is_the_news_page_of_this_server_and_pays_once()
    {
        await using var s = await TestServer.StartAsync();
        using (var news = await s.Http.GetAsync(PublicPages.NewsPath))
            Assert.Equal(HttpStatusCode.OK, news.StatusCode);
        var (t, _) = await s.LoginAsync("reader");
        // Amount, type and symbol are fixed, so the claims in this test differ in nothing but
        // their link.
        object Share(string link) => new { amount = 10, type = "Share Reward", symbol = "BTC", link };
        WireTests.AssertReply(await s.ExecuteAsync(t, "UpdateBalance", Share("/news")), "UpdateBalance", true, "10");
        WireTests.AssertError(await s.ExecuteAsync(t, "UpdateBalance", Share("/news")), HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001);
        // Another page of the server, or the news page named by an address, is not the configured link.
        foreach (var other in new[] { "/privacy", new Uri(s.Server.BaseAddress, "news").AbsoluteUri, "https://volleo.example/news" })
            WireTests.AssertError(await s.ExecuteAsync(t, "UpdateBalance", Share(other)), HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001);
        // Five claims were sent, two for the news path and three for other links, and the first
        // alone was credited: 10, not 20 or more.
        Assert.Equal(10, await s.BalanceAsync(t, "BTC"));
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder to the first folder holding Volleo.slnx. The parent
        // of a drive's root is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Volleo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The checkout's root is not above " + AppContext.BaseDirectory);
    }
}
