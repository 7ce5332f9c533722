/*
 * Pins the text form of a run record from both sides: what ToJson writes, what Parse and Read take
 * back, and which code a malformed text is refused with. Writing is compared with a literal
 * string, so key order and number format belong to the contract, while directions are compared by
 * their float bits. Sample builds a fresh record on each call, so a test may alter its own. The
 * Faults table feeds one theory that reads under deliberately small limits.
 */
namespace Volleo.Game.Tests.Tournament;

/// <summary>
/// The run record's text: the one form the game saves and sends and the server reads, with directions that read back
/// to the same float bits and every fault of a record refused with its own code.
/// </summary>
public sealed class RunRecordTests
{
    /// <summary>
    /// The second shot's x needs an exponent and its y is a whole number, so the two shots cover
    /// both unusual number forms of the text.
    /// </summary>
    private static RunRecord Sample() => new()
    {
        RunId = 42,
        Seed = 7,
        Score = 12,
        Shots = [new RunShot(0.55, -0.5f, 0.8660254f), new RunShot(3.016667, -4.371139E-08f, 1f)],
        Recalls = [4.25],
    };

    [Fact]
    public void A_record_is_written_as_one_line_of_its_keys()
    {
        // The whole string is compared, so renaming or reordering a key fails here. A y of 1f is
        // written as 1, without a decimal point, and the tiny x keeps its upper-case E and
        // two-digit exponent.
        Assert.Equal("""{"runId":42,"seed":7,"score":12,"shots":[{"t":0.55,"x":-0.5,"y":0.8660254},{"t":3.016667,"x":-4.371139E-08,"y":1}],"recalls":[4.25]}""",
            Sample().ToJson());
        // Without its seed (as the game sends it) and without recalls when there were none.
        var plain = Sample();
        // An empty list drops the "recalls" key altogether instead of writing [].
        plain.Recalls = [];
        Assert.Equal("""{"runId":42,"score":12,"shots":[{"t":0.55,"x":-0.5,"y":0.8660254},{"t":3.016667,"x":-4.371139E-08,"y":1}]}""",
            plain.ToJson(withSeed: false));
        // Leaving the seed out affects the text alone; the record still holds 7 after writing.
        Assert.Equal(7, plain.Seed);
    }

    /// <summary>
    /// The values reach the ends of the float range: 1.401298E-45 is the smallest positive float
    /// and 3.4028235E+38 the largest, with -0.99999994 one step short of -1.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(-4.371139E-08f)]
    [InlineData(1.401298E-45f)]
    [InlineData(0.70710677f)]
    [InlineData(-0.99999994f)]
    [InlineData(3.4028235E+38f)]
    public void A_direction_reads_back_to_the_same_bits(float x)
    {
        // Using 1 - x for y gives each row a second value to carry: 0.1 gives about 0.9, and the
        // largest float gives its own negative because the 1 is lost in rounding.
        var record = new RunRecord { RunId = 1, Score = 0, Shots = [new RunShot(1, x, 1f - x)] };
        var read = RunRecord.Parse(record.ToJson());
        // Comparing the bits as integers leaves no tolerance, so a value that reads back one bit
        // off fails.
        Assert.Equal(BitConverter.SingleToInt32Bits(x), BitConverter.SingleToInt32Bits(read.Shots[0].X));
        Assert.Equal(BitConverter.SingleToInt32Bits(1f - x), BitConverter.SingleToInt32Bits(read.Shots[0].Y));
    }

    /// <summary>
    /// Each row holds a label, the text and the expected code. Equal times count as out of order (t
    /// of 2 twice), 4294967296 is 2^32 and overflows an int, and 1e39 overflows a float. The text
    /// "NaN" is a non-finite number, while "0" in quotes is an invalid record. The "too many" and
    /// "too large" rows depend on the limits set in the theory below, so change them together.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "not an object", """[1]""", RunRefusal.InvalidRecord },
        { "no run id", """{"score":1,"shots":[]}""", RunRefusal.InvalidRecord },
        { "no score", """{"runId":1,"shots":[]}""", RunRefusal.InvalidRecord },
        { "no shots", """{"runId":1,"score":1}""", RunRefusal.InvalidRecord },
        { "shots null", """{"runId":1,"score":1,"shots":null}""", RunRefusal.InvalidRecord },
        { "run id as text", """{"runId":"1","score":1,"shots":[]}""", RunRefusal.InvalidRecord },
        { "fractional score", """{"runId":1,"score":1.5,"shots":[]}""", RunRefusal.InvalidRecord },
        { "negative score", """{"runId":1,"score":-1,"shots":[]}""", RunRefusal.InvalidRecord },
        { "score beyond 32 bits", """{"runId":1,"score":4294967296,"shots":[]}""", RunRefusal.InvalidRecord },
        { "shot without y", """{"runId":1,"score":1,"shots":[{"t":1,"x":0}]}""", RunRefusal.InvalidRecord },
        { "shot that is a number", """{"runId":1,"score":1,"shots":[5]}""", RunRefusal.InvalidRecord },
        { "direction as other text", """{"runId":1,"score":1,"shots":[{"t":1,"x":"0","y":1}]}""", RunRefusal.InvalidRecord },
        { "recalls not a list", """{"runId":1,"score":1,"shots":[],"recalls":3}""", RunRefusal.InvalidRecord },
        { "NaN direction", """{"runId":1,"score":1,"shots":[{"t":1,"x":"NaN","y":1}]}""", RunRefusal.NonFiniteNumber },
        { "direction beyond a float", """{"runId":1,"score":1,"shots":[{"t":1,"x":0,"y":1e39}]}""", RunRefusal.NonFiniteNumber },
        { "time beyond a double", """{"runId":1,"score":1,"shots":[{"t":1e999,"x":0,"y":1}]}""", RunRefusal.NonFiniteNumber },
        { "infinite recall", """{"runId":1,"score":1,"shots":[],"recalls":["-Infinity"]}""", RunRefusal.NonFiniteNumber },
        { "shots out of order", """{"runId":1,"score":1,"shots":[{"t":2,"x":0,"y":1},{"t":2,"x":0,"y":1}]}""", RunRefusal.TimesOutOfOrder },
        { "recalls out of order", """{"runId":1,"score":1,"shots":[],"recalls":[5,4]}""", RunRefusal.TimesOutOfOrder },
        { "too many shots", """{"runId":1,"score":1,"shots":[{"t":1,"x":0,"y":1},{"t":2,"x":0,"y":1},{"t":3,"x":0,"y":1}]}""", RunRefusal.TooManyShots },
        { "too many recalls", """{"runId":1,"score":1,"shots":[],"recalls":[1,2,3]}""", RunRefusal.TooManyShots },
        { "too large", """{"runId":1,"score":1,"shots":[],"note":"xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx"}""", RunRefusal.RecordTooLarge },
        { "not JSON", """{"runId":1,""", RunRefusal.InvalidRecord },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_record_is_refused_with_its_code(string fault, string json, string code)
    {
        // Three shots or three recalls pass the limit of two. A new row should stay within 160
        // bytes, or it may be refused for its size instead. Throws wants exactly this exception
        // type, so a bare JSON parser error on the cut-off text would fail.
        var e = Assert.Throws<RunRecordException>(() => RunRecord.Read(json, new RunRecordLimits(MaxShots: 2, MaxBytes: 160)));
        // The message names the fault, which a plain comparison of two codes would not show.
        Assert.True(code == e.Code, $"{fault}: {e.Code} ({e.Message})");
    }

    [Fact]
    public void Keys_a_record_does_not_know_are_ignored_and_the_seed_is_optional()
    {
        // The unknown keys sit at both levels, "note" on the record and "w" in a shot. A missing
        // seed reads as null, but missing recalls read as an empty list.
        var read = RunRecord.Read("""{"note":"x","runId":3,"score":0,"shots":[{"t":0.5,"x":0,"y":1,"w":2}]}""", RunRecordLimits.Unlimited);
        Assert.Equal((3L, (int?)null, 0, 1, 0), (read.RunId, read.Seed, read.Score, read.Shots.Count, read.Recalls.Count));
    }
}
