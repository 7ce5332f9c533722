using System.Text;

namespace Volleo.Desktop.Platform;

/// <summary>The freedesktop base folders (XDG Base Directory) of the user running the game.</summary>
public sealed record XdgDirs(string DataHome, IReadOnlyList<string> DataDirs, string ConfigHome)
{
    public static XdgDirs FromEnvironment(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Abs(string? value, string fallback) => value is { Length: > 0 } v && Path.IsPathRooted(v) ? v : fallback;
        var dataHome = Abs(environment("XDG_DATA_HOME"), Path.Combine(home, ".local", "share"));
        var configHome = Abs(environment("XDG_CONFIG_HOME"), Path.Combine(home, ".config"));
        var dirs = (environment("XDG_DATA_DIRS") is { Length: > 0 } d ? d : "/usr/local/share:/usr/share")
            .Split(':', StringSplitOptions.RemoveEmptyEntries).Where(Path.IsPathRooted).ToList();
        return new XdgDirs(dataHome, dirs, configHome);
    }

    /// <summary>The data folders in the order they are searched: the user's own first.</summary>
    public IEnumerable<string> SearchOrder => new[] { DataHome }.Concat(DataDirs);

    public string Applications => Path.Combine(DataHome, "applications");
}

/// <summary>The Exec key of desktop entries: quoting for writing one, splitting for running one.</summary>
public static class DesktopExec
{
    private const string Reserved = " \t\n\"'\\><~|&;$*?#()`";

    /// <summary>The Exec value that runs <paramref name="command"/> followed by the given field code (for example "%u"),
    /// already escaped for a desktop entry's string value.</summary>
    public static string Format(IReadOnlyList<string> command, string fieldCode)
    {
        var parts = command.Select(Quote).Append(fieldCode);
        return string.Join(' ', parts).Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    private static string Quote(string arg)
    {
        var text = arg.Replace("%", "%%", StringComparison.Ordinal);
        if (text.Length > 0 && !text.Any(c => Reserved.Contains(c))) return text;
        var sb = new StringBuilder("\"");
        foreach (var c in text)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// The program and arguments of an Exec value with its field codes filled: %u, %U, %f, %F become
    /// <paramref name="data"/> (left out when it is null), %% a percent sign, the others nothing. Null when the value
    /// is malformed.
    /// </summary>
    public static List<string>? Split(string execValue, string? data)
    {
        var value = UnescapeString(execValue);
        var args = new List<string>();
        var current = new StringBuilder();
        var inArg = false;
        var quoted = false;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < value.Length && value[i + 1] is '"' or '`' or '$' or '\\') { current.Append(value[++i]); continue; }
                if (c == '"') { quoted = false; continue; }
                if (c == '%' && i + 1 < value.Length && value[i + 1] == '%') i++;
                current.Append(c);
                continue;
            }
            if (c is ' ' or '\t')
            {
                if (inArg) Flush();
                continue;
            }
            inArg = true;
            if (c == '"') { quoted = true; continue; }
            if (c == '%' && i + 1 < value.Length)
            {
                var code = value[++i];
                switch (code)
                {
                    case '%': current.Append('%'); break;
                    case 'u' or 'U' or 'f' or 'F':
                        if (data != null) current.Append(data);
                        else if (current.Length == 0) inArg = false;
                        break;
                    default:
                        if (current.Length == 0) inArg = false; // %i, %c, %k and the deprecated codes drop out
                        break;
                }
                continue;
            }
            current.Append(c);
        }
        if (quoted) return null;
        if (inArg) Flush();
        return args.Count == 0 ? null : args;

        void Flush()
        {
            args.Add(current.ToString());
            current.Clear();
            inArg = false;
        }
    }

    private static string UnescapeString(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                var n = s[++i];
                sb.Append(n switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => n });
                if (n is not ('s' or 'n' or 't' or 'r' or '\\')) sb.Insert(sb.Length - 1, '\\');
            }
            else sb.Append(s[i]);
        }
        return sb.ToString();
    }
}

/// <summary>A desktop entry file read into its main group's keys.</summary>
public sealed class DesktopEntryFile
{
    private DesktopEntryFile(Dictionary<string, string> keys) => Keys = keys;

    public IReadOnlyDictionary<string, string> Keys { get; }

    public string? this[string key] => Keys.TryGetValue(key, out var v) ? v : null;

    /// <summary>An application entry that may be started: Type=Application with an Exec, not Hidden.</summary>
    public bool IsLaunchableApplication =>
        this["Type"] == "Application" && !string.IsNullOrWhiteSpace(this["Exec"]) && this["Hidden"] != "true";

    public static DesktopEntryFile? Read(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var inMain = false;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (line[0] == '[') { inMain = line == "[Desktop Entry]"; continue; }
            if (!inMain) continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) continue;
            keys.TryAdd(line[..eq].TrimEnd(), line[(eq + 1)..].TrimStart());
        }
        return keys.Count == 0 ? null : new DesktopEntryFile(keys);
    }
}
