using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Volleo.Server.SuiLink;

/// <summary>
/// The zkLogin derivations of the Sui network: the nonce an identity token must carry, the user salt, the address
/// seed and the Sui address of an identity.
/// </summary>
public static class ZkLoginMath
{
    /// <summary>Longest claim name ("sub") the address seed hashes.</summary>
    public const int MaxKeyClaimNameLength = 32;

    /// <summary>Longest claim value (the subject) the address seed hashes.</summary>
    public const int MaxKeyClaimValueLength = 115;

    /// <summary>Longest audience the address seed hashes.</summary>
    public const int MaxAudValueLength = 145;

    /// <summary>Bits of a string packed into one field element (31 bytes).</summary>
    private const int PackWidthBits = 248;

    /// <summary>Signature-scheme flag of an Ed25519 public key in Sui's encoding.</summary>
    private const byte Ed25519Flag = 0x00;

    /// <summary>Signature-scheme flag of a zkLogin address.</summary>
    private const byte ZkLoginFlag = 0x05;

    /// <summary>Length of the nonce in bytes before base64url (27 characters).</summary>
    private const int NonceBytes = 20;

    private static readonly BigInteger Two128 = BigInteger.One << 128;

    /// <summary>
    /// Hashes a claim value to one field element as Sui's zkLogin does: the string, padded with zero characters to
    /// <paramref name="maxLength"/> UTF-16 code units, is cut from its end into chunks of 31 code units (the shorter
    /// chunk first); each chunk is the number whose hexadecimal digits are those of its code units in order, each
    /// code unit written with at least two digits; the chunks are hashed with Poseidon. For ASCII text this packs the
    /// bytes of the text, big-endian, 31 to a field element.
    /// </summary>
    /// <exception cref="ArgumentException">The text is longer than <paramref name="maxLength"/> code units, holds a
    /// character an identity token must escape (no proof can be made for it), or packs to a number outside the field
    /// (possible with characters above U+00FF).</exception>
    public static BigInteger HashAsciiToField(string text, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > maxLength)
            throw new ArgumentException($"The text is longer than {maxLength} characters", nameof(text));
        if (EscapedCharacter(text) is { } escaped)
            throw new ArgumentException(
                $"The text holds a character that identity tokens escape (code {(int)escaped}); zkLogin proofs hash the token's raw bytes, so it cannot be proven",
                nameof(text));

        const int chunk = PackWidthBits / 8;
        var count = (maxLength + chunk - 1) / chunk;
        var packed = new BigInteger[count];
        // Chunks are cut from the end, so the first chunk holds the remainder.
        for (var k = 0; k < count; k++)
        {
            var end = maxLength - (count - 1 - k) * chunk;
            var start = Math.Max(0, end - chunk);
            var value = BigInteger.Zero;
            for (var i = start; i < end; i++)
            {
                int unit = i < text.Length ? text[i] : 0;
                value = (value << (HexDigits(unit) * 4)) | unit;
            }
            if (value >= Poseidon.FieldModulus)
                throw new ArgumentException("The text packs to a number outside the field and cannot be hashed", nameof(text));
            packed[k] = value;
        }
        return Poseidon.HashMany(packed);
    }

    /// <summary>Hexadecimal digits of a code unit, at least two.</summary>
    private static int HexDigits(int unit) => unit > 0xFFF ? 4 : unit > 0xFF ? 3 : 2;

    /// <summary>
    /// The first character of <paramref name="text"/> that JSON writes escaped: a quotation mark, a backslash or a
    /// control character below U+0020; null when there is none.
    /// </summary>
    public static char? EscapedCharacter(string text)
    {
        foreach (var c in text)
            if (c < ' ' || c == '"' || c == '\\')
                return c;
        return null;
    }

    /// <summary>
    /// The address seed: Poseidon(hash("sub"), hash(subject), hash(audience), Poseidon(salt)) with the zkLogin
    /// maximum lengths.
    /// </summary>
    public static BigInteger AddressSeed(BigInteger salt, string claimName, string claimValue, string audience)
    {
        if (salt.Sign < 0 || salt >= Poseidon.FieldModulus)
            throw new ArgumentOutOfRangeException(nameof(salt), "The salt must be a field element");
        return Poseidon.Hash([
            HashAsciiToField(claimName, MaxKeyClaimNameLength),
            HashAsciiToField(claimValue, MaxKeyClaimValueLength),
            HashAsciiToField(audience, MaxAudValueLength),
            Poseidon.Hash([salt]),
        ]);
    }

    /// <summary>
    /// The Sui address of an address seed under an issuer, as 0x-prefixed lowercase hex: BLAKE2b-256 of the zkLogin
    /// flag, the length of the issuer's UTF-8 bytes as one byte (the length modulo 256, as Sui computes it), those
    /// bytes and the 32-byte address seed. The issuer is normalised first (<see cref="NormalizeIssuer"/>).
    /// </summary>
    public static string Address(BigInteger addressSeed, string issuer)
    {
        var iss = Encoding.UTF8.GetBytes(NormalizeIssuer(issuer));
        if (addressSeed.Sign < 0 || addressSeed >= Poseidon.FieldModulus)
            throw new ArgumentOutOfRangeException(nameof(addressSeed), "The address seed must be a field element");

        var input = new byte[2 + iss.Length + 32];
        input[0] = ZkLoginFlag;
        input[1] = unchecked((byte)iss.Length);
        iss.CopyTo(input, 2);
        WriteBigEndian(addressSeed, input.AsSpan(2 + iss.Length, 32));
        var hash = NSec.Cryptography.HashAlgorithm.Blake2b_256.Hash(input);
        return "0x" + Convert.ToHexStringLower(hash);
    }

    /// <summary>
    /// The nonce an identity token carries for an ephemeral Ed25519 public key, a max epoch and a randomness:
    /// Poseidon of the two 128-bit halves of the flagged public key, the epoch and the randomness; its low 20 bytes
    /// in base64url without padding.
    /// </summary>
    public static string Nonce(ReadOnlySpan<byte> ed25519PublicKey, long maxEpoch, BigInteger randomness)
    {
        if (ed25519PublicKey.Length != 32)
            throw new ArgumentException("An Ed25519 public key has 32 bytes", nameof(ed25519PublicKey));
        ArgumentOutOfRangeException.ThrowIfNegative(maxEpoch);
        if (randomness.Sign < 0 || randomness >= Poseidon.FieldModulus)
            throw new ArgumentOutOfRangeException(nameof(randomness), "The randomness must be a field element");

        Span<byte> flagged = stackalloc byte[33];
        flagged[0] = Ed25519Flag;
        ed25519PublicKey.CopyTo(flagged[1..]);
        var key = new BigInteger(flagged, isUnsigned: true, isBigEndian: true);
        var hash = Poseidon.Hash([key / Two128, key % Two128, maxEpoch, randomness]);

        Span<byte> full = stackalloc byte[32];
        WriteBigEndian(hash, full);
        return Base64Url(full[^NonceBytes..]);
    }

    /// <summary>
    /// The issuer as zkLogin addresses use it: Google's bare issuer "accounts.google.com" is taken as
    /// "https://accounts.google.com", as Sui does; every other issuer stays as it is.
    /// </summary>
    public static string NormalizeIssuer(string issuer) =>
        issuer == GoogleBareIssuer ? "https://" + GoogleBareIssuer : issuer;

    /// <summary>The form of Google's issuer without a scheme, which Google's tokens may carry.</summary>
    public const string GoogleBareIssuer = "accounts.google.com";

    /// <summary>
    /// The user salt of an identity: the first 16 bytes, big-endian unsigned, of HMAC-SHA256 keyed with the master
    /// seed over the normalised issuer (<see cref="NormalizeIssuer"/>), audience and subject joined by line breaks,
    /// so both forms of Google's issuer give one identity one salt.
    /// </summary>
    public static BigInteger Salt(ReadOnlySpan<byte> masterSeed, string issuer, string audience, string subject)
    {
        var mac = HMACSHA256.HashData(masterSeed,
            Encoding.UTF8.GetBytes(NormalizeIssuer(issuer) + "\n" + audience + "\n" + subject));
        return new BigInteger(mac.AsSpan(0, 16), isUnsigned: true, isBigEndian: true);
    }

    /// <summary>Unpadded base64url text of some bytes.</summary>
    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static void WriteBigEndian(BigInteger value, Span<byte> destination)
    {
        destination.Clear();
        var count = value.GetByteCount(isUnsigned: true);
        if (!value.TryWriteBytes(destination[^count..], out _, isUnsigned: true, isBigEndian: true))
            throw new ArgumentOutOfRangeException(nameof(value), "The number does not fit");
    }
}
