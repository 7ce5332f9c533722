using System.Net.Mail;
using System.Security.Cryptography;

namespace Volleo.Outside.Identity;

/// <summary>A made-up person who can sign in at the stand-in.</summary>
public sealed record TestAccount(string Subject, string Email, string GivenName, string FamilyName, string? Picture)
{
    public string Name => string.IsNullOrEmpty(FamilyName) ? GivenName : GivenName + " " + FamilyName;
}

/// <summary>The test accounts, kept in the identity folder.</summary>
public sealed class TestAccounts
{
    private const string FileName = "accounts.json";
    public const int MaxFieldLength = 100;

    private readonly IdentityFolder _folder;
    private readonly int _max;
    private readonly Lock _lock = new();
    private List<TestAccount> _accounts;

    public TestAccounts(IdentityFolder folder, int maxAccounts)
    {
        _folder = folder;
        _max = maxAccounts;
        _accounts = folder.ReadJson<List<TestAccount>>(FileName) ?? [];
    }

    public IReadOnlyList<TestAccount> All
    {
        get { lock (_lock) return _accounts.ToArray(); }
    }

    public TestAccount? Find(string? subject)
    {
        if (string.IsNullOrEmpty(subject)) return null;
        lock (_lock) return _accounts.FirstOrDefault(a => a.Subject == subject);
    }

    /// <summary>Checks and adds an account; returns the problem as text when the fields are not usable.</summary>
    public (TestAccount? Account, string? Error) Create(string? email, string? givenName, string? familyName, string? picture)
    {
        email = email?.Trim() ?? "";
        givenName = givenName?.Trim() ?? "";
        familyName = familyName?.Trim() ?? "";
        picture = string.IsNullOrWhiteSpace(picture) ? null : picture.Trim();

        if (email.Length is 0 or > MaxFieldLength || !MailAddress.TryCreate(email, out var parsed) || parsed.Address != email)
            return (null, "Give an e-mail address such as ada@example.test.");
        if (givenName.Length is 0 or > MaxFieldLength)
            return (null, $"Give a first name of 1 to {MaxFieldLength} characters.");
        if (familyName.Length > MaxFieldLength)
            return (null, $"The last name may have at most {MaxFieldLength} characters.");
        if (picture is not null && (picture.Length > 2048 || !Uri.TryCreate(picture, UriKind.Absolute, out var uri)
                || uri.Scheme is not ("http" or "https")))
            return (null, "The picture must be an http or https address, or left empty.");

        lock (_lock)
        {
            if (_accounts.Any(a => string.Equals(a.Email, email, StringComparison.OrdinalIgnoreCase)))
                return (null, $"There is already a test account for {email}; pick it from the list.");
            if (_accounts.Count >= _max)
                return (null, $"There are already {_max} test accounts.");
            var account = new TestAccount(NewSubject(), email, givenName, familyName, picture);
            var next = new List<TestAccount>(_accounts) { account };
            _folder.WriteJson(FileName, next);
            _accounts = next;
            return (account, null);
        }
    }

    /// <summary>A 21-digit number, like the subjects of large providers.</summary>
    private static string NewSubject() =>
        "1" + string.Concat(Enumerable.Range(0, 20).Select(_ => (char)('0' + RandomNumberGenerator.GetInt32(10))));
}

/// <summary>Grants (one per sign-in) that were revoked; a refresh token of a revoked grant is refused.</summary>
public sealed class RevokedGrants
{
    private const string FileName = "revoked-grants.json";
    private readonly IdentityFolder _folder;
    private readonly Lock _lock = new();
    private HashSet<string> _revoked;

    public RevokedGrants(IdentityFolder folder)
    {
        _folder = folder;
        _revoked = new HashSet<string>(folder.ReadJson<List<string>>(FileName) ?? [], StringComparer.Ordinal);
    }

    public bool IsRevoked(string? grant)
    {
        if (string.IsNullOrEmpty(grant)) return true;
        lock (_lock) return _revoked.Contains(grant);
    }

    public void Revoke(string grant)
    {
        lock (_lock)
        {
            if (_revoked.Contains(grant)) return;
            var next = new HashSet<string>(_revoked, StringComparer.Ordinal) { grant };
            _folder.WriteJson(FileName, next.ToList());
            _revoked = next;
        }
    }
}

/// <summary>
/// The sign-ins whose authorization code was exchanged. A code is good once: a second exchange is refused and revokes
/// what the first gave (RFC 6749 4.1.2). Entries are kept past the codes' lifetime, then dropped (the code itself has
/// expired by then).
/// </summary>
public sealed class RedeemedCodes
{
    private const string FileName = "redeemed-codes.json";
    private readonly IdentityFolder _folder;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private Dictionary<string, DateTimeOffset> _redeemed;

    public RedeemedCodes(IdentityFolder folder, TimeProvider time)
    {
        _folder = folder;
        _time = time;
        _redeemed = new Dictionary<string, DateTimeOffset>(
            folder.ReadJson<Dictionary<string, DateTimeOffset>>(FileName) ?? [], StringComparer.Ordinal);
    }

    /// <summary>Marks the code of <paramref name="grant"/> as exchanged; false when it was exchanged before.</summary>
    /// <param name="keep">How long the mark must be kept (at least the codes' lifetime).</param>
    public bool TryRedeem(string grant, TimeSpan keep)
    {
        var now = _time.GetUtcNow();
        lock (_lock)
        {
            if (_redeemed.ContainsKey(grant)) return false;
            var next = _redeemed.Where(kv => kv.Value > now).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
            next[grant] = now + keep;
            _folder.WriteJson(FileName, next);
            _redeemed = next;
            return true;
        }
    }
}
