/*
 * Signs the player in with an identity provider over OpenID Connect, in the system browser or
 * silently from a stored refresh token. SignInAsync starts a LoopbackBrowser, through which
 * OidcClient opens the provider's page and gets the redirect back; SignInSilentlyAsync trades the
 * stored token for new ones without a page. Both find the provider through ProviderAsync, rely on
 * JwksTokenValidator to check the identity token, and build the game's user in UserOf. The refresh
 * token in protected storage links the calls: a sign-in stores it, while sign-out and disconnect
 * delete it.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Claims;
using System.Text;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Browser;
using Duende.IdentityModel.OidcClient.Results;
using Microsoft.Extensions.Configuration;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Volleo.Engine;
using Volleo.Game.Backend;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Platform;

/// <summary>
/// Sign-in with the identity provider as desktop apps do it (RFC 8252): the system browser opens the provider's page
/// with PKCE, and the provider sends the browser back to a listener of this game on 127.0.0.1 and a free port. The
/// refresh token is kept in protected storage for silent sign-ins; sign-out forgets it, disconnect also revokes it
/// at the provider. No token is logged.
/// </summary>
public sealed class OidcSignIn : IGoogleSignIn
{
    /// <summary>The outside service that is the identity provider.</summary>
    public const string ServiceName = "Identity";

    /// <summary>The setting of the game's client id at the provider.</summary>
    public const string ClientIdSetting = "SignIn:ClientId";

    /// <summary>
    /// The game's client id at the identity provider: <c>SignIn__ClientId</c> in the environment, else
    /// <c>SignIn:ClientId</c> in outside.json of the profile, else the stand-in's default.
    /// </summary>
    public static string ClientId(ProfilePaths paths, Func<string, string?>? environment = null)
    {
        // The colon becomes two underscores, so SignIn:ClientId is looked up as SignIn__ClientId.
        // An empty variable counts as unset and lets the settings file decide.
        if ((environment ?? Environment.GetEnvironmentVariable)(ClientIdSetting.Replace(":", "__", StringComparison.Ordinal))
            is { Length: > 0 } fromEnvironment)
            return fromEnvironment.Trim();
        try
        {
            if (File.Exists(paths.OutsideSettingsFile)
                && new ConfigurationBuilder().AddJsonFile(paths.OutsideSettingsFile, optional: true)
                    .Build()[ClientIdSetting] is { Length: > 0 } fromFile)
                return fromFile.Trim();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            // A damaged settings file is reported by the outside services' start; the default serves here.
        }
        return Volleo.Game.Scene.SignInParts.DefaultClientId;
    }

    /// <summary>Protected-storage key of the refresh token.</summary>
    public const string RefreshTokenKey = "identity_refresh_token";

    /// <summary>
    /// openid is what makes the provider issue an identity token, and offline_access asks for the
    /// refresh token that silent sign-ins depend on.
    /// </summary>
    private const string Scopes = "openid profile email offline_access";

    private readonly OutsideServices _outside;
    private readonly IProtectedStore _store;
    /// <summary>
    /// Called anew at each interactive sign-in, so an opener that was replaced after construction
    /// is the one used.
    /// </summary>
    private readonly Func<IUrlOpener> _browser;
    /// <summary>
    /// Shared by the discovery, token and revocation requests. Its 15 seconds limit a single
    /// request, not the time the person spends on the provider's page, which SignInTimeout governs.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(15) };
    /// <summary>
    /// Guards _pending, which sign-ins change and CancelSignIn walks, possibly on different
    /// threads.
    /// </summary>
    private readonly Lock _lock = new();
    /// <summary>The interactive sign-ins waiting for the person (a second tap starts a second one).</summary>
    private readonly HashSet<CancellationTokenSource> _pending = [];

    public OidcSignIn(OutsideServices outside, IProtectedStore store, Func<IUrlOpener> browser)
    {
        _outside = outside;
        _store = store;
        _browser = browser;
    }

    /// <summary>How long the person has to finish on the provider's page.</summary>
    public TimeSpan SignInTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Read while a sign-in runs: the client id and the nonce before the page opens, the Request
    /// flags once the user is known. Set it before starting one.
    /// </summary>
    public GoogleSignInConfiguration Configuration { get; set; } = new();

    /// <summary>
    /// Tells only that a token is stored. The provider may have ended that sign-in meanwhile, which
    /// SignInSilentlyAsync finds out.
    /// </summary>
    public bool CanResume => _store.HasKey(RefreshTokenKey);

    public async Task<GoogleSignInOutcome> SignInAsync()
    {
        var clientId = Configuration.WebClientId;
        var (authority, problem) = await ProviderAsync(clientId).ConfigureAwait(false);
        if (problem is not null) return problem;

        // The listener has to run before the options are built, because its port is part of the
        // redirect address sent to the provider. The using closes the port on every way out of the
        // method.
        using var browser = LoopbackBrowser.Start(_browser());
        // OidcClient sends no nonce of its own (PKCE binds the code to this client). The game's nonce, when it asks
        // for one, goes in the authorization request, and the identity token must carry it back.
        var nonce = Configuration.Nonce;
        var client = new OidcClient(Options(authority, clientId, browser.RedirectUri, browser, nonce));
        using var cancel = new CancellationTokenSource();
        // From here until the finally block, CancelSignIn can reach this sign-in.
        lock (_lock) _pending.Add(cancel);
        LoginResult result;
        try
        {
            // The library takes whole seconds, so the default of five minutes becomes 300 and a
            // fraction of a second is dropped. The value comes back to LoopbackBrowser as the
            // timeout in its options.
            var request = new LoginRequest { BrowserTimeout = (int)SignInTimeout.TotalSeconds };
            if (nonce.Length > 0) request.FrontChannelExtraParameters = new Parameters { { "nonce", nonce } };
            result = await client.LoginAsync(request, cancel.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            return Failed(GoogleSignInStatusCode.NetworkError, "The sign-in service cannot be reached: " + e.Message);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new GoogleSignInOutcome.Cancelled();
        }
        finally
        {
            // The source leaves the set before the using disposes it at the end of the method.
            // Otherwise CancelSignIn could call Cancel on a disposed source, which throws.
            lock (_lock) _pending.Remove(cancel);
        }
        if (result.IsError)
        {
            // UserCancel and Timeout are the texts LoopbackBrowser puts in its result, so a change
            // there must be made here too; access_denied comes from the provider when the person
            // declines. The exact texts are tried first, then the looser search for discovery or
            // connection trouble, and what remains counts as a refused account.
            return result.Error switch
            {
                "access_denied" => new GoogleSignInOutcome.Cancelled(),
                "UserCancel" => new GoogleSignInOutcome.Cancelled(),
                "Timeout" => Failed(GoogleSignInStatusCode.Timeout, "The sign-in was not finished in time."),
                _ when result.Error.Contains("discovery", StringComparison.OrdinalIgnoreCase)
                    || result.Error.Contains("connect", StringComparison.OrdinalIgnoreCase) =>
                    Failed(GoogleSignInStatusCode.NetworkError, result.Error),
                _ => Failed(GoogleSignInStatusCode.InvalidAccount, Describe(result.Error, result.ErrorDescription)),
            };
        }
        // An answer without a refresh token leaves the one already stored in place.
        if (!string.IsNullOrEmpty(result.RefreshToken)) _store.SetString(RefreshTokenKey, result.RefreshToken);
        return new GoogleSignInOutcome.Succeeded(UserOf(result.User, result.IdentityToken, Configuration));
    }

    public async Task<GoogleSignInOutcome> SignInSilentlyAsync()
    {
        var refresh = _store.GetString(RefreshTokenKey);
        // An empty string means that nothing is stored. The method then ends here, without a
        // network request.
        if (refresh.Length == 0)
            return Failed(GoogleSignInStatusCode.SignInRequired, "There is no earlier sign-in on this device.");
        var clientId = Configuration.WebClientId;
        var (authority, problem) = await ProviderAsync(clientId).ConfigureAwait(false);
        if (problem is not null) return problem;

        // A refresh opens no page, so there is no browser and no nonce to expect. The redirect
        // address is merely the root of the provider's address, and no listener is started for it.
        var options = Options(authority, clientId, new Uri(authority, "/").ToString(), browser: null);
        var client = new OidcClient(options);
        RefreshTokenResult result;
        try
        {
            result = await client.RefreshTokenAsync(refresh).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            return Failed(GoogleSignInStatusCode.NetworkError, "The sign-in service cannot be reached: " + e.Message);
        }
        if (result.IsError)
        {
            // Only invalid_grant deletes the stored token. After other errors it stays, so a later
            // silent sign-in can try it again.
            if (result.Error is "invalid_grant")
            {
                // The provider no longer knows the sign-in (revoked or expired): a new one is needed.
                _store.DeleteKey(RefreshTokenKey);
                return Failed(GoogleSignInStatusCode.SignInRequired, "The earlier sign-in has ended; please sign in again.");
            }
            return Failed(GoogleSignInStatusCode.NetworkError, Describe(result.Error, result.ErrorDescription));
        }
        // Stored before the identity token is checked: a provider may replace the refresh token on
        // use, and returning early below would then lose the only one that still works.
        if (!string.IsNullOrEmpty(result.RefreshToken)) _store.SetString(RefreshTokenKey, result.RefreshToken);
        // The refresh result carries tokens but no user, so the claims are taken from this
        // validation. It needs the same options object, in which the refresh call has filled in
        // the provider's issuer and keys.
        var validated = await new JwksTokenValidator().ValidateAsync(result.IdentityToken, options, CancellationToken.None)
            .ConfigureAwait(false);
        if (validated.IsError)
            return Failed(GoogleSignInStatusCode.InvalidAccount, Describe(validated.Error, validated.ErrorDescription));
        return new GoogleSignInOutcome.Succeeded(UserOf(validated.User, result.IdentityToken, Configuration));
    }

    public void CancelSignIn()
    {
        // Cancels the interactive sign-ins that are waiting, which then end as Cancelled. Silent
        // ones are not in the set and run on.
        lock (_lock)
            foreach (var pending in _pending) pending.Cancel();
    }

    public Task SignOutAsync()
    {
        // Sign-out is local: the provider is not told, so there is nothing to wait for.
        // DisconnectAsync is the call that also revokes.
        _store.DeleteKey(RefreshTokenKey);
        return Task.CompletedTask;
    }

    public async Task DisconnectAsync()
    {
        var refresh = _store.GetString(RefreshTokenKey);
        // Deleted before any network call, so this device forgets the sign-in even when the
        // provider cannot be reached. The copy in refresh serves the revocation below. Unlike the
        // sign-in methods, this one reports failure by throwing.
        _store.DeleteKey(RefreshTokenKey);
        if (refresh.Length == 0 || string.IsNullOrWhiteSpace(Configuration.WebClientId)) return;
        var authority = await _outside.AddressOf(ServiceName).ConfigureAwait(false);
        var discovery = await _http.GetDiscoveryDocumentAsync(new DiscoveryDocumentRequest
        {
            Address = authority.ToString(),
            Policy = DiscoveryPolicy(authority),
        }).ConfigureAwait(false);
        if (discovery.IsError) throw new InvalidOperationException("The sign-in service cannot be reached: " + discovery.Error);
        var revoked = await _http.RevokeTokenAsync(new TokenRevocationRequest
        {
            Address = discovery.RevocationEndpoint,
            ClientId = Configuration.WebClientId,
            Token = refresh,
            TokenTypeHint = "refresh_token",
        }).ConfigureAwait(false);
        if (revoked.IsError) throw new InvalidOperationException("The sign-in service did not revoke the sign-in: " + revoked.Error);
    }

    /// <summary>The provider's address, or why a sign-in cannot start.</summary>
    private async Task<(Uri Authority, GoogleSignInOutcome.Failed? Problem)> ProviderAsync(string clientId)
    {
        // Callers must look at Problem first: when it is set, Authority is null despite its type.
        if (string.IsNullOrWhiteSpace(clientId))
            return (null!, Failed(GoogleSignInStatusCode.DeveloperError, "No client id is configured for the sign-in."));
        try
        {
            return (await _outside.AddressOf(ServiceName).ConfigureAwait(false), null);
        }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException)
        {
            return (null!, Failed(GoogleSignInStatusCode.NetworkError, "The sign-in service cannot be reached: " + e.Message));
        }
    }

    /// <summary>
    /// Serves both kinds of sign-in; a silent one passes no browser and no nonce. LoadProfile adds
    /// the claims of the provider's user-info endpoint to an interactive sign-in, while a silent
    /// one has only those in the identity token. For that reason a refresh answer without an
    /// identity token is treated as an error. The discovery rules follow from the authority, and
    /// requests go through the shared _http.
    /// </summary>
    private OidcClientOptions Options(Uri authority, string clientId, string redirectUri, IBrowser? browser,
        string expectedNonce = "") => new()
    {
        Authority = authority.ToString(),
        ClientId = clientId,
        RedirectUri = redirectUri,
        Scope = Scopes,
        Browser = browser,
        LoadProfile = true,
        DisablePushedAuthorization = true,
        IdentityTokenValidator = new JwksTokenValidator(expectedNonce),
        Policy = new Policy { Discovery = DiscoveryPolicy(authority), RequireIdentityTokenOnRefreshTokenResponse = true },
        HttpClientFactory = _ => _http,
    };

    /// <summary>Plain http is accepted from a provider on this machine only (the local stand-in).</summary>
    private static DiscoveryPolicy DiscoveryPolicy(Uri authority) => new()
    {
        RequireHttps = !IsLoopback(authority),
        AllowHttpOnLoopback = true,
        ValidateEndpoints = true,
    };

    /// <summary>
    /// Judges the address as written, without a name lookup. The brackets around an IPv6 host are
    /// trimmed before parsing, so [::1] is read as ::1.
    /// </summary>
    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>The user as the configuration asked for it: without the identity token or the e-mail address when
    /// those were not requested (the provider's token itself is always checked).</summary>
    private static GoogleSignInUserResult UserOf(ClaimsPrincipal user, string idToken, GoogleSignInConfiguration asked)
    {
        // A claim the provider did not send becomes an empty string, so the text fields of the
        // result are not null.
        string Claim(string type) => user.FindFirst(type)?.Value ?? "";
        var picture = Uri.TryCreate(Claim("picture"), UriKind.Absolute, out var p) ? p : null;
        var name = Claim("name");
        // Without a full name the parts are joined. Trim removes the space left over when one is
        // missing, so a given name "Ann" alone yields "Ann", and no names at all yield an empty
        // string.
        if (name.Length == 0) name = (Claim("given_name") + " " + Claim("family_name")).Trim();
        return new GoogleSignInUserResult(AuthCode: "", Email: asked.RequestEmail ? Claim("email") : "",
            IdToken: asked.RequestIdToken ? idToken : "", DisplayName: name,
            GivenName: Claim("given_name"), FamilyName: Claim("family_name"), ImageUrl: picture, UserId: Claim("sub"));
    }

    private static string Describe(string error, string? description) =>
        string.IsNullOrEmpty(description) ? error : error + ": " + description;

    private static GoogleSignInOutcome.Failed Failed(GoogleSignInStatusCode status, string message) =>
        new([new GoogleSignInError(status, message)], message);

    /// <summary>Checks an identity token's RS256 signature with the provider's published keys, its issuer, its
    /// audience, its lifetime and, when a nonce was sent, that the token carries exactly that nonce.</summary>
    private sealed class JwksTokenValidator(string expectedNonce = "") : IIdentityTokenValidator
    {
        public async Task<IdentityTokenValidationResult> ValidateAsync(string identityToken, OidcClientOptions options,
            CancellationToken cancellationToken)
        {
            // When the provider's information is missing, the key list stays empty and the
            // signature check below fails, so the token is refused.
            var info = options.ProviderInformation;
            var keys = new List<SecurityKey>();
            foreach (var k in info?.KeySet?.Keys ?? [])
            {
                // Only RSA keys with both modulus and exponent can check an RS256 signature;
                // others are skipped. The rest are copied into the token library's own key type,
                // with Kid kept so that the key named in the token's header can be found.
                if (k.Kty != "RSA" || string.IsNullOrEmpty(k.N) || string.IsNullOrEmpty(k.E)) continue;
                keys.Add(new Microsoft.IdentityModel.Tokens.JsonWebKey { Kty = "RSA", Kid = k.Kid, N = k.N, E = k.E });
            }
            // A failed check comes back as a result that is not valid, with the reason in
            // Exception. Limiting the algorithms to RS256 refuses a token that names another one,
            // such as HS256.
            var result = await new JsonWebTokenHandler().ValidateTokenAsync(identityToken, new TokenValidationParameters
            {
                ValidIssuer = info?.IssuerName,
                ValidAudience = options.ClientId,
                IssuerSigningKeys = keys,
                ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
                ClockSkew = options.ClockSkew,
                RequireSignedTokens = true,
                NameClaimType = "name",
            }).ConfigureAwait(false);
            if (!result.IsValid)
                return new IdentityTokenValidationResult { Error = "invalid_id_token", ErrorDescription = result.Exception?.Message };
            // The token handler does not compare nonces, so it is done here. With a nonce
            // expected, a token whose nonce is absent, not a string or different in case fails;
            // with an empty one the check is skipped.
            if (expectedNonce.Length > 0
                && !(result.Claims.TryGetValue("nonce", out var nonce) && nonce is string carried
                    && string.Equals(carried, expectedNonce, StringComparison.Ordinal)))
                return new IdentityTokenValidationResult
                {
                    Error = "invalid_nonce",
                    ErrorDescription = "The identity token does not carry the nonce of this sign-in",
                };
            // The user is handed out only after all the checks above. The algorithm can be a
            // constant because the validation admits no other.
            return new IdentityTokenValidationResult
            {
                User = new ClaimsPrincipal(result.ClaimsIdentity),
                SignatureAlgorithm = SecurityAlgorithms.RsaSha256,
            };
        }
    }
}

/// <summary>
/// The browser part of a desktop sign-in: opens the provider's page with the platform's URL opener and waits for the
/// provider to send the browser back to a listener on 127.0.0.1 and a free port, whose page then tells the person to
/// go back to the game.
/// </summary>
internal sealed class LoopbackBrowser : IBrowser, IDisposable
{
    public const string DonePage = "You are signed in. You can go back to the game.";
    public const string FailedPage = "The sign-in did not finish. You can go back to the game.";

    private readonly TcpListener _listener;
    private readonly IUrlOpener _opener;
    /// <summary>
    /// Cancelled by Dispose to end a wait that is still running.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();

    private LoopbackBrowser(TcpListener listener, IUrlOpener opener)
    {
        _listener = listener;
        _opener = opener;
        // Needs a listener that has been started: until then its endpoint does not show the port
        // the system picked.
        RedirectUri = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
    }

    public string RedirectUri { get; }

    public static LoopbackBrowser Start(IUrlOpener opener)
    {
        // Port 0 lets the system choose a free port, and the loopback address keeps the listener
        // unreachable from other machines.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new LoopbackBrowser(listener, opener);
    }

    public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancellationToken = default)
    {
        // Three things can end the wait: the caller's token, Dispose through _stop, and the
        // timeout. The time starts before the browser is opened.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _stop.Token);
        linked.CancelAfter(options.Timeout);
        try
        {
            _opener.Open(options.StartUrl);
        }
        catch (Exception e)
        {
            return new BrowserResult { ResultType = BrowserResultType.UnknownError, Error = "The browser could not be opened: " + e.Message };
        }
        try
        {
            while (true)
            {
                // Connections are served one after another until the redirect comes. A browser's
                // request for /favicon.ico, or a connection that sends no GET, gets a 404 and the
                // wait goes on.
                using var connection = await _listener.AcceptTcpClientAsync(linked.Token).ConfigureAwait(false);
                var target = await ReadRequestTargetAsync(connection, linked.Token).ConfigureAwait(false);
                // Only the redirect itself (the path of the redirect address, with a query) ends the wait.
                if (target is null || !target.StartsWith("/?", StringComparison.Ordinal))
                {
                    await RespondAsync(connection, 404, "Not found", linked.Token).ConfigureAwait(false);
                    continue;
                }
                // This chooses only the page the person sees. A redirect such as
                // /?error=access_denied is still returned as Success, which here means that the
                // redirect arrived; OidcClient reads the error from Response.
                var ok = !target.Contains("error=", StringComparison.Ordinal);
                await RespondAsync(connection, 200, ok ? DonePage : FailedPage, linked.Token).ConfigureAwait(false);
                // The slash is trimmed because target brings its own: an address ending in :5000/
                // and the target /?code=a give :5000/?code=a.
                return new BrowserResult { ResultType = BrowserResultType.Success, Response = RedirectUri.TrimEnd('/') + target };
            }
        }
        catch (OperationCanceledException)
        {
            // The linked token does not tell what cancelled it, so the two sources are asked. If
            // neither was cancelled, the time ran out.
            return cancellationToken.IsCancellationRequested || _stop.IsCancellationRequested
                ? new BrowserResult { ResultType = BrowserResultType.UserCancel, Error = "UserCancel" }
                : new BrowserResult { ResultType = BrowserResultType.Timeout, Error = "Timeout" };
        }
    }

    private static async Task<string?> ReadRequestTargetAsync(TcpClient connection, CancellationToken ct)
    {
        var stream = connection.GetStream();
        var buffer = new byte[8192];
        var read = 0;
        // A request may arrive in several pieces. Reading stops at the blank line that ends the
        // headers, when the other side closes, or when the 8192 bytes are full. Decoding from the
        // start each time also finds a blank line split between two reads.
        while (read < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read), ct).ConfigureAwait(false);
            if (n == 0) break;
            read += n;
            if (Encoding.ASCII.GetString(buffer, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, read);
        // The first line "GET /?code=a HTTP/1.1" splits into three parts, of which the second is
        // the target. Another method or an incomplete line gives null, which the caller answers
        // with 404.
        var line = head.Split("\r\n", 2)[0].Split(' ');
        return line.Length >= 2 && line[0] == "GET" ? line[1] : null;
    }

    private static async Task RespondAsync(TcpClient connection, int status, string text, CancellationToken ct)
    {
        var body = Encoding.UTF8.GetBytes("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Volleo</title>" +
            "<style>body{font-family:sans-serif;max-width:40em;margin:3em auto;padding:0 1em;color:#1e222e;background:#f5f6fa}" +
            "h1{font-size:1.4em}</style></head>" +
            $"<body><h1>Volleo</h1><p id=\"sign-in-result\">{WebUtility.HtmlEncode(text)}</p></body></html>");
        // Content-Length counts bytes, not characters, so the body is encoded before the header is
        // written. no-store asks the browser not to keep the page.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\n" +
            $"Content-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n");
        var stream = connection.GetStream();
        await stream.WriteAsync(head, ct).ConfigureAwait(false);
        await stream.WriteAsync(body, ct).ConfigureAwait(false);
        await stream.FlushAsync(ct).ConfigureAwait(false);
    }

    public void Dispose()
    {
        // Cancelling first lets a waiting accept end as a cancellation, which InvokeAsync turns
        // into UserCancel. Stopping the listener first could make the accept fail with a socket
        // error, which is not caught there.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
