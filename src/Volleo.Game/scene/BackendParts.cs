using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;

namespace Volleo.Game.Scene;

/// <summary>
/// The earning layer's part of the scene: the backend controller, the device login, the wallet, the balance
/// displays on the title card and in the HUD, the display-name panel and the offline line. It is added only when the
/// runtime has an <see cref="IBackendClient"/> service (the desktop game installs one; the headless simulation does
/// not, and plays without an earning layer).
/// </summary>
public static class BackendParts
{
    /// <summary>Title id the game's server expects.</summary>
    public const string TitleId = "VOLLEO";

    /// <summary>The wallet app's store page.</summary>
    public const string WalletStoreUrl = "https://volleo.example/dovrel-wallet";

    public static readonly Color BtcColor = Color.FromHex("#F7931A");
    public static readonly Color DvlColor = Color.FromHex("#A78BFA");

    public static void Add(EngineRuntime rt, BuiltScene built)
    {
        if (rt.GetService<IBackendClient>() is null) return;

        var scene = rt.Scene;
        var b = new UiBuilder(scene);
        var menus = built.Menus;

        // ----- balances -----
        Balances(b, menus.TitleCard.GameObject, "TitleBalances", new Rect(24, 72, 492, 34), 24); // below the window toolbar
        Balances(b, menus.Hud.GameObject, "HudBalances", new Rect(24, 150, 492, 30), 20);

        // ----- display-name panel and offline line, above every other screen -----
        var canvas = b.Canvas("BackendCanvas", sortOrder: 10);
        var panel = b.Panel(canvas, "UserNamePanel", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height),
            Color.FromHex("#0B1020").WithAlpha(0.8f), 0);
        var card = b.Panel(panel.GameObject, "Card", new Rect(60, 290, 420, 340), Color.FromHex("#111827"), 24);
        var c = card.GameObject;
        b.Text(c, "Title", new Rect(0, 24, 420, 44), "YOUR NAME", 34, Color.FromHex("#F1F5F9"), TextAlign.Center, bold: true);
        var field = scene.CreateObject("UserNameField", c).AddComponent<UiInputField>();
        field.Rect = new Rect(30, 86, 360, 60);
        field.Placeholder = "Type a name";
        field.CharacterLimit = 25;
        var notice = b.Text(c, "UserNoticeText", new Rect(30, 150, 360, 52), "", 18, Color.FromHex("#F87171"));
        notice.Wrap = true; // the server's reasons run to two lines
        b.Button(c, "ConfirmName", new Rect(30, 216, 170, 72), "OK", BoardScene.Green,
            () => PlayfabGameController.Instance?.SetName(""), 30);
        b.Button(c, "CloseName", new Rect(220, 216, 170, 72), "Close", BoardScene.Slate, () => panel.Show(false), 26);
        panel.GameObject.SetActive(false);

        var offline = b.Group(canvas, "OfflineLine", new Rect(0, 918, UiCanvas.Width, 40));
        var offlineText = b.Text(offline.GameObject, "OfflineText", new Rect(12, 6, 420, 28), OfflineNotice.OfflineText, 18,
            Color.FromHex("#FBBF24"), TextAlign.Left);
        var noticeObj = scene.CreateObject("OfflineNotice");
        var offlineNotice = noticeObj.AddComponent<OfflineNotice>();
        offlineNotice.line = offline.GameObject;
        offlineNotice.text = offlineText;
        offlineNotice.retry = b.Button(offline.GameObject, "Retry", new Rect(440, 4, 88, 32), "Retry", BoardScene.Slate, offlineNotice.Retry, 18).GameObject;
        offline.GameObject.SetActive(false);

        // ----- title card entry -----
        TitleEntries.Add(menus, "NameButton", "Name", BoardScene.Slate, () => panel.Show(true), TitleEntries.Name, 24);

        // ----- components -----
        var controller = scene.CreateObject("PlayfabGameController").AddComponent<PlayfabGameController>();
        Link(controller, field, panel.GameObject, notice, menus.TitleCard.GameObject);
        // A controller kept from an earlier load stays the one in use (the new copy removes itself): point it at
        // this load's panel.
        if (PlayfabGameController.Instance is { IsDestroyed: false } kept)
            Link(kept, field, panel.GameObject, notice, menus.TitleCard.GameObject);

        scene.CreateObject("PlayfabManager").AddComponent<PlayfabManager>();
        scene.CreateObject("WalletWithdraw").AddComponent<WalletWithdraw>();
        // The account is set up once per run: log in, register with "createUser" and read both balances.
        if (rt.SceneLoads == 0) scene.CreateObject("BackendStartup").AddComponent<StartupLogin>();
    }

    private static void Link(PlayfabGameController controller, UiInputField field, GameObject panel, UiText notice,
        GameObject titleCard)
    {
        controller.titleId = TitleId;
        controller.info = new GetPlayerCombinedInfoRequestParams { GetUserAccountInfo = true };
        controller.walletStoreUrl = WalletStoreUrl;
        controller.UserNameField = field;
        controller.UserNamePanel = panel;
        controller.UserNoticeText = notice;
        controller.nameRequestScreen = titleCard;
    }

    private static void Balances(UiBuilder b, GameObject parent, string name, Rect rect, float size)
    {
        var group = b.Group(parent, name, rect);
        var half = rect.Width / 2;
        var display = group.GameObject.AddComponent<BalanceDisplay>();
        display.btc = b.Text(group.GameObject, "BTC", new Rect(0, 0, half, rect.Height), "SATS 0", size, BtcColor, TextAlign.Left, bold: true);
        display.dvl = b.Text(group.GameObject, "DVL", new Rect(half, 0, half, rect.Height), "DVL 0", size, DvlColor, TextAlign.Right, bold: true);
    }
}

/// <summary>Sets up the player's account when the game starts (see <see cref="PlayfabGameController.Initialize"/>).</summary>
public sealed class StartupLogin : Component
{
    protected override void Start() => PlayfabGameController.Instance?.Initialize();
}
