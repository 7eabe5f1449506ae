using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Rendering;

/// <summary>
/// A perspective view from its object's pose, looking along the object's forward axis (+z) with
/// its up axis (+y) up and +x to the right of the picture. Screen points are pixels from the
/// top-left corner of the window, y down. The window draws every enabled camera, lowest
/// <see cref="Depth"/> first; the first one clears the picture.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees, on a picture of <see cref="ReferenceAspect"/> or wider.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// The narrowest picture (width over height) that keeps <see cref="FieldOfView"/>: on a narrower
    /// one the view opens upwards and downwards instead, so it still shows as much across as at
    /// this shape (what the screen layer's canvas does with its reference size). 0 keeps the
    /// vertical field of view at every shape.
    /// </summary>
    public float ReferenceAspect { get; set; } = 16f / 9f;

    /// <summary>The vertical field of view the picture is drawn with at <paramref name="aspect"/>, degrees.</summary>
    public float VerticalFieldOfViewAt(float aspect)
    {
        float fov = Math.Clamp(FieldOfView, 0.01f, 179.9f);
        if (ReferenceAspect <= 0f || aspect <= 0f || aspect >= ReferenceAspect) return fov;
        float t = MathF.Tan(fov * 0.5f * MathX.Deg2Rad) * ReferenceAspect / aspect;
        return Math.Clamp(2f * MathF.Atan(t) * MathX.Rad2Deg, 0.01f, 179.9f);
    }

    /// <summary>Distance of the near clipping plane, world units.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane, world units.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Colour the picture is cleared to; null takes <see cref="RenderSettings.BackgroundColor"/>.</summary>
    public Vector4? ClearColor { get; set; }

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = RenderRegistry.Cameras;
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].SceneObject.Tag == MainCameraTag) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllEnabled => RenderRegistry.Cameras;

    public int PixelWidth => Math.Max(1, App.ScreenWidth);
    public int PixelHeight => Math.Max(1, App.ScreenHeight);
    public float Aspect => (float)PixelWidth / PixelHeight;

    public Vector4 ResolvedClearColor => ClearColor ?? RenderSettings.BackgroundColor;

    /// <summary>World to camera space (x right, y up, z forward), row-vector convention as System.Numerics.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    private float TanHalfFov => MathF.Tan(VerticalFieldOfViewAt(Aspect) * 0.5f * MathX.Deg2Rad);

    /// <summary>
    /// A world point on the screen: x and y in pixels from the top-left corner, z its distance in
    /// front of the camera along the view axis (negative when behind).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        float t = TanHalfFov;
        float nx = c.X / (z * t * Aspect);
        float ny = c.Y / (z * t);
        return new Vector3((nx * 0.5f + 0.5f) * PixelWidth, (0.5f - ny * 0.5f) * PixelHeight, c.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ScreenDirection(screen.X, screen.Y);
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen pixel (origin top-left), into the scene.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = ScreenDirection(screen.X, screen.Y);
        var rotation = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(dir * NearClip, rotation);
        return new Ray(origin, Vector3.Transform(dir, rotation));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>Camera-space direction through a pixel, scaled so its z is 1.</summary>
    private Vector3 ScreenDirection(float x, float y)
    {
        float nx = x / PixelWidth * 2f - 1f;
        float ny = 1f - y / PixelHeight * 2f;
        float t = TanHalfFov;
        return new Vector3(nx * t * Aspect, ny * t, 1f);
    }

    /// <summary>
    /// The six planes of the view volume in world space (left, right, bottom, top, near, far),
    /// normals pointing inwards: a point p is inside when Plane.DotCoordinate(plane, p) ≥ 0 for all.
    /// </summary>
    public void GetFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("six planes are needed", nameof(planes));
        var rotation = Transform.Rotation;
        var position = Transform.Position;
        float ys = TanHalfFov, xs = ys * Aspect;
        planes[0] = Side(new Vector3(1f, 0f, xs));
        planes[1] = Side(new Vector3(-1f, 0f, xs));
        planes[2] = Side(new Vector3(0f, 1f, ys));
        planes[3] = Side(new Vector3(0f, -1f, ys));
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        planes[4] = new Plane(forward, -Vector3.Dot(forward, position + forward * NearClip));
        planes[5] = new Plane(-forward, Vector3.Dot(forward, position + forward * FarClip));

        Plane Side(Vector3 cameraNormal)
        {
            var n = Vector3.Normalize(Vector3.Transform(cameraNormal, rotation));
            return new Plane(n, -Vector3.Dot(n, position));
        }
    }

    /// <summary>Whether a world box is at least partly inside the view volume.</summary>
    public bool IsVisible(Bounds bounds)
    {
        Span<Plane> planes = stackalloc Plane[6];
        GetFrustumPlanes(planes);
        return IsVisible(planes, bounds);
    }

    /// <summary>The box test against planes from <see cref="GetFrustumPlanes"/> (conservative near the corners).</summary>
    public static bool IsVisible(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            float reach = MathF.Abs(n.X) * bounds.Extents.X + MathF.Abs(n.Y) * bounds.Extents.Y + MathF.Abs(n.Z) * bounds.Extents.Z;
            if (Vector3.Dot(n, bounds.Center) + planes[i].D + reach < 0f) return false;
        }
        return true;
    }

    protected override void OnEnabled()
    {
        if (!RenderRegistry.Cameras.Contains(this)) RenderRegistry.Cameras.Add(this);
    }

    protected override void OnDisabled() => RenderRegistry.Cameras.Remove(this);
}
