using System.Data.Common;
using Volleo.Server.Storage;
using static Volleo.Server.Storage.Sql;

namespace Volleo.Server.History;

/// <summary>
/// The player's own money history read off the ledger and the withdrawals, and the events of "while you were away":
/// ledger rows of prizes, refunds and referral payments, withdrawals paid and held prizes refused, after a cursor
/// per player (table <c>away_cursors</c>) that the ask itself moves. Nothing here writes money.
/// </summary>
public sealed class HistoryStore(ISqlStorage storage)
{
    public static readonly IReadOnlyList<string> SchemaSteps =
    [
        // A player's ledger in id order (the history's pages and the away events' walk), and the cursor of the events
        // already answered: the last ledger row, the last withdrawal paid and the last prize refused.
        """
        CREATE INDEX ledger_player_row ON ledger (player_id, id);
        CREATE TABLE away_cursors (
            player_id TEXT PRIMARY KEY,
            ledger_id {BIGINT} NOT NULL,
            withdrawal_at {BIGINT} NOT NULL,
            withdrawal_id TEXT NOT NULL,
            prize_at {BIGINT} NOT NULL,
            prize_key TEXT NOT NULL
        );
        """,
    ];

    /// <summary>Ledger reasons that are events of their own.</summary>
    private static readonly Dictionary<string, string> EventReasons = new(StringComparer.Ordinal)
    {
        ["Tournament Prize"] = AwayEventKinds.PrizePaid,
        [WithdrawalReasons.Refund] = AwayEventKinds.WithdrawalRefunded,
        [RewardReasons.ReferralBonus] = AwayEventKinds.ReferralPaid,
        [RewardReasons.ReferralReward] = AwayEventKinds.ReferralPaid,
    };

    private const string PrizeKey = "tournament || '#' || CAST(version AS TEXT)";

    private static DateTime Utc(object ms) => DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(ms)).UtcDateTime;

    /// <summary>At most <paramref name="count"/> ledger rows of <paramref name="playerId"/> older than the row
    /// <paramref name="before"/> (0: the newest), and the cursor of the next page (0: none).</summary>
    public Task<(List<HistoryRow> Rows, long Next)> PageAsync(string playerId, long before, int count) =>
        storage.ReadAsync(c =>
        {
            using var cmd = Command(c, null,
                "SELECT id, symbol, delta, balance_after, reason, created_at FROM ledger WHERE player_id = @p" +
                (before > 0 ? " AND id < @before" : "") + " ORDER BY id DESC LIMIT @n",
                ("@p", playerId), ("@before", before), ("@n", (long)count + 1));
            using var r = cmd.ExecuteReader();
            var rows = new List<HistoryRow>();
            while (r.Read())
            {
                var reason = r.GetString(4);
                rows.Add(new HistoryRow
                {
                    id = Convert.ToInt64(r.GetValue(0)), symbol = r.GetString(1), amount = Convert.ToInt64(r.GetValue(2)),
                    balanceAfter = Convert.ToInt64(r.GetValue(3)), reason = reason, label = HistoryLabels.Of(reason),
                    at = Utc(r.GetValue(5)),
                });
            }
            if (rows.Count <= count) return (rows, 0L);
            rows.RemoveAt(count);
            return (rows, rows[^1].id);
        });

    /// <summary>The player's latest withdrawals, the newest first, with the state as the player reads it.</summary>
    public Task<List<WithdrawalRow>> WithdrawalsAsync(string playerId, int max) =>
        storage.ReadAsync(c =>
        {
            using var cmd = Command(c, null,
                "SELECT id, symbol, amount, state, message, created_at FROM withdrawals WHERE player_id = @p " +
                "ORDER BY created_at DESC, id DESC LIMIT @n", ("@p", playerId), ("@n", (long)max));
            using var r = cmd.ExecuteReader();
            var list = new List<WithdrawalRow>();
            while (r.Read())
            {
                var (state, note) = PlayerState(r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4));
                list.Add(new WithdrawalRow
                {
                    id = r.GetString(0), symbol = r.GetString(1), amount = Convert.ToInt64(r.GetValue(2)),
                    state = state, note = note, at = Utc(r.GetValue(5)),
                });
            }
            return list;
        });

    /// <summary>The stored state as the player reads it. A refusal in review carries the operator's note, which is
    /// not the player's to read, so the line is fixed.</summary>
    internal static (string State, string Note) PlayerState(string stored, string? message) => stored switch
    {
        "pending" => (WithdrawalStates.Pending, "Being sent to your wallet"),
        "review" => (WithdrawalStates.UnderReview, "Checked by our team before it is sent"),
        "paid" => (WithdrawalStates.Paid, "Sent to your wallet"),
        "failed" when message?.StartsWith("refused in review", StringComparison.Ordinal) == true =>
            (WithdrawalStates.Refused, "Refused in review; the amount is back in your balance"),
        _ => (WithdrawalStates.Refunded, "The wallet did not accept it; the amount is back in your balance"),
    };

    /// <summary>
    /// The events after the player's cursor, the oldest first, at most <paramref name="max"/> of each source, and the
    /// cursor moved past them, in one writer transaction. The cursor moves only by a conditional update from the
    /// values read, so of two asks racing (two devices, two servers) one answers the events and the other none. A
    /// player's first ask starts the cursor at what already happened and answers nothing.
    /// </summary>
    public Task<(List<AwayEvent> Events, bool More)> TakeAwayEventsAsync(string playerId, int max) =>
        storage.WriteAsync(playerId, (c, tx) =>
        {
            long ledgerId, wAt, pAt;
            string wId, pKey;
            using (var cmd = Command(c, tx,
                       "SELECT ledger_id, withdrawal_at, withdrawal_id, prize_at, prize_key FROM away_cursors WHERE player_id = @p",
                       ("@p", playerId)))
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read())
                {
                    r.Close();
                    Start(c, tx, playerId);
                    return (new List<AwayEvent>(), false);
                }
                (ledgerId, wAt, wId, pAt, pKey) = (Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), r.GetString(2),
                    Convert.ToInt64(r.GetValue(3)), r.GetString(4));
            }

            var events = new List<AwayEvent>();
            var more = false;
            var (nLedger, nWAt, nWId, nPAt, nPKey) = (ledgerId, wAt, wId, pAt, pKey);

            // Ledger rows: walks the player's rows after the cursor on the index (player_id, id).
            var scanned = 0;
            using (var cmd = Command(c, tx,
                       "SELECT id, symbol, delta, reason, created_at FROM ledger WHERE player_id = @p AND id > @id ORDER BY id LIMIT @n",
                       ("@p", playerId), ("@id", ledgerId), ("@n", (long)max * 5)))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                {
                    scanned++;
                    var kindFound = EventReasons.TryGetValue(r.GetString(3), out var kind);
                    if (kindFound && events.Count >= max) { more = true; break; }
                    nLedger = Convert.ToInt64(r.GetValue(0));
                    if (!kindFound) continue;
                    var symbol = r.GetString(1);
                    var amount = Convert.ToInt64(r.GetValue(2));
                    events.Add(new AwayEvent { kind = kind!, symbol = symbol, amount = amount, at = Utc(r.GetValue(4)),
                        text = TextOf(kind!, amount, symbol) });
                }
            if (scanned == max * 5) more = true;

            var fromWithdrawals = 0;
            using (var cmd = Command(c, tx,
                       "SELECT id, symbol, amount, settled_at FROM withdrawals WHERE player_id = @p AND state = 'paid' " +
                       "AND (settled_at > @at OR (settled_at = @at AND id > @id)) ORDER BY settled_at, id LIMIT @n",
                       ("@p", playerId), ("@at", wAt), ("@id", wId), ("@n", (long)max + 1)))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                {
                    if (++fromWithdrawals > max) { more = true; break; }
                    (nWAt, nWId) = (Convert.ToInt64(r.GetValue(3)), r.GetString(0));
                    var symbol = r.GetString(1);
                    var amount = Convert.ToInt64(r.GetValue(2));
                    events.Add(new AwayEvent { kind = AwayEventKinds.WithdrawalPaid, symbol = symbol, amount = amount,
                        at = Utc(r.GetValue(3)), text = TextOf(AwayEventKinds.WithdrawalPaid, amount, symbol) });
                }

            var fromPrizes = 0;
            using (var cmd = Command(c, tx,
                       $"SELECT {PrizeKey}, amount, settled_at FROM tournament_payouts WHERE player_id = @p AND status = 'refused' " +
                       $"AND settled_at IS NOT NULL AND (settled_at > @at OR (settled_at = @at AND {PrizeKey} > @key)) " +
                       $"ORDER BY settled_at, {PrizeKey} LIMIT @n",
                       ("@p", playerId), ("@at", pAt), ("@key", pKey), ("@n", (long)max + 1)))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                {
                    if (++fromPrizes > max) { more = true; break; }
                    (nPAt, nPKey) = (Convert.ToInt64(r.GetValue(2)), r.GetString(0));
                    var amount = Convert.ToInt64(r.GetValue(1));
                    events.Add(new AwayEvent { kind = AwayEventKinds.PrizeRefused, symbol = CurrencySymbols.Satoshi, amount = amount,
                        at = Utc(r.GetValue(2)), text = TextOf(AwayEventKinds.PrizeRefused, amount, CurrencySymbols.Satoshi) });
                }

            if ((nLedger, nWAt, nWId, nPAt, nPKey) == (ledgerId, wAt, wId, pAt, pKey)) return (events, more);
            var moved = Exec(c, tx,
                "UPDATE away_cursors SET ledger_id = @nl, withdrawal_at = @nwa, withdrawal_id = @nwi, prize_at = @npa, prize_key = @npk " +
                "WHERE player_id = @p AND ledger_id = @l AND withdrawal_at = @wa AND withdrawal_id = @wi AND prize_at = @pa AND prize_key = @pk",
                ("@p", playerId), ("@nl", nLedger), ("@nwa", nWAt), ("@nwi", nWId), ("@npa", nPAt), ("@npk", nPKey),
                ("@l", ledgerId), ("@wa", wAt), ("@wi", wId), ("@pa", pAt), ("@pk", pKey));
            // Another ask moved the cursor first: it answers these events.
            if (moved == 0) return (new List<AwayEvent>(), false);
            return (events.OrderBy(e => e.at).ToList(), more);
        });

    /// <summary>The first cursor: past everything that already happened.</summary>
    private static void Start(DbConnection c, DbTransaction tx, string playerId)
    {
        var ledger = Convert.ToInt64(Scalar(c, tx, "SELECT COALESCE(MAX(id), 0) FROM ledger WHERE player_id = @p", ("@p", playerId)));
        var (wAt, wId) = Last(c, tx, "SELECT settled_at, id FROM withdrawals WHERE player_id = @p AND state = 'paid' " +
                                     "ORDER BY settled_at DESC, id DESC LIMIT 1", playerId);
        var (pAt, pKey) = Last(c, tx, $"SELECT settled_at, {PrizeKey} FROM tournament_payouts WHERE player_id = @p AND status = 'refused' " +
                                      $"AND settled_at IS NOT NULL ORDER BY settled_at DESC, {PrizeKey} DESC LIMIT 1", playerId);
        Exec(c, tx,
            "INSERT INTO away_cursors (player_id, ledger_id, withdrawal_at, withdrawal_id, prize_at, prize_key) " +
            "VALUES (@p, @l, @wa, @wi, @pa, @pk) ON CONFLICT (player_id) DO NOTHING",
            ("@p", playerId), ("@l", ledger), ("@wa", wAt), ("@wi", wId), ("@pa", pAt), ("@pk", pKey));
    }

    private static (long At, string Key) Last(DbConnection c, DbTransaction tx, string sql, string playerId)
    {
        using var cmd = Command(c, tx, sql, ("@p", playerId));
        using var r = cmd.ExecuteReader();
        return r.Read() && !r.IsDBNull(0) ? (Convert.ToInt64(r.GetValue(0)), r.GetString(1)) : (0L, "");
    }

    /// <summary>The pop-up's line of an event.</summary>
    internal static string TextOf(string kind, long amount, string symbol)
    {
        var money = $"{Corvane.Volleo.NumberText.Whole(Math.Abs(amount))} {(symbol == CurrencySymbols.Satoshi ? "SATS" : symbol)}";
        return kind switch
        {
            AwayEventKinds.PrizePaid => $"Tournament prize paid: {money}",
            AwayEventKinds.PrizeRefused => $"Your tournament prize of {money} was refused in review",
            AwayEventKinds.WithdrawalPaid => $"Withdrawal paid: {money} sent to your wallet",
            AwayEventKinds.WithdrawalRefunded => $"Withdrawal refunded: {money} are back in your balance",
            AwayEventKinds.ReferralPaid => $"Referral bonus paid: {money}",
            _ => money,
        };
    }
}
