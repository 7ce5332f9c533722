/*
 * Builds the complete HTML document around a page's content. ConsoleRequest.Page calls Render with
 * the navigation items, the title, the body and any pending flash message. Render chooses between
 * two frames: a sidebar and top bar for a user who has finished signing in, and a plain one for
 * everybody else, then places the pieces in one template.
 */
namespace Volleo.Server.OperatorConsole;

/// <summary>The console's page frame: sidebar, top bar with the user and sign-out, flash message, content.</summary>
internal static class ConsoleLayout
{
    public static Html Render(ConsoleRequest request, IReadOnlyList<ConsoleNavItem> nav, string title, Html body,
        (FlashKind Kind, string Message)? flash)
    {
        // HasUser comes first because Session throws when there is none. A user whose second
        // factor is still pending gets the plain frame, without links or sign-out.
        var signedIn = request.HasUser && request.Session.SecondFactorDone;
        // The kind's name in lower case becomes the CSS class: Error gives "flash-error". Renaming
        // a kind therefore needs a change in the style sheet.
        var flashHtml = flash is { } f
            ? H.Html($"<div class=\"flash flash-{f.Kind.ToString().ToLowerInvariant()}\" role=\"status\">{f.Message}</div>")
            : H.Empty;
        var path = request.Http.Request.Path.Value ?? "";
        Html sidebar = H.Empty, top = H.Empty;
        if (signedIn)
        {
            var user = request.User;
            // Roles compare by number, so Support (2) gets links for Viewer (1) and Support but
            // not for Admin (3).
            var links = nav.Where(n => user.Role >= n.Role).Select(n =>
            {
                var href = ConsoleRoutes.Base + (n.Path.Length == 0 ? "" : "/" + n.Path);
                // The dashboard's empty path needs an exact match, since every console address
                // begins with its href. Other items match by prefix, so "/console/users/add" marks
                // "users" as active.
                var active = n.Path.Length == 0 ? path.TrimEnd('/') == ConsoleRoutes.Base : path.StartsWith(href, StringComparison.Ordinal);
                return active
                    ? H.Html($"<li><a href=\"{href}\" class=\"active\" aria-current=\"page\">{n.Title}</a></li>")
                    : H.Html($"<li><a href=\"{href}\">{n.Title}</a></li>");
            });
            sidebar = H.Html($"""
                <nav class="sidebar" aria-label="Console">
                  <div class="brand"><span class="brand-mark">V</span> Volleo console</div>
                  <ul>{links}</ul>
                </nav>
                """);
            // Sign-out is a POST form with an anti-forgery token. Making that token can set a
            // cookie, so rendering must happen before the response starts.
            top = H.Html($"""
                <header class="topbar">
                  <h1>{title}</h1>
                  <div class="who">
                    <a href="{ConsoleRoutes.Base}/account" class="user-name">{user.Name}</a>
                    {H.Badge(user.Role.Text(), user.Role == ConsoleRole.Admin ? "warn" : "muted")}
                    {request.Form("sign-out", H.Raw("<button type=\"submit\" class=\"btn btn-link\">Sign out</button>"), "inline")}
                  </div>
                </header>
                """);
        }
        else
        {
            top = H.Html($"<header class=\"topbar topbar-plain\"><div class=\"brand\"><span class=\"brand-mark\">V</span> Volleo console</div></header>");
        }
        var shell = signedIn ? "shell" : "shell shell-plain";
        // The signed-in top bar already holds the title as its h1; the plain frame needs one in
        // the content.
        var heading = signedIn ? H.Empty : H.Html($"<h1 class=\"plain-title\">{title}</h1>");
        // The policy in ConsoleHttp.SetSafetyHeaders allows styles only from the server itself and
        // no scripts, so inline styles or scripts added here would be blocked under it.
        return H.Html($"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
              <meta charset="utf-8">
              <meta name="viewport" content="width=device-width, initial-scale=1">
              <title>{title} · Volleo console</title>
              <link rel="stylesheet" href="{ConsoleRoutes.Base}/static/console.css">
            </head>
            <body>
              <div class="{shell}">
                {sidebar}
                <div class="main">
                  {top}
                  <main class="content">
                    {heading}
                    {flashHtml}
                    {body}
                  </main>
                </div>
              </div>
            </body>
            </html>
            """);
    }
}
