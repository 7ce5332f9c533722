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
    public static event Action<Vector3>? OnSwipeStarted { add => Started.Value += value; remove => Started.Value -= value; }
    public static event Action<Vector3>? OnSwipe { add => Held.Value += value; remove => Held.Value -= value; }
    public static event Action<Vector3>? OnSwipeEnded { add => Ended.Value += value; remove => Ended.Value -= value; }

    private static readonly RuntimeLocal<Action<Vector3>?> Started = new("InputManager.OnSwipeStarted");
    private static readonly RuntimeLocal<Action<Vector3>?> Held = new("InputManager.OnSwipe");
    private static readonly RuntimeLocal<Action<Vector3>?> Ended = new("InputManager.OnSwipeEnded");

    public Vector3 startPosition;
    private bool _gestureBlocked;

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
        if (pointer.PressedThisFrame)
        {
            // The press point itself, even when the finger moved on within the same frame.
            startPosition = camera.ScreenToWorld(pointer.PressPosition);
            Started.Of(Engine)?.Invoke(startPosition);
        }
        else if (pointer.Held)
        {
            Held.Of(Engine)?.Invoke(startPosition - world);
        }
        else if (pointer.ReleasedThisFrame)
        {
            Ended.Of(Engine)?.Invoke(startPosition - world);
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
        var camera = EngineRuntime.RequireCurrent("CameraTools.GetScreenRect").MainCamera ?? throw new InvalidOperationException("No main camera");
        var h = 2f * camera.OrthographicSize;
        var aspect = camera.Aspect;
        if (MathF.Abs(aspect - DesignAspect) < 0.01f) aspect = DesignAspect;
        var w = h * aspect;
        var c = camera.Position;
        return new Rect(c.X - w / 2f, c.Y - h / 2f, w, h);
    }
}
