namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        /// <summary>A page of the caller's own ledger, the newest first, with the caller's withdrawals on the first page.</summary>
        public const string GetHistory = "getHistory";

        /// <summary>What changed for the caller since the last ask (prizes, withdrawals, referral bonuses); each event
        /// is answered once per account.</summary>
        public const string GetAwayEvents = "getAwayEvents";
    }

    /// <summary>The bounds of a history page.</summary>
    public static class HistoryPages
    {
        public const int DefaultSize = 20;
        public const int MaxSize = 50;

        /// <summary>Withdrawals listed with the first page.</summary>
        public const int Withdrawals = 20;

        /// <summary>Events answered by one ask; <see cref="AwayReply.more"/> says when more wait.</summary>
        public const int AwayEvents = 10;
    }

    /// <summary>A withdrawal's state as the player reads it (<see cref="WithdrawalRow.state"/>).</summary>
    public static class WithdrawalStates
    {
        public const string Pending = "pending";
        public const string UnderReview = "under review";
        public const string Paid = "paid";
        public const string Refunded = "refunded";
        public const string Refused = "refused";
    }

    /// <summary>The kinds of <see cref="AwayEvent"/>.</summary>
    public static class AwayEventKinds
    {
        public const string PrizePaid = "prizePaid";
        public const string PrizeRefused = "prizeRefused";
        public const string WithdrawalPaid = "withdrawalPaid";
        public const string WithdrawalRefunded = "withdrawalRefunded";
        public const string ReferralPaid = "referralPaid";
    }

    /// <summary>How a ledger reason reads in the player's history.</summary>
    public static class HistoryLabels
    {
        public static string Of(string reason) => reason switch
        {
            "Level Reward" => "Finished game",
            "Spin Wheel" => "Lucky Wheel",
            "Tournament Prize" => "Tournament prize",
            "Tournament Fee" => "Tournament entry",
            WithdrawalReasons.Withdrawal => "Withdrawal",
            WithdrawalReasons.Refund => "Refund",
            RewardReasons.ReferralBonus or RewardReasons.ReferralReward => "Referral bonus",
            _ when reason == RewardReasons.ShareReward || reason.StartsWith(RewardReasons.ShareReward + ": ", StringComparison.Ordinal) => "Share reward",
            _ => reason,
        };
    }
}

/// <summary>Arguments of "getHistory": ledger rows older than the row <c>before</c> (0: from the newest), at most
/// <c>count</c> (1 to <see cref="Volleo.Contracts.HistoryPages.MaxSize"/>).</summary>
public sealed record HistoryArgs(long before = 0, int count = Volleo.Contracts.HistoryPages.DefaultSize);

/// <summary>One ledger row of the history: when (UTC), the stored reason and how it reads, the currency symbol, the
/// signed amount and the balance after it.</summary>
public sealed class HistoryRow
{
    public long id;
    public DateTime at;
    public string reason = "";
    public string label = "";
    public string symbol = "";
    public long amount;
    public long balanceAfter;
}

/// <summary>One withdrawal: when it was asked for (UTC), its amount, its state (<see cref="Volleo.Contracts.WithdrawalStates"/>)
/// and a line saying why it stands there.</summary>
public sealed class WithdrawalRow
{
    public string id = "";
    public DateTime at;
    public string symbol = "";
    public long amount;
    public string state = "";
    public string note = "";
}

/// <summary>The reply of "getHistory": the rows, the cursor of the next page (0: none) and, on the first page, the
/// withdrawals, the newest first.</summary>
public sealed class HistoryReply
{
    public string type = "";
    public bool success;
    public List<HistoryRow> rows = new();
    public long next;
    public List<WithdrawalRow> withdrawals = new();
}

/// <summary>Something that happened for the player: its kind (<see cref="Volleo.Contracts.AwayEventKinds"/>), when,
/// the amount and its symbol, and the line the game shows.</summary>
public sealed class AwayEvent
{
    public string kind = "";
    public DateTime at;
    public string symbol = "";
    public long amount;
    public string text = "";
}

/// <summary>The reply of "getAwayEvents": the events since the last ask, the oldest first; <c>more</c> when more wait.</summary>
public sealed class AwayReply
{
    public string type = "";
    public bool success;
    public List<AwayEvent> events = new();
    public bool more;
}
