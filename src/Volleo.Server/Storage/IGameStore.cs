namespace Volleo.Server.Storage;

public sealed record PlayerRecord(
    string Id,
    string CustomId,
    string? DisplayName,
    DateTimeOffset CreatedAt,
    DateTimeOffset? LastLoginAt);

/// <summary>A login: the player, whether the account was made by it, and the login before this one.</summary>
public sealed record LoginRecord(PlayerRecord Player, bool NewlyCreated, DateTimeOffset? PreviousLoginAt);

public sealed record SessionRecord(string PlayerId, DateTimeOffset ExpiresAt);

/// <summary>Limits a credit must satisfy, checked in the credit's own transaction.</summary>
public sealed record ClaimLimit(TimeSpan MinInterval, int MaxClaims);

public enum CreditStatus { Credited, TooSoon, ClaimsExhausted }

public readonly record struct CreditOutcome(CreditStatus Status, long Balance);

public enum DebitStatus { Debited, Insufficient }

public readonly record struct DebitOutcome(DebitStatus Status, long Balance);

public sealed record DayCheckOutcome(bool Passed, DateTimeOffset NextAt);

public sealed record StatisticRecord(string Name, int Version, int Value);

public sealed record InventoryRecord(string InstanceId, string ItemId, string? ItemClass, string? DisplayName,
    string? Annotation, DateTimeOffset PurchasedAt);

public sealed record LedgerEntry(string Symbol, long Delta, long BalanceAfter, string Reason, DateTimeOffset CreatedAt);

public sealed record BalanceMismatch(string PlayerId, string Symbol, long Balance, long LedgerSum);

public sealed record LedgerAudit(long Balances, long LedgerRows, IReadOnlyList<BalanceMismatch> Mismatches)
{
    public bool Consistent => Mismatches.Count == 0;
}

/// <summary>
/// Everything the server keeps. Every balance change writes its ledger row in the same transaction; a balance never
/// goes below zero. Writes are serialised through one writer, reads run on pooled connections.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates or upgrades the schema.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    /// <summary>Finds the account of a custom id, creating it when <paramref name="create"/> is set.</summary>
    /// <returns>null when there is no account and none may be created.</returns>
    Task<LoginRecord?> LoginAsync(string customId, bool create, DateTimeOffset now);

    Task<PlayerRecord?> GetPlayerAsync(string playerId);

    /// <summary>Registers the player with the game; true the first time, false when already registered.</summary>
    Task<bool> RegisterUserAsync(string playerId, DateTimeOffset now);

    /// <summary>Sets the display name unless another player holds it in any letter case.</summary>
    Task<bool> TrySetDisplayNameAsync(string playerId, string displayName);

    Task SaveSessionAsync(string ticketHash, string playerId, DateTimeOffset expiresAt);

    Task<SessionRecord?> FindSessionAsync(string ticketHash);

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

    /// <summary>True when the day length has passed since the last passing check (or since the account was made).</summary>
    Task<DayCheckOutcome> CheckDayAsync(string playerId, DateTimeOffset now, TimeSpan dayLength);

    /// <summary>Records a score and returns the player's best.</summary>
    Task<int> RecordHighScoreAsync(string playerId, int score, DateTimeOffset now);

    Task UpdateStatisticsAsync(string playerId, IReadOnlyList<(string Name, int Value)> updates, DateTimeOffset now);

    Task<IReadOnlyList<StatisticRecord>> GetStatisticsAsync(string playerId);

    Task<IReadOnlyList<InventoryRecord>> GetInventoryAsync(string playerId);

    /// <summary>Compares every balance with the sum of its ledger rows.</summary>
    Task<LedgerAudit> AuditLedgerAsync();
}
