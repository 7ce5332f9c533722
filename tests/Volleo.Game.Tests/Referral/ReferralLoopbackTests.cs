using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Platform;
using Volleo.Game.Scene;

namespace Volleo.Game.Tests.Referral;

/// <summary>Two players of one server, one after the other on this machine: the second redeems the first's code.</summary>
public sealed class ReferralLoopbackTests : IAsyncLifetime
{
    private LoopbackServer _loop = null!;

    public async Task InitializeAsync() => _loop = await LoopbackServer.StartAsync(new Dictionary<string, string?>
    {
        ["Referrals:ReferrerReward"] = "20",
        // Paid at redemption: this server verifies no games (the pending payout has server tests of its own).
        ["Referrals:RequiredGames"] = "0",
    });

    public async Task DisposeAsync() => await _loop.DisposeAsync();

    private EngineRuntime Player(string deviceId)
    {
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 7, Settings = new MemorySettingsStore() });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        rt.AddService<IBackendClient>(new HttpBackendClient(_loop.Http, _loop.BaseAddress, BackendParts.TitleId));
        rt.AddService<IDeviceIdentity>(new MemoryDeviceIdentity(deviceId));
        rt.LoadScene(VolleoScene.Builder());
        RunUntil(rt, () => Demo.IsUnlocked && rt.Settings.HasKey("BTC"), "the referral panel");
        return rt;
    }

    private static ReferralCodeDemo Demo => PlayfabGameController.Instance!.GetComponent<ReferralCodeDemo>()!;

    private static void RunUntil(EngineRuntime rt, Func<bool> done, string what) => LoopbackGameTests.RunUntil(rt, done, what);

    private static T Find<T>(EngineRuntime rt, string name) where T : class => rt.Scene.Find(name)!.GetComponent<T>()!;

    private static void Redeem(EngineRuntime rt, string code)
    {
        Find<UiInputField>(rt, "InputReferralCode").Text = code;
        Demo.OnRedeemClicked();
    }

    [Fact]
    public void The_second_player_redeems_the_first_players_code_once_and_both_balances_move()
    {
        var first = Player("device-first");
        var code = Demo.referralCode;
        Assert.Equal(code, Find<UiText>(first, "MyReferralCode").Text);
        Assert.True(first.Scene.Find("RedeemGroup")!.ActiveSelf);

        var second = Player("device-second");
        var own = Demo.referralCode;
        Assert.NotEqual(code, own);
        Redeem(second, own);
        RunUntil(second, () => Find<UiText>(second, "ErrorMsg").Text.Length > 0, "the refusal of the own code");
        Assert.Equal("This is your own referral code; ask a friend for theirs.", Find<UiText>(second, "ErrorMsg").Text);

        Redeem(second, code);
        RunUntil(second, () => second.Scene.Find("ReferredGroup")!.ActiveSelf && second.Settings.GetFloat("BTC") == 50f, "the redemption");
        Assert.Equal(code, Find<UiText>(second, "ReferredBy").Text); // the first player has no display name
        Assert.True(second.Scene.Find("RedeemedReferralPanel")!.ActiveSelf);
        Assert.Equal(1, second.Settings.GetInt(ReferralCodeDemo.ReferralKey));

        Redeem(second, code);
        const string redeemedAlready = "You have already redeemed a referral code.";
        RunUntil(second, () => Find<UiText>(second, "ErrorMsg").Text == redeemedAlready, "the refusal of a second redemption");
        var completed = GameBackend.Of(second).Completed;
        RunUntil(second, () => GameBackend.Of(second).Completed > completed, "the balance read after the refusal");
        Assert.Equal(50f, second.Settings.GetFloat("BTC"));

        // The first player comes back: paid the configured reward, and still free to redeem a code.
        var again = Player("device-first");
        Assert.Equal(20f, again.Settings.GetFloat("BTC"));
        Assert.True(again.Scene.Find("RedeemGroup")!.ActiveSelf);

        // The second player's badge is on the server: a new start shows the referred view at once.
        var later = Player("device-second");
        Assert.True(later.Scene.Find("ReferredGroup")!.ActiveSelf);
        Assert.Equal(code, Find<UiText>(later, "ReferredBy").Text);
        Assert.Equal(50f, later.Settings.GetFloat("BTC"));
    }
}
