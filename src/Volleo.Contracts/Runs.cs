namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        public const string StartTournamentRun = "startTournamentRun";
        public const string SubmitTournamentRun = "submitTournamentRun";
    }
}

/// <summary>Arguments of "submitTournamentRun": the record of a run, with the times at which volleys were called back.</summary>
public sealed record SubmitRunArgs(long runId, int score, IReadOnlyList<ShotArgs> shots, IReadOnlyList<double> recalls);

/// <summary>One shot of <see cref="SubmitRunArgs"/>: the game time since the run started at which its first ball left,
/// and the direction the volley flew (floats written in their shortest exact form).</summary>
public sealed record ShotArgs(double t, float x, float y);

/// <summary>The data text of the reply of "startTournamentRun".</summary>
public sealed class RunTicketData
{
    public long runId;
    public int seed;
    public float duration;
}

/// <summary>The data text of the reply of "submitTournamentRun": the score the server verified.</summary>
public sealed class VerifiedRunData
{
    public long runId;
    public int score;
}
