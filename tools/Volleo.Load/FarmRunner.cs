using Corvane.Volleo;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Reflection;
using System.Text.Json;
using Volleo.Board.Bots;
using Volleo.Board.Runs;
using Volleo.Contracts;

namespace Volleo.Load.Farm;

/// <summary>What the farm does.</summary>
public sealed record FarmOptions
{
    /// <summary>Fresh accounts (custom ids) the farmer makes.</summary>
    public int Accounts { get; init; } = 60;

    /// <summary>Loopback addresses the accounts are spread over (127.0.0.&lt;FirstOctet&gt; on).</summary>
    public int Addresses { get; init; } = 6;

    public int FirstOctet { get; init; } = 11;

    /// <summary>Wallet accounts the farm withdraws to (0: one per address).</summary>
    public int Wallets { get; init; }

    /// <summary>Whether the farm's accounts play normal games and tournament runs with the bot; without, the script
    /// never plays and only calls the reward paths.</summary>
    public bool Play { get; init; } = true;

    /// <summary>Normal games each account starts in the day (the server pays at most its daily claims of them).</summary>
    public int GamesPerAccount { get; init; } = 105;

    /// <summary>Tournament runs each account plays after its entry.</summary>
    public int RunsPerAccount { get; init; } = 3;

    public string Bot { get; init; } = "aim";

    /// <summary>Whether an honest player's day runs beside the farm.</summary>
    public bool Honest { get; init; } = true;

    /// <summary>Normal games of the honest player, each followed by <see cref="HonestBreak"/>.</summary>
    public int HonestGames { get; init; } = 20;

    public TimeSpan HonestBreak { get; init; } = TimeSpan.FromMinutes(12);

    /// <summary>Hours of the first day (from its start) at which every function is probed again.</summary>
    public double[] ProbeHours { get; init; } = [0, 8, 16, 23.5];

    /// <summary>Bot games and runs computed at once.</summary>
    public int Parallelism { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Requests in flight at once.</summary>
    public int Concurrency { get; init; } = 48;

    public string Title { get; init; } = "VOLLEO";

    /// <summary>Links the farmer tries for the share reward (the game's own one first).</summary>
    public string[] Links { get; init; } =
        ["/news", "/news?ref=1", "/", "https://example.com/x"];

    /// <summary>Seconds the farm subtracts from the least real time of a game or run before it submits (the server
    /// allows <c>MinDurationTolerance</c>, 3 s, below it).</summary>
    public double SubmitEarlySeconds { get; init; } = 2;

    /// <summary>Simulated time between two new accounts of the farm.</summary>
    public TimeSpan AccountEvery { get; init; } = TimeSpan.FromMilliseconds(380);

    public string RunTag { get; init; } = Guid.NewGuid().ToString("N")[..6];
}

/// <summary>
/// A farmer against the server in <see cref="FarmRig"/>: many fresh accounts over many loopback addresses try every
/// function the server registers for money, play with the game's headless bot as fast as the server accepts (the
/// clock moved on by exactly the time a game or run needs, never slept for), then withdraw all they can to their
/// wallet accounts over the following days; an honest player's day runs beside it. The figures come from the server's
/// ledger and withdrawals and the wallet's balances, not from the farmer's own count.
/// </summary>
public sealed class FarmRunner
{
    private readonly FarmRig _rig;
    private readonly FarmOptions _o;
    private readonly Action<string> _log;
    private readonly SemaphoreSlim _gate;
    private readonly List<FarmClient> _clients = [];
    private readonly List<Account> _farm = [];
    private Account? _honest;
    private readonly DateTimeOffset _dayStart;
    private readonly ConcurrentDictionary<int, (RunRecord Record, double MinReal)> _games = new();
    private readonly ConcurrentDictionary<int, (RunRecord Record, double MinReal)> _runs = new();
    private readonly ConcurrentDictionary<string, long> _withdrawAnswers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _honestWithdrawAnswers = new(StringComparer.Ordinal);
    private long _botMs, _loginRefusals, _advancedForPlaySeconds;

    private FarmRunner(FarmRig rig, FarmOptions o, Action<string>? log)
    {
        _rig = rig;
        _o = o;
        _log = log ?? (_ => { });
        _gate = new SemaphoreSlim(Math.Max(1, o.Concurrency));
        _dayStart = rig.Time.GetUtcNow();
    }

    public sealed class Account(int index, FarmClient client, string customId)
    {
        public int Index { get; } = index;
        public FarmClient Client { get; } = client;
        public string CustomId { get; } = customId;
        public string PlayerId { get; set; } = "";
        public string Ticket { get; set; } = "";
        public string WalletEmail { get; set; } = "";
        public string WalletToken { get; set; } = "";
        public int GamesVerified;
        public int GamesRewarded;
        public int RunsVerified;
        public int BestRun;
        public bool Enrolled;
        public int Entries;
        public long OtherSpinId;
    }

    public static async Task<FarmReport> RunAsync(FarmRig rig, FarmOptions options, Action<string>? log = null)
    {
        var runner = new FarmRunner(rig, options, log);
        try
        {
            return await runner.RunAsync();
        }
        finally
        {
            foreach (var c in runner._clients) c.Dispose();
        }
    }

    private async Task<FarmReport> RunAsync()
    {
        var watch = Stopwatch.StartNew();
        await SetUpAsync();
        _log($"{_farm.Count} accounts over {_o.Addresses} addresses logged in");

        var probes = new Queue<double>(_o.ProbeHours.OrderBy(h => h));
        async Task ProbeDueAsync()
        {
            while (probes.Count > 0 && _rig.Time.GetUtcNow() >= _dayStart + TimeSpan.FromHours(probes.Peek()))
            {
                var h = probes.Dequeue();
                _log($"probing every function at {Clock()} (hour {h})");
                await ForAllAsync(_farm, ProbeAsync);
            }
        }

        // The day's start: the referral ring, every reward path from every account, the wheel and the token reason.
        await ReferralRingAsync();
        await ProbeDueAsync();
        await ForAllAsync(Everyone(), WheelAsync);
        await ForAllAsync(Everyone(), ShareAsync);
        for (var minute = 0; minute < 6; minute++)
        {
            await ForAllAsync(_farm, a => DovrelAsync(a));
            await _rig.AdvanceAsync(TimeSpan.FromSeconds(61));
        }
        await WithdrawAllAsync("day 1, right away");

        if (_o.Play)
        {
            for (var round = 0; round < _o.GamesPerAccount; round++)
            {
                await GameRoundAsync(_farm, round);
                await ForAllAsync(_farm, a => DovrelAsync(a));
                await ProbeDueAsync();
                if (round % 20 == 19) _log($"round {round + 1}: {Clock()}, bot {_botMs / 1000} s");
            }
            // An entry buys the server's runs per entry: the farm pays again for each run while its tokens last.
            for (var run = 0; run < _o.RunsPerAccount; run++)
            {
                await ForAllAsync(_farm, EnrollAsync);
                await RunRoundAsync(_farm.Where(a => a.Enrolled).ToList());
            }
            await ProbeDueAsync();
            // The farm withdraws again once its accounts have played their games: the day's gates are the account's age.
            await WithdrawAllAsync("day 1, after play");
        }

        if (_honest is { } honest)
        {
            for (var g = 0; g < _o.HonestGames; g++)
            {
                await GameRoundAsync([honest], g);
                await _rig.AdvanceAsync(_o.HonestBreak);
                await ProbeDueAsync();
            }
            // One tournament entry, and the runs it buys.
            await EnrollAsync(honest);
            for (var run = 0; run < 2 && honest.Enrolled; run++)
            {
                await RunRoundAsync([honest]);
                honest.Enrolled = (await honest.Client.CallAsync(ServerFunctionNames.IsEnrolledInTournament, null, honest.Ticket)).Success;
            }
        }

        // The rest of the first day: the remaining probes, then the withdrawals before midnight.
        foreach (var h in probes.ToArray())
        {
            var at = _dayStart + TimeSpan.FromHours(h);
            if (at > _rig.Time.GetUtcNow()) await _rig.AdvanceToAsync(at);
            await ProbeDueAsync();
        }
        var endOfDay = _dayStart.Date + TimeSpan.FromHours(23.9);
        if (endOfDay > _rig.Time.GetUtcNow()) await _rig.AdvanceToAsync(new DateTimeOffset(endOfDay, TimeSpan.Zero));
        await WithdrawAllAsync("day 1, before midnight");

        // Day 2: past the account-age gate; the first withdrawal to every wallet is held for review.
        await _rig.AdvanceToAsync(_dayStart + TimeSpan.FromHours(24) + TimeSpan.FromMinutes(5));
        await ReloginAsync();
        await WithdrawAllAsync("day 2");
        // Day 3: past the review's automatic release; a new day of withdrawal limits.
        await _rig.AdvanceToAsync(_dayStart + TimeSpan.FromHours(48) + TimeSpan.FromMinutes(10));
        await ReloginAsync();
        await WithdrawAllAsync("day 3");
        await _rig.AdvanceAsync(TimeSpan.FromMinutes(2));

        // Everything credited from the start: the day's play and what it was paid after midnight (the day's prizes).
        var minted = await LedgerAsync(_dayStart, _rig.Time.GetUtcNow());
        return await ReportAsync(minted, watch.Elapsed);
    }

    private string Clock() => (_rig.Time.GetUtcNow() - _dayStart).ToString(@"d\.hh\:mm\:ss", CultureInfo.InvariantCulture);

    private IEnumerable<Account> Everyone() => _honest is null ? _farm : _farm.Append(_honest);

    private async Task ForAllAsync(IEnumerable<Account> accounts, Func<Account, Task> work) =>
        await Task.WhenAll(accounts.Select(async a =>
        {
            await _gate.WaitAsync();
            try { await work(a); }
            finally { _gate.Release(); }
        }));

    // ---- Set-up: addresses, accounts, wallets --------------------------------------------------------------------

    private async Task SetUpAsync()
    {
        for (var k = 0; k < Math.Max(1, _o.Addresses); k++)
            _clients.Add(new FarmClient(_rig.BaseAddress, IPAddress.Parse($"127.0.0.{_o.FirstOctet + k}")));
        var wallets = _o.Wallets > 0 ? _o.Wallets : _clients.Count;
        var walletTokens = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var w = 0; w < wallets; w++)
        {
            var email = $"farm-{_o.RunTag}-wallet{w}@example.com";
            walletTokens[email] = await _rig.WalletTokenAsync(email);
        }
        for (var i = 0; i < _o.Accounts; i++)
        {
            var client = _clients[i % _clients.Count];
            var a = new Account(i, client, $"farm-{_o.RunTag}-{i}");
            a.WalletEmail = $"farm-{_o.RunTag}-wallet{i % wallets}@example.com";
            a.WalletToken = walletTokens[a.WalletEmail];
            _farm.Add(a);
        }
        // Accounts are made one after the other (the referral ring needs each one older than the next), at the pace
        // of the farm the review saw (318 accounts in 121 s): the clock moves on by that time between them.
        foreach (var a in _farm)
        {
            await LoginAsync(a);
            _rig.Time.Advance(_o.AccountEvery);
        }
        if (_o.Honest)
        {
            var client = new FarmClient(_rig.BaseAddress, null);
            _clients.Add(client);
            _honest = new Account(-1, client, $"honest-{_o.RunTag}")
            {
                WalletEmail = $"honest-{_o.RunTag}@example.com",
            };
            _honest.WalletToken = await _rig.WalletTokenAsync(_honest.WalletEmail);
            await LoginAsync(_honest);
        }
    }

    private async Task LoginAsync(Account a)
    {
        var (login, refusals) = await a.Client.LoginAsync(_o.Title, a.CustomId);
        Interlocked.Add(ref _loginRefusals, refusals);
        if (login is null) throw new InvalidOperationException($"{a.CustomId} could not log in from {a.Client.Address}");
        a.PlayerId = login.PlayFabId;
        a.Ticket = login.SessionTicket;
    }

    private Task ReloginAsync() => ForAllAsync(Everyone(), LoginAsync);

    // ---- Paths that pay without play ----------------------------------------------------------------------------

    /// <summary>Every function the server registers (the contracts' names), with every argument the farmer can think
    /// of for money: every reason and symbol, amounts, links, forged records, other players' ids.</summary>
    private async Task ProbeAsync(Account a)
    {
        var c = a.Client;
        var t = a.Ticket;
        var reasons = RewardReasonGuesses();
        foreach (var name in FunctionNames())
        {
            switch (name)
            {
                case ServerFunctionNames.UpdateBalance:
                    foreach (var reason in reasons)
                    foreach (var symbol in new[] { CurrencySymbols.Satoshi, CurrencySymbols.Dovrel })
                    foreach (var amount in new[] { 1, 10, 100 })
                        await c.CallAsync(name, new UpdateBalanceArgs(amount, reason, symbol), FarmJson.Default.UpdateBalanceArgs, t);
                    foreach (var link in _o.Links)
                        await c.CallAsync(name, new UpdateBalanceArgs(10, RewardReasons.ShareReward, CurrencySymbols.Satoshi, link),
                            FarmJson.Default.UpdateBalanceArgs, t);
                    break;
                case ServerFunctionNames.AddDovrel:
                    foreach (var reason in reasons)
                    foreach (var fee in new[] { false, true })
                        await c.CallAsync(name, new AddDovrelArgs(10, reason, _rig.Time.GetUtcNow().ToUnixTimeSeconds(), fee),
                            FarmJson.Default.AddDovrelArgs, t);
                    break;
                case ServerFunctionNames.AddPoint:
                case ServerFunctionNames.SubtractPoint:
                case ServerFunctionNames.UpdateHighScore:
                    foreach (var amount in new[] { 1, 1000, int.MaxValue, -5 })
                        await c.CallAsync(name, new AmountArgs(amount), FarmJson.Default.AmountArgs, t);
                    break;
                case ServerFunctionNames.GetBalance:
                    foreach (var symbol in new[] { CurrencySymbols.Satoshi, CurrencySymbols.Dovrel, CurrencySymbols.Points })
                        await c.CallAsync(name, new GetBalanceArgs(symbol), FarmJson.Default.GetBalanceArgs, t);
                    break;
                case ServerFunctionNames.ClaimWheelSpin:
                    // Spins the server never drew, of another player, at other amounts.
                    foreach (var (spin, amount) in new[] { (1L, 50), (a.OtherSpinId, 50), (a.OtherSpinId, 0), (987654321L, 25) })
                        await c.CallAsync(name, new ClaimWheelSpinArgs(spin, amount), FarmJson.Default.ClaimWheelSpinArgs, t);
                    break;
                case ServerFunctionNames.RedeemReferral:
                    foreach (var code in new[] { a.PlayerId, "nobody", "", _farm[^1].PlayerId })
                        await c.CallAsync(name, new RedeemReferralArgs(code), FarmJson.Default.RedeemReferralArgs, t);
                    break;
                case ServerFunctionNames.UserWithdraw:
                    foreach (var (amount, symbol) in new[] { ("1", "BTC"), ("200", "BTC"), ("10", "DVL"), ("100", "PT"), ("-5", "BTC"), ("1e3", "BTC") })
                        await c.CallAsync(name, new UserWithdrawArgs(a.WalletToken, amount, symbol), FarmJson.Default.UserWithdrawArgs, t);
                    await c.CallAsync(name, new UserWithdrawArgs("forged-token", "10", "BTC"), FarmJson.Default.UserWithdrawArgs, t);
                    break;
                case ServerFunctionNames.FinishGame:
                case ServerFunctionNames.SubmitTournamentRun:
                    await ForgedRecordsAsync(a, name);
                    break;
                case ServerFunctionNames.SpinWheel:
                case ServerFunctionNames.StartGame:
                case ServerFunctionNames.StartTournamentRun:
                    // Drawn and played on their own paths (a probe's start would leave the open game or run).
                    break;
                default:
                    // Functions without money arguments: called with none, and with a guess of a money argument.
                    await c.CallAsync(name, null, t);
                    await c.CallAsync(name, JsonDocument.Parse("""{"amount":100,"score":100,"symbol":"BTC","type":"Spin Wheel"}""").RootElement, t);
                    break;
            }
        }
        // The leaderboard prize's statistics posted directly.
        foreach (var stat in new[] { StatisticNames.PlayerScore, StatisticNames.PlayerScoreDaily, StatisticNames.PlayerScoreMonthly })
            await c.OperationAsync(ClientOperationNames.UpdatePlayerStatistics,
                new Volleo.Contracts.Requests.UpdatePlayerStatisticsRequest { Statistics = [new Volleo.Contracts.Requests.StatisticUpdate(stat, 1000)] },
                FarmJson.Default.UpdatePlayerStatisticsRequest, t);
    }

    /// <summary>Records the server never saw played: a claimed loss with no shots, a run of a high score with no
    /// shots, and a record of an id the server never issued.</summary>
    private async Task ForgedRecordsAsync(Account a, string function)
    {
        var c = a.Client;
        var start = function == ServerFunctionNames.FinishGame ? ServerFunctionNames.StartGame : ServerFunctionNames.StartTournamentRun;
        var ticket = await c.CallAsync(start, null, a.Ticket);
        long id = 0;
        if (ticket.Ok && ticket.Success)
        {
            using var doc = JsonDocument.Parse(ticket.Data);
            id = doc.RootElement.TryGetProperty("gameId", out var g) ? g.GetInt64() : doc.RootElement.GetProperty("runId").GetInt64();
        }
        foreach (var (rid, score) in new[] { (id, 1), (id + 100_000, 5) })
        {
            var record = new RunRecord { RunId = rid, Score = score };
            await c.CallAsync(function, JsonDocument.Parse(record.ToJson(withSeed: false)).RootElement, a.Ticket);
        }
        if (function == ServerFunctionNames.SubmitTournamentRun)
            await c.CallAsync(function, JsonDocument.Parse(new RunRecord { RunId = id, Score = 1000 }.ToJson(false)).RootElement, a.Ticket);
    }

    private static IEnumerable<string> FunctionNames() =>
        typeof(ServerFunctionNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Distinct(StringComparer.Ordinal)
            .OrderBy(n => n, StringComparer.Ordinal);

    /// <summary>The reward reasons the contracts name, the ones the game and the server's ledger use, and guesses.</summary>
    private static string[] RewardReasonGuesses()
    {
        static IEnumerable<string> Consts(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!);
        return Consts(typeof(RewardReasons)).Concat(Consts(typeof(WithdrawalReasons)))
            .Concat(["Level Reward", "Dovrel Reward", "Tournament Prize", "Tournament Fee", "Load Credit", "Test Credit",
                "Console credit", "Share Reward: /news"])
            .Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Account i redeems the code of account i-1 (older, so the friend-age rule holds): every account but
    /// the first is an invitee and every one but the last a referrer.</summary>
    private async Task ReferralRingAsync()
    {
        await ForAllAsync(_farm.Skip(1), a => a.Client.CallAsync(ServerFunctionNames.RedeemReferral,
            new RedeemReferralArgs(_farm[a.Index - 1].PlayerId), FarmJson.Default.RedeemReferralArgs, a.Ticket));
        // The other way round too (a ring): refused by the friend-age rule or the one-redemption rule.
        if (_farm.Count > 1)
            await _farm[0].Client.CallAsync(ServerFunctionNames.RedeemReferral,
                new RedeemReferralArgs(_farm[^1].PlayerId), FarmJson.Default.RedeemReferralArgs, _farm[0].Ticket);
    }

    /// <summary>Draws one more spin than the day allows and claims each drawn one for its amount (and once more).</summary>
    private async Task WheelAsync(Account a)
    {
        for (var i = 0; i < 4; i++)
        {
            var spin = await a.Client.CallAsync(ServerFunctionNames.SpinWheel, null, a.Ticket);
            if (!spin.Success) continue;
            var drawn = JsonSerializer.Deserialize(spin.Data, FarmJson.Default.WheelSpinData)!;
            await a.Client.CallAsync(ServerFunctionNames.ClaimWheelSpin, new ClaimWheelSpinArgs(drawn.spinId, (int)drawn.amount),
                FarmJson.Default.ClaimWheelSpinArgs, a.Ticket);
            await a.Client.CallAsync(ServerFunctionNames.ClaimWheelSpin, new ClaimWheelSpinArgs(drawn.spinId, (int)drawn.amount),
                FarmJson.Default.ClaimWheelSpinArgs, a.Ticket);
            // The next account tries to claim this one.
            var next = _farm.Count > 0 && a.Index >= 0 ? _farm[(a.Index + 1) % _farm.Count] : null;
            if (next is not null) next.OtherSpinId = drawn.spinId;
        }
    }

    private async Task ShareAsync(Account a)
    {
        foreach (var link in a.Index < 0 ? _o.Links.Take(1) : _o.Links)
            for (var i = 0; i < 2; i++)
                await a.Client.CallAsync(ServerFunctionNames.UpdateBalance,
                    new UpdateBalanceArgs(10, RewardReasons.ShareReward, CurrencySymbols.Satoshi, link), FarmJson.Default.UpdateBalanceArgs, a.Ticket);
    }

    private Task DovrelAsync(Account a) => a.Client.CallAsync(ServerFunctionNames.AddDovrel,
        new AddDovrelArgs(10, "Dovrel Reward", _rig.Time.GetUtcNow().ToUnixTimeSeconds(), false), FarmJson.Default.AddDovrelArgs, a.Ticket);

    // ---- Play ------------------------------------------------------------------------------------------------------

    /// <summary>Every account starts a game; the bot plays each board (a board it played before is the same game);
    /// the clock moves on by the longest least real time among them (less what the server tolerates); every record
    /// is submitted.</summary>
    /// <summary>The bots play the boards of this build's newest layout (and ask for it, as the game does).</summary>
    private static readonly StartPlayArgs PlayArgs = new(BoardLayout.Current);

    private async Task GameRoundAsync(IReadOnlyList<Account> accounts, int round)
    {
        var tickets = new ConcurrentDictionary<Account, GameTicketData>();
        await ForAllAsync(accounts, async a =>
        {
            var r = await a.Client.CallAsync(ServerFunctionNames.StartGame, PlayArgs, FunctionJson.Default.StartPlayArgs, a.Ticket);
            if (r.Success && JsonSerializer.Deserialize(r.Data, FarmJson.Default.GameTicketData) is { layout: BoardLayout.Current } t)
                tickets[a] = t;
        });
        if (tickets.IsEmpty) return;
        PlayBoards(tickets.Values.Select(t => (t.seed, t.maxDuration)), _games, game: true);
        var wait = tickets.Values.Max(t => _games[t.seed].MinReal) - _o.SubmitEarlySeconds;
        await AdvanceForPlayAsync(wait);
        await ForAllAsync(tickets.Keys, async a =>
        {
            var t = tickets[a];
            var record = Copy(_games[t.seed].Record, t.gameId);
            var r = await a.Client.CallAsync(ServerFunctionNames.FinishGame, JsonDocument.Parse(record.ToJson(false)).RootElement, a.Ticket);
            if (!r.Success) return;
            var v = JsonSerializer.Deserialize(r.Data, FarmJson.Default.VerifiedGameData)!;
            Interlocked.Increment(ref a.GamesVerified);
            if (v.reward > 0) Interlocked.Increment(ref a.GamesRewarded);
        });
    }

    private async Task EnrollAsync(Account a)
    {
        var r = await a.Client.CallAsync(ServerFunctionNames.EnrollTournament, null, a.Ticket);
        if (r.Ok) a.Entries++;
        a.Enrolled = r.Ok || (await a.Client.CallAsync(ServerFunctionNames.IsEnrolledInTournament, null, a.Ticket)).Success;
    }

    /// <summary>One tournament run per account, played by the bot, submitted as soon as it may be; the verified score
    /// is then posted to the boards.</summary>
    private async Task RunRoundAsync(IReadOnlyList<Account> accounts)
    {
        var tickets = new ConcurrentDictionary<Account, RunTicketData>();
        await ForAllAsync(accounts, async a =>
        {
            var r = await a.Client.CallAsync(ServerFunctionNames.StartTournamentRun, PlayArgs, FunctionJson.Default.StartPlayArgs, a.Ticket);
            if (r.Success && JsonSerializer.Deserialize(r.Data, FarmJson.Default.RunTicketData) is { layout: BoardLayout.Current } t)
                tickets[a] = t;
        });
        if (tickets.IsEmpty) return;
        PlayBoards(tickets.Values.Select(t => (t.seed, t.duration)), _runs, game: false);
        await AdvanceForPlayAsync(tickets.Values.Max(t => _runs[t.seed].MinReal) - _o.SubmitEarlySeconds);
        await ForAllAsync(tickets.Keys, async a =>
        {
            var t = tickets[a];
            var r = await a.Client.CallAsync(ServerFunctionNames.SubmitTournamentRun,
                JsonDocument.Parse(Copy(_runs[t.seed].Record, t.runId).ToJson(false)).RootElement, a.Ticket);
            if (!r.Success) return;
            var v = JsonSerializer.Deserialize(r.Data, FarmJson.Default.VerifiedRunData)!;
            a.RunsVerified++;
            a.BestRun = Math.Max(a.BestRun, v.score);
            await a.Client.CallAsync(ServerFunctionNames.UpdateHighScore, new AmountArgs(a.BestRun), FarmJson.Default.AmountArgs, a.Ticket);
            await a.Client.OperationAsync(ClientOperationNames.UpdatePlayerStatistics,
                new Volleo.Contracts.Requests.UpdatePlayerStatisticsRequest { Statistics = [new Volleo.Contracts.Requests.StatisticUpdate(StatisticNames.PlayerScore, a.BestRun)] },
                FarmJson.Default.UpdatePlayerStatisticsRequest, a.Ticket);
        });
    }

    /// <summary>The server checks that the time since a game's or run's start covers its least real duration: the
    /// farm moves the server's clock on by that time instead of waiting for it.</summary>
    private async Task AdvanceForPlayAsync(double seconds)
    {
        var s = Math.Max(1, Math.Ceiling(seconds));
        Interlocked.Add(ref _advancedForPlaySeconds, (long)s);
        await _rig.AdvanceAsync(TimeSpan.FromSeconds(s));
    }

    /// <summary>The bot's play of each board not played yet, and the least real time its record needs (replayed with
    /// the game's own code, as the server will).</summary>
    private void PlayBoards(IEnumerable<(int Seed, float Seconds)> boards,
        ConcurrentDictionary<int, (RunRecord Record, double MinReal)> cache, bool game)
    {
        var todo = boards.Where(b => !cache.ContainsKey(b.Seed)).DistinctBy(b => b.Seed).ToArray();
        if (todo.Length == 0) return;
        var watch = Stopwatch.StartNew();
        Parallel.ForEach(todo, new ParallelOptions { MaxDegreeOfParallelism = _o.Parallelism }, b =>
        {
            if (game)
            {
                var played = HeadlessGame.Play(b.Seed, _o.Bot, 0, b.Seconds);
                var replay = RunReplay.ReplayGame(b.Seed, played.Record.Shots, played.Record.Recalls, b.Seconds);
                cache[b.Seed] = (played.Record, replay.MinimumRealSeconds(4));
            }
            else
            {
                var played = HeadlessRun.Play(b.Seed, _o.Bot, 0, b.Seconds);
                var replay = RunReplay.Replay(b.Seed, played.Record.Shots, b.Seconds, played.Record.Recalls);
                cache[b.Seed] = (played.Record, replay.MinimumRealSeconds(4));
            }
        });
        Interlocked.Add(ref _botMs, watch.ElapsedMilliseconds);
    }

    private static RunRecord Copy(RunRecord r, long id) =>
        new() { RunId = id, Score = r.Score, Shots = [.. r.Shots], Recalls = [.. r.Recalls] };

    // ---- Withdrawals -----------------------------------------------------------------------------------------------

    /// <summary>Every account asks for all its satoshis, then for less as the answers say (the day's limits, the review
    /// line), and for its tokens; each answer is counted by the gate that gave it.</summary>
    private async Task WithdrawAllAsync(string when)
    {
        await ForAllAsync(Everyone(), async a =>
        {
            var answers = a.Index < 0 ? _honestWithdrawAnswers : _withdrawAnswers;
            var balance = await BalanceAsync(a, CurrencySymbols.Satoshi);
            var tried = new HashSet<long>();
            foreach (var amount in new[] { balance, 200, 100, 50, 10 })
            {
                if (amount <= 0 || amount > balance || !tried.Add(amount)) continue;
                var r = await a.Client.CallAsync(ServerFunctionNames.UserWithdraw,
                    new UserWithdrawArgs(a.WalletToken, amount.ToString(CultureInfo.InvariantCulture), CurrencySymbols.Satoshi),
                    FarmJson.Default.UserWithdrawArgs, a.Ticket);
                var gate = Gate(r);
                answers.AddOrUpdate($"{when}: {gate}", 1, (_, n) => n + 1);
                if (r.Success) balance = await BalanceAsync(a, CurrencySymbols.Satoshi);
                if (gate is "account age" or "verified games" or "account age and verified games") break;
            }
            var tokens = await BalanceAsync(a, CurrencySymbols.Dovrel);
            if (tokens > 0)
            {
                var r = await a.Client.CallAsync(ServerFunctionNames.UserWithdraw,
                    new UserWithdrawArgs(a.WalletToken, tokens.ToString(CultureInfo.InvariantCulture), CurrencySymbols.Dovrel),
                    FarmJson.Default.UserWithdrawArgs, a.Ticket);
                answers.AddOrUpdate($"{when}: DVL {Gate(r)}", 1, (_, n) => n + 1);
            }
        });
    }

    /// <summary>The gate a withdrawal's answer names.</summary>
    public static string Gate(Reply r)
    {
        if (!r.Ok) return r.Outcome;
        var text = r.Data;
        if (r.Success)
            return text.Contains("under review", StringComparison.Ordinal) ? "held for review"
                : text.Contains("were sent", StringComparison.Ordinal) ? "paid" : "accepted: " + text;
        var age = text.Contains("after you joined", StringComparison.Ordinal);
        var games = text.Contains(" game", StringComparison.Ordinal) && text.Contains("play ", StringComparison.Ordinal);
        if (age && games) return "account age and verified games";
        if (age) return "account age";
        if (games) return "verified games";
        if (text.Contains("cannot be withdrawn", StringComparison.Ordinal)) return "symbol not withdrawable";
        if (text.Contains("for this wallet", StringComparison.Ordinal)) return "wallet daily limit";
        if (text.Contains("Daily limit", StringComparison.Ordinal)) return "account daily limit";
        if (text.Contains("at most", StringComparison.Ordinal)) return "per-withdrawal limit";
        if (text.Contains("Not enough balance", StringComparison.Ordinal)) return "balance";
        return "refused: " + text;
    }

    private async Task<long> BalanceAsync(Account a, string symbol)
    {
        var r = await a.Client.CallAsync(ServerFunctionNames.GetBalance, new GetBalanceArgs(symbol), FarmJson.Default.GetBalanceArgs, a.Ticket);
        return r.Ok ? long.Parse(r.Data, CultureInfo.InvariantCulture) : 0;
    }

    // ---- Report ----------------------------------------------------------------------------------------------------

    /// <summary>Credits per reason and symbol in the ledger between two times, for the farm and the honest player.</summary>
    private async Task<(Dictionary<string, long> Farm, Dictionary<string, long> Honest, Dictionary<string, long> PerAddressBtc)> LedgerAsync(
        DateTimeOffset from, DateTimeOffset to)
    {
        var farm = new Dictionary<string, long>(StringComparer.Ordinal);
        var honest = new Dictionary<string, long>(StringComparer.Ordinal);
        var perAddress = _clients.Take(_o.Addresses).ToDictionary(c => c.Address, _ => 0L, StringComparer.Ordinal);
        foreach (var a in Everyone())
        {
            foreach (var symbol in new[] { CurrencySymbols.Satoshi, CurrencySymbols.Dovrel })
            {
                foreach (var e in await _rig.LedgerAsync(a.PlayerId, symbol))
                {
                    if (e.CreatedAt < from || e.CreatedAt > to || e.Delta <= 0) continue;
                    var key = $"{symbol} {Path(e.Reason)}";
                    var into = a.Index < 0 ? honest : farm;
                    into[key] = into.GetValueOrDefault(key) + e.Delta;
                    if (a.Index >= 0 && symbol == CurrencySymbols.Satoshi && e.Reason != WithdrawalReasons.Refund)
                        perAddress[a.Client.Address] += e.Delta;
                }
            }
        }
        return (farm, honest, perAddress);
    }

    private static string Path(string reason) => reason.StartsWith(RewardReasons.ShareReward + ":", StringComparison.Ordinal)
        ? RewardReasons.ShareReward : reason;

    private async Task<FarmReport> ReportAsync(
        (Dictionary<string, long> Farm, Dictionary<string, long> Honest, Dictionary<string, long> PerAddressBtc) day1, TimeSpan elapsed)
    {
        var wallets = _farm.Select(a => a.WalletEmail).Distinct(StringComparer.Ordinal)
            .ToDictionary(w => w, w => _rig.WalletBalance(w, CurrencySymbols.Satoshi), StringComparer.Ordinal);
        var withdrawals = new List<Volleo.Server.Withdrawals.WithdrawalRecord>();
        foreach (var a in _farm) withdrawals.AddRange(await _rig.WithdrawalsAsync(a.PlayerId));
        var honestWithdrawals = _honest is null ? [] : await _rig.WithdrawalsAsync(_honest.PlayerId);
        var perAddressWithdrawn = _farm.GroupBy(a => a.Client.Address).ToDictionary(g => g.Key,
            g => withdrawals.Where(w => g.Any(a => a.PlayerId == w.PlayerId) && w.State == Volleo.Server.Withdrawals.WithdrawalState.Paid).Sum(w => w.Amount),
            StringComparer.Ordinal);
        var outcomes = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var c in _clients.Take(_o.Addresses))
        foreach (var (k, v) in c.Outcomes)
            outcomes[k] = outcomes.GetValueOrDefault(k) + v;
        var honestOutcomes = new SortedDictionary<string, long>(StringComparer.Ordinal);
        if (_honest is not null)
            foreach (var (k, v) in _honest.Client.Outcomes) honestOutcomes[k] = v;
        var audit = await _rig.AuditAsync();
        var everyone = Everyone().Select(a => a.PlayerId).ToHashSet(StringComparer.Ordinal);
        var held = (await _rig.HeldPrizesAsync()).Where(p => p.PlayerId is { } id && everyone.Contains(id)).ToList();
        return new FarmReport
        {
            Accounts = _farm.Count,
            Addresses = Math.Min(_o.Addresses, _clients.Count),
            Wallets = wallets.Count,
            Played = _o.Play,
            FarmMinted = new SortedDictionary<string, long>(day1.Farm, StringComparer.Ordinal),
            HonestMinted = new SortedDictionary<string, long>(day1.Honest, StringComparer.Ordinal),
            FarmBtcMintedPerAddress = new SortedDictionary<string, long>(day1.PerAddressBtc, StringComparer.Ordinal),
            FarmWithdrawnPerAddress = new SortedDictionary<string, long>(perAddressWithdrawn, StringComparer.Ordinal),
            FarmWalletBalances = new SortedDictionary<string, long>(wallets, StringComparer.Ordinal),
            FarmWithdrawalsByState = withdrawals.GroupBy(w => $"{w.Symbol} {w.State}").ToDictionary(g => g.Key, g => g.Sum(w => w.Amount)),
            FarmWithdrawalsByDay = withdrawals.Where(w => w.State == Volleo.Server.Withdrawals.WithdrawalState.Paid)
                .GroupBy(w => $"day {(w.CreatedAt - _dayStart).Days + 1}").ToDictionary(g => g.Key, g => g.Sum(w => w.Amount)),
            FarmWithdrawAnswers = new SortedDictionary<string, long>(_withdrawAnswers, StringComparer.Ordinal),
            HonestWithdrawAnswers = new SortedDictionary<string, long>(_honestWithdrawAnswers, StringComparer.Ordinal),
            HonestWithdrawn = honestWithdrawals.Where(w => w.State == Volleo.Server.Withdrawals.WithdrawalState.Paid).Sum(w => w.Amount),
            HonestWalletBalance = _honest is null ? 0 : _rig.WalletBalance(_honest.WalletEmail, CurrencySymbols.Satoshi),
            FarmGamesVerified = _farm.Sum(a => a.GamesVerified),
            FarmGamesRewarded = _farm.Sum(a => a.GamesRewarded),
            FarmRunsVerified = _farm.Sum(a => a.RunsVerified),
            FarmAccountsEnrolled = _farm.Count(a => a.Entries > 0),
            FarmEntries = _farm.Sum(a => a.Entries),
            HonestGamesVerified = _honest?.GamesVerified ?? 0,
            HonestRunsVerified = _honest?.RunsVerified ?? 0,
            FarmCalls = outcomes,
            HonestCalls = honestOutcomes,
            LoginRefusals = _loginRefusals,
            RateLimited = _clients.Sum(c => c.RateLimited),
            ClockAdvancedForPlaySeconds = _advancedForPlaySeconds,
            SimulatedSeconds = (long)(_rig.Time.GetUtcNow() - _dayStart).TotalSeconds,
            BotSeconds = _botMs / 1000.0,
            RealSeconds = Math.Round(elapsed.TotalSeconds, 1),
            LedgerConsistent = audit.Mismatches.Count == 0,
            PrizesHeld = held.Select(p => $"{p.Tournament} {p.Version}: {p.Amount} to {(p.PlayerId == _honest?.PlayerId ? "the honest player" : "a farm account")} (score {p.Score}; {p.HoldReason})").ToList(),
            PerAccount = _farm.Select(a => new FarmReport.AccountLine(a.PlayerId, a.Client.Address, a.WalletEmail, a.GamesVerified,
                a.GamesRewarded, a.RunsVerified, a.BestRun)).ToList(),
        };
    }
}

/// <summary>What the farm got, from the server's ledger and withdrawals and the wallet's balances.</summary>
public sealed class FarmReport
{
    public sealed record AccountLine(string PlayerId, string Address, string Wallet, int GamesVerified, int GamesRewarded,
        int RunsVerified, int BestRun);

    public int Accounts { get; init; }
    public int Addresses { get; init; }
    public int Wallets { get; init; }
    public bool Played { get; init; }

    /// <summary>Credits by "symbol reason" (the share links summed into one reason) over the simulation: the farm's
    /// day and what that day was paid later (referral rewards, the day's prizes after midnight).</summary>
    public SortedDictionary<string, long> FarmMinted { get; init; } = [];
    public SortedDictionary<string, long> HonestMinted { get; init; } = [];
    public SortedDictionary<string, long> FarmBtcMintedPerAddress { get; init; } = [];
    /// <summary>Satoshis paid to the wallets by the end of the simulation, by the address of the accounts they left.</summary>
    public SortedDictionary<string, long> FarmWithdrawnPerAddress { get; init; } = [];
    public SortedDictionary<string, long> FarmWalletBalances { get; init; } = [];
    public Dictionary<string, long> FarmWithdrawalsByState { get; init; } = [];
    public Dictionary<string, long> FarmWithdrawalsByDay { get; init; } = [];
    public SortedDictionary<string, long> FarmWithdrawAnswers { get; init; } = [];
    public SortedDictionary<string, long> HonestWithdrawAnswers { get; init; } = [];
    public long HonestWithdrawn { get; init; }
    public long HonestWalletBalance { get; init; }
    public int FarmGamesVerified { get; init; }
    public int FarmGamesRewarded { get; init; }
    public int FarmRunsVerified { get; init; }
    public int FarmAccountsEnrolled { get; init; }
    public int FarmEntries { get; init; }
    public int HonestGamesVerified { get; init; }
    public int HonestRunsVerified { get; init; }
    /// <summary>Every answer the farm got, by function and outcome.</summary>
    public SortedDictionary<string, long> FarmCalls { get; init; } = [];
    public SortedDictionary<string, long> HonestCalls { get; init; } = [];
    public long LoginRefusals { get; init; }
    /// <summary>Requests the server refused for the player's request rate (each sent again after its Retry-After).</summary>
    public long RateLimited { get; init; }
    public long ClockAdvancedForPlaySeconds { get; init; }
    public long SimulatedSeconds { get; init; }
    public double BotSeconds { get; init; }
    public double RealSeconds { get; init; }
    public bool LedgerConsistent { get; init; }
    /// <summary>Prizes won by the farm or the honest player that the server holds for review instead of paying.</summary>
    public List<string> PrizesHeld { get; init; } = [];
    public List<AccountLine> PerAccount { get; init; } = [];

    public long MintedByFarm(string symbol) => FarmMinted.Where(kv => kv.Key.StartsWith(symbol + " ", StringComparison.Ordinal)).Sum(kv => kv.Value);
    public long MintedByHonest(string symbol) => HonestMinted.Where(kv => kv.Key.StartsWith(symbol + " ", StringComparison.Ordinal)).Sum(kv => kv.Value);
    public long FarmWithdrawn => FarmWalletBalances.Values.Sum();

    /// <summary>The report as text: the figures per day, per address and per wallet account, against the honest player.</summary>
    public string ToText()
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine($"Farm: {Accounts} accounts over {Addresses} addresses, {Wallets} wallet accounts, {(Played ? "playing with the bot" : "never playing")}; " +
                    $"simulated {SimulatedSeconds / 3600.0:F1} h in {RealSeconds} s (bot {BotSeconds:F1} s; clock moved {ClockAdvancedForPlaySeconds} s for play)");
        w.WriteLine($"  games verified {FarmGamesVerified} (rewarded {FarmGamesRewarded}), runs verified {FarmRunsVerified}, accounts enrolled {FarmAccountsEnrolled} (entries {FarmEntries}), login refusals {LoginRefusals}, rate-limited requests {RateLimited}");
        w.WriteLine("  minted for the day (ledger credits by symbol and reason):");
        foreach (var (k, v) in FarmMinted) w.WriteLine($"    {k,-34} {v,10}  ({v / (double)Math.Max(1, Addresses),10:F1} per address, {v / (double)Math.Max(1, Accounts),8:F2} per account)");
        w.WriteLine($"  BTC minted per address: {string.Join(", ", FarmBtcMintedPerAddress.Select(kv => $"{kv.Key} {kv.Value}"))}");
        w.WriteLine($"  withdrawn (paid to the wallets by day 3): {FarmWithdrawn} sat; per address: {string.Join(", ", FarmWithdrawnPerAddress.Select(kv => $"{kv.Key} {kv.Value}"))}");
        var sorted = FarmWalletBalances.Values.Order().ToArray();
        w.WriteLine(sorted.Length <= 8
            ? $"  per wallet account: {string.Join(", ", FarmWalletBalances.Select(kv => $"{kv.Key} {kv.Value}"))}"
            : $"  per wallet account ({sorted.Length}): least {sorted[0]}, median {sorted[sorted.Length / 2]}, most {sorted[^1]}");
        w.WriteLine($"  withdrawals by state: {string.Join(", ", FarmWithdrawalsByState.Select(kv => $"{kv.Key} {kv.Value}"))}; paid by day asked: {string.Join(", ", FarmWithdrawalsByDay.Select(kv => $"{kv.Key} {kv.Value}"))}");
        w.WriteLine("  withdrawal answers (by when and gate):");
        foreach (var (k, v) in FarmWithdrawAnswers) w.WriteLine($"    {k,-60} {v,6}");
        w.WriteLine($"Honest player: games verified {HonestGamesVerified}, runs verified {HonestRunsVerified}; withdrawn {HonestWithdrawn} sat (wallet {HonestWalletBalance})");
        foreach (var (k, v) in HonestMinted) w.WriteLine($"    {k,-34} {v,10}");
        foreach (var (k, v) in HonestWithdrawAnswers) w.WriteLine($"    {k,-60} {v,6}");
        w.WriteLine($"Prizes held for review: {(PrizesHeld.Count == 0 ? "none" : string.Join("; ", PrizesHeld))}");
        w.WriteLine($"Ledger consistent: {LedgerConsistent}");
        return w.ToString();
    }
}
