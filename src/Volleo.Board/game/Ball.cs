using System.Numerics;
using Volleo.Engine;
using Volleo.Engine.Physics;

namespace Corvane.Volleo;

/// <summary>
/// A ball: flies straight at constant speed on fixed steps, looks one step ahead with a ray, bounces off walls and
/// bricks, flies through pick-ups and into the floor, and nudges itself out of endless horizontal bounces.
/// </summary>
public class Ball : Component
{
    private static readonly int RayMask = PhysicsWorld2D.AllLayersExcept(Constants.BALL_LAYER);

    public AudioSource? source;
    public AudioClip? hitBrick;
    public AudioClip? hitPickable;
    public event Action<Ball>? HitFloor;
    public float Speed { get; set; }
    public Vector3 Direction { get; set; }
    public float timeToConsiderBeingStuck = 15f;
    public float timer;
    public Vector3 baseOffsetDirection = new(0f, -0.1f, 0f);
    /// <summary>Set when the last ray met nothing, so the ball's new position was already seen to be in the open.</summary>
    private bool _clearAhead;

    protected override void FixedUpdate()
    {
        var dt = Time.DeltaTime;
        var go = GameObject;
        var pos = go.Position + Direction * (dt * Speed);
        go.Position = pos;
        timer += dt;
        if (Recalled) return; // called back: straight down into the floor, through everything

        // A ray that starts inside a shape reports it (the ball is turned back out of a wall it slipped into). After a
        // step whose ray met nothing that cannot happen, so the containment test is skipped.
        var physics = Engine.Physics;
        var hit = physics.Raycast(new Vector2(pos.X, pos.Y), new Vector2(Direction.X, Direction.Y), Speed * dt * 1.2f, RayMask,
            physics.QueriesStartInColliders && !_clearAhead);
        _clearAhead = !hit.Hit;
        if (!hit.Hit) return;
        var other = hit.GameObject!;

        if (other.CompareTag(Constants.HITABLE_TAG))
        {
            other.GetComponent<IHitableByBall>()?.BallHit(this);
            source?.PlayOneShot(hitBrick);
            timer = 0f;
        }
        if (other.CompareTag(Constants.FLOOR_TAG)) return;
        if (other.CompareTag(Constants.PICKABLE_TAG))
        {
            source?.PlayOneShot(hitPickable);
            timer = 0f;
            return;
        }

        var offset = Vector3.Zero;
        if (timer >= timeToConsiderBeingStuck)
        {
            offset = baseOffsetDirection;
            timer = 0f;
        }
        var n = new Vector3(hit.Normal.X, hit.Normal.Y, 0f);
        Direction = offset + VectorExtensions.Reflect(Direction, n);
        // In a corner the other wall may lie within the next step along the new direction, and a wall is thinner
        // than a step: the ball would pass through it and leave the board. It comes off that wall too.
        if (other.CompareTag(Constants.UntaggedTag))
        {
            var again = physics.Raycast(new Vector2(pos.X, pos.Y), new Vector2(Direction.X, Direction.Y), Speed * dt * 1.2f, RayMask, false);
            if (again.Hit && again.GameObject != other && again.GameObject!.CompareTag(Constants.UntaggedTag))
                Direction = VectorExtensions.Reflect(Direction, new Vector3(again.Normal.X, again.Normal.Y, 0f));
        }
    }

    /// <summary>Set while the ball drops back to the floor after a recall; it then hits and collects nothing.</summary>
    public bool Recalled { get; private set; }

    /// <summary>Whether <paramref name="shape"/> belongs to a ball dropping back after a recall.</summary>
    public static bool IsRecalled(Collider2D shape) => shape.GameObject.GetComponent<Ball>() is { Recalled: true };

    /// <summary>Sends the ball straight down at <paramref name="speed"/>, through bricks and pick-ups, to the floor.</summary>
    public void Recall(float speed)
    {
        Recalled = true;
        Direction = new Vector3(0f, -1f, 0f);
        Speed = speed;
        // One that has only just left the launcher is still on the floor line: it is back at once.
        if (_onFloor) HitFloor?.Invoke(this);
    }

    private bool _onFloor;

    protected override void OnEnable()
    {
        Recalled = false;
        _onFloor = false;
        timer = 0f;
        _clearAhead = false;
    }
    protected override void OnDisable() => timer = 0f;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Constants.FLOOR_TAG)) return;
        // A ball just leaving the launcher overlaps the floor line it stands on: only a ball coming down lands.
        _onFloor = true;
        if (Direction.Y <= 0f) HitFloor?.Invoke(this);
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.CompareTag(Constants.FLOOR_TAG)) _onFloor = false;
    }
}
