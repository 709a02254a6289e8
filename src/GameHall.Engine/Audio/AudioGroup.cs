namespace GameHall.Engine.Audio;

/// <summary>The volume groups: streamed music and short sound effects.</summary>
public enum AudioGroup
{
    Music,
    Sound,
}
