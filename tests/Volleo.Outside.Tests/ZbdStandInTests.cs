/*
 * Checks an OAuth authorization-code flow with PKCE against a host that the test starts for
 * itself, from the sign-in page to the token and user endpoints. The browser test earns its code
 * by submitting the page, while the token tests take one straight from the host's services through
 * IssueCode and then post it. The request helpers end in ReadAsync, which turns a reply into a
 * status and a JSON element for the test to judge. The order is fixed: a code has to be issued
 * before an exchange, and only a successful exchange yields the access token that the user
 * endpoint accepts.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Volleo.Outside.Zbd;
using Volleo.TestSupport;

namespace Volleo.Outside.Tests;

/// <summary>The ZBD stand-in: its sign-in page in a browser, and its token and user endpoints on the wire.</summary>
public class ZbdStandInTests
{
    /// <summary>
    /// The default redirect in AuthorizePath and in the token forms; an exchange succeeds only when
    /// it repeats the address its code was issued for.
    /// </summary>
    private const string Redirect = "volleo://zbd/callback";
    /// <summary>
    /// Registered for the same client as Redirect, so a code issued for it is a proper one, and a
    /// refused exchange shows the mismatch between the two addresses rather than an unknown
    /// address.
    /// </summary>
    private const string OtherRedirect = "volleo://zbd/other";
    private const string Secret = "test-secret-of-the-game";
    // The verifier and challenge of RFC 7636, appendix B.
    private const string Verifier = "dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk";
    /// <summary>
    /// S256 is the SHA-256 of the verifier in unpadded base64url, so 32 bytes give 43 characters.
    /// Change it and Verifier only as a pair.
    /// </summary>
    private const string Challenge = "E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM";

    /// <summary>
    /// Builds a new dictionary on each read, so a test can't alter another's settings. Colons
    /// separate configuration levels, and the indexes 0 and 1 form a list. The second client has a
    /// secret of its own so that it can authenticate correctly and still present a code that isn't
    /// its own.
    /// </summary>
    private static Dictionary<string, string?> Settings => new()
    {
        ["Zbd:Clients:volleo:ClientSecret"] = Secret,
        ["Zbd:Clients:volleo:RedirectUris:0"] = Redirect,
        ["Zbd:Clients:volleo:RedirectUris:1"] = OtherRedirect,
        ["Zbd:Clients:other:ClientSecret"] = "other-secret",
        ["Zbd:Clients:other:RedirectUris:0"] = "other://cb",
        ["Zbd:CodeLifetime"] = "00:02:00",
    };

    private static string AuthorizePath(string clientId = "volleo", string redirect = Redirect, string challenge = Challenge,
        string method = "S256", string state = "st-1") =>
        $"v0/oauth2/authorize?redirect_uri={Uri.EscapeDataString(redirect)}&scope=user&client_id={clientId}" +
        $"&response_type=code&code_challenge={challenge}&code_challenge_method={method}&state={state}";

    /// <summary>
    /// Anchors ChallengeOf to a published pair, since a round trip through the same function would
    /// not notice a wrong encoding.
    /// </summary>
    [Fact]
    public void The_challenge_of_the_RFC_7636_verifier_is_the_RFC_value() => Assert.Equal(Challenge, ZbdTokens.ChallengeOf(Verifier));

    /// <summary>
    /// The three visits' outcomes build on each other in one host and one browser: the refusal
    /// needs the account made by the first sign-in, and the denial is made on the page that refusal
    /// leaves open.
    /// </summary>
    [Fact]
    public async Task A_person_creates_an_account_and_allows_then_is_refused_another_gamertag_and_denies()
    {
        await using var host = await TestOutside.StartAsync(Settings);
        // Collects the volleo: links the browser hands back, in order of arrival; the callback may
        // run on another thread, hence the lock around the add.
        var back = new List<string>();
        await using var browser = await SystemBrowser.LaunchAsync(["volleo"], l => { lock (back) back.Add(l); });

        var page = await browser.VisitAsync(new Uri(host.BaseAddress, AuthorizePath()).ToString());
        Assert.Equal("Sign in with ZBD", await page.TitleAsync());
        // A plain page: it works without any script.
        Assert.Equal(0, await page.Locator("script").CountAsync());
        await page.GetByLabel("E-mail").FillAsync("ada@example.com");
        await page.GetByLabel("Gamertag").FillAsync("ada");
        await page.GetByRole(AriaRole.Button, new() { Name = "Allow" }).ClickAsync();
        // Waits for the page shown after the decision before looking at the list; reading it right
        // after the click could find it still empty.
        await page.Locator("#back-to-game").WaitForAsync();

        var allowed = Assert.Single(back);
        Assert.StartsWith(Redirect + "?code=", allowed);
        Assert.EndsWith("&state=st-1", allowed);
        var code = allowed[(Redirect.Length + "?code=".Length)..allowed.IndexOf("&state=", StringComparison.Ordinal)];
        // Succeeds because the page was opened with the default Challenge, which belongs to the
        // Verifier that ExchangeAsync sends.
        var token = await ExchangeAsync(host, code);
        Assert.Equal(HttpStatusCode.OK, token.Status);
        Assert.Equal("Bearer", token.Json.GetProperty("token_type").GetString());
        Assert.True(token.Json.GetProperty("expires_in").GetInt64() > 0);
        var user = await UserAsync(host, token.Json.GetProperty("access_token").GetString());
        Assert.Equal(HttpStatusCode.OK, user.Status);
        var data = user.Json.GetProperty("data");
        Assert.Equal(("ada@example.com", "ada"), (data.GetProperty("email").GetString(), data.GetProperty("gamertag").GetString()));
        Assert.False(string.IsNullOrEmpty(data.GetProperty("id").GetString()));

        // The same e-mail with another gamertag is refused on the page; nothing goes back to the game.
        page = await browser.VisitAsync(new Uri(host.BaseAddress, AuthorizePath(state: "st-2")).ToString());
        await page.GetByLabel("E-mail").FillAsync("ada@example.com");
        await page.GetByLabel("Gamertag").FillAsync("notada");
        await page.GetByRole(AriaRole.Button, new() { Name = "Allow" }).ClickAsync();
        Assert.Contains("another gamertag", await page.Locator("#error").InnerTextAsync());
        // The one link is still that of the first sign-in.
        Assert.Single(back);

        // Deny sends the person back with access_denied and the state, and no code.
        await page.GetByRole(AriaRole.Button, new() { Name = "Deny" }).ClickAsync();
        await page.Locator("#back-to-game").WaitForAsync();
        // Index 1 is the second link received. Comparing the whole string, not just its start, is
        // what proves that no code came along.
        Assert.Equal(Redirect + "?error=access_denied&state=st-2", back[1]);
    }

    /// <summary>
    /// The first row pairs an unknown client with a registered address, the other two a known
    /// client with addresses it never registered. In each case there is no verified place to send
    /// the browser, so the error has to stay on the provider's own page.
    /// </summary>
    [Theory]
    [InlineData("stranger", Redirect)]
    [InlineData("volleo", "volleo://elsewhere/callback")]
    [InlineData("volleo", "https://attacker.example/cb")]
    public async Task An_unknown_client_or_unregistered_redirect_gets_an_error_page_and_no_redirect(string clientId, string redirect)
    {
        await using var host = await TestOutside.StartAsync(Settings);
        // With automatic redirects on, the client could follow a redirect and hide it from the
        // assertions on the status and Location.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = host.BaseAddress };
        var reply = await http.GetAsync(AuthorizePath(clientId, redirect));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Null(reply.Headers.Location);
    }

    /// <summary>
    /// Client and redirect are valid here, so unlike an unknown client the error may travel back by
    /// redirect. Each row spoils one thing: the first keeps a good challenge under the wrong
    /// method, the second keeps S256 with a challenge of 9 characters instead of 43.
    /// </summary>
    [Theory]
    [InlineData("plain", Challenge, "invalid_request")]
    [InlineData("S256", "too-short", "invalid_request")]
    public async Task A_bad_challenge_goes_back_with_the_error_and_the_state(string method, string challenge, string error)
    {
        await using var host = await TestOutside.StartAsync(Settings);
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = host.BaseAddress };
        var reply = await http.GetAsync(AuthorizePath(method: method, challenge: challenge));
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        // OriginalString is the address as it was sent, without the normalising that Uri applies.
        // Only its start and end are checked, so parameters between the error and the state are
        // free to change.
        var location = reply.Headers.Location!.OriginalString;
        Assert.StartsWith($"{Redirect}?error={error}&", location);
        Assert.EndsWith("&state=st-1", location);
    }

    [Fact]
    public async Task An_allow_posted_without_the_pages_form_token_issues_no_code()
    {
        await using var host = await TestOutside.StartAsync(Settings);
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = host.BaseAddress };
        // Carries valid values for the request and the person's decision, leaving out only the
        // form token, so the 400 can be put down to that.
        var reply = await http.PostAsync("v0/oauth2/authorize", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["redirect_uri"] = Redirect, ["scope"] = "user", ["client_id"] = "volleo", ["response_type"] = "code",
            ["code_challenge"] = Challenge, ["code_challenge_method"] = "S256", ["state"] = "st-1",
            ["email"] = "eve@example.com", ["gamertag"] = "eve", ["decision"] = "allow",
        }));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Null(reply.Headers.Location);
        // The refusal has to come before any account is made: eve must not exist afterwards, even
        // though her e-mail and gamertag were posted.
        Assert.Empty(host.Host.Services.GetRequiredService<ZbdAccounts>().All);
    }

    /// <summary>
    /// Each value other than None spoils one aspect of an otherwise valid exchange; None is the
    /// baseline showing that the unspoiled form works.
    /// </summary>
    public enum Fault { None, WrongVerifier, Reused, OtherRedirect, Expired, OtherClient, WrongSecret, NotForm, WrongGrant }

    [Theory]
    [InlineData(Fault.None, HttpStatusCode.OK, null)]
    [InlineData(Fault.WrongVerifier, HttpStatusCode.BadRequest, "invalid_grant")]
    [InlineData(Fault.Reused, HttpStatusCode.BadRequest, "invalid_grant")]
    [InlineData(Fault.OtherRedirect, HttpStatusCode.BadRequest, "invalid_grant")]
    [InlineData(Fault.Expired, HttpStatusCode.BadRequest, "invalid_grant")]
    [InlineData(Fault.OtherClient, HttpStatusCode.BadRequest, "invalid_grant")]
    [InlineData(Fault.WrongSecret, HttpStatusCode.Unauthorized, "invalid_client")]
    [InlineData(Fault.NotForm, HttpStatusCode.BadRequest, "invalid_request")]
    [InlineData(Fault.WrongGrant, HttpStatusCode.BadRequest, "unsupported_grant_type")]
    public async Task A_code_is_exchanged_once_in_time_by_its_client_for_its_redirect_with_its_verifier(Fault fault, HttpStatusCode status, string? error)
    {
        await using var host = await TestOutside.StartAsync(Settings);
        // This fault is set when the code is issued, not in the form: the code is bound to
        // OtherRedirect while the form goes on naming Redirect.
        var code = IssueCode(host, fault == Fault.OtherRedirect ? OtherRedirect : Redirect);
        var form = new Dictionary<string, string>
        {
            ["client_id"] = "volleo", ["client_secret"] = Secret, ["code"] = code, ["code_verifier"] = Verifier,
            ["grant_type"] = "authorization_code", ["redirect_uri"] = Redirect,
        };
        // None, OtherRedirect and NotForm have no case, because their form stays as built above.
        switch (fault)
        {
            // Swaps only the first character, so the verifier keeps its length of 43 and fails on
            // its hash, not on its format.
            case Fault.WrongVerifier: form["code_verifier"] = "x" + Verifier[1..]; break;
            // The first exchange must succeed, or the second would be refused for some other
            // reason than reuse.
            case Fault.Reused: Assert.Equal(HttpStatusCode.OK, (await PostAsync(host, form)).Status); break;
            // Moves the host's clock by exactly the configured CodeLifetime, which pins the
            // boundary: at an age of two minutes the code is already dead.
            case Fault.Expired: host.Time.Advance(TimeSpan.FromMinutes(2)); break;
            // The other client gives its own correct secret, so it passes authentication and fails
            // on the code's owner. That is why the row expects invalid_grant and not
            // invalid_client.
            case Fault.OtherClient: (form["client_id"], form["client_secret"]) = ("other", "other-secret"); break;
            case Fault.WrongSecret: form["client_secret"] = "guess"; break;
            case Fault.WrongGrant: form["grant_type"] = "password"; break;
        }
        // NotForm sends the same values as JSON, so only the content type and encoding differ from
        // a good request.
        var reply = fault == Fault.NotForm
            ? await ReadAsync(await host.Http.PostAsync("v0/oauth2/token", new StringContent(JsonSerializer.Serialize(form), null, "application/json")))
            : await PostAsync(host, form);
        Assert.Equal(status, reply.Status);
        if (error is null) Assert.False(string.IsNullOrEmpty(reply.Json.GetProperty("access_token").GetString()));
        else
        {
            Assert.Equal(error, reply.Json.GetProperty("error").GetString());
            Assert.False(reply.Json.TryGetProperty("access_token", out _));
        }
    }

    [Fact]
    public async Task A_second_use_of_a_code_also_revokes_the_token_it_gave()
    {
        await using var host = await TestOutside.StartAsync(Settings);
        var code = IssueCode(host, Redirect);
        var first = await ExchangeAsync(host, code);
        var token = first.Json.GetProperty("access_token").GetString();
        // Shows the token working before the reuse; without this, the 401 at the end would not
        // prove a revocation.
        Assert.Equal(HttpStatusCode.OK, (await UserAsync(host, token)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await ExchangeAsync(host, code)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await UserAsync(host, token)).Status);
    }

    /// <summary>
    /// A null token sends no Authorization header at all, while the other row sends a well-formed
    /// header with a token the host never issued.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not-a-token")]
    public async Task The_user_is_told_only_for_a_live_bearer_token(string? token)
    {
        await using var host = await TestOutside.StartAsync(Settings);
        var reply = await UserAsync(host, token);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.False(reply.Json.TryGetProperty("data", out _));
    }

    [Fact]
    public async Task Without_configured_clients_the_games_client_exists_with_a_secret_made_at_start()
    {
        await using var host = await TestOutside.StartAsync();
        var client = host.Host.Services.GetRequiredService<ZbdClients>().Find(ZbdOptions.DefaultClientId)!;
        Assert.Equal([ZbdOptions.DefaultRedirectUri], client.RedirectUris);
        Assert.Equal(43, client.ClientSecret.Length);
        // Looks the client up by its literal name as well as by the constant, and shows that the
        // secret stays the same within one run.
        Assert.Equal(client.ClientSecret, host.Host.Services.GetRequiredService<ZbdClients>().Find("volleo")!.ClientSecret);
        // A second host with the same empty settings must get a different secret, which rules out
        // a fixed default.
        await using var second = await TestOutside.StartAsync();
        Assert.NotEqual(client.ClientSecret, second.Host.Services.GetRequiredService<ZbdClients>().Find("volleo")!.ClientSecret);
    }

    /// <summary>
    /// Covers a wrong secret in the Basic header, a wrong one in the form, and a null one, which is
    /// sent as the empty password in "volleo:".
    /// </summary>
    [Theory]
    [InlineData(true, "guess")]
    [InlineData(false, "guess")]
    [InlineData(true, null)]
    public async Task A_refused_client_gets_401_invalid_client_with_a_basic_challenge(bool basic, string? secret)
    {
        await using var host = await TestOutside.StartAsync(Settings);
        // Code, verifier and redirect are all valid, so the client's credentials are the only
        // ground for refusal.
        var form = new Dictionary<string, string>
        {
            ["code"] = IssueCode(host, Redirect), ["code_verifier"] = Verifier, ["grant_type"] = "authorization_code",
            ["redirect_uri"] = Redirect,
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, "v0/oauth2/token");
        // The credentials go either in the header or in the form, not in both; the reply must name
        // the Basic scheme either way.
        if (basic)
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic",
                Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("volleo:" + (secret ?? ""))));
        else
            (form["client_id"], form["client_secret"]) = ("volleo", secret ?? "");
        request.Content = new FormUrlEncodedContent(form);
        using var response = await host.Http.SendAsync(request);

        // RFC 6749 5.2: invalid_client with 401 carries WWW-Authenticate naming the scheme.
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal("Basic", Assert.Single(response.Headers.WwwAuthenticate).Scheme);
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("invalid_client", json.GetProperty("error").GetString());
    }

    /// <summary>
    /// Stands in for the sign-in page: it signs bo in and issues a code bound to the volleo client,
    /// the given redirect, Challenge and that account. An exchange must therefore send Verifier and
    /// the same redirect.
    /// </summary>
    private static string IssueCode(TestOutside host, string redirect)
    {
        var accounts = host.Host.Services.GetRequiredService<ZbdAccounts>();
        var account = accounts.SignInOrCreate("bo@example.com", "bo").Account!;
        var client = host.Host.Services.GetRequiredService<ZbdClients>().Find("volleo")!;
        return host.Host.Services.GetRequiredService<ZbdTokens>().IssueCode(client, redirect, Challenge, account);
    }

    /// <summary>
    /// Sends the test's fixed Secret, so it suits hosts started with Settings. It asserts nothing;
    /// callers also use it for exchanges that must fail.
    /// </summary>
    private static Task<(HttpStatusCode Status, JsonElement Json)> ExchangeAsync(TestOutside host, string code) =>
        PostAsync(host, new Dictionary<string, string>
        {
            ["client_id"] = "volleo", ["client_secret"] = Secret, ["code"] = code, ["code_verifier"] = Verifier,
            ["grant_type"] = "authorization_code", ["redirect_uri"] = Redirect,
        });

    private static async Task<(HttpStatusCode Status, JsonElement Json)> PostAsync(TestOutside host, Dictionary<string, string> form) =>
        await ReadAsync(await host.Http.PostAsync("v0/oauth2/token", new FormUrlEncodedContent(form)));

    private static async Task<(HttpStatusCode Status, JsonElement Json)> UserAsync(TestOutside host, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v0/oauth2/user");
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await ReadAsync(await host.Http.SendAsync(request));
    }

    /// <summary>
    /// Takes ownership of the reply and disposes it. The element is cloned so that it can outlive
    /// the document it was parsed from.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Json)> ReadAsync(HttpResponseMessage reply)
    {
        using (reply)
        {
            var text = await reply.Content.ReadAsStringAsync();
            // Every reply of these endpoints is a JSON body (RFC 6749 5.2 for the token errors); one that is not is
            // reported with what came instead, so a failure says which layer answered.
            try { return (reply.StatusCode, JsonDocument.Parse(text).RootElement.Clone()); }
            catch (JsonException e)
            {
                Assert.Fail($"{reply.RequestMessage?.Method} {reply.RequestMessage?.RequestUri} answered {(int)reply.StatusCode} " +
                    $"with a body that is not JSON ({e.Message}): '{text}'\n{reply.Headers}{reply.Content.Headers}");
                // Assert.Fail has already thrown by here; the statement is needed because C# wants
                // each path of the method to return or throw.
                throw;
            }
        }
    }
}
