namespace GameHall.Engine.Rendering;

/// <summary>A shader with its values; renderers and fonts refer to materials.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Rgba> _colors = new(StringComparer.Ordinal);

    public Material(Shader shader) => Shader = shader ?? throw new ArgumentNullException(nameof(shader));

    /// <summary>A copy with the same shader, texture and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        MainTexture = source.MainTexture;
        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }
    }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public string Name { get; set; } = string.Empty;

    public Shader Shader { get; set; }

    public Texture2D? MainTexture { get; set; }

    /// <summary>Counts changes of the values, so a frame that changes them counts as animated.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value)
    {
        if (!_floats.TryGetValue(name, out var old) || !old.Equals(value))
        {
            _floats[name] = value;
            Version++;
        }
    }

    /// <summary>
    /// A name that was never set reads as 0.
    /// </summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetColor(string name, Rgba value)
    {
        if (!_colors.TryGetValue(name, out var old) || old != value)
        {
            _colors[name] = value;
            Version++;
        }
    }

    /// <summary>
    /// A name that was never set reads as white, which leaves a colour unchanged when multiplied as
    /// a tint.
    /// </summary>
    public Rgba GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Rgba.White;
}
