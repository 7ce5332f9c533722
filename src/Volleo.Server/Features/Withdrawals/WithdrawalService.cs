using System.Globalization;
using Microsoft.Extensions.Options;
using Volleo.Server.Balances;
using Volleo.Server.OperatorConsole;
using Volleo.Server.Storage;

namespace Volleo.Server.Withdrawals;

/// <summary>What a withdrawal asked for by a player came to: whether it went through, and what the player reads.</summary>
public sealed record WithdrawAnswer(bool Success, string Message);

public enum ReviewStatus { Paid, Refunded, LeftPending, NotHeld }

/// <summary>What an operator's decision on a held withdrawal did.</summary>
public sealed record ReviewOutcome(ReviewStatus Status, string Message);

/// <summary>
/// Carries out withdrawals: checks the wallet token, the amount and the limits, debits and records the withdrawal in
/// one transaction, then asks the wallet for the deposit with the withdrawal's id as its idempotency key, and marks it
/// paid or puts the amount back. A withdrawal whose deposit got no answer stays pending and is settled later by
/// <see cref="SettleDueAsync"/> with the same key, so it is paid once or refunded once, never both.
/// Money leaves only from accounts that played: an account younger than <see cref="WithdrawalOptions.MinAccountAge"/>
/// or with fewer than <see cref="WithdrawalOptions.MinVerifiedGames"/> verified games is refused. The first withdrawal
/// to a wallet account and any above <see cref="WithdrawalOptions.ReviewAbove"/> are held for review: the operator
/// approves (<see cref="ApproveAsync"/>) or refuses (<see cref="RefuseAsync"/>) them, or they are released after
/// <see cref="WithdrawalOptions.AutoReleaseAfter"/> unless flagged (<see cref="FlagAsync"/>).
/// </summary>
public sealed class WithdrawalService(WithdrawalStore store, IWalletService wallet, IOptions<WithdrawalOptions> options,
    TimeProvider time, ILogger<WithdrawalService> logger, IAccountStore accounts, IPlayHistory history)
{
    public const string TokensStayText =
        "DVL cannot be withdrawn: tokens are the game's entry currency and stay in the game.";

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
        if (symbol == CurrencySymbols.Dovrel && !o.AllowTokenWithdrawals)
            return new WithdrawAnswer(false, TokensStayText);
        if (o.LimitOf(symbol) is not { } limit || limit <= 0)
            return new WithdrawAnswer(false, $"{symbol} cannot be withdrawn.");
        var unit = UnitOf(symbol);
        if (ReadAmount(amountText.Trim()) is not { } amount)
            return new WithdrawAnswer(false, symbol == CurrencySymbols.Satoshi
                ? "Enter a whole number of satoshis, such as 150."
                : $"Enter a whole number of {unit}, such as 5.");
        if (amount > limit)
            return new WithdrawAnswer(false, $"You can withdraw at most {limit} {unit} a day.");
        if (await PlayGateAsync(playerId, o) is { } notYet)
            return new WithdrawAnswer(false, notYet);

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
        var review = new ReviewRule(o.ReviewFirstWithdrawal, o.ReviewAbove,
            o.AutoReleaseAfter > TimeSpan.Zero ? now + o.AutoReleaseAfter : null);
        var opened = await store.OpenAsync(playerId, session.AccountId, symbol, amount, RewardPolicy.DayOf(now), limit, now,
            now + o.AttemptLease, review);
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
        if (w.State == WithdrawalState.Review)
        {
            ServerMeters.Withdrawal("review", symbol);
            logger.LogInformation("Withdrawal {Id} of {Amount} {Symbol} held for review", w.Id, w.Amount, w.Symbol);
            return new WithdrawAnswer(true, UnderReviewText(w.Amount, unit, o.AutoReleaseAfter));
        }
        ServerMeters.Withdrawal("pending", symbol);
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

    /// <summary>What the player reads about a withdrawal held for review.</summary>
    public static string UnderReviewText(long amount, string unit, TimeSpan autoRelease) =>
        $"Your withdrawal of {amount} {unit} is under review. " + (autoRelease > TimeSpan.Zero
            ? $"It reaches your wallet within {Span(autoRelease)} unless it is refused, in which case the {unit} come back to your balance."
            : $"It reaches your wallet once it is approved; if it is refused, the {unit} come back to your balance.");

    /// <summary>
    /// Why the player may not withdraw yet (the account's age and its verified games), or null when they may. Says
    /// what is missing: "Withdrawals open 24 hours after you joined (5 hours to go); play 7 more games."
    /// </summary>
    public async Task<string?> PlayGateAsync(string playerId, WithdrawalOptions o)
    {
        var missing = new List<string>();
        if (o.MinAccountAge > TimeSpan.Zero)
        {
            var player = await accounts.GetPlayerAsync(playerId);
            var age = player is null ? TimeSpan.Zero : time.GetUtcNow() - player.CreatedAt;
            if (age < o.MinAccountAge)
                missing.Add($"Withdrawals open {Span(o.MinAccountAge)} after you joined ({Span(o.MinAccountAge - age)} to go)");
        }
        if (o.MinVerifiedGames > 0)
        {
            var played = Math.Max(0, await history.VerifiedGamesAsync(playerId));
            if (played < o.MinVerifiedGames)
            {
                var left = o.MinVerifiedGames - played;
                var games = $"play {left}{(played > 0 ? " more" : "")} game{(left == 1 ? "" : "s")}";
                missing.Add(missing.Count == 0
                    ? $"Withdrawals open after {o.MinVerifiedGames} games: {games}"
                    : games);
            }
        }
        return missing.Count == 0 ? null : string.Join("; ", missing) + ".";
    }

    /// <summary>A span as the player reads it: "24 hours", "5 hours 10 minutes", "3 minutes", "2 days".</summary>
    internal static string Span(TimeSpan t)
    {
        if (t <= TimeSpan.Zero) return "0 minutes";
        static string N(long n, string unit) => n == 1 ? $"1 {unit}" : $"{n} {unit}s";
        if (t.Ticks % TimeSpan.TicksPerDay == 0 && t.TotalDays >= 2) return N((long)t.TotalDays, "day");
        var minutes = (long)Math.Ceiling(t.TotalMinutes);
        var (h, m) = (minutes / 60, minutes % 60);
        return h == 0 ? N(m, "minute") : m == 0 ? N(h, "hour") : N(h, "hour") + " " + N(m, "minute");
    }

    /// <summary>The player's withdrawals held for review, the oldest first.</summary>
    public async Task<IReadOnlyList<WithdrawalRecord>> HeldOfAsync(string playerId) =>
        (await store.ListAsync(playerId)).Where(w => w.State == WithdrawalState.Review).ToList();

    /// <summary>Withdrawals of one state, the newest first, one page after the cursor of the last.</summary>
    public Task<IReadOnlyList<WithdrawalRecord>> ListAsync(WithdrawalListState state, int max, long? beforeAt = null,
        string? beforeId = null, string? symbol = null, string? playerId = null) =>
        store.ListByStateAsync(state, Math.Clamp(max, 1, 500), beforeAt, beforeId, symbol, playerId);

    /// <summary>Wallet accounts fed by at least <paramref name="minPlayers"/> game accounts.</summary>
    public Task<IReadOnlyList<WalletCluster>> WalletClustersAsync(int minPlayers, int max = 50) =>
        store.WalletClustersAsync(Math.Max(2, minPlayers), Math.Clamp(max, 1, 500));

    /// <summary>One withdrawal, or null.</summary>
    public Task<WithdrawalRecord?> GetAsync(string id) => store.GetAsync(id);

    /// <summary>Withdrawals held for review (the operator's list), the oldest first.</summary>
    public Task<IReadOnlyList<WithdrawalRecord>> HeldAsync(int max = 200) => store.HeldAsync(Math.Clamp(max, 1, 1000));

    /// <summary>Approves a held withdrawal: pays it to the wallet as a withdrawal that was not held (once, however
    /// many operators or servers approve it at the same time). With <paramref name="actor"/> the audit row is written
    /// in the transaction that takes it out of review.</summary>
    public async Task<ReviewOutcome> ApproveAsync(string id, string? note = null, CancellationToken ct = default, ConsoleActor? actor = null)
    {
        var now = time.GetUtcNow();
        if (await store.ApproveAsync(id, now + options.Value.AttemptLease, note, actor) is not { } w)
            return new ReviewOutcome(ReviewStatus.NotHeld, "This withdrawal is not held for review.");
        logger.LogInformation("Withdrawal {Id} approved", w.Id);
        var settled = await SettleAsync(w, ct);
        return settled.Status switch
        {
            DepositStatus.Paid => new ReviewOutcome(ReviewStatus.Paid, $"Paid as deposit {settled.DepositId}."),
            DepositStatus.Refused => new ReviewOutcome(ReviewStatus.Refunded,
                $"The wallet refused the deposit ({settled.Message}); the amount was put back."),
            _ => new ReviewOutcome(ReviewStatus.LeftPending, "The wallet has not confirmed the deposit yet; it is settled later."),
        };
    }

    /// <summary>Refuses a held withdrawal: puts the amount back (ledger row "Withdrawal refund") once.</summary>
    /// With <paramref name="actor"/> the audit row is written in the refund's transaction.
    public async Task<ReviewOutcome> RefuseAsync(string id, string? note = null, ConsoleActor? actor = null)
    {
        var message = string.IsNullOrWhiteSpace(note) ? "refused in review" : "refused in review: " + note.Trim();
        if (!await store.RefundAsync(id, message, time.GetUtcNow(), held: true, actor))
            return new ReviewOutcome(ReviewStatus.NotHeld, "This withdrawal is not held for review.");
        logger.LogInformation("Withdrawal {Id} refused in review and refunded", id);
        return new ReviewOutcome(ReviewStatus.Refunded, "Refused; the amount was put back.");
    }

    /// <summary>Flags a held withdrawal so it waits for the operator instead of its automatic release.</summary>
    public async Task<bool> FlagAsync(string id, string? note = null, ConsoleActor? actor = null)
    {
        var flagged = await store.FlagAsync(id, note, actor);
        if (flagged) logger.LogInformation("Withdrawal {Id} flagged for the operator", id);
        return flagged;
    }

    /// <summary>Releases held withdrawals whose review time ran out (nothing flagged them) and pays them; answers how
    /// many it released.</summary>
    public async Task<int> ReleaseDueAsync(CancellationToken ct = default)
    {
        var released = await store.ReleaseDueAsync(time.GetUtcNow());
        if (released > 0)
        {
            logger.LogInformation("Released {Count} withdrawal(s) from review", released);
            await SettleDueAsync(ct);
        }
        return released;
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
                {
                    ServerMeters.Withdrawal("paid", w.Symbol);
                    logger.LogInformation("Withdrawal {Id} paid as deposit {Deposit}", w.Id, outcome.DepositId);
                }
                break;
            case DepositStatus.Refused:
                if (await store.RefundAsync(w.Id, outcome.Message, now))
                {
                    ServerMeters.Withdrawal("failed", w.Symbol);
                    logger.LogWarning("Withdrawal {Id} refused by the wallet and refunded: {Reason}", w.Id, outcome.Message);
                }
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
                await service.ReleaseDueAsync(stoppingToken);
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
