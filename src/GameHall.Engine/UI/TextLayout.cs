/*
 * Splits styled characters into lines in one pass, then places the lines and emits their runs in
 * another. Lines are index ranges over the character list, end exclusive, each with its width and
 * largest font size. The total height must be known before the first run is placed, since middle
 * and bottom anchors start from it. Nothing is cut off: lines past the rectangle still produce
 * runs.
 */
using System.Text;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>
/// Lays styled characters out in a rectangle: explicit line breaks, word wrapping (Latin words break
/// at spaces, CJK characters anywhere), alignment, and runs of one style per line.
/// </summary>
public static class TextLayout
{
    public const float LineHeightFactor = 1.25f;

    public static void Build(List<(Rune Rune, TextStyle Style)> chars, Font font, RectF rect, TextAnchor anchor, bool wrap, float lineSpacing, List<TextRun> runs, out float totalHeight)
    {
        runs.Clear();
        var lines = new List<(int Start, int End, float Width, float Size)>();
        var start = 0;
        var width = 0f;
        var maxSize = 0f;
        // Index where the next line would start if the current one overflowed; -1 while the line
        // has no break yet.
        var lastBreak = -1;
        for (var i = 0; i < chars.Count; i++)
        {
            var (rune, style) = chars[i];
            if (rune.Value == '\n')
            {
                // The newline belongs to neither line. An empty line takes the newline's own size,
                // so blank lines keep their height.
                lines.Add((start, i, width, maxSize > 0 ? maxSize : style.Size));
                start = i + 1;
                width = 0;
                maxSize = 0;
                lastBreak = -1;
                continue;
            }

            var advance = font.Advance(rune.Value, style.Size);
            // The i > start test lets a line keep its first character even when that is wider than
            // the rectangle. With advances of 10 and a width of 50, "ab cdef" overflows at e:
            // lastBreak is 3, the trailing space is trimmed, and the lines are "ab" and "cdef".
            if (wrap && width + advance > rect.Width && i > start)
            {
                // An overflowing space ends the line where it stands; else the line ends at the last break.
                var breakAt = rune.Value == ' ' ? i : lastBreak > start ? lastBreak : i;
                var end = breakAt;
                while (end > start && chars[end - 1].Rune.Value == ' ')
                {
                    end--;
                }

                lines.Add((start, end, Measure(chars, font, start, end), MaxSize(chars, start, end)));
                start = breakAt;
                while (start < chars.Count && chars[start].Rune.Value == ' ')
                {
                    start++;
                }

                // Characters from the break up to i move to the new line, so they are measured
                // again; character i is added below. After an overflowing space, start is past i
                // and nothing is carried.
                width = start <= i ? Measure(chars, font, start, i) : 0f;
                maxSize = start <= i ? MaxSize(chars, start, i) : 0f;
                lastBreak = -1;
                if (start > i)
                {
                    continue;
                }
            }

            width += advance;
            maxSize = MathF.Max(maxSize, style.Size);
            if (rune.Value == ' ' || Font.IsWide(rune.Value))
            {
                lastBreak = i + 1;
            }
            else if (i + 1 < chars.Count && Font.IsWide(chars[i + 1].Rune.Value))
            {
                lastBreak = i + 1;
            }
        }

        // Empty text gives one line of size 0; a final newline adds no empty line after it.
        if (start < chars.Count || lines.Count == 0)
        {
            lines.Add((start, chars.Count, width, maxSize > 0 ? maxSize : (chars.Count > 0 ? chars[^1].Style.Size : 0)));
        }

        totalHeight = 0f;
        foreach (var line in lines)
        {
            totalHeight += line.Size * LineHeightFactor * lineSpacing;
        }

        // Anchors count row by row from the upper left: 5 gives v = 1 and h = 2, middle right.
        var v = (int)anchor / 3;
        var h = (int)anchor % 3;
        var y = v == 0 ? 0f : v == 1 ? (rect.Height - totalHeight) / 2f : rect.Height - totalHeight;
        var sb = new StringBuilder();
        foreach (var line in lines)
        {
            var lineHeight = line.Size * LineHeightFactor * lineSpacing;
            var x = h == 0 ? 0f : h == 1 ? (rect.Width - line.Width) / 2f : rect.Width - line.Width;
            var i = line.Start;
            while (i < line.End)
            {
                var style = chars[i].Style;
                var runX = x;
                sb.Clear();
                while (i < line.End && chars[i].Style == style)
                {
                    sb.Append(chars[i].Rune.ToString());
                    x += font.Advance(chars[i].Rune.Value, style.Size);
                    i++;
                }

                // Smaller runs sit on the line's baseline.
                var runY = y + ((line.Size - style.Size) * 0.8f) + ((lineHeight - (line.Size * LineHeightFactor)) / 2f);
                // In a line of size 30, a run of size 20 starts 8 lower. With spacing 1.2 the line
                // height is 45 rather than 37.5, and half the extra, 3.75, goes above.
                runs.Add(new TextRun(sb.ToString(), runX, runY, x - runX, style.Size, style.Color, style.Bold));
            }

            y += lineHeight;
        }
    }

    private static float Measure(List<(Rune Rune, TextStyle Style)> chars, Font font, int from, int to)
    {
        var w = 0f;
        for (var i = from; i < to; i++)
        {
            w += font.Advance(chars[i].Rune.Value, chars[i].Style.Size);
        }

        return w;
    }

    private static float MaxSize(List<(Rune Rune, TextStyle Style)> chars, int from, int to)
    {
        var m = 0f;
        for (var i = from; i < to; i++)
        {
            m = MathF.Max(m, chars[i].Style.Size);
        }

        return m;
    }
}
