namespace Volleo.Server.Storage;

/// <summary>
/// The lock file beside a SQLite database (<c>volleo.db.lock</c>): every server (and every command that opens the
/// database through the server) holds a shared lock on it for as long as its storage is open, and a restore or a move
/// to PostgreSQL holds it exclusively. The lock is the operating system's advisory lock on the open file (flock on
/// Linux and macOS, share modes on Windows), so it goes with the process however it ends: a crashed server never
/// blocks a restore. The file itself stays; only the lock on it counts.
/// </summary>
public sealed class DatabaseLock : IDisposable
{
    private readonly FileStream _file;

    private DatabaseLock(FileStream file, string path)
    {
        _file = file;
        Path = path;
    }

    /// <summary>The lock file's path.</summary>
    public string Path { get; }

    public static string PathFor(string databasePath) => System.IO.Path.GetFullPath(databasePath) + ".lock";

    /// <summary>The shared lock a server holds; null when a restore or move holds the lock exclusively.</summary>
    public static DatabaseLock? TryShared(string databasePath) => TryOpen(databasePath, exclusive: false);

    /// <summary>The exclusive lock of a restore or move; null while any server (or another restore) holds it.</summary>
    public static DatabaseLock? TryExclusive(string databasePath) => TryOpen(databasePath, exclusive: true);

    private static DatabaseLock? TryOpen(string databasePath, bool exclusive)
    {
        var path = PathFor(databasePath);
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            // .NET takes flock(LOCK_EX) for FileShare.None and flock(LOCK_SH) for a read-only open that shares.
            Access = exclusive ? FileAccess.ReadWrite : FileAccess.Read,
            Share = exclusive ? FileShare.None : FileShare.ReadWrite,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!exclusive && !File.Exists(path))
        {
            // A read-only open cannot create the file: make it first (another process may do so at the same time).
            try
            {
                using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                {
                }
            }
            catch (IOException) when (File.Exists(path))
            {
            }
        }
        try
        {
            return new DatabaseLock(new FileStream(path, options), path);
        }
        catch (IOException) when (File.Exists(path))
        {
            // The sharing violation of a lock held by another open file.
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
