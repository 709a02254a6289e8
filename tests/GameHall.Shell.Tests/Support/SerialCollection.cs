namespace GameHall.Shell.Tests.Support;

/// <summary>
/// Tests that play real videos through ffmpeg child processes and count the frames they show:
/// how far a decoder gets between two frames depends on the CPU the other tests take, so they
/// run alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Serial: ffmpeg playback";
}
