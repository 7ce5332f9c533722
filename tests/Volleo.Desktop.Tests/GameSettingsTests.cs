using System.Diagnostics;
using System.Text;

namespace Volleo.Desktop.Tests;

/// <summary>
/// The game's own settings files and variables, checked at start by the real game process: a bad value of the files
/// read before the window opens (platform.json, zbd.json, wallet.json, logging.json) stops the start with one line and exit code 2;
/// a bad address of the game server or the outside services (backend.json, outside.json, Backend__Url) is written to
/// the console and the log at start, and the game runs on without that service.
/// </summary>
[Collection(GameProcesses.Name)]
public sealed class GameSettingsTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "volleo-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string ProfileFolder => Path.Combine(_home, "data", "Volleo", "t");
    private string SharedFolder => Path.Combine(_home, "data", "Volleo", "server");

    /// <summary>A file of the profile (or "env:NAME") with a bad value, whether the start stops, and words of its line.</summary>
    public static TheoryData<string, string, bool, string> BadSettings => new()
    {
        { "platform.json", """{"Scheme": "http"}""", true, "Scheme 'http'" },
        { "platform.json", """{"Scheme": "volleo",""", true, "platform settings file|not valid JSON" },
        { "zbd.json", """{"Zbd": {"ClientId": "not an id!"}}""", true, "ZBD client id 'not an id!'" },
        { "zbd.json", """{"Zbd": """, true, "zbd.json|not valid JSON" },
        { "wallet.json", """{"Wallet": {"DailyLimit": "-5"}}""", true, "daily limit '-5'" },
        { "wallet.json", """{"Wallet": {"StoreUrl": "dovrel store"}}""", true, "Wallet:StoreUrl 'dovrel store'|http or https" },
        { "logging.json", """{"Logs": {"KeepStarts": "0"}}""", true, "Logs:KeepStarts '0'|from 1 to" },
        { "env:Logs__KeepStarts", "many", true, "Logs:KeepStarts 'many'" },
        { "backend.json", """{"Backend": {"Url": "ftp://server.example"}}""", false, "Backend:Url from|not an http or https address" },
        { "env:Backend__Url", "server.example", false, "Backend:Url from Backend__Url|not an http or https address" },
        { "env:Shutdown__GracePeriod", "-1", true, "Shutdown:GracePeriod (from Shutdown__GracePeriod)|not '-1'" },
        { "outside.json", """{"Outside": {"Url": "localhost:9"}}""", false, "not an http or https address: 'localhost:9'" },
        // The outside services run in the machine's shared server, which reads its own folder's outside.json.
        { "shared:outside.json", """{"WorldTime": {"TimeZone": "Mars/Olympus"}}""", false, "WorldTime:TimeZone 'Mars/Olympus'" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task A_bad_setting_is_named_at_start(string where, string value, bool stops, string words)
    {
        Directory.CreateDirectory(ProfileFolder);
        Directory.CreateDirectory(SharedFolder);
        var environment = new Dictionary<string, string>();
        var shared = where.StartsWith("shared:", StringComparison.Ordinal);
        if (where.StartsWith("env:", StringComparison.Ordinal)) environment[where[4..]] = value;
        else if (shared) await File.WriteAllTextAsync(Path.Combine(SharedFolder, where["shared:".Length..]), value);
        else await File.WriteAllTextAsync(Path.Combine(ProfileFolder, where), value);
        // A setting of the shared server is named in its own log; the game's console does not carry it.
        var logFile = Path.Combine(shared ? SharedFolder : ProfileFolder, "logs", "volleo.log");

        var console = new StringBuilder();
        using var game = Start(console, environment);
        try
        {
            var expected = words.Split('|');
            string Said()
            {
                if (!shared) lock (console) return console.ToString();
                try
                {
                    using var f = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    return new StreamReader(f).ReadToEnd();
                }
                catch (IOException) { return ""; }
            }
            bool Named() => expected.All(w => Said().Contains(w, StringComparison.Ordinal));
            var clock = Stopwatch.StartNew();
            if (stops)
            {
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "still running with a bad setting:\n" + console);
                game.WaitForExit();
                Assert.Equal(2, game.ExitCode);
                Assert.True(Named(), "the line does not name the setting:\n" + console);
                lock (console) Assert.DoesNotContain("   at ", console.ToString());
            }
            else
            {
                while (!Named())
                {
                    Assert.False(game.HasExited, "the game ended:\n" + console);
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the setting was not named at start:\n" + console);
                    await Task.Delay(100);
                }
                // Named at start, on the console (or the shared server's log), while the game goes on.
                Assert.False(game.HasExited, "the game ended:\n" + console);
                var log = File.ReadAllText(logFile);
                Assert.Contains(expected[^1], log);
            }
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private Process Start(StringBuilder console, IDictionary<string, string> environment)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Volleo.dll"), "--profile", "t", "--size", "270x480" })
            info.ArgumentList.Add(a);
        info.Environment["HOME"] = _home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        info.Environment["ALSOFT_DRIVERS"] = "null";
        info.Environment["SDL_VIDEODRIVER"] = "offscreen";
        foreach (var name in new[] { "Backend__Url", "Outside__Url", "Zbd__ClientId", "Wallet__DailyLimit", Logging.GameLogging.LevelVariable })
            info.Environment.Remove(name);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (console) console.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (console) console.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}

/// <summary>Tests that start real game processes run one class at a time: a game's timed shutdown is not measured
/// while other games start beside it.</summary>
[CollectionDefinition(Name)]
public sealed class GameProcesses
{
    public const string Name = "game processes";
}
