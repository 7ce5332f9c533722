using Microsoft.Extensions.Options;
using Volleo.Server.Storage;

namespace Volleo.Server.Leaderboards;

/// <summary>
/// The weekly paid-entry tournament: its period is the current period of the tournament's statistic ("PlayerScore",
/// weekly), enrolment costs the entry fee once per period, and the top player of each ended period is paid the prize.
/// </summary>
public sealed class TournamentService(ITournamentStore store, StatisticCatalog catalog, IOptions<TournamentOptions> options,
    TimeProvider time, ILogger<TournamentService> logger)
{
    public const string FeeReason = "Tournament Fee";
    public const string PrizeReason = "Tournament Prize";

    public TournamentOptions Options => options.Value;

    public StatisticPeriod CurrentPeriod(DateTimeOffset now) => catalog.PeriodAt(Options.Statistic, now);

    public Task<bool> IsEnrolledAsync(string playerId, DateTimeOffset now) =>
        store.IsEnrolledAsync(Options.Statistic, CurrentPeriod(now).Version, playerId);

    public Task<EnrollOutcome> EnrollAsync(string playerId, DateTimeOffset now) =>
        store.EnrollAsync(Options.Statistic, CurrentPeriod(now).Version, playerId, Options.FeeSymbol, Options.EntryFee,
            FeeReason, now);

    /// <summary>
    /// Pays every ended period within the look-back that has no prize record yet. Safe to run at any time, on any
    /// number of servers: the prize record's key per period lets exactly one payout through.
    /// </summary>
    public async Task<IReadOnlyList<PrizeRecord>> PayEndedPeriodsAsync()
    {
        var paid = new List<PrizeRecord>();
        var o = Options;
        var rule = catalog.Rule(o.Statistic);
        if (o.AmountOfRewardAtTournamentEnd <= 0 || rule.ResetPeriod == ResetPeriod.Never)
            return paid;
        // A period is settled only PayoutDelay after its end, so writes that were already under way at the reset have
        // committed into it.
        var current = CurrentPeriod(time.GetUtcNow() - o.PayoutDelay).Version;
        for (var version = current - Math.Max(1, o.PayoutLookbackPeriods); version < current; version++)
        {
            if (await store.GetPrizeAsync(o.Statistic, version) is not null)
                continue;
            var record = await store.PayTournamentPrizeAsync(o.Statistic, version, o.PrizeSymbol,
                o.AmountOfRewardAtTournamentEnd, PrizeReason, o.PrizeRequiresEnrollment, time.GetUtcNow());
            if (!record.PaidNow)
                continue;
            paid.Add(record);
            if (record.PlayerId is null)
                logger.LogInformation("Tournament {Tournament} period {Version} ended without a qualifying player",
                    o.Statistic, version);
            else
                logger.LogInformation("Tournament {Tournament} period {Version}: paid {Amount} {Symbol} to {Player} (score {Score})",
                    o.Statistic, version, record.Amount, o.PrizeSymbol, record.PlayerId, record.Score);
        }
        return paid;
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
