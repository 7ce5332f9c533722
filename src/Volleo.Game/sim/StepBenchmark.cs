using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Scene;

namespace Volleo.Game.Sim;

/// <summary>
/// Measures the fixed step: a full board of bricks that cannot be cleared, N balls in flight from random
/// points in random upward directions (balls that reach the floor are sent back up, so all N stay in flight),
/// and five seconds of fixed steps (median of five such runs after a warm-up).
/// </summary>
public static class StepBenchmark
{
    public sealed record Result(int Balls, double MsPerStep, double StepsPerSecond, int Steps);

    public static Result Run(int balls, int seed, float seconds = 5f)
    {
        var rt = new EngineRuntime(new RuntimeOptions { Seed = seed });
        rt.LoadScene(VolleoScene.Builder());
        rt.Frame(0.02); // set-up runs
        FillBoard(rt, balls, seed);
        rt.Frame(0.0); // starts of the new balls
        var steps = (int)MathF.Round(seconds / rt.Time.FixedDeltaTime);
        // Whole frames of one fixed step each, so that the routines hits start (the bricks' squash) run and end.
        // Warm up until the JIT has settled, then take the median of five runs.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) rt.Frame(rt.Time.FixedDeltaTime);
        var runs = new List<double>();
        for (var run = 0; run < 5; run++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < steps; i++) rt.Frame(rt.Time.FixedDeltaTime);
            sw.Stop();
            runs.Add(sw.Elapsed.TotalMilliseconds / steps);
        }
        runs.Sort();
        var ms = runs[runs.Count / 2];
        return new Result(balls, ms, 1000.0 / ms, steps);
    }

    /// <summary>Puts a full board of bricks too strong to clear and <paramref name="balls"/> balls in flight on a
    /// built scene (after its first frame): the load of the step benchmark and of the window's stress mode.</summary>
    public static void FillBoard(EngineRuntime rt, int balls, int seed)
    {
        var gm = GameManager.Instance ?? throw new InvalidOperationException("The scene has no game controller");
        gm.uiManager.DisplayTitlecard(false);
        gm.currentMinCellCount = gm.currentMaxCellCount = 1_000_000_000;
        for (var row = 0; row < gm.numberOfRow; row++)
            for (var x = 0; x < gm.numberOfColumn; x++)
                if (row % 2 == 0 || x % 2 == 0) gm.CreateBrick(x, row + 1);
        var rng = new GameRandom(seed);
        var rect = gm.screenRect;
        var template = gm.player.ballPrefab;
        for (var i = 0; i < balls; i++)
        {
            var ball = rt.Scene.Instantiate(template);
            ball.GameObject.LocalScale *= gm.stepX;
            ball.Position = new Vector3(rng.Range(rect.XMin + 0.8f, rect.XMax - 0.8f), rng.Range(gm.bottomLimit.Y + 0.3f, gm.bottomLimit.Y + 1.2f), 0);
            var angle = rng.Range(-70f, 70f) * MathF.PI / 180f;
            ball.Direction = new Vector3(MathF.Sin(angle), MathF.Cos(angle), 0);
            ball.Speed = gm.speed;
            ball.HitFloor += b => b.Direction = b.Direction with { Y = MathF.Abs(b.Direction.Y) };
        }
    }

    public static string ToJson(Result r) =>
        "{\"balls\":" + r.Balls + ",\"msPerStep\":" + Math.Round(r.MsPerStep, 4).ToString(CultureInfo.InvariantCulture) +
        ",\"stepsPerSecond\":" + Math.Round(r.StepsPerSecond, 0).ToString(CultureInfo.InvariantCulture) + "}";
}
