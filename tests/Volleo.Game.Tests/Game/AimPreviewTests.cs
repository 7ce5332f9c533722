using System.Numerics;
using Corvane.Volleo;
using Volleo.Engine;

namespace Volleo.Game.Tests.Game;

/// <summary>
/// The preview while a swipe is held tells the truth about the release: an aim the launcher would take shows its
/// dots and path; one it would refuse (too flat, downwards, into the wall it stands against) shows no dots and no
/// path, only a short hint over the launcher. Releasing there fires exactly when the preview showed a path.
/// </summary>
public class AimPreviewTests
{
    /// <summary>Presses under the launcher and holds the pull-back for an aim of <paramref name="degrees"/> from
    /// straight up (positive: to the right); the pointer stays down.</summary>
    private static Vector3 Hold(GameFixture f, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var aim = new Vector3(MathF.Sin(r), MathF.Cos(r), 0) * 3f;
        var from = new Vector3(0, -2, 0);
        f.Rt.Pointer.OnDown(f.ToScreen(from));
        f.Frames(1);
        f.Rt.Pointer.OnMove(f.ToScreen(from - aim));
        f.Frames(1);
        return from - aim;
    }

    private static bool PathShown(GameFixture f) =>
        f.Player.trajectoryDots.Any(d => d.ActiveSelf) || f.Player.aimGuide!.Visible || f.Player.aimGuide.DotsShown > 0;

    [Theory]
    // The launcher takes shots within 80 degrees of straight up (its offset rotation is 10).
    [InlineData(0, 0f, null)]
    [InlineData(0, 79f, null)]
    [InlineData(0, -79f, null)]
    [InlineData(0, 82f, Player.AimHigherHint)]
    [InlineData(0, -82f, Player.AimHigherHint)]
    [InlineData(0, 120f, Player.AimHigherHint)]
    [InlineData(0, 180f, Player.AimHigherHint)]
    // Against a wall: away from it is taken, into it is not.
    [InlineData(-1, 30f, null)]
    [InlineData(-1, -30f, Player.AwayFromWallHint)]
    [InlineData(1, -30f, null)]
    [InlineData(1, 30f, Player.AwayFromWallHint)]
    [InlineData(1, 85f, Player.AimHigherHint)]
    public void The_preview_shows_a_path_only_for_a_shot_the_release_would_fire(int side, float degrees, string? hint)
    {
        var f = new GameFixture();
        f.StartAndWaitForAim();
        if (side != 0)
        {
            var rect = f.Gm.screenRect;
            var margin = f.Player.GameObject.LocalScale.X;
            f.Player.Position = new Vector3(side < 0 ? rect.XMin + margin : rect.XMax - margin, f.Player.Position.Y, 0);
        }
        var end = Hold(f, degrees);
        Assert.Equal(hint == null, PathShown(f));
        Assert.Equal(hint, f.Player.ShownHint);
        if (hint != null)
        {
            // The hint stands over the launcher, on screen.
            var at = f.Player.aimHint!.GameObject.Position;
            Assert.Equal(f.Player.Position.X, at.X, 3);
            Assert.True(at.Y > f.Player.Position.Y);
        }

        f.Rt.Pointer.OnUp(f.ToScreen(end));
        f.Frames(2);
        Assert.Equal(hint == null, f.Player.IsVolleyInFlight);
        Assert.Null(f.Player.ShownHint);
        Assert.All(f.Player.trajectoryDots, d => Assert.False(d.ActiveSelf));
    }

    [Fact]
    public void Turning_a_refused_aim_into_a_taken_one_brings_the_path_back_and_the_hint_goes()
    {
        var f = new GameFixture();
        f.StartAndWaitForAim();
        var from = new Vector3(0, -2, 0);
        Hold(f, 88f);
        Assert.False(PathShown(f));
        Assert.Equal(Player.AimHigherHint, f.Player.ShownHint);
        f.Rt.Pointer.OnMove(f.ToScreen(from - new Vector3(1f, 3f, 0f)));
        f.Frames(1);
        Assert.True(PathShown(f));
        Assert.True(f.Player.aimGuide!.DotsShown > 5);
        Assert.Null(f.Player.ShownHint);
        f.Rt.Pointer.OnMove(f.ToScreen(from - new Vector3(3f, -0.2f, 0f)));
        f.Frames(1);
        Assert.False(PathShown(f));
        Assert.Equal(Player.AimHigherHint, f.Player.ShownHint);
    }
}
