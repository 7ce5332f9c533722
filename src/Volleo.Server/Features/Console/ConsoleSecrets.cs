using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Identity;

namespace Volleo.Server.OperatorConsole;

/// <summary>Passwords with ASP.NET Core Identity's hasher (PBKDF2 with HMAC-SHA512, salted, its version 3 format).</summary>
public static class ConsolePasswords
{
    private static readonly PasswordHasher<ConsoleUser> Hasher = new();
    private static readonly Lazy<string> Dummy = new(() => Hash(Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16))));

    public static string Hash(string password) => Hasher.HashPassword(null!, password);

    /// <summary>True when the password is the hashed one.</summary>
    public static bool Verify(string hash, string password) =>
        Hasher.VerifyHashedPassword(null!, hash, password) is PasswordVerificationResult.Success or PasswordVerificationResult.SuccessRehashNeeded;

    /// <summary>Spends the time of a check for a name that has no user, so the answer's time does not tell.</summary>
    public static void VerifyNothing(string password) => _ = Verify(Dummy.Value, password);

    /// <summary>Why a new password is refused, or null.</summary>
    public static string? Refusal(string password, int minLength, string? name = null)
    {
        if (password.Length < minLength)
            return $"A password needs at least {minLength} characters.";
        if (password.Length > 256)
            return "A password may have at most 256 characters.";
        if (name is not null && password.Contains(name, StringComparison.OrdinalIgnoreCase))
            return "A password must not contain the user's name.";
        return null;
    }
}

/// <summary>The TOTP secrets at rest and in enrolment forms, protected with the shared data-protection keys.</summary>
public sealed class ConsoleSecrets(IDataProtectionProvider provider)
{
    private readonly IDataProtector _stored = provider.CreateProtector("Volleo.Console.TotpSecret.v1");
    private readonly ITimeLimitedDataProtector _enrolment = provider.CreateProtector("Volleo.Console.TotpEnrolment.v1").ToTimeLimitedDataProtector();

    public string ProtectStored(byte[] secret) => _stored.Protect(Base32.Encode(secret));

    public byte[] UnprotectStored(string text) => Base32.Decode(_stored.Unprotect(text));

    /// <summary>The secret being enrolled, bound to its user, for the form's hidden field (valid 15 minutes).</summary>
    public string ProtectEnrolment(long userId, byte[] secret) =>
        _enrolment.Protect($"{userId}:{Base32.Encode(secret)}", TimeSpan.FromMinutes(15));

    /// <summary>The secret of an enrolment form, or null when it is not this user's, was altered or is too old.</summary>
    public byte[]? UnprotectEnrolment(long userId, string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            var plain = _enrolment.Unprotect(text);
            var colon = plain.IndexOf(':');
            return colon > 0 && plain[..colon] == userId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                ? Base32.Decode(plain[(colon + 1)..])
                : null;
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            return null;
        }
    }
}
