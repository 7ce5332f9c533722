using Volleo.Engine;

namespace Volleo.Desktop.Tests;

/// <summary>
/// The hand-over of a runtime set up on a worker to the window's thread (how the game starts): the host's part lands
/// after the set-up and before the scene is built, both with the runtime current; the window's thread gets the runtime
/// as its own at the join; a failure anywhere surfaces at the join as it was thrown, and nothing after it runs.
/// </summary>
public class RuntimeHandOverTests
{
    [Fact]
    public async Task A_runtime_set_up_on_a_worker_is_attached_then_built_then_the_joining_flows_own()
    {
        var release = new TaskCompletionSource();
        var windowThread = Environment.CurrentManagedThreadId;
        var steps = new List<string>();
        EngineRuntime? made = null;
        var setUp = Task.Run(async () =>
        {
            await release.Task;
            lock (steps) steps.Add("set up");
            return made = new EngineRuntime(new RuntimeOptions { FrameThread = windowThread });
        });
        var handOver = new RuntimeHandOver(setUp, rt =>
        {
            lock (steps) steps.Add(EngineRuntime.Current == rt ? "attach (current)" : "attach");
            rt.AddService("attached");
        });
        handOver.BuildBeside(() =>
        {
            var rt = EngineRuntime.Current;
            lock (steps) steps.Add(rt?.GetService<string>() == "attached" ? "build after attach (current)" : "build");
            lock (steps) steps.Add(Environment.CurrentManagedThreadId == windowThread ? "built on the window thread" : "built on a worker");
        });
        Assert.Null(handOver.Runtime);
        Assert.Empty(steps);

        // The joining flow has another runtime current (made there) before the join.
        var joined = await Task.Run(() =>
        {
            _ = new EngineRuntime();
            var before = EngineRuntime.Current;
            release.SetResult();
            var rt = handOver.Join();
            return (rt, before, after: EngineRuntime.Current);
        });

        Assert.Equal(["set up", "attach (current)", "build after attach (current)", "built on a worker"], steps);
        Assert.Same(made, joined.rt);
        Assert.Same(made, handOver.Runtime);
        Assert.Same(made, joined.after);
        Assert.NotSame(made, joined.before);
        Assert.Equal(windowThread, made!.MainThread);
    }

    [Fact]
    public void A_runtime_already_there_is_attached_at_once_on_the_calling_thread()
    {
        var rt = new EngineRuntime();
        int? attachedOn = null;
        var handOver = new RuntimeHandOver(Task.FromResult(rt), _ => attachedOn = Environment.CurrentManagedThreadId);
        Assert.Equal(Environment.CurrentManagedThreadId, attachedOn);
        Assert.Same(rt, handOver.Runtime);
        Assert.Same(rt, handOver.Join());
    }

    /// <summary>Where the start fails: the set-up stopping on a bad setting, the set-up, the host's part, the build.</summary>
    public static TheoryData<string> Failures => new() { "set-up stopped", "set-up", "attach", "build" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failure_surfaces_at_the_join_as_it_was_thrown_and_nothing_after_it_runs(string where)
    {
        Exception failure = where == "set-up stopped" ? new StartStopped(2) : new IOException("cannot write the profile: " + where);
        var release = new TaskCompletionSource();
        var setUp = Task.Run(async () =>
        {
            await release.Task;
            if (where.StartsWith("set-up", StringComparison.Ordinal)) throw failure;
            return new EngineRuntime();
        });
        var attached = false;
        var built = false;
        var handOver = new RuntimeHandOver(setUp, _ =>
        {
            if (where == "attach") throw failure;
            attached = true;
        });
        handOver.BuildBeside(() =>
        {
            if (where == "build") throw failure;
            built = true;
        });
        release.SetResult();

        var thrown = await Task.Run(() => Record.Exception(() => handOver.Join()));

        Assert.Same(failure, thrown);
        Assert.Equal(where == "build", attached);
        Assert.False(built);
        if (where != "build") Assert.Null(handOver.Runtime);
    }
}
