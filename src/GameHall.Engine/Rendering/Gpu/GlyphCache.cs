/*
 * Draws text by copying glyph images out of shared atlas textures, which fill up as new characters
 * turn up. DrawRun walks the text and asks Get for each glyph; on first use Get calls Rasterize,
 * which renders the character and takes a place for it from Reserve. Glyphs are packed left to
 * right in rows, and only the last page receives new ones. Entries stay until Release, and a font
 * passed in must have data.
 */
using System.Numerics;
using System.Text;
using GameHall.Engine.Logging;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace GameHall.Engine.Rendering.Gpu;

/// <summary>
/// Glyphs rasterized on demand, one at a time, into 1024 x 1024 atlas pages, looked up in a
/// dictionary by font, pixel size and character. This is what lets Chinese text draw without
/// baking thousands of glyphs up front. Needs a window (GL context).
/// </summary>
internal sealed class GlyphCache
{
    private const int PageSize = 1024;
    private const int Padding = 1;
    /// <summary>
    /// Font compares by reference, so two fonts loaded from the same file hold separate glyphs.
    /// </summary>
    private readonly Dictionary<(Font Font, int Size, int Codepoint), Glyph> _glyphs = [];
    private readonly List<RlTexture> _pages = [];
    private int _x;
    private int _y;
    private int _rowHeight;

    public int GlyphCount => _glyphs.Count;

    public int PageCount => _pages.Count;

    /// <summary>Draws a run with its top left at <paramref name="origin"/>; returns the advance.</summary>
    public float DrawRun(Font font, string text, Vector2 origin, float pixelSize, Color color, bool bold)
    {
        // Rounding lets nearby sizes share glyphs, and scale makes up the difference: 20.4 draws
        // size 20 glyphs at 1.02, and 300 draws size 256 glyphs at about 1.17.
        var size = Math.Clamp((int)MathF.Round(pixelSize), 4, 256);
        var scale = pixelSize / size;
        var x = origin.X;
        var boldOffset = MathF.Max(1f, pixelSize / 24f);
        foreach (var rune in text.EnumerateRunes())
        {
            var g = Get(font, size, rune.Value);
            if (g.Width > 0)
            {
                var page = _pages[g.Page];
                var src = new Rectangle(g.X, g.Y, g.Width, g.Height);
                var dst = new Rectangle(x + (g.OffsetX * scale), origin.Y + (g.OffsetY * scale), g.Width * scale, g.Height * scale);
                Raylib.DrawTexturePro(page, src, dst, Vector2.Zero, 0f, color);
                // Bold is the same glyph drawn again, shifted by at least a pixel. The advance
                // does not change, so bold text reports the same width as regular text.
                if (bold)
                {
                    dst.X += boldOffset;
                    Raylib.DrawTexturePro(page, src, dst, Vector2.Zero, 0f, color);
                }
            }

            x += g.Advance * scale;
        }

        return x - origin.X;
    }

    private Glyph Get(Font font, int size, int codepoint)
    {
        if (_glyphs.TryGetValue((font, size, codepoint), out var glyph))
        {
            return glyph;
        }

        glyph = Rasterize(font, size, codepoint);
        _glyphs[(font, size, codepoint)] = glyph;
        return glyph;
    }

    private unsafe Glyph Rasterize(Font font, int size, int codepoint)
    {
        var data = font.Data!;
        GlyphInfo* info;
        var cp = codepoint;
        fixed (byte* bytes = data)
        {
            info = Raylib.LoadFontData(bytes, data.Length, size, &cp, 1, FontType.Default);
        }

        if (info is null)
        {
            // A glyph that fails to load is still cached, with no pixels and half the size as its
            // advance, so it is not retried on each draw.
            return new Glyph(0, 0, 0, 0, 0, 0, 0, size * 0.5f);
        }

        try
        {
            var image = info[0].Image;
            var w = image.Width;
            var h = image.Height;
            var advance = info[0].AdvanceX;
            if (w <= 0 || h <= 0 || image.Data == null)
            {
                return new Glyph(0, 0, 0, 0, 0, 0, 0, advance);
            }

            Reserve(w, h, out var page, out var px, out var py);
            var rgba = new byte[w * h * 4];
            var gray = (byte*)image.Data;
            for (var i = 0; i < w * h; i++)
            {
                rgba[(i * 4) + 0] = 255;
                rgba[(i * 4) + 1] = 255;
                rgba[(i * 4) + 2] = 255;
                // White pixels with the coverage in alpha let the tint given to DrawTexturePro set
                // the colour.
                rgba[(i * 4) + 3] = gray[i];
            }

            Raylib.UpdateTextureRec(_pages[page], new Rectangle(px, py, w, h), rgba);
            return new Glyph(page, px, py, w, h, info[0].OffsetX, info[0].OffsetY, advance);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    private void Reserve(int w, int h, out int page, out int x, out int y)
    {
        // The row is settled first because wrapping moves _y down the page, and the page check
        // uses the new value. At _x 1000 a glyph 30 wide needs 1031 and wraps; from _y 990 with a
        // row 20 high that gives 1011, so a height of 20 opens a new page.
        if (_pages.Count == 0 || _x + w + Padding > PageSize)
        {
            _x = 0;
            _y += _rowHeight + Padding;
            _rowHeight = 0;
        }

        if (_pages.Count == 0 || _y + h + Padding > PageSize)
        {
            var blank = Raylib.GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
            var texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _pages.Add(texture);
            EngineLog.Info("Glyph cache: page " + _pages.Count + " opened (" + _glyphs.Count + " glyphs so far)");
            _x = 0;
            _y = 0;
            _rowHeight = 0;
        }

        page = _pages.Count - 1;
        x = _x;
        y = _y;
        _x += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h);
    }

    public void Release()
    {
        foreach (var p in _pages)
        {
            Raylib.UnloadTexture(p);
        }

        // Cached glyphs hold page indices, so both collections are cleared together. The packing
        // position can stay as it is, since Reserve resets it whenever there is no page.
        _pages.Clear();
        _glyphs.Clear();
    }

    /// <summary>
    /// Offsets and advance are in pixels at the rasterized size, so DrawRun scales them. A Width of
    /// 0 marks a glyph that only moves the text position.
    /// </summary>
    private readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, float Advance);
}
