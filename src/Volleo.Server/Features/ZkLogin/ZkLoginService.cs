using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using NSec.Cryptography;

namespace Volleo.Server.SuiLink;

/// <summary>Key material made for one player by "PrepareZkLogin", as handed to the client.</summary>
public sealed record ZkMaterialReply(string Nonce, string PrivateKey, string PublicKey, string Randomness);

/// <summary>
/// What is kept of issued key material: never the private key itself, only its SHA-256, enough to check that the
/// key sent back is the one issued.
/// </summary>
public sealed record ZkMaterial(
    string PlayerId, string PublicKey, string PrivateKeyHash, string Nonce, string Randomness, long MaxEpoch,
    DateTimeOffset CreatedAt, DateTimeOffset ExpiresAt, DateTimeOffset? UsedAt);

/// <summary>A player's link to an identity and the Sui address of that identity.</summary>
public sealed record ZkLink(
    long Id, string PlayerId, string Issuer, string Subject, string Audience, string Address, string Email,
    bool EmailVerified, string GivenName, string FamilyName, DateTimeOffset CreatedAt, DateTimeOffset UpdatedAt);

/// <summary>What "ZKLogin" sends: the identity token and the material from "PrepareZkLogin".</summary>
public sealed record ZkLoginRequest(string Jwt, string Randomness, string Nonce, string PublicKey, string PrivateKey, string Platform);

/// <summary>Outcome of consuming material and storing the link in one write.</summary>
public enum ZkLinkStatus { Linked, UnknownMaterial, OtherPlayer, AlreadyUsed, Expired, Mismatch, NotLinked }

/// <summary>Storage of issued material and of links, over the server's single writer.</summary>
public interface IZkLoginStore
{
    /// <summary>Stores the material; false when the player already holds <paramref name="maxOpen"/> unused ones.</summary>
    Task<bool> TrySaveMaterialAsync(ZkMaterial material, int maxOpen);

    Task<ZkMaterial?> FindMaterialAsync(string publicKey);

    /// <summary>
    /// In one write: runs <paramref name="check"/> on the material of <paramref name="publicKey"/>; when it passes,
    /// marks the material used and stores or refreshes the link (a stored link of the same audience keeps its
    /// address). With <paramref name="existingOnly"/> nothing is stored: the material is used only when the player
    /// already holds a link to the identity of <paramref name="link"/> (issuer, subject and audience), which is then
    /// answered as stored; otherwise the answer is <see cref="ZkLinkStatus.NotLinked"/>. Any outcome but
    /// <see cref="ZkLinkStatus.Linked"/> changes nothing.
    /// </summary>
    Task<(ZkLinkStatus Status, ZkLink? Link)> ConsumeAndLinkAsync(string playerId, string publicKey,
        Func<ZkMaterial, ZkLinkStatus> check, ZkLink link, DateTimeOffset now, bool existingOnly = false);

    Task<IReadOnlyList<ZkLink>> GetLinksAsync(string playerId);

    /// <summary>The master seed kept in the database, made from <paramref name="fresh"/> by the first caller.</summary>
    Task<string> GetOrCreateSeedAsync(string fresh);
}

/// <summary>A request the caller must change: answered as a refusal with this message.</summary>
public sealed class ZkLoginRefusedException(string message, string field) : Exception(message)
{
    public string Field { get; } = field;
}

/// <summary>
/// The two zkLogin steps: fresh ephemeral key material with its nonce, and the link of a checked identity token to
/// the player with the identity's Sui address.
/// </summary>
public sealed class ZkLoginService(
    IOptions<ZkLoginOptions> options, IZkLoginStore store, IdentityTokenValidator tokens, MasterSeedSource seeds)
{
    private readonly ZkLoginOptions _options = options.Value;

    public async Task<ZkMaterialReply> PrepareAsync(string playerId, DateTimeOffset now)
    {
        var creation = new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport };
        using var key = Key.Create(SignatureAlgorithm.Ed25519, creation);
        var privateKey = key.Export(KeyBlobFormat.RawPrivateKey);
        var publicKey = key.PublicKey.Export(KeyBlobFormat.RawPublicKey);
        var randomness = new BigInteger(RandomNumberGenerator.GetBytes(16), isUnsigned: true, isBigEndian: true);
        var nonce = ZkLoginMath.Nonce(publicKey, _options.MaxEpoch, randomness);

        var reply = new ZkMaterialReply(nonce, Convert.ToBase64String(privateKey), Convert.ToBase64String(publicKey),
            randomness.ToString(CultureInfo.InvariantCulture));
        var saved = await store.TrySaveMaterialAsync(new ZkMaterial(playerId, reply.PublicKey, HashKey(privateKey), nonce,
            reply.Randomness, _options.MaxEpoch, now, now + _options.MaterialLifetime, null), _options.MaxOpenMaterials);
        CryptographicOperations.ZeroMemory(privateKey);
        if (!saved)
            throw new ZkLoginRefusedException(
                $"The player already holds {_options.MaxOpenMaterials} unused key materials; use one or let them expire", "");
        return reply;
    }

    public async Task<ZkLink> LinkAsync(string playerId, ZkLoginRequest request, DateTimeOffset now)
    {
        // The material is checked first (cheap, and it must be the caller's own), then the token, then both again
        // inside the write that consumes the material, so two calls racing with the same material link once.
        var material = await store.FindMaterialAsync(request.PublicKey);
        var status = Check(material, playerId, request, now);
        if (status != ZkLinkStatus.Linked)
            throw Refusal(status);

        IdentityClaims claims;
        try
        {
            claims = await tokens.ValidateAsync(request.Jwt, now);
        }
        catch (IdentityTokenRejectedException e)
        {
            throw new ZkLoginRefusedException(e.Message, "jwt");
        }

        var seed = await seeds.GetAsync();
        string address;
        try
        {
            var salt = ZkLoginMath.Salt(seed.Bytes, claims.Issuer, claims.Audience, claims.Subject);
            var addressSeed = ZkLoginMath.AddressSeed(salt, "sub", claims.Subject, claims.Audience);
            address = ZkLoginMath.Address(addressSeed, claims.Issuer);
        }
        catch (ArgumentException e)
        {
            throw new ZkLoginRefusedException(
                "The identity token's subject or client cannot be used with zkLogin: " + e.Message.Split(" (Parameter")[0], "jwt");
        }

        // The token must have been issued for this material: its nonce commits to the ephemeral key, which is what
        // a zkLogin proof checks. A token of another sign-in (another nonce, none, one already used) cannot link an
        // identity; it can only answer a link this player already holds to that identity (a silent sign-in, whose
        // refreshed token carries no fresh nonce).
        var committed = claims.Nonce.Length > 0 && string.Equals(claims.Nonce, material!.Nonce, StringComparison.Ordinal);
        var link = new ZkLink(0, playerId, claims.Issuer, claims.Subject, claims.Audience, address, claims.Email,
            claims.EmailVerified, claims.GivenName, claims.FamilyName, now, now);
        var (outcome, stored) = await store.ConsumeAndLinkAsync(playerId, request.PublicKey,
            m => Check(m, playerId, request, now), link, now, existingOnly: !committed);
        if (outcome != ZkLinkStatus.Linked || stored is null)
            throw Refusal(outcome);
        return stored;
    }

    private static ZkLinkStatus Check(ZkMaterial? material, string playerId, ZkLoginRequest request, DateTimeOffset now)
    {
        if (material is null) return ZkLinkStatus.UnknownMaterial;
        if (material.PlayerId != playerId) return ZkLinkStatus.OtherPlayer;
        if (material.UsedAt is not null) return ZkLinkStatus.AlreadyUsed;
        if (material.ExpiresAt <= now) return ZkLinkStatus.Expired;
        var sent = DecodeKey(request.PrivateKey);
        var matches = sent is not null
            && CryptographicOperations.FixedTimeEquals(Convert.FromHexString(HashKey(sent)), Convert.FromHexString(material.PrivateKeyHash))
            && material.Nonce == request.Nonce
            && material.Randomness == request.Randomness;
        return matches ? ZkLinkStatus.Linked : ZkLinkStatus.Mismatch;
    }

    private static ZkLoginRefusedException Refusal(ZkLinkStatus status) => status switch
    {
        // Material of another player reads as unknown: nothing tells a caller that someone else holds it.
        ZkLinkStatus.UnknownMaterial or ZkLinkStatus.OtherPlayer =>
            new("The key material was not issued to this player; call PrepareZkLogin first", "publicKey"),
        ZkLinkStatus.AlreadyUsed => new("The key material has already been used; call PrepareZkLogin again", "publicKey"),
        ZkLinkStatus.Expired => new("The key material has expired; call PrepareZkLogin again", "publicKey"),
        ZkLinkStatus.NotLinked => new(
            "The identity token was not issued for this key material (its nonce is not the material's); sign in again with the nonce of PrepareZkLogin",
            "jwt"),
        _ => new("The key, nonce or randomness does not match the key material issued", "privateKey"),
    };

    private static byte[]? DecodeKey(string base64)
    {
        var bytes = new byte[32];
        return Convert.TryFromBase64String(base64, bytes, out var n) && n == 32 ? bytes : null;
    }

    private static string HashKey(ReadOnlySpan<byte> privateKey) => Convert.ToHexStringLower(SHA256.HashData(privateKey));
}
