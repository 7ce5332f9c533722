using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Volleo.Desktop.Rendering;

/// <summary>
/// The game's pictures, drawn procedurally with anti-aliased edges: premultiplied RGBA pixels, mostly white so the
/// sprite colour tints them. <see cref="Build"/> packs them into one mip-mapped atlas texture.
/// </summary>
public static class TextureFactory
{
    /// <summary>Pixel size of one picture.</summary>
    public const int Size = 128;
    /// <summary>Transparent margin around each picture in the atlas (keeps mip levels from bleeding).</summary>
    public const int Pad = 16;
    public const int Cell = Size + 2 * Pad;

    /// <summary>Every picture, by sprite name. Unknown names draw as "rect".</summary>
    public static readonly string[] SpriteNames =
    [
        "square", "triangle0", "triangle90", "triangle180", "triangle270", "circle", "ring", "coin",
        "dot", "launcher", "background", "rect", "pixel", "disc", "rounded", "speaker", "pause",
        "wedge", "satoshi", "gem", "cross", "pin",
    ];

    /// <summary>Pictures drawn as nine slices (corners kept round whatever the size) rather than stretched.</summary>
    public static bool IsNineSlice(string name) => name is "background" or "rounded";

    /// <summary>The premultiplied RGBA pixels (row by row, top first) of one picture of <paramref name="size"/> pixels.</summary>
    public static byte[] Generate(string name, int size = Size)
    {
        var px = new byte[size * size * 4];
        var s = size / 128f; // shapes are designed on a 128-pixel grid
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Sample point in design units (0..128, y down), at the pixel centre.
            var p = new Vector2((x + 0.5f) / s, (y + 0.5f) / s);
            var (r, g, b, a) = Shade(name, p, 1f / s);
            var i = (y * size + x) * 4;
            px[i] = ToByte(r * a);
            px[i + 1] = ToByte(g * a);
            px[i + 2] = ToByte(b * a);
            px[i + 3] = ToByte(a);
        }
        return px;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Coverage of a shape whose signed distance (negative inside) is <paramref name="d"/>, with an edge <paramref name="aa"/> wide.</summary>
    private static float Cover(float d, float aa) => Math.Clamp(0.5f - d / aa, 0f, 1f);

    private static (float R, float G, float B, float A) Shade(string name, Vector2 p, float px)
    {
        var aa = 1.4f * px;
        switch (name)
        {
            case "square":
            {
                var d = RoundedBox(p, new Vector2(64, 64), new Vector2(60, 60), 16);
                return Grey(BrickShade(p, d), Cover(d, aa));
            }
            case "triangle0": return Triangle(p, aa, 0);
            case "triangle90": return Triangle(p, aa, 1);
            case "triangle180": return Triangle(p, aa, 2);
            case "triangle270": return Triangle(p, aa, 3);
            case "circle":
            {
                var d = Vector2.Distance(p, new Vector2(64, 64)) - 62;
                // Soft light from the top left, the centre stays at full brightness.
                var hl = Vector2.Distance(p, new Vector2(50, 46)) / 90f;
                var v = 1f - 0.22f * MathF.Max(0, hl - 0.25f);
                return Grey(v, Cover(d, aa * 1.6f));
            }
            case "ring":
            {
                var dist = Vector2.Distance(p, new Vector2(64, 64));
                var d = MathF.Abs(dist - 56) - 6;
                return Grey(1f, Cover(d, aa));
            }
            case "coin":
            {
                var dist = Vector2.Distance(p, new Vector2(64, 64));
                var outer = Cover(dist - 62, aa);
                var rim = Cover(MathF.Abs(dist - 44) - 3.5f, aa);
                var light = 1f - 0.25f * Math.Clamp((p.Y - 20) / 100f, 0, 1);
                var gold = new Vector3(1.00f, 0.80f, 0.22f) * light;
                var edge = new Vector3(0.86f, 0.58f, 0.08f);
                var c = dist > 56 ? Vector3.Lerp(gold, edge, Math.Clamp((dist - 56) / 3f, 0, 1)) : gold;
                c = Vector3.Lerp(c, new Vector3(0.78f, 0.50f, 0.05f), rim);
                // A small shine on the upper left of the face.
                var shine = Cover(Vector2.Distance(p, new Vector2(46, 42)) - 9, 6f) * 0.55f;
                c = Vector3.Lerp(c, Vector3.One, shine);
                return (c.X, c.Y, c.Z, outer);
            }
            case "dot":
            {
                var d = Vector2.Distance(p, new Vector2(64, 64)) - 58;
                return Grey(1f, Cover(d, aa * 3f));
            }
            case "disc":
            {
                var d = Vector2.Distance(p, new Vector2(64, 64)) - 64;
                return Grey(1f, Cover(d, aa));
            }
            case "launcher":
            {
                // A dome on a rounded base, with a short barrel pointing up.
                var dome = Vector2.Distance(p, new Vector2(64, 92)) - 38;
                dome = MathF.Max(dome, p.Y - 92);
                var baseBox = RoundedBox(p, new Vector2(64, 100), new Vector2(54, 14), 10);
                var barrel = RoundedBox(p, new Vector2(64, 46), new Vector2(9, 28), 7);
                var d = MathF.Min(MathF.Min(dome, baseBox), barrel);
                var v = 1f - 0.25f * Math.Clamp((p.Y - 30) / 90f, 0, 1);
                // A darker seam between the dome and its base.
                if (MathF.Abs(p.Y - 88) < 2f && baseBox > -12) v *= 0.8f;
                return Grey(v, Cover(d, aa));
            }
            case "background":
            {
                var d = RoundedBox(p, new Vector2(64, 64), new Vector2(63, 63), 24);
                var v = 1f - 0.18f * (p.Y / 128f);
                return Grey(v, Cover(d, aa));
            }
            case "rounded":
            {
                var d = RoundedBox(p, new Vector2(64, 64), new Vector2(63, 63), 30);
                return Grey(1f, Cover(d, aa));
            }
            case "speaker":
            {
                // Loudspeaker: a small box and a cone.
                var box = RoundedBox(p, new Vector2(34, 64), new Vector2(14, 18), 3);
                var cone = ConvexPolygon(p, [new(40, 46), new(76, 18), new(76, 110), new(40, 82)]);
                return Grey(1f, Cover(MathF.Min(box, cone), aa));
            }
            case "pause":
            {
                var a = RoundedBox(p, new Vector2(44, 64), new Vector2(12, 44), 5);
                var b = RoundedBox(p, new Vector2(84, 64), new Vector2(12, 44), 5);
                return Grey(1f, Cover(MathF.Min(a, b), aa));
            }
            case "wedge":
            {
                // One eighth of a wheel: the tip at the middle of the right edge, the arc on the left.
                var v = p - new Vector2(128, 64);
                var r = v.Length();
                var (sin, cos) = MathF.SinCos(MathF.PI / 8f);
                var side = MathF.Abs(v.Y) * cos + v.X * sin;
                var d = MathF.Max(r - 126f, side);
                var shade = 0.80f + 0.20f * Math.Clamp(r / 126f, 0f, 1f);
                if (d > -3.5f) shade *= 0.82f; // a darker seam along the edges
                return Grey(shade, Cover(d, aa));
            }
            case "satoshi":
            {
                var dist = Vector2.Distance(p, new Vector2(64, 64));
                var outer = Cover(dist - 62, aa);
                var rim = Cover(MathF.Abs(dist - 46) - 4f, aa);
                var light = 1f - 0.25f * Math.Clamp((p.Y - 20) / 100f, 0, 1);
                var c = new Vector3(0.97f, 0.58f, 0.10f) * light;
                c = Vector3.Lerp(c, new Vector3(0.80f, 0.40f, 0.02f), rim);
                // A lightning bolt on the face.
                var bolt = ConvexPolygon(p, [new(70, 30), new(46, 70), new(62, 70)]);
                bolt = MathF.Min(bolt, ConvexPolygon(p, [new(66, 58), new(82, 58), new(58, 98)]));
                c = Vector3.Lerp(c, Vector3.One, Cover(bolt, aa));
                return (c.X, c.Y, c.Z, outer);
            }
            case "gem":
            {
                var d = ConvexPolygon(p, [new(36, 30), new(92, 30), new(118, 54), new(64, 116), new(10, 54)]);
                var facet = p.Y < 54 ? 1f : 0.78f + 0.12f * MathF.Abs(p.X - 64) / 54f;
                return Grey(facet, Cover(d, aa));
            }
            case "cross":
            {
                var q = new Vector2(p.X - 64, p.Y - 64);
                var (s45, c45) = MathF.SinCos(MathF.PI / 4f);
                var a = new Vector2(q.X * c45 - q.Y * s45, q.X * s45 + q.Y * c45);
                var bar1 = RoundedBox(a, Vector2.Zero, new Vector2(52, 13), 10);
                var bar2 = RoundedBox(a, Vector2.Zero, new Vector2(13, 52), 10);
                return Grey(1f, Cover(MathF.Min(bar1, bar2), aa));
            }
            case "pin":
            {
                // A round head with a point below it.
                var head = Vector2.Distance(p, new Vector2(64, 44)) - 38;
                var tip = ConvexPolygon(p, [new(30, 58), new(98, 58), new(64, 124)]);
                var d = MathF.Min(head, tip);
                var v = 1f - 0.2f * Math.Clamp((p.Y - 10) / 110f, 0, 1);
                var eye = Cover(Vector2.Distance(p, new Vector2(64, 44)) - 13, aa);
                return Grey(v * (1f - 0.55f * eye), Cover(d, aa));
            }
            default: // "rect", "pixel" and anything else: solid
                return (1, 1, 1, 1);
        }
    }

    private static (float, float, float, float) Grey(float v, float a) => (v, v, v, a);

    /// <summary>Brightness of a brick face: lit from the top, with a darker bevel along the lower edges.</summary>
    private static float BrickShade(Vector2 p, float d)
    {
        var face = 1f - 0.10f * Math.Clamp((p.Y - 40) / 88f, 0, 1);
        var bevel = Math.Clamp(1f + d / 9f, 0, 1); // 1 at the edge, 0 nine units inside
        var lower = Math.Clamp((p.Y - 48) / 60f, 0, 1);
        return face * (1f - bevel * (0.10f + 0.22f * lower));
    }

    private static (float, float, float, float) Triangle(Vector2 p, float aa, int quarterTurns)
    {
        // The right angle of "triangle0" is at the bottom left; each next one is turned 90 degrees counter-clockwise.
        // The design point is turned back onto "triangle0"; the light keeps coming from the top.
        var q = p;
        for (var i = 0; i < quarterTurns; i++) q = new Vector2(128 - q.Y, q.X); // undo one counter-clockwise turn
        var d = RoundedConvex(q, [new(4, 124), new(124, 124), new(4, 4)], 9);
        return Grey(BrickShade(p, d), Cover(d, aa));
    }

    /// <summary>Signed distance to a box with centre <paramref name="c"/>, half size <paramref name="h"/>, corner radius <paramref name="r"/>.</summary>
    private static float RoundedBox(Vector2 p, Vector2 c, Vector2 h, float r)
    {
        var q = Vector2.Abs(p - c) - h + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>Signed distance to a convex polygon (either winding).</summary>
    private static float ConvexPolygon(Vector2 p, Vector2[] v)
    {
        var best = float.MaxValue;
        var inside = true;
        var sign = 0;
        for (var i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            var e = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + e * t));
            var cross = e.X * (p.Y - a.Y) - e.Y * (p.X - a.X);
            var s = Math.Sign(cross);
            if (s != 0)
            {
                if (sign == 0) sign = s;
                else if (s != sign) inside = false;
            }
        }
        return inside ? -best : best;
    }

    /// <summary>A convex polygon with corners rounded by <paramref name="r"/>, keeping its outline where the edges are straight.</summary>
    private static float RoundedConvex(Vector2 p, Vector2[] v, float r) => ConvexPolygon(p, Inset(v, r)) - r;

    private static Vector2[] Inset(Vector2[] v, float r)
    {
        var n = v.Length;
        var area = 0f;
        for (var i = 0; i < n; i++) area += v[i].X * v[(i + 1) % n].Y - v[(i + 1) % n].X * v[i].Y;
        var ccw = area > 0;
        var lines = new (Vector2 P, Vector2 D)[n];
        for (var i = 0; i < n; i++)
        {
            var a = v[i];
            var d = Vector2.Normalize(v[(i + 1) % n] - a);
            var normal = ccw ? new Vector2(-d.Y, d.X) : new Vector2(d.Y, -d.X); // inward
            lines[i] = (a + normal * r, d);
        }
        var result = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var (p1, d1) = lines[(i + n - 1) % n];
            var (p2, d2) = lines[i];
            var den = d1.X * d2.Y - d1.Y * d2.X;
            var t = ((p2.X - p1.X) * d2.Y - (p2.Y - p1.Y) * d2.X) / den;
            result[i] = p1 + d1 * t;
        }
        return result;
    }

    // ---------- atlas ----------

    /// <summary>Packs every picture into one mip-mapped texture.</summary>
    /// <summary>The atlas's pixels with every mip level below them, made on the processor (no graphics device).</summary>
    public sealed record Pictures(int Width, int Height, IReadOnlyList<byte[]> Levels, Dictionary<string, XnaRectangle> Regions,
        Dictionary<string, byte[]> Pixels);

    private static readonly Lazy<Task<Pictures>> Prepared = new(() => Task.Run(MakePictures));

    /// <summary>
    /// Starts making the pictures on a worker, so that they are ready by the time the window's device is (the first
    /// frame waits for the slower of the two, not for both one after the other). Every call returns the same work.
    /// </summary>
    public static Task<Pictures> Prepare() => Prepared.Value;

    private static Pictures MakePictures()
    {
        const int columns = 6;
        var rows = (SpriteNames.Length + columns - 1) / columns;
        int w = columns * Cell, h = rows * Cell;
        var pixels = new byte[w * h * 4];
        var regions = new Dictionary<string, XnaRectangle>(StringComparer.Ordinal);
        var cpu = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (var i = 0; i < SpriteNames.Length; i++)
        {
            var name = SpriteNames[i];
            var img = Generate(name);
            cpu[name] = img;
            int ox = (i % columns) * Cell + Pad, oy = (i / columns) * Cell + Pad;
            var solid = name is "rect" or "pixel";
            // Solid pictures fill their whole cell so that filtering never reaches a transparent edge.
            int x0 = solid ? ox - Pad : ox, y0 = solid ? oy - Pad : oy, side = solid ? Cell : Size;
            for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                var si = solid ? 0 : (y * Size + x) * 4;
                var di = ((y0 + y) * w + x0 + x) * 4;
                pixels[di] = img[si]; pixels[di + 1] = img[si + 1]; pixels[di + 2] = img[si + 2]; pixels[di + 3] = img[si + 3];
            }
            regions[name] = solid ? new XnaRectangle(ox + 4, oy + 4, Size - 8, Size - 8) : new XnaRectangle(ox, oy, Size, Size);
        }
        // Every level down to 1x1, as a mipmapped texture of this size has.
        var levels = new List<byte[]> { pixels };
        int lw = w, lh = h;
        var data = pixels;
        while (lw > 1 || lh > 1)
        {
            (data, lw, lh) = Downsample(data, lw, lh);
            levels.Add(data);
        }
        return new Pictures(w, h, levels, regions, cpu);
    }

    public static SpriteAtlas Build(GraphicsDevice device)
    {
        var made = Prepare().GetAwaiter().GetResult();
        int w = made.Width, h = made.Height;
        var regions = made.Regions;
        var cpu = made.Pixels;
        var texture = new Texture2D(device, w, h, mipmap: true, SurfaceFormat.Color);
        for (var level = 0; level < texture.LevelCount; level++)
            texture.SetData(level, null, made.Levels[level], 0, made.Levels[level].Length);
        return new SpriteAtlas(texture, regions, cpu);
    }

    /// <summary>Half-size image by averaging 2x2 blocks (premultiplied, so plain averages are right).</summary>
    internal static (byte[] Data, int Width, int Height) Downsample(byte[] src, int w, int h)
    {
        int nw = Math.Max(1, w >> 1), nh = Math.Max(1, h >> 1);
        var dst = new byte[nw * nh * 4];
        for (var y = 0; y < nh; y++)
        for (var x = 0; x < nw; x++)
        for (var c = 0; c < 4; c++)
        {
            int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1);
            int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
            var sum = src[(y0 * w + x0) * 4 + c] + src[(y0 * w + x1) * 4 + c] + src[(y1 * w + x0) * 4 + c] + src[(y1 * w + x1) * 4 + c];
            dst[(y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
        }
        return (dst, nw, nh);
    }
}

/// <summary>The packed pictures: one texture and the source rectangle of each sprite name.</summary>
public sealed class SpriteAtlas(Texture2D texture, Dictionary<string, XnaRectangle> regions, Dictionary<string, byte[]> pixels) : IDisposable
{
    private readonly XnaRectangle _fallback = regions["rect"];
    public Texture2D Texture { get; } = texture;
    public IReadOnlyDictionary<string, XnaRectangle> Regions => regions;

    /// <summary>Source rectangle of a sprite; unknown names get the plain rectangle.</summary>
    public XnaRectangle Region(string? name) => name != null && regions.TryGetValue(name, out var r) ? r : _fallback;

    public bool Has(string name) => regions.ContainsKey(name);

    /// <summary>The CPU copy of a picture (premultiplied RGBA, <see cref="TextureFactory.Size"/> square), or the solid one.</summary>
    public byte[] Pixels(string? name) => name != null && pixels.TryGetValue(name, out var p) ? p : pixels["rect"];

    public void Dispose() => Texture.Dispose();
}
