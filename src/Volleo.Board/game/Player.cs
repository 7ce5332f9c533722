using System.Collections;
using System.Numerics;
using Volleo.Engine;

namespace Corvane.Volleo;

/// <summary>
/// The launcher on the floor line. It owns every ball: it aims with a pull-back swipe along a line of dots,
/// refuses too-flat or wall-facing shots, fires the volley one ball after another, collects the balls as they
/// land, moves to where the first one landed and raises <see cref="TurnEnded"/> when the last one is back.
/// </summary>
public class Player : Component
{
    public Ball ballPrefab = null!;
    public TextLabel nRemainingBalls = null!;
    public SpriteRenderer spriteRenderer = null!;
    public float offsetRotation = 10f;
    public float numberOfDots = 10f;
    public GameObject dotPrefab = null!;
    public List<GameObject> trajectoryDots = new();
    public List<Ball> balls = new();
    public int stopedBallsCount;
    public float threshold = 0.1f;
    /// <summary>The dotted path to the first contact and the ghost ball, shown with the dots (none in bare scenes).</summary>
    public AimGuide? aimGuide;
    /// <summary>Seconds of a volley after which the player may call every ball back.</summary>
    public float recallDelay = 3f;
    /// <summary>How much faster than they flew recalled balls drop to the floor. A step must not carry a ball
    /// across the floor's contact band (its thickness and the ball's diameter): 1.5 x 10 units/s is 0.3 per step.</summary>
    public float recallSpeedFactor = 1.5f;
    public event Action? TurnEnded;

    public Rect ScreenRect { get; set; }
    public float Speed { get; set; }
    public float SpawnFrequency { get; set; }
    public float BallScale { get; set; } = 1f;

    public bool AllBallsStoped => stopedBallsCount == balls.Count;

    /// <summary>Whether the launcher is waiting for a swipe (its handlers are attached).</summary>
    public bool IsWaitingForShot { get; private set; }
    /// <summary>Whether a volley is out (from an accepted release until the last ball is back).</summary>
    public bool IsVolleyInFlight { get; private set; }
    /// <summary>Accepted shots since the component was created.</summary>
    public int ShotsFired { get; private set; }

    public void SetUpTrajectoryDots()
    {
        trajectoryDots = new List<GameObject>();
        for (var i = 0; i < numberOfDots; i++)
        {
            var dot = Instantiate(dotPrefab);
            dot.LocalScale *= BallScale;
            dot.Position = Vector3.Zero;
            dot.SetActive(false);
            trajectoryDots.Add(dot);
        }
        aimGuide?.SetUp(BallScale);
    }

    public void SetUpBalls()
    {
        // The previous game's balls are all back on the floor by now; they go with their list.
        foreach (var old in balls)
            if (!old.IsDestroyed) Destroy(old.GameObject);
        balls = new List<Ball>();
        AddBall();
    }

    public void AddBall()
    {
        var ball = Instantiate(ballPrefab);
        ball.Position = Position;
        ball.GameObject.LocalScale *= BallScale;
        ball.GameObject.SetActive(false);
        ball.HitFloor += OnBallHitWall;
        balls.Add(ball);
    }

    public void StartTurn()
    {
        if (Halted) return;
        // The last volley's routine may still be waiting to hide the label: it must not hide this turn's.
        StopRoutine(_spawn);
        _spawn = null;
        SubscribeToInputManager();
        DisplayNRemainingBalls(true);
        SetNRemainingBalls(balls.Count);
        var p = Position;
        var margin = GameObject.LocalScale.X;
        p.X = Math.Clamp(p.X, ScreenRect.XMin + margin, ScreenRect.XMax - margin);
        p.Z = 0f;
        Position = p;
    }

    private void StartFiring(Vector3 startPos)
    {
        foreach (var dot in trajectoryDots)
        {
            dot.Position = Position;
            dot.SetActive(true);
        }
        _aiming = true;
    }

    private void Fire(Vector3 movement)
    {
        if (movement == Vector3.Zero) return;
        // The preview judges the aim as a release here would: a shot the launcher would refuse shows no path, only
        // the hint that says why.
        var unit = new Vector3(movement.X, movement.Y, 0f).NormalizedOrZero();
        var verdict = JudgeAim(new Vector2(unit.X, unit.Y));
        if (verdict != AimVerdict.Accepted)
        {
            foreach (var dot in trajectoryDots) dot.SetActive(false);
            aimGuide?.Hide();
            ShowHint(HintOf(verdict));
            return;
        }
        ShowHint(null);
        SetTrajectoryPoints(Position, new Vector2(movement.X, movement.Y));
        aimGuide?.Show(Position, new Vector2(movement.X, movement.Y), new Vector2(movement.X, movement.Y).Length());
    }

    /// <summary>The short line over the launcher while the aim would be refused (none in bare scenes).</summary>
    public TextLabel? aimHint;
    /// <summary>How far above the launcher the hint stands, in world units.</summary>
    public float aimHintHeight = 1.3f;

    public const string AimHigherHint = "Aim higher";
    public const string AwayFromWallHint = "Aim away from the wall";

    /// <summary>The hint shown for a refused aim.</summary>
    public static string HintOf(AimVerdict verdict) => verdict switch
    {
        AimVerdict.TooFlat => AimHigherHint,
        AimVerdict.IntoWall => AwayFromWallHint,
        _ => AimHigherHint,
    };

    /// <summary>The hint on screen, or null.</summary>
    public string? ShownHint => aimHint is { } h && h.GameObject.ActiveSelf ? h.Text : null;

    private void ShowHint(string? text)
    {
        if (aimHint == null) return;
        if (text == null)
        {
            if (aimHint.GameObject.ActiveSelf) aimHint.GameObject.SetActive(false);
            return;
        }
        aimHint.Text = text;
        var p = Position;
        aimHint.GameObject.Position = new Vector3(p.X, p.Y + aimHintHeight, 0f);
        if (!aimHint.GameObject.ActiveSelf) aimHint.GameObject.SetActive(true);
    }

    private bool _aiming;

    /// <summary>Takes the dots and the guide off the screen.</summary>
    private void HideAim()
    {
        foreach (var dot in trajectoryDots) dot.SetActive(false);
        aimGuide?.Hide();
        ShowHint(null);
        _aiming = false;
    }

    protected override void Update()
    {
        // A press released within its own frame raises no end of swipe: once no swipe is running the dots go.
        if (_aiming && IsWaitingForShot)
        {
            var pointer = Engine.Pointer;
            if (!pointer.Held && !pointer.PressedThisFrame) HideAim();
        }
    }

    private void SetTrajectoryPoints(Vector3 posStart, Vector2 direction)
    {
        for (var k = 1; k <= trajectoryDots.Count; k++)
        {
            var dot = trajectoryDots[k - 1];
            dot.Position = new Vector3(posStart.X + 0.1f * k * direction.X, posStart.Y + 0.1f * k * direction.Y, 0f);
            dot.SetActive(true);
        }
    }

    private void EndFiring(Vector3 movement)
    {
        HideAim();
        // The volley flies along the swipe scaled to unit length, in the board's plane.
        var aim = new Vector3(movement.X, movement.Y, 0f).NormalizedOrZero();
        Shoot(new Vector2(aim.X, aim.Y), atNextStep: true);
    }

    /// <summary>
    /// Whether a shot along <paramref name="direction"/> is taken from where the launcher stands: not zero, within
    /// 90 − <see cref="offsetRotation"/> degrees of straight up, and not into a wall the launcher is touching.
    /// </summary>
    public bool AcceptsAim(Vector2 direction) => JudgeAim(direction) == AimVerdict.Accepted;

    /// <summary>What the launcher makes of a shot along <paramref name="direction"/> (see <see cref="AcceptsAim"/>).</summary>
    public AimVerdict JudgeAim(Vector2 direction)
    {
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return AimVerdict.Invalid;
        var d = new Vector3(direction.X, direction.Y, 0f);
        // Angles are compared with a hair of tolerance so that an aim of exactly the limit is not lost to rounding.
        // The volley flies at the launcher's speed only along a direction of unit length.
        if (MathF.Abs(d.Length() - 1f) > 1e-4f) return AimVerdict.Invalid;
        if (VectorExtensions.AngleDegrees(d, Vector3.UnitY) > 90f - offsetRotation + 1e-3f)
            return AimVerdict.TooFlat;
        var p = Position;
        var margin = GameObject.LocalScale.X;
        if (Vector3.Distance(p, new Vector3(ScreenRect.XMin, p.Y, 0f)) < margin + threshold && direction.X < 0) return AimVerdict.IntoWall;
        if (Vector3.Distance(p, new Vector3(ScreenRect.XMax, p.Y, 0f)) < margin + threshold && direction.X > 0) return AimVerdict.IntoWall;
        return AimVerdict.Accepted;
    }

    /// <summary>
    /// Fires the volley along <paramref name="direction"/> (unit length, used exactly as given) when the launcher is
    /// waiting for a shot and the aim is accepted. The balls leave on the fixed-step timeline: from the next fixed
    /// step (<paramref name="atNextStep"/>, a release between steps, as from the pointer) or from this one (a caller
    /// that runs at a fixed step, as a replay does). A refused shot changes nothing: the player can swipe again.
    /// </summary>
    public bool Shoot(Vector2 direction, bool atNextStep)
    {
        if (!IsWaitingForShot || !AcceptsAim(direction)) return false;
        UnsubscribeToInputManager();
        spriteRenderer.Enabled = false;
        stopedBallsCount = 0;
        IsVolleyInFlight = true;
        ShotsFired++;
        _recalled = false;
        _heldBack = 0;
        _released = 0;
        _releaseStep = Time.FixedStepCount + (atNextStep ? 1 : 0);
        _spawn = StartRoutine(SpawnBallsCoroutine(direction, atNextStep));
        return true;
    }

    /// <summary>Raised at the fixed step from which a volley's first ball flies, with the volley's direction.</summary>
    public event Action<Vector2>? VolleyReleased;

    /// <summary>Ball i leaves at the first fixed step at least i × <see cref="SpawnFrequency"/> after the first.</summary>
    internal static int ReleaseStep(int i, float spawnFrequency, float fixedDeltaTime) =>
        i <= 0 || spawnFrequency <= 0f ? 0 : (int)Math.Ceiling(i * (double)spawnFrequency / fixedDeltaTime - 1e-4);

    private IEnumerator SpawnBallsCoroutine(Vector2 aim, bool atNextStep)
    {
        if (atNextStep) yield return WaitForFixedStep.Instance;
        var start = Position;
        var direction = new Vector3(aim.X, aim.Y, 0f);
        var total = balls.Count;
        var dt = Time.FixedDeltaTime;
        VolleyReleased?.Invoke(aim);
        for (var i = 0; i < total; i++)
        {
            var ball = balls[i];
            ball.Position = start;
            ball.GameObject.SetActive(true);
            ball.Direction = direction;
            ball.Speed = Speed;
            _released = i + 1;
            SetNRemainingBalls(total - i - 1);
            var wait = ReleaseStep(i + 1, SpawnFrequency, dt) - ReleaseStep(i, SpawnFrequency, dt);
            if (wait > 0) yield return new WaitForFixedSteps(wait);
        }
        yield return new WaitForFixedSteps(WaitForFixedSteps.For(2f * SpawnFrequency, dt));
        DisplayNRemainingBalls(false);
    }

    /// <summary>
    /// Stops the launcher for good in this scene (a tournament run's time is up): no more shots, the balls stand
    /// where they are, and a ball that reaches the floor after this ends no turn.
    /// </summary>
    public void Halt()
    {
        Halted = true;
        StopAllRoutines();
        UnsubscribeToInputManager();
        foreach (var dot in trajectoryDots) dot.SetActive(false);
        foreach (var ball in balls)
            if (!ball.IsDestroyed) ball.Enabled = false;
        IsVolleyInFlight = false;
    }

    /// <summary>Set by <see cref="Halt"/>.</summary>
    public bool Halted { get; private set; }

    private void OnBallHitWall(Ball ball)
    {
        if (Halted) return;
        ball.GameObject.SetActive(false);
        if (stopedBallsCount == 0)
        {
            var p = Position;
            Position = new Vector3(ball.Position.X, p.Y, 0f);
            spriteRenderer.Enabled = true;
        }
        ball.Position = Position;
        stopedBallsCount++;
        CountHeldBack();
    }

    /// <summary>Balls a recall kept on the launcher count as back once the launcher has its place (the first
    /// ball down); the turn ends when nothing is in flight any more.</summary>
    private void CountHeldBack()
    {
        if (_heldBack > 0 && stopedBallsCount > 0)
        {
            stopedBallsCount += _heldBack;
            _heldBack = 0;
        }
        if (IsVolleyInFlight && AllBallsStoped)
        {
            IsVolleyInFlight = false;
            TurnEnded?.Invoke();
        }
    }

    // ---------- recall ----------

    private Routine? _spawn;
    private bool _recalled;
    private int _heldBack;
    private int _released;
    private long _releaseStep;

    /// <summary>Game seconds since the volley in flight left (0 when none is out).</summary>
    public float VolleySeconds => IsVolleyInFlight ? Math.Max(0, Time.FixedStepCount - _releaseStep) * Time.FixedDeltaTime : 0f;

    /// <summary>Whether the player may call the volley back now: it has been out for <see cref="recallDelay"/>
    /// seconds and was not recalled yet.</summary>
    public bool CanRecall => IsVolleyInFlight && !_recalled && !Halted && VolleySeconds >= recallDelay;

    /// <summary>Whether the volley in flight has been called back.</summary>
    public bool IsRecalled => IsVolleyInFlight && _recalled;

    /// <summary>Raised at the fixed step from which a recall takes effect (a player action of the run).</summary>
    public event Action? Recalled;

    /// <summary>
    /// Calls the volley back: every ball in flight drops straight down to the floor, touching nothing on its way,
    /// and balls not fired yet stay on the launcher; the turn then ends as usual. Takes effect from the next fixed
    /// step (<paramref name="atNextStep"/>, as from a button) or from this one (a caller on a fixed step, as a
    /// replay). Refused (false) when <see cref="CanRecall"/> does not hold.
    /// </summary>
    public bool Recall(bool atNextStep = true)
    {
        if (!CanRecall) return false;
        _recalled = true;
        if (atNextStep) StartRoutine(RecallAtNextStep());
        else ApplyRecall();
        return true;
    }

    private IEnumerator RecallAtNextStep()
    {
        yield return WaitForFixedStep.Instance;
        ApplyRecall();
    }

    private void ApplyRecall()
    {
        if (!IsVolleyInFlight || Halted) return;
        StopRoutine(_spawn);
        _spawn = null;
        _heldBack = balls.Count - _released;
        DisplayNRemainingBalls(false);
        for (var i = 0; i < _released && i < balls.Count; i++)
        {
            var ball = balls[i];
            if (!ball.GameObject.ActiveSelf) continue;
            var at = ball.Position;
            // One that has left the board altogether (it can never reach the floor) is simply back.
            if (at.X < ScreenRect.XMin || at.X > ScreenRect.XMax || at.Y < ScreenRect.YMin || at.Y > ScreenRect.YMax) OnBallHitWall(ball);
            else ball.Recall(Speed * recallSpeedFactor);
        }
        Recalled?.Invoke();
        CountHeldBack();
    }

    private void SetNRemainingBalls(int count) => nRemainingBalls.Text = "x" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void DisplayNRemainingBalls(bool isShown) => nRemainingBalls.GameObject.SetActive(isShown);

    private void SubscribeToInputManager()
    {
        if (IsWaitingForShot) return;
        InputManager.OnSwipeStarted += StartFiring;
        InputManager.OnSwipe += Fire;
        InputManager.OnSwipeEnded += EndFiring;
        IsWaitingForShot = true;
    }

    private void UnsubscribeToInputManager()
    {
        InputManager.OnSwipeStarted -= StartFiring;
        InputManager.OnSwipe -= Fire;
        InputManager.OnSwipeEnded -= EndFiring;
        IsWaitingForShot = false;
    }

    protected override void OnDestroy() => UnsubscribeToInputManager();
}

/// <summary>The launcher's judgement of an aim.</summary>
public enum AimVerdict
{
    Accepted,
    /// <summary>Not a direction of unit length (zero, not finite).</summary>
    Invalid,
    /// <summary>Flatter than the launcher's lowest angle, or downwards.</summary>
    TooFlat,
    /// <summary>Into the wall the launcher stands against.</summary>
    IntoWall,
}
