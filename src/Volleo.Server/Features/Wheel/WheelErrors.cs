/*
 * Builds the exceptions that WheelService throws when it refuses a spin or a claim, pairing an
 * HTTP status with a stable name, a numeric code and a message. The methods only create the
 * exception, so the caller must throw it.
 */
using Volleo.Server.Wire;

namespace Volleo.Server.Wheel;

/// <summary>The refusals of the fortune wheel, each with its own name and code; none of them changes anything.</summary>
public static class WheelErrors
{
    public const int NoSpinsLeftCode = 2180;
    public const int UnknownSpinCode = 2181;
    public const int NotYourSpinCode = 2182;
    public const int SpinAlreadyClaimedCode = 2183;
    public const int SpinAmountMismatchCode = 2184;
    public const int PlayFirstCode = 2185;

    public static ApiException PlayFirst(int games) =>
        new(400, "PlayFirst", PlayFirstCode, Volleo.Contracts.WheelTexts.PlayFirst(games));

    /// <summary>
    /// SpinAsync passes 0 when the configured limit is zero or negative, which selects the first
    /// text; a limit of 3 gives "All 3 spin(s) of today are used".
    /// </summary>
    public static ApiException NoSpinsLeft(int perDay) =>
        new(400, "NoSpinsLeft", NoSpinsLeftCode, perDay == 0
            ? "The wheel has no spins"
            : $"All {perDay} spin(s) of today are used; the next day starts at 00:00 UTC");

    public static ApiException UnknownSpin(long id) =>
        new(400, "UnknownSpin", UnknownSpinCode, $"There is no spin {id}");

    public static ApiException NotYourSpin(long id) =>
        new(403, "NotYourSpin", NotYourSpinCode, $"Spin {id} belongs to another player");

    public static ApiException AlreadyClaimed(long id) =>
        new(400, "SpinAlreadyClaimed", SpinAlreadyClaimedCode, $"Spin {id} has been claimed already");

    /// <summary>
    /// Also used for a negative claim, before the spin is looked up, so the text repeats only the
    /// claimed amount.
    /// </summary>
    public static ApiException AmountMismatch(long id, long claimed) =>
        new(400, "SpinAmountMismatch", SpinAmountMismatchCode,
            $"Spin {id} does not pay {claimed}: claim the amount the spin was drawn with",
            new Dictionary<string, string[]> { ["amount"] = [$"Spin {id} does not pay {claimed}"] });
}
