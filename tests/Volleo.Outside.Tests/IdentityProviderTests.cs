/*
 * Tests an OpenID Connect provider from the client's side, with a real browser for the sign-in
 * page and plain HTTP for the rest. Most tests follow one path: AuthorizeUrl builds the request,
 * SignInAsync lets a person act on the page and catches the redirect, Query takes the code from
 * it, and TokenAsync exchanges the code with its PKCE verifier. ValidateAsync then checks an
 * identity token against the published keys. The browser is shared by the class, while the host
 * and its data folder belong to one test, so accounts do not leak from one test into the next.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Microsoft.Playwright;
using Volleo.TestSupport;

namespace Volleo.Outside.Tests;

/// <summary>
/// The identity-provider stand-in as a client sees it: discovery, the sign-in page in a browser without scripts, the
/// code exchange with PKCE, RS256 identity tokens checked against the JWKS, userinfo, refresh and revocation.
/// </summary>
public sealed class IdentityProviderTests(IdentityProviderTests.BrowserFixture chromium)
    : IAsyncLifetime, IClassFixture<IdentityProviderTests.BrowserFixture>
{
    /// <summary>One chromium for the tests of this class; each test has contexts of its own.</summary>
    public sealed class BrowserFixture : IAsyncLifetime
    {
        public IPlaywright Playwright { get; private set; } = null!;
        public IBrowser Browser { get; private set; } = null!;

        public async Task InitializeAsync() => (Playwright, Browser) = await Chromium.LaunchAsync();

        public async Task DisposeAsync()
        {
            // The browser is closed first, while the driver that controls it still runs.
            await Browser.DisposeAsync();
            Playwright.Dispose();
        }
    }

    private const string ClientId = "volleo-game";
    /// <summary>
    /// Nothing needs to listen here, because the browser's requests to this address are caught by a
    /// route. The closing slash matters: the route's pattern and the checks on the redirect append
    /// to it.
    /// </summary>
    private const string Redirect = "http://127.0.0.1:45123/";

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a new folder, while a host restarted
    /// within a test finds the same one again.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "volleo-identity-tests", Guid.NewGuid().ToString("N"));
    private TestOutside _host = null!;
    private IBrowser Browser => chromium.Browser;

    private Dictionary<string, string?> Settings => new() { ["Identity:DataFolder"] = _folder };

    public async Task InitializeAsync()
    {
        // The host starts at the real time because the token library checks lifetimes against the
        // machine's clock.
        _host = await TestOutside.StartAsync(Settings, now: DateTimeOffset.UtcNow);
    }

    public async Task DisposeAsync()
    {
        // The host is stopped before its folder is deleted, so it no longer uses the files. A
        // folder that is missing or still in use is left alone, since cleaning up should not fail
        // a test.
        await _host.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The verifier stays with the client until the code exchange; the challenge is its SHA-256
    /// hash and goes into the authorize address.
    /// </summary>
    private sealed record Pkce(string Verifier, string Challenge);

    private static Pkce NewPkce()
    {
        // 32 random bytes become 43 base64url characters, the shortest verifier that RFC 7636
        // allows. The hash is taken over those characters, not over the bytes.
        var verifier = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));
        return new Pkce(verifier, Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))));
    }

    /// <summary>
    /// Builds a complete and valid request; a test then spoils or adds single parameters through
    /// the change callback, which runs last and may also remove some. Values are escaped, so the
    /// spaces in the scope become %20.
    /// </summary>
    private string AuthorizeUrl(Pkce pkce, string nonce = "nonce-1", string clientId = ClientId, string redirect = Redirect,
        Action<Dictionary<string, string>>? change = null)
    {
        var query = new Dictionary<string, string>
        {
            ["client_id"] = clientId,
            ["redirect_uri"] = redirect,
            ["response_type"] = "code",
            ["scope"] = "openid profile email offline_access",
            ["state"] = "state-1",
            ["nonce"] = nonce,
            ["code_challenge"] = pkce.Challenge,
            ["code_challenge_method"] = "S256",
        };
        change?.Invoke(query);
        return new Uri(_host.BaseAddress, "connect/authorize").AbsoluteUri + "?" +
               string.Join("&", query.Select(kv => kv.Key + "=" + Uri.EscapeDataString(kv.Value)));
    }

    /// <summary>Opens the sign-in page with scripts off, lets <paramref name="person"/> act, and answers the address the
    /// provider sent the browser back to.</summary>
    private async Task<Uri> SignInAsync(string url, Func<IPage, Task> person)
    {
        await using var context = await Browser.NewContextAsync(new BrowserNewContextOptions { JavaScriptEnabled = false });
        // Completed from the route's callback; the option keeps the waiting test from continuing
        // inside that callback.
        var back = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the page opens, so the redirect cannot slip past. TrySetResult keeps
        // the first address and ignores later requests that match.
        await context.RouteAsync(Redirect + "**", async route =>
        {
            back.TrySetResult(new Uri(route.Request.Url));
            await route.FulfillAsync(new RouteFulfillOptions { Status = 200, Body = "back in the game" });
        });
        var page = await context.NewPageAsync();
        await page.GotoAsync(url);
        await person(page);
        // If the provider never redirects, for example because the page shows an error, this ends
        // with a TimeoutException after 20 seconds.
        return await back.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// Fills in the new-account part of the sign-in page. The title is checked first, so an error
    /// page fails here and not later at a missing field. A null picture leaves that optional field
    /// untouched.
    /// </summary>
    private static async Task CreateAccount(IPage page, string email, string? picture)
    {
        Assert.Equal("Sign in", await page.TitleAsync());
        await page.GetByLabel("E-mail").FillAsync(email);
        await page.GetByLabel("First name").FillAsync("Ada");
        await page.GetByLabel("Last name").FillAsync("Lovelace");
        if (picture is not null) await page.GetByLabel("Picture address (optional)").FillAsync(picture);
        await page.GetByRole(AriaRole.Button, new() { Name = "Create and sign in" }).ClickAsync();
    }

    /// <summary>
    /// Gives the first value of that name, unescaped, or an empty text when the parameter is
    /// absent. Tests rely on that to show that no code was sent. From
    /// "?code=a%2Fb&amp;state=state-1" the code is "a/b".
    /// </summary>
    private static string Query(Uri uri, string name) =>
        uri.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2))
            .Where(p => p[0] == name).Select(p => Uri.UnescapeDataString(p[1])).FirstOrDefault() ?? "";

    /// <summary>
    /// Returns the reply's JSON whatever the status, because many tests want the error of a refused
    /// request. Clone makes the element independent of its document.
    /// </summary>
    private async Task<JsonElement> TokenAsync(params (string, string)[] form)
    {
        using var response = await _host.Http.PostAsync("connect/token",
            new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Finds the issuer and the keys through discovery, as a client would, and accepts RS256 alone.
    /// A token that fails gives a result with IsValid false and the reason in Exception, so the
    /// caller must check it.
    /// </summary>
    private async Task<TokenValidationResult> ValidateAsync(string idToken)
    {
        var discovery = JsonDocument.Parse(await _host.Http.GetStringAsync(".well-known/openid-configuration")).RootElement;
        var jwks = new JsonWebKeySet(await _host.Http.GetStringAsync(discovery.GetProperty("jwks_uri").GetString()));
        return await new JsonWebTokenHandler().ValidateTokenAsync(idToken, new TokenValidationParameters
        {
            ValidIssuer = discovery.GetProperty("issuer").GetString(),
            ValidAudience = ClientId,
            IssuerSigningKeys = jwks.GetSigningKeys(),
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
        });
    }

    /// <summary>
    /// Runs the whole path for a new account and returns the token reply. The redirect address is
    /// sent again with the code because the provider compares it with the one in the first request.
    /// </summary>
    private async Task<(JsonElement Tokens, Pkce Pkce)> SignInWithNewAccountAsync(string email, string? picture)
    {
        var pkce = NewPkce();
        var back = await SignInAsync(AuthorizeUrl(pkce), page => CreateAccount(page, email, picture));
        Assert.Equal("state-1", Query(back, "state"));
        var tokens = await TokenAsync(("grant_type", "authorization_code"), ("code", Query(back, "code")),
            ("redirect_uri", Redirect), ("client_id", ClientId), ("code_verifier", pkce.Verifier));
        return (tokens, pkce);
    }

    [Fact]
    public async Task Discovery_names_every_endpoint_and_pkce()
    {
        var d = JsonDocument.Parse(await _host.Http.GetStringAsync(".well-known/openid-configuration")).RootElement;
        Assert.Equal(_host.BaseAddress.AbsoluteUri, d.GetProperty("issuer").GetString());
        // Compares whole addresses, so the document must name the address at which this host
        // really runs, including its port.
        foreach (var (key, path) in new[]
                 {
                     ("authorization_endpoint", "connect/authorize"), ("token_endpoint", "connect/token"),
                     ("userinfo_endpoint", "connect/userinfo"), ("revocation_endpoint", "connect/revoke"), ("jwks_uri", ".well-known/jwks"),
                 })
            Assert.Equal(new Uri(_host.BaseAddress, path).AbsoluteUri, d.GetProperty(key).GetString());
        Assert.Contains("S256", d.GetProperty("code_challenge_methods_supported").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("RS256", d.GetProperty("id_token_signing_alg_values_supported").EnumerateArray().Select(e => e.GetString()));
    }

    /// <summary>
    /// Runs once with a picture and once without, because a picture left out must lead to a missing
    /// claim and not to an empty one.
    /// </summary>
    [Theory]
    [InlineData("https://pictures.example.test/ada.png")]
    [InlineData(null)]
    public async Task A_new_test_account_signs_in_and_gets_an_rs256_identity_token_with_its_claims(string? picture)
    {
        var (tokens, _) = await SignInWithNewAccountAsync($"ada{(picture is null ? 1 : 2)}@example.test", picture);

        var result = await ValidateAsync(tokens.GetProperty("id_token").GetString()!);
        Assert.True(result.IsValid, result.Exception?.Message);
        var jwt = (JsonWebToken)result.SecurityToken;
        Assert.Equal("RS256", jwt.Alg);
        Assert.Equal([ClientId], jwt.Audiences);
        // The subject is a 1 followed by 20 digits, kept as text because 21 digits do not fit into
        // a 64-bit integer.
        Assert.Matches("^1[0-9]{20}$", jwt.Subject);
        Assert.Equal("nonce-1", jwt.GetPayloadValue<string>("nonce"));
        Assert.Equal(("Ada Lovelace", "Ada", "Lovelace"),
            (jwt.GetPayloadValue<string>("name"), jwt.GetPayloadValue<string>("given_name"), jwt.GetPayloadValue<string>("family_name")));
        Assert.True(jwt.GetPayloadValue<bool>("email_verified"));
        // A missing claim is turned into null here, so one comparison serves both cases.
        Assert.Equal(picture, jwt.TryGetPayloadValue<string>("picture", out var p) ? p : null);
        Assert.True(jwt.ValidTo > jwt.IssuedAt);
        Assert.False(jwt.TryGetPayloadValue<string>("volleo_grant", out _));

        // The access token must open userinfo and lead to the same person as the identity token.
        using var userinfo = new HttpRequestMessage(HttpMethod.Get, "connect/userinfo");
        userinfo.Headers.Authorization = new("Bearer", tokens.GetProperty("access_token").GetString());
        var info = JsonDocument.Parse(await (await _host.Http.SendAsync(userinfo)).Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(jwt.Subject, info.GetProperty("sub").GetString());
        Assert.Equal(jwt.GetPayloadValue<string>("email"), info.GetProperty("email").GetString());
    }

    /// <summary>
    /// Both headers forbid other pages to show this one in a frame, and no-store keeps the page out
    /// of caches.
    /// </summary>
    [Fact]
    public async Task The_sign_in_page_refuses_frames_and_caches()
    {
        using var response = await _host.Http.GetAsync(AuthorizeUrl(NewPkce()));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("DENY", string.Join(",", response.Headers.GetValues("X-Frame-Options")));
        Assert.Contains("frame-ancestors 'none'", string.Join(",", response.Headers.GetValues("Content-Security-Policy")));
        Assert.True(response.Headers.CacheControl?.NoStore);
    }

    /// <summary>
    /// Code, redirect and client are right and the verifier is well formed but belongs to another
    /// pair, so the refusal rests on the PKCE comparison.
    /// </summary>
    [Fact]
    public async Task A_code_is_exchanged_only_with_its_pkce_verifier()
    {
        var pkce = NewPkce();
        var back = await SignInAsync(AuthorizeUrl(pkce), page => CreateAccount(page, "pkce@example.test", null));

        var refused = await TokenAsync(("grant_type", "authorization_code"), ("code", Query(back, "code")),
            ("redirect_uri", Redirect), ("client_id", ClientId), ("code_verifier", NewPkce().Verifier));

        Assert.Equal("invalid_grant", refused.GetProperty("error").GetString());
    }

    /// <summary>
    /// Cancelling still answers the client at its redirect, with an error and without a code.
    /// </summary>
    [Fact]
    public async Task Cancel_sends_the_browser_back_with_access_denied()
    {
        var back = await SignInAsync(AuthorizeUrl(NewPkce()),
            page => page.GetByRole(AriaRole.Button, new() { Name = "Cancel" }).ClickAsync());

        Assert.Equal("access_denied", Query(back, "error"));
        Assert.Equal("", Query(back, "code"));
    }

    /// <summary>
    /// The second sign-in runs in a new browser context without cookies, so the account comes from
    /// the provider's stored list and not from a session. The subject must stay the same, while the
    /// nonce follows the new request.
    /// </summary>
    [Fact]
    public async Task An_existing_account_is_picked_from_the_list_and_keeps_its_subject()
    {
        var (first, _) = await SignInWithNewAccountAsync("again@example.test", null);
        var subject = new JsonWebToken(first.GetProperty("id_token").GetString()).Subject;

        var pkce = NewPkce();
        var back = await SignInAsync(AuthorizeUrl(pkce, nonce: "nonce-2"), page =>
            page.GetByRole(AriaRole.Button, new() { Name = "Ada Lovelace <again@example.test>" }).ClickAsync());
        var second = await TokenAsync(("grant_type", "authorization_code"), ("code", Query(back, "code")),
            ("redirect_uri", Redirect), ("client_id", ClientId), ("code_verifier", pkce.Verifier));

        var jwt = new JsonWebToken(second.GetProperty("id_token").GetString());
        Assert.Equal(subject, jwt.Subject);
        Assert.Equal("nonce-2", jwt.GetPayloadValue<string>("nonce"));
    }

    /// <summary>
    /// An account is made first in each case: it is the one that "taken" collides with, and it
    /// gives the list a known length of one, so a refused account that was kept would show.
    /// </summary>
    [Theory]
    [InlineData("", "Ada", "e-mail address")]
    [InlineData("taken@example.test", "Ada", "already a test account")]
    [InlineData("bad-name@example.test", "", "first name")]
    public async Task A_test_account_with_bad_fields_is_refused_on_the_page_and_not_kept(string email, string given, string problem)
    {
        await SignInWithNewAccountAsync("taken@example.test", null);
        // No route is needed for the redirect here, because a refused form keeps the browser on
        // the provider's page.
        await using var context = await Browser.NewContextAsync(new BrowserNewContextOptions { JavaScriptEnabled = false });
        var page = await context.NewPageAsync();
        await page.GotoAsync(AuthorizeUrl(NewPkce()));
        await page.GetByLabel("E-mail").FillAsync(email);
        await page.GetByLabel("First name").FillAsync(given);
        await page.GetByRole(AriaRole.Button, new() { Name = "Create and sign in" }).ClickAsync();

        Assert.Contains(problem, await page.Locator(".error").InnerTextAsync());
        // Only the account made beforehand is listed.
        Assert.Equal(1, await page.GetByRole(AriaRole.Button, new() { NameRegex = new System.Text.RegularExpressions.Regex("<.*>") }).CountAsync());
        // The typed values stay in the form.
        Assert.Equal(email, await page.GetByLabel("E-mail").InputValueAsync());
    }

    /// <summary>
    /// The three cases are an unknown client, a public https address and an address in a private
    /// network. The last shows that a local network does not count as loopback.
    /// </summary>
    [Theory]
    [InlineData("someone-else", Redirect, "invalid_client")]
    [InlineData(ClientId, "https://attacker.example.test/", "invalid_request")]
    [InlineData(ClientId, "http://192.168.1.9:8080/", "invalid_request")]
    public async Task Unknown_clients_and_non_loopback_redirects_are_refused(string clientId, string redirect, string error)
    {
        using var response = await _host.Http.GetAsync(AuthorizeUrl(NewPkce(), clientId: clientId, redirect: redirect));
        var body = await response.Content.ReadAsStringAsync();

        // Refused on the provider's own page: the browser is never sent to the given address.
        Assert.True(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.Unauthorized, response.StatusCode.ToString());
        Assert.Contains(error, body);
    }

    [Fact]
    public async Task A_refresh_token_signs_in_again_until_it_is_revoked()
    {
        var (tokens, _) = await SignInWithNewAccountAsync("refresh@example.test", null);
        var refresh = tokens.GetProperty("refresh_token").GetString()!;

        // The client has no secret, so the refresh token and the client id are enough for a new
        // identity token.
        var refreshed = await TokenAsync(("grant_type", "refresh_token"), ("refresh_token", refresh), ("client_id", ClientId));
        Assert.True((await ValidateAsync(refreshed.GetProperty("id_token").GetString()!)).IsValid);

        using var revoke = await _host.Http.PostAsync("connect/revoke", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = refresh, ["token_type_hint"] = "refresh_token", ["client_id"] = ClientId,
        }));
        Assert.Equal(HttpStatusCode.OK, revoke.StatusCode);

        // The same token text as before, sent again after the revocation.
        var refused = await TokenAsync(("grant_type", "refresh_token"), ("refresh_token", refresh), ("client_id", ClientId));
        Assert.Equal("invalid_grant", refused.GetProperty("error").GetString());
    }

    /// <summary>
    /// Starts the host twice on one folder and checks that what the first run made is found by the
    /// second.
    /// </summary>
    [Fact]
    public async Task Keys_accounts_and_revocations_are_made_once_and_kept_in_the_folder()
    {
        var (tokens, _) = await SignInWithNewAccountAsync("kept@example.test", null);
        var kid = new JsonWebToken(tokens.GetProperty("id_token").GetString()).Kid;
        var refresh = tokens.GetProperty("refresh_token").GetString()!;
        // The files must be readable and writable by their owner alone. Windows has no such modes
        // and the call would throw there.
        if (!OperatingSystem.IsWindows())
            foreach (var file in new[] { "signing-key.pem", "encryption-key", "accounts.json" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, file)));

        // A second run of the host at the same address (the game keeps the port of its stand-ins).
        var port = _host.BaseAddress.Port;
        // The first host must let go of the port before the second can take it. The field is
        // replaced, so the helpers and DisposeAsync go on with the new host.
        await _host.DisposeAsync();
        _host = await TestOutside.StartAsync(Settings, now: DateTimeOffset.UtcNow, port: port);

        // The same key signs, the refresh token of the earlier run still opens, the account is still listed.
        var refreshed = await TokenAsync(("grant_type", "refresh_token"), ("refresh_token", refresh), ("client_id", ClientId));
        var jwt = new JsonWebToken(refreshed.GetProperty("id_token").GetString());
        // An equal key id shows that the key was loaded from the folder; a newly made one would
        // have another id.
        Assert.Equal(kid, jwt.Kid);
        Assert.Contains("kept@example.test", await _host.Http.GetStringAsync("identity"));
    }

    /// <summary>
    /// Derives the matching challenge for a given verifier, so that a refusal can only be about the
    /// verifier's form.
    /// </summary>
    private static Pkce PkceOf(string verifier) =>
        new(verifier, Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))));

    /// <summary>
    /// Leaves redirects unfollowed so that a test can read the 302 and its Location, and switches
    /// off the cookie container so that a Cookie header set by hand is sent as it stands.
    /// </summary>
    private HttpClient NoRedirects() => new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = _host.BaseAddress };

    /// <summary>
    /// The first text is matched by the switch in the test below. A new row needs a case there, or
    /// the request stays valid.
    /// </summary>
    public static TheoryData<string, string> FaultsOfAKnownClient => new()
    {
        { "no code_challenge", "invalid_request" },
        { "response_type=token", "unsupported_response_type" },
        { "an unknown scope", "invalid_scope" },
        { "code_challenge_method=plain", "invalid_request" },
        { "prompt=none without a session", "login_required" },
    };

    [Theory]
    [MemberData(nameof(FaultsOfAKnownClient))]
    public async Task A_known_client_with_a_loopback_redirect_gets_its_errors_at_the_redirect_with_the_state(string fault, string error)
    {
        // Starts from a valid request and breaks one thing, so the expected error can be traced to
        // that one fault.
        var url = AuthorizeUrl(NewPkce(), change: q =>
        {
            switch (fault)
            {
                case "no code_challenge": q.Remove("code_challenge"); break;
                case "response_type=token": q["response_type"] = "token"; break;
                case "an unknown scope": q["scope"] = "openid wallet:admin"; break;
                case "code_challenge_method=plain": q["code_challenge_method"] = "plain"; break;
                case "prompt=none without a session": q["prompt"] = "none"; break;
            }
        });
        using var http = NoRedirects();
        using var response = await http.GetAsync(url);

        // RFC 6749 4.1.2.1, RFC 7636 4.4.1, OIDC Core 3.1.2.6: back to the client, never a page of the provider.
        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        var location = response.Headers.Location!;
        Assert.StartsWith(Redirect + "?", location.AbsoluteUri);
        // The state comes back with the error so that the client can match it to its request, and
        // the empty text shows that no code was sent.
        Assert.Equal((error, "state-1", ""), (Query(location, "error"), Query(location, "state"), Query(location, "code")));
    }

    /// <summary>
    /// Compares the whole list of challenge methods, so adding "plain" would fail here. The method
    /// "none" is the one for clients without a secret.
    /// </summary>
    [Fact]
    public async Task Discovery_offers_s256_only_and_public_clients()
    {
        var d = JsonDocument.Parse(await _host.Http.GetStringAsync(".well-known/openid-configuration")).RootElement;
        Assert.Equal(["S256"], d.GetProperty("code_challenge_methods_supported").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("none", d.GetProperty("token_endpoint_auth_methods_supported").EnumerateArray().Select(e => e.GetString()));
    }

    /// <summary>
    /// The code and the verifier are genuine, so the unknown client id is the one thing wrong. The
    /// second case also sends credentials in a Basic header.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_unknown_client_at_the_token_endpoint_gets_invalid_client_401_with_a_challenge(bool basic)
    {
        var pkce = NewPkce();
        var back = await SignInAsync(AuthorizeUrl(pkce), page => CreateAccount(page, "client@example.test", null));
        using var request = new HttpRequestMessage(HttpMethod.Post, "connect/token")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "authorization_code", ["code"] = Query(back, "code"), ["redirect_uri"] = Redirect,
                ["code_verifier"] = pkce.Verifier, ["client_id"] = "someone-else",
            }),
        };
        // Basic credentials are the id and the secret joined by a colon and encoded as Base64.
        if (basic) request.Headers.Authorization = new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("someone-else:guess")));
        using var response = await _host.Http.SendAsync(request);

        // RFC 6749 5.2.
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.NotEmpty(response.Headers.WwwAuthenticate);
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("invalid_client", body.GetProperty("error").GetString());
    }

    /// <summary>
    /// The second and third verifiers are long enough, with 45 and 49 characters, so their
    /// characters are what must be refused.
    /// </summary>
    [Theory]
    [InlineData("short-verifier-of-20c")]                                         // shorter than 43
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789ABCDEF+/=")]                 // '+', '/', '=' are not unreserved
    [InlineData("this verifier has spaces in it and is long enough")]
    public async Task A_code_verifier_outside_rfc_7636_is_refused_even_when_its_challenge_matches(string verifier)
    {
        var pkce = PkceOf(verifier);
        var back = await SignInAsync(AuthorizeUrl(pkce), page => CreateAccount(page, "verifier@example.test", null));

        var refused = await TokenAsync(("grant_type", "authorization_code"), ("code", Query(back, "code")),
            ("redirect_uri", Redirect), ("client_id", ClientId), ("code_verifier", pkce.Verifier));

        // A malformed verifier is a fault of the request, unlike a well-formed but wrong one,
        // which gives invalid_grant.
        Assert.Equal("invalid_request", refused.GetProperty("error").GetString());
        Assert.False(refused.TryGetProperty("access_token", out _));
    }

    /// <summary>
    /// A second use means that the code may have reached someone else, so the provider must also
    /// withdraw what the first use gave out, both the access token and the refresh token.
    /// </summary>
    [Fact]
    public async Task A_code_used_twice_is_refused_and_the_tokens_of_its_first_use_stop_working()
    {
        var pkce = NewPkce();
        var back = await SignInAsync(AuthorizeUrl(pkce), page => CreateAccount(page, "twice@example.test", null));
        (string, string)[] exchange = [("grant_type", "authorization_code"), ("code", Query(back, "code")),
            ("redirect_uri", Redirect), ("client_id", ClientId), ("code_verifier", pkce.Verifier)];
        var first = await TokenAsync(exchange);
        var access = first.GetProperty("access_token").GetString()!;
        // Shows that the token works before the second exchange; otherwise the 401 below would
        // prove nothing.
        Assert.Equal(HttpStatusCode.OK, await UserInfoStatusAsync(access));

        var second = await TokenAsync(exchange);

        Assert.Equal("invalid_grant", second.GetProperty("error").GetString());
        Assert.False(second.TryGetProperty("access_token", out _));
        Assert.Equal(HttpStatusCode.Unauthorized, await UserInfoStatusAsync(access));
        var refresh = await TokenAsync(("grant_type", "refresh_token"), ("refresh_token", first.GetProperty("refresh_token").GetString()!),
            ("client_id", ClientId));
        Assert.Equal("invalid_grant", refresh.GetProperty("error").GetString());
    }

    /// <summary>
    /// Gives the status of a userinfo call with this token. When the answer is 401 it also checks
    /// that the required WWW-Authenticate header is there.
    /// </summary>
    private async Task<HttpStatusCode> UserInfoStatusAsync(string accessToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "connect/userinfo");
        request.Headers.Authorization = new("Bearer", accessToken);
        using var response = await _host.Http.SendAsync(request);
        if (response.StatusCode == HttpStatusCode.Unauthorized) Assert.NotEmpty(response.Headers.WwwAuthenticate);
        return response.StatusCode;
    }

    /// <summary>
    /// Signs in once in a browser, then repeats the request with prompt=none and the browser's
    /// cookies: two minutes later a max_age of 300 seconds still passes and one of 60 does not.
    /// </summary>
    [Fact]
    public async Task Prompt_none_signs_the_person_of_the_session_in_silently_with_auth_time_until_max_age_has_passed()
    {
        // SignInAsync would dispose its context and lose the session's cookies, so the context is
        // opened here and kept until the end.
        await using var context = await Browser.NewContextAsync(new BrowserNewContextOptions { JavaScriptEnabled = false });
        // The route's callback may run on another thread, hence the concurrent queue.
        var backs = new System.Collections.Concurrent.ConcurrentQueue<Uri>();
        await context.RouteAsync(Redirect + "**", async route =>
        {
            backs.Enqueue(new Uri(route.Request.Url));
            await route.FulfillAsync(new RouteFulfillOptions { Status = 200, Body = "back in the game" });
        });
        var page = await context.NewPageAsync();
        var pkce = NewPkce();
        await page.GotoAsync(AuthorizeUrl(pkce));
        await CreateAccount(page, "session@example.test", null);
        // The address is queued before this text is served, so once the text is visible the queue
        // holds the redirect.
        await page.GetByText("back in the game").WaitForAsync();
        var first = await TokenAsync(("grant_type", "authorization_code"), ("code", Query(backs.Last(), "code")),
            ("redirect_uri", Redirect), ("client_id", ClientId), ("code_verifier", pkce.Verifier));
        var signedInAt = new JsonWebToken(first.GetProperty("id_token").GetString()).GetPayloadValue<long>("auth_time");
        Assert.Equal(_host.Time.GetUtcNow().ToUnixTimeSeconds(), signedInAt);

        // The browser comes back later with the provider's cookies and prompt=none.
        var cookies = string.Join("; ", (await context.CookiesAsync([_host.BaseAddress.AbsoluteUri + "connect/authorize"]))
            .Select(c => c.Name + "=" + c.Value));
        using var browserLater = NoRedirects();
        // Sends a request with the saved cookies, expects a redirect at once and returns its
        // target, which carries either a code or an error.
        async Task<Uri> SilentlyAsync(string url)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Add("Cookie", cookies);
            using var response = await browserLater.SendAsync(request);
            Assert.Equal(HttpStatusCode.Found, response.StatusCode);
            return response.Headers.Location!;
        }
        // 120 seconds lie between the two max_age values used below. The token made next is dated
        // two minutes ahead of the machine's clock, within the five minutes that the token library
        // tolerates by default, so a much longer step could make the validation fail.
        _host.Time.Advance(TimeSpan.FromMinutes(2));
        var silent = NewPkce();
        var silentBack = await SilentlyAsync(AuthorizeUrl(silent, nonce: "nonce-silent", change: q => { q["prompt"] = "none"; q["max_age"] = "300"; }));
        var quiet = await TokenAsync(("grant_type", "authorization_code"), ("code", Query(silentBack, "code")),
            ("redirect_uri", Redirect), ("client_id", ClientId), ("code_verifier", silent.Verifier));
        var jwt = new JsonWebToken(quiet.GetProperty("id_token").GetString());
        Assert.True((await ValidateAsync(jwt.EncodedToken)).IsValid);
        // OIDC Core 2: auth_time is when the person signed in, not when the silent request came.
        Assert.Equal((signedInAt, "nonce-silent"), (jwt.GetPayloadValue<long>("auth_time"), jwt.GetPayloadValue<string>("nonce")));

        // The sign-in is now 120 seconds old, more than the 60 allowed, and prompt=none forbids
        // showing a page, so login_required is the answer left.
        var tooOld = await SilentlyAsync(AuthorizeUrl(NewPkce(), change: q => { q["prompt"] = "none"; q["max_age"] = "60"; }));
        Assert.Equal(("login_required", ""), (Query(tooOld, "error"), Query(tooOld, "code")));
    }
}
