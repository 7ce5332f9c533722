using System.Security.Cryptography;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.Extensions.Options;

namespace Volleo.Server.OperatorConsole;

/// <summary>Kinds of flash message (the colour of the box).</summary>
public enum FlashKind { Ok, Error, Info }

/// <summary>
/// One console request as a page handler sees it: the signed-in user, the clock, the form, and the helpers that
/// answer a page in the console's layout, a redirect with a flash message, or a form with its anti-forgery token.
/// </summary>
public sealed class ConsoleRequest
{
    private readonly ConsoleRoutes _routes;
    private ConsoleUser? _user;
    private ConsoleSession? _session;

    internal ConsoleRequest(HttpContext http, ConsoleRoutes routes, DateTimeOffset now)
    {
        Http = http;
        _routes = routes;
        Now = now;
    }

    public HttpContext Http { get; }

    /// <summary>The server's clock at the start of the request.</summary>
    public DateTimeOffset Now { get; }

    /// <summary>The signed-in user (every endpoint mapped with <see cref="ConsoleRoutes.Get"/> or
    /// <see cref="ConsoleRoutes.Post"/> has one).</summary>
    public ConsoleUser User => _user ?? throw new InvalidOperationException("This console endpoint has no signed-in user");

    public ConsoleSession Session => _session ?? throw new InvalidOperationException("This console endpoint has no session");

    internal bool HasUser => _user is not null;

    /// <summary>The user as the actor of audit rows, at <see cref="Now"/>.</summary>
    public ConsoleActor Actor => new(User.Name, Now, Http.Connection.RemoteIpAddress?.ToString());

    /// <summary>The posted form (empty for GET).</summary>
    public IFormCollection Posted { get; internal set; } = FormCollection.Empty;

    public T Service<T>() where T : notnull => Http.RequestServices.GetRequiredService<T>();

    public ConsoleOptions Options => Service<IOptions<ConsoleOptions>>().Value;

    /// <summary>A posted field, trimmed; null when absent or empty.</summary>
    public string? Field(string name) => Posted.TryGetValue(name, out var v) && !string.IsNullOrWhiteSpace(v.ToString()) ? v.ToString().Trim() : null;

    /// <summary>A posted field exactly as sent (passwords).</summary>
    public string RawField(string name) => Posted.TryGetValue(name, out var v) ? v.ToString() : "";

    public string? Query(string name) => Http.Request.Query.TryGetValue(name, out var v) && !string.IsNullOrWhiteSpace(v.ToString()) ? v.ToString().Trim() : null;

    public string? Route(string name) => Http.Request.RouteValues.TryGetValue(name, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : null;

    internal void SignedIn(ConsoleSession session, ConsoleUser user)
    {
        _session = session;
        _user = user;
    }

    /// <summary>The hidden anti-forgery field of a form (<see cref="Form(string, Html, string)"/> adds it for you).</summary>
    public Html Antiforgery()
    {
        var tokens = Service<IAntiforgery>().GetAndStoreTokens(Http);
        return H.Html($"<input type=\"hidden\" name=\"{tokens.FormFieldName}\" value=\"{tokens.RequestToken}\">");
    }

    /// <summary>A POST form to <paramref name="action"/> (a path under /console, "users/add") with its anti-forgery field.</summary>
    public Html Form(string action, Html inner, string cssClass = "form")
    {
        var target = action.StartsWith('/') ? action : ConsoleRoutes.Base + "/" + action;
        return H.Html($"<form method=\"post\" action=\"{target}\" class=\"{cssClass}\">{Antiforgery()}{inner}</form>");
    }

    /// <summary>A one-button form (an action on a row: disable, reset, ...).</summary>
    public Html Button(string action, string label, string kind = "secondary", params (string Name, string Value)[] hidden)
    {
        var fields = hidden.Select(h => H.Html($"<input type=\"hidden\" name=\"{h.Name}\" value=\"{h.Value}\">"));
        return Form(action, H.Html($"{fields}<button type=\"submit\" class=\"btn btn-{kind}\">{label}</button>"), "inline");
    }

    /// <summary>A page in the console's layout (sidebar for the signed-in user, the pending flash message).</summary>
    public IResult Page(string title, Html body, int status = StatusCodes.Status200OK) =>
        Results.Content(ConsoleLayout.Render(this, _routes.Nav, title, body, TakeFlash()).ToString(), "text/html; charset=utf-8",
            statusCode: status);

    /// <summary>Redirects (303, after a POST) to a console path, with a flash message shown on the next page.</summary>
    public IResult Redirect(string path, string? flash = null, FlashKind kind = FlashKind.Ok)
    {
        if (flash is not null)
            ConsoleHttp.SetFlash(Http, kind, flash);
        var target = path.StartsWith('/') ? path : ConsoleRoutes.Base + (path.Length == 0 ? "" : "/" + path);
        Http.Response.Headers.Location = target;
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }

    /// <summary>An error page (400, 403, 404, ...) with a short explanation.</summary>
    public IResult Status(int status, string title, string message) =>
        Page(title, H.Html($"<section class=\"card status-card\"><p>{message}</p><p><a href=\"{ConsoleRoutes.Base}\">Back to the dashboard</a></p></section>"), status);

    private (FlashKind, string)? TakeFlash() => ConsoleHttp.TakeFlash(Http);

    /// <summary>A random password for a new user or a reset, shown once (about 95 bits).</summary>
    public static string OneTimePassword()
    {
        const string alphabet = "abcdefghijkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        Span<char> chars = stackalloc char[17];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        return string.Create(20, chars.ToString(), (span, s) =>
        {
            // Groups of 4-4-4-5 with dashes, easier to pass on.
            var j = 0;
            for (var i = 0; i < s.Length; i++)
            {
                if (i is 4 or 8 or 12)
                    span[j++] = '-';
                span[j++] = s[i];
            }
        });
    }
}

/// <summary>The console's cookies, safety headers and session check.</summary>
internal static class ConsoleHttp
{
    public static CookieOptions CookieOptions(HttpContext ctx) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = ctx.Request.IsHttps,
        Path = ConsoleRoutes.Base,
        IsEssential = true,
    };

    public static void SetSafetyHeaders(HttpContext ctx)
    {
        var h = ctx.Response.Headers;
        h["Content-Security-Policy"] = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        h["X-Content-Type-Options"] = "nosniff";
        h["Referrer-Policy"] = "no-referrer";
        h["X-Frame-Options"] = "DENY";
        // The same values the anti-forgery tokens set (which would otherwise log a warning on every page).
        h.CacheControl = "no-cache, no-store";
        h.Pragma = "no-cache";
    }

    /// <summary>The signed-in session of this request from the database, or null (no cookie, unknown, expired,
    /// disabled user). An expired session's row is removed; a used one is marked seen.</summary>
    public static async Task<(ConsoleSession Session, ConsoleUser User)?> AuthenticateAsync(HttpContext ctx, DateTimeOffset now)
    {
        var token = ctx.Request.Cookies[ConsoleRoutes.SessionCookie];
        if (string.IsNullOrEmpty(token) || token.Length > 100)
            return null;
        var store = ctx.RequestServices.GetRequiredService<ConsoleStore>();
        var options = ctx.RequestServices.GetRequiredService<IOptions<ConsoleOptions>>().Value;
        var hash = ConsoleStore.HashToken(token);
        if (await store.SessionAsync(hash) is not { } found)
            return null;
        var (session, user) = found;
        var nowMs = now.ToUnixTimeMilliseconds();
        var expired = user.Disabled || (session.SecondFactorDone
            ? nowMs - session.LastSeenAt > (long)options.SessionIdleTimeout.TotalMilliseconds
              || nowMs - session.CreatedAt > (long)options.SessionLifetime.TotalMilliseconds
            : nowMs - session.CreatedAt > (long)options.SecondFactorTimeout.TotalMilliseconds);
        if (expired)
        {
            await store.EndSessionAsync(hash);
            ctx.Response.Cookies.Delete(ConsoleRoutes.SessionCookie, CookieOptions(ctx));
            return null;
        }
        // Seen-times are written at most every quarter of the idle timeout (and at most every minute).
        var touch = Math.Min(60_000, (long)options.SessionIdleTimeout.TotalMilliseconds / 4);
        if (nowMs - session.LastSeenAt >= touch)
            await store.TouchAsync(hash, now);
        return (session, user);
    }

    public static void SetFlash(HttpContext ctx, FlashKind kind, string message) =>
        ctx.Response.Cookies.Append(ConsoleRoutes.FlashCookie, ((int)kind).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + Uri.EscapeDataString(message),
            CookieOptions(ctx));

    public static (FlashKind, string)? TakeFlash(HttpContext ctx)
    {
        var text = ctx.Request.Cookies[ConsoleRoutes.FlashCookie];
        if (string.IsNullOrEmpty(text))
            return null;
        ctx.Response.Cookies.Delete(ConsoleRoutes.FlashCookie, CookieOptions(ctx));
        var colon = text.IndexOf(':');
        if (colon < 1 || !int.TryParse(text.AsSpan(0, colon), out var kind) || !Enum.IsDefined((FlashKind)kind))
            return null;
        string message;
        try
        {
            message = Uri.UnescapeDataString(text[(colon + 1)..]);
        }
        catch (UriFormatException)
        {
            return null;
        }
        return ((FlashKind)kind, message.Length > 500 ? message[..500] : message);
    }
}
