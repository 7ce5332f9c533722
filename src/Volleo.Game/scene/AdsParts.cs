using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Ads;
using Color = Volleo.Engine.Color;

namespace Volleo.Game.Scene;

/// <summary>
/// The advertising controller and the message views (toast strip and pop-up panel) of the scene.
/// The ad network is the host's <see cref="IAdNetwork"/> service when it registered one, else a local network
/// set up from the settings store (see <see cref="LocalAdNetworkOptions.FromSettings"/>).
/// </summary>
public static class AdsParts
{
    /// <summary>The game's own unit ids, used when the controller's test switch is off.</summary>
    public const string InterstitialUnit = "ca-app-pub-volleo/interstitial";
    public const string BannerUnit = "ca-app-pub-volleo/banner";
    public const string RewardedUnit = "ca-app-pub-volleo/rewarded";

    /// <summary>Sort order of the toast strip; the pop-up panel sits one above it. Advertisements draw above both.</summary>
    public const int ToastSortOrder = 500;

    public static void Add(EngineRuntime rt, BuiltScene built)
    {
        var scene = rt.Scene;

        // ----- advertising -----
        var sdk = MobileAdsSdk.For(rt);
        if (sdk.Network is LocalAdNetwork local)
        {
            local.AddUnit(InterstitialUnit, AdFormat.Interstitial);
            local.AddUnit(BannerUnit, AdFormat.Banner);
            local.AddUnit(RewardedUnit, AdFormat.Rewarded);
        }
        var ads = scene.CreateObject("AdController").AddComponent<AdController>();
        ads.Interstitial_adUnitId = InterstitialUnit;
        ads.Banner_adUnitId = BannerUnit;
        ads.Rewarded_adUnitId = RewardedUnit;
        ads.isTest = true;

        // ----- messages -----
        var b = new UiBuilder(scene);
        var toastCanvas = b.Canvas("ToastCanvas", ToastSortOrder);
        var toast = toastCanvas.AddComponent<Toast>();
        var controller = toastCanvas.AddComponent<ToastUIController>();
        toast.ToastUIController = controller;

        var strip = b.Panel(toastCanvas, "ToastStrip", new Rect(40, 800, 460, 76), Color.FromHex("#111827").WithAlpha(0.94f), 20);
        strip.RaycastTarget = false; // a toast never takes a press
        var stripText = b.Text(strip.GameObject, "Message", new Rect(16, 8, 428, 60), "", 24, Color.FromHex("#F1F5F9"));
        stripText.Wrap = true;
        var toastUi = strip.GameObject.AddComponent<ToastUI>();
        toastUi._infoMessage = stripText;
        toastUi.hideAfterSeconds = 3f;
        // A longer message grows the strip upwards from where it stands.
        toastUi.fit = new MessageFit { Frame = strip, Text = stripText, BottomPad = 8, Bottom = 876 };
        strip.GameObject.SetActive(false);

        var popCanvas = b.Canvas("PopUp", ToastSortOrder + 1);
        popCanvas.GetComponent<UiCanvas>()!.Modal = true;
        b.Panel(popCanvas, "Dim", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Color.FromHex("#020617").WithAlpha(0.7f), 0);
        var cardPanel = b.Panel(popCanvas, "Card", new Rect(50, 330, 440, 300), Color.FromHex("#1E293B"), 24);
        var card = cardPanel.GameObject;
        var popText = b.Text(card, "Message", new Rect(24, 30, 392, 160), "", 28, Color.FromHex("#F1F5F9"));
        popText.Wrap = true;
        var popUi = popCanvas.AddComponent<ToastUI>();
        popUi._infoMessage = popText;
        var close = b.Button(card, "PopUpClose", new Rect(120, 214, 200, 62), "OK", BoardScene.Accent, popUi.Hide, 28);
        close.TextColor = Color.FromHex("#0B1020");
        // A longer message grows the card around the middle of the screen and pushes OK down.
        popUi.fit = new MessageFit { Frame = cardPanel, Text = popText, Below = close, Gap = 24, BottomPad = 24, CentreY = 480 };
        popCanvas.SetActive(false);

        controller.toastUI = toastUi;
        controller.PopUpUI = popUi;
    }
}
