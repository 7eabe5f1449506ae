/*
 * Builds a picture in a float buffer that starts fully transparent, then converts it to a texture.
 * The shape methods wrap a distance function and pass it to Shape, which blends the colour into
 * the buffer and returns the same painter for chaining. ToSprite reads the buffer out as bytes, so
 * it comes after the shapes.
 */
using System.Numerics;
using Laneshift.Engine.Rendering;

namespace Laneshift.Game.Content;

/// <summary>
/// Paints small sprites in code from shapes measured by signed distance, so edges come out
/// smooth: circles, rings, rounded boxes, polygons and thick lines, each laid over what is there.
/// Coordinates are pixels of the sprite, y down.
/// </summary>
internal sealed class SpritePainter
{
    private readonly int _w, _h;
    private readonly Vector4[] _px;

    public SpritePainter(int width, int height)
    {
        _w = width;
        _h = height;
        _px = new Vector4[width * height];
    }

    /// <summary>Lays a shape over the picture: <paramref name="distance"/> is negative inside it.</summary>
    public SpritePainter Shape(Func<Vector2, float> distance, Vector4 color)
    {
        for (int y = 0; y < _h; y++)
        for (int x = 0; x < _w; x++)
        {
            // Samples at the pixel's centre. Coverage falls from 1 at half a pixel inside the edge
            // to 0 at half a pixel outside, so a centre right on the edge gets 0.5.
            float d = distance(new Vector2(x + 0.5f, y + 0.5f));
            float coverage = Math.Clamp(0.5f - d, 0f, 1f);
            if (coverage <= 0f) continue;
            ref var dst = ref _px[y * _w + x];
            float a = color.W * coverage;
            float outA = a + dst.W * (1f - a);
            // A fully transparent colour over an empty pixel gives zero here, and the next step
            // divides by it.
            if (outA <= 0f) continue;
            var rgb = (new Vector3(color.X, color.Y, color.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
            dst = new Vector4(rgb, outA);
        }
        return this;
    }

    public SpritePainter Circle(Vector2 c, float r, Vector4 color) => Shape(p => Vector2.Distance(p, c) - r, color);

    /// <summary>
    /// The radius runs to the middle of the band: radius 44 with thickness 4 covers 42 to 46.
    /// </summary>
    public SpritePainter Ring(Vector2 c, float r, float thickness, Vector4 color) =>
        Shape(p => MathF.Abs(Vector2.Distance(p, c) - r) - thickness * 0.5f, color);

    public SpritePainter Box(Vector2 min, Vector2 max, float radius, Vector4 color) => Shape(p => BoxDistance(p, min, max, radius), color);

    public SpritePainter Line(Vector2 a, Vector2 b, float thickness, Vector4 color) =>
        Shape(p => SegmentDistance(p, a, b) - thickness * 0.5f, color);

    /// <summary>
    /// Rounding pushes the outline outwards by that many pixels, so the shape reaches past its
    /// points.
    /// </summary>
    public SpritePainter Polygon(Vector2[] points, Vector4 color, float rounding = 0f) =>
        Shape(p => PolygonDistance(p, points) - rounding, color);

    public Sprite ToSprite(string name)
    {
        var texture = new Texture(_w, _h, name);
        var bytes = texture.Pixels;
        for (int i = 0; i < _px.Length; i++)
        {
            var c = _px[i];
            bytes[i * 4] = ToByte(c.X);
            bytes[i * 4 + 1] = ToByte(c.Y);
            bytes[i * 4 + 2] = ToByte(c.Z);
            bytes[i * 4 + 3] = ToByte(c.W);
        }
        texture.Wrap = TextureWrap.Clamp;
        texture.Apply();
        return new Sprite(texture, name);
    }

    /// <summary>
    /// Clamping comes before the cast so that a value outside 0 to 1 cannot wrap round.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// Measures to a box shrunk by the radius, then subtracts the radius to round the corners. For
    /// the box (34, 26) to (56, 102) with radius 7, the point (56, 64) gives q = (7, -31) and a
    /// result of 0, on the edge.
    /// </summary>
    public static float BoxDistance(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f - new Vector2(radius);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>
    /// Clamping t keeps the nearest point between the ends, which gives thick lines round caps. The
    /// ends must differ, as the projection divides by the squared length.
    /// </summary>
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Signed distance to a simple polygon (negative inside), by edges and crossings.</summary>
    public static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(p, v[j], v[i]));
            // Toggles for each edge crossed by a ray running right from p. The unequal test skips
            // horizontal edges, so the division is never by zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) &&
                p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }
}
