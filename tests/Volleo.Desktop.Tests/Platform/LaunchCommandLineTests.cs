/*
 * Passes argument arrays straight to CommandLine.Parse, without starting a process, and checks the
 * link, switches and values it reads.
 */
namespace Volleo.Desktop.Tests.Platform;

public class LaunchCommandLineTests
{
    /// <summary>
    /// In the second case "bob" belongs to --profile, so only the argument after it is the link.
    /// </summary>
    [Theory]
    [InlineData(new[] { "volleo://oauth/done?code=1" }, "volleo://oauth/done?code=1")]
    [InlineData(new[] { "--profile", "bob", "volleo://x" }, "volleo://x")]
    [InlineData(new[] { "--frames", "3" }, null)]
    public void ALinkIsTakenFromTheArguments(string[] args, string? link)
    {
        var c = CommandLine.Parse(args);
        Assert.Equal(link, c.Link);
        Assert.Empty(c.Unknown); // a link is never echoed back as an ignored argument
    }

    [Fact]
    public void InstallUninstallAndShareAreRead()
    {
        Assert.True(CommandLine.Parse(["--install"]).Install);
        Assert.True(CommandLine.Parse(["--uninstall", "--profile", "p"]).Uninstall);
        Assert.Equal("hello", CommandLine.Parse(["--share", "hello"]).ShareText);
        Assert.Equal("http://127.0.0.1:5080", CommandLine.Parse(["--outside-url", "http://127.0.0.1:5080"]).OutsideUrl);
        // Installing and uninstalling contradict each other, so the parser throws instead of
        // picking one.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--install", "--uninstall"]));
    }
}
