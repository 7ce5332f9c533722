/*
 * Fills the engine's scene from code, once, when the delegate from Builder (or Build itself) is
 * called with a runtime. Build lays out the world from back to front, drawing bricks and stress
 * balls from one seeded random sequence, then hands over to BuildUi for the canvas. Sprite, Label
 * and Element are the small factories both rely on. After that the motion comes from BouncingBall,
 * which moves its own object on fixed steps within the area Build gave it; balls pass through
 * bricks and each other.
 */
using System.Numerics;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Color = Volleo.Engine.Color;

namespace Volleo.Desktop.Demo;

/// <summary>
/// A scene to look at the host with: a board of numbered bricks of every shape, a pick-up, a coin, the launcher
/// with its aim dots, balls in flight and a menu panel. With a ball count it becomes the stress scene.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Also sets the cell size: Build divides 9 units by Columns + 2, so 7 columns give cells of
    /// exactly 1 unit.
    /// </summary>
    public const int Columns = 7;
    /// <summary>
    /// One colour per ten numbers: BrickColor maps 1 to 9 to the first, 10 to 19 to the second, and
    /// clamps 40 and above to the last.
    /// </summary>
    public static readonly Color[] BrickColors =
    [
        Color.FromHex("#FFC83D"), Color.FromHex("#FF8A3D"), Color.FromHex("#FF4F6D"), Color.FromHex("#C94BFF"), Color.FromHex("#4B7BFF"),
    ];

    /// <summary>Colour of a brick number on the demo scale.</summary>
    public static Color BrickColor(int n) => BrickColors[Math.Clamp(n / 10, 0, BrickColors.Length - 1)];

    /// <summary>The normal demo, or the stress scene when <paramref name="balls"/> is above zero.</summary>
    public static Action<EngineRuntime> Builder(int balls = 0) => rt => Build(rt, balls);

    /// <summary>
    /// A ball count of zero or less gives the normal demo with six balls and the menu. Objects are
    /// added to whatever the scene already holds, so a second call would add a second board.
    /// </summary>
    public static void Build(EngineRuntime rt, int balls)
    {
        var scene = rt.Scene;
        var camObj = scene.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 8;
        cam.Background = new Color(0.07f, 0.08f, 0.13f);

        var step = 9f / (Columns + 2);
        var board = scene.CreateObject("Board");
        // Sorting orders used below: background -10, floor -5, bricks 0, pick-ups 2, aim dots 4,
        // launcher 5, balls 6.
        Sprite(board, "background", new Color(0.13f, 0.15f, 0.23f), -10, Columns * step + 0.3f, 12.6f);
        board.LocalPosition = new Vector3(0, -0.2f, 0);

        var shapes = new[] { "square", "square", "triangle0", "square", "triangle90", "square", "triangle180", "square", "triangle270" };
        // The fixed seed makes the scene repeatable. Brick numbers and stress balls share this
        // generator, so changing how many bricks draw from it also moves the balls.
        var rng = new Random(7);
        for (var row = 0; row < 5; row++)
        for (var col = 0; col < Columns; col++)
        {
            // Leaves diagonal gaps: column 4 in row 0, columns 1 and 6 in row 1, column 3 in row
            // 2. Skipped cells draw no random number.
            if ((row * 3 + col) % 5 == 4) continue;
            // Next excludes its upper bound, so row 0 gets 1 to 3 and row 4 gets 1 to 39.
            var n = 1 + rng.Next(3 + row * 9);
            // The cell index runs on across rows; with 7 columns and 9 shapes the pattern shifts
            // from row to row instead of lining up.
            var shape = shapes[(row * Columns + col) % shapes.Length];
            var brick = scene.CreateObject($"Brick {row},{col}");
            // Centres the columns on x = 0: with a step of 1 they lie at -3 to 3, and rows go down
            // from 5.3 to 1.3.
            brick.LocalPosition = new Vector3((col - (Columns - 1) / 2f) * step, 5.3f - row * step, 0);
            brick.LocalScale = new Vector3(step, step, 1);
            Sprite(brick, shape, BrickColor(n), 0);
            Label(brick, n.ToString(), 0.42f, TextOffset(shape));
        }

        // Pick-ups: an extra ball with its ring, and a coin.
        var pick = scene.CreateObject("Add ball");
        // Row 5 of the same grid, just below the last brick row, so the pick-ups overlap no brick.
        pick.LocalPosition = new Vector3(-1 * step, 5.3f - 5 * step, 0);
        pick.LocalScale = new Vector3(step, step, 1);
        Sprite(pick, "circle", Color.White, 2, 0.34f, 0.34f);
        // The object already has a renderer from the circle, so Sprite puts the ring on a child.
        Sprite(pick, "ring", new Color(1, 1, 1, 0.8f), 2, 0.8f, 0.8f);
        var coin = scene.CreateObject("Coin");
        coin.LocalPosition = new Vector3(2 * step, 5.3f - 5 * step, 0);
        coin.LocalScale = new Vector3(step, step, 1);
        Sprite(coin, "coin", Color.White, 2, 0.5f, 0.5f);

        // The launcher on the floor line and its aim.
        var floorY = -6.2f;
        var launcher = scene.CreateObject("Launcher");
        launcher.LocalPosition = new Vector3(0.4f, floorY + 0.2f * step, 0);
        launcher.LocalScale = new Vector3(step, step, 1);
        Sprite(launcher, "launcher", Color.FromHex("#7FE3FF"), 5, 0.7f, 0.7f);
        Label(launcher, "x12", 0.3f, new Vector3(0, -0.55f, 0), new Color(0.85f, 0.9f, 1f));
        var aim = Vector3.Normalize(new Vector3(-0.45f, 1f, 0));
        for (var i = 1; i <= 10; i++)
        {
            var dot = scene.CreateObject("Dot");
            // Dots lie 0.45 apart from the launcher's centre, shrinking from 0.21 to 0.12 of a
            // cell and fading from 0.84 to 0.3 opacity. The count of 10 keeps both values
            // positive.
            dot.LocalPosition = launcher.LocalPosition + aim * (0.45f * i);
            var s = step * (0.22f - i * 0.01f);
            dot.LocalScale = new Vector3(s, s, 1);
            Sprite(dot, "dot", new Color(1, 1, 1, 0.9f - i * 0.06f), 4);
        }
        var floor = scene.CreateObject("Floor");
        floor.LocalPosition = new Vector3(0, floorY, 0);
        Sprite(floor, "rect", new Color(1, 1, 1, 0.12f), -5, Columns * step, 0.04f);

        // Balls in flight.
        var count = balls > 0 ? balls : 6;
        // Limits for the ball's centre: the 0.15 inset on each side is half the ball's 0.3 size,
        // so its edge, not its centre, meets the board's side. This matches only while step is 1.
        var area = new Rect(-Columns * step / 2 + 0.15f, floorY, Columns * step - 0.3f, 12f);
        for (var i = 0; i < count; i++)
        {
            var ball = scene.CreateObject("Ball");
            // Stress balls are scattered over the whole area; the demo's six are strung along the
            // aim line, 1.2 to 6.7 units from the launcher.
            ball.LocalPosition = balls > 0
                ? new Vector3(area.X + (float)rng.NextDouble() * area.Width, area.Y + (float)rng.NextDouble() * area.Height, 0)
                : launcher.LocalPosition + aim * (1.2f + 1.1f * i);
            ball.LocalScale = new Vector3(step * 0.3f, step * 0.3f, 1);
            Sprite(ball, "circle", Color.White, 6);
            var mover = ball.AddComponent<BouncingBall>();
            // Speed is 9 units per second either way; only the direction differs, random for
            // stress and along the aim otherwise.
            var angle = balls > 0 ? rng.NextDouble() * Math.PI * 2 : Math.Atan2(aim.Y, aim.X);
            mover.Velocity = new Vector3((float)Math.Cos(angle), (float)Math.Sin(angle), 0) * 9f;
            mover.Area = area;
        }

        BuildUi(rt, balls > 0);
    }

    /// <summary>
    /// Offsets are in the brick's local space, so they scale with the cell. Each quarter turn of
    /// the triangle turns the offset by the same quarter.
    /// </summary>
    private static Vector3 TextOffset(string shape) => shape switch
    {
        // Numbers sit in the fuller part of a triangle.
        "triangle0" => new Vector3(-0.17f, -0.17f, 0),
        "triangle90" => new Vector3(0.17f, -0.17f, 0),
        "triangle180" => new Vector3(0.17f, 0.17f, 0),
        "triangle270" => new Vector3(-0.17f, 0.17f, 0),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// Builds the canvas: the top display in both modes, the menu only in the normal demo. Values
    /// are fixed sample text, not tied to the balls or bricks.
    /// </summary>
    private static void BuildUi(EngineRuntime rt, bool stress)
    {
        var scene = rt.Scene;
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<UiCanvas>();

        // Heads-up display.
        var hud = Element<UiPanel>(scene, canvasObj, "HUD", new Rect(0, 0, 540, 84));
        hud.Background = new Color(0, 0, 0, 0.25f);
        hud.CornerRadius = 0;
        var score = Element<UiText>(scene, hud.GameObject, "Score", new Rect(180, 8, 180, 70));
        score.Text = stress ? "STRESS" : "27";
        score.FontSize = 52;
        score.Bold = true;
        var best = Element<UiText>(scene, hud.GameObject, "Best", new Rect(16, 14, 160, 30));
        best.Text = "BEST <color=#FFD75A>42</color>";
        best.FontSize = 24;
        best.Align = TextAlign.Left;
        var coinIcon = Element<UiImage>(scene, hud.GameObject, "CoinIcon", new Rect(16, 48, 26, 26));
        coinIcon.Sprite = "coin";
        var coins = Element<UiText>(scene, hud.GameObject, "Coins", new Rect(48, 46, 120, 30));
        coins.Text = "128";
        coins.FontSize = 24;
        coins.Align = TextAlign.Left;
        coins.Color = Color.FromHex("#FFD75A");
        // Stops before the menu so that the panel does not cover the balls in the stress scene.
        if (stress) return;

        // A menu panel in the middle.
        var panel = Element<UiPanel>(scene, canvasObj, "Menu", new Rect(60, 330, 420, 420));
        panel.Background = new Color(0.05f, 0.06f, 0.1f, 0.86f);
        panel.CornerRadius = 28;
        // Rects of the panel's children are relative to the panel: the title starts at 0 and is
        // 420 wide, the panel's own width.
        var title = Element<UiText>(scene, panel.GameObject, "Title", new Rect(0, 22, 420, 80));
        title.Text = "VOLLEO";
        title.FontSize = 64;
        title.Bold = true;
        var sub = Element<UiText>(scene, panel.GameObject, "Subtitle", new Rect(30, 100, 360, 60));
        sub.Text = "Aim, fire a <color=#7FE3FF>volley</color> and break every <color=#FF8A3D>brick</color>!";
        sub.FontSize = 22;
        sub.Wrap = true;
        sub.Color = new Color(0.8f, 0.84f, 0.95f);
        var play = Element<UiButton>(scene, panel.GameObject, "Play", new Rect(90, 176, 240, 74));
        play.Label = "PLAY";
        play.FontSize = 36;
        play.Background = Color.FromHex("#3DDC84");
        // Half the button's height of 74, which rounds the ends fully; the small Off button does
        // the same with 10 of 20.
        play.CornerRadius = 37;
        var timer = Element<UiImage>(scene, panel.GameObject, "Timer", new Rect(40, 272, 56, 56));
        timer.Sprite = "disc";
        timer.Fill = FillMethod.Radial;
        timer.FillAmount = 0.7f;
        timer.Color = Color.FromHex("#FFD75A");
        var slider = Element<UiSlider>(scene, panel.GameObject, "Volume", new Rect(116, 284, 264, 32));
        slider.Value = 0.6f;
        var name = Element<UiInputField>(scene, panel.GameObject, "Name", new Rect(40, 344, 200, 52));
        name.Placeholder = "Your name";
        var opts = Element<UiOptionList>(scene, panel.GameObject, "Period", new Rect(256, 344, 124, 52));
        opts.Options.AddRange(["Daily", "Weekly", "Monthly"]);
        var off = Element<UiButton>(scene, panel.GameObject, "Off", new Rect(392, 8, 20, 20));
        off.Label = "";
        off.Interactable = false;
        off.Background = new Color(0.5f, 0.5f, 0.5f);
        off.CornerRadius = 10;
        // Hides the whole panel with its children; nothing in this scene shows it again.
        play.OnClick.AddListener(() => panel.Show(false));
    }

    /// <summary>
    /// Creates a child object carrying one UI element and returns the element, so the caller can
    /// style it or use its GameObject as the next parent.
    /// </summary>
    private static T Element<T>(Scene scene, GameObject parent, string name, Rect rect) where T : UiElement, new()
    {
        var obj = scene.CreateObject(name, parent);
        var e = obj.AddComponent<T>();
        e.Rect = rect;
        return e;
    }

    /// <summary>
    /// The first call for an object puts the renderer on the object itself; later calls each create
    /// a child named after the sprite, keeping one renderer per object. Width and height are in the
    /// object's local units, so its scale applies too.
    /// </summary>
    private static void Sprite(GameObject obj, string name, Color color, int order, float w = 1, float h = 1)
    {
        var holder = obj.GetComponent<SpriteRenderer>() == null ? obj : obj.Engine.Scene.CreateObject(name, obj);
        var sr = holder.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(name, w, h);
        sr.Color = color;
        sr.SortingOrder = order;
    }

    /// <summary>
    /// The text gets its own child object so that it can be offset without moving the sprite.
    /// Without a colour it is white.
    /// </summary>
    private static void Label(GameObject obj, string text, float size, Vector3 offset, Color? color = null)
    {
        var holder = obj.Engine.Scene.CreateObject("Label", obj);
        holder.LocalPosition = offset;
        var l = holder.AddComponent<TextLabel>();
        l.Text = text;
        l.Size = size;
        l.Color = color ?? Color.White;
    }
}

/// <summary>Moves a ball at constant speed on fixed steps and bounces it off the sides of an area.</summary>
public sealed class BouncingBall : Component
{
    /// <summary>
    /// Units per second. FixedUpdate changes the signs on a bounce but not the size of either
    /// component, so the speed stays constant.
    /// </summary>
    public Vector3 Velocity { get; set; }
    /// <summary>
    /// Bounds for the ball's centre, in the same local coordinates as the object's position. Set it
    /// together with Velocity right after adding the component, before the first fixed step.
    /// </summary>
    public Rect Area { get; set; }

    protected override void FixedUpdate()
    {
        var p = GameObject.LocalPosition + Velocity * Time.DeltaTime;
        var v = Velocity;
        // Mirrors the overshoot back inside: with XMin -3.35, a step ending at -3.40 lands at
        // -3.30. Setting the sign with Abs, rather than negating, keeps a ball that is already
        // heading inwards from being turned out again. Each axis is handled separately, so a
        // corner hit reverses both.
        if (p.X < Area.XMin) { p.X = 2 * Area.XMin - p.X; v.X = MathF.Abs(v.X); }
        if (p.X > Area.XMax) { p.X = 2 * Area.XMax - p.X; v.X = -MathF.Abs(v.X); }
        if (p.Y < Area.YMin) { p.Y = 2 * Area.YMin - p.Y; v.Y = MathF.Abs(v.Y); }
        if (p.Y > Area.YMax) { p.Y = 2 * Area.YMax - p.Y; v.Y = -MathF.Abs(v.Y); }
        Velocity = v;
        GameObject.LocalPosition = p;
    }
}
