using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Volleo.Desktop.Logging;

/// <summary>
/// Writes every log line, debug lines included, to files that a player can attach to a bug report, keeping the logs
/// of the last starts and, of each start, its beginning and its latest lines.
/// <para>Each start of the game has its own files: the current one name.log, the one before name.1.log, and so on up
/// to name.<see cref="KeepStarts"/>.log; at a start every start's files move one number on and the oldest are
/// dropped. A start's main file (name.log) holds its first <see cref="MaxBytes"/>, so its first line stays the
/// start's first line; past that size the start goes on in name.tail.log, which at the same size becomes
/// name.tail.old.log (replacing the one before) while a new name.tail.log begins. A start thus keeps its beginning and
/// at least its last <see cref="MaxBytes"/>, in at most three files of at most about <see cref="MaxBytes"/> each.</para>
/// Lines are flushed as they are written, so a crash loses nothing already logged. Several threads may log at once.
/// </summary>
public sealed class RollingFileLoggerProvider : ILoggerProvider
{
    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    public const int DefaultKeepStarts = 5;

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private StreamWriter? _writer;
    private long _size;
    private bool _inTail;
    private bool _disposed;

    /// <param name="path">The current start's main file (name.log).</param>
    /// <param name="maxBytes">The size of the start's main file and of each of its tail files.</param>
    /// <param name="keepStarts">How many earlier starts keep their files (0: only the current start's).</param>
    public RollingFileLoggerProvider(string path, long maxBytes = DefaultMaxBytes, int keepStarts = DefaultKeepStarts, TimeProvider? clock = null)
    {
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (keepStarts < 0) throw new ArgumentOutOfRangeException(nameof(keepStarts));
        FilePath = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        KeepStarts = keepStarts;
        _clock = clock ?? TimeProvider.System;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        MoveEarlierStarts();
        _writer = Open(FilePath);
    }

    /// <summary>The current start's main file, where its first line is.</summary>
    public string FilePath { get; }

    public long MaxBytes { get; }

    public int KeepStarts { get; }

    /// <summary>The main file of start <paramref name="start"/> (0 the current one, 1 the one before, ...).</summary>
    public string StartFile(int start) => FileOf(start, "");

    /// <summary>The file with the latest lines of start <paramref name="start"/> once its main file is full.</summary>
    public string TailFile(int start) => FileOf(start, ".tail");

    /// <summary>The lines of start <paramref name="start"/> just before those of its <see cref="TailFile"/>.</summary>
    public string OldTailFile(int start) => FileOf(start, ".tail.old");

    private string FileOf(int start, string part) =>
        Path.Combine(Path.GetDirectoryName(FilePath)!,
            Path.GetFileNameWithoutExtension(FilePath)
            + (start == 0 ? "" : "." + start.ToString(CultureInfo.InvariantCulture))
            + part + Path.GetExtension(FilePath));

    private IEnumerable<string> FilesOf(int start) => [StartFile(start), TailFile(start), OldTailFile(start)];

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

    /// <summary>The earlier starts' files one number on; those past <see cref="KeepStarts"/> are dropped.</summary>
    private void MoveEarlierStarts()
    {
        try
        {
            foreach (var f in FilesOf(KeepStarts)) File.Delete(f);
            for (var start = KeepStarts - 1; start >= 0; start--)
            {
                foreach (var (from, to) in FilesOf(start).Zip(FilesOf(start + 1)))
                    if (File.Exists(from)) File.Move(from, to, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An earlier file that cannot be moved does not stop the game: this start's files are replaced.
        }
    }

    private StreamWriter Open(string file)
    {
        // A file of an earlier start that could not be moved away is replaced, never continued.
        var stream = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _size = 0;
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>The current file is full: the main file gives way to the tail, a full tail to a new one.</summary>
    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        try
        {
            if (_inTail) File.Move(TailFile(0), OldTailFile(0), overwrite: true);
            _inTail = true;
            _writer = Open(TailFile(0));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The tail cannot be written: go on appending to the current file, or, failing that, write nothing more.
            try
            {
                var stream = new FileStream(_inTail ? TailFile(0) : FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                _size = stream.Length;
                _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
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
            try
            {
                if (_size > 0 && _size + bytes > MaxBytes) Roll();
                if (_writer is null) return;
                _writer.WriteLine(text);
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
