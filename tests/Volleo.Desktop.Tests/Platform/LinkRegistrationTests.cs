/*
 * Checks how the game makes itself the handler of its links on Linux, Windows and macOS. The Linux
 * tests run the registrar against the real xdg-mime in temporary XDG folders, or against a failing
 * or absent one; the Windows tests give it a registry kept in a dictionary; the macOS tests look
 * at the executable's path. Ensure is what a start calls: it reports through Ok and Changed
 * whether links work and whether it had to write anything, so a second call on a right
 * registration must report no change. Install and Uninstall are the explicit steps around it.
 */
using Volleo.Desktop.Platform;
using Volleo.Engine;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Tests.Platform;

/// <summary>
/// The game as the handler of its links, checked with the real xdg-mime against temporary XDG folders: registered at
/// first start, left alone when it is right, repaired when it starts another program, removed by --uninstall.
/// </summary>
public class LinkRegistrationTests
{
    /// <summary>
    /// The default package id with ".desktop" added. It serves both as the entry's file name and as
    /// the handler name that xdg-mime answers.
    /// </summary>
    private const string FileId = "com.corvane.volleo.desktop";
    /// <summary>
    /// Only the text of this command matters: it is compared with the entry's Exec line and not
    /// started.
    /// </summary>
    private static readonly string[] Game = ["/opt/volleo-1.2/Volleo"];

    /// <summary>
    /// Temporary XDG folders together with the means to run xdg-mime in them. A registrar made here
    /// writes to these folders only because its programs go through Run.
    /// </summary>
    private sealed class Desktop : IDisposable
    {
        private readonly TempFolder _dir = new();

        public Desktop() => Dirs = new XdgDirs(_dir.Sub("data"), [], _dir.Sub("config"));

        public XdgDirs Dirs { get; }
        public string Folder(string name) => _dir.Sub(name);
        public string Entry => Path.Combine(Dirs.Applications, FileId);

        /// <summary>Runs a program the game's way, as the desktop of these folders would (xdg-mime reads and writes
        /// the XDG folders of its environment), with programs searched on <paramref name="path"/> (default: the PATH).</summary>
        public (int, string) Run(string program, IReadOnlyList<string> args, string? path = null) =>
            DesktopEntry.RunProgram(program, args, new Dictionary<string, string?>
            {
                ["XDG_DATA_HOME"] = Dirs.DataHome,
                ["XDG_CONFIG_HOME"] = Dirs.ConfigHome,
                ["XDG_DATA_DIRS"] = Dirs.DataHome,
                ["XDG_CURRENT_DESKTOP"] = null,
                ["PATH"] = path ?? Environment.GetEnvironmentVariable("PATH"),
            });

        /// <summary>The default handler of a scheme as <c>xdg-mime query default</c> answers it.</summary>
        public string QueryDefault(string scheme)
        {
            // The exit code is checked first, so that a failed query is not taken for the empty
            // answer that means "no handler".
            var (code, output) = Run("xdg-mime", ["query", "default", "x-scheme-handler/" + scheme]);
            Assert.True(code == 0, "xdg-mime query failed: " + output);
            return output.Trim();
        }

        /// <summary>
        /// Builds a registrar for the given command whose programs run through Run above. A path
        /// replaces the PATH for those runs, which lets a test swap or hide xdg-mime.
        /// </summary>
        public XdgLinkRegistrar Registrar(IReadOnlyList<string> command, string? path = null) =>
            new(new PlatformSettings(), Dirs, command, (p, a) => Run(p, a, path));

        public void Dispose() => _dir.Dispose();
    }

    /// <summary>
    /// One registration through its whole life on the same folders: none, written, found right,
    /// removed. The order matters, since each step starts from what the one before it left.
    /// </summary>
    [Fact]
    public void FirstStartRegistersBothSchemesALaterStartChangesNothingAndUninstallRemovesThem()
    {
        Assert.True(File.Exists("/usr/bin/xdg-mime"), "xdg-mime is missing: install xdg-utils");
        using var desktop = new Desktop();
        Assert.Equal("", desktop.QueryDefault("volleo"));

        var first = desktop.Registrar(Game).Ensure();
        Assert.True(first is { Ok: true, Changed: true, Problem: null }, string.Join("\n", first.Lines));
        Assert.Equal(FileId, desktop.QueryDefault("volleo"));
        Assert.Equal(FileId, desktop.QueryDefault("app"));
        Assert.Equal("/opt/volleo-1.2/Volleo %u", DesktopEntryFile.Read(desktop.Entry)!["Exec"]);

        // An unchanged write time shows that the second start did not rewrite the file, which
        // comparing its text could not tell.
        var written = File.GetLastWriteTimeUtc(desktop.Entry);
        var again = desktop.Registrar(Game).Ensure();
        Assert.True(again is { Ok: true, Changed: false }, string.Join("\n", again.Lines));
        Assert.Equal(written, File.GetLastWriteTimeUtc(desktop.Entry));

        var removed = desktop.Registrar(Game).Uninstall();
        Assert.True(removed.Ok);
        Assert.False(File.Exists(desktop.Entry));
        Assert.Equal("", desktop.QueryDefault("volleo"));
        Assert.Equal("", desktop.QueryDefault("app"));
    }

    /// <summary>
    /// In the first two rows another program is registered, so its command is replaced as a whole.
    /// In the third the program is already this one and only the profile differs, so the Exec line
    /// stays as it was.
    /// </summary>
    public static TheoryData<string, string, string> Elsewhere => new()
    {
        // What was there before, the Exec the start leaves, the handler xdg-mime answers afterwards.
        { "old checkout", "/home/me/old-checkout/bin/Volleo %u", "/opt/volleo-1.2/Volleo %u" },
        { "another build run by dotnet", "/usr/bin/dotnet /tmp/other/Volleo.dll %u", "/opt/volleo-1.2/Volleo %u" },
        { "another profile of this build", "/opt/volleo-1.2/Volleo --profile bob %u", "/opt/volleo-1.2/Volleo --profile bob %u" },
    };

    /// <summary>
    /// Two things are wrong at the start: the command, except in the third row, and the default of
    /// "app". The second alone makes Ensure report a change, so Changed is expected in the third
    /// row too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Elsewhere))]
    public void ARegistrationOfAnotherProgramIsRepairedToThisOne(string what, string before, string after)
    {
        using var desktop = new Desktop();
        // The registration as another build's --install left it, and another app made the default of "app:" links.
        var other = desktop.Registrar(DesktopExec.Split(before, null)!).Install();
        Assert.True(other.Ok, what);
        // The rival entry declares the scheme in its MimeType line, so it is a real candidate
        // before it is made the default.
        File.WriteAllText(Path.Combine(desktop.Dirs.Applications, "other.desktop"),
            "[Desktop Entry]\nType=Application\nName=Other\nExec=/bin/true %u\nMimeType=x-scheme-handler/app;\n");
        Assert.Equal(0, desktop.Run("xdg-mime", ["default", "other.desktop", "x-scheme-handler/app"]).Item1);
        // Confirms that the rival really took over; otherwise the check after Ensure would prove
        // nothing about the repair.
        Assert.Equal("other.desktop", desktop.QueryDefault("app"));

        var result = desktop.Registrar(Game).Ensure();
        Assert.True(result is { Ok: true, Changed: true }, what + ": " + string.Join("\n", result.Lines));
        Assert.Equal(after, DesktopEntryFile.Read(desktop.Entry)!["Exec"]);
        Assert.Equal(FileId, desktop.QueryDefault("volleo"));
        Assert.Equal(FileId, desktop.QueryDefault("app"));
    }

    /// <summary>
    /// The two ways xdg-mime can let the game down: it runs and fails, or it is not there. In both,
    /// the reason has to reach the state shown in the game as well as the log.
    /// </summary>
    [Theory]
    [InlineData("fails", "#!/bin/sh\necho 'xdg-mime: no method available for setting the default' >&2\nexit 3\n", "no method available")]
    [InlineData("absent", null, "not installed")]
    public async Task WithoutAWorkingXdgMimeThePlayerIsToldWhyInTheGame(string what, string? script, string reason)
    {
        using var desktop = new Desktop();
        var bin = desktop.Folder("bin");
        // With no script the folder stays empty, and as it is the whole PATH of the registrar's
        // runs, xdg-mime is not found.
        if (script != null && !OperatingSystem.IsWindows())
        {
            File.WriteAllText(Path.Combine(bin, "xdg-mime"), script);
            File.SetUnixFileMode(Path.Combine(bin, "xdg-mime"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // "absent": the PATH holds no xdg-mime, as on a machine without xdg-utils.
        var registrar = desktop.Registrar(Game, bin);
        var state = new LinkReturn();
        var log = new DebugLog();
        var lines = new LogRecorder(log);

        // The registrar is passed as a function for the background work to call. Awaiting the
        // result makes sure that state and log are filled before they are checked.
        var result = await LinkRegistration.StartInBackground(() => registrar, state, log);

        Assert.False(result.Ok, what);
        Assert.Contains(reason, state.Problem);
        // Both cases name the package to install, so the player learns the remedy along with the
        // reason.
        Assert.Contains("xdg-utils", state.Problem);
        Assert.Contains(lines.Lines, l => l.Message.StartsWith("Links cannot come back into the game: ", StringComparison.Ordinal) && l.Message.Contains(reason));
    }
}

/// <summary>The per-user URL protocol keys of Windows, written through a registry that lives in memory.</summary>
public class WindowsLinkRegistrationTests
{
    /// <summary>
    /// Registry keys ignore case on Windows, so they are stored in lower case. A null name means
    /// the key's default value and is stored under the empty name.
    /// </summary>
    private sealed class FakeRegistry : IUserRegistry
    {
        public readonly Dictionary<(string Key, string Name), string> Values = new();

        /// <summary>
        /// Gives null for a missing value, which keeps it apart from one that is present but empty,
        /// as "URL Protocol" is.
        /// </summary>
        public string? GetValue(string subKey, string? name) => Values.GetValueOrDefault((subKey.ToLowerInvariant(), name ?? ""));

        public void SetValue(string subKey, string? name, string value) => Values[(subKey.ToLowerInvariant(), name ?? "")] = value;

        public void DeleteTree(string subKey)
        {
            // Removes the key and what lies below it. The backslash in the prefix keeps siblings:
            // deleting "app" must not touch "apple". The matches are copied to a list before the
            // first one is removed.
            var k = subKey.ToLowerInvariant();
            foreach (var key in Values.Keys.Where(x => x.Key == k || x.Key.StartsWith(k + @"\", StringComparison.Ordinal)).ToList()) Values.Remove(key);
        }
    }

    private static readonly string[] Game = [@"C:\Users\Ann\AppData\Local\Volleo\Volleo.exe"];

    /// <summary>
    /// Each scheme needs three values: an empty "URL Protocol" marker, a description as the default
    /// value, and the command that receives the link as %1.
    /// </summary>
    [Fact]
    public void FirstStartWritesAUrlProtocolPerSchemeAndALaterStartChangesNothing()
    {
        var reg = new FakeRegistry();
        var first = new WindowsLinkRegistrar(new PlatformSettings(), reg, Game).Ensure();
        Assert.True(first is { Ok: true, Changed: true });
        foreach (var scheme in new[] { "volleo", "app" })
        {
            // The layout of a URL protocol (learn.microsoft.com, "Registering an Application to a URI Scheme").
            Assert.Equal("", reg.GetValue(@"Software\Classes\" + scheme, "URL Protocol"));
            Assert.StartsWith("URL:", reg.GetValue(@"Software\Classes\" + scheme, null));
            Assert.Equal("\"C:\\Users\\Ann\\AppData\\Local\\Volleo\\Volleo.exe\" \"%1\"", reg.GetValue(@"Software\Classes\" + scheme + @"\shell\open\command", null));
        }
        // The number of values is compared as well, so a second start that adds a value but
        // reports no change would still fail.
        var count = reg.Values.Count;
        Assert.False(new WindowsLinkRegistrar(new PlatformSettings(), reg, Game).Ensure().Changed);
        Assert.Equal(count, reg.Values.Count);
    }

    [Fact]
    public void AKeyThatStartsAnotherBuildIsRepairedAndUninstallLeavesOtherProgramsSchemesAlone()
    {
        var reg = new FakeRegistry();
        // The old command carries a profile, and the repaired one below does not: when another
        // program is replaced, its arguments go with it.
        new WindowsLinkRegistrar(new PlatformSettings(), reg, [@"D:\old checkout\Volleo.exe", "--profile", "x"]).Install();
        var result = new WindowsLinkRegistrar(new PlatformSettings(), reg, Game).Ensure();
        Assert.True(result.Changed);
        Assert.Equal("\"C:\\Users\\Ann\\AppData\\Local\\Volleo\\Volleo.exe\" \"%1\"", reg.GetValue(@"Software\Classes\volleo\shell\open\command", null));

        // Another program takes "app:" links afterwards; the game's --uninstall removes only its own scheme.
        reg.SetValue(@"Software\Classes\app\shell\open\command", null, "\"C:\\Other\\other.exe\" \"%1\"");
        // By now "volleo" starts this game and "app" starts other.exe, so the command of each
        // scheme decides whether its key is removed.
        var removed = new WindowsLinkRegistrar(new PlatformSettings(), reg, Game).Uninstall();
        Assert.True(removed.Ok);
        Assert.Null(reg.GetValue(@"Software\Classes\volleo", "URL Protocol"));
        Assert.Null(reg.GetValue(@"Software\Classes\volleo\shell\open\command", null));
        Assert.Equal("\"C:\\Other\\other.exe\" \"%1\"", reg.GetValue(@"Software\Classes\app\shell\open\command", null));
    }

    /// <summary>
    /// In the last case the argument is a b\ and needs quotes for its space. Its backslash would
    /// then escape the closing quote, so it is doubled and the argument becomes "a b\\".
    /// </summary>
    [Theory]
    // Command lines as the C runtime splits them (learn.microsoft.com, "Parsing C command-line arguments").
    [InlineData(new[] { @"C:\Games\Volleo.exe" }, "\"C:\\Games\\Volleo.exe\" \"%1\"")]
    [InlineData(new[] { @"C:\My Games\Volleo.exe", "--profile", "bob" }, "\"C:\\My Games\\Volleo.exe\" --profile bob \"%1\"")]
    [InlineData(new[] { @"C:\x\Volleo.exe", "--profile", "a b\\" }, "\"C:\\x\\Volleo.exe\" --profile \"a b\\\\\" \"%1\"")]
    public void TheOpenCommandQuotesEachPart(string[] command, string expected)
    {
        Assert.Equal(expected, WindowsLinkRegistrar.CommandLine(command));
        // Reads the program back out of the finished command, so a path with a space must come
        // back whole and without its quotes.
        Assert.Equal(command[0], WindowsLinkRegistrar.ProgramOf(expected));
    }
}

/// <summary>
/// Links need an app bundle on macOS, so the registrar works out the bundle from the executable's
/// path.
/// </summary>
public class MacLinkRegistrationTests
{
    /// <summary>
    /// The path must have the form Name.app/Contents/MacOS/program. The last case lies inside a
    /// bundle but under Resources, so it does not count.
    /// </summary>
    [Theory]
    [InlineData("/Applications/Volleo.app/Contents/MacOS/Volleo", "/Applications/Volleo.app")]
    [InlineData("/Users/ann/Downloads/volleo/Volleo", null)]
    [InlineData("/Applications/Volleo.app/Contents/Resources/Volleo", null)]
    public void OnlyAGameInsideAnAppBundleCanTakeLinks(string executable, string? bundle)
    {
        Assert.Equal(bundle, MacLinkRegistrar.BundleOf(executable));
        // Ensure is called only for the paths without a bundle, where it has to report failure.
        if (bundle is null) Assert.False(new MacLinkRegistrar(new PlatformSettings(), executable).Ensure().Ok);
    }
}
