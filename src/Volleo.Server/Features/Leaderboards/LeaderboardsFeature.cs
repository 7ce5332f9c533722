/*
 * Registers the leaderboard services, binds the statistic rules and maps three authenticated
 * client operations: posting values, reading a page from a position, and reading the page around
 * the caller. A post is expanded through StatisticCatalog into one write per affected statistic,
 * validated and passed through the score limits before the store sees it. Both reads share
 * argument checks and a response writer, and ask the store for the period that holds the current
 * time. Period versions come from the clock and the rules, so a reset needs no job here: later
 * calls simply use the next version.
 */
using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Leaderboards;

/// <summary>Statistics and their leaderboards: posting values, pages from a position, and the page around a player.</summary>
internal sealed class LeaderboardsFeature : IServerFeature
{
    private const int StatisticNameMax = 50;
    /// <summary>
    /// Counts posted entries, not resulting writes: with the built-in rules, 25 posts to
    /// "PlayerScore" become 75 writes.
    /// </summary>
    private const int MaxStatisticsPerCall = 25;
    private const int MaxLeaderboardResults = 100;

    public string Name => "leaderboards";

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<StatisticsOptions>().Configure(o => BindStatistics(o, configuration))
            .CheckedAtStart(StatisticsOptions.Section, StatisticsOptions.Check);
        services.AddSingleton<ILeaderboardStore, LeaderboardStore>();
        services.AddSingleton<StatisticCatalog>();
    }

    public void MapOperations(IEndpointRouteBuilder client)
    {
        client.MapPost(ClientOperationNames.UpdatePlayerStatistics, UpdatePlayerStatistics);
        client.MapPost(ClientOperationNames.GetLeaderboard, GetLeaderboard);
        client.MapPost(ClientOperationNames.GetLeaderboardAroundPlayer, GetLeaderboardAroundPlayer);
    }

    /// <summary>Statistics start from the built-in rules, like reasons; a configured AlsoUpdates list replaces the
    /// built-in list rather than adding to it.</summary>
    private static void BindStatistics(StatisticsOptions options, IConfiguration configuration)
    {
        // Rule names compare ordinally, so a configured key that differs from a built-in name only
        // in case creates a separate rule.
        foreach (var child in configuration.GetSection(StatisticsOptions.Section).GetChildren())
        {
            // A name without a built-in rule starts from the StatisticRule defaults: never resets,
            // keeps the last value, accepts the full int range.
            if (!options.Rules.TryGetValue(child.Key, out var rule))
                options.Rules[child.Key] = rule = new StatisticRule();
            // The binder appends to an existing list, so the built-in names must be dropped before
            // Bind runs.
            if (child.GetSection(nameof(StatisticRule.AlsoUpdates)).Exists())
                rule.AlsoUpdates = [];
            // Bind sets only the configured properties. Giving "PlayerScore" just a ResetHour
            // leaves it weekly, Max and limited to 0 to 1000.
            child.Bind(rule);
        }
    }

    /// <summary>
    /// Every entry is validated before the store is called, so one bad entry refuses the whole call
    /// with nothing written.
    /// </summary>
    private static Task UpdatePlayerStatistics(HttpContext ctx, ClientCall call, ILeaderboardStore store, TimeProvider time,
        StatisticCatalog catalog, IEnumerable<IScoreLimit> limits) =>
        call.RunAsync(ctx, WireJson.Default.UpdatePlayerStatisticsRequest, authenticated: true, async (c, req, playerId) =>
        {
            if (req.Statistics is not { Count: > 0 } stats || stats.Count > MaxStatisticsPerCall)
                throw ApiErrors.InvalidParams("Invalid input parameters", "Statistics",
                    $"must hold 1 to {MaxStatisticsPerCall} updates");
            // One instant serves the whole call, so a call running across a reset cannot split its
            // writes between two periods.
            var now = time.GetUtcNow();
            // Room for three writes per entry, which is what "PlayerScore" yields by default; the
            // list grows if a rule feeds more.
            var writes = new List<StatisticWrite>(stats.Count * 3);
            for (var i = 0; i < stats.Count; i++)
            {
                var s = stats[i];
                if (s is null || !IsStatisticName(s.StatisticName))
                    throw ApiErrors.InvalidParams("Invalid input parameters", $"Statistics[{i}].StatisticName",
                        $"must have 1 to {StatisticNameMax} characters");
                if (s.Value is not { } value)
                    throw ApiErrors.InvalidParams("Invalid input parameters", $"Statistics[{i}].Value", "is required");
                // A value posted to a statistic also goes to the statistics it feeds (the daily and monthly scores of
                // "PlayerScore"), each into its own current period and by its own rule.
                IEnumerable<string> targets = [s.StatisticName!, .. catalog.Rule(s.StatisticName!).AlsoUpdates];
                // Distinct works within one entry only: the same statistic posted twice gives
                // separate writes in request order. Feeding goes one level deep, since a fed
                // statistic's own AlsoUpdates is not followed.
                foreach (var name in targets.Distinct(StringComparer.Ordinal))
                {
                    var rule = catalog.Rule(name);
                    // The value must fit the range of each target. If only "PlayerScore" is raised
                    // to a maximum of 2000, posting 1500 passes it but is still refused by
                    // "PlayerScoreDaily", whose maximum stays 1000.
                    if (value < rule.MinValue || value > rule.MaxValue)
                        throw ApiErrors.InvalidParams("Invalid input parameters", $"Statistics[{i}].Value",
                            $"must be {rule.MinValue} to {rule.MaxValue} for '{ApiErrors.Clip(name)}'");
                    // Versions differ by rule for the same instant: on 1970-01-06, with reset hour
                    // 0, the daily version is 5 while the Monday-based weekly and the monthly
                    // versions are 0.
                    writes.Add(new StatisticWrite(name, StatisticCatalog.PeriodAt(rule, now).Version, value,
                        rule.Aggregation == StatisticAggregation.Max));
                }
                // Only the game's own statistics take posted values, and a derived one only through its source.
                if (!catalog.IsConfigured(s.StatisticName!))
                    throw ApiErrors.InvalidParams($"'{ApiErrors.Clip(s.StatisticName!)}' is not a statistic of this game",
                        $"Statistics[{i}].StatisticName", "is not a statistic of this game");
                // Posting to "PlayerScoreDaily" is refused while "PlayerScore" lists it; once no
                // other rule's AlsoUpdates names it, it takes posts directly.
                if (catalog.SourceOf(s.StatisticName!) is { } source)
                    throw ApiErrors.NotAllowed(
                        $"'{s.StatisticName}' is derived from '{source}' and is written only through it");
            }
            // Limits see fed statistics as well as posted ones. CheckAsync gives no result, so
            // only an exception stops the update, and it must run before the store call.
            foreach (var limit in limits)
                foreach (var w in writes)
                    await limit.CheckAsync(playerId!, w.Name, w.Value, now);
            await store.UpdateStatisticsAsync(playerId!, writes, now);
            await Envelope.WriteOkAsync(c, new UpdatePlayerStatisticsResult(), WireJson.Default.UpdatePlayerStatisticsResult);
        });

    private static Task GetLeaderboard(HttpContext ctx, ClientCall call, ILeaderboardStore store, TimeProvider time,
        StatisticCatalog catalog, IOptions<BackendOptions> options) =>
        call.RunAsync(ctx, WireJson.Default.GetLeaderboardRequest, authenticated: true, async (c, req, _) =>
        {
            var (name, count) = LeaderboardArguments(req);
            var start = req.StartPosition ?? 0;
            var maxStart = options.Value.MaxLeaderboardStartPosition;
            // A missing position has already become 0, the top of the board; the upper bound is a
            // setting, not a constant.
            if (start < 0 || start > maxStart)
                throw ApiErrors.InvalidParams("Invalid input parameters", "StartPosition", $"must be 0 to {maxStart}");
            // Reads do not require a configured statistic: an unknown name gets the default rule,
            // hence version 0 and no next reset.
            var period = catalog.PeriodAt(name, time.GetUtcNow());
            var rows = await store.GetLeaderboardAsync(name, period.Version, start, count);
            await WriteLeaderboardAsync(c, rows, period, req);
        });

    private static Task GetLeaderboardAroundPlayer(HttpContext ctx, ClientCall call, ILeaderboardStore store, TimeProvider time,
        StatisticCatalog catalog) =>
        call.RunAsync(ctx, WireJson.Default.GetLeaderboardRequest, authenticated: true, async (c, req, playerId) =>
        {
            // The request type is shared with GetLeaderboard, but StartPosition is neither checked
            // nor used here.
            var (name, count) = LeaderboardArguments(req);
            var period = catalog.PeriodAt(name, time.GetUtcNow());
            // A player without an entry in the current period gets an empty list (with the period's NextReset).
            var rows = await store.GetLeaderboardAroundPlayerAsync(name, period.Version, playerId!, count);
            await WriteLeaderboardAsync(c, rows, period, req);
        });

    private static (string Name, int Count) LeaderboardArguments(GetLeaderboardRequest req)
    {
        if (!IsStatisticName(req.StatisticName))
            throw ApiErrors.InvalidParams("Invalid input parameters", "StatisticName",
                $"must have 1 to {StatisticNameMax} characters");
        // The count has no default: null is refused just like 0 or 101.
        if (req.MaxResultsCount is not { } count || count < 1 || count > MaxLeaderboardResults)
            throw ApiErrors.InvalidParams("Invalid input parameters", "MaxResultsCount",
                $"must be 1 to {MaxLeaderboardResults}");
        return (req.StatisticName!, count);
    }

    private static Task WriteLeaderboardAsync(HttpContext c, IReadOnlyList<LeaderboardRow> rows, StatisticPeriod period,
        GetLeaderboardRequest req)
    {
        // Display names are shown unless the caller's profile constraints turn them off.
        var names = req.ProfileConstraints?.ShowDisplayName ?? true;
        // Rows keep the store's order and positions. NextReset is null for a statistic that never
        // resets.
        return Envelope.WriteOkAsync(c, new GetLeaderboardResult
        {
            Leaderboard = rows.Select(r => new PlayerLeaderboardEntry
            {
                PlayFabId = r.PlayerId,
                DisplayName = names ? r.DisplayName : null,
                StatValue = r.Value,
                Position = r.Position,
            }).ToList(),
            Version = period.Version,
            NextReset = period.NextReset?.UtcDateTime,
        }, WireJson.Default.GetLeaderboardResult);
    }

    /// <summary>
    /// Length is counted in UTF-16 units, so a character outside the basic plane uses two of the
    /// 50. Control characters are refused too.
    /// </summary>
    private static bool IsStatisticName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= StatisticNameMax && !name.Any(char.IsControl);
}
