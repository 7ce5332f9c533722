using System.Net;
using System.Text;
using Microsoft.AspNetCore.Antiforgery;

namespace Volleo.Outside;

/// <summary>Plain server-rendered pages: one small style sheet inline, no scripts.</summary>
public static class Html
{
    private const string Style =
        "body{font-family:sans-serif;max-width:40em;margin:2em auto;padding:0 1em;color:#1e222e;background:#f5f6fa}" +
        "h1{font-size:1.4em}table{border-collapse:collapse}td,th{padding:.2em .8em;text-align:left;border-bottom:1px solid #ddd}" +
        "form{margin:.6em 0}input,button{font-size:1em;padding:.3em .6em}.error{color:#b00020}.note{color:#555}";

    public static string Encode(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>A whole page with <paramref name="title"/> as its heading and <paramref name="body"/> (already HTML) below.</summary>
    public static IResult Page(string title, string body, int statusCode = StatusCodes.Status200OK)
    {
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(Encode(title))
          .Append("</title><style>").Append(Style).Append("</style></head><body><h1>").Append(Encode(title))
          .Append("</h1>").Append(body).Append("</body></html>");
        return Results.Content(sb.ToString(), "text/html; charset=utf-8", Encoding.UTF8, statusCode);
    }

    /// <summary>The hidden anti-forgery field every form of the host carries.</summary>
    public static string AntiforgeryField(HttpContext context)
    {
        var tokens = context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context);
        return $"<input type=\"hidden\" name=\"{Encode(tokens.FormFieldName)}\" value=\"{Encode(tokens.RequestToken)}\">";
    }

    /// <summary>Whether the request comes from this machine (settings that change the stand-ins take only those).</summary>
    public static bool FromThisMachine(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);
}
