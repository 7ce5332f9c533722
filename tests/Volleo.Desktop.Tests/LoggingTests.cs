using Microsoft.Extensions.Logging;
using Volleo.Desktop.Logging;

namespace Volleo.Desktop.Tests;

public sealed class LoggingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "volleo-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_log_file_rolls_over_at_its_size_and_keeps_the_newest_old_files()
    {
        var path = Path.Combine(_dir, "logs", "volleo.log");
        using (var provider = new RollingFileLoggerProvider(path, maxBytes: 400, keepFiles: 2))
        {
            var logger = provider.CreateLogger("Volleo");
            for (var i = 0; i < 40; i++) logger.LogInformation("line {N:00} of the session", i);
            Assert.Equal(Path.Combine(_dir, "logs", "volleo.1.log"), provider.OldFile(1));
        }
        var files = Directory.GetFiles(Path.Combine(_dir, "logs")).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal(["volleo.1.log", "volleo.2.log", "volleo.log"], files);
        foreach (var f in files) Assert.InRange(new FileInfo(Path.Combine(_dir, "logs", f)).Length, 1, 400);
        var current = File.ReadAllLines(path);
        Assert.EndsWith("info  Volleo: line 39 of the session", current[^1]);
        // The newest lines are in the current file, the ones before them in old file 1.
        Assert.EndsWith("of the session", File.ReadAllLines(Path.Combine(_dir, "logs", "volleo.1.log"))[^1]);
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(_dir, "logs", "volleo.2.log")), l => l.Contains("line 39"));
    }

    [Fact]
    public void The_console_shows_lines_from_its_level_up_while_the_file_holds_them_all()
    {
        var console = new StringWriter();
        using (var logging = GameLogging.Create(_dir, LogLevel.Warning, console))
        {
            var logger = logging.Factory.CreateLogger("Volleo");
            logger.LogInformation("a debug line");
            logger.LogWarning("a warning");
            logger.LogError("an error");
        }
        Assert.Equal(["warn: Volleo: a warning", "error: Volleo: an error"], console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        var file = File.ReadAllText(GameLogging.LogFileOf(_dir));
        Assert.Contains("info  Volleo: a debug line", file);
        Assert.Contains("warn  Volleo: a warning", file);
        Assert.Contains("error Volleo: an error", file);
    }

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
        if (level is { } expected) Assert.Equal(expected, GameLogging.ConsoleLevelFrom(flag, Env));
        else Assert.Throws<ArgumentException>(() => GameLogging.ConsoleLevelFrom(flag, Env));
    }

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

    [Theory]
    [InlineData("x11", null, true)]
    [InlineData("wayland", null, true)]
    [InlineData("offscreen", null, false)]
    [InlineData("dummy", null, false)]
    [InlineData("offscreen", "offscreen", true)]
    public void A_window_on_a_driver_without_a_screen_counts_only_when_chosen(string driver, string? chosen, bool shows) =>
        Assert.Equal(shows, VideoDriver.ShowsAWindow(driver, chosen));
}
