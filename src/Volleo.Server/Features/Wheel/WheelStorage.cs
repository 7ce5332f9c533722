using Volleo.Server.Storage;

namespace Volleo.Server.Wheel;

/// <summary>A spin the server drew.</summary>
public sealed record WheelSpin(long Id, string PlayerId, int Piece, long Amount, long Day, DateTimeOffset CreatedAt,
    DateTimeOffset? ClaimedAt);

public enum SpinClaimStatus { Claimed, UnknownSpin, NotYours, AlreadyClaimed, AmountMismatch, CreditRefused }

/// <summary>How a claim ended: the balance after it, or why it was refused (with the credit's own refusal).</summary>
public readonly record struct SpinClaimOutcome(SpinClaimStatus Status, long Balance, CreditStatus? Credit = null);

/// <summary>
/// The wheel's own tables over the shared writer: every drawn spin (<c>wheel_spins</c>) and the spins each player
/// drew per UTC day (<c>wheel_spin_days</c>, the counter the daily number is held to, row-locked by its upsert so that
/// servers sharing a database cannot both draw the last spin of a day).
/// </summary>
public sealed class WheelStorage(ISqlStorage storage)
{
    public static readonly IReadOnlyList<string> SchemaSteps =
    [
        """
        CREATE TABLE wheel_spins (
            id {ID},
            player_id TEXT NOT NULL,
            piece {BIGINT} NOT NULL,
            amount {BIGINT} NOT NULL,
            day {BIGINT} NOT NULL,
            created_at {BIGINT} NOT NULL,
            claimed_at {BIGINT}
        );
        CREATE INDEX wheel_spins_player ON wheel_spins (player_id, day);
        CREATE TABLE wheel_spin_days (
            player_id TEXT NOT NULL,
            day {BIGINT} NOT NULL,
            spins {BIGINT} NOT NULL,
            PRIMARY KEY (player_id, day)
        );
        """,
    ];

    /// <summary>
    /// Records a drawn spin if the player's day has one left: answers the spin's id and the day's spins counted with
    /// it, or null (and changes nothing) when the day's <paramref name="perDay"/> spins are used.
    /// </summary>
    public Task<(long Id, int Spins)?> RecordAsync(string playerId, int piece, long amount, long day, int perDay,
        DateTimeOffset now) =>
        storage.WriteAsync(playerId, (c, tx) =>
        {
            var counted = Sql.Scalar(c, tx,
                "INSERT INTO wheel_spin_days (player_id, day, spins) VALUES (@p, @d, 1) " +
                "ON CONFLICT (player_id, day) DO UPDATE SET spins = wheel_spin_days.spins + 1 " +
                "WHERE wheel_spin_days.spins < @max RETURNING spins",
                ("@p", playerId), ("@d", day), ("@max", (long)perDay));
            if (counted is null) return ((long, int)?)null;
            var id = Convert.ToInt64(Sql.Scalar(c, tx,
                "INSERT INTO wheel_spins (player_id, piece, amount, day, created_at) VALUES (@p, @piece, @a, @d, @now) " +
                "RETURNING id",
                ("@p", playerId), ("@piece", (long)piece), ("@a", amount), ("@d", day), ("@now", now.ToUnixTimeMilliseconds())));
            return (id, Convert.ToInt32(counted));
        });

    /// <summary>
    /// Claims the player's unclaimed spin <paramref name="spinId"/> that pays <paramref name="amount"/>: marks it
    /// claimed and, for a spin that pays satoshis, runs <paramref name="credit"/> (a <c>BalanceBook.Credit</c>) in the
    /// same writer work. Any refusal, the credit's included, leaves the spin, the balances and the ledger unchanged.
    /// </summary>
    public Task<SpinClaimOutcome> ClaimAsync(string playerId, long spinId, long amount, DateTimeOffset now,
        Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, long, CreditOutcome> credit) =>
        storage.WriteAsync(playerId, (c, tx) =>
        {
            var marked = Sql.Scalar(c, tx,
                "UPDATE wheel_spins SET claimed_at = @now " +
                "WHERE id = @id AND player_id = @p AND claimed_at IS NULL AND amount = @a RETURNING day",
                ("@now", now.ToUnixTimeMilliseconds()), ("@id", spinId), ("@p", playerId), ("@a", amount));
            if (marked is null)
                return new SpinClaimOutcome(WhyNot(c, tx, playerId, spinId), 0);
            if (amount == 0)
                return new SpinClaimOutcome(SpinClaimStatus.Claimed, BalanceBook.Read(c, tx, playerId, CurrencySymbols.Satoshi));
            var outcome = credit(c, tx, Convert.ToInt64(marked));
            if (outcome.Status == CreditStatus.Credited)
                return new SpinClaimOutcome(SpinClaimStatus.Claimed, outcome.Balance);
            // The credit changed nothing; neither does the claim.
            Sql.Exec(c, tx, "UPDATE wheel_spins SET claimed_at = NULL WHERE id = @id", ("@id", spinId));
            return new SpinClaimOutcome(SpinClaimStatus.CreditRefused, outcome.Balance, outcome.Status);
        });

    private static SpinClaimStatus WhyNot(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx,
        string playerId, long spinId)
    {
        using var cmd = Sql.Command(c, tx, "SELECT player_id, claimed_at FROM wheel_spins WHERE id = @id", ("@id", spinId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return SpinClaimStatus.UnknownSpin;
        if (!string.Equals(r.GetString(0), playerId, StringComparison.Ordinal)) return SpinClaimStatus.NotYours;
        return r.IsDBNull(1) ? SpinClaimStatus.AmountMismatch : SpinClaimStatus.AlreadyClaimed;
    }

    /// <summary>How many spins the player drew in the UTC day number <paramref name="day"/>.</summary>
    public Task<int> SpinsOnAsync(string playerId, long day) => storage.ReadAsync(c =>
    {
        var v = Sql.Scalar(c, null, "SELECT spins FROM wheel_spin_days WHERE player_id = @p AND day = @d",
            ("@p", playerId), ("@d", day));
        return v is null ? 0 : Convert.ToInt32(v);
    });

    public Task<WheelSpin?> GetAsync(long id) => storage.ReadAsync(c =>
    {
        using var cmd = Sql.Command(c, null,
            "SELECT id, player_id, piece, amount, day, created_at, claimed_at FROM wheel_spins WHERE id = @id", ("@id", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return (WheelSpin?)new WheelSpin(Convert.ToInt64(r.GetValue(0)), r.GetString(1), Convert.ToInt32(r.GetValue(2)),
            Convert.ToInt64(r.GetValue(3)), Convert.ToInt64(r.GetValue(4)),
            DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(5))),
            r.IsDBNull(6) ? null : DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(r.GetValue(6))));
    });
}
