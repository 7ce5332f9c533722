using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Ads;
using Volleo.Engine.Ui;
using Volleo.Game.Scene;

namespace Volleo.Game.Tests.Game;

/// <summary>The real scene on a headless runtime, driven through the pointer like a player would.</summary>
public sealed class GameFixture
{
    public const double Frame = 0.02;

    public EngineRuntime Rt { get; }

    /// <summary>A ball of the scene's template sent from <paramref name="at"/> along <paramref name="direction"/> at
    /// the game's speed.</summary>
    public Ball Launch(Vector3 at, Vector3 direction)
    {
        var ball = Rt.Scene.Instantiate(Player.ballPrefab);
        ball.Position = at;
        ball.Direction = direction;
        ball.Speed = Gm.speed;
        return ball;
    }
    public BuiltScene Scene { get; }
    public LogRecorder Log { get; }
    public GameManager Gm => Scene.Game;
    public Player Player => Scene.Player;

    public GameFixture(int seed = 1, SceneOptions? options = null, Action<BuiltScene>? tune = null, ISettingsStore? settings = null)
    {
        Rt = new EngineRuntime(new RuntimeOptions { Seed = seed, Settings = settings ?? new MemorySettingsStore() });
        Log = new LogRecorder(Rt.Log);
        Rt.Screen.Width = 540;
        Rt.Screen.Height = 960;
        // An ad network that never answers: no advertisement ever covers the board in these tests.
        Rt.AddService<IAdNetwork>(new LocalAdNetwork(null, new ManualAdDelivery()));
        BuiltScene? built = null;
        Rt.LoadScene(rt =>
        {
            built = VolleoScene.Build(rt, options ?? new SceneOptions());
            tune?.Invoke(built);
        });
        Scene = built!;
        Rt.Frame(Frame); // set-up runs on the first frame
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Rt.Frame(Frame);
    }

    public void Seconds(double s) => Frames((int)Math.Ceiling(s / Frame - 1e-9));

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void Until(Func<bool> done, double maxSeconds = 120)
    {
        var n = (int)(maxSeconds / Frame);
        for (var i = 0; i < n && !done(); i++) Rt.Frame(Frame);
        Assert.True(done(), "condition not reached in time");
    }

    public Vector2 ToScreen(Vector3 world) => Rt.MainCamera!.WorldToScreen(world);

    /// <summary>Presses at a world point, drags in <paramref name="steps"/> frames to another, releases.</summary>
    public void Drag(Vector3 from, Vector3 to, int steps = 3)
    {
        Rt.Pointer.OnDown(ToScreen(from));
        Rt.Frame(Frame);
        for (var k = 1; k <= steps; k++)
        {
            Rt.Pointer.OnMove(ToScreen(Vector3.Lerp(from, to, k / (float)steps)));
            Rt.Frame(Frame);
        }
        Rt.Pointer.OnUp(ToScreen(to));
        Rt.Frame(Frame);
    }

    /// <summary>A pull-back swipe that aims <paramref name="degrees"/> from straight up (positive: to the right).</summary>
    public void Aim(float degrees, float length = 3f)
    {
        var r = degrees * MathF.PI / 180f;
        var aim = new Vector3(MathF.Sin(r), MathF.Cos(r), 0) * length;
        var from = new Vector3(0, -2, 0);
        Drag(from, from - aim);
    }

    public void Tap(string buttonName)
    {
        var b = Rt.Scene.Find(buttonName)!.GetComponent<UiButton>()!;
        var r = b.CanvasRect;
        var p = new Vector2((r.X + r.Width / 2) / UiCanvas.Width * Rt.Screen.Width, (r.Y + r.Height / 2) / UiCanvas.Height * Rt.Screen.Height);
        Rt.Pointer.OnDown(p);
        Rt.Frame(Frame);
        Rt.Pointer.OnUp(p);
        Rt.Frame(Frame);
    }

    /// <summary>Taps Play and waits for the launcher to take a shot.</summary>
    public void StartAndWaitForAim()
    {
        Tap("PlayButton");
        Until(() => Player.IsWaitingForShot, 5);
    }

    /// <summary>Fires straight up and waits for the whole volley to come back.</summary>
    public void ShootAndWait()
    {
        Until(() => Player.IsWaitingForShot || !Gm.IsPlaying, 30);
        if (!Gm.IsPlaying) return;
        Aim(0);
        Until(() => !Player.IsVolleyInFlight, 600);
    }
}
