using Volleo.Board.Bots;
using Volleo.Board.Runs;
using Volleo.Game.Sim;

namespace Volleo.Bench;

/// <summary>Game seconds per real second: whole simulated games (the window-less mode) and the server's replay of
/// tournament runs (CPU time of the replaying thread, as the server measures it).</summary>
public static class SimBench
{
    public static (double Simulation, double Replay) Run(string repo, int games, int seed, int runs, int rounds)
    {
        // The window-less mode itself, a fresh process each time (its JIT warm-up included), as it is run by hand.
        var exe = Path.Combine(repo, "src/Volleo.Desktop/bin/Release/net10.0/Volleo.dll");
        if (File.Exists(exe))
        {
            var cold = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in new[] { exe, "--headless", "--simulate", games.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                using var p = System.Diagnostics.Process.Start(psi)!;
                var last = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
                p.WaitForExit();
                using var doc = System.Text.Json.JsonDocument.Parse(last);
                cold.Add(doc.RootElement.GetProperty("simSpeed").GetDouble());
            }
            Console.WriteLine($"sim   `Volleo --headless --simulate {games} --seed {seed}` (fresh process): {Stats.Median(cold):0} x real time (median of {rounds})");
        }

        // The simulation: as `--headless --simulate games --seed seed`, repeated, median.
        var sims = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var results = new HeadlessSimulation(seed).Run(games);
            sims.Add(results.Sum(g => g.SimSeconds) / results.Sum(g => g.WallSeconds));
        }
        var sim = Stats.Median(sims);
        Console.WriteLine($"sim   {games} games, seed {seed}, warm process: {sim:0} x real time (median of {rounds})");

        // The replay: records of tournament runs played by the bot, replayed as the server's verifier does.
        var records = Enumerable.Range(0, runs).Select(i => HeadlessRun.Play(seed + i, "aim").Record).ToList();
        foreach (var rec in records) RunReplay.Replay(rec.Seed!.Value, rec.Shots, recalls: rec.Recalls); // warm-up
        var speeds = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            double game = 0, cpu = 0;
            foreach (var rec in records)
            {
                var result = RunReplay.Replay(rec.Seed!.Value, rec.Shots, recalls: rec.Recalls);
                if (result.Score != rec.Score) throw new InvalidOperationException($"run {rec.Seed} replayed to {result.Score}, not {rec.Score}");
                game += result.DurationSeconds;
                cpu += result.CpuMilliseconds / 1000.0;
            }
            speeds.Add(game / cpu);
        }
        var replay = Stats.Median(speeds);
        Console.WriteLine($"replay {runs} tournament runs: {replay:0} x real time (median of {rounds}; CPU time of the replaying thread)");
        return (sim, replay);
    }
}
