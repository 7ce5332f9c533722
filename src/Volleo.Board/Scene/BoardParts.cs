/*
 * Builds the guide, effect, HUD and pause objects on top of a scene that already has its game,
 * player and menus, and hands the references to the components that use them while playing. Add
 * works in one pass: it makes templates and UI pieces, attaches components such as AimGuide,
 * BoardEffects and BoardHud, and fills their fields. AddPauseMenu does the same for the pause
 * canvas, sharing Add's UiBuilder. No state is kept here, so later behaviour lives in the wired
 * components.
 */
using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Color = Volleo.Engine.Color;

namespace Volleo.Board.Scene;

/// <summary>
/// The board's finish: the aim guide, the brick bursts, flying coins and new-best confetti, the board's cell pattern
/// and edges, and the band under the floor with the ball count and the recall control.
/// </summary>
public static class BoardParts
{
    /// <summary>
    /// Needs a built scene: the game, player, HUD page and game-over page are read without null
    /// checks. A second call on the same scene would create a second set of objects and point the
    /// game and player at the newer guide and effects.
    /// </summary>
    public static void Add(EngineRuntime rt, BuiltScene built)
    {
        var scene = rt.Scene;
        var gm = built.Game;
        var player = built.Player;

        // ----- aim guide -----
        var guideDot = scene.CreateTemplate("GuideDot");
        guideDot.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("dot", 0.11f, 0.11f); r.Color = Color.White.WithAlpha(0.5f); r.SortingOrder = 19; });
        var ghost = scene.CreateTemplate("GhostBall");
        ghost.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("circle", 0.26f, 0.26f); r.Color = Color.White.WithAlpha(0.35f); r.SortingOrder = 19; });
        // The ring is a child of the ghost template, so it belongs to the one prefab handed to the
        // guide. At 0.34 across against the ball's 0.26 it shows 0.04 beyond the ball on each
        // side.
        var ghostRing = scene.CreateObject("Ring", ghost);
        ghostRing.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("ring", 0.34f, 0.34f); r.Color = BoardScene.Accent.WithAlpha(0.8f); r.SortingOrder = 19; });
        var guide = player.GameObject.AddComponent<AimGuide>();
        guide.dotPrefab = guideDot;
        guide.ghostPrefab = ghost;
        player.aimGuide = guide;

        // ----- effects -----
        var fxObj = scene.CreateObject("BoardEffects");
        var bursts = fxObj.AddComponent<ParticleEffect>();
        bursts.Sprite = new Sprite("square", 1f, 1f);
        bursts.Capacity = 600;
        bursts.Gravity = new Vector2(0f, -14f);
        bursts.SortingOrder = 14;
        var confetti = fxObj.AddComponent<ParticleEffect>();
        confetti.Sprite = new Sprite("rect", 1f, 0.55f);
        confetti.Capacity = 400;
        confetti.OverUi = true;
        // The sign is opposite to the bursts' gravity: confetti is drawn over the UI, where y
        // grows downwards, while the bursts fall in world units, where y grows upwards. The scales
        // differ for the same reason, 700 against 14.
        confetti.Gravity = new Vector2(0f, 700f);
        confetti.Drag = 1.2f;
        confetti.Shrink = false;
        var coin = scene.CreateTemplate("FlyingCoin");
        coin.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("coin", 0.46f, 0.46f); r.Color = BoardScene.Gold; r.SortingOrder = 40; });
        var effects = fxObj.AddComponent<BoardEffects>();
        effects.bursts = bursts;
        effects.confetti = confetti;
        effects.flyingCoinPrefab = coin;
        // The target is null when the HUD has no CoinIcon child or that child has no UiElement.
        effects.coinTarget = built.Menus.Hud.GameObject.FindChild("CoinIcon")?.GetComponent<UiElement>();
        gm.effects = effects;

        // ----- the band under the floor -----
        var b = new UiBuilder(scene);
        var hud = built.Menus.Hud.GameObject;
        var muted = Color.FromHex("#94A3B8");
        b.Text(hud, "BallsCaption", new Rect(24, 858, 160, 22), "BALLS", 16, muted, TextAlign.Left);
        b.Image(hud, "BallsIcon", new Rect(24, 886, 26, 26), "circle", Color.FromHex("#F8FAFC"));
        var count = b.Text(hud, "BallCount", new Rect(58, 880, 140, 38), "1", 30, Color.FromHex("#F1F5F9"), TextAlign.Left, bold: true);
        var hudObj = scene.CreateObject("BoardHud");
        // Must exist before the recall button, whose click handler is bound to this instance. Its
        // fields stay unset until the end of the method, once the pieces they refer to have been
        // built.
        var boardHud = hudObj.AddComponent<BoardHud>();
        var recall = b.Button(hud, "RecallButton", new Rect(356, 866, 160, 58), "RECALL", Color.FromHex("#F59E0B"), boardHud.OnRecallButton, 24);
        recall.GameObject.SetActive(false);

        // ----- new best on the game-over panel -----
        var card = built.Menus.GameOver.GameObject.FindChild("Card");
        // Stays null when the game-over panel has no Card child; the UI's gameOverNewBest is then
        // left as it was and BoardHud receives null.
        UiPanel? badge = null;
        if (card != null)
        {
            // The y of -26 is half the height of 52, so the badge straddles the card's top edge,
            // half above and half inside.
            badge = b.Panel(card, "NewBest", new Rect(110, -26, 200, 52), BoardScene.Gold, 26);
            badge.RaycastTarget = false;
            b.Text(badge.GameObject, "NewBestText", new Rect(0, 0, 200, 52), "NEW BEST!", 28, Color.FromHex("#1F2937"), TextAlign.Center, bold: true);
            badge.GameObject.SetActive(false);
            built.Ui.gameOverNewBest = badge.GameObject;
        }

        // ----- board finish -----
        var cell = scene.CreateTemplate("BoardCell");
        cell.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("rounded", 0.94f, 0.94f); r.Color = Color.White.WithAlpha(0.035f); r.SortingOrder = -9; });
        var line = scene.CreateTemplate("BoardEdge");
        // Sorted at -8, one above the cells and the floor band at -9, so edges are drawn over
        // both.
        line.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("rect"); r.Color = BoardScene.Accent; r.SortingOrder = -8; });
        var band = scene.CreateTemplate("FloorBand");
        band.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("rect"); r.Color = Color.FromHex("#0A0F1E"); r.SortingOrder = -9; });

        AddPauseMenu(scene, b, gm);

        boardHud.game = gm;
        boardHud.ballCount = count;
        boardHud.recallButton = recall;
        boardHud.newBestBadge = badge;
        boardHud.cellPrefab = cell;
        boardHud.linePrefab = line;
        boardHud.bandPrefab = band;
    }

    /// <summary>Above every page and panel of the game; the window's toolbar is drawn over it.</summary>
    public const int PauseSortOrder = 40;

    /// <summary>The pause menu: its own modal canvas with the menu's card and the card that asks before a run is left.</summary>
    private static void AddPauseMenu(Volleo.Engine.Scene scene, UiBuilder b, GameManager gm)
    {
        var white = Color.FromHex("#F1F5F9");
        var muted = Color.FromHex("#94A3B8");
        var cardColor = Color.FromHex("#111827");
        // The menu on an object that is always active (it starts the restart asked for before a reload); its canvas
        // is shown only while paused.
        var menu = scene.CreateObject(PauseMenu.ObjectName).AddComponent<PauseMenu>();
        var canvas = b.Canvas("PauseCanvas", PauseSortOrder);
        canvas.GetComponent<UiCanvas>()!.Modal = true;
        // The colour is read from the menu component once, here, which is why the menu is created
        // before its canvas.
        var dim = b.Panel(canvas, "PauseBackdrop", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), menu.dimColor, 0);

        // Centred across a width of 540: 80 + 380 + 80. The buttons end at 220, 310 and 400,
        // leaving gaps of 20 between them and 40 below.
        var card = b.Panel(canvas, "PauseCard", new Rect(80, 250, 380, 440), cardColor, 24).GameObject;
        b.Text(card, "PauseTitle", new Rect(0, 30, 380, 56), "PAUSED", 48, white, TextAlign.Center, bold: true);
        var note = b.Text(card, "PauseRunNote", new Rect(20, 92, 340, 28), "The run's clock is stopped.", 20, muted);
        b.Button(card, "PauseResume", new Rect(40, 140, 300, 80), "RESUME", BoardScene.Green, menu.Resume, 34);
        b.Button(card, "PauseRestart", new Rect(40, 240, 300, 70), "RESTART", BoardScene.Slate, menu.Restart, 28);
        b.Button(card, "PauseMainMenu", new Rect(40, 330, 300, 70), "MAIN MENU", BoardScene.Slate, menu.MainMenu, 28);

        // Covers much of the same area as the pause card, so the two are meant to be shown one at
        // a time.
        var confirm = b.Panel(canvas, "LeaveRunCard", new Rect(60, 280, 420, 380), cardColor, 24).GameObject;
        b.Text(confirm, "LeaveRunTitle", new Rect(0, 30, 420, 50), "LEAVE THE RUN?", 38, BoardScene.Gold, TextAlign.Center, bold: true);
        var text = b.Text(confirm, "LeaveRunText", new Rect(30, 96, 360, 130), PauseMenu.LeaveRunText, 24, white);
        text.Wrap = true;
        b.Button(confirm, "LeaveRun", new Rect(30, 262, 170, 76), "LEAVE", Color.FromHex("#B91C1C"), menu.ConfirmLeave, 30);
        b.Button(confirm, "StayInRun", new Rect(220, 262, 170, 76), "STAY", BoardScene.Green, menu.Stay, 30);

        menu.game = gm;
        menu.panel = canvas;
        menu.backdrop = dim;
        menu.card = card;
        menu.confirm = confirm;
        menu.confirmText = text;
        menu.runNote = note.GameObject;
        // Switched off separately from the canvas: activating the canvas later leaves this card
        // hidden, so the menu card appears first.
        confirm.SetActive(false);
        canvas.SetActive(false);
    }

    /// <summary>
    /// Lets a component be configured in the expression that adds it. T should be a reference type,
    /// since a struct would be changed only in the callback's copy.
    /// </summary>
    private static T Apply<T>(this T obj, Action<T> set)
    {
        set(obj);
        return obj;
    }
}
