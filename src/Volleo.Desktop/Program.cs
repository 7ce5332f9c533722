using System.Runtime.ExceptionServices;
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
if (args.Contains(SharedServerHost.Flag))
{
    StartupJit.Begin("server");
    return await SharedServerHost.RunProcessAsync(args);
}
StartupJit.Begin("game");
StartupProbe.Mark("main");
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
StartupProbe.Mark("display checked");
// The window's pictures are made on a worker while the profile, the services and the scene are set up.
_ = Volleo.Desktop.Rendering.TextureFactory.Prepare();
// So is the part of the UI library's first desktop that needs no device (its stylesheet's code and resources).
Volleo.Desktop.Rendering.MyraWarmUp.Begin();

// The services are set up on a worker (the log, the settings, the platform, the game server) while SDL starts and the
// window and its device are made here; the window waits for them before its first update, and is shown only then.
// A bad setting found there stops the start with its line (StartStopped) before the window is shown.
await using var made = new StartupResources();
var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
var frameThread = Environment.CurrentManagedThreadId;
var start = Task.Run(() => SetUp(made));
GameStart S() => start.Result;
var sceneOptions = new SceneOptions
{
    StartBalls = cl.StartBalls, SpawnFrequency = cl.SpawnFrequency, VersionText = GameVersion.Text,
    // platform.json: a hosted privacy notice instead of the one beside the game, and the catalogue behind More games.
    PrivacyUrl = platformSettings.PrivacyUrl ?? SceneOptions.LocalPrivacyNotice,
    MoreGamesUrl = platformSettings.MoreGamesUrl,
};

// Stress mode: a full board with N balls in flight once the scene has set itself up.
var stressed = cl.Stress == 0;
var exitCode = 0;
void BeforeFrame(DesktopHost h)
{
    var s = S();
    if (s.Signals.Requested) h.Exit();
    if (h.FrameCount == 0 && !VideoDriver.ShowsAWindow(VideoDriver.Current(), Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
    {
        s.Log.LogError($"No window can be shown: the display could not be reached (video driver '{VideoDriver.Current()}').");
        Console.Error.WriteLine(DisplayCheck.Unreachable(Environment.GetEnvironmentVariable("DISPLAY")));
        exitCode = DisplayCheck.ExitCode;
        h.Exit();
    }
    if (!stressed && Corvane.Volleo.GameManager.Instance?.gridContainer != null)
    {
        StepBenchmark.FillBoard(h.Runtime, cl.Stress, cl.Seed);
        stressed = true;
    }
    s.Bot?.BeforeFrame(h.Runtime);
    s.Replay?.BeforeFrame(h);
}
try
{
    try
    {
        using var host = new DesktopHost(start.ContinueWith(t => t.GetAwaiter().GetResult().Runtime, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default), new DesktopHostOptions
        {
            // A replay keeps the speed it was asked for.
            // A watched run has its own speed buttons.
            SpeedControlVisible = () => S().Replay == null && S().Runtime.ShownInstead == null
                && (cl.Stress > 0 || Corvane.Volleo.GameManager.Instance?.player.IsVolleyInFlight == true),
            VolleySeconds = () => S().Replay != null ? 0f : Corvane.Volleo.GameManager.Instance?.player.VolleySeconds ?? 0f,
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
                StartupProbe.Report(S().Log, cl.StartupProbe);
                firstFrame.TrySetResult();
            },
        });
        StartupProbe.Mark("host made");
        // Once the services and the host's own part of the runtime are set up, the scene is built on the worker while
        // the window and its device are made; the first frame waits for both.
        host.BuildSceneBeside(() =>
        {
            S().Platform.Attach(host);
            S().Runtime.LoadScene(VolleoScene.Builder(sceneOptions));
        });
        try { host.Run(); }
        finally { firstFrame.TrySetResult(); }
    }
    // Should the window fail while the worker failed too, the worker's failure is the one told (it came first before).
    catch (Exception e) when (FailureOf(start) is { } first && first != e) { ExceptionDispatchInfo.Throw(first); }
}
catch (StartStopped stopped) { return stopped.ExitCode; }
finally
{
    // Nothing made by the worker is closed while it still runs.
    FailureOf(start);
}
GameShutdown.SaveSettings(S().Runtime, S().Log);
if (S().Replay is { Matched: false } && exitCode == 0) exitCode = 1;
return exitCode;

static Exception? FailureOf(Task start)
{
    try { start.GetAwaiter().GetResult(); return null; }
    catch (Exception e) { return e; }
}

// The start's managed part that needs no window, in its order of old; what it makes is closed at the end by made.
GameStart SetUp(StartupResources made)
{
    StartupProbe.Mark("services start");
    // The whole log goes to the profile's log file; the console shows warnings and errors (see --log-level).
    var logging = made.Keep(GameLogging.Create(paths.DataFolder, consoleLevel, keepStarts: keptStarts));
    var log = new DebugLog(logging.Factory.CreateLogger("Volleo"));
    StartupProbe.Mark("logging made");
    log.Log($"Volleo {GameVersion.Text} starting with the profile in {paths.DataFolder}; this log is {logging.FilePath ?? "the console only"}.");
    var settings = new FileSettingsStore(paths.SettingsFile);
    StartupProbe.Mark("settings read");
    if (settings.LoadError is { } damaged) log.LogWarning(damaged);
    WindowReplay? replay = null;
    if (cl.ReplayPath != null)
    {
        try { replay = WindowReplay.Load(cl.ReplayPath, cl.Speed, Console.Out); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Volleo.Contracts.RunRecordException)
        {
            Console.Error.WriteLine($"Cannot read the run record '{cl.ReplayPath}': {e.Message}");
            throw new StartStopped(2);
        }
    }
    var runtime = new EngineRuntime(new RuntimeOptions
    {
        // A bot's games and replays stay out of the player's records.
        Settings = cl.Bot != null || replay != null ? new MemorySettingsStore() : settings,
        Log = log,
        Seed = cl.Bot != null ? cl.Seed : null,
        FrameThread = frameThread,
    });
    // SIGTERM, Ctrl+C and SIGHUP end the game loop; the settings are saved and the embedded services stopped below.
    TimeSpan grace;
    try { grace = ShutdownSignals.GracePeriodFrom(Environment.GetEnvironmentVariable); }
    catch (ArgumentException e) { Console.Error.WriteLine(e.Message); throw new StartStopped(2); }
    var signals = made.Keep(new ShutdownSignals(log, code => GameShutdown.Force(runtime, log, code), grace));
    StartupProbe.Mark("runtime made");

    // The game server: the configured one, otherwise the machine's shared one (started in the background when none runs),
    // or for stress runs and replays none. Nothing of it is waited for before the first frame.
    // The game's calls to the server start once the first frame is drawn (the connection is made meanwhile).
    var shared = cl.Stress > 0 || replay != null ? null : SharedServerStartup.Begin(args, paths, log, notBefore: firstFrame.Task);
    var platform = made.Keep(DesktopPlatform.Install(runtime, cl, args, paths, platformSettings, log, shared?.Outside));
    StartupProbe.Mark("platform installed");
    ZbdSettings zbd;
    try { zbd = ZbdStartup.Load(paths.DataFolder, Environment.GetEnvironmentVariable, platformSettings); }
    catch (ArgumentException e) { Console.Error.WriteLine(e.Message); throw new StartStopped(2); }
    runtime.AddService(zbd);
    try { runtime.AddService(WalletStartup.Load(paths.DataFolder, Environment.GetEnvironmentVariable)); }
    catch (ArgumentException e) { Console.Error.WriteLine(e.Message); throw new StartStopped(2); }
    var backend = made.Keep(cl.Stress > 0 || replay != null ? null
        : shared?.Backend ?? BackendStartup.Begin(args, paths.DataFolder, log, outside: platform.Outside.Services,
            moreSettings: async () =>
            {
                var more = await ZbdStartup.ServerSettingsAsync(platform.Outside, zbd, log);
                foreach (var (key, value) in await WalletStartup.ServerSettingsAsync(platform.Outside, paths.DataFolder, log))
                    more[key] = value;
                return more;
            }));
    backend?.Install(runtime);
    StartupProbe.Mark("backend installed");

    // The daily timers ask the world-time service of the outside services.
    made.Keep(cl.Stress > 0 ? null : WorldTimeStartup.Install(runtime, platform.Outside.Services, log));
    if (cl.CashOutLock is { } lockText)
    {
        if (!CashOutLockOptions.TryParse(lockText, out var lockFor)) { Console.Error.WriteLine($"--cash-out-lock takes H:M:S, not '{lockText}'"); throw new StartStopped(2); }
        runtime.AddService(lockFor);
    }

    Bot? bot = null;
    if (cl.Bot != null)
    {
        try { bot = Bot.Create(cl.Bot, cl.Seed); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); throw new StartStopped(2); }
    }
    StartupProbe.Mark("services set up");
    return new GameStart(log, runtime, signals, platform, replay, bot);
}

/// <summary>What the start's worker set up for the game loop.</summary>
internal sealed record GameStart(DebugLog Log, EngineRuntime Runtime, ShutdownSignals Signals, PlatformSession Platform, WindowReplay? Replay, Bot? Bot);
