using System.Data.Common;
using static Volleo.Server.Storage.Sql;

namespace Volleo.Server.Storage;

public enum EnrollStatus { Enrolled, AlreadyEnrolled, Insufficient }

public readonly record struct EnrollOutcome(EnrollStatus Status, long Balance);

/// <summary>
/// The prize record of one tournament period. <paramref name="PlayerId"/> is null when nobody qualified;
/// <paramref name="PaidNow"/> tells whether this call made the payout (false: it had been made before).
/// </summary>
public sealed record PrizeRecord(string Tournament, int Version, string? PlayerId, long Amount, int? Score, bool PaidNow);

/// <summary>The tournaments' slice of storage: enrolments (with their fee) and the prize of each ended period.</summary>
public interface ITournamentStore
{
    Task<bool> IsEnrolledAsync(string tournament, int version, string playerId);

    /// <summary>Charges the fee and records the enrolment in one transaction; neither happens when the player is
    /// already enrolled in that version or the balance is short.</summary>
    Task<EnrollOutcome> EnrollAsync(string tournament, int version, string playerId, string symbol, long fee,
        string reason, DateTimeOffset now);

    /// <summary>
    /// Pays the prize of one ended tournament period to its top player (the top enrolled player when
    /// <paramref name="enrolledOnly"/>) unless that period's prize record exists already. The record's unique key per
    /// period makes the payout happen once, however many servers try.
    /// </summary>
    Task<PrizeRecord> PayTournamentPrizeAsync(string tournament, int version, string symbol, long amount, string reason,
        bool enrolledOnly, DateTimeOffset now);

    /// <summary>
    /// Pays the prize of one ended period of a leaderboard (<paramref name="board"/>, a statistic) like
    /// <see cref="PayTournamentPrizeAsync"/>; with <paramref name="enrolledOnly"/> the winner must have paid the fee of
    /// one of the tournament periods of <paramref name="entries"/>.
    /// </summary>
    Task<PrizeRecord> PayPeriodPrizeAsync(string board, int version, PrizeEntries entries, string symbol, long amount,
        string reason, bool enrolledOnly, DateTimeOffset now);

    Task<PrizeRecord?> GetPrizeAsync(string tournament, int version);
}

/// <summary>The tournament periods whose enrolments qualify for a board's prize (versions inclusive).</summary>
public readonly record struct PrizeEntries(string Tournament, int FromVersion, int ToVersion);

/// <summary>
/// The tournaments' store over the shared storage. The fee and the prizes move through <see cref="BalanceBook"/> in
/// the same writer work as the enrolment or the prize record.
/// </summary>
public sealed class TournamentStore(ISqlStorage storage) : ITournamentStore
{
    public Task<bool> IsEnrolledAsync(string tournament, int version, string playerId) => storage.ReadAsync(c =>
        Scalar(c, null,
            "SELECT 1 FROM tournament_entries WHERE tournament = @t AND version = @ver AND player_id = @p",
            ("@t", tournament), ("@ver", (long)version), ("@p", playerId)) is not null);

    public Task<EnrollOutcome> EnrollAsync(string tournament, int version, string playerId, string symbol, long fee,
        string reason, DateTimeOffset now)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fee);
        var nowMs = now.ToUnixTimeMilliseconds();
        return storage.WriteAsync(playerId, (c, tx) =>
        {
            var key = new (string, object?)[] { ("@t", tournament), ("@ver", (long)version), ("@p", playerId) };
            // The entry's key admits one enrolment per player and period, across servers too.
            var inserted = Exec(c, tx,
                "INSERT INTO tournament_entries (tournament, version, player_id, fee, enrolled_at) " +
                "VALUES (@t, @ver, @p, @fee, @now) ON CONFLICT (tournament, version, player_id) DO NOTHING",
                [.. key, ("@fee", fee), ("@now", nowMs)]);
            if (inserted == 0)
                return new EnrollOutcome(EnrollStatus.AlreadyEnrolled, BalanceBook.Read(c, tx, playerId, symbol));
            if (fee == 0)
                return new EnrollOutcome(EnrollStatus.Enrolled, BalanceBook.Read(c, tx, playerId, symbol));
            var debit = BalanceBook.Debit(c, tx, playerId, symbol, fee, reason, now);
            if (debit.Status == DebitStatus.Insufficient)
            {
                Exec(c, tx, "DELETE FROM tournament_entries WHERE tournament = @t AND version = @ver AND player_id = @p", key);
                return new EnrollOutcome(EnrollStatus.Insufficient, debit.Balance);
            }
            return new EnrollOutcome(EnrollStatus.Enrolled, debit.Balance);
        });
    }

    public Task<PrizeRecord> PayTournamentPrizeAsync(string tournament, int version, string symbol, long amount,
        string reason, bool enrolledOnly, DateTimeOffset now) =>
        PayPeriodPrizeAsync(tournament, version, new PrizeEntries(tournament, version, version), symbol, amount, reason,
            enrolledOnly, now);

    public Task<PrizeRecord> PayPeriodPrizeAsync(string board, int version, PrizeEntries entries, string symbol,
        long amount, string reason, bool enrolledOnly, DateTimeOffset now)
    {
        var tournament = board;
        var nowMs = now.ToUnixTimeMilliseconds();
        // The winner is found inside, so this work is not keyed by player.
        return storage.WriteAsync((c, tx) =>
        {
            var existing = ReadPrize(c, tx, tournament, version);
            if (existing is not null)
                return existing;

            string? winner = null;
            int? score = null;
            // Enrolled: the player paid the fee of a tournament period that overlaps the board's period. Either way a value
            // counts only as far as a run the server verified by replaying it (the runs feature's table) backs it: the
            // prize never goes to a posted value alone.
            const string verified =
                " AND s.value <= (SELECT MAX(r.score) FROM tournament_runs r WHERE r.player_id = s.player_id " +
                "AND r.tournament = @et AND r.version BETWEEN @ef AND @eto AND r.status = 'verified')";
            var sql = enrolledOnly
                ? "SELECT s.player_id, s.value FROM statistics s WHERE s.name = @t AND s.version = @ver AND EXISTS " +
                  "(SELECT 1 FROM tournament_entries e WHERE e.player_id = s.player_id AND e.tournament = @et " +
                  $"AND e.version BETWEEN @ef AND @eto){verified} ORDER BY {LeaderboardStore.RankOrder} LIMIT 1"
                : $"SELECT s.player_id, s.value FROM statistics s WHERE s.name = @t AND s.version = @ver{verified} ORDER BY {LeaderboardStore.RankOrder} LIMIT 1";
            using (var cmd = Command(c, tx, sql, ("@t", tournament), ("@ver", (long)version), ("@et", entries.Tournament),
                       ("@ef", (long)entries.FromVersion), ("@eto", (long)entries.ToVersion)))
            using (var r = cmd.ExecuteReader())
            {
                if (r.Read())
                {
                    winner = r.GetString(0);
                    score = Convert.ToInt32(r.GetValue(1));
                }
            }
            var paid = winner is null || amount <= 0 ? 0 : amount;
            var inserted = Exec(c, tx,
                "INSERT INTO tournament_payouts (tournament, version, player_id, amount, score, paid_at) " +
                "VALUES (@t, @ver, @p, @a, @score, @now) ON CONFLICT (tournament, version) DO NOTHING",
                ("@t", tournament), ("@ver", (long)version), ("@p", winner), ("@a", paid),
                ("@score", score.HasValue ? (long)score.Value : null), ("@now", nowMs));
            if (inserted == 0)
                return ReadPrize(c, tx, tournament, version)!; // another server recorded it first
            if (paid > 0)
                BalanceBook.Credit(c, tx, winner!, symbol, paid, reason, now);
            return new PrizeRecord(tournament, version, winner, paid, score, PaidNow: true);
        });
    }

    public Task<PrizeRecord?> GetPrizeAsync(string tournament, int version) =>
        storage.ReadAsync(c => ReadPrize(c, null, tournament, version));

    private static PrizeRecord? ReadPrize(DbConnection c, DbTransaction? tx, string tournament, int version)
    {
        using var cmd = Command(c, tx,
            "SELECT player_id, amount, score FROM tournament_payouts WHERE tournament = @t AND version = @ver",
            ("@t", tournament), ("@ver", (long)version));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
            return null;
        return new PrizeRecord(tournament, version, r.IsDBNull(0) ? null : r.GetString(0), Convert.ToInt64(r.GetValue(1)),
            r.IsDBNull(2) ? null : Convert.ToInt32(r.GetValue(2)), PaidNow: false);
    }
}
