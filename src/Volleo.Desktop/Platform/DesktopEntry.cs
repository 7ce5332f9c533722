using System.Diagnostics;
using System.Text;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Platform;

/// <summary>The outcome of installing or removing the game's desktop entry, for the person who ran it.</summary>
public sealed record InstallResult(bool Ok, IReadOnlyList<string> Lines);

/// <summary>Runs a program and answers its exit code and output (the installer's calls of xdg-mime; tests replace it).</summary>
public delegate (int ExitCode, string Output) ProgramRunner(string program, IReadOnlyList<string> args);

/// <summary>
/// The game's freedesktop desktop entry: <c>Volleo --install</c> writes it to $XDG_DATA_HOME/applications under the
/// file id made from the package id, with the game's icon, as the handler of the game's link scheme
/// (MimeType=x-scheme-handler/SCHEME, Exec=... %u), and makes it the scheme's default with <c>xdg-mime</c>;
/// <c>--uninstall</c> removes both again.
/// </summary>
public static class DesktopEntry
{
    public const int IconSize = 128;

    public static string FileId(PlatformSettings s) => s.PackageId + ".desktop";

    public static string EntryPath(PlatformSettings s, XdgDirs dirs) => Path.Combine(dirs.Applications, FileId(s));

    public static string IconPath(PlatformSettings s, XdgDirs dirs) =>
        Path.Combine(dirs.DataHome, "icons", "hicolor", $"{IconSize}x{IconSize}", "apps", s.PackageId + ".png");

    public static string MimeType(PlatformSettings s) => "x-scheme-handler/" + s.Scheme;

    /// <summary>The handler types of every scheme the game takes (its own first).</summary>
    public static IReadOnlyList<string> MimeTypes(PlatformSettings s) => s.AllSchemes.Select(x => "x-scheme-handler/" + x).ToList();

    /// <summary>The command that starts this game: the running executable (or "dotnet Volleo.dll"), and the profile
    /// when one other than the default is named.</summary>
    public static List<string> LaunchCommand(string profile)
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("The game's own executable is unknown.");
        var command = new List<string> { process };
        if (Path.GetFileNameWithoutExtension(process) == "dotnet")
            command.Add(typeof(DesktopEntry).Assembly.Location);
        if (profile != ProfilePaths.DefaultProfile) command.AddRange([ProfilePaths.ProfileFlag, profile]);
        return command;
    }

    public static string Render(PlatformSettings s, IReadOnlyList<string> command, string iconPath) =>
        new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Version=1.5\n")
            .Append("Name=").Append(s.ProductName).Append('\n')
            .Append("Comment=Portrait brick-breaker\n")
            .Append("Exec=").Append(DesktopExec.Format(command, "%u")).Append('\n')
            .Append("Icon=").Append(iconPath.Replace("\\", "\\\\", StringComparison.Ordinal)).Append('\n')
            .Append("Terminal=false\n")
            .Append("Categories=Game;ArcadeGame;\n")
            .Append("MimeType=").Append(string.Concat(MimeTypes(s).Select(m => m + ";"))).Append('\n')
            .ToString();

    public static InstallResult Install(PlatformSettings s, XdgDirs dirs, IReadOnlyList<string> command, ProgramRunner? run = null)
    {
        run ??= RunProgram;
        var lines = new List<string>();
        var entry = EntryPath(s, dirs);
        var icon = IconPath(s, dirs);
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        File.WriteAllBytes(icon, GameIcon.Png(IconSize));
        Directory.CreateDirectory(dirs.Applications);
        var tmp = entry + ".tmp";
        File.WriteAllText(tmp, Render(s, command, icon));
        File.Move(tmp, entry, overwrite: true);
        lines.Add($"Wrote {entry}");
        lines.Add($"Wrote {icon}");

        var (code, output) = run("xdg-mime", ["default", FileId(s), .. MimeTypes(s)]);
        if (code != 0)
        {
            lines.Add($"Could not make {FileId(s)} the handler of {s.Scheme}: links: {output.Trim()}");
            return new InstallResult(false, lines);
        }
        lines.Add($"{FileId(s)} now opens {s.Scheme}: links.");
        // Optional: refreshes the desktop's cache of handlers where the tool exists.
        run("update-desktop-database", [dirs.Applications]);
        return new InstallResult(true, lines);
    }

    public static InstallResult Uninstall(PlatformSettings s, XdgDirs dirs)
    {
        var lines = new List<string>();
        foreach (var path in new[] { EntryPath(s, dirs), IconPath(s, dirs) })
        {
            if (!File.Exists(path)) continue;
            File.Delete(path);
            lines.Add($"Removed {path}");
        }
        var mimeapps = Path.Combine(dirs.ConfigHome, "mimeapps.list");
        foreach (var (mime, scheme) in MimeTypes(s).Zip(s.AllSchemes))
            if (RemoveAssociation(mimeapps, mime, FileId(s))) lines.Add($"Removed the {scheme}: handler from {mimeapps}");
        if (lines.Count == 0) lines.Add("Nothing to remove: the game's desktop entry is not installed.");
        return new InstallResult(true, lines);
    }

    /// <summary>Takes <paramref name="fileId"/> out of every association of <paramref name="mimeType"/> in a mimeapps.list.</summary>
    internal static bool RemoveAssociation(string mimeappsPath, string mimeType, string fileId)
    {
        if (!File.Exists(mimeappsPath)) return false;
        var changed = false;
        var kept = new List<string>();
        foreach (var line in File.ReadAllLines(mimeappsPath))
        {
            var eq = line.IndexOf('=');
            if (eq > 0 && line[..eq].Trim() == mimeType)
            {
                var ids = line[(eq + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries).Select(x => x.Trim()).ToList();
                if (ids.Remove(fileId))
                {
                    changed = true;
                    if (ids.Count > 0) kept.Add(mimeType + "=" + string.Join(';', ids) + ";");
                    continue;
                }
            }
            kept.Add(line);
        }
        if (changed) File.WriteAllLines(mimeappsPath, kept);
        return changed;
    }

    private static (int, string) RunProgram(string program, IReadOnlyList<string> args) => RunProgram(program, args, null);

    /// <summary>Runs <paramref name="program"/>; with <paramref name="environment"/>, in that environment, and found
    /// on its PATH.</summary>
    internal static (int, string) RunProgram(string program, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        var path = program;
        if (environment?.GetValueOrDefault("PATH") is { } searched && !program.Contains('/'))
            path = searched.Split(':', StringSplitOptions.RemoveEmptyEntries).Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists) ?? "";
        if (path.Length == 0) return (-1, $"{program} is not installed (it comes with xdg-utils)");
        var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(15_000))
            {
                p.Kill(entireProcessTree: true);
                return (-1, $"{program} did not finish");
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, $"{program} is not installed (it comes with xdg-utils)");
        }
    }
}
