/*
 * Checks the lane data and the lane markers in a city run without traffic. LaneManager is reached
 * through its static Instance and asked for positions and occupancy, inside and outside the valid
 * range. LanePosMovement is checked by letting the run go on for two seconds and comparing the
 * markers with the player's car.
 */
using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Tests.Driving;
using Laneshift.Game.Traffic;
using Xunit;

namespace Laneshift.Game.Tests.Traffic;

/// <summary>The lane markers and their ride along with the player's car.</summary>
public sealed class LaneTests
{
    [Fact]
    public void The_scene_has_four_lanes_left_to_right_and_the_lookups_guard_their_range()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var lanes = LaneManager.Instance!;
        Assert.Equal(RoadLayout.LaneCount, lanes.LanePos.Length);
        for (int i = 1; i < lanes.LanePos.Length; i++) Assert.True(lanes.LanePos[i].Position.X > lanes.LanePos[i - 1].Position.X);
        // An index outside the array gives the zero vector instead of an exception, on both sides
        // of the range.
        Assert.Equal(Vector3.Zero, lanes.GetLanePosition(-1));
        Assert.Equal(Vector3.Zero, lanes.GetLanePosition(lanes.LanePos.Length));
        Assert.Equal(lanes.LanePos[2].Position, lanes.GetLanePosition(2));
        // A lane that does not exist counts as not free, so a caller looking for a free lane never
        // picks it.
        Assert.False(lanes.IsLaneFree(-1));
        Assert.False(lanes.IsLaneFree(4));
        Assert.True(lanes.IsLaneFree(3));
        lanes.SetLaneOccupied(3, true);
        // Index 9 has no lane; the call must pass without throwing.
        lanes.SetLaneOccupied(9, true);
        Assert.False(lanes.IsLaneFree(3));
    }

    [Fact]
    public void The_newest_lane_manager_is_the_instance()
    {
        using var run = GameFixture.CityRun(traffic: false);
        LaneManager? second = null;
        // Adding the component is enough to take over Instance, although the scene's own manager
        // still exists.
        run.Host.Invoke(() => second = new SceneObject("More Lanes").AddComponent<LaneManager>());
        Assert.Same(second, LaneManager.Instance);
    }

    [Fact]
    public void The_markers_ride_along_at_the_car_z_plus_the_offset_keeping_x_and_y()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var ride = SceneObject.FindFirst<LanePosMovement>()!;
        // A non-zero offset tells the markers' z apart from the car's own.
        ride.offset = 10f;
        var start = ride.Transform.Position;
        run.Host.StepSeconds(2f);
        var now = ride.Transform.Position;
        Assert.Equal(run.Car.Transform.Position.Z + 10f, now.Z, 3);
        // X and Y are compared exactly, since only z may change.
        Assert.Equal(start.X, now.X);
        Assert.Equal(start.Y, now.Y);
    }
}
