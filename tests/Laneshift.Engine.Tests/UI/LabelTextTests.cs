/*
 * Checks that a label filled from a character span behaves like one given a string, and that
 * repeated updates allocate nothing. SetText takes the characters, while Text and Runs are read
 * back afterwards to see the result.
 */
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Tests.UI;

public class LabelTextTests
{
    [Fact]
    public void Text_set_from_characters_reads_back_and_parses_like_a_string()
    {
        var label = new Label { Text = "<b>old</b>" };
        // Reading the runs makes the label parse the old text, so the later reads show that parsed
        // runs are replaced when the text changes.
        _ = label.Runs.Length;
        label.SetText("<b>12</b> km/h".AsSpan());
        Assert.Equal("<b>12</b> km/h", label.Text);
        Assert.Equal(new[] { "12", " km/h" }, label.Runs.ToArray().Select(r => label.Text.Substring(r.Start, r.Length)));
        label.Text = "<b>old</b>";
        Assert.Equal("<b>old</b>", label.Text);
        Assert.Equal(new[] { "old" }, label.Runs.ToArray().Select(r => label.Text.Substring(r.Start, r.Length)));
    }

    [Fact]
    public void Setting_the_same_characters_again_makes_no_new_string_and_allocates_nothing()
    {
        var label = new Label();
        var buffer = new char[8];
        "88 km/h".AsSpan().CopyTo(buffer);
        label.SetText(buffer.AsSpan(0, 7));
        string first = label.Text;
        label.SetText(buffer.AsSpan(0, 7));
        Assert.Same(first, label.Text);

        label.SetText("1 m".AsSpan());
        _ = label.Text;
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                i.TryFormat(buffer, out int n);
                // Only the first n characters count; the rest of the buffer may hold leftovers.
                // Text is not read in this loop, because building its string would allocate.
                label.SetText(buffer.AsSpan(0, n));
            }
        }, iterations: 10));
        Assert.Equal("99", label.Text);
    }
}
