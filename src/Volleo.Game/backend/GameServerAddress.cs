using Volleo.Engine;

namespace Volleo.Game.Backend;

/// <summary>
/// The address of the game server the game plays on, once it is known (a runtime service). Links that are a path
/// ("/news") name pages of that server and are opened at its address.
/// </summary>
public sealed class GameServerAddress(Task<Uri> address)
{
    public GameServerAddress(Uri address) : this(Task.FromResult(address)) { }

    /// <summary>The server's root, or null while it is not known (or could not be had).</summary>
    public Uri? Known => address.IsCompletedSuccessfully ? address.Result : null;

    /// <summary>Whether <paramref name="link"/> is a path of the game server ("/news") rather than an address.</summary>
    public static bool IsServerPath(string link) => link.StartsWith('/') && !link.StartsWith("//", StringComparison.Ordinal);

    /// <summary>The address to open for <paramref name="link"/>: an absolute address as it is, a path at the game
    /// server's address; null for a path while that address is not known.</summary>
    public static string? Resolve(EngineRuntime rt, string link)
    {
        if (!IsServerPath(link)) return link;
        return rt.GetService<GameServerAddress>()?.Known is { } root ? new Uri(root, link).AbsoluteUri : null;
    }
}
