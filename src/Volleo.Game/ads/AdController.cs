using System.Globalization;
using System.Runtime.CompilerServices;
using Volleo.Engine;
using Volleo.Game.Ads;

/// <summary>
/// Keeps one interstitial and one rewarded advertisement loaded, shows them on request and offers a banner. One
/// instance lives for the whole run and survives scene reloads; a copy built by a reloaded scene removes itself.
///
/// Threads: callers use it on the game thread; the advertising layer's callbacks (initialisation, load
/// completions) arrive on the network's thread. Those callbacks touch only the debug log, the held advertisements
/// and further loads: the held fields are read and written under <c>_gate</c>, and an advertisement that arrives
/// while another of its kind is held replaces it (the later answer wins) and the replaced one is destroyed.
/// </summary>
public class AdController : Component
{
    public static AdController? instance { get => Current.Value; set => Current.Value = value; }
    private static readonly RuntimeLocal<AdController?> Current = new("AdController.instance");

    private InterstitialAd? _interstitialAd;
    private BannerView? _bannerView;
    private RewardedAd? _rewardedAd;
    public string Interstitial_adUnitId = "";
    public string Banner_adUnitId = "";
    public string Rewarded_adUnitId = "";
    public bool isTest = true;

    private readonly object _gate = new();
    // Which advertisements already carry which handler set, so a set is never attached twice.
    private readonly ConditionalWeakTable<object, object> _withHandlers = new();
    private readonly ConditionalWeakTable<object, object> _withReload = new();
    private MobileAdsSdk _sdk = null!;
    private DebugLog _log = null!;
    private volatile bool _gone;

    public InterstitialAd? HeldInterstitial { get { lock (_gate) return _interstitialAd; } }
    public RewardedAd? HeldRewarded { get { lock (_gate) return _rewardedAd; } }
    public BannerView? HeldBanner { get { lock (_gate) return _bannerView; } }

    protected override void Awake()
    {
        var live = Current.Of(Engine);
        if (live != null && live != this && !live.IsDestroyed)
        {
            _gone = true;
            Destroy(GameObject);
            return;
        }
        Engine.KeepOnReload(GameObject);
        Current.Set(Engine, this);
        _log = Engine.Log;
        _sdk = MobileAdsSdk.For(Engine);
    }

    protected override void Start()
    {
        if (_gone) return;
        if (isTest)
        {
            Interstitial_adUnitId = TestAdUnits.Interstitial;
            Banner_adUnitId = TestAdUnits.Banner;
            Rewarded_adUnitId = TestAdUnits.Rewarded;
        }
        _sdk.Initialize(_ =>
        {
            if (_gone) return;
            LoadInterstitialAd();
            LoadRewardedAd();
        });
    }

    protected override void OnDestroy()
    {
        Current.Clear(Engine, this);
        if (_gone) return;
        _gone = true;
        InterstitialAd? i;
        RewardedAd? r;
        BannerView? b;
        lock (_gate)
        {
            i = _interstitialAd; r = _rewardedAd; b = _bannerView;
            _interstitialAd = null; _rewardedAd = null; _bannerView = null;
        }
        i?.Destroy();
        r?.Destroy();
        b?.Destroy();
    }

    // ---------- interstitial ----------

    public void LoadInterstitialAd()
    {
        InterstitialAd? old;
        lock (_gate) { old = _interstitialAd; _interstitialAd = null; }
        old?.Destroy();
        _log.Log("Loading the interstitial ad.");
        _sdk.LoadInterstitial(Interstitial_adUnitId, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                ad?.Destroy();
                _log.LogError("interstitial ad failed to load an ad with error : " + (error?.ToString() ?? ""));
                return;
            }
            _log.Log("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            RegisterEventHandlers(ad);
            Hold(ref _interstitialAd, ad);
        });
    }

    /// <summary>Shows the held interstitial when it is ready (true) and asks for the next one either way.</summary>
    public bool ShowInterstitialAd()
    {
        var ad = HeldInterstitial;
        var shown = false;
        if (ad != null && ad.CanShowAd())
        {
            _log.Log("Showing interstitial ad.");
            ad.Show();
            shown = true;
        }
        else
        {
            _log.LogError("Interstitial ad is not ready yet.");
        }
        LoadInterstitialAd();
        return shown;
    }

    // ---------- rewarded ----------

    public void LoadRewardedAd()
    {
        RewardedAd? old;
        lock (_gate) { old = _rewardedAd; _rewardedAd = null; }
        old?.Destroy();
        _log.Log("Loading the rewarded ad.");
        _sdk.LoadRewarded(Rewarded_adUnitId, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                ad?.Destroy();
                _log.LogError("Rewarded ad failed to load an ad with error : " + (error?.ToString() ?? ""));
                return;
            }
            _log.Log("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            // Both sets go on at load: the reload set is what brings a new advertisement after one that was
            // closed without its reward, which would otherwise stay held and never be showable again.
            RegisterEventHandlers(ad);
            RegisterReloadHandler(ad);
            Hold(ref _rewardedAd, ad);
        });
    }

    public void ShowRewardedAd() => ShowRewardedAd(null);

    /// <summary>Shows the held rewarded advertisement; <paramref name="onRewarded"/> runs once the player earned its
    /// reward. False when no advertisement could be shown (nothing will be rewarded).</summary>
    public bool ShowRewardedAd(Action? onRewarded)
    {
        var ad = HeldRewarded;
        if (ad == null || !ad.CanShowAd()) return false;
        ad.Show(reward =>
        {
            _log.Log(string.Format(CultureInfo.InvariantCulture, "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount));
            onRewarded?.Invoke();
            LoadRewardedAd();
            var held = HeldRewarded;
            if (held != null) RegisterEventHandlers(held);
        });
        return true;
    }

    // ---------- banner ----------

    public void ShowBanner()
    {
        _log.Log("Creating banner view");
        if (HeldBanner != null) DestroyAd();
        var view = _sdk.CreateBannerView(Banner_adUnitId, AdSize.Banner, AdPosition.Top);
        lock (_gate) _bannerView = view;
    }

    public void LoadAd()
    {
        if (HeldBanner == null) ShowBanner();
        _log.Log("Loading banner ad.");
        HeldBanner?.LoadAd(new AdRequest());
    }

    public void DestroyAd()
    {
        BannerView? view;
        lock (_gate) { view = _bannerView; _bannerView = null; }
        if (view == null) return;
        _log.Log("Destroying banner view.");
        view.Destroy();
    }

    // ---------- handler sets ----------

    public void RegisterEventHandlers(InterstitialAd interstitialAd)
    {
        if (!_withHandlers.TryAdd(interstitialAd, this)) return;
        interstitialAd.OnAdImpressionRecorded += () => _log.Log("Interstitial ad recorded an impression.");
        interstitialAd.OnAdClicked += () => _log.Log("Interstitial ad was clicked.");
        interstitialAd.OnAdFullScreenContentOpened += () => _log.Log("Interstitial ad full screen content opened.");
        interstitialAd.OnAdFullScreenContentClosed += () =>
        {
            _log.Log("Interstitial ad full screen content closed.");
            // Showing already started the next load (and let go of this one); only an advertisement that is still
            // the held one is replaced here, so one showing costs one load.
            if (HeldInterstitial == interstitialAd) LoadInterstitialAd();
        };
        interstitialAd.OnAdFullScreenContentFailed += error =>
            _log.LogError("Interstitial ad failed to open full screen content with error : " + error);
    }

    public void RegisterEventHandlers(RewardedAd ad)
    {
        if (!_withHandlers.TryAdd(ad, this)) return;
        ad.OnAdImpressionRecorded += () => _log.Log("Rewarded ad recorded an impression.");
        ad.OnAdClicked += () => _log.Log("Rewarded ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => _log.Log("Rewarded ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            _log.Log("Rewarded ad full screen content closed.");
            if (HeldRewarded is { } held) RegisterReloadHandler(held);
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            _log.LogError("Rewarded ad failed to open full screen content with error : " + error);
            if (HeldRewarded is { } held) RegisterReloadHandler(held);
        };
    }

    public void RegisterReloadHandler(RewardedAd ad)
    {
        if (!_withReload.TryAdd(ad, this)) return;
        // The reload is for the held advertisement only: after an earned reward the reward callback has already
        // started the next load, and a second one would throw that answer away.
        ad.OnAdFullScreenContentClosed += () =>
        {
            _log.Log("Rewarded Ad full screen content closed.");
            if (HeldRewarded == ad) LoadRewardedAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            _log.LogError("Rewarded ad failed to open full screen content with error : " + error);
            if (HeldRewarded == ad) LoadRewardedAd();
        };
    }

    private void Hold<T>(ref T? field, T ad) where T : FullScreenAd
    {
        T? replaced;
        lock (_gate)
        {
            if (_gone) { replaced = ad; }
            else { replaced = field; field = ad; }
        }
        if (replaced != null && replaced != ad) replaced.Destroy();
        else if (replaced == ad) ad.Destroy();
    }
}
