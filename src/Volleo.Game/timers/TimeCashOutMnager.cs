using System.Collections;
using System.Globalization;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Timers;

/// <summary>
/// Decides when the cash-out button may be pressed. A claim locks it for the configured duration, measured on the
/// server clock of <see cref="TimeManger"/> and never on the phone's clock, or until the server date moves to a later
/// day. While locked a label counts down and a progress image drains; when the local countdown ends the lock is
/// tested again against the server time before the button is released. The claim time and date live in the settings
/// store under the texts of <see cref="DataName"/> and <see cref="DataName_2"/>, so the lock survives restarts.
/// </summary>
public class TimeCashOutMnager : Component
{
    public const string RuleText = "*You can withdraw 200 sats in a day.";
    public const string NotReadyText = "Statas: Not ready";
    public const string CheckingText = "Checking the time";
    public const string Standby = "Standby";
    public const string NothingToCashOutText = "No sats to cash out yet: win some on the wheel or in a tournament.";

    /// <summary>The last instance that became active.</summary>
    public static TimeCashOutMnager? instance { get => Current.Value; set => Current.Value = value; }
    private static readonly RuntimeLocal<TimeCashOutMnager?> Current = new("TimeCashOutMnager.instance");

    public UiText timeLabel = null!;
    public UiButton timerButton = null!;
#pragma warning disable IDE1006 // the fields keep the names the scene knows them by
    public UiImage _progress = null!;
#pragma warning restore IDE1006

    /// <summary>The lock duration: hours 0 to 23, minutes and seconds 0 to 59.</summary>
    public int hours;
    public int minutes;
    public int seconds;

#pragma warning disable IDE1006
    public bool _timerComplete;
    public bool _timerIsReady;
    public TimeSpan _startTime;
    public TimeSpan _endTime;
    public TimeSpan _remainingTime;
    public float _value = 1f;
#pragma warning restore IDE1006
    /// <summary>Milliseconds left, counted down every frame.</summary>
    public double timer;
    /// <summary>The last countdown text produced.</summary>
    public string Timeformat = "";

    /// <summary>Settings key of the claim time.</summary>
    public string DataName = "";
    /// <summary>Settings key of the claim date number.</summary>
    public string DataName_2 = "";

    private bool _refused;

    /// <summary>Whether the configured lock duration was refused at start (the button then stays locked).</summary>
    public bool Refused => _refused;

    private ISettingsStore Settings => Engine.Settings;
    private DebugLog Log => Engine.Log;

    protected override void Start()
    {
        Current.Set(Engine, this);
        if (!DurationIsValid(hours, minutes, seconds))
        {
            _refused = true;
            disableButton();
            Log.LogError(string.Format(CultureInfo.InvariantCulture,
                "The cash-out lock of {0} h {1} min {2} s is not a valid duration (hours 0 to 23, minutes and seconds 0 to 59); the button stays locked.",
                hours, minutes, seconds));
            return;
        }
        if (string.IsNullOrEmpty(Settings.GetString(DataName)))
        {
            Log.Log("==> Enableing button");
            enableButton();
            return;
        }
        disableButton();
        StartRoutine(CheckTime());
    }

    protected override void OnDestroy() => Current.Clear(Engine, this);

    public static bool DurationIsValid(int h, int m, int s) => h is >= 0 and <= 23 && m is >= 0 and <= 59 && s is >= 0 and <= 59;

    /// <summary>The cash-out button: with no satoshis there is nothing to cash out, so no lock starts and the label
    /// says why; otherwise a claim starts.</summary>
    public void CashOutPressed()
    {
        if (_refused) return;
        if (Settings.GetFloat(WalletWithdraw.Btc) <= 0f)
        {
            timeLabel.Text = NothingToCashOutText;
            Toast.Report(NothingToCashOutText);
            return;
        }
        rewardClicked();
    }

    /// <summary>The one-line explanation of the lock for the wallet screen.</summary>
    public static string LockLine(int hours, int minutes, int seconds)
    {
        var parts = new List<string>();
        if (hours > 0) parts.Add(hours.ToString(CultureInfo.InvariantCulture) + " h");
        if (minutes > 0) parts.Add(minutes.ToString(CultureInfo.InvariantCulture) + " min");
        if (seconds > 0 || parts.Count == 0) parts.Add(seconds.ToString(CultureInfo.InvariantCulture) + " s");
        return "Lock: a cash-out closes this button for " + string.Join(" ", parts) + ", timed by the server.";
    }

    /// <summary>A click on the cash-out button: starts a claim.</summary>
    public void rewardClicked()
    {
        if (_refused) return;
        Log.Log("==> Claim Button Clicked");
        Settings.SetString(DataName, Standby);
        Settings.Save();
        StartRoutine(CheckTime());
    }

    public void enableButton()
    {
        timerButton.Interactable = true;
        timeLabel.Text = RuleText;
    }

    public void disableButton()
    {
        timerButton.Interactable = false;
        timeLabel.Text = NotReadyText;
    }

    public IEnumerator CheckTime()
    {
        disableButton();
        timeLabel.Text = CheckingText;
        Log.Log("==> Checking for new time");
        var tm = TimeManger.sharedInstance;
        if (tm is null || tm.IsDestroyed)
        {
            // Without a server clock nothing can be decided: the button stays locked.
            Log.LogError("No server clock in the scene; the cash-out button stays locked.");
            yield break;
        }
        var request = tm.StartRoutine(tm.getMyTime());
        if (request != null) yield return request;
        updateTime();
        Log.Log("==> Time check complete!");
    }

    public void updateTime()
    {
        var tm = TimeManger.sharedInstance!;
        if (Settings.GetString(DataName) == Standby)
        {
            tm.StartRoutine(tm.getMyTime());
            Settings.SetString(DataName, tm._currentTime);
            Settings.SetInt(DataName_2, tm.getCurrentDateNow());
            Settings.Save();
            Log.Log("Day had passed - configuring now");
            _configTimerSettings();
            return;
        }
        var stored = Settings.GetInt(DataName_2);
        var current = tm.getCurrentDateNow();
        if (stored < current)
        {
            Log.Log("Day has passed");
            enableButton();
        }
        else if (stored > current)
        {
            Log.Log("error with date");
        }
        else
        {
            Log.Log("Same Day - configuring now");
            _configTimerSettings();
        }
    }

    public void _configTimerSettings()
    {
        var tm = TimeManger.sharedInstance!;
        var claim = Settings.GetString(DataName);
        if (!WorldTimeFormat.TryReadClock(claim, out _startTime))
        {
            // Only this component writes the key; a text it cannot read back is taken as no lock.
            Log.LogWarning($"The stored claim time '{claim}' cannot be read; the cash-out button is free.");
            _timerComplete = true;
            enableButton();
            return;
        }
        _endTime = new TimeSpan(hours, minutes, seconds);
        tm.StartRoutine(tm.getMyTime());
        WorldTimeFormat.TryReadClock(tm._currentTime, out var now);
        var elapsed = now - _startTime;
        _remainingTime = _endTime - elapsed;
        timer = _remainingTime.TotalMilliseconds;
        setProgressWhereWeLeftOff();
        Log.Log("remainingTime: " + _remainingTime.ToString());
        if (elapsed >= _endTime)
        {
            _timerComplete = true;
            enableButton();
        }
        else
        {
            _timerComplete = false;
            disableButton();
            _timerIsReady = true;
        }
    }

    public void setProgressWhereWeLeftOff()
    {
        _value = 1f / (float)_endTime.TotalSeconds / (1f / (float)_remainingTime.TotalSeconds);
        SetFill();
    }

    protected override void Update()
    {
        if (!_timerIsReady || _timerComplete || string.IsNullOrEmpty(Settings.GetString(DataName))) return;
        var dt = Time.DeltaTime;
        _value -= dt / (float)_endTime.TotalSeconds;
        SetFill();
        timer += dt * -1000.0;
        timeLabel.Text = "Come back in " + GetRemainingTime(timer) + " to more Withdrawal";
        if (_value <= 0f && !_timerComplete)
        {
            validateTime();
            _timerComplete = true;
        }
    }

    public void validateTime()
    {
        Log.Log("==> Validating time to make sure no speed hack!");
        StartRoutine(CheckTime());
    }

    /// <summary><paramref name="x"/> milliseconds as hours:minutes:seconds, or days:hours:minutes from one whole day on.</summary>
    public string GetRemainingTime(double x)
    {
        var t = TimeSpan.FromMilliseconds(x);
        Timeformat = t.Days <= 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", t.Hours, t.Minutes, t.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", t.Days, t.Hours, t.Minutes);
        return Timeformat;
    }

    private void SetFill()
    {
        // A zero-length lock gives no fraction to show: the image is then drawn empty.
        _progress.FillAmount = float.IsFinite(_value) ? _value : 0f;
    }
}
