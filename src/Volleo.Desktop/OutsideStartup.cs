using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Volleo.Engine;
using Volleo.Game.Platform;
using Volleo.Outside;

namespace Volleo.Desktop;

/// <summary>The outside services of a running game; disposing it stops the stand-ins the game started.</summary>
public sealed class OutsideSession : IAsyncDisposable
{
    private readonly Task<RunningOutside?> _host;

    internal OutsideSession(OutsideServices services, Task<RunningOutside?> host)
    {
        Services = services;
        _host = host;
    }

    public OutsideServices Services { get; }

    /// <summary>The stand-ins' host started inside this process, once started (null when every address is configured).</summary>
    public Task<RunningOutside?> EmbeddedHost => _host;

    /// <summary>Makes the addresses available to the scene; call before <c>LoadScene</c>.</summary>
    public void Install(EngineRuntime rt) => rt.AddService(Services);

    public async ValueTask DisposeAsync()
    {
        RunningOutside? host;
        try { host = await _host.ConfigureAwait(false); }
        catch (Exception) { return; } // nothing was started
        if (host != null) await host.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>
/// Finds the outside services. A service's address is configured with <c>Outside:NAME:Url</c>, or all at once with
/// <c>Outside:Url</c> (a standalone <c>Volleo.Outside</c>): the <c>--outside-url URL</c> flag, the environment
/// (<c>Outside__Url</c>, <c>Outside__WorldTime__Url</c>) or outside.json in the profile's folder. Services without an
/// address are served by the stand-ins, started inside this process on 127.0.0.1 with that same file as their
/// settings (read again when it changes).
/// </summary>
public static class OutsideStartup
{
    public const string Flag = "--outside-url";

    /// <summary>Resolves the addresses and starts the stand-ins in the background (never on the game thread).</summary>
    public static OutsideSession Begin(string[] args, string profileDataFolder, DebugLog log, CancellationToken ct = default)
    {
        var paths = ProfilePaths.OfFolder(profileDataFolder).EnsureCreated();
        var host = new TaskCompletionSource<RunningOutside?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var addresses = Task.Run(async () =>
        {
            try
            {
                var (resolved, host0) = await StartCoreAsync(args, paths, Environment.GetEnvironmentVariable, log, ct).ConfigureAwait(false);
                host.TrySetResult(host0);
                return resolved;
            }
            catch (Exception e)
            {
                host.TrySetException(e);
                throw;
            }
        }, ct);
        return new OutsideSession(new OutsideServices(addresses), host.Task);
    }

    /// <summary>The configured address of every known service; null where none is configured.</summary>
    /// <exception cref="ArgumentException">A configured address is not usable.</exception>
    public static IReadOnlyDictionary<string, Uri?> Configured(string[] args, Func<string, string?> environment, string settingsFile)
    {
        var builder = new ConfigurationBuilder();
        if (File.Exists(settingsFile)) builder.AddJsonFile(settingsFile, optional: true, reloadOnChange: false);
        var config = builder.Build();
        string? Read(string key) =>
            environment(key.Replace(":", "__", StringComparison.Ordinal)) is { Length: > 0 } env ? env : config[key];

        var all = Volleo.Game.Platform.CommandLine.Value(args, Flag) is { Length: > 0 } flag ? flag : Read("Outside:Url");
        var result = new Dictionary<string, Uri?>(StringComparer.Ordinal);
        foreach (var s in OutsideApp.Services)
        {
            var text = Read($"Outside:{s.Name}:Url") ?? all;
            result[s.Name] = string.IsNullOrWhiteSpace(text) ? null : Check(text, s.Name);
        }
        return result;
    }

    private static async Task<(IReadOnlyDictionary<string, Uri>, RunningOutside?)> StartCoreAsync(string[] args, ProfilePaths paths,
        Func<string, string?> environment, DebugLog log, CancellationToken ct)
    {
        IReadOnlyDictionary<string, Uri?> configured;
        try { configured = Configured(args, environment, paths.OutsideSettingsFile); }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or FormatException)
        {
            log.LogError(e.Message);
            throw;
        }
        var result = new Dictionary<string, Uri>(StringComparer.Ordinal);
        foreach (var (name, uri) in configured)
            if (uri != null)
            {
                result[name] = uri;
                log.Log($"Using the {name} service at {uri}.");
            }
        if (result.Count == configured.Count) return (result, null);

        try
        {
            // The stand-ins keep their port from one start to the next: the identity provider's address is the issuer
            // of its tokens (and part of the linked account's address), so it must not change between starts.
            var portFile = Path.Combine(paths.DataFolder, PortFileName);
            var port = ReadPort(portFile);
            RunningOutside host;
            try { host = await StartEmbeddedAsync(paths, log, port, ct).ConfigureAwait(false); }
            catch (IOException e) when (port != 0)
            {
                log.LogWarning($"The local services' port {port} is taken ({e.Message}); they start on another one.");
                host = await StartEmbeddedAsync(paths, log, 0, ct).ConfigureAwait(false);
            }
            if (host.BaseAddress.Port != port)
                File.WriteAllText(portFile, host.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var (name, uri) in configured)
                if (uri == null) result[name] = host.BaseAddress;
            log.Log($"Local stand-ins of the outside services started at {host.BaseAddress}.");
            return (result, host);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError($"The local stand-ins of the outside services could not be started: {e.Message}");
            throw new InvalidOperationException($"the local outside services could not be started ({e.Message})", e);
        }
    }

    /// <summary>The file in the profile's folder that remembers the stand-ins' port.</summary>
    public const string PortFileName = "outside-port";

    private static int ReadPort(string file)
    {
        try
        {
            return File.Exists(file) && int.TryParse(File.ReadAllText(file).Trim(), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536 ? port : 0;
        }
        catch (IOException) { return 0; }
    }

    private static Task<RunningOutside> StartEmbeddedAsync(ProfilePaths paths, DebugLog log, int port, CancellationToken ct) =>
        EmbeddedOutside.StartAsync(new EmbeddedOutsideOptions
        {
            Args = File.Exists(paths.OutsideSettingsFile) ? [OutsideApp.SettingsFileFlag, paths.OutsideSettingsFile] : [],
            // The stand-ins keep their files (the identity provider's keys and test accounts) with the profile.
            Settings = new Dictionary<string, string?>
            {
                ["DataFolder"] = Path.Combine(paths.DataFolder, "outside"),
                // The wallet's key for the game server of this install, shared with it through the profile.
                ["Wallet:ServiceKeyFile"] = WalletStartup.ServiceKeyFile(paths.DataFolder),
            },
            Port = port,
            Configure = b =>
            {
                b.Logging.ClearProviders();
                b.Logging.SetMinimumLevel(LogLevel.Warning);
                b.Logging.AddProvider(new PrefixedDebugLogProvider(log, "Local services: "));
                // The game owns the process's signals and stops these services itself.
                b.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
                b.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1.5));
            },
        }, ct);

    private static Uri Check(string text, string service)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The address of the {service} service is not an http or https address: '{text}'.");
        if (!string.IsNullOrEmpty(uri.UserInfo) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException($"The address of the {service} service must be a plain address without user, query or fragment.");
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }
}

/// <summary>Writes a hosted service's warnings and errors to the game's debug log.</summary>
internal sealed class PrefixedDebugLogProvider(DebugLog log, string prefix) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, prefix);

    public void Dispose()
    {
    }

    private sealed class Logger(DebugLog log, string prefix) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = prefix + formatter(state, exception);
            if (logLevel >= LogLevel.Error) log.LogError(text);
            else log.LogWarning(text);
        }
    }
}
