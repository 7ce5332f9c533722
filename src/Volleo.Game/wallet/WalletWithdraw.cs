using Volleo.Engine;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;

/// <summary>Raised after a fetched balance has been stored; readers take the value from the settings store.</summary>
public delegate void OnUpdateCurrency();

/// <summary>
/// The one place balances are fetched and credited. A balance belongs to a currency symbol ("BTC" satoshis, "DVL"
/// tokens); "GetBalance" answers are stored in the settings store under the symbol and announced through
/// <see cref="currencyupdate"/>; rewards are credited with "UpdateBalance", after which both balances are read again.
/// </summary>
public class WalletWithdraw : Component
{
    public const string Btc = "BTC";
    public const string Dvl = "DVL";

    /// <summary>The active wallet; set when a wallet is created and none is alive.</summary>
    public static WalletWithdraw? Instance { get => Current.Value; private set => Current.Value = value; }
    private static readonly RuntimeLocal<WalletWithdraw?> Current = new("WalletWithdraw.Instance");

    /// <summary>Raised on the game thread after every stored balance, in the order handlers were added.</summary>
#pragma warning disable IDE1006 // the event keeps the name the rest of the game knows it by
    public static event OnUpdateCurrency? currencyupdate { add => Updated.Value += value; remove => Updated.Value -= value; }
#pragma warning restore IDE1006
    private static readonly RuntimeLocal<OnUpdateCurrency?> Updated = new("WalletWithdraw.currencyupdate");

    /// <summary>The balance received most recently, for whichever symbol arrived last.</summary>
    public float amount;

    private EngineRuntime _rt = null!;
    private bool _removed;

    protected override void Awake()
    {
        _rt = Engine;
        if (Current.Of(_rt) is { IsDestroyed: false } other && other != this && !other.GameObject.IsDestroyed)
        {
            // Only this component goes; the object that carries it stays.
            _removed = true;
            Destroy(this);
            return;
        }
        Current.Set(_rt, this);
    }

    protected override void OnEnable()
    {
        if (!_removed) Updated.Set(_rt, Updated.Of(_rt) + FetchDovrelAmount);
    }

    protected override void OnDisable()
    {
        if (!_removed) Updated.Set(_rt, Updated.Of(_rt) - FetchDovrelAmount);
    }

    /// <summary>Asks the server for the balance of <paramref name="symbol"/>; the answer is stored under the symbol.</summary>
    public void GetBalance(string symbol)
    {
        var rt = _rt;
        var key = symbol; // each call keeps its own symbol, so overlapping replies do not mix
        GameBackend.Of(rt).ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.GetBalance,
            FunctionParameter = CloudScript.Arguments(new GetBalanceArgs(key)),
        }, result =>
        {
            if (!ReplyRecord.TryRead<ResponseGetDovrel>(result, out var reply)) return;
            amount = reply.data;
            rt.Settings.SetFloat(key, amount);
            rt.Settings.Save();
            Updated.Of(rt)?.Invoke();
        }, _ =>
        {
            // A failed read keeps the stored balance; nothing is shown or logged.
        });
    }

    /// <summary>Credits <paramref name="score"/> units of <paramref name="symbol"/> for the reason <paramref name="type"/>,
    /// then reads both balances again.</summary>
    public void UpdateBalance(string symbol, int score, string type) => UpdateBalance(symbol, score, type, null, null);

    /// <summary>
    /// The credit of <see cref="UpdateBalance(string, int, string)"/>, telling the caller how it ended: <paramref name="onCredited"/>
    /// once the server accepted it, <paramref name="onRefused"/> with the server's reason (or the network failure)
    /// otherwise. Both run on the game thread.
    /// </summary>
    public void UpdateBalance(string symbol, int score, string type, Action? onCredited, Action<string>? onRefused) =>
        Credit(new UpdateBalanceArgs(score, type, symbol), onCredited, onRefused);

    /// <summary>The credit of a reward the server pays once per link: the request names <paramref name="link"/>.</summary>
    public void UpdateBalance(string symbol, int score, string type, string link, Action? onCredited, Action<string>? onRefused) =>
        Credit(new UpdateBalanceArgs(score, type, symbol, link), onCredited, onRefused);

    private void Credit(object args, Action? onCredited, Action<string>? onRefused)
    {
        var rt = _rt;
        GameBackend.Of(rt).ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.UpdateBalance,
            FunctionParameter = CloudScript.Arguments(args),
        }, result =>
        {
            if (CloudScript.FailureOf(result) is { } failure)
            {
                // The function itself failed on the server: nothing was credited.
                rt.Log.LogError("Error calling cloud script: " + failure);
                onRefused?.Invoke(failure);
                return;
            }
            rt.Log.Log("Dovrel Added");
            GetBalance(Btc);
            GetBalance(Dvl);
            onCredited?.Invoke();
        }, error =>
        {
            rt.Log.LogError("Error calling cloud script: " + error.ErrorMessage);
            onRefused?.Invoke(error.ErrorMessage);
        });
    }

    /// <summary>The wallet's own subscriber of <see cref="currencyupdate"/>; the balance displays do the showing.</summary>
    public void FetchDovrelAmount()
    {
    }

    /// <summary>Kept for controls bound to it; the satoshi display reads the settings store itself.</summary>
    public void FetchSatsAmount()
    {
    }
}
