using Microsoft.Extensions.Hosting;

namespace Volleo.Desktop;

/// <summary>
/// The lifetime of the game server inside the game: it starts and stops with the game and leaves the process's
/// signals (SIGTERM, Ctrl+C) to the game. The default console lifetime would take them for the server alone, stop
/// it, and leave the game running without its server.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
