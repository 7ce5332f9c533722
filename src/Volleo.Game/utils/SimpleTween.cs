using System.Collections;
using System.Numerics;
using Volleo.Engine;

namespace Corvane.Utils;

/// <summary>Straight-line moves over time, run by the moved object itself (so they end with it).</summary>
public static class SimpleTween
{
    /// <summary>Starts a linear move from <paramref name="startPosition"/> to <paramref name="endposition"/> over
    /// <paramref name="time"/> seconds after <paramref name="delay"/> seconds (at the earliest next frame); returns at once.</summary>
    public static void DOMove(GameObject obj, Vector3 startPosition, Vector3 endposition, float time, float delay)
    {
        if (obj.IsDestroyed || obj.IsTemplate) return;
        var runner = obj.GetComponent<TweenRunner>() ?? obj.AddComponent<TweenRunner>();
        runner.StartRoutine(Move(runner, startPosition, endposition, time, delay));
    }

    private static IEnumerator Move(TweenRunner runner, Vector3 start, Vector3 end, float time, float delay)
    {
        yield return new WaitForSeconds(delay);
        var obj = runner.GameObject;
        obj.Position = start;
        var t = 0f;
        while (t < time)
        {
            t += runner.Time.DeltaTime;
            obj.Position = start + (end - start) * Math.Clamp(t / time, 0f, 1f);
            yield return null;
        }
        obj.Position = end;
    }
}

/// <summary>Carries the move routines of its object.</summary>
public sealed class TweenRunner : Component
{
}
