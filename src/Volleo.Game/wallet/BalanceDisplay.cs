using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>
/// Shows the stored "BTC" and "DVL" balances and follows <see cref="WalletWithdraw.currencyupdate"/> while it is shown.
/// </summary>
public class BalanceDisplay : Component
{
    public UiText? btc;
    public UiText? dvl;

    protected override void OnEnable()
    {
        WalletWithdraw.currencyupdate += Refresh;
        Refresh();
    }

    protected override void OnDisable() => WalletWithdraw.currencyupdate -= Refresh;

    public void Refresh()
    {
        if (IsDestroyed) return;
        var settings = Engine.Settings;
        if (btc is not null) btc.Text = Format(WalletWithdraw.Btc, settings.GetFloat(WalletWithdraw.Btc));
        if (dvl is not null) dvl.Text = Format(WalletWithdraw.Dvl, settings.GetFloat(WalletWithdraw.Dvl));
    }

    /// <summary>"SATS 1,200", "DVL 3.5": the currency's name on screen, whole amounts without decimals, others with
    /// up to two, thousands separated.</summary>
    public static string Format(string symbol, float value) => Amounts.NameOf(symbol) + " " + Amounts.Balance(value);
}
