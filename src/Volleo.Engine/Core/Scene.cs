/*
 * Holds a runtime's object trees and takes components through their lives. A new component goes
 * through Activate (Awake) and EnableNow (OnEnable, update lists, start queue), RunStarts calls
 * its Start, and only then do RunFixedUpdates and RunUpdates reach it. Destroy only marks and
 * queues; FlushDestroyed later makes the last calls and unlinks things. Removed components leave
 * null holes in the update lists until that flush compacts them, because each component stores its
 * own index there. Instantiate clones a tree, redirects its inner links and then sends the copies
 * through the same activation.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Volleo.Engine;

/// <summary>
/// The live objects of the running scene, their lifecycle dispatch, copies of templates and deferred destruction.
/// </summary>
public sealed class Scene
{
    private readonly EngineRuntime _runtime;
    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// A component stays here while disabled or hidden and is skipped by its flags, so it keeps its
    /// place in the order. Null entries are components destroyed since the last compaction.
    /// </summary>
    private readonly List<Component> _updates = new();
    private readonly List<Component> _fixedUpdates = new();
    /// <summary>
    /// Components enabled but not yet started; StartQueued on the component keeps it from being
    /// entered twice.
    /// </summary>
    private readonly List<Component> _startQueue = new();
    /// <summary>
    /// Holds just the objects passed to Destroy; their children are marked but reached through
    /// them.
    /// </summary>
    private readonly List<GameObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    /// <summary>
    /// Components added while _building is on, in order of arrival, waiting for Activate.
    /// </summary>
    private readonly List<Component> _buildQueue = new();
    private bool _building;
    private bool _listsDirty;

    internal Scene(EngineRuntime runtime) => _runtime = runtime;

    public IReadOnlyList<GameObject> Roots => _roots;

    // ---------- creation ----------

    /// <summary>Creates a live object (or a template part when <paramref name="parent"/> is a template).</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var isTemplate = parent?.IsTemplate ?? false;
        // A template gets no runtime, and children created under a template become template parts
        // themselves.
        var obj = new GameObject(isTemplate ? null : _runtime, name, isTemplate);
        if (parent != null) parent.AttachChild(obj);
        else _roots.Add(obj);
        return obj;
    }

    /// <summary>Creates a template: an object that never runs and only serves as the source of copies.</summary>
    public GameObject CreateTemplate(string name) => new(null, name, isTemplate: true);

    /// <summary>Objects built between <see cref="BeginBuild"/> and <see cref="EndBuild"/> are awoken together at the end,
    /// so that every scene link is set before any component wakes.</summary>
    public void BeginBuild() => _building = true;

    /// <summary>
    /// The flag is cleared first, so a component added by one of these Awake calls is activated at
    /// once instead of being left in the queue.
    /// </summary>
    public void EndBuild()
    {
        _building = false;
        var queue = _buildQueue.ToArray();
        _buildQueue.Clear();
        foreach (var c in queue) Activate(c);
    }

    internal void AddRoot(GameObject obj) { if (!_roots.Contains(obj)) _roots.Add(obj); }
    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal void OnComponentAdded(Component c)
    {
        var t = c.GetType();
        // Set even during a build, because Register later decides from these flags which update
        // lists the component joins.
        c.Flags = OverrideCache.Get(t);
        if (_building) { _buildQueue.Add(c); return; }
        Activate(c);
    }

    /// <summary>
    /// May be called repeatedly: on adding, at the end of a build and each time the object is
    /// shown. Awake runs only the first time, OnEnable only if the component is not already
    /// enabled.
    /// </summary>
    private void Activate(Component c)
    {
        if (c.IsDestroyed || c.GameObject.DestroyQueued) return;
        if (!c.GameObject.ActiveInHierarchy) return; // woken when first shown
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c, static x => x.Awake());
            // Awake may have hidden or destroyed its own object, in which case OnEnable must not
            // follow.
            if (c.IsDestroyed || c.GameObject.DestroyQueued || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled) EnableNow(c);
    }

    private void EnableNow(Component c)
    {
        if (c.EnabledCalled) return;
        // Set before the call so that OnEnable and OnDisable stay paired: if OnEnable switches the
        // component off, DisableNow sees it as enabled and calls OnDisable.
        c.EnabledCalled = true;
        Register(c);
        Safe(c, static x => x.OnEnable());
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
    }

    private void DisableNow(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Safe(c, static x => x.OnDisable());
    }

    /// <summary>
    /// An index of 0 or more means already listed, so enabling again adds no second entry.
    /// Components that override neither method join no list.
    /// </summary>
    private void Register(Component c)
    {
        if ((c.Flags & UpdateFlags.Update) != 0 && c.UpdateIndex < 0) { c.UpdateIndex = _updates.Count; _updates.Add(c); }
        if ((c.Flags & UpdateFlags.FixedUpdate) != 0 && c.FixedIndex < 0) { c.FixedIndex = _fixedUpdates.Count; _fixedUpdates.Add(c); }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Before Awake a change needs no action, since Activate reads Enabled when the object is
        // first shown.
        if (!c.Awoken || !c.GameObject.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled) EnableNow(c);
        else DisableNow(c);
    }

    /// <summary>
    /// Carries a change of visibility down the tree. A child switched off itself is skipped with
    /// everything below it, as its visibility does not change.
    /// </summary>
    internal void PropagateActive(GameObject obj, bool active)
    {
        // Hiding ends routines for good; showing the object again does not bring them back.
        if (!active) _runtime.Routines.StopAllOn(obj);
        // Components of the object first, then children, in order.
        var comps = obj.Components;
        // Count is read anew each time, so a component added by one of these calls is visited too;
        // the guards in Activate make a second visit harmless.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (active) Activate(c);
            else DisableNow(c);
        }
        // Works on a snapshot because lifecycle calls may add or remove children.
        foreach (var child in obj.Children.ToArray())
            if (child.ActiveSelf) PropagateActive(child, active);
    }

    // ---------- frame phases ----------

    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts may create objects whose own Start joins this same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.Started || c.IsDestroyed) continue;
            // Dropped from the queue without Start. Clearing StartQueued lets EnableNow queue it
            // again later.
            if (!c.IsActiveAndEnabled) { c.StartQueued = false; continue; } // queued again when enabled
            // Set before the call, so Start is not repeated if it throws.
            c.Started = true;
            Safe(c, static x => x.Start());
        }
        _startQueue.Clear();
    }

    /// <summary>
    /// Components that register during the pass wait for the next one, as n is taken up front. An
    /// exception is logged for its component and the rest still run.
    /// </summary>
    internal void RunFixedUpdates()
    {
        var list = _fixedUpdates;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.Started || !c.EnabledCalled || c.Dying) continue;
            try { c.FixedUpdate(); }
            catch (Exception e) { _runtime.Log.LogError($"{c}.FixedUpdate failed: {e}"); }
        }
    }

    internal void RunUpdates()
    {
        var list = _updates;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            // The null test skips holes left by destruction, and Dying silences an object from the
            // moment Destroy is called on it, though it is removed only at the flush.
            if (c == null || !c.Started || !c.EnabledCalled || c.Dying) continue;
            try { c.Update(); }
            catch (Exception e) { _runtime.Log.LogError($"{c}.Update failed: {e}"); }
        }
    }

    // ---------- destruction ----------

    /// <summary>Destroys the object and its children at the end of the frame; it leaves physics queries at once.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsTemplate || obj.IsDestroyed || obj.DestroyQueued) return;
        // Marks the subtree at once, so a later Destroy on one of its children returns early and
        // the child goes down with this object.
        MarkQueued(obj);
        _destroyObjects.Add(obj);
    }

    private void MarkQueued(GameObject obj)
    {
        obj.DestroyQueued = true;
        foreach (var c in obj.Components)
        {
            c.Dying = true;
            if (c is Physics.Collider2D col) col.DetachFromWorld();
        }
        foreach (var child in obj.Children) MarkQueued(child);
    }

    /// <summary>
    /// A collider leaves the physics world now; OnDisable and OnDestroy wait for FlushDestroyed.
    /// Queuing a component twice is harmless, since the second pass finds it destroyed.
    /// </summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.GameObject == null) return;
        if (c is Physics.Collider2D col) col.DetachFromWorld();
        _destroyComponents.Add(c);
    }

    internal void FlushDestroyed()
    {
        // OnDisable and OnDestroy may destroy further things, so rounds repeat until both queues
        // are empty. Each round works on copies because those calls add to the queues.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c, detach: true);
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs) DestroyObjectNow(o, root: true);
        }
        if (_listsDirty) CompactLists();
    }

    /// <summary>
    /// Components go before children, so a parent's OnDestroy still finds its children alive. Only
    /// the root is unlinked from its parent; the objects below stay linked within the dead tree.
    /// </summary>
    private void DestroyObjectNow(GameObject obj, bool root)
    {
        if (obj.IsDestroyed) return;
        _runtime.Routines.StopAllOn(obj);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c, detach: false);
        foreach (var child in obj.Children.ToArray()) DestroyObjectNow(child, root: false);
        obj.IsDestroyed = true;
        if (root)
        {
            if (obj.Parent != null) obj.Parent.DetachChild(obj);
            else _roots.Remove(obj);
        }
        // Cleared last, because the lifecycle calls and the collider release above need the
        // runtime.
        obj.Runtime = null;
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) DisableNow(c);
        // A component that never woke gets no OnDestroy.
        if (c.Awoken) Safe(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        // Comes after OnDestroy, so that routines or delayed calls made there are ended as well.
        _runtime.Routines.StopAll(c);
        _runtime.Scheduler.Cancel(c, null);
        if (c is Physics.Collider2D col) col.DetachFromWorld();
        // Leaves a hole instead of removing the entry, which would shift the indexes held by later
        // components and disturb an update loop in progress.
        if (c.UpdateIndex >= 0) { _updates[c.UpdateIndex] = null!; c.UpdateIndex = -1; _listsDirty = true; }
        if (c.FixedIndex >= 0) { _fixedUpdates[c.FixedIndex] = null!; c.FixedIndex = -1; _listsDirty = true; }
        // Skipped when the whole object goes, since its component list goes with it.
        if (detach) c.GameObject.RemoveComponentInternal(c);
    }

    private void CompactLists()
    {
        Compact(_updates, static (c, i) => c.UpdateIndex = i);
        Compact(_fixedUpdates, static (c, i) => c.FixedIndex = i);
        _listsDirty = false;
    }

    /// <summary>
    /// Closes the holes and keeps the order: [A, null, B] becomes [A, B], B's index changes from 2
    /// to 1, and the one spare slot at the end is cut off.
    /// </summary>
    private static void Compact(List<Component> list, Action<Component, int> setIndex)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            setIndex(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Destroys at once every root object that does not survive reloads (used by scene reload).</summary>
    internal void ClearForReload()
    {
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesReload) Destroy(root);
        // Flushed here rather than at the end of the frame, so the old scene is gone when this
        // returns.
        FlushDestroyed();
        // Objects that survive the reload keep their pending Start.
        _startQueue.RemoveAll(c => c.IsDestroyed);
    }

    // ---------- lookup ----------

    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            if (r.FindChild(name) is { } c) return c;
        }
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) if (!r.IsDestroyed) r.GetComponentsInChildren(list);
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var r in _roots)
            if (!r.IsDestroyed && r.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    // ---------- copies ----------

    public T Instantiate<T>(T template, GameObject? parent = null) where T : Component
    {
        var copy = Instantiate(template.GameObject, parent);
        // Copies are attached in the order of the source's components, so the same position holds
        // the matching component.
        var index = IndexOf(template.GameObject.Components, template);
        return (T)copy.Components[index];
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (var i = 0; i < list.Count; i++) if (list[i] == c) return i;
        throw new InvalidOperationException("component not on its object");
    }

    /// <summary>
    /// Copies an object (usually a template) with its children and components. Component fields are copied; links to
    /// objects and components inside the copied tree are pointed at their copies, lists and arrays of such links are
    /// copied, and event handler lists start empty. The copy is live: it is awoken and enabled at once.
    /// </summary>
    public GameObject Instantiate(GameObject source, GameObject? parent = null)
    {
        // Maps each source object and component to its copy. Comparing by reference keeps entries
        // apart even if a type defines its own equality.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(source, parent, map);
        foreach (var (src, dst) in map)
            if (src is Component sc) CopyFields(sc, (Component)dst, map);
        // Attach components (runs the lifecycle) only once every field is in place.
        WireCopy(copy, source, map);
        return copy;
    }

    /// <summary>
    /// Builds the objects without a runtime and clones the components without attaching them, so
    /// nothing can wake while fields still point into the source.
    /// </summary>
    private GameObject CloneTree(GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        var obj = new GameObject(null, src.Name, isTemplate: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        obj.LocalPosition = src.LocalPosition;
        obj.LocalRotation = src.LocalRotation;
        obj.LocalScale = src.LocalScale;
        if (!src.ActiveSelf) obj.SetActive(false);
        map[src] = obj;
        foreach (var c in src.Components)
        {
            var cc = (Component)RuntimeHelpersClone(c);
            map[c] = cc;
        }
        if (parent != null) parent.AttachChild(obj);
        foreach (var child in src.Children) CloneTree(child, obj, map);
        return obj;
    }

    /// <summary>
    /// Reached by reflection because the method is protected. It copies the fields of the actual
    /// type, private ones included, without running a constructor.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// The clone takes over the source's life state, which must be wiped: with Awoken kept it would
    /// not get Awake, and with UpdateIndex kept it would not join the update list and its
    /// destruction would blank the source's slot.
    /// </summary>
    private static object RuntimeHelpersClone(Component c)
    {
        var copy = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
        copy.GameObject = null!;
        copy.Awoken = copy.Started = copy.EnabledCalled = copy.StartQueued = false;
        copy.IsDestroyed = false;
        copy.Dying = false;
        copy.UpdateIndex = copy.FixedIndex = -1;
        if (copy is Physics.Collider2D col) col.ResetForCopy();
        return copy;
    }

    private void WireCopy(GameObject copy, GameObject source, Dictionary<object, object> map)
    {
        var rootParent = copy.Parent;
        if (rootParent == null) _roots.Add(copy);
        // Must precede attaching, since Awake and OnEnable run inside the object's runtime and log
        // to it.
        SetRuntime(copy);
        // Attach components object by object in tree order; each gets Awake and OnEnable as it is attached.
        AttachAll(copy, source, map);
    }

    private void SetRuntime(GameObject obj)
    {
        obj.Runtime = _runtime;
        foreach (var c in obj.Children) SetRuntime(c);
    }

    private void AttachAll(GameObject copy, GameObject source, Dictionary<object, object> map)
    {
        var sources = new List<Component>();
        Collect(source, sources);
        // First attach silently so that every component of the copy exists before any wakes.
        var wasBuilding = _building;
        // Turned on so that attaching only queues the components, even outside a build.
        _building = true;
        var copies = new List<Component>(sources.Count);
        foreach (var s in sources)
        {
            var c = (Component)map[s];
            ((GameObject)map[s.GameObject]).AttachComponent(c);
            copies.Add(c);
        }
        _building = wasBuilding;
        // Inside an outer build the copies stay queued and wake in EndBuild with the rest.
        if (wasBuilding) return;
        foreach (var c in copies)
        {
            // Taken off the queue because it is woken here; otherwise a later EndBuild would go
            // through it again.
            _buildQueue.Remove(c);
            Activate(c);
        }
    }

    private static void Collect(GameObject src, List<Component> into)
    {
        into.AddRange(src.Components);
        foreach (var child in src.Children) Collect(child, into);
    }

    /// <summary>
    /// Repairs the shallow clone. Plain values are already right, and reference types not handled
    /// below, such as an array of numbers, remain shared with the source unless they implement
    /// ICloneableState.
    /// </summary>
    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldCache.Get(src.GetType()))
        {
            var value = f.GetValue(src);
            if (value == null) continue;
            switch (value)
            {
                case Delegate:
                    f.SetValue(dst, null); // handlers are never copied
                    break;
                case GameObject or Component:
                    // A link to a child of the template becomes a link to the copied child; a link
                    // to something outside the tree is kept as it is.
                    f.SetValue(dst, map.TryGetValue(value, out var mapped) ? mapped : value);
                    break;
                case Array arr when IsLinkType(arr.GetType().GetElementType()!):
                    var newArr = (Array)arr.Clone();
                    for (var i = 0; i < newArr.Length; i++)
                        if (newArr.GetValue(i) is { } e && map.TryGetValue(e, out var m)) newArr.SetValue(m, i);
                    f.SetValue(dst, newArr);
                    break;
                // Applies to List<> of any element type, so a list of numbers also gets its own
                // copy. Elements without an entry in the map are carried over unchanged.
                case IList list when f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>):
                    var newList = (IList)Activator.CreateInstance(f.FieldType)!;
                    foreach (var e in list) newList.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                    f.SetValue(dst, newList);
                    break;
                case ICloneableState cs:
                    f.SetValue(dst, cs.CloneState());
                    break;
            }
        }
    }

    private static bool IsLinkType(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static void Safe(Component c, Action<Component> call)
    {
        // A lifecycle call runs in its component's runtime, also when made from outside that runtime's frames (objects
        // made or destroyed by code that runs another runtime).
        var rt = c.GameObject.Runtime;
        // Enters the runtime only when another one, or none, is current; otherwise there is
        // nothing to leave afterwards.
        using var entered = rt != null && EngineRuntime.Current != rt ? rt.Enter() : default;
        // A LifecycleException passes through untouched: when an Awake nested in an OnEnable
        // fails, the inner component is reported once and not wrapped again.
        try { call(c); }
        catch (Exception e) when (e is not LifecycleException)
        {
            c.GameObject.Runtime?.Log.LogError($"{c} lifecycle call failed: {e}");
            if (c.GameObject.Runtime?.ThrowLifecycleErrors == true) throw new LifecycleException(c, e);
        }
    }

    /// <summary>
    /// Shared by the runtimes of the process, hence the concurrent dictionary; reflection over a
    /// type's fields is costly to repeat per copy.
    /// </summary>
    private static class FieldCache
    {
        private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

        public static FieldInfo[] Get(Type t) => Cache.GetOrAdd(t, static type =>
        {
            var fields = new List<FieldInfo>();
            // Walks up class by class because reflection does not return private fields of base
            // classes. It stops before Component, so the copy's own GameObject and life state are
            // not overwritten.
            for (var x = type; x != null && x != typeof(Component); x = x.BaseType)
                fields.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return fields.ToArray();
        });
    }

    /// <summary>
    /// Finds out once per type which update methods are overridden, so that components without them
    /// cost nothing per frame.
    /// </summary>
    private static class OverrideCache
    {
        private static readonly ConcurrentDictionary<Type, UpdateFlags> Cache = new();

        public static UpdateFlags Get(Type t) => Cache.GetOrAdd(t, static type =>
        {
            var flags = UpdateFlags.None;
            if (Declares(type, nameof(Component.Update))) flags |= UpdateFlags.Update;
            if (Declares(type, nameof(Component.FixedUpdate))) flags |= UpdateFlags.FixedUpdate;
            return flags;
        });

        private static bool Declares(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // An override in a class between Component and the type counts too, because only
            // Component's own version is ruled out.
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}

/// <summary>Mutable state a component holds by reference that each copy must own separately.</summary>
public interface ICloneableState
{
    /// <summary>
    /// Called for each field holding such state. The result must fit the field's type, or setting
    /// the field throws.
    /// </summary>
    object CloneState();
}

/// <summary>A lifecycle call failed while the runtime was asked to surface such failures (tests).</summary>
public sealed class LifecycleException(Component component, Exception inner)
    : Exception($"{component}: {inner.Message}", inner)
{
    public Component Component { get; } = component;
}
