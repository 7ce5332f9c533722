/*
 * Steps a real EngineRuntime against two loopback servers, so that one test covers login, credit,
 * wallet connection, payout and daily limit. InitializeAsync starts the outside services first,
 * because the game server's settings need their address and the key file in the shared wallet
 * folder; DisposeAsync stops them in reverse. Inside the test, RunUntil steps frames until a
 * condition holds, since replies arrive over HTTP at no fixed frame. The browser is awaited
 * separately and hands its return link to the runtime's DeepLinkHub.
 */
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Playwright;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Platform;
using Volleo.Game.Scene;
using Volleo.Game.Timers;
using Volleo.Outside;
using Volleo.Outside.Wallet;
using Volleo.TestSupport;

namespace Volleo.Game.Tests.Wallet;

/// <summary>
/// The running game, our server and the outside stand-ins on loopback, and chromium as the system browser: the
/// player connects the wallet through its web login and withdraws satoshis through the server.
/// </summary>
public sealed class WithdrawEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// The random part gives each test instance its own folder, so no balance or key from another
    /// run is found in it.
    /// </summary>
    private readonly string _walletFolder = Path.Combine(Path.GetTempPath(), "volleo-game-tests", "wallet-" + Guid.NewGuid().ToString("N"));
    private RunningOutside _outside = null!;
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        // Has to run before the game server starts: BaseAddress is read from it just below. Its
        // data folder is also where the server is told to look for the service key.
        _outside = await EmbeddedOutside.StartAsync(new EmbeddedOutsideOptions
        {
            Settings = new Dictionary<string, string?> { ["Wallet:DataFolder"] = _walletFolder },
            Configure = b => b.Logging.ClearProviders(),
        });
        // The reason "Test Credit" allows up to 1000 in BTC, which lets the test's credit of 300
        // pass. The daily limit is left at its default, which the second withdrawal runs into.
        _server = await LoopbackServer.StartAsync(new Dictionary<string, string?>
        {
            ["Withdrawals:WalletUrl"] = _outside.BaseAddress.ToString(),
            ["Withdrawals:ServiceKeyFile"] = Path.Combine(_walletFolder, WalletOptions.DefaultServiceKeyFileName),
            ["RewardPolicy:Reasons:Test Credit:Symbol"] = "BTC",
            ["RewardPolicy:Reasons:Test Credit:MaxAmount"] = "1000",
            // The payout path: no play gate and no review.
            ["Withdrawals:MinAccountAge"] = "00:00:00",
            ["Withdrawals:MinVerifiedGames"] = "0",
            ["Withdrawals:ReviewFirstWithdrawal"] = "false",
            ["Withdrawals:ReviewAbove"] = "0",
        });
    }

    public async Task DisposeAsync()
    {
        // The game server calls the wallet, so it stops first. The folder goes last, when both
        // hosts are down; an IOException there is swallowed so that a leftover folder does not
        // fail the test.
        await _server.DisposeAsync();
        await _outside.DisposeAsync();
        try { Directory.Delete(_walletFolder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_player_connects_through_the_web_login_and_withdraws_150_satoshis_then_100_more_are_refused()
    {
        // The settings live in memory and start empty, so a BTC key can appear in them only
        // through this run.
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 3, Settings = new MemorySettingsStore() });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        // Attached before the services and the scene are added, so that the token search at the
        // end also covers the lines written while loading.
        var log = new LogRecorder(rt.Log);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        rt.AddService<IBackendClient>(new HttpBackendClient(http, _server.BaseAddress, BackendParts.TitleId));
        rt.AddService<IDeviceIdentity>(new MemoryDeviceIdentity(FileDeviceIdentity.NewId()));
        rt.AddService(new WorldTimeService(http, _outside.BaseAddress));
        rt.AddService(OutsideServices.At(new Dictionary<string, Uri> { ["Wallet"] = _outside.BaseAddress, ["WorldTime"] = _outside.BaseAddress }));
        // The cast reaches Deliver, which the browser below calls with links of the app scheme, in
        // place of the operating system.
        var links = (DeepLinkHub)PlatformServices.DeepLinks(rt);
        await using var browser = await SystemBrowser.LaunchAsync(["app"], links.Deliver);
        // Plays the player on the wallet's login page. It runs when the game opens a link, not
        // here.
        browser.Person = async page =>
        {
            await page.GetByLabel("E-mail").FillAsync("saver@example.com");
            await page.GetByLabel("Password").FillAsync("saver-password");
            await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        };
        rt.Urls = browser;
        rt.LoadScene(VolleoScene.Builder());
        // Looks objects up by name at each call; a name missing from the scene throws here instead
        // of passing as hidden.
        T C<T>(string name) where T : class => rt.Scene.Find(name)!.GetComponent<T>()!;
        bool Shown(string name) => rt.Scene.Find(name)!.ActiveInHierarchy;

        // The BTC key appears once the player is logged in and a first balance has been stored, so
        // it marks the end of the login.
        LoopbackGameTests.RunUntil(rt, () => rt.Settings.HasKey("BTC"), "the login");
        var credited = false;
        WalletWithdraw.Instance!.UpdateBalance("BTC", 300, "Test Credit", () => credited = true, e => Assert.Fail(e));
        // Both conditions are needed: the callback reports the credit, while the stored 300
        // depends on the balance read as well.
        LoopbackGameTests.RunUntil(rt, () => credited && rt.Settings.GetFloat("BTC") == 300f, "the credit");
        if (Shown("UserNamePanel")) C<UiButton>("CloseName").Click();

        C<UiButton>("WalletButton").Click();
        rt.Frame(0.02);
        Assert.Equal(BalanceDisplay.Format("BTC", 300), C<UiText>("WalletBTC").Text);
        C<UiButton>("OpenWithdraw").Click();
        // The login link is built from this address, which is still empty for a while after the
        // page opens; a click before that would have no address to use.
        LoopbackGameTests.RunUntil(rt, () => WithdrawPanelProperties.instance!.dovrelUrl.Length > 0, "the wallet's address");
        C<UiButton>("ConnectWallet").Click();
        // Waits for the page work outside the engine. The return link is then in the hub, and the
        // frames run next let the game act on it.
        await browser.WhenIdleAsync();
        Assert.StartsWith(_outside.BaseAddress + "login?apiKey=yck&redirectUrl=", Assert.Single(browser.Opened));
        LoopbackGameTests.RunUntil(rt, () => Shown("AccountWithdrawPanel"), "the connection");
        Assert.Equal("saver@example.com", C<UiText>("Email_Text").Text);

        C<UiInputField>("AccountAmount").Text = "150";
        // SAT is selected from the start, so the test types just an amount.
        Assert.Equal("SAT", C<UiOptionList>("AccountCurrency").Selected);
        C<UiButton>("AccountWithdrawButton").Click();
        LoopbackGameTests.RunUntil(rt, () => Shown("MessagePanel"), "the withdrawal's reply");
        Assert.Equal((mithdraw.StatusHeader, "150 satoshis were sent to your wallet."),
            (C<UiText>("MessageHeader").Text, C<UiText>("MessageBody").Text));
        // 300 - 150 = 150. The text changes after a further balance read, so it may lag behind the
        // message.
        LoopbackGameTests.RunUntil(rt, () => C<UiText>("WalletBTC").Text == BalanceDisplay.Format("BTC", 150), "the lower balance on screen");
        var wallet = _outside.Services.GetRequiredService<WalletStore>();
        // The wallet's own store gained the same 150, so the payout arrived and was not merely
        // taken from the game's balance.
        Assert.Equal(150, wallet.BalanceOf("saver@example.com", "BTC"));

        C<UiButton>("MessageOk").Click();
        // 150 are used of the day's 200, so 50 are left and 100 more must be refused, although the
        // balance of 150 would cover them.
        C<UiInputField>("AccountAmount").Text = "100";
        C<UiButton>("AccountWithdrawButton").Click();
        LoopbackGameTests.RunUntil(rt, () => Shown("MessagePanel"), "the second reply");
        Assert.StartsWith("Daily limit reached: you can withdraw 200 satoshis a day and 50 are left today.", C<UiText>("MessageBody").Text);
        // Runs 20 frames of 0.02, or 0.4 seconds of game time, so that a wrong late change of the
        // balance could show up before the checks that nothing moved.
        for (var i = 0; i < 20; i++) rt.Frame(0.02);
        Assert.Equal(BalanceDisplay.Format("BTC", 150), C<UiText>("WalletBTC").Text);
        Assert.Equal(150f, rt.Settings.GetFloat("BTC"));
        Assert.Equal(150, wallet.BalanceOf("saver@example.com", "BTC"));
        // The token came back in the link; it reached the server but no line of the game's log.
        WalletLinkReceiver.TryParse(Assert.Single(browser.HandedBack), "Volleo", out _, out var reply);
        var token = System.Text.Json.JsonDocument.Parse(reply).RootElement.GetProperty("data").GetProperty("token").GetString()!;
        // A short token could match a log line by chance; this length makes the search below
        // meaningful.
        Assert.True(token.Length > 20);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
    }
}
