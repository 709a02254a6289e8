using Raylib_cs;

namespace GameHall.Engine.Rendering;

/// <summary>
/// A TrueType font held as bytes. Text layout asks it for glyph advances (rasterized on the CPU,
/// no window needed); the window's glyph cache draws from the same bytes. A font without data
/// measures with fixed proportions and draws with the backend's built-in font.
/// </summary>
public sealed class Font
{
    /// <summary>Advances are measured at this pixel size and scaled.</summary>
    public const int MeasureSize = 64;

    private readonly Dictionary<int, float> _advance = [];

    private Font(string name, byte[]? data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }

    public byte[]? Data { get; }

    public bool HasData => Data is not null;

    /// <summary>A font without data: fixed proportions, drawn with the backend's own font.</summary>
    public static Font Fallback { get; } = new("fallback", null);

    /// <summary>The font text components use when they name none; the app sets it to its built-in font.</summary>
    public static Font Default
    {
        get => EngineContext.Current.DefaultFont;
        set => EngineContext.Current.DefaultFont = value;
    }

    public static Font FromBytes(string name, byte[] ttf)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (ttf.Length < 12)
        {
            throw new ArgumentException("The font data is too short to be a TrueType file.", nameof(ttf));
        }

        return new Font(name, ttf);
    }

    /// <summary>The font of a content bundle's font asset.</summary>
    public static Font FromAsset(Content.FontAsset asset) => FromBytes(asset.Name, asset.Data);

    /// <summary>Loads a font file; null with the reason when the file is missing or not a font.</summary>
    public static Font? Load(string path, out string? error)
    {
        if (!File.Exists(path))
        {
            error = "file not found: " + path;
            return null;
        }

        var bytes = File.ReadAllBytes(path);
        var tag = bytes.Length >= 4 ? BitConverter.ToUInt32(bytes, 0) : 0;
        if (tag is not (0x00000100 or 0x4F54544F or 0x65757274))
        {
            error = "not a TrueType or OpenType file: " + path;
            return null;
        }

        error = null;
        return new Font(Path.GetFileNameWithoutExtension(path), bytes);
    }

    /// <summary>Horizontal advance of one character at a pixel size.</summary>
    public float Advance(int codepoint, float size)
    {
        if (!_advance.TryGetValue(codepoint, out var unit))
        {
            unit = Data is null ? FallbackAdvance(codepoint) : MeasureGlyph(codepoint);
            _advance[codepoint] = unit;
        }

        return unit * size;
    }

    public static bool IsWide(int codepoint) => codepoint >= 0x2E80;

    private static float FallbackAdvance(int codepoint) => codepoint == ' ' ? 0.3f : IsWide(codepoint) ? 1f : 0.55f;

    private unsafe float MeasureGlyph(int codepoint)
    {
        var cp = codepoint;
        fixed (byte* data = Data)
        {
            var glyphs = Raylib.LoadFontData(data, Data!.Length, MeasureSize, &cp, 1, FontType.Default);
            if (glyphs is null)
            {
                return FallbackAdvance(codepoint);
            }

            var advance = glyphs[0].AdvanceX;
            Raylib.UnloadFontData(glyphs, 1);
            return advance > 0 ? advance / (float)MeasureSize : FallbackAdvance(codepoint);
        }
    }

    public override string ToString() => Name;
}
