/*
 * Drags the garage car with simulated mouse and touch input and measures how far it turned. Start
 * builds the garage with a fixed frame time and speed, so the expected angles can be worked out by
 * hand, and DegreesAbout reduces two rotations to signed degrees about one axis. The tests press
 * in one frame and move in the next, reading the rotation in between, so that a single frame of
 * dragging is measured.
 */
using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Frontend;
using Laneshift.Game.Garage;

namespace Laneshift.Game.Tests.Garage;

/// <summary>Dragging the shown car in the garage, at 0.02 s a frame.</summary>
public class RotationTests
{
    /// <summary>A point of the screen over the car, clear of every button.</summary>
    private const float X = 300f, Y = 520f;

    private static (GameFixture Garage, SelectionCarInput Turn) Start(bool inverted)
    {
        var g = GameFixture.GarageVisit(frameTime: 0.02f);
        var turn = SceneObject.FindFirst<SelectionCarInput>()!;
        turn._speed = 50f;
        turn._inverted = inverted;
        // The pointer is placed and a frame run before the tests begin, so that the jump to this
        // point is not part of a measured drag.
        g.Host.Input!.MoveMouse(X, Y);
        g.Host.Frame();
        return (g, turn);
    }

    /// <summary>The turn between two rotations, as an axis and signed degrees about it.</summary>
    private static float DegreesAbout(Quaternion before, Quaternion after, Vector3 axis)
    {
        // The rotation that leads from before to after, expressed in world axes.
        var delta = after * Quaternion.Inverse(before);
        // W is the cosine of half the angle. Rounding can push it just past 1, where Acos would
        // give NaN, hence the clamp.
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f)) * 180f / MathF.PI;
        var v = new Vector3(delta.X, delta.Y, delta.Z);
        // With no turn there is no axis, and normalising a zero vector would give NaN.
        if (v.LengthSquared() < 1e-12f) return 0f;
        float side = Vector3.Dot(Vector3.Normalize(v), axis);
        // Scales the angle by how far the turn's axis lines up with the given one: a turn of 10
        // degrees about -Y gives -10 about Y and 0 about X.
        return angle * MathF.Sign(side) * MathF.Abs(side);
    }

    /// <summary>
    /// A look of 10 at speed 50 for 0.02 s is 10 * 50 * 0.02 = 10 degrees; inverting flips only the
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(false, -10f)]
    [InlineData(true, 10f)]
    public void A_look_of_10_for_one_frame_of_a_fiftieth_turns_10_degrees_about_the_vertical(bool inverted, float degrees)
    {
        var (g, turn) = Start(inverted);
        using var _ = g;
        g.Host.Input!.MouseDown();
        g.Host.Frame();
        var before = turn.Transform.Rotation;
        g.Host.Input.MoveMouse(X + 10f, Y);
        g.Host.Frame();
        var after = turn.Transform.Rotation;
        Assert.Equal(degrees, DegreesAbout(before, after, Vector3.UnitY), 2);
        Assert.Equal(0f, DegreesAbout(before, after, Vector3.UnitX), 2);
    }

    [Fact]
    public void Moving_the_pointer_without_the_press_turns_nothing()
    {
        var (g, turn) = Start(inverted: false);
        using var _ = g;
        var before = turn.Transform.Rotation;
        g.Host.Input!.MoveMouse(X + 40f, Y + 10f);
        g.Host.Frame();
        Assert.Equal(before, turn.Transform.Rotation);
    }

    [Fact]
    public void Nothing_turns_while_the_time_scale_is_0()
    {
        var (g, turn) = Start(inverted: false);
        using var _ = g;
        // The popup manager puts the time scale back every frame; without it the pause holds.
        UIManager.instance!.SceneObject.SetActive(false);
        // Set after the garage has started and before the press, so the whole drag happens in
        // stopped time.
        GameTime.Scale = 0f;
        g.Host.Input!.MouseDown();
        g.Host.Frame();
        var before = turn.Transform.Rotation;
        g.Host.Input.MoveMouse(X + 10f, Y);
        g.Host.Frame();
        Assert.Equal(before, turn.Transform.Rotation);
        // The scale is static and would otherwise carry over into later tests.
        GameTime.Scale = 1f;
    }

    [Fact]
    public void A_touch_drag_turns_the_car_too()
    {
        var (g, turn) = Start(inverted: false);
        using var _ = g;
        int finger = g.Host.Input!.TouchBegin(X, Y);
        g.Host.Frame();
        var before = turn.Transform.Rotation;
        g.Host.Input.TouchMove(finger, X + 10f, Y);
        g.Host.Frame();
        // Same angle and sign as the mouse drag of 10 that is not inverted.
        Assert.Equal(-10f, DegreesAbout(before, turn.Transform.Rotation, Vector3.UnitY), 2);
        g.Host.Input.TouchEnd(finger);
        g.Host.Frame();
    }
}
