namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        /// <summary>The record of the verified run behind one row of a leaderboard (the current or the last period of
        /// a tournament board), to be watched in the game. <c>data</c> is the run record's JSON text with its seed.</summary>
        public const string WatchRun = "watchRun";

        /// <summary>The record of a shared run, named by its id: answered only while the run stands behind a row of
        /// the current or the last period of a tournament board. <c>data</c> is the run record's JSON text with its seed.</summary>
        public const string WatchSharedRun = "watchSharedRun";
    }

    /// <summary>Which period of a board a watched row is in.</summary>
    public static class WatchPeriods
    {
        public const string Current = "current";
        public const string Last = "last";
    }

    /// <summary>The arguments of "watchRun": the board (a tournament statistic), the row's position (0 for the first
    /// place) and the period, "current" (the default) or "last".</summary>
    public sealed record WatchRunArgs([property: PlainText(64)] string board, int position,
        [property: PlainText(16)] string period = WatchPeriods.Current);

    /// <summary>The arguments of "watchSharedRun": the id of the shared run (the <c>id</c> of a <c>volleo://run?id=</c> link).</summary>
    public sealed record WatchSharedRunArgs(long runId);
}
