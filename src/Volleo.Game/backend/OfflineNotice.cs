using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;

/// <summary>
/// Shows its line (and the retry button) while the game server cannot be reached; play goes on regardless. Before
/// the server's address is known (a server starting beside the first frame) the line says the game is connecting,
/// and when that start failed it says so.
/// </summary>
public class OfflineNotice : Component
{
    public const string OfflineText = "Offline: cannot reach the game server";
    public const string ConnectingText = "Connecting to the game server...";
    public const string CannotStartText = "Offline: the game server could not start";

    /// <summary>The object shown while offline.</summary>
    public GameObject? line;

    /// <summary>The line's text (optional: without it the line only shows and hides).</summary>
    public UiText? text;

    /// <summary>The retry button, hidden while connecting (optional).</summary>
    public GameObject? retry;

    protected override void Start() => line?.SetActive(false);

    protected override void Update()
    {
        if (line is null) return;
        var address = (Engine.GetService<IBackendClient>() as HttpBackendClient)?.AddressTask;
        var shown = address switch
        {
            { IsCompleted: false } => ConnectingText,
            { IsCompletedSuccessfully: false } => CannotStartText,
            _ => GameBackend.Of(Engine).Offline ? OfflineText : null,
        };
        if (line.ActiveSelf != (shown != null)) line.SetActive(shown != null);
        if (shown is null) return;
        if (text is not null && text.Text != shown) text.Text = shown;
        var retryShown = shown != ConnectingText;
        if (retry is not null && retry.ActiveSelf != retryShown) retry.SetActive(retryShown);
    }

    /// <summary>Logs in again (bound to the retry button).</summary>
    public void Retry() => PlayfabGameController.Instance?.Initialize();
}
