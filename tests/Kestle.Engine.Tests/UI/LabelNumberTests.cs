/*
 * Checks that a label shows a number set through SetNumber as the right text, and that updating it
 * repeatedly allocates nothing. TextSpan and Text must agree whichever way the label was last set.
 */
using Kestle.Engine.UI;

namespace Kestle.Engine.Tests.UI;

[Collection(AllocationCollection.Name)]
public sealed class LabelNumberTests
{
    [Theory]
    [InlineData(0, null, "", "0")]
    [InlineData(-42, null, "", "-42")]
    [InlineData(1234567, "N0", "", "1,234,567")]
    [InlineData(int.MaxValue, "N0", "+", "+2,147,483,647")]
    [InlineData(int.MinValue, "N0", "", "-2,147,483,648")]
    [InlineData(15, null, "+", "+15")]
    public void A_number_shows_as_its_text_and_a_string_set_afterwards_replaces_it(int value, string? format, string prefix, string shown)
    {
        var scene = new UiScene();
        var label = scene.Add("Count", default, default, default).Owner.AddComponent<Label>();
        label.Text = "before";
        label.SetNumber(value, format, prefix);
        Assert.Equal(shown, label.TextSpan.ToString());
        Assert.Equal(shown, label.Text);
        // Moves to a neighbouring number so the text must change, stepping down from int.MaxValue
        // because adding one would overflow.
        label.SetNumber(value + (value == int.MaxValue ? -1 : 1), format, prefix);
        Assert.NotEqual(shown, label.Text);
        label.Text = "after";
        Assert.Equal("after", label.TextSpan.ToString());
        // A long prefix must not be cut short. The slice drops the old prefix from the expected
        // text, so "+15" becomes "15" after the 30 letters.
        label.SetNumber(value, format, new string('x', 30));
        Assert.Equal(new string('x', 30) + shown[prefix.Length..], label.Text);
    }

    [Fact]
    public void A_counter_ticking_on_a_label_makes_no_strings()
    {
        var scene = new UiScene();
        var label = scene.Add("Count", default, default, default).Owner.AddComponent<Label>();
        int next = 0;
        // Runs once before measuring, so that first-use allocations are not counted.
        label.SetNumber(next++, "N0", "+");
        long allocated = LeastAllocated(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                label.SetNumber(next++ * 997, "N0", "+");
                // Reads the span, since asking for Text could create a string inside the measured
                // loop.
                Assert.True(label.TextSpan.Length > 1);
            }
        });
        Assert.Equal(0, allocated);
        // The counter has already moved past the last number shown, hence next - 1. After a single
        // run that is 500 × 997, shown as "+498,500".
        Assert.Equal("+" + ((next - 1) * 997).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), label.Text);
    }
}
