using System.Numerics;

namespace Volleo.Desktop;

/// <summary>A rectangle in window pixels (origin top left).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// The game view inside the window: the largest rectangle of the game's aspect (9:16) centred in the window,
/// with black bars on the two other sides, and the mapping of window points into view pixels.
/// </summary>
public static class Letterbox
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    /// <summary>The largest 9:16 rectangle centred in a window of the given size (whole pixels, never empty).</summary>
    public static PixelRect Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
        {
            // Wider than 9:16: full height, bars left and right.
            h = windowHeight;
            w = (int)((long)windowHeight * AspectWidth / AspectHeight);
        }
        else
        {
            // Taller (or exact): full width, bars above and below.
            w = windowWidth;
            h = (int)((long)windowWidth * AspectHeight / AspectWidth);
        }
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        return new PixelRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point in view pixels (origin top left of the view); points outside stay outside.</summary>
    public static Vector2 WindowToView(PixelRect view, Vector2 window) => new(window.X - view.X, window.Y - view.Y);

    /// <summary>A view point in window pixels.</summary>
    public static Vector2 ViewToWindow(PixelRect view, Vector2 viewPoint) => new(viewPoint.X + view.X, viewPoint.Y + view.Y);

    /// <summary>A view point held inside the view.</summary>
    public static Vector2 ClampToView(PixelRect view, Vector2 viewPoint) =>
        new(Math.Clamp(viewPoint.X, 0, view.Width - 1), Math.Clamp(viewPoint.Y, 0, view.Height - 1));
}
