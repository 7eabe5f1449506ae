/*
 * Checks three ways of keeping a road under the player: sections recycled from a pool, a single
 * piece that leaps past its partner, and two pieces that slide back under a standing player.
 * Sections and Treadmill build small scenes for the first and last; the leaping piece gets its
 * scene inside its test. Tests place the player or run host frames, then compare positions with
 * worked numbers. GameTime.Scale is shared state that the pause test sets to zero and back to one.
 */
using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.World;
using Xunit;

namespace Laneshift.Game.Tests.World;

/// <summary>The pooled section road, the jumping piece and the treadmill.</summary>
public sealed class GeneratorTests
{
    private static readonly string[] Kinds = { "straight", "bridge", "tunnel" };

    /// <summary>Three section templates standing at x = 0, 1, 2, a player probe at z = 0 and the generator.</summary>
    private static (WorldScene Scene, PlateformfGenerator Road, Transform Player) Sections()
    {
        PlateformfGenerator? road = null;
        Transform? player = null;
        var scene = new WorldScene(_ =>
        {
            player = new SceneObject("car") { Tag = PlateformfGenerator.PlayerTag }.Transform;
            var templates = new Template[Kinds.Length];
            for (int i = 0; i < Kinds.Length; i++)
            {
                // The loop variable is one variable shared by the lambdas, so a factory run after
                // the loop would read i as 3 and index past the end of Kinds; the copy keeps each
                // factory on its own kind.
                int kind = i;
                templates[i] = new Template(Kinds[i], () =>
                {
                    var o = new SceneObject(Kinds[kind]);
                    o.AddComponent(new Kind { Index = kind });
                    o.Transform.Position = new Vector3(kind, 0f, 0f);
                    return o;
                });
            }
            road = new SceneObject("generator").AddComponent(new PlateformfGenerator { sectionPrefab = templates });
        });
        // One frame lets the generator start up, which fills the pool, lays the sections and makes
        // the first recycling pass before a test looks.
        scene.Host.Frame();
        return (scene, road!, player!);
    }

    /// <summary>
    /// Marks a section with the index of its template, so a clone can be traced back to it and
    /// counted.
    /// </summary>
    private sealed class Kind : Component
    {
        public int Index;
    }

    /// <summary>
    /// Inactive objects are included because half of the pooled clones wait switched off; without
    /// them the count would be 10 and not 20.
    /// </summary>
    private static int Clones() => SceneObject.FindAll<Kind>(includeInactive: true).Length;

    [Fact]
    public void The_pool_holds_the_templates_in_turn_and_ten_live_sections_stand_25_apart_at_the_pooled_x()
    {
        var (scene, road, _) = Sections();
        using var __ = scene;
        Assert.Equal(20, Clones());
        for (int i = 0; i < road.sectionPool.Length; i++)
        {
            Assert.Equal(PlateformfGenerator.SectionName, road.sectionPool[i]!.Name);
            // The kinds repeat 0, 1, 2, 0 and so on, so pool entry 4 is a bridge (4 % 3 = 1).
            Assert.Equal(i % 3, road.sectionPool[i]!.GetComponent<Kind>()!.Index);
        }
        for (int i = 0; i < road.section.Length; i++)
        {
            var s = road.section[i]!;
            Assert.True(s.ActiveInScene);
            // Slot 9 therefore stands at z = 225. The x is blanked here because it depends on the
            // pooled clone and is checked apart.
            Assert.Equal(new Vector3(0f, 0f, i * 25f), s.Transform.Position with { X = 0f });
            // Its x is that of the i-th pooled clone, which still stands at its template's x unless it was taken.
            if (!road.sectionPool[i]!.ActiveInScene) Assert.Equal(i % 3, s.Transform.Position.X);
        }
        Assert.Equal(10, road.sectionPool.Count(s => s!.ActiveInScene));
        // Ten different objects in ten slots: no clone serves two slots at once.
        Assert.Equal(10, road.section.Distinct().Count());
    }

    [Fact]
    public void Exactly_a_section_behind_stays_and_every_section_past_it_goes_one_road_length_on_in_one_pass()
    {
        var (scene, road, player) = Sections();
        using var __ = scene;
        var first = road.section[0]!;
        var second = road.section[1]!;
        var third = road.section[2]!;
        float x0 = first.Transform.Position.X, x1 = second.Transform.Position.X;

        player.Position = new Vector3(0f, 0f, 50f); // slot 1 is exactly 25 behind, slot 0 is 50 behind
        scene.Host.Invoke(road.UpdatesectionPosition);
        Assert.Same(second, road.section[1]);
        // Slot 0 goes from z = 0 to 250, which is ten sections of 25, and the section now in the
        // slot takes over the old x.
        Assert.Equal(new Vector3(x0, 0f, 250f), road.section[0]!.Transform.Position);

        player.Position = new Vector3(0f, 0f, 76f); // now slots 1 and 2 are both past
        scene.Host.Invoke(road.UpdatesectionPosition);
        // Slot 1 at z = 25 is 51 behind and slot 2 at z = 50 is 26 behind, so both exceed 25 and
        // one call moves both, to 275 and 300.
        Assert.Equal(new Vector3(x1, 0f, 275f), road.section[1]!.Transform.Position);
        Assert.Equal(300f, road.section[2]!.Transform.Position.Z);
        Assert.Equal(10, road.sectionPool.Count(s => s!.ActiveInScene));
        Assert.Equal(20, Clones()); // recycling makes no clone
        // The displaced section may be drawn from the pool again, so the check only asks that it
        // is active exactly when it fills a slot.
        Assert.True(third.ActiveInScene == road.section.Contains(third));
    }

    [Fact]
    public void The_road_recycles_every_tenth_of_a_game_second_and_stops_while_paused()
    {
        var (scene, road, player) = Sections();
        using var __ = scene;
        int ticks = scene.Host.Log.Count(PlateformfGenerator.TickLine);
        Assert.Equal(1, ticks); // the first pass runs within the start-up
        scene.Host.StepFrames(60);
        // Sixty frames are one second. The count includes the start-up pass, and the range leaves
        // room for a pass falling just outside the last frame.
        Assert.InRange(scene.Host.Log.Count(PlateformfGenerator.TickLine), 10, 11);

        player.Position = new Vector3(0f, 0f, 1000f);
        GameTime.Scale = 0f;
        scene.Host.StepFrames(30);
        Assert.Equal(0f, road.section[0]!.Transform.Position.Z);
        GameTime.Scale = 1f;
        // Twelve frames are 0.2 s, time for at least one pass. With the player at 1000 every
        // section is far behind, so even slot 0 must have left z = 0.
        scene.Host.StepFrames(12);
        Assert.True(road.section.Min(s => s!.Transform.Position.Z) > 0f);
        Assert.Equal(20, Clones());
    }

    [Theory]
    [InlineData(65f, false)]     // exactly LaneLength + 25 past the partner
    [InlineData(65.01f, true)]
    public void A_piece_jumps_to_80_past_its_partner_onto_the_middle_line_once_the_car_is_beyond_65(float past, bool jumps)
    {
        PlateformController? piece = null;
        Transform? car = null, partner = null;
        using var scene = new WorldScene(_ =>
        {
            car = new SceneObject("car").Transform;
            partner = new SceneObject("partner").Transform;
            partner.Position = new Vector3(0f, 0f, 300f);
            var o = new SceneObject("piece");
            // The piece starts off the middle line and off the ground level, so a jump shows in x
            // and y as well as in z. The distance that counts is the car's from the partner at
            // 300, not from this piece.
            o.Transform.Position = new Vector3(4f, 2f, 260f);
            piece = o.AddComponent(new PlateformController { PlayerPOs = car, OterhrCityPos = partner });
        });
        car!.Position = new Vector3(0f, 0f, 300f + past);
        scene.Host.Frame();
        Assert.Equal(jumps ? new Vector3(0f, 0f, 380f) : new Vector3(4f, 2f, 260f), piece!.Transform.Position);
    }

    private static (WorldScene Scene, Demoscript Treadmill) Treadmill(float firstZ, float secondZ)
    {
        Demoscript? treadmill = null;
        var scene = new WorldScene(_ =>
        {
            var a = new SceneObject("first"); a.Transform.Position = new Vector3(0f, 0f, firstZ);
            var b = new SceneObject("second"); b.Transform.Position = new Vector3(0f, 0f, secondZ);
            treadmill = new SceneObject("treadmill").AddComponent(new Demoscript { firstRoad = a.Transform, secondRoad = b.Transform });
        });
        return (scene, treadmill!);
    }

    [Fact]
    public void The_treadmill_moves_both_pieces_back_and_the_rear_one_jumps_a_length_ahead_of_the_other()
    {
        var (scene, treadmill) = Treadmill(0f, 1770f);
        using var _ = scene;
        scene.Host.StepFrames(60);
        // Both pieces slide back 10 units a second, a sixth of a unit in each frame.
        Assert.Equal(-10f, treadmill.firstRoad!.Position.Z, 2);
        Assert.Equal(1760f, treadmill.secondRoad!.Position.Z, 2);
        // A little over 230 s later the second piece passes -531: the first jumps from near -2301.
        Assert.True(scene.Host.RunUntil(() => treadmill.lastRoad == treadmill.firstRoad, 60 * 232));
        // The jump is 3540, twice the 1770 between the pieces: from about -2301 the first lands
        // near 1239, which is 1770 ahead of the second at about -531.
        Assert.InRange(treadmill.firstRoad.Position.Z - treadmill.secondRoad.Position.Z, 1769.8f, 1770.2f);
        Assert.InRange(treadmill.secondRoad.Position.Z, -531.2f, -531f);
    }

    [Fact]
    public void With_both_pieces_level_the_second_is_the_one_that_jumps()
    {
        var (scene, treadmill) = Treadmill(-600f, -600f);
        using var _ = scene;
        scene.Host.Frame();
        // Both pieces are below -531 after the first step, yet just one jumps in the frame;
        // lastRoad tells which.
        Assert.Same(treadmill.secondRoad, treadmill.lastRoad);
        Assert.Equal(-600f - 10f / 60f + 3540f, treadmill.secondRoad!.Position.Z, 2);
        Assert.Equal(-600f - 10f / 60f, treadmill.firstRoad!.Position.Z, 2);
    }
}
