using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Volleo.Server;

/// <summary>Settings of a server started inside another process.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>The SQLite file that holds the server's data; created when missing.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>Further configuration keys, for example "RewardPolicy:Reasons:Spin Wheel:MaxAmount".</summary>
    public IDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>The port on 127.0.0.1 to listen on; 0 (the default) takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>Optional last changes to the builder (tests replace the TimeProvider or the logging here).</summary>
    public Action<WebApplicationBuilder>? Configure { get; init; }
}

/// <summary>A running embedded server; disposing it stops it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the server listens, for example http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    public IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>
/// Starts the same server as the standalone program inside the calling process, on 127.0.0.1 and a free port,
/// (or the one asked for) with its data in a SQLite file. The desktop game uses it when no backend address is configured.
/// </summary>
public static class EmbeddedServer
{
    public static async Task<RunningServer> StartAsync(EmbeddedServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = new Dictionary<string, string?>(options.Settings)
        {
            ["Storage:Provider"] = "Sqlite",
            ["Storage:ConnectionString"] = $"Data Source={Path.GetFullPath(options.DatabasePath)}",
        };
        // A server inside the game has no console reading its samples: it writes none unless asked to.
        settings.TryAdd("Metrics:SampleInterval", "00:00:00");
        var app = await ServerApp.BuildAsync([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(settings);
            builder.WebHost.UseUrls($"http://127.0.0.1:{options.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            options.Configure?.Invoke(builder);
        }, ct);

        try
        {
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
                .FirstOrDefault() ?? throw new InvalidOperationException("The embedded server reports no address");
            return new RunningServer(app, new Uri(address.EndsWith('/') ? address : address + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }
}
