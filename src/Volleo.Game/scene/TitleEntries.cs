using Volleo.Engine;
using Volleo.Engine.Ui;

namespace Volleo.Game.Scene;

/// <summary>Where an entry sits among the title card's buttons below the tournaments; lower first.</summary>
public sealed class TitleEntrySlot : Component
{
    public int order;
}

/// <summary>
/// The title card's entries below the tournament buttons: each part of the game adds its button here with an order,
/// and the entries are laid out two to a row in that order, so parts never overlap one another.
/// </summary>
public static class TitleEntries
{
    public const float Top = 104f;
    public const float RowHeight = 56f;
    public const float Gap = 10f;
    public const float Width = 400f;

    // Orders of the built-in entries.
    public const int Wallet = 10;
    public const int Wheel = 20;
    public const int Friends = 30;
    public const int LinkAccount = 40;
    public const int LinkZbd = 50;
    public const int Name = 90;

    public static UiButton Add(MenuUi menus, string name, string label, Color background, Action onClick, int order,
        float fontSize = 22f)
    {
        var group = menus.TitleEntries.GameObject;
        var b = new UiBuilder(group.Engine.Scene);
        var button = b.Button(group, name, default, label, background, onClick, fontSize);
        button.GameObject.AddComponent<TitleEntrySlot>().order = order;
        Layout(group);
        return button;
    }

    private static void Layout(GameObject group)
    {
        var slots = group.Children.Select(c => c.GetComponent<TitleEntrySlot>()).OfType<TitleEntrySlot>()
            .OrderBy(s => s.order).ToList();
        var half = (Width - Gap) / 2f;
        for (var i = 0; i < slots.Count; i++)
        {
            var row = i / 2;
            var col = i % 2;
            // A last entry alone on its row takes the whole row.
            var alone = col == 0 && i == slots.Count - 1;
            var rect = new Rect(alone ? 0 : col * (half + Gap), Top + row * (RowHeight + Gap), alone ? Width : half, RowHeight);
            slots[i].GetComponent<UiButton>()!.Rect = rect;
        }
    }
}
