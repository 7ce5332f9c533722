using System.Numerics;
using Volleo.Engine;

namespace FortuneWheel;

/// <summary>
/// Confetti: a few hundred small sprites thrown up from the object's position, falling under gravity, spinning and
/// fading. The sprites are made once and reused by every burst.
/// </summary>
public class ConfettiBurst : Component
{
    public int count = 240;
    public float lifetime = 1.8f;
    public float speedMin = 4f;
    public float speedMax = 11f;
    public float gravity = -9f;
    public float size = 0.24f;
    public int sortingOrder = 60;
    /// <summary>Name of the picture each piece of confetti shows.</summary>
    public string Texture { get; set; } = "confetti";
    public Color[] colors =
    [
        Color.FromHex("#FBBF24"), Color.FromHex("#F472B6"), Color.FromHex("#60A5FA"),
        Color.FromHex("#34D399"), Color.FromHex("#C084FC"), Color.FromHex("#F87171"),
    ];

    private GameObject[] _pieces = [];
    private SpriteRenderer[] _renderers = [];
    private Vector2[] _velocity = [];
    private float[] _spin = [];
    private float _age = -1f;

    /// <summary>Whether a burst is in the air.</summary>
    public bool IsPlaying => _age >= 0f;
    public int Alive => IsPlaying ? _pieces.Length : 0;

    public void Play()
    {
        if (_pieces.Length != count) Build();
        var rng = Engine.Random;
        var origin = GameObject.Position;
        for (var i = 0; i < _pieces.Length; i++)
        {
            var angle = rng.Range(MathF.PI * 0.05f, MathF.PI * 0.95f);
            var speed = rng.Range(speedMin, speedMax);
            _velocity[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            _spin[i] = rng.Range(-720f, 720f);
            var p = _pieces[i];
            p.Position = origin;
            p.LocalRotation = rng.Range(0f, 360f);
            _renderers[i].Sprite = Texture == "rect" ? new Sprite(Texture, size, size * 0.6f) : new Sprite(Texture, size, size);
            // Paper confetti takes the colours; confetti of a picture (coins) shows the picture as it is.
            _renderers[i].Color = Texture == "rect" ? colors[i % colors.Length] : Color.White;
            p.SetActive(true);
        }
        _age = 0f;
    }

    private void Build()
    {
        foreach (var p in _pieces) Destroy(p);
        _pieces = new GameObject[count];
        _renderers = new SpriteRenderer[count];
        _velocity = new Vector2[count];
        _spin = new float[count];
        for (var i = 0; i < count; i++)
        {
            var p = Engine.Scene.CreateObject("Confetti", GameObject);
            var r = p.AddComponent<SpriteRenderer>();
            r.SortingOrder = sortingOrder;
            p.SetActive(false);
            _pieces[i] = p;
            _renderers[i] = r;
        }
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        var dt = Time.DeltaTime;
        _age += dt;
        var fade = 1f - Math.Clamp(_age / lifetime, 0f, 1f);
        for (var i = 0; i < _pieces.Length; i++)
        {
            var v = _velocity[i];
            v.Y += gravity * dt;
            v *= 1f - 0.6f * dt; // air drag, so the confetti flutters down
            _velocity[i] = v;
            var p = _pieces[i];
            var pos = p.Position;
            p.Position = new Vector3(pos.X + v.X * dt, pos.Y + v.Y * dt, 0f);
            p.LocalRotation += _spin[i] * dt;
            var c = _renderers[i].Color;
            _renderers[i].Color = new Color(c.R, c.G, c.B, fade);
        }
        if (_age < lifetime) return;
        foreach (var p in _pieces) p.SetActive(false);
        _age = -1f;
    }
}
