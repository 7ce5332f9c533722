using System.Numerics;
using Volleo.Engine;
using Volleo.Engine.Ui;

namespace Volleo.Engine.Tests;

/// <summary>
/// The text box's editing model against what a desktop text box does. A state is written as its text with '|' at the
/// caret and '^' at the selection's anchor (left out when nothing is selected): "^ab|cd" has "ab" selected with the
/// caret after it. Steps are separated by commas: Left, Right, Home, End, BS (Backspace), Del, All (Ctrl+A), with
/// "S+" for Shift (extend the selection), "C+" for Ctrl (by word) and "CS+" for both; "T:abc" types each character in
/// turn, "P:abc" pastes the text at once.
/// </summary>
public class TextEditingTests
{
    [Theory]
    // Moving the caret.
    [InlineData("ab|cd", "Left", "a|bcd")]
    [InlineData("ab|cd", "Right,Right,Right", "abcd|")]
    [InlineData("|abcd", "Left", "|abcd")]
    [InlineData("ab|cd", "Home", "|abcd")]
    [InlineData("ab|cd", "End", "abcd|")]
    // Shift extends from the anchor, which stays where the selection began.
    [InlineData("ab|cd", "S+Home", "|ab^cd")]
    [InlineData("ab|cd", "S+End", "ab^cd|")]
    [InlineData("ab|cd", "S+Home,S+End", "ab^cd|")]
    [InlineData("a|bcd", "S+Right,S+Right,S+Left", "a^b|cd")]
    [InlineData("abc|d", "S+Left,S+Left,S+Right,S+Right,S+Right", "abc^d|")]
    // An arrow without Shift ends a selection at its own side; Home and End go to their end.
    [InlineData("ab|cd", "S+Right,S+Right,Left", "ab|cd")]
    [InlineData("ab|cd", "S+Right,S+Right,Right", "abcd|")]
    [InlineData("ab|cd", "S+Left,S+Left,Right", "ab|cd")]
    [InlineData("ab|cd", "S+Left,End", "abcd|")]
    // Typing replaces the selection.
    [InlineData("hello|", "S+Home,T:X", "X|")]
    [InlineData("ab|cd", "S+Home,T:XY", "XY|cd")]
    [InlineData("ab|cd", "T:X", "abX|cd")]
    [InlineData("ab|cd", "All,T:z", "z|")]
    [InlineData("ab|cd", "Left,T:X,Right,T:Y", "aXbY|cd")]
    // Backspace and Delete take the selection, else one character.
    [InlineData("ab|cd", "BS", "a|cd")]
    [InlineData("ab|cd", "Del", "ab|d")]
    [InlineData("|abc", "BS", "|abc")]
    [InlineData("abc|", "Del", "abc|")]
    [InlineData("ab|cd", "S+End,BS", "ab|")]
    [InlineData("ab|cd", "S+Home,Del", "|cd")]
    [InlineData("abcd|", "All,BS", "|")]
    // By word (Ctrl).
    [InlineData("one two|", "C+BS", "one |")]
    [InlineData("one two| three", "C+Left", "one |two three")]
    [InlineData("one t|wo three", "C+Left", "one |two three")]
    [InlineData("|one two", "C+Right", "one| two")]
    [InlineData("one| two", "C+Right", "one two|")]
    [InlineData("one |two three", "C+Del", "one | three")]
    [InlineData("one two| three", "CS+Left", "one |two^ three")]
    [InlineData("a-b|c", "C+Left", "a-|bc")]
    // A surrogate pair is one character to the caret.
    [InlineData("a😀|", "Left", "a|😀")]
    [InlineData("a😀|", "BS", "a|")]
    [InlineData("|😀b", "Del", "|b")]
    [InlineData("|😀b", "S+Right", "^😀|b")]
    public void Steps_give_what_a_desktop_text_box_gives(string start, string steps, string expected)
    {
        var editor = Parse(start);
        foreach (var step in steps.Split(',')) Apply(editor, step);
        Assert.Equal(expected, Show(editor));
    }

    [Theory]
    // What does not fit the limit is cut off; the selection's room counts.
    [InlineData(5, null, "abc|", "P:defgh", "abcde|")]
    [InlineData(5, null, "a^bc|de", "P:XYZW", "aXY|de")]
    [InlineData(5, null, "abcde|", "T:f", "abcde|")]
    [InlineData(5, null, "^abcde|", "T:f", "f|")]
    [InlineData(5, null, "ab|cde", "P:XYZ", "ab|cde")]
    // A paste that brings nothing the box accepts changes nothing: the selection stays.
    [InlineData(0, "digits", "^ab|c", "P:xyz", "^ab|c")]
    // Never half a surrogate pair.
    [InlineData(2, null, "|", "P:a😀", "a|")]
    [InlineData(3, null, "|", "P:a😀b", "a😀|")]
    // Line breaks, tabs and other control characters never enter a one-line box.
    [InlineData(0, null, "ab|", "P:\r\ncd\te\n", "abcde|")]
    // Characters the box does not allow are dropped, before the limit is applied.
    [InlineData(0, "digits", "|", "P:1a2 b3", "123|")]
    [InlineData(3, "digits", "9|", "P:x1y2z3w4", "912|")]
    [InlineData(0, "digits", "1|", "T:x", "1|")]
    public void Pasted_and_typed_text_keeps_the_boxs_rules(int maxLength, string? allowed, string start, string steps, string expected)
    {
        var editor = Parse(start);
        editor.MaxLength = maxLength;
        if (allowed == "digits") editor.Allows = char.IsAsciiDigit;
        foreach (var step in steps.Split(',')) Apply(editor, step);
        Assert.Equal(expected, Show(editor));
    }

    [Theory]
    [InlineData("hello world", 1, "^hello| world")]
    [InlineData("hello world", 4, "^hello| world")]
    [InlineData("hello world", 5, "hello^ |world")]
    [InlineData("hello world", 8, "hello ^world|")]
    [InlineData("hello world", 11, "hello ^world|")] // past the end: the last character's word
    [InlineData("a, b", 1, "a^,| b")]
    [InlineData("snake_case2 x", 3, "^snake_case2| x")]
    [InlineData("", 0, "|")]
    public void A_double_click_selects_the_word_or_the_run_under_it(string text, int index, string expected)
    {
        var editor = new TextEditor();
        editor.SetText(text);
        editor.SelectWordAt(index);
        Assert.Equal(expected, Show(editor));
    }

    // ---------- the field in a runtime: clipboard, pointer, value events ----------

    private sealed class Clip(string? text = null, bool works = true) : ITextClipboard
    {
        public string? Text = text;
        public int Sets;
        public string? GetText() => works ? Text : null;
        public bool SetText(string t)
        {
            Sets++;
            if (!works) return false;
            Text = t;
            return true;
        }
    }

    private static (EngineRuntime Rt, UiInputField A, UiInputField B) FieldRig(ITextClipboard? clipboard, int limitB = 64)
    {
        var rt = new EngineRuntime();
        if (clipboard != null) rt.AddService(clipboard);
        UiInputField? a = null, b = null;
        rt.LoadScene(r =>
        {
            var canvas = r.Scene.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            a = r.Scene.CreateObject("A", canvas).AddComponent<UiInputField>();
            a.Rect = new Rect(0, 0, 540, 60);
            a.FontSize = 20;
            b = r.Scene.CreateObject("B", canvas).AddComponent<UiInputField>();
            b.Rect = new Rect(0, 100, 540, 60);
            b.CharacterLimit = limitB;
        });
        return (rt, a!, b!);
    }

    private static void Click(EngineRuntime rt, float x, float y)
    {
        rt.Pointer.OnDown(new Vector2(x, y));
        rt.Pointer.OnUp(new Vector2(x, y));
        rt.Frame(0.02);
    }

    private static void Keys(EngineRuntime rt, params TextEdit[] keys)
    {
        foreach (var k in keys) rt.Pointer.OnKey(k);
        rt.Frame(0.02);
    }

    private static void Type(EngineRuntime rt, string s)
    {
        foreach (var c in s) rt.Pointer.OnText(c);
        rt.Frame(0.02);
    }

    [Fact]
    public void Copy_from_one_box_and_paste_into_another_cuts_to_its_limit()
    {
        var clip = new Clip();
        var (rt, a, b) = FieldRig(clip, limitB: 6);
        var changes = new List<string>();
        b.OnValueChanged.AddListener(changes.Add);
        Click(rt, 100, 30);
        Type(rt, "abcdefghij");
        Keys(rt, new TextEdit(TextKey.SelectAll), new TextEdit(TextKey.Copy));
        Assert.Equal("abcdefghij", clip.Text);
        Assert.Equal("abcdefghij", a.Text); // copying leaves the text

        Click(rt, 100, 130);
        Assert.True(b.Focused);
        Assert.False(a.Focused);
        Type(rt, "XY");
        Keys(rt, new TextEdit(TextKey.Left), new TextEdit(TextKey.Paste));
        Assert.Equal("Xabcd" + "Y", b.Text);
        Assert.Equal(5, b.Caret);
        Assert.Equal(["XY", "XabcdY"], changes); // once a frame that changed the text

        // Cut takes the selection onto the clipboard and out of the box.
        Keys(rt, new TextEdit(TextKey.Home, TextKeyMods.Extend), new TextEdit(TextKey.Cut));
        Assert.Equal("Xabcd", clip.Text);
        Assert.Equal("Y", b.Text);
    }

    [Fact]
    public void Without_a_working_clipboard_copy_and_cut_lose_nothing_and_paste_inserts_nothing()
    {
        foreach (var clip in new ITextClipboard?[] { null, new Clip("never read", works: false) })
        {
            var (rt, a, _) = FieldRig(clip);
            Click(rt, 100, 30);
            Type(rt, "keep me");
            Keys(rt, new TextEdit(TextKey.Left, TextKeyMods.Extend | TextKeyMods.Word), new TextEdit(TextKey.Copy),
                new TextEdit(TextKey.Cut), new TextEdit(TextKey.Paste));
            Assert.Equal("keep me", a.Text);
            Assert.Equal("me", a.SelectedText); // the cut that could not copy left the selection as it was
            Type(rt, "!");
            Assert.Equal("keep !", a.Text); // and the box still types
        }
    }

    [Fact]
    public void A_click_places_the_caret_a_drag_selects_and_a_double_click_selects_a_word()
    {
        // Without a host's measurer every character of a 20-unit font is 12.4 units wide (0.62 of the size),
        // after the box's 14-unit padding.
        var (rt, a, _) = FieldRig(new Clip());
        a.Text = "hello brave world";
        const float w = 20 * 0.62f;
        float At(float chars) => UiInputField.Padding + chars * w;

        Click(rt, At(3.3f), 30); // a third into the 4th character: before it
        Assert.Equal((3, 3), (a.SelectionStart, a.SelectionEnd));
        Click(rt, At(3.7f) + 40, 30); // well away: a new click, not a double click
        Click(rt, At(3.7f), 30); // past the middle of the 4th character: after it
        Assert.Equal(4, a.Caret);

        rt.Pointer.OnDown(new Vector2(At(1.1f), 30));
        rt.Pointer.OnMove(new Vector2(At(5.1f), 35));
        rt.Frame(0.02);
        Assert.Equal("ello", a.SelectedText);
        rt.Pointer.OnMove(new Vector2(At(9.1f), 35));
        rt.Pointer.OnUp(new Vector2(At(9.1f), 35));
        rt.Frame(0.02);
        Assert.Equal("ello bra", a.SelectedText);
        Assert.Equal(9, a.Caret);
        Type(rt, "X");
        Assert.Equal("hXve world", a.Text);

        rt.Frame(1.0); // long after the last press
        Click(rt, At(7.2f), 30);
        Click(rt, At(7.4f), 30);
        Assert.Equal("world", a.SelectedText);

        // Two presses further apart in time are two clicks.
        rt.Frame(1.0);
        Click(rt, At(2.2f), 30);
        rt.Frame(UiSystem.DoubleClickSeconds + 0.1);
        Click(rt, At(2.2f), 30);
        Assert.False(a.HasSelection);
        Assert.Equal(2, a.Caret);
    }

    [Fact]
    public void A_long_text_scrolls_to_keep_the_caret_in_the_box_and_shows_its_start_when_left()
    {
        var (rt, a, b) = FieldRig(new Clip());
        const float w = 20 * 0.62f;
        var inside = a.TextWidth;
        Click(rt, 100, 30);
        Type(rt, new string('m', 60)); // 744 units of text in a 512-unit box
        Assert.Equal(60 * w - inside, a.ScrollX, 3);
        // A click lands on the character drawn there, scrolled.
        Click(rt, UiInputField.Padding + 10.2f * w, 30);
        Assert.Equal((int)MathF.Round(10.2f + a.ScrollX / w), a.Caret);
        Keys(rt, new TextEdit(TextKey.Home));
        Assert.Equal(0, a.ScrollX);
        Keys(rt, new TextEdit(TextKey.End));
        Assert.Equal(60 * w - inside, a.ScrollX, 3);
        // Deleting from the end keeps the box full rather than leaving room after the text.
        Keys(rt, new TextEdit(TextKey.Home), new TextEdit(TextKey.Right), new TextEdit(TextKey.Right));
        Keys(rt, new TextEdit(TextKey.End, TextKeyMods.Extend), new TextEdit(TextKey.Backspace));
        Assert.Equal(0, a.ScrollX);
        Type(rt, new string('m', 58));
        Click(rt, 100, 130); // to the other box
        Assert.Equal(0, a.ScrollX);
        Assert.True(b.Focused);
    }

    // ---------- the notation ----------

    private static TextEditor Parse(string state)
    {
        var caret = state.IndexOf('|');
        var anchorMark = state.IndexOf('^');
        var text = state.Replace("|", "").Replace("^", "");
        var editor = new TextEditor();
        editor.SetText(text);
        var anchor = anchorMark < 0 ? caret : anchorMark < caret ? anchorMark : anchorMark - 1;
        var at = anchorMark >= 0 && anchorMark < caret ? caret - 1 : caret;
        editor.MoveTo(anchor);
        editor.MoveTo(at, extend: true);
        return editor;
    }

    private static string Show(TextEditor e)
    {
        var s = e.Text;
        if (!e.HasSelection) return s.Insert(e.Caret, "|");
        return e.Anchor < e.Caret ? s.Insert(e.Caret, "|").Insert(e.Anchor, "^") : s.Insert(e.Anchor, "^").Insert(e.Caret, "|");
    }

    private static void Apply(TextEditor e, string step)
    {
        if (step.StartsWith("T:", StringComparison.Ordinal))
        {
            var typed = step[2..];
            for (var i = 0; i < typed.Length; i++)
            {
                var n = char.IsHighSurrogate(typed[i]) ? 2 : 1;
                e.Insert(typed.Substring(i, n));
                i += n - 1;
            }
            return;
        }
        if (step.StartsWith("P:", StringComparison.Ordinal)) { e.Insert(step[2..]); return; }
        var extend = step.StartsWith("S+", StringComparison.Ordinal) || step.StartsWith("CS+", StringComparison.Ordinal);
        var word = step.StartsWith("C+", StringComparison.Ordinal) || step.StartsWith("CS+", StringComparison.Ordinal);
        var key = step[(step.IndexOf('+') + 1)..];
        switch (key)
        {
            case "Left": e.Left(extend, word); break;
            case "Right": e.Right(extend, word); break;
            case "Home": e.Home(extend); break;
            case "End": e.End(extend); break;
            case "BS": e.Backspace(word); break;
            case "Del": e.Delete(word); break;
            case "All": e.SelectAll(); break;
            default: throw new ArgumentException("unknown step " + step);
        }
    }
}
