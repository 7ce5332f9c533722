/*
 * Checks the decoration that follows play (flash, particle burst, flying coin and confetti), along
 * with the new-best badge and the brick colour scale. The effect tests get their scene from Drawn,
 * which turns drawing on; the headless test uses the plain fixture and expects a brick's end to
 * leave no particles. Counts or probabilities are fixed first, then a ball is launched or a game
 * played, and frames are stepped until the effect shows.
 */
using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Scene;

namespace Volleo.Game.Tests.Game;

public class FeedbackTests
{
    /// <summary>
    /// The tune callback runs while the scene loads, before the fixture's first frame. DrawsFrames
    /// is set only after that frame, so the set-up itself runs with the runtime's own value.
    /// </summary>
    private static GameFixture Drawn(int seed = 1, Action<BuiltScene>? tune = null)
    {
        var f = new GameFixture(seed, tune: tune);
        f.Rt.DrawsFrames = true; // as in the window: decoration is made
        return f;
    }

    [Fact]
    public void AHitFlashesTheBrickWhiteAndTheFlashFadesWithTheSquash()
    {
        var f = Drawn();
        // Equal bounds make the count exactly 5, so the first contact shows as a drop to 4.
        f.Gm.currentMinCellCount = f.Gm.currentMaxCellCount = 5;
        f.Gm.CreateBrick(3, 3);
        var cell = f.Gm.cells[^1].GetComponent<Cell>()!;
        Assert.Equal(0f, cell.flash!.Color.A);
        f.Launch(new Vector3(0f, -2f, 0f), Vector3.UnitY);
        f.Until(() => cell.Count == 4, 2);
        f.Frames(1);
        Assert.True(cell.flash.Color.A > 0.3f);
        Assert.Equal(cell.ColorFor(4), cell.Color); // the brick's own colour follows its number, flash or not
        // 0.2 s is ten frames of 0.02 s; the alpha must then be exactly 0, not merely small.
        f.Seconds(0.2);
        Assert.Equal(0f, cell.flash.Color.A);
    }

    [Fact]
    public void ADestroyedBrickBurstsIntoParticlesOfItsColour()
    {
        var f = Drawn();
        f.Gm.currentMinCellCount = f.Gm.currentMaxCellCount = 1;
        f.Gm.CreateBrick(3, 3);
        var cell = f.Gm.cells[^1].GetComponent<Cell>()!;
        f.Launch(new Vector3(0f, -2f, 0f), Vector3.UnitY);
        f.Until(() => cell.GameObject.IsDestroyed, 2);
        var bursts = f.Gm.effects!.bursts;
        Assert.True(bursts.Count >= 10);
        // The brick's colour at its end (the scale's first, for 0).
        Assert.Contains(bursts.Particles.ToArray(), p => p.Color == f.Gm.cellColors[0]);
        f.Seconds(1.5);
        Assert.Equal(0, bursts.Count);
    }

    [Fact]
    public void ACollectedCoinFliesToTheCoinCounter()
    {
        var f = Drawn();
        f.StartAndWaitForAim();
        // With no chance of an extra ball, the pick-up created next is a coin.
        f.Gm.addBallProbability = 0f;
        f.Gm.CreatePowerUp(3, 4);
        f.Launch(new Vector3(0f, 3f, 0f), new Vector3(0f, -1f, 0f));
        var fx = f.Gm.effects!;
        f.Until(() => fx.CoinsFlying == 1, 2);
        var target = fx.CoinTargetWorld();
        Assert.True(target.Y > f.Gm.topWall.Position.Y, "the counter is above the board");
        // The extra 0.1 s gives five frames beyond the flight time, so the check does not depend
        // on the exact frame of arrival.
        f.Seconds(fx.coinFlightSeconds + 0.1);
        Assert.Equal(0, fx.CoinsFlying);
        Assert.Equal("1", f.Scene.Ui.hudCoins.Text);
    }

    [Fact]
    public void HeadlessPlayMakesNoDecoration()
    {
        var f = new GameFixture();
        f.Gm.currentMinCellCount = f.Gm.currentMaxCellCount = 1;
        f.Gm.CreateBrick(3, 3);
        var cell = f.Gm.cells[^1].GetComponent<Cell>()!;
        f.Launch(new Vector3(0f, -2f, 0f), Vector3.UnitY);
        f.Until(() => cell.GameObject.IsDestroyed, 2);
        Assert.Equal(0, f.Gm.effects!.bursts.Count);
    }

    [Theory]
    [InlineData(1, 8, true)]   // a first game beats the default best of 1
    [InlineData(8, 8, false)]  // equal is no new best
    [InlineData(20, 8, false)]
    public void ANewBestIsCelebratedOnTheGameOverPanel(int storedBest, int score, bool celebrated)
    {
        var f = Drawn(tune: s =>
        {
            s.Game.brickProbabilities = [1f, 0f, 0f, 0f, 0f];
            s.Game.brickProbability = 1f;
            s.Game.powerUpProbability = 0f;
            s.Game.emptyProbabilty = 0f;
            // Full rows with counts this high are never cleared, so the game is lost in turn 8
            // whatever best is stored.
            s.Game.startMinCellCount = s.Game.startMaxCellCount = 1_000_000;
        });
        // A best of 1 is left unwritten, so that case runs on the default instead of a stored
        // value.
        if (storedBest > 1) f.Rt.Settings.SetInt("BEST_SCORE", storedBest);
        f.StartAndWaitForAim();
        while (f.Gm.IsPlaying) f.ShootAndWait();
        Assert.Equal(score, f.Gm.nTurn);
        var badge = f.Scene.Ui.gameOverNewBest!;
        Assert.Equal(celebrated, badge.ActiveInHierarchy);
        Assert.Equal(celebrated, f.Gm.LastGameWasNewBest);
        f.Frames(5);
        Assert.Equal(celebrated, f.Gm.effects!.confetti.Count > 0);
        // The next game starts without the badge.
        f.Tap("ReplayButton");
        Assert.False(badge.ActiveInHierarchy);
    }

    [Fact]
    public void TheBrickColoursChangeEveryFewNumbersAcrossAGame()
    {
        var f = new GameFixture();
        f.Gm.currentMinCellCount = f.Gm.currentMaxCellCount = 1;
        f.Gm.CreateBrick(0, 1);
        var cell = f.Gm.cells[^1].GetComponent<Cell>()!;
        // The largest number of turn 20 is 40: every colour step up to it is a colour of its own.
        var step = f.Gm.colorStep;
        var colours = Enumerable.Range(1, 40 / step).Select(k => cell.ColorFor(k * step)).ToList();
        Assert.True(colours.Count >= 8);
        Assert.Equal(colours.Count, colours.Distinct().Count());
        Assert.NotEqual(cell.ColorFor(2), cell.ColorFor(6));
    }
}
