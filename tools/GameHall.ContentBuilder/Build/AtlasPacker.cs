/*
 * Places sprites left to right on horizontal shelves and copies their pixels onto one page. Pack
 * tries widths from 64 upwards, doubling up to MaxSize, and takes the first for which TryShelves
 * finds a layout no higher than it is wide.
 */
namespace GameHall.ContentBuilder.Build;

/// <summary>Packs sprite images into one RGBA page with shelf packing; the result depends only on the inputs.</summary>
internal static class AtlasPacker
{
    public const int Padding = 2;
    public const int MaxSize = 4096;

    public sealed record Image(string Name, int Width, int Height, byte[] Rgba);

    public sealed record Page(int Width, int Height, byte[] Rgba, IReadOnlyDictionary<string, (int X, int Y)> Positions);

    /// <summary>Returns null when the images do not fit on a page of <see cref="MaxSize"/>.</summary>
    public static Page? Pack(IReadOnlyList<Image> images)
    {
        // Tallest first keeps shelves tight; the ordinal name breaks ties, so input order does not
        // matter. Names must be unique, as positions are keyed by them.
        var order = images.OrderByDescending(i => i.Height).ThenByDescending(i => i.Width).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        for (var width = 64; width <= MaxSize; width *= 2)
        {
            if (TryShelves(order, width) is { } placed && placed.Height <= MaxSize)
            {
                var pixels = new byte[width * placed.Height * 4];
                foreach (var image in order)
                {
                    var (x, y) = placed.Positions[image.Name];
                    for (var row = 0; row < image.Height; row++)
                    {
                        // Four bytes per pixel, row by row; padding stays zero, hence transparent.
                        Array.Copy(image.Rgba, row * image.Width * 4, pixels, (((y + row) * width) + x) * 4, image.Width * 4);
                    }
                }

                return new Page(width, placed.Height, pixels, placed.Positions);
            }
        }

        return null;
    }

    private static (int Height, Dictionary<string, (int X, int Y)> Positions)? TryShelves(List<Image> order, int width)
    {
        var positions = new Dictionary<string, (int X, int Y)>(StringComparer.Ordinal);
        int x = Padding, y = Padding, shelf = 0;
        foreach (var image in order)
        {
            if (image.Width + (2 * Padding) > width)
            {
                return null;
            }

            // At width 64, a 30 wide image leaves x at 34. One of 28 still fits (34 + 28 + 2 =
            // 64); one of 29 opens a new shelf.
            if (x + image.Width + Padding > width)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }

            positions[image.Name] = (x, y);
            x += image.Width + Padding;
            shelf = Math.Max(shelf, image.Height);
        }

        var height = y + shelf + Padding;
        return height <= width ? (height, positions) : null;
    }
}
