/*
 * Runs component code that is spread over time: routines written as enumerators, and delayed
 * calls. A routine yields one of the wait objects; RoutineRunner.Step turns it into a WaitKind
 * plus a due time, step, condition, task or other routine, and AfterFixedStep or AfterUpdate calls
 * Step again once that wait is over. Stopping only sets IsDone, and finished routines are swept
 * out at the end of AfterUpdate, so the list keeps its indexes while it is being walked.
 * CallScheduler works the same way with entries that are marked Cancelled and removed at the end
 * of Run.
 */
using System.Collections;

namespace Volleo.Engine;

/// <summary>Resume after this many game seconds (time scale applies).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many real seconds (time scale does not apply).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume right after the next fixed step.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Resume right after the fixed step that comes <paramref name="steps"/> fixed steps from now (at least one).
/// Waits on the fixed-step timeline do not depend on the frame rate or the time scale: a routine that only waits
/// this way runs the same on every machine.</summary>
public sealed class WaitForFixedSteps(int steps)
{
    public int Steps { get; } = Math.Max(1, steps);

    /// <summary>The number of fixed steps that first covers <paramref name="seconds"/> of game time.</summary>
    public static int For(float seconds, float fixedDeltaTime) =>
        Math.Max(1, (int)Math.Ceiling(seconds / (double)fixedDeltaTime - 1e-4));
}

/// <summary>Resume on the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume on the first frame after the task completed (successfully or not).</summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task;
}

/// <summary>A running timed routine. Ends when its enumerator ends, when stopped, or with its owner.</summary>
public sealed class Routine
{
    /// <summary>
    /// Enclosing enumerators lie below the one now running. A yielded enumerator is pushed on top,
    /// and the routine ends when the last one is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    /// <summary>
    /// Tells which of the fields below is meaningful; the others may hold leftovers of earlier
    /// waits.
    /// </summary>
    internal WaitKind Wait;
    /// <summary>
    /// Game time or real time, depending on Wait, so the two must not be compared with each other.
    /// </summary>
    internal double WaitUntilTime;
    internal long WaitUntilStep;
    internal Func<bool>? Condition;
    internal Task? Task;
    internal Routine? Awaited;
    /// <summary>
    /// Frame of the start or of the last resume by AfterUpdate, which skips a routine already run
    /// in the current frame. Resumes after a fixed step do not change it.
    /// </summary>
    internal long LastResumeFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
}

internal enum WaitKind { NextFrame, GameTime, RealTime, FixedStep, FixedSteps, Condition, Task, Routine }

/// <summary>Runs the routines of all components: frame waits after the frame updates, fixed waits after each fixed step.</summary>
public sealed class RoutineRunner
{
    private readonly EngineRuntime _runtime;
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Routines waiting on the fixed-step timeline. They stay in _routines too, where StopAll and
    /// Count find them, but AfterUpdate passes over them.
    /// </summary>
    private readonly List<Routine> _fixedWaiters = new();
    private readonly List<Routine> _fixedResume = new();
    /// <summary>
    /// Set when a routine ends, so that AfterUpdate sweeps the list only when there is something to
    /// remove.
    /// </summary>
    private bool _dirty;

    internal RoutineRunner(EngineRuntime runtime) => _runtime = runtime;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _routines) if (!r.IsDone) n++;
            return n;
        }
    }

    /// <summary>
    /// Runs the body up to its first wait before returning, so the routine handed back may already
    /// be done. Null means that nothing was run.
    /// </summary>
    internal Routine? Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed || owner.GameObject.DestroyQueued || !owner.GameObject.ActiveInHierarchy)
            return null; // a hidden or dying object runs no routines
        var r = new Routine(owner, body);
        // Added before the first step, so that a StopAll made by the body itself already finds it.
        _routines.Add(r);
        // Keeps this frame's AfterUpdate from resuming it again: a routine started in frame 10
        // that yields null goes on in frame 11, even when it was started during the updates of
        // frame 10.
        r.LastResumeFrame = _runtime.Time.FrameCount;
        Step(r);
        return r;
    }

    /// <summary>
    /// A routine that stops itself still runs on to its next yield; Step then sees IsDone and drops
    /// it.
    /// </summary>
    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        _dirty = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && !r.IsDone) { r.IsDone = true; _dirty = true; }
    }

    /// <summary>
    /// Covers this one object only. Scene calls it for each object as it walks down a tree being
    /// hidden or destroyed.
    /// </summary>
    internal void StopAllOn(GameObject obj)
    {
        foreach (var r in _routines)
            if (!r.IsDone && r.Owner.GameObject == obj) { r.IsDone = true; _dirty = true; }
    }

    /// <summary>Resumes the routines waiting for the fixed step that just ran.</summary>
    internal void AfterFixedStep()
    {
        if (_fixedWaiters.Count == 0) return;
        // Moved to a second list because Step may add to _fixedWaiters: a routine that yields
        // WaitForFixedStep again must wait for the next step, not run twice in this one.
        _fixedResume.AddRange(_fixedWaiters);
        _fixedWaiters.Clear();
        var step = _runtime.Time.FixedStepCount;
        foreach (var r in _fixedResume)
        {
            if (r.IsDone) continue;
            if (r.Wait == WaitKind.FixedStep) Step(r);
            else if (r.Wait == WaitKind.FixedSteps)
            {
                // With a step count of 10 at the yield, WaitForFixedSteps(3) sets WaitUntilStep to
                // 13; until the count reads 13 the routine goes back on the waiting list.
                if (step >= r.WaitUntilStep) Step(r);
                else _fixedWaiters.Add(r);
            }
        }
        _fixedResume.Clear();
    }

    /// <summary>Resumes the routines whose frame waits are over.</summary>
    internal void AfterUpdate()
    {
        var time = _runtime.Time;
        var frame = time.FrameCount;
        // Routines started during this pass land beyond n. They have already run their first part
        // in Start.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.LastResumeFrame == frame || r.Wait is WaitKind.FixedStep or WaitKind.FixedSteps) continue;
            // The 1e-6 s margin absorbs rounding, so a wait due at 2.0 ends at 1.9999995 and not a
            // frame later. A routine awaiting another goes on in the same pass if the other stands
            // earlier in the list and has just ended, otherwise in a later frame.
            bool ready = r.Wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameTime => time.TimeSinceStartPrecise + 1e-6 >= r.WaitUntilTime,
                WaitKind.RealTime => time.RealtimeSinceStartup + 1e-6 >= r.WaitUntilTime,
                WaitKind.Condition => r.Condition!(),
                WaitKind.Task => r.Task!.IsCompleted,
                WaitKind.Routine => r.Awaited!.IsDone,
                _ => false,
            };
            if (!ready) continue;
            r.LastResumeFrame = frame;
            Step(r);
        }
        if (_dirty) Compact();
    }

    /// <summary>
    /// Moves entries, so it may run only after the index loop of AfterUpdate.
    /// </summary>
    private void Compact()
    {
        _routines.RemoveAll(r => r.IsDone);
        _dirty = false;
    }

    /// <summary>
    /// Advances a routine until it yields something to wait for, ends, fails or is stopped. The
    /// loop lets nested enumerators start and finish without costing a frame.
    /// </summary>
    private void Step(Routine r)
    {
        while (true)
        {
            if (r.IsDone) return;
            if (r.Owner.IsDestroyed || r.Owner.GameObject.DestroyQueued) { Stop(r); return; }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested enumerator ends the whole routine; the enclosing ones
                // get no chance to catch it. Other routines go on.
                _runtime.Log.LogError($"Routine of {r.Owner} failed: {e}");
                Stop(r);
                return;
            }
            // The body may have stopped this routine or destroyed its owner's object during
            // MoveNext. Its yielded value must then not register a new wait.
            if (r.IsDone) return;
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Stop(r); return; }
                continue; // the enclosing routine goes on at once
            }
            var y = top.Current;
            var time = _runtime.Time;
            switch (y)
            {
                case null:
                    r.Wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Wait = WaitKind.GameTime;
                    // Counted from the moment of the yield: 2 seconds yielded at 5.0 are due at
                    // 7.0.
                    r.WaitUntilTime = time.TimeSinceStartPrecise + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = WaitKind.RealTime;
                    r.WaitUntilTime = time.RealtimeSinceStartup + w.Seconds;
                    return;
                case WaitForFixedStep:
                    r.Wait = WaitKind.FixedStep;
                    _fixedWaiters.Add(r);
                    return;
                case WaitForFixedSteps w:
                    r.Wait = WaitKind.FixedSteps;
                    r.WaitUntilStep = time.FixedStepCount + w.Steps;
                    _fixedWaiters.Add(r);
                    return;
                case WaitUntil u:
                    r.Wait = WaitKind.Condition;
                    r.Condition = u.Condition;
                    return;
                case WaitForTask t:
                    r.Wait = WaitKind.Task;
                    r.Task = t.Task;
                    return;
                // Another routine runs on by itself and is only watched, whereas a yielded
                // enumerator becomes part of this routine and stops with it.
                case Routine other:
                    r.Wait = WaitKind.Routine;
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                // An unknown value, such as a number, waits one frame like null.
                default:
                    r.Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }
}

/// <summary>Delayed calls by method name or delegate ("call this in 2 seconds").</summary>
public sealed class CallScheduler
{
    private readonly EngineRuntime _runtime;
    private readonly List<Entry> _entries = new();

    private sealed class Entry
    {
        public required Component Owner;
        /// <summary>
        /// Null for calls given as a delegate, so these cannot be cancelled or looked up by name.
        /// </summary>
        public string? MethodName;
        public Action? Action;
        public double Due;
        /// <summary>
        /// Also set once the call is made; it marks the entry for removal at the end of Run.
        /// </summary>
        public bool Cancelled;
    }

    internal CallScheduler(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// Finds a parameterless instance method, public or not, at scheduling time. An unknown name is
    /// logged and nothing is scheduled.
    /// </summary>
    internal void Schedule(Component owner, string methodName, float delay)
    {
        var m = owner.GetType().GetMethod(methodName,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        if (m == null)
        {
            _runtime.Log.LogError($"{owner}: no method '{methodName}' to call");
            return;
        }
        _entries.Add(new Entry { Owner = owner, MethodName = methodName, Action = () => m.Invoke(owner, null), Due = _runtime.Time.TimeSinceStartPrecise + delay });
    }

    internal void Schedule(Component owner, Action action, float delay) =>
        _entries.Add(new Entry { Owner = owner, Action = action, Due = _runtime.Time.TimeSinceStartPrecise + delay });

    /// <summary>
    /// A null name cancels everything the owner has scheduled, as Scene does when destroying a
    /// component. Entries are only marked, since Run may be walking the list.
    /// </summary>
    internal void Cancel(Component owner, string? methodName)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (methodName == null || e.MethodName == methodName)) e.Cancelled = true;
    }

    internal bool IsScheduled(Component owner, string methodName) =>
        _entries.Any(e => !e.Cancelled && e.Owner == owner && e.MethodName == methodName);

    /// <summary>
    /// Makes the due calls in the order they were scheduled, not by due time. Hiding or disabling
    /// the owner does not hold a call back; destroying it does.
    /// </summary>
    internal void Run()
    {
        if (_entries.Count == 0) return;
        var now = _runtime.Time.TimeSinceStartPrecise;
        // A call scheduled by another call waits for the next Run even with a delay of 0, so a
        // method that reschedules itself cannot loop here.
        var n = _entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (now + 1e-6 < e.Due) continue;
            // Marked before the call, so that IsScheduled is already false inside it and an
            // exception cannot make it run again.
            e.Cancelled = true;
            try { e.Action!(); }
            catch (Exception ex)
            {
                // Reflection wraps what a named method throws; the log shows the exception itself.
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
                _runtime.Log.LogError($"Delayed call on {e.Owner} failed: {inner}");
            }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }
}
