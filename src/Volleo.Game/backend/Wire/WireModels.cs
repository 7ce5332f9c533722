using System.Text.Json;

namespace Volleo.Game.Backend.Wire;

// Reply records of the client operations, read by exact key name; keys that are not declared are ignored.

public sealed class LoginResult
{
    public string SessionTicket { get; set; } = "";
    public string PlayFabId { get; set; } = "";
    public bool NewlyCreated { get; set; }
    public DateTime? LastLoginTime { get; set; }
}

public sealed class LogStatement
{
    public string? Level { get; set; }
    public string? Message { get; set; }
}

/// <summary>The script error that replaces FunctionResult when a server function failed on the backend.</summary>
public sealed class ScriptExecutionError
{
    public string? Error { get; set; }
    public string? Message { get; set; }
    public string? StackTrace { get; set; }
}

public sealed class ExecuteCloudScriptResult
{
    public string? FunctionName { get; set; }
    public int Revision { get; set; }

    /// <summary>The function's return value; absent when the function failed (see <see cref="Error"/>).</summary>
    public JsonElement? FunctionResult { get; set; }

    public List<LogStatement> Logs { get; set; } = [];
    public double ExecutionTimeSeconds { get; set; }
    public ScriptExecutionError? Error { get; set; }

    /// <summary>The function result as compact JSON text, the form reply records are read from; null when absent.</summary>
    public string? FunctionResultJson =>
        FunctionResult is { ValueKind: not JsonValueKind.Undefined } value ? value.GetRawText() : null;
}

public sealed class UserTitleInfo
{
    public string? DisplayName { get; set; }
    public DateTime? Created { get; set; }
    public DateTime? LastLogin { get; set; }
}

public sealed class UserAccountInfo
{
    public string? PlayFabId { get; set; }
    public DateTime? Created { get; set; }
    public UserTitleInfo? TitleInfo { get; set; }
}

public sealed class GetAccountInfoResult
{
    public UserAccountInfo? AccountInfo { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string? DisplayName { get; set; }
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

public sealed class GetUserInventoryResult
{
    public List<ItemInstance> Inventory { get; set; } = [];
    public Dictionary<string, long> VirtualCurrency { get; set; } = [];
}

public sealed class StatisticUpdate
{
    public StatisticUpdate(string statisticName, int value)
    {
        StatisticName = statisticName;
        Value = value;
    }

    public string StatisticName { get; }
    public int Value { get; }
}

public sealed class UpdatePlayerStatisticsResult
{
}

/// <summary>One row of a leaderboard: <see cref="Position"/> is 0 for first place.</summary>
public sealed class PlayerLeaderboardEntry
{
    public string PlayFabId { get; set; } = "";
    public string? DisplayName { get; set; }
    public int StatValue { get; set; }
    public int Position { get; set; }
}

public sealed class GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry> Leaderboard { get; set; } = [];
    /// <summary>The statistic's current version (period).</summary>
    public int Version { get; set; }
    /// <summary>When the current period ends (UTC); absent for statistics that never reset.</summary>
    public DateTime? NextReset { get; set; }
}
