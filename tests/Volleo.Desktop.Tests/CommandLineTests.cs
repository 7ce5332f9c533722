namespace Volleo.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void ScreenshotRunsThirtyFramesUnlessToldOtherwise()
    {
        var c = CommandLine.Parse(["--demo", "--screenshot", "/tmp/x.png"]);
        Assert.True(c.Demo);
        Assert.Equal("/tmp/x.png", c.ScreenshotPath);
        Assert.Equal(30, c.Frames);
        Assert.Equal(5, CommandLine.Parse(["--screenshot", "a.png", "--frames", "5"]).Frames);
    }

    [Fact]
    public void StressSizeAndFlagsAreRead()
    {
        var c = CommandLine.Parse(["--stress", "1000", "--fps", "--uncapped", "--size", "1000x800", "--what"]);
        Assert.True(c.Demo);
        Assert.Equal(1000, c.Stress);
        Assert.True(c.ShowFps && c.Uncapped);
        Assert.Equal((1000, 800), (c.Width, c.Height));
        Assert.Equal(["--what"], c.Unknown);
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "-3")]
    [InlineData("--size", "1000")]
    public void BadValuesAreRefused(string flag, string value)
    {
        Assert.Throws<ArgumentException>(() => CommandLine.Parse([flag, value]));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse([flag]));
    }
}
