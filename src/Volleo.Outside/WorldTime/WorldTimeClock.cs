using Microsoft.Extensions.Options;

namespace Volleo.Outside.WorldTime;

/// <summary>
/// The stand-in's clock: the real clock plus the configured shift. The shift can be changed while the host runs,
/// from its page or its clock endpoint; a change of the settings (a reloaded settings file) takes over again.
/// </summary>
public sealed class WorldTimeClock : IDisposable
{
    private readonly TimeProvider _time;
    private readonly IOptionsMonitor<WorldTimeOptions> _options;
    private readonly IDisposable? _subscription;
    private readonly object _lock = new();
    private TimeSpan? _override;

    public WorldTimeClock(TimeProvider time, IOptionsMonitor<WorldTimeOptions> options)
    {
        _time = time;
        _options = options;
        _subscription = options.OnChange(_ => { lock (_lock) _override = null; });
    }

    /// <summary>The shift in force.</summary>
    public TimeSpan Shift
    {
        get
        {
            lock (_lock) if (_override is { } set) return set;
            return Current(out _)?.ClockShift ?? TimeSpan.Zero;
        }
    }

    /// <summary>Sets the shift until the next change (or a change of the settings).</summary>
    public void SetShift(TimeSpan shift)
    {
        if (shift.Duration() > ClockShiftText.Limit) throw new ArgumentOutOfRangeException(nameof(shift), "The shift is out of range.");
        lock (_lock) _override = shift;
    }

    /// <summary>The shifted time, in whole seconds (so that every field of an answer names the same instant).</summary>
    public DateTimeOffset UtcNow
    {
        get
        {
            var t = _time.GetUtcNow() + Shift;
            return new DateTimeOffset(t.UtcTicks - t.UtcTicks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        }
    }

    public string ZoneSetting => Current(out _)?.TimeZone ?? "";

    /// <summary>Why the settings in force are not usable (a reloaded settings file with a bad value), or null.</summary>
    public string? SettingsError
    {
        get
        {
            Current(out var error);
            return error;
        }
    }

    private WorldTimeOptions? Current(out string? error)
    {
        try
        {
            error = null;
            return _options.CurrentValue;
        }
        catch (OptionsValidationException e)
        {
            error = e.Message;
            return null;
        }
    }

    public void Dispose() => _subscription?.Dispose();
}
