/*
 * Shows the prize boards of the tournament service, one board and one period at a time, and
 * changes nothing. The query string picks the board and the version (the period's number); values
 * that do not fit fall back to the first board and the running period. From these two, ShowAsync
 * gathers the recent periods with their prizes, the standings and, for the tournament's own board
 * only, the runs behind them and the flagged runs. The board list and the period numbers come from
 * the options and the statistic catalog.
 */
using System.Globalization;
using Volleo.Server.Leaderboards;
using Volleo.Server.OperatorConsole;
using Volleo.Server.RunRecords;
using Volleo.Server.Storage;

namespace Volleo.Server.MoneyConsole;

/// <summary>
/// The tournaments page (viewer): the boards that pay prizes (the tournament's weekly board and the daily and monthly
/// ones), their recent periods with each prize's state, the selected period's standings (the top 50, read from the
/// board's rank index) with the run behind each tournament standing, and the period's flagged runs.
/// </summary>
internal sealed class TournamentPages(TournamentService tournaments, StatisticCatalog catalog, ILeaderboardStore boards,
    ITournamentStore prizes, RunRecordStore runs) : IConsolePage
{
    /// <summary>
    /// The running period and the seven before it. Each one costs a prize lookup of its own in
    /// ShowAsync, so a larger number makes the page slower.
    /// </summary>
    private const int PeriodsShown = 8;
    private const int Standings = 50;

    public ConsoleNavItem? Nav => new("Tournaments", "tournaments", ConsoleRole.Viewer, 210);

    public void Map(ConsoleRoutes routes) => routes.Get("tournaments", ConsoleRole.Viewer, ShowAsync);

    /// <summary>
    /// Puts the tournament's board first, which makes it the default choice, then the other prize
    /// boards in ordinal order, skipping the tournament's if it has board prizes too. Boards that
    /// never reset are dropped, as they have no periods to list; the result can be empty.
    /// </summary>
    private List<string> Boards()
    {
        var o = tournaments.Options;
        var list = new List<string> { o.Statistic };
        list.AddRange(o.BoardPrizes.Keys.Where(k => !string.Equals(k, o.Statistic, StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        return list.Where(b => catalog.Rule(b).ResetPeriod != ResetPeriod.Never).ToList();
    }

    private async Task<IResult> ShowAsync(ConsoleRequest r)
    {
        var all = Boards();
        // Only a name from the list is accepted, so the catalog and the stores below are never
        // asked about a board made up in the query.
        var board = r.Query("board") is { } b && all.Contains(b) ? b : all.FirstOrDefault();
        if (board is null)
            return r.Page("Tournaments", H.Card("Tournaments", H.Html($"<p class=\"empty\">No board with periods is configured.</p>")));
        var rule = catalog.Rule(board);
        var current = catalog.PeriodAt(board, r.Now).Version;
        // Accepts the running period and the 999 before it; a later, older or unreadable number
        // selects the running one. A sign is allowed because the range reaches below zero while
        // the current number is small.
        var version = int.TryParse(r.Query("version"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v <= current && v > current - 1000
            ? v : current;
        var isTournament = string.Equals(board, tournaments.Options.Statistic, StringComparison.Ordinal);
        var symbol = tournaments.Options.PrizeSymbol;

        // The links carry no version, since period numbers belong to their board: changing boards
        // opens the running period.
        var tabs = all.Select(x => x == board
            ? H.Html($"<a class=\"btn btn-primary\" href=\"{H.Url(ConsoleRoutes.Base + "/tournaments", ("board", x))}\" aria-current=\"page\">{x} ({catalog.Rule(x).ResetPeriod.ToString().ToLowerInvariant()})</a>")
            : H.Html($"<a class=\"btn btn-secondary\" href=\"{H.Url(ConsoleRoutes.Base + "/tournaments", ("board", x))}\">{x} ({catalog.Rule(x).ResetPeriod.ToString().ToLowerInvariant()})</a>"));

        var periodRows = new List<IEnumerable<Html>>();
        // Counts down from the running period, so with current at 12 the rows are 12 to 5, newest
        // first.
        for (var ver = current; ver > current - PeriodsShown; ver--)
        {
            var period = catalog.PeriodOf(board, ver);
            var prize = await prizes.GetPrizeAsync(board, ver);
            // The running period is tested first, whatever prize is stored, and a missing prize
            // means that the period is not settled. The last arm takes every state other than held
            // and refused, so a new PrizeState would be shown as paid until it gets its own case.
            Html state = ver == current
                ? H.Badge("running", "muted")
                : prize is null ? H.Badge("not settled yet", "muted")
                : prize.State switch
                {
                    PrizeState.Held => H.Badge("held: " + prize.HoldReason, "warn"),
                    PrizeState.Refused => H.Badge("refused: " + prize.HoldReason, "bad"),
                    _ => prize.PlayerId is null ? H.Badge("nobody qualified", "muted") : H.Badge("paid", "ok"),
                };
            var link = H.Url(ConsoleRoutes.Base + "/tournaments", ("board", board), ("version", ver.ToString(CultureInfo.InvariantCulture)));
            // The selected period is plain bold text and the others are links. A period without a
            // start or a next reset leaves that cell blank.
            periodRows.Add(
            [
                ver == version ? H.Html($"<strong>{ver}</strong>") : H.Html($"<a href=\"{link}\">{ver}</a>"),
                H.Text(period.Start is { } s ? H.Time(s.ToUnixTimeMilliseconds()) : ""),
                H.Text(period.NextReset is { } e ? H.Time(e.ToUnixTimeMilliseconds()) : ""),
                prize?.PlayerId is { } winner ? H.Html($"<span class=\"mono\">{winner}</span>") : H.Empty,
                H.Text(prize is null ? "" : $"{prize.Amount} {symbol}"), H.Text(prize?.Score?.ToString(CultureInfo.InvariantCulture)),
                H.Html($"<span data-prize-state=\"{ver}\">{state}</span>"),
            ]);
        }

        var top = await boards.GetLeaderboardAsync(board, version, 0, Standings);
        // Looks up the runs of all listed players in one call. Other boards get an empty
        // dictionary, which leaves their run column blank without a separate case below.
        var runOf = isTournament
            ? await runs.BestRunOfPlayersAsync(board, version, top.Select(x => x.PlayerId).ToList())
            : new Dictionary<string, long>();
        // Positions count from zero, so the leader's 0 is shown as 1.
        var standingRows = top.Select(x => (IEnumerable<Html>)
        [
            H.Text((x.Position + 1).ToString(CultureInfo.InvariantCulture)), H.Html($"<span class=\"mono\">{x.PlayerId}</span>"),
            H.Text(x.DisplayName), H.Text(x.Value.ToString(CultureInfo.InvariantCulture)),
            runOf.TryGetValue(x.PlayerId, out var run) ? H.Html($"<a href=\"{ConsoleRoutes.Base}/runs/{run}\">run {run}</a>") : H.Empty,
        ]);
        var flagged = isTournament ? await runs.FlaggedAsync(board, version, 100) : [];
        var flaggedRows = flagged.Select(f => (IEnumerable<Html>)
        [
            H.Html($"<a href=\"{ConsoleRoutes.Base}/runs/{f.RunId}\">run {f.RunId}</a>"), H.Html($"<span class=\"mono\">{f.PlayerId}</span>"),
            H.Text(f.Score.ToString(CultureInfo.InvariantCulture)), H.Badge(f.Flag, "bad"), H.Text(H.Time(f.VerifiedAt.ToUnixTimeMilliseconds())),
        ]);
        // Other boards get no card at all, because an empty table would claim that their runs had
        // been checked and none flagged.
        var flaggedCard = isTournament
            ? H.Card($"Flagged runs of period {version}", H.Table(["Run", "Player", "Score", "Flag", "Verified"], flaggedRows, "No run of this period was flagged."),
                "Runs whose figures lie outside human play (the runs' HumanPlay settings).")
            : H.Empty;
        return r.Page("Tournaments", H.Html($"""
            <nav class="actions" aria-label="Boards">{tabs}</nav><p></p>
            {H.Card($"Periods of {board} ({rule.ResetPeriod.ToString().ToLowerInvariant()})", H.Table(["Period", "Starts", "Ends", "Winner", "Prize", "Score", "Prize state"], periodRows))}
            {H.Card($"Standings of period {version}" + (version == current ? " (running)" : ""), H.Table(["#", "Player", "Name", "Score", "Run"], standingRows, "Nobody has a score in this period."))}
            {flaggedCard}
            """));
    }
}
