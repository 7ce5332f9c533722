using Microsoft.Extensions.Logging;
using Volleo.Desktop;
using Volleo.Desktop.Demo;
using Volleo.Engine;
using Volleo.Game.Scene;
using Volleo.Game.Sim;

CommandLine cl;
try { cl = CommandLine.Parse(args); }
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); Console.Error.WriteLine(CommandLine.Usage); return 2; }
if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
if (cl.Unknown.Count > 0) Console.Error.WriteLine("Ignored: " + string.Join(" ", cl.Unknown));

if (cl.Headless)
{
    try
    {
        return cl.BenchStep > 0 ? Headless.BenchStep(cl.BenchStep, cl.Seed) : Headless.Simulate(cl.Simulate, cl.Seed, cl.Bot ?? "aim", cl.StartBalls);
    }
    catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
}

var settingsPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Volleo", "settings.json");
using var loggerFactory = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
var runtime = new EngineRuntime(new RuntimeOptions
{
    Settings = cl.Bot != null ? new MemorySettingsStore() : new FileSettingsStore(settingsPath),
    Log = new DebugLog(loggerFactory.CreateLogger("Volleo")),
    Seed = cl.Bot != null ? cl.Seed : null,
});
Bot? bot = null;
if (cl.Demo) runtime.LoadScene(DemoScene.Builder(cl.Stress));
else
{
    runtime.LoadScene(VolleoScene.Builder(new SceneOptions { StartBalls = cl.StartBalls }));
    if (cl.Bot != null)
    {
        try { bot = Bot.Create(cl.Bot, cl.Seed); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
    }
}
using var host = new DesktopHost(runtime, new DesktopHostOptions
{
    SpeedControlVisible = cl.Demo ? () => true : () => Corvane.Volleo.GameManager.Instance?.player.IsVolleyInFlight == true,
    BeforeFrame = bot == null ? null : h => bot.BeforeFrame(h.Runtime),
    ScreenshotPath = cl.ScreenshotPath,
    Frames = cl.Frames,
    ShowFps = cl.ShowFps,
    Uncapped = cl.Uncapped,
    WindowWidth = cl.Width ?? 540,
    WindowHeight = cl.Height ?? 960,
});
host.Run();
return 0;
