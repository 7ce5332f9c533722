/*
 * Runs a test server and checks two readers of a player's ledger: getHistory, which pages it
 * newest first, and getAwayEvents, which hands out events once and moves a cursor kept by the
 * server. Fakes for the seeds, the wheel and the wallet make the outcomes predictable, and the
 * tests move the server's clock by hand. Ledger rows come either from real calls (a game, a spin,
 * a referral, withdrawals) or from credits written straight to storage. The helpers unwrap the
 * replies and follow the pages, and the tests compare the result with the rows in the store. In
 * the away tests a first, empty ask must come before the events, because it starts the cursor.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Volleo.Board.Bots;
using Volleo.Contracts;
using Volleo.Server.Balances;
using Volleo.Server.Runs;
using Volleo.Server.Storage;
using Volleo.Server.Wheel;
using Volleo.Server.Withdrawals;

namespace Volleo.Server.Tests;

/// <summary>The player's history (their own ledger, paged) and the events of "while you were away" (each once).</summary>
public sealed class HistoryTests
{
    /// <summary>
    /// Takes chance out of the seeds: Next returns 2 on each call. PlayGameAsync doesn't rely on
    /// that number, since it reads the seed from the startGame reply.
    /// </summary>
    private sealed class OneSeed : RunSeeds
    {
        public override int Next() => 2;
    }

    /// <summary>
    /// Lands the wheel on a piece chosen by the test. The upper bound passed in is ignored, so the
    /// piece given must itself lie below it.
    /// </summary>
    private sealed class FixedDraw(int piece) : WheelDraws
    {
        public override int Next(int maxExclusive) => piece;
    }

    /// <summary>A wallet that accepts the token "good" and answers deposits as the test says.</summary>
    private sealed class Wallet : IWalletService
    {
        /// <summary>
        /// Called anew for each deposit, so a test can swap it between two withdrawals to have one
        /// refused and the next paid. The default pays, with a fresh deposit id each time.
        /// </summary>
        public Func<DepositOutcome> Answer { get; set; } = () => new DepositOutcome(DepositStatus.Paid, "dep-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Any token but "good" is rejected, and "good" leads to the same account id whichever
        /// player uses it.
        /// </summary>
        public Task<SessionCheck> CheckSessionAsync(string token, CancellationToken ct) =>
            Task.FromResult(token == "good" ? new SessionCheck(SessionStatus.Valid, "acc-h") : new SessionCheck(SessionStatus.Rejected));

        /// <summary>
        /// The arguments play no part in the answer. A repeated key is not recognised here; it gets
        /// whatever Answer says at that moment.
        /// </summary>
        public Task<DepositOutcome> DepositAsync(string key, string accountId, long amount, string symbol, CancellationToken ct) =>
            Task.FromResult(Answer());
    }

    /// <summary>
    /// Starts the withdrawal rig with the fakes in place. The shot threshold of 1000000 is far more
    /// than one game holds, so the bot's play should not come up for judgement.
    /// </summary>
    private static Task<WithdrawalRig> StartAsync(FakePlayHistory history, Wallet wallet) =>
        WithdrawalRig.StartAsync(s =>
        {
            s.AddSingleton<RunSeeds>(new OneSeed());
            s.AddSingleton<WheelDraws>(new FixedDraw(7));
            // Replace removes an earlier wallet registration before adding this one, so the fake
            // doesn't merely stand beside it.
            s.Replace(ServiceDescriptor.Singleton<IWalletService>(wallet));
            history.Register(s);
        }, new Dictionary<string, string?> { ["HumanPlay:MinShotsToJudge"] = "1000000" });

    /// <summary>
    /// Runs a function that must succeed and returns its result. A status other than OK fails with
    /// the reply's text as the message, and the result must carry the function's own name as its
    /// type. The clone keeps the element readable after the reply's document is gone.
    /// </summary>
    private static async Task<JsonElement> ResultAsync(TestServer s, string ticket, string function, object? args = null)
    {
        var reply = await s.ExecuteAsync(ticket, function, args);
        Assert.True(reply.Status == HttpStatusCode.OK, reply.Text);
        Assert.Equal(function, reply.Result.GetProperty("type").GetString());
        return reply.Result.Clone();
    }

    /// <summary>
    /// The result's "data" is a string that itself holds JSON, so it is parsed a second time. The
    /// document is disposed on return, and without the clone the caller's first read would throw.
    /// </summary>
    private static JsonElement DataOf(JsonElement result)
    {
        using var d = JsonDocument.Parse(result.GetProperty("data").GetString()!);
        return d.RootElement.Clone();
    }

    /// <summary>A verified normal game by the bot on the server's seed.</summary>
    private static async Task PlayGameAsync(TestServer s, string ticket)
    {
        var start = DataOf(await ResultAsync(s, ticket, "startGame", new { layout = Corvane.Volleo.BoardLayout.Current }));
        // The bot plays the whole game here in the test, from the seed the server gave, and only
        // the record of its shots is sent back.
        var game = HeadlessGame.Play(start.GetProperty("seed").GetInt32(), "aim");
        // Moves the server's clock past the time the game took, so that finishGame doesn't arrive
        // sooner than the game could have been played.
        s.Time.Advance(TimeSpan.FromSeconds(game.PlayedSeconds + 1));
        var r = game.Record;
        // The run id must be the gameId from startGame, which ties the record to the game the
        // server opened. The seed is left out of the JSON that is sent.
        var record = new RunRecord { RunId = start.GetProperty("gameId").GetInt64(), Score = r.Score, Shots = [.. r.Shots], Recalls = [.. r.Recalls] };
        var finished = await s.ExecuteAsync(ticket, "finishGame", JsonDocument.Parse(record.ToJson(withSeed: false)).RootElement.Clone());
        Assert.True(finished.Result.GetProperty("success").GetBoolean(), finished.Text);
        s.Time.Advance(TimeSpan.FromSeconds(6));
    }

    /// <summary>Every page of the caller's history, following <c>next</c>.</summary>
    private static async Task<List<JsonElement>> AllPagesAsync(TestServer s, string ticket, int count, object? extra = null)
    {
        // A cursor of 0 means "from the newest" when sent and "no more pages" when received. If
        // extra is given, it replaces the arguments of the first request only; later requests send
        // the cursor and count, so extra should carry the same count.
        var rows = new List<JsonElement>();
        long before = 0;
        var pages = 0;
        do
        {
            var page = await ResultAsync(s, ticket, "getHistory", extra ?? new { before, count });
            var got = page.GetProperty("rows").EnumerateArray().ToList();
            Assert.True(got.Count <= count);
            rows.AddRange(got);
            before = page.GetProperty("next").GetInt64();
            // A page that points to another must be full; only the last may be short. Six rows by
            // four come as 4 and then 2.
            if (before != 0) Assert.Equal(count, got.Count);
            // Stops a cursor that doesn't move on: the hundredth page fails the test instead of
            // looping for ever.
            Assert.True(++pages < 100);
            extra = null;
        } while (before != 0);
        return rows;
    }

    /// <summary>
    /// The store gives the ledger by symbol, so the two lists are joined and sorted by id, highest
    /// first, to match the order of the history. A row in a third symbol would be missing here.
    /// </summary>
    private static async Task<List<LedgerEntry>> LedgerAsync(TestServer s, string playerId) =>
        (await s.Store.GetLedgerAsync(playerId, "BTC")).Concat(await s.Store.GetLedgerAsync(playerId, "DVL"))
        .OrderByDescending(e => e.Id).ToList();

    [Fact]
    public async Task A_players_history_is_their_ledger_row_for_row_newest_first_over_a_session_of_play()
    {
        var history = new FakePlayHistory();
        var wallet = new Wallet();
        await using var rig = await StartAsync(history, wallet);
        var s = rig.Server;
        var (friendTicket, friendId) = await s.LoginAsync("history-friend");
        s.Time.Advance(TimeSpan.FromMinutes(1));
        var (t, id) = await s.LoginAsync("history-player");
        // A new player gets an empty list rather than an error, and the call works without
        // arguments.
        Assert.Empty((await ResultAsync(s, t, "getHistory")).GetProperty("rows").EnumerateArray());

        await PlayGameAsync(s, t);                              // Level Reward, 1 DVL
        history.Set(id, 3);
        var spin = DataOf(await ResultAsync(s, t, "SpinWheel"));
        // The claim repeats the id and amount that the spin answered, and the spin and claim
        // together leave one "Spin Wheel" row.
        await ResultAsync(s, t, "ClaimWheelSpin", new { spinId = spin.GetProperty("spinId").GetInt64(), amount = spin.GetProperty("amount").GetInt64() });
        // The friend's player id serves as the referral code. Redeeming it writes a row for both:
        // "Referral Bonus" here and "Referral Reward" in the friend's ledger.
        var redeemed = await s.ExecuteAsync(t, "RedeemReferral", new { referralCode = friendId });
        Assert.Equal(HttpStatusCode.OK, redeemed.Status);
        // A refused deposit leaves two rows, the withdrawal and its refund, while the paid one
        // below leaves only its withdrawal. With the game, the spin and the referral that makes
        // six.
        wallet.Answer = () => new DepositOutcome(DepositStatus.Refused, Message: "account closed");
        var (ok, message) = await rig.WithdrawAsync(new WithdrawalRig.Player(t, id, "good", "h@example.com"), "30", token: "good");
        Assert.False(ok, message);
        s.Time.Advance(TimeSpan.FromMinutes(1));
        wallet.Answer = () => new DepositOutcome(DepositStatus.Paid, "dep-2");
        Assert.True((await rig.WithdrawAsync(new WithdrawalRig.Player(t, id, "good", "h@example.com"), "20", token: "good")).Success);

        var ledger = await LedgerAsync(s, id);
        Assert.Equal(["Withdrawal", "Withdrawal refund", "Withdrawal", "Referral Bonus", "Spin Wheel", "Level Reward"],
            ledger.Select(e => e.Reason));
        // The sizes cover different page ends for six rows: six pages of one, three full pages of
        // two, a full page of four with a short one of two, and a single page.
        foreach (var count in new[] { 1, 2, 4, 50 })
        {
            var rows = await AllPagesAsync(s, t, count);
            Assert.Equal(ledger.Select(e => (e.Id, e.Symbol, e.Delta, e.BalanceAfter, e.Reason, e.CreatedAt.UtcDateTime)),
                rows.Select(r => (r.GetProperty("id").GetInt64(), r.GetProperty("symbol").GetString()!, r.GetProperty("amount").GetInt64(),
                    r.GetProperty("balanceAfter").GetInt64(), r.GetProperty("reason").GetString()!, r.GetProperty("at").GetDateTime().ToUniversalTime())));
        }
        // The label is the wording for the player and may differ from the ledger's reason: "Level
        // Reward" reads "Finished game" and "Withdrawal refund" reads "Refund".
        var labels = (await AllPagesAsync(s, t, 50)).Select(r => r.GetProperty("label").GetString());
        Assert.Equal(["Withdrawal", "Refund", "Withdrawal", "Referral bonus", "Lucky Wheel", "Finished game"], labels);

        // The withdrawals with their states, the newest first, on the first page only.
        var first = await ResultAsync(s, t, "getHistory", new { count = 2 });
        // The list of withdrawals doesn't follow the page of rows. The two rows here are the
        // withdrawal of 20 and the refund, yet the withdrawal of 30 is listed too, although its
        // own row is on the second page.
        Assert.Equal([(20L, "paid"), (30L, "refunded")], first.GetProperty("withdrawals").EnumerateArray()
            .Select(w => (w.GetProperty("amount").GetInt64(), w.GetProperty("state").GetString())));
        var second = await ResultAsync(s, t, "getHistory", new { before = first.GetProperty("next").GetInt64(), count = 2 });
        Assert.Empty(second.GetProperty("withdrawals").EnumerateArray());

        // The friend reads only the friend's own rows (the reward), whatever player the arguments name.
        var friendLedger = await LedgerAsync(s, friendId);
        // The arguments name the other player under two keys, and the answer must still come from
        // the ticket's owner.
        var friendRows = await AllPagesAsync(s, friendTicket, 50, new { before = 0, count = 50, PlayFabId = id, playerId = id });
        Assert.Equal(friendLedger.Select(e => e.Id), friendRows.Select(r => r.GetProperty("id").GetInt64()));
        Assert.Equal(["Referral Reward"], friendLedger.Select(e => e.Reason));
        Assert.DoesNotContain(friendRows, r => ledger.Any(e => e.Id == r.GetProperty("id").GetInt64()));
        Assert.Empty((await ResultAsync(s, friendTicket, "getHistory")).GetProperty("withdrawals").EnumerateArray());
        // A cursor taken from another player's rows still pages only the caller's.
        var other = await ResultAsync(s, friendTicket, "getHistory", new { before = ledger[0].Id + 1, count = 50 });
        Assert.All(other.GetProperty("rows").EnumerateArray(), r => Assert.Contains(friendLedger, e => e.Id == r.GetProperty("id").GetInt64()));
    }

    /// <summary>
    /// Zero, a number sent as a string and a negative cursor are each answered with BadRequest and
    /// InvalidParams, with the offending key in quotes in the message. The arguments are raw JSON
    /// so that the wrong type reaches the server as written.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":0}", "count")]
    [InlineData("{\"count\":\"5\"}", "count")]
    [InlineData("{\"before\":-1}", "before")]
    public async Task A_page_outside_its_bounds_is_refused(string args, string key)
    {
        await using var s = await TestServer.StartAsync();
        var (t, _) = await s.LoginAsync("bounds");
        var reply = await s.ExecuteAsync(t, "getHistory", JsonDocument.Parse(args).RootElement.Clone());
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal("InvalidParams", reply.Error);
        Assert.Contains($"'{key}'", reply.Root.GetProperty("errorMessage").GetString());
    }

    [Fact]
    public async Task A_page_larger_than_the_setting_is_cut_to_it()
    {
        // The page limit is 3, and the "Test Credit" reason is set up so that UpdateBalance can
        // credit BTC under it.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["History:MaxPageSize"] = "3",
            ["RewardPolicy:Reasons:Test Credit:Symbol"] = "BTC",
            ["RewardPolicy:Reasons:Test Credit:MaxAmount"] = "1000",
        });
        var (t, _) = await s.LoginAsync("big-page");
        for (var i = 1; i <= 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await s.ExecuteAsync(t, "UpdateBalance", new { amount = i, type = "Test Credit", symbol = "BTC" })).Status);
        var page = await ResultAsync(s, t, "getHistory", new { count = 50 });
        // Asking for 50 is not an error, unlike a count of 0. Of the credits 1 to 5 the newest
        // three come back, and the cursor is not 0 because 2 and 1 are still to be read.
        Assert.Equal([5L, 4L, 3L], page.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("amount").GetInt64()));
        Assert.NotEqual(0, page.GetProperty("next").GetInt64());
    }

    /// <summary>
    /// Asking uses the events up: what one call returns, the next won't. Call it once for each
    /// check and keep the answer if it is needed again.
    /// </summary>
    private static async Task<List<(string Kind, long Amount, string Text)>> AwayAsync(TestServer s, string ticket)
    {
        var r = await ResultAsync(s, ticket, "getAwayEvents");
        return r.GetProperty("events").EnumerateArray()
            .Select(e => (e.GetProperty("kind").GetString()!, e.GetProperty("amount").GetInt64(), e.GetProperty("text").GetString()!)).ToList();
    }

    [Fact]
    public async Task What_happened_while_the_game_was_closed_is_answered_once_on_any_device_of_the_account()
    {
        var history = new FakePlayHistory();
        var wallet = new Wallet();
        await using var rig = await StartAsync(history, wallet);
        var s = rig.Server;
        var (t, id) = await s.LoginAsync("away-player");
        Assert.Empty(await AwayAsync(s, t));                    // the first ask starts the cursor

        // While the game is closed: a tournament prize is paid (as the tournaments pay it), a withdrawal is refunded
        // and one is paid, and a play reward that is no event of its own is credited.
        var storage = s.Server.Services.GetRequiredService<ISqlStorage>();
        // Credits the prize inside a storage write, without a request, stamped with the server's
        // clock. Its 17000 also covers the two withdrawals below, 150 and 120.
        await storage.WriteAsync(id, (c, tx) => BalanceBook.Credit(c, tx, id, "BTC", 17000, "Tournament Prize", s.Time.GetUtcNow()));
        await PlayGameAsync(s, t);
        var p = new WithdrawalRig.Player(t, id, "good", "away@example.com");
        wallet.Answer = () => new DepositOutcome(DepositStatus.Refused, Message: "account closed");
        Assert.False((await rig.WithdrawAsync(p, "150", token: "good")).Success);
        s.Time.Advance(TimeSpan.FromSeconds(1));
        wallet.Answer = () => new DepositOutcome(DepositStatus.Paid, "dep-away");
        Assert.True((await rig.WithdrawAsync(p, "120", token: "good")).Success);

        // The events come oldest first, in the order they happened, and the finished game adds
        // none. Amounts in BTC are worded as SATS, with a comma for the thousands.
        Assert.Equal(
        [
            (AwayEventKinds.PrizePaid, 17000L, "Tournament prize paid: 17,000 SATS"),
            (AwayEventKinds.WithdrawalRefunded, 150L, "Withdrawal refunded: 150 SATS are back in your balance"),
            (AwayEventKinds.WithdrawalPaid, 120L, "Withdrawal paid: 120 SATS sent to your wallet"),
        ], await AwayAsync(s, t));
        Assert.Empty(await AwayAsync(s, t));

        // Another device of the same account finds nothing new.
        var (second, sameId) = await s.LoginAsync("away-player");
        Assert.Equal(id, sameId);
        Assert.Empty(await AwayAsync(s, second));

        // The next prize is answered once, to whichever device asks first.
        await storage.WriteAsync(id, (c, tx) => BalanceBook.Credit(c, tx, id, "BTC", 500, "Tournament Prize", s.Time.GetUtcNow()));
        // Both devices ask at the same time and either may get the prize. The answers are joined
        // before the check, so a prize given twice or to neither fails.
        var both = await Task.WhenAll(AwayAsync(s, second), AwayAsync(s, t));
        Assert.Equal([(AwayEventKinds.PrizePaid, 500L)], both.SelectMany(e => e).Select(e => (e.Kind, e.Amount)));
    }

    [Fact]
    public async Task The_cursor_is_the_servers_an_event_answered_before_a_restart_is_not_answered_after_it()
    {
        var first = await TestServer.StartAsync();
        var (t, id) = await first.LoginAsync("restart-events");
        Assert.Empty(await AwayAsync(first, t));
        var storage = first.Server.Services.GetRequiredService<ISqlStorage>();
        await storage.WriteAsync(id, (c, tx) => BalanceBook.Credit(c, tx, id, "BTC", 50, "Referral Bonus", first.Time.GetUtcNow()));
        Assert.Equal([(AwayEventKinds.ReferralPaid, 50L, "Referral bonus paid: 50 SATS")], await AwayAsync(first, t));
        // The restarted server carries on with the first one's clock, and the player logs in again
        // for a new ticket.
        await using var s = await first.RestartAsync(null, first.Time);
        var (again, _) = await s.LoginAsync("restart-events");
        Assert.Empty(await AwayAsync(s, again));
    }

    [Fact]
    public async Task Many_events_come_in_asks_of_the_setting_and_none_is_lost_or_repeated()
    {
        // With two events per ask, five events take three asks: 2, 2 and 1.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["History:AwayEventsPerAsk"] = "2" });
        var (t, id) = await s.LoginAsync("many-events");
        Assert.Empty(await AwayAsync(s, t));
        var storage = s.Server.Services.GetRequiredService<ISqlStorage>();
        for (var i = 1; i <= 5; i++)
        {
            // A fresh local for each turn, since the loop's own variable would be shared by the
            // lambdas.
            var amount = i * 100;
            await storage.WriteAsync(id, (c, tx) => BalanceBook.Credit(c, tx, id, "BTC", amount, "Tournament Prize", s.Time.GetUtcNow()));
            s.Time.Advance(TimeSpan.FromSeconds(1));
        }
        var seen = new List<long>();
        for (var ask = 0; ask < 3; ask++)
        {
            var r = await ResultAsync(s, t, "getAwayEvents");
            var events = r.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("amount").GetInt64()).ToList();
            Assert.True(events.Count <= 2);
            seen.AddRange(events);
            // "more" is true after the first two asks and false after the third, which takes the
            // last event.
            Assert.Equal(ask < 2, r.GetProperty("more").GetBoolean());
        }
        // Events run oldest first, the opposite of the history, so joining the asks gives the
        // order of the credits.
        Assert.Equal([100L, 200L, 300L, 400L, 500L], seen);
        Assert.Empty(await AwayAsync(s, t));
    }
    [PostgresFact]
    public async Task Two_servers_on_one_PostgreSQL_database_answer_an_event_once_and_page_the_same_history()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        await using var a = await TestServer.StartAsync(null, postgres: db.Via(5432));
        // The second server shares the first one's clock as well as its database, so both stamp
        // and compare times alike.
        await using var b = await TestServer.StartAsync(null, time: a.Time, postgres: db.Via(5432));
        var (ta, id) = await a.LoginAsync("pg-away");
        var (tb, sameId) = await b.LoginAsync("pg-away");
        Assert.Equal(id, sameId);
        // The first ask goes to one server only, and the cursor it starts must hold for the other
        // as well.
        Assert.Empty(await AwayAsync(a, ta));
        var storage = a.Server.Services.GetRequiredService<ISqlStorage>();
        for (var i = 1; i <= 3; i++)
        {
            var amount = i * 1000L;
            await storage.WriteAsync(id, (c, tx) => BalanceBook.Credit(c, tx, id, "BTC", amount, "Tournament Prize", a.Time.GetUtcNow()));
        }
        // Six asks run at once, three on each server, and compete for three events. Which ask gets
        // which event isn't fixed, so the amounts are sorted before the comparison; a lost or
        // repeated event would change the list.
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => AwayAsync(i % 2 == 0 ? a : b, i % 2 == 0 ? ta : tb)));
        Assert.Equal([1000L, 2000L, 3000L], answers.SelectMany(e => e).Select(e => e.Amount).Order());
        Assert.Equal("Tournament prize paid: 3,000 SATS", answers.SelectMany(e => e).Single(e => e.Amount == 3000).Text);

        // The pages are read through one server and the ledger through the other. Three rows by
        // two also make the cursor cross a page.
        var pages = await AllPagesAsync(b, tb, 2);
        Assert.Equal((await LedgerAsync(a, id)).Select(e => e.Id), pages.Select(r => r.GetProperty("id").GetInt64()));
        Assert.Equal([3000L, 2000L, 1000L], pages.Select(r => r.GetProperty("amount").GetInt64()));
    }
}
