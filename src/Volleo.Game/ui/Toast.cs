using System.Collections;
using System.Globalization;
using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>
/// The entry point of the message service: shows a text in the toast strip (kind 0) or the pop-up panel (kind 1).
/// Later code reports user-visible failures with <see cref="Report"/>.
/// </summary>
public class Toast : Component
{
    public static Toast? Instance { get => Current.Value; private set => Current.Value = value; }
    private static readonly RuntimeLocal<Toast?> Current = new("Toast.Instance");

    public ToastUIController ToastUIController = null!;

    protected override void Awake() => Current.Set(Engine, this);

    protected override void OnDestroy() => Current.Clear(Engine, this);

    public void ShowAndroidToastMessage(string message, int popupType) => ToastUIController.ShowPopup(message, popupType);

    /// <summary>Shows <paramref name="text"/> in the toast strip.</summary>
    public void ShowToast(string text) => ShowAndroidToastMessage(text, 0);

    /// <summary>Shows <paramref name="text"/> in the pop-up panel, which stays until closed.</summary>
    public void ShowPopup(string text) => ShowAndroidToastMessage(text, 1);

    /// <summary>
    /// Tells the player about a failure through the toast strip of the running runtime. Without a toast in the scene
    /// the text goes to that runtime's debug log as a warning, so it is never lost. Code on other threads posts its
    /// report to the game thread (<see cref="EngineRuntime.Post"/>); outside any runtime this throws, as there is
    /// neither a toast nor a log to take the text.
    /// </summary>
    public static void Report(string text)
    {
        var rt = EngineRuntime.RequireCurrent("Toast.Report");
        if (Current.Of(rt) is { IsDestroyed: false } t) t.ShowToast(text);
        else rt.Log.LogWarning("No toast to show: " + text);
    }
}

/// <summary>Owns the two message views and puts a message in one of them.</summary>
public class ToastUIController : Component
{
    public ToastUI toastUI = null!;
    public ToastUI PopUpUI = null!;

    public void ShowPopup(string infoMessage, int popupType)
    {
        Engine.Log.Log(infoMessage + ": " + popupType.ToString(CultureInfo.InvariantCulture));
        switch (popupType)
        {
            case 0:
                toastUI.GameObject.SetActive(true);
                toastUI.infoMessage = infoMessage;
                break;
            case 1:
                PopUpUI.GameObject.SetActive(true);
                PopUpUI.infoMessage = infoMessage;
                break;
        }
    }
}

/// <summary>
/// One message view. With <see cref="hideAfterSeconds"/> above 0 the view hides itself that many real seconds
/// after its latest message; <see cref="Hide"/> is there for a close control.
/// </summary>
public class ToastUI : Component
{
    public UiText _infoMessage = null!;
    public float hideAfterSeconds;
    private Routine? _hide;

    public string infoMessage
    {
        set
        {
            _infoMessage.Text = value;
            if (hideAfterSeconds <= 0) return;
            // A newer message gets its own full time on screen.
            StopRoutine(_hide);
            _hide = StartRoutine(HideLater(hideAfterSeconds));
        }
    }

    public void Hide() => GameObject.SetActive(false);

    private IEnumerator HideLater(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        _hide = null;
        Hide();
    }
}
