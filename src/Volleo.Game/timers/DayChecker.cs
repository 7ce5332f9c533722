using System.Collections;
using System.Globalization;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Timers;

/// <summary>
/// Enforces "once a day" on its own panel: a cash-out sets a target moment one day ahead on the device clock corrected
/// by the world-time service (<see cref="timeOffset"/>), stores it under "TargetDate", and the label counts down to it
/// until it has passed. It keeps its own settings keys and consults no other timer.
/// </summary>
public class DayChecker : Component
{
    public const string TargetDateKey = "TargetDate";
    public const string TimeStartNowKey = "TimeStartNow";
    public const string AvailableText = "*You can Cash Out once in a day.";
    public const string OverLine = "The day is over!";
    /// <summary>The text form of "TargetDate": local date and time to the second.</summary>
    public const string TargetDatePattern = "yyyy-MM-dd'T'HH:mm:ss";

    public float dayDurationInSeconds = 86400f;
    public UiText remainingTimeText = null!;
    /// <summary>The moment the wait ends, in the device's local time.</summary>
    public DateTime targetDate;
    /// <summary>World-time service time minus the device's clock, from the last successful request.</summary>
    public TimeSpan timeOffset = TimeSpan.Zero;
    /// <summary>Address of the world-time request; empty uses the runtime's world-time service.</summary>
    public string serverTimeEndpoint = "";
    /// <summary>A wait is running and the countdown is shown every frame.</summary>
    public bool StartNow;

    private ISettingsStore Settings => Engine.Settings;
    private DebugLog Log => Engine.Log;

    protected override void Start() => StartRoutine(Synchronize(atStartUp: true));

    /// <summary>The device's current local time plus <see cref="timeOffset"/>.</summary>
    public DateTime GetSynchronizedTime() => DeviceNow() + timeOffset;

    private DateTime DeviceNow() => DateTime.SpecifyKind(TimeManger.Clock(Engine).GetLocalNow().DateTime, DateTimeKind.Unspecified);

    /// <summary>Starts a wait: the handler of the panel's cash-out action.</summary>
    public void SetTime()
    {
        targetDate = GetSynchronizedTime().AddSeconds(dayDurationInSeconds);
        SaveTargetDate();
    }

    public void SaveTargetDate()
    {
        Settings.SetString(TargetDateKey, targetDate.ToString(TargetDatePattern, CultureInfo.InvariantCulture));
        Settings.SetInt(TimeStartNowKey, 1);
        Settings.Save();
        CheckAgain();
    }

    /// <summary>The synchronisation again, without the start-up label.</summary>
    public void CheckAgain() => StartRoutine(Synchronize(atStartUp: false));

    private IEnumerator Synchronize(bool atStartUp)
    {
        var rt = Engine;
        var zone = TimeManger.Clock(rt).LocalTimeZone;
        WorldTimeReply reply = default;
        var arrived = default(DateTime);
        // The offset compares with the device's time when the answer arrived, not when the next frame handles it.
        var request = WorldTimeRequest.Send(rt, serverTimeEndpoint, (r, at) => (reply, arrived) = (r, at));
        while (!request.Done) yield return null;

        if (reply.Success && WorldTimeFormat.TryReadInstant(reply.Body, out var instant))
            timeOffset = WorldTimeFormat.ToDeviceLocal(instant, zone) - arrived;
        else
            Log.LogError(TimeManger.FailedLine);

        var waiting = Settings.GetInt(TimeStartNowKey) == 1;
        if (Settings.HasKey(TargetDateKey))
        {
            var text = Settings.GetString(TargetDateKey);
            if (DateTime.TryParseExact(text, TargetDatePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out var stored))
            {
                targetDate = stored;
            }
            else
            {
                // Only this component writes the key; a text it cannot read back is taken as no wait.
                Log.LogWarning($"The stored TargetDate '{text}' cannot be read; no wait is running.");
                waiting = false;
                Settings.SetInt(TimeStartNowKey, 0);
                Settings.Save();
            }
        }
        else if (waiting)
        {
            Log.LogWarning("A wait was marked as running without a stored TargetDate; no wait is running.");
            waiting = false;
        }
        if (waiting) StartNow = true;
        else if (atStartUp) remainingTimeText.Text = AvailableText;
    }

    protected override void Update()
    {
        if (StartNow) CheckDay();
    }

    /// <summary>The countdown's step of a frame. Its lines go to the log once per change of what they describe (a wait
    /// toward a new target begins; that target has passed), not once per frame.</summary>
    public void CheckDay()
    {
        var now = GetSynchronizedTime();
        // The target as stored (to the second): a press takes the fractions the synchronisation then drops.
        var target = targetDate.ToString(TargetDatePattern, CultureInfo.InvariantCulture);
        if (_waitingLogged != target)
        {
            _waitingLogged = target;
            Log.LogDebug(now.ToString(CultureInfo.InvariantCulture) + " " + targetDate.ToString(CultureInfo.InvariantCulture));
        }
        if (now >= targetDate) DayOver();
        else DisplayRemainingTime(targetDate - now);
    }

    /// <summary>The target whose wait was last written to the log, and the one whose end was.</summary>
    private string? _waitingLogged;
    private string? _overLogged;

    public void DayOver()
    {
        var target = targetDate.ToString(TargetDatePattern, CultureInfo.InvariantCulture);
        if (_overLogged != target)
        {
            _overLogged = target;
            Log.Log(OverLine);
        }
        if (Settings.GetInt(TimeStartNowKey) != 0)
        {
            Settings.SetInt(TimeStartNowKey, 0);
            Settings.Save();
        }
    }

    public void DisplayRemainingTime(TimeSpan remaining)
    {
        remainingTimeText.Text = "Next day in: " + string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}",
            remaining.Hours, remaining.Minutes, remaining.Seconds);
    }
}
