using System.Numerics;
using Volleo.Engine;

namespace Corvane.Volleo;

/// <summary>
/// Turns the primary pointer into three swipe events in world coordinates: the press point, and every frame
/// while held (and once on release) the vector from the finger back to the press point.
/// </summary>
public class InputManager : Component
{
    // The three events keep their handlers per runtime: games run side by side in one process (a server replaying
    // runs while a player plays) never get each other's swipes.
    public static event Action<Vector3>? OnSwipeStarted { add => Handlers.Started += value; remove => Handlers.Started -= value; }
    public static event Action<Vector3>? OnSwipe { add => Handlers.Held += value; remove => Handlers.Held -= value; }
    public static event Action<Vector3>? OnSwipeEnded { add => Handlers.Ended += value; remove => Handlers.Ended -= value; }

    private sealed class SwipeHandlers
    {
        public Action<Vector3>? Started, Held, Ended;
    }

    private static SwipeHandlers Handlers => HandlersOf(EngineRuntime.Current);

    private static SwipeHandlers HandlersOf(EngineRuntime? rt)
    {
        if (rt is null) return new SwipeHandlers();
        var h = rt.GetService<SwipeHandlers>();
        if (h is null) rt.AddService(h = new SwipeHandlers());
        return h;
    }

    public Vector3 startPosition;
    private bool _gestureBlocked;

    /// <summary>Detaches every handler (a new scene starts with none).</summary>
    public static void ResetEvents()
    {
        var h = Handlers;
        h.Started = h.Held = h.Ended = null;
    }

    protected override void Update()
    {
        var camera = Engine.MainCamera;
        if (camera == null) return;
        var pointer = Engine.Pointer;
        // While a modal overlay (a full-screen advertisement) is up the board sees no pointer, and the rest of a
        // gesture that began under it is ignored too, so closing the overlay fires no stray shot.
        if (Engine.Ui.ModalActive) { _gestureBlocked = true; return; }
        if (_gestureBlocked)
        {
            if (!pointer.PressedThisFrame && (pointer.Held || pointer.ReleasedThisFrame)) return;
            _gestureBlocked = false;
        }
        var world = camera.ScreenToWorld(pointer.Position);
        var handlers = HandlersOf(Engine);
        if (pointer.PressedThisFrame)
        {
            // The press point itself, even when the finger moved on within the same frame.
            startPosition = camera.ScreenToWorld(pointer.PressPosition);
            handlers.Started?.Invoke(startPosition);
        }
        else if (pointer.Held)
        {
            handlers.Held?.Invoke(startPosition - world);
        }
        else if (pointer.ReleasedThisFrame)
        {
            handlers.Ended?.Invoke(startPosition - world);
        }
    }
}

/// <summary>The world rectangle the main camera sees.</summary>
public static class CameraTools
{
    /// <summary>The game's view is 9:16 (the desktop letterboxes it); a view whose whole-pixel size is a hair off
    /// still gets the exact board, so that the board, and so every run on it, is the same in every window.</summary>
    public const float DesignAspect = 9f / 16f;

    public static Rect GetScreenRect()
    {
        var camera = EngineRuntime.Current?.MainCamera ?? throw new InvalidOperationException("No main camera");
        var h = 2f * camera.OrthographicSize;
        var aspect = camera.Aspect;
        if (MathF.Abs(aspect - DesignAspect) < 0.01f) aspect = DesignAspect;
        var w = h * aspect;
        var c = camera.Position;
        return new Rect(c.X - w / 2f, c.Y - h / 2f, w, h);
    }
}
