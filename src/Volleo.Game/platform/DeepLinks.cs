using Volleo.Engine;

namespace Volleo.Game.Platform;

/// <summary>
/// The game's own links (volleo://...): the one the game was started with, and those that arrive while it runs. Links
/// reach handlers on the game thread.
/// </summary>
public interface IDeepLinks
{
    /// <summary>The scheme of the game's links.</summary>
    string Scheme { get; }

    /// <summary>The link the game was started with; empty when it was started without one.</summary>
    string LaunchUrl { get; }

    /// <summary>
    /// Raised on the game thread for every link that arrives while the game runs, and for the launch link on the first
    /// frame after start-up (handlers registered while the scene is built get it), unless a handler claimed it first.
    /// </summary>
    event Action<string> Activated;

    /// <summary>Returns the launch link (empty when there is none) and stops it from being raised through
    /// <see cref="Activated"/>, for a handler that deals with it at once.</summary>
    string ClaimLaunchUrl();

    /// <summary>Called by a handler, while it is handed a link, when the link is one of its own (also one it then
    /// ignores); a link that no handler marks is logged, without its query, as one that nothing handles.</summary>
    void MarkHandled();
}

/// <summary>
/// The game-side hub of the links. Any thread hands a link in with <see cref="Deliver"/>; it is raised on the game
/// thread. A link that no handler takes (marks with <see cref="MarkHandled"/>) is logged without its query and
/// fragment (codes and tokens travel there).
/// Used as is by tests and runs without a desktop; the desktop feeds it from its launch argument and its local socket.
/// </summary>
public sealed class DeepLinkHub : IDeepLinks
{
    private readonly EngineRuntime _rt;
    private bool _launchClaimed;
    private readonly string[] _alsoSchemes;

    public DeepLinkHub(EngineRuntime rt, string scheme, string? launchUrl = null, IEnumerable<string>? alsoSchemes = null)
    {
        _rt = rt;
        Scheme = scheme;
        _alsoSchemes = alsoSchemes?.ToArray() ?? [];
        LaunchUrl = launchUrl ?? "";
        if (LaunchUrl.Length > 0)
            rt.Post(() =>
            {
                if (!_launchClaimed) Raise(LaunchUrl);
            });
    }

    public string Scheme { get; }

    public string LaunchUrl { get; }

    public event Action<string>? Activated;

    /// <summary>Links raised so far (diagnostics and tests).</summary>
    public int Delivered { get; private set; }

    public string ClaimLaunchUrl()
    {
        _launchClaimed = true;
        return LaunchUrl;
    }

    /// <summary>Whether <paramref name="link"/> is one of the game's links.</summary>
    public bool IsOwnLink(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (string.Equals(uri.Scheme, Scheme, StringComparison.OrdinalIgnoreCase)
            || _alsoSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase));

    /// <summary>Hands a link in from any thread; it is raised at the start of the next frame.</summary>
    public void Deliver(string link) => _rt.Post(() => Raise(link));

    private bool _marked;

    public void MarkHandled() => _marked = true;

    private void Raise(string link)
    {
        Delivered++;
        var handlers = Activated;
        if (handlers == null)
        {
            _rt.Log.LogWarning("A link arrived that nothing handles: " + WithoutQuery(link));
            return;
        }
        _marked = false;
        var failed = false;
        foreach (var h in handlers.GetInvocationList().Cast<Action<string>>())
        {
            try { h(link); }
            catch (Exception e)
            {
                failed = true;
                _rt.Log.LogError($"A link handler failed on {WithoutQuery(link)}: {e.GetType().Name}: {e.Message}");
            }
        }
        if (!_marked && !failed)
            _rt.Log.LogWarning("A link arrived that nothing handles: " + WithoutQuery(link));
    }

    /// <summary>The link without its query and fragment, for logs.</summary>
    public static string WithoutQuery(string link)
    {
        var cut = link.IndexOfAny(['?', '#']);
        return cut < 0 ? link : link[..cut];
    }
}
