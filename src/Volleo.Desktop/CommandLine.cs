using System.Globalization;

namespace Volleo.Desktop;

/// <summary>The host's command-line flags.</summary>
public sealed class CommandLine
{
    /// <summary>Stress mode: a full board with this many balls in flight (0: the normal game).</summary>
    public int Stress { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>Frames to run before exiting (0: run until the window closes).</summary>
    public int Frames { get; private set; }
    public bool ShowFps { get; private set; }
    /// <summary>Draw as fast as possible (to measure the headroom above 60 fps).</summary>
    public bool Uncapped { get; private set; }
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Print the game's version and exit.</summary>
    public bool Version { get; private set; }
    /// <summary>Run without a window: simulated games (<see cref="Simulate"/>) or the step benchmark (<see cref="BenchStep"/>).</summary>
    public bool Headless { get; private set; }
    public int Simulate { get; private set; }
    public int BenchStep { get; private set; }
    public int Seed { get; private set; } = 1;
    public int StartBalls { get; private set; } = 1;
    /// <summary>Seconds between the balls of a volley (default: the game's own).</summary>
    public float? SpawnFrequency { get; private set; }
    /// <summary>Name of the player profile (its own device id, settings and embedded server data).</summary>
    public string? Profile { get; private set; }
    /// <summary>Address of a shared game server instead of the embedded one.</summary>
    public string? BackendUrl { get; private set; }
    /// <summary>Address of a shared host of the outside services' stand-ins instead of the embedded one.</summary>
    public string? OutsideUrl { get; private set; }
    /// <summary>Write the game's desktop entry and make it the handler of its links, then exit.</summary>
    public bool Install { get; private set; }
    /// <summary>Remove the desktop entry again, then exit.</summary>
    public bool Uninstall { get; private set; }
    /// <summary>A link of the game's own scheme to hand to the game (the desktop starts the game with it).</summary>
    public string? Link { get; private set; }
    /// <summary>Open the share chooser with this text once the game runs (trying the share targets).</summary>
    public string? ShareText { get; private set; }
    /// <summary>Length of the cash-out lock as H:M:S instead of the game's three hours (trying the lock).</summary>
    public string? CashOutLock { get; private set; }
    /// <summary>A bot that plays through the pointer (in the window or headless).</summary>
    public string? Bot { get; private set; }
    /// <summary>The lowest level of log lines shown on the console (the log file holds them all).</summary>
    public string? LogLevel { get; private set; }
    /// <summary>Headless: play one tournament run with the bot (<see cref="Bot"/>) and print its record.</summary>
    public bool Run { get; private set; }
    /// <summary>Headless with <see cref="Run"/>: also save the record to this file.</summary>
    public string? RecordPath { get; private set; }
    /// <summary>Headless: the run id written into the record (the one the server issued with the seed).</summary>
    public long RunId { get; private set; }
    /// <summary>Headless: replay the run record in this file and print its score and per-turn figures.</summary>
    public string? ReplayPath { get; private set; }
    /// <summary>The game's speed-up in a window replay (1, 2 or 4).</summary>
    public float Speed { get; private set; } = 1f;
    /// <summary>Give the engine frames of this length instead of the measured ones (repeatable window runs).</summary>
    public double? FrameSeconds { get; private set; }
    /// <summary>With <see cref="ReplayPath"/>: replay this many times and report the median processor time.</summary>
    public int Repeat { get; private set; } = 1;
    /// <summary>Print the time from the process's start to the first drawn frame (measuring the start).</summary>
    public bool StartupProbe { get; private set; }
    public List<string> Unknown { get; } = new();

    public const string Usage =
        "Usage: Volleo [--profile NAME] [--backend-url URL] [--outside-url URL] [--bot NAME] [--start-balls B] [--seed S] [--screenshot PATH] [--frames N] [--fps] [--uncapped] [--size WxH]\n" +
        "       Volleo [--profile NAME] LINK      (a link of the game's scheme, for example volleo://...)\n" +
        "       Volleo [--profile NAME] --install | --uninstall\n" +
        "       Volleo --version\n" +
        "       Volleo --headless --simulate N [--seed S] [--start-balls B] [--bot NAME]\n" +
        "       Volleo --headless --bench-step N [--seed S]\n" +
        "       Volleo --headless --run --seed S [--bot NAME] [--run-id ID] [--record FILE]\n" +
        "       Volleo --headless --replay FILE [--repeat N]\n" +
        "       Volleo --replay FILE [--speed 1|2|4] [--frame-seconds S] [--uncapped]\n" +
        "  --profile NAME     play as another player on this machine (own device id, settings, server data)\n" +
        "  --backend-url URL  use a shared game server instead of starting one inside the game\n" +
        "  --outside-url URL  use a running Volleo.Outside for the outside services instead of starting one inside the game\n" +
        "  --install          add the game to the desktop's applications and make it open its links; --uninstall removes it\n" +
        "  --share TEXT       open the share chooser with TEXT once the game runs (trying the share targets)\n" +
        "  --cash-out-lock H:M:S  lock the cash-out button this long after a claim (default 3:0:0)\n" +
        "  --bot NAME         let a bot play through the pointer (aim, random)\n" +
        "  --start-balls B    start every game with B balls\n" +
        "  --spawn-frequency S  seconds between the balls of a volley (with --start-balls: many balls in flight)\n" +
        "  --seed S           seed of the board and the bot (repeatable games)\n" +
        "  --headless         no window: --simulate N plays N games and prints one JSON line per game,\n" +
        "                     --bench-step N measures the fixed step with N balls in flight,\n" +
        "                     --run plays one 120-second tournament run and prints its record (one JSON line),\n" +
        "                     --replay FILE replays a saved record and prints its score and per-turn figures\n" +
        "  --record FILE      with --run: also save the record to FILE\n" +
        "  --run-id ID        with --run: the run id the server issued with the seed\n" +
        "  --repeat N         with --replay: replay N times and report the median processor time per replay\n" +
        "  --replay FILE      (in the window) play a saved run again and print its per-turn figures\n" +
        "  --speed N          with --replay in the window: the game's speed-up (1, 2 or 4)\n" +
        "  --frame-seconds S  give the game frames of S seconds instead of the measured ones\n" +
        "  --stress N         a full board with N balls in flight (measuring the window)\n" +
        "  --screenshot PATH  save the last frame as PNG (with --frames, default 30) and exit\n" +
        "  --frames N         run N frames and exit\n" +
        "  --fps              show frames per second and log them every few seconds\n" +
        "  --uncapped         do not hold the frame rate at 60 (measuring)\n" +
        "  --startup-probe    print the time from the process's start to the first drawn frame (measuring)\n" +
        "  --size WxH         initial window size (default 540x960)\n" +
        "  --log-level LEVEL  console shows lines from LEVEL up: debug, info, warning (default), error, none;\n" +
        "                     (also VOLLEO_LOG_LEVEL); this start's whole log is in logs/volleo.log in the\n" +
        "                     profile's folder, the starts before in volleo.1.log, volleo.2.log, ...";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--stress": c.Stress = ParsePositive(a, Next()); break;
                case "--screenshot": c.ScreenshotPath = Next(); break;
                case "--frames": c.Frames = ParsePositive(a, Next()); break;
                case "--fps": c.ShowFps = true; break;
                case "--uncapped": c.Uncapped = true; break;
                case "--startup-probe": c.StartupProbe = true; break;
                case "--size":
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2) throw new ArgumentException("--size takes WIDTHxHEIGHT");
                    c.Width = ParsePositive(a, parts[0]);
                    c.Height = ParsePositive(a, parts[1]);
                    break;
                case "-h" or "--help": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--headless": c.Headless = true; break;
                case "--simulate": c.Simulate = ParsePositive(a, Next()); break;
                case "--bench-step": c.BenchStep = ParsePositive(a, Next()); break;
                case "--seed": c.Seed = ParseInt(a, Next()); break;
                case "--start-balls": c.StartBalls = ParsePositive(a, Next()); break;
                case "--spawn-frequency":
                    var text = Next();
                    c.SpawnFrequency = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && f < 10
                        ? f
                        : throw new ArgumentException($"--spawn-frequency takes seconds between 0 and 10, not '{text}'");
                    break;
                case "--bot": c.Bot = Next(); break;
                case "--run": c.Run = true; break;
                case "--record": c.RecordPath = Next(); break;
                case "--run-id":
                    var id = Next();
                    c.RunId = long.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var rid) && rid >= 0
                        ? rid
                        : throw new ArgumentException($"--run-id takes a run id, not '{id}'");
                    break;
                case "--replay": c.ReplayPath = Next(); break;
                case "--repeat": c.Repeat = ParsePositive(a, Next()); break;
                case "--speed":
                    var sp = Next();
                    c.Speed = sp is "1" or "2" or "4" ? float.Parse(sp, CultureInfo.InvariantCulture) : throw new ArgumentException($"--speed takes 1, 2 or 4, not '{sp}'");
                    break;
                case "--frame-seconds":
                    var fs = Next();
                    c.FrameSeconds = double.TryParse(fs, NumberStyles.Float, CultureInfo.InvariantCulture, out var fsv) && fsv > 0 && fsv <= 1
                        ? fsv
                        : throw new ArgumentException($"--frame-seconds takes seconds between 0 and 1, not '{fs}'");
                    break;
                case "--profile": c.Profile = Next(); break;
                case "--backend-url": c.BackendUrl = Next(); break;
                case "--log-level": c.LogLevel = Next(); break;
                case "--outside-url": c.OutsideUrl = Next(); break;
                case "--cash-out-lock": c.CashOutLock = Next(); break;
                case "--install": c.Install = true; break;
                case "--share": c.ShareText = Next(); break;
                case "--uninstall": c.Uninstall = true; break;
                case var link when !link.StartsWith('-') && link.Contains("://", StringComparison.Ordinal): c.Link = link; break;
                default: c.Unknown.Add(a); break;
            }
        }
        if (c.ScreenshotPath != null && c.Frames == 0) c.Frames = 30;
        if (c.Install && c.Uninstall) throw new ArgumentException("--install and --uninstall exclude each other");
        if (c.Headless && c.Simulate == 0 && c.BenchStep == 0 && !c.Run && c.ReplayPath == null)
            throw new ArgumentException("--headless needs --simulate N, --bench-step N, --run or --replay FILE");
        return c;
    }

    private static int ParseInt(string flag, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new ArgumentException($"{flag} takes a whole number, not '{text}'");

    private static int ParsePositive(string flag, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new ArgumentException($"{flag} takes a positive whole number, not '{text}'");
}
