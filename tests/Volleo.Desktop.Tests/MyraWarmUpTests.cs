using Volleo.Desktop.Rendering;

namespace Volleo.Desktop.Tests;

// With the window tests: Myra's loading code keeps shared caches, and they load its stylesheet for real.
[Collection("window")]
public class MyraWarmUpTests
{
    [Fact]
    public void TheWarmUpGoesThroughMyrasOwnStylesheetWithoutADevice()
    {
        // The game's start swallows a failed warm-up (the real load reports its own errors), so a change in the UI
        // library's resources or loader that breaks it shows here and not as a silently slower start.
        var error = Record.Exception(MyraWarmUp.Run);
        Assert.Null(error);
    }
}
