/*
 * Plays one full round of the wheel between a game runtime and a real server over loopback HTTP.
 * InitializeAsync starts the server with fixed draws, 7 and then 4, so the outcome of both spins
 * is known beforehand. The test presses the game's own buttons and runs it until a condition
 * holds, because replies arrive while it runs. At the end a plain client logs in as the same
 * device and checks that the server's balance and spin count agree with what the game showed.
 */
using System.Diagnostics;
using FortuneWheel;
using Microsoft.Extensions.DependencyInjection;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Platform;
using Volleo.Game.Scene;
using Volleo.Game.Wheel;
using Volleo.Server.Wheel;

namespace Volleo.Game.Tests.Wheel;

/// <summary>The game's wheel on the real server on loopback: the server draws, the wheel turns there, the claim pays.</summary>
public sealed class WheelLoopbackTests : IAsyncLifetime
{
    /// <summary>Draws the numbers given, in order; with the default weights a number is the piece.</summary>
    private sealed class FixedDraws(params int[] numbers) : WheelDraws
    {
        /// <summary>
        /// Position in the list; it carries on across requests because the server holds one
        /// instance, and the modulo wraps it: 7, 4, 7, 4.
        /// </summary>
        private int _next;
        public override int Next(int maxExclusive) => numbers[_next++ % numbers.Length];
    }

    private LoopbackServer _loop = null!;

    public async Task InitializeAsync() =>
        // The player spins without a finished game first (the server's gate has tests of its own).
        _loop = await LoopbackServer.StartAsync(new Dictionary<string, string?> { ["Wheel:MinVerifiedGames"] = "0" },
            services => services.AddSingleton<WheelDraws>(new FixedDraws(7, 4)));

    public async Task DisposeAsync() => await _loop.DisposeAsync();

    private static void RunUntil(EngineRuntime rt, Func<bool> done, string what) => LoopbackGameTests.RunUntil(rt, done, what);

    private static GameObject Obj(EngineRuntime rt, string name) => rt.Scene.Find(name) ?? throw new InvalidOperationException("no " + name);

    [Fact]
    public async Task The_wheel_turns_to_the_piece_the_server_drew_and_its_claim_pays_that_prize()
    {
        // The game and the plain client at the end both log in with this id, which is how they
        // reach the same account.
        var device = FileDeviceIdentity.NewId();
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 5, Settings = new MemorySettingsStore() });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        rt.AddService<IBackendClient>(new HttpBackendClient(_loop.Http, _loop.BaseAddress, BackendParts.TitleId));
        rt.AddService<IDeviceIdentity>(new MemoryDeviceIdentity(device));
        rt.Settings.SetInt("Tutorial", 1);
        rt.LoadScene(VolleoScene.Builder());
        RunUntil(rt, () => rt.Settings.HasKey("DVL"), "the balances");
        if (Obj(rt, "UserNamePanel").ActiveInHierarchy) Obj(rt, "CloseName").GetComponent<UiButton>()!.Click();

        Obj(rt, "WheelButton").GetComponent<UiButton>()!.Click();
        // Read after the click, since opening the wheel is what brings its controller into being.
        var gc = GameController.instance!;
        RunUntil(rt, () => gc.turnButton.Interactable, "the wheel's table");
        Assert.Equal([5, 10, 25, 50], gc.PiecesOfWheel.Where(p => p.rewardCategory == GameController.RewardEnum.Money).Select(p => p.rewardAmount));

        // The first draw is piece 7: 50 satoshis.
        Obj(rt, "SpinButton").GetComponent<UiButton>()!.Click();
        RunUntil(rt, () => Obj(rt, "RewardPopup").ActiveInHierarchy, "the prize");
        Assert.Equal(7, gc.rewardIndex);
        // The wheel turns towards smaller angles and stops just short of its target, so it may
        // rest up to 2 degrees above finalAngle.
        Assert.InRange(gc.wheelParent.LocalRotation, gc.finalAngle, gc.finalAngle + 2f);
        Assert.Equal(-45f, gc.startAngle);
        Assert.Equal("50 SATS", Obj(rt, "RewardAmount").GetComponent<UiText>()!.Text);
        Assert.Equal("Spins left today: 2", Obj(rt, "Status").GetComponent<UiText>()!.Text);
        Obj(rt, "ClaimButton").GetComponent<UiButton>()!.Click();
        RunUntil(rt, () => rt.Settings.GetFloat("BTC") == 50f, "the prize's credit");

        // The second draw is piece 4, the empty piece: no pop-up, nothing paid, the button opens again.
        RunUntil(rt, () => gc.turnButton.Interactable, "the spin button");
        Obj(rt, "SpinButton").GetComponent<UiButton>()!.Click();
        // Waits on isBusy because an empty piece brings no pop-up that could mark the end of the
        // spin.
        RunUntil(rt, () => !gc.isBusy, "the second spin");
        Assert.Equal(4, gc.rewardIndex);
        Assert.False(Obj(rt, "RewardPopup").ActiveInHierarchy);

        // The server's own account of it.
        var wire = new ClientOperationsHttp(_loop.Http, _loop.BaseAddress, BackendParts.TitleId);
        Assert.True((await wire.LoginWithCustomIdAsync(device)).IsSuccess);
        var balance = await wire.ExecuteCloudScriptAsync("GetBalance", new GetBalanceArgs("BTC"));
        Assert.True(ReplyRecord.TryRead<ResponseGetDovrel>(balance.Data!, out var btc));
        Assert.Equal(50f, btc.data);
        var table = await wire.ExecuteCloudScriptAsync(WheelTable.FunctionName, null);
        // The script's reply wraps a second JSON text in its data field, so it is read in two
        // steps: the envelope here, the table by Parse. Two of the day's three spins are used,
        // which leaves 1.
        Assert.True(ReplyRecord.TryRead<ResponseData>(table.Data!, out var reply));
        Assert.Equal(1, WheelTable.Parse(reply.data)!.SpinsLeft);
    }
}
