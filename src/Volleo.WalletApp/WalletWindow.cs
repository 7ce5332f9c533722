/*
 * Draws a fixed list of text lines in a small window until the user dismisses it or a set number
 * of frames has been drawn. Draw counts the frames in _drawn, and Update reads that count to
 * decide when to exit. The same count limits the callback to the first frame, so each line is
 * reported once however long the window stays open.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Volleo.Desktop.Rendering;

namespace Volleo.WalletApp;

/// <summary>A small window that shows the request's lines until it is closed (Escape, Enter, a click or the window's close).</summary>
public sealed class WalletWindow : Microsoft.Xna.Framework.Game
{
    private readonly IReadOnlyList<string> _lines;
    /// <summary>
    /// Frames to draw before closing; 0 sets no limit.
    /// </summary>
    private readonly int _frames;
    private readonly Action<string> _shown;
    private SpriteBatch? _batch;
    private Fonts? _fonts;
    private int _drawn;

    public WalletWindow(IReadOnlyList<string> lines, int frames, Action<string> shown)
    {
        _lines = lines;
        _frames = frames;
        _shown = shown;
        var graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 460, PreferredBackBufferHeight = 250 };
        graphics.ApplyChanges();
        Window.Title = "Dovrel wallet";
        IsMouseVisible = true;
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _fonts = new Fonts();
    }

    protected override void Update(GameTime gameTime)
    {
        var k = Keyboard.GetState();
        // With a limit of 3, the first Update after the third Draw asks to exit.
        if (k.IsKeyDown(Keys.Escape) || k.IsKeyDown(Keys.Enter) || Mouse.GetState().LeftButton == ButtonState.Pressed
            || (_frames > 0 && _drawn >= _frames))
            Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(17, 24, 39));
        _batch!.Begin();
        // Five lines land at y = 24, 72, 110, 148 and 186, which fits the height of 250; a longer
        // list needs a taller window.
        var y = 24f;
        for (var i = 0; i < _lines.Count; i++)
        {
            var font = _fonts!.Get(i == 0 ? 28 : 22, bold: i is 0 or 1 or 2);
            var colour = i switch { 0 => new Color(125, 211, 252), 1 or 2 => new Color(251, 191, 36), _ => new Color(241, 245, 249) };
            _batch.DrawString(font, _lines[i], new Vector2(24, y), colour);
            if (_drawn == 0) _shown(_lines[i]);
            y += i == 0 ? 48 : 38;
        }
        _batch.End();
        _drawn++;
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        // Both are null until LoadContent has run.
        _fonts?.Dispose();
        _batch?.Dispose();
    }
}
