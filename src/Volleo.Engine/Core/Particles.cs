using System.Numerics;

namespace Volleo.Engine;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world units (or canvas units for an effect drawn
/// over the UI).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public float Rotation;
    public float Spin;
    public Color Color;
}

/// <summary>How a burst of particles leaves its point.</summary>
public readonly record struct BurstSettings(
    int Count,
    float SpeedMin,
    float SpeedMax,
    float LifeMin,
    float LifeMax,
    float SizeMin,
    float SizeMax,
    float AngleMin = 0f,
    float AngleMax = 360f,
    float SpinMax = 0f);

/// <summary>
/// A pooled particle effect: bursts of short-lived sprites that fly, fall, slow down, shrink and fade. The pool is
/// made once (<see cref="Capacity"/>); a burst when the pool is full reuses nothing and draws fewer particles, so a
/// frame never allocates. Particles are decoration only: they draw from their own random source (never the game's),
/// touch no physics, and a runtime that draws no frames (<see cref="EngineRuntime.DrawsFrames"/> false, headless)
/// emits none at all, so they cost nothing there. Positions are world units unless <see cref="OverUi"/>, in which
/// case they are canvas units (540 x 960, y down) and the effect is drawn over the UI (confetti over a panel).
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _particles = [];
    private int _count;
    private readonly GameRandom _random = new(0x5A17);

    /// <summary>The picture of every particle (tinted by its colour); its size is scaled by each particle's size.</summary>
    public Sprite Sprite { get; set; } = new("disc", 1f, 1f);
    public int Capacity { get; set; } = 256;
    /// <summary>Acceleration in units per second squared (world: y up; over the UI: y down).</summary>
    public Vector2 Gravity { get; set; } = new(0f, -12f);
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; } = 1.5f;
    public bool FadeOut { get; set; } = true;
    public bool Shrink { get; set; } = true;
    public int SortingOrder { get; set; } = 30;
    /// <summary>Drawn over the UI in canvas units instead of in the world.</summary>
    public bool OverUi { get; set; }

    /// <summary>Particles alive now.</summary>
    public int Count => _count;
    /// <summary>The live particles (for drawing).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void Awake() => _particles = new Particle[Math.Max(1, Capacity)];

    /// <summary>Sends a burst from <paramref name="at"/> in one colour.</summary>
    public void Burst(Vector2 at, Color color, in BurstSettings s) => Burst(at, [color], s);

    /// <summary>Sends a burst from <paramref name="at"/>, each particle taking one of <paramref name="colors"/> in turn.</summary>
    public void Burst(Vector2 at, ReadOnlySpan<Color> colors, in BurstSettings s)
    {
        if (!Engine.DrawsFrames || colors.Length == 0) return;
        if (_particles.Length != Capacity) Array.Resize(ref _particles, Math.Max(1, Capacity));
        for (var i = 0; i < s.Count && _count < _particles.Length; i++)
        {
            var angle = _random.Range(s.AngleMin, s.AngleMax) * (MathF.PI / 180f);
            var speed = _random.Range(s.SpeedMin, s.SpeedMax);
            var (sin, cos) = MathF.SinCos(angle);
            _particles[_count++] = new Particle
            {
                Position = at,
                Velocity = new Vector2(cos * speed, sin * speed),
                Life = _random.Range(s.LifeMin, s.LifeMax),
                Size = _random.Range(s.SizeMin, s.SizeMax),
                Rotation = _random.Range(0f, 360f),
                Spin = s.SpinMax == 0f ? 0f : _random.Range(-s.SpinMax, s.SpinMax),
                Color = colors[i % colors.Length],
            };
        }
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => _count = 0;

    protected internal override void Update()
    {
        if (_count == 0) return;
        var dt = Time.DeltaTime;
        var keep = MathF.Max(0f, 1f - Drag * dt);
        var g = Gravity * dt;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count]; // the last one takes its place
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    /// <summary>Drawn size factor and opacity of a particle now.</summary>
    public (float Size, float Alpha) Look(in Particle p)
    {
        var t = p.Life <= 0 ? 1f : Math.Clamp(p.Age / p.Life, 0f, 1f);
        var size = Shrink ? p.Size * (1f - 0.6f * t) : p.Size;
        var alpha = FadeOut ? (t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f) : 1f;
        return (size, alpha);
    }
}
