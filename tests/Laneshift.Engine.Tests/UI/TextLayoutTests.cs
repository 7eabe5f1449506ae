using System.Numerics;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every glyph half a font size wide: widths are easy to reckon.</summary>
    private sealed class HalfEm : ITextMeasurer
    {
        public float Advance(int codepoint, bool bold) => 0.5f;
    }

    private static readonly HalfEm Measurer = new();

    [Theory]
    // text, font size, box, wrap -> lines, font scale
    [InlineData("ABCD", 20f, 100f, 30f, false, 1, 1f)]          // 40 wide: fits as it is
    [InlineData("ABCDEFGHIJ", 40f, 100f, 60f, false, 1, 0.5f)]  // 200 wide in 100: half the size
    [InlineData("AB CD", 20f, 30f, 60f, true, 2, 1f)]           // two words, one to a line: 20 + 23.6 high fits 60
    [InlineData("AB CD EF GH", 20f, 30f, 50f, true, 2, 0.558f)] // four lines (91 high) do not fit 50: at 0.92^7 two words go to a line
    [InlineData("ABCDEFGHIJ", 20f, 40f, 100f, true, 1, 0.4f)]   // one word longer than the line: shrunk to its width
    public void Text_wraps_and_shrinks_until_it_fits_its_box(string text, float size, float w, float h, bool wrap, int lines, float scale)
    {
        var label = new Label { Text = text, FontSize = size, Wrap = wrap };
        var layout = new TextLayout();
        layout.Lay(label, new Vector2(w, h), Measurer);

        Assert.True(layout.Fits, $"{layout.Width} x {layout.Height} in {w} x {h}");
        Assert.Equal(lines, layout.Lines.Length);
        Assert.Equal(scale, layout.Scale, 0.01f);
        Assert.True(layout.Width <= w && layout.Height <= h);
    }

    [Fact]
    public void A_label_that_may_overflow_keeps_its_size()
    {
        var label = new Label { Text = "ABCDEFGHIJ", FontSize = 40f, ShrinkToFit = false };
        var layout = new TextLayout();
        layout.Lay(label, new Vector2(100f, 60f), Measurer);

        Assert.False(layout.Fits);
        Assert.Equal(1f, layout.Scale);
        Assert.Equal(200f, layout.Width, 0.01f);
    }

    [Fact]
    public void Spaces_at_the_end_of_a_wrapped_line_take_no_room()
    {
        // "AB" and "CD ": the second line is 20 wide at size 20, not 30.
        var label = new Label { Text = "AB CD ", FontSize = 20f, Wrap = true };
        var layout = new TextLayout();
        layout.Lay(label, new Vector2(35f, 100f), Measurer);

        Assert.Equal(2, layout.Lines.Length);
        Assert.Equal(1f, layout.Scale);
        Assert.Equal(20f, layout.Width, 0.01f);
    }

    [Fact]
    public void Laying_text_out_again_allocates_nothing()
    {
        var label = new Label { Text = "You need <b>200</b> more coins for this", FontSize = 56f, Wrap = true };
        var layout = new TextLayout();
        var box = new Vector2(300f, 100f);
        layout.Lay(label, box, ApproximateTextMeasurer.Instance);
        Assert.Equal(0, Allocations.Steady(() => layout.Lay(label, box, ApproximateTextMeasurer.Instance), iterations: 20));
    }
}
