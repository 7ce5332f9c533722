/*
 * Serves the operator console's player screens: Map ties each route to a handler and a role.
 * Reading handlers fetch through PlayerDirectory and the balance, withdrawal and ZBD stores and
 * render HTML here. Changes run as one unit of work on the storage writer, so the checks, the
 * change and its audit row share a transaction, and the outcome then becomes a redirect with a
 * message or a 404. Export differs: it reads first, then writes its audit row separately. Ban,
 * unban and delete also refresh the access monitor, which has to come after the write so that it
 * reads the new state.
 */
using System.Globalization;
using Volleo.Server.Accounts;
using Volleo.Server.OperatorConsole;
using Volleo.Server.Storage;
using Volleo.Server.Wire;
using Volleo.Server.Withdrawals;
using Volleo.Server.ZbdLink;

namespace Volleo.Server.Players;

/// <summary>
/// The console's players: search by id, display name, custom id, wallet account, ZBD gamertag or zkLogin address; a
/// player's page (balances and ledger, play, withdrawals, referrals, linked accounts, sessions, moderation); and the
/// actions on a player, each one writer work with its audit row: freeze and unfreeze withdrawals, ban and unban,
/// rename and export (support), reverse a credit and delete the account (admin).
/// </summary>
internal sealed class PlayersPage(PlayerDirectory directory, ISqlStorage storage, PlayerAccessMonitor access,
    ZbdLinkStore zbd, WithdrawalStore withdrawals, Microsoft.Extensions.Options.IOptions<PlayersOptions> options) : IConsolePage
{
    /// <summary>
    /// Used both as the length limit of the form fields and in the check in ModerateAsync, so the
    /// two stay in step.
    /// </summary>
    private const int NoteMaxLength = 200;
    private const int SearchMaxLength = 200;

    /// <summary>
    /// Value is what travels in the "by" query parameter and Text is what the operator reads, in
    /// this order in the drop-down. Changing a Value breaks bookmarked searches, and "name" must
    /// stay because SearchAsync falls back to it.
    /// </summary>
    private static readonly (PlayerKey Key, string Value, string Text)[] Keys =
    [
        (PlayerKey.Name, "name", "Display name starts with"),
        (PlayerKey.NameContains, "name-contains", "Display name contains (scans: slower)"),
        (PlayerKey.Id, "id", "Player id"),
        (PlayerKey.CustomId, "custom", "Custom id (device)"),
        (PlayerKey.Wallet, "wallet", "Wallet account"),
        (PlayerKey.Gamertag, "zbd", "ZBD gamertag"),
        (PlayerKey.ZkAddress, "zk", "zkLogin address"),
    ];

    public ConsoleNavItem? Nav => new("Players", "players", ConsoleRole.Viewer, 100);

    /// <summary>
    /// The role given here is separate from the role checks in ShowAsync, LedgerAsync and Actions,
    /// which only decide what is drawn. When a route's role changes, change the matching check too,
    /// or operators see buttons they can't use or miss ones they can.
    /// </summary>
    public void Map(ConsoleRoutes routes)
    {
        routes.Get("players", ConsoleRole.Viewer, SearchAsync);
        routes.Get("players/{id}", ConsoleRole.Viewer, ShowAsync);
        // The four moderation routes share ModerateAsync and differ in the audit action, the
        // change and two messages: the first for a change made, the second for a player already in
        // that state.
        routes.Post("players/{id}/freeze", ConsoleRole.Support, r => ModerateAsync(r, "player.freeze-withdrawals",
            (c, tx, id, note, now) => PlayerModeration.Freeze(c, tx, id, note, now), "Withdrawals are frozen.", "Withdrawals were frozen already."));
        // The change itself takes no note, but ModerateAsync still checks a posted one and puts it
        // in the audit row.
        routes.Post("players/{id}/unfreeze", ConsoleRole.Support, r => ModerateAsync(r, "player.unfreeze-withdrawals",
            (c, tx, id, _, now) => PlayerModeration.Unfreeze(c, tx, id, now), "Withdrawals are allowed again.", "Withdrawals were not frozen."));
        routes.Post("players/{id}/ban", ConsoleRole.Support, r => ModerateAsync(r, "player.ban",
            (c, tx, id, note, now) => PlayerModeration.Ban(c, tx, id, note, now), "The player is banned and their tickets are revoked.", "The player was banned already."));
        routes.Post("players/{id}/unban", ConsoleRole.Support, r => ModerateAsync(r, "player.unban",
            (c, tx, id, _, now) => PlayerModeration.Unban(c, tx, id, now), "The ban is lifted; the player can sign in again.", "The player was not banned."));
        routes.Post("players/{id}/rename", ConsoleRole.Support, RenameAsync);
        routes.Post("players/{id}/export", ConsoleRole.Support, ExportAsync);
        routes.Post("players/{id}/reverse", ConsoleRole.Admin, ReverseAsync);
        routes.Post("players/{id}/delete", ConsoleRole.Admin, DeleteAsync);
    }

    /// <summary>
    /// Gives a path relative to the console's base, as the forms, buttons and redirects here take
    /// it; plain links put ConsoleRoutes.Base in front. The id is escaped so that a slash or
    /// question mark in it can't change the route.
    /// </summary>
    private static string PlayerPath(string id) => "players/" + Uri.EscapeDataString(id);

    private async Task<IResult> SearchAsync(ConsoleRequest r)
    {
        var by = r.Query("by") ?? "name";
        var q = r.Query("q");
        // Pages count from 0. NumberStyles.None accepts digits only, so "-1", " 2" or a missing
        // value gives page 0, and the cap of 10,000 bounds how far a typed number can page.
        var page = int.TryParse(r.Query("page"), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? Math.Min(p, 10_000) : 0;
        // The entries are value tuples, so an unknown "by" gives a default tuple, not null; its
        // null Value is how the code below recognises it. Its Key must not be used in that case,
        // since it would be just the enum's zero value.
        var key = Keys.FirstOrDefault(k => k.Value == by);
        var form = H.Html($"""
            <form method="get" action="{ConsoleRoutes.Base}/players" class="filters">
              {H.Select("Search by", "by", Keys.Select(k => (k.Value, k.Text)), key.Value ?? "name")}
              {H.Field("Text", "q", value: q, maxLength: SearchMaxLength)}
              <button type="submit" class="btn btn-primary">Search</button>
            </form>
            """);
        Html results = H.Empty;
        // Without a "q" parameter the page has just been opened, so the form is shown alone and no
        // search is run.
        if (q is not null)
        {
            // The checks run before the directory is called, because the field's length limit
            // binds only the browser's form and the query string can be typed by hand. The form is
            // drawn again with the rejected text still in it.
            if (key.Value is null || q.Length > SearchMaxLength || !TextRules.IsPlainIdentifier(q))
                return r.Page("Players", H.Html($"{form}<div class=\"flash flash-error\" role=\"alert\">Choose a search and give plain text (at most {SearchMaxLength} characters).</div>"),
                    StatusCodes.Status400BadRequest);
            var size = options.Value.SearchPageSize;
            var found = await directory.SearchAsync(key.Key, q, page, size);
            var rows = found.Rows.Select(s => (IEnumerable<Html>)
            [
                H.Html($"<a href=\"{ConsoleRoutes.Base}/{PlayerPath(s.Id)}\">{s.Id}</a>"),
                H.Text(s.DisplayName ?? "—"),
                H.Text(s.CustomId),
                H.Text(H.Time(s.CreatedAt)),
                H.Text(s.LastLoginAt is { } l ? H.Time(l) : "—"),
            ]);
            // Both links carry the search along, so paging keeps the same key and text. The
            // heading counts from 1 while the parameter counts from 0: with page=2 the heading
            // says page 3, Previous asks for page=1 and Next for page=3.
            var pager = H.Html($"""
                <p class="actions">
                {(page > 0 ? H.Html($"<a class=\"btn btn-link\" href=\"{H.Url(ConsoleRoutes.Base + "/players", ("by", key.Value), ("q", q), ("page", (page - 1).ToString(CultureInfo.InvariantCulture)))}\">Previous</a>") : H.Empty)}
                {(found.More ? H.Html($"<a class=\"btn btn-link\" href=\"{H.Url(ConsoleRoutes.Base + "/players", ("by", key.Value), ("q", q), ("page", (page + 1).ToString(CultureInfo.InvariantCulture)))}\">Next</a>") : H.Empty)}
                </p>
                """);
            results = H.Html($"<section class=\"card\" id=\"results\"><h2>Results (page {page + 1})</h2>{H.Table(["Player", "Display name", "Custom id", "Created", "Last login"], rows, "No player matches.")}{pager}</section>");
        }
        return r.Page("Players", H.Html($"<section class=\"card\">{form}</section>{results}"));
    }

    private async Task<IResult> ShowAsync(ConsoleRequest r)
    {
        var id = r.Route("id") ?? "";
        var player = await directory.GetAsync(id);
        // The sections below rely on this check: for an unknown id they would show empty tables
        // instead of a 404.
        if (player is null)
            return r.Status(StatusCodes.Status404NotFound, "No such player", $"There is no player {id}.");
        // A ledger row id to page back from. Zero, also used when the value is missing or not a
        // plain number, stands for the newest rows.
        var before = long.TryParse(r.Query("before"), NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : 0;

        // The sections are awaited one after another and appear in this order, so the page takes
        // as long as all its reads together. Each lambda is started by Section, which lets a
        // failure stay within its own card.
        var sections = new List<Html>
        {
            await Section("Account", () => AccountAsync(r, player)),
            await Section("Balances and ledger", () => LedgerAsync(r, id, before)),
            await Section("Play", () => PlayAsync(id)),
            await Section("Withdrawals", () => WithdrawalsAsync(id)),
            await Section("Referrals", () => ReferralsAsync(id)),
            await Section("Linked accounts", () => LinksAsync(id)),
            await Section("Sessions", () => SessionsAsync(r, id)),
        };
        // Roles are compared by order, so this relies on the enum rising from Viewer through
        // Support to Admin.
        if (r.User.Role >= ConsoleRole.Support)
            sections.Add(Actions(r, player));
        return r.Page($"Player {id}", H.Html($"{sections}"));
    }

    /// <summary>A section of the page; one that fails to read (a table another feature has not made yet) says so
    /// and the rest of the page stands.</summary>
    private static async Task<Html> Section(string title, Func<Task<Html>> body)
    {
        try
        {
            // Awaiting inside the try matters: returning the task instead would let failures after
            // its first await escape the catch. Exceptions of other kinds still fail the whole
            // page.
            return H.Card(title, await body());
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or InvalidOperationException)
        {
            return H.Card(title, H.Html($"<p class=\"empty\">Unavailable: {ex.Message}</p>"));
        }
    }

    private async Task<Html> AccountAsync(ConsoleRequest r, PlayerSummary p)
    {
        // The result is null when there is no moderation to report, and the null-conditional
        // patterns then fall through to the "not banned" and "withdrawals allowed" badges. A ban
        // and a freeze are independent, so both can show at once.
        var m = await directory.ModerationAsync(p.Id);
        var flags = H.Html($"""
            {(m?.BannedAt is { } banned ? H.Html($"{H.Badge("banned", "bad")} since {H.Time(banned)} {m.BanNote}") : H.Badge("not banned", "ok"))}
            {(m?.FrozenAt is { } frozen ? H.Html($"{H.Badge("withdrawals frozen", "warn")} since {H.Time(frozen)} {m.FreezeNote}") : H.Badge("withdrawals allowed", "ok"))}
            """);
        return H.Html($"""
            <dl class="facts">
              <dt>Player id</dt><dd id="player-id">{p.Id}</dd>
              <dt>Display name</dt><dd id="display-name">{p.DisplayName ?? "—"}</dd>
              <dt>Custom id</dt><dd>{p.CustomId}</dd>
              <dt>Created</dt><dd>{H.Time(p.CreatedAt)}</dd>
              <dt>Last login</dt><dd>{(p.LastLoginAt is { } l ? H.Time(l) : "—")}</dd>
              <dt>Standing</dt><dd id="standing">{flags}</dd>
            </dl>
            """);
    }

    private async Task<Html> LedgerAsync(ConsoleRequest r, string id, long before)
    {
        var balances = await r.Service<IBalanceStore>().GetBalancesAsync(id);
        // Sorted by symbol in ordinal order so that the table doesn't shift between page loads.
        var balanceRows = balances.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => (IEnumerable<Html>)[H.Text(kv.Key), H.Text(kv.Value.ToString(CultureInfo.InvariantCulture))]);
        var page = await directory.LedgerAsync(id, before, options.Value.LedgerPageSize);
        var admin = r.User.Role >= ConsoleRole.Admin;
        // The amount's format has parts for positive, negative and zero: 250 shows as +250, -40 as
        // -40 and 0 as 0. The Reverse button appears for an admin on a credit not yet reversed;
        // ReverseAsync checks the row again, since the page may be stale when the button is
        // pressed.
        var rows = page.Rows.Select(e => (IEnumerable<Html>)
        [
            H.Text(e.Id.ToString(CultureInfo.InvariantCulture)),
            H.Text(H.Time(e.CreatedAt)),
            H.Text(e.Symbol),
            H.Text(e.Delta.ToString("+#;-#;0", CultureInfo.InvariantCulture)),
            H.Text(e.BalanceAfter.ToString(CultureInfo.InvariantCulture)),
            H.Text(e.Reason),
            H.Text(e.Call ?? "server (background)"),
            e.Reversed ? H.Badge("reversed", "muted")
                : admin && e.Delta > 0 ? r.Button($"{PlayerPath(id)}/reverse", "Reverse", "danger", ("ledger", e.Id.ToString(CultureInfo.InvariantCulture)))
                : H.Empty,
        ]);
        // The last row shown is the oldest of the page, so its id becomes the next "before". If a
        // page ends at row 120, the link asks for before=120. Indexing the last row requires that
        // More is never set on an empty page.
        var next = page.More
            ? H.Html($"<p><a class=\"btn btn-link\" href=\"{H.Url(ConsoleRoutes.Base + "/" + PlayerPath(id), ("before", page.Rows[^1].Id.ToString(CultureInfo.InvariantCulture)))}\">Older rows</a></p>")
            : H.Empty;
        var newest = before > 0 ? H.Html($"<p><a class=\"btn btn-link\" href=\"{ConsoleRoutes.Base}/{PlayerPath(id)}\">Newest rows</a></p>") : H.Empty;
        return H.Html($"""
            <div id="balances">{H.Table(["Symbol", "Balance"], balanceRows, "No balance.")}</div>
            <div id="ledger">{H.Table(["#", "When", "Symbol", "Amount", "Balance after", "Reason", "Call", ""], rows, "No ledger rows.")}</div>
            {newest}{next}
            """);
    }

    private async Task<Html> PlayAsync(string id)
    {
        // Every table with the player's scores: tournament runs, verified games, whatever a feature adds.
        var tables = await directory.PlayAsync(id, 50);
        if (tables.Count == 0)
            return H.Html($"<p class=\"empty\">No play is recorded.</p>");
        return Html.Join(tables.Select(t => H.Html($"<h3>{t.Table}</h3>{Generic(t)}")));
    }

    private async Task<Html> WithdrawalsAsync(string id)
    {
        var list = await withdrawals.ListAsync(id);
        // Newest first. A state other than Paid or Failed gets the "warn" badge, so a state added
        // later shows as pending attention until it has a case here. The note prefers the message,
        // then the deposit id, then stays blank.
        var rows = list.OrderByDescending(w => w.CreatedAt).Select(w => (IEnumerable<Html>)
        [
            H.Text(w.Id), H.Text(w.CreatedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture)),
            H.Text(w.Symbol), H.Text(w.Amount.ToString(CultureInfo.InvariantCulture)),
            H.Badge(w.State.ToString().ToLowerInvariant(), w.State switch { WithdrawalState.Paid => "ok", WithdrawalState.Failed => "bad", _ => "warn" }),
            H.Text(w.AccountId), H.Text(w.Message ?? w.DepositId ?? ""),
        ]);
        return H.Table(["Id", "When", "Symbol", "Amount", "State", "Wallet account", "Note"], rows, "No withdrawals.");
    }

    private async Task<Html> ReferralsAsync(string id)
    {
        var (by, at, referred) = await directory.ReferralsAsync(id);
        // The time is read without a check, so the directory must return one whenever it returns a
        // referrer.
        var byHtml = by is null
            ? H.Html($"<p>Not referred by anyone.</p>")
            : H.Html($"<p>Referred by <a href=\"{ConsoleRoutes.Base}/{PlayerPath(by)}\">{by}</a> on {H.Time(at!.Value)}.</p>");
        var rows = referred.Select(x => (IEnumerable<Html>)
            [H.Html($"<a href=\"{ConsoleRoutes.Base}/{PlayerPath(x.Player)}\">{x.Player}</a>"), H.Text(H.Time(x.At))]);
        return H.Html($"{byHtml}{H.Table(["Referred player", "When"], rows, "Referred nobody.")}");
    }

    private async Task<Html> LinksAsync(string id)
    {
        var z = await zbd.GetAsync(id);
        // Wallet accounts have no table of their own here: they are the distinct account ids on
        // the player's withdrawals, so an account used for three withdrawals is listed once.
        var wallets = (await withdrawals.ListAsync(id)).Select(w => w.AccountId).Distinct(StringComparer.Ordinal).ToList();
        // One table is asked for, so the first entry of the result is the zkLogin link and an
        // empty result means that there is none.
        var zk = await directory.RowsAsync(id, ["zk_links"], 20);
        return H.Html($"""
            <h3>Wallet accounts</h3>{H.Table(["Account"], wallets.Select(a => (IEnumerable<Html>)[H.Text(a)]), "No wallet account has received a withdrawal.")}
            <h3>ZBD</h3>{(z is null ? H.Html($"<p class=\"empty\">Not linked.</p>") : H.Html($"<p id=\"zbd\">{z.Gamertag} ({z.Email}), linked {z.LinkedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture)}</p>"))}
            <h3>zkLogin</h3>{(zk.Count == 0 ? H.Html($"<p class=\"empty\">Not linked.</p>") : Generic(zk[0]))}
            """);
    }

    private async Task<Html> SessionsAsync(ConsoleRequest r, string id)
    {
        var sessions = await directory.SessionsAsync(id);
        var now = r.Now.ToUnixTimeMilliseconds();
        // Each session is represented by its expiry in Unix milliseconds. The comparison is
        // strict, so a session expiring at exactly this moment counts as expired.
        var rows = sessions.Select(e => (IEnumerable<Html>)[H.Text(H.Time(e)), e > now ? H.Badge("open", "ok") : H.Badge("expired", "muted")]);
        return H.Html($"<div id=\"sessions\">{H.Table(["Expires", ""], rows, "No sessions.")}</div>");
    }

    /// <summary>
    /// Renders rows whose columns aren't known in advance. A long in a column ending in "_at" is
    /// taken as a time in milliseconds, so created_at shows as a date while a long in a score
    /// column stays a number; null becomes a blank cell. Column names are looked up by cell
    /// position, so a row can't have more cells than there are columns.
    /// </summary>
    private static Html Generic(TableRows t) => H.Table(t.Columns, t.Rows.Select(row => row.Select((v, i) =>
        H.Text(v is null ? "" : t.Columns[i].EndsWith("_at", StringComparison.Ordinal) && v is long ms ? H.Time(ms)
            : Convert.ToString(v, CultureInfo.InvariantCulture)))), "None.");

    /// <summary>
    /// ShowAsync calls this for Support and above, and the delete form is added for admins. The
    /// length limits and required marks guide the browser only; the handlers check the posted
    /// values themselves.
    /// </summary>
    private static Html Actions(ConsoleRequest r, PlayerSummary p)
    {
        var path = PlayerPath(p.Id);
        var note = H.Field("Note (optional)", "note", maxLength: NoteMaxLength);
        var admin = r.User.Role >= ConsoleRole.Admin
            ? H.Html($"""
                <h3>Delete the account</h3>
                {r.Form($"{path}/delete", H.Html($"""
                    {H.Field("Type the player id to confirm", "confirm", required: true, maxLength: 64)}
                    <button type="submit" class="btn btn-danger">Delete account</button>
                    """))}
                <p class="card-note">Removes the personal data; the ledger stays under a tombstone id, with the balances debited to zero.</p>
                """)
            : H.Empty;
        return H.Card("Actions", H.Html($"""
            <div class="actions">
            {r.Form($"{path}/freeze", H.Html($"{note}<button type=\"submit\" class=\"btn btn-secondary\">Freeze withdrawals</button>"), "inline")}
            {r.Button($"{path}/unfreeze", "Unfreeze withdrawals")}
            </div>
            <div class="actions">
            {r.Form($"{path}/ban", H.Html($"{H.Field("Ban note (optional)", "note", maxLength: NoteMaxLength)}<button type=\"submit\" class=\"btn btn-danger\">Ban</button>"), "inline")}
            {r.Button($"{path}/unban", "Unban")}
            </div>
            {r.Form($"{path}/rename", H.Html($"{H.Field("New display name", "name", required: true, maxLength: 25)}<button type=\"submit\" class=\"btn btn-secondary\">Rename</button>"))}
            {r.Button($"{path}/export", "Export data (JSON)")}
            {admin}
            """));
    }

    /// <summary>
    /// A change made inside the write transaction. It returns true when it altered the player's
    /// state and false when the player was already in it, which decides whether an audit row is
    /// written.
    /// </summary>
    private delegate bool Moderation(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string playerId,
        string? note, long nowMs);

    private async Task<IResult> ModerateAsync(ConsoleRequest r, string action, Moderation change, string done, string unchanged)
    {
        var id = r.Route("id") ?? "";
        var note = r.Field("note");
        if (note is not null && (note.Length > NoteMaxLength || !TextRules.IsPlainIdentifier(note)))
            return r.Redirect(PlayerPath(id), $"A note is plain text of at most {NoteMaxLength} characters.", FlashKind.Error);
        // Read once, so that the moderation timestamp and the audit row come from the same actor
        // and moment.
        var actor = r.Actor;
        var nowMs = actor.At.ToUnixTimeMilliseconds();
        // Three outcomes: null for no such player, false for nothing to change, true for changed.
        // The cast on the first return lets the compiler infer bool? for the lambda.
        var outcome = await ActAsync(actor, action, id, (c, tx) =>
        {
            if (!PlayerExists(c, tx, id))
                return (bool?)null;
            // Leaves before the audit write, so pressing Ban twice records one ban.
            if (!change(c, tx, id, note, nowMs))
                return false;
            ConsoleAudit.Write(c, tx, actor, action, id, before: null, after: note);
            return true;
        });
        // The "or" joins the two patterns, so a successful outcome is required for both actions.
        // Refreshing here spares this server the wait for its next poll; other servers pick the
        // change up on theirs. Freezes don't go through the access check, so they need no refresh.
        if (outcome is true && action is "player.ban" or "player.unban")
            await access.RefreshAsync();
        return outcome switch
        {
            null => r.Status(StatusCodes.Status404NotFound, "No such player", $"There is no player {id}."),
            true => r.Redirect(PlayerPath(id), done),
            false => r.Redirect(PlayerPath(id), unchanged, FlashKind.Info),
        };
    }

    private async Task<IResult> RenameAsync(ConsoleRequest r)
    {
        var id = r.Route("id") ?? "";
        var name = r.RawField("name");
        // The problem text completes the sentence "The name ...", so it has to be worded as a
        // predicate.
        if (AccountsFeature.DisplayNameProblem(name) is { } problem)
            return r.Redirect(PlayerPath(id), $"The name {problem}.", FlashKind.Error);
        var actor = r.Actor;
        using var label = CallLabel.Enter($"console player.rename ({actor.Name})");
        // Calls the writer directly instead of through ActAsync because it passes a recovery hint:
        // a unique violation is turned into false, the same result as TrySetDisplayName finding
        // the name taken, so the operator gets the same message either way.
        var outcome = await storage.WriteAsync(id, (c, tx) =>
        {
            if (!PlayerExists(c, tx, id))
                return (bool?)null;
            // Read before the update, as the audit row needs the old name. A player without a
            // display name gives null.
            var before = Sql.Scalar(c, tx, "SELECT display_name FROM players WHERE id = @p", ("@p", id)) as string;
            if (!AccountStore.TrySetDisplayName(c, tx, id, name))
                return false;
            ConsoleAudit.Write(c, tx, actor, "player.rename", id, before, name);
            return true;
        }, new WriteHints<bool?>(Recover: new Recovery<bool?>(StorageFaults.IsUniqueViolation, false)));
        return outcome switch
        {
            null => r.Status(StatusCodes.Status404NotFound, "No such player", $"There is no player {id}."),
            true => r.Redirect(PlayerPath(id), $"Renamed to {name}."),
            false => r.Redirect(PlayerPath(id), "Another player holds that name.", FlashKind.Error),
        };
    }

    private async Task<IResult> ExportAsync(ConsoleRequest r)
    {
        var id = r.Route("id") ?? "";
        if (await directory.GetAsync(id) is null)
            return r.Status(StatusCodes.Status404NotFound, "No such player", $"There is no player {id}.");
        var json = await directory.ExportAsync(id, r.Now);
        // Written before the file is returned, so if the audit write fails the operator gets no
        // export. The row records the size, not the content.
        await ConsoleAudit.WriteAsync(storage, r.Actor, "player.export", id, null, $"{json.Length} bytes");
        return Results.File(json, "application/json", $"player-{id}.json");
    }

    /// <summary>
    /// Carries a message for the operator out of the write in ReverseAsync. It is thrown rather
    /// than returned because a refusal may come after the reversal row is inserted, and the code
    /// relies on the exception to abandon that transaction.
    /// </summary>
    private sealed class Refusal(string message) : Exception(message);

    private async Task<IResult> ReverseAsync(ConsoleRequest r)
    {
        var id = r.Route("id") ?? "";
        if (!long.TryParse(r.Field("ledger"), NumberStyles.None, CultureInfo.InvariantCulture, out var ledgerId))
            return r.Redirect(PlayerPath(id), "Choose a ledger row.", FlashKind.Error);
        var actor = r.Actor;
        try
        {
            var (symbol, amount, balance) = await ActAsync(actor, "money.reverse-credit", id, (c, tx) =>
            {
                // Matching on the player as well as the row id means that a ledger id belonging to
                // someone else is refused as not found.
                using var cmd = Sql.Command(c, tx, "SELECT symbol, delta, reason FROM ledger WHERE id = @id AND player_id = @p",
                    ("@id", ledgerId), ("@p", id));
                string sym, reason;
                long delta;
                // The reader is closed at the end of this block, before further commands run on
                // the same connection.
                using (var row = cmd.ExecuteReader())
                {
                    if (!row.Read())
                        throw new Refusal($"Ledger row #{ledgerId} is not one of this player's.");
                    (sym, delta, reason) = (row.GetString(0), row.GetInt64(1), row.GetString(2));
                }
                if (delta <= 0)
                    throw new Refusal($"Ledger row #{ledgerId} is not a credit.");
                // This insert is what limits a row to one reversal: on a repeat, the conflict
                // clause inserts nothing, the count is 0 and the action is refused. It comes
                // before the debit so that a second request never reaches the balance.
                if (Sql.Exec(c, tx,
                        "INSERT INTO ledger_reversals (ledger_id, player_id, reversed_at, actor) VALUES (@id, @p, @now, @a) " +
                        "ON CONFLICT (ledger_id) DO NOTHING",
                        ("@id", ledgerId), ("@p", id), ("@now", actor.At.ToUnixTimeMilliseconds()), ("@a", actor.Name)) != 1)
                    throw new Refusal($"Ledger row #{ledgerId} was reversed already.");
                // Debits the full credit or refuses; there is no partial reversal. For a credit of
                // 500, a balance of 700 drops to 200, while a balance of 300 leads to the refusal,
                // which must also undo the insert above.
                var debit = BalanceBook.Debit(c, tx, id, sym, delta, $"Reversal of #{ledgerId}: {reason}", actor.At);
                if (debit.Status != DebitStatus.Debited)
                    throw new Refusal($"The balance ({debit.Balance} {sym}) no longer holds the {delta} {sym} of row #{ledgerId}; nothing was reversed.");
                // The balance returned is the one after the debit, so the earlier one is found by
                // adding the amount back: 200 + 500 = 700.
                ConsoleAudit.Write(c, tx, actor, "money.reverse-credit", id,
                    before: $"#{ledgerId} {sym} +{delta} ({reason}); balance {debit.Balance + delta}",
                    after: $"debited {delta} {sym}; balance {debit.Balance}");
                return (sym, delta, debit.Balance);
            });
            return r.Redirect(PlayerPath(id), $"Reversed {amount} {symbol} of row #{ledgerId}; the balance is {balance} {symbol}.");
        }
        catch (Refusal refused)
        {
            return r.Redirect(PlayerPath(id), refused.Message, FlashKind.Error);
        }
    }

    private async Task<IResult> DeleteAsync(ConsoleRequest r)
    {
        var id = r.Route("id") ?? "";
        // The comparison is exact, including case, and a missing field fails it, so the
        // confirmation doesn't depend on the browser.
        if (r.Field("confirm") != id)
            return r.Redirect(PlayerPath(id), "Type the player id to confirm the deletion.", FlashKind.Error);
        var actor = r.Actor;
        // The pair tells two failures apart: (null, false) means no such player, and (null, true)
        // means that the player exists but the deletion was declined over an unsettled withdrawal.
        // Neither writes an audit row.
        var outcome = await ActAsync(actor, "player.delete", id, (c, tx) =>
        {
            if (!PlayerExists(c, tx, id))
                return ((DeletionReport?)null, false);
            var report = PlayerDirectory.Delete(c, tx, id, actor.At);
            if (report is null)
                return (null, true);
            var zeroed = report.Zeroed.Count == 0 ? "none" : string.Join(", ", report.Zeroed.Select(z => $"{z.Key} {z.Value}"));
            ConsoleAudit.Write(c, tx, actor, "player.delete", id, before: $"balances debited to zero: {zeroed}",
                after: $"account deleted; personal data removed from {string.Join(", ", report.ClearedTables)}; " +
                       $"{report.LedgerRows} ledger rows kept under tombstone {report.Tombstone}");
            return (report, true);
        });
        // Runs after each outcome, not just a deletion, and is awaited before the operator sees
        // the answer.
        await access.RefreshAsync();
        // A successful deletion goes to the search page, because the player's own page would now
        // answer that there is no such player.
        return outcome switch
        {
            (null, false) => r.Status(StatusCodes.Status404NotFound, "No such player", $"There is no player {id}."),
            (null, true) => r.Redirect(PlayerPath(id), "The player has a withdrawal that is not settled yet; delete the account once it is.", FlashKind.Error),
            ({ } report, _) => r.Redirect("players", $"Deleted {id}; its ledger is kept under {report.Tombstone}."),
        };
    }

    /// <summary>Runs a console action on one player on the writer, its ledger rows named after the action.</summary>
    private Task<T> ActAsync<T>(ConsoleActor actor, string action, string playerId, Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, T> work)
    {
        using var label = CallLabel.Enter($"console {action} ({actor.Name})");
        return storage.WriteAsync(playerId, work);
    }

    /// <summary>
    /// Takes the caller's connection and transaction so that the check and the change that follows
    /// belong to the same unit of work. The query returns 1 for an existing row and null for none.
    /// </summary>
    private static bool PlayerExists(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string id) =>
        Sql.Scalar(c, tx, "SELECT 1 FROM players WHERE id = @p", ("@p", id)) is not null;
}
