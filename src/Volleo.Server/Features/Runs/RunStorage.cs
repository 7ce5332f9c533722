using System.Data.Common;
using Volleo.Board.Runs;
using Volleo.Server.Leaderboards;
using Volleo.Server.Storage;

namespace Volleo.Server.Runs;

public enum RunStatus { Open, Abandoned, Verified, Refused }

/// <summary>A run the server issued. <see cref="Refusal"/> is the code a refused submission closed it with;
/// <see cref="Figures"/> and <see cref="Flag"/> are how a verified run was played and why that lies outside human
/// play (null: it does not).</summary>
public sealed record RunRow(long Id, string PlayerId, string Tournament, int Version, int Seed, DateTimeOffset StartedAt,
    RunStatus Status, int? Score)
{
    /// <summary>The board layout the run was issued on.</summary>
    public int Layout { get; init; }
    public string? Refusal { get; init; }
    public PlayFigures? Figures { get; init; }
    public string? Flag { get; init; }
}

/// <summary>How a verified run was played, stored with it: the figures of its replay and the flag they raise.</summary>
public sealed record RunVerdict(int Score, PlayFigures Figures, string? Flag);

/// <summary>
/// The runs' own table over the shared writer: one open run per player, and one outcome per run (verified with its
/// score and figures, or refused with its code).
/// </summary>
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
        """
        ALTER TABLE tournament_runs ADD COLUMN refusal TEXT;
        ALTER TABLE tournament_runs ADD COLUMN median_aim DOUBLE PRECISION;
        ALTER TABLE tournament_runs ADD COLUMN aim_spread DOUBLE PRECISION;
        ALTER TABLE tournament_runs ADD COLUMN quick_share DOUBLE PRECISION;
        ALTER TABLE tournament_runs ADD COLUMN recalls {BIGINT};
        ALTER TABLE tournament_runs ADD COLUMN flag TEXT;
        CREATE INDEX tournament_runs_started ON tournament_runs (player_id, status, started_at);
        CREATE INDEX tournament_runs_open ON tournament_runs (status, started_at);
        """,
        // The board layout a run was issued on (runs issued before layouts were named are on the first).
        "ALTER TABLE tournament_runs ADD COLUMN layout {BIGINT} NOT NULL DEFAULT 0",
    ];

    internal static string Text(RunStatus s) => s switch
    {
        RunStatus.Open => "open",
        RunStatus.Abandoned => "abandoned",
        RunStatus.Refused => "refused",
        _ => "verified",
    };

    private static RunStatus StatusOf(string s) => s switch
    {
        "open" => RunStatus.Open,
        "abandoned" => RunStatus.Abandoned,
        "refused" => RunStatus.Refused,
        _ => RunStatus.Verified,
    };

    /// <summary>Issues a run: the player's open run, if any, is left for it (one open run per player).</summary>
    public Task<long> StartAsync(string playerId, string tournament, int version, int seed, DateTimeOffset now,
        int layout = Corvane.Volleo.BoardLayout.Current) =>
        storage.WriteAsync(playerId, (c, tx) => Insert(c, tx, playerId, tournament, version, seed, layout, now));

    /// <summary>
    /// Issues a run paid for by the player's entry in the tournament period: one of the entry's runs is taken in the
    /// same transaction. Null when the entry has none left (or there is no entry); then nothing changed.
    /// </summary>
    public Task<long?> StartForEntryAsync(string playerId, string tournament, int version, int seed, int layout, DateTimeOffset now) =>
        storage.WriteAsync(playerId, (c, tx) =>
            TournamentStore.TakeRun(c, tx, tournament, version, playerId)
                ? Insert(c, tx, playerId, tournament, version, seed, layout, now)
                : (long?)null);

    private static long Insert(DbConnection c, DbTransaction tx, string playerId, string tournament, int version, int seed,
        int layout, DateTimeOffset now)
    {
        Sql.Exec(c, tx, "UPDATE tournament_runs SET status = @a WHERE player_id = @p AND status = @o",
            ("@a", Text(RunStatus.Abandoned)), ("@p", playerId), ("@o", Text(RunStatus.Open)));
        return Convert.ToInt64(Sql.Scalar(c, tx,
            "INSERT INTO tournament_runs (player_id, tournament, version, seed, layout, started_at, status) " +
            "VALUES (@p, @t, @v, @s, @l, @now, @o) RETURNING id",
            ("@p", playerId), ("@t", tournament), ("@v", (long)version), ("@s", (long)seed), ("@l", (long)layout),
            ("@now", now.ToUnixTimeMilliseconds()), ("@o", Text(RunStatus.Open))));
    }

    public Task<RunRow?> GetAsync(long id) => storage.ReadAsync(c =>
    {
        using var cmd = Sql.Command(c, null,
            "SELECT id, player_id, tournament, version, seed, started_at, status, score, refusal, shots, median_aim, " +
            "aim_spread, quick_share, recalls, flag, layout FROM tournament_runs WHERE id = @id",
            ("@id", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        PlayFigures? figures = r.IsDBNull(10) ? null : new PlayFigures(Convert.ToInt32(r.GetValue(9)),
            Convert.ToDouble(r.GetValue(10)), Convert.ToDouble(r.GetValue(11)), Convert.ToDouble(r.GetValue(12)),
            Convert.ToInt32(r.GetValue(13)));
        return (RunRow?)new RunRow(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), Convert.ToInt32(r.GetValue(3)),
            Convert.ToInt32(r.GetValue(4)), DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(5))),
            StatusOf(r.GetString(6)), r.IsDBNull(7) ? null : Convert.ToInt32(r.GetValue(7)))
        {
            Refusal = r.IsDBNull(8) ? null : r.GetString(8),
            Figures = figures,
            Flag = r.IsDBNull(14) ? null : r.GetString(14),
            Layout = Convert.ToInt32(r.GetValue(15)),
        };
    });

    /// <summary>Stores the verified score of the player's open run; false when the run is no longer open (another
    /// submission of it got there first, or a newer run replaced it).</summary>
    public Task<bool> CompleteAsync(long id, string playerId, int score, int shots, DateTimeOffset now) =>
        CompleteAsync(id, playerId, new RunVerdict(score, new PlayFigures(shots, 0, 0, 0, 0), null), [], now);

    /// <summary>
    /// Stores the verdict of the player's open run and, in the same transaction, puts its score on the boards of the
    /// periods the run was started in (<paramref name="boards"/>: each statistic at its version of the run's start,
    /// keeping the best). False when the run is no longer open; then nothing changed.
    /// </summary>
    public Task<bool> CompleteAsync(long id, string playerId, RunVerdict verdict, IReadOnlyList<StatisticWrite> boards,
        DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var f = verdict.Figures;
        return storage.WriteAsync(playerId, (c, tx) =>
        {
            var done = Sql.Exec(c, tx,
                "UPDATE tournament_runs SET status = @ver, score = @score, shots = @shots, submitted_at = @now, " +
                "median_aim = @med, aim_spread = @spread, quick_share = @quick, recalls = @recalls, flag = @flag " +
                "WHERE id = @id AND player_id = @p AND status = @o",
                ("@ver", Text(RunStatus.Verified)), ("@score", (long)verdict.Score), ("@shots", (long)f.Shots),
                ("@now", nowMs), ("@med", f.MedianAimSeconds), ("@spread", f.AimSpreadSeconds),
                ("@quick", f.QuickAimShare), ("@recalls", (long)f.Recalls), ("@flag", verdict.Flag),
                ("@id", id), ("@p", playerId), ("@o", Text(RunStatus.Open))) == 1;
            if (done)
                foreach (var w in boards)
                    LeaderboardStore.Write(c, tx, playerId, w, nowMs);
            return done;
        });
    }

    /// <summary>Closes the player's open run as refused with <paramref name="code"/>; false when it was not open.</summary>
    public Task<bool> RefuseAsync(long id, string playerId, string code, DateTimeOffset now) =>
        storage.WriteAsync(playerId, (c, tx) => Sql.Exec(c, tx,
            "UPDATE tournament_runs SET status = @r, refusal = @code, submitted_at = @now " +
            "WHERE id = @id AND player_id = @p AND status = @o",
            ("@r", Text(RunStatus.Refused)), ("@code", code), ("@now", now.ToUnixTimeMilliseconds()),
            ("@id", id), ("@p", playerId), ("@o", Text(RunStatus.Open))) == 1);

    /// <summary>The player's best verified score in one period of a tournament, or null without a verified run.</summary>
    public Task<long?> BestVerifiedAsync(string playerId, string tournament, int version) => storage.ReadAsync(c =>
    {
        var v = Sql.Scalar(c, null,
            "SELECT MAX(score) FROM tournament_runs WHERE player_id = @p AND tournament = @t AND version = @v AND status = @s",
            ("@p", playerId), ("@t", tournament), ("@v", (long)version), ("@s", Text(RunStatus.Verified)));
        return v is null ? (long?)null : Convert.ToInt64(v);
    });

    /// <summary>The player's best verified score of the runs started from <paramref name="from"/> (inclusive) to
    /// <paramref name="to"/> (exclusive), or null without one.</summary>
    public Task<long?> BestVerifiedStartedAsync(string playerId, DateTimeOffset from, DateTimeOffset to) => storage.ReadAsync(c =>
    {
        var v = Sql.Scalar(c, null,
            "SELECT MAX(score) FROM tournament_runs WHERE player_id = @p AND status = @s AND started_at >= @f AND started_at < @to",
            ("@p", playerId), ("@s", Text(RunStatus.Verified)), ("@f", from.ToUnixTimeMilliseconds()),
            ("@to", to.ToUnixTimeMilliseconds()));
        return v is null ? (long?)null : Convert.ToInt64(v);
    });

    /// <summary>Whether a run started from <paramref name="from"/> to <paramref name="to"/> is still open and was
    /// started after <paramref name="startedAfter"/> (so it may still be submitted).</summary>
    public Task<bool> HasOpenRunsAsync(DateTimeOffset from, DateTimeOffset to, DateTimeOffset startedAfter) => storage.ReadAsync(c =>
        Sql.Scalar(c, null,
            "SELECT 1 FROM tournament_runs WHERE status = @o AND started_at >= @f AND started_at < @to AND started_at > @after LIMIT 1",
            ("@o", Text(RunStatus.Open)), ("@f", from.ToUnixTimeMilliseconds()), ("@to", to.ToUnixTimeMilliseconds()),
            ("@after", startedAfter.ToUnixTimeMilliseconds())) is not null);

    /// <summary>Runs in the table by status (operators and tests).</summary>
    public Task<long> CountAsync(RunStatus status) => storage.ReadAsync(c =>
        Convert.ToInt64(Sql.Scalar(c, null, "SELECT COUNT(*) FROM tournament_runs WHERE status = @s", ("@s", Text(status)))));
}
