/*
 * Checks the wallet screen in the built scene: opening and closing it, its balances, the lock
 * badges, the stacking of its cards, and its absence when no time service is registered. Most
 * tests press buttons through a TimersRig and run a frame before looking at the result. The last
 * one builds its own runtime, because the rig registers the service itself.
 */
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Scene;

namespace Volleo.Game.Tests.Timers;

public sealed class WalletScreenTests
{
    [Fact]
    public void The_title_card_entry_opens_the_wallet_with_both_balances_and_back_closes_it()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0), beforeLoad: r =>
        {
            // This runs after the rig has stored its default balance of 100 and before the scene
            // loads, so 120 is what the screen reads.
            r.Settings.SetFloat("BTC", 120f);
            r.Settings.SetFloat("DVL", 3.5f);
        }).Settle();
        Assert.False(rig.Rt.Scene.Find("WalletScreen")!.ActiveInHierarchy);
        rig.OpenWallet();
        Assert.Equal("SATS 120", rig.Component<UiText>("WalletBTC").Text);
        Assert.Equal("DVL 3.5", rig.Component<UiText>("WalletDVL").Text);

        rig.Component<UiButton>("CloseWallet").Click();
        rig.Frame(0);
        Assert.False(rig.Rt.Scene.Find("WalletScreen")!.ActiveInHierarchy);
        Assert.True(rig.Rt.Scene.Find("TitleCard")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_badge_beside_the_cash_out_title_says_whether_the_button_is_locked()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0)).Settle().OpenWallet();
        rig.Frame();
        Assert.True(rig.Rt.Scene.Find("ReadyBadge")!.ActiveSelf);
        Assert.False(rig.Rt.Scene.Find("LockedBadge")!.ActiveSelf);
        // The rig's default balance matters here, since the button starts no lock without
        // satoshis.
        rig.CashOutButton.Click();
        rig.Frame();
        Assert.False(rig.CashOutButton.Interactable);
        Assert.True(rig.Rt.Scene.Find("LockedBadge")!.ActiveSelf);
        Assert.False(rig.Rt.Scene.Find("ReadyBadge")!.ActiveSelf);
    }

    [Fact]
    public void Cards_added_by_other_parts_stack_below_the_timers_inside_the_content_area()
    {
        UiPanel? added = null;
        WalletScreen? screen = null;
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0), tune: scene =>
        {
            screen = scene.FindFirst<WalletScreen>()!;
            // The position is read before adding, because AddSection places the card there and
            // then moves NextTop down by the card's height plus the spacing.
            var top = screen.NextTop;
            added = screen.AddSection("ExtraSection", 40);
            Assert.Equal(top, added.Rect.Y);
            Assert.Equal(top + 40 + screen.spacing, screen.NextTop);
        });
        var day = rig.Component<UiPanel>("DayCheckSection");
        // The withdrawals' own card comes first, below the timers, and inside the content area.
        var withdraw = rig.Component<UiPanel>("WithdrawSection");
        Assert.True(withdraw.Rect.Y >= day.Rect.Y + day.Rect.Height);
        // Cards are compared with each other by Rect, but with the content area and the canvas by
        // CanvasRect.
        Assert.True(withdraw.CanvasRect.Y + withdraw.CanvasRect.Height <= screen!.content.CanvasRect.Y + screen.content.CanvasRect.Height);
        Assert.True(added!.Rect.Y >= withdraw.Rect.Y + withdraw.Rect.Height);
        Assert.Same(screen!.content.GameObject, added.GameObject.Parent);
        Assert.True(added.CanvasRect.Y + added.CanvasRect.Height <= UiCanvas.Height);
        rig.Settle().OpenWallet();
        // The extra card is a child of the content area, so it shows once the wallet opens without
        // being activated itself.
        Assert.True(added.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_world_time_service_the_scene_has_no_wallet_entry_and_no_timers()
    {
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 1, ThrowLifecycleErrors = true });
        rt.LoadScene(VolleoScene.Builder());
        rt.Frame(0.02);
        Assert.Null(rt.Scene.Find("WalletButton"));
        Assert.Null(rt.Scene.FindFirst<TimeManger>());
        // The shared pointer is static, so a clock from an earlier test must not remain in it
        // either.
        Assert.Null(TimeManger.sharedInstance);
    }
}
