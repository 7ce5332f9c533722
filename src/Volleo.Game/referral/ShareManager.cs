using Volleo.Engine;
using Volleo.Game.Platform;

/// <summary>
/// Opens the share chooser with an invitation: a plain message naming the game with its store listing, or one that
/// carries the player's referral code.
/// </summary>
public class ShareManager : Component
{
    public const string ChooserTitle = "Share via";

    private PlatformSettings Settings => PlatformServices.Settings(Engine);

    /// <summary>Shares the plain invitation.</summary>
    public void ShareBtn() => ShareTextAndURL("Hello, This is " + Settings.ProductName, Settings.OwnListing);

    /// <summary>Copies the player's referral code to the clipboard and shares the referral invitation.</summary>
    public void ShareCode()
    {
        var code = PlayfabGameController.Instance?.GetComponent<ReferralCodeDemo>()?.referralCode ?? "";
        PlatformServices.Clipboard(Engine).SetText(code);
        ShareTextAndURL(InvitationText(Settings, code));
    }

    /// <summary>The shared referral invitation with <paramref name="code"/> in it.</summary>
    public static string InvitationText(PlatformSettings settings, string code) =>
        "Install Zandolo now and earn 50 satoshi! Use my referral code on sign up and claim reward.\nReferral code: "
        + code + "\nAvailable now on Android: " + settings.OwnListing + "\nComing Soon on iOS";

    /// <summary>Shares <paramref name="text"/>, a blank line and <paramref name="url"/>.</summary>
    public void ShareTextAndURL(string text, string url)
    {
        Engine.Log.Log(text + " " + url);
        Share(text + "\n\n" + url);
    }

    /// <summary>Shares <paramref name="text"/> alone (none shares an empty text).</summary>
    public void ShareTextAndURL(string? text)
    {
        Engine.Log.Log(text ?? "");
        Share(text ?? "");
    }

    // Nothing comes back: the game does not learn whether the player shared.
    private void Share(string text) => PlatformServices.ShareSheet(Engine).Share(text, ChooserTitle);
}
