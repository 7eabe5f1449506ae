using Raylib_cs;

namespace Laneshift.Engine.Raylib.Drawing;

/// <summary>
/// Pictures go to the driver with their smaller sizes already made: a software driver makes them
/// far more slowly itself, and the first time builds a program to do it, a hitch on a scene's first frame.
/// </summary>
internal static unsafe class TextureUpload
{
    /// <summary>An RGBA picture as a new texture, with every mip level when it is more than one pixel wide and high.</summary>
    public static Texture2D WithMipmaps(byte* rgba, int width, int height)
    {
        var image = new Image { Data = rgba, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (width <= 1 || height <= 1) return Raylib_cs.Raylib.LoadTextureFromImage(image);
        var levels = Raylib_cs.Raylib.ImageCopy(image);
        Raylib_cs.Raylib.ImageMipmaps(&levels);
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(levels);
        Raylib_cs.Raylib.UnloadImage(levels);
        return texture;
    }
}
