/*
 * Drives the wallet screen of a simulated game whose BTC balance is stored before it loads.
 * WithSats opens the wallet and makes sure the button is free; the tests then click it and read
 * the label, the claim key and the server's request count. The remaining tests compare the wording
 * of the lines that explain the timers.
 */
using Volleo.Engine.Ui;
using Volleo.Game.Scene;

namespace Volleo.Game.Tests.Timers;

/// <summary>The cash-out with nothing to cash out starts no lock and says why; the wallet screen explains its timers
/// in one line each.</summary>
public sealed class CashOutBalanceTests
{
    private static TimersRig WithSats(float sats)
    {
        var settings = new Volleo.Engine.MemorySettingsStore();
        settings.SetFloat("BTC", sats);
        var rig = new TimersRig(TimersRig.Local(2026, 7, 1, 10, 0, 0), settings: settings);
        rig.Frame();
        rig.OpenWallet();
        Assert.True(rig.CashOutButton.Interactable);
        return rig;
    }

    [Fact]
    public void With_no_satoshis_cash_out_starts_no_lock_and_says_why()
    {
        var rig = WithSats(0f);
        // Lets the start-up requests go out before they are counted, so a higher count later can
        // only come from after this point.
        rig.Frames(4);
        var asked = rig.Server.Requests.Count;

        rig.CashOutButton.Click();
        rig.Frames(10);

        Assert.Equal(TimeCashOutMnager.NothingToCashOutText, rig.CashOutLabel);
        Assert.True(rig.CashOutButton.Interactable);
        Assert.False(rig.Settings.HasKey(WalletScreenParts.ClaimTimeKey));
        Assert.Equal(asked, rig.Server.Requests.Count); // no lock was started, so no time was checked for one
    }

    [Fact]
    public void With_satoshis_cash_out_starts_the_lock()
    {
        var rig = WithSats(25f);

        rig.CashOutButton.Click();
        // The check takes several frames, so the test waits for its last log line before it reads
        // the outcome.
        rig.Until(() => rig.Logged("==> Time check complete!"));

        Assert.False(rig.CashOutButton.Interactable);
        Assert.True(rig.Settings.HasKey(WalletScreenParts.ClaimTimeKey));
    }

    [Fact]
    public void The_wallet_screen_says_in_one_line_each_what_the_lock_the_day_check_and_the_servers_day_are()
    {
        var rig = WithSats(0f);
        string Line(string name) => rig.Rt.Scene.Find(name)!.GetComponent<UiText>()!.Text;

        Assert.Equal("Lock: a cash-out closes this button for 3 h, timed by the server.", Line("CashOutLockLine"));
        Assert.Equal(WalletScreenParts.DayCheckLine, Line("DayCheckLine"));
        Assert.Equal(WalletScreenParts.ServerDayLine, Line("ServerDayLine"));
    }

    /// <summary>
    /// Units that are zero are left out of the text, except that a duration of nothing at all still
    /// reads "0 s".
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0, "3 h")]
    [InlineData(0, 1, 30, "1 min 30 s")]
    [InlineData(0, 0, 0, "0 s")]
    public void The_lock_line_names_the_configured_duration(int h, int m, int s, string duration) =>
        Assert.Equal("Lock: a cash-out closes this button for " + duration + ", timed by the server.", TimeCashOutMnager.LockLine(h, m, s));
}
