/*
 * Tests the referral functions over the wire: a player redeems a friend's code, gets a badge and a
 * bonus, and the friend is paid. Most tests start a server through `StartAsync`, log in the friend
 * before the player because the default rules want the older account to refer, call `RedeemAsync`,
 * and then compare inventory, balances and ledger. The tests move the server's clock by hand to
 * set the order of joining and the daily limit. The last tests cover what `UpdateBalance` pays or
 * refuses for referral reasons and shared links.
 */
using System.Net;
using System.Text.Json;

namespace Volleo.Server.Tests;

public sealed class ReferralTests
{
    /// <summary>
    /// Two links are needed to tell "once per link" from "once per player".
    /// </summary>
    private const string Link1 = "https://volleo.example/news";
    private const string Link2 = "https://volleo.example/community";

    /// <summary>A server paying referrals at redemption (no verified games needed); the pending payout has tests of its own.</summary>
    private static Task<TestServer> StartAsync(params (string Key, string Value)[] settings)
    {
        // The caller's settings are written after this default, so a test can override it by
        // passing the same key.
        var all = new Dictionary<string, string?> { ["Referrals:RequiredGames"] = "0" };
        foreach (var (key, value) in settings) all[key] = value;
        return TestServer.StartAsync(all);
    }

    /// <summary>
    /// Accepted and refused codes both answer 200, so callers look at the kind of `Result`: an
    /// array holding the badge means granted, an object with `errorDetails` means refused.
    /// </summary>
    private static Task<WireReply> RedeemAsync(TestServer s, string ticket, string code) =>
        s.ExecuteAsync(ticket, "RedeemReferral", new { referralCode = code });

    private static async Task<IReadOnlyList<JsonElement>> InventoryAsync(TestServer s, string ticket)
    {
        var reply = await s.PostAsync("GetUserInventory", new { }, ticket);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Data.GetProperty("Inventory").EnumerateArray().ToList();
    }

    /// <summary>The friend's account first, the new player's a minute later.</summary>
    private static async Task<((string T, string Id) Friend, (string T, string Id) Player)> PairAsync(TestServer s,
        string friend = "friend", string player = "newcomer")
    {
        var f = await s.LoginAsync(friend);
        // Without this step both accounts could carry the same joining time, and the check that
        // the friend is older would have nothing to go by.
        s.Time.Advance(TimeSpan.FromMinutes(1));
        var p = await s.LoginAsync(player);
        return (f, p);
    }

    [Fact]
    public async Task An_accepted_code_grants_the_badge_named_after_the_friend_and_pays_both()
    {
        // 30 differs from the newcomer's 50, so amounts paid to the wrong side would show.
        await using var s = await StartAsync(("Referrals:ReferrerReward", "30"));
        var (friend, player) = await PairAsync(s);
        // The name is set before the redemption because the badge takes it from the friend at that
        // moment.
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = "Marta" }, friend.T)).Status);
        Assert.Empty(await InventoryAsync(s, player.T));

        // The blanks around the code check that it is trimmed before the lookup.
        var reply = await RedeemAsync(s, player.T, " " + friend.Id + " ");

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(JsonValueKind.Array, reply.Result.ValueKind);
        var badge = Assert.Single(reply.Result.EnumerateArray());
        // Compares the property names in order as well as in number, so adding, dropping or moving
        // one fails here.
        Assert.Equal(["ItemId", "ItemInstanceId", "ItemClass", "PurchaseDate", "Annotation", "DisplayName"],
            badge.EnumerateObject().Select(p => p.Name));
        Assert.Equal("referralBadge", badge.GetProperty("ItemId").GetString());
        Assert.Equal("Marta", badge.GetProperty("Annotation").GetString());
        Assert.False(string.IsNullOrEmpty(badge.GetProperty("ItemInstanceId").GetString()));
        Assert.Equal(s.Time.GetUtcNow().UtcDateTime, badge.GetProperty("PurchaseDate").GetDateTime());
        var log = Assert.Single(reply.Data.GetProperty("Logs").EnumerateArray()).GetProperty("Message").GetString();
        Assert.Equal("Credited 50 BTC to you and 30 BTC to Marta for the referral.", log);

        Assert.Equal(50, await s.BalanceAsync(player.T, "BTC"));
        Assert.Equal(30, await s.BalanceAsync(friend.T, "BTC"));
        var stored = Assert.Single(await InventoryAsync(s, player.T));
        // The same instance id in the answer and in the inventory shows that the badge returned is
        // the one stored, not a copy made for the reply.
        Assert.Equal(badge.GetProperty("ItemInstanceId").GetString(), stored.GetProperty("ItemInstanceId").GetString());
        Assert.Equal("Marta", stored.GetProperty("Annotation").GetString());
        // The friend receives money but no badge.
        Assert.Empty(await InventoryAsync(s, friend.T));
        var ledger = await s.Store.GetLedgerAsync(player.Id, "BTC");
        // Each side has exactly one ledger entry, under a reason of its own.
        Assert.Equal("Referral Bonus", Assert.Single(ledger).Reason);
        Assert.Equal("Referral Reward", Assert.Single(await s.Store.GetLedgerAsync(friend.Id, "BTC")).Reason);
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    /// <summary>
    /// With no display name to use, the annotation falls back to the friend's player id.
    /// </summary>
    [Fact]
    public async Task A_friend_without_a_display_name_is_named_by_id()
    {
        await using var s = await StartAsync();
        var (friend, player) = await PairAsync(s);
        var badge = Assert.Single((await RedeemAsync(s, player.T, friend.Id)).Result.EnumerateArray());
        Assert.Equal(friend.Id, badge.GetProperty("Annotation").GetString());
    }

    /// <summary>
    /// Rows hold a kind, not a code, because the ids needed for "own", "again" and "younger friend"
    /// exist only after the logins; the test turns the kind into a code. An overlong code must get
    /// the same answer as an unknown one.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "empty", "Type a friend's referral code." },
        { "unknown", "There is no player with this referral code." },
        { "far too long", "There is no player with this referral code." },
        { "own", "This is your own referral code; ask a friend for theirs." },
        { "again", "You have already redeemed a referral code." },
        { "younger friend", "This code belongs to a player who joined after you." },
    };

    /// <summary>
    /// Three accounts join a minute apart: friend, player, later. The player in the middle
    /// therefore has one older and one younger account to name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_codes_answer_the_reason_and_change_nothing(string kind, string why)
    {
        await using var s = await StartAsync();
        var (friend, player) = await PairAsync(s);
        s.Time.Advance(TimeSpan.FromMinutes(1));
        var later = await s.LoginAsync("later");
        // The first, accepted redemption happens before the snapshots below, so its badge and
        // payments count as the state that must not change.
        if (kind == "again")
            Assert.Equal(JsonValueKind.Array, (await RedeemAsync(s, player.T, friend.Id)).Result.ValueKind);
        // Ledger rows are counted besides the balances, since entries that cancel out would leave
        // the balances equal.
        var rowsBefore = (await s.Store.AuditLedgerAsync()).LedgerRows;
        var balances = (await s.Store.GetBalancesAsync(player.Id), await s.Store.GetBalancesAsync(friend.Id),
            await s.Store.GetBalancesAsync(later.PlayFabId));
        var itemsBefore = (await InventoryAsync(s, player.T)).Count;

        // The last arm serves "younger friend"; a new kind added to `Refusals` without an arm of
        // its own would silently use that code too.
        var code = kind switch
        {
            "empty" => "   ",
            "unknown" => "0123456789ABCDEF",
            "far too long" => new string('A', 300),
            "own" => player.Id,
            "again" => friend.Id,
            _ => later.PlayFabId, // joined after the player
        };
        var reply = await RedeemAsync(s, player.T, code);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(JsonValueKind.Object, reply.Result.ValueKind);
        // The text is compared in full, so rewording a refusal on the server means changing
        // `Refusals` as well.
        Assert.Equal(why, reply.Result.GetProperty("errorDetails").GetString());
        Assert.Empty(reply.Result.GetProperty("MyArray").EnumerateArray());
        Assert.Equal(rowsBefore, (await s.Store.AuditLedgerAsync()).LedgerRows);
        // A tuple compares its dictionaries by reference, and each read may return new ones, so
        // the comparer looks at their contents.
        Assert.Equal(balances, (await s.Store.GetBalancesAsync(player.Id), await s.Store.GetBalancesAsync(friend.Id),
            await s.Store.GetBalancesAsync(later.PlayFabId)), new BalancesComparer());
        Assert.Equal(itemsBefore, (await InventoryAsync(s, player.T)).Count);
    }

    /// <summary>
    /// The roles are swapped: the account that joined first redeems the code of the one that joined
    /// a minute later, which the default settings refuse.
    /// </summary>
    [Fact]
    public async Task A_younger_friend_is_accepted_when_the_age_check_is_off()
    {
        await using var s = await StartAsync(("Referrals:RequireReferrerOlder", "false"));
        var (older, younger) = await PairAsync(s);
        var reply = await RedeemAsync(s, older.T, younger.Id);
        Assert.Equal(JsonValueKind.Array, reply.Result.ValueKind);
        Assert.Equal(50, await s.BalanceAsync(older.T, "BTC"));
        Assert.Equal(50, await s.BalanceAsync(younger.T, "BTC"));
    }

    /// <summary>
    /// A missing code and a number in its place are errors of the call and answer 400, whereas a
    /// blank or unknown code is a refusal and answers 200 with a reason.
    /// </summary>
    [Fact]
    public async Task A_missing_or_mistyped_code_is_refused_as_bad_arguments()
    {
        await using var s = await StartAsync();
        var (t, _) = await s.LoginAsync("args");
        WireTests.AssertError(await s.ExecuteAsync(t, "RedeemReferral"), HttpStatusCode.BadRequest, "InvalidParams", 1000);
        WireTests.AssertError(await s.ExecuteAsync(t, "RedeemReferral", new { referralCode = 5 }), HttpStatusCode.BadRequest,
            "InvalidParams", 1000);
    }

    /// <summary>
    /// 24 requests share four friends, six each (`i % 4`), so the race is between different codes
    /// as well as equal ones.
    /// </summary>
    [Fact]
    public async Task Concurrent_redemptions_of_one_player_grant_one_badge_and_pay_once()
    {
        await using var s = await StartAsync();
        var friends = new List<(string T, string Id)>();
        for (var i = 0; i < 4; i++) friends.Add(await s.LoginAsync("friend" + i));
        s.Time.Advance(TimeSpan.FromMinutes(1));
        var player = await s.LoginAsync("racer");

        var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => RedeemAsync(s, player.Ticket, friends[i % 4].Id)));

        Assert.Single(replies, r => r.Result.ValueKind == JsonValueKind.Array);
        Assert.All(replies.Where(r => r.Result.ValueKind == JsonValueKind.Object),
            r => Assert.Equal("You have already redeemed a referral code.", r.Result.GetProperty("errorDetails").GetString()));
        Assert.Single(await InventoryAsync(s, player.Ticket));
        Assert.Equal(50, await s.BalanceAsync(player.Ticket, "BTC"));
        // Which friend wins is not fixed, so the four balances are added up: one has 50 and the
        // others 0.
        Assert.Equal(50, (await Task.WhenAll(friends.Select(f => s.BalanceAsync(f.T, "BTC")))).Sum());
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    /// <summary>
    /// With a limit of one reward a day, the first newcomer earns the friend 50 and the second
    /// earns the friend nothing, yet still gets a badge and 50. A day later the third brings the
    /// friend to 100.
    /// </summary>
    [Fact]
    public async Task The_friend_is_paid_up_to_the_daily_limit_and_the_newcomers_still_get_their_badge_and_bonus()
    {
        await using var s = await StartAsync(("Referrals:ReferrerRewardsPerDay", "1"));
        var friend = await s.LoginAsync("popular");
        s.Time.Advance(TimeSpan.FromMinutes(1));
        var first = await s.LoginAsync("first");
        var second = await s.LoginAsync("second");

        await RedeemAsync(s, first.Ticket, friend.PlayFabId);
        var reply = await RedeemAsync(s, second.Ticket, friend.PlayFabId);

        Assert.Equal(JsonValueKind.Array, reply.Result.ValueKind);
        // The log line tells the newcomer why the friend was not paid; the redemption itself still
        // succeeds.
        Assert.Contains("daily limit", Assert.Single(reply.Data.GetProperty("Logs").EnumerateArray()).GetProperty("Message").GetString());
        Assert.Equal(50, await s.BalanceAsync(friend.Ticket, "BTC"));
        Assert.Equal(50, await s.BalanceAsync(second.Ticket, "BTC"));
        s.Time.Advance(TimeSpan.FromDays(1));
        var third = await s.LoginAsync("third");
        await RedeemAsync(s, third.Ticket, friend.PlayFabId);
        Assert.Equal(100, await s.Store.GetBalanceAsync(friend.PlayFabId, "BTC"));
    }

    /// <summary>
    /// These two reasons belong to redemptions, so a client must not be able to claim them by
    /// naming them in `UpdateBalance`. The empty balances show that neither attempt paid anything.
    /// </summary>
    [Fact]
    public async Task The_referral_reasons_are_not_paid_through_update_balance()
    {
        await using var s = await StartAsync();
        var (t, id) = await s.LoginAsync("sneaky");
        foreach (var reason in new[] { "Referral Bonus", "Referral Reward" })
            WireTests.AssertError(await s.ExecuteAsync(t, "UpdateBalance", new { amount = 50, type = reason, symbol = "BTC" }),
                HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001);
        Assert.Empty(await s.Store.GetBalancesAsync(id));
    }

    /// <summary>
    /// The balance goes 10 for the first link, refused on its repeat, 20 for the second link, and
    /// stays 20 through an unknown link, no link, and a link sent with another reason.
    /// </summary>
    [Fact]
    public async Task The_share_reward_is_paid_once_per_configured_link_and_names_it()
    {
        await using var s = await StartAsync(("Referrals:RewardedLinks:0", Link1), ("Referrals:RewardedLinks:1", Link2));
        var (t, id) = await s.LoginAsync("visitor");
        // A null link leaves the property out of the request altogether rather than sending it as
        // null.
        object Share(string? link) => link is null
            ? new { amount = 10, type = "Share Reward", symbol = "BTC" }
            : new { amount = 10, type = "Share Reward", symbol = "BTC", link };

        WireTests.AssertReply(await s.ExecuteAsync(t, "UpdateBalance", Share(Link1)), "UpdateBalance", true, "10");
        WireTests.AssertError(await s.ExecuteAsync(t, "UpdateBalance", Share(Link1)), HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001);
        WireTests.AssertReply(await s.ExecuteAsync(t, "UpdateBalance", Share(Link2)), "UpdateBalance", true, "20");
        foreach (var refused in new[] { "https://elsewhere.example/", null })
            WireTests.AssertError(await s.ExecuteAsync(t, "UpdateBalance", Share(refused)), HttpStatusCode.BadRequest,
                "RewardPolicyRefused", 2001);
        // A link is accepted only with the share reward; even a configured one makes another
        // reason fail.
        WireTests.AssertError(await s.ExecuteAsync(t, "UpdateBalance", new { amount = 5, type = "Spin Wheel", symbol = "BTC", link = Link1 }),
            HttpStatusCode.BadRequest, "RewardPolicyRefused", 2001);

        Assert.Equal(20, await s.BalanceAsync(t, "BTC"));
        // The ledger reason includes the link, so each payment can be traced to the link that
        // earned it.
        Assert.Equal(["Share Reward: " + Link1, "Share Reward: " + Link2],
            (await s.Store.GetLedgerAsync(id, "BTC")).Select(l => l.Reason));
    }

    /// <summary>
    /// Compares three players' balances by content, one dictionary per tuple item, for the "nothing
    /// changed" check of the refused codes.
    /// </summary>
    private sealed class BalancesComparer : IEqualityComparer<(IReadOnlyDictionary<string, long>, IReadOnlyDictionary<string, long>,
        IReadOnlyDictionary<string, long>)>
    {
        public bool Equals((IReadOnlyDictionary<string, long>, IReadOnlyDictionary<string, long>, IReadOnlyDictionary<string, long>) a,
            (IReadOnlyDictionary<string, long>, IReadOnlyDictionary<string, long>, IReadOnlyDictionary<string, long>) b) =>
            Same(a.Item1, b.Item1) && Same(a.Item2, b.Item2) && Same(a.Item3, b.Item3);

        /// <summary>
        /// A constant keeps the rule that equal values have equal hashes; it costs nothing here, as
        /// the comparer serves a single comparison and no hash table.
        /// </summary>
        public int GetHashCode((IReadOnlyDictionary<string, long>, IReadOnlyDictionary<string, long>, IReadOnlyDictionary<string, long>) obj) => 0;

        /// <summary>
        /// Equal counts plus every pair of `x` found in `y` mean equal contents in whatever order.
        /// The count matters: {BTC: 50} against {BTC: 50, DVL: 10} would pass the second test
        /// alone.
        /// </summary>
        private static bool Same(IReadOnlyDictionary<string, long> x, IReadOnlyDictionary<string, long> y) =>
            x.Count == y.Count && x.All(p => y.TryGetValue(p.Key, out var v) && v == p.Value);
    }
}
