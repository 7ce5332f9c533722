using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.Volleo;
using Microsoft.Extensions.Logging;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Platform;
using Volleo.Game.Scene;
using Volleo.Game.Sim;
using Volleo.Server;

namespace Volleo.Game.Tests;

/// <summary>The game's scene against the real server on loopback.</summary>
public sealed class LoopbackGameTests : IAsyncLifetime
{
    private LoopbackServer _loop = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _loop = await LoopbackServer.StartAsync(new Dictionary<string, string?>
        {
            // The tests play their games' minutes of game time in a few seconds of real time.
            ["Games:MinDurationTolerance"] = "01:00:00",
        });
        _http = _loop.Http;
    }

    public async Task DisposeAsync() => await _loop.DisposeAsync();

    private static (EngineRuntime Rt, LogRecorder Log) Game(IBackendClient client)
    {
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 7, Settings = new MemorySettingsStore() });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        rt.AddService(client);
        rt.AddService<IDeviceIdentity>(new MemoryDeviceIdentity(FileDeviceIdentity.NewId()));
        var log = new LogRecorder(rt.Log);
        rt.LoadScene(VolleoScene.Builder());
        return (rt, log);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, giving the server's replies time to arrive.</summary>
    internal static void RunUntil(EngineRuntime rt, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "Timed out waiting for " + what);
            rt.Frame(0.02);
            Thread.Sleep(1);
        }
    }

    private static string Shown(EngineRuntime rt, string group, string symbol) =>
        rt.Scene.Find(group)!.FindChild(symbol)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_name_panel_says_taken_only_for_a_taken_name_and_the_servers_reason_otherwise()
    {
        // Another player holds the name first.
        var (other, _) = Game(new HttpBackendClient(_http, _loop.BaseAddress, BackendParts.TitleId));
        RunUntil(other, () => other.Settings.HasKey("DVL"), "the first player's login");
        other.Scene.Find("UserNameField")!.GetComponent<UiInputField>()!.Text = "Brickmaster";
        PlayfabGameController.Instance!.SetName("");
        RunUntil(other, () => other.Scene.Find("UserNamePanel") is { ActiveSelf: false }, "the first name");

        var (rt, log) = Game(new HttpBackendClient(_http, _loop.BaseAddress, BackendParts.TitleId));
        RunUntil(rt, () => rt.Settings.HasKey("DVL"), "the second player's login");
        var field = rt.Scene.Find("UserNameField")!.GetComponent<UiInputField>()!;
        var notice = rt.Scene.Find("UserNoticeText")!.GetComponent<UiText>()!;
        string Try(string name)
        {
            var errors = log.Lines.Count(l => l.Message.StartsWith("Failed to set display name", StringComparison.Ordinal));
            field.Text = name;
            PlayfabGameController.Instance!.SetName("");
            RunUntil(rt, () => log.Lines.Count(l => l.Message.StartsWith("Failed to set display name", StringComparison.Ordinal)) > errors, "the refusal of " + name);
            return notice.Text;
        }
        Assert.Equal("*Name is already exist.", Try("brickMASTER"));
        Assert.Equal("*The name must have 3 to 25 characters, without leading or trailing spaces.", Try(""));
        Assert.Equal("*The name must have 3 to 25 characters, without leading or trailing spaces.", Try("ab"));
    }

    [Fact]
    public void A_finished_normal_game_raises_the_stored_DVL_by_one()
    {
        var (rt, log) = Game(new HttpBackendClient(_http, _loop.BaseAddress, BackendParts.TitleId));
        RunUntil(rt, () => rt.Settings.HasKey("DVL") && rt.Settings.HasKey("BTC"), "both balances");
        Assert.True(log.Contains("Successfull login"));
        Assert.True(log.Contains("loginLumoraServer"));
        Assert.Equal(("SATS 0", "DVL 0"), (Shown(rt, "TitleBalances", "BTC"), Shown(rt, "TitleBalances", "DVL")));
        Assert.False(rt.Scene.Find("OfflineLine")!.ActiveSelf);
        // A new player is asked for a name on the title card; closing the panel leaves it for later.
        RunUntil(rt, () => rt.Scene.Find("UserNamePanel")!.ActiveSelf, "the name request");
        rt.Scene.Find("CloseName")!.GetComponent<UiButton>()!.Click();

        var gm = GameManager.Instance!;
        var bot = Bot.Create("random", 11);
        bot.MayReplay = false;
        for (var frames = 0; gm.GamesOver == 0; frames++)
        {
            Assert.True(frames < 2_000_000, "the game did not end");
            bot.BeforeFrame(rt);
            rt.Frame(0.02);
        }
        RunUntil(rt, () => rt.Settings.GetFloat("DVL") == 1f, "the level reward");
        Assert.True(log.Contains("Dovrel Added"));
        Assert.Equal(0f, rt.Settings.GetFloat("BTC"));
        rt.Scene.Find("MainMenuButton")!.GetComponent<UiButton>()!.Click();
        rt.Frame(0.02);
        Assert.Equal("DVL 1", Shown(rt, "TitleBalances", "DVL"));
        // The only error allowed is the advertising one: no interstitial had loaded yet when the game ended.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && l.Message != "Interstitial ad is not ready yet.");
    }

    [Fact]
    public async Task A_name_typed_on_the_panel_is_kept_by_the_server()
    {
        var client = new HttpBackendClient(_http, _loop.BaseAddress, BackendParts.TitleId);
        var (rt, log) = Game(client);
        RunUntil(rt, () => rt.Scene.Find("UserNamePanel")!.ActiveSelf, "the name request");
        rt.Scene.Find("UserNameField")!.GetComponent<UiInputField>()!.Text = "Volley Ace";
        rt.Scene.Find("ConfirmName")!.GetComponent<UiButton>()!.Click();
        RunUntil(rt, () => !rt.Scene.Find("UserNamePanel")!.ActiveSelf, "the name to be accepted");
        Assert.True(log.Contains("Display name updated successfully"));
        var account = await client.GetAccountInfoAsync(new GetAccountInfoRequest());
        Assert.Equal("Volley Ace", account.Data!.AccountInfo!.TitleInfo!.DisplayName);
    }

    [Fact]
    public void Without_a_server_the_game_says_so_and_still_plays()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var (rt, log) = Game(new HttpBackendClient(_http, new Uri($"http://127.0.0.1:{port}/"), BackendParts.TitleId));
        RunUntil(rt, () => rt.Scene.Find("OfflineLine")!.ActiveInHierarchy, "the offline line");
        Assert.Equal(OfflineNotice.OfflineText, rt.Scene.Find("OfflineText")!.GetComponent<UiText>()!.Text);
        // Both logins fail; the controller's warning may come a frame after the offline line.
        RunUntil(rt, () => log.ContainsPart("Failed to log in to PlayFab. Error: Could not reach the backend"), "the login warning");
        rt.Scene.Find("PlayButton")!.GetComponent<UiButton>()!.Click();
        rt.Frame(0.02);
        Assert.True(GameManager.Instance!.IsPlaying);
        Assert.True(rt.Scene.Find("OfflineLine")!.ActiveInHierarchy);
    }

    [Fact]
    public void Calls_wait_for_the_server_address_and_fail_with_the_reason_when_there_is_none()
    {
        var address = new TaskCompletionSource<Uri>();
        var (rt, log) = Game(new HttpBackendClient(_http, address.Task, BackendParts.TitleId));
        for (var i = 0; i < 10; i++) rt.Frame(0.02);
        Assert.False(log.Contains("Successfull login"));
        address.SetResult(_loop.BaseAddress);
        RunUntil(rt, () => rt.Settings.HasKey("BTC"), "the balances once the address is known");

        var failed = new TaskCompletionSource<Uri>();
        failed.SetException(new InvalidOperationException("the database folder is read-only"));
        var (rt2, log2) = Game(new HttpBackendClient(_http, failed.Task, BackendParts.TitleId));
        RunUntil(rt2, () => log2.ContainsPart("Failed to log in to PlayFab."), "the failed login");
        Assert.True(log2.Contains(
            "Failed to log in to PlayFab. Error: The game server is not available: the database folder is read-only"));
        Assert.True(rt2.Scene.Find("OfflineLine")!.ActiveInHierarchy);
    }
}
