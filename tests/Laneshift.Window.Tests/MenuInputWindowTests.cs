/*
 * Steps a windowed theme screen frame by frame and checks it through two channels. The purchase
 * test sends X pointer events at root coordinates worked out from the buttons' screen rectangles,
 * then reads the scene and the stored values. The focus test sets focus through the UI event
 * system and counts white pixels in screenshots taken before and after a message opens. Input and
 * UI changes are followed by stepped frames, because the host has to run before their effect can
 * be observed.
 */
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Frontend;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>
/// The menus in a real window with the X server's own mouse: a double-click confirms once, and the
/// focus ring is drawn round its button and under the message that comes up over it.
/// </summary>
public class MenuInputWindowTests
{
    private readonly ITestOutputHelper _output;

    public MenuInputWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void A_real_double_click_on_buy_buys_the_snow_once_and_stays_on_the_theme_screen()
    {
        Display.Require();
        using var run = WindowScenario.Start(SceneIndex.ThemeScreen, store =>
        {
            store.SetInt("coin", 5000);
            store.SetInt("desertlock", 1); // the desert card under BUY starts a run
        });
        using var input = new XServerInput();
        run.Host.StepFrames(5);
        Press(run, input, "SnowLockButton");
        Assert.True(run.Host.RunUntil(() => SceneObject.Find("BuyPopup") is not null, 60));
        run.Host.StepSeconds(0.7f);

        // The point is worked out once, while the popup is open, and both clicks use it. If the
        // first click closes the popup, the second lands on the desert card beneath.
        var at = run.ScreenToRoot(Engine.Testing.UiQuery.ScreenCenterOf(Engine.Testing.UiQuery.Require("BuyConfirmButton")));
        input.MoveTo(at.X, at.Y);
        run.Host.StepFrames(3);
        for (int click = 0; click < 2; click++)
        {
            input.Button(1, down: true);
            run.Host.StepFrames(2);
            input.Button(1, down: false);
            run.Host.StepFrames(3);
        }
        // A run started by the second click gets a second to change the scene before the scene is
        // checked.
        run.Host.StepSeconds(1f);
        Assert.Equal(SceneIndex.ThemeScreen, run.Host.Scenes.ActiveScene!.BuildIndex);
        // Exact equality catches a double purchase, which would take the price off twice.
        Assert.Equal(5000 - ThemeScreen.SnowPrice, run.Host.Prefs.GetInt("coin"));
        Assert.Equal(1, run.Host.Prefs.GetInt("snowlock"));
    }

    /// <summary>
    /// Moves the pointer and steps frames before pressing, then holds the button over two frames so
    /// that press and release do not fall in the same one.
    /// </summary>
    private static void Press(WindowScenario run, XServerInput input, string name)
    {
        var at = run.ScreenToRoot(Engine.Testing.UiQuery.ScreenCenterOf(Engine.Testing.UiQuery.Require(name)));
        input.MoveTo(at.X, at.Y);
        run.Host.StepFrames(3);
        input.Button(1, down: true);
        run.Host.StepFrames(2);
        input.Button(1, down: false);
        run.Host.StepFrames(3);
    }

    [WindowFact]
    public void The_ring_of_a_theme_card_shows_round_it_and_not_through_the_message_over_it()
    {
        Display.Require();
        using var run = WindowScenario.Start(SceneIndex.ThemeScreen, store => store.SetInt("coin", 100));
        run.Host.StepFrames(10);
        var card = Engine.Testing.UiQuery.FindButton("DesertLockButton")!;
        Assert.True(UiEventSystem.Current!.Focus(card));
        run.Host.StepFrames(2);
        var r = card.Rect.ScreenRect;
        // The ring's left side runs a few pixels out from the card's left edge, through the middle band the message covers.
        int fromX = (int)(r.X - 16), toX = (int)r.X;
        // With a card at X 300 and centre Y 360, the strip is x 284 to 299 and y 300 to 419: 16 by
        // 120, or 1920 pixels. Both screenshots are measured over this same strip.
        int fromY = (int)(r.Center.Y - 60), toY = (int)(r.Center.Y + 60);

        int before = WhiteIn(Shot(run, "ring-on-theme-card"), fromX, toX, fromY, toY);
        Assert.True(before > 20, $"no ring beside the card ({before} white pixels)");

        run.Host.Invoke(() => UIManager.instance!.BuyCarMessage("", 0));
        run.Host.StepFrames(2);
        var png = Shot(run, "ring-under-message");
        int after = WhiteIn(png, fromX, toX, fromY, toY);
        Assert.True(after <= 2, $"the ring shows through the message ({after} white pixels)");
        // Missing white alone could mean that the ring had vanished, so the middle of the strip
        // must also show the panel's colour.
        var panel = png[(fromX + toX) / 2, (int)r.Center.Y];
        Assert.True(PngImage.Near(panel, HudArt.PopupPanel, 30), $"the message panel there is {panel}");
    }

    private PngImage Shot(WindowScenario run, string name) => Screenshots.Take(_output, run, name);

    /// <summary>
    /// Upper bounds are exclusive and the area is clipped to the picture, so one wholly outside it
    /// counts 0. A pixel counts from 226 up in all three channels.
    /// </summary>
    private static int WhiteIn(PngImage png, int fromX, int toX, int fromY, int toY)
    {
        int n = 0;
        for (int y = Math.Max(0, fromY); y < Math.Min(png.Height, toY); y++)
        for (int x = Math.Max(0, fromX); x < Math.Min(png.Width, toX); x++)
        {
            var p = png[x, y];
            if (p.R > 225 && p.G > 225 && p.B > 225) n++;
        }
        return n;
    }
}
