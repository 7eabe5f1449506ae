using Laneshift.Engine.Input;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.World;

namespace Laneshift.Game.Tests.Prototypes;

/// <summary>The pooled road scene driven like a player: the blocks, the outskirts and the clouds keep up with the car.</summary>
public class PooledRoadSceneTests
{
    /// <summary>Where the fog hides everything: the road must reach at least this far ahead of the car.</summary>
    private const float FogEnd = 175f;
    private const float Half = PooledRoadScene.SectionLength * 0.5f;

    private static GameFixture Drive() => new(SceneIndex.PooledRoad);

    [Fact]
    public void A_minute_of_driving_runs_on_pooled_blocks_recycled_ahead_with_the_outskirts_and_clouds_keeping_up()
    {
        using var run = Drive();
        var road = run.Find<PlateformfGenerator>();
        var outskirts = SceneObject.FindAll<PlateformController>();
        var clouds = run.Find<Demoscript>();
        int renderers = SceneObject.FindAll<MeshRenderer>(includeInactive: true).Length;
        float cloudStart = clouds.firstRoad!.Position.Z;
        var car = run.Body;
        Assert.Same(car.Transform, road.playerTransformCar);
        Assert.All(outskirts, o => Assert.Same(car.Transform, o.PlayerPOs));

        var placed = new HashSet<(int Slot, float Z)>();
        var kinds = new HashSet<int>();
        int jumps = 0;
        float outskirtsSum = outskirts[0].Transform.Position.Z + outskirts[1].Transform.Position.Z;
        run.Input.Press(Key.W);
        for (int frame = 0; frame < 3600; frame++)
        {
            // A lane change now and then, as a player would.
            if (frame % 600 == 100) run.Input.Press(frame % 1200 == 100 ? Key.D : Key.A);
            if (frame % 600 == 130) { run.Input.Release(Key.D); run.Input.Release(Key.A); }
            run.Host.Frame();

            float z = car.Position.Z;
            float tickTravel = MathF.Max(car.Velocity.Z, 0f) * 0.12f;
            float rear = float.MaxValue, front = float.MinValue;
            bool under = false;
            for (int i = 0; i < road.section.Length; i++)
            {
                var s = road.section[i]!;
                Assert.True(s.ActiveInScene, $"slot {i} holds an inactive section at frame {frame}");
                float sz = s.Transform.Position.Z;
                rear = MathF.Min(rear, sz);
                front = MathF.Max(front, sz);
                under |= MathF.Abs(sz - z) <= Half;
                if (placed.Add((i, sz)) && frame > 0) kinds.Add(Array.IndexOf(road.sectionPool, s) % 3);
            }
            Assert.True(under, $"no live block under the car at z {z} (frame {frame})");
            Assert.True(rear >= z - PooledRoadScene.SectionLength - tickTravel, $"a block {z - rear} behind the car stayed live (frame {frame})");
            // Ten blocks end to end: the road is whole from the rearmost to the frontmost.
            Assert.Equal(PooledRoadScene.SectionLength * (road.section.Length - 1), front - rear, 2);
            Assert.True(front + Half >= z + FogEnd, $"the road ends {front + Half - z} ahead of the car (frame {frame})");

            float a = outskirts[0].Transform.Position.Z, b = outskirts[1].Transform.Position.Z;
            Assert.True(Covers(a, z) || Covers(b, z), $"no outskirts piece beside the car at z {z}");
            Assert.True(MathF.Max(a, b) + PooledRoadScene.OutskirtsHalf * 2f >= z + FogEnd - tickTravel, $"the outskirts end short of the fog at z {z}");
            if (a + b != outskirtsSum) jumps++;
            outskirtsSum = a + b;
        }

        float driven = car.Position.Z - PrototypeStage.Start.Z;
        Assert.True(driven > 1000f, $"the car drove only {driven} in a minute");
        // Every 25 driven brings one block 250 on; the first ten placements were the start.
        int recycled = placed.Count - road.section.Length;
        Assert.InRange(recycled, (int)(driven / PooledRoadScene.SectionLength) - 2, (int)(driven / PooledRoadScene.SectionLength) + 2);
        Assert.Equal(new[] { 0, 1, 2 }, kinds.Order());
        Assert.InRange(jumps, (int)(driven / (PooledRoadScene.OutskirtsHalf * 2f)) - 1, (int)(driven / (PooledRoadScene.OutskirtsHalf * 2f)) + 1);
        // The clouds run toward the car at their own 10 a second, whatever its speed.
        Assert.Equal(cloudStart - clouds.moveSpeed * 60f, clouds.firstRoad.Position.Z, 0);
        // Nothing was made along the way: the same objects, the pool of twenty, ten of them live.
        Assert.Equal(renderers, SceneObject.FindAll<MeshRenderer>(includeInactive: true).Length);
        Assert.Equal(20, road.sectionPool.Distinct().Count());
        Assert.Equal(10, road.sectionPool.Count(s => s!.ActiveInScene));
        Assert.Empty(run.Errors);
    }

    private static bool Covers(float rear, float z) => z >= rear && z <= rear + PooledRoadScene.OutskirtsHalf * 2f;

    [Fact]
    public void The_cloud_treadmill_puts_its_rear_bank_one_bank_ahead_of_the_other()
    {
        using var run = Drive();
        var clouds = run.Find<Demoscript>();
        run.Host.StepSeconds(235f);
        // 2301 / 10 s in, the second bank passed -531 and the first jumped ahead of it.
        Assert.Same(clouds.firstRoad, clouds.lastRoad);
        Assert.Equal(PooledRoadScene.CloudBankLength, clouds.firstRoad!.Position.Z - clouds.secondRoad!.Position.Z, 1);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Driving_on_the_pooled_road_allocates_nothing_per_frame_while_blocks_are_recycled()
    {
        using var run = Drive();
        var road = run.Find<PlateformfGenerator>();
        run.Input.Press(Key.W);
        run.Host.StepSeconds(10f);
        var before = road.section.ToArray();
        Assert.Equal(0, Allocations.Steady(run.Host.Frame, iterations: 120, rounds: 3));
        Assert.NotEqual(before, road.section);
    }
}
