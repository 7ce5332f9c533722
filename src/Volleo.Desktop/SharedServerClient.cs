using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Volleo.Engine;
using Volleo.Game.Backend;
using Volleo.Game.Platform;
using Volleo.Outside;

namespace Volleo.Desktop;

/// <summary>
/// Starts a shared server on <paramref name="folder"/> for the game of <paramref name="profile"/>; the task completes
/// when that server has ended (it faults with the reason when it could not start).
/// </summary>
public delegate Task StartSharedServer(SharedServerFolder folder, string profile);

/// <summary>A game's lease on the running shared server: held while the connection is open.</summary>
public sealed class SharedServerLease : IDisposable
{
    private readonly TcpClient _client;

    internal SharedServerLease(TcpClient client, SharedServerInfo info)
    {
        _client = client;
        Info = info;
        Lost = WatchAsync(client.GetStream());
    }

    public SharedServerInfo Info { get; }

    /// <summary>Completes when the server has gone (stopped, killed) or the lease was let go.</summary>
    public Task Lost { get; }

    private static async Task WatchAsync(NetworkStream stream)
    {
        var buffer = new byte[64];
        try { while (await stream.ReadAsync(buffer).ConfigureAwait(false) > 0) { } }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>
/// Finds the machine's shared game server or starts it: under the folder's start lock (so that of two games starting
/// at once only one starts a server) it reads the address file and takes a lease there; when no server holds the
/// server lock, a stale address file is removed and a server is started, then waited for.
/// </summary>
public static class SharedServerClient
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    public static async Task<SharedServerLease> ConnectAsync(SharedServerFolder folder, string profile, StartSharedServer start,
        DebugLog log, TimeSpan? timeout = null, CancellationToken ct = default)
    {
        var limit = timeout ?? DefaultTimeout;
        var clock = Stopwatch.StartNew();
        Directory.CreateDirectory(folder.Folder);
        using var startLock = await FileLock.TakeAsync(folder.StartLockFile, limit, ct).ConfigureAwait(false);
        Task? started = null;
        while (true)
        {
            if (folder.ReadInfo() is { } info && await TryLeaseAsync(info, profile, ct).ConfigureAwait(false) is { } lease)
                return lease;
            if (started is { IsCompleted: true })
            {
                if (started.IsFaulted) throw new InvalidOperationException(started.Exception!.GetBaseException().Message, started.Exception);
                started = null; // it ended before a lease reached it: start another
            }
            if (started is null && !FileLock.IsHeld(folder.ServerLockFile))
            {
                folder.DeleteInfo();
                log.Log($"Starting the shared game server in {folder.Folder}.");
                started = start(folder, profile);
            }
            if (clock.Elapsed > limit)
                throw new TimeoutException($"the shared game server did not answer within {limit.TotalSeconds:0} s (its log: {Logging.GameLogging.LogFileOf(folder.Folder)})");
            await Task.Delay(25, ct).ConfigureAwait(false);
        }
    }

    private static async Task<SharedServerLease?> TryLeaseAsync(SharedServerInfo info, string profile, CancellationToken ct)
    {
        var client = new TcpClient { NoDelay = true };
        try
        {
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
            wait.CancelAfter(TimeSpan.FromSeconds(3));
            await client.ConnectAsync(IPAddress.Loopback, info.LeasePort, wait.Token).ConfigureAwait(false);
            var stream = client.GetStream();
            await LeaseProtocol.WriteLineAsync(stream, LeaseProtocol.Hello + profile, wait.Token).ConfigureAwait(false);
            var reply = await LeaseProtocol.ReadLineAsync(stream, wait.Token).ConfigureAwait(false);
            if (reply is not null && reply.StartsWith(LeaseProtocol.Granted, StringComparison.Ordinal)
                && reply[LeaseProtocol.Granted.Length..] == info.Instance)
                return new SharedServerLease(client, info);
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException && !ct.IsCancellationRequested)
        {
        }
        client.Dispose();
        return null;
    }

    /// <summary>Starts the server as a background process of this game's executable, which outlives the game.</summary>
    public static StartSharedServer InBackgroundProcess(string[] gameArgs)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the game's executable is not known");
        // Started as "dotnet Volleo.dll", the server is too.
        var assembly = string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase)
            ? typeof(SharedServerHost).Assembly.Location
            : null;
        return InBackgroundProcess(gameArgs, exe, assembly);
    }

    internal static StartSharedServer InBackgroundProcess(string[] gameArgs, string exe, string? assembly) => (folder, profile) =>
    {
        var info = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            // Its console is not the game's: a test or terminal reading the game's output is not held open by it.
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (assembly is not null) info.ArgumentList.Add(assembly);
        foreach (var a in new[] { SharedServerHost.Flag, folder.Folder, SharedServerHost.FromProfileFlag, profile }) info.ArgumentList.Add(a);
        if (Volleo.Game.Platform.CommandLine.Value(gameArgs, OutsideStartup.Flag) is { } outside)
        {
            info.ArgumentList.Add(OutsideStartup.Flag);
            info.ArgumentList.Add(outside);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("the shared game server's process did not start");
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        process.StandardInput.Close();
        return process.WaitForExitAsync().ContinueWith(_ =>
        {
            var code = process.ExitCode;
            process.Dispose();
            if (code != 0)
                lock (errors)
                    throw new InvalidOperationException($"the shared game server ended with code {code}: {errors.ToString().Trim()}");
        }, TaskScheduler.Default);
    };
}

/// <summary>
/// A game's hold on the shared server for as long as the game runs: the first lease (<see cref="Ready"/>), and when
/// the server goes away under the game (killed, crashed, stopped), a new lease on a server started again, at the same
/// address when its port is free (see <see cref="CurrentServer"/> otherwise).
/// </summary>
public sealed class SharedServerSession : IAsyncDisposable
{
    private readonly SharedServerFolder _folder;
    private readonly string _profile;
    private readonly StartSharedServer _start;
    private readonly DebugLog _log;
    private readonly CancellationTokenSource _cts = new();
    private readonly TaskCompletionSource<SharedServerInfo> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _running;
    private SharedServerLease? _lease;

    private SharedServerSession(SharedServerFolder folder, string profile, StartSharedServer start, DebugLog log)
    {
        _folder = folder;
        _profile = profile;
        _start = start;
        _log = log;
        _running = Task.Run(RunAsync);
    }

    public static SharedServerSession Begin(SharedServerFolder folder, string profile, StartSharedServer start, DebugLog log) =>
        new(folder, profile, start, log);

    /// <summary>The first server's address file; faults with the reason when none could be had.</summary>
    public Task<SharedServerInfo> Ready => _ready.Task;

    /// <summary>The server in use now (null before the first lease).</summary>
    public Uri? CurrentServer => Volatile.Read(ref _lease)?.Info.Server;

    /// <summary>Leases taken so far (1 after the start; more after the server had to be started again).</summary>
    public int LeasesTaken { get; private set; }

    private async Task RunAsync()
    {
        var ct = _cts.Token;
        var failures = 0;
        while (!ct.IsCancellationRequested)
        {
            SharedServerLease lease;
            try { lease = await SharedServerClient.ConnectAsync(_folder, _profile, _start, _log, ct: ct).ConfigureAwait(false); }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                if (!_ready.Task.IsCompleted)
                {
                    _log.LogError($"The shared game server could not be had: {e.Message}");
                    _ready.TrySetException(new InvalidOperationException($"the game server could not be started ({e.Message})", e));
                    return;
                }
                if (failures++ == 0) _log.LogWarning($"The shared game server cannot be started again yet ({e.Message}); the game keeps trying.");
                try { await Task.Delay(TimeSpan.FromSeconds(2), ct).ConfigureAwait(false); } catch (OperationCanceledException) { return; }
                continue;
            }
            failures = 0;
            Volatile.Write(ref _lease, lease);
            LeasesTaken++;
            if (!_ready.TrySetResult(lease.Info))
                _log.LogWarning($"The shared game server is back at {lease.Info.Server}.");
            else
                _log.Log($"Using the shared game server at {lease.Info.Server} (process {lease.Info.Pid}).");
            await lease.Lost.ConfigureAwait(false);
            if (ct.IsCancellationRequested) return;
            _log.LogWarning("The shared game server went away; it is started again.");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _cts.CancelAsync().ConfigureAwait(false);
        Volatile.Read(ref _lease)?.Dispose();
        try { await _running.ConfigureAwait(false); } catch (Exception) { }
        Volatile.Read(ref _lease)?.Dispose();
        _ready.TrySetCanceled();
        _cts.Dispose();
    }
}

/// <summary>Sends the calls meant for the first server's address to the server in use now, should it have moved.</summary>
internal sealed class SharedServerAddressHandler(SharedServerSession session, Task<SharedServerInfo> first) : DelegatingHandler(new SocketsHttpHandler())
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (first.IsCompletedSuccessfully && first.Result.Server is { } was && session.CurrentServer is { } now && now != was
            && request.RequestUri is { } uri && uri.Port == was.Port && uri.Host == was.Host)
            request.RequestUri = new UriBuilder(uri) { Port = now.Port }.Uri;
        return base.SendAsync(request, cancellationToken);
    }
}

/// <summary>
/// The outside services and the game server of a game that uses the machine's shared server: every profile's games
/// meet on it. Not used when the profile has a game server address of its own (<c>--backend-url</c>, backend.json).
/// </summary>
public static class SharedServerStartup
{
    /// <summary>
    /// Begins connecting (in the background); null when a game server address is configured. With
    /// <paramref name="notBefore"/> the game's calls wait for it too (the window's first frame), so a server already
    /// running is not called while the window is being made.
    /// </summary>
    public static (OutsideSession Outside, BackendSession Backend)? Begin(string[] args, ProfilePaths paths, DebugLog log,
        StartSharedServer? start = null, Func<string, string?>? environment = null, Task? notBefore = null)
    {
        var env = environment ?? Environment.GetEnvironmentVariable;
        try
        {
            if (BackendAddress.Resolve(args, env, paths.BackendSettingsFile).Url is not null) return null;
        }
        catch (ArgumentException) { return null; } // the usual start reports it
        if (SharedServerData.UnusedOldDatabase(paths) is { } old)
            log.LogWarning($"This profile's own game server data in {old} is no longer used: the profiles of this machine share " +
                $"one game server now. The file is kept as it was (run Volleo.Server on it and point backend.json at it to reach that account).");
        var folder = SharedServerFolder.Of(paths.Root);
        var shared = SharedServerSession.Begin(folder, paths.Profile, start ?? SharedServerClient.InBackgroundProcess(args), log);

        var ready = notBefore is null ? shared.Ready : After(notBefore, shared.Ready);
        IReadOnlyDictionary<string, Uri?> configured;
        try { configured = OutsideStartup.Configured(args, env, paths.OutsideSettingsFile); }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or FormatException)
        {
            log.LogError(e.Message);
            configured = new Dictionary<string, Uri?>();
        }
        var addresses = ready.ContinueWith(t =>
        {
            var all = new Dictionary<string, Uri>(StringComparer.Ordinal);
            if (t.IsCompletedSuccessfully)
                foreach (var (name, uri) in t.Result.Outside) all[name] = uri;
            // A service this profile has an address for is reached there.
            foreach (var (name, uri) in configured)
                if (uri is not null) all[name] = uri;
            if (all.Count == 0) throw t.Exception?.GetBaseException() ?? new InvalidOperationException("no outside services");
            return (IReadOnlyDictionary<string, Uri>)all;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        var outside = new OutsideSession(new OutsideServices(addresses), Task.FromResult<RunningOutside?>(null));
        return (outside, BackendStartup.BeginShared(paths, log, shared, ready));
    }

    private static async Task<T> After<T>(Task first, Task<T> then)
    {
        await first.ConfigureAwait(false);
        return await then.ConfigureAwait(false);
    }
}
