using XnaColor = Microsoft.Xna.Framework.Color;

namespace Volleo.Desktop.Rendering;

internal static class ColorConvert
{
    /// <summary>An engine colour as a premultiplied XNA colour (what alpha blending of premultiplied pictures expects).</summary>
    public static XnaColor Premultiplied(this Volleo.Engine.Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>Multiplies all four premultiplied channels (fades and tints a premultiplied colour).</summary>
    public static XnaColor Times(this XnaColor c, float r, float g, float b, float a) =>
        new((byte)(c.R * r * a), (byte)(c.G * g * a), (byte)(c.B * b * a), (byte)(c.A * a));

    public static XnaColor Times(this XnaColor c, XnaColor m) =>
        new((byte)(c.R * m.R / 255), (byte)(c.G * m.G / 255), (byte)(c.B * m.B / 255), (byte)(c.A * m.A / 255));
}
