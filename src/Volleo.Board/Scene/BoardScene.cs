using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Engine.Physics;
using Volleo.Engine.Ui;
using Color = Volleo.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Volleo.Board.Scene;

/// <summary>Settings of the scene that a host may change (the simulation starts games with more balls, say).</summary>
public sealed class SceneOptions
{
    /// <summary>Balls the launcher holds at the start of every game.</summary>
    public int StartBalls { get; init; } = 1;
    /// <summary>Seconds between two balls of a volley, when set (measuring the window with many balls in flight).</summary>
    public float? SpawnFrequency { get; init; }
    /// <summary>The board game alone, without what the game builds around it (a replay of a tournament run, which may
    /// run beside a player's game in one process and must leave that game's components alone).</summary>
    public bool BoardOnly { get; init; }
    /// <summary>The privacy notice's file, shipped beside the game.</summary>
    public const string PrivacyNoticeFile = "privacy.html";

    /// <summary>The address of the privacy notice shipped beside the game (a file: address; it reads offline).</summary>
    public static string LocalPrivacyNotice => new Uri(Path.Combine(AppContext.BaseDirectory, PrivacyNoticeFile)).AbsoluteUri;

    /// <summary>Address of the privacy notice opened from the title card; by default the one shipped beside the game.</summary>
    public string PrivacyUrl { get; init; } = LocalPrivacyNotice;
    /// <summary>Address of the studio's catalogue of games; null: the title card has no "More games" button.</summary>
    public string? MoreGamesUrl { get; init; }
    /// <summary>The game's version, shown small at the foot of the title card; nothing when null.</summary>
    public string? VersionText { get; init; }
}

/// <summary>
/// Builds the board game's scene: camera, board walls and backdrop, the templates of bricks, balls, dots and pick-ups,
/// the launcher, the input service, the game controller and the menus, and links them together. The game adds its
/// own parts to what this builds; a replay runs it alone.
/// </summary>
public static class BoardScene
{
    /// <summary>The brick colour scale, from the lowest numbers upwards.</summary>
    public static readonly Color[] BrickColors =
    [
        Color.FromHex("#34D399"), // mint
        Color.FromHex("#2DD4BF"), // teal
        Color.FromHex("#22D3EE"), // cyan
        Color.FromHex("#38BDF8"), // sky
        Color.FromHex("#60A5FA"), // blue
        Color.FromHex("#818CF8"), // indigo
        Color.FromHex("#A78BFA"), // violet
        Color.FromHex("#C084FC"), // purple
        Color.FromHex("#E879F9"), // fuchsia
        Color.FromHex("#F472B6"), // pink
        Color.FromHex("#FB7185"), // rose
        Color.FromHex("#FB923C"), // orange
        Color.FromHex("#F87171"), // red
    ];

    /// <summary>Brick numbers per colour of <see cref="BrickColors"/>: a game's numbers (2 more each turn) walk
    /// through the whole scale by about turn 25.</summary>
    public const int BrickColorStep = 4;

    /// <summary>Seconds between the balls of a volley: a long volley leaves briskly.</summary>
    public const float VolleySpacing = 0.07f;

    public static readonly Color Accent = Color.FromHex("#7DD3FC");
    /// <summary>Radius of a ball at scale 1: its sprite and its contact circle.</summary>
    public const float BallRadius = 0.13f;
    public static readonly Color Gold = Color.FromHex("#FBBF24");
    public static readonly Color Green = Color.FromHex("#22C55E");
    public static readonly Color Slate = Color.FromHex("#334155");

    /// <summary>A scene builder for <see cref="EngineRuntime.LoadScene"/>.</summary>
    public static Action<EngineRuntime> Builder(SceneOptions? options = null) => rt => Build(rt, options ?? new SceneOptions());

    public static BuiltScene Build(EngineRuntime rt, SceneOptions options)
    {
        var scene = rt.Scene;

        var cameraObj = scene.CreateObject("Main Camera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.Background = Color.FromHex("#0B1020");

        // ----- board -----
        var background = scene.CreateObject("Background");
        background.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("background"); r.Color = Color.FromHex("#151C33"); r.SortingOrder = -10; });

        BoxCollider2D Wall(string name, string? tag = null)
        {
            var w = scene.CreateObject(name);
            if (tag != null) w.Tag = tag;
            return w.AddComponent<BoxCollider2D>();
        }
        var leftWall = Wall("LeftWall");
        var rightWall = Wall("RightWall");
        var topWall = Wall("TopWall");
        var bottomWall = Wall("BottomWall", Constants.FLOOR_TAG);
        bottomWall.IsTrigger = true; // balls fly into the floor

        var brickHit = SoundFactory.Brick();
        var pickupSound = SoundFactory.Pickup();
        var gameOverSound = SoundFactory.GameOver();

        var bricks = new[]
        {
            BrickTemplate(scene, CellType.Square),
            BrickTemplate(scene, CellType.Triangle0),
            BrickTemplate(scene, CellType.Triangle90),
            BrickTemplate(scene, CellType.Triangle180),
            BrickTemplate(scene, CellType.Triangle270),
        };
        var ballTemplate = BallTemplate(scene, brickHit, pickupSound);
        var dotTemplate = scene.CreateTemplate("Dot");
        dotTemplate.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("dot", 0.16f, 0.16f); r.Color = Color.White.WithAlpha(0.85f); r.SortingOrder = 20; });
        var addBallTemplate = AddBallTemplate(scene);
        var addCoinTemplate = AddCoinTemplate(scene);

        // ----- launcher -----
        var playerObj = scene.CreateObject("Player");
        playerObj.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var launcherSprite = scene.CreateObject("Sprite", playerObj);
        launcherSprite.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var launcherRenderer = launcherSprite.AddComponent<SpriteRenderer>();
        launcherRenderer.Sprite = new Sprite("launcher", 1.3f, 0.65f);
        launcherRenderer.Color = Accent;
        launcherRenderer.SortingOrder = 15;
        var countObj = scene.CreateObject("RemainingBalls", playerObj);
        countObj.LocalPosition = new Vector3(0f, -1.1f, 0f);
        var countLabel = countObj.AddComponent<TextLabel>();
        countLabel.Size = 0.8f;
        countLabel.Color = Color.FromHex("#E2E8F0");
        countObj.SetActive(false);
        var player = playerObj.AddComponent<Player>();
        player.ballPrefab = ballTemplate;
        player.dotPrefab = dotTemplate;
        player.nRemainingBalls = countLabel;
        player.spriteRenderer = launcherRenderer;
        // The hint over the launcher while the aim would be refused.
        var hintObj = scene.CreateObject("AimHint");
        var hint = hintObj.AddComponent<TextLabel>();
        hint.Size = 0.42f;
        hint.Color = Color.FromHex("#FBBF24");
        hint.SortingOrder = 21;
        hintObj.SetActive(false);
        player.aimHint = hint;

        scene.CreateObject("InputManager").AddComponent<InputManager>();

        // ----- menus -----
        var ui = BuildUi(rt, options, out var uiManager);

        // ----- controller -----
        var gmObj = scene.CreateObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        gm.uiManager = uiManager;
        gm.player = player;
        gm.source = gmObj.AddComponent<AudioSource>();
        gm.gameOver = gameOverSound;
        gm.cellColors = BrickColors;
        gm.colorStep = BrickColorStep;
        gm.spawnFrequency = VolleySpacing;
        gm.brickPrefabs = bricks;
        gm.brickProbabilities = [6f, 1f, 1f, 1f, 1f];
        gm.addBallPrefab = addBallTemplate;
        gm.addCoinPrefab = addCoinTemplate;
        gm.leftWall = leftWall;
        gm.rightWall = rightWall;
        gm.topWall = topWall;
        gm.bottomWall = bottomWall;
        gm.background = background;
        gm.startBallCount = Math.Max(1, options.StartBalls);
        if (options.SpawnFrequency is { } every) gm.spawnFrequency = every;

        return new BuiltScene(gm, player, uiManager, ui);
    }

    private static Cell BrickTemplate(Volleo.Engine.Scene scene, CellType type)
    {
        var root = scene.CreateTemplate(type == CellType.Square ? "Brick" : "Brick" + type);
        root.Tag = Constants.HITABLE_TAG;
        root.Layer = Constants.BRICK_LAYER;
        var spriteObj = scene.CreateObject("Sprite", root);
        var inset = 0.9f;
        spriteObj.LocalScale = new Vector3(inset, inset, 1f);
        var renderer = spriteObj.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = 0;
        var flashObj = scene.CreateObject("Flash", spriteObj);
        var flash = flashObj.AddComponent<SpriteRenderer>();
        flash.SortingOrder = 1;
        flash.Color = Color.White.WithAlpha(0f);
        var numberObj = scene.CreateObject("Number", root);
        var label = numberObj.AddComponent<TextLabel>();
        label.Size = type == CellType.Square ? 0.42f : 0.34f;
        label.MaxWidth = type == CellType.Square ? 0.8f : 0.5f;
        label.Color = Color.FromHex("#0B1020");
        label.SortingOrder = 5;

        Vector2[] corners = type switch
        {
            CellType.Triangle0 => [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(-0.5f, 0.5f)],
            CellType.Triangle90 => [new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, -0.5f)],
            CellType.Triangle180 => [new(0.5f, 0.5f), new(-0.5f, 0.5f), new(0.5f, -0.5f)],
            CellType.Triangle270 => [new(-0.5f, 0.5f), new(-0.5f, -0.5f), new(0.5f, 0.5f)],
            _ => [],
        };
        if (type == CellType.Square)
        {
            renderer.Sprite = new Sprite("square");
            flash.Sprite = renderer.Sprite;
            root.AddComponent<BoxCollider2D>().Size = Vector2.One;
        }
        else
        {
            renderer.Sprite = new Sprite(type.ToString().ToLowerInvariant());
            flash.Sprite = renderer.Sprite;
            root.AddComponent<PolygonCollider2D>().Points = corners;
            var centroid = (corners[0] + corners[1] + corners[2]) / 3f * inset;
            numberObj.LocalPosition = new Vector3(centroid.X, centroid.Y, 0f);
        }
        var cell = root.AddComponent<Cell>();
        cell.spriteRenderer = renderer;
        cell.number = label;
        cell.flash = flash;
        return cell;
    }

    private static Ball BallTemplate(Volleo.Engine.Scene scene, AudioClip hitBrick, AudioClip hitPickable)
    {
        var root = scene.CreateTemplate("Ball");
        root.Tag = Constants.BALL_TAG;
        root.Layer = Constants.BALL_LAYER;
        root.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("circle", 0.26f, 0.26f); r.Color = Color.FromHex("#F8FAFC"); r.SortingOrder = 12; });
        var col = root.AddComponent<CircleCollider2D>();
        // The drawn ball: what is seen touching a pick-up collects it.
        col.Radius = BallRadius;
        col.IsTrigger = true;
        col.InTree = false;
        col.DetectsContacts = true;
        // A ball only needs to know when it touches the floor (on the walls' layer) or a pick-up.
        col.ContactLayers = (1 << 0) | (1 << Constants.PICKUP_LAYER);
        var ball = root.AddComponent<Ball>();
        ball.source = root.AddComponent<AudioSource>();
        ball.source.Volume = 0.5f;
        ball.hitBrick = hitBrick;
        ball.hitPickable = hitPickable;
        return ball;
    }

    /// <summary>The root of a pick-up template: tagged, on the pick-ups' layer, with a trigger circle.</summary>
    private static (GameObject Root, CircleCollider2D Shape) PickUpRoot(Volleo.Engine.Scene scene, string name)
    {
        var root = scene.CreateTemplate(name);
        root.Tag = Constants.PICKABLE_TAG;
        root.Layer = Constants.PICKUP_LAYER;
        var col = root.AddComponent<CircleCollider2D>();
        col.IsTrigger = true;
        return (root, col);
    }

    private static AddBall AddBallTemplate(Volleo.Engine.Scene scene)
    {
        var (root, col) = PickUpRoot(scene, "AddBall");
        col.DetectsContacts = true; // it hides itself when the board moves it onto the floor
        col.Radius = 0.3f; // the ring's outer edge
        var core = scene.CreateObject("Ball", root);
        core.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("circle", 0.26f, 0.26f); r.Color = Color.FromHex("#F8FAFC"); r.SortingOrder = 3; });
        var border = scene.CreateObject("Border", root);
        border.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("ring", 0.62f, 0.62f); r.Color = Color.FromHex("#4ADE80"); r.SortingOrder = 2; });
        var pick = root.AddComponent<AddBall>();
        pick.border = border;
        return pick;
    }

    private static AddCoin AddCoinTemplate(Volleo.Engine.Scene scene)
    {
        var (root, coinShape) = PickUpRoot(scene, "AddCoin");
        coinShape.Radius = 0.23f; // the coin's edge
        root.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("coin", 0.46f, 0.46f); r.Color = Gold; r.SortingOrder = 3; });
        return root.AddComponent<AddCoin>();
    }

    private static MenuUi BuildUi(EngineRuntime rt, SceneOptions options, out UIManager uiManager)
    {
        var scene = rt.Scene;
        var b = new UiBuilder(scene);
        var canvas = b.Canvas("Canvas");
        uiManager = canvas.AddComponent<UIManager>();
        var um = uiManager;
        var white = Color.FromHex("#F1F5F9");
        var muted = Color.FromHex("#94A3B8");

        // HUD: in the margin above the board.
        var hud = b.Group(canvas, "HUD", new Rect(0, 0, UiCanvas.Width, 200));
        b.Text(hud.GameObject, "CoinsCaption", new Rect(24, 64, 150, 24), "COINS", 18, muted, TextAlign.Left);
        b.Image(hud.GameObject, "CoinIcon", new Rect(24, 94, 30, 30), "coin", Gold);
        var hudCoins = b.Text(hud.GameObject, "Coins", new Rect(62, 90, 120, 38), "0", 32, Gold, TextAlign.Left, bold: true);
        var hudScore = b.Text(hud.GameObject, "Score", new Rect(170, 60, 200, 80), "1", 72, white, TextAlign.Center, bold: true);
        b.Text(hud.GameObject, "BestCaption", new Rect(366, 64, 150, 24), "BEST", 18, muted, TextAlign.Right);
        var hudBest = b.Text(hud.GameObject, "Best", new Rect(366, 90, 150, 38), "1", 32, white, TextAlign.Right, bold: true);

        // Title card.
        var title = b.Panel(canvas, "TitleCard", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Color.FromHex("#0B1020"), 0); // opaque: the board does not show through the menu
        var t = title.GameObject;
        b.Text(t, "Logo", new Rect(20, 130, 500, 120), "VOLLEO", 104, Accent, TextAlign.Center, bold: true);
        b.Text(t, "Tagline", new Rect(20, 250, 500, 40), "Aim. Fire. Break.", 28, muted);
        var info = t.AddComponent<TitleCardInfo>();
        info.best = b.Text(t, "TitleBest", new Rect(40, 320, 220, 40), "BEST 1", 28, white, TextAlign.Center, bold: true);
        info.coins = b.Text(t, "TitleCoins", new Rect(280, 320, 220, 40), "0 coins", 28, Gold, TextAlign.Center, bold: true);
        b.Button(t, "PlayButton", new Rect(110, 400, 320, 96), "PLAY", Green, um.OnPlayButton, 44);
        var entries = b.Group(t, "Entries", new Rect(70, 530, 400, 300));
        // The foot of the card: More games beside Privacy when a catalogue is configured, else Privacy alone, centred.
        var privacyAt = new Rect(175, 860, 190, 50);
        if (options.MoreGamesUrl is { Length: > 0 } catalogue)
        {
            var more = t.AddComponent<OpenMoreGames>();
            more.url = catalogue;
            b.Button(t, "MoreGames", new Rect(70, 860, 190, 50), "More games", Slate, more.OnClicked, 22);
            privacyAt = new Rect(280, 860, 190, 50);
        }
        var privacyUrl = options.PrivacyUrl;
        b.Button(t, "Privacy", privacyAt, "Privacy", Slate, () => um.PrivacyLink(privacyUrl), 22);
        if (options.VersionText is { Length: > 0 } version)
            b.Text(t, "Version", new Rect(20, 922, 500, 24), "v" + version, 16, muted);

        // Game-over panel.
        var over = b.Panel(canvas, "GameOver", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Color.FromHex("#0B1020").WithAlpha(0.75f), 0);
        var card = b.Panel(over.GameObject, "Card", new Rect(60, 230, 420, 500), Color.FromHex("#111827").WithAlpha(0.97f), 24);
        var c = card.GameObject;
        b.Text(c, "Title", new Rect(0, 34, 420, 56), "GAME OVER", 46, Color.FromHex("#F87171"), TextAlign.Center, bold: true);
        b.Text(c, "ScoreCaption", new Rect(0, 104, 420, 30), "SCORE", 22, muted);
        var overScore = b.Text(c, "Score", new Rect(0, 134, 420, 120), "1", 112, white, TextAlign.Center, bold: true);
        var overBest = b.Text(c, "Best", new Rect(0, 262, 420, 44), "BEST 1", 34, Gold, TextAlign.Center, bold: true);
        b.Button(c, "ReplayButton", new Rect(40, 330, 340, 76), "REPLAY", Green, um.OnReplayButton, 36);
        b.Button(c, "MainMenuButton", new Rect(40, 418, 340, 58), "MAIN MENU", Slate, um.OnMainMenuButton, 26);

        um.titlecard = t;
        um.hud = hud.GameObject;
        um.gameOver = over.GameObject;
        um.hudCoins = hudCoins;
        um.hudCurrentScore = hudScore;
        um.hudBestScore = hudBest;
        um.gameOverCurrentScore = overScore;
        um.gameOverBestScore = overBest;
        return new MenuUi(canvas, title, entries, hud, over);
    }

    private static T Apply<T>(this T obj, Action<T> set)
    {
        set(obj);
        return obj;
    }
}

/// <summary>The UI objects other parts of the game hang their own entries on.</summary>
public sealed record MenuUi(GameObject Canvas, UiPanel TitleCard, UiPanel TitleEntries, UiPanel Hud, UiPanel GameOver);

/// <summary>The main objects of a built scene.</summary>
public sealed record BuiltScene(GameManager Game, Player Player, UIManager Ui, MenuUi Menus);

/// <summary>Shows the stored best score and coins on the title card whenever it appears.</summary>
public sealed class TitleCardInfo : Component
{
    public UiText best = null!;
    public UiText coins = null!;

    protected override void OnEnable()
    {
        best.Text = "BEST " + NumberText.Whole(Utils.GetBestScore());
        var n = Utils.GetCoins();
        coins.Text = NumberText.Whole(n) + (n == 1 ? " coin" : " coins");
    }
}
