using System.Data.Common;
using static Volleo.Server.Storage.Sql;

namespace Volleo.Server.Storage;

public sealed record StatisticRecord(string Name, int Version, int Value);

/// <summary>A value posted to one version of a statistic; with <paramref name="KeepBest"/> a lower value is ignored.</summary>
public sealed record StatisticWrite(string Name, int Version, int Value, bool KeepBest);

/// <summary>A leaderboard row; <paramref name="Position"/> is 0 for first place.</summary>
public sealed record LeaderboardRow(int Position, string PlayerId, string? DisplayName, int Value);

/// <summary>The statistics' slice of storage: statistic entries, their rankings and the high score.</summary>
public interface ILeaderboardStore
{
    /// <summary>Records a score and returns the player's best.</summary>
    Task<int> RecordHighScoreAsync(string playerId, int score, DateTimeOffset now);

    /// <summary>
    /// Posts values to statistic versions. A value that changes the held one moves the player's entry in the ranking
    /// and records the time it was reached (ties rank by who reached the value first).
    /// </summary>
    Task UpdateStatisticsAsync(string playerId, IReadOnlyList<StatisticWrite> writes, DateTimeOffset now);

    /// <summary>Rows from <paramref name="start"/> (0 is first place) in ranking order: value, then earliest reached.</summary>
    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string name, int version, int start, int count);

    /// <summary>Up to <paramref name="count"/> rows around the player (the player's own row alone for 1); empty when
    /// the player has no entry in that version.</summary>
    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundPlayerAsync(string name, int version, string playerId, int count);

    /// <summary>Recomputes the rank counts of one statistic version from its entries (after a bulk load).</summary>
    Task RebuildLeaderboardCountsAsync(string name, int version);

    Task<IReadOnlyList<StatisticRecord>> GetStatisticsAsync(string playerId);
}

/// <summary>
/// Statistics and leaderboards.
///
/// Ranking order is value descending, then the time the value was reached, then player id (a total order). Pages are
/// read from the index statistics_rank (name, version, value DESC, reached_at, player_id). A player's position is the
/// number of entries ahead of it, which at a million entries is too slow to count row by row, so every version keeps
/// an order-statistic table, leaderboard_counts, updated in the same transaction as the entry: level 0 counts entries
/// per value, level 1 per block of 1,024 values (value &gt;&gt; 10), level 2 per block of 1,048,576 values
/// (value &gt;&gt; 20). The entries with a higher value are the sum of at most 2,048 level-2 rows, 1,024 level-1 rows and
/// 1,024 level-0 rows, whatever the number of entries; only the entries tied on the player's value are counted in
/// the index, by the range (reached_at, player_id) before the player's.
/// </summary>
public sealed class LeaderboardStore(ISqlStorage storage) : ILeaderboardStore
{
    /// <summary>The ranking order over the statistics table aliased <c>s</c> (the tournaments' prizes rank by it too).</summary>
    internal const string RankOrder = "s.value DESC, s.reached_at, s.player_id";

    public Task UpdateStatisticsAsync(string playerId, IReadOnlyList<StatisticWrite> writes, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        return storage.WriteAsync(playerId, (c, tx) =>
        {
            foreach (var write in writes)
                Write(c, tx, playerId, write, nowMs);
            return writes.Count;
        });
    }

    /// <summary>Writes one statistic entry inside the caller's writer work (the runs put a verified score on its boards
    /// this way, in the run's own transaction).</summary>
    internal static void Write(DbConnection c, DbTransaction tx, string playerId, StatisticWrite w, long nowMs)
    {
        var key = new (string, object?)[] { ("@p", playerId), ("@n", w.Name), ("@ver", (long)w.Version) };
        // The held value is read, then replaced only if it is still the value read (compare and set), so a second
        // server writing the same entry at the same moment cannot make the counts drift; a lost race reads again.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var held = Scalar(c, tx, "SELECT value FROM statistics WHERE player_id = @p AND name = @n AND version = @ver", key);
            if (held is null)
            {
                var inserted = Exec(c, tx,
                    "INSERT INTO statistics (player_id, name, version, value, updated_at, reached_at) " +
                    "VALUES (@p, @n, @ver, @v, @now, @now) ON CONFLICT (player_id, name, version) DO NOTHING",
                    [.. key, ("@v", (long)w.Value), ("@now", nowMs)]);
                if (inserted == 1)
                {
                    ApplyCounts(c, tx, w.Name, w.Version, null, w.Value);
                    return;
                }
                continue;
            }
            var old = Convert.ToInt32(held);
            var value = w.KeepBest ? Math.Max(old, w.Value) : w.Value;
            if (value == old)
                return;
            var changed = Exec(c, tx,
                "UPDATE statistics SET value = @v, reached_at = @now, updated_at = @now " +
                "WHERE player_id = @p AND name = @n AND version = @ver AND value = @old",
                [.. key, ("@v", (long)value), ("@now", nowMs), ("@old", (long)old)]);
            if (changed == 1)
            {
                ApplyCounts(c, tx, w.Name, w.Version, old, value);
                return;
            }
        }
        throw new InvalidOperationException($"The statistic '{w.Name}' of a player kept changing under its update");
    }

    /// <summary>
    /// Removes every statistic entry of the player inside the caller's writer work, taking each out of its version's
    /// counts (an account's deletion); answers how many entries went.
    /// </summary>
    public static int RemovePlayer(DbConnection c, DbTransaction tx, string playerId)
    {
        var entries = new List<(string Name, int Version, int Value)>();
        using (var cmd = Command(c, tx, "SELECT name, version, value FROM statistics WHERE player_id = @p", ("@p", playerId)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
                entries.Add((r.GetString(0), Convert.ToInt32(r.GetValue(1)), Convert.ToInt32(r.GetValue(2))));
        }
        foreach (var (name, version, value) in entries)
            ApplyCounts(c, tx, name, version, value, null);
        Exec(c, tx, "DELETE FROM statistics WHERE player_id = @p", ("@p", playerId));
        return entries.Count;
    }

    /// <summary>Moves one entry from <paramref name="from"/> to <paramref name="to"/> in the three count levels.</summary>
    private static void ApplyCounts(DbConnection c, DbTransaction tx, string name, int version, int? from, int? to)
    {
        var deltas = new Dictionary<(int Level, long Bucket), long>();
        void Add(int value, long delta)
        {
            foreach (var (level, bucket) in Buckets(value))
                deltas[(level, bucket)] = deltas.GetValueOrDefault((level, bucket)) + delta;
        }
        if (from is { } f)
            Add(f, -1);
        if (to is { } t)
            Add(t, +1);

        var rows = deltas.Where(d => d.Value != 0).ToList();
        if (rows.Count == 0)
            return;
        var args = new List<(string, object?)> { ("@n", name), ("@ver", (long)version) };
        var values = new List<string>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            values.Add($"(@n, @ver, @l{i}, @b{i}, @d{i})");
            args.Add(($"@l{i}", rows[i].Key.Level));
            args.Add(($"@b{i}", rows[i].Key.Bucket));
            args.Add(($"@d{i}", rows[i].Value));
        }
        Exec(c, tx,
            "INSERT INTO leaderboard_counts (name, version, level, bucket, n) VALUES " + string.Join(", ", values) +
            " ON CONFLICT (name, version, level, bucket) DO UPDATE SET n = leaderboard_counts.n + excluded.n",
            [.. args]);
    }

    private static (int Level, long Bucket)[] Buckets(int value) => [(0, value), (1, value >> 10), (2, value >> 20)];

    public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string name, int version, int start, int count) =>
        storage.ReadAsync<IReadOnlyList<LeaderboardRow>>(c =>
    {
        using var cmd = Command(c, null,
            "SELECT s.player_id, p.display_name, s.value FROM statistics s LEFT JOIN players p ON p.id = s.player_id " +
            $"WHERE s.name = @n AND s.version = @ver ORDER BY {RankOrder} LIMIT @lim OFFSET @off",
            ("@n", name), ("@ver", (long)version), ("@lim", (long)count), ("@off", (long)start));
        using var r = cmd.ExecuteReader();
        var rows = new List<LeaderboardRow>(count);
        while (r.Read())
            rows.Add(new LeaderboardRow(start + rows.Count, r.GetString(0), NullableString(r, 1), Convert.ToInt32(r.GetValue(2))));
        return rows;
    });

    // One snapshot for the entry, its rank and its neighbours.
    public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundPlayerAsync(string name, int version,
        string playerId, int count) => storage.ReadSnapshotAsync<IReadOnlyList<LeaderboardRow>>((c, tx) =>
    {
        var key = new (string, object?)[] { ("@n", name), ("@ver", (long)version) };

        long value, reachedAt;
        string? displayName;
        using (var cmd = Command(c, tx,
            "SELECT s.value, s.reached_at, p.display_name FROM statistics s LEFT JOIN players p ON p.id = s.player_id " +
            "WHERE s.player_id = @p AND s.name = @n AND s.version = @ver", [.. key, ("@p", playerId)]))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read())
                return [];
            value = Convert.ToInt64(r.GetValue(0));
            reachedAt = Convert.ToInt64(r.GetValue(1));
            displayName = NullableString(r, 2);
        }

        var v = (int)value;
        var b1 = (long)(v >> 10);
        var b2 = (long)(v >> 20);
        var position = Convert.ToInt64(Scalar(c, tx,
            "SELECT " +
            "COALESCE((SELECT CAST(SUM(n) AS BIGINT) FROM leaderboard_counts WHERE name = @n AND version = @ver AND level = 2 AND bucket > @b2), 0) + " +
            "COALESCE((SELECT CAST(SUM(n) AS BIGINT) FROM leaderboard_counts WHERE name = @n AND version = @ver AND level = 1 AND bucket > @b1 AND bucket <= @e1), 0) + " +
            "COALESCE((SELECT CAST(SUM(n) AS BIGINT) FROM leaderboard_counts WHERE name = @n AND version = @ver AND level = 0 AND bucket > @v AND bucket <= @e0), 0) + " +
            "(SELECT COUNT(*) FROM statistics WHERE name = @n AND version = @ver AND value = @v AND (reached_at, player_id) < (@r, @p))",
            [.. key, ("@b2", b2), ("@b1", b1), ("@e1", (b2 << 10) + 1023), ("@v", value), ("@e0", (b1 << 10) + 1023),
                ("@r", reachedAt), ("@p", playerId)]));
        var self = new LeaderboardRow((int)position, playerId, displayName, v);
        if (count <= 1)
            return [self];

        // Centre the player; near either end the window shifts so it still holds up to count rows.
        var wantBefore = (int)Math.Min(position, (count - 1) / 2);
        var after = Neighbours(c, tx, key, value, reachedAt, playerId, ahead: false, count - 1 - wantBefore);
        var before = Neighbours(c, tx, key, value, reachedAt, playerId, ahead: true,
            (int)Math.Min(position, count - 1 - after.Count));

        var rows = new List<LeaderboardRow>(before.Count + 1 + after.Count);
        for (var i = before.Count - 1; i >= 0; i--)
            rows.Add(before[i] with { Position = (int)position - 1 - i });
        rows.Add(self);
        for (var i = 0; i < after.Count; i++)
            rows.Add(after[i] with { Position = (int)position + 1 + i });
        return rows;
    });

    /// <summary>
    /// The nearest entries ahead of (or behind) an entry, nearest first: first those tied on its value, then those
    /// with a higher (lower) value. Every query walks the rank index in one direction from the entry.
    /// </summary>
    private static List<LeaderboardRow> Neighbours(DbConnection c, DbTransaction tx, (string, object?)[] key, long value,
        long reachedAt, string playerId, bool ahead, int limit)
    {
        var rows = new List<LeaderboardRow>();
        if (limit <= 0)
            return rows;
        var (tieOp, tieOrder, valueOp, valueOrder) = ahead
            ? ("<", "s.reached_at DESC, s.player_id DESC", ">", "s.value, s.reached_at DESC, s.player_id DESC")
            : (">", "s.reached_at, s.player_id", "<", "s.value DESC, s.reached_at, s.player_id");
        const string select = "SELECT s.player_id, p.display_name, s.value FROM statistics s " +
            "LEFT JOIN players p ON p.id = s.player_id WHERE s.name = @n AND s.version = @ver AND ";
        Read($"{select}s.value = @v AND (s.reached_at, s.player_id) {tieOp} (@r, @p) ORDER BY {tieOrder} LIMIT @lim", limit);
        if (rows.Count < limit)
            Read($"{select}s.value {valueOp} @v ORDER BY {valueOrder} LIMIT @lim", limit - rows.Count);
        return rows;

        void Read(string sql, int n)
        {
            using var cmd = Command(c, tx, sql, [.. key, ("@v", value), ("@r", reachedAt), ("@p", playerId), ("@lim", (long)n)]);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                rows.Add(new LeaderboardRow(0, r.GetString(0), NullableString(r, 1), Convert.ToInt32(r.GetValue(2))));
        }
    }

    // Many players' entries: not keyed by player.
    public Task RebuildLeaderboardCountsAsync(string name, int version) => storage.WriteAsync((c, tx) =>
    {
        var key = new (string, object?)[] { ("@n", name), ("@ver", (long)version) };
        Exec(c, tx, "DELETE FROM leaderboard_counts WHERE name = @n AND version = @ver", key);
        foreach (var (level, expression) in new[] { (0, "value"), (1, "value >> 10"), (2, "value >> 20") })
        {
            // expression is one of three fixed texts above, never caller input.
            Exec(c, tx,
                $"INSERT INTO leaderboard_counts (name, version, level, bucket, n) " +
                $"SELECT name, version, {level}, {expression}, COUNT(*) FROM statistics " +
                $"WHERE name = @n AND version = @ver GROUP BY name, version, {expression}", key);
        }
        return 0;
    });

    public Task<int> RecordHighScoreAsync(string playerId, int score, DateTimeOffset now) => storage.WriteAsync(playerId, (c, tx) =>
        Convert.ToInt32(Scalar(c, tx,
            "INSERT INTO high_scores (player_id, best, last, updated_at) VALUES (@p, @v, @v, @now) " +
            "ON CONFLICT (player_id) DO UPDATE SET best = CASE WHEN excluded.best > high_scores.best " +
            "THEN excluded.best ELSE high_scores.best END, last = excluded.last, updated_at = excluded.updated_at " +
            "RETURNING best",
            ("@p", playerId), ("@v", (long)score), ("@now", now.ToUnixTimeMilliseconds()))));

    public Task<IReadOnlyList<StatisticRecord>> GetStatisticsAsync(string playerId) =>
        storage.ReadAsync<IReadOnlyList<StatisticRecord>>(c =>
    {
        using var cmd = Command(c, null,
            "SELECT name, version, value FROM statistics WHERE player_id = @p ORDER BY name, version", ("@p", playerId));
        using var r = cmd.ExecuteReader();
        var result = new List<StatisticRecord>();
        while (r.Read())
            result.Add(new StatisticRecord(r.GetString(0), Convert.ToInt32(r.GetValue(1)), Convert.ToInt32(r.GetValue(2))));
        return result;
    });

    private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
