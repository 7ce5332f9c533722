using System.Text.Json;
using Volleo.Contracts.Wallet;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Platform;

/// <summary>
/// Withdraws through the game server: connects the player's wallet account through the wallet's web login (its reply
/// arrives at <see cref="ConnectionSuccessful"/> or <see cref="ConnectionFailed"/>), then asks "UserWithdraw" and shows
/// the outcome. The wallet token lives in this component's memory only and is never logged or shown.
/// </summary>
#pragma warning disable IDE1006, CS8981 // the component keeps the name the scene knows it by
public class mithdraw : Component
#pragma warning restore IDE1006, CS8981
{
    public const string FailedHeader = "Connection Failed";
    public const string StatusHeader = "Transaction Status";
    public const string ErrorHeader = "Error";
    public const string ErrorBody = "Something went wrong. Please try again later...";

    public GameObject ConnectionPanel = null!, WithdrawPanel = null!, MessagePanel = null!;
    public UiText MessageHeaderText = null!, MessageBodyText = null!, Email_Text = null!;
    public GameObject Loading = null!, WithdrawText = null!;
    /// <summary>Shows the player's withdrawals held for review ("Under review: 150 satoshis"); hidden when none are.</summary>
    public UiText? ReviewText;
    public UiButton WithdrawBtn = null!;
    /// <summary>The panel whose amount and currency are read (the scene's; otherwise <see cref="WithdrawPanelUI.instance"/>).</summary>
    public WithdrawPanelUI? panel;
    public string packageName = WithdrawSettings.WalletPackage;
    public string storeUrl = "";

    private string token = "";
    private DebugLog Log => Engine.Log;
    private bool _requesting;

    /// <summary>Whether a wallet account is connected (its token is held).</summary>
    public bool Connected => token.Length > 0;

    /// <summary>Whether a "UserWithdraw" request is waiting for its reply.</summary>
    public bool Requesting => _requesting;

    protected override void OnEnable()
    {
        // A player who connected already goes straight on to the withdrawal when the page opens again.
        ConnectionPanel.SetActive(!Connected);
        WithdrawPanel.SetActive(Connected);
        MessagePanel.SetActive(false);
        if (Connected) GetWithdrawalStatus();
    }

    /// <summary>The address of the wallet's web login: secure unless the address says otherwise (a local stand-in).</summary>
    public static string LoginAddress(string dovrelUrl, string clientId, string appName)
    {
        var host = dovrelUrl.Contains("://", StringComparison.Ordinal) ? dovrelUrl.TrimEnd('/') : "https://" + dovrelUrl.TrimEnd('/');
        return host + "/login?apiKey=" + Uri.EscapeDataString(clientId) + "&redirectUrl=" + Uri.EscapeDataString("app://" + appName + "/connect");
    }

    public void OpenURLDovrelWallet()
    {
        var p = WithdrawPanelProperties.instance;
        if (p is null || p.dovrelUrl.Length == 0)
        {
            Show(FailedHeader, "The wallet cannot be reached right now. Please try again in a moment.");
            return;
        }
        // The login returns through an app:// link: without a handler the player would be left on a blank tab.
        if (LinkReturn.ProblemOf(Engine) is { } noReturn)
        {
            Log.LogWarning("Wallet login not opened: " + noReturn);
            Show(FailedHeader, LinkReturn.Explain(noReturn));
            return;
        }
        Engine.Urls.Open(LoginAddress(p.dovrelUrl, p.clientId, p.appName));
    }

    public void ConnectionSuccessful(string response)
    {
        var reply = Read(response);
        Email_Text.Text = reply?.data?.email ?? "";
        token = reply?.data?.token ?? "";
        ConnectionPanel.SetActive(false);
        WithdrawPanel.SetActive(true);
        GetWithdrawalStatus();
    }

    public void ConnectionFailed(string response)
    {
        var reply = Read(response);
        MessageHeaderText.Text = FailedHeader;
        MessageBodyText.Text = reply?.message ?? "";
        WithdrawPanel.SetActive(false);
        MessagePanel.SetActive(true);
    }

    public void WithdrawClicked()
    {
        // One request at a time: a second tap while one runs sends nothing.
        if (_requesting) return;
        var ui = panel ?? WithdrawPanelUI.instance!;
        var amount = ui.inputField.Text;
        var option = ui.dropdown.Selected ?? "";
        Log.Log("Amount: " + amount);
        Log.Log("Option: " + option);
        var symbol = option == "SAT" ? "BTC" : option;
        _requesting = true;
        WithdrawBtn.Interactable = false;
        WithdrawText.SetActive(false);
        Loading.SetActive(true);
        UserWithdraw(token, amount, symbol);
    }

    public void UserWithdraw(string token, string amount, string symbol)
    {
        GameBackend.Of(Engine).ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.UserWithdraw,
            FunctionParameter = CloudScript.Arguments(new UserWithdrawArgs(token, amount, symbol)),
        }, result =>
        {
            if (IsDestroyed) return;
            Free();
            if (CloudScript.FailureOf(result) is not null || !ReplyRecord.TryRead<LeaderBoard.ResponseData>(result, out var reply))
            {
                Show(ErrorHeader, ErrorBody);
                return;
            }
            if (reply.success)
            {
                WalletWithdraw.Instance?.GetBalance(symbol);
                // A withdrawal held for review is shown as such until it is decided.
                GetWithdrawalStatus();
            }
            Show(StatusHeader, reply.data);
        }, _ =>
        {
            if (IsDestroyed) return;
            Free();
            Show(ErrorHeader, ErrorBody);
        });
    }

    /// <summary>Asks "getWithdrawalStatus" for the withdrawals held for review and shows them in <see cref="ReviewText"/>.</summary>
    public void GetWithdrawalStatus()
    {
        if (ReviewText is null) return;
        GameBackend.Of(Engine).ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.GetWithdrawalStatus,
        }, result =>
        {
            if (IsDestroyed || ReviewText is null) return;
            var line = ReviewLine(result.FunctionResultJson);
            ReviewText.Text = line;
            ReviewText.GameObject.SetActive(line.Length > 0);
        }, _ => { });
    }

    /// <summary>The review line of a "getWithdrawalStatus" reply: its text when it lists held withdrawals, else empty.</summary>
    public static string ReviewLine(string? json)
    {
        if (string.IsNullOrEmpty(json)) return "";
        try
        {
            var reply = JsonSerializer.Deserialize<WithdrawalStatusReply>(json, StatusJson);
            return reply is { success: true, underReview.Count: > 0 } ? reply.data : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    private static readonly JsonSerializerOptions StatusJson = new() { IncludeFields = true };

    /// <summary>Opens the wallet app's store listing.</summary>
    public void OpenURL()
    {
        if (storeUrl.Length > 0) Engine.Urls.Open(storeUrl);
    }

    /// <summary>Back from the message to the withdraw panel (connected) or the connection panel.</summary>
    public void CloseMessage()
    {
        MessagePanel.SetActive(false);
        ConnectionPanel.SetActive(!Connected);
        WithdrawPanel.SetActive(Connected);
    }

    private void Free()
    {
        _requesting = false;
        WithdrawBtn.Interactable = true;
        WithdrawText.SetActive(true);
        Loading.SetActive(false);
    }

    private void Show(string header, string body)
    {
        MessageHeaderText.Text = header;
        MessageBodyText.Text = body;
        MessagePanel.SetActive(true);
    }

    private static BaseResponse? Read(string response)
    {
        try { return JsonSerializer.Deserialize<BaseResponse>(response); }
        catch (JsonException) { return null; }
    }
}
