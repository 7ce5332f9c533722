using System.Globalization;
using Microsoft.Extensions.Options;
using Volleo.Server.Balances;

namespace Volleo.Server.Withdrawals;

/// <summary>What a withdrawal asked for by a player came to: whether it went through, and what the player reads.</summary>
public sealed record WithdrawAnswer(bool Success, string Message);

/// <summary>
/// Carries out withdrawals: checks the wallet token, the amount and the limits, debits and records the withdrawal in
/// one transaction, then asks the wallet for the deposit with the withdrawal's id as its idempotency key, and marks it
/// paid or puts the amount back. A withdrawal whose deposit got no answer stays pending and is settled later by
/// <see cref="SettleDueAsync"/> with the same key, so it is paid once or refunded once, never both.
/// </summary>
public sealed class WithdrawalService(WithdrawalStore store, IWalletService wallet, IOptions<WithdrawalOptions> options,
    TimeProvider time, ILogger<WithdrawalService> logger)
{
    public const int MaxAmountTextLength = WithdrawalLimits.AmountText;

    public const string NotConnected = "Your wallet is not connected or its sign-in has expired. Connect your wallet again.";
    public const string WalletUnreachable = "The wallet cannot be reached right now. Nothing was withdrawn; please try again later.";
    public const string NotAvailable = "Withdrawals are not available right now: no wallet service is set up.";
    public const string Frozen = "Withdrawals from this account are on hold. Please contact support.";

    /// <summary>"satoshis" for BTC, the symbol otherwise.</summary>
    public static string UnitOf(string symbol) => symbol == CurrencySymbols.Satoshi ? "satoshis" : symbol;

    /// <summary>A positive whole number in plain digits (no sign, separator, decimals or exponent), or null.</summary>
    public static long? ReadAmount(string text)
    {
        if (text.Length is 0 or > 18 || text[0] == '0' || !text.All(char.IsAsciiDigit)) return null;
        return long.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    public async Task<WithdrawAnswer> WithdrawAsync(string playerId, string token, string amountText, string symbol,
        CancellationToken ct = default)
    {
        var o = options.Value;
        if (o.LimitOf(symbol) is not { } limit || limit <= 0)
            return new WithdrawAnswer(false, $"{symbol} cannot be withdrawn.");
        var unit = UnitOf(symbol);
        if (ReadAmount(amountText.Trim()) is not { } amount)
            return new WithdrawAnswer(false, symbol == CurrencySymbols.Satoshi
                ? "Enter a whole number of satoshis, such as 150."
                : $"Enter a whole number of {unit}, such as 5.");
        if (amount > limit)
            return new WithdrawAnswer(false, $"You can withdraw at most {limit} {unit} a day.");

        var session = await wallet.CheckSessionAsync(token, ct);
        switch (session.Status)
        {
            case SessionStatus.Rejected:
                return new WithdrawAnswer(false, NotConnected);
            case SessionStatus.Unavailable:
                logger.LogWarning("A withdrawal was refused: {Reason}", session.Message);
                return new WithdrawAnswer(false, session.Message == "no wallet service is configured" ? NotAvailable : WalletUnreachable);
        }

        var now = time.GetUtcNow();
        var opened = await store.OpenAsync(playerId, session.AccountId, symbol, amount, RewardPolicy.DayOf(now), limit, now,
            now + o.AttemptLease);
        switch (opened.Status)
        {
            case OpenStatus.OverDailyLimit:
                var left = Math.Max(0, limit - opened.TakenToday);
                return new WithdrawAnswer(false,
                    $"Daily limit reached: you can withdraw {limit} {unit} a day and {left} are left today. The next day starts at 00:00 UTC.");
            case OpenStatus.WalletOverDailyLimit:
                return new WithdrawAnswer(false,
                    $"Daily limit reached for this wallet: it can receive {limit} {unit} a day from the game. The next day starts at 00:00 UTC.");
            case OpenStatus.Frozen:
                return new WithdrawAnswer(false, Frozen);
            case OpenStatus.Insufficient:
                return new WithdrawAnswer(false, $"Not enough balance: you have {opened.Balance} {unit}.");
        }

        var w = opened.Withdrawal!;
        var settled = await SettleAsync(w, ct);
        return settled.Status switch
        {
            DepositStatus.Paid => new WithdrawAnswer(true, $"{amount} {unit} were sent to your wallet."),
            DepositStatus.Refused => new WithdrawAnswer(false,
                $"The wallet refused the deposit ({settled.Message}). The {amount} {unit} are back in your balance."),
            _ => new WithdrawAnswer(false,
                $"The wallet has not confirmed the deposit yet. Your {amount} {unit} will reach your wallet or come back to your balance."),
        };
    }

    /// <summary>One attempt at the deposit of a pending withdrawal, and its settlement.</summary>
    private async Task<DepositOutcome> SettleAsync(WithdrawalRecord w, CancellationToken ct)
    {
        var outcome = await wallet.DepositAsync(w.Id, w.AccountId, w.Amount, w.Symbol, ct);
        var now = time.GetUtcNow();
        switch (outcome.Status)
        {
            case DepositStatus.Paid:
                if (await store.MarkPaidAsync(w.Id, outcome.DepositId, now))
                    logger.LogInformation("Withdrawal {Id} paid as deposit {Deposit}", w.Id, outcome.DepositId);
                break;
            case DepositStatus.Refused:
                if (await store.RefundAsync(w.Id, outcome.Message, now))
                    logger.LogWarning("Withdrawal {Id} refused by the wallet and refunded: {Reason}", w.Id, outcome.Message);
                break;
            default:
                logger.LogWarning("Withdrawal {Id} left pending: {Reason}", w.Id, outcome.Message);
                break;
        }
        return outcome;
    }

    /// <summary>Settles every pending withdrawal no attempt holds; answers how many it tried.</summary>
    public async Task<int> SettleDueAsync(CancellationToken ct = default)
    {
        var tried = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (!ct.IsCancellationRequested)
        {
            var now = time.GetUtcNow();
            var next = await store.TakePendingAsync(now, now + options.Value.AttemptLease);
            // One attempt per withdrawal and pass: one left pending again waits for its lease to run out.
            if (next is null || !seen.Add(next.Id)) break;
            tried++;
            await SettleAsync(next, ct);
        }
        return tried;
    }
}

/// <summary>Settles pending withdrawals at start-up and then every <see cref="WithdrawalOptions.SettleInterval"/>.</summary>
internal sealed class WithdrawalSettler(WithdrawalService service, IOptions<WithdrawalOptions> options, TimeProvider time,
    ILogger<WithdrawalSettler> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var n = await service.SettleDueAsync(stoppingToken);
                if (n > 0) logger.LogInformation("Tried to settle {Count} pending withdrawal(s)", n);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogError(e, "Settling the pending withdrawals failed");
            }
            var every = options.Value.SettleInterval;
            if (every <= TimeSpan.Zero) return;
            try { await Task.Delay(every, time, stoppingToken); }
            catch (OperationCanceledException) { return; }
        }
    }
}
