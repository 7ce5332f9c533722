/*
 * Drives the advertising controller through its public methods and checks what a player and the
 * network would see. Each test builds an AdRig, whose constructor runs the first frame and
 * completes initialisation, so the first interstitial and rewarded loads have been asked for
 * before the test body goes on. With the default clock those loads stay unanswered until Deliver
 * is called; Frames moves the engine, and buttons are found by object name and tapped. Results are
 * read from the log, the held advertisements, the overlays in the scene and the recorded requests.
 * Log texts are mostly compared exactly, so rewording a message in the controller breaks these
 * tests.
 */
using Volleo.Engine.Ui;
using Volleo.Game.Ads;

namespace Volleo.Game.Tests.Ads;

public class AdControllerTests
{
    [Fact]
    public void Start_up_initialises_then_loads_both_kinds_and_holds_them_once_answered()
    {
        var rig = new AdRig();
        // The whole log is compared, not just searched: up to this point nothing but the two load
        // lines may be written, in this order.
        Assert.Equal(["Loading the interstitial ad.", "Loading the rewarded ad."], rig.Messages);
        Assert.Null(rig.Ads.HeldInterstitial);
        rig.Deliver();
        Assert.NotNull(rig.Ads.HeldInterstitial);
        Assert.True(rig.Ads.HeldRewarded!.CanShowAd());
        // Only the start is compared, because what follows "local-" in the response id is not
        // fixed by the test.
        Assert.Contains(rig.Messages, m => m.StartsWith("Interstitial ad loaded with response : { ResponseId: local-", StringComparison.Ordinal));
        Assert.Contains(rig.Messages, m => m.StartsWith("Rewarded ad loaded with response : ", StringComparison.Ordinal));
    }

    [Fact]
    public void Showing_the_interstitial_before_the_first_load_logs_an_error_shows_nothing_and_loads_again()
    {
        var rig = new AdRig();
        rig.Ads.ShowInterstitialAd();
        rig.Frames(1);
        Assert.True(rig.HasError("Interstitial ad is not ready yet."));
        Assert.Empty(rig.Overlays);
        // One load comes from start-up and one from the refused show. The start-up load is still
        // unanswered, so two interstitial requests are now in flight together.
        Assert.Equal(2, rig.Count("Loading the interstitial ad."));
        Assert.Equal(2, rig.Network.Requests.Count(r => r.Format == AdFormat.Interstitial));
        rig.Deliver();
        Assert.NotNull(rig.Ads.HeldInterstitial); // the later answer is held, the earlier one destroyed
    }

    [Fact]
    public void A_shown_interstitial_covers_the_window_reports_its_events_and_costs_one_load()
    {
        var rig = new AdRig();
        rig.Deliver();
        // The reference is taken before showing, because the controller drops its own at the show
        // and IsDestroyed could not be checked afterwards.
        var shown = rig.Ads.HeldInterstitial!;
        rig.Ads.ShowInterstitialAd();
        var overlay = Assert.Single(rig.Overlays);
        var canvas = overlay.GetComponent<UiCanvas>()!;
        Assert.True(canvas.Modal);
        Assert.True(rig.Rt.Ui.ModalActive);
        Assert.Contains(rig.Rt.Scene.FindAll<UiText>(), t => t.Text == "Test advertisement" && t.Visible);
        Assert.True(shown.IsDestroyed);          // released at once; the content stays until closed
        Assert.Null(rig.Ads.HeldInterstitial);    // the next one is loading

        // The creative is tapped before the close button, since the click has to land between the
        // impression and the close in the ordered list below.
        AdRig.Tap(rig.Rt, AdRig.Button(rig.Rt, "AdCreative"));
        AdRig.Tap(rig.Rt, AdRig.Button(rig.Rt, "AdCloseButton"));

        Assert.Empty(rig.Overlays);
        Assert.False(rig.Rt.Ui.ModalActive);
        // Keeps the life-cycle lines of the shown advertisement. The prefix drops "Loading the
        // interstitial ad." and the second condition drops "Interstitial ad loaded with response".
        var events = rig.Messages.Where(m => m.StartsWith("Interstitial ad ", StringComparison.Ordinal) && !m.Contains("loaded", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Interstitial ad full screen content opened.", "Interstitial ad recorded an impression.",
            "Interstitial ad was clicked.", "Interstitial ad full screen content closed."], events);
        Assert.Equal(2, rig.Count("Loading the interstitial ad.")); // start-up, show; closing loads nothing more
        // Answers the load that the show asked for, so the replacement is ready without another
        // request.
        rig.Deliver();
        Assert.True(rig.Ads.HeldInterstitial!.CanShowAd());
        Assert.Equal(2, rig.Count("Loading the interstitial ad."));
    }

    [Fact]
    public void Two_rewarded_show_requests_in_quick_succession_show_one_advertisement()
    {
        var rig = new AdRig();
        rig.Deliver();
        rig.Ads.ShowRewardedAd();
        // Counted after the first show, so that what that show logged does not matter, only what
        // the second one adds.
        var lines = rig.Log.Lines.Count;
        rig.Ads.ShowRewardedAd();
        Assert.Equal(lines, rig.Log.Lines.Count); // the second request writes nothing
        Assert.Single(rig.Overlays);
        Assert.Equal(1, rig.Count("Rewarded ad full screen content opened."));
        // Unlike an interstitial, the shown rewarded advertisement stays held while it is on
        // screen; it merely can't be shown again.
        Assert.False(rig.Ads.HeldRewarded!.CanShowAd());
    }

    [Fact]
    public void A_rewarded_advertisement_closed_without_its_reward_is_replaced_and_the_next_one_can_be_shown()
    {
        var rig = new AdRig(rewardSeconds: 5f);
        rig.Deliver();
        var first = rig.Ads.HeldRewarded!;
        rig.Ads.ShowRewardedAd();
        // 60 frames of 1/60 s make one second, so the countdown from 5 reads 4.
        rig.Frames(60); // one second of the five
        var countdown = rig.Rt.Scene.Find("AdCountdown")!.GetComponent<UiText>()!;
        Assert.Equal("Watching: 4 s", countdown.Text);
        AdRig.Tap(rig.Rt, AdRig.Button(rig.Rt, "AdCloseButton"));

        Assert.DoesNotContain(rig.Messages, m => m.StartsWith("Rewarded ad rewarded the user", StringComparison.Ordinal));
        // This text and the next differ only in the capital of "Ad". Count compares exactly, so
        // they are two separate log lines and each must appear once.
        Assert.Equal(1, rig.Count("Rewarded ad full screen content closed."));
        Assert.Equal(1, rig.Count("Rewarded Ad full screen content closed."));
        // The start-up load plus the one that replaces the advertisement closed early.
        Assert.Equal(2, rig.Count("Loading the rewarded ad."));
        Assert.True(first.IsDestroyed);
        rig.Deliver();
        var second = rig.Ads.HeldRewarded!;
        Assert.NotSame(first, second);
        rig.Ads.ShowRewardedAd();
        Assert.Single(rig.Overlays);
    }

    [Fact]
    public void An_earned_reward_is_logged_and_starts_exactly_one_new_load()
    {
        var rig = new AdRig(rewardSeconds: 2f);
        rig.Deliver();
        rig.Ads.ShowRewardedAd();
        // 119 frames are about 1.98 s, just short of the 2 s reward; the two further frames below
        // bring it to about 2.02 s. Stopping on either side of frame 120 keeps the test clear of
        // rounding at exactly 2 s.
        rig.Frames(119);
        Assert.Equal(1, rig.Count("Loading the rewarded ad."));
        rig.Frames(2);
        Assert.Equal(1, rig.Count("Rewarded ad rewarded the user. Type: coins, amount: 10."));
        Assert.Equal("Thanks for watching", rig.Rt.Scene.Find("AdCountdown")!.GetComponent<UiText>()!.Text);
        // Nothing is granted for watching, and nothing on the screen says otherwise.
        Assert.DoesNotContain(rig.Rt.Scene.FindAll<UiText>(), t => t.Visible && t.Text.Contains("reward", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(rig.Rt.Scene.FindAll<UiButton>(), b => b.Visible && b.Label.Contains("reward", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(2, rig.Count("Loading the rewarded ad."));
        rig.Deliver();
        // The replacement is already held while the old advertisement is still on screen, so a
        // second load at closing would show up as a different object here.
        var next = rig.Ads.HeldRewarded!;
        AdRig.Tap(rig.Rt, AdRig.Button(rig.Rt, "AdCloseButton"));
        Assert.Equal(2, rig.Count("Loading the rewarded ad.")); // closing after the reward loads nothing more
        Assert.Same(next, rig.Ads.HeldRewarded);
        Assert.True(next.CanShowAd());
    }

    /// <summary>
    /// Columns: the test switch, then the unit expected for interstitial, rewarded and banner. With
    /// the switch on, the test units must win over the units set on the controller.
    /// </summary>
    public static TheoryData<bool, string, string, string> UnitCases => new()
    {
        { true, TestAdUnits.Interstitial, TestAdUnits.Rewarded, TestAdUnits.Banner },
        { false, "scene/interstitial", "scene/rewarded", "scene/banner" },
    };

    [Theory]
    [MemberData(nameof(UnitCases))]
    public void The_test_switch_decides_whether_the_scene_units_are_ever_asked_for(bool isTest, string interstitial, string rewarded, string banner)
    {
        // The units are set before the controller's first frame, so the start-up loads already use
        // them.
        var rig = new AdRig(configure: a =>
        {
            a.isTest = isTest;
            a.Interstitial_adUnitId = "scene/interstitial";
            a.Rewarded_adUnitId = "scene/rewarded";
            a.Banner_adUnitId = "scene/banner";
        });
        // Nothing is held yet, so this show turns into another interstitial request, which puts
        // that path under the unit check too.
        rig.Ads.ShowInterstitialAd();
        rig.Ads.LoadAd();
        rig.Deliver();
        var expected = new Dictionary<AdFormat, string> { [AdFormat.Interstitial] = interstitial, [AdFormat.Rewarded] = rewarded, [AdFormat.Banner] = banner };
        // Two interstitial requests (start-up and the refused show), one rewarded and one banner.
        Assert.Equal(4, rig.Network.Requests.Count);
        Assert.All(rig.Network.Requests, r => Assert.Equal(expected[r.Format], r.Unit));
        if (isTest) Assert.DoesNotContain(rig.Network.Requests, r => r.Unit.StartsWith("scene/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns: failure rate, test switch, expected error. The first row fails every load by rate
    /// while using the test units; the second never fails by rate, but with the switch off it asks
    /// for "unknown/unit", which the local network refuses.
    /// </summary>
    public static TheoryData<double, bool, string> FailureCases => new()
    {
        { 1.0, true, "No fill." },
        { 0.0, false, "Invalid request: the ad unit 'unknown/unit' is not served by this network." },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void A_failed_load_is_logged_as_an_error_holds_nothing_and_is_not_retried(double failureRate, bool isTest, string error)
    {
        var rig = new AdRig(failureRate, a =>
        {
            a.isTest = isTest;
            a.Interstitial_adUnitId = "unknown/unit";
            a.Rewarded_adUnitId = "unknown/unit";
        });
        rig.Deliver();
        // This message starts with a small letter and the rewarded one with a capital; HasError
        // compares exactly, so both spellings matter.
        Assert.True(rig.HasError("interstitial ad failed to load an ad with error : " + error));
        Assert.True(rig.HasError("Rewarded ad failed to load an ad with error : " + error));
        Assert.Null(rig.Ads.HeldInterstitial);
        Assert.Null(rig.Ads.HeldRewarded);
        // A retry could hang on the advertising clock or on engine frames, so both are moved on,
        // by 60 s and 120 frames, before the requests are counted again.
        rig.Clock.Advance(60);
        rig.Frames(120);
        Assert.Equal(2, rig.Network.Requests.Count);
        // A rewarded show with nothing held asks for no load, whereas the interstitial show does.
        rig.Ads.ShowRewardedAd(); // nothing held: ignored without a word
        Assert.Equal(2, rig.Network.Requests.Count);
        Assert.Empty(rig.Overlays);
    }

    [Fact]
    public void Banner_load_creates_a_top_strip_show_replaces_the_view_and_destroy_removes_it()
    {
        var rig = new AdRig();
        // Marks the end of the log, so that Skip(before) leaves just the lines written by the next
        // step. The mark is set again before each step.
        var before = rig.Log.Lines.Count;
        rig.Ads.LoadAd();
        // The banner view is held as soon as it is created, before its load is answered;
        // interstitial and rewarded advertisements are held only once they have loaded.
        var first = rig.Ads.HeldBanner!;
        Assert.Equal(["Creating banner view", "Loading banner ad."], rig.Messages.Skip(before));
        Assert.Equal(AdPosition.Top, first.Position);
        Assert.Equal(AdSize.Banner, first.Size);
        rig.Deliver();
        Assert.True(first.IsShown);
        var strip = rig.Rt.Scene.Find("AdBanner")!.FindChild("Strip")!.GetComponent<UiPanel>()!;
        Assert.Equal(0f, strip.CanvasRect.Y);
        Assert.False(rig.Rt.Ui.ModalActive); // a banner leaves the game its input

        before = rig.Log.Lines.Count;
        rig.Ads.ShowBanner();
        // The order is part of the check: the creation line comes before the line for destroying
        // the old view.
        Assert.Equal(["Creating banner view", "Destroying banner view."], rig.Messages.Skip(before));
        Assert.True(first.IsDestroyed);
        var second = rig.Ads.HeldBanner!;
        Assert.NotSame(first, second);
        Assert.False(second.IsShown); // created, not loaded
        // The old strip is looked for only after a frame has run, so its removal may take until
        // then.
        rig.Frames(1);
        Assert.Null(rig.Rt.Scene.Find("AdBanner"));

        // The view is loaded directly rather than through the controller, which leaves an answer
        // pending when DestroyAd runs.
        second.LoadAd(new AdRequest());
        before = rig.Log.Lines.Count;
        rig.Ads.DestroyAd();
        rig.Deliver(); // the answer comes after the view was destroyed
        rig.Frames(1);
        Assert.Equal(["Destroying banner view."], rig.Messages.Skip(before));
        Assert.Null(rig.Ads.HeldBanner);
        Assert.Null(rig.Rt.Scene.Find("AdBanner"));
        before = rig.Log.Lines.Count;
        // With no banner held, destroying again must write nothing.
        rig.Ads.DestroyAd();
        Assert.Equal(before, rig.Log.Lines.Count);
    }

    [Fact]
    public void The_controller_survives_a_reload_and_the_copy_of_the_reloaded_scene_removes_itself()
    {
        var rig = new AdRig();
        rig.Deliver();
        var ads = rig.Ads;
        var held = ads.HeldInterstitial;
        // The reload builds the scene a second time and so creates another controller beside the
        // surviving one. The two frames give that copy time to start and remove itself.
        rig.Rt.ReloadScene();
        rig.Frames(2);
        Assert.Same(ads, AdController.instance);
        Assert.False(ads.IsDestroyed);
        Assert.Same(held, ads.HeldInterstitial);
        Assert.Single(rig.Rt.Scene.FindAll<AdController>());
        // Still the one start-up load: the copy must not ask for advertisements before it goes.
        Assert.Equal(1, rig.Count("Loading the interstitial ad."));
    }

    [Fact]
    public void Load_answers_arriving_on_many_threads_at_once_leave_exactly_one_held_advertisement()
    {
        // With this delivery the answers come without Deliver, so answers can overlap between the
        // threads below.
        var rig = new AdRig(delivery: new ImmediateAdDelivery());
        Parallel.For(0, 64, _ => rig.Ads.LoadInterstitialAd());
        // 64 parallel calls plus the start-up load.
        Assert.Equal(65, rig.Count("Loading the interstitial ad."));
        Assert.Equal(65, rig.Messages.Count(m => m.StartsWith("Interstitial ad loaded with response : ", StringComparison.Ordinal)));
        var held = rig.Ads.HeldInterstitial!;
        // Of 65 answers one may stay held, and it must be a live one: if an answer were stored and
        // destroyed by two threads at once, this is where it would show.
        Assert.False(held.IsDestroyed);
        Assert.True(held.CanShowAd());
    }
}
