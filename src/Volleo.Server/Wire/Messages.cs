using System.Text.Json.Serialization;

namespace Volleo.Server.Wire;

// The request and reply records of the client operations are shared with the game (Volleo.Contracts). Property
// names are the wire's names (PascalCase, matched case-sensitively); fields the server does not use are ignored when
// present. Only the operator's records live here.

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
[JsonSerializable(typeof(UpdatePlayerStatisticsResult))]
[JsonSerializable(typeof(GetLeaderboardRequest))]
[JsonSerializable(typeof(GetLeaderboardResult))]
[JsonSerializable(typeof(LedgerAuditResult))]
internal sealed partial class WireJson : JsonSerializerContext
{
}
