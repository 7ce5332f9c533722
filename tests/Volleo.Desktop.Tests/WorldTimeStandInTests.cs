using System.Globalization;
using System.Net.Http.Json;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Platform;
using Volleo.Game.Scene;
using Volleo.Game.Timers;

namespace Volleo.Desktop.Tests;

/// <summary>The game's timers against the world-time stand-in the desktop game starts, over real HTTP.</summary>
public sealed class WorldTimeStandInTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "volleo-worldtime-" + Guid.NewGuid().ToString("N"));

    public WorldTimeStandInTests() => Directory.CreateDirectory(_profile);

    public void Dispose()
    {
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { }
    }

    /// <summary>The device's clock in UTC, so that the stand-in's noon is the device's noon.</summary>
    private sealed class UtcDevice : TimeProvider
    {
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private static void Await(EngineRuntime rt, Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            rt.Frame(0);
            if (!done()) Thread.Sleep(2);
        }
        Assert.True(done(), "condition not reached in time");
    }

    private static int Count(LogRecorder lines, string line) => lines.Lines.Count(l => l.Message == line);

    [Fact]
    public async Task A_locked_button_outlives_a_sped_up_countdown_and_is_freed_once_the_stand_in_moves_a_day_ahead()
    {
        // The stand-in's clock starts at noon of a fixed day, so that no claim made here meets a midnight.
        var shift = new DateTimeOffset(2026, 6, 10, 12, 0, 0, TimeSpan.Zero) - DateTimeOffset.UtcNow;
        var shiftText = shift.ToString("c", CultureInfo.InvariantCulture);
        await File.WriteAllTextAsync(ProfilePaths.OfFolder(_profile).OutsideSettingsFile,
            $$$"""{"WorldTime":{"TimeZone":"Etc/UTC","ClockShift":"{{{shiftText}}}"}}""");

        var log = new DebugLog();
        var lines = new LogRecorder(log);
        await using var outside = OutsideStartup.Begin([], _profile, log);
        var rt = new EngineRuntime(new RuntimeOptions { Seed = 1, Log = log, ThrowLifecycleErrors = true });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        rt.AddService<TimeProvider>(new UtcDevice());
        using var http = WorldTimeStartup.Install(rt, outside.Services, log);
        // A player with satoshis to cash out (with none, the button starts no lock).
        rt.Settings.SetFloat("BTC", 100f);
        rt.LoadScene(VolleoScene.Builder());
        Await(rt, () => TimeManger.sharedInstance is { _currentDate.Length: > 0 });
        Assert.Equal(0, Count(lines, TimeManger.FailedLine));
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
        Await(rt, () => Count(lines, "==> Time check complete!") == 2);
        Assert.False(button.Interactable);
        Assert.Equal(1, Count(lines, "Same Day - configuring now"));
        Assert.InRange(cash.timer, 2.9 * 3600_000, 3 * 3600_000);

        // The stand-in's clock is moved a day ahead: the next check frees the button.
        using (var client = new HttpClient())
        {
            var address = await outside.Services.AddressOf(OutsideServices.WorldTime);
            var reply = await client.PostAsJsonAsync(new Uri(address, "api/clock"),
                new { shift = (shift + TimeSpan.FromDays(1)).ToString("c", CultureInfo.InvariantCulture) });
            Assert.True(reply.IsSuccessStatusCode);
        }
        for (var i = 0; i < 200 && Count(lines, "==> Validating time to make sure no speed hack!") < 2; i++) rt.Frame(60);
        Await(rt, () => button.Interactable);
        Assert.True(lines.Contains("Day has passed"));
        Assert.Equal(TimeCashOutMnager.RuleText, rt.Scene.Find("CashOutLabel")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public async Task A_world_time_service_on_plain_http_to_another_machine_is_not_asked()
    {
        var log = new DebugLog();
        var lines = new LogRecorder(log);
        await using var outside = OutsideStartup.Begin([OutsideStartup.Flag, "http://time.example"], _profile, log);
        var rt = new EngineRuntime();
        using var http = WorldTimeStartup.Install(rt, outside.Services, log);
        var reply = await rt.RequireService<WorldTimeService>().GetAsync();
        Assert.False(reply.Success);
        Assert.Contains("plain http", reply.Failure);
        Assert.True(lines.ContainsPart("plain http to another machine"));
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
    }
}
