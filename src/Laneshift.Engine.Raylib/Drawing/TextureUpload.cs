using System.Buffers;
using Raylib_cs;

namespace Laneshift.Engine.Raylib.Drawing;

/// <summary>
/// Pictures go to the driver with their smaller sizes already made: a software driver makes them
/// far more slowly itself, and the first time builds a program to do it, a hitch on a scene's first frame.
/// </summary>
internal static unsafe class TextureUpload
{
    /// <summary>An RGBA picture as a new texture, with every mip level down to 1x1 when it is more than one pixel wide and high.</summary>
    public static Texture2D WithMipmaps(byte* rgba, int width, int height)
    {
        if (width <= 1 || height <= 1) return Load(rgba, width, height, 1);
        int levels = MipLevels(width, height, out int total);
        // Pooled: a scene's pictures would otherwise land on the large-object heap one after another.
        var chain = ArrayPool<byte>.Shared.Rent(total);
        try
        {
            MipChain(new ReadOnlySpan<byte>(rgba, width * height * 4), width, height, chain);
            fixed (byte* all = chain) return Load(all, width, height, levels);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chain);
        }
    }

    /// <summary>Replaces <paramref name="copy"/> (released first, unless there is none yet) with a new one of the picture as it is now.</summary>
    public static void Reload(ref Texture2D copy, Rendering.Texture picture)
    {
        if (copy.Id != 0) Raylib_cs.Raylib.UnloadTexture(copy);
        fixed (byte* pixels = picture.Pixels) copy = WithMipmaps(pixels, picture.Width, picture.Height);
    }

    /// <summary>The driver's filter for a picture's filter: smooth between mip levels where the copy has them.</summary>
    public static TextureFilter FilterFor(Rendering.TextureFilter filter, in Texture2D copy) =>
        filter == Rendering.TextureFilter.Point ? TextureFilter.Point
        : copy.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear;

    private static Texture2D Load(byte* pixels, int width, int height, int levels) => new()
    {
        Id = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, levels),
        Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>How many levels a picture has down to 1x1 (halving and rounding down, as the driver does), and their bytes in all.</summary>
    internal static int MipLevels(int width, int height, out int bytes)
    {
        int levels = 1;
        bytes = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            bytes += w * h * 4;
        }
        return levels;
    }

    /// <summary>
    /// Writes the picture and then each smaller level after it into <paramref name="chain"/>; a pixel of
    /// a level is the mean of the (up to) four pixels it covers one level up.
    /// </summary>
    internal static void MipChain(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> chain)
    {
        rgba[..(width * height * 4)].CopyTo(chain);
        int at = 0;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int next = at + w * h * 4;
            var source = chain.Slice(at, w * h * 4);
            var target = chain.Slice(next, nw * nh * 4);
            for (int y = 0; y < nh; y++)
            {
                int row0 = Math.Min(2 * y, h - 1) * w * 4, row1 = Math.Min(2 * y + 1, h - 1) * w * 4;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1) * 4, x1 = Math.Min(2 * x + 1, w - 1) * 4;
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = source[row0 + x0 + c] + source[row0 + x1 + c] + source[row1 + x0 + c] + source[row1 + x1 + c];
                        target[(y * nw + x) * 4 + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            at = next;
            w = nw;
            h = nh;
        }
    }
}
