/*
 * Checks UI elements on their own, without a host or a canvas: the part of an image that its fill
 * draws, how a label splits rich text into runs, and the defaults for alpha and pointer hits. A
 * run is a start and a length within Label.Text, so the tests cut the text by those numbers to see
 * what each run shows.
 */
using System.Numerics;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Tests.UI;

public class ElementTests
{
    /// <summary>
    /// With no fill the amount is ignored and the full span is drawn. A fill from the right ends at
    /// 1, so 0.25 starts at 1 - 0.25 = 0.75. Amounts outside 0 to 1 are clamped: 1.7 becomes 1 and
    /// -2 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(ImageFill.None, FillOrigin.Left, 0.3f, 0f, 1f)]
    [InlineData(ImageFill.Horizontal, FillOrigin.Left, 0.3f, 0f, 0.3f)]
    [InlineData(ImageFill.Horizontal, FillOrigin.Right, 0.25f, 0.75f, 1f)]
    [InlineData(ImageFill.Horizontal, FillOrigin.Left, 1.7f, 0f, 1f)]
    [InlineData(ImageFill.Horizontal, FillOrigin.Left, -2f, 0f, 0f)]
    public void Fill_amount_is_clamped_and_gives_the_drawn_span(ImageFill fill, FillOrigin origin, float amount, float start, float end)
    {
        var image = new UiImage { Fill = fill, FillOrigin = origin, FillAmount = amount };
        Assert.Equal((start, end), image.FilledSpan);
        Assert.InRange(image.FillAmount, 0f, 1f);
    }

    [Fact]
    public void Rich_text_tags_style_runs_and_unknown_tags_stay_as_text()
    {
        var label = new Label { Text = "<b>Hi</b> <color=#FF000080>red <size=20>s</size></color>\n<i>x</i> a<b" };
        var runs = label.Runs.ToArray();
        string Text(LabelRun r) => label.Text.Substring(r.Start, r.Length);

        // The newline forms a run of its own, shown here as an empty string. The unknown i tag and
        // the unclosed b tag stay in the last run as plain text.
        Assert.Equal(new[] { "Hi", " ", "red ", "s", "", "<i>x</i> a<b" }, runs.Select(r => r.LineBreak ? "" : Text(r)));
        Assert.True(runs[0].Bold);
        Assert.False(runs[1].Bold);
        Assert.Equal(new Vector4(1f, 0f, 0f, 128f / 255f), runs[2].Color);
        // The size tag is nested inside the colour tag, so this run carries both.
        Assert.True(runs[3].HasColor);
        Assert.Equal(20f, runs[3].Size);
        Assert.True(runs[4].LineBreak);
        Assert.False(runs[5].HasColor);
        // Size 0 marks a run without a size tag.
        Assert.Equal(0f, runs[5].Size);
    }

    [Fact]
    public void Rich_text_off_shows_tags_as_text()
    {
        var label = new Label { RichText = false, Text = "<b>Hi</b>" };
        var run = Assert.Single(label.Runs.ToArray());
        Assert.Equal((0, 9, false), (run.Start, run.Length, run.Bold));
    }

    [Fact]
    public void Alpha_is_the_colour_alpha_and_labels_let_the_pointer_through_by_default()
    {
        var label = new Label { Color = new Vector4(0.2f, 0.4f, 0.6f, 1f) };
        label.Alpha = 0.25f;
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.25f), label.Color);
        Assert.False(label.RaycastTarget);
        Assert.True(new UiImage().RaycastTarget);
    }
}
