using StbImageSharp;

namespace GameHall.Engine.Rendering;

/// <summary>
/// An RGBA image in memory. Decoding needs no window; a backend uploads it to the GPU on first use
/// and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private Texture(string name, int width, int height, byte[] pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × height × 4 bytes, rows from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Raised by <see cref="MarkChanged"/> so backends upload the pixels again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public static Texture FromPixels(string name, int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException("Expected " + (width * height * 4) + " bytes of RGBA pixels.", nameof(pixels));
        }

        return new Texture(name, width, height, pixels);
    }

    /// <summary>Decodes a PNG (or JPEG, BMP, TGA); null with the reason when the bytes are not an image.</summary>
    public static Texture? Decode(string name, byte[] bytes, out string? error)
    {
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            error = null;
            return new Texture(name, image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>A one-colour texture, used for plain quads and as a stand-in for a picture that failed.</summary>
    public static Texture Solid(string name, Rgba color, int size = 4)
    {
        var pixels = new byte[size * size * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = color.R;
            pixels[i + 1] = color.G;
            pixels[i + 2] = color.B;
            pixels[i + 3] = color.A;
        }

        return new Texture(name, size, size, pixels);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
