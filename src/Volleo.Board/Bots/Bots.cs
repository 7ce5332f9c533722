using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Engine.Ui;

namespace Volleo.Board.Bots;

/// <summary>
/// A player stand-in that acts only through the pointer, like a person would: it looks at the screen (the scene's
/// state), then presses, drags and releases. It taps Play and Replay, and aims volleys.
/// </summary>
public abstract class Bot
{
    private readonly Queue<(int Kind, Vector2 Pos)> _gesture = new();
    protected readonly GameRandom Random;

    protected Bot(int seed) => Random = new GameRandom(seed);

    public abstract string Name { get; }

    /// <summary>Close buttons of the panels that can cover the board or the menus.</summary>
    private static readonly string[] Closers = ["AdCloseButton", "CloseName"];

    /// <summary>Whether the bot may start a new game from the game-over panel.</summary>
    public bool MayReplay { get; set; } = true;

    /// <summary>Feeds the pointer for the coming frame.</summary>
    public void BeforeFrame(EngineRuntime rt)
    {
        if (_gesture.Count > 0)
        {
            var (kind, pos) = _gesture.Dequeue();
            switch (kind)
            {
                case 0: rt.Pointer.OnDown(pos); break;
                case 1: rt.Pointer.OnMove(pos); break;
                case 2: rt.Pointer.OnUp(pos); break;
            }
            return;
        }
        var gm = GameManager.Of(rt);
        if (gm == null) return;
        var title = gm.uiManager.titlecard.ActiveInHierarchy;
        var over = gm.uiManager.gameOver.ActiveInHierarchy;
        if (title || over || rt.Ui.ModalActive)
        {
            // Whatever covers the game (an advertisement, the name prompt) is closed first, as a person would.
            foreach (var closer in Closers)
                if (rt.Scene.Find(closer)?.GetComponent<UiButton>() is { Visible: true }) { TapButton(rt, closer); return; }
            if (title) { TapButton(rt, "PlayButton"); return; }
            if (over) { if (MayReplay) TapButton(rt, "ReplayButton"); return; }
            return;
        }
        var player = gm.player;
        if (!player.IsWaitingForShot || rt.MainCamera == null) return;
        var aim = ChooseAim(gm, player);
        Swipe(rt, rt.MainCamera, aim);
    }

    /// <summary>The world direction to fire in (need not be unit length).</summary>
    protected abstract Vector2 ChooseAim(GameManager gm, Player player);

    private void TapButton(EngineRuntime rt, string name)
    {
        var button = rt.Scene.Find(name)?.GetComponent<UiButton>();
        if (button == null || !button.Visible) return;
        var r = button.CanvasRect;
        var p = CanvasToScreen(rt, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        _gesture.Enqueue((0, p));
        _gesture.Enqueue((2, p));
        _gesture.Enqueue((-1, p)); // one idle frame so the game reacts before the next look
    }

    private static Vector2 CanvasToScreen(EngineRuntime rt, Vector2 c) =>
        new(c.X / UiCanvas.Width * rt.Screen.Width, c.Y / UiCanvas.Height * rt.Screen.Height);

    /// <summary>A pull-back swipe: press in the lower middle of the screen and drag away from the aim.</summary>
    private void Swipe(EngineRuntime rt, Camera camera, Vector2 aim)
    {
        var len = aim.Length();
        if (len < 1e-4f) aim = Vector2.UnitY;
        aim = Vector2.Normalize(aim);
        var pixelsPerUnit = rt.Screen.Height / (2f * camera.OrthographicSize);
        var start = new Vector2(rt.Screen.Width * 0.5f, rt.Screen.Height * 0.55f);
        var pull = 2.5f * pixelsPerUnit;
        // World y points up, screen y down: dragging down on the screen aims up in the world.
        var end = start + new Vector2(-aim.X * pull, aim.Y * pull);
        _gesture.Enqueue((0, start));
        for (var k = 1; k <= 3; k++) _gesture.Enqueue((1, Vector2.Lerp(start, end, k / 3f)));
        _gesture.Enqueue((2, end));
        _gesture.Enqueue((-1, end));
    }

    /// <summary>Turns an aim angle (degrees from straight up, positive to the right) into a direction.</summary>
    protected static Vector2 FromAngle(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    protected static float ToAngle(Vector2 d) => MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;

    public static Bot Create(string name, int seed) => name.ToLowerInvariant() switch
    {
        "random" => new RandomBot(seed),
        "aim" => new AimBot(seed),
        _ => throw new ArgumentException($"Unknown bot '{name}'. Bots: aim, random."),
    };

    public static readonly string[] Names = ["aim", "random"];
}

/// <summary>Fires in a uniformly random direction within the launcher's cone.</summary>
public sealed class RandomBot(int seed) : Bot(seed)
{
    public override string Name => "random";
    protected override Vector2 ChooseAim(GameManager gm, Player player) => FromAngle(Random.Range(-75f, 75f));
}

/// <summary>Aims at the lowest brick on the board, with a little jitter, and keeps clear of the walls.</summary>
public sealed class AimBot(int seed) : Bot(seed)
{
    public override string Name => "aim";

    protected override Vector2 ChooseAim(GameManager gm, Player player)
    {
        GameObject? target = null;
        foreach (var cell in gm.cells)
        {
            if (cell.IsDestroyed || !cell.ActiveInHierarchy || !cell.CompareTag(Constants.HITABLE_TAG)) continue;
            if (target == null || cell.Position.Y < target.Position.Y - 0.01f) target = cell;
        }
        float angle;
        if (target == null) angle = Random.Range(-60f, 60f);
        else
        {
            var d = target.Position - player.Position;
            angle = ToAngle(new Vector2(d.X, d.Y)) + Random.Range(-6f, 6f);
        }
        angle = Math.Clamp(angle, -78f, 78f);
        // Next to a wall only shots away from it are taken.
        var rect = player.ScreenRect;
        var margin = player.GameObject.LocalScale.X + player.threshold;
        var x = player.Position.X;
        if (x - rect.XMin < margin && angle < 0) angle = Random.Range(5f, 60f);
        if (rect.XMax - x < margin && angle > 0) angle = Random.Range(-60f, -5f);
        return FromAngle(angle);
    }
}
