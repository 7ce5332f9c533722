using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Volleo.Engine.Physics;

/// <summary>
/// A 2D collision shape on its object's layer. Shapes follow their object's position, z rotation and world scale.
/// Shapes in the tree are found by ray casts and contact queries; a shape with <see cref="InTree"/> off (balls) is
/// kept out of the tree, so that other rays never wade through it, and finds its own contacts when
/// <see cref="DetectsContacts"/> is on.
/// </summary>
public abstract class Collider2D : Component
{
    // Only the order of two shapes' ids counts (the older owns a contact pair); one counter for the process keeps that
    // order within each runtime, and 64 bits never wrap however many runs a server replays.
    private static long _nextId;
    internal long Id = Interlocked.Increment(ref _nextId);
    internal nkast.Aether.Physics2D.Dynamics.Body? Body;
    internal Shape? QueryShape;
    /// <summary>For circles: radius and centre offset in world units, so contact queries need not read the shape.</summary>
    internal float QueryRadius = -1f;
    internal Vector2 QueryOffset;
    internal bool Dirty = true;
    internal bool ShapeDirty = true;
    internal bool InWorld;
    internal List<Collider2D>? Touching;
    internal int DetectorIndex = -1;
    /// <summary>Place in the physics world's list of the tree's shapes (-1: not in the tree).</summary>
    internal int WorldIndex = -1;
    internal bool InDirtyList;

    /// <summary>A trigger is a shape that things pass into (a sensor); a solid shape is one they bounce off. Nothing
    /// is ever pushed: contacts of both kinds are only reported.</summary>
    public bool IsTrigger { get; set; }
    /// <summary>Offset of the shape from the object's origin, in the object's local units.</summary>
    public Vector2 Offset { get; set; }
    private bool _inTree = true;
    private bool _detectsContacts;

    /// <summary>Whether ray casts and other shapes' contact queries can find this shape.</summary>
    public bool InTree
    {
        get => _inTree;
        set { if (_inTree != value) { _inTree = value; Reattach(); } }
    }

    /// <summary>Whether this shape looks for its own trigger contacts every fixed step (moving objects).</summary>
    public bool DetectsContacts
    {
        get => _detectsContacts;
        set { if (_detectsContacts != value) { _detectsContacts = value; Reattach(); } }
    }

    /// <summary>A live shape whose role changed leaves the physics world and joins it again in its new role.</summary>
    private void Reattach()
    {
        if (GameObject?.Runtime is not { } rt || !EnabledCalled) return;
        rt.Physics.Detach(this);
        rt.Physics.Attach(this);
    }
    /// <summary>Layers whose shapes this detecting shape makes contact with (all by default).</summary>
    public int ContactLayers { get; set; } = -1;

    internal void ResetForCopy()
    {
        Id = Interlocked.Increment(ref _nextId);
        Body = null;
        QueryShape = null;
        Dirty = ShapeDirty = true;
        InWorld = false;
        Touching = null;
        DetectorIndex = -1;
        WorldIndex = -1;
        InDirtyList = false;
    }

    internal void MarkDirty(bool scaleChanged)
    {
        // A shape outside the tree is read straight from its object: a move alone needs no work.
        if (!InWorld && !scaleChanged && DetectorIndex >= 0) return;
        Dirty = true;
        if (scaleChanged) ShapeDirty = true;
        // Shapes outside the tree are read straight from their object; only a new size needs work.
        if (InWorld || (DetectorIndex >= 0 && scaleChanged)) GameObject.Runtime?.Physics.MarkDirty(this);
    }

    protected internal override void OnEnable() => Engine.Physics.Attach(this);
    protected internal override void OnDisable() => Engine.Physics.Detach(this);

    /// <summary>A destroyed shape gives its body back to the physics world (hidden ones keep theirs for later).</summary>
    protected internal override void OnDestroy() => GameObject.Runtime?.Physics.Release(this);

    internal void DetachFromWorld() => GameObject.Runtime?.Physics.Detach(this);

    /// <summary>Builds the shape in body space for the given world scale.</summary>
    internal abstract Shape BuildShape(Vector2 scale);

    /// <summary>Marks the shape for rebuilding after a size change.</summary>
    protected void ShapeChanged()
    {
        ShapeDirty = true;
        if (GameObject != null) MarkDirty(true);
    }

    internal Vector2 WorldScale2
    {
        get
        {
            var s = GameObject.LossyScale;
            return new Vector2(s.X, s.Y);
        }
    }

    internal static AVector2 A(Vector2 v) => new(v.X, v.Y);
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override Shape BuildShape(Vector2 scale)
    {
        var hx = MathF.Max(Math.Abs(_size.X * scale.X) / 2, 0.001f);
        var hy = MathF.Max(Math.Abs(_size.Y * scale.Y) / 2, 0.001f);
        var c = Offset * scale;
        var v = new Vertices(4)
        {
            new AVector2(c.X - hx, c.Y - hy), new AVector2(c.X + hx, c.Y - hy),
            new AVector2(c.X + hx, c.Y + hy), new AVector2(c.X - hx, c.Y + hy),
        };
        return new PolygonShape(v, 0f);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override Shape BuildShape(Vector2 scale)
    {
        var r = MathF.Max(_radius * MathF.Max(Math.Abs(scale.X), Math.Abs(scale.Y)), 0.001f);
        QueryRadius = r;
        QueryOffset = Offset * scale;
        return new CircleShape(r, 0f) { Position = A(QueryOffset) };
    }
}

/// <summary>A convex polygon given by its corners in local units (counter-clockwise or clockwise).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    public Vector2[] Points
    {
        get => _points;
        set { _points = value; ShapeChanged(); }
    }

    internal override Shape BuildShape(Vector2 scale)
    {
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(A((p + Offset) * scale));
        return new PolygonShape(v, 0f);
    }
}
