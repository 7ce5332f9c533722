using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Timers;
using Color = Volleo.Engine.Color;

namespace Volleo.Game.Scene;

/// <summary>Settings of the wallet screen's timers that a host may change (trying the lock without waiting hours).</summary>
public sealed class CashOutLockOptions
{
    public int Hours { get; init; } = WalletScreenParts.LockHours;
    public int Minutes { get; init; }
    public int Seconds { get; init; }

    /// <summary>Reads "H:M:S"; the fields are checked by the timer itself when it starts.</summary>
    public static bool TryParse(string text, out CashOutLockOptions options)
    {
        options = new CashOutLockOptions();
        var parts = text.Split(':');
        if (parts.Length != 3) return false;
        var n = new int[3];
        for (var i = 0; i < 3; i++)
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out n[i]))
                return false;
        options = new CashOutLockOptions { Hours = n[0], Minutes = n[1], Seconds = n[2] };
        return true;
    }
}

/// <summary>
/// The wallet screen and the daily timers: the server clock, the cash-out timer and the day checker, each on an
/// object that is always active (they restore their state at start-up and count down on every screen), and the
/// screen reached from the "Wallet" entry of the title card with the balances, the cash-out card and the day-checker
/// card. Other parts add their cards with <see cref="WalletScreen.AddSection"/>. Added when the runtime has a
/// <see cref="WorldTimeService"/> (the desktop game installs one; the headless simulation does not).
/// </summary>
public static class WalletScreenParts
{
    public const int ScreenSortOrder = 18;
    /// <summary>Settings key of the cash-out claim time.</summary>
    public const string ClaimTimeKey = "CashOutClaimTime";
    /// <summary>Settings key of the cash-out claim date number.</summary>
    public const string ClaimDateKey = "CashOutClaimDate";
    /// <summary>How long the cash-out button stays locked after a claim.</summary>
    public const int LockHours = 3;

    /// <summary>The wallet screen's one-line explanations of the day check and of the server's day.</summary>
    public const string DayCheckLine = "Once a day: after a cash-out here, the next waits 24 hours.";
    public const string ServerDayLine = "Server's day: daily limits reset at 00:00 UTC.";

    private static readonly Color White = Color.FromHex("#F1F5F9");
    private static readonly Color Muted = Color.FromHex("#94A3B8");
    private static readonly Color Track = Color.FromHex("#1E293B");
    private static readonly Color Locked = Color.FromHex("#F87171");

    public static WalletScreen? Add(EngineRuntime rt, BuiltScene built)
    {
        if (rt.GetService<WorldTimeService>() is null) return null;

        var scene = rt.Scene;
        var b = new UiBuilder(scene);

        // ----- the timers, on objects that stay active -----
        scene.CreateObject("TimeManager").AddComponent<TimeManger>();
        var cashOut = scene.CreateObject("CashOutTimer").AddComponent<TimeCashOutMnager>();
        cashOut.DataName = ClaimTimeKey;
        cashOut.DataName_2 = ClaimDateKey;
        var lockFor = rt.GetService<CashOutLockOptions>() ?? new CashOutLockOptions();
        cashOut.hours = lockFor.Hours;
        cashOut.minutes = lockFor.Minutes;
        cashOut.seconds = lockFor.Seconds;
        var dayChecker = scene.CreateObject("DayChecker").AddComponent<DayChecker>();

        // ----- the screen -----
        var canvas = b.Canvas("WalletCanvas", ScreenSortOrder);
        var page = b.Panel(canvas, "WalletScreen", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Color.FromHex("#0B1020"), 0);
        var screen = page.GameObject.AddComponent<WalletScreen>();
        // Below the window's own toolbar in the top right corner.
        b.Button(page.GameObject, "CloseWallet", new Rect(448, 66, 76, 56), "BACK", BoardScene.Slate, screen.Close, 20);
        b.Text(page.GameObject, "WalletTitle", new Rect(0, 128, UiCanvas.Width, 52), "WALLET", 42, BoardScene.Accent, TextAlign.Center, bold: true);
        screen.content = b.Group(page.GameObject, "WalletContent", new Rect(30, 196, 480, 740));

        // Balances.
        var balances = screen.AddSection("BalancesSection", 128).GameObject;
        b.Text(balances, "BalancesCaption", new Rect(20, 14, 440, 26), "BALANCES", 20, Muted, TextAlign.Left, bold: true);
        var display = balances.AddComponent<BalanceDisplay>();
        display.btc = b.Text(balances, "WalletBTC", new Rect(20, 46, 210, 44), "SATS 0", 34, BackendParts.BtcColor, TextAlign.Left, bold: true);
        display.dvl = b.Text(balances, "WalletDVL", new Rect(250, 46, 210, 44), "DVL 0", 34, BackendParts.DvlColor, TextAlign.Right, bold: true);
        b.Text(balances, "BtcCaption", new Rect(20, 92, 210, 24), "satoshis", 18, Muted, TextAlign.Left);
        b.Text(balances, "DvlCaption", new Rect(250, 92, 210, 24), "Dovrel tokens", 18, Muted, TextAlign.Right);

        // Daily cash-out: status line, draining bar, button.
        var cash = screen.AddSection("CashOutSection", 250).GameObject;
        b.Text(cash, "CashOutTitle", new Rect(20, 16, 300, 32), "DAILY CASH-OUT", 26, BoardScene.Gold, TextAlign.Left, bold: true);
        var badge = b.Panel(cash, "LockedBadge", new Rect(340, 16, 120, 32), Locked.WithAlpha(0.2f), 16);
        badge.RaycastTarget = false;
        b.Text(badge.GameObject, "LockedText", new Rect(0, 3, 120, 26), "LOCKED", 20, Locked, TextAlign.Center, bold: true);
        var ready = b.Panel(cash, "ReadyBadge", new Rect(340, 16, 120, 32), BoardScene.Green.WithAlpha(0.2f), 16);
        ready.RaycastTarget = false;
        b.Text(ready.GameObject, "ReadyText", new Rect(0, 3, 120, 26), "READY", 20, BoardScene.Green, TextAlign.Center, bold: true);
        var label = b.Text(cash, "CashOutLabel", new Rect(20, 52, 440, 54), TimeCashOutMnager.CheckingText, 22, White, TextAlign.Center, bold: true);
        label.Wrap = true;
        b.Image(cash, "CashOutTrack", new Rect(20, 112, 440, 14), "rounded", Track);
        var progress = b.Image(cash, "CashOutProgress", new Rect(20, 112, 440, 14), "rounded", BoardScene.Gold);
        progress.Fill = FillMethod.Horizontal;
        progress.FillAmount = 0f;
        var button = b.Button(cash, "CashOutButton", new Rect(90, 138, 300, 64), "CASH OUT", BoardScene.Green, cashOut.CashOutPressed, 30);
        b.Text(cash, "CashOutLockLine", new Rect(10, 214, 460, 22), TimeCashOutMnager.LockLine(cashOut.hours, cashOut.minutes, cashOut.seconds), 16, Muted);
        button.Interactable = false;
        var lockBadge = cash.AddComponent<LockedBadge>();
        lockBadge.button = button;
        lockBadge.badge = badge.GameObject;
        lockBadge.freeBadge = ready.GameObject;
        cashOut.timeLabel = label;
        cashOut.timerButton = button;
        cashOut._progress = progress;

        // Day checker.
        var day = screen.AddSection("DayCheckSection", 196).GameObject;
        b.Text(day, "DayCheckTitle", new Rect(20, 16, 440, 32), "ONCE A DAY", 26, BoardScene.Accent, TextAlign.Left, bold: true);
        dayChecker.remainingTimeText = b.Text(day, "DayCheckLabel", new Rect(20, 50, 440, 34), "", 24, White, TextAlign.Center, bold: true);
        b.Button(day, "DayCashOut", new Rect(90, 88, 300, 56), "Cash Out", BoardScene.Accent, dayChecker.SetTime, 30)
            .TextColor = Color.FromHex("#0B1020");
        b.Text(day, "DayCheckLine", new Rect(10, 150, 460, 20), DayCheckLine, 15, Muted);
        b.Text(day, "ServerDayLine", new Rect(10, 171, 460, 20), ServerDayLine, 15, Muted);

        page.GameObject.SetActive(false);

        // ----- title card entry -----
        TitleEntries.Add(built.Menus, "WalletButton", "Wallet", BackendParts.BtcColor.WithAlpha(0.9f), screen.Open,
            TitleEntries.Wallet, 26);
        return screen;
    }
}
