using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Scene;

namespace Volleo.Game.Platform;

/// <summary>The share chooser: offers a text to the player's ways of sharing it.</summary>
public interface IShareSheet
{
    /// <summary>Offers <paramref name="text"/> in a chooser titled <paramref name="title"/>. Nothing comes back.</summary>
    void Share(string text, string title = ShareChooser.DefaultTitle);
}

/// <summary>Remembers what was shared instead of asking the player (tests and runs without a window).</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    private readonly List<(string Title, string Text)> _shared = new();
    public IReadOnlyList<(string Title, string Text)> Shared => _shared;
    public void Share(string text, string title = ShareChooser.DefaultTitle) => _shared.Add((title, text ?? ""));
}

/// <summary>
/// The share chooser as a small dialog in the game: a title, one button per configured target, and Cancel. The
/// chosen target gets the text: the clipboard, or an address (e-mail, a web share page) opened with the text in it.
/// Game thread only.
/// </summary>
public sealed class InGameShareSheet(EngineRuntime rt, IReadOnlyList<ShareTarget> targets, IClipboard clipboard) : IShareSheet
{
    /// <summary>Above the toasts' pop-up, below full-screen advertisements.</summary>
    public const int SortOrder = 700;

    private ShareChooser? _open;

    public IReadOnlyList<ShareTarget> Targets => targets;

    /// <summary>The dialog on screen, if any.</summary>
    public ShareChooser? Open => _open is { IsDestroyed: false } c ? c : null;

    public void Share(string text, string title = ShareChooser.DefaultTitle)
    {
        Open?.Cancel();
        _open = ShareChooser.Show(rt, this, text ?? "", title);
    }

    internal void Deliver(ShareTarget target, string text)
    {
        if (target.Kind == ShareTarget.ClipboardKind)
        {
            var r = clipboard.SetText(text);
            if (r.Done) Toast.Instance?.ShowToast("Copied to the clipboard");
            else Toast.Report(r.Error ?? "The text could not be copied.");
            return;
        }
        rt.Urls.Open(AddressFor(target, text));
    }

    /// <summary>The target's address with the text escaped into it.</summary>
    public static string AddressFor(ShareTarget target, string text) =>
        target.Url.Replace(ShareTarget.TextPlaceholder, Uri.EscapeDataString(text), StringComparison.Ordinal);
}

/// <summary>The share dialog on screen.</summary>
public sealed class ShareChooser : Component
{
    public const string DefaultTitle = "Share via";
    public const string CanvasName = "ShareChooser";
    public const string CancelName = "ShareCancel";

    internal InGameShareSheet sheet = null!;
    internal string text = "";
    public UiText Title = null!;
    public List<UiButton> TargetButtons = new();

    public string SharedText => text;

    internal static ShareChooser Show(EngineRuntime rt, InGameShareSheet sheet, string text, string title)
    {
        var b = new UiBuilder(rt.Scene);
        var root = b.Canvas(CanvasName, InGameShareSheet.SortOrder);
        rt.KeepOnReload(root);
        root.GetComponent<UiCanvas>()!.Modal = true;
        var chooser = root.AddComponent<ShareChooser>();
        chooser.sheet = sheet;
        chooser.text = text;

        var targets = sheet.Targets;
        const float row = 74f;
        const float head = 170f;
        var height = head + targets.Count * row + 96f;
        var top = MathF.Max(40f, (UiCanvas.Height - height) / 2f);
        b.Panel(root, "Dim", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Color.FromHex("#020617").WithAlpha(0.7f), 0);
        var card = b.Panel(root, "Card", new Rect(50, top, 440, height), Color.FromHex("#1E293B"), 24).GameObject;
        chooser.Title = b.Text(card, "Title", new Rect(24, 24, 392, 56), title, 32, Color.FromHex("#F1F5F9"), TextAlign.Center, bold: true);
        // The start of the text, so the player sees what goes out; markup in it is not read.
        var preview = b.Text(card, "Preview", new Rect(32, 84, 376, 70), Preview(text), 20, Color.FromHex("#94A3B8"));
        preview.Wrap = true;
        for (var i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            var button = b.Button(card, "ShareTarget" + i, new Rect(40, head + i * row, 360, 60), target.Name, BoardScene.Accent,
                () => chooser.Choose(target), 26);
            button.TextColor = Color.FromHex("#0B1020");
            chooser.TargetButtons.Add(button);
        }
        b.Button(card, CancelName, new Rect(120, head + targets.Count * row + 14, 200, 58), "Cancel", Color.FromHex("#334155"),
            chooser.Cancel, 26);
        return chooser;
    }

    /// <summary>At most about two lines of the text, on one line, with tags shown as text.</summary>
    internal static string Preview(string text)
    {
        var flat = string.Join(' ', text.Split(['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries)).Replace("<", "\u2039", StringComparison.Ordinal);
        return flat.Length <= 80 ? flat : flat[..79] + "\u2026";
    }

    /// <summary>Gives the text to <paramref name="target"/> and closes the dialog.</summary>
    public void Choose(ShareTarget target)
    {
        if (IsDestroyed) return;
        Destroy(GameObject);
        sheet.Deliver(target, text);
    }

    /// <summary>Closes the dialog; nothing is shared.</summary>
    public void Cancel()
    {
        if (!IsDestroyed) Destroy(GameObject);
    }
}
