using Volleo.Server;
using Volleo.Server.OperatorConsole;

// "console ..." manages the operator console's users on the configured database; anything else runs the server.
if (args.Length > 0 && args[0] == "console")
    return await ConsoleCommand.RunAsync(args[1..], Console.In, Console.Out, Console.Error, interactive: !Console.IsInputRedirected);

// "backup", "restore" and "migrate" copy the configured database (see Storage/DatabaseCommand.cs).
if (args.Length > 0 && Volleo.Server.Storage.DatabaseCommand.Handles(args[0]))
    return await Volleo.Server.Storage.DatabaseCommand.RunAsync(args, Console.Out, Console.Error);

var app = await ServerApp.BuildAsync(args);
await app.RunAsync();
return 0;
