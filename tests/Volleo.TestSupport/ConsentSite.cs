using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Volleo.TestSupport;

/// <summary>
/// A small sign-in-like site for browser tests, on loopback: /start redirects to /consent, whose "Allow" button posts
/// to /allow, which redirects to <c>{redirect}?code=c0de&amp;state=STATE</c>.
/// </summary>
public sealed class ConsentSite : IAsyncDisposable
{
    public const string Code = "c0de";

    private readonly WebApplication _app;

    private ConsentSite(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>The address a game opens: the start of a consent for <paramref name="state"/>.</summary>
    public string StartAddress(string state) => new Uri(BaseAddress, "start?state=" + Uri.EscapeDataString(state)).ToString();

    public static async Task<ConsentSite> StartAsync(string redirect)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/start", (string state) => Results.Redirect("/consent?state=" + Uri.EscapeDataString(state)));
        app.MapGet("/consent", (string state) => Results.Content(
            "<!DOCTYPE html><html><body><h1>Allow the game?</h1><form method=\"post\" action=\"/allow?state="
            + System.Net.WebUtility.HtmlEncode(Uri.EscapeDataString(state)) + "\"><button>Allow</button></form></body></html>", "text/html"));
        app.MapPost("/allow", (string state) => Results.Redirect($"{redirect}?code={Code}&state={Uri.EscapeDataString(state)}"));
        await app.StartAsync();
        return new ConsentSite(app, new Uri(app.Urls.First() + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
