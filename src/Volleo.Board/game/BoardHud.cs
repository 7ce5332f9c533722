using System.Globalization;
using System.Numerics;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Color = Volleo.Engine.Color;

namespace Corvane.Volleo;

/// <summary>
/// The band under the floor line (the launcher's ball count and the recall control, which shows a few seconds into
/// a volley), the finish of the board (a faint cell pattern, the walls' edges and the floor line, laid out once the
/// board is sized) and the pulse of the new-best badge.
/// </summary>
public class BoardHud : Component
{
    public GameManager game = null!;
    public UiText ballCount = null!;
    public UiButton recallButton = null!;
    /// <summary>Whether the band offers RECALL at all (not on a board that plays a record).</summary>
    public bool RecallOffered { get; set; } = true;
    public UiElement? newBestBadge;
    /// <summary>Faint square drawn in every cell of the grid.</summary>
    public GameObject cellPrefab = null!;
    /// <summary>Thin line template (one world unit long, scaled to fit).</summary>
    public GameObject linePrefab = null!;
    /// <summary>Dark band template filling the screen under the floor.</summary>
    public GameObject bandPrefab = null!;

    private int _shownCount = -1;
    private float _pulse;
    private Rect _badgeRect;

    protected override void Start()
    {
        if (game.gridContainer == null) return; // the board was never set up
        var s = game.stepX;
        // The cells bricks occupy: rows 0 (under the top wall) down to the floor line.
        for (var y = 0; y <= game.numberOfRow; y++)
        for (var x = 0; x < game.numberOfColumn; x++)
        {
            var cell = Instantiate(cellPrefab);
            cell.Position = game.gridContainer.TransformPoint(game.GetPositionFromModel(x, y));
            cell.LocalScale *= s;
            if ((x + y) % 2 == 1) cell.GetComponent<SpriteRenderer>()!.Color = cell.GetComponent<SpriteRenderer>()!.Color.WithAlpha(0.02f);
        }
        var floorY = game.bottomLimit.Y;
        var top = game.topWall.Position.Y;
        var left = game.leftWall.Position.X;
        var right = game.rightWall.Position.X;
        Line(new Vector3(left, (top + floorY) / 2f, 0f), 0.05f, top - floorY, 0.22f);
        Line(new Vector3(right, (top + floorY) / 2f, 0f), 0.05f, top - floorY, 0.22f);
        Line(new Vector3(0f, top, 0f), right - left, 0.05f, 0.22f);
        Line(new Vector3(0f, floorY, 0f), right - left, 0.06f, 0.6f);
        var rect = game.screenRect;
        var band = Instantiate(bandPrefab);
        band.Position = new Vector3(0f, (floorY + rect.YMin) / 2f, 0f);
        band.LocalScale = new Vector3(rect.Width, floorY - rect.YMin, 1f);
        if (newBestBadge != null) _badgeRect = newBestBadge.Rect;
    }

    private void Line(Vector3 at, float width, float height, float alpha)
    {
        var line = Instantiate(linePrefab);
        line.Position = at;
        line.LocalScale = new Vector3(width, height, 1f);
        var r = line.GetComponent<SpriteRenderer>()!;
        r.Color = r.Color.WithAlpha(alpha);
    }

    protected override void Update()
    {
        var player = game.player;
        var n = player.balls.Count;
        if (n != _shownCount)
        {
            _shownCount = n;
            ballCount.Text = n.ToString(CultureInfo.InvariantCulture);
        }
        var canRecall = RecallOffered && player.CanRecall;
        if (recallButton.GameObject.ActiveSelf != canRecall) recallButton.GameObject.SetActive(canRecall);

        if (newBestBadge is { } badge && badge.GameObject.ActiveInHierarchy)
        {
            // A gentle beat of the badge while the panel is up.
            _pulse += Time.UnscaledDeltaTime;
            var k = 1f + 0.06f * MathF.Sin(_pulse * 6f);
            var w = _badgeRect.Width * k;
            var h = _badgeRect.Height * k;
            badge.Rect = new Rect(_badgeRect.X + (_badgeRect.Width - w) / 2f, _badgeRect.Y + (_badgeRect.Height - h) / 2f, w, h);
        }
        else _pulse = 0f;
    }

    /// <summary>The recall control's action.</summary>
    public void OnRecallButton() => game.player.Recall();
}
