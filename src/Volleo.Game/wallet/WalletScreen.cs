using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>
/// The wallet screen: a full-screen page whose content area holds cards stacked from the top (balances, the daily
/// cash-out, the day checker, and whatever other parts add with <see cref="AddSection"/>).
/// </summary>
public class WalletScreen : Component
{
    /// <summary>Space between two cards, in canvas units.</summary>
    public float spacing = 14f;
    public Color cardColor = Color.FromHex("#111827").WithAlpha(0.97f);
    /// <summary>The area the cards are stacked in.</summary>
    public UiPanel content = null!;

    private float _next;

    /// <summary>Where the next card will start, from the top of the content area.</summary>
    public float NextTop => _next;

    /// <summary>Adds a card of <paramref name="height"/> canvas units below the ones already there and returns it;
    /// its children are placed relative to it.</summary>
    public UiPanel AddSection(string name, float height)
    {
        var panel = GameObject.Engine.Scene.CreateObject(name, content.GameObject).AddComponent<UiPanel>();
        panel.Rect = new Rect(0, _next, content.Rect.Width, height);
        panel.Background = cardColor;
        panel.CornerRadius = 20f;
        _next += height + spacing;
        return panel;
    }

    public void Open() => GameObject.SetActive(true);
    public void Close() => GameObject.SetActive(false);
}

/// <summary>Shows one badge while the watched button is locked (not interactable) and the other while it is free.</summary>
public class LockedBadge : Component
{
    public UiButton button = null!;
    public GameObject badge = null!;
    public GameObject? freeBadge;

    protected override void Update()
    {
        var locked = !button.Interactable;
        if (badge.ActiveSelf != locked) badge.SetActive(locked);
        if (freeBadge is not null && freeBadge.ActiveSelf == locked) freeBadge.SetActive(!locked);
    }
}
