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

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public void Clear()
    {
        if (_floats.Count > 0)
        {
            _floats.Clear();
            Version++;
        }
    }

    public void CopyFrom(MaterialPropertyBlock? other)
    {
        if (ReferenceEquals(other, this) || SameValues(other))
        {
            // A renderer handed the same values each frame changes nothing.
            return;
        }

        _floats.Clear();
        Version++;
        if (other is null)
        {
            return;
        }

        foreach (var (k, v) in other._floats)
        {
            _floats[k] = v;
        }
    }

    private bool SameValues(MaterialPropertyBlock? other)
    {
        var count = other?._floats.Count ?? 0;
        if (count != _floats.Count)
        {
            return false;
        }

        foreach (var (k, v) in other?._floats ?? [])
        {
            if (!_floats.TryGetValue(k, out var mine) || !mine.Equals(v))
            {
                return false;
            }
        }

        return true;
    }
}
