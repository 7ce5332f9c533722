/*
 * Checks two kinds of animation that the runtime advances frame by frame: the squash of a hit
 * brick and a timed move made by SimpleTween. The brick test needs the full scene of GameFixture,
 * while the move tests load a scene with one bare object and step it by hand. What matters is the
 * state left behind: exact scale, exact position, or no routine still running.
 */
using System.Numerics;
using Corvane.Utils;
using Corvane.Volleo;
using Volleo.Engine;

namespace Volleo.Game.Tests.Game;

public class BrickAndTweenTests
{
    [Fact]
    public void ASquashShrinksTheSpriteAndAlwaysEndsOnItsScale()
    {
        var f = new GameFixture();
        // Equal bounds fix the new brick's count at 50, so four hits, one before the loop and
        // three inside it, must leave 46.
        f.Gm.currentMinCellCount = f.Gm.currentMaxCellCount = 50;
        f.Gm.CreateBrick(0, 1);
        var cell = f.Gm.cells[^1].GetComponent<Cell>()!;
        var sprite = cell.spriteRenderer.GameObject;
        var start = sprite.LocalScale;
        cell.BallHit(null!);
        var smallest = start.X;
        for (var i = 0; i < 3; i++)
        {
            f.Frames(1);
            smallest = Math.Min(smallest, sprite.LocalScale.X);
            cell.BallHit(null!); // hits closer together than the animation
        }
        f.Seconds(0.3);
        Assert.True(smallest < start.X * 0.95f);
        Assert.Equal(start, sprite.LocalScale);
        Assert.Equal(46, cell.Count);
        Assert.Equal("46", cell.number.Text);
    }

    [Fact]
    public void AHalfSecondMoveAtTwentyFramesPerSecondEndsExactlyOnItsTarget()
    {
        var rt = new EngineRuntime();
        rt.LoadScene(r => r.Scene.CreateObject("Mover"));
        var obj = rt.Scene.Find("Mover")!;
        var end = new Vector3(1f, -1.3f, 0f);
        SimpleTween.DOMove(obj, Vector3.Zero, end, 0.5f, 0f);
        Assert.Equal(Vector3.Zero, obj.Position); // it starts on the next frame
        var frames = 0;
        while (obj.Position != end && frames < 20) { rt.Frame(0.05); frames++; }
        // 0.5 s at 0.05 s a frame is 10 steps, and the start on the next frame may add one.
        Assert.InRange(frames, 10, 11);
        Assert.Equal(end, obj.Position);
        rt.Frame(0.05);
        Assert.Equal(end, obj.Position);
    }

    [Fact]
    public void DestroyingAnObjectDuringItsMoveEndsTheMove()
    {
        var rt = new EngineRuntime();
        rt.LoadScene(r => r.Scene.CreateObject("Mover"));
        var obj = rt.Scene.Find("Mover")!;
        SimpleTween.DOMove(obj, Vector3.Zero, Vector3.One, 0.5f, 0f);
        rt.Frame(0.05);
        rt.Frame(0.05);
        rt.Scene.Destroy(obj);
        rt.Frame(0.05);
        rt.Frame(0.05);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(0, rt.Routines.Count);
    }
}
