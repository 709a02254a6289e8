namespace GameHall.Engine.Media;

/// <summary>
/// A texture that something renders into on the CPU: RGBA pixels, rows from the top. A backend
/// uploads <see cref="Pixels"/> on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[checked(width * height * 4)];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × height × 4 bytes; the array stays the same for the texture's life.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Raised on the main thread after new pixels were written.</summary>
    public event Action<RenderTexture>? Changed;

    /// <summary>Copies a whole frame in and marks the texture changed.</summary>
    public void Write(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Pixels.Length)
        {
            throw new ArgumentException("Expected " + Pixels.Length + " bytes of RGBA pixels, got " + rgba.Length + ".", nameof(rgba));
        }

        rgba.CopyTo(Pixels);
        MarkChanged();
    }

    public void MarkChanged()
    {
        Version++;
        Changed?.Invoke(this);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
