using System.Numerics;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.UI;

/// <summary>What a text does with a line longer than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks it into more lines, between words (and between any two Chinese characters).</summary>
    Wrap,

    /// <summary>Lets it run past the rectangle's edge.</summary>
    Overflow,
}

/// <summary>What a text does with lines below its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Leaves out the lines that do not fit entirely.</summary>
    Truncate,

    /// <summary>Draws them past the rectangle's edge.</summary>
    Overflow,
}

/// <summary>
/// Lays out a text in a rectangle: characters measured by the font's advances, lines broken at
/// "\n" and (when wrapping) between words or Chinese characters, lines aligned, vertical overflow
/// truncated, and rich colour tags (&lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;/color&gt;) turned
/// into per-character colours (&lt;b&gt;, &lt;i&gt; and &lt;size&gt; tags are read and left out). Keeps,
/// for each character position of the source text, where a caret there stands.
/// Results are in the rectangle's units, relative to its pivot, y up.
/// </summary>
public sealed class TextLayout
{
    public record struct Line(int Start, int End, float X, float Width, float Baseline);

    private readonly List<UIGlyph> _glyphs = new();
    private readonly List<int> _glyphChars = new();
    private readonly List<Line> _lines = new();
    private readonly List<Color> _colorStack = new();

    // Per visible character (in source order): its source index, codepoint, advance and colour.
    private int[] _index = new int[16];
    private int[] _code = new int[16];
    private float[] _advance = new float[16];
    private Color[] _color = new Color[16];
    private int _count;

    // Per source position 0..length: the caret's x and line.
    private float[] _caretX = new float[17];
    private int[] _caretLine = new int[17];
    private int _sourceLength;

    public IReadOnlyList<UIGlyph> Glyphs => _glyphs;

    public IReadOnlyList<Line> Lines => _lines;

    /// <summary>The widest line without wrapping, in rectangle units.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>The height of the laid-out lines (all of them, before truncation).</summary>
    public float PreferredHeight { get; private set; }

    public float LineHeight { get; private set; }

    public float Ascent { get; private set; }

    public float Descent { get; private set; }

    /// <summary>Source index of the character each glyph shows.</summary>
    public int GlyphSourceIndex(int glyph) => _glyphChars[glyph];

    /// <summary>
    /// Lays out <paramref name="text"/> in a rectangle (<paramref name="min"/> to <paramref name="max"/>).
    /// </summary>
    public void Build(string text, FontMetrics metrics, float size, float lineSpacing, TextAnchor alignment,
        HorizontalWrapMode wrap, VerticalWrapMode vertical, bool richText, Color color, Vector2 min, Vector2 max)
    {
        _glyphs.Clear();
        _glyphChars.Clear();
        _lines.Clear();
        Parse(text, metrics, size, richText, color);
        Ascent = metrics.Ascent(size);
        Descent = metrics.Descent(size);
        LineHeight = metrics.LineHeight(size) * lineSpacing;
        float width = max.X - min.X;

        // The widest line when only "\n" breaks lines.
        float widest = 0f, run = 0f;
        for (int i = 0; i < _count; i++)
        {
            if (_code[i] == '\n')
            {
                widest = MathF.Max(widest, run);
                run = 0f;
                continue;
            }
            run += _advance[i];
        }
        PreferredWidth = MathF.Max(widest, run);

        BreakLines(wrap == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity);
        int lineCount = Math.Max(1, _lines.Count);
        float blockHeight = (Ascent - Descent) + (lineCount - 1) * LineHeight;
        PreferredHeight = _count == 0 ? 0f : blockHeight;

        // Vertical placement of the block, then of each line.
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float height = max.Y - min.Y;
        float top = row switch
        {
            0 => max.Y,
            1 => max.Y - (height - blockHeight) * 0.5f,
            _ => min.Y + blockHeight,
        };
        int kept = _lines.Count;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float baseline = top - Ascent - l * LineHeight;
            float x = col switch
            {
                0 => min.X,
                1 => min.X + (width - line.Width) * 0.5f,
                _ => max.X - line.Width,
            };
            _lines[l] = line with { X = x, Baseline = baseline };
            if (vertical == VerticalWrapMode.Truncate && baseline + Descent < min.Y - 1e-3f && kept == _lines.Count)
                kept = l;
        }

        // Caret stops and glyphs. A position stands before the character at it; positions of tags stand
        // before the next character; the position after a "\n" starts the next line.
        EnsureCarets(_sourceLength + 1);
        int c = 0;
        float pen = 0f;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            pen = line.X;
            for (int i = line.Start; i < line.End; i++)
            {
                int src = _index[i];
                for (; c <= src; c++)
                {
                    _caretX[c] = pen;
                    _caretLine[c] = l;
                }
                int code = _code[i];
                if (l < kept && code is not ('\n' or ' ' or '\t'))
                {
                    _glyphs.Add(new UIGlyph(code, new Vector2(pen, line.Baseline), size, _color[i]));
                    _glyphChars.Add(src);
                }
                if (code != '\n')
                    pen += _advance[i];
            }
        }
        for (; c <= _sourceLength; c++)
        {
            _caretX[c] = pen;
            _caretLine[c] = _lines.Count - 1;
        }
    }

    /// <summary>The caret's x at a source position (0 to the text's length).</summary>
    public float CaretX(int index) => _caretX[Math.Clamp(index, 0, _sourceLength)];

    /// <summary>The line a caret at a source position stands on.</summary>
    public int CaretLine(int index) => _caretLine[Math.Clamp(index, 0, _sourceLength)];

    /// <summary>The source position nearest to a point (for placing the caret with the pointer).</summary>
    public int IndexAt(Vector2 point)
    {
        if (_lines.Count == 0)
            return 0;
        int line = 0;
        for (int l = 0; l < _lines.Count; l++)
        {
            if (point.Y <= _lines[l].Baseline + Ascent)
                line = l;
        }
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= _sourceLength; i++)
        {
            if (_caretLine[i] != line)
                continue;
            float d = MathF.Abs(_caretX[i] - point.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    private void Parse(string text, FontMetrics metrics, float size, bool richText, Color color)
    {
        _count = 0;
        _sourceLength = text.Length;
        _colorStack.Clear();
        var current = color;
        for (int i = 0; i < text.Length;)
        {
            if (richText && text[i] == '<' && TryTag(text, i, color, ref current, out int tagEnd))
            {
                i = tagEnd;
                continue;
            }
            int code = text[i];
            int width = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                code = char.ConvertToUtf32(text[i], text[i + 1]);
                width = 2;
            }
            Ensure(_count + 1);
            _index[_count] = i;
            _code[_count] = code;
            _advance[_count] = code == '\n' ? 0f : metrics.Advance(code, size);
            _color[_count] = current;
            _count++;
            i += width;
        }
    }

    /// <summary>Reads a rich-text tag at <paramref name="at"/>; false leaves the text as it is.</summary>
    private bool TryTag(string text, int at, Color baseColor, ref Color current, out int end)
    {
        end = text.IndexOf('>', at);
        if (end < 0)
            return false;
        var tag = text.AsSpan(at + 1, end - at - 1);
        end++;
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var value = tag[6..].Trim('"');
            if (!TryColor(value, out var c))
                return false;
            _colorStack.Add(current);
            current = c with { A = c.A * baseColor.A };
            return true;
        }
        if (tag.SequenceEqual("/color"))
        {
            if (_colorStack.Count > 0)
            {
                current = _colorStack[^1];
                _colorStack.RemoveAt(_colorStack.Count - 1);
            }
            else
            {
                current = baseColor;
            }
            return true;
        }
        return tag is "b" or "/b" or "i" or "/i" or "/size" || (tag.StartsWith("size=", StringComparison.Ordinal) && tag.Length > 5);
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#')
            return Color.TryParseHex(value.ToString(), out color);
        color = value switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "cyan" => Color.Cyan,
            "magenta" => Color.Magenta,
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1f, 0.65f, 0f),
            _ => default,
        };
        return value is "white" or "black" or "red" or "green" or "blue" or "yellow" or "cyan" or "magenta" or "grey" or "gray" or "orange";
    }

    private static bool IsWide(int code) =>
        code is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0x20000 and <= 0x3FFFD;

    /// <summary>Greedy line breaking at "\n" and, within <paramref name="maxWidth"/>, at break chances.</summary>
    private void BreakLines(float maxWidth)
    {
        int start = 0;
        float width = 0f;
        int lastBreak = -1;        // a line may end before this character
        float widthAtBreak = 0f;   // the line's width up to that break (trailing spaces left out)
        for (int i = 0; i < _count; i++)
        {
            int code = _code[i];
            if (code == '\n')
            {
                _lines.Add(new Line(start, i + 1, 0f, TrimmedWidth(start, i), 0f));
                start = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            bool space = code is ' ' or '\t';
            if (i > start && !space && (IsWide(code) || IsWide(_code[i - 1]) || _code[i - 1] is ' ' or '\t'))
            {
                lastBreak = i;
                widthAtBreak = TrimmedWidth(start, i);
            }
            float next = width + _advance[i];
            if (!space && next > maxWidth + 1e-3f && i > start)
            {
                int cut = lastBreak > start ? lastBreak : i;
                float w = lastBreak > start ? widthAtBreak : width;
                _lines.Add(new Line(start, cut, 0f, w, 0f));
                start = cut;
                width = 0f;
                for (int k = start; k <= i; k++)
                    width += _advance[k];
                lastBreak = -1;
                continue;
            }
            width = next;
        }
        _lines.Add(new Line(start, _count, 0f, TrimmedWidth(start, _count), 0f));
    }

    // The width of characters [from, to) without the spaces at their end.
    private float TrimmedWidth(int from, int to)
    {
        while (to > from && _code[to - 1] is ' ' or '\t' or '\n')
            to--;
        float w = 0f;
        for (int i = from; i < to; i++)
            w += _advance[i];
        return w;
    }

    private void Ensure(int n)
    {
        if (_index.Length >= n)
            return;
        int size = Math.Max(n, _index.Length * 2);
        Array.Resize(ref _index, size);
        Array.Resize(ref _code, size);
        Array.Resize(ref _advance, size);
        Array.Resize(ref _color, size);
    }

    private void EnsureCarets(int n)
    {
        if (_caretX.Length >= n)
            return;
        int size = Math.Max(n, _caretX.Length * 2);
        Array.Resize(ref _caretX, size);
        Array.Resize(ref _caretLine, size);
    }
}
