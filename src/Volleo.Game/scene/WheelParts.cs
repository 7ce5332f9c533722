/*
 * Assembles the wheel screen in code and puts an entry for it on the title card. Add builds one
 * template through BuildScreen and gives the entry a click handler that calls Open, which makes a
 * fresh copy at each opening. World objects and a canvas of controls hang under one root, while a
 * single wheel piece is a second template that the controller receives as its prefab. Spinning is
 * not handled here: BuildScreen creates the parts and hands them to GameController and
 * WheelScreen. GameController.instance is the shared state that tells Open whether a copy is
 * already up.
 */
using System.Numerics;
using FortuneWheel;
using Volleo.Engine;
using Volleo.Engine.Physics;
using Volleo.Engine.Ui;
using Volleo.Game.Wheel;
using Color = Volleo.Engine.Color;
using Reward = FortuneWheel.GameController.RewardEnum;

namespace Volleo.Game.Scene;

/// <summary>
/// The fortune wheel's part of the scene: a title-card entry that opens the wheel screen, and the screen itself as a
/// template (the wheel, its pin, the confetti and the panel's controls), copied each time the screen opens because
/// closing it destroys it. Added only when the runtime has a backend, since the server pays the wheel.
/// </summary>
public static class WheelParts
{
    /// <summary>
    /// Higher than WithdrawParts.PageSortOrder (19). This orders the canvas; the world sprites of
    /// the screen use their own SortingOrder values, from 40 up.
    /// </summary>
    public const int CanvasSortOrder = 26;
    /// <summary>Radius of the wheel in world units.</summary>
    public const float Radius = 3.6f;
    /// <summary>Centre of the wheel in world units.</summary>
    public static readonly Vector3 Centre = new(0f, 0.3f, 0f);

    private static readonly Color White = Color.FromHex("#F1F5F9");
    private static readonly Color Muted = Color.FromHex("#94A3B8");
    private static readonly Color Orange = Color.FromHex("#F7931A");

    /// <summary>The eight pieces, clockwise from piece 0. Satoshi amounts are replaced by the server's table.</summary>
    public static GameController.PieceFeatures[] DefaultPieces() =>
    [
        Piece(Reward.Money, "#F59E0B", 5, "satoshi"),
        Piece(Reward.Gold, "#6366F1", 50, "coin"),
        Piece(Reward.Money, "#EC4899", 10, "satoshi"),
        Piece(Reward.Gold, "#14B8A6", 100, "coin"),
        Piece(Reward.None, "#475569", 0, "cross"),
        Piece(Reward.Money, "#8B5CF6", 25, "satoshi"),
        Piece(Reward.Gold, "#0EA5E9", 20, "coin"),
        Piece(Reward.Money, "#EF4444", 50, "satoshi"),
    ];

    /// <summary>
    /// Builds one entry of the wheel's table. Each gets the same chance of 100, so the defaults
    /// favour no piece. The confetti name doubles as the particle sprite, except "cross", which
    /// becomes "rect": the None piece is passed "cross" and ends up with confetiIcon "rect", while
    /// its cross icon comes from categoryIcons in BuildScreen.
    /// </summary>
    private static GameController.PieceFeatures Piece(Reward category, string colour, int amount, string confetti) => new()
    {
        rewardCategory = category,
        backgroundColor = Color.FromHex(colour),
        backgroundSprite = new Sprite("wedge"),
        rewardAmount = amount,
        rewardChance = 100,
        confetiIcon = confetti == "cross" ? "rect" : confetti,
    };

    /// <summary>
    /// Does nothing without a backend, so no title entry appears and no template is built. Needs
    /// built.Menus to exist already, because both the entry and the screen refer to the title card.
    /// </summary>
    public static void Add(EngineRuntime rt, BuiltScene built)
    {
        if (rt.GetService<Volleo.Game.Backend.IBackendClient>() is null) return;
        // A table that is already registered is kept. It belongs to the runtime rather than to the
        // screen, so it does not go away with a closed copy.
        if (rt.GetService<WheelTable>() is null) rt.AddService(new WheelTable());

        var scene = rt.Scene;
        // Built once and captured by the click handler below; each opening copies this same
        // object, so the template itself must stay unchanged.
        var template = BuildScreen(scene, built);
        TitleEntries.Add(built.Menus, "WheelButton", "Lucky Wheel", Orange, () => Open(rt, template), TitleEntries.Wheel);
    }

    /// <summary>Opens the wheel screen unless it is already open; returns its controller.</summary>
    public static GameController Open(EngineRuntime rt, GameObject template)
    {
        // The pattern rejects both null and a controller whose screen was closed, since the static
        // field can still hold a destroyed object. A second click while the screen is up therefore
        // returns the existing controller instead of stacking another copy.
        if (GameController.instance is { IsDestroyed: false } open) return open;
        var panel = rt.Scene.Instantiate(template);
        panel.Name = "WheelPanel";
        // Relies on the copy's controller having put itself in GameController.instance by the time
        // Instantiate returns; the null-forgiving mark hides a failure of that from the compiler
        // only.
        return GameController.instance!;
    }

    /// <summary>
    /// Creates the objects first and wires the controller and screen last, when the parts they
    /// refer to exist. Sizes derive from Radius and Centre where they must follow the wheel; the
    /// canvas uses its own layout units.
    /// </summary>
    private static GameObject BuildScreen(Volleo.Engine.Scene scene, BuiltScene built)
    {
        var root = scene.CreateTemplate("WheelPanel");
        var screen = root.AddComponent<WheelScreen>();
        // Belongs to the scene's menus, not to this template, so a copy of the screen refers to
        // the one real title card.
        screen.titleCard = built.Menus.TitleCard.GameObject;

        // ----- the world: backdrop, wheel, rim, pin, confetti -----
        var backdrop = scene.CreateObject("Backdrop", root);
        backdrop.LocalScale = new Vector3(12f, 20f, 1f);
        var backdropRenderer = backdrop.AddComponent<SpriteRenderer>();
        backdropRenderer.Sprite = new Sprite("rect");
        backdropRenderer.Color = Color.FromHex("#0B1020");
        // Sorting orders form a ladder to keep when adding parts: 40 backdrop and glow, 41 rim, 42
        // wedges, 43 icons, 44 texts, 46 bulbs and hub, 48 pin, 60 confetti.
        backdropRenderer.SortingOrder = 40;

        var glow = scene.CreateObject("Glow", root);
        glow.LocalPosition = Centre;
        glow.LocalScale = new Vector3(2 * Radius + 1.4f, 2 * Radius + 1.4f, 1f);
        glow.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("circle"); r.Color = Color.FromHex("#1E293B"); r.SortingOrder = 40; });

        // Left empty here and passed to the controller as wheelParent. Rim, bulbs, hub and pin are
        // its siblings under root, so they do not inherit its rotation.
        var wheel = scene.CreateObject("Wheel", root);
        wheel.LocalPosition = Centre;

        // The rim: a gold disc behind the pieces with a ring of lights on it.
        var rim = scene.CreateObject("Rim", root);
        rim.LocalPosition = Centre;
        // The scale of 7.8 against a wheel diameter of 7.2 leaves a gold band 0.3 wide around the
        // pieces.
        rim.LocalScale = new Vector3(2 * Radius + 0.6f, 2 * Radius + 0.6f, 1f);
        rim.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("disc"); r.Color = Color.FromHex("#F59E0B"); r.SortingOrder = 41; });
        for (var i = 0; i < 16; i++)
        {
            // Sixteen bulbs stand 22.5 degrees apart, shifted by half a step: the first is at
            // 11.25 degrees, and the two nearest the top are at 78.75 and 101.25, so none sits
            // directly under the pin. At Radius + 0.15 they run along the middle of the rim's
            // band.
            var a = MathF.PI * 2f * i / 16f + MathF.PI / 16f;
            var bulb = scene.CreateObject("Light", root);
            bulb.LocalPosition = Centre + new Vector3(MathF.Cos(a) * (Radius + 0.15f), MathF.Sin(a) * (Radius + 0.15f), 0f);
            bulb.LocalScale = new Vector3(0.16f, 0.16f, 1f);
            bulb.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("disc"); r.Color = Color.FromHex("#FEF3C7"); r.SortingOrder = 46; });
        }
        var hub = scene.CreateObject("Hub", root);
        hub.LocalPosition = Centre;
        hub.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        hub.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("coin"); r.Color = Color.White; r.SortingOrder = 46; });

        var pin = scene.CreateObject("Pin", root);
        pin.LocalPosition = Centre + new Vector3(0f, Radius + 0.35f, 0f);
        pin.LocalScale = new Vector3(1f, 1f, 1f);
        pin.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("pin"); r.Color = Color.FromHex("#EF4444"); r.SortingOrder = 48; });
        pin.AddComponent<Animator>();
        pin.AddComponent<Stopper>();
        pin.AddComponent<PinPulse>();
        // The circle's centre is 0.5 below the pin's, or 3.95 - 0.5 = 3.45 from the wheel's
        // centre, so it reaches from 3.23 to 3.67. That overlaps the pieces' PinPoint boxes, which
        // span 3.2 to 3.6; a change to either position must keep the overlap.
        var pinShape = pin.AddComponent<CircleCollider2D>();
        pinShape.Radius = 0.22f;
        pinShape.Offset = new Vector2(0f, -0.5f);
        pinShape.IsTrigger = true;
        pinShape.InTree = false;
        pinShape.DetectsContacts = true;

        var confetti = scene.CreateObject("Confetti", root);
        confetti.LocalPosition = Centre;
        var burst = confetti.AddComponent<ParticleEffect>();
        burst.Capacity = 260;
        burst.Gravity = new Vector2(0f, -9f);
        burst.Drag = 0.6f;
        burst.Shrink = false;
        burst.SortingOrder = 60;

        // ----- the panel's controls -----
        var b = new UiBuilder(scene);
        var canvasObj = scene.CreateObject("WheelCanvas", root);
        var canvas = canvasObj.AddComponent<UiCanvas>();
        canvas.SortOrder = CanvasSortOrder;
        canvas.Modal = true;
        b.Text(canvasObj, "Title", new Rect(0, 60, UiCanvas.Width, 56), "LUCKY WHEEL", 44, Orange, TextAlign.Center, bold: true);
        var balance = b.Text(canvasObj, "WheelBalance", new Rect(24, 20, 200, 30), "SATS 0", 20, Orange, TextAlign.Left, bold: true);
        canvasObj.AddComponent<BalanceDisplay>().btc = balance;
        screen.coins = b.Text(canvasObj, "WheelCoins", new Rect(300, 20, 110, 30), "0 coins", 20, BoardScene.Gold, TextAlign.Right, bold: true);
        var headerImage = b.Image(canvasObj, "HeaderIcon", new Rect(196, 128, 44, 44), "satoshi", Color.White);
        var headerText = b.Text(canvasObj, "HeaderAmount", new Rect(246, 126, 260, 48), "", 38, White, TextAlign.Left, bold: true);
        // Icon and amount start hidden; the controller receives both as its header fields.
        headerImage.Show(false);
        headerText.Show(false);
        // Two lines at most: the server's reasons ("Finish a game first: ...") are longer than the count of spins.
        var status = b.Text(canvasObj, "Status", new Rect(30, 688, 480, 50), "Loading the wheel...", 20, Muted);
        status.Wrap = true;
        // The click handler is empty because the button is passed on as gc.turnButton. It starts
        // disabled, in step with the "Loading the wheel..." status.
        var spin = b.Button(canvasObj, "SpinButton", new Rect(130, 740, 280, 88), "SPIN", BoardScene.Green, () => { }, 42);
        spin.Interactable = false;
        b.Text(canvasObj, "CostCaption", new Rect(130, 834, 170, 30), "Cost:", 22, Muted, TextAlign.Right);
        var cost = b.Text(canvasObj, "TurnCost", new Rect(306, 834, 104, 30), "0", 22, White, TextAlign.Left, bold: true);
        var close = b.Button(canvasObj, "CloseButton", new Rect(440, 56, 80, 56), "X", BoardScene.Slate, () => { }, 28);

        // Covers the whole canvas with a translucent sheet. The card's contents are placed
        // relative to the card: the icon at 140 with width 120 is centred in its 400.
        var popup = b.Panel(canvasObj, "RewardPopup", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Color.FromHex("#020617").WithAlpha(0.8f), 0).GameObject;
        var card = b.Panel(popup, "Card", new Rect(70, 250, 400, 430), Color.FromHex("#111827"), 28).GameObject;
        b.Text(card, "Won", new Rect(0, 28, 400, 50), "YOU WON", 40, Orange, TextAlign.Center, bold: true);
        var popupImage = b.Image(card, "RewardIcon", new Rect(140, 96, 120, 120), "satoshi", Color.White);
        var popupText = b.Text(card, "RewardAmount", new Rect(0, 222, 400, 64), "0", 56, White, TextAlign.Center, bold: true);
        var claim = b.Button(card, "ClaimButton", new Rect(40, 300, 156, 72), "CLAIM", BoardScene.Green, () => { }, 30);
        var doubleButton = b.Button(card, "DoubleButton", new Rect(204, 300, 156, 72), "DOUBLE", BoardScene.Accent, () => { }, 26);
        doubleButton.TextColor = Color.FromHex("#0B1020");
        b.Text(card, "DoubleHint", new Rect(204, 376, 156, 24), "watch an ad", 16, Muted);
        popup.SetActive(false);

        // ----- the piece template -----
        var piece = scene.CreateTemplate("WheelPiece");
        var pieceObject = piece.AddComponent<PieceObject>();
        var background = scene.CreateObject("Background", piece);
        background.LocalPosition = new Vector3(-Radius / 2f, 0f, 0f);
        background.LocalScale = new Vector3(Radius, Radius, 1f);
        pieceObject.backgroundImage = background.AddComponent<SpriteRenderer>();
        pieceObject.backgroundImage.SortingOrder = 42;
        var icon = scene.CreateObject("Icon", piece);
        icon.LocalPosition = new Vector3(-Radius * 0.74f, 0f, 0f);
        icon.LocalRotation = -90f; // upright when the piece is under the pin
        icon.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        pieceObject.rewardIcon = icon.AddComponent<SpriteRenderer>();
        pieceObject.rewardIcon.SortingOrder = 43;
        // The amount and its unit, kept reading upright wherever the piece stands.
        var label = scene.CreateObject("Label", piece);
        label.LocalPosition = new Vector3(-Radius * 0.43f, 0f, 0f);
        label.LocalRotation = -90f;
        label.AddComponent<KeepUpright>().uprightAt = -90f;
        var amount = scene.CreateObject("Amount", label);
        amount.LocalPosition = new Vector3(0f, 0.16f, 0f);
        pieceObject.rewardAmount = amount.AddComponent<TextLabel>();
        pieceObject.rewardAmount.Size = 0.62f;
        // About the wedge's width at the label's distance: 2 * 1.55 * tan(22.5 degrees) is roughly
        // 1.28.
        pieceObject.rewardAmount.MaxWidth = 1.3f;
        pieceObject.rewardAmount.SortingOrder = 44;
        var unit = scene.CreateObject("Unit", label);
        unit.LocalPosition = new Vector3(0f, -0.3f, 0f);
        pieceObject.rewardUnit = unit.AddComponent<TextLabel>();
        pieceObject.rewardUnit.Size = 0.28f;
        pieceObject.rewardUnit.MaxWidth = 0.8f;
        pieceObject.rewardUnit.SortingOrder = 44;
        var pinPoint = scene.CreateObject("PinPoint", piece);
        pinPoint.Tag = Stopper.PinPointTag;
        pinPoint.LocalPosition = new Vector3(-Radius + 0.2f, 0f, 0f);
        var pinPointShape = pinPoint.AddComponent<BoxCollider2D>();
        // The factor before 0.6 is the chord of one eighth of the wheel, about 2.76, which gives a
        // box about 1.65 high. The remaining 40 percent leaves gaps between neighbouring pieces
        // wide enough that the pin's circle cannot touch two boxes at once. The divisor 8 assumes
        // eight pieces, as in DefaultPieces.
        pinPointShape.Size = new Vector2(0.4f, 2f * Radius * MathF.Sin(MathF.PI / 8f) * 0.6f);
        pinPointShape.IsTrigger = true;

        // ----- the controller -----
        var gc = root.AddComponent<GameController>();
        gc.PiecesOfWheel = DefaultPieces();
        gc.wheelParent = wheel;
        gc.piecePrefab = piece;
        // Covers the three categories that DefaultPieces uses, and Gem1 besides.
        gc.categoryIcons =
        [
            new() { category = Reward.Money, rewardIcon = new Sprite("satoshi", 1f, 1f) },
            new() { category = Reward.Gold, rewardIcon = new Sprite("coin", 1f, 1f) },
            new() { category = Reward.None, rewardIcon = new Sprite("cross", 0.8f, 0.8f) },
            new() { category = Reward.Gem1, rewardIcon = new Sprite("gem", 1f, 1f) },
        ];
        gc.turnCost = 0;
        gc.controlResultReward = false;
        gc.popupPanel = popup;
        gc.turnButton = spin;
        gc.rewardImageHeader = headerImage;
        gc.rewardTextHeader = headerText;
        gc.rewardImagePopup = popupImage;
        gc.rewardTextPopup = popupText;
        gc.turnCostText = cost;
        gc.confetiEffect = burst;
        gc.WheelPanel = root;

        screen.controller = gc;
        screen.status = status;
        screen.claimButton = claim;
        screen.doubleButton = doubleButton;
        screen.closeButton = close;
        return root;
    }

    /// <summary>
    /// Runs the action on the object and returns that object, so a component can be added and set
    /// up in one statement. Meant for reference types: with a struct the action would change only
    /// its own copy.
    /// </summary>
    private static T Apply<T>(this T obj, Action<T> set)
    {
        set(obj);
        return obj;
    }
}
