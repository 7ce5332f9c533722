namespace Volleo.Engine.Ui;

/// <summary>An editing key of a text box, as the host translated it from the keyboard.</summary>
public enum TextKey : byte
{
    /// <summary>A typed character (<see cref="TextEdit.Char"/>).</summary>
    Char,
    Left,
    Right,
    Home,
    End,
    Backspace,
    Delete,
    SelectAll,
    Copy,
    Cut,
    Paste,
}

/// <summary>What is held with an editing key.</summary>
[Flags]
public enum TextKeyMods : byte
{
    None = 0,
    /// <summary>Shift: moves extend the selection.</summary>
    Extend = 1,
    /// <summary>Ctrl (Alt on macOS): moves and deletions go by word.</summary>
    Word = 2,
}

/// <summary>One editing input for the focused text box: a typed character or an editing key.</summary>
public readonly record struct TextEdit(TextKey Key, TextKeyMods Mods = TextKeyMods.None, char Char = '\0')
{
    public static TextEdit Typed(char c) => new(TextKey.Char, TextKeyMods.None, c);
    public bool Extend => (Mods & TextKeyMods.Extend) != 0;
    public bool ByWord => (Mods & TextKeyMods.Word) != 0;
}

/// <summary>
/// The clipboard text boxes copy to and paste from. The host (or the game on top of the engine) installs one as a
/// runtime service; without one, copy and cut change nothing and paste inserts nothing.
/// </summary>
public interface ITextClipboard
{
    /// <summary>The clipboard's text, or null when it holds none or there is no clipboard.</summary>
    string? GetText();

    /// <summary>Puts <paramref name="text"/> on the clipboard; false when it could not.</summary>
    bool SetText(string text);
}

/// <summary>
/// The editing state of a one-line text box, as on a desktop: the text, the caret (an index between characters,
/// 0..Length) and the selection's anchor (the other end of the selection; equal to the caret when nothing is
/// selected). Typing and pasting replace the selection and keep the box's rules: at most <see cref="MaxLength"/>
/// characters (what does not fit is cut off) and only the characters <see cref="Allows"/> accepts (the others are
/// dropped); line breaks and other control characters never enter a one-line box. The caret never stands between
/// the two halves of a surrogate pair.
/// </summary>
public sealed class TextEditor
{
    private string _text = "";

    public string Text => _text;
    public int Caret { get; private set; }
    public int Anchor { get; private set; }

    /// <summary>Most characters the text may hold; 0 or less for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Which characters may be typed or pasted (null: every printable character).</summary>
    public Func<char, bool>? Allows { get; set; }

    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public bool HasSelection => Caret != Anchor;
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Replaces the whole text (as a program sets it, not filtered); the caret goes to its end.</summary>
    public void SetText(string text)
    {
        _text = text ?? "";
        Caret = Anchor = _text.Length;
    }

    /// <summary>Puts the caret at <paramref name="index"/>; with <paramref name="extend"/> the anchor stays, so the
    /// selection runs from it to the caret.</summary>
    public void MoveTo(int index, bool extend = false)
    {
        Caret = Snap(Math.Clamp(index, 0, _text.Length));
        if (!extend) Anchor = Caret;
    }

    public void Left(bool extend = false, bool byWord = false)
    {
        if (HasSelection && !extend) { MoveTo(SelectionStart); return; }
        MoveTo(byWord ? WordStartBefore(Caret) : Previous(Caret), extend);
    }

    public void Right(bool extend = false, bool byWord = false)
    {
        if (HasSelection && !extend) { MoveTo(SelectionEnd); return; }
        MoveTo(byWord ? WordEndAfter(Caret) : Next(Caret), extend);
    }

    public void Home(bool extend = false) => MoveTo(0, extend);
    public void End(bool extend = false) => MoveTo(_text.Length, extend);

    public void SelectAll()
    {
        Anchor = 0;
        Caret = _text.Length;
    }

    /// <summary>Selects the word the character at <paramref name="index"/> belongs to (letters, digits and '_'),
    /// or the run of spaces or of punctuation there, as a double click on that character does.</summary>
    public void SelectWordAt(int index)
    {
        if (_text.Length == 0) { MoveTo(0); return; }
        var at = Math.Clamp(index, 0, _text.Length - 1);
        var kind = Kind(_text[at]);
        var start = at;
        while (start > 0 && Kind(_text[start - 1]) == kind) start--;
        var end = at + 1;
        while (end < _text.Length && Kind(_text[end]) == kind) end++;
        // Both halves of a surrogate pair count as word characters, so neither end splits a pair.
        Anchor = start;
        Caret = end;
    }

    private static int Kind(char c) => IsWord(c) ? 1 : char.IsWhiteSpace(c) ? 0 : 2;

    /// <summary>Types or pastes <paramref name="input"/> over the selection (or at the caret). Characters the box
    /// does not allow are dropped and what does not fit is cut off. Returns whether the text changed.</summary>
    public bool Insert(string input)
    {
        var accepted = Filter(input ?? "");
        var start = SelectionStart;
        var end = SelectionEnd;
        if (MaxLength > 0)
        {
            var room = MaxLength - (_text.Length - (end - start));
            if (room <= 0) accepted = "";
            else if (accepted.Length > room)
            {
                // Never keep the first half of a surrogate pair alone.
                var cut = char.IsHighSurrogate(accepted[room - 1]) ? room - 1 : room;
                accepted = accepted[..cut];
            }
        }
        // With no room left and nothing typed that fits, the selection stays as it was (as a full box ignores a key).
        if (accepted.Length == 0 && (input ?? "").Length > 0) return false;
        return Replace(start, end, accepted);
    }

    /// <summary>Removes the selection, or the character (the word, <paramref name="byWord"/>) before the caret.</summary>
    public bool Backspace(bool byWord = false)
    {
        if (HasSelection) return Replace(SelectionStart, SelectionEnd, "");
        return Replace(byWord ? WordStartBefore(Caret) : Previous(Caret), Caret, "");
    }

    /// <summary>Removes the selection, or the character (the word, <paramref name="byWord"/>) after the caret.</summary>
    public bool Delete(bool byWord = false)
    {
        if (HasSelection) return Replace(SelectionStart, SelectionEnd, "");
        return Replace(Caret, byWord ? WordEndAfter(Caret) : Next(Caret), "");
    }

    private bool Replace(int start, int end, string with)
    {
        var changed = end > start || with.Length > 0;
        if (changed) _text = string.Concat(_text.AsSpan(0, start), with, _text.AsSpan(end));
        Caret = Anchor = start + with.Length;
        return changed;
    }

    private string Filter(string s)
    {
        var allows = Allows;
        Span<char> buffer = s.Length <= 256 ? stackalloc char[s.Length] : new char[s.Length];
        var n = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsControl(c)) continue;
            if (char.IsSurrogate(c))
            {
                // Only whole pairs, judged as a pair by their first half.
                if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    if (allows == null || allows(c)) { buffer[n++] = c; buffer[n++] = s[i + 1]; }
                    i++;
                }
                continue;
            }
            if (allows == null || allows(c)) buffer[n++] = c;
        }
        return new string(buffer[..n]);
    }

    private int Snap(int i) =>
        i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;

    private int Previous(int i) => i <= 0 ? 0 : Snap(i - 1);

    private int Next(int i)
    {
        if (i >= _text.Length) return _text.Length;
        return char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;
    }

    private static bool IsWord(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c);

    /// <summary>Start of the word before <paramref name="i"/>: back over spaces and punctuation, then over the word.</summary>
    private int WordStartBefore(int i)
    {
        while (i > 0 && !IsWord(_text[i - 1])) i--;
        while (i > 0 && IsWord(_text[i - 1])) i--;
        return i;
    }

    /// <summary>End of the word after <paramref name="i"/>: over spaces and punctuation, then over the word.</summary>
    private int WordEndAfter(int i)
    {
        while (i < _text.Length && !IsWord(_text[i])) i++;
        while (i < _text.Length && IsWord(_text[i])) i++;
        return i;
    }
}
