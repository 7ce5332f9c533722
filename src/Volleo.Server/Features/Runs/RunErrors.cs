/*
 * Builds the exceptions with which the runs feature turns a call down, each pairing a status and a
 * name with a numeric code and a message. RunService throws them, and the choice of refusal does
 * not itself change a run: those passed through ClosedAsync also close it and store their name as
 * its refusal. AlreadyDecided later hands that stored name back to the player, so a renamed
 * refusal no longer matches the rows already written. Record maps the names given by the record's
 * reader or the replay to codes, and treats an unlisted name as an invalid record.
 */
using Volleo.Board.Runs;
using Volleo.Server.Wire;

namespace Volleo.Server.Runs;

/// <summary>The refusals of the runs feature, each with its own name and code.</summary>
public static class RunErrors
{
    /// <summary>
    /// Each constant has its own number, with 2109 unassigned. AlreadySubmitted and AlreadyDecided
    /// share 2103.
    /// </summary>
    public const int NotEnrolledCode = 2100;
    public const int UnknownRunCode = 2101;
    public const int NotYourRunCode = 2102;
    public const int RunAlreadySubmittedCode = 2103;
    public const int RunNotOpenCode = 2104;
    public const int RunTooFastCode = 2105;
    public const int RunExpiredCode = 2106;
    public const int VerifierBusyCode = 2107;
    public const int ScoreNotVerifiedCode = 2108;
    public const int InvalidRunRecordCode = 2110;
    public const int RunRecordTooLargeCode = 2111;
    public const int TooManyShotsCode = 2112;
    public const int NonFiniteNumberCode = 2113;
    public const int ShotTimesOutOfOrderCode = 2114;
    public const int ShotOutsideRunCode = 2115;
    public const int ShotNotExpectedCode = 2116;
    public const int ShotAimRefusedCode = 2117;
    public const int ScoreNotReachedCode = 2118;
    public const int RecallNotExpectedCode = 2119;

    /// <summary>
    /// Also the answer to an enrolled player whose entry has no runs left, since StartForEntryAsync
    /// returns null for both.
    /// </summary>
    public static ApiException NotEnrolled() =>
        new(403, "NotEnrolledInTournament", NotEnrolledCode, "The player is not enrolled in the running tournament");

    /// <summary>
    /// A submission whose record is itself faulty gets that fault instead, even when the run it
    /// names does not exist.
    /// </summary>
    public static ApiException UnknownRun(long id) =>
        new(400, "UnknownRun", UnknownRunCode, $"There is no run {id}");

    public static ApiException NotYourRun(long id) =>
        new(403, "NotYourRun", NotYourRunCode, $"Run {id} belongs to another player");

    /// <summary>
    /// Thrown while the same run is still being replayed, or when its verdict comes too late
    /// because another submission closed it first.
    /// </summary>
    public static ApiException AlreadySubmitted(long id) =>
        new(400, "RunAlreadySubmitted", RunAlreadySubmittedCode, $"Run {id} has been submitted already (or is being verified)");

    /// <summary>The refusal of a run already decided, to its own player: the details say how it was decided
    /// (<c>outcome</c> "verified" with its <c>score</c>, or "refused" with its <c>refusal</c> code), so a game that
    /// sent it again after a lost answer learns the answer.</summary>
    public static ApiException AlreadyDecided(RunRow run) =>
        new(400, "RunAlreadySubmitted", RunAlreadySubmittedCode,
            run.Status == RunStatus.Verified
                ? $"Run {run.Id} has been verified already at {run.Score}"
                : $"Run {run.Id} has been refused already ({run.Refusal})",
            run.Status == RunStatus.Verified
                ? new Dictionary<string, string[]>
                {
                    ["outcome"] = ["verified"], ["score"] = [(run.Score ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture)],
                }
                : new Dictionary<string, string[]> { ["outcome"] = ["refused"], ["refusal"] = [run.Refusal ?? ""] });

    /// <summary>
    /// Starting a run marks the player's open one as abandoned, so this can also come after a
    /// replay during which a newer run was started.
    /// </summary>
    public static ApiException NotOpen(long id) =>
        new(400, "RunNotOpen", RunNotOpenCode, $"Run {id} was left for a newer run");

    /// <summary>
    /// The least time arrives with the tolerance already taken off. With the default options, a
    /// single shot at 2 s gives 2 + 118 / 4 = 31.5 s, less 3 s: a submission after 20 s is told
    /// 28.5 s.
    /// </summary>
    public static ApiException TooFast(double seconds, double least) =>
        new(400, "RunTooFast", RunTooFastCode,
            $"The run was submitted {seconds:0.#} s after it started; it cannot have been played in less than {least:0.#} s");

    /// <summary>
    /// With the default options this applies beyond 120 + 600 = 720 s after the start. The run's
    /// row is not closed by it.
    /// </summary>
    public static ApiException Expired(long id) =>
        new(400, "RunExpired", RunExpiredCode, $"Run {id} ended too long ago to be submitted");

    /// <summary>
    /// Covers a full queue and a player whose other run is being replayed. Neither closes the run,
    /// so the same record may be sent again.
    /// </summary>
    public static ApiException Busy() =>
        new(429, "RunVerifierBusy", VerifierBusyCode, "Too many runs are waiting to be verified; submit again shortly");

    /// <summary>
    /// A null best means no verified run started in the statistic's current period. A value equal
    /// to the best passes: with a best of 40, 40 is accepted and 41 refused.
    /// </summary>
    public static ApiException ScoreNotVerified(long value, long? best) =>
        new(400, "ScoreNotVerified", ScoreNotVerifiedCode, best is null
            ? $"No verified run of the running tournament backs a score of {value}"
            : $"A score of {value} is above the player's verified run ({best}) of the running tournament");

    /// <summary>The refusal of a record, by the code the record's reader or the replay gave.</summary>
    public static ApiException Record(string code, string message) => code switch
    {
        RunRefusal.RecordTooLarge => new(400, code, RunRecordTooLargeCode, message),
        RunRefusal.TooManyShots => new(400, code, TooManyShotsCode, message),
        RunRefusal.NonFiniteNumber => new(400, code, NonFiniteNumberCode, message),
        RunRefusal.TimesOutOfOrder => new(400, code, ShotTimesOutOfOrderCode, message),
        RunRefusal.ShotOutsideRun => new(400, code, ShotOutsideRunCode, message),
        RunRefusal.ShotNotExpected => new(400, code, ShotNotExpectedCode, message),
        RunRefusal.AimRefused => new(400, code, ShotAimRefusedCode, message),
        RunRefusal.ScoreMismatch => new(400, code, ScoreNotReachedCode, message),
        RunRefusal.RecallNotExpected => new(400, code, RecallNotExpectedCode, message),
        _ => new(400, RunRefusal.InvalidRecord, InvalidRunRecordCode, message),
    };
}
