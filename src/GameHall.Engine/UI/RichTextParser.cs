/*
 * Converts marked-up text into a flat list of runes, each paired with the style in force at that
 * point. Parse walks the string once; at each '<' it asks TryTag for a name and value, and a
 * recognised tag changes the open colours, sizes or bold count without giving output. Everything
 * else is decoded as ordinary characters.
 */
using System.Globalization;
using System.Text;
using GameHall.Engine.Rendering;

namespace GameHall.Engine.UI;

/// <summary>
/// Splits text with the tags &lt;color=…&gt;, &lt;b&gt; and &lt;size=…&gt; (each closed by its end tag) into
/// styled characters. Anything that is not a well-formed known tag stays as text.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Clears the caller's list before filling it, so one list can be reused between calls.
    /// </summary>
    public static void Parse(string text, TextStyle baseStyle, bool rich, List<(Rune Rune, TextStyle Style)> output)
    {
        output.Clear();
        var colors = new Stack<Rgba>();
        var sizes = new Stack<float>();
        var bold = 0;
        var style = baseStyle;
        var i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<' && TryTag(text, i, out var end, out var name, out var value))
            {
                var handled = true;
                switch (name)
                {
                    case "b":
                        bold++;
                        break;
                    case "/b":
                        // An end tag with nothing open changes no style but is still swallowed,
                        // and the floor of zero keeps it from cancelling a later start tag.
                        bold = Math.Max(0, bold - 1);
                        break;
                    case "color" when Rgba.TryParse(value, out var c):
                        colors.Push(c);
                        break;
                    case "/color":
                        colors.TryPop(out _);
                        break;
                    case "size" when TryParseSize(value, baseStyle.Size, out var s):
                        sizes.Push(s);
                        break;
                    case "/size":
                        sizes.TryPop(out _);
                        break;
                    default:
                        // Unknown names, and colours or sizes that do not parse, fall through to
                        // the decoder, which outputs the '<' and carries on with the next
                        // character.
                        handled = false;
                        break;
                }

                if (handled)
                {
                    // Rebuilt from what is still open, so closing an inner tag brings back the
                    // outer one. Bold in the base style cannot be switched off by tags.
                    style = new TextStyle(colors.Count > 0 ? colors.Peek() : baseStyle.Color, bold > 0 || baseStyle.Bold, sizes.Count > 0 ? sizes.Peek() : baseStyle.Size);
                    i = end;
                    continue;
                }
            }

            // An unpaired surrogate decodes to the replacement character; advancing by at least
            // one guarantees that the loop ends.
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used);
            output.Add((rune, style));
            i += Math.Max(1, used);
        }
    }

    private static bool TryTag(string text, int start, out int end, out string name, out string? value)
    {
        end = text.IndexOf('>', start + 1);
        name = string.Empty;
        value = null;
        // The closing '>' must lie within 40 characters of the '<', so a stray '<' in prose does
        // not swallow a long stretch.
        if (end < 0 || end - start > 40)
        {
            return false;
        }

        var body = text[(start + 1)..end];
        end++;
        var eq = body.IndexOf('=', StringComparison.Ordinal);
        name = (eq < 0 ? body : body[..eq]).Trim().ToLowerInvariant();
        value = eq < 0 ? null : body[(eq + 1)..].Trim().Trim('"', '\'');
        return name.Length > 0;
    }

    private static bool TryParseSize(string? value, float baseSize, out float size)
    {
        size = 0;
        if (value is null)
        {
            return false;
        }

        if (value.EndsWith('%') && float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct))
        {
            // Percentages refer to the base size, not the enclosing tag: 150% with base 20 gives
            // 30 even inside another size tag.
            size = baseSize * pct / 100f;
            return size > 0;
        }

        return float.TryParse(value.TrimEnd('p', 'x'), NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0;
    }
}
