using System.Numerics;

namespace Volleo.Engine.Ui;

/// <summary>A scene-bound event list: handlers set up with the scene, called in the order they were added.</summary>
public sealed class SceneEvent
{
    private readonly List<Action> _handlers = new();
    public int Count => _handlers.Count;
    public void AddListener(Action a) => _handlers.Add(a);
    public void RemoveListener(Action a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public void Invoke()
    {
        foreach (var h in _handlers.ToArray()) h();
    }
}

/// <summary>A scene-bound event list whose handlers take one value.</summary>
public sealed class SceneEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    public int Count => _handlers.Count;
    public void AddListener(Action<T> a) => _handlers.Add(a);
    public void RemoveListener(Action<T> a) => _handlers.Remove(a);
    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray()) h(value);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Base of the UI state: a rectangle in canvas units (the canvas is 540 x 960, origin top left), placed relative
/// to the parent element. The host's UI toolkit draws these; hit testing and button presses happen here, so menus
/// work the same with and without a window.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>X, Y (top left, relative to the parent element), width and height in canvas units.</summary>
    public Rect Rect { get; set; }
    /// <summary>Whether a press on this element stops at it (panels and buttons) rather than reaching what lies under it.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The element's rectangle in canvas units, top left origin.</summary>
    public Rect CanvasRect
    {
        get
        {
            var r = Rect;
            for (var p = GameObject.Parent; p != null; p = p.Parent)
            {
                var pe = p.GetComponent<UiElement>();
                if (pe == null) continue;
                return new Rect(pe.CanvasRect.X + r.X, pe.CanvasRect.Y + r.Y, r.Width, r.Height);
            }
            return r;
        }
    }

    public bool Visible => IsActiveAndEnabled;
    public void Show(bool shown) => GameObject.SetActive(shown);
}

/// <summary>
/// The root of a UI tree, covering the whole canvas. Higher <see cref="SortOrder"/> draws on top. A shown
/// <see cref="Modal"/> canvas takes the whole pointer: nothing drawn below it gets presses, and the game's own
/// pointer input checks <see cref="UiSystem.ModalActive"/> and stands still.
/// </summary>
public sealed class UiCanvas : UiElement
{
    public const float Width = 540f;
    public const float Height = 960f;
    public int SortOrder { get; set; }
    /// <summary>Set for full-screen overlays (advertisements, blocking dialogs) that own all input while shown.</summary>
    public bool Modal { get; set; }
    public UiCanvas() { Rect = new Rect(0, 0, Width, Height); }

    protected internal override void OnEnable() => Engine.Ui.CanvasShown(this);
    protected internal override void OnDisable() => Engine.Ui.CanvasHidden(this);
    protected internal override void OnDestroy() => GameObject.Runtime?.Ui.CanvasHidden(this);
}

/// <summary>A panel: a coloured rounded backdrop that groups other elements and stops presses.</summary>
public sealed class UiPanel : UiElement
{
    public Color Background { get; set; } = new(0, 0, 0, 0.6f);
    public float CornerRadius { get; set; } = 16f;
    public UiPanel() { RaycastTarget = true; }
}

/// <summary>A text label. Colour tags such as &lt;color=#FF0000&gt;red&lt;/color&gt; are allowed in <see cref="Text"/>.</summary>
public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; }
    public bool Bold { get; set; }

    /// <summary>
    /// When false the text is drawn exactly as it stands: tags such as &lt;color=..&gt; in it are shown, not obeyed.
    /// Text that comes from other players (their display names) is drawn this way.
    /// </summary>
    public bool RichText { get; set; } = true;

    private string? _laidOutFor;
    private string _laidOut = "";

    /// <summary>
    /// Sets <see cref="Text"/> together with the form the host draws: the same text with its lines already broken to
    /// fit (<see cref="TextLayout.Wrap"/>). The drawn form holds until the text changes.
    /// </summary>
    public void SetLaidOut(string text, string drawn)
    {
        Text = text;
        _laidOutFor = text;
        _laidOut = drawn;
    }

    /// <summary>Whether <see cref="Drawn"/> is a laid-out form whose lines are broken already (not to be wrapped again).</summary>
    public bool IsLaidOut => _laidOutFor != null && _laidOutFor == Text;

    /// <summary>The text as the host draws it.</summary>
    public string Drawn => IsLaidOut ? _laidOut : Text;
}

/// <summary>A button: raises <see cref="OnClick"/> when pressed and released on it while interactable.</summary>
public sealed class UiButton : UiElement
{
    public SceneEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    public Color Background { get; set; } = new(0.25f, 0.55f, 1f);
    public Color TextColor { get; set; } = Color.White;
    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 30f;
    public float CornerRadius { get; set; } = 14f;
    /// <summary>Set while the pointer is pressed on this button (drawn darker).</summary>
    public bool Pressed { get; internal set; }
    public UiButton() { RaycastTarget = true; }

    /// <summary>Presses the button as a tap would.</summary>
    public void Click()
    {
        if (Interactable && Visible) OnClick.Invoke();
    }
}

public enum FillMethod { None, Horizontal, Radial }

/// <summary>An image: a named sprite with a colour and a fill amount (0..1).</summary>
public sealed class UiImage : UiElement
{
    public string Sprite { get; set; } = "rounded";
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set; } = 1f;
    public FillMethod Fill { get; set; } = FillMethod.None;
}

/// <summary>A horizontal slider with a value between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class UiSlider : UiElement
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public SceneEvent<float> OnValueChanged { get; } = new();
    public Color FillColor { get; set; } = new(0.3f, 0.85f, 0.45f);
    public Color BackColor { get; set; } = new(1, 1, 1, 0.15f);

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
}

/// <summary>
/// A one-line text box. Focused by a tap; typed text and editing keys arrive from the host (<see cref="Pointer.TextEdits"/>)
/// and are applied by <see cref="TextEditor"/>: a caret, a selection, copy, cut and paste through the runtime's
/// <see cref="ITextClipboard"/>. A click places the caret, a drag selects, a double click selects a word. The text
/// scrolls sideways (<see cref="ScrollX"/>) so that the caret stays in view.
/// </summary>
public sealed class UiInputField : UiElement
{
    /// <summary>Space between the box's left and right edges and its text, in canvas units.</summary>
    public const float Padding = 14f;

    private readonly TextEditor _editor = new() { MaxLength = 64 };
    public string Placeholder { get; set; } = "";
    /// <summary>Most characters the box holds (typed, pasted or set); 0 or less for no limit.</summary>
    public int CharacterLimit { get => _editor.MaxLength; set => _editor.MaxLength = value; }
    /// <summary>Which characters may be typed or pasted (null: every printable character).</summary>
    public Func<char, bool>? AllowedCharacters { get => _editor.Allows; set => _editor.Allows = value; }
    public bool Focused { get; internal set; }
    public bool Interactable { get; set; } = true;
    public SceneEvent<string> OnEndEdit { get; } = new();
    public SceneEvent<string> OnValueChanged { get; } = new();
    public float FontSize { get; set; } = 26f;
    public UiInputField() { RaycastTarget = true; }

    /// <summary>The caret's index in <see cref="Text"/> (0..Length).</summary>
    public int Caret => _editor.Caret;
    /// <summary>Where the selection begins, at or before its end; equal to its end when nothing is selected.</summary>
    public int SelectionStart => _editor.SelectionStart;
    public int SelectionEnd => _editor.SelectionEnd;
    public bool HasSelection => _editor.HasSelection;
    public string SelectedText => _editor.SelectedText;

    /// <summary>How far the text is scrolled to the left, in canvas units (0 when it fits or the box is not focused).</summary>
    public float ScrollX { get; private set; }

    public string Text
    {
        get => _editor.Text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _editor.Text) return;
            _editor.SetText(v);
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Applies one editing input as the box's key handling does; returns whether the text changed.</summary>
    public bool Edit(TextEdit edit)
    {
        var before = _editor.Text;
        Apply(edit);
        if (before == _editor.Text) return false;
        OnValueChanged.Invoke(_editor.Text);
        return true;
    }

    /// <summary>Applies <paramref name="edit"/> without raising <see cref="OnValueChanged"/> (the UI raises it once a frame).</summary>
    internal void Apply(TextEdit edit)
    {
        var e = _editor;
        switch (edit.Key)
        {
            case TextKey.Char: e.Insert(edit.Char.ToString()); break;
            case TextKey.Left: e.Left(edit.Extend, edit.ByWord); break;
            case TextKey.Right: e.Right(edit.Extend, edit.ByWord); break;
            case TextKey.Home: e.Home(edit.Extend); break;
            case TextKey.End: e.End(edit.Extend); break;
            case TextKey.Backspace: e.Backspace(edit.ByWord); break;
            case TextKey.Delete: e.Delete(edit.ByWord); break;
            case TextKey.SelectAll: e.SelectAll(); break;
            case TextKey.Copy:
                if (e.HasSelection) Clipboard?.SetText(e.SelectedText);
                break;
            case TextKey.Cut:
                // The text goes only once it is on the clipboard: a cut that could not copy loses nothing.
                if (e.HasSelection && Clipboard?.SetText(e.SelectedText) == true) e.Backspace();
                break;
            case TextKey.Paste:
                if (Clipboard?.GetText() is { Length: > 0 } pasted) e.Insert(pasted);
                break;
        }
    }

    private ITextClipboard? Clipboard => GameObject.Runtime?.GetService<ITextClipboard>();

    private ITextMeasurer Measurer => GameObject.Runtime is { } rt ? TextLayout.MeasurerOf(rt) : ApproximateTextMeasurer.Instance;

    /// <summary>Width of the part of the box the text is drawn in, in canvas units.</summary>
    public float TextWidth => Math.Max(0, Rect.Width - 2 * Padding);

    /// <summary>X of the boundary before character <paramref name="index"/>, from the start of the text, in canvas units.</summary>
    public float OffsetOf(int index) =>
        index <= 0 ? 0 : Measurer.Width(Text[..Math.Min(index, Text.Length)], FontSize, false);

    /// <summary>The caret index nearest to a canvas x (<paramref name="nearest"/>), or the index of the character
    /// under it (otherwise).</summary>
    public int IndexAt(float canvasX, bool nearest = true)
    {
        var x = canvasX - CanvasRect.X - Padding + ScrollX;
        var text = Text;
        if (x <= 0) return 0;
        var m = Measurer;
        var left = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var step = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1;
            var right = m.Width(text[..(i + step)], FontSize, false);
            if (x < right) return nearest && x >= (left + right) / 2 ? i + step : i;
            left = right;
            i += step - 1;
        }
        return nearest ? text.Length : Math.Max(0, text.Length - 1);
    }

    /// <summary>Puts the caret where a click at canvas x falls; with <paramref name="extend"/> the selection runs
    /// from the anchor to there.</summary>
    public void PlaceCaret(float canvasX, bool extend = false) => _editor.MoveTo(IndexAt(canvasX), extend);

    /// <summary>Selects the word under canvas x, as a double click does.</summary>
    public void SelectWordAt(float canvasX) => _editor.SelectWordAt(IndexAt(canvasX, nearest: false));

    /// <summary>Scrolls the text so that the caret is inside the box; a box that is not focused shows its start.</summary>
    internal void KeepCaretInView()
    {
        if (!Focused) { ScrollX = 0; return; }
        var width = TextWidth;
        var caret = OffsetOf(Caret);
        var total = OffsetOf(Text.Length);
        var scroll = ScrollX;
        if (caret - scroll > width) scroll = caret - width;
        if (caret < scroll) scroll = caret;
        // No empty space after the text while there is text scrolled off on the left.
        scroll = Math.Clamp(scroll, 0, Math.Max(0, total - width));
        ScrollX = scroll;
    }
}

/// <summary>A drop-down list of options; tapping it moves to the next option.</summary>
public sealed class UiOptionList : UiElement
{
    private int _value;
    public List<string> Options { get; } = new();
    public SceneEvent<int> OnValueChanged { get; } = new();
    public bool Interactable { get; set; } = true;
    public UiOptionList() { RaycastTarget = true; }

    public int Value
    {
        get => _value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public string? Selected => _value < Options.Count ? Options[_value] : null;
}

/// <summary>Routes the pointer to the UI: presses on buttons, focus of input fields, slider drags, typed text.</summary>
public sealed class UiSystem
{
    private readonly EngineRuntime _runtime;
    private UiElement? _pressed;
    private UiInputField? _focused;
    private readonly List<UiCanvas> _shown = new();

    internal UiSystem(EngineRuntime runtime) => _runtime = runtime;

    public UiInputField? Focused => _focused;

    /// <summary>Whether a modal canvas is shown: the game's pointer input (swipes) must ignore the pointer.</summary>
    public bool ModalActive => _shown.Exists(static c => c.Modal && c.Visible);

    internal void CanvasShown(UiCanvas c) { if (!_shown.Contains(c)) _shown.Add(c); }
    internal void CanvasHidden(UiCanvas c) => _shown.Remove(c);

    /// <summary>Whether a shown modal canvas lies over <paramref name="e"/>, so that it gets no pointer.</summary>
    public bool IsBelowModal(UiElement e)
    {
        if (!ModalActive) return false;
        var top = int.MinValue;
        foreach (var c in _shown) if (c.Modal && c.Visible && c.SortOrder > top) top = c.SortOrder;
        UiCanvas? own = null;
        for (var o = e.GameObject; o != null && own == null; o = o.Parent) own = o.GetComponent<UiCanvas>();
        if (own == null) return true;
        return own.SortOrder < top || (own.SortOrder == top && !own.Modal);
    }

    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiElement> _hitList = new();

    /// <summary>Visible elements in drawing order (canvases by sort order, then tree order).</summary>
    public List<UiElement> VisibleElements()
    {
        var list = new List<UiElement>();
        VisibleElements(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the visible elements in drawing order; the host
    /// calls this every frame, so nothing is allocated once the lists have grown.</summary>
    public void VisibleElements(List<UiElement> into)
    {
        into.Clear();
        _canvases.Clear();
        foreach (var root in _runtime.Scene.Roots)
            if (!root.IsDestroyed) root.GetComponentsInChildren(_canvases);
        _canvases.RemoveAll(static c => !c.Visible);
        // Stable: canvases of the same order keep their scene order.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var c in _canvases) Collect(c.GameObject, into);
    }

    private static void Collect(GameObject obj, List<UiElement> into)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var comp in obj.Components)
            if (comp is UiElement e && e.Enabled && !e.IsDestroyed) into.Add(e);
        foreach (var child in obj.Children) Collect(child, into);
    }

    /// <summary>The topmost element at a canvas point that stops presses.</summary>
    public UiElement? HitTest(Vector2 canvasPoint)
    {
        var list = _hitList;
        VisibleElements(list);
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.RaycastTarget && e.CanvasRect.ContainsTopLeft(canvasPoint) && !IsBelowModal(e)) return e;
        }
        return null;
    }

    /// <summary>Canvas point of a view-pixel position.</summary>
    public Vector2 ToCanvas(Vector2 screen)
    {
        var s = _runtime.Screen;
        return new Vector2(screen.X / Math.Max(1, s.Width) * UiCanvas.Width, screen.Y / Math.Max(1, s.Height) * UiCanvas.Height);
    }

    internal void Process()
    {
        var p = _runtime.Pointer;
        var canvasPoint = ToCanvas(p.Position);
        if (p.PressedThisFrame)
        {
            var hit = HitTest(canvasPoint);
            _pressed = hit;
            if (hit is UiButton b) b.Pressed = b.Interactable;
            if (hit is UiInputField f && f.Interactable) PressField(f, ToCanvas(p.PressPosition));
            else if (_focused != null) Focus(null);
        }
        // A modal overlay that came up during a press takes the press away from what lies under it.
        if (_pressed != null && IsBelowModal(_pressed))
        {
            if (_pressed is UiButton pb) pb.Pressed = false;
            _pressed = null;
        }
        if (_focused != null && IsBelowModal(_focused)) Focus(null);
        // A press on a text box that moves selects from where it began to the pointer (not after a double click,
        // which selected a word).
        if ((p.Held || p.ReleasedThisFrame) && _pressed is UiInputField df && df == _focused && _dragSelecting && p.Position != p.PressPosition)
            df.PlaceCaret(canvasPoint.X, extend: true);
        if (p.Held && _pressed is UiSlider s && s.Interactable && s.Visible)
        {
            var r = s.CanvasRect;
            var t = r.Width > 0 ? (canvasPoint.X - r.X) / r.Width : 0;
            s.Value = s.MinValue + Math.Clamp(t, 0, 1) * (s.MaxValue - s.MinValue);
        }
        if (p.ReleasedThisFrame)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is UiButton b)
            {
                b.Pressed = false;
                if (HitTest(canvasPoint) == b) b.Click();
            }
            else if (pressed is UiOptionList o && o.Interactable && o.Visible && HitTest(canvasPoint) == o && o.Options.Count > 0)
            {
                o.Value = (o.Value + 1) % o.Options.Count;
            }
        }
        if (_focused != null)
        {
            if (!_focused.Visible || _focused.IsDestroyed) { Focus(null); return; }
            if (p.TextEdits.Count > 0)
            {
                var field = _focused;
                var before = field.Text;
                foreach (var edit in p.TextEdits) field.Apply(edit);
                if (field.Text != before) field.OnValueChanged.Invoke(field.Text);
            }
            _focused?.KeepCaretInView();
            if (p.EnterPressed) Focus(null);
        }
    }

    public void Focus(UiInputField? field)
    {
        if (_focused == field) return;
        var old = _focused;
        _focused = field;
        if (old != null)
        {
            old.Focused = false;
            old.KeepCaretInView();
            old.OnEndEdit.Invoke(old.Text);
        }
        if (field != null) field.Focused = true;
    }

    /// <summary>Longest time between the presses of a double click, in real seconds.</summary>
    public const double DoubleClickSeconds = 0.5;
    /// <summary>Farthest the second press of a double click may be from the first, in canvas units.</summary>
    public const float DoubleClickDistance = 6f;

    private UiInputField? _lastClickField;
    private double _lastClickTime;
    private Vector2 _lastClickPoint;
    private bool _dragSelecting;

    /// <summary>A press on a text box: focuses it and places the caret there, or selects the word there when it is
    /// the second press of a double click.</summary>
    private void PressField(UiInputField f, Vector2 at)
    {
        Focus(f);
        var now = _runtime.Time.RealtimeSinceStartup;
        var twice = _lastClickField == f && now - _lastClickTime <= DoubleClickSeconds && Vector2.Distance(at, _lastClickPoint) <= DoubleClickDistance;
        if (twice)
        {
            f.SelectWordAt(at.X);
            _lastClickField = null;
            _dragSelecting = false;
        }
        else
        {
            f.PlaceCaret(at.X);
            _lastClickField = f;
            _lastClickTime = now;
            _lastClickPoint = at;
            _dragSelecting = true;
        }
    }
}

internal static class RectUiExtensions
{
    /// <summary>Containment for rectangles whose Y grows downwards (canvas space).</summary>
    public static bool ContainsTopLeft(this Rect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
}
