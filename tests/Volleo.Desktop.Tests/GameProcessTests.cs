using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Volleo.Desktop.Tests;

/// <summary>Starts the real game process (SDL's offscreen driver, silent audio, a profile in a temporary folder).</summary>
[Collection(GameProcesses.Name)]
public sealed partial class GameProcessTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "volleo-process-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private string ProfileFolder => Path.Combine(_home, "data", "Volleo", "t");
    private string LogFile => Path.Combine(ProfileFolder, "logs", "volleo.log");
    private string SettingsFile => Path.Combine(ProfileFolder, "settings.json");

    private sealed class Started(Process process, StringBuilder console)
    {
        public Process Process { get; } = process;
        public string Console { get { lock (console) return console.ToString(); } }
    }

    private Started Start(Action<IDictionary<string, string?>> environment, params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Volleo.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(game);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = _home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        info.Environment["ALSOFT_DRIVERS"] = "null";
        info.Environment.Remove("Backend__Url");
        info.Environment.Remove(Logging.GameLogging.LevelVariable);
        environment(info.Environment);
        var console = new StringBuilder();
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (console) console.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (console) console.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new Started(process, console);
    }

    private string ReadLog() =>
        File.Exists(LogFile) ? new StreamReader(new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)).ReadToEnd() : "";

    [GeneratedRegex(@"Using the shared game server at http://127\.0\.0\.1:(\d+)/ \(process (\d+)\)")]
    private static partial Regex ServerStarted();

    public static TheoryData<int, string> Signals => new()
    {
        { 15, "SIGTERM" },
        { 2, "SIGINT" },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public async Task A_signal_saves_the_settings_stops_the_embedded_server_and_ends_the_game_in_order(int signal, string name)
    {
        var game = Start(env =>
        {
            env["SDL_VIDEODRIVER"] = "offscreen";
            // The orderly exit, not the watchdog's: on a busy machine closing the window alone took up to 1.5 s and
            // the whole exit up to 3 s, past the default grace period, which would end the game with exit code 1.
            env["Shutdown__GracePeriod"] = "00:01:00";
            // The shared server the game started ends soon after its last game.
            env["SharedServer__IdleShutdown"] = "00:00:00.5";
        }, "--profile", "t", "--size", "270x480");
        try
        {
            // Up and playing: the embedded server answered the start-up login and both advertisements are loaded.
            var ready = Stopwatch.StartNew();
            while (!(ReadLog().Contains("loginLumoraServer") && ReadLog().Contains("Rewarded ad loaded")))
            {
                Assert.False(game.Process.HasExited, "the game ended early:\n" + game.Console + ReadLog());
                Assert.True(ready.Elapsed < TimeSpan.FromSeconds(60), "the game did not get going:\n" + ReadLog());
                await Task.Delay(100);
            }
            var started = ServerStarted().Match(ReadLog());
            var port = int.Parse(started.Groups[1].Value);
            using var server = Process.GetProcessById(int.Parse(started.Groups[2].Value));
            var before = File.GetLastWriteTimeUtc(SettingsFile);
            await Task.Delay(50);

            var sent = DateTime.UtcNow;
            Assert.Equal(0, kill(game.Process.Id, signal));
            var ended = game.Process.WaitForExit(TimeSpan.FromSeconds(30));
            Assert.True(ended, $"still running 30 s after {name}:\n" + ReadLog());
            game.Process.WaitForExit();

            // Exit code 0: the orderly exit ended the game (the watchdog ends it with 1).
            Assert.Equal(0, game.Process.ExitCode);
            Assert.DoesNotContain("Stopping took longer", ReadLog());
            // The settings were written during the shutdown.
            Assert.True(File.GetLastWriteTimeUtc(SettingsFile) > before && File.GetLastWriteTimeUtc(SettingsFile) >= sent.AddMilliseconds(-20));
            var log = ReadLog();
            Assert.True(log.IndexOf("Received " + name, StringComparison.Ordinal) < log.IndexOf("Settings saved.", StringComparison.Ordinal));
            // The shared server is gone once its idle delay after the last game has passed.
            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(30)), "the shared server still runs after its last game");
            using var probe = new TcpClient();
            await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", port));

            // The log file holds the debug lines; the console shows warnings and errors only.
            Assert.Contains("info  Volleo: Loading the interstitial ad.", log);
            Assert.Contains("info  Volleo: loginLumoraServer", log);
            Assert.DoesNotContain("Loading the interstitial ad.", game.Console);
            Assert.DoesNotContain("loginLumoraServer", game.Console);
            Assert.Contains("warn: Volleo: Received " + name, game.Console);
            // What the game and its shared server compiled is kept for the next start's background compilation.
            var jit = Path.Combine(_home, "data", "Volleo", "jit");
            Assert.Single(Directory.GetFiles(jit, "game-*.jitprofile"), f => new FileInfo(f).Length > 0);
            Assert.Single(Directory.GetFiles(jit, "server-*.jitprofile"), f => new FileInfo(f).Length > 0);
        }
        finally
        {
            if (!game.Process.HasExited) game.Process.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void Without_a_display_and_without_headless_the_game_says_so_and_stops_at_once()
    {
        var game = Start(env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
            env.Remove("SDL_VIDEODRIVER");
        }, "--profile", "t");
        try
        {
            Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(3)), "still running without a display");
            game.Process.WaitForExit();
            Assert.Equal(DisplayCheck.ExitCode, game.Process.ExitCode);
            Assert.Contains("Volleo needs a desktop to open its window", game.Console);
            Assert.Contains("--headless --simulate N", game.Console);
        }
        finally
        {
            if (!game.Process.HasExited) game.Process.Kill(entireProcessTree: true);
        }
    }
}
