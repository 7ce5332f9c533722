using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        public const string StartTournamentRun = "startTournamentRun";
        public const string SubmitTournamentRun = "submitTournamentRun";
    }

    /// <summary>One shot of a run: the game time since the run started at which its first ball left (seconds, on the
    /// fixed-step timeline) and the direction the volley flew, exactly as the launcher used it.</summary>
    public readonly record struct RunShot(
        [property: JsonPropertyName("t"), JsonRequired, JsonConverter(typeof(RunTimeConverter))] double T,
        [property: JsonPropertyName("x"), JsonRequired, JsonConverter(typeof(RunFloatConverter))] float X,
        [property: JsonPropertyName("y"), JsonRequired, JsonConverter(typeof(RunFloatConverter))] float Y);

    /// <summary>
    /// What a player did in a tournament run: the run the server issued, the score the game reached and every shot.
    /// With the run's seed the record is the whole run: replaying it gives the same game. It is the argument record of
    /// "submitTournamentRun" and the file of a saved run:
    /// <c>{"runId":..,"seed":..,"layout":..,"score":..,"shots":[{"t":..,"x":..,"y":..}],"recalls":[..]}</c> (the seed
    /// and the board layout only when known, recalls only when there were some). Directions are written in their shortest exact form, so that they
    /// read back to the same bits; times to the microsecond.
    /// </summary>
    public sealed class RunRecord
    {
        [JsonPropertyName("runId"), JsonRequired]
        public long RunId { get; set; }

        /// <summary>The seed of the run's board (kept with records saved to a file; the server uses its own).</summary>
        [JsonPropertyName("seed"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public int? Seed { get; set; }

        /// <summary>The board layout the run was played on (kept with the seed; none: the first layout).</summary>
        [JsonPropertyName("layout"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public int? Layout { get; set; }

        [JsonPropertyName("score"), JsonRequired]
        public int Score { get; set; }

        [JsonPropertyName("shots"), JsonRequired]
        public List<RunShot> Shots { get; set; } = [];

        /// <summary>The game times (on the same timeline as the shots) at which the player called a volley back.</summary>
        [JsonIgnore]
        public List<double> Recalls { get; set; } = [];

        /// <summary>The recalls as they go on the wire: left out when there are none.</summary>
        [JsonPropertyName("recalls"), JsonInclude, JsonConverter(typeof(RunTimesConverter)),
         JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        internal List<double>? WireRecalls
        {
            get => Recalls.Count > 0 ? Recalls : null;
            set => Recalls = value ?? [];
        }

        /// <summary>The record as one line of JSON (without the seed and layout, the board's description, when
        /// <paramref name="withSeed"/> is false).</summary>
        public string ToJson(bool withSeed = true) =>
            JsonSerializer.Serialize(withSeed || Seed is null && Layout is null ? this : WithoutSeed(), FunctionJson.Default.RunRecord);

        private RunRecord WithoutSeed() => new() { RunId = RunId, Score = Score, Shots = Shots, Recalls = Recalls };

        /// <summary>A float in the shortest text that reads back to the same bits.</summary>
        public static string Float(float v) => v.ToString("R", CultureInfo.InvariantCulture);

        /// <summary>A time of the fixed-step timeline, to the microsecond.</summary>
        public static string Time(double t) => Math.Round(t, 6).ToString("0.######", CultureInfo.InvariantCulture);

        /// <summary>Reads a record written by <see cref="ToJson"/> (a saved run), with no limit on its size.</summary>
        public static RunRecord Parse(string json) => Read(json, RunRecordLimits.Unlimited);

        /// <summary>Reads a record from its text; a fault throws <see cref="RunRecordException"/> with its own code.</summary>
        public static RunRecord Read(string json, RunRecordLimits limits)
        {
            var size = Encoding.UTF8.GetByteCount(json);
            if (size > limits.MaxBytes)
                throw new RunRecordException(RunRefusal.RecordTooLarge,
                    $"A run record may hold at most {limits.MaxBytes} bytes; this one has {size}");
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            }
            catch (JsonException e)
            {
                throw new RunRecordException(RunRefusal.InvalidRecord, "The run record is not valid JSON: " + e.Message);
            }
            using (doc)
                return Read(doc.RootElement, limits);
        }

        /// <summary>
        /// Strict reading: the keys runId, score and shots (each shot with t, x and y) must be there with their JSON
        /// kinds; every number must be a finite JSON number, times must increase, and the record must stay inside
        /// <paramref name="limits"/>. A fault throws <see cref="RunRecordException"/> with its own code.
        /// </summary>
        public static RunRecord Read(JsonElement root, RunRecordLimits limits)
        {
            if (root.ValueKind != JsonValueKind.Object)
                throw new RunRecordException(RunRefusal.InvalidRecord, "A run record is a JSON object");
            var size = Encoding.UTF8.GetByteCount(root.GetRawText());
            if (size > limits.MaxBytes)
                throw new RunRecordException(RunRefusal.RecordTooLarge,
                    $"A run record may hold at most {limits.MaxBytes} bytes; this one has {size}");
            RunRecord record;
            try
            {
                record = root.Deserialize(FunctionJson.Default.RunRecord)
                         ?? throw new RunRecordException(RunRefusal.InvalidRecord, "A run record is a JSON object");
            }
            catch (JsonException e)
            {
                throw new RunRecordException(RunRefusal.InvalidRecord, Describe(e));
            }
            if (record.Score < 0)
                throw new RunRecordException(RunRefusal.InvalidRecord, "\"score\" is out of range");
            CheckTimes(record.Shots.Select(s => s.T).ToList(), "shot", limits);
            CheckTimes(record.Recalls, "recall", limits);
            return record;
        }

        private static void CheckTimes(IReadOnlyList<double> times, string what, RunRecordLimits limits)
        {
            if (times.Count > limits.MaxShots)
                throw new RunRecordException(RunRefusal.TooManyShots,
                    $"A run holds at most {limits.MaxShots} {what}s; the record has {times.Count}");
            for (var i = 1; i < times.Count; i++)
                if (times[i] <= times[i - 1])
                    throw new RunRecordException(RunRefusal.TimesOutOfOrder,
                        $"The {what} {i} at {times[i].ToString(CultureInfo.InvariantCulture)} s does not come after the {what} before it");
        }

        /// <summary>What a key of the record lacks, in words (the serializer's message names its own types).</summary>
        private static string Describe(JsonException e) =>
            e.Path is null or "$"
                ? "The run record lacks a key it needs (runId, score and shots) or holds the wrong kind of value"
                : $"\"{e.Path.TrimStart('$', '.')}\" is missing or has the wrong kind of value (a run record holds whole numbers for runId and score, a list of shots with t, x and y)";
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

    /// <summary>The numbers of a run record: finite JSON numbers only. "NaN" and the infinities (as text, or as numbers
    /// too large for their type) are refused as <see cref="RunRefusal.NonFiniteNumber"/>, anything else that is no
    /// number as <see cref="RunRefusal.InvalidRecord"/>.</summary>
    internal static class RunNumbers
    {
        public static ReadOnlySpan<byte> Raw(ref Utf8JsonReader reader, string what)
        {
            if (reader.TokenType == JsonTokenType.String
                && reader.GetString() is "NaN" or "Infinity" or "-Infinity" or "+Infinity")
                throw new RunRecordException(RunRefusal.NonFiniteNumber, $"A {what} of the run record is not a finite number");
            if (reader.TokenType != JsonTokenType.Number)
                throw new RunRecordException(RunRefusal.InvalidRecord, $"A {what} of the run record must be a number");
            return reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
        }

        public static void Finite(double value, string what)
        {
            if (!double.IsFinite(value))
                throw new RunRecordException(RunRefusal.NonFiniteNumber, $"A {what} of the run record is not a finite number");
        }
    }

    /// <summary>A time of a run record, written to the microsecond.</summary>
    internal sealed class RunTimeConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var t = double.Parse(RunNumbers.Raw(ref reader, "time"), NumberStyles.Float, CultureInfo.InvariantCulture);
            RunNumbers.Finite(t, "time");
            return t;
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) =>
            writer.WriteRawValue(RunRecord.Time(value));
    }

    /// <summary>A direction component of a run record, read straight into the float the game uses and written in its
    /// shortest exact form, so that it reads back to the same bits.</summary>
    internal sealed class RunFloatConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = float.Parse(RunNumbers.Raw(ref reader, "direction"), NumberStyles.Float, CultureInfo.InvariantCulture);
            RunNumbers.Finite(v, "direction");
            return v;
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
            writer.WriteRawValue(RunRecord.Float(value));
    }

    /// <summary>The recall times of a run record.</summary>
    internal sealed class RunTimesConverter : JsonConverter<List<double>>
    {
        private static readonly RunTimeConverter Time = new();

        public override List<double> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new RunRecordException(RunRefusal.InvalidRecord, "\"recalls\" must be a list of times");
            var times = new List<double>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                times.Add(Time.Read(ref reader, typeof(double), options));
            return times;
        }

        public override void Write(Utf8JsonWriter writer, List<double> value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var t in value) Time.Write(writer, t, options);
            writer.WriteEndArray();
        }
    }
}

/// <summary>The data text of the reply of "startTournamentRun": the run, the seed and layout of its board and its
/// length in seconds.</summary>
public sealed class RunTicketData
{
    public long runId;
    public int seed;
    public int layout;
    public float duration;
}

/// <summary>The data text of the reply of "submitTournamentRun": the score the server verified, and the tournament
/// period the run counts for (the version of the period it was started in, which may have ended since).</summary>
public sealed class VerifiedRunData
{
    public long runId;
    public int score;
    public int period;
    /// <summary>Whether that period is still running (false: the run was started before the last reset).</summary>
    public bool current = true;
}
