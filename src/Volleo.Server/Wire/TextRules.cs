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

    /// <summary>
    /// True when a JSON text spells a lone surrogate with \u escapes inside a string (a high one not followed by a low
    /// one, or a low one on its own). Decoders quietly turn those into U+FFFD, so they are looked for in the text.
    /// </summary>
    public static bool HasLoneSurrogateEscape(ReadOnlySpan<byte> json)
    {
        var inString = false;
        var pendingHigh = false;
        for (var i = 0; i < json.Length; i++)
        {
            var b = json[i];
            if (!inString)
            {
                if (b == (byte)'"')
                    inString = true;
                continue;
            }
            if (b == (byte)'\\' && i + 1 < json.Length)
            {
                if (json[i + 1] == (byte)'u' && i + 5 < json.Length && TryHex(json.Slice(i + 2, 4), out var unit))
                {
                    if (char.IsHighSurrogate((char)unit))
                    {
                        if (pendingHigh)
                            return true;
                        pendingHigh = true;
                    }
                    else if (char.IsLowSurrogate((char)unit))
                    {
                        if (!pendingHigh)
                            return true;
                        pendingHigh = false;
                    }
                    else if (pendingHigh)
                    {
                        return true;
                    }
                    i += 5;
                    continue;
                }
                if (pendingHigh)
                    return true;
                i++;
                continue;
            }
            if (pendingHigh)
                return true;
            if (b == (byte)'"')
                inString = false;
        }
        return pendingHigh;
    }

    private static bool TryHex(ReadOnlySpan<byte> digits, out int value)
    {
        value = 0;
        foreach (var d in digits)
        {
            var v = d switch
            {
                >= (byte)'0' and <= (byte)'9' => d - '0',
                >= (byte)'a' and <= (byte)'f' => d - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => d - 'A' + 10,
                _ => -1,
            };
            if (v < 0)
                return false;
            value = value * 16 + v;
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
    /// Unicode's Default_Ignorable_Code_Point (DerivedCoreProperties.txt): code points that render as nothing when not
    /// supported, such as the Hangul fillers U+115F, U+1160, U+3164 and U+FFA0 (letters by category), the combining
    /// grapheme joiner, variation selectors, zero-width and direction characters, and the tags.
    /// </summary>
    public static bool IsDefaultIgnorable(int c) =>
        c is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F)
            or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F) or 0x3164
            or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8) or (>= 0x1BCA0 and <= 0x1BCA3)
            or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);

    /// <summary>
    /// A display name shown to other players: letters (with their combining marks), digits, the punctuation of
    /// <see cref="NamePunctuation"/> and single spaces between words. Control, format (zero-width, direction
    /// override), markup, symbol and default-ignorable characters are refused, so a name can neither hide nor inject
    /// anything, nor look blank.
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
            // Letters and marks that draw nothing (Hangul fillers, variation selectors, the grapheme joiner): a name
            // of them would look blank, and among letters they would make two names look alike.
            if (IsDefaultIgnorable(rune.Value))
                return false;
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
