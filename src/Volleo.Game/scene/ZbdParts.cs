using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;

namespace Volleo.Game.Scene;

/// <summary>
/// Linking a ZBD account: the controller (kept across reloads), the "Link ZBD" entry on the title card, and the line
/// below the entries that shows the linked gamertag and e-mail address (or that a link is on its way). Added with the
/// earning layer only.
/// </summary>
public static class ZbdParts
{
    public static readonly Color ZbdColor = Color.FromHex("#6D28D9");
    public static readonly Color TagColor = Color.FromHex("#C4B5FD");
    private static readonly Color Muted = Color.FromHex("#94A3B8");

    public const string LinkingText = "Linking your ZBD account…";

    public static void Add(EngineRuntime rt, BuiltScene built)
    {
        if (rt.GetService<IBackendClient>() is null) return;
        var settings = rt.GetService<ZbdSettings>() ?? new ZbdSettings();

        var scene = rt.Scene;
        var b = new UiBuilder(scene);
        var menus = built.Menus;
        var title = menus.TitleCard.GameObject;

        var line = b.Group(title, "ZbdLinked", new Rect(menus.TitleEntries.Rect.X, 0, TitleEntries.Width, ZbdLinkLine.Height));
        var caption = b.Text(line.GameObject, "ZbdCaption", new Rect(0, 0, 46, ZbdLinkLine.Height), "ZBD", 18, Muted, TextAlign.Left);
        var tag = b.Text(line.GameObject, "GamerTagText", new Rect(46, 0, 150, ZbdLinkLine.Height), "", 18, TagColor, TextAlign.Left, bold: true);
        var email = b.Text(line.GameObject, "emailText", new Rect(196, 0, TitleEntries.Width - 196, ZbdLinkLine.Height), "", 18, Muted, TextAlign.Right);
        var status = b.Text(line.GameObject, "ZbdStatus", new Rect(0, 0, TitleEntries.Width, ZbdLinkLine.Height), LinkingText, 18, Muted);
        // Names come from another service: shown as they are, never read as colour tags.
        tag.RichText = email.RichText = false;
        var shower = title.AddComponent<ZbdLinkLine>();
        shower.line = line;
        shower.entries = menus.TitleEntries;
        shower.linked = [caption.GameObject, tag.GameObject, email.GameObject];
        shower.status = status.GameObject;
        line.GameObject.SetActive(false);

        var controller = scene.CreateObject("ZBDLoginController").AddComponent<ZBDLoginController>();
        Link(controller, settings, rt, tag, email);
        // A controller kept from an earlier load stays the one in use (the new copy removes itself): it shows the
        // linked account in this load's labels.
        if (ZBDLoginController.instance is { IsDestroyed: false } kept && kept != controller)
        {
            Link(kept, settings, rt, tag, email);
            kept.ShowLabels();
        }

        TitleEntries.Add(menus, "LinkZbd", "Link ZBD", ZbdColor, () => ZBDLoginController.instance?.LoginViaBrowser(), TitleEntries.LinkZbd);
    }

    private static void Link(ZBDLoginController c, ZbdSettings settings, EngineRuntime rt, UiText tag, UiText email)
    {
        c.baseUrl = settings.BaseUrl.Length > 0
            ? settings.BaseUrl
            : Volleo.Game.Platform.OutsideServices.Of(rt)?.KnownAddressOf(Volleo.Game.Platform.OutsideServices.Zbd)?.AbsoluteUri ?? "";
        c.clientId = settings.ClientId;
        c.redirectUrl = settings.RedirectUrl;
        c.GamerTagText = tag;
        c.emailText = email;
    }
}

/// <summary>
/// Shows the ZBD line of the title card below its last row of entries, while an account is linked or a link is on
/// its way, and hides it otherwise.
/// </summary>
public sealed class ZbdLinkLine : Component
{
    public const float Height = 26f;
    public const float Gap = 6f;

    public UiPanel line = null!;
    public UiPanel entries = null!;
    public GameObject[] linked = [];
    public GameObject status = null!;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var c = ZBDLoginController.instance;
        var isLinked = c is { IsDestroyed: false, LoggedIn: true } && (c.zbdTag.Length > 0 || c.zbdEmail.Length > 0);
        var busy = c is { IsDestroyed: false, Pending: > 0 };
        if (!isLinked && !busy)
        {
            if (line.GameObject.ActiveSelf) line.GameObject.SetActive(false);
            return;
        }
        var bottom = 0f;
        foreach (var child in entries.GameObject.Children)
            if (child.ActiveSelf && child.GetComponent<TitleEntrySlot>() != null && child.GetComponent<UiButton>() is { } button)
                bottom = MathF.Max(bottom, button.Rect.Y + button.Rect.Height);
        var r = line.Rect;
        line.Rect = new Rect(r.X, entries.Rect.Y + bottom + Gap, r.Width, r.Height);
        foreach (var l in linked) l.SetActive(!busy);
        status.SetActive(busy);
        if (!line.GameObject.ActiveSelf) line.GameObject.SetActive(true);
    }
}
