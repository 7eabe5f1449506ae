using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Laneshift.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Laneshift.Engine.Physics;

/// <summary>The body's shapes built from its colliders, and the mass, centre of mass and inertia that follow from them.</summary>
internal sealed partial class PhysicsBody
{
    /// <summary>
    /// Builds the physics shapes of every collider again (and the mass that follows from them), and
    /// puts the body with its object's origin at the given pose. Shapes are placed from the
    /// transforms as they stand, so only their placement relative to the anchor counts.
    /// </summary>
    public void RebuildShapes(Vector3 originPosition, Quaternion originRotation)
    {
        ShapesDirty = false;
        ClearJitterShapes();
        foreach (var c in Colliders) c.Shapes.Clear();

        var anchorPosition = Anchor.Position;
        var anchorRotation = Anchor.Rotation;
        if (Owner is not null)
            CenterOfMass = Owner.HasCustomCenterOfMass ? Owner.CustomCenterOfMass : AutomaticCenterOfMass(anchorPosition, anchorRotation);
        var frame = new BodyFrame(anchorPosition, anchorRotation, CenterOfMass);
        bool moving = Owner is not null;
        foreach (var c in Colliders)
        {
            Scratch.Clear();
            try
            {
                c.BuildShapes(frame, moving, Scratch);
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Error($"the {c.GetType().Name} on '{c.SceneObject.Name}' could not be built: {ex.Message}");
                Scratch.Clear();
            }
            if (Scratch.Count == 0) continue;
            for (int i = 0; i < Scratch.Count; i++)
            {
                c.Shapes.Add(Scratch[i]);
                Jitter.AddShape(Scratch[i], MassInertiaUpdateMode.Preserve);
            }
        }
        Scratch.Clear();
        BuiltScale = Anchor.LossyScale;
        SetPose(originPosition, originRotation);
        if (Owner is not null) UpdateMass();
    }

    private Vector3 AutomaticCenterOfMass(Vector3 position, Quaternion rotation)
    {
        var frame = new BodyFrame(position, rotation, Vector3.Zero);
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger || !c.GetMassBox(frame, out var center, out var half, out _)) continue;
            float volume = Volume(half);
            sum += center * volume;
            total += volume;
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    private static float Volume(Vector3 half)
    {
        var h = Vector3.Max(half, new Vector3(0.005f));
        return 8f * h.X * h.Y * h.Z;
    }

    /// <summary>Mass and inertia from the colliders' boxes, spread by volume, about the centre of mass.</summary>
    public void UpdateMass()
    {
        if (Owner is null) return;
        float mass = Owner.Mass;
        var frame = new BodyFrame(Anchor.Position, Anchor.Rotation, CenterOfMass);
        float total = 0f;
        foreach (var c in Colliders)
            if (!c.IsTrigger && c.GetMassBox(frame, out _, out var half, out _)) total += Volume(half);

        float i11 = 0, i12 = 0, i13 = 0, i22 = 0, i23 = 0, i33 = 0;
        if (total > 0f)
        {
            foreach (var c in Colliders)
            {
                if (c.IsTrigger || !c.GetMassBox(frame, out var center, out var half, out var rot)) continue;
                var h = Vector3.Max(half, new Vector3(0.005f));
                float m = mass * Volume(h) / total;
                // Principal moments of a box about its centre.
                float dx = m / 3f * (h.Y * h.Y + h.Z * h.Z);
                float dy = m / 3f * (h.X * h.X + h.Z * h.Z);
                float dz = m / 3f * (h.X * h.X + h.Y * h.Y);
                // Rotate into the body axes: I = R D Rᵀ, with R's columns the box axes.
                var ax = Vector3.Transform(Vector3.UnitX, rot);
                var ay = Vector3.Transform(Vector3.UnitY, rot);
                var az = Vector3.Transform(Vector3.UnitZ, rot);
                i11 += dx * ax.X * ax.X + dy * ay.X * ay.X + dz * az.X * az.X;
                i12 += dx * ax.X * ax.Y + dy * ay.X * ay.Y + dz * az.X * az.Y;
                i13 += dx * ax.X * ax.Z + dy * ay.X * ay.Z + dz * az.X * az.Z;
                i22 += dx * ax.Y * ax.Y + dy * ay.Y * ay.Y + dz * az.Y * az.Y;
                i23 += dx * ax.Y * ax.Z + dy * ay.Y * ay.Z + dz * az.Y * az.Z;
                i33 += dx * ax.Z * ax.Z + dy * ay.Z * ay.Z + dz * az.Z * az.Z;
                // Shift to the centre of mass.
                var d = center - CenterOfMass;
                float dd = d.LengthSquared();
                i11 += m * (dd - d.X * d.X);
                i22 += m * (dd - d.Y * d.Y);
                i33 += m * (dd - d.Z * d.Z);
                i12 -= m * d.X * d.Y;
                i13 -= m * d.X * d.Z;
                i23 -= m * d.Y * d.Z;
            }
        }
        else
        {
            i11 = i22 = i33 = 0.1f * mass;
        }
        float floor = 1e-6f * mass;
        var inertia = new JSymmetricMatrix(i11 + floor, i12, i13, i22 + floor, i23, i33 + floor);
        Jitter.SetMassInertia(in inertia, mass);
    }
}
