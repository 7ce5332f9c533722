/*
 * Turns HTTP requests into calls on three in-memory singletons: ZbdClients knows who may ask,
 * ZbdAccounts who signs in, and ZbdTokens which codes and access tokens are live. A browser first
 * gets the sign-in page, whose hidden fields carry the whole authorization request back on the
 * POST, so nothing is stored between the two steps and Check runs on both. An allowed POST ends in
 * a redirect with a code; the client trades that code, its secret and the verifier for a token,
 * then shows the token to the user endpoint. AddServices must run before the application is built
 * and Map after it, since the handlers take their parameters from those registrations.
 */
using System.Text;
using Microsoft.AspNetCore.Mvc;

namespace Volleo.Outside.Zbd;

/// <summary>
/// The ZBD stand-in: an OAuth 2.0 authorization server with PKCE (S256) and a user endpoint. <c>GET
/// v0/oauth2/authorize</c> shows a page where a person signs in to or creates a test account (e-mail and gamertag) and
/// allows or denies the client; <c>POST v0/oauth2/token</c> exchanges a code; <c>GET v0/oauth2/user</c> answers the
/// account of a bearer token. <c>/zbd</c> lists the clients and test accounts.
/// </summary>
public sealed class ZbdService : IOutsideService
{
    public const string ServiceName = "Zbd";
    public const string AuthorizePath = "/v0/oauth2/authorize";
    public const string TokenPath = "/v0/oauth2/token";
    public const string UserPath = "/v0/oauth2/user";

    public string Name => ServiceName;
    public string Title => "ZBD (OAuth sign-in)";
    /// <summary>
    /// Written without the leading slash, yet it has to stay in step with the "/zbd" route that Map
    /// adds.
    /// </summary>
    public string HomePath => "zbd";

    public void AddServices(WebApplicationBuilder builder)
    {
        // Problems refuses relative redirect addresses and lifetimes of zero or less, under which
        // a code or token would be expired as soon as it was made.
        builder.Services.AddOptions<ZbdOptions>().Bind(builder.Configuration.GetSection(ZbdOptions.Section))
            .CheckedAtStart(ZbdOptions.Problems);
        // All three must be singletons because they hold their state in fields. With a shorter
        // lifetime, a client without a configured secret would get a new one per request, and a
        // code made by the authorize POST would be unknown to the token call.
        builder.Services.AddSingleton<ZbdClients>();
        builder.Services.AddSingleton<ZbdAccounts>();
        builder.Services.AddSingleton<ZbdTokens>();
    }

    /// <summary>The query keys of an authorization request, kept through the page's form.</summary>
    private sealed record AuthorizeRequest(string? RedirectUri, string? Scope, string? ClientId, string? ResponseType,
        string? CodeChallenge, string? CodeChallengeMethod, string? State)
    {
        /// <summary>
        /// Takes a lookup instead of the query itself; a key the lookup does not find becomes null,
        /// which Check then judges.
        /// </summary>
        public static AuthorizeRequest From(Func<string, string?> get) => new(get("redirect_uri"), get("scope"), get("client_id"),
            get("response_type"), get("code_challenge"), get("code_challenge_method"), get("state"));

        /// <summary>
        /// These names must equal the keys read by From and the FromForm names of the authorize
        /// POST. A key left out here would be lost between page and POST: without code_challenge,
        /// for example, Check would refuse every submitted form.
        /// </summary>
        public IEnumerable<(string Key, string? Value)> Fields =>
        [
            ("redirect_uri", RedirectUri), ("scope", Scope), ("client_id", ClientId), ("response_type", ResponseType),
            ("code_challenge", CodeChallenge), ("code_challenge_method", CodeChallengeMethod), ("state", State),
        ];
    }

    public void Map(WebApplication app)
    {
        app.MapGet(AuthorizePath, (HttpContext ctx, ZbdClients clients) =>
        {
            // A key repeated in the query counts with its first value.
            var request = AuthorizeRequest.From(k => ctx.Request.Query[k].FirstOrDefault());
            // Check answers null only after it has found the client, which is why client cannot be
            // null when the page is drawn.
            return Check(request, clients, out var client) ?? AuthorizePage(ctx, request, client!, null, null, null);
        });

        app.MapPost(AuthorizePath, (HttpContext ctx, ZbdClients clients, ZbdAccounts accounts, ZbdTokens tokens,
            [FromForm(Name = "redirect_uri")] string? redirectUri, [FromForm] string? scope, [FromForm(Name = "client_id")] string? clientId,
            [FromForm(Name = "response_type")] string? responseType, [FromForm(Name = "code_challenge")] string? codeChallenge,
            [FromForm(Name = "code_challenge_method")] string? codeChallengeMethod, [FromForm] string? state,
            [FromForm] string? email, [FromForm] string? gamertag, [FromForm] string? decision) =>
        {
            var request = new AuthorizeRequest(redirectUri, scope, clientId, responseType, codeChallenge, codeChallengeMethod, state);
            // The hidden fields come back from the browser and may differ from what the page was
            // made with, so the full check runs again. Past this line the client, RedirectUri and
            // CodeChallenge are known to be non-null.
            if (Check(request, clients, out var client) is { } refused) return refused;
            // Anything but the exact word "allow", a missing decision included, is a denial. It is
            // settled before SignInOrCreate, so denying never creates an account.
            if (decision != "allow")
                return Results.Redirect(Redirect(request.RedirectUri!, ("error", "access_denied"), ("state", request.State)));
            var (account, error) = accounts.SignInOrCreate(email, gamertag);
            // A refused sign-in shows the page again with the typed values and the reason; no code
            // has been made yet.
            if (account is null) return AuthorizePage(ctx, request, client!, email, gamertag, error);
            // The code is tied to this client, redirect address, challenge and account, and
            // Exchange compares the first three when the code comes back.
            var code = tokens.IssueCode(client!, request.RedirectUri!, request.CodeChallenge!, account);
            return Results.Redirect(Redirect(request.RedirectUri!, ("code", code), ("state", request.State)));
        });

        // The client calls this itself and has no antiforgery field from the page, so antiforgery
        // is turned off here. The client is authenticated before Exchange runs, because Exchange
        // spends the code and, on a second use, revokes its token; a caller without the secret
        // must not reach that.
        app.MapPost(TokenPath, async (HttpContext ctx, ZbdClients clients, ZbdTokens tokens) =>
        {
            // Tested first because reading the form of a request with another content type throws.
            if (!ctx.Request.HasFormContentType)
                return TokenError("invalid_request", "The request must be form-encoded (application/x-www-form-urlencoded).");
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            // A parameter sent twice counts as missing: code=a&code=b has two values, gives null,
            // and Exchange then answers that the code is unknown.
            string? F(string key) => form.TryGetValue(key, out var v) && v.Count == 1 ? v[0] : null;
            var (id, secret) = ClientCredentials(ctx, F("client_id"), F("client_secret"));
            var client = clients.Find(id);
            // An unknown id, a missing id and a wrong secret share one answer, so the reply does
            // not tell which of them was at fault.
            if (client is null || !client.SecretMatches(secret))
            {
                // RFC 6749 5.2: a 401 names the scheme the client may authenticate with.
                ctx.Response.Headers.WWWAuthenticate = "Basic realm=\"ZBD\", charset=\"UTF-8\"";
                return TokenError("invalid_client", "The client is unknown or its secret is wrong.", StatusCodes.Status401Unauthorized);
            }
            if (F("grant_type") != "authorization_code")
                return TokenError("unsupported_grant_type", "Only authorization_code is granted here.");
            // Exchange marks the code as used before it compares client, address and verifier. A
            // call with a wrong verifier therefore spends the code, and the person has to go
            // through the authorize page again.
            var outcome = tokens.Exchange(client, F("code"), F("redirect_uri"), F("code_verifier"));
            if (outcome.AccessToken is null) return TokenError(outcome.Error!, outcome.Description);
            NoStore(ctx);
            // The lifetime is cut to whole seconds; the default of one hour gives 3600.
            return Results.Json(new TokenReply(outcome.AccessToken, "Bearer", (long)tokens.TokenLifetime.TotalSeconds));
        }).DisableAntiforgery();

        app.MapGet(UserPath, (HttpContext ctx, ZbdTokens tokens, ZbdAccounts accounts) =>
        {
            var header = ctx.Request.Headers.Authorization.FirstOrDefault();
            // "Bearer " has 7 characters, so the rest is the token. No header or another scheme
            // gives null, which AccountOf answers with null.
            var token = header != null && header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : null;
            // Two lookups in a row, token to account id and id to account. If either finds
            // nothing, whether the token is missing, unknown or expired, the answer is the same
            // 401.
            if (tokens.AccountOf(token) is not { } id || accounts.ById(id) is not { } account)
            {
                ctx.Response.Headers.WWWAuthenticate = "Bearer error=\"invalid_token\"";
                return Results.Json(new { error = "invalid_token" }, statusCode: StatusCodes.Status401Unauthorized);
            }
            NoStore(ctx);
            return Results.Json(new UserReply(new UserData(account.Id, account.Email, account.Gamertag)));
        });

        // Built from the live state on each request. Client secrets are left out of the table, and
        // ids, addresses and account values are encoded because they come from settings or typed
        // input.
        app.MapGet("/zbd", (ZbdClients clients, ZbdAccounts accounts) =>
        {
            var body = new StringBuilder("<h2>Clients</h2><table><tr><th>Client id</th><th>Redirect addresses</th></tr>");
            foreach (var c in clients.All)
                body.Append("<tr><td>").Append(Html.Encode(c.ClientId)).Append("</td><td>")
                    .Append(Html.Encode(string.Join(", ", c.RedirectUris))).Append("</td></tr>");
            body.Append("</table><h2>Test accounts</h2>");
            if (accounts.All.Count == 0) body.Append("<p class=\"note\">None yet: they are made on the sign-in page.</p>");
            else
            {
                body.Append("<table id=\"accounts\"><tr><th>Gamertag</th><th>E-mail</th><th>Id</th></tr>");
                foreach (var a in accounts.All)
                    body.Append("<tr><td>").Append(Html.Encode(a.Gamertag)).Append("</td><td>").Append(Html.Encode(a.Email))
                        .Append("</td><td>").Append(Html.Encode(a.Id)).Append("</td></tr>");
                body.Append("</table>");
            }
            body.Append("<p class=\"note\">Accounts, codes and tokens live in memory until the host stops.</p>");
            return Html.Page("ZBD", body.ToString());
        });
    }

    /// <summary>
    /// The JSON names are fixed by attributes because OAuth clients look for exactly these keys;
    /// renaming a property leaves the reply unchanged.
    /// </summary>
    public sealed record TokenReply(
        [property: System.Text.Json.Serialization.JsonPropertyName("access_token")] string AccessToken,
        [property: System.Text.Json.Serialization.JsonPropertyName("token_type")] string TokenType,
        [property: System.Text.Json.Serialization.JsonPropertyName("expires_in")] long ExpiresIn);

    /// <summary>
    /// Puts the account one level down, so a client reads data.id and not id.
    /// </summary>
    public sealed record UserReply([property: System.Text.Json.Serialization.JsonPropertyName("data")] UserData Data);

    public sealed record UserData(
        [property: System.Text.Json.Serialization.JsonPropertyName("id")] string Id,
        [property: System.Text.Json.Serialization.JsonPropertyName("email")] string Email,
        [property: System.Text.Json.Serialization.JsonPropertyName("gamertag")] string Gamertag);

    /// <summary>Refuses a request whose client or redirect address is not registered with a page (never a redirect,
    /// so an unregistered address gets nothing), and other faults with a redirect carrying the error. Null: good.</summary>
    private static IResult? Check(AuthorizeRequest r, ZbdClients clients, out ZbdClient? client)
    {
        // Client and redirect address are settled before anything else, since the later faults are
        // reported by redirecting to that very address.
        client = clients.Find(r.ClientId);
        if (client is null)
            return Html.Page("ZBD", "<p class=\"error\">This application is not registered (unknown client_id).</p>", StatusCodes.Status400BadRequest);
        if (!client.Allows(r.RedirectUri))
            return Html.Page("ZBD", "<p class=\"error\">The redirect_uri is not registered for this application.</p>", StatusCodes.Status400BadRequest);
        // The first fault in the chain is the one reported. A missing or empty scope passes and so
        // does "user"; "user email" is refused. The challenge must have exactly 43 characters
        // because a SHA-256 hash of 32 bytes gives 44 in base64, the last being one '=' that
        // base64url drops; IsPkceText alone would let up to 128 through.
        string? error = null, description = null;
        if (r.ResponseType != "code") (error, description) = ("unsupported_response_type", "response_type must be code");
        else if (r.Scope is not null && r.Scope.Split(' ', StringSplitOptions.RemoveEmptyEntries).Any(s => s != "user"))
            (error, description) = ("invalid_scope", "the only scope is user");
        else if (r.CodeChallengeMethod != "S256") (error, description) = ("invalid_request", "code_challenge_method must be S256");
        else if (!ZbdTokens.IsPkceText(r.CodeChallenge) || r.CodeChallenge!.Length != 43)
            (error, description) = ("invalid_request", "code_challenge must be 43 base64url characters");
        return error is null
            ? null
            : Results.Redirect(Redirect(r.RedirectUri!, ("error", error), ("error_description", description), ("state", r.State)));
    }

    /// <summary>
    /// Draws the form for the first visit, with the last three arguments null, and again after a
    /// refused sign-in.
    /// </summary>
    private static IResult AuthorizePage(HttpContext ctx, AuthorizeRequest request, ZbdClient client, string? email, string? gamertag, string? error)
    {
        var body = new StringBuilder();
        body.Append("<p><strong>").Append(Html.Encode(client.ClientId)).Append("</strong> asks to read your ZBD account: your gamertag and e-mail address.</p>");
        if (error != null) body.Append("<p class=\"error\" id=\"error\">").Append(Html.Encode(error)).Append("</p>");
        body.Append("<form method=\"post\" action=\"").Append(AuthorizePath).Append("\">").Append(Html.AntiforgeryField(ctx));
        // A null field is left out rather than sent empty, so a state the client never gave stays
        // null on the POST and is not added to the redirect.
        foreach (var (key, value) in request.Fields)
            if (value != null)
                body.Append("<input type=\"hidden\" name=\"").Append(key).Append("\" value=\"").Append(Html.Encode(value)).Append("\">");
        // The length limit in the form only helps the person typing; SignInOrCreate enforces it.
        // Deny skips the browser's validation, so a half-typed e-mail address does not block it.
        body.Append("<p><label>E-mail <input type=\"email\" name=\"email\" autocomplete=\"email\" value=\"").Append(Html.Encode(email)).Append("\"></label></p>")
            .Append("<p><label>Gamertag <input name=\"gamertag\" maxlength=\"").Append(ZbdAccounts.MaxGamertag).Append("\" value=\"")
            .Append(Html.Encode(gamertag)).Append("\"></label></p>")
            .Append("<p class=\"note\">A new e-mail address makes a test account with that gamertag; a known one signs in to its account.</p>")
            .Append("<p><button type=\"submit\" name=\"decision\" value=\"allow\">Allow</button> ")
            .Append("<button type=\"submit\" name=\"decision\" value=\"deny\" formnovalidate>Deny</button></p></form>");
        return Html.Page("Sign in with ZBD", body.ToString(), error == null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);
    }

    /// <summary>The redirect address with the given parameters added to its query.</summary>
    internal static string Redirect(string redirectUri, params (string Key, string? Value)[] parameters)
    {
        var sb = new StringBuilder(redirectUri);
        var sep = redirectUri.Contains('?') ? '&' : '?';
        foreach (var (key, value) in parameters)
        {
            // Skipping null keeps an absent state out of the address altogether. Values are
            // escaped ("x y" becomes "x%20y") but keys are not, so callers must pass names that
            // need no escaping.
            if (value is null) continue;
            sb.Append(sep).Append(key).Append('=').Append(Uri.EscapeDataString(value));
            sep = '&';
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads the client's id and secret from a Basic header if there is a usable one, otherwise
    /// from the form.
    /// </summary>
    private static (string? Id, string? Secret) ClientCredentials(HttpContext ctx, string? formId, string? formSecret)
    {
        var header = ctx.Request.Headers.Authorization.FirstOrDefault();
        if (header != null && header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var pair = Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim()));
                var colon = pair.IndexOf(':');
                // The first colon separates id from secret, and both are percent-decoded
                // afterwards: "volleo:a%3Ab" gives the secret "a:b". Without a colon, or with an
                // empty id, the form values are used.
                if (colon > 0) return (Uri.UnescapeDataString(pair[..colon]), Uri.UnescapeDataString(pair[(colon + 1)..]));
            }
            catch (FormatException)
            {
                // Broken base64 does not fall back to the form. The null id finds no client, so
                // the caller gets the 401.
                return (null, null);
            }
        }
        return (formId, formSecret);
    }

    /// <summary>
    /// Keeps tokens and account data out of caches. It must be called before the result is written,
    /// as headers cannot change once the response has started.
    /// </summary>
    private static void NoStore(HttpContext ctx)
    {
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers.Pragma = "no-cache";
    }

    /// <summary>
    /// The dictionary keys give the exact OAuth names. The status is 400 unless the caller passes
    /// another, as the failed client authentication does with 401.
    /// </summary>
    private static IResult TokenError(string error, string? description, int status = StatusCodes.Status400BadRequest) =>
        Results.Json(new Dictionary<string, string?> { ["error"] = error, ["error_description"] = description }, statusCode: status);
}
