/*
 * Drives the day checker through a TimersRig and checks the daily cash-out wait. A press in
 * CashOut starts the wait, which is kept in the settings as a target date and a flag, and a rig
 * restarted over the same store has to pick it up again. Time moves only with the rig's frames:
 * each runs at the current time and then adds its step, so a label shows the time at which the
 * last frame began. The expected countdowns depend on the exact number and length of the frames
 * run before them.
 */
using System.Globalization;
using Volleo.Engine;

namespace Volleo.Game.Tests.Timers;

public sealed class DayCheckerTests
{
    private const string Available = DayChecker.AvailableText;

    /// <summary>
    /// Parses with the exact pattern, so a target stored in any other format throws here instead of
    /// merely comparing unequal.
    /// </summary>
    private static DateTime StoredTarget(TimersRig rig) =>
        DateTime.ParseExact(rig.Settings.GetString(DayChecker.TargetDateKey), DayChecker.TargetDatePattern, CultureInfo.InvariantCulture);

    /// <summary>Presses the panel's "Cash Out" and lets the synchronisation that follows finish.</summary>
    private static void CashOut(TimersRig rig)
    {
        rig.OpenWallet();
        rig.Component<Volleo.Engine.Ui.UiButton>("DayCashOut").Click();
        // These frames run 0, 0.5 and 1 second after the press and leave the clock at 1.5 seconds,
        // which is why callers then read 23:59:59. The frame inside OpenWallet takes no time, so a
        // time read just before CashOut is the time of the press.
        rig.Frames(3);
    }

    [Fact]
    public void The_first_start_offers_the_cash_out_and_counts_nothing()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 8, 3, 9, 0, 0)).Settle();
        Assert.Equal(Available, rig.DayLabel);
        Assert.False(rig.Day.StartNow);
        Assert.False(rig.Settings.HasKey(DayChecker.TargetDateKey));
        Assert.False(rig.Logged(DayChecker.OverLine));
        Assert.Equal(TimeSpan.Zero, rig.Day.timeOffset);
    }

    [Fact]
    public void A_cash_out_stores_a_target_one_day_ahead_and_the_label_counts_down_from_23_59_59()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 8, 3, 9, 0, 0)).Settle();
        var saves = rig.Settings.SaveCount;
        // Settle ran four half-second frames, so this is 09:00:02 and the target must be 09:00:02
        // on the next day.
        var setAt = rig.Real;
        var mark = rig.Mark;
        CashOut(rig);
        Assert.True(rig.Settings.SaveCount > saves);
        Assert.Equal(1, rig.Settings.GetInt(DayChecker.TimeStartNowKey));
        Assert.Equal(setAt.AddDays(1).DateTime, StoredTarget(rig));
        Assert.True(rig.Day.StartNow);
        Assert.Equal("Next day in: 23:59:59", rig.DayLabel); // the countdown starts one second after the press
        rig.Advance(3600);
        // Sixty one-minute frames begin at 09:00:03.5, so the last one runs at 09:59:03.5, which
        // is 59:01.5 after the press. The remaining 23:00:58.5 loses its fraction.
        Assert.Equal("Next day in: 23:00:58", rig.DayLabel);
        // The wait's first check wrote the corrected time and the target once, as a debug line.
        var target = " " + rig.Day.targetDate.ToString(CultureInfo.InvariantCulture);
        var waitLines = rig.Log.Lines.Skip(mark).Where(l => l.Message.EndsWith(target, StringComparison.Ordinal)).ToList();
        Assert.Equal([(Microsoft.Extensions.Logging.LogLevel.Debug, setAt.DateTime.ToString(CultureInfo.InvariantCulture) + target)], waitLines);
    }

    [Fact]
    public void Right_after_the_synchronisation_the_countdown_reads_23_59_59()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 8, 3, 9, 0, 0)).Settle();
        rig.OpenWallet();
        rig.Component<Volleo.Engine.Ui.UiButton>("DayCashOut").Click();
        // Small steps stop right after the wait begins, so the label is read while almost the
        // whole day remains.
        rig.Until(() => rig.Day.StartNow, dt: 0.02);
        rig.Frame(0.02);
        Assert.Equal("Next day in: 23:59:59", rig.DayLabel);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(26)]
    public void A_device_clock_set_off_by_hours_does_not_change_the_target_or_the_countdown(int skewHours)
    {
        var rig = new TimersRig(TimersRig.Local(2026, 8, 3, 9, 0, 0), beforeLoad: r => r.Clock.Skew = TimeSpan.FromHours(skewHours)).Settle();
        // The offset is server time minus device time: a device 26 hours ahead gives -26 hours.
        Assert.Equal(TimeSpan.FromHours(-skewHours), rig.Day.timeOffset);
        var setAt = rig.Real;
        CashOut(rig);
        // The target is one day after the server's time, whatever the device says.
        Assert.Equal(setAt.AddDays(1).DateTime, StoredTarget(rig));
        Assert.Equal("Next day in: 23:59:59", rig.DayLabel);

        // The player moves the clock again and restarts: the countdown still follows the server.
        rig.Advance(1800);
        rig.Clock.Skew = TimeSpan.FromHours(skewHours + 5);
        var again = rig.Restart().Settle();
        // The last settling frame runs at 09:30:05, which is 30:03 after the press at 09:00:02.
        Assert.Equal("Next day in: 23:29:57", again.DayLabel);
    }

    [Fact]
    public void A_wait_longer_than_a_day_drops_the_whole_day_from_the_label()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 8, 3, 9, 0, 0), tune: s => s.Find("DayChecker")!.GetComponent<DayChecker>()!.dayDurationInSeconds = 90000f).Settle();
        CashOut(rig);
        // 90000 seconds are 25 hours. One second after the press 24:59:59 remain, and the label
        // shows only the part below a day.
        Assert.Equal("Next day in: 00:59:59", rig.DayLabel);
        Assert.Equal(TimersRig.Local(2026, 8, 4, 10, 0, 2).DateTime, StoredTarget(rig));
    }

    [Fact]
    public void A_restart_during_the_wait_loads_the_stored_target_and_counts_on()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 8, 3, 9, 0, 0)).Settle();
        CashOut(rig);
        var target = rig.Day.targetDate;
        rig.Advance(2 * 3600);

        var again = rig.Restart();
        again.Frame();
        Assert.False(again.Day.StartNow); // until the synchronisation has finished
        again.Settle();
        Assert.True(again.Day.StartNow);
        Assert.Equal(target, again.Day.targetDate);
        // The single frame above and the four of Settle put the last one at 11:00:05.5, so
        // 21:59:56.5 remain.
        Assert.Equal("Next day in: 21:59:56", again.DayLabel);
    }

    [Fact]
    public void When_the_target_has_passed_the_day_is_over_and_a_restart_offers_the_cash_out_again()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 8, 3, 9, 0, 0)).Settle();
        CashOut(rig);
        rig.Until(() => rig.Logged(DayChecker.OverLine), maxSeconds: 25 * 3600, dt: 60);
        var lastCountdown = rig.DayLabel;
        // The minute steps fall 3.5 seconds past each minute. The frame at 08:59:03.5 still shows
        // 58 seconds, and the next, at 09:00:03.5, is already past the target.
        Assert.StartsWith("Next day in: 00:00:", lastCountdown);
        Assert.Equal(0, rig.Settings.GetInt(DayChecker.TimeStartNowKey));
        var over = rig.Count(DayChecker.OverLine);
        rig.Frames(5);
        // Over: logged once, the label keeps the last countdown.
        Assert.Equal(1, over);
        Assert.Equal(1, rig.Count(DayChecker.OverLine));
        Assert.Equal(lastCountdown, rig.DayLabel);
        // Only the stored flag has gone back to 0; StartNow stays true for the rest of this run.
        Assert.True(rig.Day.StartNow);

        var again = rig.Restart().Settle();
        Assert.Equal(Available, again.DayLabel);
        Assert.False(again.Day.StartNow);
        Assert.False(again.Logged(DayChecker.OverLine));
    }

    [Theory]
    [InlineData("tomorrow-ish")]
    [InlineData("")]
    [InlineData("2026-13-45T99:00:00")]
    public void A_stored_target_that_cannot_be_read_is_taken_as_no_wait(string stored)
    {
        var settings = new MemorySettingsStore();
        settings.SetString(DayChecker.TargetDateKey, stored);
        // With the flag set the settings claim a running wait, so the 0 expected below shows that
        // the checker cleared it.
        settings.SetInt(DayChecker.TimeStartNowKey, 1);
        var rig = new TimersRig(TimersRig.Local(2026, 8, 3, 9, 0, 0), settings: settings).Settle();
        Assert.True(rig.Log.ContainsPart("cannot be read; no wait is running"));
        Assert.False(rig.Day.StartNow);
        Assert.Equal(Available, rig.DayLabel);
        Assert.Equal(0, rig.Settings.GetInt(DayChecker.TimeStartNowKey));
        // A cash-out still works afterwards.
        CashOut(rig);
        Assert.StartsWith("Next day in: 23:59:5", rig.DayLabel);
    }

    [Fact]
    public void With_the_world_time_service_down_the_error_is_logged_and_the_wait_runs_on_the_device_clock()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 8, 3, 9, 0, 0), beforeLoad: r =>
        {
            r.Server.Down = true;
            r.Clock.Skew = TimeSpan.FromHours(1);
        }).Settle();
        Assert.True(rig.Errors(TimeManger.FailedLine) >= 2); // the server clock's and the day checker's
        Assert.Equal(Available, rig.DayLabel);
        var setAt = rig.Real;
        CashOut(rig);
        Assert.Equal(TimeSpan.Zero, rig.Day.timeOffset);
        // Without a reply the offset stays zero, so the target is the device's time, one hour
        // ahead of the real one, plus a day.
        Assert.Equal(setAt.AddHours(1).AddDays(1).DateTime, StoredTarget(rig));
        Assert.StartsWith("Next day in: 23:59:5", rig.DayLabel);
    }
}
