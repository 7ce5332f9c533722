using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Volleo.Desktop.Platform;
using Volleo.Engine;
using Volleo.Game.Backend;
using Volleo.Game.Platform;
using Volleo.Game.Scene;
using Volleo.Server;

namespace Volleo.Desktop;

/// <summary>The game server in use: its address, this install's device id, and the embedded server when there is one.</summary>
public sealed class BackendConnection : IAsyncDisposable
{
    private readonly IAsyncDisposable? _server;

    internal BackendConnection(Uri baseAddress, string deviceId, IAsyncDisposable? server)
    {
        BaseAddress = baseAddress;
        DeviceId = deviceId;
        _server = server;
    }

    public Uri BaseAddress { get; }

    public string DeviceId { get; }

    /// <summary>Whether the server is one this machine runs for its games (inside this process, or the shared one).</summary>
    public bool Embedded => _server is not null;

    /// <summary>Stops the embedded server, or lets go of the shared one.</summary>
    public ValueTask DisposeAsync() => _server?.DisposeAsync() ?? ValueTask.CompletedTask;
}

/// <summary>
/// The backend of a running game: the client the scene uses (installed on the runtime by <see cref="Install"/>), the
/// device identity, and the connection, which completes once the server is known. Dispose it when the game exits.
/// </summary>
public sealed class BackendSession : IAsyncDisposable
{
    private readonly HttpClient _http;

    internal BackendSession(HttpClient http, IBackendClient client, IDeviceIdentity device, Task<BackendConnection> connection)
    {
        _http = http;
        Client = client;
        Device = device;
        Connection = connection;
    }

    public IBackendClient Client { get; }

    public IDeviceIdentity Device { get; }

    /// <summary>Completes when the server is ready; faults (with the reason) when it cannot be had.</summary>
    public Task<BackendConnection> Connection { get; }

    /// <summary>Makes the backend available to the scene; call before <c>LoadScene</c>.</summary>
    public void Install(EngineRuntime rt)
    {
        rt.AddService(Client);
        rt.AddService(Device);
        // Pages of the game server (the rewarded news link's "/news") open at its address once it is known.
        rt.AddService(new GameServerAddress(Connection.ContinueWith(t => t.Result.BaseAddress, CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default)));
    }

    public async ValueTask DisposeAsync()
    {
        // The client's kept-alive connections go first, so the server has none to wait for while it stops.
        _http.Dispose();
        try
        {
            var connection = await Connection.ConfigureAwait(false);
            await connection.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The start failed or was cancelled: there is no server to stop.
        }
    }
}

/// <summary>
/// Chooses and starts the game server. With <c>Backend:Url</c> configured (the <c>--backend-url URL</c> flag, the
/// environment variable <c>Backend__Url</c>, or backend.json in the profile's folder) the game uses that server;
/// otherwise it starts the same server inside this process on 127.0.0.1, with a SQLite file in the profile's folder.
/// </summary>
public static class BackendStartup
{
    public const string DefaultTitleId = BackendParts.TitleId;

    /// <summary>
    /// Starts the backend without waiting for it: the returned session's client queues calls until the server's
    /// address is known, and fails them with the reason when the server cannot be started.
    /// </summary>
    public static BackendSession Begin(string[] args, string profileDataFolder, DebugLog log, CancellationToken ct = default,
        OutsideServices? outside = null, Func<Task<Dictionary<string, string?>>>? moreSettings = null)
    {
        var paths = ProfilePaths.OfFolder(profileDataFolder).EnsureCreated();
        var device = LoadDevice(paths, log);
        // Started on the thread pool so that nothing of the server's start runs on the game thread.
        var connection = Task.Run(() => StartCoreAsync(args, paths, device.DeviceUniqueIdentifier, log, ct, outside, moreSettings), ct);
        var address = connection.ContinueWith(t => t.Result.BaseAddress, CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        var addressOrReason = connection.ContinueWith(t => t.IsCompletedSuccessfully
                ? address
                : Task.FromException<Uri>(t.Exception?.GetBaseException() ?? new OperationCanceledException("The game server's start was cancelled")),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        var client = new HttpBackendClient(http, addressOrReason, DefaultTitleId);
        return new BackendSession(http, client, device, connection);
    }

    /// <summary>
    /// The backend on the machine's shared server (see <see cref="SharedServerStartup"/>): the client waits for the
    /// first lease, and its calls follow the server should it be started again at another port.
    /// </summary>
    internal static BackendSession BeginShared(ProfilePaths paths, DebugLog log, SharedServerSession shared, Task<SharedServerInfo>? ready = null)
    {
        var device = LoadDevice(paths.EnsureCreated(), log);
        ready ??= shared.Ready;
        var connection = ready.ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully) throw t.Exception?.GetBaseException() ?? new OperationCanceledException("The game server's start was cancelled");
                return new BackendConnection(t.Result.Server!, device.DeviceUniqueIdentifier, shared);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // Disposing the session lets go of the lease even when the server never answered.
        connection.ContinueWith(t => { if (!t.IsCompletedSuccessfully) _ = shared.DisposeAsync(); }, TaskScheduler.Default);
        var address = ready.ContinueWith(t => t.IsCompletedSuccessfully
                ? t.Result.Server!
                : throw (t.Exception?.GetBaseException() ?? new OperationCanceledException("The game server's start was cancelled")),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        var http = new HttpClient(new SharedServerAddressHandler(shared, shared.Ready)) { Timeout = TimeSpan.FromSeconds(15) };
        var client = new HttpBackendClient(http, address, DefaultTitleId);
        return new BackendSession(http, client, device, connection);
    }

    /// <summary>Finds or starts the server and answers once it is ready.</summary>
    public static Task<BackendConnection> StartAsync(string[] args, string profileDataFolder, DebugLog log, CancellationToken ct)
    {
        var paths = ProfilePaths.OfFolder(profileDataFolder).EnsureCreated();
        var device = LoadDevice(paths, log);
        return Task.Run(() => StartCoreAsync(args, paths, device.DeviceUniqueIdentifier, log, ct), ct);
    }

    private static FileDeviceIdentity LoadDevice(ProfilePaths paths, DebugLog log)
    {
        var device = FileDeviceIdentity.LoadOrCreate(paths.DeviceIdFile);
        if (device.Notice is { } notice) log.LogWarning(notice);
        return device;
    }

    private static async Task<BackendConnection> StartCoreAsync(string[] args, ProfilePaths paths, string deviceId,
        DebugLog log, CancellationToken ct, OutsideServices? outside = null,
        Func<Task<Dictionary<string, string?>>>? moreSettings = null)
    {
        BackendAddressSetting setting;
        try
        {
            setting = BackendAddress.Resolve(args, Environment.GetEnvironmentVariable, paths.BackendSettingsFile);
        }
        catch (ArgumentException e)
        {
            log.LogError(e.Message);
            throw;
        }
        if (setting.Url is { } url)
        {
            log.Log($"Using the game server at {url} (from {setting.Source}).");
            return new BackendConnection(url, deviceId, null);
        }

        var server = await StartEmbeddedAsync(paths, paths.EmbeddedDatabaseFile, 0, log, ct, outside, moreSettings).ConfigureAwait(false);
        return new BackendConnection(server.BaseAddress, deviceId, server);
    }

    /// <summary>
    /// Starts the game server inside this process with its data in <paramref name="databaseFile"/>, on
    /// <paramref name="port"/> of 127.0.0.1 (0: a free one), with the settings files of <paramref name="settings"/>.
    /// </summary>
    internal static async Task<RunningServer> StartEmbeddedAsync(ProfilePaths settings, string databaseFile, int port,
        DebugLog log, CancellationToken ct, OutsideServices? outside = null,
        Func<Task<Dictionary<string, string?>>>? moreSettings = null, TimeProvider? serverTime = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(databaseFile)!);
        try
        {
            var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DatabasePath = databaseFile,
                Port = port,
                Settings = await RunSettingsAsync(outside, OidcSignIn.ClientId(settings), moreSettings, log).ConfigureAwait(false),
                Configure = b =>
                {
                    b.Logging.ClearProviders();
                    b.Logging.SetMinimumLevel(LogLevel.Warning);
                    b.Logging.AddProvider(new PrefixedDebugLogProvider(log, "Game server: "));
                    // The game owns the process's signals and stops the server itself.
                    b.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
                    b.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1.5));
                    if (serverTime is not null) b.Services.AddSingleton(serverTime);
                    // Withdrawals go to the wallet among the outside services unless one is configured for the server.
                    if (outside is not null && string.IsNullOrEmpty(b.Configuration["Withdrawals:WalletUrl"]))
                        b.Services.AddSingleton<Volleo.Server.Withdrawals.IWalletAddress>(
                            new Volleo.Server.Withdrawals.DeferredWalletAddress(outside.AddressOf(OutsideServices.Wallet)));
                },
            }, ct).ConfigureAwait(false);
            log.Log($"Game server started at {server.BaseAddress} with its data in {databaseFile}.");
            return server;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError($"The game server could not be started: {e.Message}");
            throw new InvalidOperationException($"the game server could not be started ({e.Message})", e);
        }
    }

    /// <summary>
    /// The embedded server accepts the identity tokens of the identity provider the game signs in with (the local
    /// stand-in, or the one configured for the outside services), for the game's client id.
    /// </summary>
    private static async Task<Dictionary<string, string?>> RunSettingsAsync(OutsideServices? outside, string clientId,
        Func<Task<Dictionary<string, string?>>>? moreSettings, DebugLog log)
    {
        var settings = await IdentitySettingsAsync(outside, clientId, log).ConfigureAwait(false);
        // Further settings that depend on this run (the ZBD link's address and client, say).
        if (moreSettings is not null)
            foreach (var (key, value) in await moreSettings().ConfigureAwait(false))
                settings[key] = value;
        return settings;
    }

    private static async Task<Dictionary<string, string?>> IdentitySettingsAsync(OutsideServices? outside, string clientId,
        DebugLog log)
    {
        var settings = new Dictionary<string, string?>();
        if (outside is null) return settings;
        try
        {
            var issuer = await outside.AddressOf(OidcSignIn.ServiceName).ConfigureAwait(false);
            settings["ZkLogin:Issuers:0:Issuer"] = issuer.AbsoluteUri;
            settings["ZkLogin:Issuers:0:ClientIds:0"] = clientId;
        }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException)
        {
            log.LogWarning("Accounts cannot be linked in this run: " + e.Message);
        }
        return settings;
    }
}
