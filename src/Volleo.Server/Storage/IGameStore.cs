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

/// <summary>A value posted to one version of a statistic; with <paramref name="KeepBest"/> a lower value is ignored.</summary>
public sealed record StatisticWrite(string Name, int Version, int Value, bool KeepBest);

/// <summary>A leaderboard row; <paramref name="Position"/> is 0 for first place.</summary>
public sealed record LeaderboardRow(int Position, string PlayerId, string? DisplayName, int Value);

public enum EnrollStatus { Enrolled, AlreadyEnrolled, Insufficient }

public readonly record struct EnrollOutcome(EnrollStatus Status, long Balance);

/// <summary>
/// The prize record of one tournament period. <paramref name="PlayerId"/> is null when nobody qualified;
/// <paramref name="PaidNow"/> tells whether this call made the payout (false: it had been made before).
/// </summary>
public sealed record PrizeRecord(string Tournament, int Version, string? PlayerId, long Amount, int? Score, bool PaidNow);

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

    /// <summary>True when the database answers a trivial query now.</summary>
    Task<bool> IsReachableAsync(CancellationToken ct = default);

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

    /// <summary>
    /// Posts values to statistic versions. A value that changes the held one moves the player's entry in the ranking
    /// and records the time it was reached (ties rank by who reached the value first).
    /// </summary>
    Task UpdateStatisticsAsync(string playerId, IReadOnlyList<StatisticWrite> writes, DateTimeOffset now);

    /// <summary>Rows from <paramref name="start"/> (0 is first place) in ranking order: value, then earliest reached.</summary>
    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string name, int version, int start, int count);

    /// <summary>Up to <paramref name="count"/> rows around the player (the player's own row alone for 1); empty when
    /// the player has no entry in that version.</summary>
    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundPlayerAsync(string name, int version, string playerId, int count);

    /// <summary>Recomputes the rank counts of one statistic version from its entries (after a bulk load).</summary>
    Task RebuildLeaderboardCountsAsync(string name, int version);

    Task<bool> IsEnrolledAsync(string tournament, int version, string playerId);

    /// <summary>Charges the fee and records the enrolment in one transaction; neither happens when the player is
    /// already enrolled in that version or the balance is short.</summary>
    Task<EnrollOutcome> EnrollAsync(string tournament, int version, string playerId, string symbol, long fee,
        string reason, DateTimeOffset now);

    /// <summary>
    /// Pays the prize of one ended tournament period to its top player (the top enrolled player when
    /// <paramref name="enrolledOnly"/>) unless that period's prize record exists already. The record's unique key per
    /// period makes the payout happen once, however many servers try.
    /// </summary>
    Task<PrizeRecord> PayTournamentPrizeAsync(string tournament, int version, string symbol, long amount, string reason,
        bool enrolledOnly, DateTimeOffset now);

    Task<PrizeRecord?> GetPrizeAsync(string tournament, int version);

    Task<IReadOnlyList<StatisticRecord>> GetStatisticsAsync(string playerId);

    Task<IReadOnlyList<InventoryRecord>> GetInventoryAsync(string playerId);

    /// <summary>Compares every balance with the sum of its ledger rows.</summary>
    Task<LedgerAudit> AuditLedgerAsync();
}
