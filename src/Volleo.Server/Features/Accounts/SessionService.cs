using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Accounts;

/// <summary>
/// Session tickets: 256 random bits, handed to the client once and stored only as their SHA-256 hash. Checked tickets
/// are cached in memory so a call costs no database read; a ticket unknown to the cache (after a restart) is looked up
/// by its hash once. Tickets never reach a log line.
/// </summary>
public sealed class SessionService(IAccountStore store, TimeProvider time, IOptions<BackendOptions> options)
{
    private const int TicketLength = 43; // 32 bytes in unpadded base64url
    private const int SweepThreshold = 100_000;

    private readonly ConcurrentDictionary<string, SessionRecord> _cache = new(StringComparer.Ordinal);

    public async Task<string> IssueAsync(string playerId)
    {
        var ticket = Base64Url(RandomNumberGenerator.GetBytes(32));
        var session = new SessionRecord(playerId, time.GetUtcNow() + options.Value.TicketLifetime);
        await store.SaveSessionAsync(Hash(ticket), playerId, session.ExpiresAt);
        if (_cache.Count > SweepThreshold)
            Sweep();
        _cache[ticket] = session;
        return ticket;
    }

    /// <summary>The player a ticket belongs to; throws the matching error envelope when it is missing or not valid.</summary>
    public async ValueTask<string> AuthenticateAsync(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket))
            throw ApiErrors.NotAuthenticated();
        if (ticket.Length != TicketLength)
            throw ApiErrors.InvalidSessionTicket();

        var now = time.GetUtcNow();
        if (!_cache.TryGetValue(ticket, out var session))
        {
            session = await store.FindSessionAsync(Hash(ticket)) ?? throw ApiErrors.InvalidSessionTicket();
            _cache[ticket] = session;
        }
        if (session.ExpiresAt <= now)
        {
            _cache.TryRemove(ticket, out _);
            throw ApiErrors.InvalidSessionTicket();
        }
        return session.PlayerId;
    }

    private void Sweep()
    {
        var now = time.GetUtcNow();
        foreach (var (key, value) in _cache)
        {
            if (value.ExpiresAt <= now)
                _cache.TryRemove(key, out _);
        }
    }

    internal static string Hash(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
