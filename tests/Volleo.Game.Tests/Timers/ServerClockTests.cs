/*
 * Checks how the server clock turns a time service's reply into the device's local date, time
 * texts and date number. The rig starts one request in its first frame, and Refresh starts further
 * ones by running getMyTime as a routine while frames pass. The fake service stamps a reply when
 * the request arrives, unless a test holds the replies and releases them with times of its own.
 * The fields keep the last successful answer and do not tick on between requests, so the expected
 * texts name the moment of the request.
 */
using Volleo.Game.Timers;

namespace Volleo.Game.Tests.Timers;

public sealed class ServerClockTests
{
    private static TimersRig Started(DateTimeOffset at) => new TimersRig(at).Settle();

    /// <summary>Asks the server clock once more and waits for the answer.</summary>
    private static void Refresh(TimersRig rig)
    {
        // The routine only moves on with frames, and Until fails the test if it has not ended
        // after ten seconds of rig time. A failed request also has to end, or the failure cases
        // would stop here.
        var request = rig.Tm.StartRoutine(rig.Tm.getMyTime())!;
        rig.Until(() => request.IsDone);
    }

    /// <summary>
    /// The date number is year * 10000 + month * 100 + day, so comparing two numbers compares the
    /// dates. The rows cover a plain midnight, a 30-day month, a leap day and two year ends; the
    /// largest value, 99990101, still fits an int.
    /// </summary>
    public static TheoryData<DateTimeOffset, DateTimeOffset, int, int> DayEnds => new()
    {
        // last second of a day, first second of the next, their date numbers
        { TimersRig.Local(2026, 6, 15, 23, 59, 59), TimersRig.Local(2026, 6, 16, 0, 0, 0), 20260615, 20260616 },
        { TimersRig.Local(2026, 4, 30, 23, 59, 59), TimersRig.Local(2026, 5, 1, 0, 0, 0), 20260430, 20260501 },
        { TimersRig.Local(2028, 2, 28, 23, 59, 59), TimersRig.Local(2028, 2, 29, 0, 0, 0), 20280228, 20280229 },
        { TimersRig.Local(2026, 12, 31, 23, 59, 59), TimersRig.Local(2027, 1, 1, 0, 0, 0), 20261231, 20270101 },
        { TimersRig.Local(9998, 12, 31, 23, 59, 59), TimersRig.Local(9999, 1, 1, 0, 0, 0), 99981231, 99990101 },
    };

    [Theory]
    [MemberData(nameof(DayEnds))]
    public void The_date_number_of_a_later_day_is_larger_across_midnight_month_and_year_ends(DateTimeOffset before, DateTimeOffset after,
        int numberBefore, int numberAfter)
    {
        var rig = new TimersRig(before).Settle();
        Assert.Equal(numberBefore, rig.Tm.getCurrentDateNow());
        // Settle has moved the rig's time on to 00:00:01 of the next day, but the request went out
        // in the first frame and its answer stands.
        Assert.Equal("23:59:59", rig.Tm._currentTime);

        rig.Real = after;
        Refresh(rig);
        Assert.Equal(numberAfter, rig.Tm.getCurrentDateNow());
        Assert.True(rig.Tm.getCurrentDateNow() > numberBefore);
        Assert.Equal("00:00:00", rig.Tm._currentTime);
        Assert.Equal(after.ToString("MM/dd/yyyy", System.Globalization.CultureInfo.InvariantCulture), rig.Tm._currentDate);
        Assert.Equal(rig.Tm._currentDate + " 00:00:00", rig.Tm._timeData);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(14)]
    public void A_reply_in_another_zone_is_the_same_instant_on_the_devices_clock(int replyOffsetHours)
    {
        // 23:30 on New Year's Eve on the device (UTC+1) is already New Year's Day in UTC+9 and still the 31st in UTC-5.
        var rig = new TimersRig(TimersRig.Local(2026, 12, 31, 23, 30, 0), beforeLoad: r => r.Server.ReplyOffset = TimeSpan.FromHours(replyOffsetHours));
        rig.Settle();
        // The instant is 22:30 UTC: a reply in UTC+9 reads 07:30 on 1 January, and one in UTC-5
        // reads 17:30 on the 31st. Both must become 23:30 in the device's zone.
        Assert.Equal(new DateTime(2026, 12, 31, 23, 30, 0), rig.Tm.serverTime);
        Assert.Equal("12/31/2026", rig.Tm._currentDate);
        Assert.Equal("23:30:00", rig.Tm._currentTime);
        Assert.Equal(20261231, rig.Tm.getCurrentDateNow());
    }

    [Fact]
    public void The_device_clock_plays_no_part_in_the_server_time()
    {
        // With this skew the device itself shows 13 March, 13:00, so any use of its clock would
        // change both texts.
        var rig = new TimersRig(TimersRig.Local(2026, 3, 10, 8, 0, 0), beforeLoad: r => r.Clock.Skew = TimeSpan.FromDays(3) + TimeSpan.FromHours(5));
        rig.Settle();
        Assert.Equal("03/10/2026", rig.Tm._currentDate);
        Assert.Equal("08:00:00", rig.Tm._currentTime);
    }

    [Fact]
    public void Start_up_logs_ready_and_asks_once_and_the_answer_fills_the_texts()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 5, 2, 14, 15, 58));
        // Set after the scene is built but before the first frame, which is early enough because
        // the start-up requests go out in that frame.
        rig.Server.Hold = true;
        rig.Frame();
        Assert.Equal(1, rig.Count(TimeManger.ReadyLine));
        Assert.Same(rig.Tm, TimeManger.sharedInstance);
        // Before the reply: nothing is known yet.
        Assert.Equal(DateTime.MinValue, rig.Tm.serverTime);
        Assert.Equal("", rig.Tm._currentDate);
        var ownRequests = rig.Server.HeldCount;
        Assert.Equal(2, ownRequests); // the server clock's and the day checker's

        // Index 0 is the server clock's request, which arrives before the day checker's. The
        // released time differs from the rig's 14:15:58, so the texts can only come from the
        // reply.
        rig.Server.Release(0, TimersRig.Local(2026, 5, 2, 14, 16, 0));
        // A held reply is completed on another thread, so Await runs frames of zero length until
        // it arrives, and the rig's time stands still.
        rig.Await(() => rig.Tm._currentDate != "");
        Assert.Equal("05/02/2026", rig.Tm._currentDate);
        Assert.Equal("14:16:00", rig.Tm._currentTime);
        Assert.Equal(20260502, rig.Tm.getCurrentDateNow());
        Assert.All(rig.Server.Requests, u => Assert.Equal("http://worldtime.test/api/ip", u.AbsoluteUri));
    }

    [Fact]
    public void A_second_server_clock_keeps_to_its_own_fields_and_does_not_take_the_shared_pointer()
    {
        TimeManger? second = null;
        var rig = new TimersRig(TimersRig.Local(2026, 5, 2, 9, 0, 0), tune: scene =>
        {
            var obj = scene.CreateObject("SecondClock");
            second = obj.AddComponent<TimeManger>();
            // The scene's own clock gets its address while the scene is built; one added by hand
            // needs it set before the first frame.
            second.serverTimeEndpoint = "http://worldtime.test/api/ip";
        }).Settle();
        Assert.Same(rig.Tm, TimeManger.sharedInstance);
        Assert.NotSame(second, TimeManger.sharedInstance);
        Assert.Equal(2, rig.Count(TimeManger.ReadyLine));
        Assert.Equal("09:00:00", second!._currentTime);
        Assert.Equal(3, rig.Server.Requests.Count); // two clocks and the day checker
    }

    [Fact]
    public void Overlapping_requests_each_write_when_they_finish_so_the_last_to_finish_wins()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 5, 2, 9, 0, 0));
        rig.Server.Hold = true;
        rig.Frame();
        var first = rig.Tm.StartRoutine(rig.Tm.getMyTime())!;
        var second = rig.Tm.StartRoutine(rig.Tm.getMyTime())!;
        // StartRoutine sends the request at once, so four are held: the two from start-up, then
        // first at index 2 and second at index 3. Released entries stay in the list, so the
        // indexes do not shift.
        var held = rig.Server.HeldCount;
        // The later request answers first; the earlier one answers last and its time stays.
        rig.Server.Release(held - 1, TimersRig.Local(2026, 5, 2, 9, 0, 20));
        rig.Await(() => second.IsDone);
        Assert.False(first.IsDone);
        Assert.Equal("09:00:20", rig.Tm._currentTime);
        rig.Server.Release(held - 2, TimersRig.Local(2026, 5, 2, 9, 0, 10));
        rig.Await(() => first.IsDone);
        Assert.Equal("09:00:10", rig.Tm._currentTime);
    }

    /// <summary>
    /// A null body needs the service to be down, because a running service answers null with the
    /// current time.
    /// </summary>
    public static TheoryData<string?, bool> Failures => new()
    {
        // reply body (null: the service is unreachable), service down
        { null, true },
        { "<html>maintenance</html>", false },
        { """{"utc_offset":"+01:00"}""", false },
        { """{"datetime":"2026-05-02T09:00:00"}""", false }, // no offset: not an instant
        { """{"datetime":"yesterday"}""", false },
        { "[1,2,3]", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_unreadable_request_logs_the_error_and_keeps_the_previous_time(string? body, bool down)
    {
        var rig = Started(TimersRig.Local(2026, 5, 2, 9, 0, 0));
        var before = rig.Tm.serverTime;
        // Without a real earlier answer, an unchanged time would prove nothing.
        Assert.NotEqual(DateTime.MinValue, before);
        rig.Server.Down = down;
        rig.Server.Body = body;
        // Two hours later a wrongly accepted reply would read about 11:00 instead of 09:00.
        rig.Real += TimeSpan.FromHours(2);
        Refresh(rig);
        Assert.Equal(1, rig.Errors(TimeManger.FailedLine));
        Assert.Equal(before, rig.Tm.serverTime);
        Assert.Equal(WorldTimeFormat.TimeText(before), rig.Tm._currentTime);
    }

    [Fact]
    public void Before_any_successful_reply_the_texts_describe_the_first_day_of_year_one()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 5, 2, 9, 0, 0), beforeLoad: r => r.Server.Down = true);
        rig.Settle();
        Assert.True(rig.Errors(TimeManger.FailedLine) >= 1);
        Assert.Equal("01/01/0001 00:00:00", rig.Tm._timeData);
        // Year 1, month 1, day 1 gives 10000 + 100 + 1, with no leading zeros.
        Assert.Equal(10101, rig.Tm.getCurrentDateNow());
    }

    [Fact]
    public void The_request_address_keeps_the_fixed_path_whatever_the_configured_root_carries()
    {
        Assert.Equal("http://127.0.0.1:5123/api/ip", WorldTimeService.EndpointOf(new Uri("http://127.0.0.1:5123/")));
        // The fixed path replaces the root's own path and is not appended to it; scheme, host and
        // port stay.
        Assert.Equal("https://time.example/api/ip", WorldTimeService.EndpointOf(new Uri("https://time.example/some/where")));
    }
}
