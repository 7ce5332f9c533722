/*
 * Checks keyboard input to a text box at two levels. The theory calls TextKeys.From directly and
 * compares the editing key and modifiers for one key press. The other tests use Rig to build a
 * runtime with one focused box, push window events through WindowInput, and look at the box only
 * after rt.Frame has run, because that is when the queued input is expected to have taken effect.
 */
using Volleo.Desktop.Input;
using Volleo.Desktop.Platform;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Tests;

/// <summary>The keyboard of a desktop text box: SDL key codes and modifiers (values from SDL2's SDL_keycode.h) to
/// editing keys, and the window's events reaching the focused box in the order they came.</summary>
public class TextBoxKeysTests
{
    /// <summary>
    /// Each modifier is one bit, so a press with several held is their OR: LCtrl | LShift is
    /// 0x0041. Left and right keys have separate bits, and the table uses both sides.
    /// </summary>
    private const int LShift = 0x0001, RShift = 0x0002, LCtrl = 0x0040, RCtrl = 0x0080, LAlt = 0x0100, RAlt = 0x0200, LGui = 0x0400;
    private const int NumLock = 0x1000, CapsLock = 0x2000;
    private const int SdlkRight = 1073741903, SdlkLeft = 1073741904, SdlkHome = 1073741898, SdlkEnd = 1073741901, SdlkInsert = 1073741897;

    /// <summary>
    /// Columns are key code, modifier bits, whether Mac rules apply, expected key and expected
    /// modifiers. A null key means the press is no editing key. The lock bits appear in some rows
    /// to show that they change nothing, and Shift with Backspace or with Ctrl+V is expected to
    /// leave no Extend behind.
    /// </summary>
    public static TheoryData<int, int, bool, TextKey?, TextKeyMods> Keys => new()
    {
        { SdlkLeft, 0, false, TextKey.Left, TextKeyMods.None },
        { SdlkRight, RShift, false, TextKey.Right, TextKeyMods.Extend },
        { SdlkLeft, LCtrl | LShift, false, TextKey.Left, TextKeyMods.Extend | TextKeyMods.Word },
        { SdlkHome, LShift | NumLock | CapsLock, false, TextKey.Home, TextKeyMods.Extend },
        { SdlkEnd, 0, false, TextKey.End, TextKeyMods.None },
        { 8, 0, false, TextKey.Backspace, TextKeyMods.None },
        { 8, LCtrl, false, TextKey.Backspace, TextKeyMods.Word },
        { 8, LShift, false, TextKey.Backspace, TextKeyMods.None },
        { 127, 0, false, TextKey.Delete, TextKeyMods.None },
        { 127, RShift, false, TextKey.Cut, TextKeyMods.None },
        { SdlkInsert, LCtrl, false, TextKey.Copy, TextKeyMods.None },
        { SdlkInsert, LShift, false, TextKey.Paste, TextKeyMods.None },
        { 'a', LCtrl, false, TextKey.SelectAll, TextKeyMods.None },
        { 'c', RCtrl | CapsLock, false, TextKey.Copy, TextKeyMods.None },
        { 'x', LCtrl, false, TextKey.Cut, TextKeyMods.None },
        { 'v', LCtrl | LShift, false, TextKey.Paste, TextKeyMods.None },
        { 'v', 0, false, null, TextKeyMods.None }, // a letter alone is typed text, not a key
        { 'v', LCtrl | RAlt, false, null, TextKeyMods.None }, // AltGr types a character
        { 'q', LCtrl, false, null, TextKeyMods.None },
        { SdlkInsert, 0, false, null, TextKeyMods.None },
        // macOS: Cmd for the commands, Option by word; Ctrl+V there is no paste.
        { 'v', LGui, true, TextKey.Paste, TextKeyMods.None },
        { 'v', LCtrl, true, null, TextKeyMods.None },
        { SdlkLeft, LAlt | LShift, true, TextKey.Left, TextKeyMods.Extend | TextKeyMods.Word },
        { SdlkLeft, LCtrl, true, TextKey.Left, TextKeyMods.None },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Sdl_keys_become_the_editing_keys_of_a_desktop_text_box(int sym, int mods, bool mac, TextKey? key, TextKeyMods expectedMods)
    {
        var edit = TextKeys.From(sym, mods, mac);
        Assert.Equal(key, edit?.Key);
        // Modifiers are compared only when a key came back, so the None in the null rows is a
        // filler.
        if (edit is { } e) Assert.Equal(expectedMods, e.Mods);
    }

    /// <summary>
    /// Returns a runtime whose scene holds one focused box, and the input that feeds it. Without a
    /// clipboard argument no clipboard service is added here.
    /// </summary>
    private static (EngineRuntime Rt, UiInputField Box, WindowInput Input) Rig(IClipboard? clipboard = null)
    {
        var rt = new EngineRuntime(new RuntimeOptions { ThrowLifecycleErrors = true });
        if (clipboard != null)
        {
            // Install receives only the runtime, so the clipboard is registered as a service
            // before it is called.
            rt.AddService(clipboard);
            FieldClipboard.Install(rt);
        }
        UiInputField? box = null;
        // The builder assigns the captured box during LoadScene, so Focus and the returned tuple
        // may use it only after this call.
        rt.LoadScene(r =>
        {
            var canvas = r.Scene.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            box = r.Scene.CreateObject("Box", canvas).AddComponent<UiInputField>();
            box.Rect = new Rect(0, 0, 540, 60);
            box.CharacterLimit = 12;
        });
        var overlay = new HostOverlay(rt, () => false);
        var router = new InputRouter(rt.Pointer, overlay) { View = new PixelRect(0, 0, 540, 960) };
        rt.Ui.Focus(box);
        // With macKeys false, Ctrl is the command modifier, which the clipboard test's Ctrl+A, X
        // and V rely on.
        return (rt, box!, new WindowInput(router, overlay, macKeys: false));
    }

    /// <summary>
    /// The fourth argument carries the character for a text event and the key code for a key event.
    /// </summary>
    private static WindowEvent Text(char c) => new(WindowEventKind.Text, 0, 0, c);
    private static WindowEvent Down(int sym, int mods = 0, bool repeat = false) => new(WindowEventKind.KeyDown, 0, 0, sym, mods, repeat);

    [Fact]
    public void Typed_text_and_keys_within_one_frame_apply_in_the_order_they_came_and_held_keys_repeat()
    {
        var (rt, box, input) = Rig();
        // All twelve events are handled before a single frame runs. If text and keys were applied
        // in separate batches, the "c" could not land between "a" and "b".
        foreach (var e in new[]
                 {
                     Text('a'), Text('b'), Down(SdlkLeft), Text('c'), Down(SdlkEnd), Text('d'), Text('e'),
                     Down(8), Down(8, repeat: true), Down(SdlkHome, LShift), Down(SdlkRight, LShift), Down(SdlkRight, LShift, repeat: true),
                 })
            input.Handle(e);
        rt.Frame(1 / 60.0);
        Assert.Equal("acb", box.Text); // "ab", back one, "c", to the end, "de", two backspaces
        Assert.Equal("b", box.SelectedText); // Shift+Home from the end, then Shift+Right twice: the anchor stays at the end
        Assert.True(box.Focused);
        // The selection spans positions 2 to 3, so the typed character replaces "b" instead of
        // being inserted. Code 13 is the carriage return of the Enter key.
        input.Handle(Text('Z'));
        input.Handle(Down(13));
        rt.Frame(1 / 60.0);
        Assert.Equal("acZ", box.Text);
        Assert.False(box.Focused); // Enter ends the edit
    }

    [Fact]
    public void Without_a_display_the_system_clipboard_is_unavailable_and_the_box_keeps_its_text()
    {
        var clipboard = new TextCopyClipboard(_ => null); // no DISPLAY, no WAYLAND_DISPLAY, no PATH
        Assert.Null(clipboard.GetText());
        var (rt, box, input) = Rig(clipboard);
        foreach (var c in "kept") input.Handle(Text(c));
        // Select all, cut, then paste by both shortcuts, all within one frame. With no clipboard
        // to take the text, the cut must not delete it, and a paste with nothing to give must not
        // replace the selection.
        input.Handle(Down('a', LCtrl));
        input.Handle(Down('x', LCtrl));
        input.Handle(Down('v', LCtrl));
        input.Handle(Down(SdlkInsert, LShift));
        rt.Frame(1 / 60.0);
        // The text is asserted only on Linux; on other systems these steps just have to run
        // without throwing.
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("kept", box.Text);
            Assert.Equal("kept", box.SelectedText);
        }
        // The whole text is still selected, so one typed character replaces all four letters. This
        // shows the box still accepts typing after the failed clipboard keys.
        input.Handle(Text('!'));
        rt.Frame(1 / 60.0);
        if (OperatingSystem.IsLinux()) Assert.Equal("!", box.Text);
    }
}
