using Volleo.Engine;
using Volleo.Game.Backend;

/// <summary>Shows its line (and the retry button) while the game server cannot be reached; play goes on regardless.</summary>
public class OfflineNotice : Component
{
    public const string OfflineText = "Offline: cannot reach the game server";

    /// <summary>The object shown while offline.</summary>
    public GameObject? line;

    protected override void Start() => line?.SetActive(false);

    protected override void Update()
    {
        if (line is null) return;
        var offline = GameBackend.Of(Engine).Offline;
        if (line.ActiveSelf != offline) line.SetActive(offline);
    }

    /// <summary>Logs in again (bound to the retry button).</summary>
    public void Retry() => PlayfabGameController.Instance?.Initialize();
}
