using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Physics;

/// <summary>What the physics tests build their scenes from (boxes, ground, probes) and run them with.</summary>
internal static class PhysicsScene
{
    /// <summary>A frame time of 0.02 s: exactly one physics step per frame.</summary>
    public static readonly HostOptions OneStepAFrame = new() { FrameTime = 0.02f };

    /// <summary>A static box collider.</summary>
    public static SceneObject StaticBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A 40 × 1 × 40 ground whose top face is at y = 0.</summary>
    public static SceneObject Ground() => StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

    /// <summary>A dynamic box with a rigid body.</summary>
    public static RigidBody Body(string name, Vector3 position, Vector3? size = null, bool gravity = true, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = gravity;
        rb.Mass = mass;
        return rb;
    }

    public static T Find<T>(string name) where T : Component =>
        SceneObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");
}

/// <summary>Writes down every contact and trigger callback its object receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Lines = new();
    public readonly List<Contact> Begins = new();
    public readonly List<Contact> Ends = new();

    protected override void OnContactBegin(Contact contact)
    {
        Begins.Add(contact);
        Lines.Add($"begin {contact.OtherObject!.Name}");
    }

    protected override void OnContactEnd(Contact contact)
    {
        Ends.Add(contact);
        Lines.Add($"end {contact.OtherObject!.Name}");
    }

    protected override void OnTriggerBegin(Collider other) => Lines.Add($"trigger begin {other.SceneObject.Name}");

    protected override void OnTriggerExit(Collider other) => Lines.Add($"trigger exit {other.SceneObject.Name}");
}
