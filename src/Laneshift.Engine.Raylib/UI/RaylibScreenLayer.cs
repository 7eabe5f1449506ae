using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.UI;
using Raylib_cs;
using EngineTexture = Laneshift.Engine.Rendering.Texture;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Laneshift.Engine.Raylib.UI;

/// <summary>
/// Draws the screen layer (canvases, labels, images, buttons) over the 3D picture: every live
/// canvas in drawing order, images as their sprite or a flat (optionally rounded) colour cut to
/// their fill amount, labels with a TrueType font found through fontconfig (the window library's
/// built-in font when there is none). A label whose look holds still is drawn once into a texture
/// of its own and copied from there (see the text cache). Allocates nothing per frame once fonts,
/// sprites and cached texts are up.
/// </summary>
public static unsafe partial class RaylibScreenLayer
{
    private const int FontBaseSize = 72;

    private static bool _fontsLoaded;
    private static RlFont _regular;
    private static RlFont _bold;
    private static bool _hasBold;
    /// <summary>
    /// Advances for codes 0 to 127 at the font's base size, indexed by code. LoadFonts refills the
    /// regular table on each load, while the bold one is read only when _hasBold is set.
    /// </summary>
    private static float[] _regularAdvances = Array.Empty<float>();
    private static float[] _boldAdvances = Array.Empty<float>();

    private static GameHost? _host;
    private static UiEventSystem? _ui;

    private sealed class UiTexture
    {
        public Texture2D Texture;
        /// <summary>
        /// Starts at a value meant to differ from the texture's own version, so the first lookup
        /// uploads the pixels.
        /// </summary>
        public int Version = int.MinValue;
    }

    /// <summary>
    /// Keys are held weakly, so an entry here does not keep an engine texture alive.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineTexture, UiTexture> Textures = new();

    // Layout scratch, reused every frame.
    private static readonly TextLayout Layout = new();
    private static readonly FontMeasurer Fonts = new();

    /// <summary>The glyph widths of the window's fonts (the built-in font until they load).</summary>
    public static ITextMeasurer Measurer => Fonts;

    /// <summary>
    /// The window is closing: its fonts and textures go with its GL context, so a later window
    /// (a second one in the same process) loads its own instead of drawing with stale ones.
    /// </summary>
    public static void ForgetWindow()
    {
        _fontsLoaded = false;
        _hasBold = false;
        ForgetCachedTexts();
        _regular = default;
        _bold = default;
        Textures.Clear();
        _host = null;
        _ui = null;
    }

    /// <summary>Called once per frame after the scene is drawn, inside the window's drawing pass.</summary>
    public static void Draw(GameHost host)
    {
        if (!ReferenceEquals(host, _host))
        {
            // A new host has a window (and GL context) of its own: fonts and sprite textures are made again in it.
            if (_host is not null)
            {
                _fontsLoaded = false;
                Textures.Clear();
                ForgetCachedTexts();
            }
            _host = host;
            _ui = host.GetSystem<UiEventSystem>();
        }
        var ui = _ui;
        if (ui is null) return;
        if (!_fontsLoaded) LoadFonts();

        BeginCachedTexts();
        ui.UpdateDrawList();
        var list = ui.DrawList;
        // The ring is drawn in its button's layer, so whatever lies over the button covers it too.
        var focused = ui.FocusedButton;
        bool hasRing = TryFocusRing(focused, out var ring, out float thick, out float roundness);
        int ringSlot = hasRing ? ui.FocusRingSlot(ring) : -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (i == ringSlot)
            {
                UseStraightAlpha();
                DrawFocusRing(ring, thick, roundness);
            }
            var element = list[i];
            switch (element)
            {
                case UiImage image:
                    UseStraightAlpha();
                    DrawImage(image);
                    break;
                case Label label: DrawLabel(label); break;
            }
        }
        UseStraightAlpha();
        if (ringSlot >= list.Count) DrawFocusRing(ring, thick, roundness);
        EndCachedTexts();
        // Send the batch now, so whatever reads the picture before the frame ends (a screenshot) sees the layer.
        Rlgl.DrawRenderBatchActive();
    }

    // ---------- keyboard focus ----------

    private static readonly RlColor FocusRing = new(255, 255, 255, 235);
    private static readonly RlColor FocusShadow = new(20, 24, 40, 150);

    /// <summary>The ring round the focused button: its outer edge on the screen (shadow included), its thickness and roundness.</summary>
    private static bool TryFocusRing(UiButton? button, out ScreenRect ring, out float thick, out float roundness)
    {
        ring = default;
        thick = roundness = 0f;
        if (button is null || !button.IsActiveAndEnabled) return false;
        var r = button.Rect.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return false;
        float px = PixelsPerUnit(button.Rect, r);
        float gap = 8f * px;
        thick = MathF.Max(2f, 6f * px);
        float outerW = r.Width + 2f * gap, outerH = r.Height + 2f * gap;
        float radius = 34f * px + gap;
        roundness = MathF.Min(1f, 2f * radius / MathF.Max(1f, MathF.Min(outerW, outerH)));
        float edge = gap + thick;
        ring = new ScreenRect(r.X - edge, r.Y - edge, r.Width + 2f * edge, r.Height + 2f * edge);
        return true;
    }

    /// <summary>A white ring with a dark edge round the focused button, so it shows on light and dark faces.</summary>
    private static void DrawFocusRing(ScreenRect ring, float thick, float roundness)
    {
        float inset = thick;
        var outer = new Rectangle(ring.X + inset, ring.Y + inset, ring.Width - 2f * inset, ring.Height - 2f * inset);
        var shadow = new Rectangle(outer.X - thick * 0.5f, outer.Y - thick * 0.5f, outer.Width + thick, outer.Height + thick);
        Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(shadow, roundness, 0, thick * 0.5f, FocusShadow);
        Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 0, thick, FocusRing);
    }

    // ---------- images ----------

    private static void DrawImage(UiImage image)
    {
        var color = image.DrawColor;
        // An alpha this low becomes at most 1 of 255 in ToByte, so the draw call is saved.
        if (color.W <= 0.002f) return;
        var r = image.Rect.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        // Start and end are fractions of the width. A 200 pixel wide image at x = 100 with the
        // span 0 to 0.25 is drawn from 100 to 150.
        var (start, end) = image.FilledSpan;
        if (end <= start) return;
        var dest = new Rectangle(r.X + r.Width * start, r.Y, r.Width * (end - start), r.Height);
        var rl = ToRl(color);

        var sprite = image.Sprite;
        if (sprite is not null)
        {
            var tex = TextureOf(sprite.Texture);
            var pr = sprite.Rect;
            // The source is cut by the same fractions as the destination, so a partly filled
            // sprite is cropped instead of squeezed.
            var src = new Rectangle(pr.X + pr.Width * start, pr.Y, pr.Width * (end - start), pr.Height);
            Raylib_cs.Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, rl);
            return;
        }

        float radius = image.CornerRadius * PixelsPerUnit(image.Rect, r);
        if (radius > 0.5f)
        {
            // Uses the cut rectangle, not the whole image, so a narrow fill gets round ends of its
            // own: with a radius of 34 and a fill 17 wide, 68 / 17 = 4 is capped at 1.
            float shorter = MathF.Min(dest.Width, dest.Height);
            float roundness = shorter <= 0f ? 0f : MathF.Min(1f, 2f * radius / shorter);
            Raylib_cs.Raylib.DrawRectangleRounded(dest, roundness, 0, rl); // 0: as many segments as keep the curve within half a pixel
        }
        else Raylib_cs.Raylib.DrawRectangleRec(dest, rl);
    }

    private static Texture2D TextureOf(EngineTexture texture)
    {
        var entry = Textures.GetValue(texture, static _ => new UiTexture());
        if (entry.Version != texture.Version)
        {
            Drawing.TextureUpload.Reload(ref entry.Texture, texture);
            Raylib_cs.Raylib.SetTextureFilter(entry.Texture, Drawing.TextureUpload.FilterFor(texture.Filter, entry.Texture));
            Raylib_cs.Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
            entry.Version = texture.Version;
        }
        return entry.Texture;
    }

    // ---------- labels ----------

    private static void DrawLabel(Label label)
    {
        var baseColor = label.DrawColor;
        if (baseColor.W <= 0.002f) return;
        var r = label.Rect.ScreenRect;
        if (r.Width <= 0f && r.Height <= 0f) return;
        if (label.Runs.Length == 0) return;
        string text = label.Text;
        if (TryDrawCached(label, text, r, baseColor)) return;
        UseStraightAlpha();
        EmitLabel(label, text, r, baseColor, Vector2.Zero, draw: true);
    }

    /// <summary>
    /// Lays out a label and draws its glyphs (shadow first) moved by <paramref name="shift"/>, or
    /// only measures them when <paramref name="draw"/> is off; returns the screen box they cover.
    /// </summary>
    private static Rectangle EmitLabel(Label label, string text, ScreenRect r, Vector4 baseColor, Vector2 shift, bool draw)
    {
        float scale = PixelsPerUnit(label.Rect, r);
        var layout = Layout;
        layout.Lay(label, Fonts);
        var lines = layout.Lines;
        var pieces = layout.Pieces;
        float total = layout.LinesHeight * scale;

        var align = label.Alignment;
        int column = (int)align % 3, row = (int)align / 3;
        float y = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - total) * 0.5f,
            _ => r.Bottom - total,
        };
        float top0 = y, left = float.MaxValue, right = float.MinValue, biggest = 0f;

        var shadow = label.ShadowColor;
        bool hasShadow = shadow.W > 0.002f;
        for (int l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            float maxSize = line.MaxSize * scale;
            float lineHeight = maxSize * TextLayout.LineSpacing;
            float lineWidth = line.Width * scale;
            float x = column switch
            {
                0 => r.X,
                1 => r.X + (r.Width - lineWidth) * 0.5f,
                _ => r.Right - lineWidth,
            };
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + lineWidth);
            biggest = MathF.Max(biggest, maxSize);
            for (int p = line.First; draw && p < line.First + line.Count; p++)
            {
                var piece = pieces[p];
                float size = piece.Size * scale;
                // Pieces of different sizes share a baseline near the bottom of the line.
                float top = y + (lineHeight - maxSize) * 0.5f + (maxSize - size) * 0.8f;
                var color = piece.HasColor ? piece.Color with { W = piece.Color.W * baseColor.W } : baseColor;
                var font = piece.Bold && _hasBold ? _bold : _regular;
                bool fakeBold = piece.Bold && !_hasBold;
                if (hasShadow)
                {
                    float off = ShadowOffset(size);
                    var sc = shadow with { W = shadow.W * baseColor.W };
                    DrawRun(font, text, piece.Start, piece.Length, new Vector2(x + off, top + off) + shift, size, ToRl(sc), fakeBold);
                }
                DrawRun(font, text, piece.Start, piece.Length, new Vector2(x, top) + shift, size, ToRl(color), fakeBold);
                x += piece.Width * scale;
            }
            y += lineHeight;
        }
        if (lines.Length == 0) return default;
        // Glyph boxes reach past their advances and the line by their padding, overhangs and the shadow.
        float margin = biggest * 0.3f + (hasShadow ? ShadowOffset(biggest) : 0f) + 2f;
        return new Rectangle(left - margin, top0 - margin, right - left + 2f * margin, y - top0 + 2f * margin);
    }

    private static float ShadowOffset(float size) => MathF.Max(1f, size * 0.06f);

    /// <summary>The loaded fonts' glyph advances, as a fraction of the font size.</summary>
    private sealed class FontMeasurer : ITextMeasurer
    {
        public float Advance(int codepoint, bool bold)
        {
            if (!_fontsLoaded) return ApproximateTextMeasurer.Instance.Advance(codepoint, bold);
            var font = bold && _hasBold ? _bold : _regular;
            return RaylibScreenLayer.Advance(font, codepoint) / font.BaseSize;
        }
    }

    private static void DrawRun(RlFont font, string text, int start, int length, Vector2 at, float size, RlColor color, bool fakeBold)
    {
        float k = size / font.BaseSize;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = TextLayout.CodepointAt(text, ref i);
            if (cp != ' ' && cp != '\t')
            {
                Raylib_cs.Raylib.DrawTextCodepoint(font, cp, at, size, color);
                if (fakeBold) Raylib_cs.Raylib.DrawTextCodepoint(font, cp, at + new Vector2(MathF.Max(1f, size * 0.04f), 0f), size, color);
            }
            at.X += Advance(font, cp) * k;
        }
    }

    /// <summary>A glyph's advance at the font's base size; ASCII ones come from the table made when the font loaded.</summary>
    private static float Advance(RlFont font, int codepoint)
    {
        // The font is a struct, so its atlas texture id tells bold from regular.
        var table = _hasBold && font.Texture.Id == _bold.Texture.Id ? _boldAdvances : _regularAdvances;
        return (uint)codepoint < (uint)table.Length ? table[codepoint] : LookUpAdvance(font, codepoint);
    }

    private static float LookUpAdvance(RlFont font, int codepoint)
    {
        int index = Raylib_cs.Raylib.GetGlyphIndex(font, codepoint);
        float advance = font.Glyphs[index].AdvanceX;
        // Glyphs with no stored advance use the width of their atlas rectangle instead.
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    private static float[] AsciiAdvances(RlFont font)
    {
        var table = new float[128];
        for (int cp = 0; cp < table.Length; cp++) table[cp] = LookUpAdvance(font, cp);
        return table;
    }

    /// <summary>Screen pixels per canvas unit of an element (the canvas scale times the element's own scale).</summary>
    private static float PixelsPerUnit(UiRect rect, ScreenRect screen)
    {
        // Height is preferred, then width: 65 screen pixels for 130 units gives 0.5. An element
        // with no size of its own falls back to the canvas scale, or 1 without a canvas.
        var size = rect.Size;
        if (size.Y > 0.001f) return screen.Height / size.Y;
        if (size.X > 0.001f) return screen.Width / size.X;
        return rect.Canvas?.ScaleFactor ?? 1f;
    }

    private static RlColor ToRl(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    /// <summary>
    /// Clamping first keeps out-of-range colours from wrapping round in the byte cast; 0.5 becomes
    /// 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    // ---------- fonts ----------

    /// <summary>A font file rasterised into its glyphs and atlas picture (memory only, no window needed); no glyphs when it could not be read.</summary>
    private sealed class FontFace(string path, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public readonly string Path = path;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
    }

    private static Task<(FontFace? Regular, FontFace? Bold)>? _faces;

    /// <summary>
    /// Starts finding and rasterising the label fonts on a worker thread, so that the window's first
    /// frame only uploads their atlases. Kept for the process: a later window uploads the same faces.
    /// </summary>
    public static void PrepareFonts() => _faces ??= Task.Run(RasteriseFonts);

    private static (FontFace? Regular, FontFace? Bold) RasteriseFonts()
    {
        var regularPath = FindFont("sans-serif");
        var boldPath = FindFont("sans-serif:bold");
        return (Rasterise(regularPath ?? boldPath), Rasterise(boldPath));
    }

    private static void LoadFonts()
    {
        _fontsLoaded = true;
        _regular = Raylib_cs.Raylib.GetFontDefault();
        PrepareFonts();
        var (regularFace, boldFace) = _faces!.GetAwaiter().GetResult();
        if (TryUpload(regularFace, out var regular)) _regular = regular;
        else Log.Notice("no TrueType font found through fontconfig; labels use the built-in font");
        if (TryUpload(boldFace, out var bold))
        {
            _bold = bold;
            _hasBold = true;
            _boldAdvances = AsciiAdvances(bold);
        }
        _regularAdvances = AsciiAdvances(_regular);
    }

    private const int GlyphCount = 95, GlyphPadding = 4;

    /// <summary>The printable ASCII glyphs of a TrueType file at the base size, packed into one atlas picture.</summary>
    private static FontFace? Rasterise(string? path)
    {
        if (path is null || !File.Exists(path)) return null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new FontFace(path, null, null, default);
        }
        fixed (byte* bytes = data)
        {
            // No codepoints given: the window library takes the 95 from the space on.
            var glyphs = Raylib_cs.Raylib.LoadFontData(bytes, data.Length, FontBaseSize, null, GlyphCount, FontType.Default);
            if (glyphs == null) return new FontFace(path, null, null, default);
            Rectangle* recs;
            var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, GlyphCount, FontBaseSize, GlyphPadding, 0);
            // Its smaller sizes are made here too: the window only copies them in.
            Raylib_cs.Raylib.ImageMipmaps(&atlas);
            return new FontFace(path, glyphs, recs, atlas);
        }
    }

    private static bool TryUpload(FontFace? face, out RlFont font)
    {
        font = default;
        if (face is null) return false;
        if (face.Glyphs == null)
        {
            Log.Warning($"could not load the font {face.Path}");
            return false;
        }
        font = new RlFont
        {
            BaseSize = FontBaseSize,
            GlyphCount = GlyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = face.Glyphs,
            Recs = face.Recs,
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(face.Atlas),
        };
        if (!Raylib_cs.Raylib.IsFontValid(font))
        {
            Log.Warning($"could not load the font {face.Path}");
            return false;
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>Asks fontconfig for the file of a font pattern; null when fontconfig is missing or finds nothing.</summary>
    private static string? FindFont(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            // Makes fc-match print just the file path.
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null) return null;
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000)) return null;
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception when fc-match is not installed; null then sends
            // LoadFonts to its fallback.
            return null;
        }
    }
}
