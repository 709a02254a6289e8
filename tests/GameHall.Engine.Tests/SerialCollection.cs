namespace GameHall.Engine.Tests;

/// <summary>
/// Tests that run alone, after the parallel ones: the Raylib window is one per process, and the
/// ffmpeg playback tests count frames of child processes whose pace depends on the CPU the
/// other tests take.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Serial: window and ffmpeg playback";
}
