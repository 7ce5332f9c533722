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
        confetti.Gravity = new Vector2(0f, 700f);
        confetti.Drag = 1.2f;
        confetti.Shrink = false;
        var coin = scene.CreateTemplate("FlyingCoin");
        coin.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("coin", 0.46f, 0.46f); r.Color = BoardScene.Gold; r.SortingOrder = 40; });
        var effects = fxObj.AddComponent<BoardEffects>();
        effects.bursts = bursts;
        effects.confetti = confetti;
        effects.flyingCoinPrefab = coin;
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
        var boardHud = hudObj.AddComponent<BoardHud>();
        var recall = b.Button(hud, "RecallButton", new Rect(356, 866, 160, 58), "RECALL", Color.FromHex("#F59E0B"), boardHud.OnRecallButton, 24);
        recall.GameObject.SetActive(false);

        // ----- new best on the game-over panel -----
        var card = built.Menus.GameOver.GameObject.FindChild("Card");
        UiPanel? badge = null;
        if (card != null)
        {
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
        line.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("rect"); r.Color = BoardScene.Accent; r.SortingOrder = -8; });
        var band = scene.CreateTemplate("FloorBand");
        band.AddComponent<SpriteRenderer>().Apply(r => { r.Sprite = new Sprite("rect"); r.Color = Color.FromHex("#0A0F1E"); r.SortingOrder = -9; });

        boardHud.game = gm;
        boardHud.ballCount = count;
        boardHud.recallButton = recall;
        boardHud.newBestBadge = badge;
        boardHud.cellPrefab = cell;
        boardHud.linePrefab = line;
        boardHud.bandPrefab = band;
    }

    private static T Apply<T>(this T obj, Action<T> set)
    {
        set(obj);
        return obj;
    }
}
