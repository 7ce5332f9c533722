using System.Collections.Concurrent;
using Microsoft.Playwright;
using Volleo.Engine;

namespace Volleo.TestSupport;

/// <summary>
/// Plays the system browser for a game under test. Installed as the game's <see cref="IUrlOpener"/>, it opens every
/// address it is handed in a new chromium page, lets <see cref="Person"/> do what a person would do there (read,
/// type, click), and hands every redirect to one of the game's own schemes back to the game through
/// <c>handBack</c>, as the desktop would by starting the game with the link. The page then shows "You can go back to
/// the game" instead of trying to open the link.
/// </summary>
public sealed class SystemBrowser : IUrlOpener, IAsyncDisposable
{
    public const string BackToGameText = "You can go back to the game.";

    private readonly IPlaywright _playwright;
    private readonly IBrowser _browser;
    private readonly IBrowserContext _context;
    private readonly HashSet<string> _gameSchemes;
    private readonly Action<string> _handBack;
    private readonly ConcurrentQueue<string> _opened = new();
    private readonly ConcurrentQueue<string> _handedBack = new();
    private readonly ConcurrentQueue<Exception> _failures = new();
    private readonly List<Task> _visits = new();
    private readonly object _lock = new();

    private SystemBrowser(IPlaywright playwright, IBrowser browser, IBrowserContext context, IEnumerable<string> gameSchemes, Action<string> handBack)
    {
        _playwright = playwright;
        _browser = browser;
        _context = context;
        _gameSchemes = new HashSet<string>(gameSchemes, StringComparer.OrdinalIgnoreCase);
        _handBack = handBack;
    }

    /// <summary>Starts chromium. <paramref name="handBack"/> gets the links to <paramref name="gameSchemes"/> (for
    /// example "volleo") that a page redirects to.</summary>
    public static async Task<SystemBrowser> LaunchAsync(IEnumerable<string> gameSchemes, Action<string> handBack)
    {
        var (playwright, browser) = await Chromium.LaunchAsync();
        try
        {
            var context = await browser.NewContextAsync();
            var b = new SystemBrowser(playwright, browser, context, gameSchemes, handBack);
            await context.RouteAsync("**/*", b.RouteAsync);
            return b;
        }
        catch
        {
            await browser.DisposeAsync();
            playwright.Dispose();
            throw;
        }
    }

    /// <summary>What a person does on an opened page (after it has loaded). Null: only look at it.</summary>
    public Func<IPage, Task>? Person { get; set; }

    /// <summary>The addresses the game asked to open, in order.</summary>
    public IReadOnlyList<string> Opened => _opened.ToArray();

    /// <summary>The links handed back to the game, in order.</summary>
    public IReadOnlyList<string> HandedBack => _handedBack.ToArray();

    /// <summary>The browser context (cookies, extra pages).</summary>
    public IBrowserContext Context => _context;

    /// <summary>Called by the game (on its thread): the visit runs in the background; <see cref="WhenIdleAsync"/> waits for it.</summary>
    public void Open(string url)
    {
        _opened.Enqueue(url);
        var visit = Task.Run(() => VisitAsync(url));
        lock (_lock) _visits.Add(visit);
    }

    /// <summary>Opens <paramref name="url"/> in a new page and runs <see cref="Person"/> on it; the page stays open.</summary>
    public async Task<IPage> VisitAsync(string url)
    {
        var page = await _context.NewPageAsync();
        try
        {
            await page.GotoAsync(url);
            if (Person is { } person) await person(page);
        }
        catch (Exception e)
        {
            _failures.Enqueue(e);
            throw;
        }
        return page;
    }

    /// <summary>Waits until every visit started by <see cref="Open"/> has ended; rethrows the first failure.</summary>
    public async Task WhenIdleAsync(TimeSpan? timeout = null)
    {
        Task[] visits;
        lock (_lock) visits = _visits.ToArray();
        var all = Task.WhenAll(visits);
        var done = await Task.WhenAny(all, Task.Delay(timeout ?? TimeSpan.FromSeconds(30)));
        if (done != all) throw new TimeoutException("The browser's visits did not end in time.");
        if (_failures.TryPeek(out var first)) throw new InvalidOperationException("A visit in the browser failed: " + first.Message, first);
    }

    /// <summary>Navigations are fetched here without following redirects, so that a redirect to the game's scheme
    /// is seen and handed back; other redirects and answers go to the page unchanged.</summary>
    private async Task RouteAsync(IRoute route)
    {
        var request = route.Request;
        if (!request.IsNavigationRequest)
        {
            await route.ContinueAsync();
            return;
        }
        IAPIResponse response;
        try
        {
            response = await route.FetchAsync(new RouteFetchOptions { MaxRedirects = 0 });
        }
        catch (PlaywrightException)
        {
            await route.AbortAsync();
            return;
        }
        if (response.Status is >= 300 and < 400 && response.Headers.TryGetValue("location", out var location)
            && Uri.TryCreate(new Uri(request.Url), location, out var target) && _gameSchemes.Contains(target.Scheme))
        {
            var link = target.OriginalString;
            _handedBack.Enqueue(link);
            _handBack(link);
            await route.FulfillAsync(new RouteFulfillOptions
            {
                Status = 200,
                ContentType = "text/html; charset=utf-8",
                Body = $"<!DOCTYPE html><html><body><p id=\"back-to-game\">{BackToGameText}</p></body></html>",
            });
            return;
        }
        await route.FulfillAsync(new RouteFulfillOptions { Response = response });
    }

    public async ValueTask DisposeAsync()
    {
        await _context.DisposeAsync();
        await _browser.DisposeAsync();
        _playwright.Dispose();
    }
}
