using System.Numerics;
using Laneshift.Engine.Rendering;

namespace Laneshift.Game.Content;

/// <summary>The measures of one low-poly car model, world units; the root stands on the road, +z forward.</summary>
public sealed record CarShape(
    string Name,
    float Length,
    float Width,
    float BodyHeight,
    float Clearance,
    Vector2 CabinBottom,
    Vector2 CabinTop,
    float CabinHeight,
    float CabinShift,
    float WheelRadius,
    float WheelInset = 0.72f,
    bool Spoiler = false,
    bool HoodScoop = false,
    bool RoofRack = false,
    bool RoofSign = false,
    bool OpenBed = false);

/// <summary>
/// Builds car meshes from a <see cref="CarShape"/>: the body mesh has sub-mesh 0 paint, 1 glass,
/// 2 trim, 3 lamps (head lights white at the front, tail lights red at the back, or in 4 of their own
/// when asked, so that lighting the head lights leaves them red); the wheel mesh
/// has sub-mesh 0 rubber and 1 the rim faces.
/// </summary>
public static class CarModels
{
    public const int PaintSlot = 0;
    public const int GlassSlot = 1;
    public const int TrimSlot = 2;
    public const int LampSlot = 3;
    public const int TailLampSlot = 4;

    private static readonly Vector4 HeadLamp = Rgba.FromHex("#F4F1DE");
    private static readonly Vector4 TailLamp = Rgba.FromHex("#C81E1E");

    public static Mesh Body(CarShape s, bool tailLampsOfTheirOwn = false)
    {
        var parts = new List<MeshPart>();
        float halfL = s.Length * 0.5f, halfW = s.Width * 0.5f;
        float bodyMid = s.Clearance + s.BodyHeight * 0.5f;
        float top = s.Clearance + s.BodyHeight;

        // Triangles are drawn in the order they come, so what covers another part comes first: the
        // cabin's roof before the body it stands on, the nose and tail before the box's ends inside them.
        // Cabin: glass all round, a painted roof on top.
        var cabin = Shapes.Prism(s.CabinBottom.X, s.CabinBottom.Y, s.CabinTop.X, s.CabinTop.Y, s.CabinHeight, s.CabinShift * 0.3f);
        parts.Add(MeshPart.At(cabin, new Vector3(0f, top, s.CabinShift), subMesh: CarModels.GlassSlot));
        parts.Add(MeshPart.At(MeshBuilder.Box(new Vector3(s.CabinTop.X + 0.04f, 0.06f, s.CabinTop.Y + 0.04f)),
            new Vector3(0f, top + s.CabinHeight + 0.02f, s.CabinShift * 1.3f)));
        // Pillars between the windows.
        var pillar = MeshBuilder.Box(new Vector3(0.08f, s.CabinHeight * 0.98f, 0.12f));
        foreach (float side in new[] { -1f, 1f })
            parts.Add(MeshPart.At(pillar, new Vector3(side * (s.CabinBottom.X + s.CabinTop.X) * 0.25f, top + s.CabinHeight * 0.5f, s.CabinShift + s.CabinShift * 0.15f)));

        // Lower body with a slightly narrower nose and tail block for shape.
        var nose = Shapes.Prism(s.Width, s.Length * 0.12f, s.Width * 0.94f, s.Length * 0.11f, s.BodyHeight * 0.85f, -0.02f);
        parts.Add(MeshPart.At(nose, new Vector3(0f, s.Clearance, halfL - s.Length * 0.06f)));
        parts.Add(MeshPart.At(nose, new Vector3(0f, s.Clearance, -halfL + s.Length * 0.06f), new Vector3(0f, 180f, 0f), Vector3.One));
        parts.Add(MeshPart.At(MeshBuilder.Box(new Vector3(s.Width, s.BodyHeight, s.Length * 0.78f)), new Vector3(0f, bodyMid, 0f)));


        // Bumpers, grille, side skirts.
        var bumper = MeshBuilder.Box(new Vector3(s.Width * 1.01f, s.BodyHeight * 0.32f, 0.14f));
        parts.Add(MeshPart.At(bumper, new Vector3(0f, s.Clearance + s.BodyHeight * 0.16f, halfL + 0.02f), subMesh: TrimSlot));
        parts.Add(MeshPart.At(bumper, new Vector3(0f, s.Clearance + s.BodyHeight * 0.16f, -halfL - 0.02f), subMesh: TrimSlot));
        parts.Add(MeshPart.At(MeshBuilder.Box(new Vector3(s.Width * 0.4f, s.BodyHeight * 0.3f, 0.05f)),
            new Vector3(0f, s.Clearance + s.BodyHeight * 0.55f, halfL + 0.005f), subMesh: TrimSlot));
        var skirt = MeshBuilder.Box(new Vector3(0.06f, 0.12f, s.Length * 0.5f));
        parts.Add(MeshPart.At(skirt, new Vector3(-halfW - 0.02f, s.Clearance + 0.06f, 0f), subMesh: TrimSlot));
        parts.Add(MeshPart.At(skirt, new Vector3(halfW + 0.02f, s.Clearance + 0.06f, 0f), subMesh: TrimSlot));

        // Lamps: two head lights, two tail lights.
        var lamp = MeshBuilder.Box(new Vector3(s.Width * 0.22f, s.BodyHeight * 0.2f, 0.06f));
        float lampY = s.Clearance + s.BodyHeight * 0.7f;
        foreach (float side in new[] { -1f, 1f })
        {
            parts.Add(MeshPart.At(lamp, new Vector3(side * halfW * 0.66f, lampY, halfL + 0.01f), HeadLamp, LampSlot));
            parts.Add(MeshPart.At(lamp, new Vector3(side * halfW * 0.7f, lampY, -halfL - 0.01f), TailLamp, tailLampsOfTheirOwn ? TailLampSlot : LampSlot));
        }

        if (s.Spoiler)
        {
            parts.Add(MeshPart.At(MeshBuilder.Box(new Vector3(s.Width * 0.9f, 0.06f, 0.32f)), new Vector3(0f, top + 0.28f, -halfL + 0.25f), subMesh: TrimSlot));
            foreach (float side in new[] { -1f, 1f })
                parts.Add(MeshPart.At(MeshBuilder.Box(new Vector3(0.06f, 0.28f, 0.12f)), new Vector3(side * s.Width * 0.35f, top + 0.14f, -halfL + 0.25f), subMesh: TrimSlot));
        }
        if (s.HoodScoop)
            parts.Add(MeshPart.At(Shapes.Prism(0.6f, 0.9f, 0.45f, 0.6f, 0.12f, -0.1f), new Vector3(0f, top, halfL * 0.5f), subMesh: TrimSlot));
        if (s.RoofRack)
        {
            float roof = top + s.CabinHeight + 0.05f;
            foreach (float side in new[] { -1f, 1f })
                parts.Add(MeshPart.At(MeshBuilder.Box(new Vector3(0.06f, 0.08f, s.CabinTop.Y * 0.9f)), new Vector3(side * s.CabinTop.X * 0.4f, roof + 0.04f, s.CabinShift * 1.3f), subMesh: TrimSlot));
        }
        if (s.RoofSign)
            parts.Add(MeshPart.At(Shapes.Prism(0.7f, 0.3f, 0.55f, 0.22f, 0.22f), new Vector3(0f, top + s.CabinHeight + 0.05f, s.CabinShift * 1.3f), HeadLamp, LampSlot));
        if (s.OpenBed)
        {
            float bedZ = -halfL + s.Length * 0.22f;
            var side = MeshBuilder.Box(new Vector3(0.08f, 0.3f, s.Length * 0.4f));
            parts.Add(MeshPart.At(side, new Vector3(-halfW + 0.04f, top + 0.15f, bedZ)));
            parts.Add(MeshPart.At(side, new Vector3(halfW - 0.04f, top + 0.15f, bedZ)));
            parts.Add(MeshPart.At(MeshBuilder.Box(new Vector3(s.Width, 0.3f, 0.08f)), new Vector3(0f, top + 0.15f, -halfL + 0.04f)));
        }
        return MeshBuilder.Merge(parts, s.Name + " body");
    }

    /// <summary>A wheel lying along x: the rubber and a rim face on each side.</summary>
    public static Mesh Wheel(float radius)
    {
        float width = radius * 0.7f;
        var tyre = MeshBuilder.Cylinder(radius, width, 16, Axis.X);
        var rim = Shapes.Disc(radius * 0.78f, 16);
        return MeshBuilder.Merge(new[]
        {
            MeshPart.At(tyre, Vector3.Zero),
            MeshPart.At(rim, new Vector3(width * 0.5f + 0.006f, 0f, 0f), subMesh: 1),
            MeshPart.At(rim, new Vector3(-width * 0.5f - 0.006f, 0f, 0f), subMesh: 1),
        }, "wheel");
    }

    /// <summary>Local positions of the four wheel centres: front left, front right, rear left, rear right.</summary>
    public static Vector3[] WheelCentres(CarShape s, float lift = 0f)
    {
        float x = s.Width * 0.5f - s.WheelRadius * 0.3f;
        float z = s.Length * 0.5f * s.WheelInset;
        float y = s.WheelRadius + lift;
        return new[] { new Vector3(-x, y, z), new Vector3(x, y, z), new Vector3(-x, y, -z), new Vector3(x, y, -z) };
    }
}
