using System.Data.Common;
using Volleo.Server.OperatorConsole;
using Volleo.Server.Storage;
using static Volleo.Server.Storage.Sql;

namespace Volleo.Server.Withdrawals;

/// <summary>Where a withdrawal stands. <see cref="Review"/>: debited and held for the operator (or its automatic
/// release); <see cref="Pending"/>: being paid to the wallet.</summary>
public enum WithdrawalState { Pending, Paid, Failed, Review }

public sealed record WithdrawalRecord(string Id, string PlayerId, string AccountId, string Symbol, long Amount, long Day,
    WithdrawalState State, string? DepositId, string? Message, DateTimeOffset CreatedAt, DateTimeOffset? ReviewUntil = null,
    bool Flagged = false, string? Note = null);

/// <summary>When a new withdrawal is held for review: the first one to a wallet account (until one to it was paid),
/// any above <paramref name="Above"/> (zero: none); a held one is released automatically at <paramref name="Until"/>
/// (null: only by the operator).</summary>
public sealed record ReviewRule(bool First, long Above, DateTimeOffset? Until)
{
    public static readonly ReviewRule None = new(false, 0, null);
}

/// <summary>The states the operator lists withdrawals by: "refused" are held ones an operator refused, "refunded"
/// the others that were put back (the wallet refused the deposit).</summary>
public enum WithdrawalListState { Pending, UnderReview, Paid, Refunded, Refused }

/// <summary>A wallet account fed by several game accounts: how many, the latest first withdrawal to it, the first
/// of those accounts.</summary>
public sealed record WalletCluster(string AccountId, int PlayerCount, DateTimeOffset LastAt, IReadOnlyList<string> Players);

/// <summary>The audit actions of decisions on held withdrawals.</summary>
public static class AuditActions
{
    public const string Approve = "money.withdrawal.approve";
    public const string Refuse = "money.withdrawal.refuse";
    public const string Flag = "money.withdrawal.flag";
}

public enum OpenStatus { Opened, Insufficient, OverDailyLimit, WalletOverDailyLimit, Frozen }

/// <summary>The answer of opening a withdrawal: the new record, or why nothing was taken (and the balance now).</summary>
public sealed record OpenOutcome(OpenStatus Status, long Balance, long TakenToday, WithdrawalRecord? Withdrawal = null);

/// <summary>
/// The withdrawals' tables over the shared writer. Opening one debits the balance, writes its ledger row, counts it
/// into the player's day and stores it pending, all in one transaction; settling it moves it out of pending exactly
/// once (a refund puts the amount back with its own ledger row and takes it out of the day again).
/// </summary>
public sealed class WithdrawalStore(ISqlStorage storage)
{
    public static readonly IReadOnlyList<string> SchemaSteps =
    [
        """
        CREATE TABLE withdrawals (
            id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            account_id TEXT NOT NULL,
            symbol TEXT NOT NULL,
            amount {BIGINT} NOT NULL CHECK (amount > 0),
            day {BIGINT} NOT NULL,
            state TEXT NOT NULL,
            deposit_id TEXT,
            message TEXT,
            created_at {BIGINT} NOT NULL,
            settled_at {BIGINT},
            lease_until {BIGINT} NOT NULL
        );
        CREATE INDEX withdrawals_player ON withdrawals (player_id, symbol, state);
        CREATE INDEX withdrawals_pending ON withdrawals (state, lease_until);
        CREATE TABLE withdrawal_days (
            player_id TEXT NOT NULL,
            symbol TEXT NOT NULL,
            day {BIGINT} NOT NULL,
            amount {BIGINT} NOT NULL CHECK (amount >= 0),
            PRIMARY KEY (player_id, symbol, day)
        );
        """,
        // What each wallet account has received in a day, from all players together: many game accounts feeding one
        // wallet still get the daily limit once.
        """
        CREATE TABLE withdrawal_account_days (
            account_id TEXT NOT NULL,
            symbol TEXT NOT NULL,
            day {BIGINT} NOT NULL,
            amount {BIGINT} NOT NULL CHECK (amount >= 0),
            PRIMARY KEY (account_id, symbol, day)
        );
        """,
        // Withdrawals held for review: until when (null: until the operator decides), whether something flagged it,
        // the operator's note. The account index also finds the players who withdrew to a wallet account (the console).
        """
        ALTER TABLE withdrawals ADD COLUMN review_until {BIGINT};
        ALTER TABLE withdrawals ADD COLUMN flagged {BIGINT} NOT NULL DEFAULT 0;
        ALTER TABLE withdrawals ADD COLUMN note TEXT;
        CREATE INDEX withdrawals_account ON withdrawals (account_id, state);
        """,
        // The operator's lists: withdrawals of one state, the newest first, and which game accounts feed each wallet
        // account (one row per pair, the pairs counted per wallet account, so that clusters are read off an index).
        """
        CREATE INDEX withdrawals_state_created ON withdrawals (state, created_at, id);
        CREATE TABLE wallet_feeders (
            account_id TEXT NOT NULL,
            player_id TEXT NOT NULL,
            first_at {BIGINT} NOT NULL,
            PRIMARY KEY (account_id, player_id)
        );
        CREATE TABLE wallet_feeder_counts (
            account_id TEXT PRIMARY KEY,
            players {BIGINT} NOT NULL,
            last_at {BIGINT} NOT NULL
        );
        CREATE INDEX wallet_feeder_counts_players ON wallet_feeder_counts (players, last_at);
        INSERT INTO wallet_feeders (account_id, player_id, first_at)
            SELECT account_id, player_id, MIN(created_at) FROM withdrawals GROUP BY account_id, player_id;
        INSERT INTO wallet_feeder_counts (account_id, players, last_at)
            SELECT account_id, COUNT(*), MAX(first_at) FROM wallet_feeders GROUP BY account_id;
        """,
    ];

    private const string Columns =
        "id, player_id, account_id, symbol, amount, day, state, deposit_id, message, created_at, review_until, flagged, note";

    private static WithdrawalRecord ReadRecord(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2),
        r.GetString(3), Convert.ToInt64(r.GetValue(4)), Convert.ToInt64(r.GetValue(5)),
        Enum.Parse<WithdrawalState>(r.GetString(6), true), r.IsDBNull(7) ? null : r.GetString(7),
        r.IsDBNull(8) ? null : r.GetString(8), DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(9))),
        r.IsDBNull(10) ? null : DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(10))),
        Convert.ToInt64(r.GetValue(11)) != 0, r.IsDBNull(12) ? null : r.GetString(12));

    private sealed class Refused(OpenStatus status) : Exception("withdrawal refused")
    {
        public OpenStatus Status { get; } = status;
    }

    /// <summary>Debits <paramref name="amount"/> and stores the withdrawal pending, held by its first attempt until
    /// <paramref name="leaseUntil"/>, or held for review when <paramref name="review"/> says so; refuses (changing
    /// nothing) beyond the balance or the day's limit.</summary>
    public async Task<OpenOutcome> OpenAsync(string playerId, string accountId, string symbol, long amount, long day,
        long dailyLimit, DateTimeOffset now, DateTimeOffset leaseUntil, ReviewRule? review = null)
    {
        review ??= ReviewRule.None;
        var id = "wd_" + Guid.NewGuid().ToString("N");
        var nowMs = now.ToUnixTimeMilliseconds();
        try
        {
            return await storage.WriteAsync(playerId, (c, tx) =>
            {
                // A player whose withdrawals an operator froze withdraws nothing (read in this transaction, so a
                // freeze on any server sharing the database holds at once).
                if (Players.PlayerModeration.WithdrawalsFrozen(c, tx, playerId)) throw new Refused(OpenStatus.Frozen);
                // The day's total first: a concurrent withdrawal on another server cannot slip past the limit either.
                var today = Scalar(c, tx,
                    "INSERT INTO withdrawal_days (player_id, symbol, day, amount) VALUES (@p, @s, @d, @a) " +
                    "ON CONFLICT (player_id, symbol, day) DO UPDATE SET amount = withdrawal_days.amount + excluded.amount " +
                    "WHERE withdrawal_days.amount + excluded.amount <= @limit RETURNING amount",
                    ("@p", playerId), ("@s", symbol), ("@d", day), ("@a", amount), ("@limit", dailyLimit));
                if (today is null || Convert.ToInt64(today) > dailyLimit) throw new Refused(OpenStatus.OverDailyLimit);
                var wallet = Scalar(c, tx,
                    "INSERT INTO withdrawal_account_days (account_id, symbol, day, amount) VALUES (@acc, @s, @d, @a) " +
                    "ON CONFLICT (account_id, symbol, day) DO UPDATE SET amount = withdrawal_account_days.amount + excluded.amount " +
                    "WHERE withdrawal_account_days.amount + excluded.amount <= @limit RETURNING amount",
                    ("@acc", accountId), ("@s", symbol), ("@d", day), ("@a", amount), ("@limit", dailyLimit));
                if (wallet is null || Convert.ToInt64(wallet) > dailyLimit) throw new Refused(OpenStatus.WalletOverDailyLimit);
                // A refusal throws, so the day's counts above are rolled back with the item.
                var debit = BalanceBook.Debit(c, tx, playerId, symbol, amount, WithdrawalReasons.Withdrawal, now);
                if (debit.Status == DebitStatus.Insufficient) throw new Refused(OpenStatus.Insufficient);
                var balance = debit.Balance;
                // Held: above the amount, or the wallet account has never been paid (a concurrent first one on another
                // server is held too: holding is the safe side).
                var held = review.Above > 0 && amount > review.Above
                           || review.First && Scalar(c, tx,
                               "SELECT 1 FROM withdrawals WHERE account_id = @acc AND state = 'paid' LIMIT 1", ("@acc", accountId)) is null;
                Exec(c, tx,
                    "INSERT INTO withdrawals (id, player_id, account_id, symbol, amount, day, state, created_at, lease_until, review_until) " +
                    "VALUES (@id, @p, @acc, @s, @a, @d, @state, @now, @lease, @until)",
                    ("@id", id), ("@p", playerId), ("@acc", accountId), ("@s", symbol), ("@a", amount), ("@d", day),
                    ("@state", held ? "review" : "pending"), ("@now", nowMs), ("@lease", leaseUntil.ToUnixTimeMilliseconds()),
                    ("@until", held && review.Until is { } u ? (object)u.ToUnixTimeMilliseconds() : DBNull.Value));
                NoteFeeder(c, tx, accountId, playerId, nowMs);
                var record = new WithdrawalRecord(id, playerId, accountId, symbol, amount, day,
                    held ? WithdrawalState.Review : WithdrawalState.Pending, null, null, now, held ? review.Until : null);
                return new OpenOutcome(OpenStatus.Opened, balance, Convert.ToInt64(today), record);
            });
        }
        catch (Refused r)
        {
            var (balance, taken) = await storage.ReadAsync(c => (
                BalanceBook.Read(c, null, playerId, symbol),
                Convert.ToInt64(Scalar(c, null, "SELECT amount FROM withdrawal_days WHERE player_id = @p AND symbol = @s AND day = @d",
                    ("@p", playerId), ("@s", symbol), ("@d", day)) ?? 0L)));
            return new OpenOutcome(r.Status, balance, taken);
        }
    }

    /// <summary>Marks a pending withdrawal paid; false when it was settled already (or there is no such withdrawal).</summary>
    public async Task<bool> MarkPaidAsync(string id, string depositId, DateTimeOffset now) =>
        await PlayerOfAsync(id) is { } player
        && await storage.WriteAsync(player, (c, tx) => Exec(c, tx,
            "UPDATE withdrawals SET state = 'paid', deposit_id = @dep, settled_at = @now WHERE id = @id AND state = 'pending'",
            ("@id", id), ("@dep", depositId), ("@now", now.ToUnixTimeMilliseconds())) == 1);

    /// <summary>Marks a pending withdrawal (or, with <paramref name="held"/>, one held for review) failed and puts its
    /// amount back (ledger row, day total); false when it was not in that state, in which case nothing changes.</summary>
    /// With <paramref name="actor"/> (an operator's decision) the audit row is written in the same transaction.
    public async Task<bool> RefundAsync(string id, string message, DateTimeOffset now, bool held = false, ConsoleActor? actor = null) =>
        await PlayerOfAsync(id) is { } playerId
        && await storage.WriteAsync(playerId, (c, tx) =>
        {
            var nowMs = now.ToUnixTimeMilliseconds();
            using var cmd = Command(c, tx,
                "UPDATE withdrawals SET state = 'failed', message = @m, settled_at = @now WHERE id = @id AND state = @from " +
                "RETURNING player_id, symbol, amount, day, account_id",
                ("@id", id), ("@m", message.Length > 500 ? message[..500] : message), ("@now", nowMs),
                ("@from", held ? "review" : "pending"));
            string player, symbol, account;
            long amount, day;
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read()) return false;
                (player, symbol, amount, day) = (r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2)), Convert.ToInt64(r.GetValue(3)));
                account = r.GetString(4);
            }
            BalanceBook.Credit(c, tx, player, symbol, amount, WithdrawalReasons.Refund, now);
            Exec(c, tx, "UPDATE withdrawal_days SET amount = amount - @a WHERE player_id = @p AND symbol = @s AND day = @d AND amount >= @a",
                ("@p", player), ("@s", symbol), ("@d", day), ("@a", amount));
            Exec(c, tx, "UPDATE withdrawal_account_days SET amount = amount - @a WHERE account_id = @acc AND symbol = @s AND day = @d AND amount >= @a",
                ("@acc", account), ("@s", symbol), ("@d", day), ("@a", amount));
            if (actor is not null)
                ConsoleAudit.Write(c, tx, actor, AuditActions.Refuse, id, $"review: {amount} {symbol} of {player} to {account}",
                    $"refused, {amount} {symbol} put back: {message}");
            return true;
        });

    /// <summary>Takes the next pending withdrawal whose attempt lease has run out (or any pending one when
    /// <paramref name="ignoreLeases"/>), holding it until <paramref name="leaseUntil"/>; null when there is none. Any
    /// player's withdrawal may come next, so this work is not keyed by player.</summary>
    public Task<WithdrawalRecord?> TakePendingAsync(DateTimeOffset now, DateTimeOffset leaseUntil, bool ignoreLeases = false) =>
        storage.WriteAsync((c, tx) =>
        {
            using var cmd = Command(c, tx,
                "UPDATE withdrawals SET lease_until = @lease WHERE id = (SELECT id FROM withdrawals WHERE state = 'pending' " +
                "AND (@all = 1 OR lease_until <= @now) ORDER BY created_at, id LIMIT 1) AND state = 'pending' " +
                "RETURNING id, player_id, account_id, symbol, amount, day, created_at",
                ("@lease", leaseUntil.ToUnixTimeMilliseconds()), ("@now", now.ToUnixTimeMilliseconds()), ("@all", ignoreLeases ? 1 : 0));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return (WithdrawalRecord?)null;
            return new WithdrawalRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
                Convert.ToInt64(r.GetValue(4)), Convert.ToInt64(r.GetValue(5)), WithdrawalState.Pending, null, null,
                DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(6))));
        });

    /// <summary>
    /// Takes a withdrawal held for review out of review for its payment, holding it for this attempt until
    /// <paramref name="leaseUntil"/>; null when it is not held (decided already, or no such withdrawal). The
    /// conditional update lets one caller win however many servers race.
    /// </summary>
    public async Task<WithdrawalRecord?> ApproveAsync(string id, DateTimeOffset leaseUntil, string? note = null, ConsoleActor? actor = null) =>
        await PlayerOfAsync(id) is { } playerId
            ? await storage.WriteAsync(playerId, (c, tx) =>
            {
                using var cmd = Command(c, tx,
                    "UPDATE withdrawals SET state = 'pending', lease_until = @lease, note = CASE WHEN @note = '' THEN note ELSE @note END " +
                    "WHERE id = @id AND state = 'review' RETURNING " + Columns,
                    ("@id", id), ("@lease", leaseUntil.ToUnixTimeMilliseconds()), ("@note", Clip(note) ?? ""));
                WithdrawalRecord? w;
                using (var r = cmd.ExecuteReader())
                    w = r.Read() ? ReadRecord(r) : null;
                if (w is not null && actor is not null)
                    ConsoleAudit.Write(c, tx, actor, AuditActions.Approve, id, $"review: {w.Amount} {w.Symbol} of {w.PlayerId} to {w.AccountId}",
                        "approved, paying" + (string.IsNullOrWhiteSpace(note) ? "" : ": " + note));
                return w;
            })
            : null;

    /// <summary>Flags a held withdrawal: it is no longer released automatically; false when it is not held.</summary>
    public async Task<bool> FlagAsync(string id, string? note, ConsoleActor? actor = null) =>
        await PlayerOfAsync(id) is { } playerId
        && await storage.WriteAsync(playerId, (c, tx) =>
        {
            var flagged = Exec(c, tx,
                "UPDATE withdrawals SET flagged = 1, note = CASE WHEN @note = '' THEN note ELSE @note END " +
                "WHERE id = @id AND state = 'review'",
                ("@id", id), ("@note", Clip(note) ?? "")) == 1;
            if (flagged && actor is not null)
                ConsoleAudit.Write(c, tx, actor, AuditActions.Flag, id, "review, released automatically",
                    "flagged: waits for a decision" + (string.IsNullOrWhiteSpace(note) ? "" : ": " + note));
            return flagged;
        });

    /// <summary>
    /// Moves every held withdrawal whose review time has run out and that nothing flagged to pending, due at once for
    /// the settlement (which pays each once under its lease and idempotency key). One statement: any number of
    /// servers may run it at the same time. Answers how many it released.
    /// </summary>
    public Task<int> ReleaseDueAsync(DateTimeOffset now) => storage.WriteAsync((c, tx) => Exec(c, tx,
        "UPDATE withdrawals SET state = 'pending', lease_until = @now WHERE state = 'review' AND flagged = 0 " +
        "AND review_until IS NOT NULL AND review_until <= @now", ("@now", now.ToUnixTimeMilliseconds())));

    /// <summary>Withdrawals held for review, the oldest first.</summary>
    public Task<IReadOnlyList<WithdrawalRecord>> HeldAsync(int max) => storage.ReadAsync<IReadOnlyList<WithdrawalRecord>>(c =>
    {
        using var cmd = Command(c, null,
            "SELECT " + Columns + " FROM withdrawals WHERE state = 'review' ORDER BY created_at, id LIMIT @max", ("@max", (long)max));
        using var r = cmd.ExecuteReader();
        var list = new List<WithdrawalRecord>();
        while (r.Read()) list.Add(ReadRecord(r));
        return list;
    });

    /// <summary>One withdrawal, or null.</summary>
    public Task<WithdrawalRecord?> GetAsync(string id) => storage.ReadAsync(c =>
    {
        using var cmd = Command(c, null, "SELECT " + Columns + " FROM withdrawals WHERE id = @id", ("@id", id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadRecord(r) : null;
    });

    private static string? Clip(string? note) => note is null ? null : note.Length > 500 ? note[..500] : note;

    /// <summary>The total of the player's paid withdrawals of <paramref name="symbol"/>.</summary>
    public Task<long> PaidTotalAsync(string playerId, string symbol) =>
        storage.ReadAsync(c => Convert.ToInt64(Scalar(c, null,
            "SELECT CAST(COALESCE(SUM(amount), 0) AS BIGINT) FROM withdrawals WHERE player_id = @p AND symbol = @s AND state = 'paid'",
            ("@p", playerId), ("@s", symbol)) ?? 0L));

    public Task<IReadOnlyList<WithdrawalRecord>> ListAsync(string playerId) =>
        storage.ReadAsync<IReadOnlyList<WithdrawalRecord>>(c =>
        {
            using var cmd = Command(c, null,
                "SELECT " + Columns + " FROM withdrawals WHERE player_id = @p ORDER BY created_at, id", ("@p", playerId));
            using var r = cmd.ExecuteReader();
            var list = new List<WithdrawalRecord>();
            while (r.Read()) list.Add(ReadRecord(r));
            return list;
        });

    /// <summary>Notes inside a withdrawal's transaction that the player's game account sent money to the wallet account
    /// (once per pair), counting the pair into the wallet account's number of feeding players.</summary>
    private static void NoteFeeder(DbConnection c, DbTransaction tx, string accountId, string playerId, long nowMs)
    {
        if (Exec(c, tx, "INSERT INTO wallet_feeders (account_id, player_id, first_at) VALUES (@acc, @p, @now) " +
                        "ON CONFLICT (account_id, player_id) DO NOTHING", ("@acc", accountId), ("@p", playerId), ("@now", nowMs)) == 0)
            return;
        Exec(c, tx, "INSERT INTO wallet_feeder_counts (account_id, players, last_at) VALUES (@acc, 1, @now) " +
                    "ON CONFLICT (account_id) DO UPDATE SET players = wallet_feeder_counts.players + 1, last_at = excluded.last_at",
            ("@acc", accountId), ("@now", nowMs));
    }

    /// <summary>
    /// Withdrawals of one state (<see cref="WithdrawalListState"/>), the newest first, a page after the cursor
    /// (<paramref name="beforeAt"/>, <paramref name="beforeId"/>) of the last page, optionally of one symbol or
    /// player. Reads the index (state, created_at, id) from the cursor on.
    /// </summary>
    public Task<IReadOnlyList<WithdrawalRecord>> ListByStateAsync(WithdrawalListState state, int max, long? beforeAt = null,
        string? beforeId = null, string? symbol = null, string? playerId = null) =>
        storage.ReadAsync<IReadOnlyList<WithdrawalRecord>>(c =>
        {
            var (stored, extra) = state switch
            {
                WithdrawalListState.Pending => ("pending", ""),
                WithdrawalListState.UnderReview => ("review", ""),
                WithdrawalListState.Paid => ("paid", ""),
                WithdrawalListState.Refused => ("failed", " AND message LIKE 'refused in review%'"),
                _ => ("failed", " AND (message IS NULL OR message NOT LIKE 'refused in review%')"),
            };
            var sql = "SELECT " + Columns + " FROM withdrawals WHERE state = @state" + extra +
                      (beforeAt is null ? "" : " AND (created_at < @at OR (created_at = @at AND id < @id))") +
                      (symbol is null ? "" : " AND symbol = @s") + (playerId is null ? "" : " AND player_id = @p") +
                      " ORDER BY created_at DESC, id DESC LIMIT @max";
            using var cmd = Command(c, null, sql, ("@state", stored), ("@at", beforeAt ?? 0L), ("@id", beforeId ?? ""),
                ("@s", symbol ?? ""), ("@p", playerId ?? ""), ("@max", (long)max));
            using var r = cmd.ExecuteReader();
            var list = new List<WithdrawalRecord>();
            while (r.Read()) list.Add(ReadRecord(r));
            return list;
        });

    /// <summary>Wallet accounts that <paramref name="minPlayers"/> or more game accounts sent money to, the most fed
    /// first (read off the index of the counts).</summary>
    public Task<IReadOnlyList<WalletCluster>> WalletClustersAsync(int minPlayers, int max) =>
        storage.ReadAsync<IReadOnlyList<WalletCluster>>(c =>
        {
            using var cmd = Command(c, null,
                "SELECT account_id, players, last_at FROM wallet_feeder_counts WHERE players >= @min " +
                "ORDER BY players DESC, last_at DESC LIMIT @max", ("@min", (long)minPlayers), ("@max", (long)max));
            var list = new List<WalletCluster>();
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    list.Add(new WalletCluster(r.GetString(0), Convert.ToInt32(r.GetValue(1)),
                        DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(2))), []));
            for (var i = 0; i < list.Count; i++)
            {
                using var players = Command(c, null,
                    "SELECT player_id FROM wallet_feeders WHERE account_id = @acc ORDER BY first_at LIMIT 20", ("@acc", list[i].AccountId));
                var ids = new List<string>();
                using var pr = players.ExecuteReader();
                while (pr.Read()) ids.Add(pr.GetString(0));
                list[i] = list[i] with { Players = ids };
            }
            return list;
        });

    /// <summary>The player a withdrawal belongs to (which never changes), so its settlement is keyed by that player.</summary>
    private Task<string?> PlayerOfAsync(string id) =>
        storage.ReadAsync(c => Scalar(c, null, "SELECT player_id FROM withdrawals WHERE id = @id", ("@id", id)) as string);
}
