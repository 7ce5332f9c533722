using Volleo.Server.Storage;
using static Volleo.Server.Storage.Sql;

namespace Volleo.Server.Referrals;

/// <summary>Players whose referrals go round in a circle (each one redeemed the next one's code).</summary>
public sealed record ReferralRing(IReadOnlyList<string> Players);

/// <summary>A referrer whose code was redeemed by <paramref name="Invitees"/> accounts created within
/// <paramref name="Within"/> of each other.</summary>
public sealed record ReferralBurst(string ReferrerId, int Invitees, TimeSpan Within, DateTimeOffset FirstCreatedAt,
    IReadOnlyList<string> InviteeIds);

/// <summary>
/// Looks at recent redemptions for farms: rings in the referral graph (every player redeems one code, so following
/// "whose code did this player redeem" from a recent redemption either ends or comes back round) and referrers with
/// many invitees whose accounts were created within a short time. Reads the redemptions of the window through the
/// index on <c>redeemed_at</c>, at most <c>maxRows</c> of them, follows their chains in one recursive statement and
/// reads account times only for the invitees of referrers with enough invitees in the window.
/// </summary>
public sealed class ReferralClusterStore(ISqlStorage storage)
{
    /// <summary>The longest chain followed when looking for a ring.</summary>
    public const int MaxRingLength = 12;

    public Task<(IReadOnlyList<ReferralRing> Rings, IReadOnlyList<ReferralBurst> Bursts)> FindAsync(DateTimeOffset since,
        int minInvitees, TimeSpan within, int maxRows = 20_000) =>
        storage.ReadAsync<(IReadOnlyList<ReferralRing>, IReadOnlyList<ReferralBurst>)>(c =>
        {
            // The window's redemptions (the index on redeemed_at), and every referrer their chains reach, found by one
            // recursive statement rather than one statement per referrer (thousands of recent redemptions reach
            // thousands of older referrers).
            var window = new (string, object?)[] { ("@since", since.ToUnixTimeMilliseconds()), ("@n", (long)maxRows), ("@min", (long)minInvitees), ("@depth", (long)MaxRingLength + 1) };
            const string Recent = "recent AS (SELECT player_id, referrer_id FROM referrals WHERE redeemed_at >= @since ORDER BY redeemed_at DESC, player_id DESC LIMIT @n)";
            var recent = new List<(string Player, string Referrer)>();
            using (var cmd = Command(c, null, $"WITH {Recent} SELECT player_id, referrer_id FROM recent", window))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    recent.Add((r.GetString(0), r.GetString(1)));
            var referrerOf = recent.ToDictionary(x => x.Player, x => x.Referrer, StringComparer.Ordinal);
            using (var cmd = Command(c, null,
                       $"WITH RECURSIVE {Recent}, chain (player_id, referrer_id, depth) AS (" +
                       "SELECT r.player_id, r.referrer_id, 1 FROM referrals r WHERE r.player_id IN (SELECT referrer_id FROM recent) " +
                       "UNION SELECT r.player_id, r.referrer_id, chain.depth + 1 FROM chain JOIN referrals r ON r.player_id = chain.referrer_id " +
                       "WHERE chain.depth < @depth) SELECT DISTINCT player_id, referrer_id FROM chain", window))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    referrerOf.TryAdd(r.GetString(0), r.GetString(1));

            // Rings: follow each recent redemption's chain of referrers (a player not in the map redeemed no code).
            string? ReferrerOf(string player) => referrerOf.GetValueOrDefault(player);
            var rings = new List<ReferralRing>();
            var inRing = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (player, _) in recent)
            {
                if (inRing.Contains(player)) continue;
                var chain = new List<string> { player };
                var next = ReferrerOf(player);
                while (next is not null && chain.Count <= MaxRingLength && !string.Equals(next, player, StringComparison.Ordinal)
                       && !chain.Contains(next, StringComparer.Ordinal))
                {
                    chain.Add(next);
                    next = ReferrerOf(next);
                }
                if (next is not null && string.Equals(next, player, StringComparison.Ordinal))
                {
                    rings.Add(new ReferralRing(chain));
                    inRing.UnionWith(chain);
                }
            }

            // Bursts: per referrer, the most invitees whose accounts were made within the window of each other.
            var bursts = new List<ReferralBurst>();
            var windowMs = (long)within.TotalMilliseconds;
            // Only the invitees of referrers with enough of them in the window can make a burst: their accounts' times.
            var candidates = new List<(string Player, string Referrer, long CreatedAt)>();
            using (var cmd = Command(c, null,
                       $"WITH {Recent}, busy AS (SELECT referrer_id FROM recent GROUP BY referrer_id HAVING COUNT(*) >= @min) " +
                       "SELECT r.player_id, r.referrer_id, p.created_at FROM recent r JOIN busy b ON b.referrer_id = r.referrer_id " +
                       "JOIN players p ON p.id = r.player_id", window))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    candidates.Add((r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2))));
            foreach (var group in candidates.GroupBy(x => x.Referrer, StringComparer.Ordinal))
            {
                var made = group.OrderBy(x => x.CreatedAt).ToList();
                if (made.Count < minInvitees) continue;
                var (bestFrom, bestCount) = (0, 0);
                for (int from = 0, to = 0; to < made.Count; to++)
                {
                    while (made[to].CreatedAt - made[from].CreatedAt > windowMs) from++;
                    if (to - from + 1 > bestCount) (bestFrom, bestCount) = (from, to - from + 1);
                }
                if (bestCount < minInvitees) continue;
                var members = made.Skip(bestFrom).Take(bestCount).ToList();
                bursts.Add(new ReferralBurst(group.Key, bestCount,
                    TimeSpan.FromMilliseconds(members[^1].CreatedAt - members[0].CreatedAt),
                    DateTimeOffset.FromUnixTimeMilliseconds(members[0].CreatedAt), members.Take(20).Select(m => m.Player).ToList()));
            }
            return (rings, bursts.OrderByDescending(b => b.Invitees).ThenBy(b => b.ReferrerId, StringComparer.Ordinal).ToList());
        });
}
