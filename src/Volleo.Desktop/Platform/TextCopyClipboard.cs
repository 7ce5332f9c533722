using System.Diagnostics;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Platform;

/// <summary>
/// The system clipboard through TextCopy. On Linux TextCopy goes through xsel; where only xclip is installed, xclip is
/// used instead. Without an X or Wayland session, or without either tool, the answer says so.
/// </summary>
public sealed class TextCopyClipboard(Func<string, string?>? environment = null) : IClipboard
{
    public const string Unavailable =
        "There is no clipboard to copy to on this desktop (it needs xclip or xsel, or wl-clipboard on Wayland).";

    private readonly Func<string, string?> _env = environment ?? Environment.GetEnvironmentVariable;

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
            if (OperatingSystem.IsLinux() && OnPath("xclip") is { } xclip && XclipSet(xclip, text ?? "")) return ClipboardResult.Ok;
            return new ClipboardResult(false, Unavailable);
        }
    }

    public string? GetText()
    {
        if (!HasDisplay()) return null;
        try { return TextCopy.ClipboardService.GetText(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return OperatingSystem.IsLinux() && OnPath("xclip") is { } xclip ? XclipGet(xclip) : null;
        }
    }

    /// <summary>On Linux a clipboard lives in an X or Wayland session.</summary>
    private bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(_env("DISPLAY")) || !string.IsNullOrEmpty(_env("WAYLAND_DISPLAY"));

    private string? OnPath(string tool) =>
        (_env("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>xclip stays behind in the background to serve the selection, so only its input is connected.</summary>
    private static bool XclipSet(string xclip, string text)
    {
        var psi = new ProcessStartInfo(xclip) { UseShellExecute = false, RedirectStandardInput = true, ArgumentList = { "-selection", "clipboard", "-i" } };
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            return p.WaitForExit(5000) && p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string? XclipGet(string xclip)
    {
        var psi = new ProcessStartInfo(xclip) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, ArgumentList = { "-selection", "clipboard", "-o" } };
        try
        {
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEndAsync();
            return p.WaitForExit(5000) && p.ExitCode == 0 ? text.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
