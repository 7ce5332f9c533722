using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Microsoft.Playwright;
using Volleo.Desktop.Platform;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Platform;
using Volleo.Game.Scene;
using Volleo.Outside;
using Volleo.TestSupport;

namespace Volleo.Desktop.Tests.SignIn;

/// <summary>
/// Linking an account from the title card, end to end: the game's scene, the sign-in in a real browser (chromium) at
/// the identity-provider stand-in, the loopback redirect back to the game, and the zkLogin link on the game server.
/// </summary>
[Collection("ReboundPort")]
public sealed class SignInEndToEndTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "volleo-signin-tests", Guid.NewGuid().ToString("N"));
    private RunningOutside _outside = null!;
    private BackendSession? _backend;
    private SystemBrowser _browser = null!;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(15) };

    // What survives from one start of the game to the next on this machine.
    private readonly InspectableSettings _settings = new();
    private readonly MemoryProtectedStore _protected = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _outside = await StartOutsideAsync(0);
        _browser = await SystemBrowser.LaunchAsync(["volleo"], _ => { });
    }

    private Task<RunningOutside> StartOutsideAsync(int port) => EmbeddedOutside.StartAsync(new EmbeddedOutsideOptions
    {
        Settings = new Dictionary<string, string?> { ["DataFolder"] = Path.Combine(_folder, "outside") },
        Port = port,
        Configure = b => b.Logging.ClearProviders(),
    });

    public async Task DisposeAsync()
    {
        await _browser.DisposeAsync();
        if (_backend is not null) await _backend.DisposeAsync();
        await _outside.DisposeAsync();
        _http.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// One start of the game as the desktop makes it: the game server started in-process on the profile's database,
    /// accepting the identity provider the game signs in with; the desktop's sign-in; the real clients.
    /// </summary>
    private async Task<(EngineRuntime Rt, LogRecorder Log)> StartGameAsync(Func<string, string>? rewriteStartUrl = null)
    {
        if (_backend is not null) await _backend.DisposeAsync();
        var debug = new DebugLog();
        var log = new LogRecorder(debug);
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 3, Settings = _settings, Urls = _browser, Log = debug });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        var outside = OutsideServices.At(new Dictionary<string, Uri>
        {
            [OutsideServices.WorldTime] = _outside.BaseAddress,
            [OidcSignIn.ServiceName] = _outside.BaseAddress,
        });
        rt.AddService(outside);
        _backend = BackendStartup.Begin([], _folder, debug, outside: outside);
        await _backend.Connection;
        _backend.Install(rt);
        rt.AddService<IProtectedStore>(_protected);
        IUrlOpener Browser() => rewriteStartUrl is null ? rt.Urls : new RewritingOpener(rt.Urls, rewriteStartUrl);
        rt.AddService<IGoogleSignIn>(new OidcSignIn(outside, _protected, Browser) { SignInTimeout = TimeSpan.FromSeconds(30) });
        rt.LoadScene(VolleoScene.Builder());
        return (rt, log);
    }

    /// <summary>Makes the started game the runtime of the test's own flow, which reads the game's static pointers: the
    /// start made it inside its own asynchronous call, whose flow ended with it.</summary>
    private static (EngineRuntime Rt, LogRecorder Log) InTestFlow((EngineRuntime Rt, LogRecorder Log) game)
    {
        _ = game.Rt.Enter(); // left entered: the test goes on in this runtime until it starts another
        return game;
    }

    private static void RunUntil(EngineRuntime rt, Func<bool> done, string what, int seconds = 40)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "Timed out waiting for " + what);
            rt.Frame(0.02);
            Thread.Sleep(2);
        }
    }

    private static void Click(EngineRuntime rt, string button) => rt.Scene.Find(button)!.GetComponent<UiButton>()!.Click();

    private static bool Shown(EngineRuntime rt, string name) => rt.Scene.Find(name)!.ActiveSelf;

    private static string? SuiAddress(LogRecorder log) =>
        log.Lines.Select(l => Regex.Match(l.Message, "^Sui Address(0x[0-9a-f]{64})$")).FirstOrDefault(m => m.Success)?.Groups[1].Value;

    private static async Task CreateAccount(IPage page)
    {
        await page.GetByLabel("E-mail").FillAsync("grace@example.test");
        await page.GetByLabel("First name").FillAsync("Grace");
        await page.GetByLabel("Last name").FillAsync("Hopper");
        await page.GetByRole(AriaRole.Button, new() { Name = "Create and sign in" }).ClickAsync();
        await page.Locator("#sign-in-result").WaitForAsync();
        Assert.Equal(LoopbackBrowser.DonePage, await page.Locator("#sign-in-result").InnerTextAsync());
    }

    [Fact]
    public async Task Linking_from_the_title_card_reaches_the_sui_address_and_a_second_start_signs_in_silently()
    {
        _browser.Person = CreateAccount;
        var (rt, log) = InTestFlow(await StartGameAsync());
        // The start-up login has finished before the player links an account.
        RunUntil(rt, () => PlayfabGameController.isDisable, "the start-up login");

        Click(rt, "LinkAccount");
        Assert.True(Shown(rt, "SigninPanel"));
        Click(rt, "zkLogin");
        Assert.True(Shown(rt, "LoadingPanel"));
        RunUntil(rt, () => SuiAddress(log) is not null, "the Sui address");
        await _browser.WhenIdleAsync();

        // The browser went to the provider with PKCE and a loopback redirect.
        var opened = new Uri(Assert.Single(_browser.Opened));
        Assert.StartsWith(_outside.BaseAddress.AbsoluteUri + "connect/authorize", opened.AbsoluteUri);
        Assert.Contains("code_challenge_method=S256", opened.Query);
        Assert.Matches(@"redirect_uri=http%3A%2F%2F127\.0\.0\.1%3A\d+%2F", opened.Query);

        var address = SuiAddress(log)!;
        // The link is stored by the game server in the profile's database.
        Assert.Equal([(address, "grace@example.test", _outside.BaseAddress.AbsoluteUri)], StoredLinks());

        Assert.False(Shown(rt, "SigninPanel"));
        Assert.False(Shown(rt, "LoadingPanel"));
        Assert.True(Shown(rt, "WelcomePanel"));
        Assert.Equal(("grace@example.test", "Grace Hopper", ""),
            (_settings.GetString("google_email"), _settings.GetString("google_un"), _settings.GetString("google_pp")));
        Assert.Equal(0, _settings.GetInt("ZKLogin"));
        Assert.True(_protected.HasKey(OidcSignIn.RefreshTokenKey));
        // No token or key material in the log or the settings.
        var jwt = GoogleLoginManager.Inst!.user!.IdToken;
        Assert.StartsWith("eyJ", jwt);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("eyJ", StringComparison.Ordinal));
        Assert.DoesNotContain(_settings.AllText, t => t.Contains("eyJ", StringComparison.Ordinal));
        // The identity token carries the nonce of the key material the server made for this sign-in, asked for in the
        // authorization request, and that material is the one the link used.
        var tokenNonce = new Microsoft.IdentityModel.JsonWebTokens.JsonWebToken(jwt).GetPayloadValue<string>("nonce");
        Assert.Equal([(tokenNonce, true)], Materials());
        Assert.Contains("nonce=" + Uri.EscapeDataString(tokenNonce), opened.Query);

        // A second start of the game, with its stand-ins started again at their address: no browser, the same address.
        _browser.Person = _ => throw new InvalidOperationException("a silent sign-in must not open the browser");
        var port = _outside.BaseAddress.Port;
        await _outside.DisposeAsync();
        _outside = await StartOutsideAsync(port);
        var (second, secondLog) = InTestFlow(await StartGameAsync());
        Assert.False(PlayfabGameController.isDisable);
        RunUntil(second, () => SuiAddress(secondLog) is not null, "the silent sign-in's Sui address");
        Assert.Equal(address, SuiAddress(secondLog));
        Assert.Contains(secondLog.Lines, l => l.Message.EndsWith("\nCalling SignIn Silently", StringComparison.Ordinal));
        Assert.Single(_browser.Opened);
        Assert.False(Shown(second, "WelcomePanel"));

        // Disconnect forgets the sign-in here and revokes it at the provider.
        var refresh = _protected.GetString(OidcSignIn.RefreshTokenKey);
        GoogleLoginManager.Inst!.OnDisconnect();
        RunUntil(second, () => !_protected.HasKey(OidcSignIn.RefreshTokenKey), "the disconnect");
        var refused = await RefreshAsync(refresh);
        for (var i = 0; i < 100 && !refused.Contains("invalid_grant", StringComparison.Ordinal); i++)
        {
            await Task.Delay(50);
            refused = await RefreshAsync(refresh);
        }
        Assert.Contains("invalid_grant", refused);
    }

    [Fact]
    public async Task Cancel_on_the_provider_page_ends_as_Canceled_with_nothing_kept()
    {
        _browser.Person = async page =>
        {
            await page.GetByRole(AriaRole.Button, new() { Name = "Cancel" }).ClickAsync();
            await page.Locator("#sign-in-result").WaitForAsync();
        };
        var (rt, log) = InTestFlow(await StartGameAsync());
        RunUntil(rt, () => PlayfabGameController.isDisable, "the start-up login");
        Click(rt, "LinkAccount");
        Click(rt, "zkLogin");

        RunUntil(rt, () => GoogleLoginManager.Inst!.messages.LastOrDefault() == "Canceled", "the cancelled outcome");
        await _browser.WhenIdleAsync();

        Assert.Null(GoogleLoginManager.Inst!.user);
        Assert.False(Shown(rt, "LoadingPanel"));
        Assert.True(Shown(rt, "SigninPanel"));
        Assert.False(_settings.HasKey("google_id"));
        Assert.False(_protected.HasKey(OidcSignIn.RefreshTokenKey));
        Assert.Null(SuiAddress(log));
    }

    [Fact]
    public async Task Cancel_in_the_game_gives_up_the_sign_in_while_the_browser_waits()
    {
        var onPage = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _browser.Person = page =>
        {
            onPage.TrySetResult();
            return Task.CompletedTask;
        };
        var (rt, _) = InTestFlow(await StartGameAsync());
        RunUntil(rt, () => PlayfabGameController.isDisable, "the start-up login");
        Click(rt, "LinkAccount");
        Click(rt, "zkLogin");
        RunUntil(rt, () => onPage.Task.IsCompleted, "the provider's page");

        Click(rt, "CancelSignIn");
        RunUntil(rt, () => GoogleLoginManager.Inst!.messages.LastOrDefault() == "Canceled", "the cancelled outcome");

        Assert.False(Shown(rt, "LoadingPanel"));
        Assert.False(_protected.HasKey(OidcSignIn.RefreshTokenKey));
        await _browser.WhenIdleAsync();
    }

    [Fact]
    public async Task A_games_sign_in_asks_no_identity_token_so_the_server_step_is_refused_and_the_panel_stays()
    {
        _browser.Person = CreateAccount;
        var (rt, log) = InTestFlow(await StartGameAsync());
        RunUntil(rt, () => PlayfabGameController.isDisable, "the start-up login");
        Click(rt, "LinkAccount");

        GoogleLoginManager.Inst!.OnGamesSignIn();
        RunUntil(rt, () => log.Lines.Any(l => l.Message.StartsWith("Error calling cloud script: ", StringComparison.Ordinal)),
            "the refused server step");
        await _browser.WhenIdleAsync();

        Assert.Equal("", GoogleLoginManager.Inst!.user!.IdToken);
        Assert.Equal("Grace Hopper", GoogleLoginManager.Inst.user.DisplayName);
        Assert.Null(SuiAddress(log));
        Assert.True(Shown(rt, "SigninPanel"));
        Assert.False(Shown(rt, "LoadingPanel"));
        Assert.Empty(StoredLinks());
    }

    [Theory]
    [InlineData("another nonce")]
    [InlineData("no nonce")]
    public async Task A_token_without_the_sign_ins_nonce_is_refused_by_the_game_and_links_nothing(string change)
    {
        _browser.Person = CreateAccount;
        // The authorization request reaches the provider with its nonce changed or dropped on the way.
        var (rt, log) = InTestFlow(await StartGameAsync(url => Regex.Replace(url, "&nonce=[^&]*",
            change == "no nonce" ? "" : "&nonce=AAAAAAAAAAAAAAAAAAAAAAAAAAA")));
        RunUntil(rt, () => PlayfabGameController.isDisable, "the start-up login");
        Click(rt, "LinkAccount");
        Click(rt, "zkLogin");

        RunUntil(rt, () => GoogleLoginManager.Inst!.messages.LastOrDefault()?.StartsWith("Got Error: ", StringComparison.Ordinal) == true,
            "the refused sign-in");
        await _browser.WhenIdleAsync();

        Assert.Contains("nonce", GoogleLoginManager.Inst!.messages[^1]);
        Assert.Null(GoogleLoginManager.Inst.user);
        Assert.Null(SuiAddress(log));
        Assert.Empty(StoredLinks());
        Assert.Equal([false], Materials().Select(m => m.Used));
        Assert.True(Shown(rt, "SigninPanel"));
        Assert.False(Shown(rt, "LoadingPanel"));
    }

    private sealed class RewritingOpener(IUrlOpener inner, Func<string, string> rewrite) : IUrlOpener
    {
        public void Open(string url) => inner.Open(rewrite(url));
    }

    private async Task<string> RefreshAsync(string refreshToken)
    {
        using var response = await _http.PostAsync(new Uri(_outside.BaseAddress, "connect/token"), new FormUrlEncodedContent(
            new Dictionary<string, string>
            {
                ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken, ["client_id"] = SignInParts.DefaultClientId,
            }));
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The key materials the game server made, with whether each was used.</summary>
    private List<(string Nonce, bool Used)> Materials()
    {
        var file = ProfilePaths.OfFolder(_folder).EmbeddedDatabaseFile;
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT nonce, used_at IS NOT NULL FROM zk_materials ORDER BY created_at";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, bool)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1) != 0));
        return rows;
    }

    private List<(string Address, string Email, string Issuer)> StoredLinks()
    {
        var file = ProfilePaths.OfFolder(_folder).EmbeddedDatabaseFile;
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT address, email, issuer FROM zk_links";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, string)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        return rows;
    }
}

/// <summary>A settings store whose every stored text can be read back.</summary>
internal sealed class InspectableSettings : MemorySettingsStore
{
    public IReadOnlyList<string> AllText => Values.Values.Select(v => v.Text).ToList();
}

/// <summary>A second start of the game finds the identity provider's stand-in again at the port it had, so that port
/// is closed and bound again in the middle of a test: nothing else in the process may run then and take it.</summary>
[CollectionDefinition("ReboundPort", DisableParallelization = true)]
public sealed class ReboundPortCollection;
