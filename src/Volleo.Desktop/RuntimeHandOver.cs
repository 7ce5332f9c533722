using Volleo.Engine;

namespace Volleo.Desktop;

/// <summary>
/// A runtime handed from the worker that sets it up to the window's thread. Once it is set up, <c>attach</c> (the
/// host's own changes to it) runs, then a scene build given to <see cref="BuildBeside"/>, both on the worker and with
/// the runtime current; <see cref="Join"/> on the window's thread waits for them and surfaces a failure of any as it
/// is (the same exception; nothing after a failed step runs). A runtime already there is attached at once, on the
/// calling thread, as a host made after its runtime always did.
/// </summary>
public sealed class RuntimeHandOver
{
    private readonly Task _attached;
    private readonly bool _madeElsewhere;
    private Task? _built;
    private EngineRuntime? _runtime;

    public RuntimeHandOver(Task<EngineRuntime> runtime, Action<EngineRuntime> attach)
    {
        if (runtime.IsCompletedSuccessfully)
        {
            _runtime = runtime.Result;
            attach(_runtime);
            _attached = Task.CompletedTask;
            return;
        }
        _madeElsewhere = true;
        _attached = AttachWhenSetUp(runtime, attach);
    }

    /// <summary>The runtime once it is attached (null before, and after a failure).</summary>
    public EngineRuntime? Runtime => _attached.IsCompletedSuccessfully ? _runtime : null;

    private async Task AttachWhenSetUp(Task<EngineRuntime> runtime, Action<EngineRuntime> attach)
    {
        var rt = await runtime.ConfigureAwait(false);
        _runtime = rt;
        // Current meanwhile, as it is on the thread that made it.
        using (rt.Enter()) attach(rt);
    }

    /// <summary>Runs <paramref name="build"/> on a worker once the runtime is attached.</summary>
    public void BuildBeside(Action build)
    {
        if (_built is not null) throw new InvalidOperationException("The scene is being built already");
        _built = _attached.IsCompletedSuccessfully ? Task.Run(Build) : BuildWhenAttached();

        void Build() { StartupProbe.Mark("scene build"); build(); StartupProbe.Mark("scene build done"); }
        async Task BuildWhenAttached()
        {
            await _attached.ConfigureAwait(false);
            using (_runtime!.Enter()) Build();
        }
    }

    /// <summary>
    /// Waits for the set-up, the attach and the build; throws the first failure as it was thrown. A runtime made on
    /// another thread becomes the calling flow's runtime here, as it would be had it been made on this thread.
    /// </summary>
    public EngineRuntime Join()
    {
        (_built ?? _attached).GetAwaiter().GetResult();
        if (_madeElsewhere) _ = _runtime!.Enter();
        return _runtime!;
    }
}
