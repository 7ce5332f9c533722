namespace Volleo.Server;

/// <summary>The weekly paid-entry tournament (section "Tournament").</summary>
public sealed class TournamentOptions
{
    public const string Section = "Tournament";

    /// <summary>The statistic that ranks the tournament; its reset period is the tournament's period.</summary>
    public string Statistic { get; set; } = "PlayerScore";

    public string FeeSymbol { get; set; } = "DVL";

    public long EntryFee { get; set; } = 10;

    public string PrizeSymbol { get; set; } = "BTC";

    /// <summary>Paid to the top player of each ended period; zero turns the payout off.</summary>
    public long AmountOfRewardAtTournamentEnd { get; set; } = 17000;

    /// <summary>
    /// Prizes of the other leaderboards' periods, by statistic: paid like the tournament's own prize, to the best
    /// player of each ended period (with <see cref="PrizeRequiresEnrollment"/>, one who paid the fee of a tournament
    /// period overlapping it). A board without an amount here (or with zero) pays nothing and its page says so.
    /// </summary>
    public Dictionary<string, long> BoardPrizes { get; } = new(StringComparer.Ordinal)
    {
        ["PlayerScoreDaily"] = 17000,
        ["PlayerScoreMonthly"] = 17000,
    };

    /// <summary>The prize of an ended period of the statistic's leaderboard; zero when none is paid.</summary>
    public long PrizeOf(string statistic) =>
        string.Equals(statistic, Statistic, StringComparison.Ordinal)
            ? Math.Max(0, AmountOfRewardAtTournamentEnd)
            : BoardPrizes.TryGetValue(statistic, out var amount) ? Math.Max(0, amount) : 0;

    /// <summary>When set, the prize goes to the best player who paid the entry fee of that period.</summary>
    public bool PrizeRequiresEnrollment { get; set; } = true;

    /// <summary>How often the payout service looks for ended periods (also once at start); zero: only at start.</summary>
    public TimeSpan PayoutCheckInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>How long after a period's end its prize is settled.</summary>
    public TimeSpan PayoutDelay { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>How many ended periods back the payout service looks (covers a server that was down).</summary>
    public int PayoutLookbackPeriods { get; set; } = 4;

    /// <summary>Runs one entry fee buys in a period; once they are used up the entry is offered (and paid) again.</summary>
    public int RunsPerEntry { get; set; } = 1;

    /// <summary>The least score that wins a prize (from a verified run with shots); a period with nothing above it pays
    /// nobody.</summary>
    public int MinPrizeScore { get; set; } = 1;

    /// <summary>A winner whose account is younger than this when the period is settled is held for review (0: no
    /// such hold).</summary>
    public TimeSpan HoldAccountsYoungerThan { get; set; } = TimeSpan.Zero;

    /// <summary>A winner with fewer verified normal games than this is held for review (0: no such hold).</summary>
    public int HoldBelowVerifiedGames { get; set; }

    /// <summary>The highest score "UpdateHighScore" accepts: what a 120-second run can plausibly reach.</summary>
    public int MaxRunScore { get; set; } = StatisticsOptions.DefaultMaxRunScore;

    /// <summary>The problems of these settings, checked at start.</summary>
    internal static void Check(TournamentOptions o, SettingRules r)
    {
        r.NotEmpty(nameof(Statistic), o.Statistic)
            .NotEmpty(nameof(FeeSymbol), o.FeeSymbol)
            .NotNegative(nameof(EntryFee), o.EntryFee)
            .NotEmpty(nameof(PrizeSymbol), o.PrizeSymbol)
            .NotNegative(nameof(AmountOfRewardAtTournamentEnd), o.AmountOfRewardAtTournamentEnd)
            .NotNegative(nameof(PayoutCheckInterval), o.PayoutCheckInterval)
            .NotNegative(nameof(PayoutDelay), o.PayoutDelay)
            .NotNegative(nameof(PayoutLookbackPeriods), o.PayoutLookbackPeriods)
            .When(o.RunsPerEntry < 1, nameof(RunsPerEntry), $"must be at least 1 (is {o.RunsPerEntry})")
            .When(o.MinPrizeScore < 0, nameof(MinPrizeScore), $"cannot be negative (is {o.MinPrizeScore})")
            .When(o.HoldAccountsYoungerThan < TimeSpan.Zero, nameof(HoldAccountsYoungerThan),
                $"cannot be negative (is {SettingRules.Show(o.HoldAccountsYoungerThan)})")
            .When(o.HoldBelowVerifiedGames < 0, nameof(HoldBelowVerifiedGames), $"cannot be negative (is {o.HoldBelowVerifiedGames})")
            .Positive(nameof(MaxRunScore), o.MaxRunScore);
        foreach (var (board, prize) in o.BoardPrizes)
            r.NotNegative($"{nameof(BoardPrizes)}:{board}", prize);
    }
}
