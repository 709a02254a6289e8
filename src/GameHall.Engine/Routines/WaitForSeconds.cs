namespace GameHall.Engine.Routines;

/// <summary>Resume once this much scaled time has passed (or unscaled time, when <see cref="Unscaled"/>).</summary>
public sealed class WaitForSeconds(float seconds, bool unscaled = false)
{
    public float Seconds { get; } = seconds;

    public bool Unscaled { get; } = unscaled;
}
