using System.Collections;
using System.Numerics;
using Volleo.Engine.Physics;

namespace Volleo.Engine;

/// <summary>
/// Base of every behaviour placed on a <see cref="GameObject"/>.
///
/// Lifecycle, in the order the runtime calls it:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is created on a live object (for objects built while a scene
/// loads: after the whole scene is built, before anything else runs; for copies: inside <c>Instantiate</c>). An object
/// that starts hidden is awoken when it is first shown.</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled and its object active in the hierarchy.</item>
/// <item><see cref="Start"/> once, at the beginning of the first frame in which the component is enabled and
/// active, before any of that frame's fixed or frame updates.</item>
/// <item><see cref="FixedUpdate"/> every fixed step (0.02 s of game time), then physics and trigger contacts;
/// <see cref="Update"/> every frame, then routines and delayed calls are resumed.</item>
/// <item><see cref="OnDisable"/> when disabled or hidden; hiding an object also ends the routines it runs.</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which the object or component was destroyed.
/// Destroyed objects leave physics queries at once, so no later step of the same frame can hit them.</item>
/// </list>
/// Adding and removing objects while the runtime iterates its lists is safe: additions join the next pass,
/// removals take effect at the end of the frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    internal UpdateFlags Flags;
    internal int UpdateIndex = -1;
    internal int FixedIndex = -1;
    /// <summary>Set when the component's object is queued for destruction: it gets no more updates. (Kept on the
    /// component so that the update loops need not read every object.)</summary>
    internal bool Dying;

    public GameObject GameObject { get; internal set; } = null!;
    public bool IsDestroyed { get; internal set; }

    public EngineRuntime Engine => GameObject.Engine;
    public GameTime Time => Engine.Time;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public Vector3 Position
    {
        get => GameObject.Position;
        set => GameObject.Position = value;
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.Runtime?.Scene.OnComponentEnabledChanged(this);
        }
    }

    // ---------- lifecycle hooks ----------
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>A trigger contact began between one of this object's shapes and <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    protected internal virtual void OnTriggerExit(Collider2D other) { }
    /// <summary>The application gained (true) or lost (false) the focus; called on active components on the game thread.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    // ---------- services ----------

    /// <summary>Starts a timed routine owned by this component. It runs to its first wait at once.</summary>
    public Routine? StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) { if (routine != null) Engine.Routines.Stop(routine); }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.Scheduler.Schedule(this, methodName, delay);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds, unless this component is destroyed first.</summary>
    public void Invoke(Action action, float delay) => Engine.Scheduler.Schedule(this, action, delay);

    public void CancelInvoke() => Engine.Scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => Engine.Scheduler.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Engine.Scheduler.IsScheduled(this, methodName);

    public GameObject Instantiate(GameObject template, GameObject? parent = null) => Engine.Scene.Instantiate(template, parent);
    public T Instantiate<T>(T template, GameObject? parent = null) where T : Component => Engine.Scene.Instantiate(template, parent);

    public void Destroy(GameObject obj) => Engine.Scene.Destroy(obj);
    public void Destroy(Component component) => Engine.Scene.Destroy(component);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";
}

[Flags]
internal enum UpdateFlags
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
}
