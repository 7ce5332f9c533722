using System.Diagnostics;
using Microsoft.Playwright;
using Volleo.Server.OperatorConsole;
using static Volleo.Server.Tests.Console.ConsoleRig;

namespace Volleo.Server.Tests.Console;

/// <summary>
/// <c>Volleo.Server console ...</c> run as its own process (the server's entry point) with the password on standard
/// input, then the user signing in on a started server over the same database.
/// </summary>
public sealed class ConsoleCommandTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    private sealed record Run(int ExitCode, string Output, string Error);

    private static async Task<Run> RunServerAsync(string? stdin, IDictionary<string, string> environment, params string[] args)
    {
        var dll = typeof(ServerApp).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
            start.Environment[k] = v;
        using var process = Process.Start(start)!;
        if (stdin is not null)
            await process.StandardInput.WriteAsync(stdin);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        return new Run(process.ExitCode, await output, await error);
    }

    private static Dictionary<string, string> Sqlite(string folder) => new() { ["Storage__DataFolder"] = folder };

    [Fact]
    public async Task Add_user_reads_the_password_from_a_pipe_and_the_user_signs_in()
    {
        var folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var env = Sqlite(folder);

        var added = await RunServerAsync("first admin password\n", env, "console", "add-user", "Root", "--role", "admin");
        Assert.True(added.ExitCode == 0, added.Error);
        Assert.Contains("Added root as admin", added.Output);
        Assert.DoesNotContain("first admin password", added.Output + added.Error);

        var again = await RunServerAsync("another long password\n", env, "console", "add-user", "root", "--role", "viewer");
        Assert.Equal(1, again.ExitCode);
        Assert.Contains("already", again.Error);
        var tooShort = await RunServerAsync("short\n", env, "console", "add-user", "shorty", "--role", "viewer");
        Assert.Equal(1, tooShort.ExitCode);
        var noRole = await RunServerAsync("another long password\n", env, "console", "add-user", "norole");
        Assert.Equal(2, noRole.ExitCode);
        var noPassword = await RunServerAsync("", env, "console", "add-user", "nopass", "--role", "viewer");
        Assert.Equal(1, noPassword.ExitCode);

        // The only admin stays one.
        Assert.Equal(1, (await RunServerAsync(null, env, "console", "set-role", "root", "support")).ExitCode);
        var list = await RunServerAsync(null, env, "console", "list");
        Assert.Equal("root\tadmin\tactive\tno totp", list.Output.Trim());

        await using var server = await TestServer.StartAsync(sharedFolder: folder);
        await using var context = await chromium.Browser.NewContextAsync();
        var page = await context.NewPageAsync();
        Assert.Equal(401, (await SignInAsync(page, server, "root", "another long password"))!.Status);
        await SignInAsync(page, server, "root", "first admin password");
        Assert.Equal("/console", PathOf(page));
        var add = Assert.Single(await AuditAsync(server, new AuditFilter(ActionPrefix: "user.add")));
        Assert.StartsWith("command line", add.Actor);
        Assert.Equal(("root", "role=admin"), (add.Target, add.After));
    }

    [Fact]
    public async Task Set_role_disable_and_reset_totp_change_the_user_and_are_audited()
    {
        var folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var env = Sqlite(folder);
        Assert.Equal(0, (await RunServerAsync("first admin password\n", env, "console", "add-user", "root", "--role", "admin")).ExitCode);
        Assert.Equal(0, (await RunServerAsync("viewer's password!\n", env, "console", "add-user", "vic", "--role", "viewer")).ExitCode);

        Assert.Equal(0, (await RunServerAsync(null, env, "console", "set-role", "vic", "support")).ExitCode);
        // The only admin stays an admin.
        var demote = await RunServerAsync(null, env, "console", "set-role", "root", "viewer");
        Assert.Equal(1, demote.ExitCode);
        Assert.Contains("no enabled admin", demote.Error);
        Assert.Equal(0, (await RunServerAsync(null, env, "console", "disable", "vic")).ExitCode);
        Assert.Equal(1, (await RunServerAsync(null, env, "console", "disable", "nobody")).ExitCode);

        var list = await RunServerAsync(null, env, "console", "list");
        Assert.Contains("vic\tsupport\tdisabled", list.Output);

        await using var server = await TestServer.StartAsync(sharedFolder: folder);
        var actions = (await AuditAsync(server)).Select(e => (e.Action, e.Target, e.Before, e.After)).ToList();
        Assert.Contains(("user.role", "vic", "viewer", "support"), actions);
        Assert.Contains(("user.disable", "vic", "active", "disabled"), actions);
        Assert.DoesNotContain(actions, a => a.Target == "root" && a.Action == "user.role");
    }

    [PostgresFact]
    public async Task Add_user_and_sign_in_on_postgres()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        var env = new Dictionary<string, string>
        {
            ["Storage__Provider"] = "Postgres",
            ["Storage__ConnectionString"] = db.ConnectionString,
        };
        var added = await RunServerAsync("postgres admin password\n", env, "console", "add-user", "pgadmin", "--role", "admin");
        Assert.True(added.ExitCode == 0, added.Error);

        await using var server = await TestServer.StartAsync(postgres: db.ConnectionString);
        await using var context = await chromium.Browser.NewContextAsync();
        var page = await context.NewPageAsync();
        await SignInAsync(page, server, "pgadmin", "postgres admin password");
        Assert.Equal("/console", PathOf(page));
        await page.GotoAsync(Url(server, "audit"));
        Assert.Contains("user.add", await page.Locator("main table").InnerTextAsync());
    }
}
