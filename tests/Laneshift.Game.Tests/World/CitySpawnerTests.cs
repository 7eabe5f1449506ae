/*
 * Checks when and how far the two city road pieces jump as the transform they follow moves on in
 * z. Setup starts a city run and hands the spawner a bare probe, which a test places by hand
 * before it asks the host for single frames and reads the piece positions. The last test leaves
 * the spawner on the real car and samples the road once a second. Each test disposes its own run
 * through a using.
 */
using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.Tests.Driving;
using Laneshift.Game.World;
using Xunit;

namespace Laneshift.Game.Tests.World;

/// <summary>The two city road pieces leapfrogging ahead of the car.</summary>
public sealed class CitySpawnerTests
{
    /// <summary>The scene's road spawner following a probe instead of the car, so z is exact.</summary>
    private static (GameFixture Run, CitySpawner Road, Transform Probe) Setup()
    {
        var run = GameFixture.CityRun(traffic: false);
        var road = SceneObject.FindFirst<CitySpawner>()!;
        Transform? probe = null;
        // The callback must have run by the time Invoke returns, because probe is read straight
        // after it.
        run.Host.Invoke(() =>
        {
            probe = new SceneObject("probe").Transform;
            road.GetPlayerTransform(probe);
        });
        return (run, road, probe!);
    }

    [Fact]
    public void The_pieces_lie_end_to_end_and_jump_by_twice_their_length()
    {
        var (run, road, _) = Setup();
        using var __ = run;
        Assert.Equal(RoadLayout.PieceLength * 2f, road.roadLength);
        Assert.Equal(RoadLayout.PieceLength, road.secondRoad!.Position.Z - road.firstRoad!.Position.Z);
    }

    [Theory]
    [InlineData(0f, false)]       // exactly on the threshold: nothing moves
    [InlineData(0.01f, true)]
    public void The_first_piece_jumps_once_the_car_is_past_half_the_road_length(float past, bool jumps)
    {
        var (run, road, probe) = Setup();
        using var _ = run;
        float first = road.firstRoad!.Position.Z, second = road.secondRoad!.Position.Z;
        // Half of roadLength is one piece length, so the threshold is the middle of the second
        // piece. The x of 3 shows that the road does not follow the probe sideways.
        probe.Position = new Vector3(3f, 0f, first + road.roadLength * 0.5f + past);
        run.Host.Frame();
        Assert.Equal(jumps ? first + road.roadLength : first, road.firstRoad.Position.Z);
        Assert.Equal(second, road.secondRoad.Position.Z);
        Assert.Equal(0f, road.firstRoad.Position.X);
        Assert.Equal(0f, road.firstRoad.Position.Y);
    }

    [Fact]
    public void Past_both_thresholds_the_first_piece_moves_in_one_frame_and_the_second_in_the_next()
    {
        var (run, road, probe) = Setup();
        using var _ = run;
        float first = road.firstRoad!.Position.Z, second = road.secondRoad!.Position.Z;
        // One unit past the second threshold is a piece length and one unit past the first, so
        // both pieces are due; the asserts below allow one jump a frame, the first piece before
        // the second.
        probe.Position = new Vector3(0f, 0f, second + road.roadLength * 0.5f + 1f);
        run.Host.Frame();
        Assert.Equal(first + road.roadLength, road.firstRoad.Position.Z);
        Assert.Equal(second, road.secondRoad.Position.Z);
        run.Host.Frame();
        Assert.Equal(second + road.roadLength, road.secondRoad.Position.Z);
    }

    [Fact]
    public void On_a_real_run_the_road_is_always_under_and_ahead_of_the_car()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var road = SceneObject.FindFirst<CitySpawner>()!;
        run.Car.isMoveCar = true;
        float half = RoadLayout.PieceLength * 0.5f;
        for (int i = 0; i < 40; i++)
        {
            // The speed is set anew before each second; 40 seconds at 60 give about 2400 units,
            // enough for the 2000 asked for at the end.
            run.Host.Invoke(() => run.Body.Velocity = new Vector3(0f, 0f, 60f));
            run.Host.StepSeconds(1f);
            float z = run.Car.Transform.Position.Z;
            float a = road.firstRoad!.Position.Z, b = road.secondRoad!.Position.Z;
            float start = MathF.Min(a, b) - half, end = MathF.Max(a, b) + half;
            // The upper bound, end - half, is the middle of the front piece, which is also where
            // the rear piece is due to jump.
            Assert.InRange(z, start + 1f, end - half);
            Assert.Equal(RoadLayout.PieceLength, MathF.Abs(a - b), 2);
        }
        Assert.True(run.Car.Transform.Position.Z > 2000f);
    }
}
