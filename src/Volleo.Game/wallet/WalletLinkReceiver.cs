using Volleo.Contracts.Wallet;
using Volleo.Engine;
using Volleo.Game.Platform;

/// <summary>
/// Takes the return links of the wallet's web login (app://APPNAME/connect?method=..&amp;response=..) and hands the
/// reply JSON to the <see cref="mithdraw"/> entry point the link names, after showing its page. The links carry the
/// wallet token: nothing of their query is logged.
/// </summary>
public class WalletLinkReceiver : LinkReceiver
{
    public mithdraw target = null!;
    public string appName = "Volleo";
    /// <summary>Shows the page of <see cref="target"/> before the reply is handed over.</summary>
    public Action? showPage;

    /// <summary>The entry point and the reply of a return link for <paramref name="appName"/>; false for any other link.</summary>
    public static bool TryParse(string link, string appName, out string method, out string response)
    {
        method = response = "";
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme != "app"
            || !string.Equals(uri.Host, appName, StringComparison.OrdinalIgnoreCase) || uri.AbsolutePath.TrimEnd('/') != "/connect")
            return false;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            if (key == ConnectLink.MethodKey) method = value;
            else if (key == ConnectLink.ResponseKey) response = value;
        }
        return true;
    }

    protected override void OnLink(string link)
    {
        if (IsDestroyed || !TryParse(link, appName, out var method, out var response)) return;
        Links?.MarkHandled();
        showPage?.Invoke();
        switch (method)
        {
            case ConnectLink.Successful: target.ConnectionSuccessful(response); break;
            case ConnectLink.Failed: target.ConnectionFailed(response); break;
            default: Engine.Log.LogWarning("A wallet link names no entry point the game has: " + method); break;
        }
    }
}
