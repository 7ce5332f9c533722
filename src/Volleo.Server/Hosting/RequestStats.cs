using System.Collections.Concurrent;
using System.Numerics;

namespace Volleo.Server.Hosting;

/// <summary>What a request or function came to, for the counts kept per operation.</summary>
public enum CallOutcome { Ok, Refused, Failed, Aborted }

/// <summary>
/// This server's own counts since the last sample: per client operation and per server function the calls, the
/// refusals (4xx answers), the failures (5xx answers, functions that threw) and a latency histogram, plus the
/// rate-limit refusals. The metrics feature takes a sample every few seconds and writes it to the shared database,
/// which is where the operator console reads every server's figures. Recording is a few interlocked increments.
/// </summary>
public sealed class RequestStats
{
    private readonly ConcurrentDictionary<string, CallCounts> _operations = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, CallCounts> _functions = new(StringComparer.Ordinal);
    private long _rateLimited;

    public void Operation(string name, CallOutcome outcome, long elapsedTicks) =>
        Counts(_operations, name).Record(outcome, elapsedTicks);

    public void Function(string name, CallOutcome outcome, long elapsedTicks) =>
        Counts(_functions, name).Record(outcome, elapsedTicks);

    public void RateLimited() => Interlocked.Increment(ref _rateLimited);

    private static CallCounts Counts(ConcurrentDictionary<string, CallCounts> map, string name) =>
        map.TryGetValue(name, out var counts) ? counts : map.GetOrAdd(name, _ => new CallCounts());

    /// <summary>Takes the counts since the last call and starts new ones (only calls seen since then are listed).</summary>
    public RequestSnapshot Take()
    {
        var calls = new List<CallSnapshot>();
        Take(_operations, CallKinds.Operation, calls);
        Take(_functions, CallKinds.Function, calls);
        return new RequestSnapshot(calls, Interlocked.Exchange(ref _rateLimited, 0));
    }

    private static void Take(ConcurrentDictionary<string, CallCounts> map, string kind, List<CallSnapshot> into)
    {
        foreach (var (name, counts) in map)
        {
            if (counts.Take() is { } snapshot)
                into.Add(snapshot with { Kind = kind, Name = name });
        }
    }

    private sealed class CallCounts
    {
        private long _count, _refused, _failed;
        private readonly long[] _buckets = new long[LatencyBuckets.Count];

        public void Record(CallOutcome outcome, long elapsedTicks)
        {
            Interlocked.Increment(ref _count);
            if (outcome == CallOutcome.Refused)
                Interlocked.Increment(ref _refused);
            else if (outcome == CallOutcome.Failed)
                Interlocked.Increment(ref _failed);
            Interlocked.Increment(ref _buckets[LatencyBuckets.Of(elapsedTicks)]);
        }

        public CallSnapshot? Take()
        {
            var count = Interlocked.Exchange(ref _count, 0);
            if (count == 0)
                return null;
            var buckets = new long[_buckets.Length];
            for (var i = 0; i < buckets.Length; i++)
                buckets[i] = Interlocked.Exchange(ref _buckets[i], 0);
            return new CallSnapshot("", "", count, Interlocked.Exchange(ref _refused, 0), Interlocked.Exchange(ref _failed, 0),
                new LatencyHistogram(buckets));
        }
    }
}

/// <summary>The outcome as the metrics' <c>outcome</c> tag writes it.</summary>
public static class Outcomes
{
    public static string Text(CallOutcome outcome) => outcome switch
    {
        CallOutcome.Ok => "ok",
        CallOutcome.Refused => "refused",
        CallOutcome.Failed => "failed",
        _ => "aborted",
    };
}

public static class CallKinds
{
    public const string Operation = "operation";
    public const string Function = "function";
}

public sealed record RequestSnapshot(IReadOnlyList<CallSnapshot> Calls, long RateLimited);

/// <summary>The calls of one operation or function in one interval.</summary>
public sealed record CallSnapshot(string Kind, string Name, long Count, long Refused, long Failed, LatencyHistogram Latency);

/// <summary>
/// The latency buckets: a quarter of a binary order of magnitude each (upper bounds 1, 1.25, 1.5, 1.75, 2, 2.5, ...
/// microseconds), so a percentile read from them (a bucket's upper bound) is at most a quarter above the true value,
/// from 1 µs to over an hour.
/// </summary>
public static class LatencyBuckets
{
    public const int Count = 4 * 32;

    /// <summary>The bucket of a duration in <see cref="TimeSpan"/> ticks (100 ns).</summary>
    public static int Of(long ticks)
    {
        // Microseconds, rounded up, at least 1: bucket 0 holds everything up to 1 µs.
        var us = (ulong)Math.Max(1, (ticks + 9) / 10);
        if (us <= 1)
            return 0;
        // 2^log < us <= 2^(log+1); the quarter q is the smallest with us <= 2^log * (1 + (q + 1) / 4).
        var log = BitOperations.Log2(us - 1);
        var quarter = (int)((((us - (1UL << log)) * 4) - 1) >> log);
        return Math.Min(Count - 1, 4 * log + quarter + 1);
    }

    /// <summary>The largest duration (microseconds) a bucket holds.</summary>
    public static double UpperMicroseconds(int bucket)
    {
        if (bucket <= 0)
            return 1;
        var log = (bucket - 1) / 4;
        var quarter = (bucket - 1) % 4;
        return Math.Pow(2, log) * (1 + (quarter + 1) / 4.0);
    }
}

/// <summary>Counts per latency bucket (<see cref="LatencyBuckets"/>); histograms of several intervals and servers add up.</summary>
public sealed class LatencyHistogram
{
    private readonly long[] _counts;

    public LatencyHistogram() => _counts = new long[LatencyBuckets.Count];

    public LatencyHistogram(long[] counts)
    {
        if (counts.Length != LatencyBuckets.Count)
            throw new ArgumentException($"A latency histogram has {LatencyBuckets.Count} buckets", nameof(counts));
        _counts = counts;
    }

    public long Total => _counts.Sum();

    public long this[int bucket] => _counts[bucket];

    public void Add(LatencyHistogram other)
    {
        for (var i = 0; i < _counts.Length; i++)
            _counts[i] += other._counts[i];
    }

    /// <summary>The upper bound (milliseconds) of the bucket that holds the q-quantile (0 &lt; q ≤ 1); 0 when empty.</summary>
    public double QuantileMs(double q)
    {
        var total = Total;
        if (total == 0)
            return 0;
        // The rank of the quantile: the smallest n with n >= q * total (nearest-rank definition).
        var rank = Math.Max(1, (long)Math.Ceiling(q * total));
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
                return LatencyBuckets.UpperMicroseconds(i) / 1000.0;
        }
        return LatencyBuckets.UpperMicroseconds(_counts.Length - 1) / 1000.0;
    }

    /// <summary>Compact text: "bucket:count" pairs of the buckets that hold anything, comma separated.</summary>
    public string ToText() => string.Join(',', _counts.Select((n, i) => (n, i)).Where(x => x.n > 0).Select(x => $"{x.i}:{x.n}"));

    public static LatencyHistogram Parse(string? text)
    {
        var counts = new long[LatencyBuckets.Count];
        if (!string.IsNullOrEmpty(text))
        {
            foreach (var pair in text.Split(','))
            {
                var colon = pair.IndexOf(':');
                if (colon > 0 && int.TryParse(pair.AsSpan(0, colon), out var bucket) && bucket >= 0 && bucket < counts.Length
                    && long.TryParse(pair.AsSpan(colon + 1), out var n) && n > 0)
                    counts[bucket] += n;
            }
        }
        return new LatencyHistogram(counts);
    }
}
