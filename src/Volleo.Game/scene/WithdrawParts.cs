/*
 * Builds the withdraw page once, hides it, and adds the ways to reach it. Add creates two cards on
 * the page: the account card driven by mithdraw and the app card driven by Withdraw, each with a
 * currency list and amount field from Controls. Each component is created before the buttons that
 * call its methods, and receives its panels and texts afterwards. Unlike the wheel screen, the
 * page is never copied here: opening and closing only switch it active or inactive, so its objects
 * are kept between visits. A link receiver outside the page can bring it up when the wallet's
 * login returns.
 */
using System.Globalization;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Color = Volleo.Engine.Color;

namespace Volleo.Game.Scene;

/// <summary>
/// The withdrawals: a card on the wallet screen and the withdraw page it opens (the CASH OUT button of the daily
/// cash-out opens it too, after its claim). The page holds the wallet-account path (connect through the wallet's web
/// login, then withdraw through the server) and the wallet-app path (hand the withdrawal to the wallet app, or the
/// install panel when the app is missing), styled by one <see cref="DovrelWalletManager"/>.
/// </summary>
public static class WithdrawParts
{
    /// <summary>
    /// Lower than WheelParts.CanvasSortOrder (26).
    /// </summary>
    public const int PageSortOrder = 19;

    private static readonly Color Card = Color.FromHex("#111827");
    private static readonly Color Inner = Color.FromHex("#1E293B");
    private static readonly Color Muted = Color.FromHex("#94A3B8");
    private static readonly Color White = Color.FromHex("#F1F5F9");

    /// <summary>
    /// Call it after the wallet screen and the cash-out button are built, since it adds a section
    /// to the first and looks up the second by name. Returns the page, which is inactive at that
    /// point.
    /// </summary>
    public static GameObject Add(EngineRuntime rt, BuiltScene built, WalletScreen wallet)
    {
        // With no settings registered, the page is still built, from the defaults of
        // WithdrawSettings.
        var settings = rt.GetService<WithdrawSettings>() ?? new WithdrawSettings();
        var scene = rt.Scene;
        var b = new UiBuilder(scene);
        // The daily limit as text, used in the button caption and on the wallet card. The
        // invariant culture keeps it the same whatever the machine's locale.
        var unit = settings.DailyLimit.ToString(CultureInfo.InvariantCulture);

        // ----- the page -----
        var canvas = b.Canvas("WithdrawCanvas", PageSortOrder);
        var page = b.Panel(canvas, "WithdrawPage", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Color.FromHex("#0B1020"), 0).GameObject;
        var manager = page.AddComponent<DovrelWalletManager>();
        // The manager sits on the page it is given as its panel; the colours and fonts below are
        // the theme for both cards.
        manager.CryptoWalletPanel = page;
        manager.DovrelUrl = settings.DovrelUrl;
        manager.ClientId = settings.ClientId;
        manager.AppName = settings.AppName;
        manager.BGColor = Card;
        manager.OneColor = Inner;
        manager.BtnOuterColor = BoardScene.Gold;
        manager.BtnCenterColor = BoardScene.Green;
        manager.PanelTitleTextColor = BoardScene.Accent;
        manager.PanelBodyTextColor = White;
        manager.ButtonTextColor = White;
        manager.PanelFont = new WalletFont(22f, true);
        manager.ButtonFont = new WalletFont(22f, true);
        b.Button(page, "CloseWithdraw", new Rect(448, 66, 76, 56), "BACK", BoardScene.Slate, () => page.SetActive(false), 20);
        b.Text(page, "WithdrawTitle", new Rect(0, 128, UiCanvas.Width, 52), "WITHDRAW", 42, BoardScene.Accent, TextAlign.Center, bold: true);

        // ----- the wallet account: connection, withdrawal, message -----
        var account = b.Panel(page, "AccountCard", new Rect(30, 196, 480, 420), Card, 20).GameObject;
        // Created before the panels because the buttons below bind to methods of this instance.
        // Its own panel and text fields are filled in as the parts appear, so its handlers must
        // not run before Add has finished.
        var m = account.AddComponent<mithdraw>();
        m.packageName = settings.PackageName;
        m.storeUrl = settings.StoreUrl;

        // Connection, withdrawal and message panels all fill the same 480 by 420 area. They are
        // handed to m at the end of this section, and none is switched off here.
        var connection = b.Group(account, "ConnectionPanel", new Rect(0, 0, 480, 420)).GameObject;
        b.Text(connection, "ConnectionTitle", new Rect(20, 20, 440, 32), "YOUR WALLET ACCOUNT", 24, BoardScene.Accent, TextAlign.Left, bold: true);
        var intro = b.Text(connection, "ConnectionText", new Rect(20, 70, 440, 120),
            "Connect your Dovrel wallet account: the wallet's sign-in opens in your browser and brings you back here.", 22, White, TextAlign.Left);
        intro.Wrap = true;
        b.Button(connection, "ConnectWallet", new Rect(90, 220, 300, 66), "CONNECT WALLET", BoardScene.Green, m.OpenURLDovrelWallet, 26);

        var withdrawPanel = b.Group(account, "AccountWithdrawPanel", new Rect(0, 0, 480, 420)).GameObject;
        // On the card, so that it copies the addresses while the connection panel is shown too.
        var props = account.AddComponent<WithdrawPanelProperties>();
        // Each panel is stored twice, as a GameObject and as the UiImage on it; both fields must
        // point at the same object.
        props.BGPanel = b.Image(withdrawPanel, "AccountBG", new Rect(0, 0, 480, 420), "rounded", Card).GameObject;
        props.OnePanel = b.Image(withdrawPanel, "AccountOne", new Rect(16, 60, 448, 200), "rounded", Inner).GameObject;
        props.BG = props.BGPanel.GetComponent<UiImage>()!;
        props.One = props.OnePanel.GetComponent<UiImage>()!;
        props.PanelTitle = b.Text(withdrawPanel, "AccountTitle", new Rect(20, 16, 440, 32), "CONNECTED AS", 22, BoardScene.Accent, TextAlign.Left, bold: true);
        m.Email_Text = b.Text(withdrawPanel, "Email_Text", new Rect(32, 72, 416, 30), "", 22, White, TextAlign.Left);
        // The address is shown literally, so characters in it are not read as formatting tags. The
        // message body below is treated the same way.
        m.Email_Text.RichText = false;
        props.BodyText = b.Text(withdrawPanel, "AmountCaption", new Rect(32, 116, 416, 28), "Currency and amount", 22, White, TextAlign.Left);
        // The two fields share the row evenly: 32 to 232 and 248 to 448, with a gap of 16 and
        // margins of 32 in the card's 480.
        var accountUi = Controls(b, withdrawPanel, "Account", settings.AccountOptions, new Rect(32, 150, 200, 56), new Rect(248, 150, 200, 56));
        m.ReviewText = b.Text(withdrawPanel, "UnderReview", new Rect(32, 214, 416, 40), "", 20, BoardScene.Gold, TextAlign.Left, bold: true);
        m.ReviewText.Wrap = true;
        m.ReviewText.GameObject.SetActive(false);
        // The visible button is two images: a gold one of 400 by 84 and a green one inset by 4 on
        // each side, which leaves a gold border. The clear button over them takes the click, so
        // its rectangle must match the outer image.
        props.BtnOuterColor = b.Image(withdrawPanel, "AccountBtnOuter", new Rect(40, 288, 400, 84), "rounded", BoardScene.Gold).GameObject;
        props.BtnCenterColor = b.Image(withdrawPanel, "AccountBtnCenter", new Rect(44, 292, 392, 76), "rounded", BoardScene.Green).GameObject;
        props.OuterBtn = props.BtnOuterColor.GetComponent<UiImage>()!;
        props.CenterBtn = props.BtnCenterColor.GetComponent<UiImage>()!;
        var button = b.Button(withdrawPanel, "AccountWithdrawButton", new Rect(40, 288, 400, 84), "", Color.Clear, m.WithdrawClicked, 22);
        // The caption is a separate text rather than the button's own, so that m can hold it and
        // the "Sending..." text as two objects sharing one place. Both are children of the button
        // and are placed relative to it.
        props.ButtonText = b.Text(button.GameObject, "AccountWithdrawText", new Rect(0, 10, 400, 64),
            $"WITHDRAW\nup to {unit} satoshis a day", 22, White, TextAlign.Center, bold: true);
        props.ButtonText.Wrap = true;
        var loading = b.Text(button.GameObject, "AccountLoading", new Rect(0, 26, 400, 32), "Sending...", 24, White, TextAlign.Center, bold: true);
        loading.GameObject.SetActive(false);
        // The same button goes to both the controls and m, so a change made through either shows
        // on the one button.
        accountUi.WithdrawBtn = button;
        m.panel = accountUi;
        m.WithdrawBtn = button;
        m.WithdrawText = props.ButtonText.GameObject;
        m.Loading = loading.GameObject;

        var message = b.Panel(account, "MessagePanel", new Rect(0, 0, 480, 420), Card, 20).GameObject;
        m.MessageHeaderText = b.Text(message, "MessageHeader", new Rect(20, 24, 440, 36), "", 28, BoardScene.Gold, TextAlign.Center, bold: true);
        m.MessageBodyText = b.Text(message, "MessageBody", new Rect(20, 80, 440, 200), "", 22, White, TextAlign.Center);
        m.MessageBodyText.Wrap = true;
        m.MessageBodyText.RichText = false;
        b.Button(message, "MessageOk", new Rect(140, 310, 200, 62), "OK", BoardScene.Slate, m.CloseMessage, 26);
        m.ConnectionPanel = connection;
        m.WithdrawPanel = withdrawPanel;
        m.MessagePanel = message;

        // ----- the wallet app -----
        var app = b.Panel(page, "AppCard", new Rect(30, 632, 480, 250), Card, 20).GameObject;
        var w = app.AddComponent<Withdraw>();
        w.clientId = settings.ClientId;
        // Shares the card with the install panel below; only this one is active at the start.
        // Withdraw receives both.
        var appPanel = b.Group(app, "AppWithdrawPanel", new Rect(0, 0, 480, 250)).GameObject;
        b.Text(appPanel, "AppTitle", new Rect(20, 16, 440, 32), "WITH THE WALLET APP", 22, BoardScene.Accent, TextAlign.Left, bold: true);
        var appUi = Controls(b, appPanel, "App", settings.AppOptions, new Rect(32, 64, 200, 56), new Rect(248, 64, 200, 56));
        appUi.WithdrawBtn = b.Button(appPanel, "AppWithdrawButton", new Rect(90, 150, 300, 66), "OPEN WALLET APP", BoardScene.Green, w.WithdrawBTN, 24);
        w.panel = appUi;
        w.WithdrawPanel = appPanel;

        var install = b.Group(app, "InstallPanel", new Rect(0, 0, 480, 250)).GameObject;
        var ip = install.AddComponent<InstallPanelProperties>();
        ip.BGInstallPanel = b.Image(install, "InstallBG", new Rect(0, 0, 480, 250), "rounded", Card).GameObject;
        ip.OneInstallPanel = b.Image(install, "InstallOne", new Rect(16, 56, 448, 70), "rounded", Inner).GameObject;
        ip.BG = ip.BGInstallPanel.GetComponent<UiImage>()!;
        ip.One = ip.OneInstallPanel.GetComponent<UiImage>()!;
        b.Text(install, "InstallTitle", new Rect(20, 16, 440, 32), "WALLET APP MISSING", 22, BoardScene.Gold, TextAlign.Left, bold: true);
        var note = b.Text(install, "InstallText", new Rect(28, 62, 424, 60), "Install the Dovrel wallet app on this computer to withdraw with it.", 20, White, TextAlign.Left);
        note.Wrap = true;
        ip.BtnInstallOuterColor = b.Image(install, "InstallBtnOuter", new Rect(40, 150, 250, 66), "rounded", BoardScene.Gold).GameObject;
        ip.BtnInstallCenterColor = b.Image(install, "InstallBtnCenter", new Rect(43, 153, 244, 60), "rounded", BoardScene.Green).GameObject;
        ip.OuterBtn = ip.BtnInstallOuterColor.GetComponent<UiImage>()!;
        ip.CenterBtn = ip.BtnInstallCenterColor.GetComponent<UiImage>()!;
        // Calls m, the account card's component, because that is the one given StoreUrl and
        // PackageName; w has neither. The button is clear, over the two images above.
        b.Button(install, "InstallApp", new Rect(40, 150, 250, 66), "GET THE APP", Color.Clear, m.OpenURL, 22);
        // Undoes the switch to the install panel: hides it and shows the withdrawal controls
        // again.
        b.Button(install, "InstallBack", new Rect(306, 150, 134, 66), "BACK", BoardScene.Slate, () =>
        {
            install.SetActive(false);
            appPanel.SetActive(true);
        }, 22);
        install.SetActive(false);
        w.InstallPanel = install;

        // The return of the wallet's web login, while the game runs or as its launch link.
        var receiver = scene.CreateObject("WalletLinks").AddComponent<WalletLinkReceiver>();
        receiver.target = m;
        receiver.appName = settings.AppName;
        // Opens the wallet screen first, so that it is there behind the page when the player
        // presses BACK.
        receiver.showPage = () =>
        {
            wallet.Open();
            page.SetActive(true);
        };
        // Hidden only after everything on it is built and wired; the buttons and the receiver turn
        // it on again.
        page.SetActive(false);

        // ----- the card on the wallet screen, and the cash-out button -----
        var card = wallet.AddSection("WithdrawSection", 90).GameObject;
        b.Text(card, "WithdrawCardTitle", new Rect(20, 12, 250, 32), "WITHDRAW", 26, BoardScene.Gold, TextAlign.Left, bold: true);
        b.Text(card, "WithdrawCardLimit", new Rect(20, 48, 250, 30), $"up to {unit} satoshis a day", 20, Muted, TextAlign.Left);
        b.Button(card, "OpenWithdraw", new Rect(280, 14, 180, 62), "WITHDRAW", BoardScene.Green, () => page.SetActive(true), 24);
        // Adds a listener to the button's existing ones. If the button is missing or has no
        // UiButton, the null checks skip this silently and the page stays reachable from the
        // wallet card.
        scene.Find("CashOutButton")?.GetComponent<UiButton>()?.OnClick.AddListener(() => page.SetActive(true));
        return page;
    }

    /// <summary>
    /// Adds the currency list, amount field and logo to a panel and returns the component that
    /// holds them. The prefix keeps object names apart, as in "AccountCurrency" and "AppCurrency".
    /// WithdrawBtn is left unset: the caller must assign it, since the two cards build their
    /// buttons differently.
    /// </summary>
    private static WithdrawPanelUI Controls(UiBuilder b, GameObject parent, string prefix, IReadOnlyList<string> options, Rect list, Rect amount)
    {
        var ui = parent.AddComponent<WithdrawPanelUI>();
        var scene = parent.Engine.Scene;
        ui.LogoImage = b.Image(parent, prefix + "Logo", new Rect(430, 18, 28, 28), "coin", BoardScene.Gold).GameObject;
        ui.dropdown = scene.CreateObject(prefix + "Currency", parent).AddComponent<UiOptionList>();
        ui.dropdown.Rect = list;
        ui.dropdown.Options.AddRange(options);
        ui.inputField = scene.CreateObject(prefix + "Amount", parent).AddComponent<UiInputField>();
        ui.inputField.Rect = amount;
        ui.inputField.Placeholder = "Amount";
        ui.inputField.CharacterLimit = 18;
        return ui;
    }
}
