using System.Globalization;
using System.Numerics;
using Laneshift.Engine.Rendering;

namespace Laneshift.Engine.UI;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One piece of a label's text with one style: a range of <see cref="Label.Text"/>, or a line break.
/// A run without its own colour or size uses the label's.
/// </summary>
public readonly record struct LabelRun(int Start, int Length, bool Bold, bool HasColor, Vector4 Color, float Size, bool LineBreak);

/// <summary>
/// A text drawn in its rectangle. With <see cref="RichText"/> on, the tags &lt;b&gt;, &lt;color=#RRGGBB&gt;
/// (or #RRGGBBAA, or a few colour names) and &lt;size=n&gt; style the text between them and their
/// closing tags; anything else in angle brackets is shown as it stands.
/// </summary>
public sealed class Label : UiElement
{
    private const int MaxNesting = 8;

    private string _text = "";
    private bool _richText = true;
    private bool _parsed;
    private LabelRun[] _runs = new LabelRun[4];
    private int _runCount;
    private readonly Vector4[] _colorStack = new Vector4[MaxNesting];
    private readonly float[] _sizeStack = new float[MaxNesting];

    public Label() => RaycastTarget = false;

    // Characters given by SetText that have not been made into the string yet.
    private char[]? _pending;
    private int _pendingLength = -1;

    public string Text
    {
        get
        {
            if (_pendingLength >= 0)
            {
                _text = new string(_pending!, 0, _pendingLength);
                _pendingLength = -1;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (_pendingLength >= 0) _pendingLength = -1;
            else if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            _parsed = false;
        }
    }

    /// <summary>
    /// Sets the text from characters (a number formatted into a stack buffer, say) without making a
    /// string now: the string is made when <see cref="Text"/> or <see cref="Runs"/> is next read, so
    /// a text that changes every frame costs nothing until it is drawn.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        var current = _pendingLength >= 0 ? _pending.AsSpan(0, _pendingLength) : _text.AsSpan();
        if (text.SequenceEqual(current)) return;
        if (_pending is null || _pending.Length < text.Length) _pending = new char[Math.Max(16, text.Length * 2)];
        text.CopyTo(_pending);
        _pendingLength = text.Length;
        _parsed = false;
    }

    /// <summary>Height of a line of text, canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Bold face for the whole text (the &lt;b&gt; tag bolds a part).</summary>
    public bool Bold { get; set; }

    /// <summary>Breaks lines at spaces so the text stays inside the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>
    /// Draws the text smaller when it would not fit the rectangle (after wrapping, when the label
    /// wraps), so no text ever runs out of its box. On unless a label is meant to overflow.
    /// </summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>Colour of a soft shadow under the text; clear for none.</summary>
    public Vector4 ShadowColor { get; set; } = Vector4.Zero;

    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            _parsed = false;
        }
    }

    /// <summary>The styled runs of the text, parsed when the text changed.</summary>
    public ReadOnlySpan<LabelRun> Runs
    {
        get
        {
            if (!_parsed) Parse();
            return new ReadOnlySpan<LabelRun>(_runs, 0, _runCount);
        }
    }

    private enum TagKind { None, Bold, EndBold, Color, EndColor, Size, EndSize }

    private void Parse()
    {
        string s = Text;
        _parsed = true;
        _runCount = 0;
        int bold = 0, colors = 0, sizes = 0;
        int segment = 0;
        int i = 0;
        while (i < s.Length)
        {
            char ch = s[i];
            if (ch == '\n')
            {
                Flush(segment, i, bold, colors, sizes);
                AddRun(new LabelRun(i, 0, false, false, default, 0f, LineBreak: true));
                segment = ++i;
                continue;
            }
            if (ch == '<' && _richText)
            {
                int close = s.IndexOf('>', i + 1);
                Vector4 color = default;
                float size = 0f;
                var tag = close > i ? ReadTag(s.AsSpan(i + 1, close - i - 1), out color, out size) : TagKind.None;
                if (tag != TagKind.None)
                {
                    Flush(segment, i, bold, colors, sizes);
                    switch (tag)
                    {
                        case TagKind.Bold: bold++; break;
                        case TagKind.EndBold: if (bold > 0) bold--; break;
                        case TagKind.Color: if (colors < MaxNesting) _colorStack[colors++] = color; break;
                        case TagKind.EndColor: if (colors > 0) colors--; break;
                        case TagKind.Size: if (sizes < MaxNesting) _sizeStack[sizes++] = size; break;
                        case TagKind.EndSize: if (sizes > 0) sizes--; break;
                    }
                    segment = i = close + 1;
                    continue;
                }
            }
            i++;
        }
        Flush(segment, s.Length, bold, colors, sizes);
    }

    private static TagKind ReadTag(ReadOnlySpan<char> tag, out Vector4 color, out float size)
    {
        color = default;
        size = 0f;
        tag = tag.Trim();
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) return TagKind.Bold;
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) return TagKind.EndBold;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) return TagKind.EndColor;
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) return TagKind.EndSize;
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            return TryColor(Unquote(tag[6..]), out color) ? TagKind.Color : TagKind.None;
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            bool ok = float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out size);
            return ok && size > 0f ? TagKind.Size : TagKind.None;
        }
        return TagKind.None;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Vector4 color)
    {
        color = Rgba.White;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint x))
                return false;
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            color = Rgba.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        if (v.Equals("white", StringComparison.OrdinalIgnoreCase)) color = Rgba.White;
        else if (v.Equals("black", StringComparison.OrdinalIgnoreCase)) color = Rgba.Black;
        else if (v.Equals("red", StringComparison.OrdinalIgnoreCase)) color = Rgba.Red;
        else if (v.Equals("green", StringComparison.OrdinalIgnoreCase)) color = Rgba.Green;
        else if (v.Equals("blue", StringComparison.OrdinalIgnoreCase)) color = Rgba.Blue;
        else if (v.Equals("yellow", StringComparison.OrdinalIgnoreCase)) color = Rgba.Yellow;
        else if (v.Equals("orange", StringComparison.OrdinalIgnoreCase)) color = new Vector4(1f, 0.6f, 0f, 1f);
        else if (v.Equals("grey", StringComparison.OrdinalIgnoreCase) || v.Equals("gray", StringComparison.OrdinalIgnoreCase)) color = Rgba.Grey;
        else return false;
        return true;
    }

    private void Flush(int start, int end, int bold, int colors, int sizes)
    {
        if (end <= start) return;
        bool hasColor = colors > 0;
        AddRun(new LabelRun(start, end - start, bold > 0,
            hasColor, hasColor ? _colorStack[colors - 1] : default,
            sizes > 0 ? _sizeStack[sizes - 1] : 0f, LineBreak: false));
    }

    private void AddRun(LabelRun run)
    {
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = run;
    }
}
