using Volleo.Engine;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Platform;

/// <summary>The outcome of checking, making or removing the game's registration as the handler of its links.</summary>
/// <param name="Ok">Whether links now reach this game (for a removal: whether it went through).</param>
/// <param name="Changed">Whether anything was written or removed.</param>
/// <param name="Problem">Why links cannot reach the game, in words for the player; null when they can.</param>
public sealed record LinkRegistrationResult(bool Ok, bool Changed, string? Problem, IReadOnlyList<string> Lines)
{
    public static LinkRegistrationResult Unchanged(string line) => new(true, false, null, [line]);
}

/// <summary>
/// The game as the current user's handler of its link schemes, in the desktop's own register: the freedesktop desktop
/// entry and <c>xdg-mime</c> on Linux, the per-user URL protocol keys on Windows, the bundle's URL types on macOS.
/// </summary>
public interface ILinkRegistrar
{
    /// <summary>Leaves a registration that already points at this game alone; writes a missing one and repairs one
    /// that points at another program. Cheap when nothing is to be done.</summary>
    LinkRegistrationResult Ensure();

    /// <summary>Writes the registration anew (<c>--install</c>).</summary>
    LinkRegistrationResult Install();

    /// <summary>Removes this game's registration (<c>--uninstall</c>).</summary>
    LinkRegistrationResult Uninstall();
}

/// <summary>Picks the registrar of the running system and runs it at start, off the game thread.</summary>
public static class LinkRegistration
{
    /// <summary>How long the end of a short run waits for a registration still running.</summary>
    public static readonly TimeSpan FinishTimeout = TimeSpan.FromSeconds(20);

    /// <summary>The registrar of this system for a game started with <paramref name="command"/>.</summary>
    public static ILinkRegistrar ForThisSystem(PlatformSettings settings, IReadOnlyList<string> command)
    {
        if (OperatingSystem.IsWindows()) return new WindowsLinkRegistrar(settings, new WindowsUserRegistry(), command);
        if (OperatingSystem.IsMacOS()) return new MacLinkRegistrar(settings, command[0]);
        return new XdgLinkRegistrar(settings, XdgDirs.FromEnvironment(), command);
    }

    /// <summary>
    /// Runs <see cref="ILinkRegistrar.Ensure"/> on a pool thread and reports the outcome to <paramref name="state"/>
    /// and the log. The task never fails.
    /// </summary>
    public static Task<LinkRegistrationResult> StartInBackground(Func<ILinkRegistrar> registrar, LinkReturn state, DebugLog log) =>
        Task.Run(() =>
        {
            LinkRegistrationResult result;
            try { result = registrar().Ensure(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or PlatformNotSupportedException)
            {
                result = new LinkRegistrationResult(false, false, $"the game could not register itself as the handler of its links ({e.Message})", []);
            }
            state.Report(result.Ok ? null : result.Problem ?? "the game is not the handler of its links");
            if (!result.Ok) log.LogWarning("Links cannot come back into the game: " + result.Problem);
            else if (result.Changed) log.Log("Registered the game as the handler of its links: " + string.Join("; ", result.Lines));
            else log.Log("Link handler: " + string.Join("; ", result.Lines));
            return result;
        });
}

/// <summary>
/// Linux and other freedesktop systems: the desktop entry in $XDG_DATA_HOME/applications (see
/// <see cref="DesktopEntry"/>) and the scheme defaults in $XDG_CONFIG_HOME/mimeapps.list, written through
/// <c>xdg-mime default</c>.
/// </summary>
public sealed class XdgLinkRegistrar(PlatformSettings settings, XdgDirs dirs, IReadOnlyList<string> command, ProgramRunner? run = null) : ILinkRegistrar
{
    public LinkRegistrationResult Ensure()
    {
        var path = DesktopEntry.EntryPath(settings, dirs);
        var entry = DesktopEntryFile.Read(path);
        var registered = entry?["Exec"] is { } exec ? DesktopExec.Split(exec, null) : null;
        if (entry is not { IsLaunchableApplication: true } || registered is null || !SameProgram(registered, command))
            return Install(command, entry is null ? null : $"{path} started {(registered is null ? "nothing" : registered[0])}");
        var mimeTypes = (entry["MimeType"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries);
        var missing = DesktopEntry.MimeTypes(settings).Except(mimeTypes).ToList();
        var notDefault = DesktopEntry.MimeTypes(settings).Where(m => DefaultOf(m) != DesktopEntry.FileId(settings)).ToList();
        if (missing.Count > 0 || notDefault.Count > 0 || !File.Exists(DesktopEntry.IconPath(settings, dirs)))
            // The same program: a registration of another profile of this game keeps its profile.
            return Install(registered, $"{path} was not the handler of {string.Join(", ", missing.Concat(notDefault).Distinct())}");
        return LinkRegistrationResult.Unchanged($"{path} handles {string.Join(", ", settings.AllSchemes.Select(s => s + ":"))} links");
    }

    public LinkRegistrationResult Install() => Install(command, null);

    private LinkRegistrationResult Install(IReadOnlyList<string> with, string? why)
    {
        var r = DesktopEntry.Install(settings, dirs, with, run);
        var lines = why is null ? r.Lines : [$"repaired: {why}", .. r.Lines];
        return new LinkRegistrationResult(r.Ok, true, r.Ok ? null : ProblemOf(r), lines);
    }

    public LinkRegistrationResult Uninstall()
    {
        var r = DesktopEntry.Uninstall(settings, dirs);
        return new LinkRegistrationResult(r.Ok, true, null, r.Lines);
    }

    private static string ProblemOf(InstallResult r) =>
        (r.Lines.LastOrDefault() ?? "xdg-mime failed") + ". Install xdg-utils, then run volleo --install.";

    /// <summary>The desktop entry that is the default of <paramref name="mimeType"/> in the user's mimeapps.list.</summary>
    internal string? DefaultOf(string mimeType)
    {
        var file = Path.Combine(dirs.ConfigHome, "mimeapps.list");
        if (!File.Exists(file)) return null;
        var inDefaults = false;
        foreach (var raw in File.ReadLines(file))
        {
            var line = raw.Trim();
            if (line.StartsWith('[')) { inDefaults = line == "[Default Applications]"; continue; }
            var eq = line.IndexOf('=');
            if (!inDefaults || eq <= 0 || line[..eq].Trim() != mimeType) continue;
            return line[(eq + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries).Select(x => x.Trim()).FirstOrDefault();
        }
        return null;
    }

    /// <summary>Whether two launch commands run the same program: the executable, and for "dotnet" the assembly.</summary>
    internal static bool SameProgram(IReadOnlyList<string> a, IReadOnlyList<string> b)
    {
        static string Full(string p) => Path.IsPathRooted(p) ? Path.GetFullPath(p) : p;
        if (a.Count == 0 || b.Count == 0 || Full(a[0]) != Full(b[0])) return false;
        if (Path.GetFileNameWithoutExtension(a[0]) != "dotnet") return true;
        return a.Count > 1 && b.Count > 1 && Full(a[1]) == Full(b[1]);
    }
}

/// <summary>The current user's part of the Windows registry (HKEY_CURRENT_USER), as far as link registration needs it.</summary>
public interface IUserRegistry
{
    /// <summary>A value of the key <paramref name="subKey"/> (null name: its default value); null when absent.</summary>
    string? GetValue(string subKey, string? name);

    void SetValue(string subKey, string? name, string value);

    /// <summary>Removes the key with everything below it; nothing when it is absent.</summary>
    void DeleteTree(string subKey);
}

/// <summary>HKEY_CURRENT_USER itself.</summary>
public sealed class WindowsUserRegistry : IUserRegistry
{
    public string? GetValue(string subKey, string? name)
    {
        if (!OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("The Windows registry exists on Windows only.");
        using var key = Microsoft.Win32.Registry.CurrentUser.OpenSubKey(subKey);
        return key?.GetValue(name ?? "") as string;
    }

    public void SetValue(string subKey, string? name, string value)
    {
        if (!OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("The Windows registry exists on Windows only.");
        using var key = Microsoft.Win32.Registry.CurrentUser.CreateSubKey(subKey, writable: true);
        key.SetValue(name ?? "", value);
    }

    public void DeleteTree(string subKey)
    {
        if (!OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("The Windows registry exists on Windows only.");
        Microsoft.Win32.Registry.CurrentUser.DeleteSubKeyTree(subKey, throwOnMissingSubKey: false);
    }
}

/// <summary>
/// Windows: one URL protocol per scheme under HKCU\Software\Classes\SCHEME ("URL Protocol" marks it; the command of
/// shell\open\command starts the game with the link as "%1"). Only keys whose command starts this program are
/// repaired in place or removed; a scheme that starts another program is taken over at start (the game needs its
/// links), and left alone by <see cref="Uninstall"/>.
/// </summary>
public sealed class WindowsLinkRegistrar(PlatformSettings settings, IUserRegistry registry, IReadOnlyList<string> command) : ILinkRegistrar
{
    public static string KeyOf(string scheme) => @"Software\Classes\" + scheme;

    public static string CommandKeyOf(string scheme) => KeyOf(scheme) + @"\shell\open\command";

    /// <summary>The command line of shell\open\command: the program always quoted, each further part quoted as the C
    /// runtime reads it where it needs to be, then "%1".</summary>
    public static string CommandLine(IReadOnlyList<string> command) =>
        string.Join(' ', command.Select((a, i) => Quote(a, always: i == 0))) + " \"%1\"";

    private static string Quote(string arg, bool always = false)
    {
        if (!always && arg.Length > 0 && !arg.Any(c => c is ' ' or '\t' or '"')) return arg;
        var sb = new System.Text.StringBuilder("\"");
        var slashes = 0;
        foreach (var c in arg)
        {
            if (c == '\\') { slashes++; continue; }
            sb.Append('\\', c == '"' ? slashes * 2 + 1 : slashes);
            slashes = 0;
            sb.Append(c);
        }
        return sb.Append('\\', slashes * 2).Append('"').ToString();
    }

    /// <summary>The program a shell\open\command line starts: its first part, quoted or not.</summary>
    public static string? ProgramOf(string? commandLine)
    {
        if (string.IsNullOrWhiteSpace(commandLine)) return null;
        var s = commandLine.TrimStart();
        if (s[0] == '"')
        {
            var end = s.IndexOf('"', 1);
            return end < 0 ? null : s[1..end];
        }
        var space = s.IndexOf(' ');
        return space < 0 ? s : s[..space];
    }

    public LinkRegistrationResult Ensure()
    {
        var lines = new List<string>();
        foreach (var scheme in settings.AllSchemes)
        {
            var current = registry.GetValue(CommandKeyOf(scheme), null);
            if (current is not null && SameProgram(ProgramOf(current)) && registry.GetValue(KeyOf(scheme), "URL Protocol") is not null)
                continue; // ours already (of this or another profile)
            Write(scheme, command);
            lines.Add(current is null ? $"Registered {scheme}: links" : $"Repaired {scheme}: links (they started {ProgramOf(current)})");
        }
        return lines.Count == 0
            ? LinkRegistrationResult.Unchanged($"{string.Join(", ", settings.AllSchemes.Select(s => s + ":"))} links start {command[0]}")
            : new LinkRegistrationResult(true, true, null, lines);
    }

    public LinkRegistrationResult Install()
    {
        foreach (var scheme in settings.AllSchemes) Write(scheme, command);
        return new LinkRegistrationResult(true, true, null,
            settings.AllSchemes.Select(s => $@"Wrote HKEY_CURRENT_USER\{KeyOf(s)}: {s}: links start {command[0]}").ToList());
    }

    public LinkRegistrationResult Uninstall()
    {
        var lines = new List<string>();
        foreach (var scheme in settings.AllSchemes)
        {
            var current = registry.GetValue(CommandKeyOf(scheme), null);
            if (current is null || !SameProgram(ProgramOf(current))) continue;
            registry.DeleteTree(KeyOf(scheme));
            lines.Add($@"Removed HKEY_CURRENT_USER\{KeyOf(scheme)}");
        }
        if (lines.Count == 0) lines.Add("Nothing to remove: the game is not the handler of its links.");
        return new LinkRegistrationResult(true, lines.Count > 0, null, lines);
    }

    private void Write(string scheme, IReadOnlyList<string> with)
    {
        registry.SetValue(KeyOf(scheme), null, "URL:" + settings.ProductName + " link");
        registry.SetValue(KeyOf(scheme), "URL Protocol", "");
        registry.SetValue(KeyOf(scheme) + @"\DefaultIcon", null, Quote(with[0], always: true) + ",0");
        registry.SetValue(CommandKeyOf(scheme), null, CommandLine(with));
    }

    private bool SameProgram(string? program) =>
        program is not null && string.Equals(Path.GetFullPath(program), Path.GetFullPath(command[0]), StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// macOS: the schemes are the URL types (CFBundleURLTypes) of the packaged Volleo.app's Info.plist; Launch Services
/// registers a bundle when it is first opened. A game that runs outside a bundle cannot take links.
/// </summary>
public sealed class MacLinkRegistrar(PlatformSettings settings, string executable) : ILinkRegistrar
{
    /// <summary>The .app bundle the executable lies in (…/Name.app/Contents/MacOS/exe), or null.</summary>
    public static string? BundleOf(string executable)
    {
        var macOs = Path.GetDirectoryName(Path.GetFullPath(executable));
        var contents = macOs is null ? null : Path.GetDirectoryName(macOs);
        var bundle = contents is null ? null : Path.GetDirectoryName(contents);
        return bundle is not null && Path.GetFileName(macOs) == "MacOS" && Path.GetFileName(contents) == "Contents"
            && bundle.EndsWith(".app", StringComparison.OrdinalIgnoreCase) ? bundle : null;
    }

    public LinkRegistrationResult Ensure()
    {
        var bundle = BundleOf(executable);
        if (bundle is null)
            return new LinkRegistrationResult(false, false, "this game runs outside Volleo.app, and only the app bundle can take links on macOS.", []);
        var plist = Path.Combine(bundle, "Contents", "Info.plist");
        var text = File.Exists(plist) ? File.ReadAllText(plist) : "";
        var missing = settings.AllSchemes.Where(s => !text.Contains("<string>" + s + "</string>", StringComparison.Ordinal)).ToList();
        return missing.Count == 0
            ? LinkRegistrationResult.Unchanged($"{bundle} declares {string.Join(", ", settings.AllSchemes.Select(s => s + ":"))} links")
            : new LinkRegistrationResult(false, false, $"the app bundle {bundle} does not declare {string.Join(", ", missing)} links.", []);
    }

    public LinkRegistrationResult Install()
    {
        var r = Ensure();
        return r.Ok ? r with { Lines = [.. r.Lines, "Move Volleo.app to Applications: macOS registers its links when it is first opened."] } : r;
    }

    public LinkRegistrationResult Uninstall() =>
        new(true, false, null, ["Move Volleo.app to the Bin: macOS forgets its links with it."]);
}
