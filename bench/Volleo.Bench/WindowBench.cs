/*
 * Starts the built game as a child process and reads its standard output line by line, turning
 * matching lines into a median frame rate and a collection total. The child runs until enough
 * periods are read or its output ends, then its process tree is killed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Volleo.Bench;

/// <summary>The game's own window in stress mode (`Volleo --stress N --fps --uncapped`): its frame rate lines after
/// the first two periods, median, and the gen-0 collections they counted.</summary>
public static partial class WindowBench
{
    public static (double Fps, int Collections) Run(string repo, int balls, int periods)
    {
        var exe = Path.Combine(repo, "src/Volleo.Desktop/bin/Release/net10.0/Volleo.dll");
        if (!File.Exists(exe)) throw new FileNotFoundException("Build the game first: dotnet build -c Release src/Volleo.Desktop", exe);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--stress", balls.ToString(CultureInfo.InvariantCulture), "--fps", "--uncapped", "--seed", "7", "--size", "540x960" })
            psi.ArgumentList.Add(a);
        // OpenAL Soft's null driver lets the game run without an audio device.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        p.ErrorDataReceived += (_, _) => { };
        // Standard error is redirected, so it must be drained; a full pipe would block the game
        // and stall the read loop.
        p.BeginErrorReadLine();
        var fps = new List<double>();
        var gcs = 0;
        var seen = 0;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            var m = FpsLine().Match(line);
            if (!m.Success) continue;
            if (++seen <= 2) continue; // start-up and the balls' first spread
            fps.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            gcs += int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            // Checked after adding, so even periods = 0 takes one sample.
            if (fps.Count >= periods) break;
        }
        try { p.Kill(true); } catch (InvalidOperationException) { }
        p.WaitForExit();
        if (fps.Count == 0) throw new InvalidOperationException("the game printed no frame rates (is there a display? run under xvfb-run)");
        var median = Stats.Median(fps);
        Console.WriteLine($"window {balls} balls, 540x960 uncapped: {median:0} fps (median of {fps.Count} periods of 3 s), {gcs} gen-0 collections while playing");
        return (median, gcs);
    }

    /// <summary>
    /// The space before the second group makes it capture the whole number: 12, not just 2.
    /// </summary>
    [GeneratedRegex(@"^fps ([0-9.]+) .* (\d+) gen-0 collections")]
    private static partial Regex FpsLine();
}
