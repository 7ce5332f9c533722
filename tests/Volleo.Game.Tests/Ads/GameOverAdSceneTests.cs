/*
 * Runs the full game scene to check how advertisements and the game-over flow meet. One test lets
 * a bot lose a game, then taps through the interstitial and the panel beneath it to see which of
 * them receives the pointer. The other calls ShowAds directly and follows the stored game counter.
 * Both register the local network and the unpaced options before loading the scene, run one frame,
 * and advance the advertising clock by zero so that the start-up loads are asked for.
 */
using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Ads;
using Volleo.Game.Scene;
using Volleo.Game.Sim;

namespace Volleo.Game.Tests.Ads;

public class GameOverAdSceneTests
{
    [Fact]
    public void Losing_a_normal_game_shows_the_interstitial_over_the_game_over_panel_and_closing_it_returns_to_the_panel()
    {
        var clock = new ManualAdDelivery();
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 3, Settings = new MemorySettingsStore() });
        var log = new LogRecorder(rt.Log);
        rt.AddService<IAdNetwork>(new LocalAdNetwork(new LocalAdNetworkOptions { LoadDelaySeconds = 1, InitializeDelaySeconds = 0 }, clock));
        rt.AddService(InterstitialPacingTests.Unpaced); // every finished game may show one
        rt.LoadScene(VolleoScene.Builder());
        rt.Frame(0.02);
        clock.Advance(0); // initialised: both advertisements are asked for
        clock.Advance(1); // and answered
        var gm = GameManager.Instance!;
        var ads = AdController.instance!;
        Assert.NotNull(ads.HeldInterstitial);

        var bot = Bot.Create("aim", 5);
        // Stops a game that never ends from hanging the test: 200,000 frames of 0.02 s are 4,000 s
        // of game time.
        for (var guard = 0; !gm.uiManager.gameOver.ActiveInHierarchy; guard++)
        {
            Assert.True(guard < 200_000, "the game never ended");
            bot.BeforeFrame(rt);
            rt.Frame(0.02);
        }

        var overlay = Assert.Single(rt.Scene.FindAll<AdOverlay>());
        Assert.True(overlay.GameObject.ActiveInHierarchy);
        // The panel is a child of its canvas, hence Parent. The advertisement's canvas needs the
        // higher order to lie in front.
        Assert.True(overlay.GetComponent<UiCanvas>()!.SortOrder > gm.uiManager.gameOver.Parent!.GetComponent<UiCanvas>()!.SortOrder);
        Assert.True(gm.uiManager.gameOver.ActiveInHierarchy);
        Assert.Contains("Showing interstitial ad.", log.Lines.Select(l => l.Message));

        // Under the advertisement neither the panel's buttons nor the board's swipe input see the pointer.
        var swipes = 0;
        // Kept in a variable so that the same delegate can be removed again. The event is static,
        // so a handler left behind would outlive this test; the finally block removes it even when
        // an assertion fails.
        Action<Vector3> count = _ => swipes++;
        InputManager.OnSwipeStarted += count;
        try
        {
            var replay = AdRig.Button(rt, "ReplayButton");
            AdRig.Tap(rt, replay);
            Assert.False(gm.IsPlaying);
            Assert.Equal(0, swipes);

            AdRig.Tap(rt, AdRig.Button(rt, "AdCloseButton"));
            Assert.Empty(rt.Scene.FindAll<AdOverlay>());
            Assert.True(gm.uiManager.gameOver.ActiveInHierarchy);
            Assert.Contains("Interstitial ad full screen content closed.", log.Lines.Select(l => l.Message));

            // The same tap as before, now with nothing on top. It also proves that the zero swipes
            // counted earlier came from the cover and not from a counter that was never reached.
            AdRig.Tap(rt, replay);
            Assert.True(gm.IsPlaying);
            Assert.True(swipes > 0);
        }
        finally
        {
            InputManager.OnSwipeStarted -= count;
        }
    }

    /// <summary>
    /// With period 3 the counter runs 1, 2 and returns to 0 on the third call; with period 1 it is
    /// back at 0 after each call. With period 0 it stays at 0 and each call asks for an
    /// interstitial.
    /// </summary>
    public static TheoryData<int, int[], int> PacingCases => new()
    {
        // period, counter after each call, interstitial requests made by the calls
        { 3, [1, 2, 0, 1, 2, 0], 0 },
        { 1, [0, 0, 0], 0 },
        { 0, [0, 0], 2 },
    };

    [Theory]
    [MemberData(nameof(PacingCases))]
    public void ShowAds_counts_games_under_its_key_and_wraps_at_the_period(int period, int[] counters, int shows)
    {
        var clock = new ManualAdDelivery();
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 3 });
        var log = new LogRecorder(rt.Log);
        rt.AddService<IAdNetwork>(new LocalAdNetwork(new LocalAdNetworkOptions { InitializeDelaySeconds = 0 }, clock));
        rt.AddService(InterstitialPacingTests.Unpaced);
        rt.LoadScene(VolleoScene.Builder());
        rt.Frame(0.02);
        clock.Advance(0);
        var gm = GameManager.Instance!;
        // Set after the scene has been built and started, so it replaces whatever value the scene
        // gave.
        gm.numberOfPlayToShowInterstitial = period;
        var seen = new List<int>();
        foreach (var _ in counters)
        {
            gm.ShowAds();
            // Read from the settings after each call, so the counter must be stored by the time
            // ShowAds returns.
            seen.Add(rt.Settings.GetInt(GameManager.GameOverCountKey));
        }
        Assert.Equal(counters, seen);
        // The 1 is the start-up load. A show request costs one load whether or not an
        // advertisement was ready, so counting loads counts the requests.
        Assert.Equal(1 + shows, log.Lines.Count(l => l.Message == "Loading the interstitial ad."));
    }
}
