using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;

namespace Volleo.Server.OperatorConsole;

/// <summary>
/// Markup that is safe to send: made only by <see cref="H.Html"/> (whose holes are HTML-encoded unless they are
/// markup themselves) or, for text known to be markup, <see cref="Raw"/>.
/// </summary>
public readonly struct Html
{
    private readonly string? _value;

    private Html(string value) => _value = value;

    public static Html Empty => default;

    /// <summary>Text that already is markup (constants of the page, never outside input).</summary>
    public static Html Raw(string markup) => new(markup);

    public static Html Join(IEnumerable<Html> parts)
    {
        var sb = new StringBuilder();
        foreach (var p in parts)
            sb.Append(p._value);
        return new Html(sb.ToString());
    }

    public override string ToString() => _value ?? "";
}

/// <summary>
/// Builds <see cref="Html"/> from an interpolated string: the literal parts are markup, every hole is encoded
/// (text, numbers, dates) except holes that are <see cref="Html"/> or lists of it.
/// </summary>
[InterpolatedStringHandler]
public ref struct HtmlHandler
{
    private readonly StringBuilder _sb;

    public HtmlHandler(int literalLength, int formattedCount) => _sb = new StringBuilder(literalLength + formattedCount * 16);

    public void AppendLiteral(string s) => _sb.Append(s);

    public void AppendFormatted(Html value) => _sb.Append(value.ToString());

    public void AppendFormatted(IEnumerable<Html> values)
    {
        foreach (var v in values)
            _sb.Append(v.ToString());
    }

    public void AppendFormatted(string? value) => _sb.Append(HtmlEncoder.Default.Encode(value ?? ""));

    public void AppendFormatted<T>(T value)
    {
        // A list of markup picks this overload over the IEnumerable one when its type is more exact (List<Html>).
        switch (value)
        {
            case Html html:
                AppendFormatted(html);
                return;
            case IEnumerable<Html> list:
                AppendFormatted(list);
                return;
            default:
                _sb.Append(HtmlEncoder.Default.Encode(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
                return;
        }
    }

    internal readonly Html Build() => Html.Raw(_sb.ToString());
}

/// <summary>Markup helpers of console pages.</summary>
public static class H
{
    /// <summary><c>H.Html($"&lt;td&gt;{name}&lt;/td&gt;")</c>: the name is encoded.</summary>
    public static Html Html(ref HtmlHandler html) => html.Build();

    /// <summary>A link's address: a console path with query values, each escaped.</summary>
    public static string Url(string path, params (string Name, string? Value)[] query)
    {
        var parts = query.Where(q => !string.IsNullOrEmpty(q.Value))
            .Select(q => Uri.EscapeDataString(q.Name) + "=" + Uri.EscapeDataString(q.Value!));
        var qs = string.Join("&", parts);
        return qs.Length == 0 ? path : path + "?" + qs;
    }

    /// <summary>A table with a header row; <paramref name="empty"/> is shown when there are no rows.</summary>
    public static Html Table(IEnumerable<string> headers, IEnumerable<IEnumerable<Html>> rows, string empty = "Nothing to show.")
    {
        var body = rows.Select(r => Html($"<tr>{r.Select(c => Html($"<td>{c}</td>"))}</tr>")).ToList();
        var head = headers.Select(h => Html($"<th>{h}</th>"));
        if (body.Count == 0)
            return Html($"<p class=\"empty\">{empty}</p>");
        return Html($"<div class=\"table-wrap\"><table><thead><tr>{head}</tr></thead><tbody>{body}</tbody></table></div>");
    }

    /// <summary>A text cell.</summary>
    public static Html Text(string? text) => Html($"{text}");

    /// <summary>A small coloured label (kinds: ok, warn, bad, muted).</summary>
    public static Html Badge(string text, string kind = "muted") => Html($"<span class=\"badge badge-{kind}\">{text}</span>");

    /// <summary>A labelled input of a form.</summary>
    public static Html Field(string label, string name, string type = "text", string? value = null, bool required = false,
        string? autocomplete = null, string? hint = null, string? pattern = null, int? maxLength = null)
    {
        var id = "f-" + name;
        var extra = new StringBuilder();
        if (required) extra.Append(" required");
        if (autocomplete is not null) extra.Append(" autocomplete=\"").Append(HtmlEncoder.Default.Encode(autocomplete)).Append('"');
        if (pattern is not null) extra.Append(" pattern=\"").Append(HtmlEncoder.Default.Encode(pattern)).Append('"');
        if (maxLength is { } m) extra.Append(" maxlength=\"").Append(m).Append('"');
        var hintHtml = hint is null ? Empty : Html($"<small>{hint}</small>");
        return Html($"<label for=\"{id}\">{label}</label><input id=\"{id}\" name=\"{name}\" type=\"{type}\" value=\"{value}\"{Raw(extra.ToString())}>{hintHtml}");
    }

    /// <summary>A labelled drop-down.</summary>
    public static Html Select(string label, string name, IEnumerable<(string Value, string Text)> options, string? selected = null)
    {
        var id = "f-" + name;
        var items = options.Select(o => o.Value == selected
            ? Html($"<option value=\"{o.Value}\" selected>{o.Text}</option>")
            : Html($"<option value=\"{o.Value}\">{o.Text}</option>"));
        return Html($"<label for=\"{id}\">{label}</label><select id=\"{id}\" name=\"{name}\">{items}</select>");
    }

    /// <summary>A card of the dashboard grid or a page section.</summary>
    public static Html Card(string title, Html body, string? note = null)
    {
        var noteHtml = note is null ? Empty : Html($"<p class=\"card-note\">{note}</p>");
        return Html($"<section class=\"card\"><h2>{title}</h2>{body}{noteHtml}</section>");
    }

    public static Html Raw(string markup) => OperatorConsole.Html.Raw(markup);

    public static Html Empty => OperatorConsole.Html.Empty;

    public static string Time(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", System.Globalization.CultureInfo.InvariantCulture);
}
