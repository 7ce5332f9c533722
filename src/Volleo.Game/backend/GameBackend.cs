using Volleo.Engine;
using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Backend;

/// <summary>
/// The game's face of its server, in the callback style the game's components are written in: each operation takes a
/// request (Volleo.Contracts.Requests), a success handler and an error handler, returns at once, and later runs
/// exactly one of the handlers on the game thread (through <see cref="EngineRuntime.Post"/>). Calls are neither
/// queued nor serialised; replies arrive in any order. One facade exists per runtime, over the runtime's
/// <see cref="IBackendClient"/> service.
/// </summary>
public sealed class GameBackend
{
    /// <summary>Error name of calls made while the runtime has no backend client.</summary>
    public const string NotConfigured = "NotConfigured";

    private readonly EngineRuntime _rt;
    private readonly IBackendClient? _client;

    private GameBackend(EngineRuntime rt, IBackendClient? client)
    {
        _rt = rt;
        _client = client;
    }

    /// <summary>The facade of <paramref name="rt"/>, made on first use over its <see cref="IBackendClient"/> service.</summary>
    public static GameBackend Of(EngineRuntime rt)
    {
        var facade = rt.GetService<GameBackend>();
        if (facade is null || facade._client != rt.GetService<IBackendClient>())
        {
            facade = new GameBackend(rt, rt.GetService<IBackendClient>());
            rt.AddService(facade);
        }
        return facade;
    }

    /// <summary>Whether a backend client is installed at all.</summary>
    public bool IsConfigured => _client is not null;

    /// <summary>The configured title id (empty when none is configured).</summary>
    public string TitleId
    {
        get => _client?.TitleId ?? "";
        set { if (_client is not null) _client.TitleId = value ?? ""; }
    }

    /// <summary>True after a call found no server to answer it, until a later call gets an answer. Game thread.</summary>
    public bool Offline { get; private set; }

    /// <summary>Calls answered so far (success or error), on the game thread.</summary>
    public int Completed { get; private set; }

    public void LoginWithCustomID(LoginWithCustomIdRequest request, Action<LoginResult>? onSuccess,
        Action<BackendError>? onError) =>
        Send(c => c.LoginWithCustomIDAsync(request), onSuccess, onError);

    public void ExecuteCloudScript(ExecuteCloudScriptRequest request, Action<ExecuteCloudScriptResult>? onSuccess,
        Action<BackendError>? onError) =>
        Send(c => c.ExecuteCloudScriptAsync(request), onSuccess, onError);

    public void GetAccountInfo(GetAccountInfoRequest request, Action<GetAccountInfoResult>? onSuccess,
        Action<BackendError>? onError) =>
        Send(c => c.GetAccountInfoAsync(request), onSuccess, onError);

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request,
        Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<BackendError>? onError) =>
        Send(c => c.UpdateUserTitleDisplayNameAsync(request), onSuccess, onError);

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request,
        Action<UpdatePlayerStatisticsResult>? onSuccess, Action<BackendError>? onError) =>
        Send(c => c.UpdatePlayerStatisticsAsync(request), onSuccess, onError);

    public void GetUserInventory(GetUserInventoryRequest request, Action<GetUserInventoryResult>? onSuccess,
        Action<BackendError>? onError) =>
        Send(c => c.GetUserInventoryAsync(request), onSuccess, onError);

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? onSuccess,
        Action<BackendError>? onError) =>
        Send(c => c.GetLeaderboardAsync(request), onSuccess, onError);

    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request,
        Action<GetLeaderboardResult>? onSuccess, Action<BackendError>? onError) =>
        Send(c => c.GetLeaderboardAroundPlayerAsync(request), onSuccess, onError);

    private void Send<T>(Func<IBackendClient, Task<BackendResult<T>>> call, Action<T>? onSuccess,
        Action<BackendError>? onError)
        where T : class
    {
        Task<BackendResult<T>> task;
        if (_client is null)
        {
            task = Task.FromResult(BackendResult<T>.Failure(new BackendError(NotConfigured, 2,
                "No game server is configured", 0)));
        }
        else
        {
            try
            {
                task = call(_client);
            }
            catch (Exception e)
            {
                task = Task.FromException<BackendResult<T>>(e);
            }
        }
        // Runs inline when the task is already complete, so a reply is always handed over before the next frame.
        task.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully && t.Result is not null
                ? t.Result
                : BackendResult<T>.Failure(new BackendError(BackendError.ConnectionError, 2,
                    "The request failed: " + (t.Exception?.GetBaseException().Message ?? "cancelled"), 0));
            _rt.Post(() => Deliver(result, onSuccess, onError));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Deliver<T>(BackendResult<T> result, Action<T>? onSuccess, Action<BackendError>? onError)
        where T : class
    {
        Completed++;
        Offline = result.Error is { HttpCode: 0 };
        if (result.IsSuccess) onSuccess?.Invoke(result.Data!);
        else onError?.Invoke(result.Error!);
    }
}
