using System.IO.Compression;
using System.Text;
using Volleo.Server.Runs;
using Volleo.Server.Storage;
using static Volleo.Server.Storage.Sql;

namespace Volleo.Server.RunRecords;

/// <summary>A verified run's kept record: the run, its verified score, the flag its figures raised, the record.</summary>
public sealed record KeptRun(long RunId, string PlayerId, string Tournament, int Version, int Seed, int Score, string? Flag,
    DateTimeOffset VerifiedAt, RunRecord Record, int Layout);

/// <summary>A flagged run as the tournaments page lists it.</summary>
public sealed record FlaggedRun(long RunId, string PlayerId, int Version, int Score, string Flag, DateTimeOffset VerifiedAt);

/// <summary>
/// The records of verified tournament runs (<c>run_records</c>, keyed by run id): the runs' table keeps the outcome
/// and figures but not the shots, so the run's page keeps the record that was verified (its JSON, gzip-compressed, as
/// base64 text so that both databases store it alike) to replay it again. Written after the run's verification by
/// <see cref="RunRecordSink"/>; flagged runs are read off a partial index.
/// </summary>
public sealed class RunRecordStore(ISqlStorage storage)
{
    public static readonly IReadOnlyList<string> SchemaSteps =
    [
        """
        CREATE TABLE run_records (
            run_id {BIGINT} PRIMARY KEY,
            player_id TEXT NOT NULL,
            tournament TEXT NOT NULL,
            version {BIGINT} NOT NULL,
            seed {BIGINT} NOT NULL,
            score {BIGINT} NOT NULL,
            flag TEXT,
            verified_at {BIGINT} NOT NULL,
            record TEXT NOT NULL
        );
        CREATE INDEX run_records_player ON run_records (player_id, verified_at);
        CREATE INDEX run_records_period ON run_records (tournament, version, score);
        CREATE INDEX run_records_flagged ON run_records (tournament, version, verified_at) WHERE flag IS NOT NULL;
        """,
        // The board layout of the run (records kept before layouts were named are on the first).
        "ALTER TABLE run_records ADD COLUMN layout {BIGINT} NOT NULL DEFAULT 0",
    ];

    /// <summary>Keeps the record as verified: its shots and recalls on the run's own seed and layout (whatever the
    /// submission said of them).</summary>
    public Task KeepAsync(RunRow run, RunRecord record, int score, string? flag, DateTimeOffset now)
    {
        var own = new RunRecord { RunId = run.Id, Seed = run.Seed, Layout = run.Layout, Score = record.Score, Shots = record.Shots, Recalls = record.Recalls };
        var packed = Pack(own.ToJson(withSeed: true));
        return storage.WriteAsync(run.PlayerId, (c, tx) => Exec(c, tx,
            "INSERT INTO run_records (run_id, player_id, tournament, version, seed, layout, score, flag, verified_at, record) " +
            "VALUES (@id, @p, @t, @v, @seed, @layout, @score, @flag, @now, @rec) ON CONFLICT (run_id) DO NOTHING",
            ("@id", run.Id), ("@p", run.PlayerId), ("@t", run.Tournament), ("@v", (long)run.Version), ("@seed", (long)run.Seed),
            ("@layout", (long)run.Layout), ("@score", (long)score), ("@flag", flag), ("@now", now.ToUnixTimeMilliseconds()),
            ("@rec", packed)));
    }

    public Task<KeptRun?> GetAsync(long runId) => storage.ReadAsync(c =>
    {
        using var cmd = Command(c, null,
            "SELECT run_id, player_id, tournament, version, seed, score, flag, verified_at, record, layout FROM run_records WHERE run_id = @id",
            ("@id", runId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return (KeptRun?)new KeptRun(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), Convert.ToInt32(r.GetValue(3)),
            Convert.ToInt32(r.GetValue(4)), Convert.ToInt32(r.GetValue(5)), r.IsDBNull(6) ? null : r.GetString(6),
            DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(7))), RunRecord.Parse(Unpack(r.GetString(8))),
            Convert.ToInt32(r.GetValue(9)));
    });

    /// <summary>Flagged runs of one period of a tournament, the newest first.</summary>
    public Task<IReadOnlyList<FlaggedRun>> FlaggedAsync(string tournament, int version, int max) =>
        storage.ReadAsync<IReadOnlyList<FlaggedRun>>(c =>
        {
            using var cmd = Command(c, null,
                "SELECT run_id, player_id, version, score, flag, verified_at FROM run_records " +
                "WHERE tournament = @t AND version = @v AND flag IS NOT NULL ORDER BY verified_at DESC LIMIT @n",
                ("@t", tournament), ("@v", (long)version), ("@n", (long)max));
            using var r = cmd.ExecuteReader();
            var list = new List<FlaggedRun>();
            while (r.Read())
                list.Add(new FlaggedRun(Convert.ToInt64(r.GetValue(0)), r.GetString(1), Convert.ToInt32(r.GetValue(2)),
                    Convert.ToInt32(r.GetValue(3)), r.GetString(4), DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(5)))));
            return list;
        });

    /// <summary>The best kept runs of one period (the run behind each standing), the best first.</summary>
    public Task<IReadOnlyDictionary<string, long>> BestRunOfPlayersAsync(string tournament, int version, IReadOnlyCollection<string> players) =>
        storage.ReadAsync<IReadOnlyDictionary<string, long>>(c =>
        {
            var map = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var p in players)
            {
                var id = Scalar(c, null,
                    "SELECT run_id FROM run_records WHERE player_id = @p AND tournament = @t AND version = @v ORDER BY score DESC, run_id LIMIT 1",
                    ("@p", p), ("@t", tournament), ("@v", (long)version));
                if (id is not null) map[p] = Convert.ToInt64(id);
            }
            return map;
        });

    /// <summary>The kept runs of a player that reached <paramref name="score"/>, the first kept first.</summary>
    public Task<IReadOnlyList<long>> RunsWithScoreAsync(string playerId, int score) =>
        storage.ReadAsync<IReadOnlyList<long>>(c =>
        {
            using var cmd = Command(c, null,
                "SELECT run_id FROM run_records WHERE player_id = @p AND score = @s ORDER BY run_id",
                ("@p", playerId), ("@s", (long)score));
            using var r = cmd.ExecuteReader();
            var list = new List<long>();
            while (r.Read()) list.Add(Convert.ToInt64(r.GetValue(0)));
            return list;
        });

    internal static string Pack(string json)
    {
        using var buffer = new MemoryStream();
        using (var gz = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(json));
        return Convert.ToBase64String(buffer.ToArray());
    }

    internal static string Unpack(string packed)
    {
        using var gz = new GZipStream(new MemoryStream(Convert.FromBase64String(packed)), CompressionMode.Decompress);
        using var reader = new StreamReader(gz, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}

/// <summary>Keeps the record of every verified run, with the flag its figures raised (read back from the runs' table).</summary>
internal sealed class RunRecordSink(RunRecordStore records, RunStorage runs) : IVerifiedRunSink
{
    public async Task RunVerifiedAsync(RunRow run, RunRecord record, int verifiedScore, DateTimeOffset now)
    {
        var verified = await runs.GetAsync(run.Id);
        await records.KeepAsync(run, record, verifiedScore, verified?.Flag, now);
    }
}
