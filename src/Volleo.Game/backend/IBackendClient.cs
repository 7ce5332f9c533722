using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Backend;

/// <summary>
/// The backend's client operations as the game uses them, with the request records shared with the server
/// (Volleo.Contracts.Requests). Every call answers with a result or an error and never throws for a backend or network
/// failure; calls may overlap and complete in any order. The real one speaks HTTP (<see cref="HttpBackendClient"/>);
/// tests put an in-process fake in its place.
/// </summary>
public interface IBackendClient
{
    /// <summary>The title id used by logins that do not name one.</summary>
    string TitleId { get; set; }

    Task<BackendResult<LoginResult>> LoginWithCustomIDAsync(LoginWithCustomIdRequest request);
    Task<BackendResult<ExecuteCloudScriptResult>> ExecuteCloudScriptAsync(ExecuteCloudScriptRequest request);
    Task<BackendResult<GetAccountInfoResult>> GetAccountInfoAsync(GetAccountInfoRequest request);
    Task<BackendResult<UpdateUserTitleDisplayNameResult>> UpdateUserTitleDisplayNameAsync(UpdateUserTitleDisplayNameRequest request);
    Task<BackendResult<UpdatePlayerStatisticsResult>> UpdatePlayerStatisticsAsync(UpdatePlayerStatisticsRequest request);
    Task<BackendResult<GetUserInventoryResult>> GetUserInventoryAsync(GetUserInventoryRequest request);
    Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAsync(GetLeaderboardRequest request);
    Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAroundPlayerAsync(GetLeaderboardAroundPlayerRequest request);
}
