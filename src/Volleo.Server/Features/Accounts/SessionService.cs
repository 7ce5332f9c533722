using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Caching.Memory;
using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Accounts;

/// <summary>
/// Session tickets: 256 random bits, handed to the client once and stored only as their SHA-256 hash. Issued and
/// checked tickets are kept in a bounded memory cache (<see cref="BackendOptions.SessionCacheSize"/> entries; when it
/// is full a share of the least recently used entries is dropped in the background) so a call costs no database
/// read; a ticket unknown to the cache is looked up by its hash. Tickets never reach a log line. Every check also
/// asks <see cref="IPlayerAccess"/> (from memory) whether the player was banned or had tickets revoked since the
/// ticket was last checked, so a ban reaches the tickets this server has cached.
/// </summary>
public sealed class SessionService : IDisposable
{
    private const int TicketLength = 43; // 32 bytes in unpadded base64url

    private readonly IAccountStore _store;
    private readonly TimeProvider _time;
    private readonly IOptions<BackendOptions> _options;
    private readonly MemoryCache _cache;
    private readonly IPlayerAccess _access;

    public SessionService(IAccountStore store, TimeProvider time, IOptions<BackendOptions> options, IPlayerAccess? access = null)
    {
        _access = access ?? new OpenPlayerAccess();
        _store = store;
        _time = time;
        _options = options;
        _cache = new MemoryCache(new MemoryCacheOptions
        {
            SizeLimit = Math.Max(1, options.Value.SessionCacheSize),
            CompactionPercentage = 0.1,
        });
    }

    /// <summary>Tickets held in memory now.</summary>
    public long CachedCount => _cache.Count;

    /// <summary>Issues a ticket; <paramref name="generation"/> is the player's revocation count read at the login
    /// (none: this server's view now).</summary>
    public async Task<string> IssueAsync(string playerId, long? generation = null)
    {
        var ticket = Base64Url(RandomNumberGenerator.GetBytes(32));
        var session = new SessionRecord(playerId, _time.GetUtcNow() + _options.Value.TicketLifetime);
        var kept = generation ?? _access.View.Generation(playerId);
        await _store.SaveSessionAsync(Hash(ticket), playerId, session.ExpiresAt);
        Remember(ticket, new CachedSession(session, kept));
        return ticket;
    }

    /// <summary>The player a ticket belongs to; throws the matching error envelope when it is missing or not valid.</summary>
    public async ValueTask<string> AuthenticateAsync(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket))
            throw ApiErrors.NotAuthenticated();
        if (ticket.Length != TicketLength)
            throw ApiErrors.InvalidSessionTicket();

        var now = _time.GetUtcNow();
        if (!_cache.TryGetValue(ticket, out CachedSession? cached) || cached is null)
        {
            // The view before the row: a ban committed after it deleted the row or raises the count past the kept one.
            var view = _access.View;
            var found = await _store.FindSessionAsync(Hash(ticket)) ?? throw ApiErrors.InvalidSessionTicket();
            cached = new CachedSession(found, view.Generation(found.PlayerId));
            Remember(ticket, cached);
        }
        var session = cached.Session;
        if (session.ExpiresAt <= now)
        {
            _cache.Remove(ticket);
            throw ApiErrors.InvalidSessionTicket();
        }
        switch (_access.Check(session.PlayerId, cached.Generation))
        {
            case PlayerAdmission.Banned:
                _cache.Remove(ticket);
                throw ApiErrors.AccountBanned();
            case PlayerAdmission.Revoked:
                _cache.Remove(ticket);
                throw ApiErrors.InvalidSessionTicket();
        }
        return session.PlayerId;
    }

    private void Remember(string ticket, CachedSession cached)
    {
        var left = cached.Session.ExpiresAt - _time.GetUtcNow();
        if (left <= TimeSpan.Zero)
            return;
        _cache.Set(ticket, cached, new MemoryCacheEntryOptions { Size = 1, SlidingExpiration = Min(left, TimeSpan.FromHours(1)) });
    }

    /// <summary>A checked ticket: its session and the player's revocation count when it was checked.</summary>
    private sealed record CachedSession(SessionRecord Session, long Generation);

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    internal static string Hash(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose() => _cache.Dispose();
}

/// <summary>Removes expired session rows every <see cref="BackendOptions.SessionCleanupInterval"/>, in batches.</summary>
internal sealed class SessionCleanupService(IAccountStore store, TimeProvider time, IOptions<BackendOptions> options,
    ILogger<SessionCleanupService> logger) : BackgroundService
{
    public const int Batch = 5_000;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var interval = options.Value.SessionCleanupInterval;
        if (interval <= TimeSpan.Zero)
            return;
        using var timer = new PeriodicTimer(interval, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                await RemoveExpiredAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Removes every session row expired by now; returns how many went.</summary>
    public async Task<long> RemoveExpiredAsync(CancellationToken ct = default)
    {
        long total = 0;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                var removed = await store.DeleteExpiredSessionsAsync(time.GetUtcNow(), Batch);
                total += removed;
                if (removed < Batch)
                    break;
            }
            if (total > 0)
                logger.LogInformation("Removed {Count} expired sessions", total);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            logger.LogError(ex, "Removing expired sessions failed; it runs again at the next interval");
        }
        return total;
    }
}
