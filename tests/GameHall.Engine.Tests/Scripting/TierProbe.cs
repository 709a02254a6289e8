namespace GameHall.Engine.Tests.Scripting;

/// <summary>A listed type for the script invoker tests: one member of each kind scripts reach.</summary>
public sealed class TierProbe
{
    public static int Count { get; set; }

    public TierProbe(int start) => Total = start;

    public static string Label => "probe";

    public int Total { get; set; }

    public static int Twice(int x) => 2 * x;

    public static int Thrice(int x) => 3 * x;

    public static TierProbe Make(int start) => new(start);

    public static TierProbe Create(int start) => new(start);

    public int Add(int x) => Total += x;
}
