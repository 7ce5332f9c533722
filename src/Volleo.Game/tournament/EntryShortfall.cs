using System.Globalization;
using Volleo.Engine;
using Volleo.Engine.Ui;

/// <summary>
/// The missing-balance panel's figures: the player's token balance against the entry fee ("You have 3 DVL — entry is
/// 10 DVL"), kept current as the balance refresh answers, and how tokens are earned.
/// </summary>
public sealed class EntryShortfall : Component
{
    /// <summary>Tokens one finished (server-verified) normal game earns, as the server pays by default (shown until
    /// the server's enrolment check says what it pays now).</summary>
    public const int TokensPerGame = 1;
    public static readonly string EarnText = EarnLine(TokensPerGame);

    /// <summary>How the entry is earned when a finished game pays <paramref name="reward"/> tokens.</summary>
    public static string EarnLine(int reward) => reward > 0
        ? "Each finished game earns " + reward.ToString(CultureInfo.InvariantCulture) + " " + Amounts.DvlName + ". Play to earn the entry."
        : "Finished games earn no " + Amounts.DvlName + " on this server: get the Dovrel wallet to add some.";

    public int fee;
    public UiText balanceLine = null!;
    public UiText? earnLine;

    /// <summary>Says that a finished game earns <paramref name="reward"/> tokens (the server's figure).</summary>
    public void SetReward(int reward)
    {
        if (earnLine != null) earnLine.Text = EarnLine(reward);
    }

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
