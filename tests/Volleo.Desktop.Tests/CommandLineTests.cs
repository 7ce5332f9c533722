/*
 * Pins down how CommandLine.Parse turns arguments into settings: defaults, combined flags, and
 * which input is refused with an ArgumentException rather than collected in Unknown.
 */
namespace Volleo.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void ScreenshotRunsThirtyFramesUnlessToldOtherwise()
    {
        var c = CommandLine.Parse(["--screenshot", "/tmp/x.png"]);
        Assert.Equal("/tmp/x.png", c.ScreenshotPath);
        // Asking for a screenshot sets 30 frames by itself; an explicit --frames wins.
        Assert.Equal(30, c.Frames);
        Assert.Equal(5, CommandLine.Parse(["--screenshot", "a.png", "--frames", "5"]).Frames);
    }

    [Fact]
    public void StressSizeAndFlagsAreRead()
    {
        var c = CommandLine.Parse(["--stress", "1000", "--fps", "--uncapped", "--size", "1000x800", "--what"]);
        Assert.Equal(1000, c.Stress);
        Assert.True(c.ShowFps && c.Uncapped);
        Assert.Equal((1000, 800), (c.Width, c.Height));
        // An unrecognised flag is collected, not thrown.
        Assert.Equal(["--what"], c.Unknown);
    }

    [Fact]
    public void HeadlessModesNeedWorkAndReadTheirFigures()
    {
        var c = CommandLine.Parse(["--headless", "--simulate", "20", "--seed", "-4", "--start-balls", "3", "--bot", "random", "--profile", "bob"]);
        Assert.True(c.Headless);
        // The seed may be negative, so "-4" must be read as a value and not as a flag.
        Assert.Equal((20, -4, 3, "random", "bob"), (c.Simulate, c.Seed, c.StartBalls, c.Bot, c.Profile));
        // Headless without any work to do is refused.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--headless"]));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--spawn-frequency", "0"]));
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "-3")]
    [InlineData("--size", "1000")]
    public void BadValuesAreRefused(string flag, string value)
    {
        // Each flag is tried with a bad value and then with none; "1000" fails as a size because
        // it lacks the height.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse([flag, value]));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse([flag]));
    }
}
