using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>
/// Lays out the rows of a tournament page: stacks the children of its object from the top, one row height apart,
/// and shows the ones that fit in the object's rectangle from <see cref="first"/> on. <see cref="Scroll"/> moves the
/// window by pages.
/// </summary>
public class LeaderboardListLayout : Component
{
    public float rowHeight = 44f;
    public float spacing = 4f;
    /// <summary>Index of the first row shown.</summary>
    public int first;

    private readonly List<GameObject> _rows = [];

    /// <summary>How many rows fit in the list's rectangle.</summary>
    public int RowsShown
    {
        get
        {
            var height = GetComponent<UiElement>()?.Rect.Height ?? 0f;
            return Math.Max(1, (int)((height + spacing) / (rowHeight + spacing)));
        }
    }

    /// <summary>Moves the window by <paramref name="pages"/> pages (negative: up).</summary>
    public void Scroll(int pages)
    {
        first += pages * RowsShown;
        Layout();
    }

    /// <summary>Starts the window at the top, or around the first highlighted row (the player's own) when that row
    /// would be out of view.</summary>
    public void RevealSelected()
    {
        first = 0;
        var index = 0;
        foreach (var child in GameObject.Children)
        {
            if (child.IsDestroyed) continue;
            if (child.GetComponent<LeaderboardUI>() is { selectedState.ActiveSelf: true })
            {
                var shown = RowsShown;
                if (index >= shown) first = index - shown / 2;
                break;
            }
            index++;
        }
        Layout();
    }

    protected override void Update() => Layout();

    public void Layout()
    {
        _rows.Clear();
        foreach (var child in GameObject.Children)
            if (!child.IsDestroyed) _rows.Add(child);
        var shown = RowsShown;
        first = Math.Clamp(first, 0, Math.Max(0, _rows.Count - shown));
        var width = GetComponent<UiElement>()?.Rect.Width ?? UiCanvas.Width;
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            var visible = i >= first && i < first + shown;
            if (row.ActiveSelf != visible) row.SetActive(visible);
            if (!visible || row.GetComponent<UiElement>() is not { } element) continue;
            element.Rect = new Rect(0, (i - first) * (rowHeight + spacing), width, element.Rect.Height);
        }
    }
}
