using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Platform;

/// <summary>
/// Opens the Friends screen for a link of the game's scheme with the host "referral" (volleo://referral?code=CODE),
/// with the friend's code typed into the code entry; the player still presses Redeem.
/// </summary>
public class ReferralLink : LinkReceiver
{
    public const string Host = "referral";

    public GameObject screen = null!;
    public UiInputField? codeField;

    /// <summary>The code of a referral link, or null when <paramref name="link"/> is not one.</summary>
    public static string? CodeOf(string link, string scheme)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || !string.Equals(uri.Scheme, scheme, StringComparison.OrdinalIgnoreCase)
            || !string.Equals(uri.Host, Host, StringComparison.OrdinalIgnoreCase))
            return null;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            if (eq > 0 && pair[..eq] == "code") return Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return "";
    }

    protected override void OnLink(string link)
    {
        if (IsDestroyed || Links is null || CodeOf(link, Links.Scheme) is not { } code) return;
        // The code travels in the query, which is not logged.
        Engine.Log.Log("Opening the Friends screen for " + DeepLinkHub.WithoutQuery(link));
        screen.SetActive(true);
        if (codeField is not null) codeField.Text = code.Length > codeField.CharacterLimit ? code[..codeField.CharacterLimit] : code;
    }
}
