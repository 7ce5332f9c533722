using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Volleo.Server.OperatorConsole;
using Volleo.TestSupport;

namespace Volleo.Server.Tests.Console;

/// <summary>One chromium for a test class; each test opens contexts of its own.</summary>
public sealed class ChromiumFixture : IAsyncLifetime
{
    public IPlaywright Playwright { get; private set; } = null!;
    public IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync() => (Playwright, Browser) = await Chromium.LaunchAsync();

    public async Task DisposeAsync()
    {
        await Browser.DisposeAsync();
        Playwright.Dispose();
    }
}

/// <summary>Console users, addresses and browser steps shared by the console's tests.</summary>
internal static class ConsoleRig
{
    public const string Password = "a long test password";

    public static ConsoleStore Store(TestServer server) => server.Server.Services.GetRequiredService<ConsoleStore>();

    public static Task<ConsoleUser?> AddUserAsync(TestServer server, string name, ConsoleRole role, string password = Password,
        bool mustChange = false) =>
        Store(server).CreateAsync(new ConsoleActor("test rig", server.Time.GetUtcNow()), name, role, ConsolePasswords.Hash(password), mustChange);

    public static string Url(TestServer server, string path = "") =>
        new Uri(server.Server.BaseAddress, "console" + (path.Length > 0 ? "/" + path : "")).AbsoluteUri;

    /// <summary>Clicks the button named <paramref name="button"/> and answers the response of the page it leads to.</summary>
    public static async Task<IResponse?> SubmitAsync(IPage page, string button) =>
        await WaitForPageAsync(page, () =>
            page.GetByRole(AriaRole.Button, new PageGetByRoleOptions { Name = button, Exact = true }).ClickAsync());

    /// <summary>Runs <paramref name="action"/> and answers the response of the page the browser lands on (after
    /// any redirects), once that page has loaded.</summary>
    public static async Task<IResponse> WaitForPageAsync(IPage page, Func<Task> action)
    {
        var response = await page.RunAndWaitForResponseAsync(action, r =>
            r.Request.IsNavigationRequest && r.Request.Frame == page.MainFrame && r.Status is not (301 or 302 or 303 or 307),
            new PageRunAndWaitForResponseOptions { Timeout = 60_000 });
        // Playwright checks the frame's load state and then listens for it; a load that lands between the two is never
        // heard. So the wait is short and, when it runs out, the document is asked whether it has loaded.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await page.WaitForLoadStateAsync(LoadState.Load, new PageWaitForLoadStateOptions { Timeout = 2_000 });
                break;
            }
            catch (TimeoutException) when (attempt < 30)
            {
                if (await page.EvaluateAsync<bool>("document.readyState === 'complete'")) break;
            }
        }
        return response;
    }

    public static async Task<IResponse?> SignInAsync(IPage page, TestServer server, string name, string password = Password)
    {
        await page.GotoAsync(Url(server, "sign-in"));
        await page.FillAsync("#f-name", name);
        await page.FillAsync("#f-password", password);
        return await SubmitAsync(page, "Sign in");
    }

    public static async Task<IResponse?> EnterCodeAsync(IPage page, string code)
    {
        await page.FillAsync("#f-code", code);
        return await SubmitAsync(page, "Continue");
    }

    /// <summary>The code an authenticator app shows at <paramref name="time"/>, by Otp.NET (not the server's code).</summary>
    public static string Code(byte[] secret, DateTimeOffset time) => new OtpNet.Totp(secret).ComputeTotp(time.UtcDateTime);

    public static string PathOf(IPage page) => new Uri(page.Url).AbsolutePath;

    public static async Task<IReadOnlyList<AuditEntry>> AuditAsync(TestServer server, AuditFilter? filter = null) =>
        await ConsoleAudit.ReadAsync(Store(server).Storage, filter ?? new AuditFilter(), 1000);
}
