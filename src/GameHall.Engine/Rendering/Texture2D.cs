using StbImageSharp;
using StbImageWriteSharp;

namespace GameHall.Engine.Rendering;

/// <summary>
/// A texture as CPU-side pixels: RGBA, 8 bits per channel, rows from the top. Decoding (PNG, JPEG
/// and the other formats the decoder knows) and PNG encoding need no window.
/// </summary>
public class Texture2D
{
    public Texture2D(int width, int height)
        : this(width, height, new byte[checked(width * height * 4)])
    {
    }

    public Texture2D(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException("Expected " + (width * height * 4) + " bytes of RGBA, got " + rgba.Length + ".", nameof(rgba));
        }

        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; set; } = string.Empty;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA bytes, row after row from the top.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped on every change so a GPU copy knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Tells GPU copies that the pixels changed.</summary>
    public virtual void MarkChanged() => Version++;

    public Rgba GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba color)
    {
        var i = Offset(x, y);
        Pixels[i] = color.R;
        Pixels[i + 1] = color.G;
        Pixels[i + 2] = color.B;
        Pixels[i + 3] = color.A;
        Version++;
    }

    /// <summary>Decodes an image file's bytes; null when they are not an image the decoder knows.</summary>
    public static Texture2D? Decode(byte[] data)
    {
        if (data is null || data.Length == 0)
        {
            return null;
        }

        try
        {
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return image.Width > 0 && image.Height > 0 ? new Texture2D(image.Width, image.Height, image.Data) : null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Replaces size and pixels with a decoded image; false (and unchanged) when the bytes are no image.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = Decode(data);
        if (decoded is null)
        {
            return false;
        }

        Width = decoded.Width;
        Height = decoded.Height;
        Pixels = decoded.Pixels;
        Version++;
        return true;
    }

    public byte[] EncodeToPNG()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "Pixel (" + x + ", " + y + ") is outside " + Width + " x " + Height + ".");
        }

        return ((y * Width) + x) * 4;
    }
}
