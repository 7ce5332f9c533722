/*
 * Draws the start page from the registered dashboard cards that the user's role may see, ordered
 * by their number and then title. The cards are read concurrently, and one that fails is logged
 * and replaced by an "unavailable" figure, so the others still appear.
 */
namespace Volleo.Server.OperatorConsole.Pages;

/// <summary>The dashboard: a grid of the registered cards.</summary>
internal sealed class DashboardPage(ILogger<DashboardPage> logger) : IConsolePage
{
    public ConsoleNavItem? Nav => new("Dashboard", "", ConsoleRole.Viewer, 0);

    public void Map(ConsoleRoutes routes) => routes.Get("", ConsoleRole.Viewer, ShowAsync);

    private async Task<IResult> ShowAsync(ConsoleRequest r)
    {
        var cards = r.Service<IEnumerable<IConsoleDashboardCard>>()
            .Where(c => r.User.Role >= c.Role).OrderBy(c => c.Order).ThenBy(c => c.Title, StringComparer.Ordinal).ToList();
        // WhenAll returns results in the order of its tasks, not of completion, so contents[i]
        // below belongs to cards[i]. Cancellation is let through and ends the whole page.
        var contents = await Task.WhenAll(cards.Select(async card =>
        {
            try
            {
                return await card.ReadAsync(r);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                logger.LogWarning(ex, "Dashboard card {Card} failed", card.Title);
                return new ConsoleCardContent("unavailable", "this figure could not be read just now");
            }
        }));
        var html = cards.Select((card, i) =>
        {
            var c = contents[i];
            var note = c.Note is null ? H.Empty : H.Html($"<p class=\"card-note\">{c.Note}</p>");
            return H.Html($"<section class=\"card\" data-card=\"{card.Title}\"><h2>{card.Title}</h2><div class=\"metric\">{c.Value}</div>{note}{c.Body ?? H.Empty}</section>");
        }).ToList();
        // Also true for an empty list, so a user with no visible cards still sees the placeholder.
        if (cards.All(c => c is ConsoleUsersCard or StorageCard))
            html.Insert(0, H.Html($"<section class=\"card card-placeholder\"><h2>Game figures</h2><p>Players, money and tournament figures appear here once their cards are added.</p></section>"));
        return r.Page("Dashboard", H.Html($"<div class=\"card-grid\">{html}</div>"));
    }
}
