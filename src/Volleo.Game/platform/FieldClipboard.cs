using Volleo.Engine;
using Volleo.Engine.Ui;

namespace Volleo.Game.Platform;

/// <summary>
/// The clipboard the text boxes copy to and paste from: the runtime's <see cref="IClipboard"/> (the system clipboard
/// on the desktop), looked up at each use, so the one the host installs is the one used. A clipboard that cannot
/// be reached reads as empty and takes nothing.
/// </summary>
public sealed class FieldClipboard(EngineRuntime rt) : ITextClipboard
{
    /// <summary>Installs the text boxes' clipboard on <paramref name="rt"/> unless one is there already.</summary>
    public static void Install(EngineRuntime rt)
    {
        if (rt.GetService<ITextClipboard>() is null) rt.AddService<ITextClipboard>(new FieldClipboard(rt));
    }

    private bool _warned;

    public string? GetText()
    {
        try { return PlatformServices.Clipboard(rt).GetText(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Warn(e); return null; }
    }

    public bool SetText(string text)
    {
        try { return PlatformServices.Clipboard(rt).SetText(text).Done; }
        catch (Exception e) when (e is not OutOfMemoryException) { Warn(e); return false; }
    }

    /// <summary>A clipboard that fails says so in the log once, not at every key.</summary>
    private void Warn(Exception e)
    {
        if (_warned) return;
        _warned = true;
        rt.Log.LogWarning($"The clipboard cannot be used: {e.Message}");
    }
}
