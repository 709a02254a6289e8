namespace GameHall.Engine.Content;

/// <summary>
/// The repeating-key XOR with which bundle files are stored: byte i is XORed with the low 8 bits
/// of character (i mod L) of the key text. Applying it twice restores the data.
/// </summary>
public static class BundleScrambler
{
    /// <summary>Scrambles or unscrambles <paramref name="data"/> in place.</summary>
    public static void Apply(byte[] data, string keyText)
    {
        ArgumentNullException.ThrowIfNull(data);
        Apply(data.AsSpan(), keyText, 0);
    }

    /// <summary>
    /// Scrambles a slice that starts at <paramref name="fileOffset"/> within the whole file, so a
    /// file can be processed in pieces.
    /// </summary>
    public static void Apply(Span<byte> data, string keyText, long fileOffset)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyText);
        ArgumentOutOfRangeException.ThrowIfNegative(fileOffset);

        Span<byte> key = keyText.Length <= 1024 ? stackalloc byte[keyText.Length] : new byte[keyText.Length];
        for (var k = 0; k < keyText.Length; k++)
        {
            key[k] = (byte)keyText[k];
        }

        var start = (int)(fileOffset % key.Length);
        var i = 0;

        // First run up to the end of the key, then whole key lengths, then the tail.
        var head = Math.Min(data.Length, key.Length - start);
        Xor(data[..head], key[start..]);
        i += head;
        while (data.Length - i >= key.Length)
        {
            Xor(data.Slice(i, key.Length), key);
            i += key.Length;
        }

        Xor(data[i..], key[..(data.Length - i)]);
    }

    private static void Xor(Span<byte> target, ReadOnlySpan<byte> key)
    {
        var i = 0;
        var width = System.Numerics.Vector<byte>.Count;
        for (; i + width <= target.Length; i += width)
        {
            var a = new System.Numerics.Vector<byte>(target[i..]);
            var b = new System.Numerics.Vector<byte>(key[i..]);
            (a ^ b).CopyTo(target[i..]);
        }

        for (; i < target.Length; i++)
        {
            target[i] ^= key[i];
        }
    }
}
