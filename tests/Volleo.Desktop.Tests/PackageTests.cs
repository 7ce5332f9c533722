using System.Diagnostics;
using System.Text.Json;
using Volleo.Desktop.Platform;
using Volleo.Desktop.Tests.Platform;
using Xunit.Abstractions;

namespace Volleo.Desktop.Tests;

/// <summary>
/// The Linux release package as a player gets it: unpacked into a folder and run with an environment that has no
/// .NET on its PATH. Slow (it builds the package with tools/package unless VOLLEO_PACKAGE names a built one): CI runs
/// it as its own step (Category=Package).
/// </summary>
[Trait("Category", "Package")]
public sealed class PackageTests(ITestOutputHelper output)
{
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Volleo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The checkout's root is not above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Output) Run(string program, IEnumerable<string> args, IDictionary<string, string>? env, string? cwd = null, int seconds = 300)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd ?? "" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
        {
            psi.Environment.Clear(); // as env -i: only what is named
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string Archive()
    {
        if (Environment.GetEnvironmentVariable("VOLLEO_PACKAGE") is { Length: > 0 } given) return Path.Combine(RepoRoot(), given);
        var root = RepoRoot();
        var built = Run(Path.Combine(root, "tools", "package"), ["linux-x64"], null, root, seconds: 900);
        Assert.True(built.Code == 0, built.Output);
        return Directory.GetFiles(Path.Combine(root, "dist"), "volleo-*-linux-x64.tar.gz").OrderBy(File.GetLastWriteTimeUtc).Last();
    }

    [Fact]
    public void TheUnpackedLinuxPackageRunsWithoutDotnetPlaysAndInstallsItselfAndTheWalletApp()
    {
        var archive = Archive();
        using var tmp = new TempFolder();
        Assert.Equal(0, Run("tar", ["-xzf", archive, "-C", tmp.Path], null).Code);
        var folder = Assert.Single(Directory.GetDirectories(tmp.Path));
        var volleo = Path.Combine(folder, "volleo");
        Assert.True(File.Exists(Path.Combine(folder, "volleo.png")));
        Assert.True(File.Exists(Path.Combine(folder, "lib", "Volleo.WalletApp")));
        // The privacy notice the title card opens, beside the game: the page the game server serves at /privacy.
        Assert.Equal(File.ReadAllText(Path.Combine(RepoRoot(), "src", "Volleo.Server", "Features", "Pages", "privacy.html")),
            File.ReadAllText(Path.Combine(folder, "lib", "privacy.html")));

        // A PATH with the system's programs but no dotnet, and nothing else of this machine's environment.
        var bin = tmp.Sub("bin");
        foreach (var program in Directory.GetFiles("/usr/bin").Where(p => Path.GetFileName(p) != "dotnet"))
            File.CreateSymbolicLink(Path.Combine(bin, Path.GetFileName(program)), program);
        var home = tmp.Sub("home");
        var env = new Dictionary<string, string> { ["PATH"] = bin, ["HOME"] = home, ["ALSOFT_DRIVERS"] = "null" };
        Assert.NotEqual(0, Run("/bin/sh", ["-c", "command -v dotnet"], env).Code);

        var version = Run(volleo, ["--version"], env);
        output.WriteLine(version.Output);
        Assert.Equal(0, version.Code);
        var text = version.Output.Trim();
        Assert.Matches(@"^Volleo \d+\.\d+\.\d+", text);
        Assert.Contains(text["Volleo ".Length..].Replace('+', '-'), Path.GetFileName(archive));

        // Headless games.
        var games = Run(volleo, ["--headless", "--simulate", "2", "--seed", "4"], env);
        Assert.True(games.Code == 0, games.Output);
        var played = games.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith('{'))
            .Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.TryGetProperty("game", out _)).ToList();
        Assert.Equal(2, played.Count);
        Assert.All(played, g => Assert.True(g.GetProperty("shots").GetInt32() > 0 && g.GetProperty("fixedSteps").GetInt32() > 0));

        // The window for a few seconds (SDL's offscreen driver), with the machine's shared game server started by it.
        var shot = Path.Combine(tmp.Path, "title.png");
        var window = Run(volleo, ["--frames", "300", "--screenshot", shot], new Dictionary<string, string>(env) { ["SDL_VIDEODRIVER"] = "offscreen" });
        output.WriteLine(window.Output);
        Assert.True(window.Code == 0, window.Output);
        Assert.True(new FileInfo(shot).Length > 1000);
        var log = File.ReadAllLines(Path.Combine(home, ".local", "share", "Volleo", "default", "logs", "volleo.log"));
        Assert.Contains(text + " starting with the profile in", log[0]);
        Assert.Contains(log, l => l.Contains("Using the shared game server at", StringComparison.Ordinal));

        // The first start registered the unpacked game as the handler of its links.
        var dirs = new XdgDirs(Path.Combine(home, ".local", "share"), [], Path.Combine(home, ".config"));
        var entry = DesktopEntryFile.Read(Path.Combine(dirs.Applications, "com.corvane.volleo.desktop"))!;
        Assert.Equal(Path.Combine(folder, "lib", "Volleo"), DesktopExec.Split(entry["Exec"]!, null)![0]);
        Assert.Equal("com.corvane.volleo.desktop", Run("xdg-mime", ["query", "default", "x-scheme-handler/volleo"], env).Output.Trim());

        // --install adds the packaged wallet app beside it: the one the game then finds is this package's.
        var install = Run(volleo, ["--install"], env);
        Assert.True(install.Code == 0, install.Output);
        var wallet = DesktopEntryFile.Read(Path.Combine(dirs.Applications, "com.marrowick.dovrelwallet.desktop"))!;
        Assert.Equal(Path.Combine(folder, "lib", "Volleo.WalletApp"), DesktopExec.Split(wallet["Exec"]!, null)![0]);
        Assert.NotNull(new DesktopApps(dirs, new Volleo.Engine.DebugLog()).FindEntry("com.marrowick.dovrelwallet"));

        var uninstall = Run(volleo, ["--uninstall"], env);
        Assert.True(uninstall.Code == 0, uninstall.Output);
        Assert.False(File.Exists(Path.Combine(dirs.Applications, "com.corvane.volleo.desktop")));
        Assert.False(File.Exists(Path.Combine(dirs.Applications, "com.marrowick.dovrelwallet.desktop")));
    }
}
