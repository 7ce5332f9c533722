using Microsoft.Xna.Framework.Graphics;

namespace Volleo.Desktop.Rendering;

/// <summary>
/// A picture cut to a pie for radial fill: the part from twelve o'clock clockwise through the fill amount. The
/// texture is made again only when the sprite or the amount (in 1/512 steps) changes.
/// </summary>
internal sealed class RadialFillCache(SpriteAtlas atlas)
{
    private const int Steps = 512;
    private Texture2D? _texture;
    private string? _sprite;
    private int _step = -1;
    private readonly byte[] _pixels = new byte[TextureFactory.Size * TextureFactory.Size * 4];

    public Texture2D Get(string sprite, float amount)
    {
        var step = (int)MathF.Round(Math.Clamp(amount, 0, 1) * Steps);
        if (_texture != null && step == _step && sprite == _sprite) return _texture;
        _texture ??= new Texture2D(atlas.Texture.GraphicsDevice, TextureFactory.Size, TextureFactory.Size, false, SurfaceFormat.Color);
        _sprite = sprite;
        _step = step;
        Cut(atlas.Pixels(sprite), step / (float)Steps, _pixels, TextureFactory.Size);
        _texture.SetData(_pixels);
        return _texture;
    }

    /// <summary>Writes the pie of <paramref name="amount"/> of <paramref name="src"/> into <paramref name="dst"/> (both premultiplied RGBA).</summary>
    public static void Cut(byte[] src, float amount, byte[] dst, int size)
    {
        var limit = amount * 2 * MathF.PI;
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x + 0.5f - c;
            var dy = y + 0.5f - c;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            var a = MathF.Atan2(dx, -dy); // 0 at twelve o'clock, growing clockwise on screen
            if (a < 0) a += 2 * MathF.PI;
            // Soft edges along both straight sides of the pie, about one pixel wide.
            var cover = amount >= 1f ? 1f : Math.Clamp((limit - a) * r + 0.5f, 0f, 1f) * Math.Clamp(a * r + 0.5f, 0f, 1f);
            if (amount <= 0f) cover = 0f;
            var i = (y * size + x) * 4;
            for (var k = 0; k < 4; k++) dst[i + k] = (byte)(src[i + k] * cover);
        }
    }
}
