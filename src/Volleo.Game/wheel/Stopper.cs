using Volleo.Engine;
using Volleo.Engine.Physics;

namespace FortuneWheel;

/// <summary>The pointer pin: while it touches a piece's pin point it plays its animation and the header shows that
/// piece.</summary>
public class Stopper : Component
{
    public const string PinPointTag = "PinPoint";
    public const string PlayParameter = "isPlay";

    public Animator? anim;
    // Pin points touched now: at speed the pin can leave one and reach the next within one step, and the two
    // contacts may be told in either order.
    private int _touching;

    protected override void OnEnable() => anim ??= GetComponent<Animator>();

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(PinPointTag)) return;
        _touching++;
        anim?.SetBool(PlayParameter, true);
        var wheel = GameController.instance;
        if (wheel == null || other.GameObject.Parent?.GetComponent<PieceObject>() is not { } piece) return;
        wheel.ShowHeader(wheel.PiecesOfWheel[piece.index]);
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (!other.CompareTag(PinPointTag)) return;
        _touching = Math.Max(0, _touching - 1);
        if (_touching == 0) anim?.SetBool(PlayParameter, false);
    }
}

/// <summary>Swells the pin a little, and back, while its animator's "isPlay" is set.</summary>
public class PinPulse : Component
{
    public float amplitude = 0.18f;
    public float period = 0.12f;
    private Animator? _anim;
    private System.Numerics.Vector3 _rest;
    private float _phase;

    protected override void Start()
    {
        _anim = GetComponent<Animator>();
        _rest = GameObject.LocalScale;
    }

    protected override void Update()
    {
        if (_anim == null) return;
        if (_anim.GetBool(Stopper.PlayParameter)) _phase = MathF.Min(_phase + Time.UnscaledDeltaTime / period, 1f);
        else _phase = MathF.Max(_phase - Time.UnscaledDeltaTime / period, 0f);
        GameObject.LocalScale = _rest * (1f + amplitude * _phase);
    }
}
