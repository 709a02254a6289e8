using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace GameHall.Engine.Content;

/// <summary>
/// The repeating-key XOR with which bundle files are stored: byte i is XORed with the low 8 bits
/// of character (i mod L) of the key text. Applying it twice restores the data.
/// </summary>
public static class BundleScrambler
{
    private static KeyBlock? _cached;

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

        var key = BlockFor(keyText);
        var start = (int)(fileOffset % keyText.Length);

        // The block holds the key repeated many times; chunks are whole key periods, so every
        // chunk starts at the same key position and runs over long vectors.
        var chunk = key.Block.Length - keyText.Length;
        while (data.Length > 0)
        {
            var n = Math.Min(data.Length, chunk);
            XorInPlace(data[..n], key.Block.AsSpan(start, n));
            data = data[n..];
        }
    }

    private static KeyBlock BlockFor(string keyText)
    {
        var cached = _cached;
        if (cached is not null && string.Equals(cached.Text, keyText, StringComparison.Ordinal))
        {
            return cached;
        }

        var period = keyText.Length;
        var lcm = period / Gcd(period, 64) * 64;
        var length = lcm * Math.Max(2, 8192 / lcm);
        var block = new byte[length];
        for (var i = 0; i < length; i++)
        {
            block[i] = unchecked((byte)keyText[i % period]);
        }

        cached = new KeyBlock(keyText, block);
        _cached = cached;
        return cached;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0)
        {
            (a, b) = (b, a % b);
        }

        return a;
    }

    private static void XorInPlace(Span<byte> data, ReadOnlySpan<byte> key)
    {
        ref var d = ref MemoryMarshal.GetReference(data);
        ref var k = ref MemoryMarshal.GetReference(key);
        var n = (nuint)data.Length;
        nuint i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + 128 <= n; i += 128)
            {
                (Vector256.LoadUnsafe(ref d, i) ^ Vector256.LoadUnsafe(ref k, i)).StoreUnsafe(ref d, i);
                (Vector256.LoadUnsafe(ref d, i + 32) ^ Vector256.LoadUnsafe(ref k, i + 32)).StoreUnsafe(ref d, i + 32);
                (Vector256.LoadUnsafe(ref d, i + 64) ^ Vector256.LoadUnsafe(ref k, i + 64)).StoreUnsafe(ref d, i + 64);
                (Vector256.LoadUnsafe(ref d, i + 96) ^ Vector256.LoadUnsafe(ref k, i + 96)).StoreUnsafe(ref d, i + 96);
            }

            for (; i + 32 <= n; i += 32)
            {
                (Vector256.LoadUnsafe(ref d, i) ^ Vector256.LoadUnsafe(ref k, i)).StoreUnsafe(ref d, i);
            }
        }
        else if (Vector128.IsHardwareAccelerated)
        {
            for (; i + 16 <= n; i += 16)
            {
                (Vector128.LoadUnsafe(ref d, i) ^ Vector128.LoadUnsafe(ref k, i)).StoreUnsafe(ref d, i);
            }
        }

        for (; i < n; i++)
        {
            Unsafe.Add(ref d, i) ^= Unsafe.Add(ref k, i);
        }
    }

    private sealed record KeyBlock(string Text, byte[] Block);
}
