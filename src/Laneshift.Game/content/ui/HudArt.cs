/*
 * Keeps the HUD's palette as fixed colours and paints its icons in code on a 128 x 128 pixel grid
 * where y grows downwards. Reading a sprite property runs its painter if the backing field is
 * still null, stores the result there and hands back that same sprite on later reads. A painter
 * chains shapes on a SpritePainter from back to front, so the order of calls decides what covers
 * what, and ToSprite ends the chain. HudBuilder takes both colours and icons from here.
 */
using System.Numerics;
using Laneshift.Engine.Rendering;

namespace Laneshift.Game.Content;

/// <summary>The HUD's colours and its sprites, painted once on first use.</summary>
internal static class HudArt
{
    public static readonly Vector4 Panel = Rgba.FromHex("#14213DDD");
    public static readonly Vector4 PopupPanel = Rgba.FromHex("#1B2A4A");
    public static readonly Vector4 PopupEdge = Rgba.FromHex("#3D5A99");
    public static readonly Vector4 Dim = Rgba.FromHex("#000000A8");
    public static readonly Vector4 Accent = Rgba.FromHex("#FCA311");
    /// <summary>
    /// The intro popup's text markup repeats this value as a literal, so a change here has to be
    /// made there too.
    /// </summary>
    public static readonly Vector4 Gold = Rgba.FromHex("#FFC53D");
    public static readonly Vector4 Caption = Rgba.FromHex("#A8B8DA");
    public static readonly Vector4 Text = Rgba.White;
    /// <summary>
    /// PaintHeadLight and PaintPadlock spell out the same hex value, so they don't follow a change
    /// made here.
    /// </summary>
    public static readonly Vector4 Ink = Rgba.FromHex("#1D2433");
    public static readonly Vector4 Shadow = Rgba.FromHex("#00000080");
    public static readonly Vector4 Green = Rgba.FromHex("#2DBE60");
    public static readonly Vector4 Blue = Rgba.FromHex("#3A86FF");
    public static readonly Vector4 Purple = Rgba.FromHex("#8E44EC");
    public static readonly Vector4 Red = Rgba.FromHex("#E63946");
    public static readonly Vector4 Grey = Rgba.FromHex("#5C6B8A");
    public static readonly Vector4 Control = Rgba.FromHex("#10182ACC");
    public static readonly Vector4 Track = Rgba.FromHex("#0B1224CC");

    /// <summary>
    /// Null means not painted yet. If two threads read a property at once both may paint, but
    /// EnsureInitialized stores one sprite and returns that one to both.
    /// </summary>
    private static Sprite? _coin, _left, _right, _pause, _headLight, _play, _padlock;

    public static Sprite Coin => LazyInitializer.EnsureInitialized(ref _coin, () => PaintCoin());
    public static Sprite ArrowLeft => LazyInitializer.EnsureInitialized(ref _left, () => PaintArrow(left: true));
    public static Sprite ArrowRight => LazyInitializer.EnsureInitialized(ref _right, () => PaintArrow(left: false));
    public static Sprite Pause => LazyInitializer.EnsureInitialized(ref _pause, () => PaintPause());
    public static Sprite HeadLight => LazyInitializer.EnsureInitialized(ref _headLight, () => PaintHeadLight());
    public static Sprite Video => LazyInitializer.EnsureInitialized(ref _play, () => PaintVideo());
    public static Sprite Padlock => LazyInitializer.EnsureInitialized(ref _padlock, () => PaintPadlock());

    private const int Size = 128;
    private static readonly Vector2 Centre = new(Size / 2f, Size / 2f);

    /// <summary>
    /// The darkest disc sits 4 lower than the face and shows as a rim beneath it; its lowest point
    /// is 64 + 4 + 60 = 128, exactly the sprite's edge, so a larger radius or offset would be cut
    /// off.
    /// </summary>
    private static Sprite PaintCoin()
    {
        var star = StarPoints(Centre + new Vector2(0, 2), 30f, 13f);
        return new SpritePainter(Size, Size)
            .Circle(Centre + new Vector2(0, 4), 60f, Rgba.FromHex("#B7790F"))
            .Circle(Centre, 60f, Rgba.FromHex("#F2A516"))
            .Circle(Centre, 50f, Rgba.FromHex("#FFD54A"))
            .Ring(Centre, 44f, 4f, Rgba.FromHex("#E59A12"))
            .Polygon(star, Rgba.FromHex("#E08A00"), 1.5f)
            .Shape(p => SpritePainter.BoxDistance(p, new Vector2(30, 22), new Vector2(62, 34), 6f), Rgba.FromHex("#FFFFFF70"))
            .ToSprite("coin");
    }

    private static Vector2[] StarPoints(Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Steps of 36 degrees from straight up: point 0 is c + (0, -outer), point 1 lies at
            // -54 degrees on the inner radius, and so on around.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    private static Sprite PaintArrow(bool left)
    {
        // Mirrors x about the centre: left puts the tip at x 30 and the back at 90, right puts
        // them at 98 and 38. The corner order therefore winds opposite ways in the two arrows.
        float s = left ? -1f : 1f;
        var tip = Centre + new Vector2(s * 34f, 0f);
        var back = Centre + new Vector2(-s * 26f, 0f);
        var pts = new[] { tip, back + new Vector2(0, -40f), back + new Vector2(0, 40f) };
        return new SpritePainter(Size, Size)
            .Polygon(pts, Rgba.White, 6f)
            .ToSprite(left ? "arrow left" : "arrow right");
    }

    private static Sprite PaintPause() =>
        new SpritePainter(Size, Size)
            .Box(new Vector2(34, 26), new Vector2(56, 102), 7f, Rgba.White)
            .Box(new Vector2(72, 26), new Vector2(94, 102), 7f, Rgba.White)
            .ToSprite("pause");

    private static Sprite PaintHeadLight()
    {
        // A lamp (a half disc facing right) with three beams.
        var dark = Rgba.FromHex("#1D2433");
        var painter = new SpritePainter(Size, Size)
            .Shape(p =>
            {
                var c = new Vector2(58, 64);
                float disc = Vector2.Distance(p, c) - 34f;
                float cut = c.X - 8f - p.X; // keep the right part of the disc
                // The larger of two signed distances keeps only what is inside both shapes. At
                // (70, 64) they are -22 and -20, so the point is in; at (40, 64) they are -16 and
                // 10, so it is out.
                return MathF.Max(disc, cut);
            }, dark)
            .Line(new Vector2(50, 30), new Vector2(50, 98), 10f, dark);
        // The beams fan out: the outer ones start 24 from the middle and end 30 from it. Line's
        // result is dropped here, so this relies on the painter being changed in place.
        for (int i = -1; i <= 1; i++)
            painter.Line(new Vector2(100, 64 + i * 24), new Vector2(122, 64 + i * 30), 9f, dark);
        return painter.ToSprite("head light");
    }

    /// <summary>
    /// The body is painted after the ring and hides its lower part, leaving the shackle; the
    /// keyhole's disc and slot must come last to show on the white.
    /// </summary>
    private static Sprite PaintPadlock() =>
        new SpritePainter(Size, Size)
            .Ring(new Vector2(64, 52), 24f, 9f, Rgba.White)
            .Box(new Vector2(28, 56), new Vector2(100, 112), 12f, Rgba.White)
            .Circle(new Vector2(64, 80), 9f, Rgba.FromHex("#1D2433"))
            .Box(new Vector2(60, 82), new Vector2(68, 100), 3f, Rgba.FromHex("#1D2433"))
            .ToSprite("padlock");

    private static Sprite PaintVideo() =>
        new SpritePainter(Size, Size)
            .Box(new Vector2(10, 30), new Vector2(88, 98), 14f, Rgba.White)
            .Polygon(new[] { new Vector2(92, 64), new Vector2(120, 40), new Vector2(120, 88) }, Rgba.White, 3f)
            .Polygon(new[] { new Vector2(62, 64), new Vector2(38, 50), new Vector2(38, 78) }, Rgba.FromHex("#D9A300"), 2f)
            .ToSprite("video");
}
