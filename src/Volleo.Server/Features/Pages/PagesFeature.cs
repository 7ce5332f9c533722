using System.Net;
using Microsoft.Extensions.Options;

namespace Volleo.Server.Pages;

/// <summary>Settings of the server's public pages (section "Pages").</summary>
public sealed class PagesOptions
{
    public const string Section = "Pages";

    /// <summary>Where players ask about their data and have it deleted: an e-mail address or an http(s) address.
    /// Unset: the privacy notice names the operator of the game server without an address.</summary>
    public string? PrivacyContact { get; set; }

    internal static void Check(PagesOptions o, SettingRules r)
    {
        if (string.IsNullOrWhiteSpace(o.PrivacyContact))
            return;
        r.When(PublicPages.ContactLink(o.PrivacyContact) is null, nameof(PrivacyContact),
            $"is neither an e-mail address nor an absolute http or https address ('{o.PrivacyContact}')");
    }
}

/// <summary>
/// The pages a player opens in a browser: GET /privacy (the privacy notice, the same file the game ships beside
/// itself, with the operator's contact filled in) and GET /news (the rewarded news link's page). Plain HTML with its
/// own style, nothing loaded from elsewhere.
/// </summary>
public sealed class PagesFeature : IServerFeature
{
    public string Name => "pages";

    public void AddServices(IServiceCollection services, IConfiguration configuration) =>
        services.AddOptions<PagesOptions>().Bind(configuration.GetSection(PagesOptions.Section))
            .CheckedAtStart(PagesOptions.Section, PagesOptions.Check);

    public void MapEndpoints(IEndpointRouteBuilder app, IServiceProvider services)
    {
        var contact = services.GetRequiredService<IOptions<PagesOptions>>().Value.PrivacyContact;
        var privacy = PublicPages.Privacy(contact);
        var news = PublicPages.Read(PublicPages.NewsResource);
        app.MapGet(PublicPages.PrivacyPath, (HttpContext ctx) => Page(ctx, privacy));
        app.MapGet(PublicPages.NewsPath, (HttpContext ctx) => Page(ctx, news));
    }

    private static IResult Page(HttpContext ctx, string html)
    {
        var headers = ctx.Response.Headers;
        headers.CacheControl = "public, max-age=300";
        headers["X-Content-Type-Options"] = "nosniff";
        // Nothing but the page's own style (and its empty icon, so the browser asks for no favicon); no scripts, frames
        // or outside resources.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
        return Results.Text(html, "text/html; charset=utf-8");
    }
}

/// <summary>The texts of the public pages, kept as resources of this assembly (the privacy notice's file is also
/// copied beside the game by its build, so that it reads offline).</summary>
public static class PublicPages
{
    public const string PrivacyPath = "/privacy";
    public const string NewsPath = "/news";
    public const string PrivacyResource = "Volleo.Server.Pages.privacy.html";
    public const string NewsResource = "Volleo.Server.Pages.news.html";

    private const string ContactStart = "<!--contact-->";
    private const string ContactEnd = "<!--/contact-->";

    public static string Read(string resource)
    {
        using var stream = typeof(PublicPages).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"The page '{resource}' is missing from the server's resources");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The privacy notice; with a <paramref name="contact"/> the contact paragraph names it as a link.</summary>
    public static string Privacy(string? contact)
    {
        var html = Read(PrivacyResource);
        if (string.IsNullOrWhiteSpace(contact) || ContactLink(contact) is not { } link)
            return html;
        var start = html.IndexOf(ContactStart, StringComparison.Ordinal);
        var end = html.IndexOf(ContactEnd, StringComparison.Ordinal);
        if (start < 0 || end < start)
            throw new InvalidOperationException("The privacy notice has no contact marks");
        var shown = WebUtility.HtmlEncode(contact.Trim());
        return html[..start] + $"<a href=\"{WebUtility.HtmlEncode(link)}\">{shown}</a>" + html[(end + ContactEnd.Length)..];
    }

    /// <summary>The address a contact setting links to (mailto: for an e-mail address), or null when it is neither an
    /// e-mail address nor an absolute http(s) address.</summary>
    public static string? ContactLink(string contact)
    {
        var text = contact.Trim();
        if (SettingRules.IsHttpUrl(text))
            return new Uri(text).AbsoluteUri;
        var at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@') || at == text.Length - 1 || text.Any(c => char.IsWhiteSpace(c) || c is '<' or '>' or '"' or '?' or '&' or '/' or ':'))
            return null;
        var domain = text[(at + 1)..];
        return domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.') ? "mailto:" + text : null;
    }
}
