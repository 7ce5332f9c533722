namespace Volleo.Game.Platform;

/// <summary>Checks the configured address of a service the game talks to.</summary>
public static class ServiceAddress
{
    /// <summary>An absolute http or https address without user, query or fragment; plain http only for this machine.</summary>
    /// <param name="setting">The setting's name in messages, for example "Backend:Url".</param>
    /// <param name="origin">Where the text came from (a flag, a variable, a file).</param>
    /// <param name="httpsReason">Why another machine needs https, completing "use https so ...".</param>
    /// <exception cref="ArgumentException">The address is not usable; the message says which and why.</exception>
    public static Uri Check(string setting, string text, string origin, string httpsReason)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"{setting} from {origin} is not an http or https address: '{text}'.");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new ArgumentException(
                $"{setting} from {origin} uses plain http to another machine ({uri.Host}); use https so {httpsReason}.");
        if (!string.IsNullOrEmpty(uri.UserInfo) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException($"{setting} from {origin} must be a plain address without user, query or fragment.");
        return uri;
    }
}
