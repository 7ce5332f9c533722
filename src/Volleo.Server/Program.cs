using Volleo.Server;
using Volleo.Server.OperatorConsole;

// "console ..." manages the operator console's users on the configured database; anything else runs the server.
if (args.Length > 0 && args[0] == "console")
    return await ConsoleCommand.RunAsync(args[1..], Console.In, Console.Out, Console.Error, interactive: !Console.IsInputRedirected);

var app = await ServerApp.BuildAsync(args);
await app.RunAsync();
return 0;
