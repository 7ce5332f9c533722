using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Backend;

/// <summary>
/// <see cref="IBackendClient"/> over HTTP (the calls themselves are <see cref="ClientOperationsHttp"/>). The server's
/// address may not be known yet when the game starts (the embedded server starts in the background): calls made
/// before then wait for it, and when the address cannot be had every call fails with a connection error that says why.
/// </summary>
public sealed class HttpBackendClient : IBackendClient
{
    private readonly Task<ClientOperationsHttp> _calls;
    private string _titleId;

    public HttpBackendClient(HttpClient http, Uri baseAddress, string titleId)
        : this(http, Task.FromResult(baseAddress), titleId)
    {
    }

    /// <param name="baseAddress">Completes with the server's root once known; a fault says why there is none.</param>
    public HttpBackendClient(HttpClient http, Task<Uri> baseAddress, string titleId)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(baseAddress);
        _titleId = titleId ?? "";
        _calls = baseAddress.ContinueWith(t => new ClientOperationsHttp(http, t.Result, _titleId),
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
            if (_calls.IsCompletedSuccessfully) _calls.Result.TitleId = _titleId;
        }
    }

    public Task<BackendResult<LoginResult>> LoginWithCustomIDAsync(LoginWithCustomIdRequest request) =>
        Run(c =>
        {
            // A login that names no title logs in to the one configured here when it is made.
            c.TitleId = _titleId;
            return c.LoginWithCustomIdAsync(request);
        });

    public Task<BackendResult<ExecuteCloudScriptResult>> ExecuteCloudScriptAsync(ExecuteCloudScriptRequest request) =>
        Run(c => c.ExecuteCloudScriptAsync(request));

    public Task<BackendResult<GetAccountInfoResult>> GetAccountInfoAsync(GetAccountInfoRequest request) =>
        Run(c => c.GetAccountInfoAsync(request));

    public Task<BackendResult<UpdateUserTitleDisplayNameResult>> UpdateUserTitleDisplayNameAsync(
        UpdateUserTitleDisplayNameRequest request) =>
        Run(c => c.UpdateUserTitleDisplayNameAsync(request));

    public Task<BackendResult<UpdatePlayerStatisticsResult>> UpdatePlayerStatisticsAsync(UpdatePlayerStatisticsRequest request) =>
        Run(c => c.UpdatePlayerStatisticsAsync(request));

    public Task<BackendResult<GetUserInventoryResult>> GetUserInventoryAsync(GetUserInventoryRequest request) =>
        Run(c => c.GetUserInventoryAsync(request));

    public Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAsync(GetLeaderboardRequest request) =>
        Run(c => c.GetLeaderboardAsync(request));

    public Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAroundPlayerAsync(GetLeaderboardAroundPlayerRequest request) =>
        Run(c => c.GetLeaderboardAroundPlayerAsync(request));

    private async Task<BackendResult<T>> Run<T>(Func<ClientOperationsHttp, Task<BackendResult<T>>> call)
        where T : class
    {
        ClientOperationsHttp calls;
        try
        {
            calls = await _calls.ConfigureAwait(false);
        }
        catch (Exception)
        {
            var reason = AddressTask.Exception?.GetBaseException().Message ?? "its start was cancelled";
            return BackendResult<T>.Failure(new BackendError(BackendError.ConnectionError, 2,
                $"The game server is not available: {reason}", 0));
        }
        return await call(calls).ConfigureAwait(false);
    }
}
