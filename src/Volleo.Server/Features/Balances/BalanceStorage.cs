using System.Data.Common;

namespace Volleo.Server.Storage;

/// <summary>
/// Limits a credit must satisfy, checked in the credit's own transaction: the shortest interval and the most claims
/// in total (zero: none), and the most claims and the largest total within the UTC day number <paramref name="Day"/>
/// (zero: none).
/// </summary>
public sealed record ClaimLimit(TimeSpan MinInterval, int MaxClaims, int MaxClaimsPerDay = 0, long MaxAmountPerDay = 0,
    long Day = 0)
{
    public bool HasDaily => MaxClaimsPerDay > 0 || MaxAmountPerDay > 0;
}

public enum CreditStatus { Credited, TooSoon, ClaimsExhausted, DailyClaimsExhausted, DailyAmountExhausted }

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

public sealed record LedgerEntry(string Symbol, long Delta, long BalanceAfter, string Reason, DateTimeOffset CreatedAt);

/// <summary>
/// The balances' slice of storage. Every balance change writes its ledger row in the same transaction; a balance
/// never goes below zero.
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
}

internal abstract partial class SqlGameStore : IBalanceStore
{
    public async Task<int> GetDailyClaimsAsync(string playerId, string reason, long day)
    {
        await using var c = await OpenReadAsync();
        var value = Scalar(c, null, "SELECT claims FROM reward_days WHERE player_id = @p AND reason = @r AND day = @d",
            ("@p", playerId), ("@r", reason), ("@d", day));
        return value is null ? 0 : Convert.ToInt32(value);
    }

    public async Task<long> GetBalanceAsync(string playerId, string symbol)
    {
        await using var c = await OpenReadAsync();
        var value = Scalar(c, null, "SELECT amount FROM balances WHERE player_id = @p AND symbol = @s",
            ("@p", playerId), ("@s", symbol));
        return value is null ? 0 : Convert.ToInt64(value);
    }

    public async Task<IReadOnlyDictionary<string, long>> GetBalancesAsync(string playerId)
    {
        await using var c = await OpenReadAsync();
        using var cmd = Command(c, null, "SELECT symbol, amount FROM balances WHERE player_id = @p", ("@p", playerId));
        using var r = cmd.ExecuteReader();
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        while (r.Read())
            result[r.GetString(0)] = r.GetInt64(1);
        return result;
    }

    public Task<CreditOutcome> CreditAsync(string playerId, string symbol, long amount, string reason,
        DateTimeOffset now, ClaimLimit? limit = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var nowMs = now.ToUnixTimeMilliseconds();
        return Writer.EnqueueAsync((c, tx) => CreditInTransaction(c, tx, playerId, symbol, amount, reason, nowMs, limit));
    }

    /// <summary>
    /// The credit of <see cref="CreditAsync"/> inside a writer transaction that may hold other work (a grant that pays
    /// with it): the claim limits are checked and counted, the balance and its ledger row written.
    /// </summary>
    internal static CreditOutcome CreditInTransaction(DbConnection c, DbTransaction tx, string playerId, string symbol,
        long amount, string reason, long nowMs, ClaimLimit? limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        if (limit is { HasDaily: true } && DailyRefusal(c, tx, playerId, reason, amount, limit) is { } refused)
            return new CreditOutcome(refused, ReadBalance(c, tx, playerId, symbol));
        if (limit is not null)
        {
            var claims = Scalar(c, tx,
                "INSERT INTO reward_claims (player_id, reason, claims, last_at) VALUES (@p, @r, 1, @now) " +
                "ON CONFLICT (player_id, reason) DO UPDATE SET claims = reward_claims.claims + 1, last_at = excluded.last_at " +
                "WHERE (@max = 0 OR reward_claims.claims < @max) AND reward_claims.last_at <= @latest " +
                "RETURNING claims",
                ("@p", playerId), ("@r", reason), ("@now", nowMs), ("@max", (long)limit.MaxClaims),
                ("@latest", nowMs - (long)limit.MinInterval.TotalMilliseconds));
            if (claims is null)
            {
                var used = Convert.ToInt64(Scalar(c, tx,
                    "SELECT claims FROM reward_claims WHERE player_id = @p AND reason = @r",
                    ("@p", playerId), ("@r", reason)) ?? 0L);
                var status = limit.MaxClaims > 0 && used >= limit.MaxClaims
                    ? CreditStatus.ClaimsExhausted
                    : CreditStatus.TooSoon;
                return new CreditOutcome(status, ReadBalance(c, tx, playerId, symbol));
            }
        }
        if (limit is { HasDaily: true })
            RecordDailyClaim(c, tx, playerId, reason, amount, limit);
        var balance = Convert.ToInt64(Scalar(c, tx,
            "INSERT INTO balances (player_id, symbol, amount) VALUES (@p, @s, @d) " +
            "ON CONFLICT (player_id, symbol) DO UPDATE SET amount = balances.amount + excluded.amount " +
            "RETURNING amount",
            ("@p", playerId), ("@s", symbol), ("@d", amount)));
        AppendLedger(c, tx, playerId, symbol, amount, balance, reason, nowMs);
        return new CreditOutcome(CreditStatus.Credited, balance);
    }

    public Task<DebitOutcome> DebitAsync(string playerId, string symbol, long amount, string reason, DateTimeOffset now)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        var nowMs = now.ToUnixTimeMilliseconds();
        return Writer.EnqueueAsync((c, tx) =>
        {
            var after = Scalar(c, tx,
                "UPDATE balances SET amount = amount - @d WHERE player_id = @p AND symbol = @s AND amount >= @d " +
                "RETURNING amount",
                ("@p", playerId), ("@s", symbol), ("@d", amount));
            if (after is null)
                return new DebitOutcome(DebitStatus.Insufficient, ReadBalance(c, tx, playerId, symbol));
            var balance = Convert.ToInt64(after);
            AppendLedger(c, tx, playerId, symbol, -amount, balance, reason, nowMs);
            return new DebitOutcome(DebitStatus.Debited, balance);
        });
    }

    public async Task<long> GetDebitedTotalAsync(string playerId, string symbol)
    {
        await using var c = await OpenReadAsync();
        var value = Scalar(c, null,
            "SELECT CAST(COALESCE(SUM(-delta), 0) AS BIGINT) FROM ledger WHERE player_id = @p AND symbol = @s AND delta < 0",
            ("@p", playerId), ("@s", symbol));
        return Convert.ToInt64(value ?? 0L);
    }

    public async Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string playerId, string symbol)
    {
        await using var c = await OpenReadAsync();
        using var cmd = Command(c, null,
            "SELECT symbol, delta, balance_after, reason, created_at FROM ledger WHERE player_id = @p AND symbol = @s ORDER BY id",
            ("@p", playerId), ("@s", symbol));
        using var r = cmd.ExecuteReader();
        var result = new List<LedgerEntry>();
        while (r.Read())
            result.Add(new LedgerEntry(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))));
        return result;
    }

    public async Task<IReadOnlyList<InventoryRecord>> GetInventoryAsync(string playerId)
    {
        await using var c = await OpenReadAsync();
        using var cmd = Command(c, null,
            "SELECT instance_id, item_id, item_class, display_name, annotation, purchased_at FROM inventory_items " +
            "WHERE player_id = @p ORDER BY purchased_at, instance_id", ("@p", playerId));
        using var r = cmd.ExecuteReader();
        var result = new List<InventoryRecord>();
        while (r.Read())
        {
            result.Add(new InventoryRecord(r.GetString(0), r.GetString(1), NullableString(r, 2), NullableString(r, 3),
                NullableString(r, 4), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5))));
        }
        return result;
    }

    /// <summary>Why the day's claims of a reason leave no room for this credit, or null when they do.</summary>
    private static CreditStatus? DailyRefusal(DbConnection c, DbTransaction tx, string playerId, string reason,
        long amount, ClaimLimit limit)
    {
        using var cmd = Command(c, tx,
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

    /// <summary>
    /// Counts the credit into its day, by the same limits (a second server may have counted one in between); a credit
    /// the day no longer has room for fails, and its transaction item is rolled back whole.
    /// </summary>
    private static void RecordDailyClaim(DbConnection c, DbTransaction tx, string playerId, string reason, long amount,
        ClaimLimit limit)
    {
        var counted = Scalar(c, tx,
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
