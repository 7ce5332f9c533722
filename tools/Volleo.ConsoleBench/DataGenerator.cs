/*
 * Simulates a game's history and streams it into the database through a BulkWriter. Run opens the
 * tables, writes the players, plays random events day by day in time order, writes the totals
 * those events left behind, and returns sample ids and row counts. Per-player arrays, indexed by
 * player number, hold the running state; the dictionaries gather sums by day, period and wallet
 * for WriteTotals. Choices come from one seeded Random and a fixed hash, so an added or moved draw
 * changes the data after it. Use an instance for one Run, and call the writer's Complete
 * afterwards.
 */
using System.Globalization;

namespace Volleo.ConsoleBench;

/// <summary>What to make: players, about how many ledger rows, over how many days before <see cref="Now"/>.</summary>
public sealed record GeneratorSettings(int Players, long LedgerRows, int Days, DateTimeOffset Now, int Seed = 20261201)
{
    /// <summary>The weekly tournament's period of a time (the server's rule for the tournament's statistic).</summary>
    public Func<DateTimeOffset, (int Version, DateTimeOffset End)> WeeklyPeriod { get; init; } = t =>
    {
        // Mondays 00:00 UTC, as the built-in "PlayerScore" rule; the bench passes the server's own catalog instead.
        var monday = new DateTimeOffset(1970, 1, 5, 0, 0, 0, TimeSpan.Zero);
        // Wednesday 14 January 1970 is 9 days after the first Monday: 9 / 7 rounds down to version
        // 1, which ends on Monday 19 January. The end is also the first moment of the next period.
        var v = (int)Math.Floor((t - monday).TotalDays / 7);
        return (v, monday.AddDays(7L * (v + 1)));
    };
}

/// <summary>What was made: the players the timing asks for, and the counts.</summary>
public sealed record GeneratedData(
    string HeavyPlayerId,
    long HeavyPlayerLedgerRows,
    string SamplePlayerId,
    string SampleCustomId,
    string SampleNamePrefix,
    string? SampleWalletAccount,
    string? SampleGamertag,
    string? SampleZkAddress,
    string? FarmWalletAccount,
    IReadOnlyList<int> TournamentVersions,
    IReadOnlyDictionary<string, long> Rows);

/// <summary>
/// Makes a game's history in time order, the way the server would have written it: every balance change is a ledger
/// row whose <c>balance_after</c> is the running balance, a debit happens only when the balance covers it, and the
/// balances table holds each player's final running balance, so the ledger audit finds no mismatch. Players are
/// numbered in the order they joined; older players are busier (a skewed pick), and a few are very busy (player 0 has
/// about a hundredth of all rows). Rewards are counted into <c>reward_budget_days</c>; the per-player claim counters
/// (<c>reward_claims</c>, <c>reward_days</c>) are not filled, so a later credit through the server is limited as for
/// a player without claims.
/// </summary>
public sealed class DataGenerator(GeneratorSettings s, BulkWriter db, Action<string>? progress = null)
{
    private const long DayMs = 86_400_000;
    private const string Tournament = "PlayerScore";
    private static readonly string[] NameStarts = ["Ace", "Blue", "Quick", "Sand", "Sky", "Net", "Jump", "Star", "Sun", "Wave", "High", "Red", "Iron", "Gold", "Swift", "Wild"];
    private static readonly string[] NameEnds = ["Spiker", "Setter", "Blocker", "Digger", "Server", "Libero", "Smash", "Volley", "Rally", "Player"];
    private static readonly long[] SpinAmounts = [5, 10, 25, 50];
    /// <summary>
    /// 100 wallets shared by 40 players each, so 4,000 consecutive player numbers from the middle
    /// of the range (see InFarm).
    /// </summary>
    private const int FarmAccounts = 100;
    private const int FarmPlayersPerAccount = 40;

    private readonly Random _rng = new(s.Seed);
    private long _nowMs;
    private long _windowStart;
    private int _pre; // players who joined before the window
    /// <summary>
    /// Running balances by player number. Credit and Debit alone change them, each together with
    /// its ledger row, which keeps balance_after and the final balances in step.
    /// </summary>
    private long[] _btc = [];
    private long[] _dvl = [];
    private int[] _games = [];
    private int[] _best = [];
    private int[] _flagged = [];
    private long[] _lastGame = [];
    private byte[] _flags = []; // 1: shared the link, 2: redeemed a referral code
    private long[] _ledgerCount = [];
    private readonly HashSet<long> _entered = [];
    /// <summary>
    /// Version to player to score and submit time. Settlement picks the winner from it, and
    /// WriteTotals writes it out as statistics.
    /// </summary>
    private readonly Dictionary<int, Dictionary<int, (int Score, long At)>> _scores = [];
    /// <summary>
    /// Net amounts for each UTC day: Withdraw adds to both day sums and takes a failed attempt out
    /// again.
    /// </summary>
    private readonly Dictionary<(int Player, long Day), long> _withdrawnDay = [];
    private readonly Dictionary<(string Account, long Day), long> _accountDay = [];
    private readonly Dictionary<(string Reason, long Day), long> _budget = [];
    /// <summary>
    /// The time a player first withdrew to an account; later withdrawals leave it unchanged.
    /// </summary>
    private readonly Dictionary<(string Account, int Player), long> _feeders = [];
    /// <summary>
    /// Periods with at least one entry and no payout yet, sorted so that settlement takes the
    /// lowest version first.
    /// </summary>
    private readonly SortedSet<int> _unsettledPeriods = [];
    private readonly Dictionary<int, DateTimeOffset> _periodEnds = [];
    private long _withdrawalSeq;
    /// <summary>
    /// Null when the schema lacks the table, and then its rows are skipped while the simulation
    /// goes on. The ledger is the exception: Credit and Debit cannot work without it.
    /// </summary>
    private BulkTable? _ledger, _games_t, _entries, _runs, _withdrawals, _referrals, _inventory, _payouts;

    /// <summary>
    /// The seed sits in the upper 32 bits and the number in the lower, and Mix is one-to-one, so
    /// two players of a seed cannot share an id. Being static, it gives an id without a generated
    /// data set.
    /// </summary>
    public static string PlayerId(int k, int seed) => Hex(Mix((ulong)k ^ ((ulong)seed << 32)), 16);
    public static string CustomId(int k, int seed) => "device-" + Hex(Mix((ulong)k * 31 + (ulong)seed), 12).ToLowerInvariant();
    /// <summary>
    /// Player 17 is BlueSetter17: 17 % 16 = 1 picks Blue and 17 / 16 % 10 = 1 picks Setter. The
    /// number at the end keeps names distinct.
    /// </summary>
    public static string DisplayName(int k) => NameStarts[k % NameStarts.Length] + NameEnds[k / NameStarts.Length % NameEnds.Length] + k.ToString(CultureInfo.InvariantCulture);

    private string Id(int k) => PlayerId(k, s.Seed);

    public GeneratedData Run()
    {
        _nowMs = s.Now.ToUnixTimeMilliseconds();
        _windowStart = _nowMs - s.Days * DayMs;
        var n = s.Players;
        // Later steps use fixed low player numbers, such as 1 to 10 in PickPlayer. With 200
        // players, 60 joined before the window, so those exist from the first event on.
        if (n < 200)
            throw new ArgumentException("At least 200 players");
        _pre = (int)(n * 0.3);
        _btc = new long[n]; _dvl = new long[n]; _games = new int[n]; _best = new int[n]; _flagged = new int[n];
        _lastGame = new long[n]; _flags = new byte[n]; _ledgerCount = new long[n];

        _ledger = db.Table("ledger", "player_id", "symbol", "delta", "balance_after", "reason", "created_at", "call_name");
        _games_t = db.Table("normal_games", "player_id", "seed", "started_at", "status", "score", "shots", "recalls", "median_aim",
            "aim_spread", "quick_share", "flag", "played_seconds", "replay_ms", "reward", "refusal", "submitted_at");
        _entries = db.Table("tournament_entries", "tournament", "version", "player_id", "fee", "enrolled_at", "runs", "runs_used");
        _runs = db.Table("tournament_runs", "player_id", "tournament", "version", "seed", "started_at", "status", "score", "shots",
            "submitted_at", "refusal", "median_aim", "aim_spread", "quick_share", "recalls", "flag");
        _withdrawals = db.Table("withdrawals", "id", "player_id", "account_id", "symbol", "amount", "day", "state", "deposit_id",
            "message", "created_at", "settled_at", "lease_until", "review_until", "flagged", "note");
        _referrals = db.Table("referrals", "player_id", "referrer_id", "badge_instance_id", "redeemed_at", "state", "due_at",
            "settled_at", "invitee_paid", "referrer_paid");
        _inventory = db.Table("inventory_items", "instance_id", "player_id", "item_id", "item_class", "display_name", "annotation", "purchased_at");
        // The start on the empty database settled the ended periods it knew with no players; this history replaces that.
        db.Clear("tournament_payouts");
        _payouts = db.Table("tournament_payouts", "tournament", "version", "player_id", "amount", "score", "paid_at", "status",
            "hold_reason", "settled_at");

        // The order matters: all steps draw from the same Random, the totals need the final
        // balances, and the summary counts rows the totals write.
        WritePlayers();
        WriteEvents();
        WriteTotals();
        return Summary();
    }

    /// <summary>
    /// Join times rise evenly with the number. With 1,000 players, 300 join in the 120 days before
    /// the window: number 150 joins 60 days before it, 300 at its start, 650 about halfway through.
    /// The last join is over an hour before Now, so a link made an hour after joining is not in the
    /// future.
    /// </summary>
    private long CreatedAt(int k) => k < _pre
        ? _windowStart - 120 * DayMs + (long)(120.0 * DayMs * k / _pre)
        : _windowStart + (long)((double)(_nowMs - 3_600_000 - _windowStart) * (k - _pre) / (s.Players - _pre));

    /// <summary>How many players had joined by a time (the inverse of <see cref="CreatedAt"/>).</summary>
    private int JoinedBy(long t)
    {
        // Referral asks about two days earlier, which can fall before the window. At least 1 is
        // returned, as player 0 is there from the start.
        if (t < _windowStart)
            return Math.Max(1, (int)((t - (_windowStart - 120 * DayMs)) * _pre / (120.0 * DayMs)));
        var share = (double)(t - _windowStart) / (_nowMs - 3_600_000 - _windowStart);
        // In the last hour the share passes 1, so the result is capped at the number of players.
        return Math.Min(s.Players, _pre + (int)(share * (s.Players - _pre)));
    }

    /// <summary>
    /// With 10,000 players these are numbers 5,000 to 8,999.
    /// </summary>
    private static bool InFarm(int k, int players) => k >= players / 2 && k < players / 2 + FarmAccounts * FarmPlayersPerAccount;

    /// <summary>
    /// Forty neighbours in the farm share a wallet: with 10,000 players, 5,000 to 5,039 get number
    /// 000. They share its daily limit in Withdraw too. Other players get a name hashed from their
    /// number.
    /// </summary>
    private string WalletAccount(int k) => InFarm(k, s.Players)
        ? "farm-wallet-" + ((k - s.Players / 2) / FarmPlayersPerAccount).ToString("D3", CultureInfo.InvariantCulture)
        : "wallet-" + Hex(Mix((ulong)k + 77), 10).ToLowerInvariant();

    private void WritePlayers()
    {
        var players = db.Table("players", "id", "custom_id", "display_name", "display_name_key", "name_search", "created_at",
            "last_login_at", "registered_at", "day_anchor_at")!;
        var zbd = db.Table("zbd_links", "player_id", "zbd_user_id", "email", "gamertag", "linked_at");
        var zk = db.Table("zk_links", "player_id", "issuer", "subject", "audience", "address", "email", "email_verified",
            "given_name", "family_name", "created_at", "updated_at");
        var sessions = db.Table("sessions", "ticket_hash", "player_id", "expires_at");
        // The address each account was created from, for the accounts of the window (kept since the origins were
        // added); a few addresses made many accounts in the last week (farms).
        var origins = db.Table("account_origins", "player_id", "address", "created_at");
        var originDays = new Dictionary<(long Day, string Address), long>();
        for (var k = 0; k < s.Players; k++)
        {
            var created = CreatedAt(k);
            // Numbers ending in 4 or 9 have no name. The linked players below have remainder 3 or
            // 7 by 20, so they are all named.
            var named = k % 5 != 4;
            var name = named ? DisplayName(k) : null;
            // Uses the server's own key function, so searches through the server find these names.
            var key = name is null ? null : Volleo.Server.Storage.AccountStore.SearchKey(name);
            var lastLogin = created + (long)(_rng.NextDouble() * (_nowMs - created));
            players.Row(Id(k), CustomId(k, s.Seed), name, key, key, created, lastLogin,
                k % 7 == 0 ? created + 60_000 : null, created);
            if (k % 20 == 3)
                zbd?.Row(Id(k), "zbd-" + Hex(Mix((ulong)k + 5), 12).ToLowerInvariant(), $"p{k}@mail.example",
                    "gt" + DisplayName(k).ToLowerInvariant(), created + 3_600_000);
            if (k % 20 == 7)
                zk?.Row(Id(k), "https://accounts.google.com", (100_000_000_000L + k).ToString(CultureInfo.InvariantCulture), "volleo-game",
                    ZkAddress(k), $"z{k}@mail.example", 1L, "Given", "Family", created + 60_000, created + 60_000);
            // The logins of the last day (the dashboard counts them from the live sessions).
            if (lastLogin > _nowMs - DayMs && k % 4 == 0)
                sessions?.Row(Hex(Mix((ulong)k + 991), 16) + Hex(Mix((ulong)k + 992), 16) + Hex(Mix((ulong)k + 993), 16) + Hex(Mix((ulong)k + 994), 16),
                    Id(k), lastLogin + DayMs);
            if (created >= _windowStart && origins is not null)
            {
                // Of the players who joined in the last seven days, each fiftieth gets one of 30
                // shared addresses; the rest get one hashed from their number.
                var recent = created > _nowMs - 7 * DayMs;
                var address = recent && k % 50 == 0
                    ? "203.0.113." + (k / 50 % 30).ToString(CultureInfo.InvariantCulture)
                    : $"{10 + (int)(Mix((ulong)k + 3) % 200)}.{Mix((ulong)k + 4) % 256}.{Mix((ulong)k + 5) % 256}.{Mix((ulong)k + 6) % 256}";
                origins.Row(Id(k), address, created);
                // Counts accounts by address and whole day since 1970. The rows can be written
                // only after the loop, when the counts are final.
                originDays[(created / DayMs, address)] = originDays.GetValueOrDefault((created / DayMs, address)) + 1;
            }
            if (k % 200_000 == 0)
                progress?.Invoke($"players {k:N0}");
        }
        var days = db.Table("account_origin_days", "day", "address", "accounts");
        foreach (var ((day, address), n) in originDays)
            days?.Row(day, address, n);
    }

    private static string ZkAddress(int k) =>
        "0x" + Hex(Mix((ulong)k + 11), 16).ToLowerInvariant() + Hex(Mix((ulong)k + 12), 16).ToLowerInvariant() +
        Hex(Mix((ulong)k + 13), 16).ToLowerInvariant() + Hex(Mix((ulong)k + 14), 16).ToLowerInvariant();

    private void WriteEvents()
    {
        // An event writes about one ledger row (referrals two, entries to an unpaid period none beyond the fee): each
        // day takes what is left over the days left, so the total lands close to the target.
        for (var d = 0; d < s.Days; d++)
        {
            // Corrects itself daily. For 1,000 rows over 10 days the first day gets 100 events; if
            // they wrote 110 rows, the second gets 890 / 9 = 98. Once the target is passed, the
            // remaining days get none.
            var perDay = (int)Math.Max(0, (s.LedgerRows - db.Rows("ledger")) / (s.Days - d));
            var times = new long[perDay];
            var dayStart = _windowStart + d * DayMs;
            for (var i = 0; i < perDay; i++)
                times[i] = dayStart + _rng.NextInt64(DayMs);
            // Events must run in time order, because balances, daily limits and period ends build
            // on what came before.
            Array.Sort(times);
            foreach (var t in times)
            {
                // Due prizes are paid first, so this event already sees the winner's new balance.
                SettleEndedPeriods(t);
                Event(t);
            }
            progress?.Invoke($"day {d + 1}/{s.Days}: {db.Rows("ledger"):N0} ledger rows");
        }
    }

    private int PickPlayer(long t)
    {
        var r = _rng.NextDouble();
        if (r < 0.01) return 0;
        if (r < 0.02) return 1 + _rng.Next(10);
        // Squaring favours low numbers: u = 0.5 lands at a quarter of the joined players, so half
        // of these picks go to the oldest quarter.
        var u = _rng.NextDouble();
        return Math.Min(JoinedBy(t) - 1, (int)(JoinedBy(t) * u * u));
    }

    private void Event(long t)
    {
        var p = PickPlayer(t);
        // JoinedBy rounds, so the pick may not have joined yet. Player 0 joined 120 days before
        // the window and can stand in at any time.
        if (CreatedAt(p) >= t)
            p = 0;
        // Out of 100: 8 tournament entries, 2 shares, 4 referrals, 3 withdrawals, 16 wheel spins
        // and 67 games. An action that returns false has changed nothing, and the event becomes a
        // game instead.
        var kind = _rng.Next(100);
        if (kind < 8 && Enter(p, t)) return;
        if (kind is >= 8 and < 10 && Share(p, t)) return;
        if (kind is >= 10 and < 14 && Referral(p, t)) return;
        if (kind is >= 14 and < 17 && Withdraw(p, t)) return;
        if (kind is >= 17 and < 33)
        {
            var amount = SpinAmounts[_rng.Next(SpinAmounts.Length)];
            Credit(p, "BTC", amount, "Spin Wheel", t, "ClaimWheelSpin");
            return;
        }
        Game(p, t);
    }

    private void Credit(int p, string symbol, long amount, string reason, long t, string? call, bool reward = true)
    {
        // The assignment yields the new balance, which goes straight into the row as
        // balance_after.
        var after = symbol == "BTC" ? _btc[p] += amount : _dvl[p] += amount;
        _ledger!.Row(Id(p), symbol, amount, after, reason, t, call);
        _ledgerCount[p]++;
        // Tournament prizes and withdrawal refunds pass false, so the daily reward sums leave them
        // out.
        if (reward)
        {
            // Share reasons carry a page after the colon; they are counted together under the bare
            // reason, while the ledger keeps the full text.
            var key = (reason.StartsWith("Share Reward", StringComparison.Ordinal) ? "Share Reward" : reason, t / DayMs);
            _budget[key] = _budget.GetValueOrDefault(key) + amount;
        }
    }

    private void Debit(int p, string symbol, long amount, string reason, long t, string call)
    {
        var after = symbol == "BTC" ? _btc[p] -= amount : _dvl[p] -= amount;
        // Callers test the balance first. Reaching this means such a test is missing, and the load
        // stops rather than write a negative balance.
        if (after < 0)
            throw new InvalidOperationException("A debit below zero");
        _ledger!.Row(Id(p), symbol, -amount, after, reason, t, call);
        _ledgerCount[p]++;
    }

    private void Game(int p, long t)
    {
        // The product of two draws leans low: scores run from 20 to 919 and average about 245.
        var score = 20 + (int)(_rng.NextDouble() * _rng.NextDouble() * 900);
        var shots = 10 + _rng.Next(60);
        var flagged = _rng.Next(50) == 0;
        var played = 60 + _rng.NextDouble() * 600;
        // The event time is the submit time; the start is set back by the played seconds plus
        // five.
        _games_t?.Row(Id(p), (long)_rng.Next(), t - (long)(played * 1000) - 5_000, "verified", (long)score, (long)shots,
            (long)_rng.Next(3), 0.4 + _rng.NextDouble(), 0.1 + _rng.NextDouble() * 0.5, _rng.NextDouble() * 0.2,
            flagged ? "median aim below the human range" : null, played, 2 + _rng.NextDouble() * 20, 1L, null, t);
        _games[p]++;
        _best[p] = Math.Max(_best[p], score);
        if (flagged) _flagged[p]++;
        _lastGame[p] = t;
        // One DVL for each game is what later pays the tournament fee, so a player needs ten games
        // for an entry.
        Credit(p, "DVL", 1, "Level Reward", t, "finishGame");
    }

    private bool Enter(int p, long t)
    {
        var (version, end) = s.WeeklyPeriod(DateTimeOffset.FromUnixTimeMilliseconds(t));
        // The balance is tested first, so a player who cannot pay is not marked as entered and may
        // try again later. The key is unique for period and player: with 1,000 players, version 3
        // and player 42 give 3042. The cast to long prevents overflow.
        if (_dvl[p] < 10 || !_entered.Add((long)version * s.Players + p))
            return false;
        _periodEnds[version] = end;
        _unsettledPeriods.Add(version);
        Debit(p, "DVL", 10, "Tournament Fee", t, "enrollTournament");
        _entries?.Row(Tournament, (long)version, Id(p), 10L, t, 1L, 1L);
        var score = 50 + (int)(_rng.NextDouble() * 950);
        var shots = 20 + _rng.Next(80);
        var flag = _rng.Next(40) == 0 ? "quick aims above the human share" : null;
        _runs?.Row(Id(p), Tournament, (long)version, (long)_rng.Next(), t + 5_000, "verified", (long)score, (long)shots,
            t + 140_000, null, 0.4 + _rng.NextDouble(), 0.1 + _rng.NextDouble() * 0.4, _rng.NextDouble() * 0.2, (long)_rng.Next(3), flag);
        if (!_scores.TryGetValue(version, out var board))
            _scores[version] = board = [];
        // The submit time is kept with the score because it breaks ties in settlement.
        board[p] = (score, t + 140_000);
        return true;
    }

    /// <summary>Pays each weekly period a minute after it ended, as the server's payout check does (the best score
    /// wins; every fifth prize is held for review and not paid).</summary>
    private void SettleEndedPeriods(long t)
    {
        // A loop, because several periods can fall due between two events. If the lowest version
        // is not due, later ones are not either, as their ends come later.
        while (_unsettledPeriods.Count > 0)
        {
            var version = _unsettledPeriods.Min;
            var paidAt = _periodEnds[version].ToUnixTimeMilliseconds() + 60_000;
            if (paidAt > t)
                return;
            _unsettledPeriods.Remove(version);
            // Equal scores go to the earlier run, then to the lower number, so the winner does not
            // depend on dictionary order. The board has an entry, since Enter fills it for each
            // version it marks as unsettled.
            var winner = _scores[version].OrderByDescending(e => e.Value.Score).ThenBy(e => e.Value.At).ThenBy(e => e.Key).First();
            var held = version % 5 == 0;
            _payouts?.Row(Tournament, (long)version, Id(winner.Key), 17000L, (long)winner.Value.Score, paidAt, held ? "held" : "paid",
                held ? "winner has a flagged run in the period" : null, held ? null : paidAt);
            if (!held)
                Credit(winner.Key, "BTC", 17000, "Tournament Prize", paidAt, null, reward: false);
        }
    }

    private bool Share(int p, long t)
    {
        // One share reward for each player over the whole history, kept in bit 1.
        if ((_flags[p] & 1) != 0)
            return false;
        _flags[p] |= 1;
        Credit(p, "BTC", 10, "Share Reward: /news", t, "UpdateBalance");
        return true;
    }

    private bool Referral(int picked, long t)
    {
        // Codes are redeemed by players in their first days.
        var newest = JoinedBy(t);
        // Draws from those who joined in the last two days: with 480 joined by then and 500 now, p
        // is 480 to 499. If nobody joined since, p equals newest and the next test refuses it.
        var p = Math.Max(JoinedBy(t - 2 * DayMs), 20) + (int)(_rng.NextDouble() * (newest - Math.Max(JoinedBy(t - 2 * DayMs), 20)));
        if (p >= newest || CreatedAt(p) >= t || (_flags[p] & 2) != 0)
            return false;
        _ = picked;
        _flags[p] |= 2;
        // A fifth of the codes come from fifty players (rings), the rest from any older player.
        var referrer = _rng.Next(5) == 0 ? 100 + _rng.Next(50) : _rng.Next(p);
        // A referrer must have a lower number and so have joined earlier. p is at least 20, so the
        // second draw has a choice.
        if (referrer >= p) referrer = _rng.Next(p);
        var due = t + 7 * DayMs;
        var badge = Hex(Mix((ulong)p + 31337), 16);
        string state;
        long? settled = null;
        // Only codes less than seven days old can still be pending, and half of them are. Of the
        // rest a fifth expired and the others were paid at once.
        if (due > _nowMs && _rng.Next(2) == 0)
            state = "pending";
        else if (_rng.Next(5) == 0)
        {
            state = "expired";
            // A code that is not due yet gets a time one minute before Now, so nothing is settled
            // in the future.
            settled = Math.Min(due, _nowMs - 60_000);
        }
        else
        {
            state = "paid";
            settled = t;
        }
        _referrals?.Row(Id(p), Id(referrer), badge, t, state, due, settled, state == "paid" ? 1L : 0L, state == "paid" ? 1L : 0L);
        _inventory?.Row(badge, Id(p), "referralBadge", "badge", "Referral badge", DisplayName(referrer), t);
        if (state == "paid")
        {
            // Both sides are paid, so a paid referral writes two ledger rows; a pending or expired
            // one writes none.
            Credit(p, "BTC", 50, "Referral Bonus", t, "RedeemReferral");
            Credit(referrer, "BTC", 50, "Referral Reward", t, "RedeemReferral");
        }
        return true;
    }

    private bool Withdraw(int p, long t)
    {
        var amount = 5L + _rng.Next(196);
        var day = t / DayMs;
        var account = WalletAccount(p);
        // At most 200 a day for the player and for the wallet. After 150 today, 50 more passes and
        // 60 is refused.
        if (_btc[p] < amount || _withdrawnDay.GetValueOrDefault((p, day)) + amount > 200 ||
            _accountDay.GetValueOrDefault((account, day)) + amount > 200)
            return false;
        _feeders.TryAdd((account, p), t);
        _withdrawnDay[(p, day)] = _withdrawnDay.GetValueOrDefault((p, day)) + amount;
        _accountDay[(account, day)] = _accountDay.GetValueOrDefault((account, day)) + amount;
        Debit(p, "BTC", amount, "Withdrawal", t, "UserWithdraw");
        // The counter rises in the first half and is reused in the second, so both halves belong
        // to the same withdrawal. The part after wd_ also names the deposit of a paid one.
        var id = "wd_" + Hex(Mix((ulong)++_withdrawalSeq + 424242), 16).ToLowerInvariant() + Hex(Mix((ulong)_withdrawalSeq + 99), 16).ToLowerInvariant();
        // In the last 20 hours, rolls 0 to 29 wait in review, 30 to 32 are pending and the rest
        // are paid. Before that, 0 and 1 are flagged for review, 2 to 5 failed and the rest are
        // paid.
        var roll = _rng.Next(100);
        var recent = t > _nowMs - 20 * 3_600_000;
        if (recent && roll < 30)
            _withdrawals?.Row(id, Id(p), account, "BTC", amount, day, "review", null, null, t, null, t, t + DayMs, 0L, null);
        else if (roll < 2)
            _withdrawals?.Row(id, Id(p), account, "BTC", amount, day, "review", null, null, t, null, t, null, 1L, "wallet fed by many accounts");
        else if (recent && roll < 33)
            // An attempt in flight: its lease runs beyond the bench, so no settlement picks it up meanwhile.
            _withdrawals?.Row(id, Id(p), account, "BTC", amount, day, "pending", null, null, t, null, _nowMs + 6 * 3_600_000, null, 0L, null);
        else if (roll < 6)
        {
            _withdrawals?.Row(id, Id(p), account, "BTC", amount, day, "failed", null, roll == 5 ? "refused in review: wallet fed by many accounts" : "The wallet refused the deposit", t, t + 30_000, t, null, 0L, null);
            // A failed attempt returns its share of both daily limits, and the refund gives the
            // balance back 30 seconds later.
            _withdrawnDay[(p, day)] -= amount;
            _accountDay[(account, day)] -= amount;
            Credit(p, "BTC", amount, "Withdrawal refund", t + 30_000, null, reward: false);
        }
        else
            _withdrawals?.Row(id, Id(p), account, "BTC", amount, day, "paid", "dep_" + id[3..], null, t, t + 5_000, t, null, 0L, null);
        return true;
    }

    private void WriteTotals()
    {
        progress?.Invoke("balances and totals");
        var balances = db.Table("balances", "player_id", "symbol", "amount")!;
        var gamePlayers = db.Table("normal_game_players", "player_id", "verified_games", "best_score", "flagged_games");
        var highScores = db.Table("high_scores", "player_id", "best", "last", "updated_at");
        for (var k = 0; k < s.Players; k++)
        {
            // Players without ledger rows get no balance rows.
            if (_ledgerCount[k] == 0) continue;
            balances.Row(Id(k), "BTC", _btc[k]);
            balances.Row(Id(k), "DVL", _dvl[k]);
            if (_games[k] > 0)
            {
                gamePlayers?.Row(Id(k), (long)_games[k], (long)_best[k], (long)_flagged[k]);
                highScores?.Row(Id(k), (long)_best[k], (long)_best[k], _lastGame[k]);
            }
        }
        // Balances of players with a BTC-only or DVL-only history are written for both symbols; a zero balance with no
        // ledger rows of its symbol is consistent (its ledger sum is 0).
        var stats = db.Table("statistics", "player_id", "name", "version", "value", "updated_at", "reached_at");
        foreach (var (version, board) in _scores)
            foreach (var (p, e) in board)
                stats?.Row(Id(p), Tournament, (long)version, (long)e.Score, e.At, e.At);
        var budget = db.Table("reward_budget_days", "reason", "day", "amount");
        foreach (var ((reason, day), amount) in _budget)
            budget?.Row(reason, day, amount);
        var wdDays = db.Table("withdrawal_days", "player_id", "symbol", "day", "amount");
        // A day on which all of a player's attempts failed is still written, with amount 0.
        foreach (var ((p, day), amount) in _withdrawnDay)
            wdDays?.Row(Id(p), "BTC", day, amount);
        var accDays = db.Table("withdrawal_account_days", "account_id", "symbol", "day", "amount");
        foreach (var ((account, day), amount) in _accountDay)
            accDays?.Row(account, "BTC", day, amount);
        var feeders = db.Table("wallet_feeders", "account_id", "player_id", "first_at");
        var feederCounts = new Dictionary<string, (long Players, long Last)>(StringComparer.Ordinal);
        foreach (var ((account, p), first) in _feeders)
        {
            feeders?.Row(account, Id(p), first);
            // An account not seen yet gives (0, 0), so its first feeder makes the count 1.
            var (n, last) = feederCounts.GetValueOrDefault(account);
            feederCounts[account] = (n + 1, Math.Max(last, first));
        }
        var counts = db.Table("wallet_feeder_counts", "account_id", "players", "last_at");
        foreach (var (account, (n, last)) in feederCounts)
            counts?.Row(account, n, last);
        var audit = db.Table("console_audit", "at", "actor", "action", "target", "before_value", "after_value", "address");
        string[] actors = ["alice", "bob", "carol", "dave"];
        string[] actions = ["withdrawal.approve", "withdrawal.refuse", "player.ban", "player.rename", "prize.approve", "settings.change", "sign-in"];
        for (var i = 0; i < 50_000; i++)
        {
            // Spreads 50,000 entries evenly over the window: entry 25,000 falls in the middle. The
            // cast to double avoids integer division, which would give 0 for each entry.
            var at = _windowStart + (long)((double)i / 50_000 * (_nowMs - _windowStart));
            audit?.Row(at, actors[i % actors.Length], actions[i % actions.Length], Id(_rng.Next(s.Players)), null, "done", "10.0.0." + (i % 250));
        }
    }

    private GeneratedData Summary()
    {
        // A third lies past the 30 percent who joined earlier. The loop then skips unnamed and
        // linked players: with 1,000 players, 334 has no name, so 335 is taken.
        var sample = s.Players / 3 + 1; // a named player who joined in the window
        while (sample % 5 == 4 || sample % 20 == 3 || sample % 20 == 7) sample++;
        // Any 40 consecutive numbers hold both remainders, so First finds a match. They must stay
        // equal to those in WritePlayers, or the samples would name players without links.
        var zbd = Enumerable.Range(sample, 40).First(k => k % 20 == 3);
        var zk = Enumerable.Range(sample, 40).First(k => k % 20 == 7);
        // Read from the writer's counters, so this must follow WriteTotals; a table that does not
        // exist counts as 0.
        var rows = new[] { "players", "ledger", "balances", "normal_games", "tournament_entries", "tournament_runs", "tournament_payouts",
                "withdrawals", "referrals", "inventory_items", "zbd_links", "zk_links", "sessions", "statistics", "console_audit",
                "account_origins", "wallet_feeders" }
            .ToDictionary(t => t, db.Rows);
        var name = DisplayName(sample);
        // Dropping the last three characters leaves a prefix to search by: WildSpiker335 becomes
        // WildSpiker. With larger numbers the leading digits stay in it.
        return new GeneratedData(Id(0), _ledgerCount[0], Id(sample), CustomId(sample, s.Seed), name[..^3], WalletAccount(sample),
            "gt" + DisplayName(zbd).ToLowerInvariant(), ZkAddress(zk), "farm-wallet-007",
            _scores.Keys.Order().ToList(), rows);
    }

    /// <summary>
    /// A fixed one-to-one scramble of 64 bits whose sums and products wrap on overflow. It draws
    /// nothing from the Random, so ids depend only on their inputs.
    /// </summary>
    private static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    /// <summary>
    /// Pads to 16 digits and keeps the last ones, so Hex(255, 4) is 00FF. digits must be between 0
    /// and 16.
    /// </summary>
    private static string Hex(ulong v, int digits) => v.ToString("X16", CultureInfo.InvariantCulture)[(16 - digits)..];
}
