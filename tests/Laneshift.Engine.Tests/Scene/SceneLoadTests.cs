/*
 * Checks how a scene load treats objects, using a Service component that keeps itself in a static
 * field. TwoScenes clears that field, builds a headless host with two registered scenes and starts
 * scene 0. The tests then ask for a load and step frames, since a requested load takes effect only
 * when a frame runs. Because the field is static it outlives a host, so it must be cleared before
 * the next one starts.
 */
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.SceneModel;

public class SceneLoadTests
{
    /// <summary>A singleton that keeps the first instance and lets a later one take over once the first is gone.</summary>
    private sealed class Service : Component
    {
        public static Service? Instance;
        public bool Survives;
        public int Value;

        protected override void OnCreated()
        {
            // Relies on == treating a destroyed component as null. A service whose scene is gone
            // therefore counts as absent, and the next one takes the field although nothing reset
            // it.
            if (Instance != null)
            {
                SceneObject.Destroy(SceneObject);
                return;
            }
            Instance = this;
            // Reached only by the instance that took the field, so a duplicate is never marked to
            // survive.
            if (Survives) SceneObject.SurviveSceneLoads();
        }
    }

    private static GameHost TwoScenes(bool survives)
    {
        // Without this reset, a service left by an earlier test could make the new one destroy
        // itself as a duplicate.
        Service.Instance = null;
        var host = GameHost.CreateHeadless(new HostOptions
        {
            Seed = 1,
            Content = h =>
            {
                // Survives is set in the object initialiser, before AddComponent receives the
                // component, so OnCreated already sees the right value.
                h.Scenes.Register(0, "first", _ => new SceneObject("service0").AddComponent(new Service { Survives = survives, Value = 7 }));
                h.Scenes.Register(1, "second", _ =>
                {
                    new SceneObject("service1").AddComponent(new Service { Survives = survives, Value = 9 });
                    new SceneObject("other");
                });
            },
        });
        host.Start(0);
        return host;
    }

    [Fact]
    public void SurvivingService_stays_through_loads_and_duplicate_removes_itself()
    {
        using var host = TwoScenes(survives: true);
        var first = Service.Instance;
        SceneManager.Current!.Load(1);
        host.StepFrames(2);
        Assert.Same(first, Service.Instance);
        Assert.True(Service.Instance != null);
        // Scene 0 gives 7 and scene 1 gives 9, so 7 proves that the first service won and not
        // merely that some service exists.
        Assert.Equal(7, Service.Instance!.Value);
        Assert.Null(SceneObject.Find("service1"));
        Assert.NotNull(SceneObject.Find("other"));
        Assert.Equal(1, host.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void SingletonInStaticField_is_taken_over_by_next_instance_after_load()
    {
        using var host = TwoScenes(survives: false);
        var first = Service.Instance!;
        host.Scenes.Load(1);
        host.Frame();
        Assert.True(first == null);       // destroyed with its scene
        Assert.Equal(9, Service.Instance!.Value);
    }

    [Fact]
    public void Load_happens_at_end_of_frame_and_unknown_index_is_refused()
    {
        using var host = TwoScenes(survives: false);
        host.Frame();
        host.Scenes.Load(1);
        // The load has only been requested here, so scene 0 stays active until the next Frame
        // call.
        Assert.Equal(0, host.Scenes.ActiveScene!.BuildIndex);
        host.Frame();
        Assert.Equal(1, host.Scenes.ActiveScene!.BuildIndex);

        // An index that was not registered leaves the active scene alone and writes a log line
        // instead of throwing.
        host.Scenes.Load(42);
        host.Frame();
        Assert.Equal(1, host.Scenes.ActiveScene!.BuildIndex);
        Assert.True(host.Log.Contains("scene 42 is not in the build"));
    }

    [Fact]
    public void StartingAtAnotherScene_brings_the_services_scene_survivors_first()
    {
        Service.Instance = null;
        using var host = GameHost.CreateHeadless(new HostOptions
        {
            Content = h =>
            {
                h.Scenes.Register(0, "services", _ =>
                {
                    new SceneObject("svc").AddComponent(new Service { Survives = true, Value = 1 });
                    new SceneObject("menu only");
                });
                h.Scenes.Register(3, "late", _ => new SceneObject("late thing"));
            },
        });
        // Starting at 3 still brings in the surviving object of scene 0, while that scene's
        // ordinary object is gone by the time the start returns.
        host.Start(3);
        Assert.Equal(3, host.Scenes.ActiveScene!.BuildIndex);
        Assert.NotNull(SceneObject.Find("svc"));
        Assert.Null(SceneObject.Find("menu only"));
        Assert.NotNull(SceneObject.Find("late thing"));
    }
}
