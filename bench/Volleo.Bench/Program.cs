using System.Globalization;
using Volleo.Bench;

// Speed of the game and the server against the bare libraries, side by side in one run; each part prints its ratio.
//   step    the fixed step against bare Aether (1,000 and 10,000 balls)
//   frame   a world-renderer frame against a bare SpriteBatch (needs a display: xvfb-run)
//   window  the game's window in stress mode, frames per second and collections (needs a display)
//   server  GetBalance through ExecuteCloudScript against a bare minimal-API endpoint (needs wrk)
//   sim     the simulation and the server's replay, in multiples of real time
//   all     every part (frame and window only with a display)
var command = args.Length > 0 ? args[0] : "all";
int Opt(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
var rounds = Opt("--rounds", 5);
var repo = FindRepo();
var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") == "offscreen";

if (command == "bare-api") { BareApi.Run(Opt("--port", 5890)); return 0; }
Console.WriteLine($"load average at start: {Stats.Load()}  ({Environment.ProcessorCount} cores)");
if (command is "step" or "all") StepBench.Run([1000, 10000], rounds, 1.0);
if (command is "sim" or "all") SimBench.Run(repo, Opt("--games", 100), Opt("--seed", 7), Opt("--runs", 4), Math.Min(rounds, 3));
if (command is "server" or "all") ServerBench.Run(repo, rounds, Opt("--seconds", 5), 64);
if (command is "frame" || (command == "all" && display)) FrameBench.Run(1000, rounds, Opt("--frames", 300));
if (command is "window" || (command == "all" && display)) WindowBench.Run(repo, 1000, Opt("--periods", 5));
Console.WriteLine($"load average at end: {Stats.Load()}");
return 0;

static string FindRepo()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Volleo.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
