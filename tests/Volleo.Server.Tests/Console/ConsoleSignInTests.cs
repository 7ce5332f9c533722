using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using OtpNet;
using Volleo.Server.OperatorConsole;
using static Volleo.Server.Tests.Console.ConsoleRig;

namespace Volleo.Server.Tests.Console;

/// <summary>
/// Sign-in in a real browser against a started server: password, TOTP enrolment and codes (computed by Otp.NET),
/// lockout, session expiry, sign-out and a disabled user on a second server sharing the database.
/// </summary>
public sealed class ConsoleSignInTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    private IBrowser Browser => chromium.Browser;

    [Fact]
    public async Task A_user_enrols_a_second_factor_and_signs_in_with_its_codes_once_each()
    {
        await using var server = await TestServer.StartAsync();
        await AddUserAsync(server, "dana", ConsoleRole.Viewer);
        await using var context = await Browser.NewContextAsync();
        var page = await context.NewPageAsync();

        var response = await SignInAsync(page, server, "dana");
        Assert.Equal("/console", PathOf(page));
        Assert.Equal(200, response!.Status);

        await page.GotoAsync(Url(server, "account/totp"));
        var secretText = (await page.TextContentAsync("#totp-secret"))!.Trim();
        var uri = (await page.TextContentAsync("#totp-uri"))!.Trim();
        var secret = Base32Encoding.ToBytes(secretText);
        Assert.Equal(20, secret.Length);
        Assert.StartsWith("otpauth://totp/Volleo:dana?", uri);
        Assert.Contains("secret=" + secretText, uri);
        await page.FillAsync("#f-code", Code(secret, server.Time.GetUtcNow()));
        await SubmitAsync(page, "Enrol");
        Assert.Equal("/console", PathOf(page));
        Assert.Contains("second factor is enrolled", await page.TextContentAsync(".flash"));
        Assert.True((await Store(server).FindAsync("dana"))!.TotpEnrolled);

        await SubmitAsync(page, "Sign out");
        Assert.Equal("/console/sign-in", PathOf(page));

        // The password alone leads to the code step only: every other page sends the browser back there.
        server.Time.Advance(TimeSpan.FromSeconds(30));
        await SignInAsync(page, server, "dana");
        Assert.Equal("/console/sign-in/code", PathOf(page));
        await page.GotoAsync(Url(server, "audit"));
        Assert.Equal("/console/sign-in/code", PathOf(page));

        var wrong = (int.Parse(Code(secret, server.Time.GetUtcNow())) + 1) % 1_000_000;
        var refused = await EnterCodeAsync(page, wrong.ToString("D6"));
        Assert.Equal(401, refused!.Status);
        Assert.Equal("/console/sign-in/code", PathOf(page));

        var code = Code(secret, server.Time.GetUtcNow());
        await EnterCodeAsync(page, code);
        Assert.Equal("/console", PathOf(page));
        await page.GotoAsync(Url(server, "audit"));
        Assert.Equal("/console/audit", PathOf(page));

        // The same code in a second browser, within its time step: refused as used.
        await using var other = await Browser.NewContextAsync();
        var second = await other.NewPageAsync();
        await SignInAsync(second, server, "dana");
        var replay = await EnterCodeAsync(second, code);
        Assert.Equal(401, replay!.Status);
        Assert.Contains("used already", await second.TextContentAsync("main"));
        // The next step's code works.
        server.Time.Advance(TimeSpan.FromSeconds(30));
        await EnterCodeAsync(second, Code(secret, server.Time.GetUtcNow()));
        Assert.Equal("/console", PathOf(second));

        var actions = (await AuditAsync(server, new AuditFilter(Actor: "dana"))).Select(e => e.Action).ToList();
        Assert.Contains("user.totp-enrol", actions);
        Assert.Contains("sign-out", actions);
        Assert.Equal(2, actions.Count(a => a == "sign-in.failed")); // the wrong code and the replayed one
    }

    [Fact]
    public async Task Failed_sign_ins_lock_the_user_until_the_lockout_ends()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Console:MaxFailedSignIns"] = "3",
            ["Console:LockoutDuration"] = "00:10:00",
        });
        await AddUserAsync(server, "erin", ConsoleRole.Admin);
        await using var context = await Browser.NewContextAsync();
        var page = await context.NewPageAsync();

        for (var i = 0; i < 3; i++)
        {
            var failed = await SignInAsync(page, server, "erin", "not the password " + i);
            Assert.Equal(401, failed!.Status);
        }
        // Locked: the right password is refused too, with the same answer as a wrong one.
        var locked = await SignInAsync(page, server, "erin");
        Assert.Equal(401, locked!.Status);
        Assert.Equal("/console/sign-in", PathOf(page));
        Assert.Contains("wrong, or the user is locked", await page.TextContentAsync("main"));

        server.Time.Advance(TimeSpan.FromMinutes(9));
        Assert.Equal(401, (await SignInAsync(page, server, "erin"))!.Status);
        server.Time.Advance(TimeSpan.FromMinutes(2));
        await SignInAsync(page, server, "erin");
        Assert.Equal("/console", PathOf(page));

        var audit = await AuditAsync(server, new AuditFilter(TargetContains: "erin"));
        Assert.Equal(2, audit.Count(e => e.Action == "sign-in.refused"));
        Assert.Contains(audit, e => e.Action == "sign-in.failed" && e.After == "wrong password; locked");
    }

    [Fact]
    public async Task A_session_ends_when_idle_and_at_its_lifetime()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Console:SessionIdleTimeout"] = "00:10:00",
            ["Console:SessionLifetime"] = "00:30:00",
        });
        await AddUserAsync(server, "fred", ConsoleRole.Viewer);
        await using var context = await Browser.NewContextAsync();
        var page = await context.NewPageAsync();

        await SignInAsync(page, server, "fred");
        server.Time.Advance(TimeSpan.FromMinutes(11));
        await page.GotoAsync(Url(server, "audit"));
        Assert.Equal("/console/sign-in", PathOf(page));

        // Used every 8 minutes, it lives until its lifetime.
        await SignInAsync(page, server, "fred");
        for (var i = 0; i < 3; i++)
        {
            server.Time.Advance(TimeSpan.FromMinutes(8));
            await page.GotoAsync(Url(server, "audit"));
            Assert.Equal("/console/audit", PathOf(page));
        }
        server.Time.Advance(TimeSpan.FromMinutes(8)); // 32 minutes after the sign-in
        await page.GotoAsync(Url(server, "audit"));
        Assert.Equal("/console/sign-in", PathOf(page));
    }

    [Fact]
    public async Task Sign_out_and_a_disabled_user_hold_on_a_second_server_of_the_same_database()
    {
        await using var a = await TestServer.StartAsync();
        await using var b = await TestServer.StartAsync(sharedFolder: a.Folder, time: a.Time);
        await AddUserAsync(a, "gina", ConsoleRole.Admin);
        await AddUserAsync(a, "hugo", ConsoleRole.Support);

        await using var hugoContext = await Browser.NewContextAsync();
        var hugo = await hugoContext.NewPageAsync();
        await SignInAsync(hugo, a, "hugo");
        // Cookies belong to the host, not the port: the browser shows server A's session to server B.
        await hugo.GotoAsync(Url(b, "audit"));
        Assert.Equal("/console/audit", PathOf(hugo));

        await using var ginaContext = await Browser.NewContextAsync();
        var gina = await ginaContext.NewPageAsync();
        await SignInAsync(gina, b, "gina");
        await gina.GotoAsync(Url(b, "users"));
        await gina.Locator("form[action='/console/users/hugo/disable'] button").ClickAsync();
        await gina.WaitForSelectorAsync(".flash");
        Assert.Contains("hugo is updated", await gina.TextContentAsync(".flash"));

        await hugo.GotoAsync(Url(a, "audit"));
        Assert.Equal("/console/sign-in", PathOf(hugo));
        Assert.Equal(401, (await SignInAsync(hugo, a, "hugo"))!.Status);

        // Signing out on server A ends gina's session on B too.
        await gina.GotoAsync(Url(a, ""));
        await SubmitAsync(gina, "Sign out");
        await gina.GotoAsync(Url(b, "users"));
        Assert.Equal("/console/sign-in", PathOf(gina));

        var disable = Assert.Single(await AuditAsync(a, new AuditFilter(ActionPrefix: "user.disable")));
        Assert.Equal(("gina", "hugo", "active", "disabled"), (disable.Actor, disable.Target, disable.Before, disable.After));
    }

    [Fact]
    public async Task A_required_second_factor_is_enrolled_before_any_page()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Console:RequireTotp"] = "true" });
        await AddUserAsync(server, "iris", ConsoleRole.Admin);
        await using var context = await Browser.NewContextAsync();
        var page = await context.NewPageAsync();

        await SignInAsync(page, server, "iris");
        Assert.Equal("/console/account/totp", PathOf(page));
        await page.GotoAsync(Url(server, "users"));
        Assert.Equal("/console/account/totp", PathOf(page));
        var secret = Base32Encoding.ToBytes((await page.TextContentAsync("#totp-secret"))!.Trim());
        await page.FillAsync("#f-code", Code(secret, server.Time.GetUtcNow()));
        await SubmitAsync(page, "Enrol");
        await page.GotoAsync(Url(server, "users"));
        Assert.Equal("/console/users", PathOf(page));
    }

    [Fact]
    public async Task Pages_without_a_session_send_the_browser_to_sign_in()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.Server.BaseAddress };
        foreach (var path in new[] { "console", "console/users", "console/audit", "console/settings", "console/account", "console/sign-in/code" })
        {
            using var reply = await http.GetAsync(path);
            Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
            Assert.Equal("/console/sign-in", reply.Headers.Location?.OriginalString);
        }
        // A forged session cookie is no session.
        using var forged = new HttpRequestMessage(HttpMethod.Get, "console/users");
        forged.Headers.Add("Cookie", "volleo_console=" + new string('A', 43));
        using var forgedReply = await http.SendAsync(forged);
        Assert.Equal(HttpStatusCode.Redirect, forgedReply.StatusCode);
    }
}

/// <summary>The console on addresses of its own (<c>Console:Urls</c>).</summary>
public sealed class ConsolePortTests
{
    [Fact]
    public async Task With_its_own_address_the_console_answers_only_there()
    {
        // A free port may be taken by another test between finding it and binding it: then another one is tried.
        TestServer? started = null;
        var port = 0;
        for (var attempt = 0; started is null; attempt++)
        {
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            try { started = await TestServer.StartAsync(new Dictionary<string, string?> { ["Console:Urls"] = $"http://127.0.0.1:{port}" }); }
            catch (IOException e) when (attempt < 5 && e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException) { }
        }
        await using var server = started;
        var addresses = server.Server.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses;
        var console = new Uri($"http://127.0.0.1:{port}/");
        var game = new Uri(addresses.Single(a => !a.EndsWith($":{port}", StringComparison.Ordinal)) + "/");
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(console, "console/sign-in"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(console, "healthz"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(game, "console/sign-in"))).StatusCode);
        using var login = await http.PostAsync(new Uri(console, "Client/LoginWithCustomID"),
            new StringContent("""{"TitleId":"VOLLEO","CustomId":"c1","CreateAccount":true}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.NotFound, login.StatusCode);
        using var gameLogin = await http.PostAsync(new Uri(game, "Client/LoginWithCustomID"),
            new StringContent("""{"TitleId":"VOLLEO","CustomId":"c1","CreateAccount":true}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, gameLogin.StatusCode);
    }
}
