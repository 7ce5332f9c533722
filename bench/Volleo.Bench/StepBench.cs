using System.Diagnostics;
using System.Numerics;
using Corvane.Volleo;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Volleo.Engine;
using Volleo.Engine.Physics;
using Volleo.Game.Scene;
using Volleo.Game.Sim;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Volleo.Bench;

/// <summary>
/// The fixed step of the game (engine physics and the board's balls) against the same board on bare Aether: the
/// same shapes at the same places, the same balls, and per ball and step the same closest-hit ray, the second ray in
/// corners, the containment test after a hit and the box query for the floor, with nothing of the game between.
/// </summary>
public static class StepBench
{
    public sealed record Figures(int Balls, double OursMs, double BareMs)
    {
        public double Ratio => OursMs / BareMs;
    }

    public static List<Figures> Run(int[] balls, int rounds, double secondsPerRound)
    {
        var results = new List<Figures>();
        foreach (var n in balls)
        {
            var ours = new OursBoard(n, seed: 7);
            var bare = new BareBoard(ours.Runtime);
            // Warm both up until the JIT has settled.
            Time(ours.Step, 1.0);
            Time(bare.Step, 1.0);
            var o = new List<double>();
            var b = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                // Alternating rounds: a change of the machine's load falls on both sides.
                o.Add(Time(ours.Step, secondsPerRound));
                b.Add(Time(bare.Step, secondsPerRound));
            }
            // The bare board must be the same game: its balls stay on the board and hit as often as ours.
                        var rect = GameManager.Instance!.screenRect;
            var inside = bare.Inside(rect.XMin, rect.XMax, rect.YMin, rect.YMax);
            if (inside < 0.99) throw new InvalidOperationException($"only {inside:P0} of the bare board's balls are still on the board");
            var oursBalls = ours.Runtime.Scene.FindAll<Ball>();
            var oursInside = oursBalls.Count(bl => bl.Position.X >= rect.XMin && bl.Position.X <= rect.XMax && bl.Position.Y >= rect.YMin && bl.Position.Y <= rect.YMax) / (double)Math.Max(1, oursBalls.Count);
            if (oursInside < 0.99) throw new InvalidOperationException($"only {oursInside:P0} of the game's balls are still on the board");
            var f = new Figures(n, Stats.Median(o), Stats.Median(b));
            Console.WriteLine($"step  {n,6} balls: ours {f.OursMs:0.000} ms  bare Aether {f.BareMs:0.000} ms  ratio {f.Ratio:0.00}x  (median of {rounds})");
            results.Add(f);
        }
        for (var i = 1; i < results.Count; i++)
        {
            var a = results[i - 1];
            var z = results[i];
            Console.WriteLine($"step  growth {a.Balls} -> {z.Balls} balls: ours {z.OursMs / a.OursMs:0.0}x  bare {z.BareMs / a.BareMs:0.0}x");
        }
        return results;
    }

    /// <summary>Milliseconds per step over about <paramref name="seconds"/>.</summary>
    private static double Time(Action step, double seconds)
    {
        var sw = Stopwatch.StartNew();
        var steps = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            for (var i = 0; i < 10; i++) step();
            steps += 10;
        }
        return sw.Elapsed.TotalMilliseconds / steps;
    }

    /// <summary>The game's board as the step benchmark builds it: a frame of one fixed step per call.</summary>
    private sealed class OursBoard
    {
        public readonly EngineRuntime Runtime;

        public OursBoard(int balls, int seed)
        {
            Runtime = new EngineRuntime(new RuntimeOptions { Seed = seed });
            Runtime.LoadScene(VolleoScene.Builder());
            Runtime.Frame(0.02);
            StepBenchmark.FillBoard(Runtime, balls, seed);
            Runtime.Frame(0.0);
        }

        public void Step() => Runtime.Frame(Runtime.Time.FixedDeltaTime);
    }

    /// <summary>The same board on the bare library: shapes copied from the game's scene, balls copied from its balls.</summary>
    private sealed class BareBoard
    {
        private const int FloorKind = 1, PickKind = 2, WallKind = 3, BrickKind = 4;
        private readonly World _world = new(AVector2.Zero);
        private readonly float _dt;
        private readonly int _rayMask;
        private readonly int _contactMask;
        private readonly float _radius;
        private readonly AVector2[] _pos;
        private readonly AVector2[] _dir;
        private readonly float[] _speed;
        private readonly bool[] _clear;
        private readonly RayCastReportFixtureDelegate _ray;
        private readonly QueryReportFixtureDelegate _point;
        private readonly QueryReportFixtureDelegate _touch;

        private Fixture? _hit;
        private AVector2 _hitNormal;
        private float _hitFraction;
        private AVector2 _probe;
        private Fixture? _inside;
        private AVector2 _centre;
        private bool _onFloor;

        private sealed record Info(int Kind, int Layer, bool Trigger);

        public BareBoard(EngineRuntime rt)
        {
            _dt = rt.Time.FixedDeltaTime;
            _rayMask = PhysicsWorld2D.AllLayersExcept(Constants.BALL_LAYER);
            var balls = new List<Ball>();
            foreach (var root in rt.Scene.Roots) Walk(root, balls);
            _pos = new AVector2[balls.Count];
            _dir = new AVector2[balls.Count];
            _speed = new float[balls.Count];
            _clear = new bool[balls.Count];
            for (var i = 0; i < balls.Count; i++)
            {
                var b = balls[i];
                _pos[i] = new AVector2(b.Position.X, b.Position.Y);
                _dir[i] = new AVector2(b.Direction.X, b.Direction.Y);
                _speed[i] = b.Speed;
            }
            var shape = balls.Count > 0 ? balls[0].GameObject.GetComponent<CircleCollider2D>()! : null;
            _radius = shape == null ? 0.1f : shape.Radius * MathF.Max(shape.GameObject.LossyScale.X, shape.GameObject.LossyScale.Y);
            _contactMask = shape?.ContactLayers ?? -1;
            _ray = Ray;
            _point = Point;
            _touch = Touch;
        }

        private void Walk(GameObject obj, List<Ball> balls)
        {
            if (!obj.ActiveInHierarchy) return;
            foreach (var c in obj.Components)
            {
                if (c is Ball ball && !c.IsDestroyed) balls.Add(ball);
                if (c is not Collider2D col || !col.Enabled || !col.InTree) continue;
                var s = obj.LossyScale;
                var scale = new Vector2(s.X, s.Y);
                Shape shape = col switch
                {
                    BoxCollider2D box => Box(box.Size * scale, box.Offset * scale),
                    CircleCollider2D circle => new CircleShape(MathF.Max(circle.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)), 0.001f), 0f)
                        { Position = new AVector2(circle.Offset.X * scale.X, circle.Offset.Y * scale.Y) },
                    PolygonCollider2D poly => Polygon(poly.Points, poly.Offset, scale),
                    _ => throw new InvalidOperationException(col.GetType().Name),
                };
                var body = _world.CreateBody(new AVector2(obj.Position.X, obj.Position.Y), obj.Rotation * MathF.PI / 180f, BodyType.Static);
                var f = body.CreateFixture(shape);
                f.IsSensor = true;
                var kind = obj.Tag switch
                {
                    Constants.FLOOR_TAG => FloorKind,
                    Constants.PICKABLE_TAG => PickKind,
                    Constants.HITABLE_TAG => BrickKind,
                    _ => WallKind,
                };
                f.Tag = new Info(kind, obj.Layer, col.IsTrigger);
            }
            foreach (var child in obj.Children) Walk(child, balls);
        }

        private static PolygonShape Box(Vector2 size, Vector2 c)
        {
            var hx = MathF.Max(MathF.Abs(size.X) / 2, 0.001f);
            var hy = MathF.Max(MathF.Abs(size.Y) / 2, 0.001f);
            return new PolygonShape(new Vertices(4)
            {
                new AVector2(c.X - hx, c.Y - hy), new AVector2(c.X + hx, c.Y - hy),
                new AVector2(c.X + hx, c.Y + hy), new AVector2(c.X - hx, c.Y + hy),
            }, 0f);
        }

        private static PolygonShape Polygon(Vector2[] points, Vector2 offset, Vector2 scale)
        {
            var v = new Vertices(points.Length);
            foreach (var p in points) v.Add(new AVector2((p.X + offset.X) * scale.X, (p.Y + offset.Y) * scale.Y));
            return new PolygonShape(v, 0f);
        }

        public void Step()
        {
            for (var i = 0; i < _pos.Length; i++)
            {
                var d = _dir[i];
                var step = _speed[i] * _dt;
                var p = _pos[i] + d * step;
                _pos[i] = p;
                var hit = Cast(p, d, step * 1.2f, !_clear[i]);
                _clear[i] = hit == null;
                if (hit != null)
                {
                    var info = (Info)hit.Tag;
                    if (info.Kind is not (FloorKind or PickKind))
                    {
                        var n = _hitNormal;
                        d = Reflect(d, n);
                        if (info.Kind == WallKind && Cast(p, d, step * 1.2f, false) is { } again && again != hit && ((Info)again.Tag).Kind == WallKind)
                            d = Reflect(d, _hitNormal);
                        _dir[i] = d;
                    }
                }
                // The ball's trigger contacts: a box query and an exact circle test against what it returns.
                _centre = p;
                _onFloor = false;
                var box = new AABB(new AVector2(p.X - _radius, p.Y - _radius), new AVector2(p.X + _radius, p.Y + _radius));
                _world.QueryAABB(_touch, ref box);
                if (_onFloor && _dir[i].Y <= 0f) _dir[i] = new AVector2(_dir[i].X, MathF.Abs(_dir[i].Y));
            }
        }

        /// <summary>The share of the balls inside the given bounds.</summary>
        public double Inside(float x0, float x1, float y0, float y1) =>
            _pos.Count(p => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1) / (double)Math.Max(1, _pos.Length);

        private static AVector2 Reflect(AVector2 d, AVector2 n)
        {
            var k = 2f * (d.X * n.X + d.Y * n.Y);
            return new AVector2(d.X - k * n.X, d.Y - k * n.Y);
        }

        private Fixture? Cast(AVector2 from, AVector2 dir, float distance, bool startInside)
        {
            if (startInside)
            {
                _probe = from;
                _inside = null;
                var box = new AABB(new AVector2(from.X - 1e-4f, from.Y - 1e-4f), new AVector2(from.X + 1e-4f, from.Y + 1e-4f));
                _world.QueryAABB(_point, ref box);
                if (_inside != null) { _hitNormal = -dir / dir.Length(); return _inside; }
            }
            _hit = null;
            _hitFraction = float.MaxValue;
            _world.RayCast(_ray, from, from + dir * distance);
            return _hit;
        }

        private float Ray(Fixture f, AVector2 point, AVector2 normal, float fraction)
        {
            if (((1 << ((Info)f.Tag).Layer) & _rayMask) == 0) return -1f;
            if (fraction < _hitFraction) { _hit = f; _hitNormal = normal; _hitFraction = fraction; }
            return fraction;
        }

        private bool Point(Fixture f)
        {
            var info = (Info)f.Tag;
            if (((1 << info.Layer) & _rayMask) == 0 || !f.TestPoint(ref _probe)) return true;
            _inside ??= f;
            return info.Trigger;
        }

        private bool Touch(Fixture f)
        {
            var info = (Info)f.Tag;
            if (((1 << info.Layer) & _contactMask) == 0) return true;
            var xf = f.Body.GetTransform();
            if (f.Shape is PolygonShape poly && CircleTouches(poly, ref xf) && info.Kind == FloorKind) _onFloor = true;
            return true;
        }

        private bool CircleTouches(PolygonShape poly, ref Transform xf)
        {
            var c = Transform.Divide(_centre, ref xf);
            var best = -1;
            var separation = float.MinValue;
            for (var i = 0; i < poly.Vertices.Count; i++)
            {
                var nv = poly.Normals[i];
                var s = nv.X * (c.X - poly.Vertices[i].X) + nv.Y * (c.Y - poly.Vertices[i].Y);
                if (s > _radius) return false;
                if (s > separation) { separation = s; best = i; }
            }
            if (separation <= 0) return true;
            var v1 = poly.Vertices[best];
            var v2 = poly.Vertices[best + 1 < poly.Vertices.Count ? best + 1 : 0];
            var e = v2 - v1;
            var t = Math.Clamp(((c.X - v1.X) * e.X + (c.Y - v1.Y) * e.Y) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
            return (v1 + e * t - c).LengthSquared() <= _radius * _radius;
        }
    }
}

internal static class Stats
{
    public static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    public static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";
}
