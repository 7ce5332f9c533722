using Microsoft.Extensions.Logging;
using Volleo.Desktop;
using Volleo.Desktop.Logging;
using Volleo.Desktop.Platform;
using Volleo.Engine;
using Volleo.Game.Backend;
using Volleo.Game.Platform;
using Volleo.Game.Scene;
using Volleo.Game.Sim;

// The machine's shared game server runs in a background process of this same executable.
if (args.Contains(SharedServerHost.Flag)) return await SharedServerHost.RunProcessAsync(args);
Volleo.Desktop.CommandLine cl;
try { cl = Volleo.Desktop.CommandLine.Parse(args); }
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); Console.Error.WriteLine(Volleo.Desktop.CommandLine.Usage); return 2; }
if (cl.Help) { Console.WriteLine(Volleo.Desktop.CommandLine.Usage); return 0; }
if (cl.Version) { Console.WriteLine("Volleo " + GameVersion.Text); return 0; }
if (cl.Unknown.Count > 0) Console.Error.WriteLine("Ignored: " + string.Join(" ", cl.Unknown));

if (cl.Headless)
{
    try
    {
        if (cl.ReplayPath != null) return Headless.Replay(cl.ReplayPath, cl.Repeat);
        if (cl.Run) return Headless.Run(cl.Seed, cl.Bot ?? "aim", cl.RunId, cl.RecordPath);
        return cl.BenchStep > 0 ? Headless.BenchStep(cl.BenchStep, cl.Seed) : Headless.Simulate(cl.Simulate, cl.Seed, cl.Bot ?? "aim", cl.StartBalls);
    }
    catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
}

ProfilePaths paths;
LogLevel consoleLevel;
int keptStarts;
try
{
    paths = ProfilePaths.FromArgs(args).EnsureCreated();
    consoleLevel = GameLogging.ConsoleLevelFrom(cl.LogLevel, Environment.GetEnvironmentVariable);
    keptStarts = GameLogging.KeepStartsFrom(paths.DataFolder, Environment.GetEnvironmentVariable);
}
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
// --install / --uninstall, and a link for a game of this profile that already runs, end here.
if (DesktopPlatform.BeforeStart(cl, paths, out var platformSettings) is { } platformExit) return platformExit;
// Without a display the window would never appear: say so instead of running unseen.
if (DisplayCheck.Problem() is { } noDisplay) { Console.Error.WriteLine(noDisplay); return DisplayCheck.ExitCode; }
// The window's pictures are made on a worker while the profile, the services and the scene are set up.
_ = Volleo.Desktop.Rendering.TextureFactory.Prepare();

// The whole log goes to the profile's log file; the console shows warnings and errors (see --log-level).
using var logging = GameLogging.Create(paths.DataFolder, consoleLevel, keepStarts: keptStarts);
var log = new DebugLog(logging.Factory.CreateLogger("Volleo"));
log.Log($"Volleo {GameVersion.Text} starting with the profile in {paths.DataFolder}; this log is {logging.FilePath ?? "the console only"}.");
var settings = new FileSettingsStore(paths.SettingsFile);
if (settings.LoadError is { } damaged) log.LogWarning(damaged);
WindowReplay? replay = null;
if (cl.ReplayPath != null)
{
    try { replay = WindowReplay.Load(cl.ReplayPath, cl.Speed, Console.Out); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or Volleo.Contracts.RunRecordException)
    {
        Console.Error.WriteLine($"Cannot read the run record '{cl.ReplayPath}': {e.Message}");
        return 2;
    }
}
var runtime = new EngineRuntime(new RuntimeOptions
{
    // A bot's games and replays stay out of the player's records.
    Settings = cl.Bot != null || replay != null ? new MemorySettingsStore() : settings,
    Log = log,
    Seed = cl.Bot != null ? cl.Seed : null,
});
// SIGTERM, Ctrl+C and SIGHUP end the game loop; the settings are saved and the embedded services stopped below.
using var signals = new ShutdownSignals(log, code => GameShutdown.Force(runtime, log, code));

// The game server: the configured one, otherwise the machine's shared one (started in the background when none runs),
// or for stress runs and replays none. Nothing of it is waited for before the first frame.
// The game's calls to the server start once the first frame is drawn (the connection is made meanwhile).
var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
var shared = cl.Stress > 0 || replay != null ? null : SharedServerStartup.Begin(args, paths, log, notBefore: firstFrame.Task);
await using var platform = DesktopPlatform.Install(runtime, cl, args, paths, platformSettings, log, shared?.Outside);
ZbdSettings zbd;
try { zbd = ZbdStartup.Load(paths.DataFolder, Environment.GetEnvironmentVariable, platformSettings); }
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
runtime.AddService(zbd);
try { runtime.AddService(WalletStartup.Load(paths.DataFolder, Environment.GetEnvironmentVariable)); }
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
await using var backend = cl.Stress > 0 || replay != null ? null
    : shared?.Backend ?? BackendStartup.Begin(args, paths.DataFolder, log, outside: platform.Outside.Services,
        moreSettings: async () =>
        {
            var more = await ZbdStartup.ServerSettingsAsync(platform.Outside, zbd, log);
            foreach (var (key, value) in await WalletStartup.ServerSettingsAsync(platform.Outside, paths.DataFolder, log))
                more[key] = value;
            return more;
        });
backend?.Install(runtime);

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
var sceneOptions = new SceneOptions { StartBalls = cl.StartBalls, SpawnFrequency = cl.SpawnFrequency, VersionText = GameVersion.Text };

// Stress mode: a full board with N balls in flight once the scene has set itself up.
var stressed = cl.Stress == 0;
var exitCode = 0;
void BeforeFrame(DesktopHost h)
{
    if (signals.Requested) h.Exit();
    if (h.FrameCount == 0 && !VideoDriver.ShowsAWindow(VideoDriver.Current(), Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
    {
        log.LogError($"No window can be shown: the display could not be reached (video driver '{VideoDriver.Current()}').");
        Console.Error.WriteLine(DisplayCheck.Unreachable(Environment.GetEnvironmentVariable("DISPLAY")));
        exitCode = DisplayCheck.ExitCode;
        h.Exit();
    }
    if (!stressed && Corvane.Volleo.GameManager.Instance?.gridContainer != null)
    {
        StepBenchmark.FillBoard(h.Runtime, cl.Stress, cl.Seed);
        stressed = true;
    }
    bot?.BeforeFrame(h.Runtime);
    replay?.BeforeFrame(h);
}
using (var host = new DesktopHost(runtime, new DesktopHostOptions
{
    // A replay keeps the speed it was asked for.
    // A watched run has its own speed buttons.
    SpeedControlVisible = () => replay == null && runtime.ShownInstead == null
        && (cl.Stress > 0 || Corvane.Volleo.GameManager.Instance?.player.IsVolleyInFlight == true),
    VolleySeconds = () => replay != null ? 0f : Corvane.Volleo.GameManager.Instance?.player.VolleySeconds ?? 0f,
    FixedDeltaSeconds = cl.FrameSeconds,
    BeforeFrame = BeforeFrame,
    ScreenshotPath = cl.ScreenshotPath,
    Frames = cl.Frames,
    ShowFps = cl.ShowFps,
    Uncapped = cl.Uncapped,
    WindowWidth = cl.Width ?? 540,
    WindowHeight = cl.Height ?? 960,
    FirstFrameDrawn = () =>
    {
        StartupProbe.Report(log, cl.StartupProbe);
        firstFrame.TrySetResult();
    },
}))
{
    platform.Attach(host);
    // The scene is built on a worker while the window and its device are made; the first frame waits for both.
    host.BuildSceneBeside(() => runtime.LoadScene(VolleoScene.Builder(sceneOptions)));
    try { host.Run(); }
    finally { firstFrame.TrySetResult(); }
}
GameShutdown.SaveSettings(runtime, log);
if (replay is { Matched: false } && exitCode == 0) exitCode = 1;
return exitCode;
