using Volleo.Desktop.Input;
using System.Numerics;
using Volleo.Engine;
using Volleo.Engine.Ui;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Volleo.Desktop.Tests;

/// <summary>
/// Opens the real host on SDL's offscreen video driver (EGL, no X server), draws a small scene and reads the frame
/// back. Everything runs in one window because SDL keeps process-wide state.
/// </summary>
[Collection("window")]
public class RenderSmokeTests
{
    private static readonly Volleo.Engine.Color Background = new(0.1f, 0.1f, 0.3f);
    private static readonly Volleo.Engine.Color Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Volleo.Engine.Color Blue = new(0.1f, 0.3f, 0.95f);

    private static void Sprite(Scene s, string sprite, Vector3 pos, float scale, Volleo.Engine.Color c, int order = 0)
    {
        var o = s.CreateObject(sprite);
        o.LocalPosition = pos;
        o.LocalScale = new Vector3(scale, scale, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(sprite);
        r.Color = c;
        r.SortingOrder = order;
    }

    private static void AssertNear(XnaColor expected, XnaColor actual, int tolerance, string what)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected}, got {actual}");
    }

    private static XnaColor Xna(Volleo.Engine.Color c) => new(c.R, c.G, c.B);

    [Fact]
    public void HostDrawsWorldUiAndBarsAndRoutesAClick()
    {
        Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        var png = Path.Combine(Path.GetTempPath(), $"volleo-smoke-{Environment.ProcessId}.png");
        var clicked = 0;
        var clickFrames = 0;
        UiButton? button = null;
        UiInputField? box = null;
        var rt = new EngineRuntime(new RuntimeOptions { ThrowLifecycleErrors = true });
        rt.LoadScene(r =>
        {
            var s = r.Scene;
            var cam = s.CreateObject("Camera").AddComponent<Camera>();
            cam.OrthographicSize = 8;
            cam.Background = Background;
            Sprite(s, "square", Vector3.Zero, 2, Red);
            Sprite(s, "square", new Vector3(0.6f, 0, 0), 0.5f, new Volleo.Engine.Color(1, 0.9f, 0.1f), order: 5);
            Sprite(s, "square", new Vector3(-0.6f, 0, 0), 0.5f, new Volleo.Engine.Color(1, 0, 1), order: -1);
            Sprite(s, "circle", new Vector3(-2, 4, 0), 1, Blue);
            Sprite(s, "triangle0", new Vector3(2, -4, 0), 2, new Volleo.Engine.Color(0.2f, 0.9f, 0.3f));
            Sprite(s, "no-such-sprite", new Vector3(-3, -4, 0), 1, new Volleo.Engine.Color(0.9f, 0.5f, 0.1f));
            var label = s.CreateObject("Label");
            label.LocalPosition = new Vector3(0, -2, 0);
            var tl = label.AddComponent<TextLabel>();
            tl.Text = "88";
            tl.Size = 1f;

            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            var panel = s.CreateObject("Panel", canvas).AddComponent<UiPanel>();
            panel.Rect = new Volleo.Engine.Rect(20, 20, 200, 100);
            panel.Background = new Volleo.Engine.Color(0.1f, 0.8f, 0.2f);
            panel.CornerRadius = 10;
            button = s.CreateObject("Button", canvas).AddComponent<UiButton>();
            button.Rect = new Volleo.Engine.Rect(300, 850, 200, 80);
            button.Label = "GO";
            button.OnClick.AddListener(() => clicked++);
            box = s.CreateObject("Box", canvas).AddComponent<UiInputField>();
            box.Rect = new Volleo.Engine.Rect(240, 140, 280, 60);
        });

        // Window 800 x 960: the 540 x 960 view starts at x = 130. Button centre in canvas (400, 890) = window (530, 890).
        var buttonInWindow = new Vector2(130 + 400, 890);
        // The text box is at window (370..650, 140..200), below the host's toolbar.
        const int lctrl = 0x0040, lshift = 0x0001, sdlkLeft = 0x40000050;
        using (var host = new DesktopHost(rt, new DesktopHostOptions
               {
                   WindowWidth = 800, WindowHeight = 960, Frames = 8, ScreenshotPath = png, FixedDeltaSeconds = 1 / 60.0,
                   UseDeviceAudio = false, UseSystemBrowser = false,
                   BeforeFrame = h =>
                   {
                       // A click shorter than a frame, through SDL's own event queue as the system delivers it: the
                       // press and the release arrive together, and the mouse's state is never seen pressed.
                       if (h.FrameCount == 2)
                       {
                           h.Events!.PushMouseButton(true, (int)buttonInWindow.X, (int)buttonInWindow.Y);
                           h.Events.PushMouseButton(false, (int)buttonInWindow.X, (int)buttonInWindow.Y);
                       }
                       // Through the same queue: a press on the text box (released a frame later), typed UTF-8 text
                       // and Ctrl+Shift+Left, then Shift+Left coming as a held key's repeat.
                       if (h.FrameCount == 3) h.Events!.PushMouseButton(true, 600, 170);
                       if (h.FrameCount == 4)
                       {
                           h.Events!.PushMouseButton(false, 600, 170);
                           h.Events.PushText("héllo wörld");
                           h.Events.PushKey(true, sdlkLeft, lctrl | lshift);
                           h.Events.PushKey(false, sdlkLeft, lctrl | lshift);
                       }
                       if (h.FrameCount == 5)
                       {
                           h.Events!.PushKey(true, sdlkLeft, lshift);
                           h.Events.PushKey(true, sdlkLeft, lshift, repeat: true);
                           h.Events.PushKey(false, sdlkLeft, lshift);
                       }
                       if (h.Runtime.Pointer.PressedThisFrame && h.Runtime.Pointer.ReleasedThisFrame) clickFrames++;
                   },
               }))
        {
            host.Run();
            Assert.Equal(new PixelRect(130, 0, 540, 960), host.View);
            Assert.Equal(540, rt.Screen.Width);
            Assert.Equal(960, rt.Screen.Height);

            var f = host.LastCapture;
            Assert.NotNull(f);
            Assert.Equal((800, 960), (f!.Width, f.Height));

            // 60 pixels per world unit; world (0, 0) is window (400, 480).
            AssertNear(Xna(Red), f[400, 462], 30, "red brick centre");
            AssertNear(new XnaColor(1f, 0.9f, 0.1f), f[436, 480], 30, "yellow square drawn over the brick (higher order)");
            AssertNear(Xna(Red), f[364, 480], 30, "magenta square hidden under the brick (lower order)");
            AssertNear(Xna(Blue), f[280, 240], 30, "blue ball");
            AssertNear(new XnaColor(0.2f, 0.9f, 0.3f), f[480, 760], 40, "triangle0 filled at its bottom-left");
            AssertNear(Xna(Background), f[560, 680], 8, "triangle0 empty at its top-right");
            AssertNear(new XnaColor(0.9f, 0.5f, 0.1f), f[220, 720], 20, "unknown sprite drawn as a plain rectangle");
            AssertNear(Xna(Background), f[150, 400], 8, "camera background");
            AssertNear(XnaColor.Black, f[10, 480], 0, "left bar");
            AssertNear(XnaColor.Black, f[790, 100], 0, "right bar");
            AssertNear(new XnaColor(0.1f, 0.8f, 0.2f), f[250, 70], 12, "UI panel");

            // The world label "88" at window (400, 600): some pixels are near white.
            var white = 0;
            for (var y = 570; y < 630; y++)
            for (var x = 360; x < 440; x++)
                if (f[x, y].R > 220 && f[x, y].G > 220 && f[x, y].B > 220) white++;
            Assert.True(white > 150, $"label pixels: {white}");

            // The button's label is drawn in white over its blue background.
            var labelPixels = 0;
            for (var y = 870; y < 910; y++)
            for (var x = 500; x < 560; x++)
                if (f[x, y].R > 220 && f[x, y].B > 220) labelPixels++;
            Assert.True(labelPixels > 40, $"button label pixels: {labelPixels}");

            var distinct = f.Pixels.Distinct().Count();
            Assert.True(distinct > 50, $"only {distinct} colours in the frame");

            // The press and release through the host reached the engine's button, both in one frame.
            Assert.Equal(1, clicked);
            Assert.Equal(1, clickFrames);
            Assert.NotNull(button);

            // The text box got the typed text and the keys in order, the repeat included, and draws the selection
            // as a blue band (white letters) after the unselected text in dark letters.
            Assert.True(box!.Focused);
            Assert.Equal("héllo wörld", box.Text);
            Assert.Equal("o wörld", box.SelectedText);
            Assert.Equal(4, box.Caret);
            int band = 0, ink = 0, bandLeft = int.MaxValue;
            for (var y = 142; y < 198; y++)
            for (var x = 372; x < 648; x++)
            {
                var c = f[x, y];
                if (Math.Abs(c.R - 51) < 16 && Math.Abs(c.G - 120) < 16 && Math.Abs(c.B - 230) < 16) { band++; bandLeft = Math.Min(bandLeft, x); }
                else if (c.R < 90 && c.G < 90 && c.B < 110) ink++;
            }
            Assert.True(band > 600, $"selection band pixels: {band}");
            Assert.True(ink > 40, $"unselected letter pixels: {ink}");
            // The band starts after "héll" as the font measures it, past the box's padding.
            Assert.InRange(bandLeft, 370 + 14 + 30, 370 + 14 + 70);
        }

        Assert.True(File.Exists(png));
        var head = File.ReadAllBytes(png).Take(8).ToArray();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, head);
        File.Delete(png);
    }
}

[CollectionDefinition("window", DisableParallelization = true)]
public class WindowCollection;
