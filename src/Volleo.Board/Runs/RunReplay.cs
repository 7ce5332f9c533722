using Volleo.Contracts;
using System.Diagnostics;
using Corvane.Volleo;
using Volleo.Engine;
using Volleo.Board.Scene;

namespace Volleo.Board.Runs;

/// <summary>What a replay of a run gave.</summary>
public sealed record ReplayResult(
    int Score,
    IReadOnlyList<TurnFigure> Turns,
    int ShotsTaken,
    long VolleySteps,
    float FixedDeltaTime,
    float DurationSeconds,
    string? RefusalCode,
    string? RefusalMessage,
    double CpuMilliseconds)
{
    /// <summary>For each shot taken, the seconds from the launcher being ready to its release.</summary>
    public IReadOnlyList<double> AimSeconds { get; init; } = [];

    /// <summary>Recalls the replay took.</summary>
    public int RecallsTaken { get; init; }

    /// <summary>The figures of how the run was played.</summary>
    public PlayFigures Figures => PlayFigures.Of(AimSeconds, RecallsTaken);

    public bool Refused => RefusalCode != null;

    /// <summary>Game seconds during which a volley was in flight.</summary>
    public double VolleySeconds => VolleySteps * (double)FixedDeltaTime;

    /// <summary>
    /// The least real time the run can have taken: aiming and the board's moves at normal speed, volleys at
    /// <paramref name="maxSpeedUp"/> times normal speed (the window's highest speed-up).
    /// </summary>
    public double MinimumRealSeconds(double maxSpeedUp) =>
        DurationSeconds - VolleySeconds + VolleySeconds / Math.Max(1.0, maxSpeedUp);

    /// <summary>The figures as JSON lines: one per turn, then a summary.</summary>
    public IEnumerable<string> ToJsonLines()
    {
        foreach (var t in Turns) yield return t.ToString();
        var summary = "{\"score\":" + Score + ",\"turns\":" + Turns.Count + ",\"shots\":" + ShotsTaken +
                      ",\"volleySeconds\":" + Math.Round(VolleySeconds, 2).ToString(System.Globalization.CultureInfo.InvariantCulture) +
                      ",\"cpuMs\":" + Math.Round(CpuMilliseconds, 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (RefusalCode != null) summary += ",\"refused\":\"" + RefusalCode + "\"";
        yield return summary + "}";
    }
}

/// <summary>
/// Replays a run without a window: the game's own scene (without the earning layer) on a fresh runtime, the run's
/// seed, board layout and shots played by <see cref="TournamentRunDriver"/> (a normal game's by <see cref="NormalGameDriver"/>), in frames of many fixed steps (nothing that
/// decides a run depends on frames). Safe to run on many threads at once: each replay has its own runtime.
/// </summary>
public static class RunReplay
{
    /// <summary>Game seconds per frame of a replay.</summary>
    public const float FrameSeconds = 1f;

    public static ReplayResult Replay(int seed, IReadOnlyList<RunShot> shots, float durationSeconds = TournamentRunDriver.RunSeconds,
        IReadOnlyList<double>? recalls = null, int layout = BoardLayout.Current)
    {
        var threadStart = ThreadCpu();
        var (rt, gm) = Board(seed);
        var driver = TournamentRunDriver.Begin(gm, seed, durationSeconds, shots, recalls, layout);
        Play(rt, driver, durationSeconds, "The replay did not reach the end of the run");
        return Result(rt, driver, durationSeconds, threadStart);
    }

    /// <summary>
    /// Replays a normal game on the board of <paramref name="seed"/> and <paramref name="layout"/>: its shots and recalls are played until the game
    /// is lost (the result's score is the turn it was lost in), a shot or recall the game cannot take, or the game's
    /// longest length <paramref name="maxSeconds"/>. The result's duration is the game time played.
    /// </summary>
    public static ReplayResult ReplayGame(int seed, IReadOnlyList<RunShot> shots, IReadOnlyList<double>? recalls, float maxSeconds,
        int layout = BoardLayout.Current)
    {
        var threadStart = ThreadCpu();
        var (rt, gm) = Board(seed);
        var driver = NormalGameDriver.Begin(gm, seed, maxSeconds, shots, recalls, layout);
        Play(rt, driver, maxSeconds, "The replay did not reach the end of the game");
        return Result(rt, driver, (float)driver.PlayedSeconds, threadStart);
    }

    /// <summary>
    /// Replays a run like <see cref="Replay"/> and samples the board every <paramref name="stepStride"/> fixed steps
    /// (and at the step the run ends) for drawing it again: balls, bricks with their numbers and shapes, the launcher,
    /// the count. Sampling only reads the board, so the result is the replay's own (at most
    /// <paramref name="maxFrames"/> frames are kept).
    /// </summary>
    public static RunTimeline Timeline(int seed, IReadOnlyList<RunShot> shots, IReadOnlyList<double>? recalls, int stepStride,
        float durationSeconds = TournamentRunDriver.RunSeconds, int maxFrames = 20_000, int layout = BoardLayout.Current)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(stepStride, 1);
        var threadStart = ThreadCpu();
        var (rt, gm) = Board(seed);
        var driver = TournamentRunDriver.Begin(gm, seed, durationSeconds, shots, recalls, layout);
        var recorder = rt.Scene.CreateObject("TimelineRecorder").AddComponent<TimelineRecorder>();
        recorder.Driver = driver;
        recorder.Game = gm;
        recorder.Stride = stepStride;
        recorder.MaxFrames = Math.Max(2, maxFrames);
        driver.Ended += d => recorder.Sample(d.Elapsed);
        Play(rt, driver, durationSeconds, "The replay did not reach the end of the run");
        var ballScale = gm.player.balls.Count > 0 ? gm.player.balls[0].GameObject.LocalScale.X : gm.player.BallScale;
        var board = new TimelineBoard(gm.leftWall.Position.X + gm.leftWall.Size.X / 2f, gm.rightWall.Position.X - gm.rightWall.Size.X / 2f,
            gm.topWall.Position.Y - gm.topWall.Size.Y / 2f, gm.bottomLimit.Y, gm.stepX, BoardScene.BallRadius * ballScale);
        return new RunTimeline(seed, rt.Time.FixedDeltaTime, stepStride, board, recorder.Frames.ToArray(),
            Result(rt, driver, durationSeconds, threadStart));
    }

    private static (EngineRuntime Rt, GameManager Game) Board(int seed)
    {
        var rt = new EngineRuntime(new RuntimeOptions { Seed = seed, Settings = new MemorySettingsStore() });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        rt.Time.MaximumDeltaTime = FrameSeconds;
        rt.LoadScene(BoardScene.Builder(new SceneOptions { BoardOnly = true }));
        rt.Frame(rt.Time.FixedDeltaTime); // set-up
        var gm = GameManager.Instance ?? throw new InvalidOperationException("The scene has no game controller");
        return (rt, gm);
    }

    private static void Play(EngineRuntime rt, PlayDriver driver, float seconds, string unfinished)
    {
        var guard = (int)(seconds / FrameSeconds) + 10;
        while (!driver.HasEnded && guard-- > 0) rt.Frame(FrameSeconds);
        if (!driver.HasEnded) throw new InvalidOperationException(unfinished);
    }

    private static ReplayResult Result(EngineRuntime rt, PlayDriver driver, float durationSeconds, TimeSpan threadStart) =>
        new(driver.Score, driver.Turns.ToArray(), driver.Shots.Count, driver.VolleySteps,
            rt.Time.FixedDeltaTime, durationSeconds, driver.Refusal?.Code, driver.Refusal?.Message,
            (ThreadCpu() - threadStart).TotalMilliseconds)
        {
            AimSeconds = driver.AimSeconds.ToArray(),
            RecallsTaken = driver.Recalls.Count,
        };

    private static TimeSpan ThreadCpu()
    {
        // The calling thread's processor time where the platform reports it, else the process's.
        try { return TimeSpan.FromTicks(ThreadTimes.CurrentThreadTicks()); }
        catch (PlatformNotSupportedException) { return Process.GetCurrentProcess().TotalProcessorTime; }
    }
}

/// <summary>Processor time of the calling thread (Linux: CLOCK_THREAD_CPUTIME_ID).</summary>
internal static class ThreadTimes
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec t);

    private const int ThreadCpuClock = 3;

    public static long CurrentThreadTicks()
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException();
        if (ClockGetTime(ThreadCpuClock, out var t) != 0) throw new PlatformNotSupportedException();
        return t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100;
    }
}
