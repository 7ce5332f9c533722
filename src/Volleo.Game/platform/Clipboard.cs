namespace Volleo.Game.Platform;

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; the answer says why not when it could not.</summary>
    ClipboardResult SetText(string text);

    /// <summary>The clipboard's text, or null when it holds none or there is no clipboard.</summary>
    string? GetText();
}

public sealed record ClipboardResult(bool Done, string? Error = null)
{
    public static readonly ClipboardResult Ok = new(true);
}

/// <summary>A clipboard in memory (tests and runs without a desktop).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    public ClipboardResult SetText(string text)
    {
        Text = text ?? "";
        return ClipboardResult.Ok;
    }

    public string? GetText() => Text;
}
