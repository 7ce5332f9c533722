using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Volleo.Contracts.Wallet;
using Volleo.Outside.Wallet;
using Volleo.TestSupport;

namespace Volleo.Outside.Tests;

/// <summary>The wallet stand-in: its login in a real browser, its session and deposit API.</summary>
public sealed class WalletStandInTests : IAsyncLifetime
{
    private const string Return = "app://Volleo/connect";
    /// <summary>
    /// xUnit makes a new instance of the class per test, so the Guid gives each test its own
    /// wallet. The folder is kept here and not left to TestOutside, because TestOutside deletes its
    /// own folder on disposal and the restart tests need the wallet's data to outlive the host.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "volleo-wallet-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until InitializeAsync has run. A test that restarts the host must put the new one in
    /// this field, since Store, ServiceKey, Deposit and DisposeAsync all reach the host or its data
    /// through the current state.
    /// </summary>
    private TestOutside _host = null!;

    public async Task InitializeAsync() =>
        _host = await TestOutside.StartAsync(new Dictionary<string, string?> { ["Wallet:DataFolder"] = _folder });

    /// <summary>
    /// The host stops first, so that the database and key files are no longer in use when the
    /// folder is deleted. A folder that still can't be removed is left behind and does not fail the
    /// test.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private const string Password = "correct horse";

    /// <summary>
    /// Looked up on every use: after a restart the service provider is a different one, and a store
    /// held from before would belong to the disposed host.
    /// </summary>
    private WalletStore Store => _host.Host.Services.GetRequiredService<WalletStore>();

    /// <summary>This install's service key, as the game server reads it from the wallet's file.</summary>
    private string ServiceKey => File.ReadAllText(Path.Combine(_folder, WalletOptions.DefaultServiceKeyFileName)).Trim();

    /// <summary>
    /// The first sign-in with an unseen address opens the account, which is how the tests make one.
    /// An address already opened with another password would give a null Account here.
    /// </summary>
    private async Task<WalletAccount> AccountAsync(string email) => (await Store.SignInAsync(email, Password)).Account!;

    private string LoginAddress(string apiKey = "yck", string redirect = Return) =>
        new Uri(_host.BaseAddress, "login?apiKey=" + Uri.EscapeDataString(apiKey) + "&redirectUrl=" + Uri.EscapeDataString(redirect)).ToString();

    /// <summary>
    /// Splits the link's query into its parameters and reads the JSON reply out of one of them.
    /// Each pair is cut at its first '=' only, so a later '=' stays in the value, and unescaping
    /// comes after the cuts so that an escaped '&amp;' or '=' can't split a value. A parameter
    /// given twice makes ToDictionary throw and fails the test.
    /// </summary>
    private static (string Method, BaseResponse Reply) ReadReturn(string link)
    {
        // Compared as raw text before Uri parses it, because Uri lowercases the host and would
        // hide a change from Volleo to volleo.
        Assert.StartsWith(Return + "?", link);
        var query = new Uri(link).Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        return (query[ConnectLink.MethodKey], JsonSerializer.Deserialize<BaseResponse>(query[ConnectLink.ResponseKey])!);
    }

    [Fact]
    public async Task A_person_signs_in_by_e_mail_without_scripts_and_the_game_gets_an_e_mail_and_a_working_token()
    {
        var back = new List<string>();
        await using var browser = await SystemBrowser.LaunchAsync(["app"], back.Add);
        var page = await browser.VisitAsync(LoginAddress());
        Assert.Equal("Wallet sign-in", await page.TitleAsync());
        // A wrong address first: the page says so and stays.
        await page.GetByLabel("E-mail").FillAsync("player@localhost");
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        // InnerTextAsync waits for the element to appear, so this line also waits for the answer
        // to the posted form; only then does the empty list below mean anything.
        Assert.Contains("Enter an e-mail address", await page.Locator(".error").InnerTextAsync());
        Assert.Empty(back);

        await page.GetByLabel("E-mail").FillAsync("Player@Example.com");
        await page.GetByLabel("Password").FillAsync(Password);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        Assert.Equal(SystemBrowser.BackToGameText, await page.Locator("#back-to-game").InnerTextAsync());
        // Assert.Single returns the one item it finds, so this also proves that the refused
        // attempt before it sent no link.
        var (method, reply) = ReadReturn(Assert.Single(back));
        Assert.Equal(ConnectLink.Successful, method);
        Assert.True(reply.success);
        Assert.Equal("player@example.com", reply.data!.email);

        // Sent with the host's plain client, which shares no cookies with the browser, so the
        // token from the link has to be enough by itself.
        using var session = new HttpRequestMessage(HttpMethod.Get, "api/session");
        session.Headers.Authorization = new AuthenticationHeaderValue("Bearer", reply.data.token);
        using var answer = await _host.Http.SendAsync(session);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var who = (await answer.Content.ReadFromJsonAsync<WalletSession>())!;
        Assert.Equal("player@example.com", who.email);
        Assert.StartsWith("acc_", who.accountId);
    }

    [Fact]
    public async Task Cancelling_the_sign_in_returns_success_false_with_a_message_to_ConnectionFailed()
    {
        var back = new List<string>();
        await using var browser = await SystemBrowser.LaunchAsync(["app"], back.Add);
        var page = await browser.VisitAsync(LoginAddress());
        await page.GetByRole(AriaRole.Button, new() { Name = "Cancel" }).ClickAsync();
        // The click does not wait for the link to come back; the hand-back page does, so the list
        // is read only after it shows.
        await page.Locator("#back-to-game").WaitForAsync();
        var (method, reply) = ReadReturn(Assert.Single(back));
        Assert.Equal((ConnectLink.Failed, false, WalletStandIn.CancelledMessage), (method, reply.success, reply.message));
        Assert.Null(reply.data);
    }

    [Theory]
    [InlineData("unknown-key", Return, "does not know")]
    [InlineData("yck", "https://evil.example/steal", "not registered")]
    [InlineData("yck", "app://Volleo/connect/../other", "not registered")]
    public async Task A_sign_in_for_an_unknown_app_or_return_address_is_refused_without_a_redirect(string apiKey, string redirect, string says)
    {
        // Redirects are not followed here, so that one would show up as its own status and
        // Location header instead of being replaced by the page it leads to.
        using var noRedirects = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _host.BaseAddress };
        using var page = await noRedirects.GetAsync(LoginAddress(apiKey, redirect));
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        Assert.Contains(says, await page.Content.ReadAsStringAsync());
        // Posting the form straight away is refused the same way (the anti-forgery token is missing too).
        using var post = await noRedirects.PostAsync("login", new FormUrlEncodedContent([new("apiKey", apiKey), new("redirectUrl", redirect), new("email", "a@b.example")]));
        // Only the missing Location is checked, since the post may be turned down for more than
        // one reason and the status could differ with the reason.
        Assert.Null(post.Headers.Location);
    }

    [Fact]
    public async Task Unknown_or_expired_tokens_get_401()
    {
        var (_, token) = await Store.SignInAsync("late@example.com", Password);
        Assert.Equal(HttpStatusCode.OK, await SessionStatus(token));
        Assert.Equal(HttpStatusCode.Unauthorized, await SessionStatus("made-up"));
        // Moves the host's fake clock one second past the token's lifetime, so nothing really
        // waits. The lifetime is read from fresh options, which matches the host only as long as
        // InitializeAsync does not set another.
        _host.Time.Advance(new WalletOptions().TokenLifetime + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, await SessionStatus(token));
    }

    private async Task<HttpStatusCode> SessionStatus(string token)
    {
        using var r = new HttpRequestMessage(HttpMethod.Get, "api/session");
        r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await _host.Http.SendAsync(r);
        return answer.StatusCode;
    }

    /// <summary>
    /// Posts one deposit and returns the status with the parsed body. A null key leaves the
    /// idempotency header out, and a null serviceKey stands for the key in this install's file. The
    /// answer must be JSON even when it is a refusal, or parsing throws.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Deposit(string? key, object body, string? serviceKey = null,
        string scheme = "Bearer")
    {
        using var r = new HttpRequestMessage(HttpMethod.Post, "api/deposits") { Content = JsonContent.Create(body) };
        r.Headers.Authorization = new AuthenticationHeaderValue(scheme, serviceKey ?? ServiceKey);
        if (key is not null) r.Headers.Add(WalletApi.IdempotencyHeader, key);
        using var answer = await _host.Http.SendAsync(r);
        // Clone makes the element independent of its JsonDocument, so callers can keep it without
        // holding the document.
        return (answer.StatusCode, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Fact]
    public async Task The_same_idempotency_key_answers_the_same_deposit_and_credits_once()
    {
        var account = await AccountAsync("payee@example.com");
        var first = await Deposit("wd_1", new { accountId = account.Id, amount = 150, symbol = "BTC" });
        var again = await Deposit("wd_1", new { accountId = account.Id, amount = 150, symbol = "BTC" });
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (first.Status, again.Status));
        Assert.Equal(first.Body.GetProperty("depositId").GetString(), again.Body.GetProperty("depositId").GetString());
        Assert.Equal(150, Store.BalanceOf("payee@example.com", "BTC"));
        // The same key with another amount is a different request, so it gets a conflict and
        // neither the old reply nor a second credit.
        var other = await Deposit("wd_1", new { accountId = account.Id, amount = 151, symbol = "BTC" });
        Assert.Equal(HttpStatusCode.Conflict, other.Status);
        Assert.Equal(150, Store.BalanceOf("payee@example.com", "BTC"));

        // Many at once under one key: still one deposit.
        var burst = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Deposit("wd_2", new { accountId = account.Id, amount = 10, symbol = "BTC" })));
        Assert.Single(burst.Select(b => b.Body.GetProperty("depositId").GetString()).Distinct());
        // 150 from before plus 10 once. Twenty separate credits would have made it 350.
        Assert.Equal(160, Store.BalanceOf("payee@example.com", "BTC"));
    }

    /// <summary>
    /// Columns are the case's name, the idempotency key, the raw body and the expected status. ACC
    /// is replaced by the id of a real account when the test runs; the replacement is
    /// case-sensitive, so acc_nobody stays unknown. Apart from the one thing its name says, each
    /// row is meant to be a valid deposit.
    /// </summary>
    public static TheoryData<string, string?, string, HttpStatusCode> BadDeposits => new()
    {
        { "wrong service key", "k1", """{"accountId":"ACC","amount":5,"symbol":"BTC"}""", HttpStatusCode.Unauthorized },
        { "no idempotency key", null, """{"accountId":"ACC","amount":5,"symbol":"BTC"}""", HttpStatusCode.BadRequest },
        { "zero amount", "k2", """{"accountId":"ACC","amount":0,"symbol":"BTC"}""", HttpStatusCode.BadRequest },
        { "amount as text", "k3", """{"accountId":"ACC","amount":"5","symbol":"BTC"}""", HttpStatusCode.BadRequest },
        { "no symbol", "k4", """{"accountId":"ACC","amount":5}""", HttpStatusCode.BadRequest },
        { "unknown account", "k5", """{"accountId":"acc_nobody","amount":5,"symbol":"BTC"}""", HttpStatusCode.NotFound },
        { "not JSON", "k6", "amount=5", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadDeposits))]
    public async Task A_bad_deposit_is_refused_with_an_error_and_credits_nothing(string what, string? key, string body, HttpStatusCode expected)
    {
        var account = await AccountAsync("bad@example.com");
        // The body goes out as raw text and not through Deposit, which serialises an object and so
        // could not send text that isn't JSON.
        using var r = new HttpRequestMessage(HttpMethod.Post, "api/deposits") { Content = new StringContent(body.Replace("ACC", account.Id), System.Text.Encoding.UTF8, "application/json") };
        // The case's name also picks the credential, so renaming that row in BadDeposits without
        // changing this text would send the right key and fail the case.
        r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", what == "wrong service key" ? "not-the-key" : ServiceKey);
        if (key is not null) r.Headers.Add(WalletApi.IdempotencyHeader, key);
        using var answer = await _host.Http.SendAsync(r);
        Assert.Equal(expected, answer.StatusCode);
        var error = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString();
        Assert.False(string.IsNullOrEmpty(error), what);
        // Each case has a fresh wallet, so zero means that this request added nothing.
        Assert.Equal(0, Store.BalanceOf("bad@example.com", "BTC"));
    }

    [Fact]
    public async Task Accounts_and_balances_outlive_the_host()
    {
        var account = await AccountAsync("kept@example.com");
        await Deposit("wd_k", new { accountId = account.Id, amount = 42, symbol = "BTC" });
        // Disposing removes the host's own folder but not _folder, so the second host opens the
        // same wallet. Store below then reads from the new host, and the 42 can only have come
        // from disk.
        await _host.DisposeAsync();
        _host = await TestOutside.StartAsync(new Dictionary<string, string?> { ["Wallet:DataFolder"] = _folder });
        Assert.Equal(42, Store.BalanceOf("kept@example.com", "BTC"));
        Assert.True(File.Exists(Path.Combine(_folder, "wallet.db")));
    }

    [Fact]
    public async Task A_deposit_that_would_overflow_the_balance_is_refused_and_changes_nothing()
    {
        var account = await AccountAsync("rich@example.com");
        // An empty balance takes the largest long exactly, 9223372036854775807, so this deposit
        // must pass. One more would wrap round to a negative number in unchecked arithmetic.
        var first = await Deposit("wd_max", new { accountId = account.Id, amount = long.MaxValue, symbol = "BTC" });
        Assert.Equal(HttpStatusCode.OK, first.Status);

        var over = await Deposit("wd_one_more", new { accountId = account.Id, amount = 1, symbol = "BTC" });

        Assert.Equal(HttpStatusCode.UnprocessableEntity, over.Status);
        Assert.Contains("balance", over.Body.GetProperty("error").GetString());
        Assert.Equal(long.MaxValue, Store.BalanceOf("rich@example.com", "BTC"));
        Assert.Equal(0, Store.DepositCount("wd_one_more"));
        // The same key may be tried again once it fits: nothing of the refusal was kept.
        var other = await AccountAsync("poor@example.com");
        // Another account under the same key would be a conflict if the refused deposit had been
        // recorded; an OK shows that the key is still free.
        Assert.Equal(HttpStatusCode.OK, (await Deposit("wd_one_more", new { accountId = other.Id, amount = 1, symbol = "BTC" })).Status);
    }

    /// <summary>
    /// HTTP authentication scheme names are case-insensitive. Both endpoints are tried, because one
    /// takes the service key and the other a person's token.
    /// </summary>
    [Theory]
    [InlineData("bearer")]
    [InlineData("BEARER")]
    public async Task The_bearer_scheme_is_taken_in_any_case(string scheme)
    {
        var (account, token) = await Store.SignInAsync("cases@example.com", Password);
        Assert.Equal(HttpStatusCode.OK, (await Deposit("wd_case_" + scheme, new { accountId = account!.Id, amount = 5, symbol = "BTC" }, scheme: scheme)).Status);
        using var session = new HttpRequestMessage(HttpMethod.Get, "api/session");
        session.Headers.TryAddWithoutValidation("Authorization", scheme + " " + token);
        using var answer = await _host.Http.SendAsync(session);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    [Theory]
    [InlineData("api/session", "GET", "made-up-token")]
    [InlineData("api/deposits", "POST", "not-the-service-key")]
    [InlineData("api/deposits", "POST", "volleo-local-wallet-service-key")]
    public async Task Every_401_carries_a_bearer_challenge(string path, string method, string credential)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        // The key and the body below are well formed, so that the credential is the only reason
        // left for a refusal. On the GET row the header plays no part.
        request.Headers.Add(WalletApi.IdempotencyHeader, "wd_x");
        if (method == "POST") request.Content = JsonContent.Create(new { accountId = "acc_x", amount = 1, symbol = "BTC" });
        using var answer = await _host.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Equal("Bearer", Assert.Single(answer.Headers.WwwAuthenticate).Scheme);
    }

    [Fact]
    public async Task The_service_key_is_made_once_per_install_readable_by_the_owner_only()
    {
        var file = Path.Combine(_folder, WalletOptions.DefaultServiceKeyFileName);
        var key = ServiceKey;
        // 32 random bytes are 256 bits, and at 6 bits a character unpadded Base64 needs 43
        // characters for them (42.67 rounded up). Hex would need 64, so the bound holds for it
        // too.
        Assert.True(key.Length >= 43, "256 random bits");
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // The same install keeps its key; another install has another.
        await _host.DisposeAsync();
        _host = await TestOutside.StartAsync(new Dictionary<string, string?> { ["Wallet:DataFolder"] = _folder });
        Assert.Equal(key, ServiceKey);
        // Nothing here creates this directory, so the host has to make it before it can write the
        // key where the setting says.
        var elsewhere = Path.Combine(_folder, "elsewhere", "key");
        await using (var other = await TestOutside.StartAsync(new Dictionary<string, string?>
                     { ["Wallet:DataFolder"] = Path.Combine(_folder, "other"), ["Wallet:ServiceKeyFile"] = elsewhere }))
            Assert.NotEqual(key, File.ReadAllText(elsewhere).Trim());
    }

    [Fact]
    public async Task Idempotency_keys_belong_to_the_service_that_sent_them()
    {
        await _host.DisposeAsync();
        // The service keys are given as settings at start, so the host from InitializeAsync is
        // replaced by one that knows two services. Deposits here must name their key, because the
        // default would read it from the install's file.
        _host = await TestOutside.StartAsync(new Dictionary<string, string?>
        {
            ["Wallet:DataFolder"] = _folder, ["Wallet:ServiceKeys:0"] = "service-one-key-0123456789", ["Wallet:ServiceKeys:1"] = "service-two-key-0123456789",
        });
        var account = await AccountAsync("shared@example.com");
        object Body(long amount) => new { accountId = account.Id, amount, symbol = "BTC" };

        var one = await Deposit("wd_1", Body(10), "service-one-key-0123456789");
        var two = await Deposit("wd_1", Body(25), "service-two-key-0123456789");
        var oneAgain = await Deposit("wd_1", Body(10), "service-one-key-0123456789");

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK), (one.Status, two.Status, oneAgain.Status));
        Assert.NotEqual(one.Body.GetProperty("depositId").GetString(), two.Body.GetProperty("depositId").GetString());
        Assert.Equal(one.Body.GetProperty("depositId").GetString(), oneAgain.Body.GetProperty("depositId").GetString());
        // 10 from the first service and 25 from the second. The repeated request adds nothing:
        // crediting it again would give 45, and sharing keys between services would have made the
        // second request a conflict.
        Assert.Equal(35, Store.BalanceOf("shared@example.com", "BTC"));
        // The built-in key of earlier versions is no key at all.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Deposit("wd_2", Body(1), "volleo-local-wallet-service-key")).Status);
    }

    [Fact]
    public async Task A_known_account_needs_its_password_and_a_wrong_one_gets_nothing()
    {
        var back = new List<string>();
        await using var browser = await SystemBrowser.LaunchAsync(["app"], back.Add);
        var page = await browser.VisitAsync(LoginAddress());
        await page.GetByLabel("E-mail").FillAsync("owner@example.com");
        await page.GetByLabel("Password").FillAsync(Password);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await page.Locator("#back-to-game").WaitForAsync();
        Assert.Single(back);

        // The account exists by now, so neither an empty nor a wrong password may open it or count
        // as a new sign-up.
        foreach (var (password, says) in new[] { ("", "Enter a password"), ("not the password", "is wrong") })
        {
            // Loads the form afresh each round, so the error read below belongs to this attempt
            // and not to the one before.
            page = await browser.VisitAsync(LoginAddress());
            await page.GetByLabel("E-mail").FillAsync("owner@example.com");
            await page.GetByLabel("Password").FillAsync(password);
            await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
            Assert.Contains(says, await page.Locator(".error").InnerTextAsync());
            // Still the one link from the first sign-in; a refused attempt sends nothing to the
            // game.
            Assert.Single(back);
        }
        // Asks the store directly as well, then signs in with the right password to show that the
        // failed attempts neither changed it nor locked the account.
        Assert.Null((await Store.SignInAsync("owner@example.com", "not the password")).Account);
        Assert.NotNull((await Store.SignInAsync("owner@example.com", Password)).Account);
    }
}
