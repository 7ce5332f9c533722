using Volleo.Contracts;
using Volleo.Contracts.Requests;
using Volleo.Engine;
using Volleo.Game.Backend;

namespace Volleo.Game.History;

/// <summary>
/// "While you were away": once the login is done, and whenever the window gets the focus back, asks the server
/// ("getAwayEvents") what was paid, refunded or decided for the account since its last ask. The server keeps the
/// cursor and moves it as it answers, so each event comes once per account, across restarts and devices. Each event
/// is shown in the pop-up panel, one after another as the player closes them, and the balances are read again.
/// </summary>
public class AwayNotices : Component
{
    /// <summary>Asks made in a row when the server says more events wait.</summary>
    public const int MaxFollowUps = 5;

    private readonly Queue<string> _waiting = new();
    private bool _asking;
    private bool _askedAfterLogin;
    private int _followUps;
    private ApplicationFocus? _focus;

    /// <summary>Texts not yet shown.</summary>
    public int Waiting => _waiting.Count;

    protected override void Start()
    {
        _focus = ApplicationFocus.Of(Engine);
        _focus.Changed += OnFocus;
    }

    protected override void OnDestroy()
    {
        if (_focus is not null) _focus.Changed -= OnFocus;
    }

    private void OnFocus(bool focused)
    {
        if (focused && PlayfabGameController.isDisable) Ask();
    }

    protected override void Update()
    {
        if (!_askedAfterLogin && PlayfabGameController.isDisable)
        {
            _askedAfterLogin = true;
            Ask();
        }
        // One pop-up at a time: the next once the player closed the one on screen.
        if (_waiting.Count > 0 && Toast.Instance is { IsDestroyed: false } toast
            && toast.ToastUIController.PopUpUI is { } pop && !pop.GameObject.ActiveSelf)
            toast.ShowPopup(_waiting.Dequeue());
    }

    /// <summary>Asks the server for what changed; one ask at a time.</summary>
    public void Ask()
    {
        if (_asking) return;
        _asking = true;
        GameBackend.Of(Engine).ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = ServerFunctionNames.GetAwayEvents },
            result =>
            {
                _asking = false;
                if (IsDestroyed) return;
                if (CloudScript.FailureOf(result) is not null || !HistoryJson.TryRead(result, out AwayReply reply) || !reply.success)
                    return;
                foreach (var e in reply.events)
                    if (e.text.Length > 0) _waiting.Enqueue(e.text);
                if (reply.events.Count > 0 && WalletWithdraw.Instance is { } wallet)
                {
                    wallet.GetBalance(WalletWithdraw.Btc);
                    wallet.GetBalance(WalletWithdraw.Dvl);
                }
                if (reply.more && _followUps++ < MaxFollowUps) Ask();
                else _followUps = 0;
            },
            _ => _asking = false);
    }
}
