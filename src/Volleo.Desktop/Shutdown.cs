using System.Runtime.InteropServices;
using Volleo.Engine;

namespace Volleo.Desktop;

/// <summary>
/// Turns SIGTERM, SIGINT (Ctrl+C in a terminal) and SIGHUP into an orderly exit: the first signal asks the game
/// loop to stop (<see cref="Requested"/>), after which the game saves its settings and stops its embedded services.
/// Should that not finish within <see cref="GracePeriod"/>, or should a second signal arrive, <c>forceExit</c> runs
/// on the signal's thread.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    public static readonly TimeSpan DefaultGracePeriod = TimeSpan.FromSeconds(2.5);

    /// <summary>The setting of the grace period, in the environment (<c>Shutdown__GracePeriod</c>, e.g. 00:00:05).</summary>
    public const string GracePeriodVariable = "Shutdown__GracePeriod";

    /// <summary>The grace period the environment sets, else the default.</summary>
    /// <exception cref="ArgumentException">The setting is not a time from 0.1 s to 10 minutes.</exception>
    public static TimeSpan GracePeriodFrom(Func<string, string?> environment)
    {
        if (environment(GracePeriodVariable) is not { Length: > 0 } text) return DefaultGracePeriod;
        if (!TimeSpan.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var grace)
            || grace < TimeSpan.FromSeconds(0.1) || grace > TimeSpan.FromMinutes(10))
            throw new ArgumentException($"Shutdown:GracePeriod (from {GracePeriodVariable}) takes a time from 00:00:00.1 to 00:10:00, not '{text}'.");
        return grace;
    }

    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly DebugLog _log;
    private readonly Action<int> _forceExit;
    private System.Threading.Timer? _watchdog;
    private int _signals;

    /// <param name="forceExit">Ends the process with the given exit code when the orderly exit takes too long.</param>
    public ShutdownSignals(DebugLog log, Action<int> forceExit, TimeSpan? gracePeriod = null)
    {
        _log = log;
        _forceExit = forceExit;
        GracePeriod = gracePeriod ?? DefaultGracePeriod;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGHUP has no counterpart on Windows; closing the console there ends the process as usual.
            }
        }
    }

    public TimeSpan GracePeriod { get; }

    /// <summary>Whether a signal has asked the game to stop.</summary>
    public bool Requested => Volatile.Read(ref _signals) > 0;

    /// <summary>The signal that asked, for the log.</summary>
    public PosixSignal? Signal { get; private set; }

    private void OnSignal(PosixSignalContext context)
    {
        // The runtime's own handling would end the process at once, without saving.
        context.Cancel = true;
        var count = Interlocked.Increment(ref _signals);
        if (count == 1)
        {
            Signal = context.Signal;
            _log.LogWarning($"Received {context.Signal}: saving and stopping.");
            _watchdog = new System.Threading.Timer(_ =>
            {
                _log.LogError($"Stopping took longer than {GracePeriod.TotalSeconds:0.#} s: ending the process.");
                _forceExit(1);
            }, null, GracePeriod, Timeout.InfiniteTimeSpan);
            return;
        }
        _log.LogWarning($"Received {context.Signal} again: ending the process now.");
        _forceExit(1);
    }

    /// <summary>The orderly exit has finished: the watchdog is no longer needed.</summary>
    public void Completed() => _watchdog?.Dispose();

    public void Dispose()
    {
        _watchdog?.Dispose();
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
