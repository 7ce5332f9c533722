/*
 * Runs the operator console's player search, player page and account actions against test servers,
 * then compares what the console shows with the store, the audit log and the game's own API. A
 * typical test starts a server, makes players and money through game calls, signs a console user
 * in with ConsoleAsync and acts by clicking in the page. PostAsync sends a form without the page,
 * over the same browser context and so with its cookies, using a token that TokenAsync read from a
 * console form. The tests share only the Chromium browser; servers, players and contexts are made
 * anew in each, so their order does not matter.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Volleo.Server.OperatorConsole;
using Volleo.Server.Storage;
using Volleo.Server.Withdrawals;
using Volleo.Server.ZbdLink;
using static Volleo.Server.Tests.Console.ConsoleRig;

namespace Volleo.Server.Tests.Console;

/// <summary>The console's players pages and actions, in chromium and over plain HTTP with the browser's cookies.</summary>
public sealed class PlayersConsoleTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    private IBrowser Browser => chromium.Browser;

    /// <summary>
    /// Used in both directions: TokenAsync finds the input by this name and PostAsync sends the
    /// token back under it, so it has to equal the field name in the console's rendered forms.
    /// </summary>
    private const string FormField = "__console_form";

    /// <summary>A signed-in console user's browser.</summary>
    private async Task<(IBrowserContext Context, IPage Page)> ConsoleAsync(TestServer server, string name, ConsoleRole role)
    {
        // The user must exist before the sign-in below. A context of its own keeps this user's
        // cookies apart from those of other tests on the shared browser.
        await AddUserAsync(server, name, role);
        var context = await Browser.NewContextAsync();
        var page = await context.NewPageAsync();
        var signedIn = await SignInAsync(page, server, name);
        // Stops a failed sign-in here, before it can show up later as a missing button or an odd
        // status.
        Assert.Equal(200, signedIn!.Status);
        // The caller owns the context and disposes it, which closes the page too; the tests bind
        // it to _ctx for that purpose alone.
        return (context, page);
    }

    /// <summary>A valid anti-forgery token of the signed-in user (from a form of the console).</summary>
    private static async Task<string> TokenAsync(IPage page, TestServer server)
    {
        // Navigates the given page away from where it was, so a caller that goes on with the page
        // has to load its own address again.
        await page.GotoAsync(Url(server, "account/password"));
        return (await page.Locator($"input[name={FormField}]").First.GetAttributeAsync("value"))!;
    }

    /// <summary>
    /// Posts a form as the signed-in browser would: the context's request client shares its
    /// cookies. A null token leaves the field out altogether, which differs from sending a wrong
    /// one; the anti-forgery test needs both.
    /// </summary>
    private static Task<IAPIResponse> PostAsync(IBrowserContext context, TestServer server, string path, string? token,
        params (string Name, string Value)[] fields)
    {
        var form = context.APIRequest.CreateFormData();
        if (token is not null)
            form.Set(FormField, token);
        foreach (var (n, v) in fields)
            form.Set(n, v);
        // With no redirects followed, the caller sees the action's own 303, 400 or 403 and not the
        // status of the page a redirect leads to.
        return context.APIRequest.PostAsync(Url(server, path), new APIRequestContextOptions { Form = form, MaxRedirects = 0 });
    }

    /// <summary>
    /// Matches by prefix, so "player.ban" counts one action while "money." counts the whole group.
    /// </summary>
    private static async Task<int> AuditCountAsync(TestServer server, string action) =>
        (await AuditAsync(server, new AuditFilter(ActionPrefix: action))).Count;

    /// <summary>
    /// Credits through the game's API and not the store, so the ledger row names the call
    /// UpdateBalance, which the player page is later expected to show.
    /// </summary>
    private static async Task CreditAsync(TestServer server, string ticket, int amount) =>
        Assert.Equal(HttpStatusCode.OK, (await server.ExecuteAsync(ticket, "UpdateBalance",
            new { amount, type = "Test Credit", symbol = "BTC" })).Status);

    /// <summary>
    /// Goes through the game call, so the name passes the game's own rules; the assertion keeps a
    /// refused name from spoiling the checks that follow.
    /// </summary>
    private static async Task RenameInGameAsync(TestServer server, string ticket, string name) =>
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = name }, ticket)).Status);

    /// <summary>
    /// Sets up two players whose names overlap on purpose, then runs every search key over plain
    /// HTTP. Each case says whether the second player may appear too, so a search that returns too
    /// much fails as well as one that returns too little.
    /// </summary>
    [Fact]
    public async Task A_player_is_found_by_each_key_and_others_are_not()
    {
        await using var rig = await WithdrawalRig.StartAsync();
        var s = rig.Server;
        var p = await rig.PlayerAsync("device-zephyr-01", 500, "zephyr@example.com");
        var other = await rig.PlayerAsync("device-other-02", 500, "other@example.com");
        await RenameInGameAsync(s, p.Ticket, "Zephyr Quill");
        await RenameInGameAsync(s, other.Ticket, "Zebra Quiller");
        // The wallet key looks a player up by the account of a withdrawal, so one has to be made
        // before there is an account to search for.
        Assert.True((await rig.WithdrawAsync(p, "100")).Success);
        var account = Assert.Single(await rig.WithdrawalsOf(p)).AccountId;
        await s.Server.Services.GetRequiredService<ZbdLinkStore>().LinkAsync(p.Id, "zbd-user-1", "z@example.com", "ZephyrTag", s.Time.GetUtcNow());
        const string address = "0x5c1f0a8e3b2d4c6e8f0a1b2c3d4e5f60718293a4b5c6d7e8f90a1b2c3d4e5f6a";
        // Writes the link row straight into the table, which gives the zk search an address to
        // find without going through a sign-in.
        await s.Store.WriteAsync(p.Id, (c, tx) => Sql.Exec(c, tx,
            "INSERT INTO zk_links (player_id, issuer, subject, audience, address, email, email_verified, given_name, family_name, created_at, updated_at) " +
            "VALUES (@p, 'https://issuer.example', 'sub-1', 'game', @a, 'z@example.com', 1, 'Zeph', 'Quill', 0, 0)",
            ("@p", p.Id), ("@a", address)));

        var (context, _) = await ConsoleAsync(s, "vera", ConsoleRole.Viewer);
        await using var _ctx = context;
        var cases = new (string By, string Query, bool FindsOther)[]
        {
            ("id", p.Id.ToLowerInvariant(), false),
            ("name", "zephyr", false),          // prefix, any letter case
            ("name", "ZEPHYR Q", false),
            ("name", "Ze", true),
            ("name-contains", "quill", true),   // both names hold it
            ("name-contains", "phyr", false),
            ("custom", "device-zephyr-01", false),
            ("wallet", account, false),
            ("zbd", "zephyrtag", false),
            ("zk", address.ToUpperInvariant().Replace("0X", "0x"), false),
        };
        foreach (var (by, query, findsOther) in cases)
        {
            var reply = await context.APIRequest.GetAsync(H.Url(Url(s, "players"), ("by", by), ("q", query)));
            Assert.Equal(200, reply.Status);
            var text = await reply.TextAsync();
            // Contains compares case exactly. The id case searches in lower case, so a page that
            // merely echoed the query would not pass for a hit when the id has letters.
            Assert.True(text.Contains(p.Id), $"{by} {query} should find the player");
            Assert.Equal(findsOther, text.Contains(other.Id));
        }
        // Apart from "zq" and "nobody", which match nothing, these are true beginnings of stored
        // values: "device-zephyr" of "device-zephyr-01", "zephyr" of "ZephyrTag". They must miss,
        // because only the name key takes a prefix.
        foreach (var (by, query) in new[] { ("name", "zq"), ("custom", "device-zephyr"), ("zbd", "zephyr"), ("wallet", "nobody") })
            Assert.DoesNotContain(p.Id, await (await context.APIRequest.GetAsync(H.Url(Url(s, "players"), ("by", by), ("q", query)))).TextAsync());
    }

    [Fact]
    public async Task Name_search_pages_through_many_players_in_name_order()
    {
        // A page size of 2 splits the four matching names over two pages, so the test has to
        // follow a Next link to see them all.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["Players:SearchPageSize"] = "2" });
        var ids = new List<string>();
        // Created out of name order, so a result listed by creation would fail. "Other Echo" lacks
        // the prefix and must stay out.
        foreach (var name in new[] { "Page Delta", "Page Alpha", "Page Charlie", "Paged Bravo", "Other Echo" })
        {
            var (ticket, id) = await s.LoginAsync("device-" + name.Replace(' ', '-'));
            await RenameInGameAsync(s, ticket, name);
            ids.Add(id);
        }
        var (context, page) = await ConsoleAsync(s, "vera", ConsoleRole.Viewer);
        await using var _ctx = context;
        await page.GotoAsync(H.Url(Url(s, "players"), ("by", "name"), ("q", "page")));
        var seen = new List<string>();
        while (true)
        {
            // The second column holds the name. This read and the count below take the page as it
            // stands, without waiting for elements to appear.
            seen.AddRange(await page.Locator("#results tbody tr td:nth-child(2)").AllInnerTextsAsync());
            var next = page.GetByRole(AriaRole.Link, new() { Name = "Next" });
            if (await next.CountAsync() == 0)
                break;
            // Waits for the new page to load before the loop reads again; otherwise the old rows
            // could be added twice.
            await WaitForPageAsync(page, () => next.ClickAsync());
        }
        // Upper-case byte order: "PAGE ALPHA" < "PAGE CHARLIE" < "PAGE DELTA" < "PAGED BRAVO".
        Assert.Equal(["Page Alpha", "Page Charlie", "Page Delta", "Paged Bravo"], seen);
    }

    [Fact]
    public async Task The_player_page_shows_a_credit_made_through_the_game_with_its_call()
    {
        await using var rig = await WithdrawalRig.StartAsync();
        // A starting balance of 0 leaves no opening ledger row, so the credit of 321 is the
        // player's only entry and the first in the table.
        var p = await rig.PlayerAsync("device-page-01", 0);
        await CreditAsync(rig.Server, p.Ticket, 321);
        var (context, page) = await ConsoleAsync(rig.Server, "vera", ConsoleRole.Viewer);
        await using var _ctx = context;

        var response = await page.GotoAsync(Url(rig.Server, "players/" + p.Id));
        Assert.Equal(200, response!.Status);
        var row = await page.Locator("#ledger tbody tr").First.InnerTextAsync();
        Assert.Contains("+321", row);
        Assert.Contains("Test Credit", row);
        Assert.Contains("UpdateBalance", row);
        Assert.Contains("321", await page.Locator("#balances").InnerTextAsync());
        // A viewer sees no actions.
        Assert.Equal(0, await page.GetByRole(AriaRole.Button, new() { Name = "Ban" }).CountAsync());
        // The row above is a credit that an admin could reverse, so the missing button comes from
        // the viewer's role and not from an empty ledger.
        Assert.Equal(0, await page.GetByRole(AriaRole.Button, new() { Name = "Reverse" }).CountAsync());
    }

    /// <summary>
    /// Reverses one credit by clicking, then tries three reversals that must change nothing: the
    /// same credit again, a credit already partly spent, and a debit. The balance runs 40, 100, 40
    /// and, after a withdrawal of 30, 10.
    /// </summary>
    [Fact]
    public async Task An_admin_reverses_a_credit_once_with_a_ledger_row_and_an_audit_row()
    {
        await using var rig = await WithdrawalRig.StartAsync();
        var s = rig.Server;
        var p = await rig.PlayerAsync("device-rev-01", 0);
        await CreditAsync(s, p.Ticket, 40);
        await CreditAsync(s, p.Ticket, 60);
        var (context, page) = await ConsoleAsync(s, "ada", ConsoleRole.Admin);
        await using var _ctx = context;

        await page.GotoAsync(Url(s, "players/" + p.Id));
        // The newest row first: the credit of 60.
        var response = await WaitForPageAsync(page, () => page.Locator("#ledger tbody tr").First
            .GetByRole(AriaRole.Button, new() { Name = "Reverse" }).ClickAsync());
        Assert.Equal(200, response.Status);
        Assert.Contains("Reversed 60 BTC", await page.Locator(".flash").InnerTextAsync());

        var ledger = await s.Store.GetLedgerAsync(p.Id, "BTC");
        // The store lists oldest first, the page newest first. So the row clicked at the top of
        // the page is ledger[1] here, and its reversal is appended as ledger[2]; the original rows
        // stay as they were.
        Assert.Equal([(40L, 40L), (60L, 100L), (-60L, 40L)], ledger.Select(e => (e.Delta, e.BalanceAfter)));
        Assert.StartsWith("Reversal of #" + ledger[1].Id, ledger[2].Reason);
        // The call column names the console action and the user behind it, so a ledger row leads
        // back to a person without the audit log.
        Assert.Equal("console money.reverse-credit (ada)", ledger[2].Call);
        Assert.Equal(40, await s.BalanceAsync(p.Ticket, "BTC"));
        var audit = Assert.Single(await AuditAsync(s, new AuditFilter(ActionPrefix: "money.reverse-credit")));
        Assert.Equal(p.Id, audit.Target);
        Assert.Equal("ada", audit.Actor);

        // The same row again (a valid form): refused, nothing changes.
        var token = await TokenAsync(page, s);
        var again = await PostAsync(context, s, $"players/{p.Id}/reverse", token, ("ledger", ledger[1].Id.ToString()));
        // A refusal answers with a redirect, just as an accepted form may, so the status proves
        // little. The unchanged row count, balance and audit count below carry the check.
        Assert.Equal(303, again.Status);
        Assert.Equal(3, (await s.Store.GetLedgerAsync(p.Id, "BTC")).Count);
        Assert.Equal(40, await s.BalanceAsync(p.Ticket, "BTC"));
        Assert.Equal(1, await AuditCountAsync(s, "money.reverse-credit"));

        // A credit the balance no longer holds: spend it first, then the reversal is refused.
        Assert.True((await rig.WithdrawAsync(p, "30")).Success);
        // The credit was 40 and the balance is now 40 - 30 = 10, so taking it back would leave
        // -30.
        var refused = await PostAsync(context, s, $"players/{p.Id}/reverse", token, ("ledger", ledger[0].Id.ToString()));
        Assert.Equal(303, refused.Status);
        // PostAsync did not follow the redirect, so the message is still waiting and appears on
        // the next console page the same browser loads.
        await page.GotoAsync(Url(s, "players/" + p.Id));
        Assert.Contains("no longer holds", await page.Locator(".flash").InnerTextAsync());
        Assert.Equal(10, await s.BalanceAsync(p.Ticket, "BTC"));
        Assert.Equal(1, await AuditCountAsync(s, "money.reverse-credit"));
        // A debit is no credit to reverse.
        var debitRow = (await s.Store.GetLedgerAsync(p.Id, "BTC"))[^1];
        Assert.True(debitRow.Delta < 0);
        await PostAsync(context, s, $"players/{p.Id}/reverse", token, ("ledger", debitRow.Id.ToString()));
        Assert.Equal(10, await s.BalanceAsync(p.Ticket, "BTC"));
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    /// <summary>
    /// Checks the role on the server as well as in the page: the button is absent, and forms sent
    /// without it are refused too.
    /// </summary>
    [Fact]
    public async Task A_support_user_cannot_reverse_or_delete_and_nothing_changes()
    {
        await using var rig = await WithdrawalRig.StartAsync();
        var s = rig.Server;
        var p = await rig.PlayerAsync("device-sup-01", 0);
        await CreditAsync(s, p.Ticket, 75);
        var credit = Assert.Single(await s.Store.GetLedgerAsync(p.Id, "BTC"));
        var (context, page) = await ConsoleAsync(s, "sam", ConsoleRole.Support);
        await using var _ctx = context;
        await page.GotoAsync(Url(s, "players/" + p.Id));
        Assert.Equal(0, await page.GetByRole(AriaRole.Button, new() { Name = "Reverse" }).CountAsync());
        // A valid token rules out the anti-forgery refusal, so the 403 answers below can only be
        // put down to the role.
        var token = await TokenAsync(page, s);

        var reverse = await PostAsync(context, s, $"players/{p.Id}/reverse", token, ("ledger", credit.Id.ToString()));
        Assert.Equal(403, reverse.Status);
        // Confirms with the right id, so the form is complete and a missing confirmation cannot be
        // what stops it.
        var delete = await PostAsync(context, s, $"players/{p.Id}/delete", token, ("confirm", p.Id));
        Assert.Equal(403, delete.Status);

        Assert.Single(await s.Store.GetLedgerAsync(p.Id, "BTC"));
        Assert.Equal(75, await s.BalanceAsync(p.Ticket, "BTC"));
        Assert.NotNull(await s.Store.GetPlayerAsync(p.Id));
        // The prefixes cover both groups of actions: a refused attempt leaves no row under either.
        Assert.Equal(0, await AuditCountAsync(s, "money."));
        Assert.Equal(0, await AuditCountAsync(s, "player."));
    }

    /// <summary>
    /// Signs in as an admin, whose role would allow these actions, so that the missing or malformed
    /// token is the reason for the 400.
    /// </summary>
    [Fact]
    public async Task Forms_without_the_anti_forgery_token_are_refused_and_change_nothing()
    {
        await using var rig = await WithdrawalRig.StartAsync();
        var s = rig.Server;
        var p = await rig.PlayerAsync("device-csrf-01", 0);
        await CreditAsync(s, p.Ticket, 20);
        var credit = Assert.Single(await s.Store.GetLedgerAsync(p.Id, "BTC"));
        var (context, _) = await ConsoleAsync(s, "ada", ConsoleRole.Admin);
        await using var _ctx = context;

        // Every form carries the fields its action needs, so that it would take effect if the
        // token check let it through.
        var posts = new (string Path, (string, string)[] Fields)[]
        {
            ("freeze", []), ("ban", []), ("rename", [("name", "Forged Name")]), ("export", []),
            ("reverse", [("ledger", credit.Id.ToString())]), ("delete", [("confirm", p.Id)]),
        };
        foreach (var (path, fields) in posts)
        {
            // First without the field, then with text that is no token: both have to end in the
            // same 400.
            var reply = await PostAsync(context, s, $"players/{p.Id}/{path}", null, fields);
            Assert.Equal(400, reply.Status);
            Assert.Equal(400, (await PostAsync(context, s, $"players/{p.Id}/{path}", "CfDJ8-not-a-token", fields)).Status);
        }
        // The checks from here on each rule out some of the posts: the balance would show a
        // reversal, and the player lookup a rename or a deletion.
        Assert.Equal(20, await s.BalanceAsync(p.Ticket, "BTC"));
        Assert.Null((await s.Store.GetPlayerAsync(p.Id))!.DisplayName);
        Assert.Empty(await AuditAsync(s, new AuditFilter(TargetContains: p.Id)));
        // A withdrawal that succeeds shows that neither the freeze nor the ban took hold.
        Assert.True((await rig.WithdrawAsync(p, "5")).Success);
    }

    /// <summary>
    /// Follows one player through freeze, refused withdrawal and unfreeze, then through four
    /// renames of which only the last may succeed.
    /// </summary>
    [Fact]
    public async Task Frozen_withdrawals_are_refused_until_unfrozen_and_a_rename_follows_the_game_rules()
    {
        await using var rig = await WithdrawalRig.StartAsync();
        var s = rig.Server;
        var p = await rig.PlayerAsync("device-frz-01", 300);
        var (context, page) = await ConsoleAsync(s, "sam", ConsoleRole.Support);
        await using var _ctx = context;

        await page.GotoAsync(Url(s, "players/" + p.Id));
        await page.FillAsync("#f-note", "chargeback review");
        await SubmitAsync(page, "Freeze withdrawals");
        Assert.Contains("withdrawals frozen", await page.Locator("#standing").InnerTextAsync());
        var refused = await rig.WithdrawAsync(p, "100");
        Assert.False(refused.Success);
        Assert.Equal(WithdrawalService.Frozen, refused.Message);
        // The refusal has to come before any money moves: the balance is whole and no withdrawal
        // row was written.
        Assert.Equal(300, await s.BalanceAsync(p.Ticket, "BTC"));
        Assert.Empty(await rig.WithdrawalsOf(p));
        var audit = Assert.Single(await AuditAsync(s, new AuditFilter(ActionPrefix: "player.freeze")));
        // The audit row keeps the note typed into the form as its After value, so the reason for a
        // freeze can be read there later.
        Assert.Equal("chargeback review", audit.After);

        // There is no navigation in between: the test relies on the freeze having led back to the
        // player page, with the opposite button now on it.
        await SubmitAsync(page, "Unfreeze withdrawals");
        Assert.True((await rig.WithdrawAsync(p, "100")).Success);
        Assert.Equal(1, await AuditCountAsync(s, "player.unfreeze"));

        // Rename: the game's rules and the uniqueness of names hold here too.
        var (otherTicket, _) = await s.LoginAsync("device-frz-02");
        await RenameInGameAsync(s, otherTicket, "Taken Name");
        // Markup, a two-letter name and a name held by another player in different letter case are
        // refused. The good name has to come last, since the others expect the display name to be
        // still null.
        foreach (var (name, stays) in new[] { ("<b>x</b>", true), ("ab", true), ("taken name", true), ("Fresh Name", false) })
        {
            await page.GotoAsync(Url(s, "players/" + p.Id));
            await page.FillAsync("#f-name", name);
            await SubmitAsync(page, "Rename");
            Assert.Equal(stays ? null : name, (await s.Store.GetPlayerAsync(p.Id))!.DisplayName);
        }
        // Only the accepted rename is audited; the three refused ones leave no row.
        var rename = Assert.Single(await AuditAsync(s, new AuditFilter(ActionPrefix: "player.rename")));
        Assert.Equal("Fresh Name", rename.After);
    }

    /// <summary>
    /// The PostgreSQL case is listed only when a connection is configured, so without one the
    /// theory runs just the shared-folder case.
    /// </summary>
    public static TheoryData<bool> Providers => StoreUnderTest.PostgresConnection is null ? new() { false } : new() { false, true };

    /// <summary>
    /// Bans on server A a player whose ticket lives in server B's cache. The two share nothing but
    /// the database, so B can learn of the ban, and later of its lifting, only from there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_ban_reaches_another_server_sharing_the_database_within_seconds(bool postgres)
    {
        // Null in the shared-folder case, which await using accepts. Declared before the servers,
        // so it is disposed after both have stopped using it.
        await using var db = postgres ? await PostgresDatabase.CreateAsync() : null;
        var folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
        await using var a = await TestServer.StartAsync(sharedFolder: folder, postgres: db?.ConnectionString);
        await using var b = await TestServer.StartAsync(sharedFolder: folder, postgres: db?.ConnectionString);
        // Both logins go to B, so that A has not seen the ticket when the ban is made.
        var (ticket, id) = await b.LoginAsync("device-ban-01");
        var (_, bystander) = await b.LoginAsync("device-ban-02");
        // B has the ticket in its cache now.
        Assert.Equal(HttpStatusCode.OK, (await b.ExecuteAsync(ticket, "GetBalance", new { symbol = "BTC" })).Status);

        var (context, page) = await ConsoleAsync(a, "sam", ConsoleRole.Support);
        await using var _ctx = context;
        await page.GotoAsync(Url(a, "players/" + id));
        await page.FillAsync("#f-note", "cheating");
        await SubmitAsync(page, "Ban");
        Assert.Contains("banned", await page.Locator("#standing").InnerTextAsync());

        // Server A never held the ticket: its row is gone at once. Server B had it cached: refused as banned within
        // its poll interval (one second by default).
        Assert.Equal(1100, (await a.ExecuteAsync(ticket, "GetBalance", new { symbol = "BTC" })).ErrorCode);
        // Waits for the first answer that is not OK, whatever it is; the assertions below then
        // tell a ban from some other failure.
        var reply = await UntilAsync(() => b.ExecuteAsync(ticket, "GetBalance", new { symbol = "BTC" }), r => r.Status != HttpStatusCode.OK);
        Assert.Equal(HttpStatusCode.Forbidden, reply.Status);
        Assert.Equal(1002, reply.ErrorCode);
        Assert.Equal("AccountBanned", reply.Error);
        // CreateAccount is true on purpose: a banned device must be refused and not handed a new
        // account.
        var login = await b.PostAsync("LoginWithCustomID", new { TitleId = "VOLLEO", CustomId = "device-ban-01", CreateAccount = true });
        Assert.Equal(1002, login.ErrorCode);
        // Another player is not touched.
        Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("LoginWithCustomID", new { TitleId = "VOLLEO", CustomId = "device-ban-02", CreateAccount = false })).Status);
        Assert.Equal(1, await AuditCountAsync(a, "player.ban"));

        // Unbanned: logins work again, the revoked ticket stays revoked.
        await page.GotoAsync(Url(a, "players/" + id));
        await SubmitAsync(page, "Unban");
        // CreateAccount is false, so an OK can only mean that the existing account is open again.
        var again = await b.PostAsync("LoginWithCustomID", new { TitleId = "VOLLEO", CustomId = "device-ban-01", CreateAccount = false });
        Assert.Equal(HttpStatusCode.OK, again.Status);
        // The lifted ban reaches B's check within its poll interval too.
        var fresh = again.Data.GetProperty("SessionTicket").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await UntilAsync(() => b.ExecuteAsync(fresh, "GetBalance", new { symbol = "BTC" }),
            r => r.Status == HttpStatusCode.OK)).Status);
        // Comes after B has seen the ban lifted, so the old ticket is now refused as unknown (401)
        // and no longer as banned (403).
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.ExecuteAsync(ticket, "GetBalance", new { symbol = "BTC" })).Status);
        Assert.NotEqual(id, bystander);
        // Both servers are still running here and may hold files open, so a failed delete is
        // ignored and does not fail the test.
        if (!postgres)
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Calls until <paramref name="done"/> holds or ten seconds have passed; answers the last reply.</summary>
    private static async Task<WireReply> UntilAsync(Func<Task<WireReply>> call, Func<WireReply, bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            var reply = await call();
            // The deadline is looked at only after a call, so there is at least one reply to
            // return. On a timeout the unwanted reply goes back to the caller, whose assertion
            // then reports it.
            if (done(reply) || DateTime.UtcNow > deadline)
                return reply;
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Gives a player a name, a withdrawal, a link and a session, then downloads the export and
    /// reads it back: the data must be there and the session's ticket hash must not.
    /// </summary>
    [Fact]
    public async Task The_export_holds_the_players_rows_and_no_secrets()
    {
        await using var rig = await WithdrawalRig.StartAsync();
        var s = rig.Server;
        var p = await rig.PlayerAsync("device-exp-01", 250, "exp@example.com");
        await RenameInGameAsync(s, p.Ticket, "Export Me");
        Assert.True((await rig.WithdrawAsync(p, "50")).Success);
        await s.Server.Services.GetRequiredService<ZbdLinkStore>().LinkAsync(p.Id, "zbd-exp", "exp@zbd.example", "ExpTag", s.Time.GetUtcNow());
        var (context, page) = await ConsoleAsync(s, "sam", ConsoleRole.Support);
        await using var _ctx = context;
        await page.GotoAsync(Url(s, "players/" + p.Id));

        // Starts listening for the download before it clicks, so a quick one cannot be missed.
        var download = await page.RunAndWaitForDownloadAsync(() =>
            page.GetByRole(AriaRole.Button, new() { Name = "Export data (JSON)" }).ClickAsync());
        Assert.Equal($"player-{p.Id}.json", download.SuggestedFilename);
        var path = await download.PathAsync();
        using var doc = JsonDocument.Parse(await File.ReadAllTextAsync(path!));
        var tables = doc.RootElement.GetProperty("tables");
        var player = Assert.Single(tables.GetProperty("players").EnumerateArray().ToList());
        Assert.Equal("device-exp-01", player.GetProperty("custom_id").GetString());
        Assert.Equal("Export Me", player.GetProperty("display_name").GetString());
        // Sorted from high to low here, so the check does not depend on the order in which the
        // export lists its rows.
        Assert.Equal([250L, -50L], tables.GetProperty("ledger").EnumerateArray().Select(e => e.GetProperty("delta").GetInt64()).Order().Reverse());
        Assert.Equal("ExpTag", tables.GetProperty("zbd_links")[0].GetProperty("gamertag").GetString());
        Assert.Equal("paid", tables.GetProperty("withdrawals")[0].GetProperty("state").GetString());
        // The session row itself is exported, which gives the next checks their point: neither the
        // hash column's name nor its value may come along.
        Assert.Single(tables.GetProperty("sessions").EnumerateArray());
        var text = doc.RootElement.GetRawText();
        Assert.DoesNotContain("ticket_hash", text);
        Assert.DoesNotContain(SessionTicketHash(p.Ticket), text);
        Assert.Equal(1, await AuditCountAsync(s, "player.export"));
    }

    /// <summary>
    /// Upper-case hex of the SHA-256 of the ticket's UTF-8 bytes. The search for it compares case
    /// exactly, so it proves something only while this form equals the stored one; keep the two in
    /// step.
    /// </summary>
    private static string SessionTicketHash(string ticket) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ticket)));

    /// <summary>
    /// Deletes a player who has money, a withdrawal, a link and a score, while a second player
    /// stays. The old id must vanish from the tables, and the money history must live on under a
    /// tombstone id that still adds up.
    /// </summary>
    [Fact]
    public async Task Deleting_an_account_removes_personal_data_and_keeps_a_consistent_anonymous_ledger()
    {
        await using var rig = await WithdrawalRig.StartAsync();
        var s = rig.Server;
        var p = await rig.PlayerAsync("device-del-01", 400, "del@example.com");
        var keeper = await rig.PlayerAsync("device-del-02", 90);
        await RenameInGameAsync(s, p.Ticket, "Delete Me");
        Assert.True((await rig.WithdrawAsync(p, "100")).Success);
        await s.Server.Services.GetRequiredService<ZbdLinkStore>().LinkAsync(p.Id, "zbd-del", "del@zbd.example", "DelTag", s.Time.GetUtcNow());
        // The scores put the deleted player (500) ahead of the keeper (300), so the keeper can
        // reach first place only if the other entry goes.
        await s.GrantVerifiedRunAsync(p.Ticket, 500);
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("UpdatePlayerStatistics",
            new { Statistics = new[] { new { StatisticName = "PlayerScore", Value = 500 } } }, p.Ticket)).Status);
        await s.GrantVerifiedRunAsync(keeper.Ticket, 300);
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("UpdatePlayerStatistics",
            new { Statistics = new[] { new { StatisticName = "PlayerScore", Value = 300 } } }, keeper.Ticket)).Status);

        var (context, page) = await ConsoleAsync(s, "ada", ConsoleRole.Admin);
        await using var _ctx = context;
        await page.GotoAsync(Url(s, "players/" + p.Id));
        // The form asks for the player's id as confirmation, typed in full.
        await page.FillAsync("#f-confirm", p.Id);
        await SubmitAsync(page, "Delete account");
        Assert.Contains("Deleted " + p.Id, await page.Locator(".flash").InnerTextAsync());

        Assert.Null(await s.Store.GetPlayerAsync(p.Id));
        Assert.Empty(await s.Store.GetLedgerAsync(p.Id, "BTC"));
        Assert.Null(await s.Server.Services.GetRequiredService<ZbdLinkStore>().GetAsync(p.Id));
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.ExecuteAsync(p.Ticket, "GetBalance", new { symbol = "BTC" })).Status);
        // Adds up the rows still under the old id over six tables, so one leftover anywhere makes
        // the sum non-zero. Table names cannot be SQL parameters, so they are put into the text
        // from this fixed list.
        var leftovers = await s.Store.ReadAsync(c => new[] { "statistics", "sessions", "high_scores", "zbd_links", "withdrawals", "ledger" }
            .Select(t => Convert.ToInt64(Sql.Scalar(c, null, $"SELECT COUNT(*) FROM {t} WHERE player_id = @p", ("@p", p.Id)))).Sum());
        Assert.Equal(0, leftovers);

        var audit = Assert.Single(await AuditAsync(s, new AuditFilter(ActionPrefix: "player.delete")));
        Assert.Equal(p.Id, audit.Target);
        // The audit row's After text ends with the tombstone id, which is how the test, or an
        // operator, finds the kept rows again.
        var tombstone = audit.After!.Split(' ').Last();
        Assert.StartsWith("DELETED-", tombstone);
        // Before records the balance at the moment of deletion: 400 - 100 = 300.
        Assert.Contains("BTC 300", audit.Before);
        var ledger = await s.Store.GetLedgerAsync(tombstone, "BTC");
        // A closing entry of -300 brings the sum to zero, so the balance is removed by a ledger
        // row and the history stays complete.
        Assert.Equal([400L, -100L, -300L], ledger.Select(e => e.Delta));
        Assert.Equal("Account deleted", ledger[^1].Reason);
        Assert.Equal(0, await s.Store.GetBalanceAsync(tombstone, "BTC"));
        // The withdrawal is kept as well, but its account is overwritten with the tombstone, so it
        // no longer points to the player's wallet.
        Assert.Equal(tombstone, Assert.Single(await s.Server.Services.GetRequiredService<WithdrawalStore>().ListAsync(tombstone)).AccountId);

        var consistent = await s.Store.AuditLedgerAsync();
        Assert.True(consistent.Consistent, string.Join("; ", consistent.Mismatches));
        // The leaderboard counts lost the entry with it: the other player is first.
        var board = await s.PostAsync("GetLeaderboardAroundPlayer", new { StatisticName = "PlayerScore", MaxResultsCount = 1 }, keeper.Ticket);
        // Positions count from 0. With one result asked for, the entry is the keeper's own, which
        // stood at 1 before the deletion.
        Assert.Equal(0, board.Data.GetProperty("Leaderboard")[0].GetProperty("Position").GetInt32());
        Assert.Equal(90, await s.BalanceAsync(keeper.Ticket, "BTC"));
    }
}
