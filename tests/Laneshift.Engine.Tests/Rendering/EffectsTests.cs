/*
 * Checks a particle burst and a decal projector by their computed state, with nothing drawn. The
 * burst test steps a headless host and changes GameTime.Scale to follow particles from start to
 * pause to death. The colour test needs no host, as the colour depends only on the burst's two
 * colours and the particle's age. The decal test points a projector down at a box and reads back
 * the surface and the patch laid on it.
 */
using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Engine.Tests.Rendering;

public class EffectsTests
{
    [Fact]
    public void ParticleBurst_plays_when_enabled_dies_after_its_lifetime_and_waits_while_paused()
    {
        ParticleBurst burst = null!;
        using var host = HeadlessHost.StartScene(_ =>
        {
            var o = new SceneObject("explosion");
            o.Transform.Position = new Vector3(0, 1, 30);
            burst = o.AddComponent<ParticleBurst>();
            burst.Count = 20;
            burst.Lifetime = 0.5f;
            // Switched off during the build, so that switching it on later is what starts the
            // burst.
            o.SetActive(false);
        }, frames: 1);
        Assert.False(burst.IsPlaying);

        burst.SceneObject.SetActive(true);
        // The particles exist as soon as the object is on, before any frame has run.
        Assert.Equal(20, burst.AliveCount);
        Assert.All(burst.Particles.ToArray(), p => Assert.Equal(new Vector3(0, 1, 30), p.Position));

        // Frames still run at scale 0 but game time stands still, so no particle ages.
        GameTime.Scale = 0f;
        host.StepFrames(60);
        Assert.Equal(20, burst.AliveCount);
        Assert.All(burst.Particles.ToArray(), p => Assert.Equal(0f, p.Age));

        GameTime.Scale = 1f;
        host.StepFrames(6);
        Assert.All(burst.Particles.ToArray(), p => Assert.NotEqual(new Vector3(0, 1, 30), p.Position));
        // Together with the 6 frames before, this passes the 0.5 lifetime.
        host.StepSeconds(0.5f);
        Assert.False(burst.IsPlaying);

        // Switching off and on replays a burst that has already run out, which lets one object be
        // used again.
        burst.SceneObject.SetActive(false);
        burst.SceneObject.SetActive(true);
        Assert.True(burst.IsPlaying);
    }

    [Fact]
    public void ParticleColour_fades_from_start_to_end()
    {
        var burst = new ParticleBurst { Color = new Vector4(1, 0, 0, 1), EndColor = new Vector4(0, 0, 1, 0) };
        var p = new Particle { Age = 0.25f, Lifetime = 1f };
        // A quarter of the lifetime has passed, so each channel is a quarter of the way: red and
        // alpha fall from 1 to 0.75, blue rises from 0 to 0.25.
        Assert.Equal(new Vector4(0.75f, 0, 0.25f, 0.75f), burst.ColorOf(p));
    }

    [Fact]
    public void Decal_lies_just_above_the_surface_it_points_at()
    {
        DecalProjector decal = null!;
        using var host = HeadlessHost.StartScene(_ =>
        {
            var car = new SceneObject("car");
            car.Transform.Position = new Vector3(2, 0, 10);
            var body = new SceneObject("body", car.Transform);
            body.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(2, 1, 4));
            body.AddComponent<MeshRenderer>();
            body.Transform.LocalPosition = new Vector3(0, 0.5f, 0); // top face at y = 1
            var projector = new SceneObject("decal", car.Transform);
            // This puts the projector 0.2 above the box's top face. Raised to 3 at the end it is 2
            // above, and finds nothing.
            projector.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            projector.Transform.Rotation = Laneshift.Engine.Core.MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ); // looks down, picture top towards +z
            decal = projector.AddComponent<DecalProjector>();
            decal.Size = new Vector3(1f, 0.5f, 1f);
        }, frames: 1);

        Assert.True(decal.TryFindSurface(out var point, out var normal));
        Assert.Equal(1f, point.Y, 4);
        Assert.Equal(Vector3.UnitY, normal);
        decal.GetPatch(out var centre, out var halfRight, out var halfUp, out var facing);
        // The patch is lifted off the face by SurfaceOffset, so the two do not lie in the same
        // plane.
        Assert.Equal(new Vector3(2, 1 + DecalProjector.SurfaceOffset, 10), centre);
        Assert.Equal(Vector3.UnitY, facing);
        Assert.Equal(new Vector3(0, 0, 0.25f), halfUp);
        Assert.Equal(new Vector3(0.5f, 0, 0), halfRight); // seen from above, +x is the picture's right

        // Out of reach of the box: the patch stays at the projector.
        decal.Transform.LocalPosition = new Vector3(0, 3f, 0);
        Assert.False(decal.TryFindSurface(out _, out _));
    }
}
