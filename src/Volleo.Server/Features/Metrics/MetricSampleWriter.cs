using System.Diagnostics.Metrics;
using Microsoft.Extensions.Options;
using Volleo.Server.Runs;
using Volleo.Server.Storage;

namespace Volleo.Server.Metrics;

/// <summary>The name this server's samples carry (<see cref="MetricsOptions.ServerId"/> or one made at start).</summary>
public sealed record ServerIdentity(string Id)
{
    public static ServerIdentity From(MetricsOptions options) => new(string.IsNullOrWhiteSpace(options.ServerId)
        ? $"{Environment.MachineName}-{Environment.ProcessId}-{Convert.ToHexStringLower(Guid.NewGuid().ToByteArray(), 0, 3)}"
        : options.ServerId.Trim());
}

/// <summary>What this server's queues hold now: the writer's and the replay verifier's.</summary>
internal sealed class ServerLoad(IServiceProvider services)
{
    private readonly WriteQueue? _writer = services.GetService<SqlStorage>()?.Writer;
    private readonly Lazy<RunVerifier?> _verifier = new(services.GetService<RunVerifier>);

    public int WriteQueueDepth => _writer?.Depth ?? 0;
    public int TakeLargestWriteGroup() => _writer?.TakeLargestGroup() ?? 0;
    public int ReplayWorkers => _verifier.Value?.Workers ?? 0;
    public int ReplayBusy => _verifier.Value?.Busy ?? 0;
    public int ReplayWaiting => _verifier.Value?.Waiting ?? 0;
}

/// <summary>The gauges of this server's queues, on a meter of this server's own (so two servers in one process keep
/// their own).</summary>
internal sealed class ServerGauges : IDisposable
{
    private readonly Meter _meter;

    public ServerGauges(IMeterFactory meters, ServerLoad load)
    {
        _meter = meters.Create(ServerMeters.MeterName);
        _meter.CreateObservableGauge("volleo.write.queue_depth", () => load.WriteQueueDepth, "{item}",
            "Items waiting for the storage writer");
        _meter.CreateObservableGauge("volleo.replay.queue_length", () => load.ReplayWaiting, "{replay}",
            "Run replays waiting for a verifier thread");
        _meter.CreateObservableGauge("volleo.replay.busy", () => load.ReplayBusy, "{thread}",
            "Verifier threads replaying now");
        _meter.CreateObservableGauge("volleo.replay.workers", () => load.ReplayWorkers, "{thread}",
            "Verifier threads");
    }

    public void Dispose() => _meter.Dispose();
}

/// <summary>
/// Writes this server's sample every <see cref="MetricsOptions.SampleInterval"/>: the calls since the last sample
/// (per operation and function: count, refusals, failures, latency), the rate-limit refusals and its queues, and
/// removes samples older than <see cref="MetricsOptions.SampleRetention"/>. The console reads these rows of every
/// server from the shared database, never a server's memory.
/// </summary>
internal sealed class MetricSampleWriter(MetricSampleStore store, RequestStats stats, ServerLoad load, ServerIdentity identity,
    IOptions<MetricsOptions> options, TimeProvider time, ILogger<MetricSampleWriter> logger) : BackgroundService
{
    private DateTimeOffset _last = time.GetUtcNow();
    private bool _failing;

    /// <summary>Takes and stores one sample now; answers it.</summary>
    public async Task<ServerSample> WriteSampleAsync()
    {
        var now = time.GetUtcNow();
        // Each sample of a server has a time of its own, later than the one before (the key of its rows).
        if (now <= _last)
            now = _last + TimeSpan.FromMilliseconds(1);
        now = DateTimeOffset.FromUnixTimeMilliseconds(now.ToUnixTimeMilliseconds());
        var taken = stats.Take();
        var sample = new ServerSample(identity.Id, now, now - _last, load.WriteQueueDepth, load.TakeLargestWriteGroup(),
            load.ReplayWorkers, load.ReplayBusy, load.ReplayWaiting, taken.RateLimited, taken.Calls);
        _last = now;
        await store.WriteAsync(sample, now - options.Value.SampleRetention);
        return sample;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var every = options.Value.SampleInterval;
        if (every <= TimeSpan.Zero)
            return;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(every, time, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                await WriteSampleAsync();
                if (_failing)
                    logger.LogInformation("Metric samples are written again");
                _failing = false;
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // Once per streak of failures: the storage's own errors are logged where they happen.
                if (!_failing)
                    logger.LogWarning("A metric sample could not be written ({Reason}); its figures are lost", ex.Message);
                _failing = true;
            }
        }
    }
}
