/*
 * Launches single balls in a stepped game and checks how they bounce off walls and bricks, collect
 * pick-ups and restart their timer. Each test builds its own GameFixture and reads the piece it
 * just created as the last entry of f.Gm.cells. Counts and probabilities are set before the create
 * call, because the new piece takes its number or kind from them. The game then advances by
 * frames, by seconds or until a condition holds, and the test reads the state that is left.
 */
using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Engine.Physics;
using Volleo.Game.Scene;

namespace Volleo.Game.Tests.Game;

public class BallTests
{
    [Theory]
    [InlineData(0f, 1f, 0f, -1f)]      // up into the top wall
    [InlineData(0.6f, 0.8f, -0.6f, 0.8f)] // into the right wall
    public void BallsMirrorOnWalls(float dx, float dy, float ex, float ey)
    {
        var f = new GameFixture();
        // Starts close to the wall under test. In the second case the ball has at most 0.75 to go
        // to the right wall's face at 4.25, so it rises less than 1 unit and the top wall plays no
        // part.
        var start = new Vector3(dx > 0 ? 3.5f : 0f, dx > 0 ? 0f : 3.5f, 0f);
        var ball = f.Launch(start, new Vector3(dx, dy, 0));
        f.Until(() => ball.Direction != new Vector3(dx, dy, 0), 2);
        Assert.Equal(ex, ball.Direction.X, 4);
        Assert.Equal(ey, ball.Direction.Y, 4);
    }

    [Fact]
    public void ABrickHitBouncesTheBallLowersTheNumberAndRestartsTheTimer()
    {
        var f = new GameFixture();
        // Equal limits leave the random number one possible value, here 5.
        f.Gm.currentMinCellCount = f.Gm.currentMaxCellCount = 5;
        f.Gm.CreateBrick(3, 3); // centre (0, 1)
        var cell = f.Gm.cells[^1].GetComponent<Cell>()!;
        var ball = f.Launch(new Vector3(0f, -2f, 0f), Vector3.UnitY);
        // Set far above what the short flight could add, so a value under 0.1 afterwards can only
        // come from the hit restarting it.
        ball.timer = 10f;
        f.Until(() => ball.Direction.Y < 0, 2);
        Assert.Equal(4, cell.Count);
        Assert.Equal("4", cell.number.Text);
        Assert.True(ball.timer < 0.1f);
        Assert.Equal(1, ((SilentAudioOutput)f.Rt.Audio).Played.GetValueOrDefault("brick"));
    }

    [Fact]
    public void ABrickAtOneIsDestroyedByTheFirstHitAfterItsHandlersRan()
    {
        var f = new GameFixture();
        f.Gm.currentMinCellCount = f.Gm.currentMaxCellCount = 1;
        f.Gm.CreateBrick(3, 3);
        var cell = f.Gm.cells[^1].GetComponent<Cell>()!;
        // Null and false are the failing values, so the test also fails if the handler never runs.
        Volleo.Engine.Color? colourAtDestruction = null;
        var stillOnBoard = false;
        cell.OnDestroyedByBall += s =>
        {
            colourAtDestruction = ((Cell)s).Color;
            stillOnBoard = !((Cell)s).GameObject.IsDestroyed;
        };
        f.Launch(new Vector3(0f, -2f, 0f), Vector3.UnitY);
        f.Until(() => cell.GameObject.IsDestroyed, 2);
        Assert.True(stillOnBoard);
        // The first colour belongs to a count of zero: the hit had already been counted and the
        // brick recoloured when the handler ran.
        Assert.Equal(f.Gm.cellColors[0], colourAtDestruction);
        Assert.Empty(f.Gm.cells);
        Assert.Equal(1, f.Gm.BricksDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BallsFlyThroughPickUpsAndIntoTheFloor(bool ballPickUp)
    {
        var f = new GameFixture();
        f.StartAndWaitForAim();
        f.Gm.addBallProbability = ballPickUp ? 1f : 0f;
        // Taken after the game has started, since the board may already hold cells; only the new
        // pick-up may come and go.
        var before = f.Gm.cells.Count;
        f.Gm.CreatePowerUp(3, 6); // centre (0, -2)
        var down = new Vector3(0f, -1f, 0f);
        var ball = f.Launch(new Vector3(0f, 0f, 0f), down);
        var floorHits = 0;
        ball.HitFloor += _ => floorHits++;
        f.Until(() => floorHits > 0, 2);
        // The ball is still heading straight down, so neither the pick-up nor the floor has
        // mirrored it.
        Assert.Equal(down, ball.Direction);
        Assert.True(((SilentAudioOutput)f.Rt.Audio).Played.GetValueOrDefault("pickup") >= 1);
        Assert.Equal(before, f.Gm.cells.Count); // the pick-up was collected
        // A ball pick-up gives a ball for the next turn; a coin pick-up a stored coin, shown at once.
        Assert.Equal(ballPickUp ? 1 : 0, f.Gm.ballToAddCount);
        Assert.Equal(ballPickUp ? 0 : 1, f.Rt.Settings.GetInt("COINS"));
        Assert.Equal(ballPickUp ? "0" : "1", f.Scene.Ui.hudCoins.Text);
        // It touched the floor with its edge: its centre is at most its radius above the floor's top.
        Assert.InRange(ball.Position.Y, f.Gm.bottomWall.Position.Y - 0.2f, f.Gm.bottomWall.Position.Y + 0.05f + BoardScene.BallRadius + 0.01f);
    }

    [Theory]
    [InlineData(true, 0.40f, true)]   // the drawn ball overlaps the drawn ring: collected
    [InlineData(true, 0.50f, false)]  // clear of the ring
    [InlineData(false, 0.33f, true)]  // the drawn ball overlaps the drawn coin
    [InlineData(false, 0.40f, false)] // clear of the coin
    public void WhatIsSeenTouchingAPickUpCollectsIt(bool ballPickUp, float offset, bool collected)
    {
        var f = new GameFixture();
        f.Gm.addBallProbability = ballPickUp ? 1f : 0f;
        f.Gm.CreatePowerUp(3, 4); // centre (0, 0)
        var pick = f.Gm.cells[^1];
        // The ball falls with a constant x, so its smallest distance from the pick-up's centre at
        // (0, 0) is the offset itself. The cases thus put the reach between 0.40 and 0.50 for a
        // ball pick-up, and between 0.33 and 0.40 for a coin.
        var ball = f.Launch(new Vector3(offset, 3f, 0f), new Vector3(0f, -1f, 0f));
        // A fixed time instead of a condition, because two of the cases expect nothing to happen.
        // It must be long enough for the ball to fall past the pick-up 3 units below.
        f.Seconds(0.6);
        Assert.Equal(collected, pick.IsDestroyed);
        Assert.Equal(BoardScene.BallRadius, ball.GetComponent<CircleCollider2D>()!.Radius);
    }

    [Fact]
    public void ABallPickUpMovedOntoTheFloorIsHiddenWithoutGivingABall()
    {
        var f = new GameFixture();
        f.Gm.addBallProbability = 1f;
        f.Gm.CreatePowerUp(2, f.Gm.numberOfRow); // its centre half a cell above the floor line
        var pick = f.Gm.cells[^1];
        f.Frames(2);
        // Still visible before the move, so what hides it later is the move onto the floor.
        Assert.True(pick.ActiveSelf);
        f.Gm.MoveGrid(); // one cell down: onto the floor
        f.Seconds(0.7);
        Assert.False(pick.ActiveSelf);
        // Hidden is not collected: a collected pick-up is destroyed and leaves the cells, while
        // this one stays in both places.
        Assert.False(pick.IsDestroyed);
        Assert.Contains(pick, f.Gm.cells);
        Assert.Equal(0, f.Gm.ballToAddCount);
    }

    [Fact]
    public void TheBallPickUpsRingPulsesBetweenNinetyAndHundredAndTenPercent()
    {
        var f = new GameFixture();
        f.Gm.addBallProbability = 1f;
        f.Gm.CreatePowerUp(2, 3);
        var pick = f.Gm.cells[^1].GetComponent<AddBall>()!;
        f.Frames(1);
        var start = pick.startScale.X;
        float low = float.MaxValue, high = float.MinValue;
        for (var i = 0; i < 40; i++) // 0.8 s: more than one period of 0.63 s
        {
            f.Frames(1);
            // Divided by the starting scale, so the limits below are plain ratios.
            low = Math.Min(low, pick.border.LocalScale.X / start);
            high = Math.Max(high, pick.border.LocalScale.X / start);
        }
        // Samples are 0.02 s apart and may miss the exact turning points, hence the looser inner
        // limits of 0.92 and 1.08; the outer ones allow only 0.001 for rounding.
        Assert.InRange(low, 0.899f, 0.92f);
        Assert.InRange(high, 1.08f, 1.101f);
    }

    [Fact]
    public void AnEndlessSideToSideBallIsNudgedDownAfterFifteenSeconds()
    {
        var f = new GameFixture();
        // A level flight meets just the two side walls. Their bounces must not restart the timer,
        // or the 15 seconds would never be reached.
        var ball = f.Launch(new Vector3(0f, 0f, 0f), Vector3.UnitX);
        f.Seconds(14.9);
        Assert.Equal(0f, ball.Direction.Y);
        f.Until(() => ball.Direction.Y != 0f, 2);
        Assert.Equal(-0.1f, ball.Direction.Y, 5);
        // The nudge adds a downward part and leaves X at full size, so the direction becomes
        // slightly longer than 1. Abs is needed because the sign depends on the last wall met.
        Assert.Equal(1f, Math.Abs(ball.Direction.X), 5);
        Assert.True(ball.timer < 0.1f);
    }

    [Fact]
    public void ABallThatMeetsTwoWallsInOneStepStaysOnTheBoard()
    {
        // Seen in a simulated game: the top wall is met a hair before the left one, and the step after the bounce
        // would carry the ball through the thin left wall.
        var f = new GameFixture();
        var ball = f.Launch(new Vector3(-3.974f, 4.355f, 0f), new Vector3(-0.9438394f, 0.33040464f, 0f));
        var lowestX = float.MaxValue;
        for (var i = 0; i < 50; i++)
        {
            f.Frames(1);
            lowestX = Math.Min(lowestX, ball.Position.X);
        }
        // The limit is the wall's centre line, not its face, so a slight overlap during a bounce
        // passes but going through does not.
        Assert.True(lowestX > f.Gm.leftWall.Position.X, $"the ball reached x = {lowestX}");
    }

    [Fact]
    public void ABallEnabledAgainStartsWithItsTimerAtZero()
    {
        var f = new GameFixture();
        var ball = f.Launch(new Vector3(0f, 0f, 0f), Vector3.UnitX);
        f.Seconds(3);
        // Shows that the timer had really run, so the zero below comes from enabling the ball
        // again.
        Assert.True(ball.timer > 2.9f);
        ball.GameObject.SetActive(false);
        ball.GameObject.SetActive(true);
        Assert.Equal(0f, ball.timer);
    }

    [Fact]
    public void ABallStaysOnTheBoardWhenAPickUpHidesTheWallBehindIt()
    {
        var f = new GameFixture();
        f.Gm.addBallProbability = 1f;
        // Row 0 has its centre at y = 4, half a unit under the top wall's centre, so the rising
        // ball meets pick-up and wall almost together.
        f.Gm.CreatePowerUp(3, 0); // in the entry row, just below the top wall
        var ball = f.Launch(new Vector3(0f, 2f, 0f), Vector3.UnitY);
        var highest = float.MinValue;
        for (var i = 0; i < 60; i++)
        {
            f.Frames(1);
            highest = Math.Max(highest, ball.Position.Y);
        }
        Assert.True(highest < f.Gm.topWall.Position.Y + 0.05f, $"the ball reached {highest}");
        // The height alone would also pass for a ball stuck at the wall; the direction shows that
        // it bounced.
        Assert.True(ball.Direction.Y < 0, "the ball comes back down");
    }
}
