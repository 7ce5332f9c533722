using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Volleo.Server;

namespace Volleo.Game.Tests;

/// <summary>Our server on loopback with a temporary SQLite file, and an HTTP client for the game's side.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "volleo-game-tests", Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;

    private LoopbackServer() { }

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };
    public Uri BaseAddress => _server.BaseAddress;
    /// <summary>The server's services (its stores), for what a test checks on the server's side.</summary>
    public IServiceProvider Services => _server.Services;

    public static async Task<LoopbackServer> StartAsync(IDictionary<string, string?>? settings = null,
        Action<IServiceCollection>? services = null)
    {
        var s = new LoopbackServer();
        Directory.CreateDirectory(s._folder);
        s._server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DatabasePath = Path.Combine(s._folder, "volleo.db"),
            Settings = settings ?? new Dictionary<string, string?>(),
            Configure = b =>
            {
                b.Logging.ClearProviders();
                services?.Invoke(b.Services);
            },
        });
        return s;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
