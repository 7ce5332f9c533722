namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        public const string IsEnrolledInTournament = "isEnrolledInTournament";
        public const string EnrollTournament = "enrollTournament";
    }
}

namespace Volleo.Contracts
{
    /// <summary>
    /// Besides <c>type</c>, <c>success</c> and <c>data</c>, the reply of "isEnrolledInTournament" carries
    /// <c>prizes</c>: an object of statistic name to the satoshis the best player of each ended period of that board
    /// is paid (0: the board pays no prize). Pages show these amounts, never one of their own.
    /// </summary>
    public static class TournamentReplyKeys
    {
        public const string Prizes = "prizes";

        /// <summary>The runs left on the player's entry of the running period (0 when not enrolled): an entry buys a
        /// number of runs, and once they are used the entry is offered again.</summary>
        public const string RunsLeft = "runsLeft";

        /// <summary>The tokens an entry costs now (the server's fee; a page shows it, never one of its own).</summary>
        public const string EntryFee = "entryFee";

        /// <summary>The tokens a finished, verified normal game pays now (the server's reward; the panel that says how
        /// the entry is earned shows it).</summary>
        public const string GameReward = "gameReward";
    }
}

namespace Volleo.Contracts
{
    /// <summary>The reply of "isEnrolledInTournament": whether the player is enrolled in the running period, a message,
    /// and the <see cref="TournamentReplyKeys.Prizes"/> of each board (the tournament's own statistic first).</summary>
    public sealed class TournamentEntryReply
    {
        public string type = "";
        public bool success;
        public string data = "";
        public Dictionary<string, long> prizes = [];
        public int runsLeft;
        public long entryFee;
        public long gameReward;
    }
}

namespace LeaderBoard
{
    /// <summary>
    /// The reply of "isEnrolledInTournament" (and of "UserWithdraw"): the kind of reply, whether it holds (enrolled,
    /// or the withdrawal went through), and a message or a value as text.
    /// </summary>
    public sealed class ResponseData
    {
        public string type = "";
        public bool success;
        public string data = "";
    }
}
