/*
 * Drives an EngineRuntime with frames of chosen length and checks what its clock, fixed steps,
 * routines, delayed calls and posted calls do. No test waits for real time: even the realtime
 * clock moves by the seconds passed to Frame or Advance, so results can be worked out by hand.
 * Small components record what happened to them, and the tests compare those records with the
 * runtime's counters.
 */
using System.Collections;
using Volleo.Engine;

namespace Volleo.Engine.Tests;

public class TimeAndRoutineTests
{
    private sealed class Host : Component
    {
        public int Fixed;
        protected internal override void FixedUpdate() => Fixed++;
        public void Ping() => Pings++;
        public int Pings;
    }

    private static (EngineRuntime, Host) Make()
    {
        var rt = new EngineRuntime();
        Host? h = null;
        // The callers use the host straight away, so this relies on LoadScene running the builder
        // before it returns.
        rt.LoadScene(r => h = r.Scene.CreateObject("H").AddComponent<Host>());
        return (rt, h!);
    }

    [Theory]
    [InlineData(1.0 / 60, 1f, 60, 50)]   // a second of frames: fifty steps
    [InlineData(1.0 / 60, 4f, 60, 200)]  // four times as fast: four times the steps, each still 0.02 s
    [InlineData(1.0, 1f, 3, 48)]         // long frames: at most a third of a second of steps each (16)
    public void FixedStepsComeFromTheScaledCappedFrameTime(double frame, float scale, int frames, int steps)
    {
        var (rt, h) = Make();
        rt.Time.TimeScale = scale;
        for (var i = 0; i < frames; i++) rt.Frame(frame);
        // One step of slack allows for time left over below a whole step and for rounding in the
        // summed frame times.
        Assert.InRange(h.Fixed, steps - 1, steps + 1);
        Assert.Equal(0.02f, rt.Time.FixedDeltaTime);
    }

    private static IEnumerator Record(List<string> log, EngineRuntime rt)
    {
        log.Add("start");
        yield return null;
        log.Add($"frame {rt.Time.FrameCount}");
        yield return new WaitForSeconds(0.5f);
        log.Add($"game {rt.Time.TimeSinceStart:0.00}");
        yield return new WaitForSecondsRealtime(0.5f);
        log.Add($"real {rt.Time.RealtimeSinceStartup:0.00}");
        yield return WaitForFixedStep.Instance;
        log.Add($"fixed {rt.Time.InFixedStep}");
        // Yielding another enumerator runs it to its end before this one goes on, so "nested"
        // comes before "end".
        yield return Nested(log);
        log.Add("end");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return null;
    }

    [Fact]
    public void RoutinesWaitForFramesGameTimeRealTimeAndFixedSteps()
    {
        var (rt, h) = Make();
        rt.Time.TimeScale = 2f;
        var log = new List<string>();
        h.StartRoutine(Record(log, rt));
        Assert.Equal(["start"], log); // runs to its first wait at once
        // A frame is 0.05 real and 0.1 game seconds here: frame 1 ends at game 0.10, frame 6 at
        // game 0.60 and real 0.30, frame 16 at real 0.80. The bound of 200 makes a stalled routine
        // fail the assertions instead of hanging the test.
        for (var i = 0; i < 200 && !log.Contains("end"); i++) rt.Frame(0.05);
        Assert.Equal("frame 1", log[1]);
        Assert.Equal("game 0.60", log[2]);  // 0.5 game seconds after the frame at 0.10, at double speed
        Assert.Equal("real 0.80", log[3]);  // half a real second after the frame at real 0.30
        Assert.Equal("fixed True", log[4]);
        Assert.Equal(["nested", "end"], log[5..]);
    }

    [Fact]
    public void RoutinesEndWithTheirOwnerOrWhenItsObjectIsHidden()
    {
        var (rt, h) = Make();
        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        h.StartRoutine(Forever());
        rt.Frame(0.02);
        h.GameObject.SetActive(false);
        Assert.Null(h.StartRoutine(Forever())); // a hidden object runs no routines
        rt.Frame(0.02);
        var frozen = ticks;
        // Showing the object again does not revive the routine that hiding it ended; the count
        // must stay frozen until a new one is started.
        h.GameObject.SetActive(true);
        rt.Frame(0.02);
        Assert.Equal(frozen, ticks);
        Assert.NotNull(h.StartRoutine(Forever()));
        rt.Scene.Destroy(h.GameObject);
        rt.Frame(0.02);
        rt.Frame(0.02);
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void ARoutineCanWaitForARequest()
    {
        var (rt, h) = Make();
        var tcs = new TaskCompletionSource<int>();
        var got = 0;
        // The -1 would tell a task that ended without a result apart from one still awaited, which
        // leaves 0.
        IEnumerator Wait() { yield return new WaitForTask(tcs.Task); got = tcs.Task.IsCompletedSuccessfully ? tcs.Task.Result : -1; }
        h.StartRoutine(Wait());
        rt.Frame(0.02);
        Assert.Equal(0, got);
        tcs.SetResult(7);
        rt.Frame(0.02);
        Assert.Equal(7, got);
    }

    [Fact]
    public void DelayedCallsRunByNameOrDelegateAndStopWithTheirOwner()
    {
        var (rt, h) = Make();
        var delegateRuns = 0;
        h.Invoke(nameof(Host.Ping), 0.1f);
        h.Invoke(() => delegateRuns++, 0.1f);
        Assert.True(h.IsInvoking(nameof(Host.Ping)));
        rt.Frame(0.05);
        Assert.Equal(0, h.Pings);
        rt.Frame(0.05);
        // The time is now 0.15, clearly past the 0.1 delay, so the check does not hang on rounding
        // at the exact due time.
        rt.Frame(0.05);
        Assert.Equal(1, h.Pings);
        Assert.Equal(1, delegateRuns);
        h.Invoke(nameof(Host.Ping), 0.1f);
        h.CancelInvoke(nameof(Host.Ping));
        // This call is not cancelled by name; destroying its owner has to drop it. The half second
        // that follows is well past both delays.
        h.Invoke(() => delegateRuns++, 0.1f);
        rt.Scene.Destroy(h.GameObject);
        rt.Advance(0.5, 0.05);
        Assert.Equal(1, h.Pings);
        Assert.Equal(1, delegateRuns);
    }

    [Fact]
    public async Task PostedCallsRunOnTheGameThreadAtTheNextFrame()
    {
        var (rt, _) = Make();
        var thread = -1;
        // Awaiting only makes sure the call has been queued from a pool thread; it has not run
        // yet, hence the -1 below.
        await Task.Run(() => rt.Post(() => thread = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, thread);
        rt.Frame(0.02);
        // The test may resume on another thread after the await, so the id is read here, with no
        // await between it and the Frame call.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }
}

/// <summary>The fixed-step timeline: waits counted in fixed steps and starts before every step do not depend on frames.</summary>
public class FixedTimelineTests
{
    private sealed class Stepper : Component
    {
        public readonly List<long> Resumed = new();
        public IEnumerator Every(int steps, int times)
        {
            for (var i = 0; i < times; i++)
            {
                yield return new WaitForFixedSteps(steps);
                // Recorded on resuming, before the next wait begins, so any delay in one wait
                // would shift the later entries too.
                Resumed.Add(Time.FixedStepCount);
            }
        }
    }

    /// <summary>Counts its fixed updates; when it first steps it makes a copy of the counter that must step in the very next step.</summary>
    private sealed class Spawner : Component
    {
        public Counter? Made;
        public long MadeAt;
        protected internal override void FixedUpdate()
        {
            // Only the first step creates a counter; later ones would otherwise overwrite MadeAt.
            if (Made != null) return;
            Made = Engine.Scene.CreateObject("Made").AddComponent<Counter>();
            MadeAt = Time.FixedStepCount;
        }
    }

    private sealed class Counter : Component
    {
        /// <summary>
        /// Minus one means not stepped yet, as a step count is not negative.
        /// </summary>
        public long FirstStep = -1;
        protected internal override void FixedUpdate() { if (FirstStep < 0) FirstStep = Time.FixedStepCount; }
    }

    /// <summary>
    /// The frames range from shorter than a 0.02 step (1/144) to fifteen steps long (0.3), where a
    /// wait of 13 has to end in the middle of a frame.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 144, 1f)]
    [InlineData(1.0 / 60, 1f)]
    [InlineData(1.0 / 60, 4f)]
    [InlineData(0.3, 1f)]
    public void A_wait_of_fixed_steps_resumes_after_exactly_that_many_steps_whatever_the_frames(double frame, float scale)
    {
        var rt = new EngineRuntime();
        Stepper? s = null;
        rt.LoadScene(r => s = r.Scene.CreateObject("S").AddComponent<Stepper>());
        rt.Time.TimeScale = scale;
        rt.Frame(frame);
        // Counting starts from the steps already taken by the first frame, so the expected values
        // are offsets: 13, 26, 39 and 52.
        var from = rt.Time.FixedStepCount;
        s!.StartRoutine(s.Every(13, 4));
        for (var i = 0; i < 2000 && s.Resumed.Count < 4; i++) rt.Frame(frame);
        Assert.Equal(new[] { from + 13, from + 26, from + 39, from + 52 }, s.Resumed);
    }

    /// <summary>
    /// At 0.3 a frame holds about fifteen steps, so the new object must be started between two
    /// steps, not at the next frame.
    /// </summary>
    [Theory]
    [InlineData(0.02)]
    [InlineData(0.3)]
    public void What_a_fixed_step_creates_starts_and_steps_in_the_next_step_even_within_one_frame(double frame)
    {
        var rt = new EngineRuntime();
        Spawner? s = null;
        rt.LoadScene(r => s = r.Scene.CreateObject("S").AddComponent<Spawner>());
        for (var i = 0; i < 5; i++) rt.Frame(frame);
        Assert.Equal(s!.MadeAt + 1, s.Made!.FirstStep);
    }
}

/// <summary>
/// Checks that pausing stops game time and fixed steps while real time runs on, and that resuming
/// continues from where they stopped.
/// </summary>
public class PausedTimeTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void While_paused_no_fixed_step_is_taken_and_game_time_stands_still_whatever_the_time_scale(float scale)
    {
        var rt = new EngineRuntime();
        rt.Time.TimeScale = scale;
        // Running first gives the counters values above zero, so a pause that reset them would be
        // noticed.
        rt.Advance(0.5);
        var steps = rt.Time.FixedStepCount;
        var game = rt.Time.TimeSinceStartPrecise;
        var real = rt.Time.RealtimeSinceStartup;

        rt.Time.Paused = true;
        rt.Advance(2);
        Assert.Equal(steps, rt.Time.FixedStepCount);
        Assert.Equal(game, rt.Time.TimeSinceStartPrecise);
        Assert.Equal(0f, rt.Time.DeltaTime);
        Assert.Equal(real + 2, rt.Time.RealtimeSinceStartup, 6);

        // Resumed: the steps go on at the scale's pace, with no time owed from the pause.
        rt.Time.Paused = false;
        // Half a second is 25 steps at scale 1 and 100 at scale 4. Had the two paused seconds been
        // saved up, scale 1 alone would owe 100 more, far outside the tolerance of one.
        rt.Advance(0.5);
        Assert.Equal(steps + (long)Math.Round(0.5 * scale / rt.Time.FixedDeltaTime), rt.Time.FixedStepCount, 1f);
    }
}
