namespace GameHall.Engine.Rendering;

/// <summary>
/// Material values for one renderer that override its shared material's without changing it.
/// Setting a value that is already present allocates nothing.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public bool IsEmpty => _floats.Count == 0;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public void Clear() => _floats.Clear();

    public void CopyFrom(MaterialPropertyBlock? other)
    {
        if (ReferenceEquals(other, this))
        {
            return;
        }

        _floats.Clear();
        if (other is null)
        {
            return;
        }

        foreach (var (k, v) in other._floats)
        {
            _floats[k] = v;
        }
    }
}
