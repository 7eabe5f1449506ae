/*
 * Drives a headless host to check the z-only follower, the explosion of a model into loose parts,
 * and the restart from the game over popup. The follower test registers a small scene of its own,
 * while the other two use a city run from GameFixture with traffic off. Objects are made and
 * triggered inside Host.Invoke, then frames or physics steps are advanced by hand before the
 * results are read.
 */
using Laneshift.Engine.Input;
using Laneshift.Engine.Ads;
using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Progress;
using Xunit;

namespace Laneshift.Game.Tests.Driving;

/// <summary>The z-only follower, the model explosion and the restart of a run.</summary>
public sealed class CameraAndExplosionTests
{
    [Theory]
    [InlineData(1f / 60f, 5f / 60f, 0f)]   // a twelfth of the gap per frame at 60 frames per second
    [InlineData(0.25f, 1f, 0f)]            // 5 × 0.25 would be 1.25: clamped, the follower jumps to the goal
    [InlineData(0.25f, 1f, 6f)]            // the gap the follower starts with is the one it keeps
    public void The_z_follower_closes_its_share_of_the_gap_each_frame(float frameTime, float share, float targetStartZ)
    {
        using var host = GameHost.CreateHeadless(new HostOptions
        {
            FrameTime = frameTime,
            Content = h => h.Scenes.Register(0, "follow", _ =>
            {
                var target = new SceneObject("target");
                target.Transform.Position = new Vector3(0f, 0f, targetStartZ);
                var follower = new SceneObject("follower");
                follower.Transform.Position = new Vector3(2f, 3f, -8f);
                follower.AddComponent(new followCameraOnlyZ { target = target.Transform });
            }),
        });
        host.Start(0);
        // The target must still stand at its starting z during this frame, because the goal below
        // is worked out from the gap before the move.
        host.Frame();
        var target = SceneObject.Find("target")!.Transform;
        var follower = SceneObject.Find("follower")!.Transform;
        // The target moves in x as well, so the unchanged X asserted below shows that the follower
        // ignores that axis.
        target.Position = new Vector3(-4f, 0f, 10f);
        host.Frame();
        // The goal is the target's new z plus the starting gap of -8 - targetStartZ. From 0 the
        // goal is 2, and a twelfth of the 10 units puts the follower at about -7.17; from 6 the
        // goal is -4, reached in one frame.
        float goal = 10f - 8f - targetStartZ;
        Assert.Equal(-8f + (goal + 8f) * share, follower.Position.Z, 4);
        Assert.Equal(2f, follower.Position.X);
        Assert.Equal(3f, follower.Position.Y);
    }

    [Fact]
    public void An_explosion_hides_the_model_and_throws_every_part_upwards()
    {
        using var run = GameFixture.CityRun(traffic: false);
        CarExplode? explode = null;
        RigidBody[] parts = Array.Empty<RigidBody>();
        SceneObject? intact = null;
        run.Host.Invoke(() =>
        {
            intact = new SceneObject("intact");
            var broken = new SceneObject("broken");
            broken.Transform.Position = new Vector3(0f, 5f, 30f);
            var list = new List<RigidBody>();
            for (int i = 0; i < 3; i++)
            {
                var part = new SceneObject("part " + i, broken.Transform);
                part.Transform.LocalPosition = new Vector3(i * 1.5f, 0f, 0f);
                part.AddComponent<MeshCollider>().Mesh = MeshBuilder.Cube(0.5f);
                // Colliders start disabled and bodies kinematic, so the assertions at the end can
                // only hold if the explosion switched both over.
                part.GetComponent<MeshCollider>()!.Enabled = false;
                var body = part.AddComponent<RigidBody>();
                body.IsKinematic = true;
                list.Add(body);
            }
            parts = list.ToArray();
            explode = new SceneObject("explosion").AddComponent(new CarExplode { OriginalGameObject = intact, Model = broken });
        });
        // The bodies were never handed to CarExplode, so it has gathered them from under Model
        // before ExplodeObjct is called.
        Assert.Equal(3, explode!.rbs.Length);
        run.Host.Invoke(() => explode.ExplodeObjct(Vector3.Zero));
        run.StepPhysics(1);
        Assert.False(intact!.ActiveSelf);
        foreach (var part in parts)
        {
            Assert.Null(part.Transform.Parent);
            Assert.False(part.IsKinematic);
            Assert.True(part.Interpolate);
            Assert.True(part.GetComponent<MeshCollider>()!.Enabled);
            Assert.True(part.Velocity.Y > 100f, $"{part.Name}: {part.Velocity}");
        }
    }

    [Fact]
    public void Restart_on_the_game_over_popup_reloads_the_run_with_a_new_car()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var first = run.Car;
        run.SetSpeed(60f);
        SceneObject? other = null;
        // The other car is a parked clone and Touch is called directly, so the crash needs no real
        // contact. The speed of 60 is well above the 25 from which a touch ends the run.
        run.Host.Invoke(() => other = SceneObject.Instantiate(TrafficCars.Templates[0], TrafficCars.ParkedPosition, Quaternion.Identity));
        run.Host.Invoke(() => first.Touch(other!));
        Assert.True(run.Host.RunUntil(() => GameTime.Scale == 0f, 400));
        run.Host.StepSeconds(4f); // the reveal runs on unscaled time
        UiQuery.Click(run.Host, "RestartButton");
        // The restart shows the interstitial that loaded meanwhile; the run reloads once it is closed.
        Assert.NotNull(AdvertCard.Showing);
        run.Host.Input!.Tap(Key.Enter);
        // Waiting for a controller other than the first tells the reloaded scene from the old one,
        // whose car would satisfy a plain search at once.
        Assert.True(run.Host.RunUntil(() => SceneObject.FindFirst<CarController>() is { } car && car != first, 30));
        // The variable still holds a reference; the comparison is true because a destroyed
        // component compares equal to null, which Assert.Null would not see.
        Assert.True(first == null);
        Assert.Equal(1f, GameTime.Scale);
        run.Host.StepFrames(5);
        // The new car is at 20, not the 60 set before the crash, so neither speed nor crash state
        // carries over the reload.
        Assert.Equal(20f, run.Car.currentSpeed);
        Assert.False(run.Car.isCresh);
    }
}
