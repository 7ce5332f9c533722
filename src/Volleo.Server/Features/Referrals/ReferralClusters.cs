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
/// index on <c>redeemed_at</c>, at most <c>maxRows</c> of them, and follows chains by primary key.
/// </summary>
public sealed class ReferralClusterStore(ISqlStorage storage)
{
    /// <summary>The longest chain followed when looking for a ring.</summary>
    public const int MaxRingLength = 12;

    public Task<(IReadOnlyList<ReferralRing> Rings, IReadOnlyList<ReferralBurst> Bursts)> FindAsync(DateTimeOffset since,
        int minInvitees, TimeSpan within, int maxRows = 20_000) =>
        storage.ReadAsync<(IReadOnlyList<ReferralRing>, IReadOnlyList<ReferralBurst>)>(c =>
        {
            var recent = new List<(string Player, string Referrer, long CreatedAt)>();
            using (var cmd = Command(c, null,
                       "SELECT r.player_id, r.referrer_id, p.created_at FROM referrals r JOIN players p ON p.id = r.player_id " +
                       "WHERE r.redeemed_at >= @since ORDER BY r.redeemed_at DESC LIMIT @n",
                       ("@since", since.ToUnixTimeMilliseconds()), ("@n", (long)maxRows)))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    recent.Add((r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2))));

            // Rings: follow each recent redemption's chain of referrers.
            var referrerOf = recent.ToDictionary(x => x.Player, x => x.Referrer, StringComparer.Ordinal);
            string? ReferrerOf(string player)
            {
                if (referrerOf.TryGetValue(player, out var known)) return known;
                var found = Scalar(c, null, "SELECT referrer_id FROM referrals WHERE player_id = @p", ("@p", player)) as string;
                referrerOf[player] = found!;
                return found;
            }
            var rings = new List<ReferralRing>();
            var inRing = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (player, _, _) in recent)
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
            foreach (var group in recent.GroupBy(x => x.Referrer, StringComparer.Ordinal))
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
