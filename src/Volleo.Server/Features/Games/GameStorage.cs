using System.Data.Common;
using Volleo.Board.Runs;
using Volleo.Server.Storage;

namespace Volleo.Server.Games;

/// <summary>Open: issued, not submitted; Submitted: its one submission is being verified; Verified: paid for and
/// counted; Refused: its submission was refused; Abandoned: left for a newer game.</summary>
public enum GameStatus { Open, Submitted, Verified, Refused, Abandoned }

/// <summary>A normal game the server issued.</summary>
public sealed record GameRow(long Id, string PlayerId, int Seed, DateTimeOffset StartedAt, GameStatus Status, int? Score,
    string? Refusal, string? Flag, int? Reward, int Layout);

/// <summary>What one verified game leaves in the table.</summary>
public sealed record VerifiedGame(int Score, int Shots, PlayFigures Figures, string? Flag, double PlayedSeconds, double CpuMilliseconds);

/// <summary>The outcome of storing a verified game: the reward paid (0 when its rule's limits are used up), the
/// player's verified games and best score.</summary>
public sealed record GameCompletion(bool Stored, int Reward, int VerifiedGames, int Best, long Balance);

/// <summary>
/// The normal games' tables over the shared writer: one open game per player, each game's one submission, the figures
/// of every verified game, and per player the count of verified games and the best verified score.
/// </summary>
public sealed class GameStorage(ISqlStorage storage)
{
    public static readonly IReadOnlyList<string> SchemaSteps =
    [
        """
        CREATE TABLE normal_games (
            id {ID},
            player_id TEXT NOT NULL,
            seed {BIGINT} NOT NULL,
            started_at {BIGINT} NOT NULL,
            status TEXT NOT NULL,
            score {BIGINT},
            shots {BIGINT},
            recalls {BIGINT},
            median_aim DOUBLE PRECISION,
            aim_spread DOUBLE PRECISION,
            quick_share DOUBLE PRECISION,
            flag TEXT,
            played_seconds DOUBLE PRECISION,
            replay_ms DOUBLE PRECISION,
            reward {BIGINT},
            refusal TEXT,
            submitted_at {BIGINT}
        );
        CREATE INDEX normal_games_player ON normal_games (player_id, status);
        CREATE TABLE normal_game_players (
            player_id TEXT PRIMARY KEY,
            verified_games {BIGINT} NOT NULL,
            best_score {BIGINT} NOT NULL,
            flagged_games {BIGINT} NOT NULL
        );
        """,
        // A player's newest games first (the console's player page) without sorting all of a busy player's games.
        "CREATE INDEX normal_games_player_order ON normal_games (player_id, id)",
        // The board layout a game was issued on (games issued before layouts were named are on the first).
        "ALTER TABLE normal_games ADD COLUMN layout {BIGINT} NOT NULL DEFAULT 0",
    ];

    private static string Text(GameStatus s) => s switch
    {
        GameStatus.Open => "open",
        GameStatus.Submitted => "submitted",
        GameStatus.Verified => "verified",
        GameStatus.Refused => "refused",
        _ => "abandoned",
    };

    private static GameStatus Status(string s) => s switch
    {
        "open" => GameStatus.Open,
        "submitted" => GameStatus.Submitted,
        "verified" => GameStatus.Verified,
        "refused" => GameStatus.Refused,
        _ => GameStatus.Abandoned,
    };

    /// <summary>Issues a game: the player's open game, if any, is left for it (one open game per player).</summary>
    public Task<long> StartAsync(string playerId, int seed, int layout, DateTimeOffset now) =>
        storage.WriteAsync(playerId, (c, tx) =>
        {
            Sql.Exec(c, tx, "UPDATE normal_games SET status = @a WHERE player_id = @p AND status = @o",
                ("@a", Text(GameStatus.Abandoned)), ("@p", playerId), ("@o", Text(GameStatus.Open)));
            return Convert.ToInt64(Sql.Scalar(c, tx,
                "INSERT INTO normal_games (player_id, seed, layout, started_at, status) VALUES (@p, @s, @l, @now, @o) RETURNING id",
                ("@p", playerId), ("@s", (long)seed), ("@l", (long)layout), ("@now", now.ToUnixTimeMilliseconds()),
                ("@o", Text(GameStatus.Open))));
        });

    public Task<GameRow?> GetAsync(long id) => storage.ReadAsync(c =>
    {
        using var cmd = Sql.Command(c, null,
            "SELECT id, player_id, seed, started_at, status, score, refusal, flag, reward, layout FROM normal_games WHERE id = @id",
            ("@id", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return (GameRow?)new GameRow(Convert.ToInt64(r.GetValue(0)), r.GetString(1), Convert.ToInt32(r.GetValue(2)),
            DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(3))), Status(r.GetString(4)),
            r.IsDBNull(5) ? null : Convert.ToInt32(r.GetValue(5)), r.IsDBNull(6) ? null : r.GetString(6),
            r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : Convert.ToInt32(r.GetValue(8)), Convert.ToInt32(r.GetValue(9)));
    });

    /// <summary>Takes the game's one submission: true when it was the player's open game and now is being verified.</summary>
    public Task<bool> TakeSubmissionAsync(long id, string playerId, DateTimeOffset now) =>
        storage.WriteAsync(playerId, (c, tx) => Sql.Exec(c, tx,
            "UPDATE normal_games SET status = @s, submitted_at = @now WHERE id = @id AND player_id = @p AND status = @o",
            ("@s", Text(GameStatus.Submitted)), ("@now", now.ToUnixTimeMilliseconds()), ("@id", id), ("@p", playerId),
            ("@o", Text(GameStatus.Open))) == 1);

    /// <summary>Gives a submission back (it could not be verified for the moment: the verifier was busy).</summary>
    public Task ReleaseSubmissionAsync(long id, string playerId) =>
        storage.WriteAsync(playerId, (c, tx) => Sql.Exec(c, tx,
            "UPDATE normal_games SET status = @o, submitted_at = NULL WHERE id = @id AND player_id = @p AND status = @s",
            ("@o", Text(GameStatus.Open)), ("@id", id), ("@p", playerId), ("@s", Text(GameStatus.Submitted))));

    /// <summary>Records why the game's submission was refused; the game earns nothing.</summary>
    public Task RefuseAsync(long id, string playerId, string refusal) =>
        storage.WriteAsync(playerId, (c, tx) => Sql.Exec(c, tx,
            "UPDATE normal_games SET status = @r, refusal = @why WHERE id = @id AND player_id = @p AND status = @s",
            ("@r", Text(GameStatus.Refused)), ("@why", refusal), ("@id", id), ("@p", playerId), ("@s", Text(GameStatus.Submitted))));

    /// <summary>
    /// Stores a verified game in one writer work: the game's row (score, figures, flag), the player's count and best
    /// score, and the reward through <paramref name="pay"/> (which credits with the reward's rule). Nothing is stored
    /// when the game is no longer being verified.
    /// </summary>
    public Task<GameCompletion> CompleteAsync(long id, string playerId, VerifiedGame game, DateTimeOffset now,
        Func<DbConnection, DbTransaction, (int Reward, long Balance)> pay) =>
        storage.WriteAsync(playerId, (c, tx) =>
        {
            var f = game.Figures;
            var updated = Sql.Exec(c, tx,
                "UPDATE normal_games SET status = @v, score = @score, shots = @shots, recalls = @recalls, median_aim = @median, " +
                "aim_spread = @spread, quick_share = @quick, flag = @flag, played_seconds = @played, replay_ms = @cpu " +
                "WHERE id = @id AND player_id = @p AND status = @s",
                ("@v", Text(GameStatus.Verified)), ("@score", (long)game.Score), ("@shots", (long)game.Shots),
                ("@recalls", (long)f.Recalls), ("@median", f.MedianAimSeconds), ("@spread", f.AimSpreadSeconds),
                ("@quick", f.QuickAimShare), ("@flag", game.Flag), ("@played", game.PlayedSeconds),
                ("@cpu", game.CpuMilliseconds), ("@id", id), ("@p", playerId), ("@s", Text(GameStatus.Submitted)));
            if (updated != 1) return new GameCompletion(false, 0, 0, 0, 0);
            var (reward, balance) = pay(c, tx);
            Sql.Exec(c, tx, "UPDATE normal_games SET reward = @r WHERE id = @id", ("@r", (long)reward), ("@id", id));
            using var cmd = Sql.Command(c, tx,
                "INSERT INTO normal_game_players (player_id, verified_games, best_score, flagged_games) VALUES (@p, 1, @score, @f) " +
                "ON CONFLICT (player_id) DO UPDATE SET verified_games = normal_game_players.verified_games + 1, " +
                "best_score = CASE WHEN excluded.best_score > normal_game_players.best_score THEN excluded.best_score ELSE normal_game_players.best_score END, " +
                "flagged_games = normal_game_players.flagged_games + excluded.flagged_games " +
                "RETURNING verified_games - flagged_games, best_score",
                ("@p", playerId), ("@score", (long)game.Score), ("@f", game.Flag is null ? 0L : 1L));
            using var r = cmd.ExecuteReader();
            r.Read();
            return new GameCompletion(true, reward, Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)), balance);
        });

    /// <summary>The player's verified games whose play looked human (flagged ones are verified and paid their token, but
    /// open no gate); 0 for a player who has none.</summary>
    public Task<int> VerifiedGamesAsync(string playerId) => storage.ReadAsync(c =>
        Convert.ToInt32(Sql.Scalar(c, null, "SELECT verified_games - flagged_games FROM normal_game_players WHERE player_id = @p",
            ("@p", playerId)) ?? 0));

    /// <summary>The player's best verified score, or null without a verified game.</summary>
    public Task<int?> BestAsync(string playerId) => storage.ReadAsync(c =>
    {
        var v = Sql.Scalar(c, null, "SELECT best_score FROM normal_game_players WHERE player_id = @p", ("@p", playerId));
        return v is null ? (int?)null : Convert.ToInt32(v);
    });

    /// <summary>Games in the table by status (operators and tests).</summary>
    public Task<long> CountAsync(GameStatus status) => storage.ReadAsync(c =>
        Convert.ToInt64(Sql.Scalar(c, null, "SELECT COUNT(*) FROM normal_games WHERE status = @s", ("@s", Text(status)))));
}
