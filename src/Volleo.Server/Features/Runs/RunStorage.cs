using Volleo.Server.Storage;

namespace Volleo.Server.Runs;

public enum RunStatus { Open, Abandoned, Verified }

/// <summary>A run the server issued.</summary>
public sealed record RunRow(long Id, string PlayerId, string Tournament, int Version, int Seed, DateTimeOffset StartedAt,
    RunStatus Status, int? Score);

/// <summary>The runs' own table over the shared writer: one open run per player, a verified score per finished run.</summary>
public sealed class RunStorage(ISqlStorage storage)
{
    public static readonly IReadOnlyList<string> SchemaSteps =
    [
        """
        CREATE TABLE tournament_runs (
            id {ID},
            player_id TEXT NOT NULL,
            tournament TEXT NOT NULL,
            version {BIGINT} NOT NULL,
            seed {BIGINT} NOT NULL,
            started_at {BIGINT} NOT NULL,
            status TEXT NOT NULL,
            score {BIGINT},
            shots {BIGINT},
            submitted_at {BIGINT}
        );
        CREATE INDEX tournament_runs_player ON tournament_runs (player_id, status);
        CREATE INDEX tournament_runs_period ON tournament_runs (tournament, version, status);
        """,
    ];

    private static string Text(RunStatus s) => s switch
    {
        RunStatus.Open => "open",
        RunStatus.Abandoned => "abandoned",
        _ => "verified",
    };

    /// <summary>Issues a run: the player's open run, if any, is left for it (one open run per player).</summary>
    public Task<long> StartAsync(string playerId, string tournament, int version, int seed, DateTimeOffset now) =>
        storage.WriteAsync(playerId, (c, tx) =>
        {
            Sql.Exec(c, tx, "UPDATE tournament_runs SET status = @a WHERE player_id = @p AND status = @o",
                ("@a", Text(RunStatus.Abandoned)), ("@p", playerId), ("@o", Text(RunStatus.Open)));
            return Convert.ToInt64(Sql.Scalar(c, tx,
                "INSERT INTO tournament_runs (player_id, tournament, version, seed, started_at, status) " +
                "VALUES (@p, @t, @v, @s, @now, @o) RETURNING id",
                ("@p", playerId), ("@t", tournament), ("@v", (long)version), ("@s", (long)seed),
                ("@now", now.ToUnixTimeMilliseconds()), ("@o", Text(RunStatus.Open))));
        });

    public Task<RunRow?> GetAsync(long id) => storage.ReadAsync(c =>
    {
        using var cmd = Sql.Command(c, null,
            "SELECT id, player_id, tournament, version, seed, started_at, status, score FROM tournament_runs WHERE id = @id",
            ("@id", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var status = r.GetString(6) switch { "open" => RunStatus.Open, "abandoned" => RunStatus.Abandoned, _ => RunStatus.Verified };
        return (RunRow?)new RunRow(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), Convert.ToInt32(r.GetValue(3)),
            Convert.ToInt32(r.GetValue(4)), DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(5))), status,
            r.IsDBNull(7) ? null : Convert.ToInt32(r.GetValue(7)));
    });

    /// <summary>Stores the verified score of the player's open run; false when the run is no longer open (another
    /// submission of it got there first, or a newer run replaced it).</summary>
    public Task<bool> CompleteAsync(long id, string playerId, int score, int shots, DateTimeOffset now) =>
        storage.WriteAsync(playerId, (c, tx) => Sql.Exec(c, tx,
            "UPDATE tournament_runs SET status = @ver, score = @score, shots = @shots, submitted_at = @now " +
            "WHERE id = @id AND player_id = @p AND status = @o",
            ("@ver", Text(RunStatus.Verified)), ("@score", (long)score), ("@shots", (long)shots),
            ("@now", now.ToUnixTimeMilliseconds()), ("@id", id), ("@p", playerId), ("@o", Text(RunStatus.Open))) == 1);

    /// <summary>The player's best verified score in one period of a tournament, or null without a verified run.</summary>
    public Task<long?> BestVerifiedAsync(string playerId, string tournament, int version) => storage.ReadAsync(c =>
    {
        var v = Sql.Scalar(c, null,
            "SELECT MAX(score) FROM tournament_runs WHERE player_id = @p AND tournament = @t AND version = @v AND status = @s",
            ("@p", playerId), ("@t", tournament), ("@v", (long)version), ("@s", Text(RunStatus.Verified)));
        return v is null ? (long?)null : Convert.ToInt64(v);
    });

    /// <summary>Runs in the table by status (operators and tests).</summary>
    public Task<long> CountAsync(RunStatus status) => storage.ReadAsync(c =>
        Convert.ToInt64(Sql.Scalar(c, null, "SELECT COUNT(*) FROM tournament_runs WHERE status = @s", ("@s", Text(status)))));
}
