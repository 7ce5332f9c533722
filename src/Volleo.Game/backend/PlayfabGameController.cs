using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Platform;

/// <summary>
/// The game's long-lived backend controller: logs the device in, registers the player with "createUser" and reads
/// both balances, reads the profile and sets the display name, and carries the points, satoshi, day-check and
/// high-score calls. One controller lives per run of the game; it survives scene reloads.
/// </summary>
public partial class PlayfabGameController : Component
{
    public const string ZkLoginKey = "ZKLogin";
    public const string NameTakenText = "*Name is already exist.";
    public const string ScoreStatistic = "PlayerScore";

    public static PlayfabGameController? Instance { get => Current.Value; private set => Current.Value = value; }
    private static readonly RuntimeLocal<PlayfabGameController?> Current = new("PlayfabGameController.Instance");

    /// <summary>True once the player's account is ready in this run of the game.</summary>
    public static bool isDisable { get => Ready.Value; set => Ready.Value = value; }
    private static readonly RuntimeLocal<bool> Ready = new("PlayfabGameController.isDisable");

    /// <summary>Title id applied when the client has none configured.</summary>
    public string titleId = "";
    /// <summary>Sent with the login.</summary>
    public GetPlayerCombinedInfoRequestParams? info;
    public UiInputField? UserNameField;
    public GameObject? UserNamePanel;
    public UiText? UserNoticeText;
    /// <summary>The identity token of the current Google sign-in; memory only, never logged or stored.</summary>
    public string JWT = "";
    public GameObject? welcomePanel;
    /// <summary>The wallet app's store page, opened by <see cref="OpenURL"/>.</summary>
    public string walletStoreUrl = "";
    /// <summary>When set, a player without a display name is asked for one while this screen is showing.</summary>
    public GameObject? nameRequestScreen;

    private EngineRuntime _rt = null!;

    protected override void Awake()
    {
        _rt = Engine;
        if (Current.Of(_rt) is { IsDestroyed: false } live && live != this && !live.GameObject.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        Current.Set(_rt, this);
        Engine.KeepOnReload(GameObject);
    }

    private GameBackend Client => GameBackend.Of(_rt);
    private DebugLog Log => _rt.Log;
    private ISettingsStore Settings => _rt.Settings;

    // ---------- login ----------

    public void Initialize()
    {
        if (string.IsNullOrEmpty(Client.TitleId)) Client.TitleId = titleId;
        Login();
    }

    public void Login()
    {
        Client.LoginWithCustomID(new LoginWithCustomIdRequest
        {
            CustomId = DeviceIdentity.Of(_rt).DeviceUniqueIdentifier,
            CreateAccount = true,
            InfoRequestParameters = info,
        }, OnLoginSuccess, OnLoginFailure);
    }

    private void OnLoginSuccess(LoginResult result)
    {
        loginLumoraServer();
        if (Settings.GetInt(ZkLoginKey) == 1)
        {
            StartZkLogin();
            Settings.SetInt(ZkLoginKey, 0);
            Settings.Save();
            FeedReferralPanel(result);
            return;
        }
        GoogleLoginManager.Inst?.SigninPanel?.SetActive(false);
        Ready.Set(_rt, true);
        GetPlayerProfile();
        FeedReferralPanel(result);
    }

    /// <summary>The referral panel on this object learns the player's code from the login and reads the inventory.</summary>
    private void FeedReferralPanel(LoginResult result) => GetComponent<ReferralCodeDemo>()?.OnLoginCallback(result);

    private void OnLoginFailure(BackendError error)
    {
        Log.LogWarning("Failed to log in to PlayFab. Error: " + error.ErrorReport);
        GoogleLoginManager.Inst?.HideLoading();
    }

    /// <summary>Registers the player with the backend ("createUser"), then reads the DVL and BTC balances.</summary>
    public void loginLumoraServer()
    {
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = ServerFunctionNames.CreateUser }, result =>
        {
            if (CloudScript.FailureOf(result) is not null)
            {
                Log.Log("quenby: Error");
                return;
            }
            Log.Log("loginLumoraServer");
            var wallet = WalletWithdraw.Instance;
            if (wallet is null) return;
            wallet.GetBalance(WalletWithdraw.Dvl);
            wallet.GetBalance(WalletWithdraw.Btc);
        }, _ => Log.Log("quenby: Error"));
    }

    // ---------- profile and display name ----------

    public void GetPlayerProfile() =>
        Client.GetAccountInfo(new GetAccountInfoRequest(), OnPlayerProfileReceived, OnGetNameError);

    private void OnPlayerProfileReceived(GetAccountInfoResult result)
    {
        var displayName = result.AccountInfo?.TitleInfo?.DisplayName ?? "";
        Log.Log("Player display name: " + displayName);
        if (!string.IsNullOrEmpty(displayName)) return;
        if (Settings.GetInt(ZkLoginKey) == 1)
        {
            if (GoogleLoginManager.Inst?.user?.DisplayName is { Length: > 0 } google) SetName(google);
            return;
        }
        // A player without a name is asked for one on the title card.
        if (UserNamePanel is { IsDestroyed: false } panel && nameRequestScreen is { ActiveInHierarchy: true })
            panel.SetActive(true);
    }

    private void OnGetNameError(BackendError error) => Log.LogError("Failed to get player profile: " + error.ErrorReport);

    /// <summary>
    /// Sets the display name: <paramref name="name"/> when it is given, otherwise the text typed into
    /// <see cref="UserNameField"/>. Surrounding spaces are dropped; the server decides whether the name is allowed.
    /// </summary>
    public void SetName(string name)
    {
        var chosen = !string.IsNullOrWhiteSpace(name) ? name : UserNameField?.Text ?? "";
        SetPlayerDisplayName(chosen.Trim());
    }

    public void SetPlayerDisplayName(string displayName) =>
        Client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = displayName },
            OnDisplayNameSet, OnErrorNameSet);

    private void OnDisplayNameSet(UpdateUserTitleDisplayNameResult result)
    {
        Log.Log("Display name updated successfully");
        if (UserNoticeText is not null) UserNoticeText.Text = "";
        UserNamePanel?.SetActive(false);
    }

    private void OnErrorNameSet(BackendError error)
    {
        if (UserNoticeText is not null) UserNoticeText.Text = NameErrorText(error);
        Log.LogError("Failed to set display name: " + error.ErrorReport);
    }

    /// <summary>The backend's error for a display name that another player already has.</summary>
    public const string NameNotAvailableError = "NameNotAvailable";

    /// <summary>
    /// What the name panel says about a refused name: <see cref="NameTakenText"/> when the name is taken, the
    /// server's own reason otherwise (a name that is too short, no connection, ...).
    /// </summary>
    public static string NameErrorText(BackendError error)
    {
        if (error.Error == NameNotAvailableError) return NameTakenText;
        if (error.ErrorDetails.TryGetValue("DisplayName", out var reasons) && reasons.Length > 0)
            return "*The name " + string.Join(", ", reasons) + ".";
        var details = error.ErrorDetails.SelectMany(d => d.Value).ToArray();
        return "*" + (details.Length > 0 ? error.ErrorMessage + ": " + string.Join(", ", details) : error.ErrorMessage).TrimEnd('.') + ".";
    }

    /// <summary>Opens the wallet app's store page in the browser.</summary>
    public void OpenURL()
    {
        if (!string.IsNullOrEmpty(walletStoreUrl)) _rt.Urls.Open(walletStoreUrl);
    }

    // ---------- points, satoshis, day check, high score ----------

    public void AddPoint(int amount)
    {
        Log.Log("ADD");
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.AddPoint,
            FunctionParameter = CloudScript.Arguments(new AmountArgs(amount)),
        }, OnPointsChanged, _ => { });
    }

    public void SubtractPoint(int amount)
    {
        Log.Log("SUBTRACT");
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.SubtractPoint,
            FunctionParameter = CloudScript.Arguments(new AmountArgs(amount)),
        }, OnPointsChanged, _ => { });
    }

    private void OnPointsChanged(ExecuteCloudScriptResult result)
    {
        // A function that failed on the server changed nothing, so there is nothing to re-read.
        if (CloudScript.FailureOf(result) is not null) return;
        Log.Log("work");
        GetPoint();
    }

    public void GetPoint() => LogPointsReply(ServerFunctionNames.GetPoints);

    public void GetsatRedeemed() => LogPointsReply(ServerFunctionNames.GetSatRedeemed);

    private void LogPointsReply(string function)
    {
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = function,
            GeneratePlayStreamEvent = true,
        }, result =>
        {
            if (CloudScript.FailureOf(result) is { } failure)
            {
                Log.LogWarning("Failed to execute cloud script. Error: " + failure);
                return;
            }
            Log.Log("Successfully executed cloud script.");
            ReplyRecord.TryRead<ResponseData>(result, out var reply);
            Log.Log("type " + reply.type + " Success: " + (reply.success ? "True" : "False") + " Data: " + reply.data);
        }, error => Log.LogWarning("Failed to execute cloud script. Error: " + error.ErrorReport));
    }

    public void CheckHasDayPassed()
    {
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = ServerFunctionNames.HasDayPassed }, result =>
        {
            if (CloudScript.FailureOf(result) is { } failure)
            {
                Log.LogError("Cloud Script execution failed: " + failure);
                return;
            }
            if (!ReplyRecord.TryRead<ResponseData>(result, out var reply) || reply.type != ServerFunctionNames.HasDayPassed) return;
            if (reply.success) Log.Log("A day has passed!");
            else Log.Log("A day has not passed yet. " + reply.data);
        }, error => Log.LogError("Cloud Script execution failed: " + error.ErrorReport));
    }

    /// <summary>Records <paramref name="score"/> with "UpdateHighScore", then posts it to the leaderboard.</summary>
    public void CheckHighScore(int score)
    {
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.UpdateHighScore,
            FunctionParameter = CloudScript.Arguments(new AmountArgs(score)),
        }, result =>
        {
            if (CloudScript.FailureOf(result) is not null) return;
            Log.Log("Updated");
            PostScoreToLeaderboard(score);
        }, _ => { });
    }

    public void PostScoreToLeaderboard(int score)
    {
        Client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate(ScoreStatistic, score)],
        }, _ => Log.Log("Score posted to leaderboard: " + ScoreStatistic),
            error => Log.LogError("Failed to post score to leaderboard: " + error.ErrorReport));
    }
}
