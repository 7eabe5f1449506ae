namespace Laneshift.Engine.UI;

/// <summary>
/// A picture for images: RGBA pixels, 8 bits per channel, rows from the top. Pixels may be
/// changed after creation; call <see cref="MarkChanged"/> so the window uploads them again.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width x height x 4 bytes: red, green, blue, alpha.</summary>
    public byte[] Pixels { get; }

    /// <summary>Grows with every change of the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>The window's copy of the pixels (set by the drawing layer).</summary>
    internal object? PlatformTexture;
    internal int PlatformVersion = -1;

    public Sprite(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{name}' needs a positive size, got {width} x {height}");
        pixels ??= new byte[width * height * 4];
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"sprite '{name}' of {width} x {height} needs {width * height * 4} bytes, got {pixels.Length}", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public void MarkChanged() => Version++;

    public override string ToString() => $"{Name} ({Width} x {Height})";
}
