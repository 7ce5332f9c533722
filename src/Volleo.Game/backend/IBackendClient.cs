using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Backend;

// Requests of the backend's client operations. Only the fields the game sets exist; unset ones are not sent.

public sealed class LoginWithCustomIDRequest
{
    /// <summary>The title to log in to; empty uses the client's configured title id.</summary>
    public string? TitleId { get; set; }
    public string CustomId { get; set; } = "";
    public bool CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

/// <summary>What a login should answer about the player besides the session (the server may ignore it).</summary>
public sealed class GetPlayerCombinedInfoRequestParams
{
    public bool GetUserAccountInfo { get; set; }
    public bool GetPlayerProfile { get; set; }
    public bool GetUserVirtualCurrency { get; set; }
}

public sealed class ExecuteCloudScriptRequest
{
    public string FunctionName { get; set; } = "";
    /// <summary>The argument record, sent as a JSON object with its keys in declaration order; null sends none.</summary>
    public object? FunctionParameter { get; set; }
    /// <summary>Left unset (null) unless the function is one that raises a PlayStream event.</summary>
    public bool? GeneratePlayStreamEvent { get; set; }
}

public sealed class GetAccountInfoRequest
{
}

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string DisplayName { get; set; } = "";
}

public sealed class UpdatePlayerStatisticsRequest
{
    public List<StatisticUpdate> Statistics { get; set; } = [];
}

public sealed class GetUserInventoryRequest
{
}

/// <summary>What a leaderboard answer should carry about each player besides the entry itself.</summary>
public sealed class PlayerProfileViewConstraints
{
    public bool ShowDisplayName { get; set; }
}

/// <summary>A page of a statistic's leaderboard, from <see cref="StartPosition"/> (0 is first place).</summary>
public sealed class GetLeaderboardRequest
{
    public string StatisticName { get; set; } = "";
    public int StartPosition { get; set; }
    public int MaxResultsCount { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

/// <summary>The entries of a statistic's leaderboard around the calling player (with 1 result: the player's own).</summary>
public sealed class GetLeaderboardAroundPlayerRequest
{
    public string StatisticName { get; set; } = "";
    public int MaxResultsCount { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

/// <summary>
/// The backend's client operations as the game uses them. Every call answers with a result or an error and never
/// throws for a backend or network failure; calls may overlap and complete in any order. The real one speaks HTTP
/// (<see cref="WireBackendClient"/>); tests put an in-process fake in its place.
/// </summary>
public interface IBackendClient
{
    /// <summary>The title id used by logins that do not name one.</summary>
    string TitleId { get; set; }

    Task<BackendResult<LoginResult>> LoginWithCustomIDAsync(LoginWithCustomIDRequest request);
    Task<BackendResult<ExecuteCloudScriptResult>> ExecuteCloudScriptAsync(ExecuteCloudScriptRequest request);
    Task<BackendResult<GetAccountInfoResult>> GetAccountInfoAsync(GetAccountInfoRequest request);
    Task<BackendResult<UpdateUserTitleDisplayNameResult>> UpdateUserTitleDisplayNameAsync(UpdateUserTitleDisplayNameRequest request);
    Task<BackendResult<UpdatePlayerStatisticsResult>> UpdatePlayerStatisticsAsync(UpdatePlayerStatisticsRequest request);
    Task<BackendResult<GetUserInventoryResult>> GetUserInventoryAsync(GetUserInventoryRequest request);
    Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAsync(GetLeaderboardRequest request);
    Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAroundPlayerAsync(GetLeaderboardAroundPlayerRequest request);
}
