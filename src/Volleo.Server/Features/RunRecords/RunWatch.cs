using Volleo.Server.Leaderboards;
using Volleo.Server.Runs;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.RunRecords;

/// <summary>
/// "watchRun": the record of the verified run behind one row of a tournament board, so that any player can watch how
/// a standing was reached. Only ranked runs are answered: the row is read from the board itself (board, period,
/// position), and the run is the row's player's first kept run that reached the row's score and was started in the
/// row's period. Nothing else of that player is answered: no other run, no unranked run, no other data.
/// "watchSharedRun" answers the same records by run id (a shared link), and only those.
/// </summary>
public sealed class RunWatch(RunRecordStore records, RunStorage runs, ILeaderboardStore leaderboards, StatisticCatalog catalog,
    TournamentService tournaments)
{
    public const int NotWatchableCode = 2230;

    public static ApiException NotWatchable(string why) => new(404, "RunNotWatchable", NotWatchableCode, why);

    public async Task<ResponseData> WatchAsync(WatchRunArgs args, FunctionCall call)
    {
        var record = await FindAsync(args.board, args.position, args.period, call.Now)
                     ?? throw NotWatchable($"No verified run stands at position {args.position} of {args.board} ({args.period} period)");
        return new ResponseData { type = ServerFunctionNames.WatchRun, success = true, data = record.ToJson(withSeed: true) };
    }

    /// <summary>The record behind the row, with its seed and the verified score; null when the row or its run is not there.</summary>
    public async Task<RunRecord?> FindAsync(string board, int position, string period, DateTimeOffset now)
    {
        if (!IsTournamentBoard(board))
            throw ApiErrors.InvalidParams($"'{board}' is not a tournament board");
        if (position < 0)
            throw ApiErrors.InvalidParams("The argument 'position' must be 0 or more");
        var current = catalog.PeriodAt(board, now);
        if (current.Start is null)
            throw ApiErrors.InvalidParams($"The board '{board}' has no periods");
        var version = period switch
        {
            WatchPeriods.Current => current.Version,
            WatchPeriods.Last => current.Version - 1,
            _ => throw ApiErrors.InvalidParams("The argument 'period' must be \"current\" or \"last\""),
        };
        var rows = await leaderboards.GetLeaderboardAsync(board, version, position, 1);
        if (rows.Count == 0 || rows[0].Position != position) return null;
        return await RunOfRowAsync(board, version, rows[0]);
    }

    /// <summary>
    /// "watchSharedRun": the record of the run a player shared, by its id, answered only while that run is the run
    /// behind a row (the one <see cref="WatchAsync"/> answers for it) of the current or the last period of a
    /// tournament board; any other id is refused as an unwatchable row is, saying nothing of the run or its player.
    /// </summary>
    public async Task<ResponseData> WatchSharedAsync(WatchSharedRunArgs args, FunctionCall call)
    {
        var record = await FindRankedAsync(args.runId, call.Now)
                     ?? throw NotWatchable($"Run {args.runId} stands behind no row of a tournament board");
        return new ResponseData { type = ServerFunctionNames.WatchSharedRun, success = true, data = record.ToJson(withSeed: true) };
    }

    /// <summary>The record of run <paramref name="runId"/> when it is the run behind its player's row of a tournament
    /// board in the current or the last period; null otherwise.</summary>
    public async Task<RunRecord?> FindRankedAsync(long runId, DateTimeOffset now)
    {
        if (runId <= 0) return null;
        var run = await runs.GetAsync(runId);
        if (run is not { Status: RunStatus.Verified }) return null;
        foreach (var board in TournamentBoards())
        {
            var current = catalog.PeriodAt(board, now);
            if (current.Start is null) continue;
            foreach (var version in new[] { current.Version, current.Version - 1 })
            {
                var own = await leaderboards.GetLeaderboardAroundPlayerAsync(board, version, run.PlayerId, 1);
                if (own.Count == 0 || own[0].PlayerId != run.PlayerId || own[0].Value != run.Score) continue;
                // The same run the row answers to "watchRun": the player's first kept run of that score in that period.
                if (await RunOfRowAsync(board, version, own[0]) is { } behind && behind.RunId == runId) return behind;
            }
        }
        return null;
    }

    private async Task<RunRecord?> RunOfRowAsync(string board, int version, LeaderboardRow row)
    {
        var span = catalog.PeriodOf(board, version);
        foreach (var id in await records.RunsWithScoreAsync(row.PlayerId, row.Value))
        {
            var run = await runs.GetAsync(id);
            if (run is not { Status: RunStatus.Verified } || run.PlayerId != row.PlayerId || run.Score != row.Value) continue;
            if (run.StartedAt < span.Start || run.StartedAt >= span.NextReset) continue;
            var kept = await records.GetAsync(id);
            if (kept is null) continue;
            var r = kept.Record;
            return new RunRecord { RunId = kept.RunId, Seed = kept.Seed, Layout = kept.Layout, Score = kept.Score, Shots = r.Shots, Recalls = r.Recalls };
        }
        return null;
    }

    /// <summary>The tournament's statistic and the configured statistics its runs feed.</summary>
    private IEnumerable<string> TournamentBoards()
    {
        var tournament = tournaments.Options.Statistic;
        yield return tournament;
        foreach (var board in catalog.Rule(tournament).AlsoUpdates)
            if (catalog.IsConfigured(board)) yield return board;
    }

    /// <summary>The tournament's statistic and the statistics its runs feed.</summary>
    private bool IsTournamentBoard(string board)
    {
        var tournament = tournaments.Options.Statistic;
        return string.Equals(board, tournament, StringComparison.Ordinal)
               || (catalog.IsConfigured(board) && catalog.Rule(tournament).AlsoUpdates.Contains(board, StringComparer.Ordinal));
    }
}
