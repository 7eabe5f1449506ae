/*
 * Measures the cost of physics ray casts and box sweeps against a fixed scene. Build makes the
 * scene, the host steps it 100 frames, and Run then prepares 1,024 queries from a seeded
 * generator. A warm-up goes through both kinds of query before the rays and the sweeps are timed
 * one after the other. The hit counts go to the console, while the timings and the bytes per query
 * are returned as the result line.
 */
using System.Diagnostics;
using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;
using PhysicsQueries = Laneshift.Engine.Physics.Physics;

namespace Laneshift.Benchmarks;

/// <summary>
/// Ray and box casts in a driving-like scene: a road of mesh pieces between two walls and 30 car
/// bodies (a box with a cabin box on a child) in three lanes. The rays are those the game casts:
/// short side rays, wall rays, long rays ahead and unlimited rays down; the sweeps are the
/// head-light probe box.
/// </summary>
public static class RaycastBenchmark
{
    private const int Cars = 30, Pieces = 12, Warmup = 20_000, Rays = 1_000_000, Sweeps = 200_000;

    public static string Run()
    {
        using var host = GameHost.CreateHeadless(new HostOptions
        {
            Seed = 1,
            FrameTime = 0.02f,
            Content = h => h.Scenes.Register(0, "raycast", _ => Build()),
        });
        host.Start(0);
        // The car boxes start 0.1 above the road (centre 0.6, half height 0.5), so these steps
        // come before the queries to let them settle.
        host.StepFrames(100);
        int bodies = SceneObject.FindAll<RigidBody>().Length;

        // The fixed seed gives the same queries on each run. Adding, removing or reordering draws
        // below changes the queries that follow, and with them the hit counts.
        var random = new Random(7);
        var origins = new Vector3[1024];
        var directions = new Vector3[1024];
        var lengths = new float[1024];
        var masks = new LayerMask[1024];
        var carsLayer = LayerMask.Of(8);
        // The four kinds alternate by index, 256 of each, so ns_per_ray is an average over the mix
        // and not the cost of one kind.
        for (int i = 0; i < origins.Length; i++)
        {
            float lane = (random.Next(3) - 1) * 3f;
            // Ranges from 0 to 120 (30 / 3 * 12), which covers the ten rows of cars at z = 6 to
            // 114.
            float z = random.NextSingle() * Cars / 3f * 12f;
            switch (i % 4)
            {
                case 0: // side ray of a car looking for traffic beside it
                    origins[i] = new Vector3(lane, 0.5f, z);
                    directions[i] = random.Next(2) == 0 ? Vector3.UnitX : -Vector3.UnitX;
                    lengths[i] = 1.3f;
                    masks[i] = carsLayer;
                    break;
                case 1: // wall ray
                    origins[i] = new Vector3(lane, 0.5f, z);
                    directions[i] = random.Next(2) == 0 ? Vector3.UnitX : -Vector3.UnitX;
                    // The walls' inner faces are at x = -6 and 6. From a side lane the nearer one
                    // is 3 away and within reach; from the middle lane both are 6 away, so the ray
                    // ends short of them.
                    lengths[i] = 5f;
                    masks[i] = LayerMask.Of(9);
                    break;
                case 2: // probe ahead
                    origins[i] = new Vector3(lane, 0.3f, z);
                    directions[i] = Vector3.UnitZ;
                    lengths[i] = 18f;
                    masks[i] = carsLayer;
                    break;
                default: // scatter ray straight down, unlimited
                    // x runs from -15 to 15 but the road and walls only cover -7 to 7, so many of
                    // these rays find nothing below and measure the cost of a miss.
                    origins[i] = new Vector3(random.NextSingle() * 30f - 15f, 10f, random.NextSingle() * Pieces * 20f);
                    directions[i] = -Vector3.UnitY;
                    lengths[i] = float.PositiveInfinity;
                    masks[i] = LayerMask.DefaultCasts;
                    break;
            }
        }
        var half = new Vector3(0.8f, 1f, 10f);

        int hits = 0;
        for (int i = 0; i < Warmup; i++)
        {
            // The mask wraps the index round the 1,024 queries without a division; it works only
            // while the array length is a power of two and the mask is one less.
            int k = i & 1023;
            if (PhysicsQueries.Raycast(origins[k], directions[k], out _, lengths[k], masks[k])) hits++;
            if (PhysicsQueries.BoxCast(origins[k], half, Vector3.UnitZ, out _, Quaternion.Identity, 18f, carsLayer)) hits++;
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();

        hits = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Rays; i++)
        {
            int k = i & 1023;
            if (PhysicsQueries.Raycast(origins[k], directions[k], out _, lengths[k], masks[k])) hits++;
        }
        sw.Stop();
        double nsPerRay = sw.Elapsed.TotalNanoseconds / Rays;
        // Kept before the counter is reused for the sweeps.
        int rayHits = hits;

        hits = 0;
        sw.Restart();
        for (int i = 0; i < Sweeps; i++)
        {
            int k = i & 1023;
            // Sweeps reuse the ray origins. A scatter origin is at height 10, so its box spans 9
            // to 11 and passes above the cars.
            if (PhysicsQueries.BoxCast(origins[k], half, Vector3.UnitZ, out _, Quaternion.Identity, 18f, carsLayer)) hits++;
        }
        sw.Stop();
        double nsPerSweep = sw.Elapsed.TotalNanoseconds / Sweeps;
        // Covers rays and sweeps together, on this thread only. Divided by 1,200,000 queries in
        // whole numbers, a handful of stray allocations shows as 0.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        Console.WriteLine($"raycast: {Rays} rays ({rayHits} hits), {Sweeps} sweeps ({hits} hits)");
        return $"raycast: bodies={bodies} ns_per_ray={nsPerRay:F0} ns_per_sweep={nsPerSweep:F0} bytes_per_query={bytes / (Rays + Sweeps)}";
    }

    private static void Build()
    {
        // Road pieces 20 long and 12 wide, each a mesh of 2 × 10 quads.
        for (int p = 0; p < Pieces; p++)
        {
            var piece = new SceneObject("Road" + p);
            piece.Transform.Position = new Vector3(0f, 0f, p * 20f);
            var vertices = new List<Vector3>();
            var triangles = new List<int>();
            for (int row = 0; row <= 10; row++)
            for (int col = 0; col <= 2; col++)
                vertices.Add(new Vector3(-6f + col * 6f, 0f, row * 2f));
            for (int row = 0; row < 10; row++)
            for (int col = 0; col < 2; col++)
            {
                // Rows are three vertices wide. The first quad has a=0, b=3, c=4, d=1, and both
                // its triangles wind so that (b - a) × (c - a) points up, towards the rays from
                // above.
                int a = row * 3 + col, b = a + 3, c = a + 4, d = a + 1;
                triangles.AddRange(new[] { a, b, c, a, c, d });
            }
            piece.AddComponent<MeshCollider>().SetMesh(vertices.ToArray(), triangles.ToArray());
        }
        foreach (var (name, x) in new[] { ("LeftWall", -6.5f), ("RightWall", 6.5f) })
        {
            var wall = new SceneObject(name) { Layer = 9 };
            wall.Transform.Position = new Vector3(x, 1f, Pieces * 10f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, Pieces * 20f);
        }
        for (int i = 0; i < Cars; i++)
        {
            var car = new SceneObject("Car" + i) { Layer = 8 };
            // Three cars to a row, with i / 3 a whole-number division: car 4 is at x = 0, z = 18.
            car.Transform.Position = new Vector3((i % 3 - 1) * 3f, 0.6f, 6f + i / 3 * 12f);
            var rb = car.AddComponent<RigidBody>();
            rb.Mass = 1000f;
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4f);
            var cabin = new SceneObject("Cabin", car.Transform) { Layer = 8 };
            cabin.Transform.LocalPosition = new Vector3(0f, 0.8f, -0.3f);
            cabin.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 2f);
        }
    }
}
