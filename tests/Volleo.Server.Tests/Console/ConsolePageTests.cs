using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Volleo.Server.OperatorConsole;
using Volleo.Server.Storage;
using static Volleo.Server.Tests.Console.ConsoleRig;

namespace Volleo.Server.Tests.Console;

/// <summary>Roles, anti-forgery, users management, the audit log and the settings page in a real browser.</summary>
public sealed class ConsolePageTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    private IBrowser Browser => chromium.Browser;

    public static TheoryData<ConsoleRole, string, int> PagesByRole => new()
    {
        { ConsoleRole.Viewer, "users", 403 },
        { ConsoleRole.Viewer, "settings", 403 },
        { ConsoleRole.Support, "users", 403 },
        { ConsoleRole.Support, "settings", 403 },
        { ConsoleRole.Viewer, "audit", 200 },
        { ConsoleRole.Viewer, "", 200 },
        { ConsoleRole.Admin, "users", 200 },
        { ConsoleRole.Admin, "settings", 200 },
    };

    [Theory]
    [MemberData(nameof(PagesByRole))]
    public async Task Each_page_answers_only_its_roles(ConsoleRole role, string path, int status)
    {
        await using var server = await TestServer.StartAsync();
        await AddUserAsync(server, "someone", role);
        await using var context = await Browser.NewContextAsync();
        var page = await context.NewPageAsync();
        await SignInAsync(page, server, "someone");

        var response = await page.GotoAsync(Url(server, path));
        Assert.Equal(status, response!.Status);
        var sidebar = await page.Locator("nav.sidebar").InnerTextAsync();
        Assert.Equal(role == ConsoleRole.Admin, sidebar.Contains("Users"));
        if (status == 403)
            Assert.Contains("needs the admin role", await page.TextContentAsync("main"));
    }

    [Fact]
    public async Task A_form_action_of_an_admin_is_refused_to_a_support_user_with_a_valid_form()
    {
        await using var server = await TestServer.StartAsync();
        await AddUserAsync(server, "sam", ConsoleRole.Support);
        await using var context = await Browser.NewContextAsync();
        var page = await context.NewPageAsync();
        await SignInAsync(page, server, "sam");
        await page.GotoAsync(Url(server, "account/password"));
        // A real form of this console (its token is valid), pointed at the admins' action.
        var token = await page.Locator("input[name=__console_form]").First.GetAttributeAsync("value");
        var reply = await context.APIRequest.PostAsync(Url(server, "users/add"), new APIRequestContextOptions
        {
            Form = context.APIRequest.CreateFormData().Set("__console_form", token!).Set("name", "mallory").Set("role", "admin"),
            MaxRedirects = 0,
        });
        Assert.Equal(403, reply.Status);
        Assert.Null(await Store(server).FindAsync("mallory"));
    }

    [Fact]
    public async Task Posts_without_the_anti_forgery_token_are_refused_and_change_nothing()
    {
        await using var server = await TestServer.StartAsync();
        await AddUserAsync(server, "ada", ConsoleRole.Admin);
        await AddUserAsync(server, "bob", ConsoleRole.Viewer);
        await using var context = await Browser.NewContextAsync();
        var page = await context.NewPageAsync();
        await SignInAsync(page, server, "ada");

        // The session cookie goes along (same browser context), the token does not, or is another's.
        var cases = new (string Path, string? Token)[]
        {
            ("users/add", null), ("users/bob/role", null), ("users/bob/disable", null), ("sign-out", null),
            ("users/bob/disable", "CfDJ8-not-a-token"),
        };
        foreach (var (path, token) in cases)
        {
            var form = context.APIRequest.CreateFormData().Set("name", "mallory").Set("role", "admin");
            if (token is not null)
                form.Set("__console_form", token);
            var reply = await context.APIRequest.PostAsync(Url(server, path), new APIRequestContextOptions { Form = form, MaxRedirects = 0 });
            Assert.Equal(400, reply.Status);
        }
        // A token from another browser (its cookie half is not this browser's) is refused too.
        await using var elsewhere = await Browser.NewContextAsync();
        var other = await elsewhere.NewPageAsync();
        await other.GotoAsync(Url(server, "sign-in"));
        var foreign = await other.Locator("input[name=__console_form]").First.GetAttributeAsync("value");
        var crossed = await context.APIRequest.PostAsync(Url(server, "users/bob/disable"), new APIRequestContextOptions
        {
            Form = context.APIRequest.CreateFormData().Set("__console_form", foreign!), MaxRedirects = 0,
        });
        Assert.Equal(400, crossed.Status);

        Assert.Null(await Store(server).FindAsync("mallory"));
        var bob = await Store(server).FindAsync("bob");
        Assert.Equal((ConsoleRole.Viewer, false), (bob!.Role, bob.Disabled));
        await page.GotoAsync(Url(server, "users"));
        Assert.Equal("/console/users", PathOf(page)); // still signed in
    }

    [Fact]
    public async Task An_admin_adds_a_user_whose_one_time_password_must_be_replaced_at_the_first_sign_in()
    {
        await using var server = await TestServer.StartAsync();
        await AddUserAsync(server, "root", ConsoleRole.Admin);
        await using var adminContext = await Browser.NewContextAsync();
        var admin = await adminContext.NewPageAsync();
        await SignInAsync(admin, server, "root");
        await admin.GotoAsync(Url(server, "users"));
        await admin.FillAsync("#f-name", "Carol");
        await admin.SelectOptionAsync("#f-role", "support");
        await SubmitAsync(admin, "Add user");
        var oneTime = (await admin.TextContentAsync("#one-time-password"))!.Trim();
        Assert.Matches("^[A-Za-z0-9]{4}-[A-Za-z0-9]{4}-[A-Za-z0-9]{4}-[A-Za-z0-9]{5}$", oneTime);
        // Shown once: the list alone does not show it again.
        await admin.GotoAsync(Url(server, "users"));
        Assert.DoesNotContain(oneTime, await admin.ContentAsync());

        await using var carolContext = await Browser.NewContextAsync();
        var carol = await carolContext.NewPageAsync();
        await SignInAsync(carol, server, "carol", oneTime);
        Assert.Equal("/console/account/password", PathOf(carol));
        await carol.GotoAsync(Url(server, "audit"));
        Assert.Equal("/console/account/password", PathOf(carol));
        await carol.FillAsync("#f-current", oneTime);
        await carol.FillAsync("#f-password", "a fresh secret phrase");
        await carol.FillAsync("#f-repeat", "a fresh secret phrase");
        await SubmitAsync(carol, "Change password");
        await carol.GotoAsync(Url(server, "audit"));
        Assert.Equal("/console/audit", PathOf(carol));

        // The admin changes carol's role; the change holds at carol's next request.
        await admin.SelectOptionAsync("select[name=role]", "viewer");
        await admin.Locator("form[action='/console/users/carol/role'] button").ClickAsync();
        await admin.WaitForSelectorAsync(".flash");
        Assert.Equal(ConsoleRole.Viewer, (await Store(server).FindAsync("carol"))!.Role);

        var rows = await AuditAsync(server, new AuditFilter(TargetContains: "carol"));
        Assert.Equal(["user.role", "user.password-change", "sign-in", "user.add"], rows.Select(r => r.Action).ToArray());
        Assert.Equal(("root", "support", "viewer"), (rows[0].Actor, rows[0].Before, rows[0].After));
        Assert.DoesNotContain(rows, r => (r.Before + r.After).Contains(oneTime) || (r.Before + r.After).Contains("fresh secret"));

        // The audit page shows them, filtered.
        await admin.GotoAsync(Url(server, "audit") + "?action=user.&target=carol");
        var table = await admin.Locator("main table tbody").InnerTextAsync();
        Assert.Contains("user.role", table);
        Assert.Contains("user.add", table);
        Assert.DoesNotContain("sign-in", table);
        await admin.GotoAsync(Url(server, "audit") + "?actor=nobody");
        Assert.Contains("No audit rows match", await admin.TextContentAsync("main"));
    }

    [Fact]
    public async Task The_last_admin_cannot_be_demoted_or_disabled()
    {
        await using var server = await TestServer.StartAsync();
        await AddUserAsync(server, "only", ConsoleRole.Admin);
        await AddUserAsync(server, "spare", ConsoleRole.Admin);
        var store = Store(server);
        var actor = new ConsoleActor("test", server.Time.GetUtcNow());
        Assert.Equal(UserChange.Done, await store.SetDisabledAsync(actor, "spare", true));
        Assert.Equal(UserChange.LastAdmin, await store.SetRoleAsync(actor, "only", ConsoleRole.Viewer));
        Assert.Equal(UserChange.LastAdmin, await store.SetDisabledAsync(actor, "only", true));
        var only = await store.FindAsync("only");
        Assert.Equal((ConsoleRole.Admin, false), (only!.Role, only.Disabled));
        Assert.DoesNotContain(await AuditAsync(server), e => e.Target == "only" && e.Action != "user.add");
    }

    [Fact]
    public async Task The_settings_page_shows_settings_and_only_whether_secrets_are_set()
    {
        var secrets = new Dictionary<string, string?>
        {
            ["Zbd:ClientSecret"] = "zbd-client-secret-value",
            ["Withdrawals:ServiceKey"] = "wallet-service-key-value",
            ["Custom:ApiToken"] = "custom-api-token-value",
            ["Custom:DatabasePassword"] = "custom-password-value",
            ["Custom:Other"] = "Host=db;Username=u;Password=in-a-connection-string",
            ["Custom:Upstream"] = "https://operator:credential-in-address@example.org/",
        };
        var settings = new Dictionary<string, string?>(secrets) { ["Tournament:EntryFee"] = "12", ["Zbd:ClientId"] = "volleo-client-id" };
        await using var server = await TestServer.StartAsync(settings);
        await AddUserAsync(server, "ops", ConsoleRole.Admin);
        await using var context = await Browser.NewContextAsync();
        var page = await context.NewPageAsync();
        await SignInAsync(page, server, "ops");
        await page.GotoAsync(Url(server, "settings"));
        var html = await page.ContentAsync();

        foreach (var value in secrets.Values)
            Assert.DoesNotContain(value!, html);
        Assert.DoesNotContain(TestServer.AdminKey, html);
        Assert.DoesNotContain(server.Folder, html); // the SQLite connection string
        foreach (var key in secrets.Keys.Append("Backend:AdminKey").Append("Storage:ConnectionString"))
            Assert.Equal("set", (await page.Locator($"tr:has(code:text-is('{key}')) td:nth-child(2)").InnerTextAsync()).Trim());
        Assert.Equal("12", (await page.Locator("tr:has(code:text-is('Tournament:EntryFee')) td:nth-child(2)").InnerTextAsync()).Trim());
        Assert.Equal("volleo-client-id", (await page.Locator("tr:has(code:text-is('Zbd:ClientId')) td:nth-child(2)").InnerTextAsync()).Trim());
    }

    [Fact]
    public async Task Audit_rows_commit_with_their_action_and_cannot_be_changed_or_removed()
    {
        await using var server = await TestServer.StartAsync();
        await ExerciseAuditAsync(server);
    }

    [PostgresFact]
    public async Task Audit_rows_cannot_be_changed_or_removed_on_postgres()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        await using var server = await TestServer.StartAsync(postgres: db.ConnectionString);
        await ExerciseAuditAsync(server);
        await Assert.ThrowsAnyAsync<Exception>(() => db.ScalarAsync("TRUNCATE console_audit"));
        Assert.Equal(1, await db.ScalarAsync("SELECT COUNT(*) FROM console_audit"));
    }

    private static async Task ExerciseAuditAsync(TestServer server)
    {
        var storage = server.Server.Services.GetRequiredService<ISqlStorage>();
        var actor = new ConsoleActor("auditor", server.Time.GetUtcNow(), "127.0.0.1");
        await storage.WriteAsync((c, tx) =>
        {
            ConsoleAudit.Write(c, tx, actor, "money.credit", "player-1", "10", "15");
            return true;
        });
        // Work that fails after writing its audit row leaves no row: they commit together or not at all.
        await Assert.ThrowsAnyAsync<Exception>(() => storage.WriteAsync<bool>((c, tx) =>
        {
            ConsoleAudit.Write(c, tx, actor, "money.debit", "player-1", "15", "5");
            throw new InvalidOperationException("the action failed");
        }));
        var rows = await AuditAsync(server);
        var row = Assert.Single(rows);
        Assert.Equal(("auditor", "money.credit", "player-1", "10", "15", "127.0.0.1"), (row.Actor, row.Action, row.Target, row.Before, row.After, row.Address));

        foreach (var sql in new[] { "UPDATE console_audit SET after_value = 'edited'", "DELETE FROM console_audit" })
        {
            await Assert.ThrowsAnyAsync<Exception>(() => storage.WriteAsync((c, tx) => Sql.Exec(c, tx, sql)));
        }
        var after = Assert.Single(await AuditAsync(server));
        Assert.Equal(row, after);
    }
}
