using System.Text;

namespace Volleo.Engine.Ui;

/// <summary>
/// Measures text as the host draws it, in canvas units (a font of size S is S canvas units high at any window size).
/// The window host installs one that measures with its real fonts; without one the engine uses
/// <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of plain text (no markup, no line breaks).</summary>
    float Width(string plain, float fontSize, bool bold);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize, bool bold);
}

/// <summary>
/// A measurer without fonts, for runs without a window: every character as wide as the widest usual letters of a sans
/// font (0.62 of the size, 0.68 bold), so that wrapping by it never yields lines wider than the real ones would be.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Width(string plain, float fontSize, bool bold) => plain.Length * fontSize * (bold ? 0.68f : 0.62f);

    public float LineHeight(float fontSize, bool bold) => fontSize * 1.2f;
}

/// <summary>Text broken into lines that fit a width: <see cref="Text"/> holds the breaks as '\n'.</summary>
public readonly record struct WrappedText(string Text, int Lines, float Width, float Height);

/// <summary>
/// Breaks text into lines no wider than a given width: at spaces where it can, inside a word that is wider than a
/// whole line otherwise. Colour and style tags (<c>&lt;color=..&gt;</c>, <c>&lt;b&gt;</c>, ...) take no width and are kept
/// where they stand; line breaks already in the text are kept.
/// </summary>
public static class TextLayout
{
    /// <summary>The runtime's measurer (the host's, when it installed one).</summary>
    public static ITextMeasurer MeasurerOf(EngineRuntime rt) => rt.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;

    public static WrappedText Wrap(ITextMeasurer m, string text, float fontSize, bool bold, float maxWidth, bool markup = true)
    {
        ArgumentNullException.ThrowIfNull(m);
        text ??= "";
        var lines = new List<List<Atom>>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
            WrapParagraph(m, Atoms(paragraph, markup), fontSize, bold, maxWidth, lines);

        var sb = new StringBuilder(text.Length + lines.Count);
        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            foreach (var a in lines[i]) sb.Append(a.Text);
            widest = MathF.Max(widest, m.Width(Plain(lines[i]), fontSize, bold));
        }
        var n = Math.Max(1, lines.Count);
        return new WrappedText(sb.ToString(), n, widest, n * m.LineHeight(fontSize, bold));
    }

    /// <summary>A character of the text, or a tag (no width).</summary>
    private readonly record struct Atom(string Text, bool Tag)
    {
        public bool Space => !Tag && Text == " ";
    }

    private static readonly string[] KnownTags = ["color", "/color", "b", "/b", "i", "/i", "size", "/size"];

    private static List<Atom> Atoms(string s, bool markup)
    {
        var atoms = new List<Atom>(s.Length);
        var i = 0;
        while (i < s.Length)
        {
            if (markup && s[i] == '<' && TagEnd(s, i) is var end and > 0)
            {
                atoms.Add(new Atom(s[i..(end + 1)], true));
                i = end + 1;
                continue;
            }
            // A surrogate pair stays together.
            var len = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            atoms.Add(new Atom(s.Substring(i, len), false));
            i += len;
        }
        return atoms;
    }

    private static int TagEnd(string s, int start)
    {
        var end = s.IndexOf('>', start + 1);
        if (end < 0) return -1;
        var inner = s.AsSpan(start + 1, end - start - 1).Trim();
        var eq = inner.IndexOf('=');
        var name = (eq >= 0 ? inner[..eq] : inner).Trim().ToString().ToLowerInvariant();
        if (Array.IndexOf(KnownTags, name) < 0) return -1;
        if (name == "color" && (eq < 0 || inner[(eq + 1)..].Trim().Length == 0)) return -1;
        return end;
    }

    private static string Plain(List<Atom> atoms)
    {
        var sb = new StringBuilder(atoms.Count);
        foreach (var a in atoms) if (!a.Tag) sb.Append(a.Text);
        return sb.ToString();
    }

    private static void WrapParagraph(ITextMeasurer m, List<Atom> atoms, float size, bool bold, float maxWidth, List<List<Atom>> lines)
    {
        var line = new List<Atom>();
        var i = 0;
        while (i < atoms.Count)
        {
            // The next word: the spaces before it and its characters up to the next space.
            var start = i;
            while (i < atoms.Count && atoms[i].Space) i++;
            while (i < atoms.Count && !atoms[i].Space) i++;
            var word = atoms.GetRange(start, i - start);
            var candidate = new List<Atom>(line.Count + word.Count);
            candidate.AddRange(line);
            candidate.AddRange(word);
            if (m.Width(Plain(candidate), size, bold) <= maxWidth)
            {
                line = candidate;
                continue;
            }
            // The word does not fit after what the line holds: it starts the next line, without its spaces.
            if (HasText(line)) { lines.Add(TrimEnd(line)); line = new List<Atom>(); }
            else if (line.Count > 0) { word.InsertRange(0, line); line = new List<Atom>(); }
            var trimmed = word.SkipWhile(a => a.Space).ToList();
            if (m.Width(Plain(trimmed), size, bold) <= maxWidth) { line = trimmed; continue; }
            // A word wider than a whole line is cut where it reaches the edge.
            foreach (var a in trimmed)
            {
                line.Add(a);
                if (a.Tag || line.Count(x => !x.Tag) == 1) continue;
                if (m.Width(Plain(line), size, bold) <= maxWidth) continue;
                line.RemoveAt(line.Count - 1);
                lines.Add(line);
                line = [a];
            }
        }
        lines.Add(TrimEnd(line));
    }

    private static bool HasText(List<Atom> line) => line.Exists(a => !a.Tag && !a.Space);

    private static List<Atom> TrimEnd(List<Atom> line)
    {
        var end = line.Count;
        while (end > 0 && line[end - 1].Space) end--;
        // Tags after the last character stay on the line (a closing colour tag, for example).
        var kept = line.GetRange(0, end);
        for (var k = end; k < line.Count; k++) if (line[k].Tag) kept.Add(line[k]);
        return kept;
    }
}
