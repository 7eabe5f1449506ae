/*
 * Checks the head-light flash in two ways. One test holds and releases the F key and follows the
 * result through the beams, the lamp material, the sound and the static traffic delegate. The
 * others call EmissionColorChange directly with indexes outside and at the ends of the renderer's
 * material array, and read the colour, the keyword or the log afterwards.
 */
using System.Numerics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Rendering;
using Laneshift.Game.Content;
using Laneshift.Game.Traffic;
using Xunit;

namespace Laneshift.Game.Tests.Driving;

/// <summary>The head-light flash of the player's car.</summary>
public sealed class HeadLightTests
{
    [Fact]
    public void Dipper_lights_the_beams_and_the_lamp_material_while_held_and_tells_the_traffic_once()
    {
        using var run = GameFixture.CityRun(traffic: false);
        var car = run.Car;
        int told = 0;
        // Kept in a variable because the delegate is static and the finally block must remove this
        // same listener. It is added after the run is built, since a new run starts without the
        // listeners an earlier one left.
        TraficController.CheckTrafficDelegate listener = () => told++;
        TraficController.checkTrafficDelegate += listener;
        try
        {
            // Taken before the press, so the checks below can show that the lamp lit a material of
            // its own while the shared one kept its off colour.
            var shared = car.objectRenderer!.SharedMaterials[CarModels.LampSlot];
            run.Input.Press(Key.F);
            // The key stays down for 20 frames, yet the count must be 1: the traffic is told per
            // press, not per frame.
            run.Host.StepFrames(20);
            Assert.Equal(1, told);
            Assert.True(car.lite_1!.ActiveSelf && car.lite_2!.ActiveSelf);
            var own = car.objectRenderer.Materials[CarModels.LampSlot];
            Assert.NotSame(shared, own);
            Assert.True(own.IsKeywordEnabled(Material.EmissionKeyword));
            Assert.Equal(car.emissionColorOn, own.GetColor(Material.EmissionColorProperty));
            Assert.Equal(PlayerCarTemplate.HeadLightsOff, shared.GetColor(Material.EmissionColorProperty));
            Assert.Same(run.Audio.dipper, run.Audio.sfsSource!.LastOneShot);

            run.Input.Release(Key.F);
            run.Host.Frame();
            Assert.False(car.lite_1.ActiveSelf || car.lite_2.ActiveSelf);
            Assert.Equal(car.emissionColorOff, own.GetColor(Material.EmissionColorProperty));
            // Still 1: letting go of the key turns the lights off but tells the traffic nothing.
            Assert.Equal(1, told);
        }
        finally { TraficController.checkTrafficDelegate -= listener; }
    }

    /// <summary>
    /// The two indexes lie just outside either end. TailLampSlot + 1 is out of range only while the
    /// tail lamp is the car's last material, so a slot added after it would break this case.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(CarModels.TailLampSlot + 1)]
    public void An_emission_index_outside_the_materials_warns_and_changes_nothing(int index)
    {
        using var run = GameFixture.CityRun(traffic: false);
        var renderer = run.Car.objectRenderer!;
        var before = renderer.Materials[CarModels.LampSlot].GetColor(Material.EmissionColorProperty);
        run.Car.EmissionColorChange(new Vector4(1f, 0f, 1f, 1f), index, renderer);
        Assert.True(run.Host.Log.Contains($"Material index {index} is out of range for Body"));
        Assert.Equal(before, renderer.Materials[CarModels.LampSlot].GetColor(Material.EmissionColorProperty));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_emission_index_at_either_end_of_the_materials_lights_that_material(bool last)
    {
        using var run = GameFixture.CityRun(traffic: false);
        var renderer = run.Car.objectRenderer!;
        int index = last ? renderer.Materials.Length - 1 : 0;
        // With a single material both cases would test index 0; this makes sure that the last one
        // is a different material.
        Assert.True(index > 0 || !last);
        var glow = new Vector4(1f, 0f, 1f, 1f);
        run.Car.EmissionColorChange(glow, index, renderer);
        var material = renderer.Materials[index];
        Assert.True(material.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(glow, material.GetColor(Material.EmissionColorProperty));
        Assert.False(run.Host.Log.ContainsText("is out of range"));
    }
}
