using System.Collections;
using System.Numerics;
using Volleo.Engine;
using Color = Volleo.Engine.Color;

namespace Corvane.Volleo;

/// <summary>Handler of a brick's destruction by a ball.</summary>
public delegate void OnDestroyedEventHandler(IHitableByBall sender);

/// <summary>Everything a ball can hit.</summary>
public interface IHitableByBall
{
    event OnDestroyedEventHandler OnDestroyedByBall;
    void BallHit(Ball ball);
}

/// <summary>The shapes brick templates come in: a square and a right triangle in four rotations.</summary>
public enum CellType
{
    Square = 0,
    Triangle0 = 1,
    Triangle90 = 2,
    Triangle180 = 3,
    Triangle270 = 4,
}

/// <summary>
/// A numbered brick. Each ball contact lowers the number by one, recolours the brick and squashes its sprite
/// briefly; at zero it reports its destruction and removes itself.
/// </summary>
public class Cell : Component, IHitableByBall
{
    public SpriteRenderer spriteRenderer = null!;
    public TextLabel number = null!;
    public Vector3 startScale;
    public event OnDestroyedEventHandler? OnDestroyedByBall;
    private int _count;
    public int colorStep;
    public Color[] colors = [Color.White];
    /// <summary>A white copy of the shape over the sprite that lights up on a hit and fades with the squash (optional).</summary>
    public SpriteRenderer? flash;
    /// <summary>Opacity of <see cref="flash"/> at the moment of a hit.</summary>
    public float flashStrength = 0.65f;

    public int Count
    {
        get => _count;
        set { _count = value; SetCount(value); }
    }

    public Color Color
    {
        get => spriteRenderer.Color;
        set => spriteRenderer.Color = value;
    }

    protected override void Awake()
    {
        startScale = spriteRenderer.GameObject.LocalScale;
    }

    public void SetCount(int count) => number.SetNumber(count);

    public void SetColors(Color[] colors, int colorStep)
    {
        this.colors = colors;
        this.colorStep = colorStep;
        spriteRenderer.Color = GetColorFromCount(_count);
    }

    private Color GetColorFromCount(int count)
    {
        var n = colors.Length;
        for (var i = 0; i < n - 1; i++)
        {
            if (colorStep * (i + 1) > count)
                return Color.Lerp(colors[i], colors[i + 1], (float)count / colorStep);
        }
        return colors[n - 1];
    }

    /// <summary>The colour the scale gives a number (exposed for checks of the scale).</summary>
    internal Color ColorFor(int count) => GetColorFromCount(count);

    public void BallHit(Ball ball)
    {
        _count--;
        SetCount(_count);
        spriteRenderer.Color = GetColorFromCount(_count);
        DOPunchScaleCoroutine(0.1f, 0.1f);
        if (_count <= 0)
        {
            OnDestroyedByBall?.Invoke(this);
            Destroy(GameObject);
        }
    }

    private Routine? _punch;
    private float _punchAmplitude, _punchTime, _punchT;
    private int _punchPhase;
    private bool _punchRestart;

    /// <summary>Starts the squash animation. Overlapping squashes all write the sprite's scale every frame, so the
    /// newest one decides what is seen: a squash still running is started over rather than joined by another
    /// (which also spares a routine per hit when thousands of balls hit the same bricks).</summary>
    public void DOPunchScaleCoroutine(float amplitude, float time)
    {
        _punchAmplitude = amplitude;
        _punchTime = time;
        if (_punch is { IsDone: false })
        {
            // Balls hit in fixed steps, before this frame's routines run: the squash starts over in this same frame.
            _punchRestart = true;
            return;
        }
        _punch = StartRoutine(PunchScale());
    }

    /// <summary>One frame of the squash; false once it has ended on <see cref="startScale"/>.</summary>
    private bool PunchStep(ref float t, ref int phase)
    {
        if (_punchRestart) { _punchRestart = false; t = 0f; phase = 0; }
        var sprite = spriteRenderer.GameObject;
        var mid = startScale * (1 - _punchAmplitude);
        var half = _punchTime * 0.5f;
        if (phase == 0)
        {
            if (t < half)
            {
                t += Time.DeltaTime;
                sprite.LocalScale = startScale + (mid - startScale) * Math.Clamp(t / half, 0f, 1f);
                Flash(1f - 0.3f * Math.Clamp(t / half, 0f, 1f));
                return true;
            }
            phase = 1;
            t = 0f;
        }
        if (t < half)
        {
            t += Time.DeltaTime;
            sprite.LocalScale = mid + (startScale - mid) * Math.Clamp(t / half, 0f, 1f);
            Flash(0.7f * (1f - Math.Clamp(t / half, 0f, 1f)));
            return true;
        }
        sprite.LocalScale = startScale;
        Flash(0f);
        return false;
    }

    private void Flash(float amount)
    {
        if (flash != null) flash.Color = Color.White.WithAlpha(flashStrength * amount);
    }

    private IEnumerator PunchScale()
    {
        _punchT = 0f;
        _punchPhase = 0;
        while (PunchStep(ref _punchT, ref _punchPhase)) yield return null;
    }
}
