/*
 * Tests the cash-out lock over simulated hours. A claim stores the server's time and date, a
 * countdown then runs on frame time, and at its end the server is asked again before the button is
 * freed. The tests build a TimersRig with a start time and, where needed, a stored claim, a server
 * fault or another lock duration. They step it with Settle, Advance or Until and read the button,
 * label, progress, settings and log. A mark taken in the log separates the lines of one check from
 * earlier ones, and Restart shows what a stored claim does to the next start.
 */
using Volleo.Game.Scene;

namespace Volleo.Game.Tests.Timers;

public sealed class CashOutTimerTests
{
    private const string TimeKey = WalletScreenParts.ClaimTimeKey;
    private const string DateKey = WalletScreenParts.ClaimDateKey;
    private const string Rule = TimeCashOutMnager.RuleText;
    private const string Checking = TimeCashOutMnager.CheckingText;

    private static string ComeBack(string countdown) => "Come back in " + countdown + " to more Withdrawal";

    /// <summary>A game whose settings already hold a claim.</summary>
    private static TimersRig WithClaim(DateTimeOffset start, string time, int date, Action<TimersRig>? before = null)
    {
        var settings = new Volleo.Engine.MemorySettingsStore();
        settings.SetString(TimeKey, time);
        settings.SetInt(DateKey, date);
        return new TimersRig(start, settings: settings, beforeLoad: before);
    }

    /// <summary>Claims and waits until the check of the claim is over.</summary>
    private static void Claim(TimersRig rig)
    {
        rig.OpenWallet();
        // The mark comes before the click because a check at start-up may already have logged the
        // same closing line, which would end the wait too early.
        var mark = rig.Mark;
        rig.CashOutButton.Click();
        rig.Until(() => rig.LinesSince(mark).Contains("==> Time check complete!"));
    }

    /// <summary>Sets the lock duration in the scene before the timer starts.</summary>
    private static Action<Volleo.Engine.Scene> Lock(int h, int m, int s) => scene =>
    {
        var c = scene.Find("CashOutTimer")!.GetComponent<TimeCashOutMnager>()!;
        c.hours = h;
        c.minutes = m;
        c.seconds = s;
    };

    [Fact]
    public void On_the_first_run_the_button_is_free_at_once_without_asking_the_server()
    {
        // The server holds its answers back, so a button that waited for one would still be locked
        // after the first frame.
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0), beforeLoad: r => r.Server.Hold = true);
        rig.Frame();
        Assert.True(rig.CashOutButton.Interactable);
        Assert.Equal(Rule, rig.CashOutLabel);
        Assert.True(rig.Logged("==> Enableing button"));
        Assert.Same(rig.CashOut, TimeCashOutMnager.instance);
        rig.Frames(10);
        // Only the server clock's and the day checker's own start-up requests went out.
        Assert.Equal(2, rig.Server.Requests.Count);
        Assert.False(rig.Logged("==> Checking for new time"));
    }

    [Fact]
    public void A_claim_at_ten_locks_for_three_hours_counted_down_and_the_server_check_at_thirteen_frees_it()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0)).Settle();
        // Settling has moved the simulated time on by some seconds. Setting it back to ten sharp
        // makes the stored time and the countdown figures below exact.
        rig.Real = TimersRig.Local(2026, 7, 1, 10, 0, 0);
        rig.OpenWallet();
        var mark = rig.Mark;
        rig.CashOutButton.Click();
        Assert.False(rig.CashOutButton.Interactable);
        Assert.Equal(Checking, rig.CashOutLabel);
        // "Standby" marks a claim that still waits for the server's time. It is written at the
        // click, so a game closed before the answer can complete the claim at its next start.
        Assert.Equal("Standby", rig.Settings.GetString(TimeKey));
        rig.Until(() => rig.Logged("==> Time check complete!"));

        // "Day had passed" is logged here for a fresh claim, although the date has not changed. A
        // real change of date logs "Day has passed", so the two lines must not be confused.
        Assert.Equal(["==> Claim Button Clicked", "==> Checking for new time", "Day had passed - configuring now", "remainingTime: 03:00:00", "==> Time check complete!"],
            rig.LinesSince(mark).Where(l => l.StartsWith("==>") || l.StartsWith("Day") || l.StartsWith("remaining")).ToList());
        Assert.Equal("10:00:00", rig.Settings.GetString(TimeKey));
        // The date is kept as year, month and day in one number, which lets a later day compare as
        // greater.
        Assert.Equal(20260701, rig.Settings.GetInt(DateKey));
        Assert.Equal(3 * 3600 * 1000.0, rig.CashOut.timer);
        Assert.Equal(1f, rig.Progress);
        Assert.False(rig.CashOutButton.Interactable);

        rig.Advance(1, dt: 0.5);
        Assert.Equal(ComeBack("02:59:59"), rig.CashOutLabel);
        // With the second before it, 5341 of 10800 seconds are gone. The 5459 left read 01:30:59
        // and are about 0.505 of the lock, which is the progress expected below.
        rig.Advance(3600 + 1740);
        Assert.Equal(ComeBack("01:30:59"), rig.CashOutLabel);
        Assert.InRange(rig.Progress, 0.49f, 0.51f);
        Assert.False(rig.CashOutButton.Interactable);

        // The local countdown ends; the server is asked and says 13:00:00 or later: free.
        var beforeEnd = rig.Mark;
        rig.Until(() => rig.CashOutButton.Interactable, maxSeconds: 2 * 3600, dt: 60);
        Assert.Contains("==> Validating time to make sure no speed hack!", rig.LinesSince(beforeEnd));
        // The date is still that of the claim, so it is the elapsed three hours that free the
        // button here, not the change of day.
        Assert.Contains("Same Day - configuring now", rig.LinesSince(beforeEnd));
        Assert.True(rig.Real >= TimersRig.Local(2026, 7, 1, 13, 0, 0));
        Assert.Equal(Rule, rig.CashOutLabel);
        Assert.True(rig.CashOut._timerComplete);
    }

    [Fact]
    public void A_server_check_before_the_lock_is_over_keeps_it_and_counts_what_is_left()
    {
        // Claimed at 10:00:00; the game starts again at 12:15:00: the lock resumes from the server's time.
        var rig = WithClaim(TimersRig.Local(2026, 7, 1, 12, 15, 0), "10:00:00", 20260701).Settle();
        Assert.True(rig.Logged("Same Day - configuring now"));
        Assert.True(rig.Logged("remainingTime: 00:45:00"));
        Assert.False(rig.CashOutButton.Interactable);
        // Progress is the share still to wait: 2 h 15 min of 3 h are over, and 45 of 180 minutes
        // is 0.25.
        Assert.Equal(0.25f, rig.Progress, 3);
        Assert.StartsWith("Come back in 00:44:5", rig.CashOutLabel);
    }

    [Fact]
    public void Claimed_at_eleven_at_night_a_start_at_half_past_midnight_frees_the_button_before_three_hours()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 12, 31, 22, 59, 58)).Settle(); // settling takes two seconds
        Claim(rig);
        Assert.Equal("23:00:00", rig.Settings.GetString(TimeKey));
        Assert.Equal(20261231, rig.Settings.GetInt(DateKey));
        Assert.False(rig.CashOutButton.Interactable);

        // Only an hour and a half has gone by, so the date alone frees the button. The turn of the
        // year also shows that 20270101 counts as later than 20261231.
        rig.Real = TimersRig.Local(2027, 1, 1, 0, 30, 0);
        var again = rig.Restart().Settle();
        Assert.True(again.Logged("Day has passed"));
        Assert.True(again.CashOutButton.Interactable);
        Assert.Equal(Rule, again.CashOutLabel);
        // The stored claim stays as it was.
        Assert.Equal("23:00:00", again.Settings.GetString(TimeKey));
    }

    [Fact]
    public void Without_a_restart_a_claim_at_eleven_at_night_is_freed_by_the_check_at_the_end_of_the_countdown()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 3, 31, 23, 0, 0)).Settle();
        rig.Real = TimersRig.Local(2026, 3, 31, 23, 0, 0);
        Claim(rig);
        var mark = rig.Mark;
        rig.Until(() => rig.CashOutButton.Interactable, maxSeconds: 4 * 3600, dt: 60);
        Assert.Contains("Day has passed", rig.LinesSince(mark));
        // Midnight does not free the button while the game runs. The date is compared only when
        // the countdown ends at two, three hours after the claim.
        Assert.True(rig.Real >= TimersRig.Local(2026, 4, 1, 2, 0, 0));
    }

    [Fact]
    public void A_sped_up_frame_loop_ends_the_local_countdown_early_and_the_server_check_restarts_it_from_what_is_left()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0)).Settle();
        rig.Real = TimersRig.Local(2026, 7, 1, 10, 0, 0);
        Claim(rig);
        // Frame time now runs four times as fast as the server's, so the 10800 seconds of the lock
        // pass in 2700 real ones.
        rig.Rt.Time.TimeScale = 4f; // the game's speed control at x4
        var mark = rig.Mark;
        rig.Until(() => rig.Logged("==> Validating time to make sure no speed hack!"), maxSeconds: 3600, dt: 60);
        // Three hours of frame time went by in 45 minutes.
        Assert.InRange(rig.Real, TimersRig.Local(2026, 7, 1, 10, 44, 0), TimersRig.Local(2026, 7, 1, 10, 47, 0));
        // The validating line is logged before the server has answered, so a second wait is
        // needed, in finer steps that use up little of the restarted countdown.
        rig.Until(() => rig.LinesSince(mark).Contains("==> Time check complete!"), dt: 0.5);
        // The mark was taken after the claim, which keeps the claim's own "remainingTime:
        // 03:00:00" out of the search; a second match would make Single throw.
        var remaining = rig.LinesSince(mark).Single(l => l.StartsWith("remainingTime: "));
        // Three hours less the 45 minutes that really passed leave 2 h 15 min, or 0.75 of the
        // lock, with a minute's slack for the coarse steps.
        Assert.InRange(TimeSpan.Parse(remaining["remainingTime: ".Length..]), TimeSpan.FromMinutes(2 * 60 + 14), TimeSpan.FromMinutes(2 * 60 + 16));
        Assert.False(rig.CashOutButton.Interactable);
        Assert.InRange(rig.Progress, 0.74f, 0.76f);
        rig.Frame(0.5);
        Assert.StartsWith("Come back in 02:1", rig.CashOutLabel);
        Assert.False(rig.CashOut._timerComplete);
    }

    [Fact]
    public void Moving_the_device_clock_a_day_ahead_does_not_free_the_button()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0)).Settle();
        rig.Real = TimersRig.Local(2026, 7, 1, 10, 0, 0);
        Claim(rig);
        // Skew moves the device clock by 28 hours and leaves the server's time alone. The
        // restarted game still sees the claim's date and only a few seconds gone.
        rig.Clock.Skew = TimeSpan.FromDays(1) + TimeSpan.FromHours(4);
        var again = rig.Restart().Settle();
        Assert.False(again.CashOutButton.Interactable);
        Assert.True(again.Logged("Same Day - configuring now"));
        Assert.StartsWith("Come back in 02:59:5", again.CashOutLabel);
    }

    [Fact]
    public void The_world_time_stand_in_moved_a_day_ahead_while_the_game_runs_frees_the_button_at_the_next_check()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0)).Settle();
        Claim(rig);
        rig.Advance(600);
        Assert.False(rig.CashOutButton.Interactable);
        // The shift goes unnoticed until the countdown ends and the server is asked again. That is
        // about 170 minutes away, within the three hours allowed below.
        rig.Server.Shift = TimeSpan.FromDays(1);
        var mark = rig.Mark;
        rig.Until(() => rig.CashOutButton.Interactable, maxSeconds: 3 * 3600, dt: 60);
        Assert.Contains("Day has passed", rig.LinesSince(mark));
    }

    [Fact]
    public void More_than_a_day_left_is_shown_as_days_hours_and_minutes()
    {
        // Same date, but the server's time of day lies before the stored claim: the lock grows past a day.
        var rig = WithClaim(TimersRig.Local(2026, 7, 1, 0, 10, 0), "23:30:00", 20260701).Settle();
        // From 23:30 to 00:10 on the same date is minus 23 h 20 min. Taking that from the three
        // hours adds it, which gives 26 h 20 min, or 1.02:20:00.
        Assert.True(rig.Logged("remainingTime: 1.02:20:00"));
        Assert.Equal(ComeBack("01:02:19"), rig.CashOutLabel);
    }

    /// <summary>
    /// Below 86,400,000 ms the fields are hours, minutes and seconds; from there on they are days,
    /// hours and minutes. So 90,061,000 ms, a day, an hour, a minute and a second, loses its
    /// second. Fractions of a second are cut off, as 59,999 ms shows, and a negative rest keeps its
    /// sign inside the seconds field.
    /// </summary>
    [Theory]
    [InlineData(10_800_000d, "03:00:00")]
    [InlineData(59_999d, "00:00:59")]
    [InlineData(86_399_000d, "23:59:59")]
    [InlineData(86_400_000d, "01:00:00")]
    [InlineData(90_061_000d, "01:01:01")]
    [InlineData(180_000_000d, "02:02:00")]
    [InlineData(-5_000d, "00:00:-05")]
    public void Remaining_milliseconds_become_two_digit_fields(double ms, string expected)
    {
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0));
        Assert.Equal(expected, rig.CashOut.GetRemainingTime(ms));
        // The call also leaves its result in Timeformat, so reading the text this way changes the
        // timer's state.
        Assert.Equal(expected, rig.CashOut.Timeformat);
    }

    [Fact]
    public void Standby_found_at_start_up_is_completed_as_a_fresh_claim_with_the_server_time()
    {
        var rig = WithClaim(TimersRig.Local(2026, 7, 1, 15, 20, 0), "Standby", 0);
        rig.Frame();
        Assert.False(rig.CashOutButton.Interactable);
        Assert.Equal(Checking, rig.CashOutLabel);
        rig.Settle();
        Assert.True(rig.Logged("Day had passed - configuring now"));
        // The lock counts from the time the server gives at this start, since the moment of the
        // click was never stored.
        Assert.Equal("15:20:00", rig.Settings.GetString(TimeKey));
        Assert.Equal(20260701, rig.Settings.GetInt(DateKey));
        Assert.True(rig.Logged("remainingTime: 03:00:00"));
        Assert.StartsWith("Come back in 02:59:5", rig.CashOutLabel);
    }

    [Fact]
    public void A_stored_claim_date_later_than_the_server_date_leaves_the_button_locked_until_the_next_start()
    {
        // The stored 20260702 is greater than the server's 20260701, so the claim is neither of
        // the same day nor of a past one and no countdown is set up.
        var rig = WithClaim(TimersRig.Local(2026, 7, 1, 12, 0, 0), "09:00:00", 20260702).Settle();
        Assert.True(rig.Logged("error with date"));
        Assert.False(rig.CashOutButton.Interactable);
        // An hour of running shows that the check is not repeated by itself; only the restart
        // below, on a date after the stored one, frees the button.
        rig.Advance(3600);
        Assert.Equal(Checking, rig.CashOutLabel);
        Assert.False(rig.CashOutButton.Interactable);

        rig.Real = TimersRig.Local(2026, 7, 3, 8, 0, 0);
        var again = rig.Restart().Settle();
        Assert.True(again.Logged("Day has passed"));
        Assert.True(again.CashOutButton.Interactable);
    }

    [Fact]
    public void With_the_world_time_service_down_the_error_is_logged_the_button_stays_locked_and_the_game_runs_on()
    {
        var rig = WithClaim(TimersRig.Local(2026, 7, 1, 12, 0, 0), "11:00:00", 20260701, r => r.Server.Down = true).Settle();
        Assert.True(rig.Errors(TimeManger.FailedLine) >= 1);
        // With no answer the server date stays at its earliest value, which lies before the stored
        // claim, so this ends like a claim dated in the future.
        Assert.True(rig.Logged("error with date"));
        Assert.False(rig.CashOutButton.Interactable);
        Assert.Equal(Checking, rig.CashOutLabel);
        // The board game still plays.
        rig.Component<Volleo.Engine.Ui.UiButton>("PlayButton").Click();
        rig.Frames(20, 0.02);
        Assert.True(Corvane.Volleo.GameManager.Instance!.uiManager.hud.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row puts one field just outside or below its range: hours go from 0 to 23, minutes and
    /// seconds from 0 to 59.
    /// </summary>
    [Theory]
    [InlineData(24, 0, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(3, 60, 0)]
    [InlineData(3, 0, 60)]
    [InlineData(0, -5, 0)]
    public void A_lock_duration_out_of_range_is_refused_at_start_with_an_error_and_the_button_stays_locked(int h, int m, int s)
    {
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0), tune: Lock(h, m, s)).Settle();
        Assert.True(rig.CashOut.Refused);
        Assert.Contains(rig.Log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message.StartsWith("The cash-out lock of "));
        Assert.False(rig.CashOutButton.Interactable);
        Assert.False(rig.Logged("==> Enableing button"));
        // Calls the handler directly, past the locked button, to show that a refused timer ignores
        // a claim even then.
        rig.CashOut.rewardClicked();
        rig.Settle();
        Assert.False(rig.Logged("==> Claim Button Clicked"));
        Assert.Equal("", rig.Settings.GetString(TimeKey));
    }

    /// <summary>
    /// The result is read as soon as the claim's check is over. A lock of zero has nothing left by
    /// then, while one of 30 seconds is still running.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(23, 59, 59, false)]
    [InlineData(0, 0, 30, false)]
    public void Lock_durations_at_the_ends_of_the_range_are_used(int h, int m, int s, bool freeAfterClaim)
    {
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 0, 0, 0), tune: Lock(h, m, s)).Settle();
        Assert.False(rig.CashOut.Refused);
        Claim(rig);
        Assert.Equal(freeAfterClaim, rig.CashOutButton.Interactable);
    }

    [Fact]
    public void A_stored_claim_time_that_cannot_be_read_is_taken_as_no_lock()
    {
        // The stored date is the server's own, so the button is freed because of the unreadable
        // time and not because a day has passed.
        var rig = WithClaim(TimersRig.Local(2026, 7, 1, 12, 0, 0), "noon-ish", 20260701).Settle();
        Assert.True(rig.CashOutButton.Interactable);
        Assert.True(rig.Log.ContainsPart("cannot be read"));
    }

    [Fact]
    public void A_claim_made_before_any_server_time_arrived_is_stored_with_the_earliest_date_and_time()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0), beforeLoad: r => r.Server.Down = true).Settle();
        Claim(rig);
        Assert.Equal("00:00:00", rig.Settings.GetString(TimeKey));
        // The earliest date, 1 January of year 1, becomes 1 * 10000 + 1 * 100 + 1 = 10101.
        Assert.Equal(10101, rig.Settings.GetInt(DateKey));
        Assert.False(rig.CashOutButton.Interactable);
        // Claim and check both use the same earliest time, so nothing has elapsed and the full
        // three hours remain.
        Assert.True(rig.Logged("remainingTime: 03:00:00"));
    }

    [Fact]
    public void A_scene_reload_restores_the_lock_from_the_settings_and_the_server()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0)).Settle();
        Claim(rig);
        var before = rig.CashOut;
        rig.Advance(1800);
        rig.Rt.ReloadScene();
        rig.Frame();
        // The reload builds a new timer object, so the lock seen below cannot come from fields of
        // the old one.
        Assert.NotSame(before, rig.CashOut);
        Assert.Same(rig.Tm, TimeManger.sharedInstance);
        rig.Settle();
        Assert.Same(rig.CashOut, TimeCashOutMnager.instance);
        Assert.False(rig.CashOutButton.Interactable);
        // Half an hour of the three is gone, and the seconds spent settling take the rest just
        // under 02:30:00.
        Assert.StartsWith("Come back in 02:29:", rig.CashOutLabel);
    }
}
