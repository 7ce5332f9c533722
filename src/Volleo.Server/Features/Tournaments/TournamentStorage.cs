using System.Data.Common;
using static Volleo.Server.Storage.Sql;

namespace Volleo.Server.Storage;

public enum EnrollStatus { Enrolled, AlreadyEnrolled, Insufficient }

public readonly record struct EnrollOutcome(EnrollStatus Status, long Balance);

/// <summary>What became of a period's prize: paid, held for the operator's review, or refused by the operator.</summary>
public enum PrizeState { Paid, Held, Refused }

/// <summary>
/// The prize record of one tournament period. <paramref name="PlayerId"/> is null when nobody qualified;
/// <paramref name="PaidNow"/> tells whether this call made the payout (false: it had been made before). A held prize
/// carries the amount it will pay when approved and why it is held.
/// </summary>
public sealed record PrizeRecord(string Tournament, int Version, string? PlayerId, long Amount, int? Score, bool PaidNow)
{
    public PrizeState State { get; init; } = PrizeState.Paid;
    public string? HoldReason { get; init; }

    /// <summary>Whether this call settled the period (paid it, or held it for review).</summary>
    public bool SettledNow { get; init; }
}

/// <summary>
/// What a period's winner must show, besides the best score: at least <see cref="MinScore"/>, backed by a verified run
/// with shots started in the period (<see cref="RunsFrom"/> to <see cref="RunsTo"/>; when unset, a run of the
/// tournament periods of the entries). A winner with a flagged run in the period, an account younger than
/// <see cref="MinAccountAge"/> or fewer than <see cref="MinVerifiedGames"/> verified games (as
/// <see cref="VerifiedGames"/> reports them; null: not known yet, the period is settled later) is held for review.
/// </summary>
public sealed record PrizeTerms(long MinScore = 1, DateTimeOffset? RunsFrom = null, DateTimeOffset? RunsTo = null)
{
    public TimeSpan MinAccountAge { get; init; }
    public int MinVerifiedGames { get; init; }
    public Func<string, int?>? VerifiedGames { get; init; }

    public static readonly PrizeTerms Default = new();
}

/// <summary>The tournaments' slice of storage: enrolments (with their fee and runs) and the prize of each ended period.</summary>
public interface ITournamentStore
{
    /// <summary>True while the player's entry of that period has runs left.</summary>
    Task<bool> IsEnrolledAsync(string tournament, int version, string playerId);

    /// <summary>Runs left on the player's entry of that period (0 without an entry).</summary>
    Task<int> RunsLeftAsync(string tournament, int version, string playerId) => Task.FromResult(0);

    /// <summary>Charges the fee and records the enrolment (one run) in one transaction; neither happens when the
    /// player's entry of that version still has runs or the balance is short.</summary>
    Task<EnrollOutcome> EnrollAsync(string tournament, int version, string playerId, string symbol, long fee,
        string reason, DateTimeOffset now) => EnrollAsync(tournament, version, playerId, symbol, fee, reason, now, 1);

    /// <summary>Charges the fee and adds <paramref name="runs"/> runs to the player's entry of that version, in one
    /// transaction; neither happens while the entry still has runs left or when the balance is short.</summary>
    Task<EnrollOutcome> EnrollAsync(string tournament, int version, string playerId, string symbol, long fee,
        string reason, DateTimeOffset now, int runs);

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
        string reason, bool enrolledOnly, DateTimeOffset now) =>
        PayPeriodPrizeAsync(board, version, entries, symbol, amount, reason, enrolledOnly, now, PrizeTerms.Default);

    /// <summary>
    /// Settles one ended period by <paramref name="terms"/>: pays its winner, or holds the prize for review, in one
    /// transaction with the prize record. When the terms cannot decide yet (the winner's verified games are not
    /// known), nothing is written and the answer has <c>PaidNow</c> false and no player.
    /// </summary>
    Task<PrizeRecord> PayPeriodPrizeAsync(string board, int version, PrizeEntries entries, string symbol, long amount,
        string reason, bool enrolledOnly, DateTimeOffset now, PrizeTerms terms);

    /// <summary>The player a settlement by <paramref name="terms"/> would name now (and the score), or null.</summary>
    Task<(string PlayerId, int Score)?> FindPrizeWinnerAsync(string board, int version, PrizeEntries entries,
        bool enrolledOnly, PrizeTerms terms);

    Task<PrizeRecord?> GetPrizeAsync(string tournament, int version);

    /// <summary>The prize records in <paramref name="state"/>, oldest period first.</summary>
    Task<IReadOnlyList<PrizeRecord>> ListPrizesAsync(PrizeState state);

    /// <summary>Pays a held prize (its credit and the record's state in one transaction, once however many servers
    /// try); null without such a record. <c>PaidNow</c> is false when it was not held (any more).</summary>
    Task<PrizeRecord?> ApprovePrizeAsync(string board, int version, string symbol, string reason, DateTimeOffset now);

    /// <summary>Closes a held prize unpaid with <paramref name="why"/>; null without such a record.</summary>
    Task<PrizeRecord?> RefusePrizeAsync(string board, int version, string why, DateTimeOffset now);
}

/// <summary>The tournament periods whose enrolments qualify for a board's prize (versions inclusive).</summary>
public readonly record struct PrizeEntries(string Tournament, int FromVersion, int ToVersion);

/// <summary>
/// The tournaments' store over the shared storage. The fee and the prizes move through <see cref="BalanceBook"/> in
/// the same writer work as the enrolment or the prize record.
/// </summary>
public sealed class TournamentStore(ISqlStorage storage) : ITournamentStore
{
    /// <summary>An entry's runs, and the prize records' state and review.</summary>
    public static readonly IReadOnlyList<string> SchemaSteps =
    [
        """
        ALTER TABLE tournament_entries ADD COLUMN runs {BIGINT} NOT NULL DEFAULT 1;
        ALTER TABLE tournament_entries ADD COLUMN runs_used {BIGINT} NOT NULL DEFAULT 0;
        ALTER TABLE tournament_payouts ADD COLUMN status TEXT NOT NULL DEFAULT 'paid';
        ALTER TABLE tournament_payouts ADD COLUMN hold_reason TEXT;
        ALTER TABLE tournament_payouts ADD COLUMN settled_at {BIGINT};
        CREATE INDEX tournament_payouts_status ON tournament_payouts (status, version);
        """,
    ];

    private static string Text(PrizeState s) => s switch
    {
        PrizeState.Held => "held",
        PrizeState.Refused => "refused",
        _ => "paid",
    };

    private static PrizeState StateOf(string s) => s switch
    {
        "held" => PrizeState.Held,
        "refused" => PrizeState.Refused,
        _ => PrizeState.Paid,
    };

    public Task<bool> IsEnrolledAsync(string tournament, int version, string playerId) => storage.ReadAsync(c =>
        Scalar(c, null,
            "SELECT 1 FROM tournament_entries WHERE tournament = @t AND version = @ver AND player_id = @p AND runs_used < runs",
            ("@t", tournament), ("@ver", (long)version), ("@p", playerId)) is not null);

    public Task<int> RunsLeftAsync(string tournament, int version, string playerId) => storage.ReadAsync(c =>
        Scalar(c, null,
            "SELECT runs - runs_used FROM tournament_entries WHERE tournament = @t AND version = @ver AND player_id = @p",
            ("@t", tournament), ("@ver", (long)version), ("@p", playerId)) is { } left ? Math.Max(0, Convert.ToInt32(left)) : 0);

    /// <summary>Takes one run of the player's entry inside the caller's writer work; false (nothing changed) when the
    /// entry has none left or there is none.</summary>
    public static bool TakeRun(DbConnection c, DbTransaction tx, string tournament, int version, string playerId) =>
        Exec(c, tx,
            "UPDATE tournament_entries SET runs_used = runs_used + 1 " +
            "WHERE tournament = @t AND version = @ver AND player_id = @p AND runs_used < runs",
            ("@t", tournament), ("@ver", (long)version), ("@p", playerId)) == 1;

    public Task<EnrollOutcome> EnrollAsync(string tournament, int version, string playerId, string symbol, long fee,
        string reason, DateTimeOffset now) => EnrollAsync(tournament, version, playerId, symbol, fee, reason, now, 1);

    public Task<EnrollOutcome> EnrollAsync(string tournament, int version, string playerId, string symbol, long fee,
        string reason, DateTimeOffset now, int runs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fee);
        ArgumentOutOfRangeException.ThrowIfLessThan(runs, 1);
        var nowMs = now.ToUnixTimeMilliseconds();
        return storage.WriteAsync(playerId, (c, tx) =>
        {
            var key = new (string, object?)[] { ("@t", tournament), ("@ver", (long)version), ("@p", playerId) };
            // The entry's key admits one row per player and period, across servers too; a new entry is bought only
            // when the runs of the last one are used up (the conditional update).
            var inserted = Exec(c, tx,
                "INSERT INTO tournament_entries (tournament, version, player_id, fee, enrolled_at, runs, runs_used) " +
                "VALUES (@t, @ver, @p, @fee, @now, @runs, 0) ON CONFLICT (tournament, version, player_id) DO NOTHING",
                [.. key, ("@fee", fee), ("@now", nowMs), ("@runs", (long)runs)]) == 1;
            if (!inserted && Exec(c, tx,
                    "UPDATE tournament_entries SET runs = runs + @runs, fee = fee + @fee, enrolled_at = @now " +
                    "WHERE tournament = @t AND version = @ver AND player_id = @p AND runs_used >= runs",
                    [.. key, ("@fee", fee), ("@now", nowMs), ("@runs", (long)runs)]) == 0)
                return new EnrollOutcome(EnrollStatus.AlreadyEnrolled, BalanceBook.Read(c, tx, playerId, symbol));
            if (fee == 0)
                return new EnrollOutcome(EnrollStatus.Enrolled, BalanceBook.Read(c, tx, playerId, symbol));
            var debit = BalanceBook.Debit(c, tx, playerId, symbol, fee, reason, now);
            if (debit.Status == DebitStatus.Insufficient)
            {
                if (inserted)
                    Exec(c, tx, "DELETE FROM tournament_entries WHERE tournament = @t AND version = @ver AND player_id = @p", key);
                else
                    Exec(c, tx, "UPDATE tournament_entries SET runs = runs - @runs, fee = fee - @fee " +
                                "WHERE tournament = @t AND version = @ver AND player_id = @p",
                        [.. key, ("@fee", fee), ("@runs", (long)runs)]);
                return new EnrollOutcome(EnrollStatus.Insufficient, debit.Balance);
            }
            return new EnrollOutcome(EnrollStatus.Enrolled, debit.Balance);
        });
    }

    public Task<PrizeRecord> PayTournamentPrizeAsync(string tournament, int version, string symbol, long amount,
        string reason, bool enrolledOnly, DateTimeOffset now) =>
        PayPeriodPrizeAsync(tournament, version, new PrizeEntries(tournament, version, version), symbol, amount, reason,
            enrolledOnly, now, PrizeTerms.Default);

    /// <summary>The runs that back a period's scores (table <c>tournament_runs</c> as <c>r</c>): started in the
    /// period, or of the entries' tournament periods when the terms name no window.</summary>
    private static string RunsOfPeriod(PrizeTerms terms) => terms.RunsFrom is not null && terms.RunsTo is not null
        ? "r.started_at >= @rf AND r.started_at < @rt"
        : "r.tournament = @et AND r.version BETWEEN @ef AND @eto";

    private static (string, object?)[] Args(string board, int version, PrizeEntries entries, PrizeTerms terms) =>
    [
        ("@t", board), ("@ver", (long)version), ("@et", entries.Tournament), ("@ef", (long)entries.FromVersion),
        ("@eto", (long)entries.ToVersion), ("@min", Math.Max(0, terms.MinScore)),
        ("@rf", terms.RunsFrom?.ToUnixTimeMilliseconds() ?? 0L), ("@rt", terms.RunsTo?.ToUnixTimeMilliseconds() ?? 0L),
    ];

    private static (string PlayerId, int Score)? Winner(DbConnection c, DbTransaction? tx, string board, int version,
        PrizeEntries entries, bool enrolledOnly, PrizeTerms terms)
    {
        // A value counts only as far as a run the server verified by replaying it backs it: a run with shots, started
        // in the period, that reached the value. The prize never goes to a posted value alone, nor to a score below
        // the terms' minimum.
        var backed =
            " AND s.value >= @min AND EXISTS (SELECT 1 FROM tournament_runs r WHERE r.player_id = s.player_id " +
            $"AND r.status = 'verified' AND r.shots > 0 AND r.score >= s.value AND {RunsOfPeriod(terms)})";
        // Enrolled: the player paid the fee of a tournament period that overlaps the board's period.
        var enrolled = enrolledOnly
            ? " AND EXISTS (SELECT 1 FROM tournament_entries e WHERE e.player_id = s.player_id AND e.tournament = @et " +
              "AND e.version BETWEEN @ef AND @eto)"
            : "";
        var sql = $"SELECT s.player_id, s.value FROM statistics s WHERE s.name = @t AND s.version = @ver{enrolled}{backed} " +
                  $"ORDER BY {LeaderboardStore.RankOrder} LIMIT 1";
        using var cmd = Command(c, tx, sql, Args(board, version, entries, terms));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), Convert.ToInt32(r.GetValue(1))) : null;
    }

    public Task<(string PlayerId, int Score)?> FindPrizeWinnerAsync(string board, int version, PrizeEntries entries,
        bool enrolledOnly, PrizeTerms terms) =>
        storage.ReadAsync(c => Winner(c, null, board, version, entries, enrolledOnly, terms));

    /// <summary>Why the winner's prize waits for review, or null when it is paid at once; <c>Undecided</c> when the
    /// winner's verified games are not known yet.</summary>
    private static (string? Reason, bool Undecided) HoldReason(DbConnection c, DbTransaction tx, string winner, string board,
        int version, PrizeEntries entries, PrizeTerms terms, DateTimeOffset now)
    {
        if (terms.MinVerifiedGames > 0 && terms.VerifiedGames?.Invoke(winner) is null)
            return (null, true);
        var reasons = new List<string>();
        var flag = Scalar(c, tx,
            "SELECT r.flag FROM tournament_runs r WHERE r.player_id = @w AND r.status = 'verified' AND r.flag IS NOT NULL " +
            $"AND {RunsOfPeriod(terms)} ORDER BY r.id LIMIT 1",
            [.. Args(board, version, entries, terms), ("@w", winner)]);
        if (flag is string f)
            reasons.Add("a run of the period is outside human play (" + f + ")");
        if (terms.MinAccountAge > TimeSpan.Zero)
        {
            var created = Scalar(c, tx, "SELECT created_at FROM players WHERE id = @w", ("@w", winner));
            var age = created is null ? (TimeSpan?)null : now - DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(created));
            if (age is null || age < terms.MinAccountAge)
                reasons.Add(age is null
                    ? "the account is unknown"
                    : $"the account is {age.Value.TotalHours:0.#} hours old, younger than {terms.MinAccountAge.TotalHours:0.#}");
        }
        if (terms.MinVerifiedGames > 0 && terms.VerifiedGames!(winner) is { } games && games < terms.MinVerifiedGames)
            reasons.Add($"the player has {games} verified games, fewer than {terms.MinVerifiedGames}");
        return (reasons.Count == 0 ? null : string.Join("; ", reasons), false);
    }

    public Task<PrizeRecord> PayPeriodPrizeAsync(string board, int version, PrizeEntries entries, string symbol,
        long amount, string reason, bool enrolledOnly, DateTimeOffset now, PrizeTerms terms)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        // The winner is found inside, so this work is not keyed by player.
        return storage.WriteAsync((c, tx) =>
        {
            var existing = ReadPrize(c, tx, board, version);
            if (existing is not null)
                return existing;

            var found = Winner(c, tx, board, version, entries, enrolledOnly, terms);
            var winner = found?.PlayerId;
            var score = found?.Score;
            string? hold = null;
            if (winner is not null && amount > 0)
            {
                var (why, undecided) = HoldReason(c, tx, winner, board, version, entries, terms, now);
                if (undecided)
                    return new PrizeRecord(board, version, null, 0, null, PaidNow: false);
                hold = why;
            }
            var due = winner is null || amount <= 0 ? 0 : amount;
            var state = hold is null ? PrizeState.Paid : PrizeState.Held;
            var inserted = Exec(c, tx,
                "INSERT INTO tournament_payouts (tournament, version, player_id, amount, score, paid_at, status, hold_reason, settled_at) " +
                "VALUES (@t, @ver, @p, @a, @score, @now, @st, @why, @settled) ON CONFLICT (tournament, version) DO NOTHING",
                ("@t", board), ("@ver", (long)version), ("@p", winner), ("@a", due),
                ("@score", score.HasValue ? (long)score.Value : null), ("@now", nowMs), ("@st", Text(state)),
                ("@why", hold), ("@settled", state == PrizeState.Paid ? nowMs : null));
            if (inserted == 0)
                return ReadPrize(c, tx, board, version)!; // another server recorded it first
            if (due > 0 && state == PrizeState.Paid)
                BalanceBook.Credit(c, tx, winner!, symbol, due, reason, now);
            return new PrizeRecord(board, version, winner, due, score, PaidNow: state == PrizeState.Paid)
            {
                State = state, HoldReason = hold, SettledNow = true,
            };
        });
    }

    public Task<PrizeRecord?> GetPrizeAsync(string tournament, int version) =>
        storage.ReadAsync(c => ReadPrize(c, null, tournament, version));

    public Task<IReadOnlyList<PrizeRecord>> ListPrizesAsync(PrizeState state) => storage.ReadAsync<IReadOnlyList<PrizeRecord>>(c =>
    {
        using var cmd = Command(c, null,
            $"SELECT {PrizeColumns} FROM tournament_payouts WHERE status = @st ORDER BY version, tournament",
            ("@st", Text(state)));
        using var r = cmd.ExecuteReader();
        var list = new List<PrizeRecord>();
        while (r.Read())
            list.Add(Read(r));
        return list;
    });

    public Task<PrizeRecord?> ApprovePrizeAsync(string board, int version, string symbol, string reason, DateTimeOffset now) =>
        storage.WriteAsync((c, tx) =>
        {
            var held = ReadPrize(c, tx, board, version);
            if (held is null)
                return null;
            // The conditional update lets one approval through, however many servers are asked at once.
            if (Exec(c, tx,
                    "UPDATE tournament_payouts SET status = 'paid', settled_at = @now WHERE tournament = @t AND version = @ver AND status = 'held'",
                    ("@t", board), ("@ver", (long)version), ("@now", now.ToUnixTimeMilliseconds())) == 0)
                return held;
            if (held.PlayerId is not null && held.Amount > 0)
                BalanceBook.Credit(c, tx, held.PlayerId, symbol, held.Amount, reason, now);
            return held with { PaidNow = true, State = PrizeState.Paid };
        });

    public Task<PrizeRecord?> RefusePrizeAsync(string board, int version, string why, DateTimeOffset now) =>
        storage.WriteAsync((c, tx) =>
        {
            var held = ReadPrize(c, tx, board, version);
            if (held is null)
                return null;
            if (Exec(c, tx,
                    "UPDATE tournament_payouts SET status = 'refused', hold_reason = @why, settled_at = @now " +
                    "WHERE tournament = @t AND version = @ver AND status = 'held'",
                    ("@t", board), ("@ver", (long)version), ("@why", why), ("@now", now.ToUnixTimeMilliseconds())) == 0)
                return held;
            return held with { State = PrizeState.Refused, HoldReason = why };
        });

    private const string PrizeColumns = "tournament, version, player_id, amount, score, status, hold_reason";

    private static PrizeRecord Read(DbDataReader r) =>
        new(r.GetString(0), Convert.ToInt32(r.GetValue(1)), r.IsDBNull(2) ? null : r.GetString(2), Convert.ToInt64(r.GetValue(3)),
            r.IsDBNull(4) ? null : Convert.ToInt32(r.GetValue(4)), PaidNow: false)
        {
            State = StateOf(r.GetString(5)),
            HoldReason = r.IsDBNull(6) ? null : r.GetString(6),
        };

    private static PrizeRecord? ReadPrize(DbConnection c, DbTransaction? tx, string tournament, int version)
    {
        using var cmd = Command(c, tx,
            $"SELECT {PrizeColumns} FROM tournament_payouts WHERE tournament = @t AND version = @ver",
            ("@t", tournament), ("@ver", (long)version));
        using var r = cmd.ExecuteReader();
        return r.Read() ? Read(r) : null;
    }
}
