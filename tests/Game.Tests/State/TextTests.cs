/*
 * Checks how numbers become text: Count groups by thousands, Int stays plain, and Show writes a
 * prefix and a grouped number into a label, using a remembered value passed by reference to skip a
 * repeat.
 */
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

        // A label shows the same, written into its own characters.
        var label = new Flipside.Engine.Ui.Label { Text = "old" };
        // Null means no number has been shown yet, so the first Show must replace "old".
        int? was = null;
        Text.Show(label, "Distance: ", value, ref was);
        Assert.Equal("Distance: " + shown, label.Chars.ToString());
        Assert.Equal("Distance: " + shown, label.Text);
    }

    [Fact]
    public void A_label_counts_its_changes_and_a_shown_number_is_not_written_again()
    {
        var label = new Flipside.Engine.Ui.Label();
        int? was = null;
        Text.Show(label, "X", 12, ref was);
        int changes = label.TextChanges;
        Text.Show(label, "X", 12, ref was);
        Assert.Equal(changes, label.TextChanges);
        // A long prefix and a long number still fit.
        Text.Show(label, new string('a', 40), int.MinValue, ref was);
        // int.MinValue has no positive int counterpart, so it also tests the sign handling at the
        // limit.
        Assert.Equal(new string('a', 40) + "-2,147,483,648", label.Text);
        label.Text = "plain";
        // The two changes are the long Show and the plain assignment; the repeated 12 added none.
        Assert.Equal(changes + 2, label.TextChanges);
        Assert.Equal("plain", label.Chars.ToString());
    }
}
