using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Scene;

namespace Volleo.Game.Tests.Game;

public class AimAndRecallTests
{
    /// <summary>Presses below the launcher and holds a pull-back that aims <paramref name="degrees"/> from straight up.</summary>
    private static void Hold(GameFixture f, float degrees, float length = 3f)
    {
        var r = degrees * MathF.PI / 180f;
        var aim = new Vector3(MathF.Sin(r), MathF.Cos(r), 0) * length;
        var from = new Vector3(0, -2, 0);
        f.Rt.Pointer.OnDown(f.ToScreen(from));
        f.Frames(1);
        f.Rt.Pointer.OnMove(f.ToScreen(from - aim));
        f.Frames(1);
    }

    private static GameFixture EmptyBoard(SceneOptions? options = null) => new(options: options, tune: s =>
    {
        s.Game.brickProbability = 0f;
        s.Game.powerUpProbability = 0f;
        s.Game.emptyProbabilty = 1f;
    });

    [Fact]
    public void AHeldAimShowsThePathToTheWallAndItsReflection()
    {
        var f = EmptyBoard();
        f.StartAndWaitForAim();
        Hold(f, -45f);
        var guide = f.Player.aimGuide!;
        Assert.True(guide.Visible);
        Assert.Equal(3, guide.Path.Count);
        var launcher = f.Player.Position;
        // Up and to the left at 45 degrees: it meets the left wall's face (x = -4.25) 4.25 units up.
        var wall = guide.Path[1];
        Assert.Equal(-4.25f, wall.X, 2);
        Assert.Equal(launcher.Y + 4.25f, wall.Y, 2);
        // Mirrored off the wall, it goes on up and to the right.
        var after = guide.Path[2] - wall;
        Assert.True(after.X > 0 && after.Y > 0, $"path {string.Join(" ", guide.Path)}");
        Assert.Equal(after.X, after.Y, 1);
        Assert.Null(guide.GhostAt);
        Assert.True(guide.DotsShown > 10);
        // Every dot lies on the path.
        foreach (var dot in guide.dots.Where(d => d.ActiveSelf))
        {
            var p = new Vector2(dot.Position.X, dot.Position.Y);
            Assert.True(DistanceToPath(guide.Path, p) < 1e-3f, $"dot at {p} is off the path");
        }
        f.Rt.Pointer.OnUp(f.ToScreen(new Vector3(0, -2, 0)));
        f.Frames(1);
        Assert.False(guide.Visible);
        Assert.All(guide.dots, d => Assert.False(d.ActiveSelf));
    }

    private static float DistanceToPath(IReadOnlyList<Vector2> path, Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var ab = path[i + 1] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    [Theory]
    [InlineData(0f, 3, 2)]    // straight up into the brick above: the ghost stands under it
    [InlineData(-45f, 0, 3)]  // off the left wall into a brick on the far side
    public void TheGhostBallStandsWhereThePathMeetsABrick(float degrees, int column, int cornerCount)
    {
        var f = EmptyBoard();
        f.StartAndWaitForAim();
        f.Gm.currentMinCellCount = f.Gm.currentMaxCellCount = 9;
        f.Gm.brickProbabilities = [1f, 0f, 0f, 0f, 0f];
        f.Gm.maxCellProbability = 1f;
        // Column 3 is the middle one, right above the launcher; column 0 is to the left.
        if (column == 3) f.Gm.CreateBrick(3, 2);
        else for (var x = 0; x < f.Gm.numberOfColumn; x++) f.Gm.CreateBrick(x, 0);
        f.Frames(1);
        Hold(f, degrees);
        var guide = f.Player.aimGuide!;
        Assert.Equal(cornerCount, guide.Path.Count);
        Assert.NotNull(guide.GhostAt);
        var ghost = guide.GhostAt!.Value;
        var brick = f.Gm.cells.Select(c => c.Position).OrderBy(p => Vector2.Distance(new Vector2(p.X, p.Y), ghost)).First();
        // The ghost touches the brick's lower face: one ball radius below it.
        Assert.Equal(brick.Y - 0.5f - BoardScene.BallRadius, ghost.Y, 2);
        Assert.True(guide.ghost!.ActiveSelf);
        Assert.Equal(ghost.X, guide.ghost.Position.X, 3);
    }

    [Fact]
    public void ARecallAppearsAfterSomeSecondsAndBringsEveryBallStraightDown()
    {
        var f = EmptyBoard(new SceneOptions { StartBalls = 60, SpawnFrequency = 0.07f });
        f.StartAndWaitForAim();
        var recallButton = f.Rt.Scene.Find("RecallButton")!;
        var recalls = 0;
        var xs = new Dictionary<Ball, float>();
        f.Player.Recalled += () =>
        {
            recalls++;
            foreach (var b in f.Player.balls)
                if (b.GameObject.ActiveSelf) xs[b] = b.Position.X;
        };
        f.Aim(-30f);
        Assert.True(f.Player.IsVolleyInFlight);
        f.Seconds(f.Player.recallDelay - 0.5);
        Assert.False(f.Player.CanRecall);
        Assert.False(recallButton.ActiveSelf);
        f.Seconds(0.6);
        Assert.True(f.Player.CanRecall);
        Assert.True(recallButton.ActiveSelf);
        Assert.True(f.Player.balls.Count(b => b.GameObject.ActiveSelf) > 5);
        Assert.Contains(f.Player.balls, b => !b.GameObject.ActiveSelf && b.Direction == Vector3.Zero); // not fired yet

        f.Tap("RecallButton");
        f.Frames(1); // it takes effect from the next fixed step
        Assert.Equal(1, recalls);
        Assert.False(f.Player.CanRecall);
        // Each ball still falling drops straight down from where it was.
        f.Frames(2);
        var falling = xs.Keys.Where(b => b.GameObject.ActiveSelf).ToList();
        Assert.NotEmpty(falling);
        Assert.All(falling, b =>
        {
            Assert.Equal(new Vector3(0f, -1f, 0f), b.Direction);
            Assert.Equal(xs[b], b.Position.X, 4);
        });
        f.Seconds(3);
        Assert.True(!f.Player.IsVolleyInFlight, $"stopped {f.Player.stopedBallsCount}, active {string.Join(" ", f.Player.balls.Where(b => b.GameObject.ActiveSelf).Select(b => b.Position + "/" + b.Direction + "/" + b.Recalled))}");
        // The turn ended and the next one began.
        f.Until(() => f.Player.IsWaitingForShot, 3);
        Assert.Equal(2, f.Gm.nTurn);
        Assert.Equal(60, f.Player.balls.Count);
        Assert.False(recallButton.ActiveSelf);
    }

    [Fact]
    public void RecalledBallsFallThroughBricksAndPickUpsWithoutTouchingThem()
    {
        var f = EmptyBoard(new SceneOptions { StartBalls = 1 });
        f.StartAndWaitForAim();
        f.Player.Speed = 2f; // slow, so that it is still high up when the recall comes
        f.Aim(0f);
        f.Until(() => f.Player.CanRecall || !f.Player.IsVolleyInFlight, 10);
        Assert.True(f.Player.CanRecall);
        var ball = f.Player.balls[0];
        // A brick and a coin right under the ball.
        f.Gm.currentMinCellCount = f.Gm.currentMaxCellCount = 5;
        var below = new Vector3(ball.Position.X, ball.Position.Y - 2.5f, 0f);
        f.Gm.CreateBrick(0, 1);
        var brick = f.Gm.cells[^1];
        brick.Position = below;
        f.Gm.addBallProbability = 0f;
        f.Gm.CreatePowerUp(0, 2);
        var coin = f.Gm.cells[^1];
        coin.Position = below - new Vector3(0f, 1.5f, 0f);
        f.Frames(1);
        Assert.True(f.Player.Recall());
        f.Until(() => !f.Player.IsVolleyInFlight, 3);
        Assert.Equal(5, brick.GetComponent<Cell>()!.Count);
        Assert.False(coin.IsDestroyed);
        Assert.Equal(0, f.Rt.Settings.GetInt("COINS"));
    }

    [Fact]
    public void ARecallIsRefusedBeforeItsTimeAndWithoutAVolley()
    {
        var f = EmptyBoard();
        f.StartAndWaitForAim();
        Assert.False(f.Player.Recall());
        f.Aim(-30f);
        Assert.False(f.Player.Recall());
        Assert.True(f.Player.IsVolleyInFlight);
    }
}
