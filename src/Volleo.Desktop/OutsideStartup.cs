using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Volleo.Engine;
using Volleo.Game.Timers;
using Volleo.Outside;

namespace Volleo.Desktop;

/// <summary>
/// The local stand-ins for services outside the game (<see cref="EmbeddedOutside"/>), started inside this process on
/// the thread pool the first time a service of the game needs one. Dispose it when the game exits.
/// </summary>
public sealed class OutsideSession : IAsyncDisposable
{
    private readonly DebugLog _log;
    private readonly TimeProvider? _clock;
    private readonly object _lock = new();
    private Task<RunningOutside>? _host;

    /// <param name="log">Where the host's start and failure are written.</param>
    /// <param name="clock">The real clock of the stand-ins (tests); the system clock when null.</param>
    public OutsideSession(DebugLog log, TimeProvider? clock = null)
    {
        _log = log;
        _clock = clock;
    }

    /// <summary>The host's address once it listens; faults with the reason when it cannot start.</summary>
    public Task<Uri> Address()
    {
        lock (_lock)
        {
            _host ??= Task.Run(StartAsync);
            return _host.ContinueWith(t => t.Result.BaseAddress, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private async Task<RunningOutside> StartAsync()
    {
        try
        {
            var host = await EmbeddedOutside.StartAsync(new EmbeddedOutsideOptions
            {
                Configure = b =>
                {
                    b.Logging.ClearProviders();
                    b.Logging.SetMinimumLevel(LogLevel.Warning);
                    if (_clock is not null) b.Services.AddSingleton(_clock);
                },
            }).ConfigureAwait(false);
            _log.Log($"Local outside services started at {host.BaseAddress} (the world-time clock can be shifted at {host.BaseAddress}worldtime).");
            return host;
        }
        catch (Exception e)
        {
            _log.LogError($"The local outside services could not be started: {e.Message}");
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task<RunningOutside>? host;
        lock (_lock) host = _host;
        if (host is null) return;
        try
        {
            await (await host.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // It never started: nothing to stop.
        }
    }
}

/// <summary>
/// Gives the game its world-time service: the configured one (<see cref="WorldTimeAddress"/>), otherwise the stand-in
/// of the local outside services.
/// </summary>
public static class WorldTimeStartup
{
    /// <summary>Installs the service on the runtime; call before <c>LoadScene</c>. The returned client is the caller's to dispose.</summary>
    /// <exception cref="ArgumentException">A configured address is not usable.</exception>
    public static HttpClient Install(EngineRuntime rt, string[] args, OutsideSession outside, DebugLog log)
    {
        var configured = WorldTimeAddress.Resolve(args, Environment.GetEnvironmentVariable);
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Task<Uri> root;
        if (configured is not null)
        {
            log.Log($"Using the world-time service at {configured}.");
            root = Task.FromResult(configured);
        }
        else
        {
            root = outside.Address();
        }
        rt.AddService(new WorldTimeService(http, root));
        return http;
    }
}
