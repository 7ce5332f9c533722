using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Volleo.Board.Runs;

/// <summary>One shot of a run: the game time since the run started at which its first ball left (seconds, on the
/// fixed-step timeline) and the direction the volley flew, exactly as the launcher used it.</summary>
public readonly record struct RunShot(double T, float X, float Y);

/// <summary>
/// What a player did in a tournament run: the run the server issued, the score the game reached and every shot.
/// With the run's seed the record is the whole run: replaying it gives the same game.
/// </summary>
public sealed class RunRecord
{
    public long RunId { get; set; }
    /// <summary>The seed of the run's board (kept with records saved to a file; the server uses its own).</summary>
    public int? Seed { get; set; }
    public int Score { get; set; }
    public List<RunShot> Shots { get; set; } = [];
    /// <summary>The game times (on the same timeline as the shots) at which the player called a volley back.</summary>
    public List<double> Recalls { get; set; } = [];

    /// <summary>The record as one line of JSON: <c>{"runId":..,"seed":..,"score":..,"shots":[{"t":..,"x":..,"y":..}],"recalls":[..]}</c>
    /// (recalls only when there were some).
    /// Directions are written in their shortest exact form, so that they read back to the same bits.</summary>
    public string ToJson(bool withSeed = true)
    {
        var sb = new StringBuilder(64 + Shots.Count * 40);
        sb.Append("{\"runId\":").Append(RunId.ToString(CultureInfo.InvariantCulture));
        if (withSeed && Seed is { } seed) sb.Append(",\"seed\":").Append(seed.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"score\":").Append(Score.ToString(CultureInfo.InvariantCulture)).Append(",\"shots\":[");
        for (var i = 0; i < Shots.Count; i++)
        {
            var s = Shots[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"t\":").Append(Time(s.T))
              .Append(",\"x\":").Append(Float(s.X))
              .Append(",\"y\":").Append(Float(s.Y)).Append('}');
        }
        sb.Append(']');
        if (Recalls.Count > 0)
        {
            sb.Append(",\"recalls\":[");
            for (var i = 0; i < Recalls.Count; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(Time(Recalls[i]));
            }
            sb.Append(']');
        }
        return sb.Append('}').ToString();
    }

    /// <summary>A float in the shortest text that reads back to the same bits.</summary>
    public static string Float(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A time of the fixed-step timeline, to the microsecond.</summary>
    public static string Time(double t) => Math.Round(t, 6).ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>Reads a record written by <see cref="ToJson"/> (or received by the server).</summary>
    public static RunRecord Parse(string json) => RunRecordReader.Read(json, RunRecordLimits.Unlimited);
}

/// <summary>Bounds on what a record may hold.</summary>
public sealed record RunRecordLimits(int MaxShots, int MaxBytes)
{
    public static readonly RunRecordLimits Unlimited = new(int.MaxValue, int.MaxValue);
}

/// <summary>Why a record was refused, with the code the server answers with.</summary>
public sealed class RunRecordException(string code, string message) : Exception(message)
{
    public string Code { get; } = code;
}

/// <summary>The refusal codes of a run record; each names one fault.</summary>
public static class RunRefusal
{
    public const string InvalidRecord = "InvalidRunRecord";
    public const string RecordTooLarge = "RunRecordTooLarge";
    public const string TooManyShots = "TooManyShots";
    public const string NonFiniteNumber = "NonFiniteNumber";
    public const string TimesOutOfOrder = "ShotTimesOutOfOrder";
    public const string ShotOutsideRun = "ShotOutsideRun";
    public const string ShotNotExpected = "ShotNotExpected";
    public const string AimRefused = "ShotAimRefused";
    public const string ScoreMismatch = "ScoreNotReached";
    public const string RecallNotExpected = "RecallNotExpected";
}

/// <summary>
/// Strict reading of a run record: every number must be a finite JSON number, times must increase, and the record
/// must stay inside its limits. A fault throws <see cref="RunRecordException"/> with its own code.
/// </summary>
public static class RunRecordReader
{
    public static RunRecord Read(string json, RunRecordLimits limits)
    {
        if (Encoding.UTF8.GetByteCount(json) > limits.MaxBytes)
            throw new RunRecordException(RunRefusal.RecordTooLarge, $"A run record may hold at most {limits.MaxBytes} bytes");
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            return Read(doc.RootElement, limits);
        }
        catch (JsonException e)
        {
            throw new RunRecordException(RunRefusal.InvalidRecord, "The run record is not valid JSON: " + e.Message);
        }
    }

    public static RunRecord Read(JsonElement root, RunRecordLimits limits)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new RunRecordException(RunRefusal.InvalidRecord, "A run record is a JSON object");
        var record = new RunRecord
        {
            RunId = (long)Number(root, "runId", integer: true),
            Score = checked((int)Number(root, "score", integer: true)),
        };
        if (root.TryGetProperty("seed", out var seed) && seed.ValueKind == JsonValueKind.Number && seed.TryGetInt32(out var s))
            record.Seed = s;
        if (!root.TryGetProperty("shots", out var shots) || shots.ValueKind != JsonValueKind.Array)
            throw new RunRecordException(RunRefusal.InvalidRecord, "A run record needs its list of shots under \"shots\"");
        var count = shots.GetArrayLength();
        if (count > limits.MaxShots)
            throw new RunRecordException(RunRefusal.TooManyShots, $"A run holds at most {limits.MaxShots} shots; the record has {count}");
        var last = double.NegativeInfinity;
        var i = 0;
        foreach (var shot in shots.EnumerateArray())
        {
            if (shot.ValueKind != JsonValueKind.Object)
                throw new RunRecordException(RunRefusal.InvalidRecord, $"Shot {i} is not an object");
            var t = Number(shot, "t", integer: false);
            var x = (float)Number(shot, "x", integer: false, single: true);
            var y = (float)Number(shot, "y", integer: false, single: true);
            if (t <= last)
                throw new RunRecordException(RunRefusal.TimesOutOfOrder, $"Shot {i} at {t.ToString(CultureInfo.InvariantCulture)} s does not come after the shot before it");
            last = t;
            record.Shots.Add(new RunShot(t, x, y));
            i++;
        }
        if (root.TryGetProperty("recalls", out var recalls))
        {
            if (recalls.ValueKind != JsonValueKind.Array)
                throw new RunRecordException(RunRefusal.InvalidRecord, "\"recalls\" must be a list of times");
            if (recalls.GetArrayLength() > limits.MaxShots)
                throw new RunRecordException(RunRefusal.TooManyShots, $"A run holds at most {limits.MaxShots} recalls");
            last = double.NegativeInfinity;
            i = 0;
            foreach (var r in recalls.EnumerateArray())
            {
                var t = Time(r, $"recalls[{i}]");
                if (t <= last)
                    throw new RunRecordException(RunRefusal.TimesOutOfOrder, $"Recall {i} does not come after the recall before it");
                last = t;
                record.Recalls.Add(t);
                i++;
            }
        }
        return record;
    }

    /// <summary>A finite number of a record (a time, or with <paramref name="single"/> a float read straight into the
    /// float the game uses, so that the shortest text gives back the same bits).</summary>
    private static double Time(JsonElement v, string name, bool single = false)
    {
        if (v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity" or "+Infinity")
            throw new RunRecordException(RunRefusal.NonFiniteNumber, $"{name} is not a finite number");
        if (v.ValueKind != JsonValueKind.Number)
            throw new RunRecordException(RunRefusal.InvalidRecord, $"{name} must be a number");
        var raw = v.GetRawText();
        var d = single
            ? float.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture)
            : double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!double.IsFinite(d))
            throw new RunRecordException(RunRefusal.NonFiniteNumber, $"{name} is not a finite number");
        return d;
    }

    private static double Number(JsonElement obj, string name, bool integer, bool single = false)
    {
        if (!obj.TryGetProperty(name, out var v))
            throw new RunRecordException(RunRefusal.InvalidRecord, $"\"{name}\" is missing");
        if (!integer) return Time(v, $"\"{name}\"", single);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n))
            throw new RunRecordException(RunRefusal.InvalidRecord, $"\"{name}\" must be a whole number");
        if (name == "score" && (n < 0 || n > int.MaxValue))
            throw new RunRecordException(RunRefusal.InvalidRecord, "\"score\" is out of range");
        return n;
    }
}
