/*
 * Keeps a retained tree of Myra widgets in step with the engine's visible UI elements and paints
 * it. UiRenderer.Sync runs first in a frame: it stores the clock, finds or creates an ElementView
 * per element, places its widget and lets the view copy the element's state into its label or
 * brush. Draw then renders the desktop, and Myra calls the brushes back with the rectangles it
 * laid out. State flows one way, from element to view to brush, so a brush paints whatever the
 * last Sync left in it. The views reach the shared atlas, fonts and clock through their renderer,
 * and the brushes multiply canvas sizes by nothing themselves unless they were given the scale.
 */
using FontStashSharp.RichText;
using Microsoft.Xna.Framework;
using Myra;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Volleo.Engine;
using Volleo.Engine.Ui;
using XnaColor = Microsoft.Xna.Framework.Color;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Volleo.Desktop.Rendering;

/// <summary>
/// Mirrors the engine's UI state into Myra widgets and lets Myra draw them over the world. The engine does all hit
/// testing and clicking; the widgets here only draw (Myra sees no mouse or keys). One absolutely placed widget per
/// visible element, kept between frames and updated only where a value changed.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly MyraDesktop _desktop;
    private readonly Panel _root;
    /// <summary>
    /// Keyed by object identity, so two elements that compare equal still have a view each. An
    /// entry lasts only while its element stays visible from one Sync to the next.
    /// </summary>
    private readonly Dictionary<UiElement, ElementView> _views = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The views whose widgets are in the root panel now, in child order. Sync compares it with
    /// _shown, so it must change together with _root.Widgets.
    /// </summary>
    private readonly List<ElementView> _order = new();
    /// <summary>
    /// The views of the current frame, refilled by Sync in the order the engine lists its visible
    /// elements, which becomes the drawing order.
    /// </summary>
    private readonly List<ElementView> _shown = new();
    /// <summary>
    /// Scratch list that lets Sync finish walking _views before it removes anything from it; empty
    /// between calls.
    /// </summary>
    private readonly List<UiElement> _stale = new();
    /// <summary>
    /// Number of the current Sync. A view carrying an older number was not visited this time, which
    /// is how hidden elements are found.
    /// </summary>
    private int _stamp;

    internal Fonts Fonts { get; }
    internal SpriteAtlas Atlas { get; }
    /// <summary>Real seconds, for the caret blink.</summary>
    internal double Clock { get; private set; }

    public UiRenderer(Microsoft.Xna.Framework.Game game, SpriteAtlas atlas, Fonts fonts)
    {
        Atlas = atlas;
        Fonts = fonts;
        // Myra's environment is static, so these settings hold for the whole process. The game is
        // set before any widget or desktop is built because Myra gets its graphics device through
        // it.
        MyraEnvironment.Game = game;
        // The engine handles the pointer and keys; Myra must not react to them.
        MyraEnvironment.MouseInfoGetter = static () => default;
        // Myra passes in an array with a flag per key to be filled; clearing it reports that no
        // key is down.
        MyraEnvironment.DownKeysGetter = static keys => Array.Clear(keys);
        MyraEnvironment.SetMouseCursorFromWidget = false;
        StartupProbe.Mark("myra environment");
        _root = new Panel { HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top };
        // The desktop loads Myra's stylesheet: after its warm-up (if one was begun) has finished.
        MyraWarmUp.Finish();
        StartupProbe.Mark("myra warm-up done");
        // Must come after the warm-up above has finished. External text input means Myra does not
        // turn key presses into characters of its own.
        _desktop = new MyraDesktop { Root = _root, HasExternalTextInput = true };
        StartupProbe.Mark("myra desktop");
    }

    /// <summary>Number of widgets shown in the last frame.</summary>
    public int WidgetCount => _shown.Count;

    /// <summary>Brings the widgets up to date with the engine's visible elements for a view of the given size.</summary>
    private readonly List<UiElement> _visible = new();

    /// <summary>
    /// Call it before Draw in a frame. The view rectangle positions the root panel, so the elements
    /// themselves are placed relative to the view's corner and not to the window's.
    /// </summary>
    public void Sync(EngineRuntime runtime, PixelRect view, double clock)
    {
        // Set before the views are synced, since the text box reads it to time its caret.
        Clock = clock;
        _stamp++;
        // Pixels per canvas unit, taken from the height alone and used for both axes, so shapes
        // are not distorted when the view's proportions change.
        var scale = view.Height / UiCanvas.Height;
        _root.Left = view.X;
        _root.Top = view.Y;
        _root.Width = view.Width;
        _root.Height = view.Height;
        _shown.Clear();
        runtime.Ui.VisibleElements(_visible);
        foreach (var e in _visible)
        {
            if (!_views.TryGetValue(e, out var v))
            {
                // A null view means the element draws nothing itself. That answer is not stored,
                // so the element is simply asked about again in the next frame.
                v = ElementView.Create(e, this);
                if (v == null) continue;
                _views[e] = v;
            }
            v.Stamp = _stamp;
            v.Place(e.CanvasRect, scale);
            v.Sync(e, scale);
            _shown.Add(v);
        }
        // Forget the views of elements that are gone or hidden.
        foreach (var (e, v) in _views)
            if (v.Stamp != _stamp) _stale.Add(e);
        // An element that becomes visible again later gets a new view, with its cached text and
        // blink time starting afresh. The old widget leaves the root below, because the lists then
        // differ.
        foreach (var e in _stale) _views.Remove(e);
        _stale.Clear();
        // Rebuild Myra's child list only when the drawing order changed.
        var same = _shown.Count == _order.Count;
        // Stops at the first difference. Views are compared by identity, which is enough because a
        // view keeps the same widget for its whole life.
        for (var i = 0; same && i < _shown.Count; i++) same = ReferenceEquals(_shown[i], _order[i]);
        if (!same)
        {
            // Children are drawn in list order, so a change of order or membership refills the
            // list, and _order then records what the root holds.
            _root.Widgets.Clear();
            foreach (var v in _shown) _root.Widgets.Add(v.Widget);
            _order.Clear();
            _order.AddRange(_shown);
        }
    }

    public void Draw() => _desktop.Render();

    /// <summary>
    /// Releases only the desktop; the atlas and fonts handed to the constructor are left undisposed
    /// here.
    /// </summary>
    public void Dispose() => _desktop.Dispose();
}

/// <summary>The widget that draws one engine UI element.</summary>
internal abstract class ElementView
{
    protected readonly UiRenderer R;
    /// <summary>
    /// The number of the last Sync that visited this view, written and read by UiRenderer.
    /// </summary>
    public int Stamp;
    /// <summary>
    /// Must return the same instance each time: it is added to the root once and afterwards only
    /// changed in place.
    /// </summary>
    public abstract Widget Widget { get; }

    protected ElementView(UiRenderer r) => R = r;

    /// <summary>
    /// Chooses the view by the element's type, first match first, so a derived type has to stand
    /// above its base. A new kind of element needs an arm here, or it falls to the last one and is
    /// not drawn.
    /// </summary>
    public static ElementView? Create(UiElement e, UiRenderer r) => e switch
    {
        UiCanvas => null,
        UiPanel => new PanelView(r),
        UiText => new TextView(r),
        UiButton => new ButtonView(r),
        UiImage => new ImageView(r),
        UiSlider => new SliderView(r),
        UiInputField => new InputView(r),
        UiOptionList => new OptionView(r),
        _ => null,
    };

    /// <summary>
    /// Rounds the edges and takes the size from their difference, so that neighbours sharing an
    /// edge neither overlap nor leave a gap. At scale 1.5, elements at 0 and 5, both 5 wide, cover
    /// pixels 0 to 8 and 8 to 15; rounding the widths alone would make both 8 and overlap them.
    /// </summary>
    public void Place(Volleo.Engine.Rect canvasRect, float scale)
    {
        var w = Widget;
        var x0 = (int)MathF.Round(canvasRect.X * scale);
        var y0 = (int)MathF.Round(canvasRect.Y * scale);
        var x1 = (int)MathF.Round((canvasRect.X + canvasRect.Width) * scale);
        var y1 = (int)MathF.Round((canvasRect.Y + canvasRect.Height) * scale);
        if (w.Left != x0) w.Left = x0;
        if (w.Top != y0) w.Top = y0;
        // A rectangle with a negative width or height becomes an empty widget.
        if (w.Width != x1 - x0) w.Width = Math.Max(0, x1 - x0);
        if (w.Height != y1 - y0) w.Height = Math.Max(0, y1 - y0);
    }

    /// <summary>
    /// Copies the element's state into the widget, after Place in the same frame. Overrides cast
    /// the element, so it must be of the type for which Create chose this view. Sizes in canvas
    /// units are multiplied by the scale to get pixels.
    /// </summary>
    public abstract void Sync(UiElement e, float scale);

    /// <summary>
    /// Aligned to the top left so that Left and Top count from the parent's corner, as Place
    /// assumes.
    /// </summary>
    protected static Panel NewPanel() => new()
    {
        HorizontalAlignment = HorizontalAlignment.Left,
        VerticalAlignment = VerticalAlignment.Top,
        AcceptsKeyboardFocus = false,
    };

    /// <summary>
    /// Stretched across its panel so that the text alignment has the full width to work in;
    /// vertically the text sits in the middle.
    /// </summary>
    protected static Label NewLabel() => new()
    {
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Center,
        AcceptsKeyboardFocus = false,
    };

    /// <summary>Sets a label's text, font, colour and alignment, touching only what changed.</summary>
    protected void SetLabel(Label label, ref string? lastRaw, string raw, float fontSize, float scale, bool bold, XnaColor color,
        TextHorizontalAlignment align, bool wrap, bool richText = true)
    {
        // The identity test comes first to skip comparing characters when the same string returns
        // each frame. Tag remembers whether the text was last set as markup; it is null on a new
        // label, so the first call sets the text whatever it is.
        if (!ReferenceEquals(lastRaw, raw) && lastRaw != raw || label.Tag as bool? != richText)
        {
            lastRaw = raw;
            label.Tag = richText;
            label.Text = richText ? RichText.ToFontStash(raw) : RichText.Plain(raw);
        }
        // The font is requested at its size in pixels, so a resized view gets a differently sized
        // font instead of stretched glyphs.
        var font = R.Fonts.Get(fontSize * scale, bold);
        if (!ReferenceEquals(label.Font, font)) label.Font = font;
        if (label.TextColor != color) label.TextColor = color;
        if (label.TextAlign != align) label.TextAlign = align;
        if (label.Wrap != wrap) label.Wrap = wrap;
    }

    protected static TextHorizontalAlignment ToAlign(TextAlign a) => a switch
    {
        TextAlign.Left => TextHorizontalAlignment.Left,
        TextAlign.Right => TextHorizontalAlignment.Right,
        _ => TextHorizontalAlignment.Center,
    };
}

/// <summary>
/// The brush becomes the panel's background once; after that Sync only changes its fields, and Myra
/// paints with them at the next render. The other views work the same way.
/// </summary>
internal sealed class PanelView : ElementView
{
    private readonly Panel _panel = NewPanel();
    private readonly RoundedBrush _brush;
    public PanelView(UiRenderer r) : base(r) { _brush = new RoundedBrush(r.Atlas); _panel.Background = _brush; }
    public override Widget Widget => _panel;

    public override void Sync(UiElement e, float scale)
    {
        var p = (UiPanel)e;
        // Premultiplied to match the atlas pixels, which already carry their alpha in the colour
        // channels.
        _brush.Color = p.Background.Premultiplied();
        _brush.Radius = p.CornerRadius * scale;
    }
}

/// <summary>
/// The panel takes the element's rectangle and the label inside it is centred vertically, which a
/// label placed directly would not be.
/// </summary>
internal sealed class TextView : ElementView
{
    private readonly Panel _panel = NewPanel();
    private readonly Label _label = NewLabel();
    /// <summary>
    /// The text last converted for the label, before markup is translated; SetLabel compares
    /// against it and updates it.
    /// </summary>
    private string? _raw;
    public TextView(UiRenderer r) : base(r) => _panel.Widgets.Add(_label);
    public override Widget Widget => _panel;

    public override void Sync(UiElement e, float scale)
    {
        var t = (UiText)e;
        // A laid-out text has its lines broken already, measured with the same fonts.
        SetLabel(_label, ref _raw, t.Drawn, t.FontSize, scale, t.Bold, t.Color.Premultiplied(), ToAlign(t.Align), t.Wrap && !t.IsLaidOut,
            t.RichText);
    }
}

internal sealed class ButtonView : ElementView
{
    private readonly Panel _panel = NewPanel();
    private readonly Label _label = NewLabel();
    private readonly RoundedBrush _brush;
    private string? _raw;

    public ButtonView(UiRenderer r) : base(r)
    {
        _brush = new RoundedBrush(r.Atlas) { Shaded = true };
        _panel.Background = _brush;
        _panel.Widgets.Add(_label);
    }

    public override Widget Widget => _panel;

    public override void Sync(UiElement e, float scale)
    {
        var b = (UiButton)e;
        var bg = b.Background;
        var text = b.TextColor;
        // Tested before Pressed, so a disabled button looks greyed even while it is marked as
        // pressed. The changes go to local colours, and the element keeps its own.
        if (!b.Interactable)
        {
            // Greyed: colour drained towards grey and faded.
            var grey = (bg.R + bg.G + bg.B) / 3f;
            // Keeps a little of the original brightness and a slight blue cast: opaque white
            // becomes 0.65, 0.65, 0.68 and black 0.35, 0.35, 0.38, both at alpha 0.7.
            bg = new Volleo.Engine.Color(0.35f + grey * 0.3f, 0.35f + grey * 0.3f, 0.38f + grey * 0.3f, bg.A * 0.7f);
            text = text.WithAlpha(text.A * 0.55f);
        }
        else if (b.Pressed)
        {
            bg = new Volleo.Engine.Color(bg.R * 0.75f, bg.G * 0.75f, bg.B * 0.75f, bg.A);
        }
        _brush.Color = bg.Premultiplied();
        _brush.Radius = b.CornerRadius * scale;
        // Pressed makes the brush leave out the lip under the button, so it looks pushed in; a
        // disabled button keeps its lip.
        _brush.Pressed = b.Pressed && b.Interactable;
        SetLabel(_label, ref _raw, b.Label, b.FontSize, scale, true, text.Premultiplied(), TextHorizontalAlignment.Center, false);
    }
}

internal sealed class ImageView : ElementView
{
    private readonly Panel _panel = NewPanel();
    private readonly SpriteBrush _brush;
    public ImageView(UiRenderer r) : base(r) { _brush = new SpriteBrush(r.Atlas); _panel.Background = _brush; }
    public override Widget Widget => _panel;

    public override void Sync(UiElement e, float scale)
    {
        var i = (UiImage)e;
        // A name the atlas does not know is drawn as the plain rectangle, through the atlas's
        // fallback.
        _brush.Sprite = i.Sprite;
        _brush.Color = i.Color.Premultiplied();
        _brush.Fill = i.Fill;
        _brush.Amount = Math.Clamp(i.FillAmount, 0f, 1f);
    }
}

internal sealed class SliderView : ElementView
{
    private readonly Panel _panel = NewPanel();
    private readonly SliderBrush _brush;
    public SliderView(UiRenderer r) : base(r) { _brush = new SliderBrush(r.Atlas); _panel.Background = _brush; }
    public override Widget Widget => _panel;

    public override void Sync(UiElement e, float scale)
    {
        var s = (UiSlider)e;
        _brush.Back = s.BackColor.Premultiplied();
        _brush.Fill = s.FillColor.Premultiplied();
        _brush.Value = s.Normalized;
        _brush.Enabled = s.Interactable;
    }
}

/// <summary>
/// A text box: its rounded backdrop (outlined while focused) and, over it, the text as the engine's editing state
/// holds it: scrolled by <see cref="UiInputField.ScrollX"/>, the selection as a highlight behind its characters and the
/// caret at its index, blinking from its last move. Typed text is drawn as it stands (no markup).
/// </summary>
internal sealed class InputView : ElementView
{
    private readonly Panel _panel = NewPanel();
    /// <summary>
    /// A child of the backdrop panel, so its background, the text, is painted after the backdrop
    /// and over it.
    /// </summary>
    private readonly Panel _content = NewPanel();
    private readonly RoundedBrush _brush;
    private readonly InputTextBrush _text = new();
    /// <summary>
    /// What the caret's blink depends on, as of the last Sync. Its default has a null text, so the
    /// first Sync of a text box counts as a change.
    /// </summary>
    private (string Text, int Caret, int Start, int End, bool Focused) _last;
    private double _blinkFrom;

    public InputView(UiRenderer r) : base(r)
    {
        _brush = new RoundedBrush(r.Atlas);
        _panel.Background = _brush;
        // Undoes NewPanel's top left alignment so that the content fills the box, whose size the
        // text brush then receives.
        _content.HorizontalAlignment = HorizontalAlignment.Stretch;
        _content.VerticalAlignment = VerticalAlignment.Stretch;
        _content.Background = _text;
        _panel.Widgets.Add(_content);
    }

    public override Widget Widget => _panel;

    public override void Sync(UiElement e, float scale)
    {
        var f = (UiInputField)e;
        // Multiplying scales all four channels, which is how a premultiplied colour is faded; at
        // 0.6 the alpha goes from 255 to 153.
        _brush.Color = new XnaColor(245, 246, 250, 255) * (f.Interactable ? 1f : 0.6f);
        _brush.Radius = 10 * scale;
        _brush.Outline = f.Focused ? new XnaColor(64, 140, 255) : new XnaColor(0, 0, 0, 0);
        var state = (f.Text, f.Caret, f.SelectionStart, f.SelectionEnd, f.Focused);
        // Typing, moving the caret, changing the selection or changing focus restarts the blink.
        if (state != _last)
        {
            // The caret shows at once wherever it moved, then blinks.
            _last = state;
            _blinkFrom = R.Clock;
        }
        var t = _text;
        // Must be set before SetText below, which measures the characters with this font.
        t.Font = R.Fonts.Get(f.FontSize * scale, false);
        t.Padding = UiInputField.Padding * scale;
        t.Scale = scale;
        // Non-null only for an empty box without focus; the brush then draws it in place of text,
        // selection and caret.
        t.Placeholder = f.Text.Length == 0 && !f.Focused ? f.Placeholder : null;
        t.SetText(f.Text);
        t.ScrollX = f.ScrollX * scale;
        t.Caret = f.Caret;
        t.SelectionStart = f.SelectionStart;
        t.SelectionEnd = f.SelectionEnd;
        t.Focused = f.Focused;
        // A one second cycle that shows the caret for its first 0.55 seconds: 2.3 seconds after
        // the last change the remainder is 0.3 and it shows, at 2.7 it is hidden.
        t.CaretShown = f.Focused && (R.Clock - _blinkFrom) % 1.0 < 0.55;
    }
}

/// <summary>Draws a text box's text, selection and caret inside the box's padding; characters scrolled partly out
/// of the box are not drawn.</summary>
internal sealed class InputTextBrush : IBrush
{
    public static readonly XnaColor Ink = new(30, 34, 46);
    public static readonly XnaColor PlaceholderInk = new(140, 146, 160);
    public static readonly XnaColor Highlight = new(51, 120, 230);
    public static readonly XnaColor HighlightInk = new(255, 255, 255);

    public FontStashSharp.SpriteFontBase? Font;
    /// <summary>
    /// In pixels, already scaled by InputView. Scale itself is used only for the thickness and
    /// inset of the caret.
    /// </summary>
    public float Padding, Scale = 1, ScrollX;
    public string? Placeholder;
    public int Caret, SelectionStart, SelectionEnd;
    public bool Focused, CaretShown;

    private string _text = "";
    private FontStashSharp.SpriteFontBase? _measuredWith;
    /// <summary>
    /// Entry i is the width in pixels of the first i characters, so there is one entry more than
    /// there are characters and the first is 0.
    /// </summary>
    private float[] _offsets = [0f];

    /// <summary>
    /// Measures every prefix of the text instead of adding up single characters, so spacing that
    /// the font applies between neighbours is included. The work grows with the square of the
    /// length, hence the early return while text and font are unchanged.
    /// </summary>
    public void SetText(string text)
    {
        if (text == _text && ReferenceEquals(_measuredWith, Font)) return;
        _text = text;
        _measuredWith = Font;
        _offsets = new float[text.Length + 1];
        for (var i = 1; i <= text.Length; i++)
            _offsets[i] = Font == null ? 0 : Font.MeasureString(text[..i]).X;
    }

    public void Draw(RenderContext context, Rectangle dest, XnaColor color)
    {
        var font = Font;
        if (font == null) return;
        var left = dest.X + Padding;
        var width = dest.Width - 2 * Padding;
        var lineHeight = font.LineHeight;
        var top = dest.Y + (dest.Height - lineHeight) / 2f;
        if (Placeholder != null)
        {
            context.DrawString(font, Fit(font, Placeholder, width), new Vector2(left, top), PlaceholderInk.Times(color));
            return;
        }
        var text = _text;
        var n = text.Length;
        // The characters wholly inside the box.
        var first = 0;
        while (first < n && _offsets[first] < ScrollX - 0.5f) first++;
        // The end of the drawn range, exclusive; half a pixel of tolerance absorbs rounding. With
        // offsets 0, 10, 20, 30, 40, a scroll of 10 and a width of 20, first is 1 and last is 3,
        // so the characters 1 and 2 are drawn.
        var last = first;
        while (last < n && _offsets[last + 1] - ScrollX <= width + 0.5f) last++;
        // X depends on this field, so it is set before the first call to X below.
        _left = left;
        // Limits the selection to the drawn characters; a selection scrolled out of sight
        // collapses to an empty range.
        var selStart = Math.Clamp(SelectionStart, first, last);
        var selEnd = Math.Clamp(SelectionEnd, first, last);
        if (Focused && SelectionEnd > SelectionStart)
        {
            // Uses the unclamped selection and cuts it at the padding instead, so the highlight
            // also covers a selected character that is partly scrolled out and not drawn.
            var x0 = Math.Max(left, X(SelectionStart));
            var x1 = Math.Min(left + width, X(SelectionEnd));
            if (x1 > x0) context.FillRectangle(new Rectangle((int)MathF.Floor(x0), (int)MathF.Floor(top), (int)MathF.Ceiling(x1 - x0), (int)MathF.Ceiling(lineHeight)), Highlight.Times(color));
        }
        else selStart = selEnd = last;
        // Three runs: before, inside and after the selection. With characters 0 to 10 drawn and 3
        // to 6 selected they are 0 to 3, 3 to 6 and 6 to 10. Without a selection both bounds equal
        // last, so the first run draws everything and the others are empty.
        Segment(context, font, first, selStart, Ink.Times(color), top);
        Segment(context, font, selStart, selEnd, HighlightInk.Times(color), top);
        Segment(context, font, selEnd, last, Ink.Times(color), top);
        if (CaretShown)
        {
            // A caret scrolled out of the box is held at its nearer edge.
            var cx = Math.Clamp(X(Caret), left - 1, left + width);
            // Two canvas units wide, but at least one pixel so that it does not vanish in a small
            // view.
            var w = Math.Max(1, (int)MathF.Round(2 * Scale));
            context.FillRectangle(new Rectangle((int)MathF.Round(cx) - w / 2, (int)MathF.Round(top + 2 * Scale), w, (int)MathF.Round(lineHeight - 4 * Scale)), Ink.Times(color));
        }
    }

    /// <summary>
    /// Left edge of the text area in pixels, as set by the current Draw.
    /// </summary>
    private float _left;

    /// <summary>Where the boundary before character <paramref name="i"/> is drawn.</summary>
    private float X(int i) => _left + _offsets[Math.Clamp(i, 0, _text.Length)] - ScrollX;

    /// <summary>
    /// Draws the characters from the first index up to but not including the second. The start
    /// comes from the offsets of the whole text, so separate runs line up as one line.
    /// </summary>
    private void Segment(RenderContext context, FontStashSharp.SpriteFontBase font, int from, int to, XnaColor ink, float top)
    {
        if (to <= from) return;
        context.DrawString(font, _text[from..to], new Vector2(X(from), top), ink);
    }

    /// <summary>The longest start of <paramref name="s"/> that fits <paramref name="width"/>.</summary>
    private static string Fit(FontStashSharp.SpriteFontBase font, string s, float width)
    {
        // Drops characters from the end until the rest fits; the result is empty when not even one
        // does.
        var n = s.Length;
        while (n > 0 && font.MeasureString(s[..n]).X > width) n--;
        return s[..n];
    }
}

internal sealed class OptionView : ElementView
{
    private readonly Panel _panel = NewPanel();
    private readonly Label _label = NewLabel();
    private readonly RoundedBrush _brush;
    private string? _raw;
    private string? _selected;
    /// <summary>
    /// The selected option with its arrow, kept so that a new string is not built each frame and
    /// SetLabel's identity test succeeds.
    /// </summary>
    private string _text = "";

    public OptionView(UiRenderer r) : base(r)
    {
        _brush = new RoundedBrush(r.Atlas);
        _panel.Background = _brush;
        _panel.Widgets.Add(_label);
    }

    public override Widget Widget => _panel;

    public override void Sync(UiElement e, float scale)
    {
        var o = (UiOptionList)e;
        _brush.Color = new XnaColor(245, 246, 250, 255) * (o.Interactable ? 1f : 0.6f);
        _brush.Radius = 10 * scale;
        _label.Margin = new Thickness((int)(14 * scale), 0);
        var sel = o.Selected ?? "";
        // Compared by identity: an equal string in another instance only causes a rebuild. The
        // field starts as null and sel cannot be null, so the first Sync builds the text even when
        // nothing is selected.
        if (!ReferenceEquals(sel, _selected)) { _selected = sel; _text = sel + "  \u25BC"; }
        SetLabel(_label, ref _raw, _text, 26f, scale, false, new XnaColor(30, 34, 46), TextHorizontalAlignment.Center, false);
    }
}

// ---------- brushes: Myra calls them to paint a widget's background ----------

/// <summary>A rounded rectangle of one colour (nine slices of the atlas disc), optionally with a soft shade and an outline.</summary>
internal sealed class RoundedBrush(SpriteAtlas atlas) : IBrush
{
    public XnaColor Color = XnaColor.White;
    /// <summary>
    /// In pixels; the views multiply the element's radius by the scale before setting it.
    /// </summary>
    public float Radius = 12;
    public bool Shaded;
    public bool Pressed;
    public XnaColor Outline = new(0, 0, 0, 0);

    /// <summary>
    /// Paints from back to front: outline, lip, body, light band. The order matters because the
    /// later layers hide all but the edges of the earlier ones.
    /// </summary>
    public void Draw(RenderContext context, Rectangle dest, XnaColor color)
    {
        var c = Color.Times(color);
        // A transparent body alone is not enough to stop, since the outline may still be visible.
        if (c.A == 0 && Outline.A == 0) return;
        if (Outline.A > 0)
        {
            // Two pixels larger on each side, with the radius grown to match, so an even ring
            // remains once the body is painted over it.
            var o = new Rectangle(dest.X - 2, dest.Y - 2, dest.Width + 4, dest.Height + 4);
            Rounded(context, atlas, o, Radius + 2, Outline.Times(color));
        }
        // The lip is the same shape moved down, so only a strip below the body stays visible: 4
        // pixels for a height of 56, and never less than 2.
        if (Shaded && !Pressed)
        {
            // A darker lip under the button gives it some depth.
            var lip = new Rectangle(dest.X, dest.Y + Math.Max(2, dest.Height / 14), dest.Width, dest.Height);
            Rounded(context, atlas, lip, Radius, new XnaColor((byte)(c.R * 0.6f), (byte)(c.G * 0.6f), (byte)(c.B * 0.6f), c.A));
        }
        Rounded(context, atlas, dest, Radius, c);
        if (Shaded)
        {
            // A light band over the top half.
            var top = new Rectangle(dest.X + 2, dest.Y + 2, dest.Width - 4, dest.Height / 2 - 2);
            // White at a tenth of the body's alpha; all channels are scaled together, so the band
            // fades along with a translucent button.
            Rounded(context, atlas, top, Math.Max(0, Radius - 2), new XnaColor(255, 255, 255, 255) * 0.10f * (c.A / 255f));
        }
    }

    /// <summary>
    /// Shared by the other brushes for their rounded shapes. An empty or negative rectangle draws
    /// nothing, so callers may shrink one without checking it.
    /// </summary>
    public static void Rounded(RenderContext context, SpriteAtlas atlas, Rectangle dest, float radius, XnaColor color)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        Span<(Rectangle Src, RectangleF Dest)> pieces = stackalloc (Rectangle, RectangleF)[9];
        // The disc picture is 128 pixels across and its circle touches the edges, so 64 source
        // pixels make one full corner. Compute fills the buffer and returns how many pieces are in
        // use.
        var n = NineSlice.Compute(atlas.Region("disc"), 64, new RectangleF(dest.X, dest.Y, dest.Width, dest.Height), radius, pieces);
        for (var i = 0; i < n; i++)
        {
            var (s, d) = pieces[i];
            context.Draw(atlas.Texture, d.Round(), s, color);
        }
    }
}

/// <summary>A sprite of the atlas, with horizontal or radial fill.</summary>
internal sealed class SpriteBrush(SpriteAtlas atlas) : IBrush
{
    public string Sprite = "rounded";
    public XnaColor Color = XnaColor.White;
    public FillMethod Fill;
    public float Amount = 1f;
    /// <summary>
    /// Created at the first partial radial fill, so other sprites do without it.
    /// </summary>
    private RadialFillCache? _radial;

    public void Draw(RenderContext context, Rectangle dest, XnaColor color)
    {
        var c = Color.Times(color);
        // The amount counts only when a fill method is set; with None the sprite is drawn whole
        // whatever the amount.
        if (c.A == 0 || Amount <= 0f && Fill != FillMethod.None) return;
        var src = atlas.Region(Sprite);
        if (Fill == FillMethod.Horizontal && Amount < 1f)
        {
            // Source and destination are cut by the same fraction, so the picture is revealed from
            // the left, not squeezed. At 0.25, a source 128 wide gives 32 pixels, drawn over 50 of
            // a 200 pixel widget.
            var sw = Math.Max(1, (int)MathF.Round(src.Width * Amount));
            var dw = (int)MathF.Round(dest.Width * Amount);
            if (dw <= 0) return;
            if (TextureFactory.IsNineSlice(Sprite))
            {
                // Drawn as a narrower rounded shape, so the filled end is round too. The radius
                // comes from the full rectangle and does not change as the amount grows.
                RoundedBrush.Rounded(context, atlas, new Rectangle(dest.X, dest.Y, dw, dest.Height), MathF.Min(dest.Height, dest.Width) * 0.25f, c);
                return;
            }
            context.Draw(atlas.Texture, new Rectangle(dest.X, dest.Y, dw, dest.Height), new Rectangle(src.X, src.Y, sw, src.Height), c);
            return;
        }
        if (Fill == FillMethod.Radial && Amount < 1f)
        {
            _radial ??= new RadialFillCache(atlas);
            // The cached texture already holds the picture cut to the amount, so it is drawn
            // whole, without a source rectangle.
            context.Draw(_radial.Get(Sprite, Amount), dest, null, c);
            return;
        }
        if (TextureFactory.IsNineSlice(Sprite))
        {
            RoundedBrush.Rounded(context, atlas, dest, MathF.Min(dest.Height, dest.Width) * 0.25f, c);
            return;
        }
        context.Draw(atlas.Texture, dest, src, c);
    }
}

/// <summary>A horizontal slider: rounded track, filled part and a round knob.</summary>
internal sealed class SliderBrush(SpriteAtlas atlas) : IBrush
{
    public XnaColor Back = XnaColor.Gray;
    public XnaColor Fill = XnaColor.Green;
    public float Value;
    public bool Enabled = true;

    public void Draw(RenderContext context, Rectangle dest, XnaColor color)
    {
        // The track is a third of the height, but at least 4 pixels, and is centred vertically.
        var th = Math.Max(4, dest.Height / 3);
        var track = new Rectangle(dest.X, dest.Y + (dest.Height - th) / 2, dest.Width, th);
        RoundedBrush.Rounded(context, atlas, track, th / 2f, Back.Times(color));
        var fw = (int)MathF.Round(dest.Width * Math.Clamp(Value, 0, 1));
        if (fw > 0) RoundedBrush.Rounded(context, atlas, new Rectangle(track.X, track.Y, fw, th), th / 2f, Fill.Times(color) * (Enabled ? 1f : 0.5f));
        // The knob is four fifths of the height and at least 6 pixels larger than the track: a
        // height of 30 gives a track of 10 and a knob of 24.
        var k = Math.Max(th + 6, (int)(dest.Height * 0.8f));
        // Centred on the end of the filled part, so at either extreme half of the knob reaches
        // beyond the widget's rectangle.
        var knob = new Rectangle(dest.X + fw - k / 2, dest.Y + (dest.Height - k) / 2, k, k);
        // A translucent black disc two pixels lower serves as the knob's shadow, so it has to be
        // drawn before the knob.
        context.Draw(atlas.Texture, new Rectangle(knob.X, knob.Y + 2, k, k), atlas.Region("disc"), new XnaColor(0, 0, 0, 70));
        context.Draw(atlas.Texture, knob, atlas.Region("disc"), XnaColor.White * (Enabled ? 1f : 0.6f));
    }
}
