using Microsoft.Extensions.Logging;
using Volleo.Desktop;
using Volleo.Desktop.Platform;
using Volleo.Engine;
using Volleo.Game.Platform;
using Volleo.Game.Scene;
using Volleo.Game.Sim;

Volleo.Desktop.CommandLine cl;
try { cl = Volleo.Desktop.CommandLine.Parse(args); }
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); Console.Error.WriteLine(Volleo.Desktop.CommandLine.Usage); return 2; }
if (cl.Help) { Console.WriteLine(Volleo.Desktop.CommandLine.Usage); return 0; }
if (cl.Unknown.Count > 0) Console.Error.WriteLine("Ignored: " + string.Join(" ", cl.Unknown));

if (cl.Headless)
{
    try
    {
        return cl.BenchStep > 0 ? Headless.BenchStep(cl.BenchStep, cl.Seed) : Headless.Simulate(cl.Simulate, cl.Seed, cl.Bot ?? "aim", cl.StartBalls);
    }
    catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
}

ProfilePaths paths;
try { paths = ProfilePaths.FromArgs(args).EnsureCreated(); }
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
// --install / --uninstall, and a link for a game of this profile that already runs, end here.
if (DesktopPlatform.BeforeStart(cl, paths, out var platformSettings) is { } platformExit) return platformExit;

using var loggerFactory = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
var log = new DebugLog(loggerFactory.CreateLogger("Volleo"));
var settings = new FileSettingsStore(paths.SettingsFile);
if (settings.LoadError is { } damaged) log.LogWarning(damaged);
var runtime = new EngineRuntime(new RuntimeOptions
{
    // A bot's games stay out of the player's records.
    Settings = cl.Bot != null ? new MemorySettingsStore() : settings,
    Log = log,
    Seed = cl.Bot != null ? cl.Seed : null,
});

// The game server: a shared one when an address is configured, otherwise started inside this process.
// The embedded server deposits withdrawals at the wallet among the outside services, once their address is known.
var walletAddress = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
await using var backend = cl.Stress > 0 ? null : BackendStartup.Begin(args, paths.DataFolder, log, walletAddress: walletAddress.Task);
backend?.Install(runtime);
await using var platform = DesktopPlatform.Install(runtime, cl, args, paths, platformSettings, log);
_ = platform.Outside.Services.AddressOf(DovrelWalletManager.WalletServiceName).ContinueWith(t =>
{
    if (t.IsCompletedSuccessfully) walletAddress.TrySetResult(t.Result);
    else walletAddress.TrySetException(t.Exception?.GetBaseException() ?? new InvalidOperationException("no wallet address"));
}, TaskScheduler.Default);

// The daily timers ask the world-time service of the outside services.
using var worldTimeHttp = cl.Stress > 0 ? null : WorldTimeStartup.Install(runtime, platform.Outside.Services, log);
if (cl.CashOutLock is { } lockText)
{
    if (!CashOutLockOptions.TryParse(lockText, out var lockFor)) { Console.Error.WriteLine($"--cash-out-lock takes H:M:S, not '{lockText}'"); return 2; }
    runtime.AddService(lockFor);
}

Bot? bot = null;
if (cl.Bot != null)
{
    try { bot = Bot.Create(cl.Bot, cl.Seed); }
    catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
}
runtime.LoadScene(VolleoScene.Builder(new SceneOptions { StartBalls = cl.StartBalls, SpawnFrequency = cl.SpawnFrequency }));

// Stress mode: a full board with N balls in flight once the scene has set itself up.
var stressed = cl.Stress == 0;
void BeforeFrame(DesktopHost h)
{
    if (!stressed && Corvane.Volleo.GameManager.Instance?.gridContainer != null)
    {
        StepBenchmark.FillBoard(h.Runtime, cl.Stress, cl.Seed);
        stressed = true;
    }
    bot?.BeforeFrame(h.Runtime);
}
using (var host = new DesktopHost(runtime, new DesktopHostOptions
{
    SpeedControlVisible = () => cl.Stress > 0 || Corvane.Volleo.GameManager.Instance?.player.IsVolleyInFlight == true,
    BeforeFrame = BeforeFrame,
    ScreenshotPath = cl.ScreenshotPath,
    Frames = cl.Frames,
    ShowFps = cl.ShowFps,
    Uncapped = cl.Uncapped,
    WindowWidth = cl.Width ?? 540,
    WindowHeight = cl.Height ?? 960,
}))
{
    platform.Attach(host);
    host.Run();
}
return 0;
