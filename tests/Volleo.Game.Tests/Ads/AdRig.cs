/*
 * Builds a small runtime around one advertising controller and gives the tests handles to drive
 * and observe it. A request goes from the controller to RecordingNetwork, which notes it, then to
 * LocalAdNetwork, whose answers wait on the delivery clock. The constructor's order matters:
 * services first, then the scene, then one frame to start the controller, then a zero advance to
 * complete initialisation. From there the tests move two separate times, the advertising clock
 * through Deliver and the engine through Frames or taps.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Ads;

namespace Volleo.Game.Tests.Ads;

/// <summary>A network that records what was asked of the local network it forwards to.</summary>
public sealed class RecordingNetwork(IAdNetwork inner) : IAdNetwork
{
    public List<(AdFormat Format, string Unit)> Requests { get; } = new();
    public string Name => inner.Name;
    public void Initialize(Action completed) => inner.Initialize(completed);

    public void Request(AdFormat format, string unitId, AdRequest request, Action<AdCreative?, LoadAdError?> completed)
    {
        // Loads may be asked for from several threads at once, and List does not support
        // concurrent adds. The lock is released before forwarding, so an answer given inside the
        // inner call does not run under it.
        lock (Requests) Requests.Add((format, unitId));
        inner.Request(format, unitId, request, completed);
    }
}

/// <summary>A runtime holding only an advertising controller, fed by the local network on a hand-driven clock.</summary>
public sealed class AdRig
{
    public const double LoadDelay = 1.0;
    public readonly EngineRuntime Rt;
    public readonly ManualAdDelivery Clock = new();
    public readonly LocalAdNetwork Local;
    public readonly RecordingNetwork Network;
    public readonly LogRecorder Log;

    public AdRig(double failureRate = 0, Action<AdController>? configure = null, float rewardSeconds = 5f, IAdDelivery? delivery = null)
    {
        Rt = new EngineRuntime(new RuntimeOptions { Seed = 1, ThrowLifecycleErrors = true });
        Log = new LogRecorder(Rt.Log);
        // When a delivery is passed in, Clock is connected to nothing and Deliver has no effect on
        // the loads.
        Local = new LocalAdNetwork(new LocalAdNetworkOptions { LoadDelaySeconds = LoadDelay, InitializeDelaySeconds = 0, FailureRate = failureRate, Seed = 7 }, delivery ?? Clock);
        Network = new RecordingNetwork(Local);
        Rt.AddService<IAdNetwork>(Network);
        Rt.AddService(new AdPresentationOptions { RewardSeconds = rewardSeconds });
        Rt.LoadScene(rt =>
        {
            var a = rt.Scene.CreateObject("AdController").AddComponent<AdController>();
            // Runs after the component is added but before the first frame, so the settings are in
            // place when the controller starts.
            configure?.Invoke(a);
        });
        Rt.Frame(1.0 / 60); // first frame: the controller starts and initialises the layer
        Clock.Advance(0);   // initialisation completes; both loads are asked for
    }

    public AdController Ads => AdController.instance!;
    public MobileAdsSdk Sdk => MobileAdsSdk.For(Rt);

    /// <summary>Lets every pending load answer.</summary>
    public void Deliver() => Clock.Advance(LoadDelay);

    public void Frames(int n, double dt = 1.0 / 60)
    {
        for (var i = 0; i < n; i++) Rt.Frame(dt);
    }

    /// <summary>
    /// A new list on each read, in log order; lines written later do not appear in one already
    /// taken.
    /// </summary>
    public List<string> Messages => Log.Lines.Select(l => l.Message).ToList();
    public int Count(string message) => Log.Lines.Count(l => l.Message == message);
    public bool HasError(string message) => Log.Lines.Any(l => l.Level == LogLevel.Error && l.Message == message);

    /// <summary>
    /// Inactive overlays are left out, so an empty list means none is on display, not that none
    /// exists.
    /// </summary>
    public List<AdOverlay> Overlays => Rt.Scene.FindAll<AdOverlay>().Where(o => o.GameObject.ActiveInHierarchy).ToList();

    public static void Tap(EngineRuntime rt, UiElement e)
    {
        var r = e.CanvasRect;
        TapAt(rt, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>A tap at a canvas point (the rig's view is 540 x 960 pixels, the canvas size).</summary>
    public static void TapAt(EngineRuntime rt, Vector2 canvasPoint)
    {
        // Scales canvas units to screen pixels. With a canvas 540 wide, x = 270 stays 270 on a 540
        // pixel screen and would become 540 on one of 1080.
        var p = new Vector2(canvasPoint.X / UiCanvas.Width * rt.Screen.Width, canvasPoint.Y / UiCanvas.Height * rt.Screen.Height);
        // Press and release each get their own frame, so the engine sees the pointer down before
        // it sees it up. A tap therefore also moves the game on by two frames.
        rt.Pointer.OnDown(p);
        rt.Frame(1.0 / 60);
        rt.Pointer.OnUp(p);
        rt.Frame(1.0 / 60);
    }

    public static UiButton Button(EngineRuntime rt, string name) =>
        rt.Scene.Find(name)?.GetComponent<UiButton>() ?? throw new InvalidOperationException("No button " + name);
}
