using System.Collections;
using System.Numerics;
using Volleo.Engine;

namespace Corvane.Utils;

/// <summary>Straight-line moves over time, run by the moved object itself (so they end with it).</summary>
public static class SimpleTween
{
    /// <summary>Starts a linear move from <paramref name="startPosition"/> to <paramref name="endposition"/> over
    /// <paramref name="time"/> seconds after <paramref name="delay"/> seconds (at the earliest the next fixed step); returns at once.</summary>
    public static void DOMove(GameObject obj, Vector3 startPosition, Vector3 endposition, float time, float delay)
    {
        if (obj.IsDestroyed || obj.IsTemplate) return;
        var runner = obj.GetComponent<TweenRunner>() ?? obj.AddComponent<TweenRunner>();
        runner.StartRoutine(Move(runner, startPosition, endposition, time, delay));
    }

    // Moves run on the fixed-step timeline: the moved objects are shapes that balls meet, so where they are may
    // depend on game time only, never on the frame rate.
    private static IEnumerator Move(TweenRunner runner, Vector3 start, Vector3 end, float time, float delay)
    {
        var dt = runner.Time.FixedDeltaTime;
        yield return delay > 0f ? new WaitForFixedSteps(WaitForFixedSteps.For(delay, dt)) : WaitForFixedStep.Instance;
        var obj = runner.GameObject;
        obj.Position = start;
        var steps = time > 0f ? WaitForFixedSteps.For(time, dt) : 0;
        for (var i = 1; i < steps; i++)
        {
            obj.Position = start + (end - start) * ((float)i / steps);
            yield return WaitForFixedStep.Instance;
        }
        obj.Position = end;
    }
}

/// <summary>Carries the move routines of its object.</summary>
public sealed class TweenRunner : Component
{
}
