using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Game.Content;
using Laneshift.Game.World;
using Xunit;

namespace Laneshift.Game.Tests.World;

/// <summary>Static scenery drawn from merged batches that belong to their road piece.</summary>
public sealed class SceneryBatchTests
{
    private static Transform[] Pieces()
    {
        var road = SceneObject.FindFirst<CitySpawner>()!;
        return new[] { road.firstRoad!, road.secondRoad! };
    }

    private static List<SceneObject> Children(Transform t, Func<SceneObject, bool> keep)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < t.ChildCount; i++)
            if (keep(t.GetChild(i).SceneObject)) list.Add(t.GetChild(i).SceneObject);
        return list;
    }

    /// <summary>The triangles a renderer draws: those of the sub-meshes it has a material for.</summary>
    private static int DrawnTriangles(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        int n = 0;
        for (int s = 0; s < mesh.SubMeshCount && s < r.SharedMaterials.Length; s++) n += mesh.GetTriangles(s).Length;
        return n;
    }

    [Theory]
    [InlineData(320f, 4)]
    [InlineData(25f, 1)]
    [InlineData(81f, 1)]  // a last unit or less is no stretch of its own (what lands there joins the last one)
    [InlineData(82f, 2)]
    public void A_piece_is_cut_into_stretches_of_80_from_its_rear(float length, int count)
    {
        var stretches = SceneryBatches.Stretches(length);
        Assert.Equal(count, stretches.Count);
        Assert.Equal(-length * 0.5f, stretches[0].From);
        Assert.InRange(stretches[^1].To, length * 0.5f - 1f, length * 0.5f);
        Assert.All(stretches, s => Assert.InRange(s.To - s.From, 0.5f, SceneryBatches.Length));
    }

    [Theory]
    [InlineData(SceneIndex.DesertDriving)]
    [InlineData(SceneIndex.SnowDriving)]
    public void The_scattered_props_are_drawn_from_batches_that_travel_and_switch_off_with_their_piece(int scene)
    {
        using var run = GameFixture.DrivingRun(scene, traffic: false);
        var pieces = Pieces();
        foreach (var piece in pieces)
        {
            var props = Children(piece.Find("Ground")!, o => o.GetComponent<MeshRenderer>() != null);
            Assert.NotEmpty(props);
            // Every scattered prop stays where it landed but no longer draws itself; the batches draw all of it.
            Assert.All(props, p => Assert.False(p.GetComponent<MeshRenderer>()!.Enabled, $"{p.Name} still draws itself"));
            var batches = Children(piece, o => o.Name is "Props Left" or "Props Right");
            Assert.InRange(batches.Count, 2, 2 * SceneryBatches.Stretches(RoadLayout.PieceLength).Count);
            Assert.Equal(props.Sum(p => DrawnTriangles(p.GetComponent<MeshRenderer>()!)),
                batches.Sum(b => DrawnTriangles(b.GetComponent<MeshRenderer>()!)));
            // What turns or moves keeps a renderer of its own.
            foreach (var moving in piece.SceneObject.GetComponentsInChildren<Transform>()
                         .Where(t => t.SceneObject.Name is "Rotor" or "Balloon" or "Flat Pine" or "Turbine"))
                Assert.True(moving.SceneObject.GetComponent<MeshRenderer>()!.Enabled, $"{moving.SceneObject.Name} was merged");
        }

        var first = pieces[0];
        var batch = Children(first, o => o.Name == "Props Left")[0].GetComponent<MeshRenderer>()!;
        float before = batch.Bounds.Center.Z;
        run.Host.Invoke(() => first.Position += new Vector3(0f, 0f, RoadLayout.PieceLength * 2f));
        Assert.Equal(before + RoadLayout.PieceLength * 2f, batch.Bounds.Center.Z, 2);
        run.Host.Invoke(() => first.SceneObject.SetActive(false));
        Assert.False(batch.SceneObject.ActiveInScene);
        run.Host.Invoke(() => first.SceneObject.SetActive(true));
        Assert.True(batch.SceneObject.ActiveInScene);
    }

    [Fact]
    public void A_batch_carries_each_prop_material_once_and_houses_keep_their_panels()
    {
        using var run = GameFixture.DrivingRun(SceneIndex.DesertDriving, traffic: false);
        foreach (var piece in Pieces())
            foreach (var batch in Children(piece, o => o.Name.StartsWith("Props")))
            {
                var materials = batch.GetComponent<MeshRenderer>()!.SharedMaterials;
                Assert.Equal(materials.Length, materials.Distinct().Count());
                Assert.Equal(materials.Length, batch.GetComponent<MeshFilter>()!.Mesh!.SubMeshCount);
            }
        // Doors and windows are still drawn before the walls they lie on.
        var all = Pieces().SelectMany(p => Children(p, o => o.Name.StartsWith("Props")))
            .SelectMany(b => b.GetComponent<MeshRenderer>()!.SharedMaterials).ToList();
        Assert.Contains(all, m => m.DrawOrder == -1);
    }

    [Fact]
    public void A_pooled_block_draws_from_one_batch_of_four_materials_and_its_walls_still_stop_the_car()
    {
        using var run = new GameFixture(SceneIndex.PooledRoad);
        var road = run.Find<PlateformfGenerator>();
        foreach (var block in road.sectionPool)
        {
            var drawing = block!.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Enabled).ToList();
            var batch = Assert.Single(drawing);
            Assert.Equal("Batch", batch.SceneObject.Name);
            Assert.Same(block.Transform, batch.Transform.Parent);
            // Plain colours folded into vertex colours: the road and ground, the walls and buildings, the windows, the lamps.
            Assert.Equal(4, batch.SharedMaterials.Length);
            var walls = block.GetComponentsInChildren<Wall>(includeInactive: true);
            Assert.Equal(2, walls.Length);
            Assert.All(walls, w => Assert.NotNull(w.SceneObject.GetComponent<BoxCollider>()));
        }
    }

    [Fact]
    public void Alike_pooled_blocks_share_one_mesh_and_only_what_hides_little_is_drawn_together()
    {
        using var run = new GameFixture(SceneIndex.PooledRoad);
        var batches = run.Find<PlateformfGenerator>().sectionPool
            .Select(b => b!.Transform.Find("Batch")!.SceneObject)
            .Select(b => (b.GetComponent<MeshFilter>()!.Mesh!, b.GetComponent<MeshRenderer>()!.SharedMaterials))
            .Select(b => (Block: b.Item1.Name, Mesh: b.Item1, SharedMaterials: b.SharedMaterials)) // the mesh is named after the block's seed
            .ToList();
        Assert.Equal(20, batches.Count);
        // The blocks of one seed draw one mesh with the same materials; blocks of different seeds do not.
        foreach (var kind in batches.GroupBy(b => b.Block))
        {
            Assert.Single(kind.Select(b => b.Mesh).Distinct());
            var first = kind.First().SharedMaterials;
            Assert.All(kind, b => Assert.True(b.SharedMaterials.SequenceEqual(first, ReferenceEqualityComparer.Instance), "alike blocks draw with other materials"));
        }
        Assert.Equal(3, batches.Select(b => b.Mesh).Distinct().Count());
        // The buildings stay near to far (a far block drawn first would be shaded behind a near one);
        // the ground layer, the window panels and the lamp heads of alike blocks are drawn together.
        foreach (var m in batches[0].SharedMaterials)
            Assert.True(m.EnableInstancing == (m.DrawOrder != 0 || m.Name == "street lamps"), $"{m.Name} (draw order {m.DrawOrder}) instancing {m.EnableInstancing}");
    }
}
