/*
 * Pins how the command line's developer coin amount is parsed, down to the exact error text.
 */
namespace Crumbleworks.App.Tests;

public class AppOptionsTests
{
    /// <summary>
    /// A null amount marks a row that must be refused, so it also gives the expected return value.
    /// </summary>
    [Theory]
    [InlineData("250", 250, "")]
    [InlineData("0", null, "--dev-coins needs a positive whole number, not '0'")]
    [InlineData("-5", null, "--dev-coins needs a positive whole number, not '-5'")]
    [InlineData("lots", null, "--dev-coins needs a positive whole number, not 'lots'")]
    public void The_developer_coin_option_takes_a_positive_amount(string value, int? coins, string error)
    {
        bool ok = AppOptions.TryParse(["--dev-coins", value], out AppOptions options, out string message);
        Assert.Equal(coins is not null, ok);
        Assert.Equal(error, message);
        if (ok) Assert.Equal(coins, options.DevCoins);
    }

    [Fact]
    public void The_developer_coin_option_needs_its_amount()
    {
        // The next token is itself an option, so it must count as a missing value, not as a bad
        // amount.
        Assert.False(AppOptions.TryParse(["--dev-coins", "--headless"], out _, out string message));
        Assert.Equal("--dev-coins needs a value", message);
    }
}
