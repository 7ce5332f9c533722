namespace Volleo.Engine;

/// <summary>Opens an address with the system's browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Remembers opened addresses instead of opening them (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;
    public void Open(string url) => _opened.Add(url);
}

/// <summary>Opens http and https addresses with the desktop's default handler, the further schemes the game names
/// (its own link scheme, mailto: for the share chooser), and exactly the local files named in
/// <paramref name="localFiles"/> (file: addresses of pages shipped with the game, such as its privacy notice; no other
/// file is opened); anything else is refused. A failure is logged and handed to <paramref name="onFailure"/> (the game
/// shows it to the player).</summary>
public sealed class SystemUrlOpener(DebugLog log, Action<string>? onFailure = null, IEnumerable<string>? moreSchemes = null,
    IEnumerable<string>? localFiles = null) : IUrlOpener
{
    private readonly HashSet<string> _schemes = new([Uri.UriSchemeHttp, Uri.UriSchemeHttps, .. moreSchemes ?? []], StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _files = new((localFiles ?? []).Select(f => new Uri(f).AbsoluteUri), StringComparer.Ordinal);

    /// <summary>Whether an address of this form is opened.</summary>
    public bool Allows(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && Allows(uri);

    private bool Allows(Uri uri) => uri.IsFile ? _files.Contains(uri.AbsoluteUri) : _schemes.Contains(uri.Scheme);

    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !Allows(uri))
        {
            var shown = url.IndexOfAny(['?', '#']) is var cut and >= 0 ? url[..cut] : url;
            log.LogWarning($"Refused to open '{shown}': only {string.Join(", ", _schemes.Order())} addresses are opened.");
            onFailure?.Invoke("This link cannot be opened.");
            return;
        }
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            System.Diagnostics.Process.Start(psi)?.Dispose();
            // Without its query and fragment, which may carry codes.
            log.Log($"Opened {uri.GetLeftPart(UriPartial.Path)} with the system's handler.");
        }
        catch (Exception e)
        {
            log.LogWarning($"Could not open the browser: {e.Message}");
            onFailure?.Invoke("Could not open the browser. The address is " + uri.AbsoluteUri);
        }
    }
}
