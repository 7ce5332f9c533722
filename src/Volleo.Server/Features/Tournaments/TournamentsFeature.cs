/*
 * Wires the paid tournament into the server: services are registered first, then three functions
 * are added whose handlers capture the services resolved at that point. A submitted score passes a
 * range check and each registered score limit before it is stored. Enrolment and remaining runs
 * are delegated to the tournament service, and this code only turns the outcomes into replies or
 * API errors. Prizes are only announced here, computed from the same options.
 */
using System.Globalization;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Leaderboards;

/// <summary>
/// The paid-entry tournament: enrolment with its fee, the run's high score, and the prize of each ended period
/// (paid by <see cref="TournamentPayoutService"/>).
/// </summary>
internal sealed class TournamentsFeature : IServerFeature
{
    public string Name => "tournaments";

    public IReadOnlyList<string> SchemaSteps => TournamentStore.SchemaSteps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<TournamentOptions>()
            .Bind(configuration.GetSection(TournamentOptions.Section))
            .CheckedAtStart(TournamentOptions.Section, TournamentOptions.Check);
        services.AddSingleton<ITournamentStore, TournamentStore>();
        services.AddSingleton<TournamentService>();
        services.AddHostedService<TournamentPayoutService>();
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        // Resolved once while functions are being added, so the handlers below share these
        // instances across calls and need AddServices to have run before.
        var tournaments = services.GetRequiredService<TournamentService>();
        var games = services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Volleo.Server.Games.GameOptions>>();
        var scores = services.GetRequiredService<ILeaderboardStore>();
        var limits = services.GetServices<IScoreLimit>().ToArray();
        functions.Add<AmountArgs, ResponseData>(ServerFunctionNames.UpdateHighScore, async (args, call) =>
        {
            var score = args.amount;
            if (score < 0)
                throw ApiErrors.InvalidAmount("A score cannot be negative");
            // The cap itself is accepted: with a cap of 500, a score of 500 goes on and 501 is
            // refused.
            var cap = tournaments.Options.MaxRunScore;
            if (score > cap)
                throw ApiErrors.ScoreTooHigh($"A score above {cap} cannot be reached in one run", nameof(AmountArgs.amount));
            // Limits run one after another before the write, so a limit that throws leaves the
            // high score unrecorded. Keep RecordHighScoreAsync after this loop.
            foreach (var limit in limits)
                await limit.CheckAsync(call.PlayerId, tournaments.Options.Statistic, score, call.Now);
            var best = await scores.RecordHighScoreAsync(call.PlayerId, score, call.Now);
            return Text(ServerFunctionNames.UpdateHighScore, best);
        });
        functions.Add<NoArgs, TournamentEntryReply>(ServerFunctionNames.IsEnrolledInTournament, async (_, call) =>
        {
            // Enrolled while the entry has runs left: once they are used the page offers the entry again.
            var left = await tournaments.RunsLeftAsync(call.PlayerId, call.Now);
            // A player with no runs left still gets a normal reply with success false, not an
            // error, so prizes, fee and reward can be shown before enrolling.
            return new TournamentEntryReply
            {
                type = ServerFunctionNames.IsEnrolledInTournament,
                success = left > 0,
                data = left > 0 ? "Enrolled in the running tournament" : "Not enrolled in the running tournament",
                prizes = Prizes(tournaments.Options),
                runsLeft = left,
                entryFee = tournaments.Options.EntryFee,
                gameReward = games.Value.Reward,
            };
        });
        functions.Add<NoArgs, ResponseData>(ServerFunctionNames.EnrollTournament, async (_, call) =>
        {
            var o = tournaments.Options;
            var outcome = await tournaments.EnrollAsync(call.PlayerId, call.Now);
            // The last arm catches every status other than the two named, so a new EnrollStatus
            // value needs its own arm or players will be told they lack funds.
            return outcome.Status switch
            {
                EnrollStatus.Enrolled => Text(ServerFunctionNames.EnrollTournament, outcome.Balance),
                EnrollStatus.AlreadyEnrolled => throw ApiErrors.AlreadyEnrolled(
                    "The player is already enrolled in the running tournament and has runs left"),
                _ => throw ApiErrors.InsufficientFunds(
                    $"The entry fee is {o.EntryFee} {o.FeeSymbol}; the player has {outcome.Balance}"),
            };
        });
    }

    /// <summary>What each board's page may promise: the prize the server pays for it, the tournament's statistic first
    /// (the record's keys keep the order they were added in).</summary>
    private static Dictionary<string, long> Prizes(TournamentOptions o)
    {
        // The statistic gets an entry even when BoardPrizes does not list it. With statistic "A"
        // and board keys B, A, C, the filter skips A and the result is A, B, C.
        var prizes = new Dictionary<string, long>(StringComparer.Ordinal) { [o.Statistic] = o.PrizeOf(o.Statistic) };
        foreach (var board in o.BoardPrizes.Keys.Where(k => !string.Equals(k, o.Statistic, StringComparison.Ordinal)))
            prizes[board] = o.PrizeOf(board);
        return prizes;
    }

    /// <summary>
    /// Invariant formatting keeps the number's text independent of the server's locale.
    /// </summary>
    private static ResponseData Text(string function, long value) =>
        new() { type = function, success = true, data = value.ToString(CultureInfo.InvariantCulture) };
}
