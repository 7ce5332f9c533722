using Volleo.Engine;

/// <summary>
/// A link whose first visit pays a one-time reward: the button opens the link, and the next change of the window's
/// focus (the browser taking it, or the player coming back) credits the reward, once per link. The settings key is
/// the link itself; it is set only once the server has credited the reward, so a failed credit is tried again at the
/// next focus change (the server pays each link once, so a retry cannot pay twice).
/// </summary>
public class OpenUrl : Component
{
    public const int Reward = 10;
    public const string RewardReason = "Share Reward";

    /// <summary>The link to visit (an address, or a path of the game server such as "/news", opened at the server's
    /// address); also the settings key that marks its reward as paid and the link the server is asked to pay.</summary>
    public string url = "";
    /// <summary>Visiting this link earns the reward.</summary>
    public bool isRewarding;
    /// <summary>The link has been opened with the reward armed; never cleared.</summary>
    public bool isVisiting;
    /// <summary>Shown once the reward has been paid.</summary>
    public GameObject? checkImage;

    private bool _crediting;

    /// <summary>Whether the reward for <see cref="url"/> has been paid on this installation.</summary>
    public bool IsPaid => Engine.Settings.GetInt(url) != 0;

    protected override void Awake() => checkImage?.SetActive(IsPaid);

    /// <summary>Button handler: arms the reward (for a rewarding link) and opens the link.</summary>
    public void VisitUrl()
    {
        if (Volleo.Game.Backend.GameServerAddress.Resolve(Engine, url) is not { } address)
        {
            // A page of the game server while that server is not reached yet: nothing opens, so nothing is paid.
            Engine.Log.LogWarning($"Cannot open '{url}': the game server's address is not known yet.");
            Toast.Report("The game server is not reachable yet; try again in a moment.");
            return;
        }
        if (isRewarding) isVisiting = true;
        Engine.Urls.Open(address);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!isVisiting) return;
        if (IsPaid)
        {
            checkImage?.SetActive(true);
            Engine.Log.Log("Share Reward: Already Granted");
            return;
        }
        checkImage?.SetActive(false);
        // One credit at a time: the focus changes again while the first is on its way.
        if (_crediting || WalletWithdraw.Instance is not { } wallet) return;
        _crediting = true;
        var key = url;
        wallet.UpdateBalance(WalletWithdraw.Btc, Reward, RewardReason, key, () =>
        {
            _crediting = false;
            Engine.Settings.SetInt(key, 1);
            Engine.Settings.Save();
            Engine.Log.Log("Share Reward: Granted");
            if (!IsDestroyed) checkImage?.SetActive(true);
        }, _ => _crediting = false);
    }
}
