using Volleo.Engine.Ui;

namespace Volleo.Desktop.Rendering;

/// <summary>Measures text with the fonts the window draws it with (no graphics device needed for measuring).</summary>
public sealed class FontTextMeasurer(Fonts fonts) : ITextMeasurer
{
    public float Width(string plain, float fontSize, bool bold) =>
        string.IsNullOrEmpty(plain) ? 0f : fonts.Get(fontSize, bold).MeasureString(plain).X;

    public float LineHeight(float fontSize, bool bold) => fonts.Get(fontSize, bold).LineHeight;
}
