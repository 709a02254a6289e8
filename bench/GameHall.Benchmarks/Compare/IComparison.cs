namespace GameHall.Benchmarks.Compare;

/// <summary>A set-up of inputs and servers shared by a few pairs; disposed once they ran.</summary>
internal interface IComparison : IDisposable
{
    IReadOnlyList<ComparePair> Pairs { get; }
}
