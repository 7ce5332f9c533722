using System.Text;

namespace Volleo.Desktop.Rendering;

/// <summary>Turns the engine's text markup into what the text renderer understands.</summary>
public static class RichText
{
    /// <summary>
    /// FontStashSharp rich text: &lt;color=#RRGGBB&gt;..&lt;/color&gt; (or a colour name) becomes /c[..] .. /cd,
    /// &lt;b&gt;, &lt;i&gt;, &lt;size&gt; tags are dropped and a plain '/' is doubled so it is not read as a command.
    /// </summary>
    public static string ToFontStash(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 8);
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<' && TryTag(text, i, out var end, out var name, out var value))
            {
                if (name == "color") sb.Append("/c[").Append(value).Append(']');
                else if (name == "/color") sb.Append("/cd");
                i = end + 1;
                continue;
            }
            if (c == '/') sb.Append("//");
            else sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>Text drawn as it stands: nothing in it is read as a tag or a renderer command.</summary>
    public static string Plain(string text) => string.IsNullOrEmpty(text) ? "" : text.Replace("/", "//", StringComparison.Ordinal);

    /// <summary>The text without any markup.</summary>
    public static string Strip(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var end, out _, out _)) { i = end + 1; continue; }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    private static readonly string[] KnownTags = ["color", "/color", "b", "/b", "i", "/i", "size", "/size"];

    private static bool TryTag(string text, int start, out int end, out string name, out string value)
    {
        end = text.IndexOf('>', start + 1);
        name = value = "";
        if (end < 0) return false;
        var inner = text.AsSpan(start + 1, end - start - 1).Trim();
        var eq = inner.IndexOf('=');
        var n = (eq >= 0 ? inner[..eq] : inner).Trim().ToString().ToLowerInvariant();
        if (Array.IndexOf(KnownTags, n) < 0) return false;
        name = n;
        value = eq >= 0 ? inner[(eq + 1)..].Trim().Trim('"').ToString() : "";
        if (name == "color" && value.Length == 0) return false;
        return true;
    }
}
