/*
 * Covers both sides of Linux desktop entries. The first class checks how the game writes its own
 * entry: DesktopExec formats and splits the Exec line, while DesktopEntry installs the entry and
 * icon, registers the link schemes and takes it all back on uninstall. The second checks how
 * DesktopApps finds another app by its id in the data folders and starts it with an address and an
 * action. Everything happens in temporary folders passed in as XdgDirs, and programs are mostly
 * recorded by a callback instead of run.
 */
using Volleo.Desktop.Platform;
using Volleo.Engine;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Tests.Platform;

public class DesktopEntryTests
{
    /// <summary>
    /// A path with a space or "$" is put in quotes. The "$" gets two backslashes in the file: one
    /// escapes it inside the quotes, and that backslash is itself escaped as part of an entry's
    /// string value. A "%" is doubled, since a single one would start a field code, but needs no
    /// quotes.
    /// </summary>
    [Theory]
    [InlineData(new[] { "/opt/volleo/Volleo" }, "/opt/volleo/Volleo %u")]
    [InlineData(new[] { "/opt/my games/Volleo", "--profile", "bob" }, "\"/opt/my games/Volleo\" --profile bob %u")]
    [InlineData(new[] { "/opt/a$b/Volleo" }, "\"/opt/a\\\\$b/Volleo\" %u")]
    [InlineData(new[] { "/opt/100%/Volleo" }, "/opt/100%%/Volleo %u")]
    public void ExecValuesAreQuotedAsDesktopEntriesRequire(string[] command, string exec) =>
        Assert.Equal(exec, DesktopExec.Format(command, "%u"));

    [Theory]
    [InlineData("/opt/volleo/Volleo")]
    [InlineData("/opt/my games/Volleo")]
    [InlineData("/opt/we\"ird/$dir/back\\slash/100%/Volleo")]
    public void AWrittenExecValueSplitsBackIntoTheSameCommand(string program)
    {
        // Format and Split must undo each other for odd characters as well, with the link filling
        // "%u" as one argument of its own.
        var exec = DesktopExec.Format([program, "--profile", "p 1"], "%u");
        Assert.Equal([program, "--profile", "p 1", "volleo://x?y=1"], DesktopExec.Split(exec, "volleo://x?y=1"));
    }

    /// <summary>
    /// The expected arguments are joined with "|". A "%u" or "%U" gives the address, also inside a
    /// word as in "--open=%u"; "%i", "%c" and "%k" vanish without leaving empty arguments, and "%%"
    /// becomes a single percent sign.
    /// </summary>
    [Theory]
    [InlineData("wallet %U --flag", "wallet|DATA|--flag")]
    [InlineData("wallet --flag", "wallet|--flag")]
    [InlineData("wallet %i %c %k %u", "wallet|DATA")]
    [InlineData("\"/usr/bin/my wallet\" --open=%u", "/usr/bin/my wallet|--open=DATA")]
    [InlineData("wallet 50%%", "wallet|50%")]
    public void FieldCodesAreFilled(string exec, string expected) =>
        Assert.Equal(expected.Split('|'), DesktopExec.Split(exec, "DATA"));

    /// <summary>
    /// Split answers null for a broken line, so that no guess at the command is started.
    /// </summary>
    [Fact]
    public void AnUnclosedQuoteIsNotRun() => Assert.Null(DesktopExec.Split("\"wallet %u", "x"));

    [Fact]
    public void InstallWritesTheEntryAndTheIconAndMakesItTheSchemesHandler()
    {
        using var dir = new TempFolder();
        var dirs = new XdgDirs(dir.Sub("data"), [], dir.Sub("config"));
        var settings = new PlatformSettings { Scheme = "volleotest", PackageId = "org.example.volleo" };
        var calls = new List<string>();
        // The callback receives each program Install wants to run and answers with exit code and
        // output. Here it notes the call and reports success, so the real xdg-mime and the user's
        // settings stay untouched.
        var result = DesktopEntry.Install(settings, dirs, ["/opt/Volleo", "--profile", "p"], (p, a) => { calls.Add(p + " " + string.Join(' ', a)); return (0, ""); });

        Assert.True(result.Ok);
        var entry = DesktopEntryFile.Read(Path.Combine(dirs.Applications, "org.example.volleo.desktop"))!;
        Assert.True(entry.IsLaunchableApplication);
        // The game's own scheme and the return scheme of the wallet's web login.
        Assert.Equal("x-scheme-handler/volleotest;x-scheme-handler/app;", entry["MimeType"]);
        Assert.Equal("/opt/Volleo --profile p %u", entry["Exec"]);
        var icon = entry["Icon"]!;
        // The icon's first four bytes are the start of the PNG signature, which shows that a real
        // image was written at the path the entry names.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(icon)[..4]);
        Assert.Equal("xdg-mime default org.example.volleo.desktop x-scheme-handler/volleotest x-scheme-handler/app", calls[0]);
    }

    [Fact]
    public void AFailedHandlerRegistrationIsReportedAsAFailure()
    {
        using var dir = new TempFolder();
        var dirs = new XdgDirs(dir.Sub("data"), [], dir.Sub("config"));
        // Writing the files works here; the failing exit code of the registration alone makes the
        // result a failure, and its output is passed on in the result's lines.
        var result = DesktopEntry.Install(new PlatformSettings(), dirs, ["/opt/Volleo"], (_, _) => (-1, "xdg-mime is not installed"));
        Assert.False(result.Ok);
        Assert.Contains(result.Lines, l => l.Contains("xdg-mime is not installed"));
    }

    [Fact]
    public void UninstallRemovesOnlyTheGamesOwnAssociation()
    {
        using var dir = new TempFolder();
        var dirs = new XdgDirs(dir.Sub("data"), [], dir.Sub("config"));
        var settings = new PlatformSettings();
        DesktopEntry.Install(settings, dirs, ["/opt/Volleo"], (_, _) => (0, ""));
        var mimeapps = Path.Combine(dirs.ConfigHome, "mimeapps.list");
        // The callback above ran no xdg-mime, so the associations are written by hand: the game as
        // sole default, an unrelated type, and a list where the game stands beside another app.
        File.WriteAllLines(mimeapps,
        [
            "[Default Applications]",
            "x-scheme-handler/volleo=com.corvane.volleo.desktop",
            "text/html=firefox.desktop",
            "[Added Associations]",
            "x-scheme-handler/volleo=other.desktop;com.corvane.volleo.desktop;",
        ]);

        var result = DesktopEntry.Uninstall(settings, dirs);
        Assert.True(result.Ok);
        Assert.False(File.Exists(DesktopEntry.EntryPath(settings, dirs)));
        Assert.False(File.Exists(DesktopEntry.IconPath(settings, dirs)));
        // The default line goes entirely because the game was its only value, while the shared
        // list loses just the game's id and keeps "other.desktop;". Lines about other types stay
        // as they were.
        Assert.Equal(["[Default Applications]", "text/html=firefox.desktop", "[Added Associations]", "x-scheme-handler/volleo=other.desktop;"],
            File.ReadAllLines(mimeapps));
    }
}

public class DesktopAppsTests
{
    /// <summary>
    /// Sets up one user folder and one system folder, and a starter that records the process it is
    /// given and reports success without running it.
    /// </summary>
    private static (DesktopApps Apps, XdgDirs Dirs, List<System.Diagnostics.ProcessStartInfo> Started) Apps(TempFolder dir)
    {
        var dirs = new XdgDirs(dir.Sub("home-data"), [dir.Sub("system-data")], dir.Sub("config"));
        var started = new List<System.Diagnostics.ProcessStartInfo>();
        return (new DesktopApps(dirs, new DebugLog(), psi => { started.Add(psi); return true; }), dirs, started);
    }

    private static void Entry(string dataDir, string id, string body)
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "applications"));
        File.WriteAllText(Path.Combine(dataDir, "applications", id + ".desktop"), "[Desktop Entry]\n" + body);
    }

    [Fact]
    public void AnAppIsInstalledWhenALaunchableEntryWithItsIdIsInADataFolder()
    {
        using var dir = new TempFolder();
        var (apps, dirs, _) = Apps(dir);
        Entry(dirs.DataDirs[0], "com.example.wallet", "Type=Application\nExec=wallet %u\n");
        Entry(dirs.DataDirs[0], "com.example.link", "Type=Link\nURL=https://example.com\n");
        // Launchable by itself, so only the user's entry of the same id can make it count as not
        // installed: the user's folder is looked up before the system's.
        Entry(dirs.DataDirs[0], "com.example.gone", "Type=Application\nExec=gone\n");
        // The user's own hidden entry hides the system's.
        Entry(dirs.DataHome, "com.example.gone", "Type=Application\nExec=gone\nHidden=true\n");

        Assert.True(apps.IsInstalled("com.example.wallet"));
        Assert.False(apps.IsInstalled("com.example.link"));
        Assert.False(apps.IsInstalled("com.example.gone"));
        Assert.False(apps.IsInstalled("com.example.missing"));
        // Put into a path, this id would lead back to the wallet entry that exists, so the answer
        // no shows that an id cannot step out of the applications folder.
        Assert.False(apps.IsInstalled("../applications/com.example.wallet"));
    }

    [Fact]
    public void StartingAnActivityRunsTheEntryWithTheAddressAndTheAction()
    {
        using var dir = new TempFolder();
        var (apps, dirs, started) = Apps(dir);
        Entry(dirs.DataHome, "com.marrowick.dovrelwallet", "Type=Application\nExec=\"/opt/dovrel wallet/run\" --open %u\n");
        // No package is passed, so the app has to be found from the host part of the android-app
        // address.
        const string link = "android-app://com.marrowick.dovrelwallet/withdraw?amount=150&symbol=SATS&clientId=yck";

        var r = apps.StartActivity("com.marrowick.dovrelwallet.WITHDRAW", link);

        Assert.True(r.Started, r.Message);
        var psi = Assert.Single(started);
        Assert.Equal("/opt/dovrel wallet/run", psi.FileName);
        // The quoted program path stays one piece despite its space, the address replaces "%u",
        // and the action follows as a last argument.
        Assert.Equal(["--open", link, "--action=com.marrowick.dovrelwallet.WITHDRAW"], psi.ArgumentList);
    }

    /// <summary>
    /// The app's id comes from the package if one is given, otherwise from an android-app address.
    /// A web address alone names none, but with a package the same address gets as far as the
    /// lookup and fails there.
    /// </summary>
    [Theory]
    [InlineData("android-app://com.example.missing/withdraw", null, "not installed")]
    [InlineData("https://example.com/withdraw", null, "names no app")]
    [InlineData("https://example.com/withdraw", "com.example.missing", "not installed")]
    public void AMissingAppIsAnsweredAndNothingIsStarted(string data, string? package, string answer)
    {
        using var dir = new TempFolder();
        var (apps, _, started) = Apps(dir);
        var r = apps.StartActivity("ACTION", data, package);
        Assert.False(r.Started);
        Assert.Contains(answer, r.Message);
        Assert.Empty(started);
    }

    [Fact]
    public void AnEntryWithoutAnAddressFieldGetsTheAddressAfterItsCommand()
    {
        using var dir = new TempFolder();
        var (apps, dirs, started) = Apps(dir);
        Entry(dirs.DataHome, "com.example.wallet", "Type=Application\nExec=wallet --quiet\n");
        Assert.True(apps.StartActivity("GO", "x://y", "com.example.wallet").Started);
        // Without a field code the address would be lost, so it is appended after the entry's own
        // arguments and before the action.
        Assert.Equal(["--quiet", "x://y", "--action=GO"], Assert.Single(started).ArgumentList);
    }

    [Fact]
    public void AStartedAppRunsForRealWithTheAddressAndTheAction()
    {
        // The app started here is a shell script with Unix file modes, which Windows cannot run.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var dirs = new XdgDirs(dir.Sub("data"), [], dir.Sub("config"));
        var output = System.IO.Path.Combine(dir.Path, "args.txt");
        var script = System.IO.Path.Combine(dir.Path, "wallet.sh");
        // The script writes its arguments one per line to a temporary name and then renames it, so
        // the awaited file appears only when complete and is never read half written.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{output}.tmp' && mv '{output}.tmp' '{output}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Entry(dirs.DataHome, "com.example.wallet", $"Type=Application\nExec={script} %u\n");

        // No starter is passed this time, so DesktopApps starts a real process.
        var r = new DesktopApps(dirs, new DebugLog()).StartActivity("com.example.wallet.WITHDRAW", "android-app://com.example.wallet/withdraw?amount=5&symbol=SATS");

        Assert.True(r.Started, r.Message);
        // StartActivity does not wait for the app to end, so the test polls for its output for up
        // to ten seconds; if none comes, reading the file below throws and fails the test.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(output) && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.Equal(["android-app://com.example.wallet/withdraw?amount=5&symbol=SATS", "--action=com.example.wallet.WITHDRAW"], File.ReadAllLines(output));
    }
}
