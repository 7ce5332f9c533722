using System.Collections.Concurrent;
using System.Net.Mail;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Volleo.Outside.Zbd;

/// <summary>A registered client as the stand-in checks it.</summary>
public sealed record ZbdClient(string ClientId, string ClientSecret, IReadOnlyList<string> RedirectUris)
{
    public bool Allows(string? redirectUri) => redirectUri != null && RedirectUris.Contains(redirectUri, StringComparer.Ordinal);

    /// <summary>Compares <paramref name="secret"/> with the client's in constant time.</summary>
    public bool SecretMatches(string? secret) =>
        secret != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(ClientSecret));
}

/// <summary>The clients of the stand-in, read from the settings on every use; a client without a secret gets one made
/// once per process.</summary>
public sealed class ZbdClients(IOptionsMonitor<ZbdOptions> options)
{
    private readonly ConcurrentDictionary<string, string> _madeSecrets = new(StringComparer.Ordinal);

    public IReadOnlyList<ZbdClient> All
    {
        get
        {
            var configured = options.CurrentValue.Clients;
            var entries = configured.Count > 0
                ? configured.Select(kv => (kv.Key, kv.Value.ClientSecret, (IReadOnlyList<string>)kv.Value.RedirectUris))
                : [(ZbdOptions.DefaultClientId, "", [ZbdOptions.DefaultRedirectUri])];
            return entries.Select(e => new ZbdClient(e.Item1,
                    string.IsNullOrEmpty(e.Item2) ? _madeSecrets.GetOrAdd(e.Item1, _ => ZbdTokens.Random()) : e.Item2,
                    e.Item3.Where(u => !string.IsNullOrWhiteSpace(u)).ToArray()))
                .ToArray();
        }
    }

    public ZbdClient? Find(string? clientId) =>
        clientId == null ? null : All.FirstOrDefault(c => string.Equals(c.ClientId, clientId, StringComparison.Ordinal));
}

/// <summary>A test account of the stand-in.</summary>
public sealed record ZbdAccount(string Id, string Email, string Gamertag);

/// <summary>The stand-in's test accounts, in memory: an e-mail address names one account.</summary>
public sealed class ZbdAccounts
{
    public const int MaxGamertag = 32;

    private readonly ConcurrentDictionary<string, ZbdAccount> _byEmail = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _lock = new();

    public IReadOnlyList<ZbdAccount> All => _byEmail.Values.OrderBy(a => a.Email, StringComparer.OrdinalIgnoreCase).ToArray();

    public ZbdAccount? ById(string id) => _byEmail.Values.FirstOrDefault(a => a.Id == id);

    /// <summary>Signs in to the account of <paramref name="email"/>, or creates it with <paramref name="gamertag"/>.
    /// Answers the account, or why it cannot be had.</summary>
    public (ZbdAccount? Account, string? Error) SignInOrCreate(string? email, string? gamertag)
    {
        email = email?.Trim() ?? "";
        gamertag = gamertag?.Trim() ?? "";
        if (!IsEmail(email)) return (null, "Give an e-mail address such as player@example.com.");
        if (gamertag.Length is 0 or > MaxGamertag || !gamertag.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            return (null, $"A gamertag has 1 to {MaxGamertag} letters, digits, '_', '-' or '.'.");
        lock (_lock)
        {
            if (_byEmail.TryGetValue(email, out var existing))
                return string.Equals(existing.Gamertag, gamertag, StringComparison.OrdinalIgnoreCase)
                    ? (existing, null)
                    : (null, "That e-mail address belongs to an account with another gamertag.");
            if (_byEmail.Values.Any(a => string.Equals(a.Gamertag, gamertag, StringComparison.OrdinalIgnoreCase)))
                return (null, "That gamertag is taken.");
            var account = new ZbdAccount(Guid.NewGuid().ToString("D"), email, gamertag);
            _byEmail[email] = account;
            return (account, null);
        }
    }

    private static bool IsEmail(string text) =>
        text.Length is > 2 and <= 254 && MailAddress.TryCreate(text, out var m) && m.Address == text && text.Contains('@');
}

/// <summary>What an exchange of a code answers: a token, or the OAuth error.</summary>
public sealed record TokenOutcome(string? AccessToken, string? Error, string? Description);

/// <summary>
/// The codes and access tokens of the stand-in, in memory and only as SHA-256 hashes. A code is good once, for a short
/// time, for its client, its redirect address and the verifier of its S256 challenge; a second use of a code also
/// revokes the token it gave.
/// </summary>
public sealed class ZbdTokens(IOptionsMonitor<ZbdOptions> options, TimeProvider time)
{
    private sealed record Grant(string ClientId, string RedirectUri, string Challenge, string AccountId, DateTimeOffset Expires)
    {
        public bool Used;
        public string? TokenHash;
    }

    private sealed record Token(string AccountId, DateTimeOffset Expires);

    private readonly ConcurrentDictionary<string, Grant> _codes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Token> _tokens = new(StringComparer.Ordinal);

    /// <summary>32 random bytes in base64url.</summary>
    public static string Random() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_').TrimEnd('=');

    /// <summary>The S256 challenge of a verifier.</summary>
    public static string ChallengeOf(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>Whether <paramref name="text"/> is a verifier or challenge: 43 to 128 unreserved characters.</summary>
    public static bool IsPkceText(string? text) =>
        text is { Length: >= 43 and <= 128 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~');

    private static string Hash(string value) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value)));

    public TimeSpan TokenLifetime => options.CurrentValue.TokenLifetime;

    /// <summary>Makes a code for <paramref name="account"/>.</summary>
    public string IssueCode(ZbdClient client, string redirectUri, string challenge, ZbdAccount account)
    {
        Sweep();
        var code = Random();
        _codes[Hash(code)] = new Grant(client.ClientId, redirectUri, challenge, account.Id, time.GetUtcNow() + options.CurrentValue.CodeLifetime);
        return code;
    }

    /// <summary>Exchanges a code (the client is already authenticated).</summary>
    public TokenOutcome Exchange(ZbdClient client, string? code, string? redirectUri, string? verifier)
    {
        if (string.IsNullOrEmpty(code) || !_codes.TryGetValue(Hash(code), out var grant))
            return new(null, "invalid_grant", "The code is unknown.");
        lock (grant)
        {
            if (grant.Used)
            {
                if (grant.TokenHash != null) _tokens.TryRemove(grant.TokenHash, out _);
                return new(null, "invalid_grant", "The code was used before.");
            }
            grant.Used = true;
            if (time.GetUtcNow() >= grant.Expires) return new(null, "invalid_grant", "The code has expired.");
            if (grant.ClientId != client.ClientId) return new(null, "invalid_grant", "The code was given to another client.");
            if (!string.Equals(grant.RedirectUri, redirectUri, StringComparison.Ordinal))
                return new(null, "invalid_grant", "The redirect_uri is not the one the code was given for.");
            if (!IsPkceText(verifier)
                || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(ChallengeOf(verifier!)), Encoding.ASCII.GetBytes(grant.Challenge)))
                return new(null, "invalid_grant", "The code_verifier does not match the code_challenge.");
            var token = Random();
            grant.TokenHash = Hash(token);
            _tokens[grant.TokenHash] = new Token(grant.AccountId, time.GetUtcNow() + options.CurrentValue.TokenLifetime);
            return new(token, null, null);
        }
    }

    /// <summary>The account of a live access token, or null.</summary>
    public string? AccountOf(string? accessToken)
    {
        if (string.IsNullOrEmpty(accessToken) || !_tokens.TryGetValue(Hash(accessToken), out var t)) return null;
        return time.GetUtcNow() < t.Expires ? t.AccountId : null;
    }

    private void Sweep()
    {
        // Used and expired codes are kept a while so that a second use is still recognised.
        var cutoff = time.GetUtcNow() - TimeSpan.FromHours(1);
        foreach (var (k, g) in _codes)
            if (g.Expires < cutoff) _codes.TryRemove(k, out _);
        var now = time.GetUtcNow();
        foreach (var (k, t) in _tokens)
            if (t.Expires <= now) _tokens.TryRemove(k, out _);
    }
}
