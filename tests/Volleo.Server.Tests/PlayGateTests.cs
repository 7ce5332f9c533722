/*
 * Tests two kinds of payout that depend on verified games: referral bonuses and withdrawals.
 * FakePlayHistory registers itself as the server's IPlayHistory, so a test sets a player's count
 * and then tells the observers, runs a sweep or asks for a withdrawal. Waiting periods pass by
 * advancing the server's clock, which is why sessions are given thirty days. Results are read from
 * balances, ledger rows and, for withdrawals, the rig's wallet, since a double payment may show in
 * one and not in another. Both test classes also run two servers on one PostgreSQL database,
 * sharing clock and history, to show that simultaneous work pays once.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Volleo.Server.Hosting;
using Volleo.Server.Referrals;
using Volleo.Server.Storage;
using Volleo.Server.Withdrawals;

namespace Volleo.Server.Tests;

/// <summary>The play history the tests decide: verified games per player.</summary>
public sealed class FakePlayHistory : IPlayHistory
{
    /// <summary>
    /// Concurrent because servers may read it while a test writes. Ids are compared ordinally, so
    /// two that differ in case are two players.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _games = new(StringComparer.Ordinal);

    /// <summary>
    /// Replaces the total and does not add to it. No observer hears of the change; a test calls
    /// Told for that, or leaves it out to act out a missed notice.
    /// </summary>
    public void Set(string playerId, int games) => _games[playerId] = games;

    /// <summary>
    /// A player who was never set has 0 games, so new players start unqualified without any set-up.
    /// </summary>
    public Task<int> VerifiedGamesAsync(string playerId) => Task.FromResult(_games.GetValueOrDefault(playerId));

    /// <summary>
    /// Registers this very instance, so two servers started with the same Register read the same
    /// counts.
    /// </summary>
    public Action<IServiceCollection> Register => s => s.AddSingleton<IPlayHistory>(this);
}

/// <summary>Referrals paid for friends who play: pending until the new player's verified games, paid once, expired unpaid.</summary>
public sealed class PendingReferralTests
{
    /// <summary>These tests move the clock by days: sessions outlive that.</summary>
    internal const string LongTickets = "30.00:00:00";

    /// <summary>
    /// The caller owns the returned server and must dispose it. The sweep interval is zero because
    /// the tests run the sweep themselves: the expiry test, for one, expects an overdue referral to
    /// stay pending in the store until it calls SweepAsync.
    /// </summary>
    private static async Task<(TestServer S, FakePlayHistory History)> StartAsync(string? postgres = null,
        params (string Key, string Value)[] settings)
    {
        var history = new FakePlayHistory();
        var all = new Dictionary<string, string?> { ["Referrals:SweepInterval"] = "00:00:00", ["Backend:TicketLifetime"] = LongTickets };
        // Applied after the defaults, so a test's value wins over one with the same key.
        foreach (var (k, v) in settings) all[k] = v;
        return (await TestServer.StartAsync(all, history.Register, postgres: postgres), history);
    }

    /// <summary>
    /// The clock moves between the two logins, so the friend's account is a minute older than the
    /// newcomer's. The tag gives separate names to several pairs on one server.
    /// </summary>
    private static async Task<((string T, string Id) Friend, (string T, string Id) Player)> PairAsync(TestServer s, string tag = "")
    {
        var friend = await s.LoginAsync("friend" + tag);
        s.Time.Advance(TimeSpan.FromMinutes(1));
        var player = await s.LoginAsync("newcomer" + tag);
        return (friend, player);
    }

    /// <summary>
    /// Tells every registered observer, stamped with the server's clock, and finishes when all of
    /// them have. The count given here is separate from the stored history, so tests set the
    /// history first to keep the two in agreement.
    /// </summary>
    private static Task Told(TestServer s, string playerId, int games) =>
        Task.WhenAll(s.Server.Services.GetServices<IPlayObserver>().Select(o => o.GameVerifiedAsync(playerId, games, s.Time.GetUtcNow())));

    /// <summary>
    /// Checks the reply's status and type before handing back the result, whose "state" is the
    /// machine's word and whose "data" is the text for the player.
    /// </summary>
    private static async Task<JsonElement> StatusAsync(TestServer s, string ticket)
    {
        var reply = await s.ExecuteAsync(ticket, "getReferralStatus");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("getReferralStatus", reply.Result.GetProperty("type").GetString());
        return reply.Result;
    }

    [Fact]
    public async Task A_redeemed_code_grants_the_badge_at_once_and_pays_both_once_after_the_third_verified_game_however_often_told()
    {
        var (s, history) = await StartAsync();
        // A tuple's parts cannot be declared with await using, so the server is bound a second
        // time here to be disposed when the test ends.
        await using var _ = s;
        var (friend, player) = await PairAsync(s);

        // The friend's player id serves as the referral code.
        var reply = await s.ExecuteAsync(player.T, "RedeemReferral", new { referralCode = friend.Id });
        var badge = Assert.Single(reply.Result.EnumerateArray());
        Assert.Equal("referralBadge", badge.GetProperty("ItemId").GetString());
        var log = Assert.Single(reply.Data.GetProperty("Logs").EnumerateArray()).GetProperty("Message").GetString()!;
        Assert.StartsWith("Bonus pending: play 3 games within 7 days", log);
        // The badge is already granted, but neither side has a balance in any currency yet.
        Assert.Empty(await s.Store.GetBalancesAsync(player.Id));
        Assert.Empty(await s.Store.GetBalancesAsync(friend.Id));
        var pending = await StatusAsync(s, player.T);
        Assert.Equal("pending", pending.GetProperty("state").GetString());
        Assert.Equal("Bonus pending: play 3 games within 7 days", pending.GetProperty("data").GetString());

        // Two games: still pending, and the screen counts them.
        for (var games = 1; games <= 2; games++)
        {
            history.Set(player.Id, games);
            await Told(s, player.Id, games);
        }
        Assert.Empty(await s.Store.GetBalancesAsync(player.Id));
        // 3 games needed less 2 played leaves 1, and the text turns to the singular "game".
        Assert.Equal("Bonus pending: play 1 more game within 7 days", (await StatusAsync(s, player.T)).GetProperty("data").GetString());

        // The third game, told many times at once: paid once.
        history.Set(player.Id, 3);
        // The sixteen notices run together and compete for one payout. If each of them paid, both
        // balances would be 800 and not 50.
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Told(s, player.Id, 3)));
        Assert.Equal(50, await s.Store.GetBalanceAsync(player.Id, "BTC"));
        Assert.Equal(50, await s.Store.GetBalanceAsync(friend.Id, "BTC"));
        // Single proves that there is one ledger row, which a balance alone would not. The reasons
        // differ by side: Bonus for the newcomer, Reward for the friend.
        Assert.Equal("Referral Bonus", Assert.Single(await s.Store.GetLedgerAsync(player.Id, "BTC")).Reason);
        Assert.Equal("Referral Reward", Assert.Single(await s.Store.GetLedgerAsync(friend.Id, "BTC")).Reason);
        var paid = await StatusAsync(s, player.T);
        Assert.Equal("paid", paid.GetProperty("state").GetString());
        Assert.Equal("Bonus paid: 50 satoshis", paid.GetProperty("data").GetString());
        // A fourth game and a sweep pay nothing more.
        await Told(s, player.Id, 4);
        // The sweep is a second way to a payout beside the notices, so it too must leave a paid
        // referral alone.
        await s.Server.Services.GetRequiredService<ReferralPayouts>().SweepAsync();
        Assert.Equal(50, await s.Store.GetBalanceAsync(player.Id, "BTC"));
        Assert.True((await s.Store.AuditLedgerAsync()).Consistent);
    }

    [Fact]
    public async Task A_referral_whose_games_come_too_late_is_never_paid_and_the_sweep_records_expiries()
    {
        var (s, history) = await StartAsync();
        await using var _ = s;
        var (friend, late) = await PairAsync(s, "-a");
        // The second pair's own friend is not needed: both newcomers redeem the code of the first
        // one.
        var (_, idle) = await PairAsync(s, "-b");
        await s.ExecuteAsync(late.T, "RedeemReferral", new { referralCode = friend.Id });
        await s.ExecuteAsync(idle.T, "RedeemReferral", new { referralCode = friend.Id });
        var store = s.Server.Services.GetRequiredService<ReferralStore>();

        // One second past the seven days that the pending text promises.
        s.Time.Advance(TimeSpan.FromDays(7) + TimeSpan.FromSeconds(1));
        // The player already reads "expired" while the store still says pending, as asserted
        // below: asking for the status works from the clock and does not write the new state.
        Assert.Equal("expired", (await StatusAsync(s, idle.T)).GetProperty("state").GetString());
        history.Set(late.Id, 3);
        // Three games would qualify, but the time is over, so this notice records the expiry and
        // pays nothing.
        await Told(s, late.Id, 3);
        Assert.Equal(ReferralState.Expired, (await store.GetAsync(late.Id))!.State);
        // The player who never played is recorded expired by the sweep, not left pending.
        Assert.Equal(ReferralState.Pending, (await store.GetAsync(idle.Id))!.State);
        var (expired, paidNow) = await s.Server.Services.GetRequiredService<ReferralPayouts>().SweepAsync();
        // The pair is (expired, paid). The late player's referral was recorded as expired by the
        // notice above, so the idle player's is the one left to count.
        Assert.Equal((1, 0), (expired, paidNow));
        Assert.Equal(ReferralState.Expired, (await store.GetAsync(idle.Id))!.State);

        // An expired referral stays so: five games, well above the three needed, pay neither the
        // player nor the friend.
        history.Set(idle.Id, 5);
        await Told(s, idle.Id, 5);
        foreach (var id in new[] { late.Id, idle.Id, friend.Id })
            Assert.Empty(await s.Store.GetBalancesAsync(id));
    }

    [Fact]
    public async Task The_sweep_pays_a_qualified_referral_whose_notice_was_missed_and_a_player_who_played_before_is_paid_at_once()
    {
        var (s, history) = await StartAsync();
        await using var _ = s;
        var (friend, missed) = await PairAsync(s, "-m");
        var veteran = await s.LoginAsync("veteran");
        await s.ExecuteAsync(missed.T, "RedeemReferral", new { referralCode = friend.Id });
        history.Set(missed.Id, 3); // verified, but no observer was told (a restart in between)
        // Nothing expired and one paid: the sweep reads the history itself, so a lost notice
        // delays a bonus but does not lose it.
        Assert.Equal((0, 1), await s.Server.Services.GetRequiredService<ReferralPayouts>().SweepAsync());
        Assert.Equal(50, await s.Store.GetBalanceAsync(missed.Id, "BTC"));

        // Twelve games are on record before the code is redeemed, so the redemption itself pays,
        // with no notice and no sweep in between.
        history.Set(veteran.PlayFabId, 12);
        var reply = await s.ExecuteAsync(veteran.Ticket, "RedeemReferral", new { referralCode = friend.Id });
        Assert.Equal("Credited 50 BTC to you and 50 BTC to " + friend.Id + " for the referral.",
            Assert.Single(reply.Data.GetProperty("Logs").EnumerateArray()).GetProperty("Message").GetString());
        Assert.Equal(50, await s.Store.GetBalanceAsync(veteran.PlayFabId, "BTC"));
        // 50 for the player whose notice was missed and 50 for the veteran.
        Assert.Equal(100, await s.Store.GetBalanceAsync(friend.Id, "BTC"));
    }

    [Fact]
    public async Task The_friends_daily_limit_counts_the_day_of_the_payout()
    {
        // The null fills the postgres parameter, so that the limit lands in the settings that
        // follow it.
        var (s, history) = await StartAsync(null, ("Referrals:ReferrerRewardsPerDay", "1"));
        await using var _ = s;
        var (friend, first) = await PairAsync(s, "-1");
        var second = await s.LoginAsync("second");
        await s.ExecuteAsync(first.T, "RedeemReferral", new { referralCode = friend.Id });
        await s.ExecuteAsync(second.Ticket, "RedeemReferral", new { referralCode = friend.Id });
        s.Time.Advance(TimeSpan.FromDays(1));
        foreach (var id in new[] { first.Id, second.PlayFabId })
        {
            history.Set(id, 3);
            await Told(s, id, 3);
        }
        // Both were redeemed on one day, but paid on the next: the friend's one reward a day counts the payout's day.
        Assert.Equal(50, await s.Store.GetBalanceAsync(friend.Id, "BTC"));
        // The limit holds back the friend's share alone: both newcomers still get their 50.
        Assert.Equal(50, await s.Store.GetBalanceAsync(first.Id, "BTC"));
        Assert.Equal(50, await s.Store.GetBalanceAsync(second.PlayFabId, "BTC"));
    }

    [PostgresFact]
    public async Task Two_servers_told_at_once_pay_a_referral_once()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        var (a, history) = await StartAsync(db.Via(5432));
        await using var _a = a;
        // Started directly and not through StartAsync, because it has to share the first server's
        // clock and history. The settings are therefore repeated and should stay in step with
        // those in StartAsync.
        var b = await TestServer.StartAsync(new Dictionary<string, string?> { ["Referrals:SweepInterval"] = "00:00:00", ["Backend:TicketLifetime"] = LongTickets },
            history.Register, time: a.Time, postgres: db.Via(5432));
        await using var _b = b;
        var players = new List<string>();
        var friend = await a.LoginAsync("pg-friend");
        a.Time.Advance(TimeSpan.FromMinutes(1));
        for (var i = 0; i < 6; i++)
        {
            // Even players log in on a and redeem on b, odd ones the other way round, so a ticket
            // issued by one server has to be accepted by the other.
            var p = await (i % 2 == 0 ? a : b).LoginAsync("pg-player" + i);
            await (i % 2 == 0 ? b : a).ExecuteAsync(p.Ticket, "RedeemReferral", new { referralCode = friend.PlayFabId });
            // Set after the redemption on purpose. Set earlier, the count would make the
            // redemption pay at once, as for the veteran above, and leave nothing for the notices
            // to race for.
            history.Set(p.PlayFabId, 3);
            players.Add(p.PlayFabId);
        }

        // 6 players times 6 notices are 36 running together, three from each server for each
        // player.
        await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 6).Select(i => Told(i % 2 == 0 ? a : b, p, 3))));

        foreach (var p in players)
            Assert.Equal("Referral Bonus", Assert.Single(await a.Store.GetLedgerAsync(p, "BTC")).Reason);
        // Six rows of 50 make the 300 below. They fall on one day, so this also needs the default
        // daily limit to allow the friend six rewards.
        Assert.Equal(6, (await a.Store.GetLedgerAsync(friend.PlayFabId, "BTC")).Count);
        Assert.Equal(300, await a.Store.GetBalanceAsync(friend.PlayFabId, "BTC"));
        Assert.True((await a.Store.AuditLedgerAsync()).Consistent);
    }
}

/// <summary>Withdrawals only from accounts that played, the first and large ones held for review, tokens kept in the game.</summary>
public sealed class WithdrawalGateTests
{
    /// <summary>The gates as configured by default, with a play history the test decides.</summary>
    private static Task<WithdrawalRig> GatedAsync(FakePlayHistory history, params (string Key, string Value)[] more)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Withdrawals:MinAccountAge"] = "1.00:00:00",
            ["Withdrawals:MinVerifiedGames"] = "10",
            ["Withdrawals:ReviewFirstWithdrawal"] = "true",
            ["Withdrawals:ReviewAbove"] = "100",
            ["Withdrawals:AutoReleaseAfter"] = "1.00:00:00",
            ["Withdrawals:AllowTokenWithdrawals"] = "false",
            ["Backend:TicketLifetime"] = PendingReferralTests.LongTickets,
        };
        // Entries in more come last and win; the review-time test sets the minimum age to zero
        // this way.
        foreach (var (k, v) in more) settings[k] = v;
        return WithdrawalRig.StartAsync(history.Register, settings);
    }

    /// <summary>
    /// In the second row 24 less 20.5 hours leaves 3 hours 30 minutes, and 10 less 3 games leaves
    /// 7. The last two rows each meet one condition, and the text then names just the other.
    /// </summary>
    public static TheoryData<double, int, string> TooEarly => new()
    {
        // account age in hours, verified games, what the player reads
        { 0, 0, "Withdrawals open 24 hours after you joined (24 hours to go); play 10 games." },
        { 20.5, 3, "Withdrawals open 24 hours after you joined (3 hours 30 minutes to go); play 7 more games." },
        { 23, 10, "Withdrawals open 24 hours after you joined (1 hour to go)." },
        { 30, 9, "Withdrawals open after 10 games: play 1 more game." },
    };

    [Theory]
    [MemberData(nameof(TooEarly))]
    public async Task A_young_account_or_one_with_too_few_games_is_refused_with_what_is_missing_and_nothing_moves(
        double hours, int games, string expected)
    {
        var history = new FakePlayHistory();
        await using var rig = await GatedAsync(history);
        var p = await rig.PlayerAsync("early", 150);
        history.Set(p.Id, games);
        // The account was made before this advance, so the hours given become its age.
        rig.Server.Time.Advance(TimeSpan.FromHours(hours));

        var (success, message) = await rig.WithdrawAsync(p, "50");

        Assert.False(success);
        Assert.Equal(expected, message);
        Assert.Equal(150, await rig.Server.BalanceAsync(p.Ticket, "BTC"));
        Assert.Empty(await rig.WithdrawalsOf(p));
        // The one row is the opening credit of 150. A debit followed by a refund would leave the
        // same balance but add rows, so this shows that nothing moved in between.
        Assert.Single(await rig.Server.Store.GetLedgerAsync(p.Id, "BTC"));
        Assert.Equal(0, rig.Wallet.BalanceOf(p.Email, "BTC"));
    }

    /// <summary>
    /// Gives the player exactly the 10 games the gate asks for. The account's age is untouched, so
    /// a test with the age gate on has to advance the clock afterwards.
    /// </summary>
    private static async Task<WithdrawalRig.Player> VeteranAsync(WithdrawalRig rig, FakePlayHistory history, string name,
        long satoshis, string? email = null)
    {
        var p = await rig.PlayerAsync(name, satoshis, email);
        history.Set(p.Id, 10);
        return p;
    }

    /// <summary>
    /// Posts to an operator action; without a body it sends an empty JSON object. With the right
    /// key it returns the "data" part, and with another key the whole reply, so that the caller can
    /// read its errorCode.
    /// </summary>
    private static async Task<JsonElement> AdminAsync(WithdrawalRig rig, string action, object? body = null, string key = TestServer.AdminKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "Admin/Withdrawals/" + action)
        {
            Content = new StringContent(JsonSerializer.Serialize(body ?? new { }), System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Admin-Key", key);
        using var reply = await rig.Server.Http.SendAsync(request);
        // Clone makes the element independent of the parsed document, so it can be returned and
        // read later.
        var root = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
        return key == TestServer.AdminKey ? root.GetProperty("data") : root;
    }

    [Fact]
    public async Task The_first_withdrawal_of_a_wallet_is_held_until_approved_once_then_small_ones_pass_and_a_large_one_is_held_and_refused_once()
    {
        var history = new FakePlayHistory();
        await using var rig = await GatedAsync(history);
        rig.Server.Time.Advance(TimeSpan.FromDays(2));
        var p = await VeteranAsync(rig, history, "reviewed", 400);
        // This advance is the one that ages the account: two days, past the one-day minimum.
        rig.Server.Time.Advance(TimeSpan.FromDays(2));

        var first = await rig.WithdrawAsync(p, "50");
        Assert.True(first.Success);
        Assert.StartsWith("Your withdrawal of 50 satoshis is under review.", first.Message);
        // A held withdrawal leaves the balance at once, 400 less 50, although the wallet has
        // received nothing yet. The player cannot spend the amount while it waits.
        Assert.Equal(350, await rig.Server.BalanceAsync(p.Ticket, "BTC"));
        Assert.Equal(0, rig.Wallet.BalanceOf(p.Email, "BTC"));
        var status = (await rig.Server.ExecuteAsync(p.Ticket, "getWithdrawalStatus")).Result;
        Assert.Equal("Under review: 50 satoshis", status.GetProperty("data").GetString());
        Assert.Equal(50, Assert.Single(status.GetProperty("underReview").EnumerateArray()).GetProperty("amount").GetInt64());

        // The operator's list names it; a wrong key is refused.
        var wrong = await AdminAsync(rig, "Held", key: "not-the-key");
        Assert.Equal(2006, wrong.GetProperty("errorCode").GetInt32());
        var held = Assert.Single((await AdminAsync(rig, "Held")).GetProperty("Withdrawals").EnumerateArray());
        var id = held.GetProperty("Id").GetString()!;
        Assert.Equal(p.Id, held.GetProperty("PlayFabId").GetString());

        // Approved twice at once: paid once.
        var approvals = await Task.WhenAll(AdminAsync(rig, "Approve", new { Id = id }), AdminAsync(rig, "Approve", new { Id = id }));
        Assert.Equal(["NotHeld", "Paid"], approvals.Select(a => a.GetProperty("Outcome").GetString()).Order());
        Assert.Equal(1, rig.Wallet.DepositCount(id));
        Assert.Equal(50, rig.Wallet.BalanceOf(p.Email, "BTC"));
        Assert.Equal("", (await rig.Server.ExecuteAsync(p.Ticket, "getWithdrawalStatus")).Result.GetProperty("data").GetString());

        // The wallet has been paid before: a small withdrawal goes straight through.
        var second = await rig.WithdrawAsync(p, "40");
        Assert.Equal((true, "40 satoshis were sent to your wallet."), second);
        Assert.Equal(90, rig.Wallet.BalanceOf(p.Email, "BTC"));

        // The next day, one above the review amount is held; refused twice: refunded once, with its ledger row.
        rig.Server.Time.Advance(TimeSpan.FromDays(1));
        Assert.True((await rig.WithdrawAsync(p, "150")).Success);
        var large = Assert.Single(await rig.WithdrawalsOf(p), w => w.State == WithdrawalState.Review);
        // One request carries a note and the other does not; the action accepts both forms.
        var refusals = await Task.WhenAll(AdminAsync(rig, "Refuse", new { Id = large.Id, Note = "pattern" }),
            AdminAsync(rig, "Refuse", new { Id = large.Id }));
        Assert.Equal(["NotHeld", "Refunded"], refusals.Select(a => a.GetProperty("Outcome").GetString()).Order());
        // A refused withdrawal cannot be approved later, which would pay out an amount that was
        // already given back.
        Assert.Equal("NotHeld", (await AdminAsync(rig, "Approve", new { Id = large.Id })).GetProperty("Outcome").GetString());
        // 400 less 50 and 40 is 310: the 150 was taken when it was held and came back with the
        // refusal.
        Assert.Equal(310, await rig.Server.BalanceAsync(p.Ticket, "BTC"));
        Assert.Equal(0, rig.Wallet.DepositCount(large.Id));
        var ledger = await rig.Server.Store.GetLedgerAsync(p.Id, "BTC");
        // The refund is a row of its own with a positive amount, the newest in the list; the
        // earlier debit is not erased.
        Assert.Equal((150L, "Withdrawal refund"), (ledger[^1].Delta, ledger[^1].Reason));
        Assert.Single(ledger, e => e.Reason == "Withdrawal refund");
        Assert.True((await rig.Server.Store.AuditLedgerAsync()).Consistent);
    }

    [Fact]
    public async Task A_held_withdrawal_nobody_flagged_is_paid_after_the_review_time_and_a_flagged_one_waits()
    {
        var history = new FakePlayHistory();
        // With no minimum age both players can ask at once, so the clock below measures the review
        // time alone.
        await using var rig = await GatedAsync(history, ("Withdrawals:MinAccountAge", "00:00:00"));
        var plain = await VeteranAsync(rig, history, "plain", 100);
        var flagged = await VeteranAsync(rig, history, "flagged", 100);
        Assert.True((await rig.WithdrawAsync(plain, "60")).Success);
        Assert.True((await rig.WithdrawAsync(flagged, "70")).Success);
        var service = rig.Server.Server.Services.GetRequiredService<WithdrawalService>();
        var flaggedId = Assert.Single(await rig.WithdrawalsOf(flagged)).Id;
        // Flagged while still held, before the release time is reached; the flag is what keeps the
        // release below from paying it.
        Assert.True(await service.FlagAsync(flaggedId, "same device as another account"));

        rig.Server.Time.Advance(TimeSpan.FromHours(23));
        Assert.Equal(0, await service.ReleaseDueAsync());
        // 23 hours and 1 more make exactly the 24 of AutoReleaseAfter, so the limit itself already
        // counts as due.
        rig.Server.Time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1, await service.ReleaseDueAsync());
        // A second release finds nothing: one withdrawal is paid and the other is flagged.
        Assert.Equal(0, await service.ReleaseDueAsync());

        Assert.Equal(WithdrawalState.Paid, Assert.Single(await rig.WithdrawalsOf(plain)).State);
        Assert.Equal(60, rig.Wallet.BalanceOf(plain.Email, "BTC"));
        Assert.Equal(WithdrawalState.Review, Assert.Single(await rig.WithdrawalsOf(flagged)).State);
        Assert.Equal(0, rig.Wallet.BalanceOf(flagged.Email, "BTC"));
        // The flag blocks the automatic release only; an operator's approval still pays.
        Assert.Equal(ReviewStatus.Paid, (await service.ApproveAsync(flaggedId)).Status);
        Assert.Equal(70, rig.Wallet.BalanceOf(flagged.Email, "BTC"));
    }

    [Fact]
    public async Task Tokens_cannot_be_withdrawn_by_default_and_the_refusal_says_why()
    {
        var history = new FakePlayHistory();
        // AllowTokenWithdrawals is left unset, since the default is what is tested. The "Test
        // Token" reason exists so that UpdateBalance can credit the DVL that the player then tries
        // to withdraw.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["RewardPolicy:Reasons:Test Token:Symbol"] = "DVL",
            ["RewardPolicy:Reasons:Test Token:MaxAmount"] = "1000",
            ["Backend:TicketLifetime"] = PendingReferralTests.LongTickets,
        }, history.Register);
        var (ticket, id) = await s.LoginAsync("tokens");
        // Plenty of games, and three days of age below, so that the refusal comes from the token
        // rule and not from another gate.
        history.Set(id, 50);
        s.Time.Advance(TimeSpan.FromDays(3));
        await s.ExecuteAsync(ticket, "UpdateBalance", new { amount = 40, type = "Test Token", symbol = "DVL" });
        var reply = (await s.ExecuteAsync(ticket, "UserWithdraw", new { token = "t", amount = "20", symbol = "DVL" })).Result;
        Assert.False(reply.GetProperty("success").GetBoolean());
        Assert.Equal(WithdrawalService.TokensStayText, reply.GetProperty("data").GetString());
        // All 40 are still there: the refused 20 were not taken, even for a moment that lasted.
        Assert.Equal(40, await s.BalanceAsync(ticket, "DVL"));
    }

    [PostgresFact]
    public async Task Two_servers_releasing_held_withdrawals_at_once_pay_each_once()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        var history = new FakePlayHistory();
        await using var rig = await WithdrawalRig.StartAsync(history.Register, new Dictionary<string, string?>
        {
            ["Withdrawals:MinVerifiedGames"] = "10",
            ["Withdrawals:ReviewFirstWithdrawal"] = "true",
            ["Backend:TicketLifetime"] = PendingReferralTests.LongTickets,
            // Only the releases below: the background settler, woken by the clock's advance, would race them.
            ["Withdrawals:SettleInterval"] = "00:00:00",
        }, postgres: db.Via(5432));
        var players = new List<WithdrawalRig.Player>();
        for (var i = 0; i < 8; i++)
        {
            // The 30 asked for next is each player's first withdrawal, so it is held and there are
            // eight to release.
            var p = await VeteranAsync(rig, history, "held" + i, 100);
            Assert.True((await rig.WithdrawAsync(p, "30")).Success);
            players.Add(p);
        }
        // Given the rig's wallet address and key file, so both servers pay into one wallet, whose
        // counts then include the deposits of both. It also shares the clock, so both see the same
        // withdrawals fall due.
        await using var other = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Withdrawals:WalletUrl"] = rig.Outside.BaseAddress.ToString(),
            ["Withdrawals:ServiceKeyFile"] = rig.ServiceKeyFile,
            ["Withdrawals:SettleInterval"] = "00:00:00",
        }, history.Register, time: rig.Server.Time, postgres: db.Via(5432));
        var providers = new[] { rig.Server.Server.Services, other.Server.Services };
        var services = providers.Select(sp => sp.GetRequiredService<WithdrawalService>()).ToArray();
        // Each server's settler makes one pass at start-up (in the background): both are over before the day passes,
        // so the releases below are the only ones.
        var settlers = providers.SelectMany(sp => sp.GetServices<Microsoft.Extensions.Hosting.IHostedService>())
            .OfType<WithdrawalSettler>().ToList();
        // Guards the wait below: if the settlers were not found, the loop would wait for nothing
        // and the test would race unnoticed.
        Assert.Equal(2, settlers.Count);
        // With a zero interval a settler's task ends after its first pass. A loop that kept
        // running would not finish, and the wait would throw after two minutes.
        foreach (var settler in settlers)
            await settler.ExecuteTask!.WaitAsync(TimeSpan.FromMinutes(2));
        rig.Server.Time.Advance(TimeSpan.FromDays(1));

        // Six calls, three on each server, compete for the same eight withdrawals.
        var released = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => services[i % 2].ReleaseDueAsync()));

        // The sum counts each withdrawal for one call alone. Had two calls released the same one,
        // it would exceed 8.
        Assert.Equal(8, released.Sum());
        // One more pass of each server's settler, as their background loops make: whatever one server left pending
        // while the other was settling is paid now, and nothing twice.
        await Task.WhenAll(services.Select(sv => sv.SettleDueAsync()));
        foreach (var p in players)
        {
            var w = Assert.Single(await rig.WithdrawalsOf(p));
            Assert.Equal(WithdrawalState.Paid, w.State);
            // One deposit under the withdrawal's id, whichever server sent it; with the balance of
            // 30 below this rules out a second payment.
            Assert.Equal(1, rig.Wallet.DepositCount(w.Id));
            Assert.Equal(30, rig.Wallet.BalanceOf(p.Email, "BTC"));
        }
        Assert.True((await rig.Server.Store.AuditLedgerAsync()).Consistent);
    }
}
