using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>A physics body whose kinematic switch a screen can turn off (gravity and forces then move it).</summary>
public interface IKinematicBody
{
    bool IsKinematic { get; set; }
}

/// <summary>Marks a component as the object's animation player, which <c>RigidBodyOn</c> switches on.</summary>
public interface IAnimationPlayer
{
}

/// <summary>
/// Fires scene-bound event lists around its object's visibility: <see cref="InvokeFunc"/> <see cref="DelayTime"/>
/// seconds after the object is shown, <see cref="InvokeDisFunc"/> at once when it is hidden. A pending
/// <see cref="InvokeStart"/> is not cancelled by hiding; it runs when the engine's delayed call falls due.
/// </summary>
public abstract class OnEnableScriptBase : Component
{
    public float DelayTime;
    public SceneEvent InvokeFunc { get; } = new();
    public SceneEvent InvokeDisFunc { get; } = new();
    public SceneEvent OnAnimCompleteEvent { get; } = new();

    protected override void OnEnable() => Invoke(nameof(InvokeStart), DelayTime);

    protected override void OnDisable() => InvokeDisFunc.Invoke();

    public void InvokeStart() => InvokeFunc.Invoke();

    public void OnCompleteScene() => OnAnimCompleteEvent.Invoke();

    public void RigidBodyOn() => Invoke(WaitFor, 0.5f);

    private void WaitFor()
    {
        foreach (var c in GameObject.Components)
        {
            if (c is IKinematicBody body) body.IsKinematic = false;
            if (c is IAnimationPlayer) c.Enabled = true;
        }
    }

    /// <summary>Disables the first component of this same type on the object; the object itself stays.</summary>
    public void DestroyObject()
    {
        foreach (var c in GameObject.Components)
        {
            if (c.GetType() != GetType()) continue;
            c.Enabled = false;
            return;
        }
    }
}

public class OnEnableScript : OnEnableScriptBase
{
    public void GameOver() { }
}

public class OnEnableScriptLeaderboard : OnEnableScriptBase
{
}
