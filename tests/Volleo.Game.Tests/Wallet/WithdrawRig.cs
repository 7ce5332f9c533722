/*
 * Sets up the game for the withdraw tests and offers short ways to steer it. The constructor
 * registers the fakes before the scene loads; afterwards a test usually calls OpenPage, then
 * Connect for the account panel, then Type, and clicks a button. Calls, Apps.Started and
 * Browser.Opened tell what left the game.
 */
using System.Text.Json;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Platform;
using Volleo.Game.Tests.Timers;

namespace Volleo.Game.Tests.Wallet;

/// <summary>The game's scene with the withdraw page, a fake backend, recorded apps and a recorded browser.</summary>
public sealed class WithdrawRig
{
    public readonly TimersRig Game;
    public readonly FakeBackend Backend = new();
    public readonly RecordingAppLauncher Apps;
    public readonly RecordingUrlOpener Browser = new();

    /// <summary>
    /// Without an answer function, calls get healthy replies; a function that returns null leaves
    /// its call open until the test answers it. Null settings register no service, so the game uses
    /// its defaults.
    /// </summary>
    public WithdrawRig(Func<FakeBackend.Call, object?>? answer = null, bool walletAppInstalled = true, WithdrawSettings? settings = null)
    {
        Apps = walletAppInstalled ? new RecordingAppLauncher(WithdrawSettings.WalletPackage) : new RecordingAppLauncher();
        Backend.Auto = answer ?? FakeBackend.Healthy();
        // The services go in through beforeLoad because components may look them up while the
        // scene loads.
        Game = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0), beforeLoad: r =>
        {
            r.Rt.AddService<IBackendClient>(Backend);
            r.Rt.AddService<IDeviceIdentity>(new MemoryDeviceIdentity("device-w"));
            r.Rt.AddService<IAppLauncher>(Apps);
            if (settings is not null) r.Rt.AddService(settings);
            r.Rt.Urls = Browser;
        }).Settle();
    }

    public EngineRuntime Rt => Game.Rt;
    public mithdraw Account => Rt.Scene.FindFirst<mithdraw>()!;
    public Withdraw App => Rt.Scene.FindFirst<Withdraw>()!;
    public T C<T>(string name) where T : class => Game.Component<T>(name);
    public bool Shown(string name) => Rt.Scene.Find(name)!.ActiveInHierarchy;

    /// <summary>Opens the withdraw page from the wallet screen's card, as the player does.</summary>
    public WithdrawRig OpenPage()
    {
        Game.OpenWallet();
        C<UiButton>("OpenWithdraw").Click();
        Game.Frame(0);
        Assert.True(Shown("WithdrawPage"));
        return this;
    }

    /// <summary>
    /// Skips browser and link by handing the reply straight to the entry point that a return link
    /// would name.
    /// </summary>
    public WithdrawRig Connect(string email = "player@example.com", string token = "tok-secret-123")
    {
        Account.ConnectionSuccessful(JsonSerializer.Serialize(new { success = true, message = "Connected", data = new { email, token } }));
        Game.Frame(0);
        return this;
    }

    /// <summary>
    /// The prefix picks the panel: "App" fills AppAmount and AppCurrency, "Account" the other pair.
    /// An unknown option gives index -1, which the assertion turns into a failure.
    /// </summary>
    public void Type(string prefix, string amount, string option)
    {
        C<UiInputField>(prefix + "Amount").Text = amount;
        var list = C<UiOptionList>(prefix + "Currency");
        list.Value = list.Options.IndexOf(option);
        Assert.Equal(option, list.Selected);
    }

    /// <summary>
    /// Returns a copy, so a count taken earlier is not changed by later calls.
    /// </summary>
    public List<FakeBackend.Call> Calls(string function) => Backend.Calls.Where(c => c.Function == function).ToList();

    public static object Reply(bool success, string data) =>
        FakeBackend.Script(JsonSerializer.Serialize(new { type = "UserWithdraw", success, data }));
}
