/*
 * Carries scene changes into the physics and advances it by fixed steps. BeforeFixedSteps puts
 * true poses back where a blended one is shown, so that Sync does not mistake a drawn pose for a
 * move by game code. OnFixedStep then syncs, prepares bodies and wheels, steps Jitter, finishes
 * the bodies and reports contacts. AfterFixedSteps shows blended poses again for drawing.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Physics;

/// <summary>Taking over what game code did to the scene, and the fixed step with its sub-steps.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Brings pending changes in before a query (cheap when nothing changed).</summary>
    internal void EnsureSynced()
    {
        if (_syncNeeded) Sync();
    }

    /// <summary>Re-homes colliders, rebuilds changed shapes and teleports bodies whose objects game code moved.</summary>
    private void Sync()
    {
        // Cleared first, so a mark made during the pass, such as Home's through MarkShapesDirty,
        // survives and brings another pass.
        _syncNeeded = false;
        if (_shutDown) return;
        if (_orphans.Count > 0)
        {
            for (int i = 0; i < _orphans.Count; i++)
            {
                var c = _orphans[i];
                // An entry may have gone stale while queued; homing a collider that already has a
                // body would list it in two.
                if (c.IsDestroyed || !c.IsActiveAndEnabled || c.Body is not null) continue;
                Home(c);
            }
            _orphans.Clear();
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.IsStatic && body.Colliders.Count == 0)
            {
                // Dropping a body removes it from _bodies, which would shift this loop's indexes,
                // so it waits until the loop is done.
                _doomed.Add(body);
                continue;
            }
            var anchor = body.Anchor;
            bool moved = body.MovedByGame || anchor.LocalToWorld != body.LastMatrix;
            if (moved && anchor.LossyScale != body.BuiltScale) body.ShapesDirty = true;
            if (body.ShapesDirty)
            {
                // A body that was not moved by game code is rebuilt at its simulated pose, so new
                // shapes do not shift it.
                if (moved || body.IsStatic) body.RebuildShapes(anchor.Position, anchor.Rotation);
                else body.RebuildShapes(body.ObjectPosition, body.ObjectRotation);
            }
            // This also refreshes LastMatrix and clears MovedByGame, so one move is taken over
            // only once.
            if (moved) body.PlaceAtAnchor();
        }
        if (_doomed.Count > 0)
        {
            foreach (var body in _doomed) DropStaticBody(body);
            _doomed.Clear();
        }
    }

    protected internal override void BeforeFixedSteps()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.ShowsBlendedPose) body.RestoreTruePose();
        }
    }

    protected internal override void OnFixedStep(float step)
    {
        if (_shutDown || !(step > 0f)) return;
        // Called directly, not through EnsureSynced, so the matrix comparison runs even when
        // nothing set _syncNeeded.
        Sync();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.IsStatic) body.PrepareStep(step);
        }
        if (_wheels.Count > 0)
        {
            // Counts are rebuilt in full before the first wheel steps, so each wheel's Step runs
            // with its body's final count.
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].WheelCount = 0;
            for (int i = 0; i < _wheels.Count; i++)
            {
                var body = _wheels[i].ResolveBody();
                if (body is not null) body.WheelCount++;
            }
            for (int i = 0; i < _wheels.Count; i++) _wheels[i].Step(step);
            for (int pass = 0; pass < WheelGripPasses; pass++)
                for (int i = 0; i < _wheels.Count; i++) _wheels[i].HoldSideways();
        }

        _contacts.BeginStep();
        Jitter.Step(step, multiThread: false);

        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            // Cleared after the step so that this step's sub-step change is not applied again in
            // the next one.
            body.HasSubstepChange = false;
            if (!body.IsStatic) body.FinishStep();
        }
        _contacts.Collect(_bodies);
        // Hooks run game code that may add or remove bodies, so they come after the loops over
        // _bodies.
        _contacts.Deliver();
    }

    /// <summary>
    /// Jitter raises this before each sub-step, so a pending change is applied SubSteps times, four
    /// per fixed step.
    /// </summary>
    private void OnPreSubStep(TimeStep timeStep)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.HasSubstepChange && body.IsDynamic) body.ApplySubstepChange();
        }
    }

    protected internal override void AfterFixedSteps()
    {
        float alpha = Math.Clamp(Host.Clock.FixedAlpha, 0f, 1f);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.Owner is { Interpolate: true } && !body.Removed) body.ShowBlendedPose(alpha);
        }
    }
}
