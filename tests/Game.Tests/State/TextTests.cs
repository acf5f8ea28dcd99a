namespace Flipside.Game.Tests.State;

public class TextTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1250000, "1,250,000")]
    [InlineData(int.MaxValue, "2,147,483,647")]
    [InlineData(-4194304, "-4,194,304")]
    public void Numbers_on_screen_are_grouped_by_thousands_and_log_lines_keep_plain_decimal(int value, string shown)
    {
        Assert.Equal(shown, Text.Count(value));
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), Text.Int(value));
    }
}
