using Microsoft.Extensions.Options;
using Volleo.Server.Runs;
using Volleo.Server.Storage;

namespace Volleo.Server.Leaderboards;

/// <summary>
/// The weekly paid-entry tournament: its period is the current period of the tournament's statistic ("PlayerScore",
/// weekly), enrolment costs the entry fee once per period, and the top player of each ended period is paid the prize.
/// </summary>
public sealed class TournamentService(ITournamentStore store, StatisticCatalog catalog, IOptions<TournamentOptions> options,
    TimeProvider time, ILogger<TournamentService> logger, RunStorage runs, IOptions<RunOptions> runOptions, IPlayHistory history)
{
    public const string FeeReason = "Tournament Fee";
    public const string PrizeReason = "Tournament Prize";

    public TournamentOptions Options => options.Value;

    public StatisticPeriod CurrentPeriod(DateTimeOffset now) => catalog.PeriodAt(Options.Statistic, now);

    public Task<bool> IsEnrolledAsync(string playerId, DateTimeOffset now) =>
        store.IsEnrolledAsync(Options.Statistic, CurrentPeriod(now).Version, playerId);

    /// <summary>Runs left on the player's entry of the running period.</summary>
    public Task<int> RunsLeftAsync(string playerId, DateTimeOffset now) =>
        store.RunsLeftAsync(Options.Statistic, CurrentPeriod(now).Version, playerId);

    public Task<EnrollOutcome> EnrollAsync(string playerId, DateTimeOffset now) =>
        store.EnrollAsync(Options.Statistic, CurrentPeriod(now).Version, playerId, Options.FeeSymbol, Options.EntryFee,
            FeeReason, now, Math.Max(1, Options.RunsPerEntry));

    /// <summary>Prizes held for review, oldest period first.</summary>
    public Task<IReadOnlyList<PrizeRecord>> HeldPrizesAsync() => store.ListPrizesAsync(PrizeState.Held);

    /// <summary>Pays a held prize through the balances (once, across servers); null when there is no such prize.</summary>
    public async Task<PrizeRecord?> ApproveHeldPrizeAsync(string board, int version)
    {
        var record = await store.ApprovePrizeAsync(board, version, Options.PrizeSymbol, PrizeReason, time.GetUtcNow());
        if (record is { PaidNow: true })
            logger.LogInformation("Held prize of {Board} period {Version} approved: paid {Amount} {Symbol} to {Player}",
                board, version, record.Amount, Options.PrizeSymbol, record.PlayerId);
        return record;
    }

    /// <summary>Closes a held prize unpaid with the operator's reason; null when there is no such prize.</summary>
    public async Task<PrizeRecord?> RefuseHeldPrizeAsync(string board, int version, string why)
    {
        var record = await store.RefusePrizeAsync(board, version, why, time.GetUtcNow());
        if (record is { State: PrizeState.Refused })
            logger.LogInformation("Held prize of {Board} period {Version} refused", board, version);
        return record;
    }

    /// <summary>
    /// Pays every ended period within the look-back, of the tournament's statistic and of every board with a prize,
    /// that has no prize record yet. Safe to run at any time, on any number of servers: the prize record's key per
    /// board and period lets exactly one payout through.
    /// </summary>
    public async Task<IReadOnlyList<PrizeRecord>> PayEndedPeriodsAsync()
    {
        var paid = new List<PrizeRecord>();
        var o = Options;
        var boards = new List<string> { o.Statistic };
        boards.AddRange(o.BoardPrizes.Keys.Where(k => !string.Equals(k, o.Statistic, StringComparison.Ordinal)));
        foreach (var board in boards)
            await PayBoardAsync(board, o, paid);
        return paid;
    }

    private async Task PayBoardAsync(string board, TournamentOptions o, List<PrizeRecord> paid)
    {
        var amount = o.PrizeOf(board);
        var rule = catalog.Rule(board);
        if (amount <= 0 || rule.ResetPeriod == ResetPeriod.Never)
            return;
        // A period is settled only PayoutDelay after its end, so writes that were already under way at the reset have
        // committed into it.
        var current = catalog.PeriodAt(board, time.GetUtcNow() - o.PayoutDelay).Version;
        var r = runOptions.Value;
        var lastSubmission = TimeSpan.FromSeconds(r.DurationSeconds) + r.GracePeriod;
        for (var version = current - Math.Max(1, o.PayoutLookbackPeriods); version < current; version++)
        {
            if (await store.GetPrizeAsync(board, version) is not null)
                continue;
            var period = catalog.PeriodOf(board, version);
            var now = time.GetUtcNow();
            // A run started in the period counts for it even when it is submitted after the reset: the period waits
            // for the runs still open that may yet be submitted.
            if (await runs.HasOpenRunsAsync(period.Start!.Value, period.NextReset!.Value, now - lastSubmission))
                continue;
            var entries = EntriesOf(board, version);
            var terms = new PrizeTerms(o.MinPrizeScore, period.Start, period.NextReset)
            {
                MinAccountAge = o.HoldAccountsYoungerThan,
                MinVerifiedGames = o.HoldBelowVerifiedGames,
            };
            if (o.HoldBelowVerifiedGames > 0)
            {
                // The play history is asked outside the writer's transaction, for the player who would win now; a
                // different winner inside it leaves the period for the next check.
                var candidate = await store.FindPrizeWinnerAsync(board, version, entries, o.PrizeRequiresEnrollment, terms);
                var games = candidate is { } w ? await history.VerifiedGamesAsync(w.PlayerId) : 0;
                var who = candidate?.PlayerId;
                terms = terms with { VerifiedGames = p => p == who ? games : null };
            }
            var record = await store.PayPeriodPrizeAsync(board, version, entries, o.PrizeSymbol, amount,
                PrizeReason, o.PrizeRequiresEnrollment, now, terms);
            if (!record.SettledNow)
                continue;
            if (record.State == PrizeState.Held)
            {
                paid.Add(record);
                logger.LogWarning("Leaderboard {Board} period {Version}: the prize of {Player} is held for review: {Reason}",
                    board, version, record.PlayerId, record.HoldReason);
                continue;
            }
            paid.Add(record);
            if (record.PlayerId is null)
                logger.LogInformation("Leaderboard {Board} period {Version} ended without a qualifying player", board, version);
            else
                logger.LogInformation("Leaderboard {Board} period {Version}: paid {Amount} {Symbol} to {Player} (score {Score})",
                    board, version, record.Amount, o.PrizeSymbol, record.PlayerId, record.Score);
        }
    }

    /// <summary>The tournament periods that overlap the board's period <paramref name="version"/>.</summary>
    private PrizeEntries EntriesOf(string board, int version)
    {
        var tournament = Options.Statistic;
        if (string.Equals(board, tournament, StringComparison.Ordinal))
            return new PrizeEntries(tournament, version, version);
        var period = catalog.PeriodOf(board, version);
        var from = catalog.PeriodAt(tournament, period.Start!.Value).Version;
        var to = catalog.PeriodAt(tournament, period.NextReset!.Value - TimeSpan.FromMilliseconds(1)).Version;
        return new PrizeEntries(tournament, from, to);
    }
}

/// <summary>
/// Runs the prize payout when the server starts (before it takes requests) and then every
/// <see cref="TournamentOptions.PayoutCheckInterval"/>. A failed check is logged and tried again at the next one.
/// </summary>
internal sealed class TournamentPayoutService(TournamentService tournaments, TimeProvider time,
    ILogger<TournamentPayoutService> logger) : IHostedService, IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await CheckAsync();
        _loop = LoopAsync(_stop.Token);
    }

    private async Task LoopAsync(CancellationToken ct)
    {
        var interval = tournaments.Options.PayoutCheckInterval;
        if (interval <= TimeSpan.Zero)
            return;
        using var timer = new PeriodicTimer(interval, time);
        try
        {
            while (await timer.WaitForNextTickAsync(ct))
                await CheckAsync();
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task CheckAsync()
    {
        try
        {
            await tournaments.PayEndedPeriodsAsync();
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "The tournament prize check failed; it runs again at the next interval");
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stop.CancelAsync();
        if (_loop is not null)
            await _loop.WaitAsync(cancellationToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    public ValueTask DisposeAsync()
    {
        _stop.Dispose();
        return ValueTask.CompletedTask;
    }
}
