using System.Numerics;
using Volleo.Engine;
using Volleo.Engine.Physics;

namespace Corvane.Volleo;

/// <summary>
/// The launcher's aim guide while a swipe is held: a dotted path from the launcher to the first surface the volley
/// will meet, reflected once when that surface is a wall, and a ghost ball where the path meets a brick. It looks
/// ahead with at most two rays, only when the aim changes; its dots come from a pool made once.
/// </summary>
public class AimGuide : Component
{
    /// <summary>Template of one dot of the path.</summary>
    public GameObject dotPrefab = null!;
    /// <summary>Template of the ghost ball.</summary>
    public GameObject ghostPrefab = null!;
    /// <summary>Most dots drawn along the path.</summary>
    public int maxDots = 48;
    /// <summary>World units between two dots (at scale 1).</summary>
    public float spacing = 0.32f;
    /// <summary>Longest path looked at, in world units.</summary>
    public float reach = 40f;
    /// <summary>Radius of a ball at scale 1 (the ghost sits where a ball of this size touches the brick).</summary>
    public float ballRadius = 0.13f;

    public List<GameObject> dots = new();
    public GameObject? ghost;

    private float _scale = 1f;
    private int _shown;
    private static readonly int RayMask = PhysicsWorld2D.AllLayersExcept(Constants.BALL_LAYER, Constants.PICKUP_LAYER);

    /// <summary>Whether the guide is on screen.</summary>
    public bool Visible { get; private set; }
    /// <summary>The corners of the path last shown: the launcher, the first contact and (after a wall) the end of the reflected stretch.</summary>
    public IReadOnlyList<Vector2> Path => _path;
    private readonly List<Vector2> _path = new(3);
    /// <summary>Where the ghost ball stands, when the path meets a brick.</summary>
    public Vector2? GhostAt { get; private set; }

    /// <summary>Makes the dot pool and the ghost, scaled by the board's cell size.</summary>
    public void SetUp(float scale)
    {
        _scale = scale;
        foreach (var d in dots) if (!d.IsDestroyed) Destroy(d);
        dots = new List<GameObject>(maxDots);
        for (var i = 0; i < maxDots; i++)
        {
            var dot = Instantiate(dotPrefab);
            dot.LocalScale *= scale;
            dot.SetActive(false);
            dots.Add(dot);
        }
        if (ghost is { IsDestroyed: false }) Destroy(ghost);
        ghost = Instantiate(ghostPrefab);
        ghost.LocalScale *= scale;
        ghost.SetActive(false);
    }

    /// <summary>Shows the path of a volley leaving <paramref name="origin"/> along <paramref name="direction"/>; the
    /// first <paramref name="skip"/> world units (covered by the launcher's own dots) get no dots.</summary>
    public void Show(Vector3 origin, Vector2 direction, float skip)
    {
        var len = direction.Length();
        if (len < 1e-5f || !float.IsFinite(len)) { Hide(); return; }
        var dir = direction / len;
        var from = new Vector2(origin.X, origin.Y);
        _path.Clear();
        _path.Add(from);
        GhostAt = null;

        var physics = Engine.Physics;
        var hit = physics.Raycast(from, dir, reach, RayMask, false);
        if (!hit.Hit) _path.Add(from + dir * reach);
        else
        {
            _path.Add(hit.Point);
            var other = hit.GameObject!;
            if (other.CompareTag(Constants.HITABLE_TAG)) GhostAt = hit.Point + hit.Normal * (ballRadius * _scale);
            else if (!other.CompareTag(Constants.FLOOR_TAG))
            {
                // A wall: the volley comes off it mirrored; follow it to what it meets next.
                var n = hit.Normal;
                var bounced = dir - 2f * Vector2.Dot(dir, n) * n;
                var start = hit.Point + n * 0.01f;
                var second = physics.Raycast(start, bounced, reach, RayMask, false);
                if (!second.Hit) _path.Add(start + bounced * reach);
                else
                {
                    _path.Add(second.Point);
                    if (second.GameObject!.CompareTag(Constants.HITABLE_TAG))
                        GhostAt = second.Point + second.Normal * (ballRadius * _scale);
                }
            }
        }
        PlaceDots(skip);
        if (ghost != null)
        {
            if (GhostAt is { } g)
            {
                ghost.Position = new Vector3(g.X, g.Y, 0f);
                ghost.SetActive(true);
            }
            else ghost.SetActive(false);
        }
        Visible = true;
    }

    private void PlaceDots(float skip)
    {
        var step = spacing * _scale;
        var used = 0;
        var travelled = 0f;
        var next = MathF.Max(skip, step);
        for (var s = 0; s + 1 < _path.Count && used < dots.Count; s++)
        {
            var a = _path[s];
            var b = _path[s + 1];
            var seg = Vector2.Distance(a, b);
            if (seg <= 0f) continue;
            var dir = (b - a) / seg;
            // The dots stop a little short of the contact, where the ghost ball stands.
            var end = travelled + seg - (s + 2 == _path.Count ? step * 0.5f : 0f);
            while (next <= end && used < dots.Count)
            {
                var p = a + dir * (next - travelled);
                var dot = dots[used++];
                dot.Position = new Vector3(p.X, p.Y, 0f);
                dot.SetActive(true);
                next += step;
            }
            travelled += seg;
        }
        for (var i = used; i < _shown; i++) dots[i].SetActive(false);
        _shown = used;
    }

    /// <summary>Takes the guide off the screen.</summary>
    public void Hide()
    {
        if (!Visible && _shown == 0) return;
        for (var i = 0; i < _shown; i++) dots[i].SetActive(false);
        _shown = 0;
        ghost?.SetActive(false);
        GhostAt = null;
        Visible = false;
    }

    /// <summary>Dots of the path currently shown.</summary>
    public int DotsShown => _shown;
}
