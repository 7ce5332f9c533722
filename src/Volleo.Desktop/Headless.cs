using Volleo.Game.Sim;

namespace Volleo.Desktop;

/// <summary>The window-less modes: whole simulated games, and the fixed-step benchmark.</summary>
public static class Headless
{
    public static int Simulate(int games, int seed, string bot, int startBalls)
    {
        var sim = new HeadlessSimulation(seed, bot, startBalls);
        var results = sim.Run(games, g => Console.WriteLine(HeadlessSimulation.ToJson(g)));
        Console.WriteLine(HeadlessSimulation.SummaryJson(results));
        return 0;
    }

    public static int BenchStep(int balls, int seed)
    {
        var r = StepBenchmark.Run(balls, seed);
        Console.WriteLine(StepBenchmark.ToJson(r));
        return 0;
    }
}
