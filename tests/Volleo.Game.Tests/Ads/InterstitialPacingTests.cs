using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Ads;
using Volleo.Game.Scene;
using Volleo.Game.Sim;

namespace Volleo.Game.Tests.Ads;

/// <summary>A clock whose monotonic time the test moves (milliseconds); its wall time moves with it.</summary>
public sealed class SteppedClock : TimeProvider
{
    private long _ms;
    public void Advance(double seconds) => _ms += (long)Math.Round(seconds * 1000);
    public override long TimestampFrequency => 1000;
    public override long GetTimestamp() => _ms;
    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero).AddMilliseconds(_ms);
}

/// <summary>
/// The interstitial at a finished normal game, through the whole scene: none in a player's first games, at least the
/// minimum interval between two, on the runtime's clock; the defaults are 2 games and 90 seconds.
/// </summary>
[Collection("Statics")]
public class InterstitialPacingTests
{
    /// <summary>Pacing that lets every finished game show an interstitial.</summary>
    public static InterstitialPacingOptions Unpaced => new() { GamesWithout = 0, MinimumIntervalSeconds = 0 };

    private sealed class Rig
    {
        public readonly EngineRuntime Rt;
        public readonly ManualAdDelivery Ads = new();
        public readonly SteppedClock Clock;
        private readonly Bot _bot = Bot.Create("aim", 5);

        public Rig(ISettingsStore settings, SteppedClock clock, InterstitialPacingOptions? pacing = null)
        {
            Clock = clock;
            Rt = new EngineRuntime(new RuntimeOptions { Seed = 3, Settings = settings });
            Rt.AddService<IAdNetwork>(new LocalAdNetwork(new LocalAdNetworkOptions { LoadDelaySeconds = 1, InitializeDelaySeconds = 0 }, Ads));
            Rt.AddService<TimeProvider>(clock);
            if (pacing != null) Rt.AddService(pacing);
            Rt.LoadScene(VolleoScene.Builder());
            Rt.Frame(0.02);
            Ads.Advance(0);
            Ads.Advance(1); // an interstitial is held from here on
        }

        public GameManager Gm => GameManager.Instance!;

        /// <summary>Plays a game to its end; returns whether an interstitial showed over the game-over panel, and
        /// closes it, lets the next one load and asks for a new game.</summary>
        public bool PlayOne(bool deliver = true)
        {
            if (!Gm.IsPlaying)
            {
                AdRig.Tap(Rt, AdRig.Button(Rt, Gm.GamesOver == 0 ? "PlayButton" : "ReplayButton"));
                Assert.True(Gm.IsPlaying);
            }
            for (var guard = 0; !Gm.uiManager.gameOver.ActiveInHierarchy; guard++)
            {
                Assert.True(guard < 200_000, "the game never ended");
                _bot.BeforeFrame(Rt);
                Rt.Frame(0.02);
            }
            var shown = Rt.Scene.FindAll<AdOverlay>().Any(o => o.GameObject.ActiveInHierarchy && !o.IsRewarded);
            if (shown) AdRig.Tap(Rt, AdRig.Button(Rt, "AdCloseButton"));
            if (deliver) Ads.Advance(1);
            return shown;
        }
    }

    public static TheoryData<double[], bool[]> DefaultCases => new()
    {
        // seconds on the clock before each game ends → whether that game's interstitial shows
        { [10, 10, 10, 60, 29, 2, 200], [false, false, true, false, false, true, true] },
        { [500, 500, 500, 500], [false, false, true, true] },
        { [1, 1, 1, 1, 1], [false, false, true, false, false] },
    };

    [Theory]
    [MemberData(nameof(DefaultCases))]
    public void With_the_defaults_the_first_two_games_show_none_and_two_stand_at_least_90_seconds_apart(double[] waits, bool[] expected)
    {
        var rig = new Rig(new MemorySettingsStore(), new SteppedClock());
        var seen = new List<bool>();
        foreach (var wait in waits)
        {
            rig.Clock.Advance(wait);
            seen.Add(rig.PlayOne());
        }
        Assert.Equal(expected, seen);
        Assert.Equal(waits.Length, rig.Rt.Settings.GetInt(InterstitialPacer.FinishedGamesKey));
    }

    [Fact]
    public void An_interstitial_that_was_not_ready_does_not_start_the_interval()
    {
        var rig = new Rig(new MemorySettingsStore(), new SteppedClock(), new InterstitialPacingOptions { GamesWithout = 0, MinimumIntervalSeconds = 90 });
        Assert.True(rig.PlayOne(deliver: false)); // shown; the next one is not delivered
        rig.Clock.Advance(100);
        Assert.False(rig.PlayOne());               // allowed, but none was ready; this game's ask is delivered
        rig.Clock.Advance(1);
        Assert.True(rig.PlayOne());                // the interval runs from the last one shown, 101 s ago
        rig.Clock.Advance(89);
        Assert.False(rig.PlayOne());
    }

    [Fact]
    public void The_first_games_are_counted_across_restarts_and_the_settings_are_honoured()
    {
        var settings = new MemorySettingsStore();
        var clock = new SteppedClock();
        var pacing = new InterstitialPacingOptions { GamesWithout = 3, MinimumIntervalSeconds = 10 };
        var first = new Rig(settings, clock, pacing);
        Assert.False(first.PlayOne());
        Assert.False(first.PlayOne());
        // The game is started again: the count goes on from the settings.
        var second = new Rig(settings, clock, pacing);
        Assert.False(second.PlayOne());
        Assert.True(second.PlayOne());
        clock.Advance(9);
        Assert.False(second.PlayOne());
        clock.Advance(1);
        Assert.True(second.PlayOne());
    }

    [Theory]
    [InlineData(-1, 2)]
    [InlineData(double.NaN, 2)]
    [InlineData(90, -1)]
    public void Settings_out_of_range_are_refused(double seconds, int games)
    {
        var o = new InterstitialPacingOptions { MinimumIntervalSeconds = seconds, GamesWithout = games };
        Assert.Throws<ArgumentException>(() => o.Validated());
    }
}
