using Volleo.Desktop;
using Volleo.Desktop.Demo;
using Microsoft.Extensions.Logging;
using Volleo.Engine;

CommandLine cl;
try { cl = CommandLine.Parse(args); }
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); Console.Error.WriteLine(CommandLine.Usage); return 2; }
if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
if (cl.Unknown.Count > 0) Console.Error.WriteLine("Ignored: " + string.Join(" ", cl.Unknown));
if (!cl.Demo) Console.WriteLine("No game scene is plugged in yet; showing the demonstration scene (--demo).");

var settingsPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Volleo", "settings.json");
using var loggerFactory = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
var runtime = new EngineRuntime(new RuntimeOptions
{
    Settings = new FileSettingsStore(settingsPath),
    Log = new DebugLog(loggerFactory.CreateLogger("Volleo")),
});
runtime.LoadScene(DemoScene.Builder(cl.Stress));
using var host = new DesktopHost(runtime, new DesktopHostOptions
{
    SpeedControlVisible = () => true,
    ScreenshotPath = cl.ScreenshotPath,
    Frames = cl.Frames,
    ShowFps = cl.ShowFps,
    Uncapped = cl.Uncapped,
    WindowWidth = cl.Width ?? 540,
    WindowHeight = cl.Height ?? 960,
});
host.Run();
return 0;
