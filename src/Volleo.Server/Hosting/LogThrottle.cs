namespace Volleo.Server.Hosting;

/// <summary>
/// Summarises log lines that repeat for one cause (every request refused while the database is down): the first
/// occurrence is written as it is, later ones are only counted, and every <c>interval</c> one line tells how many
/// there were. A cause quiet for a whole interval starts again with a line of its own. The lines themselves are the
/// caller's (constant templates), so structured logging keeps its names.
/// </summary>
public sealed class LogThrottle : IDisposable
{
    private readonly ILogger _logger;
    private readonly TimeSpan _interval;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, Cause> _causes = new(StringComparer.Ordinal);
    private readonly ITimer _timer;

    /// <summary>The shortest summary interval (a setting below it, or zero, gives this).</summary>
    public static readonly TimeSpan MinInterval = TimeSpan.FromMilliseconds(100);

    public LogThrottle(ILogger logger, TimeSpan interval, TimeProvider? time = null)
    {
        _logger = logger;
        _interval = interval < MinInterval ? MinInterval : interval;
        interval = _interval;
        _time = time ?? TimeProvider.System;
        _timer = _time.CreateTimer(_ => Flush(), null, interval, interval);
    }

    /// <summary>
    /// One occurrence of <paramref name="cause"/>: <paramref name="first"/> writes it when it is the first (or the
    /// first after a quiet interval); otherwise it is counted, and <paramref name="repeats"/> later writes the count
    /// and the time it covers.
    /// </summary>
    public void Log(string cause, Action<ILogger> first, Action<ILogger, long, TimeSpan> repeats)
    {
        var now = _time.GetUtcNow();
        lock (_causes)
        {
            if (_causes.TryGetValue(cause, out var state) && (state.Count > 0 || now - state.LastLine < _interval))
            {
                state.Count++;
                state.Repeats = repeats;
                return;
            }
            _causes[cause] = new Cause { LastLine = now, Repeats = repeats };
        }
        first(_logger);
    }

    /// <summary>Writes the counts of the causes that repeated since their last line (the timer does this every
    /// interval); forgets causes that have been quiet.</summary>
    public void Flush()
    {
        var now = _time.GetUtcNow();
        List<(Action<ILogger, long, TimeSpan> Repeats, long Count, TimeSpan Span)>? due = null;
        lock (_causes)
        {
            foreach (var (key, state) in _causes)
            {
                if (state.Count > 0)
                {
                    (due ??= []).Add((state.Repeats, state.Count, now - state.LastLine));
                    state.Count = 0;
                    state.LastLine = now;
                }
                else if (now - state.LastLine >= _interval)
                {
                    _causes.Remove(key);
                }
            }
        }
        foreach (var (repeats, count, span) in due ?? [])
            repeats(_logger, count, span);
    }

    public void Dispose() => _timer.Dispose();

    private sealed class Cause
    {
        public DateTimeOffset LastLine;
        public long Count;
        public Action<ILogger, long, TimeSpan> Repeats = (_, _, _) => { };
    }
}
