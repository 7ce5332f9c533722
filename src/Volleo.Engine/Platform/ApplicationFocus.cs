namespace Volleo.Engine;

/// <summary>
/// Whether the application has the focus. The host reports changes from any thread with <see cref="Report"/>; on the
/// game thread, at the start of the next frame, every active and enabled component gets
/// <see cref="Component.OnApplicationFocus"/> and then <see cref="Changed"/> is raised. A report that repeats the
/// current state changes nothing. Installed on the runtime as a service.
/// </summary>
public sealed class ApplicationFocus(EngineRuntime rt, bool initiallyFocused = true)
{
    /// <summary>The state as the game thread last saw it.</summary>
    public bool HasFocus { get; private set; } = initiallyFocused;

    /// <summary>Raised on the game thread after the components have been told.</summary>
    public event Action<bool>? Changed;

    /// <summary>Focus changes delivered so far.</summary>
    public int Changes { get; private set; }

    public void Report(bool hasFocus) => rt.Post(() => Apply(hasFocus));

    private void Apply(bool hasFocus)
    {
        if (hasFocus == HasFocus) return;
        HasFocus = hasFocus;
        Changes++;
        foreach (var c in rt.Scene.FindAll<Component>())
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnApplicationFocus(hasFocus); }
            catch (Exception e)
            {
                rt.Log.LogError($"{c} focus call failed: {e}");
                if (rt.ThrowLifecycleErrors) throw new LifecycleException(c, e);
            }
        }
        Changed?.Invoke(hasFocus);
    }

    /// <summary>The focus service of <paramref name="rt"/>, installed on first use.</summary>
    public static ApplicationFocus Of(EngineRuntime rt)
    {
        var f = rt.GetService<ApplicationFocus>();
        if (f is null)
        {
            f = new ApplicationFocus(rt);
            rt.AddService(f);
        }
        return f;
    }
}
