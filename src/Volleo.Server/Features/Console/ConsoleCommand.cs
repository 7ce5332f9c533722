/*
 * Runs one user-management command against the server's database and turns the outcome into an
 * exit code. RunAsync sorts the arguments into command words, a role and server settings, and
 * checks the words and the role before it builds anything. It then builds the server without
 * starting it, to take the user store, options and clock from its services, and dispatches on the
 * verb. Passwords come through a local function that reads the terminal or the given input.
 * Results go to output and refusals to error, with ReportAsync translating most of the store's
 * answers.
 */
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace Volleo.Server.OperatorConsole;

/// <summary>
/// <c>Volleo.Server console &lt;verb&gt; ...</c>: manages console users on the server's database without a
/// running server (the first admin is made this way; there is no default password). Passwords are read from
/// standard input: typed twice without echo at a terminal, or one line from a pipe. Other arguments
/// (<c>--Storage:Provider=Postgres</c>) are the server's configuration, as for the server itself.
/// </summary>
public static class ConsoleCommand
{
    /// <summary>
    /// The verbs listed here are repeated in RunAsync, in its check for unknown commands and in its
    /// switch, so a new verb belongs in all three places.
    /// </summary>
    public const string Usage = """
        Usage: Volleo.Server console <command> [settings]
          add-user NAME --role viewer|support|admin   add a user; the password is read from standard input
          set-role NAME viewer|support|admin           change a user's role
          disable NAME / enable NAME                   disable a user (ending their sessions) or enable them again
          reset-totp NAME                              remove a user's second factor (they enrol again)
          set-password NAME                            set a user's password (read from standard input) and unlock them
          list                                         list the users
        Settings are the server's, e.g. --Storage:Provider=Postgres --Storage:ConnectionString=... (or the environment).
        """;

    /// <summary>Runs a console command; answers the process's exit code (0 done, 1 refused, 2 usage).</summary>
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error,
        bool interactive, Action<WebApplicationBuilder>? configure = null)
    {
        var words = new List<string>();
        var settings = new List<string>();
        string? roleText = null;
        // A setting without '=' takes the next argument as its value: "--Storage:Provider Postgres
        // list" gives two settings and the word "list". A "--role" with nothing after it falls
        // through to the settings and leaves the role unset.
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--role" && i + 1 < args.Length)
                roleText = args[++i];
            else if (a.StartsWith("--role=", StringComparison.Ordinal))
                roleText = a["--role=".Length..];
            else if (a.StartsWith("--", StringComparison.Ordinal))
            {
                settings.Add(a);
                if (!a.Contains('=') && i + 1 < args.Length)
                    settings.Add(args[++i]);
            }
            else
                words.Add(a);
        }
        // "--help" counts as a setting, so on its own it leaves no words and ends here too.
        if (words.Count == 0 || words[0] is "help" or "-h")
        {
            await error.WriteLineAsync(Usage);
            return 2;
        }

        var verb = words[0];
        string? name = null;
        if (verb != "list")
        {
            // The normalised name is kept, so lookups and messages below use it and not the text
            // as typed.
            if (words.Count < 2 || ConsoleStore.NormaliseName(words[1]) is not { } n)
            {
                await error.WriteLineAsync(words.Count < 2 ? Usage : "A name has 2 to 64 characters: a-z, 0-9, . _ - @");
                return 2;
            }
            name = n;
        }
        // The positional role wins over --role: "set-role ann admin --role viewer" asks for admin.
        if (verb == "set-role" && words.Count >= 3)
            roleText = words[2];
        ConsoleRole role = 0;
        // The two verbs form one pattern, so the role is parsed for either of them; for other
        // verbs it stays 0 and is not used.
        if (verb is "add-user" or "set-role" && !ConsoleRoles.TryParse(roleText, out role))
        {
            await error.WriteLineAsync("Give the role: viewer, support or admin (--role admin).");
            return 2;
        }
        if (verb is not ("add-user" or "set-role" or "disable" or "enable" or "reset-totp" or "set-password" or "list"))
        {
            await error.WriteLineAsync($"Unknown console command '{verb}'.\n{Usage}");
            return 2;
        }

        // The app is built for its services only and disposed on return. The caller's configure
        // step runs last, so it can override the logging set up here.
        await using var app = await ServerApp.BuildAsync([.. settings], b =>
        {
            b.Logging.ClearProviders();
            b.Logging.AddSimpleConsole();
            b.Logging.SetMinimumLevel(LogLevel.Warning);
            // Sends log lines of every level to standard error, which keeps them out of results
            // that a script reads from standard output.
            b.Services.Configure<ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
            configure?.Invoke(b);
        });
        var store = app.Services.GetRequiredService<ConsoleStore>();
        var options = app.Services.GetRequiredService<IOptions<ConsoleOptions>>().Value;
        // Names the operating system user as the actor of the changes, since no console user is
        // signed in here.
        var actor = new ConsoleActor($"command line ({Environment.UserName})", app.Services.GetRequiredService<TimeProvider>().GetUtcNow());

        // Null means the reason has already been written to error, so callers only return 1.
        async Task<string?> ReadPasswordAsync()
        {
            string? password;
            if (interactive)
            {
                var first = ReadHidden(output, $"Password for {name}: ");
                var second = ReadHidden(output, "Again: ");
                if (first != second)
                {
                    await error.WriteLineAsync("The two passwords differ.");
                    return null;
                }
                password = first;
            }
            else
                password = await input.ReadLineAsync();
            // Null is the end of the input. An empty line is an empty string and goes on to the
            // password rules below.
            if (password is null)
            {
                await error.WriteLineAsync("No password on standard input.");
                return null;
            }
            if (ConsolePasswords.Refusal(password, options.MinPasswordLength, name) is { } refusal)
            {
                await error.WriteLineAsync(refusal);
                return null;
            }
            return password;
        }

        switch (verb)
        {
            case "list":
                foreach (var u in await store.ListAsync())
                    await output.WriteLineAsync($"{u.Name}\t{u.Role.Text()}\t{(u.Disabled ? "disabled" : "active")}\t{(u.TotpEnrolled ? "totp" : "no totp")}");
                return 0;
            case "add-user":
            {
                // Looked up before the password is asked for, so nobody types one for a name
                // already taken.
                if (await store.FindAsync(name!) is not null)
                {
                    await error.WriteLineAsync($"There is a user named {name} already.");
                    return 1;
                }
                if (await ReadPasswordAsync() is not { } password)
                    return 1;
                // The name can be taken by another process while the password is typed, so a null
                // from the store gets the same answer as the earlier lookup.
                if (await store.CreateAsync(actor, name!, role, ConsolePasswords.Hash(password), mustChangePassword: false) is null)
                {
                    await error.WriteLineAsync($"There is a user named {name} already.");
                    return 1;
                }
                await output.WriteLineAsync($"Added {name} as {role.Text()}.");
                return 0;
            }
            case "set-password":
            {
                if (await store.FindAsync(name!) is null)
                    return await NoSuchUserAsync(error, name!);
                if (await ReadPasswordAsync() is not { } password)
                    return 1;
                return await ReportAsync(output, error, name!, await store.SetPasswordAsync(actor, name!, ConsolePasswords.Hash(password), mustChange: false));
            }
            case "set-role":
                return await ReportAsync(output, error, name!, await store.SetRoleAsync(actor, name!, role));
            case "disable":
                return await ReportAsync(output, error, name!, await store.SetDisabledAsync(actor, name!, true));
            case "enable":
                return await ReportAsync(output, error, name!, await store.SetDisabledAsync(actor, name!, false));
            // The check for unknown commands leaves only reset-totp to arrive here; a verb added
            // there without a case of its own would reset a second factor.
            default: // reset-totp
                return await ReportAsync(output, error, name!, await store.ResetTotpAsync(actor, name!));
        }
    }

    private static async Task<int> NoSuchUserAsync(TextWriter error, string name)
    {
        await error.WriteLineAsync($"There is no user named {name}.");
        return 1;
    }

    /// <summary>
    /// Maps the store's answer to a message and an exit code. Unchanged counts as success, so
    /// repeating a command in a script does not fail it. Any value without a case is reported as a
    /// missing user.
    /// </summary>
    private static async Task<int> ReportAsync(TextWriter output, TextWriter error, string name, UserChange change)
    {
        switch (change)
        {
            case UserChange.Done:
                await output.WriteLineAsync($"{name} is updated.");
                return 0;
            case UserChange.Unchanged:
                await output.WriteLineAsync($"Nothing to change for {name}.");
                return 0;
            case UserChange.LastAdmin:
                await error.WriteLineAsync("That would leave no enabled admin.");
                return 1;
            default:
                return await NoSuchUserAsync(error, name);
        }
    }

    /// <summary>Reads a line at the terminal without echoing it.</summary>
    private static string ReadHidden(TextWriter output, string prompt)
    {
        output.Write(prompt);
        // The prompt has no line end, so a buffered writer could hold it back while the user
        // waits.
        output.Flush();
        var sb = new System.Text.StringBuilder();
        while (true)
        {
            // Keys come from the process's console, not from RunAsync's input, and ReadKey throws
            // when standard input is redirected; interactive must therefore be true only at a real
            // terminal.
            var key = System.Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
                break;
            if (key.Key == ConsoleKey.Backspace)
            {
                // Backspace on an empty entry is ignored, as a negative length would throw.
                if (sb.Length > 0)
                    sb.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
                sb.Append(key.KeyChar);
        }
        // The Enter key was not echoed either, so the line is ended by hand.
        output.WriteLine();
        return sb.ToString();
    }
}
