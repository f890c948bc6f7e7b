/*
 * Turns a string into lines placed, measured and drawn inside a rectangle. DrawText and Measure
 * both start with Encode, which fills one shared byte buffer; BreakLines then records lines as
 * byte ranges into it, and AddParagraph splits those too wide. Raylib takes zero-terminated
 * strings, so each range is copied through Segment before it is measured or drawn. The buffers and
 * the line list are overwritten by the next call, so ranges hold only until the next Encode.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NextStop.Engine.Raylib;

// Text: encoded once into a reused UTF-8 buffer, broken into lines, measured and drawn.
internal sealed unsafe partial class UiPainter
{
    // Room for the longest texts (dialogs of several lines), so that showing one does not grow a buffer.
    private byte[] _utf8 = new byte[2048];
    private byte[] _segment = new byte[2048];
    /// <summary>
    /// Start and Length count UTF-8 bytes in _utf8, not characters of the string; Width is in
    /// pixels at the size last passed to BreakLines.
    /// </summary>
    private readonly List<(int Start, int Length, float Width)> _lines = new(32);

    /// <summary>
    /// Text inside a rectangle: lines broken at "\n" (and at spaces when wrapping), aligned, shrunk to fit when
    /// asked, with an optional drop shadow. Sizes are in screen pixels.
    /// </summary>
    public void DrawText(string text, Rect r, float pixelSize, Color color, bool bold, HorizontalAlign h, VerticalAlign v,
        bool wrap, bool shrink, float lineSpacing, Color shadow, Vector2 shadowOffset)
    {
        if (text.Length == 0 || color.A <= 0f || pixelSize < 1f) return;
        int bytes = Encode(text);
        // A spacing of 0.5 or less, such as an unset 0, becomes 1.2 times the text size.
        lineSpacing = lineSpacing > 0.5f ? lineSpacing : 1.2f;
        var font = Fonts.Get(bold, pixelSize);
        float spacing = SpacingFor(font, pixelSize);
        BreakLines(font, bytes, pixelSize, spacing, wrap ? r.Width : float.MaxValue);
        if (shrink)
        {
            float widest = 0f;
            foreach (var l in _lines) widest = MathF.Max(widest, l.Width);
            float height = _lines.Count * pixelSize * lineSpacing;
            // Height may overrun by 5% before it counts. A widest line of 300 in a width of 200
            // gives k = 0.67, so 20 px text becomes about 13.3 px.
            float k = MathF.Min(widest > r.Width ? r.Width / widest : 1f, height > r.Height * 1.05f ? r.Height * 1.05f / height : 1f);
            if (k < 1f)
            {
                // Never below half the asked size, so very long text can still overflow.
                pixelSize *= MathF.Max(0.5f, k);
                font = Fonts.Get(bold, pixelSize);
                spacing = SpacingFor(font, pixelSize);
                // Widths and wrap points belong to the old size, so the lines are broken again.
                BreakLines(font, bytes, pixelSize, spacing, wrap ? r.Width : float.MaxValue);
            }
        }
        float lineH = pixelSize * lineSpacing;
        // The last line adds only its own height: three lines of 20 px at 1.2 make 2 × 24 + 20 =
        // 68.
        float total = (_lines.Count - 1) * lineH + pixelSize;
        float y = v switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Bottom - total,
            _ => r.Y + (r.Height - total) * 0.5f,
        };
        var col = ToRaylib(color);
        var sh = ToRaylib(shadow);
        foreach (var (start, length, width) in _lines)
        {
            float x = h switch
            {
                HorizontalAlign.Left => r.X,
                HorizontalAlign.Right => r.Right - width,
                _ => r.X + (r.Width - width) * 0.5f,
            };
            if (length > 0)
            {
                // Glyph boxes reach a little past the line's advance and height; the shadow lies beside it.
                float pad = pixelSize * 0.3f;
                float sx = sh.A > 0 ? shadowOffset.X : 0f, sy = sh.A > 0 ? shadowOffset.Y : 0f;
                Touch(MathF.Round(x) + MathF.Min(0f, sx) - pad, MathF.Round(y) + MathF.Min(0f, sy) - pad,
                    MathF.Round(x) + width + MathF.Max(0f, sx) + pad, MathF.Round(y) + pixelSize + MathF.Max(0f, sy) + pad);
                Segment(start, length);
                fixed (byte* p = _segment)
                {
                    var pos = new Vector2(MathF.Round(x), MathF.Round(y));
                    if (sh.A > 0) RL.DrawTextEx(font, (sbyte*)p, pos + shadowOffset, pixelSize, spacing, sh);
                    RL.DrawTextEx(font, (sbyte*)p, pos, pixelSize, spacing, col);
                }
            }
            // Empty lines draw nothing but still move down.
            y += lineH;
        }
    }

    /// <summary>Width of one line of text at a pixel size.</summary>
    public float Measure(string text, float pixelSize, bool bold)
    {
        int bytes = Encode(text);
        var font = Fonts.Get(bold, pixelSize);
        return MeasureBytes(font, 0, bytes, pixelSize, SpacingFor(font, pixelSize));
    }

    // The built-in font is a pixel font that wants a gap between glyphs; TTFs carry their own spacing.
    private float SpacingFor(Font font, float size) => Fonts.HasTrueType ? 0f : size / 10f;

    private int Encode(string text)
    {
        // The extra byte leaves room for the terminator that Segment writes after the longest
        // possible range.
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        if (_segment.Length < need) _segment = new byte[_utf8.Length];
        return Encoding.UTF8.GetBytes(text, _utf8);
    }

    private void Segment(int start, int length)
    {
        Buffer.BlockCopy(_utf8, start, _segment, 0, length);
        _segment[length] = 0;
    }

    private float MeasureBytes(Font font, int start, int length, float size, float spacing)
    {
        if (length <= 0) return 0f;
        Segment(start, length);
        fixed (byte* p = _segment) return RL.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    private void BreakLines(Font font, int bytes, float size, float spacing, float maxWidth)
    {
        _lines.Clear();
        int lineStart = 0;
        // Running to i == bytes treats the end as a newline, so "a\n" gives "a" and an empty line.
        for (int i = 0; i <= bytes; i++)
        {
            if (i < bytes && _utf8[i] != (byte)'\n') continue;
            // Drops the "\r" of a "\r\n"; the first test keeps an empty line from looking at the
            // byte before it.
            int end = i > lineStart && _utf8[i - 1] == (byte)'\r' ? i - 1 : i;
            AddParagraph(font, lineStart, end, size, spacing, maxWidth);
            lineStart = i + 1;
        }
    }

    private void AddParagraph(Font font, int start, int end, float size, float spacing, float maxWidth)
    {
        float whole = MeasureBytes(font, start, end - start, size, spacing);
        if (whole <= maxWidth)
        {
            _lines.Add((start, end - start, whole));
            return;
        }
        int lineStart = start, lastBreak = -1;
        float lastWidth = 0f;
        for (int i = start; i <= end; i++)
        {
            // The paragraph's end counts as a break, so the last word is tested too.
            if (i < end && _utf8[i] != (byte)' ') continue;
            float w = MeasureBytes(font, lineStart, i - lineStart, size, spacing);
            // Without an earlier space on this line there is nowhere to break: an overlong word
            // stays whole and sticks out.
            if (w > maxWidth && lastBreak > lineStart)
            {
                // In "one two three", if only "one two" fits, the line is bytes 0 to 6 and the
                // next starts at 8, past the space.
                _lines.Add((lineStart, lastBreak - lineStart, lastWidth));
                lineStart = lastBreak + 1;
                w = MeasureBytes(font, lineStart, i - lineStart, size, spacing);
            }
            lastBreak = i;
            lastWidth = w;
        }
        // Nothing is left when the last break was a trailing space, so no empty line is added.
        if (lineStart < end) _lines.Add((lineStart, end - lineStart, MeasureBytes(font, lineStart, end - lineStart, size, spacing)));
    }
}
