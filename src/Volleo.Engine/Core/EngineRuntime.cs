using System.Collections.Concurrent;
using Volleo.Engine.Physics;
using Volleo.Engine.Ui;

namespace Volleo.Engine;

/// <summary>Everything a runtime needs from its host; tests and the headless simulation use the defaults.</summary>
public sealed class RuntimeOptions
{
    public ISettingsStore? Settings { get; init; }
    public DebugLog? Log { get; init; }
    public IAudioOutput? Audio { get; init; }
    public IUrlOpener? Urls { get; init; }
    public int? Seed { get; init; }
    /// <summary>Surface exceptions thrown by lifecycle calls instead of only logging them (tests).</summary>
    public bool ThrowLifecycleErrors { get; init; }
    /// <summary>The managed id of the thread that will run the frames, for a runtime made on another one (null: the
    /// thread that makes it).</summary>
    public int? FrameThread { get; init; }
}

/// <summary>
/// The running game: scene, clock, routines, physics, pointer, UI and the platform services. One frame is
/// <see cref="Frame"/>: latch input, run starts, the due fixed steps (each: starts, fixed updates, fixed-step routines,
/// trigger contacts), UI presses, frame updates, frame routines and delayed calls, then deferred destruction and
/// a requested scene reload. Replies from other threads are handed in with <see cref="Post"/> and run at the
/// start of the next frame, on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed class EngineRuntime
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<Type, object> _services = new();
    private Action<EngineRuntime>? _sceneBuilder;
    private bool _reloadRequested;

    private static readonly AsyncLocal<EngineRuntime?> CurrentInFlow = new();
    private static int _localSlots;
    private object?[] _locals = [];
    private readonly Lock _localsLock = new();
    /// <summary>The thread running a frame or scene build of this runtime just now (0: none).</summary>
    private volatile int _runningOn;

    /// <summary>The runtime of the code that is running (the facade the game's static helpers use): the one created or
    /// last run (framed, scene built, entered) in this flow of execution, so that runtimes side by side never see each
    /// other; null in a flow that has none. Background work started from a frame inherits it, but touches the game only
    /// through <see cref="Post"/>.</summary>
    public static EngineRuntime? Current => CurrentInFlow.Value;

    /// <summary>The current runtime, for code that needs one.</summary>
    /// <param name="what">The member that needs it ("Toast.Instance"), named in the error.</param>
    /// <exception cref="InvalidOperationException">No runtime is running in this thread or flow of execution.</exception>
    public static EngineRuntime RequireCurrent(string what) => CurrentInFlow.Value ?? throw new InvalidOperationException(
        $"{what} was used outside any game runtime: no game runtime is running on this thread or flow of execution. " +
        "Use it inside a frame, a scene build or a call posted with EngineRuntime.Post, or enter the runtime with EngineRuntime.Enter().");

    /// <summary>Makes this the current runtime of the calling flow until the returned scope is disposed, when the one
    /// before is current again: how code outside the frames picks one runtime among several.</summary>
    public Scope Enter()
    {
        var outer = CurrentInFlow.Value;
        CurrentInFlow.Value = this;
        return new Scope(outer);
    }

    /// <summary>An entered runtime; disposing it makes the runtime current before <see cref="Enter"/> current again.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EngineRuntime? _outer;
        private readonly bool _entered;

        internal Scope(EngineRuntime? outer)
        {
            _outer = outer;
            _entered = true;
        }

        public void Dispose()
        {
            if (_entered) CurrentInFlow.Value = _outer;
        }
    }

    /// <summary>Makes this runtime current for a frame or a scene build. It stays current afterwards (the runtime last
    /// run in a flow is that flow's), except that a runtime run from inside another's frame hands the flow back.</summary>
    private (EngineRuntime? Outer, int Running) EnterRun()
    {
        var entered = (CurrentInFlow.Value, _runningOn);
        CurrentInFlow.Value = this;
        _runningOn = Environment.CurrentManagedThreadId;
        return entered;
    }

    private void LeaveRun((EngineRuntime? Outer, int Running) entered)
    {
        _runningOn = entered.Running;
        if (entered.Outer is { } outer && outer != this && outer._runningOn == Environment.CurrentManagedThreadId)
            CurrentInFlow.Value = outer;
    }

    internal static int NewLocalSlot() => Interlocked.Increment(ref _localSlots) - 1;

    internal T GetLocal<T>(int slot)
    {
        var values = Volatile.Read(ref _locals);
        return slot < values.Length && values[slot] is T v ? v : default!;
    }

    internal void SetLocal<T>(int slot, T value)
    {
        lock (_localsLock)
        {
            var values = _locals;
            if (slot >= values.Length)
            {
                var grown = new object?[Math.Max(slot + 1, values.Length * 2)];
                Array.Copy(values, grown, values.Length);
                grown[slot] = value;
                Volatile.Write(ref _locals, grown);
            }
            else values[slot] = value;
        }
    }

    public EngineRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Time = new GameTime();
        Scene = new Scene(this);
        Routines = new RoutineRunner(this);
        Scheduler = new CallScheduler(this);
        Physics = new PhysicsWorld2D(this);
        Pointer = new Pointer();
        Screen = new ScreenInfo();
        Ui = new UiSystem(this);
        Log = options.Log ?? new DebugLog();
        Settings = options.Settings ?? new MemorySettingsStore();
        Audio = options.Audio ?? new SilentAudioOutput();
        Urls = options.Urls ?? new RecordingUrlOpener();
        Random = new GameRandom(options.Seed ?? Environment.TickCount);
        ThrowLifecycleErrors = options.ThrowLifecycleErrors;
        MainThread = options.FrameThread ?? Environment.CurrentManagedThreadId;
        // The flow's runtime from now on, unless this one is made inside another runtime's frame on this thread.
        if (CurrentInFlow.Value is not { } outer || outer._runningOn != Environment.CurrentManagedThreadId) CurrentInFlow.Value = this;
    }

    public GameTime Time { get; }
    public Scene Scene { get; }
    public RoutineRunner Routines { get; }
    public CallScheduler Scheduler { get; }
    public PhysicsWorld2D Physics { get; }
    public Pointer Pointer { get; }
    public ScreenInfo Screen { get; }
    public UiSystem Ui { get; }
    public DebugLog Log { get; }
    public ISettingsStore Settings { get; set; }
    public IAudioOutput Audio { get; set; }
    public IUrlOpener Urls { get; set; }
    public GameRandom Random { get; }
    public Camera? MainCamera { get; internal set; }
    public bool ThrowLifecycleErrors { get; }
    /// <summary>Set by a host that draws frames. Decoration (particles, flying pickups) is made only then, so the
    /// headless step and the simulation do none of its work.</summary>
    public bool DrawsFrames { get; set; }
    /// <summary>A runtime the host draws and gives the pointer to in this one's place while it is set (a run watched
    /// inside the game: its own board, stepped by this runtime's frame, leaving this runtime's state alone).</summary>
    public EngineRuntime? ShownInstead { get; set; }
    public int MainThread { get; private set; }
    /// <summary>Number of scene loads so far (1 after the first build).</summary>
    public int SceneLoads { get; private set; }
    /// <summary>Raised after each scene build or reload.</summary>
    public event Action? SceneLoaded;

    // ---------- services ----------

    public void AddService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service");

    /// <summary>Runs <paramref name="action"/> on the game thread at the start of the next frame.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    // ---------- scenes ----------

    /// <summary>Builds the first scene with <paramref name="builder"/>; reloads call it again.</summary>
    public void LoadScene(Action<EngineRuntime> builder)
    {
        _sceneBuilder = builder;
        var entered = EnterRun();
        try { Build(); }
        finally { LeaveRun(entered); }
    }

    /// <summary>Rebuilds the first scene at the end of this frame; objects that survive reloads stay.</summary>
    public void ReloadScene() => _reloadRequested = true;

    /// <summary>Keeps a root object (and its children) across scene reloads.</summary>
    public void KeepOnReload(GameObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.SurvivesReload = true;
    }

    private void Build()
    {
        Scene.BeginBuild();
        try { _sceneBuilder!(this); }
        finally { Scene.EndBuild(); }
        SceneLoads++;
        SceneLoaded?.Invoke();
    }

    // ---------- frames ----------

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Frame(double realDeltaSeconds)
    {
        MainThread = Environment.CurrentManagedThreadId;
        var entered = EnterRun();
        try { RunFrame(realDeltaSeconds); }
        finally { LeaveRun(entered); }
    }

    private void RunFrame(double realDeltaSeconds)
    {
        Time.BeginFrame(realDeltaSeconds);
        Pointer.BeginFrame();
        while (_posted.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.LogError($"Posted call failed: {e}"); }
        }
        Scene.RunStarts();
        while (Time.NextFixedStep())
        {
            // What a fixed step created starts before the next one, whatever the frame: a ball sent in one step flies
            // in the next however many steps a frame holds.
            Scene.RunStarts();
            Scene.RunFixedUpdates();
            Routines.AfterFixedStep();
            Physics.Step();
        }
        Time.EndFixedSteps();
        Scene.RunStarts();
        Ui.Process();
        Scene.RunUpdates();
        Routines.AfterUpdate();
        Scheduler.Run();
        Scene.FlushDestroyed();
        if (_reloadRequested)
        {
            _reloadRequested = false;
            Scene.ClearForReload();
            MainCamera = MainCamera is { IsDestroyed: false } cam ? cam : null;
            Build();
        }
    }

    /// <summary>Runs frames of a fixed length until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(double seconds, double frame = 1.0 / 60)
    {
        var n = (int)Math.Round(seconds / frame);
        for (var i = 0; i < n; i++) Frame(frame);
    }
}
