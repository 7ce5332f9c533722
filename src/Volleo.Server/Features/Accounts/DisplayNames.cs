using System.Collections.Frozen;
using System.Text;
using Volleo.Server.Wire;

namespace Volleo.Server.Accounts;

/// <summary>
/// The game's display-name rules, shared by the player's own rename and the console's: a name is stored in NFC, must
/// pass <see cref="TextRules.IsDisplayName"/> (so it cannot render blank), and is unique by its
/// <see cref="Skeleton"/>: two names that look alike are one name.
/// </summary>
public static class DisplayNames
{
    public const int MinLength = 3;
    public const int MaxLength = 25;

    /// <summary>The name as it is stored and compared: Unicode's canonical composition (NFC), so a precomposed
    /// "ë" and "e" followed by U+0308 are one name.</summary>
    public static string Normalize(string name) => name.IsNormalized(NormalizationForm.FormC) ? name : name.Normalize(NormalizationForm.FormC);

    /// <summary>Why a display name is refused (the game's rules, on its NFC form), or null when it may be set.</summary>
    public static string? Problem(string? name)
    {
        if (name is null || !TextRules.IsWellFormedUtf16(name))
            return $"must have {MinLength} to {MaxLength} characters, without leading or trailing spaces";
        var typed = name;
        name = Normalize(name);
        if (name.Length < MinLength || name.Length > MaxLength || name.Trim().Length != name.Length || name.Any(char.IsControl))
            return $"must have {MinLength} to {MaxLength} characters, without leading or trailing spaces";
        // As typed and as stored: composing must not lift a letter's marks under the limit.
        if (!TextRules.IsDisplayName(typed) || !TextRules.IsDisplayName(name))
            return $"may hold letters, digits, single spaces and {TextRules.NamePunctuation} only";
        return null;
    }

    /// <summary>
    /// The name's confusable skeleton, after Unicode TS #39 (section 4), with letter case folded: compatibility forms
    /// folded (NFKC: fullwidth "Ｚ" is "Z"), case folded, decomposed (NFD), each letter of the Latin, Greek and
    /// Cyrillic look-alike table replaced by its Latin prototype, and within Latin "0" as "o", "1" and "i" as "l"
    /// (a capital I is an l to the eye, and case does not count), "m" as "rn". Two names with one skeleton look alike
    /// and are one name. Marks stay (a look-alike mark as its prototype): "Zoë" and "Zoe" are two names, Cyrillic
    /// "Zоё" and "Zoë" one.
    /// </summary>
    public static string Skeleton(string name)
    {
        var decomposed = name.Normalize(NormalizationForm.FormKC).Normalize(NormalizationForm.FormD);
        var skeleton = new StringBuilder(decomposed.Length + 4);
        foreach (var original in decomposed.EnumerateRunes())
        {
            if (TextRules.IsDefaultIgnorable(original.Value))
                continue;
            var rune = Rune.ToLowerInvariant(Rune.ToUpperInvariant(original));
            if (Prototypes.TryGetValue(rune.Value, out var prototype))
            {
                foreach (var ch in prototype)
                    AppendLatin(skeleton, ch);
            }
            else if (rune.IsBmp)
            {
                AppendLatin(skeleton, (char)rune.Value);
            }
            else
            {
                skeleton.Append(rune.ToString());
            }
        }
        return skeleton.ToString().Normalize(NormalizationForm.FormD);
    }

    private static void AppendLatin(StringBuilder skeleton, char c)
    {
        switch (c)
        {
            case '0':
                skeleton.Append('o');
                break;
            case '1' or 'i':
                skeleton.Append('l');
                break;
            case 'm':
                skeleton.Append("rn");
                break;
            default:
                skeleton.Append(c);
                break;
        }
    }

    /// <summary>
    /// Letters of Latin, IPA, Greek and Cyrillic (in their folded, decomposed form) and combining marks, with their
    /// prototypes: the prototype the confusables data of Unicode TS #39 (as ICU 72 ships it) gives the letter, or,
    /// where that is not Latin, the one it gives the letter's capital (Cyrillic "н" is the capital "Н", an "H"); a mark
    /// that looks like another is that mark (a caron like a breve). Prototypes are lower case and may carry marks.
    /// </summary>
    internal static readonly FrozenDictionary<int, string> Prototypes = new (int Letter, string Prototype)[]
    {
        (0x03BC, "m"), (0x0131, "i"), (0x00E6, "ae"), (0x00F0, "d\u0335"), (0x00F8, "o\u0338"), (0x0111, "d\u0335"),
        (0x0127, "h\u0335"), (0x0142, "l\u0338"), (0x0153, "oe"), (0x0167, "t\u0335"), (0x0180, "b\u0335"),
        (0x0253, "b\u0314"), (0x0183, "b\u0304"), (0x0185, "b"), (0x0256, "d\u0328"), (0x0257, "d\u0314"),
        (0x018C, "d\u0304"), (0x018D, "g"), (0x0192, "f\u0326"), (0x0260, "g\u0314"), (0x0263, "y"), (0x0269, "i"),
        (0x0268, "i\u0335"), (0x0199, "k\u0314"), (0x019A, "l\u0335"), (0x026F, "w"), (0x0272, "n\u0326"),
        (0x019E, "n\u0329"), (0x0275, "o\u0335"), (0x01A5, "p\u0314"), (0x0280, "r"), (0x01A8, "2"),
        (0x01AD, "t\u0314"), (0x0288, "t\u0328"), (0x028B, "u"), (0x01B4, "y\u0314"), (0x01B6, "z\u0335"),
        (0x0292, "3"), (0x01BB, "2\u0335"), (0x01BD, "s"), (0x01C0, "l"), (0x01C1, "ll"), (0x01E5, "g\u0335"),
        (0x021D, "3"), (0x0223, "8"), (0x0225, "z\u0326"), (0x023C, "c\u0338"), (0x2C66, "t\u0338"),
        (0x0289, "u\u0335"), (0x0247, "e\u0338"), (0x0249, "j\u0335"), (0x024D, "r\u0335"), (0x024F, "y\u0335"),
        (0x0251, "a"), (0x025C, "3"), (0x0261, "g"), (0x0266, "h\u0314"), (0x026A, "i"), (0x026B, "l\u0334"),
        (0x026D, "l\u0328"), (0x0271, "rn\u0326"), (0x0273, "n\u0328"), (0x027C, "r\u0329"), (0x027D, "r\u0328"),
        (0x0282, "s\u0328"), (0x028F, "y"), (0x0290, "z\u0328"), (0x029D, "j"), (0x02A0, "q\u0314"), (0x02A3, "dz"),
        (0x02A6, "ts"), (0x02AA, "ls"), (0x02AB, "lz"), (0x03F3, "j"), (0x03B1, "a"), (0x03B2, "b"), (0x03B3, "y"),
        (0x03B5, "e"), (0x03B6, "z"), (0x03B7, "h"), (0x03B8, "o\u0335"), (0x03B9, "i"), (0x03BA, "k"), (0x03BD, "v"),
        (0x03BF, "o"), (0x03C1, "p"), (0x03C3, "o"), (0x03C4, "t"), (0x03C5, "u"), (0x03C7, "x"), (0x03DD, "f"),
        (0x03E9, "2"), (0x03FB, "m"), (0x0455, "s"), (0x0456, "i"), (0x0458, "j"), (0x045B, "h\u0335"), (0x0430, "a"),
        (0x0431, "6"), (0x0432, "b"), (0x0433, "r"), (0x0435, "e"), (0x0437, "3"), (0x043A, "k"), (0x043C, "m"),
        (0x043D, "h"), (0x043E, "o"), (0x0440, "p"), (0x0441, "c"), (0x0442, "t"), (0x0443, "y"), (0x0445, "x"),
        (0x044B, "bl"), (0x044C, "b"), (0x044E, "lo"), (0x0461, "w"), (0x0463, "b\u0335"), (0x0473, "o\u0335"),
        (0x0475, "v"), (0x047D, "w\u0486\u0487"), (0x048D, "b\u0335"), (0x0493, "r\u0335"), (0x0499, "3\u0326"),
        (0x049B, "k\u0329"), (0x049F, "k\u0335"), (0x04A3, "h\u0329"), (0x04AB, "c\u0326"), (0x04AD, "t\u0329"),
        (0x04AF, "y"), (0x04B1, "y\u0335"), (0x04B3, "x\u0329"), (0x04BB, "h"), (0x04BD, "e"), (0x04BF, "e\u0328"),
        (0x04CF, "i"), (0x04C8, "h\u0326"), (0x04CA, "h\u0326"), (0x04CE, "m\u0326"), (0x04D5, "ae"), (0x04E1, "3"),
        (0x04E9, "o\u0335"), (0x0501, "d"), (0x050D, "g"), (0x051B, "q"), (0x051D, "w"), (0x0305, "\u0304"),
        (0x030C, "\u0306"), (0x030D, "\u0670"), (0x0310, "\u0306\u0307"), (0x0311, "\u0302"), (0x0315, "\u0313"),
        (0x0317, "\u0650"), (0x0320, "\u0331"), (0x0321, "\u0326"), (0x0322, "\u0328"), (0x0327, "\u0326"),
        (0x0336, "\u0335"), (0x0337, "\u0338"), (0x0339, "\u0326"), (0x0342, "\u0303"), (0x0345, "\u0328"),
        (0x0347, "\u0333"), (0x0357, "\u0350"), (0x0358, "\u0307"), (0x0366, "\u030A"), (0x036E, "\u0306"),
    }.ToFrozenDictionary(p => p.Letter, p => p.Prototype);
}
