/*
 * Covers the way of a link from outside into the running game. A DeepLinkHub takes links from any
 * thread and raises Activated for them during the engine's next frame, so the tests deliver first,
 * then run frames, then look at what arrived. A DeepLinkListener owns a profile's socket and
 * answers a second launch, which hands its link over through DeepLinkChannel. The last class
 * checks which schemes count as the game's own and which a settings file may add.
 */
using Volleo.Desktop.Platform;
using Volleo.Engine;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Tests.Platform;

public class DeepLinkTests
{
    /// <summary>
    /// Builds a hub with one handler that notes each link and the thread it was called on, so a
    /// test can tell the game's thread from the sender's.
    /// </summary>
    private static (EngineRuntime Rt, DeepLinkHub Hub, List<(string Link, int Thread)> Got) Game(string? launch = null)
    {
        var rt = new EngineRuntime();
        var hub = new DeepLinkHub(rt, "volleo", launch);
        var got = new List<(string, int)>();
        hub.Activated += link => got.Add((link, Environment.CurrentManagedThreadId));
        return (rt, hub, got);
    }

    /// <summary>Runs frames until <paramref name="done"/> or ten seconds pass.</summary>
    internal static void FramesUntil(EngineRuntime rt, Func<bool> done)
    {
        // Running out of time does not throw: the loop just ends, and the caller's own assertion
        // on the result has to report the failure.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            rt.Frame(1.0 / 60);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void ALinkHandedInFromAnotherThreadReachesTheHandlersOnTheGameThread()
    {
        var (rt, hub, got) = Game();
        var worker = new Thread(() => hub.Deliver("volleo://a/b?code=1"));
        worker.Start();
        // With the worker ended, Deliver has certainly returned, so the empty list below shows
        // that the link is held back and not merely late.
        worker.Join();
        Assert.Empty(got); // not before the game's next frame
        rt.Frame(1.0 / 60);
        Assert.Equal([("volleo://a/b?code=1", Environment.CurrentManagedThreadId)], got);
    }

    [Fact]
    public void TheLaunchLinkIsDeliveredOnTheFirstFrameUnlessClaimed()
    {
        var (rt, hub, got) = Game("volleo://start?x=1");
        Assert.Equal("volleo://start?x=1", hub.LaunchUrl);
        rt.Frame(1.0 / 60);
        // The second frame would deliver the launch link again if the first had not used it up;
        // one entry in the list is expected after both.
        rt.Frame(1.0 / 60);
        Assert.Equal(["volleo://start?x=1"], got.Select(g => g.Link));

        var (rt2, hub2, got2) = Game("volleo://start?x=1");
        // Claiming returns the link and takes it out of delivery, so whoever claims it must handle
        // it: the frame below raises nothing.
        Assert.Equal("volleo://start?x=1", hub2.ClaimLaunchUrl());
        rt2.Frame(1.0 / 60);
        Assert.Empty(got2);
    }

    [Theory]
    [InlineData("volleo://oauth/done?code=SECRETCODE&state=s", "volleo://oauth/done")]
    [InlineData("volleo://a/b#token=SECRETCODE", "volleo://a/b")]
    [InlineData("volleo://plain/path", "volleo://plain/path")]
    public void ALinkNobodyHandlesIsLoggedWithoutItsQuery(string link, string logged)
    {
        var log = new DebugLog();
        var lines = new LogRecorder(log);
        var rt = new EngineRuntime(new RuntimeOptions { Log = log });
        var hub = new DeepLinkHub(rt, "volleo");
        hub.Deliver(link);
        rt.Frame(1.0 / 60);
        var line = Assert.Single(lines.Lines, e => e.Message.Contains("nothing handles"));
        Assert.EndsWith(logged, line.Message);
        Assert.False(lines.ContainsPart("SECRETCODE"));
        // A link counts as delivered even though no handler was there to take it.
        Assert.Equal(1, hub.Delivered);
    }

    [Fact]
    public void AFailingHandlerDoesNotStopTheOthersAndIsLoggedWithoutTheQuery()
    {
        var log = new DebugLog();
        var lines = new LogRecorder(log);
        var rt = new EngineRuntime(new RuntimeOptions { Log = log });
        var hub = new DeepLinkHub(rt, "volleo");
        var second = new List<string>();
        // The throwing handler is added first, since handlers run in the order they were added;
        // the second one then receives the link only if the hub catches the exception.
        hub.Activated += _ => throw new InvalidOperationException("boom");
        hub.Activated += second.Add;
        hub.Deliver("volleo://x?code=SECRETCODE");
        rt.Frame(1.0 / 60);
        Assert.Equal(["volleo://x?code=SECRETCODE"], second);
        Assert.True(lines.ContainsPart("boom"));
        Assert.False(lines.ContainsPart("SECRETCODE"));
    }

    [Fact]
    public async Task ASecondLaunchHandsItsLinkToTheListeningGame()
    {
        using var dir = new TempFolder();
        var (rt, hub, got) = Game();
        var socket = DeepLinkChannel.SocketPath(dir.Path);
        using (var listener = DeepLinkListener.Start(socket, link => { hub.Deliver(link); return hub.IsOwnLink(link); }, rt.Log))
        {
            Assert.NotNull(listener);
            // Only the owner may read or write the socket, which keeps other users of the machine
            // from handing in links. Windows has no such file modes, and asking for them there
            // throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket));
            // A second game of the same profile does not take the socket over.
            Assert.Null(DeepLinkListener.Start(socket, _ => true, rt.Log));

            Assert.True(await DeepLinkChannel.TryHandOverAsync(socket, "volleo://from/second?x=1", TimeSpan.FromSeconds(5)));
            FramesUntil(rt, () => got.Count > 0);
            Assert.Equal(["volleo://from/second?x=1"], got.Select(g => g.Link));

            // The listener answers whether it took the link.
            Assert.False(await DeepLinkChannel.TryHandOverAsync(socket, "other://x", TimeSpan.FromSeconds(5)));
        }
        // Disposing the listener removes its socket file, and a launch after that gets false
        // instead of an exception, so it can tell that no game is running.
        Assert.False(File.Exists(socket));
        Assert.False(await DeepLinkChannel.TryHandOverAsync(socket, "volleo://nobody", TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public async Task ASocketFileLeftByAGameThatDiedIsReplaced()
    {
        using var dir = new TempFolder();
        var socket = DeepLinkChannel.SocketPath(dir.Path);
        // What a killed game leaves: the file, with nobody listening.
        await File.WriteAllTextAsync(socket, "");
        Assert.True(File.Exists(socket));
        // The file alone must not pass for a running game: the hand-over fails because nobody
        // answers.
        Assert.False(await DeepLinkChannel.TryHandOverAsync(socket, "volleo://x", TimeSpan.FromSeconds(1)));

        var taken = new List<string>();
        // A socket cannot be bound to a path that exists, so Start has to clear the dead file
        // first. The list is locked because the callback may run on another thread than the test.
        using var listener = DeepLinkListener.Start(socket, l => { lock (taken) taken.Add(l); return true; }, new DebugLog());
        Assert.NotNull(listener);
        Assert.True(await DeepLinkChannel.TryHandOverAsync(socket, "volleo://x", TimeSpan.FromSeconds(5)));
        Assert.Equal(["volleo://x"], taken);
    }
}

/// <summary>The further schemes of the game's links: the wallet login's return address app://APPNAME/connect.</summary>
public class AlsoSchemeTests
{
    [Theory]
    [InlineData("volleo://start", true)]
    [InlineData("app://Volleo/connect?method=ConnectionSuccessful", true)]
    [InlineData("APP://Volleo/connect", true)]
    [InlineData("https://volleo.example/connect", false)]
    [InlineData("other://x", false)]
    public void The_game_takes_links_of_its_own_and_its_further_schemes(string link, bool taken)
    {
        var settings = new PlatformSettings();
        Assert.Equal(taken, DesktopPlatform.IsLinkOf(settings, link));
        // The platform's check and the hub's must agree, so both are asked with the same settings.
        var hub = new DeepLinkHub(new EngineRuntime(), settings.Scheme, null, settings.AlsoSchemes);
        Assert.Equal(taken, hub.IsOwnLink(link));
    }

    /// <summary>
    /// Refused are a web scheme that belongs to browsers, a name that starts with a digit, which
    /// the URI syntax forbids, and an empty name. Loading throws, so a bad settings file stops
    /// there.
    /// </summary>
    [Theory]
    [InlineData("https")]
    [InlineData("1bad")]
    [InlineData("")]
    public void A_further_scheme_that_cannot_be_one_is_refused_with_the_reason(string scheme)
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "platform.json");
        File.WriteAllText(file, "{\"AlsoSchemes\":[\"" + scheme + "\"]}");
        var e = Assert.Throws<ArgumentException>(() => PlatformSettings.Load(file));
        Assert.Contains("is not usable as a scheme of the game's links", e.Message);
    }
}
