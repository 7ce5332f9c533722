using Volleo.Contracts;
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

    /// <summary>One tournament run played by the bot: its record as one JSON line (and in <paramref name="recordPath"/>).</summary>
    public static int Run(int seed, string bot, long runId, string? recordPath)
    {
        var outcome = HeadlessRun.Play(seed, bot, runId);
        var line = outcome.Record.ToJson();
        if (recordPath != null) File.WriteAllText(recordPath, line + Environment.NewLine);
        Console.WriteLine(line);
        return 0;
    }

    /// <summary>Replays the record in <paramref name="path"/>: one JSON line per turn, then the score.</summary>
    public static int Replay(string path, int repeat = 1)
    {
        RunRecord record;
        try { record = RunRecord.Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or RunRecordException)
        {
            Console.Error.WriteLine($"Cannot read the run record '{path}': {e.Message}");
            return 2;
        }
        if (record.Seed is not { } seed)
        {
            Console.Error.WriteLine($"The run record '{path}' has no seed");
            return 2;
        }
        var layout = Corvane.Volleo.BoardLayout.Of(record);
        if (!Corvane.Volleo.BoardLayout.IsKnown(layout))
        {
            Console.Error.WriteLine($"The run record '{path}' is on board layout {layout}, which this build does not know");
            return 2;
        }
        var result = Volleo.Board.Runs.RunReplay.Replay(seed, record.Shots, recalls: record.Recalls, layout: layout);
        foreach (var line in result.ToJsonLines()) Console.WriteLine(line);
        if (repeat > 1)
        {
            // The first replay above warmed the JIT; the median of the next ones is the cost of a replay.
            var cpu = new List<double>();
            for (var i = 0; i < repeat; i++) cpu.Add(Volleo.Board.Runs.RunReplay.Replay(seed, record.Shots, recalls: record.Recalls, layout: layout).CpuMilliseconds);
            cpu.Sort();
            Console.WriteLine("{\"replays\":" + repeat + ",\"medianCpuMs\":" +
                Math.Round(cpu[cpu.Count / 2], 2).ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"minCpuMs\":" +
                Math.Round(cpu[0], 2).ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        }
        return result.Refused || result.Score != record.Score ? 1 : 0;
    }

    public static int BenchStep(int balls, int seed)
    {
        var r = StepBenchmark.Run(balls, seed);
        Console.WriteLine(StepBenchmark.ToJson(r));
        return 0;
    }
}
