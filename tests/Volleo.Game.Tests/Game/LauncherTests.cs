using System.Numerics;
using Corvane.Volleo;
using Volleo.Game.Scene;

namespace Volleo.Game.Tests.Game;

[Collection("Statics")]
public class LauncherTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(80f, true)]
    [InlineData(-80f, true)]
    [InlineData(81f, false)]
    [InlineData(-81f, false)]
    [InlineData(180f, false)]
    public void ShotsWithinEightyDegreesOfStraightUpAreAccepted(float degrees, bool accepted)
    {
        var f = new GameFixture();
        f.StartAndWaitForAim();
        f.Aim(degrees);
        Assert.Equal(accepted, f.Player.IsVolleyInFlight);
        Assert.Equal(!accepted, f.Player.IsWaitingForShot); // a refused shot leaves the launcher waiting
    }

    [Fact]
    public void AReleaseOnThePressPointIsRefused()
    {
        var f = new GameFixture();
        f.StartAndWaitForAim();
        var p = new Vector3(1, -1, 0);
        f.Drag(p, p, steps: 1);
        Assert.True(f.Player.IsWaitingForShot);
        Assert.False(f.Player.IsVolleyInFlight);
    }

    [Theory]
    [InlineData(-1, -30f, false)]
    [InlineData(-1, 0f, true)]
    [InlineData(-1, 30f, true)]
    [InlineData(1, 30f, false)]
    [InlineData(1, -30f, true)]
    public void AgainstAWallOnlyShotsAwayFromItAreTaken(int side, float degrees, bool accepted)
    {
        var f = new GameFixture();
        f.StartAndWaitForAim();
        var rect = f.Gm.screenRect;
        var margin = f.Player.GameObject.LocalScale.X;
        var x = side < 0 ? rect.XMin + margin : rect.XMax - margin;
        f.Player.Position = new Vector3(x, f.Player.Position.Y, 0);
        f.Aim(degrees);
        Assert.Equal(accepted, f.Player.IsVolleyInFlight);
    }

    [Fact]
    public void DotsFollowThePullBackAndHideOnRelease()
    {
        var f = new GameFixture();
        f.StartAndWaitForAim();
        var launcher = f.Player.Position;
        var from = new Vector3(0, -1, 0);
        f.Rt.Pointer.OnDown(f.ToScreen(from));
        f.Frames(1);
        f.Rt.Pointer.OnMove(f.ToScreen(from - new Vector3(0, 3, 0)));
        f.Frames(1);
        // Dragging three units straight down aims straight up: the dots sit 0.3, 0.6, ... 3.0 above the launcher.
        for (var k = 1; k <= 10; k++)
        {
            var dot = f.Player.trajectoryDots[k - 1];
            Assert.True(dot.ActiveSelf);
            Assert.Equal(launcher.X, dot.Position.X, 3);
            Assert.Equal(launcher.Y + 0.3f * k, dot.Position.Y, 3);
        }
        f.Rt.Pointer.OnUp(f.ToScreen(from - new Vector3(0, 3, 0)));
        f.Frames(1);
        Assert.All(f.Player.trajectoryDots, d => Assert.False(d.ActiveSelf));
    }

    [Fact]
    public void AVolleyOfFiveLeavesAQuarterSecondApartAndTheLabelCountsDown()
    {
        var f = new GameFixture(options: new SceneOptions { StartBalls = 5 });
        f.StartAndWaitForAim();
        Assert.Equal("x5", f.Player.nRemainingBalls.Text);
        f.Aim(0);
        var labels = new List<string>();
        var frame = 0;
        var hiddenAt = -1;
        while (frame < 100)
        {
            var visible = f.Player.nRemainingBalls.GameObject.ActiveSelf;
            if (!visible) { hiddenAt = frame; break; }
            if (labels.Count == 0 || labels[^1] != f.Player.nRemainingBalls.Text) labels.Add(f.Player.nRemainingBalls.Text);
            f.Frames(1);
            frame++;
        }
        // The release frame hands the volley to the next fixed step, which sends the first ball.
        Assert.Equal(new[] { "x5", "x4", "x3", "x2", "x1", "x0" }, labels);
        // The last ball leaves 1 s after the first (4 gaps of 0.25 s); after its own gap and two more the label goes.
        Assert.InRange(hiddenAt * GameFixture.Frame, 1.70, 1.80);
    }

    [Fact]
    public void TheFirstBallBackMovesTheLauncherAndTheRestGoToIt()
    {
        var f = new GameFixture(options: new SceneOptions { StartBalls = 3 });
        f.StartAndWaitForAim();
        float? firstX = null;
        var seen = new List<(float Ball, float Launcher)>();
        foreach (var b in f.Player.balls)
            b.HitFloor += ball =>
            {
                firstX ??= ball.Position.X;
                seen.Add((ball.Position.X, f.Player.Position.X));
            };
        f.Aim(25f);
        f.Until(() => !f.Player.IsVolleyInFlight, 60);
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.Equal(firstX!.Value, s.Launcher, 4));
        Assert.All(f.Player.balls, b => Assert.Equal(firstX!.Value, b.Position.X, 4));
        Assert.True(f.Player.spriteRenderer.Enabled);
    }
}
