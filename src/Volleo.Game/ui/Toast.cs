using System.Collections;
using System.Globalization;
using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>
/// The entry point of the message service: shows a text in the toast strip (kind 0) or the pop-up panel (kind 1).
/// Later code reports user-visible failures with <see cref="Report"/>.
/// </summary>
public class Toast : Component
{
    public static Toast? Instance { get => Current.Value; private set => Current.Value = value; }
    private static readonly RuntimeLocal<Toast?> Current = new("Toast.Instance");

    public ToastUIController ToastUIController = null!;

    protected override void Awake() => Current.Set(Engine, this);

    protected override void OnDestroy() => Current.Clear(Engine, this);

    public void ShowAndroidToastMessage(string message, int popupType) => ToastUIController.ShowPopup(message, popupType);

    /// <summary>Shows <paramref name="text"/> in the toast strip.</summary>
    public void ShowToast(string text) => ShowAndroidToastMessage(text, 0);

    /// <summary>Shows <paramref name="text"/> in the pop-up panel, which stays until closed.</summary>
    public void ShowPopup(string text) => ShowAndroidToastMessage(text, 1);

    /// <summary>
    /// Tells the player about a failure through the toast strip of the running runtime. Without a toast in the scene
    /// the text goes to that runtime's debug log as a warning, so it is never lost. Code on other threads posts its
    /// report to the game thread (<see cref="EngineRuntime.Post"/>); outside any runtime this throws, as there is
    /// neither a toast nor a log to take the text.
    /// </summary>
    public static void Report(string text)
    {
        var rt = EngineRuntime.RequireCurrent("Toast.Report");
        if (Current.Of(rt) is { IsDestroyed: false } t) t.ShowToast(text);
        else rt.Log.LogWarning("No toast to show: " + text);
    }
}

/// <summary>Owns the two message views and puts a message in one of them.</summary>
public class ToastUIController : Component
{
    public ToastUI toastUI = null!;
    public ToastUI PopUpUI = null!;

    public void ShowPopup(string infoMessage, int popupType)
    {
        Engine.Log.Log(infoMessage + ": " + popupType.ToString(CultureInfo.InvariantCulture));
        switch (popupType)
        {
            case 0:
                toastUI.GameObject.SetActive(true);
                toastUI.infoMessage = infoMessage;
                break;
            case 1:
                PopUpUI.GameObject.SetActive(true);
                PopUpUI.infoMessage = infoMessage;
                break;
        }
    }
}

/// <summary>
/// One message view. With <see cref="hideAfterSeconds"/> above 0 the view hides itself that many real seconds
/// after its latest message; <see cref="Hide"/> is there for a close control.
/// </summary>
public class ToastUI : Component
{
    public UiText _infoMessage = null!;
    public float hideAfterSeconds;
    /// <summary>How the view grows with its text (null: the text is set as it is).</summary>
    public MessageFit? fit;
    private Routine? _hide;

    public string infoMessage
    {
        set
        {
            if (fit != null) fit.Apply(TextLayout.MeasurerOf(Engine), value);
            else _infoMessage.Text = value;
            if (hideAfterSeconds <= 0) return;
            // A newer message gets its own full time on screen.
            StopRoutine(_hide);
            _hide = StartRoutine(HideLater(hideAfterSeconds));
        }
    }

    public void Hide() => GameObject.SetActive(false);

    private IEnumerator HideLater(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        _hide = null;
        Hide();
    }
}

/// <summary>
/// Lays a message view out around its text: the text is broken into lines that fit its width (measured with the
/// host's fonts), its frame grows to hold all of them and a control below the text (a close button) is pushed down.
/// A short text keeps the view as it was built. A text too tall for the screen is set smaller, down to
/// <see cref="MinFontSize"/>, and cut with an ellipsis only below that.
/// </summary>
public sealed class MessageFit
{
    public required UiElement Frame { get; init; }
    public required UiText Text { get; init; }
    /// <summary>A control kept below the text, <see cref="Gap"/> under it.</summary>
    public UiElement? Below { get; init; }
    public float Gap { get; init; }
    /// <summary>Space in the frame under its last element.</summary>
    public float BottomPad { get; init; }
    /// <summary>Where the frame's bottom stays as it grows upwards; without it the frame grows around <see cref="CentreY"/>.</summary>
    public float? Bottom { get; init; }
    public float CentreY { get; init; } = UiCanvas.Height / 2f;
    /// <summary>The highest and lowest canvas rows the frame may reach.</summary>
    public float ScreenTop { get; init; } = 24f;
    public float ScreenBottom { get; init; } = UiCanvas.Height - 24f;
    public float MinFontSize { get; init; } = 16f;

    private float _fontSize;
    private float _textHeight;

    /// <summary>The text's own size and height as built; they are the largest the fit uses.</summary>
    private void Capture()
    {
        if (_fontSize > 0) return;
        _fontSize = Text.FontSize;
        _textHeight = Text.Rect.Height;
    }

    public void Apply(ITextMeasurer measurer, string message)
    {
        Capture();
        var width = Text.Rect.Width;
        var below = Below != null ? Gap + Below.Rect.Height : 0f;
        var room = ScreenBottom - ScreenTop - Text.Rect.Y - below - BottomPad;
        var size = _fontSize;
        var wrapped = TextLayout.Wrap(measurer, message, size, Text.Bold, width, Text.RichText);
        while (wrapped.Height > room && size > MinFontSize)
        {
            size = MathF.Max(MinFontSize, size - 2f);
            wrapped = TextLayout.Wrap(measurer, message, size, Text.Bold, width, Text.RichText);
        }
        var drawn = wrapped.Text;
        var lineHeight = measurer.LineHeight(size, Text.Bold);
        var textHeight = wrapped.Height;
        if (textHeight > room)
        {
            // Still too tall at the smallest size: the lines that fit, the last one ending in an ellipsis.
            var keep = Math.Max(1, (int)(room / lineHeight));
            var lines = drawn.Split('\n');
            var last = lines[keep - 1];
            while (last.Length > 0 && measurer.Width(last + "\u2026", size, Text.Bold) > width) last = last[..^1];
            lines[keep - 1] = last + "\u2026";
            drawn = string.Join('\n', lines, 0, keep);
            textHeight = keep * lineHeight;
        }
        Text.FontSize = size;
        Text.SetLaidOut(message, drawn);
        var textArea = MathF.Max(_textHeight, textHeight);
        Text.Rect = Text.Rect with { Height = textArea };
        var bottom = Text.Rect.Y + textArea;
        if (Below != null)
        {
            Below.Rect = Below.Rect with { Y = bottom + Gap };
            bottom = Below.Rect.Y + Below.Rect.Height;
        }
        var height = bottom + BottomPad;
        var y = Bottom is { } b ? b - height : CentreY - height / 2f;
        y = MathF.Max(ScreenTop, MathF.Min(y, ScreenBottom - height));
        Frame.Rect = Frame.Rect with { Y = y, Height = height };
    }
}
