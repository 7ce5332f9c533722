using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Backend;

/// <summary>
/// <see cref="IBackendClient"/> over HTTP. The server's address may not be known yet when the game starts (the
/// embedded server starts in the background): calls made before then wait for it, and when the address cannot be had
/// every call fails with a connection error that says why.
/// </summary>
public sealed class WireBackendClient : IBackendClient
{
    private readonly Task<BackendWireClient> _wire;
    private string _titleId;

    public WireBackendClient(HttpClient http, Uri baseAddress, string titleId)
        : this(http, Task.FromResult(baseAddress), titleId)
    {
    }

    /// <param name="baseAddress">Completes with the server's root once known; a fault says why there is none.</param>
    public WireBackendClient(HttpClient http, Task<Uri> baseAddress, string titleId)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(baseAddress);
        _titleId = titleId ?? "";
        _wire = baseAddress.ContinueWith(t => new BackendWireClient(http, t.Result, _titleId),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        AddressTask = baseAddress;
    }

    /// <summary>The address the calls wait for.</summary>
    public Task<Uri> AddressTask { get; }

    public string TitleId
    {
        get => _titleId;
        set
        {
            _titleId = value ?? "";
            if (_wire.IsCompletedSuccessfully) _wire.Result.TitleId = _titleId;
        }
    }

    public Task<BackendResult<LoginResult>> LoginWithCustomIDAsync(LoginWithCustomIDRequest request) =>
        Run<LoginResult>(async w =>
        {
            if (!string.IsNullOrEmpty(request.TitleId)) w.TitleId = request.TitleId;
            else w.TitleId = _titleId;
            return await w.LoginWithCustomIdAsync(request.CustomId, request.CreateAccount, request.InfoRequestParameters)
                .ConfigureAwait(false);
        });

    public Task<BackendResult<ExecuteCloudScriptResult>> ExecuteCloudScriptAsync(ExecuteCloudScriptRequest request) =>
        Run(w => w.ExecuteCloudScriptAsync(request.FunctionName, request.FunctionParameter, request.GeneratePlayStreamEvent));

    public Task<BackendResult<GetAccountInfoResult>> GetAccountInfoAsync(GetAccountInfoRequest request) =>
        Run(w => w.GetAccountInfoAsync());

    public Task<BackendResult<UpdateUserTitleDisplayNameResult>> UpdateUserTitleDisplayNameAsync(
        UpdateUserTitleDisplayNameRequest request) =>
        Run(w => w.UpdateUserTitleDisplayNameAsync(request.DisplayName));

    public Task<BackendResult<UpdatePlayerStatisticsResult>> UpdatePlayerStatisticsAsync(UpdatePlayerStatisticsRequest request) =>
        Run(w => w.UpdatePlayerStatisticsAsync(request.Statistics));

    public Task<BackendResult<GetUserInventoryResult>> GetUserInventoryAsync(GetUserInventoryRequest request) =>
        Run(w => w.GetUserInventoryAsync());

    // Display names come with the entries unless a request says otherwise, as with the hosted backend.
    public Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAsync(GetLeaderboardRequest request) =>
        Run(w => w.GetLeaderboardAsync(request.StatisticName, request.StartPosition, request.MaxResultsCount,
            request.ProfileConstraints?.ShowDisplayName ?? true));

    public Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAroundPlayerAsync(GetLeaderboardAroundPlayerRequest request) =>
        Run(w => w.GetLeaderboardAroundPlayerAsync(request.StatisticName, request.MaxResultsCount,
            request.ProfileConstraints?.ShowDisplayName ?? true));

    private async Task<BackendResult<T>> Run<T>(Func<BackendWireClient, Task<BackendResult<T>>> call)
        where T : class
    {
        BackendWireClient wire;
        try
        {
            wire = await _wire.ConfigureAwait(false);
        }
        catch (Exception)
        {
            var reason = AddressTask.Exception?.GetBaseException().Message ?? "its start was cancelled";
            return BackendResult<T>.Failure(new BackendError(BackendError.ConnectionError, 2,
                $"The game server is not available: {reason}", 0));
        }
        return await call(wire).ConfigureAwait(false);
    }
}
