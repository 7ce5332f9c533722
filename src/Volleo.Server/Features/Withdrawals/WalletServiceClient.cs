/*
 * Asks a wallet service over HTTP whether a player's token names an account, has it make deposits,
 * and turns the answers into statuses the withdrawal code acts on. An IWalletAddress first
 * supplies the base address, from the settings or from a task that completes later, and
 * WalletServiceClient resolves the API paths against it. WithdrawalService checks the session
 * before it opens a withdrawal, then requests the deposit with the withdrawal's id as key.
 * Connection failures, timeouts and unreadable JSON come back as Unavailable or Unknown, while a
 * cancellation by the caller propagates as an exception.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.Extensions.Options;
using Volleo.Contracts.Wallet;

namespace Volleo.Server.Withdrawals;

/// <summary>Where the wallet service is; a host that learns the address later (the desktop game) replaces it.</summary>
public interface IWalletAddress
{
    /// <summary>The wallet service's base address, or null when there is none.</summary>
    Task<Uri?> GetAsync(CancellationToken ct);
}

/// <summary>The address from <see cref="WithdrawalOptions.WalletUrl"/>.</summary>
internal sealed class ConfiguredWalletAddress(IOptions<WithdrawalOptions> options) : IWalletAddress
{
    /// <summary>
    /// An unset or unparsable WalletUrl gives null, which the client reports as no wallet service
    /// being configured.
    /// </summary>
    public Task<Uri?> GetAsync(CancellationToken ct) =>
        Task.FromResult(Uri.TryCreate(options.Value.WalletUrl, UriKind.Absolute, out var uri) ? Slash(uri) : null);

    /// <summary>
    /// Resolving a relative path against a base without a final slash replaces the base's last
    /// segment: with base path /wallet, api/session would become /api/session instead of
    /// /wallet/api/session.
    /// </summary>
    internal static Uri Slash(Uri uri) => uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
}

/// <summary>An address known once a task completes (a stand-in started alongside the server).</summary>
public sealed class DeferredWalletAddress(Task<Uri> address) : IWalletAddress
{
    public async Task<Uri?> GetAsync(CancellationToken ct)
    {
        // A failed address task counts as having no address, so callers get null. Cancellation is
        // let through, because it means the caller gave up and says nothing about the wallet.
        try { return ConfiguredWalletAddress.Slash(await address.WaitAsync(ct).ConfigureAwait(false)); }
        catch (Exception e) when (e is not OperationCanceledException) { return null; }
    }
}

/// <summary>
/// WithdrawAsync tells the player to connect the wallet again on Rejected and to try later on
/// Unavailable, so a fault of the service must not be reported as Rejected.
/// </summary>
public enum SessionStatus { Valid, Rejected, Unavailable }

public sealed record SessionCheck(SessionStatus Status, string AccountId = "", string Message = "");

/// <summary>
/// Decides what happens to money already debited: Paid closes the withdrawal, Refused puts the
/// amount back, Unknown leaves it pending for another attempt. Refused given for a deposit that was
/// made would leave the player with both the deposit and the refund.
/// </summary>
public enum DepositStatus { Paid, Refused, Unknown }

/// <summary>
/// DepositId is filled only for Paid. The Message of a Refused outcome is shown to the player and
/// passed to the refund, so it has to be readable text.
/// </summary>
public sealed record DepositOutcome(DepositStatus Status, string DepositId = "", string Message = "");

/// <summary>The wallet service as the withdrawals need it.</summary>
public interface IWalletService
{
    Task<SessionCheck> CheckSessionAsync(string token, CancellationToken ct);

    /// <summary>Asks for the deposit under <paramref name="idempotencyKey"/>; asking again with the same key never
    /// pays twice. <see cref="DepositStatus.Unknown"/>: no answer (try again later with the same key).</summary>
    Task<DepositOutcome> DepositAsync(string idempotencyKey, string accountId, long amount, string symbol, CancellationToken ct);
}

/// <summary>The wallet service over HTTP. The token goes in a header only and is never logged.</summary>
internal sealed class WalletServiceClient(HttpClient http, IWalletAddress address, IOptions<WithdrawalOptions> options,
    ILogger<WalletServiceClient> logger) : IWalletService
{
    public async Task<SessionCheck> CheckSessionAsync(string token, CancellationToken ct)
    {
        // WithdrawAsync compares this message word for word to choose between its NotAvailable and
        // WalletUnreachable texts; change both places together.
        if (await address.GetAsync(ct) is not { } baseUri)
            return new SessionCheck(SessionStatus.Unavailable, Message: "no wallet service is configured");
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseUri, WalletApi.SessionPath));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            // The linked source ends the call at the caller's cancellation or after
            // DepositTimeout, whichever comes first; the address lookup above is not counted in
            // that time.
            timeout.CancelAfter(options.Value.DepositTimeout);
            using var reply = await http.SendAsync(request, timeout.Token);
            if (reply.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
                return new SessionCheck(SessionStatus.Rejected);
            if (!reply.IsSuccessStatusCode)
                return new SessionCheck(SessionStatus.Unavailable, Message: $"the wallet answered {(int)reply.StatusCode}");
            var session = await reply.Content.ReadFromJsonAsync<WalletSession>(timeout.Token);
            // A success without an account id cannot be used, since the withdrawal records the
            // account and the deposit is addressed to it.
            return string.IsNullOrEmpty(session?.accountId)
                ? new SessionCheck(SessionStatus.Unavailable, Message: "the wallet's answer names no account")
                : new SessionCheck(SessionStatus.Valid, session.accountId);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException
                                      or NotSupportedException && !ct.IsCancellationRequested)
        {
            // The filter's cancellation test applies to all four exception types, so a
            // TaskCanceledException that lands here comes from the timeout and not from the
            // caller.
            logger.LogWarning("The wallet service could not check a session: {Reason}", e.Message);
            return new SessionCheck(SessionStatus.Unavailable, Message: "the wallet service did not answer");
        }
    }

    public async Task<DepositOutcome> DepositAsync(string idempotencyKey, string accountId, long amount, string symbol,
        CancellationToken ct)
    {
        if (await address.GetAsync(ct) is not { } baseUri)
            return new DepositOutcome(DepositStatus.Unknown, Message: "no wallet service is configured");
        string? serviceKey;
        // Resolved for each deposit, so a key file is read again each time and a changed first
        // line takes effect on the next attempt.
        try { serviceKey = options.Value.ResolveServiceKey(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("The wallet service key file cannot be read: {Reason}", e.Message);
            serviceKey = null;
        }
        // A missing or unreadable key answers Unknown rather than Refused: the withdrawal stays
        // pending and can be paid once a key is there, instead of being refunded.
        if (serviceKey is null)
            return new DepositOutcome(DepositStatus.Unknown, Message: "no wallet service key is configured");
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUri, WalletApi.DepositsPath))
        {
            Content = JsonContent.Create(new DepositRequest { accountId = accountId, amount = amount, symbol = symbol }),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", serviceKey);
        // The key is the withdrawal's id and stays the same on each attempt, which lets the wallet
        // recognise a repeat after a lost answer.
        request.Headers.Add(WalletApi.IdempotencyHeader, idempotencyKey);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(options.Value.DepositTimeout);
            using var reply = await http.SendAsync(request, timeout.Token);
            var code = (int)reply.StatusCode;
            if (reply.IsSuccessStatusCode)
            {
                // A success whose body is broken or names no deposit becomes Unknown: the money
                // may have moved, so neither a refund nor a payment without a deposit id may be
                // recorded.
                var made = await reply.Content.ReadFromJsonAsync<DepositReply>(timeout.Token);
                return string.IsNullOrEmpty(made?.depositId)
                    ? new DepositOutcome(DepositStatus.Unknown, Message: "the wallet's answer names no deposit")
                    : new DepositOutcome(DepositStatus.Paid, made.depositId);
            }
            // A refusal of the request itself is final; a busy or failing wallet may still make the deposit later.
            if (code is >= 400 and < 500 and not 408 and not 429)
            {
                string error;
                // An unreadable error body does not weaken the refusal: a 422 with an HTML page
                // still ends as Refused, with the message "refused (422)".
                try { error = (await reply.Content.ReadFromJsonAsync<WalletError>(timeout.Token))?.error ?? ""; }
                catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException) { error = ""; }
                return new DepositOutcome(DepositStatus.Refused, Message: error.Length > 0 ? error : $"refused ({code})");
            }
            // Reached by 408, 429, the 5xx codes and other codes outside 200 to 299 and 400 to
            // 499; a 503, for example, keeps the withdrawal pending.
            return new DepositOutcome(DepositStatus.Unknown, Message: $"the wallet answered {code}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException
                                      or NotSupportedException && !ct.IsCancellationRequested)
        {
            // A timeout may strike after the wallet has acted, so the outcome is open. Nothing is
            // logged here because SettleAsync logs the reason.
            return new DepositOutcome(DepositStatus.Unknown, Message: "the wallet service did not answer");
        }
    }
}
