using System.Net;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Volleo.Outside.Identity;

/// <summary>
/// The identity-provider stand-in: an OpenID Connect provider for the game (discovery, authorization with PKCE,
/// token, JWKS, userinfo, revocation) whose sign-in page lets a person pick or create a test account. Identity tokens
/// are RS256-signed with a key made at first start and kept in the identity folder. It runs without a database:
/// codes and refresh tokens are sealed, self-contained tokens; a revoked sign-in is remembered in the folder.
/// </summary>
public sealed class IdentityService : IOutsideService
{
    public const string ServiceName = "Identity";
    public const string AuthorizePath = "/connect/authorize";
    public const string TokenPath = "/connect/token";
    public const string UserInfoPath = "/connect/userinfo";
    public const string RevocationPath = "/connect/revoke";
    public const string IntrospectionPath = "/connect/introspect";
    public const string KeysPath = "/.well-known/jwks";

    /// <summary>The private claim naming one sign-in (one authorization code); kept in codes, refresh tokens and access
    /// tokens, never in identity tokens.</summary>
    internal const string GrantClaim = "volleo_grant";

    /// <summary>The cookie scheme of the provider's own session: who signed in on its page, and when.</summary>
    internal const string SessionScheme = "VolleoIdentitySession";
    private const string SessionCookie = "volleo_identity_session";

    // Fields of the sign-in page; prefixed so they never meet a protocol parameter.
    private const string AccountField = "ui_account";
    private const string CancelField = "ui_cancel";
    private const string CreateField = "ui_create";
    private const string EmailField = "ui_email";
    private const string GivenField = "ui_given_name";
    private const string FamilyField = "ui_family_name";
    private const string PictureField = "ui_picture";

    public string Name => ServiceName;
    public string Title => "Sign-in (identity provider)";
    public string HomePath => "identity";

    public void AddServices(WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.AddOptions<IdentityOptions>().Bind(builder.Configuration.GetSection(IdentityOptions.Section))
            .CheckedAtStart(IdentityOptions.Problems);
        services.AddSingleton(sp => new IdentityFolder(ResolveFolder(sp)));
        services.AddSingleton(sp => new TestAccounts(sp.GetRequiredService<IdentityFolder>(),
            sp.GetRequiredService<IOptions<IdentityOptions>>().Value.MaxAccounts));
        services.AddSingleton<RevokedGrants>();
        services.AddSingleton<RedeemedCodes>();
        // The provider's session: lets prompt=none sign in without the page, and tells auth_time.
        services.AddAuthentication().AddCookie(SessionScheme, c =>
        {
            c.Cookie.Name = SessionCookie;
            c.Cookie.HttpOnly = true;
            c.Cookie.SameSite = SameSiteMode.Lax;
            c.Cookie.Path = AuthorizePath;
            c.ExpireTimeSpan = TimeSpan.FromHours(12);
            c.SlidingExpiration = false;
        });
        services.AddSingleton<IConfigureOptions<OpenIddictServerOptions>, ConfigureKeys>();

        services.AddOpenIddict().AddServer(o =>
        {
            o.SetAuthorizationEndpointUris(AuthorizePath.TrimStart('/'))
             .SetTokenEndpointUris(TokenPath.TrimStart('/'))
             .SetUserInfoEndpointUris(UserInfoPath.TrimStart('/'))
             .SetRevocationEndpointUris(RevocationPath.TrimStart('/'))
             .SetIntrospectionEndpointUris(IntrospectionPath.TrimStart('/'))
             .SetJsonWebKeySetEndpointUris(KeysPath.TrimStart('/'));
            o.AllowAuthorizationCodeFlow().AllowRefreshTokenFlow();
            o.RequireProofKeyForCodeExchange();
            o.Configure(options =>
            {
                // S256 only: "plain" puts the verifier itself in the browser's address.
                options.CodeChallengeMethods.Remove(CodeChallengeMethods.Plain);
                // The game is a public client (RFC 8252): it authenticates with its client id alone.
                options.ClientAuthenticationMethods.Add(NoClientAuthentication);
            });
            o.RegisterScopes(Scopes.OpenId, Scopes.Email, Scopes.Profile, Scopes.OfflineAccess);
            o.RegisterClaims(Claims.Subject, Claims.Email, Claims.EmailVerified, Claims.Name, Claims.GivenName,
                Claims.FamilyName, Claims.Picture);
            // No database: the checks the stores would make are the handlers below.
            o.EnableDegradedMode();
            // Refresh tokens cannot be redeemed once in degraded mode, so one lives for the whole sign-in.
            o.DisableRollingRefreshTokens();
            // Access tokens are read by the userinfo endpoint only; plain signed JWTs are enough.
            o.DisableAccessTokenEncryption();

            o.AddEventHandler<OpenIddictServerEvents.ValidateAuthorizationRequestContext>(b =>
                b.UseSingletonHandler<ValidateAuthorizationRequest>());
            o.AddEventHandler<OpenIddictServerEvents.ApplyAuthorizationResponseContext>(b =>
                b.UseSingletonHandler<RedirectErrorsOfKnownClients>()
                 .SetOrder(OpenIddictServerHandlers.Authentication.InferResponseMode.Descriptor.Order + 500));
            // The client is checked before anything else, so an unknown one gets invalid_client, never invalid_grant.
            o.AddEventHandler<OpenIddictServerEvents.ValidateTokenRequestContext>(b =>
                b.UseSingletonHandler<ValidateClient<OpenIddictServerEvents.ValidateTokenRequestContext>>().SetOrder(int.MinValue + 10_000));
            o.AddEventHandler<OpenIddictServerEvents.ValidateTokenRequestContext>(b =>
                b.UseSingletonHandler<ValidateCodeVerifier>().SetOrder(int.MinValue + 20_000));
            o.AddEventHandler<OpenIddictServerEvents.ValidateRevocationRequestContext>(b =>
                b.UseSingletonHandler<ValidateClient<OpenIddictServerEvents.ValidateRevocationRequestContext>>().SetOrder(int.MinValue + 10_000));
            o.AddEventHandler<OpenIddictServerEvents.ValidateIntrospectionRequestContext>(b =>
                b.UseSingletonHandler<ValidateClient<OpenIddictServerEvents.ValidateIntrospectionRequestContext>>().SetOrder(int.MinValue + 10_000));
            o.AddEventHandler<OpenIddictServerEvents.HandleIntrospectionRequestContext>(b =>
                b.UseSingletonHandler<IntrospectRevokedGrant>()
                 .SetOrder(OpenIddictServerHandlers.Introspection.AttachPrincipal.Descriptor.Order + 500));
            o.AddEventHandler<OpenIddictServerEvents.HandleRevocationRequestContext>(b =>
                b.UseSingletonHandler<RevokeGrant>());
            o.AddEventHandler<OpenIddictServerEvents.HandleConfigurationRequestContext>(b =>
                b.UseSingletonHandler<DescribePublicClients>().SetOrder(int.MaxValue - 10_000));

            o.UseAspNetCore()
             // The stand-in listens on this machine over plain http.
             .DisableTransportSecurityRequirement()
             .EnableAuthorizationEndpointPassthrough()
             .EnableTokenEndpointPassthrough()
             .EnableUserInfoEndpointPassthrough();
        });
    }

    public void Map(WebApplication app)
    {
        app.UseAuthentication();
        app.MapGet("/identity", (TestAccounts accounts) => Html.Page("Sign-in (identity provider)", HomePage(accounts)));
        app.MapMethods(AuthorizePath, ["GET", "POST"], AuthorizeAsync).DisableAntiforgery();
        app.MapPost(TokenPath, TokenAsync).DisableAntiforgery();
        app.MapMethods(UserInfoPath, ["GET", "POST"], UserInfoAsync).DisableAntiforgery();
    }

    private static string ResolveFolder(IServiceProvider sp)
    {
        var options = sp.GetRequiredService<IOptions<IdentityOptions>>().Value;
        if (!string.IsNullOrWhiteSpace(options.DataFolder)) return options.DataFolder;
        var host = sp.GetRequiredService<IConfiguration>()["DataFolder"];
        if (!string.IsNullOrWhiteSpace(host)) return Path.Combine(host, "identity");
        return Path.Combine(sp.GetRequiredService<IWebHostEnvironment>().ContentRootPath, "data", "identity");
    }

    // ---------- authorization: the sign-in page ----------

    private static async Task<IResult> AuthorizeAsync(HttpContext ctx, TestAccounts accounts, IAntiforgery antiforgery,
        TimeProvider time)
    {
        var request = ctx.GetOpenIddictServerRequest()
            ?? throw new InvalidOperationException("The OpenID Connect request is missing");
        if (request.HasPromptValue(PromptValues.None))
            return await SilentAsync(ctx, request, accounts, time);
        if (!HttpMethods.IsPost(ctx.Request.Method))
            return SignInPage(ctx, request, accounts, null);

        if (!await antiforgery.IsRequestValidAsync(ctx))
            return SignInPage(ctx, request, accounts, "The form had expired; please choose again.", StatusCodes.Status400BadRequest);

        if (Field(request, CancelField) is not null)
            return Refuse(Errors.AccessDenied, "The person cancelled the sign-in.");

        TestAccount? account;
        if (Field(request, CreateField) is not null)
        {
            var (created, error) = accounts.Create(Field(request, EmailField), Field(request, GivenField),
                Field(request, FamilyField), Field(request, PictureField));
            if (created is null)
                return SignInPage(ctx, request, accounts, error, StatusCodes.Status400BadRequest);
            account = created;
        }
        else
        {
            account = accounts.Find(Field(request, AccountField));
            if (account is null)
                return SignInPage(ctx, request, accounts, "That test account does not exist; pick one from the list.",
                    StatusCodes.Status400BadRequest);
        }

        // The person signed in just now: the provider's session remembers who and when.
        var authTime = time.GetUtcNow().ToUnixTimeSeconds();
        var session = new ClaimsIdentity(SessionScheme);
        session.SetClaim(Claims.Subject, account.Subject).SetClaim(Claims.AuthenticationTime, authTime);
        await ctx.SignInAsync(SessionScheme, new ClaimsPrincipal(session));
        return Results.SignIn(Principal(account, request.GetScopes(), NewGrant(), authTime), null,
            OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    private static string NewGrant() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>prompt=none: a code for the person of the provider's session when there is one (and it is recent enough
    /// for max_age), otherwise login_required back to the client; the page is never shown.</summary>
    private static async Task<IResult> SilentAsync(HttpContext ctx, OpenIddictRequest request, TestAccounts accounts, TimeProvider time)
    {
        var session = await ctx.AuthenticateAsync(SessionScheme);
        var account = accounts.Find(session.Principal?.GetClaim(Claims.Subject));
        if (account is null
            || !long.TryParse(session.Principal!.GetClaim(Claims.AuthenticationTime), out var authTime))
            return Refuse(Errors.LoginRequired, "Nobody is signed in at the provider.");
        if (request.MaxAge is { } maxAge && time.GetUtcNow().ToUnixTimeSeconds() - authTime > maxAge)
            return Refuse(Errors.LoginRequired, "The sign-in at the provider is older than max_age.");
        return Results.SignIn(Principal(account, request.GetScopes(), NewGrant(), authTime), null,
            OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    private static string? Field(OpenIddictRequest request, string name) => (string?)request[name];

    private static IResult SignInPage(HttpContext ctx, OpenIddictRequest request, TestAccounts accounts, string? error,
        int status = StatusCodes.Status200OK)
    {
        // The page that signs a person in is never shown inside another site's frame, nor kept by a cache.
        ctx.Response.Headers.XFrameOptions = "DENY";
        ctx.Response.Headers.ContentSecurityPolicy = "frame-ancestors 'none'";
        // (in the form the anti-forgery tokens set, which would otherwise override it with a warning)
        ctx.Response.Headers.CacheControl = "no-cache, no-store";
        ctx.Response.Headers.Pragma = "no-cache";
        var hidden = new StringBuilder(Html.AntiforgeryField(ctx));
        foreach (var (name, value) in request.GetParameters())
        {
            if (name.StartsWith("ui_", StringComparison.Ordinal) || name == "__RequestVerificationToken") continue;
            hidden.Append("<input type=\"hidden\" name=\"").Append(Html.Encode(name)).Append("\" value=\"")
                  .Append(Html.Encode((string?)value)).Append("\">");
        }
        var fields = hidden.ToString();
        var action = Html.Encode(AuthorizePath);

        var body = new StringBuilder();
        body.Append("<p>The game <b>").Append(Html.Encode(request.ClientId)).Append("</b> asks who you are.</p>");
        if (error is not null) body.Append("<p class=\"error\" role=\"alert\">").Append(Html.Encode(error)).Append("</p>");

        var list = accounts.All;
        if (list.Count > 0)
        {
            body.Append("<h2>Choose an account</h2><form method=\"post\" action=\"").Append(action).Append("\">").Append(fields);
            foreach (var a in list)
            {
                body.Append("<p><button type=\"submit\" name=\"").Append(AccountField).Append("\" value=\"")
                    .Append(Html.Encode(a.Subject)).Append("\">").Append(Html.Encode(a.Name)).Append(" &lt;")
                    .Append(Html.Encode(a.Email)).Append("&gt;</button>")
                    .Append(a.Picture is null ? " <span class=\"note\">no picture</span>" : "").Append("</p>");
            }
            body.Append("</form>");
        }

        body.Append("<h2>Create a test account</h2><form method=\"post\" action=\"").Append(action).Append("\">").Append(fields)
            .Append(Input(EmailField, "E-mail", "email", request))
            .Append(Input(GivenField, "First name", "text", request))
            .Append(Input(FamilyField, "Last name", "text", request))
            .Append(Input(PictureField, "Picture address (optional)", "url", request))
            .Append("<p><button type=\"submit\" name=\"").Append(CreateField).Append("\" value=\"1\">Create and sign in</button></p></form>");

        body.Append("<form method=\"post\" action=\"").Append(action).Append("\">").Append(fields)
            .Append("<p><button type=\"submit\" name=\"").Append(CancelField).Append("\" value=\"1\">Cancel</button></p></form>");
        return Html.Page("Sign in", body.ToString(), status);
    }

    private static string Input(string name, string label, string type, OpenIddictRequest request) =>
        $"<p><label>{Html.Encode(label)} <input type=\"{type}\" name=\"{name}\" value=\"{Html.Encode(Field(request, name))}\" " +
        $"maxlength=\"{(name == PictureField ? 2048 : TestAccounts.MaxFieldLength)}\"></label></p>";

    private static string HomePage(TestAccounts accounts)
    {
        var rows = string.Concat(accounts.All.Select(a =>
            $"<tr><td>{Html.Encode(a.Name)}</td><td>{Html.Encode(a.Email)}</td><td>{(a.Picture is null ? "none" : Html.Encode(a.Picture))}</td></tr>"));
        return "<p>An OpenID Connect provider for the game on this machine. Its discovery document is at " +
               "<a href=\"/.well-known/openid-configuration\">/.well-known/openid-configuration</a>. " +
               "Test accounts are made on its sign-in page.</p>" +
               (rows.Length == 0 ? "<p class=\"note\">No test accounts yet.</p>"
                   : "<table><tr><th>Name</th><th>E-mail</th><th>Picture</th></tr>" + rows + "</table>");
    }

    // ---------- token and userinfo ----------

    private static async Task<IResult> TokenAsync(HttpContext ctx, TestAccounts accounts, RevokedGrants revoked,
        RedeemedCodes redeemed, IOptionsMonitor<IdentityOptions> options)
    {
        var request = ctx.GetOpenIddictServerRequest()
            ?? throw new InvalidOperationException("The OpenID Connect request is missing");
        if (!request.IsAuthorizationCodeGrantType() && !request.IsRefreshTokenGrantType())
            return Refuse(Errors.UnsupportedGrantType, "Only authorization codes and refresh tokens are exchanged here.");

        var result = await ctx.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        var principal = result.Principal;
        if (principal is null)
            return Refuse(Errors.InvalidGrant, "The code or refresh token is not valid.");
        var grant = principal.GetClaim(GrantClaim);
        if (revoked.IsRevoked(grant))
            return Refuse(Errors.InvalidGrant, "The sign-in was revoked.");
        // A code is good once; its second use also ends what the first gave (tokens of the same grant).
        if (request.IsAuthorizationCodeGrantType()
            && !redeemed.TryRedeem(grant!, options.CurrentValue.AuthorizationCodeLifetime + TimeSpan.FromHours(1)))
        {
            revoked.Revoke(grant!);
            return Refuse(Errors.InvalidGrant, "The code was used before; the sign-in it gave is revoked.");
        }
        var account = accounts.Find(principal.GetClaim(Claims.Subject));
        if (account is null)
            return Refuse(Errors.InvalidGrant, "The account no longer exists.");
        long? authTime = long.TryParse(principal.GetClaim(Claims.AuthenticationTime), out var t) ? t : null;

        // Fresh claims from the account, the scopes granted at sign-in, the time of that sign-in.
        return Results.SignIn(Principal(account, principal.GetScopes(), grant!, authTime), null,
            OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    private static async Task<IResult> UserInfoAsync(HttpContext ctx, TestAccounts accounts, RevokedGrants revoked)
    {
        var result = await ctx.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        if (revoked.IsRevoked(result.Principal?.GetClaim(GrantClaim)))
            return InvalidToken("The sign-in of this token was revoked.");
        var account = accounts.Find(result.Principal?.GetClaim(Claims.Subject));
        if (account is null)
            return InvalidToken("The account no longer exists.");

        var claims = new Dictionary<string, object>(StringComparer.Ordinal) { [Claims.Subject] = account.Subject };
        var scopes = result.Principal!.GetScopes();
        if (scopes.Contains(Scopes.Email))
        {
            claims[Claims.Email] = account.Email;
            claims[Claims.EmailVerified] = true;
        }
        if (scopes.Contains(Scopes.Profile))
        {
            claims[Claims.Name] = account.Name;
            claims[Claims.GivenName] = account.GivenName;
            claims[Claims.FamilyName] = account.FamilyName;
            if (account.Picture is not null) claims[Claims.Picture] = account.Picture;
        }
        return Results.Json(claims);
    }

    private static IResult InvalidToken(string description) =>
        Results.Challenge(new AuthenticationProperties(new Dictionary<string, string?>
        {
            [OpenIddictServerAspNetCoreConstants.Properties.Error] = Errors.InvalidToken,
            [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
        }), [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);

    private static ClaimsPrincipal Principal(TestAccount account, IEnumerable<string> scopes, string grant, long? authTime)
    {
        var identity = new ClaimsIdentity(TokenValidationParameters.DefaultAuthenticationType, Claims.Name, Claims.Role);
        identity.SetClaim(Claims.Subject, account.Subject)
                .SetClaim(Claims.Email, account.Email)
                .SetClaim(Claims.EmailVerified, true)
                .SetClaim(Claims.Name, account.Name)
                .SetClaim(Claims.GivenName, account.GivenName)
                .SetClaim(Claims.FamilyName, account.FamilyName)
                .SetClaim(GrantClaim, grant);
        if (account.Picture is not null) identity.SetClaim(Claims.Picture, account.Picture);
        if (authTime is not null) identity.SetClaim(Claims.AuthenticationTime, authTime);
        identity.SetScopes(scopes.Where(s => s is Scopes.OpenId or Scopes.Email or Scopes.Profile or Scopes.OfflineAccess));
        identity.SetDestinations(claim => claim.Type switch
        {
            // The grant lets userinfo and introspection refuse the access tokens of a revoked sign-in.
            GrantClaim => [Destinations.AccessToken],
            _ => [Destinations.AccessToken, Destinations.IdentityToken],
        });
        return new ClaimsPrincipal(identity);
    }

    private static IResult Refuse(string error, string description) =>
        Results.Forbid(new AuthenticationProperties(new Dictionary<string, string?>
        {
            [OpenIddictServerAspNetCoreConstants.Properties.Error] = error,
            [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
        }), [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);

    // ---------- the checks a database would have made ----------

    /// <summary>Loopback redirect addresses of native apps (any port), as RFC 8252 describes.</summary>
    internal static bool IsLoopbackRedirect(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp
        && string.IsNullOrEmpty(uri.UserInfo) && string.IsNullOrEmpty(uri.Fragment)
        && IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);

    private sealed class ValidateAuthorizationRequest(IOptionsMonitor<IdentityOptions> options)
        : IOpenIddictServerHandler<OpenIddictServerEvents.ValidateAuthorizationRequestContext>
    {
        public ValueTask HandleAsync(OpenIddictServerEvents.ValidateAuthorizationRequestContext context)
        {
            if (!options.CurrentValue.ClientIds.Contains(context.ClientId ?? "", StringComparer.Ordinal))
                context.Reject(Errors.InvalidClient, "This client is not known here.");
            else if (!IsLoopbackRedirect(context.RedirectUri))
                context.Reject(Errors.InvalidRequest, "The redirect address must be a loopback address (http://127.0.0.1:port/).");
            return default;
        }
    }

    /// <summary>Token and revocation requests: the client must be one of the game's.</summary>
    private sealed class ValidateClient<TContext>(IOptionsMonitor<IdentityOptions> options) : IOpenIddictServerHandler<TContext>
        where TContext : OpenIddictServerEvents.BaseValidatingClientContext
    {
        public ValueTask HandleAsync(TContext context)
        {
            if (!options.CurrentValue.ClientIds.Contains(context.ClientId ?? "", StringComparer.Ordinal))
                context.Reject(Errors.InvalidClient, "This client is not known here.");
            // A secret or assertion could not be checked here: a public client sends neither.
            else if (!string.IsNullOrEmpty(context.ClientSecret) || !string.IsNullOrEmpty(context.Transaction.Request?.ClientAssertion))
                context.Reject(Errors.InvalidClient, "The game is a public client; it authenticates with its client id alone.");
            return default;
        }
    }

    /// <summary>The token endpoint's way for a public client: its client id and no secret (RFC 8252 8.5).</summary>
    private const string NoClientAuthentication = "none";

    /// <summary>
    /// Errors of an authorization request go back to the client's redirect address (RFC 6749 4.1.2.1) once the client
    /// is known and the address is a loopback one; only a bad client or redirect address is answered on the provider's
    /// own page.
    /// </summary>
    private sealed class RedirectErrorsOfKnownClients(IOptionsMonitor<IdentityOptions> options)
        : IOpenIddictServerHandler<OpenIddictServerEvents.ApplyAuthorizationResponseContext>
    {
        public ValueTask HandleAsync(OpenIddictServerEvents.ApplyAuthorizationResponseContext context)
        {
            if (!string.IsNullOrEmpty(context.RedirectUri) || context.Request is not { } request
                || string.IsNullOrEmpty(context.Response.Error)
                || !options.CurrentValue.ClientIds.Contains(request.ClientId ?? "", StringComparer.Ordinal)
                || !IsLoopbackRedirect(request.RedirectUri))
                return default;
            context.RedirectUri = request.RedirectUri;
            context.ResponseMode = request.ResponseMode is ResponseModes.Query or ResponseModes.Fragment or ResponseModes.FormPost
                ? request.ResponseMode
                : ResponseModes.Query;
            return default;
        }
    }

    /// <summary>A code verifier is 43 to 128 unreserved characters (RFC 7636 4.1); anything else is refused before
    /// it is compared with the challenge.</summary>
    private sealed class ValidateCodeVerifier : IOpenIddictServerHandler<OpenIddictServerEvents.ValidateTokenRequestContext>
    {
        public ValueTask HandleAsync(OpenIddictServerEvents.ValidateTokenRequestContext context)
        {
            if (context.Request.IsAuthorizationCodeGrantType() && context.Request.CodeVerifier is { } verifier
                && !IsCodeVerifier(verifier))
                context.Reject(Errors.InvalidRequest, "The code_verifier must be 43 to 128 characters of A-Z, a-z, 0-9, '-', '.', '_' and '~'.");
            return default;
        }
    }

    /// <summary>The code_verifier of RFC 7636 4.1: 43 to 128 characters of the unreserved set.</summary>
    internal static bool IsCodeVerifier(string text) =>
        text.Length is >= 43 and <= 128 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~');

    /// <summary>Introspection tells a token of a revoked sign-in as inactive.</summary>
    private sealed class IntrospectRevokedGrant(RevokedGrants revoked)
        : IOpenIddictServerHandler<OpenIddictServerEvents.HandleIntrospectionRequestContext>
    {
        public ValueTask HandleAsync(OpenIddictServerEvents.HandleIntrospectionRequestContext context)
        {
            if (revoked.IsRevoked(context.GenericTokenPrincipal?.GetClaim(GrantClaim)))
                context.Reject(Errors.InvalidToken, "The sign-in of this token was revoked.");
            return default;
        }
    }

    /// <summary>Discovery names "none" as the only client authentication of the token, revocation and introspection
    /// endpoints: the game is a public client, and this provider keeps no client secrets it could check.</summary>
    private sealed class DescribePublicClients : IOpenIddictServerHandler<OpenIddictServerEvents.HandleConfigurationRequestContext>
    {
        public ValueTask HandleAsync(OpenIddictServerEvents.HandleConfigurationRequestContext context)
        {
            foreach (var methods in new[] { context.TokenEndpointAuthenticationMethods,
                         context.RevocationEndpointAuthenticationMethods, context.IntrospectionEndpointAuthenticationMethods })
            {
                methods.Clear();
                methods.Add(NoClientAuthentication);
            }
            return default;
        }
    }

    private sealed class RevokeGrant(RevokedGrants revoked)
        : IOpenIddictServerHandler<OpenIddictServerEvents.HandleRevocationRequestContext>
    {
        public ValueTask HandleAsync(OpenIddictServerEvents.HandleRevocationRequestContext context)
        {
            if (context.GenericTokenPrincipal?.GetClaim(GrantClaim) is { Length: > 0 } grant)
                revoked.Revoke(grant);
            return default;
        }
    }

    /// <summary>Signing and sealing keys from the identity folder, and the lifetimes from the settings.</summary>
    private sealed class ConfigureKeys(IdentityFolder folder, IOptions<IdentityOptions> identity)
        : IConfigureOptions<OpenIddictServerOptions>
    {
        public void Configure(OpenIddictServerOptions options)
        {
            var rsa = folder.LoadOrCreateSigningKey();
            var key = new RsaSecurityKey(rsa);
            key.KeyId = Base64UrlEncoder.Encode(key.ComputeJwkThumbprint());
            options.SigningCredentials.Add(new SigningCredentials(key, SecurityAlgorithms.RsaSha256));
            options.EncryptionCredentials.Add(new EncryptingCredentials(new SymmetricSecurityKey(folder.LoadOrCreateEncryptionKey()),
                SecurityAlgorithms.Aes256KW, SecurityAlgorithms.Aes256CbcHmacSha512));

            var o = identity.Value;
            if (!string.IsNullOrWhiteSpace(o.Issuer)) options.Issuer = new Uri(o.Issuer);
            options.IdentityTokenLifetime = o.IdentityTokenLifetime;
            options.AccessTokenLifetime = o.AccessTokenLifetime;
            options.RefreshTokenLifetime = o.RefreshTokenLifetime;
            options.AuthorizationCodeLifetime = o.AuthorizationCodeLifetime;
        }
    }
}
