/*
 * Plays the identity provider for a server under test, which can fetch its documents over HTTP and
 * check real RS256 signatures. StartAsync makes the key, serves both documents and then reads the
 * bound address, from which Discovery is built; Token afterwards signs with the same key unless
 * given another. The issuer name is text chosen by the test and need not match the loopback
 * address, so a server is configured with both Issuer and Discovery.
 */
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Volleo.Server.Tests.SuiLink;

/// <summary>
/// A minimal OpenID provider on loopback for the server's token checks: a discovery document and a JWKS with one RSA
/// key, and tokens signed with that key (or any other).
/// </summary>
public sealed class TestIssuer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TestIssuer(WebApplication app, string issuer, RsaSecurityKey key, Uri address)
    {
        _app = app;
        Issuer = issuer;
        Key = key;
        Discovery = new Uri(address, ".well-known/openid-configuration").ToString();
    }

    public string Issuer { get; }
    public RsaSecurityKey Key { get; }
    public string Discovery { get; }

    /// <summary>Starts the provider; <paramref name="issuer"/> is what its tokens carry in "iss".</summary>
    public static async Task<TestIssuer> StartAsync(string issuer)
    {
        var key = NewKey();
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so several issuers can run side by side. The
        // real number is known only once the app has started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The key address is built from the incoming request, because the port is still unknown
        // when this route is mapped.
        app.MapGet("/.well-known/openid-configuration", (HttpContext ctx) => Results.Json(new Dictionary<string, object>
        {
            ["issuer"] = issuer,
            ["jwks_uri"] = $"{ctx.Request.Scheme}://{ctx.Request.Host}/jwks",
            ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
        }));
        app.MapGet("/jwks", () =>
        {
            // Only the public parts, n and e, are published. The kid equals the key's KeyId, which
            // signed tokens carry in their header, so a checker can match the two.
            var jwk = JsonWebKeyConverter.ConvertFromRSASecurityKey(key);
            return Results.Json(new { keys = new[] { new { kty = jwk.Kty, kid = jwk.Kid, use = "sig", alg = "RS256", n = jwk.N, e = jwk.E } } });
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestIssuer(app, issuer, key, new Uri(address + "/"));
    }

    public static RsaSecurityKey NewKey()
    {
        var key = new RsaSecurityKey(RSA.Create(2048));
        // The id is derived from the key itself, so another NewKey gets another kid, and a token
        // signed with it names a key that the JWKS does not list.
        key.KeyId = Base64UrlEncoder.Encode(key.ComputeJwkThumbprint());
        return key;
    }

    /// <summary>An identity token (with a "nonce" only when one is given); every claim can be changed for the refusal
    /// being tried.</summary>
    public string Token(DateTimeOffset now, string subject = "110169484474386276334", string audience = "volleo-game.apps.example.test",
        string? issuer = null, TimeSpan? lifetime = null, TimeSpan? issuedAgo = null, RsaSecurityKey? signWith = null,
        string? nonce = null)
    {
        // Expiry counts from this moment and not from now: issued 40 minutes ago with a lifetime
        // of 30, a token ended 10 minutes ago. A negative issuedAgo of 10 minutes dates it 10
        // minutes ahead.
        var iat = now - (issuedAgo ?? TimeSpan.FromSeconds(10));
        var claims = new Dictionary<string, object>
        {
            ["sub"] = subject,
            ["email"] = "ada@example.test",
            ["email_verified"] = true,
            ["given_name"] = "Ada",
            ["family_name"] = "Lovelace",
        };
        if (nonce is not null) claims["nonce"] = nonce;
        return new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer ?? Issuer,
            Audience = audience,
            Claims = claims,
            IssuedAt = iat.UtcDateTime,
            NotBefore = iat.UtcDateTime,
            Expires = (iat + (lifetime ?? TimeSpan.FromMinutes(30))).UtcDateTime,
            SigningCredentials = new SigningCredentials(signWith ?? Key, SecurityAlgorithms.RsaSha256),
            Subject = new ClaimsIdentity(),
        });
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
