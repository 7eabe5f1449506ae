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

    private ColliderBoxShape? _built;
    private JVector _builtSize, _builtTranslation;
    private JMatrix _builtRotation;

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
        // The same box in the same place (up to the rounding of the trip through world space): the shape built last time serves again.
        if (_built is null || _built.RigidBody is not null || !Near(size, _builtSize) || !Near(translation, _builtTranslation)
            || !Near(rotation.GetColumn(0), _builtRotation.GetColumn(0)) || !Near(rotation.GetColumn(1), _builtRotation.GetColumn(1))
            || !Near(rotation.GetColumn(2), _builtRotation.GetColumn(2)))
        {
            _built = new ColliderBoxShape(this, new BoxShape(size), in translation, in rotation);
            _builtSize = size;
            _builtTranslation = translation;
            _builtRotation = rotation;
        }
        into.Add(_built);
    }

    private static bool Near(JVector a, JVector b)
    {
        const float tolerance = 1e-5f;
        return MathF.Abs(a.X - b.X) <= tolerance * (1f + MathF.Abs(a.X))
            && MathF.Abs(a.Y - b.Y) <= tolerance * (1f + MathF.Abs(a.Y))
            && MathF.Abs(a.Z - b.Z) <= tolerance * (1f + MathF.Abs(a.Z));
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
