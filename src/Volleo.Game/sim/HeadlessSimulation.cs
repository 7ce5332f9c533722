using System.Diagnostics;
using System.Globalization;
using System.Text;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Ads;
using Volleo.Game.Scene;

namespace Volleo.Game.Sim;

/// <summary>Figures of one simulated game.</summary>
public sealed record GameFigures(int Game, int Score, int Shots, long FixedSteps, int BricksDestroyed, double SimSeconds, double WallSeconds, bool Capped);

/// <summary>
/// Plays whole games without a window: the real scene, a seeded bot on the pointer, and game time advanced in
/// frames of one fixed step as fast as the machine allows. The same seed gives the same games on any machine.
/// </summary>
public sealed class HeadlessSimulation
{
    private readonly int _seed;
    private readonly string _botName;
    private readonly int _startBalls;

    /// <summary>Game seconds per frame; one fixed step, so the frame routines see every step.</summary>
    public double FrameSeconds { get; init; } = 0.02;
    /// <summary>A game still running after this much game time is stopped and reported as capped.</summary>
    public double MaxGameSeconds { get; init; } = 4 * 3600;

    public HeadlessSimulation(int seed, string botName = "aim", int startBalls = 1)
    {
        _seed = seed;
        _botName = botName;
        _startBalls = startBalls;
        Bot.Create(botName, seed); // unknown names fail here, before anything runs
    }

    /// <summary>Plays <paramref name="games"/> games and reports each as it ends.</summary>
    public List<GameFigures> Run(int games, Action<GameFigures>? onGame = null)
    {
        var rt = new EngineRuntime(new RuntimeOptions { Seed = _seed, Settings = new MemorySettingsStore() });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        // Advertisements answer at once, so every game over shows the same interstitial whatever the machine's speed.
        rt.AddService<IAdNetwork>(new LocalAdNetwork(new LocalAdNetworkOptions(), new ImmediateAdDelivery()));
        rt.LoadScene(VolleoScene.Builder(new SceneOptions { StartBalls = _startBalls }));
        var bot = Bot.Create(_botName, _seed ^ 0x5EED);
        var results = new List<GameFigures>(games);
        var frame = FrameSeconds;

        for (var i = 0; i < games; i++)
        {
            var gm = GameManager.Instance ?? throw new InvalidOperationException("The scene has no game controller");
            // Wait for the bot to start the game.
            var guard = 0;
            while (!gm.IsPlaying)
            {
                bot.BeforeFrame(rt);
                rt.Frame(frame);
                if (++guard > 10_000) throw new InvalidOperationException("The bot did not start a game");
            }
            var wall = Stopwatch.StartNew();
            var steps0 = rt.Time.FixedStepCount;
            var time0 = rt.Time.TimeSinceStartPrecise;
            var bricks0 = gm.BricksDestroyed;
            var shots0 = gm.player.ShotsFired;
            var over0 = gm.GamesOver;
            var capped = false;
            while (gm.GamesOver == over0)
            {
                bot.MayReplay = false;
                bot.BeforeFrame(rt);
                rt.Frame(frame);
                if (rt.Time.TimeSinceStartPrecise - time0 > MaxGameSeconds) { capped = true; break; }
            }
            bot.MayReplay = true;
            wall.Stop();
            var figures = new GameFigures(i, gm.nTurn, gm.player.ShotsFired - shots0, rt.Time.FixedStepCount - steps0,
                gm.BricksDestroyed - bricks0, rt.Time.TimeSinceStartPrecise - time0, wall.Elapsed.TotalSeconds, capped);
            results.Add(figures);
            onGame?.Invoke(figures);
            if (capped) break;
        }
        return results;
    }

    public static string ToJson(GameFigures g)
    {
        var sb = new StringBuilder();
        sb.Append("{\"game\":").Append(g.Game)
          .Append(",\"score\":").Append(g.Score)
          .Append(",\"shots\":").Append(g.Shots)
          .Append(",\"fixedSteps\":").Append(g.FixedSteps)
          .Append(",\"bricksDestroyed\":").Append(g.BricksDestroyed)
          .Append(",\"simSeconds\":").Append(F(g.SimSeconds, 2))
          .Append(",\"wallSeconds\":").Append(F(g.WallSeconds, 4));
        if (g.Capped) sb.Append(",\"capped\":true");
        return sb.Append('}').ToString();
    }

    public static string SummaryJson(IReadOnlyList<GameFigures> games)
    {
        var n = games.Count;
        var wall = games.Sum(g => g.WallSeconds);
        var sim = games.Sum(g => g.SimSeconds);
        var steps = games.Sum(g => g.FixedSteps);
        var mean = n == 0 ? 0 : games.Average(g => g.Score);
        var max = n == 0 ? 0 : games.Max(g => g.Score);
        return "{\"games\":" + n +
               ",\"meanScore\":" + F(mean, 2) +
               ",\"maxScore\":" + max +
               ",\"fixedStepsPerSecond\":" + F(wall > 0 ? steps / wall : 0, 0) +
               ",\"simSpeed\":" + F(wall > 0 ? sim / wall : 0, 1) + "}";
    }

    private static string F(double v, int digits) => Math.Round(v, digits).ToString(CultureInfo.InvariantCulture);
}
