namespace Volleo.Engine;

/// <summary>
/// Game clock. Frame time is the real frame time capped at <see cref="MaximumDeltaTime"/> and multiplied by
/// <see cref="TimeScale"/>; fixed steps of <see cref="FixedDeltaTime"/> are taken from an accumulator of that
/// scaled time, so a faster time scale runs more steps per frame and never longer ones.
/// </summary>
public sealed class GameTime
{
    private double _time;
    private double _fixedTime;
    private double _realtime;
    internal double Accumulator;

    /// <summary>Length of one fixed step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Most game time one frame may cover (so at most this much of fixed steps per frame).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;
    /// <summary>While set, game time stands still whatever <see cref="TimeScale"/> says (a pause menu): no fixed step
    /// is taken and frames last zero game seconds; real time goes on.</summary>
    public bool Paused { get; set; }

    /// <summary>Game seconds of the current frame (the fixed step length inside a fixed update).</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the runtime started, at the start of this frame (or of this fixed step).</summary>
    public float TimeSinceStart => (float)(InFixedStep ? _fixedTime : _time);
    public double TimeSinceStartPrecise => InFixedStep ? _fixedTime : _time;
    /// <summary>Real seconds since the runtime started, as reported by the host.</summary>
    public double RealtimeSinceStartup => _realtime;
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public bool InFixedStep { get; private set; }

    private float _frameDelta;

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        _realtime += realDelta;
        UnscaledDeltaTime = (float)realDelta;
        var scaled = Paused ? 0.0 : Math.Min(realDelta * TimeScale, MaximumDeltaTime);
        _frameDelta = (float)scaled;
        DeltaTime = _frameDelta;
        _time += scaled;
        Accumulator += scaled;
        FrameCount++;
    }

    private int _stepsThisFrame;

    /// <summary>True while another fixed step is due in this frame. A frame runs at most
    /// <see cref="MaximumDeltaTime"/> of steps; time owed beyond that is dropped rather than carried into a spiral.</summary>
    internal bool NextFixedStep()
    {
        var maxSteps = Math.Max(1, (int)(MaximumDeltaTime / FixedDeltaTime + 1e-6));
        if (_stepsThisFrame >= maxSteps)
        {
            if (Accumulator >= FixedDeltaTime) Accumulator %= FixedDeltaTime;
            return false;
        }
        // A tiny tolerance keeps steps from slipping a frame through rounding of the accumulated time.
        if (Accumulator + 1e-9 < FixedDeltaTime) return false;
        _stepsThisFrame++;
        Accumulator -= FixedDeltaTime;
        _fixedTime += FixedDeltaTime;
        FixedStepCount++;
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
        return true;
    }

    internal void EndFixedSteps()
    {
        _stepsThisFrame = 0;
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }
}
