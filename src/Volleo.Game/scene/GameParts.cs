using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Games;

namespace Volleo.Game.Scene;

/// <summary>
/// The normal games' part of the scene: the "Starting…" line shown while the server's game is awaited, and the
/// component that drives <see cref="NormalGameService"/> (the start's timeout, the submission's new attempts). Added
/// only when the runtime has an <see cref="IBackendClient"/>: without one, games start at once and earn nothing.
/// </summary>
public static class GameParts
{
    public static void Add(EngineRuntime rt, BuiltScene built)
    {
        if (rt.GetService<IBackendClient>() is null) return;
        var b = new UiBuilder(rt.Scene);
        var canvas = b.Canvas("GameStartCanvas", sortOrder: 9);
        var line = b.Group(canvas, "GameStartingLine", new Rect(0, 440, UiCanvas.Width, 60));
        b.Text(line.GameObject, "GameStartingText", new Rect(0, 0, UiCanvas.Width, 60), NormalGameService.StartingText, 36,
            Color.FromHex("#F1F5F9"), TextAlign.Center, bold: true);
        var ticker = rt.Scene.CreateObject("NormalGames").AddComponent<NormalGameTicker>();
        ticker.startingLine = line.GameObject;
    }
}
