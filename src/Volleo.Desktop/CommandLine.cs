using System.Globalization;

namespace Volleo.Desktop;

/// <summary>The host's command-line flags.</summary>
public sealed class CommandLine
{
    public bool Demo { get; private set; }
    /// <summary>Number of balls of the stress demo (0: the normal demo).</summary>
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
    public List<string> Unknown { get; } = new();

    public const string Usage =
        "Usage: Volleo [--demo] [--stress N] [--screenshot PATH] [--frames N] [--fps] [--uncapped] [--size WxH]\n" +
        "  --demo             open the demonstration scene\n" +
        "  --stress N         demonstration scene with N balls in flight\n" +
        "  --screenshot PATH  save the last frame as PNG (with --frames, default 30) and exit\n" +
        "  --frames N         run N frames and exit\n" +
        "  --fps              show frames per second and log them every few seconds\n" +
        "  --uncapped         do not hold the frame rate at 60 (measuring)\n" +
        "  --size WxH         initial window size (default 540x960)";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--demo": c.Demo = true; break;
                case "--stress": c.Stress = ParsePositive(a, Next()); c.Demo = true; break;
                case "--screenshot": c.ScreenshotPath = Next(); break;
                case "--frames": c.Frames = ParsePositive(a, Next()); break;
                case "--fps": c.ShowFps = true; break;
                case "--uncapped": c.Uncapped = true; break;
                case "--size":
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2) throw new ArgumentException("--size takes WIDTHxHEIGHT");
                    c.Width = ParsePositive(a, parts[0]);
                    c.Height = ParsePositive(a, parts[1]);
                    break;
                case "-h" or "--help": c.Help = true; break;
                default: c.Unknown.Add(a); break;
            }
        }
        if (c.ScreenshotPath != null && c.Frames == 0) c.Frames = 30;
        return c;
    }

    private static int ParsePositive(string flag, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new ArgumentException($"{flag} takes a positive whole number, not '{text}'");
}
