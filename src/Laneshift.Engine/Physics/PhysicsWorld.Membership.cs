using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Physics;

/// <summary>Which colliders, rigid bodies and wheels the physics holds, and the body each collider belongs to.</summary>
public sealed partial class PhysicsWorld
{
    internal void MarkSyncNeeded() => _syncNeeded = true;

    internal void AttachCollider(Collider c)
    {
        if (_shutDown || c.Body is not null) return;
        c.World = this;
        c.Serial = ++_nextSerial;
        if (RigidBodyComing(c.Transform))
        {
            // Its object is being switched on and the rigid body's turn comes after this collider's.
            _orphans.Add(c);
            _syncNeeded = true;
            return;
        }
        Home(c);
    }

    /// <summary>Whether the nearest rigid body on this object or above it is switched on but not yet in the physics.</summary>
    private static bool RigidBodyComing(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not RigidBody rb || rb.IsDestroyed) continue;
                if (rb.Body is not null) return false;
                if (rb.Enabled && rb.SceneObject.ActiveInScene) return true;
            }
        }
        return false;
    }

    private void Home(Collider c)
    {
        var rb = FindRigidBody(c.Transform);
        var body = rb?.Body ?? StaticBodyOf(c.SceneObject);
        body.Colliders.Add(c);
        c.Body = body;
        body.MarkShapesDirty();
    }

    internal void DetachCollider(Collider c)
    {
        _orphans.Remove(c);
        var body = c.Body;
        if (body is not null)
        {
            body.Colliders.Remove(c);
            c.Body = null;
            if (body.IsStatic && body.Colliders.Count == 0)
            {
                if (c.IsDestroyed || c.SceneObject.IsDestroyed) DropStaticBody(body);
                else ParkStaticBody(body);
            }
            else body.MarkShapesDirty();
        }
        c.Shapes.Clear();
        c.World = null;
        _contacts.Forget(c);
        _syncNeeded = true;
    }

    internal void AddRigidBody(RigidBody rb)
    {
        if (_shutDown || rb.Body is not null) return;
        var body = rb.ParkedBody;
        rb.ParkedBody = null;
        if (body is not null && ReferenceEquals(body.World, this) && !body.Removed) body.Revive();
        else body = new PhysicsBody(this, rb, rb.SceneObject);
        rb.Body = body;
        _bodies.Add(body);
        Claim(rb.Transform, rb, body);
        body.MarkShapesDirty();
        foreach (var w in _wheels) w.ForgetBody();
    }

    /// <summary>Moves the live colliders below a new rigid body over to it.</summary>
    private void Claim(Transform t, RigidBody rb, PhysicsBody body)
    {
        var list = t.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider c || c.Body is null || ReferenceEquals(c.Body, body)) continue;
            if (!ReferenceEquals(FindRigidBody(c.Transform), rb)) continue;
            var old = c.Body;
            old.Colliders.Remove(c);
            if (old.IsStatic && old.Colliders.Count == 0) DropStaticBody(old);
            else old.MarkShapesDirty();
            c.Shapes.Clear();
            body.Colliders.Add(c);
            c.Body = body;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Claim(children[i], rb, body);
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        rb.Body = null;
        foreach (var c in body.Colliders)
        {
            c.Body = null;
            c.Shapes.Clear();
            _orphans.Add(c);
        }
        body.Colliders.Clear();
        _bodies.Remove(body);
        if (rb.IsDestroyed)
        {
            body.Destroy();
        }
        else
        {
            // Kept for when the object is switched on again (pooled objects come and go all the time).
            body.Park();
            rb.ParkedBody = body;
        }
        foreach (var w in _wheels) w.ForgetBody();
        _syncNeeded = true;
    }

    /// <summary>Drops the body a rigid body kept while it was switched off.</summary>
    internal void DropParkedBody(RigidBody rb)
    {
        var body = rb.ParkedBody;
        rb.ParkedBody = null;
        if (body is null || _shutDown || !ReferenceEquals(body.World, this)) return;
        body.Destroy();
    }

    internal void AddWheel(WheelCollider w)
    {
        if (_shutDown) return;
        w.World = this;
        _wheels.Add(w);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        _wheels.Remove(w);
        w.ForgetBody();
        w.World = null;
    }

    /// <summary>The nearest live rigid body on this object or above it.</summary>
    internal static RigidBody? FindRigidBody(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody rb && rb.Body is not null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    private PhysicsBody StaticBodyOf(SceneObject o)
    {
        if (_staticBodies.TryGetValue(o, out var body) && !body.Removed)
        {
            if (body.Parked)
            {
                body.Revive();
                _bodies.Add(body);
            }
            return body;
        }
        body = new PhysicsBody(this, null, o);
        _staticBodies[o] = body;
        _bodies.Add(body);
        return body;
    }

    /// <summary>Keeps the body of a switched-off object for when it comes back (pooled road pieces come and go all the time).</summary>
    private void ParkStaticBody(PhysicsBody body)
    {
        _bodies.Remove(body);
        body.Park();
    }

    /// <summary>Drops the body an object kept while its colliders were switched off, once a collider of it is destroyed.</summary>
    internal void DropParkedStaticBody(SceneObject holder)
    {
        if (_shutDown || !_staticBodies.TryGetValue(holder, out var body) || !body.Parked) return;
        _staticBodies.Remove(holder);
        body.Destroy();
    }

    private void DropStaticBody(PhysicsBody body)
    {
        _staticBodies.Remove(body.Holder);
        _bodies.Remove(body);
        body.Destroy();
    }
}
