/*
 * Runs one busy physics scene twice in the same process and demands bit-for-bit equal results.
 * Pile builds the scene, Run plays it for 4 seconds on a fresh host and reduces the bodies' final
 * poses to a hash and a text, and the test compares two runs. Run also measures how far the boxes
 * fell and spread, so that a scene in which nothing happens cannot pass.
 */
using System.Numerics;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Physics;

public class DeterminismTests
{
    // A pile of boxes dropped, turned, onto the ground and onto each other, with a kinematic sweeper.
    private static void Pile()
    {
        PhysicsScene.Ground();
        for (int i = 0; i < 12; i++)
        {
            // Boxes are 1 wide but only 0.7 apart in x, so they land on each other, while the 1.1
            // between heights staggers their falls.
            var rb = PhysicsScene.Body($"Box{i}", new Vector3((i % 3) * 0.7f, 1f + i * 1.1f, (i / 3) * 0.4f), new Vector3(1f, 0.5f + 0.1f * (i % 4), 1f));
            rb.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.15f, i * 0.25f);
            rb.Mass = 1f + i % 3;
        }
        var sweeper = PhysicsScene.Body("Sweeper", new Vector3(-6f, 0.5f, 0f), new Vector3(1f, 1f, 6f));
        sweeper.IsKinematic = true;
        sweeper.SceneObject.AddComponent<Sweep>();
    }

    private sealed class Sweep : Component
    {
        protected override void OnFixedStep()
        {
            var rb = GetComponent<RigidBody>()!;
            // Moves on from the body's current position in the fixed step, so the path depends on
            // the number of steps and not on frame time. At 0.02 s a step, 4 seconds carry it 6
            // units, from x = -6 to about 0.
            rb.MovePosition(rb.Position + new Vector3(0.03f, 0f, 0f));
        }
    }

    private static (long Hash, string Poses, int Fallen, float Furthest) Run()
    {
        using var host = HeadlessHost.StartScene(Pile, PhysicsScene.OneStepAFrame);
        host.StepSeconds(4f);
        var hash = new HashCode();
        var text = new System.Text.StringBuilder();
        int fallen = 0;
        float furthest = float.MinValue;
        foreach (var rb in SceneObject.FindAll<RigidBody>())
        {
            if (rb.Name.StartsWith("Box"))
            {
                int i = int.Parse(rb.Name[3..]);
                // Counts a box that ended more than 0.5 below its starting height, worked out with
                // the same formula as in Pile; change both together.
                if (rb.Position.Y < 1f + i * 1.1f - 0.5f) fallen++;
                furthest = MathF.Max(furthest, rb.Position.X);
            }
            var p = rb.Position;
            var q = rb.Rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Hashes the raw bits, so even a difference in the last bit counts. HashCode is
                // seeded per process, so the value must not be stored and compared with a later
                // test run.
                hash.Add(BitConverter.SingleToInt32Bits(f));
                text.Append(f.ToString("R")).Append(' ');
            }
            text.AppendLine();
        }
        return (hash.ToHashCode(), text.ToString(), fallen, furthest);
    }

    [Fact]
    public void The_same_scene_run_twice_ends_in_exactly_the_same_poses()
    {
        var first = Run();
        var second = Run();

        // Compared before the hash, as a text mismatch shows which number differs.
        Assert.Equal(first.Poses, second.Poses);
        Assert.Equal(first.Hash, second.Hash);
        // The pile did something: the boxes fell and the sweeper pushed some of them along.
        Assert.True(first.Fallen >= 11, $"{first.Fallen} boxes fell");
        // Boxes start at x = 1.4 at most, so passing 2.5 means that something moved them.
        Assert.True(first.Furthest > 2.5f, $"furthest box at x = {first.Furthest}");
        // Two runs that both broke down into NaN would have equal text, so this must be checked
        // separately.
        Assert.DoesNotContain("NaN", first.Poses);
    }
}
