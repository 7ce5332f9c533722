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
        var row = rows[0];
        var span = catalog.PeriodOf(board, version);
        foreach (var id in await records.RunsWithScoreAsync(row.PlayerId, row.Value))
        {
            var run = await runs.GetAsync(id);
            if (run is not { Status: RunStatus.Verified } || run.PlayerId != row.PlayerId || run.Score != row.Value) continue;
            if (run.StartedAt < span.Start || run.StartedAt >= span.NextReset) continue;
            var kept = await records.GetAsync(id);
            if (kept is null) continue;
            var r = kept.Record;
            return new RunRecord { RunId = kept.RunId, Seed = kept.Seed, Score = kept.Score, Shots = r.Shots, Recalls = r.Recalls };
        }
        return null;
    }

    /// <summary>The tournament's statistic and the statistics its runs feed.</summary>
    private bool IsTournamentBoard(string board)
    {
        var tournament = tournaments.Options.Statistic;
        return string.Equals(board, tournament, StringComparison.Ordinal)
               || (catalog.IsConfigured(board) && catalog.Rule(tournament).AlsoUpdates.Contains(board, StringComparer.Ordinal));
    }
}
