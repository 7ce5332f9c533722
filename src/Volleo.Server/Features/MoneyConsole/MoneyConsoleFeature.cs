using System.ComponentModel.DataAnnotations;
using Volleo.Server.Leaderboards;
using Volleo.Server.OperatorConsole;
using Volleo.Server.Storage;

namespace Volleo.Server.MoneyConsole;

/// <summary>Settings of the console's money and tournament pages (section <c>MoneyConsole</c>).</summary>
public sealed class MoneyConsoleOptions
{
    public const string Section = "MoneyConsole";

    /// <summary>Rows per page of the withdrawal lists.</summary>
    [Range(5, 500)]
    public int PageSize { get; set; } = 50;

    /// <summary>Days of daily figures the figures page shows by default (at most 92 are asked for).</summary>
    [Range(1, 92)]
    public int FigureDays { get; set; } = 14;

    /// <summary>How many of the week's largest earners are listed.</summary>
    [Range(1, 500)]
    public int TopEarners { get; set; } = 20;

    /// <summary>How far back the farm page looks (accounts created, referrals redeemed).</summary>
    public TimeSpan FarmWindow { get; set; } = TimeSpan.FromDays(7);

    /// <summary>Accounts created from one client address within the window that make it a cluster.</summary>
    [Range(2, 100_000)]
    public int MinAccountsPerAddress { get; set; } = 5;

    /// <summary>Game accounts that sent withdrawals to one wallet account that make it a cluster.</summary>
    [Range(2, 100_000)]
    public int MinPlayersPerWallet { get; set; } = 3;

    /// <summary>Invitees of one referrer created within <see cref="ReferralBurstWithin"/> of each other that make a burst.</summary>
    [Range(2, 100_000)]
    public int MinReferralBurst { get; set; } = 5;

    public TimeSpan ReferralBurstWithin { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How often the farm clusters are looked for again (by one of the servers sharing the database); 0:
    /// only when the page has none or an operator asks.</summary>
    public TimeSpan FarmReportInterval { get; set; } = TimeSpan.FromMinutes(1);
}

/// <summary>
/// The console's money page (held withdrawals and prizes with their decisions, withdrawals by state, the ledger's
/// daily figures and largest earners, clusters that look like farms) and tournaments page (periods, standings,
/// prizes, flagged runs). Data comes through each feature's own store or service; money moves only through them.
/// </summary>
internal sealed class MoneyConsoleFeature : IServerFeature
{
    public string Name => "money-console";

    public IReadOnlyList<string> SchemaSteps => FarmReportStore.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<MoneyConsoleOptions>().Bind(configuration.GetSection(MoneyConsoleOptions.Section))
            .CheckedAtStart(MoneyConsoleOptions.Section, (o, r) => r
                .Positive(nameof(o.FarmWindow), o.FarmWindow)
                .Positive(nameof(o.ReferralBurstWithin), o.ReferralBurstWithin)
                .NotNegative(nameof(o.FarmReportInterval), o.FarmReportInterval));
        services.AddSingleton<FarmReportStore>();
        services.AddHostedService<FarmReportRefresher>();
        services.AddSingleton<IHeldPrizeDesk, TournamentPrizeDesk>();
        services.AddConsolePage<MoneyPages>();
        services.AddConsolePage<TournamentPages>();
    }
}

/// <summary>A prize held for review as the money page shows it.</summary>
public sealed record HeldPrize(string Board, int Version, string? PlayerId, long Amount, string Symbol, int? Score, string? Reason);

/// <summary>What a decision on a held prize did: whether it changed the prize, and what the operator reads.</summary>
public sealed record PrizeDecision(bool Changed, string Message);

/// <summary>The held tournament prizes and the decisions on them (the tournaments' service behind it).</summary>
public interface IHeldPrizeDesk
{
    Task<IReadOnlyList<HeldPrize>> HeldAsync();

    /// <summary>Pays a held prize once; a prize not held changes nothing.</summary>
    Task<PrizeDecision> ApproveAsync(string board, int version, ConsoleActor actor);

    /// <summary>Closes a held prize unpaid; a prize not held changes nothing.</summary>
    Task<PrizeDecision> RefuseAsync(string board, int version, string reason, ConsoleActor actor);
}

/// <summary>
/// The desk over <see cref="TournamentService"/>. The tournaments' service commits the prize's change in its own
/// transaction, so the audit row follows it in a transaction of its own, written only when the prize changed.
/// </summary>
internal sealed class TournamentPrizeDesk(TournamentService tournaments, ISqlStorage storage) : IHeldPrizeDesk
{
    public async Task<IReadOnlyList<HeldPrize>> HeldAsync() =>
        (await tournaments.HeldPrizesAsync()).Select(p => new HeldPrize(p.Tournament, p.Version, p.PlayerId, p.Amount,
            tournaments.Options.PrizeSymbol, p.Score, p.HoldReason)).ToList();

    public async Task<PrizeDecision> ApproveAsync(string board, int version, ConsoleActor actor)
    {
        var record = await tournaments.ApproveHeldPrizeAsync(board, version);
        if (record is not { PaidNow: true })
            return new PrizeDecision(false, record is null ? "There is no such prize." : "This prize is not held for review.");
        await ConsoleAudit.WriteAsync(storage, actor, "money.prize.approve", $"{board}/{version}",
            $"held: {record.Amount} {tournaments.Options.PrizeSymbol} to {record.PlayerId}", "approved and paid");
        return new PrizeDecision(true, $"Paid {record.Amount} {tournaments.Options.PrizeSymbol} to {record.PlayerId}.");
    }

    public async Task<PrizeDecision> RefuseAsync(string board, int version, string reason, ConsoleActor actor)
    {
        var before = await tournaments.HeldPrizesAsync();
        var held = before.FirstOrDefault(p => p.Tournament == board && p.Version == version);
        if (held is null)
            return new PrizeDecision(false, "This prize is not held for review.");
        var record = await tournaments.RefuseHeldPrizeAsync(board, version, reason);
        if (record is not { State: PrizeState.Refused } || record.HoldReason != reason)
            return new PrizeDecision(false, "This prize is not held for review.");
        await ConsoleAudit.WriteAsync(storage, actor, "money.prize.refuse", $"{board}/{version}",
            $"held: {held.Amount} {tournaments.Options.PrizeSymbol} to {held.PlayerId}", "refused: " + reason);
        return new PrizeDecision(true, "Refused; nothing was paid.");
    }
}
