using System.Diagnostics;
using Corvane.Volleo;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Volleo.Desktop;
using Volleo.Desktop.Rendering;
using Volleo.Engine;
using Volleo.Game.Scene;
using Volleo.Game.Sim;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Volleo.Bench;

/// <summary>
/// A frame of the world renderer (<see cref="SceneRenderer"/>) over the stress board with N balls against the same
/// sprites and numbers drawn by a bare <see cref="SpriteBatch"/> from a list made once: rounds of frames of each,
/// in turn, in one uncapped window; each frame is cleared, drawn and presented.
/// </summary>
public sealed class FrameBench : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly int _balls;
    private readonly int _rounds;
    private readonly int _framesPerRound;
    private EngineRuntime _runtime = null!;
    private SpriteAtlas _atlas = null!;
    private Fonts _fonts = null!;
    private SceneRenderer _renderer = null!;
    private SpriteBatch _bare = null!;
    private readonly List<Item> _items = new();
    private readonly List<double> _ours = new(), _bareMs = new();
    private int _round, _frame, _gcAtStart, _oursGcs;
    private long _roundStart;
    private readonly PixelRect _view = new(0, 0, 540, 960);

    private readonly record struct Item(Rectangle Src, XnaVector2 Position, XnaVector2 Scale, float Rotation, XnaColor Color,
        SpriteFontBase? Font, string? Text, XnaVector2 Origin);

    public FrameBench(int balls, int rounds, int framesPerRound)
    {
        _balls = balls;
        _rounds = rounds;
        _framesPerRound = framesPerRound;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
    }

    public double OursMs => Stats.Median(_ours);
    public double BareMs => Stats.Median(_bareMs);
    public int OursCollections => _oursGcs;

    protected override void LoadContent()
    {
        _atlas = TextureFactory.Build(GraphicsDevice);
        _fonts = new Fonts();
        _renderer = new SceneRenderer(GraphicsDevice, _atlas, _fonts);
        _bare = new SpriteBatch(GraphicsDevice);
        _runtime = new EngineRuntime(new RuntimeOptions { Seed = 7 });
        _runtime.Screen.Width = _view.Width;
        _runtime.Screen.Height = _view.Height;
        _runtime.LoadScene(VolleoScene.Builder());
        for (var i = 0; i < 200 && GameManager.Instance?.gridContainer == null; i++) _runtime.Frame(1.0 / 60);
        StepBenchmark.FillBoard(_runtime, _balls, 7);
        // Let the balls spread over the board, then keep the board still: both sides draw the same picture.
        for (var i = 0; i < 120; i++) _runtime.Frame(1.0 / 60);
        Capture();
    }

    /// <summary>What the world renderer draws, as plain draw calls (made once, outside the measured frames).</summary>
    private void Capture()
    {
        var cam = _runtime.MainCamera!;
        var ppu = _view.Height / (2f * cam.OrthographicSize);
        var c = cam.GameObject.Position;
        var found = new List<(int Order, int Index, Component Comp)>();
        foreach (var root in _runtime.Scene.Roots) Walk(root, found);
        foreach (var (_, _, comp) in found.OrderBy(f => f.Order).ThenBy(f => f.Index))
        {
            var obj = comp.GameObject;
            var sx = _view.Width * 0.5f + (obj.Position.X - c.X) * ppu;
            var sy = _view.Height * 0.5f - (obj.Position.Y - c.Y) * ppu;
            var scale = obj.LossyScale;
            var rotation = -obj.Rotation * MathF.PI / 180f;
            if (comp is SpriteRenderer sr)
            {
                var src = _atlas.Region(sr.Sprite!.Name);
                var w = MathF.Abs(sr.Sprite.Width * scale.X * ppu);
                var h = MathF.Abs(sr.Sprite.Height * scale.Y * ppu);
                var color = Premultiplied(sr.Color);
                if (color.A == 0 || w < 0.05f || h < 0.05f) continue;
                if (sx + w < 0 || sx - w > _view.Width || sy + h < 0 || sy - h > _view.Height) continue;
                _items.Add(new Item(src, new XnaVector2(sx, sy), new XnaVector2(w / src.Width, h / src.Height), rotation, color, null, null,
                    new XnaVector2(src.Width * 0.5f, src.Height * 0.5f)));
            }
            else if (comp is TextLabel tl && !string.IsNullOrEmpty(tl.Text))
            {
                var px = tl.Size * MathF.Abs(scale.Y) * ppu;
                var color = Premultiplied(tl.Color);
                if (px < 3f || color.A == 0) continue;
                var font = _fonts.Get(px, tl.Bold);
                var size = font.MeasureString(tl.Text);
                var bounds = font.TextBounds(tl.Text, XnaVector2.Zero);
                var fit = px / font.FontSize;
                _items.Add(new Item(default, new XnaVector2(sx, sy), new XnaVector2(fit, fit), rotation, color, font, tl.Text,
                    new XnaVector2(size.X * 0.5f, (bounds.Y + bounds.Y2) * 0.5f)));
            }
        }
    }

    private static void Walk(GameObject obj, List<(int, int, Component)> found)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.IsTemplate) return;
        foreach (var comp in obj.Components)
        {
            if (comp is SpriteRenderer { Enabled: true, IsDestroyed: false, Sprite: not null } sr) found.Add((sr.SortingOrder, found.Count, sr));
            else if (comp is TextLabel { Enabled: true, IsDestroyed: false } tl) found.Add((tl.SortingOrder, found.Count, tl));
        }
        foreach (var child in obj.Children) Walk(child, found);
    }

    private static XnaColor Premultiplied(Volleo.Engine.Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        // Round 0 of each side is a warm-up; even rounds are ours, odd ones bare.
        var oursRound = _round % 2 == 0;
        if (_frame == 0)
        {
            _roundStart = Stopwatch.GetTimestamp();
            _gcAtStart = GC.CollectionCount(0);
        }
        GraphicsDevice.Clear(XnaColor.Black);
        if (oursRound) _renderer.Draw(_runtime, _view);
        else DrawBare();
        base.Draw(gameTime);
        if (++_frame < _framesPerRound) return;
        var ms = Stopwatch.GetElapsedTime(_roundStart).TotalMilliseconds / _framesPerRound;
        if (_round >= 2)
        {
            (oursRound ? _ours : _bareMs).Add(ms);
            if (oursRound) _oursGcs += GC.CollectionCount(0) - _gcAtStart;
        }
        _frame = 0;
        if (++_round >= 2 * (_rounds + 1)) Exit();
    }

    private void DrawBare()
    {
        GraphicsDevice.ScissorRectangle = new Rectangle(_view.X, _view.Y, _view.Width, _view.Height);
        _bare.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        var texture = _atlas.Texture;
        _bare.Draw(texture, new Rectangle(_view.X, _view.Y, _view.Width, _view.Height), _atlas.Region("rect"), XnaColor.Black);
        foreach (var it in _items)
        {
            if (it.Font is { } font) font.DrawText(_bare, it.Text, it.Position, it.Color, it.Rotation, it.Origin, it.Scale);
            else _bare.Draw(texture, it.Position, it.Src, it.Color, it.Rotation, it.Origin, it.Scale, SpriteEffects.None, 0f);
        }
        _bare.End();
    }

    protected override void UnloadContent()
    {
        _bare.Dispose();
        _renderer.Dispose();
        _atlas.Dispose();
        _fonts.Dispose();
        base.UnloadContent();
    }

    public static void Run(int balls, int rounds, int framesPerRound)
    {
        using var game = new FrameBench(balls, rounds, framesPerRound);
        game.Run();
        Console.WriteLine($"frame {balls} balls, 540x960: world renderer {game.OursMs:0.000} ms ({1000 / game.OursMs:0} fps)  bare SpriteBatch " +
                          $"{game.BareMs:0.000} ms ({1000 / game.BareMs:0} fps)  ratio {game.OursMs / game.BareMs:0.00}x  " +
                          $"gen-0 collections while ours drew: {game.OursCollections}  (median of {rounds} rounds of {framesPerRound} frames)");
    }
}
