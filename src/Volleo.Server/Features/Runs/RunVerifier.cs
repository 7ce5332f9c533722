using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Volleo.Board.Runs;

namespace Volleo.Server.Runs;

/// <summary>
/// Replays runs with the game's own code on a fixed set of worker threads, never on the request threads. Waiting
/// submissions are bounded: when the queue is full a submission is refused as busy at once, so a flood of records
/// (however slow they are to replay) takes neither the request threads nor memory without end.
/// </summary>
public sealed class RunVerifier : IDisposable
{
    private readonly BlockingCollection<Job> _queue;
    private readonly Thread[] _workers;
    private readonly ILogger<RunVerifier> _logger;
    private int _busy;

    private sealed record Job(int Seed, IReadOnlyList<RunShot> Shots, IReadOnlyList<double> Recalls, float Duration, TaskCompletionSource<ReplayResult> Done);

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

    /// <summary>Replays a run; null when the queue is full (the caller refuses the submission as busy).</summary>
    public Task<ReplayResult>? TryReplay(int seed, IReadOnlyList<RunShot> shots, IReadOnlyList<double> recalls, float duration)
    {
        var job = new Job(seed, shots, recalls, duration, new TaskCompletionSource<ReplayResult>(TaskCreationOptions.RunContinuationsAsynchronously));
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
                var cpu = ThreadCpu.NowMs();
                try
                {
                    var result = RunReplay.Replay(job.Seed, job.Shots, job.Duration, job.Recalls);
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
