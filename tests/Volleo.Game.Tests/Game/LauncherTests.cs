using System.Collections;
using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Game.Scene;

namespace Volleo.Game.Tests.Game;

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
        var f = new GameFixture(options: new SceneOptions { StartBalls = 5, SpawnFrequency = 0.25f });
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

    /// <summary>Records where every ball in flight is after each fixed step, before that step's contacts are handled:
    /// where a ball stands when it touches the floor.</summary>
    private sealed class Positions : Component
    {
        public Player Player = null!;
        public readonly Dictionary<Ball, float> LastX = new();

        protected override void Start() => StartRoutine(Watch());

        private IEnumerator Watch()
        {
            while (true)
            {
                yield return WaitForFixedStep.Instance;
                foreach (var b in Player.balls)
                    if (b.GameObject.ActiveSelf) LastX[b] = b.Position.X;
            }
        }
    }

    [Fact]
    public void TheFirstBallBackMovesTheLauncherAndTheRestGoToIt()
    {
        var f = new GameFixture(options: new SceneOptions { StartBalls = 3 });
        f.StartAndWaitForAim();
        var probe = f.Rt.Scene.CreateObject("Probe").AddComponent<Positions>();
        probe.Player = f.Player;
        var startX = f.Player.Position.X;
        var landedAt = new List<float>();
        var launcherAfter = new List<float>();
        foreach (var b in f.Player.balls)
            b.HitFloor += ball =>
            {
                landedAt.Add(probe.LastX[ball]);
                launcherAfter.Add(f.Player.Position.X);
            };
        f.Aim(60f);
        f.Until(() => !f.Player.IsVolleyInFlight, 60);
        Assert.Equal(3, landedAt.Count);
        var firstX = landedAt[0];
        Assert.True(Math.Abs(firstX - startX) > 0.5f, $"the volley should land away from where it left ({startX} -> {firstX})");
        // The launcher stands where the first ball touched the floor, and the others are brought to it.
        Assert.All(launcherAfter, x => Assert.Equal(firstX, x, 4));
        Assert.All(f.Player.balls, b => Assert.Equal(firstX, b.Position.X, 4));
        Assert.True(f.Player.spriteRenderer.Enabled);
    }

    [Theory]
    [InlineData(-9f, -4.0f)]  // far past the left edge: one launcher half-width inside it
    [InlineData(9f, 4.0f)]
    [InlineData(1.5f, 1.5f)]  // inside: stays
    public void AtTheStartOfATurnTheLauncherIsClampedIntoTheScreen(float x, float expected)
    {
        var f = new GameFixture();
        f.StartAndWaitForAim();
        f.Player.Position = new Vector3(x, f.Player.Position.Y, 0.7f);
        f.Player.StartTurn();
        Assert.Equal(expected, f.Player.Position.X, 4);
        Assert.Equal(0f, f.Player.Position.Z);
        Assert.Equal(f.Gm.bottomLimit.Y, f.Player.Position.Y, 4);
    }

    [Fact]
    public void TheLastVolleysLabelRoutineDoesNotHideTheNextAimsCount()
    {
        // Long spacing: the volley's routine waits 2 x 1.5 s after its only ball left, far longer than the ball
        // takes to come back, and so would hide the count in the middle of the next aim.
        var f = new GameFixture(options: new SceneOptions { SpawnFrequency = 1.5f }, tune: s =>
        {
            // An empty board: the ball is back 1.8 s after it left.
            s.Game.brickProbability = 0f;
            s.Game.powerUpProbability = 0f;
            s.Game.emptyProbabilty = 1f;
        });
        f.StartAndWaitForAim();
        f.Aim(0);
        var left = f.Rt.Time.TimeSinceStart;
        f.Until(() => !f.Player.IsVolleyInFlight, 30);
        f.Until(() => f.Player.IsWaitingForShot, 5);
        Assert.True(f.Rt.Time.TimeSinceStart - left < 3f);
        f.Seconds(4); // past the 4.5 s the old routine waited
        Assert.True(f.Player.IsWaitingForShot);
        Assert.True(f.Player.nRemainingBalls.GameObject.ActiveSelf);
        Assert.Equal("x" + f.Player.balls.Count, f.Player.nRemainingBalls.Text);
    }

    [Fact]
    public void ATapWithinOneFrameLeavesNoDotsBehind()
    {
        var f = new GameFixture();
        f.StartAndWaitForAim();
        var p = f.ToScreen(new Vector3(0, -1, 0));
        f.Rt.Pointer.OnDown(p);
        f.Rt.Pointer.OnUp(p);
        f.Frames(1);
        f.Frames(1);
        Assert.All(f.Player.trajectoryDots, d => Assert.False(d.ActiveSelf));
        Assert.False(f.Player.aimGuide!.Visible);
        Assert.True(f.Player.IsWaitingForShot);
    }

    [Theory]
    [InlineData(0.0001f)]  // far below a pixel: the direction would have no length
    [InlineData(0.00001f)]
    public void ASwipeTooShortToHaveADirectionIsNoShot(float pixels)
    {
        var f = new GameFixture();
        f.StartAndWaitForAim();
        var p = f.ToScreen(new Vector3(0, -1, 0));
        f.Rt.Pointer.OnDown(p);
        f.Frames(1);
        f.Rt.Pointer.OnMove(p + new Vector2(0, pixels));
        f.Frames(1);
        f.Rt.Pointer.OnUp(p + new Vector2(0, pixels));
        f.Frames(3);
        Assert.False(f.Player.IsVolleyInFlight);
        Assert.True(f.Player.IsWaitingForShot);
        Assert.Equal(0, f.Player.ShotsFired);
    }

    [Theory]
    [InlineData(0.25f, new[] { 0, 13, 25, 38, 50 })]
    [InlineData(0f, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(0.02f, new[] { 0, 1, 2, 3, 4 })]
    public void Balls_of_a_volley_leave_at_the_first_step_at_least_their_spacing_apart(float spacing, int[] steps)
    {
        Assert.Equal(steps, Enumerable.Range(0, 5).Select(i => Player.ReleaseStep(i, spacing, 0.02f)));
    }
}
