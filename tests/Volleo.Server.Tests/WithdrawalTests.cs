/*
 * Tests the whole withdrawal path, from the player's UserWithdraw call to the wallet deposit,
 * including refusals, refunds and later settlement. WithdrawalRig starts a wallet and then a game
 * server pointed at it, and its helpers create funded players and send withdrawals. Most checks
 * compare four places that must agree: the player's balance, the ledger, the withdrawal records
 * and the wallet. Tests that need a refusing or silent wallet put ScriptedWallet in place of the
 * server's wallet client and call the settlement themselves, moving the test clock past the lease
 * first.
 */
using Microsoft.Extensions.Logging;
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Volleo.Outside;
using Volleo.Outside.Wallet;
using Volleo.Server.Withdrawals;

namespace Volleo.Server.Tests;

/// <summary>A game server and the wallet stand-in on loopback, with a player who holds satoshis and a wallet token.</summary>
public sealed class WithdrawalRig : IAsyncDisposable
{
    /// <summary>
    /// A fresh name for each rig keeps wallets and key files of tests that run at the same time
    /// apart.
    /// </summary>
    private readonly string _walletFolder = Path.Combine(Path.GetTempPath(), "volleo-tests", "wallet-" + Guid.NewGuid().ToString("N"));

    public TestServer Server { get; private set; } = null!;
    public RunningOutside Outside { get; private set; } = null!;
    /// <summary>
    /// Gives tests the running wallet's own store, so balances and deposit counts are read at the
    /// source instead of through the game server.
    /// </summary>
    public WalletStore Wallet => Outside.Services.GetRequiredService<WalletStore>();

    /// <summary>The key file the wallet stand-in made for this install; every server of the install reads it.</summary>
    public string ServiceKeyFile => Path.Combine(_walletFolder, WalletOptions.DefaultServiceKeyFileName);

    /// <summary>
    /// The wallet has to start first, because its address is chosen at start and goes into the game
    /// server's settings along with the path of its key file.
    /// </summary>
    public static async Task<WithdrawalRig> StartAsync(Action<IServiceCollection>? services = null, IDictionary<string, string?>? settings = null,
        string? postgres = null)
    {
        var rig = new WithdrawalRig();
        rig.Outside = await EmbeddedOutside.StartAsync(new EmbeddedOutsideOptions
        {
            Settings = new Dictionary<string, string?> { ["Wallet:DataFolder"] = rig._walletFolder },
            Configure = b => b.Logging.ClearProviders(),
        });
        // The Reasons entries let tests fund players through UpdateBalance: "Test Credit" pays BTC
        // and "Test Token" pays DVL, up to 100000 each.
        var all = new Dictionary<string, string?>
        {
            ["Withdrawals:WalletUrl"] = rig.Outside.BaseAddress.ToString(),
            // The key the wallet stand-in made for this install, shared through its file.
            ["Withdrawals:ServiceKeyFile"] = rig.ServiceKeyFile,
            ["Withdrawals:SettleInterval"] = "00:00:00",
            ["RewardPolicy:Reasons:Test Credit:Symbol"] = "BTC",
            ["RewardPolicy:Reasons:Test Credit:MaxAmount"] = "100000",
            ["RewardPolicy:Reasons:Test Token:Symbol"] = "DVL",
            ["RewardPolicy:Reasons:Test Token:MaxAmount"] = "100000",
            // The payout path itself: no play gate, no review, tokens allowed (the gates have tests of their own).
            ["Withdrawals:MinAccountAge"] = "00:00:00",
            ["Withdrawals:MinVerifiedGames"] = "0",
            ["Withdrawals:ReviewFirstWithdrawal"] = "false",
            ["Withdrawals:ReviewAbove"] = "0",
            ["Withdrawals:AllowTokenWithdrawals"] = "true",
        };
        // Applied last, so a caller's value replaces a default with the same key and other keys
        // are added.
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) all[k] = v;
        rig.Server = await TestServer.StartAsync(all, services, postgres: postgres);
        return rig;
    }

    /// <summary>A player with <paramref name="satoshis"/> and a wallet account signed in as <paramref name="email"/>.</summary>
    public async Task<Player> PlayerAsync(string name, long satoshis, string? email = null)
    {
        var (ticket, id) = await Server.LoginAsync(name);
        // With 0 the credit is skipped and the player's ledger starts without a row. Any other
        // amount goes through the public UpdateBalance call and must stay within the reason's
        // MaxAmount.
        if (satoshis > 0)
            Assert.Equal(HttpStatusCode.OK, (await Server.ExecuteAsync(ticket, "UpdateBalance", new { amount = (int)satoshis, type = "Test Credit", symbol = "BTC" })).Status);
        // Two players given the same email end up on one wallet account, which the shared-limit
        // test relies on.
        var (_, token) = await Wallet.SignInAsync(email ?? name + "@example.com", "wallet-password");
        return new Player(ticket, id, token, email ?? name + "@example.com");
    }

    /// <summary>
    /// Sends one withdrawal and returns the flag and text the player would see. A business refusal
    /// still arrives with status 200 and success false, so another status, such as one from
    /// throttling, fails the test here.
    /// </summary>
    public async Task<(bool Success, string Message)> WithdrawAsync(Player p, string amount, string symbol = "BTC", string? token = null)
    {
        // Only null selects the player's own token; an empty string would be sent as it is.
        var reply = await Server.ExecuteAsync(p.Ticket, "UserWithdraw", new { token = token ?? p.Token, amount, symbol });
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var r = reply.Result;
        Assert.Equal("UserWithdraw", r.GetProperty("type").GetString());
        return (r.GetProperty("success").GetBoolean(), r.GetProperty("data").GetString()!);
    }

    /// <summary>
    /// Reads the records from the server's own container, bypassing the client calls, so pending
    /// and failed ones can be seen as well.
    /// </summary>
    public Task<IReadOnlyList<WithdrawalRecord>> WithdrawalsOf(Player p) =>
        Server.Server.Services.GetRequiredService<WithdrawalStore>().ListAsync(p.Id);

    public async ValueTask DisposeAsync()
    {
        // The game server goes down before the wallet it calls, and the folder is deleted only
        // after the wallet has stopped using it.
        await Server.DisposeAsync();
        await Outside.DisposeAsync();
        // A folder that is missing or still in use raises an IOException, which is ignored so that
        // cleanup cannot fail a passed test.
        try { Directory.Delete(_walletFolder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Holds what a test needs to act as the player on both sides: the ticket and id for the game
    /// server, the token and email for the wallet.
    /// </summary>
    public sealed record Player(string Ticket, string Id, string Token, string Email);
}

/// <summary>
/// Unless a test says otherwise, the daily limit is 200 satoshis, and the amounts are picked around
/// it. Each test builds its own rig or server, so no balances or used-up limits carry over from one
/// to another.
/// </summary>
public sealed class WithdrawalTests
{
    [Fact]
    public async Task A_withdrawal_of_150_pays_the_wallet_once_and_a_second_of_100_the_same_day_is_refused()
    {
        await using var rig = await WithdrawalRig.StartAsync();
        var p = await rig.PlayerAsync("payee", 400);

        var first = await rig.WithdrawAsync(p, "150");
        Assert.True(first.Success, first.Message);
        Assert.Equal("150 satoshis were sent to your wallet.", first.Message);
        Assert.Equal(250, await rig.Server.BalanceAsync(p.Ticket, "BTC"));
        Assert.Equal(150, rig.Wallet.BalanceOf(p.Email, "BTC"));
        var paid = Assert.Single(await rig.WithdrawalsOf(p));
        Assert.Equal(WithdrawalState.Paid, paid.State);
        // The withdrawal's id doubles as the deposit's idempotency key, so the wallet can be asked
        // how many deposits it made for this record.
        Assert.Equal(1, rig.Wallet.DepositCount(paid.Id));
        var ledger = await rig.Server.Store.GetLedgerAsync(p.Id, "BTC");
        // The debit must be the newest ledger row, with the amount negative.
        Assert.Equal((-150L, "Withdrawal"), (ledger[^1].Delta, ledger[^1].Reason));
        Assert.Equal("150", (await rig.Server.ExecuteAsync(p.Ticket, "getsatRedeemed")).Result.GetProperty("data").GetString());

        // 150 + 100 would make 250 against the limit of 200, so the message has to name the 50
        // still open. The balance of 250 would have covered the request, which leaves the limit as
        // the only reason.
        var second = await rig.WithdrawAsync(p, "100");
        Assert.False(second.Success);
        Assert.Contains("Daily limit reached", second.Message);
        Assert.Contains("200 satoshis a day and 50 are left today", second.Message);
        Assert.Equal(250, await rig.Server.BalanceAsync(p.Ticket, "BTC"));
        Assert.Equal(150, rig.Wallet.BalanceOf(p.Email, "BTC"));
        // Still the first record alone: a refusal at the limit is not stored as a withdrawal.
        Assert.Single(await rig.WithdrawalsOf(p));

        // The limit is the server's UTC day: the next day has room again.
        rig.Server.Time.Advance(TimeSpan.FromHours(12));
        Assert.True((await rig.WithdrawAsync(p, "100")).Success);
        // 150 from the first day and 100 from the next.
        Assert.Equal(250, rig.Wallet.BalanceOf(p.Email, "BTC"));
        Assert.True((await rig.Server.Store.AuditLedgerAsync()).Consistent);
        // The server logged the withdrawals, never the wallet token.
        Assert.Contains(rig.Server.Logs.Lines, l => l.Contains("paid as deposit"));
        // The token is a credential for the player's wallet, so no log line may contain it; a new
        // log message on this path must keep that true.
        Assert.DoesNotContain(rig.Server.Logs.Lines, l => l.Contains(p.Token));
    }

    [Fact]
    public async Task Players_feeding_one_wallet_account_share_its_daily_limit()
    {
        await using var rig = await WithdrawalRig.StartAsync();
        // The first two players share a wallet account while the third has one of its own.
        var first = await rig.PlayerAsync("feeder-1", 400, "one-wallet@example.com");
        var second = await rig.PlayerAsync("feeder-2", 400, "one-wallet@example.com");
        var other = await rig.PlayerAsync("feeder-3", 400, "own-wallet@example.com");

        Assert.True((await rig.WithdrawAsync(first, "150")).Success);
        // This player has 400 satoshis and no earlier withdrawal, so only the 150 already sent to
        // the shared wallet can cause the refusal: 150 + 100 is over 200.
        var refused = await rig.WithdrawAsync(second, "100");
        Assert.False(refused.Success);
        Assert.Contains("Daily limit reached for this wallet", refused.Message);
        Assert.Equal(400, await rig.Server.BalanceAsync(second.Ticket, "BTC"));
        Assert.Empty(await rig.WithdrawalsOf(second));
        Assert.Equal(150, rig.Wallet.BalanceOf("one-wallet@example.com", "BTC"));

        // What is left of the wallet's day, and another wallet's own day, still go through.
        Assert.True((await rig.WithdrawAsync(second, "50")).Success);
        // The third player's wallet is untouched, so it takes a full 200 although the shared one
        // is now used up at 150 + 50. Reaching the limit exactly is allowed.
        Assert.True((await rig.WithdrawAsync(other, "200")).Success);
        Assert.Equal(200, rig.Wallet.BalanceOf("one-wallet@example.com", "BTC"));
        Assert.True((await rig.Server.Store.AuditLedgerAsync()).Consistent);
    }

    /// <summary>
    /// Each row runs against a player with 50 satoshis, so it also pins which check answers first.
    /// 201 exceeds both balance and limit and must report the limit, while 60 is under the limit
    /// and must report the balance. The twenty-digit amount is beyond what a 64-bit integer can
    /// hold and must get the ordinary whole-number message, not an error.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        // amount, symbol, token ("" = the player's own), what the player reads
        { "12.5", "BTC", "", "Enter a whole number of satoshis" },
        { "-5", "BTC", "", "Enter a whole number of satoshis" },
        { "0", "BTC", "", "Enter a whole number of satoshis" },
        { "0150", "BTC", "", "Enter a whole number of satoshis" },
        { "1e2", "BTC", "", "Enter a whole number of satoshis" },
        { "150 sats", "BTC", "", "Enter a whole number of satoshis" },
        { "", "BTC", "", "The amount must have 1 to" },
        { "201", "BTC", "", "at most 200 satoshis a day" },
        { "99999999999999999999", "BTC", "", "Enter a whole number of satoshis" },
        { "50", "ETH", "", "ETH cannot be withdrawn" },
        { "50", "BTC", "not-a-wallet-token", "Your wallet is not connected or its sign-in has expired" },
        { "60", "BTC", "", "Not enough balance: you have 50 satoshis" },
        { "5", "DVL", "", "Not enough balance: you have 0 DVL" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_withdrawal_says_why_in_data_and_moves_nothing(string amount, string symbol, string token, string expected)
    {
        await using var rig = await WithdrawalRig.StartAsync();
        var p = await rig.PlayerAsync("refused", 50);
        // An empty token in the data becomes null, which makes WithdrawAsync use the player's own.
        var (success, message) = await rig.WithdrawAsync(p, amount, symbol, token.Length > 0 ? token : null);
        Assert.False(success);
        Assert.Contains(expected, message);
        Assert.Equal(50, await rig.Server.BalanceAsync(p.Ticket, "BTC"));
        Assert.Equal(0, rig.Wallet.BalanceOf(p.Email, "BTC"));
        Assert.Empty(await rig.WithdrawalsOf(p));
        // The one row is the opening credit of 50; a debit followed by a refund would restore the
        // balance but leave extra rows here.
        Assert.Single(await rig.Server.Store.GetLedgerAsync(p.Id, "BTC"));
    }

    [Fact]
    public async Task Tokens_can_be_withdrawn_within_their_own_daily_limit()
    {
        // Gives DVL a limit of 30, separate from the satoshi limit.
        await using var rig = await WithdrawalRig.StartAsync(settings: new Dictionary<string, string?> { ["Withdrawals:SymbolLimits:DVL"] = "30" });
        // The player starts with no satoshis, so the withdrawals below can only draw on the DVL
        // credited next.
        var p = await rig.PlayerAsync("tokens", 0);
        await rig.Server.ExecuteAsync(p.Ticket, "UpdateBalance", new { amount = 50, type = "Test Token", symbol = "DVL" });
        Assert.True((await rig.WithdrawAsync(p, "20", "DVL")).Success);
        // 31 is over the whole day's limit by itself and gets the "at most" text. The 11 on the
        // following line would fit an unused day but not on top of 20 (20 + 11 = 31), so it gets
        // the "reached" text.
        Assert.Contains("at most 30 DVL a day", (await rig.WithdrawAsync(p, "31", "DVL")).Message);
        Assert.Contains("Daily limit reached", (await rig.WithdrawAsync(p, "11", "DVL")).Message);
        Assert.Equal(30, await rig.Server.BalanceAsync(p.Ticket, "DVL"));
        Assert.Equal(20, rig.Wallet.BalanceOf(p.Email, "DVL"));
        // Tokens are not satoshis: nothing counts as redeemed.
        Assert.Equal("0", (await rig.Server.ExecuteAsync(p.Ticket, "getsatRedeemed")).Result.GetProperty("data").GetString());
    }

    [Fact]
    public async Task Many_concurrent_withdrawals_of_one_player_never_pay_beyond_the_balance_or_the_day_and_each_debit_has_one_deposit()
    {
        // The request caps are set to 0 so that forty calls at once get through to the withdrawal
        // code; WithdrawAsync demands status 200 and would fail on a throttled reply.
        await using var rig = await WithdrawalRig.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Backend:MaxRequestsInFlightPerPlayer"] = "0",
            ["Backend:PlayerRequestsPerSecond"] = "0",
        });
        // The two players meet different bounds: with 170 the balance runs out before the limit of
        // 200, with 1000 the limit is met first.
        foreach (var (start, label) in new[] { (170L, "poor"), (1000L, "rich") })
        {
            var p = await rig.PlayerAsync(label, start);
            // Multiplication and remainder run left to right, giving 40 different amounts from 10
            // to 54: i = 1 gives 17, i = 7 gives 10 + 49 % 45 = 14. Together they come to well
            // over 1000, so some must be refused for both players.
            var amounts = Enumerable.Range(0, 40).Select(i => 10 + i * 7 % 45).ToArray();
            var replies = await Task.WhenAll(amounts.Select(a => rig.WithdrawAsync(p, a.ToString(System.Globalization.CultureInfo.InvariantCulture))));

            var records = await rig.WithdrawalsOf(p);
            var paid = records.Where(r => r.State == WithdrawalState.Paid).Sum(r => r.Amount);
            // A reply of success and a paid record must match in number, so no player is told of a
            // payment that was not made, or the reverse.
            Assert.Equal(replies.Count(r => r.Success), records.Count(r => r.State == WithdrawalState.Paid));
            // This wallet answers its deposits, so nothing may be left pending or failed once the
            // replies are in.
            Assert.All(records, r => Assert.Equal(WithdrawalState.Paid, r.State));
            // The exact total depends on which calls win the race, so only the upper bound is
            // fixed: 170 for "poor" and 200 for "rich".
            Assert.True(paid <= Math.Min(start, 200), $"{label}: paid {paid}");
            Assert.True(paid > 0);
            // With the record id as key, each debit must have exactly one deposit, neither lost
            // nor doubled.
            Assert.All(records, r => Assert.Equal(1, rig.Wallet.DepositCount(r.Id)));
            Assert.Equal(paid, rig.Wallet.BalanceOf(p.Email, "BTC"));
            Assert.Equal(start - paid, await rig.Server.BalanceAsync(p.Ticket, "BTC"));
            var ledger = await rig.Server.Store.GetLedgerAsync(p.Id, "BTC");
            Assert.Equal(records.Count, ledger.Count(e => e.Reason == "Withdrawal"));
            // Losing the race has to end in one of the two normal refusals, not in a storage
            // conflict shown to the player.
            Assert.All(replies.Where(r => !r.Success), r => Assert.True(
                r.Message.Contains("Daily limit reached") || r.Message.Contains("Not enough balance"), r.Message));
        }
        Assert.True((await rig.Server.Store.AuditLedgerAsync()).Consistent);
    }

    /// <summary>A wallet whose deposits answer as the test says, remembering every idempotency key it was asked with.</summary>
    private sealed class ScriptedWallet : IWalletService
    {
        public ConcurrentQueue<string> Keys { get; } = new();
        /// <summary>
        /// Can be swapped in the middle of a test, so a wallet that refuses or stays silent can
        /// start paying.
        /// </summary>
        public Func<string, DepositOutcome> Answer { get; set; } = key => new DepositOutcome(DepositStatus.Paid, "dep-" + key);

        /// <summary>
        /// Accepts the single token "good" and ties it to one account; tests with this wallet must
        /// pass that token instead of the player's own.
        /// </summary>
        public Task<SessionCheck> CheckSessionAsync(string token, CancellationToken ct) =>
            Task.FromResult(token == "good" ? new SessionCheck(SessionStatus.Valid, "acc-1") : new SessionCheck(SessionStatus.Rejected));

        public Task<DepositOutcome> DepositAsync(string key, string accountId, long amount, string symbol, CancellationToken ct)
        {
            // Recorded before the answer is worked out, so attempts that end refused or unknown
            // are counted as well.
            Keys.Enqueue(key);
            return Task.FromResult(Answer(key));
        }
    }

    [Fact]
    public async Task A_deposit_the_wallet_refuses_puts_the_amount_back_with_a_ledger_row_and_frees_the_day()
    {
        var wallet = new ScriptedWallet { Answer = _ => new DepositOutcome(DepositStatus.Refused, Message: "account closed") };
        // Replaces the server's registered wallet client. The rig still starts its real wallet,
        // but this server's deposits go to the script.
        await using var rig = await WithdrawalRig.StartAsync(s => s.Replace(ServiceDescriptor.Singleton<IWalletService>(wallet)));
        var p = await rig.PlayerAsync("refunded", 300);

        var (success, message) = await rig.WithdrawAsync(p, "150", token: "good");
        Assert.False(success);
        Assert.Equal("The wallet refused the deposit (account closed). The 150 satoshis are back in your balance.", message);
        Assert.Equal(300, await rig.Server.BalanceAsync(p.Ticket, "BTC"));
        var failed = Assert.Single(await rig.WithdrawalsOf(p));
        Assert.Equal(WithdrawalState.Failed, failed.State);
        var ledger = await rig.Server.Store.GetLedgerAsync(p.Id, "BTC");
        // The refund is a row of its own and the debit stays in place, so the ledger shows both
        // moves and still adds up: 300 - 150 + 150 = 300.
        Assert.Equal([(300L, "Test Credit"), (-150L, "Withdrawal"), (150L, "Withdrawal refund")], ledger.Select(e => (e.Delta, e.Reason)));
        Assert.Equal("0", (await rig.Server.ExecuteAsync(p.Ticket, "getsatRedeemed")).Result.GetProperty("data").GetString());

        // A refunded withdrawal does not use up the day.
        wallet.Answer = key => new DepositOutcome(DepositStatus.Paid, "dep-" + key);
        // 200 is the entire limit, so this passes only if the refunded 150 no longer counts
        // against the day.
        Assert.True((await rig.WithdrawAsync(p, "200", token: "good")).Success);
        // Settling again finds nothing: the failed one stays failed.
        Assert.Equal(0, await rig.Server.Server.Services.GetRequiredService<WithdrawalService>().SettleDueAsync());
        Assert.True((await rig.Server.Store.AuditLedgerAsync()).Consistent);
    }

    [Fact]
    public async Task A_deposit_without_an_answer_stays_pending_and_is_settled_later_with_the_same_key_exactly_once()
    {
        // Unknown means that the wallet may or may not have made the deposit. A refund could then
        // pay the player twice, so the withdrawal must stay pending.
        var wallet = new ScriptedWallet { Answer = _ => new DepositOutcome(DepositStatus.Unknown, Message: "timed out") };
        // The one-minute lease is how long an attempt keeps a withdrawal to itself; the two-minute
        // clock steps below go past it.
        await using var rig = await WithdrawalRig.StartAsync(s => s.Replace(ServiceDescriptor.Singleton<IWalletService>(wallet)),
            new Dictionary<string, string?> { ["Withdrawals:AttemptLease"] = "00:01:00" });
        var p = await rig.PlayerAsync("pending", 300);
        var service = rig.Server.Server.Services.GetRequiredService<WithdrawalService>();

        var (success, message) = await rig.WithdrawAsync(p, "120", token: "good");
        // Not a success yet, although the debit stands: the balance below is 300 - 120 = 180.
        Assert.False(success);
        Assert.Contains("has not confirmed the deposit yet", message);
        Assert.Equal(180, await rig.Server.BalanceAsync(p.Ticket, "BTC"));
        var pending = Assert.Single(await rig.WithdrawalsOf(p));
        Assert.Equal(WithdrawalState.Pending, pending.State);

        // While its first attempt holds it, the settlement leaves it alone.
        Assert.Equal(0, await service.SettleDueAsync());
        rig.Server.Time.Advance(TimeSpan.FromMinutes(2));
        // The returned number counts withdrawals tried, not paid, so it is 1 even though the
        // wallet gave no answer.
        Assert.Equal(1, await service.SettleDueAsync()); // no answer again: still pending
        wallet.Answer = key => new DepositOutcome(DepositStatus.Paid, "dep-" + key);
        // The failed try renewed the lease, so the withdrawal is left alone until the clock moves
        // again, even though the wallet would now pay.
        Assert.Equal(0, await service.SettleDueAsync());
        rig.Server.Time.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(1, await service.SettleDueAsync());
        rig.Server.Time.Advance(TimeSpan.FromMinutes(2));
        // The clock is past the lease once more, but the withdrawal is paid and must not be picked
        // up again.
        Assert.Equal(0, await service.SettleDueAsync());

        // Three requests under one key: the player's own attempt, the settlement that got no
        // answer and the one that was paid. The shared key is what lets a wallet treat them as a
        // single deposit.
        Assert.Equal([pending.Id, pending.Id, pending.Id], wallet.Keys);
        Assert.Equal(WithdrawalState.Paid, Assert.Single(await rig.WithdrawalsOf(p)).State);
        // Unchanged since the first attempt; settling later must not debit again.
        Assert.Equal(180, await rig.Server.BalanceAsync(p.Ticket, "BTC"));
        Assert.Equal("120", (await rig.Server.ExecuteAsync(p.Ticket, "getsatRedeemed")).Result.GetProperty("data").GetString());
    }

    [Fact]
    public async Task Without_a_wallet_service_withdrawals_are_refused_with_a_message()
    {
        // Starts a server without WalletUrl or a key setting. The age and game gates are set to
        // zero so that they cannot be the reason for the refusal.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["RewardPolicy:Reasons:Test Credit:Symbol"] = "BTC",
            ["RewardPolicy:Reasons:Test Credit:MaxAmount"] = "1000",
            ["Withdrawals:MinAccountAge"] = "00:00:00",
            ["Withdrawals:MinVerifiedGames"] = "0",
        });
        var (ticket, _) = await s.LoginAsync("nowallet");
        await s.ExecuteAsync(ticket, "UpdateBalance", new { amount = 100, type = "Test Credit", symbol = "BTC" });
        var reply = (await s.ExecuteAsync(ticket, "UserWithdraw", new { token = "t", amount = "50", symbol = "BTC" })).Result;
        Assert.False(reply.GetProperty("success").GetBoolean());
        Assert.Equal(WithdrawalService.NotAvailable, reply.GetProperty("data").GetString());
        // The refusal comes before any debit, so the full credit is still there.
        Assert.Equal(100, await s.BalanceAsync(ticket, "BTC"));
    }
}
