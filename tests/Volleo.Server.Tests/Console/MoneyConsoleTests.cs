using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Volleo.Server.OperatorConsole;
using Volleo.Server.Withdrawals;
using static Volleo.Server.Tests.Console.ConsoleRig;

namespace Volleo.Server.Tests.Console;

/// <summary>
/// The console's money pages in a real browser against a started server: decisions on held withdrawals (paid or put
/// back once, with their audit row; refused to the wrong role and to a form without its token, changing nothing), the
/// ledger's daily figures against credits made through the game's calls, and clusters that look like farms.
/// </summary>
public sealed class MoneyConsoleTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    private IBrowser Browser => chromium.Browser;

    public static TheoryData<bool> Storages => new() { false, true };

    private static Task<WithdrawalRig> HeldRigAsync(string? postgres = null, params (string Key, string Value)[] more)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Withdrawals:ReviewFirstWithdrawal"] = "true",
            ["Withdrawals:AutoReleaseAfter"] = "00:00:00",
            ["LedgerFigures:SettleTime"] = "00:00:00",
            ["LedgerFigures:RollupInterval"] = "00:00:00",
        };
        foreach (var (k, v) in more) settings[k] = v;
        return WithdrawalRig.StartAsync(settings: settings, postgres: postgres);
    }

    private static async Task<IPage> SignedInAsync(IBrowserContext context, TestServer server, string name, ConsoleRole role)
    {
        await AddUserAsync(server, name, role);
        var page = await context.NewPageAsync();
        await SignInAsync(page, server, name);
        return page;
    }

    private static ILocator Row(IPage page, string withdrawalId) =>
        page.Locator("tr").Filter(new LocatorFilterOptions { Has = page.Locator($"[data-withdrawal='{withdrawalId}']") });

    /// <summary>Posts a form of the console from the browser's context with the page's token (or none).</summary>
    private static async Task<IAPIResponse> PostAsync(IBrowserContext context, IPage page, TestServer server, string path,
        bool withToken, params (string Name, string Value)[] fields)
    {
        var form = context.APIRequest.CreateFormData();
        if (withToken)
            form.Set("__console_form", (await page.Locator("input[name=__console_form]").First.GetAttributeAsync("value"))!);
        foreach (var (n, v) in fields) form.Set(n, v);
        return await context.APIRequest.PostAsync(Url(server, path), new APIRequestContextOptions { Form = form, MaxRedirects = 0 });
    }

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Approving_pays_once_and_refusing_puts_back_once_each_with_its_audit_row_and_other_roles_or_forged_forms_change_nothing(bool postgres)
    {
        if (postgres && StoreUnderTest.PostgresConnection is null) return; // needs VOLLEO_TEST_PG
        await using var db = postgres ? await PostgresDatabase.CreateAsync() : null;
        await using var rig = await HeldRigAsync(db?.ConnectionString);
        var server = rig.Server;
        var approved = await rig.PlayerAsync("approved", 300);
        var refused = await rig.PlayerAsync("refused", 300);
        var kept = await rig.PlayerAsync("kept", 300);
        foreach (var p in new[] { approved, refused, kept })
            Assert.Contains("under review", (await rig.WithdrawAsync(p, "120", token: p.Token)).Message);
        string HeldId(IReadOnlyList<WithdrawalRecord> list) => Assert.Single(list, w => w.State == WithdrawalState.Review).Id;
        var approveId = HeldId(await rig.WithdrawalsOf(approved));
        var refuseId = HeldId(await rig.WithdrawalsOf(refused));
        var keptId = HeldId(await rig.WithdrawalsOf(kept));

        await using var adminContext = await Browser.NewContextAsync();
        var admin = await SignedInAsync(adminContext, server, "ada", ConsoleRole.Admin);
        await admin.GotoAsync(Url(server, "money"));
        Assert.Equal(3, await admin.Locator("[data-withdrawal]").CountAsync());

        // Approve: paid to the wallet once; the player's ledger keeps its one debit.
        await WaitForPageAsync(admin, () => Row(admin, approveId).GetByRole(AriaRole.Button, new() { Name = "Approve" }).ClickAsync());
        Assert.Contains($"Withdrawal {approveId} approved", await admin.TextContentAsync(".flash"));
        var paid = Assert.Single(await rig.WithdrawalsOf(approved));
        Assert.Equal(WithdrawalState.Paid, paid.State);
        Assert.Equal(120, rig.Wallet.BalanceOf(approved.Email, "BTC"));
        Assert.Equal(180, await server.BalanceAsync(approved.Ticket, "BTC"));

        // Refuse with a note: the amount is back through one refund row.
        await Row(admin, refuseId).Locator("input[name=note]").FillAsync("same device as a banned player");
        await WaitForPageAsync(admin, () => Row(admin, refuseId).GetByRole(AriaRole.Button, new() { Name = "Refuse" }).ClickAsync());
        Assert.Contains("refused; the amount was put back", await admin.TextContentAsync(".flash"));
        Assert.Equal(300, await server.BalanceAsync(refused.Ticket, "BTC"));
        Assert.Equal(0, rig.Wallet.BalanceOf(refused.Email, "BTC"));

        // The same decisions again, with valid forms: nothing changes.
        await admin.GotoAsync(Url(server, "money"));
        Assert.Equal(303, (await PostAsync(adminContext, admin, server, "money/withdrawals/approve", true, ("id", approveId))).Status);
        Assert.Equal(303, (await PostAsync(adminContext, admin, server, "money/withdrawals/refuse", true, ("id", refuseId))).Status);
        Assert.Equal(303, (await PostAsync(adminContext, admin, server, "money/withdrawals/approve", true, ("id", refuseId))).Status);
        Assert.Equal(120, rig.Wallet.BalanceOf(approved.Email, "BTC"));
        Assert.Equal(1, rig.Wallet.DepositCount(approveId));
        Assert.Equal(300, await server.BalanceAsync(refused.Ticket, "BTC"));
        Assert.Equal([(300L, "Test Credit"), (-120L, "Withdrawal"), (120L, "Withdrawal refund")],
            (await server.Store.GetLedgerAsync(refused.Id, "BTC")).Select(e => (e.Delta, e.Reason)));
        Assert.Equal([(300L, "Test Credit"), (-120L, "Withdrawal")],
            (await server.Store.GetLedgerAsync(approved.Id, "BTC")).Select(e => (e.Delta, e.Reason)));

        // One audit row per decision that changed something, by the admin, naming the withdrawal.
        var audit = await AuditAsync(server, new Volleo.Server.OperatorConsole.AuditFilter(ActionPrefix: "money.withdrawal."));
        Assert.Equal([(AuditActions.Approve, approveId), (AuditActions.Refuse, refuseId)],
            audit.OrderBy(a => a.Id).Select(a => (a.Action, a.Target)));
        Assert.All(audit, a => Assert.Equal("ada", a.Actor));
        Assert.Contains("same device as a banned player", audit.Single(a => a.Action == AuditActions.Refuse).After);

        // A support user with a valid form of this console: 403 on approve and refuse; no anti-forgery token: 400.
        await using var supportContext = await Browser.NewContextAsync();
        var support = await SignedInAsync(supportContext, server, "sam", ConsoleRole.Support);
        await support.GotoAsync(Url(server, "money"));
        Assert.Equal(0, await support.GetByRole(AriaRole.Button, new() { Name = "Approve" }).CountAsync());
        Assert.Equal(403, (await PostAsync(supportContext, support, server, "money/withdrawals/approve", true, ("id", keptId))).Status);
        Assert.Equal(403, (await PostAsync(supportContext, support, server, "money/withdrawals/refuse", true, ("id", keptId))).Status);
        Assert.Equal(400, (await PostAsync(adminContext, admin, server, "money/withdrawals/approve", false, ("id", keptId))).Status);
        Assert.Equal(400, (await PostAsync(adminContext, admin, server, "money/withdrawals/refuse", false, ("id", keptId))).Status);
        var still = Assert.Single(await rig.WithdrawalsOf(kept));
        Assert.Equal((WithdrawalState.Review, false), (still.State, still.Flagged));
        Assert.Equal(180, await server.BalanceAsync(kept.Ticket, "BTC"));
        Assert.Equal(0, rig.Wallet.BalanceOf(kept.Email, "BTC"));

        // Support may flag: it then waits for an admin; the flag has its audit row.
        await WaitForPageAsync(support, () => Row(support, keptId).GetByRole(AriaRole.Button, new() { Name = "Flag" }).ClickAsync());
        Assert.True(Assert.Single(await rig.WithdrawalsOf(kept)).Flagged);
        Assert.Equal(3, (await AuditAsync(server, new Volleo.Server.OperatorConsole.AuditFilter(ActionPrefix: "money.withdrawal."))).Count);
        Assert.True((await server.Store.AuditLedgerAsync()).Consistent);

        // The lists by state show each where it now stands.
        foreach (var (state, id) in new[] { ("paid", approveId), ("refused", refuseId), ("review", keptId) })
        {
            await admin.GotoAsync(Url(server, "money/withdrawals?state=" + state));
            var ids = await admin.Locator("section[data-state] td:first-child").AllTextContentsAsync();
            Assert.Equal([id], ids.Select(x => x.Trim()));
        }
    }

    [Fact]
    public async Task The_per_reason_table_matches_the_credits_and_withdrawals_made_through_the_games_calls()
    {
        await using var rig = await HeldRigAsync(null, ("Withdrawals:ReviewFirstWithdrawal", "false"));
        var server = rig.Server;
        var day1 = server.Time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var a = await rig.PlayerAsync("figures-a", 0);
        var b = await rig.PlayerAsync("figures-b", 0);
        async Task CreditAsync(WithdrawalRig.Player p, int amount) =>
            Assert.Equal(HttpStatusCode.OK, (await server.ExecuteAsync(p.Ticket, "UpdateBalance", new { amount, type = "Test Credit", symbol = "BTC" })).Status);
        foreach (var (p, amount) in new[] { (a, 40), (b, 25), (a, 7), (b, 300) })
            await CreditAsync(p, amount);
        Assert.True((await rig.WithdrawAsync(b, "150", token: b.Token)).Success);

        await using var context = await Browser.NewContextAsync();
        var page = await SignedInAsync(context, server, "vera", ConsoleRole.Viewer);
        await page.GotoAsync(Url(server, "money/figures"));
        async Task<string?> Cell(string kind, string key) => (await page.Locator($"[data-{kind}='{key}']").TextContentAsync())?.Trim();
        Assert.Equal("372", await Cell("credited", $"BTC|Test Credit|{day1}"));
        Assert.Equal("150", await Cell("debited", $"BTC|Withdrawal|{day1}"));

        // The next day's credits go on their own day; reloading sums no row twice.
        server.Time.Advance(TimeSpan.FromHours(12.5)); // past 00:00 UTC, within the tickets' lifetime
        var day2 = server.Time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        await CreditAsync(a, 11);
        await SignInAsync(page, server, "vera"); // the console session did not outlive the night
        await page.GotoAsync(Url(server, "money/figures"));
        await page.ReloadAsync();
        Assert.Equal("372", await Cell("credited", $"BTC|Test Credit|{day1}"));
        Assert.Equal("11", await Cell("credited", $"BTC|Test Credit|{day2}"));
        // The week's largest earners, biggest first (both days fall in the same Monday-to-Sunday week).
        var earners = await page.Locator("section.card", new() { HasText = "Largest earners" }).Locator("tbody tr").AllInnerTextsAsync();
        Assert.Equal(2, earners.Count);
        Assert.Contains(b.Id, earners[0]);
        Assert.Contains("325", earners[0]);
        Assert.Contains(a.Id, earners[1]);
        Assert.Contains("58", earners[1]);
    }

    [Fact]
    public async Task Accounts_from_one_address_wallets_fed_by_several_accounts_and_referral_rings_and_bursts_are_listed()
    {
        await using var rig = await HeldRigAsync(null, ("Withdrawals:ReviewFirstWithdrawal", "false"), ("MoneyConsole:MinAccountsPerAddress", "8"),
            ("MoneyConsole:MinPlayersPerWallet", "3"), ("MoneyConsole:MinReferralBurst", "4"), ("Referrals:RequireReferrerOlder", "false"),
            ("Referrals:RequiredGames", "0"));
        var server = rig.Server;
        // Three game accounts withdraw to one wallet account; a fourth to a wallet of its own.
        var feeders = new List<WithdrawalRig.Player>();
        for (var i = 0; i < 3; i++)
        {
            var p = await rig.PlayerAsync("feeder" + i, 100, "farm@example.com");
            Assert.True((await rig.WithdrawAsync(p, "50", token: p.Token)).Success);
            feeders.Add(p);
        }
        var alone = await rig.PlayerAsync("alone", 100);
        Assert.True((await rig.WithdrawAsync(alone, "50", token: alone.Token)).Success);
        // A ring of two, and a referrer whose code four fresh accounts redeem within minutes.
        var ringA = await server.LoginAsync("ring-a");
        var ringB = await server.LoginAsync("ring-b");
        Assert.Equal(HttpStatusCode.OK, (await server.ExecuteAsync(ringA.Ticket, "RedeemReferral", new { referralCode = ringB.PlayFabId })).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.ExecuteAsync(ringB.Ticket, "RedeemReferral", new { referralCode = ringA.PlayFabId })).Status);
        var boss = await server.LoginAsync("boss");
        var invitees = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            server.Time.Advance(TimeSpan.FromMinutes(3));
            var (t, id) = await server.LoginAsync("invitee" + i);
            Assert.Equal(HttpStatusCode.OK, (await server.ExecuteAsync(t, "RedeemReferral", new { referralCode = boss.PlayFabId })).Status);
            invitees.Add(id);
        }
        // Every account above was created from this test's address: 4 + 2 + 1 + 4 = 11.
        await using var context = await Browser.NewContextAsync();
        var page = await SignedInAsync(context, server, "vic", ConsoleRole.Viewer);
        await page.GotoAsync(Url(server, "money/farms"));
        // The page shows the latest report; the accounts above may be newer than the refresher's last look.
        await page.GetByRole(AriaRole.Button, new() { Name = "Look again now" }).ClickAsync();

        var addressRow = page.Locator("tr").Filter(new() { Has = page.Locator("[data-address='127.0.0.1']") });
        Assert.Equal("11", (await addressRow.Locator("td").Nth(1).TextContentAsync())!.Trim());
        var farmAccount = rig.Wallet.AccountOfToken(feeders[0].Token)!.Id;
        var walletRow = page.Locator("tr").Filter(new() { Has = page.Locator($"[data-wallet='{farmAccount}']") });
        Assert.Equal("3", (await walletRow.Locator("td").Nth(1).TextContentAsync())!.Trim());
        var fed = await walletRow.Locator("td").Nth(3).TextContentAsync();
        Assert.All(feeders, f => Assert.Contains(f.Id, fed));
        Assert.Equal(1, await page.Locator("[data-wallet]").CountAsync()); // the lone wallet is not a cluster
        var ring = (await page.Locator("[data-ring]").TextContentAsync())!;
        Assert.Contains(ringA.PlayFabId, ring);
        Assert.Contains(ringB.PlayFabId, ring);
        var bossRow = page.Locator("tr").Filter(new() { Has = page.Locator($"[data-referrer='{boss.PlayFabId}']") });
        Assert.Equal("4", (await bossRow.Locator("td").Nth(1).TextContentAsync())!.Trim());
        Assert.Equal(1, await page.Locator("[data-referrer]").CountAsync());
    }

    [Fact]
    public async Task A_ring_is_found_when_one_of_its_redemptions_is_older_than_the_window()
    {
        await using var rig = await HeldRigAsync(null, ("Referrals:RequireReferrerOlder", "false"), ("Referrals:RequiredGames", "0"));
        var server = rig.Server;
        // a redeemed b's code long ago; ten days later b redeems c's and c redeems a's: a → b → c → a. Only the last
        // two redemptions are in the window, so the chain goes through a referrer outside it. e's chain never comes back.
        var a = await server.LoginAsync("old-ring-a");
        var b = await server.LoginAsync("old-ring-b");
        var c = await server.LoginAsync("old-ring-c");
        var e = await server.LoginAsync("old-ring-e");
        Assert.Equal(HttpStatusCode.OK, (await server.ExecuteAsync(a.Ticket, "RedeemReferral", new { referralCode = b.PlayFabId })).Status);
        server.Time.Advance(TimeSpan.FromDays(10));
        b = await server.LoginAsync("old-ring-b");
        c = await server.LoginAsync("old-ring-c");
        e = await server.LoginAsync("old-ring-e");
        Assert.Equal(HttpStatusCode.OK, (await server.ExecuteAsync(b.Ticket, "RedeemReferral", new { referralCode = c.PlayFabId })).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.ExecuteAsync(c.Ticket, "RedeemReferral", new { referralCode = a.PlayFabId })).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.ExecuteAsync(e.Ticket, "RedeemReferral", new { referralCode = b.PlayFabId })).Status);

        await using var context = await Browser.NewContextAsync();
        var page = await SignedInAsync(context, server, "vic", ConsoleRole.Viewer);
        await page.GotoAsync(Url(server, "money/farms"));
        // The page shows the latest report; the accounts above may be newer than the refresher's last look.
        await page.GetByRole(AriaRole.Button, new() { Name = "Look again now" }).ClickAsync();
        Assert.Equal(1, await page.Locator("[data-ring]").CountAsync());
        var ring = (await page.Locator("[data-ring]").TextContentAsync())!;
        Assert.All([a.PlayFabId, b.PlayFabId, c.PlayFabId], id => Assert.Contains(id, ring));
        Assert.DoesNotContain(e.PlayFabId, ring);
    }
}
