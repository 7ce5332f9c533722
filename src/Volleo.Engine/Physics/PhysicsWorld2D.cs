using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Complex = nkast.Aether.Physics2D.Common.Complex;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Volleo.Engine.Physics;

/// <summary>The first shape a ray met.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public bool Hit => Collider != null;
    public GameObject? GameObject => Collider?.GameObject;
    public string? Tag => Collider?.GameObject.Tag;
}

/// <summary>
/// 2D queries over the scene's collision shapes: closest-hit ray casts with a layer mask and trigger contacts.
/// Shapes are static bodies moved to their objects' transforms before every query; the world is never stepped,
/// so nothing is ever pushed. Contacts are found by the shapes that ask for them (<see cref="Collider2D.DetectsContacts"/>),
/// with one box query against the tree and an exact overlap test per candidate, and delivered after each fixed step.
/// </summary>
public sealed class PhysicsWorld2D
{
    private readonly EngineRuntime _runtime;
    private readonly World _world = new(AVector2.Zero);
    private readonly List<Collider2D> _dirty = new();
    /// <summary>The shapes that look for their own contacts, packed with what the query needs, so that a step over
    /// thousands of balls reads one small entry and the ball's object per ball.</summary>
    private Detector[] _detectors = new Detector[64];
    private int _detectorCount;

    private struct Detector
    {
        public Collider2D Collider;
        public GameObject Object;
        public float Radius;      // circles without offset: the radius; otherwise 0
        public bool HasContacts;
    }
    /// <summary>The shapes in the tree, in no particular order (for the contact queries' short lists).</summary>
    private readonly List<Collider2D> _inWorld = new();
    /// <summary>The fixtures of the tree's shapes on the layers of <see cref="_shortMask"/>, made once per step.</summary>
    private readonly List<Fixture> _short = new();
    /// <summary>The boxes of <see cref="_short"/>'s shapes where they are now.</summary>
    private AABB[] _shortBoxes = new AABB[ShortListLimit];
    private int _shortMask;
    private bool _shortValid;
    /// <summary>Up to this many shapes on a detector's contact layers are tested one by one instead of through the tree.</summary>
    private const int ShortListLimit = 16;
    private List<(Collider2D A, Collider2D B, bool Enter)> _events = new();
    private List<(Collider2D A, Collider2D B, bool Enter)> _delivering = new();
    private readonly List<Collider2D> _scratch = new();
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly QueryReportFixtureDelegate _queryCallback;
    private readonly QueryReportFixtureDelegate _pointCallback;
    private int _pointMask;
    private AVector2 _point;
    private Collider2D? _pointSolid, _pointTrigger;

    // ray cast state (no allocation per ray)
    private int _rayMask;
    private Fixture? _rayFixture;
    private AVector2 _rayPoint, _rayNormal;
    private float _rayFraction;

    // contact query state
    private Collider2D? _queryFrom;
    private ATransform _queryXf;
    private AVector2 _queryCenter;
    private bool _queryCircle;
    private float _queryRadius;

    internal PhysicsWorld2D(EngineRuntime runtime)
    {
        _runtime = runtime;
        _rayCallback = RayCallback;
        _queryCallback = QueryCallback;
        _pointCallback = PointCallback;
    }

    /// <summary>Shapes that ray casts and contact queries can find now.</summary>
    public int ShapeCount => _world.ProxyCount;

    /// <summary>Bodies held by the world, hidden shapes' included.</summary>
    public int BodyCount => _world.BodyList.Count;

    internal void Release(Collider2D c)
    {
        Detach(c);
        if (c.Body == null) return;
        _world.Remove(c.Body);
        c.Body = null;
    }

    /// <summary>A mask with every layer set except the given ones.</summary>
    public static int AllLayersExcept(params int[] layers)
    {
        var mask = -1;
        foreach (var l in layers) mask &= ~(1 << l);
        return mask;
    }

    internal void MarkDirty(Collider2D c)
    {
        if (c.Dirty && c.InDirtyList) return;
        c.Dirty = true;
        if (!c.InDirtyList) { c.InDirtyList = true; _dirty.Add(c); }
    }

    internal void Attach(Collider2D c)
    {
        if (c.GameObject.DestroyQueued) return;
        if (c.InTree && !c.InWorld)
        {
            c.Body ??= CreateBody(c);
            c.Body.Enabled = true;
            c.InWorld = true;
            c.GameObject.WorldColliders++;
            c.WorldIndex = _inWorld.Count;
            _inWorld.Add(c);
        }
        if (c.DetectsContacts && c.DetectorIndex < 0)
        {
            if (_detectorCount == _detectors.Length) Array.Resize(ref _detectors, _detectorCount * 2);
            c.DetectorIndex = _detectorCount;
            _detectors[_detectorCount++] = new Detector { Collider = c, Object = c.GameObject };
        }
        c.Dirty = true;
        if (!c.InDirtyList) { c.InDirtyList = true; _dirty.Add(c); }
    }

    internal void Detach(Collider2D c)
    {
        if (c.InWorld && c.Body != null)
        {
            c.Body.Enabled = false;
            c.InWorld = false;
            c.GameObject.WorldColliders--;
            var last = _inWorld[^1];
            _inWorld[c.WorldIndex] = last;
            last.WorldIndex = c.WorldIndex;
            _inWorld.RemoveAt(_inWorld.Count - 1);
            c.WorldIndex = -1;
        }
        if (c.DetectorIndex >= 0)
        {
            var i = c.DetectorIndex;
            var lastDetector = _detectors[--_detectorCount];
            _detectors[i] = lastDetector;
            lastDetector.Collider.DetectorIndex = i;
            _detectors[_detectorCount] = default;
            c.DetectorIndex = -1;
            // Contacts of a shape that leaves end now.
            if (c.Touching != null)
            {
                foreach (var other in c.Touching) _events.Add((c, other, false));
                c.Touching.Clear();
            }
        }
        // Detectors that were touching this shape lose the contact at their next step (the shape is gone from the tree).
    }

    private Body CreateBody(Collider2D c)
    {
        var body = _world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        body.Tag = c;
        BuildFixture(c, body);
        return body;
    }

    private static void BuildFixture(Collider2D c, Body body)
    {
        while (body.FixtureList.Count > 0) body.Remove(body.FixtureList[0]);
        var shape = c.BuildShape(c.WorldScale2);
        var f = body.CreateFixture(shape);
        f.IsSensor = true;
        f.Tag = c;
        c.QueryShape = shape;
        c.ShapeDirty = false;
    }

    /// <summary>Moves every changed shape to its object's current transform.</summary>
    public void SyncTransforms()
    {
        if (_dirty.Count == 0) return;
        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.InDirtyList = false;
            if (!c.Dirty || c.IsDestroyed || c.GameObject.DestroyQueued) continue;
            c.Dirty = false;
            if (c.InWorld && c.Body != null)
            {
                if (c.ShapeDirty) BuildFixture(c, c.Body);
                var p = c.GameObject.Position;
                c.Body.SetTransform(new AVector2(p.X, p.Y), c.GameObject.Rotation * (MathF.PI / 180f));
            }
            else if (c.ShapeDirty || c.QueryShape == null)
            {
                c.QueryShape = c.BuildShape(c.WorldScale2);
                c.ShapeDirty = false;
            }
            if (c.DetectorIndex >= 0)
                _detectors[c.DetectorIndex].Radius = c.QueryRadius > 0 && c.QueryOffset == Vector2.Zero ? c.QueryRadius : 0f;
        }
        _dirty.Clear();
    }

    // ---------- ray casts ----------

    /// <summary>Whether a ray that starts inside a shape reports that shape (at distance 0, facing the ray).
    /// On by default: a ball that ends a step inside a wall is then turned back instead of leaving the board.</summary>
    public bool QueriesStartInColliders { get; set; } = true;

    /// <summary>The closest shape on a layer of <paramref name="layerMask"/> that the ray from <paramref name="origin"/>
    /// meets within <paramref name="distance"/>. With <see cref="QueriesStartInColliders"/>, a shape that contains the
    /// origin is that closest shape (a solid one before a trigger), with the normal pointing back along the ray.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = -1) =>
        Raycast(origin, direction, distance, layerMask, QueriesStartInColliders);

    /// <summary>As <see cref="Raycast(Vector2, Vector2, float, int)"/>, choosing per call whether a shape around the
    /// origin counts. A caller that knows its origin is in the open (the previous ray covered it) skips that test.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, bool startInside)
    {
        SyncTransforms();
        var len = direction.Length();
        if (len < 1e-9f || distance <= 0 || !float.IsFinite(distance)) return default;
        var d = direction / len;
        if (startInside && OverlapPoint(origin, layerMask) is { } inside)
            return new RaycastHit2D(inside, origin, -d, 0f);
        var p1 = new AVector2(origin.X, origin.Y);
        var p2 = new AVector2(origin.X + d.X * distance, origin.Y + d.Y * distance);
        _rayMask = layerMask;
        _rayFixture = null;
        _rayFraction = float.MaxValue;
        _world.RayCast(_rayCallback, p1, p2);
        var f = _rayFixture;
        _rayFixture = null;
        if (f == null) return default;
        return new RaycastHit2D((Collider2D)f.Tag, new Vector2(_rayPoint.X, _rayPoint.Y), new Vector2(_rayNormal.X, _rayNormal.Y), _rayFraction * distance);
    }

    /// <summary>A shape on a layer of <paramref name="layerMask"/> that contains <paramref name="point"/> (solid shapes
    /// first), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = -1)
    {
        SyncTransforms();
        _pointMask = layerMask;
        _point = new AVector2(point.X, point.Y);
        _pointSolid = _pointTrigger = null;
        var box = new AABB(new AVector2(point.X - 1e-4f, point.Y - 1e-4f), new AVector2(point.X + 1e-4f, point.Y + 1e-4f));
        _world.QueryAABB(_pointCallback, ref box);
        var found = _pointSolid ?? _pointTrigger;
        _pointSolid = _pointTrigger = null;
        return found;
    }

    private bool PointCallback(Fixture fixture)
    {
        var c = (Collider2D)fixture.Tag;
        if (((1 << c.GameObject.Layer) & _pointMask) == 0) return true;
        if (!fixture.TestPoint(ref _point)) return true;
        if (!c.IsTrigger) { _pointSolid = c; return false; }
        _pointTrigger ??= c;
        return true;
    }

    private float RayCallback(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        var c = (Collider2D)fixture.Tag;
        if (((1 << c.GameObject.Layer) & _rayMask) == 0) return -1f;
        if (fraction < _rayFraction)
        {
            _rayFixture = fixture;
            _rayPoint = point;
            _rayNormal = normal;
            _rayFraction = fraction;
        }
        return fraction; // clip: later reports are closer
    }

    // ---------- contacts ----------

    /// <summary>Finds the contacts of every detecting shape and delivers begins and ends.</summary>
    internal void Step()
    {
        SyncTransforms();
        _shortValid = false;
        var n = _detectorCount;
        var next = _scratch;
        var detectors = _detectors;
        for (var i = 0; i < n; i++)
        {
            ref var d = ref detectors[i];
            var go = d.Object;
            var p = go.Position;
            next.Clear();
            AABB aabb;
            if (d.Radius > 0f)
            {
                // Circles: centre and box straight from the object, without touching the shape.
                _queryCenter = new AVector2(p.X, p.Y);
                var r = d.Radius;
                aabb = new AABB(new AVector2(p.X - r, p.Y - r), new AVector2(p.X + r, p.Y + r));
                _queryRadius = r;
                _queryCircle = true;
            }
            else
            {
                var shape = d.Collider.QueryShape;
                if (shape == null) continue;
                var rot = go.Rotation;
                _queryXf = rot == 0f ? new ATransform(new AVector2(p.X, p.Y), Complex.One) : new ATransform(new AVector2(p.X, p.Y), rot * (MathF.PI / 180f));
                shape.ComputeAABB(out aabb, ref _queryXf, 0);
                _queryCircle = false;
            }
            _queryFrom = d.Collider;
            Query(d.Collider.ContactLayers, ref aabb);
            // Most shapes touch nothing most of the time: their contact lists are only read when needed.
            if (next.Count == 0 && !d.HasContacts) continue;
            var c = d.Collider;
            var prev = c.Touching;
            foreach (var o in next)
                if (prev == null || !prev.Contains(o)) _events.Add((c, o, true));
            if (prev != null)
                foreach (var o in prev)
                    if (!next.Contains(o)) _events.Add((c, o, false));
            prev ??= c.Touching = new List<Collider2D>(2);
            prev.Clear();
            prev.AddRange(next);
            detectors[i].HasContacts = next.Count > 0;
        }
        _queryFrom = null;
        Deliver();
    }

    /// <summary>The contact query of one detector: the shapes on its contact layers whose boxes overlap
    /// <paramref name="aabb"/> go through <see cref="QueryCallback"/>. When few shapes are on those layers (a ball
    /// looks for the floor, the walls and pick-ups, not the bricks) they are tested one by one; a query that finds
    /// more than one contact is asked of the tree again, so contacts always come in the tree's order.</summary>
    private void Query(int layers, ref AABB aabb)
    {
        if (!_shortValid || _shortMask != layers)
        {
            _short.Clear();
            _shortMask = layers;
            _shortValid = true;
            foreach (var c in _inWorld)
            {
                if (((1 << c.GameObject.Layer) & layers) == 0) continue;
                if (_short.Count == ShortListLimit) { _short.Clear(); _short.Add(null!); break; } // too many: the tree
                var f = c.Body!.FixtureList[0];
                var xf = c.Body.GetTransform();
                f.Shape.ComputeAABB(out _shortBoxes[_short.Count], ref xf, 0);
                _short.Add(f);
            }
        }
        if (_short.Count > 0 && _short[0] == null)
        {
            _world.QueryAABB(_queryCallback, ref aabb);
            return;
        }
        for (var i = 0; i < _short.Count; i++)
        {
            // A shape that overlaps the query's circle or polygon overlaps its box too: the exact test decides.
            if (AABB.TestOverlap(ref _shortBoxes[i], ref aabb)) QueryCallback(_short[i]);
        }
        if (_scratch.Count < 2) return;
        _scratch.Clear();
        _world.QueryAABB(_queryCallback, ref aabb);
    }

    private bool QueryCallback(Fixture fixture)
    {
        var other = (Collider2D)fixture.Tag;
        var self = _queryFrom!;
        if (other == self || other.GameObject == self.GameObject) return true;
        if ((self.ContactLayers & (1 << other.GameObject.Layer)) == 0) return true;
        // Two detecting shapes in the tree would both find the pair: the older one owns it.
        if (other.DetectorIndex >= 0 && other.Id < self.Id && self.InTree) return true;
        var otherXf = other.Body!.GetTransform();
        var touching = _queryCircle
            ? CircleOverlaps(_queryCenter, _queryRadius, fixture.Shape, ref otherXf)
            : Overlaps(self.QueryShape!, ref _queryXf, fixture.Shape, ref otherXf);
        if (touching) _scratch.Add(other);
        return true;
    }

    /// <summary>Exact overlap of two shapes; circles against circles and convex polygons are tested directly,
    /// everything else through the library's general test.</summary>
    internal static bool Overlaps(Shape a, ref ATransform xfA, Shape b, ref ATransform xfB)
    {
        if (a is CircleShape ca && b is CircleShape or PolygonShape)
            return CircleOverlaps(ATransform.Multiply(ca.Position, ref xfA), ca.Radius, b, ref xfB);
        return Collision.TestOverlap(a, 0, b, 0, ref xfA, ref xfB);
    }

    private static bool CircleOverlaps(AVector2 center, float radius, Shape b, ref ATransform xfB)
    {
        if (b is CircleShape cb)
        {
            var cb2 = ATransform.Multiply(cb.Position, ref xfB);
            var dx = center.X - cb2.X;
            var dy = center.Y - cb2.Y;
            var r = radius + cb.Radius;
            return dx * dx + dy * dy <= r * r;
        }
        if (b is PolygonShape pb) return CircleOverlapsPolygon(center, radius, pb, ref xfB);
        var probe = new CircleShape(radius, 0f);
        var xf = new ATransform(center, Complex.One);
        return Collision.TestOverlap(probe, 0, b, 0, ref xf, ref xfB);
    }

    private static bool CircleOverlapsPolygon(AVector2 center, float radius, PolygonShape poly, ref ATransform xf)
    {
        // The circle's centre in the polygon's frame.
        var c = ATransform.Divide(center, ref xf);
        var vertices = poly.Vertices;
        var normals = poly.Normals;
        var count = vertices.Count;
        var best = -1;
        var separation = float.MinValue;
        for (var i = 0; i < count; i++)
        {
            var v = vertices[i];
            var n = normals[i];
            var s = n.X * (c.X - v.X) + n.Y * (c.Y - v.Y);
            if (s > radius) return false;
            if (s > separation) { separation = s; best = i; }
        }
        if (separation <= 0) return true; // centre inside
        var v1 = vertices[best];
        var v2 = vertices[best + 1 < count ? best + 1 : 0];
        // Closest point of the edge v1-v2 to the centre.
        var ex = v2.X - v1.X;
        var ey = v2.Y - v1.Y;
        var len2 = ex * ex + ey * ey;
        var t = len2 > 0 ? ((c.X - v1.X) * ex + (c.Y - v1.Y) * ey) / len2 : 0f;
        t = Math.Clamp(t, 0f, 1f);
        var px = v1.X + ex * t - c.X;
        var py = v1.Y + ey * t - c.Y;
        return px * px + py * py <= radius * radius;
    }

    private void Deliver()
    {
        if (_events.Count == 0) return;
        // Handlers may start new contacts (by hiding or moving shapes): those wait for the next delivery.
        (_delivering, _events) = (_events, _delivering);
        foreach (var (a, b, enter) in _delivering)
        {
            Notify(a, b, enter);
            Notify(b, a, enter);
        }
        _delivering.Clear();
    }

    private void Notify(Collider2D self, Collider2D other, bool enter)
    {
        if (self.IsDestroyed || self.GameObject.IsDestroyed) return;
        // Contacts begin only for live shapes; ends are delivered even when a shape was just hidden.
        if (enter && (self.GameObject.DestroyQueued || other.GameObject.DestroyQueued)) return;
        var comps = self.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsDestroyed || !comp.Awoken) continue;
            try
            {
                if (enter) comp.OnTriggerEnter(other);
                else comp.OnTriggerExit(other);
            }
            catch (Exception e) { _runtime.Log.LogError($"{comp} contact handler failed: {e}"); }
        }
    }
}
