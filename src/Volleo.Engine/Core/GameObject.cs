using System.Numerics;

namespace Volleo.Engine;

/// <summary>
/// A scene object: a named node with a transform (position, z rotation in degrees, local scale), a tag, a
/// collision layer, an active flag, a parent and children, and the components that give it behaviour.
/// Templates are objects that are never live: they only serve as the source of copies.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(2);
    private static readonly List<GameObject> NoChildren = new(0);
    private List<GameObject> _children = NoChildren; // shared empty list until the first child arrives
    private int _childCount;
    // The parent link is declared as the last reference and the local transform as the first plain fields, so that a
    // root object's position is read from a single cache line (thousands of balls are moved every step).
    private GameObject? _parent;
    private float _px, _py, _pz;
    private float _localRotation;
    private float _sx = 1f, _sy = 1f, _sz = 1f;
    private bool _activeSelf = true;
    internal List<Physics.Collider2D>? Colliders;
    /// <summary>Shapes of this object currently in the physics tree (they follow every move).</summary>
    internal int WorldColliders;

    internal GameObject(EngineRuntime? runtime, string name, bool isTemplate)
    {
        Runtime = runtime;
        Name = name;
        IsTemplate = isTemplate;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Collision layer 0..31.</summary>
    public int Layer { get; set; }
    public bool IsTemplate { get; }
    /// <summary>Kept when the scene is reloaded.</summary>
    public bool SurvivesReload { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    internal EngineRuntime? Runtime { get; set; }

    public EngineRuntime Engine => Runtime ?? throw new InvalidOperationException($"'{Name}' is a template or was destroyed");

    public GameObject? Parent
    {
        get => _parent;
        private set => _parent = value;
    }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and every ancestor active; templates are never active in the scene.</summary>
    public bool ActiveInHierarchy => !IsTemplate && !IsDestroyed && _activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    // ---------- transform ----------

    public Vector3 LocalPosition
    {
        get => new(_px, _py, _pz);
        set { _px = value.X; _py = value.Y; _pz = value.Z; TransformChanged(); }
    }

    /// <summary>Z rotation in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; TransformChanged(); }
    }

    public Vector3 LocalScale
    {
        get => new(_sx, _sy, _sz);
        set { _sx = value.X; _sy = value.Y; _sz = value.Z; TransformChanged(scaleChanged: true); }
    }

    /// <summary>World position. Parents only translate, rotate and scale in the plane.</summary>
    public Vector3 Position
    {
        get
        {
            var parent = _parent;
            if (parent == null) return new Vector3(_px, _py, _pz);
            return parent.TransformPoint(new Vector3(_px, _py, _pz));
        }
        set
        {
            LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
        }
    }

    public float Rotation => Parent == null ? _localRotation : Parent.Rotation + _localRotation;

    /// <summary>Scale in world space (product of the local scales up the hierarchy).</summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : Parent.LossyScale * LocalScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * LocalScale;
        var p = Rotate(scaled, _localRotation) + LocalPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p -= LocalPosition;
        p = Rotate(p, -_localRotation);
        return new Vector3(Div(p.X, _sx), Div(p.Y, _sy), Div(p.Z, _sz));
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0) return v;
        var r = degrees * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    private void TransformChanged(bool scaleChanged = false)
    {
        // Only shapes in the tree follow plain moves; any shape needs rebuilding after a scale change.
        if (WorldColliders > 0 || _childCount > 0 || (scaleChanged && Colliders != null)) MarkCollidersDirty(scaleChanged);
    }

    private void MarkCollidersDirty(bool scaleChanged)
    {
        var cols = Colliders;
        if (cols != null)
            for (var i = 0; i < cols.Count; i++) cols[i].MarkDirty(scaleChanged);
        for (var i = 0; i < _children.Count; i++) _children[i].MarkCollidersDirty(scaleChanged);
    }

    // ---------- hierarchy ----------

    /// <summary>Re-parents this object; the world position is kept when <paramref name="keepWorldPosition"/>.</summary>
    public void SetParent(GameObject? parent, bool keepWorldPosition = false)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("Parenting would create a cycle");
        var world = Position;
        var wasActive = ActiveInHierarchy;
        Parent?.DetachChild(this);
        if (Parent == null && parent != null) Runtime?.Scene.RemoveRoot(this);
        if (Parent != null && parent == null) Runtime?.Scene.AddRoot(this);
        Parent = parent;
        parent?.AddChildToList(this);
        if (keepWorldPosition) Position = world;
        else TransformChanged(true);
        if (Runtime != null && !IsTemplate && wasActive != ActiveInHierarchy) Runtime.Scene.PropagateActive(this, ActiveInHierarchy);
    }

    internal void AttachChild(GameObject child)
    {
        child.Parent = this;
        AddChildToList(child);
    }

    private void AddChildToList(GameObject child)
    {
        if (ReferenceEquals(_children, NoChildren)) _children = new List<GameObject>(2);
        _children.Add(child);
        _childCount = _children.Count;
    }

    internal void DetachChild(GameObject child)
    {
        if (_children.Remove(child)) _childCount = _children.Count;
    }

    public GameObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        foreach (var c in _children)
            if (c.FindChild(name) is { } found) return found;
        return null;
    }

    // ---------- activity ----------

    /// <summary>Shows or hides the object; components get enabled/disabled callbacks as the hierarchy changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var before = ActiveInHierarchy;
        _activeSelf = value;
        var after = ActiveInHierarchy;
        if (Runtime != null && !IsTemplate && before != after) Runtime.Scene.PropagateActive(this, after);
    }

    // ---------- components ----------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Component c)
    {
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("Component already attached");
        c.GameObject = this;
        _components.Add(c);
        if (c is Physics.Collider2D col) (Colliders ??= new List<Physics.Collider2D>(1)).Add(col);
        if (Runtime != null && !IsTemplate) Runtime.Scene.OnComponentAdded(c);
    }

    internal void RemoveComponentInternal(Component c)
    {
        if (_components.Remove(c) && c is Physics.Collider2D col && Colliders != null)
        {
            Colliders.Remove(col);
            if (Colliders.Count == 0) Colliders = null;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(into);
    }

    public override string ToString() => Name;
}
