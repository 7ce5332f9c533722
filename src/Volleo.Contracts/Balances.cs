using System.Text.Json.Serialization;
using Volleo.Contracts;

namespace Volleo.Contracts
{
    public static partial class ClientOperationNames
    {
        public const string GetUserInventory = "GetUserInventory";
    }

    public static partial class ServerFunctionNames
    {
        public const string GetBalance = "GetBalance";
        public const string UpdateBalance = "UpdateBalance";
        public const string AddPoint = "addPoint";
        public const string SubtractPoint = "subtractPoint";
        public const string GetPoints = "getPoints";
        public const string GetSatRedeemed = "getsatRedeemed";
        public const string AddDovrel = "addDovrel";
    }

    /// <summary>The currency symbols balances are kept in.</summary>
    public static class CurrencySymbols
    {
        /// <summary>Points, the in-game balance.</summary>
        public const string Points = "PT";

        public const string Satoshi = "BTC";

        public const string Dovrel = "DVL";
    }

    public sealed class GetUserInventoryResult
    {
        public List<ItemInstance> Inventory { get; set; } = [];
        public Dictionary<string, long> VirtualCurrency { get; set; } = [];
    }

    public sealed class ItemInstance
    {
        public string? ItemId { get; set; }
        public string? ItemInstanceId { get; set; }
        public string? ItemClass { get; set; }
        public DateTime? PurchaseDate { get; set; }
        public string? Annotation { get; set; }
        public string? DisplayName { get; set; }
    }
}

namespace Volleo.Contracts.Requests
{
    public sealed class GetUserInventoryRequest
    {
    }
}

/// <summary>The reply of "GetBalance": <c>data</c> is the balance.</summary>
public sealed class ResponseGetDovrel
{
    public string type = "";
    public bool success;
    public float data;
}

namespace Volleo.Contracts
{
    /// <summary>The reply of "GetBalance" as the server writes it: <c>data</c> is the balance, a whole number (the game
    /// reads it as <see cref="ResponseGetDovrel"/>).</summary>
    public sealed class BalanceReply
    {
        public string type = "";
        public bool success;
        public long data;
    }

    /// <summary>The longest texts the balance functions take.</summary>
    public static class BalanceLimits
    {
        public const int Symbol = 16;
        public const int Reason = 64;
        public const int Link = 512;
    }
}

/// <summary>Arguments of "UpdateHighScore", "addPoint" and "subtractPoint".</summary>
public sealed record AmountArgs(int amount);

/// <summary>Arguments of "GetBalance".</summary>
public sealed record GetBalanceArgs([property: PlainText(BalanceLimits.Symbol)] string symbol);

/// <summary>Arguments of "UpdateBalance": a credit of <c>amount</c> units of <c>symbol</c> for the reason <c>type</c>;
/// a reward paid per link (the share reward) names the <c>link</c> it is for, other credits send none.</summary>
public sealed record UpdateBalanceArgs(
    int amount,
    [property: PlainText(BalanceLimits.Reason)] string type,
    [property: PlainText(BalanceLimits.Symbol)] string symbol,
    [property: PlainText(BalanceLimits.Link), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? link = null);

/// <summary>Arguments of "addDovrel"; <c>timestamp</c> is the current time in Unix seconds.</summary>
public sealed record AddDovrelArgs(int score, [property: PlainText(BalanceLimits.Reason)] string type, long timestamp,
    bool isTournamentFee);
