using Volleo.Engine;

namespace Volleo.Game.Ads;

/// <summary>Presentation settings of the advertising layer.</summary>
public sealed class AdPresentationOptions
{
    /// <summary>Real seconds a rewarded advertisement must stay on screen before it grants its reward.</summary>
    public float RewardSeconds { get; set; } = 5f;
    /// <summary>Sort order of full-screen advertisements (above every game canvas).</summary>
    public int FullScreenSortOrder { get; set; } = 1000;
    /// <summary>Sort order of the banner strip.</summary>
    public int BannerSortOrder { get; set; } = 900;
}

/// <summary>
/// The advertising layer of one runtime: initialises the network, loads interstitial and rewarded advertisements
/// and creates banner views. Full-screen advertisements and banners are shown as engine UI state on canvases above
/// the game, which the host draws like any other UI.
///
/// Threads: initialisation and load completions arrive on the network's thread (a thread-pool thread for the
/// default network), never handed to the game thread. Showing, the full-screen events and the reward callback
/// run on the game thread; UI work asked for from another thread is posted to it.
/// </summary>
public sealed class MobileAdsSdk
{
    private readonly EngineRuntime _runtime;
    private readonly object _gate = new();
    private FullScreenAd? _showing;
    private bool _initStarted;
    private InitializationStatus? _status;
    private readonly List<Action<InitializationStatus>> _initWaiters = new();

    public MobileAdsSdk(EngineRuntime runtime, IAdNetwork network, AdPresentationOptions? presentation = null)
    {
        _runtime = runtime;
        Network = network;
        Presentation = presentation ?? new AdPresentationOptions();
    }

    public IAdNetwork Network { get; }
    public AdPresentationOptions Presentation { get; }
    internal EngineRuntime Runtime => _runtime;

    /// <summary>
    /// The runtime's advertising layer, made on first use: with the <see cref="IAdNetwork"/> service if the host
    /// registered one, otherwise a <see cref="LocalAdNetwork"/> set up from the settings store.
    /// </summary>
    public static MobileAdsSdk For(EngineRuntime rt)
    {
        var sdk = rt.GetService<MobileAdsSdk>();
        if (sdk != null) return sdk;
        var network = rt.GetService<IAdNetwork>() ?? new LocalAdNetwork(LocalAdNetworkOptions.FromSettings(rt.Settings));
        sdk = new MobileAdsSdk(rt, network, rt.GetService<AdPresentationOptions>());
        rt.AddService(sdk);
        return sdk;
    }

    /// <summary>The full-screen advertisement on screen, if any.</summary>
    public FullScreenAd? Showing { get { lock (_gate) return _showing; } }

    /// <summary>Initialises the network once; every caller's completion is called when it is done.</summary>
    public void Initialize(Action<InitializationStatus> completed)
    {
        bool start;
        InitializationStatus? done;
        lock (_gate)
        {
            done = _status;
            if (done == null) _initWaiters.Add(completed);
            start = !_initStarted && done == null;
            _initStarted = true;
        }
        if (done != null) { completed(done); return; }
        if (!start) return;
        Network.Initialize(() =>
        {
            Action<InitializationStatus>[] waiters;
            var status = new InitializationStatus(Network.Name, true);
            lock (_gate)
            {
                _status = status;
                waiters = _initWaiters.ToArray();
                _initWaiters.Clear();
            }
            foreach (var w in waiters) w(status);
        });
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> completed) =>
        Network.Request(AdFormat.Interstitial, unitId, request, (creative, error) =>
            completed(creative == null ? null : new InterstitialAd(this, creative), error));

    public void LoadRewarded(string unitId, AdRequest request, Action<RewardedAd?, LoadAdError?> completed) =>
        Network.Request(AdFormat.Rewarded, unitId, request, (creative, error) =>
            completed(creative == null ? null : new RewardedAd(this, creative), error));

    public BannerView CreateBannerView(string unitId, AdSize size, AdPosition position) => new(this, unitId, size, position);

    /// <summary>Runs <paramref name="action"/> now when on the game thread, else at the start of its next frame.</summary>
    internal void OnGameThread(Action action)
    {
        if (Environment.CurrentManagedThreadId == _runtime.MainThread) action();
        else _runtime.Post(action);
    }

    internal bool TryBeginShowing(FullScreenAd ad)
    {
        lock (_gate)
        {
            if (_showing != null) return false;
            _showing = ad;
            return true;
        }
    }

    internal void EndShowing(FullScreenAd ad)
    {
        lock (_gate) if (_showing == ad) _showing = null;
    }
}

/// <summary>
/// A loaded full-screen advertisement. It can be shown once. <see cref="Destroy"/> releases it: it can no longer
/// be shown, but content already on screen stays until the player closes it and still reports its events.
/// </summary>
public abstract class FullScreenAd
{
    private enum State { Ready, Showing, Used }

    private readonly object _gate = new();
    private State _state;
    private volatile bool _destroyed;

    private protected FullScreenAd(MobileAdsSdk sdk, AdCreative creative)
    {
        Sdk = sdk;
        Creative = creative;
        Response = new ResponseInfo(creative.ResponseId, sdk.Network.Name, creative.UnitId);
    }

    internal MobileAdsSdk Sdk { get; }
    public AdCreative Creative { get; }
    private ResponseInfo Response { get; }
    public bool IsDestroyed => _destroyed;

    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public ResponseInfo GetResponseInfo() => Response;

    /// <summary>Whether <see cref="Show"/> would put the advertisement on screen.</summary>
    public bool CanShowAd()
    {
        lock (_gate) return !_destroyed && _state == State.Ready && Sdk.Showing == null;
    }

    public void Destroy() => _destroyed = true;

    private protected void ShowCore(Action<Reward>? onReward) => Sdk.OnGameThread(() =>
    {
        AdError? refused = null;
        lock (_gate)
        {
            if (_destroyed) refused = new AdError(AdErrorCodes.Destroyed, "The ad has been destroyed.");
            else if (_state != State.Ready) refused = new AdError(AdErrorCodes.AlreadyShown, "The ad has already been shown.");
            else if (!Sdk.TryBeginShowing(this)) refused = new AdError(AdErrorCodes.AnotherAdShowing, "Another full screen ad is already showing.");
            else _state = State.Showing;
        }
        if (refused != null)
        {
            OnAdFullScreenContentFailed?.Invoke(refused);
            return;
        }
        AdScreens.ShowFullScreen(Sdk, this, onReward);
        OnAdFullScreenContentOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
    });

    internal void RaiseClicked() => OnAdClicked?.Invoke();

    internal void RaiseClosed()
    {
        lock (_gate)
        {
            if (_state != State.Showing) return;
            _state = State.Used;
        }
        Sdk.EndShowing(this);
        OnAdFullScreenContentClosed?.Invoke();
    }
}

/// <summary>A loaded interstitial advertisement.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(MobileAdsSdk sdk, AdCreative creative) : base(sdk, creative) { }

    public void Show() => ShowCore(null);
}

/// <summary>A loaded rewarded advertisement; the reward callback runs once the player has watched long enough.</summary>
public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(MobileAdsSdk sdk, AdCreative creative) : base(sdk, creative) { }

    public void Show(Action<Reward> userEarnedReward) => ShowCore(userEarnedReward ?? throw new ArgumentNullException(nameof(userEarnedReward)));
}

/// <summary>A banner view: a strip at the top or bottom of the window, shown once loaded.</summary>
public sealed class BannerView
{
    private readonly MobileAdsSdk _sdk;
    private readonly object _gate = new();
    private bool _destroyed;
    private int _loads;
    private BannerStrip? _strip;

    internal BannerView(MobileAdsSdk sdk, string unitId, AdSize size, AdPosition position)
    {
        _sdk = sdk;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsDestroyed { get { lock (_gate) return _destroyed; } }
    /// <summary>Whether the strip is on screen.</summary>
    public bool IsShown { get { lock (_gate) return _strip is { IsDestroyed: false }; } }

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action? OnAdClicked;

    public void LoadAd(AdRequest request)
    {
        int load;
        lock (_gate)
        {
            if (_destroyed) return;
            load = ++_loads;
        }
        _sdk.Network.Request(AdFormat.Banner, UnitId, request, (creative, error) =>
        {
            if (creative == null || error != null)
            {
                OnBannerAdLoadFailed?.Invoke(error ?? new LoadAdError(AdErrorCodes.NoFill, "No fill.", null));
                return;
            }
            _sdk.OnGameThread(() =>
            {
                lock (_gate)
                {
                    // A later load or a destroy overtook this answer.
                    if (_destroyed || load != _loads) return;
                }
                var strip = AdScreens.ShowBanner(_sdk, this, creative, _strip);
                lock (_gate) _strip = strip;
                OnBannerAdLoaded?.Invoke();
            });
        });
    }

    public void Destroy()
    {
        BannerStrip? strip;
        lock (_gate)
        {
            if (_destroyed) return;
            _destroyed = true;
            strip = _strip;
            _strip = null;
        }
        if (strip != null) _sdk.OnGameThread(strip.Remove);
    }

    internal void RaiseClicked() => OnAdClicked?.Invoke();
}
