namespace GameHall.Engine.Physics;

/// <summary>A growable list of index pairs, reused from step to step so a warm step allocates nothing.</summary>
internal sealed class PairBuffer
{
    private int[] _first = new int[256];
    private int[] _second = new int[256];

    public int Count { get; private set; }

    public ReadOnlySpan<int> First => _first.AsSpan(0, Count);

    public ReadOnlySpan<int> Second => _second.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(int a, int b)
    {
        if (Count == _first.Length)
        {
            Array.Resize(ref _first, Count * 2);
            Array.Resize(ref _second, Count * 2);
        }

        _first[Count] = a;
        _second[Count] = b;
        Count++;
    }
}
