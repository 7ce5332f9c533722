namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        public const string IsEnrolledInTournament = "isEnrolledInTournament";
        public const string EnrollTournament = "enrollTournament";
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
