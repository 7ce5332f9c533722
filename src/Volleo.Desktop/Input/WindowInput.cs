namespace Volleo.Desktop.Input;

/// <summary>
/// The host's input from the window's event stream: every pointer press, move and release goes to the
/// <see cref="InputRouter"/> in the order it happened (the engine latches them per frame), and Esc toggles the
/// pause on the key's press, however short the tap.
/// </summary>
public sealed class WindowInput(InputRouter router, HostOverlay overlay)
{
    private bool _escapeDown;

    /// <summary>Passes one window event on.</summary>
    public void Handle(WindowEvent e)
    {
        var p = new System.Numerics.Vector2(e.X, e.Y);
        switch (e.Kind)
        {
            case WindowEventKind.PointerDown: router.Down(p); break;
            case WindowEventKind.PointerMove: router.Move(p); break;
            case WindowEventKind.PointerUp: router.Up(p); break;
            case WindowEventKind.KeyDown when e.Key == SdlEventWatch.KeyEscape:
                if (!_escapeDown) overlay.TogglePause();
                _escapeDown = true;
                break;
            case WindowEventKind.KeyUp when e.Key == SdlEventWatch.KeyEscape:
                _escapeDown = false;
                break;
        }
    }
}
