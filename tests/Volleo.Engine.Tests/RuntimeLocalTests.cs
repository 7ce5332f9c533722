/*
 * Checks that a RuntimeLocal value is kept separately for each EngineRuntime and that the current
 * runtime follows the flow of execution. The tests share the Local key but make new runtimes, so a
 * value set in one test is not seen in another. InFrame posts a delegate and runs one frame to
 * look from inside a runtime. OnBareThread gives the opposite view, a thread with no current
 * runtime, which is needed because making a runtime in a test's own flow leaves it current there.
 */
namespace Volleo.Engine.Tests;

/// <summary>The current runtime of a flow of execution and the values kept once per runtime.</summary>
public class RuntimeLocalTests
{
    private static readonly RuntimeLocal<string?> Local = new("Probe.Local");

    /// <summary>Runs <paramref name="action"/> on a thread to which no runtime flows, and returns what it threw.</summary>
    private static Exception? OnBareThread(Action action)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            // An exception left unhandled on a plain thread would end the process. Catching it
            // here also carries failed assertions back to the test, which must check the returned
            // value to see them.
            try { action(); }
            catch (Exception e) { thrown = e; }
        });
        // Thread.Start captures the caller's execution context, so the flow has to be suppressed
        // around that very call. Disposing restores it for the calling thread.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        // Joining first guarantees that the thread has finished writing the result before it is
        // read.
        thread.Join();
        return thrown;
    }

    /// <summary>What <paramref name="read"/> returns inside a frame of <paramref name="rt"/>.</summary>
    private static T InFrame<T>(EngineRuntime rt, Func<T> read)
    {
        T seen = default!;
        // Posting only queues the read; the Frame call runs it, so the result is set by the time
        // it is returned.
        rt.Post(() => seen = read());
        rt.Frame(0.02);
        return seen;
    }

    private sealed class AwakeProbe : Component
    {
        public EngineRuntime? CurrentAtAwake, CurrentAtDestroy;
        protected internal override void Awake() => CurrentAtAwake = EngineRuntime.Current;
        protected internal override void OnDestroy() => CurrentAtDestroy = EngineRuntime.Current;
    }

    [Fact]
    public void Each_runtime_keeps_its_own_value_and_a_frame_reads_its_runtimes()
    {
        var a = new EngineRuntime();
        var b = new EngineRuntime();
        Local.Set(a, "a");
        Local.Set(b, "b");
        Assert.Equal(("a", "b"), (Local.Of(a), Local.Of(b)));
        Assert.Equal("a", InFrame(a, () => Local.Value));
        Assert.Equal("b", InFrame(b, () => Local.Value));
        // The assignment is itself an expression yielding "a2", so it fits the Func that InFrame
        // takes while writing to a's slot through the current runtime.
        InFrame(a, () => Local.Value = "a2");
        Assert.Equal(("a2", "b"), (Local.Of(a), Local.Of(b)));
        Assert.Null(new RuntimeLocal<string?>("Other").Of(a)); // another value has its own slot
    }

    [Fact]
    public void Outside_any_runtime_reading_and_writing_throw_and_name_the_value()
    {
        _ = new EngineRuntime(); // a runtime exists in the process, but not in the bare thread's flow
        foreach (var use in new Action[] { () => _ = Local.Value, () => Local.Value = "x", () => EngineRuntime.RequireCurrent("Probe.Local") })
        {
            var e = Assert.IsType<InvalidOperationException>(OnBareThread(use));
            Assert.StartsWith("Probe.Local was used outside any game runtime: no game runtime is running on this thread or flow of execution", e.Message, StringComparison.Ordinal);
        }
        // Current gives null here where Value throws. The outer assertion is what reports a
        // failure of the inner one.
        Assert.Null(OnBareThread(() => Assert.Null(EngineRuntime.Current)));
    }

    [Fact]
    public void Entering_makes_a_runtime_current_until_the_scope_ends()
    {
        var a = new EngineRuntime();
        var b = new EngineRuntime();
        Local.Set(a, "a");
        Local.Set(b, "b");
        // On the bare thread the current runtime goes null, a, b, a, null: each scope restores
        // what it replaced, not simply nothing.
        Assert.Null(OnBareThread(() =>
        {
            using (a.Enter())
            {
                Assert.Equal("a", Local.Value);
                using (b.Enter()) Assert.Equal("b", Local.Value);
                Assert.Same(a, EngineRuntime.Current);
            }
            Assert.Null(EngineRuntime.Current);
        }));
    }

    [Fact]
    public void A_runtime_made_and_run_inside_another_runtimes_frame_hands_the_flow_back()
    {
        var outer = new EngineRuntime();
        var seen = InFrame(outer, () =>
        {
            var inner = new EngineRuntime();
            // Inside a running frame, making a runtime leaves the outer one current, unlike making
            // one in a test's own flow.
            var afterMaking = EngineRuntime.Current;
            EngineRuntime? inInnerFrame = null;
            inner.LoadScene(_ => { });
            inner.Post(() => inInnerFrame = EngineRuntime.Current);
            inner.Frame(0.02);
            return (afterMaking, inInnerFrame, inner, afterRunning: EngineRuntime.Current);
        });
        Assert.Same(outer, seen.afterMaking);
        Assert.Same(seen.inner, seen.inInnerFrame);
        Assert.Same(outer, seen.afterRunning);
    }

    [Fact]
    public void Lifecycle_calls_and_scene_builds_run_in_their_own_runtime_whatever_runtime_the_caller_is_in()
    {
        var a = new EngineRuntime();
        var b = new EngineRuntime(); // the flow's runtime from here on
        EngineRuntime? building = null;
        AwakeProbe? built = null;
        a.LoadScene(r =>
        {
            building = EngineRuntime.Current;
            built = r.Scene.CreateObject("Built").AddComponent<AwakeProbe>();
        });
        b.Frame(0.02);
        var made = a.Scene.CreateObject("Made").AddComponent<AwakeProbe>();
        Assert.Same(b, EngineRuntime.Current); // the call came back to the caller's runtime
        // The frame after this gives the destruction time to complete before CurrentAtDestroy is
        // checked.
        a.Scene.Destroy(made.GameObject);
        a.Frame(0.02);
        Assert.Same(a, building);
        Assert.Same(a, built!.CurrentAtAwake);
        Assert.Same(a, made.CurrentAtAwake);
        Assert.Same(a, made.CurrentAtDestroy);
    }

    [Fact]
    public void Clearing_empties_the_value_only_while_it_is_still_the_expected_one()
    {
        var rt = new EngineRuntime();
        Local.Set(rt, "newer");
        // Clear compares before emptying, so an owner that was already replaced cannot wipe its
        // successor's value: "older" does not match and "newer" stays.
        Local.Clear(rt, "older");
        Assert.Equal("newer", Local.Of(rt));
        Local.Clear(rt, "newer");
        Assert.Null(Local.Of(rt));
    }
}
