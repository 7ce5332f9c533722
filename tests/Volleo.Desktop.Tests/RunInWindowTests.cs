/*
 * Plays one recorded run headless, then twice more in a child process of the game, and compares
 * the turns as text. The test writes the record to a file under a temporary home, and Window
 * starts the game on it and collects the JSON lines of its standard output. Turns come first in
 * that output and a summary with score, turn count and speed comes last. Both window runs use the
 * same home, which Dispose deletes.
 */
using System.Diagnostics;
using Volleo.Game.Sim;
using Volleo.Game.Tournament;

namespace Volleo.Desktop.Tests;

/// <summary>
/// A recorded tournament run played again by the real game in its window (SDL's offscreen driver, a process of its
/// own), once at x1 and once at the highest speed-up, gives the turns it gave headless.
/// </summary>
public sealed class RunInWindowTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "volleo-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private (int Code, List<string> Lines) Window(string record, string speed)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Volleo.dll"));
        // Invariant culture writes the frame time with a decimal point, whatever the locale of the
        // machine.
        foreach (var a in new[] { "--replay", record, "--speed", speed, "--frame-seconds", (1 / 60.0).ToString("R", System.Globalization.CultureInfo.InvariantCulture), "--uncapped" })
            info.ArgumentList.Add(a);
        info.Environment["HOME"] = _home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        info.Environment["ALSOFT_DRIVERS"] = "null";
        info.Environment["SDL_VIDEODRIVER"] = "offscreen";
        using var p = Process.Start(info)!;
        // Standard error is drained beside the loop below: a child blocked on a full, unread error
        // pipe would never close its output, and the loop would not end.
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) if (line.StartsWith('{')) lines.Add(line);
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the window replay did not end");
        Assert.True(err.Result.Length < 10_000);
        return (p.ExitCode, lines);
    }

    [Fact]
    public void A_recorded_run_gives_the_same_turns_in_the_window_at_x1_and_x4_as_headless()
    {
        Directory.CreateDirectory(_home);
        const int seed = 17;
        var live = HeadlessRun.Play(seed, "aim", recallEvery: 3);
        var file = Path.Combine(_home, "run.json");
        File.WriteAllText(file, live.Record.ToJson());
        var headless = RunReplay.Replay(seed, live.Record.Shots, recalls: live.Record.Recalls);
        Assert.Null(headless.RefusalCode);
        Assert.Equal(live.Turns, headless.Turns);
        var expected = headless.Turns.Select(t => t.ToString()).ToList();

        foreach (var speed in new[] { "1", "4" })
        {
            var (code, lines) = Window(file, speed);
            Assert.Equal(0, code);
            // The last line is the summary, so of n lines only the first n - 1 are compared with
            // turns.
            Assert.Equal(expected, lines.Take(lines.Count - 1).ToList());
            Assert.Equal("{\"score\":" + live.Record.Score + ",\"turns\":" + expected.Count + ",\"speed\":" + speed + "}", lines[^1]);
        }
    }
}
