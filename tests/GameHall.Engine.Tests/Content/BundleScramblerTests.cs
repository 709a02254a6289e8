/*
 * Pins down the exact byte rule of BundleScrambler.Apply, so that bundles stored with it stay
 * readable. The tests check the rule byte by byte, check that a second pass restores the data, and
 * check that a bundle can be handled in pieces when each piece is given its offset.
 */
using GameHall.Engine.Content;
using Xunit;

namespace GameHall.Engine.Tests.Content;

public sealed class BundleScramblerTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    /// <summary>
    /// 111, 112 and 113 lie around the key length of 112, where the key starts over; 5000 bytes go
    /// through it 44 times and end partway, at 72.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(111)]
    [InlineData(112)]
    [InlineData(113)]
    [InlineData(5000)]
    public void Byte_i_is_xored_with_the_low_bits_of_key_character_i_mod_length(int length)
    {
        // A 112-character key like the deployment's, with characters above 255 to show only the low 8 bits count.
        var key = string.Concat(Enumerable.Range(0, 112).Select(i => (char)(i % 3 == 0 ? '0' + (i % 2) : 0x100 + i)));
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var original = (byte[])data.Clone();

        BundleScrambler.Apply(data, key);

        for (var i = 0; i < length; i++)
        {
            Assert.Equal((byte)(original[i] ^ (key[i % 112] & 0xFF)), data[i]);
        }

        BundleScrambler.Apply(data, key);
        Assert.Equal(original, data);
    }

    [Fact]
    public void Pieces_scrambled_at_their_offsets_match_the_whole()
    {
        var key = "10110";
        var whole = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        var pieces = (byte[])whole.Clone();
        BundleScrambler.Apply(whole, key);

        BundleScrambler.Apply(pieces.AsSpan(0, 333), key, 0);
        // 333 mod 5 is 3, so this piece starts at the fourth key character. Starting at the first
        // one would already give a wrong fourth byte.
        BundleScrambler.Apply(pieces.AsSpan(333, 400), key, 333);
        BundleScrambler.Apply(pieces.AsSpan(733), key, 733);

        Assert.Equal(whole, pieces);
    }

    [Fact]
    public void An_empty_key_is_refused()
    {
        Assert.Throws<ArgumentException>(() => BundleScrambler.Apply(new byte[4], string.Empty));
    }
}
