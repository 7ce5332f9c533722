using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;

namespace Volleo.Game.Scene;

/// <summary>The game's sign-in settings (installed by the desktop; tests and runs without them use the defaults).</summary>
public sealed record SignInSettings(string ClientId = SignInParts.DefaultClientId);

/// <summary>
/// Linking an account with the identity provider: the sign-in panel (sign in, sign out, disconnect, the last status
/// line), the loading panel while the sign-in and its account steps run, the welcome panel of a first sign-in, and the
/// "Link account" entry on the title card. Added with the earning layer only.
/// </summary>
public static class SignInParts
{
    /// <summary>The game's client id at the stand-in identity provider.</summary>
    public const string DefaultClientId = "volleo-game";

    private static readonly Color Card = Color.FromHex("#111827").WithAlpha(0.97f);
    private static readonly Color Shade = Color.FromHex("#0B1020").WithAlpha(0.8f);
    private static readonly Color White = Color.FromHex("#F1F5F9");
    private static readonly Color Muted = Color.FromHex("#94A3B8");

    public static void Add(EngineRuntime rt, BuiltScene built)
    {
        if (rt.GetService<IBackendClient>() is null) return;

        var scene = rt.Scene;
        var b = new UiBuilder(scene);
        var canvas = b.Canvas("SignInCanvas", sortOrder: 11);

        // ----- sign-in panel -----
        var signin = b.Panel(canvas, "SigninPanel", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Shade, 0).GameObject;
        var card = b.Panel(signin, "Card", new Rect(60, 250, 420, 420), Card, 24).GameObject;
        b.Text(card, "Title", new Rect(0, 24, 420, 44), "LINK ACCOUNT", 34, White, TextAlign.Center, bold: true);
        var note = b.Text(card, "Note", new Rect(30, 76, 360, 70), GoogleLoginManager.NotLinkedNote, 22, Muted);
        note.Wrap = true;

        // On an object of its own that is always active, so it is set up with the scene even while its panel is hidden.
        var manager = scene.CreateObject("GoogleLoginManager").AddComponent<GoogleLoginManager>();
        var signInButton = b.Button(card, "zkLogin", new Rect(60, 160, 300, 72), "Sign in", BoardScene.Green, manager.OnSignIn, 30);
        b.Button(card, "SignOut", new Rect(30, 250, 175, 56), "Sign out", BoardScene.Slate, manager.OnSignOut, 22);
        b.Button(card, "Disconnect", new Rect(215, 250, 175, 56), "Disconnect", BoardScene.Slate, manager.OnDisconnect, 22);
        b.Button(card, "CloseSignin", new Rect(110, 330, 200, 60), "Close", BoardScene.Slate, () => signin.SetActive(false), 24);

        // ----- loading and welcome panels, above the sign-in panel -----
        var loading = b.Panel(canvas, "LoadingPanel", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Shade, 0).GameObject;
        var loadingCard = b.Panel(loading, "Card", new Rect(90, 360, 360, 240), Card, 24).GameObject;
        b.Text(loadingCard, "LoadingText", new Rect(0, 30, 360, 50), "Signing in…", 34, White, TextAlign.Center, bold: true);
        var loadingNote = b.Text(loadingCard, "LoadingNote", new Rect(20, 84, 320, 56), "Finish the sign-in in your browser.", 20, Muted);
        loadingNote.Wrap = true;
        b.Button(loadingCard, "CancelSignIn", new Rect(80, 156, 200, 60), "Cancel", BoardScene.Slate, manager.OnCancelSignIn, 24);

        var welcome = b.Panel(canvas, "WelcomePanel", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Shade, 0).GameObject;
        var welcomeCard = b.Panel(welcome, "Card", new Rect(60, 300, 420, 300), Card, 24).GameObject;
        b.Text(welcomeCard, "Title", new Rect(0, 30, 420, 50), "WELCOME!", 40, BoardScene.Gold, TextAlign.Center, bold: true);
        var welcomeText = b.Text(welcomeCard, "Text", new Rect(30, 96, 360, 80), "Your account is linked. Rewards you earn now stay with it.", 22, White);
        welcomeText.Wrap = true;
        b.Button(welcomeCard, "WelcomeOk", new Rect(110, 200, 200, 64), "OK", BoardScene.Green, () => welcome.SetActive(false), 28);

        manager.webClientId = rt.GetService<SignInSettings>()?.ClientId ?? DefaultClientId;
        manager.LoadingPanel = loading;
        manager.SigninPanel = signin;
        manager.zkLogin = signInButton.GameObject;
        manager.note = note;

        signin.SetActive(false);
        loading.SetActive(false);
        welcome.SetActive(false);

        // The controller may be the one kept from an earlier load: it shows this load's welcome panel.
        if (PlayfabGameController.Instance is { IsDestroyed: false } kept) kept.welcomePanel = welcome;
        foreach (var c in scene.FindAll<PlayfabGameController>()) c.welcomePanel = welcome;

        // ----- title card entry -----
        TitleEntries.Add(built.Menus, "LinkAccount", "Link account", BoardScene.Slate, () => signin.SetActive(true),
            TitleEntries.LinkAccount);
    }
}
