using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>A font of the wallet panels: its size and weight.</summary>
public sealed record WalletFont(float Size, bool Bold = false)
{
    public void ApplyTo(UiText text, Color color)
    {
        text.FontSize = Size;
        text.Bold = Bold;
        text.Color = color;
    }
}

/// <summary>The controls of one withdraw panel: the logo, the button, the currency list and the amount field.</summary>
public class WithdrawPanelUI : Component
{
    /// <summary>The withdraw panel of the running runtime that woke last.</summary>
    public static WithdrawPanelUI? instance { get => Current.Value; set => Current.Value = value; }
    private static readonly RuntimeLocal<WithdrawPanelUI?> Current = new("WithdrawPanelUI.instance");

    public GameObject LogoImage = null!;
    public UiButton WithdrawBtn = null!;
    public UiOptionList dropdown = null!;
    public UiInputField inputField = null!;

    protected override void Awake() => Current.Set(Engine, this);
}

/// <summary>The look and the addresses of the wallet panels, set in the scene; the panels' property components copy
/// them every frame.</summary>
public class DovrelWalletManager : Component
{
    public GameObject? CryptoWalletPanel;
    public string DovrelUrl = "";
    public string ClientId = WithdrawSettings.DefaultClientId;
    public string AppName = "Volleo";
    public Color BGColor = Color.White, OneColor = Color.White, BtnOuterColor = Color.White, BtnCenterColor = Color.White;
    public WalletFont PanelFont = new(22f);
    public WalletFont ButtonFont = new(26f, true);
    public Color PanelTitleTextColor = Color.White, PanelBodyTextColor = Color.White, ButtonTextColor = Color.White;

    protected override void Update()
    {
        // The local wallet's address becomes known once its stand-in has started.
        if (DovrelUrl.Length == 0 && Volleo.Game.Platform.OutsideServices.Of(Engine)?.KnownAddressOf(Volleo.Game.Platform.OutsideServices.Wallet) is { } uri)
            DovrelUrl = uri.AbsoluteUri.TrimEnd('/');
    }

    /// <summary>The nearest manager above <paramref name="obj"/>, or null.</summary>
    public static DovrelWalletManager? Above(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<DovrelWalletManager>() is { IsDestroyed: false } m) return m;
        return null;
    }
}

/// <summary>Styles a withdraw panel from the nearest <see cref="DovrelWalletManager"/> every frame and copies its addresses.</summary>
public class WithdrawPanelProperties : Component
{
    /// <summary>The panel properties of the running runtime that woke last.</summary>
    public static WithdrawPanelProperties? instance { get => Current.Value; set => Current.Value = value; }
    private static readonly RuntimeLocal<WithdrawPanelProperties?> Current = new("WithdrawPanelProperties.instance");

    public GameObject BGPanel = null!, OnePanel = null!, BtnOuterColor = null!, BtnCenterColor = null!;
    public UiImage BG = null!, One = null!, OuterBtn = null!, CenterBtn = null!;
    public UiText PanelTitle = null!, BodyText = null!, ButtonText = null!;
    public string dovrelUrl = "", clientId = "", appName = "";

    protected override void Awake() => Current.Set(Engine, this);

    protected override void Update()
    {
        if (DovrelWalletManager.Above(GameObject) is not { } m) return;
        BG.Color = m.BGColor;
        One.Color = m.OneColor;
        OuterBtn.Color = m.BtnOuterColor;
        CenterBtn.Color = m.BtnCenterColor;
        dovrelUrl = m.DovrelUrl;
        clientId = m.ClientId;
        appName = m.AppName;
        m.PanelFont.ApplyTo(PanelTitle, m.PanelTitleTextColor);
        m.PanelFont.ApplyTo(BodyText, m.PanelBodyTextColor);
        m.ButtonFont.ApplyTo(ButtonText, m.ButtonTextColor);
    }
}

/// <summary>Colours the install panel from the nearest <see cref="DovrelWalletManager"/> every frame.</summary>
public class InstallPanelProperties : Component
{
    public DovrelWalletManager? walletManager;
    public GameObject BGInstallPanel = null!, OneInstallPanel = null!, BtnInstallOuterColor = null!, BtnInstallCenterColor = null!;
    public UiImage BG = null!, One = null!, OuterBtn = null!, CenterBtn = null!;

    protected override void Awake() => walletManager = DovrelWalletManager.Above(GameObject);

    protected override void Update()
    {
        var m = DovrelWalletManager.Above(GameObject) ?? walletManager;
        if (m is null) return;
        BG.Color = m.BGColor;
        One.Color = m.OneColor;
        OuterBtn.Color = m.BtnOuterColor;
        CenterBtn.Color = m.BtnCenterColor;
    }
}
