/*
 * Turns a raw identity token into IdentityClaims or throws IdentityTokenRejectedException with a
 * message for the caller. ValidateAsync reads the issuer from the unverified token only to choose
 * a configured provider, has the signature, issuer and audience checked with that provider's keys,
 * and then compares the times with the clock value it was given. The keys are cached per issuer
 * and shared by concurrent calls, so an instance is worth keeping. The nonce is returned as read;
 * it is not compared with anything here.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace Volleo.Server.SuiLink;

/// <summary>The claims of an identity token that passed every check.</summary>
public sealed record IdentityClaims(
    string Issuer, string Audience, string Subject, string Email, bool EmailVerified, string GivenName,
    string FamilyName, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt, string Nonce = "");

/// <summary>Why an identity token was refused; the message is meant for the caller.</summary>
public sealed class IdentityTokenRejectedException(string message) : Exception(message);

/// <summary>
/// Checks identity tokens against the configured providers: the issuer must be one of them, the signature must
/// verify with a key of the issuer's JWKS (found through its discovery document), "aud" must be one of the issuer's
/// configured client ids, and "exp" and "iat" must hold at the server's clock.
/// </summary>
public sealed class IdentityTokenValidator
{
    /// <summary>The longest identity token accepted.</summary>
    public const int MaxTokenLength = ZkLoginLimits.Token;

    private readonly ZkLoginOptions _options;
    private readonly HttpClient _http;
    /// <summary>
    /// One manager per issuer holds the fetched keys, so most tokens are checked without a request
    /// to the provider.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConfigurationManager<OpenIdConnectConfiguration>> _configurations =
        new(StringComparer.Ordinal);
    private readonly JsonWebTokenHandler _handler = new() { MaximumTokenSizeInBytes = MaxTokenLength };

    public IdentityTokenValidator(IOptions<ZkLoginOptions> options, IHttpClientFactory? httpFactory = null)
    {
        _options = options.Value;
        // The timeout set below applies to each fetch of a discovery document or key set,
        // whichever way the client was made.
        _http = httpFactory?.CreateClient(nameof(IdentityTokenValidator)) ?? new HttpClient();
        _http.Timeout = TimeSpan.FromSeconds(10);
    }

    public async Task<IdentityClaims> ValidateAsync(string token, DateTimeOffset now, CancellationToken ct = default)
    {
        // Checked before parsing, so an oversized text costs no decoding.
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
            throw new IdentityTokenRejectedException("The identity token is missing or too long");
        JsonWebToken unverified;
        try
        {
            // This only decodes the token and proves nothing about it. The library's
            // malformed-token exceptions derive from ArgumentException, hence the catch.
            unverified = new JsonWebToken(token);
        }
        catch (ArgumentException)
        {
            throw new IdentityTokenRejectedException("The identity token is not a JSON web token");
        }

        // The comparison is exact, so a different letter case or trailing slash makes another
        // issuer. No keys are fetched for an issuer that is not configured.
        var issuer = _options.Issuers.FirstOrDefault(i => string.Equals(i.Issuer, unverified.Issuer, StringComparison.Ordinal))
            ?? throw new IdentityTokenRejectedException("The identity token's issuer is not accepted");

        // Under a race the factory may run twice, but one manager is kept, and creating one
        // fetches nothing.
        var manager = _configurations.GetOrAdd(issuer.Issuer, _ => CreateManager(issuer));
        var result = await ValidateWithKeysAsync(token, issuer, manager, ct);
        if (!result.IsValid && result.Exception is SecurityTokenSignatureKeyNotFoundException)
        {
            // The provider may have rotated its keys since they were fetched.
            manager.RequestRefresh();
            // Tried once more only; if the key is still unknown, the token is refused below.
            result = await ValidateWithKeysAsync(token, issuer, manager, ct);
        }
        if (!result.IsValid)
            throw new IdentityTokenRejectedException(Reason(result.Exception));

        var jwt = (JsonWebToken)result.SecurityToken;
        // Claims are taken from the validated token, not from the one decoded above.
        var claims = ReadClaims(jwt);
        // The skew extends the lifetime: with 60 seconds of it, a token with exp 1000 passes at
        // 1059 and is refused from 1060 on.
        if (claims.ExpiresAt + _options.ClockSkew <= now)
            throw new IdentityTokenRejectedException("The identity token has expired");
        // Here the skew allows for a provider whose clock runs ahead: with 60 seconds, iat 1000 is
        // accepted from 940 on.
        if (claims.IssuedAt - _options.ClockSkew > now)
            throw new IdentityTokenRejectedException("The identity token was issued in the future");
        // This limit holds even if exp lies further ahead. With a maximum age of 3600 and a skew
        // of 60, iat 1000 is accepted up to and including 4660.
        if (claims.IssuedAt + _options.MaxTokenAge + _options.ClockSkew < now)
            throw new IdentityTokenRejectedException("The identity token is too old");
        return claims;
    }

    /// <summary>
    /// A failed check comes back in the result, while unreadable keys throw at once, so the
    /// caller's retry covers only a missing signing key.
    /// </summary>
    private async Task<TokenValidationResult> ValidateWithKeysAsync(string token, ZkLoginIssuer issuer,
        ConfigurationManager<OpenIdConnectConfiguration> manager, CancellationToken ct)
    {
        OpenIdConnectConfiguration configuration;
        try
        {
            configuration = await manager.GetConfigurationAsync(ct);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or HttpRequestException)
        {
            throw new IdentityTokenRejectedException("The identity provider's keys could not be read; try again later");
        }
        // Only RS256 is allowed, so a token signed with another algorithm fails even if its issuer
        // and audience fit.
        return await _handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = issuer.Issuer,
            ValidAudiences = issuer.ClientIds,
            IssuerSigningKeys = configuration.SigningKeys,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            // The lifetime is checked against the server's own clock below.
            ValidateLifetime = false,
            ValidateIssuerSigningKey = true,
        });
    }

    /// <summary>
    /// Maps the library's exception to a short text, so its details do not reach the caller. A
    /// missing key gets the same answer as a wrong signature.
    /// </summary>
    private static string Reason(Exception? e) => e switch
    {
        SecurityTokenInvalidAudienceException => "The identity token is for another client",
        SecurityTokenInvalidIssuerException => "The identity token's issuer is not accepted",
        SecurityTokenSignatureKeyNotFoundException or SecurityTokenInvalidSignatureException
            or SecurityTokenInvalidAlgorithmException => "The identity token's signature is not valid",
        SecurityTokenNoExpirationException => "The identity token has no expiry",
        _ => "The identity token is not valid",
    };

    /// <summary>
    /// The subject, issue time and expiry are required; email, names and nonce become "" when
    /// absent.
    /// </summary>
    private static IdentityClaims ReadClaims(JsonWebToken jwt)
    {
        string Text(string name) => jwt.TryGetPayloadValue<string>(name, out var v) ? v ?? "" : "";
        var subject = Text("sub");
        if (subject.Length == 0)
            throw new IdentityTokenRejectedException("The identity token has no subject");
        if (!jwt.TryGetPayloadValue<long>("iat", out var iat))
            throw new IdentityTokenRejectedException("The identity token has no issue time");
        if (!jwt.TryGetPayloadValue<long>("exp", out var exp))
            throw new IdentityTokenRejectedException("The identity token has no expiry");
        // The library accepts a token if any of its audiences is configured. Requiring exactly one
        // makes the audience returned here the one that matched.
        var audiences = jwt.Audiences.ToList();
        if (audiences.Count != 1)
            throw new IdentityTokenRejectedException("The identity token must name exactly one client");
        // The claim may be a JSON boolean or the text "true" in any letter case; an absent claim
        // counts as not verified.
        var verified = jwt.TryGetPayloadValue<bool>("email_verified", out var b) ? b
            : string.Equals(Text("email_verified"), "true", StringComparison.OrdinalIgnoreCase);
        return new IdentityClaims(jwt.Issuer, audiences[0], subject, Text("email"), verified, Text("given_name"),
            Text("family_name"), DateTimeOffset.FromUnixTimeSeconds(iat), DateTimeOffset.FromUnixTimeSeconds(exp), Text("nonce"));
    }

    private ConfigurationManager<OpenIdConnectConfiguration> CreateManager(ZkLoginIssuer issuer)
    {
        // The issuer's trailing slash is trimmed so that the derived address has no double slash.
        var address = string.IsNullOrWhiteSpace(issuer.DiscoveryAddress)
            ? issuer.Issuer.TrimEnd('/') + "/.well-known/openid-configuration"
            : issuer.DiscoveryAddress;
        var uri = new Uri(address);
        // Plain http is accepted only from this machine (a local stand-in of the provider).
        var loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));
        var retriever = new HttpDocumentRetriever(_http) { RequireHttps = !loopback };
        // Keys are refreshed at the configured interval. RefreshInterval spaces out the refreshes
        // asked for when a key is unknown, so a run of such tokens does not cause a fetch for
        // each.
        return new ConfigurationManager<OpenIdConnectConfiguration>(address, new OpenIdConnectConfigurationRetriever(), retriever)
        {
            AutomaticRefreshInterval = _options.KeyRefreshInterval,
            RefreshInterval = TimeSpan.FromSeconds(30),
        };
    }
}
