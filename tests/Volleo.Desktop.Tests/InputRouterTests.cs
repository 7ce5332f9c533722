/*
 * Sends pointer, key and text input through the router into an engine runtime and checks what the
 * game sees against what the overlay keeps for itself. Points go in as window pixels and reach the
 * engine as view pixels. Pointer state is read after a Frame call, while an overlay button acts
 * during the router call itself. The overlay takes in the speed button's visibility and the
 * volley's seconds at Update, so tests change those values first and then call it. xUnit builds a
 * new instance for each test case, so the fields start fresh.
 */
using System.Numerics;
using Volleo.Desktop.Input;
using Volleo.Engine;
using Volleo.Engine.Ui;

namespace Volleo.Desktop.Tests;

public class InputRouterTests
{
    private readonly EngineRuntime _rt = new(new RuntimeOptions { ThrowLifecycleErrors = true });
    /// <summary>
    /// The overlay reads this through a lambda, so a test sets it and then calls Update to make the
    /// overlay notice.
    /// </summary>
    private bool _speedVisible;
    private readonly HostOverlay _overlay;
    private readonly InputRouter _router;
    // A 1000 x 1000 window: the view is 562 x 1000 starting at x = 219.
    private readonly PixelRect _view = Letterbox.Fit(1000, 1000);

    /// <summary>
    /// The router needs the finished overlay, which needs the runtime. The screen takes the view's
    /// size, 562 x 1000, so a view pixel is an engine pixel and expected positions differ from
    /// window points only by the 219 offset in x.
    /// </summary>
    public InputRouterTests()
    {
        _rt.LoadScene(_ => { });
        _overlay = new HostOverlay(_rt, () => _speedVisible);
        _router = new InputRouter(_rt.Pointer, _overlay) { View = _view };
        _rt.Screen.Width = _view.Width;
        _rt.Screen.Height = _view.Height;
    }

    /// <summary>
    /// ButtonRect answers relative to the view, but the router takes window points, so the view's
    /// corner is added back.
    /// </summary>
    private Vector2 WindowCentreOf(OverlayButton b)
    {
        var (x, y, w, h) = HostOverlay.ButtonRect(b, _view.Width, _view.Height);
        return new Vector2(_view.X + x + w / 2, _view.Y + y + h / 2);
    }

    [Fact]
    public void PressAndDragInsideTheViewReachTheEngineInViewPixels()
    {
        // Window x 519 less the view's left edge 219 gives 300; y stays 700 because the view
        // starts at the top.
        _router.Down(new Vector2(519, 700));
        _rt.Frame(1 / 60.0);
        Assert.True(_rt.Pointer.PressedThisFrame);
        Assert.Equal(new Vector2(300, 700), _rt.Pointer.Position);

        // A drag may leave the view; the position passes through unclamped.
        _router.Move(new Vector2(100, 650));
        _rt.Frame(1 / 60.0);
        Assert.True(_rt.Pointer.Held);
        // 100 - 219 = -119. Clamping to 0 would change the length and direction of a swipe that
        // runs past the edge.
        Assert.Equal(new Vector2(-119, 650), _rt.Pointer.Position);

        _router.Up(new Vector2(120, 640));
        _rt.Frame(1 / 60.0);
        Assert.True(_rt.Pointer.ReleasedThisFrame);
        Assert.False(_rt.Pointer.Held);
    }

    /// <summary>
    /// CancelPress ends the held press at its start point (300, 700), not at the last move (y =
    /// 900), and the game sees that release in the first frame after the pause.
    /// </summary>
    [Fact]
    public void APressHeldThroughThePauseEndsWhereItBeganAndItsLaterReleaseIsDropped()
    {
        _router.Down(new Vector2(519, 700));
        _rt.Frame(1 / 60.0);
        _router.Move(new Vector2(519, 900));
        _rt.Frame(1 / 60.0);
        _overlay.TogglePause();
        _router.CancelPress();
        _router.Up(new Vector2(519, 950)); // the real release comes while paused
        _overlay.TogglePause();
        _rt.Frame(1 / 60.0);
        Assert.True(_rt.Pointer.ReleasedThisFrame);
        Assert.Equal(new Vector2(300, 700), _rt.Pointer.Position); // a zero-length swipe: no shot
        // One more frame shows that the Up at y = 950 left nothing queued: one press gives exactly
        // one release.
        _rt.Frame(1 / 60.0);
        Assert.False(_rt.Pointer.ReleasedThisFrame || _rt.Pointer.Held);
    }

    [Fact]
    public void PressInTheBlackBarIsIgnored()
    {
        // x = 50 lies left of the view's edge at 219. The Up is sent too, because a press that
        // never reached the game must not give it a release.
        _router.Down(new Vector2(50, 500));
        _router.Up(new Vector2(50, 500));
        _rt.Frame(1 / 60.0);
        Assert.False(_rt.Pointer.PressedThisFrame);
        Assert.False(_rt.Pointer.ReleasedThisFrame);
    }

    [Fact]
    public void SoundButtonTogglesMuteKeepsItInSettingsAndSwallowsThePress()
    {
        var saves = _rt.Settings.SaveCount;
        var p = WindowCentreOf(OverlayButton.Sound);
        _router.Down(p);
        _router.Up(p);
        _rt.Frame(1 / 60.0);
        Assert.True(_rt.Audio.Muted);
        Assert.Equal(1, _rt.Settings.GetInt(HostOverlay.MutedKey));
        // The choice is saved by the press itself, exactly once, so it does not depend on a later
        // save.
        Assert.Equal(saves + 1, _rt.Settings.SaveCount);
        Assert.False(_rt.Pointer.PressedThisFrame);
        Assert.False(_rt.Pointer.ReleasedThisFrame);

        // No frame runs here: the router calls alone switch the mute back and store 0.
        _router.Down(p);
        _router.Up(p);
        Assert.False(_rt.Audio.Muted);
        Assert.Equal(0, _rt.Settings.GetInt(HostOverlay.MutedKey));
    }

    [Fact]
    public void StoredMuteIsAppliedWhenTheOverlayStarts()
    {
        // Needs its own runtime: the stored value must be there before the overlay is constructed,
        // and the shared runtime already has one.
        var rt = new EngineRuntime();
        rt.Settings.SetInt(HostOverlay.MutedKey, 1);
        _ = new HostOverlay(rt);
        Assert.True(rt.Audio.Muted);
    }

    [Fact]
    public void ToolbarPressDoesNotReachAnEngineButtonUnderIt()
    {
        var clicks = 0;
        var rt = new EngineRuntime(new RuntimeOptions { ThrowLifecycleErrors = true });
        // The button covers a large area and counts its clicks, so a press that slips past the
        // overlay shows up as a number.
        rt.LoadScene(r =>
        {
            var canvas = r.Scene.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            var b = r.Scene.CreateObject("Full", canvas).AddComponent<UiButton>();
            b.Rect = new Volleo.Engine.Rect(0, 0, 540, 960);
            b.OnClick.AddListener(() => clicks++);
        });
        var overlay = new HostOverlay(rt);
        var router = new InputRouter(rt.Pointer, overlay) { View = _view };
        rt.Screen.Width = _view.Width;
        rt.Screen.Height = _view.Height;
        var onPause = WindowCentreOf(OverlayButton.Pause);
        router.Down(onPause);
        // A frame between Down and Up lets the engine see the press and the release separately, as
        // with a real tap.
        rt.Frame(1 / 60.0);
        router.Up(onPause);
        rt.Frame(1 / 60.0);
        Assert.Equal(0, clicks);
        Assert.True(overlay.Paused);

        // A tap on the paused screen resumes and is not a click either.
        router.Down(new Vector2(500, 500));
        router.Up(new Vector2(500, 500));
        rt.Frame(1 / 60.0);
        Assert.False(overlay.Paused);
        Assert.Equal(0, clicks);

        // The same press once the game runs is a click.
        router.Down(new Vector2(500, 500));
        rt.Frame(1 / 60.0);
        router.Up(new Vector2(500, 500));
        rt.Frame(1 / 60.0);
        // Proves that the button can be clicked at this point; without it, the zeros above would
        // also pass for a button that never reacts.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SpeedButtonExistsOnlyWhileTheGameShowsItAndCyclesOneTwoFour()
    {
        var p = WindowCentreOf(OverlayButton.Speed);
        // HitTest must find nothing at the button's place while it is hidden, otherwise an
        // invisible button would swallow presses meant for the game.
        _overlay.Update();
        Assert.Equal(OverlayButton.None, _overlay.HitTest(Letterbox.WindowToView(_view, p), _view.Width, _view.Height));
        // Hidden: the press goes to the game.
        _router.Down(p);
        _rt.Frame(1 / 60.0);
        Assert.True(_rt.Pointer.PressedThisFrame);
        _router.Up(p);
        _rt.Frame(1 / 60.0);

        _speedVisible = true;
        _overlay.Update();
        Assert.Equal(1f, _rt.Time.TimeScale);
        _router.Down(p); _router.Up(p);
        _rt.Frame(1 / 60.0);
        Assert.False(_rt.Pointer.PressedThisFrame);
        Assert.Equal(2, _overlay.Speed);
        Assert.Equal(2f, _rt.Time.TimeScale);
        // The scale changes within the router calls, without a frame: 2 to 4, 4 back to 1, then 2
        // again, which leaves x2 as the choice for the next part.
        _router.Down(p); _router.Up(p);
        Assert.Equal(4f, _rt.Time.TimeScale);
        _router.Down(p); _router.Up(p);
        Assert.Equal(1f, _rt.Time.TimeScale);
        _router.Down(p); _router.Up(p);
        Assert.Equal(2f, _rt.Time.TimeScale);

        // The flight ends: back to normal speed, and the chosen x2 again with the next volley.
        _speedVisible = false;
        // Hiding the button resets only the time scale; the chosen speed is remembered and returns
        // when the button does.
        _overlay.Update();
        Assert.Equal(1f, _rt.Time.TimeScale);
        _speedVisible = true;
        _overlay.Update();
        Assert.Equal(2, _overlay.Speed);
        Assert.Equal(2f, _rt.Time.TimeScale);
    }

    /// <summary>
    /// The automatic speed doubles at 6 seconds and again at 12, and the higher of it and the
    /// chosen speed wins. With 4 chosen, 6 seconds would ask for only 2, so the speed stays 4 and
    /// does not count as automatic.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1, false)]
    [InlineData(5.9f, 1, 1, false)]
    [InlineData(6f, 1, 2, true)]    // a long volley speeds itself up
    [InlineData(12f, 1, 4, true)]   // and again after twice as long
    [InlineData(6f, 4, 4, false)]   // never below what the player chose
    public void ALongVolleySpeedsItselfUp(float volleySeconds, int chosen, int expected, bool auto)
    {
        var seconds = 0f;
        var visible = true;
        var overlay = new HostOverlay(_rt, () => visible, () => seconds);
        // The seconds are still 0 while the speed is chosen, so no automatic step mixes in. The
        // chosen value must be 1, 2 or 4, or the loop below would not end.
        overlay.Update();
        while (overlay.Speed != chosen) overlay.CycleSpeed();
        seconds = volleySeconds;
        overlay.Update();
        Assert.Equal(expected, overlay.Speed);
        Assert.Equal(expected, _rt.Time.TimeScale);
        Assert.Equal(auto, overlay.AutoSpedUp);
        // The next volley starts from the chosen speed again.
        visible = false;
        // Update must run once while hidden, so that the overlay sees the volley end before the
        // next one begins.
        overlay.Update();
        visible = true;
        seconds = 0f;
        overlay.Update();
        Assert.Equal(chosen, overlay.Speed);
    }

    [Fact]
    public void APlayerWhoPicksASpeedDuringAnAutoSpeedUpKeepsIt()
    {
        // Seven seconds is past the first automatic step, so the overlay already runs at 2
        // although the player chose nothing.
        var seconds = 7f;
        var overlay = new HostOverlay(_rt, () => true, () => seconds);
        overlay.Update();
        Assert.Equal(2, overlay.Speed);
        overlay.CycleSpeed(); // from the x2 shown to x4
        seconds = 20f;
        overlay.Update();
        Assert.Equal(4, overlay.Speed);
        Assert.False(overlay.AutoSpedUp);
        // At 20 seconds the automatic speed would be 4, so staying at 1 shows that a choice made
        // by hand stops it for this volley.
        overlay.CycleSpeed(); // x1, even though the volley is long
        overlay.Update();
        Assert.Equal(1, overlay.Speed);
    }

    [Fact]
    public void TypedKeysBecomeTextBackspaceAndEnter()
    {
        foreach (var c in "ab\bc\r") _router.Text(c);
        _router.Text('\u0001'); // other control characters are dropped
        _rt.Frame(1 / 60.0);
        Assert.Equal("ab\bc", _rt.Pointer.TypedText); // keys in the order typed, a backspace as '\b'

        // Enter arrives as its own flag, which is why '\r' is missing from the typed text above.
        Assert.True(_rt.Pointer.EnterPressed);
    }

    [Fact]
    public void WindowEventsReachTheGameInOrderAndAQuickEscTapPauses()
    {
        var input = new WindowInput(_router, _overlay);
        // A click and a drag that all came between two frames.
        input.Handle(new WindowEvent(WindowEventKind.PointerDown, 519, 700));
        input.Handle(new WindowEvent(WindowEventKind.PointerUp, 519, 700));
        input.Handle(new WindowEvent(WindowEventKind.PointerDown, 519, 600));
        input.Handle(new WindowEvent(WindowEventKind.PointerMove, 519, 650));
        // Each frame hands over at most one press here: the first shows the whole click, and the
        // second press waits for the next frame. Merging them would lose the click.
        _rt.Frame(1 / 60.0);
        Assert.True(_rt.Pointer.PressedThisFrame && _rt.Pointer.ReleasedThisFrame && !_rt.Pointer.Held);
        _rt.Frame(1 / 60.0);
        Assert.True(_rt.Pointer.PressedThisFrame && _rt.Pointer.Held);
        Assert.Equal(new Vector2(300, 600), _rt.Pointer.PressPosition);
        Assert.Equal(new Vector2(300, 650), _rt.Pointer.Position);

        // Esc down and up before the next frame: paused; a held Esc repeating does not toggle again.
        input.Handle(new WindowEvent(WindowEventKind.KeyDown, 0, 0, SdlEventWatch.KeyEscape));
        // The second KeyDown has no KeyUp before it, so it counts as a repeat. If it toggled, the
        // pause would be switched off again at once.
        input.Handle(new WindowEvent(WindowEventKind.KeyDown, 0, 0, SdlEventWatch.KeyEscape));
        input.Handle(new WindowEvent(WindowEventKind.KeyUp, 0, 0, SdlEventWatch.KeyEscape));
        Assert.True(_overlay.Paused);
        input.Handle(new WindowEvent(WindowEventKind.KeyDown, 0, 0, SdlEventWatch.KeyEscape));
        input.Handle(new WindowEvent(WindowEventKind.KeyUp, 0, 0, SdlEventWatch.KeyEscape));
        Assert.False(_overlay.Paused);
    }

    [Fact]
    public void NothingIsForwardedWhilePaused()
    {
        _overlay.TogglePause();
        _router.Text('x');
        _router.Move(new Vector2(500, 500));
        _rt.Frame(1 / 60.0);
        Assert.Equal("", _rt.Pointer.TypedText);
        // (281, 500) is where the move would have landed, 500 - 219 = 281, had it been forwarded.
        Assert.NotEqual(new Vector2(281, 500), _rt.Pointer.Position);
    }
}
