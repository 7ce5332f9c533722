using System.Globalization;
using Volleo.Engine;

namespace Volleo.Game.Ads;

/// <summary>What a served advertisement shows: its unit, response id, headline and (for rewarded units) reward.</summary>
public sealed record AdCreative(AdFormat Format, string UnitId, string ResponseId, string Headline, string Body, Reward? Reward);

/// <summary>
/// The network behind the advertising layer. Completions may arrive on any thread; implementations must accept
/// calls from any thread too.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Name reported in response information and in the initialisation status.</summary>
    string Name { get; }
    void Initialize(Action completed);
    void Request(AdFormat format, string unitId, AdRequest request, Action<AdCreative?, LoadAdError?> completed);
}

/// <summary>How the local network hands its answers back after a delay.</summary>
public interface IAdDelivery
{
    void After(TimeSpan delay, Action action);
}

/// <summary>Answers after the delay on a thread-pool thread (the way a real network's callbacks arrive).</summary>
public sealed class ThreadPoolAdDelivery : IAdDelivery
{
    private readonly HashSet<System.Threading.Timer> _timers = new();

    public void After(TimeSpan delay, Action action)
    {
        System.Threading.Timer? timer = null;
        timer = new System.Threading.Timer(_ =>
        {
            lock (_timers) { _timers.Remove(timer!); }
            timer!.Dispose();
            action();
        });
        // The set keeps a pending timer alive until it has fired.
        lock (_timers) _timers.Add(timer);
        timer.Change(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
    }
}

/// <summary>Answers at once, on the calling thread, whatever the delay (tests that need no loading state).</summary>
public sealed class ImmediateAdDelivery : IAdDelivery
{
    public void After(TimeSpan delay, Action action) => action();
}

/// <summary>
/// A hand-driven clock: answers wait until <see cref="Advance"/> moves the clock past their time, then run on
/// the thread that advances it, in the order they fall due.
/// </summary>
public sealed class ManualAdDelivery : IAdDelivery
{
    private readonly List<(double Due, long Seq, Action Action)> _pending = new();
    private long _seq;

    public double Now { get; private set; }

    public int Pending { get { lock (_pending) return _pending.Count; } }

    public void After(TimeSpan delay, Action action)
    {
        lock (_pending) _pending.Add((Now + Math.Max(0, delay.TotalSeconds), _seq++, action));
    }

    /// <summary>Moves the clock on by <paramref name="seconds"/> and runs what fell due.</summary>
    public void Advance(double seconds)
    {
        Now += seconds;
        while (true)
        {
            Action? next = null;
            lock (_pending)
            {
                var best = -1;
                for (var i = 0; i < _pending.Count; i++)
                    if (_pending[i].Due <= Now + 1e-9 && (best < 0 || _pending[i].Due < _pending[best].Due ||
                        (_pending[i].Due == _pending[best].Due && _pending[i].Seq < _pending[best].Seq)))
                        best = i;
                if (best >= 0) { next = _pending[best].Action; _pending.RemoveAt(best); }
            }
            if (next == null) return;
            next();
        }
    }
}

/// <summary>Settings of the local ad network.</summary>
public sealed class LocalAdNetworkOptions
{
    public const string LoadDelayKey = "AdNetworkLoadDelay";
    public const string FailureRateKey = "AdNetworkFailureRate";
    public const string SeedKey = "AdNetworkSeed";
    public const string UnitsKey = "AdNetworkUnits";

    /// <summary>Seconds from a request to its answer.</summary>
    public double LoadDelaySeconds { get; set; } = 1.0;
    /// <summary>Seconds from initialising to its completion.</summary>
    public double InitializeDelaySeconds { get; set; } = 0.2;
    /// <summary>Share of requests answered with "no fill" (0 to 1).</summary>
    public double FailureRate { get; set; }
    /// <summary>Seed of the failure draws, so a run's failures repeat.</summary>
    public int Seed { get; set; } = 1;
    public string RewardType { get; set; } = "coins";
    public double RewardAmount { get; set; } = 10;
    /// <summary>Units the network serves, with their format. The published test units are always included.</summary>
    public Dictionary<string, AdFormat> Units { get; } = new(StringComparer.Ordinal)
    {
        [TestAdUnits.Interstitial] = AdFormat.Interstitial,
        [TestAdUnits.Banner] = AdFormat.Banner,
        [TestAdUnits.Rewarded] = AdFormat.Rewarded,
    };

    /// <summary>
    /// Defaults overridden by the settings store: <see cref="LoadDelayKey"/> and <see cref="FailureRateKey"/>
    /// (floats), <see cref="SeedKey"/> (int), and <see cref="UnitsKey"/>, a text of "format:unit" entries separated
    /// by ';' (format: interstitial, rewarded or banner) naming further units to serve.
    /// </summary>
    public static LocalAdNetworkOptions FromSettings(ISettingsStore settings)
    {
        var o = new LocalAdNetworkOptions();
        if (settings.HasKey(LoadDelayKey)) o.LoadDelaySeconds = Math.Max(0, settings.GetFloat(LoadDelayKey));
        if (settings.HasKey(FailureRateKey)) o.FailureRate = Math.Clamp(settings.GetFloat(FailureRateKey), 0f, 1f);
        if (settings.HasKey(SeedKey)) o.Seed = settings.GetInt(SeedKey);
        foreach (var entry in settings.GetString(UnitsKey).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = entry.IndexOf(':');
            if (colon <= 0 || colon == entry.Length - 1) continue;
            if (Enum.TryParse<AdFormat>(entry[..colon], ignoreCase: true, out var format))
                o.Units[entry[(colon + 1)..].Trim()] = format;
        }
        return o;
    }
}

/// <summary>
/// An ad network that runs inside the game: it serves test advertisements for the units it knows, after a set
/// delay and with a set, seeded failure rate. Unknown units and units of another format are refused the way a
/// real network refuses them.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    private readonly LocalAdNetworkOptions _options;
    private readonly IAdDelivery _delivery;
    private readonly Random _random;
    private readonly object _gate = new();
    private long _responses;
    private int _requests;

    public LocalAdNetwork(LocalAdNetworkOptions? options = null, IAdDelivery? delivery = null)
    {
        _options = options ?? new LocalAdNetworkOptions();
        _delivery = delivery ?? new ThreadPoolAdDelivery();
        _random = new Random(_options.Seed);
    }

    public string Name => "LocalAdNetwork";
    public LocalAdNetworkOptions Options => _options;
    /// <summary>Requests received so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Adds a unit to serve (the scene's own unit ids).</summary>
    public void AddUnit(string unitId, AdFormat format)
    {
        if (string.IsNullOrWhiteSpace(unitId)) return;
        lock (_gate) _options.Units[unitId] = format;
    }

    public void Initialize(Action completed) =>
        _delivery.After(TimeSpan.FromSeconds(_options.InitializeDelaySeconds), completed);

    public void Request(AdFormat format, string unitId, AdRequest request, Action<AdCreative?, LoadAdError?> completed)
    {
        Interlocked.Increment(ref _requests);
        AdCreative? creative = null;
        LoadAdError? error = null;
        lock (_gate)
        {
            var id = "local-" + (++_responses).ToString(CultureInfo.InvariantCulture);
            var info = new ResponseInfo(id, Name, unitId);
            if (string.IsNullOrEmpty(unitId) || !_options.Units.TryGetValue(unitId, out var served))
                error = new LoadAdError(AdErrorCodes.InvalidRequest, "Invalid request: the ad unit '" + unitId + "' is not served by this network.", info);
            else if (served != format)
                error = new LoadAdError(AdErrorCodes.InvalidRequest, "Ad unit doesn't match format: '" + unitId + "' serves " + served + " ads.", info);
            else if (_options.FailureRate > 0 && _random.NextDouble() < _options.FailureRate)
                error = new LoadAdError(AdErrorCodes.NoFill, "No fill.", info);
            else
                creative = new AdCreative(format, unitId, id, Headline(format), "Served by the local ad network for unit " + unitId + ".",
                    format == AdFormat.Rewarded ? new Reward(_options.RewardType, _options.RewardAmount) : null);
        }
        _delivery.After(TimeSpan.FromSeconds(_options.LoadDelaySeconds), () => completed(creative, error));
    }

    private static string Headline(AdFormat format) => format switch
    {
        AdFormat.Rewarded => "Thanks for playing Volleo",
        AdFormat.Banner => "Volleo test banner",
        _ => "Volleo test interstitial",
    };
}
