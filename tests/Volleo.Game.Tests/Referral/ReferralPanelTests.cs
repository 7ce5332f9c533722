/*
 * Drives the Friends screen through clicks and frames, with backend answers that a test can swap
 * at any moment. FriendsRig wraps the tournament rig, routes backend calls to those answers, opens
 * the screen and logs in; tests then compare screen texts, settings, log lines and recorded calls.
 * Call counts are taken before and after an action because the login makes calls too. The tests
 * cover redeeming a code, sharing, and a rewarded link, where a visit arms a payment, the next
 * focus change asks for it, and a setting named after the link prevents a second one.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Platform;
using Volleo.Game.Tests.Tournament;

namespace Volleo.Game.Tests.Referral;

/// <summary>The Friends screen on the real scene, with the fake backend answering the referral calls.</summary>
public class ReferralPanelTests
{
    /// <summary>
    /// Inventory and the answer delegates are read when a call arrives, so changing them affects
    /// later calls. A test that needs a badge at login passes login: false, fills Inventory and
    /// then calls Login itself.
    /// </summary>
    private sealed class FriendsRig
    {
        public readonly TournamentRig Rig;
        public List<ItemInstance> Inventory = [];
        /// <summary>
        /// An answer left unset gives null, which leaves the reply to the fake backend; for
        /// UpdateBalance that counts as success, as the retry test for refused credits relies on.
        /// </summary>
        public Func<FakeBackend.Call, object?>? Redeem;
        public Func<FakeBackend.Call, object?>? Credit;
        public Func<FakeBackend.Call, object?>? Status;

        /// <summary>
        /// The names in held are operations whose replies the fake keeps back until a test answers
        /// them, which makes the waiting state visible.
        /// </summary>
        public FriendsRig(bool login = true, params string[] held)
        {
            // Creating this rig already performs a login, before the answers below are in place.
            // That is why the player's code is known even with login: false, and why Login has to
            // run again to read this rig's inventory.
            Rig = new TournamentRig(held: held);
            // The inventory is matched by its operation name; the rest are script functions, told
            // apart by Function.
            Rig.Answers = call => call.Operation switch
            {
                "GetUserInventory" => new GetUserInventoryResult
                {
                    Inventory = Inventory,
                    VirtualCurrency = new Dictionary<string, long> { ["PT"] = 7 },
                },
                _ => call.Function switch
                {
                    "RedeemReferral" => Redeem?.Invoke(call),
                    "UpdateBalance" => Credit?.Invoke(call),
                    "getReferralStatus" => Status?.Invoke(call),
                    _ => null,
                },
            };
            // The game server's address, at which its pages (the rewarded news link) open.
            Rig.Rt.AddService(new Volleo.Game.Backend.GameServerAddress(new Uri(Server)));
            Rig.Click("FriendsButton");
            if (login) Login();
        }

        /// <summary>
        /// Looked up on each use instead of being stored, so that after a scene reload it gives the
        /// current controller's component.
        /// </summary>
        public ReferralCodeDemo Demo => PlayfabGameController.Instance!.GetComponent<ReferralCodeDemo>()!;
        public EngineRuntime Rt => Rig.Rt;
        public LogRecorder Log => Rig.Game.Log;

        /// <summary>The player logs in again: the panel reads this rig's inventory.</summary>
        public void Login()
        {
            PlayfabGameController.Instance!.Login();
            // The login and the inventory read that follows it are answered across frames, so the
            // panel is not up to date until a few have run.
            Rig.Frame(3);
        }

        /// <summary>
        /// Counts from the creation of the rig, start-up login included, so tests mostly compare it
        /// with an earlier count.
        /// </summary>
        public int Calls(string function) => Rig.Fake.Calls.Count(c => c.Function == function);
    }

    /// <summary>
    /// The annotation of a referralBadge item carries the name of the referrer. Without a name the
    /// item shows its id, and a new instance id keeps two items of one kind distinct.
    /// </summary>
    private static ItemInstance Item(string id, string? annotation = null, string? name = null) =>
        new() { ItemId = id, ItemInstanceId = Guid.NewGuid().ToString("N"), Annotation = annotation, DisplayName = name ?? id };

    [Fact]
    public void The_panel_is_locked_until_the_inventory_is_read_and_the_login_tells_the_players_code()
    {
        // With the inventory reply held back, neither view may show yet, as it is still unknown
        // whether the player has a badge.
        var f = new FriendsRig(false, "GetUserInventory");
        Assert.False(f.Rig.Shown("RedeemGroup"));
        Assert.False(f.Rig.Shown("ReferredGroup"));
        Assert.False(f.Rig.Obj("Redeem").GetComponent<UiButton>()!.Interactable);
        Assert.True(f.Rig.Shown("Checking"));
        Assert.Equal("P1", f.Rig.Text("MyReferralCode"));
        Assert.Equal("P1", f.Demo.referralCode);
        Assert.True(f.Log.Contains("Login Successful. Welcome Player:P1!"));
        Assert.True(f.Log.Contains("Your friend referral code is: P1"));
        Assert.True(f.Log.Contains("Getting the player inventory..."));
        // Searches for a part of a line, so the ticket is also caught inside a longer message.
        Assert.False(f.Log.ContainsPart("ticket-not-for-logs"));

        // Single demands that exactly one inventory read is still open; answering it is what
        // unlocks the panel. The 7 PT in the reply become the "7 Points" of the log.
        f.Rig.Fake.Calls.Single(c => c.Operation == "GetUserInventory" && !c.Answered).Answer(new GetUserInventoryResult { VirtualCurrency = new Dictionary<string, long> { ["PT"] = 7 } });
        f.Rig.Frame(2);
        Assert.True(f.Rig.Shown("RedeemGroup"));
        Assert.True(f.Rig.Obj("Redeem").GetComponent<UiButton>()!.Interactable);
        Assert.True(f.Log.Contains("Inventory retrieved. You have 0 items."));
        Assert.True(f.Log.Contains("You have 7 Points."));
    }

    /// <summary>
    /// Items are written as "id:annotation", and the colon must be there even without an annotation
    /// because the test reads both halves. In the last row two badges are held and the later one,
    /// Jonas, is the name shown.
    /// </summary>
    public static TheoryData<string[], bool, string> Inventories => new()
    {
        { [], false, "" },
        { ["sword:"], false, "" },
        { ["referralBadge:Marta"], true, "Marta" },
        { ["referralBadge:Marta", "sword:", "referralBadge:Jonas"], true, "Jonas" },
    };

    [Theory]
    [MemberData(nameof(Inventories))]
    public void The_inventory_decides_between_the_code_entry_and_the_referred_view(string[] items, bool referred, string by)
    {
        var f = new FriendsRig(login: false);
        // "sword:" splits into "sword" and an empty half, which becomes a null annotation.
        f.Inventory = items.Select(i => i.Split(':')).Select(p => Item(p[0], p[1].Length > 0 ? p[1] : null)).ToList();
        f.Login();
        Assert.Equal(!referred, f.Rig.Shown("RedeemGroup"));
        Assert.Equal(referred, f.Rig.Shown("ReferredGroup"));
        Assert.Equal(referred, f.Demo.wasReferralBageFound);
        Assert.Equal(by, f.Rig.Text("ReferredBy"));
        Assert.True(f.Log.Contains($"Inventory retrieved. You have {items.Length} items."));
    }

    [Fact]
    public void A_refusal_shows_its_reason_for_three_seconds_and_fetches_the_satoshi_balance()
    {
        var f = new FriendsRig();
        // A refusal is a successful call whose result is an object with errorDetails, unlike a
        // grant, which is a bare array of items.
        f.Redeem = _ => FakeBackend.Script("""{"MyArray":[],"errorDetails":"There is no player with this referral code."}""");
        f.Rig.Obj("InputReferralCode").GetComponent<UiInputField>()!.Text = "NOPE";
        // Matches the function together with its parameter, so balance reads for another currency
        // do not count.
        var balancesBefore = f.Rig.Fake.Functions.Count(x => x == """GetBalance {"symbol":"BTC"}""");

        f.Rig.Click("Redeem");
        f.Rig.Frame(2);

        var call = f.Rig.Fake.Calls.Last(c => c.Function == "RedeemReferral");
        Assert.Equal("""{"referralCode":"NOPE"}""", call.Parameter);
        Assert.True(call.PlayStreamEvent);
        Assert.True(f.Log.Contains("REDEEMING..."));
        Assert.Equal("There is no player with this referral code.", f.Rig.Text("ErrorMsg"));
        Assert.Equal(balancesBefore + 1, f.Rig.Fake.Functions.Count(x => x == """GetBalance {"symbol":"BTC"}"""));
        // At 60 frames a second this reaches a little over two seconds after the click, with the
        // message still up. The 70 frames below bring the total to 192, about 3.2 seconds, which
        // is past the limit of three.
        f.Rig.Frame(60 * 2);
        Assert.Equal("There is no player with this referral code.", f.Rig.Text("ErrorMsg"));
        f.Rig.Frame(70);
        Assert.Equal("", f.Rig.Text("ErrorMsg"));
        Assert.True(f.Rig.Shown("RedeemGroup"));
        Assert.False(f.Rig.Shown("RedeemedReferralPanel"));
        // The setting that marks a redeemed referral must stay unset, or a refused player would
        // count as referred.
        Assert.Equal(0, f.Rt.Settings.GetInt(ReferralCodeDemo.ReferralKey));
    }

    [Fact]
    public void Granted_items_with_the_badge_switch_to_the_referred_view_and_show_the_accepted_panel()
    {
        var f = new FriendsRig();
        // The badge switches the view; the gem shows that other granted items are listed and
        // stored along with it.
        var granted = new[] { Item("referralBadge", "Marta", "Referral Badge"), Item("gem", null, "Blue Gem") };
        f.Redeem = _ => new ExecuteCloudScriptResult
        {
            FunctionResult = JsonSerializer.SerializeToElement(granted),
            Logs = [new LogStatement { Level = "Info", Message = "Credited 50 BTC to you and 50 BTC to Marta for the referral." }],
        };
        // Baselines taken after the login, so the assertions below see just the reads caused by
        // the redemption.
        var points = f.Calls("getPoints");
        var balances = f.Calls("GetBalance");

        f.Rig.Click("Redeem");
        f.Rig.Frame(2);

        Assert.Equal(balances + 1, f.Calls("GetBalance"));
        Assert.True(f.Rig.Shown("ReferredGroup"));
        Assert.False(f.Rig.Shown("RedeemGroup"));
        Assert.Equal("Marta", f.Rig.Text("ReferredBy"));
        Assert.True(f.Rig.Shown("RedeemedReferralPanel"));
        Assert.Equal(points + 1, f.Calls("getPoints"));
        Assert.Equal(1, f.Rt.Settings.GetInt(ReferralCodeDemo.ReferralKey));
        // The login left the inventory empty, so both items come from the grant itself and not
        // from a new inventory read.
        Assert.Equal(2, f.Demo.inventory.Count);
        var lines = f.Log.Lines.Select(l => l.Message).ToList();
        // The three lines must be adjacent: the heading, the item names, then the server's own
        // log. IndexOf gives -1 when the heading is missing, so that is asserted before the index
        // is used.
        var success = lines.IndexOf("SUCCESS!...\nYou Just Recieved:");
        Assert.True(success >= 0);
        Assert.Equal("\t Referral Badge \n\t Blue Gem \n", lines[success + 1]);
        Assert.Equal("Credited 50 BTC to you and 50 BTC to Marta for the referral.", lines[success + 2]);

        f.Rig.Click("AcceptedOk");
        Assert.False(f.Rig.Shown("RedeemedReferralPanel"));
    }

    /// <summary>
    /// The state is what the panel keeps in bonusState, and data is the sentence it displays. The
    /// game counts and the bonus are the same for every state, so a test must not draw conclusions
    /// from them.
    /// </summary>
    private static ExecuteCloudScriptResult BonusStatus(string state, string data) => FakeBackend.Script(JsonSerializer.Serialize(new
    {
        type = "getReferralStatus", success = true, data, state, gamesPlayed = 0, gamesRequired = 3, bonus = 50,
    }));

    [Fact]
    public void The_referred_view_shows_the_badge_at_once_and_where_the_bonus_stands()
    {
        var f = new FriendsRig(login: false);
        // Set before the login, as the badge in the inventory is what brings up the referred view.
        f.Inventory = [Item("referralBadge", "Marta")];
        f.Status = _ => BonusStatus("pending", "Bonus pending: play 3 games within 7 days");
        f.Login();

        Assert.True(f.Rig.Shown("ReferredGroup"));
        Assert.Equal("Marta", f.Rig.Text("ReferredBy"));
        // The count runs from the creation of the rig, so this also shows that the start-up login
        // did not ask for a status.
        Assert.Equal(1, f.Calls("getReferralStatus"));
        Assert.True(f.Rig.Shown("BonusStatusCard"));
        Assert.Equal("Bonus pending: play 3 games within 7 days", f.Rig.Text("BonusStatus"));
        Assert.Equal("pending", f.Demo.bonusState);

        // Paid since: the next login says so.
        f.Status = _ => BonusStatus("paid", "Bonus paid: 50 satoshis");
        // The status is read again at login, so the card changes although the badge is the same.
        f.Login();
        Assert.Equal("Bonus paid: 50 satoshis", f.Rig.Text("BonusStatus"));
    }

    [Fact]
    public void An_accepted_code_whose_bonus_waits_says_so_on_the_accepted_panel_and_a_server_without_the_status_changes_nothing()
    {
        var f = new FriendsRig();
        f.Redeem = _ => new ExecuteCloudScriptResult
        {
            FunctionResult = JsonSerializer.SerializeToElement(new[] { Item("referralBadge", "Marta", "Referral Badge") }),
        };
        // Set after the login, so the texts checked below must come from a status call made after
        // the click.
        f.Status = _ => BonusStatus("pending", "Bonus pending: play 3 games within 7 days");
        f.Rig.Click("Redeem");
        // One frame more than in the other redemption tests, because the status takes a call of
        // its own.
        f.Rig.Frame(3);
        Assert.True(f.Rig.Shown("RedeemedReferralPanel"));
        // The accepted panel puts the server's sentence after a greeting and adds a full stop; the
        // card shows it unchanged.
        Assert.Equal("Welcome aboard! Bonus pending: play 3 games within 7 days.", f.Rig.Text("AcceptedNote"));
        Assert.Equal("Bonus pending: play 3 games within 7 days", f.Rig.Text("BonusStatus"));

        // A reply that names no state (a server without the function) leaves the card hidden.
        var g = new FriendsRig(login: false);
        g.Inventory = [Item("referralBadge", "Jonas")];
        g.Status = _ => FakeBackend.Script("""{"type":"getReferralStatus","success":true,"data":"ok"}""");
        g.Login();
        Assert.True(g.Rig.Shown("ReferredGroup"));
        // Without a state the text "ok" must not be shown as if it were a bonus status; the badge
        // still decides the view.
        Assert.False(g.Rig.Shown("BonusStatusCard"));
    }

    /// <summary>
    /// An empty list is a valid reply and is logged as information. A number where the item id
    /// should be text, or a null in place of an item, makes the list unusable and is logged as an
    /// error. Messages are compared exactly, spelling included.
    /// </summary>
    public static TheoryData<string, string, LogLevel> UnusableLists => new()
    {
        { "[]", "No items granted.", LogLevel.Information },
        { """[{"ItemId":5}]""", "An error occured when attemtpting to deserialize the granted items.", LogLevel.Error },
        { "[null]", "An error occured when attemtpting to deserialize the granted items.", LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(UnusableLists))]
    public void A_list_without_items_only_logs(string list, string line, LogLevel level)
    {
        var f = new FriendsRig();
        f.Redeem = _ => FakeBackend.Script(list);
        var points = f.Calls("getPoints");
        var balances = f.Calls("GetBalance");
        f.Rig.Click("Redeem");
        f.Rig.Frame(2);
        Assert.Contains((level, line), f.Log.Lines);
        Assert.True(f.Rig.Shown("RedeemGroup"));
        Assert.False(f.Rig.Shown("RedeemedReferralPanel"));
        Assert.Equal(points, f.Calls("getPoints"));
        // Unlike a refusal with errorDetails, an unusable list does not cause a balance read.
        Assert.Equal(balances, f.Calls("GetBalance"));
        Assert.Equal(0, f.Rt.Settings.GetInt(ReferralCodeDemo.ReferralKey));
    }

    [Fact]
    public void A_backend_error_is_logged_in_one_report_and_changes_nothing()
    {
        var f = new FriendsRig();
        // A failed call, not a refusal inside a successful one. The report joins the HTTP status,
        // the error name, the message and each detail as [key, text]; the numeric code 1000 does
        // not appear in it.
        f.Redeem = _ => new BackendError("InvalidParams", 1000, "The argument 'referralCode' is missing", 400,
            new Dictionary<string, string[]> { ["referralCode"] = ["is required"] });
        f.Rig.Click("Redeem");
        f.Rig.Frame(2);
        Assert.Contains((LogLevel.Error, "HTTP:400\n ERROR:InvalidParams -- The argument 'referralCode' is missing\n [referralCode, is required] \n\n"),
            f.Log.Lines);
        Assert.True(f.Rig.Shown("RedeemGroup"));
        // A backend error goes to the log alone; the message field is kept for refusals that come
        // with a reason.
        Assert.Equal("", f.Rig.Text("ErrorMsg"));
    }

    [Fact]
    public void Copy_puts_the_invitation_with_the_code_and_the_sibling_listing_on_the_clipboard()
    {
        var f = new FriendsRig();
        // The sibling's address is used whole in the invitation, while this game's own listing is
        // built from a prefix and the application id.
        PlatformServices.Settings(f.Rt).SiblingListing = "https://store.example/gravelmoor";
        f.Rig.Click("CopyCode");
        Assert.Equal("Install Gravelmoor now and earn 50 satoshi! Use my referral code on sign up and claim reward.\nReferral code: P1"
                     + "\nAvailable now on Android: https://store.example/gravelmoor\nComing Soon on iOS",
            PlatformServices.Clipboard(f.Rt).GetText());
    }

    [Fact]
    public void A_referral_link_opens_the_screen_with_the_code_typed_in()
    {
        var f = new FriendsRig();
        // Closes the screen the rig has opened; otherwise finding it shown below would prove
        // nothing about the link.
        f.Rig.Click("CloseFriends");
        PlatformServices.DeepLinks(f.Rt);
        ((DeepLinkHub)PlatformServices.DeepLinks(f.Rt)).Deliver("volleo://referral?code=ABC123");
        f.Rig.Frame(2);
        Assert.True(f.Rig.Shown(Volleo.Game.Scene.ReferralParts.ScreenName));
        Assert.Equal("ABC123", f.Rig.Obj("InputReferralCode").GetComponent<UiInputField>()!.Text);
        // The code parameter alone is not enough: a link to another place, here wallet, yields
        // null.
        Assert.Null(ReferralLink.CodeOf("volleo://wallet?code=ABC123", "volleo"));
    }

    [Fact]
    public void A_reloaded_scene_shows_the_referred_view_kept_from_the_login()
    {
        var f = new FriendsRig(login: false);
        f.Inventory = [Item("referralBadge", "Marta")];
        f.Login();
        // No login follows the reload, so the badge and the player's code must come from what the
        // earlier login left behind.
        f.Rt.ReloadScene();
        f.Rig.Frame(3);
        f.Rig.Click("FriendsButton");
        Assert.True(f.Rig.Shown("ReferredGroup"));
        Assert.Equal("Marta", f.Rig.Text("ReferredBy"));
        Assert.Equal("P1", f.Rig.Text("MyReferralCode"));
    }

    // ----- sharing -----

    [Fact]
    public void Share_code_copies_the_code_alone_and_shares_the_referral_invitation_even_before_the_login()
    {
        var f = new FriendsRig(login: false);
        var sheet = new RecordingShareSheet();
        f.Rt.AddService<IShareSheet>(sheet);
        PlatformServices.Settings(f.Rt).StoreListingPrefix = "https://store.example/app?id=";
        // The rig's start-up login has already set P1, so the code is cleared to reproduce the
        // state before a login.
        f.Demo.referralCode = "";

        f.Rig.Click("ShareCode");

        var expected = "Install Zandolo now and earn 50 satoshi! Use my referral code on sign up and claim reward.\nReferral code: "
                       + "\nAvailable now on Android: https://store.example/app?id=com.corvane.volleo\nComing Soon on iOS";
        Assert.Equal(("Share via", expected), Assert.Single(sheet.Shared));
        // An empty string, not null: the copy did run, with the empty code. The invitation
        // likewise goes out with nothing after "Referral code: ".
        Assert.Equal("", PlatformServices.Clipboard(f.Rt).GetText());
        Assert.True(f.Log.Contains(expected));

        f.Login();
        f.Rig.Click("ShareCode");
        // The line break in the expected part makes sure that the code ends there and is not the
        // start of a longer one.
        Assert.Contains("Referral code: P1\n", sheet.Shared[1].Text);
        Assert.Equal("P1", PlatformServices.Clipboard(f.Rt).GetText());
    }

    [Fact]
    public void Share_names_the_game_and_its_listing_after_a_blank_line()
    {
        var f = new FriendsRig();
        var sheet = new RecordingShareSheet();
        f.Rt.AddService<IShareSheet>(sheet);
        f.Rig.Click("ShareGame");
        Assert.Equal(("Share via", "Hello, This is Volleo\n\nhttps://play.google.com/store/apps/details?id=com.corvane.volleo"),
            Assert.Single(sheet.Shared));
        // The log puts the text and the address on one line with a space, where the shared text
        // has a blank line between them.
        Assert.True(f.Log.Contains("Hello, This is Volleo https://play.google.com/store/apps/details?id=com.corvane.volleo"));

        var share = f.Rig.Obj(Volleo.Game.Scene.ReferralParts.ScreenName).GetComponent<ShareManager>()!;
        // A null text is shared as an empty string instead of throwing or being dropped.
        share.ShareTextAndURL(null);
        Assert.Equal("", sheet.Shared[1].Text);
    }

    // ----- the rewarded link -----

    private static List<string> Credits(FriendsRig f) =>
        f.Rig.Fake.Functions.Where(x => x.StartsWith("UpdateBalance", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Reports a gain or a loss of focus, both of which count as a change, then runs frames so that
    /// a credit request can go out and be answered.
    /// </summary>
    private static void FocusChange(FriendsRig f, bool focused)
    {
        ApplicationFocus.Of(f.Rt).Report(focused);
        f.Rig.Frame(2);
    }

    private const string Server = "http://127.0.0.1:47110/";
    // The default rewarded link is the game server's news page: a path, opened at the server's address, and the
    // settings key and the link the server is asked to pay as it is.
    private const string Link = "/news";
    /// <summary>
    /// The exact request text: 10 BTC, with the link sent as the bare path and not as the resolved
    /// address. A change of field order would fail the comparison.
    /// </summary>
    private const string LinkCredit = """UpdateBalance {"amount":10,"type":"Share Reward","symbol":"BTC","link":"/news"}""";

    [Fact]
    public void The_first_focus_change_after_a_visit_pays_once_and_later_ones_only_say_so()
    {
        var f = new FriendsRig();
        FocusChange(f, false);
        FocusChange(f, true);
        Assert.Empty(Credits(f)); // no visit yet

        f.Rig.Click("RewardedLink");
        Assert.Equal("http://127.0.0.1:47110/news", Assert.Single(((RecordingUrlOpener)f.Rt.Urls).Opened));
        // Losing focus is enough to claim the payment, since opening a page takes the player out
        // of the game.
        FocusChange(f, false);

        Assert.Equal([LinkCredit], Credits(f));
        Assert.Equal(1, f.Rt.Settings.GetInt(Link));
        Assert.True(f.Log.Contains("Share Reward: Granted"));
        Assert.True(f.Rig.Shown("RewardPaid"));
        FocusChange(f, true);
        FocusChange(f, false);
        Assert.Single(Credits(f));
        // Both changes after the payment log this line, and neither sends a second request.
        Assert.Equal(2, f.Log.Lines.Count(l => l.Message == "Share Reward: Already Granted"));
    }

    [Fact]
    public void A_refused_credit_is_not_marked_paid_and_the_next_focus_change_tries_again()
    {
        var f = new FriendsRig();
        // Captured by the answer below, so flipping it later changes the reply to the next credit
        // request.
        var refuse = true;
        f.Credit = _ => refuse ? FakeBackend.Error("'Share Reward' is paid once", name: "RewardPolicyRefused", code: 2001) : null;
        f.Rig.Click("RewardedLink");
        FocusChange(f, false);
        // The link is marked paid after the server accepts; marking it when the request goes out
        // would lose the reward on a refusal.
        Assert.Equal(0, f.Rt.Settings.GetInt(Link));
        Assert.False(f.Rig.Shown("RewardPaid"));
        Assert.False(f.Log.Contains("Share Reward: Granted"));

        refuse = false;
        // No new visit is made: the refused one still counts, so this change sends the second
        // request.
        FocusChange(f, true);
        Assert.Equal(2, Credits(f).Count);
        Assert.Equal(1, f.Rt.Settings.GetInt(Link));
    }

    [Fact]
    public void A_restart_after_payment_shows_the_tick_at_once_and_never_pays_again()
    {
        var f = new FriendsRig();
        // Stands for a payment made in an earlier run. The reload follows because the tick has to
        // appear from the stored setting alone, without a visit.
        f.Rt.Settings.SetInt(Link, 1);
        f.Rt.ReloadScene();
        f.Rig.Frame(3);
        f.Rig.Click("FriendsButton");
        f.Rig.Frame();
        Assert.True(f.Rig.Shown("RewardPaid"));
        f.Rig.Click("RewardedLink");
        FocusChange(f, false);
        Assert.Empty(Credits(f));
        Assert.True(f.Log.Contains("Share Reward: Already Granted"));
    }

    /// <summary>
    /// The last number is the credits expected. Two links with different addresses pay twice, two
    /// with the same address once, because the paid mark belongs to the address and not to the link
    /// object; without rewarding, the result is 0.
    /// </summary>
    public static TheoryData<string, string, bool, int> LinkPairs => new()
    {
        { "https://a.example/", "https://b.example/", true, 2 },
        { "https://a.example/", "https://a.example/", true, 1 },
        { "https://a.example/", "https://b.example/", false, 0 },
    };

    [Theory]
    [MemberData(nameof(LinkPairs))]
    public void Each_link_pays_once_and_links_that_do_not_reward_never_pay(string first, string second, bool rewarding, int credits)
    {
        var f = new FriendsRig();
        var links = new[] { first, second }.Select((url, i) =>
        {
            var o = f.Rt.Scene.CreateObject("Link" + i).AddComponent<OpenUrl>();
            o.url = url;
            o.isRewarding = rewarding;
            return o;
        }).ToList();
        // Lets the new components run a frame before they are visited.
        f.Rig.Frame();
        links[0].VisitUrl();
        FocusChange(f, false);
        links[1].VisitUrl();
        FocusChange(f, true);
        // One change more than there are visits, to show that a further change brings no extra
        // credit.
        FocusChange(f, false);
        Assert.Equal(credits, Credits(f).Count);
        Assert.Equal(rewarding ? 1 : 0, f.Rt.Settings.GetInt(second));
    }

    [Fact]
    public void A_server_page_opens_nothing_and_pays_nothing_while_the_servers_address_is_not_known()
    {
        var f = new FriendsRig();
        // A task that is not finished stands for a server that is still starting. Registering it
        // replaces the known address the rig has set up.
        var pending = new TaskCompletionSource<Uri>();
        f.Rt.AddService(new Volleo.Game.Backend.GameServerAddress(pending.Task));
        f.Rig.Click("RewardedLink");
        FocusChange(f, false);
        // Both directions of focus are tried: a click that opened nothing must not count as a
        // visit, or it would be paid without a page being seen.
        FocusChange(f, true);
        Assert.Empty(((RecordingUrlOpener)f.Rt.Urls).Opened);
        Assert.Empty(Credits(f));
        Assert.Equal(0, f.Rt.Settings.GetInt(Link));

        // Once the server is known, the same button opens its page and the visit pays.
        pending.SetResult(new Uri("http://127.0.0.1:47111/"));
        f.Rig.Click("RewardedLink");
        Assert.Equal("http://127.0.0.1:47111/news", Assert.Single(((RecordingUrlOpener)f.Rt.Urls).Opened));
        FocusChange(f, false);
        // One credit in total: the earlier click left nothing behind that could be paid later.
        Assert.Equal([LinkCredit], Credits(f));
    }
}
