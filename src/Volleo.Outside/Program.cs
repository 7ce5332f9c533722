using Volleo.Outside;

WebApplication app;
try { app = await OutsideApp.BuildAsync(args); }
catch (Exception e) when (SettingsCheck.Lines(e) is { } problems)
{
    // A bad setting stops the start with one line per problem, naming the setting; no stack trace.
    foreach (var line in problems)
        Console.Error.WriteLine("Setting not usable: " + line);
    return 2;
}
await app.RunAsync();
return 0;
