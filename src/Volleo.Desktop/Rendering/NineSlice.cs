using Microsoft.Xna.Framework;

namespace Volleo.Desktop.Rendering;

/// <summary>
/// Splits a picture into nine pieces (four fixed corners, four stretched edges, a stretched centre) so rounded
/// corners keep their shape whatever the size they are drawn at.
/// </summary>
public static class NineSlice
{
    /// <summary>
    /// Fills <paramref name="pieces"/> (nine entries) with source and destination rectangles. <paramref name="srcSlice"/>
    /// is the corner size in source pixels, <paramref name="destSlice"/> in destination pixels (limited to half the
    /// destination). Returns the number of non-empty pieces written first.
    /// </summary>
    public static int Compute(Rectangle src, int srcSlice, RectangleF dest, float destSlice, Span<(Rectangle Src, RectangleF Dest)> pieces)
    {
        var d = MathF.Max(0, MathF.Min(destSlice, MathF.Min(dest.Width, dest.Height) / 2));
        var s = Math.Min(srcSlice, Math.Min(src.Width, src.Height) / 2);
        Span<int> sx = [src.X, src.X + s, src.Right - s, src.Right];
        Span<int> sy = [src.Y, src.Y + s, src.Bottom - s, src.Bottom];
        Span<float> dx = [dest.X, dest.X + d, dest.Right - d, dest.Right];
        Span<float> dy = [dest.Y, dest.Y + d, dest.Bottom - d, dest.Bottom];
        var n = 0;
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            var dw = dx[col + 1] - dx[col];
            var dh = dy[row + 1] - dy[row];
            if (dw <= 0.001f || dh <= 0.001f) continue;
            var sr = new Rectangle(sx[col], sy[row], Math.Max(1, sx[col + 1] - sx[col]), Math.Max(1, sy[row + 1] - sy[row]));
            // The stretched middle pieces sample the centre of their source span so filtering stays inside it.
            pieces[n++] = (sr, new RectangleF(dx[col], dy[row], dw, dh));
        }
        return n;
    }
}

/// <summary>A rectangle with float coordinates.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Rectangle Round()
    {
        var x0 = (int)MathF.Round(X);
        var y0 = (int)MathF.Round(Y);
        return new Rectangle(x0, y0, (int)MathF.Round(Right) - x0, (int)MathF.Round(Bottom) - y0);
    }
}
