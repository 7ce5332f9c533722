using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Volleo.Game.Platform;

namespace Volleo.Desktop;

/// <summary>
/// The machine's shared game server folder, beside the profiles (on Linux ~/.local/share/Volleo/server): the
/// server's database, the stand-ins' data, the server's log, and the files through which the games of every profile
/// find the one running server (<see cref="AddressFile"/>) and make sure only one is started (<see cref="StartLockFile"/>,
/// <see cref="ServerLockFile"/>).
/// </summary>
public sealed class SharedServerFolder
{
    /// <summary>The folder's name below the profiles' root; no profile may take it.</summary>
    public const string FolderName = ProfilePaths.SharedServerFolderName;

    public SharedServerFolder(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Root = Path.GetDirectoryName(Folder) ?? Folder;
    }

    /// <summary>The shared folder of the profiles under <paramref name="root"/>.</summary>
    public static SharedServerFolder Of(string root) => new(Path.Combine(root, FolderName));

    /// <summary>The folder of all profiles.</summary>
    public string Root { get; }

    public string Folder { get; }

    /// <summary>The shared server's SQLite file.</summary>
    public string DatabaseFile => Path.Combine(Folder, "volleo.db");

    /// <summary>Held (an exclusive file lock) by the running server for as long as it runs; free after a crash.</summary>
    public string ServerLockFile => Path.Combine(Folder, "server.lock");

    /// <summary>Held by a game while it looks for the server and starts one, so two games never start two.</summary>
    public string StartLockFile => Path.Combine(Folder, "start.lock");

    /// <summary>Where the running server says where it is (<see cref="SharedServerInfo"/>); removed when it stops.</summary>
    public string AddressFile => Path.Combine(Folder, "server-address.json");

    /// <summary>The server's port, kept from one start to the next so that running games keep their address.</summary>
    public string PortFile => Path.Combine(Folder, "server-port");

    /// <summary>Optional settings of the shared server ({"SharedServer": {"IdleShutdown": "00:00:10"}}).</summary>
    public string SettingsFile => Path.Combine(Folder, "shared.json");

    /// <summary>The folder seen as a profile's folder: outside.json, zbd.json, platform.json, the stand-ins' data.</summary>
    public ProfilePaths AsSettingsFolder() => ProfilePaths.OfFolder(Folder).EnsureCreated();

    /// <summary>The running server's address file, or null when there is none or it cannot be read.</summary>
    public SharedServerInfo? ReadInfo()
    {
        try
        {
            if (!File.Exists(AddressFile)) return null;
            var info = JsonSerializer.Deserialize<SharedServerInfo>(File.ReadAllText(AddressFile));
            return info is { Server: not null, LeasePort: > 0 and < 65536 } ? info : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Writes the address file whole (a reader never sees half of it).</summary>
    public void WriteInfo(SharedServerInfo info)
    {
        var temp = AddressFile + ".new";
        File.WriteAllText(temp, JsonSerializer.Serialize(info));
        File.Move(temp, AddressFile, overwrite: true);
    }

    public void DeleteInfo()
    {
        try { File.Delete(AddressFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The remembered port, or 0.</summary>
    public int ReadPort()
    {
        try
        {
            return File.Exists(PortFile) && int.TryParse(File.ReadAllText(PortFile).Trim(), NumberStyles.None,
                CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536 ? port : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    public void WritePort(int port) => File.WriteAllText(PortFile, port.ToString(CultureInfo.InvariantCulture));
}

/// <summary>What the running shared server publishes in its address file.</summary>
public sealed record SharedServerInfo
{
    /// <summary>The server process (for the log and for tests).</summary>
    public int Pid { get; init; }

    /// <summary>Different at every start of a server.</summary>
    public string Instance { get; init; } = "";

    /// <summary>The game server's root address.</summary>
    public Uri? Server { get; init; }

    /// <summary>The port on 127.0.0.1 where games take their lease (and hold it while they run).</summary>
    public int LeasePort { get; init; }

    /// <summary>The outside services the server uses (its stand-ins, or the configured ones), by name.</summary>
    public Dictionary<string, Uri> Outside { get; init; } = new(StringComparer.Ordinal);
}

/// <summary>Settings of the shared server, from shared.json in its folder or the environment (<c>SharedServer__IdleShutdown</c>).</summary>
public sealed record SharedServerOptions
{
    public static readonly TimeSpan DefaultIdleShutdown = TimeSpan.FromSeconds(10);

    /// <summary>How long the server runs on after the last game let go of it.</summary>
    public TimeSpan IdleShutdown { get; init; } = DefaultIdleShutdown;

    /// <exception cref="ArgumentException">A setting is not usable.</exception>
    public static SharedServerOptions Load(SharedServerFolder folder, Func<string, string?> environment)
    {
        var builder = new ConfigurationBuilder();
        if (File.Exists(folder.SettingsFile)) builder.AddJsonFile(folder.SettingsFile, optional: true, reloadOnChange: false);
        var config = builder.Build();
        var text = environment("SharedServer__IdleShutdown") is { Length: > 0 } env ? env : config["SharedServer:IdleShutdown"];
        if (text is null) return new SharedServerOptions();
        if (!TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var idle) || idle < TimeSpan.Zero || idle > TimeSpan.FromDays(1))
            throw new ArgumentException($"SharedServer:IdleShutdown takes a time from 0:0:0 to 1.00:00:00, not '{text}'.");
        return new SharedServerOptions { IdleShutdown = idle };
    }
}

/// <summary>An exclusive lock on a file, held by the open stream (the system lets go of it when the process ends).</summary>
internal static class FileLock
{
    public static FileStream? TryTake(string path)
    {
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { return null; }
    }

    /// <exception cref="TimeoutException">Someone else held it all along.</exception>
    public static async Task<FileStream> TakeAsync(string path, TimeSpan timeout, CancellationToken ct)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (TryTake(path) is { } taken) return taken;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{path} stayed locked for {timeout.TotalSeconds:0.#} s");
            await Task.Delay(20, ct).ConfigureAwait(false);
        }
    }

    /// <summary>Whether someone holds the lock now.</summary>
    public static bool IsHeld(string path)
    {
        using var probe = TryTake(path);
        return probe is null;
    }
}
