using System.Data.Common;

namespace Volleo.Server.Storage;

/// <summary>
/// Limits a credit must satisfy, checked in the credit's own transaction: the shortest interval and the most claims
/// in total (zero: none), and the most claims and the largest total within the UTC day number <paramref name="Day"/>
/// (zero: none), and the most the reason may pay all players together in that day (<paramref name="MaxAmountPerDayAllPlayers"/>,
/// counted under <paramref name="BudgetReason"/>, by default the credit's reason; zero: none).
/// </summary>
public sealed record ClaimLimit(TimeSpan MinInterval, int MaxClaims, int MaxClaimsPerDay = 0, long MaxAmountPerDay = 0,
    long Day = 0, long MaxAmountPerDayAllPlayers = 0, string? BudgetReason = null)
{
    public bool HasDaily => MaxClaimsPerDay > 0 || MaxAmountPerDay > 0;

    public bool HasBudget => MaxAmountPerDayAllPlayers > 0;
}

/// <summary>What a credit came to. <see cref="CreditStatus.BudgetExhausted"/>: the reason's daily budget for all
/// players is used up (the reason is paused for everyone until the next UTC day).</summary>
public enum CreditStatus { Credited, TooSoon, ClaimsExhausted, DailyClaimsExhausted, DailyAmountExhausted, BudgetExhausted }

public readonly record struct CreditOutcome(CreditStatus Status, long Balance);

public enum DebitStatus { Debited, Insufficient }

public readonly record struct DebitOutcome(DebitStatus Status, long Balance);

public sealed record InventoryRecord(string InstanceId, string ItemId, string? ItemClass, string? DisplayName,
    string? Annotation, DateTimeOffset PurchasedAt)
{
    /// <summary>The item as the client operations answer it.</summary>
    public ItemInstance ToWire() => new()
    {
        ItemId = ItemId,
        ItemInstanceId = InstanceId,
        ItemClass = ItemClass,
        PurchaseDate = PurchasedAt.UtcDateTime,
        Annotation = Annotation,
        DisplayName = DisplayName,
    };
}

/// <summary>One ledger row; <paramref name="Call"/> names the call that made it (a server function, a console action;
/// null for background work such as settlements and payouts, and for rows older than the column).</summary>
public sealed record LedgerEntry(string Symbol, long Delta, long BalanceAfter, string Reason, DateTimeOffset CreatedAt,
    string? Call = null, long Id = 0);

public sealed record BalanceMismatch(string PlayerId, string Symbol, long Balance, long LedgerSum);

public sealed record LedgerAudit(long Balances, long LedgerRows, IReadOnlyList<BalanceMismatch> Mismatches)
{
    public bool Consistent => Mismatches.Count == 0;
}

/// <summary>
/// The balances' store. Every balance change writes its ledger row in the same transaction; a balance never goes
/// below zero. A credit or debit on its own goes through <see cref="CreditAsync"/> and <see cref="DebitAsync"/>; one
/// that commits together with another feature's rows goes through <see cref="BalanceBook"/> inside that feature's
/// writer work.
/// </summary>
public interface IBalanceStore
{
    Task<long> GetBalanceAsync(string playerId, string symbol);

    Task<IReadOnlyDictionary<string, long>> GetBalancesAsync(string playerId);

    /// <summary>Adds a positive amount; with a limit, the reason's claim record is checked and updated atomically.</summary>
    Task<CreditOutcome> CreditAsync(string playerId, string symbol, long amount, string reason, DateTimeOffset now,
        ClaimLimit? limit = null);

    /// <summary>Removes a positive amount, refusing (and changing nothing) when the balance would go below zero.</summary>
    Task<DebitOutcome> DebitAsync(string playerId, string symbol, long amount, string reason, DateTimeOffset now);

    /// <summary>The total ever debited from a balance.</summary>
    Task<long> GetDebitedTotalAsync(string playerId, string symbol);

    Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string playerId, string symbol);

    Task<IReadOnlyList<InventoryRecord>> GetInventoryAsync(string playerId);

    /// <summary>How often <paramref name="reason"/> was paid to the player in the UTC day number <paramref name="day"/>.</summary>
    Task<int> GetDailyClaimsAsync(string playerId, string reason, long day);

    /// <summary>Compares every balance with the sum of its ledger rows.</summary>
    Task<LedgerAudit> AuditLedgerAsync();
}

/// <summary>
/// The only code that changes a balance. Every feature that pays or charges (the balances' own functions, tournament
/// fees and prizes, withdrawals and their refunds, referral rewards, ...) calls <see cref="Credit"/> or
/// <see cref="Debit"/> inside its own writer work (<see cref="ISqlStorage.WriteAsync{T}(string, Func{DbConnection, DbTransaction, T})"/>),
/// so the balance, its ledger row, the reward claims and the feature's own rows commit together or not at all. The
/// claim limits of a reward reason (<c>RewardPolicy.Check</c>) are checked and counted here, in the same transaction.
/// </summary>
public static class BalanceBook
{
    /// <summary>
    /// Adds a positive amount inside the caller's writer transaction. With <paramref name="limit"/> the reason's claims
    /// (the shortest interval, the most claims, the day's claims and amount in reward_days) are checked first: a
    /// credit they refuse changes nothing and answers why, with the balance as it stands.
    /// </summary>
    public static CreditOutcome Credit(DbConnection c, DbTransaction tx, string playerId, string symbol, long amount,
        string reason, DateTimeOffset now, ClaimLimit? limit = null) =>
        Credit(c, tx, playerId, symbol, amount, reason, now.ToUnixTimeMilliseconds(), limit);

    /// <summary>
    /// Removes a positive amount inside the caller's writer transaction; when the balance is short nothing changes and
    /// the balance as it stands is answered.
    /// </summary>
    public static DebitOutcome Debit(DbConnection c, DbTransaction tx, string playerId, string symbol, long amount,
        string reason, DateTimeOffset now) =>
        Debit(c, tx, playerId, symbol, amount, reason, now.ToUnixTimeMilliseconds());

    /// <summary>The balance as the transaction sees it (zero when the player never held the symbol).</summary>
    public static long Read(DbConnection c, DbTransaction? tx, string playerId, string symbol) =>
        Convert.ToInt64(Sql.Scalar(c, tx, "SELECT amount FROM balances WHERE player_id = @p AND symbol = @s",
            ("@p", playerId), ("@s", symbol)) ?? 0L);

    internal static CreditOutcome Credit(DbConnection c, DbTransaction tx, string playerId, string symbol, long amount,
        string reason, long nowMs, ClaimLimit? limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        if (limit is { HasDaily: true } && DailyRefusal(c, tx, playerId, reason, amount, limit) is { } refused)
            return new CreditOutcome(refused, Read(c, tx, playerId, symbol));
        // The game's budget of the reason: counted first (its row is the reason's, shared by every player), and given
        // back in this transaction when a later check refuses, so a refused credit changes nothing.
        var budgetReason = limit?.BudgetReason ?? reason;
        if (limit is { HasBudget: true } && !TakeBudget(c, tx, budgetReason, amount, limit))
            return new CreditOutcome(CreditStatus.BudgetExhausted, Read(c, tx, playerId, symbol));
        if (limit is not null)
        {
            var claims = Sql.Scalar(c, tx,
                "INSERT INTO reward_claims (player_id, reason, claims, last_at) VALUES (@p, @r, 1, @now) " +
                "ON CONFLICT (player_id, reason) DO UPDATE SET claims = reward_claims.claims + 1, last_at = excluded.last_at " +
                "WHERE (@max = 0 OR reward_claims.claims < @max) AND reward_claims.last_at <= @latest " +
                "RETURNING claims",
                ("@p", playerId), ("@r", reason), ("@now", nowMs), ("@max", (long)limit.MaxClaims),
                ("@latest", nowMs - (long)limit.MinInterval.TotalMilliseconds));
            if (claims is null)
            {
                var used = Convert.ToInt64(Sql.Scalar(c, tx,
                    "SELECT claims FROM reward_claims WHERE player_id = @p AND reason = @r",
                    ("@p", playerId), ("@r", reason)) ?? 0L);
                var status = limit.MaxClaims > 0 && used >= limit.MaxClaims
                    ? CreditStatus.ClaimsExhausted
                    : CreditStatus.TooSoon;
                if (limit.HasBudget) GiveBackBudget(c, tx, budgetReason, amount, limit);
                return new CreditOutcome(status, Read(c, tx, playerId, symbol));
            }
        }
        if (limit is { HasDaily: true })
            RecordDailyClaim(c, tx, playerId, reason, amount, limit);
        var balance = Convert.ToInt64(Sql.Scalar(c, tx,
            "INSERT INTO balances (player_id, symbol, amount) VALUES (@p, @s, @d) " +
            "ON CONFLICT (player_id, symbol) DO UPDATE SET amount = balances.amount + excluded.amount " +
            "RETURNING amount",
            ("@p", playerId), ("@s", symbol), ("@d", amount)));
        AppendLedger(c, tx, playerId, symbol, amount, balance, reason, nowMs);
        ServerMeters.Credited(symbol, reason, amount);
        return new CreditOutcome(CreditStatus.Credited, balance);
    }

    internal static DebitOutcome Debit(DbConnection c, DbTransaction tx, string playerId, string symbol, long amount,
        string reason, long nowMs)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var after = Sql.Scalar(c, tx,
            "UPDATE balances SET amount = amount - @d WHERE player_id = @p AND symbol = @s AND amount >= @d " +
            "RETURNING amount",
            ("@p", playerId), ("@s", symbol), ("@d", amount));
        if (after is null)
            return new DebitOutcome(DebitStatus.Insufficient, Read(c, tx, playerId, symbol));
        var balance = Convert.ToInt64(after);
        AppendLedger(c, tx, playerId, symbol, -amount, balance, reason, nowMs);
        ServerMeters.Debited(symbol, reason, amount);
        return new DebitOutcome(DebitStatus.Debited, balance);
    }

    // PostgreSQL, one statement per credit without claim limit: the balance upsert and its ledger row, returning the
    // new balance. Same rows as Credit.
    private const string CreditStatementSql =
        "WITH b AS (INSERT INTO balances (player_id, symbol, amount) VALUES ($1, $2, $3) " +
        "ON CONFLICT (player_id, symbol) DO UPDATE SET amount = balances.amount + excluded.amount RETURNING amount), " +
        "l AS (INSERT INTO ledger (player_id, symbol, delta, balance_after, reason, created_at, call_name) " +
        "SELECT $1, $2, $3, amount, $4, $5, $6 FROM b) " +
        "SELECT amount FROM b";

    // PostgreSQL, one statement per debit: the guarded update and its ledger row; the balance as it stands when it is
    // too low. Same rows as Debit.
    private const string DebitStatementSql =
        "WITH u AS (UPDATE balances SET amount = amount - $3 WHERE player_id = $1 AND symbol = $2 AND amount >= $3 " +
        "RETURNING amount), " +
        "l AS (INSERT INTO ledger (player_id, symbol, delta, balance_after, reason, created_at, call_name) " +
        "SELECT $1, $2, -$3, amount, $4, $5, $6 FROM u) " +
        "SELECT amount, TRUE FROM u UNION ALL " +
        "SELECT amount, FALSE FROM balances WHERE player_id = $1 AND symbol = $2 AND NOT EXISTS (SELECT 1 FROM u)";

    /// <summary>A credit without claim limit as one batched statement (what the writer sends where it batches).</summary>
    internal static BatchedStatement<CreditOutcome> CreditStatement(string playerId, string symbol, long amount,
        string reason, long nowMs) =>
        new(CreditStatementSql, [playerId, symbol, amount, reason, nowMs, CallLabel.Current], r =>
        {
            if (!r.Read())
                throw new InvalidOperationException("A credit returned no balance");
            ServerMeters.Credited(symbol, reason, amount);
            return new CreditOutcome(CreditStatus.Credited, r.GetInt64(0));
        });

    /// <summary>A debit as one batched statement.</summary>
    internal static BatchedStatement<DebitOutcome> DebitStatement(string playerId, string symbol, long amount,
        string reason, long nowMs) =>
        new(DebitStatementSql, [playerId, symbol, amount, reason, nowMs, CallLabel.Current], r =>
        {
            if (!r.Read())
                return new DebitOutcome(DebitStatus.Insufficient, 0);
            var balance = r.GetInt64(0);
            if (!r.GetBoolean(1))
                return new DebitOutcome(DebitStatus.Insufficient, balance);
            ServerMeters.Debited(symbol, reason, amount);
            return new DebitOutcome(DebitStatus.Debited, balance);
        });

    /// <summary>The ledger row of one balance change (written in the change's own transaction), with the call that
    /// made it (<see cref="CallLabel.Current"/>: the server function or console action the work was queued by).</summary>
    private static void AppendLedger(DbConnection c, DbTransaction tx, string playerId, string symbol, long delta,
        long balanceAfter, string reason, long nowMs) =>
        Sql.Exec(c, tx,
            "INSERT INTO ledger (player_id, symbol, delta, balance_after, reason, created_at, call_name) " +
            "VALUES (@p, @s, @d, @b, @r, @now, @call)",
            ("@p", playerId), ("@s", symbol), ("@d", delta), ("@b", balanceAfter), ("@r", reason), ("@now", nowMs),
            ("@call", CallLabel.Current));

    /// <summary>Why the day's claims of a reason leave no room for this credit, or null when they do.</summary>
    private static CreditStatus? DailyRefusal(DbConnection c, DbTransaction tx, string playerId, string reason,
        long amount, ClaimLimit limit)
    {
        using var cmd = Sql.Command(c, tx,
            "SELECT claims, amount FROM reward_days WHERE player_id = @p AND reason = @r AND day = @d",
            ("@p", playerId), ("@r", reason), ("@d", limit.Day));
        using var r = cmd.ExecuteReader();
        long claims = 0, paid = 0;
        if (r.Read())
        {
            claims = Convert.ToInt64(r.GetValue(0));
            paid = Convert.ToInt64(r.GetValue(1));
        }
        if (limit.MaxClaimsPerDay > 0 && claims >= limit.MaxClaimsPerDay)
            return CreditStatus.DailyClaimsExhausted;
        if (limit.MaxAmountPerDay > 0 && paid + amount > limit.MaxAmountPerDay)
            return CreditStatus.DailyAmountExhausted;
        return null;
    }

    /// <summary>Counts <paramref name="amount"/> into the reason's budget of the day; false (counting nothing) when
    /// the budget has no room for it. The conditional upsert holds the row until the transaction ends, so credits on
    /// any number of servers count exactly.</summary>
    private static bool TakeBudget(DbConnection c, DbTransaction tx, string reason, long amount, ClaimLimit limit)
    {
        if (amount > limit.MaxAmountPerDayAllPlayers) return false;
        return Sql.Scalar(c, tx,
            "INSERT INTO reward_budget_days (reason, day, amount) VALUES (@r, @d, @a) " +
            "ON CONFLICT (reason, day) DO UPDATE SET amount = reward_budget_days.amount + excluded.amount " +
            "WHERE reward_budget_days.amount + excluded.amount <= @max RETURNING amount",
            ("@r", reason), ("@d", limit.Day), ("@a", amount), ("@max", limit.MaxAmountPerDayAllPlayers)) is not null;
    }

    private static void GiveBackBudget(DbConnection c, DbTransaction tx, string reason, long amount, ClaimLimit limit) =>
        Sql.Exec(c, tx, "UPDATE reward_budget_days SET amount = amount - @a WHERE reason = @r AND day = @d",
            ("@r", reason), ("@d", limit.Day), ("@a", amount));

    /// <summary>What <paramref name="reason"/> paid all players together in the UTC day number <paramref name="day"/>.</summary>
    public static long BudgetUsed(DbConnection c, DbTransaction? tx, string reason, long day) =>
        Convert.ToInt64(Sql.Scalar(c, tx, "SELECT amount FROM reward_budget_days WHERE reason = @r AND day = @d",
            ("@r", reason), ("@d", day)) ?? 0L);

    /// <summary>
    /// Counts the credit into its day, by the same limits (a second server may have counted one in between); a credit
    /// the day no longer has room for fails, and its transaction item is rolled back whole.
    /// </summary>
    private static void RecordDailyClaim(DbConnection c, DbTransaction tx, string playerId, string reason, long amount,
        ClaimLimit limit)
    {
        var counted = Sql.Scalar(c, tx,
            "INSERT INTO reward_days (player_id, reason, day, claims, amount) VALUES (@p, @r, @d, 1, @a) " +
            "ON CONFLICT (player_id, reason, day) DO UPDATE SET claims = reward_days.claims + 1, " +
            "amount = reward_days.amount + excluded.amount " +
            "WHERE (@maxc = 0 OR reward_days.claims < @maxc) AND (@maxa = 0 OR reward_days.amount + excluded.amount <= @maxa) " +
            "RETURNING claims",
            ("@p", playerId), ("@r", reason), ("@d", limit.Day), ("@a", amount), ("@maxc", (long)limit.MaxClaimsPerDay),
            ("@maxa", limit.MaxAmountPerDay));
        if (counted is null)
            throw new InvalidOperationException("The day's claims of a reward changed under its credit");
    }
}

/// <summary>The balances' store over the shared storage; its credits and debits go through <see cref="BalanceBook"/>.</summary>
public sealed class BalanceStore(ISqlStorage storage) : IBalanceStore
{
    public Task<int> GetDailyClaimsAsync(string playerId, string reason, long day) => storage.ReadAsync(c =>
    {
        var value = Sql.Scalar(c, null, "SELECT claims FROM reward_days WHERE player_id = @p AND reason = @r AND day = @d",
            ("@p", playerId), ("@r", reason), ("@d", day));
        return value is null ? 0 : Convert.ToInt32(value);
    });

    public Task<long> GetBalanceAsync(string playerId, string symbol) =>
        storage.ReadAsync(c => BalanceBook.Read(c, null, playerId, symbol));

    public Task<IReadOnlyDictionary<string, long>> GetBalancesAsync(string playerId) =>
        storage.ReadAsync<IReadOnlyDictionary<string, long>>(c =>
        {
            using var cmd = Sql.Command(c, null, "SELECT symbol, amount FROM balances WHERE player_id = @p", ("@p", playerId));
            using var r = cmd.ExecuteReader();
            var result = new Dictionary<string, long>(StringComparer.Ordinal);
            while (r.Read())
                result[r.GetString(0)] = r.GetInt64(1);
            return result;
        });

    public Task<CreditOutcome> CreditAsync(string playerId, string symbol, long amount, string reason,
        DateTimeOffset now, ClaimLimit? limit = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var nowMs = now.ToUnixTimeMilliseconds();
        return storage.WriteAsync(playerId,
            (c, tx) => BalanceBook.Credit(c, tx, playerId, symbol, amount, reason, nowMs, limit),
            new WriteHints<CreditOutcome>(symbol,
                limit is null ? BalanceBook.CreditStatement(playerId, symbol, amount, reason, nowMs) : null));
    }

    public Task<DebitOutcome> DebitAsync(string playerId, string symbol, long amount, string reason, DateTimeOffset now)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var nowMs = now.ToUnixTimeMilliseconds();
        return storage.WriteAsync(playerId,
            (c, tx) => BalanceBook.Debit(c, tx, playerId, symbol, amount, reason, nowMs),
            new WriteHints<DebitOutcome>(symbol, BalanceBook.DebitStatement(playerId, symbol, amount, reason, nowMs)));
    }

    public Task<long> GetDebitedTotalAsync(string playerId, string symbol) => storage.ReadAsync(c =>
        Convert.ToInt64(Sql.Scalar(c, null,
            "SELECT CAST(COALESCE(SUM(-delta), 0) AS BIGINT) FROM ledger WHERE player_id = @p AND symbol = @s AND delta < 0",
            ("@p", playerId), ("@s", symbol)) ?? 0L));

    public Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string playerId, string symbol) =>
        storage.ReadAsync<IReadOnlyList<LedgerEntry>>(c =>
        {
            using var cmd = Sql.Command(c, null,
                "SELECT symbol, delta, balance_after, reason, created_at, call_name, id FROM ledger WHERE player_id = @p AND symbol = @s ORDER BY id",
                ("@p", playerId), ("@s", symbol));
            using var r = cmd.ExecuteReader();
            var result = new List<LedgerEntry>();
            while (r.Read())
                result.Add(new LedgerEntry(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3),
                    DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4)), Text(r, 5), r.GetInt64(6)));
            return result;
        });

    public Task<IReadOnlyList<InventoryRecord>> GetInventoryAsync(string playerId) =>
        storage.ReadAsync<IReadOnlyList<InventoryRecord>>(c =>
        {
            using var cmd = Sql.Command(c, null,
                "SELECT instance_id, item_id, item_class, display_name, annotation, purchased_at FROM inventory_items " +
                "WHERE player_id = @p ORDER BY purchased_at, instance_id", ("@p", playerId));
            using var r = cmd.ExecuteReader();
            var result = new List<InventoryRecord>();
            while (r.Read())
            {
                result.Add(new InventoryRecord(r.GetString(0), r.GetString(1), Text(r, 2), Text(r, 3), Text(r, 4),
                    DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5))));
            }
            return result;
        });

    public Task<LedgerAudit> AuditLedgerAsync() => storage.ReadAsync(c => LedgerAuditor.Run(c, null));

    private static string? Text(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}

/// <summary>
/// The ledger audit on a connection of the caller's: every balance compared with the sum of its ledger rows (the
/// operator's <c>/Admin/AuditLedger</c>, and the checks of a backup, a restore and a move to PostgreSQL).
/// </summary>
public static class LedgerAuditor
{
    public static LedgerAudit Run(DbConnection c, DbTransaction? tx)
    {
        var balances = Convert.ToInt64(Sql.Scalar(c, tx, "SELECT COUNT(*) FROM balances"));
        var rows = Convert.ToInt64(Sql.Scalar(c, tx, "SELECT COUNT(*) FROM ledger"));
        var mismatches = new List<BalanceMismatch>();
        // The comparison is one statement, so it sees balances and ledger at the same instant.
        const string sums = "SELECT player_id, symbol, CAST(SUM(delta) AS BIGINT) AS total FROM ledger GROUP BY player_id, symbol";
        using (var cmd = Sql.Command(c, tx,
            "SELECT b.player_id, b.symbol, b.amount, COALESCE(l.total, 0) FROM balances b " +
            $"LEFT JOIN ({sums}) l ON l.player_id = b.player_id AND l.symbol = b.symbol " +
            "WHERE b.amount < 0 OR b.amount <> COALESCE(l.total, 0) " +
            "UNION ALL " +
            "SELECT l.player_id, l.symbol, 0, l.total " +
            $"FROM ({sums}) l LEFT JOIN balances b ON l.player_id = b.player_id AND l.symbol = b.symbol " +
            "WHERE b.player_id IS NULL"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
                mismatches.Add(new BalanceMismatch(r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2)), Convert.ToInt64(r.GetValue(3))));
        }
        return new LedgerAudit(balances, rows, mismatches);
    }
}
