namespace Volleo.Server.Withdrawals;

/// <summary>Settings of the withdrawals (section "Withdrawals").</summary>
public sealed class WithdrawalOptions
{
    public const string Section = "Withdrawals";
    public const long DefaultDailyLimit = 200;

    /// <summary>
    /// The wallet service's address (its API lies at api/session and api/deposits below it). Unset: withdrawals are
    /// refused with a message, unless the host gives the address another way (the desktop's stand-ins).
    /// </summary>
    public string? WalletUrl { get; set; }

    /// <summary>The game's key at the wallet service, sent as the bearer of its deposits. Prefer the environment
    /// (Withdrawals__ServiceKey) or <see cref="ServiceKeyFile"/> over the command line. There is no built-in key:
    /// without one, deposits wait (the desktop hands its embedded server the local wallet's key file).</summary>
    public string? ServiceKey { get; set; }

    /// <summary>A file whose first line is the service key (used when <see cref="ServiceKey"/> is empty).</summary>
    public string? ServiceKeyFile { get; set; }

    /// <summary>Satoshis ("BTC") one player may withdraw per UTC day of the server's clock; one wallet account may
    /// receive as much per day from all players together.</summary>
    public long DailyLimit { get; set; } = DefaultDailyLimit;

    /// <summary>Daily limits of the other symbols that may be withdrawn; a symbol not listed (and not BTC) cannot be.</summary>
    public Dictionary<string, long> SymbolLimits { get; set; } = new(StringComparer.Ordinal) { [CurrencySymbols.Dovrel] = 100 };

    /// <summary>How long a deposit request to the wallet may take before it is left to the settlement.</summary>
    public TimeSpan DepositTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long one attempt at a deposit holds its withdrawal; the settlement leaves it alone meanwhile.
    /// Longer than <see cref="DepositTimeout"/>.</summary>
    public TimeSpan AttemptLease { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How often pending withdrawals are settled (also once at start-up); zero turns the repeat off.</summary>
    public TimeSpan SettleInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How old an account must be before it may withdraw.</summary>
    public TimeSpan MinAccountAge { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Verified normal games an account must have played before it may withdraw.</summary>
    public int MinVerifiedGames { get; set; } = 10;

    /// <summary>Hold the first withdrawal to every wallet account (until one to it has been paid) for review.</summary>
    public bool ReviewFirstWithdrawal { get; set; } = true;

    /// <summary>Hold any withdrawal above this amount (in its own unit) for review; zero: none by amount.</summary>
    public long ReviewAbove { get; set; } = 100;

    /// <summary>How long a held withdrawal nobody flagged waits before it is paid without the operator; zero: it
    /// waits for the operator.</summary>
    public TimeSpan AutoReleaseAfter { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Whether tokens (DVL) may be withdrawn at all; off: they are the game's entry currency and stay in it.</summary>
    public bool AllowTokenWithdrawals { get; set; }

    /// <summary>Why these settings cannot be used, or null.</summary>
    public string? Problem() =>
        DailyLimit < 0 ? "Withdrawals:DailyLimit must not be negative"
        : MinAccountAge < TimeSpan.Zero ? "Withdrawals:MinAccountAge must not be negative"
        : MinVerifiedGames < 0 ? "Withdrawals:MinVerifiedGames must not be negative"
        : ReviewAbove < 0 ? "Withdrawals:ReviewAbove must not be negative"
        : AutoReleaseAfter < TimeSpan.Zero ? "Withdrawals:AutoReleaseAfter must not be negative"
        : SettleInterval < TimeSpan.Zero ? "Withdrawals:SettleInterval must not be negative"
        : null;

    /// <summary>The problems of these settings, checked at start.</summary>
    internal static void Check(WithdrawalOptions o, SettingRules r)
    {
        r.HttpUrl(nameof(WalletUrl), o.WalletUrl)
            .ExistingFile(nameof(ServiceKeyFile), string.IsNullOrEmpty(o.ServiceKey) ? o.ServiceKeyFile : null)
            .NotNegative(nameof(DailyLimit), o.DailyLimit)
            .Positive(nameof(DepositTimeout), o.DepositTimeout)
            .Positive(nameof(AttemptLease), o.AttemptLease)
            .NotNegative(nameof(SettleInterval), o.SettleInterval)
            .NotNegative(nameof(MinAccountAge), o.MinAccountAge)
            .NotNegative(nameof(MinVerifiedGames), o.MinVerifiedGames)
            .NotNegative(nameof(ReviewAbove), o.ReviewAbove)
            .NotNegative(nameof(AutoReleaseAfter), o.AutoReleaseAfter);
        foreach (var (symbol, limit) in o.SymbolLimits)
            r.NotNegative($"{nameof(SymbolLimits)}:{symbol}", limit);
    }

    /// <summary>The daily limit of <paramref name="symbol"/>, or null when it cannot be withdrawn.</summary>
    public long? LimitOf(string symbol) =>
        symbol == CurrencySymbols.Satoshi ? DailyLimit : SymbolLimits.TryGetValue(symbol, out var l) ? l : null;

    public string? ResolveServiceKey()
    {
        if (!string.IsNullOrEmpty(ServiceKey)) return ServiceKey;
        if (string.IsNullOrWhiteSpace(ServiceKeyFile)) return null;
        var line = File.ReadLines(ServiceKeyFile).FirstOrDefault()?.Trim();
        return string.IsNullOrEmpty(line) ? null : line;
    }
}
