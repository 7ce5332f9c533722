/*
 * Tests both ways to withdraw, each on a WithdrawRig. WithdrawAccountTests covers the account way:
 * a web login brings back an e-mail and a token, and the game sends the token with amount and
 * symbol to the backend function UserWithdraw. WithdrawAppTests covers the other way, where an
 * installed wallet app is started with a link and the backend is not asked to pay. The tests click
 * the scene's named objects and then look at what was shown, sent, opened or logged.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Platform;

namespace Volleo.Game.Tests.Wallet;

/// <summary>
/// These tests go through the mithdraw component. Its state runs from the connection panel to the
/// account panel, then to busy while a call is open, and ends with the message panel.
/// </summary>
public sealed class WithdrawAccountTests
{
    [Theory]
    [InlineData("SAT", "BTC")]
    [InlineData("DVL", "DVL")]
    public void The_option_SAT_sends_BTC_others_go_unchanged_and_after_success_exactly_that_balance_is_read(string option, string symbol)
    {
        // Returning null for UserWithdraw keeps the call open, so the busy state can be inspected
        // before the test answers it.
        FakeBackend.Call? pending = null;
        var rig = new WithdrawRig(call =>
        {
            if (call.Function == "UserWithdraw") { pending = call; return null; }
            return FakeBackend.Healthy()(call);
        }).OpenPage().Connect();
        rig.Type("Account", "150", option);
        // Balances may have been read already during startup, so the final check skips that many
        // calls.
        var before = rig.Calls("GetBalance").Count;

        rig.C<UiButton>("AccountWithdrawButton").Click();
        // The amount travels as the typed text, "150" in quotes, not as a number; SAT has become
        // BTC by this point.
        Assert.Equal($$"""{"token":"tok-secret-123","amount":"150","symbol":"{{symbol}}"}""", pending!.Parameter);
        // While the call is open, the button is locked and the loading sign takes the place of its
        // text; the reply has to undo both.
        Assert.False(rig.C<UiButton>("AccountWithdrawButton").Interactable);
        Assert.True(rig.Shown("AccountLoading"));
        Assert.False(rig.Shown("AccountWithdrawText"));

        pending.Answer(WithdrawRig.Reply(true, "150 satoshis were sent to your wallet."));
        rig.Game.Await(() => rig.Shown("MessagePanel"));
        Assert.Equal(mithdraw.StatusHeader, rig.C<UiText>("MessageHeader").Text);
        Assert.Equal("150 satoshis were sent to your wallet.", rig.C<UiText>("MessageBody").Text);
        Assert.True(rig.C<UiButton>("AccountWithdrawButton").Interactable);
        Assert.False(rig.Shown("AccountLoading"));
        // Exactly one read may follow, for the symbol that was sent: BTC after SAT, DVL after DVL.
        Assert.Equal([$$"""{"symbol":"{{symbol}}"}"""], rig.Calls("GetBalance").Skip(before).Select(c => c.Parameter));
    }

    [Fact]
    public void A_refusal_shows_the_servers_text_and_reads_no_balance()
    {
        var rig = new WithdrawRig(call => call.Function == "UserWithdraw"
            ? WithdrawRig.Reply(false, "Daily limit reached: you can withdraw 200 satoshis a day and 50 are left today.")
            : FakeBackend.Healthy()(call)).OpenPage().Connect();
        rig.Type("Account", "100", "SAT");
        var before = rig.Calls("GetBalance").Count;
        rig.C<UiButton>("AccountWithdrawButton").Click();
        rig.Game.Await(() => rig.Shown("MessagePanel"));
        Assert.Equal(mithdraw.StatusHeader, rig.C<UiText>("MessageHeader").Text);
        Assert.StartsWith("Daily limit reached", rig.C<UiText>("MessageBody").Text);
        // Nothing was paid out, so the stored balance still holds and no read is needed.
        Assert.Equal(before, rig.Calls("GetBalance").Count);
    }

    [Fact]
    public void A_withdrawal_held_for_review_is_shown_under_review_until_it_is_decided()
    {
        // Captured by Status, so flipping it changes the next status reply without building a new
        // rig.
        var held = true;
        object Status() => FakeBackend.Script(JsonSerializer.Serialize(new
        {
            type = "getWithdrawalStatus", success = true, data = held ? "Under review: 150 satoshis" : "",
            underReview = held ? new[] { new { amount = 150, symbol = "BTC", requestedAt = "2025-03-01T12:00:00Z" } } : [],
        }));
        var rig = new WithdrawRig(call => call.Function switch
        {
            "UserWithdraw" => WithdrawRig.Reply(true, "Your withdrawal of 150 satoshis is under review."),
            "getWithdrawalStatus" => Status(),
            _ => FakeBackend.Healthy()(call),
        }).OpenPage();
        // Cleared before connecting, so that the label starts hidden and its later appearance must
        // come from the withdrawal.
        held = false;
        rig.Connect();
        Assert.False(rig.Shown("UnderReview"));

        // Set before the click. The label can show only if the game asks for the status again
        // after the successful reply.
        held = true;
        rig.Type("Account", "150", "SAT");
        rig.C<UiButton>("AccountWithdrawButton").Click();
        rig.Game.Await(() => rig.Shown("MessagePanel"));
        Assert.Equal("Your withdrawal of 150 satoshis is under review.", rig.C<UiText>("MessageBody").Text);
        rig.C<UiButton>("MessageOk").Click();
        // Gives the status reply time to reach the label; the message panel is closed first, as a
        // player would do.
        rig.Game.Frame(2);
        Assert.True(rig.Shown("UnderReview"));
        Assert.Equal("Under review: 150 satoshis", rig.C<UiText>("UnderReview").Text);

        // Decided: the next visit of the page shows nothing held.
        held = false;
        // Closing alone is not enough: the status is read anew when the page opens again.
        rig.C<UiButton>("CloseWithdraw").Click();
        rig.C<UiButton>("OpenWithdraw").Click();
        rig.Game.Frame(2);
        Assert.False(rig.Shown("UnderReview"));
    }

    /// <summary>
    /// One call fails on the way to the server, the other inside the server's function. Both must
    /// lead to the same general text, so neither "Connection refused" nor "boom" reaches the
    /// player.
    /// </summary>
    public static TheoryData<string, object> Failures => new()
    {
        { "network", FakeBackend.Error("Connection refused", 0, "ConnectionError") },
        { "script error", FakeBackend.ScriptError("boom") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_call_shows_the_error_panel_and_frees_the_button(string what, object reply)
    {
        // Only UserWithdraw fails; login and balance calls stay healthy, so the page opens as
        // usual.
        var rig = new WithdrawRig(call => call.Function == "UserWithdraw" ? reply : FakeBackend.Healthy()(call)).OpenPage().Connect();
        rig.Type("Account", "100", "SAT");
        rig.C<UiButton>("AccountWithdrawButton").Click();
        rig.Game.Await(() => rig.Shown("MessagePanel"));
        Assert.Equal((mithdraw.ErrorHeader, mithdraw.ErrorBody), (rig.C<UiText>("MessageHeader").Text, rig.C<UiText>("MessageBody").Text));
        // A button left locked after a failure would keep the player from trying again. The row's
        // name is the message if it is.
        Assert.True(rig.C<UiButton>("AccountWithdrawButton").Interactable, what);
    }

    [Fact]
    public void A_second_tap_while_a_withdrawal_runs_sends_nothing()
    {
        // The withdrawal gets no reply until the test gives one, which keeps the request running
        // through all three attempts.
        var rig = new WithdrawRig(call => call.Function == "UserWithdraw" ? null : FakeBackend.Healthy()(call)).OpenPage().Connect();
        rig.Type("Account", "50", "SAT");
        rig.C<UiButton>("AccountWithdrawButton").Click();
        // This tap meets a locked button. The direct call after it goes round the button, so the
        // method needs a check of its own.
        rig.C<UiButton>("AccountWithdrawButton").Click();
        rig.Account.WithdrawClicked(); // not even a direct call gets through
        Assert.Single(rig.Calls("UserWithdraw"));

        rig.Backend.Pending("UserWithdraw").Answer(WithdrawRig.Reply(true, "ok"));
        // Requesting must drop once the reply is handled; otherwise the tap below would be
        // swallowed and the count would stay at 1.
        rig.Game.Await(() => !rig.Account.Requesting);
        rig.Account.CloseMessage();
        rig.C<UiButton>("AccountWithdrawButton").Click();
        Assert.Equal(2, rig.Calls("UserWithdraw").Count);
    }

    [Fact]
    public void The_wallet_token_is_sent_but_never_logged_or_shown()
    {
        // An unusual token, so that a hit in the log or in a text can come from nowhere else.
        var rig = new WithdrawRig().OpenPage().Connect("me@example.com", "tok-do-not-log");
        rig.Type("Account", "20", "SAT");
        rig.C<UiButton>("AccountWithdrawButton").Click();
        rig.Game.Await(() => rig.Shown("MessagePanel"));
        // Proves that the token was really in use: without this, the checks that it is absent
        // elsewhere could pass for nothing.
        Assert.Contains("tok-do-not-log", rig.Calls("UserWithdraw").Single().Parameter);
        Assert.Contains(rig.Game.Log.Lines, l => l.Message == "Amount: 20");
        Assert.Contains(rig.Game.Log.Lines, l => l.Message == "Option: SAT");
        Assert.DoesNotContain(rig.Game.Log.Lines, l => l.Message.Contains("tok-do-not-log"));
        var texts = new List<UiText>();
        foreach (var root in rig.Rt.Scene.Roots) root.GetComponentsInChildren(texts);
        var shown = texts.Select(t => t.Text).ToList();
        // Finding the e-mail shows that the search reached the account panel, where a leaked token
        // would most likely stand.
        Assert.Contains("me@example.com", shown);
        Assert.DoesNotContain(shown, t => t.Contains("tok-do-not-log"));
        Assert.Equal("me@example.com", rig.C<UiText>("Email_Text").Text);
    }

    [Fact]
    public void A_reply_with_success_false_delivered_to_ConnectionSuccessful_is_still_a_connection()
    {
        // The entry point that is called decides the outcome, not the success field in the JSON:
        // false still connects here, and true still fails below.
        var rig = new WithdrawRig().OpenPage();
        Assert.True(rig.Shown("ConnectionPanel"));
        rig.Account.ConnectionSuccessful("""{"success":false,"message":"nope","data":{"email":"x@example.com","token":"t"}}""");
        Assert.True(rig.Shown("AccountWithdrawPanel"));
        Assert.False(rig.Shown("ConnectionPanel"));
        Assert.True(rig.Account.Connected);

        // The data is null, which the failure path has to accept; the message from the JSON
        // becomes the body text.
        rig.Account.ConnectionFailed("""{"success":true,"message":"The sign-in was cancelled.","data":null}""");
        Assert.True(rig.Shown("MessagePanel"));
        Assert.False(rig.Shown("AccountWithdrawPanel"));
        Assert.Equal((mithdraw.FailedHeader, "The sign-in was cancelled."), (rig.C<UiText>("MessageHeader").Text, rig.C<UiText>("MessageBody").Text));
    }

    [Fact]
    public void Connect_opens_the_wallets_login_with_the_games_key_and_return_address()
    {
        var rig = new WithdrawRig(settings: new WithdrawSettings { DovrelUrl = "wallet.example", ClientId = "k1", AppName = "Volleo" }).OpenPage();
        rig.Game.Frame(0);
        rig.C<UiButton>("ConnectWallet").Click();
        Assert.Equal(["https://wallet.example/login?apiKey=k1&redirectUrl=app%3A%2F%2FVolleo%2Fconnect"], rig.Browser.Opened);
    }

    [Theory]
    [InlineData("ConnectionSuccessful", true)]
    [InlineData("ConnectionFailed", false)]
    public void The_logins_return_link_reaches_the_entry_point_it_names_and_opens_the_page(string method, bool connected)
    {
        // The page is left closed on purpose, since the link itself has to open it.
        var rig = new WithdrawRig();
        var reply = JsonSerializer.Serialize(new { success = connected, message = "Declined", data = new { email = "a@example.com", token = "tk" } });
        var hub = (DeepLinkHub)PlatformServices.DeepLinks(rig.Rt);
        // The link's method parameter names the entry point. The name volleo is in lower case and
        // is still accepted.
        hub.Deliver("app://volleo/connect?method=" + method + "&response=" + Uri.EscapeDataString(reply));
        // Names another game, so it must be passed over. In the ConnectionFailed row it would
        // connect the account if it were taken, and Connected would be true.
        hub.Deliver("app://OtherGame/connect?method=ConnectionSuccessful&response=" + Uri.EscapeDataString(reply));
        rig.Game.Frame(0);
        Assert.True(rig.Shown("WithdrawPage"));
        Assert.Equal(connected, rig.Account.Connected);
        Assert.Equal(connected, rig.Shown("AccountWithdrawPanel"));
        Assert.Equal(!connected, rig.Shown("MessagePanel"));
        Assert.DoesNotContain(rig.Game.Log.Lines, l => l.Message.Contains("tk"));
        // The login's own return is taken; the other game's is left over as one that nothing handles.
        Assert.DoesNotContain(rig.Game.Log.Lines, l => l.Message == "A link arrived that nothing handles: app://volleo/connect");
        // The line shows the link without its query, which keeps the token in the response
        // parameter out of the log.
        Assert.Contains(rig.Game.Log.Lines, l => l.Message == "A link arrived that nothing handles: app://OtherGame/connect");
    }

    [Fact]
    public void Without_a_handler_of_the_return_link_connect_opens_no_page_and_says_why()
    {
        var rig = new WithdrawRig(settings: new WithdrawSettings { DovrelUrl = "wallet.example", ClientId = "k1", AppName = "Volleo" });
        var state = new LinkReturn();
        // Added after the scene has loaded, so it takes effect only because the game looks the
        // service up later than that.
        rig.Rt.AddService(state);
        state.Report("xdg-mime is not installed (it comes with xdg-utils)");
        rig.OpenPage();
        rig.Game.Frame(0);
        rig.C<UiButton>("ConnectWallet").Click();
        // A login whose return link nobody handles could not come back to the game, so the reason
        // is shown and no page opens.
        Assert.Empty(rig.Browser.Opened);
        Assert.True(rig.Shown("MessagePanel"));
        Assert.Equal((mithdraw.FailedHeader, LinkReturn.Explain("xdg-mime is not installed (it comes with xdg-utils)")),
            (rig.C<UiText>("MessageHeader").Text, rig.C<UiText>("MessageBody").Text));

        // Once the registration is repaired (a later --install), the same button opens the login.
        state.Report(null);
        // The same state object is asked again at the next click, so the repair counts without
        // reloading the scene.
        rig.C<UiButton>("MessageOk").Click();
        rig.C<UiButton>("ConnectWallet").Click();
        Assert.Single(rig.Browser.Opened);
    }

    [Fact]
    public void The_panels_take_the_managers_colours_and_fonts_every_frame()
    {
        var rig = new WithdrawRig().OpenPage().Connect();
        var manager = rig.Rt.Scene.FindFirst<DovrelWalletManager>()!;
        // The colours all differ, so a value that lands on the wrong image makes a check fail.
        manager.BGColor = Color.FromHex("#102030");
        manager.OneColor = Color.FromHex("#203040");
        manager.BtnOuterColor = Color.FromHex("#304050");
        manager.BtnCenterColor = Color.FromHex("#405060");
        manager.PanelFont = new WalletFont(19f, false);
        manager.ButtonFont = new WalletFont(31f, true);
        manager.ButtonTextColor = Color.FromHex("#AABBCC");
        manager.PanelBodyTextColor = Color.FromHex("#CCBBAA");
        manager.ClientId = "restyled";
        // Hidden as long as the wallet app is installed; switched on by hand so that the next
        // frame styles it too.
        rig.Rt.Scene.Find("InstallPanel")!.SetActive(true);
        // A frame of zero length still runs the updates, and a single one must be enough to bring
        // the new style to the panels.
        rig.Game.Frame(0);
        Assert.Equal(Color.FromHex("#102030"), rig.C<UiImage>("AccountBG").Color);
        Assert.Equal(Color.FromHex("#203040"), rig.C<UiImage>("AccountOne").Color);
        Assert.Equal(Color.FromHex("#304050"), rig.C<UiImage>("AccountBtnOuter").Color);
        Assert.Equal(Color.FromHex("#405060"), rig.C<UiImage>("AccountBtnCenter").Color);
        Assert.Equal(Color.FromHex("#102030"), rig.C<UiImage>("InstallBG").Color);
        Assert.Equal(Color.FromHex("#405060"), rig.C<UiImage>("InstallBtnCenter").Color);
        var text = rig.C<UiText>("AccountWithdrawText");
        // The button's text takes ButtonFont and ButtonTextColor, while the caption below takes
        // PanelFont and PanelBodyTextColor.
        Assert.Equal((31f, true, Color.FromHex("#AABBCC")), (text.FontSize, text.Bold, text.Color));
        var body = rig.C<UiText>("AmountCaption");
        Assert.Equal((19f, false, Color.FromHex("#CCBBAA")), (body.FontSize, body.Bold, body.Color));
        // The client id travels the same way, from the manager to the shared panel properties.
        Assert.Equal("restyled", WithdrawPanelProperties.instance!.clientId);
    }

    [Fact]
    public void The_cash_out_button_and_the_wallet_card_open_the_withdraw_page_which_states_the_daily_limit()
    {
        // OpenPage is not used here because it goes through the wallet card; this test presses the
        // cash-out button instead.
        var rig = new WithdrawRig();
        rig.Game.OpenWallet();
        rig.Game.Frame();
        rig.Game.CashOutButton.Click();
        rig.Game.Frame(0);
        Assert.True(rig.Shown("WithdrawPage"));
        Assert.Contains("up to 200 satoshis a day", rig.C<UiText>("AccountWithdrawText").Text);
        // A second rig with a limit of 75 shows that the 200 above is a default and not fixed
        // text. The text is already filled in although this page was not opened.
        var limited = new WithdrawRig(settings: new WithdrawSettings { DailyLimit = 75 });
        Assert.Contains("up to 75 satoshis a day", limited.C<UiText>("AccountWithdrawText").Text);
    }
}

/// <summary>
/// These tests go through the app panel. No connection is needed, as the installed app receives
/// amount, symbol and client id in a link.
/// </summary>
public sealed class WithdrawAppTests
{
    [Fact]
    public void With_the_app_installed_150_SATS_starts_the_withdraw_intent_with_the_link()
    {
        var rig = new WithdrawRig().OpenPage();
        rig.Type("App", "150", "SATS");
        rig.C<UiButton>("AppWithdrawButton").Click();
        // The recorded start holds package, action and link, in that order. SATS stays SATS in the
        // link, unlike SAT on the account panel, which is sent as BTC.
        var started = Assert.Single(rig.Apps.Started);
        Assert.Equal((WithdrawSettings.WalletPackage, "com.marrowick.dovrelwallet.WITHDRAW",
            "android-app://com.marrowick.dovrelwallet/withdraw?amount=150&symbol=SATS&clientId=yck"), started);
        Assert.Contains("Package response: True", rig.Game.Log.Lines.Select(l => l.Message));
        Assert.Contains("Input is an integer: 150", rig.Game.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void The_links_client_id_is_a_setting()
    {
        // Just the client id is set, so the package and the rest of the link keep their defaults.
        var rig = new WithdrawRig(settings: new WithdrawSettings { ClientId = "other" }).OpenPage();
        rig.Type("App", "5", "DVL");
        rig.C<UiButton>("AppWithdrawButton").Click();
        Assert.EndsWith("amount=5&symbol=DVL&clientId=other", Assert.Single(rig.Apps.Started).Data);
    }

    /// <summary>
    /// The rows are a decimal, a whole number and a word. Their log level and line differ, but in
    /// all three cases the app is started with the text exactly as typed.
    /// </summary>
    [Theory]
    [InlineData("12.5", LogLevel.Error, "Input is a decimal: 12.5")]
    [InlineData("40", LogLevel.Information, "Input is an integer: 40")]
    [InlineData("ten", LogLevel.Error, "Invalid input")]
    public void The_amount_check_only_logs_and_the_withdrawal_goes_on(string amount, LogLevel level, string line)
    {
        var rig = new WithdrawRig().OpenPage();
        rig.Type("App", amount, "SATS");
        rig.C<UiButton>("AppWithdrawButton").Click();
        Assert.Contains((level, line), rig.Game.Log.Lines);
        Assert.Equal("android-app://com.marrowick.dovrelwallet/withdraw?amount=" + amount + "&symbol=SATS&clientId=yck",
            Assert.Single(rig.Apps.Started).Data);
    }

    [Fact]
    public void The_amount_is_checked_only_for_SATS()
    {
        var rig = new WithdrawRig().OpenPage();
        // 12.5 would log an error with SATS. With DVL no such line may appear, and the "Selected:
        // DVL" line shows that the click was still handled.
        rig.Type("App", "12.5", "DVL");
        rig.C<UiButton>("AppWithdrawButton").Click();
        Assert.DoesNotContain(rig.Game.Log.Lines, l => l.Message.StartsWith("Input is", StringComparison.Ordinal));
        Assert.Contains("Selected: DVL", rig.Game.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void Without_the_app_the_install_panel_replaces_the_withdraw_panel_and_nothing_is_started()
    {
        // The launcher knows no package, so the installed check answers False and the flow turns
        // to the install panel before any start.
        var rig = new WithdrawRig(walletAppInstalled: false).OpenPage();
        rig.Type("App", "150", "SATS");
        rig.C<UiButton>("AppWithdrawButton").Click();
        Assert.Empty(rig.Apps.Started);
        Assert.True(rig.Shown("InstallPanel"));
        Assert.False(rig.Shown("AppWithdrawPanel"));
        Assert.Contains("Package response: False", rig.Game.Log.Lines.Select(l => l.Message));

        rig.C<UiButton>("InstallApp").Click();
        // The rig was given no settings, so the store address must equal the one in a new
        // WithdrawSettings.
        Assert.Equal([new WithdrawSettings().StoreUrl], rig.Browser.Opened);
        // Back has to restore the withdraw panel, or the player would be stuck on the install
        // panel.
        rig.C<UiButton>("InstallBack").Click();
        Assert.True(rig.Shown("AppWithdrawPanel"));
    }
}
