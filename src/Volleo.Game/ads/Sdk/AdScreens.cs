using System.Globalization;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Scene;

namespace Volleo.Game.Ads;

/// <summary>Builds the advertisements' UI state: full-screen overlays and banner strips. Game thread only.</summary>
internal static class AdScreens
{
    public const string OverlayName = "AdOverlay";
    public const string CloseButtonName = "AdCloseButton";
    public const string CreativeName = "AdCreative";
    public const string CountdownName = "AdCountdown";
    public const string BannerName = "AdBanner";
    public const string LabelText = "Test advertisement";

    private static readonly Color Backdrop = Color.FromHex("#0F172A");
    private static readonly Color Card = Color.FromHex("#1E293B");
    private static readonly Color Creative = Color.FromHex("#F59E0B");
    private static readonly Color Muted = Color.FromHex("#94A3B8");
    private static readonly Color White = Color.FromHex("#F8FAFC");

    public static AdOverlay ShowFullScreen(MobileAdsSdk sdk, FullScreenAd ad, Action<Reward>? onReward)
    {
        var rt = sdk.Runtime;
        var b = new UiBuilder(rt.Scene);
        var root = b.Canvas(OverlayName, sdk.Presentation.FullScreenSortOrder);
        // An advertisement outlives a scene reload that happens under it; it goes when it is closed.
        rt.KeepOnReload(root);
        var canvas = root.GetComponent<UiCanvas>()!;
        canvas.Modal = true;
        var screen = b.Panel(root, "Backdrop", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Backdrop, 0).GameObject;
        b.Text(screen, "Label", new Rect(24, 24, 360, 40), LabelText, 26, Muted, TextAlign.Left, bold: true);
        var overlay = root.AddComponent<AdOverlay>();
        overlay.ad = ad;
        overlay.onReward = onReward;
        overlay.rewardSeconds = sdk.Presentation.RewardSeconds;
        // Below the window's own toolbar in the top right corner, which takes presses first.
        b.Button(screen, CloseButtonName, new Rect(400, 70, 120, 52), "CLOSE", Card, overlay.Close, 24);
        var creative = b.Button(screen, CreativeName, new Rect(40, 170, 460, 460), ad.Creative.Headline, Creative, ad.RaiseClicked, 34);
        creative.TextColor = Backdrop;
        var body = b.Text(screen, "Body", new Rect(40, 650, 460, 90), ad.Creative.Body, 20, Muted);
        body.Wrap = true;
        if (onReward != null)
            overlay.countdown = b.Text(screen, CountdownName, new Rect(40, 770, 460, 50), "", 30, White, TextAlign.Center, bold: true);
        overlay.Refresh();
        return overlay;
    }

    public static BannerStrip ShowBanner(MobileAdsSdk sdk, BannerView view, AdCreative creative, BannerStrip? previous)
    {
        previous?.Remove();
        var rt = sdk.Runtime;
        var b = new UiBuilder(rt.Scene);
        var root = b.Canvas(BannerName, sdk.Presentation.BannerSortOrder);
        rt.KeepOnReload(root);
        // Banner units are device-independent; the 540-wide canvas is 1.5 of them across a 360-unit-wide phone.
        var h = view.Size.Height * 1.5f;
        var y = view.Position == AdPosition.Top ? 0f : UiCanvas.Height - h;
        var strip = b.Panel(root, "Strip", new Rect(0, y, UiCanvas.Width, h), Card, 0).GameObject;
        var button = b.Button(strip, CreativeName, new Rect(0, 0, UiCanvas.Width, h), "", Card, view.RaiseClicked, 20);
        button.CornerRadius = 0;
        b.Text(strip, "Label", new Rect(12, 6, 240, 24), LabelText, 18, Muted, TextAlign.Left, bold: true);
        b.Text(strip, "Headline", new Rect(12, 32, 516, h - 36), creative.Headline, 24, White, TextAlign.Left);
        var s = root.AddComponent<BannerStrip>();
        return s;
    }
}

/// <summary>A full-screen advertisement on screen: its close control, the click on the creative and the reward countdown.</summary>
public sealed class AdOverlay : Component
{
    internal FullScreenAd ad = null!;
    internal Action<Reward>? onReward;
    internal float rewardSeconds;
    internal UiText? countdown;
    private double _watched;
    private bool _rewarded;
    private bool _closed;

    public bool IsRewarded => onReward != null;
    public bool RewardGranted => _rewarded;

    protected override void Update()
    {
        if (_closed || onReward == null || _rewarded) return;
        _watched += Time.UnscaledDeltaTime;
        if (_watched + 1e-6 >= rewardSeconds)
        {
            _rewarded = true;
            Refresh();
            var reward = ad.Creative.Reward ?? new Reward("reward", 1);
            onReward(reward);
            return;
        }
        Refresh();
    }

    internal void Refresh()
    {
        if (countdown == null) return;
        // The game grants nothing for watching, so the screen promises nothing either.
        countdown.Text = _rewarded
            ? "Thanks for watching"
            : "Watching: " + Math.Max(1, (int)Math.Ceiling(rewardSeconds - _watched)).ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>The close control: takes the advertisement off the screen and reports it closed.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        GameObject.SetActive(false);
        Destroy(GameObject);
        ad.RaiseClosed();
    }

    protected override void OnDestroy()
    {
        // Removed some other way (the runtime shutting the scene): still reported closed, so nothing waits on it.
        if (_closed) return;
        _closed = true;
        ad.RaiseClosed();
    }
}

/// <summary>A banner strip on screen.</summary>
public sealed class BannerStrip : Component
{
    private bool _removed;

    public void Remove()
    {
        if (_removed || IsDestroyed) return;
        _removed = true;
        GameObject.SetActive(false);
        Destroy(GameObject);
    }
}
