using Volleo.Engine;

namespace Volleo.Game.Games;

/// <summary>Drives the normal games' service once a frame and shows the "Starting…" line while a game is asked for.</summary>
public sealed class NormalGameTicker : Component
{
    /// <summary>The line shown while the server's game is awaited.</summary>
    public GameObject? startingLine;

    protected override void Start() => startingLine?.SetActive(false);

    protected override void Update()
    {
        var service = NormalGameService.Of(Engine);
        service.Tick();
        var starting = service.Starting;
        if (startingLine is { } line && line.ActiveSelf != starting) line.SetActive(starting);
    }
}
