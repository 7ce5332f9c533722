using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Runtime.InteropServices;
using Volleo.Server.Storage;

namespace Volleo.Server.Hosting;

/// <summary>
/// The server's own instruments (meter <see cref="MeterName"/>), recorded where the thing happens: money in
/// <c>BalanceBook</c> (counted once its transaction has committed), withdrawals as they change state, replays on the
/// verifier's threads, write groups on the writer, requests and functions as they are answered, rate-limit refusals
/// where they are refused. Every hook first asks whether anything listens, so with metrics off it costs a branch.
/// The gauges of one server's queues are on that server's own meter (see the metrics feature).
/// </summary>
public static class ServerMeters
{
    public const string MeterName = "Volleo.Server";

    private static readonly Meter Meter = new(MeterName);

    private static readonly Counter<long> Credits = Meter.CreateCounter<long>("volleo.credits", "{credit}",
        "Credits committed, by reason and symbol");
    private static readonly Counter<long> CreditAmount = Meter.CreateCounter<long>("volleo.credit.amount", null,
        "Amount credited (in the symbol's smallest unit), by reason and symbol");
    private static readonly Counter<long> Debits = Meter.CreateCounter<long>("volleo.debits", "{debit}",
        "Debits committed, by reason and symbol");
    private static readonly Counter<long> DebitAmount = Meter.CreateCounter<long>("volleo.debit.amount", null,
        "Amount debited (in the symbol's smallest unit), by reason and symbol");
    private static readonly Counter<long> Withdrawals = Meter.CreateCounter<long>("volleo.withdrawals", "{withdrawal}",
        "Withdrawals that reached a state (pending when opened, then paid or failed), by state and symbol");
    private static readonly Counter<long> Replays = Meter.CreateCounter<long>("volleo.replays", "{replay}",
        "Run replays finished, by outcome (completed, failed)");
    private static readonly Histogram<double> ReplayCpu = Meter.CreateHistogram("volleo.replay.cpu_time", "ms",
        "CPU time of one run replay on its verifier thread",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [1, 2, 5, 10, 15, 20, 30, 50, 75, 100, 200, 500, 1000] });
    private static readonly Histogram<int> WriteGroupSize = Meter.CreateHistogram("volleo.write.group_size", "{item}",
        "Items committed together in one writer transaction",
        advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256] });
    private static readonly Counter<long> RateLimited = Meter.CreateCounter<long>("volleo.rate_limited", "{request}",
        "Requests refused by a rate limit, by limit (player_rate, player_in_flight, address, account_creation)");
    private static readonly Counter<long> Requests = Meter.CreateCounter<long>("volleo.requests", "{request}",
        "Client operations answered, by operation and outcome (ok, refused, failed, aborted)");
    private static readonly Counter<long> Functions = Meter.CreateCounter<long>("volleo.functions", "{call}",
        "Server function calls, by function and outcome (ok, refused, failed)");
    private static readonly Histogram<double> FunctionDuration = Meter.CreateHistogram("volleo.function.duration", "s",
        "Time a server function ran, by function", advice: LatencyAdvice);

    private static InstrumentAdvice<double> LatencyAdvice => new()
    {
        HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10],
    };

    /// <summary>The rate limits a refusal can come from (the <c>limit</c> tag).</summary>
    public static class Limits
    {
        public const string PlayerRate = "player_rate";
        public const string PlayerInFlight = "player_in_flight";
        public const string Address = "address";
        public const string AccountCreation = "account_creation";
    }

    /// <summary>A credit written in the running writer transaction; counted when that transaction commits.</summary>
    public static void Credited(string symbol, string reason, long amount)
    {
        if (Credits.Enabled || CreditAmount.Enabled)
            WriteQueue.AfterCommit(() => Money(Credits, CreditAmount, symbol, reason, amount));
    }

    /// <summary>A debit written in the running writer transaction; counted when that transaction commits.</summary>
    public static void Debited(string symbol, string reason, long amount)
    {
        if (Debits.Enabled || DebitAmount.Enabled)
            WriteQueue.AfterCommit(() => Money(Debits, DebitAmount, symbol, reason, amount));
    }

    private static void Money(Counter<long> count, Counter<long> sum, string symbol, string reason, long amount)
    {
        var tags = new TagList { { "reason", reason }, { "symbol", symbol } };
        count.Add(1, tags);
        sum.Add(amount, tags);
    }

    /// <summary>A withdrawal that reached <paramref name="state"/> (pending, paid, failed), after it was stored.</summary>
    public static void Withdrawal(string state, string symbol)
    {
        if (Withdrawals.Enabled)
            Withdrawals.Add(1, new KeyValuePair<string, object?>("state", state), new KeyValuePair<string, object?>("symbol", symbol));
    }

    /// <summary>A replay that finished (or threw) after <paramref name="cpuMs"/> of its thread's CPU.</summary>
    public static void Replayed(double cpuMs, bool completed)
    {
        Replays.Add(1, new KeyValuePair<string, object?>("outcome", completed ? "completed" : "failed"));
        ReplayCpu.Record(cpuMs);
    }

    internal static void WriteGroup(int items) => WriteGroupSize.Record(items);

    /// <summary>A request refused by one of the rate limits (<see cref="Limits"/>).</summary>
    public static void RateLimitRefusal(string limit) =>
        RateLimited.Add(1, new KeyValuePair<string, object?>("limit", limit));

    /// <summary>A client operation answered. Its latency by route is ASP.NET Core's http.server.request.duration (one
    /// histogram per request is enough on the hottest path); the per-server samples keep it per operation too.</summary>
    internal static void Request(string operation, string outcome)
    {
        if (Requests.Enabled)
            Requests.Add(1, new KeyValuePair<string, object?>("operation", operation), new KeyValuePair<string, object?>("outcome", outcome));
    }

    internal static void Function(string function, string outcome, double seconds)
    {
        if (Functions.Enabled)
            Functions.Add(1, new KeyValuePair<string, object?>("function", function), new KeyValuePair<string, object?>("outcome", outcome));
        if (FunctionDuration.Enabled)
            FunctionDuration.Record(seconds, new KeyValuePair<string, object?>("function", function));
    }
}

/// <summary>The CPU time the calling thread has used (on Linux; elsewhere the wall time, the closest there is
/// without a platform call of its own).</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = OperatingSystem.IsLinux() && Environment.Is64BitProcess && Probe();

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ClockThreadCpuTime, out _) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Milliseconds of CPU the calling thread has used so far.</summary>
    public static double NowMs()
    {
        if (Available && ClockGetTime(ClockThreadCpuTime, out var t) == 0)
            return t.Seconds * 1000.0 + t.Nanoseconds / 1_000_000.0;
        return Stopwatch.GetElapsedTime(0).TotalMilliseconds;
    }
}
