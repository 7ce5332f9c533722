namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        /// <summary>Pays satoshis or tokens out to the player's connected wallet account.</summary>
        public const string UserWithdraw = "UserWithdraw";

        /// <summary>The player's withdrawals held for review (no arguments).</summary>
        public const string GetWithdrawalStatus = "getWithdrawalStatus";
    }

    /// <summary>Ledger reasons of the money that leaves the game.</summary>
    public static class WithdrawalReasons
    {
        /// <summary>The debit of a withdrawal.</summary>
        public const string Withdrawal = "Withdrawal";

        /// <summary>The amount of a withdrawal the wallet refused, put back.</summary>
        public const string Refund = "Withdrawal refund";
    }
}

namespace Volleo.Contracts.Wallet
{
    /// <summary>
    /// The wallet service's API as the game server uses it: <c>GET /api/session</c> with the player's wallet token,
    /// and <c>POST /api/deposits</c> with the game's service key and an Idempotency-Key header.
    /// </summary>
    public static class WalletApi
    {
        public const string SessionPath = "api/session";
        public const string DepositsPath = "api/deposits";
        public const string IdempotencyHeader = "Idempotency-Key";

        /// <summary>The longest idempotency key the service takes.</summary>
        public const int MaxIdempotencyKeyLength = 100;
    }

    /// <summary>The answer of <c>GET /api/session</c>: whose token it is.</summary>
    public sealed class WalletSession
    {
        public string accountId { get; set; } = "";
        public string email { get; set; } = "";
    }

    /// <summary>The body of <c>POST /api/deposits</c>.</summary>
    public sealed class DepositRequest
    {
        public string accountId { get; set; } = "";
        public long amount { get; set; }
        public string symbol { get; set; } = "";
    }

    /// <summary>The answer of a deposit made (or made before under the same idempotency key).</summary>
    public sealed class DepositReply
    {
        public string depositId { get; set; } = "";
    }

    /// <summary>The body of every refusal of the wallet service.</summary>
    public sealed class WalletError
    {
        public string error { get; set; } = "";
    }

    /// <summary>
    /// The wallet's web login reply, carried back to the game in the query of its return link: the outcome, a
    /// message for the player, and the account's e-mail and token.
    /// </summary>
    public sealed class BaseResponse
    {
        public bool success { get; set; }
        public string message { get; set; } = "";
        public ConnectionSuccessfulResponse? data { get; set; }
    }

    public sealed class ConnectionSuccessfulResponse
    {
        public string email { get; set; } = "";
        public string token { get; set; } = "";
    }

    /// <summary>The query keys of the login's return link.</summary>
    public static class ConnectLink
    {
        /// <summary>Names the game's entry point that takes the reply: "ConnectionSuccessful" or "ConnectionFailed".</summary>
        public const string MethodKey = "method";

        /// <summary>The reply JSON.</summary>
        public const string ResponseKey = "response";

        public const string Successful = "ConnectionSuccessful";
        public const string Failed = "ConnectionFailed";
    }
}

namespace Volleo.Contracts
{
    /// <summary>The longest texts "UserWithdraw" takes.</summary>
    public static class WithdrawalLimits
    {
        public const int Token = 512;
        public const int AmountText = 32;
        public const int Symbol = 16;
    }
}

/// <summary>Arguments of "UserWithdraw": the wallet token, the amount exactly as the player typed it, the symbol.</summary>
public sealed record UserWithdrawArgs(
    [property: Volleo.Contracts.PlainText(Volleo.Contracts.WithdrawalLimits.Token)] string token,
    [property: Volleo.Contracts.PlainText(Volleo.Contracts.WithdrawalLimits.AmountText)] string amount,
    [property: Volleo.Contracts.PlainText(Volleo.Contracts.WithdrawalLimits.Symbol)] string symbol);

/// <summary>
/// The reply of "getWithdrawalStatus": <c>data</c> is the line the withdraw panel shows ("Under review: 150 satoshis",
/// empty when nothing is held), <c>underReview</c> each held withdrawal.
/// </summary>
public sealed class WithdrawalStatusReply
{
    public string type = "";
    public bool success;
    public string data = "";
    public List<HeldWithdrawal> underReview = new();
}

/// <summary>A withdrawal held for review: its amount and symbol, when it was asked for, and when it is released at the
/// latest unless refused (UTC; absent when it waits for the operator).</summary>
public sealed class HeldWithdrawal
{
    public long amount;
    public string symbol = "";
    public DateTime requestedAt;
    public DateTime? releaseAt;
}
