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
    /// Packs an ASCII string, padded with zero bytes to <paramref name="maxLength"/>, into 31-byte big-endian chunks
    /// (the shorter chunk first) and hashes them with Poseidon.
    /// </summary>
    public static BigInteger HashAsciiToField(string text, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > maxLength)
            throw new ArgumentException($"The text is longer than {maxLength} characters", nameof(text));
        var bytes = new byte[maxLength];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is < (char)1 or > (char)127)
                throw new ArgumentException("Only ASCII characters other than NUL can be hashed", nameof(text));
            bytes[i] = (byte)c;
        }

        const int chunk = PackWidthBits / 8;
        var count = (maxLength + chunk - 1) / chunk;
        var packed = new BigInteger[count];
        // Chunks are cut from the end, so the first chunk holds the remainder.
        for (var k = 0; k < count; k++)
        {
            var end = maxLength - (count - 1 - k) * chunk;
            var start = Math.Max(0, end - chunk);
            packed[k] = new BigInteger(bytes.AsSpan(start, end - start), isUnsigned: true, isBigEndian: true);
        }
        return Poseidon.HashMany(packed);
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
    /// The Sui address of an address seed under an issuer, as 0x-prefixed lowercase hex. Google's bare issuer
    /// "accounts.google.com" is taken as "https://accounts.google.com", as Sui does.
    /// </summary>
    public static string Address(BigInteger addressSeed, string issuer)
    {
        if (issuer == "accounts.google.com") issuer = "https://accounts.google.com";
        var iss = Encoding.UTF8.GetBytes(issuer);
        if (iss.Length > byte.MaxValue)
            throw new ArgumentException("The issuer is longer than 255 bytes", nameof(issuer));
        if (addressSeed.Sign < 0 || addressSeed >= Poseidon.FieldModulus)
            throw new ArgumentOutOfRangeException(nameof(addressSeed), "The address seed must be a field element");

        var input = new byte[2 + iss.Length + 32];
        input[0] = ZkLoginFlag;
        input[1] = (byte)iss.Length;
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
    /// The user salt of an identity: the first 16 bytes, big-endian unsigned, of HMAC-SHA256 keyed with the master
    /// seed over issuer, audience and subject joined by line breaks.
    /// </summary>
    public static BigInteger Salt(ReadOnlySpan<byte> masterSeed, string issuer, string audience, string subject)
    {
        var mac = HMACSHA256.HashData(masterSeed, Encoding.UTF8.GetBytes(issuer + "\n" + audience + "\n" + subject));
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
