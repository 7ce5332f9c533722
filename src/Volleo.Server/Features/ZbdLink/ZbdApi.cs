/*
 * Turns an OAuth authorization code into the identity of a ZBD user in two requests: a form post
 * that yields an access token, then a read of the user with that token. ExchangeAsync drives both
 * and reports expected failures as a ZbdUserOutcome with a message, which ZbdLinkFeature passes on
 * to the player. ReadJsonAsync and Text reduce odd answers to null, so each step has one check for
 * an unusable reply. Concurrent exchanges share only the HTTP client; settings and secret are read
 * anew for each one.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.Options;

namespace Volleo.Server.ZbdLink;

/// <summary>The ZBD user an exchange found, or why there is none (a message for the player).</summary>
public sealed record ZbdUserOutcome(string? Id, string? Email, string? Gamertag, string? Failure)
{
    /// <summary>
    /// A non-null Failure is what marks an outcome as failed, so callers test it before they use
    /// the other values, which are all null here.
    /// </summary>
    public static ZbdUserOutcome Failed(string message) => new(null, null, null, message);
}

/// <summary>
/// Talks to ZBD's OAuth endpoints: exchanges a code with its PKCE verifier and the client secret at
/// <c>v0/oauth2/token</c> (form-encoded), then reads the user at <c>v0/oauth2/user</c> with the access token. The
/// code, the verifier, the secret and the token are never logged; the token is dropped after the one read.
/// </summary>
public sealed class ZbdApi(IOptionsMonitor<ZbdLinkOptions> options, ILogger<ZbdApi> logger) : IDisposable
{
    /// <summary>
    /// Pooled connections are renewed after five minutes so that this long-lived client notices DNS
    /// changes. Redirects are not followed: a 3xx answer counts as a failure, and the form with the
    /// secret is not sent on to another address.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
    });

    /// <summary>
    /// On success Id is not empty and Email and Gamertag are not null, though they may be "". When
    /// ct itself is cancelled, the exception goes to the caller instead of becoming an outcome.
    /// </summary>
    public async Task<ZbdUserOutcome> ExchangeAsync(string code, string verifier, string redirectUri, CancellationToken ct = default)
    {
        // Taken once, so a settings change during the exchange cannot mix old and new values.
        var o = options.CurrentValue;
        string secret;
        try
        {
            // This may read the secret file on each call, and a missing or locked file throws
            // here.
            secret = o.ResolveClientSecret();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("A ZBD link was asked for, but Zbd:ClientSecretFile cannot be read ({Reason})", ex.GetType().Name);
            return ZbdUserOutcome.Failed("ZBD accounts cannot be linked on this server.");
        }
        if (!Uri.TryCreate(o.BaseUrl, UriKind.Absolute, out var baseUrl) || string.IsNullOrEmpty(secret))
        {
            logger.LogWarning("A ZBD link was asked for, but Zbd:BaseUrl or Zbd:ClientSecret (or ClientSecretFile) is not set");
            return ZbdUserOutcome.Failed("ZBD accounts cannot be linked on this server.");
        }
        // Without the final slash, Uri would replace the last path segment: a base path of "/api"
        // would give "/v0/oauth2/token" instead of "/api/v0/oauth2/token".
        if (!baseUrl.AbsoluteUri.EndsWith('/')) baseUrl = new Uri(baseUrl.AbsoluteUri + "/");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // One deadline covers both requests and their bodies: with the default of 10 seconds, a
        // token exchange that takes 7 leaves 3 for reading the user.
        timeout.CancelAfter(o.Timeout);
        try
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["client_id"] = o.ClientId,
                ["client_secret"] = secret,
                ["code"] = code,
                ["code_verifier"] = verifier,
                ["grant_type"] = "authorization_code",
                ["redirect_uri"] = redirectUri,
            });
            using var tokenReply = await _http.PostAsync(new Uri(baseUrl, "v0/oauth2/token"), form, timeout.Token);
            // Read before the status is checked, because an OAuth refusal carries its reason in
            // the JSON body. Without an "error" value the status stands in, such as "HTTP 502".
            var tokenJson = await ReadJsonAsync(tokenReply, timeout.Token);
            if (!tokenReply.IsSuccessStatusCode)
            {
                var error = Text(tokenJson, "error") ?? $"HTTP {(int)tokenReply.StatusCode}";
                logger.LogInformation("ZBD refused a code exchange: {Error}", error);
                return ZbdUserOutcome.Failed(error == "invalid_grant"
                    ? "ZBD did not accept the sign-in (the code is used, expired or not for this game). Please link again."
                    : $"ZBD did not accept the sign-in ({error}).");
            }
            var token = Text(tokenJson, "access_token");
            // A missing token_type is refused as well; the letter case of "Bearer" does not
            // matter.
            if (string.IsNullOrEmpty(token) || !string.Equals(Text(tokenJson, "token_type"), "Bearer", StringComparison.OrdinalIgnoreCase))
            {
                logger.LogWarning("ZBD answered a code exchange without a bearer token");
                return ZbdUserOutcome.Failed("ZBD gave no usable answer.");
            }

            using var userRequest = new HttpRequestMessage(HttpMethod.Get, new Uri(baseUrl, "v0/oauth2/user"));
            // Set on this request and not on the client's default headers, because concurrent
            // exchanges for other players share the client.
            userRequest.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var userReply = await _http.SendAsync(userRequest, timeout.Token);
            var userJson = await ReadJsonAsync(userReply, timeout.Token);
            if (!userReply.IsSuccessStatusCode || userJson is not { } u || !u.TryGetProperty("data", out var data)
                || data.ValueKind != JsonValueKind.Object)
            {
                logger.LogWarning("ZBD did not answer the user of a fresh token (HTTP {Status})", (int)userReply.StatusCode);
                return ZbdUserOutcome.Failed("ZBD did not tell who signed in.");
            }
            // The id may arrive as a JSON number, and 42 becomes "42". A missing email or gamertag
            // becomes "", since the link table allows no nulls; a missing id fails the exchange.
            var id = Text(data, "id");
            var email = Text(data, "email") ?? "";
            var gamertag = Text(data, "gamertag") ?? "";
            if (string.IsNullOrEmpty(id)) return ZbdUserOutcome.Failed("ZBD did not tell who signed in.");
            return new ZbdUserOutcome(id, email, gamertag, null);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException && !ct.IsCancellationRequested)
        {
            // Reached on connection failures and when the deadline runs out, but not once the
            // caller has cancelled, because the filter's last condition applies to both exception
            // types.
            logger.LogWarning("ZBD could not be reached: {Reason}", e.GetType().Name);
            return ZbdUserOutcome.Failed("ZBD could not be reached. Please try again later.");
        }
    }

    private static async Task<JsonElement?> ReadJsonAsync(HttpResponseMessage reply, CancellationToken ct)
    {
        var text = await reply.Content.ReadAsStringAsync(ct);
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The clone outlives the document, which is disposed on return; the bare element would
            // throw when read later. Arrays and plain values give null, just as invalid JSON does.
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives null for a missing object or key and for values that are neither text nor number, so
    /// callers need only one null check.
    /// </summary>
    private static string? Text(JsonElement? obj, string key) =>
        obj is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(key, out var v)
            ? v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Number => v.GetRawText(),
                _ => null,
            }
            : null;

    public void Dispose() => _http.Dispose();
}
