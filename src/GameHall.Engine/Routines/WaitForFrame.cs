namespace GameHall.Engine.Routines;

/// <summary>Resume on the next frame (yielding null does the same).</summary>
public sealed class WaitForFrame
{
    public static readonly WaitForFrame Instance = new();
}
