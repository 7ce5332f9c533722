/*
 * Checks how the game sets up its log: which files a start leaves on disk, how many earlier starts
 * survive, what the console shows, and which settings are refused. It also covers the check for a
 * display and the choice of video driver. Tests that write files work in a temporary folder of
 * their own. Settings are read through a lookup function passed in by the test, so the machine's
 * real variables do not affect those results.
 */
using Microsoft.Extensions.Logging;
using Volleo.Desktop.Logging;

namespace Volleo.Desktop.Tests;

public sealed class LoggingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "volleo-log-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test that never made the folder ends here too: the missing directory raises a kind of
    /// IOException, which is ignored.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Logs => Path.Combine(_dir, "logs");

    /// <summary>
    /// Directory listings have no promised order, so names are sorted ordinally; digits come before
    /// letters, which puts volleo.1.log ahead of volleo.log.
    /// </summary>
    private string[] LogFiles() => Directory.GetFiles(Logs).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The variable wins over the file, and without either the limit is 5. The last column is the
    /// smaller of that limit and the starts made minus one: 8 starts keep 5, a single start keeps
    /// 0.
    /// </summary>
    public static TheoryData<string?, string?, int, int> Starts => new()
    {
        // Logs__KeepStarts, logging.json, starts made, earlier starts kept
        { null, null, 6, 5 },
        { null, null, 8, 5 },
        { null, """{"Logs": {"KeepStarts": 4}}""", 6, 4 },
        { "2", """{"Logs": {"KeepStarts": 4}}""", 6, 2 },
        { "1", null, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Each_start_has_its_own_log_and_the_last_starts_are_kept_each_from_its_first_line(string? variable, string? file, int starts, int earlierKept)
    {
        Directory.CreateDirectory(_dir);
        if (file is not null) File.WriteAllText(Path.Combine(_dir, GameLogging.SettingsFileName), file);
        string? Env(string name) => name == GameLogging.KeepStartsVariable ? variable : null;
        for (var start = 1; start <= starts; start++)
        {
            // As the game starts: the setting read, then the version line first.
            using var logging = GameLogging.Create(_dir, LogLevel.None, new StringWriter(), keepStarts: GameLogging.KeepStartsFrom(_dir, Env));
            var logger = logging.Factory.CreateLogger("Volleo");
            logger.LogInformation("Volleo 1.2.3 start {N}", start);
            for (var i = 0; i < 20; i++) logger.LogDebug("start {N} line {I}", start, i);
        }
        var expected = new[] { "volleo.log" }
            .Concat(Enumerable.Range(1, earlierKept).Select(k => $"volleo.{k}.log")).Order(StringComparer.Ordinal);
        Assert.Equal(expected, LogFiles());
        for (var k = 0; k <= earlierKept; k++)
        {
            var lines = File.ReadAllLines(Path.Combine(Logs, k == 0 ? "volleo.log" : $"volleo.{k}.log"));
            // File k belongs to the start k before the last: with 8 starts, volleo.5.log must hold
            // start 3.
            var start = starts - k;
            Assert.EndsWith($"info  Volleo: Volleo 1.2.3 start {start}", lines[0]);
            // "Volleo: " is 8 characters long, so the slice drops the prefix and leaves only the
            // message. Comparing all 20 shows that no line was lost or reordered.
            Assert.Equal(Enumerable.Range(0, 20).Select(i => $"start {start} line {i}"), lines.Skip(1).Select(l => l[(l.IndexOf("Volleo: ", StringComparison.Ordinal) + 8)..]));
        }
    }

    /// <summary>
    /// The first file fills up and is then left alone, so the start survives. Later lines go to the
    /// tail, which becomes the old tail when full and replaces the one before it. Middle lines are
    /// lost, but disk use stays within three times the limit.
    /// </summary>
    [Fact]
    public void A_long_session_keeps_its_start_and_its_latest_lines_within_three_files_of_the_size_and_moves_them_together()
    {
        const int Max = 600;
        var path = Path.Combine(Logs, "volleo.log");
        // The block closes the provider before the files are read and measured.
        using (var provider = new RollingFileLoggerProvider(path, maxBytes: Max, keepStarts: 5))
        {
            var logger = provider.CreateLogger("Volleo");
            logger.LogInformation("Volleo 1.2.3 starting");
            for (var i = 0; i < 500; i++) logger.LogDebug("line {N:000} of the session", i);
            // Index 0 is the running session, and higher numbers are earlier starts.
            Assert.Equal(Path.Combine(Logs, "volleo.tail.log"), provider.TailFile(0));
            Assert.Equal(Path.Combine(Logs, "volleo.1.tail.old.log"), provider.OldTailFile(1));
        }
        Assert.Equal(["volleo.log", "volleo.tail.log", "volleo.tail.old.log"], LogFiles());
        foreach (var f in LogFiles()) Assert.InRange(new FileInfo(Path.Combine(Logs, f)).Length, 1, Max);

        // " of the session" is 15 characters, so the three digits before it sit at ^18..^15. The
        // 000 format keeps them three wide.
        static int[] Numbers(string[] lines) => lines.Select(l => int.Parse(l[^18..^15], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The start: its first line, then the session's first lines in order.
        var head = File.ReadAllLines(path);
        Assert.EndsWith("info  Volleo: Volleo 1.2.3 starting", head[0]);
        // The first line carries no number, so a head of n lines must hold 0 to n - 2.
        Assert.Equal(Enumerable.Range(0, head.Length - 1), Numbers(head[1..]));
        // The latest lines: the old tail followed by the tail, without a gap, up to the last line.
        var latest = Numbers(File.ReadAllLines(Path.Combine(Logs, "volleo.tail.old.log")).Concat(File.ReadAllLines(Path.Combine(Logs, "volleo.tail.log"))).ToArray());
        // Counting up from whatever number comes first proves there is no gap where the old tail
        // meets the new one.
        Assert.Equal(Enumerable.Range(latest[0], latest.Length), latest);
        Assert.Equal(499, latest[^1]);
        Assert.True(new FileInfo(Path.Combine(Logs, "volleo.tail.old.log")).Length + new FileInfo(Path.Combine(Logs, "volleo.tail.log")).Length > Max,
            "at least the last full file's worth of lines is kept");

        // The next start moves the long session's files together and begins on its own.
        using (var next = new RollingFileLoggerProvider(path, maxBytes: Max, keepStarts: 5))
            next.CreateLogger("Volleo").LogInformation("Volleo 1.2.3 starting again");
        Assert.Equal(["volleo.1.log", "volleo.1.tail.log", "volleo.1.tail.old.log", "volleo.log"], LogFiles());
        // The earlier session's head must be unchanged after the move, and the new volleo.log
        // holds just its own single line.
        Assert.Equal(head, File.ReadAllLines(Path.Combine(Logs, "volleo.1.log")));
        Assert.Single(File.ReadAllLines(path));
    }

    /// <summary>
    /// Spaces around the variable are accepted, and an empty variable falls through to the file,
    /// where the number may also be a string. Both ends are covered: 50 passes, 0 and 51 do not.
    /// The kept column is not used in rows that expect a refusal.
    /// </summary>
    public static TheoryData<string?, string?, int, string?> KeepStartsSettings => new()
    {
        // Logs__KeepStarts, logging.json, earlier starts kept, or (when refused) words of the refusal
        { null, null, 5, null },
        { "12", null, 12, null },
        { " 7 ", """{"Logs": {"KeepStarts": 3}}""", 7, null },
        { null, """{"Logs": {"KeepStarts": 50}}""", 50, null },
        { "", """{"Logs": {"KeepStarts": "2"}}""", 2, null },
        { "0", null, 0, "Logs:KeepStarts '0'" },
        { "51", null, 0, "Logs:KeepStarts '51'" },
        { "-1", null, 0, "Logs:KeepStarts '-1'" },
        { "five", null, 0, "Logs:KeepStarts 'five'" },
        { null, """{"Logs": {"KeepStarts": 2.5}}""", 0, "Logs:KeepStarts '2.5'" },
        { null, """{"Logs": {"KeepStarts": """, 0, "logging.json' is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(KeepStartsSettings))]
    public void The_number_of_kept_starts_is_a_whole_number_from_one_to_fifty(string? variable, string? file, int kept, string? refusal)
    {
        Directory.CreateDirectory(_dir);
        if (file is not null) File.WriteAllText(Path.Combine(_dir, GameLogging.SettingsFileName), file);
        string? Env(string name) => name == GameLogging.KeepStartsVariable ? variable : null;
        // A refusal must quote the setting and the bad value, so that the player can find what to
        // correct.
        if (refusal is null) Assert.Equal(kept, GameLogging.KeepStartsFrom(_dir, Env));
        else Assert.Contains(refusal, Assert.Throws<ArgumentException>(() => GameLogging.KeepStartsFrom(_dir, Env)).Message);
    }

    [Fact]
    public void The_console_shows_lines_from_its_level_up_while_the_file_holds_them_all()
    {
        var console = new StringWriter();
        using (var logging = GameLogging.Create(_dir, LogLevel.Warning, console))
        {
            var logger = logging.Factory.CreateLogger("Volleo");
            // Logged at Information despite its text, so it falls below the console's Warning
            // level and may appear only in the file.
            logger.LogInformation("a debug line");
            logger.LogWarning("a warning");
            logger.LogError("an error");
        }
        // The console writes the level with a colon, while the file pads it to a fixed width, so
        // the two outputs need different expected strings.
        Assert.Equal(["warn: Volleo: a warning", "error: Volleo: an error"], console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        var file = File.ReadAllText(GameLogging.LogFileOf(_dir));
        Assert.Contains("info  Volleo: a debug line", file);
        Assert.Contains("warn  Volleo: a warning", file);
        Assert.Contains("error Volleo: an error", file);
    }

    /// <summary>
    /// Failing to open the file must not stop logging: Create still returns, FilePath is null, and
    /// the console gets both the reason and the later lines.
    /// </summary>
    [Fact]
    public void A_log_file_that_cannot_be_written_leaves_the_console()
    {
        Directory.CreateDirectory(_dir);
        // A file where the logs folder should be: the folder cannot be made.
        File.WriteAllText(Path.Combine(_dir, "logs"), "");
        var console = new StringWriter();
        using (var logging = GameLogging.Create(_dir, LogLevel.Warning, console))
        {
            Assert.Null(logging.FilePath);
            logging.Factory.CreateLogger("Volleo").LogError("still told");
        }
        Assert.Contains("cannot be written", console.ToString());
        Assert.Contains("error: Volleo: still told", console.ToString());
    }

    /// <summary>
    /// The flag wins over the environment, case does not matter, and Warning applies when neither
    /// is given. An unknown word is refused instead of falling back to the default.
    /// </summary>
    public static TheoryData<string?, string?, LogLevel?> Levels => new()
    {
        // flag, environment, level (null: refused)
        { null, null, LogLevel.Warning },
        { "debug", null, LogLevel.Debug },
        { "INFO", "error", LogLevel.Information },
        { null, "error", LogLevel.Error },
        { "none", null, LogLevel.None },
        { "loud", null, null },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_console_level_comes_from_the_flag_then_the_environment(string? flag, string? environment, LogLevel? level)
    {
        string? Env(string name) => name == GameLogging.LevelVariable ? environment : null;
        // The pattern separates null, which expects a refusal, from LogLevel.None, which is a
        // valid level.
        if (level is { } expected) Assert.Equal(expected, GameLogging.ConsoleLevelFrom(flag, Env));
        else Assert.Throws<ArgumentException>(() => GameLogging.ConsoleLevelFrom(flag, Env));
    }

    /// <summary>
    /// Empty variables count as unset. One display variable or a named SDL driver is enough to
    /// start, and off the Linux desktop nothing is required.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool, bool> Displays => new()
    {
        // DISPLAY, WAYLAND_DISPLAY, SDL_VIDEODRIVER, Linux desktop, refused
        { null, null, null, true, true },
        { "", "", null, true, true },
        { ":0", null, null, true, false },
        { null, "wayland-0", null, true, false },
        { null, null, "offscreen", true, false },
        { null, null, null, false, false },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void A_start_without_any_display_is_refused_with_a_reason(string? display, string? wayland, string? driver, bool unix, bool refused)
    {
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, "SDL_VIDEODRIVER" => driver, _ => null };
        var problem = DisplayCheck.Problem(Env, unix);
        Assert.Equal(refused, problem is not null);
        if (refused) Assert.Contains("DISPLAY", problem);
    }

    /// <summary>
    /// The first value is the driver in use, the second the one asked for. Offscreen without a
    /// request means that no real screen was found, so it does not count as a window; asked for by
    /// name, it does.
    /// </summary>
    [Theory]
    [InlineData("x11", null, true)]
    [InlineData("wayland", null, true)]
    [InlineData("offscreen", null, false)]
    [InlineData("dummy", null, false)]
    [InlineData("offscreen", "offscreen", true)]
    public void A_window_on_a_driver_without_a_screen_counts_only_when_chosen(string driver, string? chosen, bool shows) =>
        Assert.Equal(shows, VideoDriver.ShowsAWindow(driver, chosen));
}
