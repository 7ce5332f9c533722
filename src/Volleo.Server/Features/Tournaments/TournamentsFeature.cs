using System.Text.Json;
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

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<TournamentOptions>(configuration.GetSection(TournamentOptions.Section));
        services.AddSingleton<ITournamentStore, TournamentStore>();
        services.AddSingleton<TournamentService>();
        services.AddHostedService<TournamentPayoutService>();
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var tournaments = services.GetRequiredService<TournamentService>();
        var scores = services.GetRequiredService<ILeaderboardStore>();
        var limits = services.GetServices<IScoreLimit>().ToArray();
        functions.Add(ServerFunctionNames.UpdateHighScore, async call =>
        {
            var score = call.Args.RequireInt32(nameof(AmountArgs.amount));
            if (score < 0)
                throw ApiErrors.InvalidAmount("A score cannot be negative");
            var cap = tournaments.Options.MaxRunScore;
            if (score > cap)
                throw ApiErrors.ScoreTooHigh($"A score above {cap} cannot be reached in one run", nameof(AmountArgs.amount));
            foreach (var limit in limits)
                await limit.CheckAsync(call.PlayerId, tournaments.Options.Statistic, score, call.Now);
            var best = await scores.RecordHighScoreAsync(call.PlayerId, score, call.Now);
            return FunctionReply.Ok(ServerFunctionNames.UpdateHighScore, Text(best));
        });
        functions.Add(ServerFunctionNames.IsEnrolledInTournament, async call =>
        {
            var enrolled = await tournaments.IsEnrolledAsync(call.PlayerId, call.Now);
            return new FunctionReply(ServerFunctionNames.IsEnrolledInTournament, enrolled,
                enrolled ? "Enrolled in the running tournament" : "Not enrolled in the running tournament",
                Extra: w => WritePrizes(w, tournaments.Options));
        });
        functions.Add(ServerFunctionNames.EnrollTournament, async call =>
        {
            var o = tournaments.Options;
            var outcome = await tournaments.EnrollAsync(call.PlayerId, call.Now);
            return outcome.Status switch
            {
                EnrollStatus.Enrolled => FunctionReply.Ok(ServerFunctionNames.EnrollTournament, Text(outcome.Balance)),
                EnrollStatus.AlreadyEnrolled => throw ApiErrors.AlreadyEnrolled(
                    "The player is already enrolled in the running tournament"),
                _ => throw ApiErrors.InsufficientFunds(
                    $"The entry fee is {o.EntryFee} {o.FeeSymbol}; the player has {outcome.Balance}"),
            };
        });
    }

    /// <summary>What each board's page may promise: the prize the server pays for it.</summary>
    private static void WritePrizes(Utf8JsonWriter w, TournamentOptions o)
    {
        w.WriteStartObject(TournamentReplyKeys.Prizes);
        w.WriteNumber(o.Statistic, o.PrizeOf(o.Statistic));
        foreach (var board in o.BoardPrizes.Keys.Where(k => !string.Equals(k, o.Statistic, StringComparison.Ordinal)))
            w.WriteNumber(board, o.PrizeOf(board));
        w.WriteEndObject();
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
