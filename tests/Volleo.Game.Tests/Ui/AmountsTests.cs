/*
 * Pins how amounts read on screen: whole numbers are grouped by thousands, and balances put the
 * label first, with BTC shown as SATS and fractions kept, so 1000.25 reads "DVL 1,000.25".
 */
namespace Volleo.Game.Tests.Ui;

public sealed class AmountsTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(17000, "17,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-5, "-5")]
    public void Whole_numbers_carry_thousands_separators(long value, string shown) => Assert.Equal(shown, Amounts.Whole(value));

    [Theory]
    [InlineData("BTC", 12500f, "SATS 12,500")]
    [InlineData("DVL", 3.5f, "DVL 3.5")]
    [InlineData("DVL", 1000.25f, "DVL 1,000.25")]
    public void Each_balance_reads_under_one_name(string symbol, float value, string shown) =>
        Assert.Equal(shown, BalanceDisplay.Format(symbol, value));
}
