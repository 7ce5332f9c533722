using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Scene;
using Volleo.Game.Timers;

namespace Volleo.Game.Tests.Timers;

/// <summary>
/// A world-time service behind an <see cref="HttpMessageHandler"/>: answers GET /api/ip with the current instant of its
/// own clock (the rig's real time plus <see cref="Shift"/>), written with <see cref="ReplyOffset"/>. It can be down,
/// or hold its replies until the test releases them one by one.
/// </summary>
public sealed class FakeWorldTime(Func<DateTimeOffset> real) : HttpMessageHandler
{
    private readonly List<(Uri Address, TaskCompletionSource<HttpResponseMessage> Reply)> _held = [];
    private readonly List<Uri> _requests = [];

    public TimeSpan Shift { get; set; }
    public TimeSpan ReplyOffset { get; set; } = TimeSpan.FromHours(9);
    public bool Down { get; set; }
    public bool Hold { get; set; }
    /// <summary>A body to answer with instead of the time (broken replies).</summary>
    public string? Body { get; set; }

    public DateTimeOffset Now => (real() + Shift).ToOffset(ReplyOffset);
    public IReadOnlyList<Uri> Requests { get { lock (_requests) return _requests.ToArray(); } }
    public int HeldCount { get { lock (_held) return _held.Count; } }

    public static string Json(DateTimeOffset instant) =>
        $$"""{"abbreviation":"X","client_ip":"127.0.0.1","datetime":"{{instant.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffffzzz", CultureInfo.InvariantCulture)}}","day_of_week":1,"utc_offset":"{{instant.ToString("zzz", CultureInfo.InvariantCulture)}}","unixtime":{{instant.ToUnixTimeSeconds()}}}""";

    private static HttpResponseMessage Ok(string body) =>
        new(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    /// <summary>Answers the held request <paramref name="index"/> (in arrival order) with <paramref name="instant"/>.</summary>
    public void Release(int index, DateTimeOffset instant)
    {
        TaskCompletionSource<HttpResponseMessage> reply;
        lock (_held) reply = _held[index].Reply;
        reply.TrySetResult(Ok(Json(instant)));
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        lock (_requests) _requests.Add(request.RequestUri!);
        if (Down) throw new HttpRequestException("Connection refused (worldtime.test:80)");
        if (request.Method != HttpMethod.Get || request.RequestUri!.AbsolutePath != WorldTimeService.RequestPath)
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound));
        if (Hold)
        {
            var tcs = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_held) _held.Add((request.RequestUri, tcs));
            return tcs.Task;
        }
        return Task.FromResult(Ok(Body ?? Json(Now)));
    }
}

/// <summary>The device's clock: the rig's real time plus a skew the player may set, in the device's own time zone.</summary>
public sealed class DeviceClock(Func<DateTimeOffset> real, TimeZoneInfo zone) : TimeProvider
{
    public TimeSpan Skew { get; set; }
    public override DateTimeOffset GetUtcNow() => (real() + Skew).ToUniversalTime();
    public override TimeZoneInfo LocalTimeZone => zone;
}

/// <summary>
/// The game's scene on a headless runtime with the fake world-time service and a device clock. Time moves only
/// through the rig's frames: each frame runs at the current real time and then moves it (both clocks) on by its dt seconds. Restarting builds a
/// new runtime over the same settings store, as a relaunched game would.
/// </summary>
public sealed class TimersRig
{
    /// <summary>The device's time zone (UTC+1); the world-time service answers in UTC+9 unless told otherwise.</summary>
    public static readonly TimeZoneInfo DeviceZone = TimeZoneInfo.CreateCustomTimeZone("Device", TimeSpan.FromHours(1), "Device", "Device");

    public readonly EngineRuntime Rt;
    public readonly LogRecorder Log;
    public readonly MemorySettingsStore Settings;
    public readonly FakeWorldTime Server;
    public readonly DeviceClock Clock;
    private readonly State _state;

    private sealed class State
    {
        public DateTimeOffset Real;
    }

    /// <summary>A moment given as the device's local date and time.</summary>
    public static DateTimeOffset Local(int year, int month, int day, int hour, int minute = 0, int second = 0) =>
        new(year, month, day, hour, minute, second, DeviceZone.BaseUtcOffset);

    public TimersRig(DateTimeOffset start, Action<Volleo.Engine.Scene>? tune = null, MemorySettingsStore? settings = null,
        Action<TimersRig>? beforeLoad = null)
        : this(new State { Real = start }, settings ?? new MemorySettingsStore(), null, null, tune, beforeLoad)
    {
    }

    private TimersRig(State state, MemorySettingsStore settings, FakeWorldTime? server, DeviceClock? clock,
        Action<Volleo.Engine.Scene>? tune, Action<TimersRig>? beforeLoad)
    {
        _state = state;
        Settings = settings;
        Server = server ?? new FakeWorldTime(() => _state.Real);
        Clock = clock ?? new DeviceClock(() => _state.Real, DeviceZone);
        Rt = new EngineRuntime(new RuntimeOptions { Seed = 1, Settings = Settings, ThrowLifecycleErrors = true });
        Rt.Screen.Width = 540;
        Rt.Screen.Height = 960;
        // Long frames cover hours of waiting in few steps; the board stands still on the title card meanwhile.
        Rt.Time.MaximumDeltaTime = 3600f;
        Rt.Time.FixedDeltaTime = 5f;
        Log = new LogRecorder(Rt.Log);
        Rt.AddService<TimeProvider>(Clock);
        Rt.AddService(new WorldTimeService(new HttpClient(Server, disposeHandler: false), new Uri("http://worldtime.test/")));
        // A player with satoshis to cash out (with none, the button starts no lock).
        if (!Settings.HasKey("BTC")) Settings.SetFloat("BTC", 100f);
        beforeLoad?.Invoke(this);
        Rt.LoadScene(rt =>
        {
            VolleoScene.Build(rt, new SceneOptions());
            tune?.Invoke(rt.Scene);
        });
    }

    /// <summary>The game started again over the same settings, service and clocks.</summary>
    public TimersRig Restart(Action<Volleo.Engine.Scene>? tune = null) => new(_state, Settings, Server, Clock, tune, null);

    public DateTimeOffset Real
    {
        get => _state.Real;
        set => _state.Real = value;
    }

    public TimeCashOutMnager CashOut => Component<TimeCashOutMnager>("CashOutTimer");
    public DayChecker Day => Component<DayChecker>("DayChecker");
    public TimeManger Tm => Component<TimeManger>("TimeManager");
    public UiButton CashOutButton => Component<UiButton>("CashOutButton");
    public string CashOutLabel => Component<UiText>("CashOutLabel").Text;
    public string DayLabel => Component<UiText>("DayCheckLabel").Text;
    public float Progress => Component<UiImage>("CashOutProgress").FillAmount;

    /// <summary>Opens the wallet screen from the title card, as the player does.</summary>
    public TimersRig OpenWallet()
    {
        Component<UiButton>("WalletButton").Click();
        Frame(0);
        Assert.True(Rt.Scene.Find("WalletScreen")!.ActiveInHierarchy);
        return this;
    }

    public T Component<T>(string name) where T : class =>
        Rt.Scene.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {name}");

    public void Frame(double dt = 0.5)
    {
        Rt.Frame(dt);
        _state.Real += TimeSpan.FromSeconds(dt);
    }

    public void Frames(int n, double dt = 0.5)
    {
        for (var i = 0; i < n; i++) Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds for <paramref name="seconds"/> of real time.</summary>
    public void Advance(double seconds, double dt = 60)
    {
        var n = (int)Math.Round(seconds / dt);
        Frames(n, dt);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/> of real time.</summary>
    public void Until(Func<bool> done, double maxSeconds = 10, double dt = 0.5)
    {
        for (double t = 0; t < maxSeconds && !done(); t += dt) Frame(dt);
        Assert.True(done(), "condition not reached in time");
    }

    /// <summary>Runs frames that take no game time until <paramref name="done"/> holds (replies handed over from
    /// other threads); fails after five seconds of wall-clock time.</summary>
    public void Await(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            Rt.Frame(0);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "condition not reached in time");
    }

    /// <summary>Lets the start-up requests finish.</summary>
    public TimersRig Settle()
    {
        Frames(4);
        return this;
    }

    public int Count(string line) => Log.Lines.Count(l => l.Message == line);
    public bool Logged(string line) => Log.Contains(line);
    public int Errors(string line) => Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == line);
    public int Mark => Log.Lines.Count;
    public List<string> LinesSince(int mark) => Log.Lines.Skip(mark).Select(l => l.Message).ToList();
}
