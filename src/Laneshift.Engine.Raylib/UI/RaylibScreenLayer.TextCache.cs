using System.Numerics;
using System.Runtime.CompilerServices;
using Laneshift.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Laneshift.Engine.Raylib.UI;

/// <summary>
/// The text cache: a software rasteriser blends every glyph quad (twice under a shadow), so a
/// label whose look has held still for a few frames is drawn once into a texture of its own, at
/// its place's fraction of a pixel, and from then on copied to the screen pixel for pixel as one
/// quad. The texture holds the glyphs blended over clear (colour premultiplied by its cover), so
/// the copy lands exactly as the glyphs would have. A label that changes every frame (a speed, a
/// distance) keeps being drawn glyph by glyph.
/// </summary>
public static unsafe partial class RaylibScreenLayer
{
    /// <summary>Frames a label must look the same before it is cached: a text that changes often is not worth a texture.</summary>
    private const int StableFramesBeforeCaching = 3;

    /// <summary>At most this many texts are drawn into their textures in one frame, so a new screen full of labels costs no hitch.</summary>
    private const int CachedRendersPerFrame = 4;

    /// <summary>A cached text not drawn for this many frames gives its texture back.</summary>
    private const int FramesUnusedBeforeRelease = 240;

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private sealed class CachedText(Label owner)
    {
        public readonly WeakReference<Label> Owner = new(owner);

        // What the picture was drawn from.
        public string? Text;
        public ScreenRect Rect;
        public Vector4 Color, Shadow;
        public float FontSize;
        public TextAlign Alignment;
        public int Flags;

        public int StableFrames;
        public bool Ready;
        public RenderTexture2D Target;
        public Vector2 Origin;
        public int LastUsed;
    }

    private static readonly ConditionalWeakTable<Label, CachedText> CachedTexts = new();
    private static readonly List<CachedText> CachedList = new();
    private static int _textFrame;
    private static int _rendersThisFrame;
    private static bool _premultiplied;
    private static int _copied, _copiedLastFrame;

    /// <summary>How many labels the last frame drawn copied from their pictures instead of glyph by glyph.</summary>
    public static int LabelsCopiedLastFrame => _copiedLastFrame;

    private static void BeginCachedTexts()
    {
        _textFrame++;
        _rendersThisFrame = 0;
        _copied = 0;
        _premultiplied = false;
        if (_textFrame % 60 == 0) ReleaseUnused();
    }

    private static void EndCachedTexts()
    {
        UseStraightAlpha();
        _copiedLastFrame = _copied;
    }

    /// <summary>Back to the window library's plain alpha blending, after cached texts were copied in premultiplied.</summary>
    private static void UseStraightAlpha()
    {
        if (!_premultiplied) return;
        _premultiplied = false;
        Raylib_cs.Raylib.EndBlendMode();
    }

    /// <summary>Copies the label from its cached picture, drawing that first when it has held still long enough; false: draw it glyph by glyph.</summary>
    private static bool TryDrawCached(Label label, string text, ScreenRect r, Vector4 color)
    {
        if (!CachedTexts.TryGetValue(label, out var entry))
        {
            entry = new CachedText(label);
            CachedTexts.Add(label, entry);
            CachedList.Add(entry);
        }
        entry.LastUsed = _textFrame;

        int flags = (label.Bold ? 1 : 0) | (label.Wrap ? 2 : 0) | (label.ShrinkToFit ? 4 : 0) | (label.RichText ? 8 : 0);
        var shadow = label.ShadowColor;
        if (!ReferenceEquals(text, entry.Text) || r != entry.Rect || color != entry.Color || shadow != entry.Shadow
            || label.FontSize != entry.FontSize || label.Alignment != entry.Alignment || flags != entry.Flags)
        {
            entry.Text = text;
            entry.Rect = r;
            entry.Color = color;
            entry.Shadow = shadow;
            entry.FontSize = label.FontSize;
            entry.Alignment = label.Alignment;
            entry.Flags = flags;
            entry.StableFrames = 0;
            entry.Ready = false;
            return false;
        }

        if (!entry.Ready)
        {
            if (++entry.StableFrames < StableFramesBeforeCaching || _rendersThisFrame >= CachedRendersPerFrame) return false;
            _rendersThisFrame++;
            if (!Render(entry, label, text, r, color))
            {
                // Not tried again every frame: only once the label's look changes.
                entry.StableFrames = int.MinValue;
                return false;
            }
        }

        if (!_premultiplied)
        {
            _premultiplied = true;
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        }
        var texture = entry.Target.Texture;
        // A render target's rows run bottom up: the source is read upside down.
        Raylib_cs.Raylib.DrawTextureRec(texture, new Rectangle(0f, 0f, texture.Width, -texture.Height), entry.Origin, RlColor.White);
        _copied++;
        return true;
    }

    /// <summary>Draws the label's glyphs into its texture, at the same fraction of a pixel as on the screen.</summary>
    private static bool Render(CachedText entry, Label label, string text, ScreenRect r, Vector4 color)
    {
        var box = EmitLabel(label, text, r, color, Vector2.Zero, draw: false);
        if (box.Width <= 0f || box.Height <= 0f) return false;
        var origin = new Vector2(MathF.Floor(box.X), MathF.Floor(box.Y));
        int width = (int)MathF.Ceiling(box.X + box.Width - origin.X);
        int height = (int)MathF.Ceiling(box.Y + box.Height - origin.Y);
        if (width > 4096 || height > 4096) return false;

        if (entry.Target.Id == 0 || entry.Target.Texture.Width != width || entry.Target.Texture.Height != height)
        {
            if (entry.Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(entry.Target);
            entry.Target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
            if (entry.Target.Id == 0) return false;
            // Copied one texel to one pixel.
            Raylib_cs.Raylib.SetTextureFilter(entry.Target.Texture, TextureFilter.Point);
        }

        UseStraightAlpha();
        Raylib_cs.Raylib.BeginTextureMode(entry.Target);
        Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blended as on the screen; cover added up, so the picture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        EmitLabel(label, text, r, color, -origin, draw: true);
        Raylib_cs.Raylib.EndBlendMode();
        Raylib_cs.Raylib.EndTextureMode();

        entry.Origin = origin;
        entry.Ready = true;
        return true;
    }

    /// <summary>Gives back the textures of texts gone from the screen (their scene unloaded, their popup closed).</summary>
    private static void ReleaseUnused()
    {
        for (int i = CachedList.Count - 1; i >= 0; i--)
        {
            var entry = CachedList[i];
            bool alive = entry.Owner.TryGetTarget(out var label);
            if (alive && _textFrame - entry.LastUsed < FramesUnusedBeforeRelease) continue;
            if (entry.Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(entry.Target);
            entry.Target = default;
            entry.Ready = false;
            entry.Text = null;
            if (alive) CachedTexts.Remove(label!);
            CachedList[i] = CachedList[^1];
            CachedList.RemoveAt(CachedList.Count - 1);
        }
    }

    /// <summary>The window's context is going or gone: its textures go with it.</summary>
    private static void ForgetCachedTexts()
    {
        CachedTexts.Clear();
        CachedList.Clear();
        _premultiplied = false;
    }
}
