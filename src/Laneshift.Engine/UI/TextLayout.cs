using System.Numerics;

namespace Laneshift.Engine.UI;

/// <summary>The widths of a font's glyphs: how far the pen moves after a character, in units of the font size.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance of <paramref name="codepoint"/> at font size 1, in the regular or the bold face.</summary>
    float Advance(int codepoint, bool bold);
}

/// <summary>
/// Glyph widths for laying text out without a window: the wider of DejaVu Sans and DejaVu Sans Bold
/// (among the widest common sans faces, and what fontconfig picks on most Linux desktops) for
/// printable ASCII, a little over, and a full em for anything else. The window's font is never
/// wider, so a text that fits with these widths fits on the screen.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    private const float Margin = 1.03f;

    // ' ' (32) to '~' (126).
    private static readonly float[] Ascii =
    [
        0.299f, 0.392f, 0.448f, 0.720f, 0.598f, 0.861f, 0.749f, 0.263f,
        0.393f, 0.393f, 0.449f, 0.720f, 0.326f, 0.357f, 0.326f, 0.314f,
        0.598f, 0.598f, 0.598f, 0.598f, 0.598f, 0.598f, 0.598f, 0.598f,
        0.598f, 0.598f, 0.344f, 0.344f, 0.720f, 0.720f, 0.720f, 0.498f,
        0.859f, 0.665f, 0.655f, 0.630f, 0.713f, 0.587f, 0.587f, 0.705f,
        0.719f, 0.320f, 0.320f, 0.666f, 0.547f, 0.855f, 0.719f, 0.730f,
        0.630f, 0.730f, 0.661f, 0.619f, 0.586f, 0.698f, 0.665f, 0.948f,
        0.662f, 0.622f, 0.623f, 0.393f, 0.314f, 0.393f, 0.720f, 0.430f,
        0.430f, 0.580f, 0.615f, 0.509f, 0.615f, 0.583f, 0.374f, 0.615f,
        0.612f, 0.294f, 0.294f, 0.571f, 0.294f, 0.895f, 0.612f, 0.590f,
        0.615f, 0.615f, 0.424f, 0.511f, 0.411f, 0.612f, 0.560f, 0.794f,
        0.554f, 0.560f, 0.500f, 0.612f, 0.314f, 0.612f, 0.720f,
    ];

    public float Advance(int codepoint, bool bold)
    {
        int i = codepoint - 32;
        return ((uint)i < (uint)Ascii.Length ? Ascii[i] : 1f) * Margin;
    }
}

/// <summary>
/// Lays a label's text out in its rectangle (canvas units): its styled runs as pieces on lines,
/// broken at spaces when the label wraps, and the whole made smaller when it would not fit (see
/// <see cref="Label.ShrinkToFit"/>). The screen layer draws from it; tests check it with
/// <see cref="ApproximateTextMeasurer"/>. One instance reuses its buffers, so laying out allocates
/// nothing once they have grown.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Height of a line, as a multiple of its largest font size.</summary>
    public const float LineSpacing = 1.18f;

    private const float ShrinkStep = 0.92f;
    private const int MaxShrinkSteps = 16;

    public struct Piece
    {
        public int Start, Length;
        public float Width, Size;
        public bool Bold;
        public bool HasColor;
        public Vector4 Color;
    }

    public struct Line
    {
        public int First, Count;
        public float Width, MaxSize;
    }

    private Piece[] _pieces = new Piece[64];
    private Line[] _lines = new Line[16];
    private int _pieceCount, _lineCount;

    public ReadOnlySpan<Piece> Pieces => new(_pieces, 0, _pieceCount);
    public ReadOnlySpan<Line> Lines => new(_lines, 0, _lineCount);

    /// <summary>The font scale the text was laid out at: 1 as authored, less when it was shrunk to fit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The widest line, canvas units.</summary>
    public float Width { get; private set; }

    /// <summary>From the top of the first line's glyphs to the bottom of the last one's, canvas units.</summary>
    public float Height { get; private set; }

    /// <summary>The line boxes' total height (what alignment places in the rectangle), canvas units.</summary>
    public float LinesHeight { get; private set; }

    /// <summary>The box the text was laid out in, canvas units.</summary>
    public Vector2 Box { get; private set; }

    /// <summary>Whether the laid-out text lies inside <see cref="Box"/>.</summary>
    public bool Fits => Width <= Box.X + 0.01f && Height <= Box.Y + 0.01f;

    /// <summary>Lays out <paramref name="label"/>'s text in its rectangle's size.</summary>
    public void Lay(Label label, ITextMeasurer measurer) => Lay(label, label.Rect.Size, measurer);

    /// <summary>Lays out <paramref name="label"/>'s text in a box of <paramref name="box"/> canvas units.</summary>
    public void Lay(Label label, Vector2 box, ITextMeasurer measurer)
    {
        Box = box;
        LayAt(label, 1f, measurer);
        if (Fits || !label.ShrinkToFit || _pieceCount == 0) return;
        float scale = 1f;
        if (label.Wrap)
        {
            // Smaller text wraps differently: step down until it fits.
            for (int i = 0; i < MaxShrinkSteps && !Fits; i++)
            {
                scale *= ShrinkStep;
                LayAt(label, scale, measurer);
            }
            if (Fits) return;
        }
        // Widths and heights scale with the size: one step to the size that fits.
        float k = MathF.Min(Width > 0f ? box.X / Width : 1f, Height > 0f ? box.Y / Height : 1f);
        if (k < 1f) LayAt(label, scale * MathF.Max(0f, k) * 0.999f, measurer);
    }

    private void LayAt(Label label, float scale, ITextMeasurer measurer)
    {
        Scale = scale;
        _pieceCount = 0;
        _lineCount = 0;
        var runs = label.Runs;
        string text = label.Text;
        float wrapWidth = Box.X;
        StartLine(0);
        for (int i = 0; i < runs.Length; i++)
        {
            var run = runs[i];
            if (run.LineBreak)
            {
                StartLine(_pieceCount);
                continue;
            }
            float size = (run.Size > 0f ? run.Size : label.FontSize) * scale;
            bool bold = run.Bold || label.Bold;
            if (!label.Wrap)
            {
                AddPiece(run.Start, run.Length, Measure(measurer, text, run.Start, run.Length, size, bold), size, bold, run);
                continue;
            }
            // Word by word: a word that does not fit on a line that already holds something starts a new line.
            int end = run.Start + run.Length;
            int w = run.Start;
            while (w < end)
            {
                int wordEnd = w;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                float width = Measure(measurer, text, w, wordEnd - w, size, bold);
                ref var line = ref _lines[_lineCount - 1];
                if (line.Count > 0 && line.Width + width > wrapWidth)
                {
                    StartLine(_pieceCount);
                    while (w < wordEnd && text[w] == ' ') w++;
                    width = Measure(measurer, text, w, wordEnd - w, size, bold);
                }
                AddPiece(w, wordEnd - w, width, size, bold, run);
                w = wordEnd;
            }
        }

        float widest = 0f, total = 0f;
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            if (line.MaxSize <= 0f) line.MaxSize = label.FontSize * scale;
            total += line.MaxSize * LineSpacing;
            // Spaces at the end of a line take no room.
            float trailing = 0f;
            if (line.Count > 0)
            {
                ref var last = ref _pieces[line.First + line.Count - 1];
                int e = last.Start + last.Length;
                int s = e;
                while (s > last.Start && text[s - 1] == ' ') s--;
                if (s < e) trailing = Measure(measurer, text, s, e - s, last.Size, last.Bold);
            }
            widest = MathF.Max(widest, line.Width - trailing);
        }
        Width = widest;
        LinesHeight = total;
        Height = _lineCount == 0 ? 0f : total - (LineSpacing - 1f) * _lines[_lineCount - 1].MaxSize;
    }

    private void StartLine(int firstPiece)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { First = firstPiece };
    }

    private void AddPiece(int start, int length, float width, float size, bool bold, LabelRun run)
    {
        if (_pieceCount == _pieces.Length) Array.Resize(ref _pieces, _pieces.Length * 2);
        _pieces[_pieceCount++] = new Piece
        {
            Start = start, Length = length, Width = width, Size = size, Bold = bold,
            HasColor = run.HasColor, Color = run.Color,
        };
        ref var line = ref _lines[_lineCount - 1];
        line.Count++;
        line.Width += width;
        if (size > line.MaxSize) line.MaxSize = size;
    }

    /// <summary>The width of <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/> at a font size.</summary>
    public static float Measure(ITextMeasurer measurer, string text, int start, int length, float size, bool bold)
    {
        float width = 0f;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = CodepointAt(text, ref i);
            width += measurer.Advance(cp, bold);
        }
        return width * size;
    }

    /// <summary>The codepoint at <paramref name="i"/>, stepping over the low half of a surrogate pair.</summary>
    public static int CodepointAt(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }
}
