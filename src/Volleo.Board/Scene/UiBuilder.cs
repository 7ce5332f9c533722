/*
 * Creates UI elements in the given scene, each as a new object under the parent passed in, so a
 * caller builds the canvas first, then panels, then what they hold.
 */
using Volleo.Engine;
using Volleo.Engine.Ui;

namespace Volleo.Board.Scene;

/// <summary>Small helpers that build UI state objects in canvas units (540 x 960, origin top left).</summary>
public sealed class UiBuilder(Volleo.Engine.Scene scene)
{
    /// <summary>
    /// Returns the object, not its UiCanvas, because callers parent elements to it and add
    /// components such as UIManager.
    /// </summary>
    public GameObject Canvas(string name, int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<UiCanvas>().SortOrder = sortOrder;
        return obj;
    }

    public UiPanel Panel(GameObject parent, string name, Rect rect, Color background, float radius = 16f)
    {
        var p = scene.CreateObject(name, parent).AddComponent<UiPanel>();
        // Offsets count from the parent's corner: a title at (0, 34) in a card at (60, 230) lands
        // at (60, 264).
        p.Rect = rect;
        p.Background = background;
        p.CornerRadius = radius;
        return p;
    }

    /// <summary>A plain grouping element that stops no presses and draws nothing.</summary>
    public UiPanel Group(GameObject parent, string name, Rect rect)
    {
        var p = Panel(parent, name, rect, Color.Clear, 0f);
        // Must follow Panel, which leaves this flag at the component's default.
        p.RaycastTarget = false;
        return p;
    }

    public UiText Text(GameObject parent, string name, Rect rect, string text, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var t = scene.CreateObject(name, parent).AddComponent<UiText>();
        t.Rect = rect;
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        t.Bold = bold;
        return t;
    }

    public UiButton Button(GameObject parent, string name, Rect rect, string label, Color background, Action onClick, float fontSize = 30f)
    {
        var b = scene.CreateObject(name, parent).AddComponent<UiButton>();
        b.Rect = rect;
        b.Label = label;
        b.Background = background;
        b.FontSize = fontSize;
        // The button is new, so this is its first listener added here; callers can add more
        // through the returned component.
        b.OnClick.AddListener(onClick);
        return b;
    }

    public UiImage Image(GameObject parent, string name, Rect rect, string sprite, Color color)
    {
        var i = scene.CreateObject(name, parent).AddComponent<UiImage>();
        i.Rect = rect;
        // A sprite name such as "coin", not a Sprite object.
        i.Sprite = sprite;
        i.Color = color;
        return i;
    }
}
