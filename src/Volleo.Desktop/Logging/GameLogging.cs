using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Volleo.Desktop.Logging;

/// <summary>
/// The game's logging: the whole log, debug lines included, goes to the profile's folder (logs/volleo.log for this
/// start, logs/volleo.1.log for the one before, ...; see <see cref="RollingFileLoggerProvider"/>); the console shows
/// only lines at or above a level, warnings by default. The console level is a setting: <c>--log-level LEVEL</c> or
/// the environment variable <c>VOLLEO_LOG_LEVEL</c> (debug, info, warning, error or none). How many earlier starts
/// keep their logs is <c>Logs:KeepStarts</c> in logging.json in the profile's folder or <c>Logs__KeepStarts</c>
/// (1 to <see cref="MaxKeepStarts"/>, default <see cref="RollingFileLoggerProvider.DefaultKeepStarts"/>).
/// </summary>
public sealed class GameLogging : IDisposable
{
    public const string LevelVariable = "VOLLEO_LOG_LEVEL";
    public const LogLevel DefaultConsoleLevel = LogLevel.Warning;
    public const string SettingsFileName = "logging.json";
    public const string KeepStartsVariable = "Logs__KeepStarts";
    public const int MaxKeepStarts = 50;

    private readonly RollingFileLoggerProvider? _file;

    private GameLogging(ILoggerFactory factory, RollingFileLoggerProvider? file, LogLevel consoleLevel)
    {
        Factory = factory;
        _file = file;
        ConsoleLevel = consoleLevel;
    }

    public ILoggerFactory Factory { get; }

    /// <summary>The log file of this session; null when it could not be opened (the console still logs).</summary>
    public string? FilePath => _file?.FilePath;

    public LogLevel ConsoleLevel { get; }

    /// <summary>The log file of a profile whose folder is <paramref name="profileFolder"/>.</summary>
    public static string LogFileOf(string profileFolder) => Path.Combine(profileFolder, "logs", "volleo.log");

    /// <summary>
    /// How many earlier starts keep their logs: <c>Logs__KeepStarts</c>, else <c>Logs:KeepStarts</c> in logging.json in
    /// <paramref name="profileFolder"/>, else <see cref="RollingFileLoggerProvider.DefaultKeepStarts"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The file is not JSON, or the number is not a whole number from 1 to
    /// <see cref="MaxKeepStarts"/>.</exception>
    public static int KeepStartsFrom(string profileFolder, Func<string, string?> environment)
    {
        var file = Path.Combine(profileFolder, SettingsFileName);
        var text = environment(KeepStartsVariable);
        if (string.IsNullOrWhiteSpace(text) && File.Exists(file))
        {
            try { text = new ConfigurationBuilder().AddJsonFile(file, optional: true, reloadOnChange: false).Build()["Logs:KeepStarts"]; }
            catch (Exception e) when (e is InvalidDataException or FormatException)
            {
                throw new ArgumentException($"The settings file '{file}' is not valid JSON: {e.GetBaseException().Message}");
            }
        }
        if (string.IsNullOrWhiteSpace(text)) return RollingFileLoggerProvider.DefaultKeepStarts;
        if (!int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxKeepStarts)
            throw new ArgumentException($"Logs:KeepStarts '{text}' is not a whole number from 1 to {MaxKeepStarts} (the earlier starts whose logs are kept).");
        return n;
    }

    public static GameLogging Create(string profileFolder, LogLevel consoleLevel, TextWriter? console = null,
        int keepStarts = RollingFileLoggerProvider.DefaultKeepStarts, long maxBytes = RollingFileLoggerProvider.DefaultMaxBytes)
    {
        console ??= Console.Error;
        RollingFileLoggerProvider? file = null;
        try
        {
            file = new RollingFileLoggerProvider(LogFileOf(profileFolder), maxBytes, keepStarts);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log file that cannot be written does not keep the game from starting.
            console.WriteLine($"warn: Volleo: The log file {LogFileOf(profileFolder)} cannot be written ({e.Message}); logging to the console only.");
        }
        // The factory made directly (no service container to build first: this runs before the first frame).
        var providers = new List<ILoggerProvider>();
        if (file is not null) providers.Add(file);
        providers.Add(new ConsoleLineProvider(console, consoleLevel));
        var factory = new LoggerFactory(providers, new LoggerFilterOptions { MinLevel = LogLevel.Trace });
        return new GameLogging(factory, file, consoleLevel);
    }

    /// <summary>Reads a level name; null for a name that is not one.</summary>
    public static LogLevel? ParseLevel(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "trace" => LogLevel.Trace,
        "debug" => LogLevel.Debug,
        "info" or "information" or "log" => LogLevel.Information,
        "warn" or "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "none" or "off" => LogLevel.None,
        _ => null,
    };

    /// <summary>
    /// The console level: <paramref name="flag"/> when given, else the environment variable, else warnings.
    /// </summary>
    /// <exception cref="ArgumentException">A level that is not one of the names.</exception>
    public static LogLevel ConsoleLevelFrom(string? flag, Func<string, string?> environment)
    {
        var text = flag ?? environment(LevelVariable);
        if (string.IsNullOrWhiteSpace(text)) return DefaultConsoleLevel;
        return ParseLevel(text) ?? throw new ArgumentException(
            $"'{text}' is not a log level: use debug, info, warning, error or none.");
    }

    public void Dispose()
    {
        Factory.Dispose();
        _file?.Dispose();
    }

    /// <summary>One line per message on the console ("warn: Volleo: ..."), from a level up.</summary>
    private sealed class ConsoleLineProvider(TextWriter writer, LogLevel minimum) : ILoggerProvider
    {
        private readonly object _gate = new();

        private LogLevel Minimum => minimum;

        private TextWriter Writer => writer;

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose()
        {
        }

        private sealed class Logger(ConsoleLineProvider provider, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= provider.Minimum;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
                Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                var name = logLevel switch
                {
                    LogLevel.Warning => "warn",
                    LogLevel.Error => "error",
                    LogLevel.Critical => "crit",
                    LogLevel.Information => "info",
                    _ => "debug",
                };
                var text = name + ": " + category + ": " + formatter(state, exception)
                    + (exception is null ? "" : Environment.NewLine + exception);
                lock (provider._gate) provider.Writer.WriteLine(text);
            }
        }
    }
}
