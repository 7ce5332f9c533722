using Volleo.Engine;
using Volleo.Game.Platform;

namespace Volleo.Game.Tests.Platform;

/// <summary>Links that reach handlers: a handler that takes one marks it; one that nobody marks is logged without its query.</summary>
public sealed class DeepLinkMarkTests
{
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_link_no_handler_marks_is_logged_once_without_its_query(bool marks, int logged)
    {
        var log = new DebugLog();
        var lines = new LogRecorder(log);
        var rt = new EngineRuntime(new RuntimeOptions { Log = log });
        var hub = new DeepLinkHub(rt, "volleo");
        var seen = new List<string>();
        hub.Activated += seen.Add;
        hub.Activated += l => { if (marks) hub.MarkHandled(); };
        hub.Deliver("volleo://zbd/callback?code=SECRET&state=s");
        rt.Frame(1.0 / 60);
        Assert.Equal(["volleo://zbd/callback?code=SECRET&state=s"], seen);
        Assert.Equal(logged, lines.Lines.Count(l => l.Message == "A link arrived that nothing handles: volleo://zbd/callback"));
        Assert.False(lines.ContainsPart("SECRET"));
        // The mark is for one link only.
        hub.Activated += _ => { };
        marks = false;
        hub.Deliver("volleo://other/x");
        rt.Frame(1.0 / 60);
        Assert.True(lines.Contains("A link arrived that nothing handles: volleo://other/x"));
    }
}
