using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Laneshift.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Laneshift.Engine.Physics;

/// <summary>Velocities and impulses of the body, its part in a fixed step, and the pose drawn between two steps.</summary>
internal sealed partial class PhysicsBody
{
    public Vector3 WorldCenterOfMass => Jitter.Position;

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 VelocityAt(Vector3 point)
    {
        if (Owner is null) return Vector3.Zero;
        Vector3 v = Jitter.Velocity;
        Vector3 w = Jitter.AngularVelocity;
        return v + Vector3.Cross(w, point - (Vector3)Jitter.Position);
    }

    /// <summary>Velocity at a world point as it was going into the last step.</summary>
    public Vector3 StepVelocityAt(Vector3 point)
    {
        if (Owner is null) return Vector3.Zero;
        return StepVelocity + Vector3.Cross(StepAngularVelocity, point - (Vector3)Jitter.Position);
    }

    // Velocities as the forces of this step leave them, worked out before the step; the change is
    // then handed to the physics spread over its sub-steps, as gravity is.
    public Vector3 PlannedVelocity, PlannedAngularVelocity;
    public Vector3 SubstepVelocityChange, SubstepAngularVelocityChange;
    public bool HasSubstepChange;

    /// <summary>Velocity at a world point as the forces planned for this step leave it.</summary>
    public Vector3 PlannedVelocityAt(Vector3 point)
    {
        if (Owner is null) return Vector3.Zero;
        return PlannedVelocity + Vector3.Cross(PlannedAngularVelocity, point - (Vector3)Jitter.Position);
    }

    /// <summary>How much mass an impulse along a unit direction at a world point moves (dynamic bodies only).</summary>
    public float EffectiveMass(Vector3 point, Vector3 direction)
    {
        if (!IsDynamic) return 0f;
        ref var data = ref Jitter.Data;
        Vector3 inverseMass = data.InverseMassVector;
        JVector rn = Vector3.Cross(point - (Vector3)data.Position, direction);
        Vector3 turned = JVector.Transform(in rn, in data.InverseInertiaWorld);
        float k = Vector3.Dot(direction, inverseMass * direction) + Vector3.Dot(rn, turned);
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>Plans an impulse at a world point for this step (dynamic bodies only).</summary>
    public void PlanImpulseAt(Vector3 impulse, Vector3 point)
    {
        if (!IsDynamic) return;
        ref var data = ref Jitter.Data;
        Vector3 inverseMass = data.InverseMassVector;
        var dv = impulse * inverseMass;
        JVector torque = Vector3.Cross(point - (Vector3)data.Position, impulse);
        Vector3 dw = JVector.Transform(in torque, in data.InverseInertiaWorld);
        PlanVelocityChange(dv, dw);
    }

    private void PlanVelocityChange(Vector3 dv, Vector3 dw)
    {
        PlannedVelocity += dv;
        PlannedAngularVelocity += dw;
        SubstepVelocityChange += dv / PhysicsWorld.SubSteps;
        SubstepAngularVelocityChange += dw / PhysicsWorld.SubSteps;
        HasSubstepChange = true;
    }

    /// <summary>Called before each sub-step: one share of this step's planned change.</summary>
    public void ApplySubstepChange()
    {
        Jitter.Velocity = (Vector3)Jitter.Velocity + SubstepVelocityChange;
        Jitter.AngularVelocity = (Vector3)Jitter.AngularVelocity + SubstepAngularVelocityChange;
    }

    /// <summary>Applies what game code asked for since the last step.</summary>
    public void PrepareStep(float dt)
    {
        var owner = Owner!;
        PreviousPosition = CurrentPosition;
        PreviousRotation = CurrentRotation;

        if (owner.IsKinematic)
        {
            _kinematicMove = owner.HasPendingPosition || owner.HasPendingRotation;
            if (_kinematicMove)
            {
                var rotation = ObjectRotation;
                _kinematicTargetRotation = owner.HasPendingRotation ? owner.PendingRotation : rotation;
                var targetOrigin = owner.HasPendingPosition ? owner.PendingPosition : ObjectPosition;
                _kinematicTarget = targetOrigin + Vector3.Transform(CenterOfMass, _kinematicTargetRotation);
                Jitter.Velocity = (_kinematicTarget - (Vector3)Jitter.Position) / dt;
                Jitter.AngularVelocity = AngularVelocityBetween(rotation, _kinematicTargetRotation, dt);
            }
            StepVelocity = Jitter.Velocity;
            StepAngularVelocity = Jitter.AngularVelocity;
            owner.ClearPending();
            return;
        }

        if (owner.HasPendingPosition || owner.HasPendingRotation)
        {
            var rotation = owner.HasPendingRotation ? owner.PendingRotation : ObjectRotation;
            var origin = owner.HasPendingPosition ? owner.PendingPosition : ObjectPosition;
            SetPose(origin, rotation);
        }
        SubstepVelocityChange = SubstepAngularVelocityChange = Vector3.Zero;
        HasSubstepChange = false;
        if (owner.HasPendingPush)
        {
            ref var data = ref Jitter.Data;
            Vector3 inverseMass = data.InverseMassVector;
            JVector angularImpulse = owner.PendingImpulseTorque;
            Jitter.Velocity = (Vector3)data.Velocity + owner.PendingImpulse * inverseMass + owner.PendingVelocityChange;
            Jitter.AngularVelocity = (Vector3)data.AngularVelocity
                + (Vector3)JVector.Transform(in angularImpulse, in data.InverseInertiaWorld) + owner.PendingAngularVelocityChange;
        }
        PlannedVelocity = Jitter.Velocity;
        PlannedAngularVelocity = Jitter.AngularVelocity;
        if (owner.HasPendingPush)
        {
            // Forces and accelerations act through the step, spread as gravity is.
            ref var data = ref Jitter.Data;
            Vector3 inverseMass = data.InverseMassVector;
            JVector torque = owner.PendingForceTorque;
            PlanVelocityChange(owner.PendingForce * inverseMass + owner.PendingAcceleration,
                (Vector3)JVector.Transform(in torque, in data.InverseInertiaWorld) + owner.PendingAngularAcceleration);
        }
        owner.ClearPending();

        float linear = Math.Clamp(owner.LinearDamping * dt, 0f, 1f);
        float angular = Math.Clamp(owner.AngularDamping * dt, 0f, 1f);
        Jitter.Damping = (linear, angular);
        StepVelocity = Jitter.Velocity;
        StepAngularVelocity = Jitter.AngularVelocity;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    /// <summary>After the step: finish a kinematic move and write the true pose to the object.</summary>
    public void FinishStep()
    {
        if (_kinematicMove)
        {
            _kinematicMove = false;
            Jitter.Velocity = JVector.Zero;
            Jitter.AngularVelocity = JVector.Zero;
            var error = (Vector3)Jitter.Position - _kinematicTarget;
            var rotationNow = ObjectRotation;
            if (error.LengthSquared() > 1e-10f || MathF.Abs(Quaternion.Dot(rotationNow, _kinematicTargetRotation)) < 0.9999999f)
            {
                Jitter.Orientation = _kinematicTargetRotation;
                Jitter.Position = _kinematicTarget;
            }
        }
        else if (!Jitter.IsActive)
        {
            return;
        }
        var rotation = ObjectRotation;
        var position = (Vector3)Jitter.Position - Vector3.Transform(CenterOfMass, rotation);
        CurrentPosition = position;
        CurrentRotation = rotation;
        Anchor.SetWorldPoseSilently(position, rotation);
        LastMatrix = Anchor.LocalToWorld;
    }

    /// <summary>Draws the object between the last two steps.</summary>
    public void ShowBlendedPose(float alpha)
    {
        var position = Vector3.Lerp(PreviousPosition, CurrentPosition, alpha);
        var rotation = Quaternion.Slerp(PreviousRotation, CurrentRotation, alpha);
        Anchor.SetWorldPoseSilently(position, rotation);
        LastMatrix = Anchor.LocalToWorld;
        ShowsBlendedPose = true;
    }

    /// <summary>Puts the true pose back after drawing, unless game code has moved the object since.</summary>
    public void RestoreTruePose()
    {
        ShowsBlendedPose = false;
        if (MovedByGame || Anchor.LocalToWorld != LastMatrix) return;
        Anchor.SetWorldPoseSilently(CurrentPosition, CurrentRotation);
        LastMatrix = Anchor.LocalToWorld;
    }
}
