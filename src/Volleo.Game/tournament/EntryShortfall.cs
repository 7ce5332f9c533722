using System.Globalization;
using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>
/// The missing-balance panel's figures: the player's token balance against the entry fee ("You have 3 DVL — entry is
/// 10 DVL"), kept current as the balance refresh answers, and how tokens are earned.
/// </summary>
public sealed class EntryShortfall : Component
{
    /// <summary>Tokens one finished (server-verified) normal game earns, as the server pays by default.</summary>
    public const int TokensPerGame = 1;
    public static readonly string EarnText =
        "Each finished game earns " + TokensPerGame.ToString(CultureInfo.InvariantCulture) + " " + Amounts.DvlName + ". Play to earn the entry.";

    public int fee;
    public UiText balanceLine = null!;

    private float _shown = float.NaN;

    /// <summary>The line for a balance of <paramref name="balance"/> tokens and an entry of <paramref name="fee"/>.</summary>
    public static string Line(double balance, int fee) =>
        "You have " + Amounts.Balance(balance) + " " + Amounts.DvlName + " \u2014 entry is " + Amounts.Whole(fee) + " " + Amounts.DvlName;

    /// <summary>Shows the entry at <paramref name="newFee"/> from the next frame.</summary>
    public void SetFee(int newFee)
    {
        fee = newFee;
        _shown = float.NaN;
    }

    protected override void OnEnable() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        var balance = Engine.Settings.GetFloat(WalletWithdraw.Dvl);
        if (balance.Equals(_shown)) return;
        _shown = balance;
        balanceLine.Text = Line(balance, fee);
    }
}
