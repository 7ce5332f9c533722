/*
 * Lets a test arrange and inspect stored data by calling the stores directly through one object.
 * There are two ways in: Over builds new stores on a storage that the set then owns, and Of takes
 * the stores already registered in a server's services. Ownership decides the life cycle: a new
 * owned storage needs MigrateAsync before the stores can use their tables and is closed by
 * DisposeAsync, while over a server the first throws and the second does nothing. The forwarding
 * methods add no logic or state, so results, exceptions and transactions are those of the target
 * behind them.
 */
using System.Data.Common;
using Microsoft.Extensions.DependencyInjection;
using Volleo.Server.Storage;

namespace Volleo.Server.Tests;

/// <summary>
/// The stores of the accounts, balances, leaderboards and tournaments over one storage, as one object for tests:
/// each call goes to that feature's own store. Over a server's services it uses the server's stores; over a storage of
/// its own (<see cref="Over"/>) it migrates and disposes that storage too.
/// </summary>
public sealed class StoreSet : IAccountStore, IBalanceStore, ILeaderboardStore, ITournamentStore, ISqlStorage, IAsyncDisposable
{
    /// <summary>
    /// Target of the storage calls below. For a set made by Over it is the same object as Owned,
    /// seen through the interface.
    /// </summary>
    private readonly ISqlStorage _storage;
    private readonly IAccountStore _accounts;
    private readonly IBalanceStore _balances;
    private readonly ILeaderboardStore _leaderboards;
    private readonly ITournamentStore _tournaments;

    /// <summary>
    /// The optional last argument separates the two modes. Passing a storage there hands over its
    /// disposal, so a storage that belongs to a server must be left out, or DisposeAsync would
    /// close it while the server still uses it.
    /// </summary>
    internal StoreSet(ISqlStorage storage, IAccountStore accounts, IBalanceStore balances, ILeaderboardStore leaderboards,
        ITournamentStore tournaments, SqlStorage? owned = null)
    {
        _storage = storage;
        _accounts = accounts;
        _balances = balances;
        _leaderboards = leaderboards;
        _tournaments = tournaments;
        Owned = owned;
    }

    /// <summary>The storage this set made itself (null over a server's services).</summary>
    internal SqlStorage? Owned { get; }

    /// <summary>
    /// The storage goes in twice, first as the target of storage calls and last as the owned one.
    /// The four stores are built on that single instance, so they work on the same data.
    /// </summary>
    internal static StoreSet Over(SqlStorage storage) => new(storage, new AccountStore(storage), new BalanceStore(storage),
        new LeaderboardStore(storage), new TournamentStore(storage), storage);

    /// <summary>
    /// GetRequiredService throws InvalidOperationException when a registration is missing, so a
    /// server without one of these stores fails here and not at some later call. The owned argument
    /// stays null, which leaves migration and disposal to the server.
    /// </summary>
    public static StoreSet Of(IServiceProvider services) => new(services.GetRequiredService<ISqlStorage>(),
        services.GetRequiredService<IAccountStore>(), services.GetRequiredService<IBalanceStore>(),
        services.GetRequiredService<ILeaderboardStore>(), services.GetRequiredService<ITournamentStore>());

    /// <summary>Creates or upgrades the first schema of the storage this set made.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        // The check comes before any schema work, so a call over a server's services throws
        // without having changed a table.
        var owned = Owned ?? throw new InvalidOperationException("A server migrates its own storage");
        // This must run first, since the feature steps below build on the tables it creates. Each
        // step is awaited in turn, and an exception in one stops those after it.
        await owned.MigrateAsync(ct);
        // The tournaments' own steps on the first schema's tables (entries' runs, prizes' review), as a server applies them.
        await owned.MigrateFeatureAsync("tournaments", TournamentStore.SchemaSteps, ct);
        // The accounts' steps (display-name skeletons, session cut-offs), with the code some of them run.
        var accounts = new Volleo.Server.Accounts.AccountsFeature();
        // Name, steps and callback are read from the feature object itself, so a step added to the
        // accounts feature is picked up here without a change.
        await owned.MigrateFeatureAsync(accounts.Name, accounts.SchemaSteps, accounts.AfterSchemaStep, ct);
    }

    /// <summary>
    /// Without an owned storage the conditional call gives a null ValueTask?, and the completed
    /// task takes its place, so "await using" works in both modes.
    /// </summary>
    public ValueTask DisposeAsync() => Owned?.DisposeAsync() ?? ValueTask.CompletedTask;

    // Storage
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => _storage.WriteAsync(work);
    /// <summary>
    /// The player id selects the storage's overload of the same shape and is passed on, not dropped
    /// in favour of the overload above. The delegate returns a plain T, so an async lambda would
    /// make T itself a Task.
    /// </summary>
    public Task<T> WriteAsync<T>(string playerId, Func<DbConnection, DbTransaction, T> work) => _storage.WriteAsync(playerId, work);
    public Task<T> WriteAsync<T>(string playerId, Func<DbConnection, DbTransaction, T> work, WriteHints<T> hints) =>
        _storage.WriteAsync(playerId, work, hints);
    /// <summary>
    /// The delegate gets a connection but no transaction. ReadSnapshotAsync below hands over a
    /// transaction as well, which the commands in the delegate can then be given.
    /// </summary>
    public Task<T> ReadAsync<T>(Func<DbConnection, T> read) => _storage.ReadAsync(read);
    public Task<T> ReadSnapshotAsync<T>(Func<DbConnection, DbTransaction, T> read) => _storage.ReadSnapshotAsync(read);
    public Task<bool> IsReachableAsync(CancellationToken ct = default) => _storage.IsReachableAsync(ct);
    /// <summary>
    /// Goes to _storage and not to Owned, so unlike MigrateAsync it does not throw for lack of an
    /// owned storage when the set stands over a server's services.
    /// </summary>
    public Task MigrateFeatureAsync(string feature, IReadOnlyList<string> steps, CancellationToken ct = default) =>
        _storage.MigrateFeatureAsync(feature, steps, ct);

    // Accounts
    public Task<LoginRecord?> LoginAsync(string customId, bool create, DateTimeOffset now) => _accounts.LoginAsync(customId, create, now);
    public Task<PlayerRecord?> GetPlayerAsync(string playerId) => _accounts.GetPlayerAsync(playerId);
    public Task<bool> RegisterUserAsync(string playerId, DateTimeOffset now) => _accounts.RegisterUserAsync(playerId, now);
    public Task<bool> TrySetDisplayNameAsync(string playerId, string displayName) => _accounts.TrySetDisplayNameAsync(playerId, displayName);
    /// <summary>
    /// Nothing is hashed here: the string passes through unchanged, so a test must give
    /// FindSessionAsync the same value that it saved.
    /// </summary>
    public Task SaveSessionAsync(string ticketHash, string playerId, DateTimeOffset expiresAt) =>
        _accounts.SaveSessionAsync(ticketHash, playerId, expiresAt);
    public Task<SessionRecord?> FindSessionAsync(string ticketHash) => _accounts.FindSessionAsync(ticketHash);
    /// <summary>
    /// The time comes from the caller and not from a clock in this class, so a test can expire
    /// sessions by passing a later moment instead of waiting.
    /// </summary>
    public Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, int batch) => _accounts.DeleteExpiredSessionsAsync(now, batch);
    public Task<bool> CustomIdExistsAsync(string customId) => _accounts.CustomIdExistsAsync(customId);
    public Task<DayCheckOutcome> CheckDayAsync(string playerId, DateTimeOffset now, TimeSpan dayLength) =>
        _accounts.CheckDayAsync(playerId, now, dayLength);

    // Balances
    public Task<long> GetBalanceAsync(string playerId, string symbol) => _balances.GetBalanceAsync(playerId, symbol);
    public Task<IReadOnlyDictionary<string, long>> GetBalancesAsync(string playerId) => _balances.GetBalancesAsync(playerId);
    /// <summary>
    /// The null default applies to calls made on a StoreSet variable; a call through IBalanceStore
    /// uses the default declared there. The store is given the argument explicitly in both cases.
    /// </summary>
    public Task<CreditOutcome> CreditAsync(string playerId, string symbol, long amount, string reason, DateTimeOffset now,
        ClaimLimit? limit = null) => _balances.CreditAsync(playerId, symbol, amount, reason, now, limit);
    /// <summary>
    /// The amount is not checked for sign or range here, so what zero or a negative number does is
    /// up to the store.
    /// </summary>
    public Task<DebitOutcome> DebitAsync(string playerId, string symbol, long amount, string reason, DateTimeOffset now) =>
        _balances.DebitAsync(playerId, symbol, amount, reason, now);
    public Task<long> GetDebitedTotalAsync(string playerId, string symbol) => _balances.GetDebitedTotalAsync(playerId, symbol);
    public Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string playerId, string symbol) => _balances.GetLedgerAsync(playerId, symbol);
    public Task<IReadOnlyList<InventoryRecord>> GetInventoryAsync(string playerId) => _balances.GetInventoryAsync(playerId);
    public Task<int> GetDailyClaimsAsync(string playerId, string reason, long day) => _balances.GetDailyClaimsAsync(playerId, reason, day);
    public Task<LedgerAudit> AuditLedgerAsync() => _balances.AuditLedgerAsync();

    // Leaderboards
    public Task<int> RecordHighScoreAsync(string playerId, int score, DateTimeOffset now) => _leaderboards.RecordHighScoreAsync(playerId, score, now);
    public Task UpdateStatisticsAsync(string playerId, IReadOnlyList<StatisticWrite> writes, DateTimeOffset now) =>
        _leaderboards.UpdateStatisticsAsync(playerId, writes, now);
    /// <summary>
    /// Start and count pass through without clamping or conversion, so a test sees the store's own
    /// handling of pages at or past the end.
    /// </summary>
    public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string name, int version, int start, int count) =>
        _leaderboards.GetLeaderboardAsync(name, version, start, count);
    public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundPlayerAsync(string name, int version, string playerId, int count) =>
        _leaderboards.GetLeaderboardAroundPlayerAsync(name, version, playerId, count);
    public Task RebuildLeaderboardCountsAsync(string name, int version) => _leaderboards.RebuildLeaderboardCountsAsync(name, version);
    public Task<IReadOnlyList<StatisticRecord>> GetStatisticsAsync(string playerId) => _leaderboards.GetStatisticsAsync(playerId);

    // Tournaments
    public Task<bool> IsEnrolledAsync(string tournament, int version, string playerId) => _tournaments.IsEnrolledAsync(tournament, version, playerId);
    /// <summary>
    /// Reaches the store's own overload without a number of runs. Merging it with the longer one
    /// below by giving runs a default would leave that shorter store method out of reach through
    /// this class.
    /// </summary>
    public Task<EnrollOutcome> EnrollAsync(string tournament, int version, string playerId, string symbol, long fee, string reason,
        DateTimeOffset now) => _tournaments.EnrollAsync(tournament, version, playerId, symbol, fee, reason, now);
    public Task<PrizeRecord> PayTournamentPrizeAsync(string tournament, int version, string symbol, long amount, string reason,
        bool enrolledOnly, DateTimeOffset now) =>
        _tournaments.PayTournamentPrizeAsync(tournament, version, symbol, amount, reason, enrolledOnly, now);
    /// <summary>
    /// Paired like the two EnrollAsync overloads: without PrizeTerms the call goes to the store's
    /// shorter method, and no terms are made up here.
    /// </summary>
    public Task<PrizeRecord> PayPeriodPrizeAsync(string board, int version, PrizeEntries entries, string symbol, long amount,
        string reason, bool enrolledOnly, DateTimeOffset now) =>
        _tournaments.PayPeriodPrizeAsync(board, version, entries, symbol, amount, reason, enrolledOnly, now);
    public Task<PrizeRecord?> GetPrizeAsync(string tournament, int version) => _tournaments.GetPrizeAsync(tournament, version);
    public Task<int> RunsLeftAsync(string tournament, int version, string playerId) => _tournaments.RunsLeftAsync(tournament, version, playerId);
    public Task<EnrollOutcome> EnrollAsync(string tournament, int version, string playerId, string symbol, long fee, string reason,
        DateTimeOffset now, int runs) => _tournaments.EnrollAsync(tournament, version, playerId, symbol, fee, reason, now, runs);
    /// <summary>
    /// Symbol and reason are both strings and pass by position, so swapped arguments would still
    /// compile. Check the order against the interface when changing the parameters.
    /// </summary>
    public Task<PrizeRecord> PayPeriodPrizeAsync(string board, int version, PrizeEntries entries, string symbol, long amount,
        string reason, bool enrolledOnly, DateTimeOffset now, PrizeTerms terms) =>
        _tournaments.PayPeriodPrizeAsync(board, version, entries, symbol, amount, reason, enrolledOnly, now, terms);
    /// <summary>
    /// The result is a nullable tuple, so "no winner" is null and can be told apart from a winner
    /// whose score is 0.
    /// </summary>
    public Task<(string PlayerId, int Score)?> FindPrizeWinnerAsync(string board, int version, PrizeEntries entries,
        bool enrolledOnly, PrizeTerms terms) => _tournaments.FindPrizeWinnerAsync(board, version, entries, enrolledOnly, terms);
    public Task<IReadOnlyList<PrizeRecord>> ListPrizesAsync(PrizeState state) => _tournaments.ListPrizesAsync(state);
    public Task<PrizeRecord?> ApprovePrizeAsync(string board, int version, string symbol, string reason, DateTimeOffset now) =>
        _tournaments.ApprovePrizeAsync(board, version, symbol, reason, now);
    public Task<PrizeRecord?> RefusePrizeAsync(string board, int version, string why, DateTimeOffset now) =>
        _tournaments.RefusePrizeAsync(board, version, why, now);
}
