using System.Numerics;
using Volleo.Engine;

namespace Volleo.Desktop.Input;

/// <summary>
/// Turns the window's primary pointer (left mouse button or first touch) into engine pointer events in view pixels.
/// The host toolbar sees each press first; a press it takes is not forwarded, nor is its release. A press outside
/// the game view is ignored; moves and the release of a forwarded press are passed on even outside the view.
/// </summary>
public sealed class InputRouter(Func<Pointer> target, HostOverlay overlay)
{
    public InputRouter(Pointer pointer, HostOverlay overlay) : this(() => pointer, overlay) { }

    /// <summary>The pointer of the runtime shown now (a watched run's while one is shown).</summary>
    private Pointer pointer => target();

    private bool _engineDown;
    private bool _overlayDown;
    private Vector2 _last = new(float.NaN);

    public PixelRect View { get; set; } = new(0, 0, 540, 960);
    /// <summary>True while a press forwarded to the engine is held.</summary>
    public bool EngineHeld => _engineDown;

    public void Down(Vector2 window)
    {
        if (_engineDown || _overlayDown) return;
        var v = Letterbox.WindowToView(View, window);
        if (overlay.TryPress(v, View.Width, View.Height)) { _overlayDown = true; return; }
        if (!View.Contains(window)) return;
        _engineDown = true;
        _last = v;
        _pressedAt = v;
        pointer.OnDown(v);
    }

    private Vector2 _pressedAt;

    /// <summary>Ends a press the engine is following as if it had been released where it began, so that a swipe
    /// cut short by the pause is a zero-length one (refused) rather than a shot fired on resume.</summary>
    public void CancelPress()
    {
        if (!_engineDown) return;
        _engineDown = false;
        _last = _pressedAt;
        pointer.OnUp(_pressedAt);
    }

    public void Move(Vector2 window)
    {
        if (_overlayDown || overlay.Paused) return;
        var v = Letterbox.WindowToView(View, window);
        if (v == _last) return;
        if (!_engineDown && !View.Contains(window)) return;
        _last = v;
        pointer.OnMove(v);
    }

    public void Up(Vector2 window)
    {
        if (_overlayDown) { _overlayDown = false; return; }
        if (!_engineDown) return;
        _engineDown = false;
        var v = Letterbox.WindowToView(View, window);
        _last = v;
        pointer.OnUp(v);
    }

    /// <summary>An editing key for the focused text box.</summary>
    public void Key(Volleo.Engine.Ui.TextEdit edit)
    {
        if (overlay.Paused) return;
        if (edit.Key == Volleo.Engine.Ui.TextKey.Char) Text(edit.Char);
        else pointer.OnKey(edit);
    }

    public void Text(char c)
    {
        if (overlay.Paused) return;
        switch (c)
        {
            case '\b': pointer.OnBackspace(); break;
            case '\r' or '\n': pointer.OnEnter(); break;
            default:
                if (!char.IsControl(c)) pointer.OnText(c);
                break;
        }
    }
}
