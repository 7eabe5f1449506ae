/*
 * Drives the car-turning input through a headless host and measures how far objects turn, once on
 * a bare object holding the input component and once on the garage's turntable. Each test gets a
 * host from its class's Start, which parks the pointer and runs a frame so that the parking move
 * is spent before any rotation is read. Tests then queue mouse or touch input, step frames to have
 * it processed, and compare rotations from before and after through Turns. Input does nothing
 * until a frame runs, so the order of press, frame, move and frame decides what each assertion
 * measures. The last garage test also checks the car's pose after purchases, tabs and drags.
 */
using System.Numerics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Testing;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Frontend;
using Laneshift.Game.Garage;

namespace Laneshift.Game.Tests.Garage;

/// <summary>The turn of a dragged object: degrees about an axis between two rotations.</summary>
internal static class Turns
{
    /// <summary>
    /// Gives the signed share of the turn that lies about the axis, which must be of unit length. A
    /// turn wholly about the axis counts in full, one about a perpendicular axis counts as 0, and a
    /// turn the other way comes out negative.
    /// </summary>
    public static float DegreesAbout(Quaternion before, Quaternion after, Vector3 axis)
    {
        // Undoing the first rotation before applying the second leaves the turn between them in
        // world axes, so a fixed axis such as UnitY can be compared with it directly.
        var delta = after * Quaternion.Inverse(before);
        // W is the cosine of half the angle: a turn of 10 degrees has W = cos 5°, and doubling the
        // arc cosine gives 10 back. Rounding can push W just past 1, where Acos would return NaN,
        // hence the clamp.
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f)) * 180f / MathF.PI;
        var v = new Vector3(delta.X, delta.Y, delta.Z);
        // With next to no turn the vector part has no direction, and normalising it could give
        // NaN; such a turn counts as 0.
        if (v.LengthSquared() < 1e-12f) return 0f;
        float side = Vector3.Dot(Vector3.Normalize(v), axis);
        return angle * MathF.Sign(side) * MathF.Abs(side);
    }
}

/// <summary>
/// <see cref="SelectionCarInput"/> on an object of its own, with the "Left Click" and "Mouse Look"
/// actions, at 0.02 s a frame.
/// </summary>
public class SelectionCarInputTests
{
    private const float X = 300f, Y = 520f;

    /// <summary>
    /// Builds a one-object scene and hands back its input component, captured by the content
    /// callback while the host loads scene 0; it is therefore null until the host has started. The
    /// caller owns the host and disposes it.
    /// </summary>
    private static (HeadlessHost Test, SelectionCarInput Turn) Start(bool inverted)
    {
        SelectionCarInput? turn = null;
        var test = new HeadlessHost(new Engine.Hosting.HostOptions
        {
            FrameTime = 0.02f,
            Content = h => h.Scenes.Register(0, "turn", _ =>
                turn = new SceneObject("Turned").AddComponent(new SelectionCarInput { actions = Actions(), _speed = 50f, _inverted = inverted })),
        });
        test.Host.Start(0);
        // The frame after this move uses up its delta, so a later move to X + 10 reads as a look
        // of exactly 10.
        test.Input.MoveMouse(X, Y);
        test.Host.Frame();
        return (test, turn!);
    }

    /// <summary>
    /// Both actions are bound to mouse and touchscreen alike, which lets the touch test run through
    /// the same component and settings as the mouse tests.
    /// </summary>
    private static ActionAsset Actions()
    {
        var asset = new ActionAsset("Drag");
        var map = asset.AddMap("Drag");
        var press = map.AddAction("Left Click", ActionType.Button);
        press.AddBinding("<Mouse>/leftButton");
        press.AddBinding("<Touchscreen>/press");
        var look = map.AddAction("Mouse Look", ActionType.Value, "Vector2");
        look.AddBinding("<Mouse>/delta");
        look.AddBinding("<Touchscreen>/delta");
        return asset;
    }

    /// <summary>
    /// The expected size is speed 50 × 0.02 s × a look of 10 = 10 degrees. A move to the right
    /// turns the object negatively about the vertical, and the inverted setting flips only the
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(false, -10f)]
    [InlineData(true, 10f)]
    public void A_look_of_10_for_one_frame_of_a_fiftieth_turns_10_degrees_about_the_vertical(bool inverted, float degrees)
    {
        var (test, turn) = Start(inverted);
        using var _ = test;
        test.Input.MouseDown();
        test.Host.Frame();
        // Read after the press has had its own frame, so the one move that follows is all that can
        // make a difference.
        var before = turn.Transform.Rotation;
        test.Input.MoveMouse(X + 10f, Y);
        test.Host.Frame();
        var after = turn.Transform.Rotation;
        Assert.Equal(degrees, Turns.DegreesAbout(before, after, Vector3.UnitY), 2);
        // The turn must be purely about the vertical; any tilt would show up here.
        Assert.Equal(0f, Turns.DegreesAbout(before, after, Vector3.UnitX), 2);
    }

    [Fact]
    public void Moving_the_pointer_without_the_press_turns_nothing()
    {
        var (test, turn) = Start(inverted: false);
        using var _ = test;
        var before = turn.Transform.Rotation;
        test.Input.MoveMouse(X + 40f, Y + 10f);
        test.Host.Frame();
        // Exact equality, with no tolerance: without a press the rotation must not be written with
        // even a tiny change.
        Assert.Equal(before, turn.Transform.Rotation);
    }

    [Fact]
    public void Nothing_turns_while_the_time_scale_is_0()
    {
        var (test, turn) = Start(inverted: false);
        using var _ = test;
        // Set before the press, so that press and move both happen with scaled time stopped.
        GameTime.Scale = 0f;
        test.Input.MouseDown();
        test.Host.Frame();
        var before = turn.Transform.Rotation;
        test.Input.MoveMouse(X + 10f, Y);
        test.Host.Frame();
        Assert.Equal(before, turn.Transform.Rotation);
        GameTime.Scale = 1f;
    }

    [Fact]
    public void A_touch_drag_turns_the_object_too()
    {
        var (test, turn) = Start(inverted: false);
        using var _ = test;
        // The returned finger id ties the later move and end to this same touch.
        int finger = test.Input.TouchBegin(X, Y);
        test.Host.Frame();
        var before = turn.Transform.Rotation;
        test.Input.TouchMove(finger, X + 10f, Y);
        test.Host.Frame();
        // Ten pixels of touch give the same -10 degrees as ten pixels of mouse.
        Assert.Equal(-10f, Turns.DegreesAbout(before, turn.Transform.Rotation, Vector3.UnitY), 2);
        test.Input.TouchEnd(finger);
        test.Host.Frame();
    }
}

/// <summary>Dragging the shown car round on the garage's turntable.</summary>
public class RotationTests
{
    /// <summary>A point of the screen over the car, clear of every button.</summary>
    private const float X = 300f, Y = 520f;

    /// <summary>
    /// Returns the garage with the transform that carries the Rotatable, which is what turns; the
    /// tests read its rotation rather than the car's. The caller disposes the garage.
    /// </summary>
    private static (GameFixture Garage, Transform Parent) Start(float frameTime = GameFixture.DefaultFrameTime)
    {
        var g = GameFixture.GarageVisit(frameTime: frameTime);
        var parent = SceneObject.FindFirst<Rotatable>()!.Transform;
        g.Input.MoveMouse(X, Y);
        g.Host.Frame();
        return (g, parent);
    }

    /// <summary>Drags the mouse from where it is by <paramref name="dx"/>, <paramref name="dy"/> in <paramref name="steps"/> frames, then rests it a frame and lets go.</summary>
    private static void Drag(GameFixture g, Vector2 from, float dx, float dy, int steps = 10)
    {
        // The press gets a frame at the starting point before the pointer moves, so the drag
        // begins there and the distance from an earlier pointer position is not part of it.
        g.Input.MoveMouse(from.X, from.Y);
        g.Input.MouseDown();
        g.Host.Frame();
        for (int i = 1; i <= steps; i++)
        {
            // Positions are worked out from the start rather than added up, so the last step lands
            // on the full distance: a dx of 100 in 10 steps moves 10 pixels a frame and ends at
            // from.X + 100.
            g.Input.MoveMouse(from.X + dx * i / steps, from.Y + dy * i / steps);
            g.Host.Frame();
        }
        // A frame with the press held and the pointer at rest: a look left over from the last step
        // would turn the car further here and spoil the measured angle.
        g.Host.Frame();
        g.Input.MouseUp();
        g.Host.Frame();
    }

    /// <summary>Seven frames in which the car must not turn (fewer than a stale turn would take to come full circle); the rotation it held.</summary>
    private static Quaternion HoldsStill(GameFixture g, Transform parent)
    {
        // At 0.3 degrees a pixel, a stale 40-pixel look would repeat 12 degrees each frame, 84
        // over the seven frames, far from the 360 that would look like no turn at all.
        var before = parent.Rotation;
        g.Host.StepFrames(7);
        Assert.Equal(0f, Turns.DegreesAbout(before, parent.Rotation, Vector3.UnitY), 3);
        return before;
    }

    /// <summary>
    /// The total depends on the distance dragged and not on the number of frames: 100 pixels to the
    /// right at 0.3 degrees each give -30, and 50 to the left give 15.
    /// </summary>
    [Theory]
    [InlineData(100f, -30f)]
    [InlineData(-50f, 15f)]
    public void A_sideways_drag_spins_the_car_about_the_vertical_at_the_turn_speed_per_pixel(float dx, float degrees)
    {
        var (g, parent) = Start();
        using var _ = g;
        var before = parent.Rotation;
        Drag(g, new Vector2(X, Y), dx, 0f);
        Assert.Equal(degrees, Turns.DegreesAbout(before, parent.Rotation, Vector3.UnitY), 1);
        // Ties the literal degrees in the rows above to the scene's constant, so a change of
        // TurnSpeed has to be carried into the data.
        Assert.Equal(dx * -GarageScene.TurnSpeed, degrees, 3);
    }

    [Fact]
    public void The_car_holds_still_once_the_pointer_rests_and_when_the_press_is_let_go()
    {
        var (g, parent) = Start();
        using var _ = g;
        g.Input.MouseDown();
        g.Host.Frame();
        g.Input.MoveMouse(X + 40f, Y);
        g.Host.Frame();
        // The 40-pixel move already had its frame, so this covers only the time the pointer rests
        // with the press still held.
        var moved = HoldsStill(g, parent);
        g.Input.MouseUp();
        g.Host.Frame();
        // A move of 160 pixels after the release, which would be a turn of 48 degrees if the press
        // were still taken as held.
        g.Input.MoveMouse(X + 200f, Y);
        g.Host.StepFrames(3);
        Assert.Equal(0f, Turns.DegreesAbout(moved, parent.Rotation, Vector3.UnitY), 3);
    }

    /// <summary>
    /// The rows cover arrows, a tab, a panel and the drive button, since a press that begins on any
    /// of these must not become a drag of the car.
    /// </summary>
    [Theory]
    [InlineData("NextButton")]
    [InlineData("PrevButton")]
    [InlineData("WHEELTab")]
    [InlineData("CustomisePanel")]
    [InlineData("DriveButton")]
    public void A_press_on_a_button_or_panel_turns_nothing_however_the_pointer_moves(string name)
    {
        var (g, parent) = Start();
        using var _ = g;
        var before = parent.Rotation;
        var at = UiQuery.ScreenCenterOf(g.Find(name));
        g.Input.MoveMouse(at.X, at.Y);
        g.Input.MouseDown();
        g.Host.Frame();
        // Off the button onto the showroom, across it, and back (a release there would not click).
        for (int i = 1; i <= 20; i++)
        {
            // Goes 30 pixels further left each frame, to 600 in the end, while the height offset
            // cycles through 7, 14 and 0, so each frame brings a fresh look that would turn the
            // car if the press counted.
            g.Input.MoveMouse(at.X - 30f * i, at.Y + 7f * (i % 3));
            g.Host.Frame();
        }
        Assert.Equal(before, parent.Rotation);
        g.Input.MouseUp();
        g.Host.Frame();
        // Checked again after the release, since letting go over the showroom must not apply a
        // held-back turn.
        Assert.Equal(before, parent.Rotation);
    }

    /// <summary>
    /// Two things could leak here: the large last look of a drag that ends over the panel, and that
    /// same look carried into the next press.
    /// </summary>
    [Fact]
    public void A_drag_carried_onto_the_item_panel_stops_turning_there_and_the_next_press_starts_from_rest()
    {
        var (g, parent) = Start();
        using var _ = g;
        var panel = UiQuery.ScreenCenterOf(g.Find("CustomisePanel"));
        g.Input.MouseDown();
        g.Host.Frame();
        // A fast move that ends over the panel, where the pointer then rests with the press held.
        g.Input.MoveMouse(X + 60f, Y);
        g.Host.Frame();
        g.Input.MoveMouse(panel.X, panel.Y);
        g.Host.Frame();
        HoldsStill(g, parent);
        g.Input.MouseUp();
        g.Host.Frame();
        // Back over the car and pressed again without moving: nothing turns.
        g.Input.MoveMouse(X, Y);
        g.Host.Frame();
        g.Input.MouseDown();
        // No frame runs between the press and this call, so its first frame is the one that
        // handles the press, and a jump on pressing would be caught.
        HoldsStill(g, parent);
    }

    [Fact]
    public void A_touch_drag_spins_the_car_too()
    {
        var (g, parent) = Start();
        using var _ = g;
        int finger = g.Input.TouchBegin(X, Y);
        g.Host.Frame();
        var before = parent.Rotation;
        for (int i = 1; i <= 5; i++)
        {
            g.Input.TouchMove(finger, X + 10f * i, Y);
            g.Host.Frame();
        }
        g.Input.TouchEnd(finger);
        g.Host.Frame();
        // Five steps of 10 pixels make 50, which at 0.3 degrees each is -15 degrees.
        Assert.Equal(-50f * GarageScene.TurnSpeed, Turns.DegreesAbout(before, parent.Rotation, Vector3.UnitY), 1);
    }

    [Fact]
    public void Nothing_turns_while_the_time_scale_is_0()
    {
        var (g, parent) = Start();
        using var _ = g;
        // The popup manager puts the time scale back every frame; without it the pause holds.
        UIManager.instance!.SceneObject.SetActive(false);
        GameTime.Scale = 0f;
        var before = parent.Rotation;
        Drag(g, new Vector2(X, Y), 100f, 0f);
        Assert.Equal(before, parent.Rotation);
        GameTime.Scale = 1f;
    }

    /// <summary>
    /// A player's visit: arrows, a car bought, a colour bought and applied, tabs, and drags with an
    /// up-and-down part; after each, the shown car stands upright on the turntable.
    /// </summary>
    [Fact]
    public void After_browsing_buying_dressing_and_dragging_the_car_stands_upright_on_the_turntable()
    {
        // The coins are put in the store through the before callback, so the visit has 20000 to
        // pay for both the car and the colour.
        using var g = GameFixture.GarageVisit(before: s =>
        {
            s.SetInt("FirsttimeCoin", 1);
            s.SetInt("coin", 20000);
        });
        float floor = FloorTop();
        // A lambda, not a stored object: the arrows change currentIndex, and each check must look
        // at the car shown at that moment.
        var shown = () => Carselection.currentCarObj[g.Garage.currentIndex];
        void Check(string after)
        {
            var car = shown();
            // A dot product of 0.9999 allows a tilt of about 0.8 degrees, enough for rounding but
            // not for a drag that tips the car.
            Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.9999f, $"after {after} the car's up is {car.Transform.Up}");
            float bottom = BottomOf(car);
            Assert.True(MathF.Abs(bottom - floor) < 0.05f, $"after {after} the car's lowest point is at {bottom}, the turntable's top at {floor}");
        }

        Check("the first display");
        foreach (var arrow in new[] { "NextButton", "NextButton", "PrevButton" })
        {
            var at = UiQuery.ScreenCenterOf(g.Find(arrow));
            // A press with a wobble, as a hand gives.
            g.Input.MoveMouse(at.X, at.Y);
            g.Input.MouseDown();
            g.Host.Frame();
            g.Input.MoveMouse(at.X + 9f, at.Y - 12f);
            g.Host.Frame();
            g.Input.MouseUp();
            g.Host.Frame();
            g.Wait(250);
            Check(arrow);
        }
        // Two steps forward and one back from index 0 end at 1, so each wobbling press counted as
        // a single click.
        Assert.Equal(1, g.Garage.currentIndex);
        g.Click(g.BuyButtonOf(1));
        g.Click(g.Garage.confirmBtn!);
        g.Wait(250);
        Assert.False(g.Roster.cars[1].isLock);
        Check("buying the car");
        // The colour has to be bought through the popup before the cell's main button can apply
        // it; the assertion below then reads the paint from car 1, the car just bought.
        var cell = g.Shop.ColorCells[2];
        g.Click(cell.buyButton!);
        g.Click(g.Shop.popBuyBtn!);
        g.Click(cell.mainButton!);
        g.Wait(100);
        Assert.Equal(g.Items.ColorList[2].Color, g.Roster.cars[1].SelectCarMaterial!.Color);
        Check("buying and applying a colour");
        g.OpenTab("CUSTOMISE");
        g.Wait(250);
        Check("a tab");
        // This drag rises 160 pixels and the next falls 220 in half as many frames, so both
        // vertical directions are tried at different speeds.
        Drag(g, new Vector2(X, Y), 240f, -160f, steps: 12);
        Check("a drag up and across");
        Drag(g, new Vector2(X + 100f, Y - 200f), -180f, 220f, steps: 6);
        Check("a drag down and back");
    }

    private static float FloorTop() => SceneObject.Find("Turntable")!.GetComponent<MeshRenderer>()!.Bounds.Max.Y;

    /// <summary>
    /// The lowest point over the renderers of the car and its children. A car without a renderer
    /// would give float.MaxValue and so fail the height check.
    /// </summary>
    private static float BottomOf(SceneObject car)
    {
        float bottom = float.MaxValue;
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
            bottom = MathF.Min(bottom, r.Bounds.Min.Y);
        return bottom;
    }
}
