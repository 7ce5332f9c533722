using System.Numerics;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Color = Volleo.Engine.Color;

namespace Corvane.Volleo;

/// <summary>
/// The board's decoration: a destroyed brick bursts into particles of its colour, a collected coin flies to the
/// coin counter, and a new best score rains confetti over the game-over panel. Everything here is for the eye only
/// and is skipped when the runtime draws no frames.
/// </summary>
public class BoardEffects : Component
{
    /// <summary>Particles of destroyed bricks (world).</summary>
    public ParticleEffect bursts = null!;
    /// <summary>Confetti over the UI.</summary>
    public ParticleEffect confetti = null!;
    /// <summary>Template of a coin flying to the counter.</summary>
    public GameObject flyingCoinPrefab = null!;
    /// <summary>The UI element the coins fly to.</summary>
    public UiElement? coinTarget;
    public float coinFlightSeconds = 0.5f;
    public int coinPool = 8;
    public BurstSettings brickBurst = new(14, 2.5f, 6.5f, 0.35f, 0.7f, 0.10f, 0.22f, SpinMax: 360f);
    public BurstSettings confettiBurst = new(70, 260f, 620f, 1.4f, 2.4f, 10f, 18f, 200f, 340f, 540f);
    public Color[] confettiColors =
    [
        Color.FromHex("#FBBF24"), Color.FromHex("#F472B6"), Color.FromHex("#60A5FA"),
        Color.FromHex("#34D399"), Color.FromHex("#C084FC"), Color.FromHex("#F87171"),
    ];

    private GameObject[] _coins = [];
    private Vector3[] _from = [];
    private float[] _age = [];
    private int _flying;
    private float _confettiLeft;
    private float _confettiNext;

    /// <summary>Coins in the air now.</summary>
    public int CoinsFlying => _flying;

    protected override void Start()
    {
        _coins = new GameObject[coinPool];
        _from = new Vector3[coinPool];
        _age = new float[coinPool];
        for (var i = 0; i < coinPool; i++)
        {
            _coins[i] = Instantiate(flyingCoinPrefab);
            _coins[i].SetActive(false);
        }
    }

    /// <summary>A brick was destroyed at <paramref name="position"/>.</summary>
    public void BrickDestroyed(Vector3 position, Color color, float scale)
    {
        if (!Engine.DrawsFrames) return;
        var s = brickBurst with
        {
            SpeedMin = brickBurst.SpeedMin * scale, SpeedMax = brickBurst.SpeedMax * scale,
            SizeMin = brickBurst.SizeMin * scale, SizeMax = brickBurst.SizeMax * scale,
        };
        bursts.Burst(new Vector2(position.X, position.Y), color, s);
        // A few light sparks on top of the coloured pieces.
        bursts.Burst(new Vector2(position.X, position.Y), Color.White.WithAlpha(0.9f), s with { Count = 4, SizeMax = s.SizeMin });
    }

    /// <summary>A coin was collected at <paramref name="position"/>: one flies from there to the counter.</summary>
    public void CoinCollected(Vector3 position, float scale)
    {
        if (!Engine.DrawsFrames || _flying >= _coins.Length) return;
        var coin = _coins[_flying];
        _from[_flying] = position;
        _age[_flying] = 0f;
        coin.LocalScale = new Vector3(scale, scale, 1f);
        coin.Position = position;
        coin.SetActive(true);
        _flying++;
    }

    /// <summary>Confetti over the game-over panel for a new best score, as soon as nothing covers the panel (an
    /// advertisement shown at the game's end comes first).</summary>
    public void Celebrate()
    {
        if (!Engine.DrawsFrames) return;
        _celebrationDue = true;
    }

    private bool _celebrationDue;

    /// <summary>The world point under the coin counter.</summary>
    public Vector3 CoinTargetWorld()
    {
        var camera = Engine.MainCamera;
        if (camera == null || coinTarget == null) return Vector3.Zero;
        var r = coinTarget.CanvasRect;
        var screen = new Vector2((r.X + r.Width / 2) / UiCanvas.Width * Engine.Screen.Width, (r.Y + r.Height / 2) / UiCanvas.Height * Engine.Screen.Height);
        return camera.ScreenToWorld(screen);
    }

    protected override void Update()
    {
        if (_flying > 0) FlyCoins();
        if (_celebrationDue && !Engine.Ui.ModalActive)
        {
            _celebrationDue = false;
            _confettiLeft = 1.2f;
            _confettiNext = 0f;
        }
        if (_confettiLeft > 0f)
        {
            _confettiLeft -= Time.UnscaledDeltaTime;
            _confettiNext -= Time.UnscaledDeltaTime;
            if (_confettiNext <= 0f)
            {
                _confettiNext = 0.3f;
                var x = 60f + (_confettiLeft * 997f % 420f);
                confetti.Burst(new Vector2(x, 200f), confettiColors, confettiBurst);
            }
        }
    }

    private void FlyCoins()
    {
        var target = CoinTargetWorld();
        var dt = Time.UnscaledDeltaTime;
        var i = 0;
        while (i < _flying)
        {
            _age[i] += dt;
            var t = Math.Clamp(_age[i] / coinFlightSeconds, 0f, 1f);
            if (t >= 1f)
            {
                // Landed on the counter: the slot goes to the last coin in the air.
                _coins[i].SetActive(false);
                _flying--;
                (_coins[i], _coins[_flying]) = (_coins[_flying], _coins[i]);
                _from[i] = _from[_flying];
                _age[i] = _age[_flying];
                continue;
            }
            // Ease in and out along a slight arc, shrinking as it goes.
            var e = t * t * (3f - 2f * t);
            var from = _from[i];
            var p = Vector3.Lerp(from, target, e);
            p.X += MathF.Sin(e * MathF.PI) * 0.6f;
            _coins[i].Position = p;
            var s = _coins[i].LocalScale.X;
            _coins[i].LocalScale = new Vector3(s, s, 1f);
            i++;
        }
    }
}
