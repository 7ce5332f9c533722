/*
 * Builds the operator console's money pages and carries out the decisions posted from them. Map
 * ties each path to a handler and a role; the GET handlers query the injected services, turn the
 * results into table rows and return a page under the shared tabs. The POST handlers first check
 * the form fields, then call a service and redirect with a message, so a rejected field never
 * reaches a service and reloading the result does not repeat the post. No state is kept between
 * requests here: filters and page cursors travel in the query string, and decisions are identified
 * by hidden form fields.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using Volleo.Server.Accounts;
using Volleo.Server.Balances;
using Volleo.Server.OperatorConsole;
using Volleo.Server.Referrals;
using Volleo.Server.Wire;
using Volleo.Server.Withdrawals;

namespace Volleo.Server.MoneyConsole;

/// <summary>
/// The money pages: <c>money</c> (held withdrawals and prizes with their decisions), <c>money/withdrawals</c> (by
/// state, filtered, paged by a cursor), <c>money/figures</c> (the ledger per UTC day and reason, the week's largest
/// earners) and <c>money/farms</c> (clusters). Viewers read; flagging is for support; approving and refusing are for
/// admins. Every decision goes through the feature's service, which refuses (changing nothing) one that is settled
/// already.
/// </summary>
internal sealed class MoneyPages(WithdrawalService withdrawals, IHeldPrizeDesk prizes, LedgerFigureStore figures,
    FarmReportStore farms, IOptions<MoneyConsoleOptions> options) : IConsolePage
{
    /// <summary>
    /// Limits a withdrawal's note both in the form's maxlength and in the check of Note, since a
    /// post need not come from that form. Prize refusals use their own limit of 200.
    /// </summary>
    private const int MaxNote = 500;
    private MoneyConsoleOptions O => options.Value;

    public ConsoleNavItem? Nav => new("Money", "money", ConsoleRole.Viewer, 200);

    /// <summary>
    /// The role given to each route is what guards the action; HeldAsync only hides buttons by the
    /// same roles. Change both together, or a user sees a button that the route refuses, or lacks
    /// one that it allows.
    /// </summary>
    public void Map(ConsoleRoutes routes)
    {
        routes.Get("money", ConsoleRole.Viewer, HeldAsync);
        routes.Get("money/withdrawals", ConsoleRole.Viewer, WithdrawalsAsync);
        routes.Get("money/figures", ConsoleRole.Viewer, FiguresAsync);
        routes.Get("money/farms", ConsoleRole.Viewer, FarmsAsync);
        // A refresh is open to viewers because it only searches for clusters again and decides
        // nothing about money. It is a post so that merely following a link does not start a
        // search.
        routes.Post("money/farms/refresh", ConsoleRole.Viewer, RefreshFarmsAsync);
        routes.Post("money/withdrawals/approve", ConsoleRole.Admin, ApproveAsync);
        routes.Post("money/withdrawals/refuse", ConsoleRole.Admin, RefuseAsync);
        routes.Post("money/withdrawals/flag", ConsoleRole.Support, FlagAsync);
        routes.Post("money/prizes/approve", ConsoleRole.Admin, ApprovePrizeAsync);
        routes.Post("money/prizes/refuse", ConsoleRole.Admin, RefusePrizeAsync);
    }

    /// <summary>
    /// The current path must equal one of the listed paths exactly, without a leading slash;
    /// otherwise no tab is highlighted.
    /// </summary>
    private static Html Tabs(string current)
    {
        (string Path, string Title)[] tabs = [("money", "Held"), ("money/withdrawals", "Withdrawals"), ("money/figures", "Figures"), ("money/farms", "Farms")];
        var links = tabs.Select(t => t.Path == current
            ? H.Html($"<a class=\"btn btn-primary\" href=\"{ConsoleRoutes.Base}/{t.Path}\" aria-current=\"page\">{t.Title}</a>")
            : H.Html($"<a class=\"btn btn-secondary\" href=\"{ConsoleRoutes.Base}/{t.Path}\">{t.Title}</a>"));
        return H.Html($"<nav class=\"actions\" aria-label=\"Money\">{links}</nav><p></p>");
    }

    /// <summary>
    /// Groups thousands the same way whatever the server's culture, so 1234567 becomes "1,234,567"
    /// followed by the unit that the withdrawal service gives for the symbol.
    /// </summary>
    private static string Amount(long amount, string symbol) => $"{amount.ToString("N0", CultureInfo.InvariantCulture)} {WithdrawalService.UnitOf(symbol)}";

    private static Html Player(string id) => H.Html($"<span class=\"mono\">{id}</span>");

    // ---------- held withdrawals and prizes ----------

    private async Task<IResult> HeldAsync(ConsoleRequest r)
    {
        // Comparing with >= relies on the roles being declared in rising order of rights. An admin
        // therefore passes the support test as well and gets all three withdrawal buttons.
        var admin = r.User.Role >= ConsoleRole.Admin;
        var support = r.User.Role >= ConsoleRole.Support;
        var held = await withdrawals.HeldAsync(200);
        // The release column tests the flag first, because a flagged withdrawal waits even if it
        // has a ReviewUntil time; only an unflagged one shows that time, and one with neither just
        // waits. The flag button disappears once the withdrawal is flagged. The id goes into each
        // form as a hidden field, which Id reads back.
        var rows = held.Select(w => (IEnumerable<Html>)
        [
            H.Html($"<span class=\"mono\" data-withdrawal=\"{w.Id}\">{w.Id}</span>"), Player(w.PlayerId), H.Html($"<span class=\"mono\">{w.AccountId}</span>"),
            H.Text(Amount(w.Amount, w.Symbol)), H.Text(H.Time(w.CreatedAt.ToUnixTimeMilliseconds())),
            w.Flagged ? H.Badge("flagged: waits", "warn") : w.ReviewUntil is { } until ? H.Text("released " + H.Time(until.ToUnixTimeMilliseconds())) : H.Badge("waits", "muted"),
            H.Text(w.Note),
            H.Html($"<div class=\"actions\">{(admin ? r.Button("money/withdrawals/approve", "Approve", "primary", ("id", w.Id)) : H.Empty)}{(admin ? r.Form("money/withdrawals/refuse", H.Html($"<input type=\"hidden\" name=\"id\" value=\"{w.Id}\"><input type=\"text\" name=\"note\" maxlength=\"{MaxNote}\" placeholder=\"Why (optional)\" aria-label=\"Why\"><button type=\"submit\" class=\"btn btn-danger\">Refuse</button>"), "inline") : H.Empty)}{(support && !w.Flagged ? r.Button("money/withdrawals/flag", "Flag", "secondary", ("id", w.Id)) : H.Empty)}</div>"),
        ]);
        var table = H.Table(["Withdrawal", "Player", "Wallet account", "Amount", "Asked", "Release", "Note", "Decision"], rows,
            "No withdrawal is held for review.");
        // Prizes come from a separate desk and have no id of their own here: board and version
        // together name one, so both forms must post both.
        var heldPrizes = await prizes.HeldAsync();
        var prizeRows = heldPrizes.Select(p => (IEnumerable<Html>)
        [
            H.Text(p.Board), H.Text(p.Version.ToString(CultureInfo.InvariantCulture)), p.PlayerId is null ? H.Text("nobody") : Player(p.PlayerId),
            H.Text(Amount(p.Amount, p.Symbol)), H.Text(p.Score?.ToString(CultureInfo.InvariantCulture)), H.Text(p.Reason),
            admin ? H.Html($"<div class=\"actions\">{r.Button("money/prizes/approve", "Approve", "primary", ("board", p.Board), ("version", p.Version.ToString(CultureInfo.InvariantCulture)))}{r.Form("money/prizes/refuse", H.Html($"<input type=\"hidden\" name=\"board\" value=\"{p.Board}\"><input type=\"hidden\" name=\"version\" value=\"{p.Version}\"><input type=\"text\" name=\"reason\" required maxlength=\"200\" placeholder=\"Why\" aria-label=\"Why\"><button type=\"submit\" class=\"btn btn-danger\">Refuse</button>"), "inline")}</div>") : H.Empty,
        ]);
        var prizeTable = H.Table(["Board", "Period", "Winner", "Prize", "Score", "Held because", "Decision"], prizeRows, "No tournament prize is held for review.");
        // Tells users below admin why buttons are missing from the table; it is appended to the
        // card's explanation, hence the leading space.
        var who = admin ? "" : support ? " You may flag a withdrawal; approving and refusing need the admin role." : " Decisions need the support (flag) or admin role.";
        return r.Page("Money", H.Html($"""
            {Tabs("money")}
            {H.Card("Withdrawals held for review", table, "Approving pays the withdrawal to its wallet once; refusing puts the amount back in the player's balance through the ledger. A flagged withdrawal is not released automatically." + who)}
            {H.Card("Tournament prizes held for review", prizeTable, "Approving pays the prize once through the balances; refusing closes it unpaid.")}
            """));
    }

    /// <summary>
    /// Yields null for a missing id, one over 64 characters or one that is not a plain identifier.
    /// Callers must stop on null, and so the accepted id can be put in the flash message and handed
    /// to the service.
    /// </summary>
    private static string? Id(ConsoleRequest r) =>
        r.Field("id") is { Length: > 0 and <= 64 } id && TextRules.IsPlainIdentifier(id) ? id : null;

    /// <summary>
    /// Separates "no note" from "bad note": a missing field gives (null, true), while 501
    /// characters or a tab or line break gives Ok false. Callers test Ok before they use the note.
    /// </summary>
    private static (string? Note, bool Ok) Note(ConsoleRequest r, string name = "note")
    {
        var note = r.Field(name);
        return note is null ? (null, true) : (note, note.Length <= MaxNote && !note.Any(char.IsControl));
    }

    private async Task<IResult> ApproveAsync(ConsoleRequest r)
    {
        if (Id(r) is not { } id) return r.Redirect("money", "Name the withdrawal to approve.", FlashKind.Error);
        // The request's abort token is passed here, so an approval can be cancelled when the
        // browser goes away; refusing and flagging take no such token.
        var outcome = await withdrawals.ApproveAsync(id, null, r.Http.RequestAborted, r.Actor);
        // NotHeld is the one status reported as an error. Any other status counts as approved, and
        // the service's message is appended to tell how the payment went.
        return r.Redirect("money", outcome.Status == ReviewStatus.NotHeld
            ? $"Nothing changed: {outcome.Message}"
            : $"Withdrawal {id} approved. {outcome.Message}", outcome.Status == ReviewStatus.NotHeld ? FlashKind.Error : FlashKind.Ok);
    }

    private async Task<IResult> RefuseAsync(ConsoleRequest r)
    {
        if (Id(r) is not { } id) return r.Redirect("money", "Name the withdrawal to refuse.", FlashKind.Error);
        // The note is checked before the service is called, so a note that is too long leaves the
        // withdrawal held and the operator can try again.
        var (note, ok) = Note(r);
        if (!ok) return r.Redirect("money", $"The note must be plain text of at most {MaxNote} characters.", FlashKind.Error);
        var outcome = await withdrawals.RefuseAsync(id, note, r.Actor);
        // NotHeld means the withdrawal was not waiting for review, for example because another
        // operator decided first; the service's message then gives the reason.
        return r.Redirect("money", outcome.Status == ReviewStatus.NotHeld
            ? $"Nothing changed: {outcome.Message}"
            : $"Withdrawal {id} refused; the amount was put back.", outcome.Status == ReviewStatus.NotHeld ? FlashKind.Error : FlashKind.Ok);
    }

    private async Task<IResult> FlagAsync(ConsoleRequest r)
    {
        if (Id(r) is not { } id) return r.Redirect("money", "Name the withdrawal to flag.", FlashKind.Error);
        var (note, ok) = Note(r);
        if (!ok) return r.Redirect("money", $"The note must be plain text of at most {MaxNote} characters.", FlashKind.Error);
        // The service answers with a plain bool: false means the withdrawal is not held, so there
        // is nothing to flag.
        return await withdrawals.FlagAsync(id, note, r.Actor)
            ? r.Redirect("money", $"Withdrawal {id} flagged: it waits for a decision.")
            : r.Redirect("money", "Nothing changed: this withdrawal is not held for review.", FlashKind.Error);
    }

    /// <summary>
    /// Each half is null when it fails its check. The version takes digits only: "12" gives 12,
    /// while "-1", " 12" or a number too large for an int gives null.
    /// </summary>
    private static (string? Board, int? Version) Prize(ConsoleRequest r) =>
        (r.Field("board") is { Length: > 0 and <= 50 } b && TextRules.IsPlainIdentifier(b) ? b : null,
         int.TryParse(r.Field("version"), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null);

    private async Task<IResult> ApprovePrizeAsync(ConsoleRequest r)
    {
        // The pattern matches only when both halves are present, so a valid board with a bad
        // version is turned away as well.
        if (Prize(r) is not ({ } board, { } version)) return r.Redirect("money", "Name the prize to approve.", FlashKind.Error);
        var d = await prizes.ApproveAsync(board, version, r.Actor);
        // The desk reports through Changed whether the decision took effect; its message is shown
        // in both cases, prefixed when nothing changed.
        return r.Redirect("money", d.Changed ? d.Message : "Nothing changed: " + d.Message, d.Changed ? FlashKind.Ok : FlashKind.Error);
    }

    private async Task<IResult> RefusePrizeAsync(ConsoleRequest r)
    {
        if (Prize(r) is not ({ } board, { } version)) return r.Redirect("money", "Name the prize to refuse.", FlashKind.Error);
        var reason = r.Field("reason");
        // Unlike a withdrawal's note, the reason must be present. A missing one, one over 200
        // characters or one with a control character stops here, before the desk is called.
        if (reason is null || reason.Length > 200 || reason.Any(char.IsControl))
            return r.Redirect("money", "A refusal needs a reason of 1 to 200 plain characters.", FlashKind.Error);
        var d = await prizes.RefuseAsync(board, version, reason, r.Actor);
        return r.Redirect("money", d.Changed ? d.Message : "Nothing changed: " + d.Message, d.Changed ? FlashKind.Ok : FlashKind.Error);
    }

    // ---------- withdrawals by state ----------

    private static readonly (WithdrawalListState State, string Value, string Text)[] States =
    [
        (WithdrawalListState.Pending, "pending", "Pending"), (WithdrawalListState.UnderReview, "review", "Under review"),
        (WithdrawalListState.Paid, "paid", "Paid"), (WithdrawalListState.Refunded, "refunded", "Refunded"),
        (WithdrawalListState.Refused, "refused", "Refused"),
    ];

    /// <summary>
    /// Lists one state's withdrawals, newest first. Bad query values are never an error: each is
    /// replaced by its default or dropped, so an old or mistyped link still gives a page.
    /// </summary>
    private async Task<IResult> WithdrawalsAsync(ConsoleRequest r)
    {
        var stateText = r.Query("state") ?? "review";
        // For an unknown state, FirstOrDefault returns a default tuple whose Value is null, which
        // is what the next line tests; State alone would not do, as a default enum value can look
        // like a real state.
        var state = States.FirstOrDefault(s => s.Value == stateText);
        // Index 1 must stay the "review" entry of States. The text is reset along with the state
        // so that the select box and the pager links agree with the rows shown.
        if (state.Value is null) (state, stateText) = (States[1], "review");
        // A symbol with anything but ASCII letters and digits is dropped rather than refused:
        // "AB-1" lists all symbols and leaves the filter box empty.
        var symbol = r.Query("symbol") is { Length: > 0 and <= 16 } s && s.All(char.IsAsciiLetterOrDigit) ? s : null;
        var player = r.Query("player") is { Length: > 0 and <= 64 } p && TextRules.IsPlainIdentifier(p) ? p : null;
        // The cursor of the next page: the last row's time and id ("<ms>_<id>").
        long? beforeAt = null;
        string? beforeId = null;
        // Splits at the first underscore, so "1700000000000_ab_c" gives the time 1700000000000 and
        // the id "ab_c". A cursor without an underscore, with one at the start or with a time that
        // is not all digits is ignored and the first page is shown. Time and id are set together
        // or not at all.
        if (r.Query("before") is { } cursor && cursor.IndexOf('_') is > 0 and var cut
            && long.TryParse(cursor.AsSpan(0, cut), NumberStyles.None, CultureInfo.InvariantCulture, out var at))
            (beforeAt, beforeId) = (at, cursor[(cut + 1)..]);
        var size = O.PageSize;
        // Asks for one row more than is shown, to learn whether another page exists without
        // counting: with a page size of 50, a 51st row means there is one.
        var list = await withdrawals.ListAsync(state.State, size + 1, beforeAt, beforeId, symbol, player);
        var shown = list.Take(size).ToList();
        // The last column prefers the withdrawal's message and falls back to the note when there
        // is none.
        var rows = shown.Select(w => (IEnumerable<Html>)
        [
            H.Html($"<span class=\"mono\">{w.Id}</span>"), Player(w.PlayerId), H.Html($"<span class=\"mono\">{w.AccountId}</span>"),
            H.Text(Amount(w.Amount, w.Symbol)), H.Text(H.Time(w.CreatedAt.ToUnixTimeMilliseconds())), H.Text(w.DepositId),
            H.Text(w.Message ?? w.Note),
        ]);
        var table = H.Table(["Withdrawal", "Player", "Wallet account", "Amount", "Asked", "Deposit", "Message"], rows, "No withdrawal matches.");
        // The cursor is taken from the last row shown, not from the extra one, so that the extra
        // row opens the next page. The id goes with the time because two withdrawals can share a
        // millisecond. The filters are repeated, or the next page would list other rows. Taking
        // the last row needs a page size of at least 1.
        var next = list.Count > size
            ? H.Html($"<a href=\"{H.Url(ConsoleRoutes.Base + "/money/withdrawals", ("state", stateText), ("symbol", symbol), ("player", player), ("before", shown[^1].CreatedAt.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "_" + shown[^1].Id))}\">Older withdrawals</a>")
            : H.Empty;
        // Shown only when a valid cursor was read. It keeps the filters and leaves out the cursor,
        // which leads back to the first page.
        var first = beforeAt is not null
            ? H.Html($"<a href=\"{H.Url(ConsoleRoutes.Base + "/money/withdrawals", ("state", stateText), ("symbol", symbol), ("player", player))}\">Newest withdrawals</a>")
            : H.Empty;
        // The form sends no cursor, so a changed filter starts again at the newest rows instead of
        // somewhere inside the former list.
        var filters = H.Html($"""
            <form method="get" action="{ConsoleRoutes.Base}/money/withdrawals" class="filters">
              <div>{H.Select("State", "state", States.Select(x => (x.Value, x.Text)), stateText)}</div>
              <div><label for="f-symbol">Symbol</label><input id="f-symbol" name="symbol" type="text" value="{symbol}"></div>
              <div><label for="f-player">Player</label><input id="f-player" name="player" type="text" value="{player}"></div>
              <div><button type="submit" class="btn btn-primary">Filter</button></div>
            </form>
            """);
        return r.Page("Withdrawals", H.Html($"""
            {Tabs("money/withdrawals")}
            <section class="card">{filters}</section>
            <section class="card" data-state="{stateText}">{table}<div class="pager">{first}{next}</div></section>
            """));
    }

    // ---------- the ledger's figures ----------

    private async Task<IResult> FiguresAsync(ConsoleRequest r)
    {
        // Bring the figures up to the settled rows first (a bounded catch-up: at most two items on the writer).
        await figures.CatchUpAsync(maxBatches: 2, r.Http.RequestAborted);
        // A number in the query is clamped to 1 to 92, so "0" gives 1 and "500" gives 92. A
        // missing value or one that is not all digits takes the configured default, which is not
        // clamped.
        var days = int.TryParse(r.Query("days"), NumberStyles.None, CultureInfo.InvariantCulture, out var d) ? Math.Clamp(d, 1, 92) : O.FigureDays;
        var today = LedgerFigureStore.DayOf(r.Now);
        // Days are whole numbers and both ends of the range count, hence the + 1: for 7 days the
        // range runs from today - 6 to today.
        var symbols = await figures.SymbolsAsync(today - days + 1);
        // A symbol is accepted only if it occurs in the chosen days; otherwise the page falls back
        // to all symbols. Shortening the range can therefore clear the filter.
        var symbol = r.Query("symbol") is { } s && symbols.Contains(s) ? s : null;
        var rows = await figures.DaysAsync(today - days + 1, today, symbol);
        // The data attributes name a cell by symbol, reason and day, joined with "|". The figures
        // stand as plain digits, without the grouping or unit that Amount adds.
        var perReason = H.Table(["Day (UTC)", "Symbol", "Reason", "Credited", "Credits", "Debited", "Debits"], rows.Select(x => (IEnumerable<Html>)
        [
            H.Text(x.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), H.Text(x.Symbol), H.Text(x.Reason),
            H.Html($"<span data-credited=\"{x.Symbol + "|" + x.Reason + "|" + x.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}\">{x.Credited}</span>"), H.Text(x.Credits.ToString(CultureInfo.InvariantCulture)),
            H.Html($"<span data-debited=\"{x.Symbol + "|" + x.Reason + "|" + x.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}\">{x.Debited}</span>"), H.Text(x.Debits.ToString(CultureInfo.InvariantCulture)),
        ]), "The ledger has no rows in these days.");
        // Minted: every credit but the refunds of withdrawals; paid out: withdrawals less their refunds.
        var summary = rows.GroupBy(x => (x.Day, x.Symbol)).OrderByDescending(g => g.Key.Day).ThenBy(g => g.Key.Symbol, StringComparer.Ordinal)
            .Select(g => (IEnumerable<Html>)
            [
                H.Text(g.First().Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), H.Text(g.Key.Symbol),
                H.Text(g.Where(x => x.Reason != WithdrawalReasons.Refund).Sum(x => x.Credited).ToString(CultureInfo.InvariantCulture)),
                H.Text((g.Where(x => x.Reason == WithdrawalReasons.Withdrawal).Sum(x => x.Debited)
                        - g.Where(x => x.Reason == WithdrawalReasons.Refund).Sum(x => x.Credited)).ToString(CultureInfo.InvariantCulture)),
                H.Text(g.Where(x => x.Reason != WithdrawalReasons.Withdrawal).Sum(x => x.Debited).ToString(CultureInfo.InvariantCulture)),
            ]);
        // For a day with 100 credited as winnings, 80 withdrawn, 30 refunded and 10 spent, the row
        // reads minted 100, paid out 50 and spent 10. A refund counts on its own day, so a day
        // that refunds an earlier withdrawal can show a negative payout.
        var summaryTable = H.Table(["Day (UTC)", "Symbol", "Minted", "Paid out (withdrawn less refunds)", "Spent in the game"], summary, "Nothing minted or paid out in these days.");
        var week = LedgerFigureStore.WeekOf(today);
        // Earners are ranked within one symbol, since amounts in different symbols do not compare.
        // The filter's symbol comes first, then satoshi if it occurs in these days, then the first
        // symbol found; with none the query is skipped and the table stays empty.
        var earnerSymbol = symbol ?? (symbols.Contains(CurrencySymbols.Satoshi) ? CurrencySymbols.Satoshi : symbols.FirstOrDefault());
        // The week is the one containing today, whatever number of days is chosen for the other
        // tables.
        var earners = earnerSymbol is null ? [] : await figures.TopEarnersAsync(week, earnerSymbol, O.TopEarners);
        var earnerTable = H.Table(["#", "Player", "Credited this week"], earners.Select((e, i) => (IEnumerable<Html>)
        [
            H.Text((i + 1).ToString(CultureInfo.InvariantCulture)), Player(e.PlayerId), H.Text(Amount(e.Earned, e.Symbol)),
        ]), "Nobody was credited this week.");
        // Read after the catch-up above, so the note under the first card reflects the rows which
        // that catch-up has just added.
        var state = await figures.StateAsync();
        // The boxes are filled with the values in force, not those typed: after "500" the days box
        // shows 92.
        var filters = H.Html($"""
            <form method="get" action="{ConsoleRoutes.Base}/money/figures" class="filters">
              <div>{H.Select("Symbol", "symbol", new[] { ("", "All") }.Concat(symbols.Select(x => (x, x))), symbol ?? "")}</div>
              <div><label for="f-days">Days</label><input id="f-days" name="days" type="text" value="{days}"></div>
              <div><button type="submit" class="btn btn-primary">Show</button></div>
            </form>
            """);
        var note = state.RolledAt is { } at
            ? $"From the ledger's daily figures, summed up to ledger row {state.LastId} ({H.Time(at.ToUnixTimeMilliseconds())}); rows younger than the settle time follow at the next roll-up."
            : "The ledger's daily figures have not been summed yet.";
        return r.Page("Money figures", H.Html($"""
            {Tabs("money/figures")}
            <section class="card">{filters}</section>
            {H.Card("Minted and paid out per day", summaryTable, note)}
            {H.Card("Per reason and day", perReason)}
            {H.Card($"Largest earners this week ({earnerSymbol ?? "no symbol"}, weeks start Monday 00:00 UTC)", earnerTable, "Credits of every reason except refunds of withdrawals.")}
            """));
    }

    // ---------- farms ----------

    private static string Duration(TimeSpan t) =>
        t.TotalDays >= 1 ? $"{(int)t.TotalDays} d {t.Hours} h"
        : t.TotalHours >= 1 ? $"{(int)t.TotalHours} h {t.Minutes} min"
        : t.TotalMinutes >= 1 ? $"{(int)t.TotalMinutes} min"
        : $"{Math.Max(0, (int)t.TotalSeconds)} s";

    private async Task<IResult> RefreshFarmsAsync(ConsoleRequest r)
    {
        // The search runs while this request waits, and the redirect then shows the page with the
        // new report.
        var report = await farms.RefreshAsync();
        var found = report.Addresses.Count + report.Wallets.Count + report.Rings.Count + report.Bursts.Count;
        return r.Redirect("money/farms", $"Looked again in {report.Seconds:0.00} s: {found} cluster(s).");
    }

    private async Task<IResult> FarmsAsync(ConsoleRequest r)
    {
        // Options are read once, so the limits and periods named in the cards' titles agree with
        // each other across the page.
        var o = O;
        // Kept by the servers' refresher; only a database that never had a report is searched while the page waits.
        var report = await farms.LatestAsync() ?? await farms.RefreshAsync();
        // The report may list fewer account ids than it counts; the ellipsis marks that, as with
        // 12 accounts of which 5 are listed.
        var addressRows = report.Addresses.Select(a => (IEnumerable<Html>)
        [
            H.Html($"<span class=\"mono\" data-address=\"{a.Address}\">{a.Address}</span>"), H.Text(a.Accounts.ToString(CultureInfo.InvariantCulture)),
            H.Text(a.LastDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)),
            H.Html($"<span class=\"mono\">{string.Join(", ", a.Newest)}{(a.Accounts > a.Newest.Count ? ", …" : "")}</span>"),
        ]);
        var wallets = report.Wallets;
        // The same rule as for addresses: the count is the full number of players, and the
        // ellipsis appears when fewer ids are listed.
        var walletRows = wallets.Select(w => (IEnumerable<Html>)
        [
            H.Html($"<span class=\"mono\" data-wallet=\"{w.AccountId}\">{w.AccountId}</span>"), H.Text(w.PlayerCount.ToString(CultureInfo.InvariantCulture)),
            H.Text(H.Time(w.LastAt.ToUnixTimeMilliseconds())),
            H.Html($"<span class=\"mono\">{string.Join(", ", w.Players)}{(w.PlayerCount > w.Players.Count ? ", …" : "")}</span>"),
        ]);
        // The first player is repeated at the end to close the circle, so three players read "A →
        // B → C → A". A ring must have at least one player.
        var ringRows = report.Rings.Select(x => (IEnumerable<Html>)
        [
            H.Text(x.Players.Count.ToString(CultureInfo.InvariantCulture)), H.Html($"<span class=\"mono\" data-ring>{string.Join(" → ", x.Players.Append(x.Players[0]))}</span>"),
        ]);
        // The span is rounded up to whole minutes and is at least 1, so 90 seconds reads "2 min"
        // and accounts created at the same instant read "1 min".
        var burstRows = report.Bursts.Select(b => (IEnumerable<Html>)
        [
            H.Html($"<span class=\"mono\" data-referrer=\"{b.ReferrerId}\">{b.ReferrerId}</span>"), H.Text(b.Invitees.ToString(CultureInfo.InvariantCulture)),
            H.Text($"{Math.Max(1, (int)Math.Ceiling(b.Within.TotalMinutes))} min"), H.Text(H.Time(b.FirstCreatedAt.ToUnixTimeMilliseconds())),
            H.Html($"<span class=\"mono\">{string.Join(", ", b.InviteeIds)}</span>"),
        ]);
        // Rounded to whole days for the titles only, and at least 1, so a window of 12 hours is
        // not announced as 0 days.
        var days = Math.Max(1, (int)Math.Round(o.FarmWindow.TotalDays));
        // An interval of zero or less is shown as having no regular search. Otherwise Duration
        // writes the two largest units: 90 minutes becomes "1 h 30 min".
        var every = o.FarmReportInterval > TimeSpan.Zero
            ? $"looked for again every {Duration(o.FarmReportInterval)}"
            : "looked for again only when asked";
        // The report can come from another server whose clock runs ahead, which would make the age
        // negative; the page then shows zero.
        var age = r.Now - report.FoundAt;
        return r.Page("Farms", H.Html($"""
            {Tabs("money/farms")}
            <div class="actions"><p class="muted" data-found-at="{report.FoundAt.ToUnixTimeMilliseconds()}">Found {H.Time(report.FoundAt.ToUnixTimeMilliseconds())} ({Duration(age < TimeSpan.Zero ? TimeSpan.Zero : age)} ago, in {report.Seconds.ToString("0.00", CultureInfo.InvariantCulture)} s); {every}.</p>{r.Button("money/farms/refresh", "Look again now", "secondary")}</div>
            {H.Card($"Many accounts from one client address (last {days} days, {o.MinAccountsPerAddress} or more)", H.Table(["Address", "Accounts", "Last day", "Accounts (newest first)"], addressRows, "No address created that many accounts."), "The address each account was created from (the connection's address, kept since this was added).")}
            {H.Card($"Many game accounts feeding one wallet account ({o.MinPlayersPerWallet} or more)", H.Table(["Wallet account", "Game accounts", "Latest new feeder", "Game accounts (first first)"], walletRows, "No wallet account is fed by that many game accounts."))}
            {H.Card($"Referral rings (last {days} days)", H.Table(["Players", "Ring"], ringRows, "No ring among recent referrals."))}
            {H.Card($"Referrers with many new invitees ({o.MinReferralBurst} or more accounts created within {o.ReferralBurstWithin.TotalMinutes.ToString("0", CultureInfo.InvariantCulture)} minutes)", H.Table(["Referrer", "Invitees", "Within", "First created", "Invitees"], burstRows, "No referrer had a burst of new invitees."))}
            """));
    }
}
