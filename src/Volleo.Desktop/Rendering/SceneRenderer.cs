/*
 * Turns the scene tree into sprite batch calls. Draw fills the view with the background, walks the
 * active objects into two parallel arrays, sorts them by a packed key and draws each item at its
 * window position. DrawOverUi is a second pass for the effects the first one leaves out, placed in
 * canvas units instead of through the camera. Both passes open and close the one batch that Batch
 * also lends to other renderers, so they must not overlap with another user of it. DrawNineSlice
 * and DrawCentredText open nothing and need that batch already begun.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Volleo.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Volleo.Desktop.Rendering;

/// <summary>
/// Draws the world: the camera background, then every active sprite and world text ordered by sorting order and
/// then scene order, through the main camera, into the letterboxed view. One sprite batch per frame; the lists it
/// sorts are kept between frames.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// The device, atlas and fonts belong to the caller; Dispose releases only the batch and the
    /// rasterizer state created here.
    /// </summary>
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly SpriteAtlas _atlas;
    private readonly Fonts _fonts;
    /// <summary>
    /// With the scissor test on, the ScissorRectangle set before each Begin clips sprites that hang
    /// over the view's edge, keeping the letterbox bars clear.
    /// </summary>
    private readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    /// <summary>
    /// Parallel to _keys: entry i of both describes one drawable, and only the first _count entries
    /// count. Both arrays must grow together.
    /// </summary>
    private Component[] _items = new Component[1024];
    private long[] _keys = new long[1024];
    private int _count;

    public SceneRenderer(GraphicsDevice device, SpriteAtlas atlas, Fonts fonts)
    {
        _device = device;
        _atlas = atlas;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
    }

    /// <summary>Sprites and labels drawn in the last frame (after culling).</summary>
    public int DrawnLastFrame { get; private set; }

    public SpriteBatch Batch => _batch;

    /// <summary>World point to window pixels for a camera seen through <paramref name="view"/>.</summary>
    public static XnaVector2 WorldToWindow(Camera cam, PixelRect view, float wx, float wy)
    {
        // Orthographic size is half the visible height. With a view 1000 pixels high and a size of
        // 5, one unit is 100 pixels, and a point 2 units above the camera lands 200 pixels above
        // the view's centre; y is subtracted because window y grows downwards.
        var ppu = view.Height / (2f * cam.OrthographicSize);
        var c = cam.GameObject.Position;
        return new XnaVector2(view.X + view.Width * 0.5f + (wx - c.X) * ppu, view.Y + view.Height * 0.5f - (wy - c.Y) * ppu);
    }

    public void Draw(EngineRuntime runtime, PixelRect view)
    {
        var cam = runtime.MainCamera;
        _device.ScissorRectangle = new Rectangle(view.X, view.Y, view.Width, view.Height);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, _scissor);
        // Without a camera the view still gets a plain fill, but no items are drawn.
        var bg = cam != null ? cam.Background : new Volleo.Engine.Color(0.08f, 0.09f, 0.14f);
        _batch.Draw(_atlas.Texture, new Rectangle(view.X, view.Y, view.Width, view.Height), _atlas.Region("rect"), bg.Premultiplied());
        // Reset here only; DrawOverUi adds its particles to the same count, so it has to run after
        // Draw to be included.
        DrawnLastFrame = 0;
        if (cam != null && !cam.IsDestroyed)
        {
            Collect(runtime);
            // Sorts the keys and moves the items along with them; the range leaves out stale
            // entries past _count.
            Array.Sort(_keys, _items, 0, _count);
            // The same mapping as WorldToWindow, with the camera terms worked out once per frame.
            // A change to one must be made in the other.
            var ppu = view.Height / (2f * cam.OrthographicSize);
            var c = cam.GameObject.Position;
            var cx = view.X + view.Width * 0.5f;
            var cy = view.Y + view.Height * 0.5f;
            for (var i = 0; i < _count; i++)
            {
                var item = _items[i];
                var obj = item.GameObject;
                var p = obj.Position;
                var sx = cx + (p.X - c.X) * ppu;
                var sy = cy - (p.Y - c.Y) * ppu;
                var scale = obj.LossyScale;
                // Particles get the window position of world point (0, 0) and a factor per axis,
                // negative for y, so DrawParticles can serve both world and canvas space.
                if (item is SpriteRenderer sr) DrawSprite(sr, sx, sy, scale.X, scale.Y, obj.Rotation, ppu, view);
                else if (item is TextLabel tl) DrawLabel(tl, sx, sy, scale.X, scale.Y, obj.Rotation, ppu, view);
                else if (item is ParticleEffect pe) DrawParticles(pe, cx - c.X * ppu, cy + c.Y * ppu, ppu, -ppu, ppu);
                _items[i] = null!; // no references kept to destroyed objects
            }
        }
        _batch.End();
    }

    private void DrawSprite(SpriteRenderer sr, float sx, float sy, float scaleX, float scaleY, float rotation, float ppu, PixelRect view)
    {
        var sprite = sr.Sprite!;
        // The sign is kept, as a negative scale mirrors the sprite further down; culling and
        // drawing use the absolute sizes.
        var w = sprite.Width * scaleX * ppu;
        var h = sprite.Height * scaleY * ppu;
        var aw = MathF.Abs(w);
        var ah = MathF.Abs(h);
        var radius = 0.5f * (aw + ah); // a generous bound that holds for any rotation
        // A 60 by 80 sprite reaches 50 pixels from its centre when turned, and the radius used is
        // 70, so nothing visible is dropped.
        if (sx + radius < view.X || sx - radius > view.Right || sy + radius < view.Y || sy - radius > view.Bottom) return;
        if (aw < 0.05f || ah < 0.05f) return;
        var color = sr.Color.Premultiplied();
        if (color.A == 0) return;
        DrawnLastFrame++;
        var src = _atlas.Region(sprite.Name);
        // Nine-slice pieces are upright rectangles, so a rotated sprite takes the plain stretched
        // draw instead.
        if (TextureFactory.IsNineSlice(sprite.Name) && rotation == 0)
        {
            // The drawn corner is 0.35 world units but at most a quarter of the shorter side: at
            // 100 pixels per unit that is 35 pixels, while a 100 by 60 sprite gets 15.
            DrawNineSlice(src, sprite.Name == "background" ? 32 : 34, new RectangleF(sx - aw / 2, sy - ah / 2, aw, ah),
                MathF.Min(0.35f * ppu, MathF.Min(aw, ah) * 0.25f), color);
            return;
        }
        var effects = SpriteEffects.None;
        if (w < 0) effects |= SpriteEffects.FlipHorizontally;
        if (h < 0) effects |= SpriteEffects.FlipVertically;
        // Degrees become radians, negated because the y axis is flipped on screen. The origin is
        // the region's centre in source pixels, which puts that centre on (sx, sy).
        _batch.Draw(_atlas.Texture, new XnaVector2(sx, sy), src, color, -rotation * (MathF.PI / 180f),
            new XnaVector2(src.Width * 0.5f, src.Height * 0.5f), new XnaVector2(aw / src.Width, ah / src.Height), effects, 0f);
    }

    /// <summary>Draws a nine-sliced picture into window pixels with this renderer's batch (which must be open).</summary>
    public void DrawNineSlice(Rectangle src, int srcSlice, RectangleF dest, float destSlice, XnaColor color)
    {
        // Nine entries is the most Compute can write; it returns how many are filled, packed at
        // the front.
        Span<(Rectangle Src, RectangleF Dest)> pieces = stackalloc (Rectangle, RectangleF)[9];
        var n = NineSlice.Compute(src, srcSlice, dest, destSlice, pieces);
        for (var i = 0; i < n; i++)
        {
            var (s, d) = pieces[i];
            // Position and scale keep fractions of a pixel that an integer rectangle would round
            // away, so neighbouring pieces share exact edges. Compute makes each source piece at
            // least one pixel wide and high, so the divisions hold.
            _batch.Draw(_atlas.Texture, new XnaVector2(d.X, d.Y), s, color, 0f, XnaVector2.Zero,
                new XnaVector2(d.Width / s.Width, d.Height / s.Height), SpriteEffects.None, 0f);
        }
    }

    private void DrawLabel(TextLabel tl, float sx, float sy, float scaleX, float scaleY, float rotation, float ppu, PixelRect view)
    {
        var text = tl.Text;
        if (string.IsNullOrEmpty(text)) return;
        // The wanted text height in window pixels; labels that come out under 3 pixels are
        // skipped.
        var px = tl.Size * MathF.Abs(scaleY) * ppu;
        if (px < 3f) return;
        // A rough bound that avoids measuring: each character is allowed one text height on either
        // side, so 5 characters at 20 pixels reach 100 pixels left and right.
        if (sx + px * text.Length < view.X || sx - px * text.Length > view.Right || sy + px < view.Y || sy - px > view.Bottom) return;
        var color = tl.Color.Premultiplied();
        if (color.A == 0) return;
        DrawnLastFrame++;
        var font = _fonts.Get(px, tl.Bold);
        // Makes up for a font whose size differs from the one asked for: 30 wanted from a font of
        // 32 gives 0.9375.
        var fit = px / font.FontSize;
        if (tl.MaxWidth > 0)
        {
            // A number too wide for its brick is drawn smaller instead of spilling over the neighbours.
            var widest = tl.MaxWidth * MathF.Abs(scaleX) * ppu;
            // Measured at the font's own size, then brought to the drawn size. If that is 80
            // pixels and 50 are allowed, fit shrinks by 0.625.
            var width = font.MeasureString(text).X * fit;
            if (width > widest && width > 0) fit *= widest / width;
        }
        DrawCentredText(font, text, sx, sy, color, -rotation * (MathF.PI / 180f), fit);
    }

    /// <summary>Draws one line of text centred on a window point.</summary>
    public void DrawCentredText(SpriteFontBase font, string text, float x, float y, XnaColor color, float rotation = 0f, float scale = 1f)
    {
        var size = font.MeasureString(text);
        // Centre on the middle of the digits' height (cap height is about 0.72 of the size for common fonts).
        var bounds = font.TextBounds(text, XnaVector2.Zero);
        var originY = (bounds.Y + bounds.Y2) * 0.5f;
        // The origin is in unscaled text pixels, so the text stays centred on (x, y) under any
        // rotation and scale.
        var origin = new XnaVector2(size.X * 0.5f, originY);
        font.DrawText(_batch, text, new XnaVector2(x, y), color, rotation, origin, new XnaVector2(scale, scale));
    }

    private void Collect(EngineRuntime runtime)
    {
        _count = 0;
        var roots = runtime.Scene.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    /// <summary>
    /// Takes an object's components before its children, so at equal sorting order a child is drawn
    /// over its parent. An inactive, destroyed or template object hides its whole subtree.
    /// </summary>
    private void Collect(GameObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.IsTemplate) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            int order;
            // Sprites without a picture are dropped here, which DrawSprite relies on when it reads
            // Sprite without a null check.
            if (comp is SpriteRenderer sr) { if (!sr.Enabled || sr.IsDestroyed || sr.Sprite == null) continue; order = sr.SortingOrder; }
            else if (comp is TextLabel tl) { if (!tl.Enabled || tl.IsDestroyed) continue; order = tl.SortingOrder; }
            else if (comp is ParticleEffect pe) { if (!pe.Enabled || pe.IsDestroyed || pe.OverUi || pe.Count == 0) continue; order = pe.SortingOrder; }
            else continue;
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _count * 2);
                Array.Resize(ref _keys, _count * 2);
            }
            _items[_count] = comp;
            // The running index makes each key unique, which matters because Array.Sort does not
            // keep the order of equal keys. Order 2 at index 7 gives 2 * 2^32 + 7; order -1 gives
            // a negative key, ahead of those of order 0.
            _keys[_count] = ((long)order << 32) + _count; // sorting order first, then scene order
            _count++;
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>Draws an effect's particles; a particle at (x, y) goes to window (ox + x * kx, oy + y * ky).</summary>
    private void DrawParticles(ParticleEffect effect, float ox, float oy, float kx, float ky, float unitPixels)
    {
        var src = _atlas.Region(effect.Sprite.Name);
        var origin = new XnaVector2(src.Width * 0.5f, src.Height * 0.5f);
        foreach (ref readonly var p in effect.Particles)
        {
            // Look supplies the size factor and the fade for this particle; the fade multiplies
            // the colour's own alpha before premultiplying.
            var (size, alpha) = effect.Look(p);
            var color = p.Color.WithAlpha(p.Color.A * alpha).Premultiplied();
            var w = effect.Sprite.Width * size * unitPixels;
            var h = effect.Sprite.Height * size * unitPixels;
            if (w < 0.3f || color.A == 0) continue;
            _batch.Draw(_atlas.Texture, new XnaVector2(ox + p.Position.X * kx, oy + p.Position.Y * ky), src, color, -p.Rotation * (MathF.PI / 180f), origin,
                new XnaVector2(w / src.Width, h / src.Height), SpriteEffects.None, 0f);
            DrawnLastFrame++;
        }
    }

    /// <summary>
    /// Reused between frames; it is emptied again after drawing so it holds no effects in between.
    /// </summary>
    private readonly List<ParticleEffect> _overUi = new();

    /// <summary>Draws the particle effects that belong over the UI (canvas units) into the view.</summary>
    public void DrawOverUi(EngineRuntime runtime, PixelRect view)
    {
        _overUi.Clear();
        var roots = runtime.Scene.Roots;
        for (var i = 0; i < roots.Count; i++) CollectOverUi(roots[i]);
        if (_overUi.Count == 0) return;
        // Canvas units start at the view's top left with y downwards, so both axes use the same
        // positive factor, unlike the world pass.
        var k = view.Height / Volleo.Engine.Ui.UiCanvas.Height;
        _device.ScissorRectangle = new Rectangle(view.X, view.Y, view.Width, view.Height);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, _scissor);
        foreach (var effect in _overUi)
            DrawParticles(effect, view.X, view.Y, k, k, k);
        _batch.End();
        _overUi.Clear();
    }

    /// <summary>
    /// Follows the same skipping rules as Collect but takes only effects with OverUi set, which
    /// Collect leaves out, so no effect is drawn twice. The list is not sorted: effects are drawn
    /// in scene order.
    /// </summary>
    private void CollectOverUi(GameObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.IsTemplate) return;
        foreach (var comp in obj.Components)
            if (comp is ParticleEffect { Enabled: true, IsDestroyed: false, OverUi: true, Count: > 0 } pe) _overUi.Add(pe);
        foreach (var child in obj.Children) CollectOverUi(child);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _scissor.Dispose();
    }
}
