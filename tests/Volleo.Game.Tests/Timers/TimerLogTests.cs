using System.Globalization;
using Microsoft.Extensions.Logging;
using Volleo.Engine.Ui;

namespace Volleo.Game.Tests.Timers;

/// <summary>
/// The daily timers' lines in the log a player attaches to a bug report: each line is written once per change of the
/// state it describes (a wait or lock begins, it ends), however many frames the wait lasts.
/// </summary>
public sealed class TimerLogTests
{
    private static List<(LogLevel Level, string Message)> Since(TimersRig rig, int mark) => rig.Log.Lines.Skip(mark).ToList();

    private static bool IsAdsLine(string message) =>
        message is "Loading the interstitial ad." or "Loading the rewarded ad."
        || message.StartsWith("Interstitial ad loaded with response", StringComparison.Ordinal)
        || message.StartsWith("Rewarded ad loaded with response", StringComparison.Ordinal);

    /// <summary>Runs frames of <paramref name="dt"/> seconds until the day checker's target has passed, and a few
    /// hundred more.</summary>
    private static int RunPastTarget(TimersRig rig, double dt)
    {
        var frames = 0;
        while (rig.Real.DateTime < rig.Day.targetDate || frames == 0)
        {
            rig.Frame(dt);
            frames++;
        }
        rig.Frames(300, dt);
        return frames + 300;
    }

    [Theory]
    [InlineData(86400f, 10.0)]
    [InlineData(120f, 1.0 / 60)]
    public void Each_wait_of_the_days_cash_out_writes_its_line_once_and_its_end_once_over_thousands_of_frames(float waitSeconds, double dt)
    {
        var rig = new TimersRig(TimersRig.Local(2026, 8, 3, 9, 0, 0),
            tune: s => s.Find("DayChecker")!.GetComponent<DayChecker>()!.dayDurationInSeconds = waitSeconds).Settle();
        rig.OpenWallet();
        for (var wait = 0; wait < 2; wait++)
        {
            var mark = rig.Mark;
            var pressed = rig.Real.DateTime;
            rig.Component<UiButton>("DayCashOut").Click();
            var frames = RunPastTarget(rig, dt);
            Assert.True(frames > 2000, $"only {frames} frames");
            Assert.Equal(0, rig.Settings.GetInt(DayChecker.TimeStartNowKey));

            var target = rig.Day.targetDate;
            // The target is stored to the second.
            Assert.InRange(target, pressed.AddSeconds(waitSeconds - 1), pressed.AddSeconds(waitSeconds));
            var all = Since(rig, mark);
            // Nothing in the scene wrote a line twice over the wait (the ads load again on their own network's time).
            var own = all.Where(l => !IsAdsLine(l.Message)).ToList();
            Assert.Equal(own.Count, own.Select(l => l.Message).Distinct().Count());
            var suffix = " " + target.ToString(CultureInfo.InvariantCulture);
            var lines = all.Where(l => l.Message.EndsWith(suffix, StringComparison.Ordinal) || l.Message == DayChecker.OverLine).ToList();
            Assert.True(lines.Count == 2, string.Join(" | ", all));
            // The wait's line: the corrected time of its first check and the target, as a debug line.
            Assert.Equal(LogLevel.Debug, lines[0].Level);
            var checkedAt = DateTime.Parse(lines[0].Message[..^suffix.Length], CultureInfo.InvariantCulture);
            Assert.InRange(checkedAt, pressed.AddSeconds(-1), pressed.AddSeconds(3 * dt + 1)); // written to the second
            Assert.Equal((LogLevel.Information, DayChecker.OverLine), lines[1]);
        }
    }

    [Fact]
    public void A_cash_out_lock_writes_its_lines_at_the_claim_and_at_its_end_and_none_while_it_counts_down()
    {
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0), tune: s =>
        {
            var c = s.Find("CashOutTimer")!.GetComponent<TimeCashOutMnager>()!;
            (c.hours, c.minutes, c.seconds) = (0, 30, 0);
        }).Settle();
        rig.OpenWallet();
        var mark = rig.Mark;
        rig.CashOutButton.Click();
        // Half an hour of lock and ten minutes after it at ten frames a second.
        rig.Frames(40 * 60 * 10, dt: 0.1);
        Assert.True(rig.CashOutButton.Interactable);

        // The ads load (again) on their own network's time, so their lines may come anywhere among the timer's.
        var lines = Since(rig, mark).Where(l => !IsAdsLine(l.Message)).ToList();
        Assert.All(lines, l => Assert.Equal(LogLevel.Information, l.Level));
        var messages = lines.Select(l => l.Message).ToList();
        Assert.Equal(["==> Claim Button Clicked", "==> Checking for new time", "Day had passed - configuring now", "remainingTime: 00:30:00",
            "==> Time check complete!", "==> Validating time to make sure no speed hack!", "==> Checking for new time", "Same Day - configuring now"],
            messages.Take(8));
        Assert.StartsWith("remainingTime: ", messages[8]);
        Assert.True(TimeSpan.Parse(messages[8]["remainingTime: ".Length..], CultureInfo.InvariantCulture) <= TimeSpan.Zero);
        Assert.Equal(["==> Time check complete!"], messages.Skip(9));
    }
}
