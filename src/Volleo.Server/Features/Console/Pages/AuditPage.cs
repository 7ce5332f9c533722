/*
 * Shows the audit log a page at a time, filtered by the query string. The handler parses the
 * filters, reads one row more than fits, and renders the table, the filter form and the paging
 * links. All state lives in the address, so each link must repeat the filters, and the id of the
 * last row shown marks where the next page starts.
 */
using System.Globalization;

namespace Volleo.Server.OperatorConsole.Pages;

/// <summary>The audit log with filters (read only: the console has no way to change a row).</summary>
internal sealed class AuditPage : IConsolePage
{
    public ConsoleNavItem? Nav => new("Audit log", "audit", ConsoleRole.Viewer, 910);

    public void Map(ConsoleRoutes routes) => routes.Get("audit", ConsoleRole.Viewer, ShowAsync);

    private static async Task<IResult> ShowAsync(ConsoleRequest r)
    {
        var from = Day(r.Query("from"));
        var to = Day(r.Query("to"));
        // NumberStyles.None accepts digits alone, so "-5", " 5" or a missing value gives null,
        // which means starting from the newest rows.
        long? before = long.TryParse(r.Query("before"), NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : null;
        // The end day is moved to the next midnight so that the chosen day is covered:
        // to=2024-03-05 is passed on as 2024-03-06 00:00 UTC.
        var filter = new AuditFilter(r.Query("actor"), r.Query("action"), r.Query("target"), from, to?.AddDays(1), before);
        var size = r.Options.AuditPageSize;
        // The extra row is never shown; it only tells whether an older page exists. With a page
        // size of 50, 51 rows returned means yes, 50 or fewer means no.
        var rows = await ConsoleAudit.ReadAsync(r.Service<ConsoleStore>().Storage, filter, size + 1);
        var shown = rows.Take(size).ToList();
        var table = H.Table(["When", "Who", "Action", "Target", "Before", "After", "Address"], shown.Select(e => (IEnumerable<Html>)
        [
            H.Html($"<span class=\"mono\">{H.Time(e.At)}</span>"),
            H.Text(e.Actor),
            H.Html($"<code>{e.Action}</code>"),
            H.Text(e.Target),
            H.Text(e.Before),
            H.Text(e.After),
            H.Html($"<span class=\"mono\">{e.Address}</span>"),
        ]), "No audit rows match.");
        // Filters go back as typed, and H.Url drops the empty ones. The cursor is the last shown
        // row, not the extra one, which would otherwise be skipped.
        var older = rows.Count > size
            ? H.Html($"<a href=\"{H.Url(ConsoleRoutes.Base + "/audit", ("actor", filter.Actor), ("action", filter.ActionPrefix), ("target", filter.TargetContains), ("from", r.Query("from")), ("to", r.Query("to")), ("before", shown[^1].Id.ToString(CultureInfo.InvariantCulture)))}\">Older rows</a>")
            : H.Empty;
        // Same address without the cursor, offered only when one was given; the filters stay in
        // force.
        var newest = before is not null
            ? H.Html($"<a href=\"{H.Url(ConsoleRoutes.Base + "/audit", ("actor", filter.Actor), ("action", filter.ActionPrefix), ("target", filter.TargetContains), ("from", r.Query("from")), ("to", r.Query("to")))}\">Newest rows</a>")
            : H.Empty;
        return r.Page("Audit log", H.Html($"""
            <section class="card">
              <form method="get" action="{ConsoleRoutes.Base}/audit" class="filters">
                <div><label for="f-actor">Who</label><input id="f-actor" name="actor" type="text" value="{filter.Actor}"></div>
                <div><label for="f-action">Action starts with</label><input id="f-action" name="action" type="text" value="{filter.ActionPrefix}"></div>
                <div><label for="f-target">Target contains</label><input id="f-target" name="target" type="text" value="{filter.TargetContains}"></div>
                <div><label for="f-from">From (UTC day)</label><input id="f-from" name="from" type="date" value="{from?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}"></div>
                <div><label for="f-to">To (UTC day)</label><input id="f-to" name="to" type="date" value="{to?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}"></div>
                <div><button type="submit" class="btn btn-primary">Filter</button></div>
              </form>
            </section>
            <section class="card">{table}<div class="pager">{newest}{older}</div></section>
            <p class="card-note">Rows are only ever added: neither the console nor the database lets anyone change or remove one.</p>
            """));
    }

    /// <summary>
    /// Midnight UTC of an exact yyyy-MM-dd day. Missing or malformed text gives null, so that bound
    /// is simply not applied and no error is shown.
    /// </summary>
    private static DateTimeOffset? Day(string? text) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d)
            ? new DateTimeOffset(d, TimeSpan.Zero)
            : null;
}
