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

/// <summary>Arguments of "UpdateHighScore", "addPoint" and "subtractPoint".</summary>
public sealed record AmountArgs(int amount);

/// <summary>Arguments of "GetBalance".</summary>
public sealed record GetBalanceArgs(string symbol);

/// <summary>Arguments of "UpdateBalance": a credit of <c>amount</c> units of <c>symbol</c> for the reason <c>type</c>.</summary>
public sealed record UpdateBalanceArgs(int amount, string type, string symbol);

/// <summary>Arguments of "addDovrel"; <c>timestamp</c> is the current time in Unix seconds.</summary>
public sealed record AddDovrelArgs(int score, string type, long timestamp, bool isTournamentFee);
