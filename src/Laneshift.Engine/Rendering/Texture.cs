using System.Numerics;

namespace Laneshift.Engine.Rendering;

public enum TextureFilter { Point, Bilinear }

public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// An RGBA image made in code: 4 bytes per pixel, rows from the top of the image down
/// (pixel (0, 0) is the top-left corner). Drawing shows the top row at texture coordinate v = 1.
/// Editing <see cref="Pixels"/> directly needs <see cref="Apply"/> so the drawn copy refreshes.
/// </summary>
public sealed class Texture
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × height × 4 bytes: red, green, blue, alpha.</summary>
    public byte[] Pixels { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Goes up by one on every change; the drawn copy is refreshed when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>A texture of transparent black pixels.</summary>
    public Texture(int width, int height, string name = "texture")
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(width < 1 ? nameof(width) : nameof(height), "a texture is at least 1 x 1");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>A texture filled with one colour.</summary>
    public static Texture Solid(Vector4 color, int size = 1, string name = "solid")
    {
        var t = new Texture(size, size, name);
        t.Fill(color);
        return t;
    }

    public void SetPixel(int x, int y, Vector4 color)
    {
        int i = Index(x, y);
        Pixels[i] = ToByte(color.X);
        Pixels[i + 1] = ToByte(color.Y);
        Pixels[i + 2] = ToByte(color.Z);
        Pixels[i + 3] = ToByte(color.W);
        Version++;
    }

    public Vector4 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Vector4(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) / 255f;
    }

    public void Fill(Vector4 color)
    {
        byte r = ToByte(color.X), g = ToByte(color.Y), b = ToByte(color.Z), a = ToByte(color.W);
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
        Version++;
    }

    /// <summary>Tells the drawing code the pixels were edited in place.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {Width} x {Height} texture '{Name}'");
        return (y * Width + x) * 4;
    }

    /// <summary>A colour channel (0 to 1, clamped) as the byte a texture or vertex colour stores.</summary>
    public static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public override string ToString() => $"Texture '{Name}' {Width}x{Height}";
}

/// <summary>A rectangle of whole pixels; x and y from the top-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>A picture cut from a texture, for images on the screen layer.</summary>
public sealed class Sprite
{
    public string Name { get; set; }
    public Texture Texture { get; }
    public PixelRect Rect { get; }

    /// <summary>The whole texture.</summary>
    public Sprite(Texture texture, string? name = null)
        : this(texture, new PixelRect(0, 0, texture.Width, texture.Height), name) { }

    public Sprite(Texture texture, PixelRect rect, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.Width < 1 || rect.Height < 1 || rect.X < 0 || rect.Y < 0 ||
            rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"the rectangle does not fit the {texture.Width} x {texture.Height} texture '{texture.Name}'");
        Rect = rect;
        Name = name ?? texture.Name;
    }

    public override string ToString() => $"Sprite '{Name}'";
}

/// <summary>Colours as RGBA vectors (0..1), the form every colour of the renderer takes.</summary>
public static class Rgba
{
    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Black = new(0, 0, 0, 1);
    public static readonly Vector4 Clear = new(0, 0, 0, 0);
    public static readonly Vector4 Red = new(1, 0, 0, 1);
    public static readonly Vector4 Green = new(0, 1, 0, 1);
    public static readonly Vector4 Blue = new(0, 0, 1, 1);
    public static readonly Vector4 Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Vector4 Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>A colour from bytes 0..255.</summary>
    public static Vector4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Vector4 FromHex(string hex)
    {
        var s = hex.AsSpan().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>The same colour with another alpha.</summary>
    public static Vector4 WithAlpha(Vector4 color, float alpha) => new(color.X, color.Y, color.Z, alpha);
}
