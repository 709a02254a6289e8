namespace GameHall.Engine.Physics;

/// <summary>
/// Which pairs are worth testing, decided before their boxes are: the layers must collide and at
/// least one of the two must move with a body. No arrays: every pair is allowed.
/// </summary>
internal readonly ref struct PairFilter
{
    private readonly ReadOnlySpan<uint> _layerBits;
    private readonly ReadOnlySpan<uint> _collidesWith;
    private readonly ReadOnlySpan<bool> _moving;

    public PairFilter(ReadOnlySpan<uint> layerBits, ReadOnlySpan<uint> collidesWith, ReadOnlySpan<bool> moving)
    {
        _layerBits = layerBits;
        _collidesWith = collidesWith;
        _moving = moving;
    }

    public static PairFilter None => default;

    /// <summary>The layer of item i (0 without a filter).</summary>
    public int LayerOf(int i) => _layerBits.IsEmpty ? 0 : System.Numerics.BitOperations.TrailingZeroCount(_layerBits[i]);

    /// <summary>The layers item i collides with (all without a filter).</summary>
    public uint MaskOf(int i) => _layerBits.IsEmpty ? uint.MaxValue : _collidesWith[i];

    /// <summary>The body half of <see cref="Allows"/>, for pairs whose layers are known to collide.</summary>
    public bool EitherMoves(int i, int j) => _moving.IsEmpty || _moving[i] || _moving[j];

    public bool Allows(int i, int j) =>
        _layerBits.IsEmpty || ((_collidesWith[i] & _layerBits[j]) != 0 && (_moving[i] || _moving[j]));
}
