using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Laneshift.Engine.Physics;

/// <summary>A box in its object's own space: <see cref="Center"/> and <see cref="Size"/> are scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The thinnest a box is made, so flat boxes still collide.</summary>
    private const float MinSize = 1e-3f;

    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre of the box in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>Edge lengths of the box in the object's own space (default 1 × 1 × 1).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a box size must be finite");
            _size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    private Vector3 WorldSize => Vector3.Max(Vector3.Abs(_size * Transform.LossyScale), new Vector3(MinSize));

    internal override void BuildShapes(in BodyFrame frame, bool movingBody, List<RigidBodyShape> into)
    {
        var t = Transform;
        var position = frame.ToBody(t.TransformPoint(_center));
        var rotation = JMatrix.CreateFromQuaternion(frame.ToBody(t.Rotation));
        JVector size = WorldSize;
        JVector translation = position;
        into.Add(new ColliderBoxShape(this, new BoxShape(size), in translation, in rotation));
    }

    internal override bool GetMassBox(in BodyFrame frame, out Vector3 center, out Vector3 halfSize, out Quaternion rotation)
    {
        var t = Transform;
        center = frame.ToLocal(t.TransformPoint(_center));
        halfSize = WorldSize * 0.5f;
        rotation = frame.ToBody(t.Rotation);
        return true;
    }
}
