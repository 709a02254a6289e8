namespace GameHall.Engine.Tests.Scripting;

/// <summary>The twin of TierProbe: the same members, used first, so the bridge's own code is compiled before a probe member is measured.</summary>
public sealed class TierTwin
{
    public static int Count { get; set; }

    public TierTwin(int start) => Total = start;

    public static string Label => "probe";

    public int Total { get; set; }

    public static int Twice(int x) => 2 * x;

    public static int Thrice(int x) => 3 * x;

    public static TierTwin Make(int start) => new(start);

    public static TierTwin Create(int start) => new(start);

    public int Add(int x) => Total += x;
}
