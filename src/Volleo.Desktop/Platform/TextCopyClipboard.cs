using Volleo.Game.Platform;

namespace Volleo.Desktop.Platform;

/// <summary>The system clipboard through TextCopy (on Linux it needs xclip or xsel, or wl-clipboard on Wayland).</summary>
public sealed class TextCopyClipboard : IClipboard
{
    public const string Unavailable =
        "There is no clipboard to copy to on this desktop (it needs xclip or xsel, or wl-clipboard on Wayland).";

    public ClipboardResult SetText(string text)
    {
        if (!HasDisplay()) return new ClipboardResult(false, Unavailable);
        try
        {
            TextCopy.ClipboardService.SetText(text ?? "");
            return ClipboardResult.Ok;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new ClipboardResult(false, Unavailable + " (" + e.Message.Trim() + ")");
        }
    }

    public string? GetText()
    {
        if (!HasDisplay()) return null;
        try { return TextCopy.ClipboardService.GetText(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>On Linux a clipboard lives in an X or Wayland session.</summary>
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
