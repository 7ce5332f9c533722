using System.Globalization;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Platform;

/// <summary>
/// Withdraws through the wallet app on this machine: checks that the app is installed and starts it with a withdraw
/// link carrying the amount and the symbol; without the app the install panel replaces the withdraw panel.
/// </summary>
public class Withdraw : Component
{
    public GameObject InstallPanel = null!;
    public GameObject WithdrawPanel = null!;

    /// <summary>The panel whose controls this component reads (the scene's; otherwise <see cref="WithdrawPanelUI.instance"/>).</summary>
    public WithdrawPanelUI? panel;

    /// <summary>The game's key in the withdraw link (a setting).</summary>
    public string clientId = WithdrawSettings.DefaultClientId;

    private DebugLog Log => Engine.Log;

    private WithdrawPanelUI Panel => panel ?? WithdrawPanelUI.instance!;

    protected override void Start() => Panel.dropdown.OnValueChanged.AddListener(_ => DropdownValueChanged(Panel.dropdown));

    public void WithdrawBTN()
    {
        var ui = Panel;
        InputFieldValueChanged(ui.inputField);
        Log.Log("Package response: " + (IsAppInstalledAndroid(WithdrawSettings.WalletPackage) ? "True" : "False"));
        Log.Log(ui.dropdown.Selected ?? "");
        Log.Log(ui.inputField.Text);
        if (!IsAppInstalledAndroid(WithdrawSettings.WalletPackage))
        {
            InstallPanel.SetActive(true);
            WithdrawPanel.SetActive(false);
            return;
        }
        var link = WithdrawSettings.WithdrawLinkPrefix + ui.inputField.Text + "&symbol=" + (ui.dropdown.Selected ?? "") + "&clientId=" + clientId;
        OpenURL(WithdrawSettings.WithdrawAction, link);
    }

    /// <summary>Checks the typed amount when the option is "SATS"; only logs the verdict.</summary>
    public void InputFieldValueChanged(UiInputField field)
    {
        var text = field.Text;
        if (Panel.dropdown.Selected != "SATS" || text.Length == 0) return;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
            Log.Log("Input is an integer: " + whole.ToString(CultureInfo.InvariantCulture));
        else if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
            Log.LogError("Input is a decimal: " + number.ToString(CultureInfo.InvariantCulture));
        else
            Log.LogError("Invalid input");
    }

    public void DropdownValueChanged(UiOptionList list) => Log.Log("Selected: " + (list.Selected ?? ""));

    public bool IsAppInstalledAndroid(string packageName)
    {
        var installed = PlatformServices.Apps(Engine).IsInstalled(packageName);
        Log.Log(installed ? "Package info: " + packageName : "Package not found: " + packageName);
        return installed;
    }

    public void OpenURL(string action, string uri)
    {
        var started = PlatformServices.Apps(Engine).StartActivity(action, uri);
        if (!started.Started) Log.LogWarning(started.Message);
    }
}
