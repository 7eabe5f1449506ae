/*
 * Checks which screen layouts LayoutAudit reports as faulty. Each theory row names a Case, Build
 * lays it out on a 1920 x 1080 canvas, and the audit's fault texts are compared with the row's
 * expected beginning. Elements that are wholly covered or wholly held by another are expected to
 * pass. Partial overlap, leaving the window and text that outgrows its box or runs into a
 * neighbour are expected to be reported.
 */
using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Tests.UI;

public class LayoutAuditTests
{
    /// <summary>
    /// Public because the public test method takes it as a parameter. A new value needs both a
    /// branch in Build and a row in the theory, since Build leaves the canvas empty for a value it
    /// does not know.
    /// </summary>
    public enum Case { PanelHoldsItsText, ButtonBesideAPanel, ArrowHalfUnderAPanel, LockOverACard, OffTheRightEdge, TextTooLongForItsBox, TextOverItsNeighbour, PopupOverTheScreen, TextOverItsChild, CanvasOverAnotherCanvas }

    [Theory]
    [InlineData(Case.PanelHoldsItsText, null)]
    [InlineData(Case.ButtonBesideAPanel, null)]
    [InlineData(Case.LockOverACard, null)]
    [InlineData(Case.PopupOverTheScreen, null)]
    [InlineData(Case.ArrowHalfUnderAPanel, "Panel (760, 340, 400 x 400) lies over Arrow (710, 490, 100 x 100)")]
    [InlineData(Case.OffTheRightEdge, "Arrow (1880, 490, 100 x 100) lies outside the 1920 x 1080 window")]
    [InlineData(Case.TextTooLongForItsBox, "Panel/Caption: \"A caption far too long for its box\" needs")]
    [InlineData(Case.TextOverItsNeighbour, "Panel/Count")]
    [InlineData(Case.TextOverItsChild, "Row/Value")]
    [InlineData(Case.CanvasOverAnotherCanvas, "Counter (860, 490, 200 x 100) lies over Strip")]
    public void A_screen_holds_unless_something_hides_overhangs_or_overflows(Case layout, string? fault)
    {
        using var host = HeadlessHost.StartScene(() => Build(layout), UiScene.FullHd, frames: 1);
        var faults = Laneshift.Engine.Testing.LayoutAudit.Faults(host);
        // A null fault demands an empty list. Otherwise one fault with the given beginning is
        // enough and others may stand beside it; the rows can thus leave out measured text sizes.
        // On failure the message lists what was found.
        if (fault is null) Assert.Empty(faults);
        else Assert.True(faults.Exists(f => f.StartsWith(fault, StringComparison.Ordinal)), string.Join("\n", faults));
    }

    private static void Build(Case layout)
    {
        var canvas = UiScene.Canvas().Transform;
        switch (layout)
        {
            case Case.CanvasOverAnotherCanvas:
            {
                // A strip on a canvas drawn first, half under a counter of the canvas over it.
                var under = UiScene.Canvas("Under", sortOrder: -1).Transform;
                // Y points up, so the strip covers screen rows 550 to 650 and the counter 490 to
                // 590: they share 40 rows. The sort order of -1 puts the strip underneath although
                // its canvas is created second.
                UiScene.Image("Strip", under, new Vector2(800f, 100f), new Vector2(0f, -60f));
                UiScene.Image("Counter", canvas, new Vector2(200f, 100f), Vector2.Zero);
                break;
            }
            case Case.PanelHoldsItsText:
            {
                var panel = UiScene.Image("Panel", canvas, new Vector2(400f, 200f), Vector2.Zero);
                Text("Caption", panel.Transform, new Vector2(360f, 80f), Vector2.Zero, "COINS");
                break;
            }
            case Case.ButtonBesideAPanel:
                // The arrow ends at x = 960 - 260 + 50 = 750 and the panel begins at 760, which
                // leaves a gap of 10.
                UiScene.Image("Arrow", canvas, new Vector2(100f, 100f), new Vector2(-260f, 0f));
                UiScene.Image("Panel", canvas, new Vector2(400f, 400f), Vector2.Zero);
                break;
            case Case.ArrowHalfUnderAPanel:
                // The arrow's centre lies on the panel's left edge, x = 760, so it spans 710 to
                // 810 and its right half is covered.
                UiScene.Image("Arrow", canvas, new Vector2(100f, 100f), new Vector2(-200f, 0f));
                UiScene.Image("Panel", canvas, new Vector2(400f, 400f), Vector2.Zero);
                break;
            case Case.LockOverACard:
            {
                var card = UiScene.Image("Card", canvas, new Vector2(300f, 400f), Vector2.Zero);
                UiScene.Image("Picture", card.Transform, new Vector2(260f, 200f), new Vector2(0f, 60f));
                // Same size and place as the card, so the card and its picture are hidden
                // completely, not cut by an edge.
                var cover = UiScene.Image("Lock", canvas, new Vector2(300f, 400f), Vector2.Zero);
                UiScene.Image("Padlock", cover.Transform, new Vector2(100f, 100f), new Vector2(0f, 60f));
                break;
            }
            case Case.OffTheRightEdge:
                // The centre is at 960 + 970 = 1930, so the arrow spans 1880 to 1980 and passes
                // the window's edge by 60.
                UiScene.Image("Arrow", canvas, new Vector2(100f, 100f), new Vector2(970f, 0f));
                break;
            case Case.TextTooLongForItsBox:
            {
                var panel = UiScene.Image("Panel", canvas, new Vector2(400f, 200f), Vector2.Zero);
                // 34 characters at font size 50 cannot fit a box 200 wide and 60 high.
                Text("Caption", panel.Transform, new Vector2(200f, 60f), Vector2.Zero, "A caption far too long for its box");
                break;
            }
            case Case.TextOverItsNeighbour:
            {
                // A count whose box runs into the coin beside it, inside one panel.
                var panel = UiScene.Image("Panel", canvas, new Vector2(400f, 120f), Vector2.Zero);
                // The coin spans -185 to -95 across the panel and the count's box -120 to 180, an
                // overlap of 25. Left alignment puts the first digits in that overlap.
                UiScene.Image("Coin", panel.Transform, new Vector2(90f, 90f), new Vector2(-140f, 0f));
                var count = Text("Count", panel.Transform, new Vector2(300f, 80f), new Vector2(30f, 0f), "2147483647");
                count.Alignment = TextAlign.MiddleLeft;
                break;
            }
            case Case.PopupOverTheScreen:
            {
                UiScene.Image("Play", canvas, new Vector2(300f, 120f), Vector2.Zero);
                var overlay = new SceneObject("Overlay", canvas).AddComponent<UiRect>();
                // The overlay fills the canvas, so it covers the Play button entirely, and the
                // popup panel hangs under it, not under the canvas.
                overlay.Stretch();
                overlay.SceneObject.AddComponent<UiImage>().Color = new Vector4(0f, 0f, 0f, 0.6f);
                UiScene.Image("PopupPanel", overlay.Transform, new Vector2(800f, 500f), Vector2.Zero);
                break;
            }
            case Case.TextOverItsChild:
            {
                // A caption whose value hangs under it, the two texts running into each other.
                var row = Text("Row", canvas, new Vector2(500f, 80f), Vector2.Zero, "TOTAL COINS");
                row.Alignment = TextAlign.MiddleLeft;
                // The row's text starts at -250 and the value's right-aligned text ends at 250, so
                // they collide once their widths add up to more than 500.
                var value = Text("Value", row.Transform, new Vector2(400f, 80f), new Vector2(50f, 0f), "2147483647");
                value.Alignment = TextAlign.MiddleRight;
                break;
            }
        }
    }

    /// <summary>
    /// Font size and weight are the same for each text, so the cases differ only in box, wording
    /// and the alignment some callers set afterwards.
    /// </summary>
    private static Label Text(string name, Transform parent, Vector2 size, Vector2 position, string text)
    {
        var label = UiScene.Rect(name, parent, size, position).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 50f;
        label.Bold = true;
        return label;
    }
}
