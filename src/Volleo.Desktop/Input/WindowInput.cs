using Volleo.Engine.Ui;

namespace Volleo.Desktop.Input;

/// <summary>
/// The host's input from the window's event stream: every pointer press, move and release goes to the
/// <see cref="InputRouter"/> in the order it happened (the engine latches them per frame), and Esc toggles the
/// pause on the key's press, however short the tap. Typed characters and the text boxes' editing keys
/// (<see cref="TextKeys"/>) go to the router in the same order, so typing, moving the caret and typing again
/// within one frame lands where it should; a held editing key repeats.
/// </summary>
public sealed class WindowInput(InputRouter router, HostOverlay overlay, bool macKeys = false)
{
    public WindowInput(InputRouter router, HostOverlay overlay) : this(router, overlay, OperatingSystem.IsMacOS()) { }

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
            case WindowEventKind.KeyDown when TextKeys.IsEnter(e.Key):
                if (!e.Repeat) router.Text('\r');
                break;
            case WindowEventKind.KeyDown:
                if (TextKeys.From(e.Key, e.Mods, macKeys) is { } edit) router.Key(edit);
                break;
            case WindowEventKind.Text:
                router.Text((char)e.Key);
                break;
        }
    }
}

/// <summary>
/// The editing keys of a desktop text box, from SDL key codes and modifiers: arrows, Home and End (with Shift to
/// select, with Ctrl — Alt on macOS — by word), Backspace and Delete, Ctrl+A / C / X / V (Cmd on macOS),
/// Ctrl+Insert, Shift+Insert and Shift+Delete.
/// </summary>
public static class TextKeys
{
    public const int Backspace = 8, Return = 13, Delete = 127;
    public const int Right = 0x4000004F, Left = 0x40000050, Home = 0x4000004A, End = 0x4000004D, Insert = 0x40000049;
    public const int KeypadEnter = 0x40000058;
    public const int ModShift = 0x0003, ModCtrl = 0x00C0, ModAlt = 0x0300, ModGui = 0x0C00;

    public static bool IsEnter(int sym) => sym is Return or KeypadEnter;

    public static TextEdit? From(int sym, int mods, bool mac = false)
    {
        var shift = (mods & ModShift) != 0;
        var command = (mods & (mac ? ModGui : ModCtrl)) != 0;
        var word = (mods & (mac ? ModAlt : ModCtrl)) != 0;
        var m = (shift ? TextKeyMods.Extend : TextKeyMods.None) | (word ? TextKeyMods.Word : TextKeyMods.None);
        switch (sym)
        {
            case Left: return new TextEdit(TextKey.Left, m);
            case Right: return new TextEdit(TextKey.Right, m);
            case Home: return new TextEdit(TextKey.Home, m);
            case End: return new TextEdit(TextKey.End, m);
            case Backspace: return new TextEdit(TextKey.Backspace, m & TextKeyMods.Word);
            case Delete when shift && !command: return new TextEdit(TextKey.Cut);
            case Delete: return new TextEdit(TextKey.Delete, m & TextKeyMods.Word);
            case Insert when command && !shift: return new TextEdit(TextKey.Copy);
            case Insert when shift && !command: return new TextEdit(TextKey.Paste);
        }
        if (!command || (mods & (mac ? ModCtrl : ModAlt)) != 0) return null; // AltGr (Ctrl+Alt) types characters
        return sym switch
        {
            'a' => new TextEdit(TextKey.SelectAll),
            'c' => new TextEdit(TextKey.Copy),
            'x' => new TextEdit(TextKey.Cut),
            'v' => new TextEdit(TextKey.Paste),
            _ => null,
        };
    }
}
