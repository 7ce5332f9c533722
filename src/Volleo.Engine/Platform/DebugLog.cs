using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Volleo.Engine;

/// <summary>The debug log with its levels (debug, log, warning, error), written through Microsoft.Extensions.Logging.</summary>
public sealed class DebugLog
{
    private readonly ILogger _logger;
    private readonly List<Action<LogLevel, string>> _listeners = new();

    public DebugLog(ILogger? logger = null) => _logger = logger ?? NullLogger.Instance;

    /// <summary>Receives every line (tests record the log this way).</summary>
    public void AddListener(Action<LogLevel, string> listener) { lock (_listeners) _listeners.Add(listener); }

    /// <summary>A line for whoever reads a bug report's log: the file keeps it, the console shows it only at
    /// <c>--log-level debug</c>.</summary>
    public void LogDebug(string message) => Write(LogLevel.Debug, message);
    public void Log(string message) => Write(LogLevel.Information, message);
    public void LogWarning(string message) => Write(LogLevel.Warning, message);
    public void LogError(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string message)
    {
        _logger.Log(level, "{Message}", message);
        Action<LogLevel, string>[] copy;
        lock (_listeners) copy = _listeners.ToArray();
        foreach (var l in copy) l(level, message);
    }
}

/// <summary>Keeps every debug-log line in memory, in order.</summary>
public sealed class LogRecorder
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public LogRecorder(DebugLog log) => log.AddListener((l, m) => { lock (_lines) _lines.Add((l, m)); });

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public bool Contains(string message) => Lines.Any(l => l.Message == message);
    public bool ContainsPart(string part) => Lines.Any(l => l.Message.Contains(part, StringComparison.Ordinal));
}
