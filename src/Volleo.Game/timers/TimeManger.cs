using System.Collections;
using Volleo.Engine;
using Volleo.Game.Timers;

/// <summary>
/// The server clock of the daily timers: asks the world-time service for the current time and keeps it as a date-time
/// of the device's time zone and as a date text and a time text, with a date number for day comparisons. The phone's
/// own clock plays no part in it.
/// </summary>
public class TimeManger : Component
{
    public const string ReadyLine = "TimeManager script is Ready.";
    public const string FailedLine = "Failed to synchronize time with the server";

    /// <summary>The instance the rest of the game uses: the first one created while none is alive.</summary>
    public static TimeManger? sharedInstance { get => Current.Value; set => Current.Value = value; }
    private static readonly RuntimeLocal<TimeManger?> Current = new("TimeManger.sharedInstance");

    /// <summary>Address of the world-time request; empty uses the address of the runtime's world-time service
    /// (scheme and host a setting, path "/api/ip").</summary>
    public string serverTimeEndpoint = "";

    /// <summary>The last time received, in the device's time zone; the earliest date-time before any reply.</summary>
    public DateTime serverTime = DateTime.MinValue;

#pragma warning disable IDE1006 // the fields keep the names the timers know them by
    public string _timeData = "";
    public string _currentDate = "";
    public string _currentTime = "";
#pragma warning restore IDE1006

    protected override void Awake()
    {
        if (Current.Of(Engine) is not { IsDestroyed: false }) Current.Set(Engine, this);
    }

    protected override void Start()
    {
        Engine.Log.Log(ReadyLine);
        StartRoutine(getMyTime());
    }

    protected override void OnDestroy() => Current.Clear(Engine, this);

    /// <summary>The date number of the date text: year × 10000 + month × 100 + day. Starts no request.</summary>
    public int getCurrentDateNow() => WorldTimeFormat.DateNumber(_currentDate);

    /// <summary>One world-time request. Overlapping requests each write the fields when they finish, in the order
    /// they finish, so the last to finish wins.</summary>
    public IEnumerator getMyTime()
    {
        var rt = Engine;
        var zone = Clock(rt).LocalTimeZone;
        var request = WorldTimeRequest.Send(rt, serverTimeEndpoint, (reply, _) =>
        {
            if (IsDestroyed) return;
            if (reply.Success && WorldTimeFormat.TryReadInstant(reply.Body, out var instant))
                serverTime = WorldTimeFormat.ToDeviceLocal(instant, zone);
            else
                rt.Log.LogError(FailedLine);
            RebuildTexts();
        });
        while (!request.Done) yield return null;
    }

    private void RebuildTexts()
    {
        _timeData = WorldTimeFormat.DateText(serverTime) + " " + WorldTimeFormat.TimeText(serverTime);
        var blank = _timeData.IndexOf(' ');
        _currentDate = _timeData[..blank];
        _currentTime = _timeData[(blank + 1)..];
    }

    internal static TimeProvider Clock(EngineRuntime rt) => rt.GetService<TimeProvider>() ?? TimeProvider.System;
}
