using System.Globalization;

namespace GameHall.DevServer.Resource;

/// <summary>
/// One byte range of a file of a known length, from a "Range" header: "bytes=a-b", "bytes=a-" or
/// "bytes=-n". A header that is not one well-formed byte range is ignored (the file is answered
/// whole); a well-formed one that misses the file is unsatisfiable (416).
/// </summary>
internal readonly record struct ByteRange(long From, long Count)
{
    public enum Kind
    {
        /// <summary>No usable range: answer the whole file.</summary>
        Whole,

        /// <summary>Answer <see cref="ByteRange"/> with 206.</summary>
        Partial,

        /// <summary>Answer 416.</summary>
        Unsatisfiable,
    }

    public static Kind Parse(string? header, long length, out ByteRange range)
    {
        range = new ByteRange(0, length);
        if (header is null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return Kind.Whole;
        }

        var byteRange = header.AsSpan(6).Trim();
        var dash = byteRange.IndexOf('-');
        if (dash < 0 || byteRange.Contains(','))
        {
            return Kind.Whole;
        }

        var first = byteRange[..dash].Trim();
        var last = byteRange[(dash + 1)..].Trim();
        if (first.IsEmpty)
        {
            // The last n bytes.
            if (!TryNumber(last, out var suffix))
            {
                return Kind.Whole;
            }

            if (suffix == 0 || length == 0)
            {
                return Kind.Unsatisfiable;
            }

            var count = Math.Min(suffix, length);
            range = new ByteRange(length - count, count);
            return Kind.Partial;
        }

        if (!TryNumber(first, out var from))
        {
            return Kind.Whole;
        }

        var to = long.MaxValue;
        if (!last.IsEmpty && (!TryNumber(last, out to) || to < from))
        {
            return Kind.Whole;
        }

        if (from >= length)
        {
            return Kind.Unsatisfiable;
        }

        range = new ByteRange(from, Math.Min(to, length - 1) - from + 1);
        return Kind.Partial;
    }

    private static bool TryNumber(ReadOnlySpan<char> text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
