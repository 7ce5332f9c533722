using System.Net.Http.Json;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Scene;

namespace Volleo.Desktop.Tests;

/// <summary>The game's timers against the world-time stand-in the desktop game starts, over real HTTP.</summary>
public sealed class WorldTimeStandInTests
{
    /// <summary>Real time running from noon of a fixed day, so that no claim made here meets a midnight.</summary>
    private sealed class FromNoon : TimeProvider
    {
        private readonly global::System.Diagnostics.Stopwatch _watch = global::System.Diagnostics.Stopwatch.StartNew();
        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 6, 10, 12, 0, 0, TimeSpan.Zero) + _watch.Elapsed;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private static void Await(EngineRuntime rt, Func<bool> done, double dt = 0)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            rt.Frame(dt);
            if (!done()) Thread.Sleep(2);
        }
        Assert.True(done(), "condition not reached in time");
    }

    [Fact]
    public async Task A_locked_button_outlives_a_sped_up_countdown_and_is_freed_once_the_stand_in_moves_a_day_ahead()
    {
        var log = new DebugLog();
        var lines = new LogRecorder(log);
        var clock = new FromNoon();
        await using var outside = new OutsideSession(log, clock);
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 1, Log = log, ThrowLifecycleErrors = true });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        rt.AddService<TimeProvider>(clock);
        using var http = WorldTimeStartup.Install(rt, [], outside, log);
        rt.LoadScene(VolleoScene.Builder());
        Await(rt, () => TimeManger.sharedInstance is { _currentDate.Length: > 0 });
        Assert.Equal(0, lines.Lines.Count(l => l.Message == TimeManger.FailedLine));
        Assert.Equal(20260610, TimeManger.sharedInstance!.getCurrentDateNow());

        var button = rt.Scene.Find("CashOutButton")!.GetComponent<UiButton>()!;
        rt.Scene.Find("WalletButton")!.GetComponent<UiButton>()!.Click();
        rt.Frame(0);
        button.Click();
        Await(rt, () => lines.Contains("==> Time check complete!"));
        Assert.False(button.Interactable);

        // Frames far faster than real time end the local countdown in an instant: the stand-in still says the same
        // day with nearly three hours left, so the button stays locked and counts again.
        rt.Time.MaximumDeltaTime = 3600f;
        rt.Time.FixedDeltaTime = 5f;
        var cash = rt.Scene.Find("CashOutTimer")!.GetComponent<TimeCashOutMnager>()!;
        for (var i = 0; i < 200 && !lines.Contains("==> Validating time to make sure no speed hack!"); i++) rt.Frame(60);
        Await(rt, () => lines.Lines.Count(l => l.Message == "==> Time check complete!") == 2);
        Assert.False(button.Interactable);
        Assert.Equal(2, lines.Lines.Count(l => l.Message == "Same Day - configuring now") + lines.Lines.Count(l => l.Message == "Day had passed - configuring now"));
        Assert.InRange(cash.timer, 2.9 * 3600_000, 3 * 3600_000);

        // The stand-in's clock is moved a day ahead: the next check frees the button.
        using (var client = new HttpClient())
        {
            var address = await outside.Address();
            var reply = await client.PostAsJsonAsync(new Uri(address, "api/clock"), new { shift = "+1d" });
            Assert.True(reply.IsSuccessStatusCode);
        }
        for (var i = 0; i < 200 && lines.Lines.Count(l => l.Message == "==> Validating time to make sure no speed hack!") < 2; i++) rt.Frame(60);
        Await(rt, () => button.Interactable);
        Assert.True(lines.Contains("Day has passed"));
        Assert.Equal(TimeCashOutMnager.RuleText, rt.Scene.Find("CashOutLabel")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_world_time_address_that_is_not_usable_is_refused_before_the_game_starts()
    {
        var rt = new EngineRuntime();
        var outside = new OutsideSession(new DebugLog());
        var e = Assert.Throws<ArgumentException>(() => WorldTimeStartup.Install(rt, ["--world-time-url", "http://time.example"], outside, new DebugLog()));
        Assert.Contains("plain http", e.Message);
        Assert.Null(rt.GetService<Volleo.Game.Timers.WorldTimeService>());
    }

    [Fact]
    public void The_cash_out_lock_flag_reads_hours_minutes_and_seconds()
    {
        Assert.Equal("0:2:30", CommandLine.Parse(["--cash-out-lock", "0:2:30"]).CashOutLock);
        Assert.True(CashOutLockOptions.TryParse("0:2:30", out var o));
        Assert.Equal((0, 2, 30), (o.Hours, o.Minutes, o.Seconds));
        Assert.True(CashOutLockOptions.TryParse("25:0:0", out var wide)); // refused later by the timer itself
        Assert.Equal(25, wide.Hours);
        Assert.False(CashOutLockOptions.TryParse("3h", out _));
        Assert.Equal("http://127.0.0.1:9", CommandLine.Parse(["--world-time-url", "http://127.0.0.1:9"]).WorldTimeUrl);
    }
}
