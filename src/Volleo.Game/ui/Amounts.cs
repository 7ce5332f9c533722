using System.Globalization;

/// <summary>
/// How numbers read on screen: whole numbers with thousands separators ("17,000"), balances with up to two decimals
/// ("1,234.5"), and the one name of each currency a player sees.
/// </summary>
public static class Amounts
{
    /// <summary>The satoshi balance's name on screen (its currency symbol is "BTC").</summary>
    public const string SatsName = "SATS";

    /// <summary>The token balance's name on screen.</summary>
    public const string DvlName = "DVL";

    public static string Whole(long value) => NumberText.Whole(value);

    public static string Balance(double value) => value.ToString("#,0.##", CultureInfo.InvariantCulture);

    /// <summary>The on-screen name of a currency symbol: "SATS" for "BTC", the symbol itself otherwise.</summary>
    public static string NameOf(string symbol) => symbol == WalletWithdraw.Btc ? SatsName : symbol;
}
