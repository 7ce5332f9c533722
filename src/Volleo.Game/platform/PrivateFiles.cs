/*
 * Creates folders and replaces text files, setting owner-only modes on Unix and leaving Windows
 * with its default permissions.
 */
namespace Volleo.Game.Platform;

/// <summary>Files and folders only the user can read.</summary>
public static class PrivateFiles
{
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(path); return; }
        Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // CreateDirectory leaves an existing folder's mode alone, so the mode is set again here.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Writes a temporary file (mode 0600), flushes it and renames it over <paramref name="path"/>.</summary>
    public static void WriteAtomically(string path, string text)
    {
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        using (var w = new StreamWriter(fs))
        {
            w.Write(text);
            // Empties the writer's buffer into the stream first; otherwise the disk flush would
            // miss that text.
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        // UnixCreateMode applies only to a new file; a leftover temporary file keeps its old mode
        // until this call.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }
}
