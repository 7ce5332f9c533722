using System.Diagnostics;
using System.Globalization;
using Volleo.Engine;

namespace Volleo.Desktop;

/// <summary>The time from the process's start to the first drawn frame: logged each start, printed with <c>--startup-probe</c>.</summary>
public static class StartupProbe
{
    /// <summary>The line's beginning, for the tools that measure the start.</summary>
    public const string Prefix = "First frame drawn";

    public static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    public static void Report(DebugLog log, bool print)
    {
        var line = $"{Prefix} {SinceProcessStart().TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)} ms after the process started.";
        log.Log(line);
        if (print) Console.WriteLine(line);
    }
}
