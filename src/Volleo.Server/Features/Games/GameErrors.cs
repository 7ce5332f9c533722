/*
 * Builds the exceptions by which GameService refuses a submitted game, each joining an HTTP
 * status, a name, a numeric code and a message. The factories only create the exception; the
 * caller throws it. Once a game's submission is taken, FinishAsync records such a refusal with the
 * game, except when the verifier is busy. Record translates the codes of the record reader and the
 * replay, and turns those it does not list into InvalidGameRecord.
 */
using Volleo.Server.Wire;

namespace Volleo.Server.Games;

/// <summary>The refusals of the normal games' functions, each with its own name and code.</summary>
public static class GameErrors
{
    public const int UnknownGameCode = 2201;
    public const int NotYourGameCode = 2202;
    public const int GameAlreadySubmittedCode = 2203;
    public const int GameNotOpenCode = 2204;
    public const int GameTooFastCode = 2205;
    public const int GameExpiredCode = 2206;
    /// <summary>
    /// FinishAsync recognises a busy verifier by this code and does not record it as the game's
    /// refusal.
    /// </summary>
    public const int VerifierBusyCode = 2207;
    public const int InvalidGameRecordCode = 2210;
    public const int GameRecordTooLargeCode = 2211;
    public const int TooManyShotsCode = 2212;
    public const int NonFiniteNumberCode = 2213;
    public const int ShotTimesOutOfOrderCode = 2214;
    public const int ShotOutsideGameCode = 2215;
    public const int ShotNotExpectedCode = 2216;
    public const int ShotAimRefusedCode = 2217;
    public const int ScoreNotReachedCode = 2218;
    public const int RecallNotExpectedCode = 2219;
    public const int GameTooLongCode = 2220;

    public static ApiException UnknownGame(long id) =>
        new(400, "UnknownGame", UnknownGameCode, $"There is no game {id}");

    public static ApiException NotYourGame(long id) =>
        new(403, "NotYourGame", NotYourGameCode, $"Game {id} belongs to another player");

    /// <summary>
    /// Covers submitted, verified and refused games alike, and a request that loses the race to
    /// take the submission.
    /// </summary>
    public static ApiException AlreadySubmitted(long id) =>
        new(400, "GameAlreadySubmitted", GameAlreadySubmittedCode, $"Game {id} has been submitted already (or is being verified)");

    /// <summary>
    /// Answers for an abandoned game: issuing a new game abandons the player's open one.
    /// </summary>
    public static ApiException NotOpen(long id) =>
        new(400, "GameNotOpen", GameNotOpenCode, $"Game {id} was left for a newer game");

    /// <summary>
    /// The tolerance is already taken off least. With the default options a last shot at 100 s
    /// gives 100 / 4 - 3 = 22, so a submission after 20 s is refused.
    /// </summary>
    public static ApiException TooFast(double seconds, double least) =>
        new(400, "GameTooFast", GameTooFastCode,
            $"The game was submitted {seconds:0.#} s after it started; it cannot have been played in less than {least:0.#} s");

    /// <summary>
    /// Thrown before the submission is taken, so the game's row stays open.
    /// </summary>
    public static ApiException Expired(long id) =>
        new(400, "GameExpired", GameExpiredCode, $"Game {id} started too long ago to be submitted");

    /// <summary>
    /// FinishAsync releases the submission before throwing this, so the game is open again for
    /// another try.
    /// </summary>
    public static ApiException Busy() =>
        new(429, "GameVerifierBusy", VerifierBusyCode, "Too many games are waiting to be verified; submit again shortly");

    /// <summary>The refusal of a record, by the code the record's reader or the replay gave.</summary>
    public static ApiException Record(string code, string message) => code switch
    {
        RunRefusal.RecordTooLarge => new(400, "GameRecordTooLarge", GameRecordTooLargeCode, message),
        RunRefusal.TooManyShots => new(400, code, TooManyShotsCode, message),
        RunRefusal.NonFiniteNumber => new(400, code, NonFiniteNumberCode, message),
        RunRefusal.TimesOutOfOrder => new(400, code, ShotTimesOutOfOrderCode, message),
        RunRefusal.ShotOutsideRun => new(400, "ShotOutsideGame", ShotOutsideGameCode, message),
        RunRefusal.ShotNotExpected => new(400, code, ShotNotExpectedCode, message),
        RunRefusal.AimRefused => new(400, code, ShotAimRefusedCode, message),
        RunRefusal.ScoreMismatch => new(400, code, ScoreNotReachedCode, message),
        RunRefusal.RecallNotExpected => new(400, code, RecallNotExpectedCode, message),
        GameRefusal.TooLong => new(400, code, GameTooLongCode, message),
        _ => new(400, "InvalidGameRecord", InvalidGameRecordCode, message),
    };
}
