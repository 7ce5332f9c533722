using System.Globalization;
using Volleo.Engine;

namespace Volleo.Game.Ads;

/// <summary>
/// How often the interstitial between games may show. The host installs its own as a service; without one the
/// defaults hold: none in a player's first two finished games, and at least 90 seconds between two interstitials.
/// </summary>
public sealed class InterstitialPacingOptions
{
    /// <summary>Seconds that must pass after an interstitial was shown before the next one may show.</summary>
    public double MinimumIntervalSeconds { get; init; } = 90;

    /// <summary>A player's first finished games that get no interstitial.</summary>
    public int GamesWithout { get; init; } = 2;

    /// <summary>Throws when a value is out of range (negative or not a number).</summary>
    public InterstitialPacingOptions Validated()
    {
        if (!double.IsFinite(MinimumIntervalSeconds) || MinimumIntervalSeconds < 0)
            throw new ArgumentException($"The interstitial's minimum interval must be 0 seconds or more, not {MinimumIntervalSeconds.ToString(CultureInfo.InvariantCulture)}.");
        if (GamesWithout < 0)
            throw new ArgumentException($"The games without an interstitial must be 0 or more, not {GamesWithout.ToString(CultureInfo.InvariantCulture)}.");
        return this;
    }
}

/// <summary>
/// Decides at each finished normal game whether the interstitial shows: not in the player's first
/// <see cref="InterstitialPacingOptions.GamesWithout"/> finished games (counted in the settings under
/// <see cref="FinishedGamesKey"/>, so across restarts), and not within
/// <see cref="InterstitialPacingOptions.MinimumIntervalSeconds"/> of the last one shown (on the device's monotonic
/// clock, the runtime's <see cref="TimeProvider"/> service). An interstitial that was not ready does not count as shown.
/// One per runtime, so that the interval outlives scene reloads.
/// </summary>
public sealed class InterstitialPacer
{
    public const string FinishedGamesKey = "FinishedNormalGames";

    private readonly EngineRuntime _rt;
    private long? _lastShown;

    private InterstitialPacer(EngineRuntime rt) => _rt = rt;

    public static InterstitialPacer Of(EngineRuntime rt)
    {
        if (rt.GetService<InterstitialPacer>() is { } p) return p;
        p = new InterstitialPacer(rt);
        rt.AddService(p);
        return p;
    }

    private InterstitialPacingOptions Options => (_rt.GetService<InterstitialPacingOptions>() ?? new InterstitialPacingOptions()).Validated();
    private TimeProvider Clock => _rt.GetService<TimeProvider>() ?? TimeProvider.System;

    /// <summary>A normal game has finished: counts it and shows the interstitial when the pacing allows.</summary>
    public void GameFinished(AdController? ads)
    {
        var o = Options;
        var settings = _rt.Settings;
        var finished = settings.GetInt(FinishedGamesKey) + 1;
        settings.SetInt(FinishedGamesKey, finished);
        settings.Save();
        if (finished <= o.GamesWithout)
        {
            _rt.Log.Log($"No interstitial: finished game {finished.ToString(CultureInfo.InvariantCulture)} of the first {o.GamesWithout.ToString(CultureInfo.InvariantCulture)}.");
            return;
        }
        var clock = Clock;
        if (_lastShown is { } last && clock.GetElapsedTime(last).TotalSeconds < o.MinimumIntervalSeconds)
        {
            _rt.Log.Log($"No interstitial: the last one showed {clock.GetElapsedTime(last).TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s ago, less than {o.MinimumIntervalSeconds.ToString(CultureInfo.InvariantCulture)} s.");
            return;
        }
        if (ads != null && ads.ShowInterstitialAd()) _lastShown = clock.GetTimestamp();
    }
}
