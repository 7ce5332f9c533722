using System.Globalization;
using System.Text;

namespace Volleo.Server.Wire;

/// <summary>What text from a client may hold.</summary>
public static class TextRules
{
    /// <summary>The punctuation a display name may use besides letters, digits and single spaces.</summary>
    public const string NamePunctuation = "-_.'!?";

    /// <summary>Most combining marks in a row (after a letter) a display name may hold.</summary>
    private const int MaxMarksInARow = 2;

    /// <summary>False when the text holds a lone surrogate (text that no UTF-8 encoding can carry).</summary>
    public static bool IsWellFormedUtf16(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                    return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Ids and keys: well formed, with no control or format character (NUL, zero-width, direction marks).</summary>
    public static bool IsPlainIdentifier(string text)
    {
        if (!IsWellFormedUtf16(text))
            return false;
        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned)
                return false;
        }
        return true;
    }

    /// <summary>
    /// A display name shown to other players: letters (with their combining marks), digits, the punctuation of
    /// <see cref="NamePunctuation"/> and single spaces between words. Control, format (zero-width, direction
    /// override), markup and symbol characters are refused, so a name can neither hide nor inject anything.
    /// </summary>
    public static bool IsDisplayName(string text)
    {
        if (!IsWellFormedUtf16(text) || text.Length == 0 || text[0] == ' ' || text[^1] == ' ')
            return false;
        var previous = ' ';
        var marks = 0;
        var afterLetter = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            switch (category)
            {
                case UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                    or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter:
                    afterLetter = true;
                    marks = 0;
                    break;
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark:
                    if (!afterLetter || ++marks > MaxMarksInARow)
                        return false;
                    break;
                case UnicodeCategory.DecimalDigitNumber:
                    afterLetter = false;
                    break;
                default:
                    if (rune.Value == ' ')
                    {
                        if (previous == ' ')
                            return false;
                    }
                    else if (!rune.IsBmp || NamePunctuation.IndexOf((char)rune.Value) < 0)
                    {
                        return false;
                    }
                    afterLetter = false;
                    break;
            }
            previous = rune.IsBmp ? (char)rune.Value : 'x';
        }
        return true;
    }
}
