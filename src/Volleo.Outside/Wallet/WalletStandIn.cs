/*
 * Serves a browser login and a small bearer-token API over one shared wallet store. The login form
 * is checked against the registered clients when shown and again when posted; the store then
 * yields an account and a token, which travel to the game in the query of the return address. That
 * token later opens the session endpoint, while deposits need a service key instead. AddServices
 * must run before Map, because Map resolves the key holder from the built container. The class
 * keeps no state between requests: accounts, tokens and balances are reached through WalletStore,
 * keys through WalletServiceKeys.
 */
using System.Net.Mail;
using System.Text.Json;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Options;
using Volleo.Contracts.Wallet;

namespace Volleo.Outside.Wallet;

/// <summary>
/// The wallet stand-in: the web login a game opens (<c>GET /login?apiKey=..&amp;redirectUrl=..</c>: sign in to or create a
/// test account by e-mail and password, then back to the game's registered return address with the reply), the API a game server
/// uses (<c>GET /api/session</c>, <c>POST /api/deposits</c>), and <c>/wallet</c>, the accounts and their balances.
/// </summary>
public sealed class WalletStandIn : IOutsideService
{
    public const string ServiceName = "Wallet";
    public const string CancelledMessage = "The sign-in was cancelled.";

    /// <summary>
    /// The serializer's plain defaults rather than the web defaults of ASP.NET Core, which would
    /// read "5" as the number 5. Property names are matched case-sensitively as well.
    /// </summary>
    private static readonly JsonSerializerOptions StrictJson = new();

    public string Name => ServiceName;
    public string Title => "Dovrel wallet";
    /// <summary>
    /// Must stay equal to the "/wallet" route in Map, since the host's start page builds its link
    /// from this value.
    /// </summary>
    public string HomePath => "wallet";

    public void AddServices(WebApplicationBuilder builder)
    {
        // Problems runs while the host is built, so a bad Wallet setting stops the start before
        // any endpoint is mapped.
        builder.Services.AddOptions<WalletOptions>().Bind(builder.Configuration.GetSection(WalletOptions.Section))
            .CheckedAtStart(WalletOptions.Problems);
        builder.Services.AddSingleton<WalletStore>();
        builder.Services.AddSingleton<WalletServiceKeys>();
    }

    public void Map(WebApplication app)
    {
        // The install's service key is made at start, so the game server finds it before its first deposit.
        app.Services.GetRequiredService<WalletServiceKeys>();

        // A null from Registered means both values matched a registered client, which is what lets
        // the "!" marks stand.
        app.MapGet("/login", (HttpContext ctx, string? apiKey, string? redirectUrl, IOptionsMonitor<WalletOptions> o) =>
            Registered(o.CurrentValue, apiKey, redirectUrl) is { } refusal ? refusal : LoginPage(ctx, apiKey!, redirectUrl!, null));

        app.MapPost("/login", async (HttpContext ctx, [FromForm] string? apiKey, [FromForm] string? redirectUrl,
            [FromForm] string? email, [FromForm] string? password, [FromForm] string? action, IOptionsMonitor<WalletOptions> o,
            WalletStore store) =>
        {
            // Checked again although the GET did so: the hidden fields come back from the browser
            // and may differ from what was sent out. It has to precede the cancel branch too,
            // because cancelling also redirects to redirectUrl.
            if (Registered(o.CurrentValue, apiKey, redirectUrl) is { } refusal) return refusal;
            // Comes before the field checks, so cancelling works with an empty form. Any other
            // action value, or none, counts as signing in.
            if (action == "cancel")
                return Results.Redirect(ReturnLink(redirectUrl!, ConnectLink.Failed, new BaseResponse { success = false, message = CancelledMessage }));
            if (!IsEmail(email))
                return LoginPage(ctx, apiKey!, redirectUrl!, "Enter an e-mail address such as player@example.com.", email);
            // The password is measured and passed on as typed, without trimming, so spaces at its
            // ends count.
            if (password is null || password.Length is < WalletStore.MinPasswordLength or > WalletStore.MaxPasswordLength)
                return LoginPage(ctx, apiKey!, redirectUrl!,
                    $"Enter a password of {WalletStore.MinPasswordLength} to {WalletStore.MaxPasswordLength} characters.", email);
            var (account, token) = await store.SignInAsync(email!, password);
            // No account means the sign-in was refused; the form returns with the address filled
            // in and one message that doesn't tell which of the two fields was wrong.
            if (account is null)
                return LoginPage(ctx, apiKey!, redirectUrl!, "The e-mail address or the password is wrong.", email);
            return Results.Redirect(ReturnLink(redirectUrl!, ConnectLink.Successful, new BaseResponse
            {
                success = true,
                message = "Connected",
                data = new ConnectionSuccessfulResponse { email = account.Email, token = token },
            }));
        });

        // A missing header, another scheme and a token the store does not recognise all end in the
        // same 401.
        app.MapGet("/" + WalletApi.SessionPath, (HttpContext ctx, WalletStore store) =>
            Bearer(ctx) is { } token && store.AccountOfToken(token) is { } account
                ? Results.Json(new WalletSession { accountId = account.Id, email = account.Email })
                : Unauthorized(ctx, "the token is unknown or has expired"));

        app.MapPost("/" + WalletApi.DepositsPath, async (HttpContext ctx, WalletServiceKeys keys, WalletStore store) =>
        {
            // The caller is checked before the header and body are looked at, so an unregistered
            // one gets 401 whatever it sent. Keys is read on each request, so it follows the
            // current settings.
            if (Bearer(ctx) is not { } key || !keys.Keys.Any(k => FixedTimeEquals(k, key)))
                return Unauthorized(ctx, "the service key is not registered");
            // An absent header turns into an empty string here, which the length check below
            // refuses.
            var idem = ctx.Request.Headers[WalletApi.IdempotencyHeader].ToString();
            if (idem.Length is 0 or > WalletApi.MaxIdempotencyKeyLength)
                return Error(StatusCodes.Status400BadRequest, $"the {WalletApi.IdempotencyHeader} header is required (1 to {WalletApi.MaxIdempotencyKeyLength} characters)");
            // Malformed JSON and the literal null both leave body null, so a single check answers
            // them with 400.
            DepositRequest? body;
            // Strict: an amount in text form is not an amount.
            try { body = await JsonSerializer.DeserializeAsync<DepositRequest>(ctx.Request.Body, StrictJson); }
            catch (Exception e) when (e is JsonException or InvalidOperationException) { body = null; }
            if (body is null || body.accountId.Length == 0 || body.amount <= 0 || body.symbol.Length is 0 or > 16)
                return Error(StatusCodes.Status400BadRequest, "the body must be {\"accountId\", \"amount\" (positive), \"symbol\"}");
            // The idempotency key is passed with a hash of the service key, so two services that
            // happen to pick the same one are kept apart.
            var (result, id) = await store.DepositAsync(WalletServiceKeys.ServiceOf(key), idem, body.accountId, body.amount, body.symbol);
            // Made and Repeated give the same kind of reply, so a game server may retry after a
            // lost answer without treating the repeat as a failure.
            return result switch
            {
                DepositResult.Overflow => Error(StatusCodes.Status422UnprocessableEntity,
                    $"the deposit would take the balance past {long.MaxValue}, the most the wallet holds; nothing was credited"),
                DepositResult.Made or DepositResult.Repeated => Results.Json(new DepositReply { depositId = id }),
                DepositResult.Conflict => Error(StatusCodes.Status409Conflict, "this idempotency key was used for another deposit"),
                _ => Error(StatusCodes.Status404NotFound, "no such wallet account"),
            };
        }).DisableAntiforgery();

        app.MapGet("/wallet", (HttpContext ctx, WalletStore store) =>
        {
            // Decided before the store is read, so a refused request gets no account data.
            if (!Html.FromThisMachine(ctx))
                return Html.Page("Dovrel wallet", "<p class=\"error\">The accounts are shown on this machine only.</p>", StatusCodes.Status403Forbidden);
            // E-mail and symbol originate in requests and are encoded for HTML; the amount is a
            // number and needs none.
            var rows = string.Concat(store.Overview().Select(r =>
                $"<tr><td>{Html.Encode(r.Email)}</td><td>{Html.Encode(r.Symbol)}</td><td>{r.Amount}</td></tr>"));
            return Html.Page("Dovrel wallet", "<p>Test accounts of the local wallet and their balances.</p>" +
                "<table><tr><th>E-mail</th><th>Symbol</th><th>Balance</th></tr>" + rows + "</table>");
        });
    }

    /// <summary>Null when the key is registered and the address is one of its return addresses; otherwise the refusal
    /// page (no redirect anywhere: an unknown address is never followed).</summary>
    private static IResult? Registered(WalletOptions o, string? apiKey, string? redirectUrl)
    {
        var client = o.RegisteredClients.FirstOrDefault(c => string.Equals(c.ApiKey, apiKey, StringComparison.Ordinal));
        if (client is null)
            return Html.Page("Wallet sign-in", "<p class=\"error\">This sign-in request comes from an app the wallet does not know.</p>", StatusCodes.Status400BadRequest);
        if (redirectUrl is null || !client.RedirectUrls.Contains(redirectUrl, StringComparer.Ordinal))
            return Html.Page("Wallet sign-in", "<p class=\"error\">This sign-in request asks to return to an address that is not registered for the app.</p>", StatusCodes.Status400BadRequest);
        return null;
    }

    /// <summary>
    /// An error forces status 400 and overrides the status argument. The client's key and return
    /// address ride along as hidden fields for the POST to check; the e-mail is filled in again,
    /// the password is not.
    /// </summary>
    private static IResult LoginPage(HttpContext ctx, string apiKey, string redirectUrl, string? error, string? email = null, int status = 200) =>
        Html.Page("Wallet sign-in",
            (error is null ? "" : $"<p class=\"error\" role=\"alert\">{Html.Encode(error)}</p>") +
            "<p>Sign in to your Dovrel wallet, or create a test account, with your e-mail address and a password. The game gets your e-mail and a token for withdrawals.</p>" +
            "<form method=\"post\" action=\"/login\">" + Html.AntiforgeryField(ctx) +
            $"<input type=\"hidden\" name=\"apiKey\" value=\"{Html.Encode(apiKey)}\">" +
            $"<input type=\"hidden\" name=\"redirectUrl\" value=\"{Html.Encode(redirectUrl)}\">" +
            $"<p><label>E-mail <input type=\"email\" name=\"email\" autocomplete=\"email\" value=\"{Html.Encode(email)}\"></label></p>" +
            $"<p><label>Password <input type=\"password\" name=\"password\" autocomplete=\"current-password\" maxlength=\"{WalletStore.MaxPasswordLength}\"></label></p>" +
            $"<p class=\"note\">A new e-mail address makes a test account with this password ({WalletStore.MinPasswordLength} characters or more); a known one needs its password.</p>" +
            "<p><button type=\"submit\" name=\"action\" value=\"signin\">Sign in</button> " +
            "<button type=\"submit\" name=\"action\" value=\"cancel\" formnovalidate>Cancel</button></p></form>",
            error is null ? status : StatusCodes.Status400BadRequest);

    /// <summary>The return address with the reply: which entry point takes it, and the reply JSON.</summary>
    public static string ReturnLink(string redirectUrl, string method, BaseResponse reply) =>
        redirectUrl + (redirectUrl.Contains('?') ? "&" : "?") + ConnectLink.MethodKey + "=" + method + "&" + ConnectLink.ResponseKey + "=" +
        Uri.EscapeDataString(JsonSerializer.Serialize(reply));

    private static bool IsEmail(string? text)
    {
        // The limit of 200 applies before trimming, so surrounding spaces count towards it.
        if (string.IsNullOrWhiteSpace(text) || text.Length > 200) return false;
        return MailAddress.TryCreate(text.Trim(), out var a) && a.Address == text.Trim() && a.Host.Contains('.');
    }

    private static string? Bearer(HttpContext ctx)
    {
        // "Bearer " is 7 characters, so "bearer abc" yields "abc", while a missing header reads as
        // empty and yields null.
        var h = ctx.Request.Headers.Authorization.ToString();
        // Authentication schemes are case-insensitive (RFC 9110 11.1).
        return h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) && h.Length > 7 ? h[7..].Trim() : null;
    }

    /// <summary>
    /// Compares UTF-8 bytes in a time that doesn't reveal how many leading bytes agree; inputs of
    /// different byte length are unequal.
    /// </summary>
    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));

    /// <summary>A 401 with its challenge (RFC 9110 11.6.1, RFC 6750 3).</summary>
    private static IResult Unauthorized(HttpContext ctx, string message)
    {
        // Set before the result is returned, since headers can no longer change once the body is
        // being written.
        ctx.Response.Headers.WWWAuthenticate = "Bearer realm=\"Dovrel wallet\", error=\"invalid_token\"";
        return Error(StatusCodes.Status401Unauthorized, message);
    }

    private static IResult Error(int status, string message) => Results.Json(new WalletError { error = message }, statusCode: status);
}
