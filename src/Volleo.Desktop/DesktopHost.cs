using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Volleo.Desktop.Audio;
using Volleo.Desktop.Input;
using Volleo.Desktop.Rendering;
using Volleo.Engine;
using Volleo.Engine.Ui;

using XnaColor = Microsoft.Xna.Framework.Color;
using NumVector2 = System.Numerics.Vector2;

namespace Volleo.Desktop;

/// <summary>How the desktop host runs a game.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>Whether the speed button (x1, x2, x4) is shown; asked every frame. Null: never shown.</summary>
    public Func<bool>? SpeedControlVisible { get; init; }
    /// <summary>Seconds the volley in flight has been out (a long one speeds itself up). Null: never.</summary>
    public Func<float>? VolleySeconds { get; init; }
    /// <summary>Called every frame before the engine's frame (input from a bot goes to <c>host.Runtime.Pointer</c> here).</summary>
    public Action<DesktopHost>? BeforeFrame { get; init; }
    /// <summary>Save the last frame as PNG here (needs <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Run this many frames, then exit (0: until the window closes).</summary>
    public int Frames { get; init; }
    /// <summary>Draw the frame rate and log it every few seconds.</summary>
    public bool ShowFps { get; init; }
    /// <summary>Draw as fast as possible instead of 60 frames per second (for measuring).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Give the engine this frame length instead of the measured one (repeatable runs and tests).</summary>
    public double? FixedDeltaSeconds { get; init; }
    /// <summary>Replace a silent audio output of the runtime by the sound device.</summary>
    public bool UseDeviceAudio { get; init; } = true;
    /// <summary>Replace a recording address opener of the runtime by the system's browser.</summary>
    public bool UseSystemBrowser { get; init; } = true;
    /// <summary>Called once, after the first frame has been drawn and shown.</summary>
    public Action? FirstFrameDrawn { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public string Title { get; init; } = "Volleo";
}

/// <summary>One drawn frame read back from the GPU: RGBA pixels, row by row from the top.</summary>
public sealed class FrameCapture(int width, int height, XnaColor[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public XnaColor[] Pixels { get; } = pixels;
    public XnaColor this[int x, int y] => Pixels[y * Width + x];
}

/// <summary>
/// The desktop window of the game: runs the engine once per MonoGame update with the real frame time (the engine
/// takes its fixed steps itself), feeds it mouse, touch and typed text in view pixels, draws the world, the UI (Myra)
/// and the host toolbar into a letterboxed 9:16 view, and plays sounds through MonoGame.
/// </summary>
public sealed class DesktopHost : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopHostOptions _options;
    private readonly Stopwatch _clock = new();
    private readonly FpsCounter _fps = new();
    private SpriteAtlas? _atlas;
    private Fonts? _fonts;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private OverlayRenderer? _overlayRenderer;
    private RenderTarget2D? _captureTarget;
    private double _lastTick;
    private SdlEventWatch? _events;
    private Action<WindowEvent>? _handleEvent;
    private bool _captureRequested;
    private bool _resizing;
    private string _fpsText = "";
    private int _lastGcCount;
    private bool _drawnOnce;

    public DesktopHost(EngineRuntime runtime, DesktopHostOptions? options = null) : this(Task.FromResult(runtime), options) { }

    /// <summary>
    /// A host whose runtime is still being set up (on a worker) while SDL starts here and, in <see cref="Game.Run"/>,
    /// the window and its device are made. The host's own part of the runtime (audio, address opener, text measurer,
    /// overlay) is added on that worker once the runtime is there; the host waits for it before it touches the runtime,
    /// at the end of loading its content, before the window is shown. A failure of <paramref name="runtime"/> surfaces
    /// from <see cref="Game.Run"/> there, as it is, and the window is never shown.
    /// </summary>
    public DesktopHost(Task<EngineRuntime> runtime, DesktopHostOptions? options = null)
    {
        StartupProbe.Mark("host ctor");
        _options = options ?? new DesktopHostOptions();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _options.WindowWidth,
            PreferredBackBufferHeight = _options.WindowHeight,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = !_options.Uncapped,
            PreferMultiSampling = false,
        };
        StartupProbe.Mark("graphics manager made");
        IsFixedTimeStep = !_options.Uncapped;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = _options.Title;
        _fonts = new Fonts();
        _handOver = new RuntimeHandOver(runtime, Attach);
    }

    /// <summary>The host's changes to the runtime, after all that set it up before (a platform's opener is kept).</summary>
    private void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        if (_options.UseDeviceAudio && runtime.Audio is SilentAudioOutput silent)
            runtime.Audio = new MonoGameAudioOutput(runtime.Log) { Muted = silent.Muted };
        if (_options.UseSystemBrowser && runtime.Urls is RecordingUrlOpener)
            runtime.Urls = new SystemUrlOpener(runtime.Log, message => runtime.Post(() => Toast.Report(message)));
        StartupProbe.Mark("audio and urls");
        runtime.DrawsFrames = true;
        // Texts laid out by the game (messages that wrap) are measured with the fonts they are drawn with.
        runtime.AddService<ITextMeasurer>(new FontTextMeasurer(_fonts!));
        var overlay = new HostOverlay(runtime, _options.SpeedControlVisible, _options.VolleySeconds);
        var router = new InputRouter(() => (runtime.ShownInstead ?? runtime).Pointer, overlay);
        _windowInput = new WindowInput(router, overlay);
        // A swipe held when the game's pause menu opens does not fire when it closes.
        overlay.GamePauseRequested += router.CancelPress;
        _overlay = overlay;
        _router = router;
    }

    private readonly RuntimeHandOver _handOver;
    private EngineRuntime? _runtime;
    private HostOverlay? _overlay;
    private InputRouter? _router;
    private WindowInput? _windowInput;

    private T Attached<T>(T? part) where T : class => part ?? throw new InvalidOperationException("The host's runtime is not set up yet");

    public EngineRuntime Runtime => Attached(_runtime);
    public HostOverlay Overlay => Attached(_overlay);
    public InputRouter Router => Attached(_router);
    public WindowInput WindowInput => Attached(_windowInput);
    /// <summary>The watch on SDL's event queue that feeds <see cref="WindowInput"/> (null before initialisation).</summary>
    public SdlEventWatch? Events => _events;
    /// <summary>The game view in window pixels (the 9:16 letterbox).</summary>
    public PixelRect View { get; private set; } = new(0, 0, 540, 960);
    /// <summary>Frames updated so far.</summary>
    public long FrameCount { get; private set; }
    /// <summary>The last frame read back by <see cref="RequestCapture"/>, a screenshot or the last frame of a counted run.</summary>
    public FrameCapture? LastCapture { get; private set; }
    /// <summary>The frame rate of the last measuring period (with <see cref="DesktopHostOptions.ShowFps"/>).</summary>
    public double Fps => _fps.Fps;
    public SpriteAtlas Atlas => _atlas ?? throw new InvalidOperationException("The host is not initialised");

    /// <summary>Reads the next drawn frame back into <see cref="LastCapture"/>.</summary>
    public void RequestCapture() => _captureRequested = true;

    protected override void Initialize()
    {
        StartupProbe.Mark("window made");
        Window.ClientSizeChanged += OnClientSizeChanged;
        _events = new SdlEventWatch(Window.Handle, () => (Window.ClientBounds.Width, Window.ClientBounds.Height));
        base.Initialize();
    }

    /// <summary>
    /// Runs <paramref name="build"/> (the runtime's scene) on a worker from now on, once the host's part of the
    /// runtime is added; the host waits for it at the end of loading its content, before it touches the runtime.
    /// Between this call and then, nothing else may use the runtime: the window and its device are made meanwhile,
    /// which alone touch no part of it.
    /// </summary>
    public void BuildSceneBeside(Action build) => _handOver.BuildBeside(build);

    protected override void LoadContent()
    {
        StartupProbe.Mark("load content");
        _atlas = TextureFactory.Build(GraphicsDevice);
        StartupProbe.Mark("atlas built");
        _fonts ??= new Fonts();
        _scene = new SceneRenderer(GraphicsDevice, _atlas, _fonts);
        StartupProbe.Mark("scene renderer made");
        _ui = new UiRenderer(this, _atlas, _fonts);
        StartupProbe.Mark("ui renderer made");
        _overlayRenderer = new OverlayRenderer(_scene, _atlas, _fonts);
        // A failure of the runtime's set-up or the scene's build surfaces here, as it did when they were done before the
        // window, which is still hidden (it is shown after the first update).
        // (MonoGame shows the window after the first update, which comes after this.)
        _handOver.Join();
        StartupProbe.Mark("scene built");
        _clock.Start();
        UpdateView();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _graphics.ApplyChanges();
        _resizing = false;
    }

    private (int W, int H) WindowSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return (pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private void UpdateView()
    {
        var (w, h) = WindowSize();
        View = Letterbox.Fit(w, h);
        Runtime.Screen.Width = View.Width;
        Runtime.Screen.Height = View.Height;
        Router.View = View;
    }

    protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
    {
        if (FrameCount == 0) StartupProbe.Mark("first update");
        var now = _clock.Elapsed.TotalSeconds;
        var dt = _options.FixedDeltaSeconds ?? (now - _lastTick);
        _lastTick = now;
        UpdateView();
        PumpInput();
        Overlay.Update();
        _options.BeforeFrame?.Invoke(this);
        if (Overlay.Paused) Router.CancelPress(); // a swipe held through the pause does not fire on resume
        else Runtime.Frame(dt);
        if (FrameCount == 0) StartupProbe.Mark("first update done");
        FrameCount++;
        if (_options.Frames > 0 && FrameCount >= _options.Frames && (_options.ScreenshotPath != null)) _captureRequested = true;
        base.Update(gameTime);
    }

    /// <summary>Takes the window's input events since the last frame, in order.</summary>
    private void PumpInput()
    {
        if (_events == null) return;
        _events.Drain(_handleEvent ??= WindowInput.Handle);
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        var capture = _captureRequested;
        _captureRequested = false;
        var (w, h) = WindowSize();
        if (capture)
        {
            if (_captureTarget == null || _captureTarget.Width != w || _captureTarget.Height != h)
            {
                _captureTarget?.Dispose();
                _captureTarget = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            GraphicsDevice.SetRenderTarget(_captureTarget);
        }
        if (!_drawnOnce) StartupProbe.Mark("first draw");
        DrawFrame();
        if (!_drawnOnce) StartupProbe.Mark("first frame drawn");
        if (capture)
        {
            GraphicsDevice.SetRenderTarget(null);
            var pixels = new XnaColor[w * h];
            _captureTarget!.GetData(pixels);
            LastCapture = new FrameCapture(w, h, pixels);
            if (_options.ScreenshotPath is { } path) SavePng(path);
            // Show the captured frame on screen too.
            _scene!.Batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
            _scene.Batch.Draw(_captureTarget, Vector2.Zero, XnaColor.White);
            _scene.Batch.End();
        }
        if (_options.ShowFps && _fps.Tick())
        {
            _fpsText = $"{_fps.Fps:0} fps";
            var gcs = GC.CollectionCount(0);
            var line = $"fps {_fps.Fps:0.0} (slowest frame {_fps.WorstMs:0.0} ms, {_scene!.DrawnLastFrame} world items, {_ui!.WidgetCount} widgets, {gcs - _lastGcCount} gen-0 collections)";
            _lastGcCount = gcs;
            Runtime.Log.Log(line);
            Console.WriteLine(line);
        }
        base.Draw(gameTime);
        if (!_drawnOnce) StartupProbe.Mark("presented");
        if (!_drawnOnce)
        {
            _drawnOnce = true;
            _options.FirstFrameDrawn?.Invoke();
        }
        if (_options.Frames > 0 && FrameCount >= _options.Frames) Exit();
    }

    private void DrawFrame()
    {
        GraphicsDevice.Clear(XnaColor.Black);
        // A run watched inside the game is drawn in the game's place (its runtime is stepped by the game's).
        var shown = Runtime.ShownInstead ?? Runtime;
        _scene!.Draw(shown, View);
        if (!_drawnOnce) StartupProbe.Mark("world drawn");
        _ui!.Sync(shown, View, _clock.Elapsed.TotalSeconds);
        if (!_drawnOnce) StartupProbe.Mark("ui synced");
        _ui.Draw();
        if (!_drawnOnce) StartupProbe.Mark("ui drawn");
        _scene.DrawOverUi(shown, View);
        _overlayRenderer!.Draw(Overlay, View, _options.ShowFps ? _fpsText : null);
    }

    protected override void Dispose(bool disposing)
    {
        // The event watch goes before the window and SDL do.
        if (disposing) _events?.Dispose();
        _events = null;
        base.Dispose(disposing);
    }

    private void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        _captureTarget!.SaveAsPng(fs, _captureTarget.Width, _captureTarget.Height);
        Runtime.Log.Log($"Screenshot saved to {path}");
        Console.WriteLine($"Screenshot saved to {path}");
    }

    protected override void UnloadContent()
    {
        _captureTarget?.Dispose();
        _ui?.Dispose();
        _scene?.Dispose();
        _atlas?.Dispose();
        _fonts?.Dispose();
        (_runtime?.Audio as IDisposable)?.Dispose();
        _events?.Dispose();
        // Whatever the game changed without saving yet is kept when the window closes (a start that failed set nothing).
        _handOver.Runtime?.Settings.Save();
        base.UnloadContent();
    }
}
