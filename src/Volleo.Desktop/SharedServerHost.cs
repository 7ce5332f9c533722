using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Volleo.Desktop.Logging;
using Volleo.Engine;
using Volleo.Game.Platform;
using Volleo.Outside;
using Volleo.Game.Backend;
using Volleo.Server;

namespace Volleo.Desktop;

/// <summary>
/// The game server of this machine, shared by the games of every profile: the game server and the outside services'
/// stand-ins with their data in the <see cref="SharedServerFolder"/>. Games hold a lease on it (a connection to its
/// lease port) while they run; once the last lease has ended it waits <see cref="SharedServerOptions.IdleShutdown"/>
/// and stops (<see cref="Stopped"/>). It holds <see cref="SharedServerFolder.ServerLockFile"/> from before it opens
/// the database until after it has closed it, so a second server never runs on the same data.
/// </summary>
public sealed class SharedServerHost : IAsyncDisposable
{
    /// <summary>The flag that makes the game's executable run the shared server instead of the game.</summary>
    public const string Flag = "--shared-server";

    /// <summary>With <see cref="Flag"/>: the profile whose game started the server (its old data may become the shared data).</summary>
    public const string FromProfileFlag = "--from-profile";

    private readonly SharedServerFolder _folder;
    private readonly SharedServerOptions _options;
    private readonly DebugLog _log;
    private readonly TimeProvider _time;
    private readonly FileStream _serverLock;
    private readonly object _gate = new();
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _cts = new();
    private readonly List<TcpClient> _clients = [];
    private OutsideSession? _outside;
    private RunningServer? _server;
    private TcpListener? _listener;
    private Task _accepting = Task.CompletedTask;
    private ITimer? _idle;
    private int _leases;
    private bool _closing;
    private int _disposed;

    private SharedServerHost(SharedServerFolder folder, SharedServerOptions options, DebugLog log, TimeProvider time, FileStream serverLock)
    {
        _folder = folder;
        _options = options;
        _log = log;
        _time = time;
        _serverLock = serverLock;
    }

    /// <summary>What the server published in its address file.</summary>
    public SharedServerInfo Info { get; private set; } = new();

    /// <summary>Completes when the server has decided to stop (idle, or <see cref="Stop"/>).</summary>
    public Task Stopped => _stopped.Task;

    /// <summary>The game server inside (tests reach its services).</summary>
    internal RunningServer? Server => _server;

    /// <summary>The games holding a lease now.</summary>
    public int Leases { get { lock (_gate) return _leases; } }

    /// <summary>
    /// Starts the server, or answers null when another one holds the folder's server lock (after waiting a little
    /// for a stopping one to let go).
    /// </summary>
    public static async Task<SharedServerHost?> StartAsync(SharedServerFolder folder, SharedServerOptions options, DebugLog log,
        TimeProvider? time = null, string? fromProfile = null, string[]? args = null, CancellationToken ct = default,
        TimeProvider? serverTime = null)
    {
        Directory.CreateDirectory(folder.Folder);
        FileStream serverLock;
        try { serverLock = await FileLock.TakeAsync(folder.ServerLockFile, TimeSpan.FromSeconds(10), ct).ConfigureAwait(false); }
        catch (TimeoutException)
        {
            log.LogWarning($"Another shared game server runs on {folder.Folder}; this one does not start.");
            return null;
        }
        var host = new SharedServerHost(folder, options, log, time ?? TimeProvider.System, serverLock);
        try
        {
            await host.StartCoreAsync(fromProfile, args ?? [], serverTime, ct).ConfigureAwait(false);
            return host;
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task StartCoreAsync(string? fromProfile, string[] args, TimeProvider? serverTime, CancellationToken ct)
    {
        // A stale address file of a server that ended without removing it.
        _folder.DeleteInfo();
        SharedServerData.AdoptOldData(_folder, fromProfile, _log);
        var settings = _folder.AsSettingsFolder();
        var outside = OutsideStartup.Begin(OutsideArgs(args), settings.DataFolder, _log, ct);
        _outside = outside;
        ZbdSettings zbd;
        try { zbd = ZbdStartup.Load(settings.DataFolder, Environment.GetEnvironmentVariable, PlatformSettings.Load(Platform.DesktopPlatform.SettingsFile(settings))); }
        catch (ArgumentException e)
        {
            _log.LogWarning($"The shared server's ZBD settings are not usable ({e.Message}); it takes the defaults.");
            zbd = new ZbdSettings();
        }
        async Task<Dictionary<string, string?>> More()
        {
            var more = await ZbdStartup.ServerSettingsAsync(outside, zbd, _log).ConfigureAwait(false);
            foreach (var (key, value) in await WalletStartup.ServerSettingsAsync(outside, settings.DataFolder, _log).ConfigureAwait(false))
                more[key] = value;
            return more;
        }
        var port = _folder.ReadPort();
        try { _server = await BackendStartup.StartEmbeddedAsync(settings, _folder.DatabaseFile, port, _log, ct, outside.Services, More, serverTime).ConfigureAwait(false); }
        catch (InvalidOperationException e) when (port != 0 && e.InnerException is IOException)
        {
            _log.LogWarning($"The shared server's port {port} is taken; it starts on another one.");
            _server = await BackendStartup.StartEmbeddedAsync(settings, _folder.DatabaseFile, 0, _log, ct, outside.Services, More, serverTime).ConfigureAwait(false);
        }
        if (_server.BaseAddress.Port != port) _folder.WritePort(_server.BaseAddress.Port);

        var addresses = new Dictionary<string, Uri>(StringComparer.Ordinal);
        foreach (var service in OutsideApp.Services)
        {
            try { addresses[service.Name] = await outside.Services.AddressOf(service.Name).ConfigureAwait(false); }
            catch (InvalidOperationException e) { _log.LogWarning($"The {service.Name} service is not available: {e.Message}"); }
        }

        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Info = new SharedServerInfo
        {
            Pid = Environment.ProcessId,
            Instance = Guid.NewGuid().ToString("N"),
            Server = _server.BaseAddress,
            LeasePort = ((IPEndPoint)_listener.LocalEndpoint).Port,
            Outside = addresses,
        };
        _accepting = AcceptAsync(_listener, _cts.Token);
        // The game that started the server takes its lease at once; should it never come, the server still ends.
        lock (_gate) StartIdleTimer(_options.IdleShutdown > StartGrace ? _options.IdleShutdown : StartGrace);
        _folder.WriteInfo(Info);
        _log.Log($"Shared game server ready at {Info.Server} for the profiles in {_folder.Root} (leases on port {Info.LeasePort}).");
    }

    /// <summary>The flags of the outside services the game that started the server was given.</summary>
    private static string[] OutsideArgs(string[] args) =>
        Volleo.Game.Platform.CommandLine.Value(args, OutsideStartup.Flag) is { } url ? [OutsideStartup.Flag, url] : [];

    /// <summary>How long a server just started waits at least for its first lease.</summary>
    public static readonly TimeSpan StartGrace = TimeSpan.FromSeconds(10);

    private void StartIdleTimer(TimeSpan? delay = null)
    {
        _idle?.Dispose();
        _idle = _time.CreateTimer(_ => IdleElapsed(), null, delay ?? _options.IdleShutdown, Timeout.InfiniteTimeSpan);
    }

    private void IdleElapsed()
    {
        lock (_gate)
        {
            if (_leases > 0 || _closing) return;
            _closing = true;
        }
        _log.Log($"No game has used the shared server for {_options.IdleShutdown.TotalSeconds:0.#} s: it stops.");
        // Games arriving from now on start a new server (after this one has let go of the lock).
        _folder.DeleteInfo();
        _stopped.TrySetResult();
    }

    /// <summary>Stops the server now (SIGTERM); games holding a lease start another one.</summary>
    public void Stop()
    {
        lock (_gate) _closing = true;
        _folder.DeleteInfo();
        _stopped.TrySetResult();
    }

    private async Task AcceptAsync(TcpListener listener, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(ct).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = ServeLeaseAsync(client, ct);
        }
    }

    private async Task ServeLeaseAsync(TcpClient client, CancellationToken ct)
    {
        var leased = false;
        string who = "?";
        try
        {
            var stream = client.GetStream();
            using var hello = CancellationTokenSource.CreateLinkedTokenSource(ct);
            hello.CancelAfter(TimeSpan.FromSeconds(5));
            var line = await LeaseProtocol.ReadLineAsync(stream, hello.Token).ConfigureAwait(false);
            if (line is null || !line.StartsWith(LeaseProtocol.Hello, StringComparison.Ordinal)) return;
            who = line[LeaseProtocol.Hello.Length..].Trim();
            lock (_gate)
            {
                if (!_closing)
                {
                    leased = true;
                    _leases++;
                    _idle?.Dispose();
                    _idle = null;
                    _clients.Add(client);
                }
            }
            await LeaseProtocol.WriteLineAsync(stream, leased ? LeaseProtocol.Granted + Info.Instance : LeaseProtocol.Closing, ct).ConfigureAwait(false);
            if (!leased) return;
            _log.Log($"The game of the profile '{who}' holds a lease ({Leases} now).");
            // The lease lasts until the game closes its end (or its process ends).
            var buffer = new byte[64];
            while (await stream.ReadAsync(buffer, ct).ConfigureAwait(false) > 0) { }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            client.Dispose();
            if (leased)
            {
                int left;
                lock (_gate)
                {
                    _clients.Remove(client);
                    left = --_leases;
                    if (left == 0 && !_closing) StartIdleTimer();
                }
                _log.Log($"The game of the profile '{who}' let go of the shared server ({left} leases left).");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        lock (_gate)
        {
            _closing = true;
            _idle?.Dispose();
            foreach (var c in _clients) c.Dispose();
        }
        await _cts.CancelAsync().ConfigureAwait(false);
        _listener?.Stop();
        try { await _accepting.ConfigureAwait(false); } catch (Exception) { }
        if (Info.Instance.Length > 0 && _folder.ReadInfo()?.Instance == Info.Instance) _folder.DeleteInfo();
        if (_server is not null) await _server.DisposeAsync().ConfigureAwait(false);
        if (_outside is not null) await _outside.DisposeAsync().ConfigureAwait(false);
        SqliteConnection.ClearAllPools();
        _serverLock.Dispose();
        _cts.Dispose();
        _stopped.TrySetResult();
    }

    /// <summary>
    /// The process of the shared server (<c>Volleo --shared-server FOLDER [--from-profile NAME]</c>): logs to
    /// logs/volleo.log in its folder, ends at SIGTERM or once idle; SIGINT and SIGHUP (Ctrl+C or a closed terminal
    /// of the game that started it) are not for it: the other games may still be running.
    /// </summary>
    public static async Task<int> RunProcessAsync(string[] args)
    {
        var folderText = Volleo.Game.Platform.CommandLine.Value(args, Flag);
        if (string.IsNullOrEmpty(folderText)) { Console.Error.WriteLine($"{Flag} needs the shared server's folder."); return 2; }
        var folder = new SharedServerFolder(folderText);
        Directory.CreateDirectory(folder.Folder);
        using var logging = GameLogging.Create(folder.Folder, LogLevel.None);
        var log = new DebugLog(logging.Factory.CreateLogger("Volleo.SharedServer"));
        SharedServerOptions options;
        try { options = SharedServerOptions.Load(folder, Environment.GetEnvironmentVariable); }
        catch (ArgumentException e) { log.LogError(e.Message); Console.Error.WriteLine(e.Message); return 2; }
        SharedServerHost? host;
        try { host = await StartAsync(folder, options, log, null, Volleo.Game.Platform.CommandLine.Value(args, FromProfileFlag), args).ConfigureAwait(false); }
        catch (Exception e)
        {
            log.LogError($"The shared game server could not start: {e.Message}");
            Console.Error.WriteLine($"The shared game server could not start: {e.Message}");
            return 1;
        }
        if (host is null) return 0;
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    if (context.Signal == PosixSignal.SIGTERM)
                    {
                        log.LogWarning("Received SIGTERM: the shared server stops.");
                        host.Stop();
                    }
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        await host.Stopped.ConfigureAwait(false);
        await host.DisposeAsync().ConfigureAwait(false);
        foreach (var r in registrations) r.Dispose();
        log.Log("The shared game server has stopped.");
        return 0;
    }
}

/// <summary>The lines of a lease: the game says hello with its profile, the server grants it or says it is closing.</summary>
internal static class LeaseProtocol
{
    public const string Hello = "volleo-lease ";
    public const string Granted = "granted ";
    public const string Closing = "closing";

    public static async Task<string?> ReadLineAsync(Stream stream, CancellationToken ct)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 256)
        {
            if (await stream.ReadAsync(one, ct).ConfigureAwait(false) == 0) return null;
            if (one[0] == (byte)'\n') return Encoding.UTF8.GetString(bytes.ToArray());
            bytes.Add(one[0]);
        }
        return null;
    }

    public static Task WriteLineAsync(Stream stream, string line, CancellationToken ct) =>
        stream.WriteAsync(Encoding.UTF8.GetBytes(line + "\n"), ct).AsTask();
}

/// <summary>The profiles' databases from before the server was shared.</summary>
public static class SharedServerData
{
    /// <summary>What an old profile database is renamed to once it has become the shared one (kept as a backup).</summary>
    public const string AdoptedSuffix = ".moved-to-shared";

    /// <summary>
    /// When the shared folder has no database yet, the old database of the default profile (or, when it has none,
    /// of the profile whose game starts the server) becomes the shared one: copied through SQLite's backup (so its
    /// write-ahead log comes along), the old folder renamed to <c>server.moved-to-shared</c>. The stand-ins' data of
    /// that profile (the identity provider's keys and port, the wallet's records and key) come along when the shared
    /// folder has none. Other profiles' old databases stay where they are, unused (<see cref="UnusedOldDatabase"/>).
    /// </summary>
    public static void AdoptOldData(SharedServerFolder folder, string? fromProfile, DebugLog log)
    {
        if (File.Exists(folder.DatabaseFile)) return;
        Directory.CreateDirectory(folder.Folder);
        foreach (var profile in new[] { ProfilePaths.DefaultProfile, fromProfile })
        {
            if (string.IsNullOrEmpty(profile)) continue;
            ProfilePaths paths;
            try { paths = new ProfilePaths(folder.Root, profile); }
            catch (ArgumentException) { continue; }
            if (!File.Exists(paths.EmbeddedDatabaseFile)) continue;
            var temp = folder.DatabaseFile + ".adopting";
            File.Delete(temp);
            using (var from = new SqliteConnection($"Data Source={paths.EmbeddedDatabaseFile}"))
            using (var to = new SqliteConnection($"Data Source={temp}"))
            {
                from.Open();
                to.Open();
                from.BackupDatabase(to);
            }
            SqliteConnection.ClearAllPools();
            File.Move(temp, folder.DatabaseFile);
            var oldFolder = Path.GetDirectoryName(paths.EmbeddedDatabaseFile)!;
            Directory.Move(oldFolder, oldFolder + AdoptedSuffix);
            CopyIfMissing(Path.Combine(paths.DataFolder, "outside"), Path.Combine(folder.Folder, "outside"));
            foreach (var file in new[] { OutsideStartup.PortFileName, WalletStartup.ServiceKeyFileName })
                if (File.Exists(Path.Combine(paths.DataFolder, file)) && !File.Exists(Path.Combine(folder.Folder, file)))
                    File.Copy(Path.Combine(paths.DataFolder, file), Path.Combine(folder.Folder, file));
            log.LogWarning($"The game server of this machine is shared by its profiles now: the data of the profile '{profile}' " +
                $"became the shared data in {folder.DatabaseFile} (the old folder is kept as {oldFolder + AdoptedSuffix}).");
            return;
        }
    }

    /// <summary>The old database of a profile that did not become the shared one, or null.</summary>
    public static string? UnusedOldDatabase(ProfilePaths profile) =>
        File.Exists(profile.EmbeddedDatabaseFile) ? profile.EmbeddedDatabaseFile : null;

    private static void CopyIfMissing(string from, string to)
    {
        if (!Directory.Exists(from) || Directory.Exists(to)) return;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
