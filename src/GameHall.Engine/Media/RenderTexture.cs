using GameHall.Engine.Rendering;

namespace GameHall.Engine.Media;

/// <summary>
/// A texture that something renders into on the CPU (a video frame): a backend uploads its pixels
/// on first use and again whenever <see cref="Texture2D.Version"/> changes, so any image can show it.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
        : base(width, height)
    {
        Name = name;
    }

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

    public override void MarkChanged()
    {
        base.MarkChanged();
        Changed?.Invoke(this);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
