/*
 * Paints the host's own layer over the game: when paused a dim sheet with a card and two lines of
 * text, then the round-cornered buttons, then the optional frame-rate text. Draw opens the batch
 * borrowed from SceneRenderer and closes it again, so it must be called while that batch is
 * closed. Button and the scene's nine-slice and text helpers add to that open batch. Draw order is
 * paint order, as the batch is deferred.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Volleo.Desktop.Input;
using Volleo.Engine.Ui;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Volleo.Desktop.Rendering;

/// <summary>Draws the host toolbar, the paused screen and the frame-rate text.</summary>
internal sealed class OverlayRenderer(SceneRenderer scene, SpriteAtlas atlas, Fonts fonts)
{
    /// <summary>
    /// Indexed by the switch in Button, which maps speeds 1, 2 and 4 to 0, 1 and 2; keep the two in
    /// step.
    /// </summary>
    private static readonly string[] SpeedTexts = ["x1", "x2", "x4"];

    public void Draw(HostOverlay overlay, PixelRect view, string? fpsText)
    {
        var batch = scene.Batch;
        // Window pixels per canvas unit: the sizes multiplied by it below keep their proportion to
        // the view at any window size.
        var s = view.Height / UiCanvas.Height;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, RasterizerState.CullNone);
        if (overlay.Paused)
        {
            // The blend state expects premultiplied colours. Black at alpha 170 leaves 85/255, a
            // third, of the game's brightness.
            batch.Draw(atlas.Texture, new Rectangle(view.X, view.Y, view.Width, view.Height), atlas.Region("rect"), new XnaColor(0, 0, 0, 170));
            var cx = view.X + view.Width / 2f;
            var cy = view.Y + view.Height * 0.45f;
            // A card behind the words keeps them readable over whatever the game shows.
            var cw = 380 * s;
            var ch = 190 * s;
            // The card runs from 70 units above cy to 120 below it, so the second line at cy + 60
            // stays inside.
            scene.DrawNineSlice(atlas.Region("disc"), 64, new RectangleF(cx - cw / 2, cy - 70 * s, cw, ch), 28 * s, new XnaColor(22, 26, 40, 245));
            scene.DrawCentredText(fonts.Get(64 * s, true), "Paused", cx, cy, XnaColor.White);
            scene.DrawCentredText(fonts.Get(24 * s, false), "Tap or press Esc to resume", cx, cy + 60 * s, new XnaColor(210, 215, 230));
        }
        // Drawn after the dim sheet so the buttons keep their full brightness while paused.
        Button(overlay, OverlayButton.Pause, view, s, overlay.Paused || overlay.GameMenuOpen ? "play" : "pause");
        Button(overlay, OverlayButton.Sound, view, s, "speaker");
        if (overlay.SpeedVisible) Button(overlay, OverlayButton.Speed, view, s, null);
        if (fpsText != null)
            scene.DrawCentredText(fonts.Get(18 * s, true), fpsText, view.X + 44 * s, view.Bottom - 18 * s, new XnaColor(120, 255, 140));
        batch.End();
    }

    /// <summary>
    /// ButtonRect works relative to the view, so the view's corner is added. A null icon falls to
    /// the default case, the speed text.
    /// </summary>
    private void Button(HostOverlay overlay, OverlayButton b, PixelRect view, float s, string? icon)
    {
        var (x, y, w, h) = HostOverlay.ButtonRect(b, view.Width, view.Height);
        x += view.X;
        y += view.Y;
        scene.DrawNineSlice(atlas.Region("disc"), 64, new RectangleF(x, y, w, h), w * 0.3f, new XnaColor(0, 0, 0, 110));
        // Insets of 0.22 on both sides and a size of 0.56 add up to 1, which centres the icon.
        var iconRect = new Rectangle((int)(x + w * 0.22f), (int)(y + h * 0.22f), (int)(w * 0.56f), (int)(h * 0.56f));
        var white = new XnaColor(235, 240, 250);
        switch (icon)
        {
            case "pause":
                scene.Batch.Draw(atlas.Texture, iconRect, atlas.Region("pause"), white);
                break;
            case "play":
                // A right-pointing triangle: "triangle0" turned 45 degrees would do, but a text arrow is clearer.
                scene.DrawCentredText(fonts.Get(h * 0.55f, true), "\u25B6", x + w * 0.53f, y + h * 0.5f, white);
                break;
            case "speaker":
                scene.Batch.Draw(atlas.Texture, new Rectangle(iconRect.X - (int)(w * 0.06f), iconRect.Y, iconRect.Width, iconRect.Height), atlas.Region("speaker"), white);
                if (overlay.Muted)
                {
                    // A red stroke across the speaker.
                    var len = w * 0.7f;
                    // The origin is in source pixels, so the stroke turns about its own middle;
                    // the scale makes it 0.7 by 0.09 of the button's width whatever the region's
                    // size.
                    scene.Batch.Draw(atlas.Texture, new Vector2(x + w / 2, y + h / 2), atlas.Region("rect"), new XnaColor(255, 80, 80),
                        MathHelper.PiOver4, new Vector2(atlas.Region("rect").Width / 2f, atlas.Region("rect").Height / 2f),
                        new Vector2(len / atlas.Region("rect").Width, w * 0.09f / atlas.Region("rect").Height), SpriteEffects.None, 0);
                }
                else
                {
                    scene.DrawCentredText(fonts.Get(h * 0.36f, true), ")", x + w * 0.76f, y + h * 0.5f, white);
                }
                break;
            default:
                // A speed other than 2 or 4 shows "x1". An automatic 4 gives an orange "x4",
                // raised to 0.42 of the height to make room for "auto" at 0.78.
                var idx = overlay.Speed switch { 2 => 1, 4 => 2, _ => 0 };
                // A volley that sped itself up shows its speed in orange with a small "auto" under it.
                var col = overlay.Speed == 1 ? white : overlay.AutoSpedUp ? new XnaColor(251, 146, 60) : new XnaColor(255, 214, 90);
                scene.DrawCentredText(fonts.Get(h * 0.42f, true), SpeedTexts[idx], x + w / 2, y + h * (overlay.AutoSpedUp ? 0.42f : 0.5f), col);
                if (overlay.AutoSpedUp) scene.DrawCentredText(fonts.Get(h * 0.2f, true), "auto", x + w / 2, y + h * 0.78f, col);
                break;
        }
    }
}
