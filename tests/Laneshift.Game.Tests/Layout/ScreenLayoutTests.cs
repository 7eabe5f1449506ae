/*
 * Opens each scene at a range of window sizes, walks through its popups and tabs, and has
 * LayoutAudit look for misplaced widgets and clipped text. States is a lazy iterator: it yields a
 * name and an action, the test runs the action and audits, and only then does the iterator move on
 * to decide what comes next. The order of its steps therefore matters, since each starts from the
 * screen the one before left. Two more tests cover resizing a live garage and keeping the 3D car
 * clear of the panel and arrows.
 */
using System.Numerics;
using Laneshift.Engine.Ads;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Testing;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Frontend;
using Laneshift.Game.Garage;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Layout;

/// <summary>
/// Every scene of the build, and every popup and tab it opens, at the window sizes a player can
/// have: nothing visible lies outside the window or under a widget it does not belong to, and
/// every text fits its box, with the longest texts the game can show (a 10-digit coin total, the
/// longest shortage message).
/// </summary>
public class ScreenLayoutTests
{
    /// <summary>The largest coin total a store can hold: ten digits.</summary>
    private const int MostCoins = int.MaxValue;

    /// <summary>
    /// Besides usual shapes, the list holds a tall window (640x1000) and a very wide one
    /// (1920x600), where width and height limit the layout in turn.
    /// </summary>
    public static readonly (int Width, int Height)[] Sizes =
    [
        (640, 480), (800, 600), (1280, 720), (1920, 1080), (640, 1000), (1920, 600),
    ];

    /// <summary>
    /// Pairs each scene row with each size, so three scenes would give 3 x 6 = 18 cases. A scene
    /// added to SceneTable is covered without a change here.
    /// </summary>
    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var row in SceneTable.Rows)
            foreach (var (w, h) in Sizes)
                data.Add(row.BuildIndex, w, h);
        return data;
    }

    public static TheoryData<int, int> SizeCases()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in Sizes) data.Add(w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_screen_of_the_scene_holds_at_this_window_size(int scene, int width, int height)
    {
        // The store is filled before the game reads it and the size is set as the scene loads. The
        // zero load delay lets the advert card be expected two frames after RESTART.
        using var game = new GameFixture(scene, before: TheRichestPlayer, onLoaded: g => Resize(g.Host, width, height),
            settings: new() { [AdvertSettings.LoadDelayKey] = "0" });
        var faults = new List<string>();
        // A fault that persists through several states is reported once, under the state where it
        // first appeared.
        var seen = new HashSet<string>();
        foreach (var (state, open) in States(game))
        {
            // Must run before the loop advances: the iterator's next conditions and actions build
            // on the screen this one opens.
            open();
            foreach (var fault in LayoutAudit.Faults(game.Host))
                if (seen.Add(fault)) faults.Add($"{state}: {fault}");
        }
        // Faults are gathered over all the states before failing, so one run shows the whole list.
        Assert.True(faults.Count == 0, $"scene {scene} at {width}x{height}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void A_live_resize_lays_every_widget_out_again()
    {
        // One garage goes through the sizes in turn, so a widget that kept its place from the
        // previous size would be caught.
        using var game = new GameFixture(SceneIndex.Garage);
        game.Host.StepFrames(2);
        foreach (var (w, h) in Sizes)
        {
            Resize(game.Host, w, h);
            game.Host.StepFrames(1);
            Assert.Empty(LayoutAudit.Faults(game.Host));
        }
    }

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void The_garage_car_stands_in_the_window_clear_of_the_panel_and_the_arrows(int width, int height)
    {
        using var game = new GameFixture(SceneIndex.Garage, onLoaded: g => Resize(g.Host, width, height));
        game.Host.StepSeconds(1f);
        var car = ScreenBoundsOfTheCar();

        Assert.True(car.X >= 0f && car.Y >= 0f && car.Right <= width && car.Bottom <= height, $"the car {car} runs out of the {width}x{height} window");
        foreach (var name in new[] { "CustomisePanel", "PrevButton", "NextButton" })
        {
            var r = UiQuery.ScreenRectOf(UiQuery.Require(name));
            // Two rectangles are apart when one ends before the other begins on either axis. A car
            // ending at x = 780 and a panel starting at 800 pass; touching edges pass too.
            bool apart = r.X >= car.Right || r.Right <= car.X || r.Y >= car.Bottom || r.Bottom <= car.Y;
            Assert.True(apart, $"{name} {r} lies over the car {car}");
        }
    }

    /// <summary>The screen rectangle of the shown car's meshes, from their vertices.</summary>
    private static ScreenRect ScreenBoundsOfTheCar()
    {
        var camera = Camera.Main!;
        // Starts inverted, so that the first vertex sets all four bounds.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var renderer in UiQuery.Require("Car Parent").GetComponentsInChildren<MeshRenderer>())
        {
            // Hidden renderers are skipped, so that parts not being shown do not widen the bounds.
            if (!renderer.IsActiveAndEnabled || renderer.Mesh is not { } mesh) continue;
            var world = renderer.Transform.LocalToWorld;
            foreach (var vertex in mesh.Vertices)
            {
                var p = camera.WorldToScreenPoint(Vector3.Transform(vertex, world));
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
            }
        }
        // With no visible vertex the bounds stay inverted (x1 below x0), so an empty garage fails
        // here instead of passing the overlap checks.
        Assert.True(x1 > x0, "the garage shows no car");
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A returning player with a ten-digit coin total (the garage's welcome coins had long ago).</summary>
    private static void TheRichestPlayer(PreferenceStore store)
    {
        store.SetInt("coin", MostCoins);
        // Without this row the garage takes the visit for a first one, and its coin grant would
        // replace the ten-digit total.
        store.SetInt(StoredKeys.FirsttimeCoin, 1);
    }

    /// <summary>
    /// Sets the size on the headless platform; callers step frames afterwards so that the layout
    /// follows. The cast fails on any other platform.
    /// </summary>
    private static void Resize(GameHost host, int width, int height)
    {
        var platform = (HeadlessPlatform)host.Platform;
        platform.ScreenWidth = width;
        platform.ScreenHeight = height;
    }

    /// <summary>The screens of a scene one after another: as it opens, then each popup and tab it has.</summary>
    private static IEnumerable<(string State, Action Open)> States(GameFixture game)
    {
        var host = game.Host;
        yield return ("as it opens", () => host.StepSeconds(3f));

        // A scene without these menus has no instance and skips the block; the later blocks are
        // chosen in the same way by what the scene holds.
        if (UIManager.instance is { } menus)
        {
            yield return ("the message", () =>
            {
                menus.BuyCarMessage(TheamSelection.ShortMessage + MostCoins + " Coins", MostCoins);
                host.StepFrames(2);
                Assert.True(menus.closePop!.ActiveSelf, "the message did not open");
            });
            yield return ("the buy popup", () =>
            {
                // The message has to time out first, or it would be audited together with the buy
                // popup.
                host.StepSeconds(1.5f); // the message is gone
                menus.SetBuyAmount(MostCoins);
                menus.EnableUI(menus.BuyPop);
                host.StepSeconds(1f);
                Assert.True(menus.BuyPop!.ActiveSelf, "the buy popup did not open");
            });
            yield return ("the exit popup", () =>
            {
                // Closes the buy popup by hand, since opening the exit popup is not relied on to
                // do so.
                menus.DisableUI(menus.BuyPop);
                menus.ExitPopup();
                host.StepSeconds(1f);
                Assert.True(menus.Exitpopup!.ActiveSelf, "the exit popup did not open");
            });
            if (menus.Exitpopup is { } exit) yield return ("the screen again", () =>
            {
                menus.ResumeBtn(exit);
                host.StepSeconds(1f);
            });
        }

        if (SceneObject.Find("DesertLockButton") is not null)
        {
            yield return ("the theme's buy popup", () =>
            {
                game.Click("DesertLockButton");
                host.StepSeconds(1f);
                Assert.True(SceneObject.Find("BuyPopup")?.ActiveSelf == true, "the theme's buy popup did not open");
            });
            yield return ("the themes again", () =>
            {
                game.Click("BuyCancelButton");
                host.StepSeconds(1f);
            });
        }

        var tabs = SceneObject.Find("CustomisePanel");
        if (tabs is not null)
        {
            foreach (var tab in new[] { "WHEELTab", "CUSTOMISETab", "STICKERTab", "COLORTab" })
                yield return ($"the {tab}", () =>
                {
                    game.Click(tab);
                    host.StepSeconds(0.5f);
                });
            yield return ("the short-coins panel", () =>
            {
                // Shown directly, because a player with this many coins would not be short of
                // them.
                SceneObject.Find("ShortCoinsPanel")?.SetActive(true);
                host.StepFrames(2);
            });
        }

        if (UiController_PlayArea.instance is { } hud)
        {
            var pause = game.PausePopup;
            yield return ("the pause popup", () =>
            {
                hud.PauseScreen(pause);
                host.StepSeconds(1f);
                Assert.True(pause.ActiveSelf, "the pause popup did not open");
            });
            yield return ("the run again", () =>
            {
                // Resuming clears the pause, so that the intro and the end of the run below start
                // from a running game.
                hud.ResumeBtn(pause);
                host.StepSeconds(1f);
            });
            yield return ("the intro", () =>
            {
                hud.IntroMessage?.SetActive(true);
                host.StepSeconds(1f);
            });
            yield return ("the game-over popup", () =>
            {
                // The intro was switched on by hand, so it is switched off by hand before the run
                // ends under it.
                hud.IntroMessage?.SetActive(false);
                game.EndRun(MostCoins);
                host.StepSeconds(5f);
                Assert.True(hud.gameOver!.ActiveSelf, "the game-over popup did not open");
            });
            yield return ("the advert card", () =>
            {
                // Depends on the game-over popup from the step before, which holds this button.
                game.Click("RestartButton");
                host.StepFrames(2);
                Assert.NotNull(AdvertCard.Showing);
            });
        }
    }
}
