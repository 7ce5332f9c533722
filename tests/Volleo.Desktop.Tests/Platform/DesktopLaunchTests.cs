/*
 * Starts the built game as a separate process and checks its exit code, its output and the files
 * it leaves behind. Each test makes its own Desktop, whose Run points the child at temporary XDG
 * folders, so registrations land there instead of in the user's own. Where a running game is
 * needed, RunningGame plays it inside the test process: a hub and a listener on the profile's
 * socket, through which the launched process hands over its link. The test then frames that
 * runtime until the link appears in the list. RunningGame has to come before the launch, because
 * the launched process decides by that socket whether a game is running.
 */
using System.Diagnostics;
using Volleo.Desktop.Platform;
using Volleo.Engine;
using Volleo.Game.Platform;
using Xunit.Abstractions;

namespace Volleo.Desktop.Tests.Platform;

/// <summary>The real game executable started as the desktop starts it, with the XDG folders in a temporary folder.</summary>
public class DesktopLaunchTests(ITestOutputHelper output)
{
    /// <summary>
    /// One temporary desktop per test. It owns the folder that holds both XDG directories, so
    /// dispose it only after the processes started through it have ended.
    /// </summary>
    private sealed class Desktop : IDisposable
    {
        private readonly TempFolder _dir = new();

        public Desktop()
        {
            DataHome = _dir.Sub("data");
            ConfigHome = _dir.Sub("config");
        }

        public string DataHome { get; }
        public string ConfigHome { get; }

        /// <summary>The profile's folder as the game finds it (its data folder follows XDG_DATA_HOME).</summary>
        public string ProfileFolder(string profile) => Path.Combine(DataHome, "Volleo", profile);

        /// <summary>
        /// The executable next to the test assembly, so the tests run the game that was built along
        /// with them.
        /// </summary>
        public static string Game => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Volleo.exe" : "Volleo");

        /// <summary>
        /// Runs a program to its end and returns its exit code, its standard output followed by its
        /// standard error, and the time it took. The entries of env are applied last, so they win
        /// over the settings made here.
        /// </summary>
        public (int Code, string Output, TimeSpan Took) Run(string program, IEnumerable<string> args, TimeSpan timeout, Dictionary<string, string?>? env = null)
        {
            // Redirected streams and a changed environment both require UseShellExecute to be
            // false.
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = DataHome;
            psi.Environment["XDG_CONFIG_HOME"] = ConfigHome;
            // Selects OpenAL Soft's silent backend, so the game needs no sound device.
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            // xdg-open's generic mode: no desktop environment to hand the link to.
            foreach (var v in new[] { "XDG_CURRENT_DESKTOP", "DESKTOP_SESSION", "KDE_FULL_SESSION", "GNOME_DESKTOP_SESSION_ID", "BROWSER" })
                psi.Environment.Remove(v);
            foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
            // The clock stops only after both streams are read, so the time covers the start, the
            // run and the last output.
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            // Both reads begin before the wait. A child that fills a pipe nobody reads would block
            // on its next write and never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // A hung program is killed with its child processes, so none of them outlives the
            // test, and the exception names the full command line.
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{program} {string.Join(' ', psi.ArgumentList)} did not end within {timeout}");
            }
            p.WaitForExit();
            return (p.ExitCode, stdout.Result + stderr.Result, clock.Elapsed);
        }

        public void Dispose() => _dir.Dispose();
    }

    /// <summary>A running game of <paramref name="profile"/>: its link hub and the socket later launches use.</summary>
    private static (EngineRuntime Rt, List<string> Got, DeepLinkListener Listener) RunningGame(Desktop desktop, string profile)
    {
        var folder = desktop.ProfileFolder(profile);
        // The socket's path lies under this folder, and no game has run here to create it.
        Directory.CreateDirectory(folder);
        var rt = new EngineRuntime();
        var hub = new DeepLinkHub(rt, "volleo");
        var got = new List<string>();
        hub.Activated += got.Add;
        // The listener is up before the method returns, so a launch made afterwards finds it. The
        // callback answers true for each link it passes to the hub. The caller disposes the
        // listener.
        var listener = DeepLinkListener.Start(DeepLinkChannel.SocketPath(folder), l => { hub.Deliver(l); return true; }, rt.Log)!;
        return (rt, got, listener);
    }

    /// <summary>
    /// Follows one link the whole way: --install writes the desktop entry, xdg-open finds it by the
    /// scheme, the entry starts a second game process, and that process passes the link to the game
    /// running in the test.
    /// </summary>
    [Fact]
    public void InstallThenXdgOpenOfALinkReachesTheRunningGame()
    {
        using var desktop = new Desktop();
        var install = desktop.Run(Desktop.Game, ["--install", "--profile", "linked"], TimeSpan.FromSeconds(60));
        output.WriteLine(install.Output);
        Assert.Equal(0, install.Code);
        var entry = Path.Combine(desktop.DataHome, "applications", "com.corvane.volleo.desktop");
        var text = File.ReadAllText(entry);
        Assert.Contains("MimeType=x-scheme-handler/volleo;", text);
        // The profile has to be in the entry, because the process started for a link finds the
        // running game by its profile's socket. %u is the place where the desktop puts the link.
        Assert.Contains("--profile linked %u", text);
        Assert.True(File.Exists(Path.Combine(desktop.DataHome, "icons", "hicolor", "128x128", "apps", "com.corvane.volleo.png")));
        // This line is what makes the entry the default for the scheme; the MimeType line alone
        // only says that the game can handle it.
        Assert.Contains("x-scheme-handler/volleo=com.corvane.volleo.desktop", File.ReadAllText(Path.Combine(desktop.ConfigHome, "mimeapps.list")));

        var (rt, got, listener) = RunningGame(desktop, "linked");
        using (listener)
        {
            Assert.True(File.Exists("/usr/bin/xdg-open") || File.Exists("/usr/local/bin/xdg-open"), "xdg-open is missing: install xdg-utils");
            // xdg-open only asks whether a display is named before it runs a scheme's handler.
            var open = desktop.Run("xdg-open", ["volleo://test/path?x=1"], TimeSpan.FromSeconds(60), new() { ["DISPLAY"] = ":99" });
            output.WriteLine(open.Output);
            Assert.Equal(0, open.Code);
            // xdg-open's exit code says nothing about the event in this process, so the runtime is
            // framed until the hub has raised it.
            DeepLinkTests.FramesUntil(rt, () => got.Count > 0);
            // Compares the whole list, so a link that arrives twice or loses its query fails too.
            Assert.Equal(["volleo://test/path?x=1"], got);
        }

        var uninstall = desktop.Run(Desktop.Game, ["--uninstall", "--profile", "linked"], TimeSpan.FromSeconds(60));
        Assert.Equal(0, uninstall.Code);
        Assert.False(File.Exists(entry));
        // Reading the file requires that it still exists: uninstalling takes the game's lines out
        // of it.
        Assert.DoesNotContain("com.corvane.volleo.desktop", File.ReadAllText(Path.Combine(desktop.ConfigHome, "mimeapps.list")));
    }

    [Fact]
    public void ASecondLaunchWithALinkHandsItOverAndEndsWithoutStartingAGame()
    {
        using var desktop = new Desktop();
        var (rt, got, listener) = RunningGame(desktop, "second");
        using (listener)
        {
            // The listener above already holds the profile's socket, so this process should find a
            // game running and end by itself, without --frames.
            var run = desktop.Run(Desktop.Game, ["--profile", "second", "volleo://second/launch?code=abc"], TimeSpan.FromSeconds(30));
            output.WriteLine($"second launch ended after {run.Took.TotalMilliseconds:0} ms: {run.Output}");
            Assert.Equal(0, run.Code);
            Assert.Contains("already running", run.Output);
            DeepLinkTests.FramesUntil(rt, () => got.Count > 0);
            Assert.Equal(["volleo://second/launch?code=abc"], got);
            // It started no game: no embedded server, no settings of its own.
            Assert.False(Directory.Exists(Path.Combine(desktop.ProfileFolder("second"), "server")));
        }
    }

    [Fact]
    public void ALaunchWithALinkAndNoRunningGameStartsTheGameAndDeliversIt()
    {
        using var desktop = new Desktop();
        // --frames makes the game end by itself, and the offscreen video driver lets it run
        // without a display. A whole game starts here, hence the longer time limit.
        var run = desktop.Run(Desktop.Game, ["--profile", "cold", "volleo://referral?code=SECRETCODE", "--frames", "30"], TimeSpan.FromSeconds(120),
            new() { ["SDL_VIDEODRIVER"] = "offscreen", ["VOLLEO_LOG_LEVEL"] = "info" });
        output.WriteLine(run.Output);
        Assert.Equal(0, run.Code);
        // The referral screen takes the launch link once the game runs; the link is logged without its query.
        Assert.Contains("Opening the Friends screen for volleo://referral", run.Output);
        Assert.DoesNotContain("SECRETCODE", run.Output);
        Assert.False(File.Exists(DeepLinkChannel.SocketPath(desktop.ProfileFolder("cold"))), "the game removes its socket when it ends");
    }

    /// <summary>
    /// A link whose scheme is not the game's ends the launch with exit code 2. The message may name
    /// the link but not its query, which can carry a token.
    /// </summary>
    [Fact]
    public void ALinkOfAnotherSchemeIsRefusedWithoutItsQuery()
    {
        using var desktop = new Desktop();
        var run = desktop.Run(Desktop.Game, ["--profile", "other", "https://example.com/x?token=SECRETCODE"], TimeSpan.FromSeconds(30));
        Assert.Equal(2, run.Code);
        Assert.Contains("Not a link of this game", run.Output);
        Assert.DoesNotContain("SECRETCODE", run.Output);
    }

    /// <summary>
    /// Returns the desktop file registered for the scheme, or an empty string when there is none.
    /// The exit code is not checked, but error text is part of the output and would fail the
    /// comparison.
    /// </summary>
    private static string QueryDefault(Desktop desktop, string scheme) =>
        desktop.Run("xdg-mime", ["query", "default", "x-scheme-handler/" + scheme], TimeSpan.FromSeconds(30)).Output.Trim();

    [Fact]
    public void AFirstStartWithoutInstallMakesTheGameTheHandlerOfItsLinksAndUninstallTakesItBack()
    {
        using var desktop = new Desktop();
        // Shows that nothing handles the scheme yet, so the answer after the run must come from
        // the game's own start.
        Assert.Equal("", QueryDefault(desktop, "volleo"));
        var run = desktop.Run(Desktop.Game, ["--profile", "fresh", "--frames", "5"], TimeSpan.FromSeconds(120),
            new() { ["SDL_VIDEODRIVER"] = "offscreen" });
        output.WriteLine(run.Output);
        Assert.Equal(0, run.Code);
        Assert.Equal("com.corvane.volleo.desktop", QueryDefault(desktop, "volleo"));
        Assert.Equal("com.corvane.volleo.desktop", QueryDefault(desktop, "app"));
        // The Exec line is split into arguments with LINK in the place of the link, so the check
        // does not depend on how the path is quoted.
        var exec = DesktopEntryFile.Read(Path.Combine(desktop.DataHome, "applications", "com.corvane.volleo.desktop"))!["Exec"]!;
        Assert.Equal([Desktop.Game, "--profile", "fresh", "LINK"], DesktopExec.Split(exec, "LINK"));

        var uninstall = desktop.Run(Desktop.Game, ["--uninstall", "--profile", "fresh"], TimeSpan.FromSeconds(60));
        Assert.Equal(0, uninstall.Code);
        Assert.Equal("", QueryDefault(desktop, "volleo"));
        Assert.Equal("", QueryDefault(desktop, "app"));
    }

    /// <summary>
    /// A failing registration must not stop the game: it still exits with 0, and the reason printed
    /// by the tool ends up in the profile's log.
    /// </summary>
    [Fact]
    public void AStartWhereXdgMimeFailsLogsWhyLinksCannotComeBack()
    {
        using var desktop = new Desktop();
        using var tools = new TempFolder();
        var fake = Path.Combine(tools.Path, "xdg-mime");
        File.WriteAllText(fake, "#!/bin/sh\necho 'xdg-mime: no writable mimeapps.list' >&2\nexit 4\n");
        // Without the execute bit the script could not be started as a program.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The folder with the fake comes first on the PATH, so it is found before a real xdg-mime.
        var run = desktop.Run(Desktop.Game, ["--profile", "nolinks", "--frames", "5"], TimeSpan.FromSeconds(120),
            new() { ["SDL_VIDEODRIVER"] = "offscreen", ["PATH"] = tools.Path + ":" + Environment.GetEnvironmentVariable("PATH") });
        output.WriteLine(run.Output);
        Assert.Equal(0, run.Code);
        var log = File.ReadAllText(Path.Combine(desktop.ProfileFolder("nolinks"), "logs", "volleo.log"));
        Assert.Contains("Links cannot come back into the game: ", log);
        Assert.Contains("no writable mimeapps.list", log);
        Assert.False(File.Exists(Path.Combine(desktop.ConfigHome, "mimeapps.list")));
    }

    [Fact]
    public void VersionPrintsTheVersionFilesVersionWithItsBuildAndExits()
    {
        // Climbs from the test output to the nearest folder that holds VERSION, so one of its
        // parents must have that file.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "VERSION"))) root = root.Parent!;
        // With 1.4.0 in the file, the pattern below accepts "Volleo 1.4.0" and "Volleo
        // 1.4.0+g1a2b3c4-dirty".
        var expected = File.ReadAllText(Path.Combine(root.FullName, "VERSION")).Trim();
        using var desktop = new Desktop();
        var run = desktop.Run(Desktop.Game, ["--version"], TimeSpan.FromSeconds(30));
        Assert.Equal(0, run.Code);
        // A release tag names the version itself; otherwise it is the file's, with the commit after a "+".
        Assert.Matches(@"^Volleo (" + System.Text.RegularExpressions.Regex.Escape(expected) + @"(\+g[0-9a-f]{7,}(-dirty)?)?|\d+\.\d+\.\d+\S*)$", run.Output.Trim());
        Assert.False(Directory.Exists(desktop.ProfileFolder("default")), "--version starts nothing");
    }
}
