using System.Collections;
using System.Text;
using System.Text.Json;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Platform;

/// <summary>
/// The referral panel: learns the player's own code (the player id) from the login, reads the inventory to see
/// whether the referral badge is there, sends a friend's code to "RedeemReferral" and shows the answer, and copies
/// the invitation to the clipboard. Sits on the backend controller's object.
/// </summary>
public class ReferralCodeDemo : Component
{
    /// <summary>Settings key set to 1 when a redemption granted items.</summary>
    public const string ReferralKey = "referral";
    public const float ErrorSeconds = 3f;

    public UiButton? redeem;
    public GameObject? redeemedReferralPanel;
    public UiInputField? inputReferralCode;
    public UiText? myReferralCode;
    public UiText? referredBy;
    public GameObject? redeemGroup;
    public GameObject? referredGroup;
    /// <summary>The player's own code; empty until the login has told it.</summary>
    public string referralCode = "";
    public string badgeName = ReferralItems.Badge;
    public List<ItemInstance> inventory = new();
    public bool wasReferralBageFound;
    public UiText? errorMsg;
    /// <summary>Where the bonus of the redeemed code stands ("Bonus pending: play 3 games"), shown with the referred view.</summary>
    public UiText? bonusStatus;
    /// <summary>The object shown while <see cref="bonusStatus"/> says something (the text's card; the text itself when unset).</summary>
    public GameObject? bonusStatusGroup;
    /// <summary>The accepted panel's note; says what the bonus still waits for.</summary>
    public UiText? acceptedNote;
    /// <summary>The state of the redeemed code's bonus as the server last told it ("pending", "paid", ...; empty: not asked).</summary>
    public string bonusState = "";

    private enum PanelState { Locked, NotReferred, Referred }

    private PanelState _state = PanelState.Locked;
    private Routine? _errorRoutine;

    private DebugLog Log => Engine.Log;
    private GameBackend Client => GameBackend.Of(Engine);

    /// <summary>Whether the inventory has been read (the panel is no longer locked).</summary>
    public bool IsUnlocked => _state != PanelState.Locked;

    protected override void Awake() => LockUI();

    /// <summary>Starts the panel with the login's result: shows the player's code and reads the inventory.</summary>
    public void OnLoginCallback(LoginResult result)
    {
        // Only the player id is logged; the session ticket never is.
        Log.Log($"Login Successful. Welcome Player:{result.PlayFabId}!");
        Log.Log($"Your friend referral code is: {result.PlayFabId}");
        if (myReferralCode is not null) myReferralCode.Text = result.PlayFabId;
        referralCode = result.PlayFabId;
        GetInventory();
    }

    /// <summary>Handler of the redeem button: sends the typed code.</summary>
    public void OnRedeemClicked() => RedeemReferralCode();

    /// <summary>Handler of the copy button: puts the invitation text on the clipboard.</summary>
    public void CopyToClipBoard()
    {
        var r = PlatformServices.Clipboard(Engine).SetText(InvitationText(PlatformServices.Settings(Engine), referralCode));
        if (r.Done) Toast.Instance?.ShowToast("Invitation copied");
        else Toast.Report(r.Error ?? "The invitation could not be copied.");
    }

    /// <summary>The clipboard invitation with <paramref name="code"/> in it.</summary>
    public static string InvitationText(PlatformSettings settings, string code) =>
        "Install Gravelmoor now and earn 50 satoshi! Use my referral code on sign up and claim reward.\nReferral code: "
        + code + "\nAvailable now on Android: " + settings.SiblingListing + "\nComing Soon on iOS";

    /// <summary>Shows the groups of the current state again (after the panel's controls were rebuilt).</summary>
    public void ApplyState()
    {
        switch (_state)
        {
            case PanelState.Locked: LockUI(); break;
            case PanelState.Referred:
                ShowReferredGroup();
                SearchForReferralBadge();
                if (bonusState.Length > 0) GetReferralStatus();
                if (redeem is not null) redeem.Interactable = true;
                break;
            default:
                ShowRedeemGroup();
                if (redeem is not null) redeem.Interactable = true;
                break;
        }
    }

    private void LockUI()
    {
        _state = PanelState.Locked;
        redeemGroup?.SetActive(false);
        referredGroup?.SetActive(false);
        if (redeem is not null) redeem.Interactable = false;
    }

    private void UnlockUI()
    {
        SearchForReferralBadge();
        if (wasReferralBageFound) ShowReferredGroup();
        else ShowRedeemGroup();
        if (redeem is not null) redeem.Interactable = true;
        if (wasReferralBageFound) GetReferralStatus();
    }

    /// <summary>Asks "getReferralStatus" where the bonus of the redeemed code stands and shows it.</summary>
    public void GetReferralStatus()
    {
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = ServerFunctionNames.GetReferralStatus },
            OnReferralStatus, OnBackendError);
    }

    private void OnReferralStatus(ExecuteCloudScriptResult result)
    {
        if (IsDestroyed) return;
        // Only a reply that names a state: an older server without the function changes nothing here.
        if (!ReplyRecord.TryRead<ReferralStatusReply>(result, out var status) || !status.success || status.state.Length == 0) return;
        bonusState = status.state;
        ShowBonusStatus(status.data);
        if (acceptedNote is not null && status.state == ReferralStates.Pending)
            acceptedNote.Text = "Welcome aboard! " + status.data + ".";
    }

    private void ShowBonusStatus(string text)
    {
        if (bonusStatus is null) return;
        bonusStatus.Text = text;
        (bonusStatusGroup ?? bonusStatus.GameObject).SetActive(text.Length > 0);
    }

    private void ShowRedeemGroup()
    {
        _state = PanelState.NotReferred;
        redeemGroup?.SetActive(true);
        HideReferredGroup();
    }

    private void HideRedeemGroup() => redeemGroup?.SetActive(false);

    private void ShowReferredGroup()
    {
        _state = PanelState.Referred;
        referredGroup?.SetActive(true);
        HideRedeemGroup();
    }

    private void HideReferredGroup() => referredGroup?.SetActive(false);

    private void GetInventory()
    {
        Log.Log("Getting the player inventory...");
        Client.GetUserInventory(new GetUserInventoryRequest(), OnInventoryReceived, OnBackendError);
    }

    private void OnInventoryReceived(GetUserInventoryResult result)
    {
        Log.Log($"Inventory retrieved. You have {result.Inventory.Count} items.");
        inventory = new List<ItemInstance>(result.Inventory);
        var points = result.VirtualCurrency.TryGetValue(CurrencySymbols.Points, out var pt) ? pt : 0;
        Log.Log($"You have {points} Points.");
        UnlockUI();
    }

    private void SearchForReferralBadge()
    {
        foreach (var item in inventory)
        {
            if (item.ItemId != badgeName) continue;
            wasReferralBageFound = true;
            if (referredBy is not null) referredBy.Text = item.Annotation ?? "";
        }
    }

    private void RedeemReferralCode()
    {
        Log.Log("REDEEMING...");
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.RedeemReferral,
            FunctionParameter = CloudScript.Arguments(new RedeemReferralArgs(inputReferralCode?.Text ?? "")),
            GeneratePlayStreamEvent = true,
        }, OnRedeemReply, OnBackendError);
    }

    private void OnRedeemReply(ExecuteCloudScriptResult result)
    {
        if (result.FunctionResultJson is not { } json)
        {
            // The function failed on the server: nothing was granted, nothing changes here.
            if (CloudScript.FailureOf(result) is { } failure) Log.LogError("RedeemReferral failed on the server: " + failure);
            return;
        }
        if (ReplyRecord.TryRead<Response>(json, out var refusal))
        {
            ShowErrorFor(refusal.errorDetails);
            WalletWithdraw.Instance?.GetBalance(WalletWithdraw.Btc);
            return;
        }

        List<ItemInstance>? granted;
        try
        {
            granted = JsonSerializer.Deserialize<List<ItemInstance>>(json);
        }
        catch (JsonException)
        {
            granted = null;
        }
        if (granted is null || granted.Any(i => i is null))
        {
            Log.LogError("An error occured when attemtpting to deserialize the granted items.");
            return;
        }
        if (granted.Count == 0)
        {
            Log.Log("No items granted.");
            return;
        }

        Log.Log("SUCCESS!...\nYou Just Recieved:");
        var text = new StringBuilder();
        foreach (var item in granted) text.Append($"\t {item.DisplayName} \n");
        inventory.AddRange(granted);
        SearchForReferralBadge();
        ShowReferredGroup();
        PlayfabGameController.Instance?.GetPoint();
        // The server credited the welcome bonus with the badge: show the new balance too.
        WalletWithdraw.Instance?.GetBalance(WalletWithdraw.Btc);
        redeemedReferralPanel?.SetActive(true);
        Log.Log(text.ToString());
        foreach (var statement in result.Logs) Log.Log(statement.Message ?? "");
        Engine.Settings.SetInt(ReferralKey, 1);
        Engine.Settings.Save();
        // The bonus may wait for the player's games: the screen says so.
        GetReferralStatus();
    }

    private void ShowErrorFor(string value)
    {
        StopRoutine(_errorRoutine);
        _errorRoutine = StartRoutine(ShowError(value));
    }

    private IEnumerator ShowError(string value)
    {
        if (errorMsg is not null) errorMsg.Text = value;
        yield return new WaitForSeconds(ErrorSeconds);
        if (errorMsg is not null) errorMsg.Text = "";
    }

    private void OnBackendError(BackendError error)
    {
        var details = new StringBuilder();
        foreach (var (key, values) in error.ErrorDetails) details.Append($"[{key}, {string.Join(", ", values)}] \n");
        Log.LogError(string.Format("{0}\n {1}\n {2}\n", $"HTTP:{error.HttpCode}", $"ERROR:{error.Error} -- {error.ErrorMessage}",
            details));
    }
}
