using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Volleo.Desktop.Logging;

/// <summary>
/// Writes every log line, debug lines included, to a file that a player can attach to a bug report. When the file
/// grows past <see cref="MaxBytes"/> it is renamed to name.1.log (name.1 to name.2, and so on) and a new one is
/// started; <see cref="KeepFiles"/> old files are kept. Lines are flushed as they are written, so a crash loses
/// nothing already logged. Several threads may log at once.
/// </summary>
public sealed class RollingFileLoggerProvider : ILoggerProvider
{
    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private StreamWriter? _writer;
    private long _size;
    private bool _disposed;

    public RollingFileLoggerProvider(string path, long maxBytes = 2 * 1024 * 1024, int keepFiles = 4, TimeProvider? clock = null)
    {
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (keepFiles < 0) throw new ArgumentOutOfRangeException(nameof(keepFiles));
        FilePath = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        _clock = clock ?? TimeProvider.System;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        Open();
    }

    /// <summary>The file being written.</summary>
    public string FilePath { get; }

    public long MaxBytes { get; }

    public int KeepFiles { get; }

    /// <summary>The name of old file number <paramref name="n"/> (1 is the newest).</summary>
    public string OldFile(int n) =>
        Path.Combine(Path.GetDirectoryName(FilePath)!,
            Path.GetFileNameWithoutExtension(FilePath) + "." + n.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(FilePath));

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void Open()
    {
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _size = stream.Length;
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        try
        {
            if (KeepFiles == 0)
            {
                File.Delete(FilePath);
            }
            else
            {
                File.Delete(OldFile(KeepFiles));
                for (var n = KeepFiles - 1; n >= 1; n--)
                    if (File.Exists(OldFile(n))) File.Move(OldFile(n), OldFile(n + 1));
                File.Move(FilePath, OldFile(1));
            }
        }
        catch (IOException)
        {
            // Another process holds an old file: go on appending to the current one.
        }
        catch (UnauthorizedAccessException)
        {
        }
        Open();
    }

    internal void Write(LogLevel level, string category, string message, Exception? exception)
    {
        var line = new StringBuilder()
            .Append(_clock.GetUtcNow().ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(' ').Append(LevelName(level)).Append(' ').Append(category).Append(": ").Append(message);
        if (exception is not null) line.Append(Environment.NewLine).Append(exception);
        var text = line.ToString();
        var bytes = Encoding.UTF8.GetByteCount(text) + Environment.NewLine.Length;
        lock (_gate)
        {
            if (_disposed) return;
            if (_size > 0 && _size + bytes > MaxBytes) Roll();
            try
            {
                _writer!.WriteLine(text);
                _size += bytes;
            }
            catch (IOException)
            {
                // A full disk does not stop the game.
            }
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info ",
        LogLevel.Warning => "warn ",
        LogLevel.Error => "error",
        LogLevel.Critical => "crit ",
        _ => "     ",
    };

    private sealed class FileLogger(RollingFileLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            provider.Write(logLevel, category, formatter(state, exception), exception);
        }
    }
}
