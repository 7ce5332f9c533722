/*
 * Tests the messages shown over the real scene: a toast strip that hides by itself and a pop-up
 * that waits to be closed. Messages go in through the Toast instance the scene creates, or through
 * the static Report, which falls back to the log when there is no toast. The tests then read the
 * two views by name and tap buttons through the pointer.
 */
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Scene;
using Volleo.Game.Tests.Ads;

namespace Volleo.Game.Tests.Ui;

public class ToastTests
{
    private static (EngineRuntime Rt, LogRecorder Log) Scene()
    {
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 1 });
        var log = new LogRecorder(rt.Log);
        // Registered before the scene is loaded, so its components find an ad network from the
        // start.
        rt.AddService<Volleo.Game.Ads.IAdNetwork>(new Volleo.Game.Ads.LocalAdNetwork(null, new Volleo.Game.Ads.ManualAdDelivery()));
        rt.LoadScene(VolleoScene.Builder());
        rt.Frame(0.02);
        return (rt, log);
    }

    /// <summary>
    /// The label is either a direct child of the view or sits inside its card, so both places are
    /// tried in that order.
    /// </summary>
    private static UiText Text(EngineRuntime rt, string view) => rt.Scene.Find(view)!.FindChild("Message")?.GetComponent<UiText>()
        ?? rt.Scene.Find(view)!.FindChild("Card")!.FindChild("Message")!.GetComponent<UiText>()!;

    /// <summary>
    /// Kinds other than 0 and 1 open no view, but the message is still logged with its number.
    /// </summary>
    public static TheoryData<int, string?> KindCases => new()
    {
        { 0, "ToastStrip" },
        { 1, "PopUp" },
        { 2, null },
        { -1, null },
    };

    [Theory]
    [MemberData(nameof(KindCases))]
    public void A_message_logs_its_kind_and_shows_only_its_own_view(int kind, string? view)
    {
        var (rt, log) = Scene();
        Toast.Instance!.ShowAndroidToastMessage("Saved", kind);
        Assert.Equal("Saved: " + kind, log.Lines[^1].Message);
        foreach (var name in new[] { "ToastStrip", "PopUp" })
        {
            Assert.Equal(name == view, rt.Scene.Find(name)!.ActiveInHierarchy);
            Assert.Equal(name == view ? "Saved" : "", Text(rt, name).Text);
        }
    }

    [Fact]
    public void The_toast_strip_takes_a_newer_text_and_hides_three_seconds_after_the_latest_message()
    {
        var (rt, _) = Scene();
        var strip = rt.Scene.Find("ToastStrip")!;
        Toast.Instance!.ShowToast("First");
        rt.Advance(2.0, 0.02);
        Toast.Report("Could not reach the server.");
        Assert.Equal("Could not reach the server.", Text(rt, "ToastStrip").Text);
        // Now 4 seconds after the first message but only 2 after the second. The strip is due to
        // hide at 5, and the next step ends at 5.1.
        rt.Advance(2.0, 0.02);
        Assert.True(strip.ActiveInHierarchy); // the second message has its own three seconds
        rt.Advance(1.1, 0.02);
        Assert.False(strip.ActiveInHierarchy);
    }

    [Fact]
    public void The_pop_up_stays_until_closed_and_blocks_what_lies_under_it()
    {
        var (rt, _) = Scene();
        Toast.Instance!.ShowPopup("Not enough tokens.");
        // Well past the strip's three seconds, to show that no timer closes the pop-up.
        rt.Advance(10, 0.1);
        var pop = rt.Scene.Find("PopUp")!;
        Assert.True(pop.ActiveInHierarchy);
        Assert.True(rt.Ui.ModalActive);
        AdRig.Tap(rt, AdRig.Button(rt, "PlayButton")); // the title card's button lies under the pop-up
        Assert.False(Corvane.Volleo.GameManager.Instance!.IsPlaying);
        AdRig.Tap(rt, AdRig.Button(rt, "PopUpClose"));
        Assert.False(pop.ActiveInHierarchy);
        // The same tap as before now starts the game, which shows that it was the pop-up that
        // stopped the first one.
        AdRig.Tap(rt, AdRig.Button(rt, "PlayButton"));
        Assert.True(Corvane.Volleo.GameManager.Instance!.IsPlaying);
    }

    [Fact]
    public void Reporting_without_a_toast_in_the_scene_keeps_the_text_in_the_log()
    {
        // No scene is loaded, so there is no toast to use. Report is not given a runtime, yet its
        // line must reach the log of the one just created.
        var rt = new EngineRuntime();
        var log = new LogRecorder(rt.Log);
        Toast.Report("Withdrawal failed.");
        Assert.Contains(log.Lines, l => l.Message == "No toast to show: Withdrawal failed.");
    }
}
