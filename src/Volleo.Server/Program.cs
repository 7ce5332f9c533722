using Volleo.Server;
using Volleo.Server.OperatorConsole;

// "console ..." manages the operator console's users on the configured database; anything else runs the server.
if (args.Length > 0 && args[0] == "console")
    return await ConsoleCommand.RunAsync(args[1..], Console.In, Console.Out, Console.Error, interactive: !Console.IsInputRedirected);

// "backup", "restore" and "migrate" copy the configured database (see Storage/DatabaseCommand.cs).
if (args.Length > 0 && Volleo.Server.Storage.DatabaseCommand.Handles(args[0]))
    return await Volleo.Server.Storage.DatabaseCommand.RunAsync(args, Console.Out, Console.Error);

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
