/*
 * Pins the zkLogin arithmetic of ZkLoginMath and Poseidon to fixed vectors, so a change in
 * packing, hashing or encoding shows up as a different hash, seed, address, nonce or salt. Most
 * address cases go through AddressOf, which feeds AddressSeed into Address and lets a test vary
 * the subject, issuer, audience or salt while the others keep their defaults. The theory data
 * separates inputs that must give a known address from inputs that must throw. The tests share
 * only constants and freshly built data, so their order does not matter.
 */
using System.Globalization;
using System.Numerics;
using NSec.Cryptography;
using Volleo.Server.SuiLink;

namespace Volleo.Server.Tests.SuiLink;

public sealed class ZkLoginMathTests
{
    private const string Issuer = "https://accounts.example.test";
    private const string Audience = "volleo-game.apps.example.test";
    private const string Subject = "110169484474386276334";

    /// <summary>
    /// Attribute arguments cannot be BigInteger and these values exceed 64 bits, so the vectors
    /// travel as decimal text and are parsed here, independently of the machine's culture.
    /// </summary>
    private static BigInteger N(string decimalText) => BigInteger.Parse(decimalText, CultureInfo.InvariantCulture);

    [Theory]
    // circomlib's published test values for Poseidon with one and two inputs.
    [InlineData(new[] { "1" }, "18586133768512220936620570745912940619677854269274689475585506675881198879027")]
    [InlineData(new[] { "1", "2" }, "7853200120776062878684798364095072458815029376092732009249414926327459813530")]
    public void Poseidon_matches_the_reference_values(string[] inputs, string expected)
    {
        Assert.Equal(N(expected), Poseidon.Hash(inputs.Select(N).ToArray()));
    }

    [Fact]
    public void Address_seed_and_address_match_the_published_derivation()
    {
        // The seed is asserted before the address built from it, so a failure shows whether the
        // hashing step or the final address step went wrong.
        var seed = ZkLoginMath.AddressSeed(N("129390038577185583942388216820280642146"), "sub", Subject, Audience);

        Assert.Equal(N("21735265488498344201412207241297586727618762048401210016866824221593707067532"), seed);
        Assert.Equal("0xfe717596bfd617a5454548649f746759db963433f310dcedbfb5bd2269384bf8", ZkLoginMath.Address(seed, Issuer));
    }

    [Fact]
    public void Googles_bare_issuer_gives_the_address_of_its_https_form()
    {
        // This is the seed the previous test derives; only the issuer varies below, so a
        // difference can come from Address alone.
        var seed = N("21735265488498344201412207241297586727618762048401210016866824221593707067532");

        Assert.Equal(ZkLoginMath.Address(seed, "https://accounts.google.com"), ZkLoginMath.Address(seed, "accounts.google.com"));
        // Guards the equality above: it would also hold if Address ignored its issuer.
        Assert.NotEqual(ZkLoginMath.Address(seed, "https://accounts.google.com"), ZkLoginMath.Address(seed, Issuer));
    }

    [Fact]
    public void Nonce_matches_the_published_derivation_for_the_all_sevens_key()
    {
        // An Ed25519 raw private key is 32 bytes, here each of value 7, which makes the key pair
        // and so the nonce repeatable.
        var secret = Enumerable.Repeat((byte)7, 32).ToArray();
        using var key = Key.Import(SignatureAlgorithm.Ed25519, secret, KeyBlobFormat.RawPrivateKey);
        var publicKey = key.PublicKey.Export(KeyBlobFormat.RawPublicKey);
        // Checks the public key first, so a wrong key import is not mistaken for a wrong nonce.
        Assert.Equal("ea4a6c63e29c520abef5507b132ec5f9954776aebebe7b92421eea691446d22c", Convert.ToHexStringLower(publicKey));

        var nonce = ZkLoginMath.Nonce(publicKey, 10, N("100681567828351849884072155819400689117"));

        Assert.Equal("isUpxeBeLHnT2Tpcghn9VR7x8uE", nonce);
    }

    [Fact]
    public void Salt_is_the_leading_half_of_the_hmac_over_issuer_audience_and_subject()
    {
        // The seed is the bytes 0, 1, 2 up to 31, easy to reproduce in another tool when checking
        // the expected salt.
        var seed = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();

        // HMAC-SHA256 computed with openssl over "iss\naud\nsub", first 16 bytes read big-endian.
        Assert.Equal(N("256106547243753811202116944980089473721"), ZkLoginMath.Salt(seed, Issuer, Audience, Subject));
        // Appending one character to the subject must change the salt, so two players of one
        // issuer and audience do not end up sharing it.
        Assert.NotEqual(ZkLoginMath.Salt(seed, Issuer, Audience, Subject), ZkLoginMath.Salt(seed, Issuer, Audience, Subject + "1"));
    }

    // Expected values below come from Sui's reference zkLogin library (@mysten/sui 2.33, computeZkLoginAddress with
    // legacyAddress false, genAddressSeed, generateNonce), printed by tests/zklogin-reference/vectors.mjs.
    private const string RefSalt = "129390038577185583942388216820280642146";

    /// <summary>
    /// The salt is taken as decimal text and parsed, the claim name is fixed to "sub", and the seed
    /// goes straight into Address. An ArgumentException from either step reaches the caller, which
    /// the refusal tests rely on.
    /// </summary>
    private static string AddressOf(string subject, string issuer = Issuer, string audience = Audience, string salt = RefSalt) =>
        ZkLoginMath.Address(ZkLoginMath.AddressSeed(N(salt), "sub", subject, audience), issuer);

    /// <summary>
    /// Covers where text handling could drift from the reference: two- and three-byte characters, a
    /// surrogate pair, and U+2028 and U+007F, which must pass although some JSON writers escape
    /// them. The 115-letter row is the longest accepted; 116 letters appear among the refused
    /// subjects.
    /// </summary>
    public static TheoryData<string, string> ReferenceSubjects => new()
    {
        { Subject, "0xfe717596bfd617a5454548649f746759db963433f310dcedbfb5bd2269384bf8" },
        { "é", "0x606d41e68a7b6b5bcc1d9b34b9b46c1d925313b9444cecf705086c2394a62d4f" },
        { "Grüße", "0xb96246cb5f715479685e6b1d6c26e904fd0642e11900b62a873610e17765bca3" },
        { "日本", "0x6d9d80c27ef876da9a17edc77cba17db45b4bafc745c6f79a06a7d2857111acb" },
        { "x😀y", "0x8b2857de9aca8813cff62fc5a5063e76c5e0f3d21e7a4ec47a12f2f41ec4592e" },
        { "a\u2028b", "0xc3a7bd458f6d4e2b7e78fd11b31e3371ed3b07ffd52096a1743c9967a244b9dd" },
        { "a\u007fb", "0x51e0cfed2df04039cbf225beae427397595ce7b086c88e1bb9b8368608cca428" },
        // 58 characters, 116 bytes of UTF-8: the limit counts characters, as the reference does.
        { new string('é', 58), "0x7ff4ec69624ad606d86476c8683142dedbdcfa837f8b17f139992aaaa8c39e11" },
        { new string('a', 115), "0xf7a1575fd9390270bfb9865de2b68fbe38b233120f5326c5c399c83d1bbcc42f" },
    };

    [Theory]
    [MemberData(nameof(ReferenceSubjects))]
    public void Subjects_get_the_reference_address(string subject, string expected)
    {
        Assert.Equal(expected, AddressOf(subject));
    }

    /// <summary>
    /// Pins the intermediate seed for one subject that also appears in the address table, so a
    /// failure there can be traced to the seed or to the address step.
    /// </summary>
    [Fact]
    public void A_non_ascii_subject_gets_the_reference_address_seed()
    {
        Assert.Equal(N("3553104564415207594659019912464636696239623970090176155571696945521247572134"),
            ZkLoginMath.AddressSeed(N(RefSalt), "sub", "日本", Audience));
    }

    /// <summary>
    /// Quotes, backslashes and control characters up to U+001F are refused because JSON would have
    /// to escape them. In the last row the limit of 115 splits as 22 + 3 × 31, so after 22 letters
    /// the next character opens a full chunk; the same character is accepted at the start of "日本",
    /// where it falls in the short leading chunk.
    /// </summary>
    public static TheoryData<string, string> RefusedSubjects => new()
    {
        { "a\"b", "escape" },
        { "a\\b", "escape" },
        { "a\nb", "escape" },
        { "\u0000", "escape" },
        { "\u001f", "escape" },
        { new string('a', 116), "longer than 115" },
        // A character above U+0FFF at the start of a full 31-character chunk packs beyond the field.
        { new string('a', 22) + "日", "outside the field" },
    };

    [Theory]
    [MemberData(nameof(RefusedSubjects))]
    public void Subjects_the_reference_refuses_are_refused_with_a_reason(string subject, string reason)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => AddressOf(subject));
        Assert.Contains(reason, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Audiences_follow_the_reference_too()
    {
        // The audience goes through the same rules as the subject: non-ASCII text is accepted and
        // changes the address, while a quote is refused.
        Assert.Equal("0xa8e09acec2b9cdbe23fd1ac7944ebd1292f5ab7bc28dbbecae61288a99984cbd", AddressOf(Subject, audience: "client-é.example.test"));
        Assert.Contains("escape", Assert.Throws<ArgumentException>(() => AddressOf(Subject, audience: "a\"b")).Message);
    }

    /// <summary>
    /// With a one-byte length, 256 bytes are recorded as 0 and 313 as 57 (313 - 256). Refusing or
    /// widening such lengths would change the address. The last two rows share one address because
    /// the bare Google issuer counts as its https form.
    /// </summary>
    public static TheoryData<string, string> ReferenceIssuers => new()
    {
        // 256 and 313 bytes: the length byte wraps as the reference's does.
        { "https://" + new string('x', 248), "0x2074328a3663ab0782f231ad2327d30aec2f837d331a730e150763e26a60c68d" },
        { "https://" + new string('x', 300) + ".test", "0x130b82f5592d570ca1a928aa27cf113f3d204f2b1a5ed002bf027d7ce7a36a78" },
        { "https://é.test", "0x005445a5e8d1ae2355727a1ea44b5cf801f33878b817763fa916a023d84135f9" },
        { "accounts.google.com", "0x0721b575bbdde6178198e282519c39d1b88c63698086b1867092ea5abb131b81" },
        { "https://accounts.google.com", "0x0721b575bbdde6178198e282519c39d1b88c63698086b1867092ea5abb131b81" },
    };

    [Theory]
    [MemberData(nameof(ReferenceIssuers))]
    public void Issuers_get_the_reference_address(string issuer, string expected)
    {
        Assert.Equal(expected, AddressOf(Subject, issuer));
    }

    /// <summary>
    /// The rows reach both ends of a 16-byte randomness, 0 and 2^128 - 1, and an epoch of 0, where
    /// dropped leading zeros or a sign bit would show.
    /// </summary>
    [Theory]
    [InlineData(10, "100681567828351849884072155819400689117", "isUpxeBeLHnT2Tpcghn9VR7x8uE")]
    [InlineData(0, "0", "gE02guEl8luHq8GT4BpLWVYBo4Y")]
    [InlineData(123456789, "340282366920938463463374607431768211455", "qUeq98KebqNr1n923LHLKLY6Cst")]
    public void Nonces_match_the_reference(long maxEpoch, string randomness, string expected)
    {
        using var key = Key.Import(SignatureAlgorithm.Ed25519, Enumerable.Repeat((byte)7, 32).ToArray(), KeyBlobFormat.RawPrivateKey);
        Assert.Equal(expected, ZkLoginMath.Nonce(key.PublicKey.Export(KeyBlobFormat.RawPublicKey), maxEpoch, N(randomness)));
    }

    [Fact]
    public void Both_forms_of_googles_issuer_give_one_salt_the_hmac_of_the_https_form()
    {
        var seed = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();

        // HMAC-SHA256 (node's crypto) over "https://accounts.google.com\naud\nsub", first 16 bytes big-endian.
        var expected = N("159464213819609434978460879408162070889");
        Assert.Equal(expected, ZkLoginMath.Salt(seed, "https://accounts.google.com", Audience, Subject));
        Assert.Equal(expected, ZkLoginMath.Salt(seed, "accounts.google.com", Audience, Subject));
        // Salt and Address each have to treat the bare issuer as the https form; if only one did,
        // the same player would get two addresses. The salt goes back to decimal text because
        // AddressOf parses it.
        Assert.Equal("0xe1ac3f12527c07107dd717a1a2cc8228d37e2b300dd607b3b61477d10413af79",
            AddressOf(Subject, "accounts.google.com", salt: expected.ToString(CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Lists_longer_than_one_permutation_hash_the_hashes_of_their_halves()
    {
        // Twenty inputs are more than Hash takes at once, so HashMany has to split them.
        var inputs = Enumerable.Range(1, 20).Select(i => new BigInteger(i)).ToArray();

        // The split falls at 16, not in the middle: inputs 1 to 16 give one hash, 17 to 20
        // another, and those two are hashed together.
        var expected = Poseidon.Hash([Poseidon.Hash(inputs[..16]), Poseidon.Hash(inputs[16..])]);

        Assert.Equal(expected, Poseidon.HashMany(inputs));
        // Hash itself must refuse the long list rather than split or truncate it; only HashMany
        // splits.
        Assert.Throws<ArgumentOutOfRangeException>(() => Poseidon.Hash(inputs));
    }
}
