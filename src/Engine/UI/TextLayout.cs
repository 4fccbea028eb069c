using System.Numerics;

namespace Bonkaroo.Engine.UI;

/// <summary>Glyph metrics of a font, for a font size of 1 (multiply by the size in pixels or canvas units).</summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/>.</summary>
    float Advance(int codepoint);

    /// <summary>Distance from one line to the next.</summary>
    float LineHeight { get; }
}

/// <summary>
/// Measures text for layout. The window backend plugs in the real font's metrics for the world it draws with
/// <see cref="SetFont"/>; without one (headless) a fixed estimate is used so that layout still works. Metrics scale linearly with the
/// font size, so the same numbers serve canvas units and pixels.
/// </summary>
public static class TextMetrics
{
    private static readonly WorldLocal<IFontMetrics?> FontOf = new();

    /// <summary>The metrics in use in the current world: the plugged font, or the headless estimate.</summary>
    public static IFontMetrics Font => FontOf.Value ?? EstimatedFont.Instance;

    public static void SetFont(IFontMetrics? font) => FontOf.Value = font;

    public static float Advance(int codepoint, float fontSize) => Font.Advance(codepoint) * fontSize;

    public static float LineHeight(float fontSize) => Font.LineHeight * fontSize;

    /// <summary>Size of <paramref name="text"/> at <paramref name="fontSize"/>, on one line per '\n'.</summary>
    public static Vector2 Measure(string text, float fontSize) => Measure(text, fontSize, float.PositiveInfinity, false);

    /// <summary>Size of <paramref name="text"/> at <paramref name="fontSize"/>, wrapped to <paramref name="maxWidth"/> when <paramref name="wrap"/>.</summary>
    public static Vector2 Measure(string text, float fontSize, float maxWidth, bool wrap)
    {
        var lines = new TextLines(text, fontSize, maxWidth, wrap);
        int count = 0;
        float widest = 0;
        while (lines.MoveNext())
        {
            count++;
            if (lines.Width > widest) widest = lines.Width;
        }
        return new Vector2(widest, count * LineHeight(fontSize));
    }

    /// <summary>
    /// The largest size from <paramref name="maxSize"/> down to <paramref name="minSize"/> at which the text fits in
    /// <paramref name="box"/> (to a tenth of a unit); <paramref name="minSize"/> if even that does not fit.
    /// </summary>
    public static float FitSize(string text, Vector2 box, float maxSize, float minSize, bool wrap)
    {
        if (minSize > maxSize) minSize = maxSize;
        if (Fits(text, maxSize, box, wrap)) return maxSize;
        float lo = minSize, hi = maxSize;
        if (!Fits(text, lo, box, wrap)) return minSize;
        while (hi - lo > 0.1f)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(text, mid, box, wrap)) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    private static bool Fits(string text, float size, Vector2 box, bool wrap)
    {
        var m = Measure(text, size, box.X, wrap);
        if (m.Y > box.Y + 1e-3f) return false;
        if (m.X <= box.X + 1e-3f) return true;
        // A word longer than the line is broken inside the word, so a wrapped text is always narrow enough;
        // a text that cannot wrap has to shrink.
        return false;
    }

    /// <summary>Reads one codepoint at <paramref name="index"/> (surrogate pairs as one); returns the chars used.</summary>
    internal static int ReadCodepoint(string text, int index, out int codepoint)
    {
        char c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            codepoint = char.ConvertToUtf32(c, text[index + 1]);
            return 2;
        }
        codepoint = c;
        return 1;
    }

    /// <summary>CJK ideographs, kana and full-width forms may break a line before or after any of them.</summary>
    internal static bool BreaksAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;

    private sealed class EstimatedFont : IFontMetrics
    {
        public static readonly EstimatedFont Instance = new();
        public float Advance(int codepoint) => BreaksAnywhere(codepoint) ? 1f : 0.55f;
        public float LineHeight => 1.25f;
    }
}

/// <summary>
/// Splits a text into lines: at '\n', and when <c>wrap</c> is on, before the word that would cross
/// <c>maxWidth</c> (at spaces, or between CJK characters; a word longer than a line is broken inside).
/// Spaces at a wrap are dropped. Allocation-free, so the renderer runs it every frame:
/// <code>var lines = new TextLines(text, size, width, wrap); while (lines.MoveNext()) Draw(text, lines.Start, lines.End);</code>
/// An empty text is one empty line.
/// </summary>
public ref struct TextLines
{
    private readonly string _text;
    private readonly float _size;
    private readonly float _maxWidth;
    private readonly bool _wrap;
    private readonly IFontMetrics _font;
    private int _pos;
    private bool _done;

    public TextLines(string text, float fontSize, float maxWidth, bool wrap)
    {
        _text = text ?? "";
        _size = fontSize;
        _maxWidth = maxWidth;
        _wrap = wrap && maxWidth < float.PositiveInfinity;
        _font = TextMetrics.Font;
        _pos = 0;
        _done = false;
        Start = End = 0;
        Width = 0;
        Index = -1;
    }

    /// <summary>First char of the current line.</summary>
    public int Start { get; private set; }
    /// <summary>One past the last char of the current line.</summary>
    public int End { get; private set; }
    /// <summary>Width of the current line.</summary>
    public float Width { get; private set; }
    /// <summary>0 for the first line.</summary>
    public int Index { get; private set; }

    public bool MoveNext()
    {
        if (_done) return false;
        Index++;
        var text = _text;
        int len = text.Length;
        int start = _pos;
        Start = start;
        float w = 0;
        // The last place the line may end: [start, breakEnd) of width breakWidth, the next line at breakNext.
        int breakEnd = -1, breakNext = -1;
        float breakWidth = 0;
        int i = start;
        while (i < len)
        {
            char c = text[i];
            if (c == '\n')
            {
                End = i;
                Width = w;
                _pos = i + 1;
                return true;
            }
            int n = TextMetrics.ReadCodepoint(text, i, out int cp);
            float adv = _font.Advance(cp) * _size;
            if (_wrap && i > start && w + adv > _maxWidth + 1e-4f)
            {
                if (c == ' ')
                {
                    End = i;
                    Width = w;
                }
                else if (breakEnd > start)
                {
                    End = breakEnd;
                    Width = breakWidth;
                    i = breakNext;
                }
                else
                {
                    End = i; // one word wider than the line: break inside it
                    Width = w;
                }
                // Spaces at a wrap belong to neither line.
                while (End > start && text[End - 1] == ' ')
                {
                    End--;
                    Width -= _font.Advance(' ') * _size;
                }
                while (i < len && text[i] == ' ') i++;
                _pos = i;
                if (_pos >= len) _done = true;
                return true;
            }
            if (c == ' ')
            {
                breakEnd = i;
                breakWidth = w;
                breakNext = i + 1;
            }
            else if (TextMetrics.BreaksAnywhere(cp) && i > start)
            {
                breakEnd = i;
                breakWidth = w;
                breakNext = i;
            }
            w += adv;
            i += n;
            if (TextMetrics.BreaksAnywhere(cp))
            {
                breakEnd = i;
                breakWidth = w;
                breakNext = i;
            }
        }
        End = len;
        Width = w;
        _pos = len;
        _done = true;
        return true;
    }
}
