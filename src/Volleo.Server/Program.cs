using Volleo.Server;
using Volleo.Server.OperatorConsole;

// "console ..." manages the operator console's users on the configured database; anything else runs the server.
if (args.Length > 0 && args[0] == "console")
    return await ConsoleCommand.RunAsync(args[1..], Console.In, Console.Out, Console.Error, interactive: !Console.IsInputRedirected);

WebApplication app;
try { app = await ServerApp.BuildAsync(args); }
catch (Exception e) when (SettingsCheck.Lines(e) is { } problems)
{
    // A bad setting stops the start with one line per problem, naming the setting; no stack trace.
    foreach (var line in problems)
        Console.Error.WriteLine("Setting not usable: " + line);
    return 2;
}
await app.RunAsync();
return 0;
