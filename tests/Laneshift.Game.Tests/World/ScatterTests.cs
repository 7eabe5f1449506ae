/*
 * Checks where the snow, desert and road spawners put their copies. Each test builds one or more
 * ground pieces, adds a spawner with its template lists, counts and x bands, and runs one frame,
 * in which all the placing happens. The copies become children of the piece they land on, so Props
 * reads them back from there and the test checks number, name, position and turn. Since the draws
 * are random, the asserts use ranges and counts that hold for whatever is drawn, or enough
 * attempts to make a wrong draw show.
 */
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.World;
using Xunit;

namespace Laneshift.Game.Tests.World;

/// <summary>The scenery scatterers: rays down onto pieces in two side bands, copies parented where they land.</summary>
public sealed class ScatterTests
{
    /// <summary>
    /// The height of 2 and the z of 100 are not zero, so a spawner that measured from the world
    /// origin and not from the piece would miss the expected values.
    /// </summary>
    private static readonly Vector3 Middle = new(0f, 2f, 100f);

    /// <summary>
    /// Takes each direct child as a placed copy, which holds because the test pieces start out
    /// without children.
    /// </summary>
    private static List<Transform> Props(SceneObject piece)
    {
        var list = new List<Transform>();
        for (int i = 0; i < piece.Transform.ChildCount; i++) list.Add(piece.Transform.GetChild(i));
        return list;
    }

    [Fact]
    public void No_attempts_casts_nothing_but_the_piece_still_gets_a_collider_of_its_mesh()
    {
        SceneObject? piece = null;
        using var scene = new WorldScene(_ => piece = WorldScene.Ground("ground", Middle));
        // The pieces must exist before the spawner, whose target list is filled as it is created;
        // the frame that follows does the scattering.
        var snow = scene.Run(() => new SceneObject("snow").AddComponent(new SnowTreeSpawnwer
        {
            targetObjects = { piece! },
            spawnObjects = { WorldScene.Named("tree") },
            noOfTrees = 0,
            minLeftX = -25f, maxLeftX = -20f, minRightX = 20f, maxRightX = 25f,
        }));
        scene.Host.Frame();
        var collider = piece!.GetComponent<MeshCollider>();
        Assert.NotNull(collider);
        Assert.Same(piece.GetComponent<MeshFilter>()!.Mesh, collider!.Mesh);
        Assert.Empty(Props(piece));
        // The collider is there for later rays.
        Assert.True(scene.Run(() => Physics.Raycast(new Vector3(22f, 7f, 101f), -Vector3.UnitY, out _)));
    }

    /// <summary>
    /// The two x values are handed in ready made, so the result alone tells which side was picked:
    /// -3 for left, 7 for right.
    /// </summary>
    [Theory]
    [InlineData(0f, 7f)]
    [InlineData(0.5f, 7f)]          // exactly a half takes the right band
    [InlineData(0.50001f, -3f)]
    [InlineData(1f, -3f)]
    public void The_side_draw_takes_the_left_band_only_above_a_half(float s, float expected) =>
        Assert.Equal(expected, ScatterPass.BandX(s, left: -3f, right: 7f));

    [Fact]
    public void Desert_passes_put_houses_in_the_fixed_bands_and_rocks_and_cacti_in_theirs_at_their_heights()
    {
        SceneObject? houses = null, rocks = null;
        using var scene = new WorldScene(_ =>
        {
            houses = WorldScene.Ground("house ground", Middle);
            // The second ground lies 200 further on, so rays meant for one piece cannot land on
            // the other.
            rocks = WorldScene.Ground("rock ground", Middle + new Vector3(0f, 0f, 200f));
        });
        // Rocks and cacti go onto targetObjects and houses onto targetObjects2. The house band has
        // no setting here, while the rock and cactus bands do not overlap, so a prop placed with
        // the wrong band is caught.
        var desert = scene.Run(() => new SceneObject("desert").AddComponent(new DesertAutoSpawnerObjects
        {
            targetObjects = { rocks! },
            targetObjects2 = { houses! },
            house = { WorldScene.Named("house") },
            rock = { WorldScene.Named("rock") },
            catcus = { WorldScene.Named("cactus a"), WorldScene.Named("cactus b") },
            noOfHouse = 12, noOfRocks = 15, noOfTrees = 40,
            rockMinLeftX = -12f, rockMaxLeftX = -8f, rockMinRightX = 8f, rockMaxRightX = 12f,
            cactusMinLeftX = -28f, cactusMaxLeftX = -14f, cactusMinRightX = 14f, cactusMaxRightX = 28f,
        }));
        scene.Host.Frame();

        var placedHouses = Props(houses!);
        Assert.Equal(12, placedHouses.Count);
        foreach (var h in placedHouses)
        {
            // The absolute value covers both side bands in one range; the two Contains checks
            // below make sure that neither side is left empty.
            Assert.InRange(MathF.Abs(h.Position.X), 20f, 25f);
            Assert.Equal(Middle.Y + DesertAutoSpawnerObjects.HouseHeight, h.Position.Y, 3);
            Assert.InRange(h.Position.Z, Middle.Z - 20f, Middle.Z + 20f);
            Assert.Equal(Vector3.Zero, h.EulerAngles);
        }
        Assert.Contains(placedHouses, h => h.Position.X < 0f);
        Assert.Contains(placedHouses, h => h.Position.X > 0f);

        var onRocks = Props(rocks!);
        // A copy carries the name of its template, which is how the kinds are told apart on the
        // shared piece.
        var rockCopies = onRocks.Where(t => t.SceneObject.Name == "rock").ToList();
        var cacti = onRocks.Where(t => t.SceneObject.Name.StartsWith("cactus")).ToList();
        Assert.Equal(15, rockCopies.Count);
        Assert.Equal(40, cacti.Count);
        Assert.All(rockCopies, r => Assert.InRange(MathF.Abs(r.Position.X), 8f, 12f));
        Assert.All(rockCopies, r => Assert.Equal(Middle.Y + DesertAutoSpawnerObjects.RockHeight, r.Position.Y, 3));
        Assert.All(cacti, c => Assert.InRange(MathF.Abs(c.Position.X), 14f, 28f));
        Assert.All(cacti, c => Assert.Equal(Middle.Y + DesertAutoSpawnerObjects.CactusHeight, c.Position.Y, 3));
        // Both cactus templates can come up in the desert.
        Assert.Contains(cacti, c => c.SceneObject.Name == "cactus b");
        // The spawner notes one position for each prop of the three kinds: 12 + 15 + 40 = 67.
        Assert.Equal(12 + 15 + 40, desert.OccupiedPositions.Count);
    }

    [Fact]
    public void A_piece_with_no_depth_gets_every_ray_at_its_own_z()
    {
        SceneObject? piece = null;
        using var scene = new WorldScene(_ =>
        {
            // A flat card standing across the road: no extent in z. Its collider is a wide ground, so the rays land.
            piece = new SceneObject("card");
            piece.Transform.Position = Middle;
            var card = new Mesh("card")
            {
                Vertices = new[] { new Vector3(-30f, 0f, 0f), new Vector3(-30f, 4f, 0f), new Vector3(30f, 4f, 0f), new Vector3(30f, 0f, 0f) },
                Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
                Uv = new Vector2[4],
                Triangles = new[] { 0, 1, 2, 0, 2, 3 },
            };
            piece.AddComponent<MeshFilter>().Mesh = card;
            // The spawner has to keep a collider that is already there: downward rays would find
            // no surface on the upright card, while this plane reaches x = 30 on each side and so
            // covers both bands.
            piece.AddComponent<MeshCollider>().Mesh = MeshBuilder.Plane(60f, 40f);
        });
        scene.Run(() => new SceneObject("snow").AddComponent(new SnowTreeSpawnwer
        {
            targetObjects = { piece! },
            spawnObjects = { WorldScene.Named("tree") },
            noOfTrees = 20,
            minLeftX = -25f, maxLeftX = -20f, minRightX = 20f, maxRightX = 25f,
        }));
        scene.Host.Frame();
        var props = Props(piece!);
        // All 20 attempts must land; a lost one would mean that the card's collider had been
        // replaced or the rays sent elsewhere.
        Assert.Equal(20, props.Count);
        Assert.All(props, p => Assert.Equal(Middle.Z, p.Position.Z, 4));
    }

    /// <summary>
    /// With two templates only index 0 can come up; with a single one that index is taken, although
    /// it is also the last.
    /// </summary>
    [Theory]
    [InlineData(new[] { "first", "last" }, "first")]
    [InlineData(new[] { "only" }, "only")]
    public void The_snow_draw_never_takes_the_last_of_several_templates(string[] names, string expected)
    {
        SceneObject? piece = null;
        using var scene = new WorldScene(_ => piece = WorldScene.Ground("ground", Middle));
        scene.Run(() => new SceneObject("snow").AddComponent(new SnowTreeSpawnwer
        {
            targetObjects = { piece! },
            spawnObjects = names.Select(WorldScene.Named).ToList(),
            noOfTrees = 60,
            minLeftX = -25f, maxLeftX = -20f, minRightX = 20f, maxRightX = 25f,
            TreePosY = 0.3f,
        }));
        scene.Host.Frame();
        var props = Props(piece!);
        Assert.Equal(60, props.Count);
        Assert.All(props, p => Assert.Equal(expected, p.SceneObject.Name));
        // An upright prop sinks by TreePosY below where its ray landed plus the height offset.
        Assert.All(props, p => Assert.Equal(Middle.Y + 0.5f - 0.3f, p.Position.Y, 3));
    }

    [Fact]
    public void The_road_spawner_makes_ten_rolled_rock_attempts_per_piece_whatever_its_rock_count()
    {
        SceneObject? a = null, b = null;
        using var scene = new WorldScene(_ =>
        {
            a = WorldScene.Ground("a", Middle);
            // The second piece follows 40 further on, and each piece must get its full number of
            // props, not a share of it.
            b = WorldScene.Ground("b", Middle + new Vector3(0f, 0f, 40f));
        });
        scene.Run(() => new SceneObject("road").AddComponent(new TreeSpawnerOnRoad
        {
            targetObjects = { a!, b! },
            spawnObjects = { WorldScene.Named("tree"), WorldScene.Named("never") },
            rock = { WorldScene.Named("rock"), WorldScene.Named("never") },
            noOfTrees = 4,
            noOfRocks = 3,
            minLeftX = -25f, maxLeftX = -20f, minRightX = 20f, maxRightX = 25f,
            RockPosY = 0.2f,
        }));
        scene.Host.Frame();
        foreach (var piece in new[] { a!, b! })
        {
            var props = Props(piece);
            Assert.Equal(4, props.Count(p => p.SceneObject.Name == "tree"));
            var rocks = props.Where(p => p.SceneObject.Name == "rock").ToList();
            Assert.Equal(TreeSpawnerOnRoad.RockAttempts, rocks.Count);
            // Rocks sink by RockPosY in the way trees sink by their own setting: 2 + 0.5 - 0.2 =
            // 2.3.
            Assert.All(rocks, r => Assert.Equal(Middle.Y + 0.5f - 0.2f, r.Position.Y, 3));
        }
    }

    [Fact]
    public void Rotated_props_roll_about_z_only_and_upright_ones_stand_level_even_on_a_slope()
    {
        SceneObject? slope = null;
        using var scene = new WorldScene(_ =>
        {
            slope = WorldScene.Ground("slope", Middle);
            // A tilt of 12 degrees changes the height by about 0.21 for each unit of z, so two
            // props of a kind 5 apart already differ by more than 1.
            slope.Transform.EulerAngles = new Vector3(12f, 0f, 0f);
        });
        scene.Run(() => new SceneObject("road").AddComponent(new TreeSpawnerOnRoad
        {
            targetObjects = { slope! },
            spawnObjects = { WorldScene.Named("tree") },
            rock = { WorldScene.Named("rock") },
            noOfTrees = 10,
            minLeftX = -25f, maxLeftX = -20f, minRightX = 20f, maxRightX = 25f,
        }));
        scene.Host.Frame();
        var props = Props(slope!);
        var rolls = new List<float>();
        foreach (var p in props)
        {
            var e = p.EulerAngles;
            if (p.SceneObject.Name == "tree")
            {
                // This is the world rotation, so the tree must stay level although its parent is
                // tilted.
                Assert.Equal(Quaternion.Identity, p.Rotation);
                continue;
            }
            // Rebuilding the turn from the z angle alone must give the same rotation, which leaves
            // no room for pitch or heading taken from the slope.
            Assert.True(MathX.Angle(MathX.Euler(0f, 0f, e.Z), p.Rotation) < 0.01f, $"rock turned {e}");
            Assert.InRange(e.Z, 0f, 360f);
            rolls.Add(e.Z);
        }
        Assert.Equal(10, rolls.Count);
        // Ten rolls drawn over a full turn are very unlikely to fall within 90 degrees of each
        // other, whereas one fixed roll would give a spread of zero.
        Assert.True(rolls.Max() - rolls.Min() > 90f, "the rolls are not spread over the turn");
        // The slope carries the props: they stand on it at different heights.
        Assert.True(props.Max(p => p.Position.Y) - props.Min(p => p.Position.Y) > 1f);
    }

    [Fact]
    public void A_piece_without_a_mesh_is_skipped_with_an_error_only_by_the_snow_spawner()
    {
        SceneObject? bare = null, ground = null;
        using var scene = new WorldScene(_ =>
        {
            bare = new SceneObject("bare");
            ground = WorldScene.Ground("ground", Middle);
        });
        scene.Run(() => new SceneObject("snow").AddComponent(new SnowTreeSpawnwer
        {
            targetObjects = { bare!, ground! },
            spawnObjects = { WorldScene.Named("tree") },
            noOfTrees = 3,
            minLeftX = -25f, maxLeftX = -20f, minRightX = 20f, maxRightX = 25f,
        }));
        scene.Run(() => new SceneObject("desert").AddComponent(new DesertAutoSpawnerObjects { targetObjects = { bare! }, rock = { WorldScene.Named("rock") }, noOfRocks = 3 }));
        scene.Host.Frame();
        // Both spawners met the bare piece and write to the same log, so a count of one means that
        // the desert spawner passed over it without this error.
        Assert.Equal(1, scene.Host.Log.Count(SnowTreeSpawnwer.MissingFilterError));
        Assert.Null(bare!.GetComponent<MeshCollider>());
        Assert.Equal(3, Props(ground!).Count);
    }

    [Fact]
    public void An_empty_template_list_places_nothing_and_says_so_once()
    {
        SceneObject? piece = null;
        using var scene = new WorldScene(_ => piece = WorldScene.Ground("ground", Middle));
        // The rock list is left empty while five rocks are asked for; the single warning must
        // stand for all five attempts.
        scene.Run(() => new SceneObject("desert").AddComponent(new DesertAutoSpawnerObjects
        {
            targetObjects = { piece! },
            noOfRocks = 5,
            rockMinLeftX = -25f, rockMaxLeftX = -20f, rockMinRightX = 20f, rockMaxRightX = 25f,
        }));
        scene.Host.Frame();
        Assert.Empty(Props(piece!));
        Assert.Equal(1, scene.Host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("template list is empty")));
    }

    [Fact]
    public void A_ray_that_misses_loses_its_attempt()
    {
        SceneObject? piece = null;
        // The piece is only 10 wide and the bands begin at 20 on either side, so each of the eight
        // rays comes down beside it.
        using var scene = new WorldScene(_ => piece = WorldScene.Ground("narrow", Middle, width: 10f));
        scene.Run(() => new SceneObject("snow").AddComponent(new SnowTreeSpawnwer
        {
            targetObjects = { piece! },
            spawnObjects = { WorldScene.Named("tree") },
            noOfTrees = 8,
            minLeftX = -25f, maxLeftX = -20f, minRightX = 20f, maxRightX = 25f,
        }));
        scene.Host.Frame();
        // A miss is not tried again and is not an error: the piece stays empty and the log shows
        // none.
        Assert.Empty(Props(piece!));
        Assert.DoesNotContain(scene.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
