using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Volleo.Board.Runs;

namespace Volleo.Server.Runs;

/// <summary>
/// Replays runs and games with the game's own code on a fixed set of worker threads, never on the request threads.
/// Waiting submissions are bounded: when the queue is full a submission is refused as busy at once, so a flood of
/// records (however slow they are to replay) takes neither the request threads nor memory without end. Every feature
/// that verifies play by replaying it shares this one pool.
/// </summary>
public sealed class RunVerifier : IDisposable
{
    private readonly BlockingCollection<Job> _queue;
    private readonly Thread[] _workers;
    private readonly ILogger<RunVerifier> _logger;
    private int _busy;
    private long _replays;

    private sealed record Job(Func<ReplayResult> Replay, TaskCompletionSource<ReplayResult> Done);

    public RunVerifier(IOptions<RunOptions> options, ILogger<RunVerifier> logger)
    {
        _logger = logger;
        var o = options.Value;
        _queue = new BlockingCollection<Job>(Math.Max(1, o.QueueLength));
        var n = o.Workers > 0 ? o.Workers : Math.Max(1, Environment.ProcessorCount / 2);
        _workers = new Thread[n];
        for (var i = 0; i < n; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "run-verifier-" + i };
            _workers[i].Start();
        }
    }

    public int Workers => _workers.Length;
    /// <summary>Replays running now.</summary>
    public int Busy => Volatile.Read(ref _busy);
    /// <summary>Submissions waiting for a worker.</summary>
    public int Waiting => _queue.Count;
    /// <summary>Replays run since the start (operators and tests: a cheap refusal runs none).</summary>
    public long Replays => Interlocked.Read(ref _replays);

    /// <summary>Replays a run; null when the queue is full (the caller refuses the submission as busy).</summary>
    public Task<ReplayResult>? TryReplay(int seed, int layout, IReadOnlyList<RunShot> shots, IReadOnlyList<double> recalls,
        float duration) =>
        TryRun(() => RunReplay.Replay(seed, shots, duration, recalls, layout));

    /// <summary>Runs <paramref name="replay"/> on a worker; null when the queue is full.</summary>
    public Task<ReplayResult>? TryRun(Func<ReplayResult> replay)
    {
        var job = new Job(replay, new TaskCompletionSource<ReplayResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        try
        {
            return _queue.TryAdd(job) ? job.Done.Task : null;
        }
        catch (InvalidOperationException)
        {
            return null; // shutting down
        }
    }

    private void Work()
    {
        try
        {
            foreach (var job in _queue.GetConsumingEnumerable())
            {
                Interlocked.Increment(ref _busy);
                Interlocked.Increment(ref _replays);
                var cpu = ThreadCpu.NowMs();
                try
                {
                    var result = job.Replay();
                    ServerMeters.Replayed(ThreadCpu.NowMs() - cpu, completed: true);
                    job.Done.TrySetResult(result);
                }
                catch (Exception ex)
                {
                    ServerMeters.Replayed(ThreadCpu.NowMs() - cpu, completed: false);
                    _logger.LogError(ex, "A run replay failed");
                    job.Done.TrySetException(ex);
                }
                finally
                {
                    Interlocked.Decrement(ref _busy);
                }
            }
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        foreach (var w in _workers) w.Join(TimeSpan.FromSeconds(5));
        _queue.Dispose();
    }
}
