using System.Text.Json;
using System.Text.Json.Serialization;

namespace Volleo.Server.Wire;

// Request and reply records of the client operations. Property names are the wire's names (PascalCase, matched
// case-sensitively); fields the server does not use are ignored when present.

public sealed class LoginWithCustomIdRequest
{
    public string? TitleId { get; set; }
    public string? CustomId { get; set; }
    public bool? CreateAccount { get; set; }
    public JsonElement? InfoRequestParameters { get; set; }
}

public sealed class LoginResult
{
    public required string SessionTicket { get; init; }
    public required string PlayFabId { get; init; }
    public required bool NewlyCreated { get; init; }
    public DateTime? LastLoginTime { get; init; }
}

public sealed class ExecuteCloudScriptRequest
{
    public string? FunctionName { get; set; }
    public JsonElement? FunctionParameter { get; set; }
    public bool? GeneratePlayStreamEvent { get; set; }
}

public sealed class GetAccountInfoRequest
{
    public string? PlayFabId { get; set; }
    public string? Email { get; set; }
    public string? Username { get; set; }
    public string? TitleDisplayName { get; set; }
}

public sealed class GetAccountInfoResult
{
    public required UserAccountInfo AccountInfo { get; init; }
}

public sealed class UserAccountInfo
{
    public required string PlayFabId { get; init; }
    public required DateTime Created { get; init; }
    public required UserTitleInfo TitleInfo { get; init; }
    public required UserCustomIdInfo CustomIdInfo { get; init; }
}

public sealed class UserTitleInfo
{
    public string? DisplayName { get; init; }
    public required DateTime Created { get; init; }
    public DateTime? LastLogin { get; init; }
}

public sealed class UserCustomIdInfo
{
    public required string CustomId { get; init; }
}

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public required string DisplayName { get; init; }
}

public sealed class GetUserInventoryRequest
{
}

public sealed class GetUserInventoryResult
{
    public required List<ItemInstance> Inventory { get; init; }
    public required Dictionary<string, long> VirtualCurrency { get; init; }
}

public sealed class ItemInstance
{
    public required string ItemId { get; init; }
    public required string ItemInstanceId { get; init; }
    public string? ItemClass { get; init; }
    public required DateTime PurchaseDate { get; init; }
    public string? Annotation { get; init; }
    public string? DisplayName { get; init; }
}

public sealed class UpdatePlayerStatisticsRequest
{
    public List<StatisticUpdate>? Statistics { get; set; }
}

public sealed class StatisticUpdate
{
    public string? StatisticName { get; set; }
    public int? Value { get; set; }
}

public sealed class EmptyResult
{
}

public sealed class GetLeaderboardRequest
{
    public string? StatisticName { get; set; }
    public int? StartPosition { get; set; }
    public int? MaxResultsCount { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class PlayerProfileViewConstraints
{
    public bool? ShowDisplayName { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    public required string PlayFabId { get; init; }
    public string? DisplayName { get; init; }
    public required int StatValue { get; init; }
    public required int Position { get; init; }
}

public sealed class GetLeaderboardResult
{
    public required List<PlayerLeaderboardEntry> Leaderboard { get; init; }
    public required int Version { get; init; }
    public DateTime? NextReset { get; init; }
}

public sealed class LedgerAuditResult
{
    public required bool Consistent { get; init; }
    public required long Balances { get; init; }
    public required long LedgerRows { get; init; }
    public required List<LedgerMismatch> Mismatches { get; init; }
}

public sealed class LedgerMismatch
{
    public required string PlayFabId { get; init; }
    public required string Symbol { get; init; }
    public required long Balance { get; init; }
    public required long LedgerSum { get; init; }
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(LoginWithCustomIdRequest))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(ExecuteCloudScriptRequest))]
[JsonSerializable(typeof(GetAccountInfoRequest))]
[JsonSerializable(typeof(GetAccountInfoResult))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameRequest))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameResult))]
[JsonSerializable(typeof(GetUserInventoryRequest))]
[JsonSerializable(typeof(GetUserInventoryResult))]
[JsonSerializable(typeof(UpdatePlayerStatisticsRequest))]
[JsonSerializable(typeof(EmptyResult))]
[JsonSerializable(typeof(GetLeaderboardRequest))]
[JsonSerializable(typeof(GetLeaderboardResult))]
[JsonSerializable(typeof(LedgerAuditResult))]
internal sealed partial class WireJson : JsonSerializerContext
{
}
