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
        var seed = ZkLoginMath.AddressSeed(N("129390038577185583942388216820280642146"), "sub", Subject, Audience);

        Assert.Equal(N("21735265488498344201412207241297586727618762048401210016866824221593707067532"), seed);
        Assert.Equal("0xfe717596bfd617a5454548649f746759db963433f310dcedbfb5bd2269384bf8", ZkLoginMath.Address(seed, Issuer));
    }

    [Fact]
    public void Googles_bare_issuer_gives_the_address_of_its_https_form()
    {
        var seed = N("21735265488498344201412207241297586727618762048401210016866824221593707067532");

        Assert.Equal(ZkLoginMath.Address(seed, "https://accounts.google.com"), ZkLoginMath.Address(seed, "accounts.google.com"));
        Assert.NotEqual(ZkLoginMath.Address(seed, "https://accounts.google.com"), ZkLoginMath.Address(seed, Issuer));
    }

    [Fact]
    public void Nonce_matches_the_published_derivation_for_the_all_sevens_key()
    {
        var secret = Enumerable.Repeat((byte)7, 32).ToArray();
        using var key = Key.Import(SignatureAlgorithm.Ed25519, secret, KeyBlobFormat.RawPrivateKey);
        var publicKey = key.PublicKey.Export(KeyBlobFormat.RawPublicKey);
        Assert.Equal("ea4a6c63e29c520abef5507b132ec5f9954776aebebe7b92421eea691446d22c", Convert.ToHexStringLower(publicKey));

        var nonce = ZkLoginMath.Nonce(publicKey, 10, N("100681567828351849884072155819400689117"));

        Assert.Equal("isZmhuGdQPhP9Rmtepi4NR5r6pA", nonce);
    }

    [Fact]
    public void Salt_is_the_leading_half_of_the_hmac_over_issuer_audience_and_subject()
    {
        var seed = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();

        // HMAC-SHA256 computed with openssl over "iss\naud\nsub", first 16 bytes read big-endian.
        Assert.Equal(N("256106547243753811202116944980089473721"), ZkLoginMath.Salt(seed, Issuer, Audience, Subject));
        Assert.NotEqual(ZkLoginMath.Salt(seed, Issuer, Audience, Subject), ZkLoginMath.Salt(seed, Issuer, Audience, Subject + "1"));
    }

    [Theory]
    [InlineData(32, 33)]
    [InlineData(115, 116)]
    public void Strings_longer_than_their_maximum_are_refused(int max, int length)
    {
        Assert.Throws<ArgumentException>(() => ZkLoginMath.HashAsciiToField(new string('a', length), max));
        Assert.NotEqual(BigInteger.Zero, ZkLoginMath.HashAsciiToField(new string('a', max), max));
    }

    [Fact]
    public void Lists_longer_than_one_permutation_hash_the_hashes_of_their_halves()
    {
        var inputs = Enumerable.Range(1, 20).Select(i => new BigInteger(i)).ToArray();

        var expected = Poseidon.Hash([Poseidon.Hash(inputs[..16]), Poseidon.Hash(inputs[16..])]);

        Assert.Equal(expected, Poseidon.HashMany(inputs));
        Assert.Throws<ArgumentOutOfRangeException>(() => Poseidon.Hash(inputs));
    }
}
