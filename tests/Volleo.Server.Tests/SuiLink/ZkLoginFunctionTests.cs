/*
 * Exercises the linking of an identity to a player's Sui address end to end, with real HTTP calls,
 * tokens and signatures. Most tests follow one path: log in, call PrepareZkLogin for key material
 * and a nonce, have the issuer sign a token carrying that nonce, and send both to ZKLogin. They
 * then check the reply and read the stored links directly from the server's services, so a refusal
 * that still stored something is caught. Many refusal tests end by linking with the same material,
 * which shows that the failed attempt did not consume it. Server and issuer are set up anew for
 * each test, and time moves only by the server's test clock.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using NSec.Cryptography;
using Volleo.Server.SuiLink;

namespace Volleo.Server.Tests.SuiLink;

/// <summary>"PrepareZkLogin" and "ZKLogin" on the wire, against a provider of identity tokens on loopback.</summary>
public sealed class ZkLoginFunctionTests : IAsyncLifetime
{
    private const string Issuer = "https://accounts.example.test";
    private const string Audience = "volleo-game.apps.example.test";
    private const string Subject = "110169484474386276334";
    /// <summary>
    /// The bytes 0 to 31. A fixed seed makes the salts, and with them the addresses, the same in
    /// each run, so they can be compared with literals.
    /// </summary>
    private static readonly byte[] Seed = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();

    private TestIssuer _issuer = null!;
    private TestServer _server = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits this first, so players,
    /// material and links do not carry over. The issuer must start before the server, whose
    /// settings need its discovery address.
    /// </summary>
    public async Task InitializeAsync()
    {
        _issuer = await TestIssuer.StartAsync(Issuer);
        _server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["ZkLogin:MasterSeed"] = Convert.ToBase64String(Seed),
            ["ZkLogin:MaxEpoch"] = "10",
            // One player sends many calls in some tests: the request rate is not what they are about.
            ["Backend:PlayerRequestsPerSecond"] = "0",
            ["ZkLogin:Issuers:0:Issuer"] = Issuer,
            ["ZkLogin:Issuers:0:ClientIds:0"] = Audience,
            ["ZkLogin:Issuers:0:DiscoveryAddress"] = _issuer.Discovery,
        });
    }

    /// <summary>
    /// The reverse of the start order, so the issuer is still there for as long as the server runs.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        await _issuer.DisposeAsync();
    }

    /// <summary>
    /// Tokens must be dated by the server's clock. After Time.Advance, one dated by the machine's
    /// clock would be judged at the wrong moment.
    /// </summary>
    private DateTimeOffset Now => _server.Time.GetUtcNow();

    /// <summary>
    /// Reads the store inside the running server, past the HTTP interface, so the tests see what
    /// was really stored and not only what was answered.
    /// </summary>
    private IZkLoginStore Links => _server.Server.Services.GetRequiredService<IZkLoginStore>();

    /// <summary>
    /// Asserts success itself, so a test that expects PrepareZkLogin to be refused has to call
    /// ExecuteAsync directly, as the one on piled-up material does.
    /// </summary>
    private async Task<JsonElement> PrepareAsync(string ticket)
    {
        var reply = await _server.ExecuteAsync(ticket, "PrepareZkLogin");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.True(reply.Result.GetProperty("success").GetBoolean());
        return reply.Result.GetProperty("data");
    }

    /// <summary>
    /// Sends the material back exactly as it was issued, so the token alone varies between most
    /// tests. A null privateKey means the material's own; another value breaks the pair with the
    /// public key. Tied to _server: tests that start their own server use Args instead.
    /// </summary>
    private Task<WireReply> LinkAsync(string ticket, string jwt, JsonElement m, string? privateKey = null) =>
        _server.ExecuteAsync(ticket, "ZKLogin", new
        {
            jwt,
            randomness = m.GetProperty("randomness").GetString(),
            nonce = m.GetProperty("nonce").GetString(),
            publicKey = m.GetProperty("publicKey").GetString(),
            privateKey = privateKey ?? m.GetProperty("privateKey").GetString(),
            platform = "android",
        });

    [Fact]
    public async Task Prepared_material_is_a_real_ed25519_key_pair_whose_nonce_derives_from_it()
    {
        var (t, _) = await _server.LoginAsync("prepare");
        var m = await PrepareAsync(t);

        var secret = Convert.FromBase64String(m.GetProperty("privateKey").GetString()!);
        // Importing the secret and deriving the public key from it proves that the two returned
        // values belong together. Comparing lengths alone would accept two unrelated random
        // values.
        using var key = Key.Import(SignatureAlgorithm.Ed25519, secret, KeyBlobFormat.RawPrivateKey);
        var publicKey = key.PublicKey.Export(KeyBlobFormat.RawPublicKey);
        Assert.Equal(m.GetProperty("publicKey").GetString(), Convert.ToBase64String(publicKey));

        var randomness = BigInteger.Parse(m.GetProperty("randomness").GetString()!, CultureInfo.InvariantCulture);
        // InRange includes both ends, so the randomness may be anything from 0 to 2^128 - 1, that
        // is, any value of 128 bits.
        Assert.InRange(randomness, BigInteger.Zero, (BigInteger.One << 128) - 1);
        var nonce = m.GetProperty("nonce").GetString()!;
        Assert.Equal(27, nonce.Length);
        // The 10 is the ZkLogin:MaxEpoch set in InitializeAsync. Change both together, or the
        // recomputed nonce no longer matches.
        Assert.Equal(ZkLoginMath.Nonce(publicKey, 10, randomness), nonce);

        // Fresh every time.
        var second = await PrepareAsync(t);
        Assert.NotEqual(m.GetProperty("publicKey").GetString(), second.GetProperty("publicKey").GetString());
    }

    [Fact]
    public async Task A_valid_token_links_the_identity_and_answers_its_sui_address()
    {
        var (t, id) = await _server.LoginAsync("link");
        var m = await PrepareAsync(t);

        var reply = await LinkAsync(t, _issuer.Token(Now, nonce: NonceOf(m)), m);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var data = reply.Result.GetProperty("data");
        // The salt as openssl computes it: HMAC-SHA256(seed, iss\naud\nsub), first 16 bytes big-endian.
        var salt = new BigInteger(HMACSHA256.HashData(Seed, Encoding.UTF8.GetBytes($"{Issuer}\n{Audience}\n{Subject}")).AsSpan(0, 16),
            isUnsigned: true, isBigEndian: true);
        // The salt above is read as unsigned, since a first byte of 0x80 or more would otherwise
        // make it negative. The address still comes from the server's own ZkLoginMath, so this
        // comparison covers the salt and the choice of inputs, while the literal further down
        // checks the mathematics independently.
        var expected = ZkLoginMath.Address(ZkLoginMath.AddressSeed(salt, "sub", Subject, Audience), Issuer);
        Assert.Equal(expected, data.GetProperty("suiAddress").GetString());
        // The same address by Sui's reference library (tests/zklogin-reference/vectors.mjs).
        Assert.Equal("0xa05c8c01f0f43543542afcbe79dab8d0093a87043854f80928fd025f813e4a8d", data.GetProperty("suiAddress").GetString());
        Assert.Matches("^0x[0-9a-f]{64}$", data.GetProperty("suiAddress").GetString());
        Assert.Equal("ada@example.test", data.GetProperty("user").GetProperty("email").GetString());
        Assert.True(data.GetProperty("user").GetProperty("emailVerified").GetBoolean());

        var link = Assert.Single(await Links.GetLinksAsync(id));
        Assert.Equal((Issuer, Subject, expected), (link.Issuer, link.Subject, link.Address));

        // Neither the token nor the private key reaches the log.
        var privateKey = m.GetProperty("privateKey").GetString()!;
        // A JSON object that starts with {" begins with "eyJ" in base64url, so this finds a logged
        // token header or payload without knowing the exact token.
        Assert.DoesNotContain(_server.Logs.Lines, l => l.Contains(privateKey, StringComparison.Ordinal)
            || l.Contains("eyJ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first five and NotAToken spoil the token. WrongPrivateKey and WrongNonce send a good
    /// token and spoil the material sent with it.
    /// </summary>
    public enum Refusal { OtherIssuer, Expired, BadSignature, OtherAudience, IssuedInFuture, WrongPrivateKey, WrongNonce, NotAToken }

    [Theory]
    [InlineData(Refusal.OtherIssuer, "issuer")]
    [InlineData(Refusal.Expired, "expired")]
    [InlineData(Refusal.BadSignature, "signature")]
    [InlineData(Refusal.OtherAudience, "another client")]
    [InlineData(Refusal.IssuedInFuture, "future")]
    [InlineData(Refusal.WrongPrivateKey, "does not match")]
    [InlineData(Refusal.WrongNonce, "does not match")]
    [InlineData(Refusal.NotAToken, "not a JSON web token")]
    public async Task A_refused_token_or_material_stores_nothing_and_leaves_the_material_usable(Refusal refusal, string reason)
    {
        // The case name is part of the login id, so each case has a player of its own, without
        // links at the start.
        var (t, id) = await _server.LoginAsync("refused-" + refusal);
        var m = await PrepareAsync(t);
        string? privateKey = null;
        // Each arm changes one property of an otherwise good token, so the expected reason can
        // only come from that property. WrongPrivateKey and WrongNonce fall to the last arm and
        // keep a valid token.
        var jwt = refusal switch
        {
            Refusal.OtherIssuer => _issuer.Token(Now, nonce: NonceOf(m), issuer: "https://other.example.test"),
            Refusal.Expired => _issuer.Token(Now, nonce: NonceOf(m), issuedAgo: TimeSpan.FromMinutes(40), lifetime: TimeSpan.FromMinutes(30)),
            Refusal.BadSignature => _issuer.Token(Now, nonce: NonceOf(m), signWith: TestIssuer.NewKey()),
            Refusal.OtherAudience => _issuer.Token(Now, nonce: NonceOf(m), audience: "someone-else.apps.example.test"),
            Refusal.IssuedInFuture => _issuer.Token(Now, nonce: NonceOf(m), issuedAgo: TimeSpan.FromMinutes(-10)),
            Refusal.NotAToken => "not-a-token",
            _ => _issuer.Token(Now, nonce: NonceOf(m)),
        };
        // 32 random bytes have the length of a real Ed25519 secret, so the refusal has to come
        // from the mismatch with the public key and not from the format.
        if (refusal == Refusal.WrongPrivateKey)
            privateKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

        // Here the request's nonce field is wrong while the token carries the right nonce.
        // LinkAsync cannot send that, so the arguments are written out. The opposite case, a wrong
        // nonce in the token, is NonceCase.OtherNonce.
        var refused = refusal == Refusal.WrongNonce
            ? await _server.ExecuteAsync(t, "ZKLogin", new
            {
                jwt, randomness = m.GetProperty("randomness").GetString(), nonce = "AAAAAAAAAAAAAAAAAAAAAAAAAAA",
                publicKey = m.GetProperty("publicKey").GetString(), privateKey = m.GetProperty("privateKey").GetString(),
                platform = "android",
            })
            : await LinkAsync(t, jwt, m, privateKey);

        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Equal("ZkLoginRefused", refused.Error);
        // The error code is the same for each refusal, so the message is what shows that the
        // intended check refused and not another one.
        Assert.Contains(reason, refused.Root.GetProperty("errorMessage").GetString(), StringComparison.OrdinalIgnoreCase);
        Assert.Empty(await Links.GetLinksAsync(id));

        // The refusal used nothing up: the same material still links with a good token.
        Assert.Equal(HttpStatusCode.OK, (await LinkAsync(t, _issuer.Token(Now, nonce: NonceOf(m)), m)).Status);
        Assert.Single(await Links.GetLinksAsync(id));
    }

    [Fact]
    public async Task Material_links_once_only()
    {
        var (t, id) = await _server.LoginAsync("once");
        var m = await PrepareAsync(t);
        Assert.Equal(HttpStatusCode.OK, (await LinkAsync(t, _issuer.Token(Now, nonce: NonceOf(m)), m)).Status);
        var before = Assert.Single(await Links.GetLinksAsync(id));

        _server.Time.Advance(TimeSpan.FromSeconds(5));
        // The token is valid and carries the right nonce, but names another subject. If used
        // material were accepted, a second link or a changed one would show below.
        var again = await LinkAsync(t, _issuer.Token(Now, nonce: NonceOf(m), subject: "999"), m);

        Assert.Equal("ZkLoginRefused", again.Error);
        Assert.Contains("already been used", again.Root.GetProperty("errorMessage").GetString());
        Assert.Equal(before, Assert.Single(await Links.GetLinksAsync(id)));
    }

    [Fact]
    public async Task Material_of_another_player_is_refused_and_stays_usable_by_its_owner()
    {
        var (owner, ownerId) = await _server.LoginAsync("owner");
        var (thief, thiefId) = await _server.LoginAsync("thief");
        var m = await PrepareAsync(owner);

        // The token matches the material in full, so the player who sends it is the only thing
        // wrong.
        var stolen = await LinkAsync(thief, _issuer.Token(Now, nonce: NonceOf(m)), m);

        Assert.Equal("ZkLoginRefused", stolen.Error);
        Assert.Contains("not issued to this player", stolen.Root.GetProperty("errorMessage").GetString());
        Assert.Empty(await Links.GetLinksAsync(thiefId));
        Assert.Equal(HttpStatusCode.OK, (await LinkAsync(owner, _issuer.Token(Now, nonce: NonceOf(m)), m)).Status);
        Assert.Single(await Links.GetLinksAsync(ownerId));
    }

    [Fact]
    public async Task Material_expires()
    {
        var (t, id) = await _server.LoginAsync("late");
        var m = await PrepareAsync(t);
        // The token below is made after this step and so is only 10 seconds old by the server's
        // clock. "Expired" in the answer can therefore only mean the material.
        _server.Time.Advance(TimeSpan.FromMinutes(11));

        var late = await LinkAsync(t, _issuer.Token(Now, nonce: NonceOf(m)), m);

        Assert.Contains("expired", late.Root.GetProperty("errorMessage").GetString());
        Assert.Empty(await Links.GetLinksAsync(id));
    }

    [Fact]
    public async Task A_player_cannot_pile_up_unused_material()
    {
        var (t, _) = await _server.LoginAsync("hoard");
        // Ten unused pieces are allowed, and PrepareAsync asserts that each call succeeds, so a
        // lower limit would fail inside the loop and a higher one at the eleventh call.
        for (var i = 0; i < 10; i++)
            await PrepareAsync(t);

        var eleventh = await _server.ExecuteAsync(t, "PrepareZkLogin");
        Assert.Equal("ZkLoginRefused", eleventh.Error);

        // Expired material makes room again.
        _server.Time.Advance(TimeSpan.FromMinutes(11));
        await PrepareAsync(t);
    }

    [Fact]
    public async Task Without_a_master_seed_setting_one_is_made_in_the_data_folder_and_kept_across_restarts()
    {
        // ZkLogin:MasterSeed is left out on purpose, so the server has to make a seed. The
        // expected address cannot be a literal here and is compared between two runs.
        var settings = new Dictionary<string, string?>
        {
            ["ZkLogin:Issuers:0:Issuer"] = Issuer,
            ["ZkLogin:Issuers:0:ClientIds:0"] = Audience,
            ["ZkLogin:Issuers:0:DiscoveryAddress"] = _issuer.Discovery,
        };
        var folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            // The block disposes the first server before the seed file is read and the second
            // server starts, so the second run can know the seed only from the folder.
            await using (var s = await TestServer.StartAsync(settings, sharedFolder: folder))
            {
                var (t, _) = await s.LoginAsync("seeded");
                var m = (await s.ExecuteAsync(t, "PrepareZkLogin")).Result.GetProperty("data");
                var reply = await s.ExecuteAsync(t, "ZKLogin", Args(_issuer.Token(s.Time.GetUtcNow(), nonce: NonceOf(m)), m));
                first = reply.Result.GetProperty("data").GetProperty("suiAddress").GetString()!;
            }
            var seedFile = Path.Combine(folder, MasterSeed.FileName);
            Assert.True(File.Exists(seedFile));
            Assert.Equal(32, Convert.FromBase64String(File.ReadAllText(seedFile)).Length);
            // Unix file modes are not supported on Windows. Elsewhere the seed must be readable
            // and writable by its owner only, mode 600.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(seedFile));

            await using (var s = await TestServer.StartAsync(settings, sharedFolder: folder))
            {
                var (t, _) = await s.LoginAsync("seeded");
                var m = (await s.ExecuteAsync(t, "PrepareZkLogin")).Result.GetProperty("data");
                var reply = await s.ExecuteAsync(t, "ZKLogin", Args(_issuer.Token(s.Time.GetUtcNow(), nonce: NonceOf(m)), m));
                // The address depends on the salt and the salt on the seed, so a seed made anew at
                // the second start would give a different address here.
                Assert.Equal(first, reply.Result.GetProperty("data").GetProperty("suiAddress").GetString());
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Random_arguments_are_refused_without_a_failure_and_link_nothing()
    {
        var (t, id) = await _server.LoginAsync("random");
        var m = await PrepareAsync(t);
        // A fixed seed repeats the same choices in each run, so a failing round can be reproduced.
        var random = new Random(20261224);
        string[] keys = ["jwt", "randomness", "nonce", "publicKey", "privateKey", "platform"];
        // These are raw JSON fragments, so strings bring their own quotes. Real pieces of the
        // material are mixed in and may land under any key. The only properly formed signed token
        // uses a key the issuer does not publish, so no combination can succeed and each round
        // must answer 400.
        string[] values =
        [
            "\"\"", "\"x\"", "1", "-1", "true", "null", "[]", "{}", "\"eyJhbGciOiJub25lIn0.eyJzdWIiOiIxIn0.\"", "1e400",
            $"\"{new string('a', 20_000)}\"", "\"\\u0000\"", "\"😀\"",
            $"\"{m.GetProperty("publicKey").GetString()}\"", $"\"{m.GetProperty("privateKey").GetString()}\"",
            $"\"{m.GetProperty("nonce").GetString()}\"", $"\"{m.GetProperty("randomness").GetString()}\"",
            $"\"{_issuer.Token(Now, nonce: NonceOf(m), signWith: TestIssuer.NewKey())}\"",
        ];
        for (var i = 0; i < 300; i++)
        {
            // Each key is kept in four of five draws, so fields are often missing. The query is
            // lazy and draws its numbers when string.Join reads it; reading it a second time would
            // give other fields than those sent.
            var fields = keys.Where(_ => random.Next(5) > 0).Select(k => $"\"{k}\":{values[random.Next(values.Length)]}");
            var body = "{\"FunctionName\":\"ZKLogin\",\"FunctionParameter\":{" + string.Join(",", fields) + "}}";
            var reply = await _server.PostAsync("ExecuteCloudScript", body, t);

            // The body is cut to 300 characters in the message, because a single value can be
            // 20,000 characters long.
            Assert.True(reply.Status == HttpStatusCode.BadRequest, $"{reply.Status} for {body[..Math.Min(body.Length, 300)]}: {reply.Text}");
        }
        Assert.Empty(await Links.GetLinksAsync(id));
        // Shows that none of the 300 refused calls used up the material, although some carried its
        // real values.
        Assert.Equal(HttpStatusCode.OK, (await LinkAsync(t, _issuer.Token(Now, nonce: NonceOf(m)), m)).Status);
    }

    private static string NonceOf(JsonElement m) => m.GetProperty("nonce").GetString()!;

    /// <summary>
    /// Ways in which a token correctly signed for the right audience can still lack the nonce of
    /// the material sent with it.
    /// </summary>
    public enum NonceCase { OtherNonce, NoNonce, OtherPlayersMaterial, NonceOfUsedMaterial, TokenLinkedByAnotherPlayer }

    [Theory]
    [InlineData(NonceCase.OtherNonce)]
    [InlineData(NonceCase.NoNonce)]
    [InlineData(NonceCase.OtherPlayersMaterial)]
    [InlineData(NonceCase.NonceOfUsedMaterial)]
    [InlineData(NonceCase.TokenLinkedByAnotherPlayer)]
    public async Task A_token_not_issued_for_the_callers_material_links_nothing(NonceCase nonceCase)
    {
        var (t, id) = await _server.LoginAsync("nonce-" + nonceCase);
        var (other, otherId) = await _server.LoginAsync("nonce-other-" + nonceCase);
        // Prepared in each case, though only OtherPlayersMaterial and TokenLinkedByAnotherPlayer
        // put its nonce into a token.
        var otherMaterial = await PrepareAsync(other);
        string jwt;
        switch (nonceCase)
        {
            case NonceCase.OtherNonce:
                jwt = _issuer.Token(Now, nonce: "AAAAAAAAAAAAAAAAAAAAAAAAAAA");
                break;
            case NonceCase.NoNonce:
                // Refused because this player has no link to the identity yet. With an existing
                // link the same kind of token is answered, as the silent sign-in test shows.
                jwt = _issuer.Token(Now);
                break;
            case NonceCase.OtherPlayersMaterial:
                jwt = _issuer.Token(Now, nonce: NonceOf(otherMaterial));
                break;
            case NonceCase.NonceOfUsedMaterial:
            {
                // The caller's material already linked another identity; its nonce cannot link this one.
                var used = await PrepareAsync(t);
                // Subject 777 keeps this link apart from the default subject, which the final
                // checks look for.
                Assert.Equal(HttpStatusCode.OK, (await LinkAsync(t, _issuer.Token(Now, subject: "777", nonce: NonceOf(used)), used)).Status);
                jwt = _issuer.Token(Now, nonce: NonceOf(used));
                break;
            }
            // Handles TokenLinkedByAnotherPlayer. A default arm is also what lets the compiler see
            // jwt as assigned on each path.
            default:
            {
                // One token, used by its owner first, then by another player with material of his own.
                jwt = _issuer.Token(Now, nonce: NonceOf(otherMaterial));
                Assert.Equal(HttpStatusCode.OK, (await LinkAsync(other, jwt, otherMaterial)).Status);
                break;
            }
        }
        // Prepared after the token was made, so the token cannot carry this nonce. The material
        // itself is fresh and consistent, which leaves the token's nonce as the only fault.
        var m = await PrepareAsync(t);
        // Snapshots are compared instead of expecting empty lists, because NonceOfUsedMaterial
        // leaves the caller with one link and TokenLinkedByAnotherPlayer leaves the other player
        // with one.
        var linksBefore = await Links.GetLinksAsync(id);
        var otherLinksBefore = await Links.GetLinksAsync(otherId);

        var refused = await LinkAsync(t, jwt, m);

        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Equal("ZkLoginRefused", refused.Error);
        Assert.Contains("nonce", refused.Root.GetProperty("errorMessage").GetString());
        Assert.Equal(linksBefore, await Links.GetLinksAsync(id));
        Assert.Equal(otherLinksBefore, await Links.GetLinksAsync(otherId));
        Assert.DoesNotContain(await Links.GetLinksAsync(id), l => l.Subject == Subject);
        // Nothing was used up: the material still links with a token issued for it.
        Assert.Equal(HttpStatusCode.OK, (await LinkAsync(t, _issuer.Token(Now, nonce: NonceOf(m)), m)).Status);
        Assert.Contains(await Links.GetLinksAsync(id), l => l.Subject == Subject);
    }

    [Fact]
    public async Task A_token_without_the_materials_nonce_answers_a_link_the_player_already_holds_and_changes_it_not()
    {
        var (t, id) = await _server.LoginAsync("silent");
        var first = await PrepareAsync(t);
        var linked = await LinkAsync(t, _issuer.Token(Now, nonce: NonceOf(first)), first);
        var before = Assert.Single(await Links.GetLinksAsync(id));

        // A silent sign-in's refreshed token carries no fresh nonce.
        _server.Time.Advance(TimeSpan.FromMinutes(2));
        var m = await PrepareAsync(t);
        // Same subject, no nonce claim, and new material that has not been used. The existing link
        // of this same player is what makes the call succeed.
        var again = await LinkAsync(t, _issuer.Token(Now), m);

        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(linked.Result.GetProperty("data").GetProperty("suiAddress").GetString(),
            again.Result.GetProperty("data").GetProperty("suiAddress").GetString());
        Assert.Equal(before, Assert.Single(await Links.GetLinksAsync(id)));
        // The material answered once.
        Assert.Contains("already been used", (await LinkAsync(t, _issuer.Token(Now), m)).Root.GetProperty("errorMessage").GetString());
    }

    [Fact]
    public async Task Both_forms_of_googles_issuer_give_one_identity_one_address()
    {
        await using var bare = await TestIssuer.StartAsync("accounts.google.com");
        await using var https = await TestIssuer.StartAsync("https://accounts.google.com");
        // A server of its own is needed because both issuer names must be configured at once. Each
        // has its own key and discovery address, so a token is checked against the provider that
        // signed it.
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["ZkLogin:MasterSeed"] = Convert.ToBase64String(Seed),
            ["Backend:PlayerRequestsPerSecond"] = "0",
            ["ZkLogin:Issuers:0:Issuer"] = bare.Issuer,
            ["ZkLogin:Issuers:0:ClientIds:0"] = Audience,
            ["ZkLogin:Issuers:0:DiscoveryAddress"] = bare.Discovery,
            ["ZkLogin:Issuers:1:Issuer"] = https.Issuer,
            ["ZkLogin:Issuers:1:ClientIds:0"] = Audience,
            ["ZkLogin:Issuers:1:DiscoveryAddress"] = https.Discovery,
        });

        var addresses = new List<string?>();
        foreach (var provider in new[] { bare, https })
        {
            // The name lengths, 19 and 27, give the logins "google-19" and "google-27", so two
            // different players link the same subject.
            var (t, _) = await s.LoginAsync("google-" + provider.Issuer.Length);
            var m = (await s.ExecuteAsync(t, "PrepareZkLogin")).Result.GetProperty("data");
            var reply = await s.ExecuteAsync(t, "ZKLogin", Args(provider.Token(s.Time.GetUtcNow(), nonce: NonceOf(m)), m));
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            addresses.Add(reply.Result.GetProperty("data").GetProperty("suiAddress").GetString());
        }

        // Sui's reference library with the salt HMAC(seed, "https://accounts.google.com\naud\nsub").
        Assert.Equal(["0xe1ac3f12527c07107dd717a1a2cc8228d37e2b300dd607b3b61477d10413af79",
            "0xe1ac3f12527c07107dd717a1a2cc8228d37e2b300dd607b3b61477d10413af79"], addresses);
    }

    [Fact]
    public async Task A_subject_no_proof_can_be_made_for_is_refused_and_links_nothing()
    {
        var (t, id) = await _server.LoginAsync("escaped");
        var m = await PrepareAsync(t);

        // A quote inside a JSON string has to be written with a backslash, and that is what the
        // refusal is about. The non-ASCII subject at the end is accepted with the same material,
        // so unusual characters alone are no reason to refuse.
        var refused = await LinkAsync(t, _issuer.Token(Now, subject: "a\"b", nonce: NonceOf(m)), m);

        Assert.Equal("ZkLoginRefused", refused.Error);
        Assert.Contains("escape", refused.Root.GetProperty("errorMessage").GetString());
        Assert.Empty(await Links.GetLinksAsync(id));
        Assert.Equal(HttpStatusCode.OK, (await LinkAsync(t, _issuer.Token(Now, subject: "日本", nonce: NonceOf(m)), m)).Status);
    }

    /// <summary>
    /// The same arguments as LinkAsync sends, without the choice of server or private key, for
    /// tests that call ExecuteAsync on a server they started themselves. Keep the two in step when
    /// a field is added.
    /// </summary>
    private static object Args(string jwt, JsonElement m) => new
    {
        jwt,
        randomness = m.GetProperty("randomness").GetString(),
        nonce = m.GetProperty("nonce").GetString(),
        publicKey = m.GetProperty("publicKey").GetString(),
        privateKey = m.GetProperty("privateKey").GetString(),
        platform = "android",
    };
}
