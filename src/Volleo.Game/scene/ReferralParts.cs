/*
 * Builds the Friends screen, hidden, and wires four components to it: ShareManager and OpenUrl on
 * the page, ReferralLink on the canvas, and ReferralCodeDemo on the backend controller's object.
 * The controller must already exist, so BackendParts.Add has to run earlier in the same load.
 * Since ReferralCodeDemo can be older than the screen, its control fields are assigned anew on
 * each build, and only then is its state applied. The screen is opened by the title-card entry or
 * by a referral link.
 */
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Platform;
using Color = Volleo.Engine.Color;

namespace Volleo.Game.Scene;

/// <summary>
/// The Friends screen, reached from the title card: the player's own referral code with Copy and Share, a friend's
/// code to redeem (or, once redeemed, who referred the player), the invitation to share and a rewarded link. The
/// referral component sits on the backend controller's object, which outlives reloads, and is pointed at each
/// load's controls. Added only when the runtime has a backend.
/// </summary>
public static class ReferralParts
{
    /// <summary>
    /// Above the backend canvas (10) and the game-starting line (9), one below the history page
    /// (21), and under the toast strip and pop-up (500 and 501), so messages stay readable over
    /// this screen.
    /// </summary>
    public const int ScreenSortOrder = 20;
    public const string ScreenName = "FriendsScreen";
    public const string CheckingText = "Checking your invitations\u2026";

    private static readonly Color White = Color.FromHex("#F1F5F9");
    private static readonly Color Muted = Color.FromHex("#94A3B8");
    private static readonly Color Card = Color.FromHex("#111827").WithAlpha(0.97f);
    /// <summary>The code card's two views cover the loading line completely.</summary>
    private static readonly Color Cover = Color.FromHex("#111827");
    private static readonly Color Error = Color.FromHex("#F87171");
    private static readonly Color Pink = Color.FromHex("#F472B6");
    private static readonly Color Ink = Color.FromHex("#0B1020");

    /// <summary>Builds the screen and its title-card entry; returns the screen's root (hidden), or null without a backend.</summary>
    public static GameObject? Add(EngineRuntime rt, BuiltScene built)
    {
        if (rt.GetService<IBackendClient>() is null) return null;
        // The controller kept from an earlier load, or the one this load has just built (not yet awake).
        var controller = PlayfabGameController.Instance is { IsDestroyed: false } kept && !kept.GameObject.IsDestroyed
            ? kept
            : rt.Scene.FindFirst<PlayfabGameController>();
        // With neither a live kept controller nor one in the scene there is nothing to carry the
        // referral component, so no screen or title entry is added and the caller gets null, as it
        // does without a backend.
        if (controller is null) return null;

        var scene = rt.Scene;
        var b = new UiBuilder(scene);
        // The product name, rewarded link and its label are read from here while building, so the
        // buttons show the values of this load.
        var settings = PlatformServices.Settings(rt);
        var canvas = b.Canvas("FriendsCanvas", ScreenSortOrder);
        var page = b.Panel(canvas, ScreenName, new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Ink, 0);
        var p = page.GameObject;
        var share = p.AddComponent<ShareManager>();
        b.Button(p, "CloseFriends", new Rect(448, 66, 76, 56), "BACK", BoardScene.Slate, () => p.SetActive(false), 20);
        b.Text(p, "FriendsTitle", new Rect(0, 128, UiCanvas.Width, 52), "FRIENDS", 42, Pink, TextAlign.Center, bold: true);

        // ----- the player's own code -----
        var own = b.Panel(p, "OwnCodeCard", new Rect(30, 196, 480, 178), Card, 20).GameObject;
        b.Text(own, "OwnCodeCaption", new Rect(20, 14, 440, 26), "YOUR REFERRAL CODE", 20, Muted, TextAlign.Left, bold: true);
        // The ellipsis stands in until a code is known; it is replaced further down when the
        // component already holds one.
        var myCode = b.Text(own, "MyReferralCode", new Rect(20, 46, 440, 48), "\u2026", 32, BoardScene.Accent, TextAlign.Center, bold: true);
        // A kept controller already carries the component from an earlier load, and reusing it
        // keeps its referral code and avoids a second copy. A fresh controller gets a new one.
        var demo = controller.GetComponent<ReferralCodeDemo>() ?? controller.GameObject.AddComponent<ReferralCodeDemo>();
        b.Button(own, "CopyCode", new Rect(20, 108, 210, 52), "Copy", BoardScene.Slate, demo.CopyToClipBoard, 24);
        // The code is not captured here: ShareCode looks it up through
        // PlayfabGameController.Instance when pressed, and uses an empty string if none is found.
        b.Button(own, "ShareCode", new Rect(250, 108, 210, 52), "Share code", Pink, share.ShareCode, 24).TextColor = Ink;

        // ----- a friend's code, or who referred the player -----
        var friend = b.Panel(p, "FriendCodeCard", new Rect(30, 388, 480, 234), Card, 20).GameObject;
        // Created before the two groups, which have the card's full 480 by 234 size and an opaque
        // colour, so this line is seen only while both are hidden.
        b.Text(friend, "Checking", new Rect(20, 96, 440, 40), CheckingText, 24, Muted, TextAlign.Center);

        var redeemGroup = b.Panel(friend, "RedeemGroup", new Rect(0, 0, 480, 234), Cover, 20).GameObject;
        b.Text(redeemGroup, "RedeemCaption", new Rect(20, 14, 440, 26), "GOT A FRIEND'S CODE?", 20, Muted, TextAlign.Left, bold: true);
        b.Text(redeemGroup, "RedeemHint", new Rect(20, 44, 440, 30), "Redeem it and earn 50 satoshis.", 22, White, TextAlign.Left);
        var input = scene.CreateObject("InputReferralCode", redeemGroup).AddComponent<UiInputField>();
        input.Rect = new Rect(20, 86, 290, 62);
        input.Placeholder = "Friend's code";
        // ReferralLink cuts a code from a link to this same limit: a code of 70 characters arrives
        // as its first 64.
        input.CharacterLimit = 64;
        input.FontSize = 24;
        var redeem = b.Button(redeemGroup, "Redeem", new Rect(322, 86, 138, 62), "Redeem", BoardScene.Green, demo.OnRedeemClicked, 26);
        var error = b.Text(redeemGroup, "ErrorMsg", new Rect(20, 160, 440, 60), "", 22, Error, TextAlign.Center, bold: true);
        error.Wrap = true;

        // Has the same rectangle as the redeem group, as the two are alternatives; both are handed
        // to the referral component below, which is told to apply its state at the end.
        var referredGroup = b.Panel(friend, "ReferredGroup", new Rect(0, 0, 480, 234), Cover, 20).GameObject;
        b.Text(referredGroup, "ReferredCaption", new Rect(20, 14, 440, 26), "YOU WERE INVITED BY", 20, Muted, TextAlign.Left, bold: true);
        var referredBy = b.Text(referredGroup, "ReferredBy", new Rect(20, 60, 440, 56), "", 36, BoardScene.Gold, TextAlign.Center, bold: true);
        var thanks = b.Text(referredGroup, "ReferredNote", new Rect(20, 132, 440, 70),
            "Your friend's code is redeemed. Invite your own friends with your code above!", 22, White, TextAlign.Center);
        thanks.Wrap = true;
        // Where the bonus stands; covers the note while it says something (say "Bonus pending: play 3 games").
        var bonus = b.Panel(referredGroup, "BonusStatusCard", new Rect(20, 128, 440, 84), Cover, 14).GameObject;
        var bonusText = b.Text(bonus, "BonusStatus", new Rect(0, 6, 440, 72), "", 24, BoardScene.Gold, TextAlign.Center, bold: true);
        bonusText.Wrap = true;
        bonus.SetActive(false);

        // ----- share and the rewarded link -----
        var spread = b.Panel(p, "ShareCard", new Rect(30, 636, 480, 232), Card, 20).GameObject;
        b.Text(spread, "ShareCaption", new Rect(20, 14, 440, 26), "SHARE & EARN", 20, Muted, TextAlign.Left, bold: true);
        b.Button(spread, "ShareGame", new Rect(20, 52, 440, 60), "Share " + settings.ProductName, BoardScene.Accent, share.ShareBtn, 26)
            .TextColor = Ink;
        // Lives on the page object, so it is rebuilt with the screen on each load, unlike the
        // referral component.
        var link = p.AddComponent<OpenUrl>();
        link.url = settings.RewardedLink;
        link.isRewarding = true;
        b.Button(spread, "RewardedLink", new Rect(20, 128, 320, 60), settings.RewardedLinkLabel, BoardScene.Slate, link.VisitUrl, 22);
        // The amount comes from OpenUrl.Reward, so the label follows the constant.
        b.Text(spread, "RewardedLinkPrize", new Rect(350, 128, 110, 60), "+" + OpenUrl.Reward + " sats", 24, BackendParts.BtcColor,
            TextAlign.Center, bold: true);
        // Shares the prize label's rectangle (350, 128, 110, 60) and is created after it, so when
        // shown it replaces "+ sats" with PAID. OpenUrl holds it as checkImage.
        var check = b.Panel(spread, "RewardPaid", new Rect(350, 128, 110, 60), BoardScene.Green, 16);
        b.Text(check.GameObject, "RewardPaidText", new Rect(0, 14, 110, 32), "PAID", 24, Ink, TextAlign.Center, bold: true);
        link.checkImage = check.GameObject;
        b.Text(spread, "RewardedLinkNote", new Rect(20, 196, 440, 26), "Visit once to earn the reward.", 18, Muted, TextAlign.Left);

        // ----- the accepted panel -----
        var accepted = b.Panel(p, "RedeemedReferralPanel", new Rect(0, 0, UiCanvas.Width, UiCanvas.Height), Ink.WithAlpha(0.82f), 0);
        var a = b.Panel(accepted.GameObject, "Card", new Rect(60, 320, 420, 300), Color.FromHex("#1E293B"), 24).GameObject;
        b.Text(a, "AcceptedTitle", new Rect(0, 30, 420, 48), "CODE ACCEPTED", 36, BoardScene.Green, TextAlign.Center, bold: true);
        var note = b.Text(a, "AcceptedNote", new Rect(30, 96, 360, 90),
            "Welcome aboard! 50 satoshis are on their way to your wallet.", 24, White, TextAlign.Center);
        note.Wrap = true;
        b.Button(a, "AcceptedOk", new Rect(110, 206, 200, 66), "OK", BoardScene.Green, () => accepted.Show(false), 30);
        accepted.GameObject.SetActive(false);

        // On a kept component these fields still refer to the previous load's controls, so a new
        // control that it uses has to be assigned in this block too, before ApplyState.
        demo.redeem = redeem;
        demo.redeemedReferralPanel = accepted.GameObject;
        demo.inputReferralCode = input;
        demo.myReferralCode = myCode;
        demo.referredBy = referredBy;
        demo.redeemGroup = redeemGroup;
        demo.referredGroup = referredGroup;
        demo.errorMsg = error;
        demo.bonusStatus = bonusText;
        demo.bonusStatusGroup = bonus;
        demo.acceptedNote = note;
        // A component kept from an earlier load may already know the code, and the new label would
        // otherwise still show the ellipsis. On an empty code the ellipsis stays.
        if (demo.referralCode.Length > 0) myCode.Text = demo.referralCode;
        // Has to follow the assignments above, so that the state lands on this load's controls.
        demo.ApplyState();

        // Placed on the canvas, which stays active, and not on the page, which is hidden below;
        // the link's handler switches the page on through its screen field.
        var links = canvas.AddComponent<ReferralLink>();
        links.screen = p;
        links.codeField = input;

        // Hidden only after everything is built and wired; the title entry, a referral link or the
        // caller holding the returned root can show it.
        p.SetActive(false);
        TitleEntries.Add(built.Menus, "FriendsButton", "Friends", Pink, () => p.SetActive(true), TitleEntries.Friends, 26)
            .TextColor = Ink;
        return p;
    }
}
