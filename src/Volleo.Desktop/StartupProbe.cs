using System.Diagnostics;
using System.Globalization;
using System.Text;
using Volleo.Engine;

namespace Volleo.Desktop;

/// <summary>The time from the process's start to the first drawn frame: logged each start, printed with <c>--startup-probe</c>.</summary>
public static class StartupProbe
{
    /// <summary>The line's beginning, for the tools that measure the start.</summary>
    public const string Prefix = "First frame drawn";

    private static readonly object Gate = new();
    private static readonly List<(string Name, long Stamp, int Thread)> Marks = new();

    public static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    /// <summary>Notes that the start reached <paramref name="name"/> (printed with the first frame's line).</summary>
    public static void Mark(string name)
    {
        var stamp = Stopwatch.GetTimestamp();
        lock (Gate) Marks.Add((name, stamp, Environment.CurrentManagedThreadId));
    }

    public static void Report(DebugLog log, bool print)
    {
        var now = Stopwatch.GetTimestamp();
        var since = SinceProcessStart();
        var line = $"{Prefix} {since.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)} ms after the process started.";
        log.Log(line);
        if (!print) return;
        Console.WriteLine(line);
        // The marks, in milliseconds after the process's start.
        var text = new StringBuilder();
        lock (Gate)
            foreach (var (name, stamp, thread) in Marks)
            {
                var at = since - Stopwatch.GetElapsedTime(stamp, now);
                text.Append(CultureInfo.InvariantCulture, $"  {at.TotalMilliseconds,6:0} ms  {name}{(thread == 1 ? "" : $" (thread {thread})")}\n");
            }
        Console.Write(text);
    }
}
